/*
 * Converts JSON nodes to typed .NET values by choosing a reader from the target type, and logs a
 * located warning for what it cannot convert. The internal TryRead overload is the hub: the
 * readers for lists, dictionaries and inline objects call back into it for their nested values,
 * and FillFields drives it for a whole object by matching member names to stored fields. One
 * instance carries mutable state through that recursion, an object label and a stack of member
 * names, so SetObject must come before an object's fields are read and a Push needs its Pop on
 * every path. Failure is a false result plus a report, which lets the remaining items, entries and
 * fields still be read.
 */
using System.Collections;
using System.Globalization;
using System.Numerics;
using System.Reflection;
using System.Text;
using PebbleTown.Platform.Animation;
using PebbleTown.Platform.Core;
using PebbleTown.Platform.Diagnostics;
using PebbleTown.Platform.Json;
using PebbleTown.Platform.Mathematics;

namespace PebbleTown.Platform.Content;

/// <summary>
/// Reads one document's field values: converts JSON to the field's type, resolves {"ref": id} to the
/// document's objects and {"guid"}/{"asset"} to assets, and reports every problem with the document
/// path, the object path and the member ("content base/prefabs/box.json: object 'Box/Lid',
/// Camera.BackgroundColor: bad value: ..."). Converters use it to read nested values and to report.
/// </summary>
public sealed class ValueContext
{
    /// <summary>
    /// Maps the document's local ids to objects for {"ref": id}. Null means a document without
    /// objects, where a reference is reported instead of looked up.
    /// </summary>
    private readonly Dictionary<int, EngineObject>? _ids;
    /// <summary>
    /// The path from the outermost member to the innermost, used as a stack; Location joins it into
    /// text only when asked.
    /// </summary>
    private readonly List<string> _members = new();
    private string _object = "";

    internal ValueContext(DocumentLoader loader, string documentPath, Dictionary<int, EngineObject>? ids)
    {
        Loader = loader;
        DocumentPath = documentPath;
        _ids = ids;
    }

    public DocumentLoader Loader { get; }
    public ContentLibrary Library => Loader.Library;

    /// <summary>"bundle/path" of the document being read.</summary>
    public string DocumentPath { get; }

    /// <summary>Where in the document the value being read sits ("object 'Box', Camera.Depth").</summary>
    public string Location
    {
        get
        {
            var sb = new StringBuilder(_object);
            for (int i = 0; i < _members.Count; i++)
            {
                var m = _members[i];
                // An index is glued to the member before it, while a name gets a separator. With
                // the object text "object 'Box'" and the members Camera, Points and [2], the
                // result is "object 'Box', Camera.Points[2]": a comma after the object, a dot
                // between names, nothing before the bracket.
                if (sb.Length > 0 && !m.StartsWith('[')) sb.Append(i == 0 && _object.Length > 0 ? ", " : ".");
                sb.Append(m);
            }
            return sb.ToString();
        }
    }

    /// <summary>Logs a problem at the current location.</summary>
    public void Report(string message)
    {
        var where = Location;
        Log.Warning(where.Length > 0 ? $"content {DocumentPath}: {where}: {message}" : $"content {DocumentPath}: {message}");
    }

    /// <summary>Logs "bad value: expected ..., found ...".</summary>
    public void BadValue(string expected, JSONNode found) => Report($"bad value: expected {expected}, found {Describe(found)}");

    /// <summary>
    /// Starts a new object and drops the whole member path, so call it between objects and not
    /// between a Push and its Pop.
    /// </summary>
    internal void SetObject(string description)
    {
        _object = description;
        _members.Clear();
    }

    /// <summary>Steps into a member ("radius") or an item ("[2]") for the location of reports; pair with Pop.</summary>
    public void Push(string member) => _members.Add(member);

    public void Pop()
    {
        // Popping an empty path does nothing, which also covers a Pop that comes after SetObject
        // has cleared the list.
        if (_members.Count > 0) _members.RemoveAt(_members.Count - 1);
    }

    internal static string Describe(JSONNode node)
    {
        if (node.IsAbsent) return "nothing";
        var text = node.ToString();
        // Keeps a warning to a readable length when the bad node is a large object: at most 60
        // characters of JSON, then the dots.
        return text.Length <= 60 ? text : text[..60] + "...";
    }

    // ---- reading ----

    /// <summary>Reads the node as the type; false (reported) when it cannot.</summary>
    public bool TryRead(JSONNode node, Type type, out object? value) => TryRead(node, type, null, out value);

    public bool TryRead<T>(JSONNode node, out T value)
    {
        // Null needs its own test because "boxed is T" is false for it, although null is a valid
        // result for a reference type or a nullable T.
        if (TryRead(node, typeof(T), null, out var boxed) && (boxed is T || boxed == null))
        {
            value = (T)boxed!;
            return true;
        }
        value = default!;
        return false;
    }

