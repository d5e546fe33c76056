using System.Collections;
using System.Numerics;
using PebbleTown.Decoration;
using PebbleTown.Entities;
using PebbleTown.Platform.Core;
using PebbleTown.Platform.Diagnostics;
using PebbleTown.Platform.Json;

namespace PebbleTown.Core.Location;

/// <summary>
/// Build mode: the build palette under the camera, the papered walls and floors saved under
/// "SkinnedBG", and the trash can, which is bound to the location (and stepped) only while build mode
/// is on. A play-only location never uses it.
/// </summary>
[Serializable]
public class CreatorSystemHandler : ISystemHandler
{
    public const string PaletteTemplatePath = "prefabs/palettes/SceneCreatorPalette.json";
    public const string TutorialPaletteTemplatePath = "prefabs/palettes/TutorialCreatorPalette.json";

    /// <summary>Seconds the trash can takes to slide away before the switch goes on.</summary>
    public const float ExitDelay = 0.5f;

    [NonSerialized] public bool IsActive;

    /// <summary>The build palette of this location, made at load.</summary>
    [NonSerialized] public SceneCreatorPalette? palette;

    /// <summary>The room's papered backgrounds, each known by its object name.</summary>
    public List<IESkinnedBG?> skinnedBgs = new();

    /// <summary>The room's trash can.</summary>
    public IETrash? trash;

    [NonSerialized] private bool _reportedNoTrash;

    public SceneCreatorPalette? Palette => Obj.IsAlive(palette) ? palette : null;

    public IETrash? Trash => Obj.IsAlive(trash) ? trash : null;

    public List<IESkinnedBG?> GetSkinnedBgs() => skinnedBgs;

    /// <summary>Nothing in the game calls it.</summary>
    public bool OnBack()
    {
        IsActive = false;
        return true;
    }

    public override IEnumerator OnSceneLoaded(JSONNode configData, JSONNode sceneData)
    {
        var root = iSystem;
        var missing = new List<string>();
        if (root != null)
        {
            string path = GameManager.IsTutorialModeActive ? TutorialPaletteTemplatePath : PaletteTemplatePath;
            var template = LoadTemplate<SceneCreatorPalette>(path);
            if (template != null)
            {
                var parent = root.Camera != null ? root.Camera.Transform : root.Transform;
                palette = Obj.Instantiate(template, parent);
                palette.SetWorld(FZ_JSONHelper.GetWorldName(configData), FZ_JSONHelper.GetTownName(configData));
                palette.SetISystem(root);
            }
            else
            {
                missing.Add("build palette");
            }
        }

        var section = sceneData["SkinnedBG"];
        var keys = SkinnedBgKeys();
        for (int i = 0; i < skinnedBgs.Count; i++)
        {
            var bg = skinnedBgs[i];
            if (keys[i] is not { } key || bg == null) continue;
            try
            {
                // A background reads the entry under its own name: a second of one name is shown its own.
                bg.FromJSON(key == bg.Name ? section : new JSONObject { [bg.Name] = section[key] });
            }
            catch (Exception e)
            {
                Log.Error($"CreatorSystemHandler: restoring the paper of '{bg.Name}' failed", e);
            }
        }
        IsActive = true;

        // Unbound, so that it is not registered while play mode is on; a room without one is told
        // about when build mode is first entered.
        if (Trash is { } can)
        {
            can.ToggleVisibility(State.Hidden);
            can.SetISystem(null);
        }
        ReportMissing(nameof(CreatorSystemHandler), root?.Name ?? "?", missing);
        yield break;
    }

    public override IEnumerator OnSceneUnload(JSONNode data)
    {
        SaveSkinnedBGData(data);
        yield break;
    }

    /// <summary>The key of each background's entry (<see cref="SectionKeys"/>); null for one that is gone.</summary>
    public string?[] SkinnedBgKeys() =>
        SectionKeys.For(skinnedBgs.Select(bg => bg != null && bg.IsAlive ? bg.Name : null).ToArray());

    /// <summary>
    /// Writes "SkinnedBG": each background's paper under its key (its object name, suffixed for a
    /// second of the same name), replacing any earlier section.
    /// </summary>
    public virtual void SaveSkinnedBGData(JSONNode data)
    {
        var section = new JSONObject();
        var keys = SkinnedBgKeys();
        for (int i = 0; i < skinnedBgs.Count; i++)
        {
            if (keys[i] is not { } key || skinnedBgs[i] is not { } bg) continue;
            section[key] = bg.ToJSON(null) ?? new JSONObject();
        }
        data["SkinnedBG"] = section;
    }

    public override Vector3 UpdateCamera(Vector3 cameraPosition)
    {
        var scroller = ScrollerPosition();
        float x = scroller?.X ?? cameraPosition.X;
        float y = scroller != null && Palette != null ? scroller.Value.Y : cameraPosition.Y;
        if (Trash is { } can)
        {
            try
            {
                can.IEUpdate();
            }
            catch (Exception e)
            {
                Log.Error("CreatorSystemHandler: the trash can's step failed", e);
            }
        }
        return new Vector3(x, y, -50f);
    }

    public override IEnumerator OnEnter(ISystemHandler? prev)
    {
        if (Trash is { } can) can.SetISystem(iSystem);
        else ReportNoTrash();
        yield break;
    }

    public override IEnumerator OnExit(ISystemHandler? next)
    {
        if (Trash is { } can)
        {
            can.ToggleVisibility(State.Hidden);
            can.SetISystem(null);
        }
        yield return new WaitForSeconds(ExitDelay);
    }

    public override void InitIEntity(IEntity iEntity) => iEntity.InitInCreateMode();

    // Build mode runs without a can, once said.
    private void ReportNoTrash()
    {
        if (_reportedNoTrash) return;
        _reportedNoTrash = true;
        string message = $"CreatorSystemHandler: '{iSystem?.Name}' has no trash can; build mode runs without one";
        if (HasContent) Log.Warning(message);
        else Log.Info(message);
    }
}
