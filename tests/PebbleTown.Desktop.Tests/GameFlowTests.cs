/*
 * Plays the game through App.Run, with either a fixed number of frames or a script of taps and
 * keys, and judges it afterwards by its screenshots, its output and the files in its data folder.
 * Each test asks for a display, makes a temporary folder and writes settings.json there before the
 * run, because those settings decide what the start shows. The exit code is checked before a
 * picture is loaded, so a failed run reports its own output. ShowsTheHomeScreen is the shared
 * proof of having arrived home.
 */
using PebbleTown.Platform.Rendering;

namespace PebbleTown.Desktop.Tests;

/// <summary>The game in a real window, from the start: splash, intro, home, a room and back home.</summary>
public class GameFlowTests
{
    // Colours of the shipped art (content/core/sprites, content/startup/sprites).
    private static readonly (byte, byte, byte) SkyTop = (0x87, 0xCF, 0xF2);
    private static readonly (byte, byte, byte) PlayButton = (0xFF, 0x9F, 0x66);
    private static readonly (byte, byte, byte) PlayButtonInner = (0xFF, 0xB5, 0x7F);
    private static readonly (byte, byte, byte) HillsFront = (0x6D, 0xB7, 0x66);
    private static readonly (byte, byte, byte) SoundOnOutline = (0x3E, 0x7F, 0x54);
    private static readonly (byte, byte, byte) RoomWall = (0xE9, 0xE1, 0xF4);
    private static readonly (byte, byte, byte) RoomFloor = (0xE3, 0xB7, 0x82);
    private static readonly (byte, byte, byte) TownRoad = (0x9A, 0xA5, 0xB1);

    /// <summary>
    /// Recognises the home screen by five points on different pieces of art, so a blank or
    /// half-drawn picture fails on at least one of them.
    /// </summary>
    private static void ShowsTheHomeScreen(Picture picture)
    {
        // The points below are positions on the virtual screen, so the size has to match before
        // their colours mean anything.
        Assert.Equal((RenderFrame.VirtualWidth, RenderFrame.VirtualHeight), (picture.Width, picture.Height));
        Colour.Near(SkyTop, picture.At(10, 10), 4, "sky at the top left");
        Colour.Near(PlayButton, picture.At(960, 430), 6, "the play button's rim");
        Colour.Near(PlayButtonInner, picture.At(1080, 580), 6, "the play button's face");
        Colour.Near(HillsFront, picture.At(200, 1000), 6, "the front hill");
        // The settings these tests write hold no sound entry, so the switch is expected to be on
        // by default.
        Colour.Near(SoundOnOutline, picture.At(1800, 120), 8, "the sound switch, on");
    }

    /// <summary>A child who has been through the tutorial: the intro goes home.</summary>
    internal static void TutorialDone(string data)
    {
        // Has to run before the game starts. An existing folder is kept, but an existing
        // settings.json is replaced, with whatever an earlier run stored in it.
        Directory.CreateDirectory(data);
        File.WriteAllText(Path.Combine(data, "settings.json"), """{"strings": {"TutorialState": "Completed"}, "ints": {}, "floats": {}}""");
    }

    [Fact]
    public void FramesOfAFreshStartEndOnTheHomeScreen()
    {
        Display.Require();
        using var temp = new TempFolder();
        string shot = temp.File("home.png");
        // A returning player: the privacy notice was accepted before, so nothing covers the home screen.
        Directory.CreateDirectory(temp.File("data"));
        // The acceptance is kept as the text "true" among the strings, not as a JSON boolean.
        File.WriteAllText(Path.Combine(temp.File("data"), "settings.json"), """{"strings": {"CONSENT_AGREEMENT": "true", "TutorialState": "Completed"}, "ints": {}, "floats": {}}""");
        var run = App.Run("--frames", "600", "--screenshot", shot, "--data", temp.File("data"));

        Assert.True(run.ExitCode == 0, run.ToString());
        ShowsTheHomeScreen(Picture.Load(shot));
    }

