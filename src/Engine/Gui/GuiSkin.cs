namespace Engine;

/// <summary>The styles of the immediate GUI and the measures of its automatic layout.</summary>
public sealed class GuiSkin
{
    public GuiStyle Label { get; set; } = new();

    public GuiStyle Button { get; set; } = new()
    {
        Alignment = TextAnchor.MiddleCenter,
        WordWrap = false,
        Padding = 8,
        Background = new Color(0.18f, 0.21f, 0.28f, 0.92f),
        HoverBackground = new Color(0.27f, 0.31f, 0.4f, 0.95f),
        ActiveBackground = new Color(0.12f, 0.14f, 0.19f, 0.95f),
    };

    public GuiStyle Box { get; set; } = new()
    {
        Alignment = TextAnchor.UpperCenter,
        Padding = 6,
        Background = new Color(0, 0, 0, 0.55f),
    };

    /// <summary>Height of a button placed by the layout helper.</summary>
    public float ButtonHeight { get; set; } = 32;

    /// <summary>Narrowest button the layout helper makes outside an area.</summary>
    public float MinButtonWidth { get; set; } = 160;

    /// <summary>Gap between elements placed one below the other.</summary>
    public float Spacing { get; set; } = 4;

    /// <summary>Margin of the automatic area that covers the screen when no area was begun.</summary>
    public float Margin { get; set; } = 10;
}
