using System.Collections;
using System.Globalization;
using System.Numerics;
using PebbleTown.Core;
using PebbleTown.Entities;
using PebbleTown.Navigation;
using PebbleTown.Platform.Core;
using PebbleTown.Platform.Diagnostics;
using PebbleTown.Platform.Json;
using PebbleTown.Platform.Graphics;
using PebbleTown.Platform.Rendering;
using PebbleTown.Services;

namespace PebbleTown.Characters;

/// <summary>The kind of figure a palette object is; set on its template.</summary>
public enum CharacterType
{
    None = 0,
    Adult = 1,
    Toddler = 2,
    NewBorn = 3,
    Old = 4,
    Pet = 5,
}

/// <summary>
/// A figure the character palette holds: inert while it sits in the palette strip, an ordinary
/// grabbable object once pulled into the room. The palette, the database and the scene records move
/// it between the two places through these hooks.
/// </summary>
public abstract class PaletteObject : IObject
{
    /// <summary>As if picked up and let go onto the interactor.</summary>
    public bool SimulateInteractionWith(IEntity interactor)
    {
        OnSelected();
        return OnHandleInteractor(interactor);
    }

    public CharacterType characterType = CharacterType.None;

    /// <summary>True while the figure sits in the strip with its touch collider withdrawn.</summary>
    [NonSerialized] public bool inPalette;

    public CharacterType CharacterType => characterType;

    public SortingGroup? SortingGroup { get; set; }

    public override void Init()
    {
        base.Init();
        SortingGroup = GetComponent<SortingGroup>();
    }

    /// <summary>
    /// Dresses the figure (once) and sets its looks up, each step on its own: one that fails is logged,
    /// and the figure is still set up and can be dragged; only what failed is not worn or shown.
    /// </summary>
    protected void DressAndSetUpLooks(WearablesData_Base? wear, Action setUpLooks, string who)
    {
        if (wear != null && !wear.initialized)
        {
            try
            {
                wear.UpdateHandlers(this);
            }
            catch (Exception e)
            {
                Log.Error($"{Name}: dressing the {who} failed", e);
            }
        }
        try
        {
            setUpLooks();
        }
        catch (Exception e)
        {
            Log.Error($"{Name}: setting up the {who}'s looks failed", e);
        }
    }

    public override void InitInCreateMode()
    {
    }

    public override void InitInPlayMode()
    {
    }

    /// <summary>In the strip the figure's collider goes; out of it, it comes back. Needs a location root.</summary>
    public void EnableTouchCollider(bool enable)
    {
        var root = BoundSystem;
        if (root == null) return;
        inPalette = !enable;
        if (enable) root.RegisterTouchCollider(TouchCollider, this);
        else root.UnRegisterTouchCollider(TouchCollider);
        if (enable) OnLeftPalette();
    }

    /// <summary>The figure was pulled out of the strip into the room.</summary>
    protected virtual void OnLeftPalette()
    {
    }

    public override bool OnHandleInteractee(IObject interactee) => !inPalette;

    public override bool OnObstructInteractee(IObject interactee) => !inPalette;

    /// <summary>Figures go with the palette and the database, never with an ordinary unload.</summary>
    public override bool IsReadyToUnload()
    {
        Log.Info($"Refused to unload ({Name})");
        return false;
    }

    public virtual void ScaleInPalette() => Transform.LocalScale = Vector3.One;

    public virtual void ChangeStateTo(string state)
    {
    }

    public virtual void PlaceInsidePalette()
    {
    }

    /// <summary>Puts the figure at its saved place: "pos", else the older "pos_x/y/z"; neither keeps where it is.</summary>
    public virtual void PlaceInsideScene(JSONNode node)
    {
        if (node == null || !node.HasValue) return;
        var pos = node["pos"];
        if (pos.HasValue)
        {
            Position = pos.ReadVector3(Transform.Position);
            return;
        }
        if (TryReadLoose(node["pos_x"], out var x) && TryReadLoose(node["pos_y"], out var y) && TryReadLoose(node["pos_z"], out var z))
        {
            Position = new Vector3(x, y, z);
            return;
        }
        Log.Warning($"{Name}: the saved place has no readable position; it stays where its template puts it");
    }

