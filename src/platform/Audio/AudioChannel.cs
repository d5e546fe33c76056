using PebbleTown.Platform.Diagnostics;

namespace PebbleTown.Platform.Audio;

/// <summary>
/// The model behind one audio source: a main clip (play, pause, stop, loop) plus fire-and-forget
/// one-shots. A disabled channel plays nothing; a muted one plays at volume 0 (so unmuting a
/// running loop is heard at once). Volume and pitch changes reach sounds already playing.
/// Made by <see cref="AudioMixer.CreateChannel"/>.
/// </summary>
public sealed class AudioChannel : IDisposable
{
    /// <summary>Beyond this many overlapping one-shots the oldest is cut, so a tap storm cannot pile up voices.</summary>
    public const int MaxOneShots = 8;

    private readonly AudioMixer _mixer;
    private readonly List<OneShot> _oneShots = new();
    private IAudioVoice? _voice;
    private int _voiceGeneration;
    private AudioClip? _clip;
    private float _volume = 1f;
    private float _pitch = 1f;
    private bool _mute;
    private bool _enabled = true;
    private bool _pitchWarned;
    private bool _disposed;

    internal AudioChannel(AudioMixer mixer, string name)
    {
        _mixer = mixer;
        Name = name;
    }

    public string Name { get; }

    /// <summary>The main clip. Changing it stops what the main clip was playing.</summary>
    public AudioClip? Clip
    {
        get => _clip;
        set
        {
            if (ReferenceEquals(value, _clip)) return;
            DropMainVoice();
            _clip = value;
        }
    }

    /// <summary>0..1.</summary>
    public float Volume
    {
        get => _volume;
        set
        {
            if (float.IsNaN(value))
            {
                Log.Warning($"Audio channel '{Name}': volume NaN ignored");
                return;
            }
            _volume = AudioLimits.ClampVolume(value);
            ApplyVolumes();
        }
    }

    /// <summary>Playback speed ratio, clamped to one octave either way (0.5..2).</summary>
    public float Pitch
    {
        get => _pitch;
        set
        {
            var clamped = AudioLimits.ClampPitch(value);
            if (clamped != value && !_pitchWarned)
            {
                _pitchWarned = true;
                Log.Warning($"Audio channel '{Name}': pitch {value} is outside {AudioLimits.MinPitch}..{AudioLimits.MaxPitch}; clamped to {clamped}");
            }
            _pitch = clamped;
            if (Live(_voice)) _mixer.Guard(_voice!, _pitch, static (v, p) => v.Pitch = p);
            foreach (var shot in _oneShots)
                if (Live(shot.Voice)) _mixer.Guard(shot.Voice, _pitch, static (v, p) => v.Pitch = p);
        }
    }

    /// <summary>Whether the main clip loops. Takes effect at the next <see cref="Play"/>.</summary>
    public bool Loop { get; set; }

    /// <summary>Muted channels keep playing, at volume 0.</summary>
    public bool Mute
    {
        get => _mute;
        set
        {
            _mute = value;
            ApplyVolumes();
        }
    }

    /// <summary>A disabled channel plays nothing; disabling stops everything it plays.</summary>
    public bool Enabled
    {
        get => _enabled;
        set
        {
            if (_enabled == value) return;
            _enabled = value;
            if (!value) Stop();
        }
    }

    /// <summary>True while the main clip sounds (one-shots do not count).</summary>
    public bool IsPlaying => Live(_voice) && _mixer.Read(_voice!, static v => v.IsPlaying);

    public bool IsPaused => Live(_voice) && _mixer.Read(_voice!, static v => v.IsPaused);

    /// <summary>One-shots still sounding.</summary>
    public int OneShotsPlaying => _oneShots.Count(s => Live(s.Voice) && _mixer.Read(s.Voice, static v => v.IsPlaying));

    /// <summary>What a listener hears from the main clip: 0 when disabled or muted.</summary>
    public float EffectiveVolume => EffectiveFor(1f);

    /// <summary>What a listener would hear from a one-shot with this scale.</summary>
    public float EffectiveFor(float volumeScale) =>
        !_enabled || _mute ? 0f : AudioMixer.EffectiveVolume(_volume, SafeScale(volumeScale), _mixer.MasterVolume);

    /// <summary>Plays the main clip from the start.</summary>
    public void Play()
    {
        if (!CanPlay("Play")) return;
        if (_clip == null)
        {
            Log.Warning($"Audio channel '{Name}': Play with no clip");
            return;
        }
        if (!Live(_voice))
        {
            _voice = _mixer.CreateVoice(_clip);
            _voiceGeneration = _mixer.Generation;
            if (_voice == null) return;
        }
        var voice = _voice!;
        _mixer.Guard(() =>
        {
            voice.Stop();
            voice.Loop = Loop;
            voice.Pitch = _pitch;
            voice.Volume = VoiceVolume(1f);
            voice.Play();
        });
    }

