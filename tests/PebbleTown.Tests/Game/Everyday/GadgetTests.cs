/*
 * Checks the toy camera, the photos it makes and the magnifying glass in a small test location.
 * The constructor points storage at a temporary folder, draws with the CPU backend and records
 * requested sounds, so the tests can compare files, pixels and sound names. ToyCamera,
 * PhotoTemplate and Glass build the objects by hand; tests then tap or press them and step frames
 * until the result is due. Photo tests follow one path from tap to picture file to photo object,
 * or start from a saved name and restore it.
 */
using System.Numerics;
using PebbleTown.Core;
using PebbleTown.Entities;
using PebbleTown.Navigation;
using PebbleTown.Objects.Everyday;
using PebbleTown.Platform.Content;
using PebbleTown.Platform.Core;
using PebbleTown.Platform.Graphics;
using PebbleTown.Platform.Json;
using PebbleTown.Platform.Mathematics;
using PebbleTown.Platform.Physics;
using PebbleTown.Platform.Rendering;
using PebbleTown.Platform.Rendering.Headless;
using PebbleTown.Platform.UI;
using PebbleTown.Tests.Game.Entities;
using PebbleTown.Tests.Platform.Storage;
using static PebbleTown.Tests.Game.Everyday.DoorKit;

namespace PebbleTown.Tests.Game.Everyday;

/// <summary>The toy camera and its photos, and the magnifying glass, built in a test location.</summary>
public sealed class GadgetTests : IDisposable
{
    private static readonly Rgba32 Red = new(255, 0, 0);
    private readonly TempFolder _store = new();
    private readonly Location _room = new();
    /// <summary>
    /// Sound names in the order they were requested; a test clears the list when earlier sounds
    /// should not count.
    /// </summary>
    private readonly List<string> _sounds = new();

    /// <summary>
    /// The test framework makes a new instance for each test case, so folder, room and sound list
    /// are not shared between cases. Storage must be set before a photo is taken or restored.
    /// </summary>
    public GadgetTests()
    {
        StorageManager.Init(_store.Path);
        RenderSystem.Install(_room.Host).Backend = new CpuRenderBackend();
        var sound = new GameObject("Sound").AddComponent<SoundManager>();
        sound.Requested += id => _sounds.Add(id);
        _room.Root.Audio = sound;
    }

    /// <summary>
    /// The room goes first, so its objects are gone before the folder holding their pictures is
    /// deleted.
    /// </summary>
    public void Dispose()
    {
        _room.Dispose();
        _store.Dispose();
    }

    /// <summary>
    /// Filters by the ending of photo names, so other files in the store do not disturb the counts.
    /// </summary>
    private string[] PhotoFiles() => _store.AllFiles().Where(f => f.EndsWith("_SavedScreen.png", StringComparison.Ordinal)).ToArray();

    private IOPhoto[] Photos() => _room.Root.GetComponentsInChildren<IOPhoto>().Where(p => p.GameObject.ActiveInHierarchy).ToArray();

    /// <summary>
    /// 30 x 20 pixels at 100 a unit make 0.3 x 0.2 units, a size that differs from the stored test
    /// picture, so the two can be told apart by size alone.
    /// </summary>
    private static Sprite Card() => Sprite.Create(new CpuTexture(30, 20, "card"), Sprite.CenterPivot, 100f);

    /// <summary>A photo template under a switched-off holder, as a loaded template is: it never runs itself.</summary>
    private IOPhoto PhotoTemplate()
    {
        var holder = new GameObject("Templates");
        // Switched off before the photo is put under it, so the template's components do not start
        // running.
        holder.SetActive(false);
        var go = new GameObject("Photo");
        go.Transform.SetParent(holder.Transform, worldPositionStays: false);
        go.AddComponent<BoxCollider2D>().Size = new Vector2(1.2f, 1.2f);
        var renderer = go.AddComponent<SpriteRenderer>();
        renderer.Sprite = Card();
        var photo = go.AddComponent<IOPhoto>();
        photo.photoRenderer = renderer;
        photo.templateGuid = "0000000000000000000000000000b001";
        return photo;
    }

