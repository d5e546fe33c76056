/*
 * Plays the playroom's day and night change, and the lamps that lighten the night, by tapping
 * objects in an opened room and stepping it frame by frame. A tap on the disc starts a coroutine
 * on the sky; `Change` steps until that field is null again, and `Night` builds on it from a room
 * that is still in day. Lit lamps add their shares to one sum, `illuminateValue`, and the sky's
 * light is derived from it along a curve. Objects are looked up through the room, and have to be
 * looked up again after `SaveAndReopen` or `Open`.
 */
using System.Numerics;
using PebbleTown.Core;
using PebbleTown.Decoration;
using PebbleTown.Entities;
using PebbleTown.Navigation;
using PebbleTown.Objects.Toys;
using PebbleTown.Platform.Core;
using PebbleTown.Platform.Input;
using PebbleTown.Platform.Json;
using PebbleTown.Platform.Mathematics;
using PebbleTown.Platform.Rendering;
using PebbleTown.Tests.Game.Entities;

namespace PebbleTown.Tests.Game.Objects;

/// <summary>The playroom's sky disc, its lamps, switch, window and lit town, as a child plays with them.</summary>
public sealed class DayNightTests
{
    private static IODayNight Sky(ShippedRoom room) => room.Root.DayNightEntity!;

    /// <summary>
    /// Straight blend between the two sky lights: k = 0 gives the bare night, k = 1 the full day.
    /// The curve is not applied here, so callers pass the fraction that already lies on it, such as
    /// 0.19427 for one lamp.
    /// </summary>
    private static Color Lifted(IODayNight sky, float k) => sky.NightTimeLightColor + (sky.dayTimeLightColor - sky.NightTimeLightColor) * k;

    /// <summary>Taps the disc and lets the change run to its end.</summary>
    private static void Change(ShippedRoom room)
    {
        var sky = Sky(room);
        Assert.True(sky.OnTap(Vector2.Zero, 0));
        // A finished change is recognised by the coroutine field going null. The limit of 90 steps
        // keeps a change that never ends from hanging the run; the assertion below then reports
        // it.
        for (int i = 0; i < 90 && sky.coroutine != null; i++) room.Step(1);
        Assert.Null(sky.coroutine);
    }

    /// <summary>
    /// Expects the room to be in day: the disc toggles, so a call at night would end by day and
    /// fail the assertion.
    /// </summary>
    private static void Night(ShippedRoom room)
    {
        Change(room);
        Assert.Equal(IODayNight.Night, Sky(room).state);
    }

    /// <summary>
    /// Compares the four channels one by one, alpha included. Callers loosen the tolerance to 1e-4
    /// where the expected colour comes from a fraction rounded to five digits.
    /// </summary>
    private static void Near(Color expected, Color actual, float tolerance = 1e-5f)
    {
        Assert.True(MathF.Abs(expected.R - actual.R) <= tolerance && MathF.Abs(expected.G - actual.G) <= tolerance
            && MathF.Abs(expected.B - actual.B) <= tolerance && MathF.Abs(expected.A - actual.A) <= tolerance, $"expected {expected}, got {actual}");
    }

    /// <summary>What a glow's renderer is drawn with now.</summary>
    private static (Color color, float blend) Drawn(SimpleLight light)
    {
        // Reads the property block back from the renderer instead of the light's own fields,
        // because a switched-off light keeps values in its fields that it does not show.
        var block = new MaterialPropertyBlock();
        light.lightSpriteRenderer!.GetPropertyBlock(block);
        return (block.GetColor(SimpleLight.LightColor), block.GetFloat(SimpleLight.BlendValue));
    }

    private static void DrawnAs(Color color, float blend, SimpleLight light)
    {
        var (c, b) = Drawn(light);
        Near(color, c, 1e-4f);
        Assert.Equal(blend, b, 4);
    }

    /// <summary>
    /// The palette button toggles, so this has to start from play mode. The 40 steps give the
    /// switch time to finish before the mode is checked.
    /// </summary>
    private static void BuildMode(ShippedRoom room)
    {
        room.Root.creator.Palette!.TogglePaletteButton();
        room.Step(40);
        Assert.True(room.Root.IsCreateMode());
    }

