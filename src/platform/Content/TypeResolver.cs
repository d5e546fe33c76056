using System.Reflection;
using PebbleTown.Platform.Core;
using PebbleTown.Platform.Diagnostics;

namespace PebbleTown.Platform.Content;

/// <summary>
/// Turns type names in documents and animation clips into types: the simple class name ("Camera")
/// when exactly one type of the searched assemblies has it, or the full name
/// ("PebbleTown.Platform.Rendering.Camera"; nested types as "Outer.Inner" or "Outer+Inner"). A simple
/// name two types share is an error naming both, never a guess: the full name chooses.
/// A content library's resolver searches the game's assemblies: those whose names start with
/// "PebbleTown", except test assemblies (".Tests"), so shipped content can never depend on a test
/// type; tests add their own assembly to their library's resolver. <see cref="Loaded"/> also searches
/// the test assemblies, for clips read by code outside a library.
/// </summary>
public sealed class TypeResolver
{
    private static readonly Lazy<Index> GameIndex = new(() => Index.Build(FindAssemblies(includeTests: false)), LazyThreadSafetyMode.ExecutionAndPublication);
    private static readonly Lazy<Index> LoadedIndex = new(() => Index.Build(FindAssemblies(includeTests: true)), LazyThreadSafetyMode.ExecutionAndPublication);

    private readonly Lazy<Index> _base;
    private readonly List<Assembly> _extra = new();
    private Index? _extraIndex;

    public TypeResolver() : this(GameIndex)
    {
    }

    private TypeResolver(Lazy<Index> index) => _base = index;

    /// <summary>Every loaded PebbleTown assembly, test assemblies included: for clips made in code rather than read from content.</summary>
    public static TypeResolver Loaded { get; } = new(LoadedIndex);

    /// <summary>The searched assemblies: the game's (or every loaded one), then those added here.</summary>
    public IReadOnlyList<Assembly> Assemblies => _base.Value.Assemblies.Concat(_extra).ToList();

    /// <summary>Adds an assembly (a test assembly, a plug-in) to this resolver only; see ContentLibrary.AddAssembly.</summary>
    internal void AddAssembly(Assembly assembly)
    {
        ArgumentNullException.ThrowIfNull(assembly);
        if (ReferenceEquals(this, Loaded)) throw new InvalidOperationException("the shared resolver of loaded assemblies takes no added assemblies");
        if (_base.Value.Assemblies.Contains(assembly) || _extra.Contains(assembly)) return;
        _extra.Add(assembly);
        _extraIndex = Index.Build(_extra);
    }

    /// <summary>The type, or null with the reason ("unknown type ...", "ambiguous type ...").</summary>
    public Type? Resolve(string? name, out string problem)
    {
        problem = "";
        if (string.IsNullOrWhiteSpace(name))
        {
            problem = "unknown type: no type name given";
            return null;
        }
        var candidates = new List<Type>();
        _base.Value.Collect(name, candidates);
        _extraIndex?.Collect(name, candidates);
        if (candidates.Count == 1) return candidates[0];
        if (candidates.Count == 0)
        {
            problem = $"unknown type \"{name}\"";
            return null;
        }
        problem = $"ambiguous type \"{name}\": {string.Join(", ", candidates.Select(t => t.FullName))}; write the full name";
        return null;
    }

    public Type? Resolve(string? name) => Resolve(name, out _);

    /// <summary>A concrete component type by name (component entries, clip bindings), or null with the reason.</summary>
    public Type? ResolveComponent(string? name, out string problem)
    {
        var type = Resolve(name, out problem);
        if (type == null) return null;
        if (!typeof(Component).IsAssignableFrom(type) || type.IsAbstract || type.ContainsGenericParameters)
        {
            problem = $"unknown type: {type.FullName} is not a concrete component type";
            return null;
        }
        return type;
    }

    /// <summary>Classes marked [ContentExtension] in the searched assemblies, in a stable order.</summary>
    internal IEnumerable<Type> ExtensionTypes => _base.Value.Extensions.Concat(_extraIndex?.Extensions ?? Enumerable.Empty<Type>());

