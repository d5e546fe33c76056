/*
 * Decode walks the chunk list once, remembering the parsed format and where the samples lie, and
 * converts only after the walk, so the "fmt " and "data" chunks may come in either order.
 * ReadFormat is the gate: it returns a Format only for the encodings, channel counts and sample
 * rates that the conversion handles. DecodeFile just reads the bytes and hands them on. Each
 * rejection logs one warning and returns null. The class keeps no state between calls.
 */
using System.Buffers.Binary;
using PebbleTown.Platform.Diagnostics;

namespace PebbleTown.Platform.Audio;

/// <summary>
/// Reads RIFF/WAVE files: PCM 8-bit (unsigned) and 16-bit, IEEE float 32-bit, mono or stereo,
/// including the "extensible" header form. Anything else, or a file cut short, is logged and
/// gives null, so a bad sound file never stops the game.
/// </summary>
public static class WavDecoder
{
    private const ushort FormatPcm = 1;
    private const ushort FormatFloat = 3;
    /// <summary>
    /// Only says that the real tag sits further on in the chunk; ReadFormat replaces it, so a
    /// Format never carries it.
    /// </summary>
    private const ushort FormatExtensible = 0xFFFE;

    /// <summary>Decodes a WAV file; the clip id defaults to the file name without extension.</summary>
    public static AudioClip? DecodeFile(string path, string? id = null)
    {
        byte[] data;
        try
        {
            // The exception kinds listed below become a warning and null; any other reaches the
            // caller.
            data = File.ReadAllBytes(path);
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException or ArgumentException or NotSupportedException)
        {
            Log.Warning($"WAV {path}: cannot read the file ({e.Message})");
            return null;
        }
        return Decode(data, id ?? Path.GetFileNameWithoutExtension(path), source: path);
    }

    /// <summary>Decodes WAV bytes. <paramref name="source"/> only names the data in log lines.</summary>
    public static AudioClip? Decode(ReadOnlySpan<byte> data, string id, string? name = null, string? source = null)
    {
        source ??= id;
        // The length test must come first, since the slices after it throw on shorter data. The
        // RIFF size field in bytes 4 to 7 is not checked.
        if (data.Length < 12 || !data[..4].SequenceEqual("RIFF"u8) || !data.Slice(8, 4).SequenceEqual("WAVE"u8))
        {
            Log.Warning($"WAV {source}: not a RIFF/WAVE file");
            return null;
        }

        Format? format = null;
        int dataOffset = -1, dataLength = 0;
        var offset = 12;
        // A tail of fewer than 8 bytes cannot hold a chunk header and is ignored. Padding after an
        // odd last chunk can put the offset one past the end, which also ends the loop.
        while (offset + 8 <= data.Length)
        {
            var chunkId = data.Slice(offset, 4);
            var size = BinaryPrimitives.ReadUInt32LittleEndian(data.Slice(offset + 4, 4));
            var body = offset + 8;
            var available = data.Length - body;
            // Compared as unsigned before any cast: a size above int.MaxValue would turn negative
            // as an int. Past this check, the casts of size to int and the slices below are in
            // range. It covers chunks of every kind, including those skipped.
            if (size > (uint)available)
            {
                Log.Warning($"WAV {source}: the \"{Printable(chunkId)}\" chunk claims {size} bytes but only {available} follow (file cut short)");
                return null;
            }
            if (chunkId.SequenceEqual("fmt "u8))
            {
                format = ReadFormat(data.Slice(body, (int)size), source);
                if (format == null) return null;
            }
            else if (chunkId.SequenceEqual("data"u8))
            {
                // Only the position is kept, because the format may not be known yet. If the chunk
                // repeats, the last one counts.
                dataOffset = body;
                dataLength = (int)size;
            }
            // Chunks are padded to an even length.
            offset = body + (int)size + (int)(size & 1);
        }

        if (format == null)
        {
            Log.Warning($"WAV {source}: no \"fmt \" chunk");
            return null;
        }
        if (dataOffset < 0)
        {
            Log.Warning($"WAV {source}: no \"data\" chunk");
            return null;
        }

        var f = format.Value;
        var frameBytes = f.Channels * (f.Bits / 8);
        // Integer division drops an incomplete last frame: 10 bytes of 16-bit stereo, at 4 bytes a
        // frame, give 2 frames, so 8 bytes are read into 4 samples.
        var frames = dataLength / frameBytes;
        if (frames == 0)
        {
            Log.Warning($"WAV {source}: the data chunk holds no whole sample frame");
            return null;
        }
        var pcm = new short[frames * f.Channels];
        var src = data.Slice(dataOffset, frames * frameBytes);
        // Needs no default case, because ReadFormat lets only these three pairs through. A new
        // encoding must be added in both places, or its clip would come out as zeros.
        switch (f.Bits, f.Tag)
        {
            case (8, FormatPcm):
                // Unsigned 8-bit is centred on 128: 128 becomes 0, 0 becomes -32768 and 255
                // becomes 32512.
                for (var i = 0; i < pcm.Length; i++) pcm[i] = (short)((src[i] - 128) << 8);
                break;
            case (16, FormatPcm):
                for (var i = 0; i < pcm.Length; i++) pcm[i] = BinaryPrimitives.ReadInt16LittleEndian(src.Slice(2 * i, 2));
                break;
            case (32, FormatFloat):
                for (var i = 0; i < pcm.Length; i++) pcm[i] = AudioClip.FloatToPcm16(BinaryPrimitives.ReadSingleLittleEndian(src.Slice(4 * i, 4)));
                break;
        }
        return new AudioClip(id, f.SampleRate, f.Channels, pcm, name);
    }

