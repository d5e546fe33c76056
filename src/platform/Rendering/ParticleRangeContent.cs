/*
 * Turns a JSON node into a ParticleRange by trying the three accepted shapes in turn and reporting
 * any other node through the context.
 */
using PebbleTown.Platform.Content;
using PebbleTown.Platform.Json;

namespace PebbleTown.Platform.Rendering;

/// <summary>A particle range in content: one number (a constant), [min, max] or {"Min": .., "Max": ..}.</summary>
[ContentExtension]
public sealed class ParticleRangeConverter : IContentValueConverter
{
    public bool CanConvert(Type type) => type == typeof(ParticleRange);

    public bool TryRead(JSONNode node, Type type, ValueContext context, out object? value)
    {
        value = null;
        if (node.IsNumber && float.IsFinite(node.AsFloat))
        {
            value = new ParticleRange(node.AsFloat);
            return true;
        }
        // An array of any length but two, or with a bound that is not a finite number, falls
        // through to the error below.
        if (node is JSONArray { Count: 2 } pair && pair[0].IsNumber && pair[1].IsNumber && float.IsFinite(pair[0].AsFloat) && float.IsFinite(pair[1].AsFloat))
        {
            float a = pair[0].AsFloat, b = pair[1].AsFloat;
            // Bounds in descending order are swapped, so [5, 2] reads as 2 to 5.
            value = new ParticleRange(Math.Min(a, b), Math.Max(a, b));
            return true;
        }
        if (node is JSONObject obj && obj["Min"].IsNumber && obj["Max"].IsNumber && float.IsFinite(obj["Min"].AsFloat) && float.IsFinite(obj["Max"].AsFloat))
        {
            float a = obj["Min"].AsFloat, b = obj["Max"].AsFloat;
            value = new ParticleRange(Math.Min(a, b), Math.Max(a, b));
            return true;
        }
        // The result is still null here, since each branch that sets it returns at once.
        context.BadValue("a number, [min, max] or {\"Min\", \"Max\"}", node);
        return false;
    }
}
