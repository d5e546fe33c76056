/*
 * Covers what surfaces do with an object handed to them, and how two objects become one. Surface
 * tests call OnHandleInteractee directly, without a finger, and then step the room so that the
 * resulting move can finish before positions are compared. Combination and merge tests build their
 * room through helpers that put the system under the root during construction, step once and then
 * fill in the rules. The caller disposes the room it gets back.
 */
using System.Numerics;
using PebbleTown.Core;
using PebbleTown.Entities;
using PebbleTown.Platform.Core;
using PebbleTown.Platform.Physics;

namespace PebbleTown.Tests.Game.Entities;

/// <summary>Floor depth, limits and the re-drop; shelves; combination rules; merging.</summary>
public class GroundsAndRulesTests
{
    // The kit's floor band runs from y -5 (z -10) to -3 (z 0); the room's sides are at +-8.89 and the scene bottom at -5.
    private const float InsideEdge = Location.RoomWidth / 2 - 0.5f;

    /// <summary>
    /// Depth runs linearly over the band, 2 high and 10 deep: z = -10 + (bottom + 5) * 5. A bottom
    /// of -4 gives -5. At -3.5 it would be -2.5, and the floor mount adds 10 to reach 7.5.
    /// </summary>
    [Theory]
    [InlineData(-5f, false, -10f)]
    [InlineData(-4f, false, -5f)]
    [InlineData(-3.5f, true, 7.5f)]
    public void TheFloorBandGivesDepthFromTheBottomEdgeAndAFloorMountLiesTenDeeper(float bottom, bool floorMount, float z)
    {
        using var room = new Location();
        room.Step();
        // The toy is 1 tall and placed by its centre, hence the half added to the wanted bottom;
        // the same sum is used in the tests below.
        var toy = room.Toy("toy", new Vector2(0, bottom + 0.5f), setup: t => t.isFloorMount = floorMount);
        room.Ground!.OnHandleInteractee(toy);
        Assert.Equal(new Vector3(0, bottom + 0.5f, z), toy.Transform.Position);
    }

    /// <summary>
    /// The first row is beyond the left side and too low, so both coordinates are corrected. The
    /// second is only beyond the right side and keeps its height. The third is only too low and
    /// keeps its x.
    /// </summary>
    [Theory]
    [InlineData(-10f, -6f, -1, -4.5f)]
    [InlineData(10f, -1f, 1, -0.5f)]
    [InlineData(0f, -7f, 0, -4.5f)]
    public void AnObjectBeyondASideOrBelowTheSceneIsBroughtBackAndBelowIsDroppedAgainOnce(float x, float bottom, int side, float backY)
    {
        using var room = new Location();
        room.Step();
        var toy = room.Toy("toy", new Vector2(x, bottom + 0.5f));
        // Taken before the drop, so that only releases caused by the correction are counted.
        int before = toy.releases;
        room.Ground!.OnHandleInteractee(toy);
        room.Step(40);
        Assert.Equal(side == 0 ? x : side * InsideEdge, toy.Transform.Position.X, 3);
        Assert.Equal(backY, toy.Transform.Position.Y, 3);
        // Being brought back from a side alone causes no new release. Only an object from below
        // the scene is dropped again, and exactly once, so the correction must not repeat itself.
        int expectedRedrops = bottom < -5f ? 1 : 0;
        Assert.Equal(expectedRedrops, toy.releases - before);
    }

