namespace Engine;

/// <summary>
/// A host-wide service that takes part in the frame loop (physics, audio, UI). Hooks are called on the main loop
/// in the order systems were added.
/// </summary>
public abstract class EngineSystem : IDisposable
{
    public EngineHost Host { get; internal set; } = null!;

    /// <summary>Names of this system's hooks in a frame profile, made on first use.</summary>
    internal string[]? ProfileLabels;

    /// <summary>After input is polled, before fixed steps.</summary>
    protected virtual void OnFrameBegin() { }
    /// <summary>Once per fixed step, after every component's physics step.</summary>
    protected virtual void OnFixedStep(float dt) { }
    /// <summary>After updates and routines, before late updates.</summary>
    protected virtual void OnAfterUpdate() { }
    /// <summary>After every late update, before drawing.</summary>
    protected virtual void OnLateFrame() { }
    /// <summary>At the very end of the frame, after deferred destruction and any scene switch.</summary>
    protected virtual void OnFrameEnd() { }
    /// <summary>A scene is about to be unloaded; its objects still exist.</summary>
    protected virtual void OnSceneUnloading(Scene scene) { }
    /// <summary>A scene finished loading.</summary>
    protected virtual void OnSceneLoaded(Scene scene, LoadMode mode) { }

    public virtual void Dispose() { }

    internal void CallFrameBegin() => OnFrameBegin();
    internal void CallFixedStep(float dt) => OnFixedStep(dt);
    internal void CallAfterUpdate() => OnAfterUpdate();
    internal void CallLateFrame() => OnLateFrame();
    internal void CallFrameEnd() => OnFrameEnd();
    internal void CallSceneUnloading(Scene scene) => OnSceneUnloading(scene);
    internal void CallSceneLoaded(Scene scene, LoadMode mode) => OnSceneLoaded(scene, mode);
}
