/*
 * Checks the camera's coordinate conversions against hand-worked pixels, for the screen, render
 * textures and partial viewports. Each row of Cases drives one run: a world point goes to a target
 * pixel, then through screen and viewport space and back, and last through a real frame build.
 * That final step holds the camera maths and the frame builder to the same pixel, so changing one
 * without the other fails here.
 */
using System.Numerics;
using PebbleTown.Platform.Core;
using PebbleTown.Platform.Graphics;
using PebbleTown.Platform.Rendering;

namespace PebbleTown.Tests.Platform.Rendering;

public class CameraConversionTests : RenderTest
{
    // target width and height (0 = the screen), viewport x y w h, orthographic size, camera x y,
    // a world point, and where it must land in the pass (pixels, top-left origin).
    public static TheoryData<int, int, Vector4, float, Vector2, Vector2, Vector2> Cases => new()
    {
        { 0, 0, new(0, 0, 1, 1), 5f, Vector2.Zero, Vector2.Zero, new(960, 540) },
        { 0, 0, new(0, 0, 1, 1), 5f, Vector2.Zero, new(0, 5), new(960, 0) },
        { 0, 0, new(0, 0, 1, 1), 6.1f, new(3, -1), new(3 + 6.1f * 16 / 9, -1), new(1920, 540) },
        { 0, 0, new(0.5f, 0, 0.5f, 1), 5f, Vector2.Zero, Vector2.Zero, new(1440, 540) },
        { 0, 0, new(0, 0.5f, 1, 0.5f), 2f, new(1, 1), new(1, 3), new(960, 0) },
        { 512, 512, new(0, 0, 1, 1), 2.56f, Vector2.Zero, new(1, 1), new(356, 156) },
        { 4096, 1024, new(0, 0, 1, 1), 5.12f, new(-2, 0), new(-2, -5.12f), new(2048, 1024) },
        { 300, 100, new(0.25f, 0.5f, 0.5f, 0.5f), 1f, Vector2.Zero, new(-3f, 1f), new(75, 0) },
    };

    /// <summary>
    /// In the last row the viewport is 150 by 50 pixels at (75, 0). Size 1 makes it 6 units wide
    /// and 2 high, so world (-3, 1) is its top left corner.
    /// </summary>
    [Theory]
    [MemberData(nameof(Cases))]
    public void WorldPointsLandOnTheExpectedPixelAndConvertBack(int tw, int th, Vector4 rect, float size, Vector2 cameraAt, Vector2 world, Vector2 pixel)
    {
        var camera = MakeCamera(size, new Vector3(cameraAt, -10));
        camera.Rect = rect;
        RenderTexture? texture = null;
        if (tw > 0)
        {
            texture = new RenderTexture(tw, th);
            camera.SetTargetTexture(texture);
        }

        Near(pixel, camera.WorldToTargetPixel(new Vector3(world, 0)), 0.01f);
        var screen = camera.WorldToScreenPoint(new Vector3(world, 3));
        // Only X and Y are compared below, so the depth of 3 above and the 0 here must not affect
        // them.
        var back = camera.ScreenToWorldPoint(new Vector3(screen.X, screen.Y, 0));
        Near(world, new Vector2(back.X, back.Y), 1e-3f);
        var viewport = camera.WorldToViewportPoint(new Vector3(world, 0));
        var fromViewport = camera.ViewportToWorldPoint(viewport);
        Near(world, new Vector2(fromViewport.X, fromViewport.Y), 1e-3f);

        // The frame builder places a sprite's pivot on the same pixel.
        var dot = new GameObject("Dot");
        dot.Transform.Position = new Vector3(world, 0);
        var r = dot.AddComponent<SpriteRenderer>();
        r.Sprite = Sprite.Create(Solid(2, 2, Rgba32.White), Sprite.CenterPivot);
        // A camera without a texture draws into a pass whose Target is null, which is also what
        // texture?.Target gives then.
        var pass = Assert.Single(BuildFrame().Passes, p => p.Target == texture?.Target);
        var quad = Assert.Single(pass.Quads, q => q.Texture == r.Sprite.Texture);
        Near(pixel, (quad.TopLeft + quad.BottomRight) / 2, 0.01f);
    }
}
