/*
 * Follows a room upload from JsonUploader's setters to the form that reaches the server and the
 * outcome handed to the callback. Loopback servers check the real request and a refused
 * connection; a scripted transport covers refused hosts, address joining and stopping early. The
 * callback has three cases to keep apart: true or false once an upload was attempted or its host
 * refused, and no call at all when uploading is off, the device is offline or the routine is
 * stopped. The last tests cover what is stored between runs, the user id and the upload settings.
 */
using System.Net;
using PebbleTown.Core;
using PebbleTown.Platform.Device;
using PebbleTown.Platform.Diagnostics;
using PebbleTown.Platform.Network;
using PebbleTown.Platform.Storage;
using PebbleTown.Tests.Platform.Network;

namespace PebbleTown.Tests.Game.Network;

public class JsonUploaderTests
{
    /// <summary>
    /// Each setter returns the uploader, so the calls chain. The room data contains &amp; and =,
    /// which would split the form into extra fields if they were sent unescaped.
    /// </summary>
    private static JsonUploader Uploader(NetworkHost h, string hostAddress, bool enabled = true) =>
        new JsonUploader(new RoomUploadSettings { Enabled = enabled, Host = hostAddress, Timeout = TimeSpan.FromSeconds(5) }, h.Web, h.Device, h.Settings)
            .SetUserID()
            .SetSceneID("premade_rooms/Apartment")
            .SetSceneData("{\"items\":[{\"name\":\"a&b=c\"}]}");

    /// <summary>
    /// Gives a list and not a dictionary, since the order of the fields is checked and a doubled
    /// field must show. Each pair is cut at its first = before decoding; a pair without one makes
    /// the range throw and fails the test.
    /// </summary>
    private static List<KeyValuePair<string, string>> ParseForm(string body) =>
        body.Split('&').Select(pair =>
        {
            var eq = pair.IndexOf('=');
            return new KeyValuePair<string, string>(WebUtility.UrlDecode(pair[..eq]), WebUtility.UrlDecode(pair[(eq + 1)..]));
        }).ToList();

    /// <summary>
    /// 204 stands beside 200 to show that success is not tied to a single code.
    /// </summary>
    [Theory]
    [InlineData(200, true)]
    [InlineData(204, true)]
    [InlineData(404, false)]
    [InlineData(500, false)]
    public void PostsTheFieldsInOrderAndReportsTheOutcomeAsItWas(int status, bool succeeds)
    {
        using var server = new LoopbackHttpServer(_ => new LoopbackResponse { Status = status, Reason = "X", Body = "ok"u8.ToArray() });
        using var h = new NetworkHost(new HttpClientTransport(useProxy: false));
        using var log = Log.Capture();
        var uploader = Uploader(h, server.BaseUrl);
        var outcomes = new List<bool>();

        h.RunToEnd(h.Runner.StartRoutine(uploader.Upload(outcomes.Add)));

        var request = Assert.Single(server.Requests);
        Assert.Equal("POST", request.Method);
        Assert.Equal("/zumi/zumi_upload.php", request.Path);
        Assert.StartsWith("application/x-www-form-urlencoded", request.Headers["Content-Type"]);
        var form = ParseForm(request.BodyText);
        Assert.Equal(["userId", "appname", "roomId", "roomData"], form.Select(f => f.Key));
        // The id sent must be the one kept in the settings, so that later uploads carry it too.
        Assert.Equal(h.Settings.GetString(JsonUploader.UserIdKey), form[0].Value);
        Assert.NotEmpty(form[0].Value);
        Assert.Equal("PebbleTown_Android", form[1].Value);
        // The slash of the scene id becomes an underscore in the form, while the failure message
        // further down still uses the id as it was set.
        Assert.Equal("premade_rooms_Apartment", form[2].Value);
        Assert.Equal("{\"items\":[{\"name\":\"a&b=c\"}]}", form[3].Value);

        // Comparing the whole list also proves that the callback ran exactly once.
        Assert.Equal([succeeds], outcomes);
        Assert.Equal(succeeds, uploader.LastUploadSucceeded);
        Assert.Equal(succeeds, log.Contains("Form upload complete!"));
        if (!succeeds) Assert.Contains(log.Problems, e => e.Message.Contains("upload of premade_rooms/Apartment failed") && e.Message.Contains($"HTTP {status}"));
    }

    [Fact]
    public void ANoAnswerAtAllIsAFailure()
    {
        // A port that was free a moment ago: the connection is refused.
        string address;
        using (var gone = new LoopbackHttpServer(_ => new LoopbackResponse())) address = gone.BaseUrl;
        using var h = new NetworkHost(new HttpClientTransport(useProxy: false));
        var outcomes = new List<bool>();

        h.RunToEnd(h.Runner.StartRoutine(Uploader(h, address).Upload(outcomes.Add)));

        Assert.Equal([false], outcomes);
    }

    /// <summary>
    /// A null in the last column means that nothing may be logged: being offline is passed over in
    /// silence, whereas a disabled upload says so.
    /// </summary>
    [Theory]
    [InlineData(false, true, "room upload is off")]
    [InlineData(true, false, null)]
    public void OffOrOfflineSendsNothingAndCompletesNothing(bool enabled, bool online, string? logged)
    {
        var fake = new FakeHttpTransport().RespondWith(_ => FakeHttpResponse.Text("ok"));
        using var h = new NetworkHost(fake);
        if (!online) h.Device.ReachabilityProvider = () => NetworkReachability.NotReachable;
        var uploader = Uploader(h, "https://rooms.example", enabled);
        using var log = Log.Capture();
        var outcomes = new List<bool>();

        var routine = h.Runner.StartRoutine(uploader.Upload(outcomes.Add));
        // Three steps must be enough for the routine to end, as there is no transfer to wait for.
        h.Step(3);

        Assert.False(routine.IsRunning);
        Assert.Equal(0, fake.RequestCount);
        // An empty list is not the same as a false outcome: a caller waiting for the callback
        // hears nothing in these two cases.
        Assert.Empty(outcomes);
        if (logged == null) Assert.Empty(log.Entries);
        else Assert.True(log.Contains(logged));
    }

