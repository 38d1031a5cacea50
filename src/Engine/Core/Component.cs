using System.Collections;

namespace Engine;

/// <summary>
/// Behaviour attached to a scene object. The host calls, in this order within a frame: fixed step, first
/// activation, update, (routines), late update, GUI. Creation runs once when the object is first active with
/// the component on it; enabling and disabling each time its effective state changes; destruction once.
/// All callbacks run on the main loop.
/// </summary>
public abstract class Component
{
    private bool _enabled = true;
    /// <summary>True while the host runs this component's callbacks.</summary>
    internal bool Registered;
    // Places in the host's per-callback lists (-1: not in that list).
    private int _fixedStepSlot = -1, _updateSlot = -1, _lateUpdateSlot = -1, _guiSlot = -1;
    internal bool Created;
    internal bool Started;
    internal bool EnabledCalled;
    internal readonly Callback Overrides;

    protected Component() => Overrides = CallbackTable.For(GetType());

    internal ref int SlotFor(Callback which)
    {
        switch (which)
        {
            case Callback.FixedStep: return ref _fixedStepSlot;
            case Callback.Update: return ref _updateSlot;
            case Callback.LateUpdate: return ref _lateUpdateSlot;
            default: return ref _guiSlot;
        }
    }

    /// <summary>The owning scene object (set when added).</summary>
    public SceneObject Object
    {
        get => _object;
        internal set { _object = value; _host = value.Host; }
    }

    private SceneObject _object = null!;
    private EngineHost _host = null!;

    public Transform Transform => _object.Transform;
    public EngineHost Host => _host;
    public Clock Time => _host.Time;
    public Log Log => _host.Log;

    /// <summary>The immediate GUI, for drawing from <see cref="OnGui"/>.</summary>
    public GuiSystem Gui => _host.Gui;
    public string Name => Object.Name;

    /// <summary>True once destroyed.</summary>
    public bool IsDestroyed { get; internal set; }

    /// <summary>The component's own enabled flag.</summary>
    public bool Enabled
    {
        get => _enabled;
        set
        {
            if (_enabled == value) return;
            _enabled = value;
            if (Object == null || !Object.ActiveInHierarchy || IsDestroyed) return;
            if (value) Host.Lifecycle.Activate(this); else Host.Lifecycle.Deactivate(this);
        }
    }

    /// <summary>True when enabled on an object that is active in the hierarchy.</summary>
    public bool IsActiveAndEnabled => _enabled && !IsDestroyed && Object != null && Object.ActiveInHierarchy;

    /// <summary>Once, when the component first lives on an active object.</summary>
    protected virtual void OnCreate() { }
    /// <summary>Each time the component becomes enabled and active.</summary>
    protected virtual void OnEnabled() { }
    /// <summary>Once, before the first update (first activation).</summary>
    protected virtual void OnStart() { }
    /// <summary>Every frame while active.</summary>
    protected virtual void OnUpdate() { }
    /// <summary>Every physics step while active (fixed step).</summary>
    protected virtual void OnFixedStep() { }
    /// <summary>Every frame after routines resumed; cameras follow here.</summary>
    protected virtual void OnLateUpdate() { }
    /// <summary>The immediate-GUI pass, after the scene and the widgets are drawn.</summary>
    protected virtual void OnGui() { }
    /// <summary>Each time the component stops being enabled and active.</summary>
    protected virtual void OnDisabled() { }
    /// <summary>Once, when destroyed (only for created components).</summary>
    protected virtual void OnDestroyed() { }
    /// <summary>When a physics contact with another object begins.</summary>
    protected virtual void OnCollisionBegin(Collision collision) { }

    // The host calls the callbacks through these, so that games override them as plain protected members.
    internal void CallCreate() => OnCreate();
    internal void CallEnabled() => OnEnabled();
    internal void CallStart() => OnStart();
    internal void CallUpdate() => OnUpdate();
    internal void CallFixedStep() => OnFixedStep();
    internal void CallLateUpdate() => OnLateUpdate();
    internal void CallGui() => OnGui();
    internal void CallDisabled() => OnDisabled();
    internal void CallDestroyed() => OnDestroyed();
    internal void CallCollisionBegin(Collision collision) => OnCollisionBegin(collision);

    /// <summary>Starts a stepwise routine owned by this component; it runs now up to its first wait.</summary>
    public Routine StartRoutine(IEnumerator routine) => Host.Routines.Start(this, routine);

    /// <summary>Stops one routine of this component.</summary>
    public void StopRoutine(Routine? routine) => routine?.Stop();

    /// <summary>Stops every routine of this component.</summary>
    public void StopAllRoutines() => Host.Routines.StopAll(this);

    /// <summary>Shortcut for the owner's component look-up.</summary>
    public T? GetComponent<T>() where T : class => Object.GetComponent<T>();
    public T? GetComponentInChildren<T>(bool includeInactive = false) where T : class => Object.GetComponentInChildren<T>(includeInactive);
    public List<T> GetComponentsInChildren<T>(bool includeInactive = false) where T : class => Object.GetComponentsInChildren<T>(includeInactive);
    public T? GetComponentInParent<T>() where T : class => Object.GetComponentInParent<T>();

    /// <summary>Destroys this component at the end of the frame.</summary>
    public static void Destroy(Component? component)
    {
        if (component == null || component.IsDestroyed || component.Object == null) return;
        component.Host.Lifecycle.QueueDestroy(component);
    }

    internal void DestroyInternal()
    {
        if (IsDestroyed) return;
        Host.Lifecycle.StopCount++;
        if (Object.ActiveInHierarchy) Host.Lifecycle.Deactivate(this);
        Host.Routines.StopAll(this);
        IsDestroyed = true;
        if (Created) Host.Lifecycle.Invoke(this, static c => c.CallDestroyed());
        Object.RemoveComponentInternal(this);
    }

    public override string ToString() => $"{Object?.Name}/{GetType().Name}";
}
