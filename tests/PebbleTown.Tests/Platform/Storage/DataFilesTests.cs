/*
 * Exercises DataFiles, the file store that keeps reads, writes, listings and deletions under one
 * root folder, against real files on disk. A test makes a TempFolder, puts a DataFiles on it or on
 * a subfolder, acts through the store, then checks the disk with System.IO or temp.AllFiles() so
 * the store is not its own witness. Log.Capture() is opened before the calls whose messages are
 * counted, because failures surface as false, null or a status plus a log entry, not as
 * exceptions. MidWriteHook and SyncFolder are the seams that let a test fail or observe a write
 * partway.
 */
using System.Text;
using PebbleTown.Platform.Diagnostics;
using PebbleTown.Platform.Json;
using PebbleTown.Platform.Storage;

namespace PebbleTown.Tests.Platform.Storage;

public class DataFilesTests
{
    /// <summary>
    /// The cases include paths that would resolve back inside, such as a/../x, so a parent step is
    /// refused for itself and not only when it escapes. a/.. and {root} name the root, which is a
    /// folder and so no valid file path.
    /// </summary>
    [Theory]
    [InlineData("../x")]
    [InlineData("..")]
    [InlineData("a/../../x")]
    [InlineData("a/../x")]
    [InlineData("a/..")]
    [InlineData("..\\x")]
    [InlineData("a\\..\\..\\x")]
    [InlineData("/etc/x")]
    [InlineData("/")]
    [InlineData("")]
    [InlineData("x\0y")]
    [InlineData("{sibling}/x")]
    [InlineData("{root}/../x")]
    [InlineData("{root}")]
    public void PathsOutsideTheRootAreRefusedAndLogged(string path)
    {
        using var temp = new TempFolder();
        var files = new DataFiles(temp["root"]);
        // The root is known only at run time, so the attribute data carries placeholders. The
        // sibling path begins with the same characters as the root (root-sibling), which a bare
        // string prefix check would wrongly accept.
        path = path.Replace("{root}", files.Root).Replace("{sibling}", files.Root + "-sibling");

        using var log = Log.Capture();
        Assert.False(files.WriteText(path, "escaped"));
        Assert.False(files.WriteBytes(path, [1, 2, 3]));
        Assert.Null(files.ReadText(path));
        Assert.Null(files.ReadBytes(path));
        Assert.False(files.Exists(path));
        Assert.False(files.Delete(path));
        Assert.False(files.TryGetFullPath(path, out _));
        Assert.True(files.ReadJson(path, out var status).IsAbsent);
        // A refused path reports Unreadable, not Missing, so a caller can tell it from a file that
        // has not been saved yet.
        Assert.Equal(JsonFileStatus.Unreadable, status);
        // Eight calls were made above, from WriteText to ReadJson, which gives one logged refusal
        // for each.
        Assert.Equal(8, log.Problems.Count(e => e.Message.StartsWith("Storage: refused", StringComparison.Ordinal)));
        Assert.Empty(temp.AllFiles()); // nothing landed anywhere, not even beside the root
    }

    [Fact]
    public void NullPathIsRefusedWithoutAnException()
    {
        using var temp = new TempFolder();
        var files = new DataFiles(temp.Path);
        using var log = Log.Capture();
        Assert.False(files.WriteText(null!, "x"));
        Assert.Null(files.ReadText(null!));
        // One problem for the write and one for the read: null takes the logged refusal route and
        // does not throw.
        Assert.Equal(2, log.Problems.Count());
    }

    /// <summary>
    /// Five spellings of one file. On Linux a backslash is an ordinary file name character, so the
    /// last case passes only if the store turns it into a separator.
    /// </summary>
    [Theory]
    [InlineData("{root}/custom_rooms/Attic.json")]
    [InlineData("custom_rooms/Attic.json")]
    [InlineData("./custom_rooms/./Attic.json")]
    [InlineData("custom_rooms//Attic.json")]
    [InlineData("custom_rooms\\Attic.json")]
    public void RelativeAndAbsolutePathsInsideTheRootAreAccepted(string path)
    {
        using var temp = new TempFolder();
        var files = new DataFiles(temp["root"]);
        path = path.Replace("{root}", files.Root);
        Assert.True(files.WriteText(path, "room"));
        // Reading back by the plain spelling shows that the variants reach the same file and do
        // not create lookalikes.
        Assert.Equal("room", files.ReadText("custom_rooms/Attic.json"));
        Assert.True(files.Exists(path));
        Assert.Equal(new[] { "root/custom_rooms/Attic.json" }, temp.AllFiles());
    }

