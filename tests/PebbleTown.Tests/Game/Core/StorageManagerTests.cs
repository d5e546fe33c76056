/*
 * Exercises the static StorageManager against temporary folders: a writable store, a read-only
 * packed folder and the data folder that contains the store. StoreHost sets these up and becomes
 * the current host, and the static calls work on the store of whichever host is current. Tests put
 * files in place through the host, call the manager, then look at the disk directly so that the
 * manager is not its own witness. Most failures are expected as a false or null result together
 * with a logged problem, not as an exception, which is why many tests capture the log first.
 */
using PebbleTown.Core;
using PebbleTown.Platform.Core;
using PebbleTown.Platform.Diagnostics;
using PebbleTown.Platform.Hosting;
using PebbleTown.Platform.Storage;

namespace PebbleTown.Tests.Game.Core;

public class StorageManagerTests
{
    [Fact]
    public void NestedWriteCreatesTheFoldersAndReplacesEarlierContent()
    {
        using var h = new StoreHost();

        Assert.True(StorageManager.Write("a/b/c.json", "{\"v\":1}"));
        Assert.True(StorageManager.Write("a/b/c.json", "{\"v\":2}"));
        Assert.True(StorageManager.Write("photos/p.png", new byte[] { 137, 80, 78, 71 }));

        Assert.Equal("{\"v\":2}", File.ReadAllText(h.InStore("a/b/c.json")));
        Assert.Equal(new byte[] { 137, 80, 78, 71 }, StorageManager.ReadBytesNow("photos/p.png"));
        // The exact list also shows that replacing the file left no temporary file behind.
        Assert.Equal(["a/b/c.json", "photos/p.png"], h.StoreFiles());
    }

    // Where a file is, what ReadNow gives: the store first, then the packed text resource named by the
    // path without the file name's extension, then the default. The packed folder is not ReadNow's.
    [Theory]
    [InlineData("x.json", "store", "Storage/x", "default", "store")]
    [InlineData("x.json", null, "Storage/x", "default", "resource")]
    [InlineData("name.with.dots.json", null, "Storage/name.with.dots", "default", "resource")]
    [InlineData("premade_rooms/Apartment.json", null, "Storage/premade_rooms/Apartment", "default", "resource")]
    [InlineData("CustomCharacters/SLOT_0", null, "Storage/CustomCharacters/SLOT_0", "default", "resource")]
    [InlineData("x.json", null, "Storage/x.json", "default", "default")]
    [InlineData("x.json", null, null, "default", "default")]
    [InlineData("x.json", null, null, null, null)]
    public void ReadNowTakesTheFirstSourceThatHasTheFile(string file, string? inStore, string? resource, string? defaultData, string? expected)
    {
        using var h = new StoreHost();
        if (inStore != null) h.PutInStore(file, inStore);
        // The packed folder holds the file in every row, so the rows that expect the default or
        // null prove that ReadNow did not look there.
        h.PutInPacked(file, "packed folder");
        var asked = new List<string>();
        // Stands in for the packed text resources and notes each name asked for.
        // "name.with.dots.json" is asked for as "Storage/name.with.dots", losing only the last
        // extension, while a resource called "Storage/x.json" is not found for "x.json".
        StorageManager.PackedTextLookup = name =>
        {
            asked.Add(name);
            return name == resource ? "resource" : null;
        };

        Assert.Equal(expected, StorageManager.ReadNow(file, defaultData));
        if (inStore != null) Assert.Empty(asked); // the store file is enough
    }

