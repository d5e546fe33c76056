/*
 * Runs the screen where hats, purses and jewellery are designed, and the room prop that leads to
 * it. Loading fills a shelf per type with cells; a pressed cell calls back into the system, which
 * makes an object if the cell holds none, hides the shelves and hands the object to the creator.
 * Going back saves the object and returns it to its cell. currOpenedObjectSlot and isCreatorOpen
 * carry that state from opening to closing, while objectType picks the path and the time total.
 * The prop notes a free path before it opens the screen and looks for a design there when its room
 * is read back.
 */
using System.Collections;
using System.Numerics;
using PebbleTown.Characters;
using PebbleTown.Core;
using PebbleTown.Core.Store;
using PebbleTown.Entities;
using PebbleTown.Navigation;
using PebbleTown.Platform.Core;
using PebbleTown.Platform.Diagnostics;
using PebbleTown.Platform.Graphics;
using PebbleTown.Platform.Json;
using PebbleTown.Platform.Mathematics;
using PebbleTown.Platform.Rendering;
using PebbleTown.Platform.Tweening;
using PebbleTown.Platform.UI;
using PebbleTown.Services;

namespace PebbleTown.Decoration;

/// <summary>
/// The object creator's root: a shelf of slots per object type (the saved designs, then empty slots),
/// the type buttons, opening a slot into the editing screen and flying the object back when done.
/// Nothing of a room is loaded here: no location file, no mode entered.
/// </summary>
public class ObjectCreatorInteractiveSystem : InteractiveSystem
{
    /// <summary>
    /// Prefix of each design's path; type and numbered name follow, as in
    /// "ObjectCreator/Hat/Hat_0". SavedPaths and NewObjectPath both build on it, so changing it
    /// would leave designs stored under the old prefix unlisted.
    /// </summary>
    public const string CustomObjectPath = "ObjectCreator/";

    public List<ObjectCreatorAssetManager> objectCreatorAssetManagers = new();
    public ObjectCreator? objectCreator;
    public RectTransform? canvasRectTransform;
    public RectTransform? objectsScrollCanvas;
    public RectTransform? creatorPanel;
    public RectTransform? buttonsPanel;
    public List<GameObject> hatBgList = new();
    public List<GameObject> purseBgList = new();
    public List<GameObject> jewelleryBgList = new();
    public Transform? objectParent;
    public Transform? hatSlotContent;
    public Transform? purseSlotContent;
    public Transform? jewelrySlotContent;
    public ScrollRect? hatSlotScrollRect;
    public ScrollRect? purseSlotScrollRect;
    public ScrollRect? jewelrySlotScrollRect;
    public Sprite? slotPlusSprite;
    public Image? hatButton;
    public Image? purseButton;
    public Image? jewelryButton;
    public Sprite? hatUnselectImage;
    public Sprite? purseUnselectImage;
    public Sprite? jewelryUnSelectImage;
    public Sprite? selectedImage;
    public ParticleSystem? poofEffect;
    public UIEvent OnObjectSlotClicked = new();

    /// <summary>
    /// True from OnButtonClick until ReverseTransition or the back button clears it. While it is
    /// true, type buttons and slot presses are ignored.
    /// </summary>
    [NonSerialized] public bool isCreatorOpen;
    /// <summary>
    /// The cell being edited. It is set before a new object is made, because GetEmptyCustomObject
    /// parents the object to this cell and stores it there; null when the object was returned.
    /// </summary>
    [NonSerialized] public ObjectCreatorSlotCell? currOpenedObjectSlot;
    [NonSerialized] public ObjectType objectType = ObjectType.Hat;
    [NonSerialized] public readonly List<ObjectCreatorSlotCell> creatorSlotCells = new();
    public Vector2 _selectedVector = new(220, 220);
    public Vector2 _unSelectedVector = new(180, 180);
    /// <summary>
    /// Minutes spent on each type, added up by AddTimePlayed and reported by SendAnalytics.
    /// </summary>
    [NonSerialized] public double _hatPlayedTime, _pursePlayedTime, _jewelryPlayedTime;
    /// <summary>
    /// Start of the interval not yet added to a total. AddTimePlayed moves it forward each time it
    /// runs.
    /// </summary>
    [NonSerialized] private TimeSpan _startTime;
    [NonSerialized] private int _poofs;

    /// <summary>How often the poof has played (a type switch); the screen reads nothing else of it.</summary>
    public int PoofCount => _poofs;

