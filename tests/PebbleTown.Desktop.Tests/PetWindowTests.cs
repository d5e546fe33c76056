using System.Text.Json;

namespace PebbleTown.Desktop.Tests;

/// <summary>
/// From the drawer's tabs: a grown-up onto the chair, a baby into the crib, the dog onto the grown-up's
/// head, a biscuit fed to the dog; when the game starts again all of them are where they were left.
/// </summary>
public class PetWindowTests
{
    private const string Woman = "1a8915324a58eb2fdb128cfbd83c6b5b";
    private const string Baby = "bf76864230334ac4a37f944ae8215aa6";
    private const string Dog = "d950cba61717420ab1167f44554a830f";

    [Fact]
    public void APetOnAGrownUpsHeadIsFedAndSitsThereAgainWithTheBabyInItsCribWhenTheGameStartsAgain()
    {
        Display.Require();
        using var temp = new TempFolder();
        string fed = temp.File("fed.png"), again = temp.File("again.png");
        string first = temp.File("first.txt"), second = temp.File("second.txt"), data = temp.File("data");
        // The drawer; the women's button and the first woman onto the chair; the newborns' button and the
        // first baby into the crib; the pets' button and the dog onto her head; the drawer shut; a biscuit
        // carried up to the dog's mouth.
        File.WriteAllText(first, $"""
            wait 6
            tap 1809 983
            wait 1.5
            tap 1607 727
            wait 2
            drag 294 963 303 600 1.0
            wait 2
            tap 1741 593
            wait 2
            drag 848 969 1163 440 1.0
            wait 2
            tap 1874 727
            wait 2
            drag 837 1009 303 420 1.0
            wait 2
            tap 1809 983
            wait 1.5
            press 905 952
            wait 0.2
            move 700 850
            wait 0.1
            move 500 760
            wait 0.1
            move 303 760
            wait 0.3
            release 303 760
            wait 1.5
            screenshot {fed}
            quit
            """);
        File.WriteAllText(second, $"""
            wait 6
            screenshot {again}
            quit
            """);
        Directory.CreateDirectory(data);
        File.WriteAllText(Path.Combine(data, "settings.json"), """{"strings": {"TutorialState": "Completed", "CONSENT_AGREEMENT": "true"}, "ints": {}, "floats": {}}""");

        var run = App.Run("--script", first, "--data", data, "--scene", "Apartment");
        Assert.True(run.ExitCode == 0, run.ToString());
        Assert.Contains("Woman handled By Chair", run.Stdout);
        Assert.Contains("BabyButtercup handled By Crib", run.Stdout);
        Assert.Contains("Dog handled By HeadTop", run.Stdout);
        Assert.Contains("PetFood handled By Mouth", run.Stdout);

        var rerun = App.Run("--script", second, "--data", data, "--scene", "Apartment");
        Assert.True(rerun.ExitCode == 0, rerun.ToString());
        Assert.True(File.Exists(fed) && File.Exists(again));
        using (var records = JsonDocument.Parse(File.ReadAllText(Path.Combine(data, "Storage", "SystemTabs.json"))))
        {
            var figures = records.RootElement.GetProperty("premade_rooms/Apartment").GetProperty("characters");
            var dog = figures.GetProperty(Dog).GetProperty("CharacterState");
            Assert.Equal("Sit", dog.GetProperty("name").GetString());
            Assert.Equal(Woman, dog.GetProperty("chair").GetString());
            Assert.Equal("Crib", figures.GetProperty(Baby).GetProperty("CharacterState").GetProperty("bed").GetString());
        }
        // The biscuit the dog ate is not back.
        using var room = JsonDocument.Parse(File.ReadAllText(Path.Combine(data, "Storage", "premade_rooms", "Apartment.json")));
        Assert.Single(room.RootElement.GetProperty("items").EnumerateArray(), i => i.GetProperty("name").GetString() == "PetFood");
    }
}
