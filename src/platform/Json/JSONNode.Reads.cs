using System.Globalization;
using System.Numerics;
using PebbleTown.Platform.Diagnostics;
using PebbleTown.Platform.Mathematics;

namespace PebbleTown.Platform.Json;

// Typed reads of the game's structured values. A missing node or JSON null quietly gives the
// fallback; a node of the wrong shape gives the fallback and a warning.
public abstract partial class JSONNode
{
    /// <summary>[x, y, z], or [x, y] with z = 0, or {"x", "y"[, "z"]}; otherwise the fallback.</summary>
    public Vector3 ReadVector3(Vector3 fallback = default)
    {
        if (!HasValue) return fallback;
        if (TryReadNumbers(2, 3, out var v, out _)) return new Vector3(v.X, v.Y, v.Z);
        return BadShape("a vector [x, y, z]", fallback);
    }

    /// <summary>[x, y] (a third item is ignored), or {"x", "y"}; otherwise the fallback.</summary>
    public Vector2 ReadVector2(Vector2 fallback = default)
    {
        if (!HasValue) return fallback;
        if (TryReadNumbers(2, 3, out var v, out _)) return new Vector2(v.X, v.Y);
        return BadShape("a vector [x, y]", fallback);
    }

    /// <summary>[x, y, z, w], or {"x", "y", "z", "w"}; otherwise the fallback (identity when none is given).</summary>
    public Quaternion ReadQuaternion(Quaternion? fallback = null)
    {
        var otherwise = fallback ?? Quaternion.Identity;
        if (!HasValue) return otherwise;
        if (TryReadNumbers(4, 4, out var v, out _))
        {
            var q = new Quaternion(v.X, v.Y, v.Z, v.W);
            if (q.LengthSquared() > 1e-12f) return q;
        }

        return BadShape("a rotation [x, y, z, w]", otherwise);
    }

    /// <summary>
    /// RRGGBBAA or RRGGBB hex text (either case, "#" optional), "#RGB"-style or named colours, or a
    /// record {"r", "g", "b"[, "a"]} (also when kept as text); otherwise the fallback (white when none).
    /// </summary>
    public Color ReadColor(Color? fallback = null)
    {
        var otherwise = fallback ?? Color.White;
        if (!HasValue) return otherwise;
        if (this is JSONString s)
        {
            var text = s.Text;
            if (Color.TryParseHex(text, out var c) || Color.TryParseHtml(text, out c)) return c;
            if (text.StartsWith('{') && JSON.TryParseColorRecordText(text, out c)) return c;
        }
        else if (TryReadColorRecord(out var c))
        {
            return c;
        }

        return BadShape("a colour (RRGGBBAA)", otherwise);
    }

    public Vector3 GetVector3(string key, Vector3 fallback = default) => this[key].ReadVector3(fallback);
    public Vector2 GetVector2(string key, Vector2 fallback = default) => this[key].ReadVector2(fallback);
    public Quaternion GetQuaternion(string key, Quaternion? fallback = null) => this[key].ReadQuaternion(fallback);
    public Color GetColor(string key, Color? fallback = null) => this[key].ReadColor(fallback);

    internal bool TryReadColorRecord(out Color color)
    {
        color = Color.White;
        if (this is not JSONObject o) return false;
        if (!o["r"].TryGetFiniteFloat(out var r) || !o["g"].TryGetFiniteFloat(out var g) || !o["b"].TryGetFiniteFloat(out var b))
            return false;
        var alpha = o["a"];
        var a = 1f;
        if (alpha.HasValue && !alpha.TryGetFiniteFloat(out a)) return false;
        color = new Color(r, g, b, a);
        return true;
    }

    private bool TryReadNumbers(int min, int max, out Vector4 values, out int count)
    {
        values = default;
        count = 0;
        Span<float> v = stackalloc float[4];
        if (this is JSONArray a)
        {
            if (a.Count < min || a.Count > max) return false;
            for (var i = 0; i < a.Count; i++)
                if (!(a[i] is JSONNumber) || !a[i].TryGetFiniteFloat(out v[i])) return false;
            count = a.Count;
        }
        else if (this is JSONObject o)
        {
            ReadOnlySpan<string> names = ["x", "y", "z", "w"];
            for (var i = 0; i < max; i++)
            {
                var item = o[names[i]];
                if (!item.HasValue && i >= min) break;
                if (!(item is JSONNumber) || !item.TryGetFiniteFloat(out v[i])) return false;
                count++;
            }
        }
        else
        {
            return false;
        }

        values = new Vector4(v[0], v[1], v[2], v[3]);
        return true;
    }

    private bool TryGetFiniteFloat(out float value)
    {
        value = 0f;
        if (this is not JSONNumber || !TryGetDouble(out var d)) return false;
        value = (float)d;
        return float.IsFinite(value);
    }

    private T BadShape<T>(string expected, T fallback)
    {
        Log.Warning(string.Create(CultureInfo.InvariantCulture, $"JSON: expected {expected} but found {JSON.Describe(this)}; using {fallback}"));
        return fallback;
    }
}
