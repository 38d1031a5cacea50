using System.Numerics;
using Engine;

namespace Game.Country;

/// <summary>A picture cut from a texture: the rectangle in texture pixels, the pivot (0..1) and the pixels per world unit.</summary>
public sealed record FlagSprite(Texture Texture, Rect Rect, Vector2 Pivot, float PixelsPerUnit);
