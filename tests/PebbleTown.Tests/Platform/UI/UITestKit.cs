/*
 * Gives UI tests a running host whose input is scripted rather than read from a device. UIRig
 * loads an empty scene, installs an event system that reads a FakeInput, and advances in fixed
 * 1/60 s frames. A test builds a canvas and child rectangles with the rig's helpers, queues
 * presses or drags on Input, then calls Step so the event system takes them up. PointerRecorder
 * and FakeWorldRaycaster serve as targets: the one journals the events it gets, the other reports
 * hits on plain screen rectangles.
 */
using System.Numerics;
using PebbleTown.Platform.Core;
using PebbleTown.Platform.Events;
using PebbleTown.Platform.Hosting;
using PebbleTown.Platform.Input;
using PebbleTown.Platform.Rendering;
using PebbleTown.Platform.UI;

namespace PebbleTown.Tests.Platform.UI;

/// <summary>Pointer events and back presses a test queues for the next frame.</summary>
public sealed class FakeInput : IInputSource
{
    private readonly List<PointerEvent> _pending = new();
    /// <summary>
    /// Last position by pointer id, so that several fingers can move at once without mixing their
    /// deltas.
    /// </summary>
    private readonly Dictionary<int, Vector2> _last = new();
    private int _back;

    public void Press(float x, float y, int id = 0) => Add(PointerPhase.Press, new Vector2(x, y), id);
    public void Drag(float x, float y, int id = 0) => Add(PointerPhase.Drag, new Vector2(x, y), id);
    public void Release(float x, float y, int id = 0) => Add(PointerPhase.Release, new Vector2(x, y), id);
    public void Back() => _back++;

    private void Add(PointerPhase phase, Vector2 p, int id)
    {
        // A press starts a new gesture, so its delta is zero even if the id was used before; so is
        // that of an id with no earlier position. Otherwise it is the move since the last event: a
        // press at (960, 540) and a drag to (960, 551) give (0, 11).
        var delta = phase == PointerPhase.Press || !_last.TryGetValue(id, out var last) ? Vector2.Zero : p - last;
        _last[id] = p;
        _pending.Add(new PointerEvent(phase, p, delta, id));
    }

    /// <summary>
    /// Appends to the caller's list and empties the queue, so each event is handed over once.
    /// </summary>
    public void Drain(List<PointerEvent> into)
    {
        into.AddRange(_pending);
        _pending.Clear();
    }

    /// <summary>
    /// Uses up one queued press per call; two calls to Back answer true twice, then false.
    /// </summary>
    public bool TakeBackKey()
    {
        if (_back == 0) return false;
        _back--;
        return true;
    }
}

/// <summary>A stand-in for the world raycaster: screen rectangles owned by objects, the first added on top.</summary>
public sealed class FakeWorldRaycaster : IRaycaster
{
    public readonly List<(GameObject Go, Rect Screen)> Targets = new();

    public int SortOrderPriority => 0;

    public void Add(GameObject go, Rect screen) => Targets.Add((go, screen));

    /// <summary>
    /// Hits are added in the order of Targets, which is what puts the first one added on top. Index
    /// continues from what the list already holds, so results from an earlier raycaster keep their
    /// numbers.
    /// </summary>
    public void Raycast(PointerEventData eventData, List<RaycastResult> results)
    {
        foreach (var (go, r) in Targets)
        {
            if (!go.IsAlive || !go.ActiveInHierarchy || !r.Contains(eventData.Position)) continue;
            results.Add(new RaycastResult { GameObject = go, Module = this, ScreenPosition = eventData.Position, Index = results.Count });
        }
    }
}

