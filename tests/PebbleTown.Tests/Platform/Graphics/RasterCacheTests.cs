/*
 * Checks that rasterised SVG art is saved to disk, read back by a later start, and rebuilt when
 * the saved entry is damaged or the source has changed. Setup owns a content folder and a cache
 * folder, and each call to Start makes a new SpriteCache over both, which stands for one run of
 * the game. The tests tell the paths apart by two counters, Rasterised and FromDisk. Further tests
 * cover pixels held only in premultiplied form, a cache that cannot be written, and pictures made
 * ahead of time.
 */
using PebbleTown.Platform.Diagnostics;
using PebbleTown.Platform.Graphics;

namespace PebbleTown.Tests.Platform.Graphics;

/// <summary>Rasterised art kept on disk between starts, and art rasterised ahead on worker threads.</summary>
public class RasterCacheTests
{
    // A half-transparent red disc on a solid green bar, with a pivot: every part of an entry shows.
    private const string Art = """
        <svg xmlns="http://www.w3.org/2000/svg" width="40" height="24" data-pivot="0.25 0">
          <rect x="0" y="16" width="40" height="8" fill="#20a040"/>
          <circle cx="12" cy="10" r="9" fill="#e02020" fill-opacity="0.5"/>
        </svg>
        """;

    private sealed class Setup : IDisposable
    {
        public readonly GraphicsTestFiles.TempFolder Content = GraphicsTestFiles.NewTempFolder();
        public readonly GraphicsTestFiles.TempFolder Cache = GraphicsTestFiles.NewTempFolder();

        public Setup(string art = Art) => File.WriteAllText(Content.File("art.svg"), art);

        /// <summary>A sprite cache as one start of the game has it.</summary>
        public SpriteCache Start() => new(Content.Path, new RasterCache(Cache.Path));

        /// <summary>
        /// Subfolders are searched too, so the tests do not depend on how the cache arranges its
        /// entries.
        /// </summary>
        public string[] Entries() => Directory.GetFiles(Cache.Path, "*.raster", SearchOption.AllDirectories);

        public void Dispose()
        {
            Content.Dispose();
            Cache.Dispose();
        }
    }

    private static byte[] Pixels(CpuTexture t) => t.GetPixelsRgba().ToArray();

    [Fact]
    public void ASecondStartReadsThePictureBackInsteadOfRasterisingIt()
    {
        using var setup = new Setup();
        var first = setup.Start();
        var made = first.Load("art.svg");
        Assert.Equal((1, 0), (first.Rasterised, first.FromDisk));
        Assert.Single(setup.Entries());

        // A new sprite cache has nothing in memory and its counters start at zero, so the picture
        // can only come from the disk entry or from rasterising again.
        var second = setup.Start();
        var back = second.Load("art.svg");
        Assert.Equal((0, 1), (second.Rasterised, second.FromDisk));
        Assert.Equal(Pixels(made.Texture), Pixels(back.Texture));
        Assert.Equal(made.Pivot, back.Pivot);
        Assert.Equal(made.PixelsPerUnit, back.PixelsPerUnit);

        // The upload copy is premultiplied: the half-transparent disc's middle is half its red.
        var straight = back.Texture.GetPixel(12, 10);
        // Row 10 of a 40-pixel-wide picture, column 12, is the centre of the disc. Its
        // premultiplied red should be red * alpha / 255, with 2 either way for rounding.
        var premultiplied = back.Texture.GetPremultipliedRgba().Slice((10 * 40 + 12) * 4, 4);
        Assert.InRange(straight.A, 120, 135);
        Assert.InRange(premultiplied[0], straight.R * straight.A / 255 - 2, straight.R * straight.A / 255 + 2);

        // Other content is another picture: a changed file is rasterised again.
        File.WriteAllText(setup.Content.File("art.svg"), Art.Replace("#e02020", "#2020e0"));
        var third = setup.Start();
        third.Load("art.svg");
        Assert.Equal((1, 0), (third.Rasterised, third.FromDisk));
        // The old entry remains beside the new one, although both came from the same file name.
        Assert.Equal(2, setup.Entries().Length);
    }

    [Fact]
    public void ArtHoldsOnlyItsPremultipliedPixelsUntilSomethingReadsOrPaintsIt()
    {
        using var setup = new Setup();
        var texture = setup.Start().Load("art.svg").Texture;
        // This must be checked before any GetPixel call, since reading a pixel is what creates the
        // straight copy.
        Assert.False(texture.HasStraightPixels);
        Assert.Equal(40 * 24 * 4, texture.GetPremultipliedRgba().Length);
        // The only copy is not given up after an upload.
        texture.ReleasePremultiplied();
        Assert.Equal(40 * 24 * 4, texture.GetPremultipliedRgba().Length);

        // (20, 20) lies in the opaque green bar and outside the disc, so converting back from
        // premultiplied form gives the exact colour.
        var bar = texture.GetPixel(20, 20);
        Assert.True(texture.HasStraightPixels);
        Assert.Equal((0x20, 0xa0, 0x40, 255), (bar.R, bar.G, bar.B, bar.A));
        // With straight pixels now present the premultiplied copy can be rebuilt, so this second
        // release does empty it.
        texture.ReleasePremultiplied();
        Assert.Equal(0, texture.GetPremultipliedRgba().Length);

        var painted = setup.Start().Load("art.svg").Texture;
        painted.SetPixel(0, 0, Rgba32.White);
        // Painting makes the premultiplied copy out of date, so it must be gone, while the pixels
        // not painted keep their colours.
        Assert.Equal(0, painted.GetPremultipliedRgba().Length);
        Assert.Equal(Rgba32.White, painted.GetPixel(0, 0));
        Assert.Equal(bar, painted.GetPixel(20, 20));
    }

