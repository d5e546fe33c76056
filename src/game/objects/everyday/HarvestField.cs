using System.Collections;
using System.Globalization;
using System.Numerics;
using PebbleTown.Entities;
using PebbleTown.Platform.Core;
using PebbleTown.Platform.Diagnostics;
using PebbleTown.Platform.Graphics;
using PebbleTown.Platform.Json;
using PebbleTown.Platform.Mathematics;
using PebbleTown.Platform.Rendering;

namespace PebbleTown.Objects.Everyday;

/// <summary>
/// A plot of the harvest farm: the shovel digs it, a seed dropped on the dug plot takes root, the
/// sprinkler waters it; once the seed's last fruit is taken the seed goes and the plot is plain again.
/// A static fixture of its room; nothing of it is saved.
/// </summary>
public class IOHarvestField : IObject
{
    public const float DigSeconds = 0.5f;

    /// <summary>Index 0 the plain plot, 1 the dug plot.</summary>
    public Sprite[] harvestState = [];
    [NonSerialized] public SpriteRenderer? spriteRenderer;
    [NonSerialized] public IOSeed? seed;
    [NonSerialized] public int currentState;
    [NonSerialized] public float harvestingTime;

    public override void Init()
    {
        id = ID.HARVESTFIELD;
        isStatic = true;
        spriteRenderer = GetComponent<SpriteRenderer>();
        harvestState ??= [];
    }

    /// <summary>A frame of digging: after 0.5 s of one visit the callback runs and the plot is dug.</summary>
    public void HarvestField(Action? callback)
    {
        if (seed != null || currentState == 1) return;
        harvestingTime += Host.Time.DeltaTime;
        if (harvestingTime < DigSeconds) return;
        callback?.Invoke();
        StartRoutine(Dig());
    }

    private IEnumerator Dig()
    {
        if (currentState == 1) yield break;
        LocalScaleLerped = new Vector3(0.5f, 0.5f, 0.5f);
        currentState += 1;
        yield return new WaitForSeconds(0.25f);
        currentState %= 2;
        UpdateState();
        LocalScaleLerped = Vector3.One;
    }

    /// <summary>A frame of watering: once the seed has its first stage the plot closes over it.</summary>
    public void StartGrowing()
    {
        if (seed == null) return;
        if (seed.CurrentState == 1)
        {
            currentState = 0;
            var p = seed.Transform.LocalPosition;
            seed.Transform.LocalPosition = new Vector3(p.X, p.Y, 0.5f);
            UpdateState();
        }
        seed.WateringSeed();
    }

    public void UpdateState()
    {
        if (spriteRenderer == null || currentState < 0 || currentState >= harvestState.Length || harvestState[currentState] == null) return;
        spriteRenderer.Sprite = harvestState[currentState];
    }

    /// <summary>The shovel left the plot: its count starts again.</summary>
    public void ResetHarvestField() => harvestingTime = 0f;

    /// <summary>Only a seed, only on the dug plot, only one.</summary>
    public override bool OnHandleInteractee(IObject interactee)
    {
        if (seed != null || currentState == 0) return false;
        if (interactee.id != ID.SEED || interactee is not IOSeed dropped) return base.OnHandleInteractee(interactee);
        dropped.SetParent(this, null);
        dropped.MoveTo(new Vector3(0, 0, -1f), null, true);
        dropped.IsStatic = true;
        seed = dropped;
        return true;
    }

    public override void OnChildRemoved(IEntity child)
    {
        base.OnChildRemoved(child);
        if (!ReferenceEquals(child, seed)) return;
        Obj.Destroy(child.GameObject, 1f);
        seed = null;
    }

    // ---- saving: as a scene item, a plot keeps the seed planted in it (not its growth) ----

    public override JSONNode? ToJSON(JSONNode? node)
    {
        var written = node ?? new JSONObject();
        written["name"] = GameObject.Name;
        if (seed != null && seed.IsAlive && seed.ToJSON(null) is { } child) written["child"] = child;
        return written;
    }

    /// <summary>A saved seed comes back planted in its dug plot, at its first stage.</summary>
    public override void FromJSON(JSONNode node)
    {
        if (node == null || !node["child"].IsObject) return;
        var root = ISystem;
        if (root == null) return;
        var rebuilt = root.GenerateIObject(node["child"]);
        if (rebuilt is not IOSeed saved)
        {
            if (rebuilt != null) Log.Warning($"{Name}: the saved '{rebuilt.Name}' is not a seed; it is left in the room");
            else Log.Warning($"{Name}: its saved seed {node["child"]["guid"].Value} cannot be built");
            return;
        }
        currentState = 1;
        UpdateState();
        saved.SetParent(this, null);
        saved.Transform.LocalPosition = new Vector3(0, 0, -1f);
        saved.IsStatic = true;
        seed = saved;
    }

    // A fixture of the room: never grabbed, so a press goes on to the camera.
    public override IObject? OnPointerDown(Vector2 worldPoint, int pointerId) => null;

    public override IObject? OnPointerDrag(Vector2 worldPoint, int pointerId) => null;

    public override IObject? OnPointerUp(Vector2 worldPoint, int pointerId) => null;
}

