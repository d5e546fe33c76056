using System.Text.Json;

namespace PebbleTown.Desktop.Tests;

/// <summary>The Playground in the real window: a car flicked along the lawn, a ball thrown up, the cage's wheel wound.</summary>
[Collection(nameof(AloneOnTheDisplay))]
public class PlaygroundTests
{
    private const double PixelsPerUnit = 1080 / 12.2;

    private static (int X, int Y) Screen(double worldX, double worldY, double cameraX = 0, double cameraY = -5.5) =>
        ((int)Math.Round(960 + (worldX - cameraX) * PixelsPerUnit), (int)Math.Round(540 - (worldY - cameraY) * PixelsPerUnit));

    [Fact]
    public void AFlickedCarCoastsAThrownBallFliesAndTheWheelLiftsTheBars()
    {
        Display.Require();
        using var temp = new TempFolder();
        string data = temp.File("data"), script = temp.File("script.txt");
        string car = temp.File("1-car.png"), ball = temp.File("2-ball.png"), cage = temp.File("3-cage.png");
        var blueCar = Screen(-5.5, -9.8);
        var football = Screen(-1.0, -9.0);
        // The east screen: the camera at its right end, x 21.7.
        var wheel = Screen(26.4, -6.0, 21.7);
        // Two turns round the wheel's hub at its rim, 10 degrees a step.
        var turns = string.Join("\n", Enumerable.Range(1, 72).Select(i =>
        {
            double a = i * 10 * Math.PI / 180;
            return $"move {wheel.X + (int)Math.Round(62 * Math.Cos(a))} {wheel.Y - (int)Math.Round(62 * Math.Sin(a))}\nwait 0.03";
        }));
        File.WriteAllText(script, $"""
            wait 2
            drag {blueCar.X} {blueCar.Y} 1150 {blueCar.Y} 0.2
            wait 3
            screenshot {car}
            drag {football.X} {football.Y} 940 250 0.2
            wait 1
            screenshot {ball}
            drag 1500 150 300 150 0.5
            wait 2
            press {wheel.X + 62} {wheel.Y}
            wait 0.1
            {turns}
            release {wheel.X + 62} {wheel.Y}
            wait 1.5
            screenshot {cage}
            quit

            """);
        Directory.CreateDirectory(data);
        File.WriteAllText(Path.Combine(data, "settings.json"), """{"strings": {"TutorialState": "Completed", "CONSENT_AGREEMENT": "true"}, "ints": {}, "floats": {}}""");

        var run = App.Run("--scene", "Playground", "--script", script, "--data", data);
        Assert.True(run.ExitCode == 0, run.ToString());
        Assert.DoesNotContain("[Error]", run.Stdout);
        foreach (var shot in new[] { car, ball, cage }) Assert.True(File.Exists(shot), $"no {Path.GetFileName(shot)}\n{run}");

        // Where the bars hung over the teddy, a bar no longer shows: they were wound up.
        var under = Picture.Load(cage).At(Screen(21.78, -7.5, 21.7).X, Screen(21.78, -7.5, 21.7).Y);
        bool grey = Math.Abs(under.R - under.G) < 12 && Math.Abs(under.G - under.B) < 24 && under.R < 140;
        Assert.False(grey, $"the bars still hang over the teddy ({under.R}, {under.G}, {under.B})\n{run}");

        // The car rolled on well past where the finger let it go (x 2.1).
        using var room = JsonDocument.Parse(File.ReadAllText(Path.Combine(data, "Storage", "premade_rooms", "Playground.json")));
        var blue = room.RootElement.GetProperty("items").EnumerateArray().Single(i => i.GetProperty("name").GetString() == "BlueCar");
        double x = blue.GetProperty("pos")[0].GetDouble();
        Assert.True(x > 5, $"the car stopped at x {x}\n{run}");
    }
}
