using System.Globalization;
using System.Net;
using Engine;

namespace Game.Shell;

/// <summary>
/// Asks the player now and then to rate the game. Counts its starts in "nrate" and shows its panel (a question,
/// a row of stars and one action button) when the count modulo ("rated" + 6) is 5, at most three times in all.
/// One or two stars lead to a feedback e-mail, three or more to the game's store page. Texts are Spanish or
/// French when the system language is, otherwise the scene's. All state lives in the settings store.
/// </summary>
public sealed class RateManager : Component
{
    /// <summary>The panel's title line.</summary>
    public UiText? title;
    /// <summary>The panel's question.</summary>
    public UiText? sentence;
    /// <summary>The game's store package id (configuration).</summary>
    public string androidPackageName = "";
    /// <summary>Feedback address (configuration).</summary>
    public string email = "";
    /// <summary>Subject of the feedback e-mail.</summary>
    public string subject = "Feedback about your game";
    /// <summary>Label of the action button.</summary>
    public UiText? btnText;
    /// <summary>The panel shown and hidden; may be unset.</summary>
    public SceneObject? ratePanel;
    /// <summary>Whether the panel was last shown.</summary>
    public bool popupVisible;
    /// <summary>Moment of the last "later" choice.</summary>
    public DateTime oldTimeExec;
    /// <summary>Body of the feedback e-mail.</summary>
    public string body = "";
    /// <summary>The selected option: 0 later, 1 feedback, 2 rate.</summary>
    public int status;
    /// <summary>Element 0: the empty star, element 1: the full star.</summary>
    public Texture?[] starSp = new Texture?[2];
    /// <summary>The star buttons, left to right.</summary>
    public UiButton[] Stars = Array.Empty<UiButton>();

    /// <summary>The last component created.</summary>
    public static RateManager? instance { get => Shared.Current.instance; set => Shared.Current.instance = value; }

    /// <summary>Action button labels for options 0, 1 and 2.</summary>
    public static string[] msgs { get => Shared.Current.msgs; set => Shared.Current.msgs = value; }

    /// <summary>Number of starts counted so far.</summary>
    public const string CountKey = "nrate";
    /// <summary>Times the panel was shown (0..3); 100 once rated, feedback sent or "never" chosen.</summary>
    public const string RatedKey = "rated";
    /// <summary>When "later" was last chosen, as text.</summary>
    public const string OldTimeKey = "OldTime";
    /// <summary>Most showings per installation.</summary>
    public const int MaxShowings = 3;

    /// <summary>The option the action button carries out; setting it relabels the button.</summary>
    public int SelectedOption
    {
        get => status;
        set
        {
            status = value;
            if (btnText != null && (uint)value < (uint)msgs.Length) btnText.Text = msgs[value];
        }
    }

    protected override void OnCreate()
    {
        Shared.Of(Host).instance = this;
        switch (Host.Services.SystemLanguage)
        {
            case "Spanish":
                SetTexts("Te Gusta Este Juego?", "Parece que lo estas Disfrutando!\nTe Gustaria Calificae Este Juego? Muchas Gracias!",
                    "Recordar Más Tarde", "Enviar Comentarios", "Calificar Ahora");
                break;
            case "French":
                SetTexts("Bon Jeu?", "Il Semble Que Vous Appréciez Jouer, Souhaitez-vous Noter Cette Application? Merci Beaucoup!",
                    "Plus Tard", "Envoyer Feedback", "Noter Maintenant");
                break;
        }
    }

    private void SetTexts(string titleText, string question, string later, string feedback, string rate)
    {
        if (title != null) title.Text = titleText;
        if (sentence != null) sentence.Text = question;
        msgs[0] = later;
        msgs[1] = feedback;
        msgs[2] = rate;
    }

    protected override void OnStart() => SetRate();

    protected override void OnDestroyed()
    {
        var state = Shared.Of(Host);
        if (state.instance == this) state.instance = null;
    }

