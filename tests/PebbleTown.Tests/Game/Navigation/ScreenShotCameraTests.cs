/*
 * Checks the room photo from start to end: picture size, file name, capture, preview, saving or
 * discarding, and the place of the photo button. Size and name are tested as plain functions; the
 * other tests call Room first, which builds a world with one registered scene and returns the
 * camera in a Rig. Capture then runs the screenshot coroutine to its end, after which a test saves
 * or discards and steps more frames. Results are read from the album folder and from the
 * "Feedback" values sent to analytics.
 */
using System.Globalization;
using System.Numerics;
using PebbleTown.Core;
using PebbleTown.Navigation;
using PebbleTown.Platform.Core;
using PebbleTown.Platform.Diagnostics;
using PebbleTown.Platform.Physics;
using PebbleTown.Platform.Rendering;
using PebbleTown.Platform.UI;
using PebbleTown.Services;

namespace PebbleTown.Tests.Game.Navigation;

public sealed class ScreenShotCameraTests : IDisposable
{
    private readonly Log.LogCapture _log = Log.Capture();
    /// <summary>
    /// Stays null in the tests that never call Room, hence the null-conditional call in Dispose.
    /// </summary>
    private NavigationWorld? _nav;

    public void Dispose()
    {
        _nav?.Dispose();
        _log.Dispose();
    }

    /// <summary>
    /// Height is 4096 * h / w with the fraction dropped: 22 by 12.4 gives 2308.65, so 2308. A 10 by
    /// 40 room would need 16384 rows, so both sides shrink to 1024 by 4096. At 1 by 10000 the width
    /// would fall to 0.4 and is held at 1. A zero or NaN side gives 4096 by 2304, which is 16 to 9.
    /// </summary>
    [Theory]
    [InlineData(40f, 10f, 4096, 4096, 1024)]
    [InlineData(22f, 12.4f, 4096, 4096, 2308)]
    [InlineData(10f, 40f, 4096, 1024, 4096)]
    [InlineData(40f, 10f, 2048, 2048, 512)]
    [InlineData(1f, 10000f, 4096, 1, 4096)]
    [InlineData(0f, 10f, 4096, 4096, 2304)]
    [InlineData(10f, 0f, 4096, 4096, 2304)]
    [InlineData(float.NaN, 10f, 4096, 4096, 2304)]
    public void ThePictureIs4096WideAndShrinksToFitTheTextureLimit(float w, float h, int limit, int width, int height)
    {
        Assert.Equal((width, height), ScreenShotCamera.CaptureSize(w, h, limit));
    }

    [Fact]
    public void TheFileNameUsesTheGregorianCalendarWhateverTheLanguage()
    {
        var culture = CultureInfo.CurrentCulture;
        try
        {
            // Thai culture uses the Buddhist calendar by default, where 2024 is written 2567, so a
            // name formatted with the current culture would fail. The expected name puts the month
            // first: 5 March is 03-05.
            CultureInfo.CurrentCulture = new CultureInfo("th-TH");
            Assert.Equal("ss_03-05-2024_14-07-09.png", ScreenShotCamera.FileNameFor(new DateTime(2024, 3, 5, 14, 7, 9)));
        }
        finally
        {
            // The culture belongs to the running thread, so leaving it changed could affect
            // whatever runs there next.
            CultureInfo.CurrentCulture = culture;
        }
    }

    private sealed class Rig
    {
        public required ScreenShotCamera Camera;
        public required RectTransform Panel;
        public required GameObject Preview;
    }

