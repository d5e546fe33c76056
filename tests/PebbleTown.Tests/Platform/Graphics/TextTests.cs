/*
 * Checks the font search and the text renderer through Fonts.Find, TextRenderer.Measure and
 * TextRenderer.Render. Measure gives a layout whose lines are ranges of the source text with
 * widths and positions, while Render gives an image that pairs such a layout with a texture, so
 * the raster test can hold pixels against the measured lines. One static renderer, and with it one
 * image cache, serves the layout tests. Tests that count cached images, watch textures being
 * released or expect a bad request to be logged once build their own. Expected sizes are mainly
 * derived from other measurements, because glyph widths depend on the font that is found.
 */
using System.Numerics;
using PebbleTown.Platform.Diagnostics;
using PebbleTown.Platform.Graphics;
using static PebbleTown.Tests.Platform.Graphics.GraphicsTestFiles;

namespace PebbleTown.Tests.Platform.Graphics;

public class FontsTests
{
    [Fact]
    public void NoFontAnywhereNamesThePackageToInstall()
    {
        // An empty folder with system fonts switched off leaves the search nothing to find,
        // whatever the machine has installed.
        using var empty = NewTempFolder();
        using var log = Log.Capture();
        var e = Assert.Throws<FontNotFoundException>(() =>
            Fonts.Find(["No Such Family"], [empty.Path], useSystemFonts: false));
        Assert.Contains(Fonts.DebianPackage, e.Message);
        Assert.Contains("No Such Family", e.Message);
        // The exception is matched against the constant but the log against a literal, so a change
        // of package name has to be made here too.
        Assert.Contains(log.Entries, l => l.Level == LogLevel.Error && l.Message.Contains("fonts-dejavu-core"));
    }

    [Fact]
    public void WithoutAPreferredFamilyAnyInstalledFontIsTakenWithAWarning()
    {
        using var log = Log.Capture();
        // Needs at least one font in the default directories of the machine that runs it; with
        // none, Find would throw as in the test above instead of falling back.
        var fonts = Fonts.Find(["No Such Family"], Fonts.DefaultFontDirectories(), useSystemFonts: false);
        Assert.False(string.IsNullOrEmpty(fonts.FamilyName));
        Assert.True(File.Exists(fonts.Source), fonts.Source);
        Assert.Contains(log.Problems, l => l.Message.Contains("No Such Family"));
    }

    [Fact]
    public void FilesThatAreNotFontsAreSkipped()
    {
        using var folder = NewTempFolder();
        // The file carries the name of the wanted family, so only its content can be the reason
        // for turning it down.
        File.WriteAllText(folder.File("DejaVuSans.ttf"), "not a font");
        Assert.Throws<FontNotFoundException>(() => Fonts.Find(["DejaVu Sans"], [folder.Path], useSystemFonts: false));
    }
}

public class TextRendererTests
{
    /// <summary>
    /// xUnit makes a new test class instance for each test, so the field must be static for the
    /// renderer and its cache to be shared. Tests that depend on the exact cache contents must not
    /// use it.
    /// </summary>
    private static readonly TextRenderer Renderer = new(maxImages: 64);

    /// <summary>
    /// Gives options with only the font size chosen; tests add the rest through a with expression,
    /// which changes a copy.
    /// </summary>
    private static TextOptions Size(float px) => new(px);

    [Fact]
    public void LongerTextIsWider()
    {
        var words = new[] { "i", "it", "its", "its a", "its a ball", "its a ball!" };
        var widths = words.Select(w => Renderer.Measure(w, Size(24)).Size.X).ToArray();
        // Each word is the one before plus more characters, so the widths must rise strictly, even
        // where the addition is a space and a single letter.
        for (int i = 1; i < widths.Length; i++) Assert.True(widths[i] > widths[i - 1], $"'{words[i]}' not wider than '{words[i - 1]}'");
        // Doubling the font size should about double the width; the factor 1.9 leaves five percent
        // for rounding.
        Assert.True(Renderer.Measure("ball", Size(48)).Size.X > Renderer.Measure("ball", Size(24)).Size.X * 1.9f);
    }

