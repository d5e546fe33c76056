/*
 * Runs the character creator scene, from the grid of saved figures to the editor and back.
 * OnSceneLoaded loads the saved files into mannequinsArray and hands that array to the grid; a
 * chosen slot then enters OnCharacterSlotSelected. A filled slot goes straight to OnButtonClick,
 * which opens the editor, while an empty one opens the theme panel, whose choice creates a figure
 * and opens the editor once the panel has closed. ReverseTransition leads back to the grid.
 * currOpenedCharacterSlot ties these steps together: new, switched and reset figures are put into
 * that slot until ReverseTransition clears it. New figures are built from the creator's
 * CurrentAssetManager, so one must be current first.
 */
using System.Collections;
using System.Numerics;
using PebbleTown.Characters;
using PebbleTown.Core;
using PebbleTown.Core.Location;
using PebbleTown.Core.Store;
using PebbleTown.Entities;
using PebbleTown.Platform.Core;
using PebbleTown.Platform.Diagnostics;
using PebbleTown.Platform.Json;
using PebbleTown.Platform.Physics;
using PebbleTown.Platform.Rendering;
using PebbleTown.Platform.Tweening;
using PebbleTown.Services;

namespace PebbleTown.CharacterCreation;

/// <summary>The theme a button of the theme panel stands for; the button's click calls <see cref="Select"/>.</summary>
public class ThemeCategory : Behaviour
{
    public ThemeType themeType;
    /// <summary>
    /// May be left unset: Select then looks for the root among the button's parents.
    /// </summary>
    public CharacterCreatorInteractiveSystem? iSystem;

    /// <summary>
    /// The assigned root is used while it is alive; a destroyed or missing one falls back to the
    /// parent lookup, and with no root at all the tap ends in a warning.
    /// </summary>
    public void Select()
    {
        var root = iSystem != null && iSystem.IsAlive ? iSystem : GetComponentInParent<CharacterCreatorInteractiveSystem>();
        if (root == null) Log.Warning($"Character creator: the theme button '{Name}' is not under the creator's root; nothing made");
        else root.SelectThemeType(this);
    }
}

/// <summary>The creator's touch dispatcher: nothing in its world can be touched, every tap goes through the UI.</summary>
public class CharacterCreatorInputSystem : IInputSystem
{
    /// <summary>
    /// Null when the root handed in is of another class, as the cast does not throw.
    /// </summary>
    public readonly CharacterCreatorInteractiveSystem? creatorInteractiveSystem;

    public CharacterCreatorInputSystem(InteractiveSystem root) : base(root)
    {
        creatorInteractiveSystem = root as CharacterCreatorInteractiveSystem;
    }

    public override IEnumerable<IObject?> OverlappingListeners(Vector2 worldPosition) => [];
}

/// <summary>
/// The root of the character creator scene: the grid of saved characters, the theme panel of an
/// empty slot, the move of a character between its slot and the editor, the figures parked by a
/// type switch, the theme play time and the characters' entries of "CharacterPalette.json".
/// It keeps no location file and has no entities, scroller, trash or touch dispatch.
/// </summary>
public class CharacterCreatorInteractiveSystem : InteractiveSystem
{
    public const string CharacterDataFile = "CharacterPalette.json";
    public const string CustomCharacterPath = IMannequin.CustomCharacterPath;
    public const string CustomBodyWearPath = IMannequin.CustomBodyWearPath;
    public const string SlotNamePrefix = "SLOT_";

    /// <summary>
    /// Length of mannequinsArray, and so the number of saved characters that can be shown. It is
    /// read in Awake and again in OnSceneLoaded; a later change does not resize the array.
    /// </summary>
    public int totalCharacterSlots = 35;
    /// <summary>
    /// Local to the slot cell: ReverseTransition parents the figure to the cell first and then
    /// moves it here.
    /// </summary>
    public Vector3 characterSlotPos = new(2f, -3f, -2f);
    public float characterSlotScale = 0.8f;
    /// <summary>
    /// Local position that, with characterDisplayScale, places a figure brought into the editor by
    /// a type switch.
    /// </summary>
    public Vector3 characterDisplayPos = new(0f, 2.75f, -5f);
    public float characterDisplayScale = 1.8f;

