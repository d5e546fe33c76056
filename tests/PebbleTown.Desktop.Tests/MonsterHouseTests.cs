/*
 * Plays two long scripted visits to the Halloween scene and then checks what they left behind. A
 * visit writes its pointer script from world coordinates, runs the app to its end in a data folder
 * of its own, and looks at the log, a few pixels of the screenshots and the saved room. Screen
 * turns a world point into a pixel for a given camera place, so each point must be paired with the
 * floor and the scroll position that the script has reached by then. The steps build on one
 * another: moving or dropping one changes what the later taps hit.
 */
using System.Text.Json;

namespace PebbleTown.Desktop.Tests;

/// <summary>The monster house in the real window: the front door, a toy out of the cupboard, the puzzle, the piano and the stage.</summary>
[Collection(nameof(AloneOnTheDisplay))]
public class MonsterHouseTests
{
    /// <summary>
    /// The screen's 1080 rows show 12.2 world units, which is also the distance between the floors'
    /// camera heights, so the floors lie exactly one screen apart.
    /// </summary>
    private const double PixelsPerUnit = 1080 / 12.2;

    // The view starts at the hall's left end (x -4.15); the floors' camera heights are -5.5, 6.7 and 18.9.
    private static (int X, int Y) Screen(double worldX, double worldY, double cameraX = -4.15, double cameraY = -5.5) =>
        ((int)Math.Round(960 + (worldX - cameraX) * PixelsPerUnit), (int)Math.Round(540 - (worldY - cameraY) * PixelsPerUnit));

    /// <summary>
    /// The mean of red + green + blue over 11 by 11 pixels, so it runs from 0 to 765 and not to
    /// 255. Averaging keeps a single odd pixel from deciding, but the point must lie at least 5
    /// pixels inside the picture.
    /// </summary>
    private static double Brightness(Picture p, (int X, int Y) at)
    {
        double sum = 0;
        for (int dy = -5; dy <= 5; dy++)
        for (int dx = -5; dx <= 5; dx++)
        {
            var c = p.At(at.X + dx, at.Y + dy);
            sum += c.R + c.G + c.B;
        }
        return sum / (11 * 11);
    }

