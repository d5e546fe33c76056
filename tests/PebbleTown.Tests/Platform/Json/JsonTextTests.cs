/*
 * Tests the text side of the JSON code: the parser, the compact and indented writers, and the
 * conversions for vectors, rotations and colours. Texts are parsed and written again to show that
 * nothing is lost, and malformed ones must give an error with a position instead of an exception.
 * TryParse returns that error, while Parse logs it and returns an absent node. The conversion
 * tests pass a fallback that no valid input gives, so getting it back means the shape was refused.
 */
using System.Globalization;
using System.Numerics;
using PebbleTown.Platform.Diagnostics;
using PebbleTown.Platform.Json;
using PebbleTown.Platform.Mathematics;

namespace PebbleTown.Tests.Platform.Json;

public class JsonTextTests
{
    /// <summary>
    /// Runs the action on the calling thread with another culture. The finally block restores the
    /// old one even when an assertion inside throws; otherwise later code on this thread would
    /// format numbers in the wrong culture.
    /// </summary>
    private static T UnderCulture<T>(string culture, Func<T> action)
    {
        var saved = CultureInfo.CurrentCulture;
        CultureInfo.CurrentCulture = CultureInfo.GetCultureInfo(culture);
        try
        {
            return action();
        }
        finally
        {
            CultureInfo.CurrentCulture = saved;
        }
    }

    [Fact]
    public void NumbersAreWrittenAndReadInTheInvariantCultureUnderACommaDecimalCulture()
    {
        var (text, back) = UnderCulture("de-DE", () =>
        {
            Assert.Equal("1,5", 1.5.ToString(CultureInfo.CurrentCulture)); // the culture really is comma-decimal
            var obj = new JSONObject
            {
                ["f"] = 1.5f, ["d"] = -0.25, ["big"] = 1234567.5, ["tiny"] = 1e-7f, ["i"] = 1000000,
                ["pos"] = new Vector3(0.5f, -2f, 10.25f),
            };
            var t = obj.ToString();
            var parsed = JSON.Parse(t + " ");
            // Reading has to happen inside the lambda too, while the culture is active. In de-DE
            // the dot is a group separator, so the text "2.5" could be read as 25.
            return (t, (parsed["f"].AsFloat, parsed.GetFloat("d"), parsed["pos"].ReadVector3(), JSON.Parse("""{"s":"2.5"}""").GetFloat("s")));
        });

        Assert.Equal("""{"f":1.5,"d":-0.25,"big":1234567.5,"tiny":1E-07,"i":1000000,"pos":[0.5,-2,10.25]}""", text);
        Assert.Equal((1.5f, -0.25f, new Vector3(0.5f, -2f, 10.25f), 2.5f), back);
    }

    /// <summary>
    /// The expected texts are the shortest that read back to the same float: a third needs
    /// 0.33333334, while 0.1 must not come out as the longer digits of its double value.
    /// </summary>
    [Theory]
    [InlineData(0.1f, "0.1")]
    [InlineData(1.5f, "1.5")]
    [InlineData(1f / 3f, "0.33333334")]
    [InlineData(-7.3f, "-7.3")]
    [InlineData(16777216f, "16777216")]
    [InlineData(3.4028235e38f, "3.4028235E+38")]
    public void FloatsAreWrittenShortAndReadBackExactly(float value, string expected)
    {
        var text = new JSONArray { value }.ToString();
        Assert.Equal("[" + expected + "]", text);
        Assert.Equal(value, JSON.Parse(text)[0].AsFloat);
    }

    [Fact]
    public void NonFiniteNumbersAreWrittenAsZeroWithAWarning()
    {
        using var log = Log.Capture();
        // JSON has no way to write NaN or infinity, so writing them as such would make text that
        // no parser accepts. Zero keeps the document readable, and each replaced number adds one
        // problem to the log.
        Assert.Equal("[0,0]", new JSONArray { float.NaN, double.PositiveInfinity }.ToString());
        Assert.Equal(2, log.Problems.Count());
    }

