using System.Collections;
using PebbleTown.Core;
using PebbleTown.Core.Store;
using PebbleTown.Entities;
using PebbleTown.Platform.Core;
using PebbleTown.Platform.Diagnostics;
using PebbleTown.Platform.Json;

namespace PebbleTown.Characters;

/// <summary>
/// The figure source of one location load: which figures each palette tab offers, the figures made
/// so far (one live figure per GUID), and the looks of every figure ever shown.
/// </summary>
public class CharacterDatabase
{
    public const string CHARACTER_DATA_FILE = "CharacterPalette.json";
    public const string CUSTOM_CHARACTERS_TAB_FILE = "FavouritesTab.json";
    public const string CustomCharactersFolder = "CustomCharacters";
    public const string Silhouette = "SILHOUETTE";

    public readonly CharacterPalette? palette;
    public readonly List<CharacterPaletteData> data;
    private readonly List<DefaultCustomCharacters> _defaultCustomCharactersList;
    public int currentIndex;

    private readonly SortedDictionary<string, WeakReference<PaletteObject>> allCharacters = new(StringComparer.Ordinal);

    /// <summary>"SILHOUETTE", then the creator characters found in the store.</summary>
    public readonly List<string> allCustomCharacters = new();

    /// <summary>Preferred GUID to the figure's saved looks ("CharacterPalette.json").</summary>
    public JSONObject characterStatesData = new();

    /// <summary>Set once both files have been read: until then nothing is written, so a half load loses nothing.</summary>
    public bool IsLoaded { get; private set; }

    public CharacterDatabase(CharacterPalette? palette = null)
    {
        this.palette = palette;
        data = palette != null ? palette.characterPaletteData.Where(d => d != null).ToList() : new List<CharacterPaletteData>();
        _defaultCustomCharactersList = palette != null ? palette.defaultCustomCharacters : new List<DefaultCustomCharacters>();
    }

    public static string Key(PaletteObject figure) => string.IsNullOrEmpty(figure.PreferredGuid) ? figure.Name : figure.PreferredGuid;

    // ---- loading ----

    public IEnumerator Load(CharacterPaletteData[]? unused = null)
    {
        string? text = null;
        var read = StorageManager.Read(CHARACTER_DATA_FILE, "{}").OnComplete(t => text = t);
        yield return read.Read();
        characterStatesData = ParseObjectFile(CHARACTER_DATA_FILE, text);
        yield return ISystemTab.Init(this);

        allCustomCharacters.Clear();
        allCustomCharacters.Add(Silhouette);
        foreach (var guid in GetAllCustomCharacterGuids())
        {
            if (!allCustomCharacters.Contains(guid)) allCustomCharacters.Add(guid);
        }
        data.Add(new CharacterPaletteData
        {
            Name = "CharacterCreator",
            island = IslandNames.CharacterCreator,
            adultGUIDs = allCustomCharacters.ToArray(),
        });
        IsLoaded = true;
    }

    /// <summary>
    /// The object a character file holds; one that does not parse is kept aside (logged) and read as
    /// empty, so the next save starts afresh without writing over it.
    /// </summary>
    public static JSONObject ParseObjectFile(string file, string? text)
    {
        if (string.IsNullOrWhiteSpace(text)) return new JSONObject();
        if (JSON.TryParse(text, out var node, out var error) && node is JSONObject obj) return obj;
        var reason = node is JSONObject || error.Length > 0 ? error : "not a JSON object";
        Log.Warning($"CharacterDatabase: {file} does not parse ({reason}); it is kept aside and read as empty");
        StorageManager.KeepAside(file, "the character file does not parse: " + reason);
        return new JSONObject();
    }

    /// <summary>The creator characters of the store: "CustomCharacters/" and each file name that is a creator character's.</summary>
    public IEnumerable<string> GetAllCustomCharacterGuids()
    {
        var found = new List<string>();
        try
        {
            if (!StorageManager.FolderExists(CustomCharactersFolder)) return found;
            foreach (var path in StorageManager.ListFiles(CustomCharactersFolder))
            {
                var name = path[(path.LastIndexOf('/') + 1)..];
                var guid = CustomizedGuid.CustomCharactersPrefix + name;
                // Half-written and kept-aside files are no characters.
                if (CustomizedGuid.IsValid(guid)) found.Add(guid);
            }
        }
        catch (Exception e)
        {
            Log.Error("CharacterDatabase: listing the creator characters failed", e);
        }
        return found;
    }

    // ---- towns and tabs ----

    public void SetWorld(TownNames townNames, IslandNames islandName = IslandNames.None)
    {
        var index = _defaultCustomCharactersList.FindIndex(d => d != null && d.townName == townNames);
        currentIndex = index < 0 ? 0 : index;
    }

    public void ToggleWorld()
    {
        currentIndex++;
        if (currentIndex >= data.Count) currentIndex = 0;
    }

    public PaletteTab GetTab(int types)
    {
        var tab = new PaletteTab();
        IEnumerable<string>? guids = types switch
        {
            0 => GetAllMaleGuids(),
            1 => ByKind(d => d.femaleGUIDs),
            2 => ByKind(d => d.toddlerGUIDs),
            3 => ByKind(d => d.newBornGUIDs),
            4 => ByKind(d => d.oldAgeGUIDs),
            5 => ByKind(d => d.petGUIDs),
            50 => GetCreatorMaleGuids(),
            _ => null,
        };
        if (guids != null) tab.AddAll(guids);
        return tab;
    }

