using System.Numerics;
using Raylib_cs;

namespace Engine.RaylibBackend;

/// <summary>
/// The pictures of the scene's 3D texts: each text drawn once into a texture, again only when it changes,
/// and let go a while after the text stops being drawn.
/// </summary>
internal sealed class TextPictures : IDisposable
{
    /// <summary>One text's picture: its texture, the text version it shows and its number of lines.</summary>
    public sealed class Picture
    {
        public Texture2D Texture;
        public int Version = -1;
        public int Lines = 1;
        public long LastUsed;
    }

    private readonly Dictionary<Text3D, Picture> _pictures = new();
    private readonly List<Text3D> _sweep = new();

    /// <summary>The font the texts are drawn with (set before the first frame).</summary>
    public FontSet? Fonts { get; set; }

    /// <summary>The picture of a text, when it has one.</summary>
    public bool TryGet(Text3D text, out Picture picture) => _pictures.TryGetValue(text, out picture!);

    /// <summary>Draws the pictures of new and changed texts; every 120 frames lets go of those unused for as long.</summary>
    public void Update(RenderRegistry registry, long frame)
    {
        foreach (var text in registry.Texts)
        {
            if (!_pictures.TryGetValue(text, out var pic))
            {
                pic = new Picture();
                _pictures[text] = pic;
            }
            pic.LastUsed = frame;
            if (pic.Version == text.Version) continue;
            pic.Version = text.Version;
            if (pic.Texture.Id != 0) Raylib.UnloadTexture(pic.Texture);
            pic.Texture = default;
            if (text.Text.Length == 0 || Fonts == null) continue;
            pic.Texture = RenderText(Fonts, text.Text, text.FontSize, out pic.Lines);
        }
        if (frame % 120 != 0) return;
        _sweep.Clear();
        foreach (var (t, pic) in _pictures) if (pic.LastUsed < frame - 120) _sweep.Add(t);
        foreach (var t in _sweep)
        {
            if (_pictures.Remove(t, out var pic) && pic.Texture.Id != 0) Raylib.UnloadTexture(pic.Texture);
        }
    }

    private static Texture2D RenderText(FontSet fonts, string text, int fontSize, out int lineCount)
    {
        var lines = text.Split('\n');
        lineCount = lines.Length;
        var font = fonts.For(fontSize);
        float width = 1;
        foreach (var line in lines) width = MathF.Max(width, Raylib.MeasureTextEx(font, line, fontSize, 0).X);
        int pad = 2;
        int w = (int)MathF.Ceiling(width) + pad * 2, h = fontSize * lines.Length + pad * 2;
        var image = Raylib.GenImageColor(w, h, new Raylib_cs.Color(255, 255, 255, 0));
        for (int i = 0; i < lines.Length; i++)
        {
            if (lines[i].Length == 0) continue;
            Raylib.ImageDrawTextEx(ref image, font, lines[i], new Vector2(pad, pad + i * fontSize), fontSize, 0, Raylib_cs.Color.White);
        }
        var tex = Raylib.LoadTextureFromImage(image);
        Raylib.UnloadImage(image);
        Raylib.SetTextureFilter(tex, TextureFilter.Bilinear);
        Raylib.SetTextureWrap(tex, TextureWrap.Clamp);
        return tex;
    }

    public void Dispose()
    {
        foreach (var pic in _pictures.Values) if (pic.Texture.Id != 0) Raylib.UnloadTexture(pic.Texture);
        _pictures.Clear();
    }
}