    // A number written as 1.5 or as "1.5".
    private static bool TryReadLoose(JSONNode value, out float result)
    {
        result = 0f;
        if (value == null || !value.HasValue) return false;
        var text = value.ToString().Replace("\"", "", StringComparison.Ordinal);
        return float.TryParse(text, NumberStyles.Float, CultureInfo.InvariantCulture, out result) && float.IsFinite(result);
    }

    /// <summary>The figure's place in a scene: its world position.</summary>
    public virtual JSONObject GetSceneStateData(ISystemTab tab) => new() { ["pos"] = JSON.ToJSON(Transform.Position) };

    /// <summary>Saves the figure's looks with the database, its customised file when it has one, and destroys it.</summary>
    public virtual void UnloadObject()
    {
        var database = CharacterPalette.For(BoundSystem)?.database;
        try
        {
            database?.SaveCharacterState(this);
            if (this is CharacterBehaviour adult) adult.SaveCustomizedFile();
        }
        catch (Exception e)
        {
            Log.Error($"{Name}: saving the figure before it goes failed", e);
        }
        GameObject.SetActive(false);
        BoundSystem?.UnRegisterIEntity(this);
        Obj.Destroy(GameObject);
    }

    public virtual void CustomizedFromJson(JSONNode node)
    {
    }
}

/// <summary>
/// What a palette page shows before its figure is loaded, and the "EMPTY" slot of the creator tab
/// whose tap opens the character creator. It can never be grabbed.
/// </summary>
public class PalettePlaceHolder : PaletteObject
{
    public const string Empty = "EMPTY";

    public Sprite? silhouette;
    public string guid = "";
    [NonSerialized] public PaletteObject? originalObject;
    public ParticleSystem? poof;

    public const float PoofSeconds = 3f;

    public override void Init()
    {
        base.Init();
        if (poof != null && poof.IsAlive) poof.GameObject.SetActive(false);
    }

    public override IObject? OnPointerDown(Vector2 worldPoint, int pointerId) => null;

    public override bool OnObstructInteractee(IObject interactee) => false;

    public override bool OnTap(Vector2 worldPos, int pointerId)
    {
        if (guid != Empty) return base.OnTap(worldPos, pointerId);
        new AnalyticsManager.Builder(EventName.SceneOpened).Add(ParameterName.CategoryName, "Palette_CharacterCreator").Send(Host);
        var record = SceneSelectionScreen.CharacterCreatorRecord();
        record["CharacterCreator"] = 1;
        GameManager.LoadScene("CharacterCreator", record);
        return true;
    }

    /// <summary>The figure this placeholder stands for, from the database; the silhouette for "EMPTY".</summary>
    public T? LoadOriginalObject<T>(CharacterDatabase database) where T : PaletteObject
    {
        if (guid == Empty)
        {
            var renderer = GetComponent<SpriteRenderer>();
            if (renderer != null) renderer.Sprite = silhouette;
            return null;
        }
        originalObject = database.GetCharacterByGuid<PaletteObject>(guid);
        return originalObject as T;
    }

    /// <summary>Puffs away; the placeholder saves nothing.</summary>
    public override void UnloadObject()
    {
        if (poof != null && poof.IsAlive)
        {
            poof.GameObject.SetActive(true);
            poof.Play();
        }
        Obj.Destroy(GameObject, PoofSeconds);
    }

    public void UnloadOriginalObject()
    {
        if (originalObject == null || !originalObject.IsAlive) return;
        Transform.Position = originalObject.Transform.Position;
        var figure = originalObject;
        figure.UnloadObject();
        if (figure.IsAlive) Obj.Destroy(figure.GameObject);
    }
}
