using System.Collections;
using System.Numerics;
using PebbleTown.Platform.Core;
using PebbleTown.Platform.Diagnostics;
using PebbleTown.Platform.Graphics;
using PebbleTown.Platform.Json;
using PebbleTown.Platform.Mathematics;
using PebbleTown.Platform.Physics;
using PebbleTown.Platform.Rendering;

namespace PebbleTown.Entities;

/// <summary>How far food is cooked; ovens and pots use the same values.</summary>
public static class EatableState
{
    public const int Raw = 1;
    public const int Cooking = 2;
    public const int Cooked = 3;
    public const int Burned = 4;
}

/// <summary>What opens when food is held over it (a mouth).</summary>
public interface IFoodMouth
{
    void OpenMouth(IOEatable food);
    void CloseMouth(IOEatable food);
}

/// <summary>What starts when food is held over it (a food machine).</summary>
public interface IFoodMachine
{
    bool StartMachine(IOEatable food);
    void StopMachine();
}

/// <summary>
/// Food: it opens a mouth held over it, starts food machines, stacks on other food (both then show
/// their cut looks) and darkens through the cook states while an oven or pot prepares it.
/// </summary>
public class IOEatable : IOStack
{
    /// <summary>Time between two cook states while preparing.</summary>
    public const float CookStepSeconds = 1.4f;

    public int eatableState = EatableState.Raw;
    public Color eatableColor = Color.White;

    /// <summary>The renderer that shows the food and is tinted by cooking; the object's own when unset.</summary>
    public SpriteRenderer? eatableRenderer;

    /// <summary>The cut look shown once the food is stacked with other food.</summary>
    public Sprite? cuttingSprite;

    /// <summary>The food has burned; nothing prepares it further.</summary>
    [NonSerialized] public bool isCooked;

    /// <summary>The food shows its cut look.</summary>
    [NonSerialized] public bool isCut;

    /// <summary>Saved only when the food is past raw, or cut: older files have neither and read as raw and whole.</summary>
    public const string CookingStateKey = "cookingState";
    public const string CutKey = "cut";

    [NonSerialized] private Routine? _cookRoutine;

    private static readonly int[] FoodReleaseKinds =
    [
        ID.CHARACTER_MOUTH, ID.SIMPLE_PLATE, ID.UTENSILS, ID.EATABLE, ID.GIFTBOXPACKER, ID.SIMPLE_PET_MOUTH, ID.SANTA,
        ID.EATABLEMACHINE,
    ];

    public bool IsPreparing => _cookRoutine is { IsRunning: true };

    public override void Init()
    {
        base.Init();
        id = ID.EATABLE;
        onReleaseFilter.AddInteractors(FoodReleaseKinds);
        eatableRenderer ??= GetComponent<SpriteRenderer>();
    }

    // ---- mouths and machines ----

    public override bool OnHoverEnter(IEntity interactor)
    {
        if (interactor is IFoodMouth mouth)
        {
            mouth.OpenMouth(this);
            return true;
        }
        if (interactor is IFoodMachine machine && machine.StartMachine(this)) return true;
        return base.OnHoverEnter(interactor);
    }

    public override void OnHoverExit(IEntity interactor)
    {
        if (interactor is IFoodMouth mouth) mouth.CloseMouth(this);
        else if (interactor is IFoodMachine machine) machine.StopMachine();
        base.OnHoverExit(interactor);
    }

    // ---- food on food ----

    public override bool OnHandleInteractee(IObject interactee)
    {
        // A pair that merges is left to the merge step of the drop.
        var merger = BoundSystem?.mergerSystem;
        if (merger != null && merger.IsAlive && merger.CanMerge(interactee, this)) return false;
        if (interactee.Bottom < Bottom && !IsStacked) return false;
        if (parent != null && parent.IsAlive && (parent.id == ID.CHARACTER_HAND || parent.id == ID.BASKET || parent is IEShelf)) return false;
        if (interactee.id != ID.EATABLE) return false;
        // Something of the food kind that is not food (a hover tool) has no cut look to change to.
        if (interactee is not IOEatable food || food.cuttingSprite == null) return false;
        if (IsChildStackPresent && !ReferenceEquals(stackedChild, interactee)) return stackedChild!.OnHandleInteractee(interactee);
        StackEatableItems(food);
        return base.OnHandleInteractee(interactee);
    }

