using Engine;

namespace Game.Shell;

/// <summary>
/// The frame rate in a corner of the window, when the graphics settings ask for it: frames per second over the
/// last half second of real time. Lives on a persistent object, so every scene shows it.
/// </summary>
public sealed class FrameRateDisplay : Component
{
    private int _frames;
    private double _since;
    private string _text = "";

    /// <summary>Makes the display once per host.</summary>
    public static void Ensure(EngineHost host)
    {
        var found = false;
        host.PersistentScene.Visit(o => found |= o.GetComponent<FrameRateDisplay>() != null);
        if (found) return;
        host.PersistentScene.CreateObject("FrameRate").AddComponent<FrameRateDisplay>();
    }

    protected override void OnUpdate()
    {
        _frames++;
        var now = Time.RealTimeSinceStartup;
        if (now - _since < 0.5) return;
        _text = $"{_frames / (now - _since):0} fps";
        _frames = 0;
        _since = now;
    }

    protected override void OnGui()
    {
        if (!GraphicsSettings.Of(Host).ShowFrameRate || _text == "") return;
        var gui = Host.Gui;
        var w = Host.Screen.Width;
        gui.DrawRect(new Rect(w / 2f - 60, 4, 120, 30), new Color(0, 0, 0, 0.55f));
        gui.Label(new Rect(w / 2f - 60, 4, 120, 30), _text, 20, new Color(0.6f, 1f, 0.6f), TextAnchor.MiddleCenter);
    }
}
