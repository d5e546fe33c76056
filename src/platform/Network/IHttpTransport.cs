namespace PebbleTown.Platform.Network;

public enum HttpRequestKind
{
    Get,
    /// <summary>POST with an application/x-www-form-urlencoded body.</summary>
    PostForm,
}

/// <summary>What a transport is asked to do. The body cap counts decompressed bytes as they arrive.</summary>
public sealed record HttpTransportRequest(
    HttpRequestKind Kind,
    Uri Url,
    IReadOnlyList<KeyValuePair<string, string>> Form,
    long MaxBytes)
{
    public static HttpTransportRequest Get(Uri url, long maxBytes) => new(HttpRequestKind.Get, url, Array.Empty<KeyValuePair<string, string>>(), maxBytes);

    public static HttpTransportRequest PostForm(Uri url, IEnumerable<KeyValuePair<string, string>> form, long maxBytes) =>
        new(HttpRequestKind.PostForm, url, form.ToArray(), maxBytes);
}

/// <summary>Any answer the server gave, including error statuses.</summary>
public sealed record HttpTransportResponse(int StatusCode, string? ReasonPhrase, string? ContentType, byte[] Body)
{
    public bool IsSuccessStatus => StatusCode is >= 200 and < 300;
}

/// <summary>Bytes of the body received so far, and the announced total when the server gave one.</summary>
public readonly record struct DownloadProgress(long Received, long? Total);

/// <summary>A failure below HTTP: refused address, body over the cap, connection trouble.</summary>
public sealed class HttpTransportException : Exception
{
    public HttpTransportException(string message, Exception? inner = null) : base(message, inner)
    {
    }
}

/// <summary>
/// Moves bytes. Implementations: <see cref="HttpClientTransport"/> (the real one) and
/// <see cref="FakeHttpTransport"/> (tests). Any thread; game code uses <see cref="WebRequests"/>,
/// which adds time-outs, game-thread delivery and never throws.
/// </summary>
public interface IHttpTransport
{
    /// <summary>
    /// Sends the request and reads the whole body. Throws <see cref="HttpTransportException"/> on a
    /// transport failure (including a body over <see cref="HttpTransportRequest.MaxBytes"/>, which
    /// aborts the download) and <see cref="OperationCanceledException"/> when cancelled.
    /// </summary>
    Task<HttpTransportResponse> SendAsync(HttpTransportRequest request, IProgress<DownloadProgress>? progress, CancellationToken cancellation);
}

/// <summary>The three shapes of request the game makes, on any transport.</summary>
public static class HttpTransportExtensions
{
    public static Task<HttpTransportResponse> GetAsync(this IHttpTransport transport, Uri url, long maxBytes, IProgress<DownloadProgress>? progress = null, CancellationToken cancellation = default) =>
        transport.SendAsync(HttpTransportRequest.Get(url, maxBytes), progress, cancellation);

    public static async Task<string> GetTextAsync(this IHttpTransport transport, Uri url, long maxBytes, CancellationToken cancellation = default)
    {
        var response = await transport.SendAsync(HttpTransportRequest.Get(url, maxBytes), null, cancellation).ConfigureAwait(false);
        return TextDecoding.Decode(response.Body, response.ContentType);
    }

    public static Task<HttpTransportResponse> PostFormAsync(this IHttpTransport transport, Uri url, IEnumerable<KeyValuePair<string, string>> form, long maxBytes, CancellationToken cancellation = default) =>
        transport.SendAsync(HttpTransportRequest.PostForm(url, form, maxBytes), null, cancellation);
}