    [Fact]
    public void ReadOperationFinishesInItsFirstStepFromTheStoreThePackedFolderOrTheDefault()
    {
        using var h = new StoreHost();
        h.PutInStore("CharacterPalette.json", "{\"a\":1}");
        // Unlike ReadNow, the read operation does look in the packed folder.
        h.PutInPacked("premade_rooms/Kitchen.json", "{\"items\":[]}");
        var reader = new GameObject("reader").AddComponent<Reader>();
        var completed = new List<string?>();

        // OnComplete is attached before Start because the operation completes inside Start.
        var fromStore = StorageManager.Read("CharacterPalette.json", "{}").OnComplete(completed.Add).Start(reader);
        var fromPacked = StorageManager.Read("premade_rooms/Kitchen.json", "{}").OnComplete(completed.Add).Start(reader);
        var missing = StorageManager.Read("premade_rooms/Attic.json", "{\"items\":[]}").OnComplete(completed.Add).Start(reader);

        // No frame has passed: all three are done already.
        Assert.True(fromStore.isComplete && fromPacked.isComplete && missing.isComplete);
        Assert.Equal("{\"a\":1}", fromStore.data);
        Assert.Equal("{\"items\":[]}", fromPacked.data);
        Assert.Equal("{\"items\":[]}", missing.data);
        // The callbacks ran in the order of the starts, each with its own data, and the missing
        // file reported its default like a normal result.
        Assert.Equal(["{\"a\":1}", "{\"items\":[]}", "{\"items\":[]}"], completed);
    }

    [Fact]
    public void ReadOperationStartedOnAnInactiveComponentStillCompletes()
    {
        using var h = new StoreHost();
        h.PutInStore("SystemTabs.json", "{}");
        var reader = new GameObject("reader").AddComponent<Reader>();
        reader.GameObject.SetActive(false);

        using var log = Log.Capture();
        var read = StorageManager.Read("SystemTabs.json", "default").Start(reader);

        Assert.True(read.isComplete);
        // The default differs from the file's text, so this proves that the file was read and the
        // operation did not merely give up.
        Assert.Equal("{}", read.data);
    }

    [Fact]
    public void ReadOperationCanRunInsideTheCallersOwnRoutine()
    {
        using var h = new StoreHost();
        h.PutInPacked("premade_rooms/Garden.json", "garden");
        var reader = new GameObject("reader").AddComponent<Reader>();

        // No frame is stepped: the routine's first step runs inside StartRoutine and the nested
        // read ends within it, so Result is already set below.
        reader.StartRoutine(reader.ReadThenRecord("premade_rooms/Garden.json"));

        Assert.Equal("garden", reader.Result);
    }

    [Fact]
    public void TheStoreStartsByRemovingHalfWrittenFilesInTheWholeDataFolder()
    {
        using var h = new StoreHost();
        // One leftover lies deep in the store and one directly in the data folder, above the
        // store, so the clean-up has to cover both.
        h.PutInStore("premade_rooms/.Room.json.0badf00d.pebble-tmp", "half");
        File.WriteAllText(Path.Combine(h.Data.Root, ".settings.json.0badf00d.pebble-tmp"), "half");
        File.WriteAllText(Path.Combine(h.Data.Root, "settings.json"), "{}");

        // Runs Init again over the same folders, as a new start of the game would, because the
        // clean-up is part of it.
        StorageManager.Init(h.Data, h.Settings, h.PackedFolder);

        Assert.Equal(new[] { "settings.json" }, Directory.GetFiles(h.Data.Root, "*", SearchOption.AllDirectories).Select(Path.GetFileName));
    }

    [Fact]
    public void EraseEverythingClearsTheTopLevelOnlyAndTheFullFormEmptiesEveryFolder()
    {
        using var h = new StoreHost();
        h.PutInStore("a.json", "1");
        h.PutInStore("premade_rooms/b.json", "2");

        // Without an argument, files in subfolders survive, so premade_rooms/b.json must remain.
        StorageManager.EraseEverything();
        Assert.Equal(["premade_rooms/b.json"], h.StoreFiles());

        h.PutInStore("a.json", "1");
        h.PutInStore("premade_rooms/deeper/c.json", "3");
        // Given the store's own location, it deletes files at every depth but keeps the folders,
        // which the checks below look for.
        StorageManager.EraseEverything(StorageManager.ExternalLocation);
        Assert.Empty(h.StoreFiles());
        Assert.True(Directory.Exists(h.InStore("premade_rooms/deeper")));
        Assert.True(StorageManager.FolderExists("premade_rooms"));
    }

