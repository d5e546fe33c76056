/*
 * Runs the panel that sits under the room's camera: it slides in and out, offers categories and
 * sub-categories, and hands the grid the cards to show. Init prepares the blockers, the card
 * source, the columns and the two resting positions, then opens a first category. A category
 * button leads through LoadSubCategory to ToggleCategory, which asks the data base for cards and
 * passes them to the content; LoadThemes fills the grid without a sub-category. Button presses set
 * IsShowing, and IUpdate eases the panel towards it frame by frame. Pointer events are forwarded
 * to the content, while PaletteTapBlocker objects absorb touches around the shown panel.
 */
using System.Numerics;
using PebbleTown.Core;
using PebbleTown.Entities;
using PebbleTown.Platform.Audio;
using PebbleTown.Platform.Core;
using PebbleTown.Platform.Diagnostics;
using PebbleTown.Platform.Graphics;
using PebbleTown.Platform.Rendering;
using PebbleTown.Platform.Tweening;
using PebbleTown.Services;

namespace PebbleTown.Decoration;

/// <summary>
/// The build palette at the right edge of a room: category buttons, a row of sub-category buttons and
/// the card grid; the flip button slides the panel in and out, and the build and play buttons switch
/// the room's mode. It rides under the camera and takes the presses and taps on its panel.
/// </summary>
public class SceneCreatorPalette : IObject
{
    // ---- set on the template ----
    public List<SceneCreatorPaletteData> sceneCreatorPaletteData = new();
    /// <summary>
    /// The grid that receives the cards and the touches. When it is null, IUpdate returns at once
    /// and the panel keeps its place.
    /// </summary>
    public CreatorContent? content;
    /// <summary>
    /// Each child of this transform becomes one column for object cards, in child order;
    /// colorContent does the same for colour papers.
    /// </summary>
    public Transform? defaultContent;
    public Transform? colorContent;
    /// <summary>
    /// The distance in x between the hidden and the shown position. IUpdate reads it again each
    /// frame, so a change takes effect while the game runs.
    /// </summary>
    public float paletteWidth = 3f;
    public Transform? paletteFlipButton;
    public Transform? arrowTransform;
    public Transform? categoryTransform;
    public GameObject? mainToggleButton;
    public GameObject? playModeToggleButton;
    public EntityCategory? firsCategory;
    public EntityCategory? firstCategoryNew;
    /// <summary>
    /// UpdateToggleButtonUI uses this one while the panel is not shown, and toggleImageOnHide while
    /// it is shown.
    /// </summary>
    public Sprite? toggleImageOnShow;
    public Sprite? toggleImageOnHide;
    public IObject[] tapObstruct = [];
    /// <summary>
    /// This brush, floorTile, colorBrush and warning are copied onto a paper when it is dragged out
    /// of the grid. A colour paper takes colorBrush for both wall and floor; other papers take
    /// wallBrush and floorTile.
    /// </summary>
    public Sprite? wallBrush;
    public Sprite? floorTile;
    public Sprite? colorBrush;
    public Sprite? warning;
    public CreatorCategory? creatorCategory;
    /// <summary>
    /// The row that holds the sub-category buttons. ClearRow destroys every child of it, so nothing
    /// permanent may be placed under it.
    /// </summary>
    public Transform? scrollContent;
    /// <summary>
    /// Looked up once, at the end of Init, and kept in createModeClip; a later change of this id
    /// does not change the music.
    /// </summary>
    public string createModeAudio = "bg_create mode";
    public string creatorModeToggleAudio = "create mode toggle";
    public string playModeToggleAudio = "play mode toggle";
    public string paletteShowAudio = "palette toggle audio";
    public string paletteHideAudio = "palette toggle audio";
    public string categoryClickAudio = "build category click";
    public string subCategoryClickAudio = "build subcategory click";

    /// <summary>Space between sub-category buttons in their row.</summary>
    public float subCategorySpacing = 1f;

    /// <summary>
    /// The vertical step between category buttons. With buttonOffset it is used when SetPositions
    /// runs, not each frame.
    /// </summary>
    public float gap = 1f;
    public float buttonOffset = -1f;

