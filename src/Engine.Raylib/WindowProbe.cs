using System.Diagnostics;
using System.Reflection;
using Raylib_cs;

namespace Engine.RaylibBackend;

/// <summary>
/// Opens a small hidden window in a process of its own before the real one opens. Raylib ends the whole
/// process (a segmentation fault) when its window layer cannot make an OpenGL context, as on a virtual
/// display without GLX or one that goes away while it opens; a probe that dies that way leaves the program
/// that asked able to say why and stop cleanly.
/// </summary>
public static class WindowProbe
{
    /// <summary>The command-line flag programs give their probe process (handled by <see cref="RunHere"/>).</summary>
    public const string Flag = "--probe-window";

    /// <summary>Longest a probe may take; a loaded machine can need many seconds to start a process.</summary>
    public static readonly TimeSpan Timeout = TimeSpan.FromSeconds(60);

    private const string OpenedMark = "window-probe: opened";

    /// <summary>
    /// The probe's own work, in the probe process: open a hidden window, close it, exit 0. Raylib's
    /// warnings go to the standard output, where the asking program reads the reason of a failure.
    /// </summary>
    public static int RunHere()
    {
        Raylib.SetTraceLogLevel(TraceLogLevel.Warning);
        Raylib.SetConfigFlags(ConfigFlags.HiddenWindow);
        Raylib.InitWindow(64, 64, "probe");
        if (!Raylib.IsWindowReady())
        {
            Console.Out.WriteLine("window-probe: the window did not open");
            return 1;
        }
        Console.Out.WriteLine(OpenedMark);
        Raylib.CloseWindow();
        return 0;
    }

    /// <summary>
    /// The command that runs the probe in this program: the running executable (or the program's assembly
    /// under the dotnet host) with <see cref="Flag"/>.
    /// </summary>
    public static ProcessStartInfo ForThisProgram()
    {
        var exe = Environment.ProcessPath ?? throw new InvalidOperationException("the running program's path is unknown");
        var psi = new ProcessStartInfo(exe);
        if (Path.GetFileNameWithoutExtension(exe).Equals("dotnet", StringComparison.OrdinalIgnoreCase)
            && Assembly.GetEntryAssembly()?.Location is { Length: > 0 } entry)
            psi.ArgumentList.Add(entry);
        psi.ArgumentList.Add(Flag);
        return psi;
    }

    /// <summary>Runs the probe command; none when its window opened, or why it did not.</summary>
    public static string? Check(ProcessStartInfo probe)
    {
        probe.RedirectStandardOutput = true;
        probe.RedirectStandardError = true;
        probe.UseShellExecute = false;
        Process p;
        try
        {
            p = Process.Start(probe) ?? throw new InvalidOperationException("no process started");
        }
        catch (Exception e)
        {
            return $"the window probe could not start ({e.Message})";
        }
        using (p)
        {
            var stdout = p.StandardOutput.ReadToEndAsync();
            var stderr = p.StandardError.ReadToEndAsync();
            if (!p.WaitForExit(Timeout))
            {
                try { p.Kill(entireProcessTree: true); } catch (InvalidOperationException) { }
                return $"opening a window did not finish within {Timeout.TotalSeconds:F0} s";
            }
            p.WaitForExit();
            return Explain(p.ExitCode, stdout.Result + stderr.Result);
        }
    }

    /// <summary>The reason a probe with this exit code and output gives, or none when its window opened.</summary>
    public static string? Explain(int exitCode, string output)
    {
        if (exitCode == 0 && output.Contains(OpenedMark)) return null;
        var said = LastWarning(output);
        var how = exitCode switch
        {
            0 or 1 => "the window did not open",
            > 128 and < 160 => $"opening a window crashed (signal {exitCode - 128})",
            _ => $"opening a window failed (exit code {exitCode})",
        };
        return said == null
            ? $"{how}: the display gives no working OpenGL 3.3 context"
            : $"{how}: the display gives no working OpenGL 3.3 context; {said}";
    }

    /// <summary>The last warning line Raylib or its window layer wrote, without its prefix.</summary>
    private static string? LastWarning(string output)
    {
        string? last = null;
        foreach (var raw in output.Split('\n'))
        {
            var line = raw.Trim();
            if (!line.StartsWith("WARNING:", StringComparison.Ordinal)) continue;
            last = line["WARNING:".Length..].Trim();
            // The window layer's errors read "GLFW: Error: <code> Description: <what went wrong>".
            var description = last.IndexOf("Description:", StringComparison.Ordinal);
            if (description >= 0) last = last[(description + "Description:".Length)..].Trim();
        }
        return last;
    }
}
