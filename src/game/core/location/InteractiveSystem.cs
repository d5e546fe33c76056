using PebbleTown.Objects.Toys;
using System.Collections;
using System.Numerics;
using PebbleTown.Entities;
using PebbleTown.Platform.Audio;
using PebbleTown.Platform.Core;
using PebbleTown.Platform.Diagnostics;
using PebbleTown.Platform.Events;
using PebbleTown.Platform.Json;
using PebbleTown.Platform.Physics;
using PebbleTown.Platform.Rendering;
using PebbleTown.Services;

namespace PebbleTown.Core.Location;

/// <summary>The mode chosen by the last play/build toggle.</summary>
public enum SystemHandlerMode
{
    Creator = 0,
    Gameplay = 1,
}

/// <summary>
/// The root of one location (a room, a selection scene, a creator), on a top-level object of its
/// scene. Every entity of the location registers with it: it keeps the registries (sorted by
/// instance id, walked in ascending order), runs every registered object's frame step, places the
/// camera, owns the touch dispatcher, the scroller, the trash holder and the rules, and takes over
/// the scene from the scene loader.
/// <para>
/// Pointers: a leaf child of the root ("PointerInput", <see cref="LocationInput"/>) is a fallback
/// receiver of the event system, so every press that no UI and no world handler took comes here, with
/// its drags and its release, and goes on to the dispatcher, which probes "Layer_Touchable" itself.
/// The receiver is a leaf so that it is nobody's ancestor: world handlers inside the room (a card,
/// a button on a collider, found by a camera's Physics2DRaycaster) keep their presses.
/// </para>
/// </summary>
public partial class InteractiveSystem : Behaviour
{
    /// <summary>The depth of a held object.</summary>
    public const float DRAG_Z_ORDER = -45f;

    /// <summary>The orthographic size every game scene's camera gets.</summary>
    public const float GameSceneCameraSize = 6.1f;

    private sealed class StartTime
    {
        public TimeSpan Value;
    }

    private static readonly HostLocal<StartTime> GameStart = new();

    // ---- from the record ----

    /// <summary>The location's scene id (the record's "sceneId", trimmed); null when the record has none.</summary>
    [NonSerialized] public string? sceneId;

    /// <summary>"PR" in a premade town, "CR" in the player's own.</summary>
    [NonSerialized] public string townMode = "CR";

    [NonSerialized] protected bool _onlyPlayMode;

    public bool OnlyPlayMode => _onlyPlayMode;

    // ---- registries ----

    /// <summary>Keys whose Init has run; never shrinks during the root's life.</summary>
    [NonSerialized] public SortedList<int, IEntity> initializedEntities = new();

    /// <summary>The per-frame set, by touch collider id.</summary>
    [NonSerialized] public SortedList<int, IObject> iObjects = new();

    /// <summary>The registered entities, by main collider id.</summary>
    [NonSerialized] public SortedList<int, IEntity> iEntities = new();

    /// <summary>Touch collider id to its object; the dispatcher looks hits up in this very map.</summary>
    [NonSerialized] public SortedList<int, IObject> touchColliders = new();

    /// <summary>The dispatcher; null until Init, and while a camera pan blocks input.</summary>
    [NonSerialized] public IInputSystem? iInputSystem;

    // The dispatcher made at Init, kept so that a pause or a close can take it back from a pan.
    [NonSerialized] private IInputSystem? _dispatcher;

    // ---- camera ----

    /// <summary>The first camera among the root's descendants, inactive ones included.</summary>
    [NonSerialized] public Camera? Camera;

    /// <summary>The view in world units at the size the scene set (before a game scene's 6.1).</summary>
    [NonSerialized] public Vector2 cameraSize;

    /// <summary>The camera's wanted local position, recomputed every frame.</summary>
    [NonSerialized] public Vector3 cameraPosition;

    /// <summary>A shake added to the camera's wanted position (a door that creaks open).</summary>
    [NonSerialized] public readonly Platform.Tweening.ShakeOffset CameraShake = new();

    // ---- set in the scene ----

