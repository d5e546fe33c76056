using System.Numerics;
using PebbleTown.Platform.Core;
using PebbleTown.Platform.Graphics;
using PebbleTown.Platform.Hosting;
using PebbleTown.Platform.Rendering;
using PebbleTown.Platform.Rendering.Headless;

namespace PebbleTown.Tests.Platform.Rendering;

/// <summary>
/// Each test gets its own seeded host with a render system and a CPU backend. The default camera
/// looks at the origin with orthographic size 5 on the 1920 x 1080 screen: 108 pixels per unit,
/// world (0, 0) at pixel (960, 540).
/// </summary>
public abstract class RenderTest : IDisposable
{
    public const double Frame = 1.0 / 60.0;
    public const float ScreenPixelsPerUnit = 108f;

    protected RenderTest()
    {
        Host = new GameHost(new GameHostOptions { Seed = 4321 });
        Drawing = RenderSystem.Install(Host);
        Backend = new CpuRenderBackend();
        Drawing.Backend = Backend;
    }

    protected GameHost Host { get; }
    protected RenderSystem Drawing { get; }
    protected CpuRenderBackend Backend { get; }

    protected void Step(int frames = 1)
    {
        for (int i = 0; i < frames; i++) Host.Step(Frame);
    }

    /// <summary>Steps one frame and returns the built frame.</summary>
    protected RenderFrame BuildFrame()
    {
        Host.Step(Frame);
        return Host.Frame;
    }

    /// <summary>Steps one frame, draws it on the CPU and returns the screen.</summary>
    protected byte[] DrawScreen()
    {
        Host.Step(Frame);
        Backend.Render(Host.Frame);
        return Backend.ReadScreen()!;
    }

    protected Camera MakeCamera(float size = 5f, Vector3? position = null, string name = "Camera")
    {
        var go = new GameObject(name);
        go.Transform.Position = position ?? new Vector3(0, 0, -10);
        var camera = go.AddComponent<Camera>();
        camera.OrthographicSize = size;
        camera.BackgroundColor = new PebbleTown.Platform.Mathematics.Color(0, 0, 0, 1);
        return camera;
    }

    protected static CpuTexture Solid(int width, int height, Rgba32 color, string name = "solid")
    {
        var t = new CpuTexture(width, height, name);
        t.Fill(color);
        return t;
    }

    /// <summary>A sprite renderer showing a solid sprite of the given world size (100 px per unit, centred pivot).</summary>
    protected static SpriteRenderer MakeSprite(string name, Rgba32 color, Vector2 size, Vector3 position, Transform? parent = null)
    {
        var go = new GameObject(name);
        if (parent != null) go.Transform.SetParent(parent, false);
        go.Transform.Position = position;
        var r = go.AddComponent<SpriteRenderer>();
        r.Sprite = Sprite.Create(Solid(Math.Max(1, (int)(size.X * 100)), Math.Max(1, (int)(size.Y * 100)), color, name), Sprite.CenterPivot);
        return r;
    }

    /// <summary>The pixel of an RGBA buffer (rows top to bottom).</summary>
    protected static Rgba32 Pixel(byte[] rgba, int width, int x, int y)
    {
        int i = (y * width + x) * 4;
        return new Rgba32(rgba[i], rgba[i + 1], rgba[i + 2], rgba[i + 3]);
    }

    /// <summary>The screen pixel under a world point for the default camera.</summary>
    protected static (int X, int Y) ScreenPixelOf(float worldX, float worldY) =>
        ((int)MathF.Floor(960 + worldX * ScreenPixelsPerUnit), (int)MathF.Floor(540 - worldY * ScreenPixelsPerUnit));

    protected static void Near(Rgba32 expected, Rgba32 actual, int tolerance = 2)
    {
        bool ok = Math.Abs(expected.R - actual.R) <= tolerance && Math.Abs(expected.G - actual.G) <= tolerance
            && Math.Abs(expected.B - actual.B) <= tolerance && Math.Abs(expected.A - actual.A) <= tolerance;
        Assert.True(ok, $"expected {expected}, got {actual}");
    }

    protected static void Near(Vector2 expected, Vector2 actual, float tolerance = 1e-3f)
    {
        Assert.True(Vector2.Distance(expected, actual) <= tolerance, $"expected {expected}, got {actual}");
    }

    protected static void Near(Vector4 expected, Vector4 actual, float tolerance = 1e-4f)
    {
        Assert.True(Vector4.Distance(expected, actual) <= tolerance, $"expected {expected}, got {actual}");
    }

    public virtual void Dispose()
    {
        Backend.Dispose();
        GC.SuppressFinalize(this);
    }
}
