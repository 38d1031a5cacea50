using Engine;

namespace RacingKit;

/// <summary>
/// Carries the lobby's players from the lobby scene into the race scene: one persistent object per game,
/// holding lobby player records, the online flag and the ways back to the lobby and the start screen.
/// </summary>
public sealed class LobbyRegistry : Component
{
    private readonly List<ILobbyPlayerRecord> _players = new();

    /// <summary>Name of the object that holds the registry.</summary>
    public const string ObjectName = "LobbyRegistry";

    /// <summary>Scene of the local lobby, loaded by <see cref="ReturnToLobby"/> after a local race.</summary>
    public string LobbySceneName = LobbyVehicles.LocalLobbySceneName;

    /// <summary>Scene of the online lobby, loaded by <see cref="ReturnToLobby"/> after an online race.</summary>
    public string OnlineLobbySceneName = "OnlineLobby";

    /// <summary>Scene loaded by <see cref="ReturnToStartScreen"/>.</summary>
    public string StartScreenSceneName = "StartScreen";

    /// <summary>True when the race was started from the online lobby.</summary>
    public bool IsOnline;

    /// <summary>The registry of the game running on this thread, or none before a lobby made one.</summary>
    public static LobbyRegistry? Instance => EngineHost.CurrentOrNull is { } host ? Of(host) : null;

    /// <summary>The registry of <paramref name="host"/>, or none before a lobby made one.</summary>
    public static LobbyRegistry? Of(EngineHost host) =>
        HostServices.Of(host).Find<Slot>()?.Registry is { IsDestroyed: false } r && r.Object != null && !r.Object.IsDestroyed ? r : null;

    /// <summary>The registry of <paramref name="host"/>, made on a persistent object when there is none.</summary>
    public static LobbyRegistry Ensure(EngineHost host)
    {
        var existing = Of(host);
        if (existing != null) return existing;
        existing = host.FindObjectOfType<LobbyRegistry>();
        if (existing != null) return HostServices.Of(host).Get<Slot>().Registry = existing;
        var obj = host.PersistentScene.CreateObject(ObjectName);
        return obj.AddComponent<LobbyRegistry>();
    }

    /// <summary>The records in the order they were added.</summary>
    public IReadOnlyList<ILobbyPlayerRecord> Players => _players;

    /// <summary>Number of records.</summary>
    public int Count => _players.Count;

    protected override void OnCreate()
    {
        var current = Of(Host);
        if (current != null && current != this)
        {
            // A lobby scene made a second registry: the first one keeps the players.
            Log.Warning("A second lobby registry was created; the first one stays.");
            SceneObject.Destroy(Object);
            return;
        }
        HostServices.Of(Host).Get<Slot>().Registry = this;
        SceneObject.DontDestroyOnLoad(Object);
    }

    protected override void OnDestroyed() => Forget();

    private void Forget()
    {
        var slot = HostServices.Of(Host).Get<Slot>();
        if (slot.Registry == this) slot.Registry = null;
    }

    /// <summary>The host's registry.</summary>
    private sealed class Slot
    {
        public LobbyRegistry? Registry;
    }

    /// <summary>Adds a record at the end of the table.</summary>
    public void AddPlayer(ILobbyPlayerRecord record)
    {
        ArgumentNullException.ThrowIfNull(record);
        _players.Add(record);
    }

    /// <summary>Removes a record; false when it was not in the table.</summary>
    public bool RemovePlayer(ILobbyPlayerRecord record) => _players.Remove(record);

    /// <summary>Removes every record.</summary>
    public void Clear() => _players.Clear();

    /// <summary>The first record whose <see cref="ILobbyPlayerRecord.Position"/> is <paramref name="position"/>, or none.</summary>
    public ILobbyPlayerRecord? GetPlayerAtPosition(int position)
    {
        foreach (var p in _players) if (p.Position == position) return p;
        return null;
    }

    /// <summary>The records sorted by position; records with equal positions keep their table order.</summary>
    public List<ILobbyPlayerRecord> PlayersByPosition()
    {
        // LINQ's OrderBy is a stable sort, which the equal-position rule needs.
        return _players.OrderBy(p => p.Position).ToList();
    }

    /// <summary>
    /// Back to the lobby after a race: runs the <see cref="KitHooks.ReturnToLobby"/> hook, then loads the online or local lobby
    /// scene through the scene loader (the start screen when that lobby scene does not exist). The records stay,
    /// so the lobby can show the last choice again.
    /// </summary>
    public void ReturnToLobby()
    {
        RunHook(KitHooks.Of(Host).ReturnToLobby, "the return-to-lobby hook");
        var lobby = IsOnline ? OnlineLobbySceneName : LobbySceneName;
        if (!Host.Scenes.Contains(lobby) && Host.Scenes.Contains(StartScreenSceneName))
        {
            // Better the start screen than staying in a finished race.
            Log.Error($"Lobby registry: the lobby scene '{lobby}' does not exist; going to '{StartScreenSceneName}' instead.");
            lobby = StartScreenSceneName;
        }
        SceneLoader.LoadScene(Host, lobby);
    }

    /// <summary>
    /// Back to the start screen: runs the <see cref="KitHooks.ReturnToStartScreen"/> hook, loads the start screen through the
    /// scene loader and removes the registry with its records.
    /// </summary>
    public void ReturnToStartScreen()
    {
        RunHook(KitHooks.Of(Host).ReturnToStartScreen, "the return-to-start-screen hook");
        IsOnline = false;
        SceneLoader.LoadScene(Host, StartScreenSceneName);
        _players.Clear();
        SceneObject.Destroy(Object);
        Forget();
    }

    private void RunHook(Action? hook, string name)
    {
        if (hook == null) return;
        try { hook(); }
        catch (Exception e) { Log.Error($"Lobby registry: {name} failed: {e.Message}"); }
    }
}
