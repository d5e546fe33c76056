/*
 * Checks how the asset loader opens content bundles and turns GUIDs and paths into loaded assets,
 * using small bundles written to a temporary folder. The fixture writes them, points the static
 * AssetLoader.Library at them and creates a loader; Loaded() then runs Init and one frame, after
 * which tests can query. A GUID that no catalogue lists goes on to the customised items saved in
 * the store, which are rebuilt from a template plus saved state. The library must be set before
 * Init, and it, the registered loader and CustomAssetManager.ContentLoader are static state shared
 * between tests. The last two tests check WorldAssetManager catalogues without a loader.
 */
using PebbleTown.Core;
using PebbleTown.Platform.Content;
using PebbleTown.Platform.Core;
using PebbleTown.Platform.Diagnostics;
using PebbleTown.Platform.Graphics;
using PebbleTown.Platform.Json;
using PebbleTown.Tests.Platform.Content;
using static PebbleTown.Tests.Platform.Content.ContentTestKit;

namespace PebbleTown.Tests.Game.Core;

public class AssetLoaderTests
{
    /// <summary>
    /// Two bundles list this GUID, one with prefabs/a.json and the other with prefabs/b.json, so
    /// the asset that comes back shows which catalogue won.
    /// </summary>
    private const string Shared = "11111111111111111111111111111111";
    private const string OnlyFirst = "22222222222222222222222222222222";
    private const string OnlySecond = "33333333333333333333333333333333";
    private const string Sprite = "44444444444444444444444444444444";
    private const string Unlisted = "55555555555555555555555555555555";
    /// <summary>
    /// Serves both as a customised GUID and as the name of the saved file in the store. No
    /// catalogue lists it, so it can only be found there.
    /// </summary>
    private const string Slot = "CustomCharacters/SLOT_1";

    /// <summary>
    /// Builds a template with one object carrying a LoaderToy. Toy("a", Shared) gives an object
    /// named Toy_a with colour a; saved state may replace the colour, but the name still tells
    /// which template was used.
    /// </summary>
    private static string Toy(string colour, string templateGuid) =>
        $"{{\"kind\":\"template\",\"objects\":[{{\"name\":\"Toy_{colour}\",\"components\":[{{\"type\":\"LoaderToy\",\"fields\":{{\"colour\":\"{colour}\",\"templateGuid\":\"{templateGuid}\"}}}}]}}]}}";

    /// <summary>
    /// Two asset bundles that list one GUID with different templates, a plain template, a sprite, a
    /// packed room file, a scenes bundle and a bundle without a catalogue; a store, a customised-asset
    /// manager and a loader (not yet initialised) on a running host.
    /// </summary>
    private sealed class Fixture : IDisposable
    {
        public readonly StoreHost Store = new();
        public readonly TempContentRoot Root = new();
        public readonly ContentLibrary Library;
        public readonly CustomAssetManager Manager;
        public readonly AssetLoader Loader;