    /// <summary>The flip button's x offset from the panel's left edge plus its rest x (0.15 building, 1.8 playing).</summary>
    public float flipButtonBaseX = -1f;

    // ---- the panel's state ----
    public const float FlipShownX = 0.15f;
    public const float FlipHiddenX = 1.8f;
    public const float FlipSeconds = 0.5f;
    public const float MusicFade = 0.325f;

    /// <summary>
    /// Both positions are local x values under the camera. Init derives the hidden one from the
    /// camera's width; the shown one lies paletteWidth to its left.
    /// </summary>
    [NonSerialized] public float paletteHidePosition;
    [NonSerialized] public float paletteShowPosition;
    /// <summary>
    /// How far the panel has really slid, from 0 hidden to 1 shown. It trails IsShowing, so the two
    /// differ while the panel moves.
    /// </summary>
    [NonSerialized] public float paletteVisibility;
    [NonSerialized] public SceneCreatorDataBase? sceneCreatorDataBase;
    [NonSerialized] public Vector3 localPos;
    /// <summary>
    /// ToggleCategory ignores a request for this value. ClearRow sets it back to None, so a new
    /// category can load its sub-category even when the last one had the same.
    /// </summary>
    [NonSerialized] public subCategoryName currentSubCategory = subCategoryName.None;
    /// <summary>
    /// LoadSubCategory and LoadThemes ignore a button of this category, so pressing the open one
    /// again neither rebuilds the row nor reloads the grid.
    /// </summary>
    [NonSerialized] public CategoryName currentCategory = CategoryName.None;
    /// <summary>
    /// The pictures highlighted last, kept so that their default look can be restored when another
    /// button is chosen. They must be read before the new button's pictures overwrite them.
    /// </summary>
    [NonSerialized] public SpriteRenderer? previousCategoryIconImage, previousCategoryImage, previousSubCategoryImage;
    [NonSerialized] public AudioClip? createModeClip;
    [NonSerialized] public TownNames currTownName = TownNames.Blank;
    [NonSerialized] public IslandNames _islandName = IslandNames.None;
    /// <summary>
    /// The animated part of the flip button's x; PlaceFlipButton adds flipButtonBaseX. With the
    /// default base of -1 the button rests at -0.85 while building and at 0.8 while playing.
    /// </summary>
    [NonSerialized] public float flipButtonX = FlipHiddenX;
    [NonSerialized] private Tween? _flipTween;
    /// <summary>
    /// Set on the first Init. Later calls still run the base set-up but skip the rest, which would
    /// otherwise open the first category again and make a second data base.
    /// </summary>
    [NonSerialized] private bool _setUp;

    public IslandNames currIslandName { get => _islandName; set => _islandName = value; }

    /// <summary>
    /// The state the panel is heading for, not where it is now; IUpdate closes the difference.
    /// </summary>
    public State IsShowing { get; set; } = State.Hidden;

    /// <summary>
    /// The state last chosen with a button. TogglePalette alone does not write it, so a caller can
    /// hide the panel for a while and still know what to go back to.
    /// </summary>
    public State PreviousToggleState { get; set; } = State.Hidden;

    /// <summary>
    /// Object cards are dealt out over the first three of these in turn, so the card at index 4
    /// goes to column 1. With no columns, cards get a null parent and their items cannot be placed.
    /// </summary>
    public List<Transform> ChildContents { get; private set; } = new();

    public List<Transform> colorChildContents { get; private set; } = new();

    /// <summary>Orders the catalogues for the room: its own first (several in reverse list order), then the town's, then the rest, each once.</summary>
    public virtual void SetWorld(IslandNames islandName, TownNames townName)
    {
        // Call this before Init: the data base takes the list reference when Init creates it, and
        // this line puts a new list in the field without touching the one already taken.
        sceneCreatorPaletteData = OrderFor(sceneCreatorPaletteData, islandName, townName);
        currTownName = townName;
        currIslandName = islandName;
    }

    protected override void Awake()
    {
        UnlitLayer.Ensure();
        base.Awake();
    }