    public IEMainGround? mainGround;
    public IOScrollingObject? scrollingListner;
    public bool isCrossScrolling;
    public bool isFreeScrolling;
    public List<Vector2> crossScrollPoints = new();
    public float[] multilevelCameraTracks = [];
    public IComboSystem? ComboSystem;
    public MergerSystem? mergerSystem;

    /// <summary>The two mode handlers, configured in the scene and always present.</summary>
    public CreatorSystemHandler creator = new();
    public GameSystemHandler gameplay = new();

    /// <summary>When set, pointer events are ignored and neither the scroller nor the camera move.</summary>
    public bool ignoreCamControlAndPopinterEvents;

    /// <summary>
    /// For a scene opened directly (the first scene, or --scene) with no scene loader to hand it a
    /// record: the root then sets itself up in play mode on its first frame.
    /// </summary>
    public bool playWithoutSceneLoader;

    /// <summary>The room never offers build mode, whatever record opens it (a town, a door, a signpost, directly).</summary>
    public bool onlyPlayRoom;

    // ---- run time ----

    [NonSerialized] public TrashSystem? Trash;
    [NonSerialized] public SoundManager? Audio;
    [NonSerialized] public DataAssetWithPreBuild? mergerScriptable;

    /// <summary>Which targets each hover tool reacts to, and with which effect: the game manager's shared table, else the one set on the scene's root.</summary>
    public HoverDataScriptable? hoverDataScriptable;

    [NonSerialized] public bool IsInitialized;

    /// <summary>The active mode handler, or null (selection scenes).</summary>
    [NonSerialized] public ISystemHandler? ISystemHandler;

    /// <summary>The mode of the last toggle: it changes when a switch starts, the handler when it ends.</summary>
    [NonSerialized] public SystemHandlerMode SystemHandlerMode = SystemHandlerMode.Gameplay;

    [NonSerialized] public JSONNode? _configData;
    [NonSerialized] public IObject? selectedIObject;
    [NonSerialized] public IODayNight? DayNightEntity;
    [NonSerialized] public DroneController? droneController;

    /// <summary>Raised once the location has loaded its file and entered its mode.</summary>
    public event Action? onSceneLoaded;

    /// <summary>Set just before <see cref="onSceneLoaded"/> is raised: a listener added later would never hear it.</summary>
    [NonSerialized] public bool HasSceneLoaded;

    [NonSerialized] private readonly List<IObject> _frameObjects = new();
    [NonSerialized] private Routine? _switchRoutine;
    [NonSerialized] private bool _sceneLoadedStarted;

    public IOScrollingObject? ScrollingListner => scrollingListner != null && scrollingListner.IsAlive ? scrollingListner : null;

    public IObject? SelectedIObject => selectedIObject;

    /// <summary>The record that loaded the location.</summary>
    public JSONNode? configData => _configData;

    public Vector2 CameraPosition => new(cameraPosition.X, cameraPosition.Y);

    /// <summary>The moment the last location finished loading, on the host's monotonic clock.</summary>
    public static TimeSpan gameStartTime
    {
        get => GameStart.Value?.Value ?? TimeSpan.Zero;
        set
        {
            var host = Platform.Hosting.GameHost.Current;
            if (host == null) return;
            var box = GameStart.Get(host);
            if (box == null) GameStart.Set(host, box = new StartTime());
            box.Value = value;
        }
    }

    /// <summary>The location's music: the audio source on the root's object, if any.</summary>
    public AudioSource? Music => GetComponent<AudioSource>();

    // ---- creation ----

