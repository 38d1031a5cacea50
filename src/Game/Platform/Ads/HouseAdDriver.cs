using System.Numerics;
using Engine;

namespace Game.Platform.Ads;

/// <summary>
/// The game's own ads ("house ads"), drawn by the game: an interstitial card that can be closed after a few
/// seconds, and a short animated video with a skip button. Both run on the engine's main loop through a
/// persistent driver object, so their events always arrive in a later frame, never inside the call.
/// </summary>
public sealed class HouseAdDriver : Component
{
    private readonly List<(float at, Action action)> _pending = new();
    private HouseAdShow? _showing;

    /// <summary>The driver of the running game, made on first use; survives scene changes.</summary>
    public static HouseAdDriver Get(EngineHost host)
    {
        var existing = host.FindObjectOfType<HouseAdDriver>();
        if (existing != null) return existing;
        var obj = host.PersistentScene.CreateObject("HouseAds");
        return obj.AddComponent<HouseAdDriver>();
    }

    /// <summary>The ad on screen now, or none.</summary>
    public HouseAdShow? Showing => _showing;

    /// <summary>Runs <paramref name="action"/> after <paramref name="delay"/> real seconds (at least one frame later).</summary>
    public void Later(float delay, Action action) => _pending.Add(((float)Time.RealTimeSinceStartup + delay, action));

    internal void Begin(HouseAdShow show)
    {
        _showing = show;
        show.StartedAt = (float)Time.RealTimeSinceStartup;
    }

    protected override void OnUpdate()
    {
        var now = (float)Time.RealTimeSinceStartup;
        for (int i = 0; i < _pending.Count; i++)
        {
            if (_pending[i].at > now) continue;
            var a = _pending[i].action;
            _pending.RemoveAt(i--);
            a();
        }
        if (_showing != null)
        {
            var s = _showing;
            var elapsed = now - s.StartedAt;
            // Enter skips or closes; Escape is left to the pause panel, which would otherwise open at the same press.
            if (Host.Input.GetButtonDown("Submit")) s.SkipRequested = s.CanSkip(elapsed);
            if (s.SkipRequested || elapsed >= s.Length)
            {
                _showing = null;
                s.Finish(s.SkipRequested && elapsed < s.Length);
            }
        }
    }

    protected override void OnGui()
    {
        var s = _showing;
        if (s == null) return;
        var w = Host.Screen.Width;
        var h = Host.Screen.Height;
        var elapsed = (float)Time.RealTimeSinceStartup - s.StartedAt;
        Gui.Matrix = Matrix4x4.Identity;
        Gui.DrawRect(new Rect(0, 0, w, h), s.Video ? new Color(0.05f, 0.07f, 0.12f) : new Color(0.1f, 0.12f, 0.2f));
        var pulse = 0.5f + 0.5f * MathF.Sin(elapsed * 4f);
        var bar = new Rect(w * 0.1f, h * 0.3f, w * 0.8f, h * 0.4f);
        Gui.DrawRect(bar, Color.Lerp(new Color(0.9f, 0.35f, 0.1f), new Color(1f, 0.75f, 0.1f), s.Video ? pulse : 0.3f));
        // A car that drives across the card: all the way during a video, to the middle on a card.
        var travel = s.Video ? MathUtil.Clamp01(elapsed / s.Length) : MathUtil.Clamp01(elapsed / 1.2f) * 0.5f;
        var x = bar.X + 30 + (bar.Width - 250) * travel;
        var road = bar.Y + bar.Height * 0.82f;
        Gui.DrawRect(new Rect(bar.X, road, bar.Width, 6), new Color(0.2f, 0.2f, 0.24f));
        Gui.DrawRect(new Rect(x, road - 44, 190, 36), new Color(0.75f, 0.1f, 0.1f));
        Gui.DrawRect(new Rect(x + 45, road - 72, 95, 30), new Color(0.6f, 0.08f, 0.08f));
        Gui.DrawRect(new Rect(x + 55, road - 66, 75, 20), new Color(0.12f, 0.15f, 0.22f));
        Gui.DrawRect(new Rect(x + 22, road - 16, 34, 20), new Color(0.08f, 0.08f, 0.1f));
        Gui.DrawRect(new Rect(x + 134, road - 16, 34, 20), new Color(0.08f, 0.08f, 0.1f));
        for (int i = 0; i < 4; i++)
        {
            var lineX = x - 30 - i * 28;
            if (lineX < bar.X) break; // speed lines stay on the card
            Gui.DrawRect(new Rect(lineX, road - 34 + i * 6, 20, 3), new Color(1, 1, 1, 0.6f - i * 0.13f));
        }
        Gui.Label(new Rect(bar.X, bar.Y + 24, bar.Width, 50), s.Video ? "RACE GAME PRO - watch the new tracks" : "RACE GAME - try the new air cars!", 38, Color.White, TextAnchor.UpperCenter);
        Gui.Label(new Rect(bar.X, bar.Y + 84, bar.Width, 36), "An ad of the game itself", 22, new Color(1, 1, 1, 0.85f), TextAnchor.UpperCenter);
        if (s.CanSkip(elapsed))
        {
            if (Gui.Button(new Rect(w - 200, 30, 170, 50), s.Video ? "Skip" : "Close")) s.SkipRequested = true;
        }
        else
        {
            var left = MathF.Ceiling(s.SkipDelay - elapsed);
            Gui.Label(new Rect(w - 260, 30, 230, 50), $"{(s.Video ? "Skip" : "Close")} in {left:0}", 22, Color.White);
        }
    }
}
