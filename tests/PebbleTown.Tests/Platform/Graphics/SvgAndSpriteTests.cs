/*
 * Checks the route from an SVG or PNG file to a sprite: SvgRasterizer makes the texture and reads
 * the pivot, Sprite works out bounds in world units, and SpriteCache resolves paths and shares the
 * results. Broken or missing art must give a checkered placeholder and a log line, never an
 * exception. Tests that expect messages start Log.Capture before the call under test. Most
 * fixtures use quadrants.svg, a 200 x 100 picture with a different colour in each quarter, so
 * flips and scale errors are easy to see.
 */
using System.Numerics;
using PebbleTown.Platform.Diagnostics;
using PebbleTown.Platform.Graphics;
using static PebbleTown.Tests.Platform.Graphics.GraphicsTestFiles;

namespace PebbleTown.Tests.Platform.Graphics;

public class SvgRasterizerTests
{
    [Theory]
    [InlineData(1f)]
    [InlineData(2f)]
    public void SvgIsRasterisedAtItsPixelSizeTimesTheScaleTheRightWayUp(float scale)
    {
        using var log = Log.Capture();
        var image = SvgRasterizer.RasterizeFile(Fixture("quadrants.svg"), scale);

        Assert.False(image.IsPlaceholder);
        Assert.Empty(log.Problems);
        // The authored size stays at 200 x 100 for both scales; only the texture grows.
        Assert.Equal(new Vector2(200, 100), image.AuthoredSize);
        Assert.Equal((200 * (int)scale, 100 * (int)scale), (image.Texture.Width, image.Texture.Height));

        // Sample the middle of each quarter: red top-left, green top-right, blue bottom-left, white bottom-right.
        int Q(int authored) => (int)(authored * scale);
        Assert.Equal(new Rgba32(255, 0, 0), image.Texture.GetPixel(Q(50), Q(25)));
        Assert.Equal(new Rgba32(0, 255, 0), image.Texture.GetPixel(Q(150), Q(25)));
        Assert.Equal(new Rgba32(0, 0, 255), image.Texture.GetPixel(Q(50), Q(75)));
        Assert.Equal(Rgba32.White, image.Texture.GetPixel(Q(150), Q(75)));
        // The last row and column are still inside the art (no stray transparent edge).
        Assert.Equal(Rgba32.White, image.Texture.GetPixel(image.Texture.Width - 1, image.Texture.Height - 1));
    }

    [Fact]
    public void PivotComesFromTheRootElement()
    {
        var image = SvgRasterizer.RasterizeFile(Fixture("quadrants.svg"));
        // Pivots are fractions of the size with y counted from the bottom, so (0.5, 0) is the
        // middle of the lower edge, although pixel rows count from the top.
        Assert.Equal(new Vector2(0.5f, 0f), image.Pivot);
    }

    [Theory]
    [InlineData("0.5 0", 0.5f, 0f)]
    [InlineData("0.25,1", 0.25f, 1f)]
    [InlineData("  1   0.5 ", 1f, 0.5f)]
    [InlineData("-0.5 1.5", -0.5f, 1.5f)] // outside the art is allowed (a shadow below a foot)
    public void PivotAttributeIsReadInTheInvariantCulture(string value, float x, float y)
    {
        // German uses a comma for decimals, so parsing with the thread's culture would misread
        // "0.5", and "0.25,1" needs its comma as a separator. The old culture is put back in the
        // finally block because the thread goes on to run other tests.
        var previous = Thread.CurrentThread.CurrentCulture;
        Thread.CurrentThread.CurrentCulture = new System.Globalization.CultureInfo("de-DE"); // comma decimals
        try
        {
            var image = SvgRasterizer.RasterizeText(Svg($"data-pivot=\"{value}\""));
            Assert.Equal(new Vector2(x, y), image.Pivot);
        }
        finally
        {
            Thread.CurrentThread.CurrentCulture = previous;
        }
    }

    [Theory]
    [InlineData("")]
    [InlineData("0.5")]
    [InlineData("0.5 0 1")]
    [InlineData("middle bottom")]
    [InlineData("NaN 0")]
    public void ABadPivotAttributeIsLoggedAndIgnored(string value)
    {
        using var log = Log.Capture();
        var image = SvgRasterizer.RasterizeText(Svg($"data-pivot=\"{value}\""));
        // A bad pivot costs only the pivot: the picture itself is still drawn. An empty attribute
        // counts as bad and is logged, unlike a missing one, which the next test expects to be
        // silent.
        Assert.False(image.IsPlaceholder);
        Assert.Null(image.Pivot);
        Assert.True(log.Contains("data-pivot"));
    }

