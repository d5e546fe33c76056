namespace PebbleTown.Platform.Audio;

/// <summary>
/// A voice that makes no sound but keeps honest time: it "plays" for the clip's length at its
/// pitch (forever when looping), so game code that waits for a sound to end behaves the same
/// with or without a sound device.
/// </summary>
public class SimulatedVoice : IAudioVoice
{
    private readonly Func<double> _clock;
    private float _volume = 1f;
    private float _pitch = 1f;
    private bool _playing;
    private bool _paused;
    private double _position;   // seconds of clip time played before _since
    private double _since;      // clock time when the current run started

    public SimulatedVoice(AudioClip clip, Func<double> clock)
    {
        Clip = clip;
        _clock = clock;
    }

    public AudioClip Clip { get; }

    public bool IsDisposed { get; private set; }

    public float Volume
    {
        get => _volume;
        set => _volume = AudioLimits.ClampVolume(value);
    }

    public float Pitch
    {
        get => _pitch;
        set
        {
            var pitch = AudioLimits.ClampPitch(value);
            if (_playing && !_paused) Fold();
            _pitch = pitch;
        }
    }

    public bool Loop { get; set; }

    public bool IsPlaying => _playing && !_paused && (Loop || ClipTime < Clip.LengthSeconds);

    public bool IsPaused => _playing && _paused;

    /// <summary>Clip time played so far (seconds, not wrapped when looping).</summary>
    public double ClipTime => _playing && !_paused ? _position + (_clock() - _since) * _pitch : _position;

    public virtual void Play()
    {
        if (IsDisposed) return;
        _playing = true;
        _paused = false;
        _position = 0;
        _since = _clock();
    }

    public virtual void Pause()
    {
        if (!_playing || _paused) return;
        Fold();
        _paused = true;
    }

    public virtual void Resume()
    {
        if (!_playing || !_paused) return;
        _paused = false;
        _since = _clock();
    }

    public virtual void Stop()
    {
        _playing = false;
        _paused = false;
        _position = 0;
    }

    public virtual void Dispose()
    {
        Stop();
        IsDisposed = true;
    }

    private void Fold()
    {
        var now = _clock();
        _position += (now - _since) * _pitch;
        _since = now;
    }
}
