using PebbleTown.Platform.Json;

namespace PebbleTown.Platform.Content;

/// <summary>
/// Marks a class that implements <see cref="IContentValueConverter"/> or <see cref="IAssetTypeLoader"/>
/// (with a parameterless constructor) so that every <see cref="ContentLibrary"/> picks it up from the
/// game's assemblies: a module adds its own value forms and asset kinds without wiring.
/// </summary>
[AttributeUsage(AttributeTargets.Class, Inherited = false)]
public sealed class ContentExtensionAttribute : Attribute
{
}

/// <summary>Reads field values of some types from document JSON.</summary>
public interface IContentValueConverter
{
    bool CanConvert(Type type);

    /// <summary>
    /// Reads the node as the type. On failure report why through <see cref="ValueContext.BadValue"/>
    /// (or another report) and return false; the field then keeps its value.
    /// </summary>
    bool TryRead(JSONNode node, Type type, ValueContext context, out object? value);
}

/// <summary>Reads a T; registered with <see cref="ContentConverters.Add{T}"/>.</summary>
public delegate bool ContentValueReader<T>(JSONNode node, ValueContext context, out T value);

/// <summary>
/// Makes assets of one type from bundle files (sprites from SVG, clips from WAV, and whatever a
/// module adds: animation clips, fonts...). A request for a type T goes to the first loader whose
/// <see cref="AssetType"/> is a T and that can read the file. Results are cached by the library per
/// file and options.
/// </summary>
public interface IAssetTypeLoader
{
    Type AssetType { get; }

    /// <summary>Whether this loader reads the file (usually by its extension).</summary>
    bool CanLoad(string path);

    /// <summary>The asset, or null after reporting why through <see cref="AssetRequest.Problem"/>.</summary>
    object? Load(AssetRequest request);
}

/// <summary>One asset to load: the file, the type asked for and the reference's extra options.</summary>
public sealed class AssetRequest
{
    private readonly Action<object>? _publish;
    private readonly Action<string> _report;

    internal AssetRequest(ContentLibrary library, ContentBundle bundle, string path, Type type, JSONObject options, Action<object>? publish, Action<string> report)
    {
        _report = report;
        Library = library;
        Bundle = bundle;
        Path = path;
        Type = type;
        Options = options;
        _publish = publish;
    }

    public ContentLibrary Library { get; }
    public ContentBundle Bundle { get; }

    /// <summary>Path inside the bundle.</summary>
    public string Path { get; }

    /// <summary>The file on disk.</summary>
    public string FullPath => Bundle.GetFullPath(Path);

    /// <summary>"bundle/path", for messages.</summary>
    public string DisplayPath => Bundle.Name + "/" + Path;

    public Type Type { get; }

    /// <summary>The reference's members other than "guid"/"asset" (e.g. a sprite's "pivot"); empty when none.</summary>
    public JSONObject Options { get; }

    /// <summary>Logs a problem with this asset (at the document field that asked for it, if one did).</summary>
    public void Problem(string message) => _report($"{DisplayPath}: {message}");

    /// <summary>
    /// Makes the asset findable before it is fully built, so assets that point at each other
    /// resolve to the same instance instead of loading forever.
    /// </summary>
    public void Publish(object asset) => _publish?.Invoke(asset);

    /// <summary>Reports option keys this loader does not know; true when there were none.</summary>
    public bool CheckOptions(params string[] known)
    {
        bool ok = true;
        foreach (var key in Options.Keys)
        {
            if (Array.IndexOf(known, key) >= 0) continue;
            Problem($"unknown key \"{key}\" in a reference to a {Type.Name}" + (known.Length > 0 ? $" (known: {string.Join(", ", known)})" : ""));
            ok = false;
        }
        return ok;
    }
}

/// <summary>
/// Gives layer numbers for the layer names documents use ("Layer_Touchable"). The physics module
/// marks its implementation [ContentExtension]; <see cref="DocumentLoader.AddLayerName"/> adds more.
/// </summary>
public interface ILayerNameSource
{
    bool TryGetLayer(string name, out int layer);
}
