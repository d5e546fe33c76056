/*
 * Tests how stackable objects and food take, refuse, save and release one another, and also how
 * food cooks, how the build palette makes way for a carried object and how a dumped object
 * vanishes. Tests of a single rule build a bare Location and fill it through the Stack, Food and
 * Palette helpers; those that need real content open a ShippedRoom. A drop is either offered
 * straight to a target with OnHandleInteractor, whose result says whether it was taken, or let go
 * with OnReleased, so that the object finds its target itself. A finished stack is read from both
 * ends: stackedChild on the lower object, IsStacked and the transform parent on the upper one.
 * Movement takes frames, so checks of a resting place come after a Step.
 */
using System.Numerics;
using PebbleTown.Core;
using PebbleTown.Decoration;
using PebbleTown.Entities;
using PebbleTown.Objects.Everyday;
using PebbleTown.Objects.Toys;
using PebbleTown.Platform.Core;
using PebbleTown.Platform.Graphics;
using PebbleTown.Platform.Input;
using PebbleTown.Platform.Rendering;

namespace PebbleTown.Tests.Game.Entities;

public sealed class StackAndEatTests
{
    /// <summary>
    /// The collider sizes expected in this class count 100 pixels to a world unit: a picture of 180
    /// by 40 stands for a box of 1.8 by 0.4.
    /// </summary>
    private static Sprite Picture(int w, int h) => new(new CpuTexture(w, h), new PixelRect(0, 0, w, h), new Vector2(0.5f, 0.5f));

    /// <summary>
    /// The stack line is measured up from the object's position to where the next one's bottom
    /// rests. With a line of 1, a book positioned at height -3 carries the next book's bottom at
    /// -2.
    /// </summary>
    private static IOStack Stack(Location room, string name, Vector2 at, StackCategory category = StackCategory.Book, float z = 0f) =>
        room.Add<IOStack>(name, at, z, setup: s =>
        {
            s.stackCategory = category;
            s.stackLine = 1f;
        });

    /// <summary>
    /// The whole look is 100 pixels square and the cut look 180 by 40, so a collider's size tells
    /// which of the two a food shows. With cutLook false the cutting sprite stays null, and such
    /// food is refused as a layer on other food.
    /// </summary>
    private static IOEatable Food(Location room, string name, Vector2 at, bool cutLook = true, ID.MergeID merge = ID.MergeID.DEFAULT) =>
        room.Add<IOEatable>(name, at, setup: f =>
        {
            f.stackLine = 0.5f;
            f.mergerID = merge;
            f.cuttingSprite = cutLook ? Picture(180, 40) : null;
            var r = f.GameObject.AddComponent<SpriteRenderer>();
            r.Sprite = Picture(100, 100);
        });

    /// <summary>Three books stacked one by one on the base; each request climbs to the top.</summary>
    private static IOStack[] TowerOfThree(Location room)
    {
        var tower = new[] { Stack(room, "B0", new(0, -4.5f)), Stack(room, "B1", new(2, -4.5f)), Stack(room, "B2", new(4, -4.5f)) };
        room.Step(1);
        // Both drops name the base as their target. The second finds B1 already there and has to
        // end on B1, not beside it.
        Assert.True(tower[1].OnHandleInteractor(tower[0]));
        Assert.True(tower[2].OnHandleInteractor(tower[0]));
        room.Step(40);
        return tower;
    }

    [Fact]
    public void ATowerOfThreeHandsADropUpToItsTopWhichTakesItAtItsStackLineJustInFront()
    {
        using var room = new Location();
        var tower = TowerOfThree(room);
        Assert.Same(tower[1], tower[0].stackedChild);
        Assert.Same(tower[2], tower[1].stackedChild);
        Assert.Same(tower[1].Transform, tower[2].Transform.Parent);

        var dropped = Stack(room, "B3", new(-4, -4.5f));
        room.Step(1);
        Assert.True(dropped.OnHandleInteractor(tower[0]));

        Assert.Same(tower[2].Transform, dropped.Transform.Parent);
        Assert.Same(dropped, tower[2].stackedChild);
        Assert.True(dropped.IsStacked);
        // IsStacked tells that an object lies on another, not that it carries one, so the base of
        // a full tower still answers false.
        Assert.False(tower[0].IsStacked);
        // The offset is local to the level below, so it adds up: the third book above the base
        // stands 0.15 in front of it. A smaller Z is nearer to the viewer.
        Assert.Equal(-0.05f, dropped.Transform.LocalPosition.Z, 4);
        // Parent, record and depth are right as soon as the drop is taken; height and sideways
        // place are only checked after these frames.
        room.Step(40);
        Assert.Equal(tower[2].Transform.Position.Y + tower[2].stackLine, dropped.Bottom, 3);
        Assert.Equal(0f, dropped.Transform.LocalPosition.X, 3);
        Assert.Equal(Vector3.One, dropped.Transform.LocalScale);
    }

