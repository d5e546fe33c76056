/*
 * Plays the apartment twice on one data folder to show that a baby's place in the crib outlasts
 * the process. The first script drags the baby in and quits, and the saved SystemTabs.json is read
 * for its state. The second script touches nothing, so the bed found in the file after that run
 * has to come from what the first one stored.
 */
using System.Text.Json;

namespace PebbleTown.Desktop.Tests;

/// <summary>A newborn out of the drawer's baby tab into the apartment's crib, and back in it after the game starts again.</summary>
public class BabyWindowTests
{
    [Fact]
    public void ABabyLaidInTheCribIsAsleepThereWhenTheGameStartsAgain()
    {
        Display.Require();
        using var temp = new TempFolder();
        string laid = temp.File("laid.png"), again = temp.File("again.png");
        string first = temp.File("first.txt"), second = temp.File("second.txt"), data = temp.File("data");
        // The drawer's toggle, the newborns' button, the first baby up into the crib, the drawer shut.
        File.WriteAllText(first, $"""
            wait 6
            tap 1809 983
            wait 1.5
            tap 1741 593
            wait 2
            drag 848 969 1163 440 1.0
            wait 2
            tap 1809 983
            wait 1.5
            screenshot {laid}
            quit
            """);
        File.WriteAllText(second, $"""
            wait 6
            screenshot {again}
            quit
            """);
        Directory.CreateDirectory(data);
        // Written before the first start, so the game finds the tutorial already completed.
        File.WriteAllText(Path.Combine(data, "settings.json"), """{"strings": {"TutorialState": "Completed"}, "ints": {}, "floats": {}}""");

        var run = App.Run("--script", first, "--data", data, "--scene", "Apartment");
        Assert.True(run.ExitCode == 0, run.ToString());
        // Tells a drag that missed the crib apart from a state that was not saved.
        Assert.Contains("handled By Crib", run.Stdout);
        using (var records = JsonDocument.Parse(File.ReadAllText(Path.Combine(data, "Storage", "SystemTabs.json"))))
        {
            // "premade_rooms/Apartment" is a single property name containing a slash, not two
            // nested levels. GetProperty throws if it is absent, which also fails the test.
            var figures = records.RootElement.GetProperty("premade_rooms/Apartment").GetProperty("characters").EnumerateObject().ToArray();
            // Fails on no figure as well as on two, so a baby that was lost or doubled is caught.
            var baby = Assert.Single(figures);
            var state = baby.Value.GetProperty("CharacterState");
            Assert.Equal("Sleep", state.GetProperty("name").GetString());
            Assert.Equal("Crib", state.GetProperty("bed").GetString());
        }

        // Must reuse the same data folder; a fresh one would hold no baby.
        var rerun = App.Run("--script", second, "--data", data, "--scene", "Apartment");
        Assert.True(rerun.ExitCode == 0, rerun.ToString());
        Assert.True(File.Exists(again));
        using var after = JsonDocument.Parse(File.ReadAllText(Path.Combine(data, "Storage", "SystemTabs.json")));
        var kept = Assert.Single(after.RootElement.GetProperty("premade_rooms/Apartment").GetProperty("characters").EnumerateObject());
        Assert.Equal("Crib", kept.Value.GetProperty("CharacterState").GetProperty("bed").GetString());
    }
}
