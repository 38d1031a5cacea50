/*
 * Runs many short simulated races and turns them into tables and a count of missed goals. Run
 * picks the tracks, then goes through four parts (full fields per level, cars alone, duels and
 * uneven fields, the accelerator held), and every race in them goes through RaceOn. RaceOn builds
 * a new host from a seed, steps it until the AI cars have finished or time is up, and returns one
 * CarRun per car with its place, lost spells and barrier laps. The grid slot is the entry's index
 * in the array passed in. Verbose and WallLog are static and shared by the races, which run one
 * after another.
 */
using System.Diagnostics;
using System.Globalization;
using System.Numerics;
using Engine;
using Game.Content;
using Game.Content.Tracks;
using RacingKit;

namespace Bench;

/// <summary>
/// Seeded 3-lap races on every track, headless, to see whether a race is a contest: for every AI level the
/// places won and lost (finish order against the grid, overtakes during the race), the spread of the finish
/// times, the times a car stood stuck or was off the track and how long each lasted, and the laps driven without
/// touching a barrier; then an expert against a beginner, an expert from the back of the grid against beginners,
/// and a car with the accelerator held and nothing else against the middle levels.
/// </summary>
public sealed class RacecraftBench : IBench
{
    public string Name => "racecraft";
    public string Description => "seeded AI races per track and level: overtakes, finish spread, stuck cars, wall-free laps, level ordering";

    private const int Laps = 3;
    /// <summary>
    /// Game seconds after which a race is ended; cars still driving are then placed by their
    /// progress.
    /// </summary>
    private const float TimeLimit = 420f;
    /// <summary>
    /// Seconds: a single spell longer than this makes its track and level miss the goal.
    /// </summary>
    private const float LostLimit = 5f;
    /// <summary>
    /// Indexed by Entry.Level, which RaceOn also casts to AiLevel, so both have to keep the same
    /// order.
    /// </summary>
    private static readonly string[] LevelNames = { "beginner", "intermediate", "advanced", "expert" };

    /// <summary>Who drives a car of a bench race: an AI at a level (0 beginner .. 3 expert), or the accelerator alone.</summary>
    private readonly record struct Entry(string Template, int Level, bool AcceleratorOnly = false);

    /// <summary>
    /// What is recorded of one car during one race. Slot counts from 0 and Place from 1; -1 in
    /// Finish, LostSince or Segment means "not yet" or "none".
    /// </summary>
    private sealed class CarRun
    {
        public required VehicleController Car;
        public required Entry Entry;
        public int Slot;
        public float Finish = -1;
        public int Place;
        /// <summary>
        /// Race time at which the open lost spell began; EndSpell closes it and sets it back to -1.
        /// </summary>
        public float LostSince = -1;
        public readonly List<float> LostSpells = new();
        public string LostWhy = "";
        /// <summary>
        /// Starts far in the past, so that a barrier hit early in the race is not taken for the
        /// result of touching a car.
        /// </summary>
        public float LastCarContact = -100;
        public int MistakesSeen;
        /// <summary>
        /// The path segment where the car was last located, handed back as the starting point of
        /// the next search.
        /// </summary>
        public int Segment = -1;
        public int WallLap = -1;
        /// <summary>
        /// A set, so that scraping a barrier several times in one lap spoils that lap only once.
        /// </summary>
        public readonly HashSet<int> WallLaps = new();
    }

    private sealed class RaceResult
    {
        public required List<CarRun> Cars;
        public int Overtakes;
        /// <summary>
        /// Seconds between the first and the last finisher. Cars that did not finish are left out,
        /// and DefaultIfEmpty makes the result 0 instead of an exception when nobody finished.
        /// </summary>
        public float Spread => Cars.Where(c => c.Finish >= 0).Select(c => c.Finish).DefaultIfEmpty(0).Max()
                               - Cars.Where(c => c.Finish >= 0).Select(c => c.Finish).DefaultIfEmpty(0).Min();
        /// <summary>
        /// Pole is slot 0 and an unchanged pole car has place 1, hence the + 1.
        /// </summary>
        public bool OrderChanged => Cars.Any(c => c.Place != c.Slot + 1);
    }

