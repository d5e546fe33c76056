namespace PebbleTown.Desktop.Tests;

/// <summary>The two-screen loft in the real window: pan across it, go into build mode and come back to play.</summary>
[Collection(nameof(AloneOnTheDisplay))]
public class PebbleLoftTests
{
    // The build button sits at the view's top right corner while the palette is in; the play button at
    // the top left of the palette once it is out (content/rooms/prefabs/palettes/SceneCreatorPalette.json).
    // The left part of each is its own colour: yellow to go and build, green to go back and play.
    private static readonly (int X, int Y) BuildButton = (1854, 62);
    private static readonly (int X, int Y) BuildButtonFace = (1814, 62);
    private static readonly (int X, int Y) PlayButton = (1270, 62);
    private static readonly (int X, int Y) PlayButtonFace = (1230, 62);
    private static readonly (byte, byte, byte) BuildYellow = (0xFF, 0xC8, 0x57);
    private static readonly (byte, byte, byte) PlayGreen = (0x7F, 0xD1, 0xAE);

    // A bare stretch of the palette's panel near its bottom, which shows only in build mode.
    private static readonly (int X, int Y) PanelPoint = (1700, 950);
    private static readonly (byte, byte, byte) Panel = (0xFF, 0xF4, 0xDE);

    // A point of the floor band: the teddy's bow stands there before the pan, bare planks after it,
    // tiles once the tiles are chosen.
    private static readonly (int X, int Y) FloorPoint = (1213, 880);
    private static readonly (byte, byte, byte) Planks = (0xE4, 0xBC, 0x8A);

    [Fact]
    public void PanningTheLoftAndTogglingBuildModeShowsThePalette()
    {
        Display.Require();
        using var temp = new TempFolder();
        string left = temp.File("play_left.png"), right = temp.File("play_right.png");
        string build = temp.File("build.png"), back = temp.File("play_again.png");
        string script = temp.File("loft.txt");
        File.WriteAllText(script, $"""
            wait 0.5
            screenshot {left}
            wait 0.2
            drag 1500 500 300 500 0.4
            wait 1.5
            screenshot {right}
            wait 0.2
            tap {BuildButton.X} {BuildButton.Y}
            wait 1
            screenshot {build}
            wait 0.2
            tap {PlayButton.X} {PlayButton.Y}
            wait 1
            screenshot {back}
            quit
            """);
        // A screenshot is taken at the end of its frame: the short waits keep the next command out of it.
        var run = App.Run("--scene", "PebbleLoft", "--script", script, "--data", temp.File("data"));
        Assert.True(run.ExitCode == 0, run.ToString());

        var first = Picture.Load(left);
        var panned = Picture.Load(right);
        var building = Picture.Load(build);
        var again = Picture.Load(back);

        // The pan showed the other half of the room: the left half's teddy is gone from view.
        Assert.False(IsNear(Planks, first.At(FloorPoint.X, FloorPoint.Y), 24), "no teddy before the pan");
        Colour.Near(Planks, panned.At(FloorPoint.X, FloorPoint.Y), 10, "bare planks after the pan");

        Colour.Near(BuildYellow, panned.At(BuildButtonFace.X, BuildButtonFace.Y), 10, "the build button in play mode");
        Assert.False(IsNear(Panel, panned.At(PanelPoint.X, PanelPoint.Y), 6), "the palette shows in play mode");

        Colour.Near(PlayGreen, building.At(PlayButtonFace.X, PlayButtonFace.Y), 10, "the play button in build mode");
        Colour.Near(Panel, building.At(PanelPoint.X, PanelPoint.Y), 8, "the palette in build mode");
        Colour.Near(Planks, building.At(FloorPoint.X, FloorPoint.Y), 10, "the planked floor beside the palette");

        Colour.Near(BuildYellow, again.At(BuildButtonFace.X, BuildButtonFace.Y), 10, "the build button back in play mode");
        Assert.False(IsNear(Panel, again.At(PanelPoint.X, PanelPoint.Y), 6), "the palette stays after leaving build mode");
    }

    private static bool IsNear((byte R, byte G, byte B) a, (byte R, byte G, byte B) b, int tolerance) =>
        Math.Abs(a.R - b.R) <= tolerance && Math.Abs(a.G - b.G) <= tolerance && Math.Abs(a.B - b.B) <= tolerance;
}
