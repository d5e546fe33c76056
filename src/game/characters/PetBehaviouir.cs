using System.Collections;
using System.Numerics;
using PebbleTown.Core.Store;
using PebbleTown.Entities;
using PebbleTown.Platform.Animation;
using PebbleTown.Platform.Core;
using PebbleTown.Platform.Diagnostics;
using PebbleTown.Platform.Graphics;
using PebbleTown.Platform.Json;
using PebbleTown.Platform.Mathematics;
using PebbleTown.Platform.Physics;
using PebbleTown.Platform.Rendering;

namespace PebbleTown.Characters;

/// <summary>
/// A pet out of the drawer: it stands, sits where it is put (a chair, a surface, a counter, a
/// trampoline, a grown-up's head), sleeps in a bed, wears a hat and glasses, eats, and makes a sound
/// when tapped. It is a figure (kind 500) as far as every bed, seat and save is concerned.
/// </summary>
public class PetBehaviouir : PaletteObject, IStateManagerDelegate, ICustomizable
{
    /// <summary>The kinds a pet may be let go onto.</summary>
    public static readonly int[] ReleaseKinds =
    [
        ID.CHARACTER_PALETTE, ID.WALL, ID.GROUND, ID.OBSTRUCTWALL, ID.CHAIR, ID.BED, ID.TRAMPOLINE, ID.SLIDE,
        ID.BOUNDARIES, ID.CHARACTER_SCAN_MACHINE, ID.COUNTER_SURFACE, ID.PORTAL, ID.TRASH, ID.GROUNDSURFACE,
        ID.TOYCAR, ID.HOVER_ANIM, ID.OBSTRUCTAREA, ID.CHARACTER_HEAD,
    ];

    /// <summary>The kinds that seat a pet.</summary>
    public static readonly int[] SittingKinds = [ID.GROUNDSURFACE, ID.CHAIR, ID.COUNTER_SURFACE, ID.TRAMPOLINE, ID.CHARACTER_HEAD];

    public const string OffsetParameter = "offset";
    public static readonly int Offset = Animator.StringToHash(OffsetParameter);

    public Animator? animator;
    public StateManager? stateManager;
    public List<string> audios = new();
    public float paletteScaleFactor = 0.8f;
    public string[] states = [PetCharacterState.STAND, PetCharacterState.SIT, PetCharacterState.SLEEP];
    public PetWearablesData? wearablesData;
    public PetSkinData? skinData;
    public List<PetPart> parts = new();
    [NonSerialized] public JSONObject? customizedData;
    [NonSerialized] private IEBed? _currentBed;

    public Animator? Animator => animator != null && animator.IsAlive ? animator : null;

    public IEBed? CurrentBed
    {
        get => _currentBed != null && _currentBed.IsAlive ? _currentBed : null;
        set => _currentBed = value;
    }

    public IState? CurrentState => stateManager?.CurrentState;

    // ---- the animator ----

    public void SetTrigger(string trigger)
    {
        if (Animator is { HasController: true } a && a.HasParameter(trigger)) a.SetTrigger(trigger);
    }

    /// <summary>Fires one state trigger and drops the others still pending, so an old one cannot pull the pet back.</summary>
    public void SetStateTrigger(string trigger)
    {
        if (Animator is not { HasController: true } a) return;
        foreach (var other in PetCharacterState.Triggers)
        {
            if (other != trigger && a.HasParameter(other)) a.ResetTrigger(other);
        }
        SetTrigger(trigger);
    }

    public void SetFloat(string parameter, float value)
    {
        if (Animator is { HasController: true } a && a.HasParameter(parameter)) a.SetFloat(parameter, value);
    }

    /// <summary>Plays the animator state at once; no trigger still pending takes the pet out of it again.</summary>
    public void PlayAnimation(string state)
    {
        if (string.IsNullOrEmpty(state) || Animator is not { HasController: true } a) return;
        foreach (var trigger in PetCharacterState.Triggers)
        {
            if (a.HasParameter(trigger)) a.ResetTrigger(trigger);
        }
        a.Play(state);
    }

    // ---- set-up ----

    public override void Init()
    {
        base.Init();
        id = ID.CHARACTER;
        onReleaseFilter.Reset();
        onReleaseFilter.AddInteractors(ReleaseKinds);
        if (stateManager != null)
        {
            stateManager.Init();
            stateManager.SetState(PetCharacterState.STAND);
        }
        SetFloat(OffsetParameter, Host.Random.Range(0f, 1f));
        DressAndSetUpLooks(wearablesData, () => skinData?.Init(this), "pet");
        foreach (var part in parts) part?.ReInitialize(this);
    }

