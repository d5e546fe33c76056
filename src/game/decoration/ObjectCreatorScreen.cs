/*
 * Runs the screen where a decoration object gets its shape, sprites, loose pieces and colours.
 * ObjectCreator is the hub: Init binds it to an interactive system, SettingCreator loads a
 * catalogue and builds the category cells, and SetCreatorObject supplies the object to edit.
 * Pressing a category makes ObjectCreatorAssetManager list its choices, whose ObjectAsset entries
 * create the grid cells; pressing a cell applies its choice to the object. Cells and choices are
 * paired by position in parallel lists. Category -1 is the shape category, and numbers from 0
 * index the catalogue's category list. CreatorGridLayout places the cells, while
 * ObjectCreatorSwipeHandler turns sideways drags into pieces.
 */
using System.Collections;
using System.Numerics;
using PebbleTown.Characters;
using PebbleTown.Core;
using PebbleTown.Core.Store;
using PebbleTown.Entities;
using PebbleTown.Platform.Core;
using PebbleTown.Platform.Diagnostics;
using PebbleTown.Platform.Events;
using PebbleTown.Platform.Graphics;
using PebbleTown.Platform.Json;
using PebbleTown.Platform.Mathematics;
using PebbleTown.Platform.Rendering;
using PebbleTown.Platform.Tweening;
using PebbleTown.Platform.UI;
using PebbleTown.Services;

namespace PebbleTown.Decoration;

[Serializable]
public partial class ObjectAsset
{
    public string assetName = "";
    [NonSerialized] public Button? uiButton;

    public virtual bool IsColorable() => canColor;

    /// <summary>The grid cell of this choice, appended to the list; the empty choice shows the empty sign.</summary>
    public virtual CreatorDisplayItem? InstantiateGameObject(CreatorDisplayItem? template, List<CreatorDisplayItem> cells, Transform parent)
    {
        // A missing identifier and the literal "none" both mean "no choice"; such a cell is cloned
        // from the shared empty sign instead of the category's template.
        bool empty = string.IsNullOrEmpty(identifier) || identifier == "none";
        var source = empty ? ObjectCreator.EmptySign : template;
        if (source == null)
        {
            Log.Warning($"ObjectAsset \"{identifier}\": no cell template; no cell");
            return null;
        }
        var cell = Obj.Instantiate(source, parent);
        // The order of appending matters: GetObjectAsset later finds a cell's choice by the cell's
        // index in this list.
        cells.Add(cell);
        if (!empty)
        {
            cell.objectAsset = this;
            Fill(cell);
        }
        else
        {
            // A null objectAsset marks the empty cell, and the swipe handler relies on it to
            // refuse to drag that cell out.
            cell.objectAsset = null;
        }
        return cell;
    }

    /// <summary>
    /// Called for non-empty choices only. The first display image takes the choice's sprite and is
    /// set to white so that a tint on the template does not colour it.
    /// </summary>
    protected virtual void Fill(CreatorDisplayItem cell)
    {
        if (cell.displayImages.Count > 0 && cell.displayImages[0] is { } first)
        {
            first.Sprite = LoadSprites(identifier);
            first.Color = Color.White;
        }
    }

    /// <summary>The sprite with that GUID; the transparent sprite for none or an unknown GUID.</summary>
    public static Sprite LoadSprites(string? guid)
    {
        if (string.IsNullOrEmpty(guid) || guid == "none") return ObjectCreator.Transparent;
        return WearLoad.Sprite(guid) ?? ObjectCreator.Transparent;
    }
}

[Serializable]
public partial class ShapeAsset
{
    protected override void Fill(CreatorDisplayItem cell)
    {
        if (cell.displayImages.Count > 0 && cell.displayImages[0] is { } first)
        {
            Sprite? picture = null;
            // With spawnPrefab the identifier names a whole object template, so the preview is
            // borrowed from that template's first renderer. If the template or its sprite is
            // missing, the identifier is tried as a sprite GUID, which gives the transparent
            // sprite at worst.
            if (spawnPrefab)
            {
                var template = WearLoad.Item<CreatorObject>(identifier);
                picture = template != null && template.renderers.Count > 0 ? template.renderers[0]?.Sprite : null;
            }
            first.Sprite = picture ?? LoadSprites(identifier);
        }
        if (cell.displayImages.Count > 1 && cell.displayImages[1] is { } border) border.Sprite = LoadSprites(borderSpriteGuid);
    }
}

/// <summary>A plain picture choice.</summary>
[Serializable]
public class SpriteAsset : ObjectAsset
{
}

/// <summary>The shape category: its icon, cell template and shapes.</summary>
[Serializable]
public class ObjectMainCategory
{
    public Sprite? categoryIcon;
    public CreatorDisplayItem? objectPrefab;
    public bool isColorCategory;
    public List<ShapeAsset> objectAssets = new();
}

[Serializable]
public partial class ObjectCategory
{
    public Sprite? categoryIcon;
    public CreatorDisplayItem? objectPrefab;
    public List<SpriteAsset> objectAssets = new();
}

/// <summary>The choices of the category shown, the cells made for them (same order) and the cell template.</summary>
public sealed class ObjectsList
{
    public List<ObjectAsset> objectAssets;
    public List<CreatorDisplayItem> objects;
    public CreatorDisplayItem? prefab;

    public ObjectsList(List<ObjectAsset> assets, List<CreatorDisplayItem> cells, CreatorDisplayItem? template)
    {
        objectAssets = assets;
        objects = cells;
        prefab = template;
    }
}

public static class ObjectAssetConverter
{
    /// <summary>
    /// A List of a derived type cannot be used as a List&lt;ObjectAsset&gt;, so the elements are
    /// cast into a new list. The asset objects themselves are shared with the catalogue, not
    /// cloned, so setting uiButton on one is visible there too.
    /// </summary>
    public static List<ObjectAsset> ConvertToWearableAsset<T>(IEnumerable<T> list) where T : ObjectAsset => list.Cast<ObjectAsset>().ToList();
}

