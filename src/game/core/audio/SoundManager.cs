using PebbleTown.Platform.Audio;
using PebbleTown.Platform.Core;
using PebbleTown.Platform.Mathematics;
using PebbleTown.Platform.Tweening;
using PebbleTown.Services;

namespace PebbleTown.Core.Audio;

/// <summary>
/// The game's one sound service, on the game manager's object: the effects channel (one effect at a
/// time, by id through the sound table or by clip; clips are cached per location) and the
/// location's music, which it can cross-fade. Silent while a full-screen ad shows.
/// </summary>
public sealed class SoundManager : Behaviour
{
    /// <summary>The effects channel.</summary>
    public AudioSource? audioPlayer;

    public SoundDataScriptable? soundDataScriptable;

    /// <summary>When set no effect plays.</summary>
    public bool audioDisabled;

    [NonSerialized] public Dictionary<string, AudioClip> soundsDictionary = new(StringComparer.Ordinal);
    [NonSerialized] public AudioSource? sceneAudioPlayer;
    [NonSerialized] public float defaultSceneAudioVolume;
    [NonSerialized] public AudioClip? defaultSceneAudioClip;

    /// <summary>Whether the effects channel plays (the scene loader turns it off while scenes change).</summary>
    public bool effectsEnabled => audioPlayer != null && audioPlayer.Enabled;

    /// <summary>The current location's music source; null once that location is gone.</summary>
    public AudioSource? SceneAudio => Obj.IsAlive(sceneAudioPlayer) ? sceneAudioPlayer : null;

    protected override void OnEnable()
    {
        AdsHandler.AdShowEvent += OnAdShow;
        AdsHandler.AdSClosedEvent += OnAdClosed;
    }

    protected override void OnDisable()
    {
        AdsHandler.AdShowEvent -= OnAdShow;
        AdsHandler.AdSClosedEvent -= OnAdClosed;
    }

    /// <summary>Empties the clip cache: every location root calls it when it is created.</summary>
    public void Init() => soundsDictionary.Clear();

    /// <summary>Raised with each effect id asked for while the effects are on, known or not.</summary>
    public event Action<string>? Requested;

    /// <summary>Plays the effect of id at volume (0..1), stopping the one that plays; unknown ids are silent.</summary>
    public void PlayOneShot(string id, float volume)
    {
        if (string.IsNullOrEmpty(id) || audioDisabled) return;
        Requested?.Invoke(id);
        var clip = GetAudioClip(id);
        if (clip == null || audioPlayer == null) return;
        audioPlayer.Volume = volume;
        PlayOneShot(clip, 1f);
    }

    /// <summary>Plays clip once, stopping what plays, scaled by volume over the channel's volume.</summary>
    public void PlayOneShot(AudioClip? clip, float volume)
    {
        if (clip == null || audioDisabled || audioPlayer == null || !audioPlayer.IsActiveAndEnabled) return;
        audioPlayer.Stop();
        audioPlayer.PlayOneShot(clip, volume);
    }

    /// <summary>The clip of id, loaded by its table path and cached when found; null otherwise.</summary>
    public AudioClip? GetAudioClip(string id)
    {
        if (string.IsNullOrEmpty(id)) return null;
        if (soundsDictionary.TryGetValue(id, out var cached)) return cached;
        var path = soundDataScriptable?.GetSoundPath(id) ?? "";
        if (path.Length == 0) return null;
        var clip = GameContent.LoadByPath<AudioClip>(Host, path);
        if (clip != null) soundsDictionary[id] = clip;
        return clip;
    }

    /// <summary>Makes source the music of the location now shown.</summary>
    public void SetSceneAudioPlayer(AudioSource? audioSource)
    {
        sceneAudioPlayer = audioSource;
        defaultSceneAudioVolume = audioSource?.Volume ?? 0f;
    }

    /// <summary>Cross-fades the music to newClip (fadeSpeed seconds each way), remembering the clip it played.</summary>
    public void ChangeBgAudio(AudioClip? newClip, float fadeSpeed)
    {
        var source = SceneAudio;
        if (source == null) return;
        defaultSceneAudioClip = source.Clip;
        CrossFade(source, newClip, fadeSpeed);
    }

    public void ResetSceneAudioToDefault(float fadeSpeed)
    {
        var source = SceneAudio;
        if (source == null) return;
        CrossFade(source, defaultSceneAudioClip, fadeSpeed);
    }

    /// <summary>Enables or disables the effects channel; while disabled it plays nothing.</summary>
    public void ToggleAudioSource(bool value)
    {
        if (audioPlayer != null) audioPlayer.Enabled = value;
    }

    private void CrossFade(AudioSource source, AudioClip? clip, float fadeSpeed)
    {
        Tweens.Complete(source);
        var target = defaultSceneAudioVolume;
        source.TweenFade(0f, fadeSpeed).SetEase(Ease.InQuad).OnComplete(() =>
        {
            if (!Obj.IsAlive(source)) return;
            source.Clip = clip;
            if (source.IsActiveAndEnabled) source.Play();
            source.TweenFade(target, fadeSpeed).SetEase(Ease.OutCubic);
        });
    }

    private void OnAdShow() => GameAudio.SetMasterVolume(Host, 0f);

    private void OnAdClosed() => GameAudio.SetMasterVolume(Host, GameManager.instance?.GlobalVolume ?? 1);
}
