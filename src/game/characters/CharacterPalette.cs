using System.Collections;
using System.Numerics;
using PebbleTown.Core;
using PebbleTown.Entities;
using PebbleTown.Platform.Core;
using PebbleTown.Platform.Diagnostics;
using PebbleTown.Platform.Events;
using PebbleTown.Platform.Graphics;
using PebbleTown.Platform.Hosting;
using PebbleTown.Platform.Json;
using PebbleTown.Platform.Physics;
using PebbleTown.Platform.Rendering;
using PebbleTown.Platform.UI;
using PebbleTown.Services;
using Color = PebbleTown.Platform.Mathematics.Color;

namespace PebbleTown.Characters;

/// <summary>
/// The character drawer of a game location: slides up from the bottom of the camera, fans out its
/// category buttons, owns the location's character database and moves figures between its tabs and
/// the location. The chosen tab is shown by its strip (<see cref="BatchPaletteContent"/>) in pages.
/// </summary>
public class CharacterPalette : IObject, IBackgroundTapPalette
{
    // ---- set in the template ----
    public RectTransform? toggleButton;
    public Image? toggleButtonImage;
    public Sprite? paletteVisibleSprite;
    public Sprite? paletteCancelSprite;
    public RectTransform? canvas;
    public List<RectTransform> categoryButtons = new();
    public Color selectedCategoryColor = new(1f, 0.85f, 0.4f, 1f);
    public float cameraHidePosition;
    public float cameraShowPosition;
    public GameObject? bodyWearSwitchVfx;
    public BatchPaletteContent? content;

    /// <summary>Each town's figures by kind, in town order.</summary>
    public CharacterPaletteData[] characterPaletteData = [];

    /// <summary>Each town's built-in custom characters, in the same town order.</summary>
    public List<DefaultCustomCharacters> defaultCustomCharacters = new();

    // ---- fixed by the drawer ----
    public const float radius = 1.5f;
    public const float startAngle = 180f;
    public const float angleOffset = 45f;
    public static readonly Vector2 toggleBtnOffPos = new(-1.25f, 1.1f);
    public static readonly Vector2 toggleBtnOnPos = new(-2f, 1.1f);
    public static readonly Vector2 toggleButtonHidePos = Vector2.Zero;
    public const string paletteShowAudio = "sfx_expression palette open";
    public const string paletteHideAudio = "sfx_expression palette close";
    public const string categoryClickAudio = "build subcategory click";

    [NonSerialized] public Vector2[] toggleButtonShowPos = [];
    [NonSerialized] public float paletteShowPosition;
    [NonSerialized] public float paletteHidePosition;
    [NonSerialized] public float paletteVisibility;

    /// <summary>How far play mode raises the camera (follows the drawer's opening).</summary>
    public float camOffsetY;

    [NonSerialized] public int currentCharacterCategoryIndex = -100;
    [NonSerialized] public bool isLoading;
    [NonSerialized] public RectTransform? selectedButton;
    [NonSerialized] public State IsShowing = State.Hidden;
    [NonSerialized] public CharacterDatabase? characterDatabase;
    [NonSerialized] public ISystemTab? tab;
    [NonSerialized] public PaletteTab? currentTab;
    [NonSerialized] public PebbleTown.Core.Location.GameSystemHandler? gameSystem;

    private static readonly HostLocal<CharacterPalette> Current = new();
    private PebbleTown.Core.Location.GameSystemHandler? _ownSystem;

    /// <summary>
    /// The palette of the running game: the one a location loaded last, else one made on first use
    /// (things that carry figures, like portals, ask for it outside play mode too).
    /// </summary>
    public static CharacterPalette? Instance
    {
        get
        {
            var host = GameHost.Current;
            if (host == null) return null;
            var palette = Current.Get(host);
            if (!Obj.IsAlive(palette))
            {
                var holder = new GameObject("CharacterPalette");
                // Made outside a location: no strip, so a box of no size that catches nothing.
                holder.AddComponent<BoxCollider2D>().Size = Vector2.Zero;
                palette = holder.AddComponent<CharacterPalette>();
                Current.Set(host, palette);
            }
            return palette;
        }
    }

    /// <summary>Play mode of the location shown now; a palette made outside a location keeps a mode of its own for its figures.</summary>
    public PebbleTown.Core.Location.GameSystemHandler CurrentGameSystem => gameSystem ?? (_ownSystem ??= new PebbleTown.Core.Location.GameSystemHandler());

