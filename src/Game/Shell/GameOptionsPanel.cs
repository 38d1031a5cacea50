using System.Globalization;
using System.Numerics;
using Engine;

namespace Game.Shell;

/// <summary>
/// The pause panel's second page, "Graphics and controls": a preset for the kind of machine, window size, full
/// screen, vsync, shadow and effects quality and the frame-rate display on the left; on the right the first
/// player's keys and pad buttons. On a control's row Enter (or a click) waits for the key to give it, Escape
/// gives up; Left and Right choose its pad button. Every change is applied and stored at once.
/// </summary>
public sealed class GameOptionsPanel : Component
{
    private static readonly Vector2 Centre = new(0.5f, 0.5f);
    private static readonly Vector2 TopLeft = Vector2.Zero;

    public SceneObject? Page;
    public UiText? Preset, Resolution, FullScreen, VSync, Shadows, Effects, FrameRate, Hint;
    public readonly Dictionary<ControlAction, UiText> Controls = new();
    public ValueStepper? FirstRow;

    private ControlAction? _capturing;
    private int _captureFrame;

    /// <summary>Pad buttons a control can have, in the order Left and Right step through them (none first).</summary>
    public static readonly GamepadButton?[] PadChoices =
        new GamepadButton?[] { null }.Concat(Enum.GetValues<GamepadButton>().Where(b => b != GamepadButton.Start).Select(b => (GamepadButton?)b)).ToArray();

    /// <summary>The control waiting for its key, or none.</summary>
    public ControlAction? Capturing => _capturing;

    /// <summary>Builds the hidden page inside the pause panel, with the button on the panel that opens it.</summary>
    public static GameOptionsPanel Build(SceneObject pausePanel)
    {
        // The opening button first, so that the page, drawn after it, covers it.
        var open = UiBuild.Button(pausePanel, "Graphics And Controls", new Vector2(0.5f, 0), new Vector2(0, 268), new Vector2(320, 42), "Graphics and controls", null, 22);
        var page = UiBuild.Panel(pausePanel, "GameOptions", Centre, Vector2.Zero, new Vector2(1060, 600), new Color(0.04f, 0.05f, 0.09f, 1f));
        var options = page.AddComponent(new GameOptionsPanel { Page = page });
        open.OnClick.AddListener(options.Show);
        UiBuild.Label(page, "Title", new Vector2(0.5f, 0), new Vector2(0, 12), new Vector2(1000, 46), "Graphics and controls", 32);

        UiBuild.Label(page, "GraphicsHead", TopLeft, new Vector2(30, 62), new Vector2(480, 30), "Graphics", 22, TextAnchor.MiddleLeft, new Color(1f, 0.85f, 0.2f));
        var y = 98f;
        ValueStepper Row(string caption, Action prev, Action next, out UiText value)
        {
            UiBuild.Label(page, caption, TopLeft, new Vector2(30, y), new Vector2(190, 44), caption, 21, TextAnchor.MiddleLeft);
            var stepper = Stepper(page, caption + " Value", new Vector2(222, y), new Vector2(270, 44), prev, next, null, out value);
            y += 52;
            return stepper;
        }
        options.FirstRow = Row("Preset", () => options.StepPreset(-1), () => options.StepPreset(1), out options.Preset);
        Row("Window size", () => options.StepResolution(-1), () => options.StepResolution(1), out options.Resolution);
        Row("Full screen", options.FlipFullScreen, options.FlipFullScreen, out options.FullScreen);
        Row("Vsync", options.FlipVSync, options.FlipVSync, out options.VSync);
        Row("Shadow quality", () => options.StepShadows(-1), () => options.StepShadows(1), out options.Shadows);
        Row("Effects quality", () => options.StepEffects(-1), () => options.StepEffects(1), out options.Effects);
        Row("Frame rate", options.FlipFrameRate, options.FlipFrameRate, out options.FrameRate);

        UiBuild.Label(page, "ControlsHead", TopLeft, new Vector2(540, 62), new Vector2(490, 30), "Controls (key, pad button)", 22, TextAnchor.MiddleLeft, new Color(1f, 0.85f, 0.2f));
        y = 98f;
        foreach (var action in KeyBindings.Actions)
        {
            var a = action;
            UiBuild.Label(page, "Control " + a, TopLeft, new Vector2(540, y), new Vector2(200, 40), KeyBindings.Describe(a), 20, TextAnchor.MiddleLeft);
            Stepper(page, "Binding " + a, new Vector2(742, y), new Vector2(288, 40), () => options.StepPad(a, -1), () => options.StepPad(a, 1), () => options.Capture(a), out var value);
            options.Controls[a] = value;
            y += 46;
        }
        options.Hint = UiBuild.Label(page, "Hint", new Vector2(0.5f, 1), new Vector2(0, -84), new Vector2(1000, 30), "", 18, TextAnchor.MiddleCenter, new Color(0.7f, 0.78f, 0.9f));
        UiBuild.Button(page, "Default Keys", new Vector2(0.5f, 1), new Vector2(-130, -20), new Vector2(240, 52), "Default keys", options.DefaultKeys, 22);
        UiBuild.Button(page, "Done", new Vector2(0.5f, 1), new Vector2(130, -20), new Vector2(240, 52), "Done", options.Hide, 22);
        page.SetActive(false);

        return options;
    }

