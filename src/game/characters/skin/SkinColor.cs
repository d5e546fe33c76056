using PebbleTown.Platform.Json;
using PebbleTown.Platform.Mathematics;

namespace PebbleTown.Characters;

/// <summary>
/// The colour text of looks files: written as upper-case RRGGBBAA without "#"; read with "#" put in
/// front (eight or six digits, also the short #RGB and #RGBA forms), a text that already starts with
/// "#", or a colour name.
/// </summary>
public static class SkinColor
{
    public static string Write(Color color) => color.ToHex();

    public static bool TryRead(string? text, out Color color)
    {
        color = Color.White;
        if (string.IsNullOrWhiteSpace(text)) return false;
        text = text.Trim();
        if (text[0] == '#') return Color.TryParseHtml(text, out color);
        return Color.TryParseHtml("#" + text, out color) || Color.TryParseHtml(text, out color);
    }

    public static bool TryRead(JSONNode? value, out Color color)
    {
        color = Color.White;
        if (value == null || !value.HasValue || value.IsObject || value.IsArray) return false;
        return TryRead(value.Value, out color);
    }
}
