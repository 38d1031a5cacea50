using Engine;

namespace Game.Platform.Services;

/// <summary>
/// The leaderboard over the current scene, drawn with the immediate GUI: the world's top 10 with the player's
/// own row below when it is further down, and the top 10 of the player's country beside it. Closed by its
/// button or "Cancel".
/// </summary>
public sealed class LeaderboardPanel : Component
{
    private static readonly Color Gold = new(1f, 0.85f, 0.2f, 1f);
    private static readonly Color Highlight = new(0.2f, 0.35f, 0.6f, 1f);

    private LeaderboardView? _view;

    /// <summary>Opens the panel over the current scene and asks the services for the board.</summary>
    public static LeaderboardPanel Show(EngineHost host, IGameServicesClient client, LeaderboardNames board)
    {
        var panel = host.FindObjectOfType<LeaderboardPanel>() ?? host.ActiveScene.CreateObject("LeaderboardPanel").AddComponent<LeaderboardPanel>();
        panel._view = null;
        client.RequestBoard(board, view =>
        {
            if (!panel.IsDestroyed) panel._view = view;
        });
        return panel;
    }

    /// <summary>What the panel shows; none while the board is on its way.</summary>
    public LeaderboardView? View => _view;

    protected override void OnUpdate()
    {
        if (Host.Input.GetButtonDown("Cancel")) SceneObject.Destroy(Object);
    }

    protected override void OnGui()
    {
        var w = Host.Screen.Width;
        var h = Host.Screen.Height;
        var box = new Rect(w / 2f - 460, h / 2f - 300, 920, 600);
        // The screen behind is dimmed and the box is opaque, so the menu does not show through.
        Gui.DrawRect(new Rect(0, 0, w, h), new Color(0, 0, 0, 0.6f));
        Gui.DrawRect(box, new Color(0.05f, 0.06f, 0.1f, 1f));
        Gui.Label(new Rect(box.X, box.Y + 12, box.Width, 50), "Leaderboard", 36, Color.White, TextAnchor.UpperCenter);

        var v = _view;
        if (v == null) Message(box, "Loading...");
        else if (v.Error != null) Message(box, "The leaderboard is not available now.");
        else
        {
            var left = new Rect(box.X + 30, box.Y + 70, 420, 440);
            var right = new Rect(box.X + 470, box.Y + 70, 420, 440);
            Column(left, "World", v.Top, showCountry: true);
            Column(right, "Country: " + v.Country, v.CountryTop, showCountry: false);
            var own = v.AroundPlayer.FirstOrDefault(r => r.IsPlayer);
            var ownY = left.Y + 40 + 10 * 34 + 10;
            if (own == null) Gui.Label(new Rect(left.X, ownY, left.Width, 32), "Race to get on the board!", 22, Color.Grey, TextAnchor.UpperCenter);
            else if (!v.Top.Any(r => r.IsPlayer))
            {
                Gui.Label(new Rect(left.X, ownY - 12, left.Width, 20), "...", 20, Color.Grey, TextAnchor.UpperCenter);
                Row(new Rect(left.X, ownY + 8, left.Width, 32), own, showCountry: true);
            }
        }
        if (Gui.Button(new Rect(box.X + box.Width / 2 - 80, box.YMax - 60, 160, 44), "Close")) SceneObject.Destroy(Object);
    }

    private void Message(Rect box, string text) =>
        Gui.Label(new Rect(box.X, box.Y + 200, box.Width, 40), text, 26, Color.Grey, TextAnchor.UpperCenter);

    private void Column(Rect area, string title, IReadOnlyList<LeaderboardRow> rows, bool showCountry)
    {
        Gui.Label(new Rect(area.X, area.Y, area.Width, 34), title, 26, Gold, TextAnchor.UpperCenter);
        if (rows.Count == 0) Gui.Label(new Rect(area.X, area.Y + 60, area.Width, 32), "No scores yet", 22, Color.Grey, TextAnchor.UpperCenter);
        for (int i = 0; i < rows.Count && i < 10; i++) Row(new Rect(area.X, area.Y + 40 + i * 34, area.Width, 32), rows[i], showCountry);
    }

    private void Row(Rect r, LeaderboardRow row, bool showCountry)
    {
        if (row.IsPlayer) Gui.DrawRect(r, Highlight);
        var colour = row.IsPlayer ? Color.Yellow : Color.White;
        Gui.Label(new Rect(r.X + 8, r.Y + 3, 60, 28), row.Rank.ToString(), 22, colour);
        Gui.Label(new Rect(r.X + 70, r.Y + 3, 220, 28), row.Name, 22, colour);
        if (showCountry && row.Country != "XX") Gui.Label(new Rect(r.X + 290, r.Y + 5, 40, 28), row.Country, 18, Color.Grey);
        Gui.Label(new Rect(r.X + 320, r.Y + 3, 90, 28), row.Score.ToString(), 22, colour, TextAnchor.UpperRight);
    }
}
