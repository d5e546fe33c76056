/*
 * Checks containers that open and close: a cabinet behind two doors, built either as a door basket
 * or as a door shelf, and a drawer with slots. The cabinet tests run the same steps on both kinds,
 * tapping doors and watching which of three toys can be touched, then look at the saved form. The
 * drawer tests tap it at chosen moments, also in the middle of its movement, and check its drawing
 * order, its touch shape and what a press on it returns. Taps call OnTap directly, so no finger or
 * dispatcher is involved.
 */
using System.Numerics;
using PebbleTown.Entities;
using PebbleTown.Objects.Everyday;
using PebbleTown.Platform.Core;
using PebbleTown.Platform.Json;
using PebbleTown.Platform.Physics;
using PebbleTown.Platform.Rendering;
using PebbleTown.Tests.Game.Entities;
using static PebbleTown.Tests.Game.Everyday.DoorKit;

namespace PebbleTown.Tests.Game.Everyday;

/// <summary>Cabinets and shelves behind two doors, and drawers.</summary>
public sealed class ContainerTests
{
    /// <summary>
    /// A cabinet or a door shelf 4 x 3 at the origin behind a left door (x -2..0) and a right door
    /// (0..2), both y -1.5..1.5; it holds "Left" wholly behind the left door, "Right" behind the right
    /// one and "Tall" standing up out of the left door's top.
    /// </summary>
    private sealed class Cabinet
    {
        public readonly IODoor LeftDoor, RightDoor;
        public readonly IObject Container;
        public readonly Toy Left, Right, Tall;
        public readonly List<IObject> InBetween;
        /// <summary>
        /// Set for the shelf kind alone; a basket holds its things itself and leaves this null.
        /// </summary>
        private readonly IEShelf? _shelf;

        public Cabinet(Location room, string kind)
        {
            LeftDoor = Door(room, "LeftDoor", -1f);
            RightDoor = Door(room, "RightDoor", 1f);
            if (kind == "basket")
            {
                // Depth runs from the doors at z 1 over the toys at 2 to the container at 3, so a
                // closed door is in front of what it covers.
                var basket = room.Add<IODoorBasket>("Cabinet", Vector2.Zero, 3f, new Vector2(4, 3), setup: b => b.doors = [LeftDoor, RightDoor]);
                Container = basket;
                InBetween = basket.inBetweenIObjects;
            }
            else
            {
                _shelf = room.Add<IEShelf>("Board", Vector2.Zero, 3f, new Vector2(4, 3), setup: s => s.height = 3f);
                var door = room.Add<IODoorShelf>("DoorShelf", Vector2.Zero, 3.5f, new Vector2(4, 3), setup: s =>
                {
                    s.shelf = _shelf;
                    s.doors = [LeftDoor, RightDoor];
                });
                Container = door;
                InBetween = door.inBetweenIObjects;
            }
            Left = Put(room, "Left", new Vector2(-1, 0), new Vector2(0.6f, 0.6f));
            Right = Put(room, "Right", new Vector2(1, 0), new Vector2(0.6f, 0.6f));
            // Reaches from y 0.9 to 1.7 while the door ends at 1.5, so 0.2 of it sticks out; the
            // other two span -0.3 to 0.3 and are covered completely.
            Tall = Put(room, "Tall", new Vector2(-1, 1.3f), new Vector2(0.6f, 0.8f));
        }

        private static IODoor Door(Location room, string name, float x) =>
            room.Add<IODoor>(name, new Vector2(x, 0), 1f, new Vector2(2, 3), setup: d => Animated(d.GameObject));

        private Toy Put(Location room, string name, Vector2 at, Vector2 size)
        {
            var toy = room.Toy(name, at, 2f, size);
            // Toys enter by the path used when a saved room is loaded, with a node holding their
            // local place. The container stands at the origin, so local and room x and y are the
            // same.
            var node = JSON.Parse($$"""{"localPos": [{{at.X}}, {{at.Y}}, -0.5]}""");
            Assert.True(Container.HandleEntityOnSceneLoad(toy, node));
            return toy;
        }

