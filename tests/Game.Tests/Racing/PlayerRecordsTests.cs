/*
 * Checks the personal bests, ghost laps and cup that are kept as files, by writing them in one
 * game run and reading them in another. NewRun stands for starting the game again: it makes a new
 * host on the same temporary folder, so whatever a later run finds must have come from disk.
 * Damaged files are written by hand before the load and must be set aside under a ".corrupt-" name
 * with a warning, while files of another version must stay where they are. The last test puts the
 * three stores through one scenario, a folder that turns read-only, by way of the delegates that
 * Store returns.
 */
using System.Numerics;
using Engine;
using Game.Racing;
using TestSupport;

namespace Game.Tests.Racing;

/// <summary>The files a player keeps between runs: personal bests, best-lap ghosts and the cup under way.</summary>
public sealed class PlayerRecordsTests : IDisposable
{
    /// <summary>
    /// The random name keeps tests apart, while the runs inside one test share the folder.
    /// </summary>
    private readonly string _dir = Path.Combine(Path.GetTempPath(), "records-" + Guid.NewGuid().ToString("N"));
    /// <summary>
    /// Hosts in order of creation. Dispose closes them, and the read-only test relies on the first
    /// being the one that saves.
    /// </summary>
    private readonly List<EngineHost> _hosts = new();

    public void Dispose()
    {
        // The hosts are closed before their folder is deleted. A folder that was never created
        // raises DirectoryNotFoundException, which is an IOException and so is swallowed below.
        foreach (var h in _hosts) h.Dispose();
        try { Directory.Delete(_dir, recursive: true); } catch (IOException) { }
    }

    /// <summary>A new game run on the same data folder.</summary>
    private EngineHost NewRun()
    {
        var host = new EngineHost(new HostOptions { Headless = true, SettingsDirectory = _dir, ConsoleLog = false });
        _hosts.Add(host);
        return host;
    }

    /// <summary>
    /// Searches subfolders as well, since ghosts have a folder of their own. The data folder must
    /// exist, or GetFiles throws.
    /// </summary>
    private string[] SetAside(string name) => Directory.GetFiles(_dir, name + ".corrupt-*", SearchOption.AllDirectories);

    // ---- personal bests ----

    [Fact]
    public void Bests_KeepTheQuickestLapAndRaceAcrossRuns()
    {
        var bests = PersonalBests.Of(NewRun());
        var first = bests.Submit("asia1", "NCar01", 31.5f, 101f);
        Assert.True(first.NewBestLap && first.NewBestRace);

        // Lap and race are judged apart: 32 does not beat 31.5, but 99 beats 101.
        var slower = bests.Submit("asia1", "NCar01", 32f, 99f);
        Assert.False(slower.NewBestLap);
        Assert.True(slower.NewBestRace);
        Assert.Equal(31.5f, slower.After.BestLap);

        // A null race time means the race was not finished. The lap still counts and the best race
        // stays at 99.
        var unfinished = bests.Submit("asia1", "NCar01", 30f, null);
        Assert.True(unfinished.NewBestLap);
        Assert.Equal(99f, unfinished.After.BestRace);

        // The first run is still open here, so Submit itself must have written the file.
        var next = PersonalBests.Of(NewRun());
        Assert.Equal(new PersonalBest(30f, 99f), next.Get("asia1", "NCar01"));
        Assert.Equal(default, next.Get("asia1", "NCar02"));   // per car
        Assert.Equal(default, next.Get("europe1", "NCar01")); // per track
    }

