namespace RacingKit;

/// <summary>
/// One car's race clock: the race time, the time of the lap under way, the last lap and the best lap. It is
/// fed the race time and the car's completed-lap count every frame; a lap ends in the frame the count goes up.
/// The clock stops when the car finishes. Times are in seconds of race time (0 at the start signal).
/// </summary>
public sealed class LapClock
{
    private readonly List<float> _laps = new();
    private float _lapStart;

    /// <summary>Race time now (the finish time once finished).</summary>
    public float RaceTime { get; private set; }

    /// <summary>Seconds since the current lap began (the last lap's time once finished).</summary>
    public float CurrentLapTime => Finished && _laps.Count > 0 ? _laps[^1] : RaceTime - _lapStart;

    /// <summary>The lap completed last, or none before the first.</summary>
    public float? LastLap => _laps.Count > 0 ? _laps[^1] : null;

    /// <summary>The quickest completed lap, or none before the first.</summary>
    public float? BestLap { get; private set; }

    /// <summary>True when the lap completed last was the quickest so far (set in the frame it ends, kept until the next).</summary>
    public bool LastLapWasBest { get; private set; }

    /// <summary>Every completed lap, in order.</summary>
    public IReadOnlyList<float> Laps => _laps;

    /// <summary>True once the car finished; the clock no longer moves.</summary>
    public bool Finished { get; private set; }

    /// <summary>Laps completed as the clock last saw them.</summary>
    public int LapsCompleted { get; private set; }

    /// <summary>Raised when a lap ends, with its number (1 for the first) and its time.</summary>
    public event Action<int, float>? LapCompleted;

    /// <summary>Back to a standing start.</summary>
    public void Reset()
    {
        _laps.Clear();
        _lapStart = 0;
        RaceTime = 0;
        BestLap = null;
        LastLapWasBest = false;
        Finished = false;
        LapsCompleted = 0;
    }

    /// <summary>
    /// Takes the race time and the car's completed laps of this frame. Several laps at once (a long frame) each get
    /// an equal share of the time since the last lap ended. A race time that goes back or a lap count that drops
    /// (a respawn never takes a lap away) is ignored.
    /// </summary>
    public void Observe(float raceTime, int lapsCompleted, bool finished = false)
    {
        if (Finished) return;
        if (raceTime > RaceTime) RaceTime = raceTime;
        if (lapsCompleted > LapsCompleted)
        {
            var count = lapsCompleted - LapsCompleted;
            var share = (RaceTime - _lapStart) / count;
            for (int i = 0; i < count; i++)
            {
                var lap = share;
                _laps.Add(lap);
                LastLapWasBest = BestLap is not float best || lap < best;
                if (LastLapWasBest) BestLap = lap;
                _lapStart += share;
                LapsCompleted++;
                LapCompleted?.Invoke(LapsCompleted, lap);
            }
            _lapStart = RaceTime;
        }
        if (finished) Finished = true;
    }
}
