using System.Numerics;

namespace Engine;

/// <summary>
/// The immediate-mode GUI: components draw labels, boxes, textures and buttons from their GUI callback, in GUI
/// units mapped to screen pixels by <see cref="Matrix"/> (reset to identity at the start of every pass). Buttons
/// report a click on the frame the left mouse button goes down over them. Every element drawn is recorded, so
/// that scripts can click a button by its label and reports can list the texts on screen, headless or not.
/// </summary>
public sealed partial class GuiSystem : EngineSystem
{
    // Two lists that trade places at the end of each pass, so that a pass allocates nothing.
    private List<GuiControl> _current = new();
    private List<GuiControl> _last = new();
    private readonly List<string> _lines = new();
    private readonly List<Vector2> _positions = new();
    private readonly Stack<Rect> _areas = new();
    private IOverlayDrawer? _drawer;
    private bool _inPass;
    private float _layoutY;
    private bool _hooked;
    private Func<string, float, Vector2>? _measure;
    private readonly GuiStyle _sizedLabel = new();

    /// <summary>The GUI transform from GUI units to screen pixels.</summary>
    public Matrix4x4 Matrix { get; set; } = Matrix4x4.Identity;

    /// <summary>Tint applied to everything drawn.</summary>
    public Color Color { get; set; } = Color.White;

    /// <summary>When false, buttons are drawn greyed and never report a click.</summary>
    public bool Enabled { get; set; } = true;

    public GuiSkin Skin { get; set; } = new();

    /// <summary>The elements drawn in the last finished pass, in drawing order.</summary>
    public IReadOnlyList<GuiControl> LastPassControls => _last;

    /// <summary>The non-empty texts of the last finished pass.</summary>
    public IEnumerable<string> LastPassTexts
    {
        get
        {
            foreach (var c in _last)
                if (!string.IsNullOrEmpty(c.Text)) yield return c.Text;
        }
    }

    protected override void OnFrameBegin()
    {
        if (_hooked) return;
        _hooked = true;
        Host.GuiPassBegin += BeginPass;
        Host.GuiPassEnd += EndPass;
    }

    public override void Dispose()
    {
        if (_hooked && Host != null)
        {
            Host.GuiPassBegin -= BeginPass;
            Host.GuiPassEnd -= EndPass;
        }
        _hooked = false;
    }

    private void BeginPass(object? drawer)
    {
        _drawer = drawer as IOverlayDrawer;
        _current.Clear();
        _areas.Clear();
        Matrix = Matrix4x4.Identity;
        Color = Color.White;
        Enabled = true;
        _layoutY = Skin.Margin;
        _inPass = true;
    }

    private void EndPass(object? drawer)
    {
        _inPass = false;
        (_last, _current) = (_current, _last);
        _current.Clear();
        _drawer = null;
        Matrix = Matrix4x4.Identity;
    }

    /// <summary>True when a button or box of the last pass covers the screen point (the GUI is drawn over widgets).</summary>
    public bool BlocksPointer(Vector2 screenPoint)
    {
        foreach (var c in _last)
            if (c.Kind is GuiControlKind.Button or GuiControlKind.Box && c.ScreenBounds.Contains(screenPoint)) return true;
        return false;
    }

    /// <summary>The screen bounds of the last pass's enabled button with this label, if one is on screen.</summary>
    public Rect? FindClickable(string label)
    {
        var w = Host.Screen.Width;
        var h = Host.Screen.Height;
        for (int i = _last.Count - 1; i >= 0; i--)
        {
            var c = _last[i];
            if (c.Kind != GuiControlKind.Button || !c.Enabled || c.Text != label) continue;
            var p = c.ScreenBounds.Center;
            if (p.X < 0 || p.Y < 0 || p.X >= w || p.Y >= h) continue;
            return c.ScreenBounds;
        }
        return null;
    }

    // ---- drawing ----

    /// <summary>Fills a rectangle with a colour.</summary>
    public void DrawRect(Rect rect, Color color)
    {
        if (!_inPass) return;
        var (a, b, c, d) = Corners(rect);
        _drawer?.FillQuad(a, b, c, d, color * Color);
    }

    /// <summary>A text in a rectangle, in the skin's label style.</summary>
    public void Label(Rect rect, string text) => Label(rect, text, Skin.Label);

