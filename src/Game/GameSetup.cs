using Engine;

namespace Game;

/// <summary>Sets a host up for this game: layers, resources, scenes. The executable and the tests call it.</summary>
public static class GameSetup
{
    /// <summary>The scene the game starts in.</summary>
    public const string BootScene = "Start";

    /// <summary>Registers everything the game needs in <paramref name="host"/>.</summary>
    public static void Configure(EngineHost host)
    {
        host.Layers.Ensure("Actors");
        host.Layers.Ensure("Ground");
        host.Scenes.Register(BootScene, scene => Shell.PlaceholderMenu.Build(scene));
    }
}