    [Theory]
    [InlineData("{}")]
    [InlineData("[]")]
    [InlineData("0")]
    [InlineData("\"just text\"")]
    [InlineData("""{"items":[{"name":"Cup","guid":"0f1e","pos":[1.5,-2,0.25],"rot":[0,0,0.70710677,0.70710677],"children":[null,{"child":{}}]}],"cameraLocalPos":[0,-5.5,-10]}""")]
    [InlineData("""{"esc":"quote \" backslash \\ slash / tab \t newline \n bell \u0007","uni":"Zoë 日本 😀","e":[],"o":{}}""")]
    [InlineData("""[true,false,null,-0,1E+20,-1.25E-05,9223372036854775807,[[[]]],{"a":{"b":{"c":[1,{"d":null}]}}}]""")]
    public void DocumentsRoundTripThroughCompactAndIndentedText(string text)
    {
        Assert.True(JSON.TryParse(text, out var node, out var error), error);
        // The input may spell a value differently from the writer, for example with an escape that
        // isn't needed. So the first output, not the input, is the reference for the later passes.
        var compact = node.ToString();
        Assert.True(JSON.TryParse(compact, out var again, out error), error);
        Assert.True(node.DeepEquals(again));
        Assert.Equal(compact, again.ToString());

        // Indentation may change only the whitespace: parsed again, the indented text must give an
        // equal tree and the same compact text.
        var pretty = node.ToString(pretty: true);
        Assert.True(JSON.TryParse(pretty, out var fromPretty, out error), error);
        Assert.True(node.DeepEquals(fromPretty));
        Assert.Equal(compact, fromPretty.ToString());
    }

    [Fact]
    public void EscapesAreWrittenAsJsonExpects()
    {
        var node = new JSONArray { "a\"b\\c\n\u0001", "\ud800 lone", "😀" };
        Assert.Equal("[\"a\\\"b\\\\c\\n\\u0001\",\"\\ud800 lone\",\"😀\"]", node.ToString());
        Assert.Equal("\ud800 lone", JSON.Parse(node.ToString())[1].Value);
    }

    [Fact]
    public void IndentedTextKeepsVectorsOnOneLine()
    {
        var node = new JSONObject { ["pos"] = new Vector3(1, 2, 3), ["items"] = new JSONArray { new JSONObject { ["a"] = 1 } }, ["none"] = new JSONObject() };
        // An array of plain numbers stays on one line, while an array holding objects is broken up
        // with two spaces per level. An empty object is written as {} without a line break.
        Assert.Equal("{\n  \"pos\": [1, 2, 3],\n  \"items\": [\n    {\n      \"a\": 1\n    }\n  ],\n  \"none\": {}\n}", node.ToString(true));
    }

    /// <summary>
    /// Lines and positions count from 1. Text that ends too early is reported one past its last
    /// character, so the six characters of {"a":1 give position 7. An unclosed string is reported
    /// at its opening quote instead, and an unclosed object or array also names where it was
    /// opened.
    /// </summary>
    [Theory]
    [InlineData(null, "no text")]
    [InlineData("", "line 1, position 1: the text is empty")]
    [InlineData(" \n\t", "the text is empty")]
    [InlineData("{\"a\":1", "line 1, position 7: unexpected end of text: the object opened at line 1, position 1 is not closed")]
    [InlineData("[1,2", "line 1, position 5: unexpected end of text: the array opened at line 1, position 1 is not closed")]
    [InlineData("{\"a\":1}x", "line 1, position 8: unexpected character 'x' after the end of the document")]
    [InlineData("{\"a\":1} {}", "line 1, position 9: unexpected character '{' after the end of the document")]
    [InlineData("{\"a\" 1}", "line 1, position 6: unexpected character '1': ':' was expected after the member name \"a\"")]
    [InlineData("[1,]", "line 1, position 4: unexpected character ']': a value was expected")]
    [InlineData("{'a':1}", "line 1, position 2: unexpected character ''': a member name in quotes was expected")]
    [InlineData("{\"a\":1,}", "line 1, position 8: unexpected character '}': a member name in quotes was expected")]
    [InlineData("[1 2]", "line 1, position 4: unexpected character '2': ',' or ']' was expected in an array")]
    [InlineData("{\"a\":1 \"b\":2}", "line 1, position 8: unexpected character '\"': ',' or '}' was expected in an object")]
    [InlineData("\"abc", "line 1, position 1: unexpected end of text inside a string")]
    [InlineData("[01]", "line 1, position 2: a number must not start with 0")]
    [InlineData("[1.]", "line 1, position 4: invalid number: a digit was expected after '.'")]
    [InlineData("[-]", "line 1, position 3: invalid number")]
    [InlineData("[1e]", "line 1, position 4: invalid number: a digit was expected in the exponent")]
    [InlineData("[1e999]", "line 1, position 2: the number 1e999 is too large")]
    [InlineData("tru", "line 1, position 1: unexpected character 't': a value was expected")]
    [InlineData("NaN", "line 1, position 1: unexpected character 'N'")]
    [InlineData("{\"a\":1,\n  \"b\":}", "line 2, position 7: unexpected character '}': a value was expected")]
    [InlineData("[\"a\tb\"]", "line 1, position 4: a control character (U+0009) inside a string must be escaped")]
    [InlineData("[\"\\x\"]", "line 1, position 3: unknown escape '\\x' in a string")]
    [InlineData("[\"\\u12G4\"]", "line 1, position 3: '\\u' must be followed by four hex digits")]
    [InlineData("// note\n{}", "line 1, position 1: unexpected character '/'")]
    public void MalformedTextGivesAnErrorSayingWhereAndNoException(string? text, string expected)
    {
        Assert.False(JSON.TryParse(text, out var node, out var error));
        // A failed parse still hands back a usable absent node, so a caller that ignores the
        // result reads defaults and doesn't hit a null.
        Assert.True(node.IsAbsent);
        Assert.Contains(expected, error);

        // Capture starts only after the TryParse call, so the message found below must come from
        // Parse.
        using var log = Log.Capture();
        Assert.True(JSON.Parse(text).IsAbsent);
        Assert.True(log.Contains(expected), string.Join("\n", log.Entries));
    }

