using System.Reflection;
using System.Runtime.InteropServices;

namespace Engine;

/// <summary>The running program's version (its informational version, stamped from the repository at build time) and platform.</summary>
public static class AppVersion
{
    /// <summary>The version of the program that was started, such as "1.2.0-dev.3+1a2b3c4d"; "unknown" when it carries none.</summary>
    public static string Current { get; } = Of(Assembly.GetEntryAssembly());

    /// <summary>The informational version of <paramref name="assembly"/>, or "unknown".</summary>
    public static string Of(Assembly? assembly) =>
        assembly?.GetCustomAttribute<AssemblyInformationalVersionAttribute>()?.InformationalVersion is { Length: > 0 } v ? v : "unknown";

    /// <summary>Operating system, processor and runtime, as a crash report or a bug report wants them.</summary>
    public static string Platform =>
        $"{RuntimeInformation.OSDescription} ({RuntimeInformation.RuntimeIdentifier}), {RuntimeInformation.ProcessArchitecture}, {RuntimeInformation.FrameworkDescription}";
}
