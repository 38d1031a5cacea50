/*
 * Exercises the settings store against real folders, mostly by saving through one store and
 * opening a second on the same folder, so that what is checked comes from the file and not from
 * memory. Each test takes a new folder, and Open gives each store its own log, so logged entries
 * can be tied to one store. The cases cover typed values, failed writes, corrupt files, concurrent
 * writers and the saving a host does by itself.
 */
using Engine;
using TestSupport;

namespace Engine.Tests.Settings;

public class SettingsStoreTests
{
    private static SettingsStore Open(string dir, out MemoryLogSink log)
    {
        var l = new Log();
        log = new MemoryLogSink();
        l.AddSink(log);
        return new SettingsStore(dir, l);
    }

    [Fact]
    public void Values_SurviveReopening_WithTheirTypes()
    {
        var dir = TestHost.NewFolder();
        var s = Open(dir, out _);
        s.SetInt("score", 35);
        s.SetFloat("sound", 0.25f);
        // Quotes and non-ASCII letters check that escaping and encoding survive the round trip.
        s.SetString("pname", "Zoë \"Z\" Ünal");
        s.Save();

        var again = Open(dir, out _);
        Assert.Equal(35, again.GetInt("score"));
        Assert.Equal(0.25f, again.GetFloat("sound"));
        Assert.Equal("Zoë \"Z\" Ünal", again.GetString("pname"));
        // A read of another type gives its default.
        Assert.Equal(7, again.GetInt("sound", 7));
        Assert.Equal("none", again.GetString("missing", "none"));
        Assert.True(again.HasKey("pname"));
        again.DeleteKey("pname");
        again.Save();
        Assert.False(Open(dir, out _).HasKey("pname"));
    }

    [Fact]
    public void AFolderThatCannotBeWritten_KeepsTheGameGoing_SaysWhy_AndLosesNothingStored()
    {
        if (!OperatingSystem.IsLinux()) return;
        var dir = TestHost.NewFolder();
        var s = Open(dir, out var log);
        s.SetString("pname", "Ann");
        s.Save();
        using (var frozen = ReadOnlyFolder.TryMake(dir))
        {
            if (frozen == null) return; // this system cannot make a folder read-only for this user
            s.SetString("pname", "Bob");
            s.Save();
            // The failed save leaves the new value in memory, so play goes on with it.
            Assert.Equal("Bob", s.GetString("pname"));
            var error = Assert.Single(log.Entries, e => e.Level == LogLevel.Error);
            Assert.Contains("could not be saved", error.Message);
            Assert.Contains(dir, error.Message);
            // A fresh store sees what is on disk: still the last value that was saved.
            Assert.Equal("Ann", Open(dir, out _).GetString("pname"));
        }
        // Once the folder can be written again the change is saved.
        s.Save();
        // Nothing was set again since the failure, so the store must have kept the change as
        // unsaved.
        Assert.Equal("Bob", Open(dir, out _).GetString("pname"));
    }

    [Theory]
    [InlineData("{ not json")]
    [InlineData("[1, 2, 3]")]
    [InlineData("{\"int\": {\"score\": \"five\"}}")]
    [InlineData("")]
    public void CorruptFile_IsKeptAside_AndTheStoreStartsEmpty(string content)
    {
        var dir = TestHost.NewFolder();
        Directory.CreateDirectory(dir);
        // The rows go from text that does not parse, through valid JSON of the wrong shape and a
        // wrongly typed value, to an empty file.
        File.WriteAllText(Path.Combine(dir, SettingsStore.FileName), content);

        var s = Open(dir, out var log);

        Assert.False(s.HasKey("score"));
        Assert.True(log.Contains("corrupt", LogLevel.Warning));
        var aside = Directory.GetFiles(dir, SettingsStore.FileName + ".corrupt-*");
        Assert.Single(aside);
        // The player's old file is moved aside unchanged, so it can still be recovered by hand.
        Assert.Equal(content, File.ReadAllText(aside[0]));
        s.SetInt("score", 5);
        s.Save();
        Assert.Equal(5, Open(dir, out _).GetInt("score"));
    }

    [Fact]
    public void TwoWriters_OnOneFolder_NeverTearTheFile_AndKeepEachOthersKeys()
    {
        var dir = TestHost.NewFolder();
        var a = Open(dir, out _);
        var b = Open(dir, out _);
        var stop = false;
        var readerErrors = 0;
        var reader = new Thread(() =>
        {
            while (!Volatile.Read(ref stop))
            {
                var l = new Log();
                var sink = new MemoryLogSink();
                l.AddSink(sink);
                // Opening a store reads the file; a torn file would be reported corrupt.
                _ = new SettingsStore(dir, l);
                // Any entry counts as a failure, whatever its level, since a whole file logs
                // nothing on opening.
                if (sink.Entries.Count > 0) Interlocked.Increment(ref readerErrors);
            }
        });
        // The padding grows from 0 to 1043 characters, so the file's length changes with each save
        // and a partial write would show.
        var writerA = new Thread(() => { for (int i = 0; i < 150; i++) { a.SetInt("a", i); a.SetString("pad", new string('x', i * 7)); a.Save(); } });
        var writerB = new Thread(() => { for (int i = 0; i < 150; i++) { b.SetInt("b", i); b.Save(); } });
        reader.Start(); writerA.Start(); writerB.Start();
        writerA.Join(); writerB.Join();
        // Set only after both writers end, so the reader overlaps their whole run.
        Volatile.Write(ref stop, true);
        reader.Join();

        Assert.Equal(0, readerErrors);
        var final = Open(dir, out _);
        // Neither store ever sets the other's key, so both last values survive only if a save
        // merges what is already in the file.
        Assert.Equal(149, final.GetInt("a"));
        Assert.Equal(149, final.GetInt("b"));
        Assert.Empty(Directory.GetFiles(dir, "*.tmp"));
    }

    [Fact]
    public void Host_SavesChangesOnItsOwn_AndOnDispose()
    {
        var dir = TestHost.NewFolder();
        using (var host = TestHost.Create(settings: dir))
        {
            host.Settings.SetInt("nrate", 3);
            host.RunSeconds(1.5);
            // Read while the host is still alive and without a Save call, so the host wrote it
            // during its frames.
            Assert.Equal(3, Open(dir, out _).GetInt("nrate"));
            // No frame runs after this, which leaves the write to Dispose.
            host.Settings.SetInt("nrate", 4);
        }
        Assert.Equal(4, Open(dir, out _).GetInt("nrate"));
    }
}
