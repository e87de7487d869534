/*
 * Takes components from attachment through creation, enabling, start and per-frame hooks to
 * destruction. Add creates a component at once on an active object, or leaves it to EndBuild while
 * a build is open; creation puts it in the update lists its hook mask asks for and in the pending
 * starts. The update passes skip a component until RunStarts has marked it started. Destruction
 * only flags objects and components, and CompactIfNeeded later drops them from the lists, so it
 * must not run inside an update pass, which walks those lists by index.
 */
namespace Zest.Engine;

/// <summary>
/// Keeps the engine's objects and components and calls their hooks. Every hook call is guarded:
/// a failure is logged with its trace and ends only that call.
/// </summary>
internal sealed class ComponentLifecycle
{
    private readonly Engine _engine;
    private readonly ComponentHookCache _hookCache = new();
    private readonly List<GameObject> _objects = new();
    private readonly List<Component> _pendingStart = new();
    private readonly List<Component> _updaters = new();
    private readonly List<Component> _lateUpdaters = new();
    private readonly List<Component> _fixedUpdaters = new();
    private readonly List<Component> _deferredCreate = new();
    private readonly List<Component> _startBuffer = new();
    private int _buildDepth;
    private bool _needsCompaction;

    public ComponentLifecycle(Engine engine) => _engine = engine;

    public IReadOnlyList<GameObject> Objects => _objects;

    public void Register(GameObject gameObject) => _objects.Add(gameObject);

    public Component Add(GameObject gameObject, Component component)
    {
        if (gameObject.IsDestroyed) throw new InvalidOperationException($"'{gameObject.Name}' is destroyed.");
        if (component.GameObject is not null) throw new InvalidOperationException("The component already belongs to an object.");
        component.GameObject = gameObject;
        // Must be set before Create, which reads the mask to choose the update lists.
        component.Hooks = _hookCache.For(component.GetType());
        gameObject.AttachComponent(component);
        if (_buildDepth > 0) _deferredCreate.Add(component);
        else if (gameObject.ActiveInHierarchy) Create(component);
        return component;
    }

    /// <summary>Defers created/enabled hooks until the outermost build ends, so builders can set fields first.</summary>
    public void BeginBuild() => _buildDepth++;

    public void EndBuild()
    {
        // Nested builds only count down: from depth 2 the inner call returns, and the outer one
        // flushes.
        if (--_buildDepth > 0) return;
        // Hooks run below can add components or open another build, so the batch is copied and the
        // list emptied first.
        var batch = _deferredCreate.ToArray();
        _deferredCreate.Clear();
        foreach (var c in batch)
        {
            // Components on inactive objects are passed over here; ActiveChanged creates them when
            // the object is activated.
            if (!c.IsDestroyed && !c.IsCreated && c.GameObject.ActiveInHierarchy) Create(c);
        }
    }

    public void Enable(Component c)
    {
        if (c.EnabledHookCalled) return;
        // Set before the hook runs, so a nested call cannot run it twice, and a hook that throws
        // is still paired with a later OnDisabled.
        c.EnabledHookCalled = true;
        Guard(c, "OnEnabled", static x => x.OnEnabled());
    }

    public void Disable(Component c)
    {
        if (!c.EnabledHookCalled) return;
        c.EnabledHookCalled = false;
        Guard(c, "OnDisabled", static x => x.OnDisabled());
    }

    public void ActiveChanged(GameObject gameObject, bool active)
    {
        // Iterates a copy because the hooks may attach or detach components.
        foreach (var c in gameObject.Components.ToArray())
        {
            if (c.IsDestroyed) continue;
            if (active)
            {
                if (!c.IsCreated)
                {
                    if (_buildDepth == 0) Create(c);
                }
                else if (c.Enabled) Enable(c);
            }
            else
            {
                if (c.IsCreated && c.Enabled) Disable(c);
                // Sequences end on deactivation even for a disabled component; scheduled calls are
                // not cancelled here.
                _engine.Sequences.StopAll(c);
            }
        }
    }

    /// <summary>An object got a new parent: physics bodies and colliders below it follow.</summary>
    public void RootsChanged(GameObject gameObject) => _engine.Physics.Registry.HierarchyChanged(gameObject);

    public void RunStarts()
    {
        if (_pendingStart.Count == 0) return;
        _startBuffer.Clear();
        // Ready components move to a buffer before any hook runs, so one created by an OnStart
        // waits for the next call. Inactive or disabled ones stay pending. The i-- after RemoveAt
        // keeps the entry that slid into the gap from being skipped.
        for (var i = 0; i < _pendingStart.Count; i++)
        {
            var c = _pendingStart[i];
            if (c.IsDestroyed) { _pendingStart.RemoveAt(i--); continue; }
            if (!c.IsActiveAndEnabled) continue;
            _startBuffer.Add(c);
            _pendingStart.RemoveAt(i--);
        }
        foreach (var c in _startBuffer)
        {
            if (c.IsDestroyed) continue;
            // An earlier start hook may have disabled this one; it starts once enabled again.
            if (!c.IsActiveAndEnabled)
            {
                _pendingStart.Add(c);
                continue;
            }
            // Set even when OnStart is not overridden or throws, since the update passes require
            // it.
            c.IsStarted = true;
            if ((c.Hooks & ComponentHooks.Start) != 0) Guard(c, "OnStart", static x => x.OnStart());
        }
        _startBuffer.Clear();
    }