public partial class ObjectCreatorAssetManager : DataAssetWithPreBuild
{
    public ObjectType objectType = ObjectType.Hat;
    public ObjectMainCategory mainCategory = new();
    public List<ObjectCategory> category = new();
    public bool instantiateMainCategory;
    public ObjectCreatorSlotCell? creatorSlotCell;
    public int TotalObjectSlots = 30;
    public ObjectCreatorCategoryUI? categoryPrefab;
    public Sprite? selectedCategory;
    public Sprite? unselectedCategory;
    public Vector3 objectLocalPosition;
    public Vector3 objectScale = Vector3.One;
    public DraggableCategory? draggableCategory;
    /// <summary>
    /// One cell list per category, plus one at the end for the shape category.
    /// </summary>
    [NonSerialized] public List<List<CreatorDisplayItem>> allObjectLists = new();
    /// <summary>
    /// Holds at most one entry, that of the category last passed to InitiateObjectList; its key
    /// follows the same numbering as allObjectLists.
    /// </summary>
    [NonSerialized] public Dictionary<int, ObjectsList> objectsLists = new();

    public void Init()
    {
        allObjectLists = new List<List<CreatorDisplayItem>>();
        // The <= is deliberate: with 3 categories it makes 4 lists, 0 to 2 for the categories and
        // index 3 for the shape category.
        for (int i = 0; i <= category.Count; i++) allObjectLists.Add(new List<CreatorDisplayItem>());
        objectsLists = new Dictionary<int, ObjectsList>();
    }

    /// <summary>
    /// Turns the shape category's -1 into the last index, since -1 cannot index a list: with 3
    /// categories, -1 becomes 3 while 0 to 2 stay as they are.
    /// </summary>
    private int Key(int categoryNum) => categoryNum == -1 ? category.Count : categoryNum;

    /// <summary>
    /// Prepares an empty cell list for one category and makes it the current one. It creates no
    /// cells; InstantiateCategoryObjects must follow to fill the list.
    /// </summary>
    public void InitiateObjectList(int categoryNum)
    {
        // A count that does not match means Init has not run yet or the catalogue's categories
        // have changed, so the lists are rebuilt before they are indexed.
        if (allObjectLists.Count != category.Count + 1) Init();
        int key = Key(categoryNum);
        if (key < 0 || key > category.Count)
        {
            // With a key out of range no category is current, so a following
            // InstantiateCategoryObjects logs an error and creates nothing.
            objectsLists = new Dictionary<int, ObjectsList>();
            return;
        }
        var cells = new List<CreatorDisplayItem>();
        // The same list object goes into allObjectLists and into the ObjectsList below.
        // GetObjectAsset compares the two by reference, so replacing either with a copy would
        // break its lookup.
        allObjectLists[key] = cells;
        var list = categoryNum == -1
            ? new ObjectsList(ObjectAssetConverter.ConvertToWearableAsset(mainCategory.objectAssets), cells, mainCategory.objectPrefab)
            : new ObjectsList(ObjectAssetConverter.ConvertToWearableAsset(category[categoryNum].objectAssets), cells, category[categoryNum].objectPrefab);
        objectsLists = new Dictionary<int, ObjectsList> { [key] = list };
    }

    /// <summary>
    /// Needs InitiateObjectList to have run for the same category. Cells are appended to the
    /// entry's list, so a second call without a new InitiateObjectList would add every choice
    /// again.
    /// </summary>
    public void InstantiateCategoryObjects(int categoryNum, Transform parent)
    {
        if (!objectsLists.TryGetValue(Key(categoryNum), out var entry))
        {
            Log.Error(string.Format("{0}: Part Not Present", categoryNum));
            return;
        }
        foreach (var asset in entry.objectAssets) asset.InstantiateGameObject(entry.prefab, entry.objects, parent);
    }

    /// <summary>
    /// Returns the live list, not a copy; a number out of range gets a fresh empty list, so callers
    /// can loop over the result without a null check.
    /// </summary>
    public List<CreatorDisplayItem> GetObjectCategoryGameobjects(int categoryNumber)
    {
        int key = Key(categoryNumber);
        return key >= 0 && key < allObjectLists.Count ? allObjectLists[key] : new List<CreatorDisplayItem>();
    }

    /// <summary>
    /// Finds the choice at the same index as the cell. It gives null when the list is not the
    /// current category's or the cell is not in it. For the empty cell it still returns the "none"
    /// asset, although that cell's own objectAsset is null.
    /// </summary>
    public ObjectAsset? GetObjectAsset(CreatorDisplayItem spriteObject, List<CreatorDisplayItem> assetLists)
    {
        foreach (var entry in objectsLists.Values)
        {
            if (!ReferenceEquals(entry.objects, assetLists)) continue;
            int i = entry.objects.IndexOf(spriteObject);
            return i >= 0 && i < entry.objectAssets.Count ? entry.objectAssets[i] : null;
        }
        return null;
    }

    /// <summary>
    /// Gives null for -1 as well as for numbers past the end, so callers use null to tell the shape
    /// category from the numbered ones.
    /// </summary>
    public ObjectCategory? CategoryAt(int categoryNum) => categoryNum >= 0 && categoryNum < category.Count ? category[categoryNum] : null;
}

/// <summary>A grid cell of the editing screen: the choice's picture (a shape's border second) and the choice.</summary>
public class CreatorDisplayItem : Behaviour
{
    public List<Image?> displayImages = new();
    [NonSerialized] public ObjectAsset? objectAsset;

    public RectTransform? rectTransform => GetComponent<RectTransform>();

    /// <summary>Strictly inside the cell's world corners.</summary>
    public bool IsOverlap(Vector2 point)
    {
        var rect = rectTransform;
        if (rect == null) return false;
        var corners = rect.GetWorldCorners();
        float minX = corners.Min(c => c.X), maxX = corners.Max(c => c.X), minY = corners.Min(c => c.Y), maxY = corners.Max(c => c.Y);
        return point.X > minX && point.X < maxX && point.Y > minY && point.Y < maxY;
    }
}

/// <summary>A category cell; its sub-category tabs slide out when pressed (only when something calls Init).</summary>
public class ObjectCreatorCategoryUI : Behaviour
{
    public const float IconWidth = 170f;
    public const float SubCategoryWidth = 50f;
    public const float Offset = 0f;

    public Button? button;
    public Image? icon;
    public Image? mainBG;
    public RectTransform? bgRectTransform;
    public List<Image?> subCategoryBg = new();
    [NonSerialized] private readonly List<RectTransform> _subCategoriesRectTransforms = new();
    [NonSerialized] private readonly List<Vector2> _subCategoriesPos = new();
    [NonSerialized] private float _width;
    [NonSerialized] private Vector2 _size, _bgSize;
    [NonSerialized] public bool isTabOpen;
    [NonSerialized] private Routine? _slide;