    /// <summary>
    /// Reads the node as the type. <paramref name="current"/> is the value the field holds now:
    /// a nested struct starts from it, so an object that names some members keeps the others.
    /// </summary>
    internal bool TryRead(JSONNode node, Type type, object? current, out object? value)
    {
        value = null;
        var underlying = Nullable.GetUnderlyingType(type);
        if (underlying != null)
        {
            // For a nullable type, null is a valid value and not a fault. Other nodes are read as
            // the underlying type, whose boxed form is also the boxed form of the nullable, so the
            // result fits the field as it is.
            if (node.IsNull) return true;
            return TryRead(node, underlying, current, out value);
        }

        // A registered converter comes before the null test and the built-in types, so it can
        // replace any of them and must cope with a null node itself. The exception is null for a
        // nullable type, which was settled above.
        var custom = Loader.Converters.Find(type);
        if (custom != null)
        {
            try
            {
                return custom.TryRead(node, type, this, out value);
            }
            catch (Exception e)
            {
                // An exception from a converter costs just this one value; the caller sees an
                // ordinary false and goes on with the next.
                Report($"bad value: the {type.Name} reader failed on {Describe(node)} ({e.Message})");
                return false;
            }
        }

        if (node.IsNull)
        {
            // Null is accepted for reference types, among them text, lists and asset references,
            // and gives a null value with success. A struct, number or enum cannot hold it and is
            // reported.
            if (type.IsValueType)
            {
                BadValue($"a {FriendlyName(type)}", node);
                return false;
            }
            return true;
        }

        // The order of the tests from here on matters. Engine objects, arrays and collections are
        // mostly classes too, so they must be taken out before the asset and inline tests, which
        // would otherwise claim them. Inline reading comes last because it accepts whatever type
        // is left.
        if (type == typeof(string)) return ReadString(node, out value);
        // bool counts as a primitive in .NET, so it has to be settled before the IsPrimitive test
        // sends it to ReadNumber.
        if (type == typeof(bool))
        {
            if (node is JSONBool b)
            {
                value = b.Boolean;
                return true;
            }
            BadValue("true or false", node);
            return false;
        }
        if (type.IsEnum) return ReadEnum(node, type, out value);
        if (type.IsPrimitive || type == typeof(decimal)) return ReadNumber(node, type, out value);
        if (type == typeof(Vector2)) return ReadVector(node, 2, 2, "[x, y]", v => new Vector2(v[0], v[1]), out value);
        // Two numbers are enough for a Vector3: [4, 5] becomes (4, 5, 0). Vector2 and Vector4 need
        // their exact count.
        if (type == typeof(Vector3)) return ReadVector(node, 2, 3, "[x, y, z]", v => new Vector3(v[0], v[1], v.Length > 2 ? v[2] : 0), out value);
        if (type == typeof(Vector4)) return ReadVector(node, 4, 4, "[x, y, z, w]", v => new Vector4(v[0], v[1], v[2], v[3]), out value);
        if (type == typeof(Quaternion)) return ReadRotation(node, out value);
        if (type == typeof(Color)) return ReadColor(node, out value);
        if (type == typeof(Color32)) return ReadColor32(node, out value);
        if (type == typeof(AnimationCurve)) return ReadCurve(node, out value);
        if (type == typeof(Gradient)) return ReadGradient(node, out value);
        if (typeof(EngineObject).IsAssignableFrom(type)) return ReadEngineObject(node, type, out value);
        if (type.IsArray) return ReadArray(node, type, out value);
        if (TryCollectionTypes(type, out var listElement, out var keyType, out var valueType))
        {
            return listElement != null ? ReadList(node, type, listElement, out value) : ReadDictionary(node, type, keyType!, valueType!, out value);
        }
        if (typeof(Delegate).IsAssignableFrom(type) || type == typeof(object) || type.IsPointer)
        {
            Report($"bad value: a {FriendlyName(type)} cannot be written in a document");
            return false;
        }
        if (IsAssetReference(node, type)) return ReadAsset(node, type, out value);
        return ReadInline(node, type, current, out value);
    }

    private bool ReadString(JSONNode node, out object? value)
    {
        if (node is JSONString s)
        {
            value = s.Text;
            return true;
        }
        value = null;
        BadValue("text", node);
        return false;
    }