    public override void OnRegistered()
    {
        base.OnRegistered();
        OnCharacterResume();
        foreach (var part in parts) part?.ReInitialize(this);
    }

    /// <summary>Every visit starts standing, with its own moment in the idle loop.</summary>
    public void OnCharacterResume()
    {
        if (stateManager == null) return;
        stateManager.ForgetCurrentState();
        stateManager.SetState(PetCharacterState.STAND);
        SetFloat(OffsetParameter, Host.Random.Range(0f, 1f));
    }

    public override void IUpdate()
    {
        base.IUpdate();
        foreach (var part in parts)
        {
            if (part != null && part.IsAlive) part.IEUpdate();
        }
    }

    // ---- picked up, dropped, tapped ----

    public override void OnSelected()
    {
        base.OnSelected();
        if (CurrentState?.StateName != PetCharacterState.STAND) stateManager?.SetState(PetCharacterState.STAND);
    }

    public override bool OnHandleInteractor(IEntity interactor)
    {
        if (!interactor.OnHandleInteractee(this)) return false;
        if (Array.IndexOf(SittingKinds, interactor.id) >= 0) stateManager?.SetState(PetCharacterState.SIT);
        else if (interactor.id == ID.BED)
        {
            CurrentBed = interactor as IEBed;
            if (CurrentBed != null) stateManager?.SetState(PetCharacterState.SLEEP);
        }
        return true;
    }

    public override bool OnTap(Vector2 worldPos, int pointerId)
    {
        // A pet without sounds still takes the tap.
        var sounds = audios.Where(a => !string.IsNullOrEmpty(a)).ToArray();
        if (sounds.Length > 0) (BoundSystem ?? ISystem)?.Audio?.PlayOneShot(sounds[Host.Random.Range(0, sounds.Length)], 1f);
        return true;
    }

    /// <summary>Hats and glasses are worn; anything else is refused (a pet takes no neck wear).</summary>
    public override bool OnHandleInteractee(IObject interactee)
    {
        if (inPalette || !base.OnHandleInteractee(interactee)) return false;
        var wear = wearablesData;
        if (wear == null) return false;
        return interactee.id switch
        {
            ID.EYE_WEAR when interactee is EyeWear glasses && wear.eyeWearHandler.CanWear => wear.eyeWearHandler.Apply(glasses),
            ID.HEAD_WEAR when interactee is HeadWear hat && wear.headWearHandler.CanWear => wear.headWearHandler.Apply(hat),
            _ => false,
        };
    }

    /// <summary>Something let go where the pet stands falls to just below its feet; toy cars and figures do not.</summary>
    public override bool OnObstructInteractee(IObject interactee)
    {
        if (interactee is IOWrapper || interactee.id is ID.TOYCAR or ID.CHARACTER || inPalette) return false;
        if (interactee.Bottom < Bottom) return false;
        float bottom = Bottom - 0.1f;
        var ground = BoundSystem?.mainGround;
        interactee.DropTo(bottom, ground != null && ground.IsAlive ? ground.GetZOrder(bottom) : interactee.Transform.Position.Z);
        return true;
    }

    public override void SetParent(IEntity? newParent, Transform? parentTransform)
    {
        if (newParent == null && BoundSystem == null) SetISystem();
        base.SetParent(newParent, parentTransform);
    }

    /// <summary>A hat or glasses pulled off: the slot forgets it, so no copy comes back at the next load.</summary>
    public override void OnChildRemoved(IEntity removed)
    {
        base.OnChildRemoved(removed);
        var wear = wearablesData;
        if (wear == null || removed is not IOSimple item) return;
        switch (removed.id)
        {
            case ID.EYE_WEAR: wear.eyeWearHandler.OnRemoveExternally(item); break;
            case ID.HEAD_WEAR: wear.headWearHandler.OnRemoveExternally(item); break;
        }
    }

    // ---- the drawer and the scene record ----

    public override void ScaleInPalette()
    {
        float f = paletteScaleFactor;
        LocalScaleLerped = new Vector3(f, f, f);
    }

    public override void ChangeStateTo(string state)
    {
        if (state == PetCharacterState.SLEEP && CurrentBed == null)
        {
            Log.Warning($"{Name}: asked to sleep without a bed; it stays as it is");
            return;
        }
        stateManager?.SetState(state);
    }

    public override void PlaceInsideScene(JSONNode node)
    {
        base.PlaceInsideScene(node);
        CurrentState?.FromJSON(node?["CharacterState"]);
    }

