using System.Collections;
using System.Numerics;
using PebbleTown.Characters;
using PebbleTown.Decoration;
using PebbleTown.Navigation;
using PebbleTown.Platform.Core;
using PebbleTown.Platform.Diagnostics;
using PebbleTown.Platform.Json;
using PebbleTown.Platform.Mathematics;
using PebbleTown.Platform.Rendering;
using PebbleTown.Platform.Tweening;

namespace PebbleTown.Tutorial;

/// <summary>
/// The tutorial's runner: one persistent object that owns the pointing hand, the highlight and the
/// dimming, and plays the fixed lesson one step at a time. The first finished load of a selection
/// scene starts it (the child's own town plays the building-slot layout, any other map with an
/// Apartment the room layout); game-scene loads hand it the room. A step that cannot set up ends
/// the tutorial cleanly for this launch, without storing it as done.
/// </summary>
public class TutorialSystem : Behaviour
{
    /// <summary>The own-built town: loading it plays the building-slot layout.</summary>
    public const string TutorialTownScene = "TownHandlerSelection";

    /// <summary>The room the tutorial leads to.</summary>
    public const string TutorialRoomScene = "Apartment";

    /// <summary>The map the completion goes back to when the tutorial began on another map.</summary>
    public const string OldLayoutTown = "TownHandler";

    public const string CompletedState = "Completed";

    public const float StepPause = 0.2f;

    /// <summary>The pause after the character drawer opens, while its page fills.</summary>
    public const float DrawerPause = 0.25f;

    private static readonly HostLocal<TutorialSystem> Registered = new();

    // ---- set in the template ----

    /// <summary>The pointing hand; its animator has the states "hold" and "tap".</summary>
    public GameObject? handPrefab;

    /// <summary>The panel the last step shows.</summary>
    public GameObject? tutorialCompletePrefab;

    /// <summary>The ring that marks what the hand points at.</summary>
    public GameObject? highLightMaskPrefab;

    /// <summary>The dimming: a sprite placed just in front of the camera.</summary>
    public SpriteRenderer? alphaSpritePrefab;

    /// <summary>The dimming's colour while a step shows.</summary>
    public Color alphaColor = new(0f, 0f, 0f, 0.55f);

    // ---- step names ----

    public readonly string sceneOpenEvent = "SceneOpen";
    public readonly string creatorPaletteTapEvent = "CreatorPaletteTap";
    public readonly string livingRoomCategoryTapEvent = "LivingRoomCategoryTap";
    public readonly string tableEntityDragEvent = "TableEntityDrag";
    public readonly string chairCategoryOpenEvent = "ChairCategoryOpen";
    public readonly string chairEntityDragEvent = "ChairEntityDrag";
    public readonly string toggleBuildModeEvent = "BuildModeToggle";
    public readonly string handleWithTrashEvent = "HandleWithTrash";
    public readonly string bgPaperCategoryOpenEvent = "BGCategoryOpen";
    public readonly string wallPaperDragEvent = "WallPaperEntityDrag";
    public readonly string floorPaperCategoryOpenEvent = "FloorPaperCategoryOpen";
    public readonly string floorPaperDragEvent = "FloorPaperEntityDrag";
    public readonly string characterPaletteOpenEvent = "CharacterPaletteOpen";
    public readonly string characterEntityDragEvent = "CharacterEntityDrag";
    public readonly string tutorialCompleteEvent = "TutorialComplete";

    public const string EmptySlotTapEvent = "EmptySlotTapEvent";
    public const string BuildingSelectorEvent = "BuildingSelector";

    // ---- run time ----

