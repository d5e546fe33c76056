/*
 * Drives the drawer of a whole shipped room through pointer events, drops and frame steps, and
 * checks the strip, the room's record and the saved files against each other. Most tests open a
 * room, call ShowTab to get a settled page, act through the drawer and then assert. A figure
 * belongs either to the drawer tab's characters or to the room's record, and moving it has to
 * change both. Rooms opened in one test share the _store folder, so a second one reads what the
 * first wrote on Unload.
 */
using System.Numerics;
using PebbleTown.Characters;
using PebbleTown.Core;
using PebbleTown.Decoration;
using PebbleTown.Entities;
using PebbleTown.Platform.Json;
using PebbleTown.Tests.Game.Entities;
using PebbleTown.Tests.Platform.Storage;

namespace PebbleTown.Tests.Game.Characters;

/// <summary>
/// The drawer's strip in the shipped apartment: pages of placeholders with one loaded a figure a
/// frame, swiping, pulling figures out, dropping them back, and the drop that comes too early.
/// </summary>
public sealed class StripTests : IDisposable
{
    private const int OldTab = 4;
    /// <summary>
    /// An id other than the usual 0 or 1 lets a test see that the id itself is handed on to the
    /// pulled figure.
    /// </summary>
    private const int Pointer = 3;
    private readonly TempFolder _store = new();

    public void Dispose() => _store.Dispose();

    /// <summary>
    /// The fixed seed keeps runs alike, and the shared store path lets a room opened later in the
    /// same test act as a restart.
    /// </summary>
    private ShippedRoom Open() => new("Apartment", seed: 13, store: _store.Path, waitFrames: 40);

    private static CharacterPalette Drawer(ShippedRoom room) => room.Root.gameplay.Palette!;

    private static BatchPaletteContent Strip(ShippedRoom room) => Drawer(room).content!;

    /// <summary>Opens the drawer on a tab and waits until its page is loaded and has risen into place.</summary>
    private static BatchPaletteContent ShowTab(ShippedRoom room, int tab, int? memoryMB = null)
    {
        var drawer = Drawer(room);
        drawer.GameObject.SetActive(true);
        if (!drawer.Visible) drawer.TogglePalette(State.Visible);
        // Set before the tab is chosen, so that its pages are already cut to the size for this
        // much memory: 2000 gives four to a page.
        if (memoryMB != null) drawer.content!.systemMemoryMB = memoryMB;
        drawer.ToggleCharacters(tab);
        Settle(room);
        return drawer.content!;
    }

    private static void Settle(ShippedRoom room)
    {
        var strip = Strip(room);
        // Waits while a page is loading, while no loaded page exists, or while the strip is still
        // on its way to the next index. After 120 steps it gives up without failing, leaving the
        // caller's assertions to report it. The 30 further steps let movement finish.
        for (int i = 0; i < 120 && (strip.isBatchLoading || strip.LoadedBatch is not { IsLoaded: true } || strip.batchIndex != strip.nextBatchIndex); i++) room.Step(1);
        room.Step(30);
    }

    // The room's trash can, taking things as it does while it is out in build mode.
    private static IETrash Trash(ShippedRoom room)
    {
        // Inactive objects are searched too, since the can may be switched off outside build mode;
        // it is then bound to the room by hand.
        var trash = room.Root.GetComponentsInChildren<IETrash>(includeInactive: true).First();
        trash.SetISystem(room.Root);
        return trash;
    }

    /// <summary>
    /// Taken from the edges, because an entry's transform position need not be its centre and a
    /// press has to hit it.
    /// </summary>
    private static Vector2 Middle(IEntity entry) => new((entry.Left + entry.Right) / 2f, (entry.Top + entry.Bottom) / 2f);

    /// <summary>
    /// Returns a copy, so callers can go on looping over it while pulling figures out changes the
    /// page's own list.
    /// </summary>
    private static PaletteObject[] Figures(Batch page) => page.paletteObjects.Where(o => o is not PalettePlaceHolder).ToArray();

