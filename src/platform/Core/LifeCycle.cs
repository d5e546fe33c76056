/*
 * Tracks per component whether Awake, OnEnable and Start have run, and keeps that in step with the
 * state of its object. Changes arrive through static methods that find the host's instance and
 * either sync at once or, inside a batch, queue the object for EndBatch. Syncing goes through
 * Activate and Deactivate, which also maintain the per-frame lists and the start queue; RunStarts
 * and RunDestroys drain their queues when called. Hooks can call back into this class, so the
 * awake, enabled and started flags change before their hook runs, and queues are swapped before
 * they are walked.
 */
using PebbleTown.Platform.Diagnostics;
using PebbleTown.Platform.Hosting;

namespace PebbleTown.Platform.Core;

/// <summary>
/// Brings components in line with their objects (Awake, OnEnable, OnDisable), runs Start and the
/// per-frame hooks, and carries out destruction. One per host.
/// </summary>
internal sealed class LifeCycle
{
    /// <summary>
    /// Ids are unique, so no two components tie and List.Sort, which is not stable, still gives one
    /// fixed order.
    /// </summary>
    private static readonly Comparison<Component> ById = static (a, b) => a.InstanceId.CompareTo(b.InstanceId);
    private static readonly IComparer<Component> ByIdComparer = Comparer<Component>.Create(ById);

    private readonly GameHost _host;
    /// <summary>
    /// Swapped with its work list before a drain, so a hook that enables more components adds to
    /// the other list, not the one being walked. The destroy queue works the same way.
    /// </summary>
    private List<Component> _startQueue = new();
    private List<Component> _startWork = new();
    private List<EngineObject> _destroyQueue = new();
    private List<EngineObject> _destroyWork = new();
    /// <summary>
    /// Due is in the host's scaled time, so a time scale of 0 holds these entries back.
    /// </summary>
    private readonly List<(EngineObject Target, double Due)> _delayed = new();
    private List<GameObject> _batch = new();
    private List<GameObject> _batchWork = new();
    /// <summary>
    /// A stack rather than one shared list: a hook run during a subtree walk can start another
    /// walk, which needs its own list.
    /// </summary>
    private readonly Stack<List<GameObject>> _listPool = new();
    private int _batchDepth;

    public readonly OrderedComponentList Updates = new(FrameHook.Update);
    public readonly OrderedComponentList LateUpdates = new(FrameHook.LateUpdate);
    public readonly OrderedComponentList FixedUpdates = new(FrameHook.FixedUpdate);

    public LifeCycle(GameHost host) => _host = host;

    public bool Batching => _batchDepth > 0;

    // ---- entry points from objects and components ----

    /// <summary>The object's active state, parent or scene changed: refresh flags, then hooks.</summary>
    public static void HierarchyChanged(GameObject root)
    {
        // Done even inside a batch or without a host, so ActiveInHierarchy is right immediately;
        // only the hooks wait.
        root.RefreshActiveInHierarchy();
        var lc = root.Host?.LifeCycle;
        if (lc == null) return;
        if (lc._batchDepth > 0)
        {
            lc.AddToBatch(root);
            return;
        }
        lc.SyncSubtree(root);
    }

    public static void ComponentAdded(Component c)
    {
        var go = c._gameObject;
        var lc = go.Host?.LifeCycle;
        if (lc == null) return;
        if (lc._batchDepth > 0)
        {
            lc.AddToBatch(go);
            return;
        }
        // On a running object only the new component needs its hooks. Otherwise the whole object
        // is synced if it now qualifies to run.
        if (go._running) lc.Activate(c);
        else if (ShouldRun(go)) lc.SyncObject(go);
    }

    /// <summary>
    /// Enabling on an object that is not running calls no hook here; SyncObject activates the
    /// component once the object runs.
    /// </summary>
    public static void EnabledChanged(Behaviour b)
    {
        var go = b._gameObject;
        var lc = go?.Host?.LifeCycle;
        if (lc == null || b._destroyed) return;
        if (b.Enabled)
        {
            if (go!._running) lc.Activate(b);
        }
        else
        {
            lc.Deactivate(b);
        }
    }

