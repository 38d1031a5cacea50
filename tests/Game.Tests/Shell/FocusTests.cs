/*
 * Checks the small components that move UI focus or filter pointer hits as objects are shown and
 * hidden. Each test builds a canvas with buttons, toggles objects with SetActive, and reads the
 * current selection from Host.Ui. The recorded selection changes also tell whether event data came
 * with a selection, which is where the focus components differ. FirstSelected needs a frame to
 * act, while the other two focus components act as soon as their object is enabled.
 */
using System.Numerics;
using Engine;
using Game.Shell;

namespace Game.Tests.Shell;

public sealed class FocusTests : IDisposable
{
    private readonly ShellHost _shell = new();
    private readonly List<SelectionChange> _changes = new();
    private EngineHost Host => _shell.Host;

    /// <summary>
    /// Subscribed before any object exists, so _changes also holds the very first selection.
    /// </summary>
    public FocusTests() => Host.Ui.SelectionChanged += _changes.Add;

    public void Dispose() => _shell.Dispose();

    private SceneObject Canvas()
    {
        var canvas = Host.ActiveScene.CreateObject("Canvas");
        canvas.AddComponent<UiCanvas>();
        return canvas;
    }

    private SceneObject Button(SceneObject parent, string name, float y)
    {
        var b = Host.ActiveScene.CreateObject(name, parent);
        b.AddComponent(new UiRect()).Place(new Vector2(0.5f, 0.5f), new Vector2(0, y), new Vector2(200, 40));
        b.AddComponent<UiButton>();
        return b;
    }

    [Fact]
    public void FirstSelected_ActsOnceOnItsFirstFrame()
    {
        var canvas = Canvas();
        var first = Button(canvas, "Race", 0);
        first.AddComponent<FirstSelected>();
        var other = Button(canvas, "Quit", 60);
        _shell.Frames(1);
        Assert.Same(first, Host.Ui.FirstSelected);
        Assert.Same(first, Host.Ui.CurrentSelected);
        Assert.NotNull(_changes.Last().EventData);

        Host.Ui.SetSelected(other);
        // Hiding and showing the button again must not pull the focus back from the other one.
        first.SetActive(false);
        first.SetActive(true);
        _shell.Frames(1);
        Assert.Same(other, Host.Ui.CurrentSelected);
    }

    [Fact]
    public void SetFirstSelected_SelectsEachTimeThePanelIsShown()
    {
        var canvas = Canvas();
        var panel = Host.ActiveScene.CreateObject("Panel", canvas);
        var ok = Button(panel, "Ok", 0);
        ok.AddComponent<SetFirstSelected>();
        var elsewhere = Button(canvas, "Elsewhere", 100);
        // The first pass checks the selection made when the component was added, the next two the
        // one made by showing the panel again. No frame runs in between.
        for (int i = 0; i < 3; i++)
        {
            Assert.Same(ok, Host.Ui.CurrentSelected);
            Assert.NotNull(_changes.Last().EventData);
            Host.Ui.SetSelected(elsewhere);
            panel.SetActive(false);
            panel.SetActive(true);
        }
    }

    [Fact]
    public void GetFocusOnEnable_SelectsWithoutEventData()
    {
        var canvas = Canvas();
        var b = Button(canvas, "Back", 0);
        // Hidden first, so that adding the component selects nothing and the later SetActive is
        // what does.
        b.SetActive(false);
        b.AddComponent<GetFocusOnEnable>();
        Assert.Null(Host.Ui.CurrentSelected);
        b.SetActive(true);
        Assert.Same(b, Host.Ui.CurrentSelected);
        Assert.Null(_changes.Last().EventData);
    }

    [Fact]
    public void IgnoreUiRaycastWhenInactive_FollowsTheHierarchy()
    {
        var canvas = Canvas();
        var panel = Host.ActiveScene.CreateObject("Panel", canvas);
        var b = Button(panel, "Play", 0);
        var filter = b.AddComponent<IgnoreUiRaycastWhenInactive>();
        // No frame runs in this test, so the layout is worked out by hand before the raycast needs
        // the button's place.
        Host.Ui.UpdateLayout();
        var centre = new Vector2(640, 360);
        Assert.True(filter.IsHitValid(centre, null));
        Assert.True(Host.Ui.Raycast(centre, out _, out var hit));
        Assert.Same(b.GetComponent<UiButton>(), hit);

        panel.SetActive(false);
        // The button's own flag is still true; the filter refuses the hit because a parent is
        // hidden.
        Assert.True(b.ActiveSelf);
        Assert.False(filter.IsHitValid(centre, null));
        Assert.False(filter.IsHitValid(new Vector2(-5, 9000), null));
    }
}