    [Fact]
    public void EraseOfAFolderOutsideTheStoreIsRefused()
    {
        using var h = new StoreHost();
        var outside = h.Temp["outside"];
        Directory.CreateDirectory(outside);
        File.WriteAllText(Path.Combine(outside, "keep.txt"), "mine");
        h.PutInPacked("p.json", "packed");

        using var log = Log.Capture();
        StorageManager.EraseEverything(outside);
        // InternalLocation is the packed folder, which is read-only for the game, so erasing it is
        // refused just like the foreign folder.
        StorageManager.EraseEverything(StorageManager.InternalLocation);

        Assert.True(File.Exists(Path.Combine(outside, "keep.txt")));
        Assert.True(File.Exists(Path.Combine(h.PackedFolder, "p.json")));
        Assert.Equal(2, log.Problems.Count(e => e.Message.Contains("refused", StringComparison.Ordinal)));
    }

    /// <summary>
    /// One top-level file still counts as empty and two do not. In the fourth row only a.json of
    /// the three files is at the top, so the store is empty; in the last the .corrupt copy is not
    /// counted, which again leaves one.
    /// </summary>
    [Theory]
    [InlineData(new string[0], true)]
    [InlineData(new[] { "a.json" }, true)]
    [InlineData(new[] { "a.json", "b.json" }, false)]
    [InlineData(new[] { "a.json", "premade_rooms/b.json", "custom_rooms/c.json" }, true)]
    [InlineData(new[] { "a.json", "a.json.corrupt" }, true)]
    public void IsStorageEmptyCountsOnlyTopLevelFiles(string[] files, bool empty)
    {
        using var h = new StoreHost();
        Assert.True(StorageManager.IsStorageEmpty()); // not even the folder exists yet
        foreach (var f in files) h.PutInStore(f, "{}");

        Assert.Equal(empty, StorageManager.IsStorageEmpty());
    }

    [Fact]
    public void DeleteRemovesOneStoreFileAndReportsAMissingOne()
    {
        using var h = new StoreHost();
        h.PutInStore("premade_rooms/b.json", "2");
        h.PutInPacked("ghost.json", "packed");

        Assert.False(StorageManager.Delete("ghost.json")); // only in the packed folder
        Assert.False(StorageManager.Delete("nowhere.json"));
        // A path that begins with the store's location names the same file as the relative path,
        // so the second delete finds nothing.
        Assert.True(StorageManager.Delete(StorageManager.ExternalLocation + "premade_rooms/b.json"));
        Assert.False(StorageManager.Delete("premade_rooms/b.json"));

        Assert.Empty(h.StoreFiles());
        Assert.True(File.Exists(Path.Combine(h.PackedFolder, "ghost.json")));
    }

    [Fact]
    public void ExistenceAndFullPathSeeTheStoreThenThePackedFolder()
    {
        using var h = new StoreHost();
        h.PutInStore("both.json", "store");
        h.PutInPacked("both.json", "packed");
        h.PutInPacked("packed.json", "packed");

        Assert.True(StorageManager.IsFileExist("both.json"));
        Assert.True(StorageManager.IsFileExist("packed.json"));
        // The prefix points straight at the packed folder instead of searching the store first.
        Assert.True(StorageManager.IsFileExist(StorageManager.InternalLocation + "packed.json"));
        Assert.False(StorageManager.IsFileExist("none.json"));
        // When both places hold the file, the store's copy wins, so a saved version hides the
        // packed one.
        Assert.Equal(h.InStore("both.json"), StorageManager.GetFullPath("both.json"));
        Assert.Equal(Path.Combine(h.PackedFolder, "packed.json"), StorageManager.GetFullPath("packed.json"));

        using var log = Log.Capture();
        Assert.Null(StorageManager.GetFullPath("none.json"));
        Assert.True(log.Contains("none.json Doesn't exist"));
    }