    [Fact]
    public void RelativePathsNeverUseTheWorkingDirectory()
    {
        using var temp = new TempFolder();
        var files = new DataFiles(temp["root"]);
        Assert.True(files.WriteText("where.txt", "here"));
        Assert.True(File.Exists(temp["root/where.txt"]));
        // A relative path handed straight to System.IO would land here, so the root has to be
        // joined on first.
        Assert.False(File.Exists(Path.Combine(Environment.CurrentDirectory, "where.txt")));
    }

    [Fact]
    public void SymbolicLinksLeadingOutsideAreRefused()
    {
        using var temp = new TempFolder();
        Directory.CreateDirectory(temp["outside"]);
        File.WriteAllText(temp["outside/secret.txt"], "secret");
        var files = new DataFiles(temp["root"]);
        Directory.CreateDirectory(temp["root/inner"]);
        // Two links inside the root: escape leads out of it and alias leads to another folder
        // within it. The text of both paths looks harmless, so only resolving the link can
        // separate them.
        Directory.CreateSymbolicLink(temp["root/escape"], temp["outside"]);
        Directory.CreateSymbolicLink(temp["root/alias"], temp["root/inner"]);

        using var log = Log.Capture();
        Assert.Null(files.ReadText("escape/secret.txt"));
        Assert.False(files.WriteText("escape/new.txt", "x"));
        Assert.True(log.Contains("symbolic link"));
        Assert.False(File.Exists(temp["outside/new.txt"]));

        // Links are not banned as such; one whose target stays under the root works, and the file
        // appears in the real folder.
        Assert.True(files.WriteText("alias/ok.txt", "fine"));
        Assert.Equal("fine", files.ReadText("inner/ok.txt"));
    }

    [Fact]
    public void AWriteKilledMidwayLeavesTheOldFileAndNoTemporaryFile()
    {
        using var temp = new TempFolder();
        var files = new DataFiles(temp.Path);
        // About 1,900 characters, so a partly overwritten file would be plainly different from the
        // old one.
        var original = "{\"items\":[" + string.Join(",", Enumerable.Range(0, 500)) + "]}";
        Assert.True(files.WriteText("premade_rooms/Kitchen.json", original));

        var hookRan = false;
        // The hook runs inside WriteText, before the new file takes its final name. Throwing an
        // IOException there stands for a crash, and WriteText turns it into a logged error and a
        // false result.
        files.MidWriteHook = path =>
        {
            hookRan = true;
            // Half the new bytes are on disk by now, in the temporary file only.
            Assert.Equal(original, File.ReadAllText(temp["premade_rooms/Kitchen.json"]));
            throw new IOException("power cut");
        };

        using var log = Log.Capture();
        Assert.False(files.WriteText("premade_rooms/Kitchen.json", "{\"items\":[]," + new string(' ', 4000) + "}"));
        Assert.False(files.WriteText("premade_rooms/NewRoom.json", "{\"items\":[]}"));
        Assert.True(hookRan);
        Assert.Equal(original, files.ReadText("premade_rooms/Kitchen.json"));
        // The replaced file is intact, and the failed first write of NewRoom.json leaves neither
        // that file nor a temporary one.
        Assert.Equal(new[] { "premade_rooms/Kitchen.json" }, temp.AllFiles());
        Assert.Equal(2, log.Entries.Count(e => e.Level == LogLevel.Error && e.Message.Contains("power cut")));

        // The same instance must work again once the fault is gone, so a failed write may leave no
        // blocking state behind.
        files.MidWriteHook = null;
        Assert.True(files.WriteText("premade_rooms/Kitchen.json", "{}"));
        Assert.Equal("{}", files.ReadText("premade_rooms/Kitchen.json"));
    }