    public RectTransform? rectTransform => GetComponent<RectTransform>();

    /// <summary>
    /// Takes the current size as the closed state from which Slide starts, and collects the tabs
    /// that have a RectTransform. Until it has run the tab list is empty, and both click methods do
    /// nothing.
    /// </summary>
    public void Init()
    {
        button?.OnClick.AddListener(OpenSubCategoryPanel);
        _size = rectTransform?.SizeDelta ?? Vector2.Zero;
        _width = _size.X;
        _bgSize = bgRectTransform?.SizeDelta ?? Vector2.Zero;
        _subCategoriesRectTransforms.Clear();
        _subCategoriesPos.Clear();
        foreach (var tab in subCategoryBg)
        {
            if (tab?.RectTransform is not { } r) continue;
            _subCategoriesRectTransforms.Add(r);
            _subCategoriesPos.Add(r.AnchoredPosition);
        }
    }

    /// <summary>
    /// Opens only: while the tabs are out this does nothing, and closing them goes through
    /// TaskOnClick.
    /// </summary>
    public void OpenSubCategoryPanel()
    {
        if (_subCategoriesRectTransforms.Count > 0 && !isTabOpen) TaskOnClick();
    }

    /// <summary>
    /// Flips between open and closed, then slides towards the matching width.
    /// </summary>
    public void TaskOnClick()
    {
        if (_subCategoriesRectTransforms.Count == 0) return;
        isTabOpen = !isTabOpen;
        // The open width is one icon plus each tab at a step of 170 + 50 = 220, less the last gap.
        // With 3 tabs that is 4 * 220 - 50 = 830, which is the last tab's target of 660 plus one
        // icon width. Closed, it is 170.
        float target = isTabOpen ? (_subCategoriesRectTransforms.Count + 1) * (IconWidth + SubCategoryWidth) - SubCategoryWidth + Offset : IconWidth;
        // Two slides running at once would both write _width and pull it towards different
        // targets, so the old one stops first. The new one goes on from the width reached so far.
        if (_slide != null) StopRoutine(_slide);
        _slide = StartRoutine(Slide(target));
    }

    private IEnumerator Slide(float target)
    {
        var rect = rectTransform;
        if (rect == null) yield break;
        if (mainBG != null) mainBG.Enabled = true;
        while (true)
        {
            // Each step covers a tenth of what is left, so the slide slows down as it nears the
            // target: from 170 to 830 the first step reaches 236. This alone would never land
            // exactly, hence the snap once less than 1 unit remains.
            _width += (target - _width) * 0.1f;
            bool done = Math.Abs(_width - target) < 1f;
            if (done) _width = target;
            rect.SizeDelta = new Vector2(_width, rect.SizeDelta.Y);
            if (bgRectTransform != null) bgRectTransform.SizeDelta = new Vector2(_width, rect.SizeDelta.Y);
            for (int j = 0; j < _subCategoriesRectTransforms.Count; j++)
            {
                var tab = _subCategoriesRectTransforms[j];
                float to = isTabOpen ? (j + 1) * (IconWidth + SubCategoryWidth) : 0f;
                // The tabs snap in the same pass as the width, because the routine ends right
                // after it and would otherwise leave them slightly short.
                float x = done ? to : tab.AnchoredPosition.X + (to - tab.AnchoredPosition.X) * 0.1f;
                tab.AnchoredPosition = new Vector2(x, tab.AnchoredPosition.Y);
            }
            if (done) yield break;
            yield return new WaitForSeconds(0.01f);
        }
    }
}

/// <summary>Lays the choice cells out in rows, left to right, from the top; the content grows to hold them.</summary>
public class CreatorGridLayout : Behaviour
{
    public Vector2 cellSize = new(200, 200);
    public Vector2 spacing = new(15, 15);
    public float paddingLeft = 15, paddingRight = 15, paddingTop = 15, paddingBottom = 15;

    /// <summary>Above 0: that many rows, filled top to bottom, and the content grows sideways (a shelf, a strip).</summary>
    public int fixedRows;

    /// <summary>
    /// Running each frame means that cells added, removed or hidden are laid out again without
    /// anyone having to notify the grid.
    /// </summary>
    protected override void LateUpdate() => Arrange();

    public void Arrange()
    {
        var rect = GetComponent<RectTransform>();
        if (rect == null) return;
        if (fixedRows > 0)
        {
            ArrangeColumns(rect);
            return;
        }
        float width = rect.Rect.Width;
        // The spacing is added once because n columns have only n - 1 gaps. GridCellSide picks
        // sides that fit exactly: at width 1000 with side 182 this is 985 / 197 = 5, and the 0.001
        // keeps a rounding error from dropping that to 4. The minimum of 1 protects the divisions
        // by columns below.
        int columns = Math.Max(1, (int)Math.Floor((width - paddingLeft - paddingRight + spacing.X) / (cellSize.X + spacing.X) + 0.001f));
        int i = 0;
        foreach (var child in Transform.Children)
        {
            // Hidden children are skipped without advancing i, so they leave no hole in the grid.
            if (!child.GameObject.ActiveSelf || child.GameObject.GetComponent<RectTransform>() is not { } r) continue;
            int col = i % columns, row = i / columns;
            // Anchor and pivot both go to the top left corner, so the position below is the offset
            // of the cell's own top left corner; y is negative because it runs downwards.
            r.AnchorMin = r.AnchorMax = new Vector2(0, 1);
            r.Pivot = new Vector2(0, 1);
            r.SizeDelta = cellSize;
            r.AnchoredPosition = new Vector2(paddingLeft + col * (cellSize.X + spacing.X), -(paddingTop + row * (cellSize.Y + spacing.Y)));
            i++;
        }
        // Division rounded up: 9 cells in 4 columns give (9 + 3) / 4 = 3 rows, and no cells give
        // 0. With the default sizes 3 rows need 30 + 600 + 30 = 660.
        int rows = (i + columns - 1) / columns;
        float height = paddingTop + paddingBottom + rows * cellSize.Y + Math.Max(0, rows - 1) * spacing.Y;
        // SizeDelta equals the height only when both vertical anchors coincide; on a stretched
        // rect it is relative to the parent, so it is left alone. The 0.5 tolerance avoids writing
        // the size again for tiny differences.
        if (Math.Abs(rect.SizeDelta.Y - height) > 0.5f && rect.AnchorMin.Y == rect.AnchorMax.Y) rect.SizeDelta = new Vector2(rect.SizeDelta.X, height);
    }

