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
