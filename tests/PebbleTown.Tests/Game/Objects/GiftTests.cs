/*
 * Builds interactive objects in a simulated room, taps them or drops things on them, lets game
 * time pass, and checks what is alive, where it hangs and what was saved. Builder helpers set up
 * the object under test, and filters such as `InRoom`, `BoxesOn` and `PacketsIn` count the living
 * results. A typical test steps one frame after building, acts through `OnTap` or
 * `OnHandleInteractee`, waits, then asserts; the waits are chosen around the time the action
 * takes, so changing one can hide a failure. Save tests pass an object's JSON through text,
 * destroy the object and load that text into a fresh one.
 */
using System.Numerics;
using PebbleTown.Core;
using PebbleTown.Entities;
using PebbleTown.Objects.Everyday;
using PebbleTown.Objects.Toys;
using PebbleTown.Platform.Animation;
using PebbleTown.Platform.Content;
using PebbleTown.Platform.Core;
using PebbleTown.Platform.Diagnostics;
using PebbleTown.Platform.Json;
using PebbleTown.Platform.Physics;
using PebbleTown.Platform.Rendering;
using PebbleTown.Platform.UI;
using PebbleTown.Tests.Game.Characters;
using PebbleTown.Tests.Game.Entities;
using static PebbleTown.Tests.Game.Everyday.DoorKit;

namespace PebbleTown.Tests.Game.Objects;

/// <summary>Gift boxes, the packing area, the packer, Santa and the animated spawner, in a test location with the shipped templates.</summary>
public sealed class GiftTests : IDisposable
{
    private const string GiraffeGuid = "a3f1c7d25e8b4f6a9c0d2e4b6a8c1f37";
    private const string PhotoGuid = "969ee81463b442909700cee0d503b0ec";
    private const string FoodPacketGuid = "2ca7b285482e40bb9c290d86fc3a4968";
    private const string AreaBoxGuid = "7b1e4c9a2d5f4e8b9a3c6d1f0e2b4a57";

    /// <summary>
    /// xUnit makes a new instance of the class for each test case, so each data row gets its own
    /// room and nothing carries over between rows.
    /// </summary>
    private readonly Location _room = new();

    /// <summary>
    /// The library is reached through a static property, so it has to be in place before a test
    /// body generates an object by guid or loads a template.
    /// </summary>
    public GiftTests()
    {
        var library = new ContentLibrary();
        library.OpenAll();
        AssetLoader.Library = library;
    }

    public void Dispose() => _room.Dispose();

    /// <summary>
    /// Goes through the same kind of JSON node a saved object has, with guid and position, and
    /// fails here rather than later in the test if nothing was generated.
    /// </summary>
    private IObject Made(string guid, Vector2 at, float z = 0f)
    {
        var made = _room.Root.GenerateIObject(new JSONObject { ["guid"] = guid, ["pos"] = JSON.ToJSON(new Vector3(at, z)) });
        Assert.NotNull(made);
        return made!;
    }

    /// <summary>
    /// Searches the whole tree below the room's root. Gift boxes are left out, so a closed box that
    /// names a giraffe gives an empty result until the giraffe itself exists.
    /// </summary>
    private IObject[] InRoom(string guid) =>
        _room.Root.GetComponentsInChildren<IObject>().Where(o => o.IsAlive && o.templateGuid == guid && o is not IOGiftBox).ToArray();

    /// <summary>
    /// Calling it without gifts leaves `giftGuids` null rather than an empty list. The wrapping is
    /// a renderer on the box's own object, so its `Enabled` flag tells whether the box still looks
    /// closed.
    /// </summary>
    private IOGiftBox Box(Vector2 at, params string[] gifts) =>
        _room.Add<IOGiftBox>("Box", at, -1f, new Vector2(1f, 1f), setup: b =>
        {
            b.packet = b.GameObject.AddComponent<SpriteRenderer>();
            b.giftGuids = gifts.Length == 0 ? null : gifts.ToList();
        });

    // ---- the box ----

