/*
 * Drives real drags in a small test room and checks who receives the object on release. A finger
 * presses, moves and holds so that a hover target can be found, and then lets go. Receivers, the
 * combination and merge systems, the gatherer and the ground write what they were asked into one
 * journal, so its text shows the order of the asking. Other tests query the lists of entities
 * under an object directly, and the last one checks an object that must not move at all.
 */
using System.Numerics;
using PebbleTown.Core;
using PebbleTown.Entities;
using PebbleTown.Platform.Core;
using PebbleTown.Platform.Diagnostics;

namespace PebbleTown.Tests.Game.Entities;

/// <summary>
/// Who takes a dropped object, in the order of the drop: the hover target; each entity under the
/// object (nearest-run order) for taking it, then a combination, an obstruction, a merge; finally
/// the main ground. Receivers are written as "Name:flags" (in: its kind is in the object's release
/// filter; takes, obstructs, combo, merge, gather: the object takes it onto itself; hover).
/// </summary>
public class DropResolutionTests
{
    /// <summary>
    /// Filtered and Gathered both go into the dropped object's release kinds, and Gathered is also
    /// the kind it takes onto itself. Outside is in neither, so such a receiver is never asked to
    /// take the object but still gets the combination, obstruction and merge questions.
    /// </summary>
    private const int Filtered = ID.GROUNDSURFACE;
    private const int Gathered = ID.BASKET;
    private const int Outside = ID.WALL;

    /// <summary>
    /// Each row gives receivers from near to far, the expected journal and the expected log text.
    /// In the second row A is of an outside kind, so it skips the taking question, declines the
    /// other three, and B then takes the object. With "A:in,hover" A is asked to take twice, first
    /// as hover target and again in the walk, before the ground gets its turn. An empty log text
    /// means no "By" line may be written.
    /// </summary>
    [Theory]
    [InlineData("A:in,hover,takes|B:in,takes", "A asked to take Obj", "handled By A")]
    [InlineData("A|B:in,takes|C:in,takes", "combination Obj+A / A asked to obstruct / merge Obj+A / B asked to take Obj", "handled By B")]
    [InlineData("A:in|B:in,takes", "A asked to take Obj / combination Obj+A / A asked to obstruct / merge Obj+A / B asked to take Obj", "handled By B")]
    [InlineData("A:gather|B", "Obj gathers A / combination Obj+B / B asked to obstruct / merge Obj+B / ground takes Obj", "")]
    [InlineData("A:combo|B:in,takes", "combination Obj+A", "")]
    [InlineData("A:obstructs|B:in,takes", "combination Obj+A / A asked to obstruct", "obstructed By A")]
    [InlineData("A:merge|B:in,takes", "combination Obj+A / A asked to obstruct / merge Obj+A", "handled By A")]
    [InlineData("A:in,hover", "A asked to take Obj / A asked to take Obj / combination Obj+A / A asked to obstruct / merge Obj+A / ground takes Obj", "")]
    [InlineData("A", "combination Obj+A / A asked to obstruct / merge Obj+A / ground takes Obj", "")]
    public void TheDropAsksInTheOrderOfTheRules(string receivers, string expected, string logged)
    {
        var rows = receivers.Split('|').Select(Parse).ToArray();
        // Both are assigned inside the build callback, which runs while the room is being
        // constructed; that is why they start as null and are used with a null-forgiving mark
        // afterwards.
        RecordingCombo? combo = null;
        RecordingMerger? merger = null;
        using var room = new Location(build: root =>
        {
            combo = Child<RecordingCombo>(root, "ComboSystem");
            merger = Child<RecordingMerger>(root, "mergerSystem");
        });
        // One shared list keeps the questions of both systems in sequence with those of the
        // entities; separate lists would lose the order between them.
        combo!.Journal = merger!.Journal = room.Journal;

        var obj = room.Add<Gatherer>("Obj", new Vector2(0, 1), setup: g =>
        {
            g.releaseKinds = [Filtered, Gathered];
            g.gathers = Gathered;
            g.hoversReceivers = true;
        });
        // Depth grows by a whole unit per receiver (1, 2, ...), far more than the near-equal
        // depths that get reordered, so receivers are tried in the order they are written.
        float z = 1;
        foreach (var (name, flags) in rows)
        {
            room.Add<Receiver>(name, new Vector2(0, 1), z++, new Vector2(2, 2), setup: r =>
            {
                // Flags are compared as whole words, since they are an array and not one string.
                // "gather" is tested first and would win over "in".
                r.kind = flags.Contains("gather") ? Gathered : flags.Contains("in") ? Filtered : Outside;
                r.takes = flags.Contains("takes");
                r.obstructs = flags.Contains("obstructs");
                r.hovers = flags.Contains("hover");
            });
            if (flags.Contains("combo")) combo.Accept.Add(name);
            if (flags.Contains("merge")) merger.Accept.Add(name);
        }

        room.Fingers.Press(0, new Vector2(0, 1));
        room.Fingers.Move(0, new Vector2(1, 0));
        // Held long enough that the release is no tap.
        room.Step(20);
        bool hovering = rows.Any(s => s.Flags.Contains("hover"));
        // The rows give the hover flag to A alone, so A is the only name expected here.
        Assert.Equal(hovering ? "A" : null, obj.HoverInteractor?.Name);
        // Only what the drop does counts from here.
        room.Journal.Clear();
        using var log = Log.Capture();
        room.Fingers.Release(0);

        Assert.Equal(expected, string.Join(" / ", room.Journal));
        Assert.Null(obj.HoverInteractor);
        // " By " picks out both "handled By" and "obstructed By" lines and ignores other messages
        // logged during the release.
        var dropLines = log.Entries.Where(e => e.Message.Contains(" By ")).Select(e => e.Message).ToArray();
        if (logged.Length == 0) Assert.Empty(dropLines);
        else Assert.Contains(dropLines, l => l.StartsWith("Obj " + logged, StringComparison.Ordinal));
    }