    /// <summary>
    /// A toy camera at (2, -2), depth 3, whose photo camera (size 1) looks at a red card over its left half
    /// against a blue sky.
    /// </summary>
    private IOCamera ToyCamera(Action<IOCamera>? setup = null)
    {
        var template = PhotoTemplate();
        var card = new GameObject("RedCard");
        card.Transform.SetParent(_room.Root.Transform, worldPositionStays: false);
        // The card is 100 x 200 pixels at 100 a unit, so 1 x 2 units: around x 1.5 it covers x 1
        // to 2, the left part of a view centred at x 2. Depth 20 puts it behind the toy camera at
        // depth 3.
        card.Transform.Position = new Vector3(1.5f, -2f, 20f);
        var t = new CpuTexture(100, 200, "red");
        t.Fill(Red);
        card.AddComponent<SpriteRenderer>().Sprite = Sprite.Create(t, Sprite.CenterPivot, 100f);
        return _room.Add<IOCamera>("ToyCamera", new Vector2(2, -2), 3f, new Vector2(1.2f, 0.9f), setup: c =>
        {
            var lens = new GameObject("PhotoCamera");
            lens.Transform.SetParent(c.Transform, worldPositionStays: false);
            // Ten units in front of the toy camera, at depth -7, so the card at depth 20 lies
            // ahead of the lens.
            lens.Transform.LocalPosition = new Vector3(0, 0, -10);
            c.photoCamera = lens.AddComponent<Camera>();
            c.photoCamera.OrthographicSize = 1f;
            c.photoCamera.BackgroundColor = new Color(0, 0, 1, 1);
            c.photoPrefab = template;
            // Runs last, so a test can override the defaults set above.
            setup?.Invoke(c);
        });
    }

    // ---- the camera ----

    [Fact]
    public void TapsHalfASecondApartGiveOnePhotoAndOneFileALaterTapASecond()
    {
        // The taps come at about 0, 0.5 and 1.5 s. The second falls while the first photo is still
        // on its way: it is accepted, but makes no photo, file or sound. The third comes after
        // that and starts a new one.
        var camera = ToyCamera();
        _room.Step(1);

        Assert.True(camera.OnTap(Vector2.Zero, 0));
        Wait(_room, 0.5);
        Assert.True(camera.OnTap(Vector2.Zero, 0));
        Wait(_room, 1.0);
        Assert.Single(Photos());
        Assert.Single(PhotoFiles());
        Assert.Equal(["sfx_camera click"], _sounds);

        Assert.True(camera.OnTap(Vector2.Zero, 0));
        Wait(_room, 0.5);
        // Half a second after the third tap its photo is still to come, so the count has not
        // changed yet.
        Assert.Single(Photos());
        Wait(_room, 1.0);
        Assert.Equal(2, Photos().Length);
        Assert.Equal(2, PhotoFiles().Length);
        // Two photos must not share a file name, or the later would overwrite the earlier.
        Assert.Equal(2, Photos().Select(p => p.photoUrl).Distinct().Count());
        Assert.All(Photos(), p => Assert.True(PhotoFile.IsValidName(p.photoUrl), p.photoUrl));
    }

