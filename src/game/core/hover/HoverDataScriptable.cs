using PebbleTown.Entities;
using PebbleTown.Platform.Core;
using PebbleTown.Platform.Diagnostics;
using PebbleTown.Platform.Rendering;

namespace PebbleTown.Core.Hover;

/// <summary>A location's table of hover tools: for each tool, the target kinds it reacts to and the effect on each.</summary>
public class HoverDataScriptable : DataAssetWithPreBuild
{
    public List<HoverData> hoverData = new();

    /// <summary>The target kinds of the first entry for this tool, in list order, repeats kept; empty when none.</summary>
    public List<int> GetInteractorsID(ID.HoverID interacteeID)
    {
        var ids = new List<int>();
        var entry = Find(interacteeID);
        if (entry?.interactorHoverData == null) return ids;
        foreach (var target in entry.interactorHoverData)
        {
            if (target != null) ids.Add((int)target.id);
        }
        return ids;
    }

    /// <summary>
    /// Target kind to effect template, for the first entry of this tool. Entries without a path are
    /// skipped; a kind listed twice keeps its first effect. A path that loads nothing maps to null.
    /// </summary>
    public Dictionary<int, ParticleSystem?> GetInteractorVfxData(ID.HoverID id)
    {
        var map = new Dictionary<int, ParticleSystem?>();
        var entry = Find(id);
        if (entry?.interactorHoverData == null) return map;
        foreach (var target in entry.interactorHoverData)
        {
            if (target == null || !HasEffect(target.particleEffectPath)) continue;
            int kind = (int)target.id;
            if (map.ContainsKey(kind)) continue;
            map[kind] = GetParticleEffect(target.particleEffectPath);
        }
        return map;
    }

    /// <summary>The particle effect on the root of the template at the path, or null.</summary>
    public virtual ParticleSystem? GetParticleEffect(string? path)
    {
        if (string.IsNullOrEmpty(path)) return null;
        var loader = AssetLoader.instance;
        var template = loader?.LoadAssetByPath<GameObject>(path);
        if (!Obj.IsAlive(template))
        {
            Log.Warning($"hover effect '{path}' was not found in the content; the tool shows no effect there");
            return null;
        }
        var effect = template.GetComponent<ParticleSystem>();
        if (effect == null) Log.Warning($"hover effect '{path}' has no particle effect on its root");
        return effect;
    }

    private HoverData? Find(ID.HoverID tool)
    {
        foreach (var entry in hoverData)
        {
            if (entry != null && entry.interacteeID == tool) return entry;
        }
        return null;
    }

    private static bool HasEffect(string? path) => !string.IsNullOrEmpty(path) && path != "none";
}

/// <summary>One tool's targets.</summary>
[Serializable]
public class HoverData
{
    public ID.HoverID interacteeID = ID.HoverID.Default;
    public List<InteractorHoverData> interactorHoverData = new();
}

/// <summary>One target kind of a tool and the path of the effect it plays there ("none" or empty: no effect).</summary>
[Serializable]
public class InteractorHoverData
{
    public ID.HoverID id = ID.HoverID.Default;
    public string particleEffectPath = "";
}
