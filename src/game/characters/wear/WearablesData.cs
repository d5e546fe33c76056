/*
 * Dresses a figure by giving each wear slot its own handler and passing set-up, save and restore
 * on to all of them. UpdateHandlers binds the handlers to the figure, ToJSON collects one node per
 * slot, and FromJSON hands each node back under the same key. By the rules in WearableHandler a
 * restore may come on either side of set-up: before it the choice is only noted, after it the item
 * goes on at once.
 */
using PebbleTown.Platform.Json;

namespace PebbleTown.Characters;

/// <summary>The common base of a figure's wearables holder.</summary>
[Serializable]
public abstract class WearablesData_Base
{
    /// <summary>True once the handlers were set up for the figure.</summary>
    [NonSerialized] public bool initialized;

    /// <summary>Sets every handler of the holder up for the figure.</summary>
    public abstract void UpdateHandlers(PaletteObject paletteObject);
}

/// <summary>A grown-up's six wear slots, saved as one "wearables" object.</summary>
[Serializable]
public class WearablesData : WearablesData_Base
{
    public HeadWearHandler headWearHandler = new();
    public EyeWearHandler eyeWearHandler = new();
    public BodyWearHandler bodyWearHandler = new();
    public FootWearHandler footWearHandler = new();
    public NeckWearHandler neckWearHandler = new();
    public PurseHandler purseHandler = new();

    public override void UpdateHandlers(PaletteObject paletteObject)
    {
        // The cast comes before any Init, so a wrong or null figure throws while the handlers are
        // still untouched and initialized is still false.
        var figure = paletteObject as CharacterBehaviour
            ?? throw new InvalidCastException($"WearablesData dresses grown-ups only, not '{paletteObject?.Name}'");
        headWearHandler.Init(figure);
        eyeWearHandler.Init(figure);
        footWearHandler.Init(figure);
        neckWearHandler.Init(figure);
        purseHandler.Init(figure);
        bodyWearHandler.Init(figure);
        // Set last: if one of the Init calls throws, the holder does not count as set up.
        initialized = true;
    }

    public JSONObject ToJSON(CharacterBehaviour? character) => new()
    {
        ["headWear"] = headWearHandler.ToJSON(),
        ["eyeWear"] = eyeWearHandler.ToJSON(),
        ["footWear"] = footWearHandler.ToJSON(),
        ["neckWear"] = neckWearHandler.ToJSON(),
        ["purseWear"] = purseHandler.ToJSON(),
        ["bodyWear"] = bodyWearHandler.ToJSON(),
    };

    public void FromJSON(JSONNode? node, CharacterBehaviour? character)
    {
        // A null node or a missing key reaches the handler as null, which the base restore takes
        // as "leave this slot alone"; only an explicit "none" empties it. The type argument
        // decides which component the GUID is looked up as.
        headWearHandler.FromJSON<HeadWear>(node?["headWear"]);
        eyeWearHandler.FromJSON<EyeWear>(node?["eyeWear"]);
        footWearHandler.FromJSON<FootWear>(node?["footWear"]);
        neckWearHandler.FromJSON<NeckWear>(node?["neckWear"]);
        purseHandler.FromJSON<PurseWear>(node?["purseWear"]);
        bodyWearHandler.FromJSON<BodyWear>(node?["bodyWear"]);
    }
}

/// <summary>A pet's hat, glasses and scarf.</summary>
[Serializable]
public class PetWearablesData : WearablesData_Base
{
    public HeadWearHandler headWearHandler = new();
    public EyeWearHandler eyeWearHandler = new();
    public NeckWearHandler neckWearHandler = new();

    public override void UpdateHandlers(PaletteObject character)
    {
        headWearHandler.Init(character);
        eyeWearHandler.Init(character);
        neckWearHandler.Init(character);
        initialized = true;
    }

    public JSONObject ToJSON() => new()
    {
        ["headWear"] = headWearHandler.ToJSON(),
        ["eyeWear"] = eyeWearHandler.ToJSON(),
        ["scarf"] = neckWearHandler.ToJSON(),
    };

    public void FromJSON(JSONNode? node, PaletteObject? character)
    {
        headWearHandler.FromJSON<HeadWear>(node?["headWear"]);
        eyeWearHandler.FromJSON<EyeWear>(node?["eyeWear"]);
        // The neck slot is saved under "scarf" for a pet but under "neckWear" for a grown-up, so
        // the two saved forms are not interchangeable.
        neckWearHandler.FromJSON<NeckWear>(node?["scarf"]);
    }
}
