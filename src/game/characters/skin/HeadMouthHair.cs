using System.Collections;
using System.Numerics;
using PebbleTown.Core;
using PebbleTown.Core.Hover;
using PebbleTown.Core.Store;
using PebbleTown.Entities;
using PebbleTown.Platform.Core;
using PebbleTown.Platform.Diagnostics;
using PebbleTown.Platform.Graphics;
using PebbleTown.Platform.Json;
using PebbleTown.Platform.Mathematics;
using PebbleTown.Platform.Rendering;

namespace PebbleTown.Characters;

internal static class FigurePlace
{
    /// <summary>The figure lies in the character drawer (or is being carried in it).</summary>
    public static bool InDrawer(PaletteObject? figure)
    {
        if (figure == null) return false;
        if (figure.inPalette || figure.Parent is { id: ID.CHARACTER_PALETTE }) return true;
        return figure.Transform.Parent?.GetComponentInParent<CharacterPalette>(includeInactive: true) != null;
    }

    public static void Play(IEntity at, string? sound)
    {
        if (!string.IsNullOrEmpty(sound)) (at.BoundSystem ?? at.ISystem)?.Audio?.PlayOneShot(sound, 1f);
    }
}

/// <summary>A grown-up's head: it carries one object on top, saved with the figure.</summary>
public class CharacterHead : CharacterPart
{
    public const float RestoredScale = 1f;

    public SpriteRenderer? backHair;
    public SpriteRenderer? frontHair;
    public Vector3 restPoint;
    public Transform? content;
    [NonSerialized] public IObject? child;

    /// <summary>A saved object the head could not take back yet (its figure was in the drawer); kept and written back.</summary>
    [NonSerialized] public JSONNode? pendingEntry;

    public IObject? Child => child != null && child.IsAlive ? child : null;

    public override void Init() => id = ID.CHARACTER_HEAD;

    /// <summary>Why the head would not take the object, or null when it would.</summary>
    public string? RefusalOf(IObject interactee)
    {
        if (FigurePlace.InDrawer(character)) return "the figure is in the drawer";
        if (Child != null) return "the head carries something";
        if (character == null || character.characterType != CharacterType.Adult) return "only a grown-up carries things on the head";
        return null;
    }

    public override bool OnHandleInteractee(IObject interactee)
    {
        if (interactee == null || RefusalOf(interactee) != null) return false;
        var motion = LerpFunction.GetLerpFunction(Easing.Linear, 0.1f, null);
        interactee.SetParent(this, content ?? Transform);
        var box = interactee.MainCollider;
        float y = (restPoint.Y + box.Size.Y * 0.5f - box.Offset.Y) * interactee.Transform.LocalScale.X;
        child = interactee;
        pendingEntry = null;
        interactee.MoveTo(new Vector3(restPoint.X, y, restPoint.Z), motion, isLocal: true);
        return true;
    }

    public override void OnChildRemoved(IEntity removed)
    {
        if (child == null || !ReferenceEquals(removed, child)) return;
        var obj = child;
        child = null;
        obj.LocalRotation = Quaternion.Identity;
        obj.LocalScale = Vector3.One;
    }

    public override JSONNode? ToJSON(JSONNode? node)
    {
        var obj = Child;
        if (obj == null)
        {
            if (pendingEntry == null) return node;
            node ??= new JSONObject();
            node["child"] = pendingEntry.Clone();
            return node;
        }
        // A figure riding the head saves the head as its seat instead.
        if (obj is PaletteObject) return node;
        var form = obj.ToJSON(null);
        if (form == null) return node;
        form["localPos"] = JSON.ToJSON(obj.Transform.LocalPosition);
        node ??= new JSONObject();
        node["child"] = form;
        return node;
    }

    public override void FromJSON(JSONNode node)
    {
        if (node == null || !node.HasValue || !node.IsObject) return;
        var entry = node["child"];
        if (!entry.HasValue) return;
        var guid = entry["guid"].Value;
        var template = string.IsNullOrEmpty(guid) ? null : InteractiveSystem.LoadTemplateObject(guid);
        if (template == null)
        {
            Log.Info(guid + " Not found \n JSON : " + node);
            return;
        }
        var at = content ?? Transform;
        var copy = Obj.Instantiate(template, entry["pos"].ReadVector3(Transform.Position), Quaternion.Identity, Transform);
        copy.Name = IEntity.ChangeObjectName(copy.Name);
        // Its size on the head is the size it had when it was put there.
        copy.Transform.LocalScale = new Vector3(RestoredScale, RestoredScale, 1f);
        copy.SetISystem(BoundSystem);
        copy.Transform.LocalPosition = entry["localPos"].ReadVector3(copy.Transform.LocalPosition);
        copy.FromJSON(entry);
        if (OnHandleInteractee(copy)) return;
        Log.Info($"{character?.Name ?? Name}: the saved '{copy.Name}' waits until the head can take it ({RefusalOf(copy) ?? "refused"})");
        if (Child == null) pendingEntry = entry.Clone();
        copy.SetISystem(null);
        Obj.Destroy(copy.GameObject);
    }

    /// <summary>Takes back a saved object the head had to refuse, once its figure is out of the drawer.</summary>
    public void RestorePending()
    {
        if (pendingEntry == null || Child != null || FigurePlace.InDrawer(character)) return;
        var entry = pendingEntry;
        pendingEntry = null;
        FromJSON(new JSONObject { ["child"] = entry });
    }

    /// <summary>A figure sitting on the head names it by the figure's own GUID.</summary>
    public string GetPrefabGuidForStaticObject() => character?.PreferredGuid ?? templateGuid;

