namespace PebbleTown.Desktop.Tests;

/// <summary>The development room in the real window: what the child moved is there again after a restart.</summary>
[Collection(nameof(AloneOnTheDisplay))]
public class RoomSaveTests
{
    // At the camera's size 6.1 a unit is 1080 / 12.2 screen pixels; the view's centre is at y -5.5.
    private const double PixelsPerUnit = 1080 / 12.2;

    private static (int X, int Y) ScreenFromTop(double worldX, double worldY) =>
        ((int)Math.Round(960 + worldX * PixelsPerUnit), (int)Math.Round(540 - (worldY + 5.5) * PixelsPerUnit));

    // Toy, a grip inside its box at its packed starting place, and a free spot on the floor band.
    private static readonly (string Name, double GripX, double GripY, double DropX, double DropY)[] Moves =
    [
        ("Block", -6.5, -10.55, -6.6, -9.0),
        ("Duck", -2.5, -7.9, 0.5, -11.0),
        ("Drum", 2.5, -9.4, -4.8, -8.8),
    ];

    private static string Drag((string Name, double GripX, double GripY, double DropX, double DropY) move)
    {
        var grab = ScreenFromTop(move.GripX, move.GripY);
        var drop = ScreenFromTop(move.DropX, move.DropY);
        return $"""
            press {grab.X} {grab.Y}
            wait 0.1
            move {(grab.X * 2 + drop.X) / 3} {(grab.Y * 2 + drop.Y) / 3}
            move {(grab.X + drop.X * 2) / 3} {(grab.Y + drop.Y * 2) / 3}
            move {drop.X} {drop.Y}
            wait 0.6
            release {drop.X} {drop.Y}
            wait 0.4

            """;
    }

    [Fact]
    public void ThreeToysMovedBeforeTheWindowClosedAreWhereTheyWereLeftAfterARestart()
    {
        Display.Require();
        using var temp = new TempFolder();
        string data = temp.File("data");
        string before = temp.File("before.png");
        string after = temp.File("after.png");
        string restored = temp.File("restored.png");
        string first = temp.File("first.txt");
        string second = temp.File("second.txt");

        File.WriteAllText(first, "wait 0.5\n" + $"screenshot {before}\n" + string.Concat(Moves.Select(Drag)) + $"screenshot {after}\nquit\n");
        var run = App.Run("--scene", "Sandbox", "--script", first, "--data", data);
        Assert.True(run.ExitCode == 0, run.ToString());
        foreach (var move in Moves) Assert.Contains($"{move.Name} handled By Floor", run.Stdout);
        string saved = Path.Combine(data, "Storage", "premade_rooms", "Sandbox.json");
        Assert.True(File.Exists(saved), "closing the window wrote no room file\n" + run);

        File.WriteAllText(second, $"wait 1.0\nscreenshot {restored}\nquit\n");
        var again = App.Run("--scene", "Sandbox", "--script", second, "--data", data);
        Assert.True(again.ExitCode == 0, again.ToString());

        var start = Picture.Load(before);
        var left = Picture.Load(after);
        var back = Picture.Load(restored);
        foreach (var move in Moves)
        {
            // Box averages, so that an edge a fraction of a pixel off does not count. The lift holds
            // the grip 1.1 above the finger and it lands there: the first run's last picture changed
            // around it, and the restart shows the same; its starting place stays as it was left.
            var (x, y) = ScreenFromTop(move.DropX, move.DropY + 1.1);
            var (sx, sy) = ScreenFromTop(move.GripX, move.GripY);
            Assert.True(Difference(start, left, x, y) > 40, $"{move.Name}: nothing arrived at its drop point in the first run");
            Assert.True(Difference(left, back, x, y) < 12, $"{move.Name}: after the restart its drop point at {x},{y} does not look as it was left");
            Assert.True(Difference(left, back, sx, sy) < 12, $"{move.Name}: after the restart its starting place does not look as it was left");
            Assert.True(Difference(start, back, sx, sy) > 40, $"{move.Name}: after the restart it is back at its starting place");
        }
    }

