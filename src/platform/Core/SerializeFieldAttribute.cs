using System.Collections.Concurrent;
using System.Reflection;

namespace PebbleTown.Platform.Core;

/// <summary>
/// Marks a non-public field as part of a component's stored state: content fills it by name and
/// Instantiate copies it. Public fields are stored state already unless marked [NonSerialized].
/// </summary>
[AttributeUsage(AttributeTargets.Field)]
public sealed class SerializeFieldAttribute : Attribute
{
}

/// <summary>
/// The stored state of a type: instance fields that are public or [SerializeField], writable, not
/// [NonSerialized] and not delegates. Base-class fields come first. Used by Instantiate and by the
/// content loader (which fills fields by name).
/// </summary>
public static class SerializedFields
{
    private static readonly ConcurrentDictionary<Type, FieldInfo[]> Cache = new();

    public static IReadOnlyList<FieldInfo> Get(Type type) => GetArray(type);

    public static FieldInfo? Find(Type type, string name)
    {
        foreach (var f in GetArray(type))
        {
            if (f.Name == name) return f;
        }
        return null;
    }

    internal static FieldInfo[] GetArray(Type type) => Cache.GetOrAdd(type, static t => Collect(t));

    private static FieldInfo[] Collect(Type type)
    {
        var chain = new List<Type>();
        for (var t = type; t != null && t != typeof(object) && t != typeof(ValueType); t = t.BaseType)
        {
            chain.Add(t);
        }
        var result = new List<FieldInfo>();
        for (int i = chain.Count - 1; i >= 0; i--)
        {
            foreach (var f in chain[i].GetFields(BindingFlags.Instance | BindingFlags.Public | BindingFlags.NonPublic | BindingFlags.DeclaredOnly))
            {
                if (IsStored(f)) result.Add(f);
            }
        }
        return result.ToArray();
    }

    private static bool IsStored(FieldInfo f)
    {
        if (f.IsInitOnly || f.IsLiteral) return false;
        if (f.IsDefined(typeof(NonSerializedAttribute), false)) return false;
        if (typeof(Delegate).IsAssignableFrom(f.FieldType)) return false;
        return f.IsPublic || f.IsDefined(typeof(SerializeFieldAttribute), false);
    }
}
