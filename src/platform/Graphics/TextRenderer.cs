/*
 * Turns a string and its options into a cached layout or a cached white-on-alpha image. A request
 * is looked up by its raw text and options; on a miss the options are cleaned, the text is split
 * into paragraphs, clusters, wrapped lines and finally runs of one typeface, and Render then draws
 * those runs into a texture. Both caches are used under one lock, which also covers the layout and
 * drawing work. Measuring and drawing must agree on fonts, embolding and skipped characters, so a
 * change to one of these in layout has to be matched in rasterising.
 */
using System.Globalization;
using System.Numerics;
using System.Text;
using PebbleTown.Platform.Diagnostics;
using SkiaSharp;

namespace PebbleTown.Platform.Graphics;

/// <summary>
/// A rasterised string: white glyphs whose alpha is the coverage (the draw tints them), and where
/// the texture's top-left corner goes inside the layout box.
/// </summary>
public sealed record TextImage(CpuTexture Texture, Vector2 Offset, TextLayout Layout);

/// <summary>
/// Measures and rasterises all text of the game with SkiaSharp, so that what is measured is what is
/// drawn. Results are cached per (text, options): ask every frame, an unchanged label costs a
/// dictionary look-up. The image cache is bounded; an evicted image's texture is released, so hold
/// on to the request, not the image. Safe to call from several threads.
/// </summary>
public sealed class TextRenderer
{
    public const int DefaultMaxImages = 512;
    /// <summary>
    /// Counts pixel bytes at four per pixel, the cost Render passes when it adds an image.
    /// </summary>
    public const long DefaultMaxImageBytes = 128L * 1024 * 1024;
    private const int MaxLayouts = 2048;
    private const int TabSpaces = 4;

    /// <summary>
    /// Guards both caches and is held while a missing result is made, so a second thread asking for
    /// the same text waits and then finds it instead of doing the work twice.
    /// </summary>
    private readonly object _gate = new();
    private readonly LruCache<(string, TextOptions), TextImage> _images;
    /// <summary>
    /// Holds layouts of text that was measured but not yet rendered; a rendered image carries its
    /// own layout.
    /// </summary>
    private readonly LruCache<(string, TextOptions), TextLayout> _layouts = new(MaxLayouts);

    /// <param name="fonts">Null uses <see cref="Fonts.Default"/> (which throws when the machine has no font).</param>
    public TextRenderer(Fonts? fonts = null, int maxImages = DefaultMaxImages, long maxImageBytes = DefaultMaxImageBytes)
    {
        Fonts = fonts ?? Fonts.Default;
        _images = new LruCache<(string, TextOptions), TextImage>(maxImages, maxImageBytes, image => image.Texture.Release());
    }

    public Fonts Fonts { get; }

    /// <summary>How many rasterised images are cached.</summary>
    public int CachedImageCount
    {
        get { lock (_gate) return _images.Count; }
    }

    /// <summary>Lays the text out without drawing it.</summary>
    public TextLayout Measure(string? text, TextOptions options)
    {
        // Keyed by the options as asked, so a bad value is logged once, not on every frame.
        var key = (text ?? "", options);
        lock (_gate)
        {
            // Render does not store its layout in the layout cache, so without this look-up a text
            // that was rendered first would be laid out again here.
            if (_images.TryGet(key, out var image)) return image.Layout;
            if (_layouts.TryGet(key, out var layout)) return layout;
            layout = Layout(key.Item1, Checked(options));
            _layouts.Add(key, layout);
            return layout;
        }
    }

    /// <summary>The text as an image; the same request returns the same image while it is cached.</summary>
    public TextImage Render(string? text, TextOptions options)
    {
        var key = (text ?? "", options);
        lock (_gate)
        {
            if (_images.TryGet(key, out var image)) return image;
            // Reuses the layout of an earlier Measure. A fresh one is not added to the layout
            // cache, because Measure can read it from the image.
            if (!_layouts.TryGet(key, out var layout)) layout = Layout(key.Item1, Checked(options));
            image = Rasterize(layout);
            // The cast makes the whole product long before it can overflow int. A 100x40 image
            // costs 16,000 bytes.
            _images.Add(key, image, (long)image.Texture.Width * image.Texture.Height * 4);
            return image;
        }
    }