    private static IOLightTap TableLamp(ShippedRoom room) => room.One<IOLightTap>("Lamp");

    private static IOLightTap WallLamp(ShippedRoom room) => room.One<IOLightTap>("WallLamp");

    /// <summary>
    /// Mind the names: the object called "TableLamp" is the one carried about and thrown away here,
    /// while `TableLamp` above returns the object called "Lamp".
    /// </summary>
    private static IOLightTap CarriedLamp(ShippedRoom room) => room.One<IOLightTap>("TableLamp");

    [Fact]
    public void ATapChangesTheSkyInAboutASecondAndASecondTapMeanwhileReachesWhatLiesBelow()
    {
        using var room = new ShippedRoom("Playroom");
        var sky = Sky(room);
        Assert.Equal(IODayNight.Day, sky.state);
        Assert.Equal(sky.dayTimeLightColor, sky.LightColor);
        Assert.Equal(sky.BgDayColor, room.Root.Camera!.BackgroundColor);
        var modes = new List<int>();
        sky.OnModeChanged += modes.Add;

        // The table lamp stands behind the disc, where the second tap can reach it.
        var lamp = TableLamp(room);
        var disc = sky.Transform.Position;
        lamp.Transform.Position = new Vector3(disc.X, disc.Y - 1f, disc.Z + 5f);
        var at = new Vector2(disc.X, disc.Y);
        room.Tap(at);
        Assert.NotNull(sky.coroutine);
        // The state flips as soon as the change starts, so it cannot tell whether the change has
        // ended; the coroutine field does that.
        Assert.Equal(IODayNight.Night, sky.state);
        room.Tap(at);
        Assert.Equal(1, lamp.currentState);

        // Counting starts at 8, not 0, so the accepted range of 55 to 66 means 47 to 58 turns of
        // this loop. The limit of 120 ends the loop if the change never does.
        int frames = 8;
        while (sky.coroutine != null && frames < 120)
        {
            room.Step(1);
            frames++;
        }
        Assert.InRange(frames, 55, 66);
        // One entry shows that the change was announced once and that the second tap, which went
        // to the lamp, started no further change.
        Assert.Equal([IODayNight.Night], modes);
        // The lamp switched on during the change: the change ends on the night it lifted.
        Near(Lifted(sky, 0.19427f), sky.LightColor, 1e-4f);
        Assert.Equal(sky.BgNightColor, room.Root.Camera!.BackgroundColor);
        Assert.Empty(room.Log.Problems);
    }

    /// <summary>
    /// A lamp's share is 0.18, but the light follows a curve: a sum of 0.18 gives a fraction of
    /// 0.1943 and a sum of 0.36 gives 0.3508, less than twice the first. Expected values for two
    /// lamps therefore cannot be had by doubling.
    /// </summary>
    [Fact]
    public void LampsAtNightLiftTheLightOnTheCurveAndOffGivesItBackExactly()
    {
        using var room = new ShippedRoom("Playroom");
        var sky = Sky(room);
        Night(room);
        Assert.Equal(sky.NightTimeLightColor, sky.LightColor);
        var heard = new List<float>();
        sky.OnUpdatingGlobalLightEvent += (_, t) => heard.Add(t);

        var table = TableLamp(room);
        var wall = WallLamp(room);
        Assert.True(table.OnTap(Vector2.Zero, 0));
        Assert.Equal(0.1943f, sky.LightFraction(sky.LightColor), 4);
        Assert.True(wall.OnTap(Vector2.Zero, 0));
        Assert.Equal(0.3508f, sky.LightFraction(sky.LightColor), 4);
        // One event per lamp tap, carrying the same fraction that `LightFraction` reads back from
        // the light.
        Assert.Equal([0.1943f, 0.3508f], heard.Select(t => MathF.Round(t, 4)));

        table.OnTap(Vector2.Zero, 0);
        wall.OnTap(Vector2.Zero, 0);
        // Compared without tolerance: adding two shares and taking them away must leave no
        // rounding residue in the light or in the sum.
        Assert.Equal(sky.NightTimeLightColor, sky.LightColor);
        Assert.Equal(0f, sky.illuminateValue);
        // Taking away more than was given leaves nothing, not less.
        sky.IlluminateScene(-0.5f);
        Assert.Equal(0f, sky.illuminateValue);
        Assert.Equal(sky.NightTimeLightColor, sky.LightColor);
    }