    // ---- set in the scene ----
    public Transform? canvasTransform;
    public Transform? creatorPanel;
    public Transform? buttonsPanel;
    public Transform? themePanel;
    public Transform? themePanelBG;
    /// <summary>The icon of an empty slot.</summary>
    public Platform.Graphics.Sprite? slotPlusSprite;
    public CharacterCreator? characterCreator;
    /// <summary>
    /// Parent of the figures loaded from files, and the one ReverseTransition falls back to when
    /// the opened slot cell is gone.
    /// </summary>
    public Transform? characterSlotCache;
    public Transform? mannequinCache;
    /// <summary>The slot grid, hidden while the editor is open.</summary>
    public Platform.UI.RecyclableScrollRect? characterScrollRect;

    public event Action? OnCharacterSlotClicked;
    public event Action? OnBackToCharacterSelectionScreen;

    // ---- run time ----
    [NonSerialized] public RecyclableCharacterSlotDataSource? recyclableCharacterSlotDataSource;
    /// <summary>
    /// Indexed by a cell's currentIndex; null marks an empty slot. Loading fills it from the front
    /// without gaps, and code that writes to it checks the index against the length first.
    /// </summary>
    [NonSerialized] public IMannequin?[] mannequinsArray = [];
    /// <summary>
    /// Holds at most one parked figure per type, so that switching back to a type shows the same
    /// figure again.
    /// </summary>
    [NonSerialized] public Dictionary<CharacterType, IMannequin> mannequinCacheDictionary = new();
    /// <summary>
    /// The slot whose figure is being made or edited: set on selection, cleared by
    /// ReverseTransition.
    /// </summary>
    [NonSerialized] public CharacterSlotCell? currOpenedCharacterSlot;
    /// <summary>
    /// The empty slot waiting for a theme. It is cleared as soon as its figure is spawned, while
    /// currOpenedCharacterSlot stays set through the edit.
    /// </summary>
    [NonSerialized] public CharacterSlotCell? _currentCharacterSlot;
    /// <summary>
    /// Keeps the entries of all characters, keyed by customized guid, because a save writes the
    /// whole object back.
    /// </summary>
    [NonSerialized] public JSONObject characterStatesData = new();
    [NonSerialized] private Dictionary<ThemeType, double> _themeTimePlayed = new();
    /// <summary>
    /// Start of the stretch now running; AddThemeTimePlayed moves it forward.
    /// </summary>
    [NonSerialized] private TimeSpan _startTime;
    [NonSerialized] public bool isCreatorOpen;
    [NonSerialized] public bool isThemePanelOpen;
    /// <summary>
    /// Raised by the first theme tap and lowered when the panel is next opened, so one opening of
    /// the panel makes at most one figure.
    /// </summary>
    [NonSerialized] public bool isThemeButtonPressed;
    /// <summary>Set from a theme choice until the editor has opened: back then has nothing left to undo.</summary>
    [NonSerialized] public bool isOpeningEditor;

    /// <summary>The clock theme stretches are measured on; the host's monotonic clock unless a test sets one.</summary>
    [NonSerialized] public Func<TimeSpan>? clock;

    private TimeSpan Now => clock?.Invoke() ?? Host.MonotonicClock.Elapsed;

    /// <summary>Minutes per theme over the closed stretches of this visit.</summary>
    public IReadOnlyDictionary<ThemeType, double> ThemeTimePlayed => _themeTimePlayed;

    /// <summary>The store path of slot n: "CustomCharacters/SLOT_n".</summary>
    public static string SlotPath(int n) => CustomCharacterPath + SlotNamePrefix + n.ToString(System.Globalization.CultureInfo.InvariantCulture);

    // ---- creation: none of the base's registries, scroller, trash or dispatcher ----

