/*
 * Covers cooking from food to heat: food goes into a pot and the pot onto a stove, or food goes
 * straight into an oven, and its state advances as frames are stepped. Things are joined through
 * OnHandleInteractee in play and through HandleEntityOnSceneLoad when a saved room is restored;
 * the stove and the pot refuse the wrong kind of thing on both paths. Food moves on only while its
 * holder gives heat, and losing the heat keeps the state reached. Other tests write the cook state
 * and cut look to JSON and read them back.
 */
using System.Numerics;
using PebbleTown.Entities;
using PebbleTown.Objects.Toys;
using PebbleTown.Platform.Core;
using PebbleTown.Platform.Graphics;
using PebbleTown.Platform.Json;
using PebbleTown.Platform.Physics;
using PebbleTown.Platform.Rendering;
using PebbleTown.Tests.Game.Entities;

namespace PebbleTown.Tests.Game.Objects;

/// <summary>A stove with a knob, pots on it and ovens with and without a door, in a room built in code.</summary>
public sealed class CookingTests
{
    private static Sprite Picture(int w, int h) => new(new CpuTexture(w, h), new PixelRect(0, 0, w, h), new Vector2(0.5f, 0.5f));

    /// <summary>
    /// The cut picture is a separate object from the whole one, so tests can tell by reference
    /// which of them is shown.
    /// </summary>
    private static IOEatable Food(Location room, string name, Vector2 at, float width = 0.8f) =>
        room.Add<IOEatable>(name, at, size: new Vector2(width, 0.4f), setup: f =>
        {
            f.cuttingSprite = Picture(80, 20);
            f.GameObject.AddComponent<SpriteRenderer>().Sprite = Picture(80, 40);
        });

    /// <summary>A stove of 3 x 1 whose cooking place is its top edge, and its knob on the right.</summary>
    private static IEStove Stove(Location room) =>
        room.Add<IEStove>("Stove", new(0, -3f), size: new Vector2(3, 1), setup: s =>
        {
            // This is the local point where a pot is set down. Its y of 0.5 is the top edge of a
            // stove 1 high, and its x lies off centre, which tells it apart from the stove's
            // middle.
            s.basePoint = new Vector3(0.2f, 0.5f, -0.5f);
            var knob = new GameObject("Knob");
            knob.Transform.SetParent(s.Transform, worldPositionStays: false);
            knob.Transform.LocalPosition = new Vector3(1.2f, 0f, 0f);
            var box = knob.AddComponent<BoxCollider2D>();
            box.Size = new Vector2(0.4f, 0.4f);
            s.OnOffTapCollider = box;
        });

    private static IOUtensils Pot(Location room, string name = "Pot", float x = 0f) =>
        room.Add<IOUtensils>(name, new(x, 0f), size: new Vector2(1.6f, 0.8f), setup: p =>
        {
            // The pot's own base point lies 0.1 to the right of its middle. The stove lines up the
            // two base points in x, so the pot's middle comes to rest at the stove's x + 0.2 -
            // 0.1.
            p.basePoint = new Vector3(0.1f, -0.3f, -0.1f);
            // Food is measured against this width, not against the pot's full 1.6.
            p.utensilWidth = 1.2f;
        });

    /// <summary>A pot with a sausage in it, set on the stove; the frames are counted from the frame the gas lit.</summary>
    private static (IEStove stove, IOUtensils pot, IOEatable food) LitPotWithFood(Location room)
    {
        var stove = Stove(room);
        var pot = Pot(room);
        var food = Food(room, "Sausage", new(0, 1f));
        room.Step(1);
        // The food goes in before the pot is set down, so it is already there when the gas lights
        // and its cooking can be counted from that step.
        Assert.True(pot.OnHandleInteractee(food));
        Assert.True(stove.OnHandleInteractee(pot));
        // The gas may light some steps after the pot is accepted. Stopping at the first lit step
        // gives the caller a fixed starting point, and the assertion after the loop catches a
        // stove that never lights.
        for (int i = 0; i < 60 && !stove.isGasOn; i++) room.Step(1);
        Assert.True(stove.isGasOn);
        return (stove, pot, food);
    }

