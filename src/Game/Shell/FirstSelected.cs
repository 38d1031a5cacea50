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