    public override void Init()
    {
        base.Init();
        if (ScrollingListner is { } scroller)
        {
            scroller.lockX = true;
            scroller.lockY = true;
        }
        foreach (var image in new[] { hatButton, purseButton, jewelryButton })
        {
            // A button is wired only if its image also carries a Button and an ObjectCreatorType.
            // The pattern variable is new in each pass, so each listener keeps its own type.
            if (image == null || image.GetComponent<Button>() is not { } b || image.GetComponent<ObjectCreatorType>() is not { } kind) continue;
            b.OnClick.AddListener(() => ChangeObjectType(kind));
        }
    }

    /// <summary>The anchored x at which the editing and button panels are out of view.</summary>
    public float OutOfViewX => 150f + 50f * cameraSize.X;

    public override IEnumerator OnSceneLoaded(JSONNode configData)
    {
        configData ??= new JSONObject();
        SetCanvasWidth();
        creatorSlotCells.Clear();
        foreach (var catalogue in objectCreatorAssetManagers)
        {
            // Null entries and types without a shelf of their own are passed over, which matters
            // because SetObjectAssets would put any other type on the hat shelf.
            if (catalogue == null) continue;
            if (catalogue.objectType is ObjectType.Hat or ObjectType.Purse or ObjectType.Jewellery) SetObjectAssets(catalogue, creatorSlotCells);
        }
        foreach (var b in new[] { hatButton, purseButton, jewelryButton }) TweenSize(b, _unSelectedVector);

        // SetCanvasWidth switched all three shelves on, and they stay on while the cells are made.
        // They are hidden while the creator initialises, then the hat shelf alone comes back.
        ShowShelf(null);
        objectCreator?.Init(this);
        ShowShelf(ObjectType.Hat);

        // The first non-null catalogue sets the type, the background and the creator's content,
        // whereas the shelf above and the button below are the hat ones regardless. The list
        // therefore has to start with the hat catalogue for them to agree.
        var first = objectCreatorAssetManagers.FirstOrDefault(c => c != null);
        if (first != null)
        {
            objectType = first.objectType;
            ObjectCreator.CurrentType = objectType;
            SetBgForCreator();
            objectCreator?.SettingCreator(first);
        }
        else
        {
            Log.Error($"ObjectCreatorInteractiveSystem '{Name}': no catalogues; the creator has nothing to show");
        }
        // Runs after the loop that started shrinking all three buttons: SelectButton kills the hat
        // button's shrink tween before growing it, so the two do not compete for the same size.
        SelectButton(hatButton);
        _startTime = Host.MonotonicClock.Elapsed;

        _configData = configData;
        gameplay.iSystem = this;
        ISystemHandler = gameplay;
        SystemHandlerMode = SystemHandlerMode.Gameplay;
        // The openers' "objectType" and "objectPath" are not read: the creator always opens on hats.
        sceneId = FZ_JSONHelper.GetSceneIDName(configData)?.Trim();
        mainGround?.SetISystem(this);
        GameManager.instance?.ReStartModeTime(GameManager.SceneType.OBJECTCREATOR);
        yield return null;
    }

    /// <summary>
    /// Fits the canvases to the camera and puts the screen in its closed state: panels heading out
    /// of view, all shelves on, no slot open. OnSceneLoaded calls it before any cell is made.
    /// </summary>
    public void SetCanvasWidth()
    {
        float w = cameraSize.X, h = cameraSize.Y;
        if (objectsScrollCanvas != null) objectsScrollCanvas.SizeDelta = new Vector2(w * 100f, h * 100f);
        float p = OutOfViewX;
        // Only views wider than 15.5 units get past this, since 150 + 50 * 15.5 = 925. At a width
        // of 16, p is 950, the canvas sits at x = 8 and the object parent at 0.825 - 4 = -3.175;
        // narrower views keep the sizes and positions they were set up with.
        if (p > 925f)
        {
            if (canvasRectTransform != null)
            {
                canvasRectTransform.SizeDelta = new Vector2(p, h * 100f);
                canvasRectTransform.AnchoredPosition = new Vector2(w * 0.5f, canvasRectTransform.AnchoredPosition.Y);
            }
            if (objectParent != null)
            {
                var op = objectParent.Position;
                objectParent.Position = new Vector3(0.825f - 0.25f * w, op.Y, op.Z);
            }
        }
        TweenAnchoredX(creatorPanel, p, 0.6f, Ease.OutQuad);
        TweenAnchoredX(buttonsPanel, p, 0.6f, Ease.OutQuad);
        foreach (var s in Shelves()) SetShown(s, true);
        currOpenedObjectSlot = null;
        isCreatorOpen = false;
    }