    /// <summary>
    /// The creation hook: camera and its data, the rules, the main ground, the day/night object,
    /// then <see cref="Init"/>; a game scene's camera gets size 6.1.
    /// </summary>
    protected override void Awake()
    {
        IsInitialized = false;
        Camera = GetComponentInChildren<Camera>(includeInactive: true);
        LocationInput.AttachTo(this);

        initializedEntities = new SortedList<int, IEntity>();
        iObjects = new SortedList<int, IObject>();
        _ownStepObjects.Clear();
        iEntities = new SortedList<int, IEntity>();
        touchColliders = new SortedList<int, IObject>();

        if (Camera != null)
        {
            float size = Camera.OrthographicSize;
            cameraSize = new Vector2(size * Screen.Width / Screen.Height * 2f, 2f * size);
            cameraPosition = Camera.Transform.LocalPosition;
        }
        else
        {
            Log.Warning($"InteractiveSystem '{Name}': no camera below the location root; the location has no view of its own");
        }

        if (multilevelCameraTracks == null || multilevelCameraTracks.Length == 0) multilevelCameraTracks = [cameraPosition.Y];
        Array.Sort(multilevelCameraTracks);

        Audio = GameManager.instance?.soundManager;
        Audio?.Init();

        if (ComboSystem == null || !ComboSystem.IsAlive)
        {
            Transform.FetchComponentInChild<IComboSystem>("ComboSystem", out var combo);
            ComboSystem = combo;
        }
        ComboSystem?.Init(this);

        mergerScriptable = AssetLoader.instance?.mergerDataAsset;

        if (mergerSystem == null || !mergerSystem.IsAlive)
        {
            Transform.FetchComponentInChild<MergerSystem>("mergerSystem", out var merger);
            mergerSystem = merger;
        }

        // The game's shared table wins; a scene opened on its own keeps the one set on its root.
        if (GameManager.instance?.gameSceneData?.hoverDataScriptable is { } sharedHoverData) hoverDataScriptable = sharedHoverData;

        if (mainGround == null || !mainGround.IsAlive) mainGround = FirstActive<IEMainGround>(Transform);
        DayNightEntity = Camera != null ? FirstActive<IODayNight>(Camera.Transform) : null;

        mergerSystem?.Init(this);
        Init();

        if (Camera != null && GameManager.CurrentSceneType == GameManager.SceneType.GAME_SCENE)
        {
            Camera.OrthographicSize = GameSceneCameraSize;
        }
    }

    private static T? FirstActive<T>(Transform under) where T : Behaviour
    {
        foreach (var c in under.GameObject.GetComponentsInChildren<T>(includeInactive: false))
        {
            if (c.GameObject.ActiveInHierarchy) return c;
        }
        return null;
    }

    /// <summary>Makes the scroller when the scene has none, the trash holder and the dispatcher, and settles the objects.</summary>
    public virtual void Init()
    {
        if (ScrollingListner == null)
        {
            var go = new GameObject("ScrollingObject");
            go.SetActive(false);
            go.Transform.SetParent(Transform, worldPositionStays: false);
            go.Transform.LocalPosition = new Vector3(0, 0, 100);
            go.AddComponent<BoxCollider2D>();
            scrollingListner = isCrossScrolling ? go.AddComponent<IOCrossScrollingObject>() : go.AddComponent<IOScrollingObject>();
            go.SetActive(true);
        }
        // Binding registers the scroller, which runs its Init once.
        scrollingListner!.SetISystem(this);

        var trashGo = new GameObject("Trash");
        trashGo.SetActive(false);
        trashGo.Transform.SetParent(Transform, worldPositionStays: false);
        // The holder needs a key of its own, but no shape that anything could overlap.
        trashGo.AddComponent<BoxCollider2D>().Enabled = false;
        Trash = trashGo.AddComponent<TrashSystem>();
        trashGo.SetActive(true);
        Trash.SetISystem(this);

        RunToEnd(StartIObjects());

        iInputSystem = _dispatcher = new IInputSystem(this);
        IsInitialized = true;
        BindRateUsTimer();
    }

    protected override void Start()
    {
        if (playWithoutSceneLoader && !_sceneLoadedStarted && !SceneBuilder.IsLoading)
        {
            Log.Info($"InteractiveSystem '{Name}': opened without the scene loader; setting up in play mode");
            StartRoutine(SetUpWithoutSceneLoader());
        }
    }

    private IEnumerator SetUpWithoutSceneLoader()
    {
        UseLibraryWithoutLoader();
        var record = DirectRecord(GameObject.Scene?.Name);
        yield return OnSceneLoaded(record);
        // No loader starts the music either, and without a sound manager nobody else will.
        if (Audio == null) PlayMusic();
    }

