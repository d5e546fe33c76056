using System.Collections;
using System.Numerics;
using PebbleTown.Core;
using PebbleTown.Platform.Animation;
using PebbleTown.Platform.Audio;
using PebbleTown.Platform.Core;
using PebbleTown.Platform.Diagnostics;
using PebbleTown.Platform.Events;
using PebbleTown.Platform.Graphics;
using PebbleTown.Platform.Json;
using PebbleTown.Platform.Mathematics;
using PebbleTown.Platform.Network;
using PebbleTown.Platform.Tweening;
using PebbleTown.Platform.UI;
using PebbleTown.Services;

namespace PebbleTown.Navigation;

/// <summary>
/// The home screen: the pulsing play button, the music fading in, the sound switch, the settings
/// (consent again, the full reset, web links behind the parental gate), the feedback entry, and the
/// privacy-and-terms notice on a first visit, and the strip of the maker's other games.
/// </summary>
public sealed class DeziScreenPlayBtn : Behaviour, IPointerClickHandler
{
    public string sceneName = "LevelSelectionScene";

    /// <summary>The play button that pulses.</summary>
    public Transform? playButton;

    /// <summary>The settings panel; its animator has "SettingButtonOnAnim" and "SettingButtonOffAnim".</summary>
    public GameObject? settingsButtons;

    public Text? privacyPolicyText;

    /// <summary>The feedback button; hidden while no feedback host is set.</summary>
    public GameObject? feedbackButton;
    public Text? resetGameText;
    public GameObject? content_scroll;
    public GameObject? contentCanvas;

    /// <summary>Seconds before the privacy-and-terms notice may open on a first visit.</summary>
    public float consentDelay = 0.5f;

    /// <summary>Shown while the data folder cannot be written: play will not be saved.</summary>
    public GameObject? noSaveNotice;

    /// <summary>The home screen's music; it fades in.</summary>
    public AudioSource? audioSource;

    public Image? musicButton;
    public Sprite? musicOnSprite;
    public Sprite? musicOffSprite;

    [NonSerialized] public Animator? settingAnim;
    [NonSerialized] public Sequence? playSequence;

    private bool _starting;
    private MoreAppsThumb? _feed;
    private bool _wasLoading = true;

    protected override void Start() => StartRoutine(FirstFrame());

    private IEnumerator FirstFrame()
    {
        var manager = GameManager.instance;
        manager?.ToggleAdaptivePanel(false);
        if (manager != null && manager.historyS.Count == 0) manager.historyS.Push(Host.Scenes.ActiveScene.Name, null);
        settingAnim = settingsButtons?.GetComponent<Animator>();
        settingsButtons?.SetActive(true);
        StartFeed();
        noSaveNotice?.SetActive(GameContext.For(Host)?.Data.WriteProblem != null);
        if (feedbackButton != null) feedbackButton.SetActive(FeedbackForm.CanSend(Host));
        UpdateSoundButton();
        if (audioSource != null) StartRoutine(FadeInMusic(audioSource));
        var texts = PluginManager.Instance?.Localization;
        if (resetGameText != null) resetGameText.Content = texts?.GetText("reset_game", "Reset Game") ?? "Reset Game";
        if (privacyPolicyText != null) privacyPolicyText.Content = texts?.GetText("update_consent", "Update Consent") ?? "Update Consent";
        yield return new WaitForSeconds(consentDelay);
        if (!ConsentDialog.IsConsentAgreed(Host)) PluginManager.Instance?.UI?.showConsentDialog(null);
        StartPulse();
    }

    private static IEnumerator FadeInMusic(AudioSource source)
    {
        var time = 0f;
        while (time < 1f)
        {
            time += Time.DeltaTime;
            source.Volume = 0.2f + (1f - 0.2f) * Math.Clamp(time / 1f, 0f, 1f);
            yield return null;
        }
    }

    private void StartPulse()
    {
        if (playButton == null) return;
        playSequence = Tweens.Sequence()
            .Append(playButton.TweenPunchScale(new Vector3(0.15f, 0.15f, 0.15f), 0.7f, 2, 1f).SetEase(Ease.OutQuad))
            .Join(playButton.TweenPunchRotation(25f, 1f, 3, 0.75f).SetEase(Ease.InQuad))
            .AppendInterval(2.2f)
            .SetLoops(-1);
        playSequence.SetTarget(playButton);
    }

    private void StartFeed()
    {
        _feed = PluginManager.Instance?.MoreAppsThumb;
        if (_feed == null)
        {
            contentCanvas?.SetActive(false);
            return;
        }
        _feed.DisplayMoreAppsThumb_Scroll(content_scroll, contentCanvas, 0);
    }

    /// <summary>The feed runs on the game manager; it stops before anything leaves the home screen.</summary>
    private void StopFeed() => _feed?.StopFeed();

    protected override void Update()
    {
        // The house pictures load their rooms themselves; stop the feed as soon as a new load begins
        // (the load that brought the home screen may still be finishing when it starts).
        var loading = SceneBuilder.IsLoading;
        if (loading && !_wasLoading) StopFeed();
        _wasLoading = loading;
    }

