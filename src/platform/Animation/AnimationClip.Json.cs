/*
 * Builds an AnimationClip from JSON: Parse turns text into a node and hands it to FromJson, which
 * reads the header values and then the four lists. Entries filters each list down to its objects,
 * and one reader per list checks an entry and adds a binding or event to the clip's own
 * collections. Component names are resolved last, over the finished bindings. Problems go through
 * the clip's Report, which logs each key once, so a bad entry costs that entry and not the clip.
 */
using PebbleTown.Platform.Content;
using PebbleTown.Platform.Diagnostics;
using PebbleTown.Platform.Json;

namespace PebbleTown.Platform.Animation;

public sealed partial class AnimationClip
{
    /// <summary>
    /// Compared with exact case, so "Loop" is reported as unknown. A new top-level key must be
    /// added here as well as read in FromJson, or each clip using it logs a warning.
    /// </summary>
    private static readonly HashSet<string> DocumentKeys = new(StringComparer.Ordinal)
    {
        "name", "length", "frameRate", "loop", "wrap", "curves", "sprites", "active", "events",
    };

    /// <summary>
    /// Reads a clip document:
    /// <code>
    /// {"name": "door_open", "length": 0.5, "frameRate": 60,
    ///  "wrap": "once" | "loop" | "pingpong" | "clamp"      (or "loop": true / false),
    ///  "curves":  [{"path": "panel", "component": "Transform", "property": "localPosition.x",
    ///               "interpolation": "linear" | "smooth" | "step",
    ///               "keys": [[t, v], [t, v, inTangent, outTangent], ...]}],
    ///  "sprites": [{"path": "", "component": "SpriteRenderer", "property": "sprite",
    ///               "keys": [[t, "sprites/door_open.svg"], ...]}],
    ///  "active":  [{"path": "light", "keys": [[t, 0 | 1], ...]}],
    ///  "events":  [{"time": 0.5, "function": "OnOpened", "param": "text" | number,
    ///               "deliver": "self" | "upwards" | "downwards"}]}
    /// </code>
    /// Every part is optional. "component" defaults to Transform for curves; "length" defaults to the
    /// latest key or event. Keys given as [t, v] are joined by the entry's interpolation (linear unless
    /// said); four-element keys carry their own tangents (slopes per second). Sprite references are
    /// resolved by <paramref name="resolver"/> when given (the content loader's), else when an animator
    /// binds the clip (<see cref="AnimationSystem.ObjectResolver"/>). Component names are looked up in
    /// <paramref name="types"/> as the clip is read (the content library's, so a name that does not
    /// resolve is reported when the file loads), else in every loaded PebbleTown assembly when an
    /// animator binds the clip. Bad entries are logged with the clip's name and skipped; a document that is not
    /// an object gives null.
    /// </summary>
    public static AnimationClip? FromJson(JSONNode? document, string? fallbackName = null, Func<string, object?>? resolver = null,
        TypeResolver? types = null)
    {
        if (document is not JSONObject obj)
        {
            Log.Warning($"AnimationClip '{fallbackName ?? "?"}': the document is not a JSON object");
            return null;
        }
        // Created before anything else is read, because Report lives on the clip and puts its name
        // in every message.
        var clip = new AnimationClip(obj["name"].ReadString(fallbackName ?? "clip"));
        foreach (var key in obj.Keys)
        {
            if (!DocumentKeys.Contains(key)) clip.Report($"key:{key}", $"unknown key \"{key}\" ignored");
        }
        // The setter has its own guard: zero, a negative or a non-finite rate becomes 60.
        if (obj.HasKey("frameRate")) clip.FrameRate = obj["frameRate"].ReadFloat(60f);
        if (obj.HasKey("loop")) clip.WrapMode = obj["loop"].AsBool ? WrapMode.Loop : WrapMode.Once;
        // Read after "loop" so that it wins when both are given: "loop": true with "wrap": "once"
        // plays once.
        if (obj.HasKey("wrap")) clip.WrapMode = ParseWrap(obj["wrap"].Value, clip);
        // With no "length", or one that is not a number, _length stays null and the Length getter
        // works it out from the latest key or event. A negative number does reach the setter,
        // which reports it and falls back the same way.
        if (obj.HasKey("length"))
        {
            var length = obj["length"];
            if (length.IsNumber) clip.Length = length.AsFloat;
            else clip.Report("length", $"length {JSON.Describe(length)} is not a number; using the latest key time");
        }

        int index = 0;
        foreach (var entry in Entries(obj, "curves", clip)) clip.ReadCurve(entry, index++);
        index = 0;
        foreach (var entry in Entries(obj, "sprites", clip)) clip.ReadObjectCurve(entry, index++, resolver);
        index = 0;
        foreach (var entry in Entries(obj, "active", clip)) clip.ReadActiveCurve(entry, index++);
        index = 0;
        foreach (var entry in Entries(obj, "events", clip)) clip.ReadEvent(entry, index++);
        // Must follow the curve and sprite lists, since it walks the bindings they added. Without
        // a resolver Types stays null, and ComponentTypeOf then searches TypeResolver.Loaded.
        if (types != null) clip.ResolveComponentTypes(types);
        return clip;
    }

