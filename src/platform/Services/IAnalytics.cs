using System.Globalization;
using PebbleTown.Platform.Diagnostics;

namespace PebbleTown.Platform.Services;

public enum AnalyticsValueKind
{
    Text,
    Integer,
    Real,
}

/// <summary>An event parameter: text, integer or real. Converts implicitly from string, int, long, float and double.</summary>
public readonly record struct AnalyticsValue
{
    private AnalyticsValue(AnalyticsValueKind kind, string? text, long integer, double real)
    {
        Kind = kind;
        Text = text;
        Integer = integer;
        Real = real;
    }

    public AnalyticsValueKind Kind { get; }
    public string? Text { get; }
    public long Integer { get; }
    public double Real { get; }

    public static AnalyticsValue FromText(string? text) => new(AnalyticsValueKind.Text, text ?? "", 0, 0);
    public static AnalyticsValue FromInteger(long value) => new(AnalyticsValueKind.Integer, null, value, 0);
    public static AnalyticsValue FromReal(double value) => new(AnalyticsValueKind.Real, null, 0, value);

    public static implicit operator AnalyticsValue(string? text) => FromText(text);
    public static implicit operator AnalyticsValue(int value) => FromInteger(value);
    public static implicit operator AnalyticsValue(long value) => FromInteger(value);
    public static implicit operator AnalyticsValue(float value) => FromReal(value);
    public static implicit operator AnalyticsValue(double value) => FromReal(value);

    public override string ToString() => Kind switch
    {
        AnalyticsValueKind.Text => Text ?? "",
        AnalyticsValueKind.Integer => Integer.ToString(CultureInfo.InvariantCulture),
        _ => Real.ToString("R", CultureInfo.InvariantCulture),
    };
}

/// <summary>An event as the services keep it: a checked name and its parameters in the order given.</summary>
public sealed record AnalyticsEvent(string Name, IReadOnlyList<KeyValuePair<string, AnalyticsValue>> Parameters)
{
    public const int MaxNameLength = 40;

    /// <summary>The parameter's value, or null.</summary>
    public AnalyticsValue? this[string parameter]
    {
        get
        {
            foreach (var p in Parameters)
                if (p.Key == parameter) return p.Value;
            return null;
        }
    }

    /// <summary>
    /// Checks an event before it is recorded: no name drops it (error); a name or parameter name
    /// outside letters, digits and "_" (first a letter, at most 40) is kept but warned about, so
    /// typos show up in tests; a repeated parameter keeps its last value.
    /// </summary>
    public static AnalyticsEvent? Prepare(string? name, IEnumerable<KeyValuePair<string, AnalyticsValue>>? parameters)
    {
        if (string.IsNullOrWhiteSpace(name))
        {
            Log.Error("Analytics: event without a name dropped");
            return null;
        }
        if (!IsValidName(name)) Log.Warning($"Analytics: event name '{name}' should be letters, digits and '_' (at most {MaxNameLength}, starting with a letter)");
        var list = new List<KeyValuePair<string, AnalyticsValue>>();
        if (parameters != null)
        {
            foreach (var (key, value) in parameters)
            {
                if (string.IsNullOrWhiteSpace(key))
                {
                    Log.Warning($"Analytics: event '{name}' has a parameter without a name; dropped");
                    continue;
                }
                if (!IsValidName(key)) Log.Warning($"Analytics: parameter name '{key}' of '{name}' should be letters, digits and '_'");
                var existing = list.FindIndex(p => p.Key == key);
                if (existing >= 0)
                {
                    Log.Warning($"Analytics: event '{name}' repeats parameter '{key}'; the last value is kept");
                    list.RemoveAt(existing);
                }
                list.Add(new KeyValuePair<string, AnalyticsValue>(key, value));
            }
        }
        return new AnalyticsEvent(name, list);
    }

    public static bool IsValidName(string name)
    {
        if (name.Length is 0 or > MaxNameLength || !char.IsAsciiLetter(name[0])) return false;
        foreach (var c in name)
            if (!char.IsAsciiLetterOrDigit(c) && c != '_') return false;
        return true;
    }
}

/// <summary>Game analytics: named events with text, integer and real parameters. Never throws.</summary>
public interface IAnalytics
{
    /// <summary>Sent with every later event; null for none.</summary>
    string? UserId { get; set; }

    void LogEvent(string name, IEnumerable<KeyValuePair<string, AnalyticsValue>>? parameters = null);
}

public static class AnalyticsExtensions
{
    /// <summary>LogEvent with (name, value) pairs: <c>analytics.LogEvent("Scene_Opened", ("Category", "Town"))</c>.</summary>
    public static void LogEvent(this IAnalytics analytics, string name, params (string Name, AnalyticsValue Value)[] parameters) =>
        analytics.LogEvent(name, parameters.Select(p => new KeyValuePair<string, AnalyticsValue>(p.Name, p.Value)));
}
