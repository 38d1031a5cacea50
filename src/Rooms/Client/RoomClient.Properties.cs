using LiteNetLib.Utils;
using Rooms.Wire;

namespace Rooms;

// Player and room properties, and nicknames.
public sealed partial class RoomClient
{
    private readonly PendingPropertyWrites _ownWrites = new();
    private readonly PendingPropertyWrites _roomWrites = new();
    private readonly NetDataWriter _scratch = new(true, 64);

    /// <summary>
    /// Writes properties of the local player. A null value removes the key. The writes of one frame travel
    /// together at the next send tick; every client of the room, this one included, then raises
    /// <see cref="PlayerPropertiesChanged"/> and sees the new values (this client's table changes only then).
    /// Writing the value last written sends nothing. Throws <see cref="ArgumentException"/> for a value the
    /// service cannot carry.
    /// </summary>
    public bool SetLocalPlayerProperties(IEnumerable<KeyValuePair<string, object?>> properties)
    {
        var list = CheckedList(properties);
        if (State != ClientState.InRoom || LocalPlayer == null) return false;
        foreach (var (key, value) in list)
            if (!_ownWrites.Queue(key, value))
                // The server already has this value; a local-only change of the key (PropertyTable.SetLocal) gives way to it.
                LocalPlayer.Properties.Apply(key, value);
        return true;
    }

    /// <summary>Writes one property of the local player; see <see cref="SetLocalPlayerProperties"/>.</summary>
    public bool SetLocalPlayerProperty(string key, object? value) => SetLocalPlayerProperties([new(key, value)]);

    /// <summary>
    /// Asks to write another player's properties. The server allows a client to write only its own, so this
    /// is refused (<see cref="RequestRefused"/>) unless <paramref name="actorNumber"/> is the local player's.
    /// </summary>
    public bool SetPlayerProperties(int actorNumber, IEnumerable<KeyValuePair<string, object?>> properties)
    {
        if (LocalPlayer != null && actorNumber == LocalPlayer.ActorNumber) return SetLocalPlayerProperties(properties);
        var list = CheckedList(properties);
        if (State != ClientState.InRoom) return false;
        _transport.SendOtherPlayerProperties(actorNumber, list);
        return true;
    }

    /// <summary>Writes room properties (any player may); the same rules as <see cref="SetLocalPlayerProperties"/>, raising <see cref="RoomPropertiesChanged"/>.</summary>
    public bool SetRoomProperties(IEnumerable<KeyValuePair<string, object?>> properties)
    {
        var list = CheckedList(properties);
        if (State != ClientState.InRoom || CurrentRoom == null) return false;
        foreach (var (key, value) in list)
            if (!_roomWrites.Queue(key, value))
                CurrentRoom.Properties.Apply(key, value);
        return true;
    }

    /// <summary>Writes one room property; see <see cref="SetRoomProperties"/>.</summary>
    public bool SetRoomProperty(string key, object? value) => SetRoomProperties([new(key, value)]);

    /// <summary>Checks every key and value on the caller's thread so that nothing can fail later inside <see cref="Service"/>.</summary>
    private List<KeyValuePair<string, object?>> CheckedList(IEnumerable<KeyValuePair<string, object?>> properties)
    {
        ArgumentNullException.ThrowIfNull(properties);
        var list = new List<KeyValuePair<string, object?>>();
        foreach (var (key, value) in properties)
        {
            if (string.IsNullOrEmpty(key)) throw new ArgumentException("a property key may not be empty");
            CheckValue(value, $"property \"{key}\"");
            _scratch.Reset();
            _scratch.PutString(key);
            list.Add(new(key, RoomValues.Copy(value)));
        }
        return list;
    }

    private void CheckValue(object? value, string what)
    {
        RoomValues.Validate(value, what);
        _scratch.Reset();
        _scratch.PutValue(value);
    }

    /// <summary>Sends the property writes waiting for the tick (offline: they are applied and announced at the next service).</summary>
    private void FlushProperties()
    {
        if (State != ClientState.InRoom || LocalPlayer == null || CurrentRoom == null)
        {
            _ownWrites.DropPending();
            _roomWrites.DropPending();
            return;
        }
        if (_ownWrites.HasPending) _transport.SendPlayerProperties(LocalPlayer, _ownWrites.Take());
        if (_roomWrites.HasPending) _transport.SendRoomProperties(CurrentRoom, _roomWrites.Take());
    }

    private void ApplyPlayerProperties(Player player, List<KeyValuePair<string, object?>> list)
    {
        if (player.IsLocal) _ownWrites.Confirm(list);
        var keys = new List<string>(list.Count);
        foreach (var (key, value) in list)
        {
            player.Properties.Apply(key, value);
            if (!keys.Contains(key)) keys.Add(key);
        }
        Raise<Player, IReadOnlyList<string>>(PlayerPropertiesChanged, player, keys, nameof(PlayerPropertiesChanged));
    }

    private void ApplyRoomProperties(List<KeyValuePair<string, object?>> list)
    {
        _roomWrites.Confirm(list);
        var keys = new List<string>(list.Count);
        foreach (var (key, value) in list)
        {
            CurrentRoom!.Properties.Apply(key, value);
            if (!keys.Contains(key)) keys.Add(key);
        }
        Raise<IReadOnlyList<string>>(RoomPropertiesChanged, keys, nameof(RoomPropertiesChanged));
    }

    /// <summary>
    /// Sets this client's nickname; in a room every client then raises <see cref="PlayerNicknameChanged"/>.
    /// Outside a room it is used for the next room.
    /// </summary>
    public bool SetNickname(string nickname)
    {
        nickname ??= "";
        if (State == ClientState.Disconnected) { Nickname = nickname; return true; }
        CheckValue(nickname, "nickname");
        Nickname = nickname;
        _transport.SetNickname(nickname);
        return true;
    }

    /// <summary>
    /// Renames a player of the room. Only the local player may be renamed: for another player the request
    /// goes to the server, which refuses it (<see cref="RequestRefused"/>), and nothing changes.
    /// </summary>
    public bool SetNickname(Player player, string nickname)
    {
        ArgumentNullException.ThrowIfNull(player);
        if (player.IsLocal) return SetNickname(nickname);
        CheckValue(nickname ?? "", "nickname");
        if (State != ClientState.InRoom) return false;
        return _transport.RenamePlayer(player, nickname ?? "");
    }
}
