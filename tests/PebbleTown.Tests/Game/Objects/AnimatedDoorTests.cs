/*
 * Checks doors that swap between a shut and an open state, bags that also save their contents, and
 * objects that run a change while hovered. The generic Door helper builds a complete cupboard in a
 * Location, and Bag reuses it with two switches inside. Tests then tap, save, restore or drop
 * things, step the room, and read colliders, pictures and states. Step counts are chosen against
 * the door's waits, at 60 frames a second: one second to open and half a second to close.
 */
using System.Numerics;
using PebbleTown.Entities;
using PebbleTown.Objects.Toys;
using PebbleTown.Platform.Core;
using PebbleTown.Platform.Json;
using PebbleTown.Platform.Physics;
using PebbleTown.Tests.Game.Entities;

namespace PebbleTown.Tests.Game.Objects;

public sealed class AnimatedDoorTests
{
    /// <summary>A door 2 x 3 at the origin (bottom -1.5) with a closed and an open picture and one slot holding a toy.</summary>
    private static (T door, Toy inside) Door<T>(Location at, Action<T>? setup = null, float z = 0f) where T : IOAnimatedDoor, new()
    {
        // Filled inside the setup callback, which has run by the time Add returns; the null is
        // never handed out.
        Toy inside = null!;
        var door = at.Add<T>("Cupboard", Vector2.Zero, z: z, size: new Vector2(2, 3), setup: d =>
        {
            // The order gives the state numbers: index 0 is the shut picture, index 1 the open
            // one.
            foreach (var n in new[] { "Shut", "Ajar" })
            {
                var s = new GameObject(n);
                s.Transform.SetParent(d.Transform, worldPositionStays: false);
                d.states.Add(s);
            }
            var slot = new GameObject("Slot");
            slot.Transform.SetParent(at.Root.Transform, worldPositionStays: false);
            // Five units behind the door's default depth, so the toy sits behind the door and not
            // in front of it.
            slot.Transform.LocalPosition = new Vector3(0, 0, 5);
            d.Slots = [slot];
            var open = new GameObject("OpenShape");
            open.Transform.SetParent(d.Transform, worldPositionStays: false);
            var poly = open.AddComponent<PolygonCollider2D>();
            // Reaches to x 3, while the shut shape below ends at x 1. Tests tell which shape is in
            // use from the right edge of the collider's bounds alone.
            poly.Points = [new(-1, -1.5f), new(3, -1.5f), new(3, 1.5f), new(-1, 1.5f)];
            poly.Enabled = false;
            d.openDoorTouchCollider = poly;
            var touch = new GameObject("TouchCollider");
            touch.Transform.SetParent(d.Transform, worldPositionStays: false);
            touch.AddComponent<PolygonCollider2D>().Points = [new(-1, -1.5f), new(1, -1.5f), new(1, 1.5f), new(-1, 1.5f)];
            d.touchCollider = touch.GetComponent<PolygonCollider2D>();
            d.isStatic = true;
            d.openDuration = 1f;
            d.closeDuration = 0.5f;
            // Runs after the defaults so a test can override them, but before the toy exists; a
            // setup callback must not touch the toy.
            setup?.Invoke(d);
            inside = at.Toy("Teddy", Vector2.Zero, z: 5);
            inside.Transform.SetParent(slot.Transform, worldPositionStays: true);
        });
        return (door, inside);
    }

    private static bool Touchable(IObject o) => o.TouchCollider.Enabled;

    /// <summary>
    /// The helper makes no child of this name, so finding one shows that the door itself put its
    /// shut shape aside, inactive, to return to. Without that copy the second tap could not bring
    /// the right edge back from 3 to 1.
    /// </summary>
    [Fact]
    public void TheDoorKeepsAShutShapeAndTakesTheOpenOneWhenOpened()
    {
        using var at = new Location();
        var (door, _) = Door<IOAnimatedDoor>(at);
        var shut = door.Transform.Find(IOAnimatedDoor.CloseColliderName);
        Assert.NotNull(shut);
        Assert.False(shut!.GameObject.ActiveSelf);

        door.OnTap(Vector2.Zero, 0);
        Assert.Equal(3f, door.TouchCollider.Bounds.Max.X, 3);
        Assert.True(door.states[1].ActiveSelf);
        door.OnTap(Vector2.Zero, 0);
        Assert.Equal(1f, door.TouchCollider.Bounds.Max.X, 3);
        Assert.True(door.states[0].ActiveSelf);
    }

