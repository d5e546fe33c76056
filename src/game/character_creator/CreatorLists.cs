/*
 * Cells and lists of the character editor: the category column, the item, colour, type and theme
 * lists, an expanding tab and page dots. A recycling scroll view asks a data source for its count,
 * then hands it cells through InitCell, once to wire and animate them, and SetCell, to show the
 * record at an index. A click first tells CharacterCreator what was chosen and then raises
 * buttonClickAction, on which the owning list moves the selected look from its last cell to the
 * new one. The category column has no recycling view and places its own cells, so its Init must
 * run before ReloadCategory. Colours and sprites for the selected and plain looks live on
 * CharacterCreator, which also holds the plain background of the tab now selected.
 */
using System.Collections;
using System.Numerics;
using PebbleTown.Characters;
using PebbleTown.Platform.Core;
using PebbleTown.Platform.Diagnostics;
using PebbleTown.Platform.Graphics;
using PebbleTown.Platform.Mathematics;
using PebbleTown.Platform.Tweening;
using PebbleTown.Platform.UI;

namespace PebbleTown.CharacterCreation;

/// <summary>Rectangle helpers and the entry animation the editor's cells share.</summary>
public static class CreatorListLayout
{
    /// <summary>
    /// Added to a running timer for each cell, so tabs enter one after another: the first waits
    /// 0.03, the third 0.09.
    /// </summary>
    public const float CategoryCellDelay = 0.03f;
    public const float ItemCellDelay = 0.023f;
    public const float CategoryGrowTime = 0.3f;
    public const float ItemGrowTime = 0.225f;

    private static readonly Vector2 Centre = new(0.5f, 0.5f);

    /// <summary>Anchors and pivot at the rectangle's centre, keeping where it is and how big it is.</summary>
    public static void SetCenterAnchor(RectTransform rect)
    {
        // The real size is read before the anchors change, because SizeDelta is relative to the
        // anchors and would mean another size afterwards.
        var size = rect.Rect.Size;
        // Without a parent the anchor terms drop out and only the pivot shift remains.
        var parent = rect.ParentRect?.Rect.Size ?? Vector2.Zero;
        // Finds the pivot in parent space, then the centre from it. With a 200 x 100 parent,
        // anchors and pivot at (0, 1), position (10, -10) and size 40 x 20, the pivot is at (10,
        // 90) and the centre at (30, 80); measured from the parent's centre that is (-70, 30).
        var pivotPoint = Vector2.Lerp(rect.AnchorMin, rect.AnchorMax, rect.Pivot) * parent + rect.AnchoredPosition;
        var centre = pivotPoint + (Centre - rect.Pivot) * size;
        rect.Set(Centre, Centre, Centre, centre - Centre * parent, size);
    }

    /// <summary>Anchors and pivot at the parent's top right corner; the size stays.</summary>
    public static void SetTopRightAnchor(RectTransform rect)
    {
        // Unlike SetCenterAnchor, the anchored position is carried over as a number and not
        // converted, so the same offset now counts from the top right corner.
        var size = rect.Rect.Size;
        rect.Set(Vector2.One, Vector2.One, Vector2.One, rect.AnchoredPosition, size);
    }

    /// <summary>Completes what the rectangle was doing, shrinks it to nothing and grows it back after the delay.</summary>
    public static Tweener<Vector2>? GrowFromNothing(RectTransform? rect, float startDelay, float duration, Vector2? size = null)
    {
        if (rect == null || !rect.IsAlive) return null;
        // Must come before the size is read: in the middle of an earlier entry SizeDelta is only
        // partly grown, and the cell would settle at that smaller size.
        Tweens.Complete(rect);
        var to = size ?? rect.SizeDelta;
        // Set at once and not by the tween, so the cell is already invisible while it waits for
        // its delay.
        rect.SizeDelta = Vector2.Zero;
        // The rectangle is the tween's target, which is how Tweens.Complete(rect) finds this
        // animation when the next one starts.
        return Tweens.To(() => rect.SizeDelta, v => rect.SizeDelta = v, to, duration)
            .SetEase(Ease.OutQuad).SetDelay(Math.Max(0f, startDelay)).SetTarget(rect);
    }

    /// <summary>The cell's own button calls the cell, unless the scene already bound a call to it.</summary>
    internal static void BindButton(Behaviour cell, Action click)
    {
        // A persistent call made in the scene already handles the click; adding the listener as
        // well would run the click twice. A cell without a Button is left as it is.
        var button = cell.GetComponent<Button>();
        if (button != null && button.OnClick.PersistentCallCount == 0) button.OnClick.AddListener(click);
    }

    /// <summary>
    /// A null sprite is assigned too and clears the image. The overloads below leave the sprite or
    /// the colour as it was; each of the three ignores a missing or destroyed image.
    /// </summary>
    internal static void Paint(Image? image, Color color, Sprite? sprite)
    {
        if (image == null || !image.IsAlive) return;
        image.Color = color;
        image.Sprite = sprite;
    }

    internal static void Paint(Image? image, Color color)
    {
        if (image != null && image.IsAlive) image.Color = color;
    }

    internal static void Paint(Image? image, Sprite? sprite)
    {
        if (image != null && image.IsAlive) image.Sprite = sprite;
    }
}

/// <summary>One tab of the category column.</summary>
public class CCCategoryCell : Behaviour
{
    public Image? bgImage;
    public Image? icon;
    public RectTransform? rectTransform;

