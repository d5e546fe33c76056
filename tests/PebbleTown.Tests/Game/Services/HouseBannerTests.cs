using System.Numerics;
using PebbleTown.Core;
using PebbleTown.Entities;
using PebbleTown.Navigation;
using PebbleTown.Platform.Audio;
using PebbleTown.Platform.Content;
using PebbleTown.Platform.Core;
using PebbleTown.Platform.Diagnostics;
using PebbleTown.Platform.Events;
using PebbleTown.Platform.Hosting;
using PebbleTown.Platform.Input;
using PebbleTown.Platform.Network;
using PebbleTown.Platform.Physics;
using PebbleTown.Platform.Rendering;
using PebbleTown.Platform.Services;
using PebbleTown.Platform.Storage;
using PebbleTown.Platform.UI;
using PebbleTown.Services;
using PebbleTown.Tests.Game.Navigation;
using PebbleTown.Tests.Platform.Storage;
using UIRect = PebbleTown.Platform.UI.Rect;

namespace PebbleTown.Tests.Game.Services;

/// <summary>The house-ad banner in the shipped game: where it hangs, what it covers and when it is drawn.</summary>
public sealed class HouseBannerTests : IDisposable
{
    private sealed class Pointer : IInputSource
    {
        public readonly List<PointerEvent> Pending = new();

        public void Drain(List<PointerEvent> into)
        {
            into.AddRange(Pending);
            Pending.Clear();
        }

        public bool TakeBackKey() => false;
    }

    private const string PremadeTown = "PebbleTown_SelectionScene";

    private readonly TempFolder _temp = new();
    private readonly GameHost _host = new(9);
    private readonly Pointer _input = new();
    private readonly Log.LogCapture _log = Log.Capture();
    private HouseAds? _ads;

    public static TheoryData<string> Rooms => new(TownContentTests.TownRooms);

    public void Dispose()
    {
        _host.Quit();
        _log.Dispose();
        _temp.Dispose();
    }

    /// <summary>The shipped game with house ads on and no consent form, settled on the home screen.</summary>
    private void BootHome()
    {
        var data = new DataFolder(_temp["data"]);
        var settings = new StoredSettings(data);
        settings.SetString(ConsentDialog.CONSENT_AGREEMENT, "true");
        settings.Save();
        EventSystem.Install(_host, _input);
        AudioSystem.Install(_host, new RecordingAudioBackend());
        RenderSystem.Install(_host);
        var queue = new GameThreadQueue();
        var dialogs = new DialogQueue();
        _ads = new HouseAds(dialogs, queue);
        GameStart.Boot(new GameContext
        {
            Host = _host,
            Data = data,
            Settings = settings,
            Content = new ContentLibrary(),
            Dialogs = dialogs,
            GameThread = queue,
            Advertising = _ads,
        });
        Settled("DeziScreen");
    }

    private void Step(int frames)
    {
        for (var i = 0; i < frames; i++) _host.Step(1 / 60.0);
    }

    private void Settled(string scene)
    {
        for (var i = 0; i < 1200; i++)
        {
            if (_host.Scenes.ActiveScene.Name == scene && !SceneBuilder.IsLoading && SceneBuilder.Instance!.currGO == null)
            {
                Step(3);
                return;
            }
            _host.Step(1 / 60.0);
        }
        Assert.Fail($"still in {_host.Scenes.ActiveScene.Name}, not {scene}");
    }

    /// <summary>Into the premade town, then into the room through the town's own building for it.</summary>
    private InteractiveSystem ThroughItsTown(string room)
    {
        var map = new PebbleTown.Platform.Json.JSONObject();
        FZ_JSONHelper.SetNextSceneType(map, GameManager.SceneType.SCENE_SELECTION);
        FZ_JSONHelper.SetSlotID(map, TownType.PremadeTown);
        GameManager.LoadScene(PremadeTown, map);
        Settled(PremadeTown);
        var building = _host.Scenes.ActiveScene.RootObjects
            .SelectMany(o => o.GetComponentsInChildren<SceneSelectionItem>(includeInactive: false))
            .Single(i => i.sceneName == room);
        Assert.True(building.OnTap(Vector2.Zero, 0));
        Settled(room);
        return SceneBuilder.Instance!.sceneDelegate.InteractiveSystem!;
    }

    private HouseAdPanel Panel => AdsHandler.Instance!.GetComponent<HouseAdPanel>()!;

    /// <summary>A rectangle of the UI in screen units (y up), from its world corners.</summary>
    private static UIRect ScreenRect(RectTransform rect)
    {
        var c = rect.GetWorldCorners();
        return UIRect.MinMaxRect(c.Min(p => p.X), c.Min(p => p.Y), c.Max(p => p.X), c.Max(p => p.Y));
    }

    private static bool Overlap(UIRect a, UIRect b) => a.XMin < b.XMax && b.XMin < a.XMax && a.YMin < b.YMax && b.YMin < a.YMax;

