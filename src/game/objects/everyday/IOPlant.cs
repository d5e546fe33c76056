using System.Collections;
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
/// A plant of a growable field: it grows through its stage pictures while the field is watered, then
/// bears eatables at its output points. When the child has taken the last one it shrinks away and
/// leaves the field, which destroys it and resets itself.
/// </summary>
public class IOPlant : IOSimple, IGrowable
{
    public const string DefaultGrowSound = "plant grow magical chime";

    /// <summary>The eatables it bears (templates).</summary>
    public GameObject[] flowers = [];

    /// <summary>One output point per eatable.</summary>
    public Transform[] outputPos = [];

    /// <summary>The stage pictures, in order.</summary>
    public Sprite[] growthStateSprites = [];

    [NonSerialized] public SpriteRenderer? plantRenderer;
    [NonSerialized] public float growthTime;
    public float nextGrowthTime = 2f;
    [NonSerialized] public int currentState;
    [NonSerialized] public Routine? coroutine;
    [NonSerialized] public List<IObject> fruits = new();
    [NonSerialized] public int childCount;
    [NonSerialized] public bool isGrowthComplete;
    [NonSerialized] public bool isGrowthStarted;
    public bool isGrowthRandom;
    public string PlantGrowSound = "";
    public string Default_PlantGrowSound = DefaultGrowSound;

    /// <summary>The picture the template shows before its first stage.</summary>
    [NonSerialized] protected Sprite? ownSprite;

    /// <summary>Set once it has left its field to be destroyed: such a plant is not saved.</summary>
    [NonSerialized] public bool isLeaving;

    public int CurrentState => currentState;

    public override void Init()
    {
        base.Init();
        id = ID.GROWABLE;
        onReleaseFilter.AddInteractors(ID.GROWABLEFIELD);
        plantRenderer = GetComponent<SpriteRenderer>();
        ownSprite ??= plantRenderer?.Sprite;
        fruits = new List<IObject>();
        nextGrowthTime = Host.Random.Range(1.6f, 2.0f);
        growthStateSprites ??= [];
        flowers ??= [];
        outputPos ??= [];
    }

    // ---- the growable contract ----

    public bool GrowthStarted() => isGrowthStarted;

    public bool GrowthCompleted() => isGrowthComplete;

    public List<IObject>? GetEatableOutput() => GetEatables();

    /// <summary>One frame of watering: a step when enough watering time has passed and no bounce runs.</summary>
    public void Grow()
    {
        growthTime += Host.Time.DeltaTime;
        if (growthTime <= nextGrowthTime || coroutine != null) return;
        GrowToNextStage();
        isGrowthStarted = true;
        nextGrowthTime = growthTime + Host.Random.Range(1.5f, 2.2f);
        if (!string.IsNullOrEmpty(PlantGrowSound)) ISystem?.Audio?.PlayOneShot(PlantGrowSound, 1f);
    }

    // ---- the steps ----

    /// <summary>What it bears while complete; the root plant harvests here.</summary>
    public virtual List<IObject>? GetEatables() => isGrowthComplete ? fruits : null;

    /// <summary>The next picture with a bounce; after the last picture, the eatables.</summary>
    public virtual void GrowToNextStage()
    {
        int count = growthStateSprites.Length;
        if (currentState < count)
        {
            ShowPicture(currentState);
            currentState++;
            Bounce();
        }
        else if (!isGrowthComplete)
        {
            fruits = SpawnEatablesOnGrow() ?? new List<IObject>();
        }
    }

    /// <summary>From half size back to full with a bounce; no further step while it runs.</summary>
    protected void Bounce()
    {
        Transform.LocalScale = new Vector3(0.5f, 0.5f, 0.5f);
        Routine? handle = null;
        handle = FarmRoutineHost.ScaleCoroutine(Transform, new Vector3(0.5f), Vector3.One, 1f, Ease.OutBounce,
            endAction: () => { if (ReferenceEquals(coroutine, handle)) coroutine = null; });
        coroutine = handle.IsRunning ? handle : null;
    }

    /// <summary>Shows the stage picture at that index; outside the list, nothing changes.</summary>
    protected void ShowPicture(int index)
    {
        if (plantRenderer == null || index < 0 || index >= growthStateSprites.Length) return;
        plantRenderer.Sprite = growthStateSprites[index];
    }