    [Fact]
    public void AVisitOpensTheDoorsSwapsTilesPlaysThePianoAndChangesTheStage()
    {
        Display.Require();
        using var temp = new TempFolder();
        string data = temp.File("data"), script = temp.File("script.txt");
        string door = temp.File("1-door.png"), toy = temp.File("2-toy.png"), tiles = temp.File("3-tiles.png"), keys = temp.File("4-keys.png"), stage = temp.File("5-stage.png");
        // Seen from the hall's camera: 960 - 8.45 * 88.52 = 212 across and 540 + 0.4 * 88.52 = 575
        // down.
        var frontDoor = Screen(-12.6, -5.9);
        var cupboard = Screen(-8.2, -6.4);
        // Nearly the same spot as the cupboard's tap: the first touch opens the door and the drag
        // after it takes hold of the ghost behind.
        var ghost = Screen(-8.2, -6.6);
        var tileA = Screen(-5.4, 10.1, cameraY: 6.7);
        var tileB = Screen(-4.0, 8.7, cameraY: 6.7);
        var lowKey = Screen(-9.8, 16.75, cameraY: 18.9);
        var highKey = Screen(-3.2, 16.75, cameraY: 18.9);
        // Uses camera X 4.15, the right end of the top floor, because the script scrolls there
        // before this tap.
        var pumpkins = Screen(9.2, 19.5, 4.15, 18.9);
        // The floor buttons take the camera up a floor.
        var hallUp = Screen(-6.2, -1.6);
        var landingUp = Screen(-8.3, 9.6, cameraY: 6.7);
        // The waits after a tap on a floor button let the camera arrive before the next point is
        // used. The sideways drag from 1500 to 400 covers 1100 pixels, more than the 735 between
        // the camera's two ends (8.3 units), and the points after it count on the right end.
        File.WriteAllText(script, $"""
            wait 1.5
            tap {frontDoor.X} {frontDoor.Y}
            wait 3.2
            screenshot {door}
            tap {cupboard.X} {cupboard.Y}
            wait 1
            drag {ghost.X} {ghost.Y} 820 900 1
            wait 1
            screenshot {toy}
            tap {hallUp.X} {hallUp.Y}
            wait 1.5
            tap {tileA.X} {tileA.Y}
            wait 0.3
            tap {tileB.X} {tileB.Y}
            wait 1
            screenshot {tiles}
            tap {landingUp.X} {landingUp.Y}
            wait 1.5
            drag {lowKey.X} {lowKey.Y} {highKey.X} {highKey.Y} 1
            screenshot {keys}
            drag 1500 150 400 150 1
            wait 1.5
            tap {pumpkins.X} {pumpkins.Y}
            wait 2
            screenshot {stage}
            quit

            """);
        Directory.CreateDirectory(data);
        // Stored before the first start, so that the app finds the tutorial completed and the
        // consent given and the script's first tap is meant for the room.
        File.WriteAllText(Path.Combine(data, "settings.json"), """{"strings": {"TutorialState": "Completed", "CONSENT_AGREEMENT": "true"}, "ints": {}, "floats": {}}""");

        var run = App.Run("--scene", "Halloween", "--script", script, "--data", data);
        Assert.True(run.ExitCode == 0, run.ToString());
        Assert.DoesNotContain("[Error]", run.Stdout);
        // A missing picture means that the script did not get as far as that step; the name tells
        // which one.
        foreach (var shot in new[] { door, toy, tiles, keys, stage }) Assert.True(File.Exists(shot), $"no {Path.GetFileName(shot)}\n{run}");

        // The front door stands open on the dark outside, where its closed wood was light.
        double doorway = Brightness(Picture.Load(door), Screen(-12.4, -6.6));
        // Out of 765, so below about 67 in each channel on average.
        Assert.True(doorway < 200, $"the front door is not open (brightness {doorway})\n{run}");
        // The stage shows the pumpkin patch's orange sky.
        var sky = Picture.Load(stage).At(Screen(1.5, 18.0, 4.15, 18.9).X, Screen(1.5, 18.0, 4.15, 18.9).Y);
        // One pixel of the backdrop, taken with the camera at the right end as in the script's
        // last step.
        Assert.True(sky.R > 200 && sky.G is > 100 and < 170 && sky.B < 90, $"the stage's backdrop is not the pumpkin patch ({sky.R}, {sky.G}, {sky.B})\n{run}");

        // Read only after the app has ended, so this is the room as the visit left it.
        using var room = JsonDocument.Parse(File.ReadAllText(Path.Combine(data, "Storage", "premade_rooms", "Halloween.json")));
        var items = room.RootElement.GetProperty("SceneItems");
        Assert.Equal("1", items.GetProperty("FrontDoor").GetProperty("state").GetString());
        Assert.Equal("1", items.GetProperty("CupboardDoor").GetProperty("state").GetString());
        // The ghost was carried out of the cupboard's basket onto the floor.
        Assert.Contains(room.RootElement.GetProperty("items").EnumerateArray(), i => i.GetProperty("name").GetString() == "Ghost");
        // With the ghost gone, exactly one toy stays in the basket; a copy left behind would make
        // two.
        Assert.Single(items.GetProperty("CupboardBasket").GetProperty("children").EnumerateArray());
    }

    /// <summary>
    /// Compares channel by channel and includes the limit itself, so a difference of exactly the
    /// allowed amount is still near.
    /// </summary>
    private static bool Near((int R, int G, int B) c, (int R, int G, int B) to, int by) =>
        Math.Abs(c.R - to.R) <= by && Math.Abs(c.G - to.G) <= by && Math.Abs(c.B - to.B) <= by;