    /// <summary>A text of a given size and colour in a rectangle.</summary>
    public void Label(Rect rect, string text, float size, Color color, TextAnchor alignment = TextAnchor.UpperLeft)
    {
        // One style object serves every such label: drawing reads it at once and keeps nothing.
        var style = _sizedLabel;
        style.CopyFrom(Skin.Label);
        style.FontSize = size;
        style.TextColor = color;
        style.Alignment = alignment;
        Label(rect, text, style);
    }

    public void Label(Rect rect, string text, GuiStyle style)
    {
        if (!_inPass) return;
        Record(GuiControlKind.Label, text, rect, true);
        DrawStyled(rect, text, style, style.Background);
    }

    /// <summary>A box with a background and a caption at its top.</summary>
    public void Box(Rect rect, string text = "") => Box(rect, text, Skin.Box);

    public void Box(Rect rect, string text, GuiStyle style)
    {
        if (!_inPass) return;
        Record(GuiControlKind.Box, text, rect, true);
        DrawStyled(rect, text, style, style.Background);
    }

    /// <summary>A button; true on the frame it is clicked.</summary>
    public bool Button(Rect rect, string text) => Button(rect, text, Skin.Button);

    public bool Button(Rect rect, string text, GuiStyle style)
    {
        if (!_inPass) return false;
        var bounds = Record(GuiControlKind.Button, text, rect, Enabled);
        var input = Host.Input;
        var over = Enabled && bounds.Contains(input.MousePosition) && ContainsInGuiSpace(rect, input.MousePosition);
        var background = !Enabled ? style.Background * new Color(1, 1, 1, 0.5f)
            : over && input.GetMouseButton(0) ? style.ActiveBackground ?? style.Background
            : over ? style.HoverBackground ?? style.Background
            : style.Background;
        DrawStyled(rect, text, style, background);
        return over && input.GetMouseButtonDown(0);
    }

    /// <summary>A texture in a rectangle.</summary>
    public void DrawTexture(Rect rect, Texture? texture, GuiScaleMode mode = GuiScaleMode.StretchToFill, Color? tint = null)
    {
        if (!_inPass || texture == null) return;
        Record(GuiControlKind.Texture, "", rect, true);
        if (_drawer == null) return;
        var dest = rect;
        Rect? source = null;
        if (texture.Width > 0 && texture.Height > 0 && rect.Width > 0 && rect.Height > 0 && mode != GuiScaleMode.StretchToFill)
        {
            var texAspect = (float)texture.Width / texture.Height;
            var rectAspect = rect.Width / rect.Height;
            if (mode == GuiScaleMode.ScaleToFit)
            {
                if (texAspect > rectAspect) { var hgt = rect.Width / texAspect; dest = new Rect(rect.X, rect.Y + (rect.Height - hgt) / 2, rect.Width, hgt); }
                else { var wid = rect.Height * texAspect; dest = new Rect(rect.X + (rect.Width - wid) / 2, rect.Y, wid, rect.Height); }
            }
            else
            {
                if (texAspect > rectAspect) { var wid = texture.Height * rectAspect; source = new Rect((texture.Width - wid) / 2, 0, wid, texture.Height); }
                else { var hgt = texture.Width / rectAspect; source = new Rect(0, (texture.Height - hgt) / 2, texture.Width, hgt); }
            }
        }
        var (a, b, c, d) = Corners(dest);
        _drawer.DrawTextureQuad(texture, source, a, b, c, d, (tint ?? Color.White) * Color);
    }

    // ---- automatic layout: buttons one below the other ----

    /// <summary>Starts an area in GUI units that the layout helpers fill from its top.</summary>
    public void BeginArea(Rect area)
    {
        _areas.Push(area);
        _layoutY = area.Y;
    }

    public void EndArea()
    {
        if (_areas.Count > 0) _areas.Pop();
        _layoutY = _areas.Count > 0 ? _areas.Peek().Y : Skin.Margin;
    }

    /// <summary>The next rectangle of the layout, <paramref name="height"/> units high.</summary>
    public Rect NextLayoutRect(float height, float width = 0)
    {
        Rect r;
        if (_areas.Count > 0)
        {
            var area = _areas.Peek();
            r = new Rect(area.X, _layoutY, width > 0 ? width : area.Width, height);
        }
        else r = new Rect(Skin.Margin, _layoutY, width > 0 ? width : Skin.MinButtonWidth, height);
        _layoutY += height + Skin.Spacing;
        return r;
    }