    /// <summary>
    /// The first row leaves the custom ratio off, so its 0 x 0 must be ignored and the standard 768
    /// x 768 used.
    /// </summary>
    [Theory]
    [InlineData(false, 0, 0, 768, 768)]
    [InlineData(true, 1024, 512, 1024, 512)]
    public void TheStoredPictureHasTheCamerasSizeAndShowsWhatItSaw(bool custom, int x, int y, int width, int height)
    {
        var camera = ToyCamera(c =>
        {
            c.takeCustomRatio = custom;
            c.customRatio = [x, y];
            // Keeps the view 2 units tall whatever the shape, so the red card stays the left quarter or half.
            c.photoCamera!.OrthographicSize = 1f;
        });
        _room.Step(1);
        camera.OnTap(Vector2.Zero, 0);
        // Waits until the picture has been written to the store.
        Wait(_room, 1.3);

        var file = Assert.Single(PhotoFiles());
        Assert.True(CpuTexture.TryDecodePng(File.ReadAllBytes(_store[file]), out var picture));
        Assert.Equal(width, picture.Width);
        Assert.Equal(height, picture.Height);
        // The view is 2 units tall around x 2; the card covers x 1 .. 2, ending at the middle.
        Assert.Equal(Red, picture.GetPixel(width / 2 - 8, height / 2));
        // Eight pixels to either side of the middle keep clear of the card's edge. At width 768
        // these are columns 376 (red) and 392 (blue); at 1024 they are 504 and 520.
        Assert.Equal(new Rgba32(0, 0, 255), picture.GetPixel(width / 2 + 8, height / 2));
        Assert.Equal(new Rgba32(0, 0, 255), picture.GetPixel(width - 4, 4));
    }

    [Fact]
    public void ThePhotoGrowsFromNothingAndRestsAtTheCamerasBottomJustInFrontOfIt()
    {
        var camera = ToyCamera();
        _room.Step(1);
        camera.OnTap(Vector2.Zero, 0);
        // This wait and the two frames after it end just as the photo has appeared, early enough
        // to catch it below half its size.
        Wait(_room, 1.2);
        _room.Step(2);
        var photo = Assert.Single(Photos());
        Assert.True(photo.Transform.LocalScale.X < 0.5f, $"scale {photo.Transform.LocalScale.X}");
        Wait(_room, 1);

        Assert.Equal(Vector3.One, photo.Transform.LocalScale);
        Assert.Equal(camera.Bottom, photo.Bottom, 3);
        // The camera stands at depth 3 and a smaller z is nearer, so the photo rests 0.25 in front
        // of it.
        Assert.Equal(2.75f, photo.Transform.Position.Z, 3);
        Assert.True(photo.HasPicture);
        // 768 pixels at 256 a unit.
        Assert.Equal(3f, photo.PhotoRenderer!.Sprite!.Size.X, 3);
        Assert.True(photo.onReleaseFilter.IsMatch(ID.STICKYBOARD));
    }

    /// <summary>
    /// The flag opens the camera to hands only: the basket row stays false with it on, and the
    /// ground stays allowed with it off.
    /// </summary>
    [Theory]
    [InlineData(false, ID.BASKET, false)]
    [InlineData(false, ID.CHARACTER_HAND, false)]
    [InlineData(true, ID.CHARACTER_HAND, true)]
    [InlineData(true, ID.BASKET, false)]
    [InlineData(false, ID.GROUND, true)]
    public void BasketsNeverAndHandsOnlyWhenAllowedTakeTheCamera(bool handleByCharacterHand, int kind, bool allowed)
    {
        var camera = ToyCamera(c => c.handleByCharacterHand = handleByCharacterHand);
        // The flag is set during setup, before this first frame, and the filter is read after it.
        _room.Step(1);
        Assert.Equal(ID.CAMERA, camera.id);
        Assert.Equal(allowed, camera.onReleaseFilter.IsMatch(kind));
    }

    // ---- restoring a photo ----

    public enum Stored { Picture, None, NotAPicture, Huge }

    /// <summary>
    /// Rows four and five place a real picture under the saved name and still expect none, so the
    /// name itself is what is refused: one contains a folder, the other capital letters. The last
    /// three share a valid name and differ only in what the store holds.
    /// </summary>
    public static TheoryData<string, Stored, bool> Restores => new()
    {
        // the saved name, what the store holds under it, whether the picture comes back
        { "6f1c2a3b-4d5e-4f60-8a7b-9c0d1e2f3a4b_SavedScreen.png", Stored.Picture, true },
        { "../x.png", Stored.None, false },
        { "/etc/x", Stored.None, false },
        { "a/b_SavedScreen.png", Stored.Picture, false },
        { "6F1C2A3B-4D5E-4F60-8A7B-9C0D1E2F3A4B_SavedScreen.png", Stored.Picture, false },
        { "11111111-2222-3333-4444-555555555555_SavedScreen.png", Stored.None, false },
        { "11111111-2222-3333-4444-555555555555_SavedScreen.png", Stored.NotAPicture, false },
        { "11111111-2222-3333-4444-555555555555_SavedScreen.png", Stored.Huge, false },
    };

