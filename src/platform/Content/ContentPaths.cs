namespace PebbleTown.Platform.Content;

/// <summary>
/// Paths inside a bundle: relative, '/'-separated, no "." or ".." segments, no root, no backslash.
/// Everything that comes from a document or a catalogue passes through here before it touches a file.
/// </summary>
public static class ContentPaths
{
    /// <summary>The clean form of a bundle-relative path, or false with the reason.</summary>
    public static bool TryNormalize(string? path, out string normalized, out string problem)
    {
        normalized = "";
        problem = "";
        if (string.IsNullOrWhiteSpace(path))
        {
            problem = "empty path";
            return false;
        }
        if (path.IndexOf('\0') >= 0 || path.IndexOf('\\') >= 0)
        {
            problem = "a content path uses '/' and no backslash or NUL";
            return false;
        }
        if (path[0] == '/' || Path.IsPathRooted(path) || (path.Length > 1 && path[1] == ':'))
        {
            problem = "a content path is relative to its bundle";
            return false;
        }
        var segments = path.Split('/');
        foreach (var s in segments)
        {
            if (s.Length == 0 || s == "." || s == "..")
            {
                problem = "a content path has no empty, '.' or '..' parts";
                return false;
            }
        }
        normalized = path;
        return true;
    }

    /// <summary>A bundle name is one folder name: letters, digits, '.', '_' and '-'.</summary>
    public static bool IsValidBundleName(string? name)
    {
        if (string.IsNullOrEmpty(name) || name == "." || name == ".." || name[0] == '.') return false;
        foreach (var ch in name)
        {
            if (!(char.IsAsciiLetterOrDigit(ch) || ch is '.' or '_' or '-')) return false;
        }
        return true;
    }

    /// <summary>"text/localisation.txt" gives "text/localisation".</summary>
    public static string WithoutExtension(string path)
    {
        int slash = path.LastIndexOf('/');
        int dot = path.LastIndexOf('.');
        return dot > slash + 1 ? path[..dot] : path;
    }

    /// <summary>The lower-case extension with its dot (".json"), or "".</summary>
    public static string Extension(string path)
    {
        int slash = path.LastIndexOf('/');
        int dot = path.LastIndexOf('.');
        return dot > slash + 1 ? path[dot..].ToLowerInvariant() : "";
    }

    /// <summary>The last part of the path without its extension ("prefabs/box.json" gives "box").</summary>
    public static string Stem(string path)
    {
        var noExt = WithoutExtension(path);
        int slash = noExt.LastIndexOf('/');
        return slash < 0 ? noExt : noExt[(slash + 1)..];
    }

    /// <summary>True for 32 lower-case hex digits, the form of the catalogues' GUIDs.</summary>
    public static bool IsCatalogueGuid(string? guid)
    {
        if (guid == null || guid.Length != 32) return false;
        foreach (var ch in guid)
        {
            if (!(ch is >= '0' and <= '9' or >= 'a' and <= 'f')) return false;
        }
        return true;
    }
}