    [Fact]
    public void DeepNestingIsAnErrorNotAStackOverflow()
    {
        // A parser that recursed without a limit could exhaust the stack here, and .NET cannot
        // catch that: it would end the whole test run. The limit has to lie above 500, which the
        // second half requires to succeed.
        var text = new string('[', 100_000) + new string(']', 100_000);
        Assert.False(JSON.TryParse(text, out _, out var error));
        Assert.Contains("nested deeper than", error);

        var fine = new string('[', 500) + new string(']', 500);
        Assert.True(JSON.TryParse(fine, out _, out error), error);
    }

    /// <summary>
    /// Files saved as UTF-8 can start with U+FEFF. It isn't JSON whitespace, so without special
    /// handling the first character would be an error.
    /// </summary>
    [Fact]
    public void ALeadingByteOrderMarkIsSkipped()
    {
        Assert.True(JSON.TryParse("\uFEFF{\"a\":1}", out var node, out var error), error);
        Assert.Equal(1, node["a"].AsInt);
    }

    /// <summary>
    /// A method supplies the rows because a Vector3 can't be an attribute argument. Two components
    /// are enough and leave z at 0, but one or four are refused. Text inside an array isn't
    /// converted, unlike in GetFloat, and 1e39 is refused because it is beyond the range of a
    /// float.
    /// </summary>
    public static TheoryData<string, Vector3> Vector3Cases => new()
    {
        { """{"v":[1,2,3]}""", new Vector3(1, 2, 3) },
        { """{"v":[1.5,-2]}""", new Vector3(1.5f, -2, 0) },
        { """{"v":{"x":1,"y":2,"z":3}}""", new Vector3(1, 2, 3) },
        { """{"v":{"x":1,"y":2}}""", new Vector3(1, 2, 0) },
        { """{"v":[1]}""", new Vector3(9, 9, 9) },
        { """{"v":[1,2,3,4]}""", new Vector3(9, 9, 9) },
        { """{"v":[1,"2",3]}""", new Vector3(9, 9, 9) },
        { """{"v":[1,null,3]}""", new Vector3(9, 9, 9) },
        { """{"v":{"x":1}}""", new Vector3(9, 9, 9) },
        { """{"v":"1,2,3"}""", new Vector3(9, 9, 9) },
        { """{"v":[1e39,0,0]}""", new Vector3(9, 9, 9) },
        { """{"v":null}""", new Vector3(9, 9, 9) },
        { """{}""", new Vector3(9, 9, 9) },
    };

    [Theory]
    [MemberData(nameof(Vector3Cases))]
    public void Vector3ReadsTakeKnownShapesAndFallBackOnOthers(string json, Vector3 expected)
    {
        // No accepted row gives 9, 9, 9, so this result can only be the fallback.
        var fallback = new Vector3(9, 9, 9);
        using var log = Log.Capture();
        Assert.Equal(expected, JSON.Parse(json).GetVector3("v", fallback));
        // A missing member or null is normal; a wrong shape is worth a warning.
        var wrongShape = expected == fallback && JSON.Parse(json)["v"].HasValue;
        // Checked in both directions: a wrong shape must log a problem, and a good, missing or
        // null value must not, or normal documents would fill the log.
        Assert.Equal(wrongShape, log.Problems.Any());
    }

    [Theory]
    [InlineData("[1,2]", 1f, 2f)]
    [InlineData("[1,2,3]", 1f, 2f)]
    [InlineData("[1]", -1f, -1f)]
    [InlineData("[1,2,3,4]", -1f, -1f)]
    [InlineData("true", -1f, -1f)]
    public void Vector2Reads(string json, float x, float y)
    {
        // A third component is dropped, so a stored Vector3 can be read as a Vector2, but four
        // components are refused.
        Assert.Equal(new Vector2(x, y), JSON.Parse(json).ReadVector2(new Vector2(-1, -1)));
    }

