/*
 * Turns one string of JSON into a tree of nodes by recursive descent. TryParse skips a leading
 * byte order mark and whitespace, then ParseValue picks a routine by the first character and calls
 * itself again through ParseObject and ParseArray. The routines share one cursor, _pos, and each
 * leaves it just past what it consumed. A C# null from a routine means failure and travels
 * straight up to TryParse, while Fail has already stored the message and place that FormatError
 * later turns into text.
 */
using System.Globalization;
using System.Text;

namespace PebbleTown.Platform.Json;

/// <summary>
/// Strict JSON text to nodes. Errors come back as text naming the line and position (both from 1)
/// instead of exceptions, because save files are read by code that must carry on.
/// </summary>
internal sealed class JsonParser
{
    /// <summary>
    /// Bounds the recursion, so hostile or broken nesting ends in an error and not a stack
    /// overflow. The root container is level 1, so 512 nested brackets parse and the 513th fails.
    /// </summary>
    public const int MaxDepth = 512;

    private readonly string _text;
    /// <summary>
    /// Index of the next unread character. It can equal the text length, so reads check the bound
    /// first or go through Peek.
    /// </summary>
    private int _pos;
    private string? _error;
    /// <summary>
    /// Index of the error plus one, so that 0 can mean "no error yet" even though index 0 is a
    /// valid place.
    /// </summary>
    private int _errorAt;

    private JsonParser(string text) => _text = text;

    /// <summary>
    /// On failure node stays Absent and error holds the message; on success error is "". Null input
    /// is answered before a parser exists, so that message carries no line or position.
    /// </summary>
    public static bool TryParse(string? text, out JSONNode node, out string error)
    {
        node = JSONNode.Absent;
        error = "";
        if (text == null)
        {
            error = "no text (null)";
            return false;
        }

        var parser = new JsonParser(text);
        // SkipWhitespace does not accept U+FEFF, so a mark at the very start is stepped over here.
        // Anywhere else outside a string it is an unexpected character.
        if (parser._pos < text.Length && text[0] == '\uFEFF') parser._pos++;
        parser.SkipWhitespace();
        if (parser._pos >= text.Length)
        {
            parser.Fail("the text is empty", 0);
            error = parser.FormatError();
            return false;
        }

        // The JSON literal null gives JSONNull.Instance, which is not a C# null, so a null root
        // can only mean an error.
        var root = parser.ParseValue(0);
        if (root != null)
        {
            parser.SkipWhitespace();
            // Only one root value is allowed: "1 2" fails at the 2. Assigning the null from Fail
            // sends this case into the error branch below.
            if (parser._pos < text.Length) root = parser.Fail($"unexpected {parser.Describe(parser._pos)} after the end of the document");
        }

        if (root == null)
        {
            error = parser.FormatError();
            return false;
        }

        node = root;
        return true;
    }

    /// <summary>
    /// Takes the depth of the enclosing container; only objects and arrays add one, so scalars
    /// never hit the depth limit.
    /// </summary>
    private JSONNode? ParseValue(int depth)
    {
        SkipWhitespace();
        if (_pos >= _text.Length) return Fail("unexpected end of text: a value was expected");
        var c = _text[_pos];
        switch (c)
        {
            case '{': return ParseObject(depth + 1);
            case '[': return ParseArray(depth + 1);
            case '"':
            {
                var s = ParseString();
                return s == null ? null : new JSONString(s);
            }
            case 't': return Literal("true", JSONBool.True);
            case 'f': return Literal("false", JSONBool.False);
            case 'n': return Literal("null", JSONNull.Instance);
            default:
                if (c == '-' || c is >= '0' and <= '9') return ParseNumber();
                return Fail($"unexpected {Describe(_pos)}: a value was expected");
        }
    }

    private JSONNode? ParseObject(int depth)
    {
        if (depth > MaxDepth) return Fail($"nested deeper than {MaxDepth} levels");
        // Kept so that an unclosed object can be reported by where it began, as the end of the
        // text says little.
        var open = _pos;
        _pos++; // {
        var obj = new JSONObject();
        SkipWhitespace();
        // The empty object is handled only here. After a comma the loop demands a quoted name, so
        // {"a":1,} is rejected.
        if (Peek() == '}')
        {
            _pos++;
            return obj;
        }

        while (true)
        {
            SkipWhitespace();
            if (_pos >= _text.Length) return FailUnclosed("object", open);
            if (_text[_pos] != '"') return Fail($"unexpected {Describe(_pos)}: a member name in quotes was expected");
            var key = ParseString();
            if (key == null) return null;
            SkipWhitespace();
            if (_pos >= _text.Length) return FailUnclosed("object", open);
            if (_text[_pos] != ':') return Fail($"unexpected {Describe(_pos)}: ':' was expected after the member name \"{Shorten(key)}\"");
            _pos++;
            var value = ParseValue(depth);
            if (value == null) return null;
            obj[key] = value; // a repeated key keeps its first place and takes the last value
            SkipWhitespace();
            if (_pos >= _text.Length) return FailUnclosed("object", open);
            // The character is consumed before it is checked, which is why the error below points
            // at _pos - 1.
            var c = _text[_pos++];
            if (c == '}') return obj;
            if (c != ',') return Fail($"unexpected {Describe(_pos - 1)}: ',' or '}}' was expected in an object", _pos - 1);
        }
    }

