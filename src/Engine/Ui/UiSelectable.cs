using System.Numerics;

namespace Engine;

/// <summary>
/// Base of the controls the selection system can select and the pointer can press: buttons, sliders, toggles
/// and text fields. A control that is not <see cref="Interactable"/> still catches the pointer (nothing under it
/// is hit) but does not react, and navigation skips it.
/// </summary>
public abstract class UiSelectable : UiWidget, ISelectHandler, IDeselectHandler, ISubmitHandler
{
    /// <summary>Whether the control reacts to the pointer, navigation and "Submit".</summary>
    public bool Interactable { get; set; } = true;

    public UiColors Colors { get; set; } = UiColors.Default;

    public UiNavigationMode Navigation { get; set; } = UiNavigationMode.Automatic;

    /// <summary>Neighbours for <see cref="UiNavigationMode.Explicit"/> navigation.</summary>
    public UiSelectable? SelectOnUp { get; set; }
    public UiSelectable? SelectOnDown { get; set; }
    public UiSelectable? SelectOnLeft { get; set; }
    public UiSelectable? SelectOnRight { get; set; }

    /// <summary>True while the pointer is over the control (and it is the top-most hit).</summary>
    public bool IsHovered { get; internal set; }

    /// <summary>True while the pointer that went down on the control is still held.</summary>
    public bool IsPressed { get; internal set; }

    /// <summary>True while the control's object is the current selection.</summary>
    public bool IsSelected => Object != null && !IsDestroyed && Host.Ui.CurrentSelected == Object;

    public UiSelectState State =>
        !Interactable ? UiSelectState.Disabled
        : IsPressed && IsHovered ? UiSelectState.Pressed
        : IsHovered ? UiSelectState.Highlighted
        : IsSelected ? UiSelectState.Selected
        : UiSelectState.Normal;

    /// <summary>The tint of the current state.</summary>
    public Color StateTint => State switch
    {
        UiSelectState.Disabled => Colors.Disabled,
        UiSelectState.Pressed => Colors.Pressed,
        UiSelectState.Highlighted => Colors.Highlighted,
        UiSelectState.Selected => Colors.Selected,
        _ => Colors.Normal,
    };

    /// <summary>True when navigation may land on the control.</summary>
    public bool IsNavigable => Interactable && Navigation != UiNavigationMode.None && IsActiveAndEnabled;

    /// <summary>Selects this control's object (the previous selection is told first).</summary>
    public void Select() => Host.Ui.SetSelected(Object, new SelectionEventData(Host.Ui));

    public virtual void OnSelect(SelectionEventData? eventData) { }
    public virtual void OnDeselect(SelectionEventData? eventData) { }

    /// <summary>"Submit" while selected; <see cref="Interactable"/> was checked.</summary>
    public virtual void OnSubmit(SelectionEventData? eventData) { }

    /// <summary>The pointer went down on the control.</summary>
    protected internal virtual void OnPointerDown(Vector2 screenPoint) { }

    /// <summary>The pointer moved while held after going down on the control (called every frame it is held).</summary>
    protected internal virtual void OnDrag(Vector2 screenPoint) { }

    /// <summary>The pointer that went down on the control came up (anywhere).</summary>
    protected internal virtual void OnPointerUp(Vector2 screenPoint) { }

    /// <summary>The pointer went down and came up on the control.</summary>
    protected internal virtual void OnPointerClick(Vector2 screenPoint) { }

    /// <summary>A navigation move while selected; true when the control used it (a slider's arrows), false to move the selection.</summary>
    protected internal virtual bool OnMove(MoveDirection direction) => false;

    /// <summary>Draws the selection outline; the UI system calls it after every widget of the object.</summary>
    protected internal virtual void OnDrawFocus(IOverlayDrawer drawer)
    {
        if (IsSelected && Interactable) drawer.DrawRectOutline(ScreenRect, MathF.Max(2, 2 * ScreenScale.Y), Colors.FocusOutline);
    }

    protected override void OnDisabled() => Host.Ui.OnControlDisabled(this);
}