    /// <summary>Drops every cached result and releases the images' textures.</summary>
    public void ClearCache()
    {
        lock (_gate)
        {
            _images.Clear();
            _layouts.Clear();
        }
    }

    /// <summary>
    /// Replaces values that layout can't work with, so Layout and Rasterize may rely on a positive,
    /// finite size and spacing. A default(TextOptions) skips the property initialisers, arrives
    /// with size 0 and spacing 0, and leaves here with 32 and 1.
    /// </summary>
    private static TextOptions Checked(TextOptions o)
    {
        var size = o.FontSize;
        // The negated comparison also catches NaN, for which size <= 0 would be false; infinity
        // needs the second test.
        if (!(size > 0) || !float.IsFinite(size))
        {
            Log.Warning($"text: font size {size} must be positive; using 32");
            size = 32f;
        }
        else if (size > TextOptions.MaxFontSize)
        {
            Log.Warning($"text: font size {size} is above {TextOptions.MaxFontSize}; clamped");
            size = TextOptions.MaxFontSize;
        }
        // Negative, NaN and infinite lengths become 0 without a warning, which means no wrapping
        // or a box fitted to the text.
        static float NonNegative(float v) => float.IsFinite(v) && v > 0 ? v : 0;
        var spacing = float.IsFinite(o.LineSpacing) && o.LineSpacing > 0 ? o.LineSpacing : 1f;
        // NaN differs from every number, so a NaN spacing is reported here too.
        if (spacing != o.LineSpacing) Log.Warning($"text: line spacing {o.LineSpacing} must be positive; using 1");
        return o with
        {
            FontSize = size,
            LineSpacing = spacing,
            WrapWidth = NonNegative(o.WrapWidth),
            BoxWidth = NonNegative(o.BoxWidth),
            BoxHeight = NonNegative(o.BoxHeight),
        };
    }

    // ---- layout ----

    /// <summary>One grapheme (what a reader sees as one character).</summary>
    private struct Cluster
    {
        /// <summary>
        /// Position in the whole text, not in the paragraph, counted in UTF-16 units.
        /// </summary>
        public int Start, Length;
        public float Width;
        public SKTypeface Typeface;
        /// <summary>
        /// IsSpace marks white space that may hang past the wrap width and isn't drawn; BreakAfter
        /// allows a line to end behind this cluster.
        /// </summary>
        public bool IsSpace, BreakAfter;
    }

    /// <summary>
    /// Keeps one SKFont per typeface for a single layout or drawing pass, all at the same size. The
    /// set owns the fonts it hands out, so callers must not dispose them or use them after the set;
    /// the typefaces are not disposed.
    /// </summary>
    private sealed class FontSet : IDisposable
    {
        private readonly Dictionary<SKTypeface, SKFont> _fonts = new();
        private readonly float _size;
        private readonly SKTypeface? _boldFace;
        private readonly bool _bold;

        public FontSet(float size, bool bold, SKTypeface? boldFace)
        {
            _size = size;
            _bold = bold;
            _boldFace = boldFace;
        }

        /// <summary>Bold without a bold face of its own is drawn thicker.</summary>
        public bool Embolden(SKTypeface typeface) => _bold && !ReferenceEquals(typeface, _boldFace);

        public SKFont For(SKTypeface typeface)
        {
            if (!_fonts.TryGetValue(typeface, out var font))
            {
                font = new SKFont(typeface, _size)
                {
                    Edging = SKFontEdging.Antialias,
                    Subpixel = true,
                    // Unhinted advances: the same string measures the same at every position and size.
                    LinearMetrics = true,
                    Hinting = SKFontHinting.Slight,
                    Embolden = Embolden(typeface),
                };
                _fonts[typeface] = font;
            }
            return font;
        }

        public void Dispose()
        {
            foreach (var font in _fonts.Values) font.Dispose();
        }
    }

