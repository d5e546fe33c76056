using PebbleTown.Platform.Core;
using PebbleTown.Platform.Diagnostics;
using PebbleTown.Platform.Graphics;
using PebbleTown.Platform.Hosting;
using PebbleTown.Platform.Rendering;

namespace PebbleTown.Platform.UI;

/// <summary>
/// The UI of one host: its canvases, the layout queue, the shared text engine and the keyboard text
/// source. Once a frame, before drawing (a Render-phase system that runs before the renderer, and
/// again on demand when a canvas is drawn first), it places root canvases, brings every rectangle in
/// line with its Transform, tells layout groups about changed children, rebuilds the marked layouts,
/// updates the controls' state colours and keeps the overlay registry in step with the canvases.
/// </summary>
public sealed class UISystem : IHostSystem
{
    private readonly List<Canvas> _canvases = new();
    private readonly List<Selectable> _selectables = new();
    private readonly List<RectTransform> _layoutQueue = new();
    private readonly List<RectTransform> _layoutWork = new();
    private readonly List<Canvas> _canvasWork = new();
    private readonly List<Selectable> _selectableWork = new();
    private TextRenderer? _text;
    private bool _textFailed;
    private int _updatedFrame = -1;
    private bool _updating;

    private UISystem(GameHost host)
    {
        Host = host;
    }

    public static UISystem For(GameHost host)
    {
        ArgumentNullException.ThrowIfNull(host);
        return HostServices.Get(host, static h =>
        {
            var system = new UISystem(h);
            h.AddSystem(system);
            return system;
        });
    }

    public static UISystem? Current => GameHost.Current is { } host ? For(host) : null;

    public GameHost Host { get; }

    public HostPhase Phase => HostPhase.Render;

    /// <summary>Before the renderer's systems, so the frame draws this frame's layout.</summary>
    public int Order => -1000;

    /// <summary>The host's one text engine (measuring and drawing); null when the machine has no font (said once).</summary>
    public TextRenderer? TextRenderer
    {
        get
        {
            if (_text != null || _textFailed) return _text;
            try
            {
                _text = new TextRenderer();
            }
            catch (FontNotFoundException e)
            {
                _textFailed = true;
                Log.Error($"UI text cannot be measured or drawn: {e.Message}");
            }
            return _text;
        }
        set
        {
            _text = value;
            _textFailed = false;
        }
    }

    /// <summary>Typed text from the keyboard for the focused input field; the window sets it.</summary>
    public ITextInputSource? TextInput { get; set; }

    public IReadOnlyList<Canvas> Canvases => _canvases;

    public IReadOnlyList<Selectable> Selectables => _selectables;

    public bool HasPendingLayout => _layoutQueue.Count > 0;

    public void Run(GameHost host) => UpdateNow();

    /// <summary>Runs the pass unless it already ran in this frame.</summary>
    public void EnsureUpdated()
    {
        if (_updatedFrame != Host.Time.FrameCount) UpdateNow();
    }

    /// <summary>Runs the whole UI pass now.</summary>
    public void UpdateNow()
    {
        if (_updating) return;
        _updating = true;
        try
        {
            _updatedFrame = Host.Time.FrameCount;
            // Work on copies: hooks may add or remove canvases and controls.
            _canvasWork.Clear();
            _canvasWork.AddRange(_canvases);
            foreach (var c in _canvasWork)
            {
                if (!c.IsAlive || !c.IsRootCanvas) continue;
                c.RefreshRoot();
                RefreshTree(c.Transform);
            }
            RebuildLayouts();
            _selectableWork.Clear();
            _selectableWork.AddRange(_selectables);
            foreach (var s in _selectableWork)
            {
                if (s.IsAlive) s.RefreshState();
            }
            foreach (var c in _canvasWork)
            {
                if (c.IsAlive) SyncRegistration(c);
            }
            _canvasWork.Clear();
            _selectableWork.Clear();
        }
        catch (Exception e)
        {
            Log.Error("the UI pass failed", e);
        }
        finally
        {
            _updating = false;
        }
    }

    private static void RefreshTree(Transform node)
    {
        var go = node.GameObject;
        if (!go.ActiveInHierarchy) return;
        var comps = go._components;
        for (int i = 0; i < comps.Count; i++)
        {
            switch (comps[i])
            {
                case RectTransform rt:
                    rt.Refresh();
                    break;
                case UIBehaviour ui when ui.WantsChildrenChanges:
                    ui.CheckChildren();
                    break;
            }
        }
        var children = node.Children;
        for (int i = 0; i < children.Count; i++) RefreshTree(children[i]);
    }

    // ---- layout ----

    internal void QueueLayout(RectTransform root)
    {
        if (!_layoutQueue.Contains(root)) _layoutQueue.Add(root);
    }

    /// <summary>Rebuilds every marked layout now, outermost first.</summary>
    public void RebuildLayouts()
    {
        if (_layoutQueue.Count == 0 || LayoutRebuilder.IsRebuilding) return;
        _layoutWork.Clear();
        _layoutWork.AddRange(_layoutQueue);
        _layoutQueue.Clear();
        _layoutWork.Sort(static (a, b) => Depth(a).CompareTo(Depth(b)));
        foreach (var rt in _layoutWork)
        {
            if (!rt.IsAlive || !rt.GameObject.ActiveInHierarchy) continue;
            LayoutRebuilder.Rebuild(rt);
        }
        _layoutWork.Clear();
    }

    private static int Depth(RectTransform rt)
    {
        if (!rt.IsAlive) return 0;
        int d = 0;
        for (var t = rt.Transform.Parent; t != null; t = t.Parent) d++;
        return d;
    }

    // ---- registries ----

    internal void AddCanvas(Canvas canvas)
    {
        if (!_canvases.Contains(canvas)) _canvases.Add(canvas);
        SyncRegistration(canvas);
    }

    internal void RemoveCanvas(Canvas canvas)
    {
        _canvases.Remove(canvas);
        var registry = OverlayRegistry.For(Host);
        if (canvas._inScreenList) registry.Screen.Remove(canvas);
        if (canvas._inCameraList) registry.CameraOverlays.Remove(canvas);
        canvas._inScreenList = canvas._inCameraList = false;
        // Canvases below it may have become roots.
        foreach (var c in _canvases.ToArray())
        {
            if (c.IsAlive) SyncRegistration(c);
        }
    }

    /// <summary>Puts a canvas in the overlay list its mode calls for (or none when a parent draws it).</summary>
    internal void SyncRegistration(Canvas canvas)
    {
        bool drawRoot = canvas.IsAlive && canvas.IsActiveAndEnabled && canvas.IsDrawRoot;
        bool screen = drawRoot && canvas.EffectiveRenderMode == RenderMode.ScreenSpaceOverlay;
        bool camera = drawRoot && !screen;
        var registry = OverlayRegistry.For(Host);
        if (screen != canvas._inScreenList)
        {
            if (screen) registry.Screen.Add(canvas);
            else registry.Screen.Remove(canvas);
            canvas._inScreenList = screen;
        }
        if (camera != canvas._inCameraList)
        {
            if (camera) registry.CameraOverlays.Add(canvas);
            else registry.CameraOverlays.Remove(canvas);
            canvas._inCameraList = camera;
        }
    }

    internal void AddSelectable(Selectable s)
    {
        if (!_selectables.Contains(s)) _selectables.Add(s);
    }

    internal void RemoveSelectable(Selectable s) => _selectables.Remove(s);
}
