/*
 * Runs the newborn as a figure with two states, whose state objects reshape its colliders, trigger
 * its animations and scale it to its bed. Init fills the release filter, puts the state manager
 * into standing and then dresses the baby; picking it up or dropping it on a bed moves it between
 * the states. The bed has to be in CurrentBed before sleep is entered, because the states read
 * scale and direction from it on entry. Saving is split: wearables and skin go through ToJSON and
 * GetCustomizableData, while the state and its bed key go through GetSceneStateData and come back
 * through PlaceInsideScene.
 */
using System.Collections;
using System.Numerics;
using PebbleTown.Core.Store;
using PebbleTown.Entities;
using PebbleTown.Platform.Animation;
using PebbleTown.Platform.Core;
using PebbleTown.Platform.Diagnostics;
using PebbleTown.Platform.Json;
using PebbleTown.Platform.Physics;
using PebbleTown.Platform.Rendering;

namespace PebbleTown.Characters;

/// <summary>
/// The newborn: it only stands or sleeps, wears a hat and a pacifier, never blocks what is let go over
/// it, and a grown-up can carry it in a hand.
/// </summary>
public class BabyCharacter : PaletteObject, IStateManagerDelegate, ICustomizable
{
    public const string DropSound = "character drop";

    /// <summary>The kinds a baby may be dropped onto.</summary>
    public static readonly int[] ReleaseKinds =
    [
        ID.CHARACTER_PALETTE, ID.WALL, ID.GROUND, ID.CHAIR, ID.BED, ID.TRAMPOLINE, ID.SLIDE, ID.BOUNDARIES,
        ID.CHARACTER_SCAN_MACHINE, ID.COUNTER_SURFACE, ID.CHARACTER_HAND, ID.TRASH,
    ];

    public Transform? headTransform;
    public Animator? animator;
    public StateManager? stateManager;
    public List<CharacterPart> parts = new();
    public NewBornSkinData? skinData;
    public NewBornBabyWearablesData? babyWearablesData;
    [NonSerialized] public string[] states;
    [NonSerialized] public JSONObject? customizedData;
    [NonSerialized] private IEBed? _currentBed;

    public BabyCharacter()
    {
        states = [NewBornState.STAND, NewBornState.SLEEP];
    }

    /// <summary>
    /// Shows a destroyed animator as null, so the null-conditional calls in SetTrigger and
    /// PlayAnimation skip it.
    /// </summary>
    public Animator? Animator => animator != null && animator.IsAlive ? animator : null;

    public IEBed? CurrentBed
    {
        // A bed destroyed in the meantime reads as no bed, although the field still refers to it;
        // sleeping and saving both rely on that.
        get => _currentBed != null && _currentBed.IsAlive ? _currentBed : null;
        set => _currentBed = value;
    }

    public IState? CurrentState => stateManager?.CurrentState;

    public override void Init()
    {
        base.Init();
        id = ID.BABY_CHARACTER;
        onReleaseFilter.AddInteractors(ReleaseKinds);
        if (stateManager != null)
        {
            stateManager.Init();
            // The baby begins standing, which gives PlaceInsideScene a current state to hand the
            // saved record to.
            stateManager.SetState(NewBornState.STAND);
        }
        // The skin step goes in as a delegate, so DressAndSetUpLooks decides when it runs; without
        // skinData it does nothing.
        DressAndSetUpLooks(babyWearablesData, () => skinData?.Init(this), "baby");
        foreach (var part in parts) part?.ReInitialize(this);
    }

    public void SetTrigger(string trigger) => Animator?.SetTrigger(trigger);

    public void PlayAnimation(string state) => Animator?.Play(state);

    public override void IUpdate()
    {
        base.IUpdate();
        foreach (var part in parts)
        {
            // Destroyed parts are passed over and stay in the list. A part must not add or remove
            // parts from its IEUpdate, as that would break this enumeration.
            if (part != null && part.IsAlive) part.IEUpdate();
        }
    }

    public override void OnSelected()
    {
        base.OnSelected();
        // Picking up a sleeping baby makes it stand, which runs the sleep state's OnExit and
        // restores the touch box. A baby already standing is not sent into the state again.
        if (CurrentState?.StateName != NewBornState.STAND) stateManager?.SetState(NewBornState.STAND);
    }

