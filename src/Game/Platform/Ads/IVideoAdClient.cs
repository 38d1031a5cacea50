namespace Game.Platform.Ads;

/// <summary>A video network's client: initialised once with a game identifier, shows placements.</summary>
public interface IVideoAdClient
{
    /// <summary>Prepares the client for a game; placements become ready some time later.</summary>
    void Initialize(string gameId, bool testMode);

    /// <summary>True when the placement can be shown now.</summary>
    bool IsReady(string placementId);

    /// <summary>Shows the placement; <paramref name="onResult"/> runs on the main loop when it ends.</summary>
    void Show(string placementId, Action<ShowResult> onResult);
}
