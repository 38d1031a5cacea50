using Engine;

namespace Game.Racing;

/// <summary>
/// The ghosts of the personal best laps, one file per track and car ("ghost-&lt;track&gt;-&lt;car&gt;.bin") in the
/// "ghosts" folder of the user's data folder. Track and car names become file names only through a whitelist of
/// letters, digits, '-' and '_', so no name can reach outside that folder. A file that cannot be read is set
/// aside with a warning; one of another version is left alone (a newer game may still want it) and not used.
/// </summary>
public sealed class GhostStore
{
    private readonly Log _log;

    public GhostStore(string folder, Log log)
    {
        Folder = folder;
        _log = log;
    }

    /// <summary>The host's ghosts, in its data folder.</summary>
    public static GhostStore Of(EngineHost host) => new(Path.Combine(UserFolders.Data(host), "ghosts"), host.Log);

    public string Folder { get; }

    public string PathOf(string track, string car) => Path.Combine(Folder, $"ghost-{Safe(track)}-{Safe(car)}.bin");

    /// <summary>The stored ghost of a track and car, or none (never recorded, unreadable, another version, another car's).</summary>
    public GhostLap? Load(string track, string car)
    {
        var path = PathOf(track, car);
        if (!File.Exists(path)) return null;
        try
        {
            using var f = File.OpenRead(path);
            var ghost = GhostLap.Read(f);
            if (ghost.Track == track && ghost.Car == car) return ghost;
            _log.Warning($"Ghost '{path}' holds a lap of {ghost.Car} on {ghost.Track}; racing without it.");
            return null;
        }
        catch (GhostVersionException e)
        {
            _log.Warning($"Ghost '{path}' is of {e.Message}; racing without it.");
            return null;
        }
        catch (FormatException e)
        {
            UserFolders.SetAside(path, "ghost file", e.Message, _log);
            return null;
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            _log.Error($"Ghost '{path}' could not be read: {e.Message}");
            return null;
        }
    }

    /// <summary>Keeps a ghost in place of the one before; a failure is logged and loses only the new ghost.</summary>
    public bool Save(GhostLap ghost)
    {
        var path = PathOf(ghost.Track, ghost.Car);
        try
        {
            UserFolders.WriteAtomically(path, ghost.Write);
            return true;
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            _log.Error($"Ghost could not be saved to '{path}': {e.Message}");
            return false;
        }
    }

    private static string Safe(string name)
    {
        var chars = name.Select(c => char.IsAsciiLetterOrDigit(c) || c is '-' or '_' ? c : '_').ToArray();
        return chars.Length == 0 ? "_" : new string(chars);
    }
}
