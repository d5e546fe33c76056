/*
 * Checks which characters the palette offers and how they are kept in the store's files. Tab tests
 * build a small palette by hand, run the database's load routine to its end with Drain, and then
 * read the tabs. File tests open shipped rooms on a temporary folder and compare the live figures,
 * the per-room records and the JSON on disk. Records are reached through ISystemTab by room name
 * and are shared between a test and the room it opened, so the order of opening, saving and
 * unloading matters.
 */
using System.Collections;
using System.Numerics;
using PebbleTown.Characters;
using PebbleTown.Core;
using PebbleTown.Entities;
using PebbleTown.Navigation;
using PebbleTown.Platform.Core;
using PebbleTown.Platform.Diagnostics;
using PebbleTown.Platform.Json;
using PebbleTown.Platform.Physics;
using PebbleTown.Tests.Game.Core;
using PebbleTown.Tests.Game.Entities;
using PebbleTown.Tests.Platform.Storage;

namespace PebbleTown.Tests.Game.Characters;

/// <summary>Runs a routine to its end at once; the store's reads finish without waiting for frames.</summary>
internal static class Routines
{
    /// <summary>
    /// Runs nested routines depth first with its own stack. If the outer routine yields an inner
    /// one, the inner is pushed and run until MoveNext returns false, then popped, and the outer
    /// goes on. Other yielded values are ignored, so waits take no time.
    /// </summary>
    public static void Drain(IEnumerator routine)
    {
        var stack = new Stack<IEnumerator>();
        stack.Push(routine);
        // One pass makes one MoveNext call. A routine that never finishes stops after 10,000
        // passes with the stack not empty, and the assertion below fails where the test would
        // otherwise hang.
        for (int guard = 0; stack.Count > 0 && guard < 10_000; guard++)
        {
            var top = stack.Peek();
            if (!top.MoveNext()) stack.Pop();
            else if (top.Current is IEnumerator inner) stack.Push(inner);
        }
        Assert.Empty(stack);
    }
}

/// <summary>The palette's tabs: which figures each category offers, the current town first.</summary>
public sealed class CharacterTabTests : IDisposable
{
    private readonly StoreHost _store = new();

    /// <summary>
    /// The host is made current before a test body runs, so the databases created there work
    /// against this store.
    /// </summary>
    public CharacterTabTests() => _store.Host.MakeCurrent();

    public void Dispose() => _store.Dispose();

    /// <summary>
    /// Gives each town one man named after it, such as "male-Quillbury", which the HasGuid test
    /// relies on.
    /// </summary>
    private static CharacterPaletteData Town(TownNames town, string[] female, string[] pets, IslandNames island = IslandNames.None) =>
        new() { Name = town.ToString(), townName = town, island = island, femaleGUIDs = female, petGUIDs = pets, maleGUIDs = ["male-" + town] };

    private static DefaultCustomCharacters Custom(TownNames town, params string[] guids) =>
        new() { townName = town, defaultCustomCharacterPath = guids.ToList() };

    // Towns [A, B, C] = [Larkholm, Quillbury, Ferncourt]; "shared" is built into two towns, "bf1" is a woman of two.
    private CharacterDatabase Loaded(TownNames town, bool withCreatorEntry = true)
    {
        // The palette is filled before the database loads, and the world is set before a tab is
        // read. The order of the entries matters too, since the other towns follow the current one
        // in that order.
        var palette = new GameObject("Palette").AddComponent<CharacterPalette>();
        var data = new List<CharacterPaletteData>
        {
            Town(TownNames.Larkholm, ["af"], ["ap"]),
            Town(TownNames.Quillbury, ["bf1", "bf2"], ["bp"]),
            Town(TownNames.Ferncourt, ["cf", "bf1"], ["cp"]),
        };
        // This entry names an island and no town. Its woman must not show up in the women's tab,
        // and its adult belongs to tab 50 alone.
        if (withCreatorEntry) data.Add(new CharacterPaletteData { island = IslandNames.CharacterCreator, femaleGUIDs = ["creator-woman"], adultGUIDs = ["creator-adult"] });
        palette.characterPaletteData = data.ToArray();
        palette.defaultCustomCharacters =
        [
            Custom(TownNames.Larkholm, "a1", "shared"),
            Custom(TownNames.Quillbury, "b1", "b2"),
            Custom(TownNames.Ferncourt, "c1", "shared"),
        ];
        var database = new CharacterDatabase(palette);
        Routines.Drain(database.Load());
        database.SetWorld(town, IslandNames.None);
        return database;
    }

