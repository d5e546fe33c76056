/*
 * Plays the shipped PebbleHouse and Garden rooms through ShippedRoom, mostly by taps, presses and
 * drops, and checks that gadgets, spawners and animals react and survive saving. A test usually
 * scrolls to its object with LookAt, acts on it, lets frames pass with Wait and reads the result
 * from the live objects. SaveAndReopen replaces the room's objects, so references must be looked
 * up again after it. Each test ends by requiring an empty problem log, which also catches faults
 * that no single check looks for.
 */
using System.Numerics;
using PebbleTown.Entities;
using PebbleTown.Objects.Everyday;
using PebbleTown.Platform.Core;
using PebbleTown.Platform.Rendering;
using PebbleTown.Platform.Rendering.Headless;
using PebbleTown.Tests.Game.Entities;

namespace PebbleTown.Tests.Game.Everyday;

/// <summary>The house's gadgets and the garden's trampoline, animals and apple tree as shipped, played by finger.</summary>
public sealed class GadgetRoomTests
{
    /// <summary>
    /// Counts 60 frames to the second and rounds up, so 0.5 becomes 30 steps and a wait is never
    /// cut short.
    /// </summary>
    private static void Wait(ShippedRoom room, double seconds) => room.Step((int)Math.Ceiling(seconds * 60));

    private static Vector2 Centre(IEntity e) => new(e.MainCollider.Bounds.Center.X, e.MainCollider.Bounds.Center.Y);

    /// <summary>Scrolls the view to world x, as a child would before touching something there.</summary>
    private static void LookAt(ShippedRoom room, float x)
    {
        var scroller = room.Root.ScrollingListner!;
        // Clamped to the scroller's own limits, so an object near the end of the room ends up off
        // centre instead of asking for a view outside the room.
        scroller.targetPosition.X = Math.Clamp(x, scroller.leftLimit, scroller.rightLimit);
        // Gives the view time to reach its target before world positions are turned into touches.
        room.Step(30);
    }

    /// <summary>
    /// Leaves out photos on switched-off objects, which would otherwise spoil the counts.
    /// </summary>
    private static IOPhoto[] Photos(ShippedRoom room) =>
        room.Root.GetComponentsInChildren<IOPhoto>().Where(p => p.GameObject.ActiveInHierarchy).ToArray();

    [Fact]
    public void AHousePhotoPinnedOnTheBoardIsThereWithItsPictureAfterTwoReopenings()
    {
        using var room = new ShippedRoom("PebbleHouse");
        // The CPU backend lets the camera's photo be drawn into real pixels without a graphics
        // device.
        RenderSystem.Install(room.Host).Backend = new CpuRenderBackend();
        var camera = room.One<IOCamera>();
        var board = room.One<IOStickyBoard>("StickyBoard");
        LookAt(room, camera.Transform.Position.X);

        room.Tap(Centre(camera));
        // Long enough for the photo to be taken, stored and fully grown before it is dragged.
        Wait(room, 2);
        var photo = Assert.Single(Photos(room));
        Assert.True(photo.HasPicture);
        Assert.True(File.Exists(Path.Combine(StorageManagerLocation(), photo.photoUrl)));
        room.Drop(photo, board);
        Assert.Same(board, photo.Parent);
        var file = photo.photoUrl;

        // The second round saves a photo that was itself restored, so anything lost in restoring
        // shows up here even if the first reopening looked right.
        for (int i = 0; i < 2; i++)
        {
            room.SaveAndReopen();
            board = room.One<IOStickyBoard>("StickyBoard");
            photo = Assert.Single(Photos(room));
            Assert.Same(board, photo.Parent);
            // The board's own list must be rebuilt too, with the photo in it exactly once; the
            // parent link alone would not show that.
            Assert.Equal([photo], board.stickyObjectList);
            Assert.Equal(file, photo.photoUrl);
            Assert.True(photo.HasPicture);
        }
        Assert.Empty(room.Log.Problems);
    }

    private static string StorageManagerLocation() => PebbleTown.Core.Store.StorageManager.ExternalLocation;

    [Fact]
    public void TheFruitBowlGrowsFruitAgainOnceItsFruitIsTakenAndTheParcelsUnwrapOnTheFloor()
    {
        using var room = new ShippedRoom("PebbleHouse");
        var bowl = room.One<IESpawner>("FruitBowl");
        // Lets the first fruit appear and reach full size.
        Wait(room, 2.1);
        var fruit = Assert.Single(bowl.Transform.GetComponentsInChildren<IObject>());
        Assert.Equal(Vector3.One, fruit.Transform.LocalScale);
        LookAt(room, bowl.Transform.Position.X);

        // Grips the fruit 0.2 above its bottom edge, a point that lies on the fruit itself.
        var grip = new Vector2(fruit.Transform.Position.X, fruit.Bottom + 0.2f);
        room.Send(PebbleTown.Platform.Input.PointerPhase.Press, grip);
        room.Step(1);
        // Carry moves the finger 2.5 to the left and returns the point at which it must be
        // released.
        room.Send(PebbleTown.Platform.Input.PointerPhase.Release, room.Carry(grip, grip + new Vector2(-2.5f, 0)));
        Wait(room, 2.1);
        Assert.NotSame(bowl, fruit.Parent);
        // Exactly one again: the bowl refills once the fruit has left it, and does not pile up
        // more.
        Assert.Single(bowl.Transform.GetComponentsInChildren<IObject>());

        foreach (var name in new[] { "PacketFood", "PacketToy" })
        {
            var packet = room.All<IOPacket>().Single(p => p.Name == name);
            LookAt(room, packet.Transform.Position.X);
            // Position and object count are taken before the taps, because the packet is destroyed
            // by them.
            var at = Centre(packet);
            var things = room.Root.GetComponentsInChildren<IObject>().Length;
            room.Tap(at);
            room.Tap(at);
            Wait(room, 1);
            Assert.False(packet.IsAlive);
            var made = room.Root.GetComponentsInChildren<IObject>();
            // The total stays equal because one packet goes and one object comes.
            Assert.Equal(things, made.Length);
            // The new object must lie free at the packet's x, within 0.01, and accept the ground
            // as a place to be put down.
            Assert.Contains(made, o => o.Parent == null && Math.Abs(o.Transform.Position.X - at.X) < 0.01f && o.onReleaseFilter.IsMatch(ID.GROUND));
        }
        Assert.Empty(room.Log.Problems);
    }

