/*
 * Checks how furniture built from several parts behaves in play and while decorating: a dresser, a
 * ceiling lamp, a toy kitchen, and a furniture room loaded from its file. The first three groups
 * build their pieces in code in a Location, drive them with simulated fingers and frame steps,
 * then assert on selection, parents, depth and registration. Parts are hung under a piece unbound,
 * and the piece is bound to the room's root once they are in place. The last group opens its room
 * on a temporary store folder, where a second visit reads what the first one wrote on unloading.
 */
using System.Numerics;
using PebbleTown.Core;
using PebbleTown.Decoration;
using PebbleTown.Entities;
using PebbleTown.Platform.Diagnostics;
using PebbleTown.Platform.Hosting;
using PebbleTown.Platform.Json;
using PebbleTown.Tests.Platform.Storage;

namespace PebbleTown.Tests.Game.Entities;

/// <summary>A part that writes one note (nothing when it has none) and remembers what it read.</summary>
public sealed class NotePart : IEntity
{
    public string? note;
    public string? read;

    public override void Init() => id = ID.GROUNDSURFACE;

    /// <summary>
    /// With no note the incoming node is handed back untouched, so a caller that passes null gets
    /// null; this is how a part that writes nothing is imitated.
    /// </summary>
    public override JSONNode? ToJSON(JSONNode? node) => note == null ? node : new JSONObject { ["note"] = note };

    /// <summary>
    /// What was read goes into its own field and not into note, so a test can tell a loaded value
    /// from the one the part was made with.
    /// </summary>
    public override void FromJSON(JSONNode node) => read = node["note"].Value;
}

/// <summary>
/// A dresser built in code: a 4 x 4 wrapper centred at (-3, -1) behind everything (z 2), with a
/// table top across its middle (y -1.3 to -0.7), an ornament part (not a surface) at its lower right
/// and a shelf near its top (band y 0.2 to 0.8, board line 0.5).
/// </summary>
public sealed class Dresser
{
    public readonly IOWrapper Wrapper;
    public readonly IETableTop Top;
    public readonly NotePart Ornament;
    public readonly IEShelf Shelf;

    public Dresser(Location room, bool staticInCreator = false)
    {
        Wrapper = room.Add<IOWrapper>("Dresser", new Vector2(-3, -1), 2f, new Vector2(4, 4), setup: w =>
        {
            w.staticInCreator = staticInCreator;
            w.templateGuid = "dresser";
        }, bind: false);
        Top = room.Add<IETableTop>("Top", new Vector2(0, 0), -0.2f, new Vector2(3, 0.6f), Wrapper.Transform,
            t => (t.width, t.height, t.depth) = (3f, 0.6f, 1f), bind: false);
        // In room coordinates this stands at (-1.4, -2.6) and covers x -1.65 to -1.15, which
        // leaves the point (-3, -2.5) bare. The tests press there to reach the wrapper itself and
        // none of its parts.
        Ornament = room.Add<NotePart>("Ornament", new Vector2(1.6f, -1.6f), -0.1f, new Vector2(0.5f, 0.5f), Wrapper.Transform, bind: false);
        Shelf = room.Add<IEShelf>("Shelf", new Vector2(0, 1.5f), -0.1f, new Vector2(3, 0.6f), Wrapper.Transform,
            s => (s.width, s.height, s.depth) = (3f, 0.6f, 1f), bind: false);
        // Binding waits until all three parts hang under the wrapper, so they are already below it
        // when it is bound.
        Wrapper.SetISystem(room.Root);
        // As the room's load binds everything below its root.
        foreach (var part in new IEntity[] { Top, Ornament, Shelf }) part.SetISystem(room.Root);
    }

    /// <summary>
    /// Looks the part up by instance ID among the entities the root knows. A part put to sleep
    /// while decorating is missing from that map although its object still exists.
    /// </summary>
    public bool Registered(Location room, IEntity part) => room.Root.iEntities.ContainsKey(part.GetInstanceID());

