using System.Numerics;
using PebbleTown.Core;
using PebbleTown.Platform.Physics;

namespace PebbleTown.Entities;

/// <summary>
/// A wall shelf: objects above its board land on the board line with a bounce; objects inside its
/// band keep their height and take a depth from it. Objects on it are its children, ordered by depth.
/// </summary>
public class IEShelf : IEGround
{
    /// <summary>Height of the board above the shelf's position.</summary>
    public float baseLine;

    /// <summary>Objects must fit the shelf's width; ones sticking out a little are pulled in.</summary>
    public bool keepInsideColliderArea;

    public bool handleWrapper;

    /// <summary>Optional area whose lower edge receives the objects the shelf obstructs.</summary>
    public BoxCollider2D? obstructCollider;

    [NonSerialized] public float newHeight;
    public float boundaryOffset = 0.6f;
    [NonSerialized] public List<IObject> childrenList = new();
    [NonSerialized] public LerpFunction? lerpFunction;

    public event Action<IObject>? OnChildAdded;
    public event Action<IObject>? OnChildDetached;

    public Vector3 Position => Transform.Position;

    public override void Init()
    {
        base.Init();
        lerpFunction = LerpFunction.GetGroundHitFunction();
        newHeight = baseLine + height * 0.5f;
        childrenList = new List<IObject>();
    }

    /// <summary>Depth within the shelf's band, read from its current z.</summary>
    public override float GetZOrder(float bottom) =>
        Transform.Position.Z - depth + depth * (bottom - Bottom) / (newHeight != 0 ? newHeight : 1f);

    public override bool OnHandleInteractee(IObject interactee)
    {
        if (interactee.id is ID.CHAIR or ID.TOYCAR) return false;
        if (interactee.id is ID.CHARACTER or ID.BABY_CHARACTER && !handleCharacter) return false;
        if (!TakesAsFurniture(interactee, anyWrapper: handleWrapper)) return false;

        var p = interactee.Transform.Position;
        if (p.X < Left || p.X > Right) return false;
        if (keepInsideColliderArea &&
            (interactee.Left < Left - boundaryOffset || interactee.Right > Right + boundaryOffset || interactee.Bottom < Bottom - 0.7f * boundaryOffset))
        {
            return false;
        }

        float x = p.X;
        if (keepInsideColliderArea)
        {
            if (interactee.Left < Left) x = interactee.PositionAfterSettingLeft(Left).X;
            else if (interactee.Right > Right) x = interactee.PositionAfterSettingRight(Right).X;
        }

        float boardLine = Position.Y + baseLine;
        float bottom = interactee.Bottom;
        float y, z;
        LerpFunction? motion = null;
        if (bottom > boardLine)
        {
            y = interactee.PositionAfterSettingBottom(boardLine).Y;
            z = Position.Z;
            motion = LerpFunction.GetGroundHitFunction();
        }
        else if (bottom < Bottom)
        {
            float difference = Bottom - bottom;
            y = p.Y + difference;
            z = GetZOrder(bottom + difference);
        }
        else
        {
            y = p.Y;
            z = GetZOrder(bottom);
        }

        interactee.MoveTo(new Vector3(x, y, z), motion, isLocal: false);
        interactee.SetParent(this, null);
        AddChildInOrder(childrenList, interactee);
        return true;
    }

    /// <summary>Lists the object and orders the holder's listed children by depth, farthest first.</summary>
    public static void AddChildInOrder(List<IObject> list, IObject child)
    {
        if (!list.Contains(child)) list.Add(child);
        list.RemoveAll(o => o == null || !o.IsAlive);
        list.Sort((a, b) => a.CompareTo(b));
        for (int i = 0; i < list.Count; i++) list[i].Transform.SiblingIndex = i;
    }

    public override bool OnObstructInteractee(IObject interactee)
    {
        if (interactee.Bottom < Bottom || obstructCollider == null || !obstructCollider.IsAlive) return false;
        if (interactee is IOWrapper || interactee.id == ID.TOYCAR) return false;
        interactee.DropTo(obstructCollider.Bounds.Min.Y, obstructCollider.Transform.Position.Z - 0.1f);
        return true;
    }

    public override void OnChildAttached(IEntity child)
    {
        if (child is not IObject obj) return;
        OnChildAdded?.Invoke(obj);
        obj.Transform.LocalRotation = Quaternion.Identity;
    }

    public override void OnChildRemoved(IEntity child)
    {
        if (child is not IObject obj) return;
        OnChildDetached?.Invoke(obj);
        childrenList.Remove(obj);
    }
}
