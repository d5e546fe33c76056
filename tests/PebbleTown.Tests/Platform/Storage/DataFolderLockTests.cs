/*
 * Checks that DataFolderLock lets one holder at a time use a data folder, and that Take reports
 * its outcome through State and Reason instead of throwing. The lock lasts until Dispose, so the
 * first test controls by hand when the folder becomes free.
 */
using PebbleTown.Platform.Storage;

namespace PebbleTown.Tests.Platform.Storage;

/// <summary>One game per data folder.</summary>
public class DataFolderLockTests
{
    [Fact]
    public void ASecondLockOnTheFolderIsRefusedWithoutWritingAndTheFolderIsFreeAgainOnceLetGo()
    {
        using var temp = new TempFolder();
        var root = temp["data"];
        var first = DataFolderLock.Take(root);
        Assert.Equal(DataFolderLockState.Held, first.State);
        File.WriteAllText(Path.Combine(root, "settings.json"), "{}");
        var before = Snapshot(root);

        using (var second = DataFolderLock.Take(root))
        {
            Assert.Equal(DataFolderLockState.InUse, second.State);
            Assert.Equal("the game is already running with this folder", second.Reason);
        }

        // Compared after the refused lock was disposed, so neither the attempt nor letting it go
        // may touch the holder's files.
        Assert.Equal(before, Snapshot(root));
        first.Dispose();
        using var again = DataFolderLock.Take(root);
        Assert.Equal(DataFolderLockState.Held, again.State);
    }

    [Theory]
    [InlineData("a file given as the folder")]
    [InlineData("a folder where the lock file goes")]
    public void WithoutAPlaceForTheLockTheGameRunsUnlocked(string situation)
    {
        using var temp = new TempFolder();
        var root = temp["data"];
        if (situation == "a file given as the folder") File.WriteAllText(root, "a file");
        else Directory.CreateDirectory(Path.Combine(root, DataFolderLock.FileName));

        using var folderLock = DataFolderLock.Take(root);

        Assert.Equal(DataFolderLockState.Unavailable, folderLock.State);
        Assert.NotEqual("", folderLock.Reason);
    }

    /// <summary>
    /// One line per entry with relative path, write time and size, or -1 for a folder, so added,
    /// removed and rewritten entries all show. Sorting is needed because enumeration order is not
    /// guaranteed.
    /// </summary>
    private static string[] Snapshot(string root) =>
        Directory.GetFileSystemEntries(root, "*", SearchOption.AllDirectories)
            .Select(p => $"{Path.GetRelativePath(root, p)} {File.GetLastWriteTimeUtc(p).Ticks} {(File.Exists(p) ? new FileInfo(p).Length : -1)}")
            .Order(StringComparer.Ordinal)
            .ToArray();
}
