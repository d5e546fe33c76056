using System.Numerics;
using PebbleTown.Platform.Diagnostics;
using PebbleTown.Platform.Hosting;
using PebbleTown.Platform.Input;
using PebbleTown.Platform.Rendering;

namespace PebbleTown.App;

/// <summary>
/// A stand-in until the game's host is wired in: a calm sky, a warm floor band, and a square that
/// follows pointer 0 so input can be seen working.
/// </summary>
public sealed class PreviewDriver : IFrameDriver
{
    public static readonly Vector4 Sky = new(0.62f, 0.82f, 0.95f, 1f);
    public static readonly Vector4 Floor = new(0.96f, 0.80f, 0.62f, 1f);
    public static readonly Vector4 Marker = new(0.93f, 0.42f, 0.45f, 1f);
    public const float FloorHeight = 220f;
    public const float MarkerSize = 120f;

    private readonly IInputSource _input;
    private readonly RenderFrame _frame = new();
    private readonly RenderPass _pass = new() { Clear = Sky };
    private readonly List<PointerEvent> _events = new();

    public PreviewDriver(IInputSource input)
    {
        _input = input;
        _frame.LetterboxColor = new Vector4(0.16f, 0.18f, 0.22f, 1f);
    }

    /// <summary>Centre of the square in screen space (bottom-left origin).</summary>
    public Vector2 MarkerPosition { get; private set; } = new(RenderFrame.VirtualWidth / 2f, RenderFrame.VirtualHeight / 2f);

    public bool QuitRequested => false;

    public void Step(double dt)
    {
        _events.Clear();
        _input.Drain(_events);
        foreach (var e in _events)
        {
            if (e.PointerId == 0) MarkerPosition = e.Position;
        }
        if (_input.TakeBackKey()) Log.Info("preview: back key");
    }

    public RenderFrame BuildFrame()
    {
        _frame.Reset();
        _pass.Quads.Clear();
        float top = RenderFrame.VirtualHeight - FloorHeight;
        _pass.Quads.Add(Solid(0, top, RenderFrame.VirtualWidth, FloorHeight, Floor));

        // Screen space is y up; the draw list is y down.
        float half = MarkerSize / 2;
        float cx = MarkerPosition.X, cy = RenderFrame.VirtualHeight - MarkerPosition.Y;
        _pass.Quads.Add(Solid(cx - half, cy - half, MarkerSize, MarkerSize, Marker));
        _frame.Passes.Add(_pass);
        return _frame;
    }

    public void Pause(bool paused) => Log.Info(paused ? "preview: paused" : "preview: resumed");

    public void Quit() => Log.Info("preview: quit");

    private static DrawQuad Solid(float x, float y, float w, float h, Vector4 color) => new()
    {
        TopLeft = new Vector2(x, y),
        TopRight = new Vector2(x + w, y),
        BottomLeft = new Vector2(x, y + h),
        BottomRight = new Vector2(x + w, y + h),
        Color = color,
        Blend = BlendMode.Alpha,
    };
}
