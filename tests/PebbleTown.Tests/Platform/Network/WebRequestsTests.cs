/*
 * Checks the life of a web request from start to delivery, first over a fake transport and then
 * over real HTTP to a loopback server. A request runs in the background and posts its result to a
 * GameThreadQueue. The request becomes done, and its callback runs, when the test thread drains
 * that queue, so nearly every test starts a request, calls PumpUntil and only then reads the
 * outcome. Disposal is the exception, as it completes the request at once. Failures such as
 * time-outs, size caps and refused addresses are reported through the request's own properties,
 * not as exceptions.
 */
using System.Text;
using PebbleTown.Platform.Diagnostics;
using PebbleTown.Platform.Network;
using static PebbleTown.Tests.Platform.Network.NetworkTestKit;

namespace PebbleTown.Tests.Platform.Network;

public class WebRequestsFakeTransportTests
{
    private const string Url = "https://feed.example/list.xml";

    [Fact]
    public void ResultAppearsOnlyWhenTheGameThreadDrainsAndTheCallbackRunsOnce()
    {
        var fake = new FakeHttpTransport().Respond(Url, "hello");
        var queue = new GameThreadQueue();
        var web = new WebRequests(fake, queue);
        var calls = new List<int>();

        // The callback records the thread it runs on, so the one list shows both how often it ran
        // and where.
        var request = web.GetText(Url, r => calls.Add(Environment.CurrentManagedThreadId));
        // Waits for the background work to post its result without draining, which leaves the
        // request finished but undelivered for the next check.
        SpinWait.SpinUntil(() => queue.Pending > 0, 5000);
        Assert.False(request.IsDone); // finished in the background, not yet delivered

        PumpUntil(queue, () => request.IsDone);
        // A further drain gives a duplicate delivery the chance to add a second entry to the list
        // before it is compared.
        queue.Drain();
        Assert.True(request.Succeeded);
        Assert.Equal("hello", request.Text);
        Assert.Equal(200, request.StatusCode);
        Assert.Equal(new[] { Environment.CurrentManagedThreadId }, calls);
        Assert.Equal(0, web.InFlight);
    }

    [Fact]
    public void SlowServerTimesOut()
    {
        using var log = Log.Capture();
        // The 30-second delay exceeds both the 100 ms time-out and PumpUntil's own 10 seconds, so
        // the test can pass only if the request gives up by itself.
        var fake = new FakeHttpTransport().Respond(Url, FakeHttpResponse.Text("late") with { Delay = TimeSpan.FromSeconds(30) });
        var queue = new GameThreadQueue();
        var web = new WebRequests(fake, queue);
        WebRequest? delivered = null;

        var request = web.GetText(Url, r => delivered = r, timeout: TimeSpan.FromMilliseconds(100));
        PumpUntil(queue, () => request.IsDone);

        Assert.Same(request, delivered);
        Assert.False(request.Succeeded);
        Assert.True(request.TimedOut);
        Assert.Contains("timed out", request.Error);
        // The log line has to name the address as well as the cause, since a message without it
        // would not tell which feed was slow.
        Assert.Contains(log.Problems, e => e.Message.Contains("feed.example/list.xml") && e.Message.Contains("timed out"));
    }

    [Fact]
    public void BodyThatTricklesInPastTheTimeOutAlsoTimesOut()
    {
        // 4096 bytes in chunks of 512 make 8 chunks, about 800 ms at 100 ms each. Every single
        // pause is shorter than the 250 ms limit, so only a time-out that spans the whole
        // transfer, not one restarted per read or stopped at the headers, ends this request.
        var fake = new FakeHttpTransport().Respond(Url, FakeHttpResponse.Bytes(new byte[4096]) with { ChunkSize = 512, ChunkDelay = TimeSpan.FromMilliseconds(100) });
        var queue = new GameThreadQueue();
        var request = new WebRequests(fake, queue).GetBytes(Url, timeout: TimeSpan.FromMilliseconds(250));
        PumpUntil(queue, () => request.IsDone);
        Assert.True(request.TimedOut);
        // The chunks that did arrive are dropped; a caller never sees a partial body.
        Assert.Empty(request.Bytes);
    }