    [Fact]
    public void BoldIsWiderThanRegular()
    {
        var text = "Pebble Town";
        Assert.True(Renderer.Measure(text, Size(30) with { Bold = true }).Size.X > Renderer.Measure(text, Size(30)).Size.X);
    }

    [Fact]
    public void WrappingBreaksAtSpacesWithinTheWidthAndLosesNoCharacter()
    {
        var text = "The little red ball rolled under the big blue sofa and stayed there all day";
        var layout = Renderer.Measure(text, Size(24) with { WrapWidth = 200 });

        Assert.True(layout.Lines.Count >= 3);
        // The lower bound rejects empty lines, which a wrap could otherwise produce without
        // breaking the tiling check below.
        foreach (var line in layout.Lines) Assert.InRange(line.Width, 0.01f, 200f);
        // Lines tile the text exactly, and every break falls after a space.
        Assert.Equal(text, string.Concat(layout.Lines.Select(l => text.Substring(l.Start, l.Length))));
        // The first start is skipped because index 0 has no character before it to look at.
        foreach (var start in layout.LineBreaks.Skip(1)) Assert.Equal(' ', text[start - 1]);
        // Each line is as full as it can be: its next word would not have fitted.
        for (int i = 0; i + 1 < layout.Lines.Count; i++)
        {
            var line = layout.Lines[i];
            var next = layout.Lines[i + 1];
            // A line's range keeps its trailing space, so adding the next line's first word
            // rebuilds running text: "The little red " plus "ball". Measured without a wrap, that
            // must exceed the 200 limit, or the line was broken too early.
            var nextWord = text.Substring(next.Start, next.Length).Split(' ')[0];
            var longer = text.Substring(line.Start, line.Length) + nextWord;
            Assert.True(Renderer.Measure(longer, Size(24)).Size.X > 200, $"'{longer}' would have fitted");
        }
        Assert.Equal(layout.Lines.Count * layout.LineHeight, layout.Size.Y, 0.01f);
    }

    [Fact]
    public void AWordLongerThanTheLineIsCutInside()
    {
        var text = "Supercalifragilisticexpialidocious";
        // There is no space to break at, so the only way to stay within 120 is to cut between
        // letters, and the pieces must still join up to the whole word.
        var layout = Renderer.Measure(text, Size(24) with { WrapWidth = 120 });
        Assert.True(layout.Lines.Count >= 3);
        foreach (var line in layout.Lines) Assert.InRange(line.Width, 1f, 120f);
        Assert.Equal(text, string.Concat(layout.Lines.Select(l => text.Substring(l.Start, l.Length))));
    }

    [Fact]
    public void AWrapNarrowerThanOneLetterStillPlacesOneLetterPerLine()
    {
        // No letter fits in a width of 1, yet each line has to take one character, or the layout
        // would never get to the end of the text.
        var layout = Renderer.Measure("abc", Size(24) with { WrapWidth = 1 });
        Assert.Equal(3, layout.Lines.Count);
    }

    /// <summary>
    /// A "\r\n" pair is one break and a lone "\r" is one as well, so "one\r\ntwo\rthree" has two
    /// breaks and three lines. A break at the end opens a further empty line, which is why "end\n"
    /// gives 2.
    /// </summary>
    [Theory]
    [InlineData("", 1)]
    [InlineData("one", 1)]
    [InlineData("one\ntwo", 2)]
    [InlineData("one\r\ntwo\rthree", 3)]
    [InlineData("\n", 2)]
    [InlineData("end\n", 2)]
    [InlineData("a\n\nb", 3)]
    public void LineBreaksInTheTextMakeLines(string text, int lines)
    {
        var layout = Renderer.Measure(text, Size(20));
        Assert.Equal(lines, layout.Lines.Count);
        // Empty lines count with their full height.
        Assert.Equal(lines * layout.LineHeight, layout.Size.Y, 0.01f);
        // Unlike a space at a wrap, a typed line break belongs to no line's range, so these ranges
        // do not tile the text.
        foreach (var line in layout.Lines)
            Assert.DoesNotContain('\n', text.Substring(line.Start, line.Length));
    }