    [Theory]
    [InlineData("http://rooms.example")]          // plain http off this machine
    [InlineData("ftp://rooms.example")]
    [InlineData("https://rooms.example/?next=evil")]
    [InlineData("")]
    public void ARefusedHostIsReportedAsAFailureWithoutSending(string hostAddress)
    {
        var fake = new FakeHttpTransport().RespondWith(_ => FakeHttpResponse.Text("ok"));
        using var h = new NetworkHost(fake);
        using var log = Log.Capture();
        var outcomes = new List<bool>();

        // Unlike the switched-off case, a refused host does call back, with false, although no
        // request leaves the machine.
        h.RunToEnd(h.Runner.StartRoutine(Uploader(h, hostAddress).Upload(outcomes.Add)));

        Assert.Equal(0, fake.RequestCount);
        Assert.Equal([false], outcomes);
        Assert.Contains(log.Problems, e => e.Message.Contains("refused"));
    }

    [Fact]
    public void AnHttpsHostWithABasePathGetsTheEndpointAppended()
    {
        // The host ends in a slash here, and the joined address must not contain a double one; the
        // base path is kept in front of the endpoint.
        var fake = new FakeHttpTransport().RespondWith(_ => FakeHttpResponse.Text("ok"));
        using var h = new NetworkHost(fake);
        var outcomes = new List<bool>();

        h.RunToEnd(h.Runner.StartRoutine(Uploader(h, "https://rooms.example/base/").Upload(outcomes.Add)));

        Assert.Equal("https://rooms.example/base/zumi/zumi_upload.php", Assert.Single(fake.Requests).Url.AbsoluteUri);
        Assert.Equal([true], outcomes);
    }

    [Fact]
    public void StoppingTheUploadEarlyAbortsTheRequestAndCompletesNothing()
    {
        var fake = new FakeHttpTransport().RespondWith(_ => FakeHttpResponse.Text("late") with { Delay = TimeSpan.FromSeconds(20) });
        using var h = new NetworkHost(fake);
        var outcomes = new List<bool>();
        var routine = h.Runner.StartRoutine(Uploader(h, "https://rooms.example").Upload(outcomes.Add));
        h.Step(2);
        // The request may reach the transport a little after the steps, so the test waits up to
        // five seconds for it. Stopping sooner could end the routine before there was a transfer
        // to abort.
        SpinWait.SpinUntil(() => fake.RequestCount > 0, 5000);
        Assert.Equal(1, h.Web.InFlight);

        h.Runner.StopRoutine(routine);
        // The aborted transfer ends long before the server's 20 s.
        var deadline = Environment.TickCount64 + 5000;
        // The in-flight count drops while the host is stepped, so the loop keeps stepping instead
        // of just sleeping. The deadline turns a transfer that hangs on into a failed assertion.
        while (h.Web.InFlight > 0 && Environment.TickCount64 < deadline)
        {
            h.Step();
            Thread.Sleep(1);
        }

        Assert.Equal(0, h.Web.InFlight);
        Assert.Empty(outcomes);
    }

    [Fact]
    public void TheUserIdIsMadeOnceAndKeptAcrossRestarts()
    {
        using var h = new NetworkHost(new FakeHttpTransport());
        // The first call makes and stores the id, and the second finds it in the same settings
        // object. The third reads through a new StoredSettings on the same data folder, which
        // works only if the id has already been written to disk.
        var first = new JsonUploader(new RoomUploadSettings(), h.Web, h.Device, h.Settings).SetUserID().userID;
        var second = new JsonUploader(new RoomUploadSettings(), h.Web, h.Device, h.Settings).SetUserID().userID;
        var afterRestart = new JsonUploader(new RoomUploadSettings(), h.Web, h.Device, new StoredSettings(h.Data)).SetUserID().userID;

        Assert.Equal(7, first.Length);
        Assert.Equal(first, second);
        Assert.Equal(first, afterRestart);
    }

    /// <summary>
    /// A null means that the key is never stored. Just the value 1 turns the upload on, so 2 leaves
    /// it off, and a host made of spaces counts as missing and gives the default.
    /// </summary>
    [Theory]
    [InlineData(null, null, false, RoomUploadSettings.DefaultHost)]
    [InlineData(1, "https://rooms.example", true, "https://rooms.example")]
    [InlineData(0, "  ", false, RoomUploadSettings.DefaultHost)]
    [InlineData(2, null, false, RoomUploadSettings.DefaultHost)]
    public void StoredSettingsTurnTheUploadOnOnlyWithOne(int? enabled, string? hostAddress, bool on, string expectedHost)
    {
        using var temp = new PebbleTown.Tests.Platform.Storage.TempFolder();
        var settings = new StoredSettings(new DataFolder(temp.Path));
        if (enabled != null) settings.SetInt(RoomUploadSettings.EnabledKey, enabled.Value);
        if (hostAddress != null) settings.SetString(RoomUploadSettings.HostKey, hostAddress);

        var read = RoomUploadSettings.FromStoredSettings(settings);

        Assert.Equal(on, read.Enabled);
        Assert.Equal(expectedHost, read.Host);
    }
}