    [Fact]
    public void ALampSwitchedOnByDayChangesNothingUntilTheNextNightWhichEndsLifted()
    {
        using var room = new ShippedRoom("Playroom");
        var sky = Sky(room);
        var table = TableLamp(room);
        table.OnTap(Vector2.Zero, 0);
        // The sum already holds the lamp's share, yet the day light stays as it is. The share
        // shows once the night has come, which is why the night below ends lifted without another
        // tap.
        Assert.Equal(sky.dayTimeLightColor, sky.LightColor);
        var glow = Assert.Single(table.lights);
        DrawnAs(Color.White, 0.2f, glow);

        Night(room);
        Near(Lifted(sky, 0.19427f), sky.LightColor, 1e-4f);
    }

    [Fact]
    public void ALightOnAtNightShowsItsColourMovedTowardsWhiteAndOneOffFollowsInItsStoredValues()
    {
        using var room = new ShippedRoom("Playroom");
        Night(room);
        var table = TableLamp(room);
        var wall = WallLamp(room);
        var tableGlow = Assert.Single(table.lights);
        var wallGlow = Assert.Single(wall.lights);
        // At the bare night the glow shows its own colour and blend.
        table.OnTap(Vector2.Zero, 0);
        // This second tap leaves the table lamp off, so the wall lamp's single share sets the
        // fraction k used below.
        table.OnTap(Vector2.Zero, 0);
        wall.OnTap(Vector2.Zero, 0);

        const float k = 0.19427f;
        var expected = tableGlow.onStateColor + (Color.White - tableGlow.onStateColor) * k;
        // The same blend as `expected`, written from the white end: at k = 0 it is the glow's own
        // colour, at k = 1 it is white.
        Near(Color.White + (wallGlow.onStateColor - Color.White) * (1 - k), Drawn(wallGlow).color, 1e-4f);
        // The switched-off light keeps following without showing it: white and no blend on its renderer.
        Near(expected, tableGlow.currColor, 1e-4f);
        // The blend value moves with the same k from the glow's own value towards 0.2, the value a
        // lit glow has by day.
        Assert.Equal(tableGlow.onStateBlendValue + (0.2f - tableGlow.onStateBlendValue) * k, tableGlow.currValue, 4);
        DrawnAs(Color.White, 0f, tableGlow);
        Assert.False(tableGlow.lightSpriteRenderer!.Enabled);

        table.OnTap(Vector2.Zero, 0);
        Assert.True(tableGlow.lightSpriteRenderer.Enabled);
        Assert.Equal(LightState.ONN, tableGlow.lightState);
        Assert.Equal(0.3508f, Sky(room).LightFraction(Sky(room).LightColor), 4);
        // With both lamps lit the fraction rises to 0.35083, so the table glow must come back
        // already at the new light and not at the colour it had when it was switched off.
        Near(tableGlow.onStateColor + (Color.White - tableGlow.onStateColor) * 0.35083f, Drawn(tableGlow).color, 1e-4f);

        Change(room);
        // Day is the far end of the blend: both lit glows arrive at plain white and 0.2, whatever
        // their own colours are.
        DrawnAs(Color.White, 0.2f, tableGlow);
        DrawnAs(Color.White, 0.2f, wallGlow);
    }

    public enum Saved { Day, Night, NightWithALampOn }