    protected override void Awake()
    {
        IsInitialized = false;
        _themeTimePlayed = new Dictionary<ThemeType, double>();
        Camera = GetComponentInChildren<Camera>(includeInactive: true);
        if (Camera != null)
        {
            float size = Camera.OrthographicSize;
            // The orthographic size is half the view's height, so size 5 on a 1920 x 1080 screen
            // gives about 17.8 x 10 world units. The product starts with a float, which keeps the
            // division by the height from being a whole-number one.
            cameraSize = new Vector2(2f * size * Screen.Width / Screen.Height, 2f * size);
            cameraPosition = Camera.Transform.LocalPosition;
        }
        else
        {
            Log.Warning($"CharacterCreatorInteractiveSystem '{Name}': no camera below the root");
        }

        Audio = GameManager.instance?.soundManager;
        Audio?.Init();
        // Must exist before OnSceneLoaded, which fills it and passes it to the scroll rect.
        recyclableCharacterSlotDataSource = new RecyclableCharacterSlotDataSource(this);
        mannequinsArray = new IMannequin?[totalCharacterSlots];
        IsInitialized = true;
    }

    /// <summary>
    /// Empty so that the base's Init does not run; Awake and OnSceneLoaded do the setup instead.
    /// </summary>
    public override void Init()
    {
    }

    /// <summary>
    /// Empty so that the base's per-frame work does not run in this scene.
    /// </summary>
    protected override void Update()
    {
    }

    public override void RegisterTouchCollider(Collider2D touchCollider, IObject iObject)
    {
        if (touchCollider == null) return;
        touchCollider.Transform.LocalScale = Vector3.One;
        base.RegisterTouchCollider(touchCollider, iObject);
    }

    public override IEnumerator OnSceneLoaded(JSONNode configData)
    {
        // Uses the camera size measured in Awake, and sets the column count before the grid is
        // initialized further down.
        SetCanvasWidth();
        _startTime = Now;
        if (themePanelBG != null) themePanelBG.LocalScale = Vector3.Zero;

        mannequinsArray = new IMannequin?[totalCharacterSlots];
        mannequinCacheDictionary = new Dictionary<CharacterType, IMannequin>();

        // Counts placed figures, not files: if the second of three files gives no character, the
        // first and third land in slots 0 and 1.
        int next = 0;
        foreach (var slotPath in SavedCharacterPaths())
        {
            if (next >= mannequinsArray.Length)
            {
                // The grid is full: the file stays for a later, larger grid.
                Log.Warning($"Character creator: all {mannequinsArray.Length} slots are taken; {slotPath} is not shown and stays as it is");
                continue;
            }

            var mannequin = PlaceCharacter(slotPath);
            if (mannequin == null) continue;
            mannequinsArray[next++] = mannequin;
            // Waits a frame after each placed figure, so a full grid is not loaded in one long
            // frame.
            yield return null;
        }

        _configData = configData;
        gameplay.iSystem = this;
        ISystemHandler = gameplay;
        characterCreator?.Init(this);
        LoadPaletteData();
        sceneId = configData?["sceneId"].Value?.Trim();
        // The data source gets the figures before the scroll rect is initialized with it; the
        // other way round the grid would start on a source that has not been given them.
        recyclableCharacterSlotDataSource?.UpdateCharacterMannequinData(mannequinsArray);
        if (characterScrollRect != null && recyclableCharacterSlotDataSource != null) characterScrollRect.Initialize(recyclableCharacterSlotDataSource);
        GameManager.instance?.ReStartModeTime(GameManager.SceneType.CHARACTERCREATOR);
        // Raised last, when figures, creator, palette data and grid are all in place.
        HasSceneLoaded = true;
    }

    /// <summary>The saved characters' store paths in the folder's order, names the store accepts only.</summary>
    public static List<string> SavedCharacterPaths()
    {
        var paths = new List<string>();
        if (!StorageManager.FolderExists(CustomCharacterPath.TrimEnd('/'))) return paths;
        foreach (var listed in StorageManager.ListFiles(CustomCharacterPath.TrimEnd('/')))
        {
            // A listed name may come with or without folders, so the part after the last slash is
            // put behind the folder prefix: both "SLOT_3" and "CustomCharacters/SLOT_3" become
            // "CustomCharacters/SLOT_3". Without a slash the index is -1 and the name is taken
            // whole.
            int slash = listed.LastIndexOf('/');
            var path = CustomCharacterPath + (slash >= 0 ? listed[(slash + 1)..] : listed);
            if (CustomizedGuid.IsValid(path)) paths.Add(path);
            else Log.Info($"Character creator: {listed} is not a character file name; skipped");
        }

        return paths;
    }

