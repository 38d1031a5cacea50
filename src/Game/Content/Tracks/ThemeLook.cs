/*
 * Holds one fixed set of values per theme, which the track code reads while it builds a track.
 * TrackBuilder gets a set from For and hands it on to the textures, terrain, barriers, start
 * gantry and scenery, so one value often colours several things. The sets are shared static
 * instances with init-only properties, so a track cannot alter them for the next one. The required
 * members make the compiler refuse a new theme that leaves one out; only the water values may be
 * omitted.
 */
using System.Numerics;
using Engine;

namespace Game.Content.Tracks;

/// <summary>Colours, textures, light and weather of a track theme.</summary>
public sealed class ThemeLook
{
    /// <summary>
    /// Must match the field that holds the set. Scenery reads it for the mountains' caps and
    /// height, and TrackBuilder for the sound of the ground, so a copied set with the old value
    /// would mix two themes.
    /// </summary>
    public required TrackTheme Theme { get; init; }
    public required Color GroundLow { get; init; }
    public required Color GroundHigh { get; init; }
    public required Color AsphaltLow { get; init; }
    public required Color AsphaltHigh { get; init; }
    /// <summary>
    /// Also colours one of the hoardings, so it has to stand out against a dark panel as well as
    /// against the asphalt.
    /// </summary>
    public required Color LineColor { get; init; }
    /// <summary>
    /// Tyre stacks, flag poles and one hoarding take this colour too.
    /// </summary>
    public required Color KerbA { get; init; }
    public required Color KerbB { get; init; }
    public required Color Shoulder { get; init; }
    /// <summary>
    /// Barrier segments alternate between this and BarrierB, and the beam of the start gantry uses
    /// this one alone.
    /// </summary>
    public required Color BarrierA { get; init; }
    public required Color BarrierB { get; init; }
    /// <summary>
    /// Passed with MountainTop to the single mesh that all the mountains share.
    /// </summary>
    public required Color Mountain { get; init; }
    public required Color MountainTop { get; init; }
    public required Color SkyTop { get; init; }
    public required Color SkyHorizon { get; init; }
    public required Color SkyGround { get; init; }
    public required Color Ambient { get; init; }
    public required Color FogColor { get; init; }
    public required float FogDensity { get; init; }
    public required Color SunColor { get; init; }
    public required float SunIntensity { get; init; }

    /// <summary>Sun direction as Euler degrees (pitch down, yaw).</summary>
    public required Vector3 SunAngles { get; init; }

    /// <summary>Height of the rolling hills beside the track, metres.</summary>
    public required float HillHeight { get; init; }

    /// <summary>Off-road tyre grip and drag of the ground.</summary>
    public required float GroundGrip { get; init; }
    /// <summary>
    /// Goes with GroundGrip onto the terrain's Surface component, not the road's. The verges are
    /// part of the road's collider, so they do not take these values from the terrain.
    /// </summary>
    public required float GroundDrag { get; init; }

    /// <summary>Sea level for themes with water (none for the others).</summary>
    public float? WaterLevel { get; init; }
    public Color Water { get; init; } = new(0.15f, 0.35f, 0.55f);

    /// <summary>
    /// A theme without a case here silently becomes Forest. Scenery.KindsFor falls back the same
    /// way, so a new theme needs an entry in both.
    /// </summary>
    public static ThemeLook For(TrackTheme theme) => theme switch
    {
        TrackTheme.Arctic => Arctic,
        TrackTheme.Desert => Desert,
        TrackTheme.Coast => Coast,
        _ => Forest,
    };

    /// <summary>
    /// Also the fallback of For. With no WaterLevel, the sea, the beach and the gap in the
    /// mountains are all skipped.
    /// </summary>
    public static readonly ThemeLook Forest = new()
    {
        Theme = TrackTheme.Forest,
        GroundLow = new(0.22f, 0.42f, 0.16f), GroundHigh = new(0.36f, 0.58f, 0.24f),
        AsphaltLow = new(0.22f, 0.22f, 0.24f), AsphaltHigh = new(0.36f, 0.36f, 0.38f), LineColor = new(0.95f, 0.95f, 0.92f),
        KerbA = new(0.85f, 0.1f, 0.1f), KerbB = new(0.95f, 0.95f, 0.95f), Shoulder = new(0.45f, 0.42f, 0.36f),
        BarrierA = new(0.85f, 0.12f, 0.12f), BarrierB = new(0.95f, 0.95f, 0.95f),
        Mountain = new(0.27f, 0.38f, 0.3f), MountainTop = new(0.9f, 0.92f, 0.95f),
        SkyTop = new(0.22f, 0.45f, 0.85f), SkyHorizon = new(0.72f, 0.83f, 0.95f), SkyGround = new(0.3f, 0.4f, 0.28f),
        Ambient = new(0.42f, 0.45f, 0.5f), FogColor = new(0.72f, 0.82f, 0.92f), FogDensity = 0.0022f,
        SunColor = new(1f, 0.96f, 0.88f), SunIntensity = 1.05f, SunAngles = new(50, -35, 0),
        HillHeight = 7f, GroundGrip = 0.7f, GroundDrag = 4f,
    };

