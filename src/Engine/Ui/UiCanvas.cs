using System.Numerics;

namespace Engine;

/// <summary>How a canvas turns reference units into screen pixels.</summary>
public enum UiScaleMode
{
    /// <summary>One reference unit is <see cref="UiCanvas.ConstantScale"/> pixels whatever the window size.</summary>
    ConstantPixelSize,

    /// <summary>The reference resolution is fitted to the window, blending width and height by <see cref="UiCanvas.Match"/>.</summary>
    ScaleWithScreenSize,
}

/// <summary>
/// The root of a group of widgets. Everything below its object is laid out in reference units over the whole
/// window and drawn in hierarchy order (later siblings on top). Canvases draw in ascending <see cref="SortOrder"/>
/// (equal orders in the order they became active); the highest is on top and gets the pointer first. A canvas
/// placed below another one is drawn on its own, by its own sort order.
/// </summary>
public sealed class UiCanvas : Component
{
    private static int _nextSequence;

    /// <summary>Higher orders draw later and take the pointer first.</summary>
    public int SortOrder { get; set; }

    public UiScaleMode ScaleMode { get; set; } = UiScaleMode.ScaleWithScreenSize;

    /// <summary>The window size, in pixels, that the layout is authored for.</summary>
    public Vector2 ReferenceResolution { get; set; } = new(1280, 720);

    /// <summary>0 follows the window width, 1 its height, values between blend them (logarithmically).</summary>
    public float Match { get; set; } = 0.5f;

    /// <summary>Pixels per reference unit in <see cref="UiScaleMode.ConstantPixelSize"/>.</summary>
    public float ConstantScale { get; set; } = 1;

    /// <summary>Pixels per reference unit at the last layout.</summary>
    public float ScaleFactor { get; internal set; } = 1;

    /// <summary>The canvas size in reference units at the last layout.</summary>
    public Vector2 Size { get; internal set; }

    internal int Sequence;

    /// <summary>Pixels per reference unit for a window of the given size.</summary>
    public float ComputeScale(int screenWidth, int screenHeight)
    {
        if (ScaleMode == UiScaleMode.ConstantPixelSize) return ConstantScale > 0 ? ConstantScale : 1;
        if (screenWidth <= 0 || screenHeight <= 0 || ReferenceResolution.X <= 0 || ReferenceResolution.Y <= 0) return 1;
        var logW = MathF.Log2(screenWidth / ReferenceResolution.X);
        var logH = MathF.Log2(screenHeight / ReferenceResolution.Y);
        return MathF.Pow(2, logW + (logH - logW) * MathUtil.Clamp01(Match));
    }

    protected override void OnEnabled()
    {
        Sequence = Interlocked.Increment(ref _nextSequence);
        Host.Ui.AddCanvas(this);
    }

    protected override void OnDisabled() => Host.Ui.RemoveCanvas(this);
}
