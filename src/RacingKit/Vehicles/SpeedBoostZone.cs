using System.Numerics;
using System.Runtime.CompilerServices;
using Engine;

namespace RacingKit;

/// <summary>
/// A box on the track (centred on its object, <see cref="Size"/> in the object's local axes) that speeds up the
/// vehicles inside it: their top speed and drive grow while they are in it.
/// </summary>
public sealed class SpeedBoostZone : Component
{
    private static readonly ConditionalWeakTable<EngineHost, List<SpeedBoostZone>> Zones = new();

    /// <summary>Full edge lengths of the zone, metres, in the object's local axes.</summary>
    public Vector3 Size = new(12f, 4f, 10f);

    /// <summary>Multiplies a vehicle's full-throttle velocity inside the zone.</summary>
    public float SpeedFactor = 1.5f;

    /// <summary>Multiplies a vehicle's engine force inside the zone.</summary>
    public float ForceFactor = 2.5f;

    // World-to-zone matrix and the transform version it was made for: every vehicle asks every physics step.
    private Matrix4x4 _worldToZone;
    private int _worldToZoneVersion = -1;

    /// <summary>True when <paramref name="point"/> (world space) lies inside the zone.</summary>
    public bool Contains(Vector3 point)
    {
        var t = Transform;
        if (t.Version != _worldToZoneVersion)
        {
            // The same matrix the transform's own inverse mapping uses.
            Matrix4x4.Invert(t.LocalToWorld, out _worldToZone);
            _worldToZoneVersion = t.Version;
        }
        var local = Vector3.Transform(point, _worldToZone);
        var half = Size * 0.5f;
        return MathF.Abs(local.X) <= half.X && MathF.Abs(local.Y) <= half.Y && MathF.Abs(local.Z) <= half.Z;
    }

    /// <summary>The first active zone of <paramref name="host"/> that contains <paramref name="point"/>, or none.</summary>
    public static SpeedBoostZone? Find(EngineHost host, Vector3 point)
    {
        if (!Zones.TryGetValue(host, out var list)) return null;
        foreach (var z in list) if (z.Contains(point)) return z;
        return null;
    }

    protected override void OnEnabled() => Zones.GetOrCreateValue(Host).Add(this);

    protected override void OnDisabled()
    {
        if (Zones.TryGetValue(Host, out var list)) list.Remove(this);
    }
}
