/*
 * Exercises how CustomAssetManager turns a stored JSON file, named by a customised GUID such as
 * "CustomCharacters/SLOT_4", into a live copy of a template, and how it writes and deletes such
 * files. Apart from the check of the GUID patterns, every test starts with a Fixture, which brings
 * up a running scene, a file store and the manager. The fixture is also the content loader: the
 * manager asks it for the template a file names, and it sends GUIDs it does not hold back to the
 * manager, so one customised file can build on another. Doll can give and take data, Plain cannot.
 */
using PebbleTown.Core;
using PebbleTown.Platform.Core;
using PebbleTown.Platform.Diagnostics;
using PebbleTown.Platform.Json;

namespace PebbleTown.Tests.Game.Core;

public class CustomAssetManagerTests
{
    /// <summary>
    /// Lower-case and hyphenated, the spelling CustomizedGuid.IsValid accepts. The chain test
    /// replaces the first character with a, b or c, which leaves it a valid hexadecimal GUID.
    /// </summary>
    private const string Guid1 = "0f8e6d2c-1a2b-4c3d-8e9f-0a1b2c3d4e5f";
    private const string Guid2 = "9a8b7c6d-5e4f-4a3b-9c2d-1e0f9a8b7c6d";

    /// <summary>A store, a manager, and a content loader holding two templates; it hands unknown GUIDs to the manager as the real loader does.</summary>
    private sealed class Fixture : IDisposable, IGuidAssetLoader
    {
        /// <summary>
        /// The initialiser runs before the constructor body, so the scene and the file store exist
        /// before the first object is made.
        /// </summary>
        public readonly StoreHost Store = new();
        public readonly CustomAssetManager Manager;
        /// <summary>
        /// Keyed by the values that the files give under "PrefabGuid" and "MannequinGuid".
        /// </summary>
        public readonly Dictionary<string, Component> Templates = new();
        /// <summary>
        /// The GUIDs the loader was asked for, in order, known or not. An empty list shows that the
        /// manager gave up before it looked for a template.
        /// </summary>
        public readonly List<string> Asked = new();

        public Fixture()
        {
            Manager = new GameObject("Assets").AddComponent<CustomAssetManager>();
            CustomAssetManager.ContentLoader = this;
            var doll = GameObject.CreateTemplate("Doll").AddComponent<Doll>();
            doll.Colour = "plain";
            Templates["doll-template"] = doll;
            Templates["doll-mannequin"] = GameObject.CreateTemplate("DollMannequin").AddComponent<Doll>();
            Templates["plain-template"] = GameObject.CreateTemplate("Plain").AddComponent<Plain>();
        }

        /// <summary>
        /// A GUID held in Templates ends here, and gives null when the template is not a T. Any
        /// other goes back into the manager for the in-game view, so a file whose "PrefabGuid" is
        /// "BodyWear/..." has that second file loaded first, in the middle of its own load.
        /// </summary>
        public T? LoadAssetByGUID<T>(string guid) where T : class
        {
            Asked.Add(guid);
            if (Templates.TryGetValue(guid, out var template)) return template as T;
            return CustomAssetManager.instance?.LoadCustomAsset<T>(guid, false);
        }

        /// <summary>
        /// Inactive dolls count too, so a switched-off leftover is noticed. The two doll templates
        /// are not in the result: tests whose load gives nothing expect an empty list.
        /// </summary>
        public List<Doll> DollsInScene() => Obj.FindObjectsByType<Doll>(includeInactive: true);

        public void Dispose() => Store.Dispose();
    }

    [Fact]
    public void SaveWritesTheStateWithPrefabGuidAndLoadingGivesACopyThatKeepsItsGuid()
    {
        using var f = new Fixture();
        var doll = new GameObject("doll").AddComponent<Doll>();
        // The GUID is also the file's path relative to the store folder.
        doll.Guid = "CustomCharacters/" + Guid1;
        doll.Colour = "red";
        // Makes the item's own state carry a "PrefabGuid"; the save has to replace it with the
        // template GUID that GetCustomizableData returns.
        doll.StalePrefabGuid = "something-else";

        Assert.True(f.Manager.SaveCustomizable(doll));
        var saved = File.ReadAllText(f.Store.InStore("CustomCharacters/" + Guid1));
        // Compares the exact text, so the order of the keys counts as well.
        Assert.Equal("{\"colour\":\"red\",\"PrefabGuid\":\"doll-template\"}", saved);

        var loaded = f.Manager.LoadCustomAsset<Doll>("CustomCharacters/" + Guid1, loadMannequin: false);

        Assert.NotNull(loaded);
        Assert.NotSame(doll, loaded);
        Assert.Equal("red", loaded.Colour);
        Assert.Equal("CustomCharacters/" + Guid1, loaded.Guid);
        Assert.False(loaded.GameObject.IsTemplate);
        // Saving the copy after a change has to overwrite the same file, which works only because
        // the copy took over the GUID.
        loaded.Colour = "blue";
        Assert.True(f.Manager.SaveCustomizable(loaded));
        Assert.Equal("{\"colour\":\"blue\",\"PrefabGuid\":\"doll-template\"}", File.ReadAllText(f.Store.InStore("CustomCharacters/" + Guid1)));

        // Asked for through an interface the item has, the same load gives a doll; an asset kind no template is gives nothing.
        Assert.Equal("blue", Assert.IsType<Doll>(f.Manager.LoadCustomAsset<ICustomizable>("CustomCharacters/" + Guid1, false)).Colour);
        Assert.Null(f.Manager.LoadCustomAsset<string>("CustomCharacters/" + Guid1, false));
    }