    /// <summary>Parses clip document text; null (logged) when it is not JSON or not a clip.</summary>
    public static AnimationClip? Parse(string? text, string? fallbackName = null, Func<string, object?>? resolver = null,
        TypeResolver? types = null)
    {
        // Text such as [1] passes this test, being valid JSON, and gets its null from FromJson
        // instead.
        if (!JSON.TryParse(text, out var node, out var error))
        {
            Log.Warning($"AnimationClip '{fallbackName ?? "?"}': not JSON ({error})");
            return null;
        }
        return FromJson(node, fallbackName, resolver, types);
    }

    // Names are looked up once, where the clip was read; the special names stay for the binder.
    private void ResolveComponentTypes(TypeResolver types)
    {
        // Set before the loops because ComponentTypeOf reads Types to choose where it looks.
        Types = types;
        for (int i = 0; i < _curves.Count; i++)
        {
            var b = _curves[i];
            // A name that does not resolve has been reported by ComponentTypeOf, and its binding
            // stays in the list with a null Type. Bindings are immutable records, so a resolved
            // one is replaced by a copy at the same index; that is why the loop counts instead of
            // using foreach, which fails when the list is changed under it.
            if (b.Type == null && !ChannelSet.IsSpecialName(b.ComponentType) && ComponentTypeOf(b.ComponentType) is { } type)
                _curves[i] = b with { Type = type };
        }
        for (int i = 0; i < _objects.Count; i++)
        {
            var b = _objects[i];
            if (b.Type == null && !ChannelSet.IsSpecialName(b.ComponentType) && ComponentTypeOf(b.ComponentType) is { } type)
                _objects[i] = b with { Type = type };
        }
    }

    /// <summary>
    /// Case, hyphens and underscores are ignored, so "Ping-Pong" and "ping_pong" both match
    /// "pingpong". An unknown word falls back to Once, silently if there is no owner to report it.
    /// </summary>
    internal static WrapMode ParseWrap(string text, AnimationClip? owner)
    {
        switch (text.Replace("-", "").Replace("_", "").ToLowerInvariant())
        {
            case "once": return WrapMode.Once;
            case "loop": return WrapMode.Loop;
            case "pingpong": return WrapMode.PingPong;
            case "clamp":
            case "clampforever": return WrapMode.ClampForever;
        }
        owner?.Report($"wrap:{text}", $"unknown wrap mode \"{text}\"; playing once");
        return WrapMode.Once;
    }

