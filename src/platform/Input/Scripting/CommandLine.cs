/*
 * Turns an argument list into one AppOptions record, or into a single line of error text. TryParse
 * walks the arguments once: it splits off the name, looks up its kind in Known, finds the value,
 * then checks and stores it according to that kind. The first problem ends the parse, so the
 * caller gets either options or an error and never a partly filled record. Rules that span several
 * options are checked after the loop, which lets options come in any order. No state is kept
 * between calls.
 */
using System.Globalization;

namespace PebbleTown.Platform.Input.Scripting;

/// <summary>Turns the app's arguments into <see cref="AppOptions"/>, or a message saying what is wrong.</summary>
public static class CommandLine
{
    /// <summary>
    /// Both window limits are inclusive and apply to width and height separately, so 160x8192
    /// passes.
    /// </summary>
    public const int MinWindowSide = 160;
    public const int MaxWindowSide = 8192;
    public const int MaxFrames = 10_000_000;

    /// <summary>
    /// The default size is written out here as text, so it must be changed together with the
    /// defaults in AppOptions.
    /// </summary>
    public const string Usage =
        "usage: PebbleTown [options]\n" +
        "  --data DIR          data folder (saves, settings, log)\n" +
        "  --window WxH        window size in pixels (default 1280x720)\n" +
        "  --seed N            seed for the shared random generator\n" +
        "  --lang NAME         language to use instead of the system's\n" +
        "  --pictures DIR      folder that receives saved photos\n" +
        "  --cache DIR         folder for rasterised art (default $XDG_CACHE_HOME/PebbleTown)\n" +
        "  --frames N          run N frames, then exit\n" +
        "  --screenshot FILE   with --frames: save the last frame as PNG\n" +
        "  --script FILE       play a script of pointer events, waits and screenshots\n" +
        "  --scene NAME        open a named scene directly\n" +
        "  --help              show this text";

    private enum Kind { Path, Text, Size, Integer, PositiveInteger }

    /// <summary>
    /// Each option that takes a value, with the kind that picks its check. Matching is
    /// case-sensitive, so "--Data" is unknown. A new entry also needs a place to be stored in
    /// TryParse: the two number kinds write only Seed and Frames, and a path or text name missing
    /// from the inner switch is accepted but dropped.
    /// </summary>
    private static readonly Dictionary<string, Kind> Known = new(StringComparer.Ordinal)
    {
        ["--data"] = Kind.Path,
        ["--window"] = Kind.Size,
        ["--seed"] = Kind.Integer,
        ["--lang"] = Kind.Text,
        ["--pictures"] = Kind.Path,
        ["--cache"] = Kind.Path,
        ["--frames"] = Kind.PositiveInteger,
        ["--screenshot"] = Kind.Path,
        ["--script"] = Kind.Path,
        ["--scene"] = Kind.Text,
    };

