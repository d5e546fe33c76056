namespace PebbleTown.Desktop.Tests;

/// <summary>A first launch in the real window: past the intro and the notice, the tutorial in the child's own town.</summary>
public class TutorialTests
{
    // The town's sky (content/towns/sprites/towns_map_bg.svg) under black at 0.55, and the hint's art
    // (content/startup/sprites/tutorial_ring.svg, tutorial_hand.svg).
    private static readonly (byte, byte, byte) DimmedSky = (71, 99, 111);
    private static readonly (byte, byte, byte) Ring = (0xFF, 0xE0, 0x66);
    private static readonly (byte, byte, byte) Palm = (0xFF, 0xE2, 0xC4);

    [Fact]
    public void AFreshStartSkipsTheIntroAcceptsTheNoticeAndShowsTheDimmedTownWithTheHandOnTheTutorialSlot()
    {
        Display.Require();
        using var temp = new TempFolder();
        string shot = temp.File("tutorial.png"), script = temp.File("first_launch.txt");
        File.WriteAllText(script, $"""
            wait 3.2
            tap 1750 980
            wait 0.4
            tap 1750 980
            wait 1.5
            tap 960 750
            wait 4
            screenshot {shot}
            quit
            """);
        var run = App.Run("--script", script, "--data", temp.File("data"));

        Assert.True(run.ExitCode == 0, run.ToString());
        Assert.Contains("the tutorial starts on TownHandlerSelection", run.Stdout);
        var picture = Picture.Load(shot);
        Colour.Near(DimmedSky, picture.At(300, 300), 8, "the sky, dimmed");
        // The slot stands at (-8, -3.6) of a 12.2-unit view: the ring's left side and the hand's palm below the fingertip.
        Colour.Near(Ring, picture.At(153, 792), 24, "the highlight ring round the slot");
        Colour.Near(Palm, picture.At(272, 895), 12, "the hand's palm");
    }

    // The first card of the tutorial's palette, where every pull-out starts, and the one build button
    // that is first the build and later the play button (seen in the window at 1920 x 1080).
    private const string Card = "1442 235";

    private static string Drag(string from, string to, double rest = 0.6, int steps = 24)
    {
        var a = from.Split(' ').Select(double.Parse).ToArray();
        var b = to.Split(' ').Select(double.Parse).ToArray();
        var lines = new List<string> { $"press {from}", "wait 0.05" };
        for (int i = 1; i <= steps; i++)
        {
            lines.Add($"move {a[0] + (b[0] - a[0]) * i / steps:F0} {a[1] + (b[1] - a[1]) * i / steps:F0}");
            lines.Add("wait 0.02");
        }
        lines.Add($"wait {rest}");
        lines.Add($"release {to}");
        return string.Join("\n", lines);
    }

    [Fact]
    public void AFirstLaunchGoesThroughTheWholeTutorialWithTheHandOnTheCardsAndTheSecondHighlightOnTheCan()
    {
        Display.Require();
        using var temp = new TempFolder();
        string cards = temp.File("stage3.png"), can = temp.File("stage12.png"), script = temp.File("tutorial.txt");
        string data = temp.File("data");
        File.WriteAllText(script, $"""
            wait 3.2
            tap 1750 980
            wait 0.4
            tap 1750 980
            wait 1.5
            tap 960 750
            wait 4
            tap 252 726
            wait 1.5
            tap 959 419
            wait 2
            tap 252 655
            wait 6
            tap 1854 62
            wait 1.5
            tap 1271 221
            wait 0.7
            screenshot {cards}
            wait 1.6
            {Drag(Card, "517 717")}
            wait 1.5
            tap 1483 66
            wait 1.5
            {Drag(Card, "694 806")}
            wait 1.5
            tap 1271 310
            wait 2
            {Drag(Card, "517 345")}
            wait 1.5
            tap 1483 66
            wait 2
            {Drag(Card, "606 806")}
            wait 1.5
            tap 1262 921
            wait 1.8
            {Drag("517 540", "650 513", rest: 0.1)}
            wait 2
            screenshot {can}
            wait 0.3
            {Drag("694 620", "88 606", rest: 0.4)}
            wait 2
            tap 1854 62
            wait 1.5
            tap 1809 997
            wait 1.8
            {Drag("517 969", "783 673", rest: 0.1)}
            wait 1.5
            tap 1743 728
            wait 0.5
            tap 960 540
            wait 2
            tap 960 540
            wait 4
            quit
            """);
        // The whole lesson takes about a minute and a half of the window's time.
        var run = App.Run(TimeSpan.FromSeconds(180), "--script", script, "--data", data);

        Assert.True(run.ExitCode == 0, run.ToString());
        Assert.Contains("the tutorial is complete", run.Stdout);
        Assert.Contains("\"TutorialState\": \"Completed\"", File.ReadAllText(Path.Combine(data, "settings.json")));
        var stage3 = Picture.Load(cards);
        Colour.Near(Palm, stage3.At(1464, 336), 16, "the hand's palm on the first card");
        Colour.Near(Ring, stage3.At(1339, 260), 24, "the highlight round the first card");
        var stage12 = Picture.Load(can);
        Colour.Near(Ring, stage12.At(196, 620), 24, "the second highlight round the trash can");
    }
}