    [Theory]
    // free scrolling, the height of the toy's bottom, where its centre ends
    [InlineData(false, -8f, -4.5f)]
    [InlineData(true, -8f, -7.5f)]
    [InlineData(true, -13f, -11.5f)]
    public void AFreelyScrollingRoomsSceneBottomIsTheLowestTheCameraCanShow(bool freeScrolling, float bottom, float endY)
    {
        using var room = new Location();
        room.Step();
        // Set after the room has already stepped, so SceneBottom has to follow the present
        // settings and not values kept from the start.
        room.Root.isFreeScrolling = freeScrolling;
        // The camera (size 5) may go down to y -7: the room shows down to y -12.
        room.Root.ScrollingListner!.sceneBottom = -7f;
        var toy = room.Toy("toy", new Vector2(0, bottom + 0.5f));
        room.Ground!.OnHandleInteractee(toy);
        room.Step(40);
        // Without free scrolling the camera limit is ignored and the bottom stays -5, lifting the
        // toy to -4.5. With it, a bottom of -8 lies above -12 and stays, while -13 is raised to
        // -12, putting the centre at -11.5.
        Assert.Equal(freeScrolling ? -12f : -5f, room.Ground.SceneBottom, 3);
        Assert.Equal(endY, toy.Transform.Position.Y, 3);
    }

    [Fact]
    public void ATargetAtHeightZeroIsNotMistakenForNoMove()
    {
        using var room = new Location();
        room.Step();
        // Beyond the right side with its centre at y 0 exactly: the old sentinel would have dropped the move.
        var toy = room.Toy("toy", new Vector2(9.5f, 0f));
        room.Ground!.OnHandleInteractee(toy);
        room.Step(40);
        // Only x changes, from 9.5 to 8.39, half the room's width less half the toy's. The height
        // of 0 is a real target and must survive.
        Assert.Equal(InsideEdge, toy.Transform.Position.X, 3);
        Assert.Equal(0f, toy.Transform.Position.Y, 3);
    }

    /// <summary>
    /// The shelf is 4 wide and centred on 0, so its ends are at +-2. At x 1.8 the 1 wide toy
    /// reaches 2.3 and is pulled in to 1.5; at 1.2 it reaches 1.7 and keeps its place; at 2.5 it is
    /// refused. Chairs and toy cars are refused even in the middle.
    /// </summary>
    [Theory]
    [InlineData(ID.CHAIR, 0f, 1f, false, false)]
    [InlineData(ID.TOYCAR, 0f, 1f, false, false)]
    [InlineData(ID.SIMPLE, 2.5f, 1f, false, false)]
    [InlineData(ID.SIMPLE, 1.8f, 1f, true, true)]
    [InlineData(ID.SIMPLE, 1.2f, 1f, false, true)]
    public void AShelfRefusesSeatsCarsAndObjectsBeyondItsEndsAndPullsInWhatSticksOutALittle(int kind, float x, float y, bool pulledIn, bool taken)
    {
        using var room = new Location();
        room.Step();
        var shelf = room.Add<IEShelf>("shelf", new Vector2(0, 0), setup: s =>
        {
            s.width = 4f;
            s.height = 2f;
            s.depth = 2f;
            s.baseLine = 0.5f;
            s.keepInsideColliderArea = true;
        });
        var toy = room.Toy("toy", new Vector2(x, y), setup: t => t.onReleaseFilter.AddInteractors(ID.GROUND));
        toy.id = kind;
        Assert.Equal(taken, shelf.OnHandleInteractee(toy));
        // A refused object has no landing place to check, so those rows end here.
        if (!taken) return;
        room.Step(60);
        Assert.Equal(shelf.Transform, toy.Transform.Parent);
        // Pulled in, its right edge is flush with the shelf's end: 2 - 0.5 = 1.5.
        Assert.Equal(pulledIn ? 1.5f : x, toy.Transform.Position.X, 3);
        // Above the board line: it lands on the line at the shelf's depth.
        Assert.Equal(0.5f, toy.Bottom, 3);
        Assert.Equal(0f, toy.Transform.Position.Z, 3);
    }

    /// <summary>A till counter 4 wide at (0, -2) (top -1.5); a figure stands on it at 0.8 of its size.</summary>
    private static IECounterStandingSurface Counter(Location room, bool multiple) =>
        room.Add<IECounterStandingSurface>("Counter", new Vector2(0, -2), 0f, new Vector2(4, 1), setup: c =>
        {
            c.handleMultiple = multiple;
            c.scaleFactor = 0.8f;
            c.localZ = -0.2f;
        });