    // Paths a store caller must never reach: above the store, elsewhere on disk, or the read-only packed folder.
    [Theory]
    [InlineData("../settings.json")]
    [InlineData("a/../../settings.json")]
    [InlineData("..\\settings.json")]
    [InlineData("{outside}/victim.txt")]
    [InlineData("{packed}/p.json")]
    [InlineData("x\0y")]
    public void PathsOutsideTheStoreAreRefusedAndTouchNothing(string path)
    {
        // Attribute arguments must be constants, so the rows carry {outside} and {packed}, which
        // are replaced below once the temporary folders exist.
        using var h = new StoreHost();
        var outside = h.Temp["outside"];
        Directory.CreateDirectory(outside);
        File.WriteAllText(Path.Combine(outside, "victim.txt"), "mine");
        h.Data.EnsureExists();
        // The settings file lies one level above the store, so "../settings.json" aims at a real
        // file that would be visibly damaged if the path got through.
        File.WriteAllText(h.Data.SettingsPath, "{}");
        h.PutInPacked("p.json", "packed");
        path = path.Replace("{outside}", outside).Replace("{packed}", h.PackedFolder);

        using var log = Log.Capture();
        Assert.False(StorageManager.Write(path, "overwritten"));
        Assert.False(StorageManager.Write(path, [1, 2]));
        Assert.False(StorageManager.Delete(path));
        Assert.Null(StorageManager.KeepAside(path, "test"));
        // TouchPath returns nothing, so its refusal shows only in the log and in the untouched
        // files.
        StorageManager.TouchPath(path + "/x");

        Assert.Equal("mine", File.ReadAllText(Path.Combine(outside, "victim.txt")));
        Assert.Equal("{}", File.ReadAllText(h.Data.SettingsPath));
        Assert.Equal("packed", File.ReadAllText(Path.Combine(h.PackedFolder, "p.json")));
        Assert.Empty(h.StoreFiles());
        Assert.All(log.Problems, e => Assert.Contains("refused", e.Message));
        // One problem for each of the five calls above: two writes, a delete, a keep-aside and a
        // touch.
        Assert.Equal(5, log.Problems.Count());
    }

    [Fact]
    public void RelativePathsNeverReachTheWorkingDirectory()
    {
        using var h = new StoreHost();
        // The random part keeps the probe from meeting a real file or one left by another run.
        var probe = "pebbletown-probe-" + Guid.NewGuid().ToString("N") + ".txt";
        var inWorkingDirectory = Path.Combine(Directory.GetCurrentDirectory(), probe);
        File.WriteAllText(inWorkingDirectory, "not the game's");
        // The probe is a real file in the working directory, so it has to be removed even when a
        // check fails.
        try
        {
            Assert.False(StorageManager.IsFileExist(probe));
            Assert.Null(StorageManager.ReadNow(probe));
            Assert.False(StorageManager.Delete(probe));
            Assert.True(File.Exists(inWorkingDirectory));
        }
        finally
        {
            File.Delete(inWorkingDirectory);
        }
    }

    [Fact]
    public void AnInterruptedWriteKeepsThePreviousFile()
    {
        using var h = new StoreHost();
        Assert.True(StorageManager.Write("premade_rooms/Apartment.json", "{\"items\":[1,2,3]}"));
        // The hook throws in the middle of the next write. It is set after the first write, which
        // has to succeed to give a previous file.
        h.Data.Storage.MidWriteHook = _ => throw new IOException("power cut");

        using var log = Log.Capture();
        Assert.False(StorageManager.Write("premade_rooms/Apartment.json", "{\"items\":[]}"));

        Assert.Equal("{\"items\":[1,2,3]}", StorageManager.ReadNow("premade_rooms/Apartment.json"));
        // Listing the folder shows that the failed write left no partial file beside the old one.
        Assert.Equal(["premade_rooms/Apartment.json"], StorageManager.ListFiles("premade_rooms"));
        Assert.Contains(log.Problems, e => e.Message.Contains("previous file is unchanged", StringComparison.Ordinal));
    }