    private void ArrangeColumns(RectTransform rect)
    {
        int i = 0;
        foreach (var child in Transform.Children)
        {
            if (!child.GameObject.ActiveSelf || child.GameObject.GetComponent<RectTransform>() is not { } r) continue;
            // Row and column swap roles compared with Arrange: with 2 rows, cell 5 lands in row 1,
            // column 2.
            int row = i % fixedRows, col = i / fixedRows;
            r.AnchorMin = r.AnchorMax = new Vector2(0, 1);
            r.Pivot = new Vector2(0, 1);
            r.SizeDelta = cellSize;
            r.AnchoredPosition = new Vector2(paddingLeft + col * (cellSize.X + spacing.X), -(paddingTop + row * (cellSize.Y + spacing.Y)));
            i++;
        }
        // Rounded up as well: 7 cells in 2 rows need 4 columns, and with the default sizes a width
        // of 30 + 800 + 45 = 875.
        int cols = (i + fixedRows - 1) / fixedRows;
        float width = paddingLeft + paddingRight + cols * cellSize.X + Math.Max(0, cols - 1) * spacing.X;
        if (Math.Abs(rect.SizeDelta.X - width) > 0.5f && rect.AnchorMin.X == rect.AnchorMax.X) rect.SizeDelta = new Vector2(width, rect.SizeDelta.Y);
    }
}

/// <summary>The choice grid's scroll view: a sideways drag on a piece's cell pulls the piece out to the world's touch dispatcher.</summary>
public class ObjectCreatorSwipeHandler : ScrollRect
{
    public Camera? mainCamera;
    [NonSerialized] public IInputSystem? InputSystem;
    [NonSerialized] public ObjectCreator? objectCreator;
    /// <summary>
    /// Filled by ObjectCreator only while a draggable category is open. Otherwise it is empty, no
    /// cell can be picked, and each drag simply scrolls.
    /// </summary>
    [NonSerialized] public List<CreatorDisplayItem> currentDisplayItems = new();
    [NonSerialized] public CreatorDisplayItem? _selectedCreatorDisplayItem;
    [NonSerialized] public DraggableCategory? draggableCategory;
    [NonSerialized] public Vector2 _dragStart;
    /// <summary>
    /// True from the moment a piece is pulled out until the drag ends; while it is set, moves go to
    /// InputSystem and the grid does not scroll.
    /// </summary>
    [NonSerialized] public bool _itemInstantiated;
    [NonSerialized] public DraggableCategory? _piece;

    /// <summary>
    /// Converts to world units because IsOverlap and the drag threshold work there. The handler's
    /// own camera comes first, then the interactive system's; with neither, the screen point is
    /// returned unchanged.
    /// </summary>
    private Vector2 World(Vector2 screen)
    {
        var camera = mainCamera != null && mainCamera.IsAlive ? mainCamera : objectCreator?.iSystem?.Camera;
        if (camera == null) return screen;
        var w = camera.ScreenToWorldPoint(screen);
        return new Vector2(w.X, w.Y);
    }

    private Vector2 World(PointerEventData e) => World(e.Position);

    public override void OnBeginDrag(PointerEventData eventData)
    {
        base.OnBeginDrag(eventData);
        // Where the finger went down: a quick finger is already past its cell when the drag begins.
        _dragStart = World(eventData.PressPosition);
        // Cells without an objectAsset, such as the empty sign, are passed over. With no match the
        // selection becomes null, which also clears the one left from the previous drag.
        _selectedCreatorDisplayItem = currentDisplayItems.FirstOrDefault(c => c != null && c.IsAlive && c.objectAsset != null && c.IsOverlap(_dragStart));
    }

    public override void OnDrag(PointerEventData eventData)
    {
        if (_itemInstantiated)
        {
            InputSystem?.OnDrag(eventData);
            return;
        }
        var p = World(eventData);
        // A piece comes out only after more than 1 world unit of sideways movement from the press
        // point, in either direction: from x = 10, a move to 11.5 pulls it out and one to 9.2
        // still scrolls. Vertical movement does not count, so the list can be scrolled from on top
        // of a cell.
        if (Math.Abs(p.X - _dragStart.X) > 1f && _selectedCreatorDisplayItem is { } cell && draggableCategory != null && objectCreator?.iSystem is { } root)
        {
            var piece = Obj.Instantiate(draggableCategory, new Vector3(p.X, p.Y, -45f), Quaternion.Identity);
            InputSystem?.AddExternalPointerEvents(eventData, piece);
            piece.Transform.SetParent(root.Transform, worldPositionStays: true);
            var r = piece.Picture;
            if (r != null)
            {
                r.Sprite = cell.displayImages.Count > 0 ? cell.displayImages[0]?.Sprite : null;
                r.SortingOrder = 1;
            }
            // The null-forgiving mark rests on OnBeginDrag, which selects only cells that have a
            // choice.
            piece.spriteGuid = cell.objectAsset!.identifier;
            piece.LocalScaleLerped = new Vector3(1.4f, 1.4f, 1f);
            piece.SetISystem(root);
            // The finger is already down when the piece is created, so the press is passed on by
            // hand with the same pointer id.
            piece.OnPointerDown(p, eventData.PointerId);
            _piece = piece;
            _itemInstantiated = true;
            return;
        }
        base.OnDrag(eventData);
    }

    public override void OnEndDrag(PointerEventData eventData)
    {
        // The release goes to InputSystem only if a piece was pulled out, but the base call below
        // runs in both cases, because OnBeginDrag started a scroll drag in the base class either
        // way.
        if (_itemInstantiated) InputSystem?.OnPointerUp(eventData);
        _itemInstantiated = false;
        _piece = null;
        base.OnEndDrag(eventData);
    }
}

/// <summary>The object creator's editing screen: categories, the choice grid, colours, done and reset.</summary>
public partial class ObjectCreator
{
    public ObjectCreatorSwipeHandler? swipeHandler;
    public CreatorGridLayout? gridLayoutGroup;
    public RectTransform? itemContent;
    public Transform? categoryContent;
    public Transform? objectParent;
    public RectTransform? colorPanel;
    public RectTransform? buttonTransform;
    public Slider? slider;
    public Image? sliderBackground;
    public string resetSound = "";
    public ParticleSystem? poofEffect;
    public CreatorDisplayItem? emptySign;
    public Sprite? transparentSprite;
    public Sprite? itemSelectionSprite;
    public Vector2 startingCellSize = new(200, 200);

