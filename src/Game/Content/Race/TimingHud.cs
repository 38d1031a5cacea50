using System.Globalization;
using System.Numerics;
using Engine;
using Game.Racing;
using RacingKit;

namespace Game.Content.Race;

/// <summary>
/// The race HUD around the rank, name and lap texts: race time, the current lap's time, the last and best lap,
/// the speedometer (km/h, with a bar), the gaps to the cars ahead and behind and the wrong-way warning, for the
/// car of human view 0. The texts are rewritten only when what they show changes. Once the race is over all of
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

    private readonly Dictionary<UiText, string> _shown = new();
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

        Put(RaceTime, RaceClockText.Time(timing.RaceTime));
        Put(LapTime, "Lap  " + RaceClockText.Time(t?.Clock.CurrentLapTime ?? timing.RaceTime));
        Put(LastLap, "Last " + RaceClockText.Time(t?.Clock.LastLap));
        Put(BestLap, "Best " + RaceClockText.Time(t?.Clock.BestLap));

        var ranking = manager.UpdatePlayersList();
        RaceManager.SortByRank(ranking);
        var ahead = timing.GapAhead(car, ranking);
        var behind = timing.GapBehind(car, ranking);
        // Alone in a time trial, the ghost's lap is the time to beat.
        var ghost = GhostCar.Find(Host)?.Lap;
        // The lines fill from the top, so that the leader's gap behind does not sit under an empty line.
        var first = ghost != null ? "Ghost  " + RaceClockText.Time(ghost.LapTime) : ahead is float a ? "Ahead  " + RaceClockText.Gap(-a) : null;
        var second = behind is float b ? "Behind " + RaceClockText.Gap(b) : null;
        Put(Ahead, first ?? second ?? "");
        if (Ahead != null) Ahead.Color = first != null ? AheadColor : BehindColor;
        Put(Behind, first != null ? second ?? "" : "");

        var kmh = car.Speed * 3.6f;
        Put(Speed, ((int)MathF.Round(kmh)).ToString(CultureInfo.InvariantCulture));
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

    private void Put(UiText? label, string text)
    {
        if (label == null) return;
        if (_shown.TryGetValue(label, out var old) && old == text) return;
        _shown[label] = text;
        label.Text = text;
    }

    private void Hide(RaceManager? manager)
    {
        _hidden = true;
        foreach (var o in RaceOnly) if (o is { IsDestroyed: false }) o.SetActive(false);
        WrongWay?.Object.SetActive(false);
        manager?.RespawnButton?.Object.SetActive(false);
    }
}
