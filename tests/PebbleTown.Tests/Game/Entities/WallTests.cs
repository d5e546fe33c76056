/*
 * Checks where an object comes to rest once it is let go near walls, partitions, tables and areas
 * that push it out. A typical test adds the receiving entity, makes the object with Thing, steps
 * the room so both have started, calls OnReleased and steps again until the fall or push is over;
 * only then are edges and depth compared. A few call OnHandleInteractee directly, whose answer
 * tells whether the entity takes the object. The last test covers which tops a table saves and
 * reads.
 */
using System.Numerics;
using PebbleTown.Entities;
using PebbleTown.Platform.Core;
using PebbleTown.Platform.Diagnostics;

namespace PebbleTown.Tests.Game.Entities;

/// <summary>
/// Objects let go in front of walls and over push-out areas. The test room's wall stands from y -3
/// (its foot, on the floor band) to 5 at depth 20, its foot 5 nearer (z 15).
/// </summary>
public class WallTests
{
    /// <summary>
    /// Centre y 1 and height 8 put the foot at 1 - 8 / 2 = -3. An object landing there gets z 20 -
    /// 5 = 15, the wall's own z less its depth.
    /// </summary>
    private static T AddWall<T>(Location room) where T : IEWall, new() =>
        room.Add<T>("Wall", new Vector2(0, 1), 20f, new Vector2(17, 8), setup: w =>
        {
            w.width = 17;
            w.height = 8;
            w.depth = 5;
        });

    /// <summary>
    /// The toy is 1 by 1, so its edges lie 0.5 from its position unless a test shifts the collider
    /// or scales it. The caller's setup runs last and can override the release kinds.
    /// </summary>
    private static Toy Thing(Location room, Vector2 at, Action<Toy>? setup = null) =>
        room.Toy("Thing", at, 0f, new Vector2(1, 1), t =>
        {
            t.releaseKinds = [ID.WALL, ID.GROUNDSURFACE, ID.GROUND, ID.OBSTRUCTAREA];
            setup?.Invoke(t);
        });

    /// <summary>
    /// The thing is let go at (3, 2.5), straight above the holder at y -1. Only the plain surface
    /// catches it and becomes its parent; a shelf or table top in the same spot is passed by, and
    /// the thing comes down at the wall's foot as if nothing were there.
    /// </summary>
    [Theory]
    [InlineData("surface")]
    [InlineData("shelf")]
    [InlineData("table top")]
    [InlineData("nothing")]
    public void AnObjectLetGoInFrontOfTheWallLandsOnAPlainSurfaceBelowElseAtTheWallsFoot(string below)
    {
        using var room = new Location();
        var wall = AddWall<IEWall>(room);
        IEntity? holder = below switch
        {
            "surface" => room.Add<IEGroundSurface>("Sofa", new Vector2(3, -1), 0f, new Vector2(3, 0.4f)),
            "shelf" => room.Add<IEShelf>("Shelf", new Vector2(3, -1), 0f, new Vector2(3, 0.4f), setup: s =>
            {
                s.width = 3;
                s.height = 0.4f;
                s.depth = 1;
            }),
            "table top" => room.Add<IETableTop>("Top", new Vector2(3, -1), 0f, new Vector2(3, 0.4f), setup: s =>
            {
                s.width = 3;
                s.height = 0.4f;
                s.depth = 1;
            }),
            _ => null,
        };
        var thing = Thing(room, new Vector2(3, 2.5f));
        room.Step(2);

        thing.OnReleased();
        room.Step(90);

        Assert.Equal(3f, thing.Transform.Position.X, 3);
        if (below == "surface")
        {
            Assert.Same(holder!.Transform, thing.Transform.Parent);
            Assert.Equal(holder.Top, thing.Bottom, 3);
        }
        else
        {
            // With no holder this compares the parent with null, so it then asks that the landed
            // thing has some parent.
            Assert.NotSame(holder?.Transform, thing.Transform.Parent);
            Assert.Equal(wall.Bottom, thing.Bottom, 3);
            Assert.Equal(wall.Transform.Position.Z - wall.depth, thing.Transform.Position.Z, 3);
        }
    }