    public override IEnumerator OnSceneUnload()
    {
        gameplay.paletteObjects.Clear();
        GameManager.instance?.SendModeTimeAnalytics();
        SendTimePlayedAnalytics();
        // The blocker is the game manager's: it must not stay over the next scene.
        GameManager.instance?.inputBlocker?.SetActive(false);
        yield break;
    }

    // A closed window pauses first too, so this is also the save at window close.
    protected override void OnApplicationPause(bool paused)
    {
        if (paused) characterCreator?.SaveData();
    }

    /// <summary>
    /// Undoes one level per press, innermost first, and returns true when the press was used here.
    /// False is left for the plain grid, where this scene has nothing to close.
    /// </summary>
    public override bool OnBackButton()
    {
        // Must be tested first: after a theme choice isThemePanelOpen is already false and
        // isCreatorOpen not yet true, so the press would otherwise fall through to the final
        // false.
        if (isOpeningEditor) return true;
        if (isThemePanelOpen)
        {
            CloseThemePanel();
            AdsHandler.Instance?.ShowBannerAd();
            return true;
        }

        if (isCreatorOpen)
        {
            // Saves before ReverseTransition, which forgets the opened slot and marks the editor
            // as closed.
            characterCreator?.SaveData();
            if (characterCreator?.character != null) ReverseTransition(characterCreator.character);
            else isCreatorOpen = false;
            return true;
        }

        return false;
    }

    // ---- canvas ----

    public void SetCanvasWidth()
    {
        if (canvasTransform?.GetComponent<Platform.UI.RectTransform>() is { } canvas) canvas.SizeDelta = cameraSize;
        if (buttonsPanel?.GetComponent<Platform.UI.RectTransform>() is { } bar) bar.AnchoredPosition = new Vector2(bar.AnchoredPosition.X, -5f);
        // Parks the editor panel to the right by its own width; OnButtonClick slides it to x = 0
        // and ReverseTransition slides it back out.
        if (creatorPanel?.GetComponent<Platform.UI.RectTransform>() is { } panel) panel.AnchoredPosition = new Vector2(panel.Rect.Width, 0f);
        if (characterScrollRect?.Grid is { } grid)
        {
            // The same padding goes on both sides, and the old paddings are read before they are
            // overwritten below.
            var (columns, padding) = FitColumns(cameraSize.X, grid.paddingLeft, grid.paddingRight, grid.cellSize.X, grid.spacing.X);
            characterScrollRect.SetColumnCount(columns);
            grid.paddingLeft = grid.paddingRight = padding;
        }
    }

    /// <summary>Columns that fit the width, at least one, and the side padding that centres them.</summary>
    public static (int Columns, float Padding) FitColumns(float width, float paddingLeft, float paddingRight, float cellWidth, float spacingX)
    {
        // Width 20, paddings 1 and 1, cells of 3 and spacing 1 give 18 / 4 = 4.5, which rounds to
        // the even 4. Four cells and three gaps take 15, so each side gets 2.5. The count is
        // rounded to the nearest rather than down, and a step of zero or less gives one column.
        float step = cellWidth + spacingX;
        int columns = step > 0 ? (int)Math.Round((width - paddingLeft - paddingRight) / step, MidpointRounding.ToEven) : 1;
        columns = Math.Max(1, columns);
        // Turns negative when the columns are wider than the view: one cell of 3 in a width of 2
        // gives -0.5, which still centres it.
        float padding = (width - (spacingX * (columns - 1) + cellWidth * columns)) * 0.5f;
        return (columns, padding);
    }

    // ---- characters ----