    /// <summary>
    /// Keeps log lines readable when a damaged file has arbitrary bytes as a chunk id: those
    /// outside printable ASCII become '?'.
    /// </summary>
    private static string Printable(ReadOnlySpan<byte> id)
    {
        Span<char> chars = stackalloc char[id.Length];
        for (var i = 0; i < id.Length; i++) chars[i] = id[i] is >= 0x20 and < 0x7F ? (char)id[i] : '?';
        return new string(chars);
    }

    private readonly record struct Format(ushort Tag, int Channels, int SampleRate, int Bits);

    /// <summary>
    /// Decode relies on these checks: they keep the frame size above zero for its division and make
    /// the cast of the rate to int lossless.
    /// </summary>
    private static Format? ReadFormat(ReadOnlySpan<byte> fmt, string source)
    {
        if (fmt.Length < 16)
        {
            Log.Warning($"WAV {source}: the format chunk is too short ({fmt.Length} bytes)");
            return null;
        }
        var tag = BinaryPrimitives.ReadUInt16LittleEndian(fmt);
        var channels = BinaryPrimitives.ReadUInt16LittleEndian(fmt[2..]);
        var rate = BinaryPrimitives.ReadUInt32LittleEndian(fmt[4..]);
        var bits = BinaryPrimitives.ReadUInt16LittleEndian(fmt[14..]);
        if (tag == FormatExtensible)
        {
            // The real format tag is the first two bytes of the sub-format GUID.
            if (fmt.Length < 40)
            {
                Log.Warning($"WAV {source}: extensible format chunk is too short ({fmt.Length} bytes)");
                return null;
            }
            tag = BinaryPrimitives.ReadUInt16LittleEndian(fmt[24..]);
        }
        var supported = (tag == FormatPcm && bits is 8 or 16) || (tag == FormatFloat && bits == 32);
        if (!supported)
        {
            Log.Warning($"WAV {source}: unsupported encoding (format {tag}, {bits} bits); use 8/16-bit PCM or 32-bit float");
            return null;
        }
        if (channels is not (1 or 2))
        {
            Log.Warning($"WAV {source}: {channels} channels; only mono and stereo are supported");
            return null;
        }
        if (rate is < 1000 or > 384000)
        {
            Log.Warning($"WAV {source}: implausible sample rate {rate} Hz");
            return null;
        }
        return new Format(tag, channels, (int)rate, bits);
    }
}
