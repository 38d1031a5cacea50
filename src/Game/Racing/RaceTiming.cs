using Engine;
using RacingKit;

namespace Game.Racing;

/// <summary>
/// The race's timekeeper, one per race scene beside the race director: every car's lap clock (race time,
/// current, last and best lap), finish times, time gaps at the checkpoints and, for the cars with a human view,
/// the wrong-way warning. When the first lobby player's car finishes and the race director ends the race, the
/// other cars drive on for a short wind-down (at most <see cref="WindDownSeconds"/>) so that their times come in
/// and the results fill up; they score nothing then. Reads the race director; changes nothing of its own.
/// </summary>
public sealed class RaceTiming : Component
{
    private readonly Dictionary<VehicleController, CarTiming> _cars = new();
    private readonly RaceGaps _gaps = new();
    private AiPath? _path;
    private RaceManager? _manager;
    private bool _ended;
    private float _endTime;
    private float _windDown;

    /// <summary>Longest wind-down after the race ends, seconds of game time.</summary>
    public float WindDownSeconds = 20f;

    /// <summary>The race scene's timing, or none.</summary>
    public static RaceTiming? Find(EngineHost host)
    {
        // Asked several times a frame (HUD, results, the headless run's end): the live one is kept on the host,
        // and the scenes are searched only when it is gone.
        var slot = HostServices.Of(host).Get<Slot>();
        if (slot.Timing is { IsActiveAndEnabled: true } live) return live;
        return slot.Timing = host.FindObjectOfType<RaceTiming>();
    }

    /// <summary>Where the host keeps its race timing once found.</summary>
    private sealed class Slot
    {
        public RaceTiming? Timing;
    }

    /// <summary>Race time now: the director's clock while the race runs, then going on through the wind-down.</summary>
    public float RaceTime => _ended ? _endTime + _windDown : _manager?.CurrentGameTime ?? 0;

    /// <summary>Race time at which the race ended (the director's clock stopped there), or 0 before.</summary>
    public float EndTime => _endTime;

    /// <summary>True once the race ended (the first lobby player's car finished).</summary>
    public bool RaceOver => _ended;

    /// <summary>True once the race ended and every car finished or the wind-down ran out.</summary>
    public bool WindDownOver { get; private set; }

    /// <summary>Raised once when <see cref="WindDownOver"/> becomes true.</summary>
    public event Action? WindDownEnded;

    /// <summary>Raised when a car finishes (in the race or in the wind-down).</summary>
    public event Action<CarTiming>? CarFinished;

    /// <summary>The timing of a car, or none for a car the race does not know.</summary>
    public CarTiming? Of(VehicleController car) => _cars.TryGetValue(car, out var t) ? t : null;

    /// <summary>Every car's timing, in start order.</summary>
    public IEnumerable<CarTiming> Cars => _cars.Values.OrderBy(c => c.Car.StartIndex);

    /// <summary>Seconds the car ahead of <paramref name="car"/> in <paramref name="ranking"/> leads it by, or none.</summary>
    public float? GapAhead(VehicleController car, IReadOnlyList<VehicleController> ranking)
    {
        var i = IndexOf(ranking, car);
        return i > 0 ? _gaps.GapAhead(car.StartIndex, ranking[i - 1].StartIndex) : null;
    }

    /// <summary>Seconds the car behind <paramref name="car"/> in <paramref name="ranking"/> trails it by, or none.</summary>
    public float? GapBehind(VehicleController car, IReadOnlyList<VehicleController> ranking)
    {
        var i = IndexOf(ranking, car);
        return i >= 0 && i + 1 < ranking.Count ? _gaps.GapBehind(car.StartIndex, ranking[i + 1].StartIndex) : null;
    }

    private static int IndexOf(IReadOnlyList<VehicleController> list, VehicleController car)
    {
        for (int i = 0; i < list.Count; i++) if (ReferenceEquals(list[i], car)) return i;
        return -1;
    }

    protected override void OnUpdate()
    {
        var manager = RaceManager.Of(Host);
        if (manager == null) return;
        if (!ReferenceEquals(manager, _manager))
        {
            _manager = manager;
            manager.RaceEnded += OnRaceEnded;
        }
        if (!manager.IsPlaying && !_ended) return;
        if (_ended && !WindDownOver) _windDown += Time.DeltaTime;
        _path ??= BuildPath(manager);

        var time = RaceTime;
        foreach (var car in manager.Players.Values)
        {
            if (car.IsDestroyed) continue;
            if (!_cars.TryGetValue(car, out var timing)) _cars[car] = timing = new CarTiming { Car = car };
            if (_ended && !WindDownOver && car.FinisherPosition == 0 && car.HasJustFinished(NextRank()))
                manager.DisableControlForPlayer(car);
            var finished = car.FinisherPosition > 0;
            if (!timing.Clock.Finished)
            {
                timing.Clock.Observe(time, car.CurrentLap, finished);
                _gaps.Record(car.StartIndex, car.ProgressScore, time);
                if (finished)
                {
                    timing.FinishTime = time;
                    CarFinished?.Invoke(timing);
                }
            }
            if (car.CameraIndex >= 0 && _path != null && !finished)
            {
                var at = _path.Locate(car.Transform.Position, timing.PathSegment);
                if (timing.PathSegment >= 0 && at.Offset > 25f) at = _path.Locate(car.Transform.Position); // put back elsewhere: search it all
                timing.PathSegment = at.Segment;
                timing.WrongWay.Update(Time.DeltaTime, car.Velocity, _path.DirectionAt(at.Distance));
            }
            else timing.WrongWay.Reset();
        }

        if (_ended && !WindDownOver && (_windDown >= WindDownSeconds || _cars.Values.All(c => c.Car.FinisherPosition > 0)))
        {
            WindDownOver = true;
            foreach (var c in _cars.Values) if (!c.Car.IsDestroyed) manager.DisableControlForPlayer(c.Car);
            WindDownEnded?.Invoke();
        }
    }

    private int NextRank() => _cars.Values.Count(c => c.Car.FinisherPosition > 0) + 1;

    /// <summary>The race ended: the cars still racing and driven by AI drive on for the wind-down.</summary>
    private void OnRaceEnded()
    {
        if (_ended || _manager == null) return;
        _ended = true;
        _endTime = _manager.CurrentGameTime;
        // The director's frame that ended the race ran before this component saw it: take the finish now.
        foreach (var car in _manager.Players.Values)
        {
            if (car.IsDestroyed) continue;
            if (!_cars.TryGetValue(car, out var timing)) _cars[car] = timing = new CarTiming { Car = car };
            if (car.FinisherPosition > 0 && !timing.Clock.Finished)
            {
                timing.Clock.Observe(_endTime, car.CurrentLap, finished: true);
                _gaps.Record(car.StartIndex, car.ProgressScore, _endTime);
                timing.FinishTime = _endTime;
                CarFinished?.Invoke(timing);
            }
            else if (car.FinisherPosition == 0 && car.CameraIndex < 0)
            {
                car.Frozen = false;
                car.EnableControls(-1);
            }
        }
    }

    private static AiPath? BuildPath(RaceManager manager)
    {
        var holder = manager.AIWaypoints;
        if (holder == null || holder.Transform.ChildCount < 2) return null;
        var points = new List<System.Numerics.Vector3>();
        foreach (var child in holder.Transform.Children) points.Add(child.Position);
        try { return new AiPath(points, manager.ClosedLoopTrack); }
        catch (ArgumentException) { return null; }
    }

    protected override void OnDestroyed()
    {
        if (_manager != null) _manager.RaceEnded -= OnRaceEnded;
    }
}
