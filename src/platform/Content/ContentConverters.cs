using PebbleTown.Platform.Json;

namespace PebbleTown.Platform.Content;

/// <summary>
/// The value forms a library knows beyond the built-in ones (numbers, text, enums, vectors, colours,
/// curves, lists, references, assets, nested objects). Converters added here are asked first, newest
/// first, then those marked [ContentExtension] in the game's assemblies.
/// </summary>
public sealed class ContentConverters
{
    private readonly List<IContentValueConverter> _added = new();
    private readonly List<IContentValueConverter> _discovered = new();
    private readonly Dictionary<Type, IContentValueConverter?> _byType = new();

    internal ContentConverters(IEnumerable<IContentValueConverter> discovered)
    {
        _discovered.AddRange(discovered);
    }

    public void Add(IContentValueConverter converter)
    {
        ArgumentNullException.ThrowIfNull(converter);
        _added.Insert(0, converter);
        _byType.Clear();
    }

    /// <summary>Adds a reader for exactly the type T.</summary>
    public void Add<T>(ContentValueReader<T> reader)
    {
        ArgumentNullException.ThrowIfNull(reader);
        Add(new DelegateConverter<T>(reader));
    }

    internal void AddDiscovered(IContentValueConverter converter)
    {
        _discovered.Add(converter);
        _byType.Clear();
    }

    internal IContentValueConverter? Find(Type type)
    {
        if (_byType.TryGetValue(type, out var found)) return found;
        found = _added.FirstOrDefault(c => c.CanConvert(type)) ?? _discovered.FirstOrDefault(c => c.CanConvert(type));
        _byType[type] = found;
        return found;
    }

    private sealed class DelegateConverter<T>(ContentValueReader<T> reader) : IContentValueConverter
    {
        public bool CanConvert(Type type) => type == typeof(T);

        public bool TryRead(JSONNode node, Type type, ValueContext context, out object? value)
        {
            bool ok = reader(node, context, out var typed);
            value = typed;
            return ok;
        }
    }
}
