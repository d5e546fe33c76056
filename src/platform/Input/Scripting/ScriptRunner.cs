using System.Numerics;
using PebbleTown.Platform.Diagnostics;
using PebbleTown.Platform.Rendering;

namespace PebbleTown.Platform.Input.Scripting;

/// <summary>
/// Plays a parsed script one frame at a time into a <see cref="ScriptedInputSource"/>.
/// Timing: every pointer or key command takes a frame of its own (a game sees at most one scripted
/// change per frame, as from a hand); 'wait' adds time after the previous command; 'screenshot'
/// takes no time and asks for the frame drawn after this step, and the next pointer or key command
/// waits for the frame after it, so the picture shows the game before that command. When the last command has run, the
/// runner lets go of any held pointer, lets one more frame pass and then asks to quit.
/// </summary>
public sealed class ScriptRunner
{
    // Frame times add up in floating point; a wait that ends within this of a frame ends on it.
    private const double Slack = 1e-4;

    private readonly IReadOnlyList<ScriptCommand> _commands;
    private readonly ScriptedInputSource _input;
    private int _next;
    private double _now;
    // The earliest time the next command may run: the time of the last action plus any waits since.
    private double _readyAt;
    private bool _frameUsed;
    private int _frame;
    private int _endFrame = -1;

    private Vector2? _tapRelease;
    private DragCommand? _drag;
    private double _dragStart;
    private bool _dragAtEnd;

    public ScriptRunner(IReadOnlyList<ScriptCommand> commands, ScriptedInputSource input)
    {
        _commands = commands;
        _input = input;
    }

    /// <summary>A 'screenshot' line ran: save the frame drawn after this step to this path.</summary>
    public event Action<string>? ScreenshotRequested;

    /// <summary>Set by 'quit', or one frame after the last command.</summary>
    public bool QuitRequested { get; private set; }

    /// <summary>Index of the next command to start (equals the count once all have started).</summary>
    public int NextCommand => _next;

    /// <summary>Converts a script point (top-left origin, y down) to screen space (bottom-left, y up).</summary>
    public static Vector2 ToScreen(Vector2 scriptPoint) => new(scriptPoint.X, RenderFrame.VirtualHeight - scriptPoint.Y);

    /// <summary>Runs this frame's share of the script, then moves the clock on by dt.</summary>
    public void Advance(double dt)
    {
        if (QuitRequested) return;
        _frameUsed = false;
        RunFrame();
        _frame++;
        _now += Math.Max(0, dt);
    }

    private void RunFrame()
    {
        while (true)
        {
            if (_tapRelease is { } tapAt)
            {
                if (_frameUsed) return;
                _input.Release(0, tapAt);
                _tapRelease = null;
                Acted();
                continue;
            }
            if (_drag != null)
            {
                if (_frameUsed) return;
                StepDrag(_drag);
                continue;
            }
            // A trailing wait holds the end back too.
            if (_now + Slack < _readyAt) return;
            if (_next >= _commands.Count)
            {
                EndOfScript();
                return;
            }

            var command = _commands[_next];
            bool takesFrame = command is PointerCommand or TapCommand or DragCommand or KeyCommand;
            if (takesFrame && _frameUsed) return;
            _next++;
            Run(command);
            if (QuitRequested) return;
        }
    }

    private void Run(ScriptCommand command)
    {
        switch (command)
        {
            case PointerCommand p:
                var at = ToScreen(p.Point);
                if (p.Phase == PointerPhase.Press) _input.Press(p.PointerId, at);
                else if (p.Phase == PointerPhase.Drag) _input.Move(p.PointerId, at);
                else _input.Release(p.PointerId, at);
                Acted();
                break;
            case TapCommand t:
                _input.Press(0, ToScreen(t.Point));
                _tapRelease = ToScreen(t.Point);
                Acted();
                break;
            case DragCommand d:
                _input.Press(0, ToScreen(d.From));
                _drag = d;
                _dragStart = _now;
                _dragAtEnd = false;
                Acted();
                break;
            case KeyCommand:
                _input.PressBackKey();
                Acted();
                break;
            case WaitCommand w:
                _readyAt += w.Seconds;
                break;
            case ScreenshotCommand s:
                if (ScreenshotRequested == null) Log.Warning($"script line {s.Line}: nothing takes screenshots here; '{s.Path}' is not written");
                ScreenshotRequested?.Invoke(s.Path);
                // What follows must not land in the frame the picture is taken of.
                _frameUsed = true;
                break;
            case QuitCommand:
                QuitRequested = true;
                break;
        }
    }

    private void StepDrag(DragCommand d)
    {
        if (_dragAtEnd)
        {
            _input.Release(0, ToScreen(d.To));
            _drag = null;
            Acted();
            return;
        }
        double t = d.Seconds <= 0 ? 1 : (_now - _dragStart) / d.Seconds;
        if (t >= 1 - Slack / Math.Max(d.Seconds, Slack))
        {
            t = 1;
            _dragAtEnd = true;
        }
        var point = Vector2.Lerp(d.From, d.To, (float)t);
        _input.Move(0, ToScreen(point));
        Acted();
    }

    private void Acted()
    {
        _frameUsed = true;
        _readyAt = _now;
    }

    private void EndOfScript()
    {
        if (_endFrame < 0)
        {
            _endFrame = _frame;
            _input.ReleaseAll();
            return;
        }
        if (_frame > _endFrame) QuitRequested = true;
    }
}
