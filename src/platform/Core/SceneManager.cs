/*
 * Turns scene requests into built or torn-down object trees by way of two lists. The load and
 * unload methods put a Pending in _pending; RunPending swaps that list out, runs Load or Unload on
 * its items and passes their operations to _finished, which CompleteFinished settles. A frame step
 * therefore has to call RunPending before CompleteFinished. _building and _active decide where new
 * objects go. Exceptions from scene sources and event handlers are logged and swallowed, so one
 * bad scene does not stop the rest of the queue.
 */
using PebbleTown.Platform.Diagnostics;
using PebbleTown.Platform.Hosting;

namespace PebbleTown.Platform.Core;

/// <summary>
/// The game's scenes: a registry by name and build position, the loaded scenes, the active one and
/// the persistent scene of objects kept across loads. Loads and unloads are requested now and carried
/// out at the start of the next frame step; their operations complete at the end of that frame.
/// Unknown names are logged and fail; nothing here throws.
/// </summary>
public sealed class SceneManager
{
    /// <summary>
    /// Replaced as a whole on re-registration, so a load queued earlier still builds from the entry
    /// it was queued with.
    /// </summary>
    private sealed record Entry(string Name, int BuildIndex, ISceneSource Source);

    private enum OpKind { Load, Unload }

    /// <summary>
    /// A load carries Entry. An unload carries Target when requested by scene, or just Name when
    /// requested by name; Unload also uses Name in its error messages.
    /// </summary>
    private sealed class Pending
    {
        public OpKind Kind;
        public LoadSceneMode Mode;
        public Entry? Entry;
        public Scene? Target;
        public string Name = "";
        public AsyncOperation Operation = null!;
    }

    private readonly GameHost _host;
    /// <summary>
    /// Holds the same entries as _byIndex under another key, so Register has to change both
    /// together. The comparison is ordinal: "Town" and "town" are two scenes.
    /// </summary>
    private readonly Dictionary<string, Entry> _byName = new(StringComparer.Ordinal);
    private readonly SortedDictionary<int, Entry> _byIndex = new();
    /// <summary>
    /// Kept in load order, without the persistent scene. The order matters: lookups take the first
    /// match, and the scene at 0 takes over when the active one is unloaded.
    /// </summary>
    private readonly List<Scene> _loaded = new();
    private List<Pending> _pending = new();
    private List<Pending> _pendingWork = new();
    /// <summary>
    /// Work already carried out whose operations are not settled yet; a null Error means success.
    /// </summary>
    private readonly List<(AsyncOperation Operation, string? Error)> _finished = new();
    private Scene _active;
    private Scene? _building;

    internal SceneManager(GameHost host)
    {
        _host = host;
        PersistentScene = new Scene(host, "DontDestroyOnLoad", -1, persistent: true) { IsLoaded = true };
        // Gives _active a loaded scene before the first load, so early objects have a home. It is
        // not in the registry; a Single load unloads it, an additive load leaves it in place.
        _active = new Scene(host, "Untitled", -1, persistent: false) { IsLoaded = true };
        _loaded.Add(_active);
    }

    /// <summary>Raised after a scene is built (its Awake/OnEnable done, Start not yet).</summary>
    public event Action<Scene, LoadSceneMode>? SceneLoaded;

    public event Action<Scene>? SceneUnloaded;

    /// <summary>Old and new active scene.</summary>
    public event Action<Scene, Scene>? ActiveSceneChanged;

    /// <summary>Where objects kept across loads live. Not in <see cref="LoadedScenes"/>.</summary>
    public Scene PersistentScene { get; }

    public Scene ActiveScene => _active;

    public IReadOnlyList<Scene> LoadedScenes => _loaded;

    public int SceneCount => _loaded.Count;

    public Scene GetSceneAt(int index) => _loaded[index];

    /// <summary>True while a load or unload waits for the next frame.</summary>
    public bool IsBusy => _pending.Count > 0;

    /// <summary>
    /// While B is built additively and A is active, new objects go to B; after the build they go to
    /// A again.
    /// </summary>
    internal Scene SceneForNewObjects => _building ?? _active;

    // ---- registry ----