    public void ChangeStateToIdle() => stateManager?.SetState(NewBornState.STAND);

    public override bool OnHandleInteractor(IEntity interactor)
    {
        // The interactor is asked first; if it refuses, neither the sorting layer nor the state
        // has been touched.
        if (!interactor.OnHandleInteractee(this)) return false;
        if (interactor.id == ID.CHARACTER_PALETTE) UpdateSortingGroup(SortingLayer.NoLighting);
        else if (GetComponent<SortingGroup>() is { } group && group.SortingLayerName == SortingLayer.NoLighting) UpdateSortingGroup(SortingLayer.Lighting);
        if (interactor.id == ID.BED)
        {
            // Must come before SetState, because OnEnter of the sleep state reads CurrentBed for
            // its scale, animation and touch shape.
            CurrentBed = interactor as IEBed;
            stateManager?.SetState(NewBornState.SLEEP);
        }
        return true;
    }

    public override bool OnHandleInteractee(IObject interactee)
    {
        // In the drawer the baby takes nothing, and the base is not even asked.
        if (inPalette || !base.OnHandleInteractee(interactee)) return false;
        var wear = babyWearablesData;
        if (wear == null) return false;
        // Both the id and the type have to match. The handler's own answer is returned, so an item
        // its slot turns down counts as not handled.
        return interactee.id switch
        {
            ID.BABY_PACIFIER when interactee is IOPacifier pacifier => wear.pacifierHandler.Apply(pacifier),
            ID.HEAD_WEAR when interactee is HeadWear hat => wear.headWearHandler.Apply(hat),
            _ => false,
        };
    }

    /// <summary>A baby never blocks what is let go over it.</summary>
    public override bool OnObstructInteractee(IObject interactee) => false;

    /// <summary>A hat or pacifier pulled off: its slot forgets it, so no copy comes back at the next load.</summary>
    public override void OnChildRemoved(IEntity removed)
    {
        base.OnChildRemoved(removed);
        var wear = babyWearablesData;
        if (wear == null || removed is not IOSimple item) return;
        switch (removed.id)
        {
            case ID.HEAD_WEAR: wear.headWearHandler.OnRemoveExternally(item); break;
            case ID.BABY_PACIFIER: wear.pacifierHandler.OnRemoveExternally(item); break;
        }
    }

    public override void PlayGroundHitSound() => ISystem?.Audio?.PlayOneShot(DropSound, 1f);

    public override void PlaceInsidePalette()
    {
    }

    public override void PlaceInsideScene(JSONNode node)
    {
        base.PlaceInsideScene(node);
        // The state that is current now reads the record, but it goes by the saved name. That is
        // how a standing baby can be put back to sleep.
        CurrentState?.FromJSON(node?["CharacterState"]);
    }

    public override JSONObject GetSceneStateData(ISystemTab tab)
    {
        var node = base.GetSceneStateData(tab);
        if (CurrentState is { } state) node["CharacterState"] = state.ToJSON();
        return node;
    }

    public string[] GetStates() => states;

    public IState AddStateComponent(GameObject stateObject) =>
        stateObject.Name == NewBornState.SLEEP ? stateObject.AddComponent<NewBornSleepState>() : stateObject.AddComponent<NewBornState>();

    // ---- JSON ----

    public override JSONNode? ToJSON(JSONNode? node)
    {
        // A node passed in is filled and returned, and one is created only for null. The sleeping
        // or standing state is not written here but in GetSceneStateData.
        node ??= new JSONObject();
        node["name"] = category + "/" + GameObject.Name;
        node["path"] = path;
        node["guid"] = templateGuid;
        node["pos"] = JSON.ToJSON(Transform.Position);
        node["rot"] = JSON.ToJSON(Transform.Rotation);
        if (babyWearablesData != null) node["wearables"] = babyWearablesData.ToJSON();
        node["skin"] = skinData?.ToJSON() ?? new JSONObject();
        return node;
    }

    public override void FromJSON(JSONNode node)
    {
        // Only wearables and skin are read back here; the name, path, guid and placement that
        // ToJSON writes are not applied by this method.
        if (node == null || !node.HasValue) return;
        Restore(node["wearables"], node["skin"]);
    }