    /// <summary>
    /// Touch colliders are keyed by the touchable's instance ID, so the lookup must not use the ID
    /// that Registered uses.
    /// </summary>
    public bool WrapperTouchable(Location room) => room.Root.touchColliders.ContainsKey(Wrapper.GetTouchableInstanceID());
}

public sealed class WrapperTests
{
    /// <summary>
    /// A cup is 0.4 high, so its bottom is 0.2 below the given point: placed at y 0.9 it starts
    /// with its bottom at 0.7, inside the shelf's band of 0.2 to 0.8.
    /// </summary>
    private static Toy Cup(Location room, string name, Vector2 at, float z = 0f) =>
        room.Toy(name, at, z, new Vector2(0.4f, 0.4f), t => t.releaseKinds = [ID.GROUND]);

    /// <summary>A quick press and release where the object stands (before the lift starts).</summary>
    private static void PutDown(Location room, IObject obj)
    {
        // The finger goes to where the object is now, so this also works for something that has
        // moved since it was made. The object has to be the frontmost thing at that point to get
        // the press.
        var at = new Vector2(obj.Transform.Position.X, obj.Transform.Position.Y);
        room.Fingers.Press(0, at);
        room.Step(2);
        room.Fingers.Release(0);
        room.Step(3);
    }

    /// <summary>
    /// Expects finger 0 to be pressed already, and leaves it down so that the caller can check the
    /// held state before releasing.
    /// </summary>
    private static void Carry(Location room, Vector2 from, Vector2 to)
    {
        // Twenty small moves with a frame after each give the drag a path to follow; the last one
        // has i / 20 = 1 and lands exactly on the target.
        for (int i = 1; i <= 20; i++)
        {
            room.Fingers.DragTo(0, Vector2.Lerp(from, to, i / 20f));
            room.Step(1);
        }
        // The held piece trails the finger, so it gets 60 more frames to arrive before anything is
        // measured.
        room.Step(60);
    }

    [Fact]
    public void InPlayTheWrapperTakesNoPressAndItsSurfacesTakeDrops()
    {
        using var room = new Location();
        var dresser = new Dresser(room);
        Assert.True(room.Root.IsPlayMode());
        Assert.False(dresser.WrapperTouchable(room));

        room.Fingers.Press(0, new Vector2(-3, -2.5f));
        room.Step(2);
        Assert.False(dresser.Wrapper.IsSelected);
        // Asks the wrapper directly as well, because the press above could also have missed it for
        // want of a touch collider.
        Assert.Null(dresser.Wrapper.OnPointerDown(new Vector2(-3, -2.5f), 1));
        room.Fingers.Release(0);

        var onTop = Cup(room, "OnTop", new Vector2(-3, -1));
        var onShelf = Cup(room, "OnShelf", new Vector2(-3, 0.9f));
        PutDown(room, onTop);
        PutDown(room, onShelf);
        room.Step(60);
        Assert.Same(dresser.Top, onTop.Parent);
        Assert.Same(dresser.Shelf, onShelf.Parent);
        // The cup started with its bottom at 0.7 and has to settle down to the board line at 0.5,
        // not stay where it was let go.
        Assert.Equal(0.5f, onShelf.Bottom, 2);
        Assert.Equal(new Vector2(-3, -1), new Vector2(dresser.Wrapper.Transform.Position.X, dresser.Wrapper.Transform.Position.Y));
    }