    [Theory]
    [MemberData(nameof(Restores))]
    public void ARestoredPhotoShowsItsPictureOrItsBlankCardAndKeepsItsReference(string name, Stored stored, bool picture)
    {
        // Without its leading slash the name stays a path inside the temporary folder. For a name
        // with ".." nothing is written at all.
        var inStore = name.TrimStart('/');
        if (!inStore.Contains("..", StringComparison.Ordinal))
        {
            var red = new CpuTexture(64, 32, "photo");
            red.Fill(Red);
            var bytes = stored switch
            {
                Stored.Picture => red.EncodePng(),
                Stored.NotAPicture => "not a picture"u8.ToArray(),
                Stored.Huge => Huge(red.EncodePng()),
                _ => null,
            };
            if (bytes != null)
            {
                // Needed for "a/b_SavedScreen.png", whose folder does not exist yet.
                Directory.CreateDirectory(Path.GetDirectoryName(_store[inStore])!);
                File.WriteAllBytes(_store[inStore], bytes);
            }
        }
        var template = PhotoTemplate();
        var card = template.photoRenderer!.Sprite;
        // The copy goes under the room's root instead of the switched-off holder, so it is active,
        // unlike its template.
        var copy = Obj.Instantiate(template.GameObject, new Vector3(0, -2, 0), Quaternion.Identity, _room.Root.Transform);
        var photo = copy.GetComponent<IOPhoto>()!;
        photo.SetISystem(_room.Root);

        photo.FromJSON(JSON.Parse($$"""{"spritePath": "{{name}}"}"""));

        Assert.Equal(picture, photo.HasPicture);
        // 64 x 32 pixels at 256 a unit give 0.25 x 0.125. In the other rows the blank card keeps
        // its 0.3 x 0.2.
        if (picture) Assert.Equal(new Vector2(0.25f, 0.125f), photo.PhotoRenderer!.Sprite!.Size);
        else Assert.Equal(card!.Size, photo.PhotoRenderer!.Sprite!.Size);
        Assert.Equal(name, photo.photoUrl);
        // The name is written back unchanged even when no picture was loaded, so saving the room
        // does not lose the reference.
        Assert.Equal(name, photo.ToJSON(null)!["spritePath"].Value);
    }

    /// <summary>A PNG whose header claims 5000 x 5000.</summary>
    private static byte[] Huge(byte[] png)
    {
        // Works on a copy. In a PNG the width starts at byte 16 and the height at byte 20, after
        // the 8-byte signature and the header chunk's length and type, both as big-endian numbers.
        // The pixel data still belongs to the small picture.
        var bytes = (byte[])png.Clone();
        System.Buffers.Binary.BinaryPrimitives.WriteUInt32BigEndian(bytes.AsSpan(16), 5000);
        System.Buffers.Binary.BinaryPrimitives.WriteUInt32BigEndian(bytes.AsSpan(20), 5000);
        return bytes;
    }

