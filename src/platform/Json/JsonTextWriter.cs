/*
 * Appends a node tree to a caller's StringBuilder as JSON text. WriteNode chooses by node type and
 * recurses through WriteArray and WriteObject, passing down a depth that only serves to indent.
 * Strings and object keys both go through WriteString, so they are escaped alike. The indented
 * form breaks every non-empty object over lines, but keeps small arrays of plain values on one.
 */
using System.Text;

namespace PebbleTown.Platform.Json;

/// <summary>Writes nodes as JSON text: compact, or indented by two spaces.</summary>
internal static class JsonTextWriter
{
    public static void Write(JSONNode node, StringBuilder sb, bool pretty) => WriteNode(node, sb, pretty, 0);

    private static void WriteNode(JSONNode node, StringBuilder sb, bool pretty, int depth)
    {
        switch (node)
        {
            case JSONString s:
                WriteString(s.Text, sb);
                break;
            case JSONNumber n:
                // The warning does not alter the output; the text comes from Format(), which has
                // to agree with the 0 the message promises.
                if (!n.IsFinite)
                    Diagnostics.Log.Warning($"JSON: the number {n.Number} cannot be written as JSON; wrote 0");
                sb.Append(n.Format());
                break;
            case JSONBool b:
                sb.Append(b.Boolean ? "true" : "false");
                break;
            case JSONArray a:
                WriteArray(a, sb, pretty, depth);
                break;
            case JSONObject o:
                WriteObject(o, sb, pretty, depth);
                break;
            default: // null, and the absent node should it ever be written on its own
                sb.Append("null");
                break;
        }
    }

    private static void WriteArray(JSONArray a, StringBuilder sb, bool pretty, int depth)
    {
        if (a.Count == 0)
        {
            sb.Append("[]");
            return;
        }

        // Short rows of plain values (vectors, colours) stay on one line when indenting.
        var inline = !pretty || AllScalars(a);
        sb.Append('[');
        for (var i = 0; i < a.Count; i++)
        {
            // Three layouts meet here: compact gives [1,2], an indented short row gives [1, 2],
            // and a broken-up array gets a bare comma because a new line follows.
            if (i > 0) sb.Append(pretty && inline ? ", " : ",");
            if (!inline) NewLine(sb, depth + 1);
            WriteNode(a[i], sb, pretty, depth + 1);
        }

        if (!inline) NewLine(sb, depth);
        sb.Append(']');
    }

    /// <summary>
    /// Entries are written by index, in the order the object holds them.
    /// </summary>
    private static void WriteObject(JSONObject o, StringBuilder sb, bool pretty, int depth)
    {
        if (o.EntryCount == 0)
        {
            sb.Append("{}");
            return;
        }

        sb.Append('{');
        for (var i = 0; i < o.EntryCount; i++)
        {
            var (key, value) = o.EntryAt(i);
            if (i > 0) sb.Append(',');
            if (pretty) NewLine(sb, depth + 1);
            WriteString(key, sb);
            sb.Append(pretty ? ": " : ":");
            WriteNode(value, sb, pretty, depth + 1);
        }

        // Back at the object's own depth, so the closing brace lines up with the line that opened
        // it.
        if (pretty) NewLine(sb, depth);
        sb.Append('}');
    }

    /// <summary>
    /// True for at most 16 items with no container and no string over 24 characters. The count is
    /// tested first, so a long array is not scanned.
    /// </summary>
    private static bool AllScalars(JSONArray a)
    {
        if (a.Count > 16) return false;
        foreach (var item in a)
            if (item is JSONArray or JSONObject || item is JSONString { Text.Length: > 24 }) return false;
        return true;
    }

    /// <summary>
    /// Uses '\n' on every platform, so the same tree gives the same line breaks everywhere.
    /// </summary>
    private static void NewLine(StringBuilder sb, int depth)
    {
        sb.Append('\n');
        sb.Append(' ', depth * 2);
    }

    /// <summary>
    /// Copies unescaped runs in one go. start marks the first character not yet copied: for a"b the
    /// quote at index 1 flushes a, adds the escape and sets start to 2, and b follows after the
    /// loop.
    /// </summary>
    internal static void WriteString(string text, StringBuilder sb)
    {
        sb.Append('"');
        var start = 0;
        for (var i = 0; i < text.Length; i++)
        {
            var c = text[i];
            string? escape = null;
            switch (c)
            {
                case '"': escape = "\\\""; break;
                case '\\': escape = "\\\\"; break;
                case '\n': escape = "\\n"; break;
                case '\r': escape = "\\r"; break;
                case '\t': escape = "\\t"; break;
                case '\b': escape = "\\b"; break;
                case '\f': escape = "\\f"; break;
                default:
                    if (c < ' ')
                    {
                        escape = $"\\u{(int)c:x4}";
                    }
                    else if (char.IsSurrogate(c))
                    {
                        // A proper pair is written as it is; a lone half would not survive UTF-8, so escape it.
                        if (char.IsHighSurrogate(c) && i + 1 < text.Length && char.IsLowSurrogate(text[i + 1]))
                        {
                            // Steps over the low half as well, so the pair stays in the pending
                            // run and is copied together.
                            i++;
                            continue;
                        }

                        escape = $"\\u{(int)c:x4}";
                    }

                    break;
            }

            if (escape == null) continue;
            sb.Append(text, start, i - start);
            sb.Append(escape);
            start = i + 1;
        }

        // Copies the tail after the last escape, or the whole text if nothing needed escaping.
        sb.Append(text, start, text.Length - start);
        sb.Append('"');
    }
}
