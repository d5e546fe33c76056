/*
 * Checks how ContentLibrary presents several bundles as one: which bundle answers for a GUID,
 * path, text or scene name, and what is logged when none can. Most tests write a temporary content
 * tree with TempContentRoot and open it through ContentTestKit.Open, where the order of names
 * decides which bundle wins; two use the shipped content folder instead. Scene tests register the
 * library's scenes with a GameHost, load one and step the host before looking at the active scene.
 * A Log capture starts before Open when opening messages matter, and after it when only a later
 * call is judged.
 */
using System.Numerics;
using PebbleTown.Platform.Audio;
using PebbleTown.Platform.Content;
using PebbleTown.Platform.Core;
using PebbleTown.Platform.Diagnostics;
using PebbleTown.Platform.Graphics;
using PebbleTown.Platform.Hosting;
using PebbleTown.Platform.Mathematics;
using PebbleTown.Platform.Rendering;
using static PebbleTown.Tests.Platform.Content.ContentTestKit;

namespace PebbleTown.Tests.Platform.Content;

public class ContentLibraryTests
{
    private const string Shared = "11111111111111111111111111111111";
    private const string OnlyFirst = "22222222222222222222222222222222";
    private const string OnlySecond = "33333333333333333333333333333333";

    /// <summary>Two asset bundles that both list one GUID, with different paths, and hold one path each.</summary>
    private static TempContentRoot TwoBundles()
    {
        var root = new TempContentRoot()
            .Catalogue("first", ("sprite", "a", Shared, "sprites/a.svg"), ("sprite", "one", OnlyFirst, "sprites/one.svg"))
            .Catalogue("second", ("sprite", "b", Shared, "sprites/b.svg"), ("sprite", "two", OnlySecond, "sprites/two.svg"));
        // Each file is a copy of the same picture, so tests tell them apart by path or instance,
        // not by content. The "both" file is in each bundle but in neither catalogue, so it can be
        // reached only by path.
        foreach (var (bundle, file) in new[] { ("first", "a"), ("first", "one"), ("first", "both"), ("second", "b"), ("second", "two"), ("second", "both") })
            root.Copy(BaseContent("sprites/ball.svg"), $"{bundle}/sprites/{file}.svg");
        return root;
    }

    /// <summary>
    /// Both rows use the same tree and only swap the order, which shows that the requested order
    /// decides the winner and not the bundle name.
    /// </summary>
    [Theory]
    [InlineData(new[] { "first", "second" }, "sprites/a.svg", "first", "second")]
    [InlineData(new[] { "second", "first" }, "sprites/b.svg", "second", "first")]
    public void TheFirstBundleInTheRequiredOrderThatListsAGuidWins(string[] order, string expectedPath, string winner, string loser)
    {
        using var root = TwoBundles();
        // The capture opens before the library so that a message logged while merging would be
        // caught by the last assertion.
        using var log = Log.Capture();
        var library = Open(root.Path, order);

        Assert.Equal(expectedPath, library.GetPathByGuid(Shared));
        Assert.Equal("sprites/one.svg", library.GetPathByGuid(OnlyFirst));
        Assert.Equal("sprites/two.svg", library.GetPathByGuid(OnlySecond));
        // An unknown GUID gives an empty string here, not null.
        Assert.Equal("", library.GetPathByGuid("44444444444444444444444444444444"));
        Assert.Equal(Shared, library.GetGuidByPath(expectedPath));
        var conflict = Assert.Single(library.Conflicts);
        // The conflict names the winning bundle first and the one whose entry was dropped second.
        Assert.Equal((Shared, winner, loser), (conflict.Guid, conflict.Bundle, conflict.OtherBundle));
        Assert.Equal(new[] { winner, loser }, library.Bundles.Select(b => b.Name));
        // The catalogues list four entries between them; the shared GUID counts once, which leaves
        // three.
        Assert.Equal(3, library.ListAssets().Count);
        Assert.NotNull(library.LoadByGuid<Sprite>(Shared));
        Assert.True(!log.Problems.Any(), log.Lines()); // merging drops the later entry without a message; the check reports it
    }

