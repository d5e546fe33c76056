namespace PebbleTown.Desktop.Tests;

/// <summary>
/// The Garden's farm in the real window: a field dug, planted, watered until it bears, a flower
/// picked and the ripe carrot pulled; run again on the same data folder the plant is still there.
/// </summary>
[Collection(nameof(AloneOnTheDisplay))]
public class FarmTests
{
    // At the camera's size 6.1 a unit is 1080 / 12.2 screen pixels; the view's centre is at y -5.5.
    private const double PixelsPerUnit = 1080 / 12.2;

    // The view stopped at the farm's right edge (x 32.7 less half the view's width).
    private const double ViewX = 32.7 - 6.1 * 16 / 9;

    private static (int X, int Y) At(double worldX, double worldY) =>
        ((int)Math.Round(960 + (worldX - ViewX) * PixelsPerUnit), (int)Math.Round(540 - (worldY + 5.5) * PixelsPerUnit));

    // The middle of a flower (content/farm/sprites/farm_flower_red.svg).
    private static readonly (byte, byte, byte) FlowerMiddle = (0xFF, 0xD6, 0x5C);

    private const string ToTheFarm = """
        wait 1.5
        drag 1800 700 200 700 0.6
        wait 1
        drag 1500 700 900 700 0.4
        wait 1
        """;

    [Fact]
    public void AFieldIsDugPlantedWateredAndPickedAndThePlantIsThereOnTheNextRun()
    {
        Display.Require();
        using var temp = new TempFolder();
        string before = temp.File("before.png"), bearing = temp.File("bearing.png"), after = temp.File("after.png"), again = temp.File("again.png");
        string script = temp.File("farm.txt"), second = temp.File("again.txt");

        // FieldA's middle is (20.3, -10.3); a held tool rides 1.1 above the finger.
        var shovel = At(12.3, -10.25);
        var dig = At(20.3, -10.85);           // the blade, 0.55 below the shovel's middle, over the field
        var packet = At(23.2, -11.05);
        var sow = At(20.5, -11.1);            // the spout over the field
        var can = At(21.2, -11.1);
        var water = At(20.24, -10.4);         // the tilted can's rose over the field
        var flower = At(20.3 - 0.38, -10.3 + 1.05);
        var carrot = At(24.9, -9.8);
        var away = At(23.5, -9.3);
        File.WriteAllText(script, $"""
            {ToTheFarm}
            screenshot {before}
            press {shovel.X} {shovel.Y}
            wait 0.3
            move {(shovel.X + dig.X) / 2} {dig.Y}
            wait 0.2
            move {dig.X} {dig.Y}
            wait 0.6
            wait 0.8
            move {away.X} {away.Y}
            wait 0.5
            release {away.X} {away.Y}
            wait 0.5
            press {packet.X} {packet.Y}
            wait 0.3
            move {sow.X} {sow.Y}
            wait 1.5
            move {away.X} {away.Y}
            wait 0.5
            release {away.X} {away.Y}
            wait 0.5
            press {can.X} {can.Y}
            wait 0.3
            move {water.X} {water.Y}
            wait 8
            move {away.X} {away.Y}
            wait 0.5
            release {away.X} {away.Y}
            wait 1.5
            screenshot {bearing}
            drag {flower.X} {flower.Y} {away.X - 300} {away.Y - 150} 0.5
            wait 0.5
            press {carrot.X} {carrot.Y}
            wait 0.2
            move {carrot.X + 100} {carrot.Y - 150}
            wait 0.3
            release {carrot.X + 100} {carrot.Y - 150}
            wait 2
            screenshot {after}
            quit
            """);
        var run = App.Run("--scene", "Garden", "--script", script, "--data", temp.File("data"));
        Assert.True(run.ExitCode == 0, run.ToString());
        Assert.Contains("FlowerPlant handled By FieldA", run.Stdout);
        Assert.Contains("RedFlower handled By", run.Stdout);
        Assert.Contains("Carrot handled By", run.Stdout);

        File.WriteAllText(second, $"""
            {ToTheFarm}
            wait 1.5
            screenshot {again}
            quit
            """);
        var rerun = App.Run("--scene", "Garden", "--script", second, "--data", temp.File("data"));
        Assert.True(rerun.ExitCode == 0, rerun.ToString());

        Assert.False(IsNear(FlowerMiddle, Picture.Load(before).At(flower.X, flower.Y), 30), "a flower before anything was planted");
        Colour.Near(FlowerMiddle, Picture.Load(bearing).At(flower.X, flower.Y), 30, "the first flower of the watered plant");
        Assert.False(IsNear(FlowerMiddle, Picture.Load(after).At(flower.X, flower.Y), 30), "the picked flower still on the plant");
        // A plant that bore bears all its flowers again when the room comes back.
        Colour.Near(FlowerMiddle, Picture.Load(again).At(flower.X, flower.Y), 30, "the plant's first flower on the next run");
    }

    private static bool IsNear((byte R, byte G, byte B) a, (byte R, byte G, byte B) b, int tolerance) =>
        Math.Abs(a.R - b.R) <= tolerance && Math.Abs(a.G - b.G) <= tolerance && Math.Abs(a.B - b.B) <= tolerance;
}
