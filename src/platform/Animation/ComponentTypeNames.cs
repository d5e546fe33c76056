using System.Collections.Concurrent;
using System.Reflection;
using PebbleTown.Platform.Core;
using PebbleTown.Platform.Diagnostics;

namespace PebbleTown.Platform.Animation;

/// <summary>
/// Finds component types by the names clip documents use: a simple class name ("SpriteRenderer")
/// across the loaded PebbleTown assemblies, or a full name to pick one of two with the same simple name.
/// </summary>
public static class ComponentTypeNames
{
    private static readonly ConcurrentDictionary<string, Type> Found = new(StringComparer.Ordinal);
    private static readonly ConcurrentDictionary<string, byte> ReportedAmbiguous = new(StringComparer.Ordinal);

    /// <summary>The component type with this name, or null. Misses are not remembered: an assembly may load later.</summary>
    public static Type? Resolve(string name)
    {
        if (string.IsNullOrEmpty(name)) return null;
        if (Found.TryGetValue(name, out var cached)) return cached;
        Type? best = null;
        int matches = 0;
        foreach (var assembly in AppDomain.CurrentDomain.GetAssemblies().OrderBy(a => a.GetName().Name, StringComparer.Ordinal))
        {
            var assemblyName = assembly.GetName().Name ?? "";
            if (!assemblyName.StartsWith("PebbleTown", StringComparison.Ordinal) || assembly.IsDynamic) continue;
            foreach (var type in SafeTypes(assembly))
            {
                if (!typeof(Component).IsAssignableFrom(type) || type.IsAbstract) continue;
                if (type.FullName == name)
                {
                    Found[name] = type;
                    return type;
                }
                if (type.Name != name) continue;
                matches++;
                best ??= type;
            }
        }
        if (best == null) return null;
        if (matches > 1 && ReportedAmbiguous.TryAdd(name, 0))
            Log.Warning($"component type name \"{name}\" fits {matches} types; using {best.FullName} (write the full name to choose)");
        Found[name] = best;
        return best;
    }

    private static IEnumerable<Type> SafeTypes(Assembly assembly)
    {
        try
        {
            return assembly.GetTypes();
        }
        catch (ReflectionTypeLoadException e)
        {
            return e.Types.Where(t => t != null)!;
        }
    }
}