    /// <summary>
    /// The scene pattern also fails for null, which keeps templates from running. _destroying stops
    /// hooks from restarting an object that is being torn down.
    /// </summary>
    private static bool ShouldRun(GameObject go) =>
        go._activeInHierarchy && !go._destroyed && !go._destroying && go._scene is { IsLoaded: true };

    // ---- batches: Awake/OnEnable wait until a whole tree or scene is built ----

    public void BeginBatch() => _batchDepth++;

    public void EndBatch()
    {
        if (_batchDepth == 0) return;
        // Batches nest: with two open, the first EndBatch only lowers the depth to 1 and the
        // second does the work.
        if (--_batchDepth > 0) return;
        int rounds = 0;
        // The cap ends the loop even if hooks keep queueing; whatever is left stays in _batch for
        // a later EndBatch.
        while (_batch.Count > 0 && rounds++ < 100)
        {
            (_batch, _batchWork) = (_batchWork, _batch);
            // Cleared before any hook runs, so a hook can queue the same object again.
            foreach (var go in _batchWork) go._batched = false;
            for (int i = 0; i < _batchWork.Count; i++)
            {
                var go = _batchWork[i];
                if (!go._destroyed) SyncSubtree(go);
            }
            _batchWork.Clear();
        }
    }

    private void AddToBatch(GameObject go)
    {
        if (go._batched) return;
        go._batched = true;
        _batch.Add(go);
    }

    // ---- bringing objects in line ----

    private void SyncSubtree(GameObject root)
    {
        var list = RentList();
        try
        {
            // Walks a snapshot, parents before children, because hooks may reparent or destroy
            // objects on the way; hence the check on each item.
            root.CollectSubtree(list);
            for (int i = 0; i < list.Count; i++)
            {
                var go = list[i];
                if (!go._destroyed) SyncObject(go);
            }
        }
        finally
        {
            ReturnList(list);
        }
    }

    private void SyncObject(GameObject go)
    {
        var comps = go._components;
        if (ShouldRun(go))
        {
            // Set before the hooks, so a component added by an Awake outside a batch is activated
            // at once by ComponentAdded; the loop then reaches it and finds nothing to do. The
            // loop stops early if a hook stops the object.
            go._running = true;
            for (int i = 0; i < comps.Count && go._running; i++) Activate(comps[i]);
        }
        else if (go._running)
        {
            go._running = false;
            for (int i = 0; i < comps.Count; i++) Deactivate(comps[i]);
            // A second pass, so OnObjectStopped is called only after the whole object has been
            // through Deactivate.
            for (int i = 0; i < comps.Count; i++) comps[i].OnObjectStopped();
        }
    }

    private void Activate(Component c)
    {
        if (c._destroyed) return;
        var go = c._gameObject;
        if (!c._awoken)
        {
            // Set first, so re-entry from Awake cannot run it twice. Awake does not depend on
            // WantsEnabled; only the enable step below does.
            c._awoken = true;
            c.InvokeAwake();
            // Awake may have stopped the object or destroyed the component. If the object runs
            // again later, Activate goes straight to the enable step.
            if (!go._running || c._destroyed) return;
        }
        if (!c._enabledCalled && c.WantsEnabled)
        {
            c._enabledCalled = true;
            Register(c);
            c.InvokeOnEnable();
        }
    }

    private void Deactivate(Component c)
    {
        if (!c._enabledCalled) return;
        c._enabledCalled = false;
        Unregister(c);
        c.InvokeOnDisable();
    }

    private void Register(Component c)
    {
        var info = c._info;
        if (info.HasUpdate) Updates.Add(c);
        if (info.HasLateUpdate) LateUpdates.Add(c);
        if (info.HasFixedUpdate) FixedUpdates.Add(c);
        if (c._started) return;
        if (!info.NeedsStart)
        {
            c._started = true;
        }
        else if (!c._startQueued)
        {
            c._startQueued = true;
            _startQueue.Add(c);
        }
    }

