using System.Numerics;
using PebbleTown.Core;
using PebbleTown.Core.Location;
using PebbleTown.Decoration;
using PebbleTown.Entities;
using PebbleTown.Platform.Core;
using PebbleTown.Platform.Rendering;
using PebbleTown.Tests.Game.Entities;
using PebbleTown.Tutorial;

namespace PebbleTown.Tests.Game.Tutorial;

/// <summary>
/// The shipped Apartment with the tutorial's build palette in place of its own and a runner holding
/// bare hints, so single palettes, objects and steps can be tried without playing the lesson up to them.
/// </summary>
public sealed class TutorialRoom : IDisposable
{
    public readonly ShippedRoom Room = new("Apartment");
    public readonly TutorialCreatorPalette Palette;
    public readonly TutorialSystem Runner;

    public TutorialRoom()
    {
        var root = Room.Root;
        var normal = root.creator.Palette!;
        normal.SetISystem(null);
        normal.GameObject.SetActive(false);
        var template = ISystemHandler.LoadTemplate<TutorialCreatorPalette>(CreatorSystemHandler.TutorialPaletteTemplatePath)!;
        Palette = (TutorialCreatorPalette)Obj.Instantiate(template, root.Camera!.Transform);
        Palette.SetWorld(IslandNames.Apartment, TownNames.Larkholm);
        Palette.SetISystem(root);
        root.creator.palette = Palette;
        Runner = new GameObject("Tutorial").AddComponent<TutorialSystem>();
        Runner.iSystem = root;
        Runner.creatorPalette = Palette;
        Runner.handTransform = new GameObject("Hand").Transform;
        Runner.highLightMaskTransform = new GameObject("Mask").Transform;
        Runner.highLightMaskTransform.LocalScale = Vector3.Zero;
        Runner.alphaSpriteRenderer = new GameObject("Dim").AddComponent<SpriteRenderer>();
        Runner.handTransform.GameObject.SetActive(false);
        Step(3);
    }

    public InteractiveSystem Root => Room.Root;

    public void Step(int frames = 1) => Room.Step(frames);

    public EntityCategory Category(string name) => Palette.categoryTransform!.Find(name)!.GetComponent<EntityCategory>()!;

    /// <summary>Opens a category as its button would (switched on for the press), and lets the first cards load.</summary>
    public void Open(string category)
    {
        var button = Category(category).GetComponent<PebbleTown.Platform.UI.Button>()!;
        button.Interactable = true;
        Category(category).Press();
        Step(10);
    }

    public IObject FirstCard()
    {
        Step(5);
        return Palette.content!.GetLoadedWrappersList().Select(w => w.loadedObject).First(o => o is { IsAlive: true })!;
    }

    public void Dispose() => Room.Dispose();
}

/// <summary>The tutorial's build palette, its grid and the objects it hands out: what each tells the steps, and when.</summary>
public sealed class TutorialPaletteTests
{
    private static List<string> Listen(TutorialCreatorPalette palette)
    {
        var heard = new List<string>();
        string Cards() => $"{palette.content!.GetLoadedWrappersList().Count} cards";
        palette.OnLivingRoomCategorySelected += () => heard.Add($"living room ({Cards()})");
        palette.OnBgPaperCategorySelected += () => heard.Add($"papers ({Cards()})");
        palette.OnChairSubCategorySelected += () => heard.Add($"chair ({Cards()})");
        palette.OnFloorPaperCategorySelected += () => heard.Add($"floor paper ({Cards()})");
        palette.OnDraggableObjCategorySelected += () => heard.Add("extras");
        return heard;
    }

    [Theory]
    [InlineData("LivingRoom", "living room (0 cards)", "Chair", "living room (2 cards)|chair (2 cards)")]
    [InlineData("BGPaper", "papers (0 cards)", "FloorPaper", "papers (3 cards)|floor paper (3 cards)")]
    public void ACategoryTellsTheStepsBeforeItsCardsFillAndTheOneShownAgainTellsNothing(string category, string onOpen, string second, string onSecond)
    {
        using var t = new TutorialRoom();
        var heard = Listen(t.Palette);

        t.Open(category);
        Assert.Equal([onOpen], heard);
        // Every sub-category button starts switched off.
        Assert.All(RowButtons(t.Palette), b => Assert.False(b.Interactable));

        t.Category(category).Press();
        t.Step(5);
        Assert.Equal([onOpen], heard);

        var button = RowButtons(t.Palette).Single(b => b.Transform == (second == "Chair" ? t.Palette.chairBtnTransform : t.Palette.floorPaperBtnTransform));
        button.OnPointerClick(null!);
        Assert.Equal([onOpen], heard);
        button.Interactable = true;
        button.OnPointerClick(null!);
        button.OnPointerClick(null!);
        t.Step(10);
        Assert.Equal([onOpen, .. onSecond.Split('|')], heard);
    }

    private static PebbleTown.Platform.UI.Button[] RowButtons(TutorialCreatorPalette palette) =>
        palette.scrollContent!.GetComponentsInChildren<PebbleTown.Platform.UI.Button>().Where(b => b.GameObject.ActiveSelf).ToArray();

    [Fact]
    public void ASwitchedOffCategoryButtonOpensNothing()
    {
        using var t = new TutorialRoom();
        var heard = Listen(t.Palette);
        t.Category("LivingRoom").Press();
        t.Step(5);
        Assert.Empty(heard);
        Assert.Equal(CategoryName.None, t.Palette.currentCategory);
    }

    [Fact]
    public void TheFoldControlTellsTheNewStateAndTheBuildToggleTellsBothWays()
    {
        using var t = new TutorialRoom();
        var folds = new List<State>();
        int toggles = 0;
        t.Palette.OnBuildModeTapped += folds.Add;
        t.Palette.OnCreatorModeEnetered += () => toggles++;

        t.Palette.TogglePaletteButton();
        t.Step(45);
        Assert.Equal(SystemHandlerMode.Creator, t.Root.SystemHandlerMode);
        t.Palette.FlipCreatorPaletteState();
        t.Palette.FlipCreatorPaletteState();
        // A held object brings the panel back as the fold left it.
        Assert.Equal(State.Visible, t.Palette.PreviousToggleState);
        t.Palette.TogglePaletteButton();
        // Leaving build mode waits for the trash can to slide away.
        t.Step(45);

        Assert.Equal([State.Hidden, State.Visible], folds);
        Assert.Equal(2, toggles);
        Assert.Equal(SystemHandlerMode.Gameplay, t.Root.SystemHandlerMode);
    }
}
