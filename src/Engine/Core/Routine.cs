using System.Collections;

namespace Engine;

/// <summary>A running stepwise routine. Yield it from another routine to wait until it ends.</summary>
public sealed class Routine : Wait
{
    internal readonly Stack<IEnumerator> Frames = new();
    internal Wait? Waiting;
    internal WaitKind Kind;
    // The end of a timed wait, kept here rather than in the wait object, which routines may share.
    internal float GameUntil;
    internal double RealUntil;
    internal Component? Owner;
    internal int LastStepFrame = -1;

    /// <summary>True once the routine ran to its end or was stopped.</summary>
    public bool IsDone { get; internal set; }

    /// <summary>Stops the routine; it never resumes.</summary>
    public void Stop() => IsDone = true;

    internal override bool KeepWaiting(Clock clock) => !IsDone;
}