    [Fact]
    public void NoPivotAttributeMeansNoPivot()
    {
        using var log = Log.Capture();
        Assert.Null(SvgRasterizer.RasterizeText(Svg("")).Pivot);
        Assert.Empty(log.Problems);
    }

    /// <summary>
    /// A 20 x 10 picture filled by one rectangle; the argument goes into the root tag as it stands,
    /// so a test can add any attribute there.
    /// </summary>
    private static string Svg(string rootAttributes) =>
        $"<svg xmlns=\"http://www.w3.org/2000/svg\" width=\"20\" height=\"10\" {rootAttributes}><rect width=\"20\" height=\"10\" fill=\"#123456\"/></svg>";

    public static TheoryData<string, string> BrokenSvgs() => new()
    {
        { "truncated", "<svg xmlns=\"http://www.w3.org/2000/svg\" width=\"10\"" },
        { "not xml", "this is not an svg" },
        { "empty", "" },
        { "html", "<html><body/></html>" },
    };

    [Theory]
    [MemberData(nameof(BrokenSvgs))]
    public void BrokenSvgTextGivesTheCheckerPlaceholderAndALogLine(string what, string text)
    {
        using var log = Log.Capture();
        // The case name is passed as the third argument, and the log line must contain it, so that
        // broken text without a file can still be traced.
        var image = SvgRasterizer.RasterizeText(text, 1f, what);
        AssertPlaceholder(image, SvgRasterizer.PlaceholderSize);
        Assert.Contains(log.Problems, e => e.Message.Contains(what));
    }

    [Fact]
    public void MissingAndBrokenFilesGiveThePlaceholderAndNameTheFile()
    {
        using var temp = NewTempFolder();
        // Three kinds of failure: a file with bad content, a path where nothing exists, and a
        // folder where a file is expected.
        foreach (var path in new[] { Fixture("broken.svg"), temp.File("missing.svg"), temp.Path })
        {
            // The log is captured anew for each path, so a message about an earlier path cannot
            // satisfy the check.
            using var log = Log.Capture();
            var image = SvgRasterizer.RasterizeFile(path, 2f);
            // The placeholder follows the scale as real art does, so a scale of 2 doubles its
            // side.
            AssertPlaceholder(image, SvgRasterizer.PlaceholderSize * 2);
            Assert.Contains(log.Problems, e => e.Message.Contains(path));
        }
    }

    private static void AssertPlaceholder(SvgImage image, int size)
    {
        Assert.True(image.IsPlaceholder);
        Assert.Equal((size, size), (image.Texture.Width, image.Texture.Height));
        var colours = image.Texture.GetPixels32().ToArray().Distinct().ToHashSet();
        // Comparing the whole set of colours demands that both are present and that no third one
        // appears, such as a blended edge.
        Assert.Equal(new HashSet<Rgba32> { Rgba32.Magenta, Rgba32.White }, colours);
    }

    [Fact]
    public void ScaleIsCappedAtTheLargestTexture()
    {
        using var log = Log.Capture();
        // A scale of 1000 asks for 200,000 pixels across. The longer side is cut to MaxSide and
        // the scale becomes MaxSide / 200, so the height is 100 * MaxSide / 200, half the width,
        // and the shape is kept.
        var image = SvgRasterizer.RasterizeFile(Fixture("quadrants.svg"), 1000f);
        Assert.Equal(CpuTexture.MaxSide, image.Texture.Width);
        Assert.Equal(CpuTexture.MaxSide / 2, image.Texture.Height);
        Assert.Equal(CpuTexture.MaxSide / 200f, image.Scale);
        Assert.NotEmpty(log.Problems);
    }
}

public class SpriteTests
{
    /// <summary>
    /// The lower corner is -pivot * size / pixels per unit, with y pointing up. At 100 pixels per
    /// unit the region is 2 x 1 units, so a pivot of (0.5, 0) gives (-1, 0) to (1, 1); at 50 it is
    /// twice as large.
    /// </summary>
    public static TheoryData<string, Vector2, float, Vector2, Vector2> Bounds() => new()
    {
        // A 200 x 100 pixel region.
        { "bottom-centre", new Vector2(0.5f, 0f), 100f, new Vector2(-1, 0), new Vector2(1, 1) },
        { "centre", new Vector2(0.5f, 0.5f), 100f, new Vector2(-1, -0.5f), new Vector2(1, 0.5f) },
        { "top-left", new Vector2(0f, 1f), 100f, new Vector2(0, -1), new Vector2(2, 0) },
        { "top-centre", new Vector2(0.5f, 1f), 100f, new Vector2(-1, -1), new Vector2(1, 0) },
        { "centre at 50 ppu", new Vector2(0.5f, 0.5f), 50f, new Vector2(-2, -1), new Vector2(2, 1) },
    };

