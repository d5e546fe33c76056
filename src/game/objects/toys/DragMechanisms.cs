using System.Collections;
using System.Numerics;
using PebbleTown.Core;
using PebbleTown.Entities;
using PebbleTown.Objects.Everyday;
using PebbleTown.Platform.Animation;
using PebbleTown.Platform.Core;
using PebbleTown.Platform.Diagnostics;
using PebbleTown.Platform.Mathematics;
using PebbleTown.Platform.Physics;
using PebbleTown.Platform.Rendering;

namespace PebbleTown.Objects.Toys;

/// <summary>The turns a wheel accepts.</summary>
public enum RotateDirection
{
    None = 0,
    Clockwise = 1,
    AntiClockwise = 2,
    Both = 3,
}

/// <summary>
/// A wheel turned by dragging round its centre: each drag event turns it by the angle the finger swept
/// about the pivot, unless that direction is locked; listeners hear every applied turn.
/// </summary>
public class RotatingWheel : IObject
{
    [NonSerialized] public Vector2 startPosition;
    [NonSerialized] public Vector2 endPosition;
    [NonSerialized] public Vector2 refPosition;
    [NonSerialized] public float deltaAngle;
    [NonSerialized] public int dir = 1;
    public RotateDirection canRotate = RotateDirection.Both;

    /// <summary>Heard with (dir: 1 anticlockwise, -1 clockwise; the turn in radians).</summary>
    public event Action<int, float>? OnRotateEvent;

    public override void Init()
    {
        var p = Transform.Position;
        refPosition = new Vector2(p.X, p.Y);
    }

    public override IObject? OnPointerDown(Vector2 worldPoint, int pointerId)
    {
        startPosition = worldPoint - refPosition;
        return base.OnPointerDown(worldPoint, pointerId);
    }

    /// <summary>The angle between two directions from the pivot, 0..pi; a finger on the pivot has no direction and turns nothing.</summary>
    public static float SweptAngle(Vector2 from, Vector2 to)
    {
        float a = from.Length(), b = to.Length();
        if (a <= 1e-5f || b <= 1e-5f) return 0f;
        // Rounding can put the cosine just outside -1..1, where the arc cosine is not a number.
        float cos = Math.Clamp(Vector2.Dot(from / a, to / b), -1f, 1f);
        return MathF.Acos(cos);
    }

    public override IObject? OnPointerDrag(Vector2 worldPoint, int pointerId)
    {
        if (pointerId == draggingPointerId)
        {
            endPosition = worldPoint - refPosition;
            deltaAngle = SweptAngle(startPosition, endPosition);
            dir = startPosition.X * endPosition.Y - startPosition.Y * endPosition.X > 0f ? 1 : -1;
            Log.Info($"direction is {dir}");
            bool locked = dir == -1 ? canRotate == RotateDirection.AntiClockwise : canRotate == RotateDirection.Clockwise;
            if (!locked && deltaAngle > 0f)
            {
                Transform.LocalRotation *= MathUtil.FromEulerZ(dir * deltaAngle * 57.29578f);
                OnRotateEvent?.Invoke(dir, deltaAngle);
            }
            startPosition = endPosition;
        }
        return base.OnPointerDrag(worldPoint, pointerId);
    }

    public override IObject? OnPointerUp(Vector2 worldPoint, int pointerId)
    {
        if (pointerId == draggingPointerId) endPosition = worldPoint - refPosition;
        return base.OnPointerUp(worldPoint, pointerId);
    }
}

/// <summary>
/// Bars wound up and down by a wheel between their set-up height and <see cref="upYPosition"/>: at the
/// bottom only raising turns work, at the top only lowering ones. The rope's texture scrolls and the
/// spool turns with every turn. Things let go above the bars fall to their foot; a press pans the room.
/// </summary>
public class IOJailDoor : IObject
{
    public const string TextureOffsetProperty = "_MainTexOffset";
    public const float SmoothTime = 0.175f;