        /// <summary>
        /// The order of the names is the order in which the loader opens and searches the bundles.
        /// With no arguments the list is empty, and the loader then opens what the library has.
        /// </summary>
        public Fixture(params string[] required)
        {
            // The catalogues omit both.json and the second dot.svg, so those can be reached by
            // path but not by GUID. The template one.json has no LoaderToy, so it loads as a
            // GameObject but not as that component.
            Root.Catalogue("first", ("template", "a", Shared, "prefabs/a.json"), ("template", "one", OnlyFirst, "prefabs/one.json"), ("sprite", "dot", Sprite, "sprites/dot.svg"))
                .Catalogue("second", ("template", "b", Shared, "prefabs/b.json"), ("template", "two", OnlySecond, "prefabs/two.json"))
                .Write("first/prefabs/a.json", Toy("a", Shared))
                .Write("first/prefabs/one.json", "{\"kind\":\"template\",\"objects\":[{\"name\":\"Bare\"}]}")
                .Write("first/prefabs/both.json", Toy("first", OnlyFirst))
                .Write("first/Storage/premade_rooms/Den.json", "{\"items\":[\"packed\"]}")
                .Copy(BaseContent("sprites/ball.svg"), "first/sprites/dot.svg")
                .Write("second/prefabs/b.json", Toy("b", Shared))
                .Write("second/prefabs/two.json", Toy("two", OnlySecond))
                .Write("second/prefabs/both.json", Toy("second", OnlySecond))
                .Copy(BaseContent("sprites/ball.svg"), "second/sprites/dot.svg")
                .Write("loose/prefabs/loose.json", Toy("loose", ""))
                .Write("stage/LoaderStage.json", "{\"kind\":\"scene\",\"objects\":[]}");
            Library = new ContentLibrary(Root.Path);
            // Templates name their component type as plain text, so the library needs this
            // assembly to turn "LoaderToy" into the class below.
            Library.AddAssembly(typeof(LoaderToy).Assembly);
            AssetLoader.Library = Library;
            Manager = new GameObject("Assets").AddComponent<CustomAssetManager>();
            Loader = new GameObject("SceneBuilder").AddComponent<AssetLoader>();
            Loader.requiredBundles = required;
        }

        /// <summary>Init, then the one frame the load step waits for.</summary>
        public AssetLoader Loaded()
        {
            Loader.Init();
            Store.Step();
            return Loader;
        }

        /// <summary>
        /// Includes inactive toys, so a half-built copy that was merely switched off would still
        /// show up as left behind.
        /// </summary>
        public List<LoaderToy> ToysInScene() => Obj.FindObjectsByType<LoaderToy>(includeInactive: true);

        public void Dispose()
        {
            // The host ends first, so its objects are gone before the folder they read from is
            // deleted.
            Store.Dispose();
            Root.Dispose();
        }
    }

    /// <summary>
    /// Both orders hold the same bundles, so only the order can change the answer for the shared
    /// GUID. GUIDs listed once are found either way, since merging drops just the later duplicate
    /// and not the rest of that catalogue.
    /// </summary>
    [Theory]
    [InlineData(new[] { "first", "second", "stage" }, "prefabs/a.json", "a")]
    [InlineData(new[] { "second", "stage", "first" }, "prefabs/b.json", "b")]
    public void TheFirstRequiredBundleThatListsAGuidWins(string[] order, string path, string colour)
    {
        using var f = new Fixture(order);
        var loader = f.Loaded();

        Assert.Equal(path, loader.GetPathByGuid(Shared));
        Assert.Equal(colour, loader.LoadAssetByGUID<LoaderToy>(Shared)?.colour);
        Assert.Equal("prefabs/one.json", loader.GetPathByGuid(OnlyFirst));
        Assert.Equal("two", loader.LoadAssetByGUID<LoaderToy>(OnlySecond)?.colour);
        // The scenes bundle is opened for its scenes: no catalogue, no path lookups, but its scene loads by name.
        var assetBundles = order.Where(n => n != "stage").ToArray();
        Assert.Equal(assetBundles, loader.loadedBundles.Keys);
        Assert.Equal(assetBundles, loader.managers.Select(m => m.Name));
        Assert.True(f.Store.Host.Scenes.IsInBuild("LoaderStage"));
    }