    /// <summary>The colour buttons; each press picks its colour for the slider.</summary>
    public List<Image?> colorButtons = new();

    /// <summary>
    /// Static because ObjectAsset.InstantiateGameObject reads it without having a reference to the
    /// screen.
    /// </summary>
    public static CreatorDisplayItem? EmptySign;
    public static ObjectCreator? Instance;

    [NonSerialized] public ObjectCreatorInteractiveSystem? iSystem;
    [NonSerialized] public ObjectCreatorAssetManager? objectCreatorAssetManager;
    [NonSerialized] public CreatorObject? objectToCreate;
    [NonSerialized] public GameObject? mainCategory;
    [NonSerialized] public List<GameObject> _categories = new();
    /// <summary>
    /// The value plus one is the part number handed to ApplySprite and ApplyObjectColor, so the
    /// shape is part 0 and category 0 is part 1.
    /// </summary>
    [NonSerialized] public int currentCategoryNum = -1;
    [NonSerialized] public Image? _currentColorObject;
    [NonSerialized] public Image? lastSelectedCategoryBG, lastSelectedIcon;
    [NonSerialized] public GameObject? lastSelectedCategoryObject;
    [NonSerialized] public Image? lastSelectedItem;
    /// <summary>
    /// Starts as startingCellSize and is replaced by SizeGrid with a square that fits the viewport.
    /// </summary>
    [NonSerialized] public Vector2 assetsCellSize = new(200, 200);
    [NonSerialized] public Color _leftColor, _rightColor;
    [NonSerialized] private Sprite? _ramp;

    public int CurrentCategoryNum => currentCategoryNum;

    public virtual void Init(ObjectCreatorInteractiveSystem creatorInteractiveSystem)
    {
        TransparentSprite ??= transparentSprite;
        // A screen without a sign of its own keeps the one set earlier, provided that it is still
        // alive.
        EmptySign = emptySign ?? (EmptySign != null && EmptySign.IsAlive ? EmptySign : null);
        Instance = this;
        slider?.OnValueChanged.AddListener(OnColorSliderChange);
        iSystem = creatorInteractiveSystem;
        assetsCellSize = startingCellSize;
        if (swipeHandler != null)
        {
            swipeHandler.objectCreator = this;
            swipeHandler.InputSystem = creatorInteractiveSystem.iInputSystem;
            swipeHandler.mainCamera ??= creatorInteractiveSystem.Camera;
        }
        foreach (var image in colorButtons)
        {
            if (image?.GetComponent<Button>() is not { } b) continue;
            var picked = image;
            b.OnClick.AddListener(() => OnColorButtonPressed(picked));
        }
        // Grid sizing is put off to the end of the frame because it reads the viewport's width,
        // which has to be laid out first.
        StartRoutine(SizeGrid());
    }

    private IEnumerator SizeGrid()
    {
        yield return new WaitForEndOfFrame();
        float w = swipeHandler?.Viewport?.Rect.Width ?? swipeHandler?.GetComponent<RectTransform>()?.Rect.Width ?? 0f;
        var grid = gridLayoutGroup;
        float side = GridCellSide(w, grid?.paddingLeft ?? 0, grid?.paddingRight ?? 0, grid?.spacing.X ?? 0, assetsCellSize.X);
        assetsCellSize = new Vector2(side, side);
        if (grid != null) grid.cellSize = assetsCellSize;
    }

    /// <summary>The side of a grid cell for a viewport width: as many columns of the starting width as begin inside it, else two.</summary>
    public static float GridCellSide(float width, float left, float right, float spacing, float startWidth)
    {
        if (width > 450f)
        {
            int n = (int)Math.Ceiling((width - left) / (startWidth + spacing));
            n = Math.Max(1, n);
            return (width - left - right - spacing * (n - 1)) / n;
        }
        return (width - 15f - 15f - 15f) * 0.5f;
    }

    /// <summary>
    /// Replaces the category cells with those of the given catalogue. It selects no category
    /// itself; the grid is filled only by OnCategorySelected.
    /// </summary>
    public void SettingCreator(ObjectCreatorAssetManager objectCreatorAm)
    {
        objectCreatorAssetManager = objectCreatorAm;
        if (categoryContent != null) RemoveChildren(categoryContent);
        if (swipeHandler != null) swipeHandler.draggableCategory = objectCreatorAm.draggableCategory;
        _categories = new List<GameObject>();
        // These images belonged to the cells just removed, so ToggleSelectedItemUI must not try to
        // restore them.
        lastSelectedCategoryBG = lastSelectedIcon = null;
        var shape = MakeCategoryCell(objectCreatorAm.mainCategory.categoryIcon, -1);
        mainCategory = shape;
        // The shape cell goes in first, so category i sits at index i + 1 of _categories. The
        // hiding of categories in OnItemSelected counts on this shift.
        if (shape != null) _categories.Add(shape);
        for (int i = 0; i < objectCreatorAm.category.Count; i++)
        {
            var cell = MakeCategoryCell(objectCreatorAm.category[i].categoryIcon, i);
            if (cell != null) _categories.Add(cell);
        }
    }

    /// <summary>
    /// Returns null when the catalogue has no cell template or the screen has no place for the
    /// cells; missing pictures only leave the template's own in place.
    /// </summary>
    private GameObject? MakeCategoryCell(Sprite? icon, int number)
    {
        var template = objectCreatorAssetManager?.categoryPrefab;
        if (template == null || categoryContent == null) return null;
        var cell = Obj.Instantiate(template, categoryContent);
        if (cell.icon != null && icon != null) cell.icon.Sprite = icon;
        if (cell.mainBG != null && objectCreatorAssetManager?.unselectedCategory != null) cell.mainBG.Sprite = objectCreatorAssetManager.unselectedCategory;
        var go = cell.GameObject;
        if (cell.button != null)
        {
            cell.button.OnClick.RemoveAllListeners();
            cell.button.OnClick.AddListener(() => OnCategorySelected(go, number));
        }
        return go;
    }

