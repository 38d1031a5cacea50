using Engine;

namespace Game.Platform.Services;

/// <summary>A full-screen table of the best scores, drawn with the immediate GUI; closed by its button or "Cancel".</summary>
public sealed class LeaderboardPanel : Component
{
    private IReadOnlyList<LeaderboardEntry> _rows = Array.Empty<LeaderboardEntry>();
    private string _title = "";

    /// <summary>Opens the panel over the current scene.</summary>
    public static LeaderboardPanel Show(EngineHost host, IGameServicesClient client, LeaderboardNames board)
    {
        var panel = host.FindObjectOfType<LeaderboardPanel>() ?? host.ActiveScene.CreateObject("LeaderboardPanel").AddComponent<LeaderboardPanel>();
        panel._rows = client.TopScores(board, 10);
        panel._title = "Leaderboard";
        return panel;
    }

    /// <summary>The rows shown, best first.</summary>
    public IReadOnlyList<LeaderboardEntry> Rows => _rows;

    protected override void OnUpdate()
    {
        if (Host.Input.GetButtonDown("Cancel")) SceneObject.Destroy(Object);
    }

    protected override void OnGui()
    {
        var w = Host.Screen.Width;
        var h = Host.Screen.Height;
        var box = new Rect(w / 2f - 300, h / 2f - 260, 600, 520);
        // The screen behind is dimmed and the box is opaque, so the menu does not show through.
        Gui.DrawRect(new Rect(0, 0, w, h), new Color(0, 0, 0, 0.6f));
        Gui.DrawRect(box, new Color(0.05f, 0.06f, 0.1f, 1f));
        Gui.Label(new Rect(box.X, box.Y + 15, box.Width, 50), _title, 36, Color.White, TextAnchor.UpperCenter);
        if (_rows.Count == 0) Gui.Label(new Rect(box.X, box.Y + 120, box.Width, 40), "No scores yet", 24, Color.Grey, TextAnchor.UpperCenter);
        for (int i = 0; i < _rows.Count; i++)
        {
            var y = box.Y + 80 + i * 36;
            Gui.Label(new Rect(box.X + 40, y, 60, 32), (i + 1).ToString(), 24, Color.White);
            Gui.Label(new Rect(box.X + 100, y, 320, 32), _rows[i].Name, 24, Color.White);
            Gui.Label(new Rect(box.X + 420, y, 140, 32), _rows[i].Score.ToString(), 24, Color.Yellow, TextAnchor.UpperRight);
        }
        if (Gui.Button(new Rect(box.X + box.Width / 2 - 80, box.YMax - 60, 160, 44), "Close")) SceneObject.Destroy(Object);
    }
}