    [Fact]
    public void ASecondCopyOnTheSameFolderEndsWithoutWritingAndTheFirstKeepsSaving()
    {
        Display.Require();
        using var temp = new TempFolder();
        string data = temp.File("data");
        string script = temp.File("first.txt");
        File.WriteAllText(script, "wait 4\n" + Drag(Moves[0]) + "quit\n");
        var first = App.Start("--scene", "Sandbox", "--script", script, "--data", data);
        string log = Path.Combine(data, "pebbletown.log");
        for (int i = 0; i < 200 && !(File.Exists(log) && File.ReadAllText(log).Contains("Scene Loaded")); i++) Thread.Sleep(50);
        string logBefore = File.ReadAllText(log);

        var second = App.Run("--scene", "Sandbox", "--data", data, "--frames", "30");
        Assert.True(second.ExitCode == 3, second.ToString());
        Assert.Contains($"the game is already running with the data folder {data}", second.Stderr);
        Assert.Contains("is in use: the game is already running with this folder", second.Stderr);
        Assert.StartsWith(logBefore, File.ReadAllText(log)); // the first copy's log, untouched by the second
        Assert.DoesNotContain("already running", File.ReadAllText(log));
        var refusedAt = DateTime.UtcNow;

        var run = first.Wait();
        Assert.True(run.ExitCode == 0, run.ToString());
        Assert.Contains($"{Moves[0].Name} handled By Floor", run.Stdout);
        string saved = Path.Combine(data, "Storage", "premade_rooms", "Sandbox.json");
        Assert.True(File.Exists(saved), "the first copy wrote no room file\n" + run);
        Assert.True(File.GetLastWriteTimeUtc(saved) >= refusedAt, "the room file is older than the second copy's refusal");
    }

    [Fact]
    public void ARoomOfTwoHundredSavedToysIsAllBackInPlaceWithinASecond()
    {
        Display.Require();
        using var temp = new TempFolder();
        string data = temp.File("data");
        string script = temp.File("open.txt");
        string room = Path.Combine(data, "Storage", "premade_rooms", "Sandbox.json");
        Directory.CreateDirectory(Path.GetDirectoryName(room)!);
        // Four rows of fifty blocks along the floor band, each a little nearer than the last.
        var places = Enumerable.Range(0, 200)
            .Select(i => (X: Math.Round(-9.0 + 18.0 * (i % 50) / 50, 3), Y: Math.Round(-11.2 + 0.45 * (i / 50), 3), Z: Math.Round(-2 - i * 0.03, 3)))
            .ToList();
        var items = string.Join(",\n", places.Select(p => FormattableString.Invariant(
            $$"""{ "name": "Block", "guid": "3da7ebbe2eec43b69e4657b02847e383", "path": "prefabs/block.json", "pos": [{{p.X}}, {{p.Y}}, {{p.Z}}], "rot": [0, 0, 0, 1] }""")));
        File.WriteAllText(room, $$"""{ "items": [{{items}}], "cameraLocalPos": [0, -5.5, -50] }""");

        // Closing the window saves the room, but only once it has been rebuilt whole.
        File.WriteAllText(script, "wait 1.0\nquit\n");
        var run = App.Run("--scene", "Sandbox", "--script", script, "--data", data);
        Assert.True(run.ExitCode == 0, run.ToString());
        Assert.Contains("200 saved objects rebuilt", run.Stdout);

        using var saved = System.Text.Json.JsonDocument.Parse(File.ReadAllText(room));
        var back = saved.RootElement.GetProperty("items").EnumerateArray()
            .Where(e => e.GetProperty("guid").GetString() == "3da7ebbe2eec43b69e4657b02847e383")
            .Select(e => e.GetProperty("pos").EnumerateArray().Select(v => v.GetDouble()).ToArray())
            .ToList();
        Assert.True(back.Count == 200, $"{back.Count} blocks in the room written at the close\n{run}");
        foreach (var p in places)
        {
            Assert.True(back.Any(b => Math.Abs(b[0] - p.X) < 1e-3 && Math.Abs(b[1] - p.Y) < 1e-3 && Math.Abs(b[2] - p.Z) < 1e-3),
                $"no block at ({p.X}, {p.Y}, {p.Z}) after the rebuild");
        }
    }

    // The summed channel difference of the two pictures' mean colours over a 41 x 41 box around (x, y).
    private static double Difference(Picture a, Picture b, int x, int y)
    {
        double r = 0, g = 0, bl = 0;
        for (int dy = -20; dy <= 20; dy++)
        for (int dx = -20; dx <= 20; dx++)
        {
            var p = a.At(x + dx, y + dy);
            var q = b.At(x + dx, y + dy);
            r += p.R - q.R;
            g += p.G - q.G;
            bl += p.B - q.B;
        }
        return (Math.Abs(r) + Math.Abs(g) + Math.Abs(bl)) / (41 * 41);
    }
}
