using System.Numerics;
using PebbleTown.Objects.Toys;
using PebbleTown.Platform.Core;
using PebbleTown.Platform.Diagnostics;
using PebbleTown.Platform.Json;
using PebbleTown.Platform.Mathematics;
using PebbleTown.Platform.Physics;
using PebbleTown.Platform.Rendering;

namespace PebbleTown.Entities;

/// <summary>
/// A stove with one cooking place and a knob: a pot or pan set on it lights the flame and cooks what
/// is inside; a tap on the knob puts the gas out or lights it again, and taking the pot off puts it
/// out. It saves the pot on it (and the pot its food); a restored stove with a pot burns.
/// </summary>
public class IEStove : IObject
{
    /// <summary>Where a pot's food point comes to rest, in the stove's own space.</summary>
    public Vector3 basePoint;

    public ParticleSystem? vfxStoveEffect;

    /// <summary>The knob: when set, only it answers taps.</summary>
    public Collider2D? OnOffTapCollider;

    [NonSerialized] public IOUtensils? utensil;
    [NonSerialized] public bool isGasOn;

    /// <summary>A step of the way per frame as a pot glides onto the cooking place.</summary>
    public const float PlaceStep = 0.08f;

    public bool HasUtensil => utensil != null && utensil.IsAlive;

    public override void Init()
    {
        isGasOn = false;
        id = ID.STOVE;
        isStatic = true;
        Flame(false);
        if (OnOffTapCollider != null && OnOffTapCollider.IsAlive) SetNewTouchCollider();
    }

    /// <summary>The touch box takes the knob's place and shape; the knob's own box then answers nothing.</summary>
    public void SetNewTouchCollider()
    {
        var knob = OnOffTapCollider!;
        var touch = TouchCollider;
        if (ReferenceEquals(knob, touch)) return;
        if (!ReferenceEquals(touch.Transform, Transform)) touch.Transform.LocalPosition = knob.Transform.LocalPosition;
        if (!ColliderExtension.CopyFrom(touch, knob))
        {
            Log.Warning($"IEStove '{Name}': the knob's shape does not fit its touch box; the whole stove answers taps");
            return;
        }
        if (!ReferenceEquals(knob, MainCollider)) knob.Enabled = false;
    }

    private void Flame(bool on)
    {
        if (vfxStoveEffect == null || !vfxStoveEffect.IsAlive) return;
        if (on) vfxStoveEffect.Play();
        else vfxStoveEffect.Stop();
    }

    private void GasOn()
    {
        Flame(true);
        if (HasUtensil) utensil!.StartCooking();
        isGasOn = true;
    }

    private void GasOff()
    {
        Flame(false);
        if (HasUtensil) utensil!.StopCooking();
        isGasOn = false;
    }

    public override bool OnTap(Vector2 worldPos, int pointerId)
    {
        if (isGasOn) GasOff();
        else GasOn();
        return true;
    }

    public override bool OnHandleInteractee(IObject interactee)
    {
        if (HasUtensil || interactee.id != ID.UTENSILS || interactee is not IOUtensils pot) return false;
        utensil = pot;
        pot.SetParent(this, null);
        var target = LocalRestingPoint(pot);
        var motion = LerpFunction.GetLerpFunction(Easing.OutSine, PlaceStep, null);
        motion.OnFinish += _ => OnUtensilPlaced(pot);
        pot.MoveTo(target, motion, isLocal: true);
        return true;
    }

    /// <summary>Where a pot stands: its food point over the cooking place, its bottom on the cooking place's height.</summary>
    public Vector3 LocalRestingPoint(IOUtensils pot)
    {
        float baseY = Transform.TransformPoint(basePoint).Y;
        float y = Transform.InverseTransformPoint(pot.PositionAfterSettingBottom(baseY)).Y;
        return new Vector3(basePoint.X - pot.xOffset, y, basePoint.Z);
    }

    /// <summary>A pot that has arrived lights the stove; one taken away on its way does nothing.</summary>
    public void OnUtensilPlaced(IObject placed)
    {
        if (!ReferenceEquals(placed, utensil) || !HasUtensil) return;
        GasOn();
    }

    public override void OnChildRemoved(IEntity child)
    {
        if (child is not IOUtensils pot || !ReferenceEquals(pot, utensil)) return;
        if (pot.IsAlive) pot.StopCooking();
        Flame(false);
        utensil = null;
        isGasOn = false;
    }

    public override JSONNode? ToJSON(JSONNode? node)
    {
        var form = base.ToJSON(node) ?? node ?? new JSONObject();
        form["name"] = GameObject.Name;
        if (HasUtensil && utensil!.Transform.Parent == Transform && utensil.ToJSON(null) is { } pot)
        {
            form["children"] = new JSONArray { pot };
        }
        return form;
    }

    public override void FromJSON(JSONNode node)
    {
        base.FromJSON(node);
        // Not a pot (an older stove cooked food on its hob): it comes back loose, in the room.
        RestoreSavedChildren(node, HandleEntityOnSceneLoad, settleRefused: true);
    }