    /// <summary>
    /// Acts out a whole pull. The press goes to the drawer, a rise of 1 is above the half unit
    /// needed, and the drag then answers with the figure as the new holder of the pointer. From
    /// there the figure gets the release itself, and 90 steps let it come to rest.
    /// </summary>
    private static PaletteObject PullOut(ShippedRoom room, PaletteObject figure, Vector3 to)
    {
        var drawer = Drawer(room);
        var at = Middle(figure);
        Assert.Same(drawer, drawer.OnPointerDown(at, Pointer));
        var held = drawer.OnPointerDrag(at + new Vector2(0f, 1f), Pointer);
        Assert.Same(figure, held);
        figure.Transform.Position = to;
        figure.OnPointerUp(new Vector2(to.X, to.Y), Pointer);
        room.Step(90);
        return figure;
    }

    [Fact]
    public void ATabShowsOneLoadedPageFilledAFigureAFrameAndTheOtherPagesAsPlaceholders()
    {
        // ShowTab is not used here because it would step past the loading that this test watches
        // frame by frame.
        using var room = Open();
        var drawer = Drawer(room);
        drawer.GameObject.SetActive(true);
        drawer.TogglePalette(State.Visible);
        drawer.ToggleCharacters(OldTab);
        var strip = Strip(room);

        // Nine old folk over three towns, seven to a page in the apartment's view.
        Assert.Equal(7, strip.BatchSize);
        Assert.Equal(new[] { 7, 2 }, strip.PageCounts());
        var page = strip.batches[0];
        int before = 0, most = 0;
        for (int frame = 0; frame < 20; frame++)
        {
            room.Step(1);
            int now = Figures(page).Length;
            most = Math.Max(most, now - before);
            before = now;
        }
        // The largest gain in a single frame is exactly 1: two figures at once would make it 2,
        // and no loading at all would leave it 0.
        Assert.Equal(1, most);
        Assert.Equal(7, Figures(page).Length);
        Assert.All(Figures(page), f => Assert.Equal(CharacterType.Old, f.CharacterType));
        Assert.All(strip.batches[1].paletteObjects, o => Assert.IsType<PalettePlaceHolder>(o));
        Assert.True(page.IsLoaded);
        Assert.Equal(0, strip.batchIndex);
        Assert.False(strip.leftScroll!.ActiveSelf);
        Assert.True(strip.rightScroll!.ActiveSelf);
        Assert.Empty(room.Log.Problems);
    }

    [Fact]
    public void OnASmallDeviceAPageHoldsFour()
    {
        using var room = Open();
        var strip = ShowTab(room, OldTab, memoryMB: 2000);

        Assert.Equal(4, strip.BatchSize);
        // The same nine figures as 7 + 2 on a larger device, now cut as 4 + 4 + 1.
        Assert.Equal(new[] { 4, 4, 1 }, strip.PageCounts());
        Assert.Equal(4, Figures(strip.LoadedBatch!).Length);
    }

