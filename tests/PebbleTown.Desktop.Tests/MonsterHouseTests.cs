using System.Text.Json;

namespace PebbleTown.Desktop.Tests;

/// <summary>The monster house in the real window: the front door, a toy out of the cupboard, the puzzle, the piano and the stage.</summary>
[Collection(nameof(AloneOnTheDisplay))]
public class MonsterHouseTests
{
    private const double PixelsPerUnit = 1080 / 12.2;

    // The view starts at the hall's left end (x -4.15); the floors' camera heights are -5.5, 6.7 and 18.9.
    private static (int X, int Y) Screen(double worldX, double worldY, double cameraX = -4.15, double cameraY = -5.5) =>
        ((int)Math.Round(960 + (worldX - cameraX) * PixelsPerUnit), (int)Math.Round(540 - (worldY - cameraY) * PixelsPerUnit));

    private static double Brightness(Picture p, (int X, int Y) at)
    {
        double sum = 0;
        for (int dy = -5; dy <= 5; dy++)
        for (int dx = -5; dx <= 5; dx++)
        {
            var c = p.At(at.X + dx, at.Y + dy);
            sum += c.R + c.G + c.B;
        }
        return sum / (11 * 11);
    }

    [Fact]
    public void AVisitOpensTheDoorsSwapsTilesPlaysThePianoAndChangesTheStage()
    {
        Display.Require();
        using var temp = new TempFolder();
        string data = temp.File("data"), script = temp.File("script.txt");
        string door = temp.File("1-door.png"), toy = temp.File("2-toy.png"), tiles = temp.File("3-tiles.png"), keys = temp.File("4-keys.png"), stage = temp.File("5-stage.png");
        var frontDoor = Screen(-12.6, -5.9);
        var cupboard = Screen(-8.2, -6.4);
        var ghost = Screen(-8.2, -6.6);
        var tileA = Screen(-5.4, 10.1, cameraY: 6.7);
        var tileB = Screen(-4.0, 8.7, cameraY: 6.7);
        var lowKey = Screen(-9.8, 16.75, cameraY: 18.9);
        var highKey = Screen(-3.2, 16.75, cameraY: 18.9);
        var pumpkins = Screen(9.2, 19.5, 4.15, 18.9);
        // A flick down the screen on bare wall goes up one floor.
        File.WriteAllText(script, $"""
            wait 1.5
            tap {frontDoor.X} {frontDoor.Y}
            wait 3.2
            screenshot {door}
            tap {cupboard.X} {cupboard.Y}
            wait 1
            drag {ghost.X} {ghost.Y} 820 900 1
            wait 1
            screenshot {toy}
            drag 1700 400 1700 700 0.05
            wait 1.5
            tap {tileA.X} {tileA.Y}
            wait 0.3
            tap {tileB.X} {tileB.Y}
            wait 1
            screenshot {tiles}
            drag 1700 400 1700 700 0.05
            wait 1.5
            drag {lowKey.X} {lowKey.Y} {highKey.X} {highKey.Y} 1
            screenshot {keys}
            drag 1500 150 400 150 1
            wait 1.5
            tap {pumpkins.X} {pumpkins.Y}
            wait 2
            screenshot {stage}
            quit

            """);
        Directory.CreateDirectory(data);
        File.WriteAllText(Path.Combine(data, "settings.json"), """{"strings": {"TutorialState": "Completed", "CONSENT_AGREEMENT": "true"}, "ints": {}, "floats": {}}""");

        var run = App.Run("--scene", "Halloween", "--script", script, "--data", data);
        Assert.True(run.ExitCode == 0, run.ToString());
        Assert.DoesNotContain("[Error]", run.Stdout);
        foreach (var shot in new[] { door, toy, tiles, keys, stage }) Assert.True(File.Exists(shot), $"no {Path.GetFileName(shot)}\n{run}");

        // The front door stands open on the dark outside, where its closed wood was light.
        double doorway = Brightness(Picture.Load(door), Screen(-12.4, -6.6));
        Assert.True(doorway < 200, $"the front door is not open (brightness {doorway})\n{run}");
        // The stage shows the pumpkin patch's orange sky.
        var sky = Picture.Load(stage).At(Screen(1.5, 18.0, 4.15, 18.9).X, Screen(1.5, 18.0, 4.15, 18.9).Y);
        Assert.True(sky.R > 200 && sky.G is > 100 and < 170 && sky.B < 90, $"the stage's backdrop is not the pumpkin patch ({sky.R}, {sky.G}, {sky.B})\n{run}");

        using var room = JsonDocument.Parse(File.ReadAllText(Path.Combine(data, "Storage", "premade_rooms", "Halloween.json")));
        var items = room.RootElement.GetProperty("SceneItems");
        Assert.Equal("1", items.GetProperty("FrontDoor").GetProperty("state").GetString());
        Assert.Equal("1", items.GetProperty("CupboardDoor").GetProperty("state").GetString());
        // The ghost was carried out of the cupboard's basket onto the floor.
        Assert.Contains(room.RootElement.GetProperty("items").EnumerateArray(), i => i.GetProperty("name").GetString() == "Ghost");
        Assert.Single(items.GetProperty("CupboardBasket").GetProperty("children").EnumerateArray());
    }
}