    /// <summary>
    /// For Quillbury, tab 1 starts with its own bf1 and bf2, then af from Larkholm, then cf from
    /// Ferncourt, whose bf1 is dropped as already listed. Oakhaven has no entry, so its lists run
    /// in plain data order: af, bf1, bf2, cf. Tab 7 has nothing to offer and gives an empty list,
    /// not an error.
    /// </summary>
    public static TheoryData<TownNames, int, string[]> Tabs => new()
    {
        { TownNames.Quillbury, 0, ["b1", "b2", "a1", "shared", "c1"] },
        { TownNames.Quillbury, 1, ["bf1", "bf2", "af", "cf"] },
        { TownNames.Quillbury, 5, ["bp", "ap", "cp"] },
        { TownNames.Ferncourt, 0, ["c1", "shared", "a1", "b1", "b2"] },
        { TownNames.Oakhaven, 1, ["af", "bf1", "bf2", "cf"] },
        { TownNames.Oakhaven, 0, ["a1", "shared", "b1", "b2", "c1"] },
        { TownNames.Quillbury, 50, ["creator-adult", "SILHOUETTE"] },
        { TownNames.Quillbury, 7, [] },
    };

    [Theory]
    [MemberData(nameof(Tabs))]
    public void ATabListsTheCurrentTownFirstEachGuidOnceAndNeverTheCreationsOutsideTheirOwnTab(TownNames town, int tab, string[] expected)
    {
        var database = Loaded(town);
        Assert.Equal(expected, database.GetTab(tab).characters);
    }

    [Fact]
    public void OnAFirstStartTheCreationsTabHoldsTheSilhouetteThenTheCreatorFilesOnly()
    {
        // With an empty store and no creator entry, the silhouette is all that the tab holds.
        Assert.Equal(["SILHOUETTE"], Loaded(TownNames.Larkholm, withCreatorEntry: false).GetTab(50).characters);

        // SLOT_1 is written before SLOT_0 but must be listed after it, so the order does not
        // follow the writing. The set-aside .corrupt file, the temporary file and the nested one
        // must all be left out.
        _store.PutInStore("CustomCharacters/SLOT_1", "{}");
        _store.PutInStore("CustomCharacters/SLOT_0", "{}");
        _store.PutInStore("CustomCharacters/SLOT_0.corrupt", "not json");
        _store.PutInStore("CustomCharacters/.SLOT_2.1a2b3c4d.tmp", "{");
        _store.PutInStore("CustomCharacters/Nested/SLOT_3", "{}");
        var database = Loaded(TownNames.Larkholm, withCreatorEntry: false);

        Assert.Equal(["SILHOUETTE", "CustomCharacters/SLOT_0", "CustomCharacters/SLOT_1"], database.GetTab(50).characters);
        // Saving writes the tab as it was listed, silhouette included, to FavouritesTab.json.
        database.SaveAll();
        Assert.Equal("""["SILHOUETTE","CustomCharacters/SLOT_0","CustomCharacters/SLOT_1"]""", File.ReadAllText(_store.InStore("FavouritesTab.json")));
    }

    /// <summary>
    /// Matching is case-sensitive, so "BF2" does not find "bf2". The pet "bp" is in the entry but
    /// does not count as one of its people.
    /// </summary>
    [Theory]
    [InlineData("male-Quillbury", true)]
    [InlineData("bf2", true)]
    [InlineData("BF2", false)]
    [InlineData("bp", false)]
    public void APaletteEntryKnowsItsPeopleButNotItsPets(string guid, bool found)
    {
        var entry = Town(TownNames.Quillbury, ["bf1", "bf2"], ["bp"]);
        Assert.Equal(found, entry.HasGuid(guid));
        // A clone does not carry the women over; code that needs them has to read the entry
        // itself.
        Assert.Empty(CharacterPaletteData.Clone(entry).FemaleGUIDs);
    }
}

/// <summary>Figures by GUID, the scene records and the three character files, in the shipped rooms on one store.</summary>
public sealed class CharacterFileTests : IDisposable
{
    private const string Apartment = "premade_rooms/Apartment";
    /// <summary>
    /// The database hands out the room's "Woman" under this GUID, and saved records use it as her
    /// key.
    /// </summary>
    private const string WomanGuid = "1a8915324a58eb2fdb128cfbd83c6b5b";
    private readonly TempFolder _store = new();