    /// <summary>
    /// The record of a room opened directly: play mode, and a premade scene id named after the scene
    /// so the room saves and restores like one opened from a town. No scene name: no scene id.
    /// </summary>
    public static JSONObject DirectRecord(string? sceneName)
    {
        var record = new JSONObject { ["playMode"] = true };
        if (string.IsNullOrWhiteSpace(sceneName)) return record;
        FZ_JSONHelper.SetSceneIDName(record, TownType.PremadeTown + sceneName);
        FZ_JSONHelper.SetSlotID(record, TownType.PremadeTown);
        if (Enum.TryParse<IslandNames>(sceneName, ignoreCase: false, out var island) && Enum.IsDefined(island))
        {
            FZ_JSONHelper.SetWorldName(record, island);
        }
        return record;
    }

    // Without a content loader (a room opened directly) the packed room files come straight from the
    // content, which has every bundle open on that path.
    private void UseLibraryWithoutLoader()
    {
        if (AssetLoader.instance != null || AssetLoader.Library is not { } library) return;
        if (StorageManager.IsInitialized && StorageManager.PackedTextLookup == null)
        {
            StorageManager.PackedTextLookup = path => library.TryGetText(path, out var text) ? text : null;
        }
    }

    /// <summary>The template root's object a GUID names: through the content loader, else (a room opened directly) the content itself.</summary>
    public static IObject? LoadTemplateObject(string guid)
    {
        if (string.IsNullOrEmpty(guid)) return null;
        if (AssetLoader.instance is { } loader) return loader.LoadAssetByGUID<IObject>(guid);
        if (AssetLoader.Library is { } library && library.TryGetPathByGuid(guid, out _))
        {
            return library.TryLoadByGuid<IObject>(guid, out var asset) ? asset : null;
        }
        return null;
    }

    // ---- registration ----

    /// <summary>Registers an entity under its main collider id: Init once per key, the mode's hook, then OnRegistered.</summary>
    public void RegisterIEntity(IEntity iEntity)
    {
        if (iEntity == null || !iEntity.IsAlive) return;
        int key = iEntity.GetInstanceID();
        if (iEntities.ContainsKey(key)) return;
        InitIEntity(iEntity, key);
        iEntities.Add(key, iEntity);
        try
        {
            iEntity.OnRegistered();
        }
        catch (Exception e)
        {
            Log.Error($"InteractiveSystem: registering '{iEntity.Name}' failed", e);
        }
    }

    public void UnRegisterIEntity(IEntity iEntity)
    {
        if (iEntity == null) return;
        int key = iEntity.GetInstanceID();
        if (!iEntities.Remove(key)) return;
        try
        {
            iEntity.OnUnRegistered();
        }
        catch (Exception e)
        {
            Log.Error($"InteractiveSystem: unregistering '{iEntity.Name}' failed", e);
        }
    }

    /// <summary>
    /// Runs the entity's Init unless this key ran it before (a failed Init is tried again next time),
    /// then the active mode's hook. An exception is logged with the entity's name; false then.
    /// </summary>
    public bool InitIEntity(IEntity iEntity, int instanceID)
    {
        try
        {
            if (instanceID == IEntity.EMPTY) instanceID = iEntity.GetInstanceID();
            if (!initializedEntities.ContainsKey(instanceID))
            {
                iEntity.Init();
                // Added after Init: Init builds the class's own filter and may reset it.
                if (iEntity.extraReleaseIds is { Length: > 0 } extra) iEntity.onReleaseFilter.AddInteractors(extra);
                initializedEntities.Add(instanceID, iEntity);
            }
            ISystemHandler?.InitIEntity(iEntity);
            return true;
        }
        catch (Exception e)
        {
            Log.Error("!!!!!!!!!!!!!!!!!!!! Handled Exception !!!!!!!!!!!!!!!!!!!!!!!!!! " + iEntity.Name, e);
            return false;
        }
    }

    public void RegisterIObject(IObject iObject)
    {
        int key = iObject.GetTouchableInstanceID();
        if (iObjects.ContainsKey(key)) return;
        iObjects.Add(key, iObject);
        if (HasOwnFrameStep(iObject)) _ownStepObjects[key] = iObject;
    }

    public void UnRegisterIObject(IObject iObject)
    {
        int key = iObject.GetTouchableInstanceID();
        iObjects.Remove(key);
        _ownStepObjects.Remove(key);
    }

