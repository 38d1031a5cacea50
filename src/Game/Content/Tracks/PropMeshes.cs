/*
 * Builds each prop by merging simple tinted shapes into one mesh, with Part giving most shapes
 * their colour and place. Apart from Grandstand, the public methods go through Cached, which keeps
 * one mesh per key under a lock, so callers share the same instance and must not alter it.
 * Grandstand builds a new mesh on each call and fills its seats from Hash and Shirt, so equal
 * arguments give an equal stand. Houses, snowmen and hoardings have their front towards −Z, which
 * StageSet relies on when it turns houses and hoardings to the centre.
 */
using System.Numerics;
using Engine;

namespace Game.Content.Tracks;

/// <summary>
/// Low-poly scenery props as vertex-coloured meshes, standing on their origin (y = 0 is the ground). They are
/// merged by the hundred into one mesh per track, so each is built once and shared.
/// </summary>
public static class PropMeshes
{
    /// <summary>
    /// Nothing removes entries, so each new colour combination adds a mesh that stays for the life
    /// of the process.
    /// </summary>
    private static readonly Dictionary<string, Mesh> Cache = new();
    private static readonly object Gate = new();

    /// <summary>
    /// The key must hold the prop's name and each argument that changes the mesh, with colours told
    /// apart by their text form. If one were left out, a later caller would get the mesh made for
    /// an earlier one.
    /// </summary>
    private static Mesh Cached(string key, Func<Mesh> make)
    {
        lock (Gate)
        {
            // Building inside the lock keeps two threads from making the same prop twice. If make
            // throws, nothing is stored and the next call tries again.
            if (!Cache.TryGetValue(key, out var m)) Cache[key] = m = make();
            return m;
        }
    }

    /// <summary>
    /// Scale comes first and the move second, since System.Numerics applies the left matrix first;
    /// the offset is therefore in metres and isn't scaled. No scale means full size.
    /// </summary>
    private static (Mesh, Matrix4x4) Part(Mesh mesh, Color color, Vector3 at, Vector3? scale = null) =>
        (MeshBuilder.Tinted(mesh, color), Matrix4x4.CreateScale(scale ?? Vector3.One) * Matrix4x4.CreateTranslation(at));

    /// <summary>
    /// Factors above 1 lighten, with each channel capped at 1, and factors below 1 darken. Alpha
    /// isn't carried over.
    /// </summary>
    private static Color Shade(Color c, float k) => new(MathF.Min(1, c.R * k), MathF.Min(1, c.G * k), MathF.Min(1, c.B * k));

    private static readonly Color Bark = new(0.36f, 0.24f, 0.14f);

    /// <summary>
    /// Cylinders are placed by their middle and cones by their base: the trunk spans 0 to 2, the
    /// lower cone 1.5 to 5.5 and the upper 3.6 to 6.6, so they overlap without gaps.
    /// </summary>
    public static Mesh Pine(Color needles) => Cached("pine" + needles, () => MeshBuilder.Merge(new[]
    {
        Part(MeshBuilder.Cylinder(0.25f, 2f, 6), Bark, new(0, 1f, 0)),
        Part(MeshBuilder.Cone(1.8f, 4f, 8), needles, new(0, 1.5f, 0)),
        Part(MeshBuilder.Cone(1.3f, 3f, 8), Shade(needles, 1.1f), new(0, 3.6f, 0)),
    }, "Pine"));

    /// <summary>
    /// The main crown is squashed to a half-height of 2.2 × 0.85 = 1.87 and starts at about 2.3,
    /// which hides the trunk's top at 3.
    /// </summary>
    public static Mesh LeafyTree(Color leaves) => Cached("leafy" + leaves, () => MeshBuilder.Merge(new[]
    {
        Part(MeshBuilder.Cylinder(0.3f, 3f, 6), Bark, new(0, 1.5f, 0)),
        Part(MeshBuilder.Sphere(2.2f, 8, 6), leaves, new(0, 4.2f, 0), new(1, 0.85f, 1)),
        Part(MeshBuilder.Sphere(1.4f, 8, 5), Shade(leaves, 1.12f), new(0.9f, 5.2f, 0.4f)),
    }, "LeafyTree"));

