using System.Numerics;

namespace Engine;

/// <summary>
/// A push button: a click (pointer down and up on it) or "Submit" while it is selected calls the
/// <see cref="OnClick"/> listeners. Its look is the <see cref="UiImage"/> on its object when there is one,
/// otherwise a plain background; its caption is the first <see cref="UiText"/> on it or below it.
/// </summary>
public class UiButton : UiSelectable
{
    /// <summary>Listeners called on every click.</summary>
    public UiEvent OnClick { get; } = new();

    /// <summary>Background drawn when the object has no image.</summary>
    public Color BackgroundColor { get; set; } = new(0.18f, 0.21f, 0.28f, 0.95f);

    /// <summary>The caption widget: the first text on the button's object or below it, active or not.</summary>
    public UiText? LabelText => GetComponentInChildren<UiText>(includeInactive: true);

    /// <summary>The caption's text; none when the button has no caption.</summary>
    public string? Label
    {
        get => LabelText?.Text;
        set { if (LabelText is UiText t) t.Text = value ?? ""; }
    }

    /// <summary>Clicks the button as the player would (nothing when it is hidden or not interactable).</summary>
    public void Press()
    {
        if (!IsActiveAndEnabled || !Interactable) return;
        OnClick.InvokeLogged(Log, $"Click on '{Name}'");
    }

    protected internal override void OnPointerClick(Vector2 screenPoint) => Press();

    public override void OnSubmit(SelectionEventData? eventData) => Press();

    protected internal override void OnDraw(IOverlayDrawer drawer)
    {
        if (GetComponent<UiImage>() != null) return;
        var c = BackgroundColor * StateTint;
        if (c.A > 0) drawer.FillRect(ScreenRect, c);
    }
}