    [Fact]
    public void WhileDecoratingItDragsAsAWholeAndOnlyItsSurfacesStayLive()
    {
        // The record starts the room in create mode; a Location made without one starts in play
        // mode, as the test above asserts.
        using var room = new Location(record: """{"createMode": true}""");
        var dresser = new Dresser(room);
        var onTop = Cup(room, "OnTop", new Vector2(-3, -1));
        // The cup is put on the table top before the drag, so that the test can see it travel with
        // the dresser.
        PutDown(room, onTop);
        Assert.Same(dresser.Top, onTop.Parent);
        Assert.True(dresser.WrapperTouchable(room));

        room.Fingers.Press(0, new Vector2(-3, -2.5f));
        room.Step(1);
        Assert.True(dresser.Wrapper.IsSelected);
        // To the right and lower, nearer the front (the held piece rides 1.1 above the finger).
        Carry(room, new Vector2(-3, -2.5f), new Vector2(1, -5.1f));
        room.Fingers.Release(0);
        room.Step(3);

        var w = dresser.Wrapper.Transform.Position;
        // The grip was at the wrapper's own centre x, so the centre should end near the finger's x
        // of 1; the range allows for the remaining lag.
        Assert.InRange(w.X, 0.7f, 1.3f);
        // Depth follows from where the bottom edge lands on the ground. The dresser began at z 2,
        // and a smaller z is nearer the front, so landing lower must bring it below 0.
        Assert.Equal(room.Ground!.GetZOrder(dresser.Wrapper.Bottom), w.Z, 3);
        Assert.True(w.Z < 0f, $"the dresser landed at depth {w.Z}, not nearer than where it stood");
        // The parts and what stands on them came along.
        Assert.Equal(w.X, dresser.Top.Transform.Position.X, 3);
        Assert.Equal(w.X, dresser.Shelf.Transform.Position.X, 3);
        Assert.Same(dresser.Top, onTop.Parent);
        Assert.Equal(w.X, onTop.Transform.Position.X, 3);

        Assert.True(dresser.Registered(room, dresser.Top));
        Assert.True(dresser.Registered(room, dresser.Shelf));
        // The ornament is no surface, so it stays out of the root's entities while decorating,
        // unlike the table top and the shelf.
        Assert.False(dresser.Registered(room, dresser.Ornament));

        // Its surfaces still take things while decorating.
        // Held in front of it, so the press finds the cup before the dresser.
        var second = Cup(room, "Second", new Vector2(dresser.Top.Transform.Position.X + 1f, dresser.Top.Transform.Position.Y), w.Z - 5f);
        PutDown(room, second);
        Assert.Same(dresser.Top, second.Parent);
        Assert.True(second.Transform.Position.Z < w.Z, $"put on the counter at depth {second.Transform.Position.Z}, behind the dresser at {w.Z}");
    }

    [Theory]
    [InlineData("""{"createMode": true}""")]
    [InlineData("""{"playMode": true}""")]
    public void AWrapperStaticWhileDecoratingIsNeverGrabbed(string record)
    {
        // One row decorates and the other plays: the flag has to hold the wrapper still in the
        // first, and the second shows that it does not make it grabbable in play.
        using var room = new Location(record: record);
        var dresser = new Dresser(room, staticInCreator: true);
        room.Fingers.Press(0, new Vector2(-3, -2.5f));
        room.Step(2);
        Assert.False(dresser.Wrapper.IsSelected);
        // Not being selected is not enough: the wrapper must not have become the listener that
        // receives the rest of this finger's gesture either.
        Assert.NotSame(dresser.Wrapper, room.Dispatcher.GetPointerEventListener(0));
    }

    [Fact]
    public void SwitchingToPlayWhileTheWrapperIsHeldLetsGoOfItAndWakesItsOtherParts()
    {
        using var room = new Location(record: """{"createMode": true}""");
        var dresser = new Dresser(room);
        room.Fingers.Press(0, new Vector2(-3, -2.5f));
        room.Step(1);
        // A full drag and drop comes first, so the switch to play is tested on a dresser that has
        // already been moved once.
        Carry(room, new Vector2(-3, -2.5f), new Vector2(-2, -2.5f));
        room.Fingers.Release(0);
        room.Step(2);
        Assert.False(dresser.Registered(room, dresser.Ornament));

        var held = dresser.Wrapper.Transform.Position;
        // The drop may have changed both coordinates, so the bare spot is found again from the
        // wrapper's position: 1.5 below its centre, just as y -2.5 was below -1.
        room.Fingers.Press(0, new Vector2(held.X, held.Y - 1.5f));
        room.Step(1);
        Assert.True(dresser.Wrapper.IsSelected);
        // The mode changes while finger 0 is still down, so the wrapper has to let go without any
        // release from the finger.
        room.Root.ToggleSystemHandler();
        room.Step(40);

        Assert.True(room.Root.IsPlayMode());
        Assert.False(dresser.Wrapper.IsSelected);
        Assert.True(dresser.Wrapper.isStatic);
        Assert.False(dresser.WrapperTouchable(room));
        Assert.True(dresser.Registered(room, dresser.Ornament));

        room.Fingers.Release(0);
        // A different finger presses the same spot, so the result cannot come from what is left of
        // the first finger's gesture.
        room.Fingers.Press(1, new Vector2(held.X, held.Y - 1.5f));
        room.Step(2);
        Assert.False(dresser.Wrapper.IsSelected);
    }