    private bool ReadNumber(JSONNode node, Type type, out object? value)
    {
        value = null;
        if (type == typeof(char))
        {
            // Length counts UTF-16 units, so a symbol stored as a surrogate pair has length 2 and
            // is refused, as is empty text.
            if (node is JSONString { Text.Length: 1 } s)
            {
                value = s.Text[0];
                return true;
            }
            BadValue("one character of text", node);
            return false;
        }
        if (node is not JSONNumber n || !double.IsFinite(n.Number))
        {
            BadValue($"a number ({FriendlyName(type)})", node);
            return false;
        }
        double d = n.Number;
        try
        {
            if (type == typeof(float))
            {
                var f = (float)d;
                // Casting a large double to float gives infinity instead of throwing: 1e39 is
                // finite as a double but not as a float. Throwing here sends it to the same "fits
                // a float" report as the integer types.
                if (!float.IsFinite(f)) throw new OverflowException();
                value = f;
                return true;
            }
            if (type == typeof(double))
            {
                value = d;
                return true;
            }
            if (type == typeof(decimal))
            {
                // This cast throws OverflowException by itself when the value is outside the
                // decimal range, and the catch below reports it.
                value = (decimal)d;
                return true;
            }
            // A number that is not marked whole still passes when its value has no fraction: 3.0
            // is read as 3, while 3.5 is reported.
            if (!n.IsWhole && Math.Floor(d) != d)
            {
                BadValue($"a whole number ({FriendlyName(type)})", node);
                return false;
            }
            // Without checked, a double beyond the range of long would be cast to a meaningless
            // number with no error.
            long whole = n.IsWhole ? n.AsLong : checked((long)d);
            // ChangeType does the range check for the narrower types: 300 for a byte, or -1 for a
            // uint, throws OverflowException. Primitives it has no conversion for, such as IntPtr,
            // throw InvalidCastException, and both end in the report below.
            value = Convert.ChangeType(whole, type, CultureInfo.InvariantCulture);
            return true;
        }
        catch (Exception e) when (e is OverflowException or InvalidCastException)
        {
            BadValue($"a number that fits a {FriendlyName(type)}", node);
            return false;
        }
    }

    private bool ReadEnum(JSONNode node, Type type, out object? value)
    {
        value = null;
        bool flags = type.IsDefined(typeof(FlagsAttribute), false);
        if (node is JSONString s)
        {
            var names = Enum.GetNames(type);
            // The name is looked up exactly, case included, before Enum.Parse is called, because
            // Parse alone would also accept digits in text such as "3".
            if (Array.IndexOf(names, s.Text) >= 0)
            {
                value = Enum.Parse(type, s.Text);
                return true;
            }
            if (flags)
            {
                var parts = s.Text.Split(',', StringSplitOptions.TrimEntries | StringSplitOptions.RemoveEmptyEntries);
                // A [Flags] enum also takes several names, as in "Read, Write". One unknown part
                // refuses the whole text, so a partial combination is not stored.
                if (parts.Length > 0 && parts.All(p => Array.IndexOf(names, p) >= 0))
                {
                    value = Enum.Parse(type, string.Join(", ", parts));
                    return true;
                }
            }
            BadValue($"a member of {type.Name} ({string.Join(", ", names)})", node);
            return false;
        }
        if (node is JSONNumber n && n.IsWhole)
        {
            var candidate = Enum.ToObject(type, n.AsLong);
            // A combination such as 3 for 1 | 2 often has no name of its own, so IsDefined would
            // refuse it; a flags enum therefore takes any whole number. Other enums need a number
            // that belongs to a member.
            if (flags || Enum.IsDefined(type, candidate))
            {
                value = candidate;
                return true;
            }
        }
        BadValue($"a member of {type.Name} by name", node);
        return false;
    }

    private bool ReadFloats(JSONNode node, int min, int max, out float[] values)
    {
        // Failure leaves an empty array and reports nothing. The callers rely on that silence to
        // try several forms of a value and then log one message naming them all.
        values = Array.Empty<float>();
        if (node is not JSONArray a || a.Count < min || a.Count > max) return false;
        var v = new float[a.Count];
        for (int i = 0; i < a.Count; i++)
        {
            if (a[i] is not JSONNumber n) return false;
            v[i] = (float)n.Number;
            // Tested after the cast to float, so a number that is finite as a double but too large
            // for a float fails as well.
            if (!float.IsFinite(v[i])) return false;
        }
        values = v;
        return true;
    }

    private bool ReadVector(JSONNode node, int min, int max, string form, Func<float[], object> make, out object? value)
    {
        value = null;
        // The length is checked here before make runs, so the lambdas in TryRead can index up to
        // min without a test and must test Length for anything beyond it.
        if (!ReadFloats(node, min, max, out var v))
        {
            BadValue($"a vector {form}", node);
            return false;
        }
        value = make(v);
        return true;
    }