    [Theory]
    [InlineData(0)]
    [InlineData(1)]
    [InlineData(2)]
    public void ATyreIsRefusedByEveryLevelOfATowerOfBooks(int level)
    {
        using var room = new Location();
        var tower = TowerOfThree(room);
        var tyre = Stack(room, "Tyre", new(-4, -4.5f), StackCategory.Tyre);
        room.Step(1);

        Assert.False(tyre.OnHandleInteractor(tower[level]));
        // Whatever level was asked, an accepted drop would have ended at the top, so the top is
        // where a wrongly taken tyre would show. The refusal also has to leave the tyre's parent
        // as it was.
        Assert.Null(tower[2].stackedChild);
        Assert.Same(room.Root.Transform, tyre.Transform.Parent);
        Assert.False(tyre.IsStacked);
    }

    [Fact]
    public void ABaseThatIsHeldOrHitFromBelowTakesNothing()
    {
        using var room = new Location();
        var held = Stack(room, "Held", new(0, -1f));
        var hand = room.Add<Receiver>("Hand", new(0, -1f), setup: r => r.kind = ID.CHARACTER_HAND);
        var low = Stack(room, "Low", new(3, -4.5f));
        var high = Stack(room, "High", new(3, -1f));
        var book = Stack(room, "Book", new(-4, -1f));
        room.Step(1);
        // From here on the base is a child of a receiver of the character hand kind, which is the
        // reason it has to refuse the book.
        held.SetParent(hand, null);

        Assert.False(book.OnHandleInteractor(held));
        // Low is at -4.5 and High at -1 with the same x, so this drop would reach its base from
        // 3.5 below.
        Assert.False(low.OnHandleInteractor(high));
        Assert.Null(held.stackedChild);
        Assert.Null(high.stackedChild);
    }

    [Fact]
    public void OnlyTheStackedChildLeavingReleasesItsRecord()
    {
        using var room = new Location();
        var tower = TowerOfThree(room);
        var sticker = room.Toy("Sticker", new(0, -4.5f));
        room.Step(1);
        sticker.SetParent(tower[1], null);
        // The tilt gives the last part of the test something to undo: B2 has to be upright again
        // once it has left the tower.
        tower[2].Transform.LocalRotation = Quaternion.CreateFromAxisAngle(Vector3.UnitZ, 0.5f);

        // Another child leaving keeps the books above in the tower and in its save.
        sticker.SetParent(null, null);
        Assert.Same(tower[2], tower[1].stackedChild);
        Assert.True(tower[2].IsStacked);
        // The save nests one record per level. The first key leads from B0 to B1 and the second
        // from B1 to B2, so an object at that depth proves that both links were written.
        Assert.True(tower[0].ToJSON(null)![IOStack.StackedChildKey][IOStack.StackedChildKey].IsObject, "B2 still sits on B1 but is not in the save");

        // Now the stacked book itself leaves. That cuts the link between B1 and B2 alone; B1 has
        // to stay recorded on B0.
        tower[2].SetParent(null, null);
        Assert.Null(tower[1].stackedChild);
        Assert.False(tower[2].IsStacked);
        Assert.Equal(Quaternion.Identity, tower[2].Transform.LocalRotation);
        Assert.Same(tower[1], tower[0].stackedChild);
    }