    /// <summary>An open build palette down the room's right side (its left edge at x 6), as build mode shows it.</summary>
    public static SceneCreatorPalette OpenPalette(Location room)
    {
        // Hung under the camera's transform, so it keeps its place in the view when the camera
        // moves.
        var palette = room.Add<SceneCreatorPalette>("BuildPalette", new Vector2(7.5f, 0), -5f, new Vector2(3, 10), room.Camera.Transform, bind: false);
        palette.SetISystem(room.Root);
        // The creator needs to know the palette, since the carried piece is expected to hide and
        // show this very one.
        room.Root.creator.palette = palette;
        palette.PreviousToggleState = State.Visible;
        palette.TogglePalette(State.Visible);
        return palette;
    }

    // A 4-wide dresser carried 1 to the right stays clear of the palette; carried to x 3.5 its right
    // edge plus the margin reaches the palette's edge. A 2-wide lamp carried to 4.5 reaches it too.
    [Theory]
    [InlineData(false, -2f, false)]
    [InlineData(false, 3.5f, true)]
    [InlineData(true, -1f, false)]
    [InlineData(true, 4.5f, true)]
    public void CarriedOverTheOpenBuildPaletteItHidesItAndTheDropBringsItBack(bool ceiling, float toX, bool hides)
    {
        using var room = new Location(record: """{"createMode": true}""");
        IOWrapper piece = ceiling
            ? room.Add<IOCeilingMountWrapper>("Lamp", new Vector2(0, 3), 0f, new Vector2(2, 1))
            : new Dresser(room).Wrapper;
        var palette = OpenPalette(room);
        room.Step(2);
        // Both grips lie on the piece's own centre x, so toX is also where the centre ends up.
        var grip = ceiling ? new Vector2(0, 3) : new Vector2(-3, -2.5f);

        room.Fingers.Press(0, grip);
        room.Step(1);
        Assert.True(piece.IsSelected);
        Carry(room, grip, new Vector2(toX, grip.Y));
        Assert.True(piece.IsSelected);
        // Right edges at the end of the carry: the dresser at -2 + 2 = 0 or 3.5 + 2 = 5.5, the
        // lamp at -1 + 1 = 0 or 4.5 + 1 = 5.5. An edge at 5.5 is still 0.5 short of the palette at
        // x 6, so the margin decides these rows.
        Assert.Equal(hides ? State.Hidden : State.Visible, palette.IsShowing);

        room.Fingers.Release(0);
        room.Step(3);
        Assert.False(piece.IsSelected);
        Assert.Equal(State.Visible, palette.IsShowing);
    }

