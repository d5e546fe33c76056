/*
 * Checks the CPU-side texture: PNG coding, pixel access, sampling, blending, copying, scaling and
 * release. Most tests start from Gradient, whose pixels vary by row and column, or from a texture
 * of a few pixels whose result can be worked out by hand. Failure tests capture the log first,
 * then check that the call returned false, that a problem was logged and that the texture did not
 * change. The texture id must survive in-place changes, while the version must change with a write
 * and stay put on a read.
 */
using System.Numerics;
using PebbleTown.Platform.Diagnostics;
using PebbleTown.Platform.Graphics;

namespace PebbleTown.Tests.Platform.Graphics;

public class CpuTextureTests
{
    /// <summary>
    /// Red steps by 17 per column and green by 29 per row, so a shifted or swapped pixel shows up
    /// in a comparison. Alpha falls by 11 per column and 1 per row: pixel (4, 2) is (68, 58, 6,
    /// 209).
    /// </summary>
    private static CpuTexture Gradient(int width, int height)
    {
        var texture = new CpuTexture(width, height);
        for (int y = 0; y < height; y++)
        for (int x = 0; x < width; x++)
            texture.SetPixel(x, y, new Rgba32((byte)(x * 17), (byte)(y * 29), (byte)(x + y), (byte)(255 - x * 11 - y)));
        return texture;
    }

    [Fact]
    public void PngRoundTripKeepsEveryByteIncludingPartialAlpha()
    {
        var original = Gradient(7, 5); // odd sizes, no alpha of 255 in most pixels
        var png = original.EncodePng();

        Assert.True(CpuTexture.TryDecodePng(png, out var decoded));
        Assert.Equal(7, decoded.Width);
        Assert.Equal(5, decoded.Height);
        Assert.Equal(original.GetPixelsRgba().ToArray(), decoded.GetPixelsRgba().ToArray());
    }

    /// <summary>
    /// The last four cases are made from one valid 4x4 PNG, so each is broken in a known place. The
    /// string is passed to the test to name the case when an assertion fails.
    /// </summary>
    public static TheoryData<string, byte[]> BadImageBytes()
    {
        var png = Gradient(4, 4).EncodePng();
        return new TheoryData<string, byte[]>
        {
            { "empty", [] },
            { "text", "not a picture at all"u8.ToArray() },
            { "png signature only", png[..8] },
            { "truncated png", png[..(png.Length / 2)] },
            { "corrupted pixel data", Corrupt(png) },
            { "header claims 100000 pixels wide", PngWithWidth(png, 100_000) },
        };
    }

    private static byte[] Corrupt(byte[] png)
    {
        // Works on a clone because the caller goes on to use the same array for the next case.
        // Offset 41 skips 8 signature bytes, the 25-byte IHDR chunk and the next chunk's 8-byte
        // length and type. The last 16 bytes, a stored checksum and the 12-byte IEND chunk, stay
        // as they were.
        var copy = (byte[])png.Clone();
        // Scramble the compressed stream after the IHDR chunk but before IEND.
        for (int i = 41; i < copy.Length - 16; i++) copy[i] ^= 0x5A;
        return copy;
    }

    /// <summary>Rewrites the IHDR width and its checksum, so only the size is wrong.</summary>
    private static byte[] PngWithWidth(byte[] png, int width)
    {
        var copy = (byte[])png.Clone();
        // The width follows 8 signature bytes, a 4-byte length and the 4-byte chunk type, and is
        // big-endian: 100,000 becomes 00 01 86 A0.
        copy[16] = (byte)(width >> 24);
        copy[17] = (byte)(width >> 16);
        copy[18] = (byte)(width >> 8);
        copy[19] = (byte)width;
        // A PNG checksum leaves out the length field, so it starts at the chunk type in byte 12;
        // 12 + 17 = 29 is where the stored checksum begins. Without this update the decoder could
        // refuse the file for its checksum and the size would go untested.
        uint crc = Crc32(copy.AsSpan(12, 17)); // chunk type + 13 data bytes
        copy[29] = (byte)(crc >> 24);
        copy[30] = (byte)(crc >> 16);
        copy[31] = (byte)(crc >> 8);
        copy[32] = (byte)crc;
        return copy;
    }