    [Fact]
    public void APlayroomTowerIsSavedAsAChainAndRebuiltWithADroppedBookOnTop()
    {
        using var room = new ShippedRoom("Playroom");
        // A tower's base is the one member that carries a book or tyre without lying on one; loose
        // pieces and upper levels fail one half of this test.
        var bases = room.All<IOStack>().Where(s => !s.IsStacked && s.IsChildStackPresent).ToArray();
        var books = bases.Single(b => b.stackCategory == StackCategory.Book);
        var loose = room.All<IOStack>().Where(s => s.stackCategory == StackCategory.Book && !s.IsStacked && !s.IsChildStackPresent).OrderBy(s => s.Transform.Position.X).Last();
        // Lying on the floor in front, it is lower than the tower's base: it must come from above.
        Assert.False(loose.OnHandleInteractor(books));
        var p = loose.Transform.Position;
        loose.Transform.Position = new Vector3(p.X, books.Top + 1f, p.Z);
        Assert.True(loose.OnHandleInteractor(books));
        room.Step(40);

        var saved = room.SaveAndReopen();
        // The towers stand on the table, so they are saved with the table's children.
        var record = saved["SceneItems"]["TableTop"]["children"].Children.Single(i => i["guid"].Value == books.TemplateGuid && !i["stacked child"].IsAbsent);
        int depth = 0;
        // This counts links and not books: the base with three books above it gives 3, which is
        // the two already stacked when the room opened plus the dropped one.
        for (var n = record; !n["stacked child"].IsAbsent; n = n["stacked child"]) depth++;
        Assert.Equal(3, depth);

        // Reopening loads the scene anew, so books and loose no longer stand for objects in the
        // room. The tower has to be looked up again by its shape.
        var rebuilt = room.All<IOStack>().Where(s => !s.IsStacked && s.stackCategory == StackCategory.Book && s.IsChildStackPresent).Single();
        var level = rebuilt;
        for (int i = 1; i <= 3; i++)
        {
            var child = level.stackedChild!;
            Assert.True(child != null, string.Join("; ", room.All<IOStack>().Select(s => $"{s.Name} {s.Transform.Position} under {s.Transform.Parent?.GameObject.Name} stacked={s.IsStacked} child={s.stackedChild?.Name}")));
            Assert.True(child.IsStacked);
            Assert.Same(level.Transform, child.Transform.Parent);
            Assert.Equal(-0.05f, child.Transform.LocalPosition.Z, 3);
            Assert.Equal(level.Transform.Position.Y + level.stackLine, child.Bottom, 2);
            level = child;
        }
        Assert.Null(level.stackedChild);
        // One loose book is left over. If the dropped book came back on the floor as well as in
        // the tower, there would be two.
        Assert.Single(room.All<IOStack>(), s => s.stackCategory == StackCategory.Book && !s.IsStacked && s != rebuilt);
        Assert.Empty(room.Log.Problems);
    }

    [Theory]
    [InlineData(false)]
    [InlineData(true)]
    public void FoodLetGoOverFoodLyingOnAKitchenSurfaceStacksOnItInsteadOfLandingOnTheSurface(bool onTable)
    {
        using var room = new ShippedRoom("Kitchen");
        var foods = room.All<IOEatable>();
        var cucumber = foods.Single(f => f.Name.StartsWith("Cucumber", StringComparison.Ordinal));
        var tomato = foods.Single(f => f.Name.StartsWith("Tomato", StringComparison.Ordinal));
        if (onTable)
        {
            var table = room.All<IETableTop>().First();
            var t = table.Transform.Position;
            cucumber.Transform.Position = new Vector3(t.X, table.Top + 0.5f, cucumber.Transform.Position.Z);
            // The call goes the other way round here: the surface is asked to take the food, where
            // the stacking tests ask the dropped object about its target.
            Assert.True(table.OnHandleInteractee(cucumber));
            room.Step(40);
        }

        // Held just below the cucumber's top, overlapping it and the surface it lies on.
        var c = cucumber.Transform.Position;
        tomato.Transform.Position = new Vector3(c.X, c.Y, tomato.Transform.Position.Z);
        // The shift is worked out after the tomato has moved to the cucumber's spot, because
        // Bottom moves with it. With the cucumber's top at -6 and the tomato's bottom at -6.8 it
        // is 0.7, which leaves the bottom at -6.1, an overlap of 0.1.
        tomato.Transform.Position += new Vector3(0, cucumber.Top - tomato.Bottom - 0.1f, 0);
        tomato.OnReleased();
        room.Step(40);

        // The log names the object that took the drop, which tells the cucumber from the surface
        // beneath it.
        Assert.True(room.Log.Contains($"{tomato.Name} handled By {cucumber.Name}"), "the drop was not taken by the cucumber");
        Assert.Same(cucumber, tomato.Transform.Parent?.GetComponent<IOStack>());
        Assert.True(tomato.IsStacked);
    }