    /// <summary>
    /// Walks one loader through its states: after Init nothing is found yet, one frame later
    /// lookups work, and neither a scene change nor a second Init alters the loaded bundles.
    /// </summary>
    [Fact]
    public void BundlesLoadOneFrameAfterInitAndStayLoaded()
    {
        using var f = new Fixture("first", "second");
        f.Store.PutInStore(Slot, "{\"PrefabGuid\":\"" + Shared + "\",\"colour\":\"red\"}");

        Assert.Same(f.Loader, AssetLoader.instance); // registered when it was created
        f.Loader.Init();

        Assert.False(f.Loader.AllBundlesLoaded);
        Assert.Equal("", f.Loader.GetPathByGuid(Shared));
        Assert.Null(f.Loader.LoadAssetByGUID<LoaderToy>(Shared));
        // Before the load step even a saved item's template is not found.
        Assert.Null(f.Loader.LoadAssetByGUID<LoaderToy>(Slot));
        Assert.Empty(f.ToysInScene());

        f.Store.Step();
        Assert.True(f.Loader.AllBundlesLoaded);
        Assert.Equal("a", f.Loader.LoadAssetByGUID<LoaderToy>(Shared)?.colour);
        Assert.Equal("red", f.Loader.LoadAssetByGUID<LoaderToy>(Slot)?.colour);

        // The scene builder's object lives on across scene loads, and the loader with it.
        Obj.DontDestroyOnLoad(f.Loader.GameObject);
        f.Store.Host.Scenes.LoadScene("NextRoom");
        f.Store.Step(3);
        Assert.Same(f.Loader, AssetLoader.instance);
        Assert.True(f.Loader.AllBundlesLoaded);
        Assert.Equal("two", f.Loader.LoadAssetByGUID<LoaderToy>(OnlySecond)?.colour);
        using var log = Log.Capture();
        f.Loader.Init();
        f.Store.Step();
        Assert.Contains(log.Problems, e => e.Message.Contains("Init was called again"));
        Assert.Equal(["first", "second"], f.Loader.loadedBundles.Keys);
    }

    /// <summary>
    /// Columns are the GUID, the colour expected with a fallback, and the colour expected without
    /// one, where null means nothing was loaded. Without a fallback, "none" is looked up like
    /// another GUID and finds the odd bundle's template.
    /// </summary>
    public static TheoryData<string, string, string?> DefaultCases => new()
    {
        { "", "default", null },
        { "none", "default", "none" }, // the catalogue below lists "none", yet the defaulting form never looks it up
        { Unlisted, "default", null },
        { "CustomCharacters/SLOT_9", "default", null }, // a customised GUID without a file
        { "../../settings.json", "default", null },
        { Shared, "a", "a" },
        { Slot, "saved", "saved" },
    };

    [Theory]
    [MemberData(nameof(DefaultCases))]
    public void TheDefaultingLoadGivesTheDefaultForNoGuidNoneAndAnythingNotFound(string guid, string withDefault, string? withoutDefault)
    {
        using var f = new Fixture("first", "second", "odd");
        // Written after the library object was created but before Loaded(), so the bundle is on
        // disk when the load step opens it.
        f.Root.Catalogue("odd", ("template", "none", "none", "prefabs/none.json")).Write("odd/prefabs/none.json", Toy("none", "none"));
        f.Store.PutInStore(Slot, "{\"PrefabGuid\":\"" + Shared + "\",\"colour\":\"saved\"}");
        var loader = f.Loaded();
        var fallback = new GameObject("fallback").AddComponent<LoaderToy>();
        fallback.colour = "default";

        Assert.Equal(withDefault, loader.LoadAssetByGUID(guid, fallback)?.colour);
        Assert.Equal(withoutDefault, loader.LoadAssetByGUID<LoaderToy>(guid)?.colour);
    }

    [Fact]
    public void AGuidNoCatalogueListsGoesToTheCustomisedStoreAndRoundTrips()
    {
        using var f = new Fixture("first", "second");
        var loader = f.Loaded();
        Assert.Same(loader, CustomAssetManager.ContentLoader);

        var toy = Obj.Instantiate(loader.LoadAssetByGUID<LoaderToy>(Shared)!);
        toy.colour = "green";
        // GetCustomizableData hands this GUID to the save, which uses it to pick the file; it does
        // not appear in the JSON itself.
        toy.guid = Slot;
        Assert.True(f.Manager.SaveCustomizable(toy));
        Assert.Equal("{\"colour\":\"green\",\"PrefabGuid\":\"" + Shared + "\"}", File.ReadAllText(f.Store.InStore(Slot)));

        // Loading follows PrefabGuid to the template, makes a new toy from it and passes the saved
        // state to SetCustomizableData, which restores green and the slot GUID.
        var loaded = loader.LoadAssetByGUID<LoaderToy>(Slot);
        Assert.NotNull(loaded);
        Assert.NotSame(toy, loaded);
        Assert.False(loaded.GameObject.IsTemplate);
        Assert.Equal(("green", Slot), (loaded.colour, loaded.guid));
        // Asked for as the interface the item has, the same GUID gives the same kind of item.
        Assert.IsType<LoaderToy>(loader.LoadAssetByGUID<ICustomizable>(Slot));

        // Saved again unchanged, the file stays as it was.
        Assert.True(f.Manager.SaveCustomizable(loaded));
        // PrefabGuid survives the second save because the new toy got templateGuid from the
        // template's own field, not from the restored state.
        Assert.Equal("{\"colour\":\"green\",\"PrefabGuid\":\"" + Shared + "\"}", File.ReadAllText(f.Store.InStore(Slot)));
    }

