using System.Numerics;

namespace Engine;

/// <summary>
/// The 2D drawing the UI widgets and the immediate GUI need, in screen pixels (origin top-left, y down).
/// The windowed renderer passes one to <see cref="EngineHost.RunOverlay"/>; headless hosts pass none and
/// nothing is drawn. Every call happens on the main loop, between the 3D scene and the end of the frame.
/// </summary>
public interface IOverlayDrawer
{
    /// <summary>Fills an axis-aligned rectangle.</summary>
    void FillRect(Rect rect, Color color);

    /// <summary>Fills a quadrilateral given by its corners in order (top-left, top-right, bottom-right, bottom-left before any transform).</summary>
    void FillQuad(Vector2 topLeft, Vector2 topRight, Vector2 bottomRight, Vector2 bottomLeft, Color color);

    /// <summary>Draws the <paramref name="source"/> part of a texture (texture pixels; none for all of it) stretched into <paramref name="dest"/>, multiplied by <paramref name="tint"/>.</summary>
    void DrawTexture(Texture texture, Rect? source, Rect dest, Color tint);

    /// <summary>Draws part of a texture onto a quadrilateral (rotated or sheared GUI drawing); corners as in <see cref="FillQuad"/>.</summary>
    void DrawTextureQuad(Texture texture, Rect? source, Vector2 topLeft, Vector2 topRight, Vector2 bottomRight, Vector2 bottomLeft, Color tint);

    /// <summary>Draws one line of text whose top-left corner is at <paramref name="position"/>, <paramref name="size"/> pixels high, turned clockwise by <paramref name="rotationDegrees"/> about that corner.</summary>
    void DrawText(string text, Vector2 position, float size, Color color, float rotationDegrees = 0);

    /// <summary>Width and height in pixels of one line of text drawn at <paramref name="size"/>.</summary>
    Vector2 MeasureText(string text, float size);

    /// <summary>Draws one line of text given as characters (a label rewritten in place), unturned; by default as a string.</summary>
    void DrawText(ReadOnlySpan<char> text, Vector2 position, float size, Color color) => DrawText(new string(text), position, size, color);

    /// <summary>Width and height in pixels of one line of text given as characters; by default measured as a string.</summary>
    Vector2 MeasureText(ReadOnlySpan<char> text, float size) => MeasureText(new string(text), size);

    /// <summary>Restricts drawing to a rectangle until the matching <see cref="EndScissor"/>; nested calls intersect.</summary>
    void BeginScissor(Rect rect);

    /// <summary>Ends the innermost <see cref="BeginScissor"/>.</summary>
    void EndScissor();
}

/// <summary>Helpers built on <see cref="IOverlayDrawer"/>.</summary>
public static class OverlayDrawerExtensions
{
    /// <summary>Draws the outline of a rectangle, <paramref name="thickness"/> pixels wide, inside its edges.</summary>
    public static void DrawRectOutline(this IOverlayDrawer d, Rect r, float thickness, Color color)
    {
        var t = MathF.Min(thickness, MathF.Min(r.Width, r.Height) / 2);
        if (t <= 0) return;
        d.FillRect(new Rect(r.X, r.Y, r.Width, t), color);
        d.FillRect(new Rect(r.X, r.YMax - t, r.Width, t), color);
        d.FillRect(new Rect(r.X, r.Y + t, t, r.Height - 2 * t), color);
        d.FillRect(new Rect(r.XMax - t, r.Y + t, t, r.Height - 2 * t), color);
    }
}