    [Fact]
    public void ThePlayroomOpensWithItsTowersAndLampAndNoContentProblems()
    {
        using var room = new ShippedRoom("Playroom");
        Assert.Empty(room.Log.Problems);
        var towers = room.All<IOStack>().Where(s => !s.IsStacked && s.IsChildStackPresent).Select(s => s.stackCategory).OrderBy(c => c).ToArray();
        // False sorts before true, so the book tower comes last whatever the order of the enum's
        // values. The comparison also fails if there is a second tower of either kind.
        Assert.Equal([StackCategory.Tyre, StackCategory.Book], towers.OrderBy(c => c == StackCategory.Book).ToArray());
        var lamp = room.One<IOLightTap>("Lamp");
        Assert.Equal(0, lamp.currentState);
        Assert.True(lamp.isStatic);
    }

    /// <summary>A merger whose table pairs BUN and PATTY and that writes what it merged.</summary>
    private sealed class NotingMerger : MergerSystem
    {
        public readonly List<string> Merged = new();

        /// <summary>
        /// Null means that the table has no such pair, and the drop then goes on to stacking. For a
        /// pair the override only notes the names and returns the lying food; it makes and destroys
        /// nothing, so both foods can still be inspected afterwards.
        /// </summary>
        public override IEntity? OnMergerSystem(IObject interactee, IEntity interactor)
        {
            if (!CanMerge(interactee, interactor)) return null;
            Merged.Add($"{interactee.Name}+{interactor.Name}");
            return interactor;
        }
    }

    [Theory]
    [InlineData(ID.MergeID.BUN, ID.MergeID.PATTY, true)]
    [InlineData(ID.MergeID.BUN, ID.MergeID.BREAD, false)]
    public void FoodThatCanMergeIsMergedInsteadOfStacked(ID.MergeID dropped, ID.MergeID lying, bool merges)
    {
        using var room = new Location();
        var merger = new GameObject("mergerSystem").AddComponent<NotingMerger>();
        merger.Transform.SetParent(room.Root.Transform, worldPositionStays: false);
        var table = new MergerScriptable();
        table.mergerItems.Add(new MergeItems { A = ID.MergeID.BUN, B = ID.MergeID.PATTY, path = "prefabs/burger.json" });
        room.Root.mergerScriptable = table;
        room.Root.mergerSystem = merger;
        merger.Init(room.Root);
        // Above the floor band, so the food below is the first thing the drop meets.
        var below = Food(room, "Below", new(0, 0f), merge: lying);
        var top = Food(room, "Top", new(0, 0.3f), merge: dropped);
        room.Step(1);

        // Confirms the set-up first: if the drop did not meet the lower food at all, the checks
        // below would fail for a reason that has nothing to do with merging.
        Assert.Equal("Below", top.GetCastedInteractors().First().Name);
        top.OnReleased();

        Assert.Equal(merges ? ["Top+Below"] : [], merger.Merged);
        Assert.Equal(merges ? null : top, below.stackedChild);
        Assert.Equal(!merges, top.IsStacked);
        // Stacked food shows its cut look, and its boxes take that picture's size.
        var cut = new Vector2(1.8f, 0.4f);
        // After stacking, both foods wear the cut look, so both main boxes change from 1 by 1 to
        // 1.8 by 0.4. A merge has to leave them alone.
        Assert.Equal(merges ? new Vector2(1, 1) : cut, top.MainCollider.Size);
        Assert.Equal(merges ? new Vector2(1, 1) : cut, below.MainCollider.Size);
        if (!merges) Assert.Equal(cut, ((PebbleTown.Platform.Physics.BoxCollider2D)top.TouchCollider).Size);
    }

    [Fact]
    public void FoodWithoutACutLookIsNeverStackedOnFood()
    {
        using var room = new Location();
        var below = Food(room, "Below", new(0, -4.5f));
        var plain = Food(room, "Plain", new(0, -4.2f), cutLook: false);
        room.Step(1);

        Assert.False(plain.OnHandleInteractor(below));
        Assert.Null(below.stackedChild);
        // A refused drop must not leave a trace on the food below either: its box would be 1.8 by
        // 0.4 had it switched to its cut look.
        Assert.Equal(new Vector2(1, 1), below.MainCollider.Size);
    }

