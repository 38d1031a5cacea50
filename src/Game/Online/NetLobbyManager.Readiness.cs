using Engine;
using Game.Racing;
using RacingKit;
using Rooms;

namespace Game.Online;

// The deciding half of the lobby: the ready count, the local player's announcements, the master client's start
// rule, and the two lobby events (race start, finished report).
public sealed partial class NetLobbyManager
{
    /// <summary>Room event that starts the race; its payload is the track's scene name.</summary>
    public const byte StartRace_EventCode = 1;

    /// <summary>Room event of a finish; its payload is [player name, race time as text].</summary>
    public const byte PlayerFinished_EventCode = 2;

    /// <summary>Codes from this one up belong to nobody in the lobby and are ignored.</summary>
    public const byte FirstIgnoredEventCode = 99;

    /// <summary>Counts the players of the room whose "Lrdy" is true (0 outside a room).</summary>
    public void CheckLobbyPlayersReadyState()
    {
        playersReadyCount = 0;
        if (!Client.InRoom || Client.CurrentRoom is not { } room) return;
        foreach (var player in room.Players)
            if (IsTrue(player, NetRaceManager.PlayerProperty_LobbyReady_Key)) playersReadyCount++;
    }

    /// <summary>
    /// True when the player's property <paramref name="key"/> is present and true. Another player's value of
    /// another type counts as missing (reported once), so that one peer cannot stall the lobby of every client.
    /// </summary>
    private bool IsTrue(Player player, string key) => PeerValues.IsTrue(player, key, Log);

    protected override void OnUpdate()
    {
        LookAgainWhenAlone();
        try
        {
            FrameStep();
            _lastFrameFailure = null;
        }
        catch (RoomValueTypeException e)
        {
            // A property of another type stops this frame's step; it is reported once, not every frame.
            if (_lastFrameFailure == e.Message) return;
            _lastFrameFailure = e.Message;
            Log.Error("NetLobbyManager: " + e.Message);
        }
    }

    private string? _lastFrameFailure;

    // Senders whose finish this client has taken in the current race.
    private readonly HashSet<int> _finishedThisRace = [];

    /// <summary>The per-frame step: count, ready line, the master client's start rule, the local announcements.</summary>
    private void FrameStep()
    {
        CheckLobbyPlayersReadyState();
        if (onlineStarted || inPlay || !Client.InRoom || Client.CurrentRoom is not { } room) return;

        if (WaitPlayers is { IsDestroyed: false } line && !line.Object.IsDestroyed)
            line.Text = playersReadyCount + "/" + room.PlayerCount + " Players\nReady";
        else
            WaitPlayers = Host.FindWithTag("WaitPlayers")?.GetComponent<UiText>();

        if (Client.IsMasterClient && StartRuleHolds(Time.GameTime, room.PlayerCount))
        {
            onlineStarted = true;
            Log.Info("Starting Game!!!!!");
            SendReadyUpdate(ctrack);
        }

        Client.SetLocalPlayerProperties(new KeyValuePair<string, object?>[]
        {
            new("CountryCode", StoredCountryCode(Host)),
            new("opened", true),
            new(NetRaceManager.PlayerProperty_LobbyReady_Key, true),
        });
    }

    /// <summary>
    /// The master client's start rule at game time <paramref name="now"/>: enough time since <see cref="startTime"/>
    /// for the room's size, and every player ready (or at least two ready once the longest wait has passed).
    /// </summary>
    public bool StartRuleHolds(float now, int players)
    {
        bool timing = (now > startTime + gameDelay2 && players >= 2) || (now > startTime + gameDelay3 && players >= 3);
        bool ready = playersReadyCount == players || (playersReadyCount >= 2 && now > startTime + gameDelay2 + gameDelay3);
        return timing && ready;
    }