    private bool ReadRotation(JSONNode node, out object? value)
    {
        value = null;
        if (node is JSONNumber n && double.IsFinite(n.Number))
        {
            value = MathUtil.FromEulerZ((float)n.Number);
            return true;
        }
        if (ReadFloats(node, 4, 4, out var v))
        {
            var q = new Quaternion(v[0], v[1], v[2], v[3]);
            // Normalising divides by the length, so [0, 0, 0, 0] would give NaN. Anything no
            // longer than about 0.0001 is reported; other lengths are scaled to 1, so [0, 0, 0, 2]
            // becomes [0, 0, 0, 1].
            if (q.LengthSquared() > 1e-8f)
            {
                value = Quaternion.Normalize(q);
                return true;
            }
        }
        BadValue("a rotation: z degrees, or [x, y, z, w]", node);
        return false;
    }

    private bool ReadColor(JSONNode node, out object? value)
    {
        value = null;
        // Text that is not a valid hex colour falls through: ReadFloats refuses it for not being
        // an array, and the report at the end is reached.
        if (node is JSONString s && Color.TryParseHex(s.Text, out var c))
        {
            value = c;
            return true;
        }
        if (ReadFloats(node, 3, 4, out var v))
        {
            value = new Color(v[0], v[1], v[2], v.Length > 3 ? v[3] : 1f);
            return true;
        }
        BadValue("a colour: \"RRGGBBAA\" or [r, g, b, a] in 0..1", node);
        return false;
    }

    private bool ReadColor32(JSONNode node, out object? value)
    {
        value = null;
        if (node is JSONString s && Color.TryParseHex(s.Text, out var c))
        {
            value = c.ToColor32();
            return true;
        }
        // The numbers must be whole and within 0 to 255 before the byte casts, which makes those
        // casts exact; 127.5 and 256 are reported. The scale differs from ReadColor: [1, 1, 1] is
        // full white there and almost black here.
        if (ReadFloats(node, 3, 4, out var v) && v.All(x => x >= 0 && x <= 255 && MathF.Floor(x) == x))
        {
            value = new Color32((byte)v[0], (byte)v[1], (byte)v[2], v.Length > 3 ? (byte)v[3] : (byte)255);
            return true;
        }
        BadValue("a colour: \"RRGGBBAA\" or [r, g, b, a] in 0..255", node);
        return false;
    }

    private bool ReadCurve(JSONNode node, out object? value)
    {
        value = null;
        if (node is not JSONArray keys)
        {
            BadValue("a curve: [[time, value], [time, value, inTangent, outTangent], ...]", node);
            return false;
        }
        var curve = new AnimationCurve();
        for (int i = 0; i < keys.Count; i++)
        {
            var key = keys[i];
            // Three numbers pass the 2 to 4 range but give one tangent without the other, so that
            // length is refused separately. A bad key is reported and left out, and the curve is
            // still returned with the rest.
            if (!ReadFloats(key, 2, 4, out var k) || k.Length == 3)
            {
                Push($"[{i}]");
                BadValue("a key [time, value] or [time, value, inTangent, outTangent]", key);
                Pop();
                continue;
            }
            // A key written without tangents gets 0 for both, which makes the curve flat at that
            // key.
            curve.AddKey(new Keyframe(k[0], k[1], k.Length > 2 ? k[2] : 0f, k.Length > 3 ? k[3] : 0f));
        }
        value = curve;
        return true;
    }

