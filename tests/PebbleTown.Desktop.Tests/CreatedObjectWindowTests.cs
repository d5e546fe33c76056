/*
 * Places a hat and a necklace in the store as ready-made files, then has a script walk from the
 * home screen to the apartment's build palette and drag the hat onto a figure. The log shows that
 * both records were processed and that the figure took the hat. Colours sampled from two
 * screenshots, one before the drag and one after, show the cards and the worn hat.
 */
namespace PebbleTown.Desktop.Tests;

/// <summary>Things made in the object creator in a real window: on the build palette's created-objects tab and worn.</summary>
public class CreatedObjectWindowTests
{
    // A red top hat in denim: its shape's red times the denim's blue, as the card and the head show it.
    private static readonly (byte, byte, byte) RedDenim = (80, 35, 56);
    private static readonly (byte, byte, byte) Ruby = (0xE0, 0x34, 0x4A);

    /// <summary>
    /// The name matches the file's path under Storage, and the log is expected to report the same
    /// text. The color E0464E is (224, 70, 78); RedDenim (80, 35, 56) is what remains after
    /// multiplying by a denim of about (91, 128, 183) out of 255. Changing the color or the pattern
    /// here means working out RedDenim again.
    /// </summary>
    private const string Hat = """{"name":"ObjectCreator/Hat/Hat_0","sprite0":"f352d69501e04bbb88444413a0a6789a","sprite1":"c87dda63c75e5702b72bb66be7724506","sprite2":"none","sprite3":"84506299cf18f43fef4d58fae1e65be6","sprite4":"none","renderersPosition3":[0,0.12,-0.002],"renderersPosition4":[0,0.6,-0.003],"border":"86f7d095867f4810a389c48898cac2a6","stickerNode":[{"name":"Sticker","guid":"22d5904068dcfe6207352a68150865eb","localPosition":[0.1,0.35,-0.1],"stickerGuid":"a81141afa80e248cd0cb8853a564de82","localScale":[0.7,0.7,1]}],"color":"E0464EFF","patternColor":"FFFFFFFF","shapeColliderOffset":[0,0.32],"shapeColliderSize":[0.84,0.64],"layerColor1":"FFFFFFFF","layerColor3":"FFFFFFFF","layerColor4":"FFFFFFFF","hiddenLayers":[],"MannequinGuid":"329d7688f9fa4d0c384b2d989318deeb","PrefabGuid":"a2fbc6b8279f4a8f9525fb9220b649b3"}""";
    private const string Necklace = """{"name":"ObjectCreator/Jewellery/Jewellery_0","pendant":"a8f7586fe0e2a649216b041f1829100d","shadowMatchObjectGuid":"7172c40dcf1f3f1000e20d0cd18f9939","shadow0":"c5a5d6689b03a234145c407d7eef97ff","shadow1":"none","shadow2":"2b209b864ebe69f265bf43babe0a5c3d","pearl0":"4f6199e1fdafec00543e97e3f39e44f9","pearl1":"none","pearl2":"none","pearl3":"4f6199e1fdafec00543e97e3f39e44f9","pearl4":"none","MannequinGuid":"2f7ab0bf9d6a37d4e746d3323ad1734a","PrefabGuid":"e46dcf68065394167de5e582d5dc42dd"}""";

    [Fact]
    public void TheCreatedObjectsTabShowsAHatAndANecklaceAndTheHatPulledOntoAFigureIsWorn()
    {
        Display.Require();
        using var temp = new TempFolder();
        string data = temp.File("data"), script = temp.File("created.txt");
        string tab = temp.File("tab.png"), worn = temp.File("worn.png");
        // Creates the missing parents too, so the data folder exists by the time settings.json is
        // written.
        Directory.CreateDirectory(Path.Combine(data, "Storage", "ObjectCreator", "Hat"));
        Directory.CreateDirectory(Path.Combine(data, "Storage", "ObjectCreator", "Jewellery"));
        // The file name has no extension, because it is the last part of the record's name.
        File.WriteAllText(Path.Combine(data, "Storage", "ObjectCreator", "Hat", "Hat_0"), Hat);
        File.WriteAllText(Path.Combine(data, "Storage", "ObjectCreator", "Jewellery", "Jewellery_0"), Necklace);
        File.WriteAllText(Path.Combine(data, "settings.json"), """{"strings": {"TutorialState": "Completed", "CONSENT_AGREEMENT": "true"}, "ints": {}, "floats": {}}""");
        // Home, the map, Larkholm, its apartment; a grown-up out of the drawer onto the floor; build
        // mode, the created-objects category; the hat's card pulled onto her head.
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
            tap 1809 983
            wait 1.5
            drag 850 950 900 700 1.0
            wait 2
            tap 1809 983
            wait 1.5
            tap 1854 62
            wait 2
            tap 1268 840
            wait 2
            screenshot {tab}
            drag 1441 235 800 960 1.5
            wait 2
            screenshot {worn}
            quit
            """);
        // No --scene is given, so the script has to tap its way in from the home screen. Its waits
        // give each screen time to arrive; a tap sent too early would land on the previous one.
        var run = App.Run("--script", script, "--data", data);

        Assert.True(run.ExitCode == 0, run.ToString());
        Assert.Contains("Processing container with guid : ObjectCreator/Hat/Hat_0", run.Stdout);
        Assert.Contains("Processing container with guid : ObjectCreator/Jewellery/Jewellery_0", run.Stdout);
        Assert.Contains("CreatedHat handled By Handywoman", run.Stdout);
        // A card that cannot load is skipped with this log line, so the exit code alone would not
        // reveal it.
        Assert.DoesNotContain("did not load; the card is skipped", run.Stdout);
        var cards = Picture.Load(tab);
        // This picture was taken before the drag, while the card was still in its place on the
        // palette.
        Colour.Near(RedDenim, cards.At(1443, 220), 12, "the hat's card");
        Colour.Near(Ruby, cards.At(1613, 240), 16, "the ruby on the necklace's card");
        // The sample point is about 200 pixels above where the finger let go (800, 960), so it
        // finds the hat where it is worn and not at the drop point.
        Colour.Near(RedDenim, Picture.Load(worn).At(820, 762), 12, "the hat on her head");
    }
}