    /// <summary>
    /// At 60 steps a second one state lasts 1.4 x 60 = 84 steps, so the changes fall near 84, 168
    /// and 252, and the rows lie a few steps to either side of them. Burned is the last state, so
    /// 500 steps change nothing more.
    /// </summary>
    [Theory]
    [InlineData(80, EatableState.Raw)]
    [InlineData(90, EatableState.Cooking)]
    [InlineData(165, EatableState.Cooking)]
    [InlineData(175, EatableState.Cooked)]
    [InlineData(250, EatableState.Cooked)]
    [InlineData(260, EatableState.Burned)]
    [InlineData(500, EatableState.Burned)]
    public void FoodInAPotOnALitStoveCooksOneStateEveryOnePointFourSeconds(int frames, int state)
    {
        using var room = new Location();
        var (stove, pot, food) = LitPotWithFood(room);
        room.Step(frames);

        Assert.Equal(state, food.eatableState);
        Assert.True(pot.isCooking);
        // The pot stands with its bottom on the cooking place, its food point over it.
        Assert.Equal(stove.Top, pot.Bottom, 2);
        Assert.Equal(stove.Transform.Position.X + 0.2f - 0.1f, pot.Transform.Position.X, 2);
    }

    [Fact]
    public void LiftingThePotPutsTheGasOutAndFreezesTheFoodSettingItBackRelightsAndTheKnobToggles()
    {
        using var room = new Location();
        var (stove, pot, food) = LitPotWithFood(room);
        // 120 steps lie between the changes at about 84 and 168, so the food has reached Cooking
        // and no more.
        room.Step(120);
        Assert.Equal(EatableState.Cooking, food.eatableState);

        // Clearing the parent stands for lifting the pot. The stove must let go of it and put out
        // the gas at once, as no step runs before the checks.
        pot.SetParent(null, null);
        Assert.False(stove.isGasOn);
        Assert.Null(stove.utensil);
        // 300 steps are more than three state lengths of 84, so food that was still being heated
        // would have burned by now.
        room.Step(300);
        Assert.Equal(EatableState.Cooking, food.eatableState);
        Assert.False(food.IsPreparing);

        Assert.True(stove.OnHandleInteractee(pot));
        room.Step(40);
        Assert.True(stove.isGasOn);
        room.Step(60);
        Assert.Equal(EatableState.Cooked, food.eatableState);

        // The knob: out, then on again; the food waits while the gas is out.
        Assert.True(stove.OnTap(Vector2.Zero, 0));
        Assert.False(stove.isGasOn);
        Assert.False(food.IsPreparing);
        room.Step(200);
        Assert.Equal(EatableState.Cooked, food.eatableState);
        Assert.True(stove.OnTap(Vector2.Zero, 0));
        Assert.True(stove.isGasOn);
        // 100 steps are more than one full state length, enough for the change to Burned even if
        // the count starts afresh when the gas is lit again.
        room.Step(100);
        Assert.Equal(EatableState.Burned, food.eatableState);
    }

    [Fact]
    public void TheStoveTakesOnePotAndNothingElseAndOnlyItsKnobAnswersTaps()
    {
        using var room = new Location();
        var stove = Stove(room);
        var pot = Pot(room);
        var pan = Pot(room, "Pan", x: 3f);
        var food = Food(room, "Egg", new(-3, 0f));
        var toy = room.Toy("Cup", new(-5, 0f));
        room.Step(1);

        Assert.False(stove.OnHandleInteractee(food));
        Assert.False(stove.OnHandleInteractee(toy));
        Assert.True(stove.OnHandleInteractee(pot));
        // The pan is of a kind the stove takes, so this refusal comes from the place being
        // occupied. That is why the pot has to be set down first.
        Assert.False(stove.OnHandleInteractee(pan));
        Assert.Same(pot, stove.utensil);
        Assert.Same(room.Root.Transform, pan.Transform.Parent);

        // The touch area is the knob's box and not the 3 x 1 body: the stove at (0, -3) plus the
        // knob's offset of (1.2, 0). Tests that call OnTap directly go past this area.
        var touch = stove.TouchCollider.Bounds;
        Assert.Equal(new Vector3(1.2f, -3f, 0f), touch.Center);
        Assert.Equal(0.4f, touch.Size.X, 3);
        Assert.True(stove.isStatic);
        Assert.Equal(ID.STOVE, stove.id);
    }