    // One file, two views: the in-game item from "PrefabGuid", the creator's mannequin from "MannequinGuid".
    [Theory]
    [InlineData("{\"PrefabGuid\":\"doll-template\",\"MannequinGuid\":\"doll-mannequin\"}", false, "Doll")]
    [InlineData("{\"PrefabGuid\":\"doll-template\",\"MannequinGuid\":\"doll-mannequin\"}", true, "DollMannequin")]
    [InlineData("{\"PrefabGuid\":\"doll-template\"}", true, null)]
    [InlineData("{\"MannequinGuid\":\"doll-mannequin\"}", false, null)]
    [InlineData("{\"PrefabGuid\":\"\"}", false, null)]
    [InlineData("{\"PrefabGuid\":\"unknown-template\"}", false, null)]
    [InlineData("{\"PrefabGuid\":\"plain-template\"}", false, null)]
    [InlineData("", false, null)]
    public void TheFileNamesTheTemplateOfEachView(string file, bool mannequin, string? expectedTemplate)
    {
        // Neither key stands in for the other: a file with only "PrefabGuid" has no mannequin, and
        // one with only "MannequinGuid" has no in-game item.
        using var f = new Fixture();
        f.Store.PutInStore("ObjectCreator/Hat/Hat_0", file);

        // Asking for a Component lets Plain match the type as well, so its null result comes from
        // being unable to take data and not from a failed cast.
        var loaded = f.Manager.LoadCustomAsset<Component>("ObjectCreator/Hat/Hat_0", mannequin);

        Assert.Equal(expectedTemplate, loaded?.Name);
        if (loaded is Doll doll) Assert.Equal("ObjectCreator/Hat/Hat_0", doll.Guid);
        Assert.Empty(Obj.FindObjectsByType<Plain>(true)); // a copy that cannot take the data does not stay behind
    }

    [Fact]
    public void AFileMissingFromTheStoreLoadsFromItsPackedTextResource()
    {
        using var f = new Fixture();
        // Neither the store nor the packed folder holds this slot, so the green doll can only come
        // from this lookup. The name it is given is the GUID with "Storage/" in front.
        StorageManager.PackedTextLookup = name => name == "Storage/CustomCharacters/SLOT_4" ? "{\"PrefabGuid\":\"doll-template\",\"colour\":\"green\"}" : null;

        var loaded = f.Manager.LoadCustomAsset<Doll>("CustomCharacters/SLOT_4", false);

        Assert.Equal("green", loaded?.Colour);
    }

    /// <summary>
    /// A slot name under ObjectCreator has to repeat its folder: "Hat/Hat_0" passes, "Hat/Purse_1"
    /// does not. The GUID with a line feed after it matters because "$" in a .NET pattern also
    /// matches just before a final line feed.
    /// </summary>
    [Theory]
    [InlineData("CharacterBehaviour/" + Guid1, true)]
    [InlineData("CustomCharacters/" + Guid1, true)]
    [InlineData("CustomCharacters/SLOT_0", true)]
    [InlineData("CustomCharacters/SLOT_34", true)]
    [InlineData("BodyWear/" + Guid2, true)]
    [InlineData("ObjectCreator/Hat/" + Guid1, true)]
    [InlineData("ObjectCreator/Purse/Purse_12", true)]
    [InlineData("ObjectCreator/Jewellery/Jewellery_0", true)]
    [InlineData("../../settings.json", false)]
    [InlineData("/etc/passwd", false)]
    [InlineData("CustomCharacters/../../settings.json", false)]
    [InlineData("CharacterBehaviour/" + Guid1 + "/../../x", false)]
    [InlineData("CharacterBehaviour/0F8E6D2C-1A2B-4C3D-8E9F-0A1B2C3D4E5F", false)]
    [InlineData("CharacterBehaviour/0f8e6d2c1a2b4c3d8e9f0a1b2c3d4e5f", false)]
    [InlineData("CharacterBehaviour/" + Guid1 + "\n", false)]
    [InlineData("BodyWear/" + Guid1 + "0", false)]
    [InlineData("ObjectCreator/Hat/Purse_1", false)]
    [InlineData("ObjectCreator/Wig/" + Guid1, false)]
    [InlineData("ObjectCreator/" + Guid1, false)]
    [InlineData("CustomCharacters/SLOT_", false)]
    [InlineData("CustomCharacters/slot_1", false)]
    [InlineData("CustomCharacters/SLOT_-1", false)]
    [InlineData("Photos/" + Guid1, false)]
    [InlineData("CustomCharacters\\SLOT_1", false)]
    [InlineData("", false)]
    public void OnlyKnownFoldersWithAGuidOrSlotNameAreCustomisedGuids(string guid, bool accepted)
    {
        Assert.Equal(accepted, CustomizedGuid.IsValid(guid));
    }

