/*
 * Checks the registry that carries lobby players between scenes, and the loader that hides a scene
 * change behind a loading screen. The registry tests fill it with records, change scenes and check
 * that the same instance and its players are still there, or are gone after the return to the
 * start screen. Returning to a lobby goes through the loader, so those tests start the load and
 * then run frames until the expected scene is active. Both types are reached through a static
 * Instance.
 */
using Engine;

namespace RacingKit.Tests;

public class LobbyRegistryTests
{
    /// <summary>
    /// Each scene leaves a marker object named after it, so a test can tell whether that scene's
    /// contents are still there. LocalLobby is active on return.
    /// </summary>
    private static KitWorld WorldWithScenes(List<string>? built = null)
    {
        var w = new KitWorld();
        foreach (var name in new[] { "LocalLobby", "Race", "StartScreen", "OnlineLobby" })
            w.Host.Scenes.Register(name, s => { built?.Add(name); s.CreateObject(name + " marker"); });
        w.Host.Scenes.LoadNow("LocalLobby");
        return w;
    }

    /// <summary>
    /// Name and index of the vehicle follow from the position: position 1 gives NCar02 and index 1.
    /// </summary>
    private static LobbyPlayerRecord Record(int position, string name, bool bot = false) =>
        new() { Position = position, Name = name, VehicleName = "NCar0" + (position + 1), VehicleSelectedIndex = position, IsBot = bot };

    [Fact]
    public void RegistryAndItsRecords_SurviveASceneLoad()
    {
        using var w = WorldWithScenes();
        var registry = LobbyRegistry.Ensure(w.Host);
        Assert.Same(registry, LobbyRegistry.Ensure(w.Host));
        registry.AddPlayer(Record(0, "Ann"));
        registry.AddPlayer(Record(1, "Bot", bot: true));
        registry.IsOnline = false;

        w.Host.Scenes.LoadNow("Race");
        w.Host.RunFrame();
        Assert.Equal("Race", w.Host.Scenes.ActiveSceneName);
        // The missing marker proves that the old scene was really cleared, so the registry
        // outlived it.
        Assert.Null(w.Host.Find("LocalLobby marker"));
        Assert.Same(registry, LobbyRegistry.Instance);
        Assert.Same(registry, LobbyRegistry.Ensure(w.Host));
        Assert.False(registry.IsDestroyed);
        Assert.Equal(2, registry.Count);
        Assert.Equal("Bot", registry.GetPlayerAtPosition(1)!.Name);
        Assert.True(registry.GetPlayerAtPosition(1)!.IsBot);
        Assert.Null(registry.GetPlayerAtPosition(2));
    }

    [Fact]
    public void Records_ComeByPosition_KeepingTableOrderForEqualPositions()
    {
        using var w = WorldWithScenes();
        var registry = LobbyRegistry.Ensure(w.Host);
        // Added out of order, with B1 and B2 sharing position 1, so only a stable sort returns the
        // expected names.
        foreach (var r in new[] { Record(2, "C"), Record(0, "A"), Record(1, "B1"), Record(1, "B2") }) registry.AddPlayer(r);
        Assert.Equal(new[] { "A", "B1", "B2", "C" }, registry.PlayersByPosition().Select(p => p.Name));
        Assert.Equal("B1", registry.GetPlayerAtPosition(1)!.Name);
        Assert.True(registry.RemovePlayer(registry.GetPlayerAtPosition(1)!));
        Assert.Equal("B2", registry.GetPlayerAtPosition(1)!.Name);
        Assert.Throws<ArgumentNullException>(() => registry.AddPlayer(null!));
    }

    [Fact]
    public void SecondRegistry_RemovesItself_AndTheFirstKeepsItsPlayers()
    {
        using var w = WorldWithScenes();
        var first = LobbyRegistry.Ensure(w.Host);
        first.AddPlayer(Record(0, "Ann"));
        // Adding the component directly bypasses Ensure, which would have returned the first
        // registry. The duplicate is looked at after a frame and takes its whole object with it.
        var second = w.Scene.CreateObject("another").AddComponent<LobbyRegistry>();
        w.Host.RunFrame();
        Assert.True(second.Object.IsDestroyed);
        Assert.Same(first, LobbyRegistry.Instance);
        Assert.Equal(1, first.Count);
    }