    /// <summary>
    /// Food narrower than the pot's inner width of 1.2 keeps its size, as the row for 1.1 shows.
    /// From 1.2 on it is scaled by 1.2 / (width + 0.1): 1.2 gives 1.2 / 1.3, about 0.923, and 2.0
    /// gives 1.2 / 2.1, about 0.571.
    /// </summary>
    [Theory]
    [InlineData(0.8f, 1f)]
    [InlineData(1.1f, 1f)]
    [InlineData(1.2f, 1.2f / 1.3f)]
    [InlineData(2.0f, 1.2f / 2.1f)]
    public void FoodAsWideAsThePotOrWiderShrinksToFit(float width, float scale)
    {
        using var room = new Location();
        var pot = Pot(room);
        var food = Food(room, "Loaf", new(0, 1f), width);
        room.Step(1);
        Assert.True(pot.OnHandleInteractee(food));
        room.Step(60);

        Assert.Equal(scale, food.Transform.LocalScale.X, 3);
        Assert.Equal(scale, food.Transform.LocalScale.Y, 3);
        Assert.Same(pot.Transform, food.Transform.Parent);
        Assert.Equal([food], pot.eatables);

        // Out of the pot it gets its size back.
        food.SetParent(null, null);
        // The size is compared exactly with one after these steps, so growing back must end on the
        // full value and leave no rounding behind.
        room.Step(60);
        Assert.Equal(Vector3.One, food.Transform.LocalScale);
        Assert.Empty(pot.eatables);
    }

    [Fact]
    public void FoodPutInAPotThatIsCookingStartsAtOnceAndAPotTakesOnlyFood()
    {
        using var room = new Location();
        // The gas is already burning when the egg arrives, so no new lighting will start it. The
        // pot has to start it on taking it in.
        var (_, pot, _) = LitPotWithFood(room);
        var egg = Food(room, "Egg", new(3, 1f));
        var toy = room.Toy("Cup", new(-5, 0f));
        room.Step(1);
        Assert.False(pot.OnHandleInteractee(toy));
        Assert.True(pot.OnHandleInteractee(egg));
        room.Step(2);
        Assert.True(egg.IsPreparing);
        Assert.Equal(2, pot.eatables.Count);
    }

    /// <summary>
    /// isOn has two meanings. Without a door it says that the oven heats. With a door it follows
    /// the door: true while open, when food may go in but does not cook, and false while shut, when
    /// the food inside cooks.
    /// </summary>
    private static IOOven Oven(Location room, bool isOn, IOAnimatedDoor? door = null) =>
        room.Add<IOOven>("Oven", new(0, -3f), size: new Vector2(3, 2), setup: o =>
        {
            o.isOn = isOn;
            o.isStatic = true;
            o.ovenDoor = door;
        });

    private static IOAnimatedDoor Door(Location room) =>
        room.Add<IOAnimatedDoor>("OvenDoor", new(0, -3f), z: -1f, size: new Vector2(3, 2), setup: d => d.isStatic = true);

    /// <summary>Food held inside the oven's box, or (too big) not.</summary>
    private static IOEatable FoodInOven(Location room, string name, float width = 0.8f) => Food(room, name, new(0, -3f), width);