    /// <summary>
    /// One saved item names two templates. An ordinary load builds it from PrefabGuid and a
    /// mannequin load from MannequinGuid; both then receive the saved colour, so the object name is
    /// what tells them apart.
    /// </summary>
    [Fact]
    public void TheMannequinOfASavedItemIsBuiltFromItsMannequinGuid()
    {
        using var f = new Fixture("first", "second");
        var loader = f.Loaded();
        const string hat = "ObjectCreator/Hat/Hat_0";
        f.Store.PutInStore(hat, "{\"PrefabGuid\":\"" + Shared + "\",\"MannequinGuid\":\"" + OnlySecond + "\",\"colour\":\"striped\"}");

        Assert.Equal(("striped", "Toy_a"), (loader.LoadAssetByGUID<LoaderToy>(hat)?.colour, loader.LoadAssetByGUID<LoaderToy>(hat)?.Name));
        var mannequin = loader.LoadMannequinByGuid<LoaderToy>(hat);
        Assert.Equal(("striped", "Toy_two"), (mannequin?.colour, mannequin?.Name));
        Assert.Null(loader.LoadMannequinByGuid<LoaderToy>(Slot));
    }

    /// <summary>
    /// A saved item can name another saved item as its template, so a chain may loop. Length 1
    /// makes SLOT_0 name itself; length 2 makes SLOT_0 name SLOT_1, which names SLOT_0 again.
    /// </summary>
    [Theory]
    [InlineData(1)]
    [InlineData(2)]
    public void ASavedChainThatLeadsBackToItselfStopsWithoutLeavingCopies(int length)
    {
        using var f = new Fixture("first", "second");
        var loader = f.Loaded();
        var guids = Enumerable.Range(0, length).Select(i => $"CustomCharacters/SLOT_{i}").ToArray();
        for (var i = 0; i < length; i++)
            f.Store.PutInStore(guids[i], "{\"PrefabGuid\":\"" + guids[(i + 1) % length] + "\"}");

        using var log = Log.Capture();
        Assert.Null(loader.LoadAssetByGUID<LoaderToy>(guids[0]));
        Assert.Contains(log.Problems, e => e.Message.Contains("is built on itself"));
        Assert.Empty(f.ToysInScene());
    }