    private bool ReadGradient(JSONNode node, out object? value)
    {
        value = null;
        const string form = "a gradient: {\"mode\": \"Blend\", \"colors\": [[time, \"RRGGBB\"], ...], \"alphas\": [[time, alpha], ...]}";
        if (node is not JSONObject o)
        {
            BadValue(form, node);
            return false;
        }
        var mode = GradientMode.Blend;
        var colors = new List<GradientColorKey>();
        var alphas = new List<GradientAlphaKey>();
        bool ok = true;
        foreach (var key in o.Keys)
        {
            var item = o[key];
            Push(key);
            switch (key)
            {
                case "mode":
                    // Calls ReadEnum directly and not TryRead, so a converter registered for
                    // GradientMode is not consulted here and null is reported.
                    if (ReadEnum(item, typeof(GradientMode), out var m)) mode = (GradientMode)m!;
                    else ok = false;
                    break;
                case "colors":
                case "alphas":
                    if (item is not JSONArray list)
                    {
                        BadValue("a list of [time, value] keys", item);
                        ok = false;
                        // Leaves just the switch, so the Pop after it still runs and the path
                        // stays balanced.
                        break;
                    }
                    for (int i = 0; i < list.Count; i++)
                    {
                        Push($"[{i}]");
                        var pair = list[i];
                        if (pair is JSONArray { Count: 2 } p && p[0] is JSONNumber t && double.IsFinite(t.Number))
                        {
                            // The document writes the time first, but both key constructors take
                            // it last. Only R, G and B are used, so an alpha in the hex text has
                            // no effect; alpha comes from the "alphas" list.
                            if (key == "colors" && p[1] is JSONString cs && Color.TryParseHex(cs.Text, out var c))
                                colors.Add(new GradientColorKey(new Vector3(c.R, c.G, c.B), (float)t.Number));
                            else if (key == "alphas" && p[1] is JSONNumber a && double.IsFinite(a.Number))
                                alphas.Add(new GradientAlphaKey((float)a.Number, (float)t.Number));
                            else
                            {
                                BadValue(key == "colors" ? "[time, \"RRGGBB\"]" : "[time, alpha]", pair);
                                ok = false;
                            }
                        }
                        else
                        {
                            BadValue(key == "colors" ? "[time, \"RRGGBB\"]" : "[time, alpha]", pair);
                            ok = false;
                        }
                        Pop();
                    }
                    break;
                default:
                    Report($"unknown key \"{key}\" in {form}");
                    ok = false;
                    break;
            }
            Pop();
        }
        var gradient = new Gradient { Mode = mode };
        gradient.SetKeys(colors, alphas);
        value = gradient;
        // One good key is enough to keep the gradient: with three colours of which one is bad, the
        // bad one is reported and the other two are used. It fails when something was wrong and no
        // key survived. An empty object has nothing wrong and gives a Blend gradient to which no
        // keys were supplied.
        return ok || colors.Count + alphas.Count > 0;
    }

    // ---- references and assets ----

    private bool ReadEngineObject(JSONNode node, Type type, out object? value)
    {
        value = null;
        if (node is JSONObject o && o.HasKey("ref"))
        {
            // "ref" must stand alone and hold a whole number; an extra member beside it makes the
            // whole reference invalid.
            if (o.Count != 1 || o["ref"] is not JSONNumber { IsWhole: true } idNode)
            {
                BadValue("{\"ref\": local id}", node);
                return false;
            }
            int id = idNode.AsInt;
            if (_ids == null)
            {
                Report($"missing reference: {{\"ref\": {id}}} in a document without objects");
                return false;
            }
            if (!_ids.TryGetValue(id, out var target))
            {
                Report($"missing reference: no object or component has id {id} in this document");
                return false;
            }
            var converted = ConvertReference(target, type);
            if (converted == null)
            {
                Report($"missing reference: id {id} is {Describe(target)}, which has no {type.Name}");
                return false;
            }
            value = converted;
            return true;
        }
        if (IsAssetForm(node)) return ReadAsset(node, type, out value);
        BadValue($"{{\"ref\": local id}} or an asset {{\"guid\": ...}} / {{\"asset\": path}} for a {type.Name}", node);
        return false;
    }

    internal static object? ConvertReference(EngineObject target, Type type)
    {
        // The referenced object itself wins if it fits. With two components of one type on an
        // object, the id therefore selects the exact one, where GetComponent could return the
        // other.
        if (type.IsInstanceOfType(target)) return target;
        // Otherwise go through the owning game object, so an id may name any part of it: a
        // Camera's id in a GameObject field gives the camera's owner, and in a field of another
        // component type gives that component of the same owner. Null means that nothing fits, and
        // the caller reports it.
        var go = target as GameObject ?? (target as Component)?.GameObject;
        if (go == null) return null;
        if (type == typeof(GameObject)) return go;
        if (typeof(Component).IsAssignableFrom(type)) return go.GetComponent(type);
        return null;
    }

    private static string Describe(EngineObject target) => target switch
    {
        GameObject g => $"the object '{g.Name}'",
        Component c => $"the {c.GetType().Name} of '{c.Name}'",
        _ => target.ToString(),
    };

    private static bool IsAssetForm(JSONNode node) => node is JSONObject o && (o.HasKey("guid") || o.HasKey("asset"));

    private bool IsAssetReference(JSONNode node, Type type)
    {
        // Structs are always written inline, even if they have a "guid" member.
        if (!type.IsClass) return false;
        // For these types the node's shape is not looked at, so a malformed node gets ReadAsset's
        // message about asset references and is not read as an inline object.
        if (Library.IsAssetOnlyType(type)) return true;
        if (!IsAssetForm(node)) return false;
        // A serialised record that has its own "guid" field (a catalogue entry) is written inline.
        return SerializedFields.Find(type, "guid") == null && SerializedFields.Find(type, "asset") == null;
    }

