using System.Collections;
using System.Numerics;
using PebbleTown.Core;
using PebbleTown.Entities;
using PebbleTown.Platform.Core;
using PebbleTown.Platform.Diagnostics;
using PebbleTown.Platform.Rendering;
using PebbleTown.Services;

namespace PebbleTown.Navigation;

/// <summary>
/// One building slot of a town. A filled slot opens its room like any selection item; a blank one
/// (<see cref="TownNames.Blank"/>) opens the building chooser and takes the building chosen there.
/// </summary>
public class TownBuildingSelector : SceneSelectionItem
{
    /// <summary>How long the puff hides the slot before the new building shows.</summary>
    public const float PlaceDelay = 0.225f;

    public TownSelectionScreen? townSelectionScreen;

    /// <summary>The slot is sized to a fixed height of two units.</summary>
    public bool isTopSlot;

    [NonSerialized] public SpriteRenderer? spriteRenderer;

    /// <summary>Raised on every tap: true when a blank slot opened the chooser, false when a room opens.</summary>
    public event Action<bool>? onSlotAreaTapped;

    public TownNames GetTownName() => townNames;

    public bool IsBlank => townNames == TownNames.Blank;

    /// <summary>
    /// The slot's creation replaces the object base's: it takes its sprite renderer and neither moves to
    /// the interactable layer nor records a start position. A filled slot whose room is not in the game
    /// still hides, as a selection item does, rather than open a scene that is not there; a blank slot
    /// shows no badge until a building stands in it.
    /// </summary>
    protected override void Awake()
    {
        spriteRenderer = GetComponent<SpriteRenderer>();
        HideWhenSceneIsMissing();
        _PlayImage?.SetActive(!IsBlank);
    }

    /// <summary>A blank slot names no scene yet and stays; a filled one hides when its room is missing.</summary>
    protected override void HideWhenSceneIsMissing()
    {
        if (!IsBlank) base.HideWhenSceneIsMissing();
    }

    public override bool OnTap(Vector2 worldPos, int pointerId)
    {
        if (!IsBlank)
        {
            onSlotAreaTapped?.Invoke(false);
            return base.OnTap(worldPos, pointerId);
        }
        // A template of another class is removed and the open screen closed, as for every opener.
        var popup = ScreenManager.Open<TownBuildingPopup>("TownSelector", chooser =>
        {
            chooser.OnBuildingSelected += SetBuilding;
            if (townSelectionScreen != null) chooser.SetPlacedBuildingData(townSelectionScreen.placedBuildings);
        });
        if (popup == null)
        {
            Log.Error($"TownBuildingSelector '{Name}': there is no building chooser screen \"TownSelector\"");
            return true;
        }
        onSlotAreaTapped?.Invoke(true);
        return true;
    }

    /// <summary>Shows a building in the slot at once (the town's first-frame read).</summary>
    public void SetTown(BuildingData data)
    {
        CopyBuilding(data);
        _PlayImage?.SetActive(true);
        if (isTopSlot) ScaleTopSlot();
    }

    /// <summary>Places a chosen building: file, puff and sound, then the building after a short wait.</summary>
    public void SetBuilding(BuildingData? data, bool saveJson)
    {
        if (!GameObject.ActiveInHierarchy)
        {
            ScreenManager.SetScreen(null);
            return;
        }
        StartRoutine(Place(data, saveJson));
    }

    private IEnumerator Place(BuildingData? data, bool saveJson)
    {
        ScreenManager.SetScreen(null);
        if (data == null) yield break;
        ToggleAllColliders(false);
        try
        {
            bool readable = TownSelectionScreen.TryReadTownFile(out var file);
            if (file[Name] is PebbleTown.Platform.Json.JSONObject entry) entry["scene"] = data.sceneName;
            else file[Name] = new PebbleTown.Platform.Json.JSONObject { ["scene"] = data.sceneName };
            townSelectionScreen?.AddData(data.sceneName);
            if (saveJson && !readable)
            {
                // Writing now would keep only this slot of a file that still holds the others.
                Log.Warning($"TownBuildingSelector '{Name}': the town file cannot be read, so it is not written; the choice lasts until the town closes");
            }
            else if (saveJson && !StorageManager.Write(TownSelectionScreen.BuildingJsonPath, file.ToString()))
            {
                Log.Warning($"TownBuildingSelector '{Name}': the town file could not be written; the choice lasts until the town closes");
            }
            if (townSelectionScreen?.vfxPoof is { } poof && Obj.IsAlive(poof))
            {
                var p = Transform.Position;
                poof.Transform.Position = new Vector3(p.X, p.Y, -35f);
                poof.GameObject.SetActive(true);
                poof.Play();
            }
            ISystem?.Audio?.PlayOneShot("play mode toggle", 1f);
        }
        catch (Exception e)
        {
            // Whatever went wrong, the slot must stay tappable.
            Log.Error($"TownBuildingSelector '{Name}': placing \"{data.sceneName}\" failed", e);
            ToggleAllColliders(true);
            yield break;
        }
        yield return new WaitForSeconds(PlaceDelay);
        CopyBuilding(data);
        new AnalyticsManager.Builder(EventName.SceneOpened).Add(ParameterName.Category_05, data.sceneName).Send(Host);
        _PlayImage?.SetActive(true);
        ToggleAllColliders(true);
        if (isTopSlot) ScaleTopSlot();
    }

    private void CopyBuilding(BuildingData data)
    {
        _islandName = data.islandName;
        townNames = data.townNames;
        sceneName = data.sceneName;
        if (spriteRenderer != null) spriteRenderer.Sprite = data.sprite;
        if (data.sprite == null) return;
        MainCollider.Size = data.sprite.BoundsExtents * 2f;
        MainCollider.Offset = data.sprite.BoundsCenter;
        if (!ReferenceEquals(TouchCollider, MainCollider)) TouchCollider.CopyFrom(MainCollider);
    }

    // Two units high whatever the sprite, with the badge kept at the same world size.
    private void ScaleTopSlot()
    {
        var sprite = spriteRenderer?.Sprite;
        if (sprite == null) return;
        var h = sprite.BoundsExtents.Y * 2f;
        if (h <= 0f) return;
        var s = 2f / h;
        Transform.LocalScale = new Vector3(s, s, s);
        if (_PlayImage != null)
        {
            var b = h * 0.2375f;
            _PlayImage.Transform.LocalScale = new Vector3(b, b, b);
        }
    }
}
