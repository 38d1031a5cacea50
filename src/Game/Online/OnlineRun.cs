using Engine;
using Engine.Rooms;
using Game.Racing;
using Rooms;

namespace Game.Online;

/// <summary>
/// An online run from the command line: straight to the online lobby, the player's car driven by its AI with
/// autopilot, and the race's section of the report. The run's results are in once this client's race is over
/// and every driver still in the room has reported a finish (or the connection is gone), so that every
/// client of a race ends with the same result list.
/// </summary>
public sealed class OnlineRun : RoomBehaviour
{
    private readonly HashSet<int> _finished = [];

    /// <summary>Opens the online lobby with a watcher of the run.</summary>
    public static void Start(EngineHost host, bool autopilot)
    {
        QuickRace.Watch(host, "", autopilot);
        host.PersistentScene.CreateObject("OnlineRun").AddComponent<OnlineRun>();
        host.Scenes.LoadNow(OnlineSetup.OnlineLobbySceneName);
    }

    /// <summary>True once the run's online race is over for every driver in the room (see the class).</summary>
    public static bool ResultsIn(EngineHost host) => host.FindObjectOfType<OnlineRun>()?.ResultsAreIn == true;

    /// <summary>True once every member of the race's room, this client included, has reported its finish or left.</summary>
    public bool ResultsAreIn
    {
        get
        {
            if (_finished.Count == 0 || !Client.InRoom || Client.CurrentRoom is not { } room) return false;
            foreach (var player in room.Players)
                if (!_finished.Contains(player.ActorNumber)) return false;
            return true;
        }
    }

    protected override void OnRoomEvent(RoomEvent roomEvent)
    {
        if (roomEvent.Code == NetLobbyManager.PlayerFinished_EventCode && roomEvent.Payload is string[]) _finished.Add(roomEvent.SenderActorNumber);
    }

    protected override void OnJoinedRoom() => _finished.Clear();
}
