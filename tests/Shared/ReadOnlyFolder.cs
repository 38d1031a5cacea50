/*
 * Lets a test see how code behaves when its folder can't be written to. TryMake locks the folder,
 * then proves the lock by trying to write, and returns null where the lock can't be had, so
 * callers must handle null. Dispose undoes the lock by the same means that set it, and has to run
 * before the folder can be cleaned up.
 */
namespace TestSupport;

/// <summary>A folder made read-only for the test's user (the immutable flag when that user is root), and writable again on dispose.</summary>
[System.Runtime.Versioning.UnsupportedOSPlatform("windows")]
internal sealed class ReadOnlyFolder : IDisposable
{
    private readonly string _dir;
    private readonly bool _immutable;

    private ReadOnlyFolder(string dir, bool immutable) => (_dir, _immutable) = (dir, immutable);

    public static ReadOnlyFolder? TryMake(string dir)
    {
        // Root is not held back by permission bits, so mode changes would have no effect for it.
        var root = Environment.UserName == "root";
        if (root) { if (!Run("chattr", "+i", dir)) return null; }
        else File.SetUnixFileMode(dir, UnixFileMode.UserRead | UnixFileMode.UserExecute);
        var folder = new ReadOnlyFolder(dir, root);
        // Failure is the wanted outcome here: an exception from the probe shows that the lock
        // holds.
        try
        {
            File.WriteAllText(Path.Combine(dir, "probe"), "");
            File.Delete(Path.Combine(dir, "probe"));
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            return folder;
        }
        // The write went through, so the folder's permissions are restored before reporting that
        // no lock was possible.
        folder.Dispose();
        return null;
    }

    public void Dispose()
    {
        if (_immutable) Run("chattr", "-i", _dir);
        else File.SetUnixFileMode(_dir, UnixFileMode.UserRead | UnixFileMode.UserWrite | UnixFileMode.UserExecute);
    }

    private static bool Run(string tool, params string[] args)
    {
        // Process.Start throws Win32Exception when the tool is not installed; that counts as
        // failure, just like a nonzero exit code.
        try
        {
            var psi = new System.Diagnostics.ProcessStartInfo(tool) { RedirectStandardError = true, RedirectStandardOutput = true };
            foreach (var a in args) psi.ArgumentList.Add(a);
            using var p = System.Diagnostics.Process.Start(psi)!;
            p.WaitForExit(10_000);
            return p.ExitCode == 0;
        }
        catch (System.ComponentModel.Win32Exception)
        {
            return false;
        }
    }
}