    /// <summary>
    /// Rebuilds the grid for one category. The order counts: the old cells go, the catalogue starts
    /// an empty list, the cells are created into it, and only then is that list read back and wired
    /// to the buttons.
    /// </summary>
    public void OnCategorySelected(GameObject? categoryObject, int categoryNum)
    {
        var catalogue = objectCreatorAssetManager;
        if (catalogue == null) return;
        currentCategoryNum = categoryNum;
        ToggleSelectedItemUI(categoryObject);
        if (itemContent != null) RemoveChildren(itemContent.Transform);
        catalogue.InitiateObjectList(categoryNum);
        if (itemContent != null) catalogue.InstantiateCategoryObjects(categoryNum, itemContent.Transform);
        var (items, apply) = GetSelectedItemsList(categoryNum);
        var category = catalogue.CategoryAt(categoryNum);
        if (swipeHandler != null)
        {
            // Emptied first so that cells of a draggable category shown earlier cannot be dragged
            // out of this one. The shape category has a null category here and therefore never
            // becomes draggable.
            swipeHandler.currentDisplayItems = new List<CreatorDisplayItem>();
            if (category is { isDraggableCategory: true })
            {
                swipeHandler.currentDisplayItems = items;
                swipeHandler.draggableCategory = category.draggablePrefab ?? catalogue.draggableCategory;
            }
        }
        SetItemsDataInContent(items, apply);
        // The shape category has no ObjectCategory, so the object is notified for numbered
        // categories only.
        if (category != null && objectToCreate != null && objectToCreate.IsAlive) objectToCreate.OnCategoryLoadCallback(category, categoryNum);
        // The panel stays closed until a colourable choice is pressed.
        ToggleColorPanel(false);
        var content = itemContent;
        // Slides the content back to the top over half a second, since the previous category may
        // have been left scrolled down. Only y is animated; x is read again at each step.
        if (content != null) Tweens.To(() => content.AnchoredPosition.Y, v => content.AnchoredPosition = new Vector2(content.AnchoredPosition.X, v), 0f, 0.5f).SetTarget(content);
    }

    public void ToggleSelectedItemUI(GameObject? categoryObject)
    {
        var catalogue = objectCreatorAssetManager;
        // The previous cell gets its normal background back before the new one is marked, so only
        // one cell looks selected.
        if (lastSelectedCategoryBG != null && lastSelectedIcon != null && lastSelectedCategoryBG.IsAlive && catalogue?.unselectedCategory != null)
        {
            lastSelectedCategoryBG.Sprite = catalogue.unselectedCategory;
        }
        lastSelectedCategoryObject = categoryObject;
        if (categoryObject == null) return;
        var images = categoryObject.GetComponentsInChildren<Image>(includeInactive: true);
        // Relies on the order of images in the category cell: background first, icon second.
        lastSelectedCategoryBG = images.Length > 0 ? images[0] : null;
        lastSelectedIcon = images.Length > 1 ? images[1] : null;
        if (lastSelectedCategoryBG != null && catalogue?.selectedCategory != null) lastSelectedCategoryBG.Sprite = catalogue.selectedCategory;
    }

    /// <summary>
    /// Gives the category's cells together with the action that a press performs. A shape either
    /// replaces the whole object or, like the other categories, sets a sprite on a part of it. It
    /// needs a catalogue to be set.
    /// </summary>
    public (List<CreatorDisplayItem> Items, Action<CreatorDisplayItem, ObjectAsset?> Apply) GetSelectedItemsList(int categoryNum)
    {
        var catalogue = objectCreatorAssetManager!;
        var items = catalogue.GetObjectCategoryGameobjects(categoryNum);
        if (categoryNum == -1 && catalogue.instantiateMainCategory) return (items, (_, asset) => SwapShape(asset));
        bool draggable = catalogue.CategoryAt(categoryNum)?.isDraggableCategory ?? false;
        return (items, (_, asset) =>
        {
            // objectToCreate is read at the time of the press, not when the action is built, so
            // the action still reaches the right object after a reset has replaced it.
            if (objectToCreate != null && objectToCreate.IsAlive) objectToCreate.ApplySprite(categoryNum + 1, asset, draggable);
        });
    }

    /// <summary>
    /// A shape that is a whole object of its own: the new object takes the slot's path. An empty
    /// choice, or one whose template does not load, leaves the object as it is.
    /// </summary>
    public void SwapShape(ObjectAsset? asset)
    {
        var catalogue = objectCreatorAssetManager;
        var old = objectToCreate;
        if (catalogue == null || asset == null || string.IsNullOrEmpty(asset.identifier) || asset.identifier == "none") return;
        var template = WearLoad.Item<CreatorObject>(asset.identifier);
        if (template == null)
        {
            Log.Warning($"ObjectCreator: the shape \"{asset.identifier}\" does not load; the object stays as it is");
            return;
        }
        var made = Obj.Instantiate(template, objectParent);
        made.Transform.LocalPosition = catalogue.objectLocalPosition;
        made.Transform.LocalScale = catalogue.objectScale;
        // The new object takes over the old one's path, so saving writes to the same design; with
        // no old object a new path is made. The empty JSON object means that it starts without
        // saved customisation.
        made.SetCustomizableData(old?.customizedGuid ?? ObjectCreatorInteractiveSystem.NewObjectPath(catalogue.objectType), new JSONObject());
        made.SetMannequinData(catalogue);
        // The design reloads from the template it was made from, not the catalogue's first one.
        made._mannequinGuid = asset.identifier;
        if (iSystem != null) made.SetISystem(iSystem);
        made.draggableCategory = catalogue.draggableCategory;
        if (made.sortingGroup != null) made.sortingGroup.SortingOrder = 1;
        // The open slot has to point at the new object before the old one is destroyed below.
        if (iSystem?.currOpenedObjectSlot is { } slot) slot.creatorObject = made;
        objectToCreate = made;
        string word = catalogue.objectType.ToString();
        // The event carries the name of the first renderer's sprite joined to the object type;
        // without a sprite the part before the underscore is empty.
        var first = made.renderers.Count > 0 ? made.renderers[0]?.Sprite?.Name : null;
        new AnalyticsManager.Builder(EventName.ObjectCreator + "_" + word).Add(ParameterName.Category_01, (first ?? "") + "_" + word).Send(Host);
        // The old object goes last, after its path has been read and both the slot and
        // objectToCreate refer to the new one. It is unregistered and detached from the system
        // before being destroyed.
        if (old != null && old.IsAlive)
        {
            old.UnregisteredDraggableObject();
            old.SetISystem(null);
            Obj.Destroy(old.GameObject);
        }
    }

