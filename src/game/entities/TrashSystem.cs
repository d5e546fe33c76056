namespace PebbleTown.Entities;

/// <summary>
/// The location's holder of thrown-away objects ("Trash", made by the root at set-up). A dumped
/// object is parked under it, deactivated and listed; it stays so until the scene ends, which keeps
/// anything that still refers to it safe.
/// </summary>
public class TrashSystem : IEntity
{
    /// <summary>The dumped objects, in the order they came.</summary>
    [NonSerialized] public List<IObject> list = new();

    public override void Init() => list.Clear();

    /// <summary>Throws an object away, unless its own OnDump disposes of it.</summary>
    public virtual void Dump(IObject iObject)
    {
        if (iObject == null || !iObject.IsAlive) return;
        if (iObject.OnDump()) return;
        iObject.StopMove();
        iObject.SetParent(this, null);
        iObject.GameObject.SetActive(false);
        list.Add(iObject);
    }
}
