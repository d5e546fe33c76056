/*
 * Checks the shipped apartment scene as a whole: what stands in it when it opens, where a box
 * released over the fire ends up, and what returns after a save. ApartmentRoom opens the scene
 * through ShippedRoom and passes calls on to it; its DropOnto places an object over a holder,
 * releases it and runs the frames it needs to settle. State passes from one opening to the next
 * through the store folder, so the save test calls SaveOnPause and disposes of a room before
 * opening another on the same path. xUnit builds a new test class instance per test, so tests do
 * not share a store.
 */
using System.Numerics;
using PebbleTown.Core;
using PebbleTown.Entities;
using PebbleTown.Platform.Diagnostics;
using PebbleTown.Platform.Hosting;
using PebbleTown.Tests.Platform.Storage;

namespace PebbleTown.Tests.Game.Entities;

/// <summary>The shipped apartment, opened directly as the window's --scene does, on a store that may outlive one opening.</summary>
public sealed class ApartmentRoom : IDisposable
{
    public readonly ShippedRoom Room;

    /// <summary>
    /// Seed and wait are the same for each opening, so two openings differ only by what the store
    /// holds.
    /// </summary>
    public ApartmentRoom(string store) => Room = new ShippedRoom("Apartment", seed: 13, store: store, waitFrames: 40);

    public GameHost Host => Room.Host;

    public Log.LogCapture Log => Room.Log;

    public InteractiveSystem Root => Room.Root;

    public void Step(int frames) => Room.Step(frames);

    public T One<T>(string? name = null) where T : PebbleTown.Platform.Core.Component => Room.One<T>(name);

    /// <summary>
    /// Searched afresh on each read and at all depths under the root, so a box lying in a basket or
    /// on a chair still counts. The save test relies on this when it expects 2 boxes after both
    /// have gone into holders.
    /// </summary>
    public IOSimple[] Boxes => Root.GetComponentsInChildren<IOSimple>(includeInactive: false).Where(o => o.Name == "Box").ToArray();

    /// <summary>Lets the object go with its bottom just over the holder's bottom and lets it settle.</summary>
    public void DropOnto(IObject thing, IEntity holder, float lift = 0.3f)
    {
        // Only the height of this position is used: x comes from the holder, and z stays the
        // object's own.
        var at = thing.PositionAfterSettingBottom(holder.Bottom + lift);
        thing.Position = new Vector3(holder.Transform.Position.X, at.Y, thing.Transform.Position.Z);
        thing.OnReleased();
        Step(60);
    }

    public void Dispose() => Room.Dispose();
}

public sealed class ApartmentRoomTests : IDisposable
{
    /// <summary>
    /// Created per test instance, and outlives the rooms a test opens on it, which are disposed
    /// inside the test method.
    /// </summary>
    private readonly TempFolder _store = new();

    public void Dispose() => _store.Dispose();

    [Fact]
    public void TheApartmentOpensWithItsFurnitureAndNoContentProblems()
    {
        using var room = new ApartmentRoom(_store.Path);
        Assert.Empty(room.Log.Problems);
        Assert.True(room.Root.IsPlayMode());

        Assert.Equal(4, room.Root.GetComponentsInChildren<IEBed>(includeInactive: false).Length);
        Assert.Single(room.Root.GetComponentsInChildren<IEBed>(includeInactive: false), b => b.isBabyOnly);
        Assert.Single(room.Root.GetComponentsInChildren<IEBed>(includeInactive: false), b => b.isPetOnly);
        Assert.Equal(2, room.Root.GetComponentsInChildren<SideWall>(includeInactive: false).Length);
        Assert.NotNull(room.One<IEWallOnly>());
        Assert.NotNull(room.One<IEObstructArea>());
        Assert.True(room.One<IOAnimatedChair>().isStatic);
        Assert.Equal(2, room.Boxes.Length);
        // The search for IOChair also returns the animated chair, which is asserted on its own
        // above, so it is filtered out before counting.
        var chairs = room.Root.GetComponentsInChildren<IOChair>(includeInactive: false).Where(c => c is not IOAnimatedChair).ToArray();
        Assert.Equal(2, chairs.Length);
        Assert.Single(chairs, c => !c.isSinglesChair);
        var basket = room.One<IOBasket>();
        Assert.Equal("Slot", basket.Slot.GameObject.Name);

        // Everything movable stands on the floor band at the depth of its bottom.
        var ground = room.Root.mainGround!;
        // Objects inside a holder have another parent and static ones may hang anywhere, so both
        // are left out of the floor check.
        foreach (var thing in room.Root.GetComponentsInChildren<IObject>(includeInactive: false).Where(o => o.Transform.Parent == room.Root.Transform && !o.isStatic))
        {
            Assert.InRange(thing.Bottom, ground.Bottom, ground.Top);
            Assert.Equal(ground.GetZOrder(thing.Bottom), thing.Transform.Position.Z, 2);
        }
    }

