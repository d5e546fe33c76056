/*
 * Checks that SafeXml.Parse returns a document for plain XML, and returns null with a single
 * logged problem for DTDs, malformed, empty or oversized text.
 */
using PebbleTown.Platform.Diagnostics;
using PebbleTown.Platform.Network;

namespace PebbleTown.Tests.Platform.Network;

public class SafeXmlTests
{
    [Fact]
    public void ReadsAPlainFeed()
    {
        var doc = SafeXml.Parse("<LOAD><Icon><Bottom src=\"a.png\"/></Icon><Link>https://x.example</Link></LOAD>", "feed");
        Assert.NotNull(doc);
        Assert.Equal("a.png", doc.Root!.Element("Icon")!.Element("Bottom")!.Attribute("src")!.Value);
    }

    /// <summary>
    /// Each row pairs a label, handed to Parse as its second argument, with text it must refuse.
    /// The oversized row is well formed and 2,007 characters long, so only the 1,000-character cap
    /// used by the test can reject it.
    /// </summary>
    public static TheoryData<string, string> Hostile => new()
    {
        { "entity expansion", "<?xml version=\"1.0\"?><!DOCTYPE a [<!ENTITY x \"xxxxxxxxxx\"><!ENTITY y \"&x;&x;&x;&x;&x;\">]><a>&y;</a>" },
        { "external file", "<?xml version=\"1.0\"?><!DOCTYPE a [<!ENTITY f SYSTEM \"file:///etc/passwd\">]><a>&f;</a>" },
        { "external dtd", "<?xml version=\"1.0\"?><!DOCTYPE a SYSTEM \"http://127.0.0.1:1/evil.dtd\"><a/>" },
        { "malformed", "<LOAD><Icon></LOAD>" },
        { "empty", "" },
        { "oversized", "<a>" + new string('x', 2_000) + "</a>" },
    };

    [Theory]
    [MemberData(nameof(Hostile))]
    public void RefusesDtdsAndBadDocumentsWithALogLine(string label, string xml)
    {
        using var log = Log.Capture();
        Assert.Null(SafeXml.Parse(xml, label, maxCharacters: 1_000));
        Assert.Single(log.Problems);
    }
}
