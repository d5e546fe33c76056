using System.Text.Json;

namespace PebbleTown.Desktop.Tests;

/// <summary>The character drawer in a real window: into Larkholm's apartment by taps, then figures in and out of it.</summary>
public class DrawerWindowTests
{
    // The tray's lower band (content/rooms/sprites/palette_drawer.svg), drawn unlit.
    private static readonly (byte, byte, byte) TrayFront = (0xD8, 0xAE, 0x7E);

    [Fact]
    public void TheOldFolkArePagedAndOneSitsOnTheChairWhileAnotherGoesBackIntoTheDrawer()
    {
        Display.Require();
        using var temp = new TempFolder();
        string room = temp.File("room.png"), open = temp.File("open.png"), old = temp.File("old.png"), back = temp.File("back.png");
        string script = temp.File("drawer.txt"), data = temp.File("data");
        // Home, the map, Larkholm, its apartment; the drawer's toggle, the old folk's button; a swipe to
        // the second page, its first figure up onto the chair, the other onto the floor and back down.
        File.WriteAllText(script, $"""
            wait 10
            tap 780 710
            wait 1
            tap 960 580
            wait 4
            tap 500 700
            wait 4
            tap 213 610
            wait 9
            screenshot {room}
            tap 1809 983
            wait 1.5
            screenshot {open}
            tap 1836 633
            wait 1
            screenshot {old}
            drag 1500 1000 500 1000 0.4
            wait 1.5
            drag 850 950 303 600 1.0
            wait 2
            drag 960 950 1250 600 0.8
            wait 2
            drag 1250 600 700 930 0.8
            wait 2
            screenshot {back}
            quit
            """);
        // A child who has done the tutorial: the intro goes home.
        Directory.CreateDirectory(data);
        File.WriteAllText(Path.Combine(data, "settings.json"), """{"strings": {"TutorialState": "Completed"}, "ints": {}, "floats": {}}""");
        var run = App.Run("--script", script, "--data", data);

        Assert.True(run.ExitCode == 0, run.ToString());
        Colour.Near(TrayFront, Picture.Load(open).At(1000, 1060), 10, "the open drawer's tray");
        Assert.Contains("Newsagent handled By Chair", run.Stdout);
        Assert.Contains("Postman handled By CharacterPalette", run.Stdout);
        // The pause at the window's close writes the records: the one on the chair is the apartment's only figure.
        using var records = JsonDocument.Parse(File.ReadAllText(Path.Combine(data, "Storage", "SystemTabs.json")));
        var figures = records.RootElement.GetProperty("premade_rooms/Apartment").GetProperty("characters").EnumerateObject().ToArray();
        var sitting = Assert.Single(figures);
        Assert.Equal("Sit", sitting.Value.GetProperty("CharacterState").GetProperty("name").GetString());
    }
}
