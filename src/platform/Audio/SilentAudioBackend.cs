using System.Diagnostics;
using PebbleTown.Platform.Diagnostics;

namespace PebbleTown.Platform.Audio;

/// <summary>
/// The backend for machines without a sound device (and headless runs): voices keep time but
/// make no sound. Says so once, when created.
/// </summary>
public sealed class SilentAudioBackend : IAudioBackend
{
    private readonly Func<double> _clock;
    private float _master = 1f;

    /// <param name="reason">Why there is no sound, for the one log line (null logs nothing, for quiet headless use).</param>
    /// <param name="clock">Seconds, monotonic; defaults to a stopwatch.</param>
    public SilentAudioBackend(string? reason = "no audio device", Func<double>? clock = null)
    {
        if (clock == null)
        {
            var watch = Stopwatch.StartNew();
            clock = () => watch.Elapsed.TotalSeconds;
        }
        _clock = clock;
        if (reason != null) Log.Warning($"Audio: {reason}; the game runs silent");
    }

    public string Name => "silent";

    public float MasterVolume
    {
        get => _master;
        set => _master = AudioLimits.ClampVolume(value);
    }

    public IAudioVoice CreateVoice(AudioClip clip) => new SimulatedVoice(clip, _clock);

    public void Dispose()
    {
    }
}