    /// <summary>
    /// Works on names, by a case-sensitive substring test, so a catalogue counts as the room's own
    /// when its island name occurs anywhere in the room's name. Null entries are dropped and the
    /// given sequence is left unchanged.
    /// </summary>
    public static List<SceneCreatorPaletteData> OrderFor(IEnumerable<SceneCreatorPaletteData> catalogues, IslandNames islandName, TownNames townName)
    {
        var all = catalogues.Where(d => d != null).ToList();
        string room = islandName.ToString();
        string town = townName.ToString();
        var ordered = new List<SceneCreatorPaletteData>();
        foreach (var data in all)
        {
            // Inserting at the front is what reverses the room's own catalogues. If A and C match
            // the room and B only the town, the list grows from A to A, B and then to C, A, B.
            if (room.Contains(data.islandName.ToString(), StringComparison.Ordinal)) ordered.Insert(0, data);
            else if (town.Contains(data.townName.ToString(), StringComparison.Ordinal)) ordered.Add(data);
        }
        foreach (var data in all)
        {
            // A catalogue whose town equals the given one has already been added by the first
            // pass, since a name contains itself; this pass needs to pick up only those of other
            // towns.
            if (data.townName != townName && !ordered.Contains(data)) ordered.Add(data);
        }
        return ordered;
    }

    /// <summary>The set-up, once: static, blockers registered and off, the data base, the grid's columns, the first category, the column laid out.</summary>
    public override void Init()
    {
        base.Init();
        id = ID.CREATOR_PALETTE;
        isStatic = true;
        if (_setUp) return;
        _setUp = true;
        var root = BoundSystem;
        if (root != null && content != null) content.Init(root);
        foreach (var blocker in tapObstruct)
        {
            if (!Obj.IsAlive(blocker)) continue;
            blocker.SetISystem(root);
            blocker.GameObject.SetActive(false);
        }
        // The data base must exist before the first category opens, because the grid gets its
        // cards from it. The same holds for content.palette and the columns set below.
        sceneCreatorDataBase = new SceneCreatorDataBase(this);
        if (content != null) content.palette = this;
        if (!GameManager.IsTutorialModeActive && Obj.IsAlive(categoryTransform))
        {
            categoryTransform.GameObject.SetActive(false);
            categoryTransform.GameObject.SetActive(true);
        }
        // Half the view's width is the right edge of the view, as the panel rides under the
        // camera. With a width of 16 and a paletteWidth of 3 it rests at x 8 hidden and x 5 shown.
        paletteHidePosition = (root?.cameraSize.X ?? 0f) / 2f;
        paletteShowPosition = paletteHidePosition - paletteWidth;
        ChildContents = Children(defaultContent);
        colorChildContents = Children(colorContent);
        var p = Transform.LocalPosition;
        if (content != null) Transform.LocalPosition = new Vector3(paletteHidePosition, p.Y, p.Z);
        OpenFirstCategory();
        // Fixes the height and depth that IUpdate writes back each frame; the panel's x comes from
        // the visibility instead.
        localPos = content != null ? new Vector3(Transform.LocalPosition.X, 0.7f, 10f) : Transform.LocalPosition;
        SetPositions();
        createModeClip = root?.Audio?.GetAudioClip(createModeAudio);
        PlaceFlipButton();
    }

    /// <summary>The category the palette opens on at set-up.</summary>
    protected virtual void OpenFirstCategory()
    {
        if (firsCategory != null) firsCategory.Press();
        else Log.Warning($"SceneCreatorPalette '{Name}': no first category to open");
    }

    /// <summary>
    /// Gives an empty list for a missing or destroyed parent, so callers need no check of their
    /// own.
    /// </summary>
    private static List<Transform> Children(Transform? parent)
    {
        var list = new List<Transform>();
        if (!Obj.IsAlive(parent)) return list;
        for (int i = 0; i < parent.ChildCount; i++) list.Add(parent.GetChild(i));
        return list;
    }

