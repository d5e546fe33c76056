using System.Numerics;
using System.Text;
using PebbleTown.Platform.Diagnostics;

namespace PebbleTown.Platform.Json;

public enum JSONNodeKind { Absent, Null, Bool, Number, String, Array, Object }

/// <summary>
/// A node of the game's JSON documents.
/// <para>
/// Reading never gives null: a missing member, an out-of-range index or a member of a non-object
/// is the shared absent node (<see cref="IsAbsent"/>), which reads as "", 0 and false. A JSON null
/// is a real node (<see cref="IsNull"/>), so missing, null and present are three different answers.
/// </para>
/// <para>
/// Writing goes through the container: <c>obj["k"] = value</c>, <c>array.Add(value)</c>. The absent
/// node is read-only: a write into it (<c>obj["missing"]["k"] = 1</c>) is refused with a warning in
/// the log, so use <see cref="JSONObject.GetOrAddObject"/> to build nested members.
/// </para>
/// <para>
/// A container has one parent. Putting a node that already sits in a document (or an ancestor of
/// the target) somewhere else stores a deep copy, so two places never share one node. Strings,
/// numbers, bools and null cannot change and are shared freely. Storing C# null or the absent node
/// stores a JSON null.
/// </para>
/// </summary>
public abstract partial class JSONNode
{
    /// <summary>The container holding this node; tracked for containers only.</summary>
    internal JSONNode? Parent;

    /// <summary>The shared read-only node that stands for "not there".</summary>
    public static JSONNode Absent => JSONAbsent.Instance;

    public abstract JSONNodeKind Kind { get; }

    public bool IsAbsent => Kind == JSONNodeKind.Absent;
    public bool IsNull => Kind == JSONNodeKind.Null;
    public bool IsBool => Kind == JSONNodeKind.Bool;
    public bool IsNumber => Kind == JSONNodeKind.Number;
    public bool IsString => Kind == JSONNodeKind.String;
    public bool IsArray => Kind == JSONNodeKind.Array;
    public bool IsObject => Kind == JSONNodeKind.Object;

    /// <summary>Neither absent nor JSON null.</summary>
    public bool HasValue => Kind > JSONNodeKind.Null;

    // ---- containers (the base behaves as an empty, read-only node) ----

    public virtual JSONNode this[string key]
    {
        get => Absent;
        set => RefuseWrite($"set \"{key}\"");
    }

    public virtual JSONNode this[int index]
    {
        get => Absent;
        set => RefuseWrite($"set [{index}]");
    }

    public virtual int Count => 0;

    /// <summary>Object keys in order (a snapshot, safe to change the object while looping).</summary>
    public virtual IReadOnlyList<string> Keys => [];

    /// <summary>Array items or object values in order (a snapshot).</summary>
    public virtual IReadOnlyList<JSONNode> Children => [];

    public virtual bool HasKey(string key) => false;

    /// <summary>Sets a member of an object; an existing key keeps its place.</summary>
    public virtual void Add(string key, JSONNode? node) => RefuseWrite($"add \"{key}\"");

    /// <summary>Appends to an array.</summary>
    public virtual void Add(JSONNode? node) => RefuseWrite("append");

    /// <summary>Removes a member; gives the removed node, or the absent node when there was none.</summary>
    public virtual JSONNode Remove(string key) => Absent;

    /// <summary>Removes an array item (or the object member at that position).</summary>
    public virtual JSONNode RemoveAt(int index) => Absent;

    /// <summary>Removes a direct child by identity; gives it, or the absent node.</summary>
    public virtual JSONNode Remove(JSONNode child) => Absent;

    // ---- scalar access ----

    internal virtual bool TryGetString(out string value)
    {
        value = "";
        return false;
    }

    internal virtual bool TryGetDouble(out double value)
    {
        value = 0;
        return false;
    }

    internal virtual bool TryGetLong(out long value)
    {
        value = 0;
        return false;
    }

    internal virtual bool TryGetBool(out bool value)
    {
        value = false;
        return false;
    }

    /// <summary>
    /// The text of a string, number or bool ("1.5", "true"); "" for anything else.
    /// (<see cref="ToString()"/> gives the JSON text instead, with quotes.)
    /// </summary>
    public string Value => TryGetString(out var s) ? s : "";

    /// <summary>Numbers truncated toward zero and clamped to the int range; numeric strings are read; else 0.</summary>
    public int AsInt => ReadInt(0);
    public long AsLong => ReadLong(0);
    public float AsFloat => ReadFloat(0f);
    public double AsDouble => ReadDouble(0);

    /// <summary>Bools; numbers other than 0; the strings "true"/"false" or a number; else false.</summary>
    public bool AsBool => ReadBool(false);

    public JSONArray? AsArray => this as JSONArray;
    public JSONObject? AsObject => this as JSONObject;

    public string ReadString(string fallback) => TryGetString(out var s) ? s : fallback;