    private bool ReadAsset(JSONNode node, Type type, out object? value)
    {
        value = null;
        // Equal answers mean that both keys are present or neither is; exactly one must be given.
        if (node is not JSONObject o || o.HasKey("guid") == o.HasKey("asset"))
        {
            BadValue($"an asset reference {{\"guid\": \"...\"}} or {{\"asset\": \"path\"}} for a {type.Name}", node);
            return false;
        }
        var options = new JSONObject();
        foreach (var key in o.Keys)
        {
            // Any other member beside the key is passed to the library as an option for loading.
            // The nodes are cloned, so the options object does not take the document's own nodes.
            if (key is not ("guid" or "asset")) options[key] = o[key].Clone();
        }
        bool byGuid = o.HasKey("guid");
        var text = byGuid ? o["guid"] : o["asset"];
        if (text is not JSONString s || s.Text.Length == 0)
        {
            BadValue(byGuid ? "a GUID text" : "a path text", text);
            return false;
        }
        value = Library.LoadReference(type, byGuid ? s.Text : null, byGuid ? null : s.Text, options, this);
        // A null asset becomes false with no report from this method; a message about it has to
        // come from LoadReference, which is given this context.
        return value != null;
    }

    // ---- collections ----

    private static bool TryCollectionTypes(Type type, out Type? element, out Type? key, out Type? item)
    {
        element = key = item = null;
        if (!type.IsGenericType) return false;
        // Compares the exact generic definition, so a class derived from List<T> does not count as
        // a collection and goes on to the later tests in TryRead.
        var def = type.GetGenericTypeDefinition();
        var args = type.GetGenericArguments();
        // List<T> implements all of these interfaces, which is why ReadItems can build a List<T>
        // for each of them. A type added here must also accept a List<T>, or setting the field
        // will fail.
        if (def == typeof(List<>) || def == typeof(IList<>) || def == typeof(ICollection<>) || def == typeof(IEnumerable<>)
            || def == typeof(IReadOnlyList<>) || def == typeof(IReadOnlyCollection<>))
        {
            element = args[0];
            return true;
        }
        if (def == typeof(Dictionary<,>) || def == typeof(IDictionary<,>) || def == typeof(IReadOnlyDictionary<,>))
        {
            key = args[0];
            item = args[1];
            return true;
        }
        return false;
    }

    /// <summary>
    /// False means only that the node was no list; bad items do not fail it. [1, "x", 3] read as
    /// int gives 1, 0, 3 with a report at [1].
    /// </summary>
    private bool ReadItems(JSONNode node, Type element, out IList items)
    {
        items = (IList)Activator.CreateInstance(typeof(List<>).MakeGenericType(element))!;
        if (node is not JSONArray a)
        {
            BadValue($"a list of {FriendlyName(element)}", node);
            return false;
        }
        for (int i = 0; i < a.Count; i++)
        {
            Push($"[{i}]");
            // A bad item keeps its place (as the default) so the items after it keep their indices.
            items.Add(TryRead(a[i], element, null, out var item) ? item : DefaultOf(element));
            Pop();
        }
        return true;
    }

    private bool ReadArray(JSONNode node, Type type, out object? value)
    {
        value = null;
        var element = type.GetElementType()!;
        // The rank is tested first, so the items of a multidimensional array are not read at all.
        // An array of arrays has rank 1 and is read through the recursion.
        if (type.GetArrayRank() != 1 || !ReadItems(node, element, out var items))
        {
            // ReadItems has already reported its own failure, so a message is added only for the
            // rank.
            if (type.GetArrayRank() != 1) Report($"bad value: arrays of rank {type.GetArrayRank()} cannot be written in a document");
            return false;
        }
        var array = Array.CreateInstance(element, items.Count);
        items.CopyTo(array, 0);
        value = array;
        return true;
    }

    private bool ReadList(JSONNode node, Type type, Type element, out object? value)
    {
        value = null;
        if (!ReadItems(node, element, out var items)) return false;
        value = items;
        return true;
    }

    private bool ReadDictionary(JSONNode node, Type type, Type keyType, Type itemType, out object? value)
    {
        value = null;
        if (node is not JSONObject o)
        {
            BadValue($"an object of {FriendlyName(itemType)} by {FriendlyName(keyType)}", node);
            return false;
        }
        var dictionary = (IDictionary)Activator.CreateInstance(typeof(Dictionary<,>).MakeGenericType(keyType, itemType))!;
        // A bad key or value is reported and its entry left out, while the others are kept.
        // Entries have no position to preserve, so no default is put in as ReadItems does.
        foreach (var keyText in o.Keys)
        {
            Push(keyText);
            if (!TryReadKey(keyText, keyType, out var key))
            {
                Report($"bad value: the key \"{keyText}\" is not a {FriendlyName(keyType)}");
            }
            else if (TryRead(o[keyText], itemType, null, out var item))
            {
                // Assigning through the indexer lets two texts meet in one key without an
                // exception: "1" and "01" are both the int 1, and the later one wins.
                dictionary[key!] = item;
            }
            Pop();
        }
        value = dictionary;
        return true;
    }

