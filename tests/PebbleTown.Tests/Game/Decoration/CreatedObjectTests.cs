/*
 * Covers the things a player designs, from editing to file to room. A design is a CreatorObject
 * with numbered layers: ApplySprite sets a layer, or adds a sticker or gem when given the index
 * after the last renderer, and ApplyObjectColor tints one. The shape's fabric and pattern are
 * drawn together into one picture by CreatedComposite. GetCustomizableData and SetCustomizableData
 * carry the design to JSON and back, and the same file feeds a second set of templates that the
 * rooms use. Creator holds the shared ids and helpers, and each test opens its own room over a
 * temporary store.
 */
using System.Numerics;
using PebbleTown.Characters;
using PebbleTown.Core.Store;
using PebbleTown.Decoration;
using PebbleTown.Entities;
using PebbleTown.Platform.Core;
using PebbleTown.Platform.Graphics;
using PebbleTown.Platform.Json;
using PebbleTown.Platform.Mathematics;
using PebbleTown.Platform.Rendering;
using PebbleTown.Platform.Services;
using PebbleTown.Platform.Storage;
using PebbleTown.Tests.Game.Characters;
using PebbleTown.Tests.Game.Entities;
using PebbleTown.Tests.Platform.Storage;
using Xunit;

namespace PebbleTown.Tests.Game.Decoration;

/// <summary>The object creator's templates and the pictures they are built from.</summary>
internal static class Creator
{
    /// <summary>
    /// Templates that the creator edits. Make turns one of them into a live copy in a room.
    /// </summary>
    public const string Hat = "329d7688f9fa4d0c384b2d989318deeb";
    public const string Purse = "0f8e2961dc3d0f08f0d42030b4acc796";
    public const string Necklace = "2f7ab0bf9d6a37d4e746d3323ad1734a";
    public const string LongNecklace = "59ba5562d2ff2184ff6ee00e4fb9fc04";
    public const string Gem = "7172c40dcf1f3f1000e20d0cd18f9939";
    /// <summary>
    /// Templates that stand in a room or are worn. They read the same file as their creator
    /// counterparts, and a saved design names both kinds.
    /// </summary>
    public const string HatRoom = "a2fbc6b8279f4a8f9525fb9220b649b3";
    public const string PurseRoom = "e931525c5db748b1881f52e33825512b";
    public const string NecklaceRoom = "e46dcf68065394167de5e582d5dc42dd";

    /// <summary>
    /// Pictures that can be chosen for a layer, sticker, gem or pearl. Some checks rest on how they
    /// look: the composite test needs the denim to be bluer than it is red.
    /// </summary>
    public const string Denim = "c87dda63c75e5702b72bb66be7724506";
    public const string Dots = "fef1397aa8d162300ff8f74ad736854d";
    public const string Band = "84506299cf18f43fef4d58fae1e65be6";
    public const string Feather = "385a479cc3f4f82b282d0a1e58b19bd2";
    public const string Star = "a81141afa80e248cd0cb8853a564de82";
    public const string Moon = "dfd79adfc44124965ea227a22f548011";
    public const string Ruby = "c5a5d6689b03a234145c407d7eef97ff";
    public const string Emerald = "2b209b864ebe69f265bf43babe0a5c3d";
    public const string WhitePearl = "4f6199e1fdafec00543e97e3f39e44f9";
    public const string BluePearl = "eb59b85c0cd6b19826be982716c8380b";
    public const string HeartPendant = "a8f7586fe0e2a649216b041f1829100d";
    public const string PurseShape = "5dc48ecc97a0d187153e5e57dbf413f8";
    public const string HatShape = "f352d69501e04bbb88444413a0a6789a";
    /// <summary>
    /// An id that loads nothing, for the tests of choices and files whose asset cannot be found.
    /// </summary>
    public const string Unknown = "0123456789abcdef0123456789abcdef";

    /// <summary>
    /// Copies the template, so edits do not reach the next test's object, and binds the copy to the
    /// room. A wrong id fails at the check here and not later at some unrelated call.
    /// </summary>
    public static T Make<T>(ShippedRoom room, string guid) where T : CreatorObject
    {
        var template = WearLoad.Item<T>(guid);
        Assert.NotNull(template);
        var copy = Obj.Instantiate(template!, room.Root.Transform);
        copy.SetISystem(room.Root);
        return copy;
    }

    /// <summary>
    /// Swaps a recorder into the room's context, keeping the rest of it, or builds a context over
    /// the given folder when the room has none. It has to run before the choices whose events a
    /// test counts.
    /// </summary>
    public static RecordingAnalytics Listen(ShippedRoom room, TempFolder data)
    {
        var analytics = new RecordingAnalytics();
        var folder = new DataFolder(data.Path);
        var context = GameContext.For(room.Host);
        (context ?? new GameContext { Host = room.Host, Data = folder, Settings = new StoredSettings(folder) }) .With(analytics).Install();
        return analytics;
    }

    /// <summary>
    /// A `with` copy leaves the installed context unchanged, so the caller has to install the
    /// result for the recorder to be used.
    /// </summary>
    private static GameContext With(this GameContext context, IAnalytics analytics) => context with { Analytics = analytics };

    public static AnalyticsEvent[] Events(RecordingAnalytics analytics, string type) =>
        analytics.Named("Object_Creator_" + type).ToArray();

    public static ObjectAsset Item(string guid, bool canColor = true) => new() { identifier = guid, canColor = canColor };
}

/// <summary>A hat or purse as the creator edits it: layers, colours, the shape and its events.</summary>
public sealed class CreatorObjectTests : IDisposable
{
    private readonly TempFolder _store = new();
    private readonly TempFolder _data = new();

    public void Dispose()
    {
        // The current type is static and would outlive the test that set it, so it is put back to
        // None here.
        ObjectCreator.CurrentType = ObjectType.None;
        _store.Dispose();
        _data.Dispose();
    }

    [Fact]
    public void ANewObjectStartsFromItsTemplateWithTheDefaultShapeAndNoGuids()
    {
        using var room = Wardrobe.Open(_store);
        var purse = Creator.Make<PurseCreatorObject>(room, Creator.Purse);
        // Moved away on purpose, so that the check for zero shows that the layer was put back.
        purse.renderers[4]!.Transform.LocalPosition = new Vector3(0.3f, 0.3f, 0);
        purse.SetCustomizableData("ObjectCreator/Purse/Purse_0", new JSONObject());

        // The five layers of a fresh purse: the shape has its default, the strap at index 3 its
        // own default, and the fabric, pattern and trim are none.
        Assert.Equal(["5dc48ecc97a0d187153e5e57dbf413f8", "none", "none", purse.defaultStrapGuid, "none"], purse.spriteGuids);
        Assert.Equal(Vector3.Zero, purse.renderers[4]!.Transform.LocalPosition);
        Assert.NotNull(purse.renderers[3]!.Sprite);
        Assert.Equal(ID.CREATOROBJECT, purse.id);
        Assert.Equal(new Vector3(0.35f, 0.35f, 1f), purse.StickerScale);
        Assert.Equal("", purse._mannequinGuid);
        Assert.Equal("", purse.templatePrefabGuid);
    }

