using Engine;
using Game.Racing;
using Game.Shell;

namespace Game.Tests.Racing;

/// <summary>The pre-race house ad and the pause panel share the "Cancel" key.</summary>
public sealed class AdCancelReviewTests : IDisposable
{
    private readonly RaceFixture _race = new();

    public void Dispose()
    {
        _race.Dispose();
    }

    [Fact]
    public void Cancel_DoesNotLeaveTheRacePaused_DuringThePreRaceAd()
    {
        _race.Host.PersistentScene.CreateObject("Ads").AddComponent<Ads>();
        _race.Host.RunSeconds(1); // the interstitial loads
        _race.AddPlayers((0, "Ann", 0, false));
        var manager = _race.Start(m => SettingsPanelBuilder.Build(_race.Host.ActiveScene));
        Assert.True(Ads.opened);
        _race.Host.RunSeconds(0.5);
        _race.Host.Input.ForceButton("Cancel", true); // the player tries to get rid of the ad
        _race.Host.RunFrame();
        _race.Host.Input.ForceButton("Cancel", false);
        _race.Host.RunSeconds(6); // the card closes by itself after five seconds
        Assert.False(Ads.opened);
        _race.Host.RunSeconds(5); // real time: game time may stand still here
        Assert.True(manager.IsPlaying, Settings.opened ? "the race waits behind the pause panel" : "the race never started");
    }
}
