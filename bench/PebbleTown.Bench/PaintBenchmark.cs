using System.Numerics;
using PebbleTown.Core;
using PebbleTown.Objects.Everyday;
using PebbleTown.Platform.Content;
using PebbleTown.Platform.Graphics;
using PebbleTown.Platform.Hosting;
using PebbleTown.Platform.Rendering;

namespace PebbleTown.Bench;

/// <summary>
/// The shipped preschool's drawing board (a 1024 x 768 paint layer, the round soft brush): one finger
/// drag event of the most stamps it paints (120), then the layer made ready for the GPU as the window's
/// backend does before it sends a changed texture (premultiplied into the upload buffer), at the
/// finger's size, a chalk's and the towel's.
/// </summary>
public sealed class PaintBenchmark : IBenchmark
{
    public string Name => "paint";
    public string Description => "a drag of 120 stamps on the preschool's 1024 x 768 board, with the layer's upload copy";

    public BenchResult Run()
    {
        var store = Directory.CreateTempSubdirectory("pebbletown-bench-");
        try
        {
            var host = new GameHost(new GameHostOptions { Seed = 7 });
            host.MakeCurrent();
            RenderSystem.Install(host);
            var content = new ContentLibrary(BenchContent.Folder());
            StorageManager.Init(store.FullName);
            content.OpenAll();
            content.RegisterScenes(host.Scenes);
            AssetLoader.Library = content;
            host.Scenes.LoadScene("PreSchool");
            for (int i = 0; i < 60; i++) host.Step(1.0 / 60.0);
            var board = host.Scenes.FindFirstObjectByType<IODrawingBoard>()!;
            var layer = board.Canvas!;
            var upload = new byte[layer.Width * layer.Height * 4];

            BenchResult FrameAt(float size, string label)
            {
                board.SetBrushSize(size);
                bool right = true;
                void Frame()
                {
                    // Back and forth across the board: 5 units, so the cap of 120 stamps (3 units) is reached.
                    var from = new Vector2(right ? -7.9f : -2.9f, -3.4f);
                    var to = new Vector2(right ? -2.9f : -7.9f, -3.4f);
                    board.OnPointerDown(from, 0);
                    board.OnPointerDrag(to, 0);
                    board.OnPointerUp(to, 0);
                    right = !right;
                    PremultiplyForUpload(layer.GetPixelsRgba(), upload);
                }
                return Benchmarks.Measure($"{Name} ({label}, 120 stamps + upload copy)", "frame", Frame, warmup: 30, rounds: 10, perRound: 30);
            }

            int before = board.stampsMade;
            var finger = FrameAt(0.025f, "finger, radius 8 px");
            Console.WriteLine($"paint: {(board.stampsMade - before) / (finger.Operations + 30)} stamps a frame");
            Console.WriteLine(finger.Format());
            Console.WriteLine(FrameAt(0.05f, "chalk, radius 16 px").Format());
            var copy = Benchmarks.Measure($"{Name} (upload copy alone)", "frame", () => PremultiplyForUpload(layer.GetPixelsRgba(), upload), warmup: 30, rounds: 10, perRound: 30);
            Console.WriteLine(copy.Format());
            return FrameAt(0.2f, "towel size, radius 64 px");
        }
        finally
        {
            store.Delete(recursive: true);
        }
    }

    // The window backend's preparation of a straight-alpha texture before it goes to the GPU.
    private static void PremultiplyForUpload(ReadOnlySpan<byte> from, byte[] to)
    {
        for (int i = 0; i < from.Length; i += 4)
        {
            int a = from[i + 3];
            if (a == 255)
            {
                to[i] = from[i];
                to[i + 1] = from[i + 1];
                to[i + 2] = from[i + 2];
            }
            else
            {
                to[i] = (byte)((from[i] * a + 127) / 255);
                to[i + 1] = (byte)((from[i + 1] * a + 127) / 255);
                to[i + 2] = (byte)((from[i + 2] * a + 127) / 255);
            }
            to[i + 3] = (byte)a;
        }
    }
}