    /// <summary>
    /// Accepts "--name value" and "--name=value". On failure options is null and error says what is
    /// wrong in one line fit for stderr.
    /// </summary>
    public static bool TryParse(IReadOnlyList<string> args, out AppOptions? options, out string? error)
    {
        options = null;
        error = null;
        var result = new AppOptions();
        var seen = new HashSet<string>(StringComparer.Ordinal);

        for (int i = 0; i < args.Count; i++)
        {
            string arg = args[i];
            // Help takes no value and does not stop the parse, so a later bad argument still makes
            // the call fail.
            if (arg is "--help" or "-h")
            {
                result = result with { ShowHelp = true };
                continue;
            }

            string name = arg;
            string? value = null;
            int eq = arg.IndexOf('=');
            // The name needs at least one character after the dashes: "--=x" has its '=' at index
            // 2, stays whole and is reported as unknown. Only the first '=' splits, so
            // "--data=a=b" gives "a=b".
            if (arg.StartsWith("--", StringComparison.Ordinal) && eq > 2)
            {
                name = arg[..eq];
                value = arg[(eq + 1)..];
            }

            if (!Known.TryGetValue(name, out var kind))
            {
                error = arg.StartsWith('-') ? $"unknown option '{name}'" : $"unexpected argument '{arg}'";
                return false;
            }
            // Both spellings share one name here, so "--seed 1 --seed=2" is refused.
            if (!seen.Add(name))
            {
                error = $"{name} is given twice";
                return false;
            }
            if (value == null)
            {
                // Only a double dash marks the next argument as an option, so "--seed -5" works. A
                // value that itself begins with "--" has to be given as "--name=--value".
                if (i + 1 >= args.Count || args[i + 1].StartsWith("--", StringComparison.Ordinal))
                {
                    error = $"{name} needs a value ({Describe(kind)})";
                    return false;
                }
                value = args[++i];
            }
            value = value.Trim();
            // Catches "--data=" and values of nothing but spaces.
            if (value.Length == 0)
            {
                error = $"{name} needs a value ({Describe(kind)})";
                return false;
            }

            switch (kind)
            {
                case Kind.Size:
                    if (!TryParseSize(value, out int w, out int h))
                    {
                        error = $"--window '{value}' is not WIDTHxHEIGHT with sides {MinWindowSide}..{MaxWindowSide}";
                        return false;
                    }
                    result = result with { WindowWidth = w, WindowHeight = h };
                    break;
                case Kind.Integer:
                    if (!int.TryParse(value, NumberStyles.AllowLeadingSign, CultureInfo.InvariantCulture, out int seed))
                    {
                        error = $"{name} '{value}' is not a whole number";
                        return false;
                    }
                    result = result with { Seed = seed };
                    break;
                case Kind.PositiveInteger:
                    // NumberStyles.None allows digits only, so a sign fails, as does a number too
                    // large for int.
                    if (!int.TryParse(value, NumberStyles.None, CultureInfo.InvariantCulture, out int frames)
                        || frames < 1 || frames > MaxFrames)
                    {
                        error = $"{name} '{value}' is not a whole number from 1 to {MaxFrames}";
                        return false;
                    }
                    result = result with { Frames = frames };
                    break;
                default:
                    result = name switch
                    {
                        "--data" => result with { DataDirectory = value },
                        "--lang" => result with { Language = value },
                        "--pictures" => result with { PicturesDirectory = value },
                        "--cache" => result with { CacheDirectory = value },
                        "--screenshot" => result with { ScreenshotPath = value },
                        "--script" => result with { ScriptPath = value },
                        "--scene" => result with { Scene = value },
                        _ => result,
                    };
                    break;
            }
        }

        // Checked after the loop because --frames may follow --screenshot.
        if (result.ScreenshotPath != null && result.Frames == null)
        {
            error = "--screenshot needs --frames N (the screenshot is of the last frame); a script can use its own 'screenshot' line";
            return false;
        }

        options = result;
        return true;
    }

    private static string Describe(Kind kind) => kind switch
    {
        Kind.Path => "a path",
        Kind.Size => "WIDTHxHEIGHT",
        Kind.Integer => "a whole number",
        Kind.PositiveInteger => "a positive whole number",
        _ => "a name",
    };

    /// <summary>
    /// Splits at the first x of either case: "1280x720" splits at index 4 into 1280 and 720. The
    /// outputs mean something only when the result is true.
    /// </summary>
    private static bool TryParseSize(string text, out int width, out int height)
    {
        width = height = 0;
        int x = text.IndexOfAny(['x', 'X']);
        // Covers no x at all (-1), no width ("x720") and no height ("1280x").
        if (x <= 0 || x == text.Length - 1) return false;
        if (!int.TryParse(text.AsSpan(0, x), NumberStyles.None, CultureInfo.InvariantCulture, out width)) return false;
        if (!int.TryParse(text.AsSpan(x + 1), NumberStyles.None, CultureInfo.InvariantCulture, out height)) return false;
        return width >= MinWindowSide && width <= MaxWindowSide && height >= MinWindowSide && height <= MaxWindowSide;
    }
}