    /// <summary>
    /// At sixty frames a second 1.4 seconds are 84 frames, so the changes fall around frames 84,
    /// 168 and 252, and the rows sample shortly before and after each. The grey runs from 1 down to
    /// 0.45: Cooking is halfway at 0.725, and Cooked halfway between that and Burned at 0.5875.
    /// </summary>
    [Theory]
    [InlineData(80, EatableState.Raw, 1f)]
    [InlineData(90, EatableState.Cooking, 0.725f)]
    [InlineData(165, EatableState.Cooking, 0.725f)]
    [InlineData(175, EatableState.Cooked, 0.5875f)]
    [InlineData(250, EatableState.Cooked, 0.5875f)]
    [InlineData(260, EatableState.Burned, 0.45f)]
    [InlineData(600, EatableState.Burned, 0.45f)]
    public void PreparingRawFoodStepsThroughTheCookStatesEveryOnePointFourSeconds(int frames, int state, float grey)
    {
        using var room = new Location();
        var food = Food(room, "Sausage", new(0, -4.5f), cutLook: false);
        room.Step(1);
        food.StartPreparing();
        room.Step(frames);

        Assert.Equal(state, food.eatableState);
        Assert.Equal(new PebbleTown.Platform.Mathematics.Color(grey, grey, grey, 1f), food.eatableRenderer!.Color);
        // isCooked becomes true with Burned, the last state, and is still false in the state
        // called Cooked. Preparing runs on until that same moment.
        Assert.Equal(state == EatableState.Burned, food.isCooked);
        Assert.Equal(state != EatableState.Burned, food.IsPreparing);
    }

    [Fact]
    public void PreparingBurntFoodEndsAtOnce()
    {
        using var room = new Location();
        var food = Food(room, "Toast", new(0, -4.5f));
        room.Step(1);
        food.UpdateEatableState(EatableState.Burned);
        food.StartPreparing();
        // Two frames are far short of a cook step, so preparing must have ended without waiting
        // one out.
        room.Step(2);
        Assert.False(food.IsPreparing);
        Assert.Equal(EatableState.Burned, food.eatableState);
    }

    // The design's lists, by number: a simple object's names the basket twice and holds sixteen kinds;
    // a stack adds stacks, food its eight eaters, dishes, machines and other food.
    private static readonly int[] SimpleKinds = [1, 2, 9, 3, 501, 15, 16, 6, 60, 71, 7, 22, 96, 518, 12, 38];
    /// <summary>
    /// None of these numbers, nor 33, may also be in SimpleKinds, or the set built in the test
    /// would come out smaller than the expected count.
    /// </summary>
    private static readonly int[] FoodOnlyKinds = [502, 20, 54, 17, 70, 516, 61, 93];

    [Theory]
    [InlineData("simple", ID.SIMPLE, 16)]
    [InlineData("stack", ID.STACK, 17)]
    [InlineData("food", ID.EATABLE, 25)]
    public void TheReleaseFiltersHoldTheirKindsOnce(string kind, int id, int count)
    {
        using var room = new Location();
        IOSimple thing = kind switch
        {
            "simple" => room.Add<IOSimple>("Simple", new(0, -4.5f)),
            "stack" => Stack(room, "Stack", new(2, -4.5f)),
            _ => Food(room, "Food", new(4, -4.5f)),
        };
        room.Step(1);

        var expected = new HashSet<int>(SimpleKinds);
        if (kind != "simple") expected.Add(33);
        if (kind == "food") expected.UnionWith(FoodOnlyKinds);
        Assert.Equal(id, thing.id);
        // The counts build on each other: 16 simple kinds, 17 with stacks, 25 with the eight for
        // food. Together with the membership check below, an equal count leaves no room for an
        // extra or doubled kind.
        Assert.Equal(count, thing.onReleaseFilter.Count);
        Assert.All(expected, k => Assert.True(thing.onReleaseFilter.IsMatch(k), $"{kind} cannot be let go onto kind {k}"));
    }

    /// <summary>A build palette under the camera whose left edge is at x 6, open (as after the mode button) or closed.</summary>
    private static SceneCreatorPalette Palette(Location room, bool open)
    {
        // A width of 3 around x 7.5 puts the left edge at 6, the number that the carried distances
        // in the tests are chosen around.
        var palette = room.Add<SceneCreatorPalette>("BuildPalette", new Vector2(7.5f, 0), -5f, new Vector2(3, 10), room.Camera.Transform, bind: false);
        palette.SetISystem(room.Root);
        room.Root.creator.palette = palette;
        // The remembered state and the shown one are set to the same value, so a closed palette
        // has no open state to return to after a drop.
        palette.PreviousToggleState = open ? State.Visible : State.Hidden;
        palette.TogglePalette(palette.PreviousToggleState);
        return palette;
    }

