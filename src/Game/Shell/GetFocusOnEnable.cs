using Engine;

namespace Game.Shell;

/// <summary>Selects its object, without event data, each time the object becomes active; derived components may react otherwise.</summary>
public class GetFocusOnEnable : Component
{
    protected override void OnEnabled() => Host.Ui.SetSelected(Object);
}