    [Fact]
    public void AWallMountStaysWhereItWasLetGoOnTheWallButFallsToTheFootOfAWallOnlyWall()
    {
        using var room = new Location();
        var wall = AddWall<IEWall>(room);
        var picture = Thing(room, new Vector2(-4, 2.5f), t => t.isWallMount = true);
        room.Step(2);
        picture.OnReleased();
        room.Step(60);
        // Height and x are unchanged; the mount hangs a quarter of the wall's depth in front of
        // it, at z 20 - 1.25 = 18.75.
        Assert.Equal(new Vector3(-4, 2.5f, 20f - 5f / 4f), picture.Transform.Position);

        using var plain = new Location();
        var only = AddWall<IEWallOnly>(plain);
        var other = Thing(plain, new Vector2(-4, 2.5f), t => t.isWallMount = true);
        plain.Step(2);
        other.OnReleased();
        plain.Step(90);
        Assert.Equal(only.Bottom, other.Bottom, 3);
        Assert.Equal(15f, other.Transform.Position.Z, 3);
    }

    [Fact]
    public void AnObjectBelowTheWallsFootIsLeftToTheFloor()
    {
        using var room = new Location();
        var wall = AddWall<IEWall>(room);
        // Centred at y -4.2, its top is at -3.7, wholly below the wall's foot at -3, so the wall
        // must decline it.
        var thing = Thing(room, new Vector2(0, -4.2f));
        room.Step(2);
        Assert.False(wall.OnHandleInteractee(thing));
    }

    // The area spans x -2..2 and y -1..2; objects start at (0.3, 0.6), nearer the right and the top.
    public static TheoryData<string, char, float, float, float> PushCases()
    {
        var data = new TheoryData<string, char, float, float, float>();
        // Measured from the object's position, the right side is 1.7 away against 2.3 for the
        // left, and the top 1.4 against 1.6 for the bottom, so the top wins when all are open. The
        // exit stays the same for each collider offset: with (0.3, -0.4) at scale 1 the collider's
        // centre, y 0.2, is nearer the bottom, yet the top is still expected.
        var sides = new (string allowed, char exit)[] { ("L", 'L'), ("R", 'R'), ("T", 'T'), ("B", 'B'), ("LR", 'R'), ("TB", 'T'), ("LRTB", 'T') };
        foreach (var (allowed, exit) in sides)
        {
            foreach (var pivot in new[] { new Vector2(0, 0), new Vector2(0.3f, -0.4f), new Vector2(-0.3f, 0.4f) })
            {
                foreach (var scale in new[] { 1f, 1.5f })
                {
                    data.Add(allowed, exit, pivot.X, pivot.Y, scale);
                }
            }
        }
        return data;
    }

