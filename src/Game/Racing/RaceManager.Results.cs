using Engine;
using RacingKit;

namespace Game.Racing;

// Result panels: the final ranking of a local race and the online result list.
public partial class RaceManager
{
    /// <summary>The final ranking text, shown through the end-screen hook.</summary>
    public virtual void ShowFinalRanking(List<VehicleController> ranking) =>
        OnShowEndGameScreen?.Invoke(FinalRankingText(ranking));

    /// <summary>The final ranking text on one human view's panel.</summary>
    public virtual void ShowFinalRanking(List<VehicleController> ranking, int position) =>
        ShowEndGameScreen(FinalRankingText(ranking), position);

    /// <summary>The online result list under a header naming who just finished.</summary>
    public virtual void ShowNetRanking(string name, string time, string results) =>
        OnShowEndGameScreen?.Invoke("---" + name + " just finished ---" + "\r\n" + results);

    public virtual void ShowEndGameScreen(string text) => ShowEndGameScreen(text, 0);

    public virtual void ShowEndGameScreen(string text, int position)
    {
        Log.Info("egr pos:" + position);
        var panel = position >= 0 && position < EndGameRanking.Length ? EndGameRanking[position] : null;
        if (panel == null) return;
        SetText(panel, text);
        panel.SetActive(true);
        if (position == 0) RankingShown = text;
    }

    /// <summary>Every result panel shows <paramref name="text"/> (the room's result list in an online race).</summary>
    public void ShowOnEveryPanel(string text)
    {
        for (int i = 0; i < EndGameRanking.Length; i++)
        {
            var panel = EndGameRanking[i];
            if (panel == null) continue;
            SetText(panel, text);
            panel.SetActive(true);
            if (i == 0) RankingShown = text;
        }
    }

    /// <summary>The ranking the first result panel shows now, or none while it is hidden.</summary>
    public string? RankingShown { get; private set; }

    private string FinalRankingText(List<VehicleController> ranking)
    {
        var text = "--- finished in " + FormatRaceTime(_currentGameTime) + " secs. ---";
        foreach (var v in ranking) text += "\r\n" + v.ObjectName;
        return text;
    }
}
