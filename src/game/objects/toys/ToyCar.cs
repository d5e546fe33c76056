using System.Numerics;
using PebbleTown.Core;
using PebbleTown.Decoration;
using PebbleTown.Entities;
using PebbleTown.Platform.Animation;
using PebbleTown.Platform.Core;
using PebbleTown.Platform.Json;
using PebbleTown.Platform.Mathematics;
using PebbleTown.Platform.Rendering;

namespace PebbleTown.Objects.Toys;

/// <summary>
/// A toy car dragged along the floor: wheels turn with the distance, it faces the way it goes, puffs
/// smoke and plays its driving clip. Let go on the ground it rolls on with the mean of its last five
/// drag speeds and loses a share of that speed every frame, inside the room's scroll range. Its
/// seats are its own parts: what sits on them is saved with the car, one entry per seat.
/// </summary>
public class IOToyCar : IObject, ISeatOwner
{
    public const int MaxSamples = 5;
    public const float MaxSpeed = 25f;
    public const float StopSpeed = 0.0001f;
    public const float LimitMargin = 1.25f;

    /// <summary>Smaller moves than this never turn the car round.</summary>
    public const float TurnThreshold = 0.075f;

    public bool isWheelPresent;
    public float wheelRadius = 1f;
    public List<Transform> wheelTransforms = new();
    public bool playVfx;
    public ParticleSystem? vfxSmoke;
    public float emitParticleAfterDistance = 1f;
    public bool inVerseScaleVfx;
    public bool playAnimation;
    public Animator? animator;
    public List<IEntity> childObjects = new();

    [NonSerialized] public List<float> dragVelocities = new();
    [NonSerialized] public float dragDistance;
    [NonSerialized] public float dragVelocity;
    public Vector3 rightDirScale = Vector3.One;
    public Vector3 leftDirScale = new(-1f, 1f, 1f);
    public float friction = 0.035f;
    [NonSerialized] public float lastTouchTime;
    [NonSerialized] public float leftLimit = float.NegativeInfinity, rightLimit = float.PositiveInfinity;
    [NonSerialized] public bool moveVehicle;
    [NonSerialized] private float _pendingDistance;

    private static readonly int[] CarReleaseKinds = [ID.GROUND, ID.WALL, ID.TRASH, ID.GIFTPACKINGAREA];

    public bool IsCoasting => !IsSelected && moveVehicle && MathF.Abs(dragVelocity) > StopSpeed;

    public override void Init()
    {
        base.Init();
        id = ID.TOYCAR;
        var root = BoundSystem ?? ISystem;
        foreach (var child in childObjects)
        {
            if (child != null && child.IsAlive) child.SetISystem(root);
        }
        onReleaseFilter.AddInteractors(CarReleaseKinds);
        dragVelocities = new List<float>();
        if (root?.ScrollingListner is { } scroller && scroller.IsAlive)
        {
            leftLimit = PositionAfterSettingLeft(scroller.Left).X + LimitMargin;
            rightLimit = PositionAfterSettingRight(scroller.Right).X - LimitMargin;
        }
    }

    private float Now => Host.Time.TimeSinceStart;

    /// <summary>
    /// One speed sample. Two moves in one frame (the drag and the camera's edge step) have no time
    /// between them: the second is no sample of its own, its distance counts in the next one.
    /// </summary>
    public void AddDragDistance(float distance, float dt)
    {
        if (!(dt > 0f))
        {
            _pendingDistance += distance;
            return;
        }
        float v = (distance + _pendingDistance) / dt;
        _pendingDistance = 0f;
        if (!float.IsFinite(v)) return;
        dragVelocities.Add(v);
        while (dragVelocities.Count > MaxSamples) dragVelocities.RemoveAt(0);
    }

    public override bool OnHandleInteractor(IEntity interactor)
    {
        if (interactor.id == ID.GROUND) moveVehicle = true;
        return base.OnHandleInteractor(interactor);
    }

    public override void ToggleAllColliders(bool value)
    {
        base.ToggleAllColliders(value);
        foreach (var child in childObjects)
        {
            if (child is IObject obj && obj.IsAlive) obj.ToggleAllColliders(value);
        }
    }

    public override IObject? OnPointerDown(Vector2 worldPoint, int pointerId)
    {
        dragVelocities.Clear();
        _pendingDistance = 0f;
        lastTouchTime = Now;
        moveVehicle = false;
        dragDistance = 0f;
        dragVelocity = 0f;
        if (playAnimation && animator != null && animator.IsAlive && animator.HasController) animator.Play("anim1");
        if (playVfx && vfxSmoke != null && vfxSmoke.IsAlive) vfxSmoke.Play();
        return base.OnPointerDown(worldPoint, pointerId);
    }

