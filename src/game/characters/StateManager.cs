using System.Collections;
using PebbleTown.Entities;
using PebbleTown.Platform.Core;
using PebbleTown.Platform.Diagnostics;
using PebbleTown.Platform.Json;
using PebbleTown.Platform.Physics;

namespace PebbleTown.Characters;

/// <summary>One state of a figure: a component on a child object whose name is the state's name.</summary>
public abstract class IState : Behaviour
{
    public virtual void OnInit(IObject parent)
    {
    }

    public virtual void OnEnter(IState? prevState)
    {
    }

    public virtual void OnExit(IState? nextState)
    {
    }

    public virtual void OnReset()
    {
    }

    /// <summary>What the scene record keeps of the state: {"name"}.</summary>
    public virtual JSONObject ToJSON() => new() { ["name"] = GameObject.Name };

    public virtual void FromJSON(JSONNode? node)
    {
    }

    public virtual void OnTap()
    {
    }

    public string StateName => GameObject.Name;
}

/// <summary>A figure that owns a state machine.</summary>
public interface IStateManagerDelegate
{
    string[] GetStates();

    /// <summary>For authoring templates: the figure's state component for that child.</summary>
    IState AddStateComponent(GameObject stateObject);
}

/// <summary>The figure's states, the current one, and the switch between them.</summary>
public class StateManager : Behaviour
{
    [NonSerialized] public IState? currentState;

    /// <summary>Kept with the template; nothing reads it.</summary>
    public int currentStateIndex;

    public PaletteObject? character;

    /// <summary>One state component per state name, in the same order.</summary>
    public IState[] IStates = [];

    [NonSerialized] public IStateManagerDelegate? target;
    [NonSerialized] public bool isInitialized;

    public string[] StateNames => target?.GetStates() ?? [];

    public IState? CurrentState => currentState != null && currentState.IsAlive ? currentState : null;

    public void Init()
    {
        target = (IStateManagerDelegate)character!;
        var names = StateNames;
        for (int i = 0; i < names.Length; i++) IStates[i].OnInit(character!);
        isInitialized = true;
    }

    public void SetState(string newStateName) => SetState(Array.IndexOf(StateNames, newStateName));

    public void SetState(int index)
    {
        var next = GetState(index);
        var current = CurrentState;
        if (ReferenceEquals(next, current)) return;
        current?.OnExit(next);
        next?.OnEnter(current);
        currentState = next;
    }

    public IState? GetState(int index) => index >= 0 && index < IStates.Length ? IStates[index] : null;

    /// <summary>Forgets the current state without letting it exit (a figure registering anew).</summary>
    public void ForgetCurrentState() => currentState = null;

    public void DebugMethodCalledFromEditor() => Log.Info("method called from editor " + Name);
}

/// <summary>
/// The grown-up's "Stand", "Sit" and "Trampoline" (and, through its subclass, "Sleep"): each gives the
/// figure's main collider its own shape and sets an animator trigger, saves where the figure rests and
/// drops it there again on the next visit.
/// </summary>
public class CharacterState : IState
{
    public const string STAND = "Stand";
    public const string SIT = "Sit";
    public const string SLEEP = "Sleep";
    public const string TRAMPOLINE = "Trampoline";

    public const string Offset = "offset";
    public const string VerticalSleep = "sleep-vertical";
    public const string Sit = "sit";
    public const string Idle1 = "idle";
    public const string Idle2 = "idle2";
    public const string SleepRight = "sleep-right";
    public const string SleepLeft = "sleep-left";

    /// <summary>Seconds a restore waits before it looks for the saved resting place.</summary>
    public const float RestoreDelay = 0.2f;

    [NonSerialized] public CharacterBehaviour? character;

    /// <summary>The shape this state gives the figure's main collider.</summary>
    public Collider2D? touchCollider;

    public override void OnInit(IObject parent) => character = parent as CharacterBehaviour;

    public override void OnEnter(IState? prevState)
    {
        var figure = character;
        if (figure == null) return;
        if (touchCollider != null) ColliderExtension.CopyFrom(figure.MainCollider, touchCollider);
        switch (StateName)
        {
            case STAND:
                figure.SetTrigger(Host.Random.Range(0, 2) == 1 ? Idle2 : Idle1);
                break;
            case SIT:
                figure.SetTrigger(Sit);
                break;
            case SLEEP:
                var bed = figure.CurrentBed;
                if (bed == null) break;
                float s = bed.verticalScale;
                figure.Transform.LocalScale = new System.Numerics.Vector3(s, s, 1f);
                figure.SetTrigger(bed.isVertical ? VerticalSleep : bed.rightOriented ? SleepRight : SleepLeft);
                break;
        }
    }

    public override void OnReset() => character?.PlayAnimation(Idle1);

    /// <summary>Plays the named animator state at once; an empty name plays nothing.</summary>
    public void SetAnimation(string? animationName)
    {
        if (!string.IsNullOrEmpty(animationName)) character?.PlayAnimation(animationName);
    }

    public override JSONObject ToJSON()
    {
        var node = base.ToJSON();
        var figure = character;
        if (figure == null) return node;
        switch (StateName)
        {
            case STAND:
                if (figure.Parent is { } ground && ground.IsAlive) node["stand"] = RestingPlaceKey(ground);
                break;
            case SIT:
                if (figure.Parent is { } seat && seat.IsAlive) node["chair"] = RestingPlaceKey(seat);
                break;
            case SLEEP:
                if (figure.CurrentBed is { } bed && bed.IsAlive)
                {
                    node["bed"] = RestingPlaceKey(bed);
                    node["orientation"] = bed.rightOriented ? SleepRight : SleepLeft;
                }
                break;
        }
        return node;
    }