    /// <summary>
    /// Three escapes undo three steps: from the room to the street, from the street to the map, and
    /// from the map to home.
    /// </summary>
    [Fact]
    public void AScriptPlaysIntoARoomAndEscapeWalksBackHome()
    {
        Display.Require();
        using var temp = new TempFolder();
        string town = temp.File("town.png"), room = temp.File("room.png"), home = temp.File("home.png");
        string script = temp.File("flow.txt");
        // The waits give each screen time to arrive; a tap sent too early would land on the screen
        // before it.
        File.WriteAllText(script, $"""
            wait 10
            tap 780 710
            wait 1
            tap 960 580
            wait 4
            tap 500 700
            wait 4
            screenshot {town}
            tap 213 610
            wait 6
            screenshot {room}
            key escape
            wait 4
            key escape
            wait 4
            key escape
            wait 4
            screenshot {home}
            quit
            """);
        // These settings leave out CONSENT_AGREEMENT, so the privacy notice still covers home: the
        // script's first tap deals with it and the second, at 960 580, hits the play button.
        TutorialDone(temp.File("data"));
        var run = App.Run("--script", script, "--data", temp.File("data"));

        Assert.True(run.ExitCode == 0, run.ToString());
        var street = Picture.Load(town);
        Colour.Near(TownRoad, street.At(100, 1000), 6, "the town's road");
        var inside = Picture.Load(room);
        Colour.Near(RoomWall, inside.At(1300, 300), 6, "the room's back wall");
        Colour.Near(RoomFloor, inside.At(1700, 850), 6, "the room's floor");
        ShowsTheHomeScreen(Picture.Load(home));
        Assert.Contains("GetNextSceneType() :: GAME_SCENE", run.Stdout);
    }

    /// <summary>
    /// Goes through the three towns in one run, with a screenshot of each street before anything on
    /// it is tapped.
    /// </summary>
    [Fact]
    public void AScriptVisitsEachTownAndARoomOfEachAndEveryStreetWiderThanTheScreenShowsItsArrow()
    {
        Display.Require();
        using var temp = new TempFolder();
        string larkholm = temp.File("larkholm.png"), quillbury = temp.File("quillbury.png"), ferncourt = temp.File("ferncourt.png"), map = temp.File("map.png");
        string script = temp.File("towns.txt"), data = temp.File("data");
        // The map's towns, left to right, then the first building of each street.
        File.WriteAllText(script, $"""
            wait 10
            tap 780 710
            wait 1
            tap 960 580
            wait 4
            tap 500 700
            wait 4
            screenshot {larkholm}
            tap 213 610
            wait 5
            key escape
            wait 4
            key escape
            wait 4
            tap 743 700
            wait 4
            screenshot {quillbury}
            tap 213 610
            wait 5
            key escape
            wait 4
            key escape
            wait 4
            tap 1177 700
            wait 4
            screenshot {ferncourt}
            key escape
            wait 4
            screenshot {map}
            quit
            """);
        TutorialDone(data);
        var run = App.Run("--script", script, "--data", data);

        Assert.True(run.ExitCode == 0, run.ToString());
        // The flag says whether the street is wider than the screen. Ferncourt's is not, so the
        // point that shows the arrow in the other two must show plain road there.
        foreach (var (shot, wider) in new[] { (larkholm, true), (quillbury, true), (ferncourt, false) })
        {
            var street = Picture.Load(shot);
            Colour.Near(TownRoad, street.At(100, 1000), 6, $"{Path.GetFileName(shot)}: the road");
            // The swipe arrow's white face at the right end of the road, or the road itself.
            Colour.Near(wider ? ((byte)0xF9, (byte)0xFA, (byte)0xFB) : TownRoad, street.At(1845, 930), 10, $"{Path.GetFileName(shot)}: the right edge of the road");
        }
        // The data folder starts with nothing but the settings, so a room's file can only come
        // from this run: Apartment from Larkholm's first building, Lighthouse from Quillbury's.
        foreach (var room in new[] { "Apartment", "Lighthouse" })
            Assert.True(File.Exists(Path.Combine(data, "Storage", "premade_rooms", room + ".json")), $"{room} was not visited");
        // Larkholm's street goes by the name PebbleTown_SelectionScene; the other two carry their
        // town's name.
        foreach (var street in new[] { "PebbleTown_SelectionScene", "Quillbury_SelectionScene", "Ferncourt_SelectionScene" })
            Assert.True(File.Exists(Path.Combine(data, "Storage", street + ".json")), $"{street} left no camera file");
        // The map is the script's last screenshot, so a picture of full size shows that the script
        // got to its end.
        Assert.Equal((RenderFrame.VirtualWidth, RenderFrame.VirtualHeight), (Picture.Load(map).Width, Picture.Load(map).Height));
    }
}
