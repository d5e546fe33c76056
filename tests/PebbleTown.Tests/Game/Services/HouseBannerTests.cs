/*
 * Checks the house-ad banner in the shipped game by measuring rectangles in screen units. Rooms
 * are entered through their town and maps through the game manager; the banner's strip is then
 * compared with the colliders and buttons in view. Other tests play whole gestures, frame by
 * frame, to see that a toy does not end up beneath the banner and that a touch on it does not
 * reach the room. The last one follows the banner through build mode, a covering screen and the
 * photo preview. Every test starts its own game and disposes it afterwards.
 */
using System.Numerics;
using PebbleTown.Core;
using PebbleTown.Entities;
using PebbleTown.Navigation;
using PebbleTown.Platform.Core;
using PebbleTown.Platform.Input;
using PebbleTown.Platform.Physics;
using PebbleTown.Platform.UI;
using PebbleTown.Services;
using PebbleTown.Tests.Game.Navigation;
using UIRect = PebbleTown.Platform.UI.Rect;

namespace PebbleTown.Tests.Game.Services;

/// <summary>The house-ad banner in the shipped game: where it hangs, what it covers and when it is drawn.</summary>
public sealed class HouseBannerTests : IDisposable
{
    private readonly ShippedGame _game = new();

    public static TheoryData<string> Rooms => new(TownContentTests.TownRooms);

    public void Dispose() => _game.Dispose();

    private void Step(int frames) => _game.Step(frames);

    private InteractiveSystem ThroughItsTown(string room) => _game.ThroughItsTown(room);

    private HouseAdPanel Panel => AdsHandler.Instance!.GetComponent<HouseAdPanel>()!;

    /// <summary>A rectangle of the UI in screen units (y up), from its world corners.</summary>
    private static UIRect ScreenRect(RectTransform rect)
    {
        // Taking the smallest and largest coordinates makes the result independent of the order of
        // the corners.
        var c = rect.GetWorldCorners();
        return UIRect.MinMaxRect(c.Min(p => p.X), c.Min(p => p.Y), c.Max(p => p.X), c.Max(p => p.Y));
    }

    /// <summary>
    /// The comparisons are strict, so rectangles that only share an edge do not overlap: a strip
    /// from 930 to 1080 and a toy whose top is at 930 are clear of each other.
    /// </summary>
    private static bool Overlap(UIRect a, UIRect b) => a.XMin < b.XMax && b.XMin < a.XMax && a.YMin < b.YMax && b.YMin < a.YMax;

    /// <summary>Everything of the shown scene a child can touch: the colliders of its objects (not the camera's scroller), in screen units.</summary>
    private static IEnumerable<(string What, UIRect Where)> Touchables(InteractiveSystem root)
    {
        var camera = root.Camera!;
        foreach (var thing in root.GameObject.Scene!.RootObjects.SelectMany(o => o.GetComponentsInChildren<IObject>(includeInactive: false)))
        {
            // The scroller is what moves the camera, not a thing lying in the room, so the banner
            // may cover it.
            if (thing is IOScrollingObject) continue;
            foreach (var collider in thing.GetComponents<Collider2D>())
            {
                if (!collider.Enabled) continue;
                var b = collider.Bounds;
                // The two opposite corners of the world bounds are projected separately. An object
                // with several enabled colliders yields one rectangle for each.
                var low = camera.WorldToScreenPoint(b.Center - b.Extents);
                var high = camera.WorldToScreenPoint(b.Center + b.Extents);
                yield return (thing.Name, UIRect.MinMaxRect(low.X, low.Y, high.X, high.Y));
            }
        }
    }

    /// <summary>The game's own buttons on screen: back, build, photo.</summary>
    private IEnumerable<(string What, UIRect Where)> Buttons(GameObject banner) =>
        _game.Host.Scenes.LoadedScenes.Append(_game.Host.Scenes.PersistentScene).SelectMany(s => s.RootObjects)
            .SelectMany(o => o.GetComponentsInChildren<Selectable>(includeInactive: false))
            .Where(b => b.Interactable && !b.Transform.IsChildOf(banner.Transform.Parent!))
            .Select(b => b.GetComponent<RectTransform>())
            .Where(r => r != null && r.GetComponentInParent<Canvas>()?.RenderMode == RenderMode.ScreenSpaceOverlay)
            .Select(r => (r!.Name, ScreenRect(r)));

