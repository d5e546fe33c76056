using PebbleTown.Objects.Toys;
using System.Numerics;
using PebbleTown.Core;
using PebbleTown.Entities;
using PebbleTown.Platform.Core;
using PebbleTown.Platform.Diagnostics;
using PebbleTown.Platform.Json;
using PebbleTown.Platform.Rendering;

namespace PebbleTown.Characters;

/// <summary>
/// The shoe slot: the shoes' pictures go onto the figure's own feet (the left as the right) and the
/// pair hangs switched off under the figure.
/// </summary>
[Serializable]
public class FootWearHandler : WearableHandler
{
    public PaletteObject? character;
    public SpriteRenderer? RFoot;
    public SpriteRenderer? LFoot;
    public SpriteRenderer? lSocks;
    public SpriteRenderer? rSocks;

    /// <summary>The figure has feet to show shoes on.</summary>
    public bool CanWear => RFoot != null && RFoot.IsAlive;

    public void Init(PaletteObject figure)
    {
        character = figure;
        bound = true;
        if (worn) return;
        var pending = current;
        current = null;
        if (pending == null || !pending.IsAlive) return;
        PutOn(pending);
    }

    protected override void PutOn(IOSimple item)
    {
        if (item is not FootWear shoes || character == null)
        {
            Log.Warning($"FootWearHandler: '{item.Name}' is no pair of shoes; {character?.Name ?? "the figure"} stays barefoot");
            return;
        }
        var root = character.BoundSystem;
        var copy = WearLoad.Instance(shoes, root);
        copy.SetISystem(root);
        if (RFoot != null && RFoot.IsAlive) copy.Position = RFoot.Transform.Position;
        Apply(copy, false);
    }

    /// <summary>Puts the shoes on; the old pair is destroyed, or with destroyCurrent false dropped next to the figure.</summary>
    public bool Apply(FootWear newFootWear, bool destroyCurrent)
    {
        var old = Worn;
        if (old != null && !ReferenceEquals(old, newFootWear))
        {
            if (destroyCurrent)
            {
                old.DestroySelf();
            }
            else
            {
                old.GameObject.SetActive(true);
                GiveBack(character as CharacterBehaviour, character, old);
            }
        }
        worn = false;
        current = null;
        ShowShoes(newFootWear);
        current = newFootWear;
        worn = true;
        newFootWear.SetParent(character, null);
        newFootWear.GameObject.SetActive(false);
        return true;
    }

    private void ShowShoes(FootWear shoes)
    {
        var shoe = shoes.RFoot;
        var sock = shoes.rSocks;
        if (shoe == null || !shoe.IsAlive || sock == null || !sock.IsAlive)
        {
            Log.Error($"FootWearHandler: '{shoes.Name}' lacks its shoe or sock picture; {character?.Name ?? "the figure"} goes barefoot");
            Show(RFoot, null);
            Show(LFoot, null);
            Show(rSocks, null);
            Show(lSocks, null);
            return;
        }
        Show(RFoot, shoe.Sprite);
        Show(LFoot, shoe.Sprite);
        Show(rSocks, sock.Sprite);
        Show(lSocks, sock.Sprite);
    }

    private static void Show(SpriteRenderer? renderer, PebbleTown.Platform.Graphics.Sprite? sprite)
    {
        if (renderer != null && renderer.IsAlive) renderer.Sprite = sprite;
    }

    /// <summary>Wears the shoes a creator record names (nothing when they are worn already or unknown).</summary>
    public void ApplyFootwear(string footWearGuid)
    {
        var old = Worn;
        if (old != null && old.TemplateGuid == footWearGuid) return;
        if (old != null)
        {
            old.Transform.SetParent(null, worldPositionStays: true);
            old.GameObject.SetActive(false);
            current = null;
            worn = false;
        }
        var template = WearLoad.Item<FootWear>(footWearGuid);
        if (template == null) return;
        PutOn(template);
    }

    public void OnRemoveExternally(FootWear footWear)
    {
        if (footWear == null || !ReferenceEquals(footWear, current)) return;
        foreach (var r in footWear.GetComponentsInChildren<SpriteRenderer>(includeInactive: true)) r.SortingOrder = 0;
        current = null;
        worn = false;
    }
}

/// <summary>The swim ring's slot: the ring places itself at the waist.</summary>
[Serializable]
public class WaistWearHandler : WearableHandler
{
    public CharacterBehaviour? character;
    public Transform? waistTransform;

    public void Init(CharacterBehaviour figure)
    {
        character = figure;
        bound = true;
        if (worn) return;
        var pending = current;
        current = null;
        if (pending == null || !pending.IsAlive) return;
        PutOn(pending);
    }

    protected override void PutOn(IOSimple item)
    {
        if (item is not IOFloatingTube ring || character == null) return;
        var root = character.BoundSystem;
        var copy = WearLoad.Instance(ring, root);
        copy.SetISystem(root);
        Apply(copy);
    }

