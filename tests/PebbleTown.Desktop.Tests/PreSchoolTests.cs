/*
 * Draws on the PreSchool board with finger, chalk and towel, hangs a cap on a peg, then opens the
 * room again from the same data folder. World positions become pixels through one conversion, used
 * both for the script's gestures and for the points read from the screenshots, so a stroke and its
 * check must be moved together. Small colour tests then decide what each pixel shows. The restart
 * has to keep the cap but not the painting.
 */
namespace PebbleTown.Desktop.Tests;

/// <summary>The preschool in the real window: a finger, a chalk and the towel on the board, a colour button, and a hat hung on its peg that is still there after a restart.</summary>
[Collection(nameof(AloneOnTheDisplay))]
public class PreSchoolTests
{
    private const double PixelsPerUnit = 1080 / 12.2;

    // One screen: the view's centre is x 0, y -5.5.
    private static (int X, int Y) Screen(double worldX, double worldY) =>
        ((int)Math.Round(960 + worldX * PixelsPerUnit), (int)Math.Round(540 - (worldY + 5.5) * PixelsPerUnit));

    /// <summary>
    /// Each channel must be within 15 of the board's (46, 107, 78). That green is too dark for the
    /// Greenish and CapGreen tests, which need more than 150 and 160, so bare board cannot pass as
    /// paint or cap.
    /// </summary>
    private static bool Board((byte R, byte G, byte B) c) => Math.Abs(c.R - 0x2E) < 16 && Math.Abs(c.G - 0x6B) < 16 && Math.Abs(c.B - 0x4E) < 16;

    private static bool Yellowish((byte R, byte G, byte B) c) => c.R > 200 && c.G > 180 && c.B < 120;

    /// <summary>
    /// Red must stay under 120 here and exceed 200 in Yellowish, so no pixel can count as both
    /// strokes' colours.
    /// </summary>
    private static bool Greenish((byte R, byte G, byte B) c) => c.G > 150 && c.R < 120 && c.B < 120;

    // The cap's green, on the peg's wood.
    private static bool CapGreen((byte R, byte G, byte B) c) => c.G > 160 && c.R < 150 && c.B < 130;

    [Fact]
    public void TheBoardTakesFingerChalkAndTowelAndAHatHungOnThePegIsStillThereAfterARestart()
    {
        Display.Require();
        using var temp = new TempFolder();
        string data = temp.File("data");
        string painted = temp.File("painted.png");
        string hung = temp.File("hung.png");
        string restored = temp.File("restored.png");
        string first = temp.File("first.txt");
        string second = temp.File("second.txt");

        // All three strokes on the board run from x -7.6 to -3.4, so x -5.5 is the middle of each,
        // and that is where they are checked.
        var fingerFrom = Screen(-7.6, -2.3);
        var fingerTo = Screen(-3.4, -2.3);
        var chalk = Screen(-7.3, -5.6);
        // Held, the chalk's tip rides 0.7 above the finger.
        var chalkFrom = Screen(-7.6, -4.5);
        var chalkTo = Screen(-3.4, -4.5);
        // The towel is picked up here and carried back to the same point before it is let go.
        var towel = Screen(0.9, -2.9);
        // Held, the towel wipes 1.15 above the finger: along the finger's first line.
        var wipeFrom = Screen(-7.0, -3.45);
        var wipeTo = Screen(-4.0, -3.45);
        // The button is tapped after the wiping and before the second finger stroke, which must
        // come out in its colour.
        var green = Screen(-1.5, -3.69);
        // This line is 0.7 above the wiped one, so the two checks read different places.
        var againFrom = Screen(-7.6, -1.6);
        var againTo = Screen(-3.4, -1.6);
        var cap = Screen(6.6, -9.75);
        var peg = Screen(6.4, -3.95);
        File.WriteAllText(first, $"""
            wait 1
            drag {fingerFrom.X} {fingerFrom.Y} {fingerTo.X} {fingerTo.Y} 1
            wait 0.5
            press {chalk.X} {chalk.Y}
            wait 0.4
            move {chalkFrom.X} {chalkFrom.Y}
            wait 0.6
            move {chalkTo.X} {chalkTo.Y}
            wait 1.2
            release {chalkTo.X} {chalkTo.Y}
            wait 1
            press {towel.X} {towel.Y}
            wait 0.4
            move {wipeFrom.X} {wipeFrom.Y}
            wait 0.8
            move {wipeTo.X} {wipeTo.Y}
            wait 1.2
            move {towel.X} {towel.Y}
            wait 1.2
            release {towel.X} {towel.Y}
            wait 1
            tap {green.X} {green.Y}
            wait 0.5
            drag {againFrom.X} {againFrom.Y} {againTo.X} {againTo.Y} 1
            wait 0.5
            screenshot {painted}
            press {cap.X} {cap.Y}
            wait 0.4
            move {peg.X} {peg.Y}
            wait 1.5
            release {peg.X} {peg.Y}
            wait 1.5
            screenshot {hung}
            quit

            """);
        var run = App.Run("--scene", "PreSchool", "--script", first, "--data", data);
        Assert.True(run.ExitCode == 0, run.ToString());
        Assert.True(File.Exists(Path.Combine(data, "Storage", "premade_rooms", "PreSchool.json")), "closing the window wrote no room file\n" + run);

        // Only a wait and a screenshot: whatever shows now came from the data folder the first run
        // left.
        File.WriteAllText(second, $"wait 1.5\nscreenshot {restored}\nquit\n");
        var again = App.Run("--scene", "PreSchool", "--script", second, "--data", data);
        Assert.True(again.ExitCode == 0, again.ToString());

        var p = Picture.Load(painted);
        // The chalk's finger ran at y -4.5, so its line lies at -4.5 + 0.7 = -3.8.
        var chalkLine = Screen(-5.5, -3.8);
        Assert.True(Yellowish(p.At(chalkLine.X, chalkLine.Y)), $"no yellow chalk line on the board: {p.At(chalkLine.X, chalkLine.Y)}\n{run}");
        var wiped = Screen(-5.5, -2.3);
        Assert.True(Board(p.At(wiped.X, wiped.Y)), $"the towel left the finger's line: {p.At(wiped.X, wiped.Y)}\n{run}");
        var greenLine = Screen(-5.5, -1.6);
        Assert.True(Greenish(p.At(greenLine.X, greenLine.Y)), $"the finger did not paint in the green button's colour: {p.At(greenLine.X, greenLine.Y)}\n{run}");
        // This point is 1.4 below the chalk line and clear of every stroke, a control that shows
        // the board's plain colour is still recognised.
        var clean = Screen(-5.5, -5.2);
        Assert.True(Board(p.At(clean.X, clean.Y)), $"paint where nothing went: {p.At(clean.X, clean.Y)}");

        // The cap is looked for 0.9 above the spot where the finger let it go.
        var onPeg = Screen(6.4, -3.05);
        Assert.True(CapGreen(Picture.Load(hung).At(onPeg.X, onPeg.Y)), $"the cap is not on the peg: {Picture.Load(hung).At(onPeg.X, onPeg.Y)}\n{run}");
        var r = Picture.Load(restored);
        Assert.True(CapGreen(r.At(onPeg.X, onPeg.Y)), $"the cap is not on the peg after the restart: {r.At(onPeg.X, onPeg.Y)}\n{again}");
        // The painting is not kept: the board comes back clean.
        Assert.True(Board(r.At(chalkLine.X, chalkLine.Y)), $"the board is not clean after the restart: {r.At(chalkLine.X, chalkLine.Y)}");
    }
}
