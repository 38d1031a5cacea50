using System.Numerics;

namespace Engine;

/// <summary>
/// A flat picture in the world: a square (or <see cref="Size"/>) quad scaled by the object's scale, either
/// turned to face the camera or lying in the object's own X-Y plane (seen from its −Z side). Drawn without
/// lighting, after the opaque scene, sorted far to near.
/// </summary>
public sealed class Sprite : Component
{
    /// <summary>The picture; none draws a soft round dot.</summary>
    public Texture? Texture { get; set; }

    /// <summary>Multiplies the picture's colours (alpha included).</summary>
    public Color Color { get; set; } = Color.White;

    /// <summary>Width and height in metres before the object's scale.</summary>
    public Vector2 Size { get; set; } = Vector2.One;

    /// <summary>Always turned towards the camera; otherwise fixed to the object's orientation.</summary>
    public bool Billboard { get; set; } = true;

    /// <summary>Adds light instead of covering what is behind (reactor flames, glows).</summary>
    public bool Additive { get; set; }

    /// <summary>World size of the quad: <see cref="Size"/> times the object's scale in X and Y.</summary>
    public Vector2 WorldSize
    {
        get
        {
            var s = Transform.LossyScale;
            return new Vector2(Size.X * MathF.Abs(s.X), Size.Y * MathF.Abs(s.Y));
        }
    }

    protected override void OnEnabled() => RenderRegistry.Add(RenderRegistry.For(Host).SpriteList, this);
    protected override void OnDisabled() => RenderRegistry.For(Host).SpriteList.Remove(this);
}
