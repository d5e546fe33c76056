using System.Net;
using System.Net.Http.Headers;

namespace PebbleTown.Platform.Network;

/// <summary>
/// The real transport, on one shared HttpClient: http/https only, a bounded number of redirects
/// (never to another scheme, never from https down to http), no cookies, decompressed bodies
/// counted against the cap while streaming. Time-outs come from the caller's cancellation
/// (<see cref="WebRequests"/> sets them), apart from the connect time-out here.
/// </summary>
public sealed class HttpClientTransport : IHttpTransport, IDisposable
{
    public const int DefaultMaxRedirects = 5;

    private readonly HttpClient _client;

    /// <param name="userAgent">Product token sent with every request, for example "PebbleTown/1.0".</param>
    /// <param name="useProxy">Whether the system proxy settings apply (off for loopback tests).</param>
    public HttpClientTransport(string userAgent = "PebbleTown", int maxRedirects = DefaultMaxRedirects, TimeSpan? connectTimeout = null, bool useProxy = true)
    {
        var handler = new SocketsHttpHandler
        {
            AllowAutoRedirect = maxRedirects > 0,
            MaxAutomaticRedirections = Math.Max(1, maxRedirects),
            AutomaticDecompression = DecompressionMethods.All,
            UseCookies = false,
            UseProxy = useProxy,
            ConnectTimeout = connectTimeout ?? TimeSpan.FromSeconds(10),
            PooledConnectionLifetime = TimeSpan.FromMinutes(2),
        };
        _client = new HttpClient(handler, disposeHandler: true) { Timeout = Timeout.InfiniteTimeSpan };
        if (ProductInfoHeaderValue.TryParse(userAgent, out var agent)) _client.DefaultRequestHeaders.UserAgent.Add(agent);
    }

    public async Task<HttpTransportResponse> SendAsync(HttpTransportRequest request, IProgress<DownloadProgress>? progress, CancellationToken cancellation)
    {
        if (!WebAddress.TryParse(request.Url.OriginalString, out var url, out var reason))
            throw new HttpTransportException($"refused address {WebAddress.ForLog(request.Url.OriginalString)}: {reason}");
        using var message = new HttpRequestMessage(request.Kind == HttpRequestKind.PostForm ? HttpMethod.Post : HttpMethod.Get, url);
        if (request.Kind == HttpRequestKind.PostForm) message.Content = new FormUrlEncodedContent(request.Form);
        try
        {
            using var response = await _client.SendAsync(message, HttpCompletionOption.ResponseHeadersRead, cancellation).ConfigureAwait(false);
            var length = response.Content.Headers.ContentLength;
            await using var stream = await response.Content.ReadAsStreamAsync(cancellation).ConfigureAwait(false);
            var body = await BodyReader.ReadCappedAsync(stream, length, request.MaxBytes, progress, cancellation).ConfigureAwait(false);
            return new HttpTransportResponse((int)response.StatusCode, response.ReasonPhrase, response.Content.Headers.ContentType?.ToString(), body);
        }
        catch (HttpRequestException e)
        {
            throw new HttpTransportException(e.Message, e);
        }
        catch (IOException e) when (!cancellation.IsCancellationRequested)
        {
            throw new HttpTransportException("connection failed: " + e.Message, e);
        }
    }

    public void Dispose() => _client.Dispose();
}
