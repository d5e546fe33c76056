using System.Collections;
using System.Numerics;
using PebbleTown.Platform.Core;
using PebbleTown.Platform.Diagnostics;
using PebbleTown.Platform.Json;
using PebbleTown.Platform.Mathematics;

namespace PebbleTown.Entities;

/// <summary>
/// The line a belt carries things along: control points in this object's space, joined straight or
/// by a smooth curve, open or closed. Built into a world path on first use (belts stand still).
/// </summary>
public class BeltPath : Behaviour
{
    public List<Vector3> points = new();
    public bool closed;
    public bool smooth;

    [NonSerialized] private SplinePath? _path;

    public SplinePath Path => _path ??= new SplinePath(points.Select(p => Transform.TransformPoint(p)).ToArray(), closed, smooth);

    public float Length => Path.Length;

    public float GetClosestDistanceAlongPath(Vector3 worldPoint) => Path.GetClosestDistanceAlongPath(worldPoint);

    public Vector3 GetPointAtDistance(float distance, EndOfPath end) => Path.GetPointAtDistance(distance, end);
}

/// <summary>One thing a belt carries: how high its pivot rides above the belt line, and how far along it is.</summary>
public sealed class ConveyorItem
{
    public IObject item = null!;
    public float yOffset;

    /// <summary>The distance along the path now (its first value was where it was put on).</summary>
    public float initialDistance;
}

/// <summary>
/// A fixed belt that carries what is put on it along its path at its speed. A looping belt carries
/// things round for ever; a belt with an end lets go of what reaches the end, which drops below the
/// belt (or below the furniture it is part of). Figures ride only where the belt allows it and are
/// never saved with it; everything else on it is.
/// </summary>
public class IOConveyorBelt : IObject
{
    /// <summary>Within this of the path's length an object on an ending belt is let go.</summary>
    public const float EndTolerance = 0.25f;

    /// <summary>A step of the way per frame as an object settles onto the belt.</summary>
    public const float SnapStep = 0.1f;

    /// <summary>What carried objects hang under; its depth is theirs.</summary>
    public Transform? content;

    /// <summary>The belt's path ("path" is already every entity's asset path); found among the children when unset.</summary>
    public BeltPath? beltPath;

    /// <summary>Path distance per second; positive runs towards the path's start, negative towards its end.</summary>
    public float beltMoveSpeed = 1f;

    public bool repeatPathOnEnd = true;
    public bool handleCharacter;

    [NonSerialized] public List<ConveyorItem> conveyorItems = new();

    // Settling onto the belt: not yet carried, but already the belt's and saved with it.
    [NonSerialized] private readonly List<IObject> _arriving = new();
    [NonSerialized] private Routine? _carrier;

    public Transform Content => content != null && content.IsAlive ? content : Transform;

    public EndOfPath End => repeatPathOnEnd ? EndOfPath.Loop : EndOfPath.Stop;

    public override void Init()
    {
        if (beltPath == null || !beltPath.IsAlive) beltPath = GetComponentInChildren<BeltPath>(includeInactive: true);
        id = ID.CONVEYORBELT;
        // Fixed in the room: never picked up, dragged or dropped.
        isStatic = true;
        if (beltPath == null) Log.Warning($"IOConveyorBelt '{Name}': it has no path; it takes nothing");
        if (_carrier is { IsRunning: true }) StopRoutine(_carrier);
        _carrier = GameObject.ActiveInHierarchy ? StartRoutine(repeatPathOnEnd ? LoopingCarrier() : StoppingCarrier()) : null;
    }

    public override IObject? OnPointerDown(Vector2 worldPoint, int pointerId) => null;

    public override IObject? OnPointerDrag(Vector2 worldPoint, int pointerId) => null;

    public override IObject? OnPointerUp(Vector2 worldPoint, int pointerId) => null;

