/*
 * Checks that the race rules the game applies inside its own process equal a standalone server's
 * in events, creations and master start deadline.
 */
using Game.Online;

namespace Game.Tests.Online;

public sealed class OnlineRulesTests
{
    [Fact]
    public void TheServerInsideTheGame_EnforcesWhatAStandaloneRaceServerDoes()
    {
        var standalone = RaceServer.RaceRules.Create();
        Assert.Equal(standalone.Events, OnlineRules.Race.Events);
        Assert.Equal(standalone.Creations, OnlineRules.Race.Creations);
        Assert.Equal(standalone.MasterStartDeadline, OnlineRules.Race.MasterStartDeadline);
    }
}