    /// <summary>
    /// Null until ConfigureCell; a click then tells the editor nothing.
    /// </summary>
    [NonSerialized] public ItemCategory? itemCategory;
    [NonSerialized] public CharacterCreator? characterCreator;

    /// <summary>
    /// Raised after the editor has been told of the click; the column listens to it to move the
    /// selected look.
    /// </summary>
    public event Action<CCCategoryCell>? buttonClickAction;

    protected override void Awake()
    {
        // A rectangle assigned in the scene wins over the cell's own.
        rectTransform ??= GetComponent<RectTransform>();
        CreatorListLayout.BindButton(this, OnButtonClick);
    }

    public void Init(CharacterCreator creator) => characterCreator = creator;

    /// <summary>
    /// Gives the tab its plain icon and background, wiping the selected sprites, but leaves the
    /// background's colour alone. KeepSelectionLook relies on both.
    /// </summary>
    public void ConfigureCell(ItemCategory category)
    {
        itemCategory = category;
        CreatorListLayout.Paint(icon, category?.categoryIcon);
        CreatorListLayout.Paint(bgImage, category?.categoryBG);
        // The column hides its cells before a reload and creates new ones inactive, so this is
        // where a tab becomes visible.
        GameObject.SetActive(true);
    }

    public void SelectCell() => CreatorListLayout.Paint(icon, itemCategory?.selectedCategoryIcon);

    public void UnSelectCell() => CreatorListLayout.Paint(icon, itemCategory?.categoryIcon);

    /// <summary>
    /// The editor is told first and the look follows, so the listeners of buttonClickAction run
    /// when the category has already been passed on. The event is raised even if the cell has no
    /// category.
    /// </summary>
    public void OnButtonClick()
    {
        if (itemCategory != null) characterCreator?.OnCategorySelected(itemCategory);
        buttonClickAction?.Invoke(this);
    }

    /// <summary>
    /// Only the icon grows in; the tab's background stands there from the start.
    /// </summary>
    public void AnimateCell(float startDelay)
    {
        if (icon == null || !icon.IsAlive) return;
        var rect = icon.RectTransform;
        // Finished before SetCenterAnchor, which keeps the size it finds; a half-grown icon would
        // be frozen at that size.
        Tweens.Complete(rect);
        CreatorListLayout.SetCenterAnchor(rect);
        // Replaces the position SetCenterAnchor worked out, so the icon ends up just left of the
        // tab's centre wherever it stood before.
        rect.AnchoredPosition = new Vector2(-0.13f, 0f);
        EntryTween = CreatorListLayout.GrowFromNothing(rect, startDelay, CreatorListLayout.CategoryGrowTime);
    }

    /// <summary>The last entry animation started.</summary>
    [NonSerialized] public Tween? EntryTween;
}

/// <summary>One cell of the item grid or of the colour grid: up to eleven images the record draws itself into.</summary>
public class CCItemCell : Behaviour
{
    public Image? bgImage;
    public Image?[] displayImages = [];
    /// <summary>Set on the colour grid's template.</summary>
    public bool isColorCell;
    /// <summary>What grows in at entry; the cell itself when unset.</summary>
    public RectTransform? rectTransform;

    /// <summary>
    /// Null when the list gave the cell an index outside its records.
    /// </summary>
    [NonSerialized] public WearableAsset? wearableAsset;
    [NonSerialized] public int cellIndex = -1;
    [NonSerialized] public CharacterCreator? characterCreator;

    public event Action<CCItemCell>? buttonClickAction;

    protected override void Awake()
    {
        rectTransform ??= GetComponent<RectTransform>();
        CreatorListLayout.BindButton(this, OnButtonClick);
    }

    public void Init(CharacterCreator creator) => characterCreator = creator;

    /// <summary>
    /// The record does the drawing, into the images of this cell; the cell only remembers record
    /// and index for later clicks and colour updates.
    /// </summary>
    public void ConfigureCell(WearableAsset? asset, int index)
    {
        wearableAsset = asset;
        cellIndex = index;
        asset?.ConfigureItemDisplay(displayImages);
    }

    /// <summary>
    /// Recolours the preview already drawn without configuring the cell again; the list calls it
    /// for its cells through UpdateCellColors.
    /// </summary>
    public void UpdateDisplayColor() => wearableAsset?.UpdateDisplayColor(displayImages);

    public void OnButtonClick() => ApplyAsset();

    /// <summary>
    /// One cell class serves both grids, and isColorCell decides which editor call the record goes
    /// to. Without a record or an editor nothing is applied, yet buttonClickAction is still raised.
    /// </summary>
    public void ApplyAsset()
    {
        if (wearableAsset != null && characterCreator != null)
        {
            if (isColorCell) characterCreator.OnColorItemClick(wearableAsset);
            else characterCreator.OnCCItemClick(wearableAsset);
        }

        buttonClickAction?.Invoke(this);
    }

    public void AnimateCell(float startDelay) => EntryTween = GrowCell(rectTransform ?? GetComponent<RectTransform>(), startDelay);

    /// <summary>The last entry animation started.</summary>
    [NonSerialized] public Tween? EntryTween;