    [Theory]
    [MemberData(nameof(PushCases))]
    public void APushOutLeavesTheObjectClearOfTheAreaThroughTheChosenSideWithOnePush(string allowed, char exit, float pivotX, float pivotY, float scale)
    {
        using var room = new Location();
        var area = room.Add<IEObstructArea>("Fireplace", new Vector2(0, 0.5f), 5f, new Vector2(4, 3), setup: a =>
        {
            a.handleEverything = true;
            a.handleLeft = allowed.Contains('L');
            a.handleRight = allowed.Contains('R');
            a.handleTop = allowed.Contains('T');
            a.handleBottom = allowed.Contains('B');
        });
        var thing = Thing(room, new Vector2(0.3f, 0.6f), t => t.GetComponent<PebbleTown.Platform.Physics.BoxCollider2D>()!.Offset = new Vector2(pivotX, pivotY));
        thing.Transform.LocalScale = new Vector3(scale, scale, 1);
        room.Step(2);
        // Without an overlap at the start, the later check that the object is clear would prove
        // nothing.
        Assert.True(thing.IsOverlapAABB(area));

        using var log = Log.Capture();
        thing.OnReleased();
        room.Step(200);

        Assert.False(thing.IsMoving);
        Assert.False(thing.IsOverlapAABB(area));
        const float m = IEObstructArea.Margin;
        switch (exit)
        {
            case 'L': Assert.Equal(area.Left - m, thing.Right, 3); break;
            case 'R': Assert.Equal(area.Right + m, thing.Left, 3); break;
            case 'T': Assert.Equal(area.Top + m, thing.Bottom, 3); break;
            default: Assert.Equal(area.Bottom - m, thing.Top, 3); break;
        }
        // One entry means one push was enough. The word "pushed" belongs to the warning given when
        // a chain of pushes is cut short, so it must be absent here.
        Assert.Single(log.Entries, e => e.Message.Contains("handled By Fireplace"));
        Assert.DoesNotContain(log.Entries, e => e.Message.Contains("pushed"));
    }

    // A figure from the character palette is set down closer to the area than a toy is.
    [Theory]
    [InlineData(false, 0.5f)]
    [InlineData(true, 0.25f)]
    public void AFigureIsPushedOutByAQuarterUnitAndAnythingElseByHalf(bool figure, float gap)
    {
        using var room = new Location();
        var area = room.Add<IEObstructArea>("Fireplace", new Vector2(0, 0.5f), 5f, new Vector2(4, 3), setup: a =>
        {
            a.handleEverything = true;
            // From x 1.2 the right side is only 0.8 away, so the object leaves there. The area's
            // right edge is at 2, which puts the object's left edge at 2.5 for a toy and 2.25 for
            // a figure.
            a.handleLeft = false;
        });
        IObject thing = figure
            ? room.Add<PebbleTown.Tests.Game.Characters.TestFigure>("Figure", new Vector2(1.2f, 0.6f), 0f, new Vector2(1, 1))
            : Thing(room, new Vector2(1.2f, 0.6f));
        // Thing sets this kind for toys in releaseKinds; the figure is not made by that helper, so
        // the kind is added here.
        if (figure) thing.onReleaseFilter.AddInteractors(ID.OBSTRUCTAREA);
        room.Step(2);

        thing.OnReleased();
        room.Step(200);

        Assert.Equal(area.Right + gap, thing.Left, 3);
    }

    [Fact]
    public void TwoAreasThatPushIntoEachOtherGiveUpAfterAFewPushes()
    {
        using var room = new Location();
        // West spans x -2 to 2 and East 2 to 7, so they share an edge. West is closed on the left
        // and sends the thing right, into East; East is closed on the right and sends it back,
        // which would go on without a limit.
        room.Add<IEObstructArea>("West", new Vector2(0, 1.5f), 5f, new Vector2(4, 3), setup: a =>
        {
            a.handleEverything = true;
            a.handleLeft = false;
        });
        room.Add<IEObstructArea>("East", new Vector2(4.5f, 1.5f), 5f, new Vector2(5, 3), setup: a =>
        {
            a.handleEverything = true;
            a.handleRight = false;
        });
        var thing = Thing(room, new Vector2(0.3f, 1.6f));
        room.Step(2);

        using var log = Log.Capture();
        thing.OnReleased();
        room.Step(600);

        Assert.False(thing.IsMoving);
        int pushes = log.Entries.Count(e => e.Message.Contains("handled By West") || e.Message.Contains("handled By East"));
        // At least two pushes show that a chain really formed; the upper bound shows that the
        // guard ended it.
        Assert.InRange(pushes, 2, RedropGuard.MaxChainedRedrops);
        Assert.Contains(log.Entries, e => e.Level == LogLevel.Warning && e.Message.Contains("pushed"));
    }

