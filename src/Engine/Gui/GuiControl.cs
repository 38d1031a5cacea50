namespace Engine;

/// <summary>Kinds of element the GUI records for scripts and reports.</summary>
public enum GuiControlKind { Label, Button, Box, Texture }

/// <summary>An element drawn in a GUI pass: its kind, text, screen bounds and whether it reacted to the pointer.</summary>
public readonly record struct GuiControl(GuiControlKind Kind, string Text, Rect ScreenBounds, bool Enabled);
