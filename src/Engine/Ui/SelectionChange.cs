namespace Engine;

/// <summary>One change of the current selection.</summary>
public readonly record struct SelectionChange(SceneObject? Previous, SceneObject? Current, SelectionEventData? EventData);
