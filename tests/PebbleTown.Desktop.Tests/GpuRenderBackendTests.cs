using PebbleTown.Platform.Diagnostics;
using PebbleTown.Platform.MonoGame;
using PebbleTown.Platform.Rendering;

namespace PebbleTown.Desktop.Tests;

/// <summary>What the GPU backend draws, read back from real render targets.</summary>
public class GpuRenderBackendTests : IClassFixture<GpuSession>
{
    private readonly GpuSession _s;

    public GpuRenderBackendTests(GpuSession session)
    {
        _s = session;
        _s.RequireRun();
    }

    private static (byte R, byte G, byte B, byte A) At(byte[] pixels, int width, int x, int y)
    {
        int i = (y * width + x) * 4;
        return (pixels[i], pixels[i + 1], pixels[i + 2], pixels[i + 3]);
    }

    private (byte R, byte G, byte B, byte A) At(string probe, int x, int y, int width = Probes.Side) => At(_s.Pixels[probe], width, x, y);

    private static void Near((int R, int G, int B, int A) expected, (byte R, byte G, byte B, byte A) actual, int tolerance, string what)
    {
        bool ok = Math.Abs(expected.R - actual.R) <= tolerance && Math.Abs(expected.G - actual.G) <= tolerance
            && Math.Abs(expected.B - actual.B) <= tolerance && Math.Abs(expected.A - actual.A) <= tolerance;
        Assert.True(ok, $"{what}: expected {expected} (±{tolerance}), got {actual}");
    }

    [Theory]
    [InlineData("alpha over opaque", 128, 0, 128, 255)]
    [InlineData("alpha over transparent", 255, 0, 0, 128)]
    [InlineData("additive", 179, 77, 128, 255)]
    [InlineData("multiply", 102, 77, 51, 255)]
    [InlineData("texture tint", 128, 255, 255, 255)]
    [InlineData("mask write only", 255, 255, 255, 255)]
    [InlineData("mask other id", 255, 255, 255, 255)]
    [InlineData("mask below cutoff", 255, 255, 255, 255)]
    [InlineData("mask above cutoff", 255, 0, 0, 255)]
    [InlineData("mask next pass", 255, 255, 255, 255)]
    [InlineData("redrawn after read", 0, 255, 0, 255)]
    [InlineData("texture v0", 255, 0, 0, 255)]
    [InlineData("texture same version", 255, 0, 0, 255)]
    [InlineData("texture v1", 0, 255, 0, 255)]
    [InlineData("texture new size", 255, 0, 255, 255)]
    [InlineData("texture after eviction", 0, 255, 0, 255)]
    public void UniformResults(string probe, int r, int g, int b, int a)
    {
        Assert.Equal(Probes.Side * Probes.Side * 4, _s.Pixels[probe].Length);
        foreach (var (x, y) in new[] { (1, 1), (32, 32), (62, 5), (5, 62), (62, 62) })
            Near((r, g, b, a), At(probe, x, y), 3, $"{probe} at {x},{y}");
    }

    [Theory]
    [InlineData("mirrored", 255, 0, 0, 0, 0, 255)]
    [InlineData("kept", 255, 0, 0, 0, 0, 255)]
    [InlineData("mask inside outside", 255, 0, 0, 0, 0, 255)]
    [InlineData("bad textures", 255, 0, 0, 255, 255, 255)]
    public void LeftAndRightHalves(string probe, int lr, int lg, int lb, int rr, int rg, int rb)
    {
        foreach (int y in new[] { 2, 32, 61 })
        {
            foreach (int x in new[] { 2, 20, 29 }) Near((lr, lg, lb, 255), At(probe, x, y), 2, $"{probe} left at {x},{y}");
            foreach (int x in new[] { 35, 44, 61 }) Near((rr, rg, rb, 255), At(probe, x, y), 2, $"{probe} right at {x},{y}");
        }
    }

    [Fact]
    public void StraightAlphaTexturesBlendWithoutDarkOrColouredFringes()
    {
        Near((255, 0, 0, 255), At("texture edge", 1, 10), 2, "opaque texel");
        Near((255, 255, 255, 255), At("texture edge", 62, 10), 2, "transparent texel shows what is behind");
        // Halfway the transparent texel's hidden green must not leak in.
        var mid = At("texture edge", 32, 10);
        Assert.True(mid.R >= 250 && mid.G is >= 110 and <= 145 && Math.Abs(mid.G - mid.B) <= 3, $"halfway {mid}");
    }

    [Fact]
    public void SourceRectanglesPickPartOfATexture()
    {
        Near((0, 0, 255, 255), At("source rect", 32, 32), 2, "centre");
        Near((0, 0, 255, 255), At("source rect", 60, 32), 2, "right");
    }

