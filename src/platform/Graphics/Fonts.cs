using PebbleTown.Platform.Diagnostics;
using SkiaSharp;

namespace PebbleTown.Platform.Graphics;

/// <summary>No usable font on this machine. The message says what to install.</summary>
public sealed class FontNotFoundException(string message) : Exception(message);

/// <summary>
/// The typeface all game text uses, found on the machine (no font files ship with the game).
///
/// Order: each preferred family through the system font manager, then font files of that family in
/// the usual font folders, then Skia's default typeface if it can draw Latin text, then any installed
/// font that can. The font-folder search is not a nicety: the Skia native build we ship has no
/// fontconfig, so on Linux its font manager knows no fonts at all.
///
/// Characters the main typeface lacks (CJK, emoji...) are drawn with another installed font that has
/// them, when there is one; otherwise they show as the font's missing-glyph box.
/// </summary>
public sealed class Fonts
{
    public static readonly IReadOnlyList<string> PreferredFamilies = ["DejaVu Sans", "Noto Sans", "Liberation Sans", "FreeSans"];

    /// <summary>What to install on Debian and Ubuntu when no font is found.</summary>
    public const string DebianPackage = "fonts-dejavu-core";

    private const int MaxFontFiles = 20000;
    private const int MaxFilesOpenedForNames = 300;
    private const int MaxFallbackFiles = 300;
    private const int MaxCachedFallbacks = 4096;
    private static readonly string[] FontExtensions = [".ttf", ".otf", ".ttc"];

    private static readonly Lazy<Fonts> DefaultFonts = new(() => Find(), LazyThreadSafetyMode.ExecutionAndPublication);

    private readonly bool _useSystemFonts;
    private readonly IReadOnlyList<string> _fontFiles;
    private readonly object _gate = new();
    private readonly Dictionary<int, SKTypeface?> _fallbacks = new();
    private readonly Dictionary<SKTypeface, SKFont> _probes = new();
    private List<SKTypeface>? _fileFallbacks;

    private Fonts(SKTypeface regular, SKTypeface? bold, string source, bool useSystemFonts, IReadOnlyList<string> fontFiles)
    {
        Regular = regular;
        Bold = bold;
        Source = source;
        _useSystemFonts = useSystemFonts;
        _fontFiles = fontFiles;
    }

    /// <summary>The fonts of this machine, found once. Throws <see cref="FontNotFoundException"/> when there are none.</summary>
    public static Fonts Default => DefaultFonts.Value;

    public string FamilyName => Regular.FamilyName;

    /// <summary>Where the typeface came from: "font manager", "default typeface" or a file path.</summary>
    public string Source { get; }

    /// <summary>True when a real bold face was found; otherwise bold text is emboldened.</summary>
    public bool HasBoldFace => Bold != null;

    internal SKTypeface Regular { get; }
    internal SKTypeface? Bold { get; }

    /// <summary>
    /// Finds the fonts. <paramref name="fontDirectories"/> replaces the usual font folders;
    /// <paramref name="useSystemFonts"/> false skips the font manager and Skia's default typeface
    /// (tests use both to see the not-found path).
    /// </summary>
    public static Fonts Find(IReadOnlyList<string>? families = null, IReadOnlyList<string>? fontDirectories = null, bool useSystemFonts = true)
    {
        families ??= PreferredFamilies;
        var directories = fontDirectories ?? DefaultFontDirectories();
        var files = ListFontFiles(directories);

        foreach (var family in families)
        {
            if (useSystemFonts && FromFontManager(family) is { } managed)
                return Found(new Fonts(managed.Regular, managed.Bold, "font manager", useSystemFonts, files));
            if (FromFiles(family, files, byName: true) is { } onDisk)
                return Found(new Fonts(onDisk.Regular, onDisk.Bold, onDisk.Path, useSystemFonts, files));
        }
        // Files named unlike their family (rare): read the names inside a limited number of files.
        foreach (var family in families)
        {
            if (FromFiles(family, files, byName: false) is { } onDisk)
                return Found(new Fonts(onDisk.Regular, onDisk.Bold, onDisk.Path, useSystemFonts, files));
        }
        if (useSystemFonts)
        {
            var fallback = SKTypeface.Default;
            if (CanDrawLatin(fallback))
            {
                Log.Warning($"fonts: none of {string.Join(", ", families)} found; using the default typeface '{fallback.FamilyName}'");
                return Found(new Fonts(fallback, null, "default typeface", useSystemFonts, files));
            }
        }
        foreach (var path in files.Take(MaxFilesOpenedForNames))
        {
            var typeface = Open(path);
            if (typeface == null) continue;
            if (typeface.FontSlant == SKFontStyleSlant.Upright && CanDrawLatin(typeface))
            {
                Log.Warning($"fonts: none of {string.Join(", ", families)} found; using '{typeface.FamilyName}' from {path}");
                return Found(new Fonts(typeface, null, path, useSystemFonts, files));
            }
            typeface.Dispose();
        }

        var message =
            $"No font to draw text with: none of {string.Join(", ", families)} was found " +
            $"(system font manager and font files under {string.Join(", ", directories)}), and no other usable font is installed. " +
            $"Install one; on Debian or Ubuntu: sudo apt-get install {DebianPackage}";
        Log.Error(message);
        throw new FontNotFoundException(message);
    }

