using System.Numerics;

namespace Engine;

/// <summary>Kinds of light. The scene is lit by one directional light (the sun).</summary>
public enum LightType
{
    /// <summary>Parallel rays along the object's forward (+Z) axis, like sunlight.</summary>
    Directional,
}

/// <summary>How a light throws shadows.</summary>
public enum LightShadows
{
    /// <summary>No shadows.</summary>
    None,
    /// <summary>Sharp-edged shadows.</summary>
    Hard,
    /// <summary>Shadows with softened (filtered) edges.</summary>
    Soft,
}

/// <summary>A light. Its direction is the object's forward axis; turning the object turns the light.</summary>
public sealed class Light : Component
{
    public LightType Type { get; set; } = LightType.Directional;

    public Color Color { get; set; } = new(1f, 0.96f, 0.88f);

    /// <summary>Brightness multiplier of <see cref="Color"/>.</summary>
    public float Intensity { get; set; } = 1f;

    /// <summary>Shadow mode; the settings panel switches it between <see cref="LightShadows.Soft"/> and <see cref="LightShadows.None"/>.</summary>
    public LightShadows Shadows { get; set; } = LightShadows.Soft;

    /// <summary>How dark shadows are, 0 (invisible) to 1 (no light at all but ambient).</summary>
    public float ShadowStrength { get; set; } = 0.85f;

    /// <summary>Metres around the viewer that shadows cover; farther away nothing is shadowed.</summary>
    public float ShadowDistance { get; set; } = 60f;

    /// <summary>
    /// Depth offset that keeps surfaces from shadowing themselves, as a fraction of the depth the shadow map spans
    /// (about twice <see cref="ShadowDistance"/> plus 60 m): the default is a few centimetres.
    /// </summary>
    public float ShadowBias { get; set; } = 0.0004f;

    /// <summary>Unit direction the light travels in, world space.</summary>
    public Vector3 Direction => Transform.Forward;

    protected override void OnEnabled() => RenderRegistry.Add(RenderRegistry.For(Host).LightList, this);
    protected override void OnDisabled() => RenderRegistry.For(Host).LightList.Remove(this);
}
