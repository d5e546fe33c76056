/*
 * Builds the copy in two passes: CopyObject first creates the objects and components and records
 * each source with its copy, then CopyFields fills in the stored fields, with CloneValue looking
 * engine references up in that record. The passes must stay apart, because a field may refer to an
 * object that sits later in the tree. Only then does Copy attach the new root to its parent and
 * scene, set its placement and report the hierarchy change. Copy makes a new Cloner for each call,
 * so the record and the depth warning last for one copy, while the cache of plain types is shared.
 */
using System.Collections;
using System.Collections.Concurrent;
using System.Numerics;
using System.Reflection;
using System.Runtime.CompilerServices;
using PebbleTown.Platform.Diagnostics;
using PebbleTown.Platform.Hosting;

namespace PebbleTown.Platform.Core;

/// <summary>
/// Deep copies of object trees for Instantiate. Stored fields are copied: references to objects and
/// components inside the copied tree point at the copies, references outside stay; lists, arrays and
/// dictionaries are copied element by element; [Serializable] classes and structs of the game are
/// copied field by field; anything else (assets, data) is shared.
/// </summary>
internal sealed class Cloner
{
    /// <summary>
    /// Stops endless recursion, since only engine objects are recorded in _map and other references
    /// are not tracked. A serializable node that refers to itself is copied at depths 0 to 15; the
    /// link met at depth 16 keeps the source node.
    /// </summary>
    private const int MaxDepth = 16;
    private static readonly ConcurrentDictionary<Type, bool> PlainTypes = new();

    /// <summary>
    /// Source to copy, for game objects, transforms and components. Handed to the caller of Copy as
    /// well.
    /// </summary>
    private readonly Dictionary<EngineObject, EngineObject> _map = new();
    private readonly List<(Component Source, Component Copy)> _pairs = new();
    private readonly GameHost? _host;
    private bool _warnedDepth;

    private Cloner(GameHost? host) => _host = host;

    public static GameObject Copy(GameObject template, Transform? parent, bool worldPositionStays, Vector3? position, Quaternion? rotation, out Dictionary<EngineObject, EngineObject> map)
    {
        if (!template.IsAlive) Log.Error($"instantiating the destroyed object '{template.Name}'");
        // The parent's host comes first, so a copy placed under a parent belongs to the same host
        // as that parent.
        var host = parent?._gameObject.Host ?? GameHost.Current ?? template.Host;
        var cloner = new Cloner(host);
        map = cloner._map;
        var lifeCycle = host?.LifeCycle;
        lifeCycle?.BeginBatch();
        try
        {
            var root = cloner.CopyObject(template);
            // Runs after the whole tree exists; a reference looked up earlier could miss its copy
            // and stay on the source.
            foreach (var (source, copy) in cloner._pairs) cloner.CopyFields(source, copy);

            var scene = parent != null ? parent._gameObject._scene : host?.Scenes.SceneForNewObjects;
            var t = root.Transform;
            t.AttachRaw(parent, scene, -1);
            // Without this the copied local values stay and are read relative to the new parent.
            // An explicit position or rotation is applied afterwards and so overrides this result.
            if (parent != null && worldPositionStays) t.SetLocalFromWorld(template.Transform.LocalToWorldMatrix);
            if (position.HasValue) t.Position = position.Value;
            if (rotation.HasValue) t.Rotation = rotation.Value;
            LifeCycle.HierarchyChanged(root);
            return root;
        }
        finally
        {
            // In a finally block so that a batch begun above is ended even when copying throws.
            lifeCycle?.EndBatch();
        }
    }

    private GameObject CopyObject(GameObject src)
    {
        var go = new GameObject(src.Name, _host, placeInScene: false)
        {
            Tag = src.Tag,
            Layer = src.Layer,
        };
        go.SetActiveSilently(src.ActiveSelf);
        var st = src.Transform;
        go.Transform.SetLocalPositionAndRotation(st.LocalPosition, st.LocalRotation);
        go.Transform.LocalScale = st.LocalScale;
        _map[src] = go;
        _map[st] = go.Transform;
        var comps = src._components;
        // Starts at 1 because the new object already has its transform, which was copied and
        // mapped above.
        for (int i = 1; i < comps.Count; i++)
        {
            var c = comps[i];
            // Components skipped here or below get no map entry, so copied fields that refer to
            // them keep pointing at the source component.
            if (c._destroyed) continue;
            var copy = go.AttachSilently(c.GetType());
            if (copy == null) continue;
            if (c is Behaviour b) ((Behaviour)copy).SetEnabledSilently(b.Enabled);
            _map[c] = copy;
            _pairs.Add((c, copy));
        }
        foreach (var child in st._children)
        {
            var childCopy = CopyObject(child._gameObject);
            childCopy.Transform.AttachRaw(go.Transform, null, -1);
        }
        return go;
    }

