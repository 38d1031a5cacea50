using Engine;

namespace Game.Shell;

/// <summary>The first menu, until the real start screen exists: a title, a text field and a button.</summary>
public static class PlaceholderMenu
{
    public static void Build(Scene scene)
    {
        scene.CreateObject("Menu");
    }
}