    /// <summary>
    /// The cap is inclusive: 10,000 bytes pass a cap of 10,000 and one byte more fails.
    /// </summary>
    [Theory]
    [InlineData(10_000, 10_000, true, true)]
    [InlineData(10_001, 10_000, true, false)]   // refused from the announced length
    [InlineData(10_001, 10_000, false, false)]  // no length announced: caught while streaming
    [InlineData(200_000, 50_000, false, false)]
    public void SizeCapIsEnforced(int bodyBytes, long cap, bool announce, bool succeeds)
    {
        // Chunks of 1000 bytes make the unannounced cases cross the cap partway through: 10,001
        // bytes exceed 10,000 only with the eleventh chunk, while 200,000 bytes exceed 50,000 at
        // the fifty-first, long before the body ends.
        var fake = new FakeHttpTransport().Respond(Url, FakeHttpResponse.Bytes(new byte[bodyBytes]) with { AnnounceLength = announce, ChunkSize = 1000 });
        var queue = new GameThreadQueue();
        var request = new WebRequests(fake, queue).GetBytes(Url, maxBytes: cap);
        PumpUntil(queue, () => request.IsDone);

        Assert.Equal(succeeds, request.Succeeded);
        if (succeeds)
        {
            Assert.Equal(bodyBytes, request.Bytes.Length);
        }
        else
        {
            Assert.Contains("over the limit", request.Error);
            Assert.Empty(request.Bytes);
        }
    }

    [Fact]
    public void DisposeAbortsWithoutACallback()
    {
        var fake = new FakeHttpTransport().Respond(Url, FakeHttpResponse.Text("late") with { Delay = TimeSpan.FromSeconds(30) });
        var queue = new GameThreadQueue();
        var web = new WebRequests(fake, queue);
        var called = false;

        var request = web.GetText(Url, _ => called = true);
        // Dispose settles the request on the calling thread, so the three checks below hold
        // without any drain.
        request.Dispose();
        Assert.True(request.IsDone);
        Assert.True(request.Aborted);
        Assert.Equal("aborted", request.Error);

        // Pumping until nothing is in flight lets the cancelled background work finish and post
        // whatever it has. Only after that do the last two checks prove that a late completion
        // neither runs the callback nor overwrites the error.
        PumpUntil(queue, () => web.InFlight == 0);
        Assert.False(called);
        Assert.Equal("aborted", request.Error);
    }

    /// <summary>
    /// Covers schemes other than HTTP, an HTTP address with no host, and an empty string.
    /// </summary>
    [Theory]
    [InlineData("file:///etc/passwd")]
    [InlineData("javascript:alert(1)")]
    [InlineData("ftp://files.example/x")]
    [InlineData("http://")]
    [InlineData("")]
    public void RefusedAddressesFailWithoutAnyRequest(string url)
    {
        using var log = Log.Capture();
        var fake = new FakeHttpTransport();
        var queue = new GameThreadQueue();
        string? error = null;
        // A refusal takes the normal path through the queue and the callback, so callers need no
        // separate handling for a bad address. PostForm is used here, which shows that the check
        // applies to posts too.
        var request = new WebRequests(fake, queue).PostForm(url, new Dictionary<string, string> { ["a"] = "b" }, r => error = r.Error);

        PumpUntil(queue, () => request.IsDone);
        Assert.StartsWith("refused address", error);
        // Shows that the refusal came before the transport was touched.
        Assert.Equal(0, fake.RequestCount);
        Assert.Single(log.Problems);
    }

    [Fact]
    public void ErrorStatusFailsButKeepsTheBody()
    {
        // No response is registered, and the fake answers an unknown address with status 404 and
        // the text "not found".
        var fake = new FakeHttpTransport();
        var queue = new GameThreadQueue();
        var request = new WebRequests(fake, queue).GetText("https://feed.example/missing");
        PumpUntil(queue, () => request.IsDone);
        Assert.False(request.Succeeded);
        Assert.Equal(404, request.StatusCode);
        Assert.StartsWith("HTTP 404", request.Error);
        // The body stays readable on an error status, unlike after a time-out or an exceeded cap,
        // where it is empty.
        Assert.Equal("not found", request.Text);
    }

