using System.Numerics;
using Engine;

namespace Game.Content.Vehicles;

/// <summary>Vertex-coloured meshes of the cars: lofted bodies with their fittings, tyres with rims. Sizes in metres, +Z forwards.</summary>
public static class CarMeshes
{
    private static readonly Color Glass = new(0.12f, 0.16f, 0.24f);
    private static readonly Color Dark = new(0.08f, 0.08f, 0.09f);
    private static readonly Color Lamp = new(1f, 0.97f, 0.8f);
    private static readonly Color RearLamp = new(0.85f, 0.05f, 0.05f);
    private static readonly Color Sill = new(0.14f, 0.14f, 0.15f);
    private static readonly Color Plate = new(0.92f, 0.9f, 0.7f);

    private static (Mesh, Matrix4x4) BoxAt(Vector3 size, Vector3 center, Color color) =>
        (MeshBuilder.Tinted(MeshBuilder.Box(size), color), Matrix4x4.CreateTranslation(center));

    /// <summary>
    /// A wheeled car's body: a lofted shell with rounded panels shaped by the body style (a short hatch, a long
    /// bonnet, a wedge, a box), dark wheel arches round the axles, a glass cabin with a raked windscreen and a
    /// painted roof, lamps, a grille, mirrors, a stripe, door boards with the race number, and a rear wing.
    /// At a lower <paramref name="detail"/> (the effects quality, 0..2) the panels have fewer sections, and at 0
    /// the small fittings (mirrors, number boards, plates, exhausts) are left out.
    /// </summary>
    public static Mesh Body(VehicleDesign design, float length, float width, float chassisHeight, float cabinLength, float cabinHeight, float cabinWidth, float cabinOffset, bool spoiler, float bottom,
        float wheelRadius = 0.36f, float axle = 1.4f, float wheelDrop = 0.3f, int detail = FullDetail)
    {
        if (design.Style == BodyStyle.Formula) return FormulaBody(design, length, width, chassisHeight, cabinLength, cabinHeight, cabinWidth, cabinOffset, bottom, detail);
        var fine = Fineness(detail);
        var fittings = detail > 0;
        var parts = new List<(Mesh, Matrix4x4)>();
        var top = bottom + chassisHeight;
        var hl = length / 2;
        var hw = width / 2;
        var style = design.Style;
        // The wheel centres, for the arches.
        var wheelY = -wheelDrop;
        var archRadius = wheelRadius + 0.07f;
        var stripe = StripeOf(design);

        // The hull: sections from the tail to the nose; the roofline of the lower body follows the style.
        var sections = new List<BodyLoft.Section>();
        var stations = Steps(36, fine);
        for (int k = 0; k <= stations; k++)
        {
            var u = -1f + 2f * k / stations; // −1 tail, +1 nose
            var (rise, taper, round) = HullShape(style, u);
            var sectionTop = bottom + chassisHeight * rise;
            var endRound = 1f - 0.5f * MathF.Pow(MathF.Abs(u), 6);
            sections.Add(new BodyLoft.Section(u * hl, hw * taper, bottom + (1 - endRound) * chassisHeight * 0.35f, sectionTop, round));
        }
        Color Paint(Vector3 p, in BodyLoft.Section s)
        {
            // Arch linings: the body round each wheel is dark, as if cut out over the tyre.
            foreach (var az in new[] { axle, -axle })
            {
                var dz = p.Z - az;
                var dy = p.Y - wheelY;
                if (MathF.Abs(p.X) > s.HalfWidth * 0.55f && dz * dz + dy * dy < archRadius * archRadius) return Dark;
            }
            if (p.Y < bottom + chassisHeight * 0.16f) return Sill;
            if (stripe && MathF.Abs(p.X) < 0.16f && p.Y > s.Top - 0.08f) return design.Accent;
            return design.Paint;
        }
        parts.Add((BodyLoft.Shell(sections, Steps(28, fine), Paint, "Hull"), Matrix4x4.Identity));

        // Cabin: glass all round under a painted roof, the windscreen raked forwards and the rear window back.
        var cabinRear = cabinOffset - cabinLength / 2;
        var (frontRake, rearRake) = RakeOf(style);
        var cabin = new List<BodyLoft.Section>();
        var roof = new List<BodyLoft.Section>();
        var cabinStations = Steps(14, fine);
        for (int k = 0; k <= cabinStations; k++)
        {
            var s = k / (float)cabinStations;
            var z = cabinRear + s * cabinLength;
            // Height rises over the rear window, holds over the roof, and falls down the windscreen.
            var h = MathF.Min(Smooth(s / MathF.Max(0.01f, rearRake)), Smooth((1 - s) / MathF.Max(0.01f, frontRake)));
            var sectionTop = top - 0.04f + MathF.Max(0.04f, h * cabinHeight);
            var half = cabinWidth / 2 * (0.9f + 0.1f * h);
            cabin.Add(new BodyLoft.Section(z, half, top - 0.08f, sectionTop, 3.2f));
            roof.Add(new BodyLoft.Section(z, half * 0.93f + 0.01f, sectionTop - 0.06f, sectionTop + 0.025f * h, 5f));
        }
        parts.Add((BodyLoft.Shell(cabin, Steps(24, fine), (_, in _) => Glass, "Cabin"), Matrix4x4.Identity));
        // The roof panel sits only over the level part (not down the glass).
        var roofStart = roof.FindIndex(r => r.Top - top > cabinHeight * 0.85f);
        var roofEnd = roof.FindLastIndex(r => r.Top - top > cabinHeight * 0.85f);
        if (roofStart >= 0 && roofEnd > roofStart)
            parts.Add((BodyLoft.Shell(roof.GetRange(roofStart, roofEnd - roofStart + 1), Steps(20, fine),
                (p, in r) => stripe && MathF.Abs(p.X) < 0.16f ? design.Accent : design.Paint, "Roof"), Matrix4x4.Identity));

        // Mirrors on the doors at the foot of the windscreen.
        if (fittings)
            foreach (var x in new[] { -1f, 1f })
                parts.Add(BoxAt(new(0.12f, 0.09f, 0.16f), new(x * (cabinWidth / 2 + 0.08f), top + 0.12f, cabinOffset + cabinLength / 2 - 0.25f), design.Paint));

        // Lamps, grille, bumpers, number plates.
        var noseTop = bottom + chassisHeight * HullShape(style, 1f).rise;
        var tailTop = bottom + chassisHeight * HullShape(style, -1f).rise;
        foreach (var x in new[] { -hw * 0.62f, hw * 0.62f })
        {
            parts.Add(MeshPart(Squashed(MeshBuilder.Sphere(0.15f, Steps(10, fine), Steps(6, fine)), new Vector3(1.3f, 0.55f, 0.6f)), new(x, noseTop - 0.11f, hl - 0.08f), Lamp));
            parts.Add(BoxAt(new(0.36f, 0.09f, 0.06f), new(x, tailTop - 0.12f, -hl - 0.01f), RearLamp));
        }
        parts.Add(BoxAt(new(width * 0.42f, 0.1f, 0.05f), new(0, bottom + chassisHeight * 0.4f, hl + 0.005f), Dark));
        parts.Add(BoxAt(new(width * 0.96f, 0.13f, 0.14f), new(0, bottom + 0.09f, hl - 0.02f), Dark));
        parts.Add(BoxAt(new(width * 0.96f, 0.13f, 0.14f), new(0, bottom + 0.09f, -hl + 0.02f), Dark));
        if (fittings)
        {
            parts.Add(BoxAt(new(0.42f, 0.11f, 0.03f), new(0, bottom + 0.24f, -hl - 0.005f), Plate));
            // Exhausts.
            foreach (var x in style == BodyStyle.Muscle ? new[] { -hw * 0.45f, hw * 0.45f } : new[] { hw * 0.5f })
                parts.Add(MeshPart(MeshBuilder.Cylinder(0.055f, 0.16f, 8), new(x, bottom + 0.06f, -hl - 0.03f), Dark, Matrix4x4.CreateRotationX(MathF.PI / 2)));
        }
        // Door number boards: the car's race number in black on a white board with a dark edge, on both flanks
        // (square, so that they never read as another wheel's hub).
        foreach (var side in fittings ? new[] { -1f, 1f } : Array.Empty<float>())
        {
            var boardZ = cabinOffset - 0.05f;
            var boardY = bottom + chassisHeight * 0.56f;
            var x = side * (hw * SideAt(style, boardZ / hl) + 0.005f);
            var boardHeight = MathF.Min(0.3f, chassisHeight * 0.55f);
            parts.Add(BoxAt(new(0.02f, boardHeight + 0.04f, 0.39f), new(x, boardY, boardZ), Dark));
            parts.Add(BoxAt(new(0.03f, boardHeight, 0.35f), new(x, boardY, boardZ), Color.White));
            AddNumber(parts, RaceNumberOf(design), new Vector3(x + side * 0.02f, boardY, boardZ), side, boardHeight * 0.7f);
        }

        if (style == BodyStyle.Truck)
        {
            // An open bed behind the cab, a roll bar and a lamp bar on the roof.
            var bedLength = length * 0.42f;
            var bedZ = -hl + bedLength / 2 + 0.12f;
            parts.Add(BoxAt(new(width - 0.2f, 0.06f, bedLength), new(0, top + 0.02f, bedZ), Dark));
            foreach (var x in new[] { -hw + 0.08f, hw - 0.08f })
                parts.Add(BoxAt(new(0.1f, 0.3f, bedLength), new(x, top + 0.15f, bedZ), design.Paint));
            parts.Add(BoxAt(new(width - 0.1f, 0.3f, 0.1f), new(0, top + 0.15f, -hl + 0.17f), design.Paint));
            parts.Add(BoxAt(new(width * 0.8f, 0.08f, 0.08f), new(0, top + 0.55f, cabinRear - 0.15f), Dark));
            foreach (var x in new[] { -width * 0.38f, width * 0.38f })
                parts.Add(BoxAt(new(0.08f, 0.55f, 0.08f), new(x, top + 0.27f, cabinRear - 0.15f), Dark));
            for (int i = 0; i < 4; i++)
                parts.Add(MeshPart(MeshBuilder.Cylinder(0.07f, 0.06f, 8), new(-0.45f + i * 0.3f, top + cabinHeight + 0.08f, cabinOffset + 0.35f), Lamp, Matrix4x4.CreateRotationX(MathF.PI / 2)));
        }
        if (style == BodyStyle.Van)
        {
            // Roof rails and a side window strip behind the cabin.
            foreach (var x in new[] { -cabinWidth * 0.4f, cabinWidth * 0.4f })
                parts.Add(BoxAt(new(0.05f, 0.05f, cabinLength * 0.8f), new(x, top + cabinHeight + 0.04f, cabinOffset), Dark));
        }
        if (style == BodyStyle.Muscle)
        {
            // A bonnet scoop and a ducktail lip.
            parts.Add((BodyLoft.Shell(new BodyLoft.Section[]
            {
                new(hl * 0.05f, 0.28f, top - 0.05f, top + 0.04f, 6),
                new(hl * 0.45f, 0.3f, top - 0.05f, top + 0.13f, 6),
                new(hl * 0.5f, 0.3f, top - 0.05f, top + 0.13f, 6),
            }, Steps(16, fine), (p, in s) => p.Z > hl * 0.49f ? Dark : design.Accent, "Scoop"), Matrix4x4.Identity));
        }
        if (spoiler)
        {
            var wingY = tailTop + (style == BodyStyle.Muscle ? 0.12f : 0.3f);
            parts.Add((BodyLoft.Shell(new BodyLoft.Section[]
            {
                new(-hl + 0.08f, width * 0.46f, wingY - 0.03f, wingY + 0.01f, 3),
                new(-hl + 0.25f, width * 0.46f, wingY - 0.02f, wingY + 0.05f, 3),
                new(-hl + 0.42f, width * 0.46f, wingY - 0.01f, wingY + 0.01f, 3),
            }, Steps(16, fine), (_, in _) => design.Accent, "Wing"), Matrix4x4.Identity));
            foreach (var x in new[] { -width * 0.46f, width * 0.46f })
                parts.Add(BoxAt(new(0.04f, 0.16f, 0.4f), new(x, wingY, -hl + 0.25f), Dark));
            foreach (var x in new[] { -width * 0.3f, width * 0.3f })
                parts.Add(BoxAt(new(0.05f, wingY - tailTop + 0.04f, 0.12f), new(x, (wingY + tailTop) / 2 - 0.02f, -hl + 0.25f), Dark));
        }
        return MeshBuilder.Merge(parts, design.ResourceName);
    }