    public void OnPointerClick(PointerEventData eventData) => StartGame();

    /// <summary>Opens the selection scene with a record naming it, so its camera file is read.</summary>
    public void StartGame()
    {
        settingsButtons?.SetActive(false);
        if (_starting) return;
        Log.Info("Home: play");
        _starting = true;
        StartRoutine(OutTransition());
    }

    private IEnumerator OutTransition()
    {
        yield return new WaitForSeconds(0.2f);
        var record = new JSONObject();
        FZ_JSONHelper.SetNextSceneType(record, GameManager.SceneType.SCENE_SELECTION);
        FZ_JSONHelper.SetSceneIDName(record, sceneName);
        _starting = false;
        StopFeed();
        GameManager.LoadScene(sceneName, record);
    }

    /// <summary>The settings buttons' commands; an unknown one does nothing.</summary>
    public void OnButtonClick(string command)
    {
        command ??= "";
        if (command == "open settings")
        {
            settingAnim = settingsButtons?.GetComponent<Animator>();
            settingAnim?.Play("SettingButtonOnAnim");
        }
        else if (command == "close settings")
        {
            CloseSettings();
        }
        else if (command == "update consent")
        {
            GameManager.instance?.UpdateConsent();
            CloseSettings();
        }
        else if (command == "reset zumi")
        {
            var screen = ScreenManager.LoadScreen(GameUpdateScreen.ScreenName);
            CloseSettings();
            if (screen is GameUpdateScreen reset)
            {
                ScreenManager.SetScreen(reset);
            }
            else
            {
                ScreenManager.Discard(screen, GameUpdateScreen.ScreenName, nameof(GameUpdateScreen));
                ScreenManager.SetScreen(null);
            }
        }
        else if (command == PrivacyPolicyCommand)
        {
            OpenSetting(KeltPluginConfig.PrivacyPolicyKey, "Privacy policy");
        }
        else if (command == TermsOfServiceCommand)
        {
            OpenSetting(KeltPluginConfig.TermsOfServiceKey, "Terms of service");
        }
        else if (command.StartsWith("http", StringComparison.Ordinal))
        {
            OpenLink(command);
        }
    }

    private void CloseSettings() => settingAnim?.Play("SettingButtonOffAnim");

    /// <summary>The settings commands of the publisher's two pages, whose addresses are settings.</summary>
    public const string PrivacyPolicyCommand = "privacy policy";
    public const string TermsOfServiceCommand = "terms of service";

    // An address that is not set offers nothing: no gate for a link that leads nowhere.
    private void OpenSetting(string key, string what)
    {
        var address = KeltPluginConfig.Setting(key, Host);
        if (!WebAddress.TryParse(address, out _, out var reason))
        {
            Log.Info($"Home: {what}: no usable address ({reason}); nothing to open");
            return;
        }
        OpenLink(address);
    }

    /// <summary>Only a real http/https address gets as far as the gate; the browser sees it only after a pass.</summary>
    private void OpenLink(string address)
    {
        if (!WebAddress.TryParse(address, out _, out var reason))
        {
            Log.Warning($"Home: link \"{WebAddress.ForLog(address)}\" refused ({reason})");
            return;
        }
        var ui = PluginManager.Instance?.UI;
        if (ui == null)
        {
            Log.Warning("Home: no dialog service for the parental gate; the link stays shut");
            return;
        }
        var host = Host;
        ui.ShowParentalDialog(passed =>
        {
            if (!passed) return;
            var urls = GameContext.For(host)?.Urls;
            if (urls == null) Log.Warning("Home: no browser to open the link in");
            else urls.Open(address);
        }, false);
    }

    /// <summary>The feedback button: behind the parental gate, the feedback form; nothing without a feedback host.</summary>
    public void LoadFeedBackPanel()
    {
        if (!FeedbackForm.CanSend(Host)) return;
        var ui = PluginManager.Instance?.UI;
        if (ui == null)
        {
            Log.Warning("Home: no dialog service for the parental gate; the feedback form stays shut");
            return;
        }
        ui.ShowParentalDialog(passed =>
        {
            if (passed) FeedbackForm.Open();
        }, false);
    }

    /// <summary>The debug button: the advertising inspector.</summary>
    public void Demo() => AdsHandler.Instance?.OpenInspector();

    /// <summary>The sound switch: 0 becomes 1, anything else 0.</summary>
    public void ToggleSound()
    {
        var manager = GameManager.instance;
        if (manager == null) return;
        manager.GlobalVolume = manager.GlobalVolume == 0 ? 1 : 0;
        UpdateSoundButton();
    }

    private void UpdateSoundButton()
    {
        var volume = GameManager.instance?.GlobalVolume ?? 1;
        AudioListener.Volume = volume;
        if (musicButton != null) musicButton.Sprite = volume != 0 ? musicOnSprite : musicOffSprite;
    }

    protected override void OnDestroy()
    {
        playSequence?.Kill();
        playSequence = null;
        if (_feed == null) return;
        _feed.StopFeed();
        _feed.ReleaseStrip();
        _feed = null;
    }
}