    /// <summary>An eatable at every output point, popping out one after the other.</summary>
    public virtual List<IObject>? SpawnEatablesOnGrow()
    {
        var list = new List<IObject>();
        var root = ISystem;
        for (int i = 0; i < outputPos.Length; i++)
        {
            var point = outputPos[i];
            var template = PickTemplate(i);
            if (template == null || point == null) continue;
            var eatable = Make(template, point.Position, root);
            if (eatable == null) continue;
            eatable.SetParent(this, point);
            eatable.Transform.LocalPosition = new Vector3(0, 0, -0.05f);
            eatable.Transform.LocalRotation = Quaternion.Identity;
            eatable.Transform.LocalScale = Vector3.Zero;
            list.Add(eatable);
        }
        childCount = list.Count;
        StartRoutine(ScaleEatablesOnSpawn(list));
        isGrowthComplete = true;
        return list;
    }

    private GameObject? PickTemplate(int i)
    {
        if (flowers.Length == 0)
        {
            Log.Warning($"{Name}: a plant without eatable templates bears nothing");
            return null;
        }
        var template = isGrowthRandom ? flowers[Host.Random.Range(0, flowers.Length)] : flowers[i % flowers.Length];
        if (template == null) Log.Warning($"{Name}: eatable template {i} is missing; that point bears nothing");
        return template;
    }

    /// <summary>A copy of the template at the point under the location root, bound to it; null (logged) when it is no object.</summary>
    protected IObject? Make(GameObject template, Vector3 position, InteractiveSystem? root)
    {
        var copy = Obj.Instantiate(template, position, Quaternion.Identity, root?.Transform);
        copy.Name = template.Name;
        var obj = copy.GetComponent<IObject>();
        if (obj == null)
        {
            Log.Warning($"{Name}: the eatable '{template.Name}' is not an object a finger can take; it is removed");
            Obj.Destroy(copy);
            return null;
        }
        obj.SetISystem(root);
        return obj;
    }

    /// <summary>The eatables grow from nothing one after the other, 0.425 s apart.</summary>
    public IEnumerator ScaleEatablesOnSpawn(List<IObject> eatables)
    {
        foreach (var eatable in eatables)
        {
            if (Obj.IsAlive(eatable)) FarmRoutineHost.ScaleCoroutine(eatable.Transform, Vector3.Zero, Vector3.One, 2f, Ease.OutBack);
            yield return new WaitForSeconds(0.425f);
        }
    }

    /// <summary>An eatable was taken: upright again; the last one makes the plant wither and leave its field.</summary>
    public override void OnChildRemoved(IEntity child)
    {
        base.OnChildRemoved(child);
        childCount--;
        if (child is IObject eatable) eatable.LocalRotationLerped = Quaternion.Identity;
        if (childCount != 0) return;
        isGrowthComplete = false;
        FarmRoutineHost.ScaleCoroutine(Transform, Vector3.One, Vector3.Zero, 1f, Ease.InBack);
        Leave();
    }

    /// <summary>Out of the field, which destroys it; from now on it is left out of the room's file.</summary>
    protected void Leave()
    {
        isLeaving = true;
        SetParent(null, null);
    }

    // ---- saving ----

    public override JSONNode? ToJSON(JSONNode? node)
    {
        if (isLeaving) return null;
        var written = base.ToJSON(node) ?? node ?? new JSONObject();
        written["name"] = GameObject.Name;
        written["CurrentState"] = currentState;
        return written;
    }

    /// <summary>
    /// The saved stage, clamped to what the pictures allow: the last stage bears anew; a stage below
    /// shows the picture it showed (its own picture at stage 0). A plant without pictures restores
    /// as planted. Growth time starts afresh.
    /// </summary>
    public override void FromJSON(JSONNode node)
    {
        if (node == null || !node.HasValue) return;
        int count = growthStateSprites.Length;
        int saved = node["CurrentState"].ReadInt(0);
        int state = Math.Clamp(saved, 0, count);
        if (state != saved) Log.Warning($"{Name}: saved stage {saved} is outside 0..{count}; it comes back at stage {state}");
        currentState = state;
        if (count > 0 && state == count)
        {
            ShowPicture(count - 1);
            fruits = SpawnEatablesOnGrow() ?? new List<IObject>();
        }
        else if (state == 0)
        {
            if (plantRenderer != null && ownSprite != null) plantRenderer.Sprite = ownSprite;
        }
        else
        {
            ShowPicture(state - 1);
        }
    }
}
