/*
 * Plays a timed video ad through the host's shared HouseAdDriver: Initialize schedules readiness,
 * Show checks it, and the driver's update later delivers the result.
 */
using Engine;

namespace Game.Platform.Ads;

/// <summary>The house video network: ready once initialised, plays a short animation with a skip button.</summary>
public sealed class HouseVideoAdClient : IVideoAdClient
{
    private readonly EngineHost _host;
    private bool _initialised;
    private bool _ready;

    public HouseVideoAdClient(EngineHost host) => _host = host;

    public float Length { get; set; } = 4f;
    public float SkipDelay { get; set; } = 2f;

    /// <summary>When set, every show reports <see cref="ShowResult.Failed"/>.</summary>
    public bool FailShows { get; set; }

    public string? GameId { get; private set; }

    public void Initialize(string gameId, bool testMode)
    {
        if (_initialised) return;
        _initialised = true;
        GameId = gameId;
        // A null or empty id leaves the client unready for good, because the guard above ignores a
        // second call.
        HouseAdDriver.Get(_host).Later(0.2f, () => _ready = !string.IsNullOrEmpty(gameId));
    }

    public bool IsReady(string placementId) => _ready && placementId == "video";

    public void Show(string placementId, Action<ShowResult> onResult)
    {
        var driver = HouseAdDriver.Get(_host);
        if (!IsReady(placementId) || FailShows)
        {
            // Even with zero delay the callback waits in the driver's queue, so it runs after Show
            // has returned.
            driver.Later(0, () => onResult(ShowResult.Failed));
            return;
        }
        // With the defaults, a skip at 3 s of 4 reports Skipped; reaching 4 s reports Finished.
        driver.Begin(new HouseAdShow(true, Length, SkipDelay, skipped => onResult(skipped ? ShowResult.Skipped : ShowResult.Finished)));
    }
}
