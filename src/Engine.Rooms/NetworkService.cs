using System.Collections.Concurrent;
using System.Net.Sockets;
using System.Numerics;
using Engine;
using Rooms;

namespace Engine.Rooms;

/// <summary>
/// The room service inside the engine: one <see cref="RoomClient"/> per host, serviced at the start of
/// every frame on the main loop (so its notifications reach the components there, before their updates),
/// network creation through the resource store's templates, the scene copies of networked objects and,
/// when the game names no server, a room server inside the game on loopback.
/// </summary>
public sealed class NetworkService : EngineSystem
{
    private readonly ConcurrentQueue<string> _serverLog = new();
    private readonly Queue<string> _failures = new();
    private string _target = "";

    /// <summary>A service with a client of the given settings.</summary>
    public NetworkService(RoomClientSettings? settings = null)
    {
        Client = new RoomClient(settings);
        Client.ObjectInstantiated += OnObjectInstantiated;
        Client.ObjectDestroyed += OnObjectDestroyed;
        Client.Disconnected += OnDisconnected;
        Client.HandlerFailed += (e, what) => Host?.Log.Error($"Room service: {what} failed: {e.Message}");
        Client.RequestRefused += r => Host?.Log.Warning($"Room service refused {r.Request}: {r.Message}");
    }

    /// <summary>The host's service, added on first use.</summary>
    public static NetworkService Of(EngineHost host) => host.GetSystem<NetworkService>() ?? host.AddSystem(new NetworkService());

    /// <summary>The client; subscribe to its notifications (they arrive on the main loop) or use <see cref="RoomBehaviour"/>.</summary>
    public RoomClient Client { get; }

    /// <summary>The room server this game started on loopback, when it did.</summary>
    public RoomServer? EmbeddedServer { get; private set; }

    /// <summary>Port of the server on this machine, used when the game names no server.</summary>
    public int LocalPort { get; set; } = RoomServerOptions.DefaultPort;

    /// <summary>Template names the server started inside the game accepts for network creation ("Prefix*" for a prefix).</summary>
    public List<string> NetworkTemplates { get; } = ["NetLobbyPlayer", "NCar*"];

    /// <summary>The game's rules for the server started inside the game (who raises which event, creations per match).</summary>
    public RoomRules ServerRules { get; set; } = RoomRules.None;

    /// <summary>
    /// Raised on the main loop with a text for the player when no room server could be reached (or its
    /// address is not valid); the game offers the offline mode then. <see cref="RoomClient.Disconnected"/> is raised as well.
    /// </summary>
    public event Action<string>? CannotConnect;

    /// <summary>
    /// Connects to the room server at <paramref name="address"/> ("host:port", or "host" for the default
    /// port). With no address the server on this machine is used, and started inside the game when no other
    /// process holds its port, so that two game windows on one machine can race.
    /// </summary>
    public bool Connect(string? address, string gameVersion, string nickname)
    {
        if (Client.State != ClientState.Disconnected) return false;
        string host;
        int port;
        if (string.IsNullOrWhiteSpace(address))
        {
            (host, port) = ("127.0.0.1", LocalPort);
            EnsureEmbeddedServer(port);
        }
        else if (!TryParseAddress(address, out host, out port))
        {
            Fail($"cannot connect: the room server address '{address}' is not host:port");
            return false;
        }
        _target = $"{host}:{port}";
        if (Client.Connect(host, port, gameVersion, nickname)) return true;
        Fail($"cannot connect to the room server at {_target}");
        return false;
    }

    /// <summary>Runs the client without a server, with a local room (player number 0, master client).</summary>
    public bool StartOffline(string nickname) => Client.StartOffline(nickname);

    /// <summary>Reads "host:port" or "host"; false for anything else.</summary>
    public static bool TryParseAddress(string address, out string host, out int port)
    {
        address = address.Trim();
        port = RoomServerOptions.DefaultPort;
        int colon = address.LastIndexOf(':');
        host = colon < 0 ? address : address[..colon];
        if (colon >= 0 && (!int.TryParse(address[(colon + 1)..], out port) || port is < 1 or > 65535)) return false;
        return host.Length > 0 && !host.Contains(':') && !host.Any(char.IsWhiteSpace);
    }

    private void EnsureEmbeddedServer(int port)
    {
        if (EmbeddedServer != null) return;
        // The same names a standalone server accepts by default, so that what works here works there.
        var templates = new List<string>(NetworkTemplates);
        var server = new RoomServer(new RoomServerOptions
        {
            BindAddress = "127.0.0.1",
            Port = port,
            Templates = templates,
            Rules = ServerRules,
            Log = _serverLog.Enqueue,
        });
        try
        {
            server.Start();
            EmbeddedServer = server;
            Host?.Log.Info($"Room service: started a room server inside the game on 127.0.0.1:{server.Port}");
        }
        catch (SocketException)
        {
            // Another game window or a standalone server holds the port: use that one.
            server.Dispose();
        }
    }

