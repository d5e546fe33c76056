namespace PebbleTown.Desktop.Tests;

/// <summary>A first visit in the real window: the privacy notice, a skipped intro, the settings and a room photo.</summary>
public class HomeScreenTests
{
    /// <summary>Points of the shipped layout, in the 1920 x 1080 screen with y from the top.</summary>
    private const string FirstVisit = """
        # the intro's Skip button, pressed while the intro plays
        wait 3.2
        tap 1750 980
        wait 0.4
        tap 1750 980
        wait 0.4
        tap 1750 980
        wait 0.4
        tap 1750 980
        wait 4
        screenshot {consent}
        # the notice's continue button accepts it
        tap 960 750
        wait 1
        # the settings cog, then the panel's close button
        tap 1620 120
        wait 1
        screenshot {settings}
        tap 1240 830
        wait 1
        # play, the premade town on the map, the apartment, the photo button, then the preview's keep button
        tap 960 580
        wait 4
        tap 500 700
        wait 4
        tap 213 610
        wait 5
        tap 100 940
        wait 3
        screenshot {preview}
        tap 1100 902
        wait 2
        quit
        """;

    [Fact]
    public void AFirstVisitAcceptsTheNoticeSkipsTheIntroAndSavesARoomPhoto()
    {
        Display.Require();
        using var temp = new TempFolder();
        string consent = temp.File("consent.png"), settings = temp.File("settings.png"), preview = temp.File("preview.png");
        string script = temp.File("first_visit.txt"), data = temp.File("data"), pictures = temp.File("pictures");
        File.WriteAllText(script, FirstVisit.Replace("{consent}", consent).Replace("{settings}", settings).Replace("{preview}", preview));

        GameFlowTests.TutorialDone(data);
        var run = App.Run("--script", script, "--data", data, "--pictures", pictures);

        Assert.True(run.ExitCode == 0, run.ToString());
        // The intro never reached its end: Skip took the child home.
        Assert.DoesNotContain("Loading DeziScene", run.Stdout);
        Assert.Contains("CONSENT_AGREEMENT", File.ReadAllText(Path.Combine(data, "settings.json")));
        var album = Path.Combine(pictures, "Pebble Town ScreenShots");
        var photo = Assert.Single(Directory.GetFiles(album, "ss_*.png"));
        var picture = Picture.Load(photo);
        Assert.Equal(4096, picture.Width);
        Assert.InRange(picture.Height, 2000, 2600);

        // The notice dims the home screen; the settings panel opens over it; the preview shows the room.
        var dimmed = Picture.Load(consent).At(10, 10);
        var open = Picture.Load(settings);
        var button = open.At(1040, 310);
        Assert.True(button.B > 0xD0 && button.R < 0xA0, $"the settings panel's first button is blue, {button}");
        Assert.True(dimmed.R < 0x70 && dimmed.B < 0xB0, $"the sky behind the notice is dimmed, {dimmed}");
        var wall = Picture.Load(preview).At(400, 200);
        Assert.True(wall.R > 0xE0 && wall.G > 0xC0, $"the preview shows the room's light wall, not the dimmed screen, {wall}");
        Assert.Empty(Directory.GetFiles(data, "*.png", SearchOption.AllDirectories));
    }
}