    [Theory]
    [InlineData(ID.GIFTPACKINGAREA)]
    [InlineData(ID.CHARACTER_HAND)]
    public void ABoxInThePackingAreaOrAHandStaysShut(int holderKind)
    {
        // The box does hold a gift, so a refused tap can be put down to the kind of holder it is
        // parented to and not to a lack of contents.
        var holder = _room.Add<Taker>("Holder", new Vector2(-3, -2), 0f, new Vector2(2, 2), setup: t => t.kind = holderKind);
        var box = Box(new Vector2(-3, -2), GiraffeGuid);
        box.SetParent(holder, null);
        _room.Step(1);

        Assert.False(box.OnTap(Vector2.Zero, 0));
        // Longer than the second or so an opening takes, so an opening that began in spite of the
        // refused tap would show up in the checks below.
        Wait(_room, 1.5);

        Assert.True(box.IsAlive);
        Assert.True(box.packet!.Enabled);
        Assert.Empty(InRoom(GiraffeGuid));
    }

    /// <summary>
    /// Counted from the first tap, the second tap comes at 0.5 s, the box is still whole at 0.95 s,
    /// and by 2.15 s it is gone. The second tap is accepted as well, but if it started an opening
    /// of its own, two giraffes would be found.
    /// </summary>
    [Fact]
    public void ATappedBoxOpensIntoOneGiftASecondAndAFrameLaterHoweverOftenItIsTapped()
    {
        var box = Box(new Vector2(2, -2), GiraffeGuid);
        _room.Step(1);

        Assert.True(box.OnTap(Vector2.Zero, 0));
        Wait(_room, 0.5);
        Assert.True(box.OnTap(Vector2.Zero, 0));
        Wait(_room, 0.45);
        Assert.True(box.IsAlive);
        Assert.True(box.packet!.Enabled);
        Assert.Empty(InRoom(GiraffeGuid));

        Wait(_room, 1.2);
        Assert.False(box.IsAlive);
        var giraffe = Assert.Single(InRoom(GiraffeGuid));
        // The gift has to belong to the room's system, because the box it came from no longer
        // exists.
        Assert.Same(_room.Root, giraffe.ISystem);
    }

    [Fact]
    public void ABoxWithNothingToOpenIntoRefusesTheTapBeforeItsWrappingHides()
    {
        // Capture starts before the box is built so that a problem logged at any point in the test
        // is seen. The message must contain the object's name, which is how the faulty box can be
        // found in a scene.
        using var log = Log.Capture();
        var box = Box(new Vector2(2, -2));
        _room.Step(1);

        Assert.False(box.OnTap(Vector2.Zero, 0));
        Wait(_room, 1.5);

        Assert.True(box.IsAlive);
        Assert.True(box.packet!.Enabled);
        Assert.False(box.IsOpening);
        Assert.Contains(log.Problems, e => e.Message.Contains("Box", StringComparison.Ordinal));
    }

    // ---- the packing area ----

    private IOPackingArea Area(Vector2? at = null) =>
        _room.Add<IOPackingArea>("PackingArea", at ?? new Vector2(0, -2.5f), 0f, new Vector2(3f, 1f), setup: a =>
        {
            // The area is given the template object itself, so a gift written to it instead of to
            // a new box would show in each later load of that template.
            a.giftBoxes = [(IOGiftBox)InteractiveSystem.LoadTemplateObject(AreaBoxGuid)!];
            // The height of the rest point is what the tests add to the area's position: with the
            // area at y -2.5, a settled box has its bottom at -2.5 + 0.5 = -2.
            a.restPoint = new Vector3(0, 0.5f, -0.5f);
        });

    /// <summary>
    /// The search reaches deeper levels too, so the parent check keeps it to boxes that sit
    /// directly on the area. A box that has been taken off stops counting.
    /// </summary>
    private static IOGiftBox[] BoxesOn(IOPackingArea area) =>
        area.GetComponentsInChildren<IOGiftBox>().Where(b => b.IsAlive && b.Parent == area).ToArray();

    /// <summary>
    /// A toy is restored from its guid alone, while a photo also has a picture name of its own that
    /// must come through wrapping, saving and opening.
    /// </summary>
    public enum Wrapped { Toy, Photo }

