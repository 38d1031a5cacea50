using Engine;
using RacingKit;

namespace Game.Shell.Menu;

/// <summary>Goes back to the main menu when "Cancel" (Escape) is pressed.</summary>
public sealed class MenuOnCancel : Component
{
    protected override void OnUpdate()
    {
        if (Host.Input.GetButtonDown("Cancel")) SceneLoader.LoadScene(Host, MainMenu.SceneName);
    }
}
