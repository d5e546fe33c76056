/*
 * Runs the feedback form and the gated ways out of the game inside a RateUsWorld, with faked HTTP
 * replies and a captured log to read results from. The first class opens the form with the host
 * already in the settings, sets the text, calls Send and steps the world until a log line or a
 * request count settles the outcome. The second class triggers one opener, checks that only the
 * gate has reacted, answers it and compares what opened with what the address and the answer
 * allow. Each test disposes its own world, and the log capture ends with the test instance.
 */
using PebbleTown.Navigation;
using PebbleTown.Platform.Core;
using PebbleTown.Platform.Diagnostics;
using PebbleTown.Platform.Network;
using PebbleTown.Services;
using PebbleTown.Tests.Game.Navigation;

namespace PebbleTown.Tests.Game.Services;

/// <summary>The feedback form: one field in the server's layout, sent only to an allowed host, never for an empty text.</summary>
[Collection(nameof(FeedAlone))]
public sealed class FeedbackFormTests : IDisposable
{
    /// <summary>
    /// The typed text comes first, trimmed at both ends, then two blank lines, then one machine
    /// fact per line with no line feed at the end. The comparison is exact, so order, labels and
    /// units all count.
    /// </summary>
    private const string Expected =
        "The cat is my best friend\n\n\nApp Name - Pebble Town\nApp version - 2.4\nDevice Model - Desktop\nDevice Type - Desktop" +
        "\nOperating System - TestOS 7\nSystem Memory Size - 8192 MB\nProcessor Type - Test CPU\nGraphics Device Name - Test GPU" +
        "\nGraphics Memory Size - 2048 MB";

    private readonly Log.LogCapture _log = Log.Capture();

    public void Dispose() => _log.Dispose();

    /// <summary>
    /// The host goes into the settings while the world is built, before the form opens. The form
    /// opens for refused and empty hosts too, so the refusal shows up only in Send. The caller owns
    /// the returned world and must dispose it.
    /// </summary>
    private static (RateUsWorld World, FeedbackForm Form) Form(string host)
    {
        var w = new RateUsWorld(s => s.Settings.SetString(KeltPluginConfig.FeedbackHostKey, host));
        w.Http.RespondWith(_ => FakeHttpResponse.Text("thanks"));
        var form = FeedbackForm.Open();
        Assert.NotNull(form);
        Assert.NotNull(form!.feedback);
        return (w, form);
    }

    private bool Logged(string text) => _log.Entries.Any(e => e.Message.Contains(text, StringComparison.Ordinal));

    [Theory]
    [InlineData("https://feedback.example.org", "https://feedback.example.org/vanto/quopal_feedback.php")]
    [InlineData("https://feedback.example.org/", "https://feedback.example.org/vanto/quopal_feedback.php")]
    [InlineData("http://127.0.0.1:8123", "http://127.0.0.1:8123/vanto/quopal_feedback.php")]
    [InlineData("http://feedback.example.org", null)]
    [InlineData("https://feedback.example.org/?to=elsewhere", null)]
    [InlineData("ftp://feedback.example.org", null)]
    [InlineData("", null)]
    public void SendPostsTheTextAndTheMachineAsOneFieldToAnAllowedHostOnly(string host, string? url)
    {
        var (w, form) = Form(host);
        // With using var the underscore is a real local, not a discard, so the world is disposed
        // when the test returns.
        using var _ = w;
        form.feedback!.Text = "  The cat is my best friend ";

        form.Send();

        Assert.Null(ScreenManager.CurrentScreen); // the form closes at once, whatever happens to the post
        if (url == null)
        {
            // A post that was started by mistake needs some frames to show up, so the count is
            // read only after a second.
            w.Seconds(1);
            Assert.Equal(0, w.Http.RequestCount);
            return;
        }
        // The success line marks the end of the post, so the request is complete when it is
        // inspected.
        w.StepUntil(() => Logged("Form upload complete!"));
        var request = Assert.Single(w.Http.Requests);
        Assert.Equal(HttpRequestKind.PostForm, request.Kind);
        Assert.Equal(url, request.Url.AbsoluteUri);
        var field = Assert.Single(request.Form);
        Assert.Equal("message", field.Key);
        Assert.Equal(Expected, field.Value);
    }

    [Theory]
    [InlineData("")]
    [InlineData("  \n ")]
    public void AnEmptyTextSendsNothingAndCloses(string text)
    {
        var (w, form) = Form(RateUsWorld.FeedbackHost);
        using var _ = w;
        form.feedback!.Text = text;

        form.Send();
        w.Seconds(1);

        Assert.Null(ScreenManager.CurrentScreen);
        Assert.Equal(0, w.Http.RequestCount);
        // Zero requests would also fit a refused host; the log line shows that the empty text was
        // the reason.
        Assert.True(Logged("***** feedback is empty *****"));
    }