    [Fact]
    public void TextIsUtf8WithoutAByteOrderMarkAndAMarkIsDroppedOnRead()
    {
        using var temp = new TempFolder();
        var files = new DataFiles(temp.Path);
        Assert.True(files.WriteText("a/b/c.txt", "Zoë 😀"));
        // Encoding.UTF8.GetBytes adds no byte order mark, so comparing raw bytes catches a mark
        // that ReadText would hide by dropping it.
        Assert.Equal(Encoding.UTF8.GetBytes("Zoë 😀"), File.ReadAllBytes(temp["a/b/c.txt"]));

        // UTF8Encoding(true) makes File.WriteAllText put the mark EF BB BF first. Left in the
        // text, it would stand before the opening brace and upset the JSON parser.
        File.WriteAllText(temp["bom.json"], "{\"a\":1}", new UTF8Encoding(true));
        Assert.Equal("{\"a\":1}", files.ReadText("bom.json"));
        Assert.Equal(1, files.ReadJson("bom.json", out _)["a"].AsInt);

        // 255 cannot occur in valid UTF-8, so these bytes survive only if no text decoding takes
        // place.
        Assert.True(files.WriteBytes("raw.bin", [0, 255, 7]));
        Assert.Equal(new byte[] { 0, 255, 7 }, files.ReadBytes("raw.bin"));
        Assert.Null(files.ReadBytes("missing.bin"));
        Assert.False(files.TryReadText("missing.txt", out _));
    }

    [Fact]
    public void ListingGivesSortedRootRelativePathsWithoutTemporaryOrKeptAsideFiles()
    {
        using var temp = new TempFolder();
        var files = new DataFiles(temp.Path);
        // Hat_1 is written before Hat_0, so the sorted result below cannot come from creation
        // order.
        foreach (var name in new[] { "ObjectCreator/Hat/Hat_1", "ObjectCreator/Hat/Hat_0", "ObjectCreator/Hat/.hidden", "ObjectCreator/Purse/Purse_0", "top.json" })
            Assert.True(files.WriteText(name, "{}"));
        // These two go around the store, imitating a write that was cut off and a file that was
        // set aside earlier.
        File.WriteAllText(temp["ObjectCreator/Hat/.Hat_2.1a2b3c4d.pebble-tmp"], "half");
        File.WriteAllText(temp["ObjectCreator/Hat/Hat_3.corrupt"], "bad");

        // A leading dot alone does not hide a file: .hidden is listed, and sorts first because a
        // dot comes before H. Only the temporary and the .corrupt file are left out.
        Assert.Equal(new[] { "ObjectCreator/Hat/.hidden", "ObjectCreator/Hat/Hat_0", "ObjectCreator/Hat/Hat_1" }, files.ListFiles("ObjectCreator/Hat"));
        Assert.Equal(new[] { "ObjectCreator/Hat/Hat_0", "ObjectCreator/Hat/Hat_1" }, files.ListFiles("ObjectCreator/Hat", "Hat_*"));
        Assert.Equal(new[] { "top.json" }, files.ListFiles(""));
        // The five names written through the store; the two planted files would have made it
        // seven.
        Assert.Equal(5, files.ListFiles("", "*", recursive: true).Count);
        Assert.Equal(new[] { "ObjectCreator/Hat", "ObjectCreator/Purse" }, files.ListFolders("ObjectCreator"));
        Assert.Empty(files.ListFiles("NoSuchFolder"));
        // The pattern is held to the folder as well, so a parent step in it matches nothing and
        // does not list the folder above.
        Assert.Empty(files.ListFiles("ObjectCreator/Hat", "../*"));
        Assert.True(files.DirectoryExists("ObjectCreator/Purse"));
        Assert.True(files.DirectoryExists(""));
        // The two existence checks do not overlap: a file is not a directory here, and below a
        // folder is not a file.
        Assert.False(files.DirectoryExists("top.json"));
        Assert.False(files.Exists("ObjectCreator"));
    }