    /// <summary>A list's own cell grows back to the grid's cell size, which the template need not have.</summary>
    internal static Tween? GrowCell(RectTransform? rect, float startDelay)
    {
        if (rect == null || !rect.IsAlive) return null;
        // An entry still running is finished first, so that Rect.Size, used when the parent has no
        // grid, is the full size.
        Tweens.Complete(rect);
        // The grid data is looked up on the direct parent of the rectangle that grows, not further
        // up.
        var grid = rect.ParentRect?.GetComponent<GridLayoutData>();
        var size = grid != null ? grid.cellSize : rect.Rect.Size;
        CreatorListLayout.SetCenterAnchor(rect);
        // The size is passed on explicitly, so the cell grows to the grid's cell size even if its
        // own SizeDelta differs.
        return CreatorListLayout.GrowFromNothing(rect, startDelay, CreatorListLayout.ItemGrowTime, size);
    }
}

/// <summary>One character type of the type list.</summary>
public class CharacterTypeItemCell : Behaviour
{
    public Image? bgImage;
    public Image? icon;
    [NonSerialized] public CharacterType characterType;
    [NonSerialized] public CharacterCreator? characterCreator;
    /// <summary>
    /// Set by the list's InitCell, to the background's rectangle if there is one. Until then
    /// AnimateCell starts nothing, since GrowCell returns null for a null rectangle.
    /// </summary>
    [NonSerialized] public RectTransform? rectTransform;

    public event Action<CharacterTypeItemCell>? buttonClickAction;

    protected override void Awake() => CreatorListLayout.BindButton(this, OnButtonClick);

    public void Init(CharacterCreator creator) => characterCreator = creator;

    /// <summary>
    /// The stored type is what a click sends to the editor and what the list compares with the
    /// figure's type to mark the cell.
    /// </summary>
    public void ConfigureCell(CCAssetManagerBase manager, int index)
    {
        characterType = manager.characterType;
        CreatorListLayout.Paint(icon, manager.characterDisplayIcon);
    }

    /// <summary>Marks the cell as the chosen one without asking the editor for anything.</summary>
    public void Highlight() => buttonClickAction?.Invoke(this);

    /// <summary>
    /// The same order as in the other cells: the editor acts on the type first, then the list moves
    /// the mark.
    /// </summary>
    public void OnButtonClick()
    {
        characterCreator?.OnCharacterTypeItemClick(characterType);
        buttonClickAction?.Invoke(this);
    }

    public void AnimateCell(float startDelay) => EntryTween = CCItemCell.GrowCell(rectTransform, startDelay);

    [NonSerialized] public Tween? EntryTween;
}

/// <summary>One theme of the theme list.</summary>
public class ThemeTypeCell : Behaviour
{
    public Image? bgImage;
    public Image? icon;
    [NonSerialized] public ThemeType themeType;
    [NonSerialized] public CharacterCreator? characterCreator;
    /// <summary>
    /// Set by the theme list's InitCell before it animates the cell.
    /// </summary>
    [NonSerialized] public RectTransform? rectTransform;

    public event Action<ThemeTypeCell>? buttonClickAction;

    protected override void Awake() => CreatorListLayout.BindButton(this, OnButtonClick);

    public void Init(CharacterCreator creator) => characterCreator = creator;

    /// <summary>
    /// Keeps the record's theme for the click and for the comparison with the figure's theme; the
    /// record itself is not held.
    /// </summary>
    public void ConfigureCell(CharacterAssetDataBase record, int index)
    {
        themeType = record.themeType;
        CreatorListLayout.Paint(icon, record.themeDisplayIcon);
    }

    /// <summary>
    /// Raises only the event, so the list can mark the figure's current theme while it scrolls
    /// without the editor treating it as a new choice.
    /// </summary>
    public void Highlight() => buttonClickAction?.Invoke(this);

    public void OnButtonClick()
    {
        characterCreator?.OnThemeTypeItemClick(themeType);
        buttonClickAction?.Invoke(this);
    }

    public void AnimateCell(float startDelay) => EntryTween = CCItemCell.GrowCell(rectTransform, startDelay);

    [NonSerialized] public Tween? EntryTween;
}

/// <summary>
/// The category column: a plain scroll view whose cells this component lays out itself, one per
/// category the figure's type and theme show, from a cache that only grows.
/// </summary>
public class RecyclableCCCategoryDataSource : Behaviour
{
    public ScrollRect? categoryScrollRect;
    public CCCategoryCell? categoryTemplate;
    /// <summary>The character-type tab's background, for <see cref="ToggleCharacterTypeTab"/>.</summary>
    public Image? characterTypeToggleImage;

    /// <summary>
    /// The topmost tab placed by the last reload, or null if none was; SelectFirstCategory then
    /// does nothing.
    /// </summary>
    [NonSerialized] public CCCategoryCell? _firstCategoryCell;
    /// <summary>
    /// Filled from the top on each reload: the cell at index 0 is the first tab, and cells beyond
    /// the last tab stay hidden for later use.
    /// </summary>
    [NonSerialized] public List<CCCategoryCell> cachedCells = new();
    [NonSerialized] public CharacterCreator? characterCreator;
    [NonSerialized] public GridLayoutData? layoutData;
    /// <summary>
    /// The column has one selected look to give. Selecting a tab sets this and clears
    /// characterToggleTypeBgImage; selecting the type tab does the reverse.
    /// </summary>
    [NonSerialized] public CCCategoryCell? lastSelectedCell;
    [NonSerialized] public Image? characterToggleTypeBgImage;
    /// <summary>
    /// Running sum of the entry delays, set back to zero by each reload.
    /// </summary>
    [NonSerialized] public float cellAnimationDelayTimer;

    private RectTransform? ColumnContent => categoryScrollRect?.Content;