    private TextLayout Layout(string text, TextOptions options)
    {
        using var fonts = new FontSet(options.FontSize, options.Bold, Fonts.Bold);
        // This face alone sets the line metrics and the space width, so a character from a
        // fallback font does not change the height of its line.
        var mainFace = options.Bold && Fonts.Bold != null ? Fonts.Bold : Fonts.Regular;
        var main = fonts.For(mainFace);
        main.GetFontMetrics(out var metrics);
        // Skia gives the ascent as a negative distance above the baseline; it is flipped to make
        // both values positive.
        float ascent = -metrics.Ascent, descent = metrics.Descent;
        // Covers fonts that report no usable height, NaN included, by splitting the font size
        // 80/20 around the baseline.
        if (!(ascent + descent > 0))
        {
            ascent = options.FontSize * 0.8f;
            descent = options.FontSize * 0.2f;
        }
        float lineHeight = (ascent + descent + Math.Max(0, metrics.Leading)) * options.LineSpacing;
        float spaceWidth = main.MeasureText(" ");

        var lines = new List<(int Start, int Length, float Width, int FirstCluster, int ClusterCount)>();
        var clusters = new List<Cluster>();
        int paragraphStart = 0;
        while (true)
        {
            // Each pass handles one paragraph. Text that is empty or ends in a line break still
            // gets a last, empty pass, so "a\n" has two lines and the Max below never sees an
            // empty list.
            int end = text.IndexOfAny(['\n', '\r'], paragraphStart);
            int paragraphEnd = end < 0 ? text.Length : end;
            int firstCluster = clusters.Count;
            AddClusters(text, paragraphStart, paragraphEnd, options.Bold, fonts, spaceWidth, clusters);
            BreakParagraph(clusters, firstCluster, paragraphStart, paragraphEnd, options.WrapWidth, lines);
            if (end < 0) break;
            // Skips "\r\n" as one break; a lone "\r" or "\n" is also one.
            paragraphStart = end + (text[end] == '\r' && end + 1 < text.Length && text[end + 1] == '\n' ? 2 : 1);
        }

        float contentWidth = lines.Max(l => l.Width);
        float contentHeight = lines.Count * lineHeight;
        float boxWidth = options.BoxWidth > 0 ? options.BoxWidth : options.WrapWidth > 0 ? options.WrapWidth : contentWidth;
        float boxHeight = options.BoxHeight > 0 ? options.BoxHeight : contentHeight;
        // Content taller than its box gets a negative top: 60 pixels centred in a box of 40 start
        // at -10 and stick out equally at both ends.
        float blockTop = options.Vertical switch
        {
            VerticalTextAlignment.Middle => (boxHeight - contentHeight) / 2,
            VerticalTextAlignment.Bottom => boxHeight - contentHeight,
            _ => 0,
        };
        // Glyphs sit in the middle of their line box, so extra line spacing is shared above and below.
        float baselineInLine = (lineHeight - (ascent + descent)) / 2 + ascent;

        // With ascent 24, descent 8 and a line height of 48, the baseline lies (48 - 32) / 2 + 24
        // = 32 below the line's top, leaving 8 pixels spare on either side.
        var laidOut = new List<TextLine>(lines.Count);
        var runs = new List<TextRun>();
        var builder = new StringBuilder();
        for (int i = 0; i < lines.Count; i++)
        {
            var l = lines[i];
            float x = options.Horizontal switch
            {
                HorizontalTextAlignment.Center => (boxWidth - l.Width) / 2,
                HorizontalTextAlignment.Right => boxWidth - l.Width,
                _ => 0,
            };
            float top = blockTop + i * lineHeight;
            laidOut.Add(new TextLine(l.Start, l.Length, x, top, top + baselineInLine, l.Width));
            AddRuns(text, clusters, l.FirstCluster, l.ClusterCount, i, fonts, builder, runs);
        }
        return new TextLayout(text, options, laidOut, runs, lineHeight, ascent, descent, new Vector2(boxWidth, boxHeight));
    }

