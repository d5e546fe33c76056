/*
 * Starts HTTP requests on background tasks and brings their outcomes back through the game thread
 * queue. The public methods feed Start, which checks the address and limits, registers the request
 * and launches Run; Run turns the transport's answer or exception into a WebOutcome, and Deliver
 * posts that for the next Drain. Without regular drains no request completes, apart from those
 * ended by Dispose. The set of requests in flight has no lock, so Start, Dispose and the drain
 * must share one thread.
 */
using PebbleTown.Platform.Diagnostics;

namespace PebbleTown.Platform.Network;

/// <summary>
/// The game's HTTP: GET text, GET bytes, image download and form POST, each with a time-out and
/// a size cap, results delivered on the game thread through the <see cref="GameThreadQueue"/>.
/// Never throws for bad addresses or network trouble: the request ends with an Error and a log line.
/// Start requests from the game thread (the transfer itself runs in the background).
/// </summary>
public sealed class WebRequests : IDisposable
{
    public static readonly TimeSpan StandardTimeout = TimeSpan.FromSeconds(30);
    public const long StandardMaxBytes = 8L * 1024 * 1024;
    public const long StandardImageMaxBytes = 2L * 1024 * 1024;

    private readonly IHttpTransport _transport;
    private readonly GameThreadQueue _gameThread;
    /// <summary>
    /// Touched in Start, in Dispose and in the action Deliver posts, never in the background task
    /// itself.
    /// </summary>
    private readonly HashSet<WebRequest> _inFlight = new();
    private bool _disposed;

    public WebRequests(IHttpTransport transport, GameThreadQueue gameThread)
    {
        _transport = transport ?? throw new ArgumentNullException(nameof(transport));
        _gameThread = gameThread ?? throw new ArgumentNullException(nameof(gameThread));
    }

    public TimeSpan DefaultTimeout { get; set; } = StandardTimeout;

    /// <summary>
    /// Read when a request starts, so a new value affects only later requests; GetImage uses its
    /// own cap instead.
    /// </summary>
    public long DefaultMaxBytes { get; set; } = StandardMaxBytes;

    /// <summary>Requests started and not yet delivered.</summary>
    public int InFlight => _inFlight.Count;

    public WebRequest GetText(string url, Action<WebRequest>? completed = null, TimeSpan? timeout = null, long? maxBytes = null) =>
        Start(HttpRequestKind.Get, url, null, completed, timeout, maxBytes, null);

    public WebRequest GetBytes(string url, Action<WebRequest>? completed = null, TimeSpan? timeout = null, long? maxBytes = null) =>
        Start(HttpRequestKind.Get, url, null, completed, timeout, maxBytes, null);

    /// <summary>Downloads PNG or JPEG bytes (decoding is the caller's); anything else fails as "not an image".</summary>
    public WebRequest GetImage(string url, Action<WebRequest>? completed = null, TimeSpan? timeout = null, long? maxBytes = null) =>
        Start(HttpRequestKind.Get, url, null, completed, timeout, maxBytes ?? StandardImageMaxBytes, CheckImage);

    /// <summary>POSTs the fields as application/x-www-form-urlencoded, in the order given.</summary>
    public WebRequest PostForm(string url, IEnumerable<KeyValuePair<string, string>> fields, Action<WebRequest>? completed = null, TimeSpan? timeout = null, long? maxBytes = null) =>
        Start(HttpRequestKind.PostForm, url, fields?.ToArray() ?? Array.Empty<KeyValuePair<string, string>>(), completed, timeout, maxBytes, null);

    /// <summary>Aborts everything in flight; their callbacks are not called.</summary>
    public void Dispose()
    {
        _disposed = true;
        // Request.Dispose sets IsDone before cancelling, so the outcome its task still posts
        // reaches Complete and is ignored there.
        foreach (var request in _inFlight.ToArray()) request.Dispose();
        _inFlight.Clear();
    }