    [Fact]
    public void AHoverTargetStaysWhileTheBoxesOverlapAndIsLeftWhenTheyPart()
    {
        using var room = new Location();
        var obj = room.Toy("Obj", new Vector2(0, 1), setup: t => (t.releaseKinds, t.hoversReceivers) = ([Filtered], true));
        var a = room.Add<Receiver>("A", new Vector2(0, 1), 1, new Vector2(2, 2), setup: r => (r.kind, r.hovers) = (Filtered, true));
        room.Fingers.Press(0, new Vector2(0, 1));
        room.Fingers.Move(0, new Vector2(1, 0));
        room.Step();
        Assert.Same(a, obj.HoverInteractor);

        // Still overlapping the 2 x 2 box at x 1.2, gone at x 3.
        room.Fingers.DragTo(0, new Vector2(1.2f, 1));
        // At x 1.2 the object's left edge is at 0.7 and the receiver's right edge at 1, so 0.3 of
        // overlap is enough to keep the hover.
        room.Step(200);
        Assert.Same(a, obj.HoverInteractor);
        room.Fingers.DragTo(0, new Vector2(3.5f, 1));
        room.Step(200);
        Assert.Null(obj.HoverInteractor);
    }

    [Fact]
    public void HitsOfNearlyEqualDepthAreTriedNearestFirstAndOthersInQueryOrder()
    {
        using var room = new Location();
        var obj = room.Toy("Obj", new Vector2(0, 1), setup: t => t.releaseKinds = [Filtered]);
        // Created (so queried) far first; their depths differ by 0.05, so the nearer is asked first.
        room.Add<Receiver>("Far", new Vector2(1.2f, 1), 5f, new Vector2(2, 2), setup: r => r.kind = Filtered);
        // Depth alone would put Far (5) before Near (5.05). Near wins because its centre is 0.1
        // from the object against 1.2. Later and Last lie exactly on the object yet stay behind,
        // as their depths are too far off for distance to count.
        room.Add<Receiver>("Near", new Vector2(0.1f, 1), 5.05f, new Vector2(2, 2), setup: r => r.kind = Filtered);
        // Depths rising by 0.07 or more keep the query's order.
        room.Add<Receiver>("Later", new Vector2(0, 1), 6f, new Vector2(2, 2), setup: r => r.kind = Filtered);
        room.Add<Receiver>("Last", new Vector2(0, 1), 6.1f, new Vector2(2, 2), setup: r => r.kind = Filtered);

        var order = obj.GetCastedInteractors().Where(e => e is Receiver).Select(e => e.Name).ToArray();
        Assert.Equal(["Near", "Far", "Later", "Last"], order);
    }

