/*
 * Runs the editing screen for one figure: which tabs, items and colours are shown, and what a tap
 * does to the figure. Init must come first, as it builds the data sources; a catalogue and a
 * figure are then supplied. Choosing a tab fills the item grid, and the colour grid where the tab
 * allows it, from the current catalogue and theme. Taps on cells pass the asset to the figure
 * together with the current category. Saving writes the figure's file before the scene's state,
 * and a reset waits out a short effect, then checks that the figure is still the same.
 */
using System.Collections;
using PebbleTown.Characters;
using PebbleTown.Core;
using PebbleTown.Core.Store;
using PebbleTown.Platform.Core;
using PebbleTown.Platform.Diagnostics;
using PebbleTown.Platform.Graphics;
using PebbleTown.Platform.Mathematics;
using PebbleTown.Platform.Rendering;
using PebbleTown.Platform.Tweening;
using PebbleTown.Platform.UI;
using PebbleTown.Services;
using Vector2 = System.Numerics.Vector2;

namespace PebbleTown.CharacterCreation;

/// <summary>
/// The editor of the character creator scene: the figure being edited, the catalogue of its
/// character type and the current theme, and the three lists that edit it (category column, item
/// grid, colour grid); saving, reset, random and the type and theme switches.
/// </summary>
public class CharacterCreator : Behaviour
{
    public const string categoryClickAudio = "build subcategory click";
    public const string itemClickAudio = "build category click";
    public const string characterSaveAudio = "play mode toggle";

    // Anchored x of the colour and category panels, shown and hidden.
    public const float colorPanelHideX = -6.75f;
    /// <summary>
    /// Showing moves both panels 1.25 to the left (-6.75 to -8 and -7.65 to -8.9), so they stay 0.9
    /// apart at both ends. Change the four values together to keep that.
    /// </summary>
    public const float colorPanelShowX = -8f;
    public const float categoryPanelHideX = -7.65f;
    public const float categoryPanelShowX = -8.9f;
    public const float PanelSlideTime = 0.225f;
    public const float ResetPoofWait = 0.2f;

    /// <summary>How the item grid is laid out for what it shows.</summary>
    public readonly record struct GridLayout(int Columns, Vector2 CellSize, Vector2 Spacing);

    /// <summary>
    /// The three layouts fill nearly the same width: 3 × 2.25 + 2 × 0.25 = 7.25, then 4 × 1.5 + 3 ×
    /// 0.415 = 7.245, and 2 × 3.5 + 0.25 = 7.25. A new column count needs a new cell size or
    /// spacing to keep the row that wide.
    /// </summary>
    public static readonly GridLayout ItemLayout = new(3, new Vector2(2.25f, 2.25f), new Vector2(0.25f, 0.25f));
    public static readonly GridLayout SkinToneLayout = new(4, new Vector2(1.5f, 1.5f), new Vector2(0.415f, 0.415f));
    public static readonly GridLayout TypeLayout = new(2, new Vector2(3.5f, 3.5f), new Vector2(0.25f, 0.25f));

    public static GridLayout LayoutFor(CCItemCategoryType shown) => shown switch
    {
        CCItemCategoryType.SkinTone => SkinToneLayout,
        CCItemCategoryType.CharacterType or CCItemCategoryType.ThemeType => TypeLayout,
        _ => ItemLayout,
    };

    /// <summary>Shown for an empty or unloadable picture.</summary>
    public static Sprite? TransparentSprite;
    /// <summary>The "no item" sign of the lists.</summary>
    public static Sprite? EmptyItemSprite;

    public Sprite? transparentSprite;
    public Sprite? emptyItemSprite;
    /// <summary>One catalogue per character type the creator offers; the first one's theme records list the themes.</summary>
    public List<CCAssetManagerBase> characterAssetManagerList = new();
    /// <summary>The holder of the figure being edited.</summary>
    public Transform? selectedCharacter;
    public RecyclableScrollRect? itemScrollRect;
    public RecyclableScrollRect? colorScrollRect;
    public RecyclableCCCategoryDataSource? categoryDataSource;
    public RectTransform? colorPanel;
    public RectTransform? CategoryPanel;
    public CharacterTypeItemCell? characterTypeItemPrefab;
    public ThemeTypeCell? themeTypeItemPrefab;
    public Sprite? selectColorSprite;
    public Sprite? selectCategorySprite;
    /// <summary>Also rewritten by the category column: the background the selected tab gets back.</summary>
    public Sprite? unselectCategorySprite;
    public Color selectCategoryColor = Color.White;
    public Color unselectCategoryColor = Color.White;
    public Color selectItemColor = new(1f, 0.85f, 0.35f, 1f);
    public Color unselectItemColor = Color.White;
    public ParticleSystem? poofEffect;