    /// <summary>
    /// The figure is 0.6 wide and 1 tall and starts with its bottom at -1.7, a little below the
    /// counter's top, so it has to be lifted onto it.
    /// </summary>
    private static Toy Shopper(Location room, string name, float x) =>
        room.Toy(name, new Vector2(x, -1.2f), size: new Vector2(0.6f, 1f), setup: t => t.releaseKinds = [ID.COUNTER_SURFACE]);

    [Fact]
    public void ASingleCounterTakesOneFigureAtItsSpotAndItsScaleAndTheNextOnlyOnceTheFirstHasGone()
    {
        using var room = new Location();
        var counter = Counter(room, multiple: false);
        var first = Shopper(room, "First", 1.2f);
        var second = Shopper(room, "Second", -1f);
        room.Step(2);

        Assert.True(counter.OnHandleInteractee(first));
        // The size changes at once, before any step, while the move to the spot is given 30 steps.
        Assert.Equal(new Vector3(0.8f, 0.8f, 1f), first.Transform.LocalScale);
        room.Step(30);
        Assert.Same(counter.Transform, first.Transform.Parent);
        // The figure was let go at x 1.2, but a counter for one puts it at its own fixed spot.
        Assert.Equal(counter.xPos, first.Transform.LocalPosition.X, 3);
        Assert.Equal(counter.Top, first.Bottom, 3);
        // The depth settles close to the counter's localZ of -0.2; a range is used where an exact
        // value is not required.
        Assert.InRange(first.Transform.LocalPosition.Z, -0.21f, -0.1f);

        // A refusal must also leave the second figure's parent unchanged.
        Assert.False(counter.OnHandleInteractee(second));
        Assert.Same(room.Root.Transform, second.Transform.Parent);

        // Leaving the counter frees the spot and gives the figure its full size back, which is
        // checked after the steps.
        first.SetParent(null, null);
        room.Step(60);
        Assert.Equal(Vector3.One, first.Transform.LocalScale);
        Assert.True(counter.OnHandleInteractee(second));
    }

    // On a counter for several, each figure keeps its own x; one let go over an end is pulled in
    // until it stands wholly on the counter (a figure at 0.8 is 0.48 wide).
    [Theory]
    [InlineData(0.5f, 0.5f)]
    [InlineData(-1.2f, -1.2f)]
    [InlineData(1.95f, 1.76f)]
    [InlineData(-2.3f, -1.76f)]
    public void ACounterForSeveralKeepsEachFiguresPlaceButNeverPastItsEnds(float x, float standsAt)
    {
        using var room = new Location();
        var counter = Counter(room, multiple: true);
        // Early is already standing there when the second figure arrives, which shows that an
        // occupied counter still accepts and does not push out the first.
        var early = Shopper(room, "Early", 0f);
        var shopper = Shopper(room, "Shopper", x);
        room.Step(2);
        Assert.True(counter.OnHandleInteractee(early));

        Assert.True(counter.OnHandleInteractee(shopper));
        room.Step(30);

        // With half a width of 0.24, the outermost centre is 2 - 0.24 = 1.76. Even a figure let go
        // at -2.3, past the end, is taken and brought to -1.76.
        Assert.Equal(standsAt, shopper.Transform.Position.X, 3);
        Assert.True(shopper.Left >= counter.Left - 1e-3f && shopper.Right <= counter.Right + 1e-3f, $"{shopper.Left}..{shopper.Right}");
        Assert.Same(counter.Transform, early.Transform.Parent);
    }

