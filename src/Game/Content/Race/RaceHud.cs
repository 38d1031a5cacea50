/*
 * Builds the race HUD's canvas and hands back references to the objects that the race director
 * needs. Build is the entry point: it lays out the minimap, countdown, standing box, timing box,
 * speedometer, result panels and buttons, then returns a RaceHud that RaceScene passes on to the
 * RaceManager. Nothing here updates per frame; TimingHud, StandingBoard and ResultsTable, added
 * along the way, refresh their own parts in their late updates. The minimap frame has to exist
 * before BuildTiming runs, because TimingHud keeps a list of what to hide after the race.
 */
using System.Numerics;
using Engine;
using Game.Content.Tracks;
using Game.Shell;

namespace Game.Content.Race;

/// <summary>
/// The race HUD: the countdown ("scd"), the human view's rank, name and lap texts ("uisc1" to "uisc3"), the
/// result panels ("egr1" to "egr4"), the settings button ("bb"), the back-to-menu button ("bmb") and the
/// respawn button. The race director finds the tagged objects and writes them.
/// </summary>
public sealed class RaceHud
{
    /// <summary>
    /// The canvas itself, which also carries the TimingHud and ResultsTable components; scene
    /// decorators receive it as RaceSceneParts.Hud.
    /// </summary>
    public required SceneObject Root { get; init; }
    public required SceneObject Countdown { get; init; }
    public required SceneObject Rank { get; init; }
    public required SceneObject PlayerName { get; init; }
    public required SceneObject Lap { get; init; }
    /// <summary>
    /// Index 0 holds the panel tagged "egr1", index 3 the one tagged "egr4".
    /// </summary>
    public required SceneObject[] ResultPanels { get; init; }
    public required UiButton SettingsButton { get; init; }
    public required UiButton BackToMenuButton { get; init; }
    public required UiButton RespawnButton { get; init; }

    /// <summary>
    /// Anchors are fractions of the parent with y growing downwards, so offsets that lead inwards
    /// from BottomRight are negative.
    /// </summary>
    private static readonly Vector2 TopLeft = new(0, 0);
    private static readonly Vector2 TopRight = new(1, 0);
    private static readonly Vector2 Centre = new(0.5f, 0.5f);
    private static readonly Vector2 BottomRight = new(1, 1);

    private static readonly Color BoxColor = new(0.03f, 0.04f, 0.08f, 0.55f);
    private static readonly Color Dim = new(0.8f, 0.9f, 1f);

