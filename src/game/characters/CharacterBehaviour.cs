using PebbleTown.Objects.Toys;
using System.Collections;
using System.Numerics;
using PebbleTown.Entities;
using PebbleTown.Platform.Animation;
using PebbleTown.Platform.Core;
using PebbleTown.Platform.Diagnostics;
using PebbleTown.Platform.Json;
using PebbleTown.Platform.Mathematics;
using PebbleTown.Platform.Physics;
using PebbleTown.Platform.Rendering;

namespace PebbleTown.Characters;

/// <summary>
/// The grown-up figure: dragged about, seated, laid in beds, bounced on trampolines; holds things in
/// its hands, leans with the drag and swings back, and remembers where it rests for the next visit.
/// </summary>
public class CharacterBehaviour : PaletteObject, IStateManagerDelegate, ICustomizable
{
    public const int DEFAULT_ANIM_LAYER = 0;
    public const int LEFT_HAND_ANIM_LAYER = 1;
    public const int RIGHT_HAND_ANIM_LAYER = 2;

    public const float tiltSpeed = 5f;
    public const float tiltAngle = 7f;
    public const float tiltForce = 75f;

    public const string Offset = CharacterState.Offset;

    /// <summary>The kinds a grown-up may be dropped onto, in the order they are added.</summary>
    public static readonly int[] ReleaseKinds =
    [
        ID.CHARACTER_PALETTE, ID.WALL, ID.GROUND, ID.OBSTRUCTWALL, ID.CHAIR, ID.BED, ID.TRAMPOLINE, ID.SLIDE,
        ID.BOUNDARIES, ID.CHARACTER_SCAN_MACHINE, ID.COUNTER_SURFACE, ID.PORTAL, ID.TRASH, ID.GROUNDSURFACE,
        ID.TOYCAR, ID.HOVER_ANIM, ID.BIGFISH, ID.OCEAN, ID.OBSTRUCTAREA,
    ];

    // The worn items a seated or lying figure may still block.
    private static readonly int[] WornKinds = [ID.HEAD_WEAR, ID.EYE_WEAR, ID.NECKWEAR, ID.PURSEWEAR, ID.WIG];

    public Animator? animator;
    public StateManager? stateManager;
    public float paletteScaleFactor = 0.6f;
    [NonSerialized] public ParticleSystem? expressionVfx;
    [NonSerialized] public string[] states;
    public List<CharacterPart> parts = new();
    public Transform? headTransform;
    public BoxCollider2D? headCollider;
    public List<BodyPart> bodyParts = new();

    /// <summary>The wear slots; a figure without one wears nothing.</summary>
    public WearablesData? wearablesData;

    /// <summary>The looks (hair, skin tone, face); a figure without one carries its saved "skin" as read.</summary>
    public SkinData? skinData;

    [NonSerialized] public JSONNode? partsData;
    [NonSerialized] public JSONObject? customizedData;
    [NonSerialized] public float moveDirection;
    [NonSerialized] public float lerpValue;
    [NonSerialized] public string? _mannequinGuid;
    [NonSerialized] public ThemeType _themeType = ThemeType.None;

    // Looks of a figure without a wear holder, and the skin until its holder lands: carried as read.
    [NonSerialized] private JSONNode? _wearablesNode;
    [NonSerialized] private JSONNode? _skinNode;

    // An item swapped off the figure that settles by an ordinary release: the figure does not take it back.
    [NonSerialized] private IObject? _settling;

    [NonSerialized] private Routine? _playCharacterAnimationRoutine;
    [NonSerialized] private IEBed? _currentBed;

    public CharacterBehaviour()
    {
        states = [CharacterState.STAND, CharacterState.SIT, CharacterState.SLEEP, CharacterState.TRAMPOLINE];
    }

    public Animator? Animator => animator != null && animator.IsAlive ? animator : null;

