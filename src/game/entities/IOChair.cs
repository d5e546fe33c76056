using System.Numerics;
using PebbleTown.Core;
using PebbleTown.Platform.Animation;
using PebbleTown.Platform.Core;
using PebbleTown.Platform.Diagnostics;
using PebbleTown.Platform.Json;
using PebbleTown.Platform.Mathematics;
using PebbleTown.Platform.Rendering;

namespace PebbleTown.Entities;

/// <summary>
/// A seat: a single chair takes one sitter at its rest point; a bench (isSinglesChair false) takes
/// several, each keeping its own x. Objects let go above the seat land on the seat line in front.
/// </summary>
public class IOChair : IObject
{
    public bool characterOnly;
    public bool isSinglesChair = true;

    /// <summary>Where a sitter rests, local (x and y for a single chair, y and z always).</summary>
    public Vector3 restPoint;

    /// <summary>Height of the seat above the chair's position.</summary>
    public float chairBaseLine;

    public bool obstructHandle = true;
    public float scaleFactor = 1f;
    public bool playEffectOnObjectPlaced;
    public ParticleSystem? effect;

    /// <summary>The sitter is mirrored.</summary>
    public bool flipEntity;

    /// <summary>The last object seated.</summary>
    [NonSerialized] public IObject? child;

    [NonSerialized] public Animator? animator;

    /// <summary>The seat line the last obstruction used.</summary>
    [NonSerialized] public float newBottom;

    public event Action<IObject>? OnObjectAdded;
    public event Action? OnObjectRemoved;

    public override void Init()
    {
        base.Init();
        id = ID.CHAIR;
        onReleaseFilter.AddInteractors(ID.GROUND, ID.WALL, ID.BOUNDARIES);
        animator = GetComponent<Animator>();
    }

    /// <summary>An object is seated.</summary>
    public bool ISChild() => child != null && child.IsAlive;

    /// <summary>Some direct child of the chair carries an object.</summary>
    public bool IsOccupied()
    {
        for (int i = 0; i < Transform.ChildCount; i++)
        {
            if (Transform.GetChild(i).GetComponent<IObject>() != null) return true;
        }
        return false;
    }

    /// <summary>The object the chair is a part of (a wrapper), if any.</summary>
    private IObject? Owner => Transform.Parent?.GetComponentInParent<IOWrapper>(includeInactive: true);

    /// <summary>A chair that belongs to a piece of furniture: the furniture saves it.</summary>
    public bool IsPart => Owner != null || Transform.Parent?.GetComponentInParent<IETable>(includeInactive: true) != null
        || Transform.Parent?.GetComponentInParent<ISeatOwner>(includeInactive: true) != null;

    public override bool OnHandleInteractee(IObject interactee)
    {
        if (isSinglesChair && ISChild()) return false;
        if (interactee is IOSimpleAdvanced { isHandleByTable: false }) return false;
        if (characterOnly && interactee.id is not (ID.CHARACTER or ID.BABY_CHARACTER)) return false;
        if (Transform.Parent != null && ReferenceEquals(interactee.Transform, Transform.Parent)) return false;
        Log.Info("OnHandleInteractee of IOChair :: " + Name);

        var motion = LerpFunction.GetLerpFunction(Easing.Linear, 0.1f, null);
        motion.OnFinish += _ => OnObjectPlaced(interactee);
        interactee.SetParent(this, null);
        interactee.LocalScale = new Vector3(flipEntity ? -scaleFactor : scaleFactor, scaleFactor, 1f);

        Vector3 target;
        if (isSinglesChair)
        {
            target = new Vector3(restPoint.X, restPoint.Y, restPoint.Z);
        }
        else
        {
            float ox = interactee.Transform.Position.X, cx = Transform.Position.X;
            float min = (ox - interactee.Left) - (cx - Left);
            float max = (Right - cx) - (interactee.Right - ox);
            float x = interactee.Transform.LocalPosition.X;
            x = min <= max ? Math.Clamp(x, min, max) : 0f;
            target = new Vector3(x, restPoint.Y, restPoint.Z);
        }
        child = interactee;
        if (interactee.GetComponent<RestPoint>() is { } marker)
        {
            target.X -= marker.restPoint.X;
            target.Y -= marker.restPoint.Y;
        }
        interactee.MoveTo(target, motion, isLocal: true);
        return true;
    }

    public virtual void OnObjectPlaced(IObject interactee)
    {
        if (playEffectOnObjectPlaced && effect != null && effect.IsAlive) effect.Play();
        OnObjectAdded?.Invoke(interactee);
    }

    /// <summary>A tap on a chair is always taken.</summary>
    public override bool OnTap(Vector2 worldPos, int pointerId) => true;