    [Theory]
    [InlineData(HorizontalTextAlignment.Left, 0f)]
    [InlineData(HorizontalTextAlignment.Center, 0.5f)]
    [InlineData(HorizontalTextAlignment.Right, 1f)]
    public void HorizontalAlignmentOffsetsEachLineInTheBox(HorizontalTextAlignment alignment, float share)
    {
        // The two lines differ in width, so aligning the block as a whole instead of line by line
        // would fail.
        var layout = Renderer.Measure("wide line here\nshort", Size(20) with { Horizontal = alignment, BoxWidth = 400 });
        foreach (var line in layout.Lines)
            Assert.Equal((400 - line.Width) * share, line.X, 0.01f);
        // No box height was asked for, so the box takes the height of the text.
        Assert.Equal(new Vector2(400, layout.Size.Y), layout.BoxSize);
    }

    [Theory]
    [InlineData(VerticalTextAlignment.Top, 0f)]
    [InlineData(VerticalTextAlignment.Middle, 0.5f)]
    [InlineData(VerticalTextAlignment.Bottom, 1f)]
    public void VerticalAlignmentOffsetsTheBlockInTheBox(VerticalTextAlignment alignment, float share)
    {
        var layout = Renderer.Measure("two\nlines", Size(20) with { Vertical = alignment, BoxHeight = 300 });
        // A block 50 high in the box of 300 leaves 250 free, which puts it at 0, 125 or 250.
        Assert.Equal((300 - layout.Size.Y) * share, layout.ContentOffset.Y, 0.01f);
        // Line positions are measured from the box and already include the content offset; adding
        // it again when drawing would shift the text twice.
        Assert.Equal(layout.ContentOffset.Y + layout.LineHeight, layout.Lines[1].Top, 0.01f);
        foreach (var line in layout.Lines)
            Assert.InRange(line.Baseline - line.Top, layout.Ascent * 0.99f, layout.LineHeight);
    }

    [Fact]
    public void LineSpacingScalesTheDistanceBetweenLines()
    {
        var single = Renderer.Measure("a\nb", Size(20));
        var wide = Renderer.Measure("a\nb", Size(20) with { LineSpacing = 1.5f });
        // The layout's LineHeight already contains the spacing factor, so callers must not
        // multiply by it again.
        Assert.Equal(single.LineHeight * 1.5f, wide.LineHeight, 0.01f);
        Assert.Equal(wide.LineHeight, wide.Lines[1].Baseline - wide.Lines[0].Baseline, 0.01f);
    }

    /// <summary>
    /// The last value of a row is the wrap width. The third row wraps at 180 inside a box of 400,
    /// so its lines sit far from the box's top left corner and a lost offset shows up.
    /// </summary>
    public static TheoryData<string, HorizontalTextAlignment, VerticalTextAlignment, float> RasterCases() => new()
    {
        { "Hello there", HorizontalTextAlignment.Left, VerticalTextAlignment.Top, 0 },
        { "Centred text\nover two lines", HorizontalTextAlignment.Center, VerticalTextAlignment.Middle, 0 },
        { "A long sentence that has to wrap onto several lines", HorizontalTextAlignment.Right, VerticalTextAlignment.Bottom, 180 },
    };

