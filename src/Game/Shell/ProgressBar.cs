using System.Numerics;
using Engine;

namespace Game.Shell;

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