    [Theory]
    [InlineData(-1)]
    [InlineData(1)]
    public void AnObjectLetGoHalfBeyondTheRoomsSideInFrontOfTheWallComesDownInView(int side)
    {
        using var room = new Location();
        room.Add<IEWall>("Wall", new Vector2(0, 1), 20f, setup: w => (w.width, w.height, w.depth) = (Location.RoomWidth, 8, 20));
        float edge = side * Location.RoomWidth / 2;
        var thing = Thing(room, new Vector2(edge, 1f));
        room.Step(2);

        thing.OnReleased();
        room.Step(120);

        Assert.False(thing.IsMoving);
        // The thing starts centred on the room's edge, half outside. It must be moved inward by
        // half its width, 0.5, with side giving the direction.
        Assert.Equal(edge - side * 0.5f, thing.Transform.Position.X, 3);
        Assert.Equal(-3f, thing.Bottom, 3);
    }

    [Fact]
    public void AnAreaThatPushesBelowTheSceneAndTheFloorThatBringsItBackGiveUpAfterAFewPushes()
    {
        using var room = new Location();
        // Reaching below the scene bottom (y -5): its only way out is down, where the floor brings things back up.
        room.Add<IEObstructArea>("Fireplace", new Vector2(0, -4.5f), -1f, new Vector2(4, 2), setup: a =>
        {
            a.handleEverything = true;
            (a.handleLeft, a.handleRight, a.handleTop, a.handleBottom) = (false, false, false, true);
        });
        var thing = Thing(room, new Vector2(0, -4.4f));
        room.Step(2);
        int before = thing.releases;

        using var log = Log.Capture();
        thing.OnReleased();
        room.Step(900);

        Assert.False(thing.IsMoving);
        // The extra 1 taken off is the test's own OnReleased call, so what remains are the
        // releases caused by the area and the floor in turn.
        Assert.InRange(thing.releases - before - 1, 1, RedropGuard.MaxChainedRedrops);
        Assert.True(thing.Bottom >= room.Ground!.SceneBottom - 0.01f, $"bottom {thing.Bottom}");
        Assert.Contains(log.Entries, e => e.Level == LogLevel.Warning && e.Message.Contains("pushed"));
    }

    /// <summary>
    /// The foot climbs 1.2 over 1.8, or 2/3 per unit, starting from the wall's bottom at y -3. The
    /// height is taken under the object's left edge, plus 0.05: at x -7.6 that edge is -8.1, giving
    /// -3 + 0.8 * 2/3 + 0.05 = -2.4167. At x -8.5 the edge would pass -8.9, so the object is moved
    /// to -8.4 and rests at -2.95.
    /// </summary>
    [Theory]
    [InlineData(-8.5f, -8.4f, -2.95f)]
    [InlineData(-7.6f, -7.6f, -2.4167f)]
    public void ASideWallSlidesAnObjectOntoItsSlopedFootAndKeepsItInsideTheRoom(float x, float endX, float endBottom)
    {
        using var room = new Location();
        // The foot rises 1.2 from the screen's edge (x -8.9) to the back corner (x -7.1).
        room.Add<SideWall>("LeftWall", new Vector2(-8, 1), 19f, new Vector2(1.8f, 8), setup: w =>
        {
            w.wallDirection = WallDirection.RIGHTFACING;
            w.point1 = new Vector2(-8.9f, 0);
            w.point2 = new Vector2(-7.1f, 1.2f);
            w.isExtremeLeftWall = true;
        });
        var thing = Thing(room, new Vector2(x, 2));
        room.Step(2);

        thing.OnReleased();
        room.Step(60);

        Assert.Equal(endX, thing.Transform.Position.X, 3);
        Assert.Equal(endBottom, thing.Bottom, 3);
        Assert.Equal(room.Ground!.GetZOrder(endBottom - 0.05f), thing.Transform.Position.Z, 3);
    }

