using System.Numerics;

namespace Engine;

/// <summary>
/// Text in the world (name labels over cars). The renderer draws the text once into a picture and shows it on
/// a quad, again only when the text, size or colour change. The quad faces the camera, or lies in the
/// object's X-Y plane readable from behind it (looking along its forward axis). Lines break at "\n".
/// </summary>
public sealed class Text3D : Component
{
    private string _text = "";
    private int _fontSize = 48;

    public string Text
    {
        get => _text;
        set
        {
            value ??= "";
            if (value == _text) return;
            _text = value;
            Version++;
        }
    }

    /// <summary>Pixel height of the glyphs in the picture: higher is sharper and costs more memory (8..256).</summary>
    public int FontSize
    {
        get => _fontSize;
        set
        {
            value = Math.Clamp(value, 8, 256);
            if (value == _fontSize) return;
            _fontSize = value;
            Version++;
        }
    }

    /// <summary>Height of one line in metres, before the object's scale.</summary>
    public float LineHeight { get; set; } = 1f;

    /// <summary>Colour of the glyphs (multiplied at drawing time, so changing it costs nothing).</summary>
    public Color Color { get; set; } = Color.White;

    /// <summary>Which point of the text block sits at the object's position.</summary>
    public TextAnchor Anchor { get; set; } = TextAnchor.MiddleCenter;

    /// <summary>Always turned towards the camera; otherwise fixed to the object's orientation.</summary>
    public bool FaceCamera { get; set; } = true;

    /// <summary>Bumped when the picture must be drawn again (text or font size changed).</summary>
    public int Version { get; private set; }

    /// <summary>Where the anchor point lies within the text block, as fractions of its width and height from the top left.</summary>
    public Vector2 AnchorPivot => Anchor switch
    {
        TextAnchor.UpperLeft => new(0, 0),
        TextAnchor.UpperCenter => new(0.5f, 0),
        TextAnchor.UpperRight => new(1, 0),
        TextAnchor.MiddleLeft => new(0, 0.5f),
        TextAnchor.MiddleRight => new(1, 0.5f),
        TextAnchor.LowerLeft => new(0, 1),
        TextAnchor.LowerCenter => new(0.5f, 1),
        TextAnchor.LowerRight => new(1, 1),
        _ => new(0.5f, 0.5f),
    };

    protected override void OnEnabled() => RenderRegistry.Add(RenderRegistry.For(Host).TextList, this);
    protected override void OnDisabled() => RenderRegistry.For(Host).TextList.Remove(this);
}