    public void Dispose() => _store.Dispose();

    /// <summary>
    /// The scene name is also passed to WithFolk, so the figures set up belong to the room being
    /// opened.
    /// </summary>
    private ShippedRoom Open(string scene = "Apartment") => new ShippedRoom(scene, seed: 13, store: _store.Path, waitFrames: 40).WithFolk(scene);

    private string StoreFile(string name) => Path.Combine(_store.Path, name);

    /// <summary>
    /// Parses the file afresh on each call, so it shows what was written to disk and not what the
    /// records hold in memory.
    /// </summary>
    private JSONNode Records() => JSON.Parse(File.ReadAllText(StoreFile("SystemTabs.json")));

    [Fact]
    public void ALiveFigureIsGivenOutOnceAndANewCopyIsMadeOnlyOnceItIsGone()
    {
        using var room = Open();
        var database = room.Root.gameplay.Palette!.database;
        var woman = room.One<CharacterBehaviour>("Woman");

        Assert.Same(woman, database.GetCharacterByGuid<PaletteObject>(WomanGuid));
        Assert.Same(woman, database.GetCharacterByGuid<CharacterBehaviour>(WomanGuid));

        // Destroyed at once, so the lookup on the next line can no longer find a live woman and
        // has to make a copy.
        Obj.DestroyImmediate(woman.GameObject);
        var copy = database.GetCharacterByGuid<CharacterBehaviour>(WomanGuid);
        Assert.NotNull(copy);
        Assert.NotSame(woman, copy);
        // A new copy comes switched off and without a parent; whoever asked for it must place and
        // activate it, as the portal test does.
        Assert.False(copy!.GameObject.ActiveSelf);
        Assert.Null(copy.Transform.Parent);

        // An unknown GUID gives null and a log line, not an exception.
        Assert.Null(database.GetCharacterByGuid<PaletteObject>("0000feedface0000"));
        Assert.True(room.Log.Contains("0000feedface0000 Not found"));
    }

    [Theory]
    [InlineData("EMPTY", false)]
    [InlineData(WomanGuid, true)]
    public void APlaceholderLoadsItsFigureFromTheDatabaseAndTheEmptySlotShowsTheSilhouette(string guid, bool loads)
    {
        using var room = Open();
        var go = new GameObject("Slot");
        var renderer = go.AddComponent<PebbleTown.Platform.Rendering.SpriteRenderer>();
        var placeholder = go.AddComponent<PalettePlaceHolder>();
        placeholder.guid = guid;
        // Borrows any sprite the old man has. It must not be null, or the reference check below
        // could match a renderer that has no picture.
        placeholder.silhouette = room.One<CharacterBehaviour>("OldMan").GetComponentsInChildren<PebbleTown.Platform.Rendering.SpriteRenderer>(includeInactive: false).First(r => r.Sprite != null).Sprite;

        var figure = placeholder.LoadOriginalObject<PaletteObject>(room.Root.gameplay.Palette!.database);

        Assert.Equal(loads, figure != null);
        // The silhouette must show exactly when no figure was loaded: for "EMPTY" it replaces the
        // picture, for a real GUID it must not.
        Assert.Equal(!loads, ReferenceEquals(renderer.Sprite, placeholder.silhouette));
        // The woman is already in the room, so the placeholder yields her and not a second copy.
        if (loads) Assert.Same(room.One<CharacterBehaviour>("Woman"), figure);
    }

    [Fact]
    public void AFigureRecordedInAnotherRoomLeavesTheFirstRecordWithOneLine()
    {
        using var room = Open();
        var woman = room.One<CharacterBehaviour>("Woman");
        var here = ISystemTab.GetSystemTab(Apartment);
        var other = ISystemTab.GetSystemTab("premade_rooms/Garden");
        Assert.True(here.Holds(woman));

        // Adding to one record also takes the figure out of the record that held it, so a figure
        // is not listed in two rooms. The move is logged once, with the room it left.
        ISystemTab.AddObjectTo(woman, other);

        Assert.False(here.Holds(woman));
        Assert.True(other.Holds(woman));
        Assert.Single(room.Log.Entries, e => e.Message.StartsWith("Removed character ", StringComparison.Ordinal));
        Assert.Contains(room.Log.Entries, e => e.Message == $"Removed character {woman.Name} from {Apartment}");
    }