    [Theory]
    [InlineData(Saved.Day)]
    [InlineData(Saved.Night)]
    [InlineData(Saved.NightWithALampOn)]
    public void TheSkyIsRestoredWithTheRoom(Saved saved)
    {
        using var room = new ShippedRoom("Playroom");
        if (saved != Saved.Day) Night(room);
        if (saved == Saved.NightWithALampOn) TableLamp(room).OnTap(Vector2.Zero, 0);
        // Taken before saving, so that the reopened sky can be compared with the light that was
        // really shown, including the curve's lift when a lamp is on.
        var light = Sky(room).LightColor;

        var file = room.SaveAndReopen();
        var sky = Sky(room);
        var node = file["DayNightData"];
        // The file's numbers are written out, 1 for day and 0 for night, so a change to the saved
        // format fails here even if saving and loading still agree with each other.
        Assert.Equal(saved == Saved.Day ? 1 : 0, node["state"].AsInt);
        Assert.Equal(saved == Saved.Day ? IODayNight.Day : IODayNight.Night, sky.state);
        Assert.Equal(light, sky.LightColor);
        Assert.Equal(saved == Saved.Day ? sky.BgDayColor : sky.BgNightColor, room.Root.Camera!.BackgroundColor);
        var lamp = TableLamp(room);
        var glow = Assert.Single(lamp.lights);
        if (saved == Saved.NightWithALampOn)
        {
            Assert.Equal(0.18f, sky.illuminateValue, 5);
            Assert.Equal(LightState.ONN, glow.lightState);
            Assert.True(glow.lightSpriteRenderer!.Enabled);
            // The kept night for later changes is lifted linearly, as the file carries the sum.
            Near(Lifted(sky, 0.18f), sky.currentColor);
            // The restored lamp must still own its share of the restored sum. If loading added the
            // share a second time, the sum would stand at 0.36 and this tap would leave 0.18
            // behind.
            lamp.OnTap(Vector2.Zero, 0);
            Assert.Equal(0f, sky.illuminateValue, 5);
            Assert.Equal(sky.NightTimeLightColor, sky.LightColor);
        }
        else
        {
            Assert.Equal(0f, sky.illuminateValue);
            Assert.Equal(LightState.OFF, glow.lightState);
        }
        Assert.Empty(room.Log.Problems);
    }

    [Fact]
    public void ARoomFileWithoutTheSkyOpensByDayAndAnUnreadableLightIsSkipped()
    {
        using var room = new ShippedRoom("Playroom");
        Assert.Equal(IODayNight.Day, Sky(room).state);
        var data = room.Root.ExportJSON();
        room.Root.gameplay.AddSceneItems(data);
        // Replaces the sky's node with one whose colour cannot be read while its other values can.
        // The sum, the night state and the night background are still taken over; the light stays
        // at the day colour, and the problem is logged.
        data["DayNightData"] = new JSONObject { ["illumination"] = 0.18f, ["GlobalLightColor"] = "x", ["state"] = 0 };
        Assert.True(room.Root.SaveAll(data));
        room.Open();

        var sky = Sky(room);
        Assert.Contains(room.Log.Problems, p => p.Message.Contains("'x' is not a colour", StringComparison.Ordinal));
        Assert.Equal(IODayNight.Night, sky.state);
        Assert.Equal(0.18f, sky.illuminateValue, 5);
        Assert.Equal(sky.dayTimeLightColor, sky.LightColor);
        Assert.Equal(sky.BgNightColor, room.Root.Camera!.BackgroundColor);
    }

    [Fact]
    public void AStaticLampIgnoresTapsInBuildModeAndAnswersThemInPlay()
    {
        using var room = new ShippedRoom("Playroom");
        var lamp = TableLamp(room);
        room.Root.creator.Palette!.TogglePaletteButton();
        room.Step(40);
        Assert.True(room.Root.IsCreateMode());
        // A refused tap returns false and leaves the state at 0. The same call after toggling back
        // to play returns true, so the mode alone makes the difference.
        Assert.False(lamp.OnTap(Vector2.Zero, 0));
        Assert.Equal(0, lamp.currentState);

        room.Root.creator.Palette!.TogglePaletteButton();
        room.Step(40);
        Assert.True(lamp.OnTap(Vector2.Zero, 0));
        Assert.Equal(1, lamp.currentState);
    }