    /// <summary>The usual font folders of this operating system, whether or not they exist.</summary>
    public static IReadOnlyList<string> DefaultFontDirectories()
    {
        var home = Environment.GetFolderPath(Environment.SpecialFolder.UserProfile);
        var list = new List<string>();
        if (OperatingSystem.IsWindows())
        {
            list.Add(Path.Combine(Environment.GetFolderPath(Environment.SpecialFolder.Windows), "Fonts"));
            list.Add(Path.Combine(Environment.GetFolderPath(Environment.SpecialFolder.LocalApplicationData), "Microsoft", "Windows", "Fonts"));
        }
        else if (OperatingSystem.IsMacOS())
        {
            list.AddRange(["/System/Library/Fonts", "/Library/Fonts", Path.Combine(home, "Library", "Fonts")]);
        }
        else
        {
            var dataHome = Environment.GetEnvironmentVariable("XDG_DATA_HOME");
            list.Add(Path.Combine(string.IsNullOrEmpty(dataHome) ? Path.Combine(home, ".local", "share") : dataHome, "fonts"));
            list.Add(Path.Combine(home, ".fonts"));
            var dataDirs = Environment.GetEnvironmentVariable("XDG_DATA_DIRS");
            foreach (var dir in (string.IsNullOrEmpty(dataDirs) ? "/usr/local/share:/usr/share" : dataDirs).Split(':', StringSplitOptions.RemoveEmptyEntries))
                list.Add(Path.Combine(dir, "fonts"));
            list.AddRange(["/usr/share/fonts", "/usr/local/share/fonts"]);
        }
        return list.Where(d => d.Length > 0).Distinct(StringComparer.Ordinal).ToList();
    }

    /// <summary>
    /// The typeface to draw one character with: the main one when it has the glyph, else an
    /// installed font that has it, else the main one (which draws its missing-glyph box).
    /// </summary>
    internal SKTypeface TypefaceFor(int codepoint, bool bold)
    {
        var main = bold && Bold != null ? Bold : Regular;
        lock (_gate)
        {
            if (Probe(main).ContainsGlyph(codepoint)) return main;
            return FallbackFor(codepoint) ?? main;
        }
    }

    /// <summary>One font object per typeface for glyph look-ups (under the lock).</summary>
    private SKFont Probe(SKTypeface typeface)
    {
        if (!_probes.TryGetValue(typeface, out var font))
        {
            font = new SKFont(typeface);
            _probes[typeface] = font;
        }
        return font;
    }

    /// <summary>Called under the lock.</summary>
    private SKTypeface? FallbackFor(int codepoint)
    {
        if (_fallbacks.TryGetValue(codepoint, out var known)) return known;
        SKTypeface? found = null;
        if (_useSystemFonts)
        {
            var matched = SKFontManager.Default.MatchCharacter(Regular.FamilyName, SKFontStyle.Normal, null, codepoint);
            if (matched != null && Probe(matched).ContainsGlyph(codepoint)) found = matched;
        }
        if (found == null)
        {
            _fileFallbacks ??= _fontFiles.Take(MaxFallbackFiles).Select(Open).OfType<SKTypeface>()
                .Where(t => t.FontSlant == SKFontStyleSlant.Upright).ToList();
            found = _fileFallbacks.FirstOrDefault(t => Probe(t).ContainsGlyph(codepoint));
        }
        if (_fallbacks.Count < MaxCachedFallbacks) _fallbacks[codepoint] = found;
        return found;
    }