    public int Run(string[] args)
    {
        var assets = VehicleBench.FindAssets();
        if (assets == null)
        {
            Console.Error.WriteLine("The game's assets folder (with its tracks) was not found above the bench's folder.");
            return 2;
        }
        // Arguments: "--races N" races per track and level (3 by default), and an optional part of a track's name.
        var races = 3;
        string? only = null;
        for (int i = 0; i < args.Length; i++)
        {
            if (args[i] == "--verbose") Verbose = true;
            else if (args[i] == "--races" && i + 1 < args.Length && int.TryParse(args[++i], out var n) && n > 0) races = n;
            else only = args[i];
        }
        List<TrackInfo> tracks;
        // This host serves only to register the content, so that the track list can be read. Each
        // race makes its own host.
        using (var probe = VehicleBench.NewHost(assets))
        {
            GameContent.Register(probe);
            tracks = GameContent.Tracks.Where(t => only == null || t.Id == only || t.SceneName.Contains(only, StringComparison.OrdinalIgnoreCase)).ToList();
        }
        if (tracks.Count == 0)
        {
            Console.Error.WriteLine("No track to race on.");
            return 2;
        }
        var sw = Stopwatch.StartNew();
        var goalsMissed = 0;
        var templates = Enumerable.Range(1, 8).Select(i => "NCar" + i.ToString("00")).ToArray();

        Console.WriteLine($"-- {races} race(s) per track and level, 8 AI cars, {Laps} laps");
        Console.WriteLine($"   {"track",-9} {"level",-12} {"order changed",13} {"overtakes",9} {"spread s",8} {"lost",5} {"> 5 s",5} {"longest s",9} {"wall-free laps",14}");
        foreach (var track in tracks)
            for (int level = 0; level < LevelNames.Length; level++)
            {
                var results = new List<RaceResult>();
                // The same seeds are used for each track and level, so the rows of the table
                // differ by track and level and not by seed.
                for (int r = 0; r < races; r++)
                    results.Add(RaceOn(assets, track, 100 + r, templates.Select(t => new Entry(t, level)).ToArray()));
                var spells = results.SelectMany(x => x.Cars).SelectMany(c => c.LostSpells).ToList();
                // Clamped to 0..3, so laps begun after the finish do not count. Eight cars that
                // all finish give 24 laps a race.
                var lapsDriven = results.SelectMany(x => x.Cars).Sum(c => Math.Max(0, Math.Min(Laps, c.Car.CurrentLap)));
                var wallLaps = results.SelectMany(x => x.Cars).Sum(c => c.WallLaps.Count(l => l < Laps));
                var changed = results.Count(x => x.OrderChanged);
                var longLost = spells.Count(s => s > LostLimit);
                // Counts at most one miss per row: the order has to change in every race, and no
                // car may be lost for longer than 5 s.
                if (changed < results.Count || longLost > 0) goalsMissed++;
                Console.WriteLine($"   {track.Id,-9} {LevelNames[level],-12} {changed,6}/{results.Count,-6} {results.Average(x => x.Overtakes),9:0.0} {results.Average(x => x.Spread),8:0.0} " +
                                  $"{spells.Count,5} {longLost,5} {(spells.Count > 0 ? spells.Max() : 0),9:0.0} {lapsDriven - wallLaps,6}/{lapsDriven,-7}");
            }

        // Printed before the later parts run, so the figures cover only the eight-car races above.
        if (Verbose && WallLog.Count > 0)
            Console.WriteLine($"   barrier hits: {WallLog.Count}, with a car within 7 m {WallLog.Count(w => w.CarNear)}, within 1 s of touching a car {WallLog.Count(w => w.AfterCarContact)}, " +
                              $"off the line by more than 1.5 m {WallLog.Count(w => MathF.Abs(w.LineOffset) > 1.5f)}, after a new mistake {WallLog.Count(w => w.Mistake)}; " +
                              $"on a straight {WallLog.Count(w => w.Side == 0)}, off towards the inside of a bend {WallLog.Count(w => w.Side == 1)}, towards the outside {WallLog.Count(w => w.Side == -1)}");
        Console.WriteLine("-- alone on the track, one car per race (the barriers a level touches without traffic)");
        Console.WriteLine($"   {"track",-9} {"level",-12} {"wall-free laps",14} {"best lap s",10}");
        foreach (var track in tracks)
            for (int level = 0; level < LevelNames.Length; level++)
            {
                int free = 0, laps = 0;
                var best = float.MaxValue;
                // Twice as many races as above, since each one yields only a single car's laps;
                // the car templates take turns.
                for (int r = 0; r < races * 2; r++)
                {
                    var result = RaceOn(assets, track, 500 + r, new[] { new Entry(templates[r % templates.Length], level) });
                    var car = result.Cars[0];
                    var driven = Math.Min(Laps, car.Car.CurrentLap);
                    laps += driven;
                    free += driven - car.WallLaps.Count(l => l < Laps);
                    // The race time divided by the laps, so it is the mean lap of the fastest
                    // race, standing start included: 150 s gives 50.0.
                    if (car.Finish > 0) best = MathF.Min(best, car.Finish / Laps);
                }
                Console.WriteLine($"   {track.Id,-9} {LevelNames[level],-12} {free,6}/{laps,-7} {best,10:0.0}");
            }

        Console.WriteLine("-- expert against beginner, same car, grid slots swapped every race (goal: expert ahead in 9 of 10)");
        foreach (var track in tracks)
        {
            var wins = 0;
            const int duels = 10;
            for (int r = 0; r < duels; r++)
            {
                var car = templates[r % templates.Length];
                // Swapping the slots race by race keeps the better grid position from favouring
                // one level.
                var expertFirst = r % 2 == 0;
                var entries = expertFirst ? new[] { new Entry(car, 3), new Entry(car, 0) } : new[] { new Entry(car, 0), new Entry(car, 3) };
                var result = RaceOn(assets, track, 200 + r, entries);
                var expert = result.Cars.First(c => c.Entry.Level == 3);
                var beginner = result.Cars.First(c => c.Entry.Level == 0);
                if (expert.Place < beginner.Place) wins++;
            }
            if (wins < 9) goalsMissed++;
            Console.WriteLine($"   {track.Id,-9} expert ahead in {wins}/{duels}");
        }

        Console.WriteLine("-- an expert from the back of the grid against 7 beginners (goal: top three in most races)");
        foreach (var track in tracks)
        {
            var places = new List<int>();
            for (int r = 0; r < races; r++)
            {
                // The last entry takes the last grid slot, so the expert starts eighth.
                var entries = templates.Select((t, i) => new Entry(t, i == templates.Length - 1 ? 3 : 0)).ToArray();
                var result = RaceOn(assets, track, 300 + r, entries);
                places.Add(result.Cars.First(c => c.Entry.Level == 3).Place);
            }
            var top3 = places.Count(p => p <= 3);
            // A strict majority is needed: 2 of 3 races pass, 2 of 4 do not.
            if (top3 * 2 <= places.Count) goalsMissed++;
            Console.WriteLine($"   {track.Id,-9} places {string.Join(" ", places)}  top three {top3}/{places.Count}");
        }

        Console.WriteLine("-- the accelerator held alone from pole against 7 AI at a middle level (goal: never in the top half)");
        foreach (var track in tracks)
            foreach (var level in new[] { 1, 2 })
            {
                var places = new List<int>();
                for (int r = 0; r < races; r++)
                {
                    // Entry 0 is on pole. Its AI is switched off in RaceOn, so the level only
                    // matters for the other seven cars.
                    var entries = templates.Select((t, i) => new Entry(t, level, AcceleratorOnly: i == 0)).ToArray();
                    var result = RaceOn(assets, track, 400 + r, entries);
                    places.Add(result.Cars.First(c => c.Entry.AcceleratorOnly).Place);
                }
                // The top half of eight cars is places 1 to 4; a single such result misses the
                // goal.
                if (places.Any(p => p <= 4)) goalsMissed++;
                Console.WriteLine($"   {track.Id,-9} {LevelNames[level],-12} places {string.Join(" ", places)}");
            }

        // Missed goals are only reported in the text. The exit code is 0 whenever the races could
        // be run.
        Console.WriteLine($"{sw.Elapsed.TotalSeconds:0} s in all; {(goalsMissed == 0 ? "every goal met." : $"{goalsMissed} goal(s) missed.")}");
        return 0;
    }