    /// <summary>
    /// Of these rows, only the door-less oven that is on both takes food and cooks it straight
    /// away. With a door the two exclude each other: food goes in while it is open and cooks while
    /// it is shut.
    /// </summary>
    [Theory]
    [InlineData("door-less on", true, false, false, true, true)]
    [InlineData("door-less off", false, false, false, false, false)]
    [InlineData("door shut", false, true, false, false, false)]
    [InlineData("door open", false, true, true, true, false)]
    public void AnOvenTakesFoodWhenItIsOnOrOpenAndCooksItWhenItIsOnOrShut(string what, bool isOn, bool withDoor, bool openDoor, bool takes, bool cooks)
    {
        using var room = new Location();
        var door = withDoor ? Door(room) : null;
        var oven = Oven(room, isOn, door);
        var food = FoodInOven(room, "Pizza");
        room.Step(1);
        // The door starts shut, so a single tap opens it.
        if (openDoor) door!.OnTap(Vector2.Zero, 0);

        // The comparison sits inside Assert.True so that a failure can show the row's label.
        Assert.True(takes == oven.OnHandleInteractee(food), what);
        room.Step(30);
        Assert.Equal(takes ? [food] : [], oven.eatables);
        Assert.True(cooks == food.IsPreparing, what);
    }

    [Fact]
    public void ShuttingTheDoorCooksEverythingInsideAndOpeningItStopsIt()
    {
        using var room = new Location();
        var door = Door(room);
        var oven = Oven(room, isOn: false, door);
        var pizza = FoodInOven(room, "Pizza");
        var bun = FoodInOven(room, "Bun");
        room.Step(1);
        Assert.False(oven.isOn);
        door.OnTap(Vector2.Zero, 0);
        Assert.True(oven.isOn);
        Assert.True(oven.OnHandleInteractee(pizza));
        Assert.True(oven.OnHandleInteractee(bun));
        room.Step(30);
        Assert.False(pizza.IsPreparing);

        door.OnTap(Vector2.Zero, 0);
        Assert.False(oven.isOn);
        // 90 steps are just over one state length of 84, so both pieces have moved from Raw to
        // Cooking and no further. Using two shows that the door acts on all the food and not only
        // on one piece.
        room.Step(90);
        Assert.All([pizza, bun], f => Assert.Equal(EatableState.Cooking, f.eatableState));
        Assert.All([pizza, bun], f => Assert.True(f.IsPreparing));

        door.OnTap(Vector2.Zero, 0);
        // 200 steps are more than two state lengths, so food still at Cooking proves that opening
        // the door stopped it.
        room.Step(200);
        Assert.All([pizza, bun], f => Assert.Equal(EatableState.Cooking, f.eatableState));
        Assert.All([pizza, bun], f => Assert.False(f.IsPreparing));
    }

    [Fact]
    public void FoodTheOvenIsTooSmallForIsNeverListedOrCooked()
    {
        using var room = new Location();
        var oven = Oven(room, isOn: true);
        // The cake is 4 wide and the oven 3. A refusal must leave no trace either: no entry in the
        // list and no cooking begun.
        var big = FoodInOven(room, "Cake", width: 4f);
        room.Step(1);
        Assert.False(oven.OnHandleInteractee(big));
        room.Step(120);
        Assert.Empty(oven.eatables);
        Assert.False(big.IsPreparing);
        Assert.Equal(EatableState.Raw, big.eatableState);
    }

    /// <summary>
    /// Restoring is more lenient than putting food in by hand: a shut oven, or a door-less one that
    /// is off, refuses food in play but takes it back here. The oven's state decides only whether
    /// the food cooks.
    /// </summary>
    [Theory]
    [InlineData("door-less on", true, false, false, true)]
    [InlineData("door-less off", false, false, false, false)]
    [InlineData("door shut", false, true, false, true)]
    [InlineData("door open", false, true, true, false)]
    public void FoodRestoredInAnOvenJoinsItAndCooksAsTheOvenSays(string what, bool isOn, bool withDoor, bool openDoor, bool cooks)
    {
        using var room = new Location();
        var door = withDoor ? Door(room) : null;
        var oven = Oven(room, isOn, door);
        var food = FoodInOven(room, "Pizza");
        room.Step(1);
        if (openDoor) door!.OnTap(Vector2.Zero, 0);
        var node = JSON.Parse("""{"localPos": [0.5, 0, -0.1], "scale": [1, 1, 1]}""");

        Assert.True(oven.HandleEntityOnSceneLoad(food, node));
        room.Step(2);
        Assert.Equal([food], oven.eatables);
        Assert.True(cooks == food.IsPreparing, what);

        // A door shut later cooks it too, as it does everything inside.
        if (withDoor && openDoor)
        {
            door!.OnTap(Vector2.Zero, 0);
            room.Step(2);
            Assert.True(food.IsPreparing);
        }
    }

