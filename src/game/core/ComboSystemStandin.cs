using PebbleTown.Entities;
using PebbleTown.Platform.Core;

namespace PebbleTown.Core;

/// <summary>
/// The location's combination rules, until they land: the root makes and binds the holder, and the
/// drop asks it first for every interactor; with no rules yet nothing combines.
/// </summary>
public class IComboSystem : Behaviour
{
    [NonSerialized] protected InteractiveSystem? iSystem;

    public virtual void Init(InteractiveSystem root) => iSystem = root;

    /// <summary>True when the pair made something and the drop ends.</summary>
    public virtual bool HandleCombination(IObject interactee, IEntity interactor) => false;
}
