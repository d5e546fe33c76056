/*
 * Exercises render textures from camera to pixels: drawing each frame or on demand, reading back,
 * clearing, blitting and releasing. PhotoRig sets up a camera whose picture is half red and half
 * blue, and AssertPhoto recognises that picture in whatever copy a test obtains. Other tests look
 * at the passes of a built frame to see whether a texture camera drew, and in which order. Frames
 * reach the backend by stepping only where ExecuteEveryFrame is set; RenderNow, Clear and Blit act
 * without a step.
 */
using System.Numerics;
using PebbleTown.Platform.Core;
using PebbleTown.Platform.Diagnostics;
using PebbleTown.Platform.Graphics;
using PebbleTown.Platform.Hosting;
using PebbleTown.Platform.Mathematics;
using PebbleTown.Platform.Rendering;

namespace PebbleTown.Tests.Platform.Rendering;

public class RenderTextureTests : RenderTest
{
    private static readonly Rgba32 Red = new(255, 0, 0);
    private static readonly Rgba32 Blue = new(0, 0, 255);

    /// <summary>A 64 x 32 texture seen by a camera of size 1.6 (10 pixels per unit) with a red square on its left half.</summary>
    private (RenderTexture Texture, Camera Camera) PhotoRig(Vector2 offset, CameraRenderMode mode = CameraRenderMode.EveryFrame)
    {
        var texture = new RenderTexture(64, 32, name: "photo");
        var camera = MakeCamera(1.6f, new Vector3(offset, -10), "Photo Camera");
        camera.BackgroundColor = new Color(0, 0, 1, 1);
        camera.RenderMode = mode;
        camera.SetTargetTexture(texture);
        // The square is centred 1.6 units left of the camera and 3.2 wide, so it ends at the
        // view's centre: columns 0 to 31 are red, the rest background blue.
        MakeSprite("Red", Red, new Vector2(3.2f, 3.2f), new Vector3(offset.X - 1.6f, offset.Y, 0));
        return (texture, camera);
    }

    /// <summary>
    /// Columns 30 and 34 lie close to the colour border at 32 without touching it, and rows 2 and
    /// 30 check that the picture fills the height.
    /// </summary>
    private static void AssertPhoto(CpuTexture pixels)
    {
        Assert.Equal(64, pixels.Width);
        Assert.Equal(32, pixels.Height);
        Near(Red, pixels.GetPixel(5, 16));
        Near(Red, pixels.GetPixel(30, 2));
        Near(Blue, pixels.GetPixel(34, 16));
        Near(Blue, pixels.GetPixel(60, 30));
    }

    [Fact]
    public void ACameraDrawingEveryFrameIntoATextureReadsBackItsSizeAndContent()
    {
        Drawing.ExecuteEveryFrame = true;
        var (texture, _) = PhotoRig(new Vector2(50, 50));
        Step();
        AssertPhoto(texture.ReadPixels(Host));
        // Encoding and decoding a second read-back shows that size and colours also survive the
        // trip through PNG.
        var png = texture.ReadToNewTexture(Host).EncodePng();
        Assert.True(CpuTexture.TryDecodePng(png, out var decoded));
        AssertPhoto(decoded);
    }

    [Fact]
    public void AnOnDemandCameraDrawsOnlyWhenAskedAndRenderNowDrawsAtOnce()
    {
        var (texture, camera) = PhotoRig(new Vector2(50, 50), CameraRenderMode.OnDemand);
        var frame = BuildFrame();
        Assert.DoesNotContain(frame.Passes, p => p.Target != null);
        // Asks for one picture only: the next frame holds a pass for the texture and the frame
        // after that has none.
        camera.Render();
        frame = BuildFrame();
        Assert.Single(frame.Passes, p => p.Target == texture.Target);
        Assert.DoesNotContain(BuildFrame().Passes, p => p.Target != null);

        // A photo taken in the middle of a frame, from a disabled camera.
        camera.Enabled = false;
        // RenderNow ignores the disabled state and draws without a step, so the read-back below
        // can follow directly.
        Assert.True(Drawing.RenderNow(camera));
        AssertPhoto(texture.ReadPixels(Host));
    }

