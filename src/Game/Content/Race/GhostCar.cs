using Engine;
using Game.Content.Vehicles;
using Game.Racing;
using RacingKit;

namespace Game.Content.Race;

/// <summary>
/// The ghost of a time trial: the personal best lap on this track in the player's car, driven again by a
/// translucent copy of the car (its bodywork only: no physics, no sound, no name) that follows the recorded
/// samples by the player's own lap time, so that the two start every lap together. Without a stored ghost the
/// player sets the first one. One per race scene; does nothing outside a time trial.
/// </summary>
public sealed class GhostCar : Component
{
    /// <summary>How much of the ghost shows, 0..1.</summary>
    public float Opacity = 0.45f;

    private GhostLap? _lap;
    private SceneObject? _body;
    private bool _looked;

    /// <summary>The lap the ghost drives, or none.</summary>
    public GhostLap? Lap => _lap;

    /// <summary>The ghost's car, or none.</summary>
    public SceneObject? Body => _body;

    /// <summary>The live ghost of the host's race, or none: each ghost enters itself on the host while enabled,
    /// so that the timing HUD's question of every frame needs no search of the scenes.</summary>
    public static GhostCar? Find(EngineHost host) => HostServices.Of(host).Get<Slot>().Ghost is { IsActiveAndEnabled: true } g ? g : null;

    private sealed class Slot
    {
        public GhostCar? Ghost;
    }

    protected override void OnEnabled() => HostServices.Of(Host).Get<Slot>().Ghost = this;

    protected override void OnDisabled()
    {
        var slot = HostServices.Of(Host).Get<Slot>();
        if (slot.Ghost == this) slot.Ghost = null;
    }

    protected override void OnLateUpdate()
    {
        if (RaceMode.Of(Host).Kind != RaceKind.TimeTrial) return;
        var manager = RaceManager.Of(Host);
        var car = manager?.hplayers[0];
        if (manager == null || car == null || car.IsDestroyed) return;
        if (!_looked)
        {
            _looked = true;
            var record = LobbyRegistry.Of(Host)?.GetPlayerAtPosition(car.StartIndex);
            var template = record == null ? null : RaceManager.VehicleTemplateName(record.VehicleSelectedIndex);
            if (template != null) _lap = GhostStore.Of(Host).Load(Object.Scene.Name, template);
            if (_lap != null && VehicleDesign.Find(template!) is { } design) _body = BuildBody(Object.Scene, design, Opacity);
            Log.Info(_lap != null ? $"Time trial: racing the ghost of a {RaceClockText.Time(_lap.LapTime)} lap." : "Time trial: no ghost yet; this run sets it.");
        }
        if (_lap == null || _body == null) return;
        var timing = RaceTiming.Find(Host)?.Of(car);
        var show = manager.IsPlaying && timing != null && !timing.Clock.Finished;
        if (_body.ActiveSelf != show) _body.SetActive(show);
        if (!show) return;
        var at = _lap.At(timing!.Clock.CurrentLapTime);
        _body.Transform.Position = at.Position;
        _body.Transform.Rotation = at.Rotation;
    }

    /// <summary>
    /// A see-through copy of a car's bodywork and wheels: the car is built, its meshes copied with see-through
    /// materials, and the car itself thrown away before it ever runs a frame.
    /// </summary>
    public static SceneObject BuildBody(Scene scene, VehicleDesign design, float opacity)
    {
        var ghost = scene.CreateObject("Ghost " + design.ResourceName);
        var car = VehicleTemplates.Build(scene, design);
        // The name label (third child) is no part of the ghost.
        var label = car.Transform.ChildCount > 2 ? car.Transform.GetChild(2).Object : null;
        foreach (var renderer in car.GetComponentsInChildren<MeshRenderer>(includeInactive: true))
        {
            if (renderer.Mesh == null || renderer.Material == null || IsUnder(renderer.Object, label)) continue;
            var part = scene.CreateObject("Ghost Part", ghost);
            part.Transform.LocalPosition = renderer.Transform.Position;
            part.Transform.LocalRotation = renderer.Transform.Rotation;
            part.Transform.LocalScale = renderer.Transform.LossyScale;
            var material = renderer.Material.Clone();
            material.Transparent = true;
            // A pale, cool tint keeps the ghost apart from real cars of the same paint.
            var c = Color.Lerp(material.Color, new Color(0.7f, 0.92f, 1f), 0.7f);
            material.Color = c.WithAlpha(opacity);
            material.Emission = new Color(0.12f, 0.2f, 0.26f);
            part.AddMesh(renderer.Mesh, material, castShadows: false);
        }
        SceneObject.DestroyImmediate(car);
        ghost.SetActive(false);
        return ghost;
    }

    private static bool IsUnder(SceneObject obj, SceneObject? root)
    {
        if (root == null) return false;
        for (var t = obj.Transform; t != null; t = t.Parent) if (t.Object == root) return true;
        return false;
    }
}