    public IMannequin? PlaceCharacter(string slotPath)
    {
        if (string.IsNullOrEmpty(slotPath)) return null;
        // The asset loader is preferred; the custom asset manager is asked when there is no
        // loader. If neither exists the result is null and is treated like a file that does not
        // load.
        var mannequin = AssetLoader.instance != null
            ? AssetLoader.instance.LoadMannequinByGuid<IMannequin>(slotPath)
            : CustomAssetManager.instance?.LoadCustomAsset<IMannequin>(slotPath, loadMannequin: true);
        if (mannequin == null)
        {
            Log.Warning($"Character creator: {slotPath} does not give a character; its slot stays free");
            return null;
        }

        // Keeps the figure's local placement under the new parent, and comes before Init so that
        // Init sees the figure in its place.
        if (characterSlotCache != null) mannequin.Transform.SetParent(characterSlotCache, worldPositionStays: false);
        mannequin.Init();
        return mannequin;
    }

    /// <summary>The smallest slot number without a file, looking no further than the folder's file count.</summary>
    public static int NextSlotNumber()
    {
        int n = 0;
        var folder = CustomCharacterPath.TrimEnd('/');
        if (!StorageManager.FolderExists(folder)) return n;
        int files = StorageManager.ListFiles(folder).Count;
        // n moves on while its file exists and then stays put for the remaining rounds. With
        // SLOT_0, SLOT_1 and SLOT_3 the three rounds give 1, 2, 2, so 2 is returned. As many
        // rounds as files are enough, because k files can fill at most the numbers 0 to k - 1.
        for (int i = 0; i < files; i++)
        {
            if (StorageManager.IsFileExist(SlotPath(n))) n++;
        }

        return n;
    }

    /// <summary>
    /// The number comes from the files in the store, so a figure holds its number only once its
    /// file is written.
    /// </summary>
    public IMannequin? GetNewCharacter() => GetEmptyCustomCharacter(SlotPath(NextSlotNumber()));

    /// <summary>
    /// Builds an undressed figure of the current type under the given store path and puts it in the
    /// opened slot. Nothing is saved here; null means that no manager is current or its template
    /// does not load.
    /// </summary>
    public IMannequin? GetEmptyCustomCharacter(string slotId)
    {
        var manager = characterCreator?.CurrentAssetManager;
        if (manager == null)
        {
            Log.Error("Character creator: no asset manager is current; no new character");
            return null;
        }

        var template = LoadTemplate(manager.mannequinGuid);
        if (template == null)
        {
            Log.Error($"Character creator: the mannequin {manager.mannequinGuid} of {manager.characterType} does not load; no new character");
            return null;
        }

        var mannequin = Obj.Instantiate(template);
        // The empty state goes first, because reading it overwrites the figure's guid fields with
        // missing values; SetMannequinData then supplies the manager's, such as the base garment's
        // guid. Init follows once both are in place.
        mannequin.SetCustomizableData(slotId, new JSONObject());
        mannequin.SetMannequinData(manager);
        mannequin.Init();
        if (currOpenedCharacterSlot != null) currOpenedCharacterSlot.currentMannequin = mannequin;
        return mannequin;
    }

    private static IMannequin? LoadTemplate(string guid)
    {
        if (string.IsNullOrEmpty(guid)) return null;
        if (AssetLoader.instance is { } loader) return loader.LoadAssetByGUID<IMannequin>(guid);
        if (CustomAssetManager.ContentLoader is { } content) return content.LoadAssetByGUID<IMannequin>(guid);
        return null;
    }

    /// <summary>
    /// Entry point for a chosen slot: a figure in it goes to the editor at once, an empty slot
    /// first asks for a theme.
    /// </summary>
    public void OnCharacterSlotSelected(CharacterSlotCell slot)
    {
        currOpenedCharacterSlot = slot;
        var mannequin = slot.currentMannequin;
        // Runs in both cases, with Adult for an empty slot, before a figure is edited or created.
        characterCreator?.UpdateCategoryData(mannequin != null ? mannequin.characterType : CharacterType.Adult);
        if (mannequin != null)
        {
            if (slot.currentIndex >= 0 && slot.currentIndex < mannequinsArray.Length) mannequinsArray[slot.currentIndex] = mannequin;
            // Loads the shared applied colours from this figure, which would otherwise still be
            // those of the figure edited before.
            mannequin.UpdateWearableAssetColor();
            characterCreator?.OnThemeTypeItemClick(mannequin.themeType);
            OnButtonClick(mannequin);
            return;
        }

        _currentCharacterSlot = slot;
        AdsHandler.Instance?.HideBannerAd();
        GameManager.instance?.ToggleAdaptivePanel(false);
        if (themePanelBG != null) themePanelBG.LocalScale = new Vector3(1f, 1f, 0f);
        themePanel?.TweenScale(Vector3.One, 0.5f);
        // Accepts a theme again; without this the choice made in an earlier opening would keep the
        // buttons dead.
        isThemeButtonPressed = false;
        isThemePanelOpen = true;
    }

