/*
 * Checks what a seated client asks for, updates the room's state and relays the result to its
 * members. Most handlers take the same path: confirm the client has a room and a seat, test limits
 * and ownership, then either Refuse with a reason or change the state and call SendToRoom. Streams
 * go another way: HandleStream filters a batch into the shared _relay, QueueStream packs the
 * written relay into a bundle for each receiver, and FlushAllStreams sends what waits. _batch,
 * _relay and _writer are reused between messages, so one stream must be fully queued before the
 * next is read.
 */
using LiteNetLib;
using LiteNetLib.Utils;
using System.Text;
using Rooms.Server;
using Rooms.Wire;

namespace Rooms;

// What happens inside a room: properties, nicknames, events, networked objects, remote calls and streams.
public sealed partial class RoomServer
{
    /// <summary>
    /// Read into again for each incoming stream, so nothing may hold on to its contents after
    /// HandleStream returns.
    /// </summary>
    private readonly StreamBatchMessage _batch = new();
    private readonly StreamRelayMessage _relay = new();
    /// <summary>
    /// Members whose bundle has been started since the last FlushAllStreams. A member can be in it
    /// twice when a full bundle went out early; the second visit finds nothing pending.
    /// </summary>
    private readonly List<ServerMember> _streamsWaiting = [];
    private long _nextStreamFlush;

    /// <summary>
    /// A size used for the table limit: key bytes, 3 more, then the value. The key score with an
    /// int counts 5 + 3 + 4 = 12, and name with the string Ann counts 4 + 3 + 3 + 2 = 12.
    /// ApplyToTable adds and subtracts with this same formula, so a change here must hold for both.
    /// </summary>
    private static int PropertyBytes(string key, object value) => Encoding.UTF8.GetByteCount(key) + 3 + value switch
    {
        string s => Encoding.UTF8.GetByteCount(s) + 2,
        string[] a => 1 + a.Sum(s => Encoding.UTF8.GetByteCount(s) + 2),
        bool or byte => 1,
        _ => 4,
    };

    /// <summary>Checks one value against the size limits; null when it passes, otherwise the reason.</summary>
    private string? CheckValue(object? value)
    {
        // Lengths are counted in characters, not bytes, and a value exactly at the limit passes.
        // Null passes too, since in an update it means removal.
        switch (value)
        {
            case string s when s.Length > _options.MaxStringLength: return $"string of {s.Length} characters";
            case string[] a when a.Length > _options.MaxArrayLength: return $"array of {a.Length} strings";
            case string[] a:
                foreach (var s in a)
                    if (s.Length > _options.MaxStringLength) return $"string of {s.Length} characters";
                return null;
            default: return null;
        }
    }

    /// <summary>
    /// Applies an update to a table when the whole update passes the limits; otherwise refuses it and
    /// changes nothing. Returns true when applied.
    /// </summary>
    private bool ApplyToTable(ServerClient client, MessageKind kind, Dictionary<string, object> table, ref int tableBytes,
        List<KeyValuePair<string, object?>> update, bool playerTable)
    {
        // An empty update is dropped without a refusal; the false return also keeps the callers
        // from announcing it.
        if (update.Count == 0) return false;
        // Each entry is checked before anything is counted, including one that a later entry for
        // the same key replaces.
        foreach (var (key, value) in update)
        {
            if (key.Length == 0 || key.Length > _options.MaxKeyLength)
            {
                Refuse(client, kind, RefusalReason.TooLarge, $"bad key of {key.Length} characters");
                return false;
            }
            // Only player tables guard this key, because AddMember fills it in; in the room's
            // table it is an ordinary key.
            if (playerTable && key == Protocol.PlayerNumberKey)
            {
                Refuse(client, kind, RefusalReason.Forbidden, $"\"{key}\" is kept by the server");
                return false;
            }
            if (CheckValue(value) is { } problem)
            {
                Refuse(client, kind, RefusalReason.TooLarge, $"\"{key}\": {problem}");
                return false;
            }
        }
        // The table as it will be: a key named more than once ends with its last value, so that is the one counted.
        int bytes = tableBytes;
        int count = table.Count;
        var seen = new HashSet<string>(StringComparer.Ordinal);
        // Going backwards meets the last value of a key first, and seen skips the earlier ones. If
        // score is stored as an int and the update sets it to 5 and then to null, the null takes
        // off 12 bytes and one property, and the 5 is not counted.
        for (int i = update.Count - 1; i >= 0; i--)
        {
            var (key, value) = update[i];
            if (!seen.Add(key)) continue;
            if (table.TryGetValue(key, out var old))
            {
                bytes -= PropertyBytes(key, old);
                count--;
            }
            if (value != null)
            {
                bytes += PropertyBytes(key, value);
                count++;
            }
        }
        // The limits apply to the finished table, so a full table can still swap one key for
        // another in a single update.
        if (count > _options.MaxPropertiesPerTable)
        {
            Refuse(client, kind, RefusalReason.TooMany, $"more than {_options.MaxPropertiesPerTable} properties");
            return false;
        }
        if (bytes > _options.MaxTableBytes)
        {
            Refuse(client, kind, RefusalReason.TooLarge, $"properties of more than {_options.MaxTableBytes} bytes");
            return false;
        }
        // Goes forwards so that the last value of a repeated key wins, in agreement with the count
        // above.
        foreach (var (key, value) in update)
        {
            if (value is null) table.Remove(key);
            else table[key] = value;
        }
        tableBytes = bytes;
        return true;
    }

