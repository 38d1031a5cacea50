using Engine;

namespace Game.Shell;

/// <summary>
/// The in-race settings panel: shadows on or off, effects and music volume, the race paused while it is open,
/// and the race's background music. The choices are kept in the settings store.
/// </summary>
public sealed partial class Settings
{
    /// <summary>The scene's sun light, found by name when created.</summary>
    public Light? light;

    private bool shadows;

    /// <summary>Effects volume slider.</summary>
    public UiSlider? slidersound;

    /// <summary>Music volume slider.</summary>
    public UiSlider? sliderzik;

    /// <summary>Picture of the shadows button; also the control selected when the panel opens.</summary>
    public UiImage? shdw;

    /// <summary>Pictures of the on and off states shown by <see cref="shdw"/>.</summary>
    public Texture? scked;
    public Texture? suncked;

    /// <summary>The panel, shown only while open.</summary>
    public SceneObject? panel;

    private SceneObject? zikgo;

    /// <summary>The race's music (the track's own), or none.</summary>
    public AudioClip? music;

    /// <summary>Bars in a loop of race music; the music starts at one of them.</summary>
    public const int MusicBars = 8;

    /// <summary>The music player, when one plays.</summary>
    public SceneObject? MusicPlayer => zikgo is { IsDestroyed: false } ? zikgo : null;

    /// <summary>True when shadows are on.</summary>
    public bool ShadowsOn => shadows;

    protected override void OnCreate()
    {
        Shared.Of(Host).instance = this;
        try { light = Host.Find("Directional Light")?.GetComponent<Light>(); }
        catch (Exception) { /* a scene without its sun keeps no light */ }
    }

    /// <summary>Loads the stored choices, applies them and hides the panel.</summary>
    public void ZStart()
    {
        if (slidersound != null) { slidersound.MinValue = 0; slidersound.MaxValue = 1; }
        if (sliderzik != null) { sliderzik.MinValue = 0; sliderzik.MaxValue = 1; }
        shadows = !(Host.Settings.GetInt("shadows", 1) == 1);
        Shadows();
        sound = Host.Settings.GetFloat("sound", 0.6f);
        zik = Host.Settings.GetFloat("zik", 0.8f);
        Zik();
        slidersound?.SetValueWithoutNotify(sound);
        sliderzik?.SetValueWithoutNotify(zik);
        panel?.SetActive(false);
    }

    /// <summary>Flips, applies and stores the shadows choice.</summary>
    public void Shadows()
    {
        shadows = !shadows;
        SetShadows();
        if (shdw != null) shdw.Texture = shadows ? scked : suncked;
        Host.Settings.SetInt("shadows", shadows ? 1 : 0);
    }

    /// <summary>Applies the shadows choice to the sun light.</summary>
    public void SetShadows()
    {
        if (light != null) light.Shadows = shadows ? LightShadows.Soft : LightShadows.None;
    }

    /// <summary>Starts, adjusts or stops the music after the music volume.</summary>
    public void Zik()
    {
        try
        {
            if (zik > 0.1f)
            {
                if (MusicPlayer == null)
                {
                    zikgo = Object.Scene.CreateObject("Audio");
                    var source = zikgo.AddComponent<AudioSource>();
                    source.Loop = true;
                    source.Group = Host.Audio.Music;
                    if (music != null)
                    {
                        source.Clip = music;
                        // The loop starts at one of its bars. This is the one draw the music takes from the
                        // host's random source, at the race's start as it always has been, so a seeded race
                        // runs as before.
                        source.Time = Host.Random.Range(0, MusicBars) * music.Length / MusicBars;
                    }
                    source.Play();
                }
                zikgo!.GetComponent<AudioSource>()!.Volume = zik;
            }
            else if (MusicPlayer != null)
            {
                SceneObject.DestroyImmediate(zikgo);
                zikgo = null;
            }
        }
        catch (Exception)
        {
            // Music is a nicety: a failure here leaves the race silent, nothing more.
        }
    }

    protected override void OnUpdate()
    {
        if (opened)
        {
            if (slidersound != null && slidersound.Value != sound)
            {
                sound = slidersound.Value;
                Host.Settings.SetFloat("sound", sound);
            }
            if (sliderzik != null && sliderzik.Value != zik)
            {
                zik = sliderzik.Value;
                Host.Settings.SetFloat("zik", zik);
                Zik();
            }
        }
        // While an ad is on screen Escape does not open the panel: the pause would hold the race start behind it.
        if (Ads.opened) t0 = (float)Time.RealTimeSinceStartup + 0.5f;
        else if (Host.Input.GetButton("Cancel")) Toggle();
    }

    /// <summary>Opens or closes the panel, at most once per half second of real time.</summary>
    public void Toggle()
    {
        var now = (float)Time.RealTimeSinceStartup;
        if (now > t0)
        {
            if (opened) Close(); else Open();
            t0 = now + 0.5f;
        }
    }

    /// <summary>Shows the panel and pauses the game.</summary>
    public void Open()
    {
        panel?.SetActive(true);
        opened = true;
        Time.TimeScale = 0;
        if (shdw != null)
        {
            Host.Ui.FirstSelected = shdw.Object;
            Host.Ui.SetSelected(shdw.Object, new SelectionEventData(Host.Ui));
        }
    }

    /// <summary>Hides the panel and resumes the game.</summary>
    public void Close()
    {
        opened = false;
        Time.TimeScale = 1;
        panel?.SetActive(false);
    }

    /// <summary>Closes the panel and leaves the race.</summary>
    public void Quit()
    {
        Close();
        HostServices.Of(Host).Find<IPausedRace>()?.ReturnToMenu();
    }

    protected override void OnDestroyed()
    {
        var state = Shared.Of(Host);
        if (state.instance != this) return;
        state.instance = null;
        // Leaving the race with the panel open must not carry the pause into the next scene.
        if (opened) Close();
    }
}