    [Theory]
    [InlineData(5f, 0)]
    [InlineData(5.01f, 1)]
    public void OnlyASwipeOfMoreThanFiveTurnsThePageAndTheOldPageSavesItsFigures(float distance, int shown)
    {
        using var room = Open();
        var strip = ShowTab(room, OldTab);
        var drawer = Drawer(room);
        // Noted before the swipe, since turning the page replaces these figures with placeholders.
        var firstPage = Figures(strip.batches[0]).Select(f => f.PreferredGuid).ToArray();
        var start = new Vector2(0f, Middle(strip.LoadedBatch!.paletteObjects[0]).Y - 2.5f);

        drawer.OnPointerDown(start, Pointer);
        // Two equal drags show that the whole way from the press counts: 5.01 is made of steps of
        // 2.505, both well under 5. The path is level, so it cannot pull a figure out.
        drawer.OnPointerDrag(start - new Vector2(distance / 2f, 0f), Pointer);
        drawer.OnPointerDrag(start - new Vector2(distance, 0f), Pointer);
        drawer.OnPointerUp(start - new Vector2(distance, 0f), Pointer);
        Settle(room);

        Assert.Equal(shown, strip.batchIndex);
        // The strip moves opposite to the page's own offset, which brings the shown page to the
        // middle.
        Assert.Equal(-strip.batches[shown].Transform.LocalPosition.X, strip.Transform.LocalPosition.X, 0.05f);
        Assert.Equal(shown == 0 ? 7 : 2, Figures(strip.LoadedBatch!).Length);
        if (shown == 1)
        {
            Assert.All(strip.batches[0].paletteObjects, o => Assert.IsType<PalettePlaceHolder>(o));
            Assert.All(firstPage, guid => Assert.True(drawer.database.characterStatesData.HasKey(guid), guid + " was not saved"));
            Assert.True(strip.leftScroll!.ActiveSelf);
            Assert.False(strip.rightScroll!.ActiveSelf);
        }
        Assert.Empty(room.Log.Problems);
    }

    [Theory]
    [InlineData(0.5f, true)]
    [InlineData(0.49f, false)]
    public void AFingerRisenHalfAUnitFromAFigurePullsItOutIntoTheRoom(float rise, bool pulled)
    {
        using var room = Open();
        var strip = ShowTab(room, OldTab);
        var drawer = Drawer(room);
        var figure = Figures(strip.LoadedBatch!)[2];
        var at = Middle(figure);

        Assert.Same(drawer, drawer.OnPointerDown(at, Pointer));
        // Sideways first: scrolling does not stop a later rise from pulling.
        Assert.Same(drawer, drawer.OnPointerDrag(at + new Vector2(1.5f, 0f), Pointer));
        var answer = drawer.OnPointerDrag(at + new Vector2(1.5f, rise), Pointer);

        var record = room.Root.gameplay.Tab!;
        if (pulled)
        {
            // The object a drag returns takes over the pointer, so this answer hands the finger
            // from the drawer to the figure.
            Assert.Same(figure, answer);
            Assert.Equal(Pointer, figure.draggingPointerId);
            Assert.True(drawer.IsObjectInCurrentScene(figure));
            Assert.True(record.characters.HasKey(figure.PreferredGuid));
            // The figure has to leave the tab's list and the page as it enters the room's record,
            // otherwise it would exist twice after a reload.
            Assert.DoesNotContain(figure.TemplateGuid, drawer.currentTab!.characters);
            Assert.DoesNotContain(figure, strip.LoadedBatch!.paletteObjects);
            Assert.Equal(6, strip.currentCount);
            Assert.False(figure.inPalette);
            Assert.True(room.Log.Contains("CharacterSelected Entity=" + figure.Name));
        }
        else
        {
            Assert.Same(drawer, answer);
            Assert.False(record.characters.HasKey(figure.PreferredGuid));
            Assert.Contains(figure, strip.LoadedBatch!.paletteObjects);
        }
    }

    [Fact]
    public void EmptyingTheFirstPageMovesTheStripToTheNextAndLoadsIt()
    {
        using var room = Open();
        var strip = ShowTab(room, OldTab, memoryMB: 2000);
        // Drop points run from -8 in steps of 2.5 to -0.5, keeping the four figures apart on the
        // floor.
        float x = -8f;
        foreach (var figure in Figures(strip.LoadedBatch!))
        {
            PullOut(room, figure, new Vector3(x, -10.5f, 0f));
            x += 2.5f;
        }
        Settle(room);

        // Index 1 shows that the emptied page keeps its place in the list; the strip moves on
        // instead of renumbering. The second page of 4, 4, 1 is a full one.
        Assert.Equal(1, strip.batchIndex);
        Assert.Equal(4, Figures(strip.LoadedBatch!).Length);
        Assert.Equal(4, room.Root.gameplay.paletteObjects.Count);
        Assert.Empty(room.Log.Problems);
    }

