using System.Globalization;
using System.Numerics;
using Engine;
using Game.Racing;
using RacingKit;

namespace Game.Content.Race;

/// <summary>
/// The race HUD around the rank, name and lap texts: race time, the current lap's time, the last and best lap,
/// the speedometer (km/h, with a bar), the gaps to the cars ahead and behind and the wrong-way warning, for the
/// car of human view 0. The texts are rewritten only when what they show changes, in place (no new text a frame). Once the race is over all of
/// it (with the respawn button and the minimap) makes way for the results.
/// </summary>
public sealed class TimingHud : Component
{
    public UiText? RaceTime;
    public UiText? LapTime;
    public UiText? LastLap;
    public UiText? BestLap;
    public UiText? Ahead;
    public UiText? Behind;
    public UiText? Speed;
    public UiRect? SpeedBar;
    public UiImage? SpeedBarImage;
    public UiText? WrongWay;

    /// <summary>Shown only while the race is on: the timing box, the speedometer, the minimap.</summary>
    public SceneObject[] RaceOnly = Array.Empty<SceneObject>();

    /// <summary>Full width of the speed bar, reference units, reached at <see cref="BarTopSpeed"/>.</summary>
    public float BarWidth = 240f;

    /// <summary>Speed that fills the bar, km/h.</summary>
    public float BarTopSpeed = 200f;

    /// <summary>Colours of the gap to the car ahead (and the ghost's lap) and of the gap to the car behind.</summary>
    public static readonly Color AheadColor = new(1f, 0.7f, 0.55f);
    public static readonly Color BehindColor = new(0.6f, 1f, 0.7f);

    private readonly List<VehicleController> _ranking = new();
    private readonly TimeLine _raceLine = new(""), _lapLine = new("Lap  "), _lastLine = new("Last "), _bestLine = new("Best ");
    private readonly TimeLine _ghostLine = new("Ghost  "), _aheadLine = new("Ahead  ", gap: true), _behindLine = new("Behind ", gap: true);

    /// <summary>
    /// A line that shows a time (or a gap) after a fixed prefix, in characters of its own: written again only when
    /// the hundredths shown change, and a running clock makes no new text a frame.
    /// </summary>
    private sealed class TimeLine(string prefix, bool gap = false)
    {
        private long _key = long.MinValue;
        private readonly char[] _chars = new char[prefix.Length + RaceClockText.MaxLength];
        private int _length;

        public ReadOnlySpan<char> For(float? seconds)
        {
            long key = seconds is float s && float.IsFinite(s) ? (long)MathF.Round(s * 100f) * 2 + (s < 0 ? 1 : 0) : long.MaxValue;
            if (key != _key)
            {
                _key = key;
                prefix.CopyTo(_chars);
                var rest = _chars.AsSpan(prefix.Length);
                _length = prefix.Length + (gap && seconds is float g ? RaceClockText.WriteGap(g, rest) : RaceClockText.Write(seconds, rest));
            }
            return _chars.AsSpan(0, _length);
        }
    }
    private bool _hidden;
    private float _blink;

    protected override void OnLateUpdate()
    {
        var manager = RaceManager.Of(Host);
        var timing = RaceTiming.Find(Host);
        var car = manager?.hplayers[0];
        var over = timing?.RaceOver == true || (manager != null && car != null && car.FinisherPosition > 0 && !manager.IsPlaying);
        if (over)
        {
            if (!_hidden) Hide(manager);
            return;
        }
        if (manager == null || car == null || car.IsDestroyed || timing == null) return;
        // The clock's box shows from the start signal on, beside the standing box.
        if (RaceOnly.Length > 0 && RaceOnly[0].ActiveSelf != manager.IsPlaying) RaceOnly[0].SetActive(manager.IsPlaying);
        var t = timing.Of(car);

        Put(RaceTime, _raceLine.For(timing.RaceTime));
        Put(LapTime, _lapLine.For(t?.Clock.CurrentLapTime ?? timing.RaceTime));
        Put(LastLap, _lastLine.For(t?.Clock.LastLap));
        Put(BestLap, _bestLine.For(t?.Clock.BestLap));

        var ranking = _ranking;
        manager.FillPlayersList(ranking);
        RaceManager.SortByRank(ranking);
        var ahead = timing.GapAhead(car, ranking);
        var behind = timing.GapBehind(car, ranking);
        // Alone in a time trial, the ghost's lap is the time to beat.
        var ghost = GhostCar.Find(Host)?.Lap;
        // The lines fill from the top, so that the leader's gap behind does not sit under an empty line.
        bool hasFirst = ghost != null || ahead != null, hasSecond = behind != null;
        var first = ghost != null ? _ghostLine.For(ghost.LapTime) : ahead is float a ? _aheadLine.For(-a) : default;
        var second = behind is float b ? _behindLine.For(b) : default;
        Put(Ahead, hasFirst ? first : second);
        if (Ahead != null) Ahead.Color = hasFirst ? AheadColor : BehindColor;
        Put(Behind, hasFirst ? second : default);

        var kmh = car.Speed * 3.6f;
        var shownKmh = (int)MathF.Round(kmh);
        Span<char> digits = stackalloc char[12];
        shownKmh.TryFormat(digits, out var length, default, CultureInfo.InvariantCulture);
        Put(Speed, digits[..length]);
        if (SpeedBar != null)
        {
            var fill = Math.Clamp(kmh / BarTopSpeed, 0f, 1f);
            SpeedBar.Size = new Vector2(MathF.Max(2f, BarWidth * fill), SpeedBar.Size.Y);
            if (SpeedBarImage != null) SpeedBarImage.Color = Color.Lerp(new Color(0.3f, 0.85f, 0.4f), new Color(1f, 0.35f, 0.2f), fill);
        }

        if (WrongWay != null)
        {
            var wrong = t?.WrongWay.WrongWay == true;
            _blink = wrong ? _blink + Time.DeltaTime : 0;
            // Blinks about twice a second so that it catches the eye without hiding the road for long.
            var show = wrong && (_blink % 0.6f) < 0.42f;
            if (WrongWay.Object.ActiveSelf != show) WrongWay.Object.SetActive(show);
        }
    }

    private static void Put(UiText? label, ReadOnlySpan<char> text) => label?.SetText(text);

    private void Hide(RaceManager? manager)
    {
        _hidden = true;
        foreach (var o in RaceOnly) if (o is { IsDestroyed: false }) o.SetActive(false);
        WrongWay?.Object.SetActive(false);
        manager?.RespawnButton?.Object.SetActive(false);
    }
}