    [Fact]
    public void ThePortalRecordKeepsItsObjectsAndAnEntryThatLoadsNothingIsWrittenBack()
    {
        // Written before the room is constructed, because the records are read while it opens.
        File.WriteAllText(StoreFile("SystemTabs.json"),
            """{"Portal": {"characters": {}, "Objects": {"a": 1}}, """ +
            "\"" + Apartment + "\"" + """: {"characters": {"0000feedface0000": {"pos": [1, 2, 3]}}, "Objects": {"b": 2}}}""");
        // Opened without WithFolk, so the one unknown entry is the only figure that could load,
        // and the room stays empty.
        using var room = new ShippedRoom("Apartment", seed: 13, store: _store.Path, waitFrames: 40);

        Assert.Empty(room.Root.gameplay.paletteObjects);
        Assert.True(room.Log.Contains("0000feedface0000 Not found"));
        room.Unload();

        var records = Records();
        Assert.Equal("""{"characters":{},"Objects":{"a":1}}""", records["Portal"].ToString());
        // The entry that loaded nothing keeps its data through the save, position included. The
        // Apartment's Objects are no longer there after saving, while the Portal record above
        // keeps its own.
        Assert.Equal("""{"characters":{"0000feedface0000":{"pos":[1,2,3]}}}""", records[Apartment].ToString());
    }

    [Theory]
    [InlineData("SystemTabs.json")]
    [InlineData("CharacterPalette.json")]
    public void ADamagedCharacterFileIsKeptAsideAndSurvivesTheNextSave(string file)
    {
        // Cut off in the middle of an object, so parsing fails for either file.
        const string damaged = """{"premade_rooms/Apartment": {"characters": """;
        File.WriteAllText(StoreFile(file), damaged);
        using (var room = Open())
        {
            // Damage does not stop the room: its four figures still appear, and the problem is
            // logged under the file's name.
            Assert.Equal(4, room.Root.gameplay.paletteObjects.Count);
            Assert.Contains(room.Log.Problems, e => e.Message.Contains(file, StringComparison.Ordinal));
            room.Unload();
        }

        Assert.Equal(damaged, File.ReadAllText(StoreFile(file + ".corrupt")));
        Assert.True(JSON.Parse(File.ReadAllText(StoreFile(file))) is JSONObject);
        // The file written on unload must be readable again, so the second opening logs no
        // problem, and the copy set aside keeps its text.
        using (var again = Open()) Assert.Empty(again.Log.Problems);
        Assert.Equal(damaged, File.ReadAllText(StoreFile(file + ".corrupt")));
    }

    [Fact]
    public void APauseBeforeTheFilesAreReadWritesNothing()
    {
        using var room = Open();
        room.Unload();
        // Taken after the unload, so it is the finished save that the attempts below must leave
        // untouched.
        var before = File.ReadAllText(StoreFile("SystemTabs.json"));

        // This palette's database is never loaded. Saving from it would replace the stored records
        // with whatever happens to be in memory, so SaveAll must refuse and return false.
        var palette = new GameObject("Unread").AddComponent<CharacterPalette>();
        // Puts a change into the in-memory records, so that a save that did go through would show
        // up in the file.
        ISystemTab.GetSystemTab("premade_rooms/Kitchen").characters["someone"] = new JSONObject();
        palette.SaveOnPause();
        Assert.False(palette.database.SaveAll());

        Assert.Equal(before, File.ReadAllText(StoreFile("SystemTabs.json")));
    }

    [Fact]
    public void ThePauseSaveWritesTheFiguresSoTheyAreBackAfterTheWindowCloses()
    {
        using (var room = Open())
        {
            var woman = room.One<CharacterBehaviour>("Woman");
            var swing = room.One<IOAnimatedChair>("Swing");
            // Brings the woman to the swing's seat before the interaction, keeping her own depth.
            woman.Position = new Vector3(swing.Transform.Position.X, swing.Bottom, woman.Transform.Position.Z);
            Assert.True(woman.SimulateInteractionWith(swing));
            var oldMan = room.One<CharacterBehaviour>("OldMan");
            Assert.True(oldMan.SimulateInteractionWith(room.One<IEBed>("BigBed")));
            room.Step(30);

            // The room is never unloaded in this test, so the figures' records have to be on disk
            // as soon as this call returns.
            room.Root.SaveOnPause();

            var saved = Records()[Apartment]["characters"];
            Assert.Equal("Sit", saved[WomanGuid]["CharacterState"]["name"].Value);
            Assert.True(JSON.Parse(File.ReadAllText(StoreFile("CharacterPalette.json"))).HasKey(WomanGuid));
        }

        using var again = Open();
        // Sitting and sleeping are checked only after 30 steps, which gives the restored figures
        // time to get back to the swing and the bed.
        again.Step(30);
        Assert.Equal(CharacterState.SIT, again.One<CharacterBehaviour>("Woman").CurrentState!.StateName);
        Assert.Same(again.One<IOAnimatedChair>("Swing"), again.One<CharacterBehaviour>("Woman").Parent);
        Assert.Equal(CharacterState.SLEEP, again.One<CharacterBehaviour>("OldMan").CurrentState!.StateName);
        Assert.Equal(4, again.Root.gameplay.paletteObjects.Count);
        Assert.Empty(again.Log.Problems);
    }

