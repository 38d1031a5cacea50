using System.Collections.Concurrent;
using System.Reflection;
using Engine;
using Rooms;

namespace Engine.Rooms;

/// <summary>
/// The scene side of a networked object: its view id, its owner (player, actor number, properties) and
/// whether this client owns it; remote calls by name to every client; and the observed components, which
/// write the object's stream at each send tick on the owner's client and read it on the others. Templates
/// may carry the view; network creation adds one when they do not. Observed are, unless set otherwise
/// before the view is bound, the components of the object that implement <see cref="IStreamObserver"/>, in
/// their order on the object, which is the same on every client because every copy comes from one template.
/// </summary>
public sealed class NetworkView : Component
{
    private static readonly ConcurrentDictionary<(Type, string), MethodInfo[]> RpcMethods = new();

    private NetworkService? _service;
    private bool _destroyedByService;

    /// <summary>The room service's record of the object; null until bound (and after it is gone).</summary>
    public NetworkObject? NetworkObject { get; private set; }

    /// <summary>The object's id, the same on every client; 0 until bound.</summary>
    public int ViewId => NetworkObject?.ViewId ?? 0;

    /// <summary>The actor number of the owner; 0 until bound.</summary>
    public int OwnerActorNumber => NetworkObject?.OwnerActorNumber ?? 0;

    /// <summary>The owner, while the room knows the player.</summary>
    public Player? Owner => NetworkObject?.Owner;

    /// <summary>True when this client owns the object (always, in offline mode).</summary>
    public bool IsMine => NetworkObject?.IsMine ?? false;

    /// <summary>The template name the object was created from.</summary>
    public string TemplateName => NetworkObject?.TemplateName ?? "";

    /// <summary>Components that write and read the object's stream, in order; filled at binding when empty.</summary>
    public List<IStreamObserver> ObservedComponents { get; } = [];

    /// <summary>The service that created the object.</summary>
    public NetworkService? Service => _service;

    /// <summary>The view of the object a component sits on (or of its nearest parent with one).</summary>
    public static NetworkView? Of(Component component) => component.GetComponentInParent<NetworkView>();

    internal void Bind(NetworkService service, NetworkObject obj)
    {
        _service = service;
        NetworkObject = obj;
        obj.Tag = this;
        if (ObservedComponents.Count == 0)
            foreach (var c in Object.Components)
                if (c is IStreamObserver observer) ObservedComponents.Add(observer);
        obj.Observers.Clear();
        obj.Observers.AddRange(ObservedComponents);
        obj.RpcReceived += OnRpc;
    }

    /// <summary>The room service removed the object; the scene copy goes at the end of the frame.</summary>
    internal void Release()
    {
        _destroyedByService = true;
        Unbind();
        SceneObject.Destroy(Object);
    }

    private void Unbind()
    {
        if (NetworkObject is not { } obj) return;
        obj.RpcReceived -= OnRpc;
        obj.Observers.Clear();
        if (obj.Tag == this) obj.Tag = null;
    }

    /// <summary>
    /// Calls the <see cref="NetworkRpcAttribute"/> method <paramref name="method"/> of this object's copy on
    /// every client of the room, this one included. False when the view is not bound or not in a room.
    /// </summary>
    public bool Rpc(string method, params object?[] args)
    {
        if (NetworkObject is not { } obj || _service == null) return false;
        return _service.Client.Rpc(obj, method, args);
    }

    private void OnRpc(RpcCall call)
    {
        if (IsDestroyed || Object == null) return;
        bool found = false;
        foreach (var component in Object.Components.ToArray())
        {
            foreach (var method in MethodsOf(component.GetType(), call.Method))
            {
                if (!TryBind(method, call, out var args)) continue;
                found = true;
                try { method.Invoke(component, args); }
                catch (TargetInvocationException e)
                {
                    Log.Error($"Remote call {call.Method} on {Object.Name} failed: {e.InnerException?.Message}");
                }
                break;
            }
        }
        if (!found)
            Log.Warning($"Remote call {call.Method} with {call.Args.Count} arguments from #{call.SenderActorNumber} has no matching method on {Object.Name}.");
    }

    private static MethodInfo[] MethodsOf(Type type, string name) => RpcMethods.GetOrAdd((type, name), static key =>
        key.Item1.GetMethods(BindingFlags.Instance | BindingFlags.Public | BindingFlags.NonPublic)
            .Where(m => m.Name == key.Item2 && m.IsDefined(typeof(NetworkRpcAttribute), inherit: true))
            .ToArray());

    private static bool TryBind(MethodInfo method, RpcCall call, out object?[] args)
    {
        var parameters = method.GetParameters();
        bool wantsCall = parameters.Length > 0 && parameters[^1].ParameterType == typeof(RpcCall);
        int count = parameters.Length - (wantsCall ? 1 : 0);
        args = new object?[parameters.Length];
        if (count != call.Args.Count) return false;
        for (int i = 0; i < count; i++)
        {
            var value = call.Args[i];
            var type = parameters[i].ParameterType;
            if (value == null ? type.IsValueType : !type.IsInstanceOfType(value)) return false;
            args[i] = value;
        }
        if (wantsCall) args[^1] = call;
        return true;
    }

    protected override void OnDestroyed()
    {
        var obj = NetworkObject;
        Unbind();
        // A copy of this client's object that the scene destroys (a scene change, the game's own destroy)
        // leaves the room too, so that no other client keeps a copy nobody drives.
        if (!_destroyedByService && obj is { IsDestroyed: false, IsMine: true }) _service?.Client.Destroy(obj);
        NetworkObject = null;
    }

    public override string ToString() => $"{Object?.Name}/view {ViewId}";
}
