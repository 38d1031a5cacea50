namespace RacingKit;

/// <summary>
/// A vehicle's checkpoint, lap and finish bookkeeping. The vehicle heads for one checkpoint at a time, starting
/// with checkpoint 0; passing the last one completes a lap. The vehicle controller owns one and tells it when
/// the next gate was crossed.
/// </summary>
public sealed class RaceProgress
{
    /// <summary>Number of checkpoints of the track.</summary>
    public int CheckpointCount { get; private set; }

    /// <summary>True when the track is a loop: laps go on after the last checkpoint.</summary>
    public bool ClosedLoop { get; set; } = true;

    /// <summary>Laps of the race on a closed loop (at least 1 counts).</summary>
    public int Laps { get; set; } = 1;

    /// <summary>Index of the checkpoint the vehicle heads for.</summary>
    public int NextCheckpoint { get; private set; }

    /// <summary>Index of the checkpoint passed last, or -1 before the first one.</summary>
    public int LastPassedCheckpoint { get; private set; } = -1;

    /// <summary>Laps completed, counted from 0.</summary>
    public int CurrentLap { get; private set; }

    /// <summary>0 while racing; after the finish, the rank given to <see cref="HasJustFinished"/>.</summary>
    public int FinisherPosition { get; private set; }

    /// <summary>True once an open track's last checkpoint was passed (nothing more counts there).</summary>
    public bool CourseCompleted { get; private set; }

    /// <summary>Checkpoint count × current lap + index of the checkpoint headed for; 0 without checkpoints.</summary>
    public int ProgressScore => CheckpointCount == 0 ? 0 : CheckpointCount * CurrentLap + NextCheckpoint;

    /// <summary>The progress score that finishes the race: checkpoints × laps on a loop, the checkpoint count on an open track.</summary>
    public int Goal => ClosedLoop ? CheckpointCount * Laps : CheckpointCount;

    /// <summary>Starts over on a track of <paramref name="checkpointCount"/> checkpoints.</summary>
    public void Reset(int checkpointCount, bool closedLoop, int laps)
    {
        if (checkpointCount < 0) throw new ArgumentOutOfRangeException(nameof(checkpointCount), "A track cannot have fewer than 0 checkpoints.");
        CheckpointCount = checkpointCount;
        ClosedLoop = closedLoop;
        Laps = laps;
        NextCheckpoint = 0;
        LastPassedCheckpoint = -1;
        CurrentLap = 0;
        FinisherPosition = 0;
        CourseCompleted = false;
    }

    /// <summary>The vehicle went through the checkpoint it headed for; false when nothing counts any more.</summary>
    public bool PassNext()
    {
        if (CheckpointCount == 0 || CourseCompleted) return false;
        LastPassedCheckpoint = NextCheckpoint;
        NextCheckpoint++;
        if (NextCheckpoint >= CheckpointCount)
        {
            NextCheckpoint = 0;
            CurrentLap++;
            if (!ClosedLoop) CourseCompleted = true;
        }
        return true;
    }

    /// <summary>
    /// True exactly once: on the first call where the vehicle has no finisher position yet and its progress
    /// score has reached <see cref="Goal"/>; that call stores <paramref name="rank"/> as the finisher position.
    /// Every other call is false. A rank below 1 is refused (false), since 0 means "still racing".
    /// </summary>
    public bool HasJustFinished(int rank)
    {
        if (rank < 1 || FinisherPosition != 0) return false;
        if (ProgressScore < Goal) return false;
        FinisherPosition = rank;
        return true;
    }
}