    /// <summary>
    /// The larger stone reaches from -0.6 to 1.2, so part of it is buried and it shows no gap on
    /// uneven ground.
    /// </summary>
    public static Mesh Rock(Color stone) => Cached("rock" + stone, () => MeshBuilder.Merge(new[]
    {
        Part(MeshBuilder.Sphere(1.2f, 7, 4), stone, new(0, 0.3f, 0), new(1.4f, 0.75f, 1.1f)),
        Part(MeshBuilder.Sphere(0.8f, 6, 4), Shade(stone, 0.9f), new(0.9f, 0.2f, 0.5f), new(1.1f, 0.7f, 1f)),
    }, "Rock"));

    public static Mesh Bush(Color leaves) => Cached("bush" + leaves, () =>
        MeshBuilder.Merge(new[] { Part(MeshBuilder.Sphere(1f, 7, 4), leaves, new(0, 0.5f, 0), new(1.3f, 0.8f, 1.1f)) }, "Bush"));

    /// <summary>
    /// The roof is a four-sided cone turned 45 degrees so its edges run along the walls, about 3.25
    /// out in X against the walls' 3. The turn must come before the 0.85 squeeze in Z, or the roof
    /// would skew. Door and windows lie on the front wall's face at z = -2.5.
    /// </summary>
    public static Mesh House(Color walls, Color roof) => Cached("house" + walls + roof, () => MeshBuilder.Merge(new[]
    {
        Part(MeshBuilder.Box(new(6, 4, 5)), walls, new(0, 2, 0)),
        (MeshBuilder.Tinted(MeshBuilder.Cone(4.6f, 2.6f, 4), roof), Matrix4x4.CreateRotationY(MathF.PI / 4) * Matrix4x4.CreateScale(1f, 1f, 0.85f) * Matrix4x4.CreateTranslation(0, 4, 0)),
        Part(MeshBuilder.Box(new(1.2f, 2f, 0.1f)), new Color(0.3f, 0.2f, 0.15f), new(0, 1, -2.55f)),
        Part(MeshBuilder.Box(new(1.2f, 1f, 0.1f)), new Color(0.5f, 0.7f, 0.9f), new(-1.9f, 2.4f, -2.55f)),
        Part(MeshBuilder.Box(new(1.2f, 1f, 0.1f)), new Color(0.5f, 0.7f, 0.9f), new(1.9f, 2.4f, -2.55f)),
    }, "House"));

    /// <summary>
    /// The trunk pieces are 2.4 long but set 2.3 apart, so they overlap by 0.1 and end at 7.0, just
    /// under the leaves at 7.2.
    /// </summary>
    public static Mesh Palm() => Cached("palm", () =>
    {
        var parts = new List<(Mesh, Matrix4x4)>();
        // A trunk that leans a little, in three pieces.
        for (int i = 0; i < 3; i++) parts.Add(Part(MeshBuilder.Cylinder(0.22f - i * 0.03f, 2.4f, 6), new Color(0.55f, 0.42f, 0.28f), new(i * 0.25f, 1.2f + i * 2.3f, 0)));
        var leaf = MeshBuilder.Tinted(MeshBuilder.Box(new(0.7f, 0.08f, 3.2f)), new Color(0.2f, 0.55f, 0.2f));
        for (int k = 0; k < 6; k++)
        {
            // Applied left to right: shift the leaf so one end is at the origin, tilt it, swing it
            // to its sixth of the circle, then lift it to the trunk's top. The tilt drops the tip
            // by about 1.1 m. Another order would turn the leaf about its middle or away from the
            // trunk.
            var m = Matrix4x4.CreateTranslation(0, 0, 1.6f) * Matrix4x4.CreateRotationX(0.35f) * Matrix4x4.CreateRotationY(k * MathF.PI / 3) * Matrix4x4.CreateTranslation(0.6f, 7.2f, 0);
            parts.Add((leaf, m));
        }
        return MeshBuilder.Merge(parts, "Palm");
    });