    /// <summary>Plays a clip once over whatever is playing, at Volume x volumeScale.</summary>
    public void PlayOneShot(AudioClip? clip, float volumeScale = 1f)
    {
        if (!CanPlay("PlayOneShot")) return;
        if (clip == null)
        {
            Log.Warning($"Audio channel '{Name}': PlayOneShot with no clip");
            return;
        }
        var scale = SafeScale(volumeScale);
        ReleaseFinished();
        if (_oneShots.Count >= MaxOneShots)
        {
            var oldest = _oneShots[0];
            _oneShots.RemoveAt(0);
            DisposeVoice(oldest.Voice);
        }
        var voice = _mixer.CreateVoice(clip);
        if (voice == null) return;
        var generation = _mixer.Generation;
        var started = _mixer.Guard(() =>
        {
            voice.Loop = false;
            voice.Pitch = _pitch;
            voice.Volume = VoiceVolume(scale);
            voice.Play();
        });
        if (started && generation == _mixer.Generation) _oneShots.Add(new OneShot(voice, scale, generation));
    }

    /// <summary>Stops the main clip and every one-shot.</summary>
    public void Stop()
    {
        if (Live(_voice)) _mixer.Guard(_voice!.Stop);
        foreach (var shot in _oneShots) DisposeVoice(shot.Voice);
        _oneShots.Clear();
    }

    public void Pause()
    {
        if (Live(_voice)) _mixer.Guard(_voice!.Pause);
        foreach (var shot in _oneShots)
            if (Live(shot.Voice)) _mixer.Guard(shot.Voice.Pause);
    }

    public void UnPause()
    {
        if (!_enabled) return;
        if (Live(_voice)) _mixer.Guard(_voice!.Resume);
        foreach (var shot in _oneShots)
            if (Live(shot.Voice)) _mixer.Guard(shot.Voice.Resume);
    }

    public void Dispose()
    {
        if (_disposed) return;
        _disposed = true;
        Stop();
        DropMainVoice();
        _mixer.Remove(this);
    }

    internal void ReleaseFinished()
    {
        for (var i = _oneShots.Count - 1; i >= 0; i--)
        {
            var shot = _oneShots[i];
            var alive = Live(shot.Voice) && _mixer.Read(shot.Voice, static v => v.IsPlaying || v.IsPaused);
            if (alive) continue;
            _oneShots.RemoveAt(i);
            DisposeVoice(shot.Voice);
        }
    }

    private bool CanPlay(string what)
    {
        if (_disposed)
        {
            Log.Warning($"Audio channel '{Name}': {what} after the channel was disposed");
            return false;
        }
        if (_enabled) return true;
        Log.Debug($"Audio channel '{Name}': {what} ignored, the channel is disabled");
        return false;
    }

    private float VoiceVolume(float scale) => _mute ? 0f : AudioLimits.ClampVolume(_volume * scale);

    private void ApplyVolumes()
    {
        if (Live(_voice)) _mixer.Guard(_voice!, VoiceVolume(1f), static (v, volume) => v.Volume = volume);
        foreach (var shot in _oneShots)
            if (Live(shot.Voice)) _mixer.Guard(shot.Voice, VoiceVolume(shot.Scale), static (v, volume) => v.Volume = volume);
    }

    private float SafeScale(float scale)
    {
        if (float.IsNaN(scale) || scale < 0f)
        {
            Log.Warning($"Audio channel '{Name}': volume scale {scale} treated as 0");
            return 0f;
        }
        return scale;
    }

    // A voice made by a backend that has since failed is dead: never touch it again.
    private bool Live(IAudioVoice? voice)
    {
        if (voice == null) return false;
        if (ReferenceEquals(voice, _voice)) return _voiceGeneration == _mixer.Generation;
        foreach (var shot in _oneShots)
            if (ReferenceEquals(shot.Voice, voice)) return shot.Generation == _mixer.Generation;
        return false;
    }

    private void DropMainVoice()
    {
        if (_voice != null && _voiceGeneration == _mixer.Generation) DisposeVoice(_voice);
        _voice = null;
    }

    private void DisposeVoice(IAudioVoice voice) => _mixer.Guard(voice.Dispose);

    private readonly record struct OneShot(IAudioVoice Voice, float Scale, int Generation);
}