    /// <summary>
    /// Path lookups go through the bundles in load order and do not need a catalogue entry. With
    /// second opened first, both.json gives Toy_second although first holds a file of that name
    /// too.
    /// </summary>
    [Fact]
    public void APathLoadsFromTheFirstLoadedBundleThatHoldsItAndThatBundleDecides()
    {
        using var f = new Fixture("second", "first");
        var loader = f.Loaded();

        Assert.Equal("second", loader.LoadAssetByPath<LoaderToy>("prefabs/both.json")?.colour);
        Assert.Equal("Toy_second", loader.LoadAssetFromPath<GameObject>("prefabs/both.json")?.Name);
        Assert.Same(f.Library.LoadByPath<Sprite>("sprites/dot.svg"), loader.LoadAssetByPath<Sprite>("sprites/dot.svg"));
        Assert.Same(f.Library.GetBundle("second"), f.Library.FindBundleHolding("sprites/dot.svg"));
        // The first holder's asset is not a template: no other bundle is asked.
        Assert.Null(loader.LoadAssetByPath<LoaderToy>("sprites/dot.svg"));
        Assert.Null(loader.LoadAssetByPath<GameObject>("sprites/dot.svg"));
        // A template without the component asked for, a path no bundle holds, and no path at all.
        Assert.Null(loader.LoadAssetByPath<LoaderToy>("prefabs/one.json"));
        Assert.NotNull(loader.LoadAssetByPath<GameObject>("prefabs/one.json"));
        Assert.Null(loader.LoadAssetByPath<LoaderToy>("prefabs/missing.json"));
        // Seen from the second bundle's folder this would point at a real file in first, yet a
        // path may not climb out of its bundle.
        Assert.Null(loader.LoadAssetByPath<LoaderToy>("../first/prefabs/a.json"));
        Assert.Null(loader.LoadAssetByPath<LoaderToy>(""));
        // A listed GUID whose path loads nothing is not tried as a customised item.
        Assert.Null(loader.LoadAssetByGUID<Sprite>(Shared));
    }

    /// <summary>
    /// Bundles opened through the library are recorded ahead of those the loader opens, so the keys
    /// run second, loose, first although the required order is first, second. Only the catalogue of
    /// the bundle the loader opened itself is merged.
    /// </summary>
    [Fact]
    public void ABundleOpenBeforeInitIsSearchedByPathButItsCatalogueIsNotMerged()
    {
        using var f = new Fixture("first", "second");
        f.Library.OpenBundles(["second", "loose"]);
        using var log = Log.Capture();
        var loader = f.Loaded();

        Assert.Equal(["second", "loose", "first"], loader.loadedBundles.Keys);
        Assert.Equal(["first"], loader.managers.Select(m => m.Name));
        Assert.Equal("", loader.GetPathByGuid(OnlySecond));
        Assert.Null(loader.LoadAssetByGUID<LoaderToy>(OnlySecond));
        Assert.Equal("prefabs/a.json", loader.GetPathByGuid(Shared));
        // Found by path, "second" first as it was recorded first.
        Assert.Equal("second", loader.LoadAssetByPath<LoaderToy>("prefabs/both.json")?.colour);
        Assert.Equal("loose", loader.LoadAssetByPath<LoaderToy>("prefabs/loose.json")?.colour);
        Assert.Contains(log.Problems, e => e.Message.Contains("the bundle second was open before the loader started"));
        Assert.DoesNotContain(log.Problems, e => e.Message.Contains("the bundle loose"));
    }

    /// <summary>
    /// Six names leave two bundles: the empty name and the repeated first add nothing, absent fails
    /// to open, and ../first is refused as a name. AllBundlesLoaded therefore means that the load
    /// step has finished, not that every bundle opened.
    /// </summary>
    [Fact]
    public void MissingBundlesAndBundlesWithoutCatalogueAreLoggedAndTheRestLoads()
    {
        using var f = new Fixture("", "absent", "loose", "first", "first", "../first");
        using var log = Log.Capture();
        var loader = f.Loaded();

        Assert.True(loader.AllBundlesLoaded);
        Assert.Equal(["loose", "first"], loader.loadedBundles.Keys);
        Assert.Equal(["first"], loader.managers.Select(m => m.Name));
        Assert.Equal("loose", loader.LoadAssetByPath<LoaderToy>("prefabs/loose.json")?.colour);
        Assert.Equal("a", loader.LoadAssetByGUID<LoaderToy>(Shared)?.colour);
        Assert.Contains(log.Entries, e => e.Message.Contains("bundle absent failed to load"));
        Assert.Contains(log.Entries, e => e.Message.Contains("loose has no catalogue"));
        Assert.Contains(log.Problems, e => e.Message.Contains("\"../first\" is not a bundle name"));
    }