    /// <summary>What is in the slot and the door's own box, closed and then open, each after its wait.</summary>
    [Theory]
    [InlineData(false, true, "shut: in off, door on | open: in on, door on")]
    [InlineData(true, true, "shut: in on, door on | open: in off, door on")]
    [InlineData(false, false, "shut: in off, door off | open: in on, door on")]
    public void TheSlotFollowsTheDoorAfterItsWait(bool revert, bool obstructHandle, string expected)
    {
        using var at = new Location();
        var (door, inside) = Door<IOAnimatedDoor>(at, d =>
        {
            d.revertSlotColliderState = revert;
            d.obstructHandle = obstructHandle;
        });
        string Now(string name) => $"{name}: in {(Touchable(inside) ? "on" : "off")}, door {(door.MainCollider.Enabled ? "on" : "off")}";

        // 40 frames are about 0.67 s: past the closing wait of 0.5 s, but short of the opening
        // wait of 1 s. The same count therefore settles the shut door here and still falls too
        // early after the tap; 30 more make 1.17 s and pass it.
        at.Step(40);
        var shut = Now("shut");
        door.OnTap(Vector2.Zero, 0);
        at.Step(40);
        // Not yet: the open wait is a second.
        Assert.Equal(revert, Touchable(inside));
        at.Step(30);
        Assert.Equal(expected, $"{shut} | {Now("open")}");
    }

    /// <summary>
    /// The second tap comes after 18 frames, 0.3 s into the opening wait. That wait would run out
    /// after the closing one, so if it still took effect the toy would end up touchable behind a
    /// shut door.
    /// </summary>
    [Fact]
    public void OpenedAndClosedQuicklyTheSlotEndsUntouchable()
    {
        using var at = new Location();
        var (door, inside) = Door<IOAnimatedDoor>(at);
        at.Step(40);
        door.OnTap(Vector2.Zero, 0);
        at.Step(18);
        door.OnTap(Vector2.Zero, 0);
        // Past both waits: the close at 0.8 s and the stale open at 1.0 s.
        at.Step(90);
        Assert.Equal(0, door.currentState);
        Assert.False(Touchable(inside));
    }

    /// <summary>
    /// The door's bottom is at -1.5, so -1.8 lies below it and 0.5 above. The ball starts two units
    /// in front of the door and, if stopped, ends one unit in front: for the door at depth 3 it
    /// goes from 1 to 2.
    /// </summary>
    [Theory]
    [InlineData(0f, 0.5f, true, 0)]    // closed, let go above its bottom: stopped in front
    [InlineData(0f, -1.8f, false, 0)]  // closed, let go below its bottom
    [InlineData(0f, 0.5f, false, 1)]   // open
    [InlineData(3f, 0.5f, true, 0)]    // the door farther back: still one unit in front of it
    public void AClosedDoorStopsADropAboveItsBottomJustInFrontOfIt(float doorZ, float y, bool stopped, int state)
    {
        using var at = new Location();
        var (door, _) = Door<IOAnimatedDoor>(at, d => d.currentState = state, z: doorZ);
        at.Step();
        var ball = at.Toy("Ball", new Vector2(0.3f, y), z: doorZ - 2f);
        ball.OnReleased();
        at.Step(60);
        // A missing journal entry is the evidence here: a ball the door has stopped is never taken
        // by the ground.
        Assert.Equal(stopped, at.Journal.All(l => l != "ground takes Ball"));
        if (!stopped) return;
        Assert.Equal(-1.5f, ball.Bottom, 3);
        Assert.Equal(doorZ - 1f, ball.Transform.Position.Z, 3);
    }

    [Fact]
    public void WaitingForTheLoadARestoredDoorShowsItsStateOnceTheRoomHasLoaded()
    {
        using var at = new Location(record: "");
        var (door, inside) = Door<IOAnimatedDoor>(at, d => d.updateStateAfterSceneLoad = true);
        door.FromJSON(JSON.Parse("""{"state": "1"}"""));
        // 90 frames are 1.5 s, longer than the opening wait, so the picture is still shut because
        // the room has not loaded, not because the door is waiting. The state number has already
        // changed by then.
        at.Step(90);
        Assert.Equal(1, door.currentState);
        Assert.True(door.states[0].ActiveSelf, "still the set-up picture before the load ends");

        at.Root.StartRoutine(at.Root.OnSceneLoaded(JSON.Parse("""{"playMode": true}""")));
        // 80 frames, 1.33 s, leave room for the one-second opening wait, after which the toy can
        // be touched.
        at.Step(80);
        Assert.True(door.states[1].ActiveSelf);
        Assert.Equal(3f, door.TouchCollider.Bounds.Max.X, 3);
        Assert.True(Touchable(inside));
    }

