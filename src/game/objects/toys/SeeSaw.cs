using System.Collections;
using System.Numerics;
using PebbleTown.Characters;
using PebbleTown.Core;
using PebbleTown.Entities;
using PebbleTown.Platform.Core;
using PebbleTown.Platform.Diagnostics;
using PebbleTown.Platform.Json;
using PebbleTown.Platform.Rendering;

namespace PebbleTown.Objects.Toys;

/// <summary>
/// A see-saw with two seats: one rider tilts the board to that side, two rock it between the end
/// angles until one gets off (it settles to the side still taken); with both seats empty it stops
/// where it is. Every arrival squeaks. Each seat's rider is saved in its own place in "children".
/// </summary>
public class IOSeeSaw : IObject, ISeatOwner
{
    /// <summary>The board's z rotation, in degrees, with the left side down.</summary>
    public float leftAngle = 12f;

    /// <summary>The board's z rotation, in degrees, with the right side down.</summary>
    public float rightAngle = -12f;

    public IOChair? leftChair;
    public IOChair? rightChair;
    [NonSerialized] private Routine? _routine;
    public string squeakSound = "";

    public bool IsBoardMoving => _routine is { IsRunning: true };

    private IReadOnlyList<IEntity> Seats => [leftChair!, rightChair!];

    public override void Init()
    {
        // A fixed toy: neither the object set-up nor a kind of its own.
        var root = BoundSystem ?? ISystem;
        foreach (var seat in new[] { leftChair, rightChair })
        {
            if (seat == null) continue;
            seat.OnObjectAdded -= OnCharacterAttachedToSeeSaw;
            seat.OnObjectRemoved -= OnCharacterRemovedFromSeeSaw;
            seat.OnObjectAdded += OnCharacterAttachedToSeeSaw;
            seat.OnObjectRemoved += OnCharacterRemovedFromSeeSaw;
            seat.SetISystem(root);
        }
        if (leftChair == null || rightChair == null) Log.Warning($"IOSeeSaw '{Name}': it needs a left and a right seat; it stays still");
    }

    private bool LeftTaken => leftChair != null && leftChair.ISChild();
    private bool RightTaken => rightChair != null && rightChair.ISChild();

    public void OnCharacterAttachedToSeeSaw(IObject child)
    {
        if (!string.IsNullOrEmpty(squeakSound)) (BoundSystem ?? ISystem)?.Audio?.PlayOneShot(squeakSound, 1f);
        if (!GameObject.ActiveInHierarchy) return;
        if (LeftTaken && RightTaken)
        {
            if (_routine is { IsRunning: true }) StopRoutine(_routine);
            _routine = null;
            _routine = StartRoutine(TriggerSeeSawAction());
        }
        else
        {
            _routine = StartRoutine(TriggerSeeSawOneSide());
        }
    }

    public void OnCharacterRemovedFromSeeSaw()
    {
        if (LeftTaken || RightTaken) return;
        if (_routine is { IsRunning: true }) StopRoutine(_routine);
    }

    /// <summary>The board's z angle in degrees, in (-180, 180].</summary>
    public float BoardAngle
    {
        get
        {
            var q = Transform.LocalRotation;
            float z = 2f * MathF.Atan2(q.Z, q.W) * 180f / MathF.PI;
            z %= 360f;
            if (z < 0f) z += 360f;
            return z > 180f ? z - 360f : z;
        }
    }

    public static float InverseLerp(float a, float b, float v) => a == b ? 0f : Math.Clamp((v - a) / (b - a), 0f, 1f);

    public static float EaseInOutQuad(float p) => p < 0.5f ? 2f * p * p : 1f - 2f * (1f - p) * (1f - p);

    public static float PingPong(float phase)
    {
        float r = Math.Clamp(phase - 2f * MathF.Floor(phase / 2f), 0f, 2f);
        return 1f - MathF.Abs(r - 1f);
    }

    private static Quaternion AboutZ(float degrees) => Quaternion.CreateFromAxisAngle(Vector3.UnitZ, degrees * MathF.PI / 180f);

