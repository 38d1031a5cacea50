namespace Engine;

/// <summary>A component told when "Submit" is pressed while its object is selected.</summary>
public interface ISubmitHandler
{
    void OnSubmit(SelectionEventData? eventData);
}
