using Engine;
using Game.Platform;
using Game.Platform.Services;

namespace Game.Shell;

/// <summary>
/// Signs in to the game services once per run, submits the stored score to the leaderboard, shows it, and
/// opens the game's store page. The first instance lives for the whole run; later ones stay idle in their scene.
/// Nobody plays an unwatched (headless) run: it signs in to nothing and sends no scores, so the services inside the
/// game are not even started, unless something opens the leaderboard.
/// </summary>
public sealed class ServicesManager : Component
{
    /// <summary>The first component created.</summary>
    public static ServicesManager? instance { get => Shared.Current.instance; set => Shared.Current.instance = value; }

    /// <summary>The client used; the run's game services unless the game set another before the component was created.</summary>
    public static IGameServicesClient? Client { get => Shared.Current.Client; set => Shared.Current.Client = value; }

    protected override void OnCreate()
    {
        var state = Shared.Of(Host);
        if (state.instance is { IsDestroyed: false }) return;
        state.instance = this;
        SceneObject.DontDestroyOnLoad(Object);
        if (Host.Options.Unwatched) return;
        Client ??= GameServicesSystem.ClientFor(Host, PlayerName.GetName);
        Client.SignIn(ok => Log.Info("LoginComplete:" + (ok ? "True" : "False")));
    }

    /// <summary>Shows the leaderboard.</summary>
    public void ShowLeader()
    {
        Log.Info("ShowLeader");
        Client ??= GameServicesSystem.ClientFor(Host, PlayerName.GetName);
        Client.ShowLeaderboard(LeaderboardNames.leader);
    }

    /// <summary>Submits the stored "score" to the leaderboard (not from an unwatched run).</summary>
    public void ReportScore()
    {
        var s = Host.Settings.GetInt("score", 0);
        Log.Info("reporting:" + s);
        if (Host.Options.Unwatched) return;
        Client?.SubmitScore(s, LeaderboardNames.leader, (_, _) => { });
    }

    /// <summary>Opens the game's store page and marks the game as rated once.</summary>
    public void OnClickRate()
    {
        Log.Info("Rate");
        Host.Settings.SetInt("rated", 1);
        Host.Services.UrlOpener.Open("market://details?id=" + GameConfig.Of(Host).StorePackageId);
    }

    protected override void OnDestroyed()
    {
        var state = Shared.Of(Host);
        if (state.instance == this) state.instance = null;
    }

    /// <summary>What the game keeps of this class per host (see <see cref="HostServices"/>).</summary>
    internal sealed class Shared
    {
        /// <summary>The state of the host running on this thread.</summary>
        public static Shared Current => HostServices.Current.Get<Shared>();

        /// <summary>The state of <paramref name="host"/>.</summary>
        public static Shared Of(EngineHost host) => HostServices.Of(host).Get<Shared>();

        public ServicesManager? instance;
        public IGameServicesClient? Client;
    }
}
