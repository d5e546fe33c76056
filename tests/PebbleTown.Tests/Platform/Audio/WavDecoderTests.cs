/*
 * Checks how WavDecoder turns WAV bytes into 16-bit clips, both for the sounds copied beside the
 * tests, read with DecodeFile, and for small files built in memory, passed to Decode. Two theory
 * tables feed the in-memory tests: Encodings pairs bytes with expected samples, and Broken pairs
 * bytes with a fragment of the expected log message. Both get their bytes from Wav, where Build
 * joins Chunk results through Riff. Failure means a null clip and one logged problem, so tests
 * that check messages open a Log capture before decoding.
 */
using System.Buffers.Binary;
using PebbleTown.Platform.Audio;
using PebbleTown.Platform.Diagnostics;

namespace PebbleTown.Tests.Platform.Audio;

public class WavDecoderTests
{
    private static string SoundPath(string file) => Path.Combine(AppContext.BaseDirectory, "content", "base", "sounds", file);

    /// <summary>
    /// The equal bounds for music_loop.wav demand exactly 4 seconds, which is 88,200 mono samples
    /// at 22,050 Hz. Stored as 16-bit PCM that takes 176,400 bytes, so the 180,000 limit leaves
    /// little room for anything but headers.
    /// </summary>
    [Theory]
    [InlineData("pop.wav", 0.05, 0.5, 60_000)]
    [InlineData("click.wav", 0.02, 0.3, 60_000)]
    [InlineData("whoosh.wav", 0.2, 1.0, 60_000)]
    [InlineData("music_loop.wav", 4.0, 4.0, 180_000)]
    public void ShippedSoundsDecodeAsSmallCleanMonoClips(string file, double minSeconds, double maxSeconds, long maxFileBytes)
    {
        using var log = Log.Capture();
        var path = SoundPath(file);
        var clip = WavDecoder.DecodeFile(path);

        Assert.NotNull(clip);
        Assert.Empty(log.Problems);
        Assert.Equal(Path.GetFileNameWithoutExtension(file), clip.Id);
        Assert.Equal(22050, clip.SampleRate);
        Assert.Equal(1, clip.Channels);
        Assert.InRange(clip.LengthSeconds, minSeconds, maxSeconds);
        Assert.True(new FileInfo(path).Length < maxFileBytes, $"{file} is {new FileInfo(path).Length} bytes");

        var samples = clip.Samples.Span;
        var peak = 0;
        // The cast matters because Math.Abs on a short throws for -32768; as an int it gives
        // 32768, which then fails the range check below.
        foreach (var s in samples) peak = Math.Max(peak, Math.Abs((int)s));
        Assert.InRange(peak, 3000, 30000); // audible, never clipped
    }

    [Fact]
    public void EffectsEndInSilenceAndTheMusicLoopsWithoutAJump()
    {
        foreach (var effect in new[] { "pop.wav", "click.wav", "whoosh.wav" })
        {
            var samples = WavDecoder.DecodeFile(SoundPath(effect))!.Samples.Span;
            // Indexing from the end needs a non-empty clip. The limit of 200 is about 0.6% of full
            // scale.
            Assert.True(Math.Abs((int)samples[^1]) < 200, $"{effect} ends on {samples[^1]}");
        }
        var music = WavDecoder.DecodeFile(SoundPath("music_loop.wav"))!.Samples.Span;
        // The step across the loop point is no bigger than the steps inside the clip.
        var seam = Math.Abs(music[0] - music[^1]);
        var largestStep = 0;
        // Subtracting two shorts yields an int, so even a step of 65,535 is measured without
        // overflow.
        for (var i = 1; i < music.Length; i++) largestStep = Math.Max(largestStep, Math.Abs(music[i] - music[i - 1]));
        Assert.True(seam <= largestStep, $"seam {seam}, largest inner step {largestStep}");
    }