    /// <summary>
    /// Ties each cell's button to its choice, which is looked up once here by position. The items
    /// must therefore be the catalogue's current list, the very object and not a copy.
    /// </summary>
    public void SetItemsDataInContent(List<CreatorDisplayItem> items, Action<CreatorDisplayItem, ObjectAsset?> apply)
    {
        var catalogue = objectCreatorAssetManager;
        foreach (var cell in items)
        {
            if (cell == null) continue;
            var button = cell.GetComponent<Button>();
            var asset = catalogue?.GetObjectAsset(cell, items);
            if (asset != null) asset.uiButton = button;
            if (button == null) continue;
            // Clearing first keeps a press from applying a choice twice if the same cells are
            // wired again.
            button.OnClick.RemoveAllListeners();
            var c = cell;
            button.OnClick.AddListener(() => OnItemSelected(asset, apply, c));
        }
        // The earlier selection belonged to the previous set of cells.
        lastSelectedItem = null;
    }

    public void OnItemSelected(ObjectAsset? info, Action<CreatorDisplayItem, ObjectAsset?> apply, CreatorDisplayItem item)
    {
        var image = item.GetComponent<Image>();
        if (image != null)
        {
            // The order matters: this cell still shows its normal background, which is copied to
            // the previously selected cell before this one takes the selection sprite. It assumes
            // that the cells of a category share one background.
            if (lastSelectedItem != null && lastSelectedItem.IsAlive) lastSelectedItem.Sprite = image.Sprite;
            if (itemSelectionSprite != null) image.Sprite = itemSelectionSprite;
        }
        apply(item, info);
        if (currentCategoryNum == -1)
        {
            // A shape can switch off categories that do not suit it. The numbers index
            // _categories, where 0 is the shape cell itself, so {2} hides the catalogue's category
            // 1. Each cell is set to shown or hidden, so choosing another shape brings back what
            // the last one hid.
            var hidden = (info as ShapeAsset)?.disableCategoryIndexes ?? new List<int>();
            int index = items(item);
            for (int i = 0; i < _categories.Count; i++)
            {
                if (_categories[i] != null && _categories[i].IsAlive) _categories[i].SetActive(!hidden.Contains(i));
                foreach (var h in hidden) Log.Debug(" " + i + " " + index + " category index " + h);
            }
        }
        ToggleColorPanel(info?.IsColorable() ?? false);
        lastSelectedItem = image;
        PebbleTown.Navigation.ScreenManager.SetScreen(null);

        int items(CreatorDisplayItem cell) => objectCreatorAssetManager?.GetObjectCategoryGameobjects(currentCategoryNum).IndexOf(cell) ?? -1;
    }

    /// <summary>
    /// Slides the colour panel and the buttons together: 0 is the shown position and 165 the one
    /// pushed aside.
    /// </summary>
    public void ToggleColorPanel(bool show)
    {
        float x = show ? 0f : 165f;
        ObjectCreatorInteractiveSystem.TweenAnchoredX(colorPanel, x, 0.3f, Ease.InQuad);
        ObjectCreatorInteractiveSystem.TweenAnchoredX(buttonTransform, x, 0.3f, Ease.InQuad);
    }

    /// <summary>
    /// Unlike the bool overload, this moves only the colour panel, to 180 when hidden, and decides
    /// by the category's colour flag rather than by the choice. An unknown number counts as not
    /// coloured.
    /// </summary>
    public void ToggleColorPanel(int categoryNum)
    {
        bool colour = categoryNum == -1 ? objectCreatorAssetManager?.mainCategory.isColorCategory ?? false : objectCreatorAssetManager?.CategoryAt(categoryNum)?.isColorCategory ?? false;
        ObjectCreatorInteractiveSystem.TweenAnchoredX(colorPanel, colour ? 0f : 180f, 0.5f, Ease.InQuad);
    }

    public void OnColorButtonPressed(Image? colorBtn)
    {
        _currentColorObject = colorBtn;
        if (colorBtn != null)
        {
            var (h, s, v) = Hsv.FromColor(colorBtn.Color);
            // Both ends of the ramp keep the button's hue and value; only the saturation runs,
            // from 0.35 to 0.85.
            _leftColor = Hsv.ToColor(h, 0.35f, v);
            _rightColor = Hsv.ToColor(h, 0.85f, v);
            PaintRamp();
            // Set without notifying, so that the colour is applied once, by the explicit call
            // below, and not also by the slider's listener.
            slider?.SetValueWithoutNotify(s);
        }
        OnColorSliderChange(slider?.Value ?? 0f);
    }

    // The slider's picture: a ramp between the two colours, drawn into its background.
    private void PaintRamp()
    {
        if (sliderBackground == null) return;
        const int width = 64;
        var texture = new CpuTexture(width, 1, "saturation ramp");
        for (int x = 0; x < width; x++)
        {
            // Dividing by width - 1 makes the last pixel, 63 / 63 = 1, reach the right colour
            // exactly.
            float t = x / (float)(width - 1);
            var c = Color.Lerp(_leftColor, _rightColor, t);
            // Channels may lie above 1, and such a value times 255 would not fit in a byte, so
            // they are limited to 0 to 1 first.
            var k = Clamp(c);
            texture.SetPixel(x, 0, new Rgba32((byte)(k.R * 255), (byte)(k.G * 255), (byte)(k.B * 255), (byte)(k.A * 255)));
        }
        _ramp = Sprite.Create(texture, Sprite.CenterPivot, name: "saturation ramp");
        sliderBackground.Sprite = _ramp;
    }

    private static Color Clamp(Color c) => new(Math.Clamp(c.R, 0, 1), Math.Clamp(c.G, 0, 1), Math.Clamp(c.B, 0, 1), Math.Clamp(c.A, 0, 1));

    /// <summary>
    /// The value is the new saturation; hue, value and alpha stay those of the button. The result
    /// is stored back in the button, so the next change starts from it. Nothing happens until a
    /// colour button has been pressed.
    /// </summary>
    public void OnColorSliderChange(float value)
    {
        if (_currentColorObject == null) return;
        var (h, _, v) = Hsv.FromColor(_currentColorObject.Color);
        var colour = Hsv.ToColor(h, value, v, _currentColorObject.Color.A);
        _currentColorObject.Color = colour;
        if (objectToCreate != null && objectToCreate.IsAlive) objectToCreate.ApplyObjectColor(currentCategoryNum + 1, colour);
        if (currentCategoryNum == -1) CreatorObject.AppliedColor = colour;
    }

