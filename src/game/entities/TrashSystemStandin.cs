namespace PebbleTown.Entities;

/// <summary>
/// The location's holder of thrown-away objects ("Trash", made by the root at set-up), until the
/// containers land: a dumped object goes under it, deactivated, until the scene ends.
/// </summary>
public class TrashSystem : IEntity
{
    public override void Init()
    {
    }

    public virtual void Dump(IObject interactee)
    {
        if (interactee == null || !interactee.IsAlive) return;
        interactee.StopMove();
        interactee.SetParent(this, null);
        interactee.GameObject.SetActive(false);
    }
}