    private static ValueStepper Stepper(SceneObject parent, string name, Vector2 at, Vector2 size, Action prev, Action next, Action? activate, out UiText value)
    {
        var obj = parent.Scene.CreateObject(name, parent);
        obj.AddComponent(new UiRect()).Place(Vector2.Zero, at, size);
        var stepper = obj.AddComponent(new ValueStepper { Previous = prev, Next = next, Activate = activate });
        var text = parent.Scene.CreateObject("Caption", obj);
        text.AddComponent(new UiRect()).Stretch();
        value = text.AddComponent(new UiText { Text = "", FontSize = 20, Alignment = TextAnchor.MiddleCenter, Color = Color.White, Wrap = false });
        return stepper;
    }

    private GraphicsSettings Graphics => GraphicsSettings.Of(Host);
    private KeyBindings Keys => PlayerControls.Of(Host).Bindings;

    private readonly List<UiSelectable> _behind = new();

    public void Show()
    {
        // The pause panel's own controls behind the page take no focus while it is open.
        _behind.Clear();
        if (Page?.Transform.Parent?.Object is { } pause)
            foreach (var c in pause.GetComponentsInChildren<UiSelectable>())
                if (c.Interactable && !IsOnPage(c.Object)) { c.Interactable = false; _behind.Add(c); }
        Page?.SetActive(true);
        Refresh();
        if (FirstRow != null) Host.Ui.SetSelected(FirstRow.Object, new SelectionEventData(Host.Ui));
    }

    private bool IsOnPage(SceneObject obj)
    {
        for (var t = obj.Transform; t != null; t = t.Parent) if (t.Object == Page) return true;
        return false;
    }

    public void Hide()
    {
        _capturing = null;
        Page?.SetActive(false);
        foreach (var c in _behind) if (!c.IsDestroyed) c.Interactable = true;
        _behind.Clear();
        // Back on the pause panel's first control.
        var first = Settings.Shared.Of(Host).instance?.shdw?.Object;
        if (first != null) Host.Ui.SetSelected(first, new SelectionEventData(Host.Ui));
    }

    public void StepPreset(int d)
    {
        var presets = Enum.GetValues<GraphicsPreset>();
        var i = Graphics.CurrentPreset is GraphicsPreset p ? Array.IndexOf(presets, p) : 0;
        Graphics.ApplyPreset(presets[(i + d + presets.Length) % presets.Length]);
        Refresh();
    }

