/*
 * Each loader here turns an AssetRequest into one type of asset: CanLoad accepts or refuses a
 * path, and Load passes the work to a service of the request's library. Load first names the
 * options it knows through CheckOptions, where an empty list means the loader takes none. A null
 * result means no asset. The loaders hold no state of their own, so what must be shared or
 * remembered lives behind the request.
 */
using System.Numerics;
using PebbleTown.Platform.Audio;
using PebbleTown.Platform.Graphics;
using PebbleTown.Platform.Json;

namespace PebbleTown.Platform.Content;

/// <summary>
/// One extension list for both SpriteLoader and TextureLoader, so an image path is accepted by both
/// and the requested type decides between them.
/// </summary>
internal static class ImageFiles
{
    public static bool IsImage(string path) => ContentPaths.Extension(path) is ".svg" or ".png" or ".jpg" or ".jpeg" or ".webp";
}

/// <summary>Sprites from SVG art (pivot from the file's data-pivot) or pictures; options "pivot" [x, y] and "pixelsPerUnit".</summary>
internal sealed class SpriteLoader : IAssetTypeLoader
{
    public Type AssetType => typeof(Sprite);

    public bool CanLoad(string path) => ImageFiles.IsImage(path);

    /// <summary>
    /// A bad option is reported but does not stop the load: the sprite is still made, with the
    /// value used when that option is absent.
    /// </summary>
    public object? Load(AssetRequest request)
    {
        request.CheckOptions("pivot", "pixelsPerUnit");
        // Null means the request gave no usable pivot, which leaves the choice to the sprite
        // library.
        Vector2? pivot = null;
        float ppu = Sprite.DefaultPixelsPerUnit;
        var o = request.Options;
        if (o.HasKey("pivot"))
        {
            // Exactly two finite numbers are accepted; [0.5, 0] gives the middle of the bottom
            // edge if the values are fractions of the size.
            if (o["pivot"] is JSONArray { Count: 2 } p && p[0] is JSONNumber x && p[1] is JSONNumber y && double.IsFinite(x.Number) && double.IsFinite(y.Number))
                pivot = new Vector2((float)x.Number, (float)y.Number);
            else
                request.Problem($"bad value: \"pivot\" is [x, y] from the bottom-left, not {ValueContext.Describe(o["pivot"])}");
        }
        if (o.HasKey("pixelsPerUnit"))
        {
            // Zero, negative, infinite and non-numeric values are refused, and the default scale
            // stays.
            if (o["pixelsPerUnit"] is JSONNumber n && n.Number > 0 && double.IsFinite(n.Number)) ppu = (float)n.Number;
            else request.Problem($"bad value: \"pixelsPerUnit\" is a positive number, not {ValueContext.Describe(o["pixelsPerUnit"])}");
        }
        return request.Library.Sprites.Load(request.FullPath, pivot, ppu);
    }
}

/// <summary>The pixels of an image file (shared: paint on a clone).</summary>
internal sealed class TextureLoader : IAssetTypeLoader
{
    public Type AssetType => typeof(CpuTexture);

    public bool CanLoad(string path) => ImageFiles.IsImage(path);

    public object? Load(AssetRequest request)
    {
        request.CheckOptions();
        return request.Library.Sprites.LoadTexture(request.FullPath);
    }
}

/// <summary>Sound clips from WAV files, registered in the library's clip set under "bundle/path".</summary>
internal sealed class AudioClipLoader : IAssetTypeLoader
{
    public Type AssetType => typeof(AudioClip);

    public bool CanLoad(string path) => ContentPaths.Extension(path) == ".wav";

    public object? Load(AssetRequest request)
    {
        request.CheckOptions();
        // The display path goes along as the clip's key, so equal file names in different bundles
        // stay apart.
        var clip = request.Library.Audio.LoadFile(request.FullPath, request.DisplayPath);
        if (clip == null) request.Problem("missing asset: not a readable WAV file");
        return clip;
    }
}

/// <summary>Any file as text.</summary>
internal sealed class TextLoader : IAssetTypeLoader
{
    public Type AssetType => typeof(TextAsset);

    /// <summary>
    /// Accepts every path, so the requested type alone selects this loader.
    /// </summary>
    public bool CanLoad(string path) => true;

    public object? Load(AssetRequest request)
    {
        request.CheckOptions();
        var text = DocumentLoader.ReadText(request.FullPath, request.DisplayPath);
        // Only null counts as failure; an empty file still gives a TextAsset with empty text.
        return text == null ? null : new TextAsset(ContentPaths.Stem(request.Path), request.DisplayPath, text);
    }
}

/// <summary>Data assets from data documents; asked last, for any class no other loader makes.</summary>
internal sealed class DataAssetLoader : IAssetTypeLoader
{
    /// <summary>
    /// As object is the base of every class, this matches any requested type and would hide the
    /// specific loaders if asked before them.
    /// </summary>
    public Type AssetType => typeof(object);

    public bool CanLoad(string path) => ContentPaths.Extension(path) == ".json";

    public object? Load(AssetRequest request)
    {
        request.CheckOptions();
        var document = request.Library.GetDocument(request.Bundle, request.Path);
        // Returns without reporting a problem here, unlike the wrong-kind case below.
        if (document == null) return null;
        // The .json extension does not tell the kind of document, so it can only be checked once
        // the document is loaded.
        if (document.Kind != DocumentKind.Data)
        {
            request.Problem($"missing asset: a {request.Type.Name} comes from a data document, and this is a {document.Kind.ToString().ToLowerInvariant()} document");
            return null;
        }
        return request.Library.Documents.BuildData(document, request.Publish);
    }
}