    private static bool TryReadKey(string text, Type keyType, out object? key)
    {
        // JSON keys are text, so only types that can be parsed from it here work: string, enum by
        // exact name, int and long. Any other key type returns false for every entry. Registered
        // converters are not asked.
        key = null;
        if (keyType == typeof(string))
        {
            key = text;
            return true;
        }
        if (keyType.IsEnum)
        {
            if (Array.IndexOf(Enum.GetNames(keyType), text) < 0) return false;
            key = Enum.Parse(keyType, text);
            return true;
        }
        if (keyType == typeof(int) && int.TryParse(text, NumberStyles.Integer, CultureInfo.InvariantCulture, out var i))
        {
            key = i;
            return true;
        }
        if (keyType == typeof(long) && long.TryParse(text, NumberStyles.Integer, CultureInfo.InvariantCulture, out var l))
        {
            key = l;
            return true;
        }
        return false;
    }

    // ---- nested objects ----

    private bool ReadInline(JSONNode node, Type type, object? current, out object? value)
    {
        value = null;
        if (node is not JSONObject o)
        {
            BadValue($"an object with the fields of {FriendlyName(type)}", node);
            return false;
        }
        var actual = type;
        // "$type" selects a more specific class than the field declares, which is how a field of
        // an interface or abstract type can be filled.
        if (o.HasKey("$type"))
        {
            if (o["$type"] is not JSONString typeName)
            {
                BadValue("a type name for \"$type\"", o["$type"]);
                return false;
            }
            var resolved = Loader.Types.Resolve(typeName.Text, out var problem);
            if (resolved == null)
            {
                Report(problem);
                return false;
            }
            // Checked before the object is created, since a value of an unrelated type could not
            // be stored in the field.
            if (!type.IsAssignableFrom(resolved))
            {
                Report($"bad value: {resolved.Name} is not a {FriendlyName(type)}");
                return false;
            }
            actual = resolved;
        }
        // Tested after "$type" is resolved, so it is the type to be created that must be concrete,
        // not the declared one.
        if (actual.IsAbstract || actual.IsInterface)
        {
            Report($"bad value: {FriendlyName(actual)} is abstract; name the concrete type with \"$type\"");
            return false;
        }
        // Fields declared as engine objects went to ReadEngineObject earlier. This catches what
        // can still arrive, such as a "$type" naming a component for an interface field; a
        // component belongs to a game object and is referenced, not written inline.
        if (typeof(Component).IsAssignableFrom(actual) || actual == typeof(GameObject))
        {
            BadValue($"a reference for a {actual.Name}", node);
            return false;
        }
        object instance;
        // A struct starts from the field's present value, so {"Max": 9} on a range holding Min 1
        // and Max 5 gives 1 and 9. A class always starts from a new instance, and members the
        // document leaves out keep what the constructor set.
        if (actual.IsValueType && current != null && current.GetType() == actual)
        {
            instance = current; // boxed copy: the field gets the new box
        }
        else
        {
            try
            {
                // nonPublic also allows a private parameterless constructor.
                instance = Activator.CreateInstance(actual, nonPublic: true)!;
            }
            catch (Exception e)
            {
                // Reflection wraps an exception thrown by the constructor itself; unwrapping it
                // puts the real message in the log.
                Report($"bad value: cannot create a {FriendlyName(actual)} ({(e is TargetInvocationException { InnerException: { } inner } ? inner.Message : e.Message)}); it needs a parameterless constructor");
                return false;
            }
        }
        // Only a warning: the object is still filled and returned. Structs need no mark because
        // they are copied by value.
        if (actual.IsClass && !actual.IsDefined(typeof(SerializableAttribute), false) && !typeof(DataAsset).IsAssignableFrom(actual))
        {
            // Instantiate copies only [Serializable] classes; any other would be shared by every copy.
            Report($"bad value: {FriendlyName(actual)} is written inline but not marked [Serializable], so copies of the object would share it");
        }
        // The result is ignored on purpose of keeping the object: a bad member has already been
        // reported, and the remaining members stay usable. The instance is held as object because
        // reflection must write into the one box; unboxing a struct first would fill a lost copy.
        FillFields(instance, o, skipTypeKey: true);
        value = instance;
        return true;
    }