    public void StepResolution(int d)
    {
        var list = Graphics.ResolutionsHere();
        var i = list.IndexOf((Graphics.Width, Graphics.Height));
        var next = list[(i + d + list.Count) % list.Count];
        Graphics.SetResolution(next.Width, next.Height);
        Refresh();
    }

    public void FlipFullScreen() { Graphics.SetFullScreen(!Graphics.FullScreen); Refresh(); }
    public void FlipVSync() { Graphics.SetVSync(!Graphics.VSync); Refresh(); }
    public void FlipFrameRate() { Graphics.SetShowFrameRate(!Graphics.ShowFrameRate); Refresh(); }
    public void StepShadows(int d) { Graphics.SetShadowQuality((Graphics.ShadowQuality + d + 3) % 3); Refresh(); }
    public void StepEffects(int d) { Graphics.SetEffectsQuality((Graphics.EffectsQuality + d + 3) % 3); Refresh(); }

    public void StepPad(ControlAction action, int d)
    {
        var i = Array.IndexOf(PadChoices, Keys.PadOf(action));
        Keys.SetPad(action, PadChoices[(i + d + PadChoices.Length) % PadChoices.Length]);
        PlayerControls.Of(Host).Changed();
        Refresh();
    }

    /// <summary>Waits for the key to give <paramref name="action"/>.</summary>
    public void Capture(ControlAction action)
    {
        _capturing = action;
        _captureFrame = Time.FrameCount;
        Refresh();
    }

    public void DefaultKeys()
    {
        Keys.ResetToDefaults();
        PlayerControls.Of(Host).Changed();
        Refresh();
    }

    protected override void OnUpdate()
    {
        if (Page == null || !Page.ActiveInHierarchy) return;
        // While this page is open Escape belongs to it (it gives up a key choice, or closes the page), not to the
        // pause panel behind it, whose toggle waits out this time.
        Settings.Shared.Of(Host).t0 = (float)Time.RealTimeSinceStartup + 0.5f;
        if (_capturing is not ControlAction action)
        {
            if (Host.Input.GetKeyDown(Key.Escape) && Time.FrameCount != _captureFrame) Hide();
            return;
        }
        if (Time.FrameCount == _captureFrame) return;
        var key = Host.Input.KeyPressedThisFrame();
        if (key == Key.None) return;
        // The Escape that gives up must not also close the page.
        _captureFrame = Time.FrameCount;
        _capturing = null;
        if (key == Key.Escape) { Refresh(); return; }
        if (!Keys.SetKey(action, key))
        {
            Refresh();
            if (Hint != null) Hint.Text = $"{key} is kept for the menus; choose another key.";
            return;
        }
        PlayerControls.Of(Host).Changed();
        Refresh();
    }

    /// <summary>Writes every value as it now stands.</summary>
    public void Refresh()
    {
        var g = Graphics;
        Put(Preset, g.CurrentPreset switch { GraphicsPreset.Fast => "Fast (slow machines)", GraphicsPreset.Balanced => "Balanced", GraphicsPreset.Best => "Best looking", _ => "Custom" });
        Put(Resolution, string.Create(CultureInfo.InvariantCulture, $"{g.Width} × {g.Height}"));
        Put(FullScreen, g.FullScreen ? "On" : "Off");
        Put(VSync, g.VSync ? "On" : "Off");
        Put(Shadows, GraphicsSettings.QualityNames[g.ShadowQuality]);
        Put(Effects, GraphicsSettings.QualityNames[g.EffectsQuality]);
        Put(FrameRate, g.ShowFrameRate ? "Shown" : "Hidden");
        foreach (var (action, label) in Controls)
            label.Text = _capturing == action ? "press a key…" : $"{Keys.KeyOf(action)}   ·   {KeyBindings.Describe(Keys.PadOf(action))}";
        Put(Hint, _capturing != null ? "Press the key for this control (Escape keeps the old one)." : "Enter on a control: choose its key.  Left / Right: its pad button.");
    }

    private static void Put(UiText? label, string text)
    {
        if (label != null) label.Text = text;
    }
}
