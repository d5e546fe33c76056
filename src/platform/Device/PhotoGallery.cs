using System.Text;
using PebbleTown.Platform.Diagnostics;

namespace PebbleTown.Platform.Device;

/// <summary>
/// Saves pictures where the user keeps photos: &lt;pictures&gt;/&lt;album&gt;/&lt;file&gt;.png. Album and file
/// names are cleaned so they can never leave the album folder; an existing picture is never
/// overwritten (a number is added); the write is atomic, so a half-written picture never shows.
/// </summary>
public sealed class PhotoGallery
{
    public const string DefaultAlbum = "Pebble Town";
    public const int MaxNameLength = 100;

    private static readonly byte[] PngSignature = { 0x89, (byte)'P', (byte)'N', (byte)'G', 0x0D, 0x0A, 0x1A, 0x0A };

    /// <param name="picturesFolder">The root; see <see cref="ResolvePicturesFolder"/>.</param>
    public PhotoGallery(string picturesFolder)
    {
        PicturesFolder = Path.GetFullPath(picturesFolder);
    }

    public string PicturesFolder { get; }

    /// <summary>
    /// The pictures folder: <c>--pictures DIR</c>, else PEBBLETOWN_PICTURES, else XDG_PICTURES_DIR (from the
    /// environment or the user-dirs file), else ~/Pictures. <paramref name="environment"/> and
    /// <paramref name="home"/> default to the process's own.
    /// </summary>
    public static string ResolvePicturesFolder(string? commandLineFolder, Func<string, string?>? environment = null, string? home = null)
    {
        environment ??= Environment.GetEnvironmentVariable;
        home ??= Environment.GetFolderPath(Environment.SpecialFolder.UserProfile);
        if (!string.IsNullOrWhiteSpace(commandLineFolder)) return Path.GetFullPath(commandLineFolder);
        var own = environment("PEBBLETOWN_PICTURES");
        if (!string.IsNullOrWhiteSpace(own)) return Path.GetFullPath(own);
        var xdg = environment("XDG_PICTURES_DIR");
        if (!string.IsNullOrWhiteSpace(xdg)) return Path.GetFullPath(ExpandHome(xdg, home));
        var configHome = environment("XDG_CONFIG_HOME");
        if (string.IsNullOrWhiteSpace(configHome)) configHome = Path.Combine(home, ".config");
        var fromFile = ReadUserDirsPictures(Path.Combine(configHome, "user-dirs.dirs"), home);
        if (fromFile != null) return fromFile;
        return Path.Combine(home, "Pictures");
    }

    /// <summary>
    /// Writes PNG bytes as album/fileName and returns the full path, or null (logged) when the bytes
    /// are not a PNG or the write fails.
    /// </summary>
    public string? SaveImage(byte[]? pngBytes, string? album, string? fileName)
    {
        if (pngBytes == null || pngBytes.Length < PngSignature.Length || !pngBytes.AsSpan(0, PngSignature.Length).SequenceEqual(PngSignature))
        {
            Log.Warning($"Gallery: refused to save '{fileName}': the data is not a PNG image");
            return null;
        }
        var albumName = SanitizeName(album, DefaultAlbum);
        var name = SanitizeName(fileName, "picture.png");
        if (!name.EndsWith(".png", StringComparison.OrdinalIgnoreCase)) name += ".png";
        if (albumName != album) Log.Info($"Gallery: album name '{album}' saved as '{albumName}'");
        if (name != fileName) Log.Info($"Gallery: file name '{fileName}' saved as '{name}'");

        var folder = Path.Combine(PicturesFolder, albumName);
        var temp = Path.Combine(folder, "." + Guid.NewGuid().ToString("N") + ".tmp");
        try
        {
            Directory.CreateDirectory(folder);
            File.WriteAllBytes(temp, pngBytes);
            var stem = Path.GetFileNameWithoutExtension(name);
            var extension = Path.GetExtension(name);
            for (var n = 0; n < 1000; n++)
            {
                var target = Path.Combine(folder, n == 0 ? name : $"{stem}_{n}{extension}");
                if (File.Exists(target)) continue;
                try
                {
                    File.Move(temp, target, overwrite: false);
                    return target;
                }
                catch (IOException) when (File.Exists(target))
                {
                    // Another writer took the name first: try the next one.
                }
            }
            Log.Warning($"Gallery: no free file name for '{name}' in {folder}");
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException or NotSupportedException)
        {
            Log.Warning($"Gallery: could not save '{name}' into {folder}: {e.Message}");
        }
        TryDelete(temp);
        return null;
    }

    /// <summary>
    /// A single safe path segment: separators, control characters and characters no file system
    /// takes become "_", ".." cannot survive, leading dots and trailing dots/spaces go. Empty
    /// results give the fallback.
    /// </summary>
    public static string SanitizeName(string? name, string fallback)
    {
        if (string.IsNullOrWhiteSpace(name)) return fallback;
        var builder = new StringBuilder(name.Length);
        foreach (var c in name)
        {
            var bad = c is '/' or '\\' or ':' or '*' or '?' or '"' or '<' or '>' or '|' || char.IsControl(c)
                || char.GetUnicodeCategory(c) is System.Globalization.UnicodeCategory.Format
                    or System.Globalization.UnicodeCategory.LineSeparator or System.Globalization.UnicodeCategory.ParagraphSeparator;
            builder.Append(bad ? '_' : c);
        }
        var cleaned = builder.ToString();
        while (cleaned.Contains("..", StringComparison.Ordinal)) cleaned = cleaned.Replace("..", "_", StringComparison.Ordinal);
        cleaned = cleaned.TrimStart('.', ' ').TrimEnd('.', ' ');
        if (cleaned.Length > MaxNameLength)
        {
            var extension = Path.GetExtension(cleaned);
            if (extension.Length > 10) extension = "";
            cleaned = cleaned[..(MaxNameLength - extension.Length)] + extension;
        }
        return cleaned.Length == 0 ? fallback : cleaned;
    }

    // Lines look like: XDG_PICTURES_DIR="$HOME/Pictures"
    internal static string? ReadUserDirsPictures(string userDirsFile, string home)
    {
        try
        {
            if (!File.Exists(userDirsFile)) return null;
            foreach (var raw in File.ReadLines(userDirsFile))
            {
                var line = raw.Trim();
                if (!line.StartsWith("XDG_PICTURES_DIR=", StringComparison.Ordinal)) continue;
                var value = line["XDG_PICTURES_DIR=".Length..].Trim().Trim('"');
                if (value.Length == 0) return null;
                var expanded = ExpandHome(value, home);
                if (!Path.IsPathRooted(expanded))
                {
                    Log.Warning($"Gallery: ignoring relative XDG_PICTURES_DIR '{value}' in {userDirsFile}");
                    return null;
                }
                return Path.GetFullPath(expanded);
            }
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            Log.Warning($"Gallery: cannot read {userDirsFile}: {e.Message}");
        }
        return null;
    }

    private static string ExpandHome(string value, string home)
    {
        if (value.StartsWith("$HOME", StringComparison.Ordinal)) return home + value["$HOME".Length..];
        if (value == "~" || value.StartsWith("~/", StringComparison.Ordinal)) return home + value[1..];
        return value;
    }

    private static void TryDelete(string path)
    {
        try
        {
            if (File.Exists(path)) File.Delete(path);
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            Log.Debug($"Gallery: could not remove {path}: {e.Message}");
        }
    }
}