    /// <summary>Registers a scene of the game at a build position.</summary>
    public void Register(string name, int buildIndex, ISceneSource source)
    {
        if (string.IsNullOrEmpty(name) || source == null)
        {
            Log.Error("a scene needs a name and a source to be registered");
            return;
        }
        if (buildIndex < 0)
        {
            Log.Error($"scene {name}: build index {buildIndex} is negative; not registered");
            return;
        }
        // The checks come before anything is removed, so a rejected call leaves the registry as it
        // was. A scene may reuse the index it already holds.
        if (_byIndex.TryGetValue(buildIndex, out var taken) && taken.Name != name)
        {
            Log.Error($"scene {name}: build index {buildIndex} already belongs to {taken.Name}; not registered");
            return;
        }
        // Frees the old position too: a scene moved from 2 to 5 leaves nothing at 2, and
        // BuildSceneCount stays the same.
        if (_byName.Remove(name, out var old))
        {
            Log.Warning($"scene {name} registered again; the new source replaces the old");
            _byIndex.Remove(old.BuildIndex);
        }
        var entry = new Entry(name, buildIndex, source);
        _byName[name] = entry;
        _byIndex[buildIndex] = entry;
    }

    /// <summary>
    /// A null delegate is wrapped as well, so it passes the source check and registers a scene that
    /// builds nothing.
    /// </summary>
    public void Register(string name, int buildIndex, Action<Scene> build) => Register(name, buildIndex, new DelegateSource(build));

    /// <summary>Registers at the next free build position.</summary>
    public void Register(string name, ISceneSource source) => Register(name, NextIndex(), source);

    public void Register(string name, Action<Scene> build) => Register(name, NextIndex(), new DelegateSource(build));

    /// <summary>
    /// Goes one above the highest position and leaves gaps unfilled: 0 and 2 give 3. It is computed
    /// before Register drops an old entry, so re-registering the scene at 1 of 0 to 2 moves it to
    /// 3.
    /// </summary>
    private int NextIndex() => _byIndex.Count == 0 ? 0 : _byIndex.Keys.Max() + 1;

    /// <summary>"Is this scene part of the game".</summary>
    public bool IsInBuild(string name) => name != null && _byName.ContainsKey(name);

    public int BuildSceneCount => _byIndex.Count;

    /// <summary>Build position of a registered scene; -1 when unknown.</summary>
    public int GetBuildIndex(string name) => name != null && _byName.TryGetValue(name, out var e) ? e.BuildIndex : -1;

    public string? GetSceneNameAt(int buildIndex) => _byIndex.TryGetValue(buildIndex, out var e) ? e.Name : null;

    // ---- queries ----

    /// <summary>The first loaded scene with the name; null when none.</summary>
    public Scene? GetSceneByName(string name)
    {
        foreach (var s in _loaded)
        {
            if (s.Name == name) return s;
        }
        return null;
    }

    /// <summary>
    /// The starting scene has index -1 and is found by it while loaded; the persistent scene shares
    /// that index but is not searched.
    /// </summary>
    public Scene? GetSceneByBuildIndex(int buildIndex)
    {
        foreach (var s in _loaded)
        {
            if (s.BuildIndex == buildIndex) return s;
        }
        return null;
    }

    /// <summary>
    /// IsLoaded alone does not show that the scene belongs to this manager, hence the search in
    /// _loaded. Choosing the scene that is already active succeeds without raising the event.
    /// </summary>
    public bool SetActiveScene(Scene scene)
    {
        if (scene == null || !scene.IsLoaded || scene.IsPersistent || !_loaded.Contains(scene))
        {
            Log.Error($"cannot make {scene?.Name ?? "no scene"} the active scene: it is not a loaded scene");
            return false;
        }
        if (scene == _active) return true;
        var old = _active;
        // Set before the event, so a handler that reads ActiveScene sees the new scene.
        _active = scene;
        Raise(ActiveSceneChanged, old, scene);
        return true;
    }

    /// <summary>
    /// The first component of the type in the loaded scenes and the persistent scene (scenes in load
    /// order, objects depth-first). Objects active in hierarchy first; inactive ones only on request.
    /// </summary>
    public T? FindFirstObjectByType<T>(bool includeInactive = false) where T : class
    {
        // The active-only pass covers all scenes before inactive objects are considered, so an
        // active match in the last scene wins over an inactive one in the first.
        foreach (var scene in AllScenesWithPersistent())
        {
            foreach (var root in scene._roots)
            {
                var found = root.GetComponentInChildren<T>(includeInactive: false);
                if (found != null) return found;
            }
        }
        if (!includeInactive) return null;
        foreach (var scene in AllScenesWithPersistent())
        {
            foreach (var root in scene._roots)
            {
                var found = root.GetComponentInChildren<T>(includeInactive: true);
                if (found != null) return found;
            }
        }
        return null;
    }

