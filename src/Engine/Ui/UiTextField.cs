using System.Numerics;

namespace Engine;

/// <summary>
/// A one-line text entry. While it is selected it edits: typed characters are appended (up to
/// <see cref="CharacterLimit"/>) and Backspace removes the last one, each change calling
/// <see cref="OnValueChanged"/>. Editing ends with "Submit" or when the selection moves away, which calls
/// <see cref="OnEndEdit"/>; "Submit" or a click starts it again. Left and right arrows do not move the
/// selection while editing.
/// </summary>
public class UiTextField : UiSelectable
{
    private string _text = "";
    private int _limit;
    private bool _editing;
    private double _caretShownSince;

    /// <summary>Listeners called with the text after each change.</summary>
    public UiEvent<string> OnValueChanged { get; } = new();

    /// <summary>Listeners called with the text when editing ends.</summary>
    public UiEvent<string> OnEndEdit { get; } = new();

    /// <summary>Shown, greyed, while the text is empty.</summary>
    public string Placeholder { get; set; } = "";

    public float FontSize { get; set; } = 24;
    public Color TextColor { get; set; } = Color.White;
    public Color PlaceholderColor { get; set; } = new(1, 1, 1, 0.45f);
    public Color BackgroundColor { get; set; } = new(0.1f, 0.12f, 0.16f, 0.95f);

    /// <summary>Most characters the text may hold; 0 for no limit. Lowering it shortens the text.</summary>
    public int CharacterLimit
    {
        get => _limit;
        set
        {
            _limit = Math.Max(0, value);
            Text = _text;
        }
    }

    /// <summary>The text; longer text is cut at the limit and line breaks become spaces. A change calls the listeners.</summary>
    public string Text
    {
        get => _text;
        set => SetText(value, notify: true);
    }

    /// <summary>Sets the text without calling the listeners.</summary>
    public void SetTextWithoutNotify(string value) => SetText(value, notify: false);

    /// <summary>True while typing goes into this field.</summary>
    public bool IsEditing => _editing && IsSelected && Interactable && IsActiveAndEnabled;

    private void SetText(string? value, bool notify)
    {
        var v = Clean(value ?? "");
        if (_limit > 0 && v.Length > _limit) v = Cut(v, _limit);
        if (v == _text) return;
        _text = v;
        if (notify) RaiseChanged();
    }

    private void RaiseChanged()
    {
        if (Object != null) OnValueChanged.InvokeLogged(_text, Log, $"Text field '{Name}'");
        else OnValueChanged.Invoke(_text);
    }

    /// <summary>Adds typed characters (control characters are dropped) within the limit.</summary>
    internal void Type(IReadOnlyList<char> chars)
    {
        if (chars.Count == 0) return;
        var sb = new System.Text.StringBuilder(_text);
        for (int i = 0; i < chars.Count; i++)
        {
            var c = chars[i];
            if (char.IsControl(c)) continue;
            if (_limit > 0)
            {
                // A pair of surrogates goes in whole or not at all.
                var need = char.IsHighSurrogate(c) && i + 1 < chars.Count && char.IsLowSurrogate(chars[i + 1]) ? 2 : 1;
                if (sb.Length + need > _limit) { i += need - 1; continue; }
            }
            sb.Append(c);
        }
        var v = sb.ToString();
        if (v == _text) return;
        _text = v;
        _caretShownSince = Time.RealTimeSinceStartup;
        RaiseChanged();
    }

    /// <summary>Removes the last character (both halves of a surrogate pair).</summary>
    internal void Backspace()
    {
        if (_text.Length == 0) return;
        var n = _text.Length >= 2 && char.IsLowSurrogate(_text[^1]) && char.IsHighSurrogate(_text[^2]) ? 2 : 1;
        _text = _text[..^n];
        _caretShownSince = Time.RealTimeSinceStartup;
        RaiseChanged();
    }

    /// <summary>Starts editing (the field must be selected to receive typing).</summary>
    public void BeginEdit()
    {
        if (!Interactable || !IsActiveAndEnabled) return;
        if (!IsSelected) Select();
        _editing = true;
        _caretShownSince = Time.RealTimeSinceStartup;
    }

    /// <summary>Stops editing and calls <see cref="OnEndEdit"/>; nothing when not editing.</summary>
    public void EndEdit()
    {
        if (!_editing) return;
        _editing = false;
        OnEndEdit.InvokeLogged(_text, Log, $"Text field '{Name}'");
    }

    public override void OnSelect(SelectionEventData? eventData)
    {
        if (!Interactable) return;
        _editing = true;
        _caretShownSince = Time.RealTimeSinceStartup;
    }

    public override void OnDeselect(SelectionEventData? eventData) => EndEdit();

    public override void OnSubmit(SelectionEventData? eventData)
    {
        if (_editing) EndEdit(); else BeginEdit();
    }

    protected internal override void OnPointerClick(Vector2 screenPoint) => BeginEdit();

    protected internal override bool OnMove(MoveDirection direction) =>
        IsEditing && direction is MoveDirection.Left or MoveDirection.Right;

    protected override void OnDisabled()
    {
        EndEdit();
        base.OnDisabled();
    }

    protected internal override string? VisibleText => _text.Length > 0 ? _text : Placeholder.Length > 0 ? Placeholder : null;

    protected internal override void OnDraw(IOverlayDrawer drawer)
    {
        var r = ScreenRect;
        drawer.FillRect(r, BackgroundColor * StateTint);
        var size = FontSize * MathF.Abs(ScreenScale.Y);
        if (size < 1) return;
        var pad = MathF.Max(4, 8 * ScreenScale.X);
        var inner = new Rect(r.X + pad, r.Y, MathF.Max(0, r.Width - 2 * pad), r.Height);
        var shown = _text.Length > 0 ? _text : IsEditing ? "" : Placeholder;
        var color = _text.Length > 0 ? TextColor : PlaceholderColor;
        var width = shown.Length > 0 ? drawer.MeasureText(shown, size).X : 0;
        // Long text scrolls left so that its end, where typing goes, stays in view.
        var x = width > inner.Width ? inner.XMax - width : inner.X;
        var y = MathF.Round(r.Y + (r.Height - size) / 2);
        drawer.BeginScissor(inner);
        if (shown.Length > 0) drawer.DrawText(shown, new Vector2(MathF.Round(x), y), size, Dimmed(color));
        if (IsEditing && ((Time.RealTimeSinceStartup - _caretShownSince) % 1.0) < 0.55)
        {
            var cx = MathF.Min(inner.XMax - 2, x + (_text.Length > 0 ? width : 0) + 1);
            drawer.FillRect(new Rect(MathF.Round(cx), y, MathF.Max(1, size / 12), size), TextColor);
        }
        drawer.EndScissor();
    }

    private static string Clean(string s)
    {
        if (s.Length == 0) return s;
        var needs = false;
        foreach (var c in s) if (char.IsControl(c)) { needs = true; break; }
        if (!needs) return s;
        var sb = new System.Text.StringBuilder(s.Length);
        for (int i = 0; i < s.Length; i++)
        {
            var c = s[i];
            if (c == '\r' && i + 1 < s.Length && s[i + 1] == '\n') continue;
            if (c is '\n' or '\r' or '\t') sb.Append(' ');
            else if (!char.IsControl(c)) sb.Append(c);
        }
        return sb.ToString();
    }

    private static string Cut(string s, int limit)
    {
        var n = limit;
        if (n > 0 && char.IsHighSurrogate(s[n - 1])) n--;
        return s[..n];
    }
}
