namespace Engine;

public sealed partial class UiSystem
{
    private SceneObject? _current;
    private SceneObject? _firstSelected;
    private bool _selecting;

    /// <summary>The control selected when a menu starts, and where navigation starts when nothing is selected.</summary>
    public SceneObject? FirstSelected
    {
        get => _firstSelected is { IsDestroyed: false } ? _firstSelected : null;
        set => _firstSelected = value;
    }

    /// <summary>The current selection: the object that receives "Submit", navigation and typing. None when nothing is selected.</summary>
    public SceneObject? CurrentSelected => _current;

    /// <summary>The enabled control on the current selection, if it has one and is active.</summary>
    public UiSelectable? SelectedControl =>
        _current is { ActiveInHierarchy: true } obj && obj.GetComponent<UiSelectable>() is { IsActiveAndEnabled: true } s ? s : null;

    /// <summary>Raised after every change of the current selection, once the old and new selections were told.</summary>
    public event Action<SelectionChange>? SelectionChanged;

    /// <summary>
    /// Makes <paramref name="obj"/> (or nothing) the current selection. When it differs from the current one, the
    /// enabled <see cref="IDeselectHandler"/> components of the previous selection are told first, then the
    /// <see cref="ISelectHandler"/> components of the new one, each with <paramref name="eventData"/>; then
    /// <see cref="SelectionChanged"/> is raised. A change asked for by one of those handlers is refused with a warning.
    /// </summary>
    public void SetSelected(SceneObject? obj, SelectionEventData? eventData = null)
    {
        if (obj is { IsDestroyed: true }) obj = null;
        if (obj == _current) return;
        if (_selecting)
        {
            Host.Log.Warning($"Selecting '{obj?.Name}' while the selection is changing was refused.");
            return;
        }
        _selecting = true;
        var previous = _current;
        try
        {
            _current = obj;
            if (previous is { IsDestroyed: false })
                foreach (var c in previous.Components.ToArray())
                    if (c is IDeselectHandler d && c.Enabled && !c.IsDestroyed)
                    {
                        try { d.OnDeselect(eventData); } catch (Exception e) { Failed(c, e); }
                    }
            if (obj != null)
                foreach (var c in obj.Components.ToArray())
                    if (c is ISelectHandler s && c.Enabled && !c.IsDestroyed)
                    {
                        try { s.OnSelect(eventData); } catch (Exception e) { Failed(c, e); }
                    }
            try { SelectionChanged?.Invoke(new SelectionChange(previous, obj, eventData)); }
            catch (Exception e) { Host.Log.Error($"Selection change listener failed: {e}"); }
        }
        finally
        {
            _selecting = false;
        }
    }

    private void Failed(Component c, Exception e) => Host.Log.Error($"{c.GetType().Name} on '{c.Name}': {e}");

    /// <summary>A hidden or destroyed object cannot hold the selection.</summary>
    private void ValidateSelection()
    {
        if (_current != null && (_current.IsDestroyed || !_current.ActiveInHierarchy)) SetSelected(null);
        if (_firstSelected is { IsDestroyed: true }) _firstSelected = null;
    }

    internal void OnControlDisabled(UiSelectable control)
    {
        if (_pressed == control) { _pressed = null; control.IsPressed = false; }
        if (_hovered == control) { _hovered = null; control.IsHovered = false; }
        if (_current == control.Object && !control.Object.ActiveInHierarchy && !_selecting) SetSelected(null);
    }
}