    /// <summary>
    /// Wrappers and toys with parts are refused by default and accepted when their own table flag
    /// is set. A shelf that handles wrappers accepts a plain wrapper as well, but this does not
    /// extend to toys with parts. An ordinary toy needs no flag.
    /// </summary>
    [Theory]
    [InlineData("table", "wrapper", false)]
    [InlineData("table", "wrapperForTables", true)]
    [InlineData("table", "withParts", false)]
    [InlineData("table", "withPartsForTables", true)]
    [InlineData("table", "plain", true)]
    [InlineData("shelf", "wrapper", false)]
    [InlineData("shelf", "wrapperForTables", true)]
    [InlineData("shelf", "withParts", false)]
    [InlineData("shelf", "withPartsForTables", true)]
    [InlineData("shelfForWrappers", "wrapper", true)]
    [InlineData("shelfForWrappers", "withParts", false)]
    [InlineData("surface", "wrapper", false)]
    [InlineData("surface", "wrapperForTables", true)]
    [InlineData("surface", "withParts", false)]
    [InlineData("surface", "withPartsForTables", true)]
    [InlineData("surface", "plain", true)]
    public void SurfacesTakeFurnitureOnlyWhenItIsMadeToStandOnOne(string holder, string piece, bool taken)
    {
        using var room = new Location();
        room.Step();
        // The default arm builds both shelf variants, which differ only in handleWrapper.
        IEGroundSurface surface = holder switch
        {
            "table" => room.Add<IETableTop>("top", new Vector2(0, 0), setup: t => (t.width, t.height, t.depth) = (4f, 2f, 2f)),
            "surface" => room.Add<IEGroundSurface>("surface", new Vector2(0, 0), size: new Vector2(4, 2)),
            _ => room.Add<IEShelf>("shelf", new Vector2(0, 0), setup: s =>
            {
                (s.width, s.height, s.depth, s.baseLine) = (4f, 2f, 2f, 0.5f);
                s.handleWrapper = holder == "shelfForWrappers";
            }),
        };
        var at = new Vector2(0, 1.5f);
        IObject obj = piece switch
        {
            "wrapper" or "wrapperForTables" => room.Add<IOWrapper>("rack", at, setup: w => w.handleByTable = piece == "wrapperForTables"),
            "withParts" or "withPartsForTables" => room.Add<IOSimpleAdvanced>("toyKitchen", at, setup: k => k.isHandleByTable = piece == "withPartsForTables"),
            _ => room.Toy("cup", at),
        };
        Assert.Equal(taken, surface.OnHandleInteractee(obj));
        room.Step(60);
        // The parent is compared as well as the answer, so a surface cannot refuse a piece and
        // still adopt it, or accept it and leave it behind.
        Assert.Equal(taken, obj.Transform.Parent == surface.Transform);
    }

    [Fact]
    public void ABandMeasuresDepthFromWhereItStandsNow()
    {
        using var room = new Location();
        room.Step();
        var top = room.Add<IETableTop>("top", new Vector2(0, 0), z: 2f, setup: t => (t.width, t.height, t.depth) = (4f, 2f, 2f));
        // A band ends at its own z at the top and lies its depth nearer at the bottom: with z 2
        // and depth 2 that is 0 to 2.
        Assert.Equal(0f, top.GetZOrder(top.Bottom), 3);
        Assert.Equal(2f, top.GetZOrder(top.Top), 3);

        // Carried nearer with the furniture it belongs to.
        top.Transform.Position = new Vector3(3f, 1f, -4f);
        // After the move to z -4 the same band spans -6 to -4, and one unit up, half its height,
        // gives -5. Depths kept from creation would still give 0 to 2.
        Assert.Equal(-6f, top.GetZOrder(top.Bottom), 3);
        Assert.Equal(-5f, top.GetZOrder(top.Bottom + 1f), 3);
        Assert.Equal(-4f, top.GetZOrder(top.Top), 3);
    }

