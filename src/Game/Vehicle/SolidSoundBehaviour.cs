using Engine;
using RacingKit;

namespace Game.Vehicle;

/// <summary>
/// Links a physics-driven vehicle to its engine sound: every frame the speed × <see cref="SpeedFactor"/> becomes
/// the engine's revolutions, and a hard hit on anything but the ground raises the engine sound's crash flag.
/// </summary>
public class SolidSoundBehaviour : SolidVehicleExtension
{
    /// <summary>The child that carries the engine sound: the first child, or the second when the first is inactive.</summary>
    public SceneObject? SoundEngine;

    /// <summary>The engine sound on <see cref="SoundEngine"/>.</summary>
    public RaceEngineSound? esound;

    /// <summary>Crash reactions happen only while a crash clip is set here.</summary>
    public AudioClip? CrashSound;

    /// <summary>Relative speed from which a collision counts as a crash, metres per second.</summary>
    public float MinimalCrashSpeed = 2f;

    /// <summary>Revolutions per minute per metre per second.</summary>
    public float SpeedFactor = 80f;

    internal SoundManager? _soundManager;

    protected override void Initialization()
    {
        _soundManager = SoundManager.Instance ?? Host.FindObjectOfType<SoundManager>();
        var t = Transform;
        SoundEngine = t.ChildCount > 0 ? t.GetChild(0).Object : null;
        // A template may carry two engine-sound children and switch between them by activating one.
        if (SoundEngine != null && !SoundEngine.ActiveSelf && t.ChildCount > 1) SoundEngine = t.GetChild(1).Object;
        esound = SoundEngine?.GetComponent<RaceEngineSound>();
    }

    protected override void OnUpdate()
    {
        if (VehicleController == null || esound == null) return;
        esound.engineCurrentRPM = VehicleController.Speed * SpeedFactor;
    }

    protected override void OnVehicleCollisionEnter(Collision collision)
    {
        if (CrashSound == null) return;
        if (IsGround(collision.Other) || _soundManager == null) return;
        if (collision.RelativeVelocity.Length() >= MinimalCrashSpeed && esound != null) esound.isCrash = true;
    }

    /// <summary>True when <paramref name="other"/> is on the physics layer named "Ground".</summary>
    private bool IsGround(SceneObject? other)
    {
        if (other == null) return false;
        var ground = Host.Layers.NameToLayer("Ground");
        return ground >= 0 && other.Layer == ground;
    }
}