    [Fact]
    public void APathHeldByTwoBundlesLoadsFromTheFirstOpenedAndAWrongTypeIsNotLookedForFurther()
    {
        // The sound is held by the second bundle alone and listed in no catalogue, so its later
        // load depends on the path only.
        using var root = TwoBundles().Copy(BaseContent("sounds/click.wav"), "second/sounds/click.wav");
        var library = Open(root.Path, "second", "first");
        Assert.Same(library.GetBundle("second"), library.FindBundleHolding("sprites/both.svg"));
        var sprite = library.LoadByPath<Sprite>("sprites/both.svg")!;
        // Both copies hold equal bytes, so instance identity with the sprite loaded from the
        // second bundle's full path is what shows where this one came from.
        Assert.Same(library.Sprites.Load(library.GetBundle("second")!.GetFullPath("sprites/both.svg")), sprite);

        using var log = Log.Capture();
        // The first bundle also holds this path, but the search stops at the second, as the bundle
        // name in the message shows.
        Assert.Null(library.LoadByPath<AudioClip>("sprites/both.svg"));
        Assert.Contains(log.Problems, p => p.Message.Contains("nothing makes a AudioClip from second/sprites/both.svg"));
        // The same type loads from a real sound file, so the null above came from the kind of file
        // and not from the requested type.
        Assert.NotNull(library.LoadByPath<AudioClip>("sounds/click.wav"));
    }

    [Fact]
    public void InsideOneCatalogueHandlerOrderDecidesADuplicateGuid()
    {
        // The sound is passed first, yet the Catalogue helper writes its handlers in a fixed order
        // with templates ahead of sounds and misc, so the template's entry wins. No asset files
        // are written, because only the catalogue is examined.
        using var root = new TempContentRoot()
            .Catalogue("b", ("sound", "s", Shared, "sounds/s.wav"), ("template", "t", Shared, "prefabs/t.json"), ("misc", "m", Shared, "data/m.json"));
        using var log = Log.Capture();
        var library = Open(root.Path);
        Assert.Equal("prefabs/t.json", library.GetPathByGuid(Shared));
        // One message is expected for each of the two later entries that repeat the key.
        Assert.Equal(2, log.Problems.Count(p => p.Message.Contains($"Duplicate key : {Shared}")));
        // The containers keep all three entries as written, while the merged entries hold one per
        // GUID.
        Assert.Equal(3, library.GetBundle("b")!.Catalogue!.AllAssetContainers.Count);
        Assert.Single(library.GetBundle("b")!.Catalogue!.Entries);
    }

    [Fact]
    public void AScenesBundleIsOpenedForItsScenesOnly()
    {
        // The bundle has a scene document at its top level beside a catalogue, a sprite and a
        // text. Those last three really exist on disk, so failing to find them below shows they
        // were left out, not that they are missing.
        using var root = new TempContentRoot()
            .Catalogue("rooms", ("sprite", "hidden", OnlyFirst, "sprites/hidden.svg"))
            .Copy(BaseContent("sprites/ball.svg"), "rooms/sprites/hidden.svg")
            .Write("rooms/text/greeting.txt", "hello")
            .Write("rooms/Garden.json", """{ "kind": "scene", "objects": [ { "name": "Gate" } ] }""")
            .Write("scenes.json", """{ "scenes": ["Garden"] }""");
        // The capture must precede Open, since the message about the unread catalogue is looked
        // for among the problems logged from here on.
        using var log = Log.Capture();
        var host = new GameHost(1);
        var library = Open(root.Path);

        Assert.Empty(library.Bundles);
        Assert.Equal("rooms", Assert.Single(library.SceneBundles).Name);
        Assert.True(library.GetBundle("rooms")!.HoldsScenes);
        Assert.Equal("", library.GetPathByGuid(OnlyFirst));
        Assert.False(library.ContainsPath("sprites/hidden.svg"));
        Assert.Null(library.LoadByPath<Sprite>("sprites/hidden.svg"));
        Assert.False(library.TryGetText("text/greeting", out _));
        Assert.Contains(log.Problems, p => p.Message.Contains("opened for its scenes only and its catalogue is not read"));

        Assert.Equal(["Garden"], library.SceneNames);
        library.RegisterScenes(host.Scenes);
        host.Scenes.LoadScene("Garden");
        // The active scene is examined only after one frame of 1/60 second has been stepped.
        host.Step(1 / 60.0);
        Assert.Equal("Gate", Assert.Single(host.Scenes.ActiveScene.RootObjects).Name);
    }