    /// <summary>
    /// The cases are broken JSON, an array at the top, no list of bests, a negative lap, an entry
    /// without a car and a version that is not a number.
    /// </summary>
    [Theory]
    [InlineData("{ not json")]
    [InlineData("[1, 2]")]
    [InlineData("{\"version\": 1}")]
    [InlineData("{\"version\": 1, \"bests\": [{\"track\": \"asia1\", \"car\": \"NCar01\", \"bestLap\": -3}]}")]
    [InlineData("{\"version\": 1, \"bests\": [{\"track\": \"asia1\", \"bestLap\": 30}]}")]
    [InlineData("{\"version\": \"one\", \"bests\": []}")]
    public void Bests_ACorruptFileIsSetAsideAndTheRecordsStartEmpty(string text)
    {
        Directory.CreateDirectory(_dir);
        File.WriteAllText(Path.Combine(_dir, PersonalBests.FileName), text);
        var host = NewRun();
        var bests = PersonalBests.Of(host);
        Assert.Equal(default, bests.Get("asia1", "NCar01"));
        Assert.Single(SetAside(PersonalBests.FileName));
        Assert.True(host.MemoryLog.Contains("could not be read", LogLevel.Warning));

        // With the bad file moved away, the same run can save again and the next run reads the new
        // record.
        bests.Submit("asia1", "NCar01", 30f, 95f);
        Assert.Equal(new PersonalBest(30f, 95f), PersonalBests.Of(NewRun()).Get("asia1", "NCar01"));
    }

    [Fact]
    public void Bests_AFileFromANewerGameIsNeitherReadNorOverwritten()
    {
        Directory.CreateDirectory(_dir);
        var path = Path.Combine(_dir, PersonalBests.FileName);
        const string newer = "{\"version\": 9, \"records\": {}}";
        File.WriteAllText(path, newer);
        var host = NewRun();
        var bests = PersonalBests.Of(host);
        // The submit would normally write the file. Here it must leave the newer game's text byte
        // for byte as it was.
        bests.Submit("asia1", "NCar01", 30f, 95f);
        Assert.Equal(newer, File.ReadAllText(path));
        Assert.Empty(SetAside(PersonalBests.FileName));
        Assert.True(host.MemoryLog.Contains("newer version", LogLevel.Warning));
    }

    // ---- ghosts ----

    private static GhostLap Lap(string track = "asia1", string car = "NCar01", int samples = 40) => new()
    {
        Track = track, Car = car, LapTime = samples * 0.05f, Interval = 0.05f,
        Samples = Enumerable.Range(0, samples)
            .Select(i => new GhostSample(new Vector3(i, 0.5f, -i), Quaternion.CreateFromAxisAngle(Vector3.UnitY, i * 0.01f))).ToList(),
    };

    [Fact]
    public void Ghost_RoundTripsAndReplaysBetweenSamples()
    {
        var store = GhostStore.Of(NewRun());
        Assert.Null(store.Load("asia1", "NCar01"));
        Assert.True(store.Save(Lap()));

        // 40 samples at 0.05 s make a lap of 2 s.
        var back = GhostStore.Of(NewRun()).Load("asia1", "NCar01")!;
        Assert.Equal(40, back.Samples.Count);
        Assert.Equal(2f, back.LapTime, 4);
        // Compared exactly, so position and rotation must be stored without rounding.
        Assert.Equal(Lap().Samples[7], back.Samples[7]);
        // Half-way between samples 2 and 3; after the end it holds the last place.
        Assert.Equal(new Vector3(2.5f, 0.5f, -2.5f), back.At(0.125f).Position);
        Assert.Equal(new Vector3(39, 0.5f, -39), back.At(99f).Position);
        Assert.Null(GhostStore.Of(NewRun()).Load("asia1", "NCar02"));
    }