    private WebRequest Start(HttpRequestKind kind, string url, KeyValuePair<string, string>[]? form, Action<WebRequest>? completed,
        TimeSpan? timeout, long? maxBytes, Func<HttpTransportResponse, string?>? check)
    {
        var request = new WebRequest(kind, url ?? "", completed);
        if (_disposed)
        {
            // Posted rather than completed here, so the caller holds the returned request before
            // its callback runs. It was not added to the set, so InFlight does not count it.
            Deliver(request, new WebOutcome("the web client is shut down", false, 0, null, null));
            return request;
        }
        if (!WebAddress.TryParse(url, out var uri, out var reason))
        {
            Deliver(request, new WebOutcome("refused address: " + reason, false, 0, null, null));
            return request;
        }
        var limit = maxBytes ?? DefaultMaxBytes;
        var wait = timeout ?? DefaultTimeout;
        if (limit <= 0 || wait <= TimeSpan.Zero)
        {
            Log.Warning($"Web: bad limits for {WebAddress.ForLog(uri!)} (max bytes {limit}, time-out {wait}); using the defaults");
            // Each limit is replaced on its own: maxBytes 0 with a 5 s time-out takes
            // DefaultMaxBytes but keeps the 5 s.
            limit = limit <= 0 ? DefaultMaxBytes : limit;
            wait = wait <= TimeSpan.Zero ? DefaultTimeout : wait;
        }
        var message = kind == HttpRequestKind.PostForm
            ? HttpTransportRequest.PostForm(uri!, form!, limit)
            : HttpTransportRequest.Get(uri!, limit);
        // Added before the task starts, so Dispose can reach the request and the posted removal
        // finds it.
        _inFlight.Add(request);
        var progress = request.ProgressSink;
        var abort = request.AbortToken;
        // The task is not awaited; Run turns transport failures into outcomes, so that Deliver is
        // still reached.
        _ = Task.Run(async () =>
        {
            var outcome = await Run(message, progress, wait, abort, check).ConfigureAwait(false);
            Deliver(request, outcome);
        });
        return request;
    }

    private async Task<WebOutcome> Run(HttpTransportRequest message, IProgress<DownloadProgress> progress, TimeSpan wait, CancellationToken abort,
        Func<HttpTransportResponse, string?>? check)
    {
        using var timer = new CancellationTokenSource(wait);
        // Either source cancels the transfer; the separate tokens let the catch filters below tell
        // a time-out from an abort.
        using var linked = CancellationTokenSource.CreateLinkedTokenSource(timer.Token, abort);
        try
        {
            var response = await _transport.SendAsync(message, progress, linked.Token).ConfigureAwait(false);
            // Holds the cap for any transport, even one that returns an oversized body. The status
            // is kept but the body is dropped.
            if (response.Body.LongLength > message.MaxBytes)
                return new WebOutcome($"response is over the limit of {message.MaxBytes} bytes", false, response.StatusCode, response.ContentType, null);
            string? error = null;
            // An error status keeps its body and skips the check. TrimEnd removes the space left
            // by a missing reason, giving "HTTP 404".
            if (!response.IsSuccessStatus) error = $"HTTP {response.StatusCode} {response.ReasonPhrase}".TrimEnd();
            else if (check != null) error = check(response);
            return new WebOutcome(error, false, response.StatusCode, response.ContentType, response.Body);
        }
        catch (OperationCanceledException) when (abort.IsCancellationRequested)
        {
            // Tested before the timer, so a request both aborted and timed out counts as aborted.
            return new WebOutcome("aborted", false, 0, null, null);
        }
        catch (OperationCanceledException) when (timer.IsCancellationRequested)
        {
            return new WebOutcome($"timed out after {wait.TotalSeconds:0.###} s", true, 0, null, null);
        }
        catch (HttpTransportException e)
        {
            return new WebOutcome(e.Message, false, 0, null, null);
        }
        catch (Exception e)
        {
            // Also takes a cancellation that came from neither token. Left uncaught, it would skip
            // Deliver and leave the request in flight for good.
            return new WebOutcome($"{e.GetType().Name}: {e.Message}", false, 0, null, null);
        }
    }

    private void Deliver(WebRequest request, WebOutcome outcome) => _gameThread.Post(() =>
    {
        // Removed before Complete, so a callback reading InFlight no longer counts its own
        // request.
        _inFlight.Remove(request);
        request.Complete(outcome);
    });

    private static string? CheckImage(HttpTransportResponse response)
    {
        var b = response.Body;
        // Compares the eight-byte PNG signature; the length test comes first so that a short body
        // cannot be indexed past its end. Only leading bytes are examined, not the content type,
        // so a truncated image still passes.
        var png = b.Length >= 8 && b[0] == 0x89 && b[1] == (byte)'P' && b[2] == (byte)'N' && b[3] == (byte)'G' && b[4] == 0x0D && b[5] == 0x0A && b[6] == 0x1A && b[7] == 0x0A;
        var jpeg = b.Length >= 3 && b[0] == 0xFF && b[1] == 0xD8 && b[2] == 0xFF;
        return png || jpeg ? null : "not an image (expected PNG or JPEG)";
    }
}