    [NonSerialized] public IMannequin? character;
    [NonSerialized] public CharacterCreatorInteractiveSystem? iSystem;
    /// <summary>
    /// Besides going along with each applied asset, this guards against repeated taps:
    /// OnCategorySelected ignores a tab equal to it. None means no tab is chosen, so the next tap
    /// on a tab gets through.
    /// </summary>
    [NonSerialized] public CCItemCategoryType currCcItemCategory = CCItemCategoryType.None;
    [NonSerialized] public List<CCItemCategoryType> categoryToShow = new();
    /// <summary>
    /// Assign through CurrentAssetManager: writing the field alone leaves categoryToShow and the
    /// category column on the previous catalogue.
    /// </summary>
    [NonSerialized] private CCAssetManagerBase? currentAssetManager;
    [NonSerialized] private ThemeType currentThemeType = ThemeType.General;
    [NonSerialized] public RecyclableWearableAssetDataSource? recyclableWearableAssetData;
    [NonSerialized] public RecyclableWearableAssetDataSource? recyclableColorAssetData;
    [NonSerialized] public RecyclableCharacterTypeDataSource? recyclableCharacterTypeDataSource;
    [NonSerialized] public RecyclableThemeTypeDataSource? recyclableThemeTypeDataSource;
    /// <summary>The item grid's own cell template, for categories that bring none.</summary>
    [NonSerialized] private RectTransform? _itemCellTemplate;
    /// <summary>
    /// Set from an accepted reset until its wait ends, which makes it both the lock against a
    /// second reset and the source of IsResetting.
    /// </summary>
    [NonSerialized] private Routine? _resetSequence;

    public CCAssetManagerBase? CurrentAssetManager
    {
        get => currentAssetManager;
        set => UpdateCategoryData(value);
    }

    public ThemeType CurrentThemeType
    {
        get => currentThemeType;
        set => UpdateCategoryData(value);
    }

    protected override void Awake() => TakeSprites();

    private void TakeSprites()
    {
        if (transparentSprite != null) TransparentSprite = transparentSprite;
        if (emptyItemSprite != null) EmptyItemSprite = emptyItemSprite;
    }

    public void Init(CharacterCreatorInteractiveSystem root)
    {
        iSystem = root;
        recyclableWearableAssetData = new RecyclableWearableAssetDataSource(this);
        recyclableColorAssetData = new RecyclableWearableAssetDataSource(this);
        recyclableCharacterTypeDataSource = new RecyclableCharacterTypeDataSource(this);
        // Remembered before a tab can swap in its own template, so that tabs without one can
        // return to it.
        _itemCellTemplate = itemScrollRect?.cellTemplate;
        categoryDataSource?.Init(this);
        itemScrollRect?.Initialize(recyclableWearableAssetData);
        colorScrollRect?.Initialize(recyclableColorAssetData);
        TakeSprites();
        currentThemeType = ThemeType.General;
    }

    /// <summary>
    /// The figure keeps its world position when it is put under the holder, then glides to the
    /// display place from there. Parenting comes first because the local move is measured from the
    /// new parent. A null figure changes nothing.
    /// </summary>
    public void SetCharacter(IMannequin mannequin)
    {
        if (mannequin == null) return;
        var root = iSystem;
        if (selectedCharacter != null) mannequin.Transform.SetParent(selectedCharacter, worldPositionStays: true);
        if (root != null)
        {
            mannequin.Transform.TweenLocalMove(root.characterDisplayPos, 0.6f);
            mannequin.Transform.TweenScale(new System.Numerics.Vector3(root.characterDisplayScale, root.characterDisplayScale, 1f), 0.6f);
        }

        character = mannequin;
    }