    [Fact]
    public void TheReleaseAsksNearestFirstThenTheBackWallThenTheFloorBandWhileTheHoverKeepsTheQueryOrder()
    {
        using var room = new Location();
        // Made (so queried) after the floor band: the wall, a board hung just in front of it, a basket on the floor.
        room.Add<IEWall>("Wall", new Vector2(0, -2), 20f, new Vector2(6, 6), setup: w => (w.width, w.height, w.depth) = (6, 6, 20));
        // Its z of 20.5 is greater than the wall's 20, so sorting by position alone would ask the
        // wall before the board.
        room.Add<Receiver>("Board", new Vector2(0, -3.5f), 20.5f, new Vector2(2, 2));
        room.Add<Receiver>("Basket", new Vector2(0, -3.5f), -3f, new Vector2(2, 2));
        var obj = room.Toy("Obj", new Vector2(0, -3.5f), -45f, setup: t => t.releaseKinds = [Filtered]);
        string[] Named(IEnumerable<IEntity> order) => order.Select(e => e.Name).Where(n => n is "Floor" or "Wall" or "Board" or "Basket").ToArray();

        Assert.Equal(["Floor", "Wall", "Basket", "Board"], Named(obj.GetCastedInteractors()));
        // The plain list starts with the floor and the wall. The release order moves both to the
        // end, the wall ahead of the floor, so that things standing or hanging there are asked
        // first.
        Assert.Equal(["Basket", "Board", "Wall", "Floor"], Named(IObject.ReleaseOrder(obj.GetCastedInteractors())));
    }

    [Fact]
    public void AStaticObjectTakesAndGivesBackThePointerButNeverMovesOrDrops()
    {
        using var room = new Location();
        var obj = room.Toy("Static", new Vector2(0, 1), z: 4, setup: t => t.isStatic = true);
        room.Fingers.Press(0, new Vector2(0, 1));
        // The object still becomes the listener of pointer 0, although the press leaves its depth
        // at 4 and the drag leaves its position alone.
        Assert.Same(obj, room.Dispatcher.GetPointerEventListener(0));
        Assert.Equal(4f, obj.Transform.Position.Z);
        room.Fingers.DragTo(0, new Vector2(4, -2));
        room.Step(30);
        room.Fingers.Release(0);

        Assert.Equal(new Vector3(0, 1, 4), obj.Transform.Position);
        Assert.False(obj.IsSelected);
        Assert.DoesNotContain("ground takes Static", room.Journal);
    }

    /// <summary>
    /// "A:in,takes" becomes A with the flags in and takes; a bare "A" gets an empty array.
    /// </summary>
    private static (string Name, string[] Flags) Parse(string row)
    {
        var parts = row.Split(':');
        return (parts[0], parts.Length > 1 ? parts[1].Split(',') : []);
    }

    private static T Child<T>(Transform root, string name) where T : Component, new()
    {
        var go = new GameObject(name);
        go.Transform.SetParent(root, worldPositionStays: false);
        return go.AddComponent<T>();
    }
}