    /// <summary>
    /// The CRC-32 that PNG uses, worked out bit by bit: start with all ones, shift right through
    /// the reflected polynomial, and invert at the end. It needs no table, which is fast enough for
    /// the 17 bytes hashed here.
    /// </summary>
    private static uint Crc32(ReadOnlySpan<byte> data)
    {
        uint crc = 0xFFFFFFFF;
        foreach (var b in data)
        {
            crc ^= b;
            for (int k = 0; k < 8; k++) crc = (crc & 1) != 0 ? (crc >> 1) ^ 0xEDB88320 : crc >> 1;
        }
        return ~crc;
    }

    [Theory]
    [MemberData(nameof(BadImageBytes))]
    public void BadBytesAreRefusedWithALogLineAndLeaveALoadedTextureAlone(string what, byte[] bytes)
    {
        using var log = Log.Capture();
        Assert.False(CpuTexture.TryDecodePng(bytes, out var decoded), what);
        Assert.Null(decoded);
        Assert.NotEmpty(log.Problems);

        // Size, pixels and version are noted before the failed load, so a load that resized or
        // cleared the texture before finding the bad data would be caught.
        var existing = Gradient(3, 2);
        var before = existing.GetPixelsRgba().ToArray();
        int version = existing.Version;
        Assert.False(existing.TryLoadImage(bytes));
        Assert.Equal((3, 2), (existing.Width, existing.Height));
        Assert.Equal(before, existing.GetPixelsRgba().ToArray());
        Assert.Equal(version, existing.Version);
    }

    [Fact]
    public void PngOnlyDecodeRefusesOtherFormatsThatTheGeneralDecodeReads()
    {
        // The JPEG is a valid picture, so only its format can make the PNG decoder refuse it. The
        // general decoder is then checked by size alone, because JPEG does not keep exact pixel
        // values.
        using var bitmap = Gradient(4, 4).ToSKBitmap();
        var jpeg = bitmap.Encode(SkiaSharp.SKEncodedImageFormat.Jpeg, 90).ToArray();

        using var log = Log.Capture();
        Assert.False(CpuTexture.TryDecodePng(jpeg, out _));
        Assert.True(log.Contains("expected PNG"));
        Assert.True(CpuTexture.TryDecodeImage(jpeg, out var decoded));
        Assert.Equal((4, 4), (decoded.Width, decoded.Height));
    }

    [Fact]
    public void LoadingAnImageInPlaceKeepsTheIdAndTakesTheNewSize()
    {
        var texture = new CpuTexture(2, 2);
        int id = texture.TextureId, version = texture.Version;
        var png = Gradient(5, 3).EncodePng();

        Assert.True(texture.TryLoadImage(png));
        Assert.Equal(id, texture.TextureId);
        // The id stays while the version moves, so code that remembers both can tell that the same
        // texture has new content.
        Assert.NotEqual(version, texture.Version);
        Assert.Equal((5, 3), (texture.Width, texture.Height));
        // (4, 2) is the last pixel of a 5x3 picture and lies outside the old 2x2 size, so a stale
        // size or row length would show here.
        Assert.Equal(Gradient(5, 3).GetPixel(4, 2), texture.GetPixel(4, 2));
    }

    [Fact]
    public void RowsRunTopToBottomInTheRawPixels()
    {
        var texture = new CpuTexture(3, 2);
        texture.SetPixel(2, 1, new Rgba32(1, 2, 3, 4));
        var raw = texture.GetPixelsRgba();
        // Row 1 of a 3-pixel-wide texture, column 2, is pixel 5, and at four bytes a pixel it
        // starts at byte 20. The same index 5 is used for GetPixels32 below.
        int i = (1 * 3 + 2) * 4;
        Assert.Equal(new byte[] { 1, 2, 3, 4 }, raw.Slice(i, 4).ToArray());
        Assert.Equal(new Rgba32(1, 2, 3, 4), texture.GetPixels32()[5]);
    }

