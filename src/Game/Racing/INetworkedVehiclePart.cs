using Engine;
using Game.Country;
using RacingKit;

namespace Game.Racing;

/// <summary>A component of a vehicle that only works over the room service; a local race switches it off.</summary>
public interface INetworkedVehiclePart
{
}