    [Theory]
    [InlineData("[0,0,0.70710677,0.70710677]", true)]
    [InlineData("""{"x":0,"y":0,"z":0,"w":1}""", true)]
    [InlineData("[0,0,0,0]", false)]
    [InlineData("[0,0,1]", false)]
    [InlineData("[0,0,0,1,0]", false)]
    [InlineData("\"identity\"", false)]
    public void QuaternionReadsFallBackToIdentityOnBadShapes(string json, bool valid)
    {
        var q = JSON.Parse(json).ReadQuaternion();
        // [0,0,0,0] has four numbers but describes no rotation, so it counts as a bad shape and
        // becomes the identity.
        if (valid) Assert.NotEqual(0f, q.LengthSquared());
        else Assert.Equal(Quaternion.Identity, q);
        // Writing the result and reading it again must give the same rotation, also when the
        // result is the identity fallback.
        Assert.Equal(JSON.Parse(json).ReadQuaternion(), JSON.Parse(JSON.ToJSON(q).ToString()).ReadQuaternion());
    }

    /// <summary>
    /// Six digits get full alpha. The short form needs the '#' and doubles each digit, so #0F08 is
    /// 00FF0088, while a bare FF80 is refused. Records may be an object or text holding one, and a
    /// component of 0.5 becomes 80, as 127.5 rounds up to 128.
    /// </summary>
    [Theory]
    [InlineData("\"FF8000FF\"", "FF8000FF")]
    [InlineData("\"ff800080\"", "FF800080")]
    [InlineData("\"FF8000\"", "FF8000FF")]
    [InlineData("\"#0F08\"", "00FF0088")]
    [InlineData("\"navy\"", "000080FF")]
    [InlineData("""{"r":1,"g":0.5,"b":0}""", "FF8000FF")]
    [InlineData("\"{\\\"r\\\":0,\\\"g\\\":0,\\\"b\\\":1,\\\"a\\\":0.5}\"", "0000FF80")]
    [InlineData("\"FF80\"", "12345678")]
    [InlineData("\"GG8000FF\"", "12345678")]
    [InlineData("""{"r":1,"g":"x","b":0}""", "12345678")]
    [InlineData("[1,0,0,1]", "12345678")]
    [InlineData("null", "12345678")]
    public void ColourReads(string json, string expectedHex)
    {
        // The fallback has four different bytes and matches no accepted row, so its hex text shows
        // clearly that the input was refused.
        Assert.True(Color.TryParseHex("12345678", out var fallback));
        Assert.Equal(expectedHex, JSON.Parse(json).ReadColor(fallback).ToHex());
    }

    [Fact]
    public void WritersGiveTheFormsReadersExpect()
    {
        var c = new Color(1f, 0.5f, 0f, 0.25f);
        var node = new JSONObject
        {
            ["pos"] = JSON.ToJSON(new Vector3(1, 2.5f, -3)),
            ["size"] = JSON.ToJSON(new Vector2(4, 5)),
            ["rot"] = JSON.ToJSON(MathUtil.FromEulerZ(90)),
            ["color"] = JSON.ToJSON(c),
            ["light"] = JSON.ToColorRecordText(c),
        };
        // The colour goes out in two forms: "color" as eight hex digits, and "light" as a string
        // whose content is itself JSON, hence the escaped quotes. Alpha 0.25 becomes 40 because
        // 63.75 rounds to 64.
        Assert.Equal("""{"pos":[1,2.5,-3],"size":[4,5],"rot":[0,0,0.70710677,0.70710677],"color":"FF800040","light":"{\"r\":1,\"g\":0.5,\"b\":0,\"a\":0.25}"}""", node.ToString());

        var back = JSON.Parse(node.ToString());
        Assert.Equal(new Vector3(1, 2.5f, -3), back.GetVector3("pos"));
        Assert.Equal(new Vector2(4, 5), back.GetVector2("size"));
        // Compared to three decimals, because turning 90 degrees into sine and cosine and back is
        // not exact in floats.
        Assert.Equal(90f, MathUtil.EulerZ(back.GetQuaternion("rot")), 3);
        // Hex keeps only 8 bits per channel, so 0.25 comes back as 64/255, about 0.251, and only
        // the hex forms can be compared. The record text keeps the full numbers, so light must
        // equal c exactly.
        Assert.Equal(c.ToHex(), back.GetColor("color").ToHex());
        Assert.True(JSON.TryParseColorRecordText(back.GetString("light"), out var light));
        Assert.Equal(c, light);
        // A record without g and b is refused rather than filled with zeros, and text that isn't
        // JSON gives false instead of an exception.
        Assert.False(JSON.TryParseColorRecordText("{\"r\":1}", out _));
        Assert.False(JSON.TryParseColorRecordText("not json", out _));
    }
}
