/*
 * Plays one scripted visit in the real window, then judges it from the exit code, the printed log,
 * the saved settings and four screenshots. The test seeds a data folder and fills the script's
 * placeholders with temp paths before it launches the app, since the script's waits and taps count
 * on those settings. The checks start once the run has returned, so they see only what it printed
 * and left on disk.
 */
namespace PebbleTown.Desktop.Tests;

/// <summary>In the real window: the feedback form and the rate-us screen's store page both wait behind the year-of-birth gate.</summary>
public class GrownUpsGateTests
{
    /// <summary>Points of the shipped layout, in the 1920 x 1080 screen with y from the top.</summary>
    private const string Visit = """
        # skip the intro, then continue past the privacy notice
        wait 3.2
        tap 1750 980
        wait 0.4
        tap 1750 980
        wait 0.4
        tap 1750 980
        wait 4
        tap 960 750
        wait 1.5
        # the feedback button: a child's year (2020), then 1980
        tap 1440 120
        wait 1
        tap 960 500
        tap 960 890
        tap 960 500
        tap 960 890
        wait 2.5
        tap 810 500
        tap 1110 760
        tap 960 760
        tap 960 890
        wait 2
        screenshot {form}
        wait 0.5
        key escape
        wait 1
        # play, the premade town, the apartment; the question comes after five seconds there
        tap 960 580
        wait 4
        tap 500 700
        wait 4
        tap 213 610
        wait 7
        screenshot {asked}
        wait 0.5
        # the fifth star submits by itself a second later; the gate asks; its close button shuts it
        tap 1300 510
        wait 0.3
        screenshot {star}
        wait 2
        screenshot {gate}
        wait 0.5
        tap 1305 65
        wait 1
        quit
        """;

    /// <summary>
    /// The gate is met twice: at the feedback button it gets 2020 and then 1980, and after the
    /// fifth star it is closed unanswered. The log should therefore show Fail, Pass and Canceled in
    /// that order.
    /// </summary>
    [Fact]
    public void TheFormOpensAfterARightYearAndFiveStarsCountButTheStoreWaitsForTheGate()
    {
        Display.Require();
        using var temp = new TempFolder();
        string form = temp.File("form.png"), asked = temp.File("asked.png"), star = temp.File("star.png"), gate = temp.File("gate.png");
        string script = temp.File("visit.txt"), data = temp.File("data");
        Directory.CreateDirectory(data);
        // The 5 here must stay below the script's seven-second wait in the apartment, or the
        // picture of the unfilled stars is taken before the question shows.
        File.WriteAllText(Path.Combine(data, "settings.json"), """
            {"strings": {"TutorialState": "Completed", "Feedback_Host": "http://127.0.0.1:9", "StorePage_Url": "https://store.example.org/pebble-town"},
             "ints": {"RateUs_TimeToDisplay": 5}, "floats": {}}
            """);
        File.WriteAllText(script, Visit.Replace("{form}", form).Replace("{asked}", asked).Replace("{star}", star).Replace("{gate}", gate));

        var run = App.Run("--script", script, "--data", data);

        Assert.True(run.ExitCode == 0, run.ToString());
        var fail = run.Stdout.IndexOf("Feedback,Fail", StringComparison.Ordinal);
        var pass = run.Stdout.IndexOf("Feedback,Pass", StringComparison.Ordinal);
        // IndexOf gives -1 for missing text, so fail needs its own check, while pass > fail also
        // proves that pass was found.
        Assert.True(fail >= 0 && pass > fail, run.Stdout);
        Assert.Contains("submit called starsGiven = 5", run.Stdout);
        Assert.True(run.Stdout.IndexOf("Feedback,Canceled", StringComparison.Ordinal) > pass, run.Stdout);
        // This is the file seeded above, read back after the run, and the match depends on the
        // exact spacing after the colon.
        Assert.Contains("\"RATE_THE_APP\": 1", File.ReadAllText(Path.Combine(data, "settings.json")));

        // The form's white text box; the fifth star pale when asked, gold once tapped; the gate's red close button clear of the banner.
        var box = Picture.Load(form).At(960, 520);
        Assert.True(box.R > 0xF0 && box.G > 0xF0 && box.B > 0xF0, $"the feedback form's text box is white, {box}");
        var hollow = Picture.Load(asked).At(1300, 525);
        var gold = Picture.Load(star).At(1300, 525);
        // Both pictures are sampled at the same point, and blue tells them apart: above 192 when
        // pale, below 144 when gold.
        Assert.True(hollow.B > 0xC0, $"the fifth star is not filled before the tap, {hollow}");
        Assert.True(gold.R > 0xE0 && gold.B < 0x90, $"the fifth star is gold after the tap, {gold}");
        var close = Picture.Load(gate).At(1305, 28);
        Assert.True(close.R > 0xE0 && close.G < 0xB0, $"the gate's close button shows, {close}");
    }
}
