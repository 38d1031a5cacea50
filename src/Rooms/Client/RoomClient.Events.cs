namespace Rooms;

// Room events and remote calls: messages to every client of the room, the sender included.
public sealed partial class RoomClient
{
    /// <summary>
    /// Sends a room event reliably to every player of the room, this client included (<see cref="EventReceived"/>).
    /// Nothing is kept for players who join later. Throws <see cref="ArgumentException"/> for a payload the service cannot carry.
    /// </summary>
    public bool RaiseEvent(byte code, object? payload)
    {
        CheckValue(payload, $"payload of event {code}");
        if (State != ClientState.InRoom || LocalPlayer == null) return false;
        _transport.RaiseEvent(code, payload);
        return true;
    }

    /// <summary>
    /// Calls <paramref name="method"/> on the object's copy on every client of the room, this one included,
    /// through <see cref="NetworkObject.RpcReceived"/>; the receivers learn the true sender from the server.
    /// Throws <see cref="ArgumentException"/> for arguments the service cannot carry.
    /// </summary>
    public bool Rpc(NetworkObject target, string method, params object?[] args)
    {
        ArgumentNullException.ThrowIfNull(target);
        ArgumentException.ThrowIfNullOrEmpty(method);
        args ??= [];
        if (args.Length > byte.MaxValue) throw new ArgumentException("too many arguments for a remote call");
        CheckValue(method, "remote-call name");
        for (int i = 0; i < args.Length; i++) CheckValue(args[i], $"argument {i} of {method}");
        if (State != ClientState.InRoom || target.IsDestroyed || LocalPlayer == null) return false;
        _transport.Rpc(target, method, args);
        return true;
    }

    private void DeliverRpc(NetworkObject target, RpcCall call)
    {
        var handlers = target.RpcHandlers;
        if (handlers == null) return;
        foreach (var d in handlers.GetInvocationList())
        {
            try { ((Action<RpcCall>)d)(call); }
            catch (Exception e) { Fail(e, $"remote call {call.Method}"); }
        }
    }
}