    /// <summary>
    /// Gives pairs of a reason and file bytes. The reason only labels a failed assertion.
    /// </summary>
    public static IEnumerable<object[]> BrokenGhosts()
    {
        // Builds a new array on each call, so damaging one case leaves the others whole.
        byte[] Good()
        {
            using var m = new MemoryStream();
            Lap().Write(m);
            return m.ToArray();
        }
        yield return new object[] { "empty", Array.Empty<byte>() };
        yield return new object[] { "not a ghost", "hello, this is text"u8.ToArray() };
        // A sample takes 28 bytes, so 40 of them need 1120, and 100 bytes end long before the
        // last.
        yield return new object[] { "cut short", Good()[..100] };
        yield return new object[] { "trailing data", Good().Concat(new byte[] { 1, 2, 3 }).ToArray() };
        var nan = Good();
        // A sample is seven 4-byte floats, three for position and four for rotation. Going back 5
        // * 28 = 140 bytes lands on the first float of the fifth sample from the end.
        BitConverter.GetBytes(float.NaN).CopyTo(nan, nan.Length - 28 * 5); // a position inside the samples
        yield return new object[] { "not a number", nan };
    }

    [Theory]
    [MemberData(nameof(BrokenGhosts))]
    public void Ghost_ACorruptFileIsSetAsideWithAWarning(string why, byte[] bytes)
    {
        var host = NewRun();
        var store = GhostStore.Of(host);
        // No ghost has been saved yet, so the folder has to be made before a file can be put in
        // it.
        Directory.CreateDirectory(store.Folder);
        File.WriteAllBytes(store.PathOf("asia1", "NCar01"), bytes);
        Assert.Null(store.Load("asia1", "NCar01"));
        Assert.True(SetAside("ghost-asia1-NCar01.bin").Length == 1, why);
        Assert.True(host.MemoryLog.Contains("could not be read", LogLevel.Warning), why);
    }

    [Fact]
    public void Ghost_AnotherVersionIsLeftAloneAndNotUsed()
    {
        var host = NewRun();
        var store = GhostStore.Of(host);
        store.Save(Lap());
        var path = store.PathOf("asia1", "NCar01");
        var bytes = File.ReadAllBytes(path);
        // The version lies at byte offset 4. The log text expected below says 2, so it has to
        // change along with FormatVersion.
        BitConverter.GetBytes(GhostLap.FormatVersion + 1).CopyTo(bytes, 4);
        File.WriteAllBytes(path, bytes);

        Assert.Null(store.Load("asia1", "NCar01"));
        Assert.True(File.Exists(path));
        Assert.True(host.MemoryLog.Contains("file version 2", LogLevel.Warning));
    }

    [Fact]
    public void Ghost_NamesCannotLeaveTheGhostFolder()
    {
        var store = GhostStore.Of(NewRun());
        // Parent steps and both kinds of slash are tried. GetFullPath resolves any that survive,
        // so an escape would show as a different folder.
        var path = store.PathOf("../../etc", "a/b\\c");
        Assert.Equal(Path.GetFullPath(store.Folder), Path.GetDirectoryName(Path.GetFullPath(path)));
    }

    // ---- cup ----

    private static Cup NewCup() => new()
    {
        Tracks = new[] { "t1", "t2", "t3", "t4" },
        Drivers = new[] { "You", "Ann", "Bob", "Cid" }
            .Select((n, i) => new CupDriver { Name = n, Vehicle = i, IsPlayer = i == 0 }).ToList(),
    };