    [Fact]
    public void EveryWriteBumpsTheVersionAndReadsDoNot()
    {
        var texture = new CpuTexture(4, 4);
        var other = new CpuTexture(4, 4);
        Assert.NotEqual(texture.TextureId, other.TextureId);

        // The writes run in this order on one texture. Resize must stay last, because the buffers
        // before it are sized for 4x4: 64 bytes for the whole texture and 16 for a 2x2 rectangle.
        var writes = new (string, Action)[]
        {
            ("SetPixel", () => texture.SetPixel(1, 1, Rgba32.White)),
            ("Fill", () => texture.Fill(Rgba32.Black)),
            ("SetPixels", () => texture.SetPixels(new byte[64])),
            ("SetPixels rect", () => texture.SetPixels(new PixelRect(1, 1, 2, 2), new byte[16])),
            ("Blit", () => texture.Blit(Gradient(2, 2), new PixelRect(0, 0, 2, 2), 0, 0)),
            ("CopyRegion", () => texture.CopyRegion(other, new PixelRect(0, 0, 2, 2), 1, 1)),
            ("GetWritablePixels", () => texture.GetWritablePixels()[0] = 9),
            ("Resize", () => texture.Resize(8, 8)),
        };
        foreach (var (name, write) in writes)
        {
            int before = texture.Version;
            write();
            // Only a difference is required, not a step of exactly one, so a write may raise the
            // version more than once.
            Assert.True(texture.Version != before, name);
        }

        int version = texture.Version;
        _ = texture.GetPixel(0, 0);
        _ = texture.GetPixelsRgba();
        _ = texture.Sample(0.5f, 0.5f);
        // The texture is 8x8 by now, so the buffer is sized from its current width and height; a
        // wrong size would be refused and the read would not be tested.
        texture.GetPixels(new byte[texture.Width * texture.Height * 4]);
        _ = texture.EncodePng();
        Assert.Equal(version, texture.Version);
    }

    [Fact]
    public void WrongSizedBuffersAreLoggedAndChangeNothing()
    {
        var texture = Gradient(3, 3);
        var before = texture.GetPixelsRgba().ToArray();
        using var log = Log.Capture();

        // A 3x3 texture needs 36 bytes and a 2x2 rectangle 16. The second and third buffers are
        // each one byte short, which catches a check that is off by one. Each refusal must log
        // exactly one problem.
        Assert.False(texture.SetPixels(new byte[10]));
        Assert.False(texture.SetPixels(new PixelRect(0, 0, 2, 2), new byte[15]));
        Assert.False(texture.GetPixels(new byte[35]));
        Assert.Equal(3, log.Problems.Count());
        Assert.Equal(before, texture.GetPixelsRgba().ToArray());
    }

    [Theory]
    [InlineData(0, 10)]
    [InlineData(-5, 3)]
    [InlineData(CpuTexture.MaxSide + 1, 1)]
    public void ImpossibleSizesAreClampedAndLogged(int width, int height)
    {
        using var log = Log.Capture();
        var texture = new CpuTexture(width, height);
        Assert.InRange(texture.Width, 1, CpuTexture.MaxSide);
        Assert.InRange(texture.Height, 1, CpuTexture.MaxSide);
        // The buffer must match the clamped size, not the requested one: a width of 0 still has to
        // give at least one column of pixels.
        Assert.Equal(texture.Width * texture.Height * 4, texture.GetPixelsRgba().Length);
        Assert.NotEmpty(log.Problems);
    }