    /// <summary>
    /// The lower body's shape at <paramref name="u"/> (−1 tail .. +1 nose): how high its top stands (share of the
    /// chassis height), how wide it is (share of the half width), and how square its sections are.
    /// </summary>
    private static (float rise, float taper, float round) HullShape(BodyStyle style, float u)
    {
        var a = MathF.Abs(u);
        return style switch
        {
            // A wedge: the nose low and sharp, the tail high.
            BodyStyle.Coupe => (0.62f + 0.38f * Smooth((1 - u) * 0.9f), 1f - 0.14f * MathF.Pow(MathF.Max(0, u), 3) - 0.05f * a * a, 3.4f),
            // A long flat bonnet with its front edge rounded, a squared tail.
            BodyStyle.Muscle => (0.82f + 0.18f * Smooth((1 - u) * 4f), 1f - 0.06f * MathF.Pow(a, 5), 5f),
            // Tall and square, the nose only slightly rounded.
            BodyStyle.Truck => (0.85f + 0.15f * Smooth((1 - u) * 3f), 1f - 0.04f * MathF.Pow(a, 6), 7f),
            BodyStyle.Van => (0.8f + 0.2f * Smooth((1 - u) * 3f), 1f - 0.05f * MathF.Pow(a, 6), 6f),
            // The hatch: a short rounded nose and a steep tail.
            _ => (0.7f + 0.3f * Smooth((1 - u) * 2.2f), 1f - 0.1f * MathF.Pow(a, 4), 4f),
        };
    }