    [Fact]
    public void ATappedPhotoPlaysItsSoundAndOpensThePhotoWindowOnItsPicture()
    {
        var library = new ContentLibrary();
        // The window is looked up by its guid in the content library, so the library must be open
        // and installed in the game context before the screen is asked for.
        library.OpenAll();
        (GameContext.For(_room.Host)! with { Content = library }).Install();
        var ui = new GameObject("UI");
        var manager = new ScreenManager { screens = { new ScreenTuple { name = PhotoWindowScreen.ScreenName, guid = "e48c15eddc0e358086fd2907f49b0340" } } };
        manager.Init(ui.AddComponent<Canvas>());

        var camera = ToyCamera();
        _room.Step(1);
        camera.OnTap(Vector2.Zero, 0);
        Wait(_room, 1.3);
        // Drops the camera's click, so that the list below holds only the sound of tapping the
        // photo.
        _sounds.Clear();
        var photo = Assert.Single(Photos());

        Assert.True(photo.OnTap(Vector2.Zero, 0));

        Assert.Equal(["sfx_photo on GUI"], _sounds);
        var window = Assert.IsType<PhotoWindowScreen>(ScreenManager.CurrentScreen);
        // The window shows the very same sprite object, not a second copy loaded from the file.
        Assert.Same(photo.PhotoRenderer!.Sprite, window.photo!.Sprite);
    }

    [Fact]
    public void AThrownAwayPhotoFreesItsPictureAndLeavesItsFile()
    {
        var camera = ToyCamera();
        _room.Step(1);
        camera.OnTap(Vector2.Zero, 0);
        Wait(_room, 1.3);
        var photo = Assert.Single(Photos());
        // Fetched before the photo is destroyed, because it can no longer be reached through the
        // photo afterwards.
        var texture = photo.PhotoRenderer!.Sprite!.Texture;

        Obj.Destroy(photo.GameObject);
        // The destruction takes effect as the frame runs, and the texture is released with it.
        _room.Step(1);

        Assert.True(texture.IsReleased);
        Assert.Single(PhotoFiles());
    }

    // ---- the magnifying glass ----

    /// <summary>A glass of 0.6 x 1.2 at (0, -1) whose lens (1 x 1) rests 1 above it, with its lens camera.</summary>
    private IOMagnifyingGlass Glass() =>
        _room.Add<IOMagnifyingGlass>("Glass", new Vector2(0, -1), -1f, new Vector2(0.6f, 1.2f), setup: g =>
        {
            // The chain is glass, assembly, lens, lens camera. Scaling the assembly grows or
            // shrinks the lens, while moving the lens within it pushes the lens aside, so the two
            // effects do not disturb each other.
            var assembly = new GameObject("LensAssembly");
            assembly.Transform.SetParent(g.Transform, worldPositionStays: false);
            var lens = new GameObject("Lens");
            lens.Transform.SetParent(assembly.Transform, worldPositionStays: false);
            lens.Transform.LocalPosition = new Vector3(0, 1, 0);
            lens.AddComponent<BoxCollider2D>().Size = Vector2.One;
            g.lensRenderer = lens.AddComponent<SpriteRenderer>();
            g.lensRenderer.Sprite = Card();
            var view = new GameObject("LensCamera");
            view.Transform.SetParent(lens.Transform, worldPositionStays: false);
            view.Transform.LocalPosition = new Vector3(0, 0, -10);
            // The camera is not handed to the glass here; the glass has to find it among its
            // children by itself.
            view.AddComponent<Camera>();
            g.glassParent = assembly.Transform;
            g.glassTransform = lens.Transform;
        });

    /// <summary>
    /// Reads the x scale of the assembly: 0 means the lens is hidden, 1 that it is fully grown.
    /// </summary>
    private float LensScale(IOMagnifyingGlass g) => g.glassParent!.LocalScale.X;