    /// <summary>A room 40 x 10 units with the photo button, preview and flash on a camera of our own.</summary>
    private Rig Room()
    {
        _nav = new NavigationWorld(world => world.Host.Scenes.Register("PhotoRoom", _ =>
        {
            var root = new GameObject("PhotoRoom");
            root.AddComponent<InteractiveSystem>();
            var area = root.AddComponent<BoxCollider2D>();
            // The size sets the picture's 4 to 1 shape. The offset returns as the x and y of the
            // capture camera, 3 and -5.5.
            area.Size = new Vector2(40f, 10f);
            area.Offset = new Vector2(3f, -5.5f);
            var decor = new GameObject("Wall");
            decor.AddComponent<SpriteRenderer>();
        }));
        RenderSystem.Install(_nav.World.Host);
        var ui = new GameObject("PhotoUI");
        // Opening PhotoRoom below replaces the scene, and the photo UI has to survive that.
        Obj.DontDestroyOnLoad(ui);
        var camera = ui.AddComponent<ScreenShotCamera>();
        var template = GameObject.CreateTemplate("CaptureCamera");
        template.AddComponent<Camera>();
        camera.cameraPrefab = template.GetComponent<Camera>();
        var preview = new GameObject("SsBg");
        preview.Transform.SetParent(ui.Transform);
        var panel = preview.AddComponent<RectTransform>();
        // Starts at 16 to 5, unlike the room's 4 to 1, so the preview test passes only if the
        // capture reshapes the panel.
        panel.SizeDelta = new Vector2(1600f, 500f);
        camera.panelRectTransform = panel;
        camera.ssBg = preview;
        camera.alphaBg = new GameObject("AlphaBg");
        camera.alphaBg.Transform.SetParent(ui.Transform);
        var photo = new GameObject("Photo");
        photo.Transform.SetParent(preview.Transform);
        camera.displayImage = photo.AddComponent<RawImage>();
        var flash = new GameObject("Flash");
        flash.Transform.SetParent(ui.Transform);
        camera.cameraFlashImage = flash.AddComponent<Image>();
        _nav.World.Step();
        camera.Init();
        _nav.World.Open("PhotoRoom", GameManager.SceneType.GAME_SCENE);
        // Has to follow Open, because the InteractiveSystem it looks up is created by the scene's
        // own builder.
        camera.SetUpScreenShotCamera(_nav.World.Host.Scenes.FindFirstObjectByType<InteractiveSystem>()!);
        return new Rig { Camera = camera, Panel = panel, Preview = preview };
    }

    /// <summary>
    /// A missing album folder counts as no pictures, since GetFiles would throw on it.
    /// </summary>
    private string[] Saved() => Directory.Exists(Path.Combine(_nav!.Pictures, ScreenShotCamera.Album))
        ? Directory.GetFiles(Path.Combine(_nav.Pictures, ScreenShotCamera.Album)).Select(f => Path.GetFileName(f)).ToArray()
        : Array.Empty<string>();

    /// <summary>
    /// Single makes the test fail if an event carries no "Feedback" value, or more than one.
    /// </summary>
    private string[] Feedback() => _nav!.World.Analytics.Named(ScreenShotCamera.ScreenShotEvent)
        .Select(e => e.Parameters.Single(p => p.Key == "Feedback").Value.ToString()).ToArray();

    /// <summary>
    /// Steps until the coroutine field is null again. The limit of 120 frames turns a capture that
    /// never ends into a failed assert instead of a hang.
    /// </summary>
    private void Capture(Rig rig)
    {
        rig.Camera.TakeScreenShot();
        for (var i = 0; i < 120 && rig.Camera.coroutine != null; i++) _nav!.World.Step();
        Assert.Null(rig.Camera.coroutine);
    }

    [Fact]
    public void ACaptureOfA40By10RoomGivesA4096By1024PictureAndAQuarterHeightPreview()
    {
        var rig = Room();
        var capture = rig.Camera.screenshotCamera!;
        Assert.Equal(new Vector3(3f, -5.5f, -36f), capture.Transform.Position);

        Capture(rig);

        var picture = rig.Camera.tex!;
        Assert.Equal((4096, 1024), (picture.Width, picture.Height));
        Assert.Equal(rig.Panel.SizeDelta.X / 4f, rig.Panel.SizeDelta.Y, 3);
        Assert.Same(picture, rig.Camera.displayImage!.Texture);
        Assert.True(rig.Preview.ActiveSelf);
        // Once the picture is in tex, both the render texture and the camera's link to it must be
        // let go.
        Assert.Null(rig.Camera.rt);
        Assert.Null(capture.TargetTexture);
    }

    [Fact]
    public void SavingWritesOnePictureAndSaysPassDiscardingWritesNothingAndSaysFail()
    {
        var rig = Room();
        Capture(rig);
        rig.Camera.DiscardImage();
        _nav!.World.Step(40);
        Assert.Empty(Saved());
        Assert.False(rig.Preview.ActiveSelf);

        Capture(rig);
        rig.Camera.SaveImageToDevice();
        // The first save settles this picture. The second save and the discard must add neither a
        // file nor an event, which is why just one "Pass" follows the earlier "Fail".
        rig.Camera.SaveImageToDevice();
        rig.Camera.DiscardImage();
        _nav.World.Step(40);
        var saved = Assert.Single(Saved());
        Assert.StartsWith("ss_", saved);
        Assert.EndsWith(".png", saved);
        Assert.Equal(new[] { "Fail", "Pass" }, Feedback());
    }

