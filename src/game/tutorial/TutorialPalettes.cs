using System.Numerics;
using PebbleTown.Characters;
using PebbleTown.Core;
using PebbleTown.Decoration;
using PebbleTown.Entities;
using PebbleTown.Platform.Core;
using PebbleTown.Platform.Diagnostics;
using PebbleTown.Platform.Graphics;
using PebbleTown.Platform.Rendering;
using PebbleTown.Platform.UI;

namespace PebbleTown.Tutorial;

/// <summary>
/// The build palette while the tutorial runs: it tells the steps what the child pressed, and every
/// control is a button the steps switch on one at a time. Categories always open on their first
/// sub-category, with every sub-category button switched off, and nothing makes a sound of its own.
/// </summary>
public class TutorialCreatorPalette : SceneCreatorPalette
{
    // ---- set on the template ----
    public Button? bgCategoryButton;
    public Button? livingRoomCategoryButton;

    /// <summary>The control that folds the panel away and back (bound to <see cref="FlipCreatorPaletteState"/>).</summary>
    public Button? buildModeCategoryButton;

    /// <summary>Replaced each time the paper category opens.</summary>
    [NonSerialized] public Button? floorPaperCategoryButton;

    public Transform? creatorBtnTransform;
    public Transform? playBtnTransform;
    public Transform? livingRoomBtnTransform;
    public Transform? bedRoomBtnTransform;
    [NonSerialized] public Transform? chairBtnTransform;
    [NonSerialized] public Transform? draggableBtnTransform;
    public Transform? buildModeBtnTransform;
    public Transform? bgPaperBtnTransform;
    public Transform? wallPaperBtnTransform;
    [NonSerialized] public Transform? floorPaperBtnTransform;

    public Button? chairCategoryButton { get; private set; }
    public Button? tableCategoryButton { get; private set; }
    public Button? draggableCategoryButton { get; private set; }

    public event Action? OnCreatorModeEnetered;
    public event Action? OnLivingRoomCategorySelected;
    public event Action? OnChairSubCategorySelected;
    public event Action? OnDraggableObjCategorySelected;
    public event Action<State>? OnBuildModeTapped;
    public event Action? OnBgPaperCategorySelected;
    public event Action? OnFloorPaperCategorySelected;

    /// <summary>Never raised (kept for what listens to it).</summary>
#pragma warning disable CS0067
    public event Action? OnPlayModeClicked;
#pragma warning restore CS0067

    // The grid stays empty until the child opens the living room.
    protected override void OpenFirstCategory()
    {
    }

    // ---- input switches ----

    public void ToggleCreatorButtonInput(bool toggle) => SetInput(ButtonOf(mainToggleButton), toggle);

    public void TogglePlayButtonInput(bool toggle) => SetInput(ButtonOf(playModeToggleButton), toggle);

    public void ToggleLivingRoomCategoryInput(bool toggle) => SetInput(livingRoomCategoryButton, toggle);

    public void ToggleBgCategoryInput(bool toggle) => SetInput(bgCategoryButton, toggle);

    public void ToggleBuildModeInput(bool toggle) => SetInput(buildModeCategoryButton, toggle);

    public void ToggleFloorPaperCategoryInput(bool toggle) => SetInput(floorPaperCategoryButton, toggle);

    public static Button? ButtonOf(GameObject? go) => Obj.IsAlive(go) ? go.GetComponent<Button>() : null;

    public static void SetInput(Button? button, bool toggle)
    {
        if (Obj.IsAlive(button)) button.Interactable = toggle;
    }

    /// <summary>Whether a press on the object counts: a button on it that is switched off swallows it.</summary>
    public static bool Accepts(Component? control) =>
        control == null || control.GetComponent<Button>() is not { } button || button.IsInteractable();

    // ---- categories ----

