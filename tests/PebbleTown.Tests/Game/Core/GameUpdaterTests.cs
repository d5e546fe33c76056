/*
 * Checks when the updater offers to reset old saved data and what the reset does to files and
 * settings. A test writes files and a stored layout key into a FlowWorld, then calls StartUpdater,
 * whose frame lets the updater compare them and set its panel and resetInfo. Files and key must
 * therefore be in place before that call. Tests of the reset go on to call ResetData or
 * CloseResetPanel and read the storage folder, the settings and the panel.
 */
using PebbleTown.Core;
using PebbleTown.Platform.Core;
using PebbleTown.Platform.Diagnostics;
using PebbleTown.Platform.Storage;

namespace PebbleTown.Tests.Game.Core;

/// <summary>The data-layout check: the reset panel and what a reset removes.</summary>
public class GameUpdaterTests : IDisposable
{
    private readonly FlowWorld _world = new(withAds: false);
    /// <summary>
    /// Belongs to the latest StartUpdater call; a test that starts two updaters sees the panel of
    /// the second.
    /// </summary>
    private GameObject? _panel;

    public void Dispose() => _world.Dispose();

    /// <summary>
    /// Assigns the fields before the first frame, because the updater makes its check during that
    /// frame. Both objects start inactive, so one that is active later was switched on by the
    /// updater.
    /// </summary>
    private GameUpdater StartUpdater()
    {
        _panel = new GameObject("ResetPanel");
        _panel.SetActive(false);
        var updater = new GameObject("Updater").AddComponent<GameUpdater>();
        updater.resetPanel = _panel;
        updater.resetAnim = new GameObject("ResetAnim");
        updater.resetAnim.SetActive(false);
        updater.newAvailableVersion = 2.5f;
        _world.Step();
        return updater;
    }

    private void Put(params string[] files)
    {
        // Each write is asserted, so a failed write shows up here and not as a puzzling panel
        // state later.
        foreach (var file in files) Assert.True(_world.Data.Storage.WriteText(file, "{}"));
    }

    /// <summary>
    /// Files in folders do not count: a.json with two files under premade_rooms is still one
    /// top-level file, so resetInfo becomes v17 without a question. With two top-level files the
    /// stored key decides: v16 shows the panel, v17 does not, and a missing key leaves resetInfo
    /// empty and the panel hidden.
    /// </summary>
    [Theory]
    [InlineData(new string[0], null, false, "v17")]
    [InlineData(new[] { "CharacterPalette.json" }, null, false, "v17")]
    [InlineData(new[] { "a.json", "premade_rooms/Room.json", "premade_rooms/Town.json" }, null, false, "v17")]
    [InlineData(new[] { "CharacterPalette.json", "SystemTabs.json" }, null, false, "")]
    [InlineData(new[] { "CharacterPalette.json", "SystemTabs.json" }, "v16", true, "v16")]
    [InlineData(new[] { "CharacterPalette.json", "SystemTabs.json" }, "v17", false, "v17")]
    public void ThePanelShowsOnlyWithTwoTopLevelFilesAndAnOldKey(string[] files, string? storedKey, bool shows, string resetInfo)
    {
        Put(files);
        if (storedKey != null) _world.Settings.SetString(GameUpdater.resetKey, storedKey);

        var updater = StartUpdater();

        Assert.Equal(shows, _panel!.ActiveSelf);
        Assert.Equal(resetInfo, updater.resetInfo);
    }

    // Saves beside settings that were lost or could not be read: the files are not old, so no question.
    [Theory]
    [InlineData(null)]
    [InlineData("{ \"strings\": { \"reset_key\": ")]
    [InlineData("[\"v16\"]")]
    [InlineData("{ \"strings\": 5 }")]
    [InlineData("{ \"strings\": { \"reset_key\": 16 } }")]
    [InlineData("<folder>")]
    public void SettingsThatCannotBeReadNeverBringTheQuestion(string? settings)
    {
        Put("CharacterPalette.json", "SystemTabs.json", "premade_rooms/Room.json");
        var path = Path.Combine(_world.Data.Root, DataFolder.SettingsFileName);
        // A folder in the place of the settings file makes the path exist while it cannot be read
        // as a file; null leaves no file at all.
        if (settings == "<folder>") Directory.CreateDirectory(path);
        else if (settings != null) File.WriteAllText(path, settings);
        // The settings object already exists in the running world, so it has to read the damaged
        // file again before the updater looks at it.
        _world.Settings.Reload();

        var updater = StartUpdater();

        Assert.False(_panel!.ActiveSelf);
        Assert.Equal("", updater.resetInfo);
        Assert.Equal(new[] { "CharacterPalette.json", "SystemTabs.json", "premade_rooms/Room.json" }, _world.Data.Storage.ListFiles("", recursive: true));
    }

