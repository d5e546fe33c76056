/*
 * Checks the shipped bundles themselves, so a change of content alone can make these tests fail.
 * The first test runs the real loader over a library where the start-up bundle is already open and
 * compares what the loader's table and the library each know. The other two compare that bundle
 * with each required one, first by file path and then by the GUIDs written in JSON files. Both
 * collect readable lines and expect none, so a failure names the offending files.
 */
using PebbleTown.Core;
using PebbleTown.Platform.Content;
using PebbleTown.Platform.Core;
using PebbleTown.Platform.Diagnostics;
using PebbleTown.Tests.Game.Entities;

namespace PebbleTown.Tests.Game.Core;

/// <summary>
/// The start-up bundle is open before the content loader runs (the first scene needs it), so the
/// loader does not merge its catalogue. That is only harmless while the shipped content keeps to it:
/// its GUIDs are asked of the content library, never of the loader's table, and it shadows nothing.
/// </summary>
public class StartupBundleTests
{
    private static readonly string[] Required = ShippedRoom.StartupLoaderSettings().bundles;

    private static (ContentLibrary library, ContentBundle startup) OpenStartup()
    {
        var library = new ContentLibrary();
        var startup = library.OpenBundle(GameStart.StartupBundle) ?? throw new InvalidOperationException("no start-up bundle");
        return (library, startup);
    }

    [Fact]
    public void AtStartTheLoaderLeavesTheStartupCatalogueToTheLibraryQuietlyAndItsTemplatesStillLoadByGuid()
    {
        // The case depends on this: the loader must meet the start-up bundle as one already open,
        // not as one it was asked to load.
        Assert.DoesNotContain(GameStart.StartupBundle, Required);
        using var host = new StoreHost();
        var library = new ContentLibrary();
        library.OpenBundle(GameStart.ScenesBundle);
        var startup = library.OpenBundle(GameStart.StartupBundle)!;
        // Set before the loader is initialised, so that it works on the library in which both
        // bundles are already open.
        AssetLoader.Library = library;
        var loader = new GameObject("SceneBuilder").AddComponent<AssetLoader>();
        loader.requiredBundles = Required;
        using var log = Log.Capture();
        loader.Init();
        host.Step(2);

        Assert.True(loader.AllBundlesLoaded);
        var templates = startup.Catalogue!.Entries.Where(e => e.Kind == AssetKind.Template).ToList();
        // Without a template the loop below would check nothing and still pass.
        Assert.NotEmpty(templates);
        foreach (var entry in templates)
        {
            Assert.Equal("", loader.GetPathByGuid(entry.Guid));
            Assert.True(library.LoadByGuid<GameObject>(entry.Guid) != null, $"{entry.Name} ({entry.Guid}) does not load by GUID");
        }
        Assert.Empty(log.Problems);
        // Only entries at Info level or above count, so the loader may still mention the skipped
        // catalogue at a lower level.
        Assert.DoesNotContain(log.Entries, e => e.Level >= LogLevel.Info && e.Message.Contains("catalogue is not merged", StringComparison.Ordinal));
    }

    [Fact]
    public void NoRequiredBundleHoldsAPathOfTheStartupBundle()
    {
        var (library, startup) = OpenStartup();
        var clashes = new List<string>();
        foreach (var name in Required)
        {
            var bundle = library.OpenBundle(name);
            // Bundles that cannot be opened and bundles of scenes have no files to compare here
            // and are passed over.
            if (bundle == null || bundle.HoldsScenes) continue;
            // The catalogue's own file name is left out, since bundles share it without that being
            // a clash.
            clashes.AddRange(startup.Files.Where(f => f != ContentCatalogue.FileName && bundle.Contains(f)).Select(f => $"{f} (also in {name}, the start-up copy would load)"));
        }
        Assert.Empty(clashes);
    }

    [Fact]
    public void NoRequiredBundleNamesAGuidOnlyTheStartupCatalogueLists()
    {
        var (library, startup) = OpenStartup();
        // OfType drops the nulls that OpenBundle gives for bundles it cannot open.
        var bundles = Required.Select(library.OpenBundle).OfType<ContentBundle>().Where(b => !b.HoldsScenes).ToList();
        // Keeps the GUIDs that no required bundle lists. A bundle without a catalogue counts as
        // listing none.
        var onlyStartup = startup.Catalogue!.GuidToPath.Keys
            .Where(g => !bundles.Any(b => b.Catalogue?.GuidToPath.ContainsKey(g) == true)).ToHashSet();
        Assert.NotEmpty(onlyStartup);

        // What a required bundle lists may be looked up through the loader's table, which lacks these.
        var uses = new List<string>();
        foreach (var bundle in bundles)
        {
            foreach (var file in bundle.Files.Where(f => f.EndsWith(".json", StringComparison.Ordinal) && f != ContentCatalogue.FileName))
            {
                // Searches the raw text instead of parsing it, so a GUID is found in any field,
                // but only in the same letter case as in the catalogue.
                var text = File.ReadAllText(bundle.GetFullPath(file));
                uses.AddRange(onlyStartup.Where(g => text.Contains(g, StringComparison.Ordinal)).Select(g => $"{bundle.Name}/{file} names {g} ({startup.Catalogue.GuidToPath[g]})"));
            }
        }
        Assert.Empty(uses);
    }
}