    public virtual void RegisterTouchCollider(Collider2D touchCollider, IObject iObject)
    {
        if (touchCollider == null) return;
        if (!touchColliders.ContainsKey(touchCollider.InstanceId)) touchColliders.Add(touchCollider.InstanceId, iObject);
    }

    public void UnRegisterTouchCollider(Collider2D touchCollider)
    {
        if (touchCollider != null) touchColliders.Remove(touchCollider.InstanceId);
    }

    public IEntity? GetIEntityByInstanceId(int instanceId) => iEntities.GetValueOrDefault(instanceId);

    // ---- modes ----

    public bool IsPlayMode() => ISystemHandler != null && ReferenceEquals(ISystemHandler, gameplay);

    public bool IsCreateMode() => ISystemHandler != null && ReferenceEquals(ISystemHandler, creator) && !_onlyPlayMode;

    /// <summary>Switches between play and build mode; a toggle during a switch ends it and starts again from the mode still active.</summary>
    public void ToggleSystemHandler()
    {
        if (_switchRoutine is { IsRunning: true }) StopRoutine(_switchRoutine);
        _switchRoutine = null;
        // A play-only room never enters build mode.
        if (ISystemHandler == null || _onlyPlayMode) return;
        _switchRoutine = StartRoutine(SwitchHandler());
    }

    private IEnumerator SwitchHandler()
    {
        if (ReferenceEquals(ISystemHandler, gameplay))
        {
            SystemHandlerMode = SystemHandlerMode.Creator;
            yield return gameplay.SwitchTo(creator);
            ISystemHandler = creator;
        }
        else if (ReferenceEquals(ISystemHandler, creator))
        {
            // Wrappers stand still in play mode and take no touches: let go of them first.
            iInputSystem?.ReleaseStaticPointers();
            SystemHandlerMode = SystemHandlerMode.Gameplay;
            yield return creator.SwitchTo(gameplay);
            ISystemHandler = gameplay;
        }
        _switchRoutine = null;
    }

    /// <summary>The camera target without a mode: the scroller's x and y at z -50.</summary>
    public virtual Vector3 UpdateCamera(Vector3 cameraPosition)
    {
        var scroller = ScrollingListner;
        if (scroller == null) return cameraPosition;
        return new Vector3(scroller.camPosition.X, scroller.camPosition.Y, -50f);
    }

    // ---- the frame ----

    /// <summary>
    /// Every registered object's IUpdate in ascending key order (from a copy: objects added meanwhile
    /// start next frame), the autosave, the drone's joystick, then the scroller and the camera. Objects
    /// whose step is the plain one and that nobody holds are left out: that step does nothing for them.
    /// </summary>
    protected override void Update()
    {
        _frameObjects.Clear();
        // The plain step does nothing for an object nobody holds. While the room rebuilds with no
        // finger down and nothing held, only objects with a step of their own need a look, so a
        // rebuild frame does not cost more as the room fills.
        bool quiet = _rebuilding && !_heldAtLastLook && (iInputSystem == null || iInputSystem.noOFTouches == 0);
        var values = quiet ? _ownStepObjects.Values : iObjects.Values;
        bool held = false;
        for (int i = 0; i < values.Count; i++)
        {
            var o = values[i];
            if (o.IsSelected) held = true;
            else if (!HasOwnFrameStep(o)) continue;
            _frameObjects.Add(o);
        }
        if (!quiet) _heldAtLastLook = held;
        for (int i = 0; i < _frameObjects.Count; i++)
        {
            var obj = _frameObjects[i];
            if (!obj.IsAlive) continue;
            try
            {
                obj.IUpdate();
            }
            catch (Exception e)
            {
                Log.Error($"InteractiveSystem: the frame step of '{obj.Name}' failed", e);
            }
        }
        _frameObjects.Clear();
        AutoSaveIfDue();

        droneController?.UpdateDroneControllerPosition();
        if (ignoreCamControlAndPopinterEvents) return;

        ScrollingListner?.IUpdate();
        cameraPosition = ISystemHandler != null ? ISystemHandler.UpdateCamera(cameraPosition) : UpdateCamera(cameraPosition);
        if (Camera == null || !Camera.IsAlive) return;
        var current = Camera.Transform.LocalPosition;
        if (isCrossScrolling) CheckForCrossScrolling();
        var shown = cameraPosition + CameraShake.Value;
        if (Vector3.DistanceSquared(current, shown) >= 1e-10f) Camera.Transform.LocalPosition = shown;
    }

