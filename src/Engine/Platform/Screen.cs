namespace Engine;

/// <summary>The screen (window) size in pixels and its density; the windowed backend keeps it current.</summary>
public sealed class Screen
{
    internal Screen(int width, int height, float dpi)
    {
        Width = width;
        Height = height;
        Dpi = dpi;
    }

    public int Width { get; private set; }
    public int Height { get; private set; }

    /// <summary>Dots per inch; 0 when the desktop does not say.</summary>
    public float Dpi { get; private set; }

    /// <summary>True while the window fills the screen.</summary>
    public bool FullScreen { get; internal set; }

    /// <summary>Raised with the new size when it changes.</summary>
    public event Action<int, int>? Resized;

    /// <summary>Sets the size (the backend calls this; headless tests may too).</summary>
    public void SetSize(int width, int height)
    {
        if (width == Width && height == Height) return;
        Width = width;
        Height = height;
        Resized?.Invoke(width, height);
    }

    public void SetDpi(float dpi) => Dpi = dpi;

    /// <summary>Asks the backend to switch full screen; it reads this flag each frame.</summary>
    public bool FullScreenRequested { get; set; }
}
