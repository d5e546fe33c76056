/*
 * Plays through cooking and juicing in the shipped kitchen, watching how food changes state as
 * room steps pass. Some tests drop objects as a finger would, while others call OnHandleInteractee
 * directly to skip the carrying and test only the acceptance and its result. Cooking advances with
 * the steps, so the step counts decide which state is reached. After a save and reopen the tests
 * look objects up again by name instead of using the references they held before. Most end by
 * requiring an empty problem log, which also catches faults that leave the visible state right.
 */
using System.Numerics;
using PebbleTown.Entities;
using PebbleTown.Objects.Toys;
using PebbleTown.Platform.Json;
using PebbleTown.Platform.Mathematics;
using PebbleTown.Tests.Game.Entities;

namespace PebbleTown.Tests.Game.Objects;

/// <summary>The shipped kitchen's stove, pot, oven door, pizza oven and juice machine.</summary>
public sealed class KitchenCookingTests
{
    /// <summary>
    /// Matches by the start of the name and insists on exactly one hit, so a food that is missing
    /// or present twice after a reload fails the test here.
    /// </summary>
    private static IOEatable Food(ShippedRoom room, string name) =>
        room.All<IOEatable>().Single(f => f.Name.StartsWith(name, StringComparison.Ordinal));

    [Fact]
    public void APotCarriedOntoTheStoveLightsItAndATomatoInItCooksAndDarkens()
    {
        using var room = new ShippedRoom("Kitchen");
        var stove = room.One<IEStove>();
        var pot = room.All<IOUtensils>().Single(u => u.Name == "Pot");
        Assert.False(stove.isGasOn);
        room.Drop(pot, stove);
        room.Step(40);
        Assert.Same(pot, stove.utensil);
        Assert.True(stove.isGasOn);
        Assert.True(stove.vfxStoveEffect!.IsEmitting);

        var tomato = Food(room, "Tomato");
        room.Drop(tomato, pot);
        Assert.Same(pot.Transform, tomato.Transform.Parent);
        room.Step(300);
        Assert.True(tomato.eatableState >= EatableState.Cooked);
        Assert.True(tomato.eatableRenderer!.Color.R < 0.6f);

        // Only the knob answers a tap: the gas goes out.
        var knob = stove.TouchCollider.Bounds.Center;
        room.Tap(new Vector2(knob.X, knob.Y));
        Assert.False(stove.isGasOn);
        Assert.False(tomato.IsPreparing);
        Assert.Empty(room.Log.Problems);
    }

    [Fact]
    public void ACookedSausageInThePotAndACutTomatoAreAsTheyWereLeftAfterAVisit()
    {
        using var room = new ShippedRoom("Kitchen");
        var stove = room.One<IEStove>();
        var pot = room.All<IOUtensils>().Single(u => u.Name == "Pot");
        var sausage = Food(room, "Sausage");
        Assert.True(pot.OnHandleInteractee(sausage));
        Assert.True(stove.OnHandleInteractee(pot));
        // The sausage has to be fully Cooked before the save, since both the state and the
        // darkened colour are compared after reopening.
        room.Step(200);
        Assert.Equal(EatableState.Cooked, sausage.eatableState);
        Food(room, "Tomato").ChangeSpriteOnStacked();

        room.SaveAndReopen();
        var again = room.One<IEStove>();
        var potAgain = Assert.IsType<IOUtensils>(again.utensil);
        var sausageAgain = Assert.Single(potAgain.eatables);
        Assert.StartsWith("Sausage", sausageAgain.Name, StringComparison.Ordinal);
        Assert.Equal(EatableState.Cooked, sausageAgain.eatableState);
        Assert.Equal(0.5875f, sausageAgain.eatableRenderer!.Color.R, 3);
        // A stove that comes back with a pot burns.
        Assert.True(again.isGasOn);
        var tomato = Food(room, "Tomato");
        Assert.True(tomato.isCut);
        Assert.Same(tomato.cuttingSprite, tomato.eatableRenderer!.Sprite);
        Assert.Equal(EatableState.Raw, Food(room, "Cucumber").eatableState);
        Assert.False(Food(room, "Cucumber").isCut);
        Assert.Empty(room.Log.Problems);
    }

    [Fact]
    public void AKitchenSavedWithFoodOnTheOldHobReopensWithTheFoodLooseInTheRoom()
    {
        // The old save is made by hand from a fresh export: the sausage's record is placed under a
        // Stove entry in SceneItems, as a child of the stove, and removed from the ordinary items.
        // The position written into the record puts the food at the hob, so a restore that ignored
        // the stove would still start from there.
        using var room = new ShippedRoom("Kitchen");
        var data = room.Root.ExportJSON();
        room.Root.gameplay.AddSceneItems(data);
        var sausage = Food(room, "Sausage");
        var record = sausage.ToJSON(null)!;
        record["pos"] = JSON.ToJSON(new Vector3(1.6f, -5.7f, 0.5f));
        var stove = new JSONObject { ["name"] = "Stove", ["children"] = new JSONArray { record } };
        data["SceneItems"]["Stove"] = stove;
        var items = new JSONArray();
        // Leaving the sausage in the ordinary items as well would bring it back twice, and the
        // lookup by name below would then throw instead of testing the old entry.
        foreach (var i in data["items"].Children.Where(i => !i["name"].Value.StartsWith("Sausage", StringComparison.Ordinal))) items.Add(i);
        data["items"] = items;
        Assert.True(room.Root.SaveAll(data));
        room.Open();
        room.Step(90);

        // The food is neither lost nor attached to the stove: it belongs to the room itself and
        // has come to rest at about -7.6 after the 90 steps. The refusal is expected to be logged,
        // so this test looks for that message where others require an empty log.
        var loose = Food(room, "Sausage");
        Assert.Same(room.Root.Transform, loose.Transform.Parent);
        Assert.Equal(-7.6f, loose.Bottom, 1);
        Assert.Null(room.One<IEStove>().utensil);
        Assert.Contains(room.Log.Problems, p => p.Message.Contains("not a pot", StringComparison.Ordinal));
    }

