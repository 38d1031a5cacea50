using System.Numerics;

namespace Engine;

/// <summary>A text label: text, font size in reference units, colour and alignment in its rect.</summary>
public sealed class UiText : UiWidget
{
    private readonly List<string> _lines = new();
    private readonly List<Vector2> _positions = new();
    private (string text, float size, float width, Rect rect, TextAnchor anchor, bool wrap) _cacheKey;

    public UiText() => RaycastTarget = false;

    private string _text = "";
    // Text given by SetText: kept in these characters, made a string only when someone reads Text.
    private char[]? _chars;
    private int _charCount;
    private bool _inChars;

    /// <summary>The text; "\n" or "\r\n" start new lines.</summary>
    public string Text
    {
        get
        {
            if (_inChars)
            {
                _text = new string(_chars!, 0, _charCount);
                _inChars = false;
            }
            return _text;
        }
        set
        {
            _text = value;
            _inChars = false;
        }
    }

    /// <summary>
    /// Shows a copy of <paramref name="text"/>. Nothing changes when the label shows it already, and a label whose
    /// text changes every frame (a clock) makes no new string until <see cref="Text"/> is read.
    /// </summary>
    public void SetText(ReadOnlySpan<char> text)
    {
        if (text.SequenceEqual(_inChars ? _chars.AsSpan(0, _charCount) : _text.AsSpan())) return;
        if (_chars == null || _chars.Length < text.Length) _chars = new char[Math.Max(16, text.Length * 2)];
        text.CopyTo(_chars);
        _charCount = text.Length;
        _inChars = true;
    }

    /// <summary>Font size in reference units (pixels at a scale of 1).</summary>
    public float FontSize { get; set; } = 24;

    public Color Color { get; set; } = Color.White;

    public TextAnchor Alignment { get; set; } = TextAnchor.UpperLeft;

    /// <summary>Wraps lines at spaces to the rect's width; otherwise lines run past it.</summary>
    public bool Wrap { get; set; } = true;

    protected internal override string? VisibleText => Color.A > 0 ? Text : null;

    protected internal override void OnDraw(IOverlayDrawer drawer)
    {
        if (string.IsNullOrEmpty(Text) || Color.A <= 0) return;
        var size = FontSize * MathF.Abs(ScreenScale.Y);
        if (size < 1) return;
        var rect = ScreenRect;
        var key = (Text, size, rect.Width, rect, Alignment, Wrap);
        if (key != _cacheKey)
        {
            // Wrapping measures every word; redo it only when something that affects it changed.
            TextLayout.BreakLines(Text, size, Wrap ? rect.Width : 0, drawer.MeasureText, _lines);
            TextLayout.Place(_lines, rect, size, Alignment, drawer.MeasureText, _positions);
            _cacheKey = key;
        }
        var color = Dimmed(Color);
        for (int i = 0; i < _lines.Count; i++)
            if (_lines[i].Length > 0) drawer.DrawText(_lines[i], Round(_positions[i]), size, color);
    }

    private static Vector2 Round(Vector2 p) => new(MathF.Round(p.X), MathF.Round(p.Y));
}
