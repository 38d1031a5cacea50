using System.Collections;
using System.Numerics;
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

/// <summary>Shows a fraction as the horizontal scale of a bar's foreground part.</summary>
public class ProgressBar : Component
{
    /// <summary>The part of the bar that grows; may be unset.</summary>
    public Transform? ForegroundBar;
    /// <summary>Kept for the scene author; the bar does not read it.</summary>
    public string? PlayerID;
    /// <summary>Scale given to the foreground bar.</summary>
    public Vector3 _newLocalScale = Vector3.One;
    /// <summary>The last fraction shown.</summary>
    public float _newPercent;

    /// <summary>
    /// Shows the fraction of <paramref name="currentValue"/> between <paramref name="minValue"/> and
    /// <paramref name="maxValue"/>, not clamped. With an empty range the bar is full once the value reaches it, empty before.
    /// </summary>
    public virtual void UpdateBar(float currentValue, float minValue, float maxValue)
    {
        var p = maxValue == minValue
            ? (currentValue >= maxValue ? 1f : 0f)
            : (currentValue - minValue) / (maxValue - minValue);
        _newPercent = p;
        _newLocalScale.X = p;
        if (ForegroundBar != null) ForegroundBar.LocalScale = _newLocalScale;
    }
}