    [Fact]
    public void NewFileNamesSkipTakenNamesAndTheCounterIsSaved()
    {
        using var h = new StoreHost();
        h.PutInStore("photo1.png", "taken");
        h.PutInStore("photo2.png", "taken");

        Assert.Equal("photo3.png", StorageManager.GetNewFileName("photo", ".png"));
        // photo3.png was never written, so the step to 4 comes from the counter and not from the
        // files on disk.
        Assert.Equal("photo4.png", StorageManager.GetNewFileName("photo", ".png"));
        // A new StoredSettings object reads the saved settings, so the 4 must have reached the
        // disk and not only memory.
        Assert.Equal(4, new StoredSettings(h.Data).GetInt(StorageManager.LastGeneratedIndexKey));
    }

    [Fact]
    public void KeepAsideMovesAnUnparseableFileSoItsCallerStartsFromItsDefault()
    {
        using var h = new StoreHost();
        h.PutInStore("building.json", "{\"slot\":");

        Assert.Equal("building.json.corrupt", StorageManager.KeepAside("building.json", "it is not valid JSON"));

        // The original name is free after the move, so reading it falls through to the default.
        Assert.Equal("{}", StorageManager.ReadNow("building.json", "{}"));
        // The damaged text is kept as it was and can still be looked at or recovered.
        Assert.Equal("{\"slot\":", File.ReadAllText(h.InStore("building.json.corrupt")));
    }

    [Fact]
    public void ListingGivesStorePathsOfOneFolder()
    {
        using var h = new StoreHost();
        h.PutInStore("CustomCharacters/SLOT_1", "{}");
        h.PutInStore("CustomCharacters/SLOT_0", "{}");
        h.PutInStore("CustomCharacters/old/SLOT_9", "{}");

        // The files were made in the opposite order, so the result is sorted. The one in the "old"
        // subfolder is left out, as only direct children are listed.
        Assert.Equal(["CustomCharacters/SLOT_0", "CustomCharacters/SLOT_1"], StorageManager.ListFiles("CustomCharacters"));
        Assert.Equal(["CustomCharacters/old"], StorageManager.ListFolders("CustomCharacters"));
        // A folder that does not exist gives an empty list, not an exception.
        Assert.Empty(StorageManager.ListFiles("ObjectCreator/Hat"));
    }

    [Fact]
    public void WithoutInitTheStoreLogsAndFallsBackWithoutTouchingDisk()
    {
        // A plain host without StorageManager.Init, so there is no store to work on.
        var host = new GameHost(3);
        using var log = Log.Capture();

        Assert.Equal("default", StorageManager.ReadNow("a.json", "default"));
        Assert.False(StorageManager.Write("a.json", "x"));
        Assert.False(StorageManager.IsInitialized);
        // One problem for the read and one for the write; asking IsInitialized logs none.
        Assert.Equal(2, log.Problems.Count(e => e.Message.Contains("StorageManager.Init", StringComparison.Ordinal)));
        host.Quit();
    }

    [Fact]
    public void EachHostHasItsOwnStore()
    {
        using var first = new StoreHost();
        StorageManager.Write("who.json", "first");
        using var second = new StoreHost(); // now the current host

        Assert.Null(StorageManager.ReadNow("who.json"));
        // Switching back finds the file again: the second host hid the first store but did not
        // replace or clear it.
        first.Host.MakeCurrent();
        Assert.Equal("first", StorageManager.ReadNow("who.json"));
    }

    private sealed class Reader : Behaviour
    {
        public string? Result;

        /// <summary>
        /// Yields the operation's own enumerator, so the routine goes on only when the read has
        /// finished and data is set. The default "none" would show up in Result if the file were
        /// not found.
        /// </summary>
        public System.Collections.IEnumerator ReadThenRecord(string file)
        {
            var read = StorageManager.Read(file, "none");
            yield return read.Read();
            Result = read.data;
        }
    }
}