    [NonSerialized] public Routine? playingTutorialCoroutine;
    [NonSerialized] public InteractiveSystem? iSystem;
    [NonSerialized] public Queue<TutorialAction> tutorialEventsQueue = new();
    [NonSerialized] public TutorialCreatorPalette? creatorPalette;
    [NonSerialized] public TutorialCharacterPalette? characterPalette;
    [NonSerialized] public Transform? handTransform;
    [NonSerialized] public SpriteRenderer? alphaSpriteRenderer;
    [NonSerialized] public Transform? highLightMaskTransform;
    [NonSerialized] public bool isGameTutorialActive;

    /// <summary>The table the child pulled out of the palette (the palette's grid sets it).</summary>
    [NonSerialized] public IOTutorialTableWrapper? table;

    /// <summary>The chair the child pulled out of the palette (the palette's grid sets it).</summary>
    [NonSerialized] public IOTutorialChairWrapper? chair;

    private TutorialAction? _current;
    private bool _sequenceStarted;
    private bool _ended;
    private SceneSelectionScreen? _screen;
    private string? _startScene;
    private JSONNode? _startRecord;
    private readonly List<(IOScrollingObject Scroller, bool WasLocked)> _lockedScrollers = new();

    public static TutorialSystem? Instance
    {
        get
        {
            var t = Registered.Value;
            return Obj.IsAlive(t) && !t._ended ? t : null;
        }
    }

    public TutorialAction? CurrentTutorialAction
    {
        get => _current;
        set => _current = value;
    }

    public Color AlphaColor => alphaColor;

    /// <summary>Whether this runner has started its lesson (it never starts a second one).</summary>
    public bool HasStarted => _sequenceStarted;

    protected override void Awake()
    {
        if (Instance != null && Instance != this)
        {
            Obj.Destroy(GameObject);
            return;
        }
        Registered.Set(Host, this);
        Obj.DontDestroyOnLoad(GameObject);
        // The hints draw over the palettes, which draw unlit.
        UnlitLayer.Ensure();
        isGameTutorialActive = false;
        if (GameManager.instance is { } manager) manager.CurrentTutorialSystem = this;
    }

    protected override void Start()
    {
        if (Instance != this) return;
        if (SceneBuilder.Instance is { } builder) builder.OnNextSceneLoaded += CheckForTutorialEvent;
        else Log.Warning("TutorialSystem: no scene builder; the tutorial never starts");
    }

    protected override void Update()
    {
        var step = _current;
        if (step == null || _ended) return;
        try
        {
            step.UpdateEvent();
        }
        catch (Exception e)
        {
            Abort($"the step {step} failed", e);
        }
    }

    protected override void OnDestroy()
    {
        if (SceneBuilder.Instance is { } builder) builder.OnNextSceneLoaded -= CheckForTutorialEvent;
        if (Registered.Get(GameObject.Host) == this) Registered.Set(GameObject.Host!, null);
    }

    public virtual void ToggleTutorialState(bool toggle) => isGameTutorialActive = toggle;

    /// <summary>Remembers for good that the child has been through the tutorial.</summary>
    public void SetTutorialStateToCompleted()
    {
        var settings = GameContext.For(Host)?.Settings;
        if (settings == null)
        {
            Log.Warning("TutorialSystem: no stored settings; the tutorial will run again next time");
            return;
        }
        settings.SetString(GameManager.TutorialStateKey, CompletedState);
        settings.Save();
    }

    /// <summary>Stops listening and removes the runner with the hints still under it.</summary>
    public void DeleteTutorialSystem()
    {
        if (SceneBuilder.Instance is { } builder) builder.OnNextSceneLoaded -= CheckForTutorialEvent;
        _ended = true;
        if (Registered.Get(Host) == this) Registered.Set(Host, null);
        if (GameManager.instance is { } manager && manager.CurrentTutorialSystem == this) manager.CurrentTutorialSystem = null;
        Obj.Destroy(GameObject);
    }

