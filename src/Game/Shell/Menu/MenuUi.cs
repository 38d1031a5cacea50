/*
 * Gives the menu scenes one palette, one set of anchors and thin wrappers over UiBuild. A screen
 * calls Canvas first and passes the object it returns as the parent of the other widgets. The
 * wrappers hold no state; they pass their arguments on and supply the menus' default colours and
 * sizes, so a change here shows in each menu that uses them.
 */
using System.Numerics;
using Engine;

namespace Game.Shell.Menu;

/// <summary>The menus' look and small builders for their widgets, placed by anchor in a 1280 × 720 layout.</summary>
public static class MenuUi
{
    public static readonly Color Backdrop = new(0.06f, 0.07f, 0.1f);
    /// <summary>
    /// Slightly see-through, like ButtonColor: a fourth value below 1 lets what lies behind show
    /// faintly.
    /// </summary>
    public static readonly Color PanelColor = new(0.11f, 0.13f, 0.18f, 0.96f);
    public static readonly Color ButtonColor = new(0.17f, 0.2f, 0.28f, 0.98f);
    public static readonly Color Accent = new(1f, 0.8f, 0.25f);
    public static readonly Color TextColor = new(0.92f, 0.93f, 0.96f);
    public static readonly Color DimText = new(0.65f, 0.68f, 0.75f);

    // The menus' builders are the game's own, in the menus' colours; panels there let the pointer through.

    public static SceneObject Canvas(Scene scene, string name, int sortOrder = 0) => UiBuild.Canvas(scene, name, sortOrder);

    /// <summary>
    /// The pointer passes through unless catchPointer is true, so a decorative panel does not take
    /// clicks meant for widgets beneath it.
    /// </summary>
    public static SceneObject Panel(SceneObject parent, string name, Vector2 anchor, Vector2 position, Vector2 size, Color color, bool catchPointer = false) =>
        UiBuild.Panel(parent, name, anchor, position, size, color, catchPointer);

    public static SceneObject Fill(SceneObject parent, string name, Color color, bool catchPointer = false) =>
        UiBuild.Fill(parent, name, color, catchPointer);

    /// <summary>
    /// A default argument must be a compile-time constant, which a Color field is not, so null
    /// stands for TextColor.
    /// </summary>
    public static UiText Label(SceneObject parent, string name, Vector2 anchor, Vector2 position, Vector2 size, string text,
        float fontSize = 24, TextAnchor alignment = TextAnchor.MiddleLeft, Color? color = null) =>
        UiBuild.Label(parent, name, anchor, position, size, text, fontSize, alignment, color ?? TextColor);

    /// <summary>A button with a centred caption on one line; <paramref name="onClick"/> is its listener.</summary>
    public static UiButton Button(SceneObject parent, string name, Vector2 anchor, Vector2 position, Vector2 size, string caption,
        Action? onClick, float fontSize = 26) =>
        UiBuild.Button(parent, name, anchor, position, size, caption, onClick, fontSize, ButtonColor, TextColor, wrap: false);

    public static UiImage Image(SceneObject parent, string name, Vector2 anchor, Vector2 position, Vector2 size, Texture? texture) =>
        UiBuild.Image(parent, name, anchor, position, size, texture);

    /// <summary>
    /// Anchors are fractions of the parent, x from the left and y from the top. Offsets also grow
    /// right and down, so widgets at Bottom or TopRight use negative values to move inwards, such
    /// as y = -60 for a button above the lower edge.
    /// </summary>
    public static Vector2 Centre => new(0.5f, 0.5f);
    public static Vector2 Top => new(0.5f, 0f);
    public static Vector2 Bottom => new(0.5f, 1f);
    public static Vector2 TopLeft => Vector2.Zero;
    public static Vector2 TopRight => new(1f, 0f);
    public static Vector2 BottomLeft => new(0f, 1f);
    public static Vector2 BottomRight => Vector2.One;
}