    /// <summary>The hull's half-width share at <paramref name="u"/>, for things stuck on its flanks.</summary>
    private static float SideAt(BodyStyle style, float u) => HullShape(style, u).taper;

    /// <summary>Shares of the cabin length the windscreen and the rear window slope over.</summary>
    private static (float front, float rear) RakeOf(BodyStyle style) => style switch
    {
        BodyStyle.Coupe => (0.5f, 0.45f),
        BodyStyle.Muscle => (0.38f, 0.4f),
        BodyStyle.Truck => (0.22f, 0.08f),
        BodyStyle.Van => (0.25f, 0.06f),
        _ => (0.38f, 0.18f),
    };

    /// <summary>Every other car carries a stripe over the bonnet and roof (the lobby's first car does).</summary>
    private static bool StripeOf(VehicleDesign design) =>
        design.Style is BodyStyle.Muscle or BodyStyle.Coupe || design.ResourceName.EndsWith('1');

    /// <summary>The race number a car carries on its doors: the number of its template (1 for "NCar01").</summary>
    internal static int RaceNumberOf(VehicleDesign design) =>
        int.TryParse(design.ResourceName.AsSpan(design.ResourceName.Length - 2), out var n) ? n : 0;

    // The segments of each digit (top, top right, bottom right, bottom, bottom left, top left, middle, and the
    // flag of a one).
    private static readonly string[] DigitSegments = { "abcdef", "bch", "abdeg", "abcdg", "bcfg", "acdfg", "acdefg", "abc", "abcdefg", "abcdfg" };