    /// <summary>The saved designs of a type: valid slot names only, by the number after "_", so the order holds between runs.</summary>
    public static List<string> SavedPaths(ObjectType type)
    {
        // Without initialised storage, or without a folder for the type, the list is empty and the
        // shelf is made of empty slots alone.
        var folder = CustomObjectPath + type;
        if (!StorageManager.IsInitialized || !StorageManager.FolderExists(folder)) return new List<string>();
        // Each listed name is cut down to its last segment and joined to the folder again, so it
        // does not matter whether ListFiles gives bare names or paths. Sorting by number puts
        // Hat_2 before Hat_10, which a plain text sort would not; equal numbers fall back to
        // ordinal order.
        return StorageManager.ListFiles(folder)
            .Select(f => folder + "/" + f[(f.LastIndexOf('/') + 1)..])
            .Where(CustomizedGuid.IsValid)
            .OrderBy(p => SceneCreatorDataBase.NumberAfterUnderscore(p[(p.LastIndexOf('/') + 1)..]))
            .ThenBy(p => p, StringComparer.Ordinal)
            .ToList();
    }

    /// <summary>
    /// The path of the next new design of a type: the lowest number without a file, a packed one
    /// included (a figure may wear that one). Nothing is written.
    /// </summary>
    public static string NewObjectPath(ObjectType type)
    {
        string word = type.ToString();
        var packed = StorageManager.IsInitialized ? StorageManager.PackedTextLookup : null;
        // Counts up until a number is free. With files Hat_0 and Hat_1 and a packed Hat_2, the
        // result is Hat_3. As nothing is reserved, a second call gives the same path until a file
        // is stored there.
        for (int n = 0; ; n++)
        {
            var path = CustomObjectPath + word + "/" + word + "_" + n;
            // With no storage to ask, number 0 is returned at once.
            if (!StorageManager.IsInitialized) return path;
            if (StorageManager.IsFileExist(path)) continue;
            string? text = null;
            try
            {
                text = packed?.Invoke(StorageManager.ResourceName(path));
            }
            catch (Exception e)
            {
                // A lookup that throws leaves text null, so the number counts as free and the
                // search ends here instead of failing.
                Log.Warning($"ObjectCreatorInteractiveSystem: the packed {path} could not be looked for: {e.Message}");
            }
            if (text == null) return path;
        }
    }

    /// <summary>
    /// Fills one type's shelf: saved designs first, then empty slots up to TotalObjectSlots. With 3
    /// designs and 12 slots, 9 empty ones follow; with 15 designs all 15 get a cell and none is
    /// added. A design that does not load still counts, because its cell remains as an empty slot.
    /// </summary>
    public void SetObjectAssets(ObjectCreatorAssetManager temp, List<ObjectCreatorSlotCell> cells)
    {
        var content = temp.objectType switch
        {
            ObjectType.Jewellery => jewelrySlotContent,
            ObjectType.Purse => purseSlotContent,
            _ => hatSlotContent,
        };
        temp.Init();
        int made = 0;
        foreach (var path in SavedPaths(temp.objectType))
        {
            SlotInstantiate(path, temp.creatorSlotCell, content, cells, temp);
            made++;
        }
        for (; made < temp.TotalObjectSlots; made++) EmptySlots("", temp.creatorSlotCell, content, cells, temp);
    }

    /// <summary>
    /// Makes one cell and appends it to the list, which gives CellsOf its shelf order. Without a
    /// template it logs an error and adds nothing.
    /// </summary>
    public void SlotInstantiate(string slotPath, ObjectCreatorSlotCell? slotCell, Transform? slotContent, List<ObjectCreatorSlotCell> cells, ObjectCreatorAssetManager? catalogue = null)
    {
        if (slotCell == null)
        {
            Log.Error($"ObjectCreatorInteractiveSystem '{Name}': the catalogue has no slot cell template; no slot for \"{slotPath}\"");
            return;
        }
        var cell = Obj.Instantiate(slotCell, slotContent);
        // InitCell has to come before PlaceObject, which reads the plus sprite through the system
        // that InitCell stores.
        cell.InitCell(this);
        cell.objectType = catalogue?.objectType ?? objectType;
        cells.Add(cell);
        cell.PlaceObject(slotPath);
    }

    public void EmptySlots(string slotPath, ObjectCreatorSlotCell? slotCell, Transform? slotContent, List<ObjectCreatorSlotCell> cells, ObjectCreatorAssetManager? catalogue = null) =>
        SlotInstantiate(slotPath, slotCell, slotContent, cells, catalogue);