    [Fact]
    public void ARefusedGuidIsNeitherReadNorWrittenNorDeleted()
    {
        using var f = new Fixture();
        f.Store.Data.EnsureExists();
        // Both decoy files name a real template, so a null result comes from the refused GUID and
        // not from what the file holds.
        File.WriteAllText(f.Store.Data.SettingsPath, "{\"PrefabGuid\":\"doll-template\"}");
        f.Store.PutInStore("Photos/shot.json", "{\"PrefabGuid\":\"doll-template\"}");
        var doll = new GameObject("doll").AddComponent<Doll>();
        doll.Guid = "../settings.json"; // as a tampered file would have set it

        using var log = Log.Capture();
        Assert.Null(f.Manager.LoadCustomAsset<Doll>("../settings.json", false));
        Assert.Null(f.Manager.LoadCustomAsset<Doll>("Photos/shot.json", false));
        Assert.False(f.Manager.SaveCustomizable(doll));
        f.Manager.DestroyCustomizable("Photos/shot.json");

        Assert.Equal("{\"PrefabGuid\":\"doll-template\"}", File.ReadAllText(f.Store.Data.SettingsPath));
        Assert.Equal(["Photos/shot.json"], f.Store.StoreFiles());
        Assert.Empty(f.Asked);
        // One report for each refused call: two loads, one save and one delete.
        Assert.Equal(4, log.Problems.Count(e => e.Message.Contains("is not a customised GUID", StringComparison.Ordinal)));
    }

    /// <summary>
    /// Each link goes from the manager to the fixture's loader and back into the manager, so a ring
    /// that is not noticed would recurse until the stack ran out.
    /// </summary>
    [Theory]
    [InlineData("A")]
    [InlineData("A B")]
    [InlineData("A B C")]
    public void AChainThatLeadsBackToItselfStops(string names)
    {
        var chain = names.Split(' ');
        using var f = new Fixture();
        string Guid(string name) => "BodyWear/" + name.ToLowerInvariant()[0] + Guid1[1..];
        for (var i = 0; i < chain.Length; i++)
        {
            // The remainder closes the ring: in "A B C", A names B, B names C and C names A, while
            // a lone "A" names itself.
            var next = chain[(i + 1) % chain.Length];
            f.Store.PutInStore(Guid(chain[i]), "{\"PrefabGuid\":\"" + Guid(next) + "\"}");
        }

        using var log = Log.Capture();
        var loaded = f.Manager.LoadCustomAsset<Doll>(Guid(chain[0]), false);

        Assert.Null(loaded);
        Assert.Contains(log.Problems, e => e.Message.Contains("is built on itself", StringComparison.Ordinal));
        Assert.Empty(f.DollsInScene());
    }

    [Fact]
    public void AChainThroughAnotherCustomisedFileBuildsOneItemWithTheOuterData()
    {
        using var f = new Fixture();
        var outer = "BodyWear/" + Guid1;
        var inner = "BodyWear/" + Guid2;
        f.Store.PutInStore(inner, "{\"PrefabGuid\":\"doll-template\",\"colour\":\"inner\"}");
        f.Store.PutInStore(outer, "{\"PrefabGuid\":\"" + inner + "\",\"colour\":\"outer\"}");

        // The fixture does not know the inner GUID, so the manager loads that file first, giving a
        // doll coloured "inner". The outer file's data and GUID then go on top.
        var loaded = f.Manager.LoadCustomAsset<Doll>(outer, false);

        Assert.Equal("outer", loaded?.Colour);
        Assert.Equal(outer, loaded?.Guid);
        Assert.Equal([loaded!], f.DollsInScene()); // the inner copy, only a stepping stone, is gone
    }