    [Fact]
    public void TwoFiguresThroughThePortalEachEndOnceInTheSandboxAndNoneStaysHidden()
    {
        var gardenId = "premade_rooms/Garden";
        using var room = Open("Garden");
        var gardener = room.One<CharacterBehaviour>("Gardener");
        Assert.Single(room.Root.gameplay.paletteObjects);
        var portal = room.One<Portal>();
        // The woman is not in the Garden, so the database makes a copy, inactive and without a
        // parent. The lines below do what a caller must: parent it, switch it on, tie it to the
        // room, enable touch, and list it both in the room and in its record.
        var visitor = room.Root.gameplay.Palette!.database.GetCharacterByGuid<CharacterBehaviour>(WomanGuid)!;
        visitor.Transform.SetParent(room.Root.Transform, worldPositionStays: false);
        visitor.GameObject.SetActive(true);
        visitor.SetISystem(room.Root);
        visitor.EnableTouchCollider(true);
        room.Root.gameplay.paletteObjects.Add(visitor);
        ISystemTab.AddObjectTo(visitor, ISystemTab.GetSystemTab(gardenId));

        Assert.True(gardener.SimulateInteractionWith(portal));
        Assert.True(visitor.SimulateInteractionWith(portal));
        Assert.Same(portal.Transform, gardener.Transform.Parent);
        // Called while both figures hang under the portal and before the room is unloaded. On disk
        // they must then be under "Portal" and no longer under the Garden.
        portal.SaveTeleporter(portal.sceneName);
        room.Unload();

        // Both sides are sorted the same way, so the check is about which figures were saved and
        // not in which order.
        Assert.Equal(new[] { gardener.PreferredGuid, WomanGuid }.Order(StringComparer.Ordinal),
            Records()["Portal"]["characters"].Keys.Order(StringComparer.Ordinal));
        Assert.Empty(Records()[gardenId]["characters"].Keys);

        var sandbox = room.Open("Sandbox");
        room.Step(10);
        var here = ISystemTab.GetSystemTab("premade_rooms/Sandbox");
        var arrived = sandbox.gameplay.paletteObjects.Where(f => f.PreferredGuid == gardener.PreferredGuid || f.PreferredGuid == WomanGuid).ToArray();
        Assert.Equal(2, arrived.Length);
        // One figure listed twice would also give a length of 2, but a distinct count of 1, so
        // both checks are needed.
        Assert.Equal(2, arrived.Distinct().Count());
        Assert.All(arrived, f =>
        {
            Assert.True(f.GameObject.ActiveInHierarchy, f.Name + " is still hidden");
            Assert.Same(sandbox.Transform, f.Transform.Parent);
            Assert.True(here.Holds(f));
        });
        // Arrival empties the portal's record; entries left there would still be waiting after the
        // figures had been placed.
        Assert.Empty(ISystemTab.GetSystemTab(Portal.PortalTab).characters.Keys);
        var sandboxPortal = sandbox.GetComponentsInChildren<Portal>(includeInactive: false).First();
        // Each figure lands beside the portal, 1 to 5 units to either side, and not on top of it.
        Assert.All(arrived, f => Assert.InRange(MathF.Abs(f.Transform.Position.X - sandboxPortal.Transform.Position.X), 1f, 5f));
        // Inactive children are searched too, so a figure still hidden under the portal is caught.
        Assert.Empty(sandboxPortal.GetComponentsInChildren<PaletteObject>(includeInactive: true));
        Assert.Empty(room.Log.Problems);
    }
}