    /// <summary>
    /// The 8-bit samples are unsigned around 128, so 0 becomes -128 * 256 = -32768 and 255 becomes
    /// 127 * 256 = 32512. Floats beyond full scale saturate (2 gives 32767) and NaN becomes 0. The
    /// stereo case with three samples holds one and a half frames, and the half frame is dropped.
    /// </summary>
    public static TheoryData<string, byte[], int, short[]> Encodings => new()
    {
        { "pcm8 mono", Wav.Build(1, 1, 8000, 8, new byte[] { 0, 128, 255 }), 1, new short[] { -32768, 0, 32512 } },
        { "pcm16 stereo", Wav.Build(1, 2, 44100, 16, Wav.Pcm16(1000, -1000, 32767, -32768)), 2, new short[] { 1000, -1000, 32767, -32768 } },
        { "float32 mono", Wav.Build(3, 1, 48000, 32, Wav.Float32(0.5f, -0.25f, 2f, float.NaN)), 1, new short[] { 16384, -8192, 32767, 0 } },
        { "extensible pcm16", Wav.Build(0xFFFE, 1, 22050, 16, Wav.Pcm16(123, -456), extensibleTag: 1), 1, new short[] { 123, -456 } },
        { "odd chunk before data", Wav.Build(1, 1, 22050, 16, Wav.Pcm16(7, 8), extraChunk: new byte[] { 1, 2, 3 }), 1, new short[] { 7, 8 } },
        { "partial last frame", Wav.Build(1, 2, 22050, 16, Wav.Pcm16(1, 2, 3)), 2, new short[] { 1, 2 } },
    };

    [Theory]
    [MemberData(nameof(Encodings))]
    public void DecodesEachSupportedEncodingToPcm16(string label, byte[] file, int channels, short[] expected)
    {
        var clip = WavDecoder.Decode(file, label);
        Assert.NotNull(clip);
        Assert.Equal(channels, clip.Channels);
        // Samples are compared interleaved, so a stereo clip lists both channels of a frame side
        // by side.
        Assert.Equal(expected, clip.Samples.ToArray());
    }

    public static TheoryData<string, byte[], string> Broken
    {
        get
        {
            // This file is 56 bytes: 12 of RIFF header, 24 of format chunk, 8 of data header and
            // 12 of samples. The slices below rely on that: 30 ends inside the format chunk, 36
            // ends right after it, and dropping 5 leaves 7 of the 12 sample bytes.
            var good = Wav.Build(1, 1, 22050, 16, Wav.Pcm16(1, 2, 3, 4, 5, 6));
            var noFmt = Wav.Riff(Wav.Chunk("data", Wav.Pcm16(1, 2)));
            var random = new byte[300];
            // The fixed seed keeps the bytes the same on each run within a runtime, so a failure
            // can be repeated.
            new Random(5).NextBytes(random);
            return new()
            {
                { "empty", Array.Empty<byte>(), "not a RIFF/WAVE" },
                { "ogg bytes", "OggS\0\u0002\0\0\0\0\0\0\0\0"u8.ToArray(), "not a RIFF/WAVE" },
                { "riff but avi", "RIFF\u0004\0\0\0AVI "u8.ToArray(), "not a RIFF/WAVE" },
                { "cut mid data", good[..^5], "cut short" },
                { "cut mid header", good[..30], "cut short" },
                { "no format chunk", noFmt, "no \"fmt \"" },
                { "no data chunk", good[..36], "no \"data\"" },
                { "24-bit", Wav.Build(1, 1, 22050, 24, new byte[6]), "unsupported" },
                { "six channels", Wav.Build(1, 6, 22050, 16, new byte[12]), "channels" },
                { "zero rate", Wav.Build(1, 1, 0, 16, new byte[4]), "sample rate" },
                { "random", random, "not a RIFF/WAVE" },
            };
        }
    }

    [Theory]
    [MemberData(nameof(Broken))]
    public void BrokenFilesLogAndGiveNull(string label, byte[] file, string expectedReason)
    {
        using var log = Log.Capture();
        Assert.Null(WavDecoder.Decode(file, label));
        // Exactly one problem is required, so both a silent failure and a second report of the
        // same fault break the test.
        var problem = Assert.Single(log.Problems);
        Assert.Contains(expectedReason, problem.Message);
    }

