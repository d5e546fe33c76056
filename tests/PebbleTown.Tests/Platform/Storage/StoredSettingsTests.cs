/*
 * Tests StoredSettings, a key store for strings, ints and floats kept in memory and written to
 * settings.json in the data folder. Set and delete calls change only the instance and mark it
 * unsaved; Save writes the file, and a new StoredSettings over the same folder reads it. The tests
 * use that second instance to see what truly reached the disk. Damage is handled at two levels: an
 * unreadable file is set aside whole, while a bad entry in a readable file is skipped alone.
 */
using System.Globalization;
using PebbleTown.Platform.Diagnostics;
using PebbleTown.Platform.Storage;

namespace PebbleTown.Tests.Platform.Storage;

public class StoredSettingsTests
{
    [Fact]
    public void KeysAreCaseSensitive()
    {
        using var temp = new TempFolder();
        var settings = new StoredSettings(new DataFolder(temp.Path));
        settings.SetString("USERID", "upper");
        settings.SetString("userID", "mixed");
        Assert.Equal("upper", settings.GetString("USERID"));
        Assert.Equal("mixed", settings.GetString("userID"));
        // A third spelling that was never stored; finding it would mean that lookups fold case.
        Assert.False(settings.HasKey("userid"));
        settings.DeleteKey("USERID");
        Assert.Equal("mixed", settings.GetString("userID"));
        Assert.False(settings.HasKey("USERID"));
    }

    [Theory]
    [InlineData("string")]
    [InlineData("int")]
    [InlineData("float")]
    public void ReadingAKeyAsAnotherTypeGivesTheDefault(string storedAs)
    {
        using var temp = new TempFolder();
        var settings = new StoredSettings(new DataFolder(temp.Path));
        switch (storedAs)
        {
            case "string": settings.SetString("k", "7"); break;
            case "int": settings.SetInt("k", 7); break;
            default: settings.SetFloat("k", 7f); break;
        }

        // Nothing is converted between types: a stored "7" is not parsed as a number, nor is a
        // stored 7 turned into text. Only the getter of the stored type sees the value.
        Assert.Equal(storedAs == "string" ? "7" : "dflt", settings.GetString("k", "dflt"));
        Assert.Equal(storedAs == "int" ? 7 : -1, settings.GetInt("k", -1));
        Assert.Equal(storedAs == "float" ? 7f : -1f, settings.GetFloat("k", -1f));
        // HasKey ignores the type, so a key can exist while two of the three getters return their
        // default.
        Assert.True(settings.HasKey("k"));
        Assert.Equal(-1, settings.GetInt("missing", -1));
    }

    [Fact]
    public void SavedSettingsSurviveANewInstanceOverTheSameFolder()
    {
        using var temp = new TempFolder();
        var first = new StoredSettings(new DataFolder(temp.Path));
        first.SetInt("Global_volume", 0);
        first.SetInt("lastGeneratedIndex", int.MinValue);
        first.SetFloat("Version", 0.1f);
        // Floats near this size are 128 apart, so the literal is really 1712345728. The check
        // below compares float with float and needs that value back exactly.
        first.SetFloat("LAST_ERASED_TIME", 1712345678.5f);
        first.SetString("reset_key", "v17");
        first.SetString("TutorialState", "Completed \"quoted\" Zoë");
        first.SetString("empty", "");
        first.SetString("typeChanges", "text");
        // Setting a key with another type replaces the old value, so after a reload the int is
        // found and the string getter falls back to its default, an empty string.
        first.SetInt("typeChanges", 3);
        Assert.True(first.HasUnsavedChanges);
        Assert.True(first.Save());
        Assert.False(first.HasUnsavedChanges);

        var second = new StoredSettings(new DataFolder(temp.Path));
        // The default differs from the stored 0, so a lost value would show up as 1.
        Assert.Equal(0, second.GetInt("Global_volume", 1));
        Assert.Equal(int.MinValue, second.GetInt("lastGeneratedIndex"));
        Assert.Equal(0.1f, second.GetFloat("Version"));
        Assert.Equal(1712345678.5f, second.GetFloat("LAST_ERASED_TIME"));
        Assert.Equal("v17", second.GetString("reset_key"));
        Assert.Equal("Completed \"quoted\" Zoë", second.GetString("TutorialState"));
        Assert.True(second.HasKey("empty"));
        Assert.Equal(3, second.GetInt("typeChanges"));
        Assert.Equal("", second.GetString("typeChanges"));
    }