    private static readonly System.Collections.Concurrent.ConcurrentDictionary<Type, bool> OwnFrameStep = new();
    [NonSerialized] private bool _heldAtLastLook;
    [NonSerialized] private bool _rebuilding;
    // The registered objects whose type has a frame step of its own (scrollers), by the same keys.
    [NonSerialized] private readonly SortedList<int, IObject> _ownStepObjects = new();

    private static bool HasOwnFrameStep(IObject obj) =>
        OwnFrameStep.GetOrAdd(obj.GetType(), static type => type.GetMethod(nameof(IObject.IUpdate), Type.EmptyTypes)?.DeclaringType != typeof(IObject));

    /// <summary>Tells a cross-scrolling scroller which stretch of the chain the camera is on.</summary>
    public void CheckForCrossScrolling()
    {
        var scroller = ScrollingListner as IOCrossScrollingObject;
        int next = -1;
        for (int i = 0; i < crossScrollPoints.Count; i++)
        {
            if (crossScrollPoints[i].X > cameraPosition.X)
            {
                next = i;
                break;
            }
        }
        if (scroller == null) return;
        if (next > 0)
        {
            scroller.previousPoint = crossScrollPoints[next - 1];
            scroller.nextPoint = crossScrollPoints[next];
            scroller.startCrossScrolling = true;
        }
        else
        {
            scroller.startCrossScrolling = false;
        }
    }

    public const string SortOnInitializeTag = "SortOnInitialize";

    /// <summary>
    /// Gives every object tagged "SortOnInitialize" below the root the floor depth of its bottom (its
    /// box's lower edge, else its picture's, else its position). Nothing in the game calls it.
    /// </summary>
    public void SortOnInitialize()
    {
        var ground = mainGround;
        if (ground == null || !ground.IsAlive)
        {
            Log.Warning($"InteractiveSystem '{Name}': no main ground to sort by");
            return;
        }
        ground.SetISystem(this);
        foreach (var t in GetChildTransforms(Transform))
        {
            if (!t.GameObject.CompareTag(SortOnInitializeTag)) continue;
            float bottom;
            if (t.GameObject.GetComponent<BoxCollider2D>() is { } box) bottom = box.Bounds.Min.Y;
            else if (t.GameObject.GetComponent<SpriteRenderer>() is { } sprite) bottom = sprite.Bounds.Min.Y;
            else bottom = t.Position.Y;
            var p = t.Position;
            t.Position = new Vector3(p.X, p.Y, ground.GetZOrder(bottom));
        }
    }

    /// <summary>The transform first, then each child's subtree in child order.</summary>
    public static IEnumerable<Transform> GetChildTransforms(Transform transform)
    {
        yield return transform;
        for (int i = 0; i < transform.ChildCount; i++)
        {
            foreach (var t in GetChildTransforms(transform.GetChild(i))) yield return t;
        }
    }

    public bool IsInsideCamera(Vector3 position) =>
        position.X > cameraPosition.X - cameraSize.X / 2 && position.X < cameraPosition.X + cameraSize.X / 2;

    // ---- opening pan and bubbles (nothing in the game calls these yet) ----

    /// <summary>The room's bubble maker, a particle effect placed in the scene; none in rooms without bubbles.</summary>
    public ParticleSystem? bubbleSpawner;

    /// <summary>How each bubble is emitted (rise, life, size); the position is the one asked for.</summary>
    public ParticleEmitParams emitParams = new()
    {
        Velocity = new Vector2(0f, 0.9f),
        StartLifetime = 2.5f,
        StartSize = 0.45f,
    };

    /// <summary>Sweeps the view in from 20 units to the right back to where the camera stands.</summary>
    public void StartPanning()
    {
        var scroller = ScrollingListner;
        if (scroller == null) return;
        float x = Camera != null && Camera.IsAlive ? Camera.Transform.LocalPosition.X : cameraPosition.X;
        scroller.StartPanning(x + 20f, x);
    }

