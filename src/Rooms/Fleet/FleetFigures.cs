namespace Rooms.Fleet;

/// <summary>The fleet's figures from the directory: its live servers and their sums.</summary>
public sealed record FleetFigures(IReadOnlyList<FleetServer> Servers)
{
    public int Rooms => Servers.Sum(s => s.Rooms);
    public int Players => Servers.Sum(s => s.Players);
    public int Capacity => Servers.Sum(s => s.Capacity);
    public int Draining => Servers.Count(s => s.Draining);

    public static FleetFigures None { get; } = new([]);
}