    /// <summary>Loaded assemblies named PebbleTown*, and the PebbleTown* assemblies they reference; tests only when asked.</summary>
    private static List<Assembly> FindAssemblies(bool includeTests)
    {
        var found = new Dictionary<string, Assembly>(StringComparer.Ordinal);
        var queue = new Queue<Assembly>();
        void Consider(Assembly a)
        {
            var name = a.GetName().Name;
            if (name == null || !name.StartsWith("PebbleTown", StringComparison.Ordinal) || found.ContainsKey(name)) return;
            found[name] = a;
            queue.Enqueue(a);
        }
        Consider(typeof(TypeResolver).Assembly);
        var entry = Assembly.GetEntryAssembly();
        if (entry != null) Consider(entry);
        foreach (var a in AppDomain.CurrentDomain.GetAssemblies()) Consider(a);
        while (queue.Count > 0)
        {
            var a = queue.Dequeue();
            foreach (var reference in a.GetReferencedAssemblies())
            {
                if (reference.Name == null || !reference.Name.StartsWith("PebbleTown", StringComparison.Ordinal) || found.ContainsKey(reference.Name)) continue;
                try
                {
                    Consider(Assembly.Load(reference));
                }
                catch (Exception e) when (e is FileNotFoundException or FileLoadException or BadImageFormatException)
                {
                    Log.Warning($"content types: cannot load the assembly {reference.Name} ({e.Message}); its types cannot be named in documents");
                }
            }
        }
        return found.Values
            .Where(a => includeTests || !IsTestAssembly(a))
            .OrderBy(a => a.GetName().Name, StringComparer.Ordinal)
            .ToList();
    }

    private static bool IsTestAssembly(Assembly a)
    {
        var name = a.GetName().Name ?? "";
        return name.EndsWith(".Tests", StringComparison.Ordinal) || name.Contains(".Tests.", StringComparison.Ordinal);
    }

    private sealed class Index
    {
        private readonly Dictionary<string, List<Type>> _bySimpleName = new(StringComparer.Ordinal);
        private readonly Dictionary<string, Type> _byFullName = new(StringComparer.Ordinal);

        public List<Assembly> Assemblies { get; private init; } = new();
        public List<Type> Extensions { get; } = new();

        public static Index Build(IEnumerable<Assembly> assemblies)
        {
            var index = new Index { Assemblies = assemblies.ToList() };
            foreach (var assembly in index.Assemblies)
            {
                foreach (var type in SafeTypes(assembly))
                {
                    if (type.IsGenericTypeDefinition || type.Name.Contains('<') || type.FullName == null) continue;
                    if (!index._bySimpleName.TryGetValue(type.Name, out var list)) index._bySimpleName[type.Name] = list = new List<Type>(1);
                    list.Add(type);
                    index._byFullName[type.FullName] = type;
                    if (type.IsNested) index._byFullName[type.FullName.Replace('+', '.')] = type;
                    if (type.IsClass && !type.IsAbstract && type.IsDefined(typeof(ContentExtensionAttribute), false)) index.Extensions.Add(type);
                }
            }
            index.Extensions.Sort((a, b) => string.CompareOrdinal(a.FullName, b.FullName));
            return index;
        }

        public void Collect(string name, List<Type> into)
        {
            if (_byFullName.TryGetValue(name, out var exact))
            {
                if (!into.Contains(exact)) into.Add(exact);
                return;
            }
            if (name.Contains('.') || name.Contains('+')) return;
            if (_bySimpleName.TryGetValue(name, out var list))
            {
                foreach (var t in list)
                {
                    if (!into.Contains(t)) into.Add(t);
                }
            }
        }

        private static Type[] SafeTypes(Assembly assembly)
        {
            try
            {
                return assembly.GetTypes();
            }
            catch (ReflectionTypeLoadException e)
            {
                Log.Warning($"content types: some types of {assembly.GetName().Name} cannot be loaded; only the rest can be named");
                return e.Types.Where(t => t != null).ToArray()!;
            }
        }
    }
}
