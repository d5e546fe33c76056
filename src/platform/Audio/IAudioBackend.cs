namespace PebbleTown.Platform.Audio;

/// <summary>
/// What actually makes sound. The desktop backend lives with the window; headless runs use
/// <see cref="SilentAudioBackend"/> and tests <see cref="RecordingAudioBackend"/>. Game code never
/// talks to a backend directly: it goes through <see cref="AudioMixer"/>.
/// Everything is called from the game thread.
/// </summary>
public interface IAudioBackend : IDisposable
{
    /// <summary>For log lines.</summary>
    string Name { get; }

    /// <summary>Scales every voice, including ones already playing. 0..1.</summary>
    float MasterVolume { get; set; }

    /// <summary>A stopped voice for the clip. May throw when the device is gone: the mixer catches that once and goes silent.</summary>
    IAudioVoice CreateVoice(AudioClip clip);
}

/// <summary>One playing instance of a clip.</summary>
public interface IAudioVoice : IDisposable
{
    AudioClip Clip { get; }

    /// <summary>0..1, before the master volume. Takes effect at once, also while playing.</summary>
    float Volume { get; set; }

    /// <summary>Playback speed as a ratio, within one octave: 0.5..2 (backends clamp).</summary>
    float Pitch { get; set; }

    /// <summary>Set before <see cref="Play"/>; some devices cannot change it while playing.</summary>
    bool Loop { get; set; }

    /// <summary>True while sounding: not once stopped, paused or run to its end.</summary>
    bool IsPlaying { get; }

    bool IsPaused { get; }

    /// <summary>Plays from the start (restarts when already playing).</summary>
    void Play();

    void Pause();

    void Resume();

    void Stop();
}

/// <summary>Shared limits and arithmetic of the audio model.</summary>
public static class AudioLimits
{
    /// <summary>One octave down.</summary>
    public const float MinPitch = 0.5f;

    /// <summary>One octave up.</summary>
    public const float MaxPitch = 2f;

    public static float ClampVolume(float volume) => float.IsNaN(volume) ? 0f : Math.Clamp(volume, 0f, 1f);

    public static float ClampPitch(float pitch) => float.IsNaN(pitch) ? 1f : Math.Clamp(pitch, MinPitch, MaxPitch);

    /// <summary>Pitch as octaves (-1..1), the unit some sound APIs take.</summary>
    public static float PitchToOctaves(float pitch) => MathF.Log2(ClampPitch(pitch));
}