    /// <summary>One bubble at the position, with the other settings of <see cref="emitParams"/>.</summary>
    public void SpawnBubble(Vector3 position)
    {
        if (bubbleSpawner == null || !bubbleSpawner.IsAlive) return;
        var emit = emitParams;
        emit.Position = position;
        bubbleSpawner.Emit(emit, 1);
    }

    // The rate-us timer reads the touches in progress before it opens its dialog; once that timer
    // exists it binds itself to each location root here, at the end of Init.
    partial void BindRateUsTimer();

    // ---- pointers ----

    public virtual void OnPointerDown(PointerEventData eventData)
    {
        if (ignoreCamControlAndPopinterEvents || iInputSystem == null)
        {
            eventData.DeclinePress();
            return;
        }
        _releasedByRoot.Remove(eventData.PointerId);
        var taken = iInputSystem.OnPointerDown(eventData);
        if (taken != null) selectedIObject = taken;
    }

    public virtual void OnDrag(PointerEventData eventData)
    {
        if (ignoreCamControlAndPopinterEvents || iInputSystem == null) return;
        iInputSystem.OnDrag(eventData);
    }

    public virtual void OnPointerUp(PointerEventData eventData)
    {
        if (ignoreCamControlAndPopinterEvents || iInputSystem == null) return;
        // A pointer the dispatcher already let go (at a pause) is released by the engine again later:
        // the slot still shows that very release, so this one is not a second drop or a second tap.
        var record = iInputSystem.GetPointerEvent(eventData.PointerId);
        if (record is { status: TouchStatus.Up } && ReferenceEquals(record.eventData, eventData) && record.iObject == null && _releasedByRoot.Remove(eventData.PointerId))
        {
            return;
        }
        iInputSystem.OnPointerUp(eventData);
        selectedIObject = null;
    }

    [NonSerialized] private readonly HashSet<int> _releasedByRoot = new();

    /// <summary>Lets go of every held pointer; a held object is dropped where the finger last was.</summary>
    public void ReleaseAllPointers()
    {
        var dispatcher = iInputSystem;
        if (dispatcher == null) return;
        for (int slot = 0; slot < IInputSystem.SlotCount; slot++)
        {
            var record = dispatcher.GetPointerEvent(slot);
            if (record?.iObject != null && record.eventData != null && record.eventData.IsPressed) _releasedByRoot.Add(record.eventData.PointerId);
        }
        dispatcher.ReleaseAllPointers();
        selectedIObject = null;
    }

    // ---- scene hooks ----

    /// <summary>
    /// Takes over the loaded scene: keeps the record, chooses the mode, binds and settles every
    /// entity, loads the location file when the record names one, enters the mode, raises
    /// onSceneLoaded and starts the music.
    /// </summary>
    public virtual IEnumerator OnSceneLoaded(JSONNode configData)
    {
        _sceneLoadedStarted = true;
        Log.Info("Scene Loaded ");
        configData ??= new JSONObject();
        _configData = configData;
        sceneId = FZ_JSONHelper.GetSceneIDName(configData)?.Trim();
        townMode = FZ_JSONHelper.GetSlotID(configData) == TownType.PremadeTown ? "PR" : "CR";
        _onlyPlayMode = onlyPlayRoom || configData["onlyPlayScene"].AsBool;

        gameplay.iSystem = this;
        if (!_onlyPlayMode) creator.iSystem = this;

        if (configData["createMode"].AsBool && !_onlyPlayMode) ISystemHandler = creator;
        else if (configData["playMode"].AsBool) ISystemHandler = gameplay;
        else ISystemHandler = null;
        SystemHandlerMode = ISystemHandler == creator ? SystemHandlerMode.Creator : SystemHandlerMode.Gameplay;

        yield return FetchAll();
        yield return StartIObjects();
        if (sceneId != null) yield return LoadAll(configData);
        else if (FZ_JSONHelper.GetNextSceneType(configData) == GameManager.SceneType.SCENE_SELECTION)
        {
            // A map without a scene id has no location file, only the camera file it wrote when left.
            ScrollingListner?.InitializeCameraPosition(Scrolling.SelectionCameraFile.Read(SceneName));
        }
        if (ISystemHandler != null) yield return ISystemHandler.OnEnter(null);

        HasSceneLoaded = true;
        try
        {
            onSceneLoaded?.Invoke();
        }
        catch (Exception e)
        {
            Log.Error($"InteractiveSystem '{Name}': a listener of onSceneLoaded failed", e);
        }

        Guard("handing the music over", () =>
        {
            var music = Music;
            if (music != null) Audio?.SetSceneAudioPlayer(music);
        });
        gameStartTime = Host.MonotonicClock.Elapsed;
    }