    /// <summary>
    /// Makes the step current: the one before ends first, the new one sets up (the one before is
    /// still the current one meanwhile), and only then is it the current one. The same step again does nothing; none just ends the current one. When the
    /// new step fails to set up there is no current step and the failure goes to the caller.
    /// </summary>
    public static void SetNextEvent(TutorialAction? nextTutorialAction)
    {
        var runner = Instance;
        if (runner == null)
        {
            Log.Warning($"TutorialSystem: no tutorial runs; {nextTutorialAction?.ToString() ?? "no step"} is not started");
            return;
        }
        if (ReferenceEquals(nextTutorialAction, runner._current)) return;
        try
        {
            runner._current?.ExitEvent();
            nextTutorialAction?.InitEvent();
        }
        catch
        {
            // The old step has ended and the new one is not up: neither is current.
            runner._current = null;
            throw;
        }
        runner._current = nextTutorialAction;
    }

    /// <summary>What every finished scene load tells the runner.</summary>
    public void CheckForTutorialEvent(string sceneId)
    {
        if (_ended) return;
        var builder = SceneBuilder.Instance;
        if (FZ_JSONHelper.GetSlotID(builder?.currentConfigData) == TownType.PremadeTown) return;
        iSystem = builder?.sceneDelegate.InteractiveSystem;

        var type = GameManager.CurrentSceneType;
        if (type == GameManager.SceneType.GAME_SCENE)
        {
            // Other palettes (a room opened without the tutorial's) leave none: the room's steps then cannot set up.
            creatorPalette = iSystem?.creator.Palette as TutorialCreatorPalette;
            characterPalette = iSystem?.gameplay.Palette as TutorialCharacterPalette;
            return;
        }
        // One lesson per runner: a map opened while it runs, or in the frame it ends, starts nothing.
        if (type != GameManager.SceneType.SCENE_SELECTION || _sequenceStarted) return;

        var screen = Host.Scenes.FindFirstObjectByType<SceneSelectionScreen>();
        bool isNewLayout = sceneId == TutorialTownScene;
        if (!isNewLayout && (screen == null || (screen.tutorialItem == null && screen.GetSelectionItem(IslandNames.Apartment) == null)))
        {
            Log.Info($"TutorialSystem: {sceneId} has nothing the tutorial leads to; it waits for another map");
            return;
        }

        _sequenceStarted = true;
        _screen = screen;
        _startScene = sceneId;
        _startRecord = builder?.currentConfigData?.Clone();
        if (!MakeHints())
        {
            Abort("the hand, the highlight or the dimming is missing from its template");
            return;
        }
        ToggleTutorialState(true);
        if (screen?.ccButton != null) screen.ccButton.GameObject.SetActive(false);
        Log.Info($"TutorialSystem: the tutorial starts on {sceneId} ({(isNewLayout ? "building slot" : "room")} layout)");
        playingTutorialCoroutine = StartRoutine(StartTutorialCoroutine(isNewLayout));
    }

    private bool MakeHints()
    {
        if (handPrefab == null || highLightMaskPrefab == null || alphaSpritePrefab == null) return false;
        handTransform = Obj.Instantiate(handPrefab, Vector3.Zero, Quaternion.Identity).Transform;
        highLightMaskTransform = Obj.Instantiate(highLightMaskPrefab, Transform).Transform;
        highLightMaskTransform.LocalScale = Vector3.Zero;
        alphaSpriteRenderer = Obj.Instantiate(alphaSpritePrefab, Transform);
        alphaSpriteRenderer.Color = Color.Clear;
        handTransform.GameObject.SetActive(false);
        return true;
    }

