using System.Collections;
using Engine;

namespace Engine.Tests.Core;

public class LifecycleTests
{
    private sealed class Recorder : Component
    {
        public readonly List<string> Calls = new();
        public string Id = "";
        private void Rec(string what) => Calls.Add(Id + what);
        protected override void OnCreate() => Rec("create");
        protected override void OnEnabled() => Rec("enable");
        protected override void OnStart() => Rec("start");
        protected override void OnUpdate() => Rec("update");
        protected override void OnFixedStep() => Rec("fixed");
        protected override void OnLateUpdate() => Rec("late");
        protected override void OnGui() => Rec("gui");
        protected override void OnDisabled() => Rec("disable");
        protected override void OnDestroyed() => Rec("destroy");
    }

    private static EngineHost NewHost(double frame = 0.02) =>
        new(new HostOptions { ConsoleLog = false, FixedFrameTime = frame, SettingsDirectory = Path.Combine(Path.GetTempPath(), "rg-tests", Guid.NewGuid().ToString("N")) });

    [Fact]
    public void Callbacks_RunInFrameOrder()
    {
        using var host = NewHost(0.02);
        var obj = host.ActiveScene.CreateObject("a");
        var r = obj.AddComponent<Recorder>();
        Assert.Equal(new[] { "create", "enable" }, r.Calls);
        r.Calls.Clear();
        host.RunFrame();
        Assert.Equal(new[] { "start", "update", "late", "gui" }, r.Calls);
        r.Calls.Clear();
        host.RunFrame();
        Assert.Equal(new[] { "fixed", "update", "late", "gui" }, r.Calls);
        r.Calls.Clear();
        SceneObject.Destroy(obj);
        Assert.False(obj.IsDestroyed);
        host.RunFrame();
        Assert.True(obj.IsDestroyed);
        Assert.Equal(new[] { "fixed", "update", "late", "gui", "disable", "destroy" }, r.Calls);
    }

    [Fact]
    public void InactiveParent_DefersCreationUntilActivated()
    {
        using var host = NewHost();
        var parent = host.ActiveScene.CreateObject("p");
        parent.SetActive(false);
        var child = SceneObject.Create("c", parent);
        var r = child.AddComponent<Recorder>();
        Assert.Empty(r.Calls);
        Assert.True(child.ActiveSelf);
        Assert.False(child.ActiveInHierarchy);
        parent.SetActive(true);
        Assert.Equal(new[] { "create", "enable" }, r.Calls);
        parent.SetActive(false);
        parent.SetActive(true);
        Assert.Equal(new[] { "create", "enable", "disable", "enable" }, r.Calls);
    }

    private sealed class Waiter : Component
    {
        public readonly List<string> Log_ = new();
        public IEnumerator Body()
        {
            Log_.Add("begin");
            yield return null;
            Log_.Add("frame");
            yield return new WaitForSeconds(1f);
            Log_.Add("seconds");
            yield return new WaitForRealSeconds(0.5f);
            Log_.Add("real");
        }
    }

    [Fact]
    public void Routine_GameSecondsStandStillWhilePaused_RealSecondsDoNot()
    {
        using var host = NewHost(0.1);
        var w = host.ActiveScene.CreateObject("w").AddComponent<Waiter>();
        w.StartRoutine(w.Body());
        Assert.Equal(new[] { "begin" }, w.Log_);
        host.RunFrame();
        Assert.Equal(new[] { "begin", "frame" }, w.Log_);
        host.Time.TimeScale = 0;
        for (int i = 0; i < 30; i++) host.RunFrame();
        Assert.Equal(2, w.Log_.Count);
        host.Time.TimeScale = 1;
        for (int i = 0; i < 11; i++) host.RunFrame();
        Assert.Contains("seconds", w.Log_);
        host.Time.TimeScale = 0;
        for (int i = 0; i < 6; i++) host.RunFrame();
        Assert.Contains("real", w.Log_);
    }
}