    public CCAssetManagerBase? GetAssetManager(CharacterType type)
    {
        foreach (var manager in characterAssetManagerList)
        {
            if (manager != null && manager.characterType == type) return manager;
        }

        return null;
    }

    /// <summary>
    /// Rebuilds the tab column for the present theme; null is ignored. The selected tab is left as
    /// it is, so callers that switch catalogues clear currCcItemCategory themselves.
    /// </summary>
    public void UpdateCategoryData(CCAssetManagerBase? manager)
    {
        if (manager == null) return;
        currentAssetManager = manager;
        categoryToShow = manager.GetItemCategoryToShow(currentThemeType);
        categoryDataSource?.ReloadCategory(manager.CCItemCategories);
    }

    public void UpdateCategoryData(ThemeType theme)
    {
        currentThemeType = theme;
        if (currentAssetManager == null) return;
        categoryToShow = currentAssetManager.GetItemCategoryToShow(theme);
        categoryDataSource?.ReloadCategory(currentAssetManager.CCItemCategories);
    }

    public void UpdateCategoryData(CharacterType type)
    {
        var manager = GetAssetManager(type);
        if (manager == null)
        {
            Log.Error($"Character creator: no catalogue for {type}; the editor keeps {currentAssetManager?.characterType.ToString() ?? "none"}");
            return;
        }

        // Another type's catalogue: the item grid must not keep the last type's items under the same tab.
        if (manager != currentAssetManager) currCcItemCategory = CCItemCategoryType.None;
        UpdateCategoryData(manager);
        categoryDataSource?.SelectFirstCategory();
    }

    public void UpdateItemContentCellSize(int columns, Vector2 cellSize, Vector2 spacing)
    {
        if (itemScrollRect == null) return;
        itemScrollRect.SetColumnCount(columns);
        if (itemScrollRect.Grid is { } grid)
        {
            grid.cellSize = cellSize;
            grid.spacing = spacing;
        }
    }

    private void UseLayout(GridLayout layout) => UpdateItemContentCellSize(layout.Columns, layout.CellSize, layout.Spacing);

    private void UseItemTemplate(RectTransform? template)
    {
        if (itemScrollRect == null || template == null || itemScrollRect.cellTemplate == template) return;
        itemScrollRect.ChangeCellTemplate(template);
    }

    /// <summary>Shows the list in the item grid: a new source is taken, the same one asked again.</summary>
    private void ShowInItemGrid(IRecyclableScrollRectDataSource source)
    {
        if (itemScrollRect == null) return;
        // Wearables, character types and themes take turns in this one grid. The comparison is by
        // reference, so a source whose list was refilled in place counts as the same one and is
        // only reloaded.
        if (itemScrollRect.DataSource != source) itemScrollRect.Initialize(source);
        else itemScrollRect.ReloadData();
    }

    /// <summary>
    /// Ignores a tap on the tab already shown. A tap refused for want of a catalogue returns before
    /// the category is stored, so the same tab can be tapped again later; storing it first would
    /// make that second tap look like a repeat.
    /// </summary>
    public void OnCategorySelected(ItemCategory category)
    {
        if (category == null || category.categoryType == currCcItemCategory) return;
        var manager = currentAssetManager;
        if (manager == null || recyclableWearableAssetData == null)
        {
            Log.Warning($"Character creator: {category.categoryType} tapped before the editor has a catalogue; nothing shown");
            return;
        }

        var type = category.categoryType;
        currCcItemCategory = type;
        // Layout and template are settled before the list is shown, so that the cells are built to
        // the new tab's size and shape.
        UseLayout(LayoutFor(type));
        UseItemTemplate(category.cellTemplate?.GetComponent<RectTransform>() ?? _itemCellTemplate);
        recyclableWearableAssetData.UpdateWearableAssetList(manager.GetAllWearableAssetsList(type, currentThemeType));
        ShowInItemGrid(recyclableWearableAssetData);
        Play(categoryClickAudio);
        if (category.canEditColor && recyclableColorAssetData != null)
        {
            recyclableColorAssetData.UpdateWearableAssetList(manager.GetAllColorAssetsList(type, currentThemeType));
            colorScrollRect?.ReloadData();
            SlidePanels(show: true);
        }
        else
        {
            SlidePanels(show: false);
        }
    }