    public bool Apply(IOFloatingTube floatingTube)
    {
        var old = Worn;
        if (old != null && character != null && !ReferenceEquals(old, floatingTube))
        {
            character.OnObstructInteractee(old);
            old.SetParent(null, null);
        }
        if (character != null) floatingTube.PlaceOnCharacter(character, waistTransform ?? character.Transform);
        current = floatingTube;
        worn = true;
        return true;
    }

    public void ReInit(CharacterBehaviour figure)
    {
        character = figure;
        Worn?.SetISystem(figure.BoundSystem);
    }

    public void OnRemoveExternally(IOFloatingTube floatingTube)
    {
        if (floatingTube == null) return;
        if (ReferenceEquals(floatingTube, current))
        {
            current = null;
            worn = false;
        }
        floatingTube.OnRemovedFromCharacter();
    }
}

/// <summary>
/// The garment slot: the garment's part sprites go onto the figure's twelve body renderers (each left
/// limb as the right) and the garment hangs switched off under the figure until another replaces it.
/// </summary>
[Serializable]
public class BodyWearHandler : WearableHandler
{
    /// <summary>The plain garment a figure wears when nothing else is given.</summary>
    public const string NoClothesPath = "prefabs/NoClothes.json";

    public PaletteObject? character;
    public SpriteRenderer? rightUpperHand;
    public SpriteRenderer? rightLowerHand;
    public SpriteRenderer? leftUpperHand;
    public SpriteRenderer? leftLowerHand;
    public SpriteRenderer? shirt;
    public SpriteRenderer? lower;
    public SpriteRenderer? drape;
    public SpriteRenderer? backCape;
    public SpriteRenderer? rightUpperLeg;
    public SpriteRenderer? rightLowerLeg;
    public SpriteRenderer? leftUpperLeg;
    public SpriteRenderer? leftLowerLeg;

    /// <summary>Where the switch effect shows, from the figure's position.</summary>
    public static readonly Vector3 VfxOffset = new(0f, 1f, -0.75f);

    /// <summary>How long a switch effect copy may live at most, should the effect not end itself.</summary>
    public const float VfxLifetime = 3f;

    public BodyWear? WornGarment => Worn as BodyWear;

    /// <summary>The figure has a body to show a garment on.</summary>
    public bool CanWear => shirt != null && shirt.IsAlive;

    public void Init(PaletteObject figure)
    {
        character = figure;
        bound = true;
        if (worn) return;
        var pending = current ?? WearLoad.Template<BodyWear>(NoClothesPath);
        current = null;
        if (pending is not BodyWear garment || !garment.IsAlive)
        {
            // The figure is still set up: its body keeps the pictures its template shows.
            Log.Error("BodyWear is missing in " + figure.Name);
            return;
        }
        PutOn(garment);
    }

    public void ReInit(PaletteObject figure) => character = figure;

    protected override void PutOn(IOSimple item)
    {
        if (item is not BodyWear garment || character == null) return;
        var root = character.BoundSystem;
        var copy = WearLoad.Instance(garment, root);
        copy.SetISystem(root);
        Apply(copy, false);
    }

    /// <summary>Wears the garment; the one worn before comes back into the room in front of the figure.</summary>
    public bool Apply(BodyWear bodyWear, bool playVfx)
    {
        var figure = character;
        var old = WornGarment;
        if (old != null && !ReferenceEquals(old, bodyWear) && IsPlain(old))
        {
            // The plain garment has no look of its own: loose in the room it would be an invisible thing.
            worn = false;
            current = null;
            old.SetParent(null, null);
            old.SetISystem(null);
            Obj.Destroy(old.GameObject);
        }
        else if (old != null && !ReferenceEquals(old, bodyWear))
        {
            old.GameObject.SetActive(true);
            worn = false;
            current = null;
            old.SetParent(null, null);
            if (figure != null) old.Position = figure.Transform.Position;
            old.LocalScaleLerped = Vector3.One;
            bool blocked = figure != null && figure.OnObstructInteractee(old);
            if (!blocked && figure is CharacterBehaviour adult) adult.SettleReleased(old);
        }
        if (playVfx && figure != null) PlaySwitchEffect(figure);
        ShowGarment(bodyWear);
        bodyWear.SetParent(figure, null);
        bodyWear.GameObject.SetActive(false);
        current = bodyWear;
        worn = true;
        return true;
    }

    /// <summary>The plain garment (no customisation), which only stands for the clothes a figure is drawn in.</summary>
    public static bool IsPlain(BodyWear garment)
    {
        if (!string.IsNullOrEmpty(garment.customizedGuid)) return false;
        var plain = WearLoad.Template<BodyWear>(NoClothesPath);
        return plain != null && plain.templateGuid == garment.templateGuid;
    }

