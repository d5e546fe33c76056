using System.Runtime.CompilerServices;
using Microsoft.Xna.Framework.Audio;
using PebbleTown.Platform.Audio;
using PebbleTown.Platform.Diagnostics;

namespace PebbleTown.Platform.MonoGame.Audio;

/// <summary>
/// Plays the game's clips through MonoGame (OpenAL on the desktop): one SoundEffect per clip, made
/// from its PCM the first time it is played, and one SoundEffectInstance per voice. Machines without
/// a sound device get a silent backend from <see cref="CreateOrSilent"/>, with one log line; a device
/// that fails later throws from here and the mixer switches the game to silence.
/// </summary>
public sealed class MonoGameAudioBackend : IAudioBackend
{
    // The sample rates SoundEffect takes; clips outside are resampled once.
    private const int MinRate = 8000;
    private const int MaxRate = 48000;

    private readonly ConditionalWeakTable<AudioClip, SoundEffect> _effects = new();
    private readonly List<SoundEffect> _owned = new();
    private readonly HashSet<string> _refusedClips = new(StringComparer.Ordinal);
    private float _master = 1f;
    private bool _disposed;

    /// <summary>Opens the sound device; throws (NoAudioHardwareException and others) when there is none.</summary>
    public MonoGameAudioBackend()
    {
        // A tiny sound touches the device now, so a missing one shows here and not at the first tap.
        using var probe = new SoundEffect(new byte[64], MinRate, AudioChannels.Mono);
        using var instance = probe.CreateInstance();
        instance.Volume = 0f;
        SoundEffect.MasterVolume = _master;
    }

    /// <summary>The desktop backend, or a silent one (one log line) when the sound device cannot be opened.</summary>
    public static IAudioBackend CreateOrSilent()
    {
        try
        {
            return new MonoGameAudioBackend();
        }
        catch (Exception e)
        {
            var reason = e is NoAudioHardwareException ? "no sound device was found" : $"the sound device could not be opened ({e.GetType().Name}: {e.Message})";
            return new SilentAudioBackend(reason);
        }
    }

    public string Name => "MonoGame";

    public float MasterVolume
    {
        get => _master;
        set
        {
            _master = AudioLimits.ClampVolume(value);
            SoundEffect.MasterVolume = _master;
        }
    }

    public IAudioVoice CreateVoice(AudioClip clip)
    {
        ObjectDisposedException.ThrowIf(_disposed, this);
        var effect = EffectFor(clip);
        if (effect == null) return new SimulatedVoice(clip, static () => Environment.TickCount64 / 1000.0);
        return new Voice(clip, effect.CreateInstance());
    }

    public void Dispose()
    {
        if (_disposed) return;
        _disposed = true;
        foreach (var effect in _owned)
        {
            try { effect.Dispose(); }
            catch (Exception e) { Log.Debug($"Audio: disposing a sound effect: {e.Message}"); }
        }
        _owned.Clear();
    }

    private SoundEffect? EffectFor(AudioClip clip)
    {
        if (_effects.TryGetValue(clip, out var effect)) return effect;
        byte[] pcm;
        int rate = clip.SampleRate;
        if (rate is < MinRate or > MaxRate)
        {
            rate = Math.Clamp(rate, MinRate, MaxRate);
            pcm = Resample(clip, rate);
        }
        else
        {
            pcm = clip.ToPcm16Bytes();
        }
        try
        {
            effect = new SoundEffect(pcm, rate, clip.Channels == 2 ? AudioChannels.Stereo : AudioChannels.Mono);
        }
        catch (ArgumentException e)
        {
            // Something about this one clip; the device is fine, so it plays silently instead.
            if (_refusedClips.Add(clip.Id)) Log.Warning($"Audio: clip '{clip.Id}' cannot be played ({e.Message}); it stays silent");
            return null;
        }
        _effects.Add(clip, effect);
        _owned.Add(effect);
        return effect;
    }

    /// <summary>Linear resampling to a rate the device takes (rare: odd rates in hand-made files).</summary>
    private static byte[] Resample(AudioClip clip, int rate)
    {
        var src = clip.Samples.Span;
        int channels = clip.Channels;
        int frames = Math.Max(1, (int)((long)clip.FrameCount * rate / clip.SampleRate));
        var bytes = new byte[frames * channels * 2];
        double step = (double)clip.SampleRate / rate;
        for (int f = 0; f < frames; f++)
        {
            double pos = f * step;
            int i = Math.Min((int)pos, clip.FrameCount - 1);
            int j = Math.Min(i + 1, clip.FrameCount - 1);
            double k = pos - i;
            for (int c = 0; c < channels; c++)
            {
                var s = (short)Math.Round(src[i * channels + c] * (1 - k) + src[j * channels + c] * k);
                int o = (f * channels + c) * 2;
                bytes[o] = (byte)s;
                bytes[o + 1] = (byte)(s >> 8);
            }
        }
        return bytes;
    }

    private sealed class Voice(AudioClip clip, SoundEffectInstance instance) : IAudioVoice
    {
        private bool _loop;
        private float _pitch = 1f;
        private bool _disposed;

        public AudioClip Clip { get; } = clip;

        public float Volume
        {
            get => instance.Volume;
            set
            {
                if (!_disposed) instance.Volume = AudioLimits.ClampVolume(value);
            }
        }

        public float Pitch
        {
            get => _pitch;
            set
            {
                _pitch = AudioLimits.ClampPitch(value);
                if (!_disposed) instance.Pitch = AudioLimits.PitchToOctaves(_pitch);
            }
        }

        public bool Loop
        {
            get => _loop;
            // Some devices refuse a change while sounding; it is applied at the next Play.
            set => _loop = value;
        }

        public bool IsPlaying => !_disposed && instance.State == SoundState.Playing;

        public bool IsPaused => !_disposed && instance.State == SoundState.Paused;

        public void Play()
        {
            if (_disposed) return;
            if (instance.State != SoundState.Stopped) instance.Stop();
            instance.IsLooped = _loop;
            instance.Play();
        }

        public void Pause()
        {
            if (!_disposed && instance.State == SoundState.Playing) instance.Pause();
        }

        public void Resume()
        {
            if (!_disposed && instance.State == SoundState.Paused) instance.Resume();
        }

        public void Stop()
        {
            if (!_disposed && instance.State != SoundState.Stopped) instance.Stop();
        }

        public void Dispose()
        {
            if (_disposed) return;
            _disposed = true;
            instance.Dispose();
        }
    }
}