    public override void LoadSubCategory(EntityCategory type)
    {
        if (type == null || creatorCategory == null || type.category == currentCategory || !Accepts(type)) return;
        var category = creatorCategory.GetCategory(type.category);
        if (category == null)
        {
            Log.Warning($"TutorialCreatorPalette: the category {type.category} is not in the tutorial's category tree; ignored");
            return;
        }
        if (Obj.IsAlive(previousCategoryImage))
        {
            previousCategoryImage.Color = creatorCategory.defaultCategoryColor;
            if (creatorCategory.defaultCategoryImage != null) previousCategoryImage.Sprite = creatorCategory.defaultCategoryImage;
        }
        if (Obj.IsAlive(previousCategoryIconImage)) previousCategoryIconImage.Color = creatorCategory.defaultCategoryIconColor;
        if (type.iconImage != null) type.iconImage.Color = creatorCategory.selectedCategoryIconColor;
        if (type.buttonImage != null)
        {
            type.buttonImage.Color = creatorCategory.selectedCategoryColor;
            if (creatorCategory.selectedCategoryImage != null) type.buttonImage.Sprite = creatorCategory.selectedCategoryImage;
        }
        previousCategoryIconImage = type.iconImage;
        previousCategoryImage = type.buttonImage;

        ClearRow();
        if (category.subCategory.Count == 0)
        {
            Log.Warning($"TutorialCreatorPalette: the category {category.name} has no sub-categories; its grid is empty");
            content?.SetWrappers(new List<PaletteWrapper>(), subCategoryName.None);
            currentCategory = type.category;
            return;
        }
        var firstName = category.subCategory[0].name;
        SpriteRenderer? first = null;
        for (int i = 0; i < category.subCategory.Count; i++)
        {
            var sub = category.subCategory[i];
            var image = MakeSubCategoryButton(i, sub.categoryIcon);
            if (image == null) continue;
            var button = image.GameObject.GetComponent<Button>() ?? image.GameObject.AddComponent<Button>();
            button.Transition = SelectableTransition.None;
            var name = sub.name;
            button.OnClick.AddListener(() => ToggleCategory(image, category, name));
            if (name == firstName) first ??= image;
            switch (name)
            {
                case subCategoryName.Table:
                    tableCategoryButton = button;
                    break;
                case subCategoryName.Chair:
                    chairCategoryButton = button;
                    chairBtnTransform = button.Transform;
                    break;
                case subCategoryName.InteriorExtra:
                    draggableCategoryButton = button;
                    draggableBtnTransform = button.Transform;
                    break;
                case subCategoryName.FloorPaper:
                    floorPaperCategoryButton = button;
                    floorPaperBtnTransform = button.Transform;
                    break;
            }
            button.Interactable = false;
            Log.Info($"TutorialCreatorPalette: sub-category {name}");
        }
        ToggleCategory(first, category, firstName);
        currentCategory = type.category;
    }

    /// <summary>A sub-category: the steps hear of it before the cards fill; the one shown again does nothing.</summary>
    public virtual void ToggleCategory(SpriteRenderer? image, CreatorCategory.Category category, subCategoryName subCategoryName)
    {
        if (category == null || subCategoryName == currentSubCategory) return;
        category.lastLoadedSubcategory = subCategoryName;
        if (Obj.IsAlive(previousSubCategoryImage))
        {
            previousSubCategoryImage.Color = creatorCategory?.defaultSubCategoryColor ?? previousSubCategoryImage.Color;
            if (creatorCategory?.defaultSubCategoryImage != null) previousSubCategoryImage.Sprite = creatorCategory.defaultSubCategoryImage;
        }
        if (Obj.IsAlive(image))
        {
            image.Color = creatorCategory?.selectedSubCategoryColor ?? image.Color;
            if (creatorCategory?.selectedSubCategoryImage != null) image.Sprite = creatorCategory.selectedSubCategoryImage;
        }
        previousSubCategoryImage = image;

        if (category.name == CategoryName.LivingRoom) OnLivingRoomCategorySelected?.Invoke();
        if (category.name == CategoryName.BGPaper) OnBgPaperCategorySelected?.Invoke();
        switch (subCategoryName)
        {
            case subCategoryName.FloorPaper:
                OnFloorPaperCategorySelected?.Invoke();
                break;
            case subCategoryName.InteriorExtra:
                OnDraggableObjCategorySelected?.Invoke();
                break;
            case subCategoryName.Chair:
                OnChairSubCategorySelected?.Invoke();
                break;
        }
        content?.SetWrappers(sceneCreatorDataBase?.GetWrappers(subCategoryName) ?? new List<PaletteWrapper>(), subCategoryName);
        currentSubCategory = subCategoryName;
    }

    // The row's buttons are the tutorial's own; a stray call of the normal form takes the tutorial's way.
    public override void ToggleCategory(SpriteRenderer? image, CreatorCategory.Category category, subCategoryName subCategoryName, bool playAudioOnTap) =>
        ToggleCategory(image, category, subCategoryName);

    private void ClearRow()
    {
        if (Obj.IsAlive(scrollContent))
        {
            for (int i = scrollContent.ChildCount - 1; i >= 0; i--)
            {
                var child = scrollContent.GetChild(i).GameObject;
                child.SetActive(false);
                Obj.Destroy(child);
            }
        }
        currentSubCategory = subCategoryName.None;
        previousSubCategoryImage = null;
        chairCategoryButton = tableCategoryButton = draggableCategoryButton = null;
        floorPaperCategoryButton = null;
        chairBtnTransform = draggableBtnTransform = floorPaperBtnTransform = null;
    }