    [Fact]
    public void TheSceneRegistryLoadsTheTestSceneThroughTheSceneManager()
    {
        using var log = Log.Capture();
        var host = new GameHost(1);
        // With no argument the library uses the default root, so this test depends on the shipped
        // scene list and TestScene document.
        var library = new ContentLibrary();
        library.OpenAll();
        library.RegisterScenes(host.Scenes);

        // A listed scene's build index is its position in the scene list, so adding scenes ahead
        // of it does not break this check.
        Assert.Equal(library.ReadSceneList().ToList().IndexOf("TestScene"), host.Scenes.GetBuildIndex("TestScene"));
        host.Scenes.LoadScene("TestScene");
        host.Step(1 / 60.0);

        var scene = host.Scenes.ActiveScene;
        Assert.Equal("TestScene", scene.Name);
        var camera = Camera.Main!;
        Assert.Equal(5.4f, camera.OrthographicSize);
        Assert.Equal("A8D8F0FF", camera.BackgroundColor.ToHex());
        Assert.Equal(new Vector3(0, 0, -10), camera.Transform.Position);
        // The order of the root objects is part of the check, and the index 2 used for the box
        // below relies on it.
        Assert.Equal(["Main Camera", "Floor", "Box", "Ball"], scene.RootObjects.Select(o => o.Name));
        var box = scene.RootObjects[2];
        // Objects placed in a scene must be live ones, unlike the GameObject that a template file
        // loads as.
        Assert.False(box.IsTemplate);
        Assert.Equal(new Vector3(-4, -3.5f, -1), box.Transform.Position);
        Assert.True(!log.Problems.Any(), log.Lines());
    }

    [Fact]
    public void ListedScenesTakeTheirPlaceAndTheOthersFollowFromAHighIndexInNameOrder()
    {
        // Zoo is written before Attic so that creation order differs from name order. The list
        // gives Splash 0, Gone 1 and Intro 2, and the two unlisted scenes start at the base index.
        using var root = new TempContentRoot()
            .Write("stage/Intro.json", """{ "kind": "scene", "objects": [] }""")
            .Write("stage/Splash.json", """{ "kind": "scene", "objects": [] }""")
            .Write("stage/Zoo.json", """{ "kind": "scene", "objects": [] }""")
            .Write("stage/Attic.json", """{ "kind": "scene", "objects": [] }""")
            .Write("scenes.json", """{ "scenes": ["Splash", "Gone", "Intro"] }""");
        using var log = Log.Capture();
        var host = new GameHost(1);
        var library = Open(root.Path);
        // The count covers scenes actually registered, two listed and two unlisted; Gone is not
        // among them.
        Assert.Equal(4, library.RegisterScenes(host.Scenes));

        Assert.Equal(0, host.Scenes.GetBuildIndex("Splash"));
        Assert.Equal(2, host.Scenes.GetBuildIndex("Intro")); // a listed name without a scene keeps its place empty
        Assert.Equal(ContentLibrary.UnlistedBuildIndexBase, host.Scenes.GetBuildIndex("Attic"));
        Assert.Equal(ContentLibrary.UnlistedBuildIndexBase + 1, host.Scenes.GetBuildIndex("Zoo"));
        Assert.Contains(log.Problems, p => p.Message.Contains("Gone is listed but no open scenes bundle holds Gone.json"));
    }

    [Fact]
    public void PackedTextIsFoundByItsPathWithoutExtensionInBundleOrder()
    {
        // Both bundles hold the same text path with different contents, so the returned string
        // tells which one answered.
        using var root = new TempContentRoot()
            .Write("late/text/localisation.txt", "late")
            .Write("early/text/localisation.txt", "key~English~Deutsch")
            .Write("early/Storage/premade_rooms/Kitchen.json", """{ "objects": [] }""");
        var library = Open(root.Path, "early", "late");
        Assert.Equal("key~English~Deutsch", library.GetText("text/localisation"));
        Assert.Equal("key~English~Deutsch", library.GetText("text/localisation.txt"));
        Assert.Equal("""{ "objects": [] }""", library.GetText("Storage/premade_rooms/Kitchen"));
        // Repeated loads must give the same object, so callers share one text asset per path.
        Assert.Same(library.LoadText("text/localisation"), library.LoadText("text/localisation"));

        using var log = Log.Capture();
        Assert.False(library.TryGetText("text/missing", out _));
        // This has to be asserted before GetText runs, because the capture keeps collecting and
        // GetText logs the missing text.
        Assert.Empty(log.Problems);
        Assert.Null(library.GetText("text/missing"));
        Assert.Contains(log.Problems, p => p.Message.Contains("no open bundle holds a text \"text/missing\""));
    }

