namespace Rooms.Fleet;

/// <summary>A room server as the directory lists it; <paramref name="Address"/> ("host:port") is also its name.</summary>
public sealed record FleetServer(string Address, string Version, int Rooms, int Players, int Capacity, bool Draining);
