/*
 * Puts a named pipe or a socket at a path the game reads or writes, then runs the code that uses
 * that path. Places supplies the cases, and the test maps a place name twice: once to a path and
 * once to the calls to make there. The calls run inside PipesAndSockets.EndsSoon, because opening
 * a pipe that has no other end can block for good. Whichever branch ran, the captured log must
 * name the kind of node at the end.
 */
using PebbleTown.Core;
using PebbleTown.Platform.Diagnostics;
using PebbleTown.Platform.Network;
using PebbleTown.Platform.Services;
using PebbleTown.Platform.Storage;
using PebbleTown.Tests.Platform.Storage;

namespace PebbleTown.Tests.Game.Core;

/// <summary>
/// A pipe or a socket where one of the game's files should be: the start goes on as if the file were
/// missing, says so in the log, and the next write puts a regular file in its place.
/// </summary>
public class NonRegularFileTests
{
    /// <summary>
    /// Eight places times two kinds gives sixteen cases. The names are matched as text in the
    /// test's two switches, and a name without an arm falls through to the lock file's.
    /// </summary>
    public static TheoryData<string, string> Places()
    {
        var data = new TheoryData<string, string>();
        foreach (var place in new[] { "room save", "town file", "camera file", "settings", "remote config", "log", "analytics", "lock file" })
        foreach (var kind in new[] { PipesAndSockets.Pipe, PipesAndSockets.Socket })
            data.Add(place, kind);
        return data;
    }

    [Theory]
    [MemberData(nameof(Places))]
    public void APipeOrSocketIsTreatedAsMissingWithoutWaiting(string place, string kind)
    {
        using var h = new StoreHost();
        var node = place switch
        {
            "room save" => h.InStore("premade_rooms/Sandbox.json"),
            "town file" => h.InStore("building.json"),
            "camera file" => h.InStore("LevelSelectionScene.json"),
            "settings" => h.Data.SettingsPath,
            "remote config" => Path.Combine(h.Data.Root, "remote_config.json"),
            "log" => Path.Combine(h.Data.Root, "pebbletown.log"),
            "analytics" => Path.Combine(h.Data.Root, JsonLinesAnalytics.DefaultFileName),
            _ => Path.Combine(h.Data.Root, DataFolderLock.FileName),
        };
        // The node has to exist before MakeCurrent and before the code under test first looks at
        // the path.
        using var made = PipesAndSockets.Make(kind, node);
        // Answers for one name only, given without its extension. The other reads therefore fall
        // back to the default passed in by the caller.
        StorageManager.PackedTextLookup = name => name == "Storage/premade_rooms/Sandbox" ? "{\"packed\":1}" : null;
        using var log = Log.Capture();

        PipesAndSockets.EndsSoon(node, () =>
        {
            h.Host.MakeCurrent();
            switch (place)
            {
                case "room save":
                    // The packed text wins over the "{}" default, which shows the fallback order:
                    // stored file, packed text, default.
                    Assert.Equal("{\"packed\":1}", StorageManager.ReadNow("premade_rooms/Sandbox.json", "{}"));
                    Assert.True(StorageManager.Write("premade_rooms/Sandbox.json", "{\"items\":[]}"));
                    Assert.Equal("{\"items\":[]}", File.ReadAllText(node));
                    break;
                case "town file":
                    Assert.False(StorageManager.IsFileExist("building.json"));
                    Assert.Equal("none", StorageManager.ReadNow("building.json", "none"));
                    break;
                case "camera file":
                    var read = StorageManager.Read("LevelSelectionScene.json", "{}");
                    // Read hands back an object whose own Read is an iterator. Running it to the
                    // end by hand stands in for the frames, and data is looked at only afterwards.
                    var steps = read.Read();
                    while (steps.MoveNext()) { }
                    Assert.Equal("{}", read.data);
                    break;
                case "settings":
                    var settings = new StoredSettings(h.Data);
                    Assert.False(settings.HasKey("Global_volume"));
                    settings.SetInt("Global_volume", 0);
                    Assert.True(settings.Save());
                    // A new instance with a default of 1 can only answer 0 by reading what Save
                    // wrote.
                    Assert.Equal(0, new StoredSettings(h.Data).GetInt("Global_volume", 1));
                    break;
                case "remote config":
                    var queue = new GameThreadQueue();
                    var config = new LocalRemoteConfig(queue, node);
                    config.SetDefaults(new Dictionary<string, object?> { ["landing_page"] = "flow_01" });
                    RemoteConfigFetchResult? result = null;
                    config.FetchAndActivate(r => result = r);
                    // The result is looked at after the drain, since the callback goes through the
                    // queue. A callback that never came leaves null and fails the type check.
                    queue.Drain();
                    Assert.False(Assert.IsType<RemoteConfigFetchResult>(result).Succeeded);
                    Assert.Equal("flow_01", config.GetString("landing_page"));
                    break;
                case "log":
                    // Log is static, so the file is unset even after a failure; otherwise later
                    // tests would log to this path. The check for this case is the shared one at
                    // the end.
                    try
                    {
                        Log.SetFile(node);
                    }
                    finally
                    {
                        Log.SetFile(null);
                    }
                    break;
                case "analytics":
                    new JsonLinesAnalytics(h.Data.Root).LogEvent("app_open");
                    break;
                default:
                    using (var folderLock = DataFolderLock.Take(h.Data.Root)) Assert.Equal(DataFolderLockState.Held, folderLock.State);
                    // Looked at once the lock is released: the node itself must have been replaced
                    // by a regular file.
                    Assert.True(FileNodes.IsFile(node));
                    break;
            }
        });

        Assert.True(log.Contains(kind + ", not a regular file"), string.Join("\n", log.Entries));
    }
}
