namespace PebbleTown.Desktop.Tests;

/// <summary>The kitchen in the real window: the juice bottle carried over the glass tips over and the glass turns orange.</summary>
[Collection(nameof(AloneOnTheDisplay))]
public class KitchenDrinkTests
{
    // The kitchen's view is centred at x 0, y -5.5; a unit is 1080 / 12.2 pixels.
    private const double PixelsPerUnit = 1080 / 12.2;

    private static (int X, int Y) Screen(double worldX, double worldY) =>
        ((int)Math.Round(960 + worldX * PixelsPerUnit), (int)Math.Round(540 - (worldY + 5.5) * PixelsPerUnit));

    private static (double R, double G, double B) Mean(Picture p, (int X, int Y) at)
    {
        double r = 0, g = 0, b = 0;
        for (int dy = -5; dy <= 5; dy++)
        for (int dx = -5; dx <= 5; dx++)
        {
            var c = p.At(at.X + dx, at.Y + dy);
            r += c.R;
            g += c.G;
            b += c.B;
        }
        const double n = 11 * 11;
        return (r / n, g / n, b / n);
    }

    [Fact]
    public void TheBottleHeldOverTheGlassPoursJuiceIntoIt()
    {
        Display.Require();
        using var temp = new TempFolder();
        string data = temp.File("data");
        string before = temp.File("before.png");
        string pouring = temp.File("pouring.png");
        string script = temp.File("script.txt");

        // The bottle stands on the counter at x 4.4 (its middle at y -5); held, it rides 1.1 above the
        // finger, so the finger ends 1.1 below where the bottle's middle hangs, up and left of the glass.
        var bottle = Screen(4.4, -5.0);
        var over = Screen(6.05, -5.65);
        File.WriteAllText(script, $"""
            wait 1
            screenshot {before}
            press {bottle.X} {bottle.Y}
            wait 0.2
            move {(bottle.X + over.X) / 2} {(bottle.Y + over.Y) / 2}
            wait 0.1
            move {over.X} {over.Y}
            wait 3
            screenshot {pouring}
            wait 0.3
            release {over.X} {over.Y}
            wait 0.3
            quit

            """);
        Directory.CreateDirectory(data);
        File.WriteAllText(Path.Combine(data, "settings.json"), """{"strings": {"TutorialState": "Completed"}, "ints": {}, "floats": {}}""");
        var run = App.Run("--scene", "Kitchen", "--script", script, "--data", data);
        Assert.True(run.ExitCode == 0, run.ToString());

        // Low in the glass: the wall's tiles through clear glass before, juice once poured.
        var inGlass = Screen(6.5, -5.4);
        var empty = Mean(Picture.Load(before), inGlass);
        var full = Mean(Picture.Load(pouring), inGlass);
        Assert.True(empty.B > empty.R, $"before: {empty}");
        Assert.True(full.R > 200 && full.B < 120 && full.R > full.G, $"pouring: {full}\n{run}");
    }
}