    [Fact]
    public void EachPartSavesAndReadsItsOwnEntryAndOneThatWritesNothingKeepsItsPlace()
    {
        using var room = new Location();
        IOWrapper Make(string name, float x, params string?[] notes)
        {
            var w = room.Add<IOWrapper>(name, new Vector2(x, 0), 0f, new Vector2(2, 2), setup: o => o.templateGuid = "rack", bind: false);
            for (int i = 0; i < notes.Length; i++)
            {
                // Each pass needs its own copy: a lambda that captured i would share one loop
                // variable with all the others.
                string? note = notes[i];
                room.Add<NotePart>($"{name}{i}", new Vector2(0, 0.5f * i - 0.5f), -0.1f, new Vector2(0.3f, 0.3f), w.Transform, p => p.note = note, bind: false);
            }
            w.SetISystem(room.Root);
            return w;
        }

        var saved = Make("Left", -4, "a", null, "c");
        var form = saved.ToJSON(null)!;
        Assert.Equal("rack", form["guid"].Value);
        var children = form["children"];
        Assert.Equal(3, children.Count);
        Assert.Equal("a", children[0]["note"].Value);
        // The silent part leaves a null entry instead of dropping out; without it "c" would move
        // to index 1 and be read by the wrong part.
        Assert.True(children[1].IsNull);
        Assert.Equal("c", children[2]["note"].Value);

        // A fourth entry has no part to go to, and reading must pass over it without failing.
        children.Add(new JSONObject { ["note"] = "beyond the parts" });
        var restored = Make("Right", 4, "x", "y", "z");
        // Going through text and back shows that the null entry survives being written to a file,
        // not just being held in memory.
        restored.FromJSON(JSON.Parse(form.ToString()));
        var parts = restored.entities.Cast<NotePart>().ToArray();
        // The restored parts were made with "x", "y" and "z", so a match here can come from
        // nothing but the saved form.
        Assert.Equal(new string?[] { "a", null, "c" }, parts.Select(p => p.read).ToArray());
    }
}

/// <summary>
/// A ceiling lamp 2 x 1 hung at (0, 3) in a room whose camera shows y -5 to 5 and whose scroller
/// spans x -8.89 to 8.89: while dragged it keeps between y -4.5 (bottom on the view's bottom) and
/// 5 (its hanging line 4.5 plus half its height), x between -7.89 and 7.89, at depth -22.
/// </summary>
public sealed class CeilingWrapperTests
{
    private static IOCeilingMountWrapper Lamp(Location room) =>
        room.Add<IOCeilingMountWrapper>("Lamp", new Vector2(0, 3), 0f, new Vector2(2, 1));

    private static void DragTo(Location room, Vector2 from, Vector2 to)
    {
        for (int i = 1; i <= 20; i++)
        {
            room.Fingers.DragTo(0, Vector2.Lerp(from, to, i / 20f));
            room.Step(1);
        }
        // Extra frames let the lamp reach its limit, since the limits below are compared to three
        // decimals.
        room.Step(90);
    }

    [Theory]
    [InlineData(0f, -9f, float.NaN, -4.5f)]
    [InlineData(0f, 9f, float.NaN, 5f)]
    [InlineData(12f, 2f, 7.889f, float.NaN)]
    [InlineData(-12f, 2f, -7.889f, float.NaN)]
    public void WhileDraggedItStaysInTheViewAndBetweenTheSidesAtItsDepth(float fingerX, float fingerY, float x, float y)
    {
        // NaN marks an axis the row does not check. The limits follow from the 2 x 1 size: y -5 +
        // 0.5 = -4.5 and 4.5 + 0.5 = 5, x 8.889 - 1 = 7.889.
        using var room = new Location(record: """{"createMode": true}""");
        var lamp = Lamp(room);
        room.Fingers.Press(0, new Vector2(0, 3));
        room.Step(1);
        DragTo(room, new Vector2(0, 3), new Vector2(fingerX, fingerY));
        var p = lamp.Transform.Position;
        if (!float.IsNaN(x)) Assert.Equal(x, p.X, 3);
        if (!float.IsNaN(y)) Assert.Equal(y, p.Y, 3);
        Assert.Equal(IOCeilingMountWrapper.DraggedZ, p.Z);
        // While it is held, the lamp's release filter must not accept a wall.
        Assert.False(lamp.onReleaseFilter.IsMatch(ID.WALL));
    }