    /// <summary>
    /// A lazy iterator: its checks and reports run as the caller's foreach advances. A missing list
    /// is normal and ends quietly, while a value that is not a list is reported. The counter also
    /// rises for skipped items, so the message gives the item's place in the document.
    /// </summary>
    private static IEnumerable<JSONObject> Entries(JSONObject doc, string key, AnimationClip clip)
    {
        var list = doc[key];
        if (list.IsAbsent) yield break;
        if (!list.IsArray)
        {
            clip.Report(key, $"\"{key}\" is not a list; ignored");
            yield break;
        }
        int i = 0;
        foreach (var item in list.Children)
        {
            if (item is JSONObject o) yield return o;
            else clip.Report($"{key}[{i}]", $"{key}[{i}] is not an object; ignored");
            i++;
        }
    }

    /// <summary>
    /// Only reports; the entry is still read. Matching is by exact case, so each reader must list
    /// every key it reads.
    /// </summary>
    private void CheckKeys(JSONObject entry, string where, params string[] known)
    {
        foreach (var k in entry.Keys)
        {
            if (Array.IndexOf(known, k) < 0) Report($"{where}.{k}", $"{where}: unknown key \"{k}\" ignored");
        }
    }

    /// <summary>
    /// Works in two passes: usable keys are collected first and tangents worked out afterwards,
    /// because an automatic slope needs the next key as well as the previous one. Rejected keys
    /// therefore never count as neighbours.
    /// </summary>
    private void ReadCurve(JSONObject entry, int index)
    {
        var where = $"curves[{index}]";
        CheckKeys(entry, where, "path", "component", "property", "interpolation", "keys");
        var property = entry["property"].Value;
        if (property.Length == 0)
        {
            Report(where, $"{where} has no property; ignored");
            return;
        }
        var interpolation = CurveInterpolation.Linear;
        if (entry.HasKey("interpolation"))
        {
            var text = entry["interpolation"].Value.ToLowerInvariant();
            interpolation = text switch
            {
                "linear" => CurveInterpolation.Linear,
                "smooth" => CurveInterpolation.Smooth,
                "step" or "constant" => CurveInterpolation.Step,
                _ => Unknown(),
            };

            // A local function, so that the fallback arm of the switch expression can report the
            // word and still yield a value.
            CurveInterpolation Unknown()
            {
                Report($"{where}.interpolation", $"{where}: unknown interpolation \"{text}\"; using linear");
                return CurveInterpolation.Linear;
            }
        }

        var times = new List<float>();
        var values = new List<float>();
        var tangents = new List<(float In, float Out)?>();
        int k = 0;
        foreach (var key in KeyArrays(entry, where))
        {
            // The value may be a number or a bool, with true stored as 1 and false as 0. Every
            // path through the loop raises k, so reports name the key's position in the document,
            // not among the accepted keys.
            if (key.Count < 2 || !key[0].IsNumber || !(key[1].IsNumber || key[1].IsBool))
            {
                Report($"{where}.keys[{k}]", $"{where}.keys[{k}] must be [time, value] or [time, value, in, out]; ignored");
                k++;
                continue;
            }
            float t = key[0].AsFloat;
            float v = key[1].IsBool ? (key[1].AsBool ? 1f : 0f) : key[1].AsFloat;
            // Compares with the last accepted key, so a rejected one does not move the limit:
            // times 0, 0.5, 0.3, 0.6 keep 0, 0.5 and 0.6. The strictly rising times also keep the
            // divisors in AutoTangents above zero.
            if (OutOfOrder(where, k, t, times.Count > 0 ? times[^1] : null))
            {
                k++;
                continue;
            }
            times.Add(t);
            values.Add(v);
            // Both tangents must be numbers to count. A three-element key, or one with a
            // non-numeric slope, stores null and gets automatic tangents.
            tangents.Add(key.Count >= 4 && key[2].IsNumber && key[3].IsNumber ? (key[2].AsFloat, key[3].AsFloat) : null);
            k++;
        }
        if (times.Count == 0)
        {
            Report(where, $"{where} has no usable keys; ignored");
            return;
        }
        var curve = new AnimationCurve();
        for (int i = 0; i < times.Count; i++)
        {
            // Chosen key by key, so one curve can mix written tangents with automatic ones.
            var (tin, tout) = tangents[i] ?? AutoTangents(times, values, i, interpolation);
            curve.AddKey(new Keyframe(times[i], values[i], tin, tout));
        }
        var component = entry["component"].ReadString("");
        _curves.Add(new CurveBinding(entry["path"].ReadString(""), component, property, curve));
    }

