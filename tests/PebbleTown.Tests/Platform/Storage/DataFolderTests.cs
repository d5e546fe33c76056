/*
 * Covers how DataFolder picks its root, finds the --data argument, creates folders and reports
 * whether play can be saved. Resolve takes the environment as a function, so the order of choice
 * is tested without touching real variables. The later tests work on real folders: creation is put
 * off until a write or EnsureExists needs it, and CheckWritable records a failure in WriteProblem
 * and in the log. That record is live state, since a later successful write clears it.
 */
using PebbleTown.Platform.Diagnostics;
using PebbleTown.Platform.Storage;

namespace PebbleTown.Tests.Platform.Storage;

public class DataFolderTests
{
    // Columns: --data value, PEBBLETOWN_DATA, XDG_DATA_HOME, HOME -> expected root and source.
    [Theory]
    [InlineData("/d/arg", "/d/env", "/d/xdg", "/home/kid", "/d/arg", "--data")]
    [InlineData(null, "/d/env", "/d/xdg", "/home/kid", "/d/env", "PEBBLETOWN_DATA")]
    [InlineData("", "/d/env/", "/d/xdg", "/home/kid", "/d/env", "PEBBLETOWN_DATA")]
    [InlineData(null, null, "/d/xdg", "/home/kid", "/d/xdg/PebbleTown", "XDG_DATA_HOME")]
    [InlineData(null, "  ", "/d/xdg", "/home/kid", "/d/xdg/PebbleTown", "XDG_DATA_HOME")]
    [InlineData(null, null, null, "/home/kid", "/home/kid/.local/share/PebbleTown", "home")]
    [InlineData(null, null, "", "/home/kid", "/home/kid/.local/share/PebbleTown", "home")]
    [InlineData(null, null, "relative/xdg", "/home/kid", "/home/kid/.local/share/PebbleTown", "home")]
    public void RootIsChosenInOrder(string? argument, string? variable, string? xdg, string home, string expectedRoot, string expectedSource)
    {
        var environment = new Dictionary<string, string?>
        {
            ["PEBBLETOWN_DATA"] = variable, ["XDG_DATA_HOME"] = xdg, ["HOME"] = home,
        };
        // Blank values fall through to the next source, so an empty --data yields to the variable,
        // and a relative XDG_DATA_HOME is ignored in favour of home. PebbleTown is appended only
        // to the shared XDG and home locations; an explicit folder is used as given, less a
        // trailing slash.
        var folder = DataFolder.Resolve(argument, name => environment.GetValueOrDefault(name));
        Assert.Equal(expectedRoot, folder.Root);
        Assert.Equal(expectedSource, folder.Source);
        Assert.Equal(expectedRoot + "/Storage", folder.StoragePath);
        Assert.Equal(expectedRoot + "/settings.json", folder.SettingsPath);
        Assert.Equal(folder.StoragePath, folder.Storage.Root);
        Assert.Equal(folder.Root, folder.Files.Root);
    }

    /// <summary>
    /// Both the two-word and the equals form count, anywhere among other options. A final --data
    /// with no value gives null, the same as no option at all.
    /// </summary>
    [Theory]
    [InlineData(new[] { "--data", "/x/y" }, "/x/y")]
    [InlineData(new[] { "--window", "800x600", "--data=/x/z", "--frames", "3" }, "/x/z")]
    [InlineData(new[] { "--frames", "3" }, null)]
    [InlineData(new[] { "--data" }, null)]
    public void DataArgumentIsFoundInTheCommandLine(string[] args, string? expected)
    {
        Assert.Equal(expected, DataFolder.FindDataArgument(args));
    }

    [Fact]
    public void NothingIsCreatedUntilAskedAndStorageIsMadeOnDemand()
    {
        using var temp = new TempFolder();
        var folder = new DataFolder(temp["data"]);
        var settings = new StoredSettings(folder);
        // Building the settings reads from the folder, yet that must not bring it into being.
        Assert.False(Directory.Exists(folder.Root));

        Assert.True(folder.Storage.WriteText("premade_rooms/Kitchen.json", "{}"));
        Assert.True(File.Exists(temp["data/Storage/premade_rooms/Kitchen.json"]));
        settings.SetInt("Global_volume", 0);
        Assert.True(settings.Save());
        Assert.Equal(new[] { "data/Storage/premade_rooms/Kitchen.json", "data/settings.json" }, temp.AllFiles());

        var other = new DataFolder(temp["other"]);
        Assert.True(other.EnsureExists());
        Assert.True(Directory.Exists(other.StoragePath));
    }

    // What stands in the way of saving, and the reason the log gives with the folder's name.
    [Theory]
    [InlineData("writable", null)]
    [InlineData("a file given as the folder", "it is a file, not a folder")]
    [InlineData("a file where Storage/ goes", "Storage")]
    [InlineData("a folder nobody may write", "/proc")]
    [InlineData("a full disk", "No space left on device")]
    public void AFolderThatCannotBeWrittenIsFoundAtStartAndNamedWithTheReason(string situation, string? reason)
    {
        using var temp = new TempFolder();
        // /proc is a kernel file system that takes no new files, even from root, so the case does
        // not depend on the user running the tests.
        var folder = new DataFolder(situation == "a folder nobody may write" ? "/proc" : temp["data"]);
        switch (situation)
        {
            case "a file given as the folder":
                File.WriteAllText(temp["data"], "a file");
                break;
            case "a file where Storage/ goes":
                Directory.CreateDirectory(temp["data"]);
                File.WriteAllText(temp["data/Storage"], "a file");
                break;
            case "a full disk":
                // A full disk is imitated by failing in the middle of a write, so this reason can
                // reach WriteProblem only if the check really writes through Storage.
                folder.Storage.MidWriteHook = _ => throw new IOException("No space left on device");
                break;
        }

        using var log = Log.Capture();
        var writable = folder.CheckWritable();

        Assert.Equal(reason == null, writable);
        if (reason == null)
        {
            Assert.Null(folder.WriteProblem);
            Assert.Empty(log.Problems);
            // GetFiles throws on a missing folder, so this also shows that the check created
            // Storage before removing its trial file.
            Assert.Empty(Directory.GetFiles(folder.StoragePath, "*", SearchOption.AllDirectories)); // the check leaves nothing
            return;
        }

        Assert.Contains(reason, folder.WriteProblem);
        Assert.Contains(log.Problems, e => e.Message.StartsWith($"Data folder: {folder.Root} cannot be written (", StringComparison.Ordinal)
                                           && e.Message.Contains(reason) && e.Message.EndsWith("play will not be saved", StringComparison.Ordinal));
    }

    [Fact]
    public void AWriteThatWorksAgainClearsTheProblem()
    {
        using var temp = new TempFolder();
        var folder = new DataFolder(temp["data"]);
        folder.Storage.MidWriteHook = _ => throw new IOException("No space left on device");
        Assert.False(folder.CheckWritable());

        folder.Storage.MidWriteHook = null;
        // No second CheckWritable is needed: an ordinary write through Storage resets the problem,
        // so a warning based on it ends once saving works.
        Assert.True(folder.Storage.WriteText("premade_rooms/Kitchen.json", "{}"));
        Assert.Null(folder.WriteProblem);
    }
}
