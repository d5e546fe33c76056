/*
 * Implements the hand-held farm tools: a shovel, two watering tools and a seed packet, which act
 * on plots and growing fields while held over them. Selecting a tool reshapes its interactee
 * collider to the working part through ToolCollider, and releasing it copies the touch collider
 * back, so IsOverlapAABB tests the working part during a drag. The hover callbacks then do the
 * work: entering decides whether the target is accepted, hovering passes on a frame of digging or
 * watering, and leaving undoes what belongs to that visit. Progress lives in the plot or field;
 * the can keeps its fields in a Sprinkler, and the packet plants in a routine.
 */
using System.Collections;
using System.Numerics;
using PebbleTown.Core.Extensions;
using PebbleTown.Entities;
using PebbleTown.Platform.Animation;
using PebbleTown.Platform.Core;
using PebbleTown.Platform.Diagnostics;
using PebbleTown.Platform.Mathematics;
using PebbleTown.Platform.Physics;
using PebbleTown.Platform.Rendering;

namespace PebbleTown.Objects.Everyday;

/// <summary>
/// The working part of a farm tool: while held, the tool's drop and hover collider takes the shape
/// and place of its blade, spout or spray, so it finds fields with that part only.
/// </summary>
public static class ToolCollider
{
    public static void SetNew(IObject tool, Collider2D? working)
    {
        // A tool with no working collider assigned keeps the interactee collider it has, so it can
        // still find fields with that shape.
        if (working == null) return;
        var interactee = tool.InteracteeCollider;
        // The local position is copied as it stands, so both transforms need the same parent space
        // for the collider to land on the blade or spout.
        interactee.Transform.LocalPosition = working.Transform.LocalPosition;
        ColliderExtension.CopyFrom(interactee, working);
    }

    /// <summary>
    /// Rebuilds the resting shape from the touch collider instead of a remembered copy, so calling
    /// it twice, or without an earlier SetNew, gives the same result.
    /// </summary>
    public static void SetDefault(IObject tool)
    {
        var interactee = tool.InteracteeCollider;
        var touch = tool.TouchCollider;
        interactee.Transform.LocalPosition = touch.Transform.LocalPosition;
        ColliderExtension.CopyFrom(interactee, touch);
    }

    /// <summary>Strict overlap of the tool's working box with the entity's main box.</summary>
    public static bool Overlaps(IObject tool, IEntity entity)
    {
        var b = tool.InteracteeCollider.Bounds;
        // Strict comparisons mean that boxes which merely share an edge do not overlap: a Max.X of
        // 2 against a Left of 2 fails, 2.1 passes if the other three sides do too.
        return b.Max.X > entity.Left && b.Min.X < entity.Right && b.Min.Y < entity.Top && entity.Bottom < b.Max.Y;
    }
}

/// <summary>The shovel: held over a plot or a growable field it digs it.</summary>
public class IOShovel : IOSimple
{
    /// <summary>The blade.</summary>
    public BoxCollider2D? newInteracteeCollider;

    /// <summary>"anim0" at rest, "anim1" digging.</summary>
    public Animator? animator;

    public override void Init()
    {
        base.Init();
        id = ID.SHOVEL;
        // The base runs first, so the id and the filter changes made here have the last word.
        onReleaseFilter.RemoveInteractors(ID.DUSTBIN);
        onReleaseFilter.AddInteractors(ID.HARVESTFIELD, ID.LADLE_STAND, ID.GROWABLEFIELD);
    }

    public virtual void SetNewInteracteeCollider() => ToolCollider.SetNew(this, newInteracteeCollider);

    public virtual void SetDefaultInteracteeCollider() => ToolCollider.SetDefault(this);

    public void SetStartRotation()
    {
    }

    public override bool IsOverlapAABB(IEntity other) => ToolCollider.Overlaps(this, other);

    public override void OnSelected()
    {
        // Swapped before the base call, so whatever the base does on selection already sees the
        // blade.
        SetNewInteracteeCollider();
        base.OnSelected();
    }

    public override void OnReleased()
    {
        SetDefaultInteracteeCollider();
        base.OnReleased();
    }

    public override bool OnHoverEnter(IEntity interactor)
    {
        // Entry goes by id while OnHover goes by type. Greenery such as ScaleOnGrow is an
        // IGrowingField too but carries ID.GROWABLE, so its entry is left to the base.
        if (interactor.id is ID.HARVESTFIELD or ID.GROWABLEFIELD)
        {
            Log.Debug("shovel on hover enter");
            return true;
        }
        return base.OnHoverEnter(interactor);
    }

    public override bool OnHover(IEntity interactor)
    {
        if (interactor is IOHarvestField plot)
        {
            Log.Debug("shovel on hover");
            // The plot counts the time and calls Dig back once 0.5 s have gathered, so the
            // animation plays when the ground breaks, not on arrival. At 0.125 s a frame that is
            // the fourth call. A plot that is dug or holds a seed ignores the call, yet the hover
            // is still claimed.
            plot.HarvestField(Dig);
            return true;
        }
        if (interactor is IGrowingField field)
        {
            // PrepareField's result decides only whether the digging animation plays; the hover is
            // claimed either way.
            if (field.PrepareField()) Dig();
            return true;
        }
        return base.OnHover(interactor);
    }

