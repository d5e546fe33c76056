namespace PebbleTown.Platform.Audio;

/// <summary>
/// Decoded sound data: interleaved signed 16-bit samples (the format every backend takes),
/// mono or stereo. Immutable once built, so one clip can feed any number of voices.
/// </summary>
public sealed class AudioClip
{
    private readonly short[] _samples;

    /// <summary>Builds a clip from interleaved 16-bit samples; the array is taken over, not copied.</summary>
    /// <exception cref="ArgumentException">sample rate not positive, channels not 1 or 2, or a partial frame</exception>
    public AudioClip(string id, int sampleRate, int channels, short[] samples, string? name = null)
    {
        ArgumentNullException.ThrowIfNull(id);
        ArgumentNullException.ThrowIfNull(samples);
        if (sampleRate <= 0) throw new ArgumentException($"sample rate must be positive, was {sampleRate}", nameof(sampleRate));
        if (channels is not (1 or 2)) throw new ArgumentException($"channels must be 1 or 2, was {channels}", nameof(channels));
        if (samples.Length % channels != 0) throw new ArgumentException("the samples do not fill whole frames", nameof(samples));
        Id = id;
        Name = name ?? id;
        SampleRate = sampleRate;
        Channels = channels;
        _samples = samples;
    }

    /// <summary>Builds a clip from interleaved float samples in -1..1 (clamped; NaN becomes silence).</summary>
    public static AudioClip FromFloat(string id, int sampleRate, int channels, ReadOnlySpan<float> samples, string? name = null)
    {
        var pcm = new short[samples.Length];
        for (var i = 0; i < samples.Length; i++) pcm[i] = FloatToPcm16(samples[i]);
        return new AudioClip(id, sampleRate, channels, pcm, name);
    }

    public string Id { get; }
    public string Name { get; }
    public int SampleRate { get; }
    public int Channels { get; }

    /// <summary>Interleaved samples: frame f, channel c is at f * Channels + c.</summary>
    public ReadOnlyMemory<short> Samples => _samples;

    /// <summary>Number of sample frames (one sample per channel each).</summary>
    public int FrameCount => _samples.Length / Channels;

    public double LengthSeconds => (double)FrameCount / SampleRate;

    /// <summary>The samples as floats in -1..1 (a new array each call).</summary>
    public float[] ToFloatSamples()
    {
        var result = new float[_samples.Length];
        for (var i = 0; i < result.Length; i++) result[i] = _samples[i] / 32768f;
        return result;
    }

    /// <summary>The samples as little-endian 16-bit PCM bytes, the layout sound APIs take.</summary>
    public byte[] ToPcm16Bytes()
    {
        var bytes = new byte[_samples.Length * 2];
        for (var i = 0; i < _samples.Length; i++)
        {
            var s = _samples[i];
            bytes[2 * i] = (byte)s;
            bytes[2 * i + 1] = (byte)(s >> 8);
        }
        return bytes;
    }

    public override string ToString() => $"{Id} ({SampleRate} Hz, {Channels} ch, {LengthSeconds:0.###} s)";

    internal static short FloatToPcm16(float value)
    {
        if (float.IsNaN(value)) return 0;
        var clamped = Math.Clamp(value, -1f, 1f);
        return (short)MathF.Round(clamped * 32767f);
    }
}
