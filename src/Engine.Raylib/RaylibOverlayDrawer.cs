/*
 * Turns overlay drawing calls into Raylib rectangles, textured quads and text, skipping calls that
 * would show nothing, such as those with a zero-alpha colour. Fonts and textures come from objects
 * handed in, which this class uses but does not dispose. Nested clip rectangles live on a stack,
 * because Raylib holds a single scissor at a time: BeginScissor narrows the clip and EndScissor
 * brings back the outer one, so the calls must pair up.
 */
using System.Numerics;
using Raylib_cs;

namespace Engine.RaylibBackend;

/// <summary>Draws the UI widgets and the immediate GUI with Raylib's 2D batch, in window pixels.</summary>
public sealed class RaylibOverlayDrawer : IOverlayDrawer
{
    private const int RlQuads = 0x0007;
    private readonly FontSet _fonts;
    private readonly TextureCache _textures;
    /// <summary>
    /// Each entry is already cut down to the ones beneath it, so the last one alone is the active
    /// clip.
    /// </summary>
    private readonly List<Rect> _scissors = new();

    public RaylibOverlayDrawer(FontSet fonts, TextureCache textures)
    {
        _fonts = fonts;
        _textures = textures;
    }

    public FontSet Fonts => _fonts;

    public void FillRect(Rect rect, Color color)
    {
        if (color.A <= 0 || rect.Width <= 0 || rect.Height <= 0) return;
        Raylib.DrawRectangleRec(rect.ToRaylib(), color.ToRaylib());
    }

    public void FillQuad(Vector2 topLeft, Vector2 topRight, Vector2 bottomRight, Vector2 bottomLeft, Color color)
    {
        if (color.A <= 0) return;
        var c = color.ToRaylib();
        var shapes = Raylib.GetShapesTexture();
        var r = Raylib.GetShapesTextureRectangle();
        // All four corners sample the middle of the texture area Raylib uses for plain shapes, so
        // the fill is one flat colour; the Max calls avoid dividing by zero when that texture has
        // no size.
        float u = (r.X + r.Width / 2) / MathF.Max(1, shapes.Width), v = (r.Y + r.Height / 2) / MathF.Max(1, shapes.Height);
        Rlgl.SetTexture(shapes.Id);
        Rlgl.Begin(RlQuads);
        Rlgl.Color4ub(c.R, c.G, c.B, c.A);
        Rlgl.TexCoord2f(u, v); Rlgl.Vertex2f(topLeft.X, topLeft.Y);
        Rlgl.TexCoord2f(u, v); Rlgl.Vertex2f(bottomLeft.X, bottomLeft.Y);
        Rlgl.TexCoord2f(u, v); Rlgl.Vertex2f(bottomRight.X, bottomRight.Y);
        Rlgl.TexCoord2f(u, v); Rlgl.Vertex2f(topRight.X, topRight.Y);
        Rlgl.End();
        Rlgl.SetTexture(0);
    }

    public void DrawTexture(Texture texture, Rect? source, Rect dest, Color tint)
    {
        if (tint.A <= 0 || dest.Width == 0 || dest.Height == 0) return;
        var tex = _textures.Get(texture);
        // A source rectangle is measured in the real texture's pixels and means nothing on a
        // placeholder, which is therefore drawn whole.
        var src = _textures.IsPlaceholder(texture) || source is null
            ? new Rectangle(0, 0, tex.Width, tex.Height)
            : source.Value.ToRaylib();
        Raylib.DrawTexturePro(tex, src, dest.ToRaylib(), Vector2.Zero, 0, tint.ToRaylib());
    }

