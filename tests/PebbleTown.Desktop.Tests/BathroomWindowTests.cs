namespace PebbleTown.Desktop.Tests;

/// <summary>The bathroom in the real window: the tap fills the tub, and a bath bomb let go over the full tub foams.</summary>
[Collection(nameof(AloneOnTheDisplay))]
public class BathroomWindowTests
{
    // The bathroom's view is centred at x 0, y -5.5; a unit is 1080 / 12.2 pixels.
    private const double PixelsPerUnit = 1080 / 12.2;

    private static (int X, int Y) Screen(double worldX, double worldY) =>
        ((int)Math.Round(960 + worldX * PixelsPerUnit), (int)Math.Round(540 - (worldY + 5.5) * PixelsPerUnit));

    [Fact]
    public void TheTapFillsTheTubAndABathBombLetGoOverItFoams()
    {
        Display.Require();
        using var temp = new TempFolder();
        string data = temp.File("data");
        string before = temp.File("before.png");
        string filled = temp.File("filled.png");
        string foaming = temp.File("foaming.png");
        string script = temp.File("script.txt");

        // The tub's tap at (-1.95, -5.65), the blue bath bomb on the floor at (3.5, -10.2), the tub's water at y -6.78.
        var tap = Screen(-1.95, -5.65);
        var bomb = Screen(3.5, -10.2);
        var tub = Screen(-4.5, -7.3);
        File.WriteAllText(script, $"""
            wait 1
            screenshot {before}
            tap {tap.X} {tap.Y}
            wait 3
            screenshot {filled}
            drag {bomb.X} {bomb.Y} {tub.X} {tub.Y} 1.0
            wait 1
            screenshot {foaming}
            quit

            """);
        Directory.CreateDirectory(data);
        File.WriteAllText(Path.Combine(data, "settings.json"), """{"strings": {"TutorialState": "Completed", "CONSENT_AGREEMENT": "true"}, "ints": {}, "floats": {}}""");
        var run = App.Run("--scene", "Bathroom", "--script", script, "--data", data);
        Assert.True(run.ExitCode == 0, run.ToString());
        Assert.Contains("handled By BathTub", run.ToString());

        // The middle of the water's surface: the tub's grey inside before, water blue once filled.
        var water = Screen(-4.5, -6.78);
        var empty = Picture.Load(before).At(water.X, water.Y);
        var full = Picture.Load(filled).At(water.X, water.Y);
        Assert.True(empty.B - empty.R < 60, $"before: {empty}");
        Assert.True(full.B - full.R > 100, $"filled: {full}\n{run}");

        // Over the water, foam bubbles now cover many pixels that were plain water.
        var a = Picture.Load(filled);
        var b = Picture.Load(foaming);
        var left = Screen(-7, -6.4);
        var right = Screen(-2, -7.0);
        int changed = 0;
        for (int y = left.Y; y <= right.Y; y++)
        for (int x = left.X; x <= right.X; x++)
        {
            var p = a.At(x, y);
            var q = b.At(x, y);
            if (Math.Abs(p.R - q.R) + Math.Abs(p.G - q.G) + Math.Abs(p.B - q.B) > 60) changed++;
        }
        Assert.True(changed > 400, $"only {changed} pixels foamed\n{run}");
    }
}
