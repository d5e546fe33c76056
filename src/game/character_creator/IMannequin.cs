using System.Globalization;
using System.Numerics;
using PebbleTown.Characters;
using PebbleTown.Platform.Core;
using PebbleTown.Platform.Diagnostics;
using PebbleTown.Platform.Json;
using PebbleTown.Platform.Mathematics;
using PebbleTown.Platform.Physics;
using PebbleTown.Platform.Rendering;
using PebbleTown.Services;

namespace PebbleTown.CharacterCreation;

/// <summary>
/// The editable figure of the character creator: paints the child's choices onto its own renderers,
/// remembers the chosen GUIDs and colours, and turns them into its custom-character file.
/// </summary>
public abstract class IMannequin : Behaviour, ICustomizable
{
    /// <summary>Where the creator's characters are stored.</summary>
    public const string CustomCharacterPath = Core.Store.CustomizedGuid.CustomCharactersPrefix;
    /// <summary>Where the grown-ups' garments are stored.</summary>
    public const string CustomBodyWearPath = Core.Store.CustomizedGuid.BodyWearPrefix;

    public CharacterType characterType;
    public ThemeType themeType;
    public Bounds bounds;
    public string mannequinGuid = "";
    public string prefabGuid = "";
    [NonSerialized] public JSONObject? characterCustomizedData;
    [NonSerialized] private string _customizedGuid = "";

    /// <summary>The store path of the figure's file, such as "CustomCharacters/SLOT_3".</summary>
    public string CustomizedGuid
    {
        get => _customizedGuid;
        set => _customizedGuid = value ?? "";
    }

    public string PreferredGuid => !string.IsNullOrEmpty(CustomizedGuid) ? CustomizedGuid : prefabGuid;

    public Vector3 Position
    {
        get => Transform.Position;
        set => Transform.Position = value;
    }

    public Vector3 LocalPosition
    {
        get => Transform.LocalPosition;
        set => Transform.LocalPosition = value;
    }

    public Vector3 LocalScale
    {
        get => Transform.LocalScale;
        set => Transform.LocalScale = value;
    }

    public virtual void Init()
    {
    }

    public abstract bool ApplyWearableAsset(WearableAsset? asset, CCItemCategoryType category);

    public abstract bool ApplyColorAsset(WearableAsset? asset, CCItemCategoryType category);

    public abstract void UpdateWearableAssetColor();

    public abstract void ApplyRandomAssets(CCAssetManagerBase? manager);

    public virtual void SetMannequinData(CCAssetManagerBase? manager)
    {
        if (manager == null) return;
        mannequinGuid = manager.mannequinGuid ?? "";
        prefabGuid = manager.basePrefabGuid ?? "";
    }

    public abstract (string TemplateGuid, string CustomizedGuid, JSONObject State) GetCustomizableData();

    public abstract void SetCustomizableData(string guid, JSONNode node);

    public abstract void ResetCharacter();

    public abstract void SendAnalyticsEvents();

    // ---- shared by the grown-up and the baby ----

    /// <summary>Analytics colour text: "RGBA(0.500, 0.500, 0.500, 1.000)".</summary>
    public static string ColorText(Color c) => string.Format(CultureInfo.InvariantCulture, "RGBA({0:F3}, {1:F3}, {2:F3}, {3:F3})", c.R, c.G, c.B, c.A);

    protected static string SpriteName(SpriteRenderer? renderer) => renderer?.Sprite?.Name ?? "";

    protected static bool Shows(SpriteRenderer? renderer) => renderer?.Sprite != null;

    protected static Color ColorOf(SpriteRenderer? renderer) => renderer?.Color ?? Color.White;

    protected static void Paint(SpriteRenderer? renderer, Color color)
    {
        if (renderer != null) renderer.Color = color;
    }

    protected static void ShowSprite(SpriteRenderer? renderer, string? guid)
    {
        if (renderer != null) renderer.Sprite = CreatorLoad.Sprite(guid);
    }

    protected static void ShowWornItem(SpriteRenderer? renderer, string? guid)
    {
        if (renderer != null) renderer.Sprite = CreatorLoad.WornItemSprite(guid);
    }

    /// <summary>{"key": guid} for a chosen GUID, JSON null for an empty one.</summary>
    protected static JSONNode Node(string key, string? guid) =>
        string.IsNullOrEmpty(guid) ? JSONNull.Instance : new JSONObject { [key] = guid };

    protected static JSONNode NodeWithColor(string key, string? guid, SpriteRenderer? renderer) =>
        string.IsNullOrEmpty(guid) ? JSONNull.Instance : new JSONObject { [key] = guid, ["color"] = SkinColor.Write(ColorOf(renderer)) };

    protected static JSONNode GuidOrNull(string? guid) => string.IsNullOrEmpty(guid) ? JSONNull.Instance : (JSONNode)guid;

    /// <summary>
    /// A feature node of a file: the remembered GUID is its key's text; a chosen picture is shown
    /// (nothing when it does not load) and takes the node's colour; empty or "none" keeps what shows.
    /// </summary>
    protected static string ReadFeature(JSONNode? node, string key, SpriteRenderer? renderer)
    {
        var guid = node?[key].Value ?? "";
        if (WearableAsset.IsEmpty(guid) || renderer == null) return guid;
        renderer.Sprite = CreatorLoad.Sprite(guid);
        var color = node!["color"];
        if (color.HasValue)
        {
            if (SkinColor.TryRead(color, out var c)) renderer.Color = c;
            else Log.Warning($"Character creator: the colour \"{color.Value}\" of {key} cannot be read; the colour shown is kept");
        }

        return guid;
    }

    /// <summary>The skin colour of a file: taken when it parses and is at least half opaque.</summary>
    protected static bool TryReadSkin(JSONNode? node, out Color color)
    {
        color = Color.White;
        var text = node?["color"];
        if (text == null || !text.HasValue) return false;
        if (!SkinColor.TryRead(text, out color))
        {
            Log.Warning($"Character creator: the skin colour \"{text.Value}\" cannot be read; the skin is kept");
            return false;
        }

        return color.A >= 0.5f;
    }

    protected static void PaintAll(List<SpriteRenderer?>? renderers, Color color)
    {
        if (renderers == null) return;
        foreach (var renderer in renderers) Paint(renderer, color);
    }

    protected void Send(string parameter, string value) =>
        new AnalyticsManager.Builder(EventName.CharacterCreator).Add(parameter, value).Send(Host);

    protected string Kind => characterType.ToString();
}

/// <summary>The pet figure: nothing of it can be designed, saved or loaded.</summary>
public class PetMannequin : IMannequin
{
    private bool NotSupported(string what)
    {
        Log.Error($"Character creator: a pet figure cannot {what}; nothing changed");
        return false;
    }

    public override bool ApplyWearableAsset(WearableAsset? asset, CCItemCategoryType category) => NotSupported("wear items");

    public override bool ApplyColorAsset(WearableAsset? asset, CCItemCategoryType category) => NotSupported("take colours");

    public override void UpdateWearableAssetColor() => NotSupported("share its colours");

    public override void ApplyRandomAssets(CCAssetManagerBase? manager) => NotSupported("dress at random");

    public override (string TemplateGuid, string CustomizedGuid, JSONObject State) GetCustomizableData()
    {
        NotSupported("be saved");
        return (prefabGuid, "", new JSONObject());
    }

    public override void SetCustomizableData(string guid, JSONNode node) => NotSupported("be loaded");

    public override void ResetCharacter() => NotSupported("be reset");

    public override void SendAnalyticsEvents() => NotSupported("report its look");
}