    /// <summary>The current town's built-in custom characters, then every other town's.</summary>
    public IEnumerable<string> GetAllMaleGuids()
    {
        var list = _defaultCustomCharactersList;
        if (list.Count == 0) yield break;
        var current = currentIndex >= 0 && currentIndex < list.Count ? list[currentIndex] : null;
        if (current != null)
        {
            foreach (var guid in current.defaultCustomCharacterPath) yield return guid;
        }
        foreach (var other in list)
        {
            if (other == null || ReferenceEquals(other, current)) continue;
            foreach (var guid in other.defaultCustomCharacterPath) yield return guid;
        }
    }

    // The current town's list, then every other town's; the creations are no town.
    private IEnumerable<string> ByKind(Func<CharacterPaletteData, string[]> kind)
    {
        var current = currentIndex >= 0 && currentIndex < data.Count ? data[currentIndex] : null;
        if (current != null)
        {
            foreach (var guid in kind(current)) yield return guid;
        }
        foreach (var other in data)
        {
            if (ReferenceEquals(other, current) || other.island == IslandNames.CharacterCreator) continue;
            foreach (var guid in kind(other)) yield return guid;
        }
    }

    public IEnumerable<string> GetCreatorMaleGuids() =>
        data.Where(d => d.island == IslandNames.CharacterCreator).SelectMany(d => d.adultGUIDs);

    public PaletteTab GetCustomCharactersTab()
    {
        var tab = new PaletteTab();
        tab.AddAll(allCustomCharacters);
        return tab;
    }

    public IEnumerable<string> GetCharacterGuidsFromIsland(IslandNames islandName) =>
        data.FirstOrDefault(d => d.island == islandName)?.adultGUIDs ?? [];

    // ---- figures ----

    /// <summary>
    /// The live figure made for the GUID, or a new one (switched off, without a parent) made from its
    /// asset; nothing (logged) when the GUID loads nothing or the figure is no T.
    /// </summary>
    public virtual T? GetCharacterByGuid<T>(string guid) where T : PaletteObject
    {
        var figure = FetchCharacterFromCache(guid);
        if (figure == null)
        {
            var asset = LoadFigureAsset(guid);
            if (asset == null)
            {
                Log.Info(guid + " Not found");
                return null;
            }
            if (string.IsNullOrEmpty(asset.CustomizedGuid))
            {
                figure = Obj.Instantiate(asset);
                figure.Name = IEntity.ChangeObjectName(figure.Name);
            }
            else
            {
                figure = asset;
            }
            PutCharacterInCache(guid, figure);
            PutInBuffer(figure, destroy: false);
        }
        return figure as T;
    }

    // A catalogue asset, or a customised figure the customised-asset store makes.
    private static PaletteObject? LoadFigureAsset(string guid)
    {
        if (string.IsNullOrEmpty(guid)) return null;
        if (InteractiveSystem.LoadTemplateObject(guid) is PaletteObject template && template.IsAlive) return template;
        if (AssetLoader.instance == null && CustomizedGuid.IsValid(guid) && CustomAssetManager.instance is { } store)
        {
            return store.LoadCustomAsset<PaletteObject>(guid, loadMannequin: false);
        }
        return null;
    }

    public PaletteObject? FetchCharacterFromCache(string guid)
    {
        if (!allCharacters.TryGetValue(guid, out var weak)) return null;
        if (weak.TryGetTarget(out var figure) && Obj.IsAlive(figure) && figure.GameObject.IsAlive) return figure;
        allCharacters.Remove(guid);
        return null;
    }

    public void PutCharacterInCache(string guid, PaletteObject paletteObject) =>
        allCharacters[guid] = new WeakReference<PaletteObject>(paletteObject);

    public void RemoveCharacterFromCache(string guid) => allCharacters.Remove(guid);

    /// <summary>Switches the figure off and detaches it; with destroy it is saved and goes.</summary>
    public void PutInBuffer(PaletteObject character, bool destroy)
    {
        if (!Obj.IsAlive(character)) return;
        character.GameObject.SetActive(false);
        character.Transform.SetParent(null, worldPositionStays: true);
        if (!destroy) return;
        character.UnloadObject();
        if (character.IsAlive) Obj.Destroy(character.GameObject);
    }

    // ---- looks ----

    public virtual void SaveCharacterState(PaletteObject figure)
    {
        if (figure == null || !figure.IsAlive) return;
        characterStatesData[Key(figure)] = figure.ToJSON(new JSONObject()) ?? new JSONObject();
    }

    /// <summary>Gives a placed figure its saved looks; a figure without an entry keeps its template's.</summary>
    public void ApplyLooks(PaletteObject figure)
    {
        var key = Key(figure);
        var looks = characterStatesData.HasKey(key) ? characterStatesData[key] : JSONNode.Absent;
        if (string.IsNullOrEmpty(figure.CustomizedGuid)) figure.FromJSON(looks);
        else figure.CustomizedFromJson(looks);
    }

    public void SaveCustomCharacter(CharacterBehaviour customCharacter)
    {
        SaveCharacterState(customCharacter);
        customCharacter.SaveCustomizedFile();
        var guid = customCharacter.CustomizedGuid;
        if (!string.IsNullOrEmpty(guid) && StorageManager.IsFileExist(guid) && !allCustomCharacters.Contains(guid)) allCustomCharacters.Add(guid);
    }

    /// <summary>Writes the three character files; nothing before the load has read them, so none is written over unread.</summary>
    public bool SaveAll()
    {
        if (!IsLoaded)
        {
            Log.Info("CharacterDatabase: not loaded yet; the character files stay as they are");
            return false;
        }
        bool ok = StorageManager.Write(CHARACTER_DATA_FILE, characterStatesData.ToString());
        ok &= ISystemTab.SaveAll();
        var favourites = new JSONArray();
        foreach (var guid in allCustomCharacters) favourites.Add(guid);
        ok &= StorageManager.Write(CUSTOM_CHARACTERS_TAB_FILE, favourites.ToString());
        return ok;
    }
}