    /// <summary>Every component of the type in the loaded and persistent scenes, in ascending instance id.</summary>
    public List<T> FindObjectsByType<T>(bool includeInactive = false) where T : class
    {
        var results = new List<T>();
        foreach (var scene in AllScenesWithPersistent())
        {
            foreach (var root in scene._roots) root.GetComponentsInChildren(includeInactive, results);
        }
        // T may be an interface, so the cast to EngineObject has to go through object. Matches
        // must derive from EngineObject to be sorted.
        results.Sort(static (a, b) => ((EngineObject)(object)a).InstanceId.CompareTo(((EngineObject)(object)b).InstanceId));
        return results;
    }

    /// <summary>Moves a top-level object (with its children) into another loaded scene.</summary>
    public void MoveGameObjectToScene(GameObject go, Scene scene)
    {
        if (go == null || !go.IsAlive || scene == null || !scene.IsLoaded)
        {
            Log.Error($"cannot move {go?.Name ?? "no object"} to {scene?.Name ?? "no scene"}: both must be alive and loaded");
            return;
        }
        if (go.Transform._parent != null)
        {
            Log.Error($"only top-level objects move between scenes; '{go.Name}' has a parent");
            return;
        }
        if (go._scene == scene) return;
        // The order matters: DetachRaw finds the old root list through the object's current scene,
        // which AttachRaw then overwrites for the whole tree. The -1 appends it after the existing
        // roots.
        go.Transform.DetachRaw();
        go.Transform.AttachRaw(null, scene, -1);
        LifeCycle.HierarchyChanged(go);
    }

    /// <summary>
    /// Works on the top-level object, so calling it for a child keeps the parent, siblings and all.
    /// Once moved, the tree is outside the old scene's roots and UnloadNow does not reach it.
    /// Repeated calls do nothing.
    /// </summary>
    internal void KeepAcrossLoads(GameObject go)
    {
        var root = go.Transform.Root._gameObject;
        if (root != go)
        {
            Log.Warning($"DontDestroyOnLoad on '{go.Name}', which has a parent: its top-level object '{root.Name}' is kept instead");
        }
        if (root._scene == PersistentScene) return;
        if (root._scene == null)
        {
            Log.Error($"'{root.Name}' is a template; only scene objects can be kept across loads");
            return;
        }
        MoveGameObjectToScene(root, PersistentScene);
    }

    internal SceneSet AllScenesWithPersistent() => new(this);

    /// <summary>
    /// Lets foreach run over the scenes by index without allocating an enumerator object; a change
    /// to _loaded during the loop does not throw as a list enumerator would.
    /// </summary>
    internal readonly struct SceneSet
    {
        private readonly SceneManager _owner;
        public SceneSet(SceneManager owner) => _owner = owner;
        public Enumerator GetEnumerator() => new(_owner);

        public struct Enumerator
        {
            private readonly SceneManager _owner;
            private int _index;
            public Enumerator(SceneManager owner)
            {
                _owner = owner;
                _index = -1;
            }

            /// <summary>
            /// The index runs one step past the loaded scenes to reach the persistent one: with two
            /// loaded, 0 and 1 are those, 2 is the persistent scene and 3 ends the loop.
            /// </summary>
            public readonly Scene Current => _index < _owner._loaded.Count ? _owner._loaded[_index] : _owner.PersistentScene;
            public bool MoveNext() => ++_index <= _owner._loaded.Count;
        }
    }

    // ---- loading ----

    /// <summary>Loads the scene at the build position as the only scene (persistent objects stay).</summary>
    public AsyncOperation LoadScene(int buildIndex) => LoadSceneAsync(buildIndex, LoadSceneMode.Single);

    /// <summary>
    /// Deferred like the Async methods: when it returns, the old scenes are still loaded.
    /// </summary>
    public AsyncOperation LoadScene(string name) => LoadSceneAsync(name, LoadSceneMode.Single);