    // Layer, and what "none" leaves there.
    [Theory]
    [InlineData(0)]
    [InlineData(1)]
    [InlineData(2)]
    [InlineData(3)]
    public void NoneClearsItsLayerAndSendsNothing(int layer)
    {
        using var room = Wardrobe.Open(_store);
        var analytics = Creator.Listen(room, _data);
        var hat = Creator.Make<CreatorObject>(room, Creator.Hat);
        // The applied colour is static. It gets a colour unlikely to be there otherwise, so the
        // fabric case can tell that the shape's renderer takes it when the fabric is cleared.
        CreatorObject.AppliedColor = new Color(0.2f, 0.4f, 0.6f, 1f);
        hat.ApplySprite(1, Creator.Item(Creator.Denim), false);
        hat.ApplySprite(2, Creator.Item(Creator.Dots), false);
        hat.ApplySprite(3, Creator.Item(Creator.Band), false);
        // The three choices above sent events of their own; only what clearing the layer sends is
        // of interest.
        analytics.Clear();
        var material = hat.renderers[0]!.SharedMaterial!;

        hat.ApplySprite(layer, Creator.Item("none"), false);

        Assert.Equal("none", hat.spriteGuids[layer]);
        Assert.Empty(Creator.Events(analytics, "Hat"));
        // Layers 1 and 2 have no picture of their own to check: they are textures in the material
        // of renderer 0. Clearing the fabric leaves no texture, and clearing the pattern leaves
        // the shared transparent one. Layers 0 and 3 show as sprites of their own renderers.
        switch (layer)
        {
            case 1:
                Assert.Null(material.GetTexture(CreatorObject.ChangedTexture));
                Assert.Equal(CreatorObject.AppliedColor, hat.renderers[0]!.Color);
                break;
            case 2:
                Assert.Same(ObjectCreator.Transparent.Texture, material.GetTexture(CreatorObject.PatternTexture));
                break;
            default:
                Assert.Null(hat.renderers[layer]!.Sprite);
                break;
        }
        // Static as well, so it goes back to white for the tests that follow.
        CreatorObject.AppliedColor = Color.White;
    }

    [Fact]
    public void TheSameChoiceTwiceSendsOneEventAndAChoiceThatLoadsNothingIsKeptWithoutOne()
    {
        using var room = Wardrobe.Open(_store);
        var analytics = Creator.Listen(room, _data);
        var hat = Creator.Make<CreatorObject>(room, Creator.Hat);

        hat.ApplySprite(3, Creator.Item(Creator.Band), false);
        hat.ApplySprite(3, Creator.Item(Creator.Band), false);
        var sent = Assert.Single(Creator.Events(analytics, "Hat"));
        // Layer 3 is reported under Category_04, and the value is the picture's name followed by
        // the kind of object.
        Assert.Equal("creator_trim_band_Hat", sent["Category_04"]?.Text);

        // The choice is stored even though no picture could be loaded, but it is not reported: the
        // count of events stays at one.
        hat.ApplySprite(4, Creator.Item(Creator.Unknown), false);
        Assert.Equal(Creator.Unknown, hat.spriteGuids[4]);
        Assert.Null(hat.renderers[4]!.Sprite);
        Assert.Single(Creator.Events(analytics, "Hat"));
    }

    // Layer index applied, the parameter its event carries.
    [Theory]
    [InlineData(0, "Category_01")]
    [InlineData(8, "Category_09")]
    [InlineData(9, "Category_10")]
    [InlineData(10, "Category_11")]
    public void EventsNumberTheLayerFromOneInTwoDigits(int layer, string parameter)
    {
        using var room = Wardrobe.Open(_store);
        var analytics = Creator.Listen(room, _data);
        // The template has fewer layers than the higher cases need, so renderers are added until
        // there are twelve.
        var hat = WithLayers(room, 12);

        // Layer 0 takes a shape, which also brings a collider size; the others take a plain item.
        // The number is the index plus one padded to two digits: 8 gives Category_09 and 9 gives
        // Category_10.
        hat.ApplySprite(layer, layer == 0 ? new ShapeAsset { identifier = Creator.PurseShape, shapeColliderSize = new Vector2(0.6f, 0.5f) } : Creator.Item(Creator.Feather), false);

        var sent = Assert.Single(Creator.Events(analytics, "Hat"));
        Assert.Equal(parameter, Assert.Single(sent.Parameters).Key);
    }

    [Fact]
    public void ATappedStickerOnTwelveLayersIsCountedAsTheTwelfthCategory()
    {
        using var room = Wardrobe.Open(_store);
        var analytics = Creator.Listen(room, _data);
        var hat = WithLayers(room, 12);

        // Index 12 is one past the last of the twelve renderers, so this is a sticker. It is
        // counted as 12 itself, without the one that is added for a plain layer.
        hat.ApplySprite(12, Creator.Item(Creator.Star), true);

        var sent = Assert.Single(Creator.Events(analytics, "Hat"));
        Assert.Equal("Category_12", Assert.Single(sent.Parameters).Key);
    }

    [Fact]
    public void ThePurseAlwaysReportsItselfAsAPurse()
    {
        using var room = Wardrobe.Open(_store);
        var analytics = Creator.Listen(room, _data);
        // The current type is set to the wrong kind on purpose: the purse has to name its events
        // by itself and not by this static.
        ObjectCreator.CurrentType = ObjectType.Hat;
        var purse = Creator.Make<PurseCreatorObject>(room, Creator.Purse);
        purse.ApplySprite(4, Creator.Item(Creator.Feather), false);
        purse.SendAnalyticsEvent();
        Assert.Empty(Creator.Events(analytics, "Hat"));
        // The purse shape was not chosen in this test, yet it must be reported as the first
        // category; the feather on layer 4 is the fifth.
        Assert.Contains(Creator.Events(analytics, "Purse"), e => e["Category_01"]?.Text == "creator_purse_shape_Purse");
        Assert.Contains(Creator.Events(analytics, "Purse"), e => e["Category_05"]?.Text == "creator_trim_feather_Purse");
    }

    [Fact]
    public void AShapePlacesThePlainLayersHidesWhatItListsAndSizesTheCollider()
    {
        using var room = Wardrobe.Open(_store);
        var hat = Creator.Make<CreatorObject>(room, Creator.Hat);
        // The positions start at layer 3, the first one after shape, fabric and pattern: the first
        // entry goes to renderer 3 and the second to renderer 4. The hidden index 4 counts from
        // layer 0, so it names that same second entry.
        hat.ApplySprite(0, new ShapeAsset
        {
            identifier = Creator.PurseShape,
            borderSpriteGuid = "none",
            rendererPositions = [new Vector3(0, 0.2f, -0.002f), new Vector3(0.1f, 0.5f, -0.003f)],
            disableCategoryIndexes = [4],
            colliderOffset = new Vector2(0, 0.25f),
            shapeColliderSize = new Vector2(0.6f, 0.5f),
        }, false);

        Assert.Equal(Creator.PurseShape, hat.spriteGuids[0]);
        // The mask uses the shape's own picture, so stickers drawn only inside the mask end at the
        // new outline.
        Assert.Same(hat.renderers[0]!.Sprite, hat.mask!.Sprite);
        Assert.Null(hat.borderRenderer!.Sprite);
        Assert.Equal("none", hat._borderGuid);
        Assert.Equal(new Vector3(0.1f, 0.5f, -0.003f), hat.renderers[4]!.Transform.LocalPosition);
        Assert.False(hat.renderers[4]!.Enabled);
        Assert.True(hat.renderers[3]!.Enabled);
        Assert.Equal(new Vector2(0.6f, 0.5f), hat.MainCollider.Size);
    }

