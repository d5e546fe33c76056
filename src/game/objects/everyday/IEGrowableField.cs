using System.Numerics;
using PebbleTown.Core.Extensions;
using PebbleTown.Entities;
using PebbleTown.Platform.Core;
using PebbleTown.Platform.Diagnostics;
using PebbleTown.Platform.Graphics;
using PebbleTown.Platform.Json;
using PebbleTown.Platform.Mathematics;
using PebbleTown.Platform.Rendering;

namespace PebbleTown.Objects.Everyday;

/// <summary>
/// A fixed patch of soil: the shovel digs it, the seed packet throws a plant into it, watering grows
/// the plant; once harvested the field takes the plant away and is plain soil again. It is a named
/// scene item of its room and saves the plant it holds under "child".
/// </summary>
public class IEGrowableField : IEntity, IGrowingField
{
    public const float DigSeconds = 0.4f;
    public const float DestroyDelay = 1.2f;
    public const float ResetDelay = 0.5f;

    public Sprite? nonCultivated;
    public Sprite? cultivated;
    [NonSerialized] public IGrowable? growable;
    [NonSerialized] public float fieldReadyTime;
    [NonSerialized] public bool isFieldReady;
    [NonSerialized] public SpriteRenderer? fieldRenderer;

    /// <summary>A saved plant no open bundle could build: written back as it was.</summary>
    [NonSerialized] private JSONNode? _unbuiltChild;

    public IGrowable? Growable => growable;

    public override void Init()
    {
        id = ID.GROWABLEFIELD;
        fieldRenderer = GetComponent<SpriteRenderer>();
    }

    public bool IsFieldReady() => isFieldReady;

    public bool IsPlantReady() => growable != null && growable.GrowthCompleted();

    /// <summary>
    /// A frame of shovel work: ready once 0.4 s have been counted since set-up (the count never goes
    /// back, so a field that has been reset is ready at the first frame of work).
    /// </summary>
    public bool PrepareField()
    {
        if (growable != null || isFieldReady) return false;
        fieldReadyTime += Host.Time.DeltaTime;
        if (fieldReadyTime < DigSeconds) return false;
        isFieldReady = true;
        ShowSoil(cultivated);
        FarmRoutineHost.ScaleCoroutine(Transform, new Vector3(0.5f), Vector3.One, 1.7f, Ease.OutQuad);
        return true;
    }

    public virtual bool CultivateGrowable()
    {
        if (growable == null) return false;
        if (growable.GrowthCompleted()) return true;
        // The grown plant covers the soil.
        if (growable.GrowthStarted() && fieldRenderer != null) fieldRenderer.Enabled = false;
        growable.Grow();
        return false;
    }

    public void ResetField()
    {
        ShowSoil(nonCultivated);
        if (fieldRenderer != null) fieldRenderer.Enabled = true;
        isFieldReady = false;
    }

    public void ResetCultivatingTime() => fieldReadyTime = 0f;

    private void ShowSoil(Sprite? sprite)
    {
        if (fieldRenderer != null && sprite != null) fieldRenderer.Sprite = sprite;
    }

    /// <summary>Takes a plant dropped on a dug, empty field.</summary>
    public override bool OnHandleInteractee(IObject interactee)
    {
        if (growable != null || !isFieldReady || interactee.id != ID.GROWABLE || interactee is not IGrowable plant) return false;
        interactee.SetParent(this, null);
        interactee.MoveTo(new Vector3(0, 0, -0.001f), null, true);
        interactee.IsStatic = true;
        growable = plant;
        _unbuiltChild = null;
        return true;
    }

    /// <summary>The plant left (withered or pulled): destroyed 1.2 s later, plain soil 0.5 s later.</summary>
    public override void OnChildRemoved(IEntity child)
    {
        base.OnChildRemoved(child);
        if (!ReferenceEquals(child, growable)) return;
        Obj.Destroy(child.GameObject, DestroyDelay);
        growable = null;
        DelayedInvokeExtensions.Invoke(this, ResetAfterHarvest, ResetDelay);
    }

    // A plant thrown in during the wait keeps its dug field.
    private void ResetAfterHarvest()
    {
        if (growable != null) return;
        ResetField();
    }

    // ---- saving ----

    public override JSONNode? ToJSON(JSONNode? node)
    {
        var written = base.ToJSON(node) ?? node ?? new JSONObject();
        written["name"] = GameObject.Name;
        if (growable is IObject plant && plant.IsAlive && plant.ToJSON(null) is { } child) written["child"] = child;
        else if (growable == null && _unbuiltChild != null) written["child"] = _unbuiltChild.Clone();
        return written;
    }

    public override void FromJSON(JSONNode node)
    {
        base.FromJSON(node);
        if (node == null || !node.HasValue) return;
        var child = node["child"];
        if (!child.IsObject) return;
        var root = ISystem;
        if (root == null) return;
        var obj = root.GenerateIObject(child);
        if (obj == null)
        {
            Log.Warning($"{Name}: its saved plant {child["guid"].Value} cannot be built; the record is kept for the next save");
            _unbuiltChild = child.Clone();
            return;
        }
        if (!HandleEntityOnSceneLoad(obj, child))
        {
            Log.Warning($"{Name}: the saved '{obj.Name}' is not a plant; it is left in the room");
            return;
        }
        obj.FromJSON(child);
    }

    /// <summary>The restored plant goes into the field where it was saved; its soil shows dug until it grows.</summary>
    public override bool HandleEntityOnSceneLoad(IObject interactee, JSONNode node)
    {
        if (interactee is not IGrowable plant) return false;
        interactee.SetParent(this, null);
        interactee.Transform.LocalPosition = node.HasKey("localPos")
            ? node["localPos"].ReadVector3()
            : Transform.InverseTransformPoint(node["pos"].ReadVector3(Transform.Position));
        interactee.IsStatic = true;
        growable = plant;
        if (!plant.GrowthStarted()) ShowSoil(cultivated);
        return true;
    }
}
