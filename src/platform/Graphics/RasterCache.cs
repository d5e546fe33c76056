using System.Buffers.Binary;
using System.IO.Compression;
using System.Numerics;
using System.Runtime.InteropServices;
using System.Security.Cryptography;
using PebbleTown.Platform.Diagnostics;

namespace PebbleTown.Platform.Graphics;

/// <summary>
/// Rasterised art kept on disk between runs, under "$XDG_CACHE_HOME/PebbleTown" (default
/// ~/.cache/PebbleTown), never in the data folder. An entry is named by the SHA-256 of the SVG's
/// bytes and the scale it was rasterised at, and holds the premultiplied pixels (compressed), the
/// raster size, the authored size and the pivot, with a checksum over all of it. An entry that is
/// missing, unreadable, of another format or that fails its checksum counts as absent: the picture is
/// rasterised again and the entry written anew, so a broken cache never shows a broken picture.
/// Safe to use from several threads at once; writes are atomic.
/// </summary>
public sealed class RasterCache
{
    private const uint Magic = 0x43525450; // "PTRC"
    private const int FormatVersion = 1;
    private const int HeaderBytes = 4 + 4 + 4 + 4 + 4 * 5 + 4 + 8;
    private int _warnedWrites;

    public RasterCache(string folder)
    {
        Folder = Path.GetFullPath(folder);
    }

    public string Folder { get; }

    /// <summary>"$XDG_CACHE_HOME/PebbleTown", else ~/.cache/PebbleTown; null when neither can be found.</summary>
    public static string? DefaultFolder()
    {
        var xdg = Environment.GetEnvironmentVariable("XDG_CACHE_HOME");
        if (!string.IsNullOrWhiteSpace(xdg) && Path.IsPathRooted(xdg)) return Path.Combine(xdg, "PebbleTown");
        var home = Environment.GetFolderPath(Environment.SpecialFolder.UserProfile);
        return string.IsNullOrEmpty(home) ? null : Path.Combine(home, ".cache", "PebbleTown");
    }

    /// <summary>The key of an SVG's bytes at a scale.</summary>
    public static string KeyOf(ReadOnlySpan<byte> svg, float scale) =>
        Convert.ToHexStringLower(SHA256.HashData(svg)) + "-" + BitConverter.SingleToInt32Bits(scale).ToString("x8");

    public string PathOf(string key) => Path.Combine(Folder, key[..2], key + ".raster");

    /// <summary>What an entry holds.</summary>
    public sealed record Raster(int Width, int Height, float Scale, Vector2 AuthoredSize, Vector2? Pivot, byte[] Premultiplied);

    /// <summary>The entry for the key, or null when there is none or it cannot be trusted (logged, and removed).</summary>
    public Raster? TryRead(string key)
    {
        var path = PathOf(key);
        byte[] bytes;
        try
        {
            if (!File.Exists(path)) return null;
            bytes = File.ReadAllBytes(path);
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            Log.Warning($"raster cache: {path} cannot be read ({e.Message}); the picture is rasterised again");
            return null;
        }
        var raster = Decode(bytes, out var problem);
        if (raster != null) return raster;
        Log.Warning($"raster cache: {path} is damaged ({problem}); the picture is rasterised again");
        try
        {
            File.Delete(path);
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
        }
        return null;
    }

    /// <summary>Writes an entry atomically; a failure is logged (the first few times) and otherwise ignored.</summary>
    public void Write(string key, Raster raster)
    {
        var path = PathOf(key);
        string? temp = null;
        try
        {
            Directory.CreateDirectory(Path.GetDirectoryName(path)!);
            temp = path + "." + Environment.ProcessId + "." + Environment.CurrentManagedThreadId + ".tmp";
            File.WriteAllBytes(temp, Encode(raster));
            File.Move(temp, path, overwrite: true);
            temp = null;
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            if (Interlocked.Increment(ref _warnedWrites) <= 3) Log.Warning($"raster cache: cannot write {path} ({e.Message}); pictures are rasterised each start");
        }
        finally
        {
            if (temp != null)
            {
                try { File.Delete(temp); } catch (Exception e) when (e is IOException or UnauthorizedAccessException) { }
            }
        }
    }