    /// <summary>A button placed below the previous layout element; true on the frame it is clicked.</summary>
    public bool LayoutButton(string text)
    {
        var width = _areas.Count > 0 ? 0 : MathF.Max(Skin.MinButtonWidth, Measure(text, Skin.Button.FontSize).X + 2 * Skin.Button.Padding);
        return Button(NextLayoutRect(Skin.ButtonHeight, width), text);
    }

    /// <summary>A label placed below the previous layout element.</summary>
    public void LayoutLabel(string text)
    {
        var width = _areas.Count > 0 ? 0 : MathF.Max(Skin.MinButtonWidth, Measure(text, Skin.Label.FontSize).X);
        Label(NextLayoutRect(Skin.Label.FontSize * TextLayout.LineSpacing, width), text);
    }

    // ---- helpers ----

    /// <summary>Width and height of a line of text; an estimate when nothing draws (headless).</summary>
    public Vector2 Measure(string text, float size) =>
        _drawer?.MeasureText(text, size) ?? new Vector2(text.Length * size * 0.55f, size);

    private Rect Record(GuiControlKind kind, string text, Rect rect, bool enabled)
    {
        var (a, b, c, d) = Corners(rect);
        var minX = MathF.Min(MathF.Min(a.X, b.X), MathF.Min(c.X, d.X));
        var maxX = MathF.Max(MathF.Max(a.X, b.X), MathF.Max(c.X, d.X));
        var minY = MathF.Min(MathF.Min(a.Y, b.Y), MathF.Min(c.Y, d.Y));
        var maxY = MathF.Max(MathF.Max(a.Y, b.Y), MathF.Max(c.Y, d.Y));
        var bounds = new Rect(minX, minY, maxX - minX, maxY - minY);
        _current.Add(new GuiControl(kind, text, bounds, enabled));
        return bounds;
    }

    private bool ContainsInGuiSpace(Rect rect, Vector2 screenPoint)
    {
        if (Matrix.IsIdentity) return rect.Contains(screenPoint);
        if (!Matrix4x4.Invert(Matrix, out var inv)) return false;
        var p = Vector3.Transform(new Vector3(screenPoint, 0), inv);
        return rect.Contains(new Vector2(p.X, p.Y));
    }

    private (Vector2, Vector2, Vector2, Vector2) Corners(Rect r) =>
        (ToScreen(new Vector2(r.X, r.Y)), ToScreen(new Vector2(r.XMax, r.Y)),
         ToScreen(new Vector2(r.XMax, r.YMax)), ToScreen(new Vector2(r.X, r.YMax)));

    private Vector2 ToScreen(Vector2 p)
    {
        if (Matrix.IsIdentity) return p;
        var v = Vector3.Transform(new Vector3(p, 0), Matrix);
        return new Vector2(v.X, v.Y);
    }

    private void DrawStyled(Rect rect, string text, GuiStyle style, Color? background)
    {
        if (_drawer == null) return;
        if (background is Color bg)
        {
            var (a, b, c, d) = Corners(rect);
            _drawer.FillQuad(a, b, c, d, bg * Color);
        }
        if (string.IsNullOrEmpty(text)) return;
        var inner = new Rect(rect.X + style.Padding, rect.Y + style.Padding,
            MathF.Max(0, rect.Width - 2 * style.Padding), MathF.Max(0, rect.Height - 2 * style.Padding));
        // Text is laid out in GUI units and placed through the matrix: scale from its X axis, turn from its angle.
        var sx = new Vector2(Matrix.M11, Matrix.M12).Length();
        var angle = MathF.Atan2(Matrix.M12, Matrix.M11) * 180 / MathF.PI;
        var measure = _measure ??= (s, size) => _drawer!.MeasureText(s, size);
        TextLayout.BreakLines(text, style.FontSize, style.WordWrap ? inner.Width : 0, measure, _lines);
        TextLayout.Place(_lines, inner, style.FontSize, style.Alignment, measure, _positions);
        var color = style.TextColor * Color;
        for (int i = 0; i < _lines.Count; i++)
            _drawer.DrawText(_lines[i], ToScreen(_positions[i]), style.FontSize * sx, color, angle);
    }
}