    [Fact]
    public void AResetRemovesTopLevelFilesKeepsFoldersAndRemembersTheLayout()
    {
        Put("CharacterPalette.json", "SystemTabs.json", "premade_rooms/Room.json");
        _world.Settings.SetString(GameUpdater.resetKey, "v16");
        var updater = StartUpdater();
        Assert.True(_panel!.ActiveSelf);

        updater.ResetData();

        Assert.Equal(new[] { "premade_rooms/Room.json" }, _world.Data.Storage.ListFiles("", recursive: true));
        Assert.False(_panel.ActiveSelf);
        Assert.True(updater.resetAnim!.ActiveSelf);
        // Reading the settings again from disk proves that the reset stored the key and the
        // version, not just that it set them in memory.
        _world.Settings.Reload();
        Assert.Equal("v17", _world.Settings.GetString(GameUpdater.resetKey));
        Assert.Equal(2.5f, _world.Settings.GetFloat(GameUpdater.versionKey));

        // 602 frames at 60 a second are just over ten seconds, by which time the reset animation
        // must be hidden again.
        _world.Step(10 * 60 + 2);
        Assert.False(updater.resetAnim.ActiveSelf);
    }

    [Fact]
    public void AResetFirstKeepsTheWholeStoreAsideAndTheNextResetReplacesThatCopy()
    {
        var copy = Path.Combine(_world.Data.Root, "Storage.before-reset");
        _world.Data.Storage.WriteText("CharacterPalette.json", "{\"a\":1}");
        _world.Data.Storage.WriteText("SystemTabs.json", "{\"b\":2}");
        _world.Data.Storage.WriteText("premade_rooms/Room.json", "{\"toys\":[]}");
        _world.Settings.SetString(GameUpdater.resetKey, "v16");
        StartUpdater().ResetData();

        Assert.Equal("{\"a\":1}", File.ReadAllText(Path.Combine(copy, "CharacterPalette.json")));
        Assert.Equal("{\"b\":2}", File.ReadAllText(Path.Combine(copy, "SystemTabs.json")));
        Assert.Equal("{\"toys\":[]}", File.ReadAllText(Path.Combine(copy, "premade_rooms", "Room.json")));

        // The first reset left no top-level files and stored v17. Two new files and the old key
        // are needed to bring the updater back to the state in which it offers a reset.
        Put("Town.json", "Camera.json");
        _world.Settings.SetString(GameUpdater.resetKey, "v16");
        StartUpdater().ResetData();

        var kept = new DataFiles(copy).ListFiles("", recursive: true);
        // The palette and tabs of the first copy are gone, so the copy is replaced and not merged.
        // Room.json is in it again because the first reset left folders in the store.
        Assert.Equal(new[] { "Camera.json", "Town.json", "premade_rooms/Room.json" }, kept);
        Assert.Single(Directory.GetDirectories(_world.Data.Root), d => Path.GetFileName(d).Contains("before-reset"));
    }

    [Fact]
    public void WithoutACopyOfTheStoreNothingIsErased()
    {
        Put("CharacterPalette.json", "SystemTabs.json");
        _world.Settings.SetString(GameUpdater.resetKey, "v16");
        var updater = StartUpdater();
        // Makes the folder sync of the copy report failure. It is replaced after the updater has
        // started, so only the reset meets it.
        _world.Data.Storage.SyncFolder = _ => (false, "simulated");

        using var log = Log.Capture();
        updater.ResetData();

        Assert.Equal(new[] { "CharacterPalette.json", "SystemTabs.json" }, _world.Data.Storage.ListFiles(""));
        // The old key must survive a failed copy, or the files would stay while the layout counted
        // as current and the offer would not return.
        Assert.Equal("v16", _world.Settings.GetString(GameUpdater.resetKey));
        Assert.False(Directory.Exists(Path.Combine(_world.Data.Root, "Storage.before-reset")));
        // The abandoned copy must not leave a temporary folder behind either.
        Assert.Empty(Directory.GetDirectories(_world.Data.Root, "*pebble-tmp"));
        Assert.True(log.Contains("nothing is erased"));
    }

    [Fact]
    public void ClosingThePanelStoresNothingSoTheOfferComesBack()
    {
        Put("a.json", "b.json");
        _world.Settings.SetString(GameUpdater.resetKey, "v16");
        var updater = StartUpdater();
        updater.CloseResetPanel();

        Assert.False(_panel!.ActiveSelf);
        Assert.Equal("v16", _world.Settings.GetString(GameUpdater.resetKey));
        Assert.Equal(2, _world.Data.Storage.ListFiles("").Count);
        // A second updater stands for the next start: the key is still v16 and both files are
        // there, so its new panel opens.
        StartUpdater();
        Assert.True(_panel!.ActiveSelf);
    }
}
