using System.Numerics;

namespace Engine;

/// <summary>
/// Base of everything a canvas draws: texts, images and controls. The UI system lays widgets out and draws
/// them in hierarchy order; a widget only takes part while it is enabled on an object active in the hierarchy
/// under a <see cref="UiCanvas"/>.
/// </summary>
public abstract class UiWidget : Component
{
    /// <summary>Whether the pointer can hit this widget. Hits go to the top-most widget whose filters accept them.</summary>
    public bool RaycastTarget { get; set; } = true;

    /// <summary>The widget's rect component, added when missing.</summary>
    public UiRect Rect => GetComponent<UiRect>() ?? Object.AddComponent(new UiRect());

    /// <summary>Screen rectangle in pixels at the last layout.</summary>
    public Rect ScreenRect { get; internal set; }

    /// <summary>Pixels per reference unit at the last layout (canvas scale times local scales).</summary>
    public Vector2 ScreenScale { get; internal set; } = Vector2.One;

    /// <summary>The canvas the widget was laid out under at the last layout.</summary>
    public UiCanvas? Canvas { get; internal set; }

    /// <summary>Draws the widget into its <see cref="ScreenRect"/>.</summary>
    protected internal virtual void OnDraw(IOverlayDrawer drawer) { }

    /// <summary>The text the widget shows, for reports; none for widgets without text.</summary>
    protected internal virtual string? VisibleText => null;

    internal void DrawSafe(IOverlayDrawer drawer)
    {
        try { OnDraw(drawer); }
        catch (Exception e) { Log.Error($"Drawing {GetType().Name} on '{Name}' failed: {e.Message}"); }
    }

    /// <summary>A colour with its alpha multiplied by the dimming of a disabled control this widget belongs to.</summary>
    protected Color Dimmed(Color c)
    {
        for (var t = Transform; t != null; t = t.Parent)
        {
            var s = t.Object.GetComponent<UiSelectable>();
            if (s != null && s.IsActiveAndEnabled) return s.Interactable ? c : c with { A = c.A * s.Colors.Disabled.A };
            if (t.Object.GetComponent<UiCanvas>() != null) break;
        }
        return c;
    }
}