    [Fact]
    public void TextureCamerasDrawBeforeScreenCamerasSoASpriteCanShowTheirPicture()
    {
        Drawing.ExecuteEveryFrame = true;
        var screenCamera = MakeCamera();
        // By depth alone the screen camera, at -5, would come before the texture camera at 10. The
        // texture pass must still be first, or the mirror would show a picture not yet drawn.
        screenCamera.Depth = -5;
        var (texture, photoCamera) = PhotoRig(new Vector2(50, 50));
        photoCamera.Depth = 10;
        var mirror = MakeSprite("Mirror", Rgba32.White, new Vector2(6.4f, 3.2f), Vector3.Zero);
        mirror.Material.SetTexture("_MainTex", texture);

        var frame = BuildFrame();
        Assert.Same(texture.Target, frame.Passes[0].Target);
        Assert.Null(frame.Passes[1].Target);
        var screen = Backend.ReadScreen()!;
        // The mirror is 6.4 units wide around the origin, so -1.6 and 1.6 are the middles of its
        // red and blue halves.
        var (lx, ly) = ScreenPixelOf(-1.6f, 0);
        var (rx, ry) = ScreenPixelOf(1.6f, 0);
        Near(Red, Pixel(screen, 1920, lx, ly));
        Near(Blue, Pixel(screen, 1920, rx, ry));
    }

    [Fact]
    public void ClearBlitAndReleaseWorkOnTheTextureItself()
    {
        var texture = new RenderTexture(8, 4);
        Assert.False(texture.IsCreated);
        // The texture gets its target on first use, here by the clear, which is why IsCreated
        // changes across this call.
        Drawing.Clear(texture, new Color(0, 1, 0, 1));
        Assert.True(texture.IsCreated);
        Near(new Rgba32(0, 255, 0), texture.ReadPixels(Host).GetPixel(7, 3));

        var source = new CpuTexture(2, 1);
        source.SetPixel(0, 0, Red);
        source.SetPixel(1, 0, Blue);
        // Stretches 2 x 1 pixels over 8 x 4, so red fills the left side and blue the right; the
        // probes use the outermost columns, away from the seam.
        Drawing.Blit(source, texture);
        var copy = texture.ReadPixels(Host);
        Near(Red, copy.GetPixel(0, 2));
        Near(Blue, copy.GetPixel(7, 2));

        // Copy one render texture into another.
        var other = new RenderTexture(8, 4);
        Drawing.Blit(texture, other);
        Near(Blue, other.ReadPixels(Host).GetPixel(6, 1));

        using var log = Log.Capture();
        var camera = MakeCamera(1, null, "Late Camera");
        camera.SetTargetTexture(texture);
        // The camera still points at the released texture, so it must be skipped rather than bring
        // the target back. Two frames are built, but the message may be logged only once.
        texture.Release();
        Assert.False(texture.IsCreated);
        Assert.DoesNotContain(BuildFrame().Passes, p => p.Target != null);
        BuildFrame();
        Assert.Single(log.Entries, e => e.Message.Contains("released"));
    }

    [Fact]
    public void WithoutABackendImmediateDrawsStillGivePixels()
    {
        var host = new GameHost(new GameHostOptions { Seed = 7 });
        var system = RenderSystem.Install(host);
        // Installing twice on one host returns the existing system instead of a second one.
        Assert.Same(system, RenderSystem.Install(host));
        var texture = new RenderTexture(4, 4);
        system.Clear(texture, new Color(1, 0, 0, 1));
        Near(Red, texture.ReadPixels(host).GetPixel(2, 2));
        // The host created here took over as the current one, so the fixture's host is put back.
        Host.MakeCurrent();
    }
}
