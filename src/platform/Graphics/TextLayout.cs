using System.Numerics;
using SkiaSharp;

namespace PebbleTown.Platform.Graphics;

/// <summary>
/// One laid-out line. Start and Length index the original string (the line's characters including
/// any spaces it ended on, without the "\n"). X, Top and Baseline are in box pixels, y down.
/// Width leaves out the spaces a wrapped line ends on.
/// </summary>
public readonly record struct TextLine(int Start, int Length, float X, float Top, float Baseline, float Width);

/// <summary>
/// A measured string: its lines, their widths and positions inside the layout box, and the size of
/// the text block. Coordinates are pixels from the box's top-left corner, y down.
/// </summary>
public sealed class TextLayout
{
    internal TextLayout(string text, TextOptions options, IReadOnlyList<TextLine> lines, IReadOnlyList<TextRun> runs,
        float lineHeight, float ascent, float descent, Vector2 boxSize)
    {
        Text = text;
        Options = options;
        Lines = lines;
        Runs = runs;
        LineHeight = lineHeight;
        Ascent = ascent;
        Descent = descent;
        BoxSize = boxSize;

        float minX = float.MaxValue, maxX = float.MinValue;
        foreach (var line in lines)
        {
            minX = Math.Min(minX, line.X);
            maxX = Math.Max(maxX, line.X + line.Width);
        }
        float top = lines.Count > 0 ? lines[0].Top : 0;
        ContentOffset = new Vector2(lines.Count > 0 ? minX : 0, top);
        Size = new Vector2(lines.Count > 0 ? maxX - minX : 0, lines.Count * lineHeight);
    }

    public string Text { get; }

    /// <summary>The options as used (out-of-range values already replaced).</summary>
    public TextOptions Options { get; }

    /// <summary>Always at least one line: empty text is one empty line.</summary>
    public IReadOnlyList<TextLine> Lines { get; }

    /// <summary>Distance between baselines (the font's line height times the line spacing).</summary>
    public float LineHeight { get; }

    /// <summary>Font ascent above the baseline, positive.</summary>
    public float Ascent { get; }

    /// <summary>Font descent below the baseline, positive.</summary>
    public float Descent { get; }

    /// <summary>Width of the widest line and height of all lines.</summary>
    public Vector2 Size { get; }

    /// <summary>Top-left of the text block inside the box (moves with the alignment).</summary>
    public Vector2 ContentOffset { get; }

    /// <summary>The box the lines are aligned in (see <see cref="TextOptions.BoxWidth"/>).</summary>
    public Vector2 BoxSize { get; }

    /// <summary>Index in the text where each line starts.</summary>
    public IEnumerable<int> LineBreaks => Lines.Select(l => l.Start);

    public IEnumerable<float> LineWidths => Lines.Select(l => l.Width);

    /// <summary>Stretches of one line drawn with one typeface.</summary>
    internal IReadOnlyList<TextRun> Runs { get; }
}

/// <summary>Drawable characters of one line that share a typeface, starting X pixels into the line.</summary>
internal readonly record struct TextRun(int Line, float X, string Text, SKTypeface Typeface, bool Embolden);