    /// <summary>
    /// Players may write only their own table. The update is relayed as it was sent, nulls and
    /// repeated keys included, so receivers must apply it in order to end with the same table.
    /// </summary>
    private void SetPlayerProperties(ServerClient client, SetPlayerPropertiesRequest request)
    {
        const MessageKind kind = MessageKind.SetPlayerProperties;
        if (client.Room is not { } room || client.Member is not { } member)
        {
            Refuse(client, kind, RefusalReason.NotInRoom, "not in a room");
            return;
        }
        if (request.TargetActor != member.Actor)
        {
            Refuse(client, kind, RefusalReason.NotOwner, $"#{member.Actor} may not write the properties of #{request.TargetActor}");
            return;
        }
        if (!ApplyToTable(client, kind, member.Properties, ref member.TableBytes, request.Properties, playerTable: true)) return;
        SendToRoom(room, new PlayerPropertiesChangedMessage { Actor = member.Actor, Properties = request.Properties });
    }

    /// <summary>
    /// Open to each member of the room, not just the master. TableBytes goes by reference so that
    /// it changes together with the table.
    /// </summary>
    private void SetRoomProperties(ServerClient client, SetRoomPropertiesRequest request)
    {
        const MessageKind kind = MessageKind.SetRoomProperties;
        if (client.Room is not { } room || client.Member is not { } member)
        {
            Refuse(client, kind, RefusalReason.NotInRoom, "not in a room");
            return;
        }
        if (!ApplyToTable(client, kind, room.Properties, ref room.TableBytes, request.Properties, playerTable: false)) return;
        room.PropertiesVersion++;
        SendToRoom(room, new RoomPropertiesChangedMessage { Sender = member.Actor, Properties = request.Properties });
    }

    private void SetNickname(ServerClient client, SetNicknameRequest request)
    {
        const MessageKind kind = MessageKind.SetNickname;
        // Limits the raw text before cleaning; the nickname's own limit is applied by Clean and
        // UniqueNickname.
        if (request.Nickname.Length > _options.MaxNameLength)
        {
            Refuse(client, kind, RefusalReason.TooLarge, "nickname too long");
            return;
        }
        var nickname = Nicknames.Clean(request.Nickname, _options.MaxNicknameLength);
        if (client.Room is not { } room || client.Member is not { } member)
        {
            // Outside a room the nickname is kept for the next room.
            client.Nickname = nickname;
            return;
        }
        if (request.TargetActor != member.Actor)
        {
            Refuse(client, kind, RefusalReason.NotOwner, $"#{member.Actor} may not rename #{request.TargetActor}");
            return;
        }
        // The result can differ from what was asked for when another seat has that nickname. The
        // message therefore carries the final nickname and goes to the requester as well.
        client.Nickname = member.Nickname = UniqueNickname(room, nickname, except: member);
        SendToRoom(room, new NicknameChangedMessage { Actor = member.Actor, Nickname = member.Nickname });
    }