    [Fact]
    public void DeleteAllFilesKeepsFoldersUnlessAskedAndLeavesSubFoldersWhenNotRecursive()
    {
        using var temp = new TempFolder();
        var files = new DataFiles(temp.Path);
        foreach (var name in new[] { "MoreApps/list.xml", "MoreApps/Thumbs/a.png", "MoreApps/Thumbs/b.png", "keep.json" })
            Assert.True(files.WriteText(name, "x"));

        // Only list.xml lies directly in MoreApps, hence 1; the two thumbnails sit one level down.
        Assert.Equal(1, files.DeleteAllFiles("MoreApps", recursive: false));
        Assert.Equal(new[] { "MoreApps/Thumbs/a.png", "MoreApps/Thumbs/b.png", "keep.json" }, temp.AllFiles());

        Assert.True(files.WriteText("MoreApps/list.xml", "x"));
        // list.xml plus two thumbnails makes 3. The emptied Thumbs folder stays because
        // keepFolders is true.
        Assert.Equal(3, files.DeleteAllFiles("MoreApps", recursive: true, keepFolders: true));
        Assert.Equal(new[] { "keep.json" }, temp.AllFiles());
        Assert.True(files.DirectoryExists("MoreApps/Thumbs"));

        // The result counts files, not folders, so it is 0 even though Thumbs is removed by this
        // call. MoreApps, the folder named in the call, stays.
        Assert.Equal(0, files.DeleteAllFiles("MoreApps", recursive: true, keepFolders: false));
        Assert.False(files.DirectoryExists("MoreApps/Thumbs"));
        Assert.True(files.DirectoryExists("MoreApps"));
    }

    [Fact]
    public void FoldersAreCreatedAndDeletedButNeverTheRoot()
    {
        using var temp = new TempFolder();
        var files = new DataFiles(temp["root"]);
        Assert.True(files.CreateFolder("CustomCharacters/Deep"));
        Assert.True(Directory.Exists(temp["root/CustomCharacters/Deep"]));
        Assert.False(files.DeleteFolder("CustomCharacters", recursive: false)); // not empty
        Assert.True(files.DeleteFolder("CustomCharacters", recursive: true));
        Assert.False(files.DirectoryExists("CustomCharacters"));

        using var log = Log.Capture();
        // An empty path means the root itself, and even a recursive delete must refuse it and log
        // a problem.
        Assert.False(files.DeleteFolder("", recursive: true));
        Assert.True(Directory.Exists(files.Root));
        Assert.True(log.Problems.Any());

        Assert.True(files.WriteText("f.txt", "x"));
        Assert.True(files.Delete("f.txt"));
        // False also covers a file that is already gone, so true means that this call removed it.
        Assert.False(files.Delete("f.txt"));
        Assert.False(files.WriteText("", "x"));
    }

    [Fact]
    public void KeepAsideAddsACounterWhenTheNameIsTaken()
    {
        using var temp = new TempFolder();
        var files = new DataFiles(temp.Path);
        using var log = Log.Capture();
        // Each round writes a fresh bad file and moves it away: round 0 gives x.json.corrupt,
        // round 1 finds that taken and gives x.json.2.corrupt, round 2 gives x.json.3.corrupt.
        // Earlier evidence is never overwritten, and x.json is free again after each move.
        for (var i = 0; i < 3; i++)
        {
            Assert.True(files.WriteText("rooms/x.json", "broken " + i));
            files.KeepAside("rooms/x.json", "it is broken");
        }

        Assert.Equal(new[] { "rooms/x.json.2.corrupt", "rooms/x.json.3.corrupt", "rooms/x.json.corrupt" }, temp.AllFiles());
        Assert.Equal("broken 0", File.ReadAllText(temp["rooms/x.json.corrupt"]));
        Assert.Equal("broken 2", File.ReadAllText(temp["rooms/x.json.3.corrupt"]));
        Assert.Equal(3, log.Problems.Count(e => e.Message.Contains("kept rooms/x.json aside")));
        // The last round already moved the file away, so there is nothing to keep and no name to
        // return.
        Assert.Null(files.KeepAside("rooms/x.json", "gone"));
    }