    [Theory]
    [MemberData(nameof(Rooms))]
    public void InEveryRoomReachedThroughItsTownTheBannerHangsAtTheTopOverNothingTouchable(string room)
    {
        var root = ThroughItsTown(room);
        var banner = Panel.banner!;
        Assert.True(banner.ActiveInHierarchy, $"{room}: no banner");
        var strip = ScreenRect(banner.GetComponent<RectTransform>()!);
        // A band along the top edge, no deeper than the back button's adaptive drop.
        Assert.True(strip.YMax <= 1080f && strip.YMin >= 1080f - 150f, $"{room}: the banner is at {strip}, not in the band at the top");

        // Buttons leaves out whatever hangs under the banner's parent, or the banner would be
        // reported as covering itself. The names and places are collected so that a failure tells
        // which object is in the way.
        var covered = Touchables(root).Concat(Buttons(banner)).Where(t => Overlap(t.Where, strip)).Select(t => $"{t.What} at {t.Where}").ToList();
        Assert.True(covered.Count == 0, $"{room}: the banner at {strip} covers " + string.Join(", ", covered));

        Assert.Empty(_game.Log.Problems);
    }

    [Theory]
    [InlineData("Apartment")]
    [InlineData("Kitchen")]
    [InlineData("Garden")]
    [InlineData("Sandbox")]
    [InlineData("PebbleLoft")]
    [InlineData("Lighthouse")]
    [InlineData("Hillside")]
    [InlineData("ReadingNook")]
    [InlineData("Playroom")]
    public void AToyLetGoAgainstTheTopEdgeDoesNotComeToRestUnderTheBanner(string room)
    {
        var root = ThroughItsTown(room);
        var strip = ScreenRect(Panel.banner!.GetComponent<RectTransform>()!);
        // Static objects cannot be dragged, and without an enabled collider there is nothing to
        // grab, so the first toy that has both is taken.
        var toy = root.GetComponentsInChildren<IOSimple>(includeInactive: false).First(t => !t.IsStatic && t.GetComponent<Collider2D>() is { Enabled: true });
        var from = root.Camera!.WorldToScreenPoint(toy.GetComponent<Collider2D>()!.Bounds.Center);
        var at = new Vector2(from.X, from.Y);
        // Aims at the middle of the strip, five units below the top edge at 1080, which is where a
        // toy would most easily end up under the banner.
        var top = new Vector2((strip.XMin + strip.XMax) / 2f, 1075f);
        _game.Press(PointerPhase.Press, at);
        Step(2);
        // Moves in ten drags with one frame each, so the toy follows a path and does not jump; at
        // i = 5 the pointer is halfway.
        for (var i = 1; i <= 10; i++)
        {
            _game.Press(PointerPhase.Drag, Vector2.Lerp(at, top, i / 10f));
            Step(1);
        }
        Step(3);
        // Proves that the toy was really picked up. Had the press missed, the toy would have
        // stayed in its place and the check at the end would mean nothing.
        Assert.Same(toy, root.selectedIObject);
        _game.Press(PointerPhase.Release, top);
        // Gives the toy 600 frames to fall and settle, since the rule is about where it rests and
        // not where it was let go.
        Step(600);

        var rests = Touchables(root).Where(t => t.What == toy.Name).ToList();
        Assert.True(rests.All(t => !Overlap(t.Where, strip)), $"{room}: {toy.Name} let go at the top edge rests at {string.Join(", ", rests.Select(t => t.Where))}, under the banner at {strip}");
    }

    [Theory]
    [InlineData("LevelSelectionScene")]
    [InlineData(ShippedGame.PremadeTown)]
    public void OnTheMapAndInTheTownTheBannerStandsOnTheBottomEdgeOverNothingTouchable(string map)
    {
        // The game manager reads the kind of scene and the town slot from this record, so both are
        // filled in before the load.
        var record = new PebbleTown.Platform.Json.JSONObject();
        FZ_JSONHelper.SetNextSceneType(record, GameManager.SceneType.SCENE_SELECTION);
        FZ_JSONHelper.SetSlotID(record, TownType.PremadeTown);
        GameManager.LoadScene(map, record);
        _game.Settled(map);
        var banner = Panel.banner!;
        Assert.True(banner.ActiveInHierarchy, $"{map}: no banner");
        var strip = ScreenRect(banner.GetComponent<RectTransform>()!);
        // On maps the band is at the bottom, from 0 up to 150, as deep as the one allowed at the
        // top in rooms.
        Assert.True(strip.YMin >= 0f && strip.YMax <= 150f, $"{map}: the banner is at {strip}, not on the bottom edge");

        var covered = Touchables(_game.Root).Concat(Buttons(banner)).Where(t => Overlap(t.Where, strip)).Select(t => $"{t.What} at {t.Where}").ToList();
        Assert.True(covered.Count == 0, $"{map}: the banner at {strip} covers " + string.Join(", ", covered));
    }

