using PebbleTown.Platform.Animation;
using PebbleTown.Platform.Content;
using PebbleTown.Platform.Core;
using PebbleTown.Platform.Diagnostics;
using PebbleTown.Platform.Json;

namespace PebbleTown.Platform.Video;

/// <summary>
/// What our "videos" are: a short authored animation. A template object tree (the stage: sprites,
/// texts...) is copied under the player, and an animation clip plays on the copy. Either part may be
/// missing (a still card needs no animation, an animation of the player's own children needs no
/// template), but not both, and the clip must last longer than zero seconds.
/// </summary>
public sealed class VideoClip
{
    private static readonly string[] DocumentKeys = ["name", "template", "length", "animation"];

    public VideoClip(string name, GameObject? template, AnimationClip? animation, float? length = null)
    {
        Name = string.IsNullOrEmpty(name) ? "video" : name;
        Template = template;
        Animation = animation;
        Length = length ?? animation?.Length ?? 0f;
    }

    public string Name { get; }

    /// <summary>Copied under the player when it prepares; null plays the animation on the player's own object.</summary>
    public GameObject? Template { get; }

    public AnimationClip? Animation { get; }

    /// <summary>Seconds; the animation's length unless given.</summary>
    public float Length { get; }

    /// <summary>Null when the clip can play, else what is wrong with it.</summary>
    public string? Problem()
    {
        if (Template == null && Animation == null) return $"video '{Name}' has neither a template nor an animation";
        if (!(Length > 0) || !float.IsFinite(Length)) return $"video '{Name}' lasts {Length} s";
        if (Template != null && !Template.IsAlive) return $"the template of video '{Name}' was destroyed";
        return null;
    }

    /// <summary>
    /// Reads a video document:
    /// <code>{"name": "logo", "template": "prefabs/logo_card.json", "length": 2.5, "animation": {clip document} | "clip path"}</code>
    /// The template is found with <paramref name="templates"/> and a clip given by path with
    /// <paramref name="clips"/> (the content loader's); a clip written inside looks its component names up in
    /// <paramref name="types"/>. Problems are logged; null when nothing usable is left.
    /// </summary>
    public static VideoClip? FromJson(JSONNode? document, string? fallbackName = null, Func<string, GameObject?>? templates = null,
        Func<string, AnimationClip?>? clips = null, Func<string, object?>? objectResolver = null, TypeResolver? types = null)
    {
        var label = fallbackName ?? "?";
        if (document is not JSONObject doc)
        {
            Log.Warning($"VideoClip '{label}': the document is not a JSON object");
            return null;
        }
        var name = doc["name"].ReadString(fallbackName ?? "video");
        foreach (var key in doc.Keys)
        {
            if (Array.IndexOf(DocumentKeys, key) < 0) Log.Warning($"VideoClip '{name}': unknown key \"{key}\" ignored");
        }
        GameObject? template = null;
        var templatePath = doc["template"];
        if (templatePath.IsString)
        {
            template = templates?.Invoke(templatePath.Value);
            if (template == null) Log.Warning($"VideoClip '{name}': template \"{templatePath.Value}\" was not found");
        }
        AnimationClip? animation = null;
        var anim = doc["animation"];
        if (anim.IsObject) animation = AnimationClip.FromJson(anim, name, objectResolver, types);
        else if (anim.IsString)
        {
            animation = clips?.Invoke(anim.Value);
            if (animation == null) Log.Warning($"VideoClip '{name}': animation \"{anim.Value}\" was not found");
        }
        float? length = doc["length"].IsNumber ? doc["length"].AsFloat : null;
        var clip = new VideoClip(name, template, animation, length);
        var problem = clip.Problem();
        if (problem == null) return clip;
        Log.Warning($"VideoClip '{name}': {problem}");
        return null;
    }

    public static VideoClip? Parse(string? text, string? fallbackName = null, Func<string, GameObject?>? templates = null,
        Func<string, AnimationClip?>? clips = null, Func<string, object?>? objectResolver = null, TypeResolver? types = null)
    {
        if (!JSON.TryParse(text, out var node, out var error))
        {
            Log.Warning($"VideoClip '{fallbackName ?? "?"}': not JSON ({error})");
            return null;
        }
        return FromJson(node, fallbackName, templates, clips, objectResolver, types);
    }
}
