namespace Engine;

/// <summary>How a surface looks: a colour and an optional main texture, which may be swapped at run time.</summary>
public sealed class Material
{
    public Material(string name, Color color, Texture? mainTexture = null)
    {
        Name = name;
        Color = color;
        MainTexture = mainTexture;
    }

    public string Name { get; set; }
    public Color Color { get; set; }
    public Texture? MainTexture { get; set; }

    /// <summary>Texture repeats over one unit of texture coordinates, per axis.</summary>
    public System.Numerics.Vector2 TextureScale { get; set; } = System.Numerics.Vector2.One;

    /// <summary>Light emitted regardless of lighting (reactor glow, lamps).</summary>
    public Color Emission { get; set; } = Color.Black;

    /// <summary>Drawn without lighting (flags, UI in the world, sky).</summary>
    public bool Unlit { get; set; }

    /// <summary>Alpha-blended instead of opaque.</summary>
    public bool Transparent { get; set; }

    /// <summary>A copy that can be changed on its own.</summary>
    public Material Clone() => (Material)MemberwiseClone();
}