    /// <summary>The palette's edge is noted at the grab whatever the mode, so the drag can hide it.</summary>
    public override void OnSelected()
    {
        if (BuildPalette is { } palette && palette.IsAlive) CreatorPaletteLeft = palette.Left;
        base.OnSelected();
    }

    private SceneCreatorPalette? BuildPalette
    {
        get
        {
            var root = BoundSystem;
            if (root == null || root.OnlyPlayMode) return null;
            return root.creator?.Palette;
        }
    }

    public override void OnMoved(Vector2 moveVector)
    {
        base.OnMoved(moveVector);
        if (isWheelPresent && wheelRadius != 0f)
        {
            float degrees = -moveVector.X * 57.29578f / wheelRadius;
            foreach (var wheel in wheelTransforms)
            {
                if (wheel != null && wheel.IsAlive) wheel.LocalRotation *= MathUtil.FromEulerZ(degrees);
            }
        }
        float now = Now;
        AddDragDistance(moveVector.X, now - lastTouchTime);
        dragDistance += MathF.Abs(moveVector.X);
        if (playVfx && dragDistance > emitParticleAfterDistance)
        {
            if (vfxSmoke != null && vfxSmoke.IsAlive) vfxSmoke.Emit(Host.Random.Range(1, 4));
            dragDistance = 0f;
        }
        Face(moveVector.X);
        lastTouchTime = now;

        if (IsSelected && BuildPalette is { } palette && Transform.Position.X > CreatorPaletteLeft && palette.IsShowing == State.Visible)
        {
            palette.TogglePalette(State.Hidden);
        }
    }

    private void Face(float dx)
    {
        float sx = Transform.LocalScale.X;
        if (dx > TurnThreshold && MathF.Abs(sx + 1f) < 1e-5f)
        {
            Transform.LocalScale = rightDirScale;
            MirrorSmoke(1f);
        }
        else if (dx < -TurnThreshold && MathF.Abs(sx - 1f) < 1e-5f)
        {
            Transform.LocalScale = leftDirScale;
            MirrorSmoke(-1f);
        }
    }

    private void MirrorSmoke(float sign)
    {
        if (vfxSmoke == null || !vfxSmoke.IsAlive || !inVerseScaleVfx) return;
        var s = vfxSmoke.Transform.LocalScale;
        vfxSmoke.Transform.LocalScale = new Vector3(sign * MathF.Abs(s.X), s.Y, s.Z);
    }

    public override IObject? OnPointerUp(Vector2 worldPoint, int pointerId)
    {
        if (pointerId == draggingPointerId)
        {
            float mean = dragVelocities.Count == 0 ? 0f : dragVelocities.Average();
            dragVelocity = Math.Clamp(mean, -MaxSpeed, MaxSpeed);
            if (playAnimation && animator != null && animator.IsAlive && animator.HasController) animator.Play("anim0");
            if (playVfx && vfxSmoke != null && vfxSmoke.IsAlive) vfxSmoke.Stop();
        }
        return base.OnPointerUp(worldPoint, pointerId);
    }

    public override void OnReleased()
    {
        // Taken first: a car thrown away leaves the room, and the palette must still come back.
        var palette = BuildPalette;
        base.OnReleased();
        if (palette != null && palette.IsAlive && palette.PreviousToggleState == State.Visible && palette.IsShowing != State.Visible)
        {
            palette.TogglePalette(State.Visible);
        }
    }

    /// <summary>Coasting: the frame's travel, held inside the range, then a per-frame share of the speed is lost.</summary>
    public override void IUpdate()
    {
        if (!IsCoasting)
        {
            base.IUpdate();
            return;
        }
        var p = Transform.Position;
        float x = p.X + dragVelocity * Host.Time.DeltaTime;
        if (x < leftLimit) x = leftLimit;
        else if (x > rightLimit) x = rightLimit;
        Position = new Vector3(x, p.Y, p.Z);
        dragVelocity += (0f - dragVelocity) * Math.Clamp(friction, 0f, 1f);
    }

    /// <summary>The object form plus "children": one entry per seat in order, a JSON null for an empty one.</summary>
    public override JSONNode? ToJSON(JSONNode? node)
    {
        var form = base.ToJSON(node) ?? new JSONObject();
        form["children"] = IOWrapper.SaveParts(childObjects, Name);
        return form;
    }

    public override void FromJSON(JSONNode node)
    {
        base.FromJSON(node);
        if (childObjects.Count == 0) return;
        IOWrapper.RestoreParts(this, childObjects, node);
    }
}
