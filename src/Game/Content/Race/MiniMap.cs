using System.Numerics;
using Engine;
using Game.Content.Tracks;
using Game.Racing;
using RacingKit;

namespace Game.Content.Race;

/// <summary>
/// The small map of the track in a corner of the race HUD, with a dot for every car: the human's car larger and
/// in yellow. The dots follow the cars in the late update and never leave the map's frame.
/// </summary>
public sealed class MiniMap : Component
{
    private readonly List<(VehicleController Car, UiRect Dot, UiImage Image)> _dots = new();
    private int _knownCars = -1;

    /// <summary>The track the map shows.</summary>
    public TrackLayout? Layout;

    /// <summary>Side of the map in reference units.</summary>
    public float MapSize = 180f;

    public static readonly Color HumanColor = new(1f, 0.85f, 0.15f);
    public static readonly Color OtherColor = new(0.95f, 0.95f, 0.95f);

    /// <summary>The dots now on the map, one per car.</summary>
    public int DotCount => _dots.Count;

    protected override void OnLateUpdate()
    {
        if (Layout == null) return;
        var cars = RaceManager.Instance?.Players;
        if (cars == null) return;
        if (cars.Count != _knownCars) Rebuild(cars.Values);
        foreach (var (car, dot, image) in _dots)
        {
            if (car.IsDestroyed) continue;
            var human = car.CameraIndex >= 0;
            var size = human ? 13f : 9f;
            dot.AnchoredPosition = DotPosition(TrackPictures.ToPicture(Layout, car.Transform.Position), MapSize, size);
            image.Color = human ? HumanColor : OtherColor;
            dot.Size = new Vector2(size, size);
        }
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
        _dots.Clear();
        // The human's dot last, so that it is drawn on top.
        foreach (var car in cars.OrderBy(c => c.CameraIndex >= 0))
        {
            var obj = Object.Scene.CreateObject("Dot " + car.ObjectName, Object);
            var rect = obj.AddComponent(new UiRect()).Place(Vector2.Zero, Vector2.Zero, new Vector2(9, 9), new Vector2(0.5f, 0.5f));
            var image = obj.AddComponent(new UiImage { Color = OtherColor, RaycastTarget = false });
            _dots.Add((car, rect, image));
        }
        _knownCars = _dots.Count;
    }
}