    [Fact]
    public void TheShapeIsDrawnWithItsMaterialAndTheTintedPatternAndRedrawnWhenTheTintChanges()
    {
        using var room = Wardrobe.Open(_store);
        var hat = Creator.Make<CreatorObject>(room, Creator.Hat);
        var shape = hat.renderers[0]!;
        // Without a fabric or pattern there is no composite, and the shape is drawn from its own
        // sprite.
        Assert.Null(CreatedComposite.Current(shape));

        hat.ApplySprite(1, Creator.Item(Creator.Denim), false);
        var fabric = CreatedComposite.Current(shape)!;
        Assert.Same(fabric, shape.SharedMaterial!.GetTexture(MaterialProperty.MainTex));
        // The middle of the white shape takes the blue denim; outside the outline stays clear.
        var middle = Interior(shape.Sprite!, fabric);
        Assert.True(middle.B > middle.R, $"the denim does not show: {middle}");
        // The corner of the texture lies outside the outline, and the fabric must not fill it.
        Assert.Equal(0, fabric.GetPixel(0, 0).A);

        hat.ApplySprite(2, Creator.Item(Creator.Dots), false);
        hat.ApplyObjectColor(2, Color.Red);
        var red = CreatedComposite.Current(shape)!;
        // Looks for any clearly red pixel and not at a fixed spot, since the dots may lie anywhere
        // within the shape.
        Assert.Contains(Pixels(shape.Sprite!, red), p => p.A > 0 && p.R > 200 && p.B < 80);

        hat.ApplyObjectColor(2, Color.Green);
        var green = CreatedComposite.Current(shape)!;
        // A new tint gives a new texture and does not repaint the old one, so a reference taken
        // before the change goes out of date. No red pixel may remain in the new one.
        Assert.NotSame(red, green);
        Assert.DoesNotContain(Pixels(shape.Sprite!, green), p => p.A > 0 && p.R > 200 && p.B < 80);
        Assert.Equal(Color.Green, hat._patternColor);
    }

    [Fact]
    public void AResetPutsBackTheTemplateLookAndRemovesThePieces()
    {
        using var room = Wardrobe.Open(_store);
        var purse = Creator.Make<PurseCreatorObject>(room, Creator.Purse);
        var strap = purse.renderers[3]!.Sprite;
        purse.ApplySprite(3, Creator.Item(Creator.Band), false);
        purse.ApplySprite(1, Creator.Item(Creator.Denim), false);
        // A purse has five layers, so index 5 is past the last and the star becomes a sticker.
        purse.ApplySprite(5, Creator.Item(Creator.Star), true);
        var piece = Assert.Single(purse._draggableStickers);

        purse.ResetObject();
        // One frame, so that the removal of the piece has taken effect before it is checked.
        room.Step(1);

        Assert.Same(strap, purse.renderers[3]!.Sprite);
        Assert.Equal(purse.defaultStrapGuid, purse.spriteGuids[3]);
        Assert.Empty(purse._draggableStickers);
        Assert.False(piece.IsAlive);
        Assert.Null(purse.renderers[0]!.SharedMaterial!.GetTexture(CreatorObject.ChangedTexture));
        Assert.Null(CreatedComposite.Current(purse.renderers[0]!));
    }

    /// <summary>
    /// Adds empty child renderers up to the wanted count. The hat is reset only after they are in
    /// place, so that it starts from its template state with the new layers included.
    /// </summary>
    private static CreatorObject WithLayers(ShippedRoom room, int count)
    {
        var hat = Creator.Make<CreatorObject>(room, Creator.Hat);
        while (hat.renderers.Count < count)
        {
            var go = new GameObject("Layer" + hat.renderers.Count);
            go.Transform.SetParent(hat.Transform, worldPositionStays: false);
            hat.renderers.Add(go.AddComponent<SpriteRenderer>());
        }
        hat.ResetObject();
        return hat;
    }

    /// <summary>
    /// Reads only the sprite's rectangle, because the texture may hold more than this one picture.
    /// </summary>
    private static IEnumerable<Rgba32> Pixels(Sprite sprite, CpuTexture texture)
    {
        var r = sprite.Rect;
        for (int y = r.Y; y < r.Y + r.Height; y++)
            for (int x = r.X; x < r.X + r.Width; x++) yield return texture.GetPixel(x, y);
    }

    private static Rgba32 Interior(Sprite sprite, CpuTexture texture) =>
        texture.GetPixel(sprite.Rect.X + sprite.Rect.Width / 2, sprite.Rect.Y + sprite.Rect.Height / 2);
}

/// <summary>Stickers: tapped on, stuck, taken off, dropped elsewhere.</summary>
public sealed class StickerTests : IDisposable
{
    private readonly TempFolder _store = new();

    public void Dispose() => _store.Dispose();

    [Fact]
    public void ATappedStickerLandsNearTheMiddleJustInFrontAndIsCutToItsOwnShape()
    {
        using var room = Wardrobe.Open(_store);
        var hat = Creator.Make<CreatorObject>(room, Creator.Hat);
        var centre = hat.MainCollider.Bounds.Center;
        // The landing spot is not fixed, so twelve taps are made and each sticker has to keep
        // within the ranges below: at most 1 from the centre and slightly in front of the object.
        for (int i = 0; i < 12; i++) hat.ApplySprite(5, Creator.Item(i % 2 == 0 ? Creator.Star : Creator.Moon), true);
        room.Step(20);

        Assert.Equal(12, hat._draggableStickers.Count);
        Assert.All(hat._draggableStickers, s =>
        {
            var p = s.Transform.Position;
            Assert.InRange(Vector2.Distance(new Vector2(p.X, p.Y), new Vector2(centre.X, centre.Y)), 0f, 1.0001f);
            Assert.InRange(s.Transform.LocalPosition.Z, -0.15f, -0.05f);
            Assert.Equal(new Vector3(0.7f, 0.7f, 1f), s.Transform.LocalScale);
            Assert.Equal(MaskInteraction.VisibleInsideMask, s.Picture!.MaskInteraction);
            Assert.Same(hat, s.Parent);
            Assert.Same(room.Root, s.BoundSystem);
        });
    }

    [Fact]
    public void AStickerOverTheEdgeIsCutThereAndDrawnWholeWhileHeld()
    {
        using var room = Wardrobe.Open(_store);
        var hat = Creator.Make<CreatorObject>(room, Creator.Hat);
        hat.ApplySprite(5, Creator.Item(Creator.Star), true);
        var sticker = (Sticker)hat._draggableStickers[0];
        // On the shape's top left corner, which the top hat leaves empty.
        sticker.Transform.LocalPosition = new Vector3(-0.3f, 0.62f, -0.1f);
        // The cut follows the sticker's new place within these frames; reading the texture at once
        // could still show the old one.
        room.Step(20);
        var r = sticker.Picture!;
        // The cut picture lies in the sticker's material, while its sprite still holds the whole
        // one. Both are read at the same coordinates.
        var cut = Assert.IsType<CpuTexture>(r.SharedMaterial!.GetTexture(MaterialProperty.MainTex));
        int kept = 0, dropped = 0;
        for (int y = 0; y < cut.Height; y++)
            for (int x = 0; x < cut.Width; x++)
            {
                // Pixels that are clear in the source say nothing about the cut. Of the others
                // some must remain and some must be gone, which shows a sticker cut in part and
                // not one left whole or hidden.
                if (r.Sprite!.Texture.GetPixel(x, y).A == 0) continue;
                if (cut.GetPixel(x, y).A > 0) kept++;
                else dropped++;
            }
        Assert.True(kept > 0 && dropped > 0, $"kept {kept}, dropped {dropped}");

        var p = sticker.Transform.Position;
        // Picking the sticker up removes it from the object's list and draws it uncut, so the
        // whole picture can be seen while it is carried.
        sticker.OnPointerDown(new Vector2(p.X, p.Y), 0);
        Assert.False(CreatedComposite.IsClipped(r));
        Assert.Equal(MaskInteraction.None, r.MaskInteraction);
        Assert.Empty(hat._draggableStickers);
    }

    [Fact]
    public void AStickerLetGoOffTheObjectShrinksAwayInAFifthOfASecond()
    {
        using var room = Wardrobe.Open(_store);
        var hat = Creator.Make<CreatorObject>(room, Creator.Hat);
        hat.ApplySprite(5, Creator.Item(Creator.Star), true);
        room.Step(20);
        var sticker = (Sticker)hat._draggableStickers[0];
        var p = sticker.Transform.Position;
        sticker.OnPointerDown(new Vector2(p.X, p.Y), 0);

        // The ground does not take stickers, so the answer is false and the shrinking starts.
        // After six steps it is smaller than its usual 0.7 but still there; after fourteen it is
        // gone.
        Assert.False(sticker.OnHandleInteractor(room.Root.mainGround!));
        room.Step(6);
        Assert.True(sticker.IsAlive);
        Assert.True(sticker.Transform.LocalScale.X < 0.7f);
        room.Step(8);
        Assert.False(sticker.IsAlive);
    }