/// <summary>Writes every pointer event it receives as "name:event" into a shared list.</summary>
public class PointerRecorder : Behaviour, IPointerDownHandler, IPointerUpHandler, IPointerClickHandler,
    IBeginDragHandler, IDragHandler, IEndDragHandler, IPointerEnterHandler, IPointerExitHandler
{
    /// <summary>
    /// While this is null, events are handled but not written down. Several recorders can share one
    /// list, which then shows the order of events across objects.
    /// </summary>
    public List<string>? Journal;
    public bool Decline;
    public Action<PointerEventData>? OnDown, OnDragged;

    private void Write(string what) => Journal?.Add($"{Name}:{what}");

    /// <summary>
    /// The journal entry comes first, so a declined press is still recorded, and OnDown runs after
    /// the decline and sees its effect.
    /// </summary>
    public void OnPointerDown(PointerEventData e)
    {
        Write("down");
        if (Decline) e.DeclinePress();
        OnDown?.Invoke(e);
    }

    public void OnPointerUp(PointerEventData e) => Write("up");
    public void OnPointerClick(PointerEventData e) => Write("click");
    public void OnBeginDrag(PointerEventData e) => Write("begin");

    public void OnDrag(PointerEventData e)
    {
        Write("drag");
        OnDragged?.Invoke(e);
    }

    public void OnEndDrag(PointerEventData e) => Write("end");
    public void OnPointerEnter(PointerEventData e) => Write("enter");
    public void OnPointerExit(PointerEventData e) => Write("exit");
}

/// <summary>A host with one running scene, its event system reading a fake input, and UI helpers.</summary>
public sealed class UIRig
{
    public const float Dt = 1f / 60f;

    public readonly GameHost Host;
    public readonly FakeInput Input = new();
    public readonly EventSystem Events;
    public readonly UISystem UI;

    public UIRig()
    {
        Host = new GameHost(7);
        Host.Scenes.Register("UI", 0, _ => { });
        Host.Scenes.LoadScene("UI");
        // One frame runs after the load request and before the event system is installed, so that
        // frame takes nothing from the fake input.
        Host.Step(Dt);
        Events = EventSystem.Install(Host, Input);
        UI = UISystem.For(Host);
    }

    public void Step(int frames = 1)
    {
        for (int i = 0; i < frames; i++) Host.Step(Dt);
    }

    public Canvas Canvas(string name = "Canvas", int sortingOrder = 0, RenderMode mode = RenderMode.ScreenSpaceOverlay, Camera? camera = null)
    {
        // New objects are created without naming a host, so this rig's host is made current first;
        // otherwise a test with two rigs could build in the wrong one.
        Host.MakeCurrent();
        var go = new GameObject(name, typeof(RectTransform));
        var canvas = go.AddComponent<Canvas>();
        canvas.SortingOrder = sortingOrder;
        canvas.WorldCamera = camera;
        canvas.RenderMode = mode;
        // Lets pointer events find the graphics on this canvas.
        go.AddComponent<GraphicRaycaster>();
        return canvas;
    }

    /// <summary>A child rectangle with point anchors at the parent's centre: position and size in parent units.</summary>
    public static RectTransform Rect(Component parent, string name, Vector2 position, Vector2 size)
    {
        var go = new GameObject(name, typeof(RectTransform));
        // Passing false keeps the local values instead of preserving the world placement; position
        // and size are then set relative to the parent.
        go.Transform.SetParent(parent.Transform, false);
        var rt = go.GetComponent<RectTransform>()!;
        rt.AnchoredPosition = position;
        rt.SizeDelta = size;
        return rt;
    }

    public static Image Image(Component parent, string name, Vector2 position, Vector2 size)
    {
        var rt = Rect(parent, name, position, size);
        return rt.GameObject.AddComponent<Image>();
    }

    public static Button Button(Component parent, string name, Vector2 position, Vector2 size)
    {
        // The button sits on the same object as its image, which gives it an area to draw and to
        // be hit.
        var image = Image(parent, name, position, size);
        return image.GameObject.AddComponent<Button>();
    }

    /// <summary>What the canvas draws this frame.</summary>
    public static List<DrawQuad> Draw(Canvas canvas, Camera? camera = null)
    {
        // A new pass for each call keeps quads from earlier draws out of the result.
        var pass = new RenderPass();
        canvas.Draw(pass, camera);
        return pass.Quads;
    }

    /// <summary>Screen centre plus an offset, as a press position.</summary>
    public static Vector2 Center(float dx = 0, float dy = 0) => new(Screen.Width / 2f + dx, Screen.Height / 2f + dy);
}