    /// <summary>The race clock's box under the standing box, the speedometer, the gaps and the wrong-way warning.</summary>
    private static TimingHud BuildTiming(SceneObject canvas, SceneObject? mapFrame)
    {
        // The standing box starts at 16 and is 128 high, so it ends at 144; starting at 152 leaves
        // a gap of 8. Moving or resizing one box means adjusting the other.
        var box = UiBuild.Panel(canvas, "Timing", TopLeft, new Vector2(16, 152), new Vector2(300, 176), BoxColor, catchPointer: false);
        // Sits on the canvas rather than on the box, because TimingHud switches the box itself on
        // and off.
        var hud = canvas.AddComponent(new TimingHud());
        hud.RaceTime = UiBuild.Label(box, "Race Time", TopLeft, new Vector2(12, 4), new Vector2(276, 44), "", 38, TextAnchor.MiddleLeft, Color.White);
        hud.LapTime = UiBuild.Label(box, "Lap Time", TopLeft, new Vector2(12, 48), new Vector2(276, 26), "", 21, TextAnchor.MiddleLeft, Dim);
        hud.LastLap = UiBuild.Label(box, "Last Lap", TopLeft, new Vector2(12, 72), new Vector2(276, 26), "", 21, TextAnchor.MiddleLeft, Dim);
        hud.BestLap = UiBuild.Label(box, "Best Lap", TopLeft, new Vector2(12, 96), new Vector2(276, 26), "", 21, TextAnchor.MiddleLeft, new Color(0.75f, 0.55f, 1f));
        // Only the starting colour: when no ghost or car ahead is shown, TimingHud moves the gap
        // behind up into this label and recolours it.
        hud.Ahead = UiBuild.Label(box, "Gap Ahead", TopLeft, new Vector2(12, 122), new Vector2(276, 24), "", 20, TextAnchor.MiddleLeft, TimingHud.AheadColor);
        hud.Behind = UiBuild.Label(box, "Gap Behind", TopLeft, new Vector2(12, 146), new Vector2(276, 24), "", 20, TextAnchor.MiddleLeft, TimingHud.BehindColor);

        // The respawn button below takes 16 + 56 = 72 units from the bottom edge, so -84 leaves 12
        // units between them.
        var speedo = UiBuild.Panel(canvas, "Speedometer", BottomRight, new Vector2(-16, -84), new Vector2(264, 96), BoxColor, catchPointer: false);
        hud.Speed = UiBuild.Label(speedo, "Speed", TopLeft, new Vector2(12, 2), new Vector2(160, 62), "0", 54, TextAnchor.MiddleRight, Color.White);
        UiBuild.Label(speedo, "Unit", TopLeft, new Vector2(180, 22), new Vector2(76, 36), "km/h", 24, TextAnchor.MiddleLeft, Dim);
        var track = UiBuild.Panel(speedo, "Speed Track", TopLeft, new Vector2(12, 70), new Vector2(240, 14), new Color(1, 1, 1, 0.15f), catchPointer: false);
        // Starts at the 2 units that TimingHud keeps as a minimum. TimingHud then sets the width
        // from the speed: 100 km/h of a top speed of 200 gives half of 240, so 120.
        var bar = UiBuild.Panel(track, "Speed Bar", TopLeft, Vector2.Zero, new Vector2(2, 14), new Color(0.3f, 0.85f, 0.4f), catchPointer: false);
        hud.SpeedBar = bar.GetComponent<UiRect>();
        hud.SpeedBarImage = bar.GetComponent<UiImage>();
        // Must equal the width of the track panel above, or a full bar would stop short of its end
        // or run past it.
        hud.BarWidth = 240f;

        hud.WrongWay = UiBuild.Label(canvas, "Wrong Way", Centre, new Vector2(0, -190), new Vector2(800, 100), "Wrong way!", 72, TextAnchor.MiddleCenter, new Color(1f, 0.25f, 0.2f));
        hud.WrongWay.Object.SetActive(false);
        // The box has to come first: TimingHud shows and hides element 0 with IsPlaying, and
        // switches the whole array off once the race is over.
        hud.RaceOnly = mapFrame != null ? new[] { box, speedo, mapFrame } : new[] { box, speedo };
        return hud;
    }

