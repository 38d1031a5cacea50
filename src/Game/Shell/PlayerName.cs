using Engine;

namespace Game.Shell;

/// <summary>Keeps the player's name: typed into a text field, saved under "pname", read by races and online play.</summary>
public sealed class PlayerName : Component
{
    /// <summary>The field the name is typed into and shown in.</summary>
    public UiTextField? nameField;

    /// <summary>The most recently created component (absent once its object is gone).</summary>
    public static PlayerName? instance { get => Shared.Current.instance; set => Shared.Current.instance = value; }

    /// <summary>The current name in memory.</summary>
    public static string name { get => Shared.Current.name; set => Shared.Current.name = value; }

    private static PlayerName? Live => instance is { IsDestroyed: false } p && !p.Object.IsDestroyed ? p : null;

    protected override void OnCreate() => Shared.Of(Host).instance = this;

    protected override void OnStart()
    {
        // The name is kept as soon as the player has typed it, and when the field's screen closes: the lobby that
        // asks for it is another scene, where this field no longer exists.
        nameField?.OnEndEdit.AddListener(_ => Keep());
        var p = Host.Settings.GetString("pname", "");
        if (p.Length > 0)
        {
            name = p;
            SetName(p);
        }
        // With nothing stored the name stays as it was; the services' user name is not taken over.
    }

    /// <summary>Sets the name in memory and shows it in the live component's field.</summary>
    public static void SetName(string n)
    {
        name = n;
        var live = Live;
        if (live?.nameField != null) live.nameField.Text = n;
    }

    /// <summary>The player's name: the live field's text when not empty (then also stored), else the stored name.</summary>
    public static string GetName()
    {
        var host = EngineHost.Current;
        name = host.Settings.GetString("pname", "");
        var live = Live;
        var typed = live?.nameField?.Text;
        if (!string.IsNullOrEmpty(typed))
        {
            host.Settings.SetString("pname", typed);
            return typed;
        }
        return name;
    }

    /// <summary>Stores the field's text as "pname" when it is not empty.</summary>
    private void Keep()
    {
        var typed = nameField?.Text;
        if (!string.IsNullOrEmpty(typed)) Host.Settings.SetString("pname", typed);
    }

    protected override void OnDestroyed()
    {
        Keep();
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

        public PlayerName? instance;
        public string name = "";
    }
}
