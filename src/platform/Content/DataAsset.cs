namespace PebbleTown.Platform.Content;

/// <summary>
/// Base of the game's data assets: plain objects filled from a data document
/// (<c>{"kind":"data","type":...,"fields":{...}}</c>), loaded once per path and shared by reference
/// by everything that points at them. Any class with a parameterless constructor can be a data
/// asset; deriving from this one adds the asset's name and path and a hook after loading.
/// </summary>
public abstract class DataAsset
{
    /// <summary>The document's "name", or its file name.</summary>
    public string Name { get; set; } = "";

    /// <summary>"bundle/path" of the document it came from; empty for assets made in code.</summary>
    public string AssetPath { get; internal set; } = "";

    /// <summary>Runs once after every field is filled (references to other assets included).</summary>
    protected virtual void OnLoaded()
    {
    }

    internal void RunOnLoaded() => OnLoaded();

    public override string ToString() => $"{GetType().Name} '{Name}'";
}

/// <summary>A packed text file of a bundle (localisation tables, default room files...).</summary>
public sealed class TextAsset
{
    public TextAsset(string name, string path, string text)
    {
        Name = name;
        Path = path;
        Text = text;
    }

    /// <summary>The file name without extension.</summary>
    public string Name { get; }

    /// <summary>"bundle/path" of the file.</summary>
    public string Path { get; }

    public string Text { get; }

    public override string ToString() => $"TextAsset '{Path}' ({Text.Length} chars)";
}