    /// <summary>
    /// Has to run before ReloadCategory, which takes the tabs to show from the editor and copies
    /// the template prepared here.
    /// </summary>
    public void Init(CharacterCreator creator)
    {
        characterCreator = creator;
        cachedCells = new List<CCCategoryCell>();
        // May be null; ReloadCategory then uses no padding or spacing and the template's own size.
        layoutData = ColumnContent?.GetComponent<GridLayoutData>();
        if (categoryTemplate == null)
        {
            Log.Error($"Character creator: the category column '{Name}' has no cell template; it stays empty");
            return;
        }

        // The template is copied, never shown itself.
        categoryTemplate.GameObject.SetActive(false);
        if (categoryTemplate.GetComponent<RectTransform>() is { } rect)
        {
            // Done once on the template, so each copy inherits the anchors and ReloadCategory can
            // place it by a plain offset down from the top.
            SetTopRightAnchor(rect);
            if (layoutData != null) rect.SizeDelta = layoutData.cellSize;
        }
    }

    public void SetTopRightAnchor(RectTransform rect) => CreatorListLayout.SetTopRightAnchor(rect);

    /// <summary>
    /// The editor's categoryToShow decides which tabs appear and in what order; the argument only
    /// supplies their records. Cells are reused from the top of the cache, so the tab a cell showed
    /// before may not be the one it shows afterwards.
    /// </summary>
    public void ReloadCategory(List<ItemCategory> categories)
    {
        categories ??= new List<ItemCategory>();
        cachedCells ??= new List<CCCategoryCell>();
        // All are hidden first, and only those configured below come back, so a shorter list
        // leaves no old tabs behind.
        foreach (var cell in cachedCells)
        {
            if (cell != null && cell.IsAlive) cell.GameObject.SetActive(false);
        }

        cellAnimationDelayTimer = 0f;
        _firstCategoryCell = null;
        var content = ColumnContent;
        var shown = characterCreator?.categoryToShow ?? new List<CCItemCategoryType>();
        if (categoryTemplate == null || content == null)
        {
            if (shown.Count > 0) Log.Error($"Character creator: the category column '{Name}' has no template or content; {shown.Count} categories not shown");
            return;
        }

        while (cachedCells.Count < categories.Count) MakeCell(content);

        // Scrolls the column back to its start.
        content.AnchoredPosition = Vector2.Zero;
        float top = layoutData?.paddingTop ?? 0f, bottom = layoutData?.paddingBottom ?? 0f;
        var spacing = layoutData?.spacing ?? Vector2.Zero;
        var cellSize = layoutData?.cellSize ?? categoryTemplate.GetComponent<RectTransform>()?.SizeDelta ?? Vector2.Zero;
        // Distance from one tab to the next. With a height of 100, spacing 10 and top padding 20
        // the tabs lie at y = -20, -130 and -240.
        float step = (categoryTemplate.GetComponent<RectTransform>()?.SizeDelta.Y ?? cellSize.Y) + spacing.Y;
        float y = -top;
        int placed = 0;
        for (int i = 0; i < shown.Count; i++)
        {
            // Matches by type; if several records share a type, the first is taken.
            var record = categories.Find(c => c != null && c.categoryType == shown[i]);
            if (record == null)
            {
                // A tab the catalogue does not name takes the tab at the same place, as the catalogues were laid out.
                record = i < categories.Count ? categories[i] : null;
                // The fallback goes by place in the list: if the third type is unknown, the third
                // record stands in, and with only two records the type is skipped.
                if (record == null)
                {
                    Log.Warning($"Character creator: the catalogue has no tab for {shown[i]} nor a {i + 1}th tab; not shown");
                    // Neither y nor placed has moved on, so a skipped type leaves no gap and the
                    // next tab takes its place.
                    continue;
                }
            }

            // More tabs than records are possible, since the fallback can use a record that
            // another type also matches; the cache then grows here.
            var cell = placed < cachedCells.Count ? cachedCells[placed] : MakeCell(content);
            if (cell.GetComponent<RectTransform>() is { } rect) rect.AnchoredPosition = new Vector2(0f, y);
            cell.ConfigureCell(record);
            cellAnimationDelayTimer += CreatorListLayout.CategoryCellDelay;
            cell.AnimateCell(cellAnimationDelayTimer);
            if (placed == 0) _firstCategoryCell = cell;
            y -= step;
            placed++;
        }

        // Spacing is counted once per tab, the last included. Three tabs of 100 with spacing 10
        // and padding 20 above and below give 30 + 300 + 40 = 370.
        content.SizeDelta = new Vector2(content.SizeDelta.X, placed * spacing.Y + placed * cellSize.Y + top + bottom);
        // Has to follow the loop, because ConfigureCell has just put plain sprites on the reused
        // cells.
        KeepSelectionLook();
    }

    // A reloaded cell keeps the selected look only while it still shows what the item grid shows.
    private void KeepSelectionLook()
    {
        var cell = lastSelectedCell;
        var c = characterCreator;
        if (cell == null || c == null) return;
        // A cell that is hidden, or was reused for another category, fails this test and loses the
        // selection.
        if (cell.IsAlive && cell.GameObject.ActiveSelf && cell.itemCategory != null && cell.itemCategory.categoryType == c.currCcItemCategory)
        {
            // ConfigureCell has just restored the plain background, so this stores the sprite to
            // give back, not the selected one.
            c.unselectCategorySprite = cell.bgImage?.Sprite;
            CreatorListLayout.Paint(cell.bgImage, c.selectCategoryColor, c.selectCategorySprite);
            cell.SelectCell();
            return;
        }

        // ConfigureCell never touches the colour, so the selected tint has to come off here or the
        // cell would carry it into the next category it shows.
        if (cell.IsAlive) CreatorListLayout.Paint(cell.bgImage, c.unselectCategoryColor);
        // Forgotten, so the next tap does not paint this cell with a background that belonged to
        // its former category.
        lastSelectedCell = null;
    }