    [Fact]
    public void ThePostOutlivesTheFormAndAFailureIsOnlyLogged()
    {
        var (w, form) = Form(RateUsWorld.FeedbackHost);
        using var _ = w;
        // Replaces the friendly reply set by the helper. The delay keeps the post under way while
        // the two steps below destroy the form.
        w.Http.RespondWith(_ => FakeHttpResponse.Text("broken", 500) with { Delay = TimeSpan.FromMilliseconds(200) });
        form.feedback!.Text = "hello";

        form.Send();
        w.Step(2);
        Assert.False(Obj.IsAlive(form));

        w.StepUntil(() => Logged("HTTP 500"));
        Assert.Equal(1, w.Http.RequestCount);
        Assert.False(Logged("Form upload complete!"));
    }
}

/// <summary>Every way out of the game that a child could reach: only past the gate, and only where an address is set.</summary>
public sealed class GatedOpenerTests : IDisposable
{
    private readonly Log.LogCapture _log = Log.Capture();

    public void Dispose() => _log.Dispose();

    public enum Opener { HomePrivacy, HomeTerms, HomeFeedback, MapFeedback }

    /// <summary>
    /// Both feedback openers fall into the last arm because they depend on the same host setting.
    /// </summary>
    private static string Key(Opener opener) => opener switch
    {
        Opener.HomePrivacy => KeltPluginConfig.PrivacyPolicyKey,
        Opener.HomeTerms => KeltPluginConfig.TermsOfServiceKey,
        _ => KeltPluginConfig.FeedbackHostKey,
    };

    [Theory]
    [InlineData(Opener.HomePrivacy, "https://example.org/privacy", true)]
    [InlineData(Opener.HomePrivacy, "https://example.org/privacy", false)]
    [InlineData(Opener.HomePrivacy, "", true)]
    [InlineData(Opener.HomePrivacy, "javascript:alert(1)", true)]
    [InlineData(Opener.HomeTerms, "https://example.org/terms", true)]
    [InlineData(Opener.HomeTerms, "https://example.org/terms", false)]
    [InlineData(Opener.HomeTerms, "", true)]
    [InlineData(Opener.HomeFeedback, RateUsWorld.FeedbackHost, true)]
    [InlineData(Opener.HomeFeedback, RateUsWorld.FeedbackHost, false)]
    [InlineData(Opener.HomeFeedback, "", true)]
    [InlineData(Opener.HomeFeedback, "http://feedback.example.org", true)]
    [InlineData(Opener.MapFeedback, RateUsWorld.FeedbackHost, true)]
    [InlineData(Opener.MapFeedback, RateUsWorld.FeedbackHost, false)]
    [InlineData(Opener.MapFeedback, "", true)]
    public void NothingOpensBeforeAPassAndNoGateGuardsAnAddressThatIsNotThere(Opener opener, string address, bool pass)
    {
        using var w = new RateUsWorld(s =>
        {
            s.Settings.SetString(Key(opener), address);
            s.Settings.SetString(ConsentDialog.CONSENT_AGREEMENT, "true");
        });
        // This prefix check predicts the outcome for the rows above only. It is not the full rule,
        // since the form also accepts http on 127.0.0.1.
        var usable = address.StartsWith("https://", StringComparison.Ordinal);
        var home = new GameObject("Home").AddComponent<DeziScreenPlayBtn>();
        home.consentDelay = 0f;
        home.feedbackButton = new GameObject("FeedbackButton");
        w.Step(2);
        // The home object exists in the map rows too, so its button must follow the host there as
        // well. In the privacy and terms rows the host is not set here and the button stays
        // hidden.
        Assert.Equal(Key(opener) == KeltPluginConfig.FeedbackHostKey && usable, home.feedbackButton.ActiveSelf);

        switch (opener)
        {
            case Opener.HomePrivacy: home.OnButtonClick(DeziScreenPlayBtn.PrivacyPolicyCommand); break;
            case Opener.HomeTerms: home.OnButtonClick(DeziScreenPlayBtn.TermsOfServiceCommand); break;
            case Opener.HomeFeedback: home.LoadFeedBackPanel(); break;
            case Opener.MapFeedback: new GameObject("Map").AddComponent<SceneSelectionScreen>().LoadFeedback(); break;
        }
        // Checked between the tap and the answer: a usable address has raised the gate, but
        // neither a link nor a screen has opened yet.
        Assert.Equal(usable, w.GateOpen);
        Assert.Empty(w.Opened);
        Assert.Null(ScreenManager.CurrentScreen);
        if (usable) HomeScreenTests.AnswerGate(w.World.Host, w.Step, pass);
        w.Step(2);

        // HomeTerms with a pass gives one opened address and no form; MapFeedback with a pass
        // gives the form and no address; a failed gate gives neither.
        var through = usable && pass;
        var link = opener is Opener.HomePrivacy or Opener.HomeTerms;
        Assert.Equal(link && through ? new[] { address } : Array.Empty<string>(), w.Opened);
        Assert.Equal(!link && through, ScreenManager.CurrentScreen is FeedbackForm);
    }
}