    /// <summary>
    /// The sphere at y = 4 rounds off the trunk, and each box bridges the trunk to the foot of an
    /// arm, at 1.9 and 2.4.
    /// </summary>
    public static Mesh Cactus() => Cached("cactus", () =>
    {
        var green = new Color(0.3f, 0.52f, 0.25f);
        return MeshBuilder.Merge(new[]
        {
            Part(MeshBuilder.Cylinder(0.35f, 4f, 8), green, new(0, 2, 0)),
            Part(MeshBuilder.Sphere(0.35f, 8, 4), green, new(0, 4, 0)),
            Part(MeshBuilder.Cylinder(0.22f, 1.4f, 6), green, new(0.75f, 2.6f, 0)),
            Part(MeshBuilder.Box(new(0.8f, 0.35f, 0.35f)), green, new(0.4f, 1.9f, 0)),
            Part(MeshBuilder.Cylinder(0.2f, 1.1f, 6), green, new(-0.7f, 2.9f, 0)),
            Part(MeshBuilder.Box(new(0.7f, 0.3f, 0.3f)), green, new(-0.35f, 2.4f, 0)),
        }, "Cactus");
    });

    /// <summary>
    /// The balls overlap (up to 1.7, 1.35 to 2.65, 2.45 to 3.35) so no gap shows. The nose cone is
    /// turned from +Y to −Z, with its base inside the head.
    /// </summary>
    public static Mesh Snowman() => Cached("snowman", () =>
    {
        var snow = new Color(0.96f, 0.97f, 1f);
        return MeshBuilder.Merge(new[]
        {
            Part(MeshBuilder.Sphere(0.9f, 10, 6), snow, new(0, 0.8f, 0)),
            Part(MeshBuilder.Sphere(0.65f, 10, 6), snow, new(0, 2.0f, 0)),
            Part(MeshBuilder.Sphere(0.45f, 10, 6), snow, new(0, 2.9f, 0)),
            (MeshBuilder.Tinted(MeshBuilder.Cone(0.1f, 0.5f, 6), new Color(1f, 0.5f, 0.1f)), Matrix4x4.CreateRotationX(-MathF.PI / 2) * Matrix4x4.CreateTranslation(0, 2.9f, -0.4f)),
            Part(MeshBuilder.Cylinder(0.35f, 0.5f, 8), new Color(0.1f, 0.1f, 0.12f), new(0, 3.45f, 0)),
            Part(MeshBuilder.Cylinder(0.5f, 0.06f, 8), new Color(0.1f, 0.1f, 0.12f), new(0, 3.22f, 0)),
        }, "Snowman");
    });

    /// <summary>
    /// The upper block's centre is 1.6 + 0.6 = 2.2, so it rests exactly on the lower one.
    /// </summary>
    public static Mesh IceBlock() => Cached("ice", () =>
        MeshBuilder.Merge(new[]
        {
            Part(MeshBuilder.Box(new(2.4f, 1.6f, 2f)), new Color(0.7f, 0.85f, 0.98f), new(0, 0.8f, 0)),
            Part(MeshBuilder.Box(new(1.4f, 1.2f, 1.2f)), new Color(0.78f, 0.9f, 1f), new(0.4f, 2.2f, 0.2f)),
        }, "IceBlock"));

    /// <summary>A stack of old tyres, painted in two colours, as the outside of a bend has them.</summary>
    public static Mesh TyreStack(Color paint) => Cached("tyres" + paint, () =>
    {
        var parts = new List<(Mesh, Matrix4x4)>();
        // Centres at 0.16, 0.48 and 0.80 stack the tyres without gaps to 0.96 m; only the middle
        // one takes the paint.
        for (int k = 0; k < 3; k++)
            parts.Add(Part(MeshBuilder.Cylinder(0.45f, 0.32f, 10), k == 1 ? paint : new Color(0.1f, 0.1f, 0.11f), new(0, 0.16f + k * 0.32f, 0)));
        return MeshBuilder.Merge(parts, "TyreStack");
    });

