using System.Collections;
using System.Numerics;
using PebbleTown.Core;
using PebbleTown.Entities;
using PebbleTown.Platform.Animation;
using PebbleTown.Platform.Core;
using PebbleTown.Platform.Diagnostics;
using PebbleTown.Platform.Json;
using PebbleTown.Platform.Mathematics;
using PebbleTown.Platform.Rendering;

namespace PebbleTown.Objects.Toys;

/// <summary>
/// A small fish: food a child can drag, feed to a figure or drop into the sea, where it swims. It
/// faces the way it is dragged, plays "anim1" only while in the sea, and the sea is asked before
/// anything else when it is let go over the water.
/// </summary>
public class IOFish : IOEatable
{
    /// <summary>A drag step wider than this turns the fish.</summary>
    public const float TurnThreshold = 0.075f;

    public Animator? animator;
    public bool _isRightOriented;

    /// <summary>Swim progress per second as a share of the sea's path: 0.05 crosses it in 20 s.</summary>
    public float movingSpeed = 0.05f;

    /// <summary>Where the sea puts the bubble stream, from the fish's position.</summary>
    public Vector3 bubblePos;

    [NonSerialized] public ParticleSystem? bubbleEffect;
    public Vector3 _rightDirScale = new(-1f, 1f, 1f);
    public Vector3 _leftDirScale = new(1f, 1f, 1f);

    public bool IsRightOriented
    {
        get => _isRightOriented;
        set
        {
            _isRightOriented = value;
            LocalScale = value ? _rightDirScale : _leftDirScale;
            if (bubbleEffect != null && bubbleEffect.IsAlive) bubbleEffect.Transform.LocalScale = new Vector3(LocalScale.X, 1f, 1f);
        }
    }

    public override void SetParent(IEntity? newParent, Transform? parentTransform)
    {
        base.SetParent(newParent, parentTransform);
        if (animator != null && animator.IsAlive && animator.HasController) animator.Play(newParent is IOcean ? "anim1" : "anim0");
    }

    /// <summary>The base's candidates with the first sea moved to the front.</summary>
    public override IEnumerable<IEntity> GetCastedInteractors() => OceanFirst(base.GetCastedInteractors().ToList());

    protected override List<IEntity> ReleaseCandidates() => OceanFirst(base.ReleaseCandidates());

    private static List<IEntity> OceanFirst(List<IEntity> candidates)
    {
        int at = candidates.FindIndex(e => e is IOcean);
        if (at > 0)
        {
            var ocean = candidates[at];
            candidates.RemoveAt(at);
            candidates.Insert(0, ocean);
        }
        return candidates;
    }

    public override void OnMoved(Vector2 moveVector)
    {
        base.OnMoved(moveVector);
        float sx = LocalScale.X;
        if (moveVector.X > TurnThreshold && MathF.Abs(sx - 1f) < 1e-4f) IsRightOriented = true;
        else if (moveVector.X < -TurnThreshold && MathF.Abs(sx + 1f) < 1e-4f) IsRightOriented = false;
    }
}

/// <summary>
/// A big fish that swims in the sea and carries a rider; it stops for a moment while one gets on.
/// Only the sea takes it, and no finger picks it up.
/// </summary>
public class IOBigFish : IOAnimatedChair
{
    public bool _isRightOriented;
    public float movingSpeed = 0.05f;

    /// <summary>Seconds the fish holds still while a rider gets on.</summary>
    public float animationDuration = 1.5f;

    public Vector3 _rightDirScale = new(-1f, 1f, 1f);
    public Vector3 _leftDirScale = new(1f, 1f, 1f);

    [NonSerialized] private float _baseSpeed = 0.05f;
    [NonSerialized] private Routine? _pause;

    public bool IsRightOriented
    {
        get => _isRightOriented;
        set
        {
            _isRightOriented = value;
            LocalScale = value ? _rightDirScale : _leftDirScale;
        }
    }

    public bool IsPaused => _pause is { IsRunning: true };

    public override void Init()
    {
        base.Init();
        id = ID.BIGFISH;
        onReleaseFilter.Reset();
        onReleaseFilter.AddInteractors(ID.OCEAN);
        _baseSpeed = movingSpeed;
        if (effect != null && effect.IsAlive) effect.Play();
    }

    public override IObject? OnPointerDown(Vector2 worldPoint, int pointerId) => null;
    public override IObject? OnPointerDrag(Vector2 worldPoint, int pointerId) => null;
    public override IObject? OnPointerUp(Vector2 worldPoint, int pointerId) => null;

    public override void OnObjectPlaced(IObject interactee)
    {
        base.OnObjectPlaced(interactee);
        StopMoving();
    }