    [Fact]
    public void AStickerDroppedBackOnTheObjectSticksAgain()
    {
        using var room = Wardrobe.Open(_store);
        var hat = Creator.Make<CreatorObject>(room, Creator.Hat);
        hat.ApplySprite(5, Creator.Item(Creator.Star), true);
        // Taking the sticker off first empties the object's list, so the single entry found later
        // was put there by the drop.
        var sticker = (Sticker)hat._draggableStickers[0];
        var p = sticker.Transform.Position;
        sticker.OnPointerDown(new Vector2(p.X, p.Y), 0);

        Assert.True(sticker.OnHandleInteractor(hat));
        Assert.Same(sticker, Assert.Single(hat._draggableStickers));
        Assert.Equal(MaskInteraction.VisibleInsideMask, sticker.Picture!.MaskInteraction);
        Assert.True(CreatedComposite.IsClipped(sticker.Picture));
    }
}

/// <summary>Created objects through their file: written, stored, read in the creator and in a room.</summary>
public sealed class CreatedObjectFileTests : IDisposable
{
    private readonly TempFolder _store = new();

    public void Dispose() => _store.Dispose();

    /// <summary>
    /// One colour for each of the layers 0 to 3, all different, so that a mix-up between layers
    /// shows. Shape is written as CC6633FF: 0.8 * 255 = 204 = CC, 0.4 gives 66 and 0.2 gives 33.
    /// </summary>
    private static readonly Color Shape = new(0.8f, 0.4f, 0.2f, 1f), Fabric = new(0.2f, 0.7f, 0.3f, 1f), Trim = new(0.1f, 0.2f, 0.9f, 1f), Tint = new(1f, 0.8f, 0f, 1f);

    // Kind, its template, its room template, its path.
    public static TheoryData<string, string, string, string> Layered => new()
    {
        { "Hat", Creator.Hat, Creator.HatRoom, "ObjectCreator/Hat/Hat_0" },
        { "Purse", Creator.Purse, Creator.PurseRoom, "ObjectCreator/Purse/Purse_0" },
    };

    [Theory]
    [MemberData(nameof(Layered))]
    public void ALayeredDesignComesBackWholeInTheCreatorAndInARoom(string kind, string mannequin, string roomTemplate, string path)
    {
        using var room = Wardrobe.Open(_store, throughLoader: true);
        // Adding the component provides the static instance that the save and load calls below go
        // through.
        new GameObject("Assets").AddComponent<CustomAssetManager>();
        var made = Design(room, mannequin, roomTemplate, path);
        Assert.True(CustomAssetManager.instance!.SaveCustomizable(made));

        var text = StorageManager.ReadNow(path)!;
        // The file is written compactly, without spaces or line breaks, and its keys have a fixed
        // order: the name first, then the design, with the creator template and the room template
        // as the last two.
        Assert.DoesNotContain(' ', text);
        Assert.DoesNotContain('\n', text);
        var file = JSON.Parse(text).AsObject!;
        Assert.Equal("name", file.Keys.First());
        Assert.Equal(CustomAssetManager.PrefabGuidKey, file.Keys.Last());
        Assert.Equal(CustomAssetManager.MannequinGuidKey, file.Keys.ElementAt(file.Count - 2));
        Assert.Equal("CC6633FF", file["color"].Value);

        // With loadMannequin the file is read into the template the creator edits; without it,
        // further down, into the one for a room.
        var again = CustomAssetManager.instance.LoadCustomAsset<CreatorObject>(path, loadMannequin: true)!;
        Assert.NotNull(again);
        Assert.Equal(kind == "Hat" ? typeof(CreatorObject) : typeof(PurseCreatorObject), again.GetType());
        Assert.Equal(path, again.customizedGuid);
        Assert.Equal(made.spriteGuids, again.spriteGuids);
        Assert.Equal(mannequin, again._mannequinGuid);
        Assert.Equal(roomTemplate, again.templatePrefabGuid);
        AssertSameLook(made.renderers, again.renderers);
        Assert.Equal(made._borderGuid, again._borderGuid);
        Assert.Equal(made.MainCollider.Size, again.MainCollider.Size);
        Assert.Equal(made.MainCollider.Offset, again.MainCollider.Offset);
        // Compared as hex text, because that is the precision the file keeps; the floats
        // themselves may differ slightly.
        Assert.Equal(Tint.ToHex(), again._patternColor.ToHex());
        var piece = Assert.Single(again._draggableStickers);
        Assert.Equal(Creator.Star, piece.spriteGuid);
        Assert.Equal(made._draggableStickers[0].Transform.LocalScale, piece.Transform.LocalScale);
        Assert.Equal(made._draggableStickers[0].Transform.LocalPosition, piece.Transform.LocalPosition);
        // The object was loaded but not bound to a room, so its pieces must not be bound either.
        Assert.Null(piece.BoundSystem);

        var placed = CustomAssetManager.instance.LoadCustomAsset<IObject>(path, loadMannequin: false)!;
        var layers = ((ICreatedLayers)placed).Layers;
        AssertSameLook(made.renderers, layers);
        var stuck = placed.GetComponentsInChildren<DraggableCategory>(includeInactive: true).Single();
        // Stickers are 0.7 in the creator and 0.5 on the object in the room, so the scale from the
        // file is not taken over as it stands.
        Assert.Equal(new Vector3(0.5f, 0.5f, 1f), stuck.Transform.LocalScale);
        Assert.True(CreatedComposite.IsClipped(stuck.Picture!));
        Assert.NotNull(CreatedComposite.Current(layers[0]!));
    }

    // The material's colour is drawn into the shape, and a room rebuilt from the file draws it the same.
    [Theory]
    [MemberData(nameof(Layered))]
    public void TheMaterialsColourShowsOnTheShapeInTheCreatorAndInARoom(string kind, string mannequin, string roomTemplate, string path)
    {
        using var room = Wardrobe.Open(_store, throughLoader: true);
        new GameObject("Assets").AddComponent<CustomAssetManager>();
        var made = Design(room, mannequin, roomTemplate, path);
        var shown = CreatedComposite.Current(made.renderers[0]!)!;
        var material = made.renderers[0]!.SharedMaterial!;
        // The same shape, fabric and pattern put together once more without the fabric's colour.
        // The shown picture must differ from it, or the colour was not drawn in at all.
        var untinted = CreatedComposite.Compose(made.renderers[0]!.Sprite!, material.GetTexture(CreatorObject.ChangedTexture),
            material.GetTexture(CreatorObject.PatternTexture), material.GetColor(CreatorObject.PatternColor));
        Assert.NotEqual(untinted.GetPixels32().ToArray(), shown.GetPixels32().ToArray());
        Assert.True(CustomAssetManager.instance!.SaveCustomizable(made));

        var placed = CustomAssetManager.instance.LoadCustomAsset<IObject>(path, loadMannequin: false)!;
        var layers = ((ICreatedLayers)placed).Layers;
        Assert.Equal(Fabric.ToHex(), layers[1]!.Color.ToHex());
        // The file keeps the colour to a 255th, so a channel may round the other way.
        var again = CreatedComposite.Current(layers[0]!)!.GetPixels32().ToArray();
        var first = shown.GetPixels32().ToArray();
        Assert.Equal(first.Length, again.Length);
        for (int i = 0; i < first.Length; i++)
        {
            Assert.True(Math.Abs(first[i].R - again[i].R) <= 1 && Math.Abs(first[i].G - again[i].G) <= 1
                && Math.Abs(first[i].B - again[i].B) <= 1 && first[i].A == again[i].A, $"pixel {i}: {first[i]} in the creator, {again[i]} in the room");
        }
        Assert.Equal(kind == "Hat" ? typeof(CreatorHeadWear) : typeof(PurseWear), placed.GetType());
    }