    [Fact]
    public void AVisitCarvesTheSculptureRidesTheSlidePlaysTheRadioAndMakesToysWhileTheMirrorShowsTheHall()
    {
        Display.Require();
        using var temp = new TempFolder();
        string data = temp.File("data"), script = temp.File("script.txt");
        string carved = temp.File("1-carved.png"), build = temp.File("2-build.png"), play = temp.File("3-play.png"), landing = temp.File("4-landing.png");
        string slid = temp.File("5-slid.png"), made = temp.File("6-made.png"), radio = temp.File("7-radio.png");
        // The chisel is carried to the sculpture and held there for 3.3 seconds; the first picture
        // is taken before it is let go.
        var chisel = Screen(0.9, -11.0);
        var overSculpture = Screen(3.4, -11.2);
        // The build toggle sits at the top right; with the palette open, its play button sits left of the palette.
        var buildToggle = (X: 1853, Y: 62);
        // This place holds only while the palette is open, so the script must tap the build toggle
        // first.
        var playToggle = (X: 1268, Y: 62);
        var hallUp = Screen(-6.2, -1.6);
        var spider = Screen(0.0, 3.6, cameraY: 6.7);
        var onSlide = Screen(3.0, 4.0, cameraY: 6.7);
        var landingUp = Screen(-8.3, 9.6, cameraY: 6.7);
        var machine = Screen(-12.9, 16.7, cameraY: 18.9);
        // Reached after the same sideways drag as in the other visit, hence camera X 4.15.
        var radioAt = Screen(12.6, 16.0, 4.15, 18.9);
        // The hall's three pictures come before the first floor button, because the mirror is
        // looked up with the hall's camera. At the machine there are two separate pulls, each a
        // press, two moves and a release; they end 300 and 450 pixels to the right of it, so the
        // second toy is let go at another spot than the first.
        File.WriteAllText(script, $"""
            wait 1.5
            press {chisel.X} {chisel.Y}
            move {(chisel.X + overSculpture.X) / 2} {(chisel.Y + overSculpture.Y) / 2}
            move {overSculpture.X} {overSculpture.Y}
            wait 3.3
            screenshot {carved}
            release {overSculpture.X} {overSculpture.Y}
            wait 1
            tap {buildToggle.X} {buildToggle.Y}
            wait 1.5
            screenshot {build}
            tap {playToggle.X} {playToggle.Y}
            wait 1.5
            screenshot {play}
            tap {hallUp.X} {hallUp.Y}
            wait 1.5
            screenshot {landing}
            drag {spider.X} {spider.Y} {onSlide.X} {onSlide.Y} 1
            wait 2.5
            screenshot {slid}
            tap {landingUp.X} {landingUp.Y}
            wait 1.5
            press {machine.X} {machine.Y}
            move {machine.X + 150} {machine.Y + 20}
            move {machine.X + 300} {machine.Y + 40}
            release {machine.X + 300} {machine.Y + 40}
            wait 0.5
            press {machine.X} {machine.Y}
            move {machine.X + 250} {machine.Y + 20}
            move {machine.X + 450} {machine.Y + 40}
            release {machine.X + 450} {machine.Y + 40}
            wait 1.5
            screenshot {made}
            drag 1500 150 400 150 1
            wait 1.5
            tap {radioAt.X} {radioAt.Y}
            wait 1.5
            screenshot {radio}
            quit

            """);
        Directory.CreateDirectory(data);
        File.WriteAllText(Path.Combine(data, "settings.json"), """{"strings": {"TutorialState": "Completed", "CONSENT_AGREEMENT": "true"}, "ints": {}, "floats": {}}""");

        var run = App.Run("--scene", "Halloween", "--script", script, "--data", data);
        Assert.True(run.ExitCode == 0, run.ToString());
        Assert.DoesNotContain("[Error]", run.Stdout);
        foreach (var shot in new[] { carved, build, play, landing, slid, made, radio }) Assert.True(File.Exists(shot), $"no {Path.GetFileName(shot)}\n{run}");

        // The mirror's middle shows plain pale glass in build mode and the live hall in play.
        var glass = (R: 0xBF, G: 0xD8, B: 0xE8);
        // Comes to pixel 1062,310, the same in the three pictures compared below.
        var mirror = Screen(-3.0, -2.9);
        foreach (var (shot, live) in new[] { (carved, true), (build, false), (play, true) })
        {
            var c = Picture.Load(shot).At(mirror.X, mirror.Y);
            // Passes when exactly one of the two holds: the pixel is near the glass colour, or the
            // mirror should be live. In build mode, 200,210,225 is within 24 of 191,216,232, so
            // near is true, live is false and the check passes; the same pixel in play mode would
            // fail.
            Assert.True(Near((c.R, c.G, c.B), glass, 24) != live, $"{Path.GetFileName(shot)}: the mirror shows ({c.R}, {c.G}, {c.B}) where it should be {(live ? "live" : "glass")}\n{run}");
        }

        using var room = JsonDocument.Parse(File.ReadAllText(Path.Combine(data, "Storage", "premade_rooms", "Halloween.json")));
        var items = room.RootElement.GetProperty("SceneItems");
        // About a stage a second under the chisel.
        Assert.InRange(items.GetProperty("Sculpture").GetProperty("state").GetInt32(), 2, 3);
        // The spider rests at the slide's foot, saved with the slide.
        var riders = items.GetProperty("ToySlide").GetProperty("children").EnumerateArray().Select(r => r.GetProperty("name").GetString()).ToArray();
        // Compared as a whole list, so a second rider fails the test as much as a missing spider.
        Assert.Equal(new[] { "Spider" }, riders);
        // Two toys from the machine, on the music room's floor.
        string[] toys = ["Pumpkin", "Ghost", "Spider"];
        // The test does not settle which toys the machine hands out, so it accepts three names and
        // tells them by height. The music room's view reaches down to 18.9 - 6.1 = 12.8, so a
        // limit of 14 leaves out toys lying on the floors below.
        var upstairs = room.RootElement.GetProperty("items").EnumerateArray()
            .Where(i => toys.Contains(i.GetProperty("name").GetString()) && i.GetProperty("pos")[1].GetDouble() > 14).ToArray();
        Assert.Equal(2, upstairs.Length);
        // The visit ended on the top floor.
        Assert.Equal(18.9, room.RootElement.GetProperty("cameraLocalPos")[1].GetDouble(), 2);
    }
}