    /// <summary>
    /// Runs one race to its end and gives every car a place. The entries' order is the grid order,
    /// and the track must have a layout.
    /// </summary>
    private static RaceResult RaceOn(string assets, TrackInfo info, int seed, Entry[] entries)
    {
        using var host = VehicleBench.NewHost(assets, 0.02, seed);
        GameContent.Register(host);
        var layout = GameContent.LayoutOf(info.SceneName)!;
        // Filled by the scene callback below, so it can be used only after the scene has been
        // loaded.
        var cars = new List<CarRun>();
        host.Scenes.Register("Racecraft " + info.SceneName, scene =>
        {
            VehicleBench.BuildTrack(scene, layout, Laps);
            for (int i = 0; i < entries.Length; i++)
            {
                var car = VehicleBench.SpawnCar(scene.Host, layout, i, entries[i].Template, $"{entries[i].Template}#{i}");
                // An entry without a car is left out, and the remaining cars keep their own grid
                // slots.
                if (car == null) continue;
                var ai = car.Ai!;
                ai.IsActive = !entries[i].AcceleratorOnly;
                ai.Level = (AiLevel)entries[i].Level;
                cars.Add(new CarRun { Car = car, Entry = entries[i], Slot = i });
            }
        });
        host.Scenes.LoadNow("Racecraft " + info.SceneName);
        host.RunFrame();
        foreach (var c in cars)
        {
            var run = c;
            // Sorts contacts into barrier hits and touches between cars. The limit of 0.6 on the
            // normal's height means that only surfaces steeper than about 53 degrees count as a
            // barrier.
            run.Car.VehicleCollisionEnter += hit =>
            {
                // A barrier: a static object met side-on (the ground is met from above).
                if (hit.Other.GetComponentInParent<RigidBody>() == null && MathF.Abs(hit.Normal.Y) < 0.6f)
                {
                    run.WallLaps.Add(run.Car.CurrentLap);
                    if (Verbose)
                    {
                        var near = cars.Any(o => o != run && Vector3.Distance(o.Car.Transform.Position, run.Car.Transform.Position) < 7f);
                        var sinceCar = run.Car.Host.Time.GameTime - run.LastCarContact;
                        var ai = run.Car.Ai!;
                        // The turn of the path from the car's position on; without a path it
                        // counts as straight.
                        var bend = ai.Path?.SignedTurn(ai.Location.Distance, 35f) ?? 0;
                        // The last value is the side: 0 when the turn is below 12, 1 when the car
                        // is off the line towards the inside of the bend, -1 otherwise. A turn of
                        // 20 with an offset of 1.2 gives 1, with -1.2 it gives -1.
                        WallLog.Add((near, sinceCar < 1f, ai.LineOffset, ai.MistakeCount != run.MistakesSeen, MathF.Abs(bend) < 12f ? 0 : MathF.Sign(bend) == MathF.Sign(ai.LineOffset) ? 1 : -1));
                        // Updated at barrier hits only, so a mistake counts as new if it was made
                        // since this car's previous barrier hit.
                        run.MistakesSeen = ai.MistakeCount;
                    }
                }
                else if (hit.Other.GetComponentInParent<VehicleController>() != null) run.LastCarContact = run.Car.Host.Time.GameTime;
            };
            run.Car.Frozen = false;
            run.Car.EnableControls(-1);
        }
        var barrier = layout.BarrierOffset;
        // Race time is counted from here, after the cars are released, and not from the loading of
        // the scene.
        var start = host.Time.GameTime;
        // Sampling of the order begins at 3 s, so the shuffle right after the start does not count
        // as overtaking.
        float now = 0, nextSample = 3f;
        var rank = 1;
        int[]? lastOrder = null;
        var overtakes = 0;
        // A car with only its accelerator held may never get round, so the race does not wait for
        // it.
        while (now < TimeLimit && cars.Any(c => c.Finish < 0 && !c.Entry.AcceleratorOnly))
        {
            // The pedal is pressed again before each frame, since no AI does it for this car.
            foreach (var c in cars)
                if (c.Entry.AcceleratorOnly && c.Finish < 0) c.Car.GasPedal = 1f;
            host.RunFrame();
            now = host.Time.GameTime - start;
            foreach (var c in cars)
            {
                if (c.Finish >= 0) continue;
                var car = c.Car;
                // Cars that finish within the same frame are placed in grid order. The open spell
                // is closed here because a finished car is skipped from the next frame on.
                if (car.HasJustFinished(rank)) { c.Finish = now; c.Place = rank++; EndSpell(c, now); continue; }
                // Cars still getting away from the grid are slower than 1 m/s and would otherwise
                // count as lost.
                if (now < 3f) continue;
                // The first car's path is used for the whole field when it has one, so that all
                // are measured against the same line.
                var path = cars[0].Car.Ai!.Path ?? car.Ai!.Path;
                var off = false;
                if (path != null)
                {
                    var near = path.Locate(car.Transform.Position, c.Segment);
                    // Starting from an old segment can find the wrong part of the track, so a car
                    // that seems to be off is located again without the hint before that is
                    // believed.
                    if (near.Offset > barrier + 3f && c.Segment >= 0) near = path.Locate(car.Transform.Position);
                    c.Segment = near.Segment;
                    off = near.Offset > barrier + 3f;
                }
                // Lost means more than 3 m beyond the barrier, almost standing still, or tipped by
                // more than about 72 degrees.
                var lost = off || car.Speed < 1f || car.Transform.Up.Y < 0.3f;
                if (lost)
                {
                    if (c.LostSince < 0) c.LostSince = now;
                    // Written once per spell, as soon as it passes 5 s, because the car's state
                    // has changed by the time the spell ends. EndSpell prints it and adds the
                    // length.
                    if (Verbose && now - c.LostSince > LostLimit && c.LostWhy == "")
                        c.LostWhy = $"{info.Id} seed {seed}: {car.ObjectName} lost since {c.LostSince:0.0} s at {car.Transform.Position:0.0} " +
                                    $"(off {off}, speed {car.Speed:0.0}, up {car.Transform.Up.Y:0.00}, recoveries {car.RecoveryCount}, last {car.LastRecovery}, ghost {car.IsGhost}, frozen {car.Frozen}, without headway {car.Recovery.SecondsWithoutHeadway:0.0} s)";
                }
                else EndSpell(c, now);
            }
            if (now >= nextSample)
            {
                // Four samples a second: a pass that is undone between two samples is not counted.
                nextSample += 0.25f;
                var order = Standing(cars);
                if (lastOrder != null) overtakes += Swaps(lastOrder, order);
                lastOrder = order;
            }
        }
        // A car still lost when the race ends has an open spell, which would otherwise be missing
        // from the figures.
        foreach (var c in cars) EndSpell(c, now);
        // Cars still out when the race ended take the places after the finishers, by how far they got.
        foreach (var c in cars.Where(c => c.Finish < 0).OrderByDescending(c => c.Car.ProgressScore).ThenBy(c => c.Car.DistanceToNextCheckpoint))
            c.Place = rank++;
        return new RaceResult { Cars = cars, Overtakes = overtakes };
    }