    public void DrawTextureQuad(Texture texture, Rect? source, Vector2 topLeft, Vector2 topRight, Vector2 bottomRight, Vector2 bottomLeft, Color tint)
    {
        if (tint.A <= 0) return;
        var tex = _textures.Get(texture);
        var s = _textures.IsPlaceholder(texture) || source is null ? new Rect(0, 0, tex.Width, tex.Height) : source.Value;
        float w = MathF.Max(1, tex.Width), h = MathF.Max(1, tex.Height);
        // Pixels become 0..1 coordinates: a source at X 32, 32 wide, in a 128-pixel texture gives
        // u0 = 0.25 and u1 = 0.5.
        float u0 = s.X / w, v0 = s.Y / h, u1 = s.XMax / w, v1 = s.YMax / h;
        var c = tint.ToRaylib();
        Rlgl.SetTexture(tex.Id);
        Rlgl.Begin(RlQuads);
        Rlgl.Color4ub(c.R, c.G, c.B, c.A);
        Rlgl.TexCoord2f(u0, v0); Rlgl.Vertex2f(topLeft.X, topLeft.Y);
        Rlgl.TexCoord2f(u0, v1); Rlgl.Vertex2f(bottomLeft.X, bottomLeft.Y);
        Rlgl.TexCoord2f(u1, v1); Rlgl.Vertex2f(bottomRight.X, bottomRight.Y);
        Rlgl.TexCoord2f(u1, v0); Rlgl.Vertex2f(topRight.X, topRight.Y);
        Rlgl.End();
        Rlgl.SetTexture(0);
    }

    public void DrawText(string text, Vector2 position, float size, Color color, float rotationDegrees = 0)
    {
        if (string.IsNullOrEmpty(text) || size <= 0 || color.A <= 0) return;
        _fonts.Draw(text, position, size, color, rotationDegrees);
    }

    public Vector2 MeasureText(string text, float size)
    {
        // Empty text still has a line's height: size 20 measures (0, 20), and a negative size
        // measures (0, 0).
        if (string.IsNullOrEmpty(text) || size <= 0) return new Vector2(0, MathF.Max(0, size));
        return _fonts.Measure(text, size);
    }

    public void DrawText(ReadOnlySpan<char> text, Vector2 position, float size, Color color)
    {
        if (text.IsEmpty || size <= 0 || color.A <= 0) return;
        _fonts.Draw(text, position, size, color);
    }

    public Vector2 MeasureText(ReadOnlySpan<char> text, float size)
    {
        if (text.IsEmpty || size <= 0) return new Vector2(0, MathF.Max(0, size));
        return _fonts.Measure(text, size);
    }

    public void BeginScissor(Rect rect)
    {
        if (_scissors.Count > 0)
        {
            var top = _scissors[^1];
            // The new clip is intersected with the current one: X 80 to 130 inside 0 to 100 leaves
            // 80 to 100. Rectangles that do not meet get a width or height of 0, not a negative
            // one.
            float x0 = MathF.Max(rect.X, top.X), y0 = MathF.Max(rect.Y, top.Y);
            float x1 = MathF.Min(rect.XMax, top.XMax), y1 = MathF.Min(rect.YMax, top.YMax);
            rect = new Rect(x0, y0, MathF.Max(0, x1 - x0), MathF.Max(0, y1 - y0));
        }
        _scissors.Add(rect);
        Apply(rect);
    }

    public void EndScissor()
    {
        // A surplus call does nothing; otherwise the outer clip is applied again, since Raylib
        // does not remember it.
        if (_scissors.Count == 0) return;
        _scissors.RemoveAt(_scissors.Count - 1);
        if (_scissors.Count == 0) Raylib.EndScissorMode();
        else Apply(_scissors[^1]);
    }

    /// <summary>Closes scissors left open by a widget that failed half-way (the renderer calls this after the pass).</summary>
    internal void Reset()
    {
        if (_scissors.Count > 0) Raylib.EndScissorMode();
        _scissors.Clear();
    }

    private static void Apply(Rect r)
    {
        // Edges round outwards so partly covered pixels stay inside: X 10.6 to 15.6 becomes 10 to
        // 16, width 6, where rounding the width of 5 alone would lose a column.
        int x = (int)MathF.Floor(r.X), y = (int)MathF.Floor(r.Y);
        int w = Math.Max(0, (int)MathF.Ceiling(r.XMax) - x), h = Math.Max(0, (int)MathF.Ceiling(r.YMax) - y);
        Raylib.BeginScissorMode(x, y, w, h);
    }
}
