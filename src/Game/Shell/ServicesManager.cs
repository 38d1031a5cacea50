using Engine;
using Game.Platform.Services;

namespace Game.Shell;

/// <summary>
/// Signs in to the game services once per run, submits the stored score to the leaderboard, shows it, and
/// opens the game's store page. The first instance lives for the whole run; later ones stay idle in their scene.
/// </summary>
public sealed class ServicesManager : Component
{
    /// <summary>The first component created.</summary>
    public static ServicesManager? instance;

    /// <summary>The client used; the local one unless the game set another before the component was created.</summary>
    public static IGameServicesClient? Client;

    protected override void OnCreate()
    {
        if (instance != null && !instance.IsDestroyed && instance.Host == Host) return;
        instance = this;
        SceneObject.DontDestroyOnLoad(Object);
        Client ??= new LocalGameServicesClient(Host, PlayerName.GetName);
        Client.SignIn(ok => Log.Info("LoginComplete:" + (ok ? "True" : "False")));
    }

    /// <summary>Shows the leaderboard.</summary>
    public void ShowLeader()
    {
        Log.Info("ShowLeader");
        Client?.ShowLeaderboard(LeaderboardNames.leader);
    }

    /// <summary>Submits the stored "score" to the leaderboard.</summary>
    public void ReportScore()
    {
        var s = Host.Settings.GetInt("score", 0);
        Log.Info("reporting:" + s);
        Client?.SubmitScore(s, LeaderboardNames.leader, (_, _) => { });
    }

    /// <summary>Opens the game's store page and marks the game as rated once.</summary>
    public void OnClickRate()
    {
        Log.Info("Rate");
        Host.Settings.SetInt("rated", 1);
        Host.Services.UrlOpener.Open("market://details?id=" + GameConfig.Current.StorePackageId);
    }

    /// <summary>Forgets the class-wide state (a new game run).</summary>
    public static void ResetStatics()
    {
        instance = null;
        Client = null;
    }

    protected override void OnDestroyed()
    {
        if (instance == this) instance = null;
    }
}