    /// <summary>
    /// Name order also settles duplicates: first comes before second, so the shared GUID gives a.
    /// The stage bundle holds a scene and is absent from the keys.
    /// </summary>
    [Fact]
    public void WithNoRequiredBundlesEveryBundleOpensInNameOrder()
    {
        using var f = new Fixture();
        using var log = Log.Capture();
        var loader = f.Loaded();

        Assert.Equal(["first", "loose", "second"], loader.loadedBundles.Keys);
        Assert.Equal("a", loader.LoadAssetByGUID<LoaderToy>(Shared)?.colour);
        Assert.Contains(log.Problems, e => e.Message.Contains("no required bundles are set"));
    }

    [Fact]
    public void WithoutALibraryTheLoaderSaysSoAndIsStillReadyAfterOneFrame()
    {
        using var f = new Fixture("first");
        // Replaces the library the fixture set. It has to happen before Init, so that the load
        // step finds none.
        AssetLoader.Library = null;
        using var log = Log.Capture();
        var loader = f.Loaded();

        Assert.True(loader.AllBundlesLoaded);
        Assert.Empty(loader.loadedBundles);
        Assert.Null(loader.LoadAssetByPath<LoaderToy>("prefabs/a.json"));
        Assert.Contains(log.Problems, e => e.Message.Contains("no content library"));
    }

    /// <summary>
    /// Only one loader stays registered. A later one is removed with its object even though Init is
    /// called on it, and its bundle is not merged: the GUID listed by second stays unknown.
    /// </summary>
    [Fact]
    public void ALaterLoaderRemovesItsObjectAndTheFirstStaysRegistered()
    {
        using var f = new Fixture("first");
        var loader = f.Loaded();
        var later = new GameObject("SecondBuilder").AddComponent<AssetLoader>();
        later.requiredBundles = ["second"];
        later.Init();
        f.Store.Step();

        Assert.False(Obj.IsAlive(later));
        Assert.Same(loader, AssetLoader.instance);
        Assert.Same(loader, CustomAssetManager.ContentLoader);
        Assert.Equal(["first"], loader.loadedBundles.Keys);
        Assert.Equal("", loader.GetPathByGuid(OnlySecond));

        Obj.Destroy(loader.GameObject);
        f.Store.Step();
        Assert.Null(AssetLoader.instance);
        Assert.Null(CustomAssetManager.ContentLoader);
    }

    /// <summary>
    /// The store name premade_rooms/Den.json matches Storage/premade_rooms/Den.json inside a
    /// bundle. The packed text is a fallback: it is missing until the bundles load, a file in the
    /// store takes its place, and a name found in neither gives null.
    /// </summary>
    [Fact]
    public void TheFileStoreFallsBackToTheBundlesPackedTexts()
    {
        using var f = new Fixture("first");
        Assert.Null(StorageManager.ReadNow("premade_rooms/Den.json"));
        f.Loaded();

        Assert.Equal("{\"items\":[\"packed\"]}", StorageManager.ReadNow("premade_rooms/Den.json"));
        f.Store.PutInStore("premade_rooms/Den.json", "{\"items\":[]}");
        Assert.Equal("{\"items\":[]}", StorageManager.ReadNow("premade_rooms/Den.json"));
        Assert.Null(StorageManager.ReadNow("premade_rooms/Attic.json"));
    }

    /// <summary>
    /// Uses a plain StoreHost and the default library, because the fixture's library points at the
    /// temporary folder. The GUIDs belong to the shipped base content, so giving those assets new
    /// GUIDs breaks this test.
    /// </summary>
    [Fact]
    public void TheGamesOwnContentLoadsThroughTheLoader()
    {
        using var host = new StoreHost();
        AssetLoader.Library = new ContentLibrary();
        var loader = new GameObject("SceneBuilder").AddComponent<AssetLoader>();
        loader.requiredBundles = ["base", "scenes"];
        using var log = Log.Capture();
        loader.Init();
        host.Step();

        Assert.Equal(["base"], loader.loadedBundles.Keys);
        Assert.Equal("Box", loader.LoadAssetByGUID<GameObject>("5cf6ad684dab41c69b2f6988634c3a14")?.Name);
        Assert.Equal("BlueBox", loader.LoadAssetByGUID<GameObject>("ff463af4be27428298ceb436ccd22354")?.Name);
        Assert.NotNull(loader.LoadAssetByGUID<Sprite>("77c49a2dc3f840c2a2e266b0df44505d"));
        Assert.True(host.Host.Scenes.IsInBuild("TestScene"));
        Assert.Empty(log.Problems);
    }

