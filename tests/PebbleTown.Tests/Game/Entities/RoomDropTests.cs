using System.Numerics;
using PebbleTown.Entities;
using PebbleTown.Platform.Rendering;

namespace PebbleTown.Tests.Game.Entities;

/// <summary>
/// What a child sees after letting a toy go over a room's surfaces and walls: it lands on something
/// that holds it, or falls to the floor in front, and no piece of the room is drawn over it there.
/// </summary>
public sealed class RoomDropTests
{
    private const string Floor = "floor";

    /// <summary>The first active toy of that name, from the left.</summary>
    private static IObject Toy(ShippedRoom room, string name)
    {
        var found = room.All<IObject>().Where(o => o.Name == name).OrderBy(o => o.Transform.Position.X).FirstOrDefault();
        Assert.True(found != null, $"no '{name}' in the room");
        return found!;
    }

    /// <summary>Let go as a finger would leave it: held depth, bottom edge at the given height.</summary>
    private static void LetGo(ShippedRoom room, IObject toy, float x, float bottom)
    {
        toy.Transform.SetParent(room.Root.Transform, worldPositionStays: true);
        var at = toy.PositionAfterSettingBottom(bottom);
        toy.Transform.Position = new Vector3(x, at.Y, -45f);
        toy.OnReleased();
        room.Step(120);
    }

    /// <summary>Sprites of the room itself (not other toys, not the toy's own) that are drawn over the toy where it lies.</summary>
    private static string[] DrawnOver(ShippedRoom room, IObject toy)
    {
        var min = new Vector2(toy.Left, toy.Bottom);
        var max = new Vector2(toy.Right, toy.Top);
        var mine = toy.GetComponentsInChildren<SpriteRenderer>(includeInactive: false);
        int order = mine.Length > 0 ? mine[0].SortingOrder : 0;
        float z = toy.Transform.Position.Z;
        return room.Root.GetComponentsInChildren<SpriteRenderer>(includeInactive: false)
            .Where(r => r.Enabled && r.GameObject.ActiveInHierarchy && r.Sprite != null && !mine.Contains(r))
            .Where(r => r.GetComponentInParent<IObject>() is not { isStatic: false })
            .Where(r =>
            {
                var b = r.Bounds;
                // A real overlap: more than a sliver of the toy is covered.
                float w = MathF.Min(max.X, b.Max.X) - MathF.Max(min.X, b.Min.X);
                float h = MathF.Min(max.Y, b.Max.Y) - MathF.Max(min.Y, b.Min.Y);
                return w > 0.1f && h > 0.1f;
            })
            .Where(r => r.SortingOrder > order || (r.SortingOrder == order && r.Transform.Position.Z < z))
            .Select(r => $"{r.GameObject.Name}@{r.Transform.Position.Z}")
            .ToArray();
    }

