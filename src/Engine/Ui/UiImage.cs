namespace Engine;

/// <summary>
/// A picture, or a plain coloured rectangle when it has no texture (panel backgrounds). On a control's object it
/// is the control's look: the control's state tint multiplies its colour.
/// </summary>
public sealed class UiImage : UiWidget
{
    /// <summary>The picture; none draws a filled rectangle of <see cref="Color"/>.</summary>
    public Texture? Texture { get; set; }

    public Color Color { get; set; } = Color.White;

    /// <summary>The part of the texture to show, in texture pixels; none for all of it.</summary>
    public Rect? SourceRect { get; set; }

    /// <summary>Keeps the picture's proportions, centred in the rect, instead of stretching it.</summary>
    public bool PreserveAspect { get; set; }

    protected internal override void OnDraw(IOverlayDrawer drawer)
    {
        var tint = Color;
        var control = GetComponent<UiSelectable>();
        if (control != null && control.IsActiveAndEnabled) tint *= control.StateTint;
        if (tint.A <= 0) return;
        var rect = ScreenRect;
        if (Texture == null)
        {
            drawer.FillRect(rect, tint);
            return;
        }
        if (PreserveAspect)
        {
            var src = SourceRect ?? new Rect(0, 0, Texture.Width, Texture.Height);
            if (src.Width > 0 && src.Height > 0 && rect.Width > 0 && rect.Height > 0)
            {
                var k = MathF.Min(rect.Width / src.Width, rect.Height / src.Height);
                var w = src.Width * k;
                var h = src.Height * k;
                rect = new Rect(rect.X + (rect.Width - w) / 2, rect.Y + (rect.Height - h) / 2, w, h);
            }
        }
        drawer.DrawTexture(Texture, SourceRect, rect, tint);
    }
}