    /// <summary>
    /// The road is pale here, so the line is a darker blue where the other themes use a light one.
    /// Grip and drag are both the lowest of the four sets.
    /// </summary>
    public static readonly ThemeLook Arctic = new()
    {
        Theme = TrackTheme.Arctic,
        GroundLow = new(0.82f, 0.87f, 0.93f), GroundHigh = new(0.97f, 0.98f, 1f),
        AsphaltLow = new(0.62f, 0.74f, 0.84f), AsphaltHigh = new(0.82f, 0.9f, 0.96f), LineColor = new(0.25f, 0.45f, 0.8f),
        KerbA = new(0.15f, 0.35f, 0.8f), KerbB = new(0.95f, 0.97f, 1f), Shoulder = new(0.88f, 0.91f, 0.95f),
        BarrierA = new(0.2f, 0.4f, 0.85f), BarrierB = new(0.95f, 0.97f, 1f),
        Mountain = new(0.55f, 0.62f, 0.72f), MountainTop = new(0.98f, 0.99f, 1f),
        SkyTop = new(0.45f, 0.6f, 0.82f), SkyHorizon = new(0.88f, 0.92f, 0.97f), SkyGround = new(0.8f, 0.85f, 0.9f),
        Ambient = new(0.55f, 0.58f, 0.66f), FogColor = new(0.86f, 0.9f, 0.96f), FogDensity = 0.0035f,
        SunColor = new(0.95f, 0.97f, 1f), SunIntensity = 0.9f, SunAngles = new(28, 40, 0),
        HillHeight = 5f, GroundGrip = 0.45f, GroundDrag = 3f,
    };

    /// <summary>
    /// Has the highest hills and the strongest drag. The hill pattern in TrackBuilder runs from
    /// -0.25 to 1.25 at most, so a HillHeight of 9 adds up to 11.25 m far from the road and can
    /// take away 2.25 m.
    /// </summary>
    public static readonly ThemeLook Desert = new()
    {
        Theme = TrackTheme.Desert,
        GroundLow = new(0.68f, 0.48f, 0.3f), GroundHigh = new(0.88f, 0.7f, 0.46f),
        AsphaltLow = new(0.3f, 0.28f, 0.27f), AsphaltHigh = new(0.45f, 0.42f, 0.4f), LineColor = new(0.98f, 0.85f, 0.25f),
        KerbA = new(0.95f, 0.5f, 0.1f), KerbB = new(0.95f, 0.95f, 0.9f), Shoulder = new(0.72f, 0.55f, 0.36f),
        BarrierA = new(0.95f, 0.55f, 0.12f), BarrierB = new(0.3f, 0.3f, 0.32f),
        Mountain = new(0.7f, 0.42f, 0.28f), MountainTop = new(0.78f, 0.5f, 0.34f),
        SkyTop = new(0.3f, 0.52f, 0.85f), SkyHorizon = new(0.95f, 0.82f, 0.62f), SkyGround = new(0.7f, 0.55f, 0.38f),
        Ambient = new(0.5f, 0.44f, 0.4f), FogColor = new(0.93f, 0.8f, 0.62f), FogDensity = 0.0026f,
        SunColor = new(1f, 0.9f, 0.72f), SunIntensity = 1.15f, SunAngles = new(58, 120, 0),
        HillHeight = 9f, GroundGrip = 0.6f, GroundDrag = 5f,
    };

    /// <summary>
    /// WaterLevel is what makes this theme a coast: it adds the sea plane, lowers the land on the
    /// -Z side to 6 m below the sea, opens the mountain ring there and keeps scattered props off
    /// ground under -2.5. Raising it towards the height of the road would strip props from low land
    /// around the whole track.
    /// </summary>
    public static readonly ThemeLook Coast = new()
    {
        Theme = TrackTheme.Coast,
        GroundLow = new(0.3f, 0.45f, 0.2f), GroundHigh = new(0.48f, 0.6f, 0.3f),
        AsphaltLow = new(0.2f, 0.2f, 0.23f), AsphaltHigh = new(0.34f, 0.33f, 0.36f), LineColor = new(0.95f, 0.95f, 0.95f),
        KerbA = new(0.1f, 0.45f, 0.85f), KerbB = new(0.95f, 0.95f, 0.95f), Shoulder = new(0.82f, 0.74f, 0.56f),
        BarrierA = new(0.1f, 0.4f, 0.8f), BarrierB = new(0.95f, 0.95f, 0.95f),
        Mountain = new(0.36f, 0.4f, 0.42f), MountainTop = new(0.55f, 0.56f, 0.6f),
        SkyTop = new(0.2f, 0.28f, 0.58f), SkyHorizon = new(0.98f, 0.72f, 0.52f), SkyGround = new(0.2f, 0.3f, 0.4f),
        Ambient = new(0.45f, 0.4f, 0.45f), FogColor = new(0.9f, 0.72f, 0.62f), FogDensity = 0.0024f,
        SunColor = new(1f, 0.8f, 0.6f), SunIntensity = 1.0f, SunAngles = new(22, -70, 0),
        HillHeight = 6f, GroundGrip = 0.7f, GroundDrag = 4f, WaterLevel = -3f,
    };
}