    public override void FromJSON(JSONNode? state)
    {
        var figure = character;
        if (figure == null) return;
        figure.SetFloat(Offset, Host.Random.Range(0f, 1f));
        if (state == null || !state.HasValue) return;
        string key;
        switch (state["name"].Value)
        {
            case STAND:
                SetAnimation(state["animation"].Value);
                key = "stand";
                break;
            case SIT:
                key = "chair";
                break;
            case SLEEP:
                key = "bed";
                break;
            default:
                key = "";
                break;
        }
        var guid = key.Length == 0 ? "" : state[key].Value;
        if (string.IsNullOrEmpty(guid))
        {
            figure.OnReleased();
            return;
        }
        figure.StartRoutine(SetProperAnimation(guid));
    }

    /// <summary>The first thing under the figure whose resting-place key is guid; null when there is none.</summary>
    public static IEntity? FindSavedPlace(IObject figure, string guid, Func<IEntity, string> key)
    {
        foreach (var entity in figure.GetCastedInteractors())
            if (key(entity) == guid) return entity;
        return null;
    }

    /// <summary>
    /// A small figure's return to its saved seat or bed a moment after set-up: it settles where it lies
    /// when the place is gone or, taken meanwhile, refuses it (else it would stay lifted in front of everything).
    /// </summary>
    public static IEnumerator PutBackOnSavedPlace(Func<PaletteObject?> figureNow, string guid, Func<IEntity, string> key)
    {
        yield return new WaitForSeconds(RestoreDelay);
        var figure = figureNow();
        if (figure == null || !figure.IsAlive) yield break;
        var found = FindSavedPlace(figure, guid, key);
        if (found == null)
        {
            figure.OnReleased();
            yield break;
        }
        yield return null;
        if (!figure.IsAlive) yield break;
        if (!found.IsAlive || !figure.SimulateInteractionWith(found)) figure.OnReleased();
    }

    /// <summary>Drops the figure again onto the overlapping seat, bed or floor piece saved under guid.</summary>
    public IEnumerator SetProperAnimation(string guid)
    {
        yield return new WaitForSeconds(RestoreDelay);
        var figure = character;
        if (figure == null || !figure.IsAlive) yield break;
        var found = FindSavedPlace(figure, guid, CheckingWrapper);
        if (found == null)
        {
            figure.OnReleased();
            yield break;
        }
        yield return null;
        if (!figure.IsAlive || !found.IsAlive)
        {
            if (figure.IsAlive) figure.OnReleased();
            yield break;
        }
        figure.OnSelected();
        // A seat taken meanwhile would leave the figure lifted in front of everything.
        if (!figure.OnHandleInteractor(found)) figure.OnReleased();
    }

    /// <summary>The key a candidate resting place is matched by; wrappers and table tops never match.</summary>
    public string CheckingWrapper(IEntity i)
    {
        if (i.GetComponent<IOWrapper>() != null) return "";
        if (i is not (IOChair or IEBed) && !(i is IEGroundSurface && i is not IETableTop)) return "";
        return RestingPlaceKey(i);
    }

    /// <summary>
    /// The static template GUID of a seat, bed or floor piece; a room's own fixed scenery has none, so
    /// it is named by its object name instead, and a figure finds its way back onto the room's swing.
    /// </summary>
    public static string RestingPlaceKey(IEntity place)
    {
        var guid = place.GetTemplateGuidForStaticObject();
        if (!string.IsNullOrEmpty(guid)) return guid;
        if (!string.IsNullOrEmpty(place.templateGuid) || place.GetComponentInParent<IOWrapper>(includeInactive: true) != null) return "";
        return place.Name;
    }
}

/// <summary>The grown-up asleep: scaled and turned as its bed says, with a touch shape of its own.</summary>
public class CharacterStateSleep : CharacterState
{
    [NonSerialized] public System.Numerics.Vector2 originalOffset;
    [NonSerialized] public System.Numerics.Vector2 originalSize;

    /// <summary>The touch shape in a bed that stands upright.</summary>
    public Collider2D? verticalCollider;

    public override void OnEnter(IState? prevState)
    {
        var figure = character;
        if (figure == null) return;
        var touch = figure.TouchCollider as BoxCollider2D;
        originalOffset = figure.TouchCollider.Offset;
        // The touch collider's own size, so leaving the bed gives it back exactly what it had.
        originalSize = touch?.Size ?? figure.MainCollider.Size;
        base.OnEnter(prevState);
        var bed = figure.CurrentBed;
        if (bed == null) return;
        var shape = bed.isVertical ? verticalCollider : touchCollider;
        if (shape != null) ColliderExtension.CopyFrom(figure.TouchCollider, shape);
        if (bed.rightOriented)
        {
            var o = figure.TouchCollider.Offset;
            figure.TouchCollider.Offset = new System.Numerics.Vector2(-o.X, o.Y);
        }
    }

    public override void OnExit(IState? nextState)
    {
        if (character?.TouchCollider is BoxCollider2D touch)
        {
            touch.Size = originalSize;
            touch.Offset = originalOffset;
        }
    }
}
