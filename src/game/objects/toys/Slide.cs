using System.Collections;
using System.Numerics;
using PebbleTown.Characters;
using PebbleTown.Core.Extensions;
using PebbleTown.Entities;
using PebbleTown.Platform.Animation;
using PebbleTown.Platform.Core;
using PebbleTown.Platform.Diagnostics;
using PebbleTown.Platform.Json;
using PebbleTown.Platform.Mathematics;

namespace PebbleTown.Objects.Toys;

/// <summary>
/// A fixed slide: a figure (or, when allowed, any object) let go on it is carried to the top in
/// about ten frames and slides down; a figure then stands up at the foot and drops onto what lies
/// below, anything else stays at the foot. One rider at a time; a rider taken off on the way frees it.
/// A scene item: what rests at its foot is saved under "children" and put back.
/// </summary>
public class IESlide : IEntity
{
    public const float CarryStep = 0.1f;

    public Transform? moveFrom;
    public Transform? moveTo;
    public Transform? content;
    public float speed = 1f;
    public float scaleFactor = 1f;
    public string slideAudio = "";
    public bool onlyCharacter;
    public bool playAnimation;
    public Animator? animator;
    public float animationDuration = 1f;

    [NonSerialized] public IObject? obj;
    [NonSerialized] private Routine? _slideRoutine;
    [NonSerialized] private bool _ending;

    public bool IsFree => obj == null || !obj.IsAlive;

    public override void Init()
    {
        id = ID.SLIDE;
    }

    public override bool OnHandleInteractee(IObject interactee)
    {
        if (!IsFree || (onlyCharacter && interactee.id != ID.CHARACTER)) return false;
        var motion = LerpFunction.GetLerpFunction(Easing.Linear, CarryStep, null);
        motion.OnFinish += _ => CharacterPlaced(interactee);
        interactee.SetParent(this, content);
        interactee.Transform.LocalScale = new Vector3(scaleFactor, scaleFactor, 1f);
        obj = interactee;
        var top = moveFrom != null ? moveFrom.Position : Transform.Position;
        interactee.MoveTo(top, motion, false);
        return true;
    }

    public void CharacterPlaced(IObject character)
    {
        // Taken off on the way up: the slide is someone else's now.
        if (!ReferenceEquals(character, obj) || !character.IsAlive) return;
        _slideRoutine = playAnimation
            ? StartRoutine(StartSliding(character, animationDuration))
            : StartRoutine(StartSliding(character));
    }

    public IEnumerator StartSliding(IObject character)
    {
        var start = character.Transform.LocalPosition;
        var end = moveTo != null ? moveTo.LocalPosition : start;
        character.ToggleAllColliders(false);
        PlaySound();
        float p = 0f;
        while (p <= 1f)
        {
            if (!character.IsAlive) yield break;
            p += Host.Time.DeltaTime * speed;
            character.Transform.LocalPosition = start + (end - start) * EaseInOutQuad(p);
            yield return null;
        }
        character.ToggleAllColliders(true);
        OnSlideEnded(character);
    }

    public IEnumerator StartSliding(IObject character, float waitFor)
    {
        if (animator != null && animator.HasController) animator.Play("anim1", -1, 0f);
        character.ToggleAllColliders(false);
        PlaySound();
        yield return new WaitForSeconds(waitFor);
        if (!character.IsAlive) yield break;
        character.ToggleAllColliders(true);
        OnSlideEnded(character);
        if (animator != null && animator.HasController) animator.Play("anim0", -1, 0f);
    }

    /// <summary>The quadratic ease-in-out of p, held to 0..1.</summary>
    public static float EaseInOutQuad(float p)
    {
        // Past 1 the curve falls again: the last frame would stop the rider short of the foot.
        float q = 2f * Math.Clamp(p, 0f, 1f);
        float t = q < 1f ? q * q / 2f : -((q - 1f) * (q - 3f) - 1f) / 2f;
        return Math.Clamp(t, 0f, 1f);
    }

    public void OnSlideEnded(IObject character)
    {
        _ending = true;
        if (IEGroundSurface.IsFigure(character))
        {
            character.SetParent(null, null);
            if (character is PaletteObject figure) figure.ChangeStateTo(CharacterState.STAND);
            character.OnReleased();
        }
        _ending = false;
        obj = null;
        _slideRoutine = null;
    }

    private void PlaySound()
    {
        if (!string.IsNullOrEmpty(slideAudio)) (BoundSystem ?? ISystem)?.Audio?.PlayOneShot(slideAudio, 1f);
    }

    public override void OnChildRemoved(IEntity child)
    {
        base.OnChildRemoved(child);
        child.Transform.LocalScale = Vector3.One;
        if (_ending || !ReferenceEquals(child, obj)) return;
        if (_slideRoutine != null) StopRoutine(_slideRoutine);
        _slideRoutine = null;
        if (child is IObject rider) rider.ToggleAllColliders(true);
        obj = null;
    }

    /// <summary>Things resting on the slide, not figures: those are saved with their own records.</summary>
    public IEnumerable<IObject> Resting()
    {
        var holder = content ?? Transform;
        for (int i = 0; i < holder.ChildCount; i++)
        {
            var o = holder.GetChild(i).GetComponent<IObject>();
            if (o != null && o.IsAlive && !IEGroundSurface.IsFigure(o)) yield return o;
        }
    }

    public override JSONNode? ToJSON(JSONNode? node)
    {
        node ??= new JSONObject();
        var list = new JSONArray();
        foreach (var o in Resting())
        {
            if (o.ToJSON(null) is { } form && !string.IsNullOrEmpty(form["guid"].Value)) list.Add(form);
        }
        if (list.Count > 0) node["children"] = list;
        return node;
    }

    public override void FromJSON(JSONNode node)
    {
        if (node == null || node.IsAbsent || node.IsNull) return;
        var list = node["children"];
        if (list == null || !list.IsArray) return;
        var root = BoundSystem ?? ISystem;
        foreach (JSONNode entry in list.AsArray!)
        {
            var o = root?.GenerateIObject(entry);
            if (o == null) continue;
            o.SetParent(this, content);
            o.Transform.LocalScale = new Vector3(scaleFactor, scaleFactor, 1f);
            var end = moveTo != null ? moveTo.LocalPosition : o.Transform.LocalPosition;
            o.Transform.LocalPosition = end;
            o.FromJSON(entry);
        }
    }
}
