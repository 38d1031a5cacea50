/*
 * Pins down when component callbacks run and how routines wait. Small nested components record
 * what happens to them, and the tests step a host frame by frame and compare the records. The host
 * uses a fixed frame time, so a number of frames equals a known span of simulated seconds. Both
 * game time, which follows the time scale, and real time, which does not, advance through those
 * frames.
 */
using System.Collections;
using Engine;

namespace Engine.Tests.Core;

public class LifecycleTests
{
    /// <summary>
    /// Appends one word per callback, so a test can compare the exact sequence and clear the list
    /// between phases.
    /// </summary>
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

    /// <summary>
    /// The frame length is fixed, so results do not depend on machine speed; the unique settings
    /// folder keeps hosts from sharing saved state.
    /// </summary>
    private static EngineHost NewHost(double frame = 0.02) =>
        new(new HostOptions { ConsoleLog = false, FixedFrameTime = frame, SettingsDirectory = Path.Combine(Path.GetTempPath(), "rg-tests", Guid.NewGuid().ToString("N")) });

    [Fact]
    public void Callbacks_RunInFrameOrder()
    {
        using var host = NewHost(0.02);
        var obj = host.ActiveScene.CreateObject("a");
        var r = obj.AddComponent<Recorder>();
        // Both callbacks run inside AddComponent, before any frame.
        Assert.Equal(new[] { "create", "enable" }, r.Calls);
        r.Calls.Clear();
        host.RunFrame();
        // The first frame has no fixed step. From the second on, a 0.02 s frame carries exactly
        // one.
        Assert.Equal(new[] { "start", "update", "late", "gui" }, r.Calls);
        r.Calls.Clear();
        host.RunFrame();
        Assert.Equal(new[] { "fixed", "update", "late", "gui" }, r.Calls);
        r.Calls.Clear();
        // Destroy only marks the object: it still gets a full frame of callbacks, and is disabled
        // and destroyed at the end of it.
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
        // The child is active itself but its parent is not, so even creation waits until the
        // parent is activated.
        var r = child.AddComponent<Recorder>();
        Assert.Empty(r.Calls);
        Assert.True(child.ActiveSelf);
        Assert.False(child.ActiveInHierarchy);
        parent.SetActive(true);
        Assert.Equal(new[] { "create", "enable" }, r.Calls);
        parent.SetActive(false);
        parent.SetActive(true);
        // Creation happens once; later toggles give only disable and enable. No start appears
        // because no frame has run.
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
        // StartRoutine runs the body at once up to its first yield.
        Assert.Equal(new[] { "begin" }, w.Log_);
        host.RunFrame();
        Assert.Equal(new[] { "begin", "frame" }, w.Log_);
        host.Time.TimeScale = 0;
        // Thirty frames make 3 s of real time but no game time, so the 1 s wait must not end.
        for (int i = 0; i < 30; i++) host.RunFrame();
        Assert.Equal(2, w.Log_.Count);
        host.Time.TimeScale = 1;
        // Eleven frames give 1.1 s, one frame more than the wait needs, to allow for rounding.
        for (int i = 0; i < 11; i++) host.RunFrame();
        Assert.Contains("seconds", w.Log_);
        host.Time.TimeScale = 0;
        // With the scale at zero, 0.6 s of frames still completes the 0.5 s real wait.
        for (int i = 0; i < 6; i++) host.RunFrame();
        Assert.Contains("real", w.Log_);
    }

    private sealed class SharedWaiter : Component
    {
        public float? DoneAt;
        public IEnumerator Body(Wait wait)
        {
            yield return wait;
            DoneAt = Time.GameTime;
        }
    }

    [Theory]
    [InlineData(false)]
    [InlineData(true)]
    public void Routine_SharedWaitObject_EachRoutineWaitsItsOwnTime(bool realTime)
    {
        // Games keep one wait object and yield it from several routines; the later start must not move the first one's end.
        using var host = NewHost(0.1);
        Wait wait = realTime ? new WaitForRealSeconds(1f) : new WaitForSeconds(1f);
        var first = host.ActiveScene.CreateObject("a").AddComponent<SharedWaiter>();
        var second = host.ActiveScene.CreateObject("b").AddComponent<SharedWaiter>();
        first.StartRoutine(first.Body(wait));
        // The first routine is due at 1.0 s and the second, started after 0.5 s, at 1.5 s. The
        // checks at 1.1 s and 1.6 s fall just past each end, so a deadline kept in the shared
        // object would fail the first check.
        for (int i = 0; i < 5; i++) host.RunFrame();
        second.StartRoutine(second.Body(wait));
        for (int i = 0; i < 6; i++) host.RunFrame();
        Assert.NotNull(first.DoneAt);
        Assert.Null(second.DoneAt);
        for (int i = 0; i < 5; i++) host.RunFrame();
        Assert.NotNull(second.DoneAt);
        // The ends lie 0.5 s apart; 0.4 leaves one frame of slack.
        Assert.True(second.DoneAt > first.DoneAt + 0.4f);
    }

    private sealed class FailingWaiter : Component
    {
        public bool After;
        public int LateUpdates;
        public IEnumerator Body()
        {
            yield return new WaitUntil(() => throw new InvalidOperationException("broken condition"));
            After = true;
        }
        protected override void OnLateUpdate() => LateUpdates++;
    }

    [Fact]
    public void Routine_ConditionThatThrows_StopsTheRoutineAndTheFrameGoesOn()
    {
        using var host = NewHost();
        var w = host.ActiveScene.CreateObject("w").AddComponent<FailingWaiter>();
        w.StartRoutine(w.Body());
        host.RunFrame();
        host.RunFrame();
        // Reaching late update in both frames shows that the exception did not cut the frame
        // short.
        Assert.Equal(2, w.LateUpdates);
        Assert.False(w.After);
        Assert.Equal(0, host.Routines.Count);
        Assert.True(host.MemoryLog.Contains("broken condition", LogLevel.Error));
    }
}