    [Theory]
    [InlineData(Wrapped.Toy)]
    [InlineData(Wrapped.Photo)]
    public void AWrappedThingSurvivesLeavingTheRoomAndOpensIntoItself(Wrapped what)
    {
        var area = Area();
        var thing = Made(what == Wrapped.Photo ? PhotoGuid : GiraffeGuid, new Vector2(0.5f, 0f));
        var picture = PhotoFile.NewName();
        // Set before the photo is offered, since wrapping destroys the object and what the box
        // recorded by then is all that remains of it.
        if (thing is IOPhoto photo) photo.photoUrl = picture;
        _room.Step(1);

        Assert.True(area.OnHandleInteractee(thing));
        Wait(_room, 1);
        Assert.False(thing.IsAlive);
        var box = Assert.Single(BoxesOn(area));
        Assert.Equal(area.Transform.Position.Y + 0.5f, box.Bottom, 2);

        // The room is left and opened again: the area restores its boxes from its own record.
        var saved = JSON.Parse(area.ToJSON(null)!.ToString());
        // The step lets the destruction finish before a second area is built on the same spot. The
        // text in `saved` is then the only link between the two areas.
        Obj.Destroy(area.GameObject);
        _room.Step(1);
        area = Area();
        _room.Step(1);
        area.FromJSON(saved);
        box = Assert.Single(BoxesOn(area));

        // Taken off the area (opened over it, the gift would land there and be wrapped again).
        box.SetParent(null, null);
        // The area is 3 wide around x 0 and so ends at 1.5, which leaves a box at x 5 well clear
        // of it.
        box.Transform.Position = new Vector3(5f, -2f, 0f);
        Assert.True(box.OnTap(Vector2.Zero, 0));
        Wait(_room, 1.2);

        var back = Assert.Single(InRoom(what == Wrapped.Photo ? PhotoGuid : GiraffeGuid));
        if (what == Wrapped.Photo) Assert.Equal(picture, ((IOPhoto)back).photoUrl);
        // The template's own list stays as shipped.
        Assert.Null(((IOGiftBox)InteractiveSystem.LoadTemplateObject(AreaBoxGuid)!).giftGuids);
    }

    /// <summary>
    /// The object has both a template guid and a customized one, and the customized one must win in
    /// the stored node as well as in the pick. The box is not opened here, so the made-up guid
    /// needs no template behind it.
    /// </summary>
    [Fact]
    public void AThingMadeByTheCreatorIsWrappedUnderItsOwnGuid()
    {
        var area = Area();
        var thing = Made(GiraffeGuid, new Vector2(0.5f, -1.5f));
        thing.customizedGuid = "0123456789abcdef0123456789abcdef";
        _room.Step(1);
        area.OnHandleInteractee(thing);
        Wait(_room, 1);

        var box = Assert.Single(BoxesOn(area));
        Assert.Equal("0123456789abcdef0123456789abcdef", box.giftItemNode!["guid"].Value);
        Assert.Equal("0123456789abcdef0123456789abcdef", box.PickGift());
    }

    /// <summary>
    /// Checking for the same instance is what proves the point: wrapping the box again would leave
    /// a different box on the area, even though the count would still be one.
    /// </summary>
    [Fact]
    public void ABoxLetGoOnTheAreaSettlesThereAndIsNotWrappedAgain()
    {
        var area = Area();
        var box = Box(new Vector2(0, 0), GiraffeGuid);
        _room.Step(1);

        Assert.True(area.OnHandleInteractee(box));
        Wait(_room, 1.5);

        Assert.Same(box, Assert.Single(BoxesOn(area)));
        Assert.Equal(area.Transform.Position.Y + 0.5f, box.Bottom, 2);
    }

    /// <summary>
    /// Basket and car each appear with and without a figure. The empty ones are wrapped, so the
    /// refusal of the loaded ones comes from the rider and not from the kind of carrier.
    /// </summary>
    public enum Carrier { Figure, BasketWithFigure, EmptyBasket, CarWithFigure, EmptyCar, AdvancedThing }

