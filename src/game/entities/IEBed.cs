using System.Numerics;
using PebbleTown.Core;
using PebbleTown.Platform.Animation;
using PebbleTown.Platform.Mathematics;

namespace PebbleTown.Entities;

/// <summary>
/// A bed for one sleeper, a baby, a grown-up figure or a pet (a baby-only bed takes babies alone, a
/// pet's basket pets alone); other objects let go above its mattress line land on that line.
/// </summary>
public class IEBed : IEntity
{
    public bool rightOriented;
    public bool isVertical;
    public float verticalScale = 1f;

    /// <summary>Where the sleeper lies, local.</summary>
    public Vector3 sleepPoint;

    /// <summary>From the bed's position to the line obstructed objects land on (y) and their depth (z).</summary>
    public Vector3 baseLine;

    public bool ObstructHandle = true;
    public bool playAnimOnHandle;
    public Animator? anim;
    public bool isBabyOnly;

    /// <summary>A pet's basket: pets sleep in it, nobody else.</summary>
    public bool isPetOnly;
    public string CharSleepSound = "";

    // Figures are objects of kind 500 (grown-ups) and 504 (babies) until their own classes exist.
    [NonSerialized] public IObject? currentCharacter;
    [NonSerialized] public IObject? _babyCharacter;

    [NonSerialized] public float bottomLine;
    [NonSerialized] public float bottomZ;

    public Vector3 Position => Transform.Position;

    public IObject? GetCharacter() => currentCharacter != null && currentCharacter.IsAlive ? currentCharacter : null;

    public bool IsCharacterPresent => currentCharacter != null;

    public override void Init()
    {
        id = ID.BED;
        bottomLine = Position.Y + baseLine.Y;
        bottomZ = Position.Z + baseLine.Z;
    }

    public override bool OnHandleInteractee(IObject interactee)
    {
        if ((currentCharacter != null && currentCharacter.IsAlive) || (_babyCharacter != null && _babyCharacter.IsAlive)) return false;
        bool baby = interactee.id == ID.BABY_CHARACTER;
        if (!baby && (interactee.id != ID.CHARACTER || isBabyOnly)) return false;
        if (isPetOnly && interactee is not PebbleTown.Characters.PetBehaviouir) return false;

        interactee.SetParent(this, null);
        var motion = LerpFunction.GetLerpFunction(Easing.Linear, 0.1f, null);
        motion.OnFinish += _ => OnObjectPlaced(interactee);
        if (baby) _babyCharacter = interactee;
        else currentCharacter = interactee;
        interactee.MoveTo(sleepPoint, motion, isLocal: true);
        if (!string.IsNullOrEmpty(CharSleepSound)) ISystem?.Audio?.PlayOneShot(CharSleepSound, 1f);
        PlayAnim("anim1");
        return true;
    }

    public virtual void OnObjectPlaced(IObject interactee) => PlayAnim("anim1");

    private void PlayAnim(string state)
    {
        if (playAnimOnHandle && anim != null && anim.IsAlive && anim.HasController) anim.Play(state);
    }

    public override bool OnObstructInteractee(IObject interactee)
    {
        if (!ObstructHandle) return false;
        if (interactee.Bottom < bottomLine) return false;
        bottomLine = Position.Y + baseLine.Y;
        interactee.DropTo(bottomLine, bottomZ);
        return true;
    }

    public override void OnChildRemoved(IEntity removed)
    {
        // A figure that leaves is no longer in this bed: its mouth takes food again.
        if (removed is PebbleTown.Characters.CharacterBehaviour adult && ReferenceEquals(adult.CurrentBed, this)) adult.CurrentBed = null;
        if (removed is PebbleTown.Characters.BabyCharacter baby && ReferenceEquals(baby.CurrentBed, this)) baby.CurrentBed = null;
        if (removed is PebbleTown.Characters.PetBehaviouir pet && ReferenceEquals(pet.CurrentBed, this)) pet.CurrentBed = null;
        if (currentCharacter != null && ReferenceEquals(removed, currentCharacter))
        {
            currentCharacter.LocalScale = Vector3.One;
            currentCharacter = null;
        }
        else if (_babyCharacter != null && ReferenceEquals(removed, _babyCharacter))
        {
            _babyCharacter.LocalScale = Vector3.One;
            _babyCharacter = null;
        }
        PlayAnim("anim0");
    }

    /// <summary>
    /// A bed that is part of furniture is named by that furniture's GUID. Any other bed is named by
    /// nothing: its sleeper is simply let go again where it lies, which puts it back into the bed.
    /// </summary>
    public override string GetTemplateGuidForStaticObject()
    {
        if (!string.IsNullOrEmpty(templateGuid)) return "";
        var wrapper = GetComponentInParent<IOWrapper>(includeInactive: true);
        return wrapper != null ? wrapper.templateGuid : "";
    }
}
