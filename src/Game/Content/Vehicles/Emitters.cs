using System.Numerics;
using Engine;

namespace Game.Content.Vehicles;

/// <summary>The particle emitters of the cars, as the effects components expect to find them.</summary>
public static class Emitters
{
    // The picture never changes: one is made for the whole process, on first use.
    private static readonly Lazy<Texture> PuffPicture = new(() => TextureFactory.SoftDot(32, Color.White, "Puff"));
    private static Texture Puff => PuffPicture.Value;

    /// <summary>Tyre smoke behind a rear wheel, blown backwards; its cone widens with speed.</summary>
    public static ParticleEmitter Smoke(SceneObject at)
    {
        at.Transform.LocalRotation = Quaternion.CreateFromAxisAngle(Vector3.UnitY, MathF.PI);
        var e = at.AddComponent<ParticleEmitter>();
        e.Main.StartLifetime = 1.2f;
        e.Main.StartSpeed = 1.5f;
        e.Main.StartSize = 0.6f;
        e.Main.StartColor = new Color(0.72f, 0.72f, 0.74f, 0.22f);
        e.Main.MaxParticles = 60;
        e.Main.SimulationSpace = ParticleSpace.World;
        e.Main.Variation = 0.3f;
        e.Emission.RateOverTime = 20f;
        e.Shape.Angle = 25f;
        e.Shape.Radius = 0.1f;
        e.EndSizeFactor = 3f;
        e.Texture = Puff;
        return e;
    }

    /// <summary>Small stones thrown up behind a rear wheel; off until the car steers hard.</summary>
    public static ParticleEmitter Rocks(SceneObject at)
    {
        at.Transform.LocalRotation = Quaternion.CreateFromAxisAngle(Vector3.UnitX, -0.6f) * Quaternion.CreateFromAxisAngle(Vector3.UnitY, MathF.PI);
        var e = at.AddComponent<ParticleEmitter>();
        e.Main.StartLifetime = 0.8f;
        e.Main.StartSpeed = 5f;
        e.Main.StartSize = 0.08f;
        e.Main.StartColor = new Color(0.35f, 0.3f, 0.25f);
        e.Main.GravityModifier = 1f;
        e.Main.MaxParticles = 40;
        e.Main.SimulationSpace = ParticleSpace.World;
        e.Main.Variation = 0.4f;
        e.Emission.RateOverTime = 30f;
        e.Emission.Enabled = false;
        e.Shape.Angle = 30f;
        e.FadeOut = false;
        return e;
    }

    /// <summary>Streams of air along an air car's sides; their rate follows speed.</summary>
    public static ParticleEmitter Wind(SceneObject at)
    {
        at.Transform.LocalRotation = Quaternion.CreateFromAxisAngle(Vector3.UnitY, MathF.PI);
        var e = at.AddComponent<ParticleEmitter>();
        e.Main.StartLifetime = 0.35f;
        e.Main.StartSpeed = 2f;
        e.Main.StartSize = 0.12f;
        e.Main.StartColor = new Color(0.85f, 0.95f, 1f, 0.4f);
        e.Main.MaxParticles = 80;
        e.Main.SimulationSpace = ParticleSpace.World;
        e.Emission.RateOverTime = 0f;
        e.Shape.Angle = 4f;
        e.Texture = Puff;
        return e;
    }

    /// <summary>Sparks out of an air car's reactors, on above a speed.</summary>
    public static ParticleEmitter Rear(SceneObject at)
    {
        at.Transform.LocalRotation = Quaternion.CreateFromAxisAngle(Vector3.UnitY, MathF.PI);
        var e = at.AddComponent<ParticleEmitter>();
        e.Main.StartLifetime = 0.3f;
        e.Main.StartSpeed = 6f;
        e.Main.StartSize = 0.15f;
        e.Main.StartColor = new Color(0.5f, 0.8f, 1f, 0.8f);
        e.Main.MaxParticles = 60;
        e.Main.SimulationSpace = ParticleSpace.World;
        e.Emission.RateOverTime = 60f;
        e.Emission.Enabled = false;
        e.Shape.Angle = 6f;
        e.Texture = Puff;
        e.Additive = true;
        return e;
    }

    /// <summary>The trail behind an air car; its size follows speed, its colour shows a boost.</summary>
    public static ParticleEmitter Tail(SceneObject at)
    {
        at.Transform.LocalRotation = Quaternion.CreateFromAxisAngle(Vector3.UnitY, MathF.PI);
        var e = at.AddComponent<ParticleEmitter>();
        e.Main.StartLifetime = 0.6f;
        e.Main.StartSpeed = 0.5f;
        e.Main.StartSize = 0.01f;
        e.Main.StartColor = Color.White;
        e.Main.MaxParticles = 100;
        e.Main.SimulationSpace = ParticleSpace.World;
        e.Emission.RateOverTime = 80f;
        e.Shape.Angle = 2f;
        e.Texture = Puff;
        e.Additive = true;
        return e;
    }
}
