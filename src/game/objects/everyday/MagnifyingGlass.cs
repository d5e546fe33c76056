using System.Collections;
using System.Numerics;
using PebbleTown.Entities;
using PebbleTown.Platform.Core;
using PebbleTown.Platform.Diagnostics;
using PebbleTown.Platform.Mathematics;
using PebbleTown.Platform.Physics;
using PebbleTown.Platform.Rendering;

namespace PebbleTown.Objects.Everyday;

/// <summary>
/// The magnifying glass: while held its lens grows out of it and shows an enlarged view of what lies
/// under it, drawn by a camera of its own into a texture on the lens. The lens stays inside the room's
/// scroll area and eases back onto the glass when there is room again.
/// </summary>
public class IOMagnifyingGlass : IOSimple
{
    public const float GrowSpeed = 3f;
    public const float ShrinkSpeed = 3.5f;

    public Transform? glassParent;
    public Transform? glassTransform;

    /// <summary>Shows the lens camera's picture.</summary>
    public SpriteRenderer? lensRenderer;

    /// <summary>How much larger the lens shows things.</summary>
    public float zoom = 2f;

    /// <summary>The layer of the glass's own pictures, which the lens camera leaves out.</summary>
    public string lensLayer = "Layer_Spare1";

    /// <summary>Pixels of the lens picture's longer side.</summary>
    public int lensTextureSide = 256;

    [NonSerialized] public BoxCollider2D? magnifyingGlassCollider;
    [NonSerialized] public float sceneLeft, sceneRight, sceneTop, sceneBottom;
    [NonSerialized] public Vector3 initialLocalPos;
    [NonSerialized] public Camera? cam;
    [NonSerialized] public RenderTexture? lensTexture;
    [NonSerialized] private Routine? _scaleRoutine;

    public Bounds ColliderBounds => magnifyingGlassCollider != null ? magnifyingGlassCollider.Bounds : default;

    public override void Init()
    {
        base.Init();
        if (glassParent != null) glassParent.LocalScale = Vector3.Zero;
        magnifyingGlassCollider = glassParent?.GameObject.GetComponentInChildren<BoxCollider2D>(includeInactive: true);
        if (BoundSystem?.ScrollingListner is { } scroller)
        {
            sceneLeft = scroller.Left;
            sceneRight = scroller.Right;
            sceneTop = scroller.Top;
            sceneBottom = scroller.Bottom;
        }
        else
        {
            Log.Warning($"magnifying glass '{Name}': the room has no scroller; the lens is not kept inside it");
            sceneLeft = sceneBottom = float.NegativeInfinity;
            sceneRight = sceneTop = float.PositiveInfinity;
        }
        cam = GetComponentInChildren<Camera>(includeInactive: true);
        if (cam != null) cam.Enabled = false;
        if (glassTransform != null) initialLocalPos = glassTransform.LocalPosition;
        SetUpLens();
    }

    /// <summary>The lens camera draws into a texture shown on the lens, leaving out the glass itself.</summary>
    private void SetUpLens()
    {
        if (cam == null || lensRenderer == null) return;
        var size = magnifyingGlassCollider != null ? magnifyingGlassCollider.Size : Vector2.One;
        if (!(size.X > 0f && size.Y > 0f)) size = Vector2.One;
        int side = Math.Clamp(lensTextureSide, 16, 1024);
        int w = size.X >= size.Y ? side : Math.Max(1, (int)(side * size.X / size.Y));
        int h = size.Y >= size.X ? side : Math.Max(1, (int)(side * size.Y / size.X));
        lensTexture?.Release();
        lensTexture = new RenderTexture(w, h, 0, "magnifying lens");
        cam.SetTargetTexture(lensTexture);
        cam.RenderMode = CameraRenderMode.EveryFrame;
        cam.OrthographicSize = size.Y / 2f / MathF.Max(0.1f, zoom);
        lensRenderer.Material.SetTexture("_MainTex", lensTexture);
        if (Layers.TryGetLayer(lensLayer, out var layer))
        {
            cam.CullingMask &= ~(1 << layer);
            // The glass's own object keeps its layer; its pictures below it move to the lens layer.
            foreach (var r in GetComponentsInChildren<SpriteRenderer>(includeInactive: true))
            {
                if (!ReferenceEquals(r.GameObject, GameObject)) r.GameObject.Layer = layer;
            }
        }
    }

    public override void IUpdate()
    {
        base.IUpdate();
        if (glassTransform == null) return;
        if (IsSelected && magnifyingGlassCollider != null)
        {
            var local = glassTransform.LocalPosition;
            float x = local.X, y = local.Y;
            var b = ColliderBounds;
            if (b.Min.X < sceneLeft) x += sceneLeft - b.Min.X;
            else if (b.Max.X > sceneRight) x -= b.Max.X - sceneRight;
            if (b.Max.Y > sceneTop) y -= b.Max.Y - sceneTop;
            else if (b.Min.Y < sceneBottom) y += sceneBottom - b.Min.Y;
            glassTransform.LocalPosition = new Vector3(x, y, 0f);
        }
        var p = glassTransform.LocalPosition;
        glassTransform.LocalPosition = p + (initialLocalPos - p) * 0.25f;
    }

    public override void OnSelected()
    {
        base.OnSelected();
        if (cam != null) cam.Enabled = true;
        if (glassTransform != null) glassTransform.LocalPosition = initialLocalPos;
        StartScale(1, GrowSpeed);
    }

    public override void OnReleased()
    {
        StartScale(-1, ShrinkSpeed);
        base.OnReleased();
    }

    /// <summary>A new grow or shrink replaces the running one, so a quick re-grab keeps a live lens.</summary>
    private void StartScale(int dir, float speed)
    {
        if (_scaleRoutine != null) StopRoutine(_scaleRoutine);
        _scaleRoutine = GameObject.ActiveInHierarchy ? StartRoutine(ScaleGlass(dir, speed)) : null;
    }

    public IEnumerator ScaleGlass(int dir, float scaleSpeed)
    {
        float p = 0f;
        while (p <= 1f)
        {
            p += Host.Time.DeltaTime * scaleSpeed;
            float c = 1f + MathF.Pow(p - 1f, 3f);
            if (dir != 1) c = 1f - c;
            c = Math.Clamp(c, 0f, 1f);
            if (glassParent != null) glassParent.LocalScale = new Vector3(c, c, c);
            yield return null;
        }
        if (dir != 1 && !IsSelected && cam != null) cam.Enabled = false;
        _scaleRoutine = null;
    }

    protected override void OnDestroy()
    {
        lensTexture?.Release();
        lensTexture = null;
        base.OnDestroy();
    }
}
