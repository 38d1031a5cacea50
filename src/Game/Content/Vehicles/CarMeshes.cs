using System.Numerics;
using Engine;

namespace Game.Content.Vehicles;

/// <summary>Vertex-coloured meshes of the cars: bodies of boxes, tyres of cylinders. Sizes in metres, +Z forwards.</summary>
public static class CarMeshes
{
    private static readonly Color Glass = new(0.12f, 0.16f, 0.24f);
    private static readonly Color Dark = new(0.08f, 0.08f, 0.09f);
    private static readonly Color Lamp = new(1f, 0.97f, 0.8f);
    private static readonly Color RearLamp = new(0.85f, 0.05f, 0.05f);

    private static (Mesh, Matrix4x4) BoxAt(Vector3 size, Vector3 center, Color color) =>
        (MeshBuilder.Tinted(MeshBuilder.Box(size), color), Matrix4x4.CreateTranslation(center));

    /// <summary>A wheeled car's body: chassis, cabin with windows, bumpers, lamps, an optional rear wing.</summary>
    public static Mesh Body(VehicleDesign design, float length, float width, float chassisHeight, float cabinLength, float cabinHeight, float cabinWidth, float cabinOffset, bool spoiler, float bottom)
    {
        var parts = new List<(Mesh, Matrix4x4)>();
        var top = bottom + chassisHeight;
        var midY = bottom + chassisHeight / 2;
        var hl = length / 2;
        if (design.Style == BodyStyle.Formula)
        {
            // Narrow nose and tub, wide wings, the cockpit in the middle.
            parts.Add(BoxAt(new(width * 0.55f, chassisHeight * 0.7f, length * 0.45f), new(0, bottom + chassisHeight * 0.35f, hl * 0.5f), design.Paint));
            parts.Add(BoxAt(new(width, chassisHeight, length * 0.55f), new(0, midY, -hl * 0.3f), design.Paint));
            parts.Add(BoxAt(new(2.0f, 0.08f, 0.5f), new(0, bottom + 0.05f, hl - 0.25f), design.Accent));
            parts.Add(BoxAt(new(1.9f, 0.08f, 0.45f), new(0, top + 0.45f, -hl + 0.2f), design.Accent));
            parts.Add(BoxAt(new(0.08f, 0.5f, 0.4f), new(-0.6f, top + 0.2f, -hl + 0.2f), Dark));
            parts.Add(BoxAt(new(0.08f, 0.5f, 0.4f), new(0.6f, top + 0.2f, -hl + 0.2f), Dark));
            parts.Add(BoxAt(new(cabinWidth, cabinHeight, cabinLength), new(0, top + cabinHeight / 2, cabinOffset), Dark));
            parts.Add(MeshPart(MeshBuilder.Sphere(0.22f, 10, 6), new(0, top + cabinHeight + 0.05f, cabinOffset - 0.1f), design.Accent));
            parts.Add(BoxAt(new(0.5f, 0.35f, 0.7f), new(-width * 0.5f - 0.1f, midY, -0.4f), design.Accent));
            parts.Add(BoxAt(new(0.5f, 0.35f, 0.7f), new(width * 0.5f + 0.1f, midY, -0.4f), design.Accent));
            return MeshBuilder.Merge(parts, design.ResourceName);
        }
        parts.Add(BoxAt(new(width, chassisHeight, length), new(0, midY, 0), design.Paint));
        // Cabin: glass all round, the roof in the body colour.
        var cabinCenter = new Vector3(0, top + cabinHeight / 2, cabinOffset);
        parts.Add(BoxAt(new(cabinWidth, cabinHeight - 0.08f, cabinLength), cabinCenter - new Vector3(0, 0.04f, 0), Glass));
        parts.Add(BoxAt(new(cabinWidth + 0.04f, 0.08f, cabinLength + 0.04f), new(0, top + cabinHeight - 0.04f, cabinOffset), design.Paint));
        // Pillars between the windows.
        foreach (var x in new[] { -cabinWidth / 2, cabinWidth / 2 })
            foreach (var z in new[] { cabinOffset - cabinLength / 2, cabinOffset + cabinLength / 2 })
                parts.Add(BoxAt(new(0.08f, cabinHeight, 0.08f), new(x, top + cabinHeight / 2, z), design.Paint));
        // A stripe down the bonnet and roof.
        parts.Add(BoxAt(new(0.35f, 0.02f, length * 0.98f), new(0, top + 0.005f, 0), design.Accent));
        // Bumpers, lamps, grille.
        parts.Add(BoxAt(new(width + 0.04f, 0.16f, 0.18f), new(0, bottom + 0.08f, hl + 0.02f), Dark));
        parts.Add(BoxAt(new(width + 0.04f, 0.16f, 0.18f), new(0, bottom + 0.08f, -hl - 0.02f), Dark));
        foreach (var x in new[] { -width * 0.35f, width * 0.35f })
        {
            parts.Add(BoxAt(new(0.32f, 0.12f, 0.05f), new(x, top - 0.12f, hl + 0.01f), Lamp));
            parts.Add(BoxAt(new(0.32f, 0.1f, 0.05f), new(x, top - 0.1f, -hl - 0.01f), RearLamp));
        }
        parts.Add(BoxAt(new(width * 0.4f, 0.12f, 0.04f), new(0, midY, hl + 0.02f), Dark));
        if (design.Style == BodyStyle.Truck)
        {
            // An open bed behind the cab.
            var bedLength = length * 0.5f - 0.2f;
            parts.Add(BoxAt(new(width - 0.1f, 0.05f, bedLength), new(0, top + 0.01f, -hl + bedLength / 2 + 0.1f), Dark));
            parts.Add(BoxAt(new(0.08f, 0.35f, bedLength), new(-width / 2 + 0.04f, top + 0.17f, -hl + bedLength / 2 + 0.1f), design.Paint));
            parts.Add(BoxAt(new(0.08f, 0.35f, bedLength), new(width / 2 - 0.04f, top + 0.17f, -hl + bedLength / 2 + 0.1f), design.Paint));
            parts.Add(BoxAt(new(width, 0.35f, 0.08f), new(0, top + 0.17f, -hl + 0.14f), design.Paint));
            parts.Add(BoxAt(new(width * 0.8f, 0.06f, 0.06f), new(0, top + cabinHeight + 0.1f, cabinOffset + 0.3f), Lamp));
        }
        if (spoiler)
        {
            parts.Add(BoxAt(new(width * 0.9f, 0.06f, 0.35f), new(0, top + 0.32f, -hl + 0.2f), design.Accent));
            parts.Add(BoxAt(new(0.06f, 0.3f, 0.2f), new(-width * 0.35f, top + 0.15f, -hl + 0.2f), Dark));
            parts.Add(BoxAt(new(0.06f, 0.3f, 0.2f), new(width * 0.35f, top + 0.15f, -hl + 0.2f), Dark));
        }
        if (design.Style == BodyStyle.Muscle)
            parts.Add(BoxAt(new(0.6f, 0.12f, 0.9f), new(0, top + 0.06f, hl * 0.45f), Dark));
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

    /// <summary>A hovering car: a low wedge with side pods, fins and glowing strips.</summary>
    public static Mesh AirBody(VehicleDesign design)
    {
        var glow = new Color(0.4f, 0.8f, 1f);
        var parts = new List<(Mesh, Matrix4x4)>
        {
            BoxAt(new(1.3f, 0.4f, 3.6f), new(0, 0, 0), design.Paint),
            BoxAt(new(1.1f, 0.2f, 0.9f), new(0, -0.05f, 2.1f), design.Paint),
            BoxAt(new(0.45f, 0.35f, 3.2f), new(-0.85f, -0.1f, -0.1f), design.Accent),
            BoxAt(new(0.45f, 0.35f, 3.2f), new(0.85f, -0.1f, -0.1f), design.Accent),
            BoxAt(new(0.8f, 0.3f, 1.3f), new(0, 0.33f, 0.1f), Glass),
            BoxAt(new(0.06f, 0.5f, 0.7f), new(-0.5f, 0.45f, -1.5f), design.Accent),
            BoxAt(new(0.06f, 0.5f, 0.7f), new(0.5f, 0.45f, -1.5f), design.Accent),
            BoxAt(new(1.3f, 0.05f, 0.4f), new(0, 0.72f, -1.6f), design.Paint),
            BoxAt(new(0.05f, 0.05f, 3.0f), new(-1.09f, -0.1f, -0.1f), glow),
            BoxAt(new(0.05f, 0.05f, 3.0f), new(1.09f, -0.1f, -0.1f), glow),
            BoxAt(new(0.35f, 0.3f, 0.15f), new(-0.55f, 0.05f, -1.85f), Dark),
            BoxAt(new(0.35f, 0.3f, 0.15f), new(0.55f, 0.05f, -1.85f), Dark),
            BoxAt(new(0.3f, 0.08f, 0.05f), new(-0.4f, 0.05f, 2.56f), Lamp),
            BoxAt(new(0.3f, 0.08f, 0.05f), new(0.4f, 0.05f, 2.56f), Lamp),
        };
        // Hover pads glowing under the corners.
        foreach (var x in new[] { -0.85f, 0.85f })
            foreach (var z in new[] { 1.4f, -1.4f })
                parts.Add(MeshPart(MeshBuilder.Cylinder(0.25f, 0.06f, 10), new(x, -0.3f, z), glow));
        return MeshBuilder.Merge(parts, design.ResourceName);
    }

    private static (Mesh, Matrix4x4) MeshPart(Mesh mesh, Vector3 at, Color color) => (MeshBuilder.Tinted(mesh, color), Matrix4x4.CreateTranslation(at));
}
