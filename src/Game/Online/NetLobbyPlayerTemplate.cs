using System.Numerics;
using Engine;
using Game.Shell.Menu;

namespace Game.Online;

/// <summary>
/// The template "NetLobbyPlayer": the lobby player with its own screen at the bottom of the window: the player's
/// name, the previous and next vehicle buttons around the vehicle's picture and name, and the ready button.
/// </summary>
public static class NetLobbyPlayerTemplate
{
    /// <summary>Ready button pictures: not ready (green) and ready (amber).</summary>
    private static readonly Texture ReadySprite = TextureFactory.Solid(8, 8, new Color(0.2f, 0.55f, 0.3f), "ReadyButton");
    private static readonly Texture CancelSprite = TextureFactory.Solid(8, 8, new Color(0.75f, 0.5f, 0.12f), "CancelReadyButton");

    public static SceneObject Build(Scene scene)
    {
        var root = scene.CreateObject(NetLobbyManager.NetLobbyPlayerTemplate);
        // Built inactive so that nothing starts before the tree is complete.
        root.SetActive(false);
        var screen = scene.CreateObject("LobbyPlayerScreen", root);
        screen.AddComponent(new UiCanvas { SortOrder = 5 });
        screen.AddComponent(new UiRect()).Stretch();

        var panel = MenuUi.Panel(screen, "Player", MenuUi.Bottom, new Vector2(0, -20), new Vector2(760, 150), MenuUi.PanelColor);
        var name = MenuUi.Label(panel, "PlayerName", MenuUi.Top, new Vector2(0, 10), new Vector2(700, 34), "", 28, TextAnchor.MiddleCenter, MenuUi.Accent);
        var left = MenuUi.Button(panel, "LeftButton", MenuUi.TopLeft, new Vector2(20, 60), new Vector2(64, 64), "<", null, 34);
        var image = MenuUi.Image(panel, "VehicleImage", MenuUi.TopLeft, new Vector2(96, 56), new Vector2(120, 72), null);
        var text = MenuUi.Label(panel, "VehicleText", MenuUi.TopLeft, new Vector2(224, 70), new Vector2(200, 44), "", 26, TextAnchor.MiddleCenter);
        var right = MenuUi.Button(panel, "RightButton", MenuUi.TopLeft, new Vector2(436, 60), new Vector2(64, 64), ">", null, 34);
        var readyButton = MenuUi.Button(panel, "ReadyButton", MenuUi.TopLeft, new Vector2(530, 64), new Vector2(210, 56), NetLobbyPlayer.NotReadyText, null, 28);
        readyButton.Object.AddComponent(new UiImage { Texture = ReadySprite, RaycastTarget = true });

        root.AddComponent(new NetLobbyPlayer
        {
            PlayerName = name,
            LeftButton = left,
            RightButton = right,
            ReadyButton = readyButton,
            VehicleText = text,
            VehicleImage = image,
            ReadyButtonSprite = ReadySprite,
            CancelReadyButtonSprite = CancelSprite,
            Screen = screen,
        });
        root.SetActive(true);
        return root;
    }
}
