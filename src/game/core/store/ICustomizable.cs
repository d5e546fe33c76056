using PebbleTown.Platform.Json;

namespace PebbleTown.Core.Store;

/// <summary>
/// An item a child changed (a dressed character, a garment, a created hat...) that is stored as its
/// own file, named by its customised GUID (see <see cref="CustomizedGuid"/>).
/// </summary>
public interface ICustomizable
{
    /// <summary>
    /// The GUID of the template the item is a copy of, the item's customised GUID (created here,
    /// with <see cref="CustomizedGuid.New"/>, when it has none yet, and kept from then on) and a fresh
    /// object of its own state keys ("PrefabGuid" is added by the manager).
    /// </summary>
    (string TemplateGuid, string CustomizedGuid, JSONObject State) GetCustomizableData();

    /// <summary>Takes guid as the item's customised GUID and restores its state from node (the whole file).</summary>
    void SetCustomizableData(string guid, JSONNode node);
}