    [Theory]
    [InlineData("cut short")]
    [InlineData("a pixel byte changed")]
    [InlineData("header byte changed")]
    [InlineData("not an entry")]
    [InlineData("empty")]
    public void ADamagedEntryIsRasterisedAgainNeverShownBrokenAndWrittenAnew(string damage)
    {
        using var setup = new Setup();
        // This first load both gives the pixels to compare with and writes the entry that is
        // damaged next.
        var fresh = Pixels(setup.Start().Load("art.svg").Texture);
        var entry = Assert.Single(setup.Entries());
        var bytes = File.ReadAllBytes(entry);
        byte[] damaged = damage switch
        {
            "cut short" => bytes[..(bytes.Length - 7)],
            "a pixel byte changed" => Flip(bytes, bytes.Length - 12),
            "header byte changed" => Flip(bytes, 21),
            "not an entry" => "<svg>this is not a raster</svg>"u8.ToArray(),
            _ => [],
        };
        File.WriteAllBytes(entry, damaged);

        using var log = Log.Capture();
        var again = setup.Start();
        var sprite = again.Load("art.svg");
        Assert.Equal(fresh, Pixels(sprite.Texture));
        Assert.False(again.IsPlaceholder("art.svg"));
        Assert.Equal((1, 0), (again.Rasterised, again.FromDisk));
        Assert.Contains(log.Entries, e => e.Level == LogLevel.Warning && e.Message.Contains("rasterised again"));

        // A third start reads from disk without rasterising, which proves that the damaged entry
        // was replaced by a good one.
        var next = setup.Start();
        Assert.Equal(fresh, Pixels(next.Load("art.svg").Texture));
        Assert.Equal((0, 1), (next.Rasterised, next.FromDisk));
    }

    private static byte[] Flip(byte[] bytes, int at)
    {
        var copy = (byte[])bytes.Clone();
        // XOR with a value other than zero always changes the byte, so the damage is real whatever
        // the entry held.
        copy[at] ^= 0x5A;
        return copy;
    }

    [Fact]
    public void AnUnwritableCacheCostsOnlyTheSavingThePictureStillLoads()
    {
        using var setup = new Setup();
        var blocked = setup.Cache.File("blocked");
        // A file at the cache path prevents a folder from being created there, so saving fails on
        // any platform without changing permissions.
        File.WriteAllText(blocked, "a file where the cache folder should be");
        using var log = Log.Capture();
        var sprites = new SpriteCache(setup.Content.Path, new RasterCache(blocked));
        var sprite = sprites.Load("art.svg");
        Assert.False(sprites.IsPlaceholder("art.svg"));
        Assert.Equal(40, sprite.Texture.Width);
        Assert.Contains(log.Entries, e => e.Message.Contains("cannot write"));
    }

    [Fact]
    public void PicturesRasterisedAheadAreTheOnesALoadWouldMakeAndAreMadeOnce()
    {
        using var setup = new Setup();
        File.WriteAllText(setup.Content.File("broken.svg"), "<svg");
        File.WriteAllText(setup.Content.File("other.svg"), Art.Replace("width=\"40\"", "width=\"30\""));
        // Neither cache has a disk store, so each must rasterise for itself and equal pixels
        // cannot come from a shared entry.
        var onDemand = new SpriteCache(setup.Content.Path);
        var ahead = new SpriteCache(setup.Content.Path);
        Assert.Equal(3, ahead.PrefetchAll());
        // The second call finds nothing new to queue, because all three files were already
        // requested.
        Assert.Equal(0, ahead.PrefetchAll());
        ahead.WaitForPrefetch();
        foreach (var name in new[] { "art.svg", "other.svg", "broken.svg" })
        {
            Assert.Equal(Pixels(onDemand.Load(name).Texture), Pixels(ahead.Load(name).Texture));
            Assert.Equal(onDemand.IsPlaceholder(name), ahead.IsPlaceholder(name));
        }
        Assert.True(ahead.IsPlaceholder("broken.svg"));
        // The broken file counts too, and the loads in the loop added nothing to the three
        // pictures made ahead.
        Assert.Equal(3, ahead.Rasterised);
        Assert.Same(ahead.Load("art.svg").Texture, ahead.LoadTexture("art.svg"));
        Assert.Equal(3, ahead.Rasterised);
    }
}
