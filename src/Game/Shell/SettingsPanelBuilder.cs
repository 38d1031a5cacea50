using System.Numerics;
using Engine;

namespace Game.Shell;

/// <summary>
/// Builds a race scene's settings panel: the shadows button with its two pictures, the effects and music
/// sliders, resume and quit, the button to the graphics and controls page, and the <see cref="Settings"/>
/// component with the race's music.
/// </summary>
public static class SettingsPanelBuilder
{
    private static readonly Vector2 Centre = new(0.5f, 0.5f);

    /// <summary>The panel for <paramref name="scene"/>, playing <paramref name="music"/> (none: silent).</summary>
    public static Settings Build(Scene scene, AudioClip? music = null)
    {
        // The music is made while the scene loads: it plays from the first frame.
        scene.Host.Audio.Prepare(music);
        var canvas = UiBuild.Canvas(scene, "SettingsCanvas", sortOrder: 50);
        var panel = UiBuild.Panel(canvas, "SettingsPanel", Centre, Vector2.Zero, new Vector2(520, 400), new Color(0.04f, 0.05f, 0.09f, 0.9f));
        UiBuild.Label(panel, "Title", new Vector2(0.5f, 0), new Vector2(0, 20), new Vector2(480, 50), "Paused", 36);

        var settings = new Settings
        {
            panel = panel,
            scked = CheckTexture(true),
            suncked = CheckTexture(false),
            music = music,
        };

        // The shadows button is the check picture itself, so the focus lands on a control when the panel opens.
        var shadows = scene.CreateObject("Shadows", panel);
        shadows.AddComponent(new UiRect()).Place(new Vector2(0, 0), new Vector2(180, 95), new Vector2(44, 44), Vector2.Zero);
        settings.shdw = shadows.AddComponent(new UiImage());
        shadows.AddComponent(new UiButton { BackgroundColor = new Color(0, 0, 0, 0) }).OnClick.AddListener(settings.Shadows);
        UiBuild.Label(panel, "ShadowsLabel", new Vector2(0, 0), new Vector2(30, 97), new Vector2(150, 40), "Shadows", 24, TextAnchor.MiddleLeft);
        UiBuild.Label(panel, "EffectsLabel", new Vector2(0, 0), new Vector2(30, 160), new Vector2(150, 40), "Effects", 24, TextAnchor.MiddleLeft);
        settings.slidersound = UiBuild.Slider(panel, "EffectsVolume", new Vector2(0, 0), new Vector2(180, 165), new Vector2(300, 30));
        UiBuild.Label(panel, "MusicLabel", new Vector2(0, 0), new Vector2(30, 220), new Vector2(150, 40), "Music", 24, TextAnchor.MiddleLeft);
        settings.sliderzik = UiBuild.Slider(panel, "MusicVolume", new Vector2(0, 0), new Vector2(180, 225), new Vector2(300, 30));
        settings.slidersound.Object.GetComponent<UiRect>()!.Pivot = Vector2.Zero;
        settings.sliderzik.Object.GetComponent<UiRect>()!.Pivot = Vector2.Zero;

        UiBuild.Button(panel, "Resume", new Vector2(0.5f, 1), new Vector2(-120, -30), new Vector2(200, 54), "Resume", settings.Close);
        UiBuild.Button(panel, "Quit", new Vector2(0.5f, 1), new Vector2(120, -30), new Vector2(200, 54), "Quit race", settings.Quit);

        // Graphics and the player's keys live on a page of their own, opened from here.
        GameOptionsPanel.Build(panel);

        canvas.AddComponent(settings);
        panel.SetActive(false);
        return settings;
    }

    /// <summary>A ticked or empty check box picture.</summary>
    private static Texture CheckTexture(bool ticked)
    {
        const int size = 32;
        var pixels = new byte[size * size * 4];
        for (int y = 0; y < size; y++)
            for (int x = 0; x < size; x++)
            {
                var border = x < 3 || y < 3 || x >= size - 3 || y >= size - 3;
                // The tick: two strokes, down-right then up-right.
                var u = x / (float)size;
                var v = y / (float)size;
                var tick = ticked && ((u > 0.2f && u < 0.45f && MathF.Abs(v - (0.5f + (u - 0.2f))) < 0.09f)
                                      || (u >= 0.4f && u < 0.82f && MathF.Abs(v - (0.72f - (u - 0.4f) * 1.2f)) < 0.09f));
                var i = (y * size + x) * 4;
                byte value = border || tick ? (byte)235 : (byte)40;
                pixels[i] = value;
                pixels[i + 1] = tick ? (byte)255 : value;
                pixels[i + 2] = value;
                pixels[i + 3] = 255;
            }
        return new Texture(ticked ? "CheckOn" : "CheckOff", size, size, pixels);
    }
}