    private void Fail(string message)
    {
        Host?.Log.Warning($"Room service: {message}");
        _failures.Enqueue(message);
    }

    private void OnDisconnected(DisconnectCause cause)
    {
        if (cause is DisconnectCause.ServerUnreachable or DisconnectCause.IncompatibleProtocol or DisconnectCause.InvalidRequest or DisconnectCause.ServerFull)
        {
            var message = cause switch
            {
                DisconnectCause.ServerUnreachable => $"cannot connect to the room server at {_target}: no answer",
                DisconnectCause.ServerFull => $"cannot connect to the room server at {_target}: it is full",
                _ => $"cannot connect to the room server at {_target}: the connection was refused ({cause})",
            };
            Host?.Log.Warning($"Room service: {message}");
            RaiseCannotConnect(message);
        }
        else if (cause != DisconnectCause.DisconnectByClient) Host?.Log.Warning($"Room service: disconnected ({cause})");
    }

    private void RaiseCannotConnect(string message)
    {
        if (CannotConnect == null) return;
        foreach (var d in CannotConnect.GetInvocationList())
        {
            try { ((Action<string>)d)(message); }
            catch (Exception e) { Host?.Log.Error($"Room service: a cannot-connect handler failed: {e.Message}"); }
        }
    }

    /// <summary>Services the client: notifications, property writes and streams of this frame.</summary>
    protected override void OnFrameBegin()
    {
        while (_serverLog.TryDequeue(out var line)) Host.Log.Info($"Room server: {line}");
        while (_failures.TryDequeue(out var failure)) RaiseCannotConnect(failure);
        Client.Service();
    }

    // ---- Network creation ----

    /// <summary>
    /// Creates an object on every client of the room from the template <paramref name="templateName"/> of the
    /// resource store, at a pose, in interest group <paramref name="group"/>; returns this client's copy, or
    /// none (logged) when the template is missing, the copy cannot be built or the client is not in a room.
    /// </summary>
    public NetworkView? Instantiate(string templateName, Vector3 position, Quaternion rotation, byte group = 0)
    {
        if (string.IsNullOrEmpty(templateName))
        {
            Host.Log.Error("Room service: network creation needs a template name.");
            return null;
        }
        var template = Host.Resources.Load<ObjectTemplate>(templateName);
        if (template == null)
        {
            Host.Log.Error($"Room service: no template '{templateName}' to create over the network.");
            return null;
        }
        if (!Client.InRoom)
        {
            Host.Log.Warning($"Room service: '{templateName}' cannot be created outside a room.");
            return null;
        }
        var obj = Client.Instantiate(templateName, position.ToNet(), rotation.ToNet(), group);
        if (obj == null) return null;
        var view = BuildCopy(obj, template);
        if (view == null) Client.Destroy(obj);
        return view;
    }

    /// <summary>Removes this client's object from every client, its scene copy included.</summary>
    public bool Destroy(NetworkView view)
    {
        if (view.NetworkObject is not { IsMine: true } obj) return false;
        Client.Destroy(obj);
        view.Release();
        return true;
    }

    /// <summary>The scene copy of a networked object, when it has one.</summary>
    public NetworkView? GetView(int viewId) => Client.GetObject(viewId)?.Tag as NetworkView;

    private void OnObjectInstantiated(NetworkObject obj)
    {
        var template = Host.Resources.Load<ObjectTemplate>(obj.TemplateName);
        if (template == null)
        {
            Host.Log.Error($"Room service: {obj} arrived, but this game has no template '{obj.TemplateName}'.");
            return;
        }
        BuildCopy(obj, template);
    }

    private NetworkView? BuildCopy(NetworkObject obj, ObjectTemplate template)
    {
        SceneObject scene;
        try
        {
            scene = Host.Instantiate(template, obj.Position.ToEngine(), obj.Rotation.ToEngine());
        }
        catch (Exception e)
        {
            Host.Log.Error($"Room service: building '{obj.TemplateName}' failed: {e.Message}");
            return null;
        }
        var view = scene.GetComponent<NetworkView>() ?? scene.AddComponent(new NetworkView());
        view.Bind(this, obj);
        return view;
    }

    private void OnObjectDestroyed(NetworkObject obj)
    {
        if (obj.Tag is NetworkView view && !view.IsDestroyed) view.Release();
    }

    public override void Dispose()
    {
        Client.Dispose();
        EmbeddedServer?.Dispose();
        EmbeddedServer = null;
    }
}