    public void SelectThemeType(ThemeCategory themeCategory)
    {
        if (isThemeButtonPressed || themeCategory == null) return;
        isThemeButtonPressed = true;
        // Stays up through the panel's closing and the editor's opening. OnButtonClick takes it
        // down at the end, or SpawnCharacterOnThemeSelection does when no figure could be made.
        GameManager.instance?.inputBlocker?.SetActive(true);
        new AnalyticsManager.Builder(EventName.DressUpTheme).Add(ParameterName.CategoryName, themeCategory.themeType.ToString()).Send(Host);
        SpawnCharacterOnThemeSelection(themeCategory);
    }

    public void SpawnCharacterOnThemeSelection(ThemeCategory themeCategory)
    {
        // Held in a local variable because the field is cleared below, before the editor opens.
        var slot = _currentCharacterSlot;
        var m = GetNewCharacter();
        if (m == null || slot == null)
        {
            GameManager.instance?.inputBlocker?.SetActive(false);
            CloseThemePanel();
            return;
        }

        slot.ShowIcon(false);
        var at = slot.Transform.Position;
        // Offset from the slot by the same x and y as the default characterSlotPos: a slot at (4,
        // 1) puts the figure at (6, -2).
        m.Position = new Vector3(at.X + 2f, at.Y - 3f, 0f);
        m.LocalScale = new Vector3(characterSlotScale, characterSlotScale, 1f);
        m.themeType = themeCategory.themeType;
        if (slot.currentIndex >= 0 && slot.currentIndex < mannequinsArray.Length) mannequinsArray[slot.currentIndex] = m;
        slot.currentMannequin = m;
        m.UpdateWearableAssetColor();
        characterCreator?.OnThemeTypeItemClick(m.themeType);

        _currentCharacterSlot = null;
        // Set before the call, since without a live theme panel the callback runs inside
        // CloseThemePanel and must be the one to have the last word.
        isOpeningEditor = true;
        CloseThemePanel(() =>
        {
            isOpeningEditor = false;
            OnButtonClick(m);
            AdsHandler.Instance?.ShowBannerAd();
        });
    }

    /// <summary>
    /// The open flag drops at once, but the follow-up step waits for the 0.5 second shrink; with no
    /// live panel it runs immediately.
    /// </summary>
    private void CloseThemePanel(Action? then = null)
    {
        if (themePanelBG != null) themePanelBG.LocalScale = Vector3.Zero;
        isThemePanelOpen = false;
        if (themePanel != null && themePanel.IsAlive)
        {
            // Stops an opening tween that is still growing the panel, so two tweens do not pull
            // its scale in opposite directions.
            themePanel.KillTweens();
            themePanel.TweenScale(Vector3.Zero, 0.5f).OnComplete(then);
        }
        else
        {
            then?.Invoke();
        }
    }

    public void OnButtonClick(IMannequin mannequin)
    {
        OnCharacterSlotClicked?.Invoke();
        isCreatorOpen = true;
        // Jumps running moves to their end, so that a transition cut short does not keep moving
        // the figure or the bar while the editor opens.
        mannequin.Transform.KillTweens(complete: true);
        buttonsPanel?.KillTweens(complete: true);
        characterScrollRect?.GameObject.SetActive(false);
        characterCreator?.SetCharacter(mannequin);
        creatorPanel?.TweenLocalMoveX(0f, 0.6f);
        // The input blocker falls when the bar has arrived, or at once when there is no bar, so
        // input cannot stay blocked.
        if (buttonsPanel != null) buttonsPanel.TweenLocalMoveY(0.6f, 0.6f).OnComplete(() => GameManager.instance?.inputBlocker?.SetActive(false));
        else GameManager.instance?.inputBlocker?.SetActive(false);
    }

