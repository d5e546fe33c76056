using System.Globalization;

namespace PebbleTown.Platform.Json;

/// <summary>A JSON string. Immutable.</summary>
public sealed class JSONString : JSONNode
{
    public JSONString(string text) => Text = text ?? "";

    public string Text { get; }

    public override JSONNodeKind Kind => JSONNodeKind.String;

    internal override bool TryGetString(out string value)
    {
        value = Text;
        return true;
    }

    internal override bool TryGetDouble(out double value) =>
        double.TryParse(Text, NumberStyles.Float, CultureInfo.InvariantCulture, out value) && double.IsFinite(value);

    internal override bool TryGetLong(out long value)
    {
        if (long.TryParse(Text, NumberStyles.Integer, CultureInfo.InvariantCulture, out value)) return true;
        if (TryGetDouble(out var d)) return JSONNumber.TryTruncate(d, out value);
        value = 0;
        return false;
    }

    internal override bool TryGetBool(out bool value)
    {
        if (bool.TryParse(Text, out value)) return true;
        if (TryGetDouble(out var d))
        {
            value = d != 0;
            return true;
        }

        value = false;
        return false;
    }

    public override bool DeepEquals(JSONNode? other) => other is JSONString s && string.Equals(s.Text, Text, StringComparison.Ordinal);
}

/// <summary>
/// A JSON number. Immutable. Whole numbers parsed from text, and ints and longs given in code, are
/// kept exactly as longs; floats remember they are floats so they are written short ("0.1", not
/// "0.10000000149011612").
/// </summary>
public sealed class JSONNumber : JSONNode
{
    private enum Precision : byte { Long, Float, Double }

    private readonly double _double;
    private readonly long _long;
    private readonly Precision _precision;

    public JSONNumber(int value) : this((long)value)
    {
    }

    public JSONNumber(long value)
    {
        _long = value;
        _double = value;
        _precision = Precision.Long;
    }

    public JSONNumber(float value)
    {
        _double = value;
        _precision = Precision.Float;
    }

    public JSONNumber(double value)
    {
        _double = value;
        _precision = Precision.Double;
    }

    public override JSONNodeKind Kind => JSONNodeKind.Number;

    public double Number => _double;

    /// <summary>True when the number is held as an exact whole number.</summary>
    public bool IsWhole => _precision == Precision.Long;

    internal bool IsFinite => double.IsFinite(_double);

    internal override bool TryGetString(out string value)
    {
        value = Format();
        return true;
    }

    internal override bool TryGetDouble(out double value)
    {
        value = _double;
        return double.IsFinite(value);
    }

    internal override bool TryGetLong(out long value)
    {
        if (_precision == Precision.Long)
        {
            value = _long;
            return true;
        }

        return TryTruncate(_double, out value);
    }

    internal override bool TryGetBool(out bool value)
    {
        value = _precision == Precision.Long ? _long != 0 : _double != 0;
        return true;
    }

    /// <summary>The number's JSON text in the invariant culture; a non-finite value writes as 0.</summary>
    internal string Format() => _precision switch
    {
        Precision.Long => _long.ToString(CultureInfo.InvariantCulture),
        _ when !double.IsFinite(_double) => "0",
        Precision.Float => ((float)_double).ToString("R", CultureInfo.InvariantCulture),
        _ => _double.ToString("R", CultureInfo.InvariantCulture),
    };

    public override bool DeepEquals(JSONNode? other)
    {
        if (other is not JSONNumber n) return false;
        if (_precision == Precision.Long && n._precision == Precision.Long) return _long == n._long;
        if (_precision == Precision.Float || n._precision == Precision.Float) return (float)_double == (float)n._double;
        return _double == n._double;
    }

    /// <summary>Toward zero, clamped to the long range; false only for NaN and infinities.</summary>
    internal static bool TryTruncate(double d, out long value)
    {
        value = 0;
        if (!double.IsFinite(d)) return false;
        // 2^63 is exact as a double, so these comparisons are exact too.
        if (d >= 9223372036854775808.0) value = long.MaxValue;
        else if (d < -9223372036854775808.0) value = long.MinValue;
        else value = (long)Math.Truncate(d);
        return true;
    }
}

/// <summary>A JSON true or false. Immutable; <see cref="True"/> and <see cref="False"/> are shared.</summary>
public sealed class JSONBool : JSONNode
{
    public static readonly JSONBool True = new(true);
    public static readonly JSONBool False = new(false);

    public JSONBool(bool value) => Boolean = value;

    public bool Boolean { get; }

    public override JSONNodeKind Kind => JSONNodeKind.Bool;

    internal override bool TryGetString(out string value)
    {
        value = Boolean ? "true" : "false";
        return true;
    }

    internal override bool TryGetBool(out bool value)
    {
        value = Boolean;
        return true;
    }

    internal override bool TryGetLong(out long value)
    {
        value = Boolean ? 1 : 0;
        return true;
    }

    internal override bool TryGetDouble(out double value)
    {
        value = Boolean ? 1 : 0;
        return true;
    }

    public override bool DeepEquals(JSONNode? other) => other is JSONBool b && b.Boolean == Boolean;
}

/// <summary>A JSON null: present, but holding nothing. Reads as "", 0 and false. Immutable.</summary>
public sealed class JSONNull : JSONNode
{
    public static readonly JSONNull Instance = new();

    public override JSONNodeKind Kind => JSONNodeKind.Null;

    public override bool DeepEquals(JSONNode? other) => other is JSONNull;
}