    [Fact]
    public void TheOvenDoorLetsFoodInOnlyWhileOpenAndShutCooksIt()
    {
        using var room = new ShippedRoom("Kitchen");
        var oven = room.One<IOOven>("Oven");
        var door = room.One<IOAnimatedDoor>("OvenDoor");
        var sausage = Food(room, "Sausage");
        Assert.False(door.IsOpen);
        // The first drop meets a shut door and must leave the oven empty; the same drop after the
        // tap is accepted, so the door alone makes the difference.
        room.Drop(sausage, oven);
        Assert.Empty(oven.eatables);

        var c = door.TouchCollider.Bounds.Center;
        room.Tap(new Vector2(c.X, c.Y));
        Assert.True(door.IsOpen);
        room.Drop(sausage, oven);
        room.Step(20);
        Assert.Equal([sausage], oven.eatables);
        // Food inside an open oven waits. Only the tap that shuts the door starts the cooking, and
        // 100 steps later it has reached Cooking.
        Assert.False(sausage.IsPreparing);
        room.Tap(new Vector2(c.X, c.Y));
        Assert.False(door.IsOpen);
        room.Step(100);
        Assert.Equal(EatableState.Cooking, sausage.eatableState);

        // Saved shut with the sausage inside: it comes back inside and cooks on.
        room.SaveAndReopen();
        var ovenAgain = room.One<IOOven>("Oven");
        var inside = Assert.Single(ovenAgain.eatables);
        Assert.False(room.One<IOAnimatedDoor>("OvenDoor").IsOpen);
        Assert.True(inside.IsPreparing);
        Assert.Empty(room.Log.Problems);
    }

    [Fact]
    public void AfterTheJuiceMachineTakesATomatoTheNextGlassFilledAtItsDispenserIsRed()
    {
        using var room = new ShippedRoom("Kitchen");
        room.Root.ScrollingListner!.targetPosition.X = 12f;
        room.Step(120);
        var machine = room.One<IEJuiceMachine>();
        var dispenser = machine.liquidDispenser!;
        var tomato = Food(room, "Tomato");
        // The tomato is placed 2 above the machine and released there without a finger, and the 40
        // steps give the machine time to take it in. Afterwards it is no longer alive and its
        // colour has passed to the dispenser.
        tomato.Transform.Position = new Vector3(machine.Transform.Position.X, machine.Transform.Position.Y + 2f, -45f);
        tomato.OnReleased();
        room.Step(40);
        Assert.False(tomato.IsAlive);
        Assert.Equal(tomato.eatableColor, dispenser.liquidColor);

        var glass = room.All<IOGlass>().Single(g => g.Name == "Glass");
        // The glass is moved directly under the room, keeping its world position, before it is
        // handed to the dispenser.
        glass.Transform.SetParent(room.Root.Transform, worldPositionStays: true);
        Assert.True(dispenser.OnHandleInteractee(glass));
        room.Step(400);
        Assert.True(glass.GetFilledValue() > 0.5f);
        // The expected red is about 0.878 and the green about 0.188; both are compared to two
        // decimals after the fill.
        var red = new Color(0xE0 / 255f, 0x30 / 255f, 0x2A / 255f, 1f);
        Assert.Equal(red.R, glass.GetLiquidColor().R, 2);
        Assert.Equal(red.G, glass.GetLiquidColor().G, 2);
        Assert.Empty(room.Log.Problems);
    }

    [Fact]
    public void ThePizzaOvenCooksWhatIsPutInItUntilItIsTakenOut()
    {
        using var room = new ShippedRoom("Kitchen");
        var oven = room.One<IOOven>("PizzaOven");
        Assert.True(oven.isOn);
        Assert.True(oven.flameVfx!.IsEmitting);
        var sausage = Food(room, "Sausage");
        sausage.Transform.Position = new Vector3(oven.Transform.Position.X, oven.Bottom + 0.3f, -45f);
        Assert.True(oven.OnHandleInteractee(sausage));
        room.Step(100);
        Assert.Equal(EatableState.Cooking, sausage.eatableState);
        // Taking the sausage out of its parent ends the cooking: 200 further steps, twice as many
        // as it had inside, leave it at Cooking.
        sausage.SetParent(null, null);
        room.Step(200);
        Assert.Equal(EatableState.Cooking, sausage.eatableState);
    }
}
