namespace Engine;

/// <summary>
/// An image: either a file the renderer uploads, or RGBA pixels made in code. Headless hosts never decode
/// files; they read the size from the PNG header.
/// </summary>
public sealed class Texture
{
    private byte[]? _pixels;
    private Func<byte[]>? _make;

    public Texture(string name, int width, int height, byte[]? rgbaPixels = null)
    {
        Name = name;
        Width = width;
        Height = height;
        _pixels = rgbaPixels;
    }

    public string Name { get; set; }
    public int Width { get; private set; }
    public int Height { get; private set; }

    /// <summary>The file the image comes from, when it comes from one.</summary>
    public string? SourcePath { get; private set; }

    /// <summary>
    /// A texture whose pixels are made by <paramref name="make"/> when they are first asked for: a picture made in
    /// code costs nothing in a run that never draws it (a headless one).
    /// </summary>
    public static Texture Deferred(string name, int width, int height, Func<byte[]> make) =>
        new(name, width, height) { _make = make };

    /// <summary>RGBA, 4 bytes a pixel, rows top to bottom; none for file images.</summary>
    public byte[]? Pixels
    {
        get
        {
            if (_make != null)
                lock (this)
                    if (_make is { } make)
                    {
                        var px = make();
                        if (px.Length != Width * Height * 4) throw new InvalidOperationException($"Texture '{Name}': its pixels do not match its size.");
                        _pixels = px;
                        _make = null;
                    }
            return _pixels;
        }
    }

    /// <summary>Bumped when the pixels change, so the renderer re-uploads.</summary>
    public int Version { get; private set; }

    /// <summary>Smooth (bilinear) or blocky sampling.</summary>
    public bool Smooth { get; set; } = true;

    /// <summary>Repeat the image outside 0..1 texture coordinates (tiling) instead of clamping.</summary>
    public bool Repeat { get; set; } = true;

    /// <summary>Renderer's own data (the uploaded handle); the engine never reads it.</summary>
    public object? RendererData { get; set; }

    /// <summary>Replaces the pixels (same size).</summary>
    public void SetPixels(byte[] rgba)
    {
        if (rgba.Length != Width * Height * 4) throw new ArgumentException("Pixel data does not match the texture size.");
        lock (this) _make = null;
        _pixels = rgba;
        Version++;
    }

    /// <summary>A texture backed by an image file; throws when the file is not a readable image.</summary>
    public static Texture FromFile(string path)
    {
        var (w, h) = ReadPngSize(path);
        return new Texture(Path.GetFileNameWithoutExtension(path), w, h) { SourcePath = path };
    }

    /// <summary>The largest side of an image file this engine reads.</summary>
    public const int MaxFileSize = 16384;

    /// <summary>Width and height from a PNG header; throws when the header is not a PNG's or gives no usable size.</summary>
    public static (int Width, int Height) ReadPngSize(string path)
    {
        Span<byte> header = stackalloc byte[24];
        using var fs = File.OpenRead(path);
        if (fs.Read(header) < 24 || header[0] != 0x89 || header[1] != (byte)'P' || header[2] != (byte)'N' || header[3] != (byte)'G')
            throw new InvalidDataException($"'{Path.GetFileName(path)}' is not a PNG image.");
        int w = header[16] << 24 | header[17] << 16 | header[18] << 8 | header[19];
        int h = header[20] << 24 | header[21] << 16 | header[22] << 8 | header[23];
        if (w <= 0 || h <= 0 || w > MaxFileSize || h > MaxFileSize)
            throw new InvalidDataException($"'{Path.GetFileName(path)}' gives an image size of {w}x{h} (at most {MaxFileSize} a side).");
        return (w, h);
    }
}