    [Fact]
    public void SetPixelsIntoARectClipsAtTheEdge()
    {
        var texture = new CpuTexture(3, 3);
        var block = new byte[2 * 2 * 4];
        // Only red and alpha are set, and they grow by 4 per pixel: 100, 104, 108, 112. Just the
        // first pixel lands inside the texture, so reading 100 at (2, 2) proves that clipping did
        // not shift the block.
        for (int i = 0; i < block.Length; i += 4) block[i] = block[i + 3] = (byte)(100 + i);

        // Hangs one column and one row off the bottom-right corner.
        texture.SetPixels(new PixelRect(2, 2, 2, 2), block);
        Assert.Equal(new Rgba32(100, 0, 0, 100), texture.GetPixel(2, 2));
        Assert.Equal(Rgba32.Transparent, texture.GetPixel(1, 1));

        var back = new byte[16];
        texture.GetPixels(new PixelRect(1, 1, 2, 2), back);
        Assert.Equal(100, back[12]); // (2,2) is the last pixel of the 2x2 read
    }

    /// <summary>
    /// In a texture two texels wide the centres lie at u = 0.25 and 0.75. Halfway between them
    /// alpha is (1 + 0) / 2 = 0.5, and the alpha-weighted red of 0.5 divided by that gives 1 again.
    /// The green texel has zero alpha and adds nothing.
    /// </summary>
    public static TheoryData<string, float, float, Vector4> Samples() => new()
    {
        // A 2x1 texture: left opaque red, right fully transparent (with junk colour).
        { "left texel centre", 0.25f, 0.5f, new Vector4(1, 0, 0, 1) },
        { "right texel centre", 0.75f, 0.5f, Vector4.Zero },
        // Halfway: alpha halves but the colour stays red; straight interpolation would give dark red.
        { "halfway", 0.5f, 0.5f, new Vector4(1, 0, 0, 0.5f) },
        { "clamped left of the texture", -3f, 0.5f, new Vector4(1, 0, 0, 1) },
        { "clamped below the texture", 0.25f, 7f, new Vector4(1, 0, 0, 1) },
    };

    [Theory]
    [MemberData(nameof(Samples))]
    public void BilinearSampleWeighsColourByAlpha(string what, float u, float v, Vector4 expected)
    {
        var texture = new CpuTexture(2, 1);
        texture.SetPixel(0, 0, new Rgba32(255, 0, 0, 255));
        texture.SetPixel(1, 0, new Rgba32(0, 255, 0, 0));
        var sample = texture.Sample(u, v);
        Assert.True(Vector4.Distance(expected, sample) < 0.01f, $"{what}: {sample}");
    }

    [Theory]
    [InlineData(0.125f, 0f)]     // centre of the first of four texels
    [InlineData(0.25f, 40f)]     // between texels 0 (0) and 1 (80)
    [InlineData(0.5f, 120f)]     // between texels 1 (80) and 2 (160)
    [InlineData(0.875f, 240f)]
    public void BilinearSampleInterpolatesBetweenTexelCentres(float u, float expected)
    {
        // Texel x has its centre at (x + 0.5) / 4, so u maps to position u * 4 - 0.5. For u = 0.25
        // that is 0.5, halfway between the values 0 and 80, which gives 40.
        var texture = new CpuTexture(4, 1);
        for (int x = 0; x < 4; x++) texture.SetPixel(x, 0, new Rgba32((byte)(x * 80), 0, 0, 255));
        Assert.Equal(expected, texture.Sample(u, 0.5f).X * 255f, 0.6f);
    }