    /// <summary>The category buttons down from 2.5 below the view's top, a unit apart, under the build button.</summary>
    public void SetPositions()
    {
        var root = BoundSystem;
        if (!Obj.IsAlive(categoryTransform) || root == null) return;
        var build = Obj.IsAlive(mainToggleButton) ? mainToggleButton.Transform.Position : categoryTransform.Position;
        // Together with the default buttonOffset of -1 this gives the 2.5 below the top. With the
        // camera at y 0 and a view 10 high, baseY is 3.5 and the buttons stand at 2.5, 1.5, 0.5
        // and so on.
        float baseY = root.CameraPosition.Y + root.cameraSize.Y / 2f - 1.5f;
        int k = 0;
        for (int i = 0; i < categoryTransform.ChildCount; i++)
        {
            var child = categoryTransform.GetChild(i);
            // The build button may be a child of the same transform. It keeps its place, and since
            // k counts just the buttons placed, skipping it leaves no hole in the column.
            if (Obj.IsAlive(mainToggleButton) && child == mainToggleButton.Transform) continue;
            child.Position = new Vector3(build.X, baseY + buttonOffset - gap * k, build.Z);
            k++;
        }
    }

    /// <summary>Every frame: the panel slides towards its target, the arrow turns, the categories slide in; then the grid's frame.</summary>
    public override void IUpdate()
    {
        // A palette without a grid (a bare stand-in) stays where it was put.
        if (content == null) return;
        paletteShowPosition = paletteHidePosition - paletteWidth;
        float dt = Host?.Time.DeltaTime ?? 0f;
        // Covers a share of the remaining way each frame, so the slide starts fast and slows down:
        // at 60 frames a second about 13 percent per frame. The clamp stops a frame longer than an
        // eighth of a second from overshooting. The state's numeric value is the target itself, so
        // State must not be renumbered.
        paletteVisibility += ((int)IsShowing - paletteVisibility) * Math.Clamp(8f * dt, 0f, 1f);
        Transform.LocalPosition = new Vector3(paletteHidePosition + (paletteShowPosition - paletteHidePosition) * paletteVisibility, localPos.Y, localPos.Z);
        float v = Math.Clamp(paletteVisibility, 0f, 1f);
        // The arrow makes half a turn as v goes from 0 to 1, so it points the opposite way once
        // the panel is shown.
        if (Obj.IsAlive(arrowTransform)) arrowTransform.LocalRotation = Quaternion.CreateFromAxisAngle(Vector3.UnitZ, -MathF.PI * v);
        if (Obj.IsAlive(categoryTransform))
        {
            var c = categoryTransform.LocalPosition;
            // The buttons slide from 1.45 to 0 in local x on top of the panel's own movement; y is
            // held at 3.5 and the depth is kept.
            categoryTransform.LocalPosition = new Vector3(1.45f * (1f - v), 3.5f, c.Z);
        }
        content?.IUpdate();
    }

    /// <summary>Slides the panel to a state; the blockers stand only while it is shown.</summary>
    public virtual void TogglePalette(State newState)
    {
        IsShowing = newState;
        foreach (var blocker in tapObstruct)
        {
            if (Obj.IsAlive(blocker)) blocker.GameObject.SetActive(newState == State.Visible);
        }
    }

    public void TogglePalette() => TogglePalette(IsShowing == State.Visible ? State.Hidden : State.Visible);

    /// <summary>The flip button: the panel flips and held objects will bring that state back.</summary>
    public virtual void FlipCreatorPaletteState()
    {
        TogglePalette();
        // Recorded after the toggle, so it holds the new state rather than the one just left.
        PreviousToggleState = IsShowing;
        PlaySound(IsShowing == State.Visible ? paletteShowAudio : paletteHideAudio);
    }

