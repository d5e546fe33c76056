using PebbleTown.Objects.Toys;
using System.Collections;
using System.Numerics;
using PebbleTown.Entities;
using PebbleTown.Platform.Core;
using PebbleTown.Platform.Diagnostics;
using PebbleTown.Platform.Json;
using PebbleTown.Platform.Mathematics;
using PebbleTown.Services;

namespace PebbleTown.Characters;

/// <summary>A piece of a figure that is an entity of its own (hand, head, mouth, hair) and takes dropped objects itself.</summary>
public abstract class CharacterPart : IEntity
{
    public PaletteObject? character;

    public PaletteObject? Character => character;

    /// <summary>Binds the part to its figure and to the figure's location root.</summary>
    public virtual void ReInitialize(PaletteObject figure)
    {
        character = figure;
        SetISystem(figure.BoundSystem);
    }
}

/// <summary>
/// One of a figure's two hands: holds at most one object, pulls it in with a short eased move so its
/// rest point lands on the hand, fades the holding pose in and out, plays the object's animation and
/// saves the object with the figure.
/// </summary>
public class CharacterHand : CharacterPart
{
    public const float PoseFadeIn = 3.5f;
    public const float PoseFadeOut = 4.5f;
    public const float AnimationFadeStep = 0.1f;

    public bool isLeftHand;
    [NonSerialized] public float layerWeight;
    [NonSerialized] public IObject? child;
    [NonSerialized] public IObject? hiddenChild;
    [NonSerialized] public CharacterBehaviour? characterBehaviour;

    /// <summary>A saved object the hand could not take back (its figure was in the drawer); kept and written back.</summary>
    [NonSerialized] public JSONNode? pendingEntry;

    public event Action? OnChildAddedCallback;
    public event Action? OnChildRemovedCallback;

    [NonSerialized] private Routine? _objectSpecificCharacterAnimationRoutine;

    public bool IsLeftHand => isLeftHand;
    public IObject? Child => child != null && child.IsAlive ? child : null;
    public bool IsAnimating => _objectSpecificCharacterAnimationRoutine is { IsRunning: true };

    private int Layer => isLeftHand ? CharacterBehaviour.LEFT_HAND_ANIM_LAYER : CharacterBehaviour.RIGHT_HAND_ANIM_LAYER;

    public override void Init()
    {
        id = ID.CHARACTER_HAND;
        characterBehaviour = character as CharacterBehaviour;
    }

    public override void ReInitialize(PaletteObject figure)
    {
        base.ReInitialize(figure);
        characterBehaviour = figure as CharacterBehaviour;
    }

    public override void IEUpdate()
    {
        base.IEUpdate();
        float dt = Host.Time.DeltaTime;
        if (Child != null && layerWeight < 1f && !IsAnimating) SetLayerWeight(layerWeight + PoseFadeIn * dt);
        else if (Child == null && layerWeight > 0f) SetLayerWeight(layerWeight - PoseFadeOut * dt);
    }

    private void SetLayerWeight(float weight)
    {
        layerWeight = Math.Clamp(weight, 0f, 1f);
        characterBehaviour?.SetLayerWeight(Layer, layerWeight);
    }

    /// <summary>The figure sits in the character drawer.</summary>
    public bool FigureInDrawer
    {
        get
        {
            var figure = character;
            if (figure == null) return false;
            if (figure.inPalette || figure.Parent is { id: ID.CHARACTER_PALETTE }) return true;
            return figure.Transform.Parent?.GetComponentInParent<CharacterPalette>(includeInactive: true) != null;
        }
    }

    /// <summary>Why the hand would not take the object, or null when it would.</summary>
    public string? RefusalOf(IObject interactee)
    {
        if (interactee is IOSimpleAdvanced { isHandleByTable: false }) return "it is not held in hands";
        if (Child != null) return "the hand is full";
        if (interactee.id == ID.PLASTER) return "a plaster goes on skin";
        if (character != null && !character.InteracteeCollider.Enabled) return "the figure takes nothing now";
        if (FigureInDrawer) return "the figure is in the drawer";
        return null;
    }

