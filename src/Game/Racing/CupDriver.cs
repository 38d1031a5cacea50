using System.Text.Json.Nodes;
using Engine;

namespace Game.Racing;

/// <summary>One driver of a cup: the name, the car (garage index), whether the player drives, points and places so far.</summary>
public sealed class CupDriver
{
    public required string Name { get; init; }
    public required int Vehicle { get; init; }
    public bool IsPlayer { get; init; }
    public int Points { get; set; }

    /// <summary>The place in each race run so far (0 when the driver did not finish it).</summary>
    public List<int> Places { get; init; } = new();
}