    /// <summary>A hoarding on two legs, its face towards −Z, in two colours with a light stripe.</summary>
    public static Mesh Billboard(Color face, Color stripe) => Cached("board" + face + stripe, () => MeshBuilder.Merge(new[]
    {
        Part(MeshBuilder.Box(new(7f, 2.2f, 0.2f)), face, new(0, 2.6f, 0)),
        Part(MeshBuilder.Box(new(6.4f, 0.5f, 0.05f)), stripe, new(0, 2.4f, -0.12f)),
        Part(MeshBuilder.Box(new(1.6f, 1.6f, 0.05f)), stripe, new(-2.3f, 2.6f, -0.12f)),
        Part(MeshBuilder.Box(new(0.2f, 1.5f, 0.2f)), new Color(0.3f, 0.3f, 0.32f), new(-2.8f, 0.75f, 0)),
        Part(MeshBuilder.Box(new(0.2f, 1.5f, 0.2f)), new Color(0.3f, 0.3f, 0.32f), new(2.8f, 0.75f, 0)),
    }, "Billboard"));

    /// <summary>A flag on a pole.</summary>
    public static Mesh FlagPole(Color cloth) => Cached("flagpole" + cloth, () => MeshBuilder.Merge(new[]
    {
        Part(MeshBuilder.Cylinder(0.06f, 6f, 6), new Color(0.8f, 0.8f, 0.82f), new(0, 3f, 0)),
        Part(MeshBuilder.Box(new(0.04f, 1f, 1.6f)), cloth, new(0, 5.4f, 0.8f)),
    }, "FlagPole"));

    /// <summary>
    /// Radius and height are both 1, so the mesh needs scaling where it is placed.
    /// </summary>
    public static Mesh Mountain(Color rock, Color top, bool cap) => Cached("mountain" + rock + top + cap, () =>
    {
        var parts = new List<(Mesh, Matrix4x4)> { Part(MeshBuilder.Cone(1f, 1f, 9, cap: false), rock, Vector3.Zero) };
        // At 0.705 the mountain's own radius is 0.295, so the 0.3 cap lies just outside the rock,
        // and the two surfaces don't flicker against each other.
        if (cap) parts.Add(Part(MeshBuilder.Cone(0.3f, 0.3f, 9, cap: false), top, new(0, 0.705f, 0)));
        return MeshBuilder.Merge(parts, "Mountain");
    });

