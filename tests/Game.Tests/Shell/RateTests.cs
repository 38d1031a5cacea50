/*
 * Drives RateManager, the prompt that asks for a rating, through its two stored numbers: "nrate"
 * counts the starts and "rated" counts the times the prompt was shown, or holds 100 once the
 * player has answered or refused. Start builds a new prompt in the scene and runs one frame, and
 * settings last across several starts within one test. Tests usually store 4 in "nrate" so that
 * the next start is the fifth, which shows the dialog. They then tap stars, press the action
 * button, pause or resume, and read the labels, the settings and the recorded links.
 */
using Engine;
using Game.Shell;

namespace Game.Tests.Shell;

internal sealed class RecordingOpener : IUrlOpener
{
    public List<string> Urls { get; } = new();
    public void Open(string url) => Urls.Add(url);
}

internal sealed class FixedClock : ILocalClock
{
    /// <summary>
    /// Starts at the same moment in every instance, so a test can compare a stored time with that
    /// of a new FixedClock.
    /// </summary>
    public DateTime Now { get; set; } = new(2025, 6, 1, 18, 30, 0);
}

public sealed class RateTests : IDisposable
{
    private readonly ShellHost _shell = new();
    private readonly RecordingOpener _opener = new();
    private EngineHost Host => _shell.Host;

    public RateTests()
    {
        // The manager reads these services from the host, so they are replaced before any test
        // calls Start. Links are then recorded instead of opened, and the language does not depend
        // on the machine.
        Host.Services.UrlOpener = _opener;
        Host.Services.LocalClock = new FixedClock();
        Host.Services.SystemLanguage = "English";
    }

    public void Dispose()
    {
        _shell.Dispose();
    }

    private int Rated => Host.Settings.GetInt("rated", 0);

    /// <summary>A start of the menu scene: a prompt with its panel, five stars and the action button's label.</summary>
    private RateManager Start()
    {
        var scene = Host.ActiveScene;
        var panel = scene.CreateObject("RatePanel");
        // The panel starts hidden, so finding it active later proves that the manager opened it.
        panel.SetActive(false);
        var stars = Enumerable.Range(0, 5).Select(i =>
        {
            var s = scene.CreateObject("Star" + i, panel);
            s.AddComponent<UiImage>();
            return s.AddComponent<UiButton>();
        }).ToArray();
        var manager = new RateManager
        {
            title = scene.CreateObject("Title", panel).AddComponent(new UiText { Text = "Enjoying it?" }),
            sentence = scene.CreateObject("Question", panel).AddComponent(new UiText { Text = "Rate us?" }),
            btnText = scene.CreateObject("Label", panel).AddComponent<UiText>(),
            ratePanel = panel,
            androidPackageName = "com.example.racegame",
            email = "feedback@example.com",
            body = "Hello there",
            starSp = new[] { new Texture("empty", 8, 8), new Texture("full", 8, 8) },
            Stars = stars,
        };
        // The manager is added only once all its fields are filled, and the frame after that lets
        // it count the start and decide whether to show the dialog.
        scene.CreateObject("Rate").AddComponent(manager);
        _shell.Frames(1);
        return manager;
    }

    /// <summary>
    /// Gives one texture name per star, from left to right, with "-" for a star that has no
    /// texture.
    /// </summary>
    private static string[] StarLooks(RateManager m) => m.Stars.Select(s => s.GetComponent<UiImage>()!.Texture?.Name ?? "-").ToArray();

    [Fact]
    public void AlwaysLater_ShowsOnTheFifthTwelfthAndThirteenthStart()
    {
        // Forty starts in a row with the answer "later" each time. The settings carry over while
        // the objects are rebuilt, so the schedule must come from the stored numbers: 40 starts
        // counted and 3 prompts shown.
        var shownAt = new List<int>();
        for (int start = 1; start <= 40; start++)
        {
            var m = Start();
            if (m.popupVisible)
            {
                shownAt.Add(start);
                Assert.True(m.ratePanel!.ActiveSelf);
                m.SendFeedbackRate();   // no star tapped: later
                Assert.False(m.ratePanel.ActiveSelf);
            }
            SceneObject.DestroyImmediate(Host.Find("Rate"));
            // The panel is inactive at this point, so the manager's own reference serves when the
            // lookup by name returns null. Removing both objects keeps the next start from meeting
            // leftovers with the same names.
            SceneObject.DestroyImmediate(Host.Find("RatePanel") ?? m.ratePanel);
        }
        Assert.Equal(new[] { 5, 12, 13 }, shownAt);
        Assert.Equal((40, 3), (Host.Settings.GetInt("nrate", 0), Rated));
        Assert.Empty(_opener.Urls);
    }

    [Fact]
    public void FifthStart_ShowsAFreshDialog_AndWritesTheSettings()
    {
        Host.Settings.SetInt("nrate", 4);
        var m = Start();
        Assert.True(m.popupVisible);
        Assert.Equal(1, Rated);
        Assert.Equal(("Remind Later", 0), (m.btnText!.Text, m.SelectedOption));
        Assert.Equal(new[] { "empty", "empty", "empty", "empty", "empty" }, StarLooks(m));
        // The file must already exist while the host is still running, so showing the dialog has
        // to save the settings and not leave that to shutdown.
        Assert.True(File.Exists(Path.Combine(_shell.SettingsFolder, SettingsStore.FileName)));
    }

