namespace Engine;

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
