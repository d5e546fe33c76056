using System.Numerics;
using PebbleTown.Platform.Core;
using PebbleTown.Platform.Diagnostics;
using PebbleTown.Platform.Hosting;
using PebbleTown.Platform.Mathematics;

namespace PebbleTown.Platform.Rendering;

/// <summary>How a renderer reacts to sprite masks.</summary>
public enum MaskInteraction
{
    None,
    /// <summary>Drawn only where a sprite mask covers.</summary>
    VisibleInsideMask,
    /// <summary>Drawn only where no sprite mask covers.</summary>
    VisibleOutsideMask,
}

/// <summary>
/// Something that draws its object: sorting layer and order, material values, mask interaction.
/// The render system draws every enabled renderer on an active object in one order for the whole
/// game (see <see cref="RenderSystem"/>). Subclasses add quads in <see cref="Draw"/>.
/// </summary>
public abstract class Renderer : Behaviour, PebbleTown.Platform.Physics.ISortingOrderSource
{
    /// <summary>The sorting layer by name (see <see cref="SortingLayers"/>); an unknown name draws on "Default".</summary>
    public string SortingLayerName = SortingLayers.DefaultName;

    /// <summary>Order inside the sorting layer: higher draws later (in front).</summary>
    public int SortingOrder;

    /// <summary>Point probes rank overlapping touch colliders by the renderer's order.</summary>
    int PebbleTown.Platform.Physics.ISortingOrderSource.SortingOrderForQueries => SortingOrder;

    public MaskInteraction MaskInteraction;

    /// <summary>The material as assigned, maybe shared with other renderers. Null draws with plain values.</summary>
    public Material? SharedMaterial;

    [NonSerialized] private string? _resolvedLayerName;
    [NonSerialized] private int _layerId;
    [NonSerialized] private int _layerTableVersion = -1;
    [NonSerialized] private Material? _instance;
    [NonSerialized] private MaterialPropertyBlock? _block;
    [NonSerialized] internal int _registryIndex = -1;
    [NonSerialized] internal bool _visible;

    /// <summary>The sorting layer's id; an unknown name gives "Default" (logged once per name).</summary>
    public int SortingLayerID
    {
        get
        {
            int version = SortingLayers.Version;
            if (_layerTableVersion != version || !ReferenceEquals(_resolvedLayerName, SortingLayerName))
            {
                _layerId = SortingLayers.Resolve(SortingLayerName);
                _resolvedLayerName = SortingLayerName;
                _layerTableVersion = version;
            }
            return _layerId;
        }
        set
        {
            if (!SortingLayers.IsValid(value))
            {
                Log.Warning($"{GetType().Name} on '{Name}': sorting layer id {value} does not exist; using '{SortingLayers.DefaultName}'");
                value = SortingLayers.DefaultId;
            }
            SortingLayerName = SortingLayers.IdToName(value);
        }
    }

    /// <summary>
    /// This renderer's own material: the first read copies the shared one (or makes an empty one)
    /// and makes the copy the shared material, so changes here touch no other renderer. Assigning
    /// sets the shared material.
    /// </summary>
    public Material Material
    {
        get
        {
            if (_instance == null || !ReferenceEquals(_instance, SharedMaterial))
            {
                var source = SharedMaterial;
                _instance = source != null ? new Material(source) { Name = source.Name + " (Instance)" } : new Material(GetType().Name + " (Instance)");
                SharedMaterial = _instance;
            }
            return _instance;
        }
        set => SharedMaterial = value;
    }

    /// <summary>Whether <see cref="Material"/> has made a copy of its own for this renderer.</summary>
    public bool HasOwnMaterial => _instance != null && ReferenceEquals(_instance, SharedMaterial);

    /// <summary>Copies the block's values into this renderer's block (null or empty clears it).</summary>
    public void SetPropertyBlock(MaterialPropertyBlock? block)
    {
        if (block == null || block.IsEmpty)
        {
            _block = null;
            return;
        }
        _block ??= new MaterialPropertyBlock();
        _block.Clear();
        _block.CopyValuesFrom(block);
    }

    /// <summary>Fills the given block with this renderer's block values (clears it first).</summary>
    public void GetPropertyBlock(MaterialPropertyBlock block)
    {
        ArgumentNullException.ThrowIfNull(block);
        block.Clear();
        if (_block != null) block.CopyValuesFrom(_block);
    }

    public bool HasPropertyBlock => _block != null && !_block.IsEmpty;

    /// <summary>The world box the renderer covers (its transform applied).</summary>
    public abstract Bounds Bounds { get; }

    /// <summary>Drawn by some camera in the last frame that was built.</summary>
    public bool IsVisible => _visible;

    /// <summary>Whether there is anything to draw at all (a sprite renderer without a sprite has not).</summary>
    protected internal virtual bool HasContent => true;

    /// <summary>Adds this renderer's quads. Cull against <see cref="RenderContext.InView(in Bounds)"/> first.</summary>
    protected internal abstract void Draw(RenderContext context);

    // ---- material values as the drawing uses them ----