    /// <summary>
    /// Containers are added as sound, template, sprite, scene but listed as template, scene,
    /// sprite, sound. That order of kinds decides duplicates: the template keeps the shared GUID
    /// though the sound was added first. A container without a GUID is listed but left out of the
    /// table.
    /// </summary>
    [Fact]
    public void ACatalogueListsItsContainersByKindAndTheFirstOfAGuidCounts()
    {
        var manager = new WorldAssetManager { Name = "made" };
        manager.soundHandler.assetContainers.Add(new AssetContainer { name = "s", guid = Shared, path = "sounds/s.wav" });
        manager.templateHandler.assetContainers.Add(new AssetContainer { name = "t", guid = Shared, path = "prefabs/t.json" });
        manager.spriteHandler.assetContainers.Add(new AssetContainer { name = "nameless", guid = "", path = "sprites/n.svg" });
        manager.sceneHandler.assetContainers.Add(new AssetContainer { name = "scene", guid = OnlyFirst, path = "Hall.json" });

        using var log = Log.Capture();
        Assert.Equal(["t", "scene", "nameless", "s"], manager.AllAssetContainers().Select(c => c.name));
        var table = manager.GetGuidToPathLookDictionary();

        Assert.Equal(new Dictionary<string, string> { [Shared] = "prefabs/t.json", [OnlyFirst] = "Hall.json" }, table);
        Assert.Contains(log.Problems, e => e.Message.StartsWith("Duplicate key : " + Shared));
        Assert.Contains(log.Problems, e => e.Message.Contains("\"nameless\" (sprites/n.svg) has no GUID"));

        manager.miscHandler = new AssetHandler { type = "misc", assetContainers = [new AssetContainer { name = "m", guid = Sprite, path = "data/m.json" }] };
        Assert.Equal("m", manager.AllAssetContainers().Last().name);
    }

    [Fact]
    public void ACatalogueReadByTheContentLayerKeepsItsKindsOrderAndDuplicates()
    {
        using var root = new TempContentRoot()
            .Catalogue("b", ("sound", "s", Shared, "sounds/s.wav"), ("misc", "m", OnlyFirst, "data/m.json"), ("template", "t", Shared, "prefabs/t.json"), ("sprite", "p", Sprite, "sprites/p.svg"));
        var catalogue = Open(root.Path).GetBundle("b")!.Catalogue!;

        // Starts after the bundle was opened, so the content layer's own warning about the
        // duplicate is not captured.
        using var log = Log.Capture();
        var manager = WorldAssetManager.FromCatalogue(catalogue);

        Assert.Equal("b", manager.Name);
        Assert.Equal(["t", "p", "s", "m"], manager.AllAssetContainers().Select(c => c.name));
        Assert.Equal("prefabs/t.json", manager.GetGuidToPathLookDictionary()[Shared]);
        // The content layer warned when it read the file; the loader does not warn again.
        Assert.Empty(log.Problems);
    }

    /// <summary>A customisable template component the test content names.</summary>
    public sealed class LoaderToy : Behaviour, ICustomizable
    {
        public string colour = "";
        /// <summary>
        /// Filled from the template's JSON and saved as PrefabGuid, so that a saved copy can be
        /// rebuilt from the same template.
        /// </summary>
        public string templateGuid = "";
        public string guid = "";

        public (string TemplateGuid, string CustomizedGuid, JSONObject State) GetCustomizableData() =>
            (templateGuid, guid, new JSONObject { ["colour"] = colour });

        public void SetCustomizableData(string guid, JSONNode node)
        {
            this.guid = guid;
            // Passing the current colour as the default keeps the template's colour when the saved
            // state has none.
            colour = node.GetString("colour", colour);
        }
    }
}