    private CCCategoryCell MakeCell(RectTransform content)
    {
        var made = Obj.Instantiate(categoryTemplate!, content.Transform, worldPositionStays: false);
        made.Init(characterCreator!);
        // Cells are reused and never made twice, so subscribing here adds the handler once per
        // cell.
        made.buttonClickAction += ToggleSelectUnselectCategoryUI;
        // Stays hidden until ConfigureCell gives it a category.
        made.GameObject.SetActive(false);
        cachedCells.Add(made);
        return made;
    }

    /// <summary>
    /// Goes through the full click, so the editor receives the category and the tab takes the
    /// selected look, just as if it had been tapped.
    /// </summary>
    public void SelectFirstCategory() => _firstCategoryCell?.OnButtonClick();

    /// <summary>The category cells' click: the tapped tab takes the selected look.</summary>
    public void ToggleSelectUnselectCategoryUI(CCCategoryCell cell)
    {
        var c = characterCreator;
        if (c == null || cell == null) return;
        if (lastSelectedCell != null && lastSelectedCell.IsAlive)
        {
            // Runs before the new background is stored. When the selected tab is tapped again, it
            // first gets its plain sprite back here, and that plain sprite is then stored again
            // below.
            CreatorListLayout.Paint(lastSelectedCell.bgImage, c.unselectCategoryColor, c.unselectCategorySprite);
            lastSelectedCell.UnSelectCell();
        }

        // The type tab was the selected one, so the stored sprite is its background and goes back
        // to it.
        if (characterToggleTypeBgImage != null)
        {
            CreatorListLayout.Paint(characterToggleTypeBgImage, c.unselectCategoryColor, c.unselectCategorySprite);
            characterToggleTypeBgImage = null;
        }

        // The cell gets its own background back when another tab is chosen.
        c.unselectCategorySprite = cell.bgImage?.Sprite;
        CreatorListLayout.Paint(cell.bgImage, c.selectCategoryColor, c.selectCategorySprite);
        cell.SelectCell();
        lastSelectedCell = cell;
    }

    /// <summary>The character-type tab's click: its background takes the selected look.</summary>
    public void ToggleSelectUnselectCategoryUI(Image image)
    {
        var c = characterCreator;
        if (c == null || image == null) return;
        // Again on the chosen tab: its background is the selected one, not one to give back.
        if (characterToggleTypeBgImage == image) return;
        // The stored sprite still belongs to the selected category tab and must be returned before
        // the type tab's own background overwrites it.
        if (lastSelectedCell != null && lastSelectedCell.IsAlive)
        {
            CreatorListLayout.Paint(lastSelectedCell.bgImage, c.unselectCategoryColor, c.unselectCategorySprite);
            lastSelectedCell.UnSelectCell();
        }

        // Forgotten, or the next tab tapped would paint it with the toggle's background.
        lastSelectedCell = null;

        c.unselectCategorySprite = image.Sprite;
        CreatorListLayout.Paint(image, c.selectCategoryColor, c.selectCategorySprite);
        characterToggleTypeBgImage = image;
    }

    /// <summary>For the scene's type tab button, which cannot pass its image.</summary>
    public void ToggleCharacterTypeTab()
    {
        if (characterTypeToggleImage != null) ToggleSelectUnselectCategoryUI(characterTypeToggleImage);
    }
}

/// <summary>The item grid's or the colour grid's list: one cell per record, each drawing its own preview.</summary>
public class RecyclableWearableAssetDataSource : IRecyclableScrollRectDataSource
{
    public readonly CharacterCreator characterCreator;
    public List<WearableAsset> wearableAssetsList = new();
    public CCItemCell? lastSelectedCell;
    public float cellAnimationDelayTimer;
    /// <summary>The cells set up since the list last changed: the ones a colour change redraws.</summary>
    public readonly List<CCItemCell> cellList = new();

    public RecyclableWearableAssetDataSource(CharacterCreator creator) => characterCreator = creator;

    /// <summary>
    /// Call this before the view is filled again. Emptying cellList is what makes pooled cells play
    /// their entry once more, and the timer restarts so the first of them waits only 0.023.
    /// </summary>
    public void UpdateWearableAssetList(List<WearableAsset>? list)
    {
        wearableAssetsList = list ?? new List<WearableAsset>();
        // No repaint is needed, as SetCell gives each cell the plain look when it is shown again.
        lastSelectedCell = null;
        cellAnimationDelayTimer = 0f;
        cellList.Clear();
    }

    public int GetItemCount() => wearableAssetsList.Count;

    /// <summary>
    /// The click handler is added here and not in SetCell, which runs again for a cell that takes
    /// another index and would add it repeatedly.
    /// </summary>
    public void InitCell(CCItemCell cell)
    {
        cell.characterCreator = characterCreator;
        cell.buttonClickAction += ToggleSelectUnselectItemUI;
        Enter(cell);
    }

