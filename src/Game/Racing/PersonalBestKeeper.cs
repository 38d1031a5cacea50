using System.Numerics;
using Engine;
using RacingKit;

namespace Game.Racing;

/// <summary>
/// Keeps the player's records of a local race: records the laps of human view 0's car as ghost samples, and
/// when a lap beats the personal best lap on this track in this car, stores it as the new best with its ghost;
/// at the finish the race time counts as well. The track is the race scene's name, the car its lobby template.
/// One per race scene beside the timekeeper; online races keep no records.
/// </summary>
public sealed class PersonalBestKeeper : Component
{
    /// <summary>Seconds of lap time between ghost samples.</summary>
    public float SampleInterval = 0.05f;

    private readonly List<GhostSample> _samples = new();
    private RaceTiming? _timing;
    private CarTiming? _player;
    private float _nextSample;
    private float _lapBefore;

    /// <summary>What the race did to the records so far (the lap as laps end; the race time at the finish).</summary>
    public BestsUpdate? Update { get; private set; }

    /// <summary>The records as they stood when the race began.</summary>
    public PersonalBest Before { get; private set; }

    public string Track => Object.Scene.Name;
    public string? Car { get; private set; }

    /// <summary>The race scene's keeper, or none.</summary>
    public static PersonalBestKeeper? Find(EngineHost host) => host.FindObjectOfType<PersonalBestKeeper>();

    protected override void OnUpdate()
    {
        var manager = RaceManager.Of(Host);
        if (manager == null || manager.IsTestMode || LobbyRegistry.Of(Host) is { IsOnline: true }) return;
        _timing ??= RaceTiming.Find(Host);
        if (_timing == null) return;
        if (_player == null)
        {
            var car = manager.hplayers[0];
            if (car == null || _timing.Of(car) is not { } timing) return;
            var record = LobbyRegistry.Of(Host)?.GetPlayerAtPosition(car.StartIndex);
            Car = record == null ? null : RaceManager.VehicleTemplateName(record.VehicleSelectedIndex);
            if (string.IsNullOrEmpty(Car)) return;
            _player = timing;
            Before = PersonalBests.Of(Host).Get(Track, Car);
            timing.Clock.LapCompleted += OnLap;
            _timing.CarFinished += OnFinished;
        }
        Sample();
    }

    private void Sample()
    {
        var clock = _player!.Clock;
        if (clock.Finished) return;
        var lapTime = clock.CurrentLapTime;
        if (lapTime < _lapBefore) { _samples.Clear(); _nextSample = 0; }
        _lapBefore = lapTime;
        var t = _player.Car.Transform;
        // Samples sit on a fixed grid of lap time, so replaying needs no time stamps; a long frame repeats the place.
        while (lapTime >= _nextSample && _samples.Count < GhostLap.MaxSamples)
        {
            _samples.Add(new GhostSample(t.Position, t.Rotation));
            _nextSample += SampleInterval;
        }
    }

    private void OnLap(int lap, float time)
    {
        var samples = _samples.ToList();
        _samples.Clear();
        _nextSample = 0;
        _lapBefore = 0;
        if (Car == null) return;
        var update = PersonalBests.Of(Host).Submit(Track, Car, time, null);
        Merge(update);
        if (update.NewBestLap && samples.Count > 1)
            GhostStore.Of(Host).Save(new GhostLap { Track = Track, Car = Car, LapTime = time, Interval = SampleInterval, Samples = samples });
        // The next lap's samples start where this one ended.
        var t = _player!.Car.Transform;
        _samples.Add(new GhostSample(t.Position, t.Rotation));
        _nextSample = SampleInterval;
    }

    private void OnFinished(CarTiming timing)
    {
        if (!ReferenceEquals(timing, _player) || Car == null || timing.FinishTime is not float race) return;
        Merge(PersonalBests.Of(Host).Submit(Track, Car, null, race));
    }

    private void Merge(BestsUpdate update) =>
        Update = new BestsUpdate(Before, update.After);

    protected override void OnDestroyed()
    {
        if (_player != null) _player.Clock.LapCompleted -= OnLap;
        if (_timing != null) _timing.CarFinished -= OnFinished;
    }
}
