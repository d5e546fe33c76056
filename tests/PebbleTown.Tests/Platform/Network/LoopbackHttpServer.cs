/*
 * Gives network tests a real HTTP server on the local machine, with the reply to each request
 * chosen by a handler function. The constructor starts listening and launches AcceptLoop, which
 * hands each connection to its own Serve task; that reads one request, records it, calls the
 * handler and writes the response. The response object can also delay the headers, omit the length
 * or pause halfway through the body. Handlers may run at the same time on pool threads, so state
 * they share needs its own protection.
 */
using System.Net;
using System.Net.Sockets;
using System.Text;

namespace PebbleTown.Tests.Platform.Network;

/// <summary>What the loopback server received.</summary>
internal sealed record LoopbackRequest(string Method, string Path, IReadOnlyDictionary<string, string> Headers, byte[] Body)
{
    public string BodyText => Encoding.UTF8.GetString(Body);
}

/// <summary>How the loopback server answers one request.</summary>
internal sealed record LoopbackResponse
{
    public int Status { get; init; } = 200;
    public string Reason { get; init; } = "OK";
    public byte[] Body { get; init; } = Array.Empty<byte>();
    public string ContentType { get; init; } = "text/plain; charset=utf-8";
    /// <summary>
    /// When false, the client can tell where the body ends only by the connection closing.
    /// </summary>
    public bool SendLength { get; init; } = true;
    public TimeSpan DelayBeforeHeaders { get; init; }
    public string? Location { get; init; }

    /// <summary>When set, the body is sent in two halves with this wait between them.</summary>
    public Func<Task>? BetweenHalves { get; init; }

    public static LoopbackResponse Text(string text) => new() { Body = Encoding.UTF8.GetBytes(text) };
}

/// <summary>
/// A minimal HTTP/1.1 server on 127.0.0.1 and a free port, one request per connection, for real
/// round trips in tests without anything leaving the machine.
/// </summary>
internal sealed class LoopbackHttpServer : IDisposable
{
    /// <summary>
    /// Port 0 lets the system pick a free port, so test classes running in parallel do not collide.
    /// BaseUrl reads the chosen port back.
    /// </summary>
    private readonly TcpListener _listener = new(IPAddress.Loopback, 0);
    private readonly Func<LoopbackRequest, LoopbackResponse> _handler;
    /// <summary>
    /// Ends the accept loop and cancels pending delays and writes.
    /// </summary>
    private readonly CancellationTokenSource _stop = new();
    /// <summary>
    /// Guarded by locking the list itself, since connections are served concurrently.
    /// </summary>
    private readonly List<LoopbackRequest> _requests = new();

    public LoopbackHttpServer(Func<LoopbackRequest, LoopbackResponse> handler)
    {
        _handler = handler;
        // Listening starts before the constructor returns, so BaseUrl already holds the real port
        // and early clients can connect.
        _listener.Start();
        _ = Task.Run(AcceptLoop);
    }

    public string BaseUrl => $"http://127.0.0.1:{((IPEndPoint)_listener.LocalEndpoint).Port}";

    public IReadOnlyList<LoopbackRequest> Requests
    {
        get
        {
            // Returns a snapshot, so a test can enumerate it while further requests arrive.
            lock (_requests) return _requests.ToArray();
        }
    }

    public void Dispose()
    {
        _stop.Cancel();
        _listener.Stop();
    }

    private async Task AcceptLoop()
    {
        while (!_stop.IsCancellationRequested)
        {
            TcpClient client;
            try
            {
                client = await _listener.AcceptTcpClientAsync(_stop.Token);
            }
            catch (Exception)
            {
                // Cancelling or stopping the listener makes the pending accept throw, which is the
                // normal way out of this loop.
                return;
            }
            // Not awaited, so a deliberately slow response does not hold up the next connection.
            _ = Task.Run(() => Serve(client));
        }
    }