    public AsyncOperation LoadSceneAsync(string name, bool additive) => LoadSceneAsync(name, additive ? LoadSceneMode.Additive : LoadSceneMode.Single);

    /// <summary>
    /// An unknown name gives an already failed operation and queues nothing, so callers get an
    /// operation object either way.
    /// </summary>
    public AsyncOperation LoadSceneAsync(string name, LoadSceneMode mode = LoadSceneMode.Single)
    {
        if (name == null || !_byName.TryGetValue(name, out var entry))
        {
            Log.Error($"cannot load scene '{name}': it is not part of the game");
            return AsyncOperation.Failed($"unknown scene '{name}'");
        }
        return Queue(OpKind.Load, mode, entry, null, entry.Name);
    }

    public AsyncOperation LoadSceneAsync(int buildIndex, LoadSceneMode mode = LoadSceneMode.Single)
    {
        if (!_byIndex.TryGetValue(buildIndex, out var entry))
        {
            Log.Error($"cannot load scene at build index {buildIndex}: there is none");
            return AsyncOperation.Failed($"unknown build index {buildIndex}");
        }
        return Queue(OpKind.Load, mode, entry, null, entry.Name);
    }

    /// <summary>Unloads the first loaded scene with the name, at the next frame step.</summary>
    public AsyncOperation UnloadSceneAsync(string name)
    {
        if (string.IsNullOrEmpty(name))
        {
            Log.Error("cannot unload a scene with no name");
            return AsyncOperation.Failed("no scene name");
        }
        // The name is looked up when the request runs, so a scene whose load was queued just
        // before can be unloaded by name. Unload ignores the mode.
        return Queue(OpKind.Unload, LoadSceneMode.Additive, null, null, name);
    }

    public AsyncOperation UnloadSceneAsync(Scene scene)
    {
        if (scene == null || scene.IsPersistent)
        {
            Log.Error("cannot unload the persistent scene or no scene");
            return AsyncOperation.Failed("not an unloadable scene");
        }
        return Queue(OpKind.Unload, LoadSceneMode.Additive, null, scene, scene.Name);
    }

    private AsyncOperation Queue(OpKind kind, LoadSceneMode mode, Entry? entry, Scene? target, string name)
    {
        var op = new AsyncOperation();
        _pending.Add(new Pending { Kind = kind, Mode = mode, Entry = entry, Target = target, Name = name, Operation = op });
        return op;
    }

    /// <summary>Start of a frame step: carries out the requested loads and unloads in order.</summary>
    internal void RunPending()
    {
        if (_pending.Count == 0) return;
        (_pending, _pendingWork) = (_pendingWork, _pending);
        // The lists were swapped first, so a request made by a scene source or handler lands in
        // _pending and waits for the next step instead of changing the list being walked.
        foreach (var p in _pendingWork)
        {
            // A fixed figure reported before the work starts, not a measurement.
            p.Operation.ReportProgress(0.5f);
            string? error = p.Kind == OpKind.Load ? Load(p.Entry!, p.Mode) : Unload(p);
            _finished.Add((p.Operation, error));
        }
        _pendingWork.Clear();
    }

    /// <summary>End of a frame step: completes the operations carried out in it.</summary>
    internal void CompleteFinished()
    {
        if (_finished.Count == 0) return;
        for (int i = 0; i < _finished.Count; i++)
        {
            var (op, error) = _finished[i];
            if (error == null) op.Complete();
            else op.Fail(error);
        }
        _finished.Clear();
    }