    private void CopyFields(Component source, Component copy)
    {
        foreach (var f in SerializedFields.GetArray(source.GetType()))
        {
            // Caught field by field, so one value that cannot be copied does not stop the
            // remaining fields.
            try
            {
                // Depth starts again at 0 for each field of the component.
                f.SetValue(copy, CloneValue(f.GetValue(source), 0));
            }
            catch (Exception e)
            {
                Log.Error($"copying {source.GetType().Name}.{f.Name} of '{source.Name}' failed; the copy keeps its own value", e);
            }
        }
    }

    private object? CloneValue(object? value, int depth)
    {
        switch (value)
        {
            case null:
                return null;
            case EngineObject o:
                return _map.TryGetValue(o, out var mapped) ? mapped : o;
            case string:
                return value;
        }
        var type = value.GetType();
        // Tested before the depth limit, so a number or string at depth 16 is returned without a
        // warning.
        if (IsPlain(type)) return value;
        if (depth >= MaxDepth)
        {
            if (!_warnedDepth) Log.Warning($"stored values nest deeper than {MaxDepth}; deeper values are shared, not copied");
            _warnedDepth = true;
            return value;
        }
        if (type.IsArray)
        {
            var array = (Array)value;
            var element = type.GetElementType()!;
            // Clone copies one level. That is complete for plain elements, but an array of several
            // dimensions holding references keeps the same references, with no lookup in the map.
            if (array.Rank != 1 || IsPlain(element)) return array.Clone();
            var copy = Array.CreateInstance(element, array.Length);
            for (int i = 0; i < array.Length; i++) copy.SetValue(CloneValue(array.GetValue(i), depth + 1), i);
            return copy;
        }
        if (type.IsGenericType)
        {
            var definition = type.GetGenericTypeDefinition();
            if (definition == typeof(List<>))
            {
                var element = type.GetGenericArguments()[0];
                if (IsPlain(element)) return Activator.CreateInstance(type, value);
                var source = (IList)value;
                // The count is only the initial capacity; the list starts empty, hence Add below.
                var copy = (IList)Activator.CreateInstance(type, source.Count)!;
                foreach (var item in source) copy.Add(CloneValue(item, depth + 1));
                return copy;
            }
            if (definition == typeof(Dictionary<,>))
            {
                var source = (IDictionary)value;
                var copy = (IDictionary)Activator.CreateInstance(type)!;
                // Keys are cloned too, so a key that is a copied object becomes its copy. The
                // indexer overwrites where Add would throw if two cloned keys turned out equal.
                foreach (DictionaryEntry entry in source) copy[CloneValue(entry.Key, depth + 1)!] = CloneValue(entry.Value, depth + 1);
                return copy;
            }
        }
        // Structs get here when some field is not plain, for example one holding a list. Classes
        // need the attribute; others, such as a HashSet, are shared.
        if (type.IsValueType || IsGameSerializable(type)) return CloneFields(value, type, depth);
        return value;
    }

    private object CloneFields(object value, Type type, int depth)
    {
        // Held as object so that a struct stays in one box: SetValue then changes that box and not
        // a temporary copy.
        object copy;
        try
        {
            copy = type.IsValueType ? Activator.CreateInstance(type)! : Activator.CreateInstance(type, nonPublic: true)!;
        }
        catch (MissingMethodException)
        {
            // A class without a parameterless constructor is created with no constructor or field
            // initializer run, so fields that are not stored keep their default values.
            copy = RuntimeHelpers.GetUninitializedObject(type);
        }
        foreach (var f in SerializedFields.GetArray(type)) f.SetValue(copy, CloneValue(f.GetValue(value), depth + 1));
        return copy;
    }

    /// <summary>
    /// The attribute is looked for on the type itself, so a class derived from a serializable one
    /// must carry its own.
    /// </summary>
    private static bool IsGameSerializable(Type type) =>
        type.IsDefined(typeof(SerializableAttribute), false)
        && !IsFramework(type)
        && !typeof(Delegate).IsAssignableFrom(type);

    private static bool IsFramework(Type type) =>
        type.Assembly == typeof(object).Assembly || (type.Namespace?.StartsWith("System", StringComparison.Ordinal) ?? false);

    /// <summary>Values copied as they are: primitives, enums, strings and structs holding only such.</summary>
    private static bool IsPlain(Type type) => PlainTypes.GetOrAdd(type, static t => ComputePlain(t, 0));

    /// <summary>
    /// A struct of three floats is plain, and so is one of an int and a string; a struct with a
    /// list field is not. Beyond the nesting limit the answer is false, which only sends the value
    /// down the slower field by field path.
    /// </summary>
    private static bool ComputePlain(Type t, int depth)
    {
        if (t.IsPrimitive || t.IsEnum || t == typeof(string) || t == typeof(decimal)) return true;
        if (!t.IsValueType || depth > 8) return false;
        foreach (var f in t.GetFields(BindingFlags.Instance | BindingFlags.Public | BindingFlags.NonPublic))
        {
            if (!ComputePlain(f.FieldType, depth + 1)) return false;
        }
        return true;
    }
}
