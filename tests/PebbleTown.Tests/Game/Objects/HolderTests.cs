using System.Numerics;
using PebbleTown.Entities;
using PebbleTown.Platform.Core;
using PebbleTown.Platform.Json;
using PebbleTown.Tests.Game.Entities;

namespace PebbleTown.Tests.Game.Objects;

/// <summary>A mug hook and a magnet board built in code in a bare location.</summary>
public sealed class HolderTests
{
    private const string MugGuid = "0000000000000000000000000000a001";

    public enum Offered { Mug, SecondMug, OtherCategory, NotSimple }

    private static IObjectHolder Hook(Location room) =>
        room.Add<IObjectHolder>("Hook", new Vector2(0, 1), 0f, new Vector2(0.4f, 0.4f), setup: h =>
        {
            h.holderType = ID.HoverID.CharacterMouth;
            h.holdPoint = new Vector3(0.1f, -0.2f, -0.5f);
            h.setAtTop = true;
        });

    private static IOSimple Mug(Location room, string name, Vector2 at, ID.HoverID category = ID.HoverID.CharacterMouth) =>
        room.Add<IOSimple>(name, at, 0f, new Vector2(0.6f, 0.5f), setup: m =>
        {
            m.holderId = category;
            m.templateGuid = MugGuid;
        });

    [Theory]
    [InlineData(Offered.Mug, true)]
    [InlineData(Offered.SecondMug, false)]
    [InlineData(Offered.OtherCategory, false)]
    // Anything that is not a simple object has no category to check: it is hung like a mug.
    [InlineData(Offered.NotSimple, true)]
    public void AHookHoldsOneObjectOfItsCategory(Offered offered, bool taken)
    {
        using var room = new Location();
        var hook = Hook(room);
        if (offered == Offered.SecondMug) Assert.True(hook.OnHandleInteractee(Mug(room, "First", new Vector2(3, -3))));
        IObject thing = offered switch
        {
            Offered.OtherCategory => Mug(room, "Cup", new Vector2(-3, -3), ID.HoverID.Scissor),
            Offered.NotSimple => room.Add<IOLiquidFillerHolderless>("Jug", new Vector2(-3, -3), 0f, new Vector2(0.6f, 0.5f)),
            _ => Mug(room, "Mug", new Vector2(-3, -3)),
        };
        room.Step(1);

        Assert.Equal(taken, hook.OnHandleInteractee(thing));
        room.Step(60);
        if (!taken)
        {
            Assert.NotSame(hook.Transform, thing.Transform.Parent);
            return;
        }
        Assert.Same(thing, hook.holdObject);
        Assert.Same(hook.Transform, thing.Transform.Parent);
        // Hung by its top at the hold point: x the hook's plus the point's, top at the point's height.
        Assert.Equal(0.1f, thing.Transform.Position.X, 3);
        Assert.Equal(0.8f, thing.Top, 3);
        Assert.Equal(-0.5f, thing.Transform.Position.Z, 3);

        thing.SetParent(null, null);
        Assert.False(hook.IsObjectPresent);
    }

    private const string GlassGuid = "6b8b914fe8bd4f2db44e759ecc441261";
    private const string BottleGuid = "1c7ae2f0ef1749d99e7ca119ba932555";

    [Theory]
    // The saved object is the kind the hook holds already: that one stays and takes the saved state.
    [InlineData(GlassGuid, true)]
    // Another kind: the preset goes and the saved one is made and hung.
    [InlineData(BottleGuid, false)]
    public void ARestoredHookKeepsAPresetOfTheSavedKindAndReplacesAnother(string savedGuid, bool presetStays)
    {
        using var room = new ShippedRoom("Kitchen");
        var go = new GameObject("Hook");
        go.Transform.SetParent(room.Root.Transform, worldPositionStays: false);
        go.Transform.Position = new Vector3(-6, -2, 0);
        go.AddComponent<PebbleTown.Platform.Physics.BoxCollider2D>().Size = new Vector2(0.4f, 0.4f);
        var hook = go.AddComponent<IObjectHolder>();
        hook.holdPoint = new Vector3(0, -0.2f, -0.5f);
        hook.SetISystem(room.Root);
        room.Step(2);
        var preset = room.Root.GenerateIObject(new JSONObject { ["guid"] = GlassGuid, ["pos"] = JSON.ToJSON(new Vector3(-2, -9, 0)) })!;
        room.Step(1);
        Assert.True(hook.OnHandleInteractee(preset));
        room.Step(60);

        var saved = new JSONObject { ["name"] = "Saved", ["guid"] = savedGuid, ["pos"] = JSON.ToJSON(new Vector3(-6, -2.2f, -0.5f)), ["fillValue"] = 0.5f };
        hook.FromJSON(new JSONObject { ["name"] = "Hook", ["objectGuid"] = savedGuid, ["child"] = saved });
        room.Step(60);

        Assert.Equal(presetStays, ReferenceEquals(preset, hook.holdObject));
        Assert.Equal(presetStays, preset.IsAlive);
        var held = Assert.IsAssignableFrom<IOLiquidFiller>(hook.holdObject);
        Assert.Equal(savedGuid, held.templateGuid);
        Assert.Same(hook.Transform, held.Transform.Parent);
        // Either way the saved state is the one shown.
        Assert.Equal(0.5f, held.GetFilledValue(), 3);
        // And the hook's form carries it for the next visit.
        var form = hook.ToJSON(null)!;
        Assert.Equal(savedGuid, form["objectGuid"].Value);
        Assert.Equal(0.5f, form["child"]["fillValue"].AsFloat, 3);
    }

    // ---- the magnet board: 4 x 3 around (0, 1), so x -2..2 and y -0.5..2.5 ----

    [Theory]
    // Inside: it stays where it was let go.
    [InlineData(0.5f, 1f, 1f, 1f, 0.5f, 1f)]
    // Half out on the right and at the bottom: pulled in until its edges meet the board's.
    [InlineData(2f, -0.5f, 1f, 1f, 1.5f, 0f)]
    // Half out on the left and at the top.
    [InlineData(-2f, 2.5f, 1f, 1f, -1.5f, 2f)]
    // Larger than the board: its top-left corner goes to the board's.
    [InlineData(0f, 1f, 5f, 4f, 0.5f, 0.5f)]
    public void ThingsLetGoOnTheBoardArePulledInside(float x, float y, float w, float h, float endX, float endY)
    {
        using var room = new Location();
        var board = room.Add<IOStickyBoard>("Board", new Vector2(0, 1), 1f, new Vector2(4, 3));
        var picture = room.Add<IOStickyObject>("Picture", new Vector2(x, y), 0f, new Vector2(w, h));
        room.Step(1);

        Assert.True(board.OnHandleInteractee(picture));
        room.Step(60);
        Assert.Equal(endX, picture.Transform.Position.X, 3);
        Assert.Equal(endY, picture.Transform.Position.Y, 3);
        Assert.Equal(0f, picture.Transform.Position.Z, 3);
        Assert.Equal([picture], board.stickyObjectList);

        picture.SetParent(null, null);
        Assert.Empty(board.stickyObjectList);
    }
}

/// <summary>An object that is not a simple object, for the hook's category check.</summary>
public class IOLiquidFillerHolderless : IObject
{
    public override void Init()
    {
    }
}
