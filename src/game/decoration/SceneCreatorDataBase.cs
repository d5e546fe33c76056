using PebbleTown.Core;
using PebbleTown.Entities;
using PebbleTown.Platform.Core;
using PebbleTown.Platform.Diagnostics;

namespace PebbleTown.Decoration;

/// <summary>Turns a sub-category or a theme into the palette's cards, over the catalogues ordered for the room.</summary>
public class SceneCreatorDataBase
{
    /// <summary>The folder of created objects in the store, followed by a kind's name.</summary>
    public const string CreatedObjectFolder = "ObjectCreator/";

    public List<SceneCreatorPaletteData> sceneCreatorPaletteData;
    public SceneCreatorPalette sceneCreatorPalette;
    public List<CreatorItemContainer> _creatorItemContainers = new();

    public SceneCreatorDataBase(SceneCreatorPalette palette)
    {
        sceneCreatorPalette = palette;
        sceneCreatorPaletteData = palette.sceneCreatorPaletteData;
        foreach (var path in LoadObjectCreatorItems()) _creatorItemContainers.Add(new CreatorItemContainer { guid = path });
    }

    /// <summary>The cards of a sub-category: each catalogue's lists in catalogue order; none for a value the table does not list.</summary>
    public List<PaletteWrapper> GetWrappers(subCategoryName name)
    {
        if (name == subCategoryName.ObjectCreator) return GenerateWrappers(new List<CreatorItemContainer>(_creatorItemContainers));
        var catalogues = sceneCreatorPaletteData.Where(d => d != null).ToList();
        if (catalogues.Count > 0 && catalogues[0].PaperList(name) != null)
        {
            var papers = new List<BgContainer>();
            foreach (var data in catalogues) papers.AddRange(data.PaperList(name)!);
            return GenerateWrappers(papers, catalogues[0].PaperTemplateGuid(name));
        }
        var objects = new List<IEntityContainer>();
        foreach (var data in catalogues)
        {
            foreach (var list in data.ObjectLists(name)) objects.AddRange(list);
        }
        return GenerateWrappers(objects);
    }

    /// <summary>The cards of a theme: every object of each of its catalogues, in order.</summary>
    public List<PaletteWrapper> GetThemedWrappers(CreatorCategory.Themes theme)
    {
        var objects = new List<IEntityContainer>();
        foreach (var data in theme.paletteData ?? new List<SceneCreatorPaletteData>())
        {
            if (data != null) objects.AddRange(data.allItemContainers);
        }
        return GenerateWrappers(objects);
    }

    /// <summary>The store paths of every created object: hats, purses, then jewellery, each folder sorted by name.</summary>
    public static IReadOnlyCollection<string> LoadObjectCreatorItems()
    {
        var found = new List<string>();
        var seen = new HashSet<string>(StringComparer.Ordinal);
        if (!StorageManager.IsInitialized) return found;
        foreach (var kind in new[] { ObjectType.Hat, ObjectType.Purse, ObjectType.Jewellery })
        {
            try
            {
                var folder = Path.Combine(StorageManager.ExternalLocation, CreatedObjectFolder + kind);
                if (!Directory.Exists(folder)) continue;
                // Listings come in no fixed order: by the number after "_", so Hat_2 comes before Hat_10.
                foreach (var file in Directory.GetFiles(folder).Select(f => Path.GetFileName(f)!).OrderBy(NumberAfterUnderscore).ThenBy(f => f, StringComparer.Ordinal))
                {
                    var path = CreatedObjectFolder + kind + "/" + file;
                    if (seen.Add(path)) found.Add(path);
                }
            }
            catch (Exception e) when (e is IOException or UnauthorizedAccessException)
            {
                Log.Info($"SceneCreatorDataBase: the created {kind} objects could not be listed: {e.Message}");
            }
        }
        return found;
    }

    /// <summary>The number after a file name's last "_" (long.MaxValue when there is none, so those come last).</summary>
    public static long NumberAfterUnderscore(string fileName)
    {
        int i = fileName.LastIndexOf('_');
        return i >= 0 && long.TryParse(fileName.AsSpan(i + 1), System.Globalization.NumberStyles.None, System.Globalization.CultureInfo.InvariantCulture, out var n) ? n : long.MaxValue;
    }

    /// <summary>Object cards, in the palette's three columns in turn.</summary>
    public List<PaletteWrapper> GenerateWrappers(List<IEntityContainer> containers)
    {
        var columns = sceneCreatorPalette.ChildContents;
        var cards = new List<PaletteWrapper>(containers.Count);
        for (int i = 0; i < containers.Count; i++) cards.Add(new EntityPaletteWrapper(containers[i], Column(columns, i, 3)));
        return cards;
    }

    /// <summary>Paper cards; colour papers take the six narrow columns. No template, no cards (logged).</summary>
    public List<PaletteWrapper> GenerateWrappers(List<BgContainer> containers, string templateGuid)
    {
        var cards = new List<PaletteWrapper>();
        if (containers.Count == 0) return cards;
        var template = InteractiveSystem.LoadTemplateObject(templateGuid) as IOCustomBgPaper;
        if (template == null || !template.IsAlive)
        {
            Log.Warning($"SceneCreatorDataBase: no paper template with GUID '{templateGuid}'; no paper cards");
            return cards;
        }
        bool colour = template.bgPaperType == ID.COLORPAPER;
        var columns = colour ? sceneCreatorPalette.colorChildContents : sceneCreatorPalette.ChildContents;
        int count = colour ? 6 : 3;
        for (int i = 0; i < containers.Count; i++) cards.Add(new BgPaletteWrapper(containers[i], Column(columns, i, count), template));
        return cards;
    }

    /// <summary>Cards of created objects, in the three columns.</summary>
    public List<PaletteWrapper> GenerateWrappers(List<CreatorItemContainer> containers)
    {
        var columns = sceneCreatorPalette.ChildContents;
        var cards = new List<PaletteWrapper>(containers.Count);
        for (int i = 0; i < containers.Count; i++)
        {
            Log.Info("Processing container with guid : " + containers[i].guid);
            cards.Add(new CreatorItemPaletteWrapper(containers[i], Column(columns, i, 3)));
        }
        return cards;
    }

    private static Transform? Column(List<Transform> columns, int index, int count)
    {
        if (columns.Count == 0) return null;
        int n = Math.Min(count, columns.Count);
        return columns[index % n];
    }
}
