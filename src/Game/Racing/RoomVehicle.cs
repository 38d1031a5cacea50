using RacingKit;

namespace Game.Racing;

/// <summary>A room member's vehicle as the race labels it.</summary>
public readonly record struct RoomVehicle(VehicleController Vehicle, string Nickname, string? CountryCode);