    // Staggered entry, once per cell per list.
    private void Enter(CCItemCell cell)
    {
        // The third cell to enter waits 3 x 0.023 = 0.069.
        cellAnimationDelayTimer += CreatorListLayout.ItemCellDelay;
        cell.AnimateCell(cellAnimationDelayTimer);
        cellList.Add(cell);
    }

    public void SetCell(CCItemCell cell, int index)
    {
        cell.characterCreator = characterCreator;
        // A pooled cell shown again after a list change enters like a new one and follows colour changes.
        if (!cellList.Contains(cell)) Enter(cell);
        // An index outside the list passes no record, and clicks on that cell then apply nothing.
        cell.ConfigureCell(index >= 0 && index < wearableAssetsList.Count ? wearableAssetsList[index] : null, index);
        // Recycled cells must not keep a selection mark. Colour cells show it by sprite and item
        // cells by background colour, so each kind is reset in its own way.
        if (cell.isColorCell) CreatorListLayout.Paint(cell.bgImage, CharacterCreator.TransparentSprite);
        else CreatorListLayout.Paint(cell.bgImage, characterCreator.unselectItemColor);
    }

    /// <summary>
    /// Reaches only the cells entered since the list last changed and skips those destroyed in the
    /// meantime.
    /// </summary>
    public void UpdateCellColors()
    {
        foreach (var cell in cellList)
        {
            if (cell != null && cell.IsAlive) cell.UpdateDisplayColor();
        }
    }

    public void ToggleSelectUnselectItemUI(CCItemCell cell)
    {
        if (cell == null) return;
        // A destroyed cell counts as none, and Paint accepts the null image that follows from it.
        var previous = lastSelectedCell != null && lastSelectedCell.IsAlive ? lastSelectedCell : null;
        if (cell.isColorCell)
        {
            CreatorListLayout.Paint(previous?.bgImage, CharacterCreator.TransparentSprite);
            CreatorListLayout.Paint(cell.bgImage, characterCreator.selectColorSprite);
        }
        else
        {
            // The old cell is painted before the new one: when both are the same cell, the
            // selected colour is applied last and stays.
            CreatorListLayout.Paint(previous?.bgImage, characterCreator.unselectItemColor);
            CreatorListLayout.Paint(cell.bgImage, characterCreator.selectItemColor);
        }

        lastSelectedCell = cell;
    }

    void IRecyclableScrollRectDataSource.InitCell(RectTransform cell)
    {
        if (Cell<CCItemCell>(cell) is { } c) InitCell(c);
    }

    void IRecyclableScrollRectDataSource.SetCell(RectTransform cell, int index)
    {
        if (Cell<CCItemCell>(cell) is { } c) SetCell(c, index);
    }

    /// <summary>
    /// Shared by the item, type and theme lists. A cell without the expected component is logged,
    /// and the null result makes the callers leave it alone.
    /// </summary>
    internal static T? Cell<T>(RectTransform cell) where T : Component
    {
        var found = cell.GetComponent<T>();
        if (found == null) Log.Error($"Character creator: the list cell '{cell.Name}' has no {typeof(T).Name}; it stays blank");
        return found;
    }
}

/// <summary>The type list: one cell per catalogue the editor offers; the figure's own type is marked.</summary>
public class RecyclableCharacterTypeDataSource : IRecyclableScrollRectDataSource
{
    public readonly CharacterCreator characterCreator;
    public CharacterTypeItemCell? lastSelectedCell;
    public float cellAnimationDelayTimer;

    public RecyclableCharacterTypeDataSource(CharacterCreator creator) => characterCreator = creator;

    /// <summary>
    /// Read from the editor on each use, so the count and the cells follow the catalogue list as it
    /// stands.
    /// </summary>
    private List<CCAssetManagerBase> ccAssetManagerList => characterCreator.characterAssetManagerList;

    /// <summary>
    /// Restarts the stagger; cells already made do not enter again, since only InitCell animates
    /// here.
    /// </summary>
    public void ResetData() => cellAnimationDelayTimer = 0f;

    public int GetItemCount() => ccAssetManagerList.Count;

    public void InitCell(CharacterTypeItemCell cell)
    {
        cell.characterCreator = characterCreator;
        // Assigned before AnimateCell, which grows this rectangle: the background when there is
        // one, otherwise the whole cell.
        cell.rectTransform = cell.bgImage != null ? cell.bgImage.RectTransform : cell.GetComponent<RectTransform>();
        cellAnimationDelayTimer += CreatorListLayout.ItemCellDelay;
        cell.AnimateCell(cellAnimationDelayTimer);
        cell.buttonClickAction += ToggleSelectUnselectItemUI;
    }

    public void SetCell(CharacterTypeItemCell cell, int index)
    {
        var manager = index >= 0 && index < ccAssetManagerList.Count ? ccAssetManagerList[index] : null;
        // The cell keeps what it showed if there is no catalogue for the index.
        if (manager == null) return;
        cell.ConfigureCell(manager, index);
        // A recycled cell must not keep the mark of the type it showed before.
        if (lastSelectedCell == cell) lastSelectedCell = null;
        CreatorListLayout.Paint(cell.bgImage, characterCreator.unselectItemColor);
        // Comes after the plain colour, which would otherwise cover the mark. Highlight reaches
        // ToggleSelectUnselectItemUI through the handler added in InitCell, without sending the
        // editor a type click.
        if (characterCreator.character != null && characterCreator.character.characterType == cell.characterType) cell.Highlight();
    }

