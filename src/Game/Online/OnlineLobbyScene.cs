using System.Numerics;
using Engine;
using Game.Shell.Menu;
using RacingKit;

namespace Game.Online;

/// <summary>
/// The online lobby screen: the title, the track of the room, the three message lines, the ready count, a status
/// line, the back button and the lobby manager (which survives the scene; a second one made by a later visit
/// removes itself at once).
/// </summary>
public static class OnlineLobbyScene
{
    /// <summary>Fills <paramref name="scene"/> with the lobby offering <paramref name="tracks"/> and the host's vehicle templates.</summary>
    public static void Build(Scene scene, IReadOnlyList<string> tracks)
    {
        var host = scene.Host;
        var canvas = MenuUi.Canvas(scene, "OnlineLobbyCanvas");
        MenuUi.Fill(canvas, "Backdrop", MenuUi.Backdrop);
        MenuUi.Panel(canvas, "Band", MenuUi.Top, new Vector2(0, 30), new Vector2(1280, 120), new Color(0.09f, 0.1f, 0.15f));
        MenuUi.Label(canvas, "Title", MenuUi.Top, new Vector2(0, 55), new Vector2(900, 70), "Online Race", 56, TextAnchor.MiddleCenter, MenuUi.Accent);

        MenuUi.Label(canvas, "TrackCaption", MenuUi.Top, new Vector2(0, 158), new Vector2(600, 30), "Track of the room", 20, TextAnchor.MiddleCenter, MenuUi.DimText);
        var track = MenuUi.Label(canvas, "TrackName", MenuUi.Top, new Vector2(0, 188), new Vector2(600, 40), "", 32, TextAnchor.MiddleCenter);
        track.Object.Tag = NetLobbyManager.SceneNameTag;

        var messages = MenuUi.Panel(canvas, "Messages", MenuUi.Top, new Vector2(0, 250), new Vector2(820, 170), MenuUi.PanelColor);
        for (int i = 1; i <= 3; i++)
        {
            var line = MenuUi.Label(messages, "text" + i, MenuUi.Top, new Vector2(0, 14 + (i - 1) * 50), new Vector2(780, 44), "", i == 1 ? 28 : 24, TextAnchor.MiddleCenter);
            line.Object.Tag = "text" + i;
        }

        var ready = MenuUi.Label(canvas, "WaitPlayers", MenuUi.TopRight, new Vector2(-30, 265), new Vector2(170, 90), "", 26, TextAnchor.MiddleCenter, MenuUi.Accent);
        ready.Object.Tag = "WaitPlayers";

        var status = MenuUi.Label(canvas, "Status", MenuUi.Top, new Vector2(0, 432), new Vector2(1100, 60), "", 20, TextAnchor.MiddleCenter, MenuUi.DimText);
        status.Object.Tag = NetLobbyManager.StatusTag;

        var back = MenuUi.Button(canvas, "Back", MenuUi.BottomLeft, new Vector2(30, -30), new Vector2(160, 56), "Back",
            () => NetLobbyManager.Instance?.ReturnToStartScreen());
        back.Object.Tag = "NetLobbyBack";
        // Escape goes back to the menu, as the README says.
        back.Object.AddComponent<Shell.CancelPresses>();

        var manager = scene.CreateObject("NetLobbyManager");
        // Every field is set before the component is added: a second manager removes its object at creation.
        manager.AddComponent(new NetLobbyManager
        {
            AvailableTracksSceneName = tracks.ToList(),
            AvailableTracksSprite = tracks.Select(_ => (Texture?)null).ToList(),
            AvailableVehiclesTemplate = LobbyVehicles.FindVehicleTemplates(host.Resources)
                .Select(name => host.Resources.Load<ObjectTemplate>(name)!)
                .ToList(),
            SceneName = track,
            StatusText = status,
            // After a race the lobby comes back as "NetLobby", whose loading runs the manager's start-up again, so
            // that the new screen's lines are filled.
            LobbyScene = NetLobbyManager.NetLobbySceneName,
        });
    }
}