    [Theory]
    [InlineData(false, "LocalLobby")]
    [InlineData(true, "OnlineLobby")]
    public void ReturnToTheLobby_RunsItsHook_AndLoadsTheLobbyBehindTheLoadingScreen(bool online, string lobby)
    {
        using var w = WorldWithScenes();
        w.Host.Scenes.LoadNow("Race");
        var registry = LobbyRegistry.Ensure(w.Host);
        registry.AddPlayer(Record(0, "Ann"));
        registry.IsOnline = online;
        var calls = 0;
        var hooks = KitHooks.Of(w.Host);
        hooks.ReturnToLobby = () => calls++;
        registry.ReturnToLobby();
        // No frame has run since the call, so the hook runs inside ReturnToLobby, before the scene
        // changes.
        Assert.Equal(1, calls);
        Assert.True(SceneLoader.Instance!.IsLoading);
        Assert.True(w.Host.RunUntil(() => w.Host.Scenes.ActiveSceneName == lobby, 200));
        Assert.Equal(1, registry.Count);
        Assert.Same(registry, LobbyRegistry.Instance);

        // A failing hook is logged; the way back still works.
        hooks.ReturnToLobby = () => throw new InvalidOperationException("no lobby manager");
        // Race has to be active again, or the wait below would be satisfied by the lobby still
        // loaded from the first return.
        w.Host.Scenes.LoadNow("Race");
        registry.ReturnToLobby();
        Assert.True(w.Host.RunUntil(() => w.Host.Scenes.ActiveSceneName == lobby, 200));
        Assert.True(w.Host.MemoryLog.Contains("no lobby manager", LogLevel.Error));
    }

    [Fact]
    public void ReturnToTheLobby_GoesToTheStartScreenWithAnError_WhenTheLobbyDoesNotExist()
    {
        // This world registers no lobby scene, unlike WorldWithScenes, so the return must take its
        // fallback.
        var w = new KitWorld();
        using var _ = w;
        w.Host.Scenes.Register("Race", s => { });
        w.Host.Scenes.Register("StartScreen", s => { });
        w.Host.Scenes.LoadNow("Race");
        var registry = LobbyRegistry.Ensure(w.Host);
        registry.ReturnToLobby();
        Assert.True(w.Host.RunUntil(() => w.Host.Scenes.ActiveSceneName == "StartScreen", 200));
        Assert.True(w.Host.MemoryLog.Contains("LocalLobby", LogLevel.Error));
    }

    [Fact]
    public void ReturnToTheStartScreen_RunsItsHook_AndRemovesTheRegistry()
    {
        using var w = WorldWithScenes();
        var registry = LobbyRegistry.Ensure(w.Host);
        registry.AddPlayer(Record(0, "Ann"));
        registry.IsOnline = true;
        var calls = 0;
        KitHooks.Of(w.Host).ReturnToStartScreen = () => calls++;
        registry.ReturnToStartScreen();
        Assert.Equal(1, calls);
        Assert.True(w.Host.RunUntil(() => w.Host.Scenes.ActiveSceneName == "StartScreen", 200));
        Assert.True(registry.Object.IsDestroyed);
        Assert.Null(LobbyRegistry.Instance);
        var fresh = LobbyRegistry.Ensure(w.Host);
        Assert.NotSame(registry, fresh);
        Assert.Equal(0, fresh.Count);
        // The old registry was online, so false here shows that the new one starts from defaults.
        Assert.False(fresh.IsOnline);
    }
}

public class SceneLoaderTests
{
    [Fact]
    public void Load_HoldsTheSceneBehindItsLoadingScreen_UntilTheScreenWasSeen()
    {
        using var w = new KitWorld();
        w.Host.Scenes.Register("Next", s => s.CreateObject("next marker"));
        var loader = SceneLoader.Ensure(w.Host);
        loader.MinimumShowSeconds = 0.5f;
        var loaded = new List<string>();
        loader.Loaded += loaded.Add;

        // An unknown scene is refused at once: the call returns false, logs an error and starts no
        // loading.
        Assert.False(SceneLoader.LoadScene(w.Host, "Nowhere"));
        Assert.True(w.Host.MemoryLog.Contains("Nowhere", LogLevel.Error));
        Assert.False(loader.IsLoading);

        Assert.True(SceneLoader.LoadScene(w.Host, "Next"));
        Assert.True(loader.IsLoading);
        Assert.Equal("Next", loader.LoadingSceneName);
        var angle = loader.IndicatorAngle;
        w.Host.RunFrame();
        Assert.Contains(loader.LoadingText, w.Host.Gui.LastPassTexts);
        // 0.2 s at 50 frames a second: the progress has reached 0.9 and waits there.
        w.Run(0.2);
        // Eleven frames, 0.22 s, have run since the load began, less than the 0.5 s minimum, so
        // the change is still held back.
        Assert.Equal(0.9f, loader.Progress, 3);
        Assert.NotEqual(angle, loader.IndicatorAngle);
        Assert.NotEqual("Next", w.Host.Scenes.ActiveSceneName);
        Assert.True(w.Host.RunUntil(() => !loader.IsLoading, 100));
        Assert.Equal("Next", w.Host.Scenes.ActiveSceneName);
        Assert.Equal(new[] { "Next" }, loaded);
        Assert.Same(loader, SceneLoader.Instance);
        // LastPassTexts describes the last drawn pass, so one more frame must be drawn before the
        // text can be gone.
        w.Host.RunFrame();
        Assert.DoesNotContain(loader.LoadingText, w.Host.Gui.LastPassTexts);
    }
}
