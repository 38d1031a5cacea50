using Engine;

namespace RacingKit;

/// <summary>The slot through which lobby players and race scenes reach the online lobby manager.</summary>
public static class NetworkLobby
{
    /// <summary>The online lobby manager of the host running on this thread, or none offline.</summary>
    public static INetworkLobbyManager? Manager
    {
        get => EngineHost.CurrentOrNull is { } host ? Of(host) : null;
        set => HostServices.Current.Get<Slot>().Manager = value;
    }

    /// <summary>The online lobby manager of <paramref name="host"/>, or none offline.</summary>
    public static INetworkLobbyManager? Of(EngineHost host) => HostServices.Of(host).Find<Slot>()?.Manager;

    /// <summary>Puts <paramref name="manager"/> (or none) into the slot of <paramref name="host"/>.</summary>
    public static void Set(EngineHost host, INetworkLobbyManager? manager) => HostServices.Of(host).Get<Slot>().Manager = manager;

    /// <summary>The host's manager.</summary>
    private sealed class Slot
    {
        public INetworkLobbyManager? Manager;
    }
}
