/*
 * Runs two hosts in turn and checks that the static members of Settings and Ads give the values of
 * the host that ran a frame last, while each host keeps its own time scale.
 */
using Engine;
using Game.Shell;

namespace Game.Tests.Shell;

/// <summary>Two games in one process: each keeps its own panel, volumes, pause and ads.</summary>
public sealed class TwoGamesTests
{
    [Fact]
    public void EachGame_ReadsItsOwnPanelVolumesAndPause()
    {
        using var a = new ShellHost();
        using var b = new ShellHost();
        var panelA = SettingsPanelBuilder.Build(a.Host.ActiveScene);
        a.Host.Settings.SetFloat("sound", 0.2f);
        a.Frames(1);
        panelA.ZStart();
        panelA.Open();

        var panelB = SettingsPanelBuilder.Build(b.Host.ActiveScene);
        b.Host.Settings.SetFloat("sound", 0.9f);
        b.Frames(1);
        panelB.ZStart();
        // Set while game b is current, so it must not show once game a runs its next frame.
        Ads.opened = true;
        Assert.Same(panelB, Settings.instance);
        Assert.Equal(0.9f, Settings.sound);
        Assert.False(Settings.opened);

        a.Frames(1);
        Assert.Same(panelA, Settings.instance);
        Assert.Equal(0.2f, Settings.sound);
        Assert.True(Settings.opened);
        Assert.False(Ads.opened);
        Assert.Equal(0, a.Host.Time.TimeScale);
        Assert.Equal(1, b.Host.Time.TimeScale);
    }
}