    public override string GetTemplateGuidForStaticObject() => GetPrefabGuidForStaticObject();

    public Color HairColor => frontHair != null && frontHair.IsAlive ? frontHair.Color : Color.White;

    public void ChangeHairColor(Color c)
    {
        if (backHair != null && backHair.IsAlive) backHair.Color = c;
        if (frontHair != null && frontHair.IsAlive) frontHair.Color = c;
    }
}

/// <summary>A mouth: it opens while food hovers over it and eats food dropped on it.</summary>
public class CharacterMouth : CharacterPart, IFoodMouth
{
    /// <summary>How fast eaten food shrinks: gone in a fifth of a second.</summary>
    public const float ShrinkRate = 5f;

    public string eatingAudio = "";
    public string openMouthAudio = "";
    public ParticleSystem? eatingEffect;
    public Transform? eatingEffectParent;
    public Vector3 eatingPoint;
    public SpriteRenderer? characterMouth;
    public Sprite? openMouth;
    [NonSerialized] public Sprite? normalCharacterMouth;

    public bool IsOpen => characterMouth != null && characterMouth.IsAlive && openMouth != null && ReferenceEquals(characterMouth.Sprite, openMouth);

    public override void Init() => id = ID.CHARACTER_MOUTH;

    public void OpenMouth(IOEatable eatable)
    {
        if (characterMouth == null || !characterMouth.IsAlive) return;
        // Opened twice, it still remembers the closed look.
        if (!IsOpen) normalCharacterMouth = characterMouth.Sprite;
        characterMouth.Sprite = openMouth;
        FigurePlace.Play(this, openMouthAudio);
    }

    public void CloseMouth(IOEatable eatable)
    {
        if (characterMouth != null && characterMouth.IsAlive && IsOpen) characterMouth.Sprite = normalCharacterMouth;
    }

    protected bool InBed => character is CharacterBehaviour { CurrentBed: not null };

    public override bool OnHandleInteractee(IObject interactee)
    {
        if (InBed || interactee is not IOEatable food) return false;
        var p = Transform.Position;
        food.Position = new Vector3(p.X + eatingPoint.X, p.Y + eatingPoint.Y, p.Z + eatingPoint.Z - 0.5f);
        Eat(food);
        return true;
    }

    protected void Eat(IOEatable food)
    {
        CloseMouth(food);
        // Food being eaten is no longer there to grab or to drop things on.
        food.MainCollider.Enabled = false;
        food.TouchCollider.Enabled = false;
        if (food.InteracteeCollider is { } drop) drop.Enabled = false;
        food.SetISystem(null);
        StartRoutine(EatableScaleLerp(food));
        PlayEatingEffect(food.eatableColor);
    }

    public void PlayEatingEffect(Color color)
    {
        FigurePlace.Play(this, eatingAudio);
        if (eatingEffect == null || !eatingEffect.IsAlive) return;
        var parent = eatingEffectParent != null && eatingEffectParent.IsAlive ? eatingEffectParent : Transform;
        var copy = Obj.Instantiate(eatingEffect, parent);
        copy.Main.StartColor = color;
        copy.Main.StopAction = ParticleStopAction.Destroy;
        copy.Transform.LocalPosition = Vector3.Zero;
        copy.Play();
    }

    public IEnumerator EatableScaleLerp(IOEatable eatable)
    {
        var from = eatable.Transform.LocalScale;
        float a = 0f;
        while (a < 1f)
        {
            yield return null;
            if (eatable == null || !eatable.IsAlive) yield break;
            a = Math.Clamp(a + ShrinkRate * Host.Time.DeltaTime, 0f, 1f);
            eatable.Transform.LocalScale = from + (Vector3.Zero - from) * a;
        }
        eatable.DestroySelf();
    }
}

/// <summary>A baby's mouth: the food is held right at the mouth; eaten food is gone as an adult's is.</summary>
public class BabyMouth : CharacterMouth
{
    public override bool OnHandleInteractee(IObject interactee)
    {
        if (character?.Parent is { } bed && bed.id == ID.BED || interactee is not IOEatable food) return false;
        var p = Transform.Position;
        food.Position = new Vector3(p.X, p.Y, p.Z - 0.5f);
        Eat(food);
        return true;
    }
}

/// <summary>A figure's hair as the hair tools see it: the spray tints both renderers, nothing is saved by it.</summary>
public class CharacterHair : CharacterPart, IHoverHair
{
    public SpriteRenderer? backHair;
    public SpriteRenderer? frontHair;

    public SpriteRenderer? BackHair => backHair;
    public SpriteRenderer? FrontHair => frontHair;

    public override void Init() => id = ID.CHARACTER_HAIR;

    public Color FrontHairColor => frontHair != null && frontHair.IsAlive ? frontHair.Color : Color.White;

    public Color BackHairColor => backHair != null && backHair.IsAlive ? backHair.Color : Color.White;

    public void FrontHairColorChange(Color c)
    {
        if (frontHair != null && frontHair.IsAlive) frontHair.Color = c;
    }

    public void BackHairColorChange(Color c)
    {
        if (backHair != null && backHair.IsAlive) backHair.Color = c;
    }

    public bool IsInCharacterPalette => FigurePlace.InDrawer(character);
}

/// <summary>The expressions the expression palette offers, in its order.</summary>
public class AnimationAssetManager : DataAssetWithPreBuild
{
    public List<AnimationInfo> expressionAnimations = new();

    /// <summary>The record that gives the normal face back ("reset" or unnamed).</summary>
    public static bool IsReset(AnimationInfo info) => string.IsNullOrEmpty(info.animationName) || info.animationName == "reset";
}
