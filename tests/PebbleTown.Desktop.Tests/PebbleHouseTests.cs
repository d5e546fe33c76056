namespace PebbleTown.Desktop.Tests;

/// <summary>The house in the real window: the wardrobe, a toy out of its basket, a drawer, the slider, and the wardrobe still open after a restart.</summary>
[Collection(nameof(AloneOnTheDisplay))]
public class PebbleHouseTests
{
    private const double PixelsPerUnit = 1080 / 12.2;

    // The view's centre: x 0 in the bedroom, 21.7 scrolled to the living room's end; y -5.5.
    private static (int X, int Y) Screen(double worldX, double worldY, double cameraX = 0) =>
        ((int)Math.Round(960 + (worldX - cameraX) * PixelsPerUnit), (int)Math.Round(540 - (worldY + 5.5) * PixelsPerUnit));

    private static double Brightness(Picture p, (int X, int Y) at)
    {
        double sum = 0;
        for (int dy = -6; dy <= 6; dy++)
        for (int dx = -6; dx <= 6; dx++)
        {
            var c = p.At(at.X + dx, at.Y + dy);
            sum += c.R + c.G + c.B;
        }
        return sum / (13 * 13);
    }

    private static bool Reddish(Picture p, (int X, int Y) at)
    {
        var c = p.At(at.X, at.Y);
        return c.R > 200 && c.G < 170 && c.B < 160;
    }

    [Fact]
    public void TheWardrobeLeftOpenIsOpenAgainAfterARestart()
    {
        Display.Require();
        using var temp = new TempFolder();
        string data = temp.File("data");
        string played = temp.File("played.png");
        string restored = temp.File("restored.png");
        string first = temp.File("first.txt");
        string second = temp.File("second.txt");

        var door = Screen(-6.5, -4.4);
        var rabbit = Screen(-7.3, -6.8);
        var drawer = Screen(-0.5, -5.46);
        var knob = Screen(24.2, -2.0, 21.7);
        var knobEnd = Screen(27.8, -2.0, 21.7);
        File.WriteAllText(first, $"""
            wait 1
            tap {door.X} {door.Y}
            wait 1
            drag {rabbit.X} {rabbit.Y} 700 900 1
            wait 1
            tap {drawer.X} {drawer.Y}
            wait 1
            drag 1700 300 100 300 0.5
            wait 2
            drag {knob.X} {knob.Y} {knobEnd.X + 150} {knob.Y + 40} 1
            wait 1
            screenshot {played}
            quit

            """);
        var run = App.Run("--scene", "PebbleHouse", "--script", first, "--data", data);
        Assert.True(run.ExitCode == 0, run.ToString());
        Assert.True(File.Exists(Path.Combine(data, "Storage", "premade_rooms", "PebbleHouse.json")), "closing the window wrote no room file\n" + run);

        // The camera comes back where it was left, in the living room: scroll back to the bedroom first.
        File.WriteAllText(second, "wait 1.5\ndrag 200 300 1800 300 0.5\nwait 2\nscreenshot " + restored + "\nquit\n");
        var again = App.Run("--scene", "PebbleHouse", "--script", second, "--data", data);
        Assert.True(again.ExitCode == 0, again.ToString());

        var p = Picture.Load(played);
        Assert.True(Reddish(p, knobEnd), $"the slider's bead is not at the end of its rail\n{run}");
        Assert.False(Reddish(p, knob), "the slider's bead is still at the start of its rail");

        var r = Picture.Load(restored);
        // Open, the wardrobe shows its dark inside where the closed door's light wood would be, and the door stands beside it.
        double inside = Brightness(r, Screen(-8.3, -5.8));
        Assert.True(inside < 300, $"the wardrobe is not open after the restart (brightness {inside})\n{again}");
        double hinge = Brightness(r, Screen(-9.4, -4.4));
        Assert.True(hinge < 600, $"no open door beside the wardrobe (brightness {hinge})\n{again}");
    }
}
