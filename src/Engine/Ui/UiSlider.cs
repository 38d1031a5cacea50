using System.Numerics;

namespace Engine;

/// <summary>Which way a slider's value grows.</summary>
public enum SliderDirection { LeftToRight, RightToLeft, BottomToTop, TopToBottom }

/// <summary>
/// A value between <see cref="MinValue"/> and <see cref="MaxValue"/>, dragged with the pointer along the
/// slider's rect or stepped with the arrow keys along its direction while it is selected (the other arrows
/// move the selection). Drawn as a track, a fill up to the value and a handle.
/// </summary>
public class UiSlider : UiSelectable
{
    private float _min;
    private float _max = 1;
    private float _value;
    private bool _wholeNumbers;

    /// <summary>Listeners called with the new value whenever it changes.</summary>
    public UiEvent<float> OnValueChanged { get; } = new();

    public SliderDirection Direction { get; set; } = SliderDirection.LeftToRight;

    public Color TrackColor { get; set; } = new(0.12f, 0.14f, 0.18f, 0.95f);
    public Color FillColor { get; set; } = new(0.3f, 0.55f, 0.9f);
    public Color HandleColor { get; set; } = new(0.92f, 0.93f, 0.95f);

    /// <summary>Keyboard step; 0 means one tenth of the range (1 for whole numbers).</summary>
    public float KeyStep { get; set; }

    public float MinValue
    {
        get => _min;
        set { _min = value; Value = _value; }
    }

    public float MaxValue
    {
        get => _max;
        set { _max = value; Value = _value; }
    }

    /// <summary>Rounds the value to whole numbers.</summary>
    public bool WholeNumbers
    {
        get => _wholeNumbers;
        set { _wholeNumbers = value; Value = _value; }
    }

    /// <summary>The value, kept inside the range (and whole when asked); a change calls the listeners.</summary>
    public float Value
    {
        get => _value;
        set => Set(value, notify: true);
    }

    /// <summary>The value as a fraction of the range, 0..1 (0 when the range is empty).</summary>
    public float NormalizedValue
    {
        get => MathUtil.InverseLerp(_min, _max, _value);
        set => Value = _min + (_max - _min) * MathUtil.Clamp01(value);
    }

    /// <summary>Sets the value without calling the listeners.</summary>
    public void SetValueWithoutNotify(float value) => Set(value, notify: false);

    private void Set(float value, bool notify)
    {
        var lo = MathF.Min(_min, _max);
        var hi = MathF.Max(_min, _max);
        if (float.IsNaN(value)) value = lo;
        var v = Math.Clamp(value, lo, hi);
        if (_wholeNumbers) v = MathF.Round(v);
        if (v == _value) return;
        _value = v;
        if (!notify) return;
        if (Object != null) OnValueChanged.InvokeLogged(v, Log, $"Slider '{Name}'");
        else OnValueChanged.Invoke(v);
    }

    private bool Horizontal => Direction is SliderDirection.LeftToRight or SliderDirection.RightToLeft;
    // Along the screen axes (x right, y down), left-to-right and top-to-bottom are the natural directions.
    private bool Reversed => Direction is SliderDirection.RightToLeft or SliderDirection.BottomToTop;

    /// <summary>The fraction of the range at a screen point, measured between the handle's extreme centres.</summary>
    public float FractionAt(Vector2 screenPoint)
    {
        var r = ScreenRect;
        float t;
        if (Horizontal)
        {
            var handle = MathF.Min(r.Height, r.Width / 2);
            var span = r.Width - handle;
            t = span <= 0 ? 0 : (screenPoint.X - r.X - handle / 2) / span;
        }
        else
        {
            var handle = MathF.Min(r.Width, r.Height / 2);
            var span = r.Height - handle;
            t = span <= 0 ? 0 : (screenPoint.Y - r.Y - handle / 2) / span;
        }
        t = MathUtil.Clamp01(t);
        return Reversed ? 1 - t : t;
    }

    protected internal override void OnPointerDown(Vector2 screenPoint)
    {
        if (Interactable) NormalizedValue = FractionAt(screenPoint);
    }

    protected internal override void OnDrag(Vector2 screenPoint)
    {
        if (Interactable) NormalizedValue = FractionAt(screenPoint);
    }

    protected internal override bool OnMove(MoveDirection direction)
    {
        var step = KeyStep > 0 ? KeyStep : _wholeNumbers ? 1 : (_max - _min) * 0.1f;
        int sign;
        if (Horizontal)
        {
            if (direction is not (MoveDirection.Left or MoveDirection.Right)) return false;
            sign = direction == MoveDirection.Right ? 1 : -1;
        }
        else
        {
            if (direction is not (MoveDirection.Up or MoveDirection.Down)) return false;
            sign = direction == MoveDirection.Down ? 1 : -1;
        }
        if (Reversed) sign = -sign;
        if (_max < _min) sign = -sign;
        Value = _value + sign * MathF.Abs(step);
        return true;
    }

    protected internal override void OnDraw(IOverlayDrawer drawer)
    {
        var r = ScreenRect;
        var tint = StateTint;
        var t = NormalizedValue;
        if (Reversed) t = 1 - t;
        if (Horizontal)
        {
            var handle = MathF.Min(r.Height, r.Width / 2);
            var trackH = MathF.Max(2, r.Height / 3);
            var track = new Rect(r.X, r.Y + (r.Height - trackH) / 2, r.Width, trackH);
            drawer.FillRect(track, TrackColor * tint);
            var cx = r.X + handle / 2 + (r.Width - handle) * t;
            var fill = Reversed ? new Rect(cx, track.Y, r.XMax - cx, trackH) : new Rect(r.X, track.Y, cx - r.X, trackH);
            drawer.FillRect(fill, FillColor * tint);
            drawer.FillRect(new Rect(cx - handle / 2, r.Y, handle, r.Height), HandleColor * tint);
        }
        else
        {
            var handle = MathF.Min(r.Width, r.Height / 2);
            var trackW = MathF.Max(2, r.Width / 3);
            var track = new Rect(r.X + (r.Width - trackW) / 2, r.Y, trackW, r.Height);
            drawer.FillRect(track, TrackColor * tint);
            var cy = r.Y + handle / 2 + (r.Height - handle) * t;
            var fill = Reversed ? new Rect(track.X, cy, trackW, r.YMax - cy) : new Rect(track.X, r.Y, trackW, cy - r.Y);
            drawer.FillRect(fill, FillColor * tint);
            drawer.FillRect(new Rect(r.X, cy - handle / 2, r.Width, handle), HandleColor * tint);
        }
    }
}