    /// <summary>
    /// The minimap needs both a layout and a map; if either is null it is left out and the rest of
    /// the HUD is built as usual.
    /// </summary>
    public static RaceHud Build(Scene scene, TrackLayout? layout = null, Texture? map = null)
    {
        var canvas = UiBuild.Canvas(scene, "Race HUD", sortOrder: 10);
        SceneObject? mapFrame = null;
        if (layout != null && map != null)
        {
            var frame = mapFrame = UiBuild.Panel(canvas, "Map", new Vector2(0, 1), new Vector2(16, -16), new Vector2(188, 188), new Color(0.03f, 0.04f, 0.08f, 0.55f));
            var picture = scene.CreateObject("Map Picture", frame);
            // A side of 180 centred in the 188 frame leaves a rim of 4; MapSize below repeats the
            // 180, so change them together.
            picture.AddComponent(new UiRect()).Place(new Vector2(0.5f, 0.5f), Vector2.Zero, new Vector2(180, 180));
            picture.AddComponent(new UiImage { Texture = map, Color = new Color(1, 1, 1, 0.85f), RaycastTarget = false });
            picture.AddComponent(new MiniMap { Layout = layout, MapSize = 180f });
        }

        var countdown = UiBuild.Label(canvas, "Countdown", Centre, new Vector2(0, -90), new Vector2(900, 160), "", 110, TextAnchor.MiddleCenter, new Color(1f, 0.85f, 0.2f));
        countdown.Object.Tag = "scd";

        var board = UiBuild.Panel(canvas, "Standing", TopLeft, new Vector2(16, 16), new Vector2(300, 128), new Color(0.03f, 0.04f, 0.08f, 0.55f));
        var rank = UiBuild.Label(board, "Rank", TopLeft, new Vector2(12, 6), new Vector2(276, 56), "", 46, TextAnchor.MiddleLeft, new Color(1f, 0.85f, 0.2f));
        rank.Object.Tag = "uisc1";
        // Goes on the board because StandingBoard looks for the UiImage on its own object. It
        // hides only that picture while the rank is empty, so the labels stay active and can still
        // be written.
        board.AddComponent(new StandingBoard { Rank = rank });
        var name = UiBuild.Label(board, "Player", TopLeft, new Vector2(12, 62), new Vector2(276, 30), "", 24, TextAnchor.MiddleLeft);
        name.Object.Tag = "uisc2";
        var lap = UiBuild.Label(board, "Lap", TopLeft, new Vector2(12, 92), new Vector2(276, 30), "", 24, TextAnchor.MiddleLeft, new Color(0.8f, 0.9f, 1f));
        lap.Object.Tag = "uisc3";

        var timing = BuildTiming(canvas, mapFrame);

        // The four panels share one position and size. Each spans -560 to -120 from the centre,
        // and the results table (690 wide at 262) begins at -83, which leaves 37 between them.
        var panels = new SceneObject[4];
        for (int i = 0; i < 4; i++)
        {
            // The panel's own text is what the race director writes; the picture behind it is on the same object.
            // Left of the centre: the results table stands beside it.
            var panel = UiBuild.Panel(canvas, "Results " + (i + 1), Centre, new Vector2(-340, -10), new Vector2(440, 400), new Color(0.03f, 0.04f, 0.08f, 0.82f));
            panel.AddComponent(new UiText { Text = "", FontSize = 24, Alignment = TextAnchor.MiddleCenter, Color = Color.White });
            panel.Tag = "egr" + (i + 1);
            panels[i] = panel;
        }

        // The returned component isn't needed: it lives on the canvas, looks up the race state
        // itself and keeps its panel and buttons hidden until the race is over.
        ResultsTable.Build(canvas);

        var settings = UiBuild.Button(canvas, "Settings Button", TopRight, new Vector2(-16, 16), new Vector2(150, 56), "Settings", fontSize: 24);
        settings.Object.Tag = "bb";
        // Spans -150 to 150, between the results table's Restart and Next buttons, which sit at
        // -330 and 330 with the same width and height; the gaps are 30.
        var back = UiBuild.Button(canvas, "Back To Menu", new Vector2(0.5f, 1), new Vector2(0, -70), new Vector2(300, 64), "Back to menu", fontSize: 28);
        back.Object.Tag = "bmb";
        var respawn = UiBuild.Button(canvas, "Respawn Button", BottomRight, new Vector2(-16, -16), new Vector2(150, 56), "Respawn", fontSize: 24);
        // Shown by the race director once it knows which car the button puts back.
        respawn.Object.SetActive(false);

        // Texts are handed out as their scene objects, the form in which RaceScene gives them to
        // the race director, while buttons stay UiButton.
        return new RaceHud
        {
            Root = canvas, Countdown = countdown.Object, Rank = rank.Object, PlayerName = name.Object, Lap = lap.Object,
            ResultPanels = panels, SettingsButton = settings, BackToMenuButton = back, RespawnButton = respawn,
        };
    }
}
