using PebbleTown.Core;
using PebbleTown.Platform.Hosting;
using PebbleTown.Platform.Storage;
using PebbleTown.Tests.Platform.Storage;

namespace PebbleTown.Tests.Game.Core;

/// <summary>A host with one running scene ("Room"), stepped at the game's 60 frames a second.</summary>
public class SceneHost : IDisposable
{
    public const double Frame = 1 / 60.0;

    public SceneHost()
    {
        Host = new GameHost(7);
        Host.Scenes.Register("Room", 0, _ => { });
        Host.Scenes.Register("NextRoom", 1, _ => { });
        Host.Scenes.LoadScene("Room");
        Host.Step(Frame);
    }

    public GameHost Host { get; }

    public void Step(int frames = 1)
    {
        for (var i = 0; i < frames; i++) Host.Step(Frame);
    }

    public virtual void Dispose() => Host.Quit();
}

/// <summary>A running scene plus a file store in a fresh data folder, with a packed folder beside it.</summary>
public sealed class StoreHost : SceneHost
{
    public StoreHost()
    {
        Temp = new TempFolder();
        Data = new DataFolder(Temp["data"]);
        Settings = new StoredSettings(Data);
        PackedFolder = Temp["packed"];
        Directory.CreateDirectory(PackedFolder);
        StorageManager.Init(Data, Settings, PackedFolder);
    }

    public TempFolder Temp { get; }
    public DataFolder Data { get; }
    public StoredSettings Settings { get; }
    public string PackedFolder { get; }

    public string InStore(string relative) => Path.Combine(Data.StoragePath, relative);

    /// <summary>Puts a file straight into the store folder, bypassing the store.</summary>
    public void PutInStore(string relative, string text) => Put(InStore(relative), text);

    public void PutInPacked(string relative, string text) => Put(Path.Combine(PackedFolder, relative), text);

    /// <summary>The store's files, relative and sorted, as they are on disk.</summary>
    public string[] StoreFiles() => Directory.Exists(Data.StoragePath)
        ? Directory.GetFiles(Data.StoragePath, "*", SearchOption.AllDirectories)
            .Select(f => Path.GetRelativePath(Data.StoragePath, f).Replace('\\', '/'))
            .Order(StringComparer.Ordinal).ToArray()
        : [];

    private static void Put(string full, string text)
    {
        Directory.CreateDirectory(Path.GetDirectoryName(full)!);
        File.WriteAllText(full, text);
    }

    public override void Dispose()
    {
        base.Dispose();
        Temp.Dispose();
    }
}