    /// <summary>
    /// Positions count from 1: the cut-off text has 10 characters, so its error is at position 11,
    /// just past the end. The last case holds a complete value followed by a second one, reported
    /// where the second begins. Null content means that no file is made, while an empty file counts
    /// as corrupt.
    /// </summary>
    [Theory]
    [InlineData("{\"items\":[]}", JsonFileStatus.Loaded, null)]
    [InlineData(null, JsonFileStatus.Missing, null)]
    [InlineData("{\"items\":[", JsonFileStatus.Corrupt, "line 1, position 11")]
    [InlineData("", JsonFileStatus.Corrupt, "the text is empty")]
    [InlineData("{\"a\":1}\n{\"a\":2}", JsonFileStatus.Corrupt, "line 2, position 1")]
    public void ReadJsonTellsLoadedMissingAndCorruptApartAndKeepsCorruptFilesAside(string? content, JsonFileStatus expected, string? logged)
    {
        using var temp = new TempFolder();
        var files = new DataFiles(temp.Path);
        if (content != null) File.WriteAllText(temp["room.json"], content);

        using var log = Log.Capture();
        var node = files.ReadJson("room.json", out var status);
        Assert.Equal(expected, status);
        Assert.Equal(expected == JsonFileStatus.Loaded, node.HasValue);
        if (expected == JsonFileStatus.Corrupt)
        {
            // The read itself moves the bad file, so room.json no longer exists once ReadJson
            // returns.
            Assert.Equal(new[] { "room.json.corrupt" }, temp.AllFiles());
            Assert.Equal(content, File.ReadAllText(temp["room.json.corrupt"]));
            Assert.True(log.Contains(logged!), string.Join("\n", log.Entries));
            // The next save starts clean and the evidence stays.
            Assert.True(files.WriteJson("room.json", new JSONObject { ["items"] = new JSONArray() }));
            Assert.Equal(new[] { "room.json", "room.json.corrupt" }, temp.AllFiles());
        }
        else
        {
            // A missing file is a normal state, such as before a first save, and must not be
            // logged as a problem.
            Assert.Empty(log.Problems);
        }
    }

    [Fact]
    public void LeftoverTemporaryFilesAreRemoved()
    {
        using var temp = new TempFolder();
        var files = new DataFiles(temp.Path);
        Assert.True(files.WriteText("a/x.json", "{}"));
        // A leftover is known by its whole shape: leading dot, target name, token and suffix. The
        // next file has only the suffix, so it is treated as somebody else's and kept.
        File.WriteAllText(temp["a/.x.json.0badf00d.pebble-tmp"], "half");
        File.WriteAllText(temp["notmine.pebble-tmp"], "keep");
        Assert.Equal(1, files.RemoveLeftoverTemporaryFiles());
        Assert.Equal(new[] { "a/x.json", "notmine.pebble-tmp" }, temp.AllFiles());
    }

    [Fact]
    public void AfterTheRenameTheFileFolderIsFlushedToDisk()
    {
        using var temp = new TempFolder();
        var files = new DataFiles(temp.Path);
        Assert.True(files.WriteText("premade_rooms/Kitchen.json", "{\"old\":1}"));
        var seen = new List<string>();
        // Set after the first write, so only the replacement is recorded. The order matters:
        // flushing the folder makes the rename durable, which is of use only once the rename has
        // happened.
        files.SyncFolder = folder =>
        {
            // By now the new file has its name and nothing half-written is left.
            seen.Add($"{folder} {File.ReadAllText(temp["premade_rooms/Kitchen.json"])} {Directory.GetFiles(folder).Length}");
            return (true, "");
        };

        Assert.True(files.WriteText("premade_rooms/Kitchen.json", "{\"new\":2}"));

        // A single entry means one flush, given the file's own folder. The doubled braces are
        // literal ones, and the final 1 is the file count, which a remaining temporary file would
        // raise to 2.
        Assert.Equal(new[] { $"{temp["premade_rooms"]} {{\"new\":2}} 1" }, seen);
    }

    [Fact]
    public void AFolderThatCannotBeFlushedIsLoggedAndTheNewFileStays()
    {
        using var temp = new TempFolder();
        // The flush comes after the rename, so a failure there cannot undo the write. It is
        // reported as a problem while WriteText still returns true.
        var files = new DataFiles(temp.Path) { SyncFolder = _ => (false, "error 5 (I/O error)") };

        using var log = Log.Capture();
        Assert.True(files.WriteText("a.json", "{}"));

        Assert.Equal("{}", File.ReadAllText(temp["a.json"]));
        Assert.Contains(log.Problems, e => e.Message == "Storage: wrote a.json but could not flush its folder to disk: error 5 (I/O error)");
    }