    [Fact]
    public void ABoxLetGoOverTheFireIsPushedOutAndFallsInFrontOfTheBedItWouldLieBehind()
    {
        using var room = new ApartmentRoom(_store.Path);
        var fire = room.One<IEObstructArea>();
        var bed = room.One<IEBed>("BigBed");
        var box = room.Boxes[0];
        // Puts the box in the middle of the fire horizontally. The overlap is asserted before the
        // release, since otherwise the test could pass without any push.
        box.Position = new Vector3(fire.Transform.Position.X, -6.0f, box.Transform.Position.Z);
        Assert.True(box.IsOverlapAABB(fire));

        box.OnReleased();
        room.Step(120);

        Assert.False(box.IsOverlapAABB(fire));
        Assert.True(box.Left >= fire.Right, $"{box.Left} left of the fire's right edge {fire.Right}");
        // Pushed out, it stands partly before the bed's corner: at the wall's foot the bed would hide that part.
        Assert.True(box.Right > bed.Left, $"{box.Right} clear of the bed's left edge {bed.Left}");
        Assert.Equal(bed.Bottom, box.Bottom, 3);
        // Smaller z is nearer the viewer, so the box has to end with a lower z than the bed
        // although both bottoms are at the same height.
        Assert.True(box.Transform.Position.Z < bed.Transform.Position.Z, $"box at z {box.Transform.Position.Z}, bed at {bed.Transform.Position.Z}");
        Assert.Empty(room.Log.Problems);
    }

    [Fact]
    public void ABoxInTheBasketAndOnesOnTheChairAndTheSwingAreBackAfterTheRoomIsSavedAndOpenedAgain()
    {
        // The block ends the first room before the second opens on the same folder, so what the
        // second shows can only come from the saved data.
        using (var room = new ApartmentRoom(_store.Path))
        {
            var boxes = room.Boxes;
            room.DropOnto(boxes[0], room.One<IOBasket>());
            room.DropOnto(boxes[1], room.One<IOChair>("Chair"));
            Assert.Equal("Slot", boxes[0].Transform.Parent!.GameObject.Name);
            Assert.Equal("Chair", boxes[1].Transform.Parent!.GameObject.Name);
            room.Root.SaveOnPause();
            Assert.Empty(room.Log.Problems);
        }

        using (var again = new ApartmentRoom(_store.Path))
        {
            var basket = again.One<IOBasket>();
            var chair = again.One<IOChair>("Chair");
            // A basket keeps a list of children while a chair keeps a single one, hence the
            // different checks below.
            Assert.Single(basket.child);
            Assert.Equal("Box", basket.child[0].Name);
            Assert.Same(basket.Slot, basket.child[0].Transform.Parent);
            Assert.Equal(Vector3.One, basket.child[0].Transform.LocalScale);
            Assert.NotNull(chair.child);
            Assert.Equal("Box", chair.child!.Name);
            Assert.Equal(new Vector3(0, 0.85f, -0.2f), chair.child.Transform.LocalPosition);
            // Still two in total: a restore that made new boxes without replacing the scene's own
            // would give more.
            Assert.Equal(2, again.Boxes.Length);
            Assert.Empty(again.Log.Problems);

            // An emptied chair is still saved, and so is the swing's sitter (a scene item).
            var box = chair.child;
            again.DropOnto(box, again.One<IOAnimatedChair>());
            Assert.Same(box, again.One<IOAnimatedChair>().child);
            Assert.Null(chair.child);
            again.Root.SaveOnPause();
        }

        // The third opening shows that the second save replaced the first: the chair must not get
        // back the box it held then, and the box must appear on the swing only.
        using var third = new ApartmentRoom(_store.Path);
        Assert.Null(third.One<IOChair>("Chair").child);
        var swing = third.One<IOAnimatedChair>();
        Assert.Equal("Box", swing.child?.Name);
        Assert.Equal(2, third.Boxes.Length);
        Assert.Empty(third.Log.Problems);
    }
}
