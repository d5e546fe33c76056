/*
 * Builds the running scene the creator tests work in: a store host, the opened content library and
 * a CustomAssetManager that has this kit as its ContentLoader. Loads then go two ways: a catalogue
 * guid is answered from the content library, and any other string is passed to the manager as a
 * saved figure's path. NewFigure makes a figure from a template, and Reopen reads a saved one
 * back. The applied colours are static, so they are reset both when a kit is made and when it is
 * disposed.
 */
using PebbleTown.CharacterCreation;
using PebbleTown.Core;
using PebbleTown.Platform.Content;
using PebbleTown.Platform.Core;
using PebbleTown.Platform.Json;
using PebbleTown.Platform.Rendering;
using PebbleTown.Tests.Game.Core;
using Xunit;

namespace PebbleTown.Tests.Game.CharacterCreation;

/// <summary>The record kinds' shared colours are one per kind for the whole run: these tests take turns.</summary>
[CollectionDefinition(nameof(CreatorColours))]
public sealed class CreatorColours;

/// <summary>A running scene, a store, the shipped content and a customised-asset manager, as the creator scene has them.</summary>
internal sealed class CreatorKit : IDisposable, IGuidAssetLoader
{
    public const string AdultMannequin = "5b329e35425de5d952999a6d5fa86fbc";
    public const string ToddlerMannequin = "42050e9ffa091d2bd4ea7df96384a31d";
    public const string NewBornMannequin = "26c96deef844fb33b97abdda7920cabc";
    public const string AdultManager = "76c8616bfc9802fe79981e5c29f55520";
    public const string ToddlerManager = "8543f217ae6b36d218a98ce2db504dda";
    public const string NewBornManager = "16b3340259b222c8e2c6e15cb565d597";
    public const string Woman = "1a8915324a58eb2fdb128cfbd83c6b5b";
    public const string Outfit = "64763b581d37419786565760f2145e26";
    public const string Sneakers = "52d08d8d93d247bc8d8417df8292c9a0";
    public const string Cap = "91c24766a84b4deab3182c427ef423d4";
    public const string WomanHairFront = "edd3c608d6d0614ac40c1a23bfe6e8cc";
    public const string WomanHairBack = "95e504f84f7bb641b0c588c9905fe9d2";
    public const string CreatedHatRoom = "a2fbc6b8279f4a8f9525fb9220b649b3";
    public const string CreatedHatShape = "f352d69501e04bbb88444413a0a6789a";

    public readonly StoreHost Store = new();
    public readonly ContentLibrary Content = new();
    public readonly CustomAssetManager Assets;

    public CreatorKit()
    {
        Store.Host.MakeCurrent();
        Content.OpenAll();
        AssetLoader.Library = Content;
        Assets = new GameObject("Assets").AddComponent<CustomAssetManager>();
        CustomAssetManager.ContentLoader = this;
        ResetSharedColours();
    }

    public T? LoadAssetByGUID<T>(string guid) where T : class
    {
        if (ContentPaths.IsCatalogueGuid(guid))
        {
            // Mannequin templates are stored as GameObjects, so a component type is answered by
            // taking the component from the object; an asset that is not a GameObject is loaded as
            // T directly.
            if (!Content.TryLoadByGuid<GameObject>(guid, out var template)) return Content.LoadByGuid<T>(guid);
            return typeof(T) == typeof(GameObject) ? template as T : template.GetComponent<T>();
        }

        return Assets.LoadCustomAsset<T>(guid, false);
    }

    /// <summary>
    /// IsType wants the exact type, so a null or a subclass fails here and not later in a test.
    /// </summary>
    public CharacterAssetManager Manager(string guid) => Assert.IsType<CharacterAssetManager>(Content.LoadByGuid<CharacterAssetManager>(guid));

    /// <summary>A figure for an empty slot, made in the creator's order.</summary>
    public T NewFigure<T>(string mannequin, string manager, string slot = "CustomCharacters/SLOT_0", ThemeType theme = ThemeType.General) where T : IMannequin
    {
        var template = LoadAssetByGUID<T>(mannequin);
        Assert.NotNull(template);
        var figure = Obj.Instantiate(template!);
        // The slot path and an empty set of saved fields go in before the manager's data, and Init
        // runs once both are there. The theme is set last, over whatever Init left.
        figure.SetCustomizableData(slot, new JSONObject());
        figure.SetMannequinData(Manager(manager));
        figure.Init();
        figure.themeType = theme;
        return figure;
    }

    public CharacterMannequin NewAdult(string slot = "CustomCharacters/SLOT_0") => NewFigure<CharacterMannequin>(AdultMannequin, AdultManager, slot);

    /// <summary>
    /// The default slot differs from NewAdult's, so a default adult and a default baby do not share
    /// one file.
    /// </summary>
    public NewBornMannequin NewBaby(string slot = "CustomCharacters/SLOT_1") => NewFigure<NewBornMannequin>(NewBornMannequin, NewBornManager, slot);

    /// <summary>A saved figure opened again, as the creator scene opens a slot.</summary>
    public T Reopen<T>(string path) where T : IMannequin
    {
        var figure = Assets.LoadCustomAsset<T>(path, loadMannequin: true);
        Assert.NotNull(figure);
        figure!.Init();
        return figure;
    }

    /// <summary>
    /// Reads the disk directly, past the asset manager, so a test sees what saving really wrote; a
    /// missing file throws.
    /// </summary>
    public string Read(string path) => File.ReadAllText(Store.InStore(path));

    public JSONObject ReadObject(string path) => Assert.IsType<JSONObject>(JSON.Parse(Read(path)));

    public static void ResetSharedColours()
    {
        // Four kinds start grey, back hair opaque black and eyebrows fully transparent. ForeHair
        // is static as well and would carry one test's front hair into the next.
        FaceAsset.appliedColor = HairAsset.appliedColor = BeardAsset.appliedColor = FrontHairAsset.appliedColor = new(0.5f, 0.5f, 0.5f, 1f);
        BackHairAsset.appliedColor = new(0f, 0f, 0f, 1f);
        EyebrowsAsset.appliedColor = new(0f, 0f, 0f, 0f);
        BackHairAsset.ForeHair = null;
    }

    /// <summary>What every renderer of a figure shows, to tell whether an operation changed anything.</summary>
    public static string Look(IMannequin figure) => string.Join(";", figure.GetComponentsInChildren<SpriteRenderer>(includeInactive: true)
        .Select(r => $"{r.Name}={r.Sprite?.Name}/{r.Color.ToHex()}"));

    public void Dispose()
    {
        ResetSharedColours();
        Store.Dispose();
    }
}
