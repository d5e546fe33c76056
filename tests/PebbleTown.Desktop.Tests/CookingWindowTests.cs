namespace PebbleTown.Desktop.Tests;

/// <summary>Cooking and the food stall in the real window: a tomato darkens in a pot on the stove; a cone gets scoops and a box rides the sushi belt.</summary>
[Collection(nameof(AloneOnTheDisplay))]
public class CookingWindowTests
{
    // Both rooms' views are centred at x 0, y -5.5; a unit is 1080 / 12.2 pixels.
    private const double PixelsPerUnit = 1080 / 12.2;

    private static (int X, int Y) Screen(double worldX, double worldY) =>
        ((int)Math.Round(960 + worldX * PixelsPerUnit), (int)Math.Round(540 - (worldY + 5.5) * PixelsPerUnit));

    private static (double R, double G, double B) Mean(Picture p, (int X, int Y) at, int r = 5)
    {
        double sr = 0, sg = 0, sb = 0;
        for (int dy = -r; dy <= r; dy++)
        for (int dx = -r; dx <= r; dx++)
        {
            var c = p.At(at.X + dx, at.Y + dy);
            sr += c.R;
            sg += c.G;
            sb += c.B;
        }
        double n = (2 * r + 1) * (2 * r + 1);
        return (sr / n, sg / n, sb / n);
    }

    private static string FreshData(TempFolder temp)
    {
        string data = temp.File("data");
        Directory.CreateDirectory(data);
        File.WriteAllText(Path.Combine(data, "settings.json"), """{"strings": {"TutorialState": "Completed", "CONSENT_AGREEMENT": "true"}, "ints": {}, "floats": {}}""");
        return data;
    }

    [Fact]
    public void ATomatoInThePotOnTheStoveDarkens()
    {
        Display.Require();
        using var temp = new TempFolder();
        string data = FreshData(temp);
        string shot = temp.File("kitchen.png");
        string script = temp.File("script.txt");

        // The pot lies on the floor at x 7.3 (bottom -11); held, a thing rides 0.8 above a grip 0.3 over
        // its bottom, so the finger ends 0.8 below where the pot's bottom must touch the hob (y -6.4).
        var pot = Screen(7.3, -10.7);
        var hob = Screen(1.6, -7.2);
        // The tomato (bottom -10.6) into the pot standing on the hob.
        var tomato = Screen(-4.4, -10.4);
        var intoPot = Screen(1.6, -6.3);
        File.WriteAllText(script, $"""
            wait 2
            drag {pot.X} {pot.Y} {hob.X} {hob.Y} 1.5
            wait 1
            drag {tomato.X} {tomato.Y} {intoPot.X} {intoPot.Y} 1.5
            wait 5
            screenshot {shot}
            quit

            """);
        var run = App.Run("--scene", "Kitchen", "--script", script, "--data", data);
        Assert.True(run.ExitCode == 0, run.ToString());
        Assert.Contains("Pot handled By Stove", run.Stdout);
        Assert.Contains("Tomato handled By Pot", run.Stdout);

        // The tomato sits in the pot with its middle at about y -5.4: burnt, it is far darker than a raw
        // tomato (red 224) and than the pot's red (215) around it.
        var p = Picture.Load(shot);
        var tomatoColour = Mean(p, Screen(1.6, -5.42), 4);
        Assert.True(tomatoColour.R < 150, $"the tomato in the pot is not darkened: {tomatoColour}\n{run}");
        var potColour = Mean(p, Screen(1.0, -5.7), 2);
        Assert.True(potColour.R > 180, $"no red pot on the stove: {potColour}");
    }

    [Fact]
    public void AConeHeldInTheIceCreamMachineGetsScoopsAndABoxRidesTheSushiBelt()
    {
        Display.Require();
        using var temp = new TempFolder();
        string data = FreshData(temp);
        string held = temp.File("held.png");
        string put = temp.File("put.png");
        string rode = temp.File("rode.png");
        string script = temp.File("script.txt");

        // The cone (bottom -10.4) is held in the machine's bay: the finger 0.8 below the cone's bottom at -7.2.
        var cone = Screen(-5.6, -10.1);
        var bay = Screen(-7.6, -8.0);
        var between = Screen(-6.6, -9.0);
        // The sushi box on the floor (bottom -10.8) onto the sushi belt's front lane (y -6.7) at x 2.5.
        var box = Screen(1.0, -10.6);
        var belt = Screen(2.5, -7.55);
        File.WriteAllText(script, $"""
            wait 2
            press {cone.X} {cone.Y}
            wait 0.3
            move {between.X} {between.Y}
            wait 0.2
            move {bay.X} {bay.Y}
            wait 2.5
            screenshot {held}
            release {bay.X} {bay.Y}
            wait 1
            drag {box.X} {box.Y} {belt.X} {belt.Y} 1.5
            wait 0.3
            screenshot {put}
            wait 2
            screenshot {rode}
            quit

            """);
        var run = App.Run("--scene", "FoodStall", "--script", script, "--data", data);
        Assert.True(run.ExitCode == 0, run.ToString());
        Assert.Contains("SushiBox handled By SushiBelt", run.Stdout);

        // Just above the held cone's rim (y -6.34) a scoop shows where the machine's dark bay would be.
        var h = Picture.Load(held);
        var scoop = Mean(h, Screen(-7.6, -6.1), 3);
        Assert.True(scoop.R + scoop.G + scoop.B > 450, $"no scoop on the cone: {scoop}\n{run}");

        // The rolls (white) lay where the box was put and have ridden on from there 2 s later.
        static int White(Picture p, (int X, int Y) at)
        {
            int n = 0;
            for (int dy = -20; dy <= 20; dy++)
            for (int dx = -40; dx <= 40; dx++)
            {
                var c = p.At(at.X + dx, at.Y + dy);
                if (c.R > 235 && c.G > 235 && c.B > 235) n++;
            }
            return n;
        }
        var where = Screen(2.5, -6.48);
        int atFirst = White(Picture.Load(put), where), later = White(Picture.Load(rode), where);
        Assert.True(atFirst > 30 && later < atFirst / 3, $"the box did not ride on: {atFirst} white pixels where it was put, {later} two seconds later\n{run}");
    }
}
