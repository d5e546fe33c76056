namespace PebbleTown.Desktop.Tests;

/// <summary>The development room in the real window: a toy dragged across the room stays where it was dropped.</summary>
public class SandboxTests
{
    // The teddy's belly (content/entities/sprites/teddy.svg) and the floor and rug around it.
    private static readonly (byte, byte, byte) Belly = (0xF3, 0xC9, 0xA0);

    // At the camera's size 6.1 a unit is 1080 / 12.2 screen pixels; the view's centre is at y -5.5.
    private const double PixelsPerUnit = 1080 / 12.2;

    private static (int X, int Y) ScreenFromTop(double worldX, double worldY) =>
        ((int)Math.Round(960 + worldX * PixelsPerUnit), (int)Math.Round(540 - (worldY + 5.5) * PixelsPerUnit));

    [Fact]
    public void ATeddyDraggedAcrossTheRoomIsShownWhereItWasDropped()
    {
        Display.Require();
        using var temp = new TempFolder();
        string before = temp.File("before.png");
        string after = temp.File("after.png");
        string script = temp.File("drag.txt");

        // The teddy sits with its pivot at (6.5, -10.9); its box centre is 0.95 higher.
        var grab = ScreenFromTop(6.5, -9.95);
        var drop = ScreenFromTop(-3, -10.3);
        File.WriteAllText(script, $"""
            wait 0.3
            screenshot {before}
            press {grab.X} {grab.Y}
            wait 0.1
            move {grab.X - 200} {grab.Y + 5}
            move {(grab.X + drop.X) / 2} {(grab.Y + drop.Y) / 2}
            move {drop.X + 150} {drop.Y}
            move {drop.X} {drop.Y}
            wait 0.8
            release {drop.X} {drop.Y}
            wait 0.5
            screenshot {after}
            quit
            """);
        var run = App.Run("--scene", "Sandbox", "--script", script, "--data", temp.File("data"));
        Assert.True(run.ExitCode == 0, run.ToString());
        Assert.Contains("Teddy handled By Floor", run.Stdout);

        // The lift raised the grip by 1.1 while it was held, so the pivot ends 0.15 above the finger;
        // the belly's middle is 0.56 above the pivot.
        var bellyBefore = ScreenFromTop(6.5, -10.9 + 0.56);
        var bellyAfter = ScreenFromTop(-3, -10.3 + 0.15 + 0.56);
        var first = Picture.Load(before);
        var last = Picture.Load(after);
        Colour.Near(Belly, first.At(bellyBefore.X, bellyBefore.Y), 8, "the teddy's belly at its start");
        Colour.Near(Belly, last.At(bellyAfter.X, bellyAfter.Y), 8, "the teddy's belly where it was dropped");
        Assert.False(IsNear(Belly, last.At(bellyBefore.X, bellyBefore.Y), 24), "the teddy is still at its start");
        Assert.False(IsNear(Belly, first.At(bellyAfter.X, bellyAfter.Y), 24), "something teddy-coloured was at the drop point before");
    }

    private static bool IsNear((byte R, byte G, byte B) a, (byte R, byte G, byte B) b, int tolerance) =>
        Math.Abs(a.R - b.R) <= tolerance && Math.Abs(a.G - b.G) <= tolerance && Math.Abs(a.B - b.B) <= tolerance;
}