    public RotatingWheel? rotatingWheel;
    public SpriteRenderer? ropeRenderer;
    public float moveSpeed = 0.25f;
    public float upYPosition;
    public Transform? rope;
    public BoxCollider2D? obstructCollider;

    [NonSerialized] public Vector3 currVel;
    [NonSerialized] public Vector3 newPosition;
    [NonSerialized] public float downYPosition;

    /// <summary>How far the rope's texture has scrolled, in texture lengths.</summary>
    [NonSerialized] public float textureOffset;

    public override void Init()
    {
        base.Init();
        newPosition = Transform.LocalPosition;
        downYPosition = Transform.LocalPosition.Y;
        if (rotatingWheel == null)
        {
            Log.Warning($"IOJailDoor '{Name}': it has no wheel; it stays down");
            return;
        }
        rotatingWheel.OnRotateEvent -= JailMovement;
        rotatingWheel.OnRotateEvent += JailMovement;
        rotatingWheel.canRotate = RotateDirection.AntiClockwise;
    }

    public void JailMovement(int dir, float deltaAngle)
    {
        float travel = dir * deltaAngle * moveSpeed;
        float y = newPosition.Y + travel;
        if (rotatingWheel != null)
        {
            rotatingWheel.canRotate = y < downYPosition ? RotateDirection.AntiClockwise
                : y > upYPosition ? RotateDirection.Clockwise
                : RotateDirection.Both;
        }
        newPosition.Y = Math.Clamp(y, MathF.Min(downYPosition, upYPosition), MathF.Max(downYPosition, upYPosition));
        textureOffset += travel;
        if (ropeRenderer != null && ropeRenderer.IsAlive) ropeRenderer.Material.SetVector(TextureOffsetProperty, new Vector4(0f, textureOffset, 0f, 0f));
        if (rope != null && rope.IsAlive) rope.LocalRotation *= MathUtil.FromEulerZ(dir * deltaAngle * 57.29578f);
    }

    public override void IUpdate()
    {
        base.IUpdate();
        Transform.LocalPosition = MathUtil.SmoothDamp(Transform.LocalPosition, newPosition, ref currVel, SmoothTime, float.PositiveInfinity, Host.Time.DeltaTime);
    }

    public override bool OnObstructInteractee(IObject interactee)
    {
        if (obstructCollider == null || !obstructCollider.IsAlive || interactee.Bottom <= Bottom) return false;
        interactee.DropTo(obstructCollider.Bounds.Min.Y, obstructCollider.Transform.Position.Z - 0.1f);
        return true;
    }

    /// <summary>The bars are never grabbed: the press pans the room.</summary>
    public override IObject? OnPointerDown(Vector2 worldPoint, int pointerId) => BoundSystem?.ScrollingListner?.OnPointerDown(worldPoint, pointerId);
}

/// <summary>
/// A toy with a turning part (a propeller, a windmill): it turns by itself when <see cref="rotateIdle"/>,
/// with the distance while dragged, and with the distance walked while carried by something.
/// </summary>
public class IORotateOnDrag : IOSimple
{
    public Transform? rotatingObject;
    public bool rotateIdle;
    public float angle = 45f;
    public bool rotateWhenParentSet;
    public bool rotateInMoveDirOnDrag;
    public bool flipRotation;
    [NonSerialized] public Vector2 startPos, endPos;

    private float Sign => flipRotation ? 1f : -1f;

    public override void Init()
    {
        base.Init();
        var p = Transform.Position;
        startPos = endPos = new Vector2(p.X, p.Y);
    }

    private bool HasParentEntity => Transform.Parent?.GetComponentInParent<IEntity>(includeInactive: true) != null;

    private void Turn(float degrees)
    {
        if (rotatingObject != null && rotatingObject.IsAlive) rotatingObject.LocalRotation *= MathUtil.FromEulerZ(degrees);
    }

    public override void IUpdate()
    {
        base.IUpdate();
        if (rotateIdle) Turn(Sign * angle * Host.Time.DeltaTime);
        if (!IsSelected && rotateWhenParentSet && HasParentEntity)
        {
            var p = Transform.Position;
            endPos = new Vector2(p.X, p.Y);
            Turn(Sign * (endPos - startPos).Length() * 57.29578f);
            startPos = endPos;
        }
    }