    /// <summary>The cells of one type's shelf, in shelf order.</summary>
    public IEnumerable<ObjectCreatorSlotCell> CellsOf(ObjectType type) => creatorSlotCells.Where(c => c != null && c.IsAlive && c.objectType == type);

    /// <summary>
    /// Switches off the backgrounds of all types, then switches on those of the current one. Call
    /// it after objectType changes; a type outside the three leaves them all off.
    /// </summary>
    public void SetBgForCreator()
    {
        foreach (var list in new[] { hatBgList, purseBgList, jewelleryBgList })
        {
            foreach (var go in list) go?.SetActive(false);
        }
        var shown = objectType switch
        {
            ObjectType.Hat => hatBgList,
            ObjectType.Purse => purseBgList,
            ObjectType.Jewellery => jewelleryBgList,
            _ => null,
        };
        if (shown != null) foreach (var go in shown) go?.SetActive(true);
    }

    public void SelectButton(Image? button)
    {
        if (button == null) return;
        if (selectedImage != null) button.Sprite = selectedImage;
        // Kills the size tween still running on this button, found by the target TweenSize gives
        // it. Otherwise a quick change of type would leave a growing and a shrinking tween writing
        // the same size.
        Tweens.Kill(button.RectTransform);
        TweenSize(button, _selectedVector);
    }

    public void UnSelectButton(Image? button, Sprite? unSelected)
    {
        if (button == null) return;
        if (unSelected != null) button.Sprite = unSelected;
        Tweens.Kill(button.RectTransform);
        TweenSize(button, _unSelectedVector);
    }

    /// <summary>Bound to the three type buttons.</summary>
    public void ChangeObjectType(ObjectCreatorType? pressed)
    {
        if (pressed == null || isCreatorOpen) return;
        if (pressed.objectType == objectType) return;
        PlayPoof();
        // Must run while objectType is still the old type, because the elapsed minutes are added
        // to whichever type is current.
        AddTimePlayed();
        // If the pressed type has no catalogue, the first available one is used. objectType then
        // follows that catalogue, while the buttons and the shelf follow the pressed type.
        var catalogue = objectCreatorAssetManagers.FirstOrDefault(c => c != null && c.objectType == pressed.objectType)
                        ?? objectCreatorAssetManagers.FirstOrDefault(c => c != null);
        if (catalogue == null) return;
        switch (pressed.objectType)
        {
            case ObjectType.Purse:
                UnSelectButton(hatButton, hatUnselectImage);
                UnSelectButton(jewelryButton, jewelryUnSelectImage);
                SelectButton(purseButton);
                break;
            case ObjectType.Jewellery:
                UnSelectButton(hatButton, hatUnselectImage);
                UnSelectButton(purseButton, purseUnselectImage);
                SelectButton(jewelryButton);
                break;
            default:
                UnSelectButton(purseButton, purseUnselectImage);
                UnSelectButton(jewelryButton, jewelryUnSelectImage);
                SelectButton(hatButton);
                break;
        }
        objectType = catalogue.objectType;
        ObjectCreator.CurrentType = objectType;
        ShowShelf(pressed.objectType is ObjectType.Purse or ObjectType.Jewellery ? pressed.objectType : ObjectType.Hat);
        SetBgForCreator();
        objectCreator?.SettingCreator(catalogue);
    }

    // ---- opening and closing a slot ----

    public void OnObjectSlotSelected(ObjectCreatorSlotCell cell)
    {
        if (cell == null || isCreatorOpen || objectCreator == null) return;
        OnObjectSlotClicked.Invoke();
        // Set before GetNewObject, which relies on it to parent the new object to this cell.
        currOpenedObjectSlot = cell;
        objectCreator.OnCategorySelected(objectCreator.mainCategory, -1);
        // An empty cell gets its object at the first press; later presses reuse it while it is
        // alive. If the template does not load, the method stops here with the shelf still showing
        // and the plus icon still on.
        if (cell.creatorObject == null || !cell.creatorObject.IsAlive)
        {
            var made = GetNewObject();
            if (made == null) return;
            cell.creatorObject = made;
            if (cell.displayIcon != null) cell.displayIcon.Enabled = false;
        }
        OnButtonClick(cell.creatorObject);
    }

    public void OnButtonClick(CreatorObject obj)
    {
        isCreatorOpen = true;
        // Finishes a fly-back that may still be running from ReverseTransition. Left alive, it
        // would go on pulling the object towards its slot while it is being edited.
        Tweens.Kill(obj.Transform, complete: true);
        ShowShelf(null);
        objectCreator?.SetCreatorObject(obj);
        TweenAnchoredX(creatorPanel, 75f, 0.6f, Ease.OutCubic);
        TweenAnchoredX(buttonsPanel, 165f, 0.6f, Ease.OutQuad);
    }