    /// <summary>
    /// Appends the graphemes of one paragraph with their widths. The list is shared by all
    /// paragraphs, and lines refer to it by index, so entries must not be removed or reordered
    /// afterwards.
    /// </summary>
    private void AddClusters(string text, int start, int end, bool bold, FontSet fonts, float spaceWidth, List<Cluster> clusters)
    {
        int i = start;
        while (i < end)
        {
            int length = StringInfo.GetNextTextElementLength(text.AsSpan(i, end - i));
            // Guarantees that the loop moves on.
            if (length <= 0) length = 1;
            var span = text.AsSpan(i, length);
            // The first code point picks the typeface and the break rules for the whole grapheme,
            // so a combining mark stays in the font of its base letter.
            Rune.DecodeFromUtf16(span, out var first, out _);
            var face = Fonts.TypefaceFor(first.Value, bold);
            var cluster = new Cluster { Start = i, Length = length, Typeface = face };
            // Must come before the white-space test, which a tab would also pass. The tab is a
            // fixed advance of four spaces, not a jump to a tab stop.
            if (first.Value == '\t')
            {
                cluster.Width = spaceWidth * TabSpaces;
                cluster.IsSpace = true;
            }
            else if (Rune.IsWhiteSpace(first))
            {
                cluster.Width = spaceWidth;
                // A no-break space is a space that keeps its neighbours together.
                cluster.IsSpace = first.Value != 0x00A0 && first.Value != 0x202F;
                // It is drawn as part of a run, so it needs the width its own font gives it,
                // unlike the spaces that runs leave out.
                if (!cluster.IsSpace) cluster.Width = fonts.For(face).MeasureText(span);
            }
            else if (Drawable(span, out var drawn))
            {
                cluster.Width = fonts.For(face).MeasureText(drawn);
            }
            // Hyphen, U+2010 and the en dash stay at the end of the line they break. A cluster
            // with nothing to draw keeps width 0.
            cluster.BreakAfter = cluster.IsSpace || first.Value is '-' or 0x2010 or 0x2013 || IsWide(first.Value);
            // Wide scripts (CJK) break between any two characters, also before one.
            if (clusters.Count > 0 && clusters[^1].Start >= start && IsWide(first.Value))
            {
                var previous = clusters[^1];
                previous.BreakAfter = true;
                clusters[^1] = previous;
            }
            clusters.Add(cluster);
            i += length;
        }
    }

    private static void BreakParagraph(List<Cluster> clusters, int first, int paragraphStart, int paragraphEnd, float wrap,
        List<(int, int, float, int, int)> lines)
    {
        int count = clusters.Count;
        // An empty paragraph still yields a line of width 0, which keeps its height in the block.
        if (first == count)
        {
            lines.Add((paragraphStart, paragraphEnd - paragraphStart, 0, first, 0));
            return;
        }
        int lineStart = first;
        float width = 0;
        int lastBreak = -1;
        for (int i = first; i < count; i++)
        {
            var c = clusters[i];
            // Spaces never trigger a wrap, and i > lineStart keeps at least one cluster on a line,
            // so a glyph wider than the wrap width can't cause empty lines. With widths of 10 and
            // a wrap of 45, "ab cde" overflows at "d" and breaks after the space.
            if (wrap > 0 && !c.IsSpace && i > lineStart && width + c.Width > wrap)
            {
                // Break at the last space (or other opening) on the line; a word longer than the
                // whole line is cut where it overflows.
                int lastInLine = lastBreak >= lineStart ? lastBreak : i - 1;
                EmitLine(clusters, lineStart, lastInLine, lines, trimTrailingSpaces: true);
                lineStart = lastInLine + 1;
                width = 0;
                // Clusters between the break and the current one move to the new line, so their
                // width is counted again; in "ab cde" that is the 10 of "c".
                for (int k = lineStart; k < i; k++) width += clusters[k].Width;
                lastBreak = -1;
            }
            width += c.Width;
            if (c.BreakAfter) lastBreak = i;
        }
        // The last line of a paragraph keeps its trailing spaces in the width: "ab " at 10 each
        // measures 30, but 20 where a wrap follows it.
        EmitLine(clusters, lineStart, count - 1, lines, trimTrailingSpaces: false);
    }

