/*
 * Registers scenes as named build functions on a headless host and checks how the host moves
 * between them. LoadNow switches at once, Load waits for the end of the frame, and LoadAsync hands
 * back an operation that advances as frames run. Unknown scene names and missing resources must
 * come back as failures the caller can test, leaving the current scene in place.
 */
using Engine;

namespace Engine.Tests.Scenes;

public class SceneLoadingTests
{
    private sealed class Marker : Component
    {
        /// <summary>
        /// Static, so the count outlives the destroyed components; a test must reset it before use.
        /// </summary>
        public static int Destroyed;
        protected override void OnDestroyed() => Destroyed++;
    }

    [Fact]
    public void BackgroundLoad_HoldsAtExactlyNinetyPercent_UntilActivationIsAllowed()
    {
        using var host = TestHost.Create();
        host.Scenes.Register("A", s => s.CreateObject("in A"));
        host.Scenes.Register("B", s => s.CreateObject("in B"));
        host.Scenes.LoadNow("A");
        var loaded = new List<(string, LoadMode)>();
        // Subscribed after A is loaded, so the list can only receive what the background load
        // raises.
        host.Scenes.SceneLoaded += (scene, mode) => loaded.Add((scene.Name, mode));

        var op = host.Scenes.LoadAsync("B");
        op.AllowSceneActivation = false;
        // Many more frames than one, to show that waiting alone never completes the load.
        for (int i = 0; i < 50; i++) host.RunFrame();

        Assert.Equal(0.9f, op.Progress);
        Assert.False(op.IsDone);
        Assert.Equal("A", host.ActiveScene.Name);
        Assert.Empty(loaded);

        op.AllowSceneActivation = true;
        // One frame is enough once activation is allowed, as the scene was already held ready.
        host.RunFrame();
        Assert.True(op.IsDone);
        Assert.Equal(1f, op.Progress);
        Assert.Equal("B", host.ActiveScene.Name);
        Assert.NotNull(host.Find("in B"));
        Assert.Null(host.Find("in A"));
        Assert.Equal(new[] { ("B", LoadMode.Single) }, loaded);
    }

    [Fact]
    public void SceneChange_DestroysSceneObjects_ButKeepsPersistentOnes()
    {
        using var host = TestHost.Create();
        Marker.Destroyed = 0;
        host.Scenes.Register("A", s =>
        {
            s.CreateObject("plain").AddComponent<Marker>();
            SceneObject.DontDestroyOnLoad(s.CreateObject("keeper"));
        });
        host.Scenes.Register("B", s => { });
        host.Scenes.LoadNow("A");
        host.RunFrame();
        host.Scenes.Load("B");
        Assert.Equal("A", host.ActiveScene.Name); // switches at the end of the frame
        host.RunFrame();
        Assert.Equal("B", host.ActiveScene.Name);
        // Just "plain" carries a Marker, so 1 means its callback ran exactly once.
        Assert.Equal(1, Marker.Destroyed);
        Assert.NotNull(host.Find("keeper"));
        Assert.Null(host.Find("plain"));
    }

    [Fact]
    public void UnknownScene_LogsAnError_AndTheCurrentSceneStays()
    {
        using var host = TestHost.Create();
        host.Scenes.Register("A", s => s.CreateObject("x"));
        host.Scenes.LoadNow("A");
        Assert.False(host.Scenes.Load("Nowhere"));
        // The failed operation still reports IsDone, so code that waits on it does not wait
        // forever; Error tells it apart from a success.
        var op = host.Scenes.LoadAsync("Nowhere");
        host.RunFrame();
        Assert.True(op.IsDone);
        Assert.NotNull(op.Error);
        Assert.Equal("A", host.ActiveScene.Name);
        Assert.True(host.MemoryLog.Contains("Nowhere", LogLevel.Error));
    }

    [Fact]
    public void MissingResource_OrOneOfAnotherKind_GivesNone()
    {
        using var host = TestHost.Create();
        host.Resources.RegisterTemplate("NCar01", s => s.CreateObject("car"));
        Assert.NotNull(host.Resources.Load<ObjectTemplate>("NCar01"));
        // The name exists, but as a template, so asking for a texture gives null instead of a
        // failed cast.
        Assert.Null(host.Resources.Load<Texture>("NCar01"));
        Assert.Null(host.Resources.Load<ObjectTemplate>("NCar99"));
        // A key that climbs out of the assets folder gives null like a missing one.
        Assert.Null(host.Resources.Load<Texture>("../../etc/passwd"));
    }
}
