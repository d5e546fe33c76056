using PebbleTown.Core;
using PebbleTown.Platform.Core;

namespace PebbleTown.Tests.Game.Core;

/// <summary>The data-layout check: the reset panel and what a reset removes.</summary>
public class GameUpdaterTests : IDisposable
{
    private readonly FlowWorld _world = new(withAds: false);
    private GameObject? _panel;

    public void Dispose() => _world.Dispose();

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
        foreach (var file in files) Assert.True(_world.Data.Storage.WriteText(file, "{}"));
    }

    [Theory]
    [InlineData(new string[0], null, false, "v17")]
    [InlineData(new[] { "CharacterPalette.json" }, null, false, "v17")]
    [InlineData(new[] { "a.json", "premade_rooms/Room.json", "premade_rooms/Town.json" }, null, false, "v17")]
    [InlineData(new[] { "CharacterPalette.json", "SystemTabs.json" }, null, true, "")]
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

    [Fact]
    public void AResetRemovesTopLevelFilesKeepsFoldersAndRemembersTheLayout()
    {
        Put("CharacterPalette.json", "SystemTabs.json", "premade_rooms/Room.json");
        var updater = StartUpdater();
        Assert.True(_panel!.ActiveSelf);

        updater.ResetData();

        Assert.Equal(new[] { "premade_rooms/Room.json" }, _world.Data.Storage.ListFiles("", recursive: true));
        Assert.False(_panel.ActiveSelf);
        Assert.True(updater.resetAnim!.ActiveSelf);
        _world.Settings.Reload();
        Assert.Equal("v17", _world.Settings.GetString(GameUpdater.resetKey));
        Assert.Equal(2.5f, _world.Settings.GetFloat(GameUpdater.versionKey));

        _world.Step(10 * 60 + 2);
        Assert.False(updater.resetAnim.ActiveSelf);
    }

    [Fact]
    public void ClosingThePanelStoresNothingSoTheOfferComesBack()
    {
        Put("a.json", "b.json");
        var updater = StartUpdater();
        updater.CloseResetPanel();

        Assert.False(_panel!.ActiveSelf);
        Assert.False(_world.Settings.HasKey(GameUpdater.resetKey));
        Assert.Equal(2, _world.Data.Storage.ListFiles("").Count);
        StartUpdater();
        Assert.True(_panel!.ActiveSelf);
    }
}