    private static void PlaySwitchEffect(PaletteObject figure)
    {
        var vfx = CharacterPalette.For(figure.BoundSystem)?.bodyWearSwitchVfx;
        if (vfx == null || !vfx.IsAlive) return;
        var copy = Obj.Instantiate(vfx, figure.Transform.Position + VfxOffset, Quaternion.Identity, figure.BoundSystem?.Transform);
        foreach (var effect in copy.GetComponentsInChildren<ParticleSystem>(includeInactive: false)) effect.Play();
        Obj.Destroy(copy, VfxLifetime);
    }

    private void ShowGarment(BodyWear garment)
    {
        Show(rightUpperHand, garment.rightUpperHand);
        Show(leftUpperHand, garment.rightUpperHand);
        Show(rightLowerHand, garment.rightLowerHand);
        Show(leftLowerHand, garment.rightLowerHand);
        Show(shirt, garment.shirt);
        Show(lower, garment.lower);
        Show(drape, garment.drape);
        Show(backCape, garment.backCape);
        Show(rightUpperLeg, garment.rightUpperLeg);
        Show(leftUpperLeg, garment.rightUpperLeg);
        Show(rightLowerLeg, garment.rightLowerLeg);
        Show(leftLowerLeg, garment.rightLowerLeg);
    }

    private static void Show(SpriteRenderer? renderer, PebbleTown.Platform.Graphics.Sprite? sprite)
    {
        if (renderer != null && renderer.IsAlive) renderer.Sprite = sprite;
    }

    /// <summary>{} with no garment, else {"guid": its preferred GUID}.</summary>
    public override JSONNode ToJSON()
    {
        var node = new JSONObject();
        var garment = Worn ?? (current != null && current.IsAlive ? current : null);
        if (garment != null) node["guid"] = garment.PreferredGuid;
        return node;
    }

    public override void FromJSON<T>(JSONNode? restore)
    {
        var guidNode = restore?["guid"];
        if (guidNode == null || !guidNode.HasValue) return;
        var guid = guidNode.Value;
        var held = current != null && current.IsAlive ? current : WearLoad.Template<BodyWear>(NoClothesPath);
        if (held != null && held is not BodyWear)
        {
            Log.Warning($"BodyWearHandler: the garment slot holds '{held.Name}', which is no garment; the saved one is not restored");
            return;
        }
        if (held != null && (held.TemplateGuid == guid || held.PreferredGuid == guid)) return;
        var chosen = WearLoad.Item<BodyWear>(guid);
        if (chosen == null)
        {
            // A figure always wears something: it keeps what it has.
            Log.Warning($"BodyWearHandler: no garment is known as \"{guid}\"; the figure keeps what it wears");
            return;
        }
        Choose(chosen);
    }
}

/// <summary>
/// A newborn's garment: its shirt picture goes onto the baby's own renderer, and the garment itself
/// hangs switched off under the baby. No baby of the game carries this slot yet.
/// </summary>
[Serializable]
public class NewBornBabyWearHandler : WearableHandler
{
    public PaletteObject? character;
    public SpriteRenderer? shirt;

    public NewBornBabyWear? WornGarment => Worn as NewBornBabyWear;

    public void Init(PaletteObject figure)
    {
        character = figure;
        bound = true;
        if (worn) return;
        if (current is not NewBornBabyWear garment || !garment.IsAlive)
        {
            // The baby is still set up; its body shows what its template draws.
            current = null;
            Log.Error("NewBornBabyWear is missing in " + figure.Name);
            return;
        }
        current = null;
        PutOn(garment);
    }

    public void ReInit(PaletteObject figure)
    {
        character = figure;
        WornGarment?.SetISystem(figure.BoundSystem);
    }

    protected override void PutOn(IOSimple item)
    {
        if (item is not NewBornBabyWear garment || character == null) return;
        var root = character.BoundSystem;
        var copy = WearLoad.Instance(garment, root);
        copy.SetISystem(root);
        Apply(copy);
    }

    /// <summary>Wears the garment; the one worn before comes back into the room at the baby.</summary>
    public bool Apply(NewBornBabyWear bodyWear)
    {
        var figure = character;
        var old = WornGarment;
        if (old != null && !ReferenceEquals(old, bodyWear))
        {
            old.GameObject.SetActive(true);
            worn = false;
            current = null;
            old.SetParent(null, null);
            if (figure != null) old.Position = figure.Transform.Position;
            // A baby blocks nothing: the old garment then lands as anything let go there would.
            bool blocked = figure != null && figure.OnObstructInteractee(old);
            if (!blocked) old.OnReleased();
        }
        if (shirt != null && shirt.IsAlive) shirt.Sprite = bodyWear.shirt;
        bodyWear.SetParent(figure, null);
        bodyWear.GameObject.SetActive(false);
        current = bodyWear;
        worn = true;
        return true;
    }
}
