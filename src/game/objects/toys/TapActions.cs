using System.Collections;
using System.Numerics;
using PebbleTown.Core;
using PebbleTown.Entities;
using PebbleTown.Platform.Core;
using PebbleTown.Platform.Mathematics;
using PebbleTown.Platform.Physics;
using PebbleTown.Platform.Tweening;

namespace PebbleTown.Objects.Toys;

/// <summary>
/// Shakes the room's camera when the prop beside it opens (state 1) and stops when it closes
/// (state 0); sideways scrolling is locked while it shakes. A state shown by a restore never shakes.
/// </summary>
public class OnActionCameraShake : Behaviour
{
    public const float Duration = 2.5f;
    public const float Strength = 1f;
    public const int Vibrato = 25;
    public const float Randomness = 90f;
    public const float Delay = 0.28f;

    public IOSimpleTap? simpleTap;
    [NonSerialized] public Tween? tween;
    [NonSerialized] private IOSimpleTap? _subscribed;

    protected override void Awake() => Subscribe();

    // A prop set after creation (built in code) is picked up on the first frame.
    protected override void Start() => Subscribe();

    private void Subscribe()
    {
        if (_subscribed != null || simpleTap == null || !simpleTap.IsAlive) return;
        _subscribed = simpleTap;
        simpleTap.OnTapped += ShakeCameraOnDoorOpen;
    }

    public void ShakeCameraOnDoorOpen(int state)
    {
        if (state == 1)
        {
            if (simpleTap != null && simpleTap.IsRestoring) return;
            var root = Root();
            if (root == null) return;
            var scroller = root.ScrollingListner;
            if (scroller != null) scroller.lockX = true;
            tween?.Kill(complete: false);
            tween = root.CameraShake.Shake(Duration, Strength, Vibrato, Randomness, fadeOut: true)
                .SetDelay(Delay)
                .OnComplete(Unlock);
        }
        else if (state == 0)
        {
            if (tween != null)
            {
                tween.Kill(complete: true);
                Unlock();
                tween = null;
            }
        }
    }

    private void Unlock()
    {
        var scroller = Root()?.ScrollingListner;
        if (scroller != null) scroller.lockX = false;
    }

    private InteractiveSystem? Root() => simpleTap?.ISystem ?? GetComponentInParent<InteractiveSystem>(includeInactive: true);
}

/// <summary>Gives the prop beside it the collider shape of its state: one template box per state.</summary>
public class OnTapColliderChangeAction : Behaviour
{
    public IOSimpleTap? ioSimpleTap;
    public List<BoxCollider2D> statesCollider = new();
    [NonSerialized] private IOSimpleTap? _subscribed;

    // Subscribed at creation and given the state already shown, so a prop restored open has its
    // open shape from the start.
    protected override void Awake() => Subscribe();

    protected override void Start() => Subscribe();

    private void Subscribe()
    {
        if (_subscribed != null || ioSimpleTap == null || !ioSimpleTap.IsAlive) return;
        _subscribed = ioSimpleTap;
        ioSimpleTap.OnTapped += ChangeColliders;
        ChangeColliders(ioSimpleTap.currentState);
    }

    public void ChangeColliders(int index)
    {
        var prop = ioSimpleTap;
        if (prop == null || !prop.IsAlive) return;
        if (index < 0 || index >= statesCollider.Count || statesCollider[index] == null || !statesCollider[index].IsAlive)
        {
            PebbleTown.Platform.Diagnostics.Log.Warning($"{Name}: no collider template for state {index} of {prop.Name} ({statesCollider.Count} given); its shape stays");
            return;
        }
        var template = statesCollider[index];
        ColliderExtension.CopyFrom(prop.MainCollider, template);
        ColliderExtension.CopyFrom(prop.TouchCollider, template);
        ColliderExtension.CopyFrom(prop.InteracteeCollider, template);
    }
}

/// <summary>
/// Grows (or shrinks) the object it sits on while the prop it listens to is in an odd state; an even
/// state freezes it where it got to. A restored odd state shows it at its end size at once.
/// </summary>
public class ScaleObjectActionOnTap : Behaviour
{
    public Ease easingFunction = Ease.Linear;
    public IOSimpleTap? tappableObject;
    public bool scaleUp = true;
    public float scaleSpeed = 1f;
    [NonSerialized] public Routine? scaleCoroutine;
    [NonSerialized] private IOSimpleTap? _subscribed;

    private Vector3 End => scaleUp ? Vector3.One : Vector3.Zero;

    protected override void Awake() => Subscribe();

    // A prop that reached an odd state before this was there to hear it (a restore while this object
    // was still hidden) shows the thing at its end size; a tap that is growing it is left to grow.
    protected override void Start()
    {
        Subscribe();
        if (tappableObject != null && tappableObject.IsAlive && tappableObject.currentState % 2 != 0 && scaleCoroutine == null) Transform.LocalScale = End;
    }

    private void Subscribe()
    {
        if (_subscribed != null || tappableObject == null || !tappableObject.IsAlive) return;
        _subscribed = tappableObject;
        Transform.LocalScale = Vector3.Zero;
        tappableObject.OnTapped += ScaleOjbectOnTap;
    }

    public void ScaleOjbectOnTap(int currentState)
    {
        var prop = tappableObject;
        int state = prop != null ? prop.currentState : currentState;
        if (scaleCoroutine != null)
        {
            StopRoutine(scaleCoroutine);
            scaleCoroutine = null;
        }
        if (state % 2 == 0) return;
        if (prop != null && prop.IsRestoring)
        {
            Transform.LocalScale = End;
            return;
        }
        scaleCoroutine = StartRoutine(Scale());
    }

    private IEnumerator Scale()
    {
        var start = Transform.LocalScale;
        var end = End;
        var curve = Easing.Get(easingFunction);
        float p = 0f;
        while (p <= 1f)
        {
            p += Host.Time.DeltaTime * scaleSpeed;
            float e = Math.Clamp(curve(0f, 1f, Math.Clamp(p, 0f, 1f)), 0f, 1f);
            Transform.LocalScale = start + (end - start) * e;
            yield return null;
        }
        scaleCoroutine = null;
    }
}

/// <summary>
/// An invisible fixed area that swallows every tap on it, so the prop below cannot be tapped; a
/// press passes on, so a drag started there still moves what lies below.
/// </summary>
public class IOObstructTapInput : IObject
{
    public override void Init()
    {
        onReleaseFilter.Reset();
        isStatic = true;
        if (InteracteeCollider is { } drop) drop.Enabled = false;
    }

    public override IObject? OnPointerDown(Vector2 worldPoint, int pointerId) => null;

    public override IObject? OnPointerDrag(Vector2 worldPoint, int pointerId) => null;

    public override IObject? OnPointerUp(Vector2 worldPoint, int pointerId) => null;

    public override bool OnTap(Vector2 worldPos, int pointerId) => true;
}
