using Engine;

namespace Game.Shell;

/// <summary>
/// Escape (the "Cancel" button, Start on a pad) presses the button this sits on, while it can be pressed: the
/// way back out of a screen.
/// </summary>
public sealed class CancelPresses : Component
{
    protected override void OnUpdate()
    {
        if (!Host.Input.GetButtonDown("Cancel")) return;
        var button = GetComponent<UiButton>();
        if (button is { Interactable: true } && button.IsActiveAndEnabled) button.Press();
    }
}