    /// <summary>The build and play buttons: switch the room's mode, the panel, the banner, the buttons and the music.</summary>
    public virtual void TogglePaletteButton()
    {
        var root = BoundSystem;
        // A room without a handler, or one that allows play only, leaves mode, panel, buttons and
        // music as they are.
        if (root == null || root.ISystemHandler == null || root.OnlyPlayMode) return;
        root.ToggleSystemHandler();
        // The mode is read after the switch, so this branch runs on entering build mode and the
        // other on leaving it.
        if (root.SystemHandlerMode == SystemHandlerMode.Creator)
        {
            TogglePalette(State.Visible);
            AdsHandler.Instance?.HideBannerAd();
            GameManager.instance?.ToggleAdaptivePanel(false);
            MoveFlipButton(FlipShownX);
            SetActive(mainToggleButton, false);
            SetActive(playModeToggleButton, true);
            root.Audio?.ChangeBgAudio(createModeClip, MusicFade);
            PlaySound(creatorModeToggleAudio);
        }
        else
        {
            TogglePalette(State.Hidden);
            MoveFlipButton(FlipHiddenX);
            SceneBuilder.Instance?.ShowBannerAd();
            SetActive(mainToggleButton, true);
            SetActive(playModeToggleButton, false);
            root.Audio?.ResetSceneAudioToDefault(MusicFade);
            PlaySound(playModeToggleAudio);
        }
        PreviousToggleState = IsShowing;
    }

    private static void SetActive(GameObject? go, bool value)
    {
        if (Obj.IsAlive(go)) go.SetActive(value);
    }

    private void MoveFlipButton(float x)
    {
        // The running move is stopped first so that two tweens do not write flipButtonX at once.
        // The new one starts from the current value, so a change of direction halfway does not
        // make the button jump.
        if (_flipTween is { IsActive: true }) _flipTween.Kill();
        _flipTween = Tweens.To(() => flipButtonX, value => { flipButtonX = value; PlaceFlipButton(); }, x, FlipSeconds).SetTarget(this);
    }

    private void PlaceFlipButton()
    {
        if (!Obj.IsAlive(paletteFlipButton)) return;
        var p = paletteFlipButton.LocalPosition;
        paletteFlipButton.LocalPosition = new Vector3(flipButtonBaseX + flipButtonX, p.Y, p.Z);
    }

    /// <summary>The build button's icon for the panel's state (bound to a control, nothing calls it).</summary>
    public void UpdateToggleButtonUI()
    {
        if (!Obj.IsAlive(mainToggleButton) || mainToggleButton.Transform.ChildCount == 0) return;
        var icon = mainToggleButton.Transform.GetChild(0).GetComponent<SpriteRenderer>();
        if (icon != null) icon.Sprite = IsShowing == State.Visible ? toggleImageOnHide : toggleImageOnShow;
    }

    // ---- categories ----

    /// <summary>A category button: its sub-categories fill the row and it reopens on the one last shown.</summary>
    public virtual void LoadSubCategory(EntityCategory type)
    {
        // Leaving currentCategory untouched here and in the failure below means an ignored press
        // changes nothing on screen.
        if (type == null || type.category == currentCategory || creatorCategory == null) return;
        var category = creatorCategory.GetCategory(type.category);
        if (category == null)
        {
            Log.Warning($"SceneCreatorPalette: the category {type.category} is not in the category tree; ignored");
            return;
        }
        PlaySound(categoryClickAudio);
        // Must run before the previous pictures are replaced below. LoadThemes does not tint its
        // button's icon, so on leaving Theme there is no icon colour to undo.
        DeselectCategory(keepIcon: currentCategory == CategoryName.Theme);
        if (type.iconImage != null) type.iconImage.Color = creatorCategory.selectedCategoryIconColor;
        if (type.buttonImage != null)
        {
            type.buttonImage.Color = creatorCategory.selectedCategoryColor;
            if (creatorCategory.selectedCategoryImage != null) type.buttonImage.Sprite = creatorCategory.selectedCategoryImage;
        }
        previousCategoryIconImage = type.iconImage;
        previousCategoryImage = type.buttonImage;

        ClearRow();
        SpriteRenderer? remembered = null;
        SpriteRenderer? first = null;
        for (int i = 0; i < category.subCategory.Count; i++)
        {
            var sub = category.subCategory[i];
            var image = MakeRowButton(creatorCategory.templateObject, i, sub.categoryIcon);
            // Without a picture the sub-category gets no button, but the loop goes on with the
            // others.
            if (image == null) continue;
            var button = image.GameObject.AddComponent<SubCategoryButton>();
            button.palette = this;
            button.category = category;
            button.subCategory = sub.name;
            button.image = image;
            first ??= image;
            if (sub.name == category.lastLoadedSubcategory) remembered = image;
            Log.Info($"SceneCreatorPalette: sub-category {sub.name}");
        }
        currentCategory = type.category;
        if (category.subCategory.Count == 0)
        {
            Log.Warning($"SceneCreatorPalette: the category {category.name} has no sub-categories; its grid is empty");
            // Clears the cards of the category opened before, which would otherwise stay in the
            // grid under the new highlight.
            content?.SetWrappers(new List<PaletteWrapper>(), subCategoryName.None);
            return;
        }
        var open = category.lastLoadedSubcategory;
        // Also reached when no button could be made. Then first is null too, and ToggleCategory
        // still fills the grid but highlights nothing.
        if (remembered == null)
        {
            // A remembered sub-category that is none of the category's opens the first.
            Log.Info($"SceneCreatorPalette: {category.name} remembers {open}, none of its sub-categories; opening the first");
            open = category.subCategory[0].name;
            remembered = first;
        }
        // ClearRow has reset currentSubCategory, so this call is not taken for a repeat. It stays
        // silent because the category click has already sounded.
        ToggleCategory(remembered, category, open, false);
    }