    /// <summary>
    /// Trimmed spaces only leave the width, which alignment uses; they stay in the line's text
    /// range and cluster count, so consecutive lines of a paragraph cover its text without gaps.
    /// </summary>
    private static void EmitLine(List<Cluster> clusters, int from, int to, List<(int, int, float, int, int)> lines, bool trimTrailingSpaces)
    {
        int start = clusters[from].Start;
        int end = clusters[to].Start + clusters[to].Length;
        int lastCounted = to;
        if (trimTrailingSpaces)
            while (lastCounted >= from && clusters[lastCounted].IsSpace) lastCounted--;
        float width = 0;
        for (int k = from; k <= lastCounted; k++) width += clusters[k].Width;
        lines.Add((start, end - start, width, from, to - from + 1));
    }

    /// <summary>
    /// Joins neighbouring clusters of one typeface into runs placed relative to the line's left
    /// edge. With letters 10 wide and spaces 5, "ab cd" gives "ab" at 0 and "cd" at 25.
    /// </summary>
    private static void AddRuns(string text, List<Cluster> clusters, int first, int count, int line, FontSet fonts,
        StringBuilder builder, List<TextRun> runs)
    {
        float x = 0, runX = 0;
        SKTypeface? face = null;
        builder.Clear();
        for (int k = first; k < first + count; k++)
        {
            var c = clusters[k];
            if (!c.IsSpace && Drawable(text.AsSpan(c.Start, c.Length), out var drawn))
            {
                // A run has a single typeface, so a change of face closes the open run before this
                // cluster is added.
                if (!ReferenceEquals(face, c.Typeface) && builder.Length > 0)
                {
                    runs.Add(new TextRun(line, runX, builder.ToString(), face!, fonts.Embolden(face!)));
                    builder.Clear();
                }
                if (builder.Length == 0)
                {
                    runX = x;
                    face = c.Typeface;
                }
                builder.Append(drawn);
            }
            else if (builder.Length > 0)
            {
                // Spaces are not drawn; start a new run after them so nothing depends on a space glyph.
                runs.Add(new TextRun(line, runX, builder.ToString(), face!, fonts.Embolden(face!)));
                builder.Clear();
            }
            // Advances for undrawn clusters too, which is what leaves the gap for a space.
            x += c.Width;
        }
        if (builder.Length > 0) runs.Add(new TextRun(line, runX, builder.ToString(), face!, fonts.Embolden(face!)));
    }

    /// <summary>
    /// The characters of a cluster that produce ink: controls, format characters (joiners, bidi
    /// marks, soft hyphens) and variation selectors would otherwise show as missing-glyph boxes.
    /// </summary>
    private static bool Drawable(ReadOnlySpan<char> cluster, out ReadOnlySpan<char> drawn)
    {
        // Ordinary text returns the given span and allocates nothing; only a cluster with an
        // invisible rune is copied. Layout measures this same result and runs are built from it,
        // so a heart followed by U+FE0F is the heart alone in both.
        bool clean = true;
        foreach (var rune in cluster.EnumerateRunes())
        {
            if (Invisible(rune)) { clean = false; break; }
        }
        if (clean)
        {
            drawn = cluster;
            return cluster.Length > 0;
        }
        var kept = new StringBuilder(cluster.Length);
        foreach (var rune in cluster.EnumerateRunes())
            if (!Invisible(rune)) kept.Append(rune.ToString());
        drawn = kept.ToString();
        return kept.Length > 0;
    }

    private static bool Invisible(Rune rune)
    {
        int v = rune.Value;
        // Variation selectors are classed as non-spacing marks, so the category test below would
        // let them through.
        if (v is >= 0xFE00 and <= 0xFE0F or >= 0xE0100 and <= 0xE01EF) return true;
        var category = Rune.GetUnicodeCategory(rune);
        return category is UnicodeCategory.Control or UnicodeCategory.Format;
    }

