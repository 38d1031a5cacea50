using System.Numerics;
using Engine;

namespace Game.Shell;

/// <summary>Keeps the boot screen's indicator under the title and its bar on the load's progress.</summary>
public sealed class BootScreen : Component
{
    public LoadingIndicator? Indicator;
    public ProgressBar? Bar;
    private float _startedAt;

    protected override void OnStart() => _startedAt = Time.GameTime;

    protected override void OnUpdate()
    {
        var ctrl = ScreenCtrl.instance;
        var s = ctrl?.ScaleFactor ?? 1f;
        Indicator?.Show(new Vector2(Host.Screen.Width * 0.5f / s, Host.Screen.Height * 0.5f / s + 40));
        // Time before the load begins counts as the first part of the bar.
        var load = GetComponent<LoadController>()?.Operation;
        var fraction = load == null ? MathUtil.Clamp01((Time.GameTime - _startedAt) / LoadController.Pause) * 0.3f : 0.3f + 0.7f * load.Progress / 0.9f;
        Bar?.UpdateBar(MathF.Min(fraction, 1f), 0, 1);
    }
}
