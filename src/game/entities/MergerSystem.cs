using System.Numerics;
using PebbleTown.Core;
using PebbleTown.Platform.Core;
using PebbleTown.Platform.Diagnostics;
using PebbleTown.Platform.Rendering;

namespace PebbleTown.Entities;

/// <summary>One row of the merge table: two merge kinds (in either order) and the template they become.</summary>
[Serializable]
public class MergeItems
{
    public ID.MergeID A;
    public ID.MergeID B;

    /// <summary>Asset path of the template the pair becomes.</summary>
    public string path = "";
}

/// <summary>The game's merge table, shared by every location, with the puff played where a merge happens.</summary>
public class MergerScriptable : DataAssetWithPreBuild
{
    public List<MergeItems> mergerItems = new();

    /// <summary>The puff template; food stacks, gift packing and packets play it too.</summary>
    public GameObject? poofParticle;

    /// <summary>The first row pairing the two kinds, in either order, or null.</summary>
    public MergeItems? FindRow(ID.MergeID a, ID.MergeID b)
    {
        if (mergerItems == null) return null;
        foreach (var row in mergerItems)
        {
            if (row == null) continue;
            if ((row.A == a && row.B == b) || (row.B == a && row.A == b)) return row;
        }
        return null;
    }
}

/// <summary>
/// A location's merging: two objects whose merge kinds form a row of the table turn into the row's
/// template where the receiving entity stood, with a puff. The table is read on every call.
/// </summary>
public class MergerSystem : Behaviour
{
    [NonSerialized] public InteractiveSystem? iSystem;

    public virtual void Init(InteractiveSystem interactiveSystem) => iSystem = interactiveSystem;

    /// <summary>The table of the root this merger serves, or null.</summary>
    public MergerScriptable? Table => iSystem?.mergerScriptable as MergerScriptable;

    public bool CanMerge(IEntity interactee, IEntity interactor) =>
        interactee != null && interactor != null && Table?.FindRow(interactee.MergeId, interactor.MergeId) != null;

    /// <summary>Merges the dropped object with the entity it lies on; the new entity, or null when nothing merged.</summary>
    public virtual IEntity? OnMergerSystem(IObject interactee, IEntity interactor)
    {
        if (interactee == null || interactor == null) return null;
        var table = Table;
        var row = table?.FindRow(interactee.MergeId, interactor.MergeId);
        if (row == null) return null;

        var template = AssetLoader.instance?.LoadAssetByPath<GameObject>(row.path);
        if (template == null || !template.IsAlive)
        {
            Log.Warning($"MergerSystem: the template at {row.path} was not found; {interactee.Name} and {interactor.Name} stay as they are");
            return null;
        }

        var root = iSystem != null && iSystem.IsAlive ? iSystem : interactor.ISystem;
        var parent = interactor.BoundSystem?.Transform ?? root?.Transform;
        var copy = Obj.Instantiate(template, interactor.Transform.Position, Quaternion.Identity, parent);
        var merged = copy?.GetComponent<IEntity>();
        if (copy == null || merged == null)
        {
            Log.Warning($"MergerSystem: the template at {row.path} made no entity; nothing merged");
            if (copy != null) Obj.Destroy(copy);
            return null;
        }
        copy.Name = template.Name;

        if (table!.poofParticle != null && table.poofParticle.IsAlive)
        {
            var puff = Obj.Instantiate(table.poofParticle, copy.Transform.Position, Quaternion.Identity, copy.Transform);
            puff.GetComponent<ParticleSystem>()?.Play();
        }

        merged.SetISystem(root);
        interactee.GameObject.SetActive(false);
        interactor.GameObject.SetActive(false);
        return merged;
    }
}

/// <summary>
/// Sets up a puff on its particle system (a merge, a building going up): one burst of soft clouds
/// that spread, swell and fade. The ranges and the burst live here because content sets plain fields only.
/// </summary>
public sealed class PuffBurst : Behaviour
{
    public int count = 12;
    public float lifetimeMin = 0.35f;
    public float lifetimeMax = 0.6f;
    public float speedMin = 1.2f;
    public float speedMax = 2.6f;
    public float sizeMin = 0.55f;
    public float sizeMax = 1f;

    protected override void Awake()
    {
        var particles = GetComponent<ParticleSystem>();
        if (particles == null)
        {
            Log.Warning($"PuffBurst on '{Name}': no particle system beside it; the puff shows nothing");
            return;
        }
        particles.Main.StartLifetime = new ParticleRange(lifetimeMin, lifetimeMax);
        particles.Main.StartSpeed = new ParticleRange(speedMin, speedMax);
        particles.Main.StartSize = new ParticleRange(sizeMin, sizeMax);
        particles.Emission.RateOverTime = 0f;
        particles.Emission.Bursts.Clear();
        particles.Emission.Bursts.Add(new ParticleBurst(0f, Math.Max(0, count)));
    }
}
