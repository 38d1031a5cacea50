namespace Engine.RaylibBackend;

/// <summary>
/// The variants of the lit surface shader compiled so far, each made the first time a surface needs it (a scene
/// uses a handful: with and without texture, shadows or not, its fog mode).
/// </summary>
internal sealed class LitPrograms : IDisposable
{
    private readonly Dictionary<LitVariant, LitProgram> _programs = new();

    /// <summary>The program for <paramref name="variant"/>; throws when the driver cannot compile it.</summary>
    public LitProgram Get(LitVariant variant)
    {
        if (_programs.TryGetValue(variant, out var p)) return p;
        p = new LitProgram(variant);
        if (!p.Valid)
        {
            p.Dispose();
            throw new InvalidOperationException("The scene shaders did not compile on this graphics driver (OpenGL 3.3 is needed).");
        }
        _programs.Add(variant, p);
        return p;
    }

    /// <summary>Variants compiled so far.</summary>
    public int Count => _programs.Count;

    public void Dispose()
    {
        foreach (var p in _programs.Values) p.Dispose();
        _programs.Clear();
    }
}