    public override void OnMoved(Vector2 moveVector)
    {
        base.OnMoved(moveVector);
        if (!IsSelected) return;
        float m = rotateInMoveDirOnDrag && moveVector.X <= 0f ? -1f : 1f;
        Turn(Sign * moveVector.Length() * 57.29578f * m);
    }
}

/// <summary>A lever on a track that speeds a particle effect up from 1 at one end of the track to 5 at the other.</summary>
public class LeverDragAction : Behaviour
{
    public ClampedDraggableObject? clampedDraggableObject;
    public ParticleSystem? vfxParticle;

    protected override void Start()
    {
        if (clampedDraggableObject == null)
        {
            Log.Warning($"LeverDragAction '{Name}': it has no handle");
            return;
        }
        clampedDraggableObject.onDragged -= ChangeVfxMoveSpeed;
        clampedDraggableObject.onDragged += ChangeVfxMoveSpeed;
    }

    public void ChangeVfxMoveSpeed(float sliderValue)
    {
        Log.Info($"slider value is {sliderValue}");
        if (vfxParticle == null || !vfxParticle.IsAlive) return;
        vfxParticle.Main.SimulationSpeed = 1f + 4f * Math.Clamp(sliderValue, 0f, 1f);
    }
}

/// <summary>
/// A tool that works on things of one kind while dragged over them: its own effect and clip run, and a
/// hover-modified thing starts its change, until the hover ends.
/// </summary>
public class IOHoverDrag : IOSimple
{
    public int selfID;
    public int interactorID;
    public bool canInteractWithRegularElements = true;
    public bool playEffectOnEnter;
    public ParticleSystem? particleEffect;
    public bool playAnimationOnEnter;
    public Animator? animator;

    public override void Init()
    {
        base.Init();
        id = selfID;
        if (!canInteractWithRegularElements) onReleaseFilter.Reset();
        onReleaseFilter.AddInteractors(interactorID);
        if (playEffectOnEnter && particleEffect != null && particleEffect.IsAlive) particleEffect.Stop();
    }

    public override bool OnHoverEnter(IEntity interactor)
    {
        if (interactor.id != interactorID) return false;
        StartOperation(interactor);
        StartSelfChange(interactor);
        return true;
    }

    public override void OnHoverExit(IEntity interactor)
    {
        if (interactor.id != interactorID) return;
        StopOperation(interactor);
        StopSelfChange(interactor);
    }

    public void StartOperation(IEntity interactor)
    {
        if (interactor is IOHoverModify modify) modify.HoverEnterDetected();
    }

    public void StopOperation(IEntity interactor)
    {
        if (interactor is IOHoverModify modify) modify.HoverExitDetected();
    }

    public virtual void StartSelfChange(IEntity interactor)
    {
        if (playEffectOnEnter && particleEffect != null && particleEffect.IsAlive) particleEffect.Play();
        if (playAnimationOnEnter && animator != null && animator.IsAlive && animator.HasController) animator.Play("anim1");
    }

    public virtual void StopSelfChange(IEntity interactor)
    {
        if (playEffectOnEnter && particleEffect != null && particleEffect.IsAlive) particleEffect.Stop();
        if (playAnimationOnEnter && animator != null && animator.IsAlive && animator.HasController) animator.Play("anim0");
    }
}

/// <summary>A flower that opens while a hover tool of its kind is over it: its bloom grows to <see cref="maxScale"/> and stays.</summary>
public class IOHoverBloom : IOHoverModify
{
    public Transform? bloom;
    public float growthPerSecond = 0.8f;
    public float maxScale = 1.6f;

    public override IEnumerator Change()
    {
        while (true)
        {
            if (bloom != null && bloom.IsAlive)
            {
                float s = MathF.Min(maxScale, bloom.LocalScale.X + growthPerSecond * Host.Time.DeltaTime);
                bloom.LocalScale = new Vector3(s, s, 1f);
            }
            yield return null;
        }
    }
}
