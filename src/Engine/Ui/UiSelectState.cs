namespace Engine;

/// <summary>The visual state of a control.</summary>
public enum UiSelectState { Normal, Highlighted, Pressed, Selected, Disabled }
