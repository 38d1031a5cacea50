using Engine;

namespace Game.Shell;

/// <summary>Selects its object each time the object becomes active (a panel shown again focuses its control again).</summary>
public sealed class SetFirstSelected : Component
{
    protected override void OnEnabled() => Host.Ui.SetSelected(Object, new SelectionEventData(Host.Ui));
}