    [Theory]
    [InlineData(EatableState.Cooked, true, 0.5875f)]
    [InlineData(EatableState.Burned, false, 0.45f)]
    [InlineData(EatableState.Raw, true, 1f)]
    public void FoodKeepsItsCookStateAndCutLookInItsRecord(int state, bool cut, float grey)
    {
        using var room = new Location();
        var food = Food(room, "Tomato", new(0, 0f));
        room.Step(1);
        food.UpdateEatableState(state);
        if (cut) food.ChangeSpriteOnStacked();
        food.templateGuid = "tomato";
        var saved = food.ToJSON(null)!;
        // Raw is saved by leaving the key out, so any other state must write it.
        Assert.Equal(state != EatableState.Raw, !saved[IOEatable.CookingStateKey].IsAbsent);

        // A second, fresh piece of food reads the record, so its state and look can come only from
        // the JSON and not from the first piece.
        var again = Food(room, "Tomato", new(2, 0f));
        room.Step(1);
        again.FromJSON(saved);
        Assert.Equal(state, again.eatableState);
        // isCooked goes with Burned in these rows; food in the Cooked state leaves it false.
        Assert.Equal(state == EatableState.Burned, again.isCooked);
        Assert.Equal(new PebbleTown.Platform.Mathematics.Color(grey, grey, grey, 1f), again.eatableRenderer!.Color);
        Assert.Equal(cut, again.isCut);
        Assert.Equal(cut, ReferenceEquals(again.cuttingSprite, again.eatableRenderer.Sprite));
    }

    /// <summary>
    /// A missing key and a word in place of a number both read as Raw, while 9 lies past the last
    /// state and is clamped to Burned. None of the records mentions a cut, so the whole picture has
    /// to stay.
    /// </summary>
    [Theory]
    [InlineData("""{"name": "Tomato"}""", EatableState.Raw)]
    [InlineData("""{"name": "Tomato", "cookingState": 9}""", EatableState.Burned)]
    [InlineData("""{"name": "Tomato", "cookingState": "soft"}""", EatableState.Raw)]
    public void AnOlderOrOddRecordReadsAsRawAndWholeOrClamped(string record, int state)
    {
        using var room = new Location();
        var food = Food(room, "Tomato", new(0, 0f));
        room.Step(1);
        food.FromJSON(JSON.Parse(record));
        Assert.Equal(state, food.eatableState);
        Assert.False(food.isCut);
        Assert.NotSame(food.cuttingSprite, food.eatableRenderer!.Sprite);
    }

    [Fact]
    public void AStoveOrPotRestoreOfTheWrongKindLeavesItLoose()
    {
        using var room = new Location();
        var stove = Stove(room);
        var pot = Pot(room);
        var food = Food(room, "Sausage", new(3, 0f));
        var toy = room.Toy("Cup", new(-3, 0f));
        room.Step(1);
        var node = JSON.Parse("""{"localPos": [0, 0.6, -0.5]}""");

        // A false answer must leave the thing as it was, still a child of the room's root and
        // neither held by the stove nor listed in the pot.
        Assert.False(stove.HandleEntityOnSceneLoad(food, node));
        Assert.False(pot.HandleEntityOnSceneLoad(toy, node));
        Assert.Same(room.Root.Transform, food.Transform.Parent);
        Assert.Same(room.Root.Transform, toy.Transform.Parent);
        Assert.Null(stove.utensil);
        Assert.Empty(pot.eatables);

        // A pot restored on the stove is set on it, and the stove burns.
        Assert.True(stove.HandleEntityOnSceneLoad(pot, node));
        Assert.Same(pot, stove.utensil);
        // No step runs between the restore and these checks, so the gas has to light within the
        // call itself, whereas in play the tests wait some steps for it.
        Assert.True(stove.isGasOn);
        Assert.True(pot.isCooking);
    }
}