    [Fact]
    public void TheHouseMagnifierShowsItsLensWhileHeld()
    {
        using var room = new ShippedRoom("PebbleHouse");
        var glass = room.One<IOMagnifyingGlass>();
        LookAt(room, glass.Transform.Position.X);
        Assert.Equal(0f, glass.glassParent!.LocalScale.X);
        Assert.NotNull(glass.lensTexture);

        var grip = new Vector2(glass.Transform.Position.X, glass.Bottom + 0.3f);
        room.Send(PebbleTown.Platform.Input.PointerPhase.Press, grip);
        // The finger stays down during this wait; the lens must be fully grown while held, not
        // just after a tap.
        Wait(room, 0.5);
        Assert.Equal(1f, glass.glassParent.LocalScale.X);
        Assert.True(glass.cam!.Enabled);
        Assert.Equal(0.4f, glass.cam.OrthographicSize, 3);
        room.Send(PebbleTown.Platform.Input.PointerPhase.Release, grip);
        Wait(room, 0.5);
        Assert.Equal(0f, glass.glassParent.LocalScale.X);
        Assert.False(glass.cam.Enabled);
        Assert.Empty(room.Log.Problems);
    }

    [Fact]
    public void AToyOnTheGardenTrampolineBouncesAndRestsWhereItWasDroppedOverTwoReopenings()
    {
        using var room = new ShippedRoom("Garden");
        var trampoline = room.One<IETrampoline>("Trampoline");
        var ball = room.Object("Ball");
        LookAt(room, trampoline.Transform.Position.X);
        room.Drop(ball, trampoline);
        Assert.Same(trampoline, ball.Parent);
        // One ball gives one stored rest position, kept apart from the ball's own moving position.
        var rest = Assert.Single(trampoline.restPositions);
        Wait(room, 1.0);
        // Taken in mid-bounce, so the ball must be more than 1.5 above the place where it rests.
        Assert.True(ball.Transform.LocalPosition.Y > rest.Y + 1.5f);

        for (int i = 0; i < 2; i++)
        {
            // Saves while the ball is bouncing again. The rest position must come back unchanged,
            // so the momentary height must not be stored in its place.
            Wait(room, 0.3);
            room.SaveAndReopen();
            trampoline = room.One<IETrampoline>("Trampoline");
            ball = room.Object("Ball");
            Assert.Same(trampoline, ball.Parent);
            Assert.Equal(rest, Assert.Single(trampoline.restPositions));
        }
        Assert.Empty(room.Log.Problems);
    }

    [Fact]
    public void AFarmCarrotDroppedOnTheSheepIsEatenAndTheTreeGrowsAnotherApple()
    {
        using var room = new ShippedRoom("Garden");
        var sheep = room.All<AnimalObject>().Single(a => a.Name == "Sheep");
        var tree = room.One<IESpawner>("TreeApples");
        Wait(room, 1.1);
        var apple = Assert.IsType<IOEatable>(Assert.Single(tree.Transform.GetComponentsInChildren<IObject>()));
        LookAt(room, sheep.Transform.Position.X);

        // Makes the carrot from its template, 3 to the right of the sheep, because this test needs
        // one outside its usual room.
        var template = InteractiveSystem.LoadTemplateObject("1418471fd6ff5975a82838416d54ff37")!;
        var copy = Obj.Instantiate(template.GameObject, new Vector3(sheep.Transform.Position.X + 3f, -9.5f, -5f), Quaternion.Identity, room.Root.Transform);
        var carrot = Assert.IsType<IOEatable>(copy.GetComponent<IObject>());
        // A copy made by hand has to be told its interactive system before it can be dropped like
        // the room's own objects.
        carrot.SetISystem(room.Root);
        room.Step(2);
        room.Drop(carrot, sheep);
        // Checked right after the drop, while the sheep is still eating; the carrot itself is gone
        // only after the wait.
        Assert.Equal("anim_eat", sheep.anim!.GetCurrentStateName());
        Wait(room, 0.5);
        Assert.False(carrot.IsAlive);

        // The apple picked from the crown and put down; the crown grows another a second later.
        apple.SetParent(null, null);
        Wait(room, 1.1);
        var again = Assert.Single(tree.Transform.GetComponentsInChildren<IObject>());
        // The crown must hold a new object, not the picked apple taken back.
        Assert.NotSame(apple, again);
        Assert.Empty(room.Log.Problems);
    }
}
