namespace Engine;

/// <summary>How one kind of immediate-GUI element looks: text, alignment and backgrounds. Sizes are GUI units (pixels under the identity matrix).</summary>
public sealed class GuiStyle
{
    public float FontSize { get; set; } = 18;
    public Color TextColor { get; set; } = Color.White;
    public TextAnchor Alignment { get; set; } = TextAnchor.UpperLeft;
    public bool WordWrap { get; set; } = true;

    /// <summary>Background of the element; none draws none.</summary>
    public Color? Background { get; set; }

    /// <summary>Background while the pointer is over a button.</summary>
    public Color? HoverBackground { get; set; }

    /// <summary>Background while a button is held down.</summary>
    public Color? ActiveBackground { get; set; }

    /// <summary>Space between the edges and the text.</summary>
    public float Padding { get; set; }

    public GuiStyle Clone() => (GuiStyle)MemberwiseClone();

    /// <summary>Takes every setting of <paramref name="other"/>.</summary>
    internal void CopyFrom(GuiStyle other)
    {
        FontSize = other.FontSize;
        TextColor = other.TextColor;
        Alignment = other.Alignment;
        WordWrap = other.WordWrap;
        Background = other.Background;
        HoverBackground = other.HoverBackground;
        ActiveBackground = other.ActiveBackground;
        Padding = other.Padding;
    }
}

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

/// <summary>How a texture fills a GUI rectangle.</summary>
public enum GuiScaleMode
{
    /// <summary>Stretches to the rectangle.</summary>
    StretchToFill,
    /// <summary>Keeps the proportions, fitting inside the rectangle.</summary>
    ScaleToFit,
    /// <summary>Keeps the proportions, covering the rectangle and cutting off what sticks out.</summary>
    ScaleAndCrop,
}

/// <summary>Kinds of element the GUI records for scripts and reports.</summary>
public enum GuiControlKind { Label, Button, Box, Texture }

/// <summary>An element drawn in a GUI pass: its kind, text, screen bounds and whether it reacted to the pointer.</summary>
public readonly record struct GuiControl(GuiControlKind Kind, string Text, Rect ScreenBounds, bool Enabled);