    [Fact]
    public void APulledFigureIsThereAfterARestartAndDroppedBackBetweenTwoFiguresItSitsBetweenThem()
    {
        string guid;
        Vector3 where;
        using (var room = Open())
        {
            var strip = ShowTab(room, OldTab);
            // The position is read after PullOut has let the figure settle, so the restart is
            // compared with where it came to rest and not with the drop point.
            var figure = PullOut(room, Figures(strip.LoadedBatch!)[0], new Vector3(-3f, -10.5f, 0f));
            guid = figure.PreferredGuid;
            where = figure.Transform.Position;
            Assert.True(room.Root.gameplay.Tab!.characters.HasKey(guid));
            // Unloading writes the save, and the first room has to be closed before the second
            // opens on the same store.
            room.Unload();
        }

        using var again = Open();
        var placed = again.Root.gameplay.paletteObjects.Single(f => f.PreferredGuid == guid);
        Assert.Equal(where.X, placed.Transform.Position.X, 0.01f);
        Assert.Equal(where.Y, placed.Transform.Position.Y, 0.01f);
        Assert.False(placed.inPalette);
        var shown = ShowTab(again, OldTab);
        Assert.DoesNotContain(shown.LoadedBatch!.paletteObjects, o => o.PreferredGuid == guid);
        // Nine less the one in the room leaves eight, cut as 7 + 1.
        Assert.Equal(new[] { 7, 1 }, shown.PageCounts());

        // Let go over the drawer between its second and third figure.
        var page = shown.LoadedBatch!;
        var second = page.paletteObjects[1].Transform.Position;
        var third = page.paletteObjects[2].Transform.Position;
        // Halfway between indexes 1 and 2, so the figure goes in at 2 and the former third moves
        // up to 3.
        placed.Transform.Position = new Vector3((second.X + third.X) / 2f, second.Y + 0.5f, second.Z);
        Assert.True(Drawer(again).OnHandleInteractee(placed));

        Assert.Same(placed, page.paletteObjects[2]);
        Assert.True(placed.inPalette);
        Assert.DoesNotContain(placed, again.Root.gameplay.paletteObjects);
        Assert.False(again.Root.gameplay.Tab!.characters.HasKey(guid));
        Assert.Contains(guid, Drawer(again).currentTab!.characters);
        // A drop may take a page over its size: the seven shown figures become eight, and none is
        // pushed to the next page.
        Assert.Equal(8, shown.currentCount);
        again.Unload();
        // The file is read after Unload, so this checks what was saved and not just the records in
        // memory.
        var records = JSON.Parse(File.ReadAllText(Path.Combine(_store.Path, "SystemTabs.json")));
        Assert.False(records["premade_rooms/Apartment"]["characters"].HasKey(guid));
    }

    [Fact]
    public void AFigureLetGoRightOfAllTheShownOnesJoinsTheEndOfThePage()
    {
        using var room = Open().WithFolk();
        var woman = room.One<CharacterBehaviour>("Woman");
        var strip = ShowTab(room, OldTab);
        var page = strip.LoadedBatch!;
        var last = page.paletteObjects[^1].Transform.Position;
        woman.Transform.Position = new Vector3(last.X + 1.5f, last.Y, last.Z);

        // A woman is accepted on the tab of old folk: the drop goes by the page shown, not by the
        // figure's kind.
        Assert.True(Drawer(room).OnHandleInteractee(woman));

        Assert.Same(woman, page.paletteObjects[^1]);
        Assert.Equal(SortingLayer.NoLighting, woman.SortingGroup!.SortingLayerName);
    }

