using System.Numerics;

namespace Engine;

/// <summary>
/// Where a widget sits inside its parent, in reference units with y pointing down: anchors (0..1 of the parent,
/// (0, 0) the top-left corner, (1, 1) the bottom-right), a pivot (0..1 of the widget itself), the pivot's offset
/// from the anchor point and a size. When the anchors are apart on an axis the widget stretches with the parent
/// and <see cref="Size"/> is added to the anchored span (negative values inset it). The object's local scale
/// (x, y) scales the widget and its children about the pivot; rotation is ignored. Objects without a rect fill
/// their parent.
/// </summary>
public sealed class UiRect : Component
{
    public Vector2 AnchorMin { get; set; } = new(0.5f, 0.5f);
    public Vector2 AnchorMax { get; set; } = new(0.5f, 0.5f);

    /// <summary>The point of the widget that <see cref="AnchoredPosition"/> places: (0, 0) top-left, (0.5, 0.5) centre.</summary>
    public Vector2 Pivot { get; set; } = new(0.5f, 0.5f);

    /// <summary>Offset of the pivot from the anchor point (or from the pivot's place in the anchored span), reference units.</summary>
    public Vector2 AnchoredPosition { get; set; }

    /// <summary>Size in reference units; with stretched anchors, the amount added to the anchored span.</summary>
    public Vector2 Size { get; set; } = new(100, 100);

    /// <summary>The widget's rectangle in screen pixels at the last layout.</summary>
    public Rect ScreenRect { get; internal set; }

    /// <summary>The widget's rectangle in its parent's reference units at the last layout.</summary>
    public Rect LocalRect { get; internal set; }

    /// <summary>Places the widget at a point of the parent: the same anchor for min and max, the pivot there too unless given.</summary>
    public UiRect Place(Vector2 anchor, Vector2 position, Vector2 size, Vector2? pivot = null)
    {
        AnchorMin = anchor;
        AnchorMax = anchor;
        Pivot = pivot ?? anchor;
        AnchoredPosition = position;
        Size = size;
        return this;
    }

    /// <summary>Fills the parent, inset on every side by <paramref name="inset"/> reference units.</summary>
    public UiRect Stretch(float inset = 0)
    {
        AnchorMin = Vector2.Zero;
        AnchorMax = Vector2.One;
        Pivot = new Vector2(0.5f, 0.5f);
        AnchoredPosition = Vector2.Zero;
        Size = new Vector2(-2 * inset, -2 * inset);
        return this;
    }

    /// <summary>This rect inside a parent rect (both in the same reference units).</summary>
    public Rect ComputeLocal(Rect parent)
    {
        var min = new Vector2(parent.X + AnchorMin.X * parent.Width, parent.Y + AnchorMin.Y * parent.Height);
        var max = new Vector2(parent.X + AnchorMax.X * parent.Width, parent.Y + AnchorMax.Y * parent.Height);
        var size = max - min + Size;
        var pivotPoint = min + (max - min) * Pivot + AnchoredPosition;
        var topLeft = pivotPoint - size * Pivot;
        return new Rect(topLeft.X, topLeft.Y, size.X, size.Y);
    }
}
