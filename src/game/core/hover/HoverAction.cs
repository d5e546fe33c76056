using System.Numerics;
using PebbleTown.Entities;
using PebbleTown.Platform.Core;
using PebbleTown.Platform.Diagnostics;
using PebbleTown.Platform.Rendering;

namespace PebbleTown.Core.Hover;

/// <summary>
/// One reaction of a hover tool. The tool asks its actions in order when it starts hovering a
/// target, on every move over it and when it leaves it; the first false answer ends the round.
/// The interactee is always the tool, the interactor the target.
/// </summary>
public abstract class HoverAction : Behaviour
{
    [NonSerialized] public InteractiveSystem? iSystem;
    [NonSerialized] public IOHover? hoverEntity;

    public virtual void Init(InteractiveSystem? interactiveSystem, IOHover hoverObject)
    {
        iSystem = interactiveSystem;
        hoverEntity = hoverObject;
    }

    /// <summary>Told the tool's hover id once, after Init.</summary>
    public virtual void AddData(ID.HoverID entityID)
    {
    }

    public abstract bool OnEnter(IOHover interactee, IEntity interactor);

    public abstract bool OnHover(IOHover interactee, IEntity interactor);

    public abstract void OnExit(IOHover interactee, IEntity interactor);

    /// <summary>The frame time of this action's host .</summary>
    protected float DeltaTime => Host.Time.DeltaTime;

    /// <summary>
    /// The tool's effects by target kind, each copied under this action at the spawn point and
    /// stopped until a hover plays it; kinds whose effect is missing are left out.
    /// </summary>
    protected Dictionary<int, ParticleSystem> PlaceEffectCopies(ID.HoverID toolId, Vector3 spawnPos, Dictionary<int, ParticleSystem>? previous)
    {
        // A second set-up replaces the copies of the first.
        if (previous != null)
        {
            foreach (var old in previous.Values)
            {
                if (old != null && old.IsAlive) Obj.Destroy(old.GameObject);
            }
        }
        var copies = new Dictionary<int, ParticleSystem>();
        var data = iSystem?.hoverDataScriptable;
        if (data == null) return copies;
        foreach (var (kind, template) in data.GetInteractorVfxData(toolId))
        {
            if (template == null || !template.IsAlive)
            {
                Log.Debug($"{Name}: no effect for target kind {kind}; that target is refused");
                continue;
            }
            var copy = Obj.Instantiate(template, Transform, worldPositionStays: false);
            copy.Transform.LocalPosition = spawnPos;
            copy.Stop(true, true);
            copies[kind] = copy;
        }
        return copies;
    }
}
