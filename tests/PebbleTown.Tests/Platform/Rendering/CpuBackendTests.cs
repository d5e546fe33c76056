/*
 * Draws small hand-made frames on the CPU backend and checks the bytes read back. Rect builds an
 * axis-aligned quad, Draw wraps quads in a frame with a single pass and returns the target's
 * pixels, and At and Near pick out and compare single pixels. The test runner makes a new instance
 * for each test case, so every case starts with an unused backend and Dispose releases it
 * afterwards.
 */
using System.Numerics;
using PebbleTown.Platform.Graphics;
using PebbleTown.Platform.Rendering;
using PebbleTown.Platform.Rendering.Headless;

namespace PebbleTown.Tests.Platform.Rendering;

public sealed class CpuBackendTests : IDisposable
{
    private readonly CpuRenderBackend _backend = new();

    public void Dispose() => _backend.Dispose();

    /// <summary>
    /// Corners are target pixels with y growing downwards. With a texture, Source spans all of it
    /// in texels; a solid quad leaves Source at its default.
    /// </summary>
    private static DrawQuad Rect(float x, float y, float w, float h, Vector4 color, ITextureSource? texture = null, BlendMode blend = BlendMode.Alpha) => new()
    {
        Texture = texture,
        Source = texture == null ? default : new Vector4(0, 0, texture.Width, texture.Height),
        TopLeft = new(x, y),
        TopRight = new(x + w, y),
        BottomLeft = new(x, y + h),
        BottomRight = new(x + w, y + h),
        Color = color,
        Blend = blend,
    };

    private byte[] Draw(RenderTargetHandle target, Vector4? clear, params DrawQuad[] quads)
    {
        var frame = new RenderFrame();
        var pass = new RenderPass { Target = target, Clear = clear };
        pass.Quads.AddRange(quads);
        frame.Passes.Add(pass);
        _backend.Render(frame);
        return _backend.ReadPixels(target);
    }

    private static Rgba32 At(byte[] rgba, int width, int x, int y)
    {
        // Rows are stored top first with four bytes a pixel: for width 10, pixel (3, 1) starts at
        // byte 52.
        int i = (y * width + x) * 4;
        return new Rgba32(rgba[i], rgba[i + 1], rgba[i + 2], rgba[i + 3]);
    }

    private static void Near(Rgba32 expected, Rgba32 actual)
    {
        // Two steps of slack per channel absorb rounding, as when 0.5 becomes 127 or 128.
        Assert.True(Math.Abs(expected.R - actual.R) <= 2 && Math.Abs(expected.G - actual.G) <= 2
            && Math.Abs(expected.B - actual.B) <= 2 && Math.Abs(expected.A - actual.A) <= 2, $"expected {expected}, got {actual}");
    }

    // blend, destination RGB, source RGBA, expected RGB
    public static TheoryData<BlendMode, Vector3, Vector4, Vector3> Blends => new()
    {
        { BlendMode.Alpha, new(1, 0, 0), new(0, 0, 1, 1), new(0, 0, 1) },
        { BlendMode.Alpha, new(1, 0, 0), new(0, 0, 1, 0.5f), new(0.5f, 0, 0.5f) },
        { BlendMode.Additive, new(0.4f, 0, 0), new(0, 1, 0, 0.5f), new(0.4f, 0.5f, 0) },
        { BlendMode.Additive, new(0.8f, 0, 0), new(0.6f, 0, 0, 1), new(1, 0, 0) },
        { BlendMode.Multiply, new(0.8f, 0.4f, 0.2f), new(0.5f, 0.5f, 1, 1), new(0.4f, 0.2f, 0.2f) },
        { BlendMode.Multiply, new(0.8f, 0.4f, 0.2f), new(0.5f, 0.5f, 1, 0.5f), new(0.6f, 0.3f, 0.2f) },
    };