    /// <summary>Two switches in a bag, each saving its own state.</summary>
    private static (IOBag bag, IOSimpleTap[] contents) Bag(Location at)
    {
        var contents = new IOSimpleTap[2];
        // The toy that the helper puts in the slot is ignored; only the two switches count as the
        // bag's contents.
        var (bag, _) = Door<IOBag>(at);
        for (int i = 0; i < 2; i++)
        {
            contents[i] = at.Add<IOSimpleTap>($"Toy{i}", new Vector2(i, 0), parent: bag.Transform, setup: t => t.totalStates = 3);
        }
        bag.childObjects = [contents[0], contents[1]];
        return (bag, contents);
    }

    /// <summary>
    /// The contents are tapped once and twice, giving states 1 and 2. Being different from each
    /// other and from the starting 0, they would reveal a swapped or skipped child after the
    /// restore into a second, newly built room.
    /// </summary>
    [Fact]
    public void ABagSavedOpenWithTwoContentsComesBackSo()
    {
        string saved;
        using (var first = new Location())
        {
            var (bag, contents) = Bag(first);
            bag.OnTap(Vector2.Zero, 0);
            contents[0].OnTap(Vector2.Zero, 0);
            contents[1].OnTap(Vector2.Zero, 0);
            contents[1].OnTap(Vector2.Zero, 0);
            saved = bag.ToJSON(null)!.ToString();
        }
        Assert.Contains("\"children\"", saved);

        using var again = new Location();
        var (back, inBag) = Bag(again);
        again.Step();
        back.FromJSON(JSON.Parse(saved));
        again.Step(70);
        Assert.Equal(1, back.currentState);
        Assert.True(back.states[1].ActiveSelf);
        Assert.Equal([1, 2], inBag.Select(t => t.currentState));
    }

    /// <summary>
    /// Nothing is stepped after the restore: state and picture must be right as soon as FromJSON
    /// returns, even when the list of children has no entries.
    /// </summary>
    [Fact]
    public void AnEmptyBagStillGetsItsFlapBack()
    {
        using var at = new Location();
        var (bag, _) = Door<IOBag>(at);
        bag.FromJSON(JSON.Parse("""{"state": "1", "children": []}"""));
        Assert.Equal(1, bag.currentState);
        Assert.True(bag.states[1].ActiveSelf);
    }
}

public sealed class HoverModifyTests
{
    /// <summary>A kind that counts the frames its change has run.</summary>
    private sealed class Glowing : IOHoverModify
    {
        public int frames;

        public override System.Collections.IEnumerator Change()
        {
            // Never ends by itself, so a counter that stands still shows that leaving the hover
            // stopped it.
            while (true)
            {
                frames++;
                yield return null;
            }
        }
    }

    [Fact]
    public void TheHoverStartsItsChangeAndLeavingStopsIt()
    {
        using var at = new Location();
        var stone = at.Add<Glowing>("Stone", Vector2.Zero, setup: s => s.selfID = 77);
        Assert.Equal(77, stone.id);

        stone.HoverEnterDetected();
        at.Step(10);
        // One frame of slack either way, since the first pass may fall at the start or in the next
        // step.
        Assert.InRange(stone.frames, 9, 11);
        stone.HoverExitDetected();
        int stopped = stone.frames;
        at.Step(10);
        Assert.Equal(stopped, stone.frames);
        Assert.Null(stone.coroutine);
        // Static, it takes no pointer; otherwise it is an ordinary object to grab.
        Assert.NotNull(stone.OnPointerDown(Vector2.Zero, 0));
        // Ends the first grab, so the refusal below can come only from isStatic and not from a
        // pointer still held.
        stone.OnPointerUp(Vector2.Zero, 0);
        stone.isStatic = true;
        Assert.Null(stone.OnPointerDown(Vector2.Zero, 0));
    }
}
