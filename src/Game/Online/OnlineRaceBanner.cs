using System.Numerics;
using Engine;
using Engine.Rooms;
using Game.Shell;
using Rooms;

namespace Game.Online;

/// <summary>
/// Tells the racers of an online race what happens to the room: a banner for a few seconds when a player
/// leaves, and "connection lost" for good when this client's connection to the room server drops, with the
/// back-to-menu button shown so that the player can leave. Switched on with the race coordinator.
/// </summary>
public sealed class OnlineRaceBanner : RoomBehaviour
{
    /// <summary>Shown when the connection to the room server drops.</summary>
    public const string ConnectionLostText = "connection lost";

    /// <summary>Follows a leaver's nickname.</summary>
    public const string LeftSuffix = " left the race";

    /// <summary>Seconds a banner about a leaver stays up.</summary>
    public float ShowSeconds = 4f;

    /// <summary>The banner's text.</summary>
    public UiText? Label;

    /// <summary>The race scene's back-to-menu button, shown when the connection is lost.</summary>
    public UiButton? BackToMenu;

    private double _hideAt = double.NaN;

    /// <summary>Adds a hidden banner under the top edge of <paramref name="hud"/>, switched off until the race is online.</summary>
    public static OnlineRaceBanner Build(SceneObject hud, UiButton? backToMenu)
    {
        var label = UiBuild.Label(hud, "Online Banner", new Vector2(0.5f, 0), new Vector2(0, 150), new Vector2(900, 56), "", 34,
            TextAnchor.MiddleCenter, new Color(1f, 0.55f, 0.35f));
        label.Object.SetActive(false);
        return hud.Scene.CreateObject("Online Banner Keeper").AddComponent(new OnlineRaceBanner { Enabled = false, Label = label, BackToMenu = backToMenu });
    }

    /// <summary>The banner's text now; empty when hidden.</summary>
    public string Text => Label is { Object.ActiveSelf: true } label ? label.Text : "";

    protected override void OnPlayerLeftRoom(Player player)
    {
        if (!double.IsPositiveInfinity(_hideAt)) Show(player.Nickname + LeftSuffix, ShowSeconds);
    }

    protected override void OnDisconnected(DisconnectCause cause)
    {
        if (cause == DisconnectCause.DisconnectByClient) return;
        Show(ConnectionLostText, double.PositiveInfinity);
        BackToMenu?.Object.SetActive(true);
    }

    private void Show(string text, double seconds)
    {
        Log.Info("Online banner: " + text);
        if (Label == null) return;
        Label.Text = text;
        Label.Object.SetActive(true);
        _hideAt = Time.RealTimeSinceStartup + seconds;
    }

    protected override void OnUpdate()
    {
        if (Label == null || double.IsNaN(_hideAt) || Time.RealTimeSinceStartup < _hideAt) return;
        Label.Object.SetActive(false);
        _hideAt = double.NaN;
    }
}
