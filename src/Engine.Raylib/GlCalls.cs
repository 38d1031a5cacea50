using System.Runtime.InteropServices;
using Raylib_cs;

namespace Engine.RaylibBackend;

/// <summary>
/// The few OpenGL calls Raylib has no wrapper for, made through the function pointers its own OpenGL loader
/// filled in when the window opened (so they reach the same driver and context as everything else).
/// </summary>
internal static unsafe class GlCalls
{
    public const int Texture2D = 0x0DE1;
    public const int TextureCompareMode = 0x884C;
    public const int TextureCompareFunc = 0x884D;
    public const int CompareRefToTexture = 0x884E;
    public const int LessOrEqual = 0x0203;

    private static delegate* unmanaged<int, int, int, void> _texParameteri;
    private static bool _looked;

    private static void Look()
    {
        if (_looked) return;
        _looked = true;
        _texParameteri = (delegate* unmanaged<int, int, int, void>)Loaded("glad_glTexParameteri");
    }

    /// <summary>glTexParameteri on the texture bound to <see cref="Texture2D"/>; false when the driver gave no such call.</summary>
    public static bool TexParameter(int name, int value)
    {
        Look();
        if (_texParameteri == null) return false;
        _texParameteri(Texture2D, name, value);
        return true;
    }

    /// <summary>The function pointer Raylib's loader stored under <paramref name="symbol"/>, or null.</summary>
    private static IntPtr Loaded(string symbol)
    {
        if (!NativeLibrary.TryLoad("raylib", typeof(Raylib).Assembly, null, out var lib)) return IntPtr.Zero;
        return NativeLibrary.TryGetExport(lib, symbol, out var slot) ? *(IntPtr*)slot : IntPtr.Zero;
    }
}