    public void OnCCItemClick(WearableAsset asset)
    {
        if (asset == null) return;
        character?.ApplyWearableAsset(asset, currCcItemCategory);
        // The item decides, not the tab: on a tab with colours, picking an item that is not
        // IColorable, or that refuses colour editing, hides the colour panel again.
        SlidePanels(asset is IColorable colourable && colourable.CanEditColor());
        Play(itemClickAudio);
    }

    public void OnColorItemClick(WearableAsset asset)
    {
        if (asset == null) return;
        character?.ApplyColorAsset(asset, currCcItemCategory);
        Play(itemClickAudio);
        // The item previews follow the new colour; the list itself is unchanged, so it is not
        // reloaded.
        recyclableWearableAssetData?.UpdateCellColors();
    }

    /// <summary>The character-type tab: the item grid lists one cell per catalogue.</summary>
    public void OnCharacterTypeCategorySelected()
    {
        SlidePanels(show: false);
        // Storing the tab here makes a later tap on the wearable tab shown before differ from it,
        // so OnCategorySelected fills the grid again instead of ignoring the tap.
        currCcItemCategory = CCItemCategoryType.CharacterType;
        recyclableCharacterTypeDataSource ??= new RecyclableCharacterTypeDataSource(this);
        recyclableCharacterTypeDataSource.ResetData();
        Play(categoryClickAudio);
        UseLayout(TypeLayout);
        UseItemTemplate(characterTypeItemPrefab?.GetComponent<RectTransform>());
        ShowInItemGrid(recyclableCharacterTypeDataSource);
    }

    /// <summary>A theme tab (the scene offers none: themes are chosen on the theme panel): the item grid lists the themes.</summary>
    public void OnThemeTypeCategorySelected()
    {
        SlidePanels(show: false);
        currCcItemCategory = CCItemCategoryType.ThemeType;
        Play(categoryClickAudio);
        UseLayout(TypeLayout);
        var template = themeTypeItemPrefab?.GetComponent<RectTransform>();
        if (template == null) return;
        UseItemTemplate(template);
        recyclableThemeTypeDataSource ??= new RecyclableThemeTypeDataSource(this);
        recyclableThemeTypeDataSource.ResetData();
        ShowInItemGrid(recyclableThemeTypeDataSource);
    }

    /// <summary>Moves the colour and category panels in (a colour grid to show) or out.</summary>
    public void SlidePanels(bool show)
    {
        SlideX(colorPanel, show ? colorPanelShowX : colorPanelHideX);
        SlideX(CategoryPanel, show ? categoryPanelShowX : categoryPanelHideX);
    }

    private static void SlideX(RectTransform? rect, float x)
    {
        if (rect == null || !rect.IsAlive) return;
        // Stops a slide still running on this panel, which would otherwise fight the new one over
        // x; SetTarget below is what lets this call find it. The new slide starts at the current
        // x, so reversing halfway, at about -7.4, does not jump.
        Tweens.Kill(rect);
        Tweens.To(() => rect.AnchoredPosition.X, v => rect.AnchoredPosition = new Vector2(v, rect.AnchoredPosition.Y), x, PanelSlideTime)
            .SetEase(Ease.OutQuad).SetTarget(rect);
    }

    /// <summary>
    /// Both the catalogue and the scene root are checked before anything changes, so a refused tap
    /// cannot leave a new catalogue beside the old figure. Clearing the category lets the next tab
    /// load even if it has the same category as the last.
    /// </summary>
    public void OnCharacterTypeItemClick(CharacterType type)
    {
        if (currentAssetManager != null && currentAssetManager.characterType == type) return;
        var manager = GetAssetManager(type);
        if (manager == null || iSystem == null) return;
        currCcItemCategory = CCItemCategoryType.None;
        UpdateCategoryData(manager);
        character = iSystem.GetNewMannequinFromCache();
        Poof();
        Play(itemClickAudio);
    }