    [Fact]
    public void AFileWrittenBeforeLayerColoursAndHiddenLayersReadsAsItAlwaysDid()
    {
        using var room = Wardrobe.Open(_store);
        var hat = Obj.Instantiate(WearLoad.Template<CreatorHeadWear>("prefabs/creator_hat.json")!, room.Root.Transform);
        // The layer's colour and its switched-off state are set before reading. The file has no
        // entry for either, so both must survive, while the shape's colour does come from the
        // file.
        hat.renderers[3]!.Color = Trim;
        hat.renderers[4]!.Enabled = false;
        hat.SetCustomizableData("ObjectCreator/Hat/Hat_1", JSON.Parse(StorageManager.ReadNow("ObjectCreator/Hat/Hat_1.json")!));
        Assert.Equal(Trim, hat.renderers[3]!.Color);
        Assert.False(hat.renderers[4]!.Enabled);
        Assert.Equal("7FC8F8FF", hat.renderers[0]!.Color.ToHex());
    }

    [Fact]
    public void OfThreeStickersWithTheSecondUnknownTwoAreReadAndThreeWrittenBack()
    {
        using var room = Wardrobe.Open(_store);
        var hat = Creator.Make<CreatorObject>(room, Creator.Hat);
        hat.ApplySprite(5, Creator.Item(Creator.Star), true);
        hat.ApplySprite(5, Creator.Item(Creator.Moon), true);
        hat.ApplySprite(5, Creator.Item(Creator.Star), true);
        room.Step(20);
        var file = hat.GetCustomizableData().State;
        // The guid of a sticker node names its template and stickerGuid its picture. Only the
        // template of the second is made unknown, and its moon picture is still named.
        file["stickerNode"][1]["guid"] = Creator.Unknown;

        var again = Creator.Make<CreatorObject>(room, Creator.Hat);
        again.SetCustomizableData("ObjectCreator/Hat/Hat_3", file);
        Assert.Equal([Creator.Star, Creator.Star], again._draggableStickers.Select(s => s.spriteGuid));

        // A sticker that could not be read is kept aside and written back at its old index, so
        // opening and saving a design does not lose it.
        var written = again.GetCustomizableData().State["stickerNode"];
        Assert.Equal(3, written.Count);
        Assert.Equal(Creator.Unknown, written[1]["guid"].Value);
        Assert.Equal(Creator.Moon, written[1]["stickerGuid"].Value);

        // The hat worn in a room has its own reading code and must keep the unreadable sticker in
        // the same way.
        var worn = Obj.Instantiate(WearLoad.Template<CreatorHeadWear>("prefabs/creator_hat.json")!, room.Root.Transform);
        worn.SetCustomizableData("ObjectCreator/Hat/Hat_3", file);
        Assert.Equal(2, worn._draggableStickers.Count);
        Assert.Equal(3, worn.GetCustomizableData().State["stickerNode"].Count);
    }

    [Fact]
    public void VectorsWrittenAsXYZObjectsAreReadToo()
    {
        using var room = Wardrobe.Open(_store);
        var hat = Creator.Make<CreatorObject>(room, Creator.Hat);
        // The number at the end of the first key is the layer: renderersPosition3 moves renderer
        // 3.
        var file = new JSONObject
        {
            ["renderersPosition3"] = new JSONObject { ["x"] = 0.1f, ["y"] = 0.2f, ["z"] = -0.01f },
            ["shapeColliderSize"] = new JSONObject { ["x"] = 0.5f, ["y"] = 0.4f },
        };
        hat.SetCustomizableData("ObjectCreator/Hat/Hat_4", file);
        Assert.Equal(new Vector3(0.1f, 0.2f, -0.01f), hat.renderers[3]!.Transform.LocalPosition);
        Assert.Equal(new Vector2(0.5f, 0.4f), hat.MainCollider.Size);
    }

    [Fact]
    public void APurseFileWithoutAStrapShowsTheTemplatesStrapInTheCreatorAndTheRoom()
    {
        using var room = Wardrobe.Open(_store);
        var purse = Creator.Make<PurseCreatorObject>(room, Creator.Purse);
        var strap = purse.renderers[3]!.Sprite;
        // For the strap layer none does not mean empty: the purse goes back to its default strap,
        // and the guid says so too.
        var file = new JSONObject { ["sprite3"] = "none" };
        purse.SetCustomizableData("ObjectCreator/Purse/Purse_2", file);
        Assert.Same(strap, purse.renderers[3]!.Sprite);
        Assert.Equal(purse.defaultStrapGuid, purse.spriteGuids[3]);

        var worn = Obj.Instantiate(WearLoad.Item<PurseWear>(Creator.PurseRoom)!, room.Root.Transform);
        // Taken before the file is read. The check that it is not null matters, since two missing
        // pictures would also count as the same.
        var roomStrap = worn.renderers[3]!.Sprite;
        worn.SetCustomizableData("ObjectCreator/Purse/Purse_2", file);
        Assert.NotNull(roomStrap);
        Assert.Same(roomStrap, worn.renderers[3]!.Sprite);
    }

    private static CreatorObject Design(ShippedRoom room, string mannequin, string roomTemplate, string path)
    {
        var made = Creator.Make<CreatorObject>(room, mannequin);
        // An empty design is read first to give the object its path. Reading sets the layers back
        // to their defaults, so it has to come before the choices.
        made.SetCustomizableData(path, new JSONObject());
        made.SetMannequinData(new ObjectCreatorAssetManager { objectMannequinGuid = mannequin, objectPrefabGuid = roomTemplate });
        // Picks whichever of the two shapes the object does not have yet, so the shape differs
        // from the default and its return from the file proves something. It also hides layer 4
        // and moves layers 3 and 4, all of which has to come back.
        made.ApplySprite(0, new ShapeAsset
        {
            identifier = Creator.HatShape == made.spriteGuids[0] ? Creator.PurseShape : Creator.HatShape,
            borderSpriteGuid = "86f7d095867f4810a389c48898cac2a6",
            rendererPositions = [new Vector3(0, 0.21f, -0.002f), new Vector3(0.12f, 0.55f, -0.003f)],
            disableCategoryIndexes = [4],
            colliderOffset = new Vector2(0.01f, 0.3f),
            shapeColliderSize = new Vector2(0.82f, 0.62f),
        }, false);
        made.ApplySprite(1, Creator.Item(Creator.Denim), false);
        made.ApplySprite(2, Creator.Item(Creator.Dots), false);
        made.ApplySprite(3, Creator.Item(Creator.Band), false);
        made.ApplyObjectColor(0, Shape);
        made.ApplyObjectColor(1, Fabric);
        // The colour of layer 2 goes to the pattern colour of the shape's material and not to a
        // renderer.
        made.ApplyObjectColor(2, Tint);
        made.ApplyObjectColor(3, Trim);
        made.ApplySprite(5, Creator.Item(Creator.Star), true);
        // Gives the star time to settle before its scale and position are compared or saved.
        room.Step(20);
        return made;
    }