    /// <summary>
    /// The rows differ only in the body, so the verdict comes from the bytes themselves. The
    /// accepted bodies are 10 and 5 bytes long, far too short to be whole pictures, so a match on
    /// the leading bytes is enough and nothing is decoded.
    /// </summary>
    [Theory]
    [InlineData(new byte[] { 0x89, (byte)'P', (byte)'N', (byte)'G', 0x0D, 0x0A, 0x1A, 0x0A, 0, 0 }, true)]
    [InlineData(new byte[] { 0xFF, 0xD8, 0xFF, 0xE0, 0 }, true)]
    [InlineData(new byte[] { (byte)'<', (byte)'h', (byte)'t', (byte)'m', (byte)'l', (byte)'>' }, false)]
    [InlineData(new byte[0], false)]
    public void ImageDownloadAcceptsOnlyPngAndJpeg(byte[] body, bool succeeds)
    {
        var fake = new FakeHttpTransport().Respond(Url, FakeHttpResponse.Bytes(body));
        var queue = new GameThreadQueue();
        var request = new WebRequests(fake, queue).GetImage(Url);
        PumpUntil(queue, () => request.IsDone);
        Assert.Equal(succeeds, request.Succeeded);
        if (!succeeds) Assert.Contains("not an image", request.Error);
    }

    [Fact]
    public void TextFollowsTheDeclaredCharset()
    {
        // Latin-1 stores the é as the single byte 0xE9, which is not valid UTF-8 at the end of a
        // text. Decoding with UTF-8 regardless of the header would give a replacement character
        // and fail the comparison.
        var latin1 = Encoding.Latin1.GetBytes("Café");
        var fake = new FakeHttpTransport().Respond(Url, new FakeHttpResponse { Body = latin1, ContentType = "text/plain; charset=iso-8859-1" });
        var queue = new GameThreadQueue();
        var request = new WebRequests(fake, queue).GetText(Url);
        PumpUntil(queue, () => request.IsDone);
        Assert.Equal("Café", request.Text);
    }
}

public class WebRequestsLoopbackTests
{
    [Fact]
    public void RealRoundTripGetTextAndFormPost()
    {
        // The answer depends on the method alone, so the GET and the POST can be in flight
        // together and arrive in either order.
        using var server = new LoopbackHttpServer(r => r.Method == "GET"
            ? LoopbackResponse.Text("Grüße aus dem Häuschen")
            : LoopbackResponse.Text("stored"));
        using var transport = new HttpClientTransport("PebbleTown/1.2", useProxy: false);
        var queue = new GameThreadQueue();
        var web = new WebRequests(transport, queue);

        var get = web.GetText(server.BaseUrl + "/feed/version.txt?v=3");
        // The values hold characters with a meaning in form encoding (&, =, a line break) and one
        // outside ASCII. A list of pairs also fixes the order in which the fields are expected in
        // the body.
        var fields = new List<KeyValuePair<string, string>>
        {
            new("message", "I like the red car & the cat = 2"),
            new("device", "Model: Desktop\nOS: Linux"),
            new("name", "Zoë"),
        };
        var post = web.PostForm(server.BaseUrl + "/feedback", fields);
        PumpUntil(queue, () => get.IsDone && post.IsDone);

        // The request's error is passed as the assertion message, so a failure shows the cause and
        // not just a false value.
        Assert.True(get.Succeeded, get.Error);
        Assert.Equal("Grüße aus dem Häuschen", get.Text);
        Assert.True(post.Succeeded, post.Error);
        Assert.Equal("stored", post.Text);

        var received = server.Requests;
        // Requests are looked up by method, not by index, because their order of arrival is not
        // fixed.
        var getSeen = Assert.Single(received, r => r.Method == "GET");
        Assert.Equal("/feed/version.txt?v=3", getSeen.Path);
        Assert.StartsWith("PebbleTown/1.2", getSeen.Headers["User-Agent"]);

        var postSeen = Assert.Single(received, r => r.Method == "POST");
        Assert.Equal("/feedback", postSeen.Path);
        Assert.StartsWith("application/x-www-form-urlencoded", postSeen.Headers["Content-Type"]);
        // Spaces become +, & becomes %26, = becomes %3D, the line break becomes %0A, and ë becomes
        // its two UTF-8 bytes, %C3%AB.
        Assert.Equal("message=I+like+the+red+car+%26+the+cat+%3D+2&device=Model%3A+Desktop%0AOS%3A+Linux&name=Zo%C3%AB", postSeen.BodyText);
    }