    [Fact]
    public void MissingFileLogsAndGivesNull()
    {
        using var log = Log.Capture();
        // The fresh GUID names a folder that was never created, so the directory is missing as
        // well as the file.
        Assert.Null(WavDecoder.DecodeFile(Path.Combine(Path.GetTempPath(), Guid.NewGuid().ToString("N"), "none.wav")));
        Assert.Single(log.Problems);
    }
}

/// <summary>Builds WAV files byte by byte, so each case shows exactly what is in the file.</summary>
internal static class Wav
{
    /// <summary>
    /// Header values are written as given and not checked against data, which lets the Broken table
    /// describe impossible formats.
    /// </summary>
    public static byte[] Build(ushort tag, int channels, int rate, int bits, byte[] data, ushort extensibleTag = 0, byte[]? extraChunk = null)
    {
        var fmt = new byte[tag == 0xFFFE ? 40 : 16];
        BinaryPrimitives.WriteUInt16LittleEndian(fmt, tag);
        BinaryPrimitives.WriteUInt16LittleEndian(fmt.AsSpan(2), (ushort)channels);
        BinaryPrimitives.WriteInt32LittleEndian(fmt.AsSpan(4), rate);
        BinaryPrimitives.WriteInt32LittleEndian(fmt.AsSpan(8), rate * channels * bits / 8);
        BinaryPrimitives.WriteUInt16LittleEndian(fmt.AsSpan(12), (ushort)(channels * bits / 8));
        BinaryPrimitives.WriteUInt16LittleEndian(fmt.AsSpan(14), (ushort)bits);
        if (tag == 0xFFFE)
        {
            BinaryPrimitives.WriteUInt16LittleEndian(fmt.AsSpan(16), 22);
            // In the extensible form the real encoding is the first two bytes of the sub-format
            // GUID at offset 24; the rest of that GUID stays zero here.
            BinaryPrimitives.WriteUInt16LittleEndian(fmt.AsSpan(24), extensibleTag);
        }
        var chunks = new List<byte[]> { Chunk("fmt ", fmt) };
        // The extra chunk sits between format and data, so a decoder must step over it to reach
        // the samples.
        if (extraChunk != null) chunks.Add(Chunk("LIST", extraChunk));
        chunks.Add(Chunk("data", data));
        return Riff(chunks.ToArray());
    }

    public static byte[] Riff(params byte[][] chunks)
    {
        var body = chunks.SelectMany(c => c).ToArray();
        var file = new byte[12 + body.Length];
        "RIFF"u8.CopyTo(file);
        // The RIFF size leaves out the 8 bytes before "WAVE", so a 56-byte file stores 48.
        BinaryPrimitives.WriteInt32LittleEndian(file.AsSpan(4), 4 + body.Length);
        "WAVE"u8.CopyTo(file.AsSpan(8));
        body.CopyTo(file, 12);
        return file;
    }

    public static byte[] Chunk(string id, byte[] body)
    {
        // RIFF chunks start on even offsets, so an odd body gets one zero byte that the stored
        // length does not count: 3 bytes make a 12-byte chunk that declares 3.
        var padded = body.Length + (body.Length & 1);
        var chunk = new byte[8 + padded];
        System.Text.Encoding.ASCII.GetBytes(id).CopyTo(chunk, 0);
        BinaryPrimitives.WriteInt32LittleEndian(chunk.AsSpan(4), body.Length);
        body.CopyTo(chunk, 8);
        return chunk;
    }

    public static byte[] Pcm16(params short[] samples)
    {
        var bytes = new byte[samples.Length * 2];
        for (var i = 0; i < samples.Length; i++) BinaryPrimitives.WriteInt16LittleEndian(bytes.AsSpan(2 * i), samples[i]);
        return bytes;
    }

    public static byte[] Float32(params float[] samples)
    {
        var bytes = new byte[samples.Length * 4];
        for (var i = 0; i < samples.Length; i++) BinaryPrimitives.WriteSingleLittleEndian(bytes.AsSpan(4 * i), samples[i]);
        return bytes;
    }
}