    /// <summary>
    /// Sets the target's stored fields (public or [SerializeField], not [NonSerialized]) from the
    /// object's members, each by its field name. Unknown names and bad values are reported and skipped.
    /// </summary>
    internal bool FillFields(object target, JSONObject fields, bool skipTypeKey = false)
    {
        // Uses the runtime type, so fields declared by a class chosen through "$type" are found
        // too.
        var type = target.GetType();
        bool ok = true;
        foreach (var name in fields.Keys)
        {
            if (skipTypeKey && name == "$type") continue;
            var field = SerializedFields.Find(type, name);
            if (field == null)
            {
                Push(name);
                Report($"unknown field \"{name}\" on {type.Name}{Suggest(type, name)}");
                Pop();
                ok = false;
                continue;
            }
            Push(name);
            try
            {
                object? current = null;
                // The current value matters only as the starting point for a nested struct. If it
                // cannot be read, null makes the struct start from its default.
                try { current = field.GetValue(target); } catch (Exception) { }
                // When the read fails, SetValue is not called and the field keeps the value it
                // had.
                if (TryRead(fields[name], field.FieldType, current, out var value))
                {
                    field.SetValue(target, value);
                }
                else
                {
                    ok = false;
                }
            }
            catch (Exception e)
            {
                // Catches, among others, SetValue refusing a value whose type does not match the
                // field, which a converter can return.
                Report($"bad value: setting the field failed ({e.Message})");
                ok = false;
            }
            finally
            {
                // In a finally block so that an exception cannot leave the name on the path and
                // mislabel every later report.
                Pop();
            }
        }
        return ok;
    }

    /// <summary>A field whose name is close to the unknown one: another case, or a typo or two away.</summary>
    private static string Suggest(Type type, string name)
    {
        string? best = null;
        int bestDistance = int.MaxValue;
        foreach (var f in SerializedFields.Get(type))
        {
            int d = string.Equals(f.Name, name, StringComparison.OrdinalIgnoreCase) ? 0 : Distance(f.Name.ToLowerInvariant(), name.ToLowerInvariant());
            // The strict comparison keeps the first of several equally close names.
            if (d < bestDistance)
            {
                best = f.Name;
                bestDistance = d;
            }
        }
        // The limit grows with the length of the unknown name, using integer division: up to 2
        // letters only a difference in case is suggested, 3 to 5 letters allow one edit, and 6 or
        // more allow two. Short names would otherwise match almost anything.
        return best != null && bestDistance <= Math.Min(2, name.Length / 3) ? $" (did you mean \"{best}\"?)" : "";
    }

    /// <summary>Edits between two names, a swap of neighbours counting as one.</summary>
    private static int Distance(string a, string b)
    {
        // d[i, j] holds the edits needed between the first i letters of a and the first j of b.
        // The first row and column compare with an empty prefix, so they count pure insertions or
        // deletions.
        var d = new int[a.Length + 1, b.Length + 1];
        for (int i = 0; i <= a.Length; i++) d[i, 0] = i;
        for (int j = 0; j <= b.Length; j++) d[0, j] = j;
        for (int i = 1; i <= a.Length; i++)
        {
            for (int j = 1; j <= b.Length; j++)
            {
                int cost = a[i - 1] == b[j - 1] ? 0 : 1;
                d[i, j] = Math.Min(Math.Min(d[i - 1, j] + 1, d[i, j - 1] + 1), d[i - 1, j - 1] + cost);
                // For "radius" and "raduis", at i = j = 5 the last two letters are crossed, so the
                // cost is d[3, 3] + 1 = 1 where two replacements would cost 2. Both indices must
                // exceed 1, since this looks two letters back.
                if (i > 1 && j > 1 && a[i - 1] == b[j - 2] && a[i - 2] == b[j - 1]) d[i, j] = Math.Min(d[i, j], d[i - 2, j - 2] + 1);
            }
        }
        return d[a.Length, b.Length];
    }

    /// <summary>
    /// A null cannot be added to a list of a value type, so ReadItems needs a real default for it.
    /// </summary>
    private static object? DefaultOf(Type type) => type.IsValueType ? Activator.CreateInstance(type) : null;

    internal static string FriendlyName(Type type)
    {
        if (type == typeof(int)) return "int";
        if (type == typeof(float)) return "float";
        if (type == typeof(double)) return "double";
        if (type == typeof(long)) return "long";
        if (type == typeof(string)) return "text";
        if (type == typeof(bool)) return "bool";
        if (type == typeof(byte)) return "byte";
        if (!type.IsGenericType) return type.Name;
        var name = type.Name;
        // The runtime name of a generic type ends in a backtick and its argument count, so
        // Dictionary`2 is cut there and its arguments are named by recursion: "Dictionary<text,
        // int>".
        int tick = name.IndexOf('`');
        return (tick > 0 ? name[..tick] : name) + "<" + string.Join(", ", type.GetGenericArguments().Select(FriendlyName)) + ">";
    }
}