    /// <summary>
    /// Builds a room with one rule, A and B make S. The optional second rule names the same pair
    /// the other way round but makes O, so both rules fit any drop of the two and the result shows
    /// which was used.
    /// </summary>
    private static (Location room, Toy a, Toy b, IComboSystem combo, GameObject result) ComboRoom(bool secondRule = false)
    {
        var room = new Location(build: root =>
        {
            var go = new GameObject("ComboSystem");
            go.Transform.SetParent(root, worldPositionStays: false);
            go.AddComponent<IComboSystem>();
        });
        room.Step();
        var a = room.Toy("apple", new Vector2(-1, -3.5f), setup: t => t.templateGuid = "A");
        var b = room.Toy("bread", new Vector2(2, -3.5f), setup: t => t.templateGuid = "B");
        // Results are templates, not objects standing in the room, so a toy with guid S or O found
        // under the root has been made by a combination.
        var result = GameObject.CreateTemplate("Sandwich");
        result.AddComponent<BoxCollider2D>();
        result.AddComponent<Toy>().templateGuid = "S";
        var other = GameObject.CreateTemplate("Other");
        other.AddComponent<BoxCollider2D>();
        other.AddComponent<Toy>().templateGuid = "O";
        var combo = room.Root.ComboSystem!;
        combo.combinations.Add(new IComboSetup { interactee = a, interactor = b, preparedObj = result.GetComponent<Toy>() });
        if (secondRule) combo.combinations.Add(new IComboSetup { interactee = b, interactor = a, preparedObj = other.GetComponent<Toy>() });
        return (room, a, b, combo, result);
    }

    [Theory]
    [InlineData(true)]
    [InlineData(false)]
    public void ACombinationFiresInEitherOrderTheFirstRuleWinsAndTheInputsEndInTheTrash(bool dropApple)
    {
        var (room, a, b, combo, _) = ComboRoom(secondRule: true);
        // The helper leaves the room open, so each test that uses it takes over disposing it.
        using var _ = room;
        var dropped = dropApple ? a : b;
        var receiving = dropApple ? b : a;
        // Read before combining, because the receiving object is moved to the trash afterwards.
        var at = receiving.Transform.Position;
        Assert.True(combo.HandleCombination(dropped, receiving));
        // Searches for both possible results; Single fails if none was made or if both rules
        // fired.
        var made = room.Root.GetComponentsInChildren<Toy>(includeInactive: false).Single(t => t.GameObject.ActiveInHierarchy && t.templateGuid is "S" or "O");
        Assert.Equal("S", made.templateGuid);
        Assert.Equal(at, made.Transform.Position);
        Assert.Same(room.Root, made.BoundSystem);
        // The order matters here: the dropped object enters the trash first, then the receiving
        // one.
        Assert.Equal([dropped, receiving], room.Root.Trash!.list.Cast<Toy>());
        Assert.All(new[] { a, b }, t =>
        {
            Assert.False(t.GameObject.ActiveSelf);
            Assert.Equal(room.Root.Trash.Transform, t.Transform.Parent);
        });
    }

    [Fact]
    public void AResultTakesTheReceivingObjectsPlaceInsideItsHolderAndUnrelatedPairsDoNotCombine()
    {
        var (room, a, b, combo, _) = ComboRoom();
        using var _ = room;
        var holder = room.Add<IETableTop>("table", new Vector2(3, 0), setup: t => { t.width = 4; t.height = 1; t.depth = 1; });
        b.SetParent(holder, null);
        // Read after the bread has joined the table and before it is trashed, as this is the local
        // place the result must inherit.
        var local = b.Transform.LocalPosition;
        var c = room.Toy("cup", new Vector2(0, -3.5f), setup: t => t.templateGuid = "C");
        // No rule names guid C, so the answer is false and the cup stays active.
        Assert.False(combo.HandleCombination(c, b));
        Assert.True(c.GameObject.ActiveSelf);

        Assert.True(combo.HandleCombination(a, b));
        var made = holder.GetComponentsInChildren<Toy>(includeInactive: false).Single(t => t.templateGuid == "S");
        Assert.Equal(holder.Transform, made.Transform.Parent);
        Assert.Equal(local, made.Transform.LocalPosition);
    }