    public void ReverseTransition(IMannequin mannequin)
    {
        OnBackToCharacterSelectionScreen?.Invoke();
        // The grid comes back before the figure is handed to its cell, so the move below plays in
        // a visible grid.
        characterScrollRect?.GameObject.SetActive(true);
        mannequin.Transform.KillTweens(complete: true);
        if (currOpenedCharacterSlot != null && currOpenedCharacterSlot.IsAlive)
        {
            // The world position is kept, so the figure starts from where the editor showed it and
            // glides to its slot instead of jumping there.
            mannequin.Transform.SetParent(currOpenedCharacterSlot.Transform, worldPositionStays: true);
            currOpenedCharacterSlot.currentMannequin = mannequin;
        }
        else if (characterSlotCache != null)
        {
            mannequin.Transform.SetParent(characterSlotCache, worldPositionStays: true);
        }

        mannequin.Transform.TweenLocalMove(characterSlotPos, 0.6f);
        mannequin.Transform.TweenScale(new Vector3(characterSlotScale, characterSlotScale, 1f), 1f);
        if (creatorPanel?.GetComponent<Platform.UI.RectTransform>() is { } panel) creatorPanel.TweenLocalMoveX(panel.Rect.Width, 0.6f);
        buttonsPanel?.TweenLocalMoveY(-5f, 0.6f);
        // Cleared last, because the parenting above still needs the slot.
        currOpenedCharacterSlot = null;
        isCreatorOpen = false;
    }

    // ---- "CharacterPalette.json" ----

    public void LoadPaletteData()
    {
        // A missing file reads as "{}" and gives an empty object. Text that parses to something
        // else, such as "[]", ends up in the same branch as text that does not parse.
        var text = StorageManager.ReadNow(CharacterDataFile, "{}") ?? "{}";
        JSONNode? parsed = null;
        try
        {
            parsed = JSON.Parse(text);
        }
        catch (Exception e)
        {
            Log.Warning($"Character creator: {CharacterDataFile} does not parse ({e.Message})");
        }

        if (parsed is JSONObject data)
        {
            characterStatesData = data;
            return;
        }

        // Kept aside so the first save, which writes only the saved character, loses nothing.
        if (StorageManager.IsFileExist(CharacterDataFile)) StorageManager.KeepAside(CharacterDataFile, "not a JSON object");
        characterStatesData = new JSONObject();
    }

    public void SaveCharacterState(IMannequin mannequin)
    {
        // For a CharacterMannequin this call also writes its garment file and gives the figure a
        // path if it has none.
        var (_, guid, state) = mannequin.GetCustomizableData();
        if (string.IsNullOrEmpty(guid)) guid = mannequin.CustomizedGuid;
        if (!CustomizedGuid.Check(guid, "write its palette entry")) return;
        // Replaces this character's entry alone; the others stay as LoadPaletteData read them, so
        // loading has to come before the first save.
        characterStatesData[guid] = state;
        StorageManager.Write(CharacterDataFile, characterStatesData.ToString());
    }

    // ---- figures parked by a type switch ----

    public bool AddCharacterToCache(IMannequin mannequin)
    {
        if (mannequin == null) return false;
        mannequinCacheDictionary ??= new Dictionary<CharacterType, IMannequin>();
        if (mannequinCache != null) mannequin.Transform.SetParent(mannequinCache, worldPositionStays: false);
        // A second figure of the same type replaces the entry; the earlier one stays a child of
        // mannequinCache, when that is set, until ResetCharacterCache destroys it.
        mannequinCacheDictionary[mannequin.characterType] = mannequin;
        return true;
    }

    public void ResetCharacterCache()
    {
        if (mannequinCache != null)
        {
            // The children are copied to a list first, so that destroying them cannot disturb the
            // loop.
            foreach (var child in mannequinCache.Children.ToList()) Obj.Destroy(child.GameObject);
        }

        // Catches figures that were parked without a mannequinCache to sit under; those already
        // destroyed above are skipped by the alive check.
        foreach (var parked in mannequinCacheDictionary.Values)
        {
            if (parked != null && parked.IsAlive) Obj.Destroy(parked.GameObject);
        }

        mannequinCacheDictionary.Clear();
    }