    public CharacterDatabase database => characterDatabase ??= new CharacterDatabase(this);

    public bool Visible => IsShowing == State.Visible;

    protected override void Awake()
    {
        // The drawer itself never moves with a finger.
        isStatic = true;
        // The drawer's tray and figures draw unlit, in front of the room.
        if (!SortingLayers.Exists(SortingLayer.NoLighting)) SortingLayers.Add(SortingLayer.NoLighting);
        base.Awake();
        if (Host != null) Current.Set(Host, this);
        content ??= GetComponentInChildren<BatchPaletteContent>(includeInactive: true);
        bool adaptive = AdsHandler.Instance?.isAdaptivePresent ?? false;
        (paletteShowPosition, paletteHidePosition) = RestPositions(adaptive);
    }

    /// <summary>The drawer's local y open and closed; the adaptive banner takes room at the bottom.</summary>
    public static (float show, float hide) RestPositions(bool adaptiveBanner) => adaptiveBanner ? (0f, -2.8f) : (0.38f, -2.5f);

    public override void Init()
    {
        id = ID.CHARACTER_PALETTE;
    }

    /// <summary>
    /// Sets the drawer up for a location: database read, riding the camera, play mode's record and
    /// placed figures, the town, tab 0 without a selected button, closed.
    /// </summary>
    public virtual IEnumerator OnSceneLoaded(InteractiveSystem root, JSONNode configData)
    {
        Init();
        content?.Init(this);
        if (root.Camera != null && canvas != null && canvas.GetComponent<Canvas>() is { } c) c.WorldCamera = root.Camera;
        TouchCollider.Transform.LocalPosition = new Vector3(0f, 0f, -2f);
        isLoading = true;
        SetISystem(root);

        characterDatabase = new CharacterDatabase(this);
        yield return characterDatabase.Load();

        if (root.Camera != null)
        {
            Transform.SetParent(root.Camera.Transform, worldPositionStays: false);
            Transform.LocalPosition = new Vector3(0f, 0f, 10f);
        }

        gameSystem = root.gameplay;
        tab = ISystemTab.GetSystemTab(root);
        root.gameplay.SetCharacterPalette(tab, this);
        characterDatabase.SetWorld(FZ_JSONHelper.GetTownName(configData), FZ_JSONHelper.GetWorldName(configData));

        SetCurrentTab(characterDatabase.GetTab(0));

        var p = Transform.LocalPosition;
        Transform.LocalPosition = new Vector3(p.X, paletteHidePosition, p.Z);
        SetButtonPositions();
        isLoading = false;

        var portal = root.GetComponentsInChildren<PebbleTown.Navigation.Portal>(includeInactive: false).FirstOrDefault();
        portal?.AfterCharactersLoad();
    }

    /// <summary>
    /// The palette figures and portals of a location talk to: the scene builder's, else the root's
    /// play mode's (a room opened on its own has no scene builder), else the running game's.
    /// </summary>
    public static CharacterPalette? For(InteractiveSystem? root)
    {
        if (SceneBuilder.Instance?.characterPalette is { } built && Obj.IsAlive(built)) return built;
        if (root != null && root.IsAlive && root.gameplay?.Palette is { } own) return own;
        return Instance;
    }

    // ---- layout and slide ----

    /// <summary>Open position of category button <paramref name="index"/> on the arc around the gathered point.</summary>
    public static Vector2 ButtonOpenPosition(int index)
    {
        float a = (startAngle - index * angleOffset) * MathF.PI / 180f;
        return toggleButtonHidePos + radius * new Vector2(MathF.Cos(a), MathF.Sin(a));
    }

    public void SetButtonPositions()
    {
        float viewWidth = BoundSystem?.cameraSize.X ?? 0f;
        if (canvas != null) canvas.SizeDelta = new Vector2(viewWidth, canvas.SizeDelta.Y);
        toggleButtonShowPos = new Vector2[categoryButtons.Count];
        for (int i = 0; i < categoryButtons.Count; i++) toggleButtonShowPos[i] = ButtonOpenPosition(i);
        PlaceArrow(content?.rightScroll, viewWidth / 2f - 1f);
        PlaceArrow(content?.leftScroll, 1f - viewWidth / 2f);
    }