    [Fact]
    public void TheSystemFlushesARealFolderAndRefusesAMissingOne()
    {
        using var temp = new TempFolder();
        Assert.True(FileNodes.SyncFolder(temp.Path, out var error), error);
        Assert.False(FileNodes.SyncFolder(temp["missing"], out error));
        // Error 2 is ENOENT on Linux, the system's own code for a path that does not exist.
        Assert.Contains("error 2", error);
    }

    [Fact]
    public void AKeptCopyHoldsEverythingButPipesAndHalfWrittenFilesAndReplacesTheEarlierCopy()
    {
        using var temp = new TempFolder();
        // The root is a subfolder because the copy is made next to it; this keeps that copy inside
        // the TempFolder too.
        var files = new DataFiles(temp["Storage"]);
        Assert.True(files.WriteText("a.json", "{\"a\":1}"));
        Assert.True(files.WriteText("premade_rooms/Room.json", "{\"items\":[]}"));
        File.WriteAllText(temp["Storage/premade_rooms/.Room.json.0badf00d.pebble-tmp"], "half");
        File.CreateSymbolicLink(temp["Storage/alias.json"], "a.json");
        // Opening a pipe for reading waits for a writer, so a copy that treated it as a regular
        // file would hang. Make returns null for a pipe, so there is nothing to dispose.
        PipesAndSockets.Make(PipesAndSockets.Pipe, temp["Storage/pipe.json"]);
        Directory.CreateDirectory(temp["Storage.before-reset/old"]);
        File.WriteAllText(temp["Storage.before-reset/old/gone.json"], "{}");

        using var log = Log.Capture();
        Assert.Equal(temp["Storage.before-reset"], files.KeepCopyBeside(".before-reset"));

        var copy = new DataFiles(temp["Storage.before-reset"]);
        // old/gone.json is absent, so the earlier copy was replaced and not merged into.
        Assert.Equal(new[] { "a.json", "alias.json", "premade_rooms/Room.json" }, copy.ListFiles("", recursive: true));
        // The link is copied as a link with its relative target, so within the copy it leads to
        // the copy's own a.json.
        Assert.Equal("a.json", new FileInfo(temp["Storage.before-reset/alias.json"]).LinkTarget);
        Assert.Equal("{\"items\":[]}", copy.ReadText("premade_rooms/Room.json"));
        // ListFiles hides temporary files, so this looks at the disk directly to prove that none
        // was copied.
        Assert.Empty(Directory.GetFiles(temp["Storage.before-reset"], "*pebble-tmp", SearchOption.AllDirectories));
        Assert.Contains(log.Problems, e => e.Message.Contains("pipe.json is a named pipe (FIFO), not a regular file; left out of the copy"));
        Assert.Equal(new[] { "Storage", "Storage.before-reset" }, Directory.GetDirectories(temp.Path).Select(Path.GetFileName).Order());
    }

    [Fact]
    public void LeftoversOfAnInterruptedCopyAreRemovedToo()
    {
        using var temp = new TempFolder();
        var files = new DataFiles(temp.Path);
        Directory.CreateDirectory(temp[".Storage.before-reset.0badf00d.pebble-tmp/premade_rooms"]);
        File.WriteAllText(temp[".Storage.before-reset.0badf00d.pebble-tmp/premade_rooms/Room.json"], "{}");
        File.WriteAllText(temp[".settings.json.0badf00d.pebble-tmp"], "half");
        File.WriteAllText(temp["settings.json"], "{}");

        // The unfinished copy counts once, whatever it holds, and the half-written settings file
        // is the second.
        Assert.Equal(2, files.RemoveLeftoverTemporaryFiles());

        Assert.Equal(new[] { "settings.json" }, temp.AllFiles());
        // AllFiles() lists files only, so an emptied leftover folder has to be looked for
        // separately.
        Assert.Empty(Directory.GetDirectories(temp.Path));
    }
}