    [Fact]
    public void ServerThatNeverAnswersTimesOut()
    {
        using var server = new LoopbackHttpServer(_ => LoopbackResponse.Text("late") with { DelayBeforeHeaders = TimeSpan.FromSeconds(30) });
        using var transport = new HttpClientTransport(useProxy: false);
        var queue = new GameThreadQueue();
        var request = new WebRequests(transport, queue).GetText(server.BaseUrl + "/slow", timeout: TimeSpan.FromMilliseconds(300));
        PumpUntil(queue, () => request.IsDone);
        Assert.True(request.TimedOut, request.Error);
    }

    [Theory]
    [InlineData(true)]
    [InlineData(false)]
    public void OversizedBodyIsAbortedWithOrWithoutALength(bool sendLength)
    {
        // 1 MiB is sixteen times the 64 KiB cap. With a length the excess is known from the
        // headers; without one it shows only as bytes are counted.
        var big = new byte[1024 * 1024];
        using var server = new LoopbackHttpServer(_ => new LoopbackResponse { Body = big, SendLength = sendLength, ContentType = "image/png" });
        using var transport = new HttpClientTransport(useProxy: false);
        var queue = new GameThreadQueue();
        var request = new WebRequests(transport, queue).GetBytes(server.BaseUrl + "/huge.png", maxBytes: 64 * 1024);
        PumpUntil(queue, () => request.IsDone);
        Assert.False(request.Succeeded);
        Assert.Contains("over the limit", request.Error);
    }

    [Fact]
    public void ProgressReportsTheShareReceived()
    {
        // Holds the server between the two halves of the body, so the halfway state lasts until
        // the test releases it and does not depend on timing.
        var release = new TaskCompletionSource();
        using var server = new LoopbackHttpServer(_ => new LoopbackResponse { Body = new byte[20_000], BetweenHalves = () => release.Task });
        using var transport = new HttpClientTransport(useProxy: false);
        var queue = new GameThreadQueue();
        var request = new WebRequests(transport, queue).GetBytes(server.BaseUrl + "/file.bin");

        // The queue is not drained here, so Progress must advance from the background while IsDone
        // stays false. The first 10,000 of 20,000 bytes give 0.5.
        SpinWait.SpinUntil(() => request.Progress >= 0.5, 10_000);
        Assert.Equal(0.5, request.Progress, 3);
        Assert.False(request.IsDone);
        // Must come before pumping, since the second half is not sent until this task completes.
        release.SetResult();
        PumpUntil(queue, () => request.IsDone);
        Assert.True(request.Succeeded, request.Error);
        Assert.Equal(1.0, request.Progress);
        Assert.Equal(20_000, request.Bytes.Length);
    }

    [Fact]
    public void RedirectsAreFollowedUpToTheLimit()
    {
        // Any path but /old and /new redirects without end: /loop has 5 characters and leads to
        // /loop5, which has 6 and leads to /loop6, which then leads to itself.
        using var server = new LoopbackHttpServer(r => r.Path switch
        {
            "/old" => new LoopbackResponse { Status = 302, Reason = "Found", Location = "/new" },
            "/new" => LoopbackResponse.Text("moved here"),
            _ => new LoopbackResponse { Status = 302, Reason = "Found", Location = "/loop" + r.Path.Length },
        });
        using var transport = new HttpClientTransport(maxRedirects: 3, useProxy: false);
        var queue = new GameThreadQueue();
        var web = new WebRequests(transport, queue);

        var moved = web.GetText(server.BaseUrl + "/old");
        var endless = web.GetText(server.BaseUrl + "/loop");
        PumpUntil(queue, () => moved.IsDone && endless.IsDone);

        Assert.True(moved.Succeeded, moved.Error);
        Assert.Equal("moved here", moved.Text);
        Assert.False(endless.Succeeded);
        // Once the limit is reached, the last redirect answer is delivered as the failed result.
        Assert.Equal(302, endless.StatusCode);
        // The first request plus three followed redirects make four hits; a fifth would mean the
        // limit is off by one.
        Assert.Equal(1 + 3, server.Requests.Count(r => r.Path.StartsWith("/loop")));
    }
}
