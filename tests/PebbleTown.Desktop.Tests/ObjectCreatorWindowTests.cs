namespace PebbleTown.Desktop.Tests;

/// <summary>The object creator in a real window: a hat made from the apartment's hat stand, a necklace from the map's card.</summary>
public class ObjectCreatorWindowTests
{
    // The cap in denim tinted by the red tapped while the materials were open, as the hat stand's knob shows it.
    private static readonly (byte, byte, byte) RedDenim = (87, 33, 39);

    [Fact]
    public void AHatMadeFromTheHatStandSitsOnItBackInTheApartment()
    {
        Display.Require();
        using var temp = new TempFolder();
        string data = GameData.Ready(temp), script = temp.File("hat.txt");
        string editing = temp.File("editing.png"), stand = temp.File("stand.png");
        // Home, the map, Larkholm, its apartment; the hat stand; the first slot, the cap, the
        // materials and denim, red, the stickers and a star pulled onto the cap; done; back.
        File.WriteAllText(script, $"""
            wait 10
            tap 780 710
            wait 1
            tap 960 580
            wait 4
            tap 500 700
            wait 4
            tap 213 610
            wait 8
            tap 1057 602
            wait 4
            tap 225 221
            wait 1.5
            tap 1189 286
            wait 1
            tap 1146 105
            wait 1
            tap 1189 286
            wait 1
            tap 1735 243
            wait 1
            tap 1597 105
            wait 1
            drag 1019 286 554 640 1.0
            wait 1
            screenshot {editing}
            tap 1749 964
            wait 2
            key escape
            wait 6
            screenshot {stand}
            quit
            """);
        var run = App.Run("--script", script, "--data", data);

        Assert.True(run.ExitCode == 0, run.ToString());
        Assert.Contains("Category_01,creator_hat_shape_cap_Hat", run.Stdout);
        Assert.Contains("Category_02,creator_material_denim_Hat", run.Stdout);
        Assert.Contains("Sticker handled By CreatorHat", run.Stdout);
        var saved = File.ReadAllText(Path.Combine(data, "Storage", "ObjectCreator", "Hat", "Hat_0"));
        Assert.Contains("c87dda63c75e5702b72bb66be7724506", saved);
        Assert.Contains("a81141afa80e248cd0cb8853a564de82", saved);
        Colour.Near(RedDenim, Picture.Load(stand).At(1057, 447), 14, "the hat on the stand");
    }

    [Fact]
    public void ANecklaceFromTheMapsCardTakesTwoGems()
    {
        Display.Require();
        using var temp = new TempFolder();
        string data = GameData.Ready(temp), script = temp.File("necklace.txt"), shot = temp.File("necklace.png");
        // Home, the map, its object maker card; jewellery, the first slot, the gems; a ruby and an
        // emerald onto the necklace's two outer slots (a held gem rides a unit above the finger,
        // and catches up with it before it is let go); done.
        File.WriteAllText(script, $"""
            wait 10
            tap 780 710
            wait 1
            tap 960 580
            wait 4
            tap 1196 316
            wait 5
            tap 1805 734
            wait 1.5
            tap 225 221
            wait 2
            tap 1447 105
            wait 1.5
            press 1019 286
            move 980 290
            move 900 400
            move 481 577
            wait 0.5
            release 481 577
            wait 1
            press 1189 286
            move 1150 290
            move 900 400
            move 622 577
            wait 0.5
            release 622 577
            wait 1
            screenshot {shot}
            tap 1749 964
            wait 2
            quit
            """);
        var run = App.Run("--script", script, "--data", data);

        Assert.True(run.ExitCode == 0, run.ToString());
        Assert.Contains("Gem handled By Gem0", run.Stdout);
        Assert.Contains("Gem handled By Gem2", run.Stdout);
        Assert.True(File.Exists(Path.Combine(data, "Storage", "ObjectCreator", "Jewellery", "Jewellery_0")), run.Stdout);
        var saved = File.ReadAllText(Path.Combine(data, "Storage", "ObjectCreator", "Jewellery", "Jewellery_0"));
        Assert.Contains("c5a5d6689b03a234145c407d7eef97ff", saved);
        Assert.Contains("2b209b864ebe69f265bf43babe0a5c3d", saved);
    }
}
