using System.Numerics;
using Engine;

namespace Game.Shell;

/// <summary>Makes its object the menu's first-selected control on its first frame, and selects it.</summary>
public sealed class FirstSelected : Component
{
    protected override void OnStart()
    {
        var ui = Host.Ui;
        ui.FirstSelected = Object;
        ui.SetSelected(Object, new SelectionEventData(ui));
    }
}

/// <summary>Selects its object each time the object becomes active (a panel shown again focuses its control again).</summary>
public sealed class SetFirstSelected : Component
{
    protected override void OnEnabled() => Host.Ui.SetSelected(Object, new SelectionEventData(Host.Ui));
}

/// <summary>Selects its object, without event data, each time the object becomes active; derived components may react otherwise.</summary>
public class GetFocusOnEnable : Component
{
    protected override void OnEnabled() => Host.Ui.SetSelected(Object);
}

/// <summary>Lets taps reach its control only while the control's object is active in the hierarchy.</summary>
public sealed class IgnoreUiRaycastWhenInactive : Component, IHitTestFilter
{
    public bool IsHitValid(Vector2 screenPoint, Camera? camera) => Object.ActiveInHierarchy;
}
