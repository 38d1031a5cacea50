using Engine;

namespace Game.Shell;

/// <summary>
/// The player's graphics choices, kept in the settings store: window size, full screen, vsync, shadow quality
/// (the size of the shadow map), effects quality (how many smoke and dust particles, how fine the clouds, and,
/// for the scenes built after the choice, how detailed the car bodies and which extras the tracks and stages
/// carry) and the frame-rate display.
/// Applied at start-up and whenever the settings panel changes them; the windowed backend carries them out
/// through the screen, headless runs only keep them. The "Fast" preset is for slow machines: small shadow map,
/// shadows off, few particles, soft clouds, plain car bodies, no crowd or track-side extras. One per host.
/// </summary>
public sealed class GraphicsSettings : EngineSystem
{
    /// <summary>Window sizes offered, smallest first (those larger than the display are left out).</summary>
    public static readonly (int Width, int Height)[] Resolutions =
    {
        (1024, 576), (1280, 720), (1366, 768), (1600, 900), (1920, 1080), (2560, 1440),
    };

    public static readonly string[] QualityNames = { "Low", "Medium", "High" };

    /// <summary>Shadow map sides by shadow quality.</summary>
    public static readonly int[] ShadowMapSizes = { 1024, 2048, 4096 };

    /// <summary>Particle rates by effects quality.</summary>
    public static readonly float[] EffectsScales = { 0.35f, 0.7f, 1f };

    private bool _loaded;
    private int _frames;

    public static GraphicsSettings Of(EngineHost host)
    {
        var g = host.GetSystem<GraphicsSettings>() ?? host.AddSystem(new GraphicsSettings());
        g.EnsureLoaded();
        return g;
    }

    public int Width { get; private set; } = 1280;
    public int Height { get; private set; } = 720;
    public bool FullScreen { get; private set; }
    public bool VSync { get; private set; } = true;
    public int ShadowQuality { get; private set; } = 1;
    public int EffectsQuality { get; private set; } = 2;
    public bool ShowFrameRate { get; private set; }

    /// <summary>True when the store holds a window size the player chose.</summary>
    public bool HasStoredSize => Host.Settings.HasKey("gfx.width");

    private void EnsureLoaded()
    {
        if (_loaded) return;
        _loaded = true;
        var s = Host.Settings;
        Width = Math.Clamp(s.GetInt("gfx.width", Host.Screen.Width > 0 ? Host.Screen.Width : 1280), 640, 7680);
        Height = Math.Clamp(s.GetInt("gfx.height", Host.Screen.Height > 0 ? Host.Screen.Height : 720), 360, 4320);
        FullScreen = s.GetInt("gfx.fullscreen", Host.Screen.FullScreenRequested ? 1 : 0) == 1;
        VSync = s.GetInt("gfx.vsync", 1) == 1;
        ShadowQuality = Math.Clamp(s.GetInt("gfx.shadows", 1), 0, 2);
        EffectsQuality = Math.Clamp(s.GetInt("gfx.effects", 2), 0, 2);
        ShowFrameRate = s.GetInt("gfx.fps", 0) == 1;
    }

    /// <summary>
    /// Hands the stored choices to the screen at start-up. The command line's own window size, full screen and
    /// vsync win over the stored ones for that run.
    /// </summary>
    public void ApplyAtStart(bool sizeGiven, bool fullScreenGiven, bool vsyncGiven)
    {
        var screen = Host.Screen;
        if (!sizeGiven && HasStoredSize) screen.SizeRequested = (Width, Height);
        if (!fullScreenGiven && Host.Settings.HasKey("gfx.fullscreen")) screen.FullScreenRequested = FullScreen;
        if (!vsyncGiven && Host.Settings.HasKey("gfx.vsync")) screen.VSyncRequested = VSync;
        screen.ShadowMapSizeRequested = ShadowMapSizes[ShadowQuality];
    }

    /// <summary>The window sizes offered on this display (all of them when its size is unknown).</summary>
    public List<(int Width, int Height)> ResolutionsHere()
    {
        var (dw, dh) = Host.Screen.DisplaySize;
        var list = Resolutions.Where(r => dw <= 0 || (r.Width <= dw && r.Height <= dh)).ToList();
        if (!list.Contains((Width, Height))) list.Add((Width, Height));
        return list.OrderBy(r => r.Width * r.Height).ToList();
    }

    public void SetResolution(int width, int height)
    {
        Width = width;
        Height = height;
        Host.Settings.SetInt("gfx.width", width);
        Host.Settings.SetInt("gfx.height", height);
        Host.Screen.SizeRequested = (width, height);
    }

    public void SetFullScreen(bool on)
    {
        FullScreen = on;
        Host.Settings.SetInt("gfx.fullscreen", on ? 1 : 0);
        Host.Screen.FullScreenRequested = on;
    }

    public void SetVSync(bool on)
    {
        VSync = on;
        Host.Settings.SetInt("gfx.vsync", on ? 1 : 0);
        Host.Screen.VSyncRequested = on;
    }

    public void SetShadowQuality(int q)
    {
        ShadowQuality = Math.Clamp(q, 0, 2);
        Host.Settings.SetInt("gfx.shadows", ShadowQuality);
        Host.Screen.ShadowMapSizeRequested = ShadowMapSizes[ShadowQuality];
    }

    public void SetEffectsQuality(int q)
    {
        EffectsQuality = Math.Clamp(q, 0, 2);
        Host.Settings.SetInt("gfx.effects", EffectsQuality);
        ApplyEffects();
    }

    public void SetShowFrameRate(bool on)
    {
        ShowFrameRate = on;
        Host.Settings.SetInt("gfx.fps", on ? 1 : 0);
    }

    /// <summary>Sets shadow and effects quality (and the shadows switch) for a kind of machine.</summary>
    public void ApplyPreset(GraphicsPreset preset)
    {
        var (shadowQ, effectsQ, shadowsOn) = preset switch
        {
            GraphicsPreset.Fast => (0, 0, false),
            GraphicsPreset.Balanced => (1, 1, true),
            _ => (2, 2, true),
        };
        SetShadowQuality(shadowQ);
        SetEffectsQuality(effectsQ);
        // The pause panel owns the shadows switch; it is flipped through it so that its picture follows.
        var panel = Settings.Shared.Of(Host).instance;
        if (panel != null && !panel.IsDestroyed && panel.Host == Host) { if (panel.ShadowsOn != shadowsOn) panel.Shadows(); }
        else Host.Settings.SetInt("shadows", shadowsOn ? 1 : 0);
    }

    /// <summary>The preset the current choices match, or none.</summary>
    public GraphicsPreset? CurrentPreset => (ShadowQuality, EffectsQuality) switch
    {
        (0, 0) => GraphicsPreset.Fast,
        (1, 1) => GraphicsPreset.Balanced,
        (2, 2) => GraphicsPreset.Best,
        _ => null,
    };

    private void ApplyEffects()
    {
        foreach (var scene in Host.LoadedScenes) scene.Lighting.CloudDetail = EffectsQuality;
        var scale = EffectsScales[EffectsQuality];
        foreach (var e in Host.FindObjectsOfType<ParticleEmitter>())
            if (e.RateScale != scale) e.RateScale = scale;
    }

    // Cars and their emitters come and go; twice a second the live ones are brought to the chosen quality.
    protected override void OnLateFrame()
    {
        if (++_frames % 30 == 0 && EffectsQuality < 2) ApplyEffects();
    }

    protected override void OnSceneLoaded(Scene scene, LoadMode mode)
    {
        scene.Lighting.CloudDetail = EffectsQuality;
        ApplyEffects();
    }
}
