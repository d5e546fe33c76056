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
}
