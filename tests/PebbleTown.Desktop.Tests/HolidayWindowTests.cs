namespace PebbleTown.Desktop.Tests;

/// <summary>
/// The holiday house played by hand: a toy wrapped on the packing table, Santa's gift taken from his
/// hand, the drone steered by its stick, the balloon popped, the bin's lid put back; the wrapped toy
/// still waits on the table when the game starts again.
/// </summary>
public class HolidayWindowTests
{
    private static readonly (byte, byte, byte) Wall = (0xF7, 0xE6, 0xC8);
    private static readonly (byte, byte, byte) RedBox = (0xE0, 0x52, 0x4A);
    private static readonly (byte, byte, byte) BlueBox = (0x4A, 0x8B, 0xE0);
    private static readonly (byte, byte, byte) GaugeBack = (0xFF, 0xFF, 0xFF);
    private static readonly (byte, byte, byte) Knob = (0xF2, 0xB5, 0x44);
    private static readonly (byte, byte, byte) Lid = (0x6F, 0xA8, 0x6A);

    // Where the packing table's wrapped box stands, and a point of its side away from the ribbon.
    private const int BoxX = 350, BoxY = 645;

    [Fact]
    public void ToysAreWrappedSantaGivesTheDroneSteersTheBalloonPopsAndTheBinClosesAndTheBoxWaitsNextTime()
    {
        Display.Require();
        using var temp = new TempFolder();
        string wrapped = temp.File("wrapped.png"), given = temp.File("given.png"), taken = temp.File("taken.png");
        string steered = temp.File("steered.png"), party = temp.File("party.png"), again = temp.File("again.png");
        string first = temp.File("first.txt"), second = temp.File("second.txt"), data = temp.File("data");
        // The giraffe onto the table; Santa tapped and his gift carried off to the floor; then along to
        // the party corner: the drone up, its stick pushed right, the balloon, the lid onto the bin.
        File.WriteAllText(first, $"""
            wait 2
            drag 250 850 380 640 1
            wait 2
            screenshot {wrapped}
            tap 1242 700
            wait 1.5
            screenshot {given}
            drag 1375 630 1560 900 1
            wait 1.5
            screenshot {taken}
            drag 1800 250 100 250 2
            wait 2
            tap 498 916
            wait 1.5
            press 960 930 7
            wait 0.1
            move 1000 930 7
            wait 0.1
            move 1060 930 7
            wait 0.1
            move 1120 930 7
            wait 1
            screenshot {steered}
            release 1120 930 7
            wait 0.5
            tap 808 250
            wait 1
            drag 1516 963 1295 760 1
            wait 1.5
            screenshot {party}
            wait 0.2
            quit
            """);
        // The room opens where it was left, at the party corner: back along to the gift corner.
        File.WriteAllText(second, $"""
            wait 2
            drag 100 250 1800 250 2
            wait 2
            screenshot {again}
            wait 0.2
            quit
            """);
        GameFlowTests.TutorialDone(data);

        var run = App.Run("--scene", "Holiday", "--script", first, "--data", data);
        Assert.True(run.ExitCode == 0, run.ToString());
        Assert.Contains("Giraffe handled By PackingArea", run.Stdout);
        Assert.Contains("holiday_dustbin_lid handled By Dustbin", run.Stdout);

        AWrappedBoxOnTheTable(Picture.Load(wrapped), "the giraffe, wrapped");
        var hand = Picture.Load(given);
        Assert.False(IsNear(Wall, hand.At(1375, 625)), $"Santa's hand holds no gift: {hand.At(1375, 625)}");
        var after = Picture.Load(taken);
        Colour.Near(Wall, after.At(1375, 625), 12, "Santa's hand, emptied");
        Colour.Near(GaugeBack, after.At(1260, 451), 12, "Santa's gauge, counting to the next gift");

        var stick = Picture.Load(steered);
        Colour.Near(Knob, stick.At(1040, 930), 12, "the knob, pushed right to the ring's edge");
        Assert.False(IsNear(Knob, stick.At(935, 930)), $"the knob still covers the ring's middle: {stick.At(935, 930)}");

        var end = Picture.Load(party);
        Colour.Near(Wall, end.At(808, 244), 12, "where the balloon floated, popped");
        Colour.Near(Lid, end.At(1295, 643), 12, "the lid on the bin");

        var rerun = App.Run("--scene", "Holiday", "--script", second, "--data", data);
        Assert.True(rerun.ExitCode == 0, rerun.ToString());
        AWrappedBoxOnTheTable(Picture.Load(again), "the wrapped giraffe, a start later");
    }

    private static void AWrappedBoxOnTheTable(Picture picture, string what)
    {
        var c = picture.At(BoxX, BoxY);
        Assert.True(IsNear(RedBox, c) || IsNear(BlueBox, c), $"{what}: no box on the table, {c} at ({BoxX}, {BoxY})");
    }

    private static bool IsNear((byte R, byte G, byte B) expected, (byte R, byte G, byte B) actual) => Colour.IsNear(expected, actual, 12);
}