    /// <summary>
    /// Affects only where lines may break; the widths of these characters still come from the font.
    /// </summary>
    private static bool IsWide(int v) =>
        v is >= 0x2E80 and <= 0x9FFF or >= 0xAC00 and <= 0xD7AF or >= 0xF900 and <= 0xFAFF
            or >= 0xFF00 and <= 0xFF60 or >= 0x20000 and <= 0x3FFFF;

    // ---- rasterising ----

    private static TextImage Rasterize(TextLayout layout)
    {
        var o = layout.Options;
        // Room for ink that reaches past the advance box (accents, overhanging italics, emboldening).
        int pad = 2 + (int)MathF.Ceiling(o.FontSize / 16f);
        // Rounds outwards to whole pixels before padding, so fractional edges aren't cut. At font
        // size 32 the pad is 4: content from 3.4 to 13.6 gives x0 = -1, x1 = 18 and a width of 19.
        int x0 = (int)MathF.Floor(layout.ContentOffset.X) - pad;
        int y0 = (int)MathF.Floor(layout.ContentOffset.Y) - pad;
        int x1 = (int)MathF.Ceiling(layout.ContentOffset.X + layout.Size.X) + pad;
        int y1 = (int)MathF.Ceiling(layout.ContentOffset.Y + layout.Size.Y) + pad;
        int width = x1 - x0, height = y1 - y0;
        // The corner x0, y0 stays put, so an oversized image loses its right and bottom parts.
        if (width > CpuTexture.MaxSide || height > CpuTexture.MaxSide)
        {
            Log.Warning($"text: a {width}x{height} image is too large; cut to {CpuTexture.MaxSide} pixels");
            width = Math.Min(width, CpuTexture.MaxSide);
            height = Math.Min(height, CpuTexture.MaxSide);
        }

        var name = layout.Text.Length <= 40 ? layout.Text : layout.Text[..40] + "...";
        var texture = new CpuTexture(width, height, "text: " + name);
        // Text without ink, such as only spaces, skips the drawing but still returns a texture and
        // its layout.
        if (layout.Runs.Count > 0)
        {
            using var coverage = new SKBitmap(new SKImageInfo(width, height, SKColorType.Alpha8, SKAlphaType.Premul));
            using (var canvas = new SKCanvas(coverage))
            using (var paint = new SKPaint { Color = SKColors.White, IsAntialias = true })
            using (var fonts = new FontSet(o.FontSize, o.Bold, null))
            {
                canvas.Clear(SKColors.Transparent);
                // Moves layout coordinates so that x0, y0 falls on the bitmap's first pixel.
                canvas.Translate(-x0, -y0);
                foreach (var run in layout.Runs)
                {
                    var line = layout.Lines[run.Line];
                    var font = fonts.For(run.Typeface);
                    // This set was built without the bold face and would thicken every typeface of
                    // a bold text, so the choice made during layout is put back before drawing.
                    font.Embolden = run.Embolden;
                    canvas.DrawText(run.Text, line.X + run.X, line.Baseline, SKTextAlign.Left, font, paint);
                }
                canvas.Flush();
            }
            using var map = coverage.PeekPixels();
            var alpha = map.GetPixelSpan();
            // Rows may be padded, so each one is found by the stride and not by the width.
            int stride = map.RowBytes;
            var pixels = texture.GetWritablePixels();
            for (int y = 0, j = 0; y < height; y++)
            {
                var row = alpha.Slice(y * stride, width);
                for (int x = 0; x < width; x++, j += 4)
                {
                    byte a = row[x];
                    if (a == 0) continue;
                    // The colour stays full white at partial coverage and isn't multiplied by
                    // alpha: coverage 128 is stored as 255, 255, 255, 128.
                    pixels[j] = pixels[j + 1] = pixels[j + 2] = 255;
                    pixels[j + 3] = a;
                }
            }
        }
        return new TextImage(texture, new Vector2(x0, y0), layout);
    }
}