    [Fact]
    public void DroppedLowItJumpsUpToHangFromItsLine()
    {
        using var room = new Location(record: """{"createMode": true}""");
        var lamp = Lamp(room);
        room.Fingers.Press(0, new Vector2(0, 3));
        room.Step(1);
        // Down over the floor band (the held lamp rides 1.1 above the finger).
        DragTo(room, new Vector2(0, 3), new Vector2(2, -4.6f));
        // The lamp was gripped at its centre, so the centre hangs near -4.6 + 1.1 = -3.5 and the
        // bottom near -4, well inside the floor band.
        Assert.True(lamp.Bottom < -3f);
        room.Fingers.Release(0);
        room.Step(2);
        // Just the height snaps to the hanging line; x stays where the lamp was dropped.
        Assert.Equal(4.5f, lamp.Transform.Position.Y, 3);
        Assert.Equal(2f, lamp.Transform.Position.X, 1);
    }
}

public sealed class SimpleAdvancedTests
{
    [Fact]
    public void ItsPartsAreLiveWhileDecoratingAndSavedByIndex()
    {
        using var room = new Location(record: """{"createMode": true}""");
        var kitchen = room.Add<IOSimpleAdvanced>("ToyKitchen", new Vector2(3, -2), 2f, new Vector2(2, 2), setup: k => k.templateGuid = "toy-kitchen", bind: false);
        var hob = room.Add<IETableTop>("Hob", new Vector2(0, 0.5f), -0.1f, new Vector2(2, 0.6f), kitchen.Transform,
            t => (t.width, t.height, t.depth) = (2f, 0.6f, 1f), bind: false);
        var knob = room.Add<NotePart>("Knob", new Vector2(0.8f, -0.8f), -0.1f, new Vector2(0.2f, 0.2f), kitchen.Transform, p => p.note = "on", bind: false);
        // The parts are listed knob first although the hob was added first, so the indexes checked
        // below follow this array and not the order of creation. It is filled before the kitchen
        // is bound.
        kitchen.iEntityChildren = [knob, hob];
        kitchen.SetISystem(room.Root);
        Assert.True(room.Root.iEntities.ContainsKey(hob.GetInstanceID()));

        var pot = room.Toy("Pot", new Vector2(3, -1.5f), 0f, new Vector2(0.4f, 0.4f), t => t.releaseKinds = [ID.GROUND]);
        room.Fingers.Press(0, new Vector2(3, -1.5f));
        room.Step(2);
        room.Fingers.Release(0);
        room.Step(3);
        Assert.Same(hob, pot.Parent);

        var children = kitchen.ToJSON(null)!["children"];
        Assert.Equal("on", children[0]["note"].Value);
        Assert.Equal("Hob", children[1]["name"].Value);
        // The one child is the pot, saved inside the hob it stands on.
        Assert.Equal(1, children[1]["children"].Count);
    }
}

/// <summary>
/// The shipped furniture check room on a file store in the given folder, so two visits with one folder
/// see each other's files; a stored file for the room may be put there before it opens.
/// </summary>
public sealed class FurnitureRoom : IDisposable
{
    public const string FileName = "premade_rooms/FurnitureTest.json";
    public readonly ShippedRoom Room;

    public FurnitureRoom(string store, string? storedFile = null, bool throughLoader = false)
    {
        if (storedFile != null)
        {
            // Writing a file does not create missing folders, so the subfolder has to exist first.
            Directory.CreateDirectory(Path.Combine(store, "premade_rooms"));
            File.WriteAllText(Path.Combine(store, FileName), storedFile);
        }
        Room = new ShippedRoom("FurnitureTest", seed: 14, throughLoader: throughLoader, store: store, waitFrames: 40);
    }

    public GameHost Host => Room.Host;

    public Log.LogCapture Log => Room.Log;

    public InteractiveSystem Root => Room.Root;

    /// <summary>
    /// Throws unless exactly one active dresser is in the room, so a lost or doubled one fails the
    /// test at once.
    /// </summary>
    public IOWrapper Dresser => Root.GetComponentsInChildren<IOWrapper>(includeInactive: false).Single();

    public IELiquidDispenser Dispenser => Root.GetComponentsInChildren<IELiquidDispenser>(includeInactive: false).Single();