    /// <summary>
    /// Stepped stands, <paramref name="length"/> metres long along Z, the steps rising towards +X, under a roof.
    /// With <paramref name="crowd"/> every step is filled with spectators: shirts in many colours, heads, some
    /// with an arm or a flag up; without it (where nobody looks) the steps stand empty.
    /// </summary>
    public static Mesh Grandstand(float length, bool crowd = true)
    {
        var parts = new List<(Mesh, Matrix4x4)>();
        var concrete = new Color(0.7f, 0.7f, 0.72f);
        var seatColors = new[] { new Color(0.15f, 0.35f, 0.75f), new Color(0.85f, 0.85f, 0.88f) };
        var torso = MeshBuilder.Box(new(0.34f, 0.5f, 0.46f));
        var arm = MeshBuilder.Box(new(0.1f, 0.45f, 0.1f));
        var head = MeshBuilder.Sphere(0.13f, 7, 4);
        var flag = MeshBuilder.Box(new(0.02f, 0.3f, 0.45f));
        Color[] skins = { new(0.96f, 0.8f, 0.66f), new(0.78f, 0.57f, 0.4f), new(0.5f, 0.34f, 0.22f), new(0.9f, 0.72f, 0.56f) };
        for (int step = 0; step < 6; step++)
        {
            // Each step is a solid block from the ground up, its top at 0.8 for the first and 4.8
            // for the sixth.
            var h = 0.8f + step * 0.8f;
            parts.Add(Part(MeshBuilder.Box(new(1.4f, h, length)), step % 2 == 0 ? concrete : Shade(concrete, 0.92f), new(step * 1.4f, h / 2, 0)));
            // A strip of seats along the step's front edge.
            parts.Add(Part(MeshBuilder.Box(new(0.5f, 0.25f, length - 1f)), seatColors[step % 2], new(step * 1.4f - 0.3f, h + 0.12f, 0)));
            if (!crowd) continue;
            int seat = 0;
            // The seat number goes up in the loop header, so seats skipped by continue still count
            // and the later ones keep their look. A length of 10 gives 14 seats a step; 1.4 or
            // less gives none.
            for (float z = -length / 2 + 0.8f; z < length / 2 - 0.6f; z += 0.62f, seat++)
            {
                // One number settles the whole pose: below 0.12 the seat is empty, above 0.8 the
                // fan stands with an arm up, and above 0.92 there is a flag too. The other Hash
                // calls mix seat and step differently, so shirt and position don't simply follow
                // the pose.
                var r = Hash(seat * 31 + step * 977);
                // Some seats are empty.
                if (r < 0.12f) continue;
                var shirt = Shirt(Hash(seat * 7 + step * 131));
                // Shifts each fan by up to 0.06 m either way, so the rows don't look ruled.
                var x = step * 1.4f - 0.25f + (Hash(seat + step * 53) - 0.5f) * 0.12f;
                var sit = h + 0.25f;
                // Standing fans stand taller.
                var up = r > 0.8f ? 0.2f : 0f;
                // The torso's middle is half its height above the seat; the head, at 0.63 with
                // radius 0.13, then just touches its top at 0.5.
                parts.Add(Part(torso, shirt, new(x, sit + 0.25f + up, z)));
                parts.Add(Part(head, skins[(seat + step) % skins.Length], new(x, sit + 0.63f + up, z)));
                if (r > 0.8f)
                {
                    // An arm in the air, now and then with a flag in the stand's colours.
                    parts.Add(Part(arm, shirt, new(x, sit + 0.8f + up, z + 0.2f)));
                    if (r > 0.92f) parts.Add(Part(flag, seatColors[seat % 2], new(x, sit + 1.1f + up, z + 0.42f)));
                }
            }
        }
        parts.Add(Part(MeshBuilder.Box(new(9.5f, 0.3f, length + 1)), new Color(0.85f, 0.2f, 0.15f), new(4, 7.2f, 0)));
        // Quarter steps give five posts, both ends included. The length must be above zero, as the
        // loop advances by a share of it. The posts stand behind the top step, which ends at x =
        // 7.7, and reach into the roof.
        for (float z = -length / 2; z <= length / 2; z += length / 4)
            parts.Add(Part(MeshBuilder.Box(new(0.3f, 7.2f, 0.3f)), new Color(0.5f, 0.5f, 0.55f), new(8.4f, 3.6f, z)));
        return MeshBuilder.Merge(parts, "Grandstand");
    }

    /// <summary>A shirt colour: bright team colours mostly, now and then white or black.</summary>
    private static Color Shirt(float h)
    {
        if (h < 0.1f) return new Color(0.92f, 0.92f, 0.92f);
        if (h < 0.18f) return new Color(0.12f, 0.12f, 0.14f);
        // Spreads the remaining 0.18 to 1 over the six sectors of the colour wheel. For h = 0.7
        // hue is about 3.8, so sector 3 gives (0, 0.2, 1), a blue.
        var hue = (h - 0.18f) / 0.82f * 6f;
        var f = hue - MathF.Floor(hue);
        // The remainder keeps a hue that rounds up to 6 in the red sector, where the wheel closes.
        var (r, g, b) = ((int)hue % 6) switch
        {
            0 => (1f, f, 0f),
            1 => (1 - f, 1f, 0f),
            2 => (0f, 1f, f),
            3 => (0f, 1 - f, 1f),
            4 => (f, 0f, 1f),
            _ => (1f, 0f, 1 - f),
        };
        // Squeezes each channel into 0.2 to 0.9, so no shirt is fully saturated.
        return new Color(0.2f + 0.7f * r, 0.2f + 0.7f * g, 0.2f + 0.7f * b);
    }

    /// <summary>A fixed pseudo-random share 0..1 for a whole number (the same stand every time).</summary>
    private static float Hash(int n)
    {
        // The products are meant to wrap at 32 bits, even in a build that checks overflow. Zero
        // stays zero through the steps, so the first seat of the first step is always empty.
        unchecked
        {
            var x = (uint)n * 2654435761u;
            x ^= x >> 15;
            x *= 2246822519u;
            x ^= x >> 13;
            // Keeps 24 bits, as many as a float holds exactly, so the result can be 0 but never
            // rounds up to 1.
            return (x & 0xFFFFFF) / (float)0x1000000;
        }
    }
}