    public override bool HandleEntityOnSceneLoad(IObject interactee, JSONNode node)
    {
        if (interactee is not IOUtensils pot)
        {
            Log.Warning($"IEStove '{Name}': the saved '{interactee.Name}' is not a pot or pan; it is left loose in the room");
            return false;
        }
        if (HasUtensil)
        {
            Log.Warning($"IEStove '{Name}': a second saved pot '{interactee.Name}' is left loose in the room");
            return false;
        }
        utensil = pot;
        pot.SetParent(this, null);
        var local = node["localPos"];
        pot.Transform.LocalPosition = local.IsArray && local.Count >= 3 ? local.ReadVector3() : Transform.InverseTransformPoint(node["pos"].ReadVector3());
        OnUtensilPlaced(pot);
        return true;
    }
}

/// <summary>
/// A pot or pan: food dropped in it lies inside (shrunk when wider than the pot) and cooks while its
/// stove burns; held under a running tap it foams. Its food is saved with it.
/// </summary>
public class IOUtensils : IOSimple
{
    /// <summary>Where food lies inside, local; its x is also how far the pot stands off the stove's cooking place.</summary>
    public Vector3 basePoint;

    public ParticleSystem? cookingParticle;

    /// <summary>The widest food that fits without shrinking.</summary>
    public float utensilWidth = 1f;

    [NonSerialized] public ParticleSystem? foamEffect;
    [NonSerialized] public List<IOEatable> eatables = new();
    [NonSerialized] public bool isCooking;

    public float xOffset => basePoint.X;

    public override void Init()
    {
        base.Init();
        id = ID.UTENSILS;
        onReleaseFilter.AddInteractors(ID.STOVE, ID.WATERTAP);
        eatables = new List<IOEatable>();
        Steam(false);
    }

    private void Steam(bool on)
    {
        if (cookingParticle == null || !cookingParticle.IsAlive) return;
        if (on) cookingParticle.Play();
        else cookingParticle.Stop();
    }

    public override bool OnHandleInteractee(IObject interactee)
    {
        if (interactee.id != ID.EATABLE || interactee is not IOEatable food) return false;
        float s = HandleScaling(food);
        float bottom = Transform.TransformPoint(basePoint).Y;
        float y = Transform.InverseTransformPoint(food.PositionAfterSettingBottom(bottom, s)).Y;
        float x = Host.Random.Range(basePoint.X - 0.1f, basePoint.X + 0.1f);
        food.SetParent(this, null);
        food.MoveTo(new Vector3(x, y, basePoint.Z), null, isLocal: true);
        if (!eatables.Contains(food)) eatables.Add(food);
        return true;
    }

    /// <summary>Food as wide as the pot or wider shrinks to fit (to utensilWidth / (width + 0.1)); the factor used.</summary>
    public float HandleScaling(IObject food)
    {
        float width = food.Width;
        if (width < utensilWidth) return 1f;
        float s = utensilWidth / (width + 0.1f);
        food.LocalScaleLerped = new Vector3(s, s, 1f);
        return s;
    }

    public void StartCooking()
    {
        isCooking = true;
        if (eatables.Count > 0) Steam(true);
        foreach (var food in eatables.ToArray())
        {
            if (food != null && food.IsAlive) food.StartPreparing();
        }
    }

    public void StopCooking()
    {
        isCooking = false;
        Steam(false);
        foreach (var food in eatables.ToArray())
        {
            if (food != null && food.IsAlive) food.StopPreparing();
        }
    }

    public override void OnChildAttached(IEntity child)
    {
        base.OnChildAttached(child);
        if (child.id != ID.EATABLE || child is not IOEatable food || !isCooking) return;
        Steam(true);
        food.StartPreparing();
    }

    public override void OnChildRemoved(IEntity child)
    {
        base.OnChildRemoved(child);
        if (child is not IOEatable food) return;
        eatables.Remove(food);
        if (food.IsAlive)
        {
            food.StopPreparing();
            food.LocalScaleLerped = Vector3.One;
        }
        if (eatables.Count == 0) Steam(false);
    }

    // ---- washing ----

    public override bool OnHoverEnter(IEntity interactor)
    {
        if (interactor is IOWaterTap tap && tap.IsRunning)
        {
            SetParticleEffect();
            if (foamEffect != null && foamEffect.IsAlive) foamEffect.Play();
            return true;
        }
        return base.OnHoverEnter(interactor);
    }

    public override void OnHoverExit(IEntity interactor)
    {
        if (interactor is IOWaterTap && foamEffect != null && foamEffect.IsAlive) foamEffect.Stop();
        base.OnHoverExit(interactor);
    }

    /// <summary>The washing foam at the food point, from the room's hover table, made once.</summary>
    public void SetParticleEffect()
    {
        if (foamEffect != null && foamEffect.IsAlive) return;
        var table = (BoundSystem ?? ISystem)?.hoverDataScriptable;
        if (table == null) return;
        if (!table.GetInteractorVfxData(ID.HoverID.Plate).TryGetValue((int)ID.HoverID.WaterTap, out var template) || template == null || !template.IsAlive) return;
        var copy = Obj.Instantiate(template.GameObject, Transform);
        copy.Transform.LocalPosition = basePoint;
        foamEffect = copy.GetComponent<ParticleSystem>();
    }