    private void RaiseEvent(ServerClient client, RaiseEventRequest request, int payloadBytes)
    {
        const MessageKind kind = MessageKind.RaiseEvent;
        if (client.Room is not { } room || client.Member is not { } member)
        {
            Refuse(client, kind, RefusalReason.NotInRoom, "not in a room");
            return;
        }
        if (payloadBytes > _options.MaxPayloadBytes || CheckValue(request.Payload) is not null)
        {
            Refuse(client, kind, RefusalReason.TooLarge, $"event payload of {payloadBytes} bytes");
            return;
        }
        // The event rules run only after the size checks; a null answer lets the event through,
        // anything else holds the reason and text of the refusal.
        if (CheckEvent(room, member, request.Code, request.Payload) is { } refusal)
        {
            Refuse(client, kind, refusal.Reason, refusal.Text);
            return;
        }
        // To everybody in the room, the sender included; nothing is kept for later joiners.
        SendToRoom(room, new EventRelayMessage { Sender = member.Actor, Code = request.Code, Payload = request.Payload });
    }

    private void Instantiate(ServerClient client, InstantiateRequest request)
    {
        const MessageKind kind = MessageKind.Instantiate;
        if (client.Room is not { } room || client.Member is not { } member)
        {
            Refuse(client, kind, RefusalReason.NotInRoom, "not in a room");
            return;
        }
        string? problem = null;
        // The view id cases below set only the problem and keep this reason; the other cases
        // replace it.
        var reason = RefusalReason.Forbidden;
        // Each actor has its own block of view ids, and the first id of a block is not usable. If
        // ViewIdsPerActor were 1000, actor 3 could use 3001 to 3999 but not 3000. This keeps two
        // clients from choosing the same id without asking the server.
        if (request.TemplateName.Length > _options.MaxNameLength || !_templates.Contains(request.TemplateName))
            (problem, reason) = ($"template \"{Shorten(request.TemplateName)}\" is not registered", RefusalReason.UnknownTemplate);
        else if (request.ViewId / Protocol.ViewIdsPerActor != member.Actor || request.ViewId % Protocol.ViewIdsPerActor == 0)
            problem = $"view id {request.ViewId} is outside the range of #{member.Actor}";
        else if (room.Objects.ContainsKey(request.ViewId))
            problem = $"view id {request.ViewId} is in use";
        else if (member.ObjectCount >= _options.MaxObjectsPerPlayer)
            (problem, reason) = ($"more than {_options.MaxObjectsPerPlayer} objects", RefusalReason.TooMany);
        else if (room.Objects.Count >= MaxObjectsPerRoom(_options))
            (problem, reason) = ($"more than {MaxObjectsPerRoom(_options)} objects in the room", RefusalReason.TooMany);
        bool forMatch = false;
        // Asked only when the general checks have passed; otherwise forMatch stays false.
        if (problem == null && CheckCreation(room, member, request.TemplateName, out forMatch) is { } refusal)
            (reason, problem) = refusal;
        // After a refusal the client is told to destroy its copy, except when the id is in use:
        // that message would then remove the object that rightly holds the id.
        if (problem != null)
        {
            Refuse(client, kind, reason, problem);
            // The creator made its copy already; this takes it back.
            if (!room.Objects.ContainsKey(request.ViewId)) Send(client, new DestroyedMessage { ViewId = request.ViewId });
            return;
        }
        var obj = new ServerObject
        {
            ViewId = request.ViewId, Owner = member.Actor, Template = request.TemplateName,
            Position = request.Position, Rotation = request.Rotation, Group = request.Group, ForMatch = forMatch,
        };
        room.Objects[obj.ViewId] = obj;
        // Once true it stays true here, whatever kind of object is made next.
        room.MatchObjectsMade |= forMatch;
        // Kept in step with Objects: Destroy lowers it again, which frees a place under
        // MaxObjectsPerPlayer.
        member.ObjectCount++;
        SendToRoom(room, new InstantiatedMessage
        {
            Object = new ObjectData
            {
                ViewId = obj.ViewId, OwnerActorNumber = obj.Owner, TemplateName = obj.Template,
                Position = obj.Position, Rotation = obj.Rotation, Group = obj.Group,
            },
        }, except: member);
    }

