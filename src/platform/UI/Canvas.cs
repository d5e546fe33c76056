using System.Numerics;
using PebbleTown.Platform.Core;
using PebbleTown.Platform.Diagnostics;
using PebbleTown.Platform.Rendering;

namespace PebbleTown.Platform.UI;

public enum RenderMode
{
    /// <summary>Drawn over everything, in screen pixels (1920 x 1080 virtual screen).</summary>
    ScreenSpaceOverlay,
    /// <summary>Placed in front of a camera at the plane distance, filling its view; drawn by that camera.</summary>
    ScreenSpaceCamera,
    /// <summary>An object in the world at its own transform; drawn by its camera (the main camera when none is set).</summary>
    WorldSpace,
}

/// <summary>
/// The root of a UI tree. A root canvas in a screen mode places its own rectangle (the screen, or
/// the camera's view) and scale; a world-space canvas is placed like any object. Canvases draw in
/// ascending sort order, screen overlays after every camera. A canvas inside another canvas is part
/// of its parent's drawing, unless it overrides sorting, when it draws on its own with its own sort
/// order. Graphics draw in tree order, parents before children. Pointers reach a canvas through a
/// <see cref="GraphicRaycaster"/> on it (add one to every canvas that takes input; a nested canvas
/// with its own raycaster or its own sorting needs its own).
/// A screen-camera canvas without a camera behaves as an overlay (and says so once).
/// </summary>
public sealed class Canvas : UIBehaviour, IScreenOverlay, ICameraOverlay
{
    [SerializeField] private RenderMode renderMode;
    [SerializeField] private Camera? worldCamera;
    [SerializeField] private float planeDistance = 100f;
    [SerializeField] private int sortingOrder;
    [SerializeField] private bool overrideSorting;
    [SerializeField] private float referencePixelsPerUnit = 100f;

    [NonSerialized] private float _scaleFactor = 1f;
    [NonSerialized] private bool _warnedNoCamera;
    [NonSerialized] internal bool _inScreenList, _inCameraList;
    [NonSerialized] private UISystem? _system;
    [NonSerialized] private readonly List<GraphicEntry> _drawEntries = new();
    [NonSerialized] private readonly UIQuadBuilder _builder = new();

    public RenderMode RenderMode
    {
        get => renderMode;
        set
        {
            renderMode = value;
            _warnedNoCamera = false;
            RefreshRoot();
        }
    }

    public Camera? WorldCamera
    {
        get => worldCamera;
        set
        {
            worldCamera = value;
            _warnedNoCamera = false;
            RefreshRoot();
        }
    }

    /// <summary>How far in front of the camera a screen-camera canvas stands (world units).</summary>
    public float PlaneDistance
    {
        get => planeDistance;
        set => planeDistance = value;
    }

    public int SortingOrder
    {
        get => sortingOrder;
        set => sortingOrder = value;
    }

    public bool OverrideSorting
    {
        get => overrideSorting;
        set => overrideSorting = value;
    }

    /// <summary>Sprite pixels per UI unit are the sprite's pixels per unit over this.</summary>
    public float ReferencePixelsPerUnit
    {
        get => RootCanvas.referencePixelsPerUnit > 0 ? RootCanvas.referencePixelsPerUnit : 100f;
        set => referencePixelsPerUnit = value;
    }

    /// <summary>Screen pixels per canvas unit (the root canvas's, set by its scaler).</summary>
    public float ScaleFactor => RootCanvas == this ? _scaleFactor : RootCanvas.ScaleFactor;

    /// <summary>No enabled canvas above it.</summary>
    public bool IsRootCanvas => FindParentCanvas() == null;

    public Canvas RootCanvas
    {
        get
        {
            var root = this;
            for (var c = FindParentCanvas(); c != null; c = c.FindParentCanvas()) root = c;
            return root;
        }
    }

    /// <summary>The canvas that draws this one's graphics: itself when root or overriding sorting.</summary>
    public Canvas DrawRoot
    {
        get
        {
            var c = this;
            while (!c.overrideSorting && c.FindParentCanvas() is { } parent) c = parent;
            return c;
        }
    }

    public bool IsDrawRoot => overrideSorting || IsRootCanvas;

    /// <summary>The mode the root canvas really draws in.</summary>
    public RenderMode EffectiveRenderMode
    {
        get
        {
            var root = RootCanvas;
            if (root.renderMode == RenderMode.ScreenSpaceCamera && !Obj.IsAlive(root.worldCamera))
            {
                if (!root._warnedNoCamera)
                {
                    root._warnedNoCamera = true;
                    Log.Warning($"canvas '{root.Name}' is in screen-camera mode without a camera; drawn as a screen overlay");
                }
                return RenderMode.ScreenSpaceOverlay;
            }
            return root.renderMode;
        }
    }