    public override bool OnHandleInteractee(IObject interactee)
    {
        if (interactee.id == ID.CHARACTER && !handleCharacter) return false;
        if (beltPath == null || !beltPath.IsAlive) return false;
        float d = beltPath.GetClosestDistanceAlongPath(interactee.Transform.Position);
        var q = beltPath.GetPointAtDistance(d, EndOfPath.Loop);
        var target = interactee.PositionAfterSettingBottom(q.Y);
        target.Z = Content.Position.Z;
        interactee.SetParent(this, Content);
        _arriving.Add(interactee);
        var motion = LerpFunction.GetLerpFunction(Easing.Linear, SnapStep, null);
        motion.OnFinish += _ => OnSnapped(interactee, d, target.Y - q.Y);
        interactee.MoveTo(target, motion, isLocal: false);
        return true;
    }

    private void OnSnapped(IObject obj, float distance, float yOffset)
    {
        if (!_arriving.Remove(obj) || !obj.IsAlive || obj.Transform.Parent != Content) return;
        conveyorItems.Add(new ConveyorItem { item = obj, initialDistance = distance, yOffset = yOffset });
    }

    public override void OnChildRemoved(IEntity child)
    {
        if (child is not IObject obj) return;
        _arriving.Remove(obj);
        conveyorItems.RemoveAll(c => ReferenceEquals(c.item, obj));
    }

    /// <summary>Moves one item a frame along; true when it is still on the belt.</summary>
    private void Carry(ConveyorItem c, EndOfPath end)
    {
        c.initialDistance = beltPath!.Path.Normalise(c.initialDistance - beltMoveSpeed * Host.Time.DeltaTime, end);
        var q = beltPath.GetPointAtDistance(c.initialDistance, end);
        var z = c.item.Transform.Position.Z;
        c.item.Transform.Position = new Vector3(q.X, q.Y + c.yOffset, z);
    }

    private static bool IsGone(ConveyorItem c) => c.item == null || !c.item.IsAlive;

    private IEnumerator LoopingCarrier()
    {
        while (true)
        {
            if (beltPath != null && beltPath.IsAlive && conveyorItems.Count > 0)
            {
                conveyorItems.RemoveAll(IsGone);
                foreach (var c in conveyorItems.ToArray()) Carry(c, EndOfPath.Loop);
            }
            yield return null;
        }
    }

    // Walks a copy from the back, so letting one go never makes the next one miss its step.
    private IEnumerator StoppingCarrier()
    {
        while (true)
        {
            if (beltPath != null && beltPath.IsAlive && conveyorItems.Count > 0)
            {
                conveyorItems.RemoveAll(IsGone);
                var items = conveyorItems.ToArray();
                for (int i = items.Length - 1; i >= 0; i--)
                {
                    var c = items[i];
                    if (IsGone(c)) continue;
                    Carry(c, EndOfPath.Stop);
                    if (MathF.Abs(beltPath.Length - c.initialDistance) < EndTolerance) LetGo(c.item);
                }
            }
            yield return null;
        }
    }

    /// <summary>Off the end: out of the belt and down to the foot of the belt (or of what the belt is part of), just in front.</summary>
    public void LetGo(IObject obj)
    {
        obj.SetParent(null, null);
        var wrapper = GetComponentInParent<IOWrapper>(includeInactive: true);
        float bottom = wrapper != null && !ReferenceEquals(wrapper, this) ? wrapper.Bottom : Bottom;
        obj.DropTo(bottom, Transform.Position.Z - 0.1f);
    }

    // ---- saving ----

    public override JSONNode? ToJSON(JSONNode? node)
    {
        var form = base.ToJSON(node) ?? node ?? new JSONObject();
        form["name"] = GameObject.Name;
        var children = new JSONArray();
        foreach (var obj in conveyorItems.Select(c => c.item).Concat(_arriving))
        {
            if (obj == null || !obj.IsAlive || obj.id == ID.CHARACTER) continue;
            var entry = obj.ToJSON(null);
            if (entry == null) continue;
            entry["localPos"] = JSON.ToJSON(obj.Transform.LocalPosition);
            children.Add(entry);
        }
        form["children"] = children;
        return form;
    }

    public override void FromJSON(JSONNode node)
    {
        base.FromJSON(node);
        RestoreSavedChildren(node, (made, _) =>
        {
            made.SetParent(null, null);
            return OnHandleInteractee(made);
        }, settleRefused: true);
    }
}
