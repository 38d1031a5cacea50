/*
 * Checks that the AI level is read from a stored name or number, that a missing value gives
 * Intermediate silently, and that an unknown one gives Intermediate with a warning.
 */
using Game.Racing;
using RacingKit;

namespace Game.Tests.Racing;

public sealed class AiLevelSettingTests
{
    [Theory]
    [InlineData("", AiLevel.Intermediate, false)]
    [InlineData("expert", AiLevel.Expert, false)]
    [InlineData("Beginner", AiLevel.Beginner, false)]
    [InlineData("2", AiLevel.Advanced, false)]
    [InlineData("godlike", AiLevel.Intermediate, true)]
    [InlineData("9", AiLevel.Intermediate, true)]
    public void StoredLevel_IsRead_AndABadOneGivesTheDefaultWithAWarning(string stored, AiLevel expected, bool warns)
    {
        using var host = Game.Tests.Content.ContentHost.Create();
        // Nothing is written for the empty case, so it covers a missing key and not a stored empty
        // text.
        if (stored != "") host.Settings.SetString(AiLevelSetting.Key, stored);
        Assert.Equal(expected, AiLevelSetting.Read(host));
        Assert.Equal(warns, host.MemoryLog.Entries.Any(e => e.Level == Engine.LogLevel.Warning && e.Message.Contains("AI level")));
        AiLevelSetting.Store(host, AiLevel.Expert);
        Assert.Equal(AiLevel.Expert, AiLevelSetting.Read(host));
    }
}