    /// <summary>
    /// Dark digits of <paramref name="number"/> drawn with bars, standing on a car's flank (facing +X for
    /// <paramref name="side"/> 1, −X for −1) and centred on <paramref name="centre"/>; read the right way round on
    /// both sides.
    /// </summary>
    private static void AddNumber(List<(Mesh, Matrix4x4)> parts, int number, Vector3 centre, float side, float height)
    {
        float width = height * 0.5f, stroke = height * 0.16f, gap = height * 0.2f;
        var digits = number.ToString(System.Globalization.CultureInfo.InvariantCulture);
        var total = digits.Length * width + (digits.Length - 1) * gap;
        for (int k = 0; k < digits.Length; k++)
        {
            // Across the digit from left to right as seen from that side: along +Z on the right flank, −Z on the left.
            var left = -total / 2 + k * (width + gap);
            foreach (var segment in DigitSegments[digits[k] - '0'])
            {
                var (u, v, across) = segment switch
                {
                    'a' => (width / 2, height / 2, true),
                    'g' => (width / 2, 0f, true),
                    'h' => (width * 0.55f, height / 2 - stroke, true),
                    'd' => (width / 2, -height / 2, true),
                    'b' => (width, height / 4, false),
                    'c' => (width, -height / 4, false),
                    'e' => (0f, -height / 4, false),
                    _ => (0f, height / 4, false),
                };
                var size = segment == 'h' ? new Vector3(0.012f, stroke, width * 0.6f)
                    : across ? new Vector3(0.012f, stroke, width + stroke) : new Vector3(0.012f, height / 2 + stroke, stroke);
                parts.Add(BoxAt(size, centre + new Vector3(0, v, side * (left + u)), Dark));
            }
        }
    }

