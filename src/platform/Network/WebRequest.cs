using PebbleTown.Platform.Diagnostics;

namespace PebbleTown.Platform.Network;

/// <summary>
/// A request in flight, made by <see cref="WebRequests"/>. Poll it each frame, or take the
/// completion callback; either way the result appears on the game thread, at a frame boundary,
/// at the same moment for both. Disposing aborts it: it then ends with "aborted" and the callback
/// is never called.
/// </summary>
public sealed class WebRequest : IDisposable
{
    private readonly Action<WebRequest>? _completed;
    private readonly CancellationTokenSource _abort = new();
    private double _progress;
    private string? _text;

    internal WebRequest(HttpRequestKind kind, string url, Action<WebRequest>? completed)
    {
        Kind = kind;
        Url = url;
        _completed = completed;
    }

    public HttpRequestKind Kind { get; }

    public string Url { get; }

    public bool IsDone { get; private set; }

    /// <summary>True when done with a 2xx answer that passed every check.</summary>
    public bool Succeeded { get; private set; }

    /// <summary>Why it failed (null while running and on success).</summary>
    public string? Error { get; private set; }

    public bool TimedOut { get; private set; }

    public bool Aborted { get; private set; }

    /// <summary>The HTTP status, 0 when no answer came.</summary>
    public int StatusCode { get; private set; }

    public string? ContentType { get; private set; }

    /// <summary>The body (also for error statuses); empty until done.</summary>
    public byte[] Bytes { get; private set; } = Array.Empty<byte>();

    /// <summary>The body as text, by its charset (UTF-8 by default).</summary>
    public string Text => _text ??= IsDone ? TextDecoding.Decode(Bytes, ContentType) : "";

    /// <summary>0..1; stays 0 while the size is unknown, 1 once done.</summary>
    public double Progress => IsDone ? 1.0 : Volatile.Read(ref _progress);

    internal CancellationToken AbortToken => _abort.Token;

    internal IProgress<DownloadProgress> ProgressSink => new ProgressWriter(this);

    public void Dispose()
    {
        if (IsDone) return;
        Aborted = true;
        Error = "aborted";
        IsDone = true;
        _abort.Cancel();
    }

    /// <summary>Game thread: records the outcome and calls back (unless aborted meanwhile).</summary>
    internal void Complete(in WebOutcome outcome)
    {
        if (IsDone) return;
        Succeeded = outcome.Error == null;
        Error = outcome.Error;
        TimedOut = outcome.TimedOut;
        StatusCode = outcome.StatusCode;
        ContentType = outcome.ContentType;
        Bytes = outcome.Body ?? Array.Empty<byte>();
        IsDone = true;
        _abort.Dispose();
        if (!Succeeded) Log.Warning($"Web {(Kind == HttpRequestKind.Get ? "GET" : "POST")} {WebAddress.ForLog(Url)} failed: {Error}");
        if (_completed == null) return;
        try
        {
            _completed(this);
        }
        catch (Exception e)
        {
            Log.Error($"Web request callback for {WebAddress.ForLog(Url)} failed", e);
        }
    }

    private sealed class ProgressWriter : IProgress<DownloadProgress>
    {
        private readonly WebRequest _owner;

        public ProgressWriter(WebRequest owner) => _owner = owner;

        public void Report(DownloadProgress value)
        {
            if (value.Total is > 0 && !_owner.IsDone)
                Volatile.Write(ref _owner._progress, Math.Clamp((double)value.Received / value.Total.Value, 0.0, 1.0));
        }
    }
}

internal readonly record struct WebOutcome(string? Error, bool TimedOut, int StatusCode, string? ContentType, byte[]? Body);