    /// <summary>The lesson, step by step; a step is made in the frame its stage begins.</summary>
    public IEnumerator StartTutorialCoroutine(bool isNewLayout)
    {
        GameManager.instance?.ToggleBackButtonInteraction(false);
        var camera = GameManager.instance?.ScreenShotCamera;
        camera?.ToggleCameraButtonInteraction(false);
        camera?.ToggleButtonVisibility(State.Hidden);

        if (isNewLayout)
        {
            if (!Run(() => new BuildingSlotTapAction(EmptySlotTapEvent))) yield break;
            yield return UntilPerformed();
            if (!Run(() => new BuildingSelectorAction(BuildingSelectorEvent))) yield break;
            yield return UntilPerformed();
            yield return new WaitForSeconds(StepPause);
            if (!Run(() => new BuildingSlotTapAction(sceneOpenEvent))) yield break;
            yield return UntilPerformed();
            yield return new WaitForSeconds(StepPause);
        }
        else
        {
            if (!Run(() => new SceneOpenAction(sceneOpenEvent))) yield break;
            yield return UntilPerformed();
            yield return new WaitForSeconds(StepPause);
        }

        // The room: build mode, a table and a chair, the papers, moving and throwing away, a figure.
        var stages = new Func<TutorialAction>[]
        {
            () => new CreatorPaletteTapAction(creatorPaletteTapEvent, true),
            () => new LivingRoomCategorTapAction(livingRoomCategoryTapEvent),
            () => new DragEntityTutorialAction(tableEntityDragEvent, new Vector3(-5f, -2f, 10f)),
            () => new ChairCategoryTapAction(chairCategoryOpenEvent),
            () => new DragEntityTutorialAction(chairEntityDragEvent, new Vector3(-3f, -3f, 10f)),
            () => new BackGroundCategoryTapAction(bgPaperCategoryOpenEvent, true),
            () => new DragEntityTutorialAction(wallPaperDragEvent, new Vector3(-5f, 2.2f, 10f)),
            () => new FloorPaperTapAction(floorPaperCategoryOpenEvent, true),
            () => new DragEntityTutorialAction(floorPaperDragEvent, new Vector3(-4f, -3f, 10f)),
            () => new BuildModeTapAction(toggleBuildModeEvent, true),
            () => new TableEntityDraggedInBuildModeAction(tableEntityDragEvent),
            () => new ChairDragToTrashAction(handleWithTrashEvent),
            () => new CreatorPaletteTapAction(creatorPaletteTapEvent, false),
            () => new CharacterPaletteToggleAction(characterPaletteOpenEvent, true),
        };
        foreach (var stage in stages)
        {
            if (!Run(stage)) yield break;
            yield return UntilPerformed();
        }
        yield return new WaitForSeconds(DrawerPause);
        if (!Run(() => new CharacterDragAction(characterEntityDragEvent))) yield break;
        yield return UntilPerformed();
        if (!Run(() => new CharacterPaletteToggleAction(characterPaletteOpenEvent, false))) yield break;
        yield return UntilPerformed();
        if (!Run(() => new TutorialCompleteAction(tutorialCompleteEvent, tutorialCompletePrefab, isNewLayout))) yield break;
        yield return UntilPerformed();
        if (_ended) yield break;

        SetNextEvent(null);
        SetTutorialStateToCompleted();
        Log.Info("TutorialSystem: the tutorial is complete");
        var manager = GameManager.instance;
        // The hints ride the room's camera by now, not the runner.
        DestroyHints();
        DeleteTutorialSystem();
        manager?.ToggleBackButtonInteraction(true);
        manager?.ScreenShotCamera?.ToggleCameraButtonInteraction(true);
    }

    private WaitUntil UntilPerformed() => new(() => _ended || _current is { IsPerformed: true });

    /// <summary>Makes and starts one step; false (the tutorial ended) when it cannot set up.</summary>
    private bool Run(Func<TutorialAction> make)
    {
        if (_ended) return false;
        TutorialAction? step = null;
        try
        {
            step = make();
            SetNextEvent(step);
            return !_ended;
        }
        catch (Exception e)
        {
            if (step != null && !ReferenceEquals(step, _current))
            {
                try
                {
                    step.ExitEvent();
                }
                catch (Exception exit)
                {
                    Log.Warning($"TutorialSystem: tidying up after {step} failed too: {exit.Message}");
                }
            }
            if (e is TutorialSetUpException) Abort($"{step?.ToString() ?? "a step"} cannot set up: {e.Message}");
            else Abort($"{step?.ToString() ?? "a step"} failed to set up", e);
            return false;
        }
    }

