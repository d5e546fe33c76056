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

    // The juice's orange (FF9A2E), apart from the figure's skin and yellow shoulders.
    private static bool Juice((byte R, byte G, byte B) c) => c.R > 220 && c.G > 115 && c.G < 175 && c.B < 90;

    private static int JuiceAround(Picture p, (int X, int Y) at, int half)
    {
        int n = 0;
        for (int y = at.Y - half; y <= at.Y + half / 2; y++)
        for (int x = at.X - half; x <= at.X + half; x++)
        {
            if (Juice(p.At(x, y))) n++;
        }
        return n;
    }

    [Fact]
    public void TheGlassOfJuiceHeldToAFiguresMouthIsDrunkEmpty()
    {
        Display.Require();
        using var temp = new TempFolder();
        string data = temp.File("data");
        string poured = temp.File("poured.png");
        string sipping = temp.File("sipping.png");
        string drunk = temp.File("drunk.png");
        string script = temp.File("script.txt");

        // The drawer's second figure onto the floor in front of the stove (her mouth lands at x 1.78,
        // y -7.62), the drawer shut; the bottle poured into the glass as above; then the glass, gripped
        // at its middle, carried until it hangs at her mouth (it rides 1.1 above the finger) and held there.
        var bottle = Screen(4.4, -5.0);
        var over = Screen(6.05, -5.65);
        var glass = Screen(6.5, -5.55);
        var mouth = Screen(1.78, -7.62);
        var finger = Screen(1.78, -9.0);
        File.WriteAllText(script, $"""
            wait 1
            tap 1809 983
            wait 1.5
            drag 849 950 1150 560 1.0
            wait 2
            tap 1809 983
            wait 1.5
            press {bottle.X} {bottle.Y}
            wait 0.2
            move {(bottle.X + over.X) / 2} {(bottle.Y + over.Y) / 2}
            wait 0.1
            move {over.X} {over.Y}
            wait 3
            release {over.X} {over.Y}
            wait 0.5
            screenshot {poured}
            press {glass.X} {glass.Y}
            wait 0.2
            move {(glass.X + finger.X) / 2} {(glass.Y + finger.Y) / 2}
            wait 0.1
            move {finger.X} {finger.Y}
            wait 0.6
            screenshot {sipping}
            wait 3
            screenshot {drunk}
            release {finger.X} {finger.Y}
            wait 0.5
            quit

            """);
        Directory.CreateDirectory(data);
        File.WriteAllText(Path.Combine(data, "settings.json"), """{"strings": {"TutorialState": "Completed", "CONSENT_AGREEMENT": "true"}, "ints": {}, "floats": {}}""");
        var run = App.Run("--scene", "Kitchen", "--script", script, "--data", data);
        Assert.True(run.ExitCode == 0, run.ToString());
        Assert.Contains("handled By Floor", run.Stdout);

        // Juice in the glass on the counter; at her mouth the glass still holds some, then none.
        Assert.True(JuiceAround(Picture.Load(poured), Screen(6.5, -5.6), 12) > 100, run.ToString());
        int sip = JuiceAround(Picture.Load(sipping), mouth, 70);
        int after = JuiceAround(Picture.Load(drunk), mouth, 70);
        Assert.True(sip > 100, $"no juice at her mouth: {sip} (after: {after})\n{run}");
        Assert.True(after < 10, $"the glass was not drunk: {after} juice pixels left\n{run}");
    }
}