    public void OnThemeTypeItemClick(ThemeType theme)
    {
        if (theme == currentThemeType) return;
        // Runs while currentThemeType still names the theme being left, so the time is credited to
        // that one.
        iSystem?.AddThemeTimePlayed(currentThemeType);
        // The first catalogue speaks for all: a theme missing there is refused, even if a later
        // catalogue has it.
        var first = characterAssetManagerList.Count > 0 ? characterAssetManagerList[0] : null;
        if (first == null || !first.characterAssetsList.Exists(r => r != null && r.themeType == theme)) return;
        UpdateCategoryData(theme);
        Play(itemClickAudio);
    }

    /// <summary>
    /// Does nothing without a living figure. A missing asset manager costs only the file: the state
    /// is still saved, the cache reset and the events sent. The local keeps each step on the same
    /// figure, whatever happens to the character field meanwhile.
    /// </summary>
    public void SaveData()
    {
        var figure = character;
        if (figure == null || !figure.IsAlive) return;
        Play(characterSaveAudio);
        if (CustomAssetManager.instance == null) Log.Error("Character creator: no customised-asset manager; the character's file is not written");
        else CustomAssetManager.instance.SaveCustomizable(figure);
        iSystem?.SaveCharacterState(figure);
        iSystem?.ResetCharacterCache();
        figure.SendAnalyticsEvents();
    }

    public void GreenButtonClicked() => SaveTransition();

    public void SaveTransition()
    {
        SaveData();
        if (character != null) iSystem?.ReverseTransition(character);
    }

    /// <summary>
    /// Saves like the green button, but leaves through the game's back handling instead of the
    /// figure's transition.
    /// </summary>
    public void UIScreenCallBack()
    {
        SaveData();
        GameManager.instance?.OnBack();
    }

    /// <summary>Empties the figure (same file name and theme) after a poof; its files go then, the new file comes at the next save.</summary>
    public void Reset()
    {
        // A press during the wait is dropped before the event is sent, so repeated taps count as
        // one reset.
        if (character == null || iSystem == null || _resetSequence != null) return;
        new AnalyticsManager.Builder(EventName.CharacterCreatorUI).Add(ParameterName.CategoryName, "ResetButton").Send(Host);
        _resetSequence = StartRoutine(ResetSequence(character));
    }

    public bool IsResetting => _resetSequence != null;

    private IEnumerator ResetSequence(IMannequin figure)
    {
        Poof();
        yield return new WaitForSeconds(ResetPoofWait);
        // Cleared before the checks, so giving up below still allows another reset.
        _resetSequence = null;
        var root = iSystem;
        // Closed or switched meanwhile: the figure is no longer the one the child asked to empty.
        if (root == null || character != figure || !figure.IsAlive || !root.isCreatorOpen) yield break;
        // The returned figure replaces the edited one, so use it and not the old reference from
        // here on. It is put at the display place at once, without the glide of SetCharacter.
        character = root.ResetCustomCharacter(figure);
        character.LocalPosition = root.characterDisplayPos;
        character.LocalScale = new System.Numerics.Vector3(root.characterDisplayScale, root.characterDisplayScale, 1f);
    }

    /// <summary>Dresses the figure at random from its catalogue and theme.</summary>
    public void ApplyRandomAssets()
    {
        Poof();
        if (character != null)
        {
            character.ApplyRandomAssets(currentAssetManager);
            // The shared colours may have changed: the previews in view follow.
            recyclableWearableAssetData?.UpdateCellColors();
        }

        new AnalyticsManager.Builder(EventName.CharacterCreatorUI).Add(ParameterName.CategoryName, "RandomButton").Send(Host);
    }

    /// <summary>
    /// Button presses sound at volume 0.4, against 1 for the editor's own clicks in Play.
    /// </summary>
    public void PlaySoundOnButtonPress(Platform.Audio.AudioClip clip) => iSystem?.Audio?.PlayOneShot(clip, 0.4f);

    private void Poof()
    {
        if (poofEffect != null && poofEffect.IsAlive) Decoration.ObjectCreatorInteractiveSystem.Poof(poofEffect);
    }

    /// <summary>
    /// Silent when Init has not run or the scene has no audio, so callers need no check of their
    /// own.
    /// </summary>
    private void Play(string id) => iSystem?.Audio?.PlayOneShot(id, 1f);
}