    [Fact]
    public void ADropBeforeTheNewTabsFirstPageHasLoadedIsRefusedAndTheFigureStaysInTheRoomSaved()
    {
        using var room = Open().WithFolk();
        var woman = room.One<CharacterBehaviour>("Woman");
        var oldMan = room.One<CharacterBehaviour>("OldMan");
        var oldManAt = oldMan.Transform.Position;
        var drawer = Drawer(room);
        ShowTab(room, OldTab);

        drawer.ToggleCharacters(1);
        var strip = Strip(room);
        // No step has run since the tab changed, so the index is still -1 and there is no page to
        // drop onto. The assertions up to Settle depend on this; a step in between could load the
        // page.
        Assert.Equal(-1, strip.batchIndex);
        woman.Transform.Position = drawer.Transform.Position + new Vector3(0f, -4f, 0f);
        Assert.False(drawer.OnHandleInteractee(woman));
        // The trash can hands its figure over the same way; it stays where it was thrown.
        var trash = Trash(room);
        trash.RecycleOrDestroy(oldMan);

        var record = room.Root.gameplay.Tab!;
        foreach (var figure in new PaletteObject[] { woman, oldMan })
        {
            Assert.True(drawer.IsObjectInCurrentScene(figure), figure.Name);
            Assert.True(record.characters.HasKey(figure.PreferredGuid), figure.Name);
            Assert.False(figure.inPalette, figure.Name);
            // A refusal must leave nothing half done: the figure is still a child of the room, in
            // its record and not marked as in the palette.
            Assert.Same(room.Root.Transform, figure.Transform.Parent);
        }
        Assert.Equal(oldManAt, oldMan.Transform.Position);
        Settle(room);
        Assert.True(oldMan.IsAlive);
        // Once the page has loaded, the refused figures must not be taken in late.
        Assert.DoesNotContain(strip.LoadedBatch!.paletteObjects, o => ReferenceEquals(o, woman) || ReferenceEquals(o, oldMan));

        room.Unload();
        var records = JSON.Parse(File.ReadAllText(Path.Combine(_store.Path, "SystemTabs.json")));
        Assert.True(records["premade_rooms/Apartment"]["characters"].HasKey(FromDrawer.Woman));
        Assert.True(records["premade_rooms/Apartment"]["characters"].HasKey(FromDrawer.OldMan));
    }

    [Fact]
    public void TheTrashCanSendsAFigureIntoTheShownPage()
    {
        using var room = Open().WithFolk();
        var oldMan = room.One<CharacterBehaviour>("OldMan");
        var strip = ShowTab(room, OldTab);
        var trash = Trash(room);

        // With a page loaded, the can's handover succeeds without a step, and the GUID moves from
        // the room's record to the tab's characters.
        trash.RecycleOrDestroy(oldMan);

        Assert.Contains(oldMan, strip.LoadedBatch!.paletteObjects);
        Assert.False(room.Root.gameplay.Tab!.characters.HasKey(oldMan.PreferredGuid));
        Assert.Contains(oldMan.PreferredGuid, Drawer(room).currentTab!.characters);
    }

    [Fact]
    public void TheCreatorSlotIsScaledDownAndNeverDragged()
    {
        using var room = Open();
        var strip = ShowTab(room, 50);
        var drawer = Drawer(room);
        var slot = Assert.IsType<PalettePlaceHolder>(strip.LoadedBatch!.paletteObjects[0]);

        Assert.Equal(PalettePlaceHolder.Empty, slot.guid);
        Assert.Equal(new Vector3(0.65f), slot.Transform.LocalScale);
        Assert.Same(room.Root, slot.BoundSystem);
        var at = Middle(slot);
        drawer.OnPointerDown(at, Pointer);
        // A rise of 2 is four times what pulls out a figure, yet the drawer keeps the pointer
        // because the slot is a placeholder.
        Assert.Same(drawer, drawer.OnPointerDrag(at + new Vector2(0f, 2f), Pointer));
        drawer.OnPointerUp(at + new Vector2(0f, 2f), Pointer);
        Assert.Same(slot, strip.LoadedBatch.paletteObjects[0]);
        // The cast gives null for a placeholder as well as for no result, so this says that no
        // real character is returned.
        Assert.Null(strip.GetCharacterFromCurrentBatch(null) as CharacterBehaviour);
    }

