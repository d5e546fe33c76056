using PebbleTown.Platform.Diagnostics;

namespace PebbleTown.Platform.Audio;

/// <summary>
/// The game's side of audio: owns the backend and the master volume and hands out
/// <see cref="AudioChannel"/>s (one per audio source). A backend that throws (the device vanished,
/// or there never was one) is logged once and replaced by a silent one; the game carries on.
/// Game thread only; call <see cref="Update"/> once per frame to release finished one-shots.
/// </summary>
public sealed class AudioMixer : IDisposable
{
    private readonly List<AudioChannel> _channels = new();
    private IAudioBackend _backend;
    private float _master = 1f;

    public AudioMixer(IAudioBackend backend)
    {
        _backend = backend ?? throw new ArgumentNullException(nameof(backend));
        Guard(() => _backend.MasterVolume = _master);
    }

    /// <summary>The backend in use (a silent one after a failure).</summary>
    public IAudioBackend Backend => _backend;

    /// <summary>True once the original backend failed and sound was switched off.</summary>
    public bool FellBackToSilent { get; private set; }

    /// <summary>Bumped whenever the backend is replaced; voices of an older generation are dead.</summary>
    internal int Generation { get; private set; }

    /// <summary>Scales everything, including what is already playing. 0 silences the game.</summary>
    public float MasterVolume
    {
        get => _master;
        set
        {
            if (float.IsNaN(value))
            {
                Log.Warning("Audio: master volume NaN ignored");
                return;
            }
            _master = AudioLimits.ClampVolume(value);
            Guard(() => _backend.MasterVolume = _master);
        }
    }

    public IReadOnlyList<AudioChannel> Channels => _channels;

    /// <summary>What a listener hears: source volume x one-shot scale (together at most 1) x master volume.</summary>
    public static float EffectiveVolume(float sourceVolume, float volumeScale, float masterVolume) =>
        AudioLimits.ClampVolume(sourceVolume * volumeScale) * AudioLimits.ClampVolume(masterVolume);

    public AudioChannel CreateChannel(string name = "")
    {
        var channel = new AudioChannel(this, name);
        _channels.Add(channel);
        return channel;
    }

    /// <summary>Once per frame: releases one-shots that have finished.</summary>
    public void Update()
    {
        for (var i = 0; i < _channels.Count; i++) _channels[i].ReleaseFinished();
    }

    public void Dispose()
    {
        foreach (var channel in _channels.ToArray()) channel.Dispose();
        Guard(_backend.Dispose);
    }

    internal void Remove(AudioChannel channel) => _channels.Remove(channel);

    internal IAudioVoice? CreateVoice(AudioClip clip)
    {
        try
        {
            return _backend.CreateVoice(clip);
        }
        catch (Exception e)
        {
            Fail(e);
        }
        try
        {
            return _backend.CreateVoice(clip);
        }
        catch (Exception e)
        {
            Log.Debug($"Audio: silent voice for {clip.Id} failed: {e.Message}");
            return null;
        }
    }

    /// <summary>Runs a backend call; a throw switches the game to silence (logged once).</summary>
    internal bool Guard(Action action)
    {
        try
        {
            action();
            return true;
        }
        catch (Exception e)
        {
            Fail(e);
            return false;
        }
    }

    // Allocation-free forms for the per-frame paths (static lambdas, state passed in).
    internal void Guard<TArg>(IAudioVoice voice, TArg arg, Action<IAudioVoice, TArg> action)
    {
        try
        {
            action(voice, arg);
        }
        catch (Exception e)
        {
            Fail(e);
        }
    }

    internal bool Read(IAudioVoice voice, Func<IAudioVoice, bool> read)
    {
        try
        {
            return read(voice);
        }
        catch (Exception e)
        {
            Fail(e);
            return false;
        }
    }

    private void Fail(Exception e)
    {
        if (FellBackToSilent)
        {
            Log.Debug($"Audio: silent backend call failed: {e.Message}");
            return;
        }
        Log.Error($"Audio: the {_backend.Name} backend failed ({e.GetType().Name}: {e.Message}); the game runs silent from now on");
        var failed = _backend;
        FellBackToSilent = true;
        Generation++;
        _backend = new SilentAudioBackend(reason: null) { MasterVolume = _master };
        try
        {
            failed.Dispose();
        }
        catch (Exception disposeError)
        {
            Log.Debug($"Audio: disposing the failed backend: {disposeError.Message}");
        }
    }
}
