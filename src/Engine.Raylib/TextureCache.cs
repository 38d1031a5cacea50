using Raylib_cs;

namespace Engine.RaylibBackend;

/// <summary>
/// Uploads the engine's textures on first use and again when their pixels change; file images are decoded by
/// Raylib. A file that is missing or unreadable shows a magenta checker instead, and is logged once.
/// </summary>
public sealed class TextureCache : IDisposable
{
    private sealed class Entry
    {
        public Texture2D Gpu;
        public int Version;
        public bool Smooth;
        public bool Repeat;
        public bool Placeholder;
        public bool Owned = true;
        public long LastUsed;
    }

    private readonly List<Texture> _tracked = new();
    private readonly HashSet<string> _reported = new(StringComparer.Ordinal);
    private Texture2D _placeholder;
    private Texture2D _white;

    /// <summary>Where problems are reported; the renderer sets it to the host's log.</summary>
    public Log? Log { get; set; }

    /// <summary>The frame being drawn; textures remember when they were last used.</summary>
    public long Frame { get; set; }

    /// <summary>Frees textures not used since <paramref name="before"/>; they upload again if used later.</summary>
    public void Sweep(long before)
    {
        for (int i = _tracked.Count - 1; i >= 0; i--)
        {
            var t = _tracked[i];
            if (t.RendererData is Entry e)
            {
                if (e.LastUsed >= before) continue;
                if (e.Owned && e.Gpu.Id != 0) Raylib.UnloadTexture(e.Gpu);
            }
            t.RendererData = null;
            _tracked.RemoveAt(i);
        }
    }

    /// <summary>Textures uploaded and kept.</summary>
    public int Count => _tracked.Count;

    /// <summary>A 1 × 1 white texture (untextured materials).</summary>
    public Texture2D White
    {
        get
        {
            if (_white.Id == 0) _white = Upload(new byte[] { 255, 255, 255, 255 }, 1, 1);
            return _white;
        }
    }

    /// <summary>The checker shown instead of a texture that could not be read.</summary>
    public Texture2D Placeholder
    {
        get
        {
            if (_placeholder.Id == 0)
            {
                var t = TextureFactory.Missing();
                _placeholder = Upload(t.Pixels!, t.Width, t.Height);
                Raylib.SetTextureFilter(_placeholder, TextureFilter.Point);
            }
            return _placeholder;
        }
    }

    /// <summary>The uploaded texture of <paramref name="texture"/>, or <see cref="White"/> for none.</summary>
    public Texture2D Get(Texture? texture)
    {
        if (texture == null) return White;
        if (texture.RendererData is Entry e && e.Gpu.Id != 0)
        {
            e.LastUsed = Frame;
            if (e.Version != texture.Version && !e.Placeholder) Refresh(texture, e);
            if (e.Smooth != texture.Smooth || e.Repeat != texture.Repeat) ApplySampling(texture, e);
            return e.Gpu;
        }
        return Create(texture);
    }

    /// <summary>True when the texture could not be read and shows the placeholder.</summary>
    public bool IsPlaceholder(Texture texture) => texture.RendererData is Entry { Placeholder: true };

    private Texture2D Create(Texture texture)
    {
        var e = new Entry { Version = texture.Version, Smooth = texture.Smooth, Repeat = texture.Repeat, LastUsed = Frame };
        bool mipmaps = WantsMipmaps(texture);
        if (texture.Pixels is byte[] px && px.Length == texture.Width * texture.Height * 4 && texture.Width > 0)
        {
            e.Gpu = Upload(px, texture.Width, texture.Height, mipmaps);
        }
        else if (texture.SourcePath is string path && LoadFile(path, mipmaps) is Texture2D fromFile)
        {
            e.Gpu = fromFile;
        }
        else
        {
            var what = texture.SourcePath != null ? $"'{texture.SourcePath}'" : "it has no pixels";
            if (_reported.Add(texture.SourcePath ?? texture.Name))
                Log?.Warning($"Texture '{texture.Name}' could not be loaded ({what}); showing a placeholder.");
            e.Gpu = Placeholder;
            e.Placeholder = true;
            e.Owned = false;
        }
        texture.RendererData = e;
        _tracked.Add(texture);
        if (!e.Placeholder) ApplySampling(texture, e);
        return e.Gpu;
    }

