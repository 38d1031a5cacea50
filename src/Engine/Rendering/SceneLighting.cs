namespace Engine;

/// <summary>How fog thickens with distance.</summary>
public enum FogMode
{
    /// <summary>From none at <see cref="SceneLighting.FogStart"/> to full at <see cref="SceneLighting.FogEnd"/>.</summary>
    Linear,
    /// <summary>1 − e^(−density × distance).</summary>
    Exponential,
    /// <summary>1 − e^(−(density × distance)²): clear nearby, thick far away.</summary>
    ExponentialSquared,
}

/// <summary>How a scene is lit and what surrounds it: ambient light, fog and sky.</summary>
public sealed partial class SceneLighting
{
    /// <summary>Light that reaches every surface.</summary>
    public Color Ambient { get; set; } = new(0.35f, 0.37f, 0.42f);

    /// <summary>Fog is drawn over distant surfaces.</summary>
    public bool FogEnabled { get; set; }

    public FogMode FogMode { get; set; } = FogMode.ExponentialSquared;

    /// <summary>Colour surfaces fade into; usually close to <see cref="SkyHorizon"/>.</summary>
    public Color FogColor { get; set; } = new(0.7f, 0.78f, 0.86f);

    /// <summary>Per metre, for the exponential modes.</summary>
    public float FogDensity { get; set; } = 0.01f;

    /// <summary>Metres from the camera where linear fog begins.</summary>
    public float FogStart { get; set; } = 50f;

    /// <summary>Metres from the camera where linear fog hides everything.</summary>
    public float FogEnd { get; set; } = 300f;

    /// <summary>Sky colour straight up.</summary>
    public Color SkyTop { get; set; } = new(0.25f, 0.45f, 0.8f);

    /// <summary>Sky colour at the horizon.</summary>
    public Color SkyHorizon { get; set; } = new(0.7f, 0.8f, 0.9f);

    /// <summary>
    /// How finely the sky's clouds are drawn: 0 one layer of noise, 1 two, 2 (the default) three. Fewer layers
    /// look softer.
    /// </summary>
    public int CloudDetail { get; set; } = 2;

    /// <summary>Colour below the horizon (seen where there is no ground).</summary>
    public Color SkyGround { get; set; } = new(0.35f, 0.33f, 0.3f);

    /// <summary>How much fog covers a surface <paramref name="distance"/> metres away, 0..1.</summary>
    public float FogAmount(float distance)
    {
        if (!FogEnabled) return 0;
        return FogMode switch
        {
            FogMode.Linear => FogEnd <= FogStart ? (distance >= FogEnd ? 1 : 0) : MathUtil.Clamp01((distance - FogStart) / (FogEnd - FogStart)),
            FogMode.Exponential => 1 - MathF.Exp(-FogDensity * distance),
            _ => 1 - MathF.Exp(-(FogDensity * distance) * (FogDensity * distance)),
        };
    }
}