    /// <summary>
    /// Keeps text sent by a client from filling refusal messages: 100 characters become the first
    /// 64 and an ellipsis.
    /// </summary>
    private static string Shorten(string s) => s.Length <= 64 ? s : s[..64] + "…";

    private void Destroy(ServerClient client, int viewId)
    {
        const MessageKind kind = MessageKind.Destroy;
        if (client.Room is not { } room || client.Member is not { } member)
        {
            Refuse(client, kind, RefusalReason.NotInRoom, "not in a room");
            return;
        }
        if (!room.Objects.TryGetValue(viewId, out var obj))
        {
            // Already gone (its creation was refused, or a cleanup crossed the request): nothing to tell.
            return;
        }
        // Only the owner may destroy an object; being master gives no right to it.
        if (obj.Owner != member.Actor)
        {
            Refuse(client, kind, RefusalReason.NotOwner, $"#{member.Actor} does not own view {viewId}");
            return;
        }
        room.Objects.Remove(viewId);
        member.ObjectCount--;
        SendToRoom(room, new DestroyedMessage { ViewId = viewId }, except: member);
    }

    /// <summary>
    /// The server does not run the call; it checks it and passes it on to the room. Nothing is
    /// stored, so players who join later do not receive it.
    /// </summary>
    private void Rpc(ServerClient client, RpcRequest request, int bytes)
    {
        const MessageKind kind = MessageKind.Rpc;
        if (client.Room is not { } room || client.Member is not { } member)
        {
            Refuse(client, kind, RefusalReason.NotInRoom, "not in a room");
            return;
        }
        // The object is needed for more than its existence: MayCall and the refusal text both use
        // it.
        if (!room.Objects.TryGetValue(request.ViewId, out var target))
        {
            Refuse(client, kind, RefusalReason.NotFound, $"no view {request.ViewId}");
            return;
        }
        // The whole message and each argument have their own limits, so a small call can still
        // fail for one long string.
        if (request.Method.Length == 0 || request.Method.Length > _options.MaxNameLength || bytes > _options.MaxPayloadBytes
            || Array.Exists(request.Args, a => CheckValue(a) is not null))
        {
            Refuse(client, kind, RefusalReason.TooLarge, "remote call too large");
            return;
        }
        if (!MayCall(room, member, target, request.Method))
        {
            Refuse(client, kind, RefusalReason.NotOwner, $"#{member.Actor} may not call \"{Shorten(request.Method)}\" on view {request.ViewId} of #{target.Owner}");
            return;
        }
        SendToRoom(room, new RpcRelayMessage { Sender = member.Actor, ViewId = request.ViewId, Method = request.Method, Args = request.Args });
    }

    private void SetInterestGroup(ServerClient client, SetInterestGroupRequest request)
    {
        // Group 0 stands for no group, as HandleStream treats its objects as ungrouped, so it
        // cannot be switched on or off.
        if (client.Member is not { } member || request.Group == 0) return;
        // Groups are kept as bits, 64 to a word: group 130 is word 130 >> 6 = 2, bit 130 & 63 = 2.
        // The constant must be a ulong, since an int shift would wrap at 32.
        ulong bit = 1UL << (request.Group & 63);
        if (request.Enabled) member.Groups[request.Group >> 6] |= bit;
        else member.Groups[request.Group >> 6] &= ~bit;
    }

