/*
 * Builds headless hosts with different seeds and compares their random draws, then checks that the
 * local clock advances only with simulated time.
 */
using Engine;

namespace Engine.Tests.Core;

/// <summary>What a headless host reads from outside its options: no seed from the clock, no date from the system.</summary>
public class HeadlessRepeatabilityTests
{
    /// <summary>
    /// New folders per host keep saved settings or assets from making two hosts differ; only the
    /// seed does.
    /// </summary>
    private static EngineHost Headless(int? seed) => new(new HostOptions
    {
        ConsoleLog = false,
        Seed = seed,
        SettingsDirectory = TestHost.NewFolder(),
        AssetsDirectory = TestHost.NewFolder(),
    });

    /// <summary>
    /// Drawing advances the host's generator, so a second call on the same host would continue the
    /// sequence rather than repeat it.
    /// </summary>
    private static int[] Draws(EngineHost host) => Enumerable.Range(0, 16).Select(_ => host.Random.Range(0, 1_000_000)).ToArray();

    [Fact]
    public void HeadlessHostsWithoutASeed_DrawTheSameNumbers_AsTheDefaultSeed()
    {
        using var a = Headless(null);
        using var b = Headless(null);
        using var seeded = Headless(HostOptions.DefaultHeadlessSeed);
        using var other = Headless(HostOptions.DefaultHeadlessSeed + 1);
        var draws = Draws(a);
        Assert.Equal(draws, Draws(b));
        Assert.Equal(draws, Draws(seeded));
        Assert.NotEqual(draws, Draws(other));
    }

    [Fact]
    public void TheLocalClockOfAHeadlessHost_RunsFromAFixedDate_WithTheSimulatedTime()
    {
        using var host = Headless(null);
        Assert.Equal(SimulatedLocalClock.Start, host.Services.LocalClock.Now);
        host.RunSeconds(90);
        // The millisecond of tolerance absorbs rounding in the summed frame times.
        Assert.Equal(SimulatedLocalClock.Start.AddSeconds(90), host.Services.LocalClock.Now, TimeSpan.FromMilliseconds(1));
    }
}
