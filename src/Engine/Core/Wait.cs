namespace Engine;

/// <summary>
/// Base of the objects a routine may yield to wait. <c>yield return null</c> waits one frame. A wait object
/// holds no state of its own, so one object may be kept and yielded again, by one routine or by several.
/// </summary>
public abstract class Wait
{
    /// <summary>True while the routine must keep waiting (timed waits are counted by the routine itself).</summary>
    internal virtual bool KeepWaiting(Clock clock) => false;
}

/// <summary>Waits for seconds of game time (stands still while the time scale is 0).</summary>
public sealed class WaitForSeconds : Wait
{
    public WaitForSeconds(float seconds) => Seconds = seconds;
    public float Seconds { get; }
}

/// <summary>Waits for seconds of real time, whatever the time scale.</summary>
public sealed class WaitForRealSeconds : Wait
{
    public WaitForRealSeconds(float seconds) => Seconds = seconds;
    public float Seconds { get; }
}

/// <summary>Waits until a condition holds; it is checked once per frame.</summary>
public sealed class WaitUntil : Wait
{
    private readonly Func<bool> _condition;
    public WaitUntil(Func<bool> condition) => _condition = condition;
    internal override bool KeepWaiting(Clock clock) => !_condition();
}

/// <summary>Waits while a condition holds; it is checked once per frame.</summary>
public sealed class WaitWhile : Wait
{
    private readonly Func<bool> _condition;
    public WaitWhile(Func<bool> condition) => _condition = condition;
    internal override bool KeepWaiting(Clock clock) => _condition();
}
