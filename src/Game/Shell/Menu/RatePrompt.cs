/*
 * Builds the rating dialog once for a menu scene and returns the manager that handles its clicks.
 * Build creates the manager before the stars and buttons, because their click handlers call it,
 * then gives it the controls it works on. It joins the scene only when those references are set
 * and the panel is hidden.
 */
using System.Numerics;
using Engine;
using Game.Platform;

namespace Game.Shell.Menu;

/// <summary>The rate prompt's panel in the menu: a question, five stars, the action button and "No, thanks".</summary>
public static class RatePrompt
{
    /// <summary>Builds the hidden panel and its <see cref="RateManager"/> (which counts this start).</summary>
    public static RateManager Build(Scene scene)
    {
        var canvas = MenuUi.Canvas(scene, "RateCanvas", sortOrder: 10);
        var panel = scene.CreateObject("RatePanel", canvas);
        panel.AddComponent(new UiRect()).Stretch();
        // The dimmed backdrop catches the pointer, so the menu behind cannot be clicked.
        panel.AddComponent(new UiImage { Color = new Color(0, 0, 0, 0.6f) });
        var box = MenuUi.Panel(panel, "Box", MenuUi.Centre, Vector2.Zero, new Vector2(640, 360), MenuUi.PanelColor with { A = 1f }, catchPointer: true);

        var title = MenuUi.Label(box, "Title", MenuUi.Top, new Vector2(0, 24), new Vector2(580, 44), "Enjoying the game?", 34, TextAnchor.MiddleCenter, MenuUi.Accent);
        var sentence = MenuUi.Label(box, "Sentence", MenuUi.Top, new Vector2(0, 76), new Vector2(580, 70),
            "Tap the stars to tell us how you like it. Thank you!", 22, TextAnchor.MiddleCenter);

        // One pair of textures serves all five stars; starSp below holds the empty one at index 0
        // and the full one at index 1.
        var empty = MenuArt.Star(96, filled: false, "StarEmpty");
        var full = MenuArt.Star(96, filled: true, "StarFull");
        var manager = new RateManager
        {
            title = title,
            sentence = sentence,
            ratePanel = panel,
            androidPackageName = GameConfig.Of(scene.Host).StorePackageId,
            email = GameConfig.Of(scene.Host).FeedbackEmail,
            starSp = new Texture?[] { empty, full },
        };
        var stars = new UiButton[5];
        for (int i = 0; i < stars.Length; i++)
        {
            var star = scene.CreateObject("Star" + (i + 1), box);
            // Offsets run from -168 to 168 in steps of 84, so the third star (i = 2) gets 0 and
            // the 72-wide stars stand 12 apart.
            star.AddComponent(new UiRect()).Place(MenuUi.Top, new Vector2((i - 2) * 84, 160), new Vector2(72, 72));
            star.AddComponent(new UiImage { Texture = empty, PreserveAspect = true });
            var button = star.AddComponent<UiButton>();
            // Each handler needs its own copy: a for loop shares one i among its lambdas, so every
            // star would report 5 after the loop. Indexes passed on are 0 to 4.
            var index = i;
            button.OnClick.AddListener(() => manager.OnClickRateStars(index));
            stars[i] = button;
        }
        manager.Stars = stars;

        var action = MenuUi.Button(box, "Action", MenuUi.Bottom, new Vector2(-110, -28), new Vector2(280, 56), RateManager.msgs[0], manager.SendFeedbackRate, 24);
        action.Object.AddComponent<SetFirstSelected>();
        manager.btnText = action.LabelText;
        MenuUi.Button(box, "Never", MenuUi.Bottom, new Vector2(170, -28), new Vector2(200, 56), "No, thanks", manager.OnClickNever, 22);

        panel.SetActive(false);
        // The manager sits on an object outside the panel, so deactivating the panel does not
        // deactivate it too.
        scene.CreateObject("RateManager").AddComponent(manager);
        return manager;
    }
}