    private static Quaternion Mix(Quaternion a, Quaternion b, float t) => Quaternion.Lerp(a, b, Math.Clamp(t, 0f, 1f));

    /// <summary>Rocking while both seats are taken; then it tilts to the side still taken.</summary>
    public IEnumerator TriggerSeeSawAction()
    {
        float phase = InverseLerp(leftAngle, rightAngle, BoardAngle);
        var l = AboutZ(leftAngle);
        var r = AboutZ(rightAngle);
        while (LeftTaken && RightTaken)
        {
            phase += (float)Host.Time.DeltaTime;
            LocalRotation = Mix(l, r, EaseInOutQuad(PingPong(phase)));
            yield return null;
        }
        yield return TriggerSeeSawOneSide();
    }

    /// <summary>Tilting to the side taken, within what is left of a second.</summary>
    public IEnumerator TriggerSeeSawOneSide()
    {
        float target = LeftTaken ? leftAngle : rightAngle;
        float source = LeftTaken ? rightAngle : leftAngle;
        float phase = InverseLerp(source, target, BoardAngle);
        var s = Transform.LocalRotation;
        var e = AboutZ(target);
        Log.Info("end Rotation is :: " + e);
        while (true)
        {
            if (phase > 1f)
            {
                _routine = null;
                yield break;
            }
            phase += (float)Host.Time.DeltaTime;
            LocalRotation = Mix(s, e, EaseInOutQuad(phase));
            yield return null;
        }
    }

    /// <summary>The object form with "name" and one "children" entry per seat (null for a seat with nothing to save).</summary>
    public override JSONNode? ToJSON(JSONNode? node)
    {
        var form = base.ToJSON(node) ?? new JSONObject();
        form["name"] = GameObject.Name;
        form["children"] = IOWrapper.SaveParts(Seats.Where(s => s != null).ToList(), Name);
        return form;
    }

    public override void FromJSON(JSONNode node)
    {
        base.FromJSON(node);
        if (leftChair == null || rightChair == null) return;
        IOWrapper.RestoreParts(this, Seats, node);
    }
}

/// <summary>
/// A swim ring a figure wears around its waist: the waist slot puts it on and takes it off. Worn,
/// its front half draws in front of the figure and its back half behind.
/// </summary>
public class IOFloatingTube : IOSimple
{
    public SpriteRenderer? frontRenderer;
    public SpriteRenderer? backRenderer;
    public int frontSortingOrder = 3;
    public int backSortingOrder = -20;

    /// <summary>The ring's waist point from its origin, used when it has a rest point.</summary>
    public Vector2 offsetPos;

    [NonSerialized] public SortingGroup? sortingGroup;
    [NonSerialized] public RestPoint? restPoint;
    [NonSerialized] public bool onCharacter;

    public override void Init()
    {
        base.Init();
        id = ID.FLOATINGTUBE;
        onReleaseFilter.RemoveInteractors(ID.CHARACTER_HAND, ID.CHAIR);
        onReleaseFilter.AddInteractors(ID.CHARACTER);
        sortingGroup = GetComponent<SortingGroup>();
        restPoint = GetComponent<RestPoint>();
    }

    public virtual void PlaceOnCharacter(CharacterBehaviour character, Transform content)
    {
        var target = restPoint != null ? new Vector3(-offsetPos.X, -offsetPos.Y, 0f) : Vector3.Zero;
        SetParent(character, content);
        LocalRotation = Quaternion.Identity;
        MoveTo(target, null, isLocal: true);
        if (sortingGroup != null && sortingGroup.IsAlive) sortingGroup.Enabled = false;
        if (frontRenderer != null && frontRenderer.IsAlive) frontRenderer.SortingOrder = frontSortingOrder;
        if (backRenderer != null && backRenderer.IsAlive) backRenderer.SortingOrder = backSortingOrder;
        onCharacter = true;
    }

    public virtual void OnRemovedFromCharacter()
    {
        onCharacter = false;
        LocalRotationLerped = Quaternion.Identity;
        LocalScaleLerped = Vector3.One;
        if (sortingGroup != null && sortingGroup.IsAlive) sortingGroup.Enabled = true;
    }
}