    public void ToggleSelectUnselectItemUI(CharacterTypeItemCell cell)
    {
        if (cell == null) return;
        if (lastSelectedCell != null && lastSelectedCell.IsAlive) CreatorListLayout.Paint(lastSelectedCell.bgImage, characterCreator.unselectItemColor);
        CreatorListLayout.Paint(cell.bgImage, characterCreator.selectItemColor);
        lastSelectedCell = cell;
    }

    void IRecyclableScrollRectDataSource.InitCell(RectTransform cell)
    {
        if (RecyclableWearableAssetDataSource.Cell<CharacterTypeItemCell>(cell) is { } c) InitCell(c);
    }

    void IRecyclableScrollRectDataSource.SetCell(RectTransform cell, int index)
    {
        if (RecyclableWearableAssetDataSource.Cell<CharacterTypeItemCell>(cell) is { } c) SetCell(c, index);
    }
}

/// <summary>The theme list: the first catalogue's theme records; the figure's own theme is marked.</summary>
public class RecyclableThemeTypeDataSource : IRecyclableScrollRectDataSource
{
    public readonly CharacterCreator characterCreator;
    public ThemeTypeCell? lastSelectedCell;
    public float cellAnimationDelayTimer;

    public RecyclableThemeTypeDataSource(CharacterCreator creator) => characterCreator = creator;

    /// <summary>
    /// Themes are taken from the first catalogue alone, whatever the figure's type; null when the
    /// editor has no catalogues.
    /// </summary>
    public CCAssetManagerBase? characterAssetManager => characterCreator.characterAssetManagerList.Count > 0 ? characterCreator.characterAssetManagerList[0] : null;

    /// <summary>
    /// Built anew on each read with null records left out, so indexes count only real records: of
    /// A, null, B, the record B has index 1. GetItemCount and SetCell both use this list and so
    /// agree.
    /// </summary>
    private List<CharacterAssetDataBase> Records => characterAssetManager?.characterAssetsList.Where(r => r != null).ToList() ?? new();

    public void ResetData() => cellAnimationDelayTimer = 0f;

    public int GetItemCount() => Records.Count;

    public void InitCell(ThemeTypeCell cell)
    {
        cell.characterCreator = characterCreator;
        cell.rectTransform = cell.bgImage != null ? cell.bgImage.RectTransform : cell.GetComponent<RectTransform>();
        cellAnimationDelayTimer += CreatorListLayout.ItemCellDelay;
        cell.AnimateCell(cellAnimationDelayTimer);
        cell.buttonClickAction += ToggleSelectUnselectItemUI;
    }

    public void SetCell(ThemeTypeCell cell, int index)
    {
        // Taken once, so the range check and the lookup see the same list.
        var records = Records;
        if (index < 0 || index >= records.Count) return;
        cell.ConfigureCell(records[index], index);
        // The cell now shows another theme, so a mark from the previous one is forgotten before
        // the figure's own theme is looked for.
        if (lastSelectedCell == cell) lastSelectedCell = null;
        CreatorListLayout.Paint(cell.bgImage, characterCreator.unselectItemColor);
        if (characterCreator.character != null && characterCreator.character.themeType == cell.themeType) cell.Highlight();
    }

    public void ToggleSelectUnselectItemUI(ThemeTypeCell cell)
    {
        if (cell == null) return;
        if (lastSelectedCell != null && lastSelectedCell.IsAlive) CreatorListLayout.Paint(lastSelectedCell.bgImage, characterCreator.unselectItemColor);
        CreatorListLayout.Paint(cell.bgImage, characterCreator.selectItemColor);
        lastSelectedCell = cell;
    }

    void IRecyclableScrollRectDataSource.InitCell(RectTransform cell)
    {
        if (RecyclableWearableAssetDataSource.Cell<ThemeTypeCell>(cell) is { } c) InitCell(c);
    }

    void IRecyclableScrollRectDataSource.SetCell(RectTransform cell, int index)
    {
        if (RecyclableWearableAssetDataSource.Cell<ThemeTypeCell>(cell) is { } c) SetCell(c, index);
    }
}

/// <summary>An expanding tab: a tap opens it to show its sub-categories below it; a second call closes it.</summary>
public class CharacterCreatorCategoryUI : Behaviour
{
    public const float IconWidth = 170f;
    public const float SubCategoryWidth = 25f;
    public const float Offset = 0f;

    public List<Image?> subCategoryBg = new();
    public RectTransform? bgRectTransform;

    /// <summary>
    /// Runs parallel to _subCategoriesPos: entry j of both belongs to the same sub-category. Start
    /// fills them together and leaves out missing images in both.
    /// </summary>
    [NonSerialized] public List<RectTransform> _subCategoriesRectTransforms = new();
    [NonSerialized] public List<Vector2> _subCategoriesPos = new();
    /// <summary>
    /// The length the tab is sliding towards; Slid applies it to the Y size, so the tab grows
    /// vertically.
    /// </summary>
    [NonSerialized] public float _width;
    [NonSerialized] public Button? _btn;
    [NonSerialized] public RectTransform? _rectTransform;
    /// <summary>
    /// The tab's size as currently animated. It outlives a slide, so a reversed slide starts from
    /// where the last one stopped.
    /// </summary>
    [NonSerialized] public Vector2 _size;
    [NonSerialized] public bool isTabOpen;
    /// <summary>
    /// The slide in progress, or null once it has finished.
    /// </summary>
    [NonSerialized] private Routine? _slid;
    [NonSerialized] public Vector2 _bgSize;

