using PebbleTown.Core;
using PebbleTown.Platform.Core;

namespace PebbleTown.Entities;

/// <summary>
/// The location's merge rules, until merging lands: the root makes and binds the holder and the drop
/// asks it for every interactor; with no rules yet nothing merges.
/// </summary>
public class MergerSystem : Behaviour
{
    [NonSerialized] protected InteractiveSystem? iSystem;

    public virtual void Init(InteractiveSystem root) => iSystem = root;

    /// <summary>The entity the pair merged into, or null.</summary>
    public virtual IEntity? OnMergerSystem(IObject interactee, IEntity interactor) => null;
}
