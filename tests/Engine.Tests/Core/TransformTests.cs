/*
 * Guards the cached world matrix of a transform against going stale. A three-level hierarchy is
 * posed and read once, then one link is changed, and the result is compared with a matrix
 * multiplied afresh from the local values up the parent chain.
 */
using System.Numerics;
using Engine;

namespace Engine.Tests.Core;

/// <summary>A transform keeps its world matrix between moves: after any move above it, it must give the new pose.</summary>
public class TransformTests
{
    /// <summary>
    /// System.Numerics multiplies row vectors from the left, so this scales first, then rotates,
    /// then translates.
    /// </summary>
    private static Matrix4x4 Local(Transform t) =>
        Matrix4x4.CreateScale(t.LocalScale) * Matrix4x4.CreateFromQuaternion(t.LocalRotation) * Matrix4x4.CreateTranslation(t.LocalPosition);

    /// <summary>
    /// The strings select the switch cases below, so the spelling must match in both places.
    /// </summary>
    public static TheoryData<string> Moves => new() { "grandparent moved", "parent turned", "parent scaled", "child moved", "child re-parented" };

    [Theory]
    [MemberData(nameof(Moves))]
    public void WorldPose_FollowsEveryMoveAboveIt_AfterItWasRead(string move)
    {
        using var host = TestHost.Create();
        var scene = host.ActiveScene;
        var grandparent = scene.CreateObject("grandparent").Transform;
        var parent = scene.CreateObject("parent").Transform;
        var child = scene.CreateObject("child").Transform;
        var other = scene.CreateObject("other").Transform;
        parent.SetParent(grandparent, keepWorld: false);
        child.SetParent(parent, keepWorld: false);
        grandparent.LocalPosition = new Vector3(1, 2, 3);
        parent.LocalRotation = Quaternion.CreateFromYawPitchRoll(0.3f, 0.1f, 0);
        child.LocalPosition = new Vector3(0, -0.5f, 1.5f);
        other.LocalPosition = new Vector3(-4, 0, 0);
        // These reads fill the cache; without them nothing could be stale and the test would prove
        // nothing.
        _ = child.LocalToWorld;
        _ = child.Position;

        switch (move)
        {
            case "grandparent moved": grandparent.Position = new Vector3(10, 0, -2); break;
            case "parent turned": parent.LocalRotation = Quaternion.CreateFromYawPitchRoll(-1.1f, 0, 0.2f); break;
            case "parent scaled": parent.LocalScale = new Vector3(2, 1, 0.5f); break;
            case "child moved": child.LocalPosition = new Vector3(3, 0, 0); break;
            // The local pose is kept, so the child lands at (-4, 0, 0) + (0, -0.5, 1.5) = (-4,
            // -0.5, 1.5).
            case "child re-parented": child.SetParent(other, keepWorld: false); break;
        }

        var expected = Local(child);
        for (var p = child.Parent; p != null; p = p.Parent) expected *= Local(p);
        // The comparison is exact, so the order of multiplication matters: floating-point products
        // grouped differently can differ in the last bits.
        Assert.Equal(expected, child.LocalToWorld);
        Assert.Equal(Vector3.Transform(Vector3.Zero, expected), child.Position);
        Assert.Equal(Vector3.Transform(Vector3.UnitX, expected), child.TransformPoint(Vector3.UnitX));
    }
}