    // Every simple object, food too, hides the open build palette once it is carried past the
    // palette's edge, and the drop brings it back; a closed palette stays closed.
    [Theory]
    [InlineData("simple", true, 5f, State.Visible)]
    [InlineData("simple", true, 6.5f, State.Hidden)]
    [InlineData("food", true, 6.5f, State.Hidden)]
    [InlineData("simple", false, 6.5f, State.Hidden)]
    public void CarriedOverTheOpenBuildPaletteASimpleObjectHidesItAndTheDropBringsItBack(string kind, bool open, float toX, State whileHeld)
    {
        // The closed row differs in mode too: it runs in play mode, the open ones in build mode.
        using var room = new Location(record: open ? """{"createMode": true}""" : """{"playMode": true}""");
        var palette = Palette(room, open);
        IOSimple toy = kind == "food" ? Food(room, "Apple", new(-3, -2.5f), cutLook: false) : room.Add<IOSimple>("Duck", new(-3, -2.5f));
        room.Step(2);
        var grip = new Vector2(-3, -2.5f);

        room.Fingers.Press(0, grip);
        room.Step(1);
        Assert.True(toy.IsSelected);
        // The finger goes from x -3 to toX in twenty frames. A toX of 5 stops 1 short of the
        // palette's edge at 6, while 6.5 ends half a unit past it.
        for (int i = 1; i <= 20; i++)
        {
            room.Fingers.DragTo(0, Vector2.Lerp(grip, new Vector2(toX, grip.Y), i / 20f));
            room.Step(1);
        }
        room.Step(30);
        Assert.True(toy.IsSelected);
        Assert.Equal(whileHeld, palette.IsShowing);

        room.Fingers.Release(0);
        room.Step(3);
        Assert.False(toy.IsSelected);
        Assert.Equal(open ? State.Visible : State.Hidden, palette.IsShowing);
    }

    // The first grab in build mode, of anything standing right of the room's middle but clear of the
    // palette, leaves the open palette where it is: the edge is known before the pick-up moves it.
    [Theory]
    [InlineData("simple")]
    [InlineData("paper")]
    [InlineData("wrapper")]
    [InlineData("animal")]
    [InlineData("car")]
    public void TheFirstGrabInBuildModeOfAThingClearOfThePaletteLeavesItOpen(string kind)
    {
        using var room = new Location(record: """{"createMode": true}""");
        var palette = Palette(room, open: true);
        // At x 2 the thing is right of the middle yet 4 short of the palette's edge. Even the
        // widest of them, 2 across, reaches only to x 3.
        var at = new Vector2(2, -2.5f);
        IObject thing = kind switch
        {
            "simple" => room.Add<IOSimple>("Duck", at),
            "paper" => room.Add<IOCustomBgPaper>("Paper", at, setup: p => p.paperRenderer = p.GameObject.AddComponent<SpriteRenderer>()),
            "wrapper" => room.Add<IOWrapper>("Stool", at, 0f, new Vector2(2, 2)),
            "animal" => room.Add<AnimalObject>("Goat", at, 0f, new Vector2(2, 1.5f)),
            _ => room.Add<IOToyCar>("Car", at, 0f, new Vector2(2, 1)),
        };
        room.Step(2);

        room.Fingers.Press(0, at);
        room.Step(1);
        Assert.True(thing.IsSelected);
        // The thing keeps its own copy of the edge, which has to be filled in by the time the grab
        // is handled. Left at 0, it would make a thing at x 2 count as past the edge and hide the
        // palette.
        Assert.Equal(palette.Left, thing.CreatorPaletteLeft);
        Assert.Equal(State.Visible, palette.IsShowing);
        room.Fingers.Release(0);
        room.Step(3);
        Assert.Equal(State.Visible, palette.IsShowing);
    }