    [Fact]
    public void Cup_PointsFollowThePlacesAndTheWinnerComesAtTheEnd()
    {
        // Places 1 to 8 score and the ninth gets nothing, as does place 0, which is no place at
        // all.
        Assert.Equal(new[] { 10, 8, 6, 5, 4, 3, 2, 1, 0 }, Enumerable.Range(1, 9).Select(Cup.PointsFor));
        Assert.Equal(0, Cup.PointsFor(0));

        var cup = NewCup();
        // A driver missing from the result is still in the awarded points, with 0.
        var awarded = cup.AddResult(new[] { "Ann", "You", "Bob" }); // Cid did not finish
        Assert.Equal(10, awarded["Ann"]);
        Assert.Equal(8, awarded["You"]);
        Assert.Equal(0, awarded["Cid"]);
        Assert.Equal("t2", cup.NextTrack);
        Assert.Null(cup.Winner);

        cup.AddResult(new[] { "You", "Ann", "Bob", "Cid" });
        cup.AddResult(new[] { "Bob", "Cid", "You", "Ann" });
        // Stranger is not in the entry list and must not change anyone's points.
        cup.AddResult(new[] { "Cid", "Bob", "Ann", "You", "Stranger" });
        // You 8+10+6+5 = 29, Ann 10+8+5+6 = 29, Bob 6+6+10+8 = 30, Cid 0+5+8+10 = 23.
        Assert.True(cup.IsOver);
        // You and Ann tie on 29 with one first, second, third and fourth place each, so the entry
        // list decides and You comes first.
        Assert.Equal(new[] { "Bob", "You", "Ann", "Cid" }, cup.Standings().Select(d => d.Name));
        Assert.Equal("Bob", cup.Winner!.Name);
        Assert.Empty(cup.AddResult(new[] { "You" })); // over: nothing more counts
    }

    [Fact]
    public void Cup_TiesGoToMoreWinsThenToTheEntryList()
    {
        var cup = NewCup();
        cup.AddResult(new[] { "Ann", "Bob" });  // Ann 10, Bob 8
        cup.AddResult(new[] { "Bob", "Ann" });  // Ann 18, Bob 18: one win each, one second each
        // Points and places are equal, and Ann stands before Bob in the entry list.
        Assert.Equal(new[] { "Ann", "Bob" }, cup.Standings().Take(2).Select(d => d.Name));
        cup.AddResult(new[] { "Cid", "Bob", "You", "Ann" }); // Bob 26, Ann 23
        cup.AddResult(new[] { "Ann", "Cid", "Bob" });        // Ann 33, Bob 32
        Assert.Equal("Ann", cup.Winner!.Name);
    }

    [Fact]
    public void Cup_IsKeptBetweenRunsUntilItEnds()
    {
        var store = CupStore.Of(NewRun());
        var cup = NewCup();
        cup.AddResult(new[] { "Ann", "You" });
        store.Save(cup);

        var back = CupStore.Of(NewRun()).Load()!;
        Assert.Equal(1, back.RacesRun);
        Assert.Equal("t2", back.NextTrack);
        // Drivers come back in entry order, not by standing: You 8, Ann 10, then Bob and Cid, who
        // did not finish.
        Assert.Equal(new[] { 8, 10, 0, 0 }, back.Drivers.Select(d => d.Points));
        Assert.True(back.Drivers[0].IsPlayer);
        Assert.Equal(new[] { 2 }, back.Drivers[0].Places);

        store.Clear();
        Assert.Null(CupStore.Of(NewRun()).Load());
    }

    /// <summary>
    /// The cases are broken JSON, a cup without tracks or drivers, five races run on a single
    /// track, and a driver with no places after one race.
    /// </summary>
    [Theory]
    [InlineData("{ broken")]
    [InlineData("{\"version\": 1, \"tracks\": [], \"racesRun\": 0, \"drivers\": []}")]
    [InlineData("{\"version\": 1, \"tracks\": [\"t1\"], \"racesRun\": 5, \"drivers\": []}")]
    [InlineData("{\"version\": 1, \"tracks\": [\"t1\", \"t2\"], \"racesRun\": 1, \"drivers\": [{\"name\": \"You\", \"places\": []}]}")]
    public void Cup_ACorruptFileIsSetAsideAndNoCupIsUnderWay(string text)
    {
        Directory.CreateDirectory(_dir);
        File.WriteAllText(Path.Combine(_dir, CupStore.FileName), text);
        var host = NewRun();
        Assert.Null(CupStore.Of(host).Load());
        Assert.Single(SetAside(CupStore.FileName));
        Assert.True(host.MemoryLog.Contains("could not be read", LogLevel.Warning));
    }