    /// <summary>
    /// Searched anew at each call, so the result reflects glasses added or moved to another parent
    /// since the last one.
    /// </summary>
    public IOGlass[] Glasses => Root.GetComponentsInChildren<IOGlass>(includeInactive: false);

    public T Part<T>() where T : IEntity => Dresser.entities.OfType<T>().Single();

    public void Step(int frames) => Room.Step(frames);

    /// <summary>Leaves the room as a scene change would: its file is written.</summary>
    public void Unload() => Room.Unload();

    public void Dispose() => Room.Dispose();
}

public sealed class FurnitureRoomTests
{
    [Theory]
    [InlineData(false)]
    [InlineData(true)]
    public void TheRoomOpensWithTheDresserItsGlassAndTheDispenserFillingWithoutProblems(bool throughLoader)
    {
        using var store = new TempFolder();
        using var room = new FurnitureRoom(store.Path, throughLoader: throughLoader);
        Assert.Empty(room.Log.Problems);
        Assert.True(room.Root.IsPlayMode());

        var counter = room.Part<IETableTop>();
        var onCounter = room.Glasses.Single(g => g.Parent == counter);
        Assert.Equal(0f, onCounter.GetFilledValue());
        Assert.InRange(onCounter.Bottom, counter.Bottom, counter.Top);

        var dispenser = room.Dispenser;
        var inDispenser = Assert.IsType<IOGlass>(dispenser.childEntity);
        room.Step(30);
        Assert.True(dispenser.IsFilling);
        Assert.Equal(IELiquidDispenser.PouringState, dispenser.AnimationState);
        Assert.True(dispenser.pourEffect!.ActiveSelf);
        // After these frames the glass must be partly full: above empty, so pouring really adds,
        // and below full, so the dispenser still has reason to pour.
        Assert.InRange(inDispenser.GetFilledValue(), 0.16f, 0.99f);
        // The glass stands on the drip tray.
        Assert.Equal(dispenser.Transform.Position.Y + dispenser.restPoint.Y, inDispenser.Bottom, 3);
        Assert.Empty(room.Log.Problems);
    }

    [Fact]
    public void WhatStandsOnTheDressersPartsAndTheGlassInTheDispenserAreBackAfterAVisit()
    {
        using var store = new TempFolder();
        float level;
        // The first room is closed and disposed of at the end of this block, before the second one
        // opens on the same folder.
        using (var first = new FurnitureRoom(store.Path))
        {
            first.Step(60);
            var counterGlass = first.Glasses.Single(g => g.Parent == first.Part<IETableTop>());
            // Moved from the counter onto the shelf, as a drop would put it there.
            var shelf = first.Part<IEShelf>();
            counterGlass.Transform.Position = new Vector3(shelf.Transform.Position.X + 1f, shelf.Bottom + 0.3f, shelf.Transform.Position.Z);
            // Hands the glass straight to the shelf without a finger gesture; the return value
            // shows that the shelf took it.
            Assert.True(shelf.OnHandleInteractee(counterGlass));
            first.Step(60);
            // Must be read before unloading, as it is the level the saved file should carry.
            level = first.Dispenser.childEntity!.GetFilledValue();
            first.Unload();
            Assert.Empty(first.Log.Problems);
        }

        using var second = new FurnitureRoom(store.Path);
        Assert.Empty(second.Log.Problems);
        var onShelf = second.Glasses.Where(g => g.Parent == second.Part<IEShelf>()).ToArray();
        Assert.Single(onShelf);
        Assert.DoesNotContain(second.Glasses, g => g.Parent == second.Part<IETableTop>());
        var back = Assert.IsType<IOGlass>(second.Dispenser.childEntity);
        // It went on filling for the few frames of the rebuild, from where it was.
        Assert.InRange(back.GetFilledValue(), level - 0.01f, level + 0.1f);
        // Two in all, so moving and reloading neither lost a glass nor made a second copy of one.
        Assert.Equal(2, second.Glasses.Length);
    }
}