    public CreatorObject? GetNewObject() => GetEmptyCustomObject(NewObjectPath(objectType));

    /// <summary>
    /// Makes a blank object under the given id from the template of the catalogue the creator
    /// currently holds. GetNewObject passes a free path, ResetObject the id of the object it
    /// replaces. Returns null, after logging, if the template does not load.
    /// </summary>
    public CreatorObject? GetEmptyCustomObject(string slotId)
    {
        var catalogue = objectCreator?.objectCreatorAssetManager;
        var template = WearLoad.Item<CreatorObject>(catalogue?.objectMannequinGuid);
        if (template == null)
        {
            Log.Error($"ObjectCreatorInteractiveSystem '{Name}': the {objectType} catalogue's editable template \"{catalogue?.objectMannequinGuid}\" does not load; no new object");
            return null;
        }
        // The object goes under the open cell, or under this system when no cell is open.
        var made = Obj.Instantiate(template, currOpenedObjectSlot != null ? currOpenedObjectSlot.Transform : Transform);
        made.SetCustomizableData(slotId, new JSONObject());
        made.SetMannequinData(catalogue);
        if (currOpenedObjectSlot != null) currOpenedObjectSlot.creatorObject = made;
        if (made.sortingGroup != null) made.sortingGroup.SortingOrder = 1;
        return made;
    }

    /// <summary>
    /// Replaces an object with a blank one that has the same id, so the design keeps its number.
    /// The replacement is made first: if that fails, null is returned and the old object is
    /// untouched. The caller has to pass the new object on, as objectCreator is not told here.
    /// </summary>
    public CreatorObject? ResetObject(CreatorObject old)
    {
        var made = GetEmptyCustomObject(old.customizedGuid);
        if (made == null) return null;
        // The new object was made under the cell, so it is moved to wherever the old one was. This
        // must happen before the old one is destroyed.
        made.Transform.SetParent(old.Transform.Parent, worldPositionStays: false);
        if (currOpenedObjectSlot != null) currOpenedObjectSlot.creatorObject = made;
        CreatorObject.AppliedColor = Color.White;
        old.SetISystem(null);
        Obj.Destroy(old.GameObject);
        return made;
    }

    /// <summary>
    /// Closes the editing screen: the shelf returns, the object flies to its cell and the panels
    /// slide out. It does not save; OnBackButton does that before calling it.
    /// </summary>
    public void ReverseTransition(CreatorObject obj)
    {
        ShowShelf(objectType);
        var cell = currOpenedObjectSlot;
        Tweens.Kill(obj.Transform, complete: true);
        if (cell != null)
        {
            // Keeping the world position lets the flight start where the object is on screen. The
            // tweens then work in the cell's local space, taking 0.6 seconds for the move and 1
            // second for the scale.
            obj.Transform.SetParent(cell.Transform, worldPositionStays: true);
            obj.Transform.TweenLocalMove(new Vector3(cell.spawnPoint.X, cell.spawnPoint.Y, cell.spawnPoint.Z), 0.6f);
            obj.Transform.TweenScale(new Vector3(cell.objectScale, cell.objectScale, 1f), 1f);
        }
        TweenAnchoredX(creatorPanel, OutOfViewX, 0.6f, Ease.OutQuad);
        TweenAnchoredX(buttonsPanel, OutOfViewX, 0.6f, Ease.OutQuad);
        currOpenedObjectSlot = null;
        isCreatorOpen = false;
    }

    // ---- back, pause, unload ----

    public override bool OnBackButton()
    {
        // With the creator closed, the press is not handled here and false is returned.
        if (!isCreatorOpen) return false;
        if (objectCreator?.objectToCreate is { } obj && obj.IsAlive)
        {
            objectCreator.SaveData();
            ReverseTransition(obj);
        }
        else
        {
            // No live object means nothing to save or fly back, so the state is cleared and the
            // shelf shown directly.
            isCreatorOpen = false;
            currOpenedObjectSlot = null;
            ShowShelf(objectType);
        }
        return true;
    }