    /// <summary>
    /// Like the combination helper, but the rules are a table of rows given by the test. The table
    /// is returned too, so a test can ask it for a row without merging anything.
    /// </summary>
    private static (Location room, MergerSystem merger, MergerScriptable table) MergeRoom(params MergeItems[] rows)
    {
        var room = new Location(build: root =>
        {
            var go = new GameObject("mergerSystem");
            go.Transform.SetParent(root, worldPositionStays: false);
            go.AddComponent<MergerSystem>();
        });
        room.Step();
        var table = new MergerScriptable { mergerItems = rows.ToList() };
        room.Root.mergerScriptable = table;
        return (room, room.Root.mergerSystem!, table);
    }

    /// <summary>
    /// DEFAULT with DEFAULT merges only because the table has a row for it. Two buns fail although
    /// BUN appears in a row, since both sides of the row must be matched.
    /// </summary>
    [Theory]
    [InlineData(ID.MergeID.BUN, ID.MergeID.PATTY, true)]
    [InlineData(ID.MergeID.PATTY, ID.MergeID.BUN, true)]
    [InlineData(ID.MergeID.DEFAULT, ID.MergeID.DEFAULT, true)]
    [InlineData(ID.MergeID.BUN, ID.MergeID.BUN, false)]
    [InlineData(ID.MergeID.APPLE, ID.MergeID.PATTY, false)]
    public void TheMergeTableMatchesAPairInEitherOrder(ID.MergeID dropped, ID.MergeID receiving, bool merges)
    {
        var (room, merger, _) = MergeRoom(
            new MergeItems { A = ID.MergeID.BUN, B = ID.MergeID.PATTY, path = "prefabs/burger.json" },
            new MergeItems { A = ID.MergeID.DEFAULT, B = ID.MergeID.DEFAULT, path = "prefabs/x.json" });
        using var _ = room;
        var a = room.Toy("a", new Vector2(0, -3.5f), setup: t => t.MergeId = dropped);
        var b = room.Toy("b", new Vector2(1, -3.5f), setup: t => t.MergeId = receiving);
        Assert.Equal(merges, merger.CanMerge(a, b));
    }

    [Fact]
    public void AMergeOfARowWithAMissingTemplateLeavesBothObjectsActive()
    {
        var (room, merger, _) = MergeRoom(new MergeItems { A = ID.MergeID.BUN, B = ID.MergeID.PATTY, path = "prefabs/nowhere.json" });
        using var _ = room;
        var a = room.Toy("a", new Vector2(0, -3.5f), setup: t => t.MergeId = ID.MergeID.BUN);
        var b = room.Toy("b", new Vector2(1, -3.5f), setup: t => t.MergeId = ID.MergeID.PATTY);
        // The row matches, so the null comes from the path that leads to no template. Both objects
        // must stay active, or the player would lose them and get nothing in return.
        Assert.Null(merger.OnMergerSystem(a, b));
        Assert.True(a.GameObject.ActiveSelf);
        Assert.True(b.GameObject.ActiveSelf);
    }

    [Fact]
    public void TheEarlierOfTwoMatchingRowsWins()
    {
        var (room, _, table) = MergeRoom(
            new MergeItems { A = ID.MergeID.BUN, B = ID.MergeID.PATTY, path = "first" },
            new MergeItems { A = ID.MergeID.PATTY, B = ID.MergeID.BUN, path = "second" });
        using var _ = room;
        // The question is put in exactly the second row's order, yet the first row wins by
        // matching in reverse: position in the table counts for more than the order within a row.
        Assert.Equal("first", table.FindRow(ID.MergeID.PATTY, ID.MergeID.BUN)!.path);
    }
}