    /// <summary>The finest detail, the default.</summary>
    public const int FullDetail = 2;

    /// <summary>The share of the full section counts a detail level keeps.</summary>
    private static float Fineness(int detail) => detail switch { <= 0 => 0.4f, 1 => 0.7f, _ => 1f };

    /// <summary>A section or segment count scaled down by <paramref name="fine"/>, never below four.</summary>
    private static int Steps(int full, float fine) => Math.Max(4, (int)MathF.Round(full * fine));

    private static float Smooth(float x)
    {
        x = Math.Clamp(x, 0f, 1f);
        return x * x * (3 - 2 * x);
    }

    private static Mesh Squashed(Mesh mesh, Vector3 scale)
    {
        var copy = mesh.Clone();
        copy.Vertices = copy.Vertices.Select(v => v * scale).ToArray();
        copy.RecalculateNormals();
        return copy;
    }

    /// <summary>An open-wheeler: a narrow lofted nose and tub, side pods, the cockpit, wide wings front and rear.</summary>
    private static Mesh FormulaBody(VehicleDesign design, float length, float width, float chassisHeight, float cabinLength, float cabinHeight, float cabinWidth, float cabinOffset, float bottom, int detail)
    {
        var fine = Fineness(detail);
        var parts = new List<(Mesh, Matrix4x4)>();
        var top = bottom + chassisHeight;
        var hl = length / 2;
        var tub = new List<BodyLoft.Section>();
        var stations = Steps(28, fine);
        for (int k = 0; k <= stations; k++)
        {
            var u = -1f + 2f * k / stations;
            // Widest behind the cockpit, a needle nose in front.
            var half = width * 0.5f * (u < 0.1f ? 0.95f - 0.25f * MathF.Pow(MathF.Abs(u + 0.2f), 2) : 0.85f - 0.62f * Smooth((u - 0.1f) / 0.9f));
            var sectionTop = top - chassisHeight * (u > 0.1f ? 0.45f * Smooth((u - 0.1f) / 0.9f) : 0.15f * Smooth(-u));
            tub.Add(new BodyLoft.Section(u * hl, half, bottom + 0.02f + 0.08f * Smooth(u), sectionTop, 3f));
        }
        parts.Add((BodyLoft.Shell(tub, Steps(24, fine), (p, in s) => MathF.Abs(p.X) < 0.1f && p.Y > s.Top - 0.05f ? design.Accent : design.Paint, "Tub"), Matrix4x4.Identity));
        // Side pods.
        foreach (var side in new[] { -1f, 1f })
            parts.Add((BodyLoft.Shell(new BodyLoft.Section[]
            {
                new(-0.9f, 0.18f, bottom + 0.05f, bottom + 0.3f, 4),
                new(-0.3f, 0.26f, bottom + 0.04f, bottom + 0.36f, 4),
                new(0.35f, 0.26f, bottom + 0.04f, bottom + 0.36f, 4),
                new(0.5f, 0.2f, bottom + 0.08f, bottom + 0.3f, 4),
            }, Steps(16, fine), (p, in s) => p.Z > 0.47f ? Dark : design.Accent, "Pod"), Matrix4x4.CreateTranslation(side * (width * 0.5f + 0.05f), 0, 0)));
        // Wings: a wide flat front wing, a tall rear wing on its end plates.
        parts.Add(BoxAt(new(2.0f, 0.05f, 0.5f), new(0, bottom + 0.05f, hl - 0.25f), design.Accent));
        foreach (var x in new[] { -1f, 1f })
            parts.Add(BoxAt(new(0.03f, 0.18f, 0.55f), new(x, bottom + 0.1f, hl - 0.25f), Dark));
        parts.Add(BoxAt(new(1.9f, 0.06f, 0.45f), new(0, top + 0.45f, -hl + 0.2f), design.Accent));
        parts.Add(BoxAt(new(1.9f, 0.04f, 0.25f), new(0, top + 0.33f, -hl + 0.15f), design.Accent));
        foreach (var x in new[] { -0.95f, 0.95f })
            parts.Add(BoxAt(new(0.03f, 0.55f, 0.5f), new(x, top + 0.2f, -hl + 0.2f), Dark));
        // Cockpit: the opening, a roll hoop and the driver's helmet.
        parts.Add(BoxAt(new(cabinWidth, 0.08f, cabinLength), new(0, top - 0.02f, cabinOffset), Dark));
        parts.Add(BoxAt(new(0.12f, cabinHeight + 0.15f, 0.2f), new(0, top + (cabinHeight + 0.15f) / 2, cabinOffset - cabinLength / 2 - 0.1f), Dark));
        parts.Add(MeshPart(MeshBuilder.Sphere(0.2f, Steps(12, fine), Steps(8, fine)), new(0, top + 0.12f, cabinOffset - 0.05f), design.Accent));
        parts.Add(MeshPart(Squashed(MeshBuilder.Sphere(0.2f, Steps(12, fine), Steps(8, fine)), new Vector3(0.9f, 0.35f, 0.5f)), new(0, top + 0.14f, cabinOffset + 0.08f), Glass));
        parts.Add(BoxAt(new(0.3f, 0.08f, 0.03f), new(0, bottom + 0.2f, -hl - 0.01f), RearLamp));
        return MeshBuilder.Merge(parts, design.ResourceName);
    }