    /// <summary>
    /// Saves the object in hand when the application pauses; resuming does nothing. isCreatorOpen
    /// is not checked, so the creator's last object is saved again if it is still alive. A failed
    /// save is logged and goes no further.
    /// </summary>
    protected override void OnApplicationPause(bool paused)
    {
        if (!paused) return;
        if (objectCreator?.objectToCreate is { } obj && obj.IsAlive)
        {
            try
            {
                CustomAssetManager.instance?.SaveCustomizable(obj);
            }
            catch (Exception e)
            {
                Log.Error($"ObjectCreatorInteractiveSystem '{Name}': the pause save failed", e);
            }
        }
    }

    public override IEnumerator OnSceneUnload()
    {
        GameManager.instance?.SendModeTimeAnalytics();
        SendAnalytics();
        // CurrentType is static and would outlast this screen, so it is set back to None.
        ObjectCreator.CurrentType = ObjectType.None;
        yield break;
    }

    /// <summary>
    /// Adds the time since _startTime to the current type's total and restarts the interval, so no
    /// stretch is counted twice. Ninety seconds on hats adds 1.5 to _hatPlayedTime.
    /// </summary>
    public void AddTimePlayed()
    {
        var now = Host.MonotonicClock.Elapsed;
        double minutes = Math.Max(0, (now - _startTime).TotalMinutes);
        switch (objectType)
        {
            case ObjectType.Hat: _hatPlayedTime += minutes; break;
            case ObjectType.Purse: _pursePlayedTime += minutes; break;
            case ObjectType.Jewellery: _jewelryPlayedTime += minutes; break;
        }
        _startTime = now;
    }

    /// <summary>
    /// Sends one event per type, even for a type with no time. The totals are not cleared, so a
    /// second call would report them again.
    /// </summary>
    public void SendAnalytics()
    {
        foreach (var (minutes, word) in new[] { (_hatPlayedTime, "Hat"), (_pursePlayedTime, "Purse"), (_jewelryPlayedTime, "Jewellery") })
        {
            new AnalyticsManager.Builder(EventName.ObjectCreatorTimePlayed).Add(GameManager.GetCategoryName(minutes), word).Send(Host);
        }
    }

    // ---- helpers ----

    private IEnumerable<ScrollRect?> Shelves() => [hatSlotScrollRect, purseSlotScrollRect, jewelrySlotScrollRect];

    /// <summary>
    /// Anything other than purse and jewellery maps to the hat shelf, matching the default cases in
    /// SetObjectAssets and ChangeObjectType.
    /// </summary>
    private ScrollRect? ShelfOf(ObjectType type) => type switch
    {
        ObjectType.Purse => purseSlotScrollRect,
        ObjectType.Jewellery => jewelrySlotScrollRect,
        _ => hatSlotScrollRect,
    };

    /// <summary>Hides every shelf, then shows the one of the type (none for null).</summary>
    private void ShowShelf(ObjectType? type)
    {
        foreach (var s in Shelves()) SetShown(s, false);
        if (type is { } t) SetShown(ShelfOf(t), true);
    }

    private static void SetShown(ScrollRect? shelf, bool shown)
    {
        if (shelf != null && shelf.IsAlive) shelf.GameObject.SetActive(shown);
    }

    private void PlayPoof()
    {
        // Counted even when there is no effect to play, so PoofCount follows type switches and not
        // particles.
        _poofs++;
        if (poofEffect != null && poofEffect.IsAlive) Poof(poofEffect);
    }

    /// <summary>One puff of the effect.</summary>
    internal static void Poof(ParticleSystem effect)
    {
        effect.Play();
        effect.Emit(16);
    }

    private static void TweenSize(Image? image, Vector2 to)
    {
        if (image == null || !image.IsAlive) return;
        var rect = image.RectTransform;
        // SetTarget ties the tween to the rect, which is how SelectButton and UnSelectButton can
        // kill it.
        Tweens.To(() => rect.SizeDelta, v => rect.SizeDelta = v, to, 0.5f).SetEase(Ease.OutQuart).SetTarget(rect);
    }

    /// <summary>
    /// Animates the x position alone. The y is read afresh at each step, so a change made to it
    /// elsewhere during the tween is kept.
    /// </summary>
    internal static void TweenAnchoredX(RectTransform? rect, float x, float duration, Ease ease)
    {
        if (rect == null || !rect.IsAlive) return;
        Tweens.To(() => rect.AnchoredPosition.X, v => rect.AnchoredPosition = new Vector2(v, rect.AnchoredPosition.Y), x, duration).SetEase(ease).SetTarget(rect);
    }
}

