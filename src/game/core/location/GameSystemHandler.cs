using System.Collections;
using System.Numerics;
using PebbleTown.Characters;
using PebbleTown.Entities;
using PebbleTown.Platform.Core;
using PebbleTown.Platform.Diagnostics;
using PebbleTown.Platform.Json;

namespace PebbleTown.Core.Location;

/// <summary>
/// Play mode: the character palette and the expression palette (never open together), the base
/// mannequin, the scene items saved under "SceneItems", the placed figures' saving, and the camera
/// raised by the character palette's offset.
/// </summary>
[Serializable]
public class GameSystemHandler : ISystemHandler, IBackgroundTapPaletteOwner
{
    public const string MannequinTemplatePath = "prefabs/palettes/Mannequin.json";
    public const string CharacterPaletteTemplatePath = "prefabs/palettes/CharacterPalette.json";
    public const string TutorialCharacterPaletteTemplatePath = "prefabs/palettes/TutorialCharacterPalette.json";
    public const string AnimationPaletteTemplatePath = "prefabs/palettes/AnimationPalette.json";

    /// <summary>Seconds the palettes take to slide away before they are switched off.</summary>
    public const float ExitDelay = 0.5f;

    [NonSerialized] public Mannequin? mannequin;

    /// <summary>The figures placed in this location; the character palette adds and removes them.</summary>
    [NonSerialized] public List<PaletteObject> paletteObjects = new();

    /// <summary>Named entities of the scene whose state is saved under "SceneItems".</summary>
    public IEntity[] sceneItems = [];

    [NonSerialized] public CharacterPalette? palette;
    [NonSerialized] public AnimationPalette? animationPalette;
    [NonSerialized] public ISystemTab? Tab;

    IBackgroundTapPalette? IBackgroundTapPaletteOwner.BackgroundTapPalette => Palette;

    /// <summary>The character palette while it exists.</summary>
    public CharacterPalette? Palette => Obj.IsAlive(palette) ? palette : null;

    public AnimationPalette? AnimationPaletteInstance => Obj.IsAlive(animationPalette) ? animationPalette : null;

    /// <summary>Called by the character palette once it has loaded.</summary>
    public void SetCharacterPalette(ISystemTab? tab, CharacterPalette? characterPalette)
    {
        Tab = tab;
        palette = characterPalette;
        paletteObjects = tab?.ApplyPlacement() ?? new List<PaletteObject>();
    }

    public override IEnumerator OnSceneLoaded(JSONNode configData, JSONNode sceneData)
    {
        var root = iSystem;
        var missing = new List<string>();

        // The scene items first: a palette that fails to load below must not keep them from their saved state.
        var section = sceneData["SceneItems"];
        var keys = SceneItemKeys();
        for (int i = 0; i < sceneItems.Length; i++)
        {
            var item = sceneItems[i];
            if (keys[i] is not { } key || item == null) continue;
            try
            {
                item.FromJSON(section[key]);
            }
            catch (Exception e)
            {
                Log.Error($"GameSystemHandler: restoring the scene item '{item.Name}' failed", e);
            }
        }

        mannequin = LoadTemplate<Mannequin>(MannequinTemplatePath);
        if (mannequin == null) missing.Add("base mannequin");

        if (root != null)
        {
            string palettePath = GameManager.IsTutorialModeActive ? TutorialCharacterPaletteTemplatePath : CharacterPaletteTemplatePath;
            var paletteTemplate = LoadTemplate<CharacterPalette>(palettePath);
            if (paletteTemplate != null)
            {
                palette = Obj.Instantiate(paletteTemplate, PanelParent(root));
                if (SceneBuilder.Instance is { } builder) builder.characterPalette = palette;
                yield return palette.OnSceneLoaded(root, configData);
                if (Obj.IsAlive(palette)) palette.GameObject.SetActive(false);
            }
            else
            {
                missing.Add("character palette");
            }

            var expressionTemplate = LoadTemplate<AnimationPalette>(AnimationPaletteTemplatePath);
            if (expressionTemplate != null)
            {
                animationPalette = Obj.Instantiate(expressionTemplate, PanelParent(root));
                if (SceneBuilder.Instance is { } builder) builder.animationPalette = animationPalette;
                yield return animationPalette.OnSceneLoaded(root, configData);
                if (Obj.IsAlive(animationPalette)) animationPalette.GameObject.SetActive(false);
            }
            else
            {
                missing.Add("expression palette");
            }
        }
        ReportMissing(nameof(GameSystemHandler), root?.Name ?? "?", missing);
    }

    // The panels ride with the camera, outside what the mode switch walks.
    private static Transform PanelParent(InteractiveSystem root) => root.Camera != null ? root.Camera.Transform : root.Transform;