    /// <summary>The first two characters of the stored country code ("XX" when none is stored).</summary>
    public static string StoredCountryCode(EngineHost host)
    {
        var code = host.Settings.GetString("CountryCode", "XX");
        return code.Length > 2 ? code[..2] : code;
    }

    /// <summary>Sends the race start with the track's scene name to every player, this client included.</summary>
    public void SendReadyUpdate(string sceneName)
    {
        Log.Info("SendReadyUpdate: " + sceneName);
        Client.RaiseEvent(StartRace_EventCode, sceneName);
    }

    /// <summary>Sends a finish (name and race time) to every player, this client included.</summary>
    public void SendFinishedUpdate(string playerName, string time)
    {
        Log.Info("SendFinishedUpdate: " + playerName + " " + time);
        Client.RaiseEvent(PlayerFinished_EventCode, new[] { playerName ?? "", time ?? "" });
    }

    /// <summary>Marks the local player as not ready in the lobby.</summary>
    public void SetUnready() => Client.SetLocalPlayerProperty(NetRaceManager.PlayerProperty_LobbyReady_Key, false);

    /// <summary>True when no player of the room has an ad open (always outside a room).</summary>
    public bool ArePlayersReadyAdState()
    {
        if (!Client.InRoom || Client.CurrentRoom is not { } room) return true;
        foreach (var player in room.Players)
            if (IsTrue(player, "opened")) return false;
        return true;
    }

    /// <summary>True when every player of the room has "Rdy" true; false outside a room or in an empty one.</summary>
    public bool AllPlayersReadyToPlay()
    {
        if (!Client.InRoom || Client.CurrentRoom is not { } room || room.PlayerCount == 0) return false;
        foreach (var player in room.Players)
            if (!IsTrue(player, NetRaceManager.PlayerProperty_Ready_Key)) return false;
        return true;
    }

    /// <summary>
    /// The lobby's room events. A race start and a finished report carry a payload; the race coordinator's events
    /// of the same codes carry none, so a code 1 or 2 without payload is the coordinator's and is left to it.
    /// </summary>
    protected override void OnRoomEvent(RoomEvent roomEvent)
    {
        if (roomEvent.Code >= FirstIgnoredEventCode) return;
        Log.Info("EventCode:" + roomEvent.Code);
        switch (roomEvent.Code)
        {
            case PlayerFinished_EventCode when roomEvent.Payload != null:
            {
                var report = roomEvent.PayloadAs<string[]>();
                if (report.Length != 2)
                    throw new RoomValueTypeException($"payload of event {roomEvent.Code}", typeof(string[]), report);
                // A report speaks for its sender alone, once a race, under the sender's name in the room.
                if (!_finishedThisRace.Add(roomEvent.SenderActorNumber))
                {
                    Log.Warning($"NetLobbyManager: #{roomEvent.SenderActorNumber} reported a finish again; the first one stands.");
                    break;
                }
                var name = roomEvent.Sender?.Nickname is { Length: > 0 } nickname ? nickname : report[0];
                RaceManager.Of(Host)?.NetPlayerFinished(name, report[1]);
                break;
            }
            case StartRace_EventCode when roomEvent.Payload != null:
            {
                var scene = roomEvent.PayloadAs<string>();
                if (!Host.Scenes.Contains(scene))
                {
                    // A track this build does not have: the client stays in the lobby, still counting and announcing.
                    Log.Error($"The race starts on '{scene}', a track this game does not have; staying in the lobby.");
                    break;
                }
                inPlay = true;
                _finishedThisRace.Clear();
                PrepareRegistry();
                SceneLoader.LoadScene(Host, scene);
                break;
            }
        }
    }

    /// <summary>The lobby registry carries the local lobby player alone into the race, marked online.</summary>
    private void PrepareRegistry()
    {
        var registry = LobbyRegistry.Ensure(Host);
        registry.Clear();
        registry.IsOnline = true;
        if (NetLobbyPlayer.Instance is { IsDestroyed: false } player) registry.AddPlayer(player);
    }
}