    private string? Load(Entry entry, LoadSceneMode mode)
    {
        if (mode == LoadSceneMode.Single)
        {
            // Goes backwards because UnloadNow removes from the list. With A and B loaded and B
            // active, A becomes active for a moment, so handlers see B to A and then A to the new
            // scene.
            for (int i = _loaded.Count - 1; i >= 0; i--) UnloadNow(_loaded[i]);
        }
        var scene = new Scene(_host, entry.Name, entry.BuildIndex, persistent: false) { IsLoaded = true };
        _loaded.Add(scene);
        var oldActive = _active;
        // Set before the build, so code run by the source already sees the new active scene; the
        // event waits until the objects exist.
        if (mode == LoadSceneMode.Single || !_loaded.Contains(_active)) _active = scene;
        string? error = null;
        var previous = _building;
        _building = scene;
        _host.LifeCycle.BeginBatch();
        try
        {
            entry.Source.Build(scene);
        }
        catch (Exception e)
        {
            Log.Error($"building scene {entry.Name} failed; what was built stays", e);
            error = $"building scene {entry.Name} failed: {e.Message}";
        }
        finally
        {
            // Cleared before EndBatch, so objects created while the batch ends go to the active
            // scene, which in an additive load may be a different one.
            _building = previous;
            _host.LifeCycle.EndBatch();
        }
        if (_active != oldActive) Raise(ActiveSceneChanged, oldActive, _active);
        var loaded = SceneLoaded;
        if (loaded != null)
        {
            try { loaded(scene, mode); }
            catch (Exception e) { Log.Error("a scene-loaded handler failed", e); }
        }
        // After a failed build the scene stays loaded and SceneLoaded has still been raised; the
        // error reaches the caller through the operation.
        return error;
    }

    private string? Unload(Pending p)
    {
        var scene = p.Target ?? GetSceneByName(p.Name);
        if (scene == null || !scene.IsLoaded || !_loaded.Contains(scene))
        {
            Log.Error($"cannot unload scene '{p.Name}': it is not loaded");
            return $"scene '{p.Name}' is not loaded";
        }
        // Keeps a loaded scene for _active to point at. Request order decides: with A loaded,
        // adding B and then unloading A works, while unloading A first is refused and leaves both
        // loaded.
        if (_loaded.Count == 1)
        {
            Log.Error($"cannot unload scene '{p.Name}': it is the last loaded scene");
            return "the last loaded scene cannot be unloaded";
        }
        UnloadNow(scene);
        return null;
    }

    private void UnloadNow(Scene scene)
    {
        // Takes the first root anew each time, since destroying one may change the list. The
        // removal below ensures progress if the destroyed root is still there.
        while (scene._roots.Count > 0)
        {
            var root = scene._roots[0];
            LifeCycle.DestroyNow(root);
            if (scene._roots.Count > 0 && scene._roots[0] == root) scene._roots.RemoveAt(0);
        }
        scene.IsLoaded = false;
        _loaded.Remove(scene);
        // When the last scene goes during a Single load, _active keeps pointing at it until Load
        // sets the new one and raises the event.
        if (_active == scene && _loaded.Count > 0)
        {
            _active = _loaded[0];
            Raise(ActiveSceneChanged, scene, _active);
        }
        var unloaded = SceneUnloaded;
        if (unloaded != null)
        {
            try { unloaded(scene); }
            catch (Exception e) { Log.Error("a scene-unloaded handler failed", e); }
        }
    }

    /// <summary>Quitting: every scene, the persistent one too, is torn down.</summary>
    internal void UnloadEverything()
    {
        // Raises no scene events and leaves _loaded and the IsLoaded flags alone, unlike
        // UnloadNow. Newer scenes go first.
        for (int i = _loaded.Count - 1; i >= 0; i--)
        {
            var scene = _loaded[i];
            while (scene._roots.Count > 0)
            {
                var root = scene._roots[0];
                LifeCycle.DestroyNow(root);
                if (scene._roots.Count > 0 && scene._roots[0] == root) scene._roots.RemoveAt(0);
            }
        }
        // Comes last, so kept objects are still there while the ordinary scenes are torn down.
        while (PersistentScene._roots.Count > 0)
        {
            var root = PersistentScene._roots[0];
            LifeCycle.DestroyNow(root);
            if (PersistentScene._roots.Count > 0 && PersistentScene._roots[0] == root) PersistentScene._roots.RemoveAt(0);
        }
    }

    /// <summary>
    /// An exception ends the call for later subscribers, but the load or unload that raised the
    /// event goes on.
    /// </summary>
    private static void Raise(Action<Scene, Scene>? handler, Scene a, Scene b)
    {
        if (handler == null) return;
        try { handler(a, b); }
        catch (Exception e) { Log.Error("an active-scene handler failed", e); }
    }

    private sealed class DelegateSource : ISceneSource
    {
        private readonly Action<Scene> _build;
        public DelegateSource(Action<Scene> build) => _build = build ?? (static _ => { });
        public void Build(Scene scene) => _build(scene);
    }
}