    private static void PlaceArrow(GameObject? arrow, float x)
    {
        if (arrow == null || !arrow.IsAlive) return;
        var p = arrow.Transform.LocalPosition;
        arrow.Transform.LocalPosition = new Vector3(x, p.Y, p.Z);
    }

    /// <summary>The eased open fraction one frame later: a frame's share of the way to the target.</summary>
    public static float StepVisibility(float visibility, State target, float deltaTime) =>
        visibility + ((int)target - visibility) * Math.Clamp(deltaTime * 8f, 0f, 1f);

    /// <summary>The drawer's local y at an open fraction; past 0 (state NA) it slides on below the closed place.</summary>
    public float LocalYAt(float visibility) => paletteHidePosition + (paletteShowPosition - paletteHidePosition) * visibility;

    public virtual void UpdatePositions()
    {
        if (isLoading) return;
        paletteVisibility = StepVisibility(paletteVisibility, IsShowing, Host?.Time.DeltaTime ?? 0f);
        var p = Transform.LocalPosition;
        Transform.LocalPosition = new Vector3(p.X, LocalYAt(paletteVisibility), p.Z);
        float v = Math.Clamp(paletteVisibility, 0f, 1f);
        camOffsetY = cameraHidePosition + (cameraShowPosition - cameraHidePosition) * v;
        if (toggleButton != null) toggleButton.AnchoredPosition = toggleBtnOffPos + v * (toggleBtnOnPos - toggleBtnOffPos);
        for (int i = 0; i < categoryButtons.Count && i < toggleButtonShowPos.Length; i++)
        {
            if (categoryButtons[i] == null) continue;
            var pos = toggleButtonHidePos + v * (toggleButtonShowPos[i] - toggleButtonHidePos);
            categoryButtons[i].Transform.LocalPosition = new Vector3(pos.X, pos.Y, 0f);
        }
    }

    // ---- opening, closing, tabs ----

    /// <summary>Sets the state and the toggle button's picture only.</summary>
    public virtual void TogglePalette(State newState)
    {
        IsShowing = newState;
        if (toggleButtonImage != null) toggleButtonImage.Sprite = newState == State.Visible ? paletteCancelSprite : paletteVisibleSprite;
    }

    /// <summary>Opens a closed drawer or closes an open one; the expression palette, the sounds and the banner go with it.</summary>
    public virtual void TogglePalette()
    {
        var system = BoundSystem;
        if (!Visible)
        {
            TogglePalette(State.Visible);
            gameSystem?.ToggleAnimationPalette();
            system?.Audio?.PlayOneShot(paletteShowAudio, 1f);
            AdsHandler.Instance?.HideBannerAd();
            GameManager.instance?.ToggleAdaptivePanel(false);
        }
        else
        {
            TogglePalette(State.Hidden);
            gameSystem?.ToggleAnimationPalette();
            system?.Audio?.PlayOneShot(paletteHideAudio, 1f);
            SceneBuilder.Instance?.ShowBannerAd();
        }
    }

    /// <summary>Chooses a category tab; the tab already chosen with a button again does nothing.</summary>
    public virtual void ToggleCharacters(int types)
    {
        if (types == currentCharacterCategoryIndex) return;
        if (selectedButton != null && selectedButton.IsAlive && selectedButton.GetComponent<Image>() is { } previous) previous.Color = new Color(1f, 1f, 1f, 1f);
        var chosen = EventSystem.Current?.CurrentSelectedGameObject;
        if (chosen != null)
        {
            if (chosen.GetComponent<Image>() is { } image) image.Color = selectedCategoryColor;
            selectedButton = chosen.GetComponent<RectTransform>();
            Log.Info($"Clicked on : {chosen.Name}");
        }
        else
        {
            Log.Info("CharacterPalette: no category button is selected");
        }
        BoundSystem?.Audio?.PlayOneShot(categoryClickAudio, 1f);
        currentCharacterCategoryIndex = types;
        SetCurrentTab(database.GetTab(types));
    }

    /// <summary>Shows a tab: the strip rebuilds its pages and loads the first.</summary>
    public virtual void SetCurrentTab(PaletteTab? newTab)
    {
        currentTab = newTab;
        content?.SetObjects(newTab);
    }

    // ---- transfers ----

    public bool IsObjectInCurrentScene(PaletteObject paletteObject) => gameSystem != null && gameSystem.paletteObjects.Contains(paletteObject);

    public bool IsObjectInCurrentScene(string guid) => gameSystem != null && gameSystem.paletteObjects.Any(f => f != null && f.PreferredGuid == guid);