    /// <summary>The Theme button: the theme of the room in the first town, else of the town.</summary>
    public void LoadThemes(EntityCategory type)
    {
        if (type == null || type.category == currentCategory || creatorCategory == null) return;
        DeselectCategory(keepIcon: false);
        if (type.buttonImage != null)
        {
            type.buttonImage.Color = creatorCategory.selectedCategoryColor;
            if (creatorCategory.selectedCategoryImage != null) type.buttonImage.Sprite = creatorCategory.selectedCategoryImage;
        }
        previousCategoryIconImage = type.iconImage;
        previousCategoryImage = type.buttonImage;
        ClearRow();
        currentCategory = type.category;

        string themeName = ThemeNameFor(currIslandName, currTownName);
        var theme = creatorCategory.GetTheme(themeName);
        if (theme == null)
        {
            Log.Warning($"SceneCreatorPalette: no theme named {themeName}; the grid is empty");
            content?.SetWrappers(new List<PaletteWrapper>(), subCategoryName.None);
            return;
        }
        // The row shows a single picture for the theme and gets no SubCategoryButton here. As
        // currentSubCategory stays None, objects tapped out of a theme send no spawn event.
        MakeRowButton(creatorCategory.themeTemplate, 0, theme.Value.categoryIcon);
        content?.SetWrappers(sceneCreatorDataBase?.GetThemedWrappers(theme.Value) ?? new List<PaletteWrapper>(), subCategoryName.None);
    }

    /// <summary>The theme of a room: named after the room in the first town, after the town elsewhere.</summary>
    public static string ThemeNameFor(IslandNames island, TownNames town) => town != TownNames.Larkholm ? town.ToString() : island.ToString();

    /// <summary>A sub-category button: its cards fill the grid; the same one again does nothing.</summary>
    public virtual void ToggleCategory(SpriteRenderer? image, CreatorCategory.Category category, subCategoryName subCategoryName, bool playAudioOnTap)
    {
        if (category == null || subCategoryName == currentSubCategory) return;
        if (playAudioOnTap) PlaySound(subCategoryClickAudio);
        // Stored on the category itself, so LoadSubCategory can find this sub-category again after
        // another category has been open.
        category.lastLoadedSubcategory = subCategoryName;
        if (Obj.IsAlive(previousSubCategoryImage))
        {
            // Without a category tree the icon keeps the colour it has. The old button is reset
            // before the new one is lit, so a button that is both ends up lit.
            if (Icon(previousSubCategoryImage) is { } oldIcon) oldIcon.Color = creatorCategory?.defaultSubCategoryColor ?? oldIcon.Color;
            if (creatorCategory?.defaultSubCategoryImage != null) previousSubCategoryImage.Sprite = creatorCategory.defaultSubCategoryImage;
        }
        if (Obj.IsAlive(image))
        {
            if (Icon(image) is { } icon) icon.Color = creatorCategory?.selectedSubCategoryColor ?? icon.Color;
            if (creatorCategory?.selectedSubCategoryImage != null) image.Sprite = creatorCategory.selectedSubCategoryImage;
        }
        previousSubCategoryImage = image;
        content?.SetWrappers(sceneCreatorDataBase?.GetWrappers(subCategoryName) ?? new List<PaletteWrapper>(), subCategoryName);
        currentSubCategory = subCategoryName;
        new AnalyticsManager.Builder(EventName.SceneCreatorUI).Add(ParameterName.CategoryName, subCategoryName.ToString()).Send(Host);
    }