    /// <summary>
    /// Shared by FromJSON and SetCustomizableData. Clothes and skin are caught separately, so a
    /// failure in the clothes still lets the skin load.
    /// </summary>
    private void Restore(JSONNode? wearables, JSONNode? skin)
    {
        if (babyWearablesData != null && wearables != null && wearables.HasValue)
        {
            if (!wearables.IsObject) Log.Warning($"{Name}: the saved \"wearables\" is no object ({wearables}); the baby keeps what it wears");
            else
            {
                try
                {
                    babyWearablesData.FromJSON(wearables);
                }
                catch (Exception e)
                {
                    Log.Error($"{Name}: restoring what the baby wears failed; it keeps the rest", e);
                }
            }
        }
        if (skinData == null) return;
        try
        {
            // Gives the skin its owner before loading, in case none has been set yet; an owner
            // already there is kept.
            skinData.character ??= this;
            skinData.FromJSON(skin);
        }
        catch (Exception e)
        {
            Log.Error($"{Name}: restoring the baby's looks failed; it keeps the rest", e);
        }
    }

    public (string TemplateGuid, string CustomizedGuid, JSONObject State) GetCustomizableData()
    {
        // The guid is made once and kept, so repeated calls give the same one.
        if (string.IsNullOrEmpty(customizedGuid)) customizedGuid = PebbleTown.Core.Store.CustomizedGuid.New(PebbleTown.Core.Store.CustomizedGuid.CustomCharactersPrefix);
        var state = new JSONObject();
        if (babyWearablesData != null) state["wearables"] = babyWearablesData.ToJSON();
        state["skin"] = skinData?.ToJSON() ?? new JSONObject();
        // The caller gets this same object, so changes it makes to the state also show in
        // customizedData.
        customizedData = state;
        return (templateGuid, customizedGuid, state);
    }

    public void SetCustomizableData(string guid, JSONNode node)
    {
        customizedGuid = guid ?? "";
        Restore(node?["wearables"], node?["skin"]);
    }
}

/// <summary>The baby's hat and pacifier, saved as one "wearables" object.</summary>
[Serializable]
public class NewBornBabyWearablesData : WearablesData_Base
{
    public HeadWearHandler headWearHandler = new();
    public PacifierHandler pacifierHandler = new();

    public override void UpdateHandlers(PaletteObject paletteObject)
    {
        // A null object and one that is no baby both end in the exception, before a handler is
        // touched, so initialized stays as it was.
        var baby = paletteObject as BabyCharacter
            ?? throw new InvalidCastException($"NewBornBabyWearablesData dresses babies only, not '{paletteObject?.Name}'");
        headWearHandler.Init(baby);
        pacifierHandler.Init(baby);
        initialized = true;
    }

    public JSONObject ToJSON() => new()
    {
        ["headWear"] = headWearHandler.ToJSON(),
        ["pacifier"] = pacifierHandler.ToJSON(),
    };

    public void FromJSON(JSONNode? node)
    {
        // The hat is read first; if it throws, the pacifier is not read and the exception reaches
        // Restore, which logs it.
        headWearHandler.FromJSON<HeadWear>(node?["headWear"]);
        pacifierHandler.FromJSON<IOPacifier>(node?["pacifier"]);
    }
}

/// <summary>The baby standing ("Stand"), and the base of its "Sleep".</summary>
public class NewBornState : IState
{
    public const string STAND = "Stand";
    public const string SIT = "Sit";
    public const string SLEEP = "Sleep";
    public const string SleepVertical = "sleep-vertical";
    public const string SleepRight = "sleep-right";
    public const string SleepLeft = "sleep-left";
    public const string Idle = "idle";

    [NonSerialized] public BabyCharacter? character;
    public Collider2D? touchCollider;

    /// <summary>
    /// A parent that is no baby leaves this null, and entering or loading the state then does
    /// nothing.
    /// </summary>
    public override void OnInit(IObject parent) => character = parent as BabyCharacter;