    [Theory]
    [MemberData(nameof(Bounds))]
    public void BoundsSitAroundThePivotInWorldUnits(string what, Vector2 pivot, float ppu, Vector2 min, Vector2 max)
    {
        var texture = new CpuTexture(300, 150);
        // The region starts at (50, 20) inside a larger texture, so bounds worked out from the
        // texture size or shifted by the region's position would fail.
        var sprite = new Sprite(texture, new PixelRect(50, 20, 200, 100), pivot, ppu);
        Assert.True(Vector2.Distance(min, sprite.BoundsMin) < 1e-5f, $"{what}: min {sprite.BoundsMin}");
        Assert.True(Vector2.Distance(max, sprite.BoundsMax) < 1e-5f, $"{what}: max {sprite.BoundsMax}");
        Assert.Equal(max - min, sprite.Size);
        Assert.Equal((min + max) / 2, sprite.BoundsCenter);
    }

    [Fact]
    public void APixelPivotIsTheSameAsItsNormalisedForm()
    {
        var texture = new CpuTexture(200, 100);
        var sprite = Sprite.WithPixelPivot(texture, texture.Bounds, new Vector2(50, 25));
        // 50 / 200 and 25 / 100 are both 0.25. The lower corner then lies 50 and 25 pixels from
        // the pivot, which is 0.5 and 0.25 units at the default 100 pixels per unit.
        Assert.Equal(new Vector2(0.25f, 0.25f), sprite.Pivot);
        Assert.Equal(new Vector2(50, 25), sprite.PivotPixels);
        Assert.Equal(new Vector2(-0.5f, -0.25f), sprite.BoundsMin);
    }

    [Fact]
    public void SourceIsTheRegionForTheDrawList()
    {
        var sprite = new Sprite(new CpuTexture(64, 64), new PixelRect(8, 16, 32, 24), Sprite.CenterPivot);
        // The last two numbers are width and height, not the far corner, which would be (40, 40).
        Assert.Equal(new Vector4(8, 16, 32, 24), sprite.Source);
    }

    /// <summary>
    /// The top row is 64 - 10 - 20 = 34, while x, width and height pass through unchanged.
    /// </summary>
    [Fact]
    public void BottomOriginRectanglesConvertToRows()
    {
        // 10 rows from the bottom of a 64-pixel texture, 20 tall: rows 34..53 from the top.
        Assert.Equal(new PixelRect(4, 34, 8, 20), PixelRect.FromBottomOrigin(4, 10, 8, 20, 64));
    }

    /// <summary>
    /// Each row lists the rectangle, pivot, pixels per unit and border as given, then the same four
    /// as expected. A rectangle over the edge is clipped, 64 - 50 = 14, but one fully outside
    /// becomes the whole texture. Borders of 48 + 48 do not fit in 64 pixels, so both shrink to 32.
    /// </summary>
    public static TheoryData<string, PixelRect, Vector2, float, SpriteBorder, PixelRect, Vector2, float, SpriteBorder> BadInput() => new()
    {
        { "rect past the edge", new PixelRect(50, 50, 100, 100), new(0.5f, 0.5f), 100f, default,
            new PixelRect(50, 50, 14, 14), new(0.5f, 0.5f), 100f, default },
        { "rect outside", new PixelRect(500, 0, 10, 10), new(0.5f, 0.5f), 100f, default,
            new PixelRect(0, 0, 64, 64), new(0.5f, 0.5f), 100f, default },
        { "NaN pivot", new PixelRect(0, 0, 64, 64), new(float.NaN, 0), 100f, default,
            new PixelRect(0, 0, 64, 64), new(0.5f, 0.5f), 100f, default },
        { "zero ppu", new PixelRect(0, 0, 64, 64), new(0, 0), 0f, default,
            new PixelRect(0, 0, 64, 64), new(0, 0), 100f, default },
        { "negative border", new PixelRect(0, 0, 64, 64), new(0, 0), 100f, new SpriteBorder(-4, 8, 8, 8),
            new PixelRect(0, 0, 64, 64), new(0, 0), 100f, new SpriteBorder(0, 8, 8, 8) },
        { "overlapping borders", new PixelRect(0, 0, 64, 64), new(0, 0), 100f, new SpriteBorder(48, 8, 48, 8),
            new PixelRect(0, 0, 64, 64), new(0, 0), 100f, new SpriteBorder(32, 8, 32, 8) },
    };