    /// <summary>
    /// The partition spans x -0.5 to 0.5. An object on its right half goes to 0.5 + 0.5 + 0.05 =
    /// 1.05 at an unchanged height, and one on the left half to the mirrored spot. A neighbour at
    /// 1.8 begins at x 1.3 and would overlap it there, so the object keeps its x and drops to the
    /// foot at -3.
    /// </summary>
    [Theory]
    [InlineData(0.2f, float.NaN, 1.05f, 1.5f)]
    [InlineData(-0.2f, float.NaN, -1.05f, 1.5f)]
    [InlineData(0.2f, 1.8f, 0.2f, -3f)]
    public void APartitionPutsAnObjectBesideItOrAtItsFootWhenTheNeighbourIsInTheWay(float x, float neighbourX, float endX, float endBottom)
    {
        using var room = new Location();
        var partition = room.Add<IEWallPartition>("Partition", new Vector2(0, 1), 19f, new Vector2(1, 8), setup: p => p.wallDirection = WallDirection.FRONTFACING);
        // NaN stands for no neighbour and is not equal even to itself, so a plain comparison would
        // not find it.
        if (!float.IsNaN(neighbourX))
        {
            partition.rightPartition = room.Add<IEWallPartition>("Next", new Vector2(neighbourX, 1), 19f, new Vector2(1, 8));
        }
        var thing = Thing(room, new Vector2(x, 2));
        room.Step(2);

        thing.OnReleased();
        room.Step(90);

        Assert.Equal(endX, thing.Transform.Position.X, 3);
        Assert.Equal(endBottom, thing.Bottom, 3);
    }

    /// <summary>
    /// The table reaches from y -3 to -1: a centre at -1.5 lies before it and is caught, one at
    /// -0.7 is above it and is not.
    /// </summary>
    [Theory]
    [InlineData(-1.5f, true)]
    [InlineData(-0.7f, false)]
    public void ATablesFrontDropsWhatIsLetGoBeforeItsLegsToItsFoot(float y, bool caught)
    {
        using var room = new Location();
        var table = room.Add<IETable>("Table", new Vector2(3, -2), 2f, new Vector2(3, 2), setup: t =>
        {
            t.width = 3;
            t.height = 2;
            t.depth = 1;
            t.tableHalf = 1;
        });
        var thing = Thing(room, new Vector2(3, y));
        room.Step(2);

        // This call is also what starts the drop, as the thing is never released here. It lands at
        // z 2 - 1 = 1, the table's z less its depth.
        Assert.Equal(caught, table.OnHandleInteractee(thing));
        room.Step(60);
        if (caught)
        {
            Assert.Equal(table.Bottom, thing.Bottom, 3);
            Assert.Equal(1f, thing.Transform.Position.Z, 3);
        }
    }

    // While decorating: furniture let go before the legs drops to the table's foot only when it is
    // made to stand on tables; any other goes on to the floor band and stays where it was let go.
    [Theory]
    [InlineData(true, -3f)]
    [InlineData(false, -2.8f)]
    public void FurnitureLetGoBeforeATablesLegsGoesToItsFootOnlyWhenMadeForTables(bool forTables, float bottom)
    {
        using var room = new Location(record: """{"createMode": true}""");
        room.Add<IETable>("Table", new Vector2(3, -2), 2f, new Vector2(3, 2), setup: t =>
        {
            t.width = 3;
            t.height = 2;
            t.depth = 1;
            t.tableHalf = 1;
        });
        // The stool's bottom starts at -2.3 - 0.5 = -2.8, so the second case expects no change in
        // height, while the first drops it to the table's foot at -3.
        var stool = room.Add<IOWrapper>("Stool", new Vector2(3, -2.3f), 0f, new Vector2(1, 1), setup: w => w.handleByTable = forTables);
        room.Step(2);

        stool.OnReleased();
        room.Step(60);

        Assert.Equal(bottom, stool.Bottom, 3);
        Assert.False(stool.IsMoving);
    }

