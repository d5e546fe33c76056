/*
 * Turns animation clip, animator controller and video documents into objects for the asset
 * library. Each loader claims paths by extension, then its Load has AnimationContent.Read parse
 * the document and hands the node to the asset type's FromJson, along with a name, path lookups
 * for other assets and the library's types. The lookups go back through the same request.Library.
 * The loaders hold no state of their own.
 */
using PebbleTown.Platform.Content;
using PebbleTown.Platform.Core;
using PebbleTown.Platform.Graphics;
using PebbleTown.Platform.Json;
using PebbleTown.Platform.Video;

namespace PebbleTown.Platform.Animation;

// Animation documents are JSON files with their own extensions, so the loader can tell them from
// scene and template documents: "*.anim" clips, "*.controller" animator controllers, "*.video" clips.

internal static class AnimationContent
{
    /// <summary>
    /// A null result means the problem has already been reported on the request, so callers pass
    /// the null on without reporting again.
    /// </summary>
    public static JSONNode? Read(AssetRequest request)
    {
        string text;
        try
        {
            // Any exception here, such as for a missing or locked file, becomes a reported problem
            // instead of leaving the loader.
            text = File.ReadAllText(request.FullPath);
        }
        catch (Exception e)
        {
            request.Problem($"cannot read ({e.Message})");
            return null;
        }
        if (!JSON.TryParse(text, out var node, out var error))
        {
            request.Problem($"not JSON: {error}");
            return null;
        }
        return node;
    }

    /// <summary>
    /// Drops the folders and only the last extension: "props/door.open.anim" gives "door.open".
    /// </summary>
    public static string NameOf(AssetRequest request) => Path.GetFileNameWithoutExtension(request.Path);

    public static object? Sprite(AssetRequest request, string path) => request.Library.LoadByPath<Sprite>(path);
    public static AnimationClip? Clip(AssetRequest request, string path) => request.Library.LoadByPath<AnimationClip>(path);
}

[ContentExtension]
public sealed class AnimationClipLoader : IAssetTypeLoader
{
    public Type AssetType => typeof(AnimationClip);
    /// <summary>
    /// Case is ignored, so "Door.ANIM" is accepted too.
    /// </summary>
    public bool CanLoad(string path) => path.EndsWith(".anim", StringComparison.OrdinalIgnoreCase);

    public object? Load(AssetRequest request)
    {
        var node = AnimationContent.Read(request);
        return node == null ? null : AnimationClip.FromJson(node, AnimationContent.NameOf(request), p => AnimationContent.Sprite(request, p), request.Library.Types);
    }
}

[ContentExtension]
public sealed class AnimatorControllerLoader : IAssetTypeLoader
{
    public Type AssetType => typeof(AnimatorController);
    public bool CanLoad(string path) => path.EndsWith(".controller", StringComparison.OrdinalIgnoreCase);

    public object? Load(AssetRequest request)
    {
        var node = AnimationContent.Read(request);
        return node == null ? null : AnimatorController.FromJson(node, AnimationContent.NameOf(request),
            p => AnimationContent.Clip(request, p), p => AnimationContent.Sprite(request, p), request.Library.Types);
    }
}

[ContentExtension]
public sealed class VideoClipLoader : IAssetTypeLoader
{
    public Type AssetType => typeof(VideoClip);
    public bool CanLoad(string path) => path.EndsWith(".video", StringComparison.OrdinalIgnoreCase);

    public object? Load(AssetRequest request)
    {
        var node = AnimationContent.Read(request);
        // Video clips get three lookups, one per kind of asset: game objects, animation clips and
        // sprites.
        return node == null ? null : VideoClip.FromJson(node, AnimationContent.NameOf(request),
            p => request.Library.LoadByPath<GameObject>(p), p => AnimationContent.Clip(request, p), p => AnimationContent.Sprite(request, p),
            request.Library.Types);
    }
}
