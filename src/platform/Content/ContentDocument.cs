using PebbleTown.Platform.Json;

namespace PebbleTown.Platform.Content;

public enum DocumentKind
{
    Scene,
    Template,
    Data,
}

/// <summary>
/// A parsed scene, template or data document whose top level has been checked (see content/FORMAT.md).
/// Building it is the <see cref="DocumentLoader"/>'s work.
/// </summary>
public sealed class ContentDocument
{
    internal ContentDocument(DocumentKind kind, string name, string displayPath, ContentBundle? bundle, string path, JSONObject root)
    {
        Kind = kind;
        Name = name;
        DisplayPath = displayPath;
        Bundle = bundle;
        Path = path;
        Root = root;
    }

    public DocumentKind Kind { get; }

    /// <summary>The document's "name", else its file name without extension.</summary>
    public string Name { get; }

    /// <summary>"bundle/path" (or the file path for loose files), for messages.</summary>
    public string DisplayPath { get; }

    /// <summary>The bundle it was read from; null for loose files and text.</summary>
    public ContentBundle? Bundle { get; }

    /// <summary>Path inside the bundle.</summary>
    public string Path { get; }

    /// <summary>The whole document.</summary>
    public JSONObject Root { get; }

    /// <summary>Scene and template objects; empty for data and for variants.</summary>
    public JSONArray Objects { get; internal init; } = new();

    /// <summary>A variant's base template: a GUID or path text, or an asset reference object.</summary>
    public JSONNode Base { get; internal init; } = JSONNode.Absent;

    public bool IsVariant => Base.HasValue;

    /// <summary>A variant's changes to its base.</summary>
    public JSONArray Overrides { get; internal init; } = new();

    /// <summary>A data document's type name.</summary>
    public string TypeName { get; internal init; } = "";

    /// <summary>A data document's field values.</summary>
    public JSONObject Fields { get; internal init; } = new();

    public override string ToString() => $"{Kind} document {DisplayPath}";
}
