using System.Numerics;
using PebbleTown.Platform.Core;
using PebbleTown.Platform.Diagnostics;
using PebbleTown.Platform.Hosting;
using PebbleTown.Platform.Mathematics;

namespace PebbleTown.Platform.Rendering;

public enum Light2DType { Global, Point }

/// <summary>
/// A 2D light. A global light colours every lit renderer (colour times intensity, with intensity
/// clamped to 0..1, so white at 1 leaves colours as they are); a scene has one, read and written
/// directly. A point light adds a soft glow (colour, intensity, inner and outer radius, falloff)
/// drawn additively over the lit content of each camera that sees it.
/// </summary>
public sealed class Light2D : Behaviour
{
    public Light2DType LightType = Light2DType.Point;
    public Color Color = Color.White;
    public float Intensity = 1f;

    /// <summary>World units from the centre to where the glow ends.</summary>
    public float PointLightOuterRadius = 1f;

    /// <summary>World units from the centre over which the glow is at full strength.</summary>
    public float PointLightInnerRadius;

    /// <summary>0..1: how quickly the glow fades between the radii (higher is a sharper edge).</summary>
    public float FalloffIntensity = 0.5f;

    protected override void OnEnable()
    {
        var host = GameObject.Host;
        if (host != null) RenderRegistry.For(host).Lights.Add(this);
    }

    protected override void OnDisable()
    {
        var host = GameObject.Host;
        if (host != null) RenderRegistry.For(host).Lights.Remove(this);
    }

    /// <summary>The area a point light touches.</summary>
    public Bounds Bounds
    {
        get
        {
            float r = Math.Max(0, PointLightOuterRadius);
            return new Bounds(Transform.Position, new Vector3(r, r, 0));
        }
    }

    /// <summary>The global light of the current host (see <see cref="GetGlobalLight"/>).</summary>
    public static Light2D? Global => GetGlobalLight(GameHost.Current);

    /// <summary>
    /// The enabled global light of the host's active scene; when that scene has none, the first of
    /// any loaded scene (lowest instance id). Null when there is none: colours stay unchanged.
    /// </summary>
    public static Light2D? GetGlobalLight(GameHost? host)
    {
        if (host == null) return null;
        var lights = RenderRegistry.For(host).Lights;
        var active = host.Scenes.ActiveScene;
        Light2D? inActive = null, any = null;
        int globalsInActive = 0;
        for (int i = 0; i < lights.Count; i++)
        {
            var l = lights[i];
            if (l.LightType != Light2DType.Global) continue;
            if (any == null || l.InstanceId < any.InstanceId) any = l;
            if (ReferenceEquals(l.GameObject.Scene, active))
            {
                globalsInActive++;
                if (inActive == null || l.InstanceId < inActive.InstanceId) inActive = l;
            }
        }
        if (globalsInActive > 1) WarnSeveral(host, inActive!);
        return inActive ?? any;
    }

    /// <summary>What a lit renderer's colour is multiplied by under this light.</summary>
    public Vector3 GlobalFactor
    {
        get
        {
            float k = float.IsFinite(Intensity) ? Math.Clamp(Intensity, 0f, 1f) : 1f;
            return new Vector3(Clamp01(Color.R) * k, Clamp01(Color.G) * k, Clamp01(Color.B) * k);
        }
    }

    private static float Clamp01(float v) => v > 0 ? (v < 1 ? v : 1) : 0;

    [NonSerialized] private bool _warnedSeveral;

    private static void WarnSeveral(GameHost host, Light2D used)
    {
        if (used._warnedSeveral) return;
        used._warnedSeveral = true;
        Log.Warning($"scene '{used.GameObject.Scene?.Name}' has more than one global light; '{used.Name}' (the first made) is used");
    }
}

/// <summary>
/// Which renderers the global light colours. Everything is lit except renderers on the sorting
/// layer "Layer_NoLighting" (or inside a sorting group on it: palette items are put there) and
/// renderers whose object is on the unlit object layer.
/// </summary>
public static class LightingRules
{
    public const string UnlitSortingLayerName = "Layer_NoLighting";

    /// <summary>
    /// The object layer whose renderers are unlit, or -1 for none. A function so it can read the
    /// physics layer table ("Layer_NoLighting" is layer 10 there).
    /// </summary>
    public static Func<int> UnlitObjectLayer { get; set; } = () => PebbleTown.Platform.Physics.Layers.NoLighting;

    private sealed record LayerCache(int Version, int Id);

    private static volatile LayerCache _cache = new(-1, -1);

    /// <summary>Whether the sorting layer with this id is the unlit one.</summary>
    public static bool IsUnlitSortingLayer(int layerId)
    {
        var cache = _cache;
        int version = SortingLayers.Version;
        if (cache.Version != version)
        {
            cache = new LayerCache(version, SortingLayers.NameToId(UnlitSortingLayerName));
            _cache = cache;
        }
        return cache.Id >= 0 && layerId == cache.Id;
    }

    /// <summary>Whether the global light colours this renderer (its own layer, its object's layer; groups are checked by the render system).</summary>
    public static bool IsLit(Renderer renderer)
    {
        ArgumentNullException.ThrowIfNull(renderer);
        if (IsUnlitSortingLayer(renderer.SortingLayerID)) return false;
        int unlitLayer = SafeUnlitObjectLayer();
        if (unlitLayer >= 0 && renderer.GameObject.Layer == unlitLayer) return false;
        for (var t = renderer.Transform; t != null; t = t._parent)
        {
            var comps = t._gameObject._components;
            for (int i = 1; i < comps.Count; i++)
            {
                if (comps[i] is SortingGroup g && g.IsActiveAndEnabled && IsUnlitSortingLayer(g.SortingLayerID)) return false;
            }
        }
        return true;
    }

    internal static int SafeUnlitObjectLayer()
    {
        try
        {
            return UnlitObjectLayer?.Invoke() ?? -1;
        }
        catch (Exception e)
        {
            Log.Error("the unlit object layer could not be read; treating every layer as lit", e);
            return -1;
        }
    }
}
