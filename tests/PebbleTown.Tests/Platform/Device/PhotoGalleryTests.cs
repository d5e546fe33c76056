using PebbleTown.Platform.Device;
using PebbleTown.Platform.Diagnostics;

namespace PebbleTown.Tests.Platform.Device;

public sealed class PhotoGalleryTests : IDisposable
{
    private static readonly byte[] Png = { 0x89, (byte)'P', (byte)'N', (byte)'G', 0x0D, 0x0A, 0x1A, 0x0A, 1, 2, 3, 4 };
    private readonly string _root = Path.Combine(Path.GetTempPath(), "pt-gallery-" + Guid.NewGuid().ToString("N"));

    public void Dispose()
    {
        if (Directory.Exists(_root)) Directory.Delete(_root, recursive: true);
    }

    [Theory]
    [InlineData("Pebble Town ScreenShots", "ss_12-27-2026_17-01-36.png", "Pebble Town ScreenShots", "ss_12-27-2026_17-01-36.png")]
    [InlineData("../../etc", "passwd", "____etc", "passwd.png")]
    [InlineData("..", "..", "_", "_.png")]
    [InlineData("a/b", "c\\d.png", "a_b", "c_d.png")]
    [InlineData("/abs/olute", "/tmp/x.png", "_abs_olute", "_tmp_x.png")]
    [InlineData("Album\u0000\n", "pic\u0007ture.png", "Album__", "pic_ture.png")]
    [InlineData("  ", ".hidden.png", "Pebble Town", "hidden.png")]
    [InlineData(null, null, "Pebble Town", "picture.png")]
    [InlineData("C:", "a:b*?.png", "C_", "a_b__.png")]
    public void NamesAreCleanedAndThePictureLandsInsideTheAlbum(string? album, string? fileName, string expectedAlbum, string expectedFile)
    {
        var gallery = new PhotoGallery(_root);
        var path = gallery.SaveImage(Png, album, fileName);

        Assert.NotNull(path);
        Assert.Equal(Path.Combine(_root, expectedAlbum, expectedFile), path);
        var albumFolder = Path.GetFullPath(Path.Combine(_root, expectedAlbum)) + Path.DirectorySeparatorChar;
        Assert.StartsWith(albumFolder, Path.GetFullPath(path));
        Assert.Equal(Png, File.ReadAllBytes(path));
        Assert.Single(Directory.EnumerateFiles(_root, "*", SearchOption.AllDirectories));
    }

    [Fact]
    public void ASecondPictureWithTheSameNameNeverOverwritesTheFirst()
    {
        var gallery = new PhotoGallery(_root);
        var other = Png.Concat(new byte[] { 9 }).ToArray();
        var first = gallery.SaveImage(Png, "Album", "ss.png");
        var second = gallery.SaveImage(other, "Album", "ss.png");

        Assert.Equal(Path.Combine(_root, "Album", "ss_1.png"), second);
        Assert.Equal(Png, File.ReadAllBytes(first!));
        Assert.Equal(other, File.ReadAllBytes(second!));
    }

    [Fact]
    public void NonPngDataAndUnwritableFoldersLogAndGiveNull()
    {
        using var log = Log.Capture();
        var gallery = new PhotoGallery(_root);
        Assert.Null(gallery.SaveImage("GIF89a"u8.ToArray(), "Album", "x.png"));
        Assert.Null(gallery.SaveImage(null, "Album", "x.png"));
        Assert.False(Directory.Exists(_root));

        Directory.CreateDirectory(_root);
        File.WriteAllText(Path.Combine(_root, "Album"), "a file where the album folder should be");
        Assert.Null(gallery.SaveImage(Png, "Album", "x.png"));
        Assert.Equal(3, log.Problems.Count());
    }

    [Fact]
    public void PicturesFolderComesFromOptionThenOwnVariableThenXdgThenHome()
    {
        var home = Path.Combine(_root, "home");
        var env = new Dictionary<string, string?>();
        string Resolve(string? option) => PhotoGallery.ResolvePicturesFolder(option, k => env.GetValueOrDefault(k), home);

        Assert.Equal(Path.Combine(home, "Pictures"), Resolve(null));

        Directory.CreateDirectory(Path.Combine(home, ".config"));
        File.WriteAllText(Path.Combine(home, ".config", "user-dirs.dirs"), "# written by xdg-user-dirs-update\nXDG_DESKTOP_DIR=\"$HOME/Desktop\"\nXDG_PICTURES_DIR=\"$HOME/Bilder\"\n");
        Assert.Equal(Path.Combine(home, "Bilder"), Resolve(null));

        env["XDG_CONFIG_HOME"] = Path.Combine(_root, "elsewhere");
        Assert.Equal(Path.Combine(home, "Pictures"), Resolve(null));

        env["XDG_PICTURES_DIR"] = "$HOME/Fotos";
        Assert.Equal(Path.Combine(home, "Fotos"), Resolve(null));

        env["PEBBLETOWN_PICTURES"] = Path.Combine(_root, "own");
        Assert.Equal(Path.Combine(_root, "own"), Resolve(null));

        Assert.Equal(Path.Combine(_root, "cli"), Resolve(Path.Combine(_root, "cli")));
    }
}
