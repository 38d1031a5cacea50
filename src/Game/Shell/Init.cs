using Engine;
using RacingKit;

namespace Game.Shell;

/// <summary>Hands the boot scene to the racing kit's scene loader on its first frame, and does nothing else.</summary>
public sealed class Init : Component
{
    /// <summary>The scene it loads.</summary>
    public const string StartScene = "Start";

    protected override void OnStart() => SceneLoader.LoadScene(Host, StartScene);
}
