namespace PebbleTown.Desktop.Tests;

/// <summary>A photo of the house's toy camera: pinned on the cork board, shown large, and still pinned when the game starts again.</summary>
public class PhotoWindowTests
{
    // The cabinet doors the camera sees, the cork of the board (content/house/sprites).
    private static readonly (byte, byte, byte) CabinetDoor = (0xD5, 0xB3, 0xF0);
    private static readonly (byte, byte, byte) Cork = (0xD9, 0xA8, 0x6C);

    /// <summary>From the home screen through Larkholm's street into the house, scrolled to its living room.</summary>
    private const string IntoTheLivingRoom = """
        wait 10
        tap 780 710
        wait 1
        tap 960 580
        wait 4
        tap 500 700
        wait 4
        drag 1700 900 200 900 0.6
        wait 1.5
        drag 1700 900 200 900 0.6
        wait 1.5
        drag 1700 900 200 900 0.6
        wait 1.5
        tap 1420 433
        wait 6
        drag 1500 300 300 300 0.5
        wait 1.5
        """;

    [Fact]
    public void APhotoPinnedOnTheBoardOpensLargeAndIsStillPinnedWhenTheGameStartsAgain()
    {
        Display.Require();
        using var temp = new TempFolder();
        string large = temp.File("large.png"), again = temp.File("again.png");
        string first = temp.File("first.txt"), second = temp.File("second.txt"), data = temp.File("data");
        // The camera on the floor, its photo up onto the board, a tap on it; a screenshot is taken at
        // the end of its frame, so a moment passes before escape closes the window.
        File.WriteAllText(first, IntoTheLivingRoom + $"""

            tap 419 851
            wait 2
            drag 419 814 367 257 1
            wait 1
            tap 340 240
            wait 1
            screenshot {large}
            wait 0.2
            key escape
            wait 1
            quit
            """);
        File.WriteAllText(second, IntoTheLivingRoom + $"""

            screenshot {again}
            wait 0.2
            quit
            """);
        GameFlowTests.TutorialDone(data);

        var run = App.Run("--script", first, "--data", data);
        Assert.True(run.ExitCode == 0, run.ToString());
        Assert.Contains("Photo handled By StickyBoard", run.Stdout);
        Assert.Contains("shown large", run.Stdout);
        var photos = Directory.GetFiles(Path.Combine(data, "Storage"), "*_SavedScreen.png");
        Assert.Single(photos);
        var window = Picture.Load(large);
        Colour.Near(CabinetDoor, window.At(960, 400), 10, "the photo, large: a cabinet door");

        var rerun = App.Run("--script", second, "--data", data);
        Assert.True(rerun.ExitCode == 0, rerun.ToString());
        var pinned = Picture.Load(again);
        Colour.Near(CabinetDoor, pinned.At(370, 205), 10, "the pinned photo's picture");
        Colour.Near(Cork, pinned.At(300, 300), 10, "the board round it");
    }
}
