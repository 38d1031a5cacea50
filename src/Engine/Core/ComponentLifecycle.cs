namespace Engine;

/// <summary>
/// The host's book of live components: which receive which per-frame callback (in activation order), which
/// wait for their first activation, and which objects and components wait for their destruction at the end
/// of the frame. Creation, enabling, disabling and destruction callbacks are called from here.
/// </summary>
internal sealed class ComponentLifecycle
{
    private readonly EngineHost _host;

    // Live components by the per-frame callback they override, each list in activation order; a component that
    // stops leaves a hole that the end of the frame closes, so passes never shift the lists under themselves.
    private readonly CallbackList _fixedSteps = new(Callback.FixedStep);
    private readonly CallbackList _updates = new(Callback.Update);
    private readonly CallbackList _lateUpdates = new(Callback.LateUpdate);
    private readonly CallbackList _guis = new(Callback.Gui);
    private readonly CallbackList[] _callbackLists;
    private readonly List<Component> _toStart = new();
    private List<SceneObject> _destroyQueue = new();
    private List<Component> _componentDestroyQueue = new();
    private List<SceneObject> _destroying = new();
    private List<Component> _componentsDestroying = new();
    private readonly List<(SceneObject obj, float at)> _delayedDestroy = new();

    public ComponentLifecycle(EngineHost host)
    {
        _host = host;
        _callbackLists = new[] { _fixedSteps, _updates, _lateUpdates, _guis };
    }

    /// <summary>Number of live components that receive callbacks.</summary>
    public int ActiveCount { get; private set; }

    /// <summary>
    /// Counts the times a component may have stopped being active and enabled (deactivations and destructions,
    /// even of components that never ran), so that routines look at their owners only after one.
    /// </summary>
    public int StopCount;

    public void RunFixedSteps() => RunCallbacks(_fixedSteps);
    public void RunUpdates() => RunCallbacks(_updates);
    public void RunLateUpdates() => RunCallbacks(_lateUpdates);
    public void RunGuis() => RunCallbacks(_guis);

    /// <summary>First activation of the components that became active since the last pass.</summary>
    public void RunStarts()
    {
        // Components made active during a start are started in the same pass.
        for (int i = 0; i < _toStart.Count; i++)
        {
            var c = _toStart[i];
            if (c.Started || c.IsDestroyed || !c.IsActiveAndEnabled) continue;
            c.Started = true;
            Invoke(c, static x => x.CallStart());
        }
        // Components that stopped before their first activation leave too; activating them again brings them back.
        if (_toStart.Count > 0) _toStart.RemoveAll(static c => c.Started || c.IsDestroyed || !c.Registered);
    }

    /// <summary>
    /// Calls one callback on every started, active component that overrides it, in activation order. An exception
    /// is logged with the component's name and the loop goes on with the next component.
    /// </summary>
    private void RunCallbacks(CallbackList list)
    {
        var items = list.Items;
        var which = list.Which;
        int i = 0;
        while (i < items.Count)
        {
            Component? c = null;
            try
            {
                for (; i < items.Count; i++)
                {
                    c = items[i];
                    if (c == null || !c.Started) continue;
                    switch (which)
                    {
                        case Callback.Update: c.CallUpdate(); break;
                        case Callback.LateUpdate: c.CallLateUpdate(); break;
                        case Callback.FixedStep: c.CallFixedStep(); break;
                        case Callback.Gui: c.CallGui(); break;
                    }
                }
            }
            catch (Exception e)
            {
                _host.Log.Error($"{c?.GetType().Name} on '{c?.Object?.Name}': {e}");
                i++;
            }
        }
    }