    private async Task Serve(TcpClient client)
    {
        using (client)
        {
            try
            {
                var stream = client.GetStream();
                var request = await ReadRequest(stream);
                if (request == null) return;
                // Recorded before the handler runs, so a client that has its response can rely on
                // finding the request in Requests.
                lock (_requests) _requests.Add(request);
                var response = _handler(request);
                if (response.DelayBeforeHeaders > TimeSpan.Zero) await Task.Delay(response.DelayBeforeHeaders, _stop.Token);
                var head = new StringBuilder();
                head.Append($"HTTP/1.1 {response.Status} {response.Reason}\r\n");
                head.Append($"Content-Type: {response.ContentType}\r\n");
                if (response.SendLength) head.Append($"Content-Length: {response.Body.Length}\r\n");
                if (response.Location != null) head.Append($"Location: {response.Location}\r\n");
                // The empty line ends the head. Connection: close matches the server, which reads
                // one request per connection.
                head.Append("Connection: close\r\n\r\n");
                await stream.WriteAsync(Encoding.ASCII.GetBytes(head.ToString()), _stop.Token);
                if (response.BetweenHalves == null)
                {
                    await stream.WriteAsync(response.Body, _stop.Token);
                }
                else
                {
                    // Integer division puts an odd byte in the second half: 5 bytes go out as 2
                    // and then 3.
                    var half = response.Body.Length / 2;
                    await stream.WriteAsync(response.Body.AsMemory(0, half), _stop.Token);
                    await stream.FlushAsync(_stop.Token);
                    // The client can already have the first half here, so a test can observe a
                    // partial download before letting the rest go.
                    await response.BetweenHalves();
                    await stream.WriteAsync(response.Body.AsMemory(half), _stop.Token);
                }
                await stream.FlushAsync(_stop.Token);
                // Signals the end of the data after the bytes already written, which a client
                // without a Content-Length needs to finish reading.
                client.Client.Shutdown(SocketShutdown.Send);
            }
            catch (Exception)
            {
                // The client went away (time-out, size cap): that is what those tests want.
            }
        }
    }

    private static async Task<LoopbackRequest?> ReadRequest(NetworkStream stream)
    {
        var head = new List<byte>();
        var one = new byte[1];
        // Reading one byte at a time stops exactly after the blank line, so no body bytes are
        // swallowed with the head.
        while (!EndsWithBlankLine(head))
        {
            if (await stream.ReadAsync(one) == 0) return null;
            head.Add(one[0]);
            // Limits the head to 64 KiB; a null result makes Serve close the connection without a
            // reply.
            if (head.Count > 64 * 1024) return null;
        }
        var lines = Encoding.ASCII.GetString(head.ToArray()).Split("\r\n", StringSplitOptions.RemoveEmptyEntries);
        var first = lines[0].Split(' ');
        var headers = new Dictionary<string, string>(StringComparer.OrdinalIgnoreCase);
        foreach (var line in lines.Skip(1))
        {
            var colon = line.IndexOf(':');
            // Splits at the first colon, so a value such as "localhost:80" keeps its own. Lines
            // without a name are skipped, and a repeated header keeps the last value.
            if (colon > 0) headers[line[..colon].Trim()] = line[(colon + 1)..].Trim();
        }
        var body = Array.Empty<byte>();
        if (headers.TryGetValue("Content-Length", out var lengthText) && int.TryParse(lengthText, out var length) && length > 0)
        {
            body = new byte[length];
            var read = 0;
            // One read may return just part of the body, so reading goes on until the announced
            // length has arrived or the client closes.
            while (read < length)
            {
                var n = await stream.ReadAsync(body.AsMemory(read));
                if (n == 0) break;
                read += n;
            }
        }
        return new LoopbackRequest(first[0], first.Length > 1 ? first[1] : "/", headers, body);
    }

    private static bool EndsWithBlankLine(List<byte> b) =>
        b.Count >= 4 && b[^4] == '\r' && b[^3] == '\n' && b[^2] == '\r' && b[^1] == '\n';
}
