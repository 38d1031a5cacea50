namespace Engine;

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
