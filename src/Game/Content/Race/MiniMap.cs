using System.Numerics;
using Engine;
using Game.Content.Tracks;
using Game.Racing;
using RacingKit;

namespace Game.Content.Race;

/// <summary>
/// The small map of the track in a corner of the race HUD, with a dot for every car in its car's paint; the
/// human's dot is larger, ringed in white and drawn on top; a time trial's ghost has a pale see-through dot.
/// The dots follow the cars in the late update and never leave the map's frame.
/// </summary>
public sealed class MiniMap : Component
{
    private readonly List<(VehicleController Car, UiRect Dot, UiImage Image)> _dots = new();
    private readonly List<(VehicleController Car, UiRect Ring)> _rings = new();
    private int _knownCars = -1;

    /// <summary>The track the map shows.</summary>
    public TrackLayout? Layout;

    /// <summary>Side of the map in reference units.</summary>
    public float MapSize = 180f;

    /// <summary>The ring around the human's dot.</summary>
    public static readonly Color HumanRing = Color.White;

    /// <summary>The time trial's ghost.</summary>
    public static readonly Color GhostColor = new(0.75f, 0.92f, 1f, 0.6f);

    /// <summary>A car whose design is unknown.</summary>
    public static readonly Color OtherColor = new(0.95f, 0.95f, 0.95f);

    /// <summary>The colour of a car's dot: its paint.</summary>
    public static Color ColorOf(VehicleController car) => Content.Vehicles.VehicleDesign.OfCar(car.Object)?.Paint.WithAlpha(1f) ?? OtherColor;

    /// <summary>The dots now on the map, one per car.</summary>
    public int DotCount => _dots.Count;

    protected override void OnLateUpdate()
    {
        if (Layout == null) return;
        var cars = RaceManager.Of(Host)?.Players;
        if (cars == null) return;
        if (cars.Count != _knownCars) Rebuild(cars.Values);
        foreach (var (car, dot, _) in _dots)
        {
            if (car.IsDestroyed) continue;
            var size = car.CameraIndex >= 0 ? 11f : 9f;
            dot.AnchoredPosition = DotPosition(TrackPictures.ToPicture(Layout, car.Transform.Position), MapSize, size);
            dot.Size = new Vector2(size, size);
        }
        foreach (var (car, ring) in _rings)
        {
            if (car.IsDestroyed) continue;
            ring.AnchoredPosition = DotPosition(TrackPictures.ToPicture(Layout, car.Transform.Position), MapSize, 17f);
            ring.Object.SetActive(car.CameraIndex >= 0);
        }
        ShowGhost();
    }

    private UiRect? _ghostDot;

    /// <summary>The time trial's ghost: a pale see-through dot while it drives.</summary>
    private void ShowGhost()
    {
        var body = GhostCar.Find(Host)?.Body;
        var show = body is { ActiveSelf: true, IsDestroyed: false };
        if (show && _ghostDot == null)
        {
            var obj = Object.Scene.CreateObject("Ghost Dot", Object);
            _ghostDot = obj.AddComponent(new UiRect()).Place(Vector2.Zero, Vector2.Zero, new Vector2(10, 10), new Vector2(0.5f, 0.5f));
            obj.AddComponent(new UiImage { Color = GhostColor, RaycastTarget = false });
        }
        if (_ghostDot == null) return;
        if (_ghostDot.Object.ActiveSelf != show) _ghostDot.Object.SetActive(show);
        if (show) _ghostDot.AnchoredPosition = DotPosition(TrackPictures.ToPicture(Layout!, body!.Transform.Position), MapSize, 10f);
    }

    /// <summary>
    /// Where a dot of <paramref name="dotSize"/> goes for a point at <paramref name="uv"/> of the track's picture
    /// (0..1): on the map of <paramref name="mapSize"/>, held inside its frame when the car is off the picture.
    /// </summary>
    public static Vector2 DotPosition(Vector2 uv, float mapSize, float dotSize)
    {
        var half = MathF.Min(dotSize * 0.5f, mapSize * 0.5f);
        static float Finite(float v) => float.IsNaN(v) ? 0.5f : v;
        return new Vector2(
            Math.Clamp(Finite(uv.X) * mapSize, half, mapSize - half),
            Math.Clamp(Finite(uv.Y) * mapSize, half, mapSize - half));
    }

    private void Rebuild(IEnumerable<VehicleController> cars)
    {
        foreach (var (_, dot, _) in _dots) SceneObject.Destroy(dot.Object);
        foreach (var (_, ring) in _rings) SceneObject.Destroy(ring.Object);
        _dots.Clear();
        _rings.Clear();
        // The human's dot last, so that it is drawn on top, over its white ring.
        foreach (var car in cars.OrderBy(c => c.CameraIndex >= 0))
        {
            if (car.CameraIndex >= 0)
            {
                var ringObj = Object.Scene.CreateObject("Ring " + car.ObjectName, Object);
                var ring = ringObj.AddComponent(new UiRect()).Place(Vector2.Zero, Vector2.Zero, new Vector2(17, 17), new Vector2(0.5f, 0.5f));
                ringObj.AddComponent(new UiImage { Color = HumanRing, RaycastTarget = false });
                _rings.Add((car, ring));
            }
            var obj = Object.Scene.CreateObject("Dot " + car.ObjectName, Object);
            var rect = obj.AddComponent(new UiRect()).Place(Vector2.Zero, Vector2.Zero, new Vector2(9, 9), new Vector2(0.5f, 0.5f));
            var image = obj.AddComponent(new UiImage { Color = ColorOf(car), RaycastTarget = false });
            _dots.Add((car, rect, image));
        }
        _knownCars = _dots.Count;
    }
}
