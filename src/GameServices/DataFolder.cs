/*
 * Works out where the user's game data belongs, without creating the folder or checking that it
 * exists.
 */
namespace GameServices;

/// <summary>The user's data folder for the game: $XDG_DATA_HOME/racegame or ~/.local/share/racegame.</summary>
public static class DataFolder
{
    public static string Default(string game = "racegame")
    {
        var xdg = Environment.GetEnvironmentVariable("XDG_DATA_HOME");
        // A relative value such as "data" is ignored like an unset one, because it would move with
        // the working directory.
        var root = !string.IsNullOrEmpty(xdg) && Path.IsPathRooted(xdg)
            ? xdg
            : Path.Combine(Environment.GetFolderPath(Environment.SpecialFolder.UserProfile), ".local", "share");
        return Path.Combine(root, game);
    }
}
