using System.Numerics;
using Engine;
using Game.Content.Vehicles;

namespace Game.Tests.Content;

/// <summary>The lofted body shells: closed, facing outwards, and the car bodies inside their colliders' footprint.</summary>
public sealed class BodyLoftTests
{
    [Fact]
    public void AShell_FacesOutwardsEverywhere_CapsIncluded()
    {
        var sections = new BodyLoft.Section[]
        {
            new(-1f, 0.5f, 0f, 0.6f, 4f),
            new(0f, 0.8f, 0f, 1f, 4f),
            new(1f, 0.3f, 0.1f, 0.5f, 2f),
        };
        var mesh = BodyLoft.Shell(sections, 16, (_, in _) => Color.White);
        Assert.Null(mesh.Validate());
        var v = mesh.Vertices;
        var idx = mesh.Indices;
        for (int t = 0; t < idx.Length; t += 3)
        {
            var (a, b, c) = (v[idx[t]], v[idx[t + 1]], v[idx[t + 2]]);
            var face = Vector3.Cross(b - a, c - a);
            if (face.LengthSquared() < 1e-10f) continue;
            var centre = (a + b + c) / 3;
            // Outwards: away from the loft's axis, or along ±Z on the end caps.
            var axis = new Vector3(0, 0.5f, centre.Z);
            var outwards = MathF.Abs(centre.Z) > 0.999f && MathF.Abs(face.Z) > face.Length() * 0.99f
                ? new Vector3(0, 0, MathF.Sign(centre.Z))
                : centre - axis;
            Assert.True(Vector3.Dot(face, outwards) > 0, $"triangle {t / 3} faces inwards at {centre}");
        }
    }
}