    public override void OnEnter(IState? prevState)
    {
        var baby = character;
        if (baby == null) return;
        if (touchCollider != null) ColliderExtension.CopyFrom(baby.MainCollider, touchCollider);
        switch (StateName)
        {
            case STAND:
                baby.SetTrigger(Idle);
                break;
            case SLEEP:
                var bed = baby.CurrentBed;
                // Without a living bed the baby keeps its scale and no sleep animation is
                // triggered.
                if (bed == null) break;
                float s = bed.verticalScale;
                baby.Transform.LocalScale = new Vector3(s, s, 1f);
                // A vertical bed wins over its left or right direction, which counts only for beds
                // lying flat.
                baby.SetTrigger(bed.isVertical ? SleepVertical : bed.rightOriented ? SleepRight : SleepLeft);
                break;
        }
    }

    public override JSONObject ToJSON()
    {
        var node = base.ToJSON();
        // The name is checked first because standing up does not clear CurrentBed, so a standing
        // baby may still refer to its last bed.
        if (StateName == SLEEP && character?.CurrentBed is { } bed)
        {
            node["bed"] = CharacterState.RestingPlaceKey(bed);
            node["orientation"] = bed.rightOriented ? SleepRight : SleepLeft;
        }
        return node;
    }

    public override void FromJSON(JSONNode? state)
    {
        var baby = character;
        if (baby == null || state == null || !state.HasValue) return;
        // Chosen by the saved name, not by this state's own; names other than "Stand" and "Sleep"
        // change nothing.
        switch (state["name"].Value)
        {
            case STAND:
                var animation = state["animation"].Value;
                if (!string.IsNullOrEmpty(animation)) baby.PlayAnimation(animation);
                break;
            case SLEEP:
                var guid = state["bed"].Value;
                // A baby saved asleep without a bed key lies where it was and is dropped there again.
                if (string.IsNullOrEmpty(guid)) baby.OnReleased();
                else baby.StartRoutine(SetProperAnimation(guid));
                break;
        }
    }

    /// <summary>Lays the baby again into the overlapping chair or bed saved under guid.</summary>
    public IEnumerator SetProperAnimation(string guid)
    {
        // The baby is passed as a delegate, so it is looked up when the routine needs it and not
        // when the routine is created.
        return CharacterState.PutBackOnSavedPlace(() => character, guid, CheckingWrapper);
    }

    /// <summary>Only chairs and beds are a baby's resting places; wrappers never match.</summary>
    public string CheckingWrapper(IEntity i)
    {
        if (i.GetComponent<IOWrapper>() != null || i is not (IOChair or IEBed)) return "";
        return CharacterState.RestingPlaceKey(i);
    }
}

/// <summary>The baby asleep: scaled and turned as its bed says, with a touch shape of its own.</summary>
public class NewBornSleepState : NewBornState
{
    [NonSerialized] public Vector2 originalOffset;
    [NonSerialized] public Vector2 originalSize;
    public Collider2D? verticalCollider;

    public override void OnEnter(IState? prevState)
    {
        var baby = character;
        if (baby == null) return;
        var touch = baby.TouchCollider as BoxCollider2D;
        // Offset and size have to be noted before CopyFrom changes the touch shape below, or
        // OnExit would restore the sleeping shape.
        originalOffset = baby.TouchCollider.Offset;
        originalSize = touch?.Size ?? baby.MainCollider.Size;
        base.OnEnter(prevState);
        var bed = baby.CurrentBed;
        if (bed == null) return;
        var shape = bed.isVertical ? verticalCollider : touchCollider;
        if (shape != null) ColliderExtension.CopyFrom(baby.TouchCollider, shape);
        // For a bed facing right the offset is mirrored: an x of 0.3 becomes -0.3 and y stays.
        // This works on the offset just copied, so it must follow CopyFrom.
        if (bed.rightOriented)
        {
            var o = baby.TouchCollider.Offset;
            baby.TouchCollider.Offset = new Vector2(-o.X, o.Y);
        }
    }

    public override void OnExit(IState? nextState)
    {
        // Puts back what OnEnter noted. If there was no bed, OnEnter left the touch box alone and
        // this writes the same values again.
        if (character?.TouchCollider is BoxCollider2D touch)
        {
            touch.Size = originalSize;
            touch.Offset = originalOffset;
        }
    }
}