    [Fact]
    public void TwoStars_SendFeedback()
    {
        Host.Settings.SetInt("nrate", 4);
        var m = Start();
        // Star indexes count from zero: index 1 lights stars 0 and 1, which is a rating of two and
        // leads to feedback by mail.
        m.OnClickRateStars(1);
        Assert.Equal(new[] { "full", "full", "empty", "empty", "empty" }, StarLooks(m));
        Assert.Equal("Send Us Feedback", m.btnText!.Text);
        m.SendFeedbackRate();
        Assert.Equal(new[] { "mailto:feedback@example.com?subject=Feedback%20about%20your%20game&body=Hello%20there" }, _opener.Urls);
        Assert.Equal(100, Rated);
        Assert.False(m.popupVisible);
    }

    [Fact]
    public void ThreeStars_OpenTheStorePage()
    {
        Host.Settings.SetInt("nrate", 4);
        var m = Start();
        // Index 2 is the third star and the lowest rating that leads to the store page; one star
        // fewer gives the mail link.
        m.OnClickRateStars(2);
        Assert.Equal(new[] { "full", "full", "full", "empty", "empty" }, StarLooks(m));
        Assert.Equal("Rate Now", m.btnText!.Text);
        m.SendFeedbackRate();
        Assert.Equal(new[] { "market://details?id=com.example.racegame" }, _opener.Urls);
        Assert.Equal(100, Rated);
    }

    [Fact]
    public void Later_KeepsTheCount_AndNotesTheTime()
    {
        Host.Settings.SetInt("nrate", 4);
        var m = Start();
        m.SendFeedbackRate();
        // Showing the dialog had already raised the count to 1. "Later" must leave it there,
        // unlike the other answers, which set it to 100.
        Assert.Equal(1, Rated);
        Assert.Equal(new FixedClock().Now, m.oldTimeExec);
        // Both sides format the time with the current culture, so the check holds on machines with
        // different regional settings.
        Assert.Equal(new FixedClock().Now.ToString(), Host.Settings.GetString("OldTime"));
        Assert.True(Host.MemoryLog.Contains("SetRatePanel(false)"));
    }

    [Fact]
    public void Never_StopsThePromptForGood()
    {
        Host.Settings.SetInt("nrate", 4);
        Start().OnClickNever();
        Assert.Equal(100, Rated);
        // SetRate is called directly, without new scenes, to show that no number of further calls
        // brings the prompt back once "rated" is 100.
        for (int i = 0; i < 300; i++) RateManager.SetRate();
        Assert.False(RateManager.instance!.popupVisible);
    }

    [Fact]
    public void Resume_ResetsAShownDialog()
    {
        Host.Settings.SetInt("nrate", 4);
        var m = Start();
        m.OnClickRateStars(4);
        m.OnApplicationPause(true);
        // Going into the background must keep the choice: star index 4 gave option 2, and only the
        // resume below returns it to 0.
        Assert.Equal(2, m.SelectedOption);
        m.OnApplicationPause(false);
        Assert.Equal((0, "Remind Later"), (m.SelectedOption, m.btnText!.Text));
        Assert.All(StarLooks(m), s => Assert.Equal("empty", s));
        Assert.True(m.popupVisible);
    }

    /// <summary>
    /// German has no texts of its own, so the title stays as Start wrote it and the button is in
    /// English. The language is set before Start because the texts are chosen while the prompt
    /// starts.
    /// </summary>
    [Theory]
    [InlineData("Spanish", "Te Gusta Este Juego?", "Recordar Más Tarde", "Calificar Ahora")]
    [InlineData("French", "Bon Jeu?", "Plus Tard", "Noter Maintenant")]
    [InlineData("German", "Enjoying it?", "Remind Later", "Rate Now")]
    public void Texts_FollowTheSystemLanguage(string language, string title, string later, string rate)
    {
        Host.Services.SystemLanguage = language;
        Host.Settings.SetInt("nrate", 4);
        var m = Start();
        Assert.Equal((title, later), (m.title!.Text, m.btnText!.Text));
        m.OnClickRateStars(3);
        Assert.Equal(rate, m.btnText.Text);
        if (language == "Spanish") Assert.Contains("\n", m.sentence!.Text);
    }

    [Fact]
    public void DamagedRatedValue_DoesNotBreakTheCount()
    {
        // A negative count must neither throw nor show the prompt, and the start is still counted:
        // "nrate" goes from missing to 1.
        Host.Settings.SetInt("rated", -6);
        var m = Start();
        Assert.False(m.popupVisible);
        Assert.Equal(1, Host.Settings.GetInt("nrate", 0));
    }

    [Fact]
    public void WithoutPanel_TheSettingsAreStillWritten()
    {
        Host.Settings.SetInt("nrate", 4);
        // A manager with none of its fields set: the count and the visible flag must work without
        // any UI object to update.
        var m = new RateManager();
        Host.ActiveScene.CreateObject("Bare").AddComponent(m);
        _shell.Frames(1);
        Assert.True(m.popupVisible);
        Assert.Equal(1, Rated);
        m.OnClickRateStars(0);   // no stars, no label: only the option changes
        Assert.Equal(1, m.SelectedOption);
    }

    /// <summary>
    /// Letters outside ASCII are escaped byte by byte in UTF-8, so "é" becomes %C3%A9. A plus sign
    /// becomes %2B, which keeps it distinct from a space.
    /// </summary>
    [Theory]
    [InlineData("Feedback about your game", "Feedback%20about%20your%20game")]
    [InlineData("a+b é&c", "a%2Bb%20%C3%A9%26c")]
    [InlineData("", "")]
    public void Escaping_WritesSpacesAsPercentTwenty(string text, string escaped) =>
        Assert.Equal(escaped, RateManager.MyEscapeURL(text));
}