    /// <summary>
    /// Ways for a lamp to go. `Dumped` calls the lamp directly, `Parked` goes through the room's
    /// `Trash`, and `Trashed` uses the can in build mode. `Hidden` is the one that can be undone.
    /// </summary>
    public enum Leaving { Trashed, Dumped, Parked, Destroyed, Hidden }

    // With the table lamp lit too, the sum must lose exactly one lamp's share, once.
    [Theory]
    [InlineData(Leaving.Trashed, true)]
    [InlineData(Leaving.Trashed, false)]
    [InlineData(Leaving.Dumped, true)]
    [InlineData(Leaving.Dumped, false)]
    [InlineData(Leaving.Parked, true)]
    [InlineData(Leaving.Destroyed, true)]
    [InlineData(Leaving.Destroyed, false)]
    [InlineData(Leaving.Hidden, true)]
    public void ALitLampLeavingTheRoomGivesItsLightBackOnce(Leaving how, bool lit)
    {
        using var room = new ShippedRoom("Playroom");
        var sky = Sky(room);
        Night(room);
        // This second lamp keeps the sum above zero. The sum stops at 0 when too much is taken
        // away, so with the carried lamp alone a share given back twice would look the same as one
        // given back once.
        TableLamp(room).OnTap(Vector2.Zero, 0);
        var lamp = CarriedLamp(room);
        if (lit) lamp.OnTap(Vector2.Zero, 0);
        var glow = Assert.Single(lamp.lights);
        // Holds for an unlit lamp too: a glow follows the light whether or not it is switched on,
        // so leaving has to end the following in both cases.
        Assert.True(glow.IsFollowingLight);
        if (how == Leaving.Trashed) BuildMode(room);

        switch (how)
        {
            case Leaving.Trashed:
                // Let go at the can: it takes only what reaches its mouth.
                lamp.Transform.Position = room.One<IETrash>().Position;
                Assert.True(room.One<IETrash>().OnHandleInteractee(lamp));
                break;
            case Leaving.Dumped:
                Assert.True(lamp.OnDump(new Vector3(0, -9, 0)));
                break;
            case Leaving.Parked:
            case Leaving.Hidden:
                if (how == Leaving.Parked) room.Root.Trash!.Dump(lamp);
                else lamp.GameObject.SetActive(false);
                break;
            case Leaving.Destroyed:
                Obj.Destroy(lamp.GameObject);
                break;
        }
        // A thrown lamp hops into the can for about 0.59 s first.
        room.Step(how == Leaving.Trashed ? 40 : 30);

        // The same result for both values of `lit`: a lit lamp takes the sum from 0.36 down to
        // 0.18, and an unlit one must leave the 0.18 alone.
        Assert.Equal(0.18f, sky.illuminateValue, 5);
        Assert.Equal(0.1943f, sky.LightFraction(sky.LightColor), 4);
        // Some routes destroy the glow and others keep it, so a dead glow passes and a living one
        // must have stopped following.
        Assert.False(glow.IsAlive && glow.IsFollowingLight);
        if (how == Leaving.Trashed) Assert.False(lamp.IsAlive && lamp.GameObject.ActiveInHierarchy);

        if (how == Leaving.Hidden)
        {
            // Shown again (a cupboard opened) it lifts the night again and its glow follows once more.
            lamp.GameObject.SetActive(true);
            Assert.Equal(0.36f, sky.illuminateValue, 5);
            Assert.True(glow.IsFollowingLight);
            Assert.Equal(LightState.ONN, glow.lightState);
            // Ends here because two lamps are lit again, so the 0.18 expected of the saved room
            // below would not apply.
            return;
        }
        // What the room keeps is the night the remaining lamp lifts.
        var file = room.SaveAndReopen();
        Assert.Equal(0.18f, file["DayNightData"]["illumination"].AsFloat, 5);
        Assert.Equal(0.18f, Sky(room).illuminateValue, 5);
    }