    [Fact]
    public void AFileThatDoesNotParseIsKeptAsideAndLoadsNothing()
    {
        using var f = new Fixture();
        // Cut off in the middle of a string, as by an interrupted write.
        f.Store.PutInStore("CustomCharacters/SLOT_2", "{\"PrefabGuid\":\"doll-");

        Assert.Null(f.Manager.LoadCustomAsset<Doll>("CustomCharacters/SLOT_2", false));

        // The only file left is the renamed one, so the slot's own name is free again while the
        // damaged text is kept.
        Assert.Equal(["CustomCharacters/SLOT_2.corrupt"], f.Store.StoreFiles());
        Assert.Empty(f.DollsInScene());
    }

    [Fact]
    public void DestroyCustomizableDeletesTheFileAndIgnoresAMissingOne()
    {
        using var f = new Fixture();
        f.Store.PutInStore("CustomCharacters/SLOT_1", "{}");

        using var log = Log.Capture();
        f.Manager.DestroyCustomizable("CustomCharacters/SLOT_1");
        // The file is already gone here, and the second call must not log a problem either.
        f.Manager.DestroyCustomizable("CustomCharacters/SLOT_1");

        Assert.Empty(f.Store.StoreFiles());
        Assert.Empty(log.Problems);
    }

    [Fact]
    public void TheFirstLiveManagerStaysRegistered()
    {
        using var f = new Fixture();
        var second = new GameObject("Assets2").AddComponent<CustomAssetManager>();
        // A frame passes before each check, so that a removal which waits for the frame's end is
        // complete.
        f.Store.Step();

        Assert.Same(f.Manager, CustomAssetManager.instance);
        Assert.False(Obj.IsAlive(second.GameObject));

        Obj.Destroy(f.Manager.GameObject);
        f.Store.Step();
        Assert.Null(CustomAssetManager.instance);
    }

    [Fact]
    public void TheAsyncLoadHandsTheItemToItsCallbackAfterTheRead()
    {
        using var f = new Fixture();
        f.Store.PutInPacked("BodyWear/" + Guid1, "{\"PrefabGuid\":\"doll-template\",\"colour\":\"packed\"}");
        Doll? result = null;
        var called = 0;

        f.Manager.LoadCustomAssetAsync<Doll>("BodyWear/" + Guid1, d =>
        {
            result = d;
            called++;
        });

        // No frame is stepped since the call, so the callback must have run before
        // LoadCustomAssetAsync returned. The count would also show a second call.
        Assert.Equal(1, called);
        Assert.Equal("packed", result?.Colour);
    }

    [Fact]
    public void AnItemLoadedByAnotherWhileItTakesItsDataIsKept()
    {
        using var f = new Fixture();
        f.Store.PutInStore("BodyWear/" + Guid2, "{\"colour\":\"green\",\"PrefabGuid\":\"doll-template\"}");
        f.Store.PutInStore("CustomCharacters/" + Guid1, "{\"friend\":\"BodyWear/" + Guid2 + "\",\"PrefabGuid\":\"doll-template\"}");

        // The friend is loaded inside the outer doll's SetCustomizableData, while the outer load
        // is still running. Clearing away stepping-stone copies must therefore not take every doll
        // that appeared during the load.
        var loaded = f.Manager.LoadCustomAsset<Doll>("CustomCharacters/" + Guid1, loadMannequin: false);

        Assert.NotNull(loaded?.Friend);
        Assert.True(Obj.IsAlive(loaded!.Friend));
        Assert.Equal("green", loaded.Friend!.Colour);
        Assert.Equal(2, f.DollsInScene().Count);
    }

    public sealed class Doll : Behaviour, ICustomizable
    {
        public string Colour = "";
        public string Guid = "";
        /// <summary>
        /// When set, it goes into the state under the key that the manager fills in itself; null
        /// leaves the key out.
        /// </summary>
        public string? StalePrefabGuid;
        public Doll? Friend;

        public (string TemplateGuid, string CustomizedGuid, JSONObject State) GetCustomizableData()
        {
            var state = new JSONObject { ["colour"] = Colour };
            if (StalePrefabGuid != null) state["PrefabGuid"] = StalePrefabGuid;
            return ("doll-template", Guid, state);
        }

        /// <summary>
        /// A file without "colour" leaves the doll's present colour as it is, and one without a
        /// "friend" string starts no second load.
        /// </summary>
        public void SetCustomizableData(string guid, JSONNode node)
        {
            Guid = guid;
            Colour = node.GetString("colour", Colour);
            // As a character loads its garment file while it takes its own.
            if (node["friend"].IsString) Friend = CustomAssetManager.instance?.LoadCustomAsset<Doll>(node["friend"].Value, false);
        }
    }

    /// <summary>
    /// Resolves as a template but is not ICustomizable, which makes it the case of a copy that has
    /// to be discarded.
    /// </summary>
    public sealed class Plain : Behaviour
    {
    }
}
