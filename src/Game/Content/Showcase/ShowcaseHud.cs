using Engine;

namespace Game.Content.Showcase;

/// <summary>The frame rate in the top right corner, drawn by the immediate GUI.</summary>
public sealed class ShowcaseHud : Component
{
    private float _fps;

    protected override void OnUpdate()
    {
        var dt = Time.UnscaledDeltaTime;
        if (dt > 0) _fps = _fps <= 0 ? 1 / dt : _fps + (1 / dt - _fps) * 0.05f;
    }

    protected override void OnGui()
    {
        var w = Host.Screen.Width;
        Gui.Label(new Rect(w - 220, 16, 200, 28), $"{_fps:F0} fps", 22, new Color(1, 1, 1, 0.85f), TextAnchor.UpperRight);
    }
}