    [Fact]
    public void TheTrashCanSwitchesOffEveryLampAThrownThingCarries()
    {
        using var room = new ShippedRoom("Playroom");
        var sky = Sky(room);
        Night(room);
        var lamp = CarriedLamp(room);
        var second = Obj.Instantiate(lamp.GameObject, lamp.Transform.Position + new Vector3(0, 1, 0), Quaternion.Identity).GetComponent<IOLightTap>()!;
        // The copy is tied to the room by hand, then stepped and hung under the first lamp, so
        // that throwing the parent has to reach a lamp further down the hierarchy.
        second.SetISystem(room.Root);
        room.Step(2);
        second.Transform.SetParent(lamp.Transform, worldPositionStays: true);
        lamp.OnTap(Vector2.Zero, 0);
        second.OnTap(Vector2.Zero, 0);
        Assert.Equal(0.36f, sky.illuminateValue, 5);

        BuildMode(room);
        lamp.Transform.Position = room.One<IETrash>().Position;
        Assert.True(room.One<IETrash>().OnHandleInteractee(lamp));
        // Checked before any step: both lamps are off as soon as the can accepts the parent, not
        // once its hop is over.
        Assert.All(lamp.lights.Concat(second.lights), l => Assert.Equal(LightState.OFF, l.lightState));
        Assert.Equal(0f, sky.illuminateValue);
        Assert.Equal(sky.NightTimeLightColor, sky.LightColor);
        room.Step(30);
        // The steps let the thrown things finish leaving; the sum must still be zero afterwards.
        Assert.Equal(0f, sky.illuminateValue);
    }

    [Fact]
    public void TheSwitchWindowTownAndPhotoFollowTheSkyFromAChangesFirstFrame()
    {
        using var room = new ShippedRoom("Playroom");
        var sky = Sky(room);
        var lightSwitch = room.One<IOSwitch>();
        var picture = room.One<InSceneDayNightTransition>();
        var town = room.One<BgBuildingLights>();
        var photo = new GameObject("Photo").AddComponent<ScreenShotCamera>();
        var template = new GameObject("CaptureCamera");
        template.AddComponent<Camera>();
        // The prefab has to be set before `SetUpScreenShotCamera`, after which the photo has the
        // capture camera whose background is compared with the sky's.
        photo.cameraPrefab = template.GetComponent<Camera>();
        photo.showOnRoomSetUp = false;
        photo.SetUpScreenShotCamera(room.Root);
        room.Step(1);
        Assert.Equal(sky.BgDayColor, photo.screenshotCamera!.BackgroundColor);
        Assert.True(lightSwitch.switchOn!.ActiveSelf);
        Assert.Equal(0f, town.spriteRenderer!.SharedMaterial!.GetFloat(BgBuildingLights.LightToggle));

        // A tap on the switch is a tap on the disc; the first step already carries the night.
        Assert.True(lightSwitch.OnTap(Vector2.Zero, 0));
        Assert.NotNull(sky.coroutine);
        Assert.False(lightSwitch.switchOn.ActiveSelf);
        Assert.True(lightSwitch.switchOff!.ActiveSelf);
        Assert.Equal(sky.BgNightColor, photo.screenshotCamera.BackgroundColor);
        // A second tap on the picture during the change is refused.
        Assert.False(picture.OnTap(Vector2.Zero, 0));
        // The change must have ended before the picture is tapped again, since a tap during a
        // change is refused. That next tap returning true also proves that this loop did not run
        // out.
        for (int i = 0; i < 80 && sky.coroutine != null; i++) room.Step(1);
        Assert.True(picture.animator!.IsInState("anim0"));
        Assert.Equal(1f, town.spriteRenderer.SharedMaterial.GetFloat(BgBuildingLights.LightToggle), 4);

        Assert.True(picture.OnTap(Vector2.Zero, 0));
        for (int i = 0; i < 80 && sky.coroutine != null; i++) room.Step(1);
        Assert.True(lightSwitch.switchOn.ActiveSelf);
        Assert.True(picture.animator.IsInState("anim1"));
        Assert.Equal(sky.BgDayColor, photo.screenshotCamera.BackgroundColor);

        // Once the room is left the photo no longer follows it, even with a capture camera given again.
        photo.OnSceneUnload();
        var stray = new GameObject("Stray").AddComponent<Camera>();
        // White differs from the sky's background, so if the photo still followed the change to
        // night, this camera would lose its colour.
        stray.BackgroundColor = Color.White;
        photo.screenshotCamera = stray;
        Change(room);
        Assert.Equal(IODayNight.Night, sky.state);
        Assert.Equal(Color.White, stray.BackgroundColor);
        Obj.Destroy(stray.GameObject);
        Obj.Destroy(photo.GameObject);
        Obj.Destroy(template);
    }

