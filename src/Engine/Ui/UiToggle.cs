using System.Numerics;

namespace Engine;

/// <summary>An on/off switch drawn as a check box at its left edge; a click or "Submit" flips it.</summary>
public class UiToggle : UiSelectable
{
    private bool _isOn;

    /// <summary>Listeners called with the new state whenever it changes.</summary>
    public UiEvent<bool> OnValueChanged { get; } = new();

    public Color BoxColor { get; set; } = new(0.18f, 0.21f, 0.28f, 0.95f);
    public Color CheckColor { get; set; } = new(0.35f, 0.8f, 0.45f);

    /// <summary>The state; setting a different value calls the listeners.</summary>
    public bool IsOn
    {
        get => _isOn;
        set
        {
            if (_isOn == value) return;
            _isOn = value;
            if (Object != null) OnValueChanged.InvokeLogged(value, Log, $"Toggle '{Name}'");
            else OnValueChanged.Invoke(value);
        }
    }

    /// <summary>Sets the state without calling the listeners.</summary>
    public void SetIsOnWithoutNotify(bool value) => _isOn = value;

    /// <summary>The caption: the first text on the toggle's object or below it.</summary>
    public UiText? LabelText => GetComponentInChildren<UiText>(includeInactive: true);

    /// <summary>Flips the state as a click would (nothing when hidden or not interactable).</summary>
    public void Flip()
    {
        if (IsActiveAndEnabled && Interactable) IsOn = !IsOn;
    }

    protected internal override void OnPointerClick(Vector2 screenPoint) => Flip();

    public override void OnSubmit(SelectionEventData? eventData) => Flip();

    protected internal override void OnDraw(IOverlayDrawer drawer)
    {
        var r = ScreenRect;
        var side = MathF.Min(r.Height, r.Width);
        var box = new Rect(r.X, r.Y + (r.Height - side) / 2, side, side);
        var tint = StateTint;
        drawer.FillRect(box, BoxColor * tint);
        if (_isOn)
        {
            var inset = side * 0.22f;
            drawer.FillRect(new Rect(box.X + inset, box.Y + inset, side - 2 * inset, side - 2 * inset), CheckColor * tint);
        }
    }

    /// <summary>The focus outline goes round the box, where the player looks.</summary>
    protected internal override void OnDrawFocus(IOverlayDrawer drawer)
    {
        if (!IsSelected || !Interactable) return;
        var r = ScreenRect;
        var side = MathF.Min(r.Height, r.Width);
        drawer.DrawRectOutline(new Rect(r.X, r.Y + (r.Height - side) / 2, side, side), MathF.Max(2, 2 * ScreenScale.Y), Colors.FocusOutline);
    }
}
