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

    /// <summary>Asks the backend for this window size in pixels (applied out of full screen); none keeps the window as it is.</summary>
    public (int Width, int Height)? SizeRequested { get; set; }

    /// <summary>Asks the backend to wait for the display's refresh (or not); none leaves it as the window opened.</summary>
    public bool? VSyncRequested { get; set; }

    /// <summary>Asks the backend for a shadow map of this many texels a side; none leaves it as it is.</summary>
    public int? ShadowMapSizeRequested { get; set; }

    /// <summary>Size of the display the window is on, pixels; 0 × 0 when unknown (headless).</summary>
    public (int Width, int Height) DisplaySize { get; set; }
}
