namespace PebbleTown.Platform.Audio;

/// <summary>One call to play a voice, with what a listener would have heard.</summary>
/// <param name="Volume">The voice's own volume (source volume x one-shot scale, or 0 when muted).</param>
/// <param name="EffectiveVolume">Volume x the master volume at the time of the play.</param>
public readonly record struct AudioPlayRecord(string ClipId, float Volume, float EffectiveVolume, float Pitch, bool Loop, double Time);

/// <summary>
/// A test backend: makes no sound, records every play, and runs on a clock the test advances,
/// so "is it still playing" is deterministic.
/// </summary>
public sealed class RecordingAudioBackend : IAudioBackend
{
    private readonly List<AudioPlayRecord> _plays = new();
    private readonly List<RecordingVoice> _voices = new();
    private float _master = 1f;

    public string Name => "recording";

    /// <summary>The backend's clock in seconds; moves only by <see cref="Advance"/>.</summary>
    public double Now { get; private set; }

    public float MasterVolume
    {
        get => _master;
        set => _master = AudioLimits.ClampVolume(value);
    }

    /// <summary>Every play so far, oldest first.</summary>
    public IReadOnlyList<AudioPlayRecord> Plays => _plays;

    /// <summary>Every voice created and not yet disposed.</summary>
    public IReadOnlyList<RecordingVoice> Voices => _voices;

    /// <summary>Voices sounding now.</summary>
    public IEnumerable<RecordingVoice> Playing => _voices.Where(v => v.IsPlaying);

    /// <summary>When set, CreateVoice throws this (to test the mixer's fallback).</summary>
    public Exception? FailCreateWith { get; set; }

    public void Advance(double seconds)
    {
        if (seconds > 0) Now += seconds;
    }

    public void ClearRecords() => _plays.Clear();

    public IAudioVoice CreateVoice(AudioClip clip)
    {
        if (FailCreateWith != null) throw FailCreateWith;
        var voice = new RecordingVoice(this, clip);
        _voices.Add(voice);
        return voice;
    }

    public void Dispose()
    {
        foreach (var voice in _voices.ToArray()) voice.Dispose();
    }

    public sealed class RecordingVoice : SimulatedVoice
    {
        private readonly RecordingAudioBackend _owner;

        internal RecordingVoice(RecordingAudioBackend owner, AudioClip clip) : base(clip, () => owner.Now)
        {
            _owner = owner;
        }

        /// <summary>What a listener hears from this voice now (0 when not playing).</summary>
        public float EffectiveVolume => IsPlaying ? Volume * _owner.MasterVolume : 0f;

        public override void Play()
        {
            base.Play();
            if (IsDisposed) return;
            _owner._plays.Add(new AudioPlayRecord(Clip.Id, Volume, Volume * _owner.MasterVolume, Pitch, Loop, _owner.Now));
        }

        public override void Dispose()
        {
            base.Dispose();
            _owner._voices.Remove(this);
        }
    }
}