    [Fact]
    public void ReadBackRowsRunTopToBottomAtTheTargetsSize()
    {
        var band = _s.Pixels["top band"];
        Assert.Equal(40 * 24 * 4, band.Length);
        Near((255, 0, 0, 255), At(band, 40, 20, 2), 0, "top rows");
        Near((255, 0, 0, 255), At(band, 40, 39, 5), 0, "top rows, right edge");
        Near((0, 0, 255, 255), At(band, 40, 20, 20), 0, "lower rows");
    }

    [Fact]
    public void ReadsWaitForTheFrameToFinish()
    {
        Assert.Equal(0, _s.Numbers["stale screen reads"]);
    }

    [Fact]
    public void HiDefTargetsAreAsWideAsTheLimit()
    {
        var big = _s.Pixels["big target"];
        Assert.Equal(GpuRenderBackend.MaxTextureSize * 8 * 4, big.Length);
        Near((255, 0, 0, 255), At(big, GpuRenderBackend.MaxTextureSize, GpuRenderBackend.MaxTextureSize - 1, 7), 0, "far corner");
    }

    [Fact]
    public void QuadsThatShareEverythingAreOneDrawCall()
    {
        Assert.Equal(1, _s.Numbers["draw calls same texture"]);
        Assert.Equal(3, _s.Numbers["draw calls three runs"]);
        Assert.Equal(1500, _s.Numbers["draw calls alternating blend"]);
    }

    [Fact]
    public void TargetsGoWhenReleasedOrForgotten()
    {
        Assert.Equal(1, _s.Numbers["targets before release"]);
        Assert.Equal(0, _s.Numbers["targets after release"]);
        Assert.Equal(0, _s.Numbers["targets after collection"]);
        var released = _s.Pixels["released read"];
        Assert.Equal(GpuRenderBackend.MaxTextureSize * 8 * 4, released.Length);
        Assert.All(released, b => Assert.Equal(0, b));
    }

    [Fact]
    public void IdleTexturesAreDropped()
    {
        Assert.True(_s.Numbers["textures before idle"] > 0);
        Assert.Equal(0, _s.Numbers["textures after idle"]);
    }

    [Fact]
    public void BadInputIsLoggedAndSkipped()
    {
        var problems = _s.LogLines.Where(l => l.Level >= LogLevel.Warning).Select(l => l.Message).ToList();
        Assert.Contains(problems, m => m.Contains("holds 10 bytes, not the 64 of 4x4 RGBA"));
        Assert.Contains(problems, m => m.Contains("4097x2, larger than the 4096"));
        Assert.Contains(problems, m => m.Contains("4097x4, larger than 4096"));
        Assert.Contains(problems, m => m.Contains("has not been drawn or was released"));
        Assert.All(_s.Pixels["oversized target"], b => Assert.Equal(0, b));
        Assert.Equal(0, _s.Numbers["frame errors"]);
    }

    [Fact]
    public void TheScreenIsReadAsDrawnAndLetterboxedIntoTheWindow()
    {
        Assert.Null(_s.ScreenBeforeAnyDraw);
        var screen = _s.Pixels["screen"];
        Assert.Equal(RenderFrame.VirtualWidth * RenderFrame.VirtualHeight * 4, screen.Length);
        Near((255, 0, 0, 255), At(screen, RenderFrame.VirtualWidth, 10, 10), 0, "screen top");
        Near((0, 0, 255, 255), At(screen, RenderFrame.VirtualWidth, 1900, 1070), 0, "screen bottom");

        Assert.Equal((GpuSession.WindowSide, GpuSession.WindowSide), (_s.BackBufferWidth, _s.BackBufferHeight));
        var box = ScreenMapping.Letterbox(_s.BackBufferWidth, _s.BackBufferHeight);
        (byte, byte, byte, byte) Window(int x, int y)
        {
            var c = _s.BackBuffer[y * _s.BackBufferWidth + x];
            return (c.R, c.G, c.B, 255);
        }
        Near((0, 255, 0, 255), Window(500, box.Top - 5), 0, "bar above");
        Near((255, 0, 0, 255), Window(500, box.Top + 5), 2, "top of the screen");
        Near((0, 0, 255, 255), Window(500, box.Bottom - 5), 2, "bottom of the screen");
        Near((0, 255, 0, 255), Window(500, box.Bottom + 5), 0, "bar below");
    }

    [Fact]
    public void ClosingTheWindowPausesThenQuitsOnce()
    {
        Assert.Single(_s.DriverCalls, c => c == "quit");
        Assert.Equal(["pause", "quit"], _s.DriverCalls.TakeLast(2));
    }
}