    /// <summary>Everything in the room a child can touch: the colliders of its objects (not the camera's scroller), in screen units.</summary>
    private static IEnumerable<(string What, UIRect Where)> Touchables(InteractiveSystem root)
    {
        var camera = root.Camera!;
        foreach (var thing in root.GetComponentsInChildren<IObject>(includeInactive: false))
        {
            if (thing is IOScrollingObject) continue;
            foreach (var collider in thing.GetComponents<Collider2D>())
            {
                if (!collider.Enabled) continue;
                var b = collider.Bounds;
                var low = camera.WorldToScreenPoint(b.Center - b.Extents);
                var high = camera.WorldToScreenPoint(b.Center + b.Extents);
                yield return (thing.Name, UIRect.MinMaxRect(low.X, low.Y, high.X, high.Y));
            }
        }
    }

    /// <summary>The game's own buttons on screen: back, build, photo.</summary>
    private IEnumerable<(string What, UIRect Where)> Buttons(GameObject banner) =>
        _host.Scenes.LoadedScenes.Append(_host.Scenes.PersistentScene).SelectMany(s => s.RootObjects)
            .SelectMany(o => o.GetComponentsInChildren<Selectable>(includeInactive: false))
            .Where(b => b.Interactable && !b.Transform.IsChildOf(banner.Transform.Parent!))
            .Select(b => b.GetComponent<RectTransform>())
            .Where(r => r != null && r.GetComponentInParent<Canvas>()?.RenderMode == RenderMode.ScreenSpaceOverlay)
            .Select(r => (r!.Name, ScreenRect(r)));

    [Theory]
    [MemberData(nameof(Rooms))]
    public void InEveryRoomReachedThroughItsTownTheBannerHangsAtTheTopOverNothingTouchable(string room)
    {
        BootHome();
        var root = ThroughItsTown(room);
        var banner = Panel.banner!;
        Assert.True(banner.ActiveInHierarchy, $"{room}: no banner");
        var strip = ScreenRect(banner.GetComponent<RectTransform>()!);
        // The band the back button makes room for by moving 150 lower.
        Assert.True(strip.YMax <= 1080f && strip.YMin >= 1080f - 150f, $"{room}: the banner is at {strip}, not in the band at the top");

        var covered = Touchables(root).Concat(Buttons(banner)).Where(t => Overlap(t.Where, strip)).Select(t => $"{t.What} at {t.Where}").ToList();
        Assert.True(covered.Count == 0, $"{room}: the banner at {strip} covers " + string.Join(", ", covered));
        Assert.Empty(_log.Problems);
    }

    [Fact]
    public void ATouchOnTheBannerReachesNothingOfTheRoomEvenAToyPutRightUnderIt()
    {
        BootHome();
        var root = ThroughItsTown("Apartment");
        var strip = ScreenRect(Panel.banner!.GetComponent<RectTransform>()!);
        var centre = new Vector2((strip.XMin + strip.XMax) / 2f, (strip.YMin + strip.YMax) / 2f);
        var toy = root.GetComponentsInChildren<IOSimple>(includeInactive: false).First();
        var under = root.Camera!.ScreenToWorldPoint(centre);
        toy.Transform.Position = new Vector3(under.X, under.Y, toy.Transform.Position.Z);
        var cameraAt = root.Camera.Transform.Position;
        Step(1);

        _input.Pending.Add(new PointerEvent(PointerPhase.Press, centre, Vector2.Zero, 0));
        Step(1);
        Assert.Null(root.selectedIObject);
        _input.Pending.Add(new PointerEvent(PointerPhase.Drag, centre - new Vector2(0f, 400f), Vector2.Zero, 0));
        Step(5);
        _input.Pending.Add(new PointerEvent(PointerPhase.Release, centre - new Vector2(0f, 400f), Vector2.Zero, 0));
        Step(5);

        Assert.Equal(under.X, toy.Transform.Position.X, 3);
        Assert.Equal(under.Y, toy.Transform.Position.Y, 3);
        Assert.Equal(cameraAt, root.Camera.Transform.Position);
    }

    [Fact]
    public void TheBannerIsNotDrawnOverAScreenOrThePhotoPreviewAndReturnsWhenTheyAreGone()
    {
        BootHome();
        ThroughItsTown("Apartment");
        var banner = Panel.banner!;
        Assert.True(banner.ActiveSelf);

        // A screen asked to show the banner (a palette closing behind it, say) still keeps it hidden.
        var screen = new GameObject("Cover").AddComponent<RecordingScreen>();
        ScreenManager.SetScreen(screen);
        AdsHandler.Instance!.ShowBannerAd();
        Step(2);
        Assert.True(_ads!.IsBannerVisible);
        Assert.False(banner.ActiveSelf);
        ScreenManager.SetScreen(null);
        AdsHandler.Instance.ShowBannerAd();
        Step(2);
        Assert.True(banner.ActiveSelf);

        var photo = GameManager.instance!.ScreenShotCamera!;
        photo.TakeScreenShot();
        Step(1);
        Assert.False(banner.ActiveSelf);
        for (var i = 0; i < 120 && photo.coroutine != null; i++) Step(1);
        Assert.True(photo.ssBg!.ActiveSelf);
        Assert.False(banner.ActiveSelf);
        photo.DiscardImage();
        Step(60);
        Assert.True(banner.ActiveSelf);
    }
}
