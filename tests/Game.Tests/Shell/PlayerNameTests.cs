/*
 * Checks how the player's name moves between a text field, the "pname" setting and
 * PlayerName.GetName, and how ServicesManager signs in, reports scores and opens the rating page.
 * Each test gets a new headless engine host with a settings folder of its own, so stored values do
 * not carry over. Name tests seed the setting, add a field through Field, then ask for the name,
 * with or without running a frame. Services tests put a recording client in the static
 * ServicesManager.Client before adding the component, then read back the calls.
 */
using Engine;
using Game.Platform.Services;
using Game.Shell;

namespace Game.Tests.Shell;

internal sealed class RecordingServices : IGameServicesClient
{
    public readonly List<(long Score, LeaderboardNames Board)> Submitted = new();
    public readonly List<LeaderboardNames> Shown = new();
    public int SignIns;

    public string UserName => "";
    /// <summary>
    /// Answers at once with a failed sign-in, so the "LoginComplete:False" entry can be checked
    /// straight after the component is added, without running a frame.
    /// </summary>
    public void SignIn(Action<bool> done) { SignIns++; done(false); }
    public void ShowLeaderboard(LeaderboardNames board) => Shown.Add(board);
    public void SubmitScore(long score, LeaderboardNames board, Action<bool, string?> done) { Submitted.Add((score, board)); done(true, null); }
    public void RequestBoard(LeaderboardNames board, Action<LeaderboardView> done) => done(LeaderboardView.Failed("no services in this test"));
}

public sealed class PlayerNameTests : IDisposable
{
    private readonly string _settings = Path.Combine(Path.GetTempPath(), "player-name-tests-" + Guid.NewGuid().ToString("N"));
    private readonly EngineHost _host;

    public PlayerNameTests()
    {
        _host = new EngineHost(new HostOptions { Headless = true, SettingsDirectory = _settings, ConsoleLog = false });
    }

    public void Dispose()
    {
        _host.Dispose();
        // The host is disposed first, so the folder is deleted only after its user is gone. If no
        // settings were ever written there may be no folder, and that exception is ignored.
        try { Directory.Delete(_settings, recursive: true); } catch (DirectoryNotFoundException) { }
    }

    private UiTextField Field(string text)
    {
        var obj = _host.ActiveScene.CreateObject("Name");
        var field = obj.AddComponent(new UiTextField { Text = text });
        obj.AddComponent(new PlayerName { nameField = field });
        return field;
    }

    /// <summary>
    /// No frame runs here, so GetName itself must read the field. Stored "Bob" with typed "Ana"
    /// returns "Ana" and overwrites the setting; an empty field leaves "Bob" in place.
    /// </summary>
    [Theory]
    [InlineData(null, "", "", null)]
    [InlineData("Bob", "Ana", "Ana", "Ana")]
    [InlineData("Bob", "", "Bob", "Bob")]
    public void GetName_PrefersTheTypedName(string? stored, string typed, string expected, string? storedAfter)
    {
        if (stored != null) _host.Settings.SetString("pname", stored);
        Field(typed);
        Assert.Equal(expected, PlayerName.GetName());
        // HasKey tells a missing setting from an empty one: with nothing stored and nothing typed,
        // the call must not create the key.
        Assert.Equal(storedAfter, _host.Settings.HasKey("pname") ? _host.Settings.GetString("pname", "") : null);
    }

    [Fact]
    public void StoredName_IsShown_OnTheFirstFrame()
    {
        _host.Settings.SetString("pname", "Cid");
        var field = Field("");
        _host.RunFrame();
        Assert.Equal("Cid", field.Text);
        Assert.Equal("Cid", PlayerName.name);
    }

    [Theory]
    [InlineData("Ann", "Ann")]
    [InlineData("", null)]
    public void TypedName_OutlivesTheScreenOfItsField(string typed, string? stored)
    {
        var field = Field(typed);
        _host.RunFrame();
        // Destroying the field's object leaves the setting as the name's source. An empty field
        // must not have created a key by then.
        SceneObject.DestroyImmediate(field.Object);
        // The lobby asks in the next scene, where the field is gone.
        Assert.Equal(stored ?? "", PlayerName.GetName());
        Assert.Equal(stored, _host.Settings.HasKey("pname") ? _host.Settings.GetString("pname", "") : null);
    }

    [Fact]
    public void GetName_ReturnsTheStoredName_WithoutAField()
    {
        _host.Settings.SetString("pname", "Dee");
        Assert.Equal("Dee", PlayerName.GetName());
    }

    [Fact]
    public void Score_IsReportedAsStored_AndSignInHappensOncePerRun()
    {
        var client = new RecordingServices();
        ServicesManager.Client = client;
        var first = _host.ActiveScene.CreateObject("Services").AddComponent<ServicesManager>();
        // The second component must neither sign in again nor take over the static instance.
        _host.ActiveScene.CreateObject("Services again").AddComponent<ServicesManager>();
        Assert.Equal(1, client.SignIns);
        Assert.Same(first, ServicesManager.instance);
        Assert.Contains(_host.MemoryLog.Entries, e => e.Message == "LoginComplete:False");

        _host.Settings.SetInt("score", 45);
        first.ReportScore();
        Assert.Equal((45L, LeaderboardNames.leader), client.Submitted.Single());
        Assert.Contains(_host.MemoryLog.Entries, e => e.Message == "reporting:45");

        first.ShowLeader();
        Assert.Equal(LeaderboardNames.leader, client.Shown.Single());
    }

    [Fact]
    public void Rating_StoresOne_AndOpensTheStorePage()
    {
        var opened = new List<string>();
        _host.Services.UrlOpener = new RecordingUrlOpener(opened);
        ServicesManager.Client = new RecordingServices();
        var services = _host.ActiveScene.CreateObject("Services").AddComponent<ServicesManager>();
        services.OnClickRate();
        Assert.Equal(1, _host.Settings.GetInt("rated", 0));
        Assert.Equal("market://details?id=" + Game.Platform.GameConfig.Of(_host).StorePackageId, opened.Single());
    }

    private sealed class RecordingUrlOpener(List<string> opened) : IUrlOpener
    {
        public void Open(string url) => opened.Add(url);
    }
}
