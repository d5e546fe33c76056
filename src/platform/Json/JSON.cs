using System.Numerics;
using PebbleTown.Platform.Diagnostics;
using PebbleTown.Platform.Mathematics;

namespace PebbleTown.Platform.Json;

/// <summary>Parsing JSON text, and the JSON forms of vectors, rotations and colours.</summary>
public static class JSON
{
    /// <summary>
    /// The document's root, or the absent node when the text is not JSON (logged as a warning).
    /// Use <see cref="TryParse"/> when the caller needs to know why, or to name the file.
    /// </summary>
    public static JSONNode Parse(string? text)
    {
        if (TryParse(text, out var node, out var error)) return node;
        Log.Warning($"JSON: cannot parse text ({error})");
        return node;
    }

    /// <summary>
    /// Parses strict JSON. On failure node is the absent node and error says what is wrong and
    /// where ("line 3, position 14: ..."). Never throws.
    /// </summary>
    public static bool TryParse(string? text, out JSONNode node, out string error) => JsonParser.TryParse(text, out node, out error);

    /// <summary>[x, y]</summary>
    public static JSONArray ToJSON(Vector2 v) => new() { v.X, v.Y };

    /// <summary>[x, y, z]</summary>
    public static JSONArray ToJSON(Vector3 v) => new() { v.X, v.Y, v.Z };

    /// <summary>[x, y, z, w]</summary>
    public static JSONArray ToJSON(Quaternion q) => new() { q.X, q.Y, q.Z, q.W };

    /// <summary>The colour as upper-case RRGGBBAA text, the form save files use.</summary>
    public static JSONString ToJSON(Color c) => new(c.ToHex());

    /// <summary>The colour as a record {"r":..,"g":..,"b":..,"a":..} with channels 0..1.</summary>
    public static JSONObject ToColorRecord(Color c) => new() { ["r"] = c.R, ["g"] = c.G, ["b"] = c.B, ["a"] = c.A };

    /// <summary>
    /// The compact text of <see cref="ToColorRecord"/>, for files that keep a colour as a string
    /// holding that record.
    /// </summary>
    public static string ToColorRecordText(Color c) => ToColorRecord(c).ToString();

    /// <summary>Reads the text written by <see cref="ToColorRecordText"/> ("a" may be missing: opaque).</summary>
    public static bool TryParseColorRecordText(string? text, out Color color)
    {
        color = Color.White;
        if (string.IsNullOrEmpty(text) || !TryParse(text, out var node, out _)) return false;
        return node.TryReadColorRecord(out color);
    }

    internal static string Describe(JSONNode node)
    {
        var text = node.ToString();
        return text.Length <= 60 ? text : text[..60] + "...";
    }
}
