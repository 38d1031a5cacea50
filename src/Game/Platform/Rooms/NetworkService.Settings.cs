namespace Game.Platform.Rooms;

public sealed partial class NetworkService
{
    /// <summary>
    /// Connects to the room server of the game's configuration (<see cref="GameConfig.RoomServer"/>); with
    /// none configured, to the server on this machine, started inside the game when none answers there.
    /// </summary>
    public bool ConnectUsingSettings(string gameVersion, string nickname) =>
        Connect(GameConfig.Current.RoomServer, gameVersion, nickname);
}