    private JSONNode? ParseArray(int depth)
    {
        if (depth > MaxDepth) return Fail($"nested deeper than {MaxDepth} levels");
        var open = _pos;
        _pos++; // [
        var array = new JSONArray();
        SkipWhitespace();
        // The empty array is handled only before the loop. In [1,] the value after the comma is
        // read by ParseValue, which fails on the bracket.
        if (Peek() == ']')
        {
            _pos++;
            return array;
        }

        while (true)
        {
            var value = ParseValue(depth);
            if (value == null) return null;
            array.Add(value);
            SkipWhitespace();
            if (_pos >= _text.Length) return FailUnclosed("array", open);
            var c = _text[_pos++];
            if (c == ']') return array;
            if (c != ',') return Fail($"unexpected {Describe(_pos - 1)}: ',' or ']' was expected in an array", _pos - 1);
        }
    }

    /// <summary>
    /// Starts on the opening quote and ends past the closing one. The first loop returns a plain
    /// substring; a backslash moves on to the second loop, which builds the text piece by piece.
    /// Returns null on failure, so an empty string stays a valid result.
    /// </summary>
    private string? ParseString()
    {
        var open = _pos;
        _pos++; // "
        var start = _pos;
        // Most strings have no escapes: take them whole.
        while (_pos < _text.Length)
        {
            var c = _text[_pos];
            if (c == '"')
            {
                _pos++;
                return _text.Substring(start, _pos - 1 - start);
            }

            if (c == '\\') break;
            if (c < ' ') return FailString($"a control character (U+{(int)c:X4}) inside a string must be escaped");
            _pos++;
        }

        var sb = new StringBuilder();
        // Carries over what the first loop already scanned. For "ab\n" that is ab, with _pos still
        // on the backslash.
        sb.Append(_text, start, _pos - start);
        while (_pos < _text.Length)
        {
            var c = _text[_pos];
            if (c == '"')
            {
                _pos++;
                return sb.ToString();
            }

            if (c < ' ') return FailString($"a control character (U+{(int)c:X4}) inside a string must be escaped");
            if (c != '\\')
            {
                sb.Append(c);
                _pos++;
                continue;
            }

            // A backslash as the last character leaves the while loop and is reported as a missing
            // closing quote.
            if (_pos + 1 >= _text.Length) break;
            var e = _text[_pos + 1];
            switch (e)
            {
                case '"': sb.Append('"'); break;
                case '\\': sb.Append('\\'); break;
                case '/': sb.Append('/'); break;
                case 'b': sb.Append('\b'); break;
                case 'f': sb.Append('\f'); break;
                case 'n': sb.Append('\n'); break;
                case 'r': sb.Append('\r'); break;
                case 't': sb.Append('\t'); break;
                case 'u':
                    // Six characters are needed: backslash, u and four digits. AllowHexSpecifier
                    // admits no sign, space or 0x prefix, so exactly four hex digits pass.
                    if (_pos + 6 > _text.Length ||
                        !int.TryParse(_text.AsSpan(_pos + 2, 4), NumberStyles.AllowHexSpecifier, CultureInfo.InvariantCulture, out var code))
                        return FailString("'\\u' must be followed by four hex digits");
                    // Each escape adds one UTF-16 unit. A character beyond U+FFFF arrives as two
                    // escapes in a row, and the halves are not checked for pairing.
                    sb.Append((char)code);
                    _pos += 6;
                    // Continues the while loop, skipping the two-character step that the short
                    // escapes share.
                    continue;
                default:
                    return FailString($"unknown escape '\\{e}' in a string");
            }

            _pos += 2;
        }

        Fail("unexpected end of text inside a string (the closing quote is missing)", open);
        return null;
    }

