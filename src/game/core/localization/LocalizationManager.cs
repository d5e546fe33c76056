using PebbleTown.Platform.Device;
using PebbleTown.Platform.Diagnostics;

namespace PebbleTown.Core.Localization;

/// <summary>
/// Loads what a "Font" or "Sprite" cell names (column, resource path); null when it cannot.
/// </summary>
public delegate object? LocalizationResourceLoader(string column, string path);

/// <summary>
/// One language's part of the localisation table: column name -> key -> value (text, font or sprite).
/// The table is "~"-separated: line 1 names the languages (non-empty cells give their ordinals),
/// line 2 holds the column count n and the n column names, every further line a key and, per
/// language, a block of n cells; the language of ordinal a reads block max(a - 1, 0).
/// </summary>
public sealed class LocalizationData
{
    public const char separator = '~';
    public static readonly char[] trimChars = { ' ', '"' };

    public readonly Dictionary<string, Dictionary<string, object>> data = new(StringComparer.Ordinal);

    /// <summary>Builds the table of one language; throws <see cref="FormatException"/> on a table that cannot be read.</summary>
    public LocalizationData(IReadOnlyList<string> textLines, string language, LocalizationResourceLoader? loader = null)
    {
        if (textLines.Count < 2) throw new FormatException("the table needs a header line and a column line");

        var ordinal = LanguageOrdinal(textLines[0], language);
        var columnCells = textLines[1].Split(separator);
        if (!int.TryParse(columnCells[0].Trim(trimChars), out var n) || n < 1)
            throw new FormatException($"line 2: \"{columnCells[0]}\" is not a column count");
        if (columnCells.Length < n + 1)
            throw new FormatException($"line 2: {n} columns announced but {columnCells.Length - 1} named");

        var columns = new string[n];
        for (var c = 0; c < n; c++)
        {
            columns[c] = columnCells[c + 1].Trim(trimChars);
            if (!data.ContainsKey(columns[c])) data[columns[c]] = new Dictionary<string, object>(StringComparer.Ordinal);
        }

        var first = n * Math.Max(ordinal - 1, 0) + 1;
        for (var line = 2; line < textLines.Count; line++)
        {
            var cells = textLines[line].Split(separator);
            var key = cells[0].Trim();
            if (key.Length == 0) continue;
            if (cells.Length < first + n)
                throw new FormatException($"line {line + 1} (\"{key}\"): {cells.Length} cells, the {language} block needs {first + n}");

            for (var c = 0; c < n; c++)
            {
                var value = cells[first + c].Trim(trimChars);
                if (value.Length == 0) continue;
                object? entry = columns[c] switch
                {
                    "Font" or "Sprite" => Load(loader, columns[c], value),
                    _ => value,
                };
                if (entry == null) continue;
                if (!data[columns[c]].TryAdd(key, entry))
                    throw new FormatException($"line {line + 1}: key \"{key}\" appears twice in column {columns[c]}");
            }
        }
    }

    /// <summary>The ordinal among the header's non-empty cells of the language (letter case ignored); -1 when absent.</summary>
    public static int LanguageOrdinal(string header, string language)
    {
        var ordinal = 0;
        foreach (var cell in header.Split(separator))
        {
            if (cell.Length == 0) continue;
            if (string.Equals(cell, language, StringComparison.OrdinalIgnoreCase)) return ordinal;
            ordinal++;
        }
        return -1;
    }

    public bool TryGet<T>(string column, string id, out T value)
    {
        if (data.TryGetValue(column, out var keys) && keys.TryGetValue(id, out var found) && found is T typed)
        {
            value = typed;
            return true;
        }
        value = default!;
        return false;
    }

    private static object? Load(LocalizationResourceLoader? loader, string column, string path)
    {
        object? loaded = null;
        try
        {
            loaded = loader?.Invoke(column, path);
        }
        catch (Exception e)
        {
            Log.Warning($"Localisation: loading the {column} \"{path}\" failed: {e.Message}");
            return null;
        }
        if (loaded == null) Log.Warning($"Localisation: the {column} \"{path}\" could not be loaded");
        return loaded;
    }
}

/// <summary>
/// Texts, fonts and sprites by key in the device's language, falling back to English and then to
/// the caller's default. The text "####" means "not translated" and gives the caller's default.
/// </summary>
public sealed class LocalizationManager
{
    public const string English = "English";
    public const string MissingText = "####";

    public LocalizationData? localizationData_2;
    public LocalizationData? defLocalizationData;
    public bool isReady;

    private readonly string _deviceLanguage;
    private readonly LocalizationResourceLoader? _loader;

    /// <param name="table">The table text from the plug-in resources; null or empty leaves the manager not ready.</param>
    /// <param name="deviceLanguage">The platform's language name ("English", "French"...).</param>
    public LocalizationManager(string? table, string deviceLanguage, LocalizationResourceLoader? loader = null)
    {
        _deviceLanguage = string.IsNullOrEmpty(deviceLanguage) ? DeviceInfo.UnknownLanguage : deviceLanguage;
        _loader = loader;
        if (string.IsNullOrEmpty(table))
        {
            Log.Warning("Localisation: no table in the plug-in resources; every text keeps its default");
            return;
        }
        try
        {
            LoadData(table, DeviceInfo.UnknownLanguage);
            isReady = true;
        }
        catch (Exception e)
        {
            Log.Error("Localisation: the table cannot be read; every text keeps its default", e);
        }
    }

    public bool IsReady => isReady;

    /// <summary>The language the table was built for.</summary>
    public string Language { get; private set; } = English;

    /// <summary>Builds the tables of lang (the device's language when unknown) and of English.</summary>
    public void LoadData(string csv, string lang)
    {
        if (lang == DeviceInfo.UnknownLanguage) lang = _deviceLanguage;
        var lines = csv.Split('\n').Select(l => l.EndsWith('\r') ? l[..^1] : l).ToArray();
        var local = new LocalizationData(lines, lang, _loader);
        var english = string.Equals(lang, English, StringComparison.OrdinalIgnoreCase) ? local : new LocalizationData(lines, English, _loader);
        localizationData_2 = local;
        defLocalizationData = english;
        Language = lang;
    }

    /// <summary>The "Text" of id; defValue when missing or when the device language says "####".</summary>
    public string GetText(string id, string defValue)
    {
        var value = Get(id, defValue, "Text");
        return value == MissingText ? defValue : value;
    }

    public T GetFont<T>(string id, T defValue) => Get(id, defValue, "Font");

    public T GetSprite<T>(string id, T defValue) => Get(id, defValue, "Sprite");

    public T Get<T>(string id, T defValue, string column)
    {
        if (!isReady || id == null) return defValue;
        if (localizationData_2 != null && localizationData_2.TryGet<T>(column, id, out var local)) return local;
        if (defLocalizationData != null && defLocalizationData.TryGet<T>(column, id, out var english)) return english;
        return defValue;
    }
}
