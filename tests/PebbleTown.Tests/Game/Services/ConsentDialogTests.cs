/*
 * Checks when the privacy-and-terms notice counts as agreed, what accepting it does, and how its
 * two links open. The first test builds a bare host and context, since it needs only a stored key
 * and a consent status. The others use a FeedLaunch without a feed host, add the dialog by hand
 * and step frames. Links are followed through the parental gate, and the addresses that reach the
 * URL opener are collected in Opened.
 */
using PebbleTown.Core;
using PebbleTown.Platform.Core;
using PebbleTown.Platform.Diagnostics;
using PebbleTown.Platform.Hosting;
using PebbleTown.Platform.Network;
using PebbleTown.Platform.Services;
using PebbleTown.Platform.Storage;
using PebbleTown.Services;
using PebbleTown.Tests.Game.Core;
using PebbleTown.Tests.Platform.Storage;

namespace PebbleTown.Tests.Game.Services;

/// <summary>The privacy-and-terms dialog: who still sees it, what accepting keeps, and its links past the gate.</summary>
public sealed class ConsentDialogTests : IDisposable
{
    private readonly TempFolder _temp = new();
    private readonly Log.LogCapture _log = Log.Capture();
    /// <summary>
    /// Stays null in the test that builds its own host, hence the null check in Dispose.
    /// </summary>
    private FeedLaunch? _launch;

    /// <summary>
    /// The launch goes before the folder because its Dispose saves the settings into that folder.
    /// </summary>
    public void Dispose()
    {
        _launch?.Dispose();
        _log.Dispose();
        _temp.Dispose();
    }

    /// <summary>
    /// Covers every pairing of the stored flag with the four statuses. Only one of the eight rows
    /// still needs the notice: nothing stored and NotRequired.
    /// </summary>
    [Theory]
    [InlineData(false, ConsentStatus.NotRequired, false)]
    [InlineData(false, ConsentStatus.Required, true)]
    [InlineData(false, ConsentStatus.Obtained, true)]
    [InlineData(false, ConsentStatus.Unknown, true)]
    [InlineData(true, ConsentStatus.NotRequired, true)]
    [InlineData(true, ConsentStatus.Required, true)]
    [InlineData(true, ConsentStatus.Obtained, true)]
    [InlineData(true, ConsentStatus.Unknown, true)]
    public void OnlyPlayersTheAdConsentDoesNotCoverStillNeedTheNotice(bool stored, ConsentStatus status, bool agreed)
    {
        var host = new GameHost(new GameHostOptions { Seed = 2 });
        host.MakeCurrent();
        var folder = new DataFolder(_temp["consent"]);
        var settings = new StoredSettings(folder);
        if (stored) settings.SetString(ConsentDialog.CONSENT_AGREEMENT, "true");
        // Install must precede the query, because IsConsentAgreed is handed the host alone and has
        // to find settings and ad service through the context.
        new GameContext { Host = host, Data = folder, Settings = settings, Advertising = new RecordingAdvertising(host, new GameThreadQueue()) { ConsentStatus = status } }.Install();
        try
        {
            Assert.Equal(agreed, ConsentDialog.IsConsentAgreed(host));
        }
        finally
        {
            // In finally, so a failed assert does not leave this host running for later tests.
            host.Quit();
        }
    }

    private FeedLaunch Launch()
    {
        _launch = new FeedLaunch(_temp["data"], new FakeHttpTransport(), feedHost: null);
        // FeedLaunch stores the agreement as "true" in its constructor; without this delete, the
        // test of accepting would find the key whatever the dialog did.
        _launch.Settings.DeleteKey(ConsentDialog.CONSENT_AGREEMENT);
        return _launch;
    }

    private static ConsentDialog Dialog(Action? action)
    {
        var dialog = new GameObject("Consent PrivacyPolicy").AddComponent<ConsentDialog>();
        dialog.action = action;
        return dialog;
    }

    [Fact]
    public void AcceptingKeepsTheAgreementRunsTheActionOnceAndCloses()
    {
        var launch = Launch();
        var ran = 0;
        var dialog = Dialog(() => ran++);
        launch.Step(2);

        dialog.AcceptedTermsAndConditions();
        // A second tap before the dialog has gone must not run the action again, so the count
        // below stays at 1.
        dialog.AcceptedTermsAndConditions();

        Assert.Equal(1, ran);
        Assert.False(dialog.GameObject.ActiveSelf);
        // Reads through a new settings object over the same folder, so the agreement must have
        // reached the disk and not just launch.Settings.
        Assert.True(new StoredSettings(launch.Data).HasKey(ConsentDialog.CONSENT_AGREEMENT));
        // 70 frames at 1/60 s are about 1.17 s. The search includes inactive objects, so the
        // dialog must be destroyed by then, not merely hidden.
        launch.Step(70);
        Assert.Null(launch.Host.Scenes.FindFirstObjectByType<ConsentDialog>(includeInactive: true));
    }

    [Theory]
    [InlineData("https://example.org/privacy", true, true)]
    [InlineData("https://example.org/privacy", false, false)]
    [InlineData("", true, false)]
    [InlineData("file:///etc/passwd", true, false)]
    public void ALinkOpensOnlyPastTheGateAndOnlyWhenItsAddressIsSet(string address, bool pass, bool opened)
    {
        var launch = Launch();
        launch.Settings.SetString(KeltPluginConfig.PrivacyPolicyKey, address);
        // Turns the https address into its terms twin; the empty and file addresses do not contain
        // the word and are stored unchanged under both keys.
        launch.Settings.SetString(KeltPluginConfig.TermsOfServiceKey, address.Replace("privacy", "terms"));
        var dialog = Dialog(null);
        launch.Step(2);

        foreach (var open in new Action[] { dialog.OpenPrivacyPolicyLink, dialog.OpenTermsOfServicesLink })
        {
            var before = launch.Opened.Count;
            open();
            var gated = launch.Host.Scenes.FindFirstObjectByType<ParentalGateAge>() != null;
            // An address that cannot be opened must not bring up the gate at all, so the empty and
            // file rows expect none.
            Assert.Equal(address.StartsWith("https", StringComparison.Ordinal), gated);
            Assert.Equal(before, launch.Opened.Count); // nothing opens before a grown-up answers
            // Answered inside the loop, so the gate of the first link is dealt with before the
            // second link is tried.
            if (gated) PebbleTown.Tests.Game.Navigation.HomeScreenTests.AnswerGate(launch.Host, launch.Step, pass);
            launch.Step(2);
        }

        // Compares order as well as content: privacy first, then terms, each opened once.
        Assert.Equal(opened ? new[] { "https://example.org/privacy", "https://example.org/terms" } : Array.Empty<string>(), launch.Opened);
    }
}