    /// <summary>
    /// Gives the slopes into and out of key i in value per second. For keys (0, 0), (1, 2), (2, 6)
    /// the middle key gets 2 in and 4 out when linear, and (6 - 0) / (2 - 0) = 3 on both sides when
    /// smooth. An end key has no neighbour on one side: linear uses 0 there, smooth uses 0 for both
    /// slopes. A single key is both first and last, so neither mode divides.
    /// </summary>
    private static (float In, float Out) AutoTangents(List<float> t, List<float> v, int i, CurveInterpolation mode)
    {
        int n = t.Count;
        switch (mode)
        {
            case CurveInterpolation.Step:
                return (0f, float.PositiveInfinity);
            case CurveInterpolation.Smooth:
                if (i == 0 || i == n - 1) return (0f, 0f);
                float s = (v[i + 1] - v[i - 1]) / (t[i + 1] - t[i - 1]);
                return (s, s);
            default:
                float inSlope = i > 0 ? (v[i] - v[i - 1]) / (t[i] - t[i - 1]) : 0f;
                float outSlope = i < n - 1 ? (v[i + 1] - v[i]) / (t[i + 1] - t[i]) : 0f;
                return (inSlope, outSlope);
        }
    }

    /// <summary>
    /// A missing or wrong "keys" value is reported and yields nothing, so the caller finds no
    /// usable keys and drops the entry. The items come out unchecked; each reader tests their shape
    /// itself.
    /// </summary>
    private IEnumerable<JSONNode> KeyArrays(JSONObject entry, string where)
    {
        var keys = entry["keys"];
        if (!keys.IsArray)
        {
            Report($"{where}.keys", $"{where} has no \"keys\" list");
            yield break;
        }
        foreach (var key in keys.Children) yield return key;
    }

    /// <summary>
    /// Unlike a float curve, an entry without a component is rejected here, as there is no default
    /// for references.
    /// </summary>
    private void ReadObjectCurve(JSONObject entry, int index, Func<string, object?>? resolver)
    {
        var where = $"sprites[{index}]";
        CheckKeys(entry, where, "path", "component", "property", "keys");
        var property = entry["property"].Value;
        var component = entry["component"].Value;
        if (property.Length == 0 || component.Length == 0)
        {
            Report(where, $"{where} needs a component and a property; ignored");
            return;
        }
        var keys = new List<ObjectKeyframe>();
        int k = 0;
        foreach (var key in KeyArrays(entry, where))
        {
            // A null value is a valid key: it sets the property to no object from that time on.
            if (key.Count < 2 || !key[0].IsNumber || !(key[1].IsString || key[1].IsNull))
            {
                Report($"{where}.keys[{k}]", $"{where}.keys[{k}] must be [time, \"asset path\"] or [time, null]; ignored");
                k++;
                continue;
            }
            float t = key[0].AsFloat;
            if (OutOfOrder(where, k, t, keys.Count > 0 ? keys[^1].Time : null))
            {
                k++;
                continue;
            }
            string? reference = key[1].IsNull ? null : key[1].Value;
            object? value = null;
            if (reference != null && resolver != null)
            {
                // A throwing resolver is treated as a missing asset, so the remaining keys are
                // still read. The report is keyed by the reference, so an asset missing from
                // several keys is reported once.
                try
                {
                    value = resolver(reference);
                }
                catch (Exception e)
                {
                    Log.Error($"AnimationClip '{Name}': resolving \"{reference}\" failed", e);
                }
                if (value == null) Report($"ref:{reference}", $"{where}: \"{reference}\" was not found");
            }
            // The key is kept even when its value is null, with the reference text beside it so
            // that it can still be resolved when the clip is bound.
            keys.Add(new ObjectKeyframe(t, value, reference));
            k++;
        }
        if (keys.Count == 0)
        {
            Report(where, $"{where} has no usable keys; ignored");
            return;
        }
        _objects.Add(new ObjectBinding(entry["path"].ReadString(""), component, property, keys.ToArray()));
    }