    public IEBed? CurrentBed
    {
        get => _currentBed != null && _currentBed.IsAlive ? _currentBed : null;
        set => _currentBed = value;
    }

    public IState? CurrentState => stateManager?.CurrentState;

    public IEnumerable<CharacterHand> Hands => parts.OfType<CharacterHand>();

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
            stateManager.SetState(CharacterState.STAND);
        }
        SetFloat(Offset, Host.Random.Range(0f, 1f));
        foreach (var piece in bodyParts) piece?.Init();
        DressAndSetUpLooks(wearablesData, () => skinData?.Init(this), "figure");
    }

    public override void OnRegistered()
    {
        base.OnRegistered();
        OnCharacterResume();
        foreach (var part in parts) part?.ReInitialize(this);
    }

    /// <summary>Every visit starts standing.</summary>
    public void OnCharacterResume()
    {
        if (stateManager == null) return;
        stateManager.ForgetCurrentState();
        stateManager.SetState(CharacterState.STAND);
        SetFloat(Offset, Host.Random.Range(0f, 1f));
    }

    // ---- the animator, through which the states and the hands drive the figure ----

    public virtual void SetTrigger(string trigger)
    {
        if (Animator is { HasController: true } a && a.HasParameter(trigger)) a.SetTrigger(trigger);
    }

    public virtual void SetFloat(string parameter, float value)
    {
        if (Animator is { HasController: true } a && a.HasParameter(parameter)) a.SetFloat(parameter, value);
    }

    public virtual void PlayAnimation(string state)
    {
        if (!string.IsNullOrEmpty(state) && Animator is { HasController: true } a) a.Play(state, DEFAULT_ANIM_LAYER);
    }

    public virtual void SetLayerWeight(int layer, float weight)
    {
        if (Animator is { HasController: true } a && layer < a.LayerCount) a.SetLayerWeight(layer, weight);
    }

    // ---- picked up and dropped ----

    public override void OnSelected()
    {
        base.OnSelected();
        PlayAnimation("Idle");
        if (CurrentState?.StateName != CharacterState.STAND) stateManager?.SetState(CharacterState.STAND);
    }

    public override void OnMoved(Vector2 moveVector)
    {
        base.OnMoved(moveVector);
        moveDirection = moveVector.X;
    }

    public override bool OnTap(Vector2 worldPos, int pointerId) => false;

    public override bool OnHandleInteractor(IEntity interactor)
    {
        if (!interactor.OnHandleInteractee(this)) return false;
        switch (interactor.id)
        {
            case ID.BED:
                CurrentBed = interactor as IEBed;
                stateManager?.SetState(CharacterState.SLEEP);
                break;
            case ID.CHAIR:
            case ID.SLIDE:
            case ID.BIGFISH:
                CurrentState?.OnReset();
                PlayAnimation("Idle");
                stateManager?.SetState(CharacterState.SIT);
                break;
            case ID.TRAMPOLINE:
                stateManager?.SetState(CharacterState.TRAMPOLINE);
                break;
            case ID.CHARACTER_PALETTE:
                PlaceInsidePalette();
                break;
        }
        if (_playCharacterAnimationRoutine != null) StopRoutine(_playCharacterAnimationRoutine);
        _playCharacterAnimationRoutine = null;
        if (interactor.GetComponent<PlayCharacterAnimation>() is { } animation)
        {
            _playCharacterAnimationRoutine = StartRoutine(CheckForAnimationToPlay(animation));
        }
        return true;
    }

    /// <summary>Something dropped onto the figure's body: worn items go to their slot; anything else is refused.</summary>
    public override bool OnHandleInteractee(IObject interactee)
    {
        if (!base.OnHandleInteractee(interactee)) return false;
        if (ReferenceEquals(interactee, _settling)) return false;
        var wear = wearablesData;
        if (wear == null) return false;
        switch (interactee.id)
        {
            case ID.EYE_WEAR when interactee is EyeWear glasses && wear.eyeWearHandler.CanWear:
                return wear.eyeWearHandler.Apply(glasses);
            case ID.HEAD_WEAR when interactee is HeadWear hat && wear.headWearHandler.CanWear:
                return wear.headWearHandler.Apply(hat);
            case ID.NECKWEAR when interactee is NeckWear necklace && wear.neckWearHandler.CanWear:
                return wear.neckWearHandler.Apply(necklace);
            case ID.BODY_WEAR when interactee is BodyWear garment && wear.bodyWearHandler.CanWear:
                if (garment.IsChildStackPresent) return false;
                return wear.bodyWearHandler.Apply(garment, true);
            case ID.FOOT_WEAR when interactee is FootWear shoes && wear.footWearHandler.CanWear:
                return wear.footWearHandler.Apply(shoes, false);
            case ID.PURSEWEAR when interactee is PurseWear purse && wear.purseHandler.CanWear:
                return wear.purseHandler.Apply(purse);
            case ID.WIG when interactee is IOWig wig && skinData != null:
                return skinData.hairHandler.ApplyWig(wig);
            default:
                return false;
        }
    }

    /// <summary>Lets an item swapped off the figure settle where it is by an ordinary release, without the figure taking it back.</summary>
    public void SettleReleased(IObject item)
    {
        _settling = item;
        try
        {
            item.OnReleased();
        }
        finally
        {
            _settling = null;
        }
    }

    public override bool OnObstructInteractee(IObject interactee)
    {
        // Clamped draggable things (a drawer's knob) pass too; they come with the everyday objects.
        if (interactee is IOWrapper) return false;
        if (Parent != null && Array.IndexOf(WornKinds, interactee.id) < 0) return false;
        if (interactee.id == ID.TOYCAR || !base.OnObstructInteractee(interactee)) return false;
        if (interactee.id == ID.BODY_WEAR) return LayGarmentOnGarment(interactee);
        if (interactee.id == ID.CHARACTER) return false;
        if (interactee.Bottom < Bottom) return false;
        float bottom = Bottom - 0.1f;
        var ground = BoundSystem?.mainGround;
        interactee.DropTo(bottom, ground != null && ground.IsAlive ? ground.GetZOrder(bottom) : interactee.Transform.Position.Z);
        return true;
    }

    private readonly RaycastHit2D[] _below = new RaycastHit2D[25];

    // A garment let go over a figure lands on the first loose garment below it.
    private bool LayGarmentOnGarment(IObject garment)
    {
        var p = garment.Transform.Position;
        int n = PhysicsWorld2D.For(Host).RaycastNonAlloc(new Vector2(p.X, p.Y), -Vector2.UnitY, _below, 5f, Layers.GetMask(PebbleTown.Entities.Layer.Interactable));
        var root = BoundSystem;
        bool laid = false;
        for (int i = 0; i < n && root != null; i++)
        {
            if (_below[i].Collider is not { } hit) continue;
            if (root.GetIEntityByInstanceId(hit.InstanceId) is IOStack other && other.id == ID.BODY_WEAR && !ReferenceEquals(other, garment) && !other.IsStacked)
            {
                // A hung garment refuses it: then it lands as anything else would.
                laid = other.OnHandleInteractee(garment);
                break;
            }
        }
        Array.Clear(_below);
        if (laid) return true;
        float bottom = Bottom - 0.1f;
        var ground = BoundSystem?.mainGround;
        garment.DropTo(bottom, ground != null && ground.IsAlive ? ground.GetZOrder(bottom) : garment.Transform.Position.Z);
        return true;
    }

    public override void SetParent(IEntity? newParent, Transform? parentTransform)
    {
        if (newParent == null && BoundSystem == null)
        {
            SetISystem();
            var root = BoundSystem;
            foreach (var hand in Hands)
            {
                hand.SetISystem(root);
                foreach (var held in hand.GetComponentsInChildren<IEntity>(includeInactive: true))
                {
                    if (!ReferenceEquals(held, hand)) held.SetISystem(root);
                }
            }
        }
        base.SetParent(newParent, parentTransform);
    }

    /// <summary>A worn item pulled off the figure: its slot forgets it.</summary>
    public override void OnChildRemoved(IEntity removed)
    {
        base.OnChildRemoved(removed);
        if (removed is IOWig wig && skinData != null) skinData.hairHandler.OnRemoveExternally(wig);
        var wear = wearablesData;
        if (wear == null || removed is not IOSimple item) return;
        switch (removed.id)
        {
            case ID.EYE_WEAR: wear.eyeWearHandler.OnRemoveExternally(item); break;
            case ID.HEAD_WEAR: wear.headWearHandler.OnRemoveExternally(item); break;
            case ID.NECKWEAR: wear.neckWearHandler.OnRemoveExternally(item); break;
            case ID.PURSEWEAR: wear.purseHandler.OnRemoveExternally(item); break;
        }
    }

    // ---- the frame ----

    public override void IUpdate()
    {
        base.IUpdate();
        foreach (var part in parts)
        {
            if (part != null && part.IsAlive) part.IEUpdate();
        }
        var pivot = headTransform != null ? headTransform.Position : Transform.Position;
        foreach (var piece in bodyParts) piece?.TiltPart(lerpValue * tiltAngle, pivot);
        // The head leans with the same amount as the body this frame, so a full lean turns it 5.6 degrees.
        if (headTransform != null) headTransform.LocalRotation = MathUtil.FromEulerZ(tiltAngle * lerpValue * 0.8f);
        float dt = Host.Time.DeltaTime;
        lerpValue += (0f - lerpValue) * Math.Clamp(dt * tiltSpeed, 0f, 1f);
        if (draggingPointerId != EMPTY) lerpValue = Math.Clamp(lerpValue + moveDirection * dt * tiltForce, -1f, 1f);
    }

    /// <summary>After the animator has drawn the frame, the chosen expression goes back over the face.</summary>
    protected override void LateUpdate() => RefreshFace();

    // The mouth and eyebrow handlers re-apply their expression sprites here; they come with the skin holder.
    protected virtual void RefreshFace()
    {
        if (skinData == null) return;
        skinData.mouthHandler.UpdateMouth();
        skinData.eyebrowHandler.UpdateEyebrows();
    }

    // ---- object animations and expressions ----

    public IEnumerator CheckForAnimationToPlay(PlayCharacterAnimation? obj)
    {
        if (obj == null)
        {
            SetTrigger(Host.Random.Range(0, 2) == 1 ? CharacterState.Idle2 : CharacterState.Idle1);
            _playCharacterAnimationRoutine = null;
            yield break;
        }
        PlayAnimation(obj.animationClipName);
        obj.OnObjectPlacedAction();
        if (obj.playSingleTime && obj.animationDuration >= 0f)
        {
            yield return new WaitForSeconds(obj.animationDuration);
            SetTrigger(Host.Random.Range(0, 2) == 1 ? CharacterState.Idle2 : CharacterState.Idle1);
        }
        _playCharacterAnimationRoutine = null;
    }

    public void SetTriggerForRandomIdleAnim()
    {
        if (_playCharacterAnimationRoutine != null) StopRoutine(_playCharacterAnimationRoutine);
        _playCharacterAnimationRoutine = null;
        if (GameObject.ActiveInHierarchy) _playCharacterAnimationRoutine = StartRoutine(CheckForAnimationToPlay(null));
    }

    /// <summary>Shows an expression: its effect at the head (the face sprites come with the skin holder).</summary>
    public void ChangeAnimationSprite(AnimationInfo animationObject)
    {
        if (animationObject == null) return;
        if (skinData != null)
        {
            if (AnimationAssetManager.IsReset(animationObject)) skinData.ResetExpressionSprites(animationObject);
            else skinData.ChangeExpressionSprites(animationObject);
        }
        if (expressionVfx != null && expressionVfx.IsAlive) expressionVfx.Stop();
        expressionVfx = null;
        if (string.IsNullOrEmpty(animationObject.particleEffectsPath)) return;
        var template = ISystemHandler.LoadTemplate<ParticleSystem>(animationObject.particleEffectsPath);
        if (template == null) return;
        var at = headTransform != null ? headTransform.Position : Transform.Position;
        var copy = Obj.Instantiate(template, at, Quaternion.Identity, Transform);
        expressionVfx = copy;
        copy.Play();
    }

    // ---- palette hooks ----

    public override void ScaleInPalette()
    {
        float f = paletteScaleFactor;
        Transform.LocalScale = new Vector3(f, f, f);
    }

    public override void ChangeStateTo(string state)
    {
        if (state == CharacterState.SLEEP && CurrentBed == null)
        {
            Log.Warning($"{Name}: asked to sleep without a bed; it stays as it is");
            return;
        }
        stateManager?.SetState(state);
    }

    public override void PlaceInsidePalette()
    {
        foreach (var hand in Hands) hand.RemoveItemFromHand();
    }

    public override void PlaceInsideScene(JSONNode node)
    {
        base.PlaceInsideScene(node);
        CurrentState?.FromJSON(node?["CharacterState"]);
    }

    public override JSONObject GetSceneStateData(ISystemTab tab)
    {
        var node = base.GetSceneStateData(tab);
        // A figure asked for a state it does not have has none: it is saved by its place alone.
        if (CurrentState is { } state) node["CharacterState"] = state.ToJSON();
        return node;
    }

    /// <summary>Hands the object over that a hand could not take back while the figure sat in the drawer.</summary>
    protected override void OnLeftPalette()
    {
        foreach (var hand in Hands) hand.RestorePending();
        foreach (var head in parts.OfType<CharacterHead>()) head.RestorePending();
    }

    public string[] GetStates() => states;

    public IState AddStateComponent(GameObject stateObject) =>
        stateObject.Name == CharacterState.SLEEP ? stateObject.AddComponent<CharacterStateSleep>() : stateObject.AddComponent<CharacterState>();

    // ---- JSON ----

    public override JSONNode? ToJSON(JSONNode? node)
    {
        node ??= new JSONObject();
        node["name"] = category + "/" + GameObject.Name;
        node["path"] = path;
        node["guid"] = templateGuid;
        node["pos"] = JSON.ToJSON(Transform.Position);
        node["rot"] = JSON.ToJSON(Transform.Rotation);
        var partsNode = new JSONObject();
        foreach (var part in parts)
        {
            if (part == null || !part.IsAlive) continue;
            if (part.ToJSON(null) is { } entry) partsNode[part.GameObject.Name] = entry;
        }
        node["parts"] = partsNode;
        if (wearablesData != null) node["wearables"] = wearablesData.ToJSON(this);
        else if (_wearablesNode != null) node["wearables"] = _wearablesNode.Clone();
        WriteSkin(node);
        return node;
    }

    public override void FromJSON(JSONNode node)
    {
        ApplyParts(node);
        if (node == null || !node.HasValue) return;
        RestoreWearables(node["wearables"]);
        RestoreSkin(node["skin"]);
    }

    private void WriteSkin(JSONNode node)
    {
        if (skinData != null) node["skin"] = skinData.ToJSON();
        else if (_skinNode != null) node["skin"] = _skinNode.Clone();
    }

    // A figure saved before it had looks keeps the template's; bad looks are logged and the rest loads.
    private void RestoreSkin(JSONNode? skin)
    {
        if (skin == null || !skin.HasValue) return;
        if (skinData == null)
        {
            _skinNode = skin.Clone();
            return;
        }
        try
        {
            skinData.character ??= this;
            skinData.FromJSON(skin);
        }
        catch (Exception e)
        {
            Log.Error($"{Name}: restoring the figure's looks failed; it keeps the rest", e);
        }
    }

    // A "wearables" entry that is no object is logged and left out: the figure keeps what it wears.
    private void RestoreWearables(JSONNode? wearables)
    {
        if (wearables == null || !wearables.HasValue) return;
        if (wearablesData == null)
        {
            _wearablesNode = wearables.Clone();
            return;
        }
        if (!wearables.IsObject)
        {
            Log.Warning($"{Name}: the saved \"wearables\" is no object ({wearables}); the figure keeps what it wears");
            return;
        }
        try
        {
            wearablesData.FromJSON(wearables, this);
        }
        catch (Exception e)
        {
            Log.Error($"{Name}: restoring what the figure wears failed; it keeps the rest", e);
        }
    }

    public override void CustomizedFromJson(JSONNode node) => ApplyParts(node);

    private void ApplyParts(JSONNode? node)
    {
        partsData = node?["parts"];
        bool any = partsData != null && partsData.HasValue && partsData.Count > 0;
        foreach (var part in parts)
        {
            if (part == null) continue;
            part.ReInitialize(this);
            if (any) part.FromJSON(partsData![part.GameObject.Name]);
        }
        partsData = null;
    }

    // ---- customised file ----

    public (string TemplateGuid, string CustomizedGuid, JSONObject State) GetCustomizableData()
    {
        if (string.IsNullOrEmpty(customizedGuid)) customizedGuid = PebbleTown.Core.Store.CustomizedGuid.New(PebbleTown.Core.Store.CustomizedGuid.CharacterBehaviourPrefix);
        // A customised worn garment is written to its own file, so the figure's file can name it; a
        // catalogue garment is named by its template and needs none.
        if (wearablesData?.bodyWearHandler.WornGarment is { customizedGuid.Length: > 0 } garment) CustomAssetManager.instance?.SaveCustomizable(garment);
        var state = new JSONObject();
        if (wearablesData != null) state["wearables"] = wearablesData.ToJSON(this);
        else if (_wearablesNode != null) state["wearables"] = _wearablesNode.Clone();
        WriteSkin(state);
        state[CustomAssetManager.MannequinGuidKey] = string.IsNullOrEmpty(_mannequinGuid) ? new JSONNull() : (JSONNode)_mannequinGuid!;
        FZ_JSONHelper.SetThemeType(state, _themeType);
        customizedData = state;
        return (templateGuid, customizedGuid, state);
    }

    public void SetCustomizableData(string guid, JSONNode node)
    {
        customizedGuid = guid ?? "";
        RestoreWearables(node?["wearables"]);
        RestoreSkin(node?["skin"]);
        var mannequin = node?[CustomAssetManager.MannequinGuidKey];
        _mannequinGuid = mannequin != null && mannequin.IsString ? mannequin.Value : null;
        _themeType = FZ_JSONHelper.GetThemeType(node);
        TouchCollider.Transform.LocalScale = Vector3.One;
    }

    /// <summary>
    /// Writes the figure's customised file: only for a figure that has one (a creator character). A
    /// plain figure's looks live in the palette's file; a file for it would never be read again.
    /// </summary>
    public void SaveCustomizedFile()
    {
        if (string.IsNullOrEmpty(customizedGuid)) return;
        CustomAssetManager.instance?.SaveCustomizable(this);
    }
}

/// <summary>The grown-up expecting a baby: she wears only pregnancy clothes.</summary>
public class PregnantCharacter : CharacterBehaviour
{
    public override bool OnHandleInteractee(IObject interactee)
    {
        if (interactee.id == ID.BODY_WEAR && interactee is not BodyWear { isPregnantCloth: true }) return false;
        return base.OnHandleInteractee(interactee);
    }
}