    public void RunUpdates()
    {
        var list = _updaters;
        // The count is fixed up front, so components appended by a hook wait for the next pass.
        // Those destroyed meanwhile stay in the list and fail the check below.
        var count = list.Count;
        for (var i = 0; i < count; i++)
        {
            var c = list[i];
            if (!c.IsStarted || !c.IsActiveAndEnabled) continue;
            try { c.OnUpdate(); }
            catch (Exception e) { LogFailure(c, "OnUpdate", e); }
        }
    }

    public void RunLateUpdates()
    {
        var list = _lateUpdaters;
        var count = list.Count;
        for (var i = 0; i < count; i++)
        {
            var c = list[i];
            if (!c.IsStarted || !c.IsActiveAndEnabled) continue;
            try { c.OnLateUpdate(); }
            catch (Exception e) { LogFailure(c, "OnLateUpdate", e); }
        }
    }

    public void RunFixedUpdates()
    {
        var list = _fixedUpdaters;
        var count = list.Count;
        for (var i = 0; i < count; i++)
        {
            var c = list[i];
            if (!c.IsStarted || !c.IsActiveAndEnabled) continue;
            try { c.OnFixedUpdate(); }
            catch (Exception e) { LogFailure(c, "OnFixedUpdate", e); }
        }
    }

    /// <summary>Removes an object and its children now: disabled and destroyed hooks, then out of every list.</summary>
    public void DestroyNow(GameObject gameObject)
    {
        if (gameObject.IsDestroyed) return;
        // Children go first, from a copy, because each one detaches from this transform as it is
        // destroyed.
        foreach (var child in gameObject.Transform.Children.ToArray()) DestroyNow(child.GameObject);
        foreach (var c in gameObject.Components.ToArray()) DestroyComponentNow(c, detach: false);
        gameObject.IsDestroyed = true;
        gameObject.Transform.DetachFromParentForDestroy();
        _needsCompaction = true;
    }

    public void DestroyComponentNow(Component c, bool detach = true)
    {
        if (c.IsDestroyed) return;
        // A component that was never created gets neither a disabled nor a destroyed hook.
        if (c.IsCreated)
        {
            if (c.EnabledHookCalled) Disable(c);
            Guard(c, "OnDestroyed", static x => x.OnDestroyed());
        }
        c.IsDestroyed = true;
        // Comes after the hooks, so sequences and calls they started are ended too.
        _engine.Sequences.StopAll(c);
        _engine.Scheduler.Cancel(c, null);
        if (detach) c.GameObject.DetachComponent(c);
        _needsCompaction = true;
    }

    public void CompactIfNeeded()
    {
        if (!_needsCompaction) return;
        _needsCompaction = false;
        _objects.RemoveAll(static o => o.IsDestroyed);
        _updaters.RemoveAll(static c => c.IsDestroyed);
        _lateUpdaters.RemoveAll(static c => c.IsDestroyed);
        _fixedUpdaters.RemoveAll(static c => c.IsDestroyed);
        _pendingStart.RemoveAll(static c => c.IsDestroyed);
    }

    public void Guard(Component c, string hook, Action<Component> call)
    {
        // The scope covers both the hook and the logging of its failure, and is disposed on
        // return.
        using var scope = _engine.Context.Enter();
        try { call(c); }
        catch (Exception e) { LogFailure(c, hook, e); }
    }

    public void LogFailure(Component c, string hook, Exception e) =>
        _engine.Log.Error($"Unhandled failure in {hook} of {c}: {e.Message}", e);

    private void Create(Component c)
    {
        // Set before OnCreated, so changing Enabled inside that hook already takes effect.
        c.IsCreated = true;
        if ((c.Hooks & ComponentHooks.Update) != 0) _updaters.Add(c);
        if ((c.Hooks & ComponentHooks.LateUpdate) != 0) _lateUpdaters.Add(c);
        if ((c.Hooks & ComponentHooks.FixedUpdate) != 0) _fixedUpdaters.Add(c);
        _pendingStart.Add(c);
        Guard(c, "OnCreated", static x => x.OnCreated());
        // Checked again because OnCreated may have destroyed or disabled the component, or
        // deactivated its object.
        if (!c.IsDestroyed && c.Enabled && c.GameObject.ActiveInHierarchy) Enable(c);
    }
}
