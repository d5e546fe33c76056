using System.Numerics;
using PebbleTown.Core;
using PebbleTown.Core.Store;
using PebbleTown.Entities;
using PebbleTown.Platform.Core;
using PebbleTown.Platform.Diagnostics;
using PebbleTown.Platform.Graphics;
using PebbleTown.Platform.Json;
using PebbleTown.Platform.Physics;
using PebbleTown.Platform.Rendering;

namespace PebbleTown.Characters;

/// <summary>
/// A garment: folded in the room (a stackable thing), shown on a dressed preview while held, hung on
/// a hanger, or worn (its pictures on a figure's body, the garment hidden under it). A garment
/// customised in the character creator is rebuilt from its "BodyWear/" file.
/// </summary>
public class BodyWear : IOStack, ICustomizable
{
    public const string CustomizedPrefix = "BodyWear/";
    public const string MannequinTemplatePath = GameSystemHandler.MannequinTemplatePath;

    /// <summary>The customisation keys, in the order a file is read.</summary>
    public static readonly string[] SpriteKeys = ["RUHand", "RLHand", "Shirt", "Folded", "RULeg", "RLLeg", "Cape", "Drape", "Lower"];

    public SpriteRenderer? renderer;
    public string characterHandleAudio = "sfx_wearableAttached";
    public string vfxGuid = "";
    public bool isHanged;
    public bool isPregnantCloth;
    public Sprite? folded;
    public Sprite? hanged;
    [NonSerialized] public Mannequin? mannequin;
    public Sprite? rightUpperHand;
    public Sprite? rightLowerHand;
    public Sprite? shirt;
    public Sprite? lower;
    public Sprite? backCape;
    public Sprite? drape;
    public Sprite? rightUpperLeg;
    public Sprite? rightLowerLeg;
    public BoxCollider2D? mannequinCollider;
    [NonSerialized] public JSONNode? customizedData;

    public SpriteRenderer? Renderer => renderer;
    public bool IsHanged => isHanged;

    /// <summary>The customised GUID when there is one, else the template's.</summary>
    public string PrefferedGuid => PreferredGuid;

    /// <summary>The garment's customisation, made with its "PrefferedGuid" on first use.</summary>
    public JSONNode CustomizedData
    {
        get
        {
            customizedData ??= new JSONObject { ["PrefferedGuid"] = PrefferedGuid };
            return customizedData;
        }
    }

    public override void Init()
    {
        base.Init();
        id = ID.BODY_WEAR;
        onReleaseFilter.RemoveInteractors(ID.CHARACTER_HAND, ID.CHARACTER_HEAD);
        onReleaseFilter.AddInteractors(ID.CHARACTER, ID.BODYWEAR_HANGER, ID.BODY_WEAR);
        renderer ??= GetComponent<SpriteRenderer>();
        if (renderer != null) renderer.Sprite = folded;
    }

    /// <summary>A hung garment takes nothing; otherwise a garment dropped on it is stacked on it.</summary>
    public override bool OnHandleInteractee(IObject interactee)
    {
        if (isHanged) return false;
        return base.OnHandleInteractee(interactee);
    }

    public override void OnSelected()
    {
        base.OnSelected();
        if (!IsChildStackPresent) SetMannequin();
    }

    /// <summary>Shows the dressed preview in place of the folded look, with the preview's touch shape.</summary>
    public virtual void SetMannequin()
    {
        if (renderer != null) renderer.Sprite = null;
        if (mannequin != null && mannequin.IsAlive) return;
        var template = (BoundSystem ?? ISystem)?.gameplay?.mannequin;
        if (template == null || !template.IsAlive) template = WearLoad.Template<Mannequin>(MannequinTemplatePath);
        if (template == null)
        {
            Log.Warning($"{Name}: no dressed preview to show");
            return;
        }
        mannequin = Obj.Instantiate(template, Transform);
        mannequin.Transform.LocalPosition = Vector3.Zero;
        mannequin.SetBodyWear(this);
        if (mannequinCollider != null) ColliderExtension.CopyFrom(TouchCollider, mannequinCollider);
    }

    /// <summary>Let go: the drop first; then, unless it hangs, it folds and the preview goes.</summary>
    public override void OnReleased()
    {
        base.OnReleased();
        if (mannequin == null || !mannequin.IsAlive || isHanged) return;
        Fold();
    }

    private void Fold()
    {
        if (renderer != null) renderer.Sprite = folded;
        ColliderExtension.CopyFrom(TouchCollider, MainCollider);
        if (mannequin != null && mannequin.IsAlive) Obj.Destroy(mannequin.GameObject);
        mannequin = null;
    }

