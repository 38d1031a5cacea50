using Engine;

namespace RacingKit;

/// <summary>
/// Watches the per-player buttons that act once per press: the camera button (on release) and respawn (on
/// press). One per race scene; <see cref="RaceInput.EnsureLayer"/> adds it when a human takes control.
/// </summary>
public sealed class RaceInputLayer : Component
{
    protected override void OnCreate() => RaceInput.BindDefaults(Host.Input);

    protected override void OnUpdate()
    {
        var input = Host.Input;
        for (int n = 1; n <= RaceInput.MaxPlayers; n++)
        {
            if (input.GetButtonUp(RaceInput.CamAction(n)))
            {
                int view = n - 1;
                try
                {
                    RaceInput.StepCamera(Host, view);
                    if (view == 1) KitHooks.Of(Host).ListenerCamera?.Invoke(Host.FindWithTag("MainCamera"));
                }
                catch (Exception e) { Log.Error($"Camera change of player {n} failed: {e.Message}"); }
            }
            if (input.GetButtonDown(RaceInput.RespawnButton(n)))
            {
                foreach (var v in Host.FindObjectsOfType<VehicleController>())
                    if (v.ControlsEnabled && v.ControllerId == n - 1 && (v.Ai == null || !v.Ai.IsActive)) v.Respawn();
            }
        }
    }
}
