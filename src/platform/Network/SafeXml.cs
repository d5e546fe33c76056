using System.Xml;
using System.Xml.Linq;
using PebbleTown.Platform.Diagnostics;

namespace PebbleTown.Platform.Network;

/// <summary>
/// XML from outside (feeds, cached downloads): DTDs are refused outright, nothing is resolved
/// (no external files or addresses), and the document size is capped. Bad input logs and gives null.
/// </summary>
public static class SafeXml
{
    public const long DefaultMaxCharacters = 1_000_000;

    public static XmlReaderSettings CreateReaderSettings(long maxCharacters = DefaultMaxCharacters) => new()
    {
        DtdProcessing = DtdProcessing.Prohibit,
        XmlResolver = null,
        MaxCharactersInDocument = maxCharacters,
        MaxCharactersFromEntities = 1024,
        IgnoreComments = true,
        IgnoreProcessingInstructions = true,
        CloseInput = true,
    };

    /// <summary>Parses XML text; <paramref name="source"/> names it in the log line on failure.</summary>
    public static XDocument? Parse(string? text, string source, long maxCharacters = DefaultMaxCharacters)
    {
        if (string.IsNullOrEmpty(text))
        {
            Log.Warning($"XML {source}: empty");
            return null;
        }
        return Load(() => XmlReader.Create(new StringReader(text), CreateReaderSettings(maxCharacters)), source);
    }

    /// <summary>Parses an XML file; a missing or unreadable file logs and gives null.</summary>
    public static XDocument? LoadFile(string path, long maxCharacters = DefaultMaxCharacters) =>
        Load(() => XmlReader.Create(File.OpenRead(path), CreateReaderSettings(maxCharacters)), path);

    private static XDocument? Load(Func<XmlReader> open, string source)
    {
        try
        {
            using var reader = open();
            return XDocument.Load(reader);
        }
        catch (Exception e) when (e is XmlException or IOException or UnauthorizedAccessException or InvalidOperationException or ArgumentException)
        {
            Log.Warning($"XML {source}: not readable ({e.Message})");
            return null;
        }
    }
}
