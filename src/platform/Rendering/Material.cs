using System.Numerics;
using PebbleTown.Platform.Diagnostics;
using PebbleTown.Platform.Mathematics;

namespace PebbleTown.Platform.Rendering;

/// <summary>
/// Process-wide numbers for material property names ("_Tint" is always the same id), so code can
/// look a name up once and use the number every frame.
/// </summary>
public static class MaterialProperty
{
    private static readonly object Gate = new();
    private static readonly Dictionary<string, int> Ids = new(StringComparer.Ordinal);
    private static string[] _names = new string[16];
    private static int _count;

    /// <summary>Multiplies the renderer's colour.</summary>
    public static readonly int Tint = Id("_Tint");
    /// <summary>Keeps the part of the sprite below this fraction of its height (a liquid level); 1 shows all.</summary>
    public static readonly int ClipThreshold = Id("_ClipThreshold");
    /// <summary>A glow colour mixed into the renderer's colour by "_BlendValue" (by 1 when that is not set).</summary>
    public static readonly int LightColor = Id("_LightColor");
    public static readonly int BlendValue = Id("_BlendValue");
    /// <summary>A texture drawn instead of the sprite's (same region, proportionally).</summary>
    public static readonly int MainTex = Id("_MainTex");

    /// <summary>The wrapping offset of a tiled sprite's tiles, in tiles (x, y): a rope's texture that scrolls.</summary>
    public static readonly int MainTexOffset = Id("_MainTexOffset");
    /// <summary>Multiplies the renderer's alpha (0..1): lit windows fading in at night.</summary>
    public static readonly int LightToggle = Id("_LightToggle");
    /// <summary>Multiplies the renderer's colour, like "_Tint".</summary>
    public static readonly int Color = Id("_Color");
    /// <summary>The reveal of a papered background: "_Color_MainTex" tints the main texture; "_NewTex"
    /// tinted by "_Color_NewTex" shows inside a circle of radius "_MaskSize" round "_MaskPos" (renderer-local; 0 size: none).</summary>
    public static readonly int ColorMainTex = Id("_Color_MainTex");
    public static readonly int NewTex = Id("_NewTex");
    public static readonly int ColorNewTex = Id("_Color_NewTex");
    public static readonly int MaskPos = Id("_MaskPos");
    public static readonly int MaskSize = Id("_MaskSize");

    /// <summary>The id of a name; the same name always gives the same id in this process.</summary>
    public static int Id(string name)
    {
        ArgumentNullException.ThrowIfNull(name);
        lock (Gate)
        {
            if (Ids.TryGetValue(name, out var id)) return id;
            id = _count++;
            if (id == _names.Length) Array.Resize(ref _names, _names.Length * 2);
            _names[id] = name;
            Ids[name] = id;
            return id;
        }
    }

    /// <summary>The name of an id, or null for a number no name was given.</summary>
    public static string? Name(int id)
    {
        lock (Gate) return (uint)id < (uint)_count ? _names[id] : null;
    }
}

public enum MaterialValueKind { Float, Color, Vector, Texture, Matrix }

/// <summary>
/// Named values for drawing (floats, colours, vectors, textures, matrices), as a shader's properties
/// would be. The backend has no shaders: the renderer realises the names it knows ("_Tint",
/// "_Color", "_ClipThreshold", "_LightColor" with "_BlendValue", "_LightToggle", "_MainTex", and the reveal's "_NewTex", "_Color_NewTex",
/// "_Color_MainTex", "_MaskPos", "_MaskSize") with tints, crops and
/// texture swaps; every other name is kept for the game to read back. Reading a missing name gives
/// 0 / clear / null; a float can be read as a vector and a colour as a vector and back.
/// </summary>
public abstract class MaterialValues
{
    private struct Entry
    {
        public MaterialValueKind Kind;
        public Vector4 Value;
        public ITextureSource? Texture;
        public Matrix4x4 Matrix;
    }

    private readonly Dictionary<int, Entry> _values = new();

    /// <summary>Grows with every change, so a drawer can tell when to look again.</summary>
    public int Version { get; private set; }

    public int Count => _values.Count;

    /// <summary>The names held, in no particular order.</summary>
    public IEnumerable<string> PropertyNames
    {
        get
        {
            foreach (var id in _values.Keys) yield return MaterialProperty.Name(id) ?? $"#{id}";
        }
    }

    public bool HasProperty(string name) => name != null && _values.ContainsKey(MaterialProperty.Id(name));
    public bool HasProperty(int id) => _values.ContainsKey(id);

    public void SetFloat(string name, float value) => SetFloat(IdOf(name), value);
    public void SetFloat(int id, float value) => Set(id, MaterialValueKind.Float, new Vector4(Finite(value, id), 0, 0, 0));
    public float GetFloat(string name) => GetFloat(IdOf(name));
    public float GetFloat(int id) => TryGetFloat(id, out var v) ? v : 0f;

    public bool TryGetFloat(int id, out float value)
    {
        if (_values.TryGetValue(id, out var e) && e.Kind is MaterialValueKind.Float or MaterialValueKind.Vector)
        {
            value = e.Value.X;
            return true;
        }
        value = 0;
        return false;
    }

    public void SetInt(string name, int value) => SetFloat(name, value);
    public int GetInt(string name) => (int)MathF.Round(GetFloat(name));