    /// <summary>
    /// Takes over an object that is already in the scene. The world position is kept while the
    /// parent changes so that the object does not jump; it then glides to the catalogue's place and
    /// scale in 0.6 seconds.
    /// </summary>
    public void SetCreatorObject(CreatorObject creatorObject)
    {
        var catalogue = objectCreatorAssetManager;
        creatorObject.Transform.SetParent(objectParent, worldPositionStays: true);
        if (catalogue != null)
        {
            creatorObject.Transform.TweenLocalMove(catalogue.objectLocalPosition, 0.6f);
            creatorObject.Transform.TweenScale(catalogue.objectScale, 0.6f);
            creatorObject.draggableCategory = catalogue.draggableCategory;
        }
        objectToCreate = creatorObject;
        if (iSystem != null) creatorObject.SetISystem(iSystem);
        creatorObject.RegisteredDraggableObject();
        var first = creatorObject.renderers.Count > 0 ? creatorObject.renderers[0] : null;
        // The shape colour starts from the object's first renderer, or from white if there is
        // none.
        CreatorObject.AppliedColor = first != null && first.IsAlive ? first.Color : Color.White;
    }

    /// <summary>
    /// Saves first, while the object is still attached and registered, and only then detaches it. A
    /// missing or destroyed object makes this a no-op.
    /// </summary>
    public void SaveData()
    {
        var obj = objectToCreate;
        if (obj == null || !obj.IsAlive) return;
        CustomAssetManager.instance?.SaveCustomizable(obj);
        obj.SendAnalyticsEvent();
        obj.SetISystem(null);
        obj.UnregisteredDraggableObject();
        obj.OnUnRegistering();
    }

    public void UIScreenCallBack() => SaveData();

    /// <summary>
    /// Saving comes before the transition back, and both need a living object and an open slot.
    /// </summary>
    public void GreenButtonClicked()
    {
        if (objectToCreate == null || !objectToCreate.IsAlive || iSystem?.currOpenedObjectSlot == null) return;
        SaveData();
        iSystem.ReverseTransition(objectToCreate);
    }

    public void Reset()
    {
        if (objectToCreate == null || !objectToCreate.IsAlive || iSystem?.currOpenedObjectSlot == null) return;
        if (!string.IsNullOrEmpty(resetSound)) iSystem.Audio?.PlayOneShot(resetSound, 1f);
        StartRoutine(ResetRoutine());
    }

    private IEnumerator ResetRoutine()
    {
        // The effect starts first, and the short wait lets it cover the moment when the object is
        // swapped.
        if (poofEffect != null && poofEffect.IsAlive) ObjectCreatorInteractiveSystem.Poof(poofEffect);
        yield return new WaitForSeconds(0.2f);
        // Checked again after the wait, because the object or the system may have gone in the
        // meantime.
        var old = objectToCreate;
        if (old == null || !old.IsAlive || iSystem == null) yield break;
        var catalogue = objectCreatorAssetManager;
        var made = iSystem.ResetObject(old);
        // With no replacement, objectToCreate keeps referring to the object it had.
        if (made == null) yield break;
        objectToCreate = made;
        made.Transform.SetParent(objectParent, worldPositionStays: false);
        if (catalogue != null)
        {
            made.Transform.LocalPosition = catalogue.objectLocalPosition;
            made.Transform.LocalScale = catalogue.objectScale;
            made.draggableCategory = catalogue.draggableCategory;
        }
        made.SetISystem(iSystem);
        if (made.sortingGroup != null) made.sortingGroup.SortingOrder = 1;
        // The new object has not yet been told which category is open, so the callback is repeated
        // for it; the shape category has none.
        if (currentCategoryNum != -1 && catalogue?.CategoryAt(currentCategoryNum) is { } category) made.OnCategoryLoadCallback(category, currentCategoryNum);
    }

    public virtual void RemoveChildren(Transform parent)
    {
        // Loops over a copy, since destroying children may change the parent's list during the
        // loop.
        foreach (var child in parent.Children.ToList()) Obj.Destroy(child.GameObject);
    }
}

/// <summary>Hue, saturation and value; colours above one stay as they are (high dynamic range).</summary>
public static class Hsv
{
    /// <summary>
    /// Hue is returned in turns from 0 to 1, and value is simply the largest channel, so it may
    /// exceed 1. For (0, 0.5, 2) the hue is (-0.5 / 2 + 4) / 6 = 0.625, with saturation 1 and value
    /// 2. Greys have hue 0, and black also has saturation 0, which avoids a division by zero.
    /// </summary>
    public static (float H, float S, float V) FromColor(Color c)
    {
        float max = Math.Max(c.R, Math.Max(c.G, c.B)), min = Math.Min(c.R, Math.Min(c.G, c.B));
        float d = max - min, h = 0f;
        if (d > 0f)
        {
            if (max == c.R) h = (c.G - c.B) / d % 6f;
            else if (max == c.G) h = (c.B - c.R) / d + 2f;
            else h = (c.R - c.G) / d + 4f;
            h /= 6f;
            // Reds leaning to blue come out negative and are wrapped: (1, 0, 0.5) gives -0.083,
            // which becomes 0.917.
            if (h < 0) h += 1f;
        }
        return (h, max > 0 ? d / max : 0f, max);
    }

    /// <summary>
    /// Reverses FromColor: hue 0.625, saturation 1 and value 2 give sector 3 with f = 0.75, p = 0
    /// and q = 0.5, hence (0, 0.5, 2) again. Saturation is limited to 0 to 1, but value is not, so
    /// bright colours survive.
    /// </summary>
    public static Color ToColor(float h, float s, float v, float a = 1f)
    {
        s = Math.Clamp(s, 0f, 1f);
        // The added 1 handles negative hues, since % keeps the sign in C#: -0.25 becomes 0.75,
        // which is 4.5 on the scale of six sectors.
        h = (h % 1f + 1f) % 1f * 6f;
        int i = (int)Math.Floor(h) % 6;
        float f = h - (float)Math.Floor(h);
        float p = v * (1 - s), q = v * (1 - s * f), t = v * (1 - s * (1 - f));
        return i switch
        {
            0 => new Color(v, t, p, a),
            1 => new Color(q, v, p, a),
            2 => new Color(p, v, t, a),
            3 => new Color(p, q, v, a),
            4 => new Color(t, p, v, a),
            _ => new Color(v, p, q, a),
        };
    }
}