    /// <summary>
    /// The rows follow s*a + d*(1-a) for Alpha, d + s*a capped at 1 for Additive, and d*(1 - a +
    /// s*a) for Multiply. In the last row the red factor is 1 - 0.5 + 0.25 = 0.75, so 0.8 becomes
    /// 0.6, while blue has factor 1 and stays 0.2.
    /// </summary>
    [Theory]
    [MemberData(nameof(Blends))]
    public void BlendModesCombineSourceAndDestination(BlendMode blend, Vector3 destination, Vector4 source, Vector3 expected)
    {
        var target = new RenderTargetHandle(8, 8);
        var white = new CpuTexture(2, 2);
        white.Fill(Rgba32.White);
        // Once solid and once through a white texture tinted by the colour: the same result.
        var solid = Draw(target, new Vector4(destination, 1), Rect(0, 0, 8, 8, source, null, blend));
        // The clear in this second call wipes the first result, so both draws blend over the same
        // destination.
        var textured = Draw(target, new Vector4(destination, 1), Rect(0, 0, 8, 8, source, white, blend));
        var want = Rgba32.FromVector4(new Vector4(expected, 1));
        Near(want, At(solid, 8, 4, 4));
        Near(want, At(textured, 8, 4, 4));
    }

    [Fact]
    public void QuadsCoverThePixelsWhoseCentresTheyContainWithoutSeams()
    {
        // The shared edge at x = 4.4 runs through pixel 4. Pixel 3 has its centre at 3.5 and
        // belongs to the left quad.
        var target = new RenderTargetHandle(10, 4);
        var left = Rect(0, 0, 4.4f, 4, new Vector4(1, 0, 0, 1));
        var right = Rect(4.4f, 0, 5.6f, 4, new Vector4(0, 1, 0, 1));
        var pixels = Draw(target, new Vector4(0, 0, 0, 1), left, right);
        Near(new Rgba32(255, 0, 0), At(pixels, 10, 3, 1));
        Near(new Rgba32(0, 255, 0), At(pixels, 10, 4, 1)); // centre 4.5 lies in the right quad
        // Black is the clear colour, so a black pixel would be a gap between the quads.
        for (int x = 0; x < 10; x++) Assert.NotEqual(new Rgba32(0, 0, 0), At(pixels, 10, x, 2));
    }

    [Fact]
    public void AQuadThatIsNoParallelogramIsDrawnAsTwoTriangles()
    {
        var target = new RenderTargetHandle(20, 10);
        var texture = new CpuTexture(4, 4);
        texture.Fill(new Rgba32(0, 0, 255));
        // A trapezoid: wide at the top, narrow at the bottom.
        var q = new DrawQuad
        {
            Texture = texture,
            Source = new Vector4(0, 0, 4, 4),
            TopLeft = new(0, 0),
            TopRight = new(20, 0),
            BottomLeft = new(8, 10),
            BottomRight = new(12, 10),
            Color = Vector4.One,
        };
        // Row 9 has its centre at y = 9.5, where the slanted sides are at x = 7.6 and 12.4, so
        // pixel 10 is inside and pixel 1 is outside.
        var pixels = Draw(target, Vector4.Zero, q);
        Near(new Rgba32(0, 0, 255), At(pixels, 20, 1, 0));
        Near(new Rgba32(0, 0, 255), At(pixels, 20, 10, 9));
        // Alpha 0 shows that the pixel still holds the transparent clear.
        Near(new Rgba32(0, 0, 0, 0), At(pixels, 20, 1, 9));
    }

    [Fact]
    public void ReleasedTargetsAreDroppedAndTheScreenIsNullUntilDrawn()
    {
        // This has to run before the pass without a target below, which is what brings the screen
        // image into being.
        Assert.Null(_backend.ReadScreen());
        var target = new RenderTargetHandle(4, 4);
        Draw(target, new Vector4(1, 1, 1, 1));
        Assert.Equal(255, _backend.ReadPixels(target)[3]);
        target.Release();
        // Drawing to a released handle does not throw. The buffer keeps its full size but reads as
        // zeros in spite of the white clear, so the pass left no trace.
        var pixels = Draw(target, new Vector4(1, 1, 1, 1));
        Assert.Equal(4 * 4 * 4, pixels.Length);
        Assert.All(pixels, b => Assert.Equal(0, b));

        var frame = new RenderFrame();
        // A pass without a Target goes to the screen, and its clear alone fills the image down to
        // the last pixel, even with no quads.
        frame.Passes.Add(new RenderPass { Clear = new Vector4(0, 0, 1, 1) });
        _backend.Render(frame);
        var screen = _backend.ReadScreen()!;
        Assert.Equal(RenderFrame.VirtualWidth * RenderFrame.VirtualHeight * 4, screen.Length);
        Near(new Rgba32(0, 0, 255), At(screen, RenderFrame.VirtualWidth, 1919, 1079));
    }
}
