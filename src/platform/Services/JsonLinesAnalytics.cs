/*
 * Turns each event into one line of JSON and appends it to a file. LogEvent has
 * AnalyticsEvent.Prepare check the event and Format build the bytes, both before taking the lock;
 * only the file work and the failure flag sit under it. Lines from several threads using one
 * instance therefore follow each other whole. An event that cannot be formatted or written is
 * logged and lost, with no retry or queue.
 */
using System.Buffers;
using System.Globalization;
using System.Text;
using System.Text.Json;
using PebbleTown.Platform.Diagnostics;
using PebbleTown.Platform.Storage;

namespace PebbleTown.Platform.Services;

/// <summary>
/// The analytics stand-in: one JSON object per line, appended to a file in the data folder:
/// {"time":"2026-01-02T03:04:05.678Z","name":"...","user":"...","params":{"text":"a","count":3,"ratio":0.5}}
/// ("user" only when set). Reals always carry a decimal point or exponent, so a reader can tell
/// them from integers. File trouble is logged (once until a write succeeds again), never thrown.
/// </summary>
public sealed class JsonLinesAnalytics : IAnalytics
{
    public const string DefaultFileName = "analytics.jsonl";

    private static readonly byte[] NewLine = "\n"u8.ToArray();
    private readonly object _gate = new();
    private readonly Func<DateTimeOffset> _clock;
    /// <summary>
    /// True while the last write failed, so a lasting problem logs one warning and not one per
    /// event. Guarded by _gate.
    /// </summary>
    private bool _failing;

    public JsonLinesAnalytics(string folder, string fileName = DefaultFileName, Func<DateTimeOffset>? clock = null)
    {
        FilePath = Path.Combine(folder, fileName);
        _clock = clock ?? (() => DateTimeOffset.UtcNow);
    }

    public string FilePath { get; }

    public string? UserId { get; set; }

    public void LogEvent(string name, IEnumerable<KeyValuePair<string, AnalyticsValue>>? parameters = null)
    {
        AnalyticsEvent? e;
        byte[] line;
        // Prepare walks the caller's sequence here, so a lazy sequence that throws midway costs
        // this event and does not reach the caller.
        try
        {
            e = AnalyticsEvent.Prepare(name, parameters);
            if (e == null) return;
            line = Format(e, _clock(), UserId);
        }
        catch (Exception error)
        {
            Log.Error($"Analytics: could not format event '{name}'", error);
            return;
        }
        lock (_gate)
        {
            try
            {
                // Appending to a named pipe would wait for a reader for ever.
                if (FileNodes.KindOf(FilePath, out var what) is FileNodeKind.Special)
                    throw new IOException($"it is {what}, not a regular file");
                // GetFullPath gives a bare file name a parent folder. Creating the folder on each
                // write also restores one deleted between events.
                Directory.CreateDirectory(Path.GetDirectoryName(Path.GetFullPath(FilePath))!);
                // Opened for each event and closed at the end of the try block, still inside the
                // lock, so the bytes are flushed before the next event opens the file.
                using var file = new FileStream(FilePath, FileMode.Append, FileAccess.Write, FileShare.ReadWrite);
                file.Write(line);
                file.Write(NewLine);
                _failing = false;
            }
            catch (Exception error) when (error is IOException or UnauthorizedAccessException or NotSupportedException or ArgumentException)
            {
                if (!_failing) Log.Warning($"Analytics: cannot write {FilePath} ({error.Message}); events are lost until it works again");
                _failing = true;
            }
        }
    }

    internal static byte[] Format(AnalyticsEvent e, DateTimeOffset time, string? userId)
    {
        var buffer = new ArrayBufferWriter<byte>(256);
        // The writer must be disposed before the buffer is read: disposing flushes its pending
        // bytes into the buffer.
        using (var json = new Utf8JsonWriter(buffer))
        {
            json.WriteStartObject();
            // Converted to UTC first, so the literal Z is true: 05:04:05 at +02:00 is written as
            // 03:04:05.000Z.
            json.WriteString("time", time.ToUniversalTime().ToString("yyyy-MM-dd'T'HH:mm:ss.fff'Z'", CultureInfo.InvariantCulture));
            json.WriteString("name", e.Name);
            if (userId != null) json.WriteString("user", userId);
            json.WriteStartObject("params");
            foreach (var (key, value) in e.Parameters)
            {
                switch (value.Kind)
                {
                    case AnalyticsValueKind.Text:
                        // FromText turns null into "", so only a default AnalyticsValue has null
                        // text here; it is written as JSON null.
                        json.WriteString(key, value.Text);
                        break;
                    case AnalyticsValueKind.Integer:
                        json.WriteNumber(key, value.Integer);
                        break;
                    default:
                        json.WritePropertyName(key);
                        if (double.IsFinite(value.Real))
                        {
                            // Written raw because WriteNumber would turn 3.0 into 3, which reads
                            // back as an integer. Skipping validation relies on the finite check
                            // above and on RealText giving a valid JSON number.
                            json.WriteRawValue(RealText(value.Real), skipInputValidation: true);
                        }
                        else
                        {
                            Log.Warning($"Analytics: parameter '{key}' of '{e.Name}' is {value.Real}; written as null");
                            json.WriteNullValue();
                        }
                        break;
                }
            }
            json.WriteEndObject();
            json.WriteEndObject();
        }
        return buffer.WrittenSpan.ToArray();
    }

    private static string RealText(double value)
    {
        var text = value.ToString("R", CultureInfo.InvariantCulture);
        // 3 becomes "3" and then "3.0"; 0.5 and 1E+20 already show that they are reals and stay as
        // they are.
        return text.AsSpan().IndexOfAny(".Ee") >= 0 ? text : text + ".0";
    }
}