    private static Fonts Found(Fonts fonts)
    {
        Log.Info($"fonts: using '{fonts.FamilyName}' ({fonts.Source}){(fonts.HasBoldFace ? "" : ", bold emboldened")}");
        return fonts;
    }

    private static (SKTypeface Regular, SKTypeface? Bold)? FromFontManager(string family)
    {
        var manager = SKFontManager.Default;
        var regular = manager.MatchFamily(family, SKFontStyle.Normal);
        // A font manager may answer with a substitute family; we want the one asked for.
        if (regular == null || !SameFamily(regular, family) || !CanDrawLatin(regular))
        {
            regular?.Dispose();
            return null;
        }
        var bold = manager.MatchFamily(family, SKFontStyle.Bold);
        if (bold != null && (!SameFamily(bold, family) || bold.FontWeight < 600))
        {
            bold.Dispose();
            bold = null;
        }
        return (regular, bold);
    }

    private static (SKTypeface Regular, SKTypeface? Bold, string Path)? FromFiles(string family, IReadOnlyList<string> files, bool byName)
    {
        var wanted = Squash(family);
        var candidates = byName
            ? files.Where(f => Squash(Path.GetFileNameWithoutExtension(f)).StartsWith(wanted, StringComparison.Ordinal))
            : files.Take(MaxFilesOpenedForNames);
        SKTypeface? regular = null, bold = null;
        string regularPath = "";
        foreach (var path in candidates)
        {
            var typeface = Open(path);
            if (typeface == null) continue;
            bool upright = typeface.FontSlant == SKFontStyleSlant.Upright && typeface.FontWidth == (int)SKFontStyleWidth.Normal;
            if (!SameFamily(typeface, family) || !upright)
            {
                typeface.Dispose();
                continue;
            }
            int weight = typeface.FontWeight;
            if (weight is >= 350 and <= 500 && (regular == null || Math.Abs(weight - 400) < Math.Abs(regular.FontWeight - 400)))
            {
                regular?.Dispose();
                regular = typeface;
                regularPath = path;
            }
            else if (weight >= 600 && (bold == null || Math.Abs(weight - 700) < Math.Abs(bold.FontWeight - 700)))
            {
                bold?.Dispose();
                bold = typeface;
            }
            else typeface.Dispose();
        }
        if (regular == null || !CanDrawLatin(regular))
        {
            regular?.Dispose();
            bold?.Dispose();
            return null;
        }
        return (regular, bold, regularPath);
    }

    private static List<string> ListFontFiles(IEnumerable<string> directories)
    {
        var options = new EnumerationOptions { RecurseSubdirectories = true, IgnoreInaccessible = true, MaxRecursionDepth = 8 };
        var files = new List<string>();
        foreach (var dir in directories)
        {
            try
            {
                if (!Directory.Exists(dir)) continue;
                foreach (var file in Directory.EnumerateFiles(dir, "*", options))
                {
                    if (!FontExtensions.Contains(Path.GetExtension(file).ToLowerInvariant())) continue;
                    files.Add(file);
                    if (files.Count >= MaxFontFiles) break;
                }
            }
            catch (Exception e) when (e is IOException or UnauthorizedAccessException)
            {
                Log.Debug($"fonts: cannot list {dir}: {e.Message}");
            }
        }
        // Sorted so the same machine always picks the same font.
        files.Sort(StringComparer.Ordinal);
        return files.Distinct(StringComparer.Ordinal).ToList();
    }

    private static SKTypeface? Open(string path)
    {
        try
        {
            return SKTypeface.FromFile(path);
        }
        catch (Exception e)
        {
            Log.Debug($"fonts: cannot open {path}: {e.Message}");
            return null;
        }
    }

    private static bool SameFamily(SKTypeface typeface, string family) =>
        string.Equals(typeface.FamilyName, family, StringComparison.OrdinalIgnoreCase);

    private static bool CanDrawLatin(SKTypeface typeface)
    {
        using var font = new SKFont(typeface);
        return font.ContainsGlyph('A') && font.ContainsGlyph('a') && font.ContainsGlyph('0');
    }

    /// <summary>"DejaVu Sans" and "DejaVuSans-Bold.ttf" compare as "dejavusans...".</summary>
    private static string Squash(string name) => new(name.Where(char.IsLetterOrDigit).Select(char.ToLowerInvariant).ToArray());
}