    /// <summary>
    /// Each key is a kind and a value joined by a colon. The "../first/sprites/a.svg" case names a
    /// file that would exist if resolved from inside a bundle folder, so it must be refused for its
    /// form, with a different message from a plain missing path.
    /// </summary>
    public static TheoryData<string, string> MissingThings => new()
    {
        { "guid:55555555555555555555555555555555", "no catalogue lists the GUID \"55555555555555555555555555555555\"" },
        { "path:sprites/nothing.svg", "no open bundle holds \"sprites/nothing.svg\"" },
        { "path:../first/sprites/a.svg", "is not a content path" },
        { "path:/etc/passwd", "is not a content path" },
    };

    [Theory]
    [MemberData(nameof(MissingThings))]
    public void AMissingAssetIsLoggedAndGivesNullWhileTryLoadStaysQuiet(string what, string expected)
    {
        using var root = TwoBundles();
        var library = Open(root.Path);
        // The split is at the first colon, so "path:sprites/nothing.svg" becomes "path" and
        // "sprites/nothing.svg".
        var (kind, key) = (what[..what.IndexOf(':')], what[(what.IndexOf(':') + 1)..]);

        using var log = Log.Capture();
        var quiet = kind == "guid" ? library.TryLoadByGuid<Sprite>(key, out _) : library.TryLoadByPath<Sprite>(key, out _);
        Assert.False(quiet);
        // The quiet call is checked before the loud one, since both write to the same capture.
        Assert.Empty(log.Problems);

        var loud = kind == "guid" ? library.LoadByGuid<Sprite>(key) : library.LoadByPath<Sprite>(key);
        Assert.Null(loud);
        Assert.Contains(log.Problems, p => p.Message.Contains(expected));
    }

    [Fact]
    public void AComponentTypeGivesTheTemplatesComponent()
    {
        using var root = new TempContentRoot()
            .Catalogue("b", ("template", "m", OnlyFirst, "prefabs/m.json"))
            .Write("b/prefabs/m.json", """{ "kind": "template", "objects": [ { "name": "M", "components": [ { "type": "MarkerProbe", "fields": { "level": 3 } } ] } ] }""");
        _ = new GameHost(1);
        // Open adds the test assembly to the library, which the document needs in order to name
        // MarkerProbe.
        var library = Open(root.Path);
        var template = library.LoadByGuid<GameObject>(OnlyFirst)!;
        Assert.True(template.IsTemplate);
        // Asking for a component type returns the component on the shared template itself, not on
        // a copy, so a change to it would be seen by everyone who loads that template.
        Assert.Same(template.GetComponent<MarkerProbe>(), library.LoadByGuid<MarkerProbe>(OnlyFirst));
        Assert.Same(template, library.LoadByPath<GameObject>("prefabs/m.json")); // one template per file

        using var log = Log.Capture();
        // LinkProbe is a known type but is not on this template's root, so the load gives null and
        // the message names the type.
        Assert.Null(library.LoadByGuid<LinkProbe>(OnlyFirst));
        Assert.Contains(log.Problems, p => p.Message.Contains("has no LinkProbe on its root"));
    }

    [Fact]
    public void TheDefaultRootIsTheContentFolderBesideTheApplication()
    {
        Assert.Equal(Path.Combine(AppContext.BaseDirectory, "content"), ContentLibrary.DefaultRoot);
        // RootDirectory is compared with the full form of the default path, so the library is
        // expected to hold an absolute, normalised root.
        Assert.Equal(Path.GetFullPath(ContentLibrary.DefaultRoot), new ContentLibrary().RootDirectory);
        // Bundle names can be listed before any bundle has been opened.
        Assert.Contains("base", new ContentLibrary().AvailableBundleNames());
    }

    [Fact]
    public void AMissingBundleIsLoggedAndTheOthersOpen()
    {
        using var root = TwoBundles();
        using var log = Log.Capture();
        // The names mix valid bundles with a missing one, an empty one, a repeat and one that
        // climbs out of the root. Only the two real bundles open, once each and in the order first
        // asked for.
        var library = Open(root.Path, "first", "nowhere", "", "first", "../second", "second");
        Assert.Equal(["first", "second"], library.Bundles.Select(b => b.Name));
        // A missing bundle is reported at Info level, so it is looked for in all entries, while a
        // malformed name counts as a problem.
        Assert.Contains(log.Entries, e => e.Level == LogLevel.Info && e.Message.Contains("bundle nowhere failed to load"));
        Assert.Contains(log.Problems, p => p.Message.Contains("\"../second\" is not a bundle name"));
    }
}
