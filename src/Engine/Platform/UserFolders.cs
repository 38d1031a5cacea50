namespace Engine;

/// <summary>
/// Where a game keeps what a player makes while playing (records, replays, screenshots), apart from its settings.
/// A host with a private settings folder keeps its data there too, so a test or a scripted run touches nothing
/// of the player's own.
/// </summary>
public static class UserFolders
{
    /// <summary>The game's data folder: the host's settings folder when one was given, else $XDG_DATA_HOME/&lt;game&gt; or ~/.local/share/&lt;game&gt;.</summary>
    public static string Data(EngineHost host) =>
        host.Options.SettingsDirectory ?? DefaultData(host.Options.GameName);

    /// <summary>$XDG_DATA_HOME/&lt;game&gt;, or ~/.local/share/&lt;game&gt;.</summary>
    public static string DefaultData(string game)
    {
        var xdg = Environment.GetEnvironmentVariable("XDG_DATA_HOME");
        var baseDir = !string.IsNullOrEmpty(xdg)
            ? xdg
            : Path.Combine(Environment.GetFolderPath(Environment.SpecialFolder.UserProfile), ".local", "share");
        return Path.Combine(baseDir, game);
    }

    /// <summary>
    /// Where screenshots go: $XDG_PICTURES_DIR, else ~/Pictures when it exists, else a "screenshots" folder in the
    /// data folder. A host with a private settings folder always uses the latter.
    /// </summary>
    public static string Pictures(EngineHost host)
    {
        if (host.Options.SettingsDirectory == null)
        {
            var xdg = Environment.GetEnvironmentVariable("XDG_PICTURES_DIR");
            if (!string.IsNullOrEmpty(xdg) && Directory.Exists(xdg)) return xdg;
            var home = Path.Combine(Environment.GetFolderPath(Environment.SpecialFolder.UserProfile), "Pictures");
            if (Directory.Exists(home)) return home;
        }
        return Path.Combine(Data(host), "screenshots");
    }

    /// <summary>
    /// Writes a file whole or not at all: into a temporary file beside it, then one rename over the old one.
    /// Creates the folder when needed.
    /// </summary>
    public static void WriteAtomically(string path, Action<Stream> write)
    {
        var folder = Path.GetDirectoryName(Path.GetFullPath(path))!;
        Directory.CreateDirectory(folder);
        var tmp = path + ".tmp-" + Environment.ProcessId;
        try
        {
            using (var stream = new FileStream(tmp, FileMode.Create, FileAccess.Write, FileShare.None))
            {
                write(stream);
                stream.Flush(flushToDisk: true);
            }
            File.Move(tmp, path, overwrite: true);
        }
        finally
        {
            if (File.Exists(tmp)) File.Delete(tmp);
        }
    }

    /// <summary>
    /// Moves a file that could not be read out of the way as "&lt;name&gt;.corrupt-&lt;time&gt;" and logs a warning
    /// naming what was wrong, so the player's data is never overwritten unseen. Returns the new name, or none when
    /// the move failed (logged as an error).
    /// </summary>
    public static string? SetAside(string path, string what, string error, Log log)
    {
        var aside = $"{path}.corrupt-{DateTime.UtcNow:yyyyMMddHHmmss}";
        try { File.Move(path, aside, overwrite: true); }
        catch (Exception e)
        {
            log.Error($"Could not move the unreadable {what} '{path}' aside: {e.Message}");
            return null;
        }
        log.Warning($"The {what} '{path}' could not be read ({error}); kept as '{Path.GetFileName(aside)}', starting afresh.");
        return aside;
    }
}
