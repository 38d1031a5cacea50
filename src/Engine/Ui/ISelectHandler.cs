namespace Engine;

/// <summary>A component told when its object becomes the current selection.</summary>
public interface ISelectHandler
{
    void OnSelect(SelectionEventData? eventData);
}