    [Theory]
    [InlineData(Carrier.Figure, false)]
    [InlineData(Carrier.BasketWithFigure, false)]
    [InlineData(Carrier.EmptyBasket, true)]
    [InlineData(Carrier.CarWithFigure, false)]
    [InlineData(Carrier.EmptyCar, true)]
    [InlineData(Carrier.AdvancedThing, false)]
    public void TheAreaNeverWrapsAFigureNorAnythingCarryingOne(Carrier what, bool wrapped)
    {
        var area = Area();
        IObject offered;
        IObject? rider = null;
        if (what == Carrier.Figure) offered = FigureKit.Build(_room, new Vector2(0, -1.5f));
        else if (what == Carrier.AdvancedThing) offered = _room.Add<IOSimpleAdvanced>("Advanced", new Vector2(0, -1.5f));
        else if (what is Carrier.CarWithFigure or Carrier.EmptyCar)
        {
            var car = _room.Add<IOToyCar>("Car", new Vector2(0, -1.5f), 0f, new Vector2(2f, 1f));
            if (what == Carrier.CarWithFigure)
            {
                // A driver on the car's seat rides under the car, as a seated figure does.
                var seat = new GameObject("Seat");
                seat.Transform.SetParent(car.Transform, worldPositionStays: false);
                rider = FigureKit.Build(_room, new Vector2(0, -1.2f));
                rider.Transform.SetParent(seat.Transform, worldPositionStays: true);
            }
            offered = car;
        }
        else
        {
            var basket = _room.Add<IOBasket>("Basket", new Vector2(0, -1.5f), 0f, new Vector2(1.6f, 1f));
            if (what == Carrier.BasketWithFigure)
            {
                rider = FigureKit.Build(_room, new Vector2(0, -1.5f));
                // The figure is attached through its transform and not through
                // `IObject.SetParent`, so the area has to find it by looking through what hangs
                // below the offered object.
                rider.Transform.SetParent(basket.Slot, worldPositionStays: true);
            }
            offered = basket;
        }
        _room.Step(1);

        Assert.Equal(wrapped, area.OnHandleInteractee(offered));
        Wait(_room, 1);

        // An accepted object is destroyed and replaced by one box; a refused one lives on and
        // leaves no box. The rider is checked too, since it would be lost along with its carrier.
        Assert.Equal(wrapped, !offered.IsAlive);
        Assert.Equal(wrapped ? 1 : 0, BoxesOn(area).Length);
        if (rider != null) Assert.True(rider.IsAlive);
    }

    // ---- the packer ----

    private IOGiftBoxPacker Packer() =>
        _room.Add<IOGiftBoxPacker>("Packer", new Vector2(-4, -2.5f), 0f, new Vector2(2f, 1f), setup: p =>
        {
            p.FoodPacket = (IOPacket)InteractiveSystem.LoadTemplateObject(FoodPacketGuid)!;
            p.restPoint = new Vector3(0, 0.5f, -0.2f);
        });

    /// <summary>
    /// Foods made here share one template guid, so a packet's `itemGuid` tells the kind of food but
    /// not which piece. The tests tell the pieces apart by which one is still alive.
    /// </summary>
    private IOEatable Food(string name, Vector2 at) =>
        _room.Add<IOEatable>(name, at, 0f, new Vector2(0.5f, 0.4f), setup: f => f.templateGuid = "2c432ac4e8dc5fc6febbe2d9815dd82b");

    private static IOPacket[] PacketsIn(IOGiftBoxPacker packer) =>
        packer.GetComponentsInChildren<IOPacket>().Where(p => p.IsAlive && p.Parent == packer).ToArray();

    [Fact]
    public void ThePackerTakesOneFoodAtATimeAndNothingElse()
    {
        var packer = Packer();
        var toy = _room.Toy("Ball", new Vector2(-4, -1.5f));
        var apple = Food("Apple", new Vector2(-4, -1.5f));
        var pear = Food("Pear", new Vector2(-4, -1.5f));
        _room.Step(1);

        // The toy is offered while the packer is empty, so its kind is what gets it refused. The
        // pear is refused in the same frame the apple is taken, which shows that the packer counts
        // as full at once, before a step has run.
        Assert.False(packer.OnHandleInteractee(toy));
        Assert.True(packer.OnHandleInteractee(apple));
        Assert.False(packer.OnHandleInteractee(pear));
        _room.Step(1);

        Assert.False(apple.IsAlive);
        Assert.True(pear.IsAlive);
        var packet = Assert.Single(PacketsIn(packer));
        Assert.Equal(apple.PreferredGuid, packet.itemGuid);

        // Saved with the packer, it comes back in it.
        var saved = JSON.Parse(packer.ToJSON(new JSONObject())!.ToString());
        Assert.Equal(FoodPacketGuid, saved["child"]["guid"].Value);
        Obj.Destroy(packer.GameObject);
        _room.Step(1);
        packer = Packer();
        _room.Step(1);
        packer.FromJSON(saved);
        packet = Assert.Single(PacketsIn(packer));
        Assert.Equal(apple.PreferredGuid, packet.itemGuid);
        // A restored packet must block the packer just as a freshly made one does.
        Assert.False(packer.OnHandleInteractee(pear));

        // Taken out, the packer is free for the next.
        packet.SetParent(null, null);
        // The pear that was refused twice is now accepted with no step in between, so taking the
        // packet out frees the packer immediately.
        Assert.True(packer.OnHandleInteractee(pear));
    }