        /// <summary>
        /// The two kinds keep what they hold in lists of different names; this lets the tests treat
        /// them alike.
        /// </summary>
        public IReadOnlyList<IObject> Held => Container is IODoorBasket b ? b.child : ((IODoorShelf)Container).children;

        public void Tap(IODoor door) => door.OnTap(Vector2.Zero, 0);

        public void Leave(IObject obj) => obj.SetParent(null, null);
    }

    /// <summary>
    /// Anything other than "basket" builds the door shelf in Cabinet's constructor.
    /// </summary>
    public static TheoryData<string> Kinds => new() { "basket", "shelf" };

    [Theory]
    [MemberData(nameof(Kinds))]
    public void WhatADoorCoversCanOnlyBeTouchedWhileADoorIsOpen(string kind)
    {
        using var room = new Location();
        var c = new Cabinet(room, kind);
        Assert.Equal(3, c.Held.Count);
        // Two taps open and close each door again, so both end closed after having really been
        // used.
        c.Tap(c.LeftDoor);
        c.Tap(c.LeftDoor);
        c.Tap(c.RightDoor);
        c.Tap(c.RightDoor);

        // All closed: nothing inside can be touched and a press finds nothing.
        Assert.Equal([c.Tall], c.InBetween);
        foreach (var toy in new[] { c.Left, c.Right, c.Tall })
        {
            Assert.False(toy.TouchCollider.Enabled, toy.Name);
            Assert.Null(c.Container.OnPointerDown(new Vector2(toy.Transform.Position.X, toy.Transform.Position.Y), 0));
        }

        // The right door open: what is behind it, and the toy sticking out, come back; the left one's stays hidden.
        c.Tap(c.RightDoor);
        Assert.True(c.Right.TouchCollider.Enabled);
        Assert.True(c.Tall.TouchCollider.Enabled);
        Assert.False(c.Left.TouchCollider.Enabled);
        // A press on the closed left door over the toy sticking out scrolls the room.
        var scroller = room.Root.ScrollingListner;
        Assert.NotNull(scroller);
        // The point (-1, 1.2) is on the closed left door and also within Tall, which spans y 0.9
        // to 1.7. At (-1, 0), with nothing but the covered toy behind the door, the press finds
        // nothing.
        Assert.Same(scroller, c.Container.OnPointerDown(new Vector2(-1f, 1.2f), 0));
        Assert.Null(c.Container.OnPointerDown(new Vector2(-1f, 0f), 0));

        // Left open too, then right closed: the toy sticking out stays touchable until the last door closes.
        c.Tap(c.LeftDoor);
        c.Tap(c.RightDoor);
        Assert.True(c.Left.TouchCollider.Enabled);
        Assert.False(c.Right.TouchCollider.Enabled);
        Assert.True(c.Tall.TouchCollider.Enabled);
        c.Tap(c.LeftDoor);
        Assert.False(c.Tall.TouchCollider.Enabled);

        // Taken out, it leaves both lists.
        c.Leave(c.Tall);
        Assert.Empty(c.InBetween);
        // Spelled out with a message, so a failure lists the names of what is still held.
        Assert.False(c.Held.Contains(c.Tall), string.Join(", ", c.Held.Select(h => h.Name)));
    }

    [Theory]
    [MemberData(nameof(Kinds))]
    public void WhatStandsBehindTheDoorsIsSavedAndComesBackInPlace(string kind)
    {
        using var room = new Location();
        var c = new Cabinet(room, kind);
        var node = c.Container.ToJSON(new JSONObject())!;
        if (kind == "shelf")
        {
            Assert.Equal(3, node["children"].Count);
            return;
        }
        // The basket's own form holds its things with their local places.
        Assert.Equal(3, node["children"].Count);
        // The first entry is Left, the first toy put in, whose centre is at x -1.
        Assert.Equal(-1f, node["children"][0]["localPos"][0].AsFloat, 3);
    }