    [Theory]
    [MemberData(nameof(RasterCases))]
    public void RasterisedTextIsWhiteCoverageInsideItsMeasuredLinesOnly(string text, HorizontalTextAlignment h, VerticalTextAlignment v, float wrap)
    {
        var options = Size(28) with { Horizontal = h, Vertical = v, WrapWidth = wrap, BoxWidth = 400, BoxHeight = 260 };
        var image = Renderer.Render(text, options);
        var layout = image.Layout;
        var texture = image.Texture;
        const float slack = 2f; // anti-aliased edges and side bearings

        // Counts the inked pixels of each line. Together with the check on stray ink this works
        // both ways: ink must lie in a line, and a line must have ink.
        var inked = new int[layout.Lines.Count];
        for (int y = 0; y < texture.Height; y++)
        for (int x = 0; x < texture.Width; x++)
        {
            var p = texture.GetPixel(x, y);
            if (p.A == 0) continue;
            // Coverage is held in alpha alone: even a faint edge pixel keeps full white, so the
            // colour is not multiplied by alpha.
            Assert.Equal((255, 255, 255), (p.R, p.G, p.B));
            // Moves from texture to box coordinates, taking the middle of the pixel. With an
            // offset of 150, column 10 is tested at 160.5.
            float bx = x + image.Offset.X + 0.5f, by = y + image.Offset.Y + 0.5f;
            int index = -1;
            for (int i = 0; i < layout.Lines.Count; i++)
            {
                var line = layout.Lines[i];
                // The slack makes neighbouring lines overlap a little; a pixel in both is counted
                // for the later one, since the loop does not stop at a match.
                if (bx >= line.X - slack && bx <= line.X + line.Width + slack && by >= line.Top - slack && by <= line.Top + layout.LineHeight + slack)
                    index = i;
            }
            Assert.True(index >= 0, $"ink at box ({bx}, {by}) outside every line");
            inked[index]++;
        }
        Assert.All(inked, count => Assert.True(count > 20));
    }

    [Fact]
    public void TheSameRequestReturnsTheCachedImage()
    {
        var renderer = new TextRenderer(maxImages: 8);
        var first = renderer.Render("Score: 10", Size(20));
        Assert.Same(first, renderer.Render("Score: 10", Size(20)));
        Assert.NotSame(first, renderer.Render("Score: 11", Size(20)));
        Assert.NotSame(first, renderer.Render("Score: 10", Size(21)));
        Assert.NotSame(first, renderer.Render("Score: 10", Size(20) with { Bold = true }));
        Assert.Same(first.Layout, renderer.Measure("Score: 10", Size(20)));
        // The four are "Score: 10" at 20, "Score: 11", size 21 and bold. Repeats and Measure add
        // none, and the limit of 8 keeps anything from being dropped.
        Assert.Equal(4, renderer.CachedImageCount);
    }

    [Fact]
    public void TheCacheIsBoundedAndReleasesWhatItDrops()
    {
        var renderer = new TextRenderer(maxImages: 2);
        var a = renderer.Render("a", Size(20));
        var b = renderer.Render("b", Size(20));
        renderer.Render("a", Size(20)); // a is now the most recent
        // With room for two, c pushes out b, because rendering a again left b as the least
        // recently used. Dropping by age alone would release a instead.
        renderer.Render("c", Size(20));

        Assert.Equal(2, renderer.CachedImageCount);
        Assert.True(b.Texture.IsReleased);
        Assert.False(a.Texture.IsReleased);
        Assert.Same(a, renderer.Render("a", Size(20)));

        // The render of a just before made it the most recent again, so bringing b back costs c
        // its place. The old b stays released and a new image is made.
        var bAgain = renderer.Render("b", Size(20));
        Assert.NotSame(b, bAgain);
        Assert.False(bAgain.Texture.IsReleased);
    }

    [Fact]
    public void EmptyTextIsOneEmptyLineAndATransparentImage()
    {
        var image = Renderer.Render("", Size(20));
        Assert.Single(image.Layout.Lines);
        Assert.Equal(0, image.Layout.Size.X);
        Assert.True(image.Layout.Size.Y > 0);
        Assert.All(image.Texture.GetPixels32().ToArray(), p => Assert.Equal(0, p.A));
        // Null text is measured like empty text rather than refused.
        Assert.Equal(image.Layout.Size, Renderer.Measure(null, Size(20)).Size);
    }

