namespace EndToEnd.Tests;

/// <summary>
/// The test assembly run as a program: the window tests' child processes (see <see cref="WindowChild"/>).
/// The test runner loads the assembly and never calls this.
/// </summary>
public static class Program
{
    public static int Main(string[] args) => WindowChild.RunHere(args);
}