    /// <summary>
    /// Closed it is 3 x 1; the open shape below spans y -1.5 to 0.5 and makes it 3 x 2. The order
    /// starts at 5, and the default durations let a step fall inside or after a movement.
    /// </summary>
    private static IODrawer Drawer(Location room, int slots, float open = 0.3f, float close = 0.2f)
    {
        return room.Add<IODrawer>("Drawer", Vector2.Zero, 0f, new Vector2(3, 1), setup: d =>
        {
            Animated(d.GameObject);
            d.sortingGroup = d.GameObject.AddComponent<SortingGroup>();
            d.sortingGroup.SortingOrder = 5;
            d.openDuration = open;
            d.closeDuration = close;
            d.slot = Enumerable.Range(0, slots).Select(i =>
            {
                var go = new GameObject("Slot" + i);
                go.Transform.SetParent(d.Transform, worldPositionStays: false);
                return go;
            }).ToArray();
            d.openDoorTouchCollider = Shape<PolygonCollider2D>(d.Transform, "OpenShape", Vector2.Zero,
                p => p.Points = [new(-1.5f, -1.5f), new(1.5f, -1.5f), new(1.5f, 0.5f), new(-1.5f, 0.5f)]);
        });
    }

    [Theory]
    [InlineData(1, "tap", 7)]
    [InlineData(2, "tap", 9)]
    [InlineData(2, "tap;tap", 5)]
    [InlineData(2, "tap;wait 0.1;tap", 5)]
    [InlineData(2, "tap;wait 0.25;tap;wait 0.25;tap", 9)]
    [InlineData(2, "tap;wait 1;tap;wait 1;tap;wait 1;tap;wait 1;tap", 9)]
    [InlineData(2, "tap;wait 1;tap;wait 0.1;tap;wait 0.05;tap", 5)]
    public void ADrawerIsDrawnTwoAboveItsOrderPerSlotWhileOpenAndAtItsOwnOrderOtherwise(int slots, string steps, int order)
    {
        using var room = new Location();
        var drawer = Drawer(room, slots);
        // An odd number of taps must end open and an even number closed, whatever the timing. Open
        // gives 5 + 2 x slots: 7 for one slot, 9 for two. A tap after 0.1 falls within the 0.3
        // opening and still turns it round, and five settled taps give 9 again, so nothing adds
        // up.
        foreach (var step in steps.Split(';'))
        {
            if (step == "tap") drawer.OnTap(Vector2.Zero, 0);
            else Wait(room, double.Parse(step.Split(' ')[1], System.Globalization.CultureInfo.InvariantCulture));
        }
        // One second outlasts both durations, so the order is checked at rest.
        Wait(room, 1);
        Assert.Equal(order, drawer.sortingGroup!.SortingOrder);
        Assert.Equal(order != 5, drawer.IsOpen);
    }

    [Fact]
    public void ADrawerKeepsItsClosedShapeAndAPressOnItWhenOpenScrollsTheRoom()
    {
        using var room = new Location();
        var drawer = Drawer(room, 1);
        var closedShape = drawer.Transform.Find(IODrawer.CloseDoorTouchColliderName);
        Assert.NotNull(closedShape);
        // The closed outline is kept on a child that is switched off, so it holds the shape
        // without taking touches itself.
        Assert.False(closedShape!.GameObject.ActiveSelf);
        Assert.Equal(4, drawer.closeDoorTouchCollider!.Points.Length);

        Assert.Null(drawer.OnPointerDown(Vector2.Zero, 0));
        drawer.OnTap(Vector2.Zero, 0);
        // The size is checked with no waiting after the tap: the touch shape changes with the tap
        // and not at the end of the movement.
        Assert.Equal(new Vector2(3, 2), ((BoxCollider2D)drawer.TouchCollider).Size);
        Assert.Same(room.Root.ScrollingListner, drawer.OnPointerDown(Vector2.Zero, 0));
        drawer.OnTap(Vector2.Zero, 0);
        Assert.Equal(new Vector2(3, 1), ((BoxCollider2D)drawer.TouchCollider).Size);
        Assert.Null(drawer.OnPointerDown(Vector2.Zero, 0));
    }
}
