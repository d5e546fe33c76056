namespace PebbleTown.Platform.Graphics;

public enum HorizontalTextAlignment { Left, Center, Right }

public enum VerticalTextAlignment { Top, Middle, Bottom }

/// <summary>
/// How a string is laid out. All lengths are in pixels. Part of the text cache key, so two equal
/// option sets share one rasterised image.
/// </summary>
public readonly record struct TextOptions
{
    public TextOptions() { }

    public TextOptions(float fontSize) => FontSize = fontSize;

    /// <summary>Em size in pixels.</summary>
    public float FontSize { get; init; } = 32f;

    /// <summary>Lines wrap at this width; 0 means no wrapping (only "\n" breaks lines).</summary>
    public float WrapWidth { get; init; }

    public HorizontalTextAlignment Horizontal { get; init; }
    public VerticalTextAlignment Vertical { get; init; }

    /// <summary>Multiplies the font's line height; 1 is the font's own spacing.</summary>
    public float LineSpacing { get; init; } = 1f;

    public bool Bold { get; init; }

    /// <summary>
    /// The box the text is aligned in (a label's rectangle). 0 fits the box to the text: its width
    /// is the wrap width when wrapping, else the widest line; its height is the lines' height.
    /// </summary>
    public float BoxWidth { get; init; }

    /// <inheritdoc cref="BoxWidth"/>
    public float BoxHeight { get; init; }

    public const float MaxFontSize = 1024f;
}
