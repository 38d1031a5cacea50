using System.Numerics;

namespace Engine;

/// <summary>Event data handed to selection callbacks: the selection system that made the change.</summary>
public sealed record SelectionEventData(UiSystem System)
{
    /// <summary>A handler may mark the event as dealt with.</summary>
    public bool Used { get; set; }
}

/// <summary>One change of the current selection.</summary>
public readonly record struct SelectionChange(SceneObject? Previous, SceneObject? Current, SelectionEventData? EventData);

/// <summary>A component told when its object becomes the current selection.</summary>
public interface ISelectHandler
{
    void OnSelect(SelectionEventData? eventData);
}

/// <summary>A component told when its object stops being the current selection.</summary>
public interface IDeselectHandler
{
    void OnDeselect(SelectionEventData? eventData);
}

/// <summary>A component told when "Submit" is pressed while its object is selected.</summary>
public interface ISubmitHandler
{
    void OnSubmit(SelectionEventData? eventData);
}

/// <summary>
/// A per-control filter of pointer hits. Every enabled component implementing it, on the hit widget's object
/// and on its ancestors up to the canvas, must accept the point; otherwise the pointer passes through to the
/// widgets below.
/// </summary>
public interface IHitTestFilter
{
    /// <param name="screenPoint">The pointer in screen pixels (y down).</param>
    /// <param name="camera">The camera of the canvas; none for canvases drawn over the whole window.</param>
    bool IsHitValid(Vector2 screenPoint, Camera? camera);
}

/// <summary>Directions of keyboard and gamepad navigation.</summary>
public enum MoveDirection { Left, Right, Up, Down }

/// <summary>How a control finds its neighbours.</summary>
public enum UiNavigationMode
{
    /// <summary>The nearest control in the direction pressed.</summary>
    Automatic,
    /// <summary>The controls named in SelectOnUp / Down / Left / Right (none: stay).</summary>
    Explicit,
    /// <summary>Never reached or left by navigation.</summary>
    None,
}

/// <summary>The look of a control in each state, as tints multiplied into its picture or background.</summary>
public readonly record struct UiColors(Color Normal, Color Highlighted, Color Pressed, Color Selected, Color Disabled, Color FocusOutline)
{
    public static readonly UiColors Default = new(
        Color.White,
        new Color(1.15f, 1.15f, 1.15f),
        new Color(0.75f, 0.75f, 0.75f),
        new Color(1.08f, 1.08f, 1.08f),
        new Color(0.7f, 0.7f, 0.7f, 0.5f),
        new Color(1f, 0.85f, 0.3f));
}

/// <summary>The visual state of a control.</summary>
public enum UiSelectState { Normal, Highlighted, Pressed, Selected, Disabled }