    /// <summary>
    /// A button's icon is expected on its first child; the result is null when there is no child or
    /// it has no picture.
    /// </summary>
    private static SpriteRenderer? Icon(SpriteRenderer button) =>
        button.Transform.ChildCount > 0 ? button.Transform.GetChild(0).GetComponent<SpriteRenderer>() : null;

    private void DeselectCategory(bool keepIcon)
    {
        if (creatorCategory == null) return;
        if (Obj.IsAlive(previousCategoryImage))
        {
            previousCategoryImage.Color = creatorCategory.defaultCategoryColor;
            if (creatorCategory.defaultCategoryImage != null) previousCategoryImage.Sprite = creatorCategory.defaultCategoryImage;
        }
        if (!keepIcon && Obj.IsAlive(previousCategoryIconImage)) previousCategoryIconImage.Color = creatorCategory.defaultCategoryIconColor;
    }

    /// <summary>
    /// Empties the sub-category row. The open sub-category and its button go with it, so the
    /// category opened next highlights its own button even when it shares a sub-category.
    /// </summary>
    private void ClearRow()
    {
        if (Obj.IsAlive(scrollContent))
        {
            // Runs backwards so the remaining indices stay right even if a child leaves the list
            // at once. Each button is switched off first, so it is out of sight and use whenever
            // its destruction takes effect.
            for (int i = scrollContent.ChildCount - 1; i >= 0; i--)
            {
                var child = scrollContent.GetChild(i).GameObject;
                child.SetActive(false);
                Obj.Destroy(child);
            }
        }
        currentSubCategory = subCategoryName.None;
        previousSubCategoryImage = null;
    }

    private SpriteRenderer? MakeRowButton(GameObject? template, int index, Sprite? icon)
    {
        if (!Obj.IsAlive(template) || !Obj.IsAlive(scrollContent))
        {
            Log.Warning($"SceneCreatorPalette '{Name}': no button template or row for the sub-categories");
            return null;
        }
        var go = Obj.Instantiate(template, scrollContent, worldPositionStays: false);
        go.SetActive(true);
        var p = go.Transform.LocalPosition;
        // Buttons are laid out from local x 0 by their index; with a spacing of 1 the third one
        // stands at x 2. Height and depth come from the template.
        go.Transform.LocalPosition = new Vector3(index * subCategorySpacing, p.Y, p.Z);
        var image = go.GetComponent<SpriteRenderer>();
        if (image != null && Icon(image) is { } iconImage) iconImage.Sprite = icon;
        return image;
    }

    // ---- touches ----

    public override IObject? OnPointerDown(Vector2 worldPoint, int pointerId) => content?.OnPointerDown(worldPoint, pointerId);

    public override IObject? OnPointerDrag(Vector2 worldPoint, int pointerId) => content?.OnPointerDrag(worldPoint, pointerId);

    public override IObject? OnPointerUp(Vector2 worldPoint, int pointerId) => content?.OnPointerUp(worldPoint, pointerId);

    /// <summary>A tap on the panel ends here, a card's copy made or not.</summary>
    public override bool OnTap(Vector2 worldPos, int pointerId)
    {
        var made = content?.OnTap(worldPos, pointerId);
        // Null means the tap made no copy, and papers are left out. The name is that of the card's
        // item, which the copy was given.
        if (made != null && made is not IOCustomBgPaper) SendAnalyticsEvents(made.Name);
        return true;
    }