    /// <summary>
    /// Each row gives source, target, opacity and expected result, all in straight alpha. Opacity
    /// multiplies the source alpha before blending, so an opaque white at 0.5 acts like the
    /// half-transparent white two rows further up the list of ideas: both turn black into 128 grey.
    /// </summary>
    public static TheoryData<string, Rgba32, Rgba32, float, Rgba32> Blends() => new()
    {
        { "opaque source replaces", new Rgba32(10, 20, 30, 255), new Rgba32(200, 200, 200, 255), 1f, new Rgba32(10, 20, 30, 255) },
        { "half white over opaque black", new Rgba32(255, 255, 255, 128), Rgba32.Black, 1f, new Rgba32(128, 128, 128, 255) },
        // Over nothing the colour must stay, only alpha is partial (no darkening towards black).
        { "half red over transparent", new Rgba32(255, 0, 0, 128), Rgba32.Transparent, 1f, new Rgba32(255, 0, 0, 128) },
        // outA = .5 + .5 * .5 = .75; red = (255 * .5) / .75, blue = (255 * .25) / .75
        { "half red over half blue", new Rgba32(255, 0, 0, 128), new Rgba32(0, 0, 255, 128), 1f, new Rgba32(170, 0, 85, 191) },
        { "opacity halves an opaque source", new Rgba32(255, 255, 255, 255), Rgba32.Black, 0.5f, new Rgba32(128, 128, 128, 255) },
        { "zero opacity leaves the target", new Rgba32(255, 255, 255, 255), new Rgba32(1, 2, 3, 4), 0f, new Rgba32(1, 2, 3, 4) },
        { "transparent source leaves the target", new Rgba32(255, 255, 255, 0), new Rgba32(1, 2, 3, 4), 1f, new Rgba32(1, 2, 3, 4) },
    };

    [Theory]
    [MemberData(nameof(Blends))]
    public void BlitBlendsSourceOverTarget(string what, Rgba32 source, Rgba32 target, float opacity, Rgba32 expected)
    {
        var src = new CpuTexture(1, 1);
        src.SetPixel(0, 0, source);
        var dst = new CpuTexture(1, 1);
        dst.SetPixel(0, 0, target);

        dst.Blit(src, src.Bounds, 0, 0, opacity);
        var got = dst.GetPixel(0, 0);
        // One step of error per channel is allowed because 128 / 255 is slightly more than a half.
        // In the red over blue case the exact alpha comes to about 191.7, so either 191 or 192 is
        // acceptable.
        Assert.True(Math.Abs(got.R - expected.R) <= 1 && Math.Abs(got.G - expected.G) <= 1
            && Math.Abs(got.B - expected.B) <= 1 && Math.Abs(got.A - expected.A) <= 1, $"{what}: got {got}, expected {expected}");
    }

    [Fact]
    public void BlitTintMultipliesTheSource()
    {
        var src = new CpuTexture(1, 1);
        src.Fill(Rgba32.White);
        var dst = new CpuTexture(1, 1);
        dst.Blit(src, src.Bounds, 0, 0, tint: new Vector4(1, 0.5f, 0, 1));
        // Green is 255 * 0.5 = 127.5 and must round up to 128; no tolerance is given here, so
        // plain truncation would fail.
        Assert.Equal(new Rgba32(255, 128, 0, 255), dst.GetPixel(0, 0));
    }

    [Fact]
    public void BlitClipsAtBothTexturesAndKeepsPixelsAligned()
    {
        var src = Gradient(4, 4);
        var dst = new CpuTexture(3, 3);

        // Source rect runs off the source's left; the target position is off the target's top-left.
        dst.Blit(src, new PixelRect(-1, 0, 4, 4), -1, -2);
        // Target (0,0) is rect column 1 (source x 0) and rect row 2 (source y 2).
        Assert.Equal(src.GetPixel(0, 2) with { A = 0 }, dst.GetPixel(0, 0) with { A = 0 });
        Assert.Equal(src.GetPixel(0, 2).A, dst.GetPixel(0, 0).A);
        // The rectangle's offset and the target offset leave source x equal to target x and source
        // y equal to target y + 2. Target (2, 1) therefore reads source (2, 3), and target row 2
        // would need a source row 4 that does not exist.
        Assert.Equal(src.GetPixel(2, 3).A, dst.GetPixel(2, 1).A);
        Assert.Equal(Rgba32.Transparent, dst.GetPixel(2, 2)); // below the source's last row

        // Entirely outside: no change, no exception.
        int version = dst.Version;
        dst.Blit(src, src.Bounds, 10, 10);
        dst.CopyRegion(src, new PixelRect(50, 50, 2, 2), 0, 0);
        // A copy that clips away to nothing does not count as a write, so the version must not
        // move.
        Assert.Equal(version, dst.Version);
    }