    /// <summary>A tyre with its axis along X, and a hub in the accent colour.</summary>
    public static Mesh Tyre(float radius, float width, Color hub)
    {
        var axisX = Matrix4x4.CreateRotationZ(MathF.PI / 2);
        return MeshBuilder.Merge(new[]
        {
            (MeshBuilder.Tinted(MeshBuilder.Cylinder(radius, width, 14), new Color(0.1f, 0.1f, 0.1f)), axisX),
            (MeshBuilder.Tinted(MeshBuilder.Cylinder(radius * 0.55f, width + 0.02f, 10), hub), axisX),
            // A bar across the hub shows the wheel turning.
            (MeshBuilder.Tinted(MeshBuilder.Box(new(width + 0.04f, radius * 0.9f, 0.08f)), new Color(0.25f, 0.25f, 0.27f)), Matrix4x4.Identity),
        }, "Tyre");
    }

    /// <summary>
    /// A hovering car: a lofted dart of a fuselage between two reactor pods, a bubble canopy, twin fins with a
    /// wing between them, glowing strips along the pods, reactor nozzles with a glowing core at the back, and
    /// hover pads glowing under the corners. A lower <paramref name="detail"/> makes the shapes coarser.
    /// </summary>
    public static Mesh AirBody(VehicleDesign design, int detail = FullDetail)
    {
        var fine = Fineness(detail);
        var glow = new Color(0.4f, 0.8f, 1f);
        var parts = new List<(Mesh, Matrix4x4)>();
        var fuselage = new List<BodyLoft.Section>();
        var stations = Steps(24, fine);
        for (int k = 0; k <= stations; k++)
        {
            var u = -1f + 2f * k / stations; // tail .. nose
            // The tail stops short of the reactors, which stand out behind it.
            var z = u < 0 ? u * 1.7f : u * 2.3f;
            // A pointed nose, full in the middle, cut square at the tail.
            var half = 0.68f * (u > 0 ? 1f - 0.75f * Smooth(u) : 1f - 0.12f * u * u);
            var top = 0.22f - 0.2f * Smooth(u) + 0.05f * Smooth(-u);
            var bottom = -0.2f + 0.1f * Smooth(u);
            fuselage.Add(new BodyLoft.Section(z, half, bottom, top, 3f));
        }
        parts.Add((BodyLoft.Shell(fuselage, Steps(24, fine), (p, in s) => MathF.Abs(p.X) < 0.12f && p.Y > s.Top - 0.05f ? design.Accent : design.Paint, "Fuselage"), Matrix4x4.Identity));
        // Reactor pods along the flanks, each ending in a nozzle.
        foreach (var side in new[] { -1f, 1f })
        {
            parts.Add((BodyLoft.Shell(new BodyLoft.Section[]
            {
                new(-1.85f, 0.2f, -0.3f, 0.12f, 2.4f),
                new(-1.2f, 0.24f, -0.34f, 0.14f, 2.4f),
                new(0.9f, 0.22f, -0.3f, 0.1f, 2.4f),
                new(1.6f, 0.08f, -0.16f, -0.02f, 2f),
            }, Steps(18, fine), (p, in s) => p.Y < -0.26f ? Dark : design.Accent, "Pod"), Matrix4x4.CreateTranslation(side * 0.85f, -0.02f, 0)));
            parts.Add(BoxAt(new(0.04f, 0.04f, 2.6f), new(side * 1.07f, -0.1f, -0.2f), glow));
        }
        foreach (var x in new[] { -0.55f, 0.55f })
        {
            parts.Add(MeshPart(MeshBuilder.Cylinder(0.2f, 0.3f, 14), new(x, 0.05f, -1.8f), Dark, Matrix4x4.CreateRotationX(MathF.PI / 2)));
            parts.Add(MeshPart(MeshBuilder.Cylinder(0.13f, 0.32f, 12), new(x, 0.05f, -1.81f), glow, Matrix4x4.CreateRotationX(MathF.PI / 2)));
        }
        // Canopy.
        parts.Add(MeshPart(Squashed(MeshBuilder.Sphere(0.5f, Steps(16, fine), Steps(10, fine)), new Vector3(0.85f, 0.5f, 1.7f)), new(0, 0.22f, 0.15f), Glass));
        // Twin fins and the wing between them.
        foreach (var x in new[] { -0.48f, 0.48f })
            parts.Add((BodyLoft.Shell(new BodyLoft.Section[]
            {
                new(-1.75f, 0.03f, 0.1f, 0.75f, 2f),
                new(-1.25f, 0.03f, 0.1f, 0.62f, 2f),
                new(-0.7f, 0.02f, 0.1f, 0.2f, 2f),
            }, 10, (_, in _) => design.Accent, "Fin"), Matrix4x4.CreateTranslation(x, 0, 0)));
        parts.Add(BoxAt(new(1.3f, 0.05f, 0.42f), new(0, 0.7f, -1.55f), design.Paint));
        // Lamps in the nose.
        foreach (var x in new[] { -0.22f, 0.22f })
            parts.Add(MeshPart(Squashed(MeshBuilder.Sphere(0.1f, 8, 6), new Vector3(1.4f, 0.5f, 0.8f)), new(x, -0.04f, 1.95f), Lamp));
        // Hover pads glowing under the corners.
        foreach (var x in new[] { -0.85f, 0.85f })
            foreach (var z in new[] { 1.4f, -1.4f })
                parts.Add(MeshPart(MeshBuilder.Cylinder(0.25f, 0.06f, 12), new(x, -0.34f, z), glow));
        return MeshBuilder.Merge(parts, design.ResourceName);
    }

    private static (Mesh, Matrix4x4) MeshPart(Mesh mesh, Vector3 at, Color color) => (MeshBuilder.Tinted(mesh, color), Matrix4x4.CreateTranslation(at));

    private static (Mesh, Matrix4x4) MeshPart(Mesh mesh, Vector3 at, Color color, Matrix4x4 turn) =>
        (MeshBuilder.Tinted(mesh, color), turn * Matrix4x4.CreateTranslation(at));
}
