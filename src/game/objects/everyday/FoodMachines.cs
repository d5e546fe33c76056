using System.Collections;
using System.Numerics;
using PebbleTown.Characters;
using PebbleTown.Platform.Animation;
using PebbleTown.Platform.Core;
using PebbleTown.Platform.Diagnostics;

namespace PebbleTown.Entities;

/// <summary>
/// A machine that tops food: while a food of its stack category is held over it, it makes one of its
/// own foods every second and hands it to the held food (an ice-cream machine puts a scoop on a cone).
/// Foods the held food does not take stay where they appeared; at most <see cref="MaxLooseFoods"/> of
/// those lie about before the machine waits for them to be taken.
/// </summary>
public class IEEatableMachine : IEntity, IFoodMachine
{
    public const float SpawnInterval = 1f;
    public const int MaxLooseFoods = 3;

    /// <summary>The foods it makes, by template GUID; one is picked at random each time.</summary>
    public List<string> spawnItemsGuid = new();

    public StackCategory eatableCategory = StackCategory.None;

    /// <summary>World offset from the machine where new food appears.</summary>
    public Vector3 spawnPos;

    [NonSerialized] public bool _isMachineOn;
    [NonSerialized] public IOEatable? _hoveringEatable;
    [NonSerialized] private Routine? _spawnCoroutine;
    [NonSerialized] private readonly List<IObject> _made = new();
    [NonSerialized] private readonly HashSet<string> _reported = new(StringComparer.Ordinal);

    public bool IsMachineOn => _isMachineOn;

    public override void Init()
    {
        id = ID.EATABLEMACHINE;
        if (spawnItemsGuid.Count == 0) Report("", $"IEEatableMachine '{Name}': it has no foods to make; it makes nothing");
    }

    public bool StartMachine(IOEatable food)
    {
        _isMachineOn = false;
        if (food.stackCategory != eatableCategory) return false;
        _isMachineOn = true;
        _hoveringEatable = food;
        StopWait();
        _spawnCoroutine = GameObject.ActiveInHierarchy ? StartRoutine(StartInterval()) : null;
        return true;
    }

    public void StopMachine()
    {
        _isMachineOn = false;
        _hoveringEatable = null;
        StopWait();
    }

    private void StopWait()
    {
        if (_spawnCoroutine is { IsRunning: true }) StopRoutine(_spawnCoroutine);
        _spawnCoroutine = null;
    }

    public IEnumerator StartInterval()
    {
        yield return new WaitForSeconds(SpawnInterval);
        if (!_isMachineOn) yield break;
        Spawn();
        _spawnCoroutine = StartRoutine(StartInterval());
    }

    /// <summary>Makes one food and offers it to the held food; nothing when the GUID is unknown or too many lie about.</summary>
    public IObject? Spawn()
    {
        if (spawnItemsGuid.Count == 0) return null;
        _made.RemoveAll(m => m == null || !m.IsAlive || m.Parent != null || m.IsSelected);
        if (_made.Count >= MaxLooseFoods) return null;
        var guid = spawnItemsGuid[Host.Random.Range(0, spawnItemsGuid.Count)];
        var template = LoadFood(guid);
        if (template == null || !template.IsAlive)
        {
            Report(guid, $"IEEatableMachine '{Name}': no food template has the GUID '{guid}'; it makes nothing of it");
            return null;
        }
        var root = BoundSystem ?? ISystem;
        var at = Transform.Position + spawnPos;
        var copy = Obj.Instantiate(template.GameObject, at, Quaternion.Identity, root?.Transform);
        copy.Name = template.GameObject.Name;
        var made = copy.GetComponent<IObject>();
        if (made == null) return null;
        made.SetISystem(root);
        var held = _hoveringEatable;
        bool taken = held != null && held.IsAlive && held.OnHandleInteractee(made);
        if (!taken) _made.Add(made);
        return made;
    }

    protected virtual IObject? LoadFood(string guid) => string.IsNullOrEmpty(guid) ? null : InteractiveSystem.LoadTemplateObject(guid);

    private void Report(string key, string message)
    {
        if (_reported.Add(key)) Log.Warning(message);
    }
}

/// <summary>
/// A juice machine: food dropped in flies in and is gone, the machine plays its pour, and its
/// dispenser takes the food's colour, so the next glass filled there gets that juice.
/// </summary>
public class IEJuiceMachine : IEntity
{
    public Animator? animator;
    public IELiquidDispenser? liquidDispenser;

    /// <summary>Its y and z: where food lands inside, from the machine.</summary>
    public Vector3 baseLine;

    public override void Init() => id = ID.JUICEMACHINE;

    public override bool OnHandleInteractee(IObject interactee)
    {
        if (interactee is not IOEatable food) return false;
        var p = Transform.Position;
        var target = new Vector3(p.X, food.PositionAfterSettingBottom(p.Y + baseLine.Y).Y, p.Z + baseLine.Z);
        food.OnDump(target);
        if (animator != null && animator.IsAlive && animator.HasController) animator.Play("anim1");
        if (liquidDispenser != null && liquidDispenser.IsAlive) liquidDispenser.liquidColor = food.eatableColor;
        return true;
    }
}

/// <summary>A popcorn machine: a tap object whose taps walk its states.</summary>
public class IOPopcornMachine : IOSimpleTap
{
    public override void Init()
    {
        base.Init();
        id = ID.POPCORNMACHINE;
    }
}

/// <summary>
/// A popcorn box: held at a popcorn machine it fills; held at a mouth for two seconds without a break
/// it is eaten empty. Its filling is not saved: it is empty on every visit.
/// </summary>
public class IOPopcornBox : IOSimple
{
    public const float EatSeconds = 2f;

    public GameObject? popcornRenderer;

    /// <summary>Seconds at a mouth in this hover.</summary>
    [NonSerialized] public float t;

    public bool IsFull => popcornRenderer != null && popcornRenderer.IsAlive && popcornRenderer.ActiveSelf;

    public override void Init()
    {
        base.Init();
        id = ID.POPCORNBOX;
        onReleaseFilter.AddInteractors(ID.POPCORNMACHINE, ID.CHARACTER_MOUTH);
        Show(false);
    }

    private void Show(bool full)
    {
        if (popcornRenderer != null && popcornRenderer.IsAlive) popcornRenderer.SetActive(full);
    }

    public override bool OnHoverEnter(IEntity interactor)
    {
        if (interactor is IOPopcornMachine)
        {
            Show(true);
            return true;
        }
        if (interactor is CharacterMouth)
        {
            t += Host.Time.DeltaTime;
            return true;
        }
        return base.OnHoverEnter(interactor);
    }

    public override bool OnHover(IEntity interactor)
    {
        if (interactor is not CharacterMouth) return base.OnHover(interactor);
        t += Host.Time.DeltaTime;
        if (t >= EatSeconds) Show(false);
        return true;
    }

    public override void OnHoverExit(IEntity interactor)
    {
        t = 0f;
        base.OnHoverExit(interactor);
    }
}