    [Theory]
    [MemberData(nameof(BadInput))]
    public void BadSpriteInputIsLoggedAndReplaced(string what, PixelRect rect, Vector2 pivot, float ppu, SpriteBorder border,
        PixelRect expectedRect, Vector2 expectedPivot, float expectedPpu, SpriteBorder expectedBorder)
    {
        using var log = Log.Capture();
        var sprite = new Sprite(new CpuTexture(64, 64), rect, pivot, ppu, border, what);
        Assert.Equal(expectedRect, sprite.Rect);
        Assert.Equal(expectedPivot, sprite.Pivot);
        Assert.Equal(expectedPpu, sprite.PixelsPerUnit);
        Assert.Equal(expectedBorder, sprite.Border);
        // Each case has one bad value and must log exactly one problem, so the replacement must
        // not set off a second message.
        Assert.Single(log.Problems);
    }
}

public class SpriteCacheTests
{
    [Fact]
    public void TheSameRequestGivesTheSameSpriteAndTexture()
    {
        // With no content root the cache is given full paths, as Fixture returns them.
        var cache = new SpriteCache();
        var path = Fixture("quadrants.svg");
        var a = cache.Load(path);
        var b = cache.Load(path);
        Assert.Same(a, b);
        Assert.Same(a.Texture, cache.LoadTexture(path));

        // Another pivot is another sprite over the same texture.
        var c = cache.Load(path, new Vector2(0, 0));
        Assert.NotSame(a, c);
        Assert.Same(a.Texture, c.Texture);
        // Count follows textures, not sprites: two sprites with different pivots still make one
        // entry.
        Assert.Equal(1, cache.Count);
    }

    [Fact]
    public void PivotFromTheSvgIsUsedUnlessTheCallerGivesOne()
    {
        var cache = new SpriteCache();
        var path = Fixture("quadrants.svg");

        var fromFile = cache.Load(path);
        Assert.Equal(new Vector2(0.5f, 0f), fromFile.Pivot);
        Assert.Equal(new Vector2(-1, 0), fromFile.BoundsMin);
        Assert.Equal(new Vector2(1, 1), fromFile.BoundsMax);

        // The caller's top-left pivot replaces the file's bottom-centre one, so the art now hangs
        // below and to the right of the origin.
        var given = cache.Load(path, new Vector2(0, 1));
        Assert.Equal(new Vector2(0, -1), given.BoundsMin);
        Assert.Equal(new Vector2(2, 0), given.BoundsMax);
    }

    [Fact]
    public void AHigherScaleHasMorePixelsButTheSameWorldSize()
    {
        var cache = new SpriteCache();
        var path = Fixture("quadrants.svg");
        var normal = cache.Load(path);
        // The border is given in authored pixels and grows with the scale, from 10 to 20. Pixels
        // per unit double as well, so 400 / 200 is still 2 units wide.
        var sharp = cache.Load(path, scale: 2f, border: new SpriteBorder(10, 10, 10, 10));

        Assert.NotSame(normal.Texture, sharp.Texture);
        Assert.Equal((400, 200), (sharp.Texture.Width, sharp.Texture.Height));
        Assert.Equal(200f, sharp.PixelsPerUnit);
        Assert.Equal(normal.BoundsMin, sharp.BoundsMin);
        Assert.Equal(normal.BoundsMax, sharp.BoundsMax);
        Assert.Equal(new SpriteBorder(20, 20, 20, 20), sharp.Border);
        Assert.Equal(2, cache.Count);
    }

    [Fact]
    public void ReleasingDropsTheTextureAndTheNextLoadMakesANewOne()
    {
        var cache = new SpriteCache();
        var path = Fixture("quadrants.svg");
        var first = cache.Load(path);
        cache.Load(path, scale: 2f);

        // Release takes the path alone and drops both scales, returning how many textures went.
        Assert.Equal(2, cache.Release(path));
        Assert.True(first.Texture.IsReleased);
        Assert.False(cache.IsCached(path));

        var again = cache.Load(path);
        Assert.NotSame(first.Texture, again.Texture);
        Assert.Equal(200, again.Texture.Width);
    }

