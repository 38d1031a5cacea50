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
    private int _charsVersion;
    // Where a one-line text given in place was last put, and whether it fitted on one line (else it goes as a string).
    private (int version, float size, Rect rect, TextAnchor anchor, bool wrap) _inPlaceKey = (-1, 0, default, default, false);
    private Vector2 _inPlacePosition;
    private bool _inPlaceFits;
    // The measuring delegate of the drawer last drawn with, made once rather than at every new layout.
    private IOverlayDrawer? _measuring;
    private Func<string, float, Vector2>? _measure;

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
        _charsVersion++;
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
        if (Color.A <= 0 || (_inChars ? _charCount == 0 : string.IsNullOrEmpty(_text))) return;
        var size = FontSize * MathF.Abs(ScreenScale.Y);
        if (size < 1) return;
        var rect = ScreenRect;
        if (_inChars && DrawInPlace(drawer, size, rect)) return;
        var text = Text;
        var key = (text, size, rect.Width, rect, Alignment, Wrap);
        if (key != _cacheKey)
        {
            if (!ReferenceEquals(_measuring, drawer))
            {
                _measuring = drawer;
                _measure = drawer.MeasureText;
            }
            // Wrapping measures every word; redo it only when something that affects it changed.
            TextLayout.BreakLines(text, size, Wrap ? rect.Width : 0, _measure!, _lines);
            TextLayout.Place(_lines, rect, size, Alignment, _measure!, _positions);
            _cacheKey = key;
        }
        var color = Dimmed(Color);
        for (int i = 0; i < _lines.Count; i++)
            if (_lines[i].Length > 0) drawer.DrawText(_lines[i], Round(_positions[i]), size, color);
    }

    /// <summary>
    /// Draws a one-line text given by <see cref="SetText"/> from its characters, placed as the layout places one
    /// line: a clock rewritten every frame makes no string. False when it has more lines or must wrap.
    /// </summary>
    private bool DrawInPlace(IOverlayDrawer drawer, float size, Rect rect)
    {
        var chars = _chars.AsSpan(0, _charCount);
        var key = (_charsVersion, size, rect, Alignment, Wrap);
        if (key != _inPlaceKey)
        {
            _inPlaceKey = key;
            var col = (int)Alignment % 3;
            var row = (int)Alignment / 3;
            var wraps = Wrap && rect.Width > 0;
            var width = col != 0 || wraps ? drawer.MeasureText(chars, size).X : 0;
            _inPlaceFits = chars.IndexOf('\n') < 0 && chars[^1] != '\r' && (!wraps || width <= rect.Width);
            var y = row switch { 0 => rect.Y, 1 => rect.Y + (rect.Height - size) / 2, _ => rect.YMax - size };
            var x = col switch { 0 => rect.X, 1 => rect.X + (rect.Width - width) / 2, _ => rect.XMax - width };
            _inPlacePosition = Round(new Vector2(x, y));
        }
        if (!_inPlaceFits) return false;
        drawer.DrawText(chars, _inPlacePosition, size, Dimmed(Color));
        return true;
    }

    private static Vector2 Round(Vector2 p) => new(MathF.Round(p.X), MathF.Round(p.Y));
}