    [Fact]
    public void Cup_AnotherVersionIsNotUsedNorSetAside()
    {
        Directory.CreateDirectory(_dir);
        // The other fields are missing too, yet this must count as another version and not as a
        // corrupt file.
        File.WriteAllText(Path.Combine(_dir, CupStore.FileName), "{\"version\": 2}");
        var host = NewRun();
        Assert.Null(CupStore.Of(host).Load());
        Assert.Empty(SetAside(CupStore.FileName));
        Assert.True(host.MemoryLog.Contains("file version 2", LogLevel.Warning));
    }

    // ---- a data folder that cannot be written ----

    public static TheoryData<string> Stores => new() { "bests", "ghost", "cup" };

    /// <summary>
    /// Saves the n-th version of a store's record, reads back what a new run finds (0 when nothing) and names the
    /// record's file.
    /// </summary>
    private (Action<int> Save, Func<int> StoredVersion, string File) Store(string kind)
    {
        // Each kind hides the number n in its record in a way that the reader can turn back into
        // n. Saves must come in rising order, because bests keep only a quicker lap and the cup
        // counts its calls.
        switch (kind)
        {
            case "bests":
                // Version n is a lap of 60 - n seconds, so version 3 is 57 s and beats the ones
                // before it.
                var bests = PersonalBests.Of(NewRun());
                return (n => bests.Submit("asia1", "NCar01", 60f - n, null),
                        () => PersonalBests.Of(NewRun()).Get("asia1", "NCar01").BestLap is float lap ? (int)MathF.Round(60f - lap) : 0,
                        bests.FilePath);
            case "ghost":
                // Version n is a ghost of 10 + n samples.
                var ghosts = GhostStore.Of(NewRun());
                return (n => ghosts.Save(Lap(samples: 10 + n)),
                        () => GhostStore.Of(NewRun()).Load("asia1", "NCar01") is GhostLap g ? g.Samples.Count - 10 : 0,
                        ghosts.PathOf("asia1", "NCar01"));
            default:
                // The argument is ignored: each call adds one race, so the third call stores three
                // races run.
                var cups = CupStore.Of(NewRun());
                var cup = NewCup();
                return (_ => { cup.AddResult(new[] { "Ann", "You" }); cups.Save(cup); },
                        () => CupStore.Of(NewRun()).Load()?.RacesRun ?? 0,
                        cups.FilePath);
        }
    }

    [Theory]
    [MemberData(nameof(Stores))]
    public void AFolderThatCannotBeWritten_KeepsTheGameGoing_SaysWhy_AndLosesNothingStored(string kind)
    {
        // The scenario runs on Linux; elsewhere the test passes without checking anything.
        if (!OperatingSystem.IsLinux()) return;
        var (save, stored, file) = Store(kind);
        save(1);
        Assert.Equal(1, stored());
        var before = File.ReadAllBytes(file);
        // Store made this host first and saves through it. Each call of stored adds another host
        // behind it.
        var log = _hosts[0].MemoryLog;

        // Disposing the guard at the end of the block lets the folder be written again, which the
        // last save depends on.
        using (var frozen = ReadOnlyFolder.TryMake(Path.GetDirectoryName(file)!))
        {
            if (frozen == null) return; // this system cannot make a folder read-only for this user
            save(2);
            var error = Assert.Single(log.Entries, e => e.Level == LogLevel.Error);
            Assert.Contains("could not be saved", error.Message);
            Assert.Contains(file, error.Message);
            Assert.Equal(before, File.ReadAllBytes(file));
            Assert.Equal(1, stored());
            // The record is alone in its folder, so the failed save left no partial file beside
            // it.
            Assert.Equal(new[] { Path.GetFileName(file) }, Directory.GetFiles(Path.GetDirectoryName(file)!).Select(Path.GetFileName));
        }

        // Once the folder can be written again the next save goes through.
        save(3);
        // For the cup this is 3 because the race whose save failed still counted in memory.
        Assert.Equal(3, stored());
    }
}
