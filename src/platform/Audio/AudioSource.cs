using PebbleTown.Platform.Core;
using PebbleTown.Platform.Diagnostics;

namespace PebbleTown.Platform.Audio;

/// <summary>
/// A sound emitter on an object: a main clip (play, pause, stop, loop) and one-shots over it, with
/// volume, pitch (a speed ratio within one octave: 0.5..2) and mute, through the host's
/// <see cref="AudioSystem"/>. Only an enabled source on an active object plays: disabling it or
/// deactivating its object stops everything it plays, and calls to play meanwhile do nothing (logged
/// once). PlayOnAwake plays the clip each time the source becomes active and enabled.
/// </summary>
public sealed class AudioSource : Behaviour
{
    [SerializeField] private AudioClip? clip;
    [SerializeField] private float volume = 1f;
    [SerializeField] private float pitch = 1f;
    [SerializeField] private bool loop;
    [SerializeField] private bool mute;
    [SerializeField] private bool playOnAwake = true;

    private AudioChannel? _channel;
    private bool _warnedInactive;

    public AudioClip? Clip
    {
        get => clip;
        set
        {
            clip = value;
            if (_channel != null) _channel.Clip = value;
        }
    }

    /// <summary>0..1.</summary>
    public float Volume
    {
        get => volume;
        set
        {
            if (float.IsNaN(value))
            {
                Log.Warning($"AudioSource on '{Name}': volume NaN ignored");
                return;
            }
            volume = AudioLimits.ClampVolume(value);
            if (_channel != null) _channel.Volume = volume;
        }
    }

    /// <summary>Playback speed ratio, clamped to 0.5..2 (one octave either way).</summary>
    public float Pitch
    {
        get => pitch;
        set
        {
            if (_channel != null)
            {
                _channel.Pitch = value;
                pitch = _channel.Pitch;
            }
            else
            {
                pitch = AudioLimits.ClampPitch(value);
            }
        }
    }

    /// <summary>Takes effect at the next Play.</summary>
    public bool Loop
    {
        get => loop;
        set
        {
            loop = value;
            if (_channel != null) _channel.Loop = value;
        }
    }

    public bool Mute
    {
        get => mute;
        set
        {
            mute = value;
            if (_channel != null) _channel.Mute = value;
        }
    }

    public bool PlayOnAwake
    {
        get => playOnAwake;
        set => playOnAwake = value;
    }

    /// <summary>True while the main clip sounds (one-shots do not count).</summary>
    public bool IsPlaying => _channel?.IsPlaying ?? false;

    public bool IsPaused => _channel?.IsPaused ?? false;

    /// <summary>What a listener hears from the main clip now: 0 when disabled, muted or the master volume is 0.</summary>
    public float EffectiveVolume => IsActiveAndEnabled && _channel != null ? _channel.EffectiveVolume : 0f;

    protected override void Awake()
    {
        _channel = AudioSystem.For(Host).Mixer.CreateChannel(Name);
        _channel.Enabled = false;
        _channel.Clip = clip;
        _channel.Volume = volume;
        _channel.Pitch = pitch;
        pitch = _channel.Pitch;
        _channel.Loop = loop;
        _channel.Mute = mute;
    }

    protected override void OnEnable()
    {
        if (_channel == null) return;
        _channel.Enabled = true;
        if (playOnAwake && clip != null) Play();
    }

    protected override void OnDisable()
    {
        if (_channel != null) _channel.Enabled = false;
    }

    protected override void OnDestroy()
    {
        _channel?.Dispose();
        _channel = null;
    }

    /// <summary>Plays the clip from the start (restarting it when it plays).</summary>
    public void Play()
    {
        if (!CanPlay("Play")) return;
        _channel!.Play();
    }

    /// <summary>Plays a clip once over whatever plays, at Volume x volumeScale; Stop ends it too.</summary>
    public void PlayOneShot(AudioClip? oneShot, float volumeScale = 1f)
    {
        if (!CanPlay("PlayOneShot")) return;
        _channel!.PlayOneShot(oneShot, volumeScale);
    }

    public void Stop() => _channel?.Stop();

    public void Pause() => _channel?.Pause();

    public void UnPause()
    {
        if (!IsActiveAndEnabled) return;
        _channel?.UnPause();
    }

    private bool CanPlay(string what)
    {
        if (_channel != null && IsActiveAndEnabled) return true;
        if (!_warnedInactive)
        {
            _warnedInactive = true;
            Log.Warning($"AudioSource on '{Name}': {what} ignored, the source is disabled or its object inactive");
        }
        return false;
    }
}