    /// <summary>The sort order the canvas draws with (its draw root's).</summary>
    public int EffectiveSortingOrder => DrawRoot.sortingOrder;

    /// <summary>The camera pointers see this canvas through; null for screen overlays.</summary>
    public Camera? EventCamera
    {
        get
        {
            var root = RootCanvas;
            return EffectiveRenderMode switch
            {
                RenderMode.ScreenSpaceOverlay => null,
                RenderMode.ScreenSpaceCamera => root.worldCamera,
                _ => Obj.IsAlive(root.worldCamera) ? root.worldCamera : Camera.Main,
            };
        }
    }

    // ---- overlays ----

    public int OverlayOrder => EffectiveSortingOrder;

    public Camera? OverlayCamera => EffectiveRenderMode == RenderMode.ScreenSpaceOverlay ? null : EventCamera;

    public void DrawOverlay(RenderPass screen) => Draw(screen, null);

    public void DrawOverlay(RenderPass pass, Camera camera) => Draw(pass, camera);

    /// <summary>Appends this canvas's quads to a pass: screen pixels without a camera, else the camera's target pixels.</summary>
    public void Draw(RenderPass pass, Camera? camera)
    {
        if (!IsActiveAndEnabled || _gameObject?.Host == null) return;
        var system = UISystem.For(Host);
        system.EnsureUpdated();
        CanvasDrawing.Draw(this, pass, camera, system, _drawEntries, _builder);
    }

    /// <summary>Runs the UI pass of the current host now (placement, layout, state colours).</summary>
    public static void ForceUpdateCanvases() => UISystem.Current?.UpdateNow();

    // ---- life cycle ----

    protected override void OnEnable()
    {
        _system = UISystem.For(Host);
        _system.AddCanvas(this);
        RefreshRoot();
    }

    protected override void OnDisable()
    {
        _system?.RemoveCanvas(this);
    }

    protected internal override void OnTransformParentChanged() => _system?.SyncRegistration(this);

    internal Canvas? FindParentCanvas()
    {
        for (var t = Transform.Parent; t != null; t = t.Parent)
        {
            var c = t.GameObject.GetComponent<Canvas>();
            if (c != null && c.Enabled && c.IsAlive) return c;
        }
        return null;
    }

    /// <summary>Places a root screen canvas over its screen or camera view and sets its scale.</summary>
    internal void RefreshRoot()
    {
        if (_gameObject == null || !IsRootCanvas) return;
        var mode = EffectiveRenderMode;
        if (mode == RenderMode.WorldSpace)
        {
            _scaleFactor = 1f;
            return;
        }
        var scaler = GetComponent<CanvasScaler>();
        Matrix4x4 world;
        Vector2 pixels;
        if (mode == RenderMode.ScreenSpaceOverlay)
        {
            pixels = new Vector2(Screen.Width, Screen.Height);
            _scaleFactor = scaler != null && scaler.Enabled ? scaler.ComputeScaleFactor(pixels) : 1f;
            world = Matrix4x4.CreateScale(_scaleFactor) * Matrix4x4.CreateTranslation(pixels.X * 0.5f, pixels.Y * 0.5f, 0f);
        }
        else
        {
            var cam = worldCamera!;
            var r = cam.PixelRect;
            pixels = new Vector2(r.Z, r.W);
            _scaleFactor = scaler != null && scaler.Enabled ? scaler.ComputeScaleFactor(pixels) : 1f;
            float worldPerPixel = 2f * cam.OrthographicSize / r.W;
            var p = cam.Transform.Position;
            world = Matrix4x4.CreateScale(_scaleFactor * worldPerPixel) * Matrix4x4.CreateTranslation(p.X, p.Y, p.Z + planeDistance);
        }
        var t = Transform;
        if (!NearlyEqual(t.LocalToWorldMatrix, world)) t.SetLocalFromWorld(world);
        RectTransform.SetDrivenSize(pixels / _scaleFactor);
    }

    private static bool NearlyEqual(in Matrix4x4 a, in Matrix4x4 b)
    {
        const float eps = 1e-5f;
        return MathF.Abs(a.M11 - b.M11) < eps && MathF.Abs(a.M12 - b.M12) < eps && MathF.Abs(a.M21 - b.M21) < eps
            && MathF.Abs(a.M22 - b.M22) < eps && MathF.Abs(a.M33 - b.M33) < eps
            && MathF.Abs(a.M41 - b.M41) < 1e-3f && MathF.Abs(a.M42 - b.M42) < 1e-3f && MathF.Abs(a.M43 - b.M43) < 1e-3f;
    }

