using System.Numerics;
using PebbleTown.Core;
using PebbleTown.Entities;
using PebbleTown.Platform.Core;
using PebbleTown.Platform.Diagnostics;
using PebbleTown.Platform.Json;
using PebbleTown.Platform.UI;
using PebbleTown.Services;

namespace PebbleTown.Navigation;

/// <summary>
/// The town chooser: the own-built and the premade town, and the two creators. Its buttons call
/// <see cref="LoadTown"/>, <see cref="LoadCc"/> and <see cref="LoadOc"/>; the custom selection object
/// calls <see cref="LoadSceneSelection"/>.
/// </summary>
public class TownHandler : IEntity
{
    /// <summary>Lay the buttons out in world space; otherwise only the chooser's own panel is sized.</summary>
    public bool setButtonTransform;

    /// <summary>The buttons of the narrow layout (2 x 2).</summary>
    public Transform[] townButtons = [];

    /// <summary>The buttons of the wide layout (one row).</summary>
    public Transform[] townButtons_horizontal = [];

    public float spacing = 2f;
    public string sceneName = "TownHandlerSelection";

    [NonSerialized] public string[] slotIDs = [TownType.CustomTown, TownType.PremadeTown];

    public override void Init()
    {
        var root = BoundSystem;
        if (root?.ScrollingListner is { } scroller) scroller.lockX = true;
        LayOut(root);
        slotIDs = [TownType.CustomTown, TownType.PremadeTown];
    }

    private void LayOut(InteractiveSystem? root)
    {
        if (!setButtonTransform)
        {
            var rect = GetComponent<RectTransform>();
            if (rect != null)
            {
                var aspect = root?.Camera is { } cam ? cam.Aspect : 16f / 9f;
                rect.SizeDelta = new Vector2(aspect * 1152f, 1152f);
            }
            return;
        }
        var size = root?.cameraSize ?? Vector2.Zero;
        var camX = root?.cameraPosition.X ?? 0f;
        foreach (var (button, position, scale) in Layout(size.X, size.Y, camX, spacing, townButtons.Length, townButtons_horizontal.Length))
        {
            var t = button < 0 ? townButtons_horizontal[-button - 1] : townButtons[button];
            if (t == null) continue;
            t.LocalPosition = position;
            t.LocalScale = new Vector3(scale, scale, scale);
        }
    }

    /// <summary>
    /// Where the buttons go in a view w by h wide around camera x: a row of the horizontal buttons when
    /// w is 20 or more (indices given as -1 - i), else a 2 x 2 grid of the narrow ones.
    /// </summary>
    public static IEnumerable<(int button, Vector3 position, float scale)> Layout(float w, float h, float camX, float spacing, int narrowCount, int wideCount)
    {
        var left = camX - w / 2f;
        if (w >= 20f)
        {
            var b = w / (wideCount + 1);
            for (int i = 0; i < wideCount; i++)
            {
                yield return (-i - 1, new Vector3(left + (b - spacing - 1f) + (b + spacing + 0.5f) * i, 0f, -1f), 0.9f);
            }
            yield break;
        }
        Log.Info("Camwidth--------------------- " + w);
        for (int i = 0; i < narrowCount; i++)
        {
            int m = i is 0 or 2 ? 0 : 1;
            float y = i is 0 or 1 ? h / 4f - 1f : -h / 4f;
            yield return (i, new Vector3(left + w / 3f + (w / 3f + spacing) * m, y, -1f), 1f);
        }
    }

    /// <summary>0: the own-built towns, 1: the premade ones.</summary>
    public void LoadTown(int i)
    {
        new AnalyticsManager.Builder(EventName.SceneOpened).Add(ParameterName.Category_01, "GamePlay").Send(Host);
        if (GameManager.instance is { } manager) manager.Towntype = i == 0 ? "CR" : "PR";
        var record = new JSONObject();
        FZ_JSONHelper.SetNextSceneType(record, GameManager.SceneType.SCENE_SELECTION);
        FZ_JSONHelper.SetSlotID(record, slotIDs[i == 0 ? 0 : 1]);
        GameManager.LoadScene(sceneName, record);
    }

    /// <summary>Opens the character creator.</summary>
    public void LoadCc()
    {
        new AnalyticsManager.Builder(EventName.SceneOpened).Add(ParameterName.Category_01, "CharacterCreator").Send(Host);
        var record = new JSONObject();
        FZ_JSONHelper.SetSceneIDName(record, "CharacterCreator");
        FZ_JSONHelper.SetNextSceneType(record, GameManager.SceneType.CHARACTERCREATOR);
        record["CharacterCreator"] = true;
        GameManager.LoadScene("CharacterCreator", record);
    }

    /// <summary>Opens the object creator.</summary>
    public void LoadOc()
    {
        new AnalyticsManager.Builder(EventName.SceneOpened).Add(ParameterName.Category_01, "ObjectCreator").Send(Host);
        var record = new JSONObject();
        FZ_JSONHelper.SetSceneIDName(record, "ObjectCreator");
        FZ_JSONHelper.SetNextSceneType(record, GameManager.SceneType.OBJECTCREATOR);
        GameManager.LoadScene("ObjectCreator", record);
    }

    /// <summary>Opens another selection scene that keeps the slot the current scene was opened with.</summary>
    public void LoadSceneSelection(string i)
    {
        // During a load the builder holds no record; the load asked for now would be ignored anyway.
        if (SceneBuilder.IsLoading) return;
        var mode = BoundSystem?.townMode ?? "CR";
        new AnalyticsManager.Builder(EventName.SceneOpened).Add(ParameterName.CategoryName, i + "_" + mode).Send(Host);
        var record = new JSONObject();
        FZ_JSONHelper.SetNextSceneType(record, GameManager.SceneType.SCENE_SELECTION);
        var slot = FZ_JSONHelper.GetSlotID(SceneBuilder.Instance?.currentConfigData);
        if (slot != null) FZ_JSONHelper.SetSlotID(record, slot);
        GameManager.LoadScene(i, record);
    }
}
