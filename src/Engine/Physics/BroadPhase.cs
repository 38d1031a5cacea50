using System.Reflection;
using Jitter2.Collision;
using Jitter2.Collision.Shapes;

namespace Engine;

/// <summary>
/// Fits the physics engine's broad phase to a race: a track's thousands of static triangles and a few cars. The
/// engine keeps every pair of shapes whose boxes overlap in a pair table and walks the whole table every step.
/// </summary>
internal static class BroadPhase
{
    /// <summary>Slots of the pair table at the start (it still grows, doubling, once half of them are taken).</summary>
    internal const int PairTableSize = 2048;

    public static void Tune(DynamicTree tree)
    {
        // Two pieces of scenery never touch each other (the layer filter drops them every step), yet the road's and
        // the ground's triangles alone make thousands of pairs while a track is put in.
        var sameBody = tree.Filter;
        tree.Filter = (a, b) => !(IsScenery(a) && IsScenery(b)) && sameBody(a, b);
        ShrinkPairTable(tree);
    }

    private static bool IsScenery(IDynamicTreeProxy proxy) =>
        proxy is RigidBodyShape { RigidBody.Tag: PhysicsBody { IsStatic: true } };

    /// <summary>
    /// The engine's table starts at 16,384 slots and never shrinks below that, though a race keeps a few hundred
    /// pairs in it: walking it took about a sixth of a race's physics. The table is not public, so it is reached by
    /// its field; a version of the engine without it keeps its own size (the physics tests notice).
    /// </summary>
    private static void ShrinkPairTable(DynamicTree tree)
    {
        const BindingFlags fields = BindingFlags.NonPublic | BindingFlags.Public | BindingFlags.Instance;
        var table = typeof(DynamicTree).GetField("potentialPairs", fields)?.GetValue(tree);
        var slots = table?.GetType().GetField("Slots", fields);
        if (slots?.GetValue(table) is not Array current || current.Length <= PairTableSize || tree.HashSetInfo.Count > 0) return;
        slots.SetValue(table, Array.CreateInstance(current.GetType().GetElementType()!, PairTableSize));
    }
}