    [Fact]
    public void InThePebbleLoftsBuildModeAToyCarriedOverThePaletteHidesItsStripUntilItIsLetGo()
    {
        using var room = new ShippedRoom("PebbleLoft");
        var palette = room.Root.creator.Palette!;
        // The button has to do two things at once, as the checks after the wait show: switch the
        // room to build mode and open the palette.
        palette.TogglePaletteButton();
        room.Step(40);
        Assert.True(room.Root.IsCreateMode());
        Assert.Equal(State.Visible, palette.IsShowing);

        var toy = room.All<IOSimple>().Where(t => !t.isStatic).OrderBy(t => t.Transform.Position.X).First();
        var grip = new Vector2(toy.Transform.Position.X, toy.Bottom + 0.2f);
        room.Send(PointerPhase.Press, grip);
        room.Step(2);
        Assert.True(toy.IsSelected);
        // The target is taken from the palette's edge only after the palette has opened, and lies
        // half a unit inside it.
        var over = new Vector2(palette.Left + 0.5f, grip.Y);
        var finger = room.Carry(grip, over, steps: 40);
        room.Step(20);
        Assert.True(toy.IsSelected);
        // The toy itself has to be past the edge, not just the finger, since it is the toy's place
        // that should hide the strip.
        Assert.True(toy.Transform.Position.X > toy.CreatorPaletteLeft);
        Assert.Equal(State.Hidden, palette.IsShowing);

        room.Send(PointerPhase.Release, finger);
        room.Step(5);
        Assert.False(toy.IsSelected);
        Assert.Equal(State.Visible, palette.IsShowing);
        Assert.Empty(room.Log.Problems);
    }

    [Fact]
    public void StackingFoodPuffsBelowTheFoodThatTakesItAndThePuffClearsAway()
    {
        // Through the loader only the start-up bundles and those the loader asks for are open, so
        // the puff has to be found among them.
        using var room = new ShippedRoom("Kitchen", throughLoader: true);
        var foods = room.All<IOEatable>();
        var cucumber = foods.Single(f => f.Name.StartsWith("Cucumber", StringComparison.Ordinal));
        var tomato = foods.Single(f => f.Name.StartsWith("Tomato", StringComparison.Ordinal));
        var c = cucumber.Transform.Position;
        tomato.Transform.Position = new Vector3(c.X, c.Y, tomato.Transform.Position.Z);
        tomato.Transform.Position += new Vector3(0, cucumber.Top - tomato.Bottom - 0.1f, 0);

        tomato.OnReleased();
        // Two frames are enough for the stacking and the puff to begin, and few enough that the
        // puff is still there to be examined.
        room.Step(2);

        Assert.True(tomato.IsStacked);
        var puff = Assert.Single(cucumber.GetComponentsInChildren<ParticleSystem>(includeInactive: false));
        Assert.Same(cucumber.Transform, puff.Transform.Parent);
        Assert.Equal(new Vector2(c.X, c.Y), new Vector2(puff.Transform.Position.X, puff.Transform.Position.Y));
        Assert.True(puff.ParticleCount > 0, "the puff shows nothing");
        // A busy particle system directly under the room's root would mean that the puff was made
        // in the wrong place or made twice.
        Assert.DoesNotContain(Enumerable.Range(0, room.Root.Transform.ChildCount), i => room.Root.Transform.GetChild(i).GetComponent<ParticleSystem>() is { ParticleCount: > 0 });

        room.Step(90);
        // Inactive objects are searched too, so a puff that was merely switched off and left
        // behind on the cucumber fails here.
        Assert.Empty(cucumber.GetComponentsInChildren<ParticleSystem>(includeInactive: true));
        Assert.Empty(room.Log.Problems);
    }

    [Fact]
    public void ADumpFliesIntoTheTargetShrinkingAndIsDestroyedButGarmentsRefuse()
    {
        using var room = new Location();
        var simple = room.Add<IOSimple>("Cup", new(0, -4.5f));
        var garment = room.Add<IOSimple>("Hat", new(2, -4.5f));
        room.Step(1);
        // The hat is the same type as the cup; its id alone marks it as a garment and makes OnDump
        // refuse it.
        garment.id = ID.HEAD_WEAR;
        Assert.False(garment.OnDump(new Vector3(5, -4, 0)));

        Assert.True(simple.OnDump(new Vector3(5, -4, 0)));
        room.Step(10);
        // Ten frames in, the cup is caught on its way: smaller than at the start but still above a
        // quarter of its size. After twenty more it has to be gone.
        Assert.True(simple.Transform.LocalScale.X < 1f && simple.Transform.LocalScale.X > 0.25f);
        room.Step(20);
        Assert.False(Obj.IsAlive(simple.GameObject));
        Assert.True(Obj.IsAlive(garment.GameObject));
    }
}