    /// <summary>The puff of the merge table below this food, then both pieces show their cut looks.</summary>
    public void StackEatableItems(IOEatable other)
    {
        if (BoundSystem?.mergerScriptable is MergerScriptable { poofParticle: { } puff } && puff.IsAlive)
        {
            var copy = Obj.Instantiate(puff, Transform.Position, Quaternion.Identity, Transform);
            copy.GetComponent<ParticleSystem>()?.Play();
        }
        other.ChangeSpriteOnStacked();
        ChangeSpriteOnStacked();
    }

    public void ChangeSpriteOnStacked()
    {
        if (eatableRenderer == null || cuttingSprite == null) return;
        eatableRenderer.Sprite = cuttingSprite;
        isCut = true;
        SetColliderSize();
    }

    /// <summary>
    /// The main box takes the size of the sprite now shown, over the picture (the sprite's centre, so
    /// art pivoted at its bottom keeps its box where it is drawn); touch and drop boxes copy it.
    /// </summary>
    public void SetColliderSize()
    {
        var sprite = eatableRenderer?.Sprite;
        if (sprite == null) return;
        var main = MainCollider;
        main.Size = sprite.Size;
        main.Offset = sprite.BoundsCenter;
        if (!ReferenceEquals(TouchCollider, main)) TouchCollider.CopyFrom(main);
        if (InteracteeCollider is { } drop && !ReferenceEquals(drop, main) && !ReferenceEquals(drop, TouchCollider)) drop.CopyFrom(main);
    }

    // ---- saving ----

    public override JSONNode? ToJSON(JSONNode? node)
    {
        var form = base.ToJSON(node);
        if (form == null) return null;
        if (eatableState != EatableState.Raw) form[CookingStateKey] = eatableState;
        if (isCut) form[CutKey] = true;
        return form;
    }

    /// <summary>The cook state and cut look the child left; a state outside raw..burned is logged and clamped.</summary>
    public override void FromJSON(JSONNode node)
    {
        base.FromJSON(node);
        var saved = node[CookingStateKey];
        if (saved.IsNumber || saved.IsString)
        {
            if (int.TryParse(saved.Value.Trim(), System.Globalization.NumberStyles.Integer, System.Globalization.CultureInfo.InvariantCulture, out int state))
            {
                int clamped = Math.Clamp(state, EatableState.Raw, EatableState.Burned);
                if (clamped != state) Log.Warning($"{Name}: saved cook state {state} is outside {EatableState.Raw}..{EatableState.Burned}; it is {clamped}");
                if (clamped != EatableState.Raw) UpdateEatableState(clamped);
                isCooked = clamped == EatableState.Burned;
            }
            else
            {
                Log.Warning($"{Name}: saved cook state '{saved.Value}' is not a number; the food stays raw");
            }
        }
        if (node[CutKey].AsBool) ChangeSpriteOnStacked();
    }

    // ---- cooking ----

    /// <summary>Starts preparing again from the state reached; ovens and pots call it while the food is in them.</summary>
    public void StartPreparing()
    {
        StopPreparing();
        if (GameObject.ActiveInHierarchy) _cookRoutine = StartRoutine(Cook());
    }

    public void StopPreparing()
    {
        if (_cookRoutine is { IsRunning: true }) StopRoutine(_cookRoutine);
        _cookRoutine = null;
    }

    private IEnumerator Cook()
    {
        yield return null;
        int state = eatableState;
        if (state >= EatableState.Burned) yield break;
        float elapsed = 0f, nextChange = CookStepSeconds;
        while (true)
        {
            if (isCooked)
            {
                _cookRoutine = null;
                yield break;
            }
            elapsed += Host.Time.DeltaTime;
            if (nextChange < elapsed)
            {
                state++;
                nextChange += CookStepSeconds;
                UpdateEatableState(state);
                if (state == EatableState.Burned) isCooked = true;
            }
            yield return null;
        }
    }

    /// <summary>Sets the state and darkens the food by a quarter step per state.</summary>
    public void UpdateEatableState(int state)
    {
        eatableState = state;
        float a = Math.Clamp(state * 0.25f, 0f, 1f);
        float grey = 1f - 0.55f * a;
        if (eatableRenderer != null) eatableRenderer.Color = new Color(grey, grey, grey, 1f);
    }
}
