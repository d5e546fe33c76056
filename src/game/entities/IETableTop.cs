/*
 * Drops and scene loading both end in IEShelf.AddChildInOrder, which sorts childrenList by depth
 * and copies that order into sibling indices; OnChildRemoved takes departing objects off the list.
 */
using System.Numerics;
using PebbleTown.Platform.Json;

namespace PebbleTown.Entities;

/// <summary>The top of a table: objects keep their place and take a depth from it, ordered by depth as its children.</summary>
public class IETableTop : IEGround
{
    [NonSerialized] public List<IObject> childrenList = new();

    public override void Init()
    {
        base.Init();
        childrenList = new List<IObject>();
    }

    public override bool OnHandleInteractee(IObject interactee)
    {
        // Babies may sit on a table; grown-ups may not.
        if (interactee.id is ID.CHAIR or ID.TOYCAR or ID.CHARACTER) return false;
        if (!TakesAsFurniture(interactee)) return false;

        var p = interactee.Transform.Position;
        float bottom = interactee.Bottom;
        if (bottom < Bottom)
        {
            // Lifts the object just enough to reach the lower edge: with Bottom 2 and bottom 1.5,
            // y rises by 0.5 and the depth is taken at 2.
            float difference = Bottom - bottom;
            interactee.MoveTo(new Vector3(p.X, p.Y + difference, GetZOrder(bottom + difference)), null, isLocal: false);
        }
        else
        {
            interactee.Transform.Position = new Vector3(p.X, p.Y, GetZOrder(bottom));
            interactee.ModifiedPlacedPosition = interactee.Transform.Position;
        }
        interactee.SetParent(this, null);
        // Must follow SetParent, since the sibling indices it writes count within the current
        // parent.
        IEShelf.AddChildInOrder(childrenList, interactee);
        return true;
    }

    public override void OnChildRemoved(IEntity child)
    {
        if (child is IObject obj) childrenList.Remove(obj);
    }

    public override bool HandleEntityOnSceneLoad(IObject interactee, JSONNode node)
    {
        base.HandleEntityOnSceneLoad(interactee, node);
        // Runs whatever the base call returned, so a loaded object is listed even if that was
        // false.
        IEShelf.AddChildInOrder(childrenList, interactee);
        return true;
    }
}