    /// <summary>
    /// Checks the JSON grammar by hand first, because the .NET parsers accept forms JSON forbids,
    /// such as "+1" or ".5". Only the checked span is then converted.
    /// </summary>
    private JSONNode? ParseNumber()
    {
        var start = _pos;
        if (Peek() == '-') _pos++;
        if (Peek() == '0')
        {
            _pos++;
            if (Peek() is >= '0' and <= '9') return Fail("a number must not start with 0", start);
        }
        else if (!SkipDigits()) return Fail("invalid number: a digit was expected", _pos);

        // Stays true only without a fraction or exponent: 10 becomes a long, while 10.0 and 1e1
        // become doubles.
        var whole = true;
        if (Peek() == '.')
        {
            whole = false;
            _pos++;
            if (!SkipDigits()) return Fail("invalid number: a digit was expected after '.'", _pos);
        }

        if (Peek() is 'e' or 'E')
        {
            whole = false;
            _pos++;
            if (Peek() is '+' or '-') _pos++;
            if (!SkipDigits()) return Fail("invalid number: a digit was expected in the exponent", _pos);
        }

        var span = _text.AsSpan(start, _pos - start);
        // Keeps integers exact over the whole long range. A larger one, such as
        // 9223372036854775808, fails here and falls through to double with its rounding.
        if (whole && long.TryParse(span, NumberStyles.AllowLeadingSign, CultureInfo.InvariantCulture, out var l))
            return new JSONNumber(l);
        var d = double.Parse(span, NumberStyles.Float, CultureInfo.InvariantCulture);
        // Overflow such as 1e400 parses to infinity, which JSON cannot express, so it is refused.
        if (!double.IsFinite(d)) return Fail($"the number {span} is too large", start);
        return new JSONNumber(d);
    }

    /// <summary>
    /// Returns false if no digit was read, which is how "-", "1." and "1e" are caught.
    /// </summary>
    private bool SkipDigits()
    {
        var start = _pos;
        while (Peek() is >= '0' and <= '9') _pos++;
        return _pos > start;
    }

    /// <summary>
    /// Compares case-sensitively and copes with text that ends early. What follows the word is left
    /// to the caller: in "truex" the x is then reported as unexpected.
    /// </summary>
    private JSONNode? Literal(string word, JSONNode value)
    {
        if (string.CompareOrdinal(_text, _pos, word, 0, word.Length) == 0)
        {
            _pos += word.Length;
            return value;
        }

        return Fail($"unexpected {Describe(_pos)}: a value was expected");
    }

    private void SkipWhitespace()
    {
        while (_pos < _text.Length)
        {
            var c = _text[_pos];
            if (c != ' ' && c != '\n' && c != '\r' && c != '\t') return;
            _pos++;
        }
    }

    /// <summary>
    /// Returns NUL at the end of the text, which matches none of the characters callers test for,
    /// so they need no bounds check.
    /// </summary>
    private char Peek() => _pos < _text.Length ? _text[_pos] : '\0';

    /// <summary>
    /// The first error wins; later calls change neither message nor place. Without a position the
    /// cursor is used. The null result lets callers fail and return in one statement.
    /// </summary>
    private JSONNode? Fail(string message, int at = -1)
    {
        _error ??= message;
        if (_errorAt == 0) _errorAt = (at < 0 ? _pos : at) + 1;
        return null;
    }

    /// <summary>
    /// Gives two places: the message names the opening bracket, while the error itself is placed at
    /// the end of the text.
    /// </summary>
    private JSONNode? FailUnclosed(string what, int openedAt)
    {
        var (line, column) = LineAndColumn(openedAt);
        return Fail($"unexpected end of text: the {what} opened at line {line}, position {column} is not closed");
    }

    private string? FailString(string message)
    {
        Fail(message);
        return null;
    }

    /// <summary>
    /// Shows printable ASCII as itself and the rest as a code, so invisible or look-alike
    /// characters can be told apart in the message.
    /// </summary>
    private string Describe(int at)
    {
        if (at >= _text.Length) return "end of text";
        var c = _text[at];
        return c < ' ' || c > '~' ? $"character U+{(int)c:X4}" : $"character '{c}'";
    }

    private static string Shorten(string s) => s.Length <= 40 ? s : s[..40] + "...";

    private string FormatError()
    {
        var (line, column) = LineAndColumn(Math.Max(0, _errorAt - 1));
        return $"line {line}, position {column}: {_error ?? "invalid JSON"}";
    }

    private (int Line, int Column) LineAndColumn(int index)
    {
        var line = 1;
        var lineStart = 0;
        index = Math.Min(index, _text.Length);
        for (var i = 0; i < index; i++)
        {
            if (_text[i] != '\n') continue;
            line++;
            lineStart = i + 1;
        }

        return (line, index - lineStart + 1);
    }
}