    [Fact]
    public void TheTutorialFindsAFigureOfTheShownPageByItsTemplate()
    {
        using var room = Open();
        var strip = ShowTab(room, OldTab);

        var oldMan = strip.GetCharacterFromCurrentBatch(FromDrawer.OldMan);
        Assert.NotNull(oldMan);
        Assert.Equal(FromDrawer.OldMan, oldMan!.TemplateGuid);
        // Without a template the first entry of the page is returned; a template that is not on
        // the shown page gives null, as for the toddler here.
        Assert.Same(strip.LoadedBatch!.paletteObjects[0], strip.GetCharacterFromCurrentBatch(null));
        Assert.Null(strip.GetCharacterFromCurrentBatch(FromDrawer.Toddler));
    }

    [Fact]
    public void LeavingTheRoomSavesTheShownFiguresAndEmptiesTheStrip()
    {
        using var room = Open();
        var strip = ShowTab(room, OldTab);
        // Kept in an array, because unloading empties the strip and the destroyed figures could
        // not be reached through it.
        var shown = Figures(strip.LoadedBatch!);

        room.Unload();
        room.Step(1);

        Assert.Empty(strip.batches);
        Assert.All(shown, f => Assert.False(f.IsAlive));
        var looks = JSON.Parse(File.ReadAllText(Path.Combine(_store.Path, "CharacterPalette.json")));
        Assert.All(shown.Select(f => f.PreferredGuid), g => Assert.True(looks.HasKey(g), g));
    }

    public static TheoryData<TownNames, int, CharacterType> TownTabs()
    {
        var data = new TheoryData<TownNames, int, CharacterType>();
        // Three towns with four tabs each give twelve cases.
        foreach (var town in new[] { TownNames.Larkholm, TownNames.Quillbury, TownNames.Ferncourt })
        {
            data.Add(town, 0, CharacterType.Adult);
            data.Add(town, 1, CharacterType.Adult);
            data.Add(town, 2, CharacterType.Toddler);
            data.Add(town, OldTab, CharacterType.Old);
        }
        return data;
    }

    [Theory]
    [MemberData(nameof(TownTabs))]
    public void EveryTownsFiguresLoadAndItsOwnComeFirst(TownNames town, int tab, CharacterType kind)
    {
        using var room = Open();
        var database = Drawer(room).database;
        // The town is set before GetTab is called, since it decides whose figures head the list.
        database.SetWorld(town);
        // The expected head of the list comes straight from the database: the palette's custom
        // characters for tab 0, the town's GUID lists for the rest. The last arm serves OldTab,
        // the one value left in TownTabs.
        var own = tab switch
        {
            0 => database.palette!.defaultCustomCharacters.First(d => d.townName == town).defaultCustomCharacterPath.ToArray(),
            1 => database.data.First(d => d.townName == town).femaleGUIDs,
            2 => database.data.First(d => d.townName == town).toddlerGUIDs,
            _ => database.data.First(d => d.townName == town).oldAgeGUIDs,
        };
        var guids = database.GetTab(tab).characters;

        // Guards the next comparison, which an empty list would pass by taking zero entries.
        Assert.NotEmpty(own);
        Assert.Equal(own, guids.Take(own.Length));
        foreach (var guid in guids)
        {
            // Loads the figures of the other towns too, not just the leading ones, and names the
            // GUID that fails.
            var figure = database.GetCharacterByGuid<PaletteObject>(guid);
            Assert.True(figure != null, guid + " loads nothing");
            Assert.Equal(kind, figure!.CharacterType);
            Assert.Equal(guid, figure.TemplateGuid);
        }
        Assert.Empty(room.Log.Problems);
    }
}
