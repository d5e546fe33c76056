using Microsoft.Xna.Framework;
using Microsoft.Xna.Framework.Input;
using Microsoft.Xna.Framework.Input.Touch;
using PebbleTown.Platform.Input;
using NVector2 = System.Numerics.Vector2;

namespace PebbleTown.Platform.MonoGame;

/// <summary>
/// The desktop's mouse, touch screen and Escape key as pointer events in screen space (the virtual
/// 1920 x 1080 screen, bottom-left origin). The mouse is pointer 0 (left button); touches get ids
/// from 1, the lowest free one each time. A press over the letterbox bars is not the game's and is
/// ignored; a held pointer that wanders there is clamped to the screen's edge.
/// </summary>
public sealed class MonoGameInputSource : IInputSource
{
    /// <summary>Events nobody drains (the game reads scripted input instead) are dropped past this.</summary>
    public const int MaxPending = 4096;

    private readonly List<PointerEvent> _pending = new();
    private readonly Dictionary<int, Touch> _touches = new();
    private readonly List<int> _gone = new();
    private bool _mouseDown;
    // Set when a held button was let go for it (focus loss): it must be seen up before it presses again.
    private bool _mouseMustLift;
    private NVector2 _mouseLast;
    private bool _escapeDown;
    private int _backPresses;

    private struct Touch
    {
        public int PointerId;
        public NVector2 Last;
        public bool Seen;
    }

    /// <summary>Reads the devices once; the window calls this at the start of every step.</summary>
    public void Poll(GameWindow window)
    {
        var bounds = window.ClientBounds;
        int w = Math.Max(1, bounds.Width), h = Math.Max(1, bounds.Height);

        // Scale touches to window pixels, so one mapping serves both devices.
        if (TouchPanel.DisplayWidth != w) TouchPanel.DisplayWidth = w;
        if (TouchPanel.DisplayHeight != h) TouchPanel.DisplayHeight = h;
        var touches = TouchPanel.GetState();
        BeginTouches();
        foreach (var t in touches) UpdateTouch(t.Id, t.State, new NVector2(t.Position.X, t.Position.Y), w, h);
        EndTouches();

        // SDL turns touches into mouse clicks as well; while a finger is down the mouse is that echo.
        var mouse = Mouse.GetState(window);
        bool inWindow = mouse.X >= 0 && mouse.Y >= 0 && mouse.X < w && mouse.Y < h;
        if (_touches.Count == 0 || _mouseDown)
            UpdateMouse(new NVector2(mouse.X, mouse.Y), mouse.LeftButton == ButtonState.Pressed, inWindow, w, h);

        UpdateEscape(Keyboard.GetState().IsKeyDown(Keys.Escape));
    }

    /// <summary>Feeds the mouse's state (window pixels, top-left origin).</summary>
    public void UpdateMouse(NVector2 windowPoint, bool leftDown, bool inWindow, int windowWidth, int windowHeight)
    {
        var at = ScreenMapping.WindowToScreen(windowPoint, windowWidth, windowHeight, out bool onScreen);
        if (_mouseMustLift)
        {
            if (!leftDown) _mouseMustLift = false;
            return;
        }
        if (!_mouseDown)
        {
            if (leftDown && inWindow && onScreen)
            {
                _mouseDown = true;
                _mouseLast = at;
                Add(new PointerEvent(PointerPhase.Press, at, NVector2.Zero, 0));
            }
            return;
        }
        if (!leftDown)
        {
            _mouseDown = false;
            Add(new PointerEvent(PointerPhase.Release, at, at - _mouseLast, 0));
            return;
        }
        if (at != _mouseLast)
        {
            Add(new PointerEvent(PointerPhase.Drag, at, at - _mouseLast, 0));
            _mouseLast = at;
        }
    }

    /// <summary>Marks every known touch unseen; touches the device no longer reports are released in EndTouches.</summary>
    public void BeginTouches()
    {
        _gone.Clear();
        foreach (var id in _touches.Keys) _gone.Add(id);
        foreach (int id in _gone)
        {
            var t = _touches[id];
            t.Seen = false;
            _touches[id] = t;
        }
        _gone.Clear();
    }

    /// <summary>Feeds one touch as the device reports it (window pixels).</summary>
    public void UpdateTouch(int deviceId, TouchLocationState state, NVector2 windowPoint, int windowWidth, int windowHeight)
    {
        var at = ScreenMapping.WindowToScreen(windowPoint, windowWidth, windowHeight, out bool onScreen);
        bool known = _touches.TryGetValue(deviceId, out var touch);
        switch (state)
        {
            case TouchLocationState.Pressed when !known:
                if (!onScreen) return;
                touch = new Touch { PointerId = LowestFreeTouchId(), Last = at, Seen = true };
                _touches[deviceId] = touch;
                Add(new PointerEvent(PointerPhase.Press, at, NVector2.Zero, touch.PointerId));
                return;
            case TouchLocationState.Pressed or TouchLocationState.Moved when known:
                touch.Seen = true;
                if (at != touch.Last)
                {
                    Add(new PointerEvent(PointerPhase.Drag, at, at - touch.Last, touch.PointerId));
                    touch.Last = at;
                }
                _touches[deviceId] = touch;
                return;
            case TouchLocationState.Released when known:
                _touches.Remove(deviceId);
                Add(new PointerEvent(PointerPhase.Release, at, at - touch.Last, touch.PointerId));
                return;
        }
    }

    /// <summary>Releases touches that vanished without a release (the device lost them).</summary>
    public void EndTouches()
    {
        _gone.Clear();
        foreach (var (id, t) in _touches)
        {
            if (!t.Seen) _gone.Add(id);
        }
        foreach (int id in _gone)
        {
            var t = _touches[id];
            _touches.Remove(id);
            Add(new PointerEvent(PointerPhase.Release, t.Last, NVector2.Zero, t.PointerId));
        }
    }

    public void UpdateEscape(bool down)
    {
        if (down && !_escapeDown) _backPresses++;
        _escapeDown = down;
    }

    /// <summary>
    /// Lets go of every held pointer where it last was. Focus loss does this: a release the window
    /// never sees would leave a held object stuck to a finger that is gone.
    /// </summary>
    public void ReleaseAll()
    {
        if (_mouseDown)
        {
            _mouseDown = false;
            _mouseMustLift = true;
            Add(new PointerEvent(PointerPhase.Release, _mouseLast, NVector2.Zero, 0));
        }
        foreach (var t in _touches.Values) Add(new PointerEvent(PointerPhase.Release, t.Last, NVector2.Zero, t.PointerId));
        _touches.Clear();
    }

    public void Drain(List<PointerEvent> into)
    {
        into.AddRange(_pending);
        _pending.Clear();
    }

    public bool TakeBackKey()
    {
        if (_backPresses == 0) return false;
        _backPresses--;
        return true;
    }

    private int LowestFreeTouchId()
    {
        for (int id = 1; ; id++)
        {
            bool used = false;
            foreach (var t in _touches.Values)
            {
                if (t.PointerId == id)
                {
                    used = true;
                    break;
                }
            }
            if (!used) return id;
        }
    }

    private void Add(PointerEvent e)
    {
        if (_pending.Count >= MaxPending) _pending.RemoveAt(0);
        _pending.Add(e);
    }
}