    private static void AssertSameLook(IReadOnlyList<SpriteRenderer?> expected, IReadOnlyList<SpriteRenderer?> actual)
    {
        Assert.Equal(expected.Count, actual.Count);
        for (int i = 0; i < expected.Count; i++)
        {
            var e = expected[i]!;
            var a = actual[i]!;
            // Fabric and pattern live in the shape's material and not in the sprites of renderers
            // 1 and 2, so those are left out here and compared as textures at the end. The
            // pattern's colour is there as well. Positions count only from layer 3 on, the ones a
            // shape places.
            if (i != 1 && i != 2) Assert.Same(e.Sprite, a.Sprite);
            if (i != 2) Assert.Equal(e.Color.ToHex(), a.Color.ToHex());
            Assert.Equal(e.Enabled, a.Enabled);
            if (i >= 3) Assert.Equal(e.Transform.LocalPosition, a.Transform.LocalPosition);
        }
        var material = expected[0]!.SharedMaterial!;
        var read = actual[0]!.SharedMaterial!;
        Assert.Same(material.GetTexture(CreatorObject.ChangedTexture), read.GetTexture(CreatorObject.ChangedTexture));
        Assert.Same(material.GetTexture(CreatorObject.PatternTexture), read.GetTexture(CreatorObject.PatternTexture));
        Assert.Equal(material.GetColor(CreatorObject.PatternColor).ToHex(), read.GetColor(CreatorObject.PatternColor).ToHex());
    }
}

/// <summary>Necklaces: gem and pearl slots, hints, the jewellery file and the room necklace.</summary>
public sealed class JewelleryTests : IDisposable
{
    private readonly TempFolder _store = new();

    public void Dispose() => _store.Dispose();

    /// <summary>
    /// Makes a loose gem in the room. The picture and its guid are set separately and have to
    /// agree, because a slot takes both from the piece.
    /// </summary>
    private static ShadowMatchObject GemPiece(ShippedRoom room, string sprite, ShadowType type = ShadowType.Jem)
    {
        var piece = Obj.Instantiate(WearLoad.Item<ShadowMatchObject>(Creator.Gem)!, room.Root.Transform);
        piece.shadowType = type;
        piece.Picture!.Sprite = WearLoad.Sprite(sprite);
        piece.spriteGuid = sprite;
        piece.SetISystem(room.Root);
        return piece;
    }

    /// <summary>
    /// A category with gem slots. Opening it starts the hints and tells the necklace which template
    /// its gems are made from.
    /// </summary>
    private static ObjectCategory GemCategory() => new() { isShadowMatchCategory = true, draggablePrefab = WearLoad.Item<ShadowMatchObject>(Creator.Gem) };

    [Fact]
    public void TappedGemsFillFreeSlotsAtRandomThenReplaceOne()
    {
        using var room = Wardrobe.Open(_store);
        var necklace = Creator.Make<JewelleryCreatorObject>(room, Creator.Necklace);
        int slots = necklace.shadows.Count;
        // One past the last renderer: on a necklace that index stands for gems.
        var layer = necklace.renderers.Count;
        var firstSlots = new HashSet<Shadow>();
        for (int i = 0; i < slots; i++)
        {
            necklace.ApplySprite(layer, Creator.Item(Creator.Ruby), true);
            // As long as a slot is free no gem is replaced, so the number of filled slots grows by
            // one with each tap.
            Assert.Equal(i + 1, necklace.shadows.Count(s => s.IsOccupied()));
        }
        // The gems are remembered before the extra tap, so that exactly one of them can be shown
        // to have gone.
        var held = necklace.shadows.Select(s => s.HeldGem!).ToList();

        necklace.ApplySprite(layer, Creator.Item(Creator.Emerald), true);
        // Frames for the replaced gem to be destroyed; until then it could still count as alive.
        room.Step(2);

        Assert.All(necklace.shadows, s => Assert.True(s.IsOccupied()));
        Assert.Equal(1, held.Count(g => !g.IsAlive));
        Assert.Single(necklace.shadows, s => s.spriteGuid == Creator.Emerald);
        Assert.All(necklace.shadows, s => Assert.Same(room.Root, s.HeldGem!.BoundSystem));
    }

    [Fact]
    public void TheSlotPickedForAGemVariesFromNecklaceToNecklace()
    {
        using var room = Wardrobe.Open(_store);
        var picked = new HashSet<int>();
        // The pick is random, so the test tries twelve necklaces and asks only for two different
        // slots. With three slots picked evenly, all twelve would agree once in 3^11 = 177147
        // runs.
        for (int n = 0; n < 12; n++)
        {
            var necklace = Creator.Make<JewelleryCreatorObject>(room, Creator.Necklace);
            necklace.ApplySprite(necklace.renderers.Count, Creator.Item(Creator.Ruby), true);
            picked.Add(necklace.shadows.FindIndex(s => s.IsOccupied()));
        }
        Assert.True(picked.Count > 1, "every gem went to the same slot");
    }

    [Fact]
    public void AGemOfAnotherTypeNeverFitsAndAFullRemovableSlotRefusesWithoutAHighlight()
    {
        using var room = Wardrobe.Open(_store);
        var necklace = Creator.Make<JewelleryCreatorObject>(room, Creator.Necklace);
        var gemSlot = necklace.shadows[0];
        var pearlSlot = necklace.pearlRenderers[0];

        var pearlShaped = GemPiece(room, Creator.Ruby, ShadowType.Pearl);
        // Hover and drop each check the type for themselves, so both are tried, and in both
        // directions: a pearl on a gem slot and a gem on a pearl slot.
        Assert.False(pearlShaped.OnHoverEnter(gemSlot));
        Assert.False(gemSlot.OnHandleInteractee(pearlShaped));
        var gem = GemPiece(room, Creator.Ruby);
        Assert.False(gem.OnHoverEnter(pearlSlot));
        Assert.False(pearlSlot.OnHandleInteractee(gem));

        Assert.True(gem.OnHoverEnter(gemSlot));
        Assert.NotNull(gem._highlights);
        gem.OnHoverExit(gemSlot);
        Assert.True(gemSlot.OnHandleInteractee(gem));
        Assert.Same(gem, gemSlot.HeldGem);

        // A dragged gem does not replace the one in a full removable slot, unlike a tapped gem
        // when no slot is free. No highlight may appear, since it would promise a drop that is
        // refused.
        var second = GemPiece(room, Creator.Emerald);
        Assert.False(second.OnHoverEnter(gemSlot));
        Assert.Null(second._highlights);
        Assert.False(gemSlot.OnHandleInteractee(second));
        Assert.Equal(Creator.Ruby, gemSlot.spriteGuid);
    }

    [Fact]
    public void AGemTakenOutEmptiesItsSlotAndTheSlotHintsAgain()
    {
        using var room = Wardrobe.Open(_store);
        var necklace = Creator.Make<JewelleryCreatorObject>(room, Creator.Necklace);
        // Hints run only while the gem category is open, so it is opened first; otherwise the
        // emptied slot would have nothing to show.
        necklace.OnCategoryLoadCallback(GemCategory(), 1);
        var slot = necklace.shadows[0];
        var gem = GemPiece(room, Creator.Ruby);
        Assert.True(slot.OnHandleInteractee(gem));
        room.Step(2);
        // While a gem sits in the slot the gem draws itself, and the slot's own renderer must not
        // show a hint behind it.
        Assert.Null(slot.objectRenderer!.Sprite);

        // Losing its parent is how a gem leaves its slot, and it is also how the slot learns that
        // it is free again.
        gem.SetParent(null, null);
        Assert.Equal("none", slot.spriteGuid);
        Assert.False(slot.IsOccupied());
        room.Step(2);
        Assert.True(slot.IsHinting);
        Assert.Same(necklace.shadowSprites[0], slot.objectRenderer.Sprite);
    }