    [Theory]
    [InlineData("Ελληνικά")]
    [InlineData("Русский текст")]
    [InlineData("漢字かなカナ한글")]
    [InlineData("family 👨‍👩‍👧 and flags 🇩🇪")]
    [InlineData("e\u0301 combining")]
    [InlineData("\u202Eright to left override")]
    public void NonLatinTextLaysOutAndDrawsWithoutTrouble(string text)
    {
        using var log = Log.Capture();
        var image = Renderer.Render(text, Size(24) with { WrapWidth = 90 });
        Assert.True(image.Layout.Size.X > 0);
        // Ranges stay in source order and cover the whole string, even where the text holds a
        // direction override or joined emoji.
        Assert.Equal(text, string.Concat(image.Layout.Lines.Select(l => text.Substring(l.Start, l.Length))));
        Assert.Contains(image.Texture.GetPixels32().ToArray(), p => p.A > 0);
        Assert.Empty(log.Problems);
    }

    [Fact]
    public void WideScriptsWrapBetweenCharacters()
    {
        // No spaces to break at; without a CJK font the characters are missing-glyph boxes, which wrap the same.
        var text = new string('字', 12);
        float whole = Renderer.Measure(text, Size(24)).Size.X;
        // A quarter of the width is exactly three of the twelve equal characters, and the extra 1
        // absorbs rounding. If each were 24 wide, the limit would be 73: three take 72, a fourth
        // would need 96.
        var layout = Renderer.Measure(text, Size(24) with { WrapWidth = whole / 4 + 1 });
        Assert.Equal(4, layout.Lines.Count);
        Assert.All(layout.Lines, line => Assert.Equal(3, line.Length));
    }

    [Theory]
    [InlineData("a\u200Db", "ab")]  // zero-width joiner
    [InlineData("a\u00ADb", "ab")]  // soft hyphen
    [InlineData("a\u0007b", "ab")]  // control character
    [InlineData("a\tb", "a    b")] // a tab is four spaces
    public void InvisibleCharactersTakeNoRoom(string text, string lookalike)
    {
        Assert.Equal(Renderer.Measure(lookalike, Size(24)).Size.X, Renderer.Measure(text, Size(24)).Size.X, 0.01f);
    }

    [Fact]
    public void TrailingSpacesAtAWrapDoNotCountButTypedOnesDo()
    {
        var plain = Renderer.Measure("ab", Size(24)).Size.X;
        Assert.True(Renderer.Measure("ab  ", Size(24)).Size.X > plain);
        // The limit holds "ab" but not the "c" after the two spaces, so the break falls behind
        // them. They remain in the text yet add nothing to the line's width.
        var wrapped = Renderer.Measure("ab  cd", Size(24) with { WrapWidth = plain + 1, Horizontal = HorizontalTextAlignment.Right, BoxWidth = 100 });
        Assert.Equal(2, wrapped.Lines.Count);
        Assert.Equal(plain, wrapped.Lines[0].Width, 0.01f);
        Assert.Equal(100 - plain, wrapped.Lines[0].X, 0.01f); // right-aligned flush, not pushed in by the spaces
    }

    /// <summary>
    /// Each row spoils only one of the two values, so a single logged problem is the right count
    /// for it.
    /// </summary>
    [Theory]
    [InlineData(0f, 1f)]
    [InlineData(float.NaN, 1f)]
    [InlineData(-5f, 1f)]
    [InlineData(20f, 0f)]
    [InlineData(20f, float.PositiveInfinity)]
    public void BadOptionsAreLoggedAndReplaced(float fontSize, float lineSpacing)
    {
        var renderer = new TextRenderer(maxImages: 4);
        var options = new TextOptions(fontSize) { LineSpacing = lineSpacing };
        using var log = Log.Capture();
        var layout = renderer.Measure("ok", options);
        Assert.True(layout.Options.FontSize > 0);
        Assert.Equal(1f, layout.Options.LineSpacing);
        Assert.True(layout.Size.X > 0);
        Assert.Single(log.Problems);

        // Asked again every frame, it is not logged again.
        renderer.Measure("ok", options);
        // The first of these renders makes the image and the second finds it in the cache; neither
        // path may report the options again.
        renderer.Render("ok", options);
        renderer.Render("ok", options);
        Assert.Single(log.Problems);
    }
}
