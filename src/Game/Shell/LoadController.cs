using System.Collections;
using Engine;

namespace Game.Shell;

/// <summary>
/// Loads the showcase scene in the background after a short pause and switches to it when it is ready: the
/// load holds at 0.9 until this component allows the switch.
/// </summary>
public sealed class LoadController : Component
{
    /// <summary>The scene loaded after the pause.</summary>
    public const string NextScene = "DemoGlobalMap";

    /// <summary>Seconds of game time before loading starts.</summary>
    public const float Pause = 3f;

    /// <summary>The background load once it has begun; none before.</summary>
    public SceneLoadOperation? Operation { get; private set; }

    protected override void OnStart() => StartRoutine(LoadNext());

    private IEnumerator LoadNext()
    {
        yield return new WaitForSeconds(Pause);
        var op = Host.Scenes.LoadAsync(NextScene);
        op.AllowSceneActivation = false;
        Operation = op;
        while (true)
        {
            if (op.IsDone) yield break;
            // The platform's load stops at exactly 0.9 while the switch is held back.
            if (op.Progress == 0.9f) op.AllowSceneActivation = true;
            yield return null;
        }
    }
}