    /// <summary>End of frame: destroys what is due, then closes the holes of the callback lists.</summary>
    public void EndFrame()
    {
        if (_delayedDestroy.Count > 0)
        {
            for (int i = _delayedDestroy.Count - 1; i >= 0; i--)
            {
                if (_delayedDestroy[i].at <= _host.Time.GameTime)
                {
                    var obj = _delayedDestroy[i].obj;
                    _delayedDestroy.RemoveAt(i);
                    SceneObject.Destroy(obj);
                }
            }
        }
        // Destruction callbacks may queue more: each round works on what was queued before it began.
        while (_destroyQueue.Count > 0 || _componentDestroyQueue.Count > 0)
        {
            (_destroyQueue, _destroying) = (_destroying, _destroyQueue);
            foreach (var o in _destroying) o.DestroyNow();
            _destroying.Clear();
            (_componentDestroyQueue, _componentsDestroying) = (_componentsDestroying, _componentDestroyQueue);
            foreach (var c in _componentsDestroying) c.DestroyInternal();
            _componentsDestroying.Clear();
        }
    }

    /// <summary>Closes the holes that stopped components left in the callback lists.</summary>
    public void CompactLists()
    {
        foreach (var list in _callbackLists) list.Compact();
    }

    public void Activate(Component c)
    {
        if (c.IsDestroyed) return;
        if (!c.Created)
        {
            c.Created = true;
            Invoke(c, static x => x.CallCreate());
            // The creation callback may have disabled or destroyed it.
            if (c.IsDestroyed || !c.Object.ActiveInHierarchy) return;
        }
        if (!c.Enabled || c.Registered) return;
        c.Registered = true;
        ActiveCount++;
        foreach (var list in _callbackLists)
            if ((c.Overrides & list.Which) != 0) list.Add(c);
        if (!c.Started) _toStart.Add(c);
        c.EnabledCalled = true;
        Invoke(c, static x => x.CallEnabled());
    }

    public void Deactivate(Component c)
    {
        StopCount++;
        if (!c.Registered) return;
        c.Registered = false;
        ActiveCount--;
        foreach (var list in _callbackLists)
            if ((c.Overrides & list.Which) != 0) list.Remove(c);
        _host.Routines.StopAll(c);
        if (c.EnabledCalled)
        {
            c.EnabledCalled = false;
            Invoke(c, static x => x.CallDisabled());
        }
    }

    public void QueueDestroy(SceneObject obj)
    {
        obj.PendingDestroy = true;
        _destroyQueue.Add(obj);
    }

    public void QueueDestroy(SceneObject obj, float delay) => _delayedDestroy.Add((obj, _host.Time.GameTime + delay));

    public void QueueDestroy(Component c) => _componentDestroyQueue.Add(c);

    /// <summary>A scene change: delayed destructions of objects that go with the old scenes are dropped.</summary>
    public void DropDelayedDestroysOutsidePersistent() => _delayedDestroy.RemoveAll(d => !d.obj.Scene.IsPersistent);

    /// <summary>Calls a component callback; an exception is logged with the component's name and the loop goes on.</summary>
    public void Invoke(Component c, Action<Component> callback)
    {
        try { callback(c); }
        catch (Exception e) { _host.Log.Error($"{c.GetType().Name} on '{c.Object?.Name}': {e}"); }
    }

    /// <summary>The live components that override one callback, in activation order, with holes where some stopped.</summary>
    private sealed class CallbackList
    {
        public readonly Callback Which;
        public readonly List<Component?> Items = new();
        private int _holes;

        public CallbackList(Callback which) => Which = which;

        public void Add(Component c)
        {
            c.SlotFor(Which) = Items.Count;
            Items.Add(c);
        }

        public void Remove(Component c)
        {
            ref var slot = ref c.SlotFor(Which);
            if (slot < 0) return;
            Items[slot] = null;
            slot = -1;
            _holes++;
        }

        public void Compact()
        {
            if (_holes == 0) return;
            int write = 0;
            for (int i = 0; i < Items.Count; i++)
            {
                var c = Items[i];
                if (c == null) continue;
                c.SlotFor(Which) = write;
                Items[write++] = c;
            }
            Items.RemoveRange(write, Items.Count - write);
            _holes = 0;
        }
    }
}
