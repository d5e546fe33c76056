/*
 * Runs the game through App.Run and judges it from outside, by its exit code, its printed output
 * and the pixels of the screenshots it saves. The tests that play a scene call Display.Require
 * first and expect exit code 0. The refusal tests skip that call and expect exit code 2 with the
 * reason on stderr. Tests that need files work in a TempFolder of their own and point --data
 * inside it, so no saved state passes from one test to another.
 */
using PebbleTown.Platform.Rendering;

namespace PebbleTown.Desktop.Tests;

/// <summary>The real app in a real window: frames, screenshots, scripts and refusals.</summary>
public class AppSmokeTests
{
    // The test scene's known colours (content/scenes/TestScene.json and its art).
    private static readonly (byte, byte, byte) Sky = (0xA8, 0xD8, 0xF0);
    private static readonly (byte, byte, byte) FloorShade = (0xDD, 0xA2, 0x6C);
    private static readonly (byte, byte, byte) BoxBody = (0xF4, 0xA3, 0x8C);
    private static readonly (byte, byte, byte) BallBand = (0xFF, 0xE0, 0x8A);

    /// <summary>
    /// Shared by the tests that save a picture. The size is checked first because the sample points
    /// below are fixed pixels of the virtual screen and mean nothing at another size.
    /// </summary>
    private static void ShowsTheTestScene(Picture picture)
    {
        Assert.Equal((RenderFrame.VirtualWidth, RenderFrame.VirtualHeight), (picture.Width, picture.Height));
        // Gives a blank frame a plain message before the point checks can fail with a mere colour
        // mismatch.
        Assert.True(picture.DistinctColours(step: 16) >= 3, "the screenshot is (nearly) blank");
        Colour.Near(Sky, picture.At(10, 10), 3, "sky at the top left");
        Colour.Near(Sky, picture.At(1900, 300), 3, "sky at the right");
        Colour.Near(FloorShade, picture.At(960, 1040), 6, "floor at the bottom");
        Colour.Near(BoxBody, picture.At(520, 810), 6, "the box's body");
        Colour.Near(BallBand, picture.At(1260, 834), 6, "the ball's band");
    }

    [Fact]
    public void FramesAndScreenshotSaveTheVirtualScreen()
    {
        Display.Require();
        using var temp = new TempFolder();
        string shot = temp.File("frame.png");
        // There is no script to say quit, so the frame count is what brings this run to an end.
        var run = App.Run("--frames", "30", "--screenshot", shot, "--data", temp.File("data"), "--scene", "TestScene");

        Assert.True(run.ExitCode == 0, run.ToString());
        ShowsTheTestScene(Picture.Load(shot));
        Assert.True(File.Exists(Path.Combine(temp.File("data"), "pebbletown.log")), "the log belongs in the --data folder");
    }

    [Fact]
    public void AScriptTapsDragsTakesAScreenshotAndQuits()
    {
        Display.Require();
        using var temp = new TempFolder();
        // The space in the name is deliberate cover: the script's screenshot command gets this
        // path unquoted and must take it whole.
        string shot = temp.File("after drag.png");
        string script = temp.File("play.txt");
        // The same scene points are checked afterwards, so neither the tap nor the drag may shift
        // the view, the box or the ball.
        File.WriteAllText(script, $"""
            tap 300 200
            wait 0.1
            drag 400 300 1500 700 0.4
            screenshot {shot}
            quit
            """);
        // The window is smaller than the script's own coordinates (x reaches 1500), so they count
        // in virtual screen pixels, and the screenshot must keep the virtual size too.
        var run = App.Run("--script", script, "--data", temp.File("data"), "--window", "960x540", "--scene", "TestScene");

        Assert.True(run.ExitCode == 0, run.ToString());
        ShowsTheTestScene(Picture.Load(shot));
        // Quit takes the close path: pause first, then quit.
        int pause = run.Stdout.IndexOf("game: paused", StringComparison.Ordinal);
        int quit = run.Stdout.IndexOf("game: quit", StringComparison.Ordinal);
        // IndexOf gives -1 for missing text. A missing quit therefore fails as well, since -1 is
        // never above a pause found at 0 or later.
        Assert.True(pause >= 0 && quit > pause, run.ToString());
    }

    [Fact]
    public void AScriptThatRunsOutEndsTheGame()
    {
        Display.Require();
        using var temp = new TempFolder();
        string script = temp.File("short.txt");
        // No quit command here: running out of lines must itself lead to the normal quit.
        File.WriteAllText(script, "tap 10 10\n");
        var run = App.Run("--script", script, "--data", temp.File("data"), "--scene", "TestScene");
        Assert.True(run.ExitCode == 0, run.ToString());
        Assert.Contains("game: quit", run.Stdout);
    }

    [Theory]
    [InlineData("unknown option '--bogus'", "--bogus")]
    [InlineData("--window '12x'", "--window", "12x")]
    [InlineData("--frames needs a value", "--frames")]
    public void BadOptionsExitWithCodeTwoAndSayWhy(string message, params string[] args)
    {
        // The first string of each row is the expected message and the rest become the command
        // line, so the second row runs "--window 12x".
        var run = App.Run(args);
        Assert.True(run.ExitCode == 2, run.ToString());
        Assert.Contains(message, run.Stderr);
    }

    [Fact]
    public void AnUnknownSceneIsRefusedWithTheKnownNamesBeforeAnythingIsWritten()
    {
        using var temp = new TempFolder();
        var run = App.Run("--scene", "Nowhere", "--data", temp.File("data"));
        Assert.True(run.ExitCode == 2, run.ToString());
        Assert.Contains("no scene named 'Nowhere'", run.Stderr);
        Assert.Contains("known scenes: ", run.Stderr);
        foreach (var scene in new[] { "DeziScreen", "Sandbox", "TestScene" }) Assert.Contains(scene, run.Stderr);
        // The test never creates this folder, so finding it would mean the game did so before
        // refusing the scene.
        Assert.False(Directory.Exists(temp.File("data")), "a refused start wrote into the data folder");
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
