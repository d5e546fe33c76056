using PebbleTown.App;
using PebbleTown.Platform.Rendering;

namespace PebbleTown.Desktop.Tests;

/// <summary>The real app in a real window: frames, screenshots, scripts and refusals.</summary>
public class AppSmokeTests
{
    private static readonly (byte, byte, byte) Sky = Colour.Bytes(PreviewDriver.Sky);
    private static readonly (byte, byte, byte) Floor = Colour.Bytes(PreviewDriver.Floor);
    private static readonly (byte, byte, byte) Marker = Colour.Bytes(PreviewDriver.Marker);

    [Fact]
    public void FramesAndScreenshotSaveTheVirtualScreen()
    {
        Display.Require();
        using var temp = new TempFolder();
        string shot = temp.File("frame.png");
        var run = App.Run("--frames", "30", "--screenshot", shot, "--data", temp.File("data"));

        Assert.True(run.ExitCode == 0, run.ToString());
        var picture = Picture.Load(shot);
        Assert.Equal((RenderFrame.VirtualWidth, RenderFrame.VirtualHeight), (picture.Width, picture.Height));
        Assert.True(picture.DistinctColours(step: 16) >= 3, "the screenshot is (nearly) blank");

        Colour.Near(Sky, picture.At(10, 10), 2, "sky at the top left");
        Colour.Near(Sky, picture.At(1900, 300), 2, "sky at the right");
        Colour.Near(Floor, picture.At(20, 1070), 2, "floor at the bottom left");
        Colour.Near(Floor, picture.At(1900, 1080 - (int)PreviewDriver.FloorHeight + 5), 2, "floor just below its edge");
        Colour.Near(Sky, picture.At(1900, 1080 - (int)PreviewDriver.FloorHeight - 5), 2, "sky just above the floor");
        // With no input the square waits in the middle.
        Colour.Near(Marker, picture.At(960, 540), 2, "square in the middle");

        Assert.True(File.Exists(Path.Combine(temp.File("data"), "pebbletown.log")), "the log belongs in the --data folder");
    }

    [Fact]
    public void AScriptTapsDragsTakesAScreenshotAndQuits()
    {
        Display.Require();
        using var temp = new TempFolder();
        string shot = temp.File("after drag.png");
        string script = temp.File("play.txt");
        File.WriteAllText(script, $"""
            # the square follows pointer 0
            tap 300 200
            wait 0.1
            drag 400 300 1500 700 0.4
            screenshot {shot}
            quit
            """);
        var run = App.Run("--script", script, "--data", temp.File("data"), "--window", "960x540");

        Assert.True(run.ExitCode == 0, run.ToString());
        var picture = Picture.Load(shot);
        Assert.Equal((1920, 1080), (picture.Width, picture.Height));
        Colour.Near(Marker, picture.At(1500, 700), 2, "square where the drag ended");
        Colour.Near(Marker, picture.At(1500 - 55, 700 + 55), 2, "square's lower left, inside");
        Colour.Near(Sky, picture.At(1500 - 65, 700 - 65), 2, "just outside the square's upper left");
        Colour.Near(Sky, picture.At(400, 300), 2, "where the drag began");
        Colour.Near(Sky, picture.At(960, 540), 2, "where the square started");
        // Quit takes the close path: pause first, then quit.
        int pause = run.Stdout.IndexOf("preview: paused", StringComparison.Ordinal);
        int quit = run.Stdout.IndexOf("preview: quit", StringComparison.Ordinal);
        Assert.True(pause >= 0 && quit > pause, run.ToString());
    }

    [Fact]
    public void AScriptThatRunsOutEndsTheGame()
    {
        Display.Require();
        using var temp = new TempFolder();
        string script = temp.File("short.txt");
        File.WriteAllText(script, "tap 10 10\n");
        var run = App.Run("--script", script, "--data", temp.File("data"));
        Assert.True(run.ExitCode == 0, run.ToString());
        Assert.Contains("preview: quit", run.Stdout);
    }

    [Theory]
    [InlineData("unknown option '--bogus'", "--bogus")]
    [InlineData("--window '12x'", "--window", "12x")]
    [InlineData("--frames needs a value", "--frames")]
    public void BadOptionsExitWithCodeTwoAndSayWhy(string message, params string[] args)
    {
        var run = App.Run(args);
        Assert.True(run.ExitCode == 2, run.ToString());
        Assert.Contains(message, run.Stderr);
    }

    [Fact]
    public void ScriptErrorsExitWithCodeTwoAndNameTheLine()
    {
        using var temp = new TempFolder();
        string script = temp.File("bad.txt");
        File.WriteAllText(script, "tap 10 10\n\njump 5 5\n");
        var run = App.Run("--script", script, "--data", temp.File("data"));
        Assert.True(run.ExitCode == 2, run.ToString());
        Assert.Contains("line 3: unknown command 'jump'", run.Stderr);

        var missing = App.Run("--script", temp.File("none.txt"), "--data", temp.File("data"));
        Assert.True(missing.ExitCode == 2, missing.ToString());
        Assert.Contains("cannot read script", missing.Stderr);
    }
}