    public override JSONObject GetSceneStateData(ISystemTab tab)
    {
        var node = base.GetSceneStateData(tab);
        if (CurrentState is { } state) node["CharacterState"] = state.ToJSON();
        return node;
    }

    public string[] GetStates() => states;

    /// <summary>The pet's states come with its template.</summary>
    public IState AddStateComponent(GameObject stateObject) => null!;

    // ---- JSON ----

    public override JSONNode? ToJSON(JSONNode? node)
    {
        node ??= new JSONObject();
        node["name"] = category + "/" + GameObject.Name;
        node["path"] = path;
        node["guid"] = templateGuid;
        node["pos"] = JSON.ToJSON(Transform.Position);
        node["rot"] = JSON.ToJSON(Transform.Rotation);
        node["parts"] = new JSONObject();
        if (wearablesData != null) node["wearables"] = wearablesData.ToJSON();
        if (skinData != null) node["skin"] = skinData.ToJSON();
        return node;
    }

    public override void FromJSON(JSONNode node)
    {
        if (node == null || !node.HasValue || !node.IsObject) return;
        Restore(node["wearables"], node["skin"]);
    }

    private void Restore(JSONNode? wearables, JSONNode? skin)
    {
        if (wearablesData != null && wearables != null && wearables.HasValue)
        {
            if (!wearables.IsObject) Log.Warning($"{Name}: the saved \"wearables\" is no object ({wearables}); the pet keeps what it wears");
            else
            {
                try
                {
                    wearablesData.FromJSON(wearables, this);
                }
                catch (Exception e)
                {
                    Log.Error($"{Name}: restoring what the pet wears failed; it keeps the rest", e);
                }
            }
        }
        if (skinData == null) return;
        try
        {
            skinData.FromJSON(skin);
        }
        catch (Exception e)
        {
            Log.Error($"{Name}: restoring the pet's looks failed; it keeps the rest", e);
        }
    }

    public (string TemplateGuid, string CustomizedGuid, JSONObject State) GetCustomizableData()
    {
        if (string.IsNullOrEmpty(customizedGuid)) customizedGuid = PebbleTown.Core.Store.CustomizedGuid.New(PebbleTown.Core.Store.CustomizedGuid.CharacterBehaviourPrefix);
        var state = new JSONObject();
        if (skinData != null) state["skin"] = skinData.ToJSON();
        customizedData = state;
        return (templateGuid, customizedGuid, state);
    }

    public void SetCustomizableData(string guid, JSONNode node)
    {
        customizedGuid = guid ?? "";
        Restore(node?["wearables"], node?["skin"]);
        if (TouchCollider is { } touch && touch.IsAlive) touch.Transform.LocalScale = Vector3.One;
    }
}

/// <summary>
/// One state of a pet ("Stand", "Sit", "Sleep"): its own touch shape and animator trigger, a fresh
/// animation speed, and what the scene record keeps so the pet is put back on its seat or bed.
/// </summary>
public class PetCharacterState : IState
{
    public const string STAND = "Stand";
    public const string SIT = "Sit";
    public const string SLEEP = "Sleep";
    public const string SIT_IDLE = "Sit_Idle";
    public const string WALK = "Walk";
    public const string TRAMPOLINE = "Trampoline";

    public const string Idle = "Idle";
    public const string Hold = "Hold";

    /// <summary>The animator triggers the states fire.</summary>
    public static readonly string[] Triggers = [Idle, SIT, SLEEP, SIT_IDLE, WALK];

    /// <summary>The animation speed a state starts with is drawn from this range.</summary>
    public const float MinSpeed = 0.85f, MaxSpeed = 1.3f;

    [NonSerialized] public PetBehaviouir? character;
    public Collider2D? touchCollider;
    [NonSerialized] public bool isDoingSpecialAnimation;
    [NonSerialized] public string? specialAnimationName;

    public override void OnInit(IObject parent) => character = parent as PetBehaviouir;

    public override void OnEnter(IState? prevState)
    {
        var pet = character;
        if (pet == null) return;
        if (pet.Animator is { } animator) animator.Speed = Host.Random.Range(MinSpeed, MaxSpeed);
        if (touchCollider != null) ColliderExtension.CopyFrom(pet.MainCollider, touchCollider);
        switch (StateName)
        {
            case STAND: pet.SetStateTrigger(Idle); break;
            case SIT: pet.SetStateTrigger(SIT); break;
            case SLEEP: pet.SetStateTrigger(SLEEP); break;
            case SIT_IDLE: pet.SetStateTrigger(SIT_IDLE); break;
            case WALK: pet.SetStateTrigger(WALK); break;
        }
    }

    public override void OnReset()
    {
        Log.Info("anim = " + Idle);
        character?.PlayAnimation(Idle);
    }