    protected override void Start()
    {
        _btn = GetComponent<Button>();
        _btn?.OnClick.AddListener(OpenSubCategoryPanel);
        _rectTransform = GetComponent<RectTransform>();
        _size = _rectTransform?.SizeDelta ?? Vector2.Zero;
        _bgSize = bgRectTransform?.SizeDelta ?? Vector2.Zero;
        _subCategoriesRectTransforms = new List<RectTransform>();
        _subCategoriesPos = new List<Vector2>();
        foreach (var image in subCategoryBg)
        {
            if (image == null || !image.IsAlive) continue;
            var rect = image.RectTransform;
            _subCategoriesRectTransforms.Add(rect);
            var local = rect.Transform.LocalPosition;
            _subCategoriesPos.Add(new Vector2(local.X, local.Y));
        }
    }

    /// <summary>
    /// The button's listener only ever opens; closing takes a direct call to TaskOnClick.
    /// </summary>
    public void OpenSubCategoryPanel()
    {
        if (_subCategoriesRectTransforms.Count > 0 && !isTabOpen) TaskOnClick();
    }

    public void TaskOnClick()
    {
        int n = _subCategoriesRectTransforms.Count;
        if (n == 0) return;
        // Open, the tab holds its own icon and n more, with a gap between neighbours but none
        // after the last: three sub-categories give 4 x 195 - 25 = 755. Closed, it is one icon,
        // 170.
        _width = isTabOpen ? IconWidth : (n + 1) * (IconWidth + SubCategoryWidth) - SubCategoryWidth + Offset;
        isTabOpen = !isTabOpen;
        // Two slides at once would both write _size and pull it towards different targets.
        if (_slid != null) StopRoutine(_slid);
        _slid = StartRoutine(Slid());
    }

    private IEnumerator Slid()
    {
        bgRectTransform?.GameObject.SetActive(true);
        float open = isTabOpen ? 1f : 0f;
        _bgSize.X = _size.X;
        float target = _width;
        // Each step covers a tenth of what is left: from 170 to 755 the first goes to 228.5, the
        // second to 281.15. The steps shrink without ever quite arriving, so the loop stops within
        // 1 of the target.
        while (Math.Abs(_size.Y - target) > 1f)
        {
            _size.Y += (target - _size.Y) * 0.1f;
            Place(open, exact: false);
            yield return new WaitForSeconds(0.01f);
        }

        // Closes the remaining gap, and the exact Place below does the same for the
        // sub-categories, which may still lag behind.
        _size.Y = target;
        Place(open, exact: true);
        _slid = null;
    }

    private void Place(float open, bool exact)
    {
        _bgSize.Y = _size.Y;
        if (_rectTransform != null) _rectTransform.SizeDelta = _size;
        if (bgRectTransform != null) bgRectTransform.SizeDelta = _bgSize;
        for (int j = 0; j < _subCategoriesRectTransforms.Count; j++)
        {
            var pos = _subCategoriesPos[j];
            // Sub-categories open to 195, 390 and 585 for j = 0, 1 and 2, and all return to 0 on
            // closing.
            float to = (j + 1) * (IconWidth + SubCategoryWidth) * open;
            pos.Y = exact ? to : pos.Y + (to - pos.Y) * 0.1f;
            _subCategoriesPos[j] = pos;
            // Y is kept as a distance down from the tab, so it is negated for the local position:
            // 195 becomes -195.
            if (_subCategoriesRectTransforms[j].IsAlive) _subCategoriesRectTransforms[j].Transform.LocalPosition = new Vector3(-pos.X, -pos.Y, 0f);
        }
    }
}

/// <summary>Page dots: one dot per page, the current page's shown filled.</summary>
public class PagingHandler : Behaviour
{
    public GameObject? circleTemplate;
    public RectTransform? pagingTransform;
    [NonSerialized] public List<GameObject> totalCircle = new();

    protected override void Start() => totalCircle = new List<GameObject>();

    /// <summary>
    /// A routine: it does nothing until it is started, and the dots get their first state only
    /// after the wait below. A totalPage of zero or less removes the old dots and adds none.
    /// </summary>
    public IEnumerator PagingSetting(int totalPage)
    {
        foreach (var dot in totalCircle)
        {
            if (dot != null && dot.IsAlive) Obj.Destroy(dot);
        }

        // The old dots are gone, so the list starts empty even when the missing template ends the
        // routine here.
        totalCircle = new List<GameObject>();
        if (circleTemplate == null || pagingTransform == null)
        {
            Log.Warning($"PagingHandler '{Name}': no dot template or no parent; no dots");
            yield break;
        }

        for (int i = 0; i < totalPage; i++) totalCircle.Add(Obj.Instantiate(circleTemplate, pagingTransform.Transform, worldPositionStays: false));
        // Lets the frame finish with the new dots in place before the parent's width is read.
        yield return new WaitForEndOfFrame();
        Log.Info("paging transform full width " + (int)(pagingTransform.Rect.Width * 0.5f));
        UpdatePaging(0);
    }

    /// <summary>
    /// Pages count from zero. A page outside the range leaves every dot unfilled.
    /// </summary>
    public void UpdatePaging(int currentPage)
    {
        for (int i = 0; i < totalCircle.Count; i++)
        {
            var dot = totalCircle[i];
            if (dot == null || !dot.IsAlive) continue;
            // The filled part is a child that must be named "Dot"; a template without one simply
            // shows no current page.
            var inner = dot.Transform.Find("Dot");
            inner?.GameObject.SetActive(i == currentPage);
        }
    }
}