    /// <summary>Counts a start and shows the panel of the live prompt when it is due. Errors while showing are ignored.</summary>
    public static void SetRate()
    {
        var settings = EngineHost.Current.Settings;
        var count = settings.GetInt(CountKey, 0) + 1;
        settings.SetInt(CountKey, count);
        // A damaged store could hold a "rated" that makes the divisor 0 or negative: then nothing is due.
        var divisor = settings.GetInt(RatedKey, 0) + 6;
        if (divisor <= 0 || count % divisor != 5) return;
        var live = instance;
        if (live == null || live.IsDestroyed) return;
        try { live.Show(); }
        catch (Exception) { /* the count is stored; a broken panel must not stop the menu */ }
    }

    /// <summary>Shows the panel if it has been shown fewer than three times.</summary>
    public void Show()
    {
        var rated = Host.Settings.GetInt(RatedKey, 0);
        if (rated > MaxShowings - 1) return;
        Host.Settings.SetInt(RatedKey, rated + 1);
        ResetDialog();
        SetRatePanel(true);
    }

    private void ResetDialog()
    {
        SelectedOption = 0;
        foreach (var star in Stars) SetStar(star, false);
    }

    private void SetStar(UiButton? star, bool full)
    {
        var image = star?.GetComponent<UiImage>();
        if (image != null) image.Texture = starSp.Length > (full ? 1 : 0) ? starSp[full ? 1 : 0] : null;
    }

    /// <summary>A tap on star <paramref name="st"/> (0-based): stars up to it turn full; one or two stars choose feedback, more choose rating.</summary>
    public void OnClickRateStars(int st)
    {
        for (int i = 0; i < Stars.Length; i++) SetStar(Stars[i], i <= st);
        SelectedOption = st < 2 ? 1 : 2;
    }

    /// <summary>The action button: carries out the selected option.</summary>
    public void SendFeedbackRate()
    {
        switch (status)
        {
            case 1: OnClickFeedback(); break;
            case 2: OnClickRate(); break;
            default: OnClickLater(); break;
        }
    }

    /// <summary>Opens the game's store page; the prompt never comes back.</summary>
    public void OnClickRate()
    {
        Host.Settings.SetInt(RatedKey, 100);
        SetRatePanel(false);
        Host.Services.UrlOpener.Open("market://details?id=" + androidPackageName);
    }

    /// <summary>Opens a feedback e-mail; the prompt never comes back.</summary>
    public void OnClickFeedback()
    {
        Host.Settings.SetInt(RatedKey, 100);
        SetRatePanel(false);
        Host.Services.UrlOpener.Open(string.Format(CultureInfo.InvariantCulture, "mailto:{0}?subject={1}&body={2}", email, MyEscapeURL(subject), MyEscapeURL(body)));
    }

    /// <summary>Hides the panel until the count makes it due again, and notes when.</summary>
    public void OnClickLater()
    {
        Log.Info("SetRatePanel(false)");
        SetRatePanel(false);
        oldTimeExec = Host.Services.LocalClock.Now;
        Host.Settings.SetString(OldTimeKey, oldTimeExec.ToString(CultureInfo.CurrentCulture));
    }

    /// <summary>Hides the panel for good.</summary>
    public void OnClickNever()
    {
        Host.Settings.SetInt(RatedKey, 100);
        SetRatePanel(false);
    }

    /// <summary>Shows or hides the panel and writes the settings to disk. <paramref name="rateDone"/> has no effect.</summary>
    public void SetRatePanel(bool state, bool rateDone = false)
    {
        popupVisible = state;
        ratePanel?.SetActive(state);
        Host.Settings.Save();
    }

    /// <summary>The platform calls this when the app goes to the background (true) and comes back (false).</summary>
    public void OnApplicationPause(bool paused)
    {
        if (!paused) ResetDialog();
    }

    /// <summary>URL escaping for e-mail links: form-style escaping in UTF-8, with spaces as "%20" instead of "+".</summary>
    public static string MyEscapeURL(string s) => (WebUtility.UrlEncode(s ?? "") ?? "").Replace("+", "%20");

    /// <summary>What the game keeps of this class per host (see <see cref="HostServices"/>).</summary>
    internal sealed class Shared
    {
        /// <summary>The state of the host running on this thread.</summary>
        public static Shared Current => HostServices.Current.Get<Shared>();

        /// <summary>The state of <paramref name="host"/>.</summary>
        public static Shared Of(EngineHost host) => HostServices.Of(host).Get<Shared>();

        public RateManager? instance;
        public string[] msgs = { "Remind Later", "Send Us Feedback", "Rate Now" };
    }
}