/// <summary>
/// A seed for the harvest plots: watered, it grows through its stage pictures (each stage a shrink,
/// a new picture and an elastic grow), then blooms into fruits at its bloom points. When the last
/// fruit is taken it shrinks away and its plot destroys it.
/// </summary>
public class IOSeed : IOSimple
{
    public Sprite[] growthStates = [];
    public Transform[] bloomPos = [];
    public bool haveMultiFruits;
    public GameObject? flower;
    public GameObject[] flowers = [];
    [NonSerialized] public int currentState;
    [NonSerialized] public Routine? growthCoroutine;
    [NonSerialized] public float wateringTime;
    public float nextGrowthTime = 1.5f;
    [NonSerialized] public bool flowerBloomed;
    [NonSerialized] public int childCount;
    [NonSerialized] public List<IObject> fruitsSpawned = new();

    /// <summary>Set once it has left its plot to be destroyed: such a seed is not saved.</summary>
    [NonSerialized] public bool isLeaving;

    public int CurrentState => currentState;

    public override void Init()
    {
        base.Init();
        id = ID.SEED;
        onReleaseFilter.AddInteractors(ID.HARVESTFIELD);
        spriteRenderer = GetComponent<SpriteRenderer>();
        growthStates ??= [];
        bloomPos ??= [];
        flowers ??= [];
        childCount = bloomPos.Length;
        nextGrowthTime = Host.Random.Range(1.3f, 2.0f);
    }

    /// <summary>
    /// A frame of watering; time during a stage does not count. Each threshold is the watering time
    /// reached plus the previous threshold, so with 1.5 s the stages start at 1.5, 3 and 6 s.
    /// </summary>
    public void WateringSeed()
    {
        if (growthCoroutine != null) return;
        wateringTime += Host.Time.DeltaTime;
        if (wateringTime > nextGrowthTime && currentState < growthStates.Length)
        {
            var handle = StartRoutine(Stage());
            growthCoroutine = handle.IsRunning ? handle : null;
            nextGrowthTime = wateringTime + nextGrowthTime;
        }
    }

    private IEnumerator Stage()
    {
        float p = 0f;
        while (p <= 1f)
        {
            p += Host.Time.DeltaTime * 2.5f;
            float s = 1f - 0.5f * Math.Clamp(p, 0f, 1f);
            Transform.LocalScale = new Vector3(s, s, 1f);
            yield return null;
        }
        p = 0f;
        if (spriteRenderer != null && currentState < growthStates.Length && growthStates[currentState] != null) spriteRenderer.Sprite = growthStates[currentState];
        currentState++;
        while (p <= 1f)
        {
            p += 2f * Host.Time.DeltaTime;
            float f = Math.Clamp(Easing.OutElastic(0f, 1f, Math.Min(p, 1f)), 0f, 1f);
            float s = 0.5f + 0.5f * f;
            Transform.LocalScale = new Vector3(s, s, 1f);
            yield return null;
        }
        Log.Info(currentState.ToString(CultureInfo.InvariantCulture));
        if (currentState >= growthStates.Length)
        {
            var bloom = Bloom();
            while (bloom.MoveNext()) yield return bloom.Current;
        }
        growthCoroutine = null;
    }

    private IEnumerator Bloom()
    {
        fruitsSpawned = SpawnObject();
        childCount = fruitsSpawned.Count;
        float p = 0f;
        while (p <= 1f)
        {
            p += Host.Time.DeltaTime;
            float s = 0.2f + 0.8f * Math.Clamp(p, 0f, 1f);
            foreach (var fruit in fruitsSpawned)
            {
                if (Obj.IsAlive(fruit) && ReferenceEquals(fruit.Parent, this)) fruit.Transform.LocalScale = new Vector3(s, s, s);
            }
            yield return null;
        }
        flowerBloomed = true;
    }

    /// <summary>A fruit at every bloom point, each the seed's child.</summary>
    public List<IObject> SpawnObject()
    {
        var list = new List<IObject>();
        var root = ISystem;
        for (int i = 0; i < bloomPos.Length; i++)
        {
            var point = bloomPos[i];
            var template = haveMultiFruits ? (i < flowers.Length ? flowers[i] : null) : flower;
            if (template == null || point == null)
            {
                Log.Warning($"{Name}: bloom point {i} has no fruit template; it bears nothing");
                continue;
            }
            var copy = Obj.Instantiate(template, point.Position, Quaternion.Identity, root?.Transform);
            copy.Name = template.Name;
            var fruit = copy.GetComponent<IObject>();
            if (fruit == null)
            {
                Log.Warning($"{Name}: the fruit '{template.Name}' is not an object a finger can take; it is removed");
                Obj.Destroy(copy);
                continue;
            }
            fruit.SetISystem(root);
            fruit.SetParent(this, null);
            fruit.Transform.Position = point.Position;
            list.Add(fruit);
        }
        return list;
    }

    /// <summary>A fruit was taken; after the last one the seed shrinks and leaves its plot.</summary>
    public override void OnChildRemoved(IEntity child)
    {
        base.OnChildRemoved(child);
        childCount--;
        if (childCount != 0) return;
        LocalScaleLerped = Vector3.Zero;
        isLeaving = true;
        SetParent(null, null);
    }

    public override JSONNode? ToJSON(JSONNode? node) => isLeaving ? null : base.ToJSON(node);
}
