/*
 * Tries the tutorial's build palette, its card grid, its special objects and a tap step one at a
 * time, without playing the lesson. TutorialRoom prepares a real room with the tutorial palette
 * swapped in and a runner whose hand, mask and dimming are plain objects. Tests then open a
 * category, step frames until cards load, and drive the grid, the objects or the room's input with
 * a single finger. Most checks subscribe to the events that tutorial steps listen to and compare
 * what was heard, in order. A step only becomes current if a test hands it to the runner.
 */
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

    /// <summary>
    /// The room's own palette is unbound and hidden before the tutorial's one is bound to the same
    /// root, so that two palettes do not serve one room. The creator is then pointed at the new
    /// palette, and the runner gets its references before any step can use them.
    /// </summary>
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
        // A scale of zero is the mask's resting state, the same one a finished step has to leave
        // behind.
        Runner.highLightMaskTransform.LocalScale = Vector3.Zero;
        Runner.alphaSpriteRenderer = new GameObject("Dim").AddComponent<SpriteRenderer>();
        Runner.handTransform.GameObject.SetActive(false);
        Step(3);
    }

    public InteractiveSystem Root => Room.Root;

    public void Step(int frames = 1) => Room.Step(frames);

    /// <summary>
    /// Looks the category up by the name of its object under the category transform; a wrong name
    /// ends in a null reference, not in an empty result.
    /// </summary>
    public EntityCategory Category(string name) => Palette.categoryTransform!.Find(name)!.GetComponent<EntityCategory>()!;

    /// <summary>Opens a category as its button would (switched on for the press), and lets the first cards load.</summary>
    public void Open(string category)
    {
        var button = Category(category).GetComponent<PebbleTown.Platform.UI.Button>()!;
        button.Interactable = true;
        Category(category).Press();
        Step(10);
    }

    /// <summary>
    /// Works as a toggle, so call it only from play mode: a second call would leave build mode
    /// again. The 45 frames let the change finish before a test touches the palette.
    /// </summary>
    public void EnterBuildMode()
    {
        Palette.TogglePaletteButton();
        Step(45);
    }

    /// <summary>One finger through the room's input: pressed at one world point, carried to another and let go there.</summary>
    public void Carry(Vector2 from, Vector2 to, int rest = 20)
    {
        // The path is cut into 20 equal moves with a frame after each, and every move carries its
        // distance from the one before. No events are sent during the rest, yet the finger stays
        // down, so anything that depends on how long an object is held goes on running until the
        // release.
        var events = PebbleTown.Platform.Events.EventSystem.For(Room.Host);
        var last = Room.Screen(from);
        events.Process(new PebbleTown.Platform.Input.PointerEvent(PebbleTown.Platform.Input.PointerPhase.Press, last, Vector2.Zero, 0));
        Step(1);
        for (int i = 1; i <= 20; i++)
        {
            var next = Room.Screen(Vector2.Lerp(from, to, i / 20f));
            events.Process(new PebbleTown.Platform.Input.PointerEvent(PebbleTown.Platform.Input.PointerPhase.Drag, next, next - last, 0));
            last = next;
            Step(1);
        }
        Step(rest);
        events.Process(new PebbleTown.Platform.Input.PointerEvent(PebbleTown.Platform.Input.PointerPhase.Release, last, Vector2.Zero, 0));
        Step(2);
    }

    /// <summary>
    /// Needs an open category. Cards load over several frames, so it steps first and then skips
    /// wrappers whose object is missing or dead; it throws if none is alive.
    /// </summary>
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
    /// <summary>
    /// Writes down each event as it fires. The card count is read inside the handler, so it shows
    /// how full the grid was at that moment and not when the test compares the list.
    /// </summary>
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

    /// <summary>
    /// Opening the living room is heard at 0 cards, before the grid fills. Choosing the chair row
    /// later raises the category's event again and then the chair's, both at 2 cards; the bar in
    /// the last column separates these two entries.
    /// </summary>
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

        // Pressing the category already on show must add nothing to the list.
        t.Category(category).Press();
        t.Step(5);
        Assert.Equal([onOpen], heard);

        var button = RowButtons(t.Palette).Single(b => b.Transform == (second == "Chair" ? t.Palette.chairBtnTransform : t.Palette.floorPaperBtnTransform));
        // This click lands while the button is still off, so the list must not grow.
        button.OnPointerClick(null!);
        Assert.Equal([onOpen], heard);
        button.Interactable = true;
        // Two clicks in a row, but the expected list holds just one pair of new entries: the
        // second click asks for the row already chosen.
        button.OnPointerClick(null!);
        button.OnPointerClick(null!);
        t.Step(10);
        Assert.Equal([onOpen, .. onSecond.Split('|')], heard);
    }

    /// <summary>
    /// Rows that are switched off themselves are left out, so only the sub-categories of the open
    /// category are checked.
    /// </summary>
    private static PebbleTown.Platform.UI.Button[] RowButtons(TutorialCreatorPalette palette) =>
        palette.scrollContent!.GetComponentsInChildren<PebbleTown.Platform.UI.Button>().Where(b => b.GameObject.ActiveSelf).ToArray();

    /// <summary>
    /// Presses the category without switching its button on first, which is the one thing
    /// TutorialRoom.Open does beforehand.
    /// </summary>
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
        // Folds and unfolds at once. The handler gets the new state each time, hence Hidden and
        // then Visible in the list below.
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

    // ---- the grid ----

    private static Vector2 Flat(Vector3 v) => new(v.X, v.Y);

    /// <summary>
    /// Counts only tables that sit directly under the room's root, because that is where a pulled
    /// out object goes; one nested deeper, as under the palette, does not count.
    /// </summary>
    private static IOTutorialTableWrapper[] TablesInRoom(TutorialRoom t) =>
        t.Root.GetComponentsInChildren<IOTutorialTableWrapper>().Where(o => o.Transform.Parent == t.Root.Transform).ToArray();

    /// <summary>
    /// Both the grid and the palette accept the tap, and the grid even answers with the card
    /// itself, but no table may appear in the room.
    /// </summary>
    [Fact]
    public void ATapOnACardMakesNothing()
    {
        using var t = new TutorialRoom();
        t.Open("LivingRoom");
        var card = t.FirstCard();
        var centre = Flat(card.MainCollider.Bounds.Center);

        Assert.Same(card, t.Palette.content!.OnTap(centre, 0));
        Assert.True(t.Palette.OnTap(centre, 0));
        t.Step(10);
        Assert.Empty(TablesInRoom(t));
    }

    /// <summary>
    /// The limit shows between -1.2, which pulls, and -1.1, which does not. Some upward drift is
    /// allowed along with a leftward drag, while moves to the right or straight down never pull.
    /// </summary>
    [Theory]
    [InlineData(-1.2f, 0f, true)]
    [InlineData(-3f, 0.5f, true)]
    [InlineData(-1.1f, 0f, false)]
    [InlineData(2f, 0f, false)]
    [InlineData(0f, -1.5f, false)]
    public void OnlyADragOfAtLeast12LeftwardsPullsAnObjectOutAndTheListStaysStillOnRelease(float dx, float dy, bool pulled)
    {
        using var t = new TutorialRoom();
        t.EnterBuildMode();
        t.Open("LivingRoom");
        var card = t.FirstCard();
        t.Step(30);
        var grid = t.Palette.content!;
        float listY = grid.Transform.LocalPosition.Y;
        var at = Flat(card.MainCollider.Bounds.Center);
        var to = at + new Vector2(dx, dy);

        Assert.Same(t.Palette, grid.OnPointerDown(at, 0));
        // The drag goes in two halves, and each call returns whoever holds the finger afterwards.
        // For -1.2 the first half is only -0.6, so the palette keeps it and the second move pulls
        // the table. For -3 the first half is already -1.5, so the table comes out at once and the
        // second move is not sent to the grid.
        var taken = grid.OnPointerDrag(Vector2.Lerp(at, to, 0.5f), 0);
        taken = ReferenceEquals(taken, t.Palette) ? grid.OnPointerDrag(to, 0) : taken;

        if (pulled)
        {
            // The new object has the finger now.
            var table = Assert.IsType<IOTutorialTableWrapper>(taken);
            Assert.Equal([table], TablesInRoom(t));
            Assert.Same(table, t.Root.SelectedIObject);
            Assert.Equal(0, table.draggingPointerId);
            return;
        }
        Assert.Same(t.Palette, taken);
        grid.OnPointerUp(to, 0);
        // Gives any leftover scrolling time to show before the list's height is compared with the
        // one taken at the start.
        t.Step(30);
        Assert.Empty(TablesInRoom(t));
        Assert.Equal(listY, grid.Transform.LocalPosition.Y, 4);
    }

    /// <summary>
    /// The same pull and drop is played under two different current steps. Only the palette drag
    /// step may be marked performed and have the table stored on the runner; under the chair
    /// category step the drop changes neither, and the table stays movable.
    /// </summary>
    [Theory]
    [InlineData(true)]
    [InlineData(false)]
    public void APulledOutTableReportsItsFirstDropOnlyToAPaletteDragStepRunningThen(bool dragStep)
    {
        using var t = new TutorialRoom();
        t.EnterBuildMode();
        t.Open("LivingRoom");
        var card = t.FirstCard();
        TutorialAction current = dragStep ? new DragEntityTutorialAction("TableEntityDrag", new Vector3(-5f, -2f, 10f)) : new ChairCategoryTapAction("ChairCategoryOpen");
        t.Runner.CurrentTutorialAction = current;
        var at = Flat(card.MainCollider.Bounds.Center);
        var grid = t.Palette.content!;
        grid.OnPointerDown(at, 0);
        var table = Assert.IsType<IOTutorialTableWrapper>(grid.OnPointerDrag(at + new Vector2(-2f, 0f), 0));
        // From here the events go to the table itself, since the grid handed the finger over when
        // the drag passed its limit.
        table.OnPointerDrag(at + new Vector2(-6f, -1f), 0);
        t.Step(5);
        table.OnPointerUp(at + new Vector2(-6f, -1f), 0);
        t.Step(5);

        Assert.Equal(dragStep, current.IsPerformed);
        Assert.Same(dragStep ? table : null, t.Runner.table);
        // Done, it is locked where it lies.
        Assert.Equal(!dragStep, table.MainCollider.Enabled);
        Assert.True(table.IsAlive);
    }

    // ---- the objects' reports ----

    private static T Make<T>(TutorialRoom t, string guid, Vector3 at) where T : IObject
    {
        // Builds an object straight from its template and so bypasses the palette; a test that
        // needs one marked as pulled out must set that itself. The guid has to belong to a
        // template of type T or the cast throws. The object is placed before it is bound to the
        // room.
        var template = InteractiveSystem.LoadTemplateObject(guid)!;
        var made = (T)Obj.Instantiate(template, t.Root.Transform);
        made.Transform.Position = at;
        made.SetISystem(t.Root);
        return made;
    }

    /// <summary>
    /// The palette mark is set once and the table released twice. The first release reports the
    /// pull and then the move, the second only a move, so the mark must count for a single drop.
    /// </summary>
    [Fact]
    public void ATableTellsItsFirstDropOutOfThePaletteBeforeItsMoveAndLaterOnlyItsMoves()
    {
        using var t = new TutorialRoom();
        var table = Make<IOTutorialTableWrapper>(t, "97176ac39f5a4e7d8529950f3e01adfb", new Vector3(-4f, -9f, 0f));
        var heard = new List<string>();
        table.tutorialTablePointerUpCallback += _ => heard.Add("pulled out");
        table.EntityDraggedInBuildMode += _ => heard.Add("moved");

        table.IsGeneratedFromPalette = true;
        table.OnReleased();
        table.OnReleased();

        Assert.Equal(["pulled out", "moved", "moved"], heard);
    }

    [Theory]
    [InlineData(true)]
    [InlineData(false)]
    public void AChairTellsTheCanTakingItBeforeItsDropAndEveryOtherDropAlone(bool intoTheCan)
    {
        using var t = new TutorialRoom();
        t.EnterBuildMode();
        var can = t.Root.creator.Trash!;
        var chair = Make<IOTutorialChairWrapper>(t, "ec07ae20eb8141b4bd935a07c037ef82", new Vector3(-3f, -9f, 0f));
        var heard = new List<string>();
        chair.chairHandledByTrashCallback += () => heard.Add("in the can");
        chair.tutorialChairPointerUpCallback += _ => heard.Add("let go");

        var grip = Flat(chair.MainCollider.Bounds.Center);
        // Where the can's mouth is once it has slid in.
        var shown = t.Root.Camera!.Transform.TransformPoint(can.Transform.LocalPosition with { X = can.showXPos });
        var end = intoTheCan ? Flat(shown + can.offsetPos) : new Vector2(2f, -9f);
        // Outside the tutorial the can slides in once something has been held half a second.
        t.Carry(grip, end, rest: 60);

        Assert.Equal(intoTheCan ? ["in the can", "let go"] : ["let go"], heard);
    }

    /// <summary>
    /// The first guid reports only over the wall and the second only over the floor. A mismatched
    /// background, or none at all, must give an empty result.
    /// </summary>
    [Theory]
    [InlineData("6e9ccf3166564977b2801f0f3d393d28", "Wall1", "wall")]
    [InlineData("6e9ccf3166564977b2801f0f3d393d28", "Floor1", "")]
    [InlineData("69ca73c517234b0888eb3b7206640a87", "Floor1", "floor")]
    [InlineData("69ca73c517234b0888eb3b7206640a87", "Wall1", "")]
    [InlineData("69ca73c517234b0888eb3b7206640a87", null, "")]
    public void APaperTellsOnlyADropOverABackgroundOfItsOwnKind(string paperGuid, string? background, string expected)
    {
        using var t = new TutorialRoom();
        var paper = Make<IOTutorialBgPaper>(t, paperGuid, new Vector3(-4f, -5f, 0f));
        var heard = new List<string>();
        paper.OnHandledByWallCallback += _ => heard.Add("wall");
        paper.OnHandledByFloorCallback += _ => heard.Add("floor");
        // Sets the background under the paper by hand in place of a drag. Single throws if the
        // name is missing or occurs twice, so a changed room shows up here.
        paper.currentBg = background == null ? null : t.Root.creator.skinnedBgs.Single(b => b!.Name == background);

        paper.OnReleased();

        // Joining the entries also catches a paper that reports twice or to both kinds, since that
        // would give a longer text than expected.
        Assert.Equal(expected, string.Join(",", heard));
    }

    // ---- a tap step ----

    private static string LiveControls(TutorialCreatorPalette p) => string.Join(",", new (string, PebbleTown.Platform.UI.Button?)[]
    {
        ("build", TutorialCreatorPalette.ButtonOf(p.mainToggleButton)), ("play", TutorialCreatorPalette.ButtonOf(p.playModeToggleButton)),
        ("living room", p.livingRoomCategoryButton), ("papers", p.bgCategoryButton), ("fold", p.buildModeCategoryButton),
    }.Where(c => c.Item2!.Interactable).Select(c => c.Item1));

    /// <summary>
    /// Runs the same sequence for a step on the build button and for one on the fold control: press
    /// too early, wait for the highlight, press again, end the step.
    /// </summary>
    [Theory]
    [InlineData(false, "build")]
    [InlineData(true, "fold")]
    public void ATapStepSwitchesOnOnlyItsControlOnceTheHighlightHasPoppedAndAPressBeforeThenDoesNotCount(bool fold, string control)
    {
        using var t = new TutorialRoom();
        if (fold) t.EnterBuildMode();
        TutorialAction step = fold ? new BuildModeTapAction("BuildModeToggle", true) : new CreatorPaletteTapAction("CreatorPaletteTap", true);
        // These call the palette directly and not through a button, so a switched off button does
        // not block them. The early press therefore reaches the palette, and it is the step that
        // has to ignore it.
        Action press = fold ? t.Palette.FlipCreatorPaletteState : t.Palette.TogglePaletteButton;
        var target = fold ? t.Palette.buildModeBtnTransform : t.Palette.creatorBtnTransform;
        // With no step running every listed control is off, so whatever is live later was switched
        // on by the step.
        Assert.Equal("", LiveControls(t.Palette));

        TutorialSystem.SetNextEvent(step);
        press();
        t.Step(1);
        Assert.False(step.IsPerformed, "a press while the highlight popped counted");
        Assert.False(t.Runner.handTransform!.GameObject.ActiveSelf);
        Assert.Equal("", LiveControls(t.Palette));

        t.Step(60);
        Assert.Equal(control, LiveControls(t.Palette));
        Assert.True(t.Runner.handTransform.GameObject.ActiveSelf);
        // The hand is made a child of the control it points at, so it follows that control.
        Assert.Same(target, t.Runner.handTransform.Parent);
        press();
        Assert.True(step.IsPerformed);

        // Ending the step has to undo all it set up: the control goes off again, the hand hides
        // and the mask returns to zero, ready for the next step.
        TutorialSystem.SetNextEvent(null);
        Assert.Equal("", LiveControls(t.Palette));
        Assert.False(t.Runner.handTransform.GameObject.ActiveSelf);
        Assert.Equal(Vector3.Zero, t.Runner.highLightMaskTransform!.LocalScale);
    }
}