    [Fact]
    public void ChangesAreOnlyWrittenBySaveAndDeletionsPersist()
    {
        using var temp = new TempFolder();
        var folder = new DataFolder(temp.Path);
        var settings = new StoredSettings(folder);
        settings.SetInt("a", 1);
        settings.SetInt("b", 2);
        Assert.False(File.Exists(folder.SettingsPath));
        Assert.True(settings.Save());

        settings.DeleteKey("a");
        // The fresh instance reads the file from the last Save, where the key still exists; the
        // deletion lives only in memory so far.
        Assert.True(new StoredSettings(folder).HasKey("a")); // not saved yet
        Assert.True(settings.Save());
        Assert.False(new StoredSettings(folder).HasKey("a"));
        Assert.True(new StoredSettings(folder).HasKey("b"));

        settings.DeleteAll();
        Assert.True(settings.Save());
        Assert.False(new StoredSettings(folder).HasKey("b"));
    }

    [Fact]
    public void FloatsAreStoredInTheInvariantCulture()
    {
        using var temp = new TempFolder();
        var folder = new DataFolder(temp.Path);
        var saved = CultureInfo.CurrentCulture;
        // German formatting writes 1.5 as 1,5, and a comma inside a JSON number would break the
        // file.
        CultureInfo.CurrentCulture = CultureInfo.GetCultureInfo("de-DE");
        try
        {
            var settings = new StoredSettings(folder);
            settings.SetFloat("Version", 1.5f);
            Assert.True(settings.Save());
            Assert.Contains("\"Version\": 1.5", File.ReadAllText(folder.SettingsPath));
            Assert.Equal(1.5f, new StoredSettings(folder).GetFloat("Version"));
        }
        finally
        {
            // Restored even when an assertion fails, or the German culture would stay in force for
            // code run later in the same context.
            CultureInfo.CurrentCulture = saved;
        }
    }

    /// <summary>
    /// The first text lacks its last brace, and the fourth is valid JSON but not an object. Both
    /// are treated as corrupt, just like an empty file or plain garbage.
    /// </summary>
    [Theory]
    [InlineData("{\"ints\":{\"Global_volume\":0}")]
    [InlineData("")]
    [InlineData("garbage")]
    [InlineData("[1,2,3]")]
    public void ACorruptFileIsKeptAsideAndTheDefaultsUsed(string content)
    {
        using var temp = new TempFolder();
        var folder = new DataFolder(temp.Path);
        File.WriteAllText(folder.SettingsPath, content);

        using var log = Log.Capture();
        var settings = new StoredSettings(folder);
        // The truncated text does contain Global_volume 0, yet the default 1 is returned: nothing
        // is salvaged from a file that fails to parse.
        Assert.Equal(1, settings.GetInt("Global_volume", 1));
        Assert.True(log.Contains("settings.json aside as settings.json.corrupt"), string.Join("\n", log.Entries));
        Assert.Equal(content, File.ReadAllText(folder.SettingsPath + ".corrupt"));
        Assert.False(File.Exists(folder.SettingsPath));

        settings.SetInt("Global_volume", 0);
        Assert.True(settings.Save());
        Assert.Equal(0, new StoredSettings(folder).GetInt("Global_volume", 1));
        // Saving again writes a new settings.json and leaves the kept copy as it was.
        Assert.Equal(content, File.ReadAllText(folder.SettingsPath + ".corrupt"));
    }

    [Fact]
    public void BadEntriesInAReadableFileAreSkippedAndTheRestKept()
    {
        using var temp = new TempFolder();
        var folder = new DataFolder(temp.Path);
        File.WriteAllText(folder.SettingsPath,
            """{"strings":{"ok":"yes","bad":5},"ints":{"n":4,"half":1.5,"huge":99999999999},"floats":{"f":2,"t":"x"},"extra":{}}""");

        using var log = Log.Capture();
        var settings = new StoredSettings(folder);
        Assert.Equal("yes", settings.GetString("ok"));
        Assert.Equal(4, settings.GetInt("n"));
        Assert.Equal(2f, settings.GetFloat("f"));
        foreach (var key in new[] { "bad", "half", "huge", "t" }) Assert.False(settings.HasKey(key), key);
        // Four bad entries plus the unknown section extra make 5. half is no whole number and huge
        // exceeds the int limit of 2147483647, whereas the whole number 2 is accepted as a float.
        Assert.Equal(5, log.Problems.Count());
        Assert.False(File.Exists(folder.SettingsPath + ".corrupt"));
    }

    [Fact]
    public void AFailedSaveKeepsTheChangesForTheNextTry()
    {
        using var temp = new TempFolder();
        var folder = new DataFolder(temp.Path);
        var settings = new StoredSettings(folder);
        settings.SetInt("a", 1);
        // A file cannot replace a folder of the same name, which forces Save to fail without
        // needing special permissions.
        Directory.CreateDirectory(folder.SettingsPath); // a folder where the file should go

        using (Log.Capture()) Assert.False(settings.Save());
        Assert.True(settings.HasUnsavedChanges);

        Directory.Delete(folder.SettingsPath);
        // The value is not set again, so this succeeds only because the failed Save kept it in
        // memory and left it marked unsaved.
        Assert.True(settings.Save());
        Assert.Equal(1, new StoredSettings(folder).GetInt("a"));
    }
}