    /// <summary>Plays a named animation at once; anything but the idle ones is remembered as the special one.</summary>
    public void SetAnimation(string? animationName)
    {
        if (string.IsNullOrEmpty(animationName)) return;
        if (animationName is Idle or "idle_2")
        {
            isDoingSpecialAnimation = false;
            specialAnimationName = null;
        }
        else
        {
            isDoingSpecialAnimation = true;
            specialAnimationName = animationName;
        }
        Log.Info("anim = " + animationName);
        character?.PlayAnimation(animationName);
    }

    public override JSONObject ToJSON()
    {
        var node = base.ToJSON();
        var pet = character;
        if (pet == null) return node;
        switch (StateName)
        {
            case STAND:
                if (!string.IsNullOrEmpty(specialAnimationName)) node["animation"] = specialAnimationName;
                break;
            case SIT:
                // A pet whose seat is gone has none to name.
                if (pet.Parent is { } seat && seat.IsAlive) node["chair"] = CharacterState.RestingPlaceKey(seat);
                break;
            case SLEEP:
                if (pet.CurrentBed is { } bed) node["bed"] = CharacterState.RestingPlaceKey(bed);
                break;
        }
        return node;
    }

    public override void FromJSON(JSONNode? state)
    {
        var pet = character;
        if (pet == null) return;
        pet.SetFloat(PetBehaviouir.OffsetParameter, Host.Random.Range(0f, 1f));
        if (state == null || !state.HasValue || !state.IsObject) return;
        string guid;
        switch (state["name"].Value)
        {
            case STAND:
                SetAnimation(state["animation"].Value);
                return;
            case SIT:
                foreach (var entity in pet.GetCastedInteractors()) Log.Info("scan karne par " + entity.Name);
                guid = state["chair"].Value;
                break;
            case SLEEP:
                guid = state["bed"].Value;
                break;
            default:
                return;
        }
        // A seat or bed that names itself by nothing (one that is its own template): the pet is let go
        // where it lies, which puts it back there rather than leaving it standing in the air.
        if (string.IsNullOrEmpty(guid))
        {
            pet.OnReleased();
            return;
        }
        pet.StartRoutine(SetProperAnimation(guid));
    }

    /// <summary>Puts the pet back onto the overlapping seat, bed or head saved under guid.</summary>
    public IEnumerator SetProperAnimation(string guid)
    {
        return CharacterState.PutBackOnSavedPlace(() => character, guid, CheckingWrapper);
    }

    /// <summary>The key a seat is recognised by: chairs, beds, surfaces that are not table tops, a grown-up's head.</summary>
    public string CheckingWrapper(IEntity? entity)
    {
        if (entity == null || !entity.IsAlive || entity.GetComponent<IOWrapper>() != null) return "";
        return entity switch
        {
            IOChair or IEBed => CharacterState.RestingPlaceKey(entity),
            IETableTop => "",
            IEGroundSurface => CharacterState.RestingPlaceKey(entity),
            CharacterHead head => head.GetPrefabGuidForStaticObject(),
            _ => "",
        };
    }
}

/// <summary>A piece of a pet that the pet binds to itself at set-up.</summary>
public class PetPart : IEntity
{
    public PaletteObject? pet;

    public override void Init()
    {
    }

    public virtual void ReInitialize(PaletteObject character)
    {
        pet = character;
        SetISystem(character.BoundSystem ?? ISystem);
    }
}

/// <summary>How a pet eats: the food is held at the mouth and shrinks away, out of reach of fingers.</summary>
public static class PetEating
{
    public const float ShrinkSeconds = 0.25f;

    public static void Eat(IEntity mouth, IOEatable food, Vector3 at)
    {
        food.Position = at;
        // Food being eaten is gone for fingers and drops the moment it starts to shrink.
        food.ToggleAllColliders(false);
        food.SetISystem(null);
        food.StartRoutine(Shrink(food));
    }

    private static IEnumerator Shrink(IOEatable food)
    {
        var from = food.Transform.LocalScale;
        float t = 0f;
        while (t < ShrinkSeconds)
        {
            yield return null;
            if (!food.IsAlive) yield break;
            t += food.Host.Time.DeltaTime;
            food.Transform.LocalScale = Vector3.Lerp(from, Vector3.Zero, Math.Clamp(t / ShrinkSeconds, 0f, 1f));
        }
        food.DestroySelf();
    }

