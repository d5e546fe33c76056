/*
 * Builds small rooms with the Location helper, steps them frame by frame, and checks either the
 * exported save JSON or the transform tree. Each test owns its room and disposes it through using.
 * Objects are placed first and stepped once, then the interaction under test is called directly,
 * and further steps let it play out before the asserts. All tests carry the same skip text, so
 * xUnit lists them without running them.
 */
using System.Numerics;
using PebbleTown.Characters;
using PebbleTown.Core;
using PebbleTown.Decoration;
using PebbleTown.Entities;
using PebbleTown.Navigation;
using PebbleTown.Platform.Core;
using PebbleTown.Platform.Physics;
using PebbleTown.Tests.Game.Entities;

namespace PebbleTown.Tests.Game.Review;

/// <summary>Each probe below fails against today's code and shows one fault; drop the skip once it is fixed.</summary>
internal static class ProbeNote
{
    /// <summary>
    /// Has to be a const, because attribute arguments such as Skip accept only compile-time
    /// constants.
    /// </summary>
    public const string Open = "shows an open fault; unskip with its fix";
}

public sealed class ReviewProbeTests
{
    /// <summary>
    /// The object is switched off while its components are added, so templateGuid is already set
    /// when it becomes active under the given parent.
    /// </summary>
    private static PaletteObject Figure(Transform parent, string guid)
    {
        var go = new GameObject("Figure " + guid);
        go.SetActive(false);
        go.Transform.SetParent(parent);
        go.AddComponent<BoxCollider2D>();
        var figure = go.AddComponent<PaletteObject>();
        figure.templateGuid = guid;
        go.SetActive(true);
        return figure;
    }

    [Fact(Skip = ProbeNote.Open)]
    public void FoodOnAStoveIsSaved()
    {
        using var room = new Location();
        var stove = room.Add<IEStove>("Stove", new(0, -3f), size: new Vector2(3, 1));
        var food = room.Add<IOEatable>("Egg", new(0, 0f), setup: f => f.templateGuid = "egg");
        room.Step(1);
        Assert.True(stove.OnHandleInteractee(food));
        room.Step(30);
        var items = room.Root.ExportJSON()["items"];
        // Matches on the text of each whole entry, so an egg nested at any depth inside another
        // item's entry also counts.
        Assert.Contains(items.Children, i => i.ToString().Contains("egg"));
    }

    [Fact(Skip = ProbeNote.Open)]
    public void AFigureCarriedByAThrownAwayObjectSurvives()
    {
        using var room = new Location();
        var trash = room.Add<IETrash>("Trash", new(5, 0));
        room.Root.gameplay.palette = new GameObject("Palette").AddComponent<CharacterPalette>();
        var box = room.Toy("Box", new(0, -3f), setup: t => t.templateGuid = "box");
        room.Step(1);
        var fig = Figure(box.Transform, "fig");
        fig.SetISystem(room.Root);
        room.Step(1);
        trash.RecycleOrDestroy(box);
        room.Step(120);
        // Confirms first that the 120 steps were enough for the box to go, so the next assert
        // looks at the figure after the disposal.
        Assert.False(box.GameObject.ActiveInHierarchy);
        Assert.False(fig.Transform.IsChildOf(box.Transform), "the figure handed back to the palette is still inside the thrown-away object");
    }

    [Fact(Skip = ProbeNote.Open)]
    public void ATableSavesOneEntryPerOwnTop()
    {
        using var room = new Location();
        var table = room.Add<IETable>("Table", new(0, -2f), size: new Vector2(4, 2));
        room.Add<IETableTop>("TopA", new(-1, 1f), parent: table.Transform, size: new Vector2(2, 0.5f));
        room.Add<IETableTop>("TopB", new(1, 1f), parent: table.Transform, size: new Vector2(2, 0.5f));
        room.Step(1);
        var topA = table.GetComponentsInChildren<IETableTop>(includeInactive: false).First(t => t.Name == "TopA");
        // The desk hangs under TopA and brings a table with its own top. The tree below the outer
        // table then holds three tops, of which two are its own, hence the expected count of 2.
        var w = room.Add<IOWrapper>("Desk", new(0, 0.5f), parent: topA.Transform, setup: x => { x.templateGuid = "desk"; x.handleByTable = true; });
        var innerTable = room.Add<IETable>("InnerTable", new(0, 0), parent: w.Transform);
        room.Add<IETableTop>("InnerTop", new(0, 0.5f), parent: innerTable.Transform);
        room.Step(1);
        var saved = table.ToJSON(null)!;
        Assert.Equal(2, saved["children"].Count);
    }

    [Fact(Skip = ProbeNote.Open)]
    public void AStackKeepsItsUpperBooksInTheSaveWhenAnotherChildLeaves()
    {
        using var room = new Location();
        // The name doubles as templateGuid, so each book can be told apart in the JSON.
        IOStack S(string n, float x) => room.Add<IOStack>(n, new(x, -4.5f), setup: s => { s.stackCategory = StackCategory.Book; s.templateGuid = n; });
        var b0 = S("B0", 0); var b1 = S("B1", 2); var b2 = S("B2", 4);
        room.Step(1);
        Assert.True(b1.OnHandleInteractor(b0));
        // B2 is offered to B0, the bottom book, yet is expected to end up on B1, as the Same
        // assert below checks.
        Assert.True(b2.OnHandleInteractor(b0));
        room.Step(40);
        var sticker = room.Toy("Sticker", new(0, -4.5f));
        room.Step(1);
        // The sticker joins B1 and leaves again at once, so B1 loses a child that is not part of
        // the stack.
        sticker.SetParent(b1, null);
        sticker.SetParent(null, null);
        Assert.Same(b1.Transform, b2.Transform.Parent);
        var saved = b0.ToJSON(null)!;
        // The first key steps from B0 to B1 and the second from B1 to B2.
        Assert.True(saved[IOStack.StackedChildKey][IOStack.StackedChildKey].HasValue, "B2 still sits on B1 but is not in the save");
    }
}