    [Fact]
    public void HintsTakeTurnsWhileTheGemCategoryIsOpenAndAnotherCategoryClearsThemWithinASecond()
    {
        using var room = Wardrobe.Open(_store);
        var necklace = Creator.Make<JewelleryCreatorObject>(room, Creator.Necklace);
        var slot = necklace.shadows[0];
        necklace.OnCategoryLoadCallback(GemCategory(), 1);
        // Shown again: a second cycle must not run beside the first.
        necklace.OnCategoryLoadCallback(GemCategory(), 1);
        // The hint pictures alternate about every 60 steps: the first at step 1, the second at
        // step 64, the first again at step 124.
        room.Step(1);
        Assert.Same(necklace.shadowSprites[0], slot.objectRenderer!.Sprite);
        room.Step(63);
        Assert.Same(necklace.shadowSprites[1], slot.objectRenderer.Sprite);
        room.Step(60);
        Assert.Same(necklace.shadowSprites[0], slot.objectRenderer.Sprite);

        necklace.OnCategoryLoadCallback(new ObjectCategory(), 2);
        // Clearing is not immediate, so a further 60 steps are allowed. Only removable slots are
        // checked, because a fixed slot goes on showing its own gem.
        room.Step(60);
        Assert.All(necklace.shadows.Where(s => s.isRemovable), s =>
        {
            Assert.Null(s.objectRenderer!.Sprite);
            Assert.False(s.IsHinting);
        });
    }

    [Fact]
    public void TheSamePearlTwiceFillsOneSlotAndAnotherGoesToAFreeOne()
    {
        using var room = Wardrobe.Open(_store);
        var necklace = Creator.Make<JewelleryCreatorObject>(room, Creator.Necklace);
        // Layer 1 of a necklace stands for the pearls and fills a slot per choice. A pearl that is
        // already there does not take a second one.
        necklace.ApplySprite(1, Creator.Item(Creator.WhitePearl), false);
        necklace.ApplySprite(1, Creator.Item(Creator.WhitePearl), false);
        Assert.Single(necklace.pearlRenderers, s => s.IsOccupied());
        necklace.ApplySprite(1, Creator.Item(Creator.BluePearl), false);
        Assert.Equal(2, necklace.pearlRenderers.Count(s => s.IsOccupied()));
        Assert.Single(necklace.pearlRenderers, s => s.spriteGuid == Creator.BluePearl);
    }

    [Fact]
    public void ANewNecklaceSavedBeforeTheGemCategoryHoldsNullAndNoneAndNonePendantIsWritten()
    {
        using var room = Wardrobe.Open(_store);
        var necklace = Creator.Make<JewelleryCreatorObject>(room, Creator.LongNecklace);
        necklace.ApplySprite(2, Creator.Item("none"), false);
        // This necklace was never given a path, so it makes up a name of its own below the
        // jewellery folder.
        var (template, path, file) = necklace.GetCustomizableData();

        Assert.Equal(Creator.LongNecklace, file[CustomAssetManager.MannequinGuidKey].Value);
        Assert.StartsWith("ObjectCreator/Jewellery/", path);
        Assert.Equal(36, path.Length - "ObjectCreator/Jewellery/".Length);
        Assert.Equal(necklace.neckWearGuid, template);
        // Before the gem category is opened no gem template is known. The file then holds a real
        // JSON null, while an empty pendant or slot holds the word none.
        Assert.IsType<JSONNull>(file["shadowMatchObjectGuid"]);
        Assert.Equal("none", file["pendant"].Value);
        Assert.Null(necklace.renderers[2]!.Sprite);
        for (int i = 0; i < necklace.shadows.Count; i++)
        {
            // Fixed slots are left out, as they have a gem of their own from the start.
            if (necklace.shadows[i].isRemovable) Assert.Equal("none", file["shadow" + i].Value);
        }
        Assert.Equal(["name", "pendant", "shadowMatchObjectGuid", "shadow0", "shadow1", "pearl0"], file.Keys.Take(6));
    }

    [Fact]
    public void ANecklaceComesBackWholeInTheCreatorAndInARoom()
    {
        using var room = Wardrobe.Open(_store, throughLoader: true);
        new GameObject("Assets").AddComponent<CustomAssetManager>();
        var necklace = Creator.Make<JewelleryCreatorObject>(room, Creator.Necklace);
        necklace.SetCustomizableData("ObjectCreator/Jewellery/Jewellery_0", new JSONObject());
        // Opening the category gives the necklace its gem template. The file stores that id, and
        // without it the gems could not be built again on loading.
        necklace.OnCategoryLoadCallback(GemCategory(), 2);
        necklace.ApplySprite(2, Creator.Item(Creator.HeartPendant), false);
        necklace.ApplySprite(necklace.renderers.Count, Creator.Item(Creator.Ruby), true);
        necklace.ApplySprite(necklace.renderers.Count, Creator.Item(Creator.Emerald), true);
        necklace.ApplySprite(1, Creator.Item(Creator.BluePearl), false);
        necklace.OnUnRegistering();
        room.Step(20);
        Assert.True(CustomAssetManager.instance!.SaveCustomizable(necklace));

        var again = CustomAssetManager.instance.LoadCustomAsset<JewelleryCreatorObject>("ObjectCreator/Jewellery/Jewellery_0", loadMannequin: true)!;
        Assert.NotNull(again);
        Assert.Equal(Creator.HeartPendant, again.pendantGuid);
        Assert.Same(necklace.renderers[2]!.Sprite, again.renderers[2]!.Sprite);
        Assert.Equal(Creator.Gem, again._shadowMatchGuid);
        Assert.Equal(necklace.shadows.Select(s => s.spriteGuid), again.shadows.Select(s => s.spriteGuid));
        Assert.Equal(necklace.pearlRenderers.Select(s => s.spriteGuid), again.pearlRenderers.Select(s => s.spriteGuid));
        // Only filled slots have a gem to look at. The necklace was loaded without a room, so its
        // gems have none either.
        Assert.All(again.shadows.Where(s => s.spriteGuid != "none"), s => Assert.Null(s.HeldGem!.BoundSystem));
        Assert.Equal(Creator.NecklaceRoom, again.templatePrefabGuid);

        var worn = CustomAssetManager.instance.LoadCustomAsset<NeckWear>("ObjectCreator/Jewellery/Jewellery_0", loadMannequin: false)!;
        Assert.Same(necklace.renderers[2]!.Sprite, worn.pendant!.Sprite);
        for (int i = 0; i < necklace.shadows.Count; i++)
        {
            // An empty slot gives null on both sides, so the comparison also proves that gaps stay
            // gaps in the room's necklace.
            Assert.Same(necklace.shadows[i].HeldGem?.Picture?.Sprite, worn.shadows[i]!.Sprite);
        }
        for (int i = 0; i < necklace.pearlRenderers.Count; i++)
        {
            Assert.Same(necklace.pearlRenderers[i].objectRenderer!.Sprite, worn.pearls[i]!.Sprite);
        }
    }

    // A room necklace read from a file with empty gem and pearl slots between the chosen ones gives
    // its design back with every gem and pearl in the slot it came from.
    [Fact]
    public void ARoomNecklaceGivesEachGemAndPearlBackInTheSlotItWasReadInto()
    {
        using var room = Wardrobe.Open(_store);
        NeckWear Room() => Obj.Instantiate(WearLoad.Item<NeckWear>(Creator.NecklaceRoom)!, room.Root.Transform);
        var necklace = Room();
        // Gaps come in three forms: shadow1 says none, pearl0 is an empty string and pearl2 has no
        // key at all. A reader that closed the gaps would move the emerald from slot 2 to slot 1.
        necklace.SetCustomizableData("ObjectCreator/Jewellery/gaps", new JSONObject
        {
            ["pendant"] = Creator.HeartPendant,
            ["shadow0"] = Creator.Ruby,
            ["shadow1"] = "none",
            ["shadow2"] = Creator.Emerald,
            ["pearl0"] = "",
            ["pearl1"] = Creator.BluePearl,
            ["pearl3"] = Creator.WhitePearl,
        });

        var state = necklace.GetCustomizableData().State;
        Assert.Equal(Creator.Ruby, state["shadow0"].Value);
        // The exact word for an empty slot is left open; it only has to be one that the reader
        // does not take for an id.
        Assert.False(CreatedItemReader.Names(state["shadow1"].Value));
        Assert.Equal(Creator.Emerald, state["shadow2"].Value);
        Assert.Equal(Creator.BluePearl, state["pearl1"].Value);
        Assert.Equal(Creator.WhitePearl, state["pearl3"].Value);

        // A second trip through the written state compares all slots, so the ones not checked by
        // key above are covered too.
        var again = Room();
        again.SetCustomizableData("ObjectCreator/Jewellery/gaps", state);
        Assert.Equal(necklace.shadows.Select(r => r!.Sprite), again.shadows.Select(r => r!.Sprite));
        Assert.Equal(necklace.pearls.Select(r => r!.Sprite), again.pearls.Select(r => r!.Sprite));
        Assert.Same(WearLoad.Sprite(Creator.Emerald), again.shadows[2]!.Sprite);
        Assert.Same(WearLoad.Sprite(Creator.WhitePearl), again.pearls[3]!.Sprite);
    }

