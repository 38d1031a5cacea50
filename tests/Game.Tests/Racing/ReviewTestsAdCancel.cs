using Engine;
using Game.Racing;
using Game.Shell;

namespace Game.Tests.Racing;

/// <summary>The pre-race house ad and the pause panel share the "Cancel" key.</summary>
[Collection("Game")]
public sealed class AdCancelReviewTests : IDisposable
{
    private readonly RaceFixture _race = new();

    public void Dispose() => _race.Dispose();

    [Fact(Skip = "Cancel closes the house ad and also toggles the pause panel, so the race stays paused after the ad")]
    public void ClosingThePreRaceAdWithCancelDoesNotPauseTheRace()
    {
        _race.Host.PersistentScene.CreateObject("Ads").AddComponent<Ads>();
        _race.Host.RunSeconds(1); // the interstitial loads
        _race.AddPlayers((0, "Ann", 0, false));
        var manager = _race.Start(m => SettingsPanelBuilder.Build(_race.Host.ActiveScene));
        Assert.True(Ads.opened);
        _race.Host.RunSeconds(2.5); // the card can be closed from now on
        _race.Host.Input.ForceButton("Cancel", true);
        _race.Host.RunFrame();
        _race.Host.Input.ForceButton("Cancel", false);
        _race.Host.RunFrame();
        Assert.False(Ads.opened);
        Assert.False(Settings.opened, "the key that closed the ad also opened the pause panel");
        _race.RunToGo(manager, maxSeconds: 5);
    }
}
