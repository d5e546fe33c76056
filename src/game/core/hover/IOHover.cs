using PebbleTown.Entities;
using PebbleTown.Platform.Diagnostics;

namespace PebbleTown.Core.Hover;

/// <summary>
/// A simple object that acts on what it is dragged over: a crayon on the drawing board, a spray on
/// hair, a pistol at a target. The location's hover data says which target kinds it reacts to; the
/// hover-action components it carries say what it does to them, asked in hierarchy order.
/// </summary>
public class IOHover : IOSimple
{
    /// <summary>The tool's hover id; it becomes its kind.</summary>
    public ID.HoverID entityID = ID.HoverID.Default;

    [NonSerialized] public List<int> interactorIDs = new();

    /// <summary>The tool's actions: its own components first, then its children's, depth first. Null before set-up.</summary>
    [NonSerialized] public HoverAction[]? hoverActions;

    /// <summary>Picked up; receives the tool's parent entity before it is taken out of it.</summary>
    public event Action<IEntity?>? OnBeforeEntitySelect;

    public event Action? OnAfterEntitySelect;

    public event Action? OnBeforeEntityReleased;

    /// <summary>Dropped; receives the entity that took the tool (for example a hand).</summary>
    public event Action<IEntity?>? OnAfterEntityReleased;

    public override void Init()
    {
        base.Init();
        id = (int)entityID;
        AddInteractors();
        hoverActions = GetComponentsInChildren<HoverAction>(includeInactive: true);
        var root = BoundSystem ?? ISystem;
        foreach (var action in hoverActions)
        {
            action.Init(root, this);
            action.AddData(entityID);
        }
    }

    /// <summary>Takes the tool's targets from the hover data and lets the tool hover and be dropped on them.</summary>
    public void AddInteractors()
    {
        var data = (BoundSystem ?? ISystem)?.hoverDataScriptable;
        if (data == null)
        {
            Log.Debug($"{Name}: the location has no hover data; the tool reacts to nothing");
            interactorIDs = new List<int>();
            return;
        }
        interactorIDs = data.GetInteractorsID(entityID);
        onReleaseFilter.AddInteractors(interactorIDs.ToArray());
    }

    public override void OnSelected()
    {
        OnBeforeEntitySelect?.Invoke(parent);
        base.OnSelected();
        OnAfterEntitySelect?.Invoke();
    }

    public override void OnReleased()
    {
        OnBeforeEntityReleased?.Invoke();
        base.OnReleased();
        OnAfterEntityReleased?.Invoke(parent);
    }

    /// <summary>
    /// A target the tool does not know gets the plain object's answer; a known one is offered to the
    /// actions in order, and the first refusal means the tool does not hover it.
    /// </summary>
    public override bool OnHoverEnter(IEntity interactor)
    {
        if (!interactorIDs.Contains(interactor.id) || hoverActions == null) return base.OnHoverEnter(interactor);
        bool answer = true;
        foreach (var action in hoverActions)
        {
            answer = action.OnEnter(this, interactor);
            if (!answer) break;
        }
        return answer;
    }

    /// <summary>Every move over the target; a refusal ends the hover.</summary>
    public override bool OnHover(IEntity interactor)
    {
        if (hoverActions == null) return false;
        bool answer = true;
        foreach (var action in hoverActions)
        {
            answer = action.OnHover(this, interactor);
            if (!answer) break;
        }
        return answer;
    }

    /// <summary>Every action hears of the end of a hover, whatever it answered before.</summary>
    public override void OnHoverExit(IEntity interactor)
    {
        if (hoverActions != null)
        {
            foreach (var action in hoverActions) action.OnExit(this, interactor);
        }
        base.OnHoverExit(interactor);
    }

    /// <summary>Targets are found with the interaction collider (which a spray reshapes while held), edges strict.</summary>
    public override bool IsOverlapAABB(IEntity entity)
    {
        var b = InteracteeCollider.Bounds;
        return b.Max.X > entity.Left && b.Min.X < entity.Right && b.Min.Y < entity.Top && b.Max.Y > entity.Bottom;
    }
}