    [Fact]
    public void AGemLetGoOverAFixedSlotBecomesItsPictureInTenFramesAndOneLetGoOverNothingShrinksAway()
    {
        using var room = Wardrobe.Open(_store);
        var necklace = Creator.Make<JewelleryCreatorObject>(room, Creator.LongNecklace);
        // The long necklace has exactly one slot that is not removable. It takes a gem's picture
        // instead of holding the piece.
        var fixedSlot = necklace.shadows.Single(s => !s.isRemovable);
        var gem = GemPiece(room, Creator.Emerald);
        // Let go a little to the side, so the gem has some way to travel before it is replaced by
        // the slot's picture.
        gem.Transform.Position = fixedSlot.Transform.Position + new Vector3(0.3f, 0.2f, 0);

        Assert.True(fixedSlot.OnHandleInteractee(gem));
        // The piece lives through nine steps and is gone by the eleventh, which puts the change at
        // about the tenth.
        room.Step(9);
        Assert.True(gem.IsAlive);
        room.Step(2);
        Assert.False(gem.IsAlive);
        Assert.Same(WearLoad.Sprite(Creator.Emerald), fixedSlot.objectRenderer!.Sprite);
        Assert.Equal(Creator.Emerald, fixedSlot.spriteGuid);

        var loose = GemPiece(room, Creator.Ruby);
        var p = loose.Transform.Position;
        loose.OnPointerDown(new Vector2(p.X, p.Y), 0);
        // Released with no slot below it, so the gem has nowhere to go and shrinks away within 14
        // steps.
        loose.OnReleased();
        room.Step(14);
        Assert.False(loose.IsAlive);
    }

    [Fact]
    public void APearlPieceBecomesTheHoldersPictureAndShrinksAwayAnywhereElse()
    {
        using var room = Wardrobe.Open(_store);
        // The holder is put together from bare components, so its renderer has to be assigned by
        // hand and the object bound to the room before a pearl is dropped on it.
        var holderObject = new GameObject("PearlHolder");
        holderObject.Transform.SetParent(room.Root.Transform, worldPositionStays: false);
        holderObject.AddComponent<PebbleTown.Platform.Physics.BoxCollider2D>();
        var holder = holderObject.AddComponent<PearlHolder>();
        holder.objectRenderer = holderObject.AddComponent<SpriteRenderer>();
        holder.SetISystem(room.Root);
        // Each call makes a fresh pearl, because a pearl does not survive its drop, whether it is
        // taken or refused.
        IOPearlObject Pearl()
        {
            var go = new GameObject("Pearl");
            go.Transform.SetParent(room.Root.Transform, worldPositionStays: false);
            go.AddComponent<PebbleTown.Platform.Physics.BoxCollider2D>();
            var r = go.AddComponent<SpriteRenderer>();
            r.Sprite = WearLoad.Sprite(Creator.BluePearl);
            var pearl = go.AddComponent<IOPearlObject>();
            pearl.spriteRenderer = r;
            pearl.SetISystem(room.Root);
            return pearl;
        }

        var first = Pearl();
        Assert.Equal(ID.PEARL, holder.id);
        // The holder takes over the pearl's picture, and the piece itself goes away. On the ground
        // the answer is false and the pearl shrinks instead.
        Assert.True(first.OnHandleInteractor(holder));
        room.Step(3);
        Assert.False(first.IsAlive);
        Assert.Same(WearLoad.Sprite(Creator.BluePearl), holder.objectRenderer.Sprite);

        var second = Pearl();
        Assert.False(second.OnHandleInteractor(room.Root.mainGround!));
        room.Step(14);
        Assert.False(second.IsAlive);
    }

    [Fact]
    public void AGemWhoseTemplateIsUnknownLeavesItsSlotAndTheRestIsRead()
    {
        using var room = Wardrobe.Open(_store);
        var necklace = Creator.Make<JewelleryCreatorObject>(room, Creator.Necklace);
        // A gem is a separate piece made from the template, so without the template slot 0 stays
        // empty. A pearl is only a picture in its slot and is read all the same.
        necklace.SetCustomizableData("ObjectCreator/Jewellery/Jewellery_2", new JSONObject
        {
            ["shadowMatchObjectGuid"] = Creator.Unknown,
            ["shadow0"] = Creator.Ruby,
            ["pearl2"] = Creator.WhitePearl,
        });
        Assert.False(necklace.shadows[0].IsOccupied());
        Assert.Equal(Creator.WhitePearl, necklace.pearlRenderers[2].spriteGuid);
        Assert.NotNull(necklace.pearlRenderers[2].objectRenderer!.Sprite);
    }

    [Fact]
    public void WithoutSlotsGemsAndPearlsDoNothing()
    {
        using var room = Wardrobe.Open(_store);
        var necklace = Creator.Make<JewelleryCreatorObject>(room, Creator.Necklace);
        // With the lists emptied there is no slot to pick at random. Both calls have to come back
        // without an error, and the room's log must stay clean.
        necklace.shadows.Clear();
        necklace.pearlRenderers.Clear();
        necklace.ApplyGems(WearLoad.Sprite(Creator.Ruby), Creator.Ruby);
        necklace.ApplyPearls(WearLoad.Sprite(Creator.WhitePearl), Creator.WhitePearl);
        Assert.Empty(room.Log.Problems);
    }

    [Fact]
    public void AResetPutsBackThePendantEmptiesGemSlotsAndKeepsAFixedGem()
    {
        using var room = Wardrobe.Open(_store);
        var necklace = Creator.Make<JewelleryCreatorObject>(room, Creator.LongNecklace);
        var fixedSlot = necklace.shadows.Single(s => !s.isRemovable);
        // The fixed slot's picture is kept for comparison: a reset empties removable slots but
        // brings a fixed one back to its default gem.
        var kept = fixedSlot.objectRenderer!.Sprite;
        necklace.ApplySprite(2, Creator.Item(Creator.HeartPendant), false);
        necklace.ApplySprite(necklace.renderers.Count, Creator.Item(Creator.Ruby), true);
        necklace.ApplySprite(1, Creator.Item(Creator.WhitePearl), false);

        necklace.ResetObject();
        // A frame for the removed gem to go before the slots are read.
        room.Step(1);

        Assert.Equal(necklace.defaultPendantGuid, necklace.pendantGuid);
        Assert.All(necklace.shadows.Where(s => s.isRemovable), s => Assert.False(s.IsOccupied()));
        Assert.All(necklace.pearlRenderers, s => Assert.Equal("none", s.spriteGuid));
        Assert.Same(kept, fixedSlot.objectRenderer.Sprite);
        Assert.Equal(fixedSlot.defaultSpriteGuid, fixedSlot.spriteGuid);
    }
}