    [Fact]
    public void ATouchOnTheBannerReachesNothingOfTheRoomEvenAToyPutRightUnderIt()
    {
        var root = ThroughItsTown("Apartment");
        var strip = ScreenRect(Panel.banner!.GetComponent<RectTransform>()!);
        var centre = new Vector2((strip.XMin + strip.XMax) / 2f, (strip.YMin + strip.YMax) / 2f);
        var toy = root.GetComponentsInChildren<IOSimple>(includeInactive: false).First();
        var under = root.Camera!.ScreenToWorldPoint(centre);
        // Only X and Y change; the toy keeps its own depth. It now lies exactly beneath the point
        // that will be pressed.
        toy.Transform.Position = new Vector3(under.X, under.Y, toy.Transform.Position.Z);
        // A drag that got through to the room could scroll the camera instead of moving the toy,
        // so both positions are compared at the end.
        var cameraAt = root.Camera.Transform.Position;
        Step(1);

        _game.Press(PointerPhase.Press, centre);
        Step(1);
        Assert.Null(root.selectedIObject);
        // The finger leaves the banner here, yet the gesture began on it, so the rest of the drag
        // must not reach the room either.
        _game.Press(PointerPhase.Drag, centre - new Vector2(0f, 400f));
        Step(5);
        _game.Press(PointerPhase.Release, centre - new Vector2(0f, 400f));
        Step(5);

        Assert.Equal(under.X, toy.Transform.Position.X, 3);
        Assert.Equal(under.Y, toy.Transform.Position.Y, 3);
        Assert.Equal(cameraAt, root.Camera.Transform.Position);
    }

    [Fact]
    public void TheBannerIsNotDrawnOverAScreenThePhotoPreviewOrBuildModeAndReturnsWhenTheyAreGone()
    {
        var root = ThroughItsTown("Apartment");
        var banner = Panel.banner!;
        Assert.True(banner.ActiveSelf);

        // The banner must be gone one frame after the toggle, before the change to build mode has
        // had its 60 frames.
        root.ToggleSystemHandler();
        Step(1);
        Assert.False(banner.ActiveSelf);
        Step(60);
        Assert.True(root.IsCreateMode());
        Assert.False(banner.ActiveSelf);
        root.ToggleSystemHandler();
        Step(60);
        // After build mode the banner is asked for explicitly, in contrast to the photo preview
        // below, where it has to return without a call.
        AdsHandler.Instance!.ShowBannerAd();
        Step(2);
        Assert.True(banner.ActiveSelf);

        // A screen asked to show the banner (a palette closing behind it, say) still keeps it hidden.
        var screen = new GameObject("Cover").AddComponent<RecordingScreen>();
        ScreenManager.SetScreen(screen);
        AdsHandler.Instance.ShowBannerAd();
        Step(2);
        // Two states are kept apart here: the ad service counts the banner as visible, while the
        // panel does not draw it because a screen is in front.
        Assert.True(_game.Ads.IsBannerVisible);
        Assert.False(banner.ActiveSelf);
        ScreenManager.SetScreen(null);
        AdsHandler.Instance.ShowBannerAd();
        Step(2);
        Assert.True(banner.ActiveSelf);

        var photo = GameManager.instance!.ScreenShotCamera!;
        photo.TakeScreenShot();
        Step(1);
        Assert.False(banner.ActiveSelf);
        // Waits for the photo coroutine to finish, with a limit of 120 frames so that a stuck one
        // fails the next check instead of hanging the run.
        for (var i = 0; i < 120 && photo.coroutine != null; i++) Step(1);
        Assert.True(photo.ssBg!.ActiveSelf);
        Assert.False(banner.ActiveSelf);
        photo.DiscardImage();
        Step(60);
        Assert.True(banner.ActiveSelf);
    }
}