    public int ReadInt(int fallback)
    {
        if (!TryGetLong(out var l)) return fallback;
        return l > int.MaxValue ? int.MaxValue : l < int.MinValue ? int.MinValue : (int)l;
    }

    public long ReadLong(long fallback) => TryGetLong(out var l) ? l : fallback;

    public double ReadDouble(double fallback) => TryGetDouble(out var d) ? d : fallback;

    /// <summary>A float, or the fallback when there is none or it does not fit a float.</summary>
    public float ReadFloat(float fallback)
    {
        if (!TryGetDouble(out var d)) return fallback;
        var f = (float)d;
        return float.IsFinite(f) ? f : fallback;
    }

    public bool ReadBool(bool fallback) => TryGetBool(out var b) ? b : fallback;

    public string GetString(string key, string fallback = "") => this[key].ReadString(fallback);
    public int GetInt(string key, int fallback = 0) => this[key].ReadInt(fallback);
    public long GetLong(string key, long fallback = 0) => this[key].ReadLong(fallback);
    public float GetFloat(string key, float fallback = 0f) => this[key].ReadFloat(fallback);
    public double GetDouble(string key, double fallback = 0) => this[key].ReadDouble(fallback);
    public bool GetBool(string key, bool fallback = false) => this[key].ReadBool(fallback);

    public string GetString(int index, string fallback = "") => this[index].ReadString(fallback);
    public int GetInt(int index, int fallback = 0) => this[index].ReadInt(fallback);
    public float GetFloat(int index, float fallback = 0f) => this[index].ReadFloat(fallback);
    public bool GetBool(int index, bool fallback = false) => this[index].ReadBool(fallback);

    // ---- copies and comparison ----

    /// <summary>A deep copy with no parent. Immutable nodes (scalars, null, absent) give themselves.</summary>
    public virtual JSONNode Clone() => this;

    /// <summary>
    /// Same kind and content; object members must be in the same order. Numbers compare by value
    /// (as floats when either was stored as a float, so a float survives a trip through text).
    /// </summary>
    public abstract bool DeepEquals(JSONNode? other);

    // ---- text ----

    /// <summary>Compact JSON text.</summary>
    public override string ToString() => ToString(pretty: false);

    /// <summary>JSON text, indented by two spaces when pretty.</summary>
    public string ToString(bool pretty)
    {
        var sb = new StringBuilder();
        WriteTo(sb, pretty);
        return sb.ToString();
    }

    public void WriteTo(StringBuilder sb, bool pretty = false) => JsonTextWriter.Write(this, sb, pretty);

    // ---- conversions ----

    public static implicit operator JSONNode(string? value) => value == null ? new JSONNull() : new JSONString(value);
    public static implicit operator JSONNode(int value) => new JSONNumber(value);
    public static implicit operator JSONNode(long value) => new JSONNumber(value);
    public static implicit operator JSONNode(float value) => new JSONNumber(value);
    public static implicit operator JSONNode(double value) => new JSONNumber(value);
    public static implicit operator JSONNode(bool value) => value ? JSONBool.True : JSONBool.False;
    public static implicit operator JSONNode(Vector2 value) => JSON.ToJSON(value);
    public static implicit operator JSONNode(Vector3 value) => JSON.ToJSON(value);
    public static implicit operator JSONNode(Quaternion value) => JSON.ToJSON(value);

    // ---- helpers for containers ----

    /// <summary>Makes a node ready to be stored under this container (see the class notes).</summary>
    internal JSONNode Adopt(JSONNode? node)
    {
        if (node == null || node.IsAbsent) return JSONNull.Instance;
        if (node is not (JSONObject or JSONArray)) return node;
        if (node.Parent != null || ReferenceEquals(node, this) || IsDescendantOf(node)) node = node.Clone();
        node.Parent = this;
        return node;
    }

    internal static void Release(JSONNode node)
    {
        if (node is JSONObject or JSONArray) node.Parent = null;
    }

    private bool IsDescendantOf(JSONNode node)
    {
        for (var p = Parent; p != null; p = p.Parent)
            if (ReferenceEquals(p, node)) return true;
        return false;
    }

    internal void RefuseWrite(string what)
    {
        var where = IsAbsent ? "a missing node (write through its parent: parent[key] = value)" : $"a JSON {Kind.ToString().ToLowerInvariant()}";
        Log.Warning($"JSON: cannot {what} on {where}; the write was ignored");
    }
}

/// <summary>The node for "not there": read-only, reads as "", 0, false, and writes as null.</summary>
internal sealed class JSONAbsent : JSONNode
{
    public static readonly JSONAbsent Instance = new();

    private JSONAbsent()
    {
    }

    public override JSONNodeKind Kind => JSONNodeKind.Absent;
    public override bool DeepEquals(JSONNode? other) => other is JSONAbsent;
}