    /// <summary>
    /// Leaves any start queue entry in place. RunStarts skips it while the component is disabled,
    /// and if it is enabled again before then, _startQueued prevents a second entry.
    /// </summary>
    private void Unregister(Component c)
    {
        var info = c._info;
        if (info.HasUpdate) Updates.Remove(c);
        if (info.HasLateUpdate) LateUpdates.Remove(c);
        if (info.HasFixedUpdate) FixedUpdates.Remove(c);
    }

    // ---- frame phases ----

    /// <summary>Start for every component enabled since the last call, in ascending id.</summary>
    public void RunStarts()
    {
        int rounds = 0;
        // Components enabled by a Start get theirs in the next round of the same call; after 16
        // rounds the rest wait for the next call. Id order holds only within a round: if the Start
        // of 9 enables 5, then 5 starts after 9.
        while (_startQueue.Count > 0 && rounds++ < 16)
        {
            (_startQueue, _startWork) = (_startWork, _startQueue);
            if (_startWork.Count > 1) _startWork.Sort(ByIdComparer);
            for (int i = 0; i < _startWork.Count; i++)
            {
                var c = _startWork[i];
                c._startQueued = false;
                if (c._started || !c._enabledCalled || !c.IsAlive || IsDoomed(c)) continue;
                c._started = true;
                c.InvokeStart();
            }
            _startWork.Clear();
        }
    }

    /// <summary>Destroy was called on it or an ancestor: it goes at the end of this frame, so it never starts.</summary>
    private static bool IsDoomed(Component c)
    {
        if (c._destroyPending) return true;
        // Destroy flags only its target, not the subtree, so the ancestors have to be checked.
        for (var t = c._gameObject.Transform; t != null; t = t._parent)
        {
            if (t._gameObject._destroyPending) return true;
        }
        return false;
    }

    // ---- destruction ----

    public void Destroy(EngineObject target, float delaySeconds)
    {
        if (delaySeconds > 0)
        {
            // Not marked pending, so the target keeps running and can still start. Called at 10.0
            // with a delay of 0.5, it is queued by the first RunDestroys that reads 10.5 or later.
            _delayed.Add((target, _host.Time.TimeSinceStartAsDouble + delaySeconds));
            return;
        }
        switch (target)
        {
            case GameObject go:
                if (go._destroyed || go._destroyPending) return;
                go._destroyPending = true;
                break;
            case Component c:
                if (c._destroyed || c._destroyPending) return;
                c._destroyPending = true;
                break;
        }
        _destroyQueue.Add(target);
    }

    /// <summary>End of frame: delayed destroys that are due, then every pending one.</summary>
    public void RunDestroys()
    {
        if (_delayed.Count > 0)
        {
            double now = _host.Time.TimeSinceStartAsDouble;
            int write = 0;
            // Compacts in place, keeping the order. With dues 1, 5, 2 and now at 2, the 5 moves to
            // index 0 and the last two slots are cut. Destroy only queues here, so no hook can
            // change the list meanwhile.
            for (int i = 0; i < _delayed.Count; i++)
            {
                var d = _delayed[i];
                if (d.Due <= now) Destroy(d.Target, 0);
                else _delayed[write++] = d;
            }
            _delayed.RemoveRange(write, _delayed.Count - write);
        }
        int rounds = 0;
        // An OnDestroy that calls Destroy is served in the next round; past 16 rounds the rest
        // stay queued for the next call.
        while (_destroyQueue.Count > 0 && rounds++ < 16)
        {
            (_destroyQueue, _destroyWork) = (_destroyWork, _destroyQueue);
            for (int i = 0; i < _destroyWork.Count; i++) DestroyNow(_destroyWork[i]);
            _destroyWork.Clear();
        }
    }