    // ---- Santa ----

    private const string SantaController = """
        {"name": "santa", "layers": [{"defaultState": "Santa_Idle", "states": [
          {"name": "Santa_Idle"}, {"name": "Santa_eating"}, {"name": "Santa_Giving Gift"},
          {"name": "Santa_Laghting"}, {"name": "Santa_Laghting 1"}]}]}
        """;

    private readonly List<string> _sounds = new();

    private IOSanta Santa()
    {
        // An inactive parent keeps the present inactive in the hierarchy, so it serves as a
        // pattern to copy gifts from and not as a thing in play.
        var template = new GameObject("Templates");
        template.SetActive(false);
        var present = new GameObject("Present");
        present.Transform.SetParent(template.Transform, worldPositionStays: false);
        present.AddComponent<BoxCollider2D>().Size = new Vector2(0.6f, 0.6f);
        present.AddComponent<Toy>();
        return _room.Add<IOSanta>("Santa", new Vector2(4, -2), 0f, new Vector2(2, 3), setup: s =>
        {
            // The tests compare state names as plain text, so the spellings in the controller must
            // stay exactly as they are.
            s.GameObject.AddComponent<Animator>().Controller = AnimatorController.Parse(SantaController);
            s.gifts = [present.GetComponent<Toy>()];
            var hand = new GameObject("Hand");
            hand.Transform.SetParent(s.Transform, worldPositionStays: false);
            hand.Transform.LocalPosition = new Vector3(0.8f, 0.5f, -0.1f);
            s.giftParent = hand;
            var sign = new GameObject("Sign");
            sign.Transform.SetParent(s.Transform, worldPositionStays: false);
            s.giftReadyTransform = sign.Transform;
            var canvasGo = new GameObject("Gauge");
            canvasGo.Transform.SetParent(s.Transform, worldPositionStays: false);
            s.canvas = canvasGo.AddComponent<Canvas>();
            var fill = new GameObject("Fill");
            fill.Transform.SetParent(canvasGo.Transform, worldPositionStays: false);
            s.timerImage = fill.AddComponent<Image>();
        });
    }

    /// <summary>
    /// Looks below the hand and not below Santa as a whole, so a thing parented to Santa himself is
    /// not mistaken for his gift.
    /// </summary>
    private static IObject[] InHand(IOSanta santa) => santa.giftParent!.GetComponentsInChildren<IObject>().Where(o => o.IsAlive).ToArray();

    private static string State(IOSanta santa) => santa.animator!.GetCurrentStateName();

    /// <summary>
    /// Santa's wait starts when the gift leaves his hand, not when he is tapped. A second tap
    /// before that is accepted but adds no gift and leaves him in the giving state.
    /// </summary>
    [Fact]
    public void SantaHasAGiftAtTheStartHandsOutOneAndLaughsWhileTheGaugeFills()
    {
        var santa = Santa();
        _room.Step(1);
        Assert.True(santa.isGiftReady);

        Assert.True(santa.OnTap(Vector2.Zero, 0));
        var gift = Assert.Single(InHand(santa));
        Assert.Equal("Santa_Giving Gift", State(santa));
        Assert.True(santa.OnTap(Vector2.Zero, 0));
        Assert.Single(InHand(santa));
        Assert.Equal("Santa_Giving Gift", State(santa));

        gift.SetParent(null, null);
        Assert.Equal("Santa_Idle", State(santa));
        Assert.False(santa.isGiftReady);
        Assert.True(santa.canvas!.GameObject.ActiveSelf);
        Assert.False(santa.giftReadyTransform!.GameObject.ActiveSelf);
        Wait(_room, 15);
        // The whole wait is about 45 s, so after 15 s the gauge should be near 15 / 45 = 0.33.
        Assert.InRange(santa.timerImage!.FillAmount, 0.3f, 0.37f);

        Assert.True(santa.OnTap(Vector2.Zero, 0));
        // Two states start with this text and either may be playing, so the prefix is compared.
        Assert.StartsWith("Santa_Laghting", State(santa));
        Assert.Empty(InHand(santa));

        // Brings the total to 15 + 30.1 = 45.1 s, just past the end of the wait; laughing in
        // between must not have lengthened it.
        Wait(_room, 30.1);
        Assert.True(santa.isGiftReady);
        Assert.False(santa.canvas.GameObject.ActiveSelf);
        Assert.True(santa.giftReadyTransform.GameObject.ActiveSelf);
        santa.OnTap(Vector2.Zero, 0);
        Assert.Single(InHand(santa));
    }