    /// <summary>A float from the property block, else the material; false when neither has it.</summary>
    protected bool TryGetMaterialFloat(int id, out float value)
    {
        if (_block != null && _block.TryGetFloat(id, out value)) return true;
        if (SharedMaterial != null && SharedMaterial.TryGetFloat(id, out value)) return true;
        value = 0;
        return false;
    }

    protected bool TryGetMaterialColor(int id, out Color value)
    {
        if (_block != null && _block.TryGetColor(id, out value)) return true;
        if (SharedMaterial != null && SharedMaterial.TryGetColor(id, out value)) return true;
        value = Color.Clear;
        return false;
    }

    /// <summary>A vector from the property block, else the material (zero when neither has it).</summary>
    protected Vector4 GetMaterialVector(int id) =>
        _block != null && _block.GetVector(id) is var b && b != Vector4.Zero ? b : SharedMaterial?.GetVector(id) ?? Vector4.Zero;

    protected ITextureSource? GetMaterialTexture(int id) => _block?.GetTexture(id) ?? SharedMaterial?.GetTexture(id);

    private bool HasMaterialValues => (_block != null && _block.Count > 0) || (SharedMaterial != null && SharedMaterial.Count > 0);

    /// <summary>The colour after "_Color", "_Tint", "_LightColor"/"_BlendValue" and "_LightToggle" (an alpha factor).</summary>
    protected Vector4 ApplyMaterialColor(Vector4 color)
    {
        if (!HasMaterialValues) return color;
        if (TryGetMaterialColor(MaterialProperty.Color, out var c)) color *= c.ToVector4();
        if (TryGetMaterialColor(MaterialProperty.Tint, out var tint)) color *= tint.ToVector4();
        if (TryGetMaterialColor(MaterialProperty.LightColor, out var glow))
        {
            float blend = TryGetMaterialFloat(MaterialProperty.BlendValue, out var b) ? Math.Clamp(b, 0f, 1f) : 1f;
            var g = glow.ToVector4();
            color = new Vector4(
                color.X * (1 - blend + g.X * blend),
                color.Y * (1 - blend + g.Y * blend),
                color.Z * (1 - blend + g.Z * blend),
                color.W);
        }
        if (TryGetMaterialFloat(MaterialProperty.LightToggle, out var toggle)) color.W *= Math.Clamp(toggle, 0f, 1f);
        return color;
    }

    /// <summary>The "_MainTex" override, or the given texture.</summary>
    protected ITextureSource? MaterialTextureOr(ITextureSource? texture)
    {
        if (!HasMaterialValues) return texture;
        return GetMaterialTexture(MaterialProperty.MainTex) ?? texture;
    }

    /// <summary>The blend of the material (alpha without one).</summary>
    internal BlendMode EffectiveBlend => SharedMaterial?.Blend ?? BlendMode.Alpha;

    // ---- registration ----

    protected sealed override void OnEnable()
    {
        var host = GameObject.Host;
        if (host != null) RenderRegistry.For(host).Add(this);
        OnRendererEnable();
    }

    protected sealed override void OnDisable()
    {
        var host = GameObject.Host;
        if (host != null) RenderRegistry.For(host).Remove(this);
        _visible = false;
        OnRendererDisable();
    }

    /// <summary>Called when the renderer starts taking part in frames (after Awake, on every enable).</summary>
    protected virtual void OnRendererEnable()
    {
    }

    protected virtual void OnRendererDisable()
    {
    }

    /// <summary>Sprite masks are drawn first, not in the sorted list.</summary>
    internal virtual bool IsMask => false;
}

/// <summary>The renderers, masks, lights and sorting groups taking part in one host's frames.</summary>
internal sealed class RenderRegistry
{
    public static RenderRegistry For(GameHost host) => HostServices.Get<RenderRegistry>(host);

    public readonly List<Renderer> Renderers = new();
    public readonly List<SpriteMask> Masks = new();
    public readonly List<Light2D> Lights = new();

    /// <summary>Enabled sorting groups on active objects; none lets the draw skip the parent walk.</summary>
    public int ActiveSortingGroups;

    /// <summary>Changes whenever a renderer joins or leaves (the sort starts again then).</summary>
    public int Version;

    public void Add(Renderer r)
    {
        if (r is SpriteMask mask)
        {
            if (!Masks.Contains(mask)) Masks.Add(mask);
            return;
        }
        if (r._registryIndex >= 0) return;
        Version++;
        r._registryIndex = Renderers.Count;
        Renderers.Add(r);
    }

    public void Remove(Renderer r)
    {
        if (r is SpriteMask mask)
        {
            Masks.Remove(mask);
            return;
        }
        int i = r._registryIndex;
        if (i < 0 || i >= Renderers.Count || !ReferenceEquals(Renderers[i], r)) return;
        Version++;
        int last = Renderers.Count - 1;
        if (i != last)
        {
            var moved = Renderers[last];
            Renderers[i] = moved;
            moved._registryIndex = i;
        }
        Renderers.RemoveAt(last);
        r._registryIndex = -1;
    }
}