/// <summary>One slot of a shelf: a saved design (or a plus sign), opened into the editing screen when pressed.</summary>
public class ObjectCreatorSlotCell : Behaviour
{
    /// <summary>
    /// The design shown in this slot; null while the slot is empty and until a first press makes
    /// one.
    /// </summary>
    [NonSerialized] public CreatorObject? creatorObject;
    public Button? button;
    public Image? displayIcon;
    [NonSerialized] public ObjectCreatorInteractiveSystem? _iSystem;
    [NonSerialized] public ObjectType objectType = ObjectType.Hat;
    /// <summary>
    /// Where the object rests, in the cell's local space; ReverseTransition flies it back to this
    /// point.
    /// </summary>
    public Vector3 spawnPoint;
    public float objectScale = 1f;

    public void InitCell(ObjectCreatorInteractiveSystem root)
    {
        _iSystem = root;
        if (button != null)
        {
            // Old listeners are cleared first, so initialising a cell again does not make one
            // press fire twice. This also drops listeners added by other code.
            button.OnClick.RemoveAllListeners();
            button.OnClick.AddListener(OnButtonClick);
        }
    }

    /// <summary>
    /// Shows the design stored under the path, or the plus icon if the path is empty or nothing
    /// loads. AssetLoader is asked first and CustomAssetManager only if that gives null; an
    /// exception ends both attempts and counts as not loaded.
    /// </summary>
    public void PlaceObject(string slotPath)
    {
        CreatorObject? loaded = null;
        if (!string.IsNullOrEmpty(slotPath))
        {
            try
            {
                loaded = AssetLoader.instance?.LoadMannequinByGuid<CreatorObject>(slotPath)
                         ?? CustomAssetManager.instance?.LoadCustomAsset<CreatorObject>(slotPath, loadMannequin: true);
            }
            catch (Exception e)
            {
                Log.Error($"ObjectCreatorSlotCell: \"{slotPath}\" could not be read; its slot stays empty", e);
            }
        }
        if (loaded != null && loaded.IsAlive)
        {
            creatorObject = loaded;
            loaded.Transform.SetParent(Transform, worldPositionStays: false);
            loaded.Transform.LocalPosition = new Vector3(spawnPoint.X, spawnPoint.Y, -10f);
            loaded.Transform.LocalScale = new Vector3(objectScale, objectScale, 1f);
            if (loaded.sortingGroup != null) loaded.sortingGroup.SortingOrder = 1;
            if (displayIcon != null) displayIcon.Enabled = false;
            return;
        }
        // The file stays in storage, so NewObjectPath passes over its number, and pressing this
        // slot starts a design under another one.
        if (!string.IsNullOrEmpty(slotPath)) Log.Warning($"ObjectCreatorSlotCell: \"{slotPath}\" does not load; its slot stays empty and its number is not reused");
        if (displayIcon != null)
        {
            if (_iSystem?.slotPlusSprite != null) displayIcon.Sprite = _iSystem.slotPlusSprite;
            displayIcon.Enabled = true;
        }
    }

    public void OnButtonClick() => _iSystem?.OnObjectSlotSelected(this);
}

/// <summary>A room prop (a hat stand) that opens the object creator and later shows what was made there.</summary>
public class OpenObjectCreator : IObject
{
    public IslandNames sceneName = IslandNames.ObjectCreator;
    public ObjectType creatorType = ObjectType.Hat;
    /// <summary>
    /// Path of the design that belongs to this prop, or empty when there is none. OnTap sets it,
    /// ToJSON stores it, and FromJSON uses it to find the design.
    /// </summary>
    public string _objectPath = "";
    [NonSerialized] public IObject? createdObject;
    public float objectScale = 1f;

    public override void Init()
    {
        base.Init();
        isStatic = true;
    }

    public override bool OnTap(Vector2 worldPos, int pointerId)
    {
        // Once a design sits on the prop, a tap is not handled here; the creator opens again only
        // after the design is removed or destroyed.
        if (createdObject != null && createdObject.IsAlive) return false;
        // The creator does not read this path. It calls NewObjectPath itself, so the first new
        // design of this type gets the same number as long as nothing is stored in between.
        _objectPath = ObjectCreatorInteractiveSystem.NewObjectPath(creatorType);
        new AnalyticsManager.Builder(EventName.SceneOpened).Add(ParameterName.CategoryName, "ObjectCreator").Send(Host);
        GameManager.LoadScene(sceneName.ToString(), Record());
        return true;
    }

    /// <summary>The record the creator is opened with; the creator itself reads only "sceneId".</summary>
    public JSONObject Record()
    {
        var record = new JSONObject();
        FZ_JSONHelper.SetSceneIDName(record, sceneName.ToString());
        FZ_JSONHelper.SetNextSceneType(record, GameManager.SceneType.GAME_SCENE);
        record["objectType"] = creatorType.ToString();
        record["objectPath"] = _objectPath;
        return record;
    }