    /// <summary>A step locks its location's sideways scrolling; the tutorial's end gives it back.</summary>
    public void LockScroller(IOScrollingObject? scroller)
    {
        if (!Obj.IsAlive(scroller)) return;
        if (!_lockedScrollers.Exists(s => ReferenceEquals(s.Scroller, scroller))) _lockedScrollers.Add((scroller, scroller.lockX));
        scroller.lockX = true;
    }

    /// <summary>
    /// Ends the tutorial for this launch because a step cannot go on: the step and the hints go,
    /// the maps' items, the back and screenshot buttons and scrolling come back, the home screen is
    /// put under the scene shown so back leads out, and the runner removes itself. Nothing is stored,
    /// so the next launch offers the tutorial again.
    /// </summary>
    public void Abort(string reason, Exception? error = null)
    {
        if (_ended) return;
        if (error != null) Log.Error($"TutorialSystem: {reason}; the tutorial ends", error);
        else Log.Error($"TutorialSystem: {reason}; the tutorial ends");

        var step = _current;
        _current = null;
        if (step != null)
        {
            try
            {
                step.ExitEvent();
            }
            catch (Exception e)
            {
                Log.Warning($"TutorialSystem: ending {step} failed too: {e.Message}");
            }
        }
        ToggleTutorialState(false);
        if (playingTutorialCoroutine is { IsRunning: true } sequence) StopRoutine(sequence);

        DestroyHints();
        if (Obj.IsAlive(_screen))
        {
            foreach (var item in _screen.sceneSelectionItems)
            {
                if (Obj.IsAlive(item)) item.ToggleAllColliders(true);
            }
            foreach (var other in _screen.moreAppsBuilding)
            {
                if (Obj.IsAlive(other)) other.ToggleAllColliders(true);
            }
            if (_screen.ccButton != null) _screen.ccButton.GameObject.SetActive(true);
        }
        foreach (var (scroller, wasLocked) in _lockedScrollers)
        {
            if (Obj.IsAlive(scroller)) scroller.lockX = wasLocked;
        }
        _lockedScrollers.Clear();

        var manager = GameManager.instance;
        manager?.ToggleBackButtonInteraction(true);
        var camera = manager?.ScreenShotCamera;
        camera?.ToggleCameraButtonInteraction(true);
        if (GameManager.CurrentSceneType == GameManager.SceneType.GAME_SCENE) camera?.ToggleButtonVisibility(State.Visible);
        if (manager != null && manager.historyS.Count < 2) PutHomeUnder(manager);
        DeleteTutorialSystem();
    }

    private void DestroyHints()
    {
        foreach (var hint in new EngineObject?[] { handTransform?.GameObject, highLightMaskTransform?.GameObject, alphaSpriteRenderer?.GameObject })
        {
            if (Obj.IsAlive(hint)) Obj.Destroy(hint);
        }
    }

    // The tutorial's town was opened straight from the intro, so nothing lies under it yet: home,
    // then the map the lesson began on (back from its room leads there), then the scene shown.
    private void PutHomeUnder(GameManager manager)
    {
        var active = Host.Scenes.ActiveScene?.Name;
        var history = new SceneStack();
        history.Push(SkipVideo.HomeScene, null);
        if (!string.IsNullOrEmpty(_startScene) && _startScene != active && _startScene != SkipVideo.HomeScene)
            history.Push(_startScene, _startRecord?.Clone() ?? new JSONObject());
        if (!string.IsNullOrEmpty(active) && active != SkipVideo.HomeScene)
            history.Push(active, SceneBuilder.Instance?.currentConfigData ?? new JSONObject());
        manager.ChangeStack(history);
    }
}