    [Fact]
    public void CopyRegionWithinOneTextureHandlesOverlap()
    {
        var texture = new CpuTexture(4, 1);
        for (int x = 0; x < 4; x++) texture.SetPixel(x, 0, new Rgba32((byte)(x + 1), 0, 0, 255));
        // Columns 0 to 2 move to 1 to 3 within the same pixels. A simple left-to-right copy would
        // read values it had just overwritten and give 1, 1, 1, 1.
        texture.CopyRegion(texture, new PixelRect(0, 0, 3, 1), 1, 0);
        Assert.Equal(new byte[] { 1, 1, 2, 3 }, Enumerable.Range(0, 4).Select(x => texture.GetPixel(x, 0).R).ToArray());
    }

    [Fact]
    public void ShrinkingAveragesInsteadOfPickingPixels()
    {
        // One-pixel black and white stripes: a plain bilinear shrink by 16 would land on whole
        // stripes and come out black or white, not the grey the eye sees.
        var stripes = new CpuTexture(256, 256);
        for (int y = 0; y < 256; y++)
        for (int x = 0; x < 256; x++)
            stripes.SetPixel(x, y, x % 2 == 0 ? Rgba32.White : Rgba32.Black);

        // Each result pixel stands for a 16x16 block with eight white and eight black columns, so
        // its mean is about 127. The accepted range of 100 to 155 leaves room for the filter.
        var small = stripes.ScaledCopy(16, 16);
        Assert.Equal((16, 16), (small.Width, small.Height));
        foreach (var p in small.GetPixels32())
            Assert.InRange((int)p.R, 100, 155);
    }

    [Fact]
    public void ScalingKeepsTheColourOfEdgesNextToTransparency()
    {
        var texture = new CpuTexture(4, 4);
        texture.Fill(new PixelRect(0, 0, 2, 4), new Rgba32(255, 0, 0, 255)); // right half transparent black

        var big = texture.ScaledCopy(16, 16);
        // Nearly transparent pixels are skipped because rounding leaves too little of their colour
        // to judge.
        foreach (var p in big.GetPixels32())
            if (p.A > 10) Assert.True(p.R > 240 && p.G < 10, $"edge pixel {p} darkened");
    }

    [Fact]
    public void ResizeKeepsTheIdAndCropMakesANewTexture()
    {
        var texture = Gradient(8, 6);
        int id = texture.TextureId;
        // Crop pixel (x, y) comes from (x + 2, y + 1), so the two opposite corners of the 3x2 crop
        // must match source pixels (2, 1) and (4, 2).
        var crop = texture.Crop(new PixelRect(2, 1, 3, 2));
        Assert.Equal((3, 2), (crop.Width, crop.Height));
        Assert.Equal(texture.GetPixel(2, 1), crop.GetPixel(0, 0));
        Assert.Equal(texture.GetPixel(4, 2), crop.GetPixel(2, 1));
        Assert.NotEqual(id, crop.TextureId);

        texture.Resize(4, 3);
        Assert.Equal(id, texture.TextureId);
        Assert.Equal((4, 3), (texture.Width, texture.Height));
        Assert.Equal(4 * 3 * 4, texture.GetPixelsRgba().Length);
    }

    [Fact]
    public void ReleaseFreesThePixelsAndTellsListeners()
    {
        var texture = Gradient(16, 16);
        var heard = new List<int>();
        // The event is static, so this handler can also hear textures released by other tests,
        // possibly on other threads. That is why the list is locked, only this texture's id is
        // counted, and the handler is removed in a finally block.
        void Listener(int id)
        {
            lock (heard) heard.Add(id);
        }
        CpuTexture.Released += Listener;
        try
        {
            texture.Release();
            texture.Release(); // once only
        }
        finally
        {
            CpuTexture.Released -= Listener;
        }
        Assert.True(texture.IsReleased);
        // A released texture reports 1x1, not zero, so code that divides by its size still works.
        Assert.Equal((1, 1), (texture.Width, texture.Height));
        lock (heard) Assert.Equal(1, heard.Count(id => id == texture.TextureId));
    }
}