    public override IEnumerator OnSceneUnload(JSONNode data)
    {
        SaveCharacterData();
        if (Palette is { } p)
        {
            try
            {
                p.OnSceneUnload();
            }
            catch (Exception e)
            {
                Log.Error("GameSystemHandler: unloading the character palette failed", e);
            }
        }
        ForgetPalettesInSceneBuilder();
        AddSceneItems(data);
        yield break;
    }

    /// <summary>The scene builder stops pointing at this location's palettes (a newer location's stay).</summary>
    private void ForgetPalettesInSceneBuilder()
    {
        if (SceneBuilder.Instance is not { } builder) return;
        if (builder.characterPalette == null || ReferenceEquals(builder.characterPalette, palette) || !Obj.IsAlive(builder.characterPalette))
        {
            builder.characterPalette = null;
        }
        if (builder.animationPalette == null || ReferenceEquals(builder.animationPalette, animationPalette) || !Obj.IsAlive(builder.animationPalette))
        {
            builder.animationPalette = null;
        }
    }

    /// <summary>Stores every placed figure's state in the in-memory character records.</summary>
    public virtual void SaveCharacterData()
    {
        var database = Palette?.characterDatabase;
        if (database == null) return;
        foreach (var figure in paletteObjects.ToArray())
        {
            if (figure == null || !figure.IsAlive) continue;
            database.SaveCharacterState(figure);
            Tab?.SaveObjectData(figure);
        }
    }

    /// <summary>The key of each scene item's entry (<see cref="SectionKeys"/>); null for an item that is gone.</summary>
    public string?[] SceneItemKeys() =>
        SectionKeys.For(sceneItems.Select(item => item != null && item.IsAlive ? item.Name : null).ToArray());

    /// <summary>
    /// Writes "SceneItems": each scene item's form under its key (its name, suffixed for a second of
    /// the same name), from its world position and local rotation.
    /// </summary>
    public void AddSceneItems(JSONNode data)
    {
        var section = new JSONObject();
        var keys = SceneItemKeys();
        for (int i = 0; i < sceneItems.Length; i++)
        {
            var item = sceneItems[i];
            if (keys[i] is not { } key || item == null) continue;
            var node = new JSONObject
            {
                ["pos"] = JSON.ToJSON(item.Transform.Position),
                ["rot"] = JSON.ToJSON(item.Transform.LocalRotation),
            };
            section[key] = item.ToJSON(node) ?? node;
        }
        data["SceneItems"] = section;
    }

    /// <summary>Closes the expression palette and flips it on or off; the character palette calls it as it opens or closes.</summary>
    public void ToggleAnimationPalette()
    {
        if (AnimationPaletteInstance is not { } p) return;
        p.TogglePalette(State.Hidden);
        p.GameObject.SetActive(!p.GameObject.ActiveSelf);
    }

    /// <summary>The same for the character palette; the expression palette calls it.</summary>
    public void ToggleCharacterPalette()
    {
        if (Palette is not { } p) return;
        p.TogglePalette(State.Hidden);
        p.GameObject.SetActive(!p.GameObject.ActiveSelf);
    }

    public override Vector3 UpdateCamera(Vector3 cameraPosition)
    {
        var scroller = ScrollerPosition();
        float x = scroller?.X ?? cameraPosition.X;
        // Without a character palette the camera still follows the scroller's height (no offset), so a
        // room whose palette failed to load stays usable.
        float offset = 0f;
        if (Palette is { } p)
        {
            p.UpdatePositions();
            offset = p.camOffsetY;
        }
        float y = scroller is { } s ? s.Y + offset : cameraPosition.Y;
        AnimationPaletteInstance?.UpdatePositions();
        return new Vector3(x, y, -50f);
    }

    public override IEnumerator OnEnter(ISystemHandler? prev)
    {
        if (Palette is { } p)
        {
            p.TogglePalette(State.Hidden);
            p.GameObject.SetActive(true);
        }
        if (AnimationPaletteInstance is { } a)
        {
            a.TogglePalette(State.Hidden);
            a.GameObject.SetActive(true);
        }
        var manager = GameManager.instance;
        if (manager != null)
        {
            manager.isBackButtonShowing = State.Visible;
            manager.ScreenShotCamera?.ToggleButtonVisibility(State.Visible);
        }
        yield break;
    }

    public override IEnumerator OnExit(ISystemHandler? next)
    {
        Palette?.TogglePalette(State.NA);
        AnimationPaletteInstance?.TogglePalette(State.NA);
        var manager = GameManager.instance;
        if (manager != null)
        {
            manager.isBackButtonShowing = State.Hidden;
            manager.ScreenShotCamera?.ToggleButtonVisibility(State.Hidden);
        }
        yield return new WaitForSeconds(ExitDelay);
        if (Palette is { } p) p.GameObject.SetActive(false);
        if (AnimationPaletteInstance is { } a) a.GameObject.SetActive(false);
    }

    public override void InitIEntity(IEntity iEntity) => iEntity.InitInPlayMode();
}