    private SpriteRenderer? MakeSubCategoryButton(int index, Sprite? icon)
    {
        var template = creatorCategory?.templateObject;
        if (!Obj.IsAlive(template) || !Obj.IsAlive(scrollContent))
        {
            Log.Warning($"TutorialCreatorPalette '{Name}': no button template or row for the sub-categories");
            return null;
        }
        var go = Obj.Instantiate(template, scrollContent, worldPositionStays: false);
        go.SetActive(true);
        var p = go.Transform.LocalPosition;
        go.Transform.LocalPosition = new Vector3(index * subCategorySpacing, p.Y, p.Z);
        var image = go.GetComponent<SpriteRenderer>();
        if (image != null && image.Transform.ChildCount > 0 && image.Transform.GetChild(0).GetComponent<SpriteRenderer>() is { } iconImage) iconImage.Sprite = icon;
        return image;
    }

    // ---- the build and play toggles, the fold control ----

    public override void TogglePaletteButton()
    {
        base.TogglePaletteButton();
        OnCreatorModeEnetered?.Invoke();
    }

    public override void FlipCreatorPaletteState()
    {
        TogglePalette();
        PreviousToggleState = IsShowing;
        OnBuildModeTapped?.Invoke(IsShowing);
    }
}

/// <summary>
/// The tutorial palette's card grid: a tap makes nothing, the list never follows the finger, and an
/// object pulled out 1.2 units leftwards is tied to the drag step running then.
/// </summary>
public class TutorialCreatorContent : CreatorContent
{
    // Float noise of a finger exactly 1.2 left of its press must not keep the item in.
    private const float DragSlack = 1e-4f;

    public override IObject? OnTap(Vector2 worldPoint, int pointerId)
    {
        foreach (var w in GetLoadedWrappersList())
        {
            if (w != null && w.IsOverlapPoint(worldPoint)) return w.loadedObject is { IsAlive: true } item ? item : null;
        }
        return null;
    }

    public override IObject? OnPointerDrag(Vector2 worldPoint, int pointerId)
    {
        if (pointerId != dragPointerId) return null;
        var root = palette?.BoundSystem;
        if (dragWrapper != null && worldPoint.X - dragStart.X <= DRAG_THRESHOLD + DragSlack && root != null)
        {
            var pressed = dragWrapper;
            dragPointerId = EMPTY;
            dragWrapper = null;
            var obj = pressed.GetNewInstance(root.Transform, new Vector3(worldPoint, 0f));
            if (obj == null) return palette;
            LinkToDragStep(obj);
            root.UpdateSelectedObjectOnDragFromPalette(obj);
            return obj.OnPointerDown(worldPoint, pointerId);
        }
        // The palette-local height, as the normal grid keeps it: the release's fling then stays still.
        lastTouchX = currentTouchX;
        currentTouchX = palette != null ? palette.Transform.InverseTransformPoint(new Vector3(worldPoint, 0f)).Y : worldPoint.Y;
        return palette;
    }

    /// <summary>A table, chair or paper pulled out during a palette drag step reports its drop to that step.</summary>
    public static void LinkToDragStep(IObject obj)
    {
        var runner = TutorialSystem.Instance;
        if (runner?.CurrentTutorialAction is not DragEntityTutorialAction step) return;
        switch (obj)
        {
            case IOTutorialTableWrapper table:
                table.tutorialTablePointerUpCallback += step.OnEntityDragged;
                runner.table = table;
                break;
            case IOTutorialChairWrapper chair:
                chair.tutorialChairPointerUpCallback += step.OnEntityDragged;
                runner.chair = chair;
                break;
            case IOTutorialBgPaper { bgPaperType: BgPaperType.WallPaper } wall:
                wall.OnHandledByWallCallback += step.OnEntityDragged;
                break;
            case IOTutorialBgPaper { bgPaperType: BgPaperType.FloorPaper } floor:
                floor.OnHandledByFloorCallback += step.OnEntityDragged;
                break;
        }
    }
}

/// <summary>The character drawer while the tutorial runs: its toggle reports each press and can be switched off.</summary>
public class TutorialCharacterPalette : CharacterPalette
{
    /// <summary>The drawer's toggle control.</summary>
    public Button? togglePaletteButton;

    /// <summary>The template GUID of the figure the tutorial asks for; empty takes the page's first.</summary>
    public string characterGuid = "";

    public event Action? togglePaletteEventCallback;

    /// <summary>Bound to the toggle control beside the normal toggling.</summary>
    public void TogglePaletteAction() => togglePaletteEventCallback?.Invoke();

    public void TogglePaletteButtonInputAction(bool toggle)
    {
        if (Obj.IsAlive(togglePaletteButton)) togglePaletteButton.Interactable = toggle;
    }

    public PaletteObject? GetCharacter() =>
        content?.GetCharacterFromCurrentBatch(string.IsNullOrEmpty(characterGuid) ? null : characterGuid);
}
