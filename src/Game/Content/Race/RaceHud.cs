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
    public required SceneObject Root { get; init; }
    public required SceneObject Countdown { get; init; }
    public required SceneObject Rank { get; init; }
    public required SceneObject PlayerName { get; init; }
    public required SceneObject Lap { get; init; }
    public required SceneObject[] ResultPanels { get; init; }
    public required UiButton SettingsButton { get; init; }
    public required UiButton BackToMenuButton { get; init; }
    public required UiButton RespawnButton { get; init; }

    private static readonly Vector2 TopLeft = new(0, 0);
    private static readonly Vector2 TopRight = new(1, 0);
    private static readonly Vector2 Centre = new(0.5f, 0.5f);
    private static readonly Vector2 BottomRight = new(1, 1);

    public static RaceHud Build(Scene scene, TrackLayout? layout = null, Texture? map = null)
    {
        var canvas = UiBuild.Canvas(scene, "Race HUD", sortOrder: 10);
        if (layout != null && map != null)
        {
            var frame = UiBuild.Panel(canvas, "Map", new Vector2(0, 1), new Vector2(16, -16), new Vector2(188, 188), new Color(0.03f, 0.04f, 0.08f, 0.55f));
            var picture = scene.CreateObject("Map Picture", frame);
            picture.AddComponent(new UiRect()).Place(new Vector2(0.5f, 0.5f), Vector2.Zero, new Vector2(180, 180));
            picture.AddComponent(new UiImage { Texture = map, Color = new Color(1, 1, 1, 0.85f), RaycastTarget = false });
            picture.AddComponent(new MiniMap { Layout = layout, MapSize = 180f });
        }

        var countdown = UiBuild.Label(canvas, "Countdown", Centre, new Vector2(0, -90), new Vector2(900, 160), "", 110, TextAnchor.MiddleCenter, new Color(1f, 0.85f, 0.2f));
        countdown.Object.Tag = "scd";

        var board = UiBuild.Panel(canvas, "Standing", TopLeft, new Vector2(16, 16), new Vector2(300, 128), new Color(0.03f, 0.04f, 0.08f, 0.55f));
        var rank = UiBuild.Label(board, "Rank", TopLeft, new Vector2(12, 6), new Vector2(276, 56), "", 46, TextAnchor.MiddleLeft, new Color(1f, 0.85f, 0.2f));
        rank.Object.Tag = "uisc1";
        board.AddComponent(new StandingBoard { Rank = rank });
        var name = UiBuild.Label(board, "Player", TopLeft, new Vector2(12, 62), new Vector2(276, 30), "", 24, TextAnchor.MiddleLeft);
        name.Object.Tag = "uisc2";
        var lap = UiBuild.Label(board, "Lap", TopLeft, new Vector2(12, 92), new Vector2(276, 30), "", 24, TextAnchor.MiddleLeft, new Color(0.8f, 0.9f, 1f));
        lap.Object.Tag = "uisc3";

        var panels = new SceneObject[4];
        for (int i = 0; i < 4; i++)
        {
            // The panel's own text is what the race director writes; the picture behind it is on the same object.
            var panel = UiBuild.Panel(canvas, "Results " + (i + 1), Centre, new Vector2(0, -10), new Vector2(560, 400), new Color(0.03f, 0.04f, 0.08f, 0.82f));
            panel.AddComponent(new UiText { Text = "", FontSize = 28, Alignment = TextAnchor.MiddleCenter, Color = Color.White });
            panel.Tag = "egr" + (i + 1);
            panels[i] = panel;
        }

        var settings = UiBuild.Button(canvas, "Settings Button", TopRight, new Vector2(-16, 16), new Vector2(150, 56), "Settings", fontSize: 24);
        settings.Object.Tag = "bb";
        var back = UiBuild.Button(canvas, "Back To Menu", new Vector2(0.5f, 1), new Vector2(0, -70), new Vector2(300, 64), "Back to menu", fontSize: 28);
        back.Object.Tag = "bmb";
        var respawn = UiBuild.Button(canvas, "Respawn Button", BottomRight, new Vector2(-16, -16), new Vector2(150, 56), "Respawn", fontSize: 24);
        // Shown by the race director once it knows which car the button puts back.
        respawn.Object.SetActive(false);

        return new RaceHud
        {
            Root = canvas, Countdown = countdown.Object, Rank = rank.Object, PlayerName = name.Object, Lap = lap.Object,
            ResultPanels = panels, SettingsButton = settings, BackToMenuButton = back, RespawnButton = respawn,
        };
    }
}
