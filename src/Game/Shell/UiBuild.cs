using System.Numerics;
using Engine;

namespace Game.Shell;

/// <summary>Small builders for the game's screens: a canvas, panels, labels, buttons and sliders placed by anchor.</summary>
public static class UiBuild
{
    public static SceneObject Canvas(Scene scene, string name, int sortOrder = 0, SceneObject? parent = null)
    {
        var obj = scene.CreateObject(name, parent);
        obj.AddComponent(new UiCanvas { SortOrder = sortOrder });
        obj.AddComponent(new UiRect()).Stretch();
        return obj;
    }

    /// <summary>A filled rectangle (a <see cref="UiImage"/> without texture) at an anchor of its parent.</summary>
    public static SceneObject Panel(Scene scene, string name, SceneObject parent, Vector2 anchor, Vector2 position, Vector2 size, Color color)
    {
        var obj = scene.CreateObject(name, parent);
        obj.AddComponent(new UiRect()).Place(anchor, position, size);
        obj.AddComponent(new UiImage { Color = color });
        return obj;
    }

    public static UiText Label(Scene scene, string name, SceneObject parent, Vector2 anchor, Vector2 position, Vector2 size,
        string text, float fontSize = 24, TextAnchor alignment = TextAnchor.MiddleCenter, Color? color = null)
    {
        var obj = scene.CreateObject(name, parent);
        obj.AddComponent(new UiRect()).Place(anchor, position, size);
        return obj.AddComponent(new UiText { Text = text, FontSize = fontSize, Alignment = alignment, Color = color ?? Color.White });
    }

    /// <summary>A button with a caption child; <paramref name="onClick"/> is its first listener.</summary>
    public static UiButton Button(Scene scene, string name, SceneObject parent, Vector2 anchor, Vector2 position, Vector2 size,
        string caption, Action? onClick = null, float fontSize = 24)
    {
        var obj = scene.CreateObject(name, parent);
        obj.AddComponent(new UiRect()).Place(anchor, position, size);
        var button = obj.AddComponent(new UiButton());
        var text = scene.CreateObject("Text", obj);
        text.AddComponent(new UiRect()).Stretch();
        text.AddComponent(new UiText { Text = caption, FontSize = fontSize, Alignment = TextAnchor.MiddleCenter });
        if (onClick != null) button.OnClick.AddListener(onClick);
        return button;
    }

    public static UiSlider Slider(Scene scene, string name, SceneObject parent, Vector2 anchor, Vector2 position, Vector2 size)
    {
        var obj = scene.CreateObject(name, parent);
        obj.AddComponent(new UiRect()).Place(anchor, position, size);
        return obj.AddComponent(new UiSlider());
    }
}