    /// <summary>Tiling, smooth textures get mipmaps so that they do not shimmer in the distance.</summary>
    private static bool WantsMipmaps(Texture t) => t.Smooth && t.Repeat && t.Width > 1 && t.Height > 1;

    private static Texture2D? LoadFile(string path, bool mipmaps)
    {
        if (!File.Exists(path)) return null;
        var image = Raylib.LoadImage(path);
        unsafe
        {
            if (image.Data == null || image.Width <= 0) return null;
        }
        Raylib.ImageFormat(ref image, PixelFormat.UncompressedR8G8B8A8);
        if (mipmaps) Raylib.ImageMipmaps(ref image);
        var tex = Raylib.LoadTextureFromImage(image);
        Raylib.UnloadImage(image);
        return tex.Id == 0 ? null : tex;
    }

    private void Refresh(Texture texture, Entry e)
    {
        e.Version = texture.Version;
        if (texture.Pixels is not byte[] px || px.Length != e.Gpu.Width * e.Gpu.Height * 4 || e.Gpu.Mipmaps > 1)
        {
            // A new size, or new mipmaps to make: upload it anew.
            if (e.Owned) Raylib.UnloadTexture(e.Gpu);
            texture.RendererData = null;
            _tracked.Remove(texture);
            Create(texture);
            return;
        }
        unsafe
        {
            fixed (byte* p = px) Raylib.UpdateTexture(e.Gpu, p);
        }
    }

    private static void ApplySampling(Texture texture, Entry e)
    {
        e.Smooth = texture.Smooth;
        e.Repeat = texture.Repeat;
        if (WantsMipmaps(texture) && e.Gpu.Mipmaps <= 1) Raylib.GenTextureMipmaps(ref e.Gpu);
        // Bilinear within the nearest mipmap level: blending two levels too costs software drivers dearly.
        Raylib.SetTextureFilter(e.Gpu, e.Smooth ? TextureFilter.Bilinear : TextureFilter.Point);
        Raylib.SetTextureWrap(e.Gpu, e.Repeat ? TextureWrap.Repeat : TextureWrap.Clamp);
    }

    /// <summary>
    /// Uploads RGBA pixels. Mipmaps are made here rather than by the driver: a software driver that builds them
    /// itself turns every later switch between such textures into a stall of milliseconds.
    /// </summary>
    internal static unsafe Texture2D Upload(byte[] rgba, int width, int height, bool mipmaps = false)
    {
        fixed (byte* p = rgba)
        {
            var image = new Image { Data = p, Width = width, Height = height, Mipmaps = 1, Format = PixelFormat.UncompressedR8G8B8A8 };
            if (!mipmaps) return Raylib.LoadTextureFromImage(image);
            // Raylib grows the pixel block to hold the smaller levels, so it works on its own copy.
            var copy = Raylib.ImageCopy(image);
            Raylib.ImageMipmaps(ref copy);
            var tex = Raylib.LoadTextureFromImage(copy);
            Raylib.UnloadImage(copy);
            return tex;
        }
    }

    public void Dispose()
    {
        foreach (var t in _tracked)
        {
            if (t.RendererData is Entry { Owned: true } e && e.Gpu.Id != 0) Raylib.UnloadTexture(e.Gpu);
            t.RendererData = null;
        }
        _tracked.Clear();
        if (_placeholder.Id != 0) Raylib.UnloadTexture(_placeholder);
        if (_white.Id != 0) Raylib.UnloadTexture(_white);
        _placeholder = default;
        _white = default;
    }
}