    /// <summary>Holds still for <see cref="animationDuration"/>; a rider arriving meanwhile starts the pause again.</summary>
    public void StopMoving()
    {
        if (_pause is { IsRunning: true }) StopRoutine(_pause);
        _pause = GameObject.ActiveInHierarchy ? StartRoutine(Pause()) : null;
    }

    private IEnumerator Pause()
    {
        if (effect != null && effect.IsAlive) effect.Stop();
        movingSpeed = 0f;
        yield return new WaitForSeconds(animationDuration);
        // The speed it had at set-up, not whatever an earlier pause left.
        movingSpeed = _baseSpeed;
        if (effect != null && effect.IsAlive) effect.Play();
        _pause = null;
    }
}

/// <summary>
/// A fishing hook on a line: let go over a fish it catches it, pulls it up and springs back to its
/// rest place carrying it; a child then pulls the fish off. Any other food is left alone.
/// </summary>
public class IOHook : IObject
{
    [NonSerialized] public Vector3 _initialLocalPos;

    /// <summary>What the hook hangs from.</summary>
    public Transform? parentTransform;

    /// <summary>Where a caught fish is held, local to the hook.</summary>
    public Vector3 holdPoint;

    [NonSerialized] public IOFish? _fishItem;

    public IOFish? Fish => _fishItem != null && _fishItem.IsAlive ? _fishItem : null;

    public override void Init()
    {
        base.Init();
        onReleaseFilter.Reset();
        onReleaseFilter.AddInteractors(ID.EATABLE);
        parentTransform ??= Transform.Parent;
        _initialLocalPos = Transform.LocalPosition;
    }

    private LerpFunction Pull() => LerpFunction.GetLerpFunction(Easing.Linear, Math.Max(3f * (float)Host.Time.DeltaTime, 1e-4f), null);

    public override bool OnHandleInteractor(IEntity interactor)
    {
        if (interactor is not IOFish fish) return false;
        fish.StopMove();
        fish.SetParent(this, null);
        _fishItem = fish;
        var local = fish.LocalPosition;
        fish.LocalPosition = new Vector3(local.X, local.Y, holdPoint.Z);
        var motion = Pull();
        motion.OnFinish += _ => ReturnHome();
        fish.MoveTo(holdPoint, motion, isLocal: true);
        return true;
    }

    /// <summary>Back under what it hangs from, to its rest place.</summary>
    public void ReturnHome()
    {
        if (parentTransform != null && parentTransform.IsAlive && Transform.Parent != parentTransform)
        {
            Transform.SetParent(parentTransform, worldPositionStays: true);
        }
        MoveTo(_initialLocalPos, Pull(), isLocal: true);
    }

    /// <summary>
    /// Let go: a fish under the hook is caught; nothing else takes the hook (only food is in its
    /// filter and only a fish is kept), so without a catch it springs back to its rest place.
    /// </summary>
    public override void OnReleased()
    {
        IsGeneratedFromPalette = false;
        hoverInteractor = null;
        if (Fish == null)
        {
            foreach (var x in GetCastedInteractors().ToList())
            {
                if (x is IOFish && x.IsAlive && onReleaseFilter.IsMatch(x.id) && OnHandleInteractor(x)) return;
            }
        }
        if (Fish == null) ReturnHome();
    }

    public override IObject? OnPointerUp(Vector2 worldPoint, int pointerId)
    {
        if (pointerId != draggingPointerId) return null;
        draggingPointerId = EMPTY;
        if (Fish == null) OnReleased();
        else ReturnHome();
        return this;
    }

    public override void OnChildRemoved(IEntity child)
    {
        base.OnChildRemoved(child);
        if (_fishItem != null && ReferenceEquals(child, _fishItem)) _fishItem = null;
    }

    /// <summary>A scene item: the fish on the hook is saved under "child", so leaving the room does not lose it.</summary>
    public override JSONNode? ToJSON(JSONNode? node)
    {
        node ??= new JSONObject();
        if (Fish is { } fish && fish.ToJSON(null) is { } form) node["child"] = form;
        return node;
    }

    public override void FromJSON(JSONNode node)
    {
        if (node == null || node.IsAbsent || node.IsNull) return;
        var entry = node["child"];
        if (entry == null || !entry.IsObject) return;
        var obj = (BoundSystem ?? ISystem)?.GenerateIObject(entry);
        if (obj is not IOFish fish)
        {
            if (obj != null)
            {
                Log.Warning($"IOHook '{Name}': the saved catch '{obj.Name}' is not a fish; it is left out");
                Obj.Destroy(obj.GameObject);
            }
            return;
        }
        fish.SetParent(this, null);
        fish.LocalPosition = holdPoint;
        _fishItem = fish;
        fish.FromJSON(entry);
    }
}