    /// <summary>
    /// Expects the asset manager to be switched to the new type already while the creator's
    /// character is still the old figure. It swaps the two and returns the one to edit, or the old
    /// figure when no other can be had.
    /// </summary>
    public IMannequin? GetNewMannequinFromCache()
    {
        var old = characterCreator?.character;
        var type = characterCreator?.CurrentAssetManager?.characterType ?? CharacterType.Adult;
        IMannequin? fresh = null;
        if (mannequinCacheDictionary.TryGetValue(type, out var parked) && parked != null && parked.IsAlive)
        {
            fresh = parked;
            // Taken out of the dictionary because the figure is in use again and
            // ResetCharacterCache must not destroy it.
            mannequinCacheDictionary.Remove(type);
        }
        else if (old != null)
        {
            // The new figure takes over the old one's path, so a character keeps its one file
            // whatever its type.
            fresh = GetEmptyCustomCharacter(old.CustomizedGuid);
        }

        if (fresh == null) return old;
        if (old != null)
        {
            fresh.Transform.SetParent(old.Transform.Parent, worldPositionStays: false);
            // The figure keeps its theme through a type switch, as a reset does.
            fresh.themeType = old.themeType;
        }

        fresh.LocalPosition = characterDisplayPos;
        fresh.LocalScale = new Vector3(characterDisplayScale, characterDisplayScale, 1f);
        PutInOpenedSlot(fresh);
        fresh.UpdateWearableAssetColor();
        // Parked last: parking changes the old figure's parent, which the new figure had to take
        // over first.
        if (old != null) AddCharacterToCache(old);
        return fresh;
    }

    /// <summary>
    /// Swaps the figure for an undressed one with the same path, theme and parent. The replacement
    /// is made first, so if that fails the old figure is returned with its files untouched.
    /// </summary>
    public IMannequin ResetCustomCharacter(IMannequin character)
    {
        var fresh = GetEmptyCustomCharacter(character.CustomizedGuid);
        if (fresh == null) return character;
        fresh.Transform.SetParent(character.Transform.Parent, worldPositionStays: false);
        fresh.themeType = character.themeType;
        PutInOpenedSlot(fresh);
        fresh.UpdateWearableAssetColor();
        // Deletes the old figure's files while it still knows their paths; the object is destroyed
        // afterwards.
        character.ResetCharacter();
        Obj.Destroy(character.GameObject);
        return fresh;
    }

    /// <summary>
    /// Keeps the cell and mannequinsArray in step; if one were left out, the grid's data would
    /// still point to the replaced figure.
    /// </summary>
    private void PutInOpenedSlot(IMannequin mannequin)
    {
        var slot = currOpenedCharacterSlot;
        if (slot == null) return;
        slot.currentMannequin = mannequin;
        if (slot.currentIndex >= 0 && slot.currentIndex < mannequinsArray.Length) mannequinsArray[slot.currentIndex] = mannequin;
    }

    // ---- theme play time ----

    public void AddThemeTimePlayed(ThemeType prevTheme)
    {
        // The clock is read once, so the end of this stretch is exactly the start of the next. A
        // stretch of 90 seconds adds 1.5 minutes, and a later one of 30 seconds for the same theme
        // brings it to 2.
        var now = Now;
        double minutes = (now - _startTime).TotalMinutes;
        _themeTimePlayed[prevTheme] = _themeTimePlayed.GetValueOrDefault(prevTheme) + minutes;
        _startTime = now;
    }

    /// <summary>One event per theme with its closed stretches' minutes (the base's room time is not sent here).</summary>
    public new void SendTimePlayedAnalytics()
    {
        // Hides the base's method instead of overriding it, so this version runs for calls made
        // through this class, such as the one in OnSceneUnload. The minutes choose the parameter's
        // name and the theme is its value.
        foreach (var (theme, minutes) in _themeTimePlayed)
        {
            new AnalyticsManager.Builder(EventName.CharacterCreatorTimePlayed).Add(GameManager.GetCategoryName(minutes), theme.ToString()).Send(Host);
        }
    }
}