    private void HandleStream(ServerClient client, WireReader r)
    {
        // The message is read to its end before the room check, so malformed data is noticed even
        // from a client without a room. A well-formed stream from such a client is dropped without
        // a refusal.
        _batch.Read(r);
        r.ExpectEnd();
        if (client.Room is not { } room || client.Member is not { } member) return;
        var items = _relay.Items;
        items.Items.Clear();
        items.Source = _batch.Items.Source;
        bool grouped = false;
        foreach (var item in _batch.Items.Items)
        {
            if (!room.Objects.TryGetValue(item.ViewId, out var obj)) continue; // destroyed meanwhile
            // One foreign view ends the whole batch, including items already accepted. Nothing has
            // been queued yet, because sending starts only after this loop.
            if (obj.Owner != member.Actor)
            {
                Offence(client, $"stream for view {item.ViewId} it does not own");
                return;
            }
            if (item.Length > _options.MaxStreamBytesPerObject)
            {
                Offence(client, $"stream of {item.Length} bytes");
                return;
            }
            grouped |= obj.Group != 0;
            items.Items.Add(item);
        }
        if (items.Items.Count == 0) return;
        _relay.Sender = member.Actor;
        _relay.Tick = _batch.Tick;
        _relay.Timestamp = _batch.Timestamp;
        // Without groups all receivers get the same content, so the relay is written once and
        // those bytes are queued for each of them.
        if (!grouped)
        {
            _writer.Put(_relay);
            foreach (var m in room.Members)
                if (m.Client != null && m != member) QueueStream(m);
            return;
        }
        // Some objects stream to an interest group: each receiver gets only the groups it listens to.
        var all = items.Items.ToArray();
        foreach (var m in room.Members)
        {
            if (m.Client == null || m == member) continue;
            // This is the relay's own list, refilled for each receiver, which is why the full set
            // was copied to all first. The lookup below cannot miss, because each item's object
            // was found in the loop above and none is removed in between.
            items.Items.Clear();
            foreach (var item in all)
                if (m.Receives(room.Objects[item.ViewId].Group)) items.Items.Add(item);
            if (items.Items.Count == 0) continue;
            _writer.Put(_relay);
            QueueStream(m);
        }
    }

    /// <summary>Adds the relay in <see cref="_writer"/> to the receiver's bundle; a full bundle goes at once.</summary>
    private void QueueStream(ServerMember to)
    {
        // Streams travel sequenced, which the transport does not split: a bundle stays within one datagram.
        int maxBundle = to.Client!.Peer.GetMaxSinglePacketSize(DeliveryMethod.Sequenced);
        // The smallest bundle is one byte of message kind, a two-byte length and the relay. With a
        // limit of 1000 bytes, a relay of 997 still fits.
        if (1 + 2 + _writer.Length > maxBundle)
        {
            // Only a sender that ignores the packet size gets here; its stream is not passed on.
            Log($"a stream relay of {_writer.Length} bytes does not fit a packet to {to.Nickname}");
            return;
        }
        var bundle = to.PendingStreams ??= new NetDataWriter(true, 256);
        // Flushes before appending when the relay would not fit. With a limit of 1000, a bundle of
        // 700 and a relay of 300 need 1002, so the 700 go now and a new bundle of 303 begins.
        if (to.PendingCount > 0 && bundle.Length + 2 + _writer.Length > maxBundle) FlushStreams(to);
        // Holds for a first bundle and also right after the flush above. The buffer is reset here
        // and not in FlushStreams, so it is reused from bundle to bundle.
        if (to.PendingCount == 0)
        {
            bundle.Reset();
            bundle.Put((byte)MessageKind.StreamBundle);
            _streamsWaiting.Add(to);
        }
        // The length in front of each relay lets the receiver split the bundle again. It fits a
        // ushort because the bundle stays within one datagram.
        bundle.Put((ushort)_writer.Length);
        bundle.Put(_writer.Data, 0, _writer.Length);
        to.PendingCount++;
    }

    private void FlushStreams(ServerMember to)
    {
        if (to.PendingCount == 0 || to.PendingStreams is not { } bundle) return;
        // Cleared before sending, so a bundle that fails, or whose receiver has left since, is
        // dropped and not tried again.
        to.PendingCount = 0;
        if (to.Client == null) return;
        var (channel, method) = Delivery.Of(MessageKind.StreamBundle);
        try
        {
            to.Client.Peer.Send(bundle.Data, 0, bundle.Length, channel, method);
            _messagesOut++;
        }
        catch (Exception e) when (e is TooBigPacketException or InvalidOperationException)
        {
            // The receiver's loss of one bundle, never a fault of whoever sent the streams in it.
            Log($"streams to {to.Nickname} not sent: {e.Message}");
        }
    }

    /// <summary>Sends every waiting bundle.</summary>
    private void FlushAllStreams()
    {
        // FlushStreams does not touch this list, so it can be walked directly and cleared
        // afterwards.
        foreach (var m in _streamsWaiting) FlushStreams(m);
        _streamsWaiting.Clear();
    }
}