    [Fact]
    public void ATouchWallIsNeverPickedUpAndWhatFallsBeforeItLandsAtItsFoot()
    {
        using var room = new Location();
        var wall = room.Add<IOObstructTouchWall>("TouchWall", new Vector2(-3, 1), 18f, new Vector2(5, 5), setup: w => w.depth = 2);
        var thing = Thing(room, new Vector2(-3, 2));
        room.Step(2);

        // The point is inside the wall, which spans x -5.5 to -0.5, but clear of the thing, whose
        // left edge is at -3.5. The press therefore tests the wall alone.
        room.Fingers.Press(0, new Vector2(-4.5f, 0));
        room.Step(30);
        Assert.False(wall.IsSelected);
        Assert.Equal(new Vector3(-3, 1, 18), wall.Transform.Position);
        room.Fingers.Release(0);

        Assert.True(wall.OnHandleInteractee(thing));
        room.Step(90);
        Assert.Equal(wall.Bottom, thing.Bottom, 3);
        Assert.Equal(16f, thing.Transform.Position.Z, 3);
    }

    /// <summary>A table top that keeps the entry its table hands it.</summary>
    private sealed class ReadingTop : IETableTop
    {
        public string? read;

        /// <summary>
        /// Stays null until an entry is handed over, which is how a skipped top is recognised; the
        /// mark tells which entry arrived.
        /// </summary>
        public override void FromJSON(PebbleTown.Platform.Json.JSONNode node) => read = node["name"].Value + ":" + node["mark"].Value;
    }

    /// <summary>
    /// Nests Table, TopA, Desk, InnerTable and InnerTop, one inside the other, with TopB beside
    /// TopA. InnerTop is thus below the outer table without being one of its own tops, and a walk
    /// down the tree meets it between the two.
    /// </summary>
    private static IETable TableWithFurnitureOnItsFirstTop(Location room)
    {
        var table = room.Add<IETable>("Table", new(0, -2f), size: new Vector2(4, 2));
        room.Add<ReadingTop>("TopA", new(-1, 1f), parent: table.Transform, size: new Vector2(2, 0.5f));
        room.Add<ReadingTop>("TopB", new(1, 1f), parent: table.Transform, size: new Vector2(2, 0.5f));
        room.Step(1);
        var topA = table.GetComponentsInChildren<IETableTop>(includeInactive: false).First(t => t.Name == "TopA");
        var desk = room.Add<IOWrapper>("Desk", new(0, 0.5f), parent: topA.Transform, setup: x => { x.templateGuid = "desk"; x.handleByTable = true; });
        var innerTable = room.Add<IETable>("InnerTable", new(0, 0), parent: desk.Transform);
        room.Add<ReadingTop>("InnerTop", new(0, 0.5f), parent: innerTable.Transform);
        room.Step(1);
        return table;
    }

    [Fact]
    public void ATableSavesOneEntryPerOwnTopAndReadsOlderFilesWithTheTopsOfFurnitureOnIt()
    {
        using var room = new Location();
        var table = TableWithFurnitureOnItsFirstTop(room);
        var saved = table.ToJSON(null)!;
        Assert.Equal(["TopA", "TopB"], saved["children"].Children.Select(c => c["name"].Value));

        // Older files also listed the desk's top between the table's own.
        table.FromJSON(PebbleTown.Platform.Json.JSON.Parse("""{"name":"Table","children":[{"name":"TopA","mark":"a"},{"name":"InnerTop","mark":"inner"},{"name":"TopB","mark":"b"}]}"""));
        // Matching entries to own tops by position alone would give TopB the mark "inner". Names
        // must be unique here, as ToDictionary throws on a repeated key.
        var read = table.GetComponentsInChildren<ReadingTop>(includeInactive: false).ToDictionary(t => t.Name, t => t.read);
        Assert.Equal("TopA:a", read["TopA"]);
        Assert.Equal("TopB:b", read["TopB"]);
        Assert.Null(read["InnerTop"]);
    }
}
