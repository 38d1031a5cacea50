using System.Numerics;

namespace Engine.Tests.Rendering;

/// <summary>A mesh that draws only the first part of its index array (one kept and rewritten, as skid marks do).</summary>
public sealed class MeshTests
{
    private static readonly Vector3[] Quad = { Vector3.Zero, Vector3.UnitX, Vector3.UnitZ, new(1, 0, 1) };

    [Theory]
    [InlineData(6, 2, null)]
    [InlineData(3, 1, null)]
    [InlineData(0, 0, null)]
    [InlineData(4, 1, "not a whole number of triangles")]
    [InlineData(9, 3, "indices drawn of 6")]
    public void OnlyTheIndicesCounted_AreDrawnAndChecked(int count, int triangles, string? error)
    {
        // The part past the count may hold anything, even indices out of range.
        var indices = new[] { 0, 2, 1, 1, 2, 3 };
        var mesh = new Mesh();
        if (error == null)
        {
            indices[count..].AsSpan().Fill(99);
            mesh.SetData(Quad, null, null, indices, count);
            Assert.Equal(triangles, mesh.TriangleCount);
            Assert.Null(mesh.Validate());
            return;
        }
        var thrown = Assert.Throws<ArgumentException>(() => mesh.SetData(Quad, null, null, indices, count));
        Assert.Contains(error, thrown.Message);
    }

    [Fact]
    public void AnArrayAssigned_IsDrawnWhole_AndACloneKeepsTheCount()
    {
        var mesh = new Mesh();
        mesh.SetData(Quad, null, null, new[] { 0, 2, 1, 1, 2, 3 }, 3);
        Assert.Equal(1, mesh.Clone().TriangleCount);
        mesh.Indices = new[] { 0, 2, 1, 1, 2, 3 };
        Assert.Equal(6, mesh.IndexCount);
        Assert.Equal(2, mesh.TriangleCount);
    }
}