    public override JSONNode? ToJSON(JSONNode? node)
    {
        var json = base.ToJSON(node) ?? new JSONObject();
        json["objectPath"] = _objectPath;
        return json;
    }

    /// <summary>
    /// Restores the path and puts its design on the prop. An invalid path is not loaded at all;
    /// that, a failed load and an exception all end with the path cleared, so the prop can be
    /// tapped to open the creator.
    /// </summary>
    public override void FromJSON(JSONNode node)
    {
        base.FromJSON(node);
        if (node == null) return;
        var path = node["objectPath"].Value;
        if (string.IsNullOrEmpty(path)) return;
        _objectPath = path;
        IObject? loaded = null;
        try
        {
            loaded = PebbleTown.Core.Store.CustomizedGuid.IsValid(path)
                ? AssetLoader.instance?.LoadAssetByGUID<IObject>(path) ?? CustomAssetManager.instance?.LoadCustomAsset<IObject>(path, loadMannequin: false)
                : null;
        }
        catch (Exception e)
        {
            Log.Error($"OpenObjectCreator '{Name}': \"{path}\" could not be read", e);
        }
        if (loaded == null || !loaded.IsAlive)
        {
            // Not made (or gone): nothing sits here, and the next save of the room forgets the reservation.
            _objectPath = "";
            return;
        }
        if (BoundSystem is { } root) loaded.SetISystem(root);
        var p = Transform.Position;
        // Placed at the prop's position but 0.1 lower in z, so that the two do not share a depth:
        // a prop at z = 2 holds its design at 1.9.
        loaded.Transform.Position = new Vector3(p.X, p.Y, p.Z - 0.1f);
        loaded.SetParent(this, null);
        createdObject = loaded;
        loaded.LocalScaleLerped = new Vector3(objectScale, objectScale, 1f);
    }

    /// <summary>
    /// Taking the design away clears the path too. The next save then no longer ties the design to
    /// this prop, and a tap opens the creator again.
    /// </summary>
    public override void OnChildRemoved(IEntity child)
    {
        if (createdObject != null && ReferenceEquals(child, createdObject))
        {
            createdObject = null;
            _objectPath = "";
        }
        base.OnChildRemoved(child);
    }
}

/// <summary>A pressable card that hands out a piece (a sticker) that follows the finger.</summary>
public class CreatorInstantiate : IObject
{
    public DraggableCategory? items;
    public string spawnSound = "";
    public ObjectAsset? objectAsset;
    public int categoryNum;
    [NonSerialized] public Image? image;
    public UIEvent<Image?> OnObjectInstantiated = new();

    public override void Init()
    {
        base.Init();
        isStatic = true;
        id = ID.CREATOR_INSTANTIATE;
        onReleaseFilter = new IFilter();
        image = GetComponent<Image>();
    }

    /// <summary>
    /// Makes a piece at the touch point and returns the result of the piece's own OnPointerDown, so
    /// the touch goes on with the piece while the card stays where it is. Without a template it
    /// returns null.
    /// </summary>
    public override IObject? OnPointerDown(Vector2 worldPoint, int pointerId)
    {
        if (items == null) return null;
        if (!string.IsNullOrEmpty(spawnSound)) BoundSystem?.Audio?.PlayOneShot(spawnSound, 1f);
        var root = BoundSystem;
        var piece = Obj.Instantiate(items, new Vector3(worldPoint.X, worldPoint.Y, -20f), Quaternion.Identity, root?.Transform);
        if (piece.Picture != null) piece.Picture.Sprite = WearLoad.Sprite(objectAsset?.identifier);
        OnObjectInstantiated.Invoke(image);
        // The piece is given its system before it receives the touch below, so it can already use
        // it there. With no system bound to the card, the piece is made without a parent or a
        // system.
        if (root != null) piece.SetISystem(root);
        Log.Info("Object instantiated" + piece.Name);
        return piece.OnPointerDown(worldPoint, pointerId);
    }
}

/// <summary>A slot view with plus and edit pictures; kept for the scenes that carry it.</summary>
public class ObjectSlot : Behaviour
{
    public Image? plusImage;
    public Image? editImage;
    public Button? button;

    /// <summary>
    /// Turns off only the two pictures; the slot object and its button stay as they are.
    /// </summary>
    public void DisableAllImage()
    {
        if (plusImage != null) plusImage.Enabled = false;
        if (editImage != null) editImage.Enabled = false;
    }
}