    private static byte[] Encode(Raster r)
    {
        using var body = new MemoryStream();
        using (var z = new ZLibStream(body, CompressionLevel.Fastest, leaveOpen: true)) z.Write(r.Premultiplied);
        var packed = body.ToArray();
        var result = new byte[HeaderBytes + packed.Length];
        var h = result.AsSpan();
        BinaryPrimitives.WriteUInt32LittleEndian(h, Magic);
        BinaryPrimitives.WriteInt32LittleEndian(h[4..], FormatVersion);
        BinaryPrimitives.WriteInt32LittleEndian(h[8..], r.Width);
        BinaryPrimitives.WriteInt32LittleEndian(h[12..], r.Height);
        BinaryPrimitives.WriteSingleLittleEndian(h[16..], r.Scale);
        BinaryPrimitives.WriteSingleLittleEndian(h[20..], r.AuthoredSize.X);
        BinaryPrimitives.WriteSingleLittleEndian(h[24..], r.AuthoredSize.Y);
        BinaryPrimitives.WriteSingleLittleEndian(h[28..], r.Pivot?.X ?? float.NaN);
        BinaryPrimitives.WriteSingleLittleEndian(h[32..], r.Pivot?.Y ?? float.NaN);
        BinaryPrimitives.WriteInt32LittleEndian(h[36..], packed.Length);
        BinaryPrimitives.WriteUInt64LittleEndian(h[40..], Checksum(h[..40], r.Premultiplied));
        packed.CopyTo(h[HeaderBytes..]);
        return result;
    }

    private static Raster? Decode(byte[] bytes, out string problem)
    {
        problem = "";
        var h = bytes.AsSpan();
        if (h.Length < HeaderBytes || BinaryPrimitives.ReadUInt32LittleEndian(h) != Magic)
        {
            problem = "not a raster entry";
            return null;
        }
        if (BinaryPrimitives.ReadInt32LittleEndian(h[4..]) != FormatVersion)
        {
            problem = "another format version";
            return null;
        }
        int width = BinaryPrimitives.ReadInt32LittleEndian(h[8..]), height = BinaryPrimitives.ReadInt32LittleEndian(h[12..]);
        int packed = BinaryPrimitives.ReadInt32LittleEndian(h[36..]);
        if (width < 1 || height < 1 || width > CpuTexture.MaxSide || height > CpuTexture.MaxSide || packed != h.Length - HeaderBytes)
        {
            problem = $"bad sizes ({width}x{height}, {packed} packed bytes of {h.Length - HeaderBytes})";
            return null;
        }
        var pixels = new byte[width * height * 4];
        try
        {
            using var z = new ZLibStream(new MemoryStream(bytes, HeaderBytes, packed), CompressionMode.Decompress);
            int read = 0;
            while (read < pixels.Length)
            {
                int n = z.Read(pixels, read, pixels.Length - read);
                if (n == 0) break;
                read += n;
            }
            if (read != pixels.Length || z.ReadByte() != -1)
            {
                problem = "the pixels are cut short or too long";
                return null;
            }
        }
        catch (InvalidDataException e)
        {
            problem = e.Message;
            return null;
        }
        if (Checksum(h[..40], pixels) != BinaryPrimitives.ReadUInt64LittleEndian(h[40..]))
        {
            problem = "the checksum does not match";
            return null;
        }
        float px = BinaryPrimitives.ReadSingleLittleEndian(h[28..]), py = BinaryPrimitives.ReadSingleLittleEndian(h[32..]);
        return new Raster(width, height, BinaryPrimitives.ReadSingleLittleEndian(h[16..]),
            new Vector2(BinaryPrimitives.ReadSingleLittleEndian(h[20..]), BinaryPrimitives.ReadSingleLittleEndian(h[24..])),
            float.IsNaN(px) || float.IsNaN(py) ? null : new Vector2(px, py), pixels);
    }

    /// <summary>A fast 64-bit mix over the header and the pixels (damage, not tampering, is what it finds).</summary>
    private static ulong Checksum(ReadOnlySpan<byte> header, ReadOnlySpan<byte> pixels)
    {
        ulong hash = 0x9E3779B97F4A7C15UL;
        static ulong Mix(ulong h, ulong v) => (BitOperations.RotateLeft(h ^ (v * 0xBF58476D1CE4E5B9UL), 27) * 0x94D049BB133111EBUL) + 0x632BE59BD9B4E5BBUL;
        foreach (var b in header) hash = Mix(hash, b);
        var words = MemoryMarshal.Cast<byte, ulong>(pixels);
        foreach (var w in words) hash = Mix(hash, w);
        for (int i = words.Length * 8; i < pixels.Length; i++) hash = Mix(hash, pixels[i]);
        return Mix(hash, (ulong)pixels.Length);
    }
}