    public override void OnSelected()
    {
    }

    // The palette follows the camera; it never falls or settles.
    public override void OnReleased()
    {
    }

    /// <summary>The spawn event of an object from the open sub-category; other sub-categories and themes send nothing.</summary>
    public void SendAnalyticsEvents(string eventName)
    {
        // The open sub-category decides the event, not the object. Paper and created-object
        // sub-categories have no entry in the table, so they end here.
        string? parameter = SpawnParameter(currentSubCategory);
        if (parameter == null) return;
        var name = ChangeObjectName(eventName);
        var root = BoundSystem ?? ISystem;
        // Any town mode other than "PR", and a palette without a system, counts as the CR event.
        var evt = root?.townMode == "PR" ? EventName.PR_ObjectSpawned : EventName.CR_ObjectSpawned;
        new AnalyticsManager.Builder(evt).Add(parameter, name).Send(Host);
    }

    /// <summary>The parameter a sub-category's spawn event carries; null for those that send none.</summary>
    public static string? SpawnParameter(subCategoryName name) => name switch
    {
        subCategoryName.Bed => ParameterName.Category_02,
        subCategoryName.Cupboard => ParameterName.Category_03,
        subCategoryName.Light => ParameterName.Category_04,
        subCategoryName.BedroomExtra => ParameterName.Category_05,
        subCategoryName.Table => ParameterName.Category_06,
        subCategoryName.Chair => ParameterName.Category_07,
        subCategoryName.Shelf => ParameterName.Category_08,
        subCategoryName.InteriorExtra => ParameterName.Category_09,
        subCategoryName.Fridge => ParameterName.Category_10,
        subCategoryName.Stove => ParameterName.Category_11,
        subCategoryName.Utensils => ParameterName.Category_12,
        subCategoryName.KitchenExtra => ParameterName.Category_13,
        subCategoryName.BathTub => ParameterName.Category_14,
        subCategoryName.Basin => ParameterName.Category_15,
        subCategoryName.Toilet => ParameterName.Category_16,
        subCategoryName.BathroomExtra => ParameterName.Category_17,
        subCategoryName.FloorDecor => ParameterName.Category_18,
        subCategoryName.WallDecor => ParameterName.Category_19,
        subCategoryName.Cloth => ParameterName.Category_20,
        subCategoryName.Food => ParameterName.Category_21,
        subCategoryName.OutDoorItem => ParameterName.Category_22,
        subCategoryName.Toy => ParameterName.Category_23,
        _ => null,
    };

    /// <summary>An effect of the palette at full volume.</summary>
    public void PlaySound(string id) => (BoundSystem?.Audio)?.PlayOneShot(id, 1f);
}

/// <summary>Stands beside the open palette and swallows the presses and taps that land on it.</summary>
public class PaletteTapBlocker : IObject
{
    public override void Init()
    {
        base.Init();
        // Marked static like the palette itself, since it is a touch area and not an object to be
        // carried about.
        isStatic = true;
    }

    /// <summary>
    /// Returning itself claims the press, so it does not go on to something behind the blocker; the
    /// drag below keeps that claim.
    /// </summary>
    public override IObject? OnPointerDown(Vector2 worldPoint, int pointerId) => this;

    public override IObject? OnPointerDrag(Vector2 worldPoint, int pointerId) => this;

    public override IObject? OnPointerUp(Vector2 worldPoint, int pointerId) => null;

    /// <summary>
    /// True reports the tap as handled, which ends it here without any effect.
    /// </summary>
    public override bool OnTap(Vector2 worldPos, int pointerId) => true;

    /// <summary>
    /// The blocker hands itself back as the pressed object, so it can be selected and released like
    /// one. Both bodies are empty to keep the base class's reactions from running.
    /// </summary>
    public override void OnSelected()
    {
    }

    public override void OnReleased()
    {
    }

    /// <summary>
    /// Gives no node, so the blocker adds no data of its own when objects are written out.
    /// </summary>
    public override PebbleTown.Platform.Json.JSONNode? ToJSON(PebbleTown.Platform.Json.JSONNode? node) => null;
}
