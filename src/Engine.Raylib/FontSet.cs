using System.Numerics;
using Raylib_cs;

namespace Engine.RaylibBackend;

/// <summary>
/// The game's TTF font rasterised at a few pixel sizes; text is drawn from the smallest size at least as large
/// as asked, scaled down, so it stays sharp. Without the font file Raylib's built-in font is used (logged once).
/// </summary>
public sealed class FontSet : IDisposable
{
    /// <summary>The font file beside the game's other assets.</summary>
    public const string DefaultRelativePath = "fonts/DejaVuSans.ttf";

    private static readonly int[] Sizes = { 12, 16, 20, 24, 32, 40, 48, 64, 80, 96, 128 };
    private readonly Font?[] _fonts = new Font?[Sizes.Length];
    private readonly int[] _codepoints;
    private byte[]? _fileData;
    private bool _fallback;

    public FontSet(string? path, Log? log)
    {
        _codepoints = BuildCodepoints();
        if (path != null && File.Exists(path))
        {
            try { _fileData = File.ReadAllBytes(path); }
            catch (IOException e) { log?.Warning($"Font '{path}' could not be read ({e.Message}); using the built-in font."); }
        }
        else log?.Warning($"Font '{path ?? DefaultRelativePath}' not found; using the built-in font.");
        _fallback = _fileData == null;
    }

    /// <summary>True when the TTF file was found.</summary>
    public bool HasTrueType => !_fallback;

    /// <summary>The font to draw <paramref name="size"/>-pixel text with.</summary>
    public Font For(float size)
    {
        if (_fallback) return Raylib.GetFontDefault();
        int i = 0;
        while (i < Sizes.Length - 1 && Sizes[i] < size) i++;
        if (_fonts[i] is Font f) return f;
        var font = Load(Sizes[i]);
        if (font.Texture.Id == 0)
        {
            _fallback = true;
            return Raylib.GetFontDefault();
        }
        _fonts[i] = font;
        return font;
    }

    public Vector2 Measure(string text, float size) => Raylib.MeasureTextEx(For(size), text, size, 0);

    /// <summary>Measures text given as characters, encoded into a buffer kept for it: nothing allocated a frame.</summary>
    public unsafe Vector2 Measure(ReadOnlySpan<char> text, float size)
    {
        var font = For(size);
        fixed (byte* p = Utf8(text)) return Raylib.MeasureTextEx(font, (sbyte*)p, size, 0);
    }

    /// <summary>Draws one unturned line of text given as characters, encoded into a buffer kept for it.</summary>
    public unsafe void Draw(ReadOnlySpan<char> text, Vector2 position, float size, Color color)
    {
        var font = For(size);
        fixed (byte* p = Utf8(text)) Raylib.DrawTextEx(font, (sbyte*)p, position, size, 0, color.ToRaylib());
    }

    private byte[] _utf8 = new byte[256];

    /// <summary>The text as null-terminated UTF-8, in the kept buffer (valid until the next call).</summary>
    private byte[] Utf8(ReadOnlySpan<char> text)
    {
        var most = System.Text.Encoding.UTF8.GetMaxByteCount(text.Length) + 1;
        if (_utf8.Length < most) _utf8 = new byte[Math.Max(most, _utf8.Length * 2)];
        var written = System.Text.Encoding.UTF8.GetBytes(text, _utf8);
        _utf8[written] = 0;
        return _utf8;
    }

    public void Draw(string text, Vector2 position, float size, Color color, float rotationDegrees = 0)
    {
        var font = For(size);
        if (rotationDegrees == 0) Raylib.DrawTextEx(font, text, position, size, 0, color.ToRaylib());
        else Raylib.DrawTextPro(font, text, position, Vector2.Zero, rotationDegrees, size, 0, color.ToRaylib());
    }

    private unsafe Font Load(int size)
    {
        fixed (byte* data = _fileData)
        fixed (int* cps = _codepoints)
        {
            var ext = stackalloc sbyte[] { (sbyte)'.', (sbyte)'t', (sbyte)'t', (sbyte)'f', 0 };
            // Accented capitals rise above the nominal size, which Raylib reports glyph by glyph; that is expected.
            Raylib.SetTraceLogLevel(TraceLogLevel.Error);
            var font = Raylib.LoadFontFromMemory(ext, data, _fileData!.Length, size, cps, _codepoints.Length);
            Raylib.SetTraceLogLevel(TraceLogLevel.Warning);
            if (font.Texture.Id != 0) Raylib.SetTextureFilter(font.Texture, TextureFilter.Bilinear);
            return font;
        }
    }

    /// <summary>Latin letters with accents, general punctuation and a few symbols (country names, prices, arrows).</summary>
    private static int[] BuildCodepoints()
    {
        var list = new List<int>();
        for (int c = 32; c < 127; c++) list.Add(c);
        for (int c = 160; c < 0x250; c++) list.Add(c);   // Latin-1 and Latin Extended-A/B
        for (int c = 0x370; c < 0x400; c++) list.Add(c); // Greek
        for (int c = 0x400; c < 0x460; c++) list.Add(c); // Cyrillic
        for (int c = 0x2010; c < 0x2040; c++) list.Add(c); // dashes, quotes, bullets, ellipsis
        list.AddRange(new[] { 0x20AC, 0x2122, 0x2190, 0x2191, 0x2192, 0x2193, 0x25B2, 0x25BC, 0x25C0, 0x25B6, 0x2713, 0x2605 });
        return list.ToArray();
    }

    public void Dispose()
    {
        for (int i = 0; i < _fonts.Length; i++)
        {
            if (_fonts[i] is Font f) Raylib.UnloadFont(f);
            _fonts[i] = null;
        }
    }
}