    /// <summary>A figure pulled out of the strip: off the tab, into play mode's list and the location's record.</summary>
    public virtual void TransferObjectToCurrentScene(PaletteObject paletteObject)
    {
        paletteObject.UpdateSortingGroup(SortingLayer.Lighting);
        currentTab?.Remove(paletteObject.TemplateGuid);
        gameSystem?.paletteObjects.Add(paletteObject);
        if (gameSystem?.Tab is { } record) ISystemTab.AddObjectTo(paletteObject, record);
    }

    /// <summary>A figure put back: onto the tab, out of play mode's list and the location's record.</summary>
    public virtual void TransferObjectFromCurrentScene(PaletteObject paletteObject)
    {
        paletteObject.UpdateSortingGroup(SortingLayer.NoLighting);
        currentTab?.Add(paletteObject.PreferredGuid);
        gameSystem?.paletteObjects.Remove(paletteObject);
        if (gameSystem?.Tab is { } record) ISystemTab.RemoveObjectFrom(paletteObject, record);
    }

    /// <summary>Only the open drawer takes a dropped figure.</summary>
    public override bool OnHandleInteractee(IObject interactee)
    {
        if (!Visible) return false;
        if (interactee is not PaletteObject figure) return false;
        return OnCharacterDropped(figure);
    }

    /// <summary>
    /// Takes a figure back into the shown page (the trash can hands discarded figures here too); false,
    /// with the figure left as it is, when no page is there to take it.
    /// </summary>
    public virtual bool OnCharacterDropped(PaletteObject figure)
    {
        if (figure == null || !figure.IsAlive) return false;
        if (content != null) return content.OnCharacterDropped(figure);
        // A palette without a strip (made outside a location) keeps the figure in its tab, out of sight.
        TransferObjectFromCurrentScene(figure);
        figure.SetISystem(null);
        figure.GameObject.SetActive(false);
        return true;
    }

    // ---- touches go to the strip; the drawer itself never moves with a finger ----

    // Closed, it lets presses through to the room behind its peeking edge.
    public override IObject? OnPointerDown(Vector2 worldPoint, int pointerId) => Visible ? content?.OnPointerDown(worldPoint, pointerId) : null;
    public override IObject? OnPointerDrag(Vector2 worldPoint, int pointerId) => content?.OnPointerDrag(worldPoint, pointerId);
    public override IObject? OnPointerUp(Vector2 worldPoint, int pointerId) => content?.OnPointerUp(worldPoint, pointerId);
    public override bool OnTap(Vector2 worldPos, int pointerId) => Visible && content?.OnTap(worldPos, pointerId) != null;
    public override void OnSelected() { }
    public override void OnReleased() { }
    public override void IUpdate() => content?.UpdatePositions(true);

    // ---- teardown and saving ----

    public virtual void SaveState()
    {
        content?.UnloadCurrentBatch();
        characterDatabase?.SaveAll();
    }

    /// <summary>
    /// Closes the drawer, writes the character files, sends the placed figures to the buffer and lets
    /// go of play mode; a failing step is logged and the later ones still run, so no figure is lost.
    /// </summary>
    public virtual void OnSceneUnload()
    {
        Step("close", () => { if (Visible) TogglePalette(); IsShowing = State.Hidden; });
        Step("save the character files", SaveState);
        Step("empty the strip", () => content?.SetObjects(null));
        Step("unload the placed figures", () =>
        {
            if (gameSystem != null && characterDatabase != null)
            {
                foreach (var figure in gameSystem.paletteObjects.ToArray())
                {
                    if (figure != null && figure.IsAlive) characterDatabase.PutInBuffer(figure, destroy: true);
                }
                gameSystem.paletteObjects.Clear();
            }
            gameSystem = null;
        });
        Step("let go of the room", () =>
        {
            GameObject.SetActive(false);
            SetISystem(null);
        });
    }

    private static void Step(string what, Action step)
    {
        try
        {
            step();
        }
        catch (Exception e)
        {
            Log.Error($"CharacterPalette: the teardown could not {what}", e);
        }
    }

    /// <summary>The pause save: the in-memory records are up to date (play mode saved them); the files follow.</summary>
    public virtual void SaveOnPause()
    {
        if (characterDatabase == null || !characterDatabase.IsLoaded) return;
        characterDatabase.SaveAll();
    }
}