    public override bool OnObstructInteractee(IObject interactee)
    {
        if (!obstructHandle || interactee is IOWrapper || interactee.id == ID.TOYCAR) return false;
        newBottom = Transform.Position.Y + chairBaseLine;
        if (interactee.Bottom < newBottom) return false;
        float z = Owner is IOWrapper wrapper ? wrapper.Transform.Position.Z - 0.1f : Transform.Position.Z - 1f;
        interactee.DropTo(newBottom, z);
        return true;
    }

    /// <summary>
    /// The GUID a figure's saved seat names: that of the object whose transform the chair hangs
    /// from when it is a piece of furniture, a toy with parts or a toy car; else the chair's own.
    /// </summary>
    public override string GetTemplateGuidForStaticObject()
    {
        var carrier = Transform.Parent?.GetComponent<IObject>();
        if (carrier != null && (carrier is IOWrapper or IOSimpleAdvanced || carrier.id == ID.TOYCAR)) return carrier.templateGuid;
        return templateGuid;
    }

    public override IObject? OnPointerDown(Vector2 worldPoint, int pointerId) => isStatic ? null : base.OnPointerDown(worldPoint, pointerId);

    public override void OnChildAttached(IEntity attached)
    {
        if (attached is IObject obj && obj.id != ID.BOOK) obj.LocalRotationLerped = Quaternion.Identity;
    }

    public override void OnChildRemoved(IEntity removed)
    {
        if (child != null && ReferenceEquals(removed, child))
        {
            var sitter = child;
            child = null;
            if (sitter.id != ID.BOOK) sitter.LocalRotation = Quaternion.Identity;
            sitter.LocalScaleLerped = Vector3.One;
            OnObjectRemoved?.Invoke();
        }
        if (animator != null && animator.IsAlive && animator.HasController) animator.SetTrigger("idle");
    }

    /// <summary>
    /// A chair standing on its own writes its object form, so it is rebuilt even when empty, with its
    /// sitter under "child"; a chair that is part of furniture writes only {"child"} when occupied.
    /// Figures are saved with their scene records, never by their seat.
    /// </summary>
    public override JSONNode? ToJSON(JSONNode? node)
    {
        bool seated = ISChild() && !IEGroundSurface.IsFigure(child!);
        if (IsPart)
        {
            if (!seated) return node;
            return new JSONObject { ["child"] = child!.ToJSON(null) ?? new JSONObject() };
        }
        var form = base.ToJSON(node);
        if (!seated) return form;
        var sitter = child!.ToJSON(null);
        if (sitter == null) return form;
        form ??= new JSONObject();
        form["child"] = sitter;
        return form;
    }

    public override void FromJSON(JSONNode node)
    {
        if (node == null || node.IsAbsent || node.IsNull) return;
        var entry = node["child"];
        if (!entry.HasValue) return;
        var obj = ISystem?.GenerateIObject(entry);
        if (obj == null) return;
        HandleEntityOnSceneLoad(obj, entry);
        obj.FromJSON(entry);
    }

    public override bool HandleEntityOnSceneLoad(IObject interactee, JSONNode node)
    {
        interactee.SetParent(this, null);
        interactee.LocalScale = new Vector3(scaleFactor, scaleFactor, 1f);
        var localPos = node["localPos"];
        interactee.Transform.LocalPosition = localPos.HasValue && localPos.Count >= 3
            ? localPos.ReadVector3()
            : Transform.InverseTransformPoint(node["pos"].ReadVector3());
        child = interactee;
        OnObjectPlaced(interactee);
        return true;
    }
}

/// <summary>A toy whose seats are its own parts: it saves what sits on them.</summary>
public interface ISeatOwner
{
}

/// <summary>A seat that moves with its sitter (a swing): the sitter rides on a moving part and the chair plays "anim1" / "anim0".</summary>
public class IOAnimatedChair : IOChair
{
    /// <summary>The moving part that carries the sitter.</summary>
    public Transform? parentTransform;

    public Animator? anim;

    public override void OnObjectPlaced(IObject interactee)
    {
        base.OnObjectPlaced(interactee);
        if (parentTransform != null && parentTransform.IsAlive)
        {
            interactee.Transform.SetParent(parentTransform, worldPositionStays: true);
            interactee.LocalScaleLerped = new Vector3(flipEntity ? -scaleFactor : scaleFactor, scaleFactor, 1f);
        }
        if (anim != null && anim.IsAlive && anim.HasController) anim.Play("anim1");
    }

    public override void OnChildRemoved(IEntity removed)
    {
        base.OnChildRemoved(removed);
        if (anim != null && anim.IsAlive && anim.HasController) anim.Play("anim0");
        if (removed is IObject obj)
        {
            obj.LocalRotation = Quaternion.Identity;
            obj.LocalScaleLerped = Vector3.One;
        }
    }
}