    [Fact]
    public void TheSkyDiscCrossesTheViewAsTheCameraCrossesTheRoom()
    {
        using var room = new ShippedRoom("Playroom");
        var sky = Sky(room);
        // The camera starts at the room's west end, and the disc at the west end of its run.
        Assert.InRange(sky.Transform.LocalPosition.X, sky.xCamLeftLimit, sky.xCamLeftLimit + 0.02f);
        // The run's west end follows from the width of the view: a view 20 units wide would give
        // 1.5 - 10 = -8.5.
        Assert.Equal(1.5f - room.Root.cameraSize.X / 2f, sky.xCamLeftLimit, 4);
        var scroller = room.Root.ScrollingListner!;
        // Without a real distance to scroll, the two ends of the run could not be told apart by
        // moving the camera.
        Assert.True(scroller.rightLimit > scroller.leftLimit + 20f, "the playroom should scroll a screen east");
        room.Root.cameraPosition = new Vector3(scroller.rightLimit, room.Root.cameraPosition.Y, room.Root.cameraPosition.Z);
        // Called directly because the camera was moved by assignment and no step follows that
        // could place the disc.
        sky.UpdateDayNightEntityPosition();
        Assert.Equal(sky.xCamRightLimit, sky.Transform.LocalPosition.X, 4);
        Assert.Equal(100f, sky.Transform.LocalPosition.Z);
    }

    [Fact]
    public void TheApartmentsCeilingLampAndFireplaceAreLampsThatKeepTheirStateWithoutASky()
    {
        using var room = new ShippedRoom("Apartment");
        Assert.Null(room.Root.DayNightEntity);
        var ceiling = room.One<IOLightTap>("CeilingLamp");
        var fire = room.One<IOLightTap>("Fireplace");
        // The fireplace starts lit and the ceiling lamp dark, so one tap on each swaps the pair
        // and covers switching on as well as off.
        Assert.Equal((0, 1), (ceiling.currentState, fire.currentState));
        var flames = Assert.Single(fire.lights);
        Assert.True(flames.lightSpriteRenderer!.Enabled);
        Assert.True(fire.effect!.IsEmitting);
        Assert.True(fire.animator!.IsInState("anim1"));

        room.Tap(new Vector2(-0.8f, -0.5f));
        room.Tap(new Vector2(-7.6f, -6.5f));
        Assert.Equal((1, 0), (ceiling.currentState, fire.currentState));
        Assert.True(Assert.Single(ceiling.lights).lightSpriteRenderer!.Enabled);
        Assert.False(flames.lightSpriteRenderer.Enabled);
        Assert.False(fire.effect.IsEmitting);
        // The renderer and the flames' effect answer at once, while the animator is given two
        // steps to reach its new state.
        room.Step(2);
        Assert.True(fire.animator.IsInState("anim0"));

        var saved = room.SaveAndReopen();
        Assert.Equal(("1", "0"), (saved["SceneItems"]["CeilingLamp"]["state"].Value, saved["SceneItems"]["Fireplace"]["state"].Value));
        Assert.Equal(1, room.One<IOLightTap>("CeilingLamp").currentState);
        // Looked up anew, since `fire` belongs to the room as it was before reopening.
        var again = room.One<IOLightTap>("Fireplace");
        Assert.Equal(0, again.currentState);
        Assert.False(again.effect!.IsEmitting);
        Assert.Empty(room.Log.Problems);
    }
}
