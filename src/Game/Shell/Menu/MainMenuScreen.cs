using Engine;
using Game.Platform.Services;
using RacingKit;

namespace Game.Shell.Menu;

/// <summary>The main menu's buttons and its message line.</summary>
public sealed class MainMenuScreen : Component
{
    /// <summary>Race, Online, Leaderboard, Showcase and Quit, top to bottom.</summary>
    public List<UiButton?> Buttons = new();
    public UiTextField? NameField;
    public UiText? Message;

    /// <summary>Real seconds a message stays up.</summary>
    public float MessageSeconds = 5f;

    private double _messageUntil;

    /// <summary>Shows <paramref name="text"/> on the message line for a few seconds.</summary>
    public void ShowMessage(string text)
    {
        if (Message == null) return;
        Message.Text = text;
        _messageUntil = Time.RealTimeSinceStartup + MessageSeconds;
        Log.Info("Menu: " + text);
    }

    public void OnRace() => SceneLoader.LoadScene(Host, RaceSetup.SceneName);

    public void OnOnline()
    {
        if (!Host.Scenes.Contains(MainMenu.OnlineLobbyScene))
        {
            ShowMessage(MainMenu.OnlineMissing);
            return;
        }
        SceneLoader.LoadScene(Host, MainMenu.OnlineLobbyScene);
    }

    public void OnLeaderboard()
    {
        if (ServicesManager.instance is { IsDestroyed: false } services && services.Host == Host)
        {
            services.ShowLeader();
            return;
        }
        ShowMessage(MainMenu.LeaderboardMissing);
    }

    public void OnShowcase()
    {
        if (!Host.Scenes.Contains(MainMenu.ShowcaseScene))
        {
            ShowMessage("The showcase is not part of this build.");
            return;
        }
        SceneLoader.LoadScene(Host, MainMenu.ShowcaseScene);
    }

    public void OnQuit()
    {
        Log.Info("Menu: quit");
        Host.Quit();
    }

    protected override void OnUpdate()
    {
        if (Message != null && Message.Text.Length > 0 && Time.RealTimeSinceStartup >= _messageUntil) Message.Text = "";
        // While the rate prompt or the leaderboard is up, the menu behind it does not take the focus or clicks.
        var prompt = RateManager.instance;
        var blocked = (prompt is { IsDestroyed: false, popupVisible: true } && prompt.Host == Host)
                      || Host.FindObjectOfType<LeaderboardPanel>() != null;
        foreach (var b in Buttons) if (b != null) b.Interactable = !blocked;
        if (NameField != null) NameField.Interactable = !blocked;
        // Escape on the rate prompt is its "later" choice.
        if (prompt is { IsDestroyed: false, popupVisible: true } && prompt.Host == Host && Host.Input.GetButtonDown("Cancel"))
            prompt.OnClickLater();
        else if (!blocked) TypeIntoName();
    }

    /// <summary>Typing on the menu goes to the name box, whatever has the focus: it starts editing with what was typed.</summary>
    private void TypeIntoName()
    {
        if (NameField == null || NameField.IsEditing || !NameField.Interactable) return;
        var typed = Host.Input.TypedCharacters;
        var text = new System.Text.StringBuilder();
        foreach (var c in typed) if (!char.IsControl(c) && c != ' ') text.Append(c);
        if (text.Length == 0) return;
        NameField.BeginEdit();
        NameField.Text += text.ToString();
    }
}
