using System.Numerics;
using PebbleTown.Core;
using PebbleTown.Entities;
using PebbleTown.Platform.Core;
using PebbleTown.Platform.Diagnostics;
using PebbleTown.Platform.Graphics;
using PebbleTown.Platform.Json;

namespace PebbleTown.Characters;

/// <summary>Finds worn items and their pictures by GUID or content path, for the wear code.</summary>
public static class WearLoad
{
    /// <summary>
    /// The item a GUID names as T: a catalogue template, or a customised item freshly built from its
    /// file. Null for an empty GUID, "none" and anything nobody knows.
    /// </summary>
    public static T? Item<T>(string? guid) where T : Component
    {
        if (string.IsNullOrEmpty(guid) || guid == "none") return null;
        if (AssetLoader.instance is { } loader) return loader.LoadAssetByGUID<T>(guid);
        if (AssetLoader.Library is { } library && library.TryGetPathByGuid(guid, out _))
        {
            return library.TryLoadByGuid<GameObject>(guid, out var template) && Obj.IsAlive(template) ? template.GetComponent<T>() : null;
        }
        return null;
    }

    /// <summary>A sprite by GUID; null for an empty GUID, "none" and unknown GUIDs.</summary>
    public static Sprite? Sprite(string? guid)
    {
        if (string.IsNullOrEmpty(guid) || guid == "none") return null;
        if (AssetLoader.instance is { } loader) return loader.LoadAssetByGUID<Sprite>(guid);
        if (AssetLoader.Library is { } library && library.TryGetPathByGuid(guid, out _))
        {
            return library.TryLoadByGuid<Sprite>(guid, out var sprite) ? sprite : null;
        }
        return null;
    }

    /// <summary>A template's root component by content path, or null.</summary>
    public static T? Template<T>(string path) where T : Component => ISystemHandler.LoadTemplate<T>(path);

    /// <summary>A live copy to wear: a template is copied under the root; a built customised item is used as it is.</summary>
    public static T Instance<T>(T item, InteractiveSystem? root) where T : IObject
    {
        if (!string.IsNullOrEmpty(item.customizedGuid) && !IsTemplate(item))
        {
            if (root != null) item.Transform.SetParent(root.Transform, worldPositionStays: true);
            return item;
        }
        var copy = Obj.Instantiate(item, root?.Transform);
        copy.Name = IEntity.ChangeObjectName(copy.Name);
        return copy;
    }

    /// <summary>True for a loaded template (held by the content, never run).</summary>
    public static bool IsTemplate(Component item) => item.GameObject.IsTemplate;
}

/// <summary>
/// One wear slot of a figure: the item worn now, or before set-up the one still to put on (a
/// template, or a customised item built from its file). It saves and restores the slot as the GUID of
/// the worn item.
/// </summary>
[Serializable]
public abstract class WearableHandler
{
    /// <summary>The node most recently handed to the restore.</summary>
    [NonSerialized] public JSONNode? node;

    /// <summary>The item of the slot: the template's (or a restored choice) before set-up, the worn copy after.</summary>
    public IOSimple? current;

    /// <summary>True once current is the worn copy, not an item still to put on: it is never copied again.</summary>
    [NonSerialized] protected bool worn;

    /// <summary>True once the handler was set up for its figure: a restore then puts its choice on at once.</summary>
    [NonSerialized] protected bool bound;

    /// <summary>The worn item, when it is alive.</summary>
    public IOSimple? Worn => worn && current != null && current.IsAlive ? current : null;

    public bool IsBound => bound;

    /// <summary>{"guid": preferred GUID of the item worn, or "none"}.</summary>
    public virtual JSONNode ToJSON() => new JSONObject { ["guid"] = Worn is { } item ? item.PreferredGuid : PendingGuid() };

    // Before set-up the slot saves what it is going to wear.
    protected string PendingGuid() => !worn && current != null && current.IsAlive ? current.PreferredGuid : "none";

    /// <summary>The restore: chooses the item the node names (absent "guid" or the held item's GUID: nothing changes).</summary>
    public virtual void FromJSON<T>(JSONNode? restore) where T : IOSimple
    {
        var guidNode = restore?["guid"];
        if (guidNode == null || !guidNode.HasValue) return;
        node = restore;
        var guid = guidNode.Value;
        if (current != null && current.IsAlive && (current.TemplateGuid == guid || current.PreferredGuid == guid)) return;
        T? chosen = null;
        if (guid != "none")
        {
            chosen = WearLoad.Item<T>(guid);
            if (chosen == null) Log.Warning($"{GetType().Name}: no {typeof(T).Name} is known as \"{guid}\"; the slot is left empty");
        }
        Choose(chosen);
    }

    /// <summary>
    /// Takes a restored choice: set up, the choice goes on at once and the item it replaces goes;
    /// before set-up it is only noted (a customised item built for an earlier choice goes).
    /// </summary>
    protected void Choose(IOSimple? chosen)
    {
        if (bound)
        {
            var old = Worn;
            current = null;
            worn = false;
            if (old != null)
            {
                old.SetParent(null, null);
                old.SetISystem(null);
                Obj.Destroy(old.GameObject);
            }
            ClearAnchor();
            if (chosen != null) PutOn(chosen);
            return;
        }
        DropPending();
        current = chosen;
    }

    // A customised item built for a choice that is replaced before it was worn would lie about loose.
    protected void DropPending()
    {
        if (worn || current == null || !current.IsAlive) return;
        if (!WearLoad.IsTemplate(current) && !string.IsNullOrEmpty(current.customizedGuid)) Obj.Destroy(current.GameObject);
        current = null;
    }

    /// <summary>Puts a template or built item on the set-up figure (a copy of a template).</summary>
    protected abstract void PutOn(IOSimple item);

    /// <summary>The anchor shows nothing once the slot is in use.</summary>
    protected virtual void ClearAnchor()
    {
    }

    /// <summary>
    /// The old item goes back to the room next to the figure: the figure's blocking takes it (0.1
    /// below the feet), then it loses its parent. When the blocking skips it (a seated figure keeps
    /// only head things), it settles by an ordinary release.
    /// </summary>
    protected static void GiveBack(CharacterBehaviour? figure, PaletteObject? owner, IObject old)
    {
        bool blocked = owner != null && owner.IsAlive && owner.OnObstructInteractee(old);
        old.SetParent(null, null);
        if (blocked || owner == null || !old.GameObject.ActiveInHierarchy) return;
        if (figure != null) figure.SettleReleased(old);
        else old.OnReleased();
    }
}
