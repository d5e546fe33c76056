using PebbleTown.Entities;
using PebbleTown.Platform.Core;
using PebbleTown.Platform.Diagnostics;

namespace PebbleTown.Core.Location;

/// <summary>One combination rule: the two inputs (either may be the dropped one) and what they make.</summary>
[Serializable]
public class IComboSetup
{
    public IEntity? interactee;
    public IEntity? interactor;

    /// <summary>The template of the result; it carries an IObject.</summary>
    public IEntity? preparedObj;
}

/// <summary>
/// A location's combination rules: a pair of objects dropped one onto the other turns into a third.
/// Rules match on template GUIDs, so customised copies of a template combine like the template; the
/// first rule that matches wins.
/// </summary>
public class IComboSystem : Behaviour
{
    /// <summary>The rules, in priority order.</summary>
    public List<IComboSetup> combinations = new();

    [NonSerialized] public InteractiveSystem? iSystem;

    public virtual void Init(InteractiveSystem interactiveSystem)
    {
        combinations ??= new List<IComboSetup>();
        iSystem = interactiveSystem;
    }

    /// <summary>The first rule pairing the two templates, in either order, or null.</summary>
    public IComboSetup? FindRule(IEntity dropped, IEntity receiving)
    {
        if (combinations == null) return null;
        string a = dropped.TemplateGuid, b = receiving.TemplateGuid;
        foreach (var rule in combinations)
        {
            if (rule?.interactee == null || rule.interactor == null) continue;
            string ruleInteractee = rule.interactee.TemplateGuid, ruleInteractor = rule.interactor.TemplateGuid;
            if (string.Equals(ruleInteractor, a, StringComparison.Ordinal) && string.Equals(ruleInteractee, b, StringComparison.Ordinal)) return rule;
            if (string.Equals(ruleInteractor, b, StringComparison.Ordinal) && string.Equals(ruleInteractee, a, StringComparison.Ordinal)) return rule;
        }
        return null;
    }

    /// <summary>
    /// True when the dropped object and the entity it lies on made something: the result stands where
    /// the receiving entity stood and both inputs go to the trash holder.
    /// </summary>
    public virtual bool HandleCombination(IObject interactee, IEntity interactor)
    {
        if (interactee == null || interactor == null) return false;
        var rule = FindRule(interactee, interactor);
        if (rule == null) return false;
        var root = iSystem != null && iSystem.IsAlive ? iSystem : interactor.ISystem;

        if (rule.preparedObj == null || !rule.preparedObj.IsAlive)
        {
            Log.Warning($"IComboSystem: the rule for {interactee.Name} and {interactor.Name} has no result template; nothing is made");
            return false;
        }
        var copy = Obj.Instantiate(rule.preparedObj.GameObject);
        copy.Name = rule.preparedObj.GameObject.Name;
        var result = copy.GetComponent<IObject>();
        if (result == null)
        {
            Log.Warning($"IComboSystem: the result template '{copy.Name}' carries no IObject; nothing is made");
            Obj.Destroy(copy);
            return false;
        }

        var holder = interactor.Parent;
        if (holder != null && holder.IsAlive)
        {
            result.SetParent(holder, null);
            result.Transform.LocalPosition = interactor.Transform.LocalPosition;
        }
        else
        {
            copy.Transform.SetParent(root?.Transform ?? interactor.Transform.Parent, worldPositionStays: true);
            result.Transform.Position = interactor.Transform.Position;
        }
        result.SetISystem(root);

        var trash = root?.Trash;
        if (trash != null && trash.IsAlive)
        {
            trash.Dump(interactee);
            if (interactor is IObject receivingObject) trash.Dump(receivingObject);
            else interactor.GameObject.SetActive(false);
        }
        else
        {
            Log.Warning("IComboSystem: the location has no trash holder; the inputs are only deactivated");
            interactee.GameObject.SetActive(false);
            interactor.GameObject.SetActive(false);
        }
        return true;
    }
}