    /// <summary>
    /// The graphics this canvas draws (or, for raycasts, answers for), in draw order, with the
    /// clipping and group settings in force at each. Clip rectangles are in this canvas's local space.
    /// </summary>
    internal void CollectGraphics(List<GraphicEntry> into, bool forRaycast)
    {
        into.Clear();
        // Groups above the canvas count too.
        float alpha = 1f;
        bool blocks = true;
        for (var t = Transform.Parent; t != null; t = t.Parent)
        {
            if (ApplyGroupsAbove(t.GameObject, ref alpha, ref blocks)) break;
        }
        var inverse = Transform.WorldToLocalMatrix;
        Collect(Transform, inverse, forRaycast, false, default, alpha, blocks, into);
    }

    private void Collect(Transform node, in Matrix4x4 canvasInverse, bool forRaycast, bool hasClip, Rect clip, float alpha, bool blocks,
        List<GraphicEntry> into)
    {
        var go = node.GameObject;
        if (!go.ActiveInHierarchy) return;
        var comps = go._components;
        Mask? mask = null;
        bool ownsGraphics = false;
        // One look over the components: a nested canvas drawn on its own stops the walk; groups and
        // masks set what applies here and below.
        for (int i = 0; i < comps.Count; i++)
        {
            switch (comps[i])
            {
                case Canvas nested when nested != this && nested.Enabled && nested.IsAlive:
                    if (nested.overrideSorting) return;
                    if (forRaycast && go.GetComponent<GraphicRaycaster>() is { Enabled: true }) return;
                    break;
                case CanvasGroup g when g.IsActiveAndEnabled:
                    if (g.IgnoreParentGroups)
                    {
                        alpha = g.Alpha;
                        blocks = g.BlocksRaycasts;
                    }
                    else
                    {
                        alpha *= g.Alpha;
                        blocks &= g.BlocksRaycasts;
                    }
                    break;
                case RectMask2D rm when rm.IsActiveAndEnabled:
                    Intersect(ref hasClip, ref clip, ClipInCanvas(rm.RectTransform, rm.ClipRect, canvasInverse));
                    break;
                case Mask m when m.IsActiveAndEnabled:
                    mask = m;
                    break;
                case Graphic:
                    ownsGraphics = true;
                    break;
            }
        }
        // A mask's own graphic lies inside its own rectangle, so clipping it by that changes nothing.
        if (mask != null) Intersect(ref hasClip, ref clip, ClipInCanvas(mask.RectTransform, mask.ClipRect, canvasInverse));
        if (ownsGraphics)
        {
            for (int i = 0; i < comps.Count; i++)
            {
                if (comps[i] is not Graphic g || !g.IsActiveAndEnabled) continue;
                if (!forRaycast && mask != null && !mask.ShowMaskGraphic && mask.GetComponent<Graphic>() == g) continue;
                into.Add(new GraphicEntry(g, into.Count, hasClip, clip, alpha, blocks));
            }
        }

        var children = node.Children;
        for (int i = 0; i < children.Count; i++)
        {
            Collect(children[i], canvasInverse, forRaycast, hasClip, clip, alpha, blocks, into);
        }
    }

    private static void Intersect(ref bool hasClip, ref Rect clip, Rect next)
    {
        clip = hasClip ? clip.Intersect(next) : next;
        hasClip = true;
    }

    private static Rect ClipInCanvas(RectTransform rt, Rect local, in Matrix4x4 canvasInverse)
    {
        var m = rt.Transform.LocalToWorldMatrix * canvasInverse;
        Span<Vector2> corners = stackalloc Vector2[4];
        corners[0] = Project(new Vector2(local.XMin, local.YMin), m);
        corners[1] = Project(new Vector2(local.XMin, local.YMax), m);
        corners[2] = Project(new Vector2(local.XMax, local.YMax), m);
        corners[3] = Project(new Vector2(local.XMax, local.YMin), m);
        return Rect.Bounds(corners);
    }

    internal static Vector2 Project(Vector2 p, in Matrix4x4 m)
    {
        var v = Vector3.Transform(new Vector3(p, 0), m);
        return new Vector2(v.X, v.Y);
    }

    /// <summary>Multiplies in the groups of an ancestor; true when they ignore the groups further up.</summary>
    private static bool ApplyGroupsAbove(GameObject go, ref float alpha, ref bool blocks)
    {
        bool stop = false;
        var comps = go._components;
        for (int i = 0; i < comps.Count; i++)
        {
            if (comps[i] is not CanvasGroup g || !g.IsActiveAndEnabled) continue;
            alpha *= g.Alpha;
            blocks &= g.BlocksRaycasts;
            stop |= g.IgnoreParentGroups;
        }
        return stop;
    }
}

/// <summary>A graphic in draw order with the clip (canvas local space) and group settings above it.</summary>
internal readonly record struct GraphicEntry(Graphic Graphic, int Depth, bool HasClip, Rect Clip, float Alpha, bool BlocksRaycasts);