    public static void PlayEffect(IEntity mouth, string? audio, ParticleSystem? effect, Vector2 at, Color color)
    {
        if (!string.IsNullOrEmpty(audio)) (mouth.BoundSystem ?? mouth.ISystem)?.Audio?.PlayOneShot(audio, 1f);
        if (effect == null || !effect.IsAlive) return;
        var copy = Obj.Instantiate(effect, mouth.Transform);
        copy.Main.StartColor = color;
        copy.Main.StopAction = ParticleStopAction.Destroy;
        copy.Transform.LocalPosition = new Vector3(at.X, at.Y, 0f);
        copy.Play();
    }
}

/// <summary>The pet's mouth: it eats any food dropped on it, also while the pet sleeps.</summary>
public class SimplePetMouth : PetPart
{
    public string eatingAudio = "";
    public ParticleSystem? eatingEffect;

    /// <summary>Where food is held, from the mouth.</summary>
    public Vector2 petMouthPos;

    public override void Init() => id = ID.SIMPLE_PET_MOUTH;

    public override bool OnHandleInteractee(IObject interactee)
    {
        if (interactee is not IOEatable food) return false;
        var p = Transform.Position;
        PetEating.Eat(this, food, new Vector3(p.X + petMouthPos.X, p.Y + petMouthPos.Y, p.Z - 0.5f));
        PlayEatingEffect(food.eatableColor);
        return true;
    }

    public void PlayEatingEffect(Color color) => PetEating.PlayEffect(this, eatingAudio, eatingEffect, petMouthPos, color);
}

/// <summary>A mouth for pets that refuse food in bed; no pet of the game carries it.</summary>
public class PetMouth : PetPart
{
    public string eatingAudio = "";
    public ParticleSystem? eatingEffect;

    public override void Init() => id = ID.CHARACTER_MOUTH;

    public override bool OnHandleInteractee(IObject interactee)
    {
        if (pet is PetBehaviouir { CurrentBed: not null } || interactee is not IOEatable food) return false;
        var p = Transform.Position;
        PetEating.Eat(this, food, new Vector3(p.X, p.Y, p.Z - 0.5f));
        PlayEatingEffect(food.eatableColor);
        return true;
    }

    public void PlayEatingEffect(Color color) => PetEating.PlayEffect(this, eatingAudio, eatingEffect, Vector2.Zero, color);
}

/// <summary>The pet's looks: eight feature handlers saved under "skin".</summary>
[Serializable]
public class PetSkinData
{
    public static readonly string[] Keys =
    [
        "faceHandler", "mouthHandler", "eyeHandler", "noseHandler", "eyebrowHandler", "earHandler", "bodyHandler", "tailHandler",
    ];

    public FaceHandler faceHandler = new();
    public MouthHandler mouthHandler = new();
    public EyeHandler eyeHandler = new();
    public NoseHandler noseHandler = new();
    public EyebrowHandler eyebrowHandler = new();
    public EarHandler earHandler = new();
    public PetBodyHandler bodyHandler = new();
    public TailHandler tailHandler = new();
    [NonSerialized] public PetBehaviouir? petBehaviour;

    private SkinHandler[] Written => [faceHandler, mouthHandler, eyeHandler, noseHandler, eyebrowHandler, earHandler, bodyHandler, tailHandler];

    public void Init(PetBehaviouir pet)
    {
        petBehaviour = pet;
        faceHandler.Init(pet);
        mouthHandler.Init(pet);
        eyeHandler.Init(pet);
        noseHandler.Init(pet);
        eyebrowHandler.Init(pet);
        earHandler.Init(pet);
        tailHandler.Init(pet);
        bodyHandler.Init(pet);
    }

    public JSONObject ToJSON()
    {
        var node = new JSONObject();
        var handlers = Written;
        for (int i = 0; i < Keys.Length; i++) node[Keys[i]] = handlers[i].ToJSON() is { HasValue: true } n ? n.Clone() : new JSONNull();
        return node;
    }

    public void FromJSON(JSONNode? node)
    {
        if (node != null && node.HasValue && !node.IsObject)
        {
            Log.Warning($"{petBehaviour?.Name ?? "a pet"}: the saved \"skin\" is no object ({node}); it keeps its looks");
            node = null;
        }
        JSONNode? Of(string key) => node?[key];
        faceHandler.FromJSON(Of("faceHandler"));
        mouthHandler.FromJSON(Of("mouthHandler"));
        eyeHandler.FromJSON(Of("eyeHandler"));
        noseHandler.FromJSON(Of("noseHandler"));
        eyebrowHandler.FromJSON(Of("eyebrowHandler"));
        earHandler.FromJSON(Of("earHandler"));
        bodyHandler.FromJSON(Of("bodyHandler"));
        tailHandler.FromJSON(Of("tailHandler"));
    }
}
