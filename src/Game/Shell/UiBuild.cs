using System.Numerics;
using Engine;

namespace Game.Shell;

/// <summary>Small builders for the game's screens: a canvas, panels, labels, buttons, pictures and sliders placed by anchor.</summary>
public static class UiBuild
{
    /// <summary>A canvas over the whole window.</summary>
    public static SceneObject Canvas(Scene scene, string name, int sortOrder = 0)
    {
        var obj = scene.CreateObject(name);
        obj.AddComponent(new UiCanvas { SortOrder = sortOrder });
        obj.AddComponent(new UiRect()).Stretch();
        return obj;
    }

    /// <summary>A filled rectangle at an anchor of its parent; it catches the pointer unless told otherwise.</summary>
    public static SceneObject Panel(SceneObject parent, string name, Vector2 anchor, Vector2 position, Vector2 size, Color color, bool catchPointer = true)
    {
        var obj = parent.Scene.CreateObject(name, parent);
        obj.AddComponent(new UiRect()).Place(anchor, position, size);
        obj.AddComponent(new UiImage { Color = color, RaycastTarget = catchPointer });
        return obj;
    }

    /// <summary>A panel filling its parent.</summary>
    public static SceneObject Fill(SceneObject parent, string name, Color color, bool catchPointer = true)
    {
        var obj = parent.Scene.CreateObject(name, parent);
        obj.AddComponent(new UiRect()).Stretch();
        obj.AddComponent(new UiImage { Color = color, RaycastTarget = catchPointer });
        return obj;
    }

    public static UiText Label(SceneObject parent, string name, Vector2 anchor, Vector2 position, Vector2 size,
        string text, float fontSize = 24, TextAnchor alignment = TextAnchor.MiddleCenter, Color? color = null)
    {
        var obj = parent.Scene.CreateObject(name, parent);
        obj.AddComponent(new UiRect()).Place(anchor, position, size);
        return obj.AddComponent(new UiText { Text = text, FontSize = fontSize, Alignment = alignment, Color = color ?? Color.White });
    }

    /// <summary>A button with a centred caption child; <paramref name="onClick"/> is its first listener.</summary>
    public static UiButton Button(SceneObject parent, string name, Vector2 anchor, Vector2 position, Vector2 size,
        string caption, Action? onClick = null, float fontSize = 24, Color? background = null, Color? textColor = null, bool wrap = true)
    {
        var obj = parent.Scene.CreateObject(name, parent);
        obj.AddComponent(new UiRect()).Place(anchor, position, size);
        var button = obj.AddComponent(new UiButton());
        if (background is Color b) button.BackgroundColor = b;
        var text = parent.Scene.CreateObject("Caption", obj);
        text.AddComponent(new UiRect()).Stretch();
        text.AddComponent(new UiText { Text = caption, FontSize = fontSize, Alignment = TextAnchor.MiddleCenter, Color = textColor ?? Color.White, Wrap = wrap });
        if (onClick != null) button.OnClick.AddListener(onClick);
        return button;
    }

    /// <summary>A picture at an anchor of its parent, kept in proportion.</summary>
    public static UiImage Image(SceneObject parent, string name, Vector2 anchor, Vector2 position, Vector2 size, Texture? texture)
    {
        var obj = parent.Scene.CreateObject(name, parent);
        obj.AddComponent(new UiRect()).Place(anchor, position, size);
        return obj.AddComponent(new UiImage { Texture = texture, PreserveAspect = true, RaycastTarget = false });
    }

    public static UiSlider Slider(SceneObject parent, string name, Vector2 anchor, Vector2 position, Vector2 size)
    {
        var obj = parent.Scene.CreateObject(name, parent);
        obj.AddComponent(new UiRect()).Place(anchor, position, size);
        return obj.AddComponent(new UiSlider());
    }
}