    public override bool OnHandleInteractor(IEntity interactor)
    {
        bool taken = base.OnHandleInteractor(interactor);
        if (taken) WornRules.PlayTaken(this, interactor, characterHandleAudio);
        return taken;
    }

    public void HangBodyWear() => isHanged = true;

    public void RemoveFromHanger() => isHanged = false;

    /// <summary>A fresh customised GUID, whatever it was.</summary>
    public void GetNewCustomizableGuid() => customizedGuid = PebbleTown.Core.Store.CustomizedGuid.New(PebbleTown.Core.Store.CustomizedGuid.BodyWearPrefix);

    public virtual (string TemplateGuid, string CustomizedGuid, JSONObject State) GetCustomizableData()
    {
        if (string.IsNullOrEmpty(customizedGuid)) GetNewCustomizableGuid();
        var state = CustomizedData as JSONObject ?? new JSONObject();
        return (templateGuid, customizedGuid, (JSONObject)state.Clone());
    }

    /// <summary>Rebuilds the garment from its file: each part key names a sprite ("none": empty).</summary>
    public virtual void SetCustomizableData(string guid, JSONNode node)
    {
        customizedGuid = guid ?? "";
        foreach (var key in SpriteKeys) UpdateSprite(key, node?[key] is { IsString: true } value ? value.Value : null);
    }

    public Sprite? UpdateSprite(string key, string? guid)
    {
        switch (key)
        {
            case "Folded": return ApplySprite(guid, key, ref folded);
            case "RUHand": return ApplySprite(guid, key, ref rightUpperHand);
            case "Cape": return ApplySprite(guid, key, ref backCape);
            case "Lower": return ApplySprite(guid, key, ref lower);
            case "RLLeg": return ApplySprite(guid, key, ref rightLowerLeg);
            case "RULeg": return ApplySprite(guid, key, ref rightUpperLeg);
            case "Drape": return ApplySprite(guid, key, ref drape);
            case "RLHand": return ApplySprite(guid, key, ref rightLowerHand);
            case "Shirt": return ApplySprite(guid, key, ref shirt);
            default: return null;
        }
    }

    public Sprite? ApplySprite(string? guid, string key, ref Sprite? targetSprite)
    {
        if (string.IsNullOrEmpty(guid)) return targetSprite;
        targetSprite = guid == "none" ? null : WearLoad.Sprite(guid);
        if (guid != "none" && targetSprite == null) Log.Warning($"{Name}: no picture is known as \"{guid}\" for \"{key}\"; that part is empty");
        CustomizedData[key] = guid;
        if (key == "Folded" && renderer != null && (mannequin == null || !mannequin.IsAlive)) renderer.Sprite = folded;
        return targetSprite;
    }
}

/// <summary>The dressed body a held garment shows itself on; it follows the garment.</summary>
public class Mannequin : Behaviour
{
    public SpriteRenderer? rightUpperHand;
    public SpriteRenderer? rightLowerHand;
    public SpriteRenderer? leftUpperHand;
    public SpriteRenderer? leftLowerHand;
    public SpriteRenderer? shirt;
    public SpriteRenderer? lowerBody;
    public SpriteRenderer? drape;
    public SpriteRenderer? backCape;
    public SpriteRenderer? rightUpperLeg;
    public SpriteRenderer? rightLowerLeg;
    public SpriteRenderer? leftUpperLeg;
    public SpriteRenderer? leftLowerLeg;
    [NonSerialized] public BodyWear? current;

    public void SetBodyWear(BodyWear? bodyWear)
    {
        current = bodyWear;
        if (bodyWear == null) return;
        Show(rightUpperHand, bodyWear.rightUpperHand);
        Show(leftUpperHand, bodyWear.rightUpperHand);
        Show(rightLowerHand, bodyWear.rightLowerHand);
        Show(leftLowerHand, bodyWear.rightLowerHand);
        Show(shirt, bodyWear.shirt);
        Show(lowerBody, bodyWear.lower);
        Show(drape, bodyWear.drape);
        Show(backCape, bodyWear.backCape);
        Show(rightUpperLeg, bodyWear.rightUpperLeg);
        Show(leftUpperLeg, bodyWear.rightUpperLeg);
        Show(rightLowerLeg, bodyWear.rightLowerLeg);
        Show(leftLowerLeg, bodyWear.rightLowerLeg);
    }

    private static void Show(SpriteRenderer? renderer, Sprite? sprite)
    {
        if (renderer != null && renderer.IsAlive) renderer.Sprite = sprite;
    }

    protected override void Update()
    {
        if (current != null && current.IsAlive) Transform.Position = current.Transform.Position;
    }
}