    // Keys must come in rising time; one that does not is reported and skipped.
    private bool OutOfOrder(string where, int k, float t, float? previous)
    {
        // The first key has no previous time and passes. Equal times are refused too: a second key
        // at 0.5 is dropped.
        if (previous is not { } last || !(t <= last)) return false;
        Report($"{where}.keys[{k}]", $"{where}.keys[{k}] at {t} is not after the previous key; ignored");
        return true;
    }

    /// <summary>
    /// Follows the same steps as the other key readers, but needs no component or property, since
    /// the flag belongs to the object at the path.
    /// </summary>
    private void ReadActiveCurve(JSONObject entry, int index)
    {
        var where = $"active[{index}]";
        CheckKeys(entry, where, "path", "keys");
        var keys = new List<ActiveKeyframe>();
        int k = 0;
        foreach (var key in KeyArrays(entry, where))
        {
            if (key.Count < 2 || !key[0].IsNumber || !(key[1].IsNumber || key[1].IsBool))
            {
                Report($"{where}.keys[{k}]", $"{where}.keys[{k}] must be [time, 0 or 1]; ignored");
                k++;
                continue;
            }
            float t = key[0].AsFloat;
            if (OutOfOrder(where, k, t, keys.Count > 0 ? keys[^1].Time : null))
            {
                k++;
                continue;
            }
            keys.Add(new ActiveKeyframe(t, key[1].AsBool));
            k++;
        }
        if (keys.Count == 0)
        {
            Report(where, $"{where} has no usable keys; ignored");
            return;
        }
        // Added directly, without the sort SetActiveCurve does, because OutOfOrder has already
        // kept the times rising. LatestKeyTime depends on that order when it takes the last key as
        // the latest.
        _actives.Add(new ActiveBinding(entry["path"].ReadString(""), keys.ToArray()));
    }

    private void ReadEvent(JSONObject entry, int index)
    {
        var where = $"events[{index}]";
        CheckKeys(entry, where, "time", "function", "param", "deliver");
        var function = entry["function"].Value;
        if (!entry["time"].IsNumber || function.Length == 0)
        {
            Report(where, $"{where} needs a numeric time and a function name; ignored");
            return;
        }
        var param = entry["param"];
        // Matches what AnimationEvent promises its receivers: numbers arrive as float and text as
        // string. A bool becomes 1 or 0, and a missing param, a list or an object becomes null.
        object? parameter = param.Kind switch
        {
            JSONNodeKind.String => param.Value,
            JSONNodeKind.Number => param.AsFloat,
            JSONNodeKind.Bool => param.AsBool ? 1f : 0f,
            _ => null,
        };
        var delivery = EventDelivery.Self;
        if (entry.HasKey("deliver"))
        {
            var text = entry["deliver"].Value.ToLowerInvariant();
            switch (text)
            {
                case "self": delivery = EventDelivery.Self; break;
                case "upwards": delivery = EventDelivery.Upwards; break;
                case "downwards": delivery = EventDelivery.Downwards; break;
                default:
                    // The event is still added; delivery keeps its starting value of Self.
                    Report($"{where}.deliver", $"{where}: unknown delivery \"{text}\"; delivering to the animated object only");
                    break;
            }
        }
        // Events may be written in any order: AddEvent inserts each by time, after those already
        // at the same time.
        AddEvent(new AnimationEvent(entry["time"].AsFloat, function, parameter, delivery));
    }
}
