using Engine;

namespace Game.Platform.Ads;

/// <summary>The house interstitial network: cards load in a few frames and are closed by the player.</summary>
public sealed class HouseInterstitialClient : IInterstitialAdClient
{
    private readonly EngineHost _host;

    public HouseInterstitialClient(EngineHost host) => _host = host;

    /// <summary>Seconds a load takes.</summary>
    public float LoadTime { get; set; } = 0.1f;
    public float CloseDelay { get; set; } = 2f;
    public float AutoClose { get; set; } = 5f;

    /// <summary>When set, every load fails (tests and the "no ads" switch).</summary>
    public bool FailLoads { get; set; }

    public IInterstitialAd CreateInterstitial(string adUnitId) => new HouseInterstitial(this, _host, adUnitId);

    private sealed class HouseInterstitial : IInterstitialAd
    {
        private readonly HouseInterstitialClient _client;
        private readonly EngineHost _host;
        private bool _loaded;
        private bool _loading;
        private bool _shown;

        public HouseInterstitial(HouseInterstitialClient client, EngineHost host, string unitId)
        {
            _client = client;
            _host = host;
            UnitId = unitId;
        }

        public string UnitId { get; }
        public event Action? OnAdLoaded;
        public event Action<string>? OnAdFailedToLoad;
        public event Action? OnAdClosed;

        public void LoadAd(AdRequest request)
        {
            if (_loading || _loaded || _shown) return;
            _loading = true;
            // A failing network answers no faster than once a second, so that a retry on failure cannot spin.
            HouseAdDriver.Get(_host).Later(_client.FailLoads ? 1f : _client.LoadTime, () =>
            {
                _loading = false;
                if (_client.FailLoads || string.IsNullOrEmpty(UnitId)) { OnAdFailedToLoad?.Invoke("no ad available"); return; }
                _loaded = true;
                OnAdLoaded?.Invoke();
            });
        }

        public bool IsLoaded() => _loaded && !_shown;

        public void Show()
        {
            if (!IsLoaded()) return;
            _shown = true;
            var driver = HouseAdDriver.Get(_host);
            driver.Begin(new HouseAdShow(false, _client.AutoClose, _client.CloseDelay, _ => OnAdClosed?.Invoke()));
        }
    }
}
