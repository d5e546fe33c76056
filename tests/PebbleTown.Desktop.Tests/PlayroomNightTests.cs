/*
 * Plays the Playroom twice over one data folder and compares averaged patches of three
 * screenshots. The first run scrolls east and takes a day shot, then taps the sky disc and the
 * lamp for a night shot; quitting writes the room file that the second run starts from. Night is
 * proved by sky and glow differing from day, the restart by both matching night. The shared
 * collection keeps the test from running in parallel with others in it.
 */
namespace PebbleTown.Desktop.Tests;

/// <summary>The playroom's east half in the real window: night and a lamp's glow are there again after a restart.</summary>
[Collection(nameof(AloneOnTheDisplay))]
public class PlayroomNightTests
{
    // Scrolled to the east end, the view's centre is at x 21.7, y -5.5; a unit is 1080 / 12.2 pixels.
    private const double PixelsPerUnit = 1080 / 12.2;

    /// <summary>
    /// Screen y grows downwards while world y grows upwards, hence the minus: (16.9, -2.3) is 4.8
    /// units left of the centre and 3.2 above it, which gives pixel (535, 257).
    /// </summary>
    private static (int X, int Y) Screen(double worldX, double worldY) =>
        ((int)Math.Round(960 + (worldX - 21.7) * PixelsPerUnit), (int)Math.Round(540 - (worldY + 5.5) * PixelsPerUnit));

    // The sky in the clear window's upper left pane, the table lamp's glow, and the sky disc near the
    // view's right edge (it keeps 1.5 units inside it, 3.8 above the centre).
    private static readonly (int X, int Y) Sky = Screen(16.9, -2.3);
    private static readonly (int X, int Y) Glow = Screen(27.4, -7.9);
    /// <summary>
    /// 10.844 is half the view's width in units, 960 / (1080 / 12.2), so the disc is placed from
    /// the view's edge and not from a room position: pixel (1787, 204).
    /// </summary>
    private static readonly (int X, int Y) Disc = ((int)Math.Round(960 + (10.844 - 1.5) * PixelsPerUnit), (int)Math.Round(540 - 3.8 * PixelsPerUnit));

    /// <summary>
    /// Averages 25 by 25 pixels, reaching 12 each way from the point, so one odd pixel hardly moves
    /// the result.
    /// </summary>
    private static (double R, double G, double B) Mean(Picture p, (int X, int Y) at)
    {
        double r = 0, g = 0, b = 0;
        for (int dy = -12; dy <= 12; dy++)
        for (int dx = -12; dx <= 12; dx++)
        {
            var c = p.At(at.X + dx, at.Y + dy);
            r += c.R;
            g += c.G;
            b += c.B;
        }
        const double n = 25 * 25;
        return (r / n, g / n, b / n);
    }

    /// <summary>
    /// Adds up the three channels' gaps, so the result runs from 0 to 765; a limit of 12 allows
    /// about 4 a channel.
    /// </summary>
    private static double Difference(Picture a, Picture b, (int X, int Y) at)
    {
        var p = Mean(a, at);
        var q = Mean(b, at);
        return Math.Abs(p.R - q.R) + Math.Abs(p.G - q.G) + Math.Abs(p.B - q.B);
    }

    [Fact]
    public void NightAndALitLampAreBackAtTheSamePixelsAfterARestart()
    {
        Display.Require();
        using var temp = new TempFolder();
        string data = temp.File("data");
        string day = temp.File("day.png");
        string night = temp.File("night.png");
        string restored = temp.File("restored.png");
        string first = temp.File("first.txt");
        string second = temp.File("second.txt");

        // This lands 18 pixels below Glow, outside the patch averaged there.
        var lamp = Screen(27.4, -8.1);
        File.WriteAllText(first, $"""
            wait 1
            drag 1700 700 300 700 0.5
            wait 1
            drag 1700 700 300 700 0.5
            wait 1.5
            screenshot {day}
            tap {Disc.X} {Disc.Y}
            wait 1.5
            tap {lamp.X} {lamp.Y}
            wait 0.5
            screenshot {night}
            quit

            """);
        var run = App.Run("--scene", "Playroom", "--script", first, "--data", data);
        Assert.True(run.ExitCode == 0, run.ToString());
        Assert.True(File.Exists(Path.Combine(data, "Storage", "premade_rooms", "Playroom.json")), "closing the window wrote no room file\n" + run);

        // No drag here: the pixels can match only if the room also reopens scrolled to the east
        // end.
        File.WriteAllText(second, $"wait 1.5\nscreenshot {restored}\nquit\n");
        var again = App.Run("--scene", "Playroom", "--script", second, "--data", data);
        Assert.True(again.ExitCode == 0, again.ToString());

        var d = Picture.Load(day);
        var n = Picture.Load(night);
        var r = Picture.Load(restored);
        var sky = Mean(n, Sky);
        Assert.True(sky.R + sky.G + sky.B < 150, $"the window shows no night sky: {sky}\n{run}");
        Assert.True(Difference(d, n, Sky) > 150, "the sky did not change from day to night");
        Assert.True(Difference(d, n, Glow) > 30, "the lamp shows no glow at night");
        Assert.True(Difference(n, r, Sky) < 12, $"after the restart the sky at {Sky} is not the night that was left\n{again}");
        Assert.True(Difference(n, r, Glow) < 12, $"after the restart the lamp's glow at {Glow} is not as it was left\n{again}");
    }
}