    public override bool OnHandleInteractee(IObject interactee)
    {
        if (interactee == null || RefusalOf(interactee) != null) return false;

        var motion = LerpFunction.GetLerpFunction(Easing.Linear, 0.1f, null);
        motion.OnFinish += _ => OnObjectPlacedOnHand(interactee);
        interactee.SetParent(this, null);

        var (position, rotation) = RestPose(interactee.GetComponent<RestPoint>(), isLeftHand);
        interactee.MoveTo(position, motion, isLocal: true);
        interactee.LocalRotationLerped = rotation;
        child = interactee;
        pendingEntry = null;
        if (interactee.id != ID.BABY_CHARACTER) interactee.LocalScaleLerped = Vector3.One;
        if (interactee.id == ID.WATERGUN && interactee is IOWaterGun gun) gun.TriggerOnParticleEffect(isLeftHand);
        new AnalyticsManager.Builder(EventName.PlacedInCharacterHand)
            .Add(ParameterName.Entity, (isLeftHand ? "L_Hand_" : "R_Hand_") + interactee.Name).Send(Host);
        return true;
    }

    /// <summary>Where in the hand an object lands and how it turns: its rest point on the hand's origin, one unit nearer.</summary>
    public static (Vector3 position, Quaternion rotation) RestPose(RestPoint? rest, bool leftHand)
    {
        var front = new Vector3(0, 0, -1);
        if (rest == null) return (front, Quaternion.Identity);
        Quaternion r;
        if (!rest.flipEntity)
        {
            r = MathUtil.FromEulerZ(leftHand ? rest.rotationInDegrees : -rest.rotationInDegrees);
        }
        else
        {
            bool sameSide = leftHand ? !rest.isRightFacing : rest.isRightFacing;
            var turn = sameSide ? Quaternion.CreateFromAxisAngle(Vector3.UnitY, MathF.PI) : Quaternion.Identity;
            r = turn * MathUtil.FromEulerZ(-rest.rotationInDegrees);
        }
        var v = Vector3.Transform(new Vector3(rest.restPoint.X, rest.restPoint.Y, 0), r);
        return (front - v, r);
    }

    public void OnObjectPlacedOnHand(IObject interactee)
    {
        OnChildAddedCallback?.Invoke();
        if (!ReferenceEquals(interactee, Child)) return;
        if (interactee.GetComponent<PlayCharacterAnimation>() is { } animation)
        {
            StopObjectAnimation();
            _objectSpecificCharacterAnimationRoutine = StartRoutine(PlayCharacterAnimation(animation));
        }
    }

    private void StopObjectAnimation()
    {
        if (_objectSpecificCharacterAnimationRoutine != null) StopRoutine(_objectSpecificCharacterAnimationRoutine);
        _objectSpecificCharacterAnimationRoutine = null;
    }

    /// <summary>The held object's own animation: the pose fades out, the figure plays it, and for a one-shot the pose comes back.</summary>
    public IEnumerator PlayCharacterAnimation(PlayCharacterAnimation playCharacterAnimation)
    {
        var figure = characterBehaviour;
        if (figure == null)
        {
            _objectSpecificCharacterAnimationRoutine = null;
            yield break;
        }
        while (layerWeight > 0f)
        {
            SetLayerWeight(layerWeight - AnimationFadeStep);
            yield return null;
        }
        figure.PlayAnimation(playCharacterAnimation.animationClipName);
        if (!playCharacterAnimation.playSingleTime || playCharacterAnimation.animationDuration < 0f)
        {
            _objectSpecificCharacterAnimationRoutine = null;
            yield break;
        }
        yield return new WaitForSeconds(playCharacterAnimation.animationDuration);
        while (layerWeight < 1f)
        {
            SetLayerWeight(layerWeight + AnimationFadeStep);
            yield return null;
        }
        yield return new WaitForSeconds(0.2f);
        figure.SetTrigger(Host.Random.Range(0, 2) == 1 ? CharacterState.Idle2 : CharacterState.Idle1);
        _objectSpecificCharacterAnimationRoutine = null;
    }

    public override void OnChildRemoved(IEntity removed)
    {
        if (child == null || !ReferenceEquals(removed, child)) return;
        StopObjectAnimation();
        var obj = child;
        if (obj.id == ID.WATERGUN && obj is IOWaterGun gun) gun.TriggerOffParticleEffect();
        obj.LocalScaleLerped = Vector3.One;
        child = null;
        obj.LocalRotationLerped = Quaternion.Identity;
        OnChildRemovedCallback?.Invoke();
        characterBehaviour?.SetTriggerForRandomIdleAnim();
    }

