namespace PebbleTown.Desktop.Tests;

/// <summary>The two-screen loft in the real window: pan across it, go into build mode, paper it, and come back to play.</summary>
[Collection(nameof(AloneOnTheDisplay))]
public class PebbleLoftTests
{
    // The mode button sits at the view's top right corner (content/rooms/prefabs/palettes/SceneCreatorPalette.json);
    // its left part is the button's own colour: yellow to go and build, green to go back and play.
    private static readonly (int X, int Y) ModeButton = (1823, 97);
    private static readonly (int X, int Y) ModeButtonFace = (1783, 97);
    private static readonly (byte, byte, byte) BuildYellow = (0xFF, 0xC8, 0x57);
    private static readonly (byte, byte, byte) PlayGreen = (0x7F, 0xD1, 0xAE);

    // Between the second and third swatch of the palette strip, which shows only in build mode.
    private static readonly (int X, int Y) StripGap = (960, 97);
    private static readonly (byte, byte, byte) Strip = (0xFF, 0xF6, 0xE8);

    // The dotted wall paper's swatch and the tiled floor's.
    private static readonly (int X, int Y) DotsSwatch = (885, 97);
    private static readonly (int X, int Y) TilesSwatch = (1186, 97);

    // A point of the floor band: the teddy's bow stands there before the pan, bare planks after it,
    // tiles once the tiles are chosen.
    private static readonly (int X, int Y) FloorPoint = (1213, 880);
    private static readonly (byte, byte, byte) Planks = (0xE4, 0xBC, 0x8A);

    [Fact]
    public void PanningTheLoftAndTogglingBuildModeShowsThePaletteAndAppliesPapers()
    {
        Display.Require();
        using var temp = new TempFolder();
        string left = temp.File("play_left.png"), right = temp.File("play_right.png");
        string build = temp.File("build.png"), papered = temp.File("papered.png"), back = temp.File("play_again.png");
        string script = temp.File("loft.txt");
        File.WriteAllText(script, $"""
            wait 0.5
            screenshot {left}
            wait 0.2
            drag 1500 500 300 500 0.4
            wait 1.5
            screenshot {right}
            wait 0.2
            tap {ModeButton.X} {ModeButton.Y}
            wait 1
            screenshot {build}
            wait 0.2
            tap {DotsSwatch.X} {DotsSwatch.Y}
            tap {TilesSwatch.X} {TilesSwatch.Y}
            wait 0.5
            screenshot {papered}
            wait 0.2
            tap {ModeButton.X} {ModeButton.Y}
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
        var withPapers = Picture.Load(papered);
        var again = Picture.Load(back);

        // The pan showed the other half of the room: the left half's teddy is gone from view.
        Assert.False(IsNear(Planks, first.At(FloorPoint.X, FloorPoint.Y), 24), "no teddy before the pan");
        Colour.Near(Planks, panned.At(FloorPoint.X, FloorPoint.Y), 10, "bare planks after the pan");

        Colour.Near(BuildYellow, panned.At(ModeButtonFace.X, ModeButtonFace.Y), 10, "the mode button in play mode");
        Assert.False(IsNear(Strip, panned.At(StripGap.X, StripGap.Y), 6), "the palette strip shows in play mode");

        Colour.Near(PlayGreen, building.At(ModeButtonFace.X, ModeButtonFace.Y), 10, "the mode button in build mode");
        Colour.Near(Strip, building.At(StripGap.X, StripGap.Y), 8, "the palette strip in build mode");
        Colour.Near(Planks, building.At(FloorPoint.X, FloorPoint.Y), 10, "the planked floor before papering");

        Assert.False(IsNear(Planks, withPapers.At(FloorPoint.X, FloorPoint.Y), 24), "the floor is still planked after choosing the tiles");

        Colour.Near(BuildYellow, again.At(ModeButtonFace.X, ModeButtonFace.Y), 10, "the mode button back in play mode");
        Assert.False(IsNear(Strip, again.At(StripGap.X, StripGap.Y), 6), "the palette strip stays after leaving build mode");
    }

    private static bool IsNear((byte R, byte G, byte B) a, (byte R, byte G, byte B) b, int tolerance) =>
        Math.Abs(a.R - b.R) <= tolerance && Math.Abs(a.G - b.G) <= tolerance && Math.Abs(a.B - b.B) <= tolerance;
}