    /// <summary>
    /// The toy is put on Santa and taken off while his real gift is still in his hand. Santa must
    /// react to that gift leaving and not to just any child, or he would start waiting with the
    /// gift still there.
    /// </summary>
    [Fact]
    public void SomethingElseLeavingSantaDoesNotStartHisWait()
    {
        var santa = Santa();
        var toy = _room.Toy("Ball", new Vector2(4, -2));
        _room.Step(1);
        santa.OnTap(Vector2.Zero, 0);
        toy.SetParent(santa, null);

        toy.SetParent(null, null);

        Assert.True(santa.isGiftReady);
        Assert.Single(InHand(santa));
    }

    /// <summary>
    /// Santa is 2 x 3 around (4, -2), so he covers x 3 to 5. Food at x 4 is over him; food at x 5.6
    /// is 0.5 wide and starts at 5.35, just past his edge.
    /// </summary>
    [Theory]
    [InlineData(4f, -1.5f, true)]
    [InlineData(5.6f, -1.5f, false)]
    public void SantaEatsOnlyFoodLetGoOverHim(float x, float y, bool eaten)
    {
        var santa = Santa();
        var apple = Food("Apple", new Vector2(x, y));
        _room.Step(1);

        Assert.Equal(eaten, santa.OnHandleInteractee(apple));
        if (eaten)
        {
            // Out of play at once: nothing can pick it up while it shrinks.
            Assert.False(apple.TouchCollider.Enabled);
            Assert.Equal("Santa_eating", State(santa));
        }
        Wait(_room, 0.6);
        Assert.Equal(!eaten, apple.IsAlive);
        // Eating must not use up the gift he has ready.
        Assert.True(santa.isGiftReady);
    }

    // ---- the animated spawner ----

    [Fact]
    public void TwoSpawnerTapsBringOutOneThingAndTakingItLetsTheNextOut()
    {
        var holder = new GameObject("Templates");
        holder.SetActive(false);
        var star = new GameObject("Star");
        star.Transform.SetParent(holder.Transform, worldPositionStays: false);
        star.AddComponent<BoxCollider2D>().Size = new Vector2(0.5f, 0.5f);
        var spawner = _room.Add<IOAnimatedObjectSpawner>("Chimney", new Vector2(-6, -1), 0f, new Vector2(1, 1), setup: s =>
        {
            s.items = [star.AddComponent<Toy>()];
            s.startPoint = new Vector3(0, 0, -0.5f);
            // Measured from the spawner, so with the spawner at y -1 the thing comes to rest at -1
            // + 1.5 = 0.5, the height checked below.
            s.endPoint = new Vector3(0, 1.5f, -0.5f);
        });
        _room.Step(1);

        Assert.True(spawner.OnTap(Vector2.Zero, 0));
        // Comes while the first thing is still on its way out. The tap is accepted, but one toy
        // must be all that is found after the wait.
        Assert.True(spawner.OnTap(Vector2.Zero, 0));
        Wait(_room, 0.7);
        var made = spawner.GetComponentsInChildren<Toy>().Where(t => t.IsAlive).ToArray();
        var first = Assert.Single(made);
        Assert.Equal(0.5f, first.Transform.Position.Y, 2);

        first.SetParent(null, null);
        spawner.OnTap(Vector2.Zero, 0);
        Assert.Single(spawner.GetComponentsInChildren<Toy>(), t => t.IsAlive && t != first);
    }

    [Fact]
    public void ASpawnerWithAnEmptyListSaysSoAndBringsOutNothing()
    {
        using var log = Log.Capture();
        // The list has one entry and that entry is null, so counting entries would not be enough
        // to notice that there is nothing to bring out. Unlike a gift box without gifts, the
        // spawner still accepts the tap.
        var spawner = _room.Add<IOAnimatedObjectSpawner>("Chimney", new Vector2(-6, -1), 0f, new Vector2(1, 1), setup: s => s.items = [null]);
        _room.Step(1);

        Assert.True(spawner.OnTap(Vector2.Zero, 0));
        Assert.Null(spawner._child);
        Assert.Contains(log.Problems, e => e.Message.Contains("Chimney", StringComparison.Ordinal));
    }
}