    /// <summary>Set by "--verbose": every spell lost for more than 5 s is described, and the barrier hits summed up.</summary>
    private static bool Verbose;

    /// <summary>
    /// Collects barrier hits over the races when Verbose is set; it is not cleared between races.
    /// </summary>
    private static readonly List<(bool CarNear, bool AfterCarContact, float LineOffset, bool Mistake, int Side)> WallLog = new();

    /// <summary>
    /// Closes a car's lost spell, if one is open. It is called on each frame in which a car is
    /// doing well, so without an open spell it has to do nothing.
    /// </summary>
    private static void EndSpell(CarRun c, float now)
    {
        // Has to come before LostSince is reset, as the length is worked out from it.
        if (c.LostWhy != "") Console.WriteLine("      " + c.LostWhy + $", for {now - c.LostSince:0.0} s");
        c.LostWhy = "";
        if (c.LostSince < 0) return;
        var length = now - c.LostSince;
        // A moment under 1 m/s (a spin, a touch) is not a car lost.
        if (length >= 1f) c.LostSpells.Add(length);
        c.LostSince = -1;
    }

    /// <summary>Car indexes in race order: finishers by place, then by progress and distance to the next checkpoint.</summary>
    private static int[] Standing(List<CarRun> cars) =>
        Enumerable.Range(0, cars.Count)
            .OrderBy(i => cars[i].Finish >= 0 ? cars[i].Place : int.MaxValue)
            .ThenByDescending(i => cars[i].Car.ProgressScore)
            .ThenBy(i => cars[i].Car.DistanceToNextCheckpoint)
            .ToArray();

    /// <summary>Pairs of cars whose order differs between two standings: each is a place won and lost.</summary>
    private static int Swaps(int[] before, int[] after)
    {
        // Position of each car in the later standing, indexed by car. Both arrays must hold the
        // same car indexes.
        var at = new int[before.Length];
        for (int i = 0; i < after.Length; i++) at[after[i]] = i;
        var swaps = 0;
        for (int i = 0; i < before.Length; i++)
            for (int j = i + 1; j < before.Length; j++)
                if (at[before[i]] > at[before[j]]) swaps++;
        return swaps;
    }
}
