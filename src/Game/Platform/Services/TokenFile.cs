namespace Game.Platform.Services;

/// <summary>
/// The device account's token for one game-services address, in a file of the game's data folder that only
/// the user can read (0600, in a folder of 0700). The token is never logged or shown.
/// </summary>
public sealed class TokenFile
{
    private const UnixFileMode UserOnlyFile = UnixFileMode.UserRead | UnixFileMode.UserWrite;
    private const UnixFileMode UserOnlyFolder = UserOnlyFile | UnixFileMode.UserExecute;

    public TokenFile(string dataFolder, string serviceKey)
    {
        var key = serviceKey == EmbeddedGameServices.Key
            ? serviceKey
            : Convert.ToHexStringLower(System.Security.Cryptography.SHA256.HashData(System.Text.Encoding.UTF8.GetBytes(serviceKey)))[..16];
        Path = System.IO.Path.Combine(dataFolder, "accounts", key + ".token");
    }

    /// <summary>Where the token is kept.</summary>
    public string Path { get; }

    /// <summary>The stored token, or none (no file, or one that is empty or unreadable).</summary>
    public string? Read()
    {
        try
        {
            var text = File.Exists(Path) ? File.ReadAllText(Path).Trim() : "";
            return text.Length is > 0 and <= 128 ? text : null;
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException) { return null; }
    }

    /// <summary>Stores the token; the file never exists with wider permissions, not even for a moment.</summary>
    public void Write(string token)
    {
        var folder = System.IO.Path.GetDirectoryName(Path)!;
        if (OperatingSystem.IsWindows()) Directory.CreateDirectory(folder);
        else Directory.CreateDirectory(folder, UserOnlyFolder);
        var tmp = Path + "." + Environment.ProcessId + ".tmp";
        var options = new FileStreamOptions { Mode = FileMode.Create, Access = FileAccess.Write };
        if (!OperatingSystem.IsWindows()) options.UnixCreateMode = UserOnlyFile;
        using (var stream = new FileStream(tmp, options))
        using (var writer = new StreamWriter(stream))
            writer.Write(token);
        if (!OperatingSystem.IsWindows()) File.SetUnixFileMode(tmp, UserOnlyFile);
        File.Move(tmp, Path, overwrite: true);
    }
}
