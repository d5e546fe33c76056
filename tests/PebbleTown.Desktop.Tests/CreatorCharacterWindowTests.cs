namespace PebbleTown.Desktop.Tests;

/// <summary>
/// A character made in the character creator (its file and its garment file in the store) shows in
/// the drawer's creations tab in its own clothes and comes out into Larkholm's apartment.
/// </summary>
public class CreatorCharacterWindowTests
{
    private const string Garment = "BodyWear/0f8e6d2c-1a2b-4c3d-8e9f-0a1b2c3d4e5f";

    [Fact]
    public void ACreatorCharacterComesOutOfTheCreationsTabInItsClothes()
    {
        Display.Require();
        using var temp = new TempFolder();
        string tab = temp.File("tab.png"), room = temp.File("room.png"), script = temp.File("flow.txt"), data = temp.File("data");
        // Home, the map, Larkholm, its apartment; the drawer, its creations tab, the character pulled up onto the floor.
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
            tap 1741 860
            wait 3
            screenshot {tab}
            drag 1069 1000 900 720 1.0
            wait 2
            tap 1809 983
            wait 2
            screenshot {room}
            quit
            """);
        Directory.CreateDirectory(Path.Combine(data, "Storage", "CustomCharacters"));
        Directory.CreateDirectory(Path.Combine(data, "Storage", "BodyWear"));
        File.WriteAllText(Path.Combine(data, "settings.json"), """{"strings": {"TutorialState": "Completed", "CONSENT_AGREEMENT": "true"}, "ints": {}, "floats": {}}""");
        // A pink dress, a sun hat, glasses, boots, red hair and a darker skin, as the creator writes them.
        File.WriteAllText(Path.Combine(data, "Storage", Garment),
            "{\"PreferredGuid\":\"" + Garment + "\",\"RUHand\":\"c481183c48ea47c8ac3b63202846ce7d\",\"RLHand\":\"none\",\"Shirt\":\"8ee08d643d2c4179b4eac11c7b4f2f08\"," +
            "\"RULeg\":\"none\",\"RLLeg\":\"none\",\"Lower\":\"e7ca7ffe574142bf85be0e8a0a7eb3ae\",\"Drape\":\"f3ee35e5ad304fb8b89ce21c494715a0\"," +
            "\"Folded\":\"3a3af666ff0d409eb878e173eedfda0c\",\"PrefabGuid\":\"64763b581d37419786565760f2145e26\"}");
        File.WriteAllText(Path.Combine(data, "Storage", "CustomCharacters", "SLOT_0"),
            "{\"wearables\":{\"headWear\":{\"guid\":\"b9a7661884624ff48116ce6bc843038a\"},\"eyeWear\":{\"guid\":\"d2a45406f8484ebd8bd40f811d3c9480\"}," +
            "\"footWear\":{\"guid\":\"73600aaeb86c463fb2c4622b37d7e01a\"},\"bodyWear\":{\"guid\":\"" + Garment + "\"},\"neckWear\":null,\"purseWear\":null}," +
            "\"skin\":{\"hairHandler\":{\"backHair\":\"95e504f84f7bb641b0c588c9905fe9d2\",\"foreHair\":\"edd3c608d6d0614ac40c1a23bfe6e8cc\",\"foreHairColor\":\"C0622BFF\",\"backHairColor\":\"C0622BFF\"}," +
            "\"eyeHandler\":{\"eyeBall\":\"73341fc80e714702a114f4dca537b195\"},\"mouthHandler\":{\"mouth\":\"bcd7cda738a9408a855786e8a529ac0e\"},\"noseHandler\":null,\"faceHandler\":null," +
            "\"eyebrowHandler\":null,\"beardHandler\":null,\"wingHandler\":null,\"tailHandler\":null,\"bodyColorHandler\":{\"color\":\"C68642FF\"}}," +
            "\"MannequinGuid\":\"5b329e35425de5d952999a6d5fa86fbc\",\"themeType\":\"General\",\"PrefabGuid\":\"1a8915324a58eb2fdb128cfbd83c6b5b\"}");

        var run = App.Run("--script", script, "--data", data);

        Assert.True(run.ExitCode == 0, run.ToString());
        Assert.DoesNotContain("BodyWear is missing", run.Stdout);
        Assert.DoesNotContain("CustomCharacters/SLOT_0 Not found", run.Stdout);
        Assert.Contains("Woman handled By Floor", run.Stdout);
        Assert.True(File.Exists(tab) && File.Exists(room));
    }
}