    [Fact]
    public void AtTheRightEdgeTheLensIsPushedInAndReturnsAQuarterAFrameWhenThereIsRoom()
    {
        var glass = Glass();
        _room.Step(1);
        Assert.Equal(Location.RoomWidth / 2f, glass.sceneRight, 3);
        _room.Fingers.Press(1, new Vector2(0, -1));
        // Keeps the finger at x 8.7 for 60 frames, so that both the glass and the push on its lens
        // can settle.
        for (int i = 0; i < 60; i++)
        {
            _room.Fingers.DragTo(1, new Vector2(8.7f, -1));
            _room.Step(1);
        }

        var lens = glass.glassTransform!;
        Assert.True(lens.LocalPosition.X < -0.2f, $"lens at {lens.LocalPosition.X}");
        // Allows 0.1 beyond the scene's edge, since the lens is eased into place and need not stop
        // exactly on it.
        Assert.True(glass.ColliderBounds.Max.X <= glass.sceneRight + 0.1f, $"lens right {glass.ColliderBounds.Max.X}");

        _room.Fingers.DragTo(1, new Vector2(0, -1));
        // Gives the glass time to come back to the middle, where nothing holds the lens in any
        // more.
        for (int i = 0; i < 40; i++) _room.Step(1);
        float before = lens.LocalPosition.X - glass.initialLocalPos.X;
        _room.Step(1);
        // One frame takes away a quarter of the remaining offset: from -0.4 it would go to -0.3,
        // then to -0.225. It nears the rest position without jumping there.
        Assert.Equal(before * 0.75f, lens.LocalPosition.X - glass.initialLocalPos.X, 5);
    }

    [Fact]
    public void TheLensGrowsInAThirdOfASecondAndShrinksInAboutPoint29WithItsCameraOnUntilThen()
    {
        var glass = Glass();
        _room.Step(1);
        Assert.Equal(0f, LensScale(glass));
        Assert.False(glass.cam!.Enabled);
        // The lens camera sees all layers except Layer_Spare1: the mask has every bit set but that
        // one.
        Assert.Equal(~(1 << Layers.NameToLayer("Layer_Spare1")), glass.cam.CullingMask);
        Assert.Same(glass.lensTexture, glass.lensRenderer!.Material.GetTexture("_MainTex"));

        _room.Fingers.Press(1, new Vector2(0, -1));
        // The camera is on as soon as the finger is down, before a frame has run, so the growing
        // lens has a live picture from the start.
        Assert.True(glass.cam.Enabled);
        _room.Step(10);
        // Ten frames in the lens is past half but not full; after 21 frames it must be exactly 1.
        Assert.InRange(LensScale(glass), 0.5f, 0.99f);
        _room.Step(11);
        Assert.Equal(1f, LensScale(glass));

        _room.Fingers.Release(1);
        _room.Step(15);
        Assert.True(LensScale(glass) > 0f);
        // The camera must stay on while any of the lens is visible. 15 frames after the release it
        // is still shrinking, and by frame 19 both scale and camera are off.
        Assert.True(glass.cam.Enabled);
        _room.Step(4);
        Assert.Equal(0f, LensScale(glass));
        Assert.False(glass.cam.Enabled);
    }

    [Fact]
    public void AReGrabWithinATenthOfASecondKeepsALiveLens()
    {
        var glass = Glass();
        _room.Step(1);
        _room.Fingers.Press(1, new Vector2(0, -1));
        _room.Step(30);
        _room.Fingers.Release(1);
        // Five frames after the release the shrinking has begun but is far from done when the
        // second finger takes hold.
        _room.Step(5);
        // Read again because the glass may have moved since it was let go; the new finger must
        // land on it.
        var at = glass.Transform.Position;
        _room.Fingers.Press(2, new Vector2(at.X, at.Y));
        // One second is longer than the shrinking takes, so if the new grip had not cancelled it,
        // the camera would be off and the lens gone by now.
        Wait(_room, 1);

        Assert.True(glass.IsSelected);
        Assert.True(glass.cam!.Enabled);
        Assert.Equal(1f, LensScale(glass));
    }

    [Fact]
    public void AGlassThatIsNotHeldNeverMovesItsLens()
    {
        var glass = Glass();
        // The same x at which a held glass has its lens pushed in, but set directly without a
        // finger, so only being held can make the difference.
        glass.Transform.Position = new Vector3(8.7f, -1, -1);
        _room.Step(30);
        Assert.Equal(glass.initialLocalPos, glass.glassTransform!.LocalPosition);
    }
}