    public override void OnHoverExit(IEntity interactor)
    {
        base.OnHoverExit(interactor);
        Log.Debug("shovel on hover exit");
        // Digging itself leaves the plot's count standing, so this reset is also what makes the
        // next dig take its full 0.5 s.
        if (interactor is IOHarvestField plot) plot.ResetHarvestField();
        Play("anim0");
    }

    private void Dig() => Play("anim1");

    private void Play(string state)
    {
        // The animation is optional: without a live animator and controller the shovel still digs,
        // just without moving.
        if (animator != null && animator.IsAlive && animator.HasController) animator.Play(state, -1, 0f);
    }
}

/// <summary>The hand sprinkler: held over a plot it waters the seed, over a field the plant until it is complete.</summary>
public class IOSprinkler : IOSimple
{
    /// <summary>The spray area.</summary>
    public BoxCollider2D? newInteracteeCollider;
    public ParticleSystem? sprinkleEffect;

    public override void Init()
    {
        base.Init();
        onReleaseFilter.RemoveInteractors(ID.DUSTBIN);
        onReleaseFilter.AddInteractors(ID.HARVESTFIELD, ID.GROWABLEFIELD);
        // OnSelected starts the spray, so it must be off until then, even if the scene has the
        // effect playing.
        if (sprinkleEffect != null) sprinkleEffect.Stop(withChildren: false);
    }

    public virtual void SetNewInteracteeCollider() => ToolCollider.SetNew(this, newInteracteeCollider);

    public virtual void SetDefaultInteracteeCollider() => ToolCollider.SetDefault(this);

    public override bool IsOverlapAABB(IEntity other) => ToolCollider.Overlaps(this, other);

    public override void OnSelected()
    {
        SetNewInteracteeCollider();
        LocalRotationLerped = MathUtil.FromEulerZ(40f);
        if (sprinkleEffect != null) sprinkleEffect.Play(withChildren: false);
        base.OnSelected();
    }

    public override void OnReleased()
    {
        SetDefaultInteracteeCollider();
        LocalRotationLerped = Quaternion.Identity;
        if (sprinkleEffect != null) sprinkleEffect.Stop(withChildren: false);
        base.OnReleased();
    }

    public override bool OnHoverEnter(IEntity interactor)
    {
        if (interactor is IOHarvestField)
        {
            Log.Debug("sprinkler on hover enter");
            return true;
        }
        // A field whose plant is already complete is not accepted here and falls through to the
        // base.
        if (interactor is IGrowingField field && !field.IsPlantReady()) return true;
        return base.OnHoverEnter(interactor);
    }

    public override bool OnHover(IEntity interactor)
    {
        if (interactor is IOHarvestField plot)
        {
            Log.Debug("sprinkler on hover");
            // Passes on one frame of watering; a plot without a seed ignores it, and the hover
            // goes on regardless.
            plot.StartGrowing();
            return true;
        }
        // The hover ends once the plant is complete.
        if (interactor is IEGrowableField field) return !field.CultivateGrowable();
        return base.OnHover(interactor);
    }
}

/// <summary>The watering can: held over a field whose plant still grows, it waters that field every frame.</summary>
public class WateringCan : IOSimple
{
    /// <summary>The spray area under the spout.</summary>
    public BoxCollider2D? newInteracteeCollider;
    public ParticleSystem? sprinkleEffect;
    public float angle = 40f;
    /// <summary>
    /// Holds the fields under the spray: OnHoverEnter adds them, OnHover waters them and
    /// OnHoverExit takes them off.
    /// </summary>
    [NonSerialized] public Sprinkler sprinkler = new();

    public override void Init()
    {
        base.Init();
        onReleaseFilter.RemoveInteractors(ID.DUSTBIN);
        onReleaseFilter.AddInteractors(ID.GROWABLEFIELD);
        if (sprinkleEffect != null) sprinkleEffect.Stop(withChildren: false);
        // A new Sprinkler drops any fields the old one held, so they do not outlive a repeated
        // Init.
        sprinkler = new Sprinkler();
    }

    public virtual void SetNewInteracteeCollider() => ToolCollider.SetNew(this, newInteracteeCollider);

    public virtual void SetDefaultInteracteeCollider() => ToolCollider.SetDefault(this);

    public override bool IsOverlapAABB(IEntity other) => ToolCollider.Overlaps(this, other);

    public override void OnSelected()
    {
        SetNewInteracteeCollider();
        LocalRotationLerped = MathUtil.FromEulerZ(angle);
        if (sprinkleEffect != null) sprinkleEffect.Play(withChildren: false);
        base.OnSelected();
    }

    public override void OnReleased()
    {
        SetDefaultInteracteeCollider();
        LocalRotationLerped = Quaternion.Identity;
        if (sprinkleEffect != null) sprinkleEffect.Stop(withChildren: false);
        base.OnReleased();
    }

