using System.Collections;
using System.Numerics;
using PebbleTown.Core;
using PebbleTown.Platform.Audio;
using PebbleTown.Platform.Core;
using PebbleTown.Platform.Events;
using PebbleTown.Platform.Graphics;
using PebbleTown.Platform.Json;
using PebbleTown.Platform.Mathematics;
using PebbleTown.Platform.Tweening;
using PebbleTown.Platform.UI;

namespace PebbleTown.Navigation;

/// <summary>
/// The home screen's play button and sound switch. Play opens the selection scene; the switch flips
/// the stored "Global_volume" and the master volume. The settings, links and feedback of the full
/// home screen come with the navigation stage.
/// </summary>
public sealed class DeziScreenPlayBtn : Behaviour, IPointerClickHandler
{
    public string sceneName = "LevelSelectionScene";

    /// <summary>The play button that pulses.</summary>
    public Transform? playButton;

    public GameObject? settingsButtons;

    /// <summary>The home screen's music; it fades in.</summary>
    public AudioSource? audioSource;

    public Image? musicButton;
    public Sprite? musicOnSprite;
    public Sprite? musicOffSprite;

    [NonSerialized] public Sequence? playSequence;

    private bool _starting;

    protected override void Start() => StartRoutine(FirstFrame());

    private IEnumerator FirstFrame()
    {
        var manager = GameManager.instance;
        manager?.ToggleAdaptivePanel(false);
        if (manager != null && manager.historyS.Count == 0) manager.historyS.Push(Host.Scenes.ActiveScene.Name, null);
        settingsButtons?.SetActive(true);
        UpdateSoundButton();
        if (audioSource != null) StartRoutine(FadeInMusic(audioSource));
        yield return new WaitForSeconds(0.5f);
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

    public void OnPointerClick(PointerEventData eventData) => StartGame();

    /// <summary>Opens the selection scene with a record naming it, so its camera file is read.</summary>
    public void StartGame()
    {
        settingsButtons?.SetActive(false);
        if (_starting) return;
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
        GameManager.LoadScene(sceneName, record);
    }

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
    }
}
