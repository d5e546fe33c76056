/*
 * Tests how cameras, overlays and sprites become the passes and quads of a frame. Cameras become
 * passes in depth order, each holding its world content and then its own overlays, while screen
 * overlays go at the end of the last screen pass. The tests inspect the built frame through Tag,
 * except for the viewport test, which reads drawn pixels, and the last one, which measures the
 * memory used by repeated builds into one frame.
 */
using System.Numerics;
using PebbleTown.Platform.Core;
using PebbleTown.Platform.Graphics;
using PebbleTown.Platform.Mathematics;
using PebbleTown.Platform.Rendering;

namespace PebbleTown.Tests.Platform.Rendering;

public class FrameBuildTests : RenderTest
{
    /// <summary>Adds one solid quad whose red channel tells who drew it.</summary>
    private sealed class Marker(int order, float tag, Camera? camera = null) : IScreenOverlay, ICameraOverlay
    {
        public int OverlayOrder => order;
        public Camera? OverlayCamera => camera;
        public void DrawOverlay(RenderPass screen) => screen.Quads.Add(new DrawQuad { Color = new Vector4(tag, 0, 0, 1) });
        public void DrawOverlay(RenderPass pass, Camera c) => pass.Quads.Add(new DrawQuad { Color = new Vector4(tag, 0, 0, 1) });
    }

    /// <summary>
    /// Markers draw without a texture and are told apart by their red channel; textured quads, here
    /// the sprites, all give -1.
    /// </summary>
    private static float Tag(DrawQuad q) => q.Texture == null ? q.Color.X : -1;

    [Fact]
    public void WithoutCamerasTheScreenIsStillClearedToBlack()
    {
        var frame = BuildFrame();
        var pass = Assert.Single(frame.Passes);
        Assert.Null(pass.Target);
        Assert.Equal(new Vector4(0, 0, 0, 1), pass.Clear);
        Assert.Empty(pass.Quads);
    }

    [Fact]
    public void CamerasDrawInDepthOrderAndOnlyTheFirstScreenPassMustClear()
    {
        // Created first but given the greater depth, so a frame in creation order would fail. The
        // disabled camera must add no pass, hence the count of 2.
        var top = MakeCamera(name: "Top");
        top.Depth = 1;
        top.ClearFlags = CameraClearFlags.Nothing;
        var bottom = MakeCamera(name: "Bottom");
        bottom.Depth = 0;
        bottom.BackgroundColor = new Color(0.5f, 0, 0, 1);
        var idle = MakeCamera(name: "Idle");
        idle.Enabled = false;

        var frame = BuildFrame();
        Assert.Equal(2, frame.Passes.Count);
        Assert.Equal(new Vector4(0.5f, 0, 0, 1), frame.Passes[0].Clear);
        Assert.Null(frame.Passes[1].Clear);

        // A first camera that keeps what is there still starts from black: the screen is undefined before it.
        bottom.ClearFlags = CameraClearFlags.Nothing;
        Assert.Equal(new Vector4(0, 0, 0, 1), BuildFrame().Passes[0].Clear);
    }

    [Fact]
    public void OverlaysComeAfterWorldContentCameraOnesInTheirPassScreenOnesAfterEveryCamera()
    {
        var world = MakeCamera(name: "World");
        var ui = MakeCamera(name: "UI");
        ui.Depth = 5;
        ui.ClearFlags = CameraClearFlags.Nothing;
        var sprite = MakeSprite("Thing", Rgba32.White, Vector2.One, Vector3.Zero);
        sprite.GameObject.Layer = 1;
        // With an empty mask the UI camera draws no sprites, so its pass holds nothing but
        // overlays.
        ui.CullingMask = 0;
        var overlays = OverlayRegistry.For(Host);
        // Screen overlays sort by OverlayOrder, and equal ones keep the order they were added in:
        // -1 gives 0.8 first, then the two at 5 give 0.9 and 0.95.
        overlays.Screen.Add(new Marker(5, 0.9f));
        overlays.Screen.Add(new Marker(-1, 0.8f));
        overlays.Screen.Add(new Marker(5, 0.95f));
        overlays.CameraOverlays.Add(new Marker(0, 0.3f, world));
        overlays.CameraOverlays.Add(new Marker(0, 0.5f, ui));

        var frame = BuildFrame();
        Assert.Equal(2, frame.Passes.Count);
        var worldPass = frame.Passes[0].Quads.Select(Tag).ToArray();
        Assert.Equal(new[] { -1f, 0.3f }, worldPass);
        var uiPass = frame.Passes[1].Quads.Select(Tag).ToArray();
        // 0.5 belongs to the UI camera itself and comes before the three screen overlays, although
        // its order of 0 is higher than the -1 of one of them.
        Assert.Equal(new[] { 0.5f, 0.8f, 0.9f, 0.95f }, uiPass);
    }

    [Fact]
    public void APartialViewportFillsOnlyItsRectangle()
    {
        var left = MakeCamera(name: "Left");
        left.Rect = new Vector4(0, 0, 0.5f, 1);
        left.BackgroundColor = new Color(0, 1, 0, 1);
        var screen = DrawScreen();
        Near(new Rgba32(0, 255, 0), Pixel(screen, 1920, 100, 500));
        // The camera covers x from 0 to 959. Beyond that the screen must be black and not the
        // camera's green.
        Near(new Rgba32(0, 0, 0), Pixel(screen, 1920, 1800, 500));
    }

    [Fact]
    public void BuildingAFrameAllocatesNothingOnceWarm()
    {
        MakeCamera();
        // The differing depths give the builder real sorting work, and the group adds the nested
        // case.
        for (int i = 0; i < 50; i++) MakeSprite($"S{i}", Rgba32.White, new Vector2(0.5f, 0.5f), new Vector3(i % 10 - 5, i / 10 - 2, i * 0.1f));
        var group = new GameObject("Group").AddComponent<SortingGroup>();
        MakeSprite("Grouped", Rgba32.White, Vector2.One, Vector3.Zero, group.Transform);
        var frame = new RenderFrame();
        // These rounds let lists and caches grow to their final size, so that the measured loop
        // sees only the steady state.
        for (int i = 0; i < 20; i++) Drawing.Build(frame);
        // The thread's count can jump by one 8 KB allocation quantum when another test's garbage
        // starts a collection meanwhile, so measure many frames: even 16 bytes a frame would show.
        long before = GC.GetAllocatedBytesForCurrentThread();
        for (int i = 0; i < 1000; i++) Drawing.Build(frame);
        long allocated = GC.GetAllocatedBytesForCurrentThread() - before;
        Assert.True(allocated < 16 * 1000, $"{allocated} bytes allocated over 1000 frames");
        // 50 loose sprites and the grouped one. The count also shows that Build replaces the
        // content of a reused frame instead of adding to it.
        Assert.Equal(51, frame.Passes[0].Quads.Count);
    }
}
