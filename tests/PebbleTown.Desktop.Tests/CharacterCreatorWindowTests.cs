namespace PebbleTown.Desktop.Tests;

/// <summary>
/// The character creator in a real window, from the map's maker card: a new friend made in an empty
/// slot, saved, and found in the drawer's creations tab in Larkholm's apartment.
/// </summary>
public class CharacterCreatorWindowTests
{
    // The fringe painted raspberry, and the pink dress.
    private static bool Raspberry((byte R, byte G, byte B) c) => c.R > 170 && c.G < 90 && c.B is > 40 and < 130;
    private static bool Pink((byte R, byte G, byte B) c) => c.R > 210 && c.G is > 100 and < 175 && c.B is > 100 and < 175;

    /// <summary>Where in the box the picture has a pixel of that kind, if anywhere.</summary>
    private static (int X, int Y)? Find(Picture picture, int x0, int y0, int x1, int y1, Func<(byte R, byte G, byte B), bool> kind)
    {
        for (int y = y0; y <= y1; y += 2)
        for (int x = x0; x <= x1; x += 2)
        {
            if (kind(picture.At(x, y))) return (x, y);
        }
        return null;
    }

    [Fact]
    public void AFriendMadeFromTheMapsCardComesOutOfTheApartmentsCreationsTab()
    {
        Display.Require();
        using var temp = new TempFolder();
        string data = GameData.Ready(temp), script = temp.File("friend.txt");
        string theme = temp.File("theme.png"), editing = temp.File("editing.png"), grid = temp.File("grid.png"), tab = temp.File("tab.png");
        // Home, the map, its character maker card; the first empty slot, the sunny theme; the second
        // face; the fringes, the fifth fringe, raspberry; the column scrolled down to the dresses, the
        // pink dress; done; back to the map, Larkholm, its apartment; the drawer, its creations tab.
        File.WriteAllText(script, $"""
            wait 10
            tap 780 710
            wait 1
            tap 960 580
            wait 4
            tap 719 317
            wait 5
            tap 199 367
            wait 1.5
            screenshot {theme}
            tap 562 540
            wait 2.5
            tap 1560 158
            wait 0.6
            tap 1021 944
            wait 1
            tap 1560 380
            wait 0.6
            tap 1155 852
            wait 0.6
            press 1021 1000
            move 1021 850
            move 1021 650
            move 1021 450
            move 1021 250
            move 1021 100
            wait 0.5
            release 1021 100
            wait 1
            tap 1021 881
            wait 1
            tap 1338 158
            wait 0.8
            screenshot {editing}
            tap 796 929
            wait 2.5
            screenshot {grid}
            key escape
            wait 5
            tap 500 700
            wait 4
            tap 213 610
            wait 9
            tap 1809 983
            wait 1.5
            tap 1741 860
            wait 3
            screenshot {tab}
            quit
            """);
        var run = App.Run("--script", script, "--data", data);

        Assert.True(run.ExitCode == 0, run.ToString());
        Assert.Contains("Category_Name,General", run.Stdout);
        Assert.Contains("Clicked on : Category_creations", run.Stdout);
        var saved = File.ReadAllText(Path.Combine(data, "Storage", "CustomCharacters", "SLOT_0"));
        Assert.Contains("\"themeType\":\"General\"", saved);
        Assert.Contains("\"MannequinGuid\":\"5b329e35425de5d952999a6d5fa86fbc\"", saved);
        var palette = File.ReadAllText(Path.Combine(data, "Storage", "CharacterPalette.json"));
        Assert.Contains("\"CustomCharacters/SLOT_0\":{", palette);
        Assert.DoesNotContain("PrefabGuid", palette);

        // The theme card over the dimmed slots: the sun of the first theme, the white card round it.
        var card = Picture.Load(theme);
        Assert.True(Find(card, 490, 470, 540, 515, c => c.R > 150 && c.G > 120 && c.B < 110 && c.R > c.B + 80) != null, "no sun on the theme card");
        Assert.True(Find(card, 380, 260, 420, 300, c => c.R > 200 && c.G > 200 && c.B > 200) != null, "no white theme card");
        // Large in the editor: raspberry fringe over the head, pink dress at the waist.
        var edit = Picture.Load(editing);
        Assert.True(Find(edit, 380, 150, 540, 260, Raspberry) != null, "no raspberry fringe on the figure being edited");
        Assert.True(Find(edit, 340, 560, 600, 700, Pink) != null, "no pink dress on the figure being edited");
        // Small in its slot, the first one, once done.
        var slots = Picture.Load(grid);
        Assert.True(Find(slots, 150, 240, 250, 320, Raspberry) != null, "no raspberry fringe in the first slot");
        Assert.True(Find(slots, 700, 240, 1100, 480, Raspberry) == null, "the second slot is not empty");
        // In the apartment's drawer, among the creations.
        var drawer = Picture.Load(tab);
        Assert.True(Find(drawer, 1000, 860, 1140, 940, Raspberry) != null, "the creations tab shows no raspberry-haired friend");
        Assert.True(Find(drawer, 1000, 940, 1140, 1040, Pink) != null, "the creations tab shows no friend in the pink dress");
    }
}