    [Theory]
    // scene, toy, where it is let go (x, height of its bottom), what holds it afterwards, the height its bottom rests at
    [InlineData("Kitchen", "Banana", 6.5f, -5.9f, "CounterTop", -5.6f)] // on the counter top
    [InlineData("Kitchen", "Sausage", 5.0f, -4.0f, "CounterTop", -5.6f)] // over the counter, in front of the wall
    [InlineData("Kitchen", "Box", 6.5f, -7.4f, Floor, -8.6f)] // in front of the cupboard doors: to the counter's foot
    [InlineData("Kitchen", "Banana", -3.0f, -6.3f, "TableTop", -6.3f)]
    [InlineData("Kitchen", "Box", -8.0f, -3.3f, "WallShelf", -3.3f)]
    [InlineData("Kitchen", "Pot", 1.6f, -6.4f, "Stove", -6.0f)] // a pot onto the hob
    [InlineData("Kitchen", "Sausage", 1.6f, -6.4f, Floor, -7.6f)] // food onto the bare hob: the stove takes only pots
    [InlineData("Kitchen", "Box", -7.0f, -5.0f, Floor, -7.6f)] // the back wall under the shelf
    [InlineData("Kitchen", "Box", 3.35f, -3.0f, Floor, -7.6f)] // the window
    [InlineData("Kitchen", "Box", 10.2f, -3.0f, Floor, -7.6f)] // the wall right of the counter
    [InlineData("Kitchen", "Box", 32.4f, -3.0f, Floor, -7.6f)] // half beyond the room's right side: comes down inside it
    [InlineData("Playroom", "Crayon", -4.2f, -5.9f, "TableTop", -5.9f)]
    [InlineData("Playroom", "Crayon", 2.8f, -2.0f, Floor, -7.6f)] // the back wall beside the drawing board
    [InlineData("Playroom", "Pistol", 5.0f, -2.0f, Floor, -7.6f)] // the window
    [InlineData("Playroom", "Pistol", 9.9f, -2.0f, Floor, -7.6f)]
    [InlineData("ToolBench", "Crayon", -8.5f, -2.0f, Floor, -7.6f)]
    [InlineData("ToolBench", "Pistol", 8.5f, -2.0f, Floor, -7.6f)]
    [InlineData("Sandbox", "Teddy", -6.0f, -3.0f, Floor, -7.6f)]
    [InlineData("Sandbox", "Teddy", 0.0f, -3.0f, Floor, -7.6f)] // the window
    [InlineData("Sandbox", "Teddy", 5.5f, -3.0f, Floor, -7.6f)]
    [InlineData("Apartment", "Box", -7.6f, -3.0f, Floor, -7.9f)] // over the fireplace: to its foot, in front of it
    [InlineData("Apartment", "Box", -3.0f, -3.0f, Floor, -8.3f)] // the window over the big bed: to the bed's foot, in front of it
    [InlineData("Apartment", "Box", 1.5f, -3.0f, Floor, -8.3f)] // the wall over the crib
    [InlineData("Apartment", "Box", -10.1f, -3.0f, Floor, -7.35f)] // the left side wall's sloped foot
    [InlineData("Apartment", "Box", 10.1f, -3.0f, Floor, -7.5f)] // the right side wall over the kitchen set: to the set's foot, in front of it
    [InlineData("Apartment", "Box", 9.9f, -6.5f, Floor, -7.5f)] // low on the right side wall, the kitchen set's corner beside it
    [InlineData("Apartment", "Box", 7.0f, -7.0f, Floor, -10.0f)] // behind the juice dispenser: to its foot, in front of it
    [InlineData("Apartment", "Box", 5.6f, -7.0f, Floor, -10.0f)] // beside the dispenser, the toy's edge behind it
    [InlineData("ReadingNook", "Teddy", -9.9f, -3.0f, Floor, -7.6f)]
    [InlineData("ReadingNook", "Teddy", -7.2f, -3.0f, Floor, -7.6f)] // the window
    [InlineData("ReadingNook", "Teddy", 4.0f, -3.0f, Floor, -7.6f)]
    [InlineData("PebbleLoft", "Teddy", -12.0f, -3.0f, Floor, -7.6f)]
    [InlineData("PebbleLoft", "Teddy", -2.0f, -3.0f, Floor, -7.6f)] // the second wall, seen from the first screen
    [InlineData("Lighthouse", "Teddy", -9.3f, -3.0f, Floor, -7.6f)]
    [InlineData("Lighthouse", "Teddy", -6.75f, -3.0f, Floor, -7.6f)] // a ground-floor window
    [InlineData("Lighthouse", "Teddy", 3.0f, -3.0f, Floor, -7.6f)]
    [InlineData("Hillside", "Teddy", -15.0f, 0.0f, Floor, -7.6f)] // the meadow
    [InlineData("Hillside", "Teddy", 12.0f, 2.0f, Floor, -4.9f)] // the hill top
    [InlineData("Garden", "Ball", -6.0f, -3.0f, Floor, -8.0f)] // the sky over the lawn
    [InlineData("FurnitureTest", "Glass", -8.0f, -3.0f, Floor, -7.6f)]
    [InlineData("FurnitureTest", "Glass", 2.15f, -3.0f, Floor, -7.6f)] // the window
    [InlineData("FurnitureTest", "Glass", 9.5f, -3.0f, Floor, -7.6f)]
    public void AToyLetGoLandsOnWhatHoldsItAndIsDrawnInFrontOfIt(string scene, string name, float x, float bottom, string holder, float restsAt)
    {
        using var room = new ShippedRoom(scene);
        var toy = Toy(room, name);
        LetGo(room, toy, x, bottom);

        var parent = toy.Transform.Parent!.GameObject.Name;
        var where = $"{name} ended at {toy.Transform.Position} with bottom {toy.Bottom} under {parent}";
        Assert.True(holder == Floor ? toy.Transform.Parent == room.Root.Transform : parent == holder, where);
        Assert.True(MathF.Abs(toy.Bottom - restsAt) < 0.06f, where);
        Assert.InRange(toy.Transform.Position.X, x - 1f, x + 1f);
        var ground = room.Root.mainGround!;
        Assert.True(toy.Left >= ground.leftLimit - 0.01f && toy.Right <= ground.rightLimit + 0.01f, $"{where}: not inside the room's sides");
        Assert.False(toy.IsSelected);
        var over = DrawnOver(room, toy);
        Assert.True(over.Length == 0, $"{where}; drawn over it: {string.Join(", ", over)}");
        Assert.Empty(room.Log.Problems);
    }
}