    public void SetColor(string name, Color value) => SetColor(IdOf(name), value);
    public void SetColor(int id, Color value) => Set(id, MaterialValueKind.Color, Finite(value.ToVector4(), id));
    public Color GetColor(string name) => GetColor(IdOf(name));
    public Color GetColor(int id) => TryGetColor(id, out var c) ? c : Mathematics.Color.Clear;

    public bool TryGetColor(int id, out Color value)
    {
        if (_values.TryGetValue(id, out var e) && e.Kind is MaterialValueKind.Color or MaterialValueKind.Vector)
        {
            value = Mathematics.Color.FromVector4(e.Value);
            return true;
        }
        value = Mathematics.Color.Clear;
        return false;
    }

    public void SetVector(string name, Vector4 value) => SetVector(IdOf(name), value);
    public void SetVector(int id, Vector4 value) => Set(id, MaterialValueKind.Vector, Finite(value, id));
    public Vector4 GetVector(string name) => GetVector(IdOf(name));

    public Vector4 GetVector(int id) =>
        _values.TryGetValue(id, out var e) && e.Kind is not MaterialValueKind.Texture and not MaterialValueKind.Matrix ? e.Value : Vector4.Zero;

    public void SetTexture(string name, ITextureSource? texture) => SetTexture(IdOf(name), texture);

    public void SetTexture(int id, ITextureSource? texture)
    {
        if (id < 0) return;
        _values[id] = new Entry { Kind = MaterialValueKind.Texture, Texture = texture };
        Version++;
    }

    public ITextureSource? GetTexture(string name) => GetTexture(IdOf(name));

    public ITextureSource? GetTexture(int id) =>
        _values.TryGetValue(id, out var e) && e.Kind == MaterialValueKind.Texture ? e.Texture : null;

    public void SetMatrix(string name, Matrix4x4 value) => SetMatrix(IdOf(name), value);

    public void SetMatrix(int id, Matrix4x4 value)
    {
        if (id < 0) return;
        _values[id] = new Entry { Kind = MaterialValueKind.Matrix, Matrix = value };
        Version++;
    }

    public Matrix4x4 GetMatrix(string name) =>
        _values.TryGetValue(IdOf(name), out var e) && e.Kind == MaterialValueKind.Matrix ? e.Matrix : Matrix4x4.Identity;

    public MaterialValueKind? KindOf(string name) =>
        name != null && _values.TryGetValue(MaterialProperty.Id(name), out var e) ? e.Kind : null;

    public bool Remove(string name)
    {
        if (name == null || !_values.Remove(MaterialProperty.Id(name))) return false;
        Version++;
        return true;
    }

    public void Clear()
    {
        if (_values.Count == 0) return;
        _values.Clear();
        Version++;
    }

    /// <summary>Copies every value of another set over this one's (names it lacks are kept).</summary>
    public void CopyValuesFrom(MaterialValues source)
    {
        ArgumentNullException.ThrowIfNull(source);
        if (ReferenceEquals(source, this)) return;
        foreach (var (id, e) in source._values) _values[id] = e;
        Version++;
    }

    private void Set(int id, MaterialValueKind kind, Vector4 value)
    {
        if (id < 0) return;
        _values[id] = new Entry { Kind = kind, Value = value };
        Version++;
    }

    private int IdOf(string? name)
    {
        if (string.IsNullOrEmpty(name))
        {
            Log.Warning($"{GetType().Name} '{DisplayName}': a property without a name was ignored");
            return -1;
        }
        return MaterialProperty.Id(name);
    }

    private protected virtual string DisplayName => "";

    private float Finite(float v, int id)
    {
        if (float.IsFinite(v)) return v;
        Log.Warning($"{GetType().Name} '{DisplayName}': {MaterialProperty.Name(id)} = {v} is not a number; 0 used");
        return 0;
    }

    private Vector4 Finite(Vector4 v, int id) => new(Finite(v.X, id), Finite(v.Y, id), Finite(v.Z, id), Finite(v.W, id));
}

/// <summary>
/// A material: named values plus how the drawing blends. Several renderers may share one (their
/// SharedMaterial); a renderer's <c>Material</c> property gives it a copy of its own first, so a
/// change there touches only that renderer.
/// </summary>
public sealed class Material : MaterialValues
{
    /// <summary>An empty material, as content declares one.</summary>
    public Material() : this("Material")
    {
    }

    public Material(string name)
    {
        Name = name ?? "Material";
    }

    /// <summary>A copy of another material's values and blend; the copy is independent.</summary>
    public Material(Material source)
    {
        ArgumentNullException.ThrowIfNull(source);
        Name = source.Name;
        Blend = source.Blend;
        CopyValuesFrom(source);
    }

    public string Name { get; set; }

    public BlendMode Blend { get; set; } = BlendMode.Alpha;

    private protected override string DisplayName => Name;

    public override string ToString() => $"Material '{Name}' ({Count} values, {Blend})";
}

/// <summary>
/// Values set on one renderer over its material's, without copying the material (what the game
/// uses for per-object parameters such as a liquid's level and colour).
/// </summary>
public sealed class MaterialPropertyBlock : MaterialValues
{
    public bool IsEmpty => Count == 0;
}