    public static void DestroyNow(EngineObject target)
    {
        switch (target)
        {
            case GameObject go:
                DestroyObjectNow(go);
                break;
            // Tested before Component, because a Transform is a Component too.
            case Transform t:
                Log.Error($"the Transform of '{t.Name}' cannot be destroyed on its own; destroy its GameObject");
                break;
            case Component c:
                DestroyComponentNow(c);
                break;
        }
    }

    private static void DestroyObjectNow(GameObject root)
    {
        if (root._destroyed || root._destroying) return;
        var lc = root.Host?.LifeCycle;
        var list = lc?.RentList() ?? new List<GameObject>();
        try
        {
            root.CollectSubtree(list);
            // The whole subtree is marked before any hook runs, so a hook cannot restart these
            // objects or add live components to them, and a nested destroy of one of them returns
            // at the check above.
            foreach (var go in list) go._destroying = true;
            foreach (var go in list)
            {
                if (!go._running) continue;
                go._running = false;
                var comps = go._components;
                for (int i = 0; i < comps.Count; i++) lc?.Deactivate(comps[i]);
                for (int i = 0; i < comps.Count; i++) comps[i].OnObjectStopped();
            }
            // A separate pass, so OnDisable has run across the subtree before the first OnDestroy,
            // while the objects still report IsAlive. Components that never awoke get no
            // OnDestroy.
            foreach (var go in list)
            {
                var comps = go._components;
                for (int i = 0; i < comps.Count; i++)
                {
                    var c = comps[i];
                    if (c._awoken && !c._destroyed) c.InvokeOnDestroy();
                }
            }
            foreach (var go in list)
            {
                go._destroyed = true;
                foreach (var c in go._components)
                {
                    if (c._destroyed) continue;
                    c._destroyed = true;
                    c.OnDestroyedInternal();
                }
            }
            root.Transform.DetachForDestroy();
        }
        finally
        {
            lc?.ReturnList(list);
        }
    }

    private static void DestroyComponentNow(Component c)
    {
        if (c._destroyed) return;
        var go = c._gameObject;
        // Never attached to an object, so there are no hooks to run and no list to leave.
        if (go == null)
        {
            c._destroyed = true;
            return;
        }
        go.Host?.LifeCycle.Deactivate(c);
        c.OnObjectStopped();
        if (c._awoken) c.InvokeOnDestroy();
        // Set after OnDestroy, so the component still counts as alive and can be found by
        // GetComponent during that hook.
        c._destroyed = true;
        c.OnDestroyedInternal();
        go._components.Remove(c);
    }

    // ---- application messages ----

    public void Broadcast(bool quit, bool paused)
    {
        // Receivers are gathered and sorted before the first hook, so hooks may change scenes and
        // components freely, and the order is creation order across scenes. Disabled components
        // are included if they have awoken.
        var objects = RentList();
        var comps = new List<Component>();
        try
        {
            foreach (var scene in _host.Scenes.AllScenesWithPersistent())
            {
                foreach (var root in scene._roots) root.CollectSubtree(objects);
            }
            foreach (var go in objects)
            {
                if (!go._running) continue;
                foreach (var c in go._components)
                {
                    if (c._awoken && !c._destroyed && (quit ? c._info.HasQuit : c._info.HasPause)) comps.Add(c);
                }
            }
            comps.Sort(ById);
            foreach (var c in comps)
            {
                // An earlier receiver may have destroyed this one.
                if (!c.IsAlive) continue;
                if (quit) c.InvokeQuit();
                else c.InvokePause(paused);
            }
        }
        finally
        {
            ReturnList(objects);
        }
    }

    internal List<GameObject> RentList() => _listPool.Count > 0 ? _listPool.Pop() : new List<GameObject>();

    internal void ReturnList(List<GameObject> list)
    {
        // Clearing keeps the pool from holding on to objects. The caller must not use the list
        // afterwards, since the next RentList hands it out again.
        list.Clear();
        _listPool.Push(list);
    }
}