    /// <summary>Empties the hand into the room: the object drops from just above the scroller's bottom.</summary>
    public void RemoveItemFromHand()
    {
        var obj = Child;
        if (obj == null) return;
        obj.SetParent(null, null);
        obj.LocalRotation = Quaternion.Identity;
        obj.LocalScale = Vector3.One;
        var p = obj.Transform.Position;
        var root = obj.BoundSystem ?? BoundSystem;
        float bottom = root?.ScrollingListner?.Bottom ?? root?.mainGround?.Bottom ?? p.Y;
        obj.Position = new Vector3(p.X, bottom + (obj.Top - p.Y) + 0.5f, p.Z);
        obj.OnReleased();
    }

    /// <summary>Puts the held object away (false) or brings it back (true).</summary>
    public void SetActiveChild(bool status)
    {
        MainCollider.Enabled = status;
        if (status && hiddenChild != null && hiddenChild.IsAlive)
        {
            var back = hiddenChild;
            back.GameObject.SetActive(true);
            OnHandleInteractee(back);
            hiddenChild = null;
        }
        else if (Child is { } held && IsActiveAndEnabled)
        {
            hiddenChild = held;
            held.GameObject.SetActive(status);
            OnChildRemoved(held);
        }
    }

    public override JSONNode? ToJSON(JSONNode? node)
    {
        var obj = Child ?? (hiddenChild != null && hiddenChild.IsAlive ? hiddenChild : null);
        if (obj == null)
        {
            if (pendingEntry == null) return node;
            node ??= new JSONObject();
            node["child"] = pendingEntry.Clone();
            return node;
        }
        if (obj.id == ID.BABY_CHARACTER) return node;
        var form = obj.ToJSON(null);
        if (form == null) return node;
        form["localPos"] = JSON.ToJSON(obj.Transform.LocalPosition);
        node ??= new JSONObject();
        node["child"] = form;
        return node;
    }

    public override void FromJSON(JSONNode node)
    {
        if (node == null || !node.HasValue) return;
        var entry = node["child"];
        if (!entry.HasValue) return;
        var guid = entry["guid"].Value;
        var template = string.IsNullOrEmpty(guid) ? null : InteractiveSystem.LoadTemplateObject(guid);
        if (template == null)
        {
            Log.Warning(guid + " Not found \n JSON : " + node);
            return;
        }
        var copy = Obj.Instantiate(template, entry["pos"].ReadVector3(Transform.Position), Quaternion.Identity, Transform);
        copy.Name = IEntity.ChangeObjectName(copy.Name);
        copy.SetISystem(BoundSystem);
        copy.Transform.LocalPosition = entry["localPos"].ReadVector3(copy.Transform.LocalPosition);
        copy.FromJSON(entry);
        if (OnHandleInteractee(copy)) return;
        // Taken back later (the figure leaves the drawer); a copy nobody holds would be a stray.
        Log.Info($"{Name}: the saved '{copy.Name}' waits until the hand can take it ({RefusalOf(copy) ?? "refused"})");
        if (Child == null) pendingEntry = entry.Clone();
        copy.SetISystem(null);
        Obj.Destroy(copy.GameObject);
    }

    /// <summary>Takes back a saved object the hand had to refuse, once its figure is out of the drawer.</summary>
    public void RestorePending()
    {
        if (pendingEntry == null || Child != null || FigureInDrawer) return;
        var entry = pendingEntry;
        pendingEntry = null;
        FromJSON(new JSONObject { ["child"] = entry });
    }
}

/// <summary>A swaying piece of a figure: it shifts about its parent's origin with the figure's sway.</summary>
public class BodyPart : Behaviour
{
    public float rotationMultiplier = 1f;
    [NonSerialized] public Vector3 startPos;

    public virtual void Init() => startPos = Transform.LocalPosition;

    public virtual void TiltPart(float angle, Vector3 pivot)
    {
        var turn = MathUtil.FromEulerZ(-(rotationMultiplier * angle));
        Transform.LocalPosition = Vector3.Transform(startPos, turn);
    }
}

/// <summary>A swaying limb: it turns instead of shifting.</summary>
public class LimbBodyPart : BodyPart
{
    [NonSerialized] public float startAngle;

    public override void Init() => startAngle = Transform.EulerZ;

    public override void TiltPart(float angle, Vector3 pivot) =>
        Transform.LocalRotation = MathUtil.FromEulerZ((startAngle - angle) * rotationMultiplier);
}