    [Fact]
    public void RelativePathsResolveInsideTheRootOnly()
    {
        using var temp = NewTempFolder();
        Directory.CreateDirectory(temp.File("sprites"));
        File.Copy(Fixture("quadrants.svg"), temp.File("sprites/q.svg"));
        // This file does exist just outside the root, so the placeholder below must come from the
        // path check and not from a missing file.
        File.Copy(Fixture("quadrants.svg"), temp.File("outside.svg"));
        var cache = new SpriteCache(temp.File("sprites"));

        using var log = Log.Capture();
        Assert.Equal(200, cache.Load("q.svg").Texture.Width);
        // The relative and the full path must lead to the same entry, or one picture would be held
        // twice.
        Assert.Same(cache.Load("q.svg"), cache.Load(temp.File("sprites/q.svg"))); // one file, one entry
        Assert.Empty(log.Problems);

        Assert.Equal(SvgRasterizer.PlaceholderSize, cache.Load("../outside.svg").Texture.Width);
        Assert.True(cache.IsPlaceholder("../outside.svg"));
        Assert.True(log.Contains("leaves the content folder"));

        // Without a root there is nothing to resolve a relative path against, so it is refused
        // with its own message.
        var noRoot = new SpriteCache();
        noRoot.Load("sprites/q.svg");
        Assert.True(noRoot.IsPlaceholder("sprites/q.svg"));
        Assert.True(log.Contains("needs a content root"));
    }

    [Fact]
    public void BrokenFilesAreLoggedOnceAndCachedAsPlaceholders()
    {
        var cache = new SpriteCache();
        using var log = Log.Capture();
        var a = cache.Load(Fixture("broken.svg"));
        var b = cache.Load(Fixture("broken.svg"));
        Assert.Same(a, b);
        // The second load gets the cached placeholder, so a broken file asked for again and again
        // does not fill the log.
        Assert.Single(log.Problems);
        Assert.Equal(Sprite.CenterPivot, a.Pivot);
        Assert.True(cache.IsPlaceholder(Fixture("broken.svg")));
    }

    [Fact]
    public void PicturesLoadAsSpritesToo()
    {
        using var temp = NewTempFolder();
        var picture = new CpuTexture(40, 20);
        picture.Fill(new Rgba32(9, 8, 7));
        File.WriteAllBytes(temp.File("photo.png"), picture.EncodePng());
        File.WriteAllBytes(temp.File("bad.png"), [1, 2, 3]);
        var cache = new SpriteCache(temp.Path);

        var sprite = cache.Load("photo.png", new Vector2(0, 1));
        // (39, 19) is the last pixel, which shows that the whole picture was decoded. At 100
        // pixels per unit, 40 x 20 pixels make 0.4 x 0.2 units.
        Assert.Equal(new Rgba32(9, 8, 7), sprite.Texture.GetPixel(39, 19));
        Assert.Equal(new Vector2(0.4f, 0.2f), sprite.Size);

        // Half the scale leaves 20 x 10 pixels, and the world size stays the same only if pixels
        // per unit drop to 50.
        var half = cache.Load("photo.png", new Vector2(0, 1), scale: 0.5f);
        Assert.Equal((20, 10), (half.Texture.Width, half.Texture.Height));
        Assert.Equal(sprite.Size, half.Size);

        using var log = Log.Capture();
        Assert.Equal(SvgRasterizer.PlaceholderSize, cache.Load("bad.png").Texture.Width);
        Assert.True(log.Contains("bad.png"));
    }

    /// <summary>
    /// These rows repeat the size and pivot stored in the art files, so a change to one of those
    /// files needs the same change here.
    /// </summary>
    [Theory]
    [InlineData("floor.svg", 1920, 300, 0.5f, 1f)]
    [InlineData("box.svg", 200, 180, 0.5f, 0f)]
    [InlineData("ball.svg", 120, 120, 0.5f, 0.5f)]
    public void TheGamesArtLoadsAtItsSizeWithItsPivot(string file, int width, int height, float pivotX, float pivotY)
    {
        using var log = Log.Capture();
        var sprite = new SpriteCache().Load(BaseSprite(file));
        Assert.Empty(log.Problems);
        Assert.Equal((width, height), (sprite.Texture.Width, sprite.Texture.Height));
        Assert.Equal(new Vector2(pivotX, pivotY), sprite.Pivot);
        // At 100 pixels per unit the floor, for example, is 19.2 x 3 units.
        Assert.Equal(new Vector2(width, height) / 100f, sprite.Size);
        // The art is drawn: its centre pixel is opaque.
        Assert.Equal(255, sprite.Texture.GetPixel(width / 2, height / 2).A);
    }
}