    public override bool OnHoverEnter(IEntity interactor)
    {
        if (interactor is IGrowingField field && !field.IsPlantReady())
        {
            // Watering reaches a field through this registration, so a field refused here gets no
            // water from OnHover.
            sprinkler.AddField(field);
            return true;
        }
        return base.OnHoverEnter(interactor);
    }

    /// <summary>Keeps watering, even a plant that has just become complete (which changes nothing).</summary>
    public override bool OnHover(IEntity interactor)
    {
        // The interactor is not consulted: the registered fields get the water, and the base alone
        // decides the returned answer.
        sprinkler.Watering();
        return base.OnHover(interactor);
    }

    public override void OnHoverExit(IEntity interactor)
    {
        // Unlike entry, this does not ask whether the plant is ready: one that became complete
        // during the visit must still be taken off, or later watering would go on including its
        // field.
        if (interactor is IGrowingField field) sprinkler.RemoveField(field);
        base.OnHoverExit(interactor);
    }
}

/// <summary>
/// A seed packet: held over a dug, empty growable field it tips over and throws a plant into it.
/// </summary>
public class IOSeedPacket : IOSimple
{
    public const string DefaultSeedPuttingSound = "seed putting single";

    /// <summary>The spout.</summary>
    public Collider2D? newInteracteeCollider;

    /// <summary>The plant it throws (a template).</summary>
    public IOPlant? seed;

    public string SeedPuttingSound = "";
    public string Default_SeedPuttingSound = DefaultSeedPuttingSound;

    public override void Init()
    {
        base.Init();
        id = ID.SEEDPACKET;
        // The other tools take ID.DUSTBIN out of this filter; the packet leaves that entry as the
        // base set it.
        onReleaseFilter.AddInteractors(ID.GROWABLEFIELD);
    }

    public virtual void SetNewInteracteeCollider() => ToolCollider.SetNew(this, newInteracteeCollider);

    public virtual void SetDefaultInteracteeCollider() => ToolCollider.SetDefault(this);

    public override bool IsOverlapAABB(IEntity other) => ToolCollider.Overlaps(this, other);

    public override void OnSelected()
    {
        SetNewInteracteeCollider();
        base.OnSelected();
    }

    public override void OnReleased()
    {
        SetDefaultInteracteeCollider();
        base.OnReleased();
    }

    public override bool OnHoverEnter(IEntity interactor)
    {
        // The field must be dug and empty at the moment of entry. Since planting starts here and
        // not in OnHover, an accepted visit throws one plant however long the packet stays.
        if (interactor is IEGrowableField field && field.isFieldReady && field.Growable == null)
        {
            Log.Debug("seed ko hover Enter karrha hia");
            StartRoutine(Planting(field));
            return true;
        }
        return base.OnHoverEnter(interactor);
    }

    public override void OnHoverExit(IEntity interactor)
    {
        Log.Debug("seed ko hover Exit karrha hia");
        // Rights the packet but does not stop Planting, so a throw already begun still runs to its
        // end.
        LocalRotationLerped = Quaternion.Identity;
        base.OnHoverExit(interactor);
    }

    /// <summary>
    /// Tips the packet, waits 0.2 s, then makes a copy of the template and flies it to the field,
    /// which receives it on landing.
    /// </summary>
    private IEnumerator Planting(IEGrowableField field)
    {
        LocalRotationLerped = MathUtil.FromEulerZ(60f);
        yield return new WaitForSeconds(0.2f);
        if (seed == null)
        {
            Log.Warning($"{Name}: a seed packet without a plant template throws nothing");
            yield break;
        }
        var root = ISystem;
        // The copy appears up and to the left of the packet: with the packet at (2, 1, 0) it
        // starts at (1.7, 1.5, 1).
        var copy = Obj.Instantiate(seed.GameObject, Position + new Vector3(-0.3f, 0.5f, 1f), Quaternion.Identity, root?.Transform);
        copy.Name = seed.GameObject.Name;
        var plant = copy.GetComponent<IOPlant>()!;
        plant.SetISystem(root);
        if (!string.IsNullOrEmpty(SeedPuttingSound)) root?.Audio?.PlayOneShot(SeedPuttingSound, 1f);
        // The field may have been destroyed during the wait, and its transform is read below, so
        // the routine ends here and the plant stays where it appeared.
        if (!field.IsAlive) yield break;
        var flight = new LerpFunction { function = Easing.Linear, step = 0.05f };
        // Either side may be gone by the time of landing, so both are checked again. The plant is
        // released before the field is offered it, and without a field it is still released. The
        // field's answer is ignored, so a refused plant stays where it landed.
        flight.OnFinish += _ =>
        {
            if (!plant.IsAlive) return;
            plant.OnReleased();
            if (field.IsAlive) field.OnHandleInteractee(plant);
        };
        // The target is worked out once, at launch: a field at (4, 2, 0) gives (4, 2, -1), and a
        // field that moves later is not followed. The landing handler is attached before this call
        // so that it cannot miss the finish.
        plant.MoveTo(field.Transform.Position + new Vector3(0, 0, -1f), flight, false);
    }
}