    /// <summary>Binds every active entity below the root.</summary>
    public IEnumerator FetchAll()
    {
        foreach (var entity in GetComponentsInChildren<IEntity>(includeInactive: false))
        {
            if (entity.IsAlive && entity.GameObject.ActiveInHierarchy) entity.SetISystem(this);
        }
        yield break;
    }

    /// <summary>Lets every registered object settle onto what lies under it, farthest first; completes at once.</summary>
    public IEnumerator StartIObjects()
    {
        var objects = new List<IObject>(iObjects.Values);
        objects.Sort((a, b) => a.CompareTo(b));
        foreach (var obj in objects)
        {
            if (!obj.IsAlive) continue;
            try
            {
                obj.OnReleased();
            }
            catch (Exception e)
            {
                Log.Error($"InteractiveSystem: settling '{obj.Name}' failed", e);
            }
        }
        yield break;
    }

    /// <summary>Offers the back action to every object in ascending key order; true when one took it.</summary>
    public virtual bool OnBackButton()
    {
        _frameObjects.Clear();
        _frameObjects.AddRange(iObjects.Values);
        try
        {
            foreach (var obj in _frameObjects)
            {
                if (obj.IsAlive && obj.OnBackButton()) return true;
            }
            return false;
        }
        finally
        {
            _frameObjects.Clear();
        }
    }

    public void AddOnSceneLoaded(Action listener) => onSceneLoaded += listener;

    public void RemoveOnSceneLoaded(Action listener) => onSceneLoaded -= listener;

    /// <summary>Stops the location's music.</summary>
    public virtual void StopMusic() => Music?.Stop();

    /// <summary>Plays the location's music from the start.</summary>
    public virtual void PlayMusic()
    {
        var music = Music;
        if (music != null && music.IsActiveAndEnabled && music.Clip != null) music.Play();
    }

    public void UpdateSelectedObjectOnDragFromPalette(IObject newIObject) => selectedIObject = newIObject;

    /// <summary>Minutes since the location finished loading.</summary>
    public double MinutesSinceStart => Math.Max(0, (Host.MonotonicClock.Elapsed - gameStartTime).TotalMinutes);

    public void SendTimePlayedAnalytics()
    {
        new AnalyticsManager.Builder(EventName.SceneTimePlayed)
            .Add(GameManager.GetCategoryName(MinutesSinceStart), sceneId ?? "")
            .Send(Host);
    }

    /// <summary>Adds the minutes played to the town kind's total and sends them bucketed. Nothing in the game calls it.</summary>
    public void SendAnalyticsEvents()
    {
        double minutes = MinutesSinceStart;
        if (townMode == "PR") GameManager.preMadeTime += minutes;
        else if (townMode == "CR") GameManager.buildTime += minutes;
        var record = _configData;
        new AnalyticsManager.Builder(EventName.TimePlayed)
            .Add(ParameterName.SessionTime, SessionBucket(minutes) + (FZ_JSONHelper.GetSceneIDName(record) ?? ""))
            .Send(Host);
    }

    public static string SessionBucket(double minutes)
    {
        if (minutes > 0.1 && minutes < 1) return "0 - 1 mins : ";
        if (minutes < 3) return "1 - 3 mins : ";
        if (minutes < 7) return "3 - 7 mins : ";
        if (minutes < 15) return "7 - 15 mins : ";
        if (minutes < 20) return "15 - 20 mins : ";
        if (minutes < 30) return "20 - 30 mins : ";
        return "more than 30 mins : ";
    }

    private static void RunToEnd(IEnumerator routine)
    {
        while (routine.MoveNext())
        {
        }
    }
}
