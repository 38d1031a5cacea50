namespace Engine;

/// <summary>How a scene is lit and what surrounds it: ambient light, fog and sky.</summary>
public sealed partial class SceneLighting
{
    /// <summary>Light that reaches every surface.</summary>
    public Color Ambient { get; set; } = new(0.35f, 0.37f, 0.42f);
}