    // ---- saving ----

    public override JSONNode? ToJSON(JSONNode? node)
    {
        var form = base.ToJSON(node);
        if (form == null) return null;
        var children = new JSONArray();
        foreach (var food in eatables)
        {
            if (food != null && food.IsAlive && food.Transform.Parent == Transform && food.ToJSON(null) is { } f) children.Add(f);
        }
        form["children"] = children;
        return form;
    }

    public override void FromJSON(JSONNode node)
    {
        base.FromJSON(node);
        RestoreSavedChildren(node, HandleEntityOnSceneLoad, settleRefused: true);
    }

    public override bool HandleEntityOnSceneLoad(IObject interactee, JSONNode node)
    {
        if (interactee is not IOEatable food)
        {
            Log.Warning($"IOUtensils '{Name}': the saved '{interactee.Name}' is not food; it is left loose in the room");
            return false;
        }
        HandleScaling(food);
        food.SetParent(this, null);
        var local = node["localPos"];
        food.Transform.LocalPosition = local.IsArray && local.Count >= 3 ? local.ReadVector3() : Transform.InverseTransformPoint(node["pos"].ReadVector3());
        if (!eatables.Contains(food)) eatables.Add(food);
        return true;
    }
}

/// <summary>
/// An oven: a basket that cooks the food put in it. A door-less oven takes food while it is on and
/// cooks each piece from the moment it is in; an oven with a door takes food while the door is open
/// and cooks everything inside while it is shut. Food saved inside comes back in the oven and cooks
/// as the oven says (on, or shut).
/// </summary>
public class IOOven : IOBasket
{
    public IOAnimatedDoor? ovenDoor;
    public ParticleSystem? cookingParticle;

    /// <summary>A door-less oven: takes food. With a door it follows the door (open: takes food).</summary>
    public bool isOn;

    public ParticleSystem? flameVfx;

    [NonSerialized] public List<IOEatable> eatables = new();
    [NonSerialized] private bool _ready;

    public bool HasDoor => ovenDoor != null && ovenDoor.IsAlive;

    /// <summary>Whether what is inside cooks now: a door-less oven that is on, or a shut door.</summary>
    public bool IsCooking => HasDoor ? !isOn : isOn;

    public override void Init()
    {
        base.Init();
        onReleaseFilter.AddInteractors(ID.EATABLE);
        Glow(false);
        eatables = new List<IOEatable>();
        if (HasDoor)
        {
            isOn = ovenDoor!.IsOpen;
            ovenDoor.OnTapped -= OvenStateChanged;
            ovenDoor.OnTapped += OvenStateChanged;
            Play(flameVfx, false);
        }
        else
        {
            Play(flameVfx, isOn);
        }
        _ready = true;
    }

    private static void Play(ParticleSystem? effect, bool on)
    {
        if (effect == null || !effect.IsAlive) return;
        if (on) effect.Play();
        else effect.Stop();
    }

    private void Glow(bool on) => Play(cookingParticle, on);

    public override bool OnHandleInteractee(IObject interactee)
    {
        if (!isOn || interactee is not IOEatable food) return false;
        bool taken = base.OnHandleInteractee(food);
        if (taken && !eatables.Contains(food)) eatables.Add(food);
        return taken;
    }

    public override void OnObjectPlaced(IObject interactee)
    {
        base.OnObjectPlaced(interactee);
        if (HasDoor || interactee is not IOEatable food || !eatables.Contains(food) || food.Transform.Parent != Slot) return;
        Glow(true);
        food.StartPreparing();
    }

    /// <summary>The door moved: open stops the cooking and lets food in, shut cooks everything inside.</summary>
    public void OvenStateChanged(int _)
    {
        if (!_ready || !HasDoor) return;
        isOn = ovenDoor!.IsOpen;
        if (isOn) StopCooking();
        else StartCooking();
    }

    public void StartCooking()
    {
        Prune();
        if (eatables.Count > 0) Glow(true);
        foreach (var food in eatables) food.StartPreparing();
    }

    public void StopCooking()
    {
        Prune();
        Glow(false);
        foreach (var food in eatables) food.StopPreparing();
    }

    private void Prune() => eatables.RemoveAll(f => f == null || !f.IsAlive);

    public override void OnChildRemoved(IEntity removed)
    {
        base.OnChildRemoved(removed);
        if (removed is not IOEatable food) return;
        eatables.Remove(food);
        if (food.IsAlive) food.StopPreparing();
        if (!HasDoor && isOn && eatables.Count == 0) Glow(false);
    }

    /// <summary>Restored food joins the oven's food and cooks when the oven cooks now, from the state it was saved in.</summary>
    public override bool HandleEntityOnSceneLoad(IObject interactee, JSONNode node)
    {
        bool taken = base.HandleEntityOnSceneLoad(interactee, node);
        if (!taken || interactee is not IOEatable food) return taken;
        if (!eatables.Contains(food)) eatables.Add(food);
        if (IsCooking)
        {
            Glow(true);
            food.StartPreparing();
        }
        return true;
    }
}
