using System.Text;

namespace PebbleTown.Platform.Network;

/// <summary>A canned answer of <see cref="FakeHttpTransport"/>.</summary>
public sealed record FakeHttpResponse
{
    public int StatusCode { get; init; } = 200;
    public byte[] Body { get; init; } = Array.Empty<byte>();
    public string? ContentType { get; init; }

    /// <summary>Wait before the headers "arrive".</summary>
    public TimeSpan Delay { get; init; }

    /// <summary>The body is delivered in chunks of this size, each after <see cref="ChunkDelay"/>.</summary>
    public int ChunkSize { get; init; } = 16 * 1024;

    public TimeSpan ChunkDelay { get; init; }

    /// <summary>Whether a Content-Length is announced (false: the cap is only found while streaming).</summary>
    public bool AnnounceLength { get; init; } = true;

    /// <summary>When set, the request fails below HTTP with this message (after the delay).</summary>
    public string? TransportError { get; init; }

    public static FakeHttpResponse Text(string text, int status = 200, string contentType = "text/plain; charset=utf-8") =>
        new() { StatusCode = status, Body = Encoding.UTF8.GetBytes(text), ContentType = contentType };

    public static FakeHttpResponse Bytes(byte[] body, string contentType = "application/octet-stream") =>
        new() { Body = body, ContentType = contentType };

    public static FakeHttpResponse Failure(string error) => new() { TransportError = error };
}

/// <summary>
/// A transport for tests: canned answers by address (or by a handler), optional delays and slow
/// bodies, and a record of every request. It reads bodies through the same capped reader as the
/// real transport, so size caps and cancellation behave alike. Unknown addresses answer 404.
/// </summary>
public sealed class FakeHttpTransport : IHttpTransport
{
    private readonly object _gate = new();
    private readonly Dictionary<string, FakeHttpResponse> _responses = new(StringComparer.Ordinal);
    private readonly List<HttpTransportRequest> _requests = new();
    private Func<HttpTransportRequest, FakeHttpResponse?>? _handler;

    /// <summary>Answers this address (compared in its normalised absolute form).</summary>
    public FakeHttpTransport Respond(string url, FakeHttpResponse response)
    {
        lock (_gate) _responses[Key(url)] = response;
        return this;
    }

    public FakeHttpTransport Respond(string url, string text, int status = 200) => Respond(url, FakeHttpResponse.Text(text, status));

    /// <summary>Answers whatever the table does not; return null to fall through to 404.</summary>
    public FakeHttpTransport RespondWith(Func<HttpTransportRequest, FakeHttpResponse?> handler)
    {
        lock (_gate) _handler = handler;
        return this;
    }

    public IReadOnlyList<HttpTransportRequest> Requests
    {
        get
        {
            lock (_gate) return _requests.ToArray();
        }
    }

    public int RequestCount
    {
        get
        {
            lock (_gate) return _requests.Count;
        }
    }

    public async Task<HttpTransportResponse> SendAsync(HttpTransportRequest request, IProgress<DownloadProgress>? progress, CancellationToken cancellation)
    {
        FakeHttpResponse? response;
        Func<HttpTransportRequest, FakeHttpResponse?>? handler;
        lock (_gate)
        {
            _requests.Add(request);
            _responses.TryGetValue(request.Url.AbsoluteUri, out response);
            handler = _handler;
        }
        response ??= handler?.Invoke(request) ?? FakeHttpResponse.Text("not found", 404);

        if (response.Delay > TimeSpan.Zero) await Task.Delay(response.Delay, cancellation).ConfigureAwait(false);
        cancellation.ThrowIfCancellationRequested();
        if (response.TransportError != null) throw new HttpTransportException(response.TransportError);

        using var stream = new SlowStream(response.Body, Math.Max(1, response.ChunkSize), response.ChunkDelay);
        var body = await BodyReader.ReadCappedAsync(stream, response.AnnounceLength ? response.Body.Length : null, request.MaxBytes, progress, cancellation).ConfigureAwait(false);
        return new HttpTransportResponse(response.StatusCode, null, response.ContentType, body);
    }

    private static string Key(string url) => Uri.TryCreate(url, UriKind.Absolute, out var uri) ? uri.AbsoluteUri : url;

    /// <summary>A read-only stream that hands out a buffer a chunk at a time, waiting between chunks.</summary>
    private sealed class SlowStream : Stream
    {
        private readonly byte[] _data;
        private readonly int _chunk;
        private readonly TimeSpan _delay;
        private int _position;

        public SlowStream(byte[] data, int chunk, TimeSpan delay)
        {
            _data = data;
            _chunk = chunk;
            _delay = delay;
        }

        public override bool CanRead => true;
        public override bool CanSeek => false;
        public override bool CanWrite => false;
        public override long Length => _data.Length;

        public override long Position
        {
            get => _position;
            set => throw new NotSupportedException();
        }

        public override async ValueTask<int> ReadAsync(Memory<byte> buffer, CancellationToken cancellationToken = default)
        {
            if (_position >= _data.Length) return 0;
            if (_delay > TimeSpan.Zero) await Task.Delay(_delay, cancellationToken).ConfigureAwait(false);
            var count = Math.Min(Math.Min(_chunk, buffer.Length), _data.Length - _position);
            _data.AsMemory(_position, count).CopyTo(buffer);
            _position += count;
            return count;
        }

        public override int Read(byte[] buffer, int offset, int count) => ReadAsync(buffer.AsMemory(offset, count)).AsTask().GetAwaiter().GetResult();
        public override void Flush() { }
        public override long Seek(long offset, SeekOrigin origin) => throw new NotSupportedException();
        public override void SetLength(long value) => throw new NotSupportedException();
        public override void Write(byte[] buffer, int offset, int count) => throw new NotSupportedException();
    }
}