    [Fact]
    public void TwoSavesInOneSecondKeepBothPictures()
    {
        var rig = Room();
        Capture(rig);
        rig.Camera.SaveImageToDevice();
        _nav!.World.Step(2);
        Capture(rig);
        // File names go down to the second only, so two saves this close together can ask for the
        // same name. Two files on disk show that the later one did not overwrite the earlier.
        rig.Camera.SaveImageToDevice();
        _nav.World.Step(40);
        Assert.Equal(2, Saved().Length);
        Assert.Equal(new[] { "Pass", "Pass" }, Feedback());
    }

    [Fact]
    public void AFailedWriteSaysFail()
    {
        var rig = Room();
        Capture(rig);
        // A file where the album folder should be: the gallery cannot write.
        Directory.CreateDirectory(_nav!.Pictures);
        File.WriteAllText(Path.Combine(_nav.Pictures, ScreenShotCamera.Album), "in the way");
        rig.Camera.SaveImageToDevice();
        _nav.World.Step(40);
        Assert.Equal(new[] { "Fail" }, Feedback());
    }

    [Fact]
    public void ACaptureStartedWhileThePreviewClosesKeepsItsPicture()
    {
        var rig = Room();
        Capture(rig);
        var first = rig.Camera.tex;
        rig.Camera.SaveImageToDevice();
        // Three frames leave the first save's closing unfinished when the next capture starts. The
        // 40 frames after that let it run out, and it must not clear the new picture or hide the
        // preview.
        _nav!.World.Step(3);
        Capture(rig);
        var second = rig.Camera.tex;
        _nav.World.Step(40);

        Assert.NotNull(second);
        Assert.NotSame(first, second);
        Assert.Same(second, rig.Camera.tex);
        Assert.Same(second, rig.Camera.displayImage!.Texture);
        Assert.True(rig.Preview.ActiveSelf);
    }

    [Theory]
    [InlineData(false, 100f)]
    [InlineData(true, -100f)]
    public void TheButtonStaysOutWhileTheRoomsCameraCrossScrolls(bool crossScrolling, float slidTo)
    {
        var rig = Room();
        var button = new GameObject("PhotoButton").AddComponent<RectTransform>();
        rig.Camera.rectTransform = button;
        // Both cases start from a visible button, so in the scrolling case it is UIUpdate that has
        // to hide it. Sixty frames give the slide time to finish, and the position is compared in
        // whole units.
        rig.Camera.ToggleButtonVisibility(State.Visible);
        rig.Camera.iSystem!.isCrossScrolling = crossScrolling;
        for (var i = 0; i < 60; i++)
        {
            _nav!.World.Step();
            rig.Camera.UIUpdate();
        }
        Assert.Equal(crossScrolling ? State.Hidden : State.Visible, rig.Camera.isShowing);
        Assert.Equal(slidTo, button.AnchoredPosition.X, 0);
    }

    /// <summary>
    /// The first button drops by 180, from 940 to 760. The same drop from 140 would end at -40,
    /// below the screen, so that button stays where it is.
    /// </summary>
    [Theory]
    [InlineData(940f, 760f)]
    [InlineData(140f, 140f)]
    public void TheAdaptiveBannerLowersTheButtonOnlyAsFarAsTheScreenGoes(float startY, float placedY)
    {
        var rig = Room();
        var button = new GameObject("PhotoButton").AddComponent<RectTransform>();
        button.SizeDelta = new Vector2(150f, 150f);
        button.Transform.Position = new Vector3(100f, startY, 0f);
        rig.Camera.rectTransform = button;
        // Room ran Init before this button existed, so it runs again now that the button has its
        // size and place.
        rig.Camera.Init();
        AdsHandler.Instance!.isAdaptivePresent = true;

        rig.Camera.UpdateSSButtonPos();
        // A second call must not lower the button again, to 580.
        rig.Camera.UpdateSSButtonPos();

        Assert.Equal(new Vector3(100f, placedY, 0f), button.Transform.Position);
    }
}
