namespace Engine;

/// <summary>Event data handed to selection callbacks: the selection system that made the change.</summary>
public sealed record SelectionEventData(UiSystem System)
{
    /// <summary>A handler may mark the event as dealt with.</summary>
    public bool Used { get; set; }
}
