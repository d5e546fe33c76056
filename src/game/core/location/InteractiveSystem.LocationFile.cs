using System.Collections;
using System.Diagnostics;
using System.Numerics;
using PebbleTown.Entities;
using PebbleTown.Platform.Core;
using PebbleTown.Platform.Diagnostics;
using PebbleTown.Platform.Json;

namespace PebbleTown.Core.Location;

/// <summary>
/// The location file: what the child changed in a room, written as one JSON object under the scene id
/// (+ ".json") at unload with a mode active and at every pause, and rebuilt one object per frame after
/// the scene has loaded. Selection scenes write a camera-only file at unload.
/// </summary>
public partial class InteractiveSystem
{
    /// <summary>What a room without a file (and without a packed copy) reads as.</summary>
    public const string DefaultLocationText = "{\"items\":[]}";

    /// <summary>
    /// True from the end of the rebuild until the unload starts: a pause writes only then, so a pause
    /// during the rebuild never saves a half-built room over the file.
    /// </summary>
    [NonSerialized] public bool locationReady;

    /// <summary>The objects rebuilt by the last <see cref="LoadAll"/>, in file order.</summary>
    [NonSerialized] public int rebuiltObjects;

    /// <summary>
    /// The file's "SkinnedBG" section as read, kept for a play-only visit: build mode is not loaded
    /// then, so nothing else would write the papers back.
    /// </summary>
    [NonSerialized] private JSONNode? _unloadedSkinnedBG;

    /// <summary>The store path of the location file, or null without a scene id.</summary>
    public string? LocationFileName => string.IsNullOrWhiteSpace(sceneId) ? null : sceneId + ".json";

    // ---- export ----

    /// <summary>"items", "cameraLocalPos" and, with a day/night object, "DayNightData".</summary>
    public virtual JSONObject ExportJSON()
    {
        var data = new JSONObject();
        var items = new JSONArray();
        SerializeChildren(Transform, items);
        data["items"] = items;
        data["cameraLocalPos"] = JSON.ToJSON(SavedCameraLocalPosition());
        if (DayNightEntity != null && DayNightEntity.IsAlive)
        {
            var dayNight = DayNightEntity.ToJSON(null);
            if (dayNight != null) data["DayNightData"] = dayNight;
        }
        return data;
    }

    /// <summary>The camera's local position with y snapped to the nearest camera track (ties to the earlier), unless cross-scrolling.</summary>
    public Vector3 SavedCameraLocalPosition()
    {
        var p = Camera != null && Camera.IsAlive ? Camera.Transform.LocalPosition : cameraPosition;
        if (!isCrossScrolling) p.Y = NearestTrack(multilevelCameraTracks, p.Y);
        return p;
    }

    /// <summary>The track within 100 of y with the smallest distance, the earlier on a tie; the first track when none is that close.</summary>
    public static float NearestTrack(float[] tracks, float y)
    {
        if (tracks == null || tracks.Length == 0) return y;
        float bound = 100f;
        float choice = tracks[0];
        foreach (var track in tracks)
        {
            float distance = Math.Abs(y - track);
            if (distance < bound)
            {
                bound = distance;
                choice = track;
            }
        }
        return choice;
    }

    /// <summary>
    /// Appends the forms of the saved objects directly under parent: figures are left out (the
    /// character palette saves them), a children-serializer's objects are written in its place, and a
    /// form without a "guid" (a scene's own door or tap) is not written, as nothing could rebuild it.
    /// </summary>
    public void SerializeChildren(Transform parentTransform, JSONArray children)
    {
        int count = parentTransform.ChildCount;
        for (int i = 0; i < count; i++)
        {
            var child = parentTransform.GetChild(i);
            if (!child.GameObject.ActiveInHierarchy) continue;
            var marker = child.GetComponent<ChildrenSerializer>();
            if (marker != null && marker.IsActiveAndEnabled)
            {
                SerializeChildren(child, children);
                continue;
            }
            var obj = child.GetComponent<IObject>();
            if (obj == null || !obj.IsActiveAndEnabled) continue;
            if (obj.id == ID.CHILDREN_SERIALIZER)
            {
                SerializeChildren(child, children);
                continue;
            }
            if (IEGroundSurface.IsFigure(obj)) continue;
            JSONNode? form;
            try
            {
                form = obj.ToJSON(null);
            }
            catch (Exception e)
            {
                Log.Error($"InteractiveSystem: saving '{obj.Name}' failed; it is left out of the file", e);
                continue;
            }
            if (form == null || string.IsNullOrEmpty(form["guid"].Value)) continue;
            children.Add(form);
        }
    }

    /// <summary>Writes the data under the scene id (+ ".json"), atomically; false (logged) without a scene id or on failure.</summary>
    public virtual bool SaveAll(JSONNode data)
    {
        var file = LocationFileName;
        if (file == null)
        {
            Log.Info($"InteractiveSystem '{Name}': the location has no scene id; nothing is written");
            return false;
        }
        var watch = Stopwatch.StartNew();
        bool written = StorageManager.Write(file, data.ToString());
        Log.Debug($"InteractiveSystem: {file} written in {watch.Elapsed.TotalMilliseconds:0.###} ms");
        return written;
    }

    // ---- rebuild ----

    /// <summary>
    /// The location's saved text: the store file, else its packed copy, else the empty room. A store
    /// file that does not parse is kept aside (".corrupt") and the packed copy or the empty room is
    /// read instead, so the next save cannot destroy it.
    /// </summary>
    public JSONNode ReadLocationFile(string file, string? text)
    {
        var watch = Stopwatch.StartNew();
        if (JSON.TryParse(text ?? DefaultLocationText, out var parsed, out var error) && parsed is JSONObject)
        {
            Log.Info("Time Taken to parse json file is " + (long)watch.Elapsed.TotalMilliseconds);
            return parsed;
        }

        var kept = StorageManager.KeepAside(file, "the location file does not parse: " + (parsed is JSONObject || error.Length > 0 ? error : "not a JSON object"));
        if (kept == null) Log.Warning($"InteractiveSystem: {file} does not parse and is not in the store (a packed copy); the room is shown as designed");
        var fallback = kept != null ? StorageManager.ReadNow(file, DefaultLocationText) : DefaultLocationText;
        if (JSON.TryParse(fallback ?? DefaultLocationText, out var second, out _) && second is JSONObject) return second;
        Log.Warning($"InteractiveSystem: the packed copy of {file} does not parse either; the room is shown as designed");
        return JSON.Parse(DefaultLocationText);
    }

    /// <summary>Reads and rebuilds the location, one saved object per frame, then lets both handlers load.</summary>
    public virtual IEnumerator LoadAll(JSONNode configData)
    {
        locationReady = false;
        rebuiltObjects = 0;
        var file = LocationFileName;
        JSONNode data;
        if (file == null)
        {
            data = JSON.Parse(DefaultLocationText);
        }
        else
        {
            var read = StorageManager.Read(file, DefaultLocationText);
            yield return read.Read();
            data = ReadLocationFile(file, read.data);
        }
        _unloadedSkinnedBG = data.HasKey("SkinnedBG") ? data["SkinnedBG"].Clone() : null;

        ScrollingListner?.InitializeCameraPosition(data);

        var items = data["items"];
        _rebuilding = true;
        try
        {
            for (int i = 0; i < items.Count; i++)
            {
                var item = items[i];
                IObject? obj = null;
                try
                {
                    obj = GenerateIObject(item);
                    obj?.FromJSON(item);
                }
                catch (Exception e)
                {
                    Log.Error($"InteractiveSystem: rebuilding item {i} of {file} failed", e);
                }
                if (obj != null)
                {
                    rebuiltObjects++;
                    // One object a frame as the game sees it, but the window need not wait for the display.
                    Host.RequestFrameAtOnce();
                    yield return null;
                }
                else
                {
                    Log.Info(item["guid"].Value + " not found");
                }
            }
        }
        finally
        {
            _rebuilding = false;
        }
        Log.Info($"InteractiveSystem '{Name}': {rebuiltObjects} saved objects rebuilt");

        if (DayNightEntity != null && DayNightEntity.IsAlive) DayNightEntity.FromJSON(data["DayNightData"]);
        GameManager.ShowBackButton(true);

        if (ISystemHandler != null)
        {
            yield return gameplay.OnSceneLoaded(configData, data);
            if (!_onlyPlayMode) yield return creator.OnSceneLoaded(configData, data);
        }
        locationReady = true;
    }

    /// <summary>Creates the object one saved item describes, placed from "pos" and "rot" and bound to the root; null (logged) when it cannot.</summary>
    public virtual IObject? GenerateIObject(JSONNode node)
    {
        var guid = node["guid"].Value;
        var asset = LoadTemplateObject(guid);
        if (asset == null || !asset.IsAlive)
        {
            Log.Info("<color=#00ffff>" + guid + " Not found \n JSON : " + node + "</color>");
            return null;
        }

        var position = node["pos"].ReadVector3();
        var rotation = node["rot"].ReadQuaternion(Quaternion.Identity);
        if (string.IsNullOrEmpty(asset.customizedGuid))
        {
            var copy = Obj.Instantiate(asset.GameObject, position, rotation, Transform);
            copy.Name = asset.GameObject.Name;
            var obj = copy.GetComponent<IObject>();
            if (obj == null) return null;
            obj.SetISystem(this);
            return obj;
        }

        asset.Transform.Position = position;
        asset.Transform.Rotation = rotation;
        asset.Transform.SetParent(Transform, worldPositionStays: true);
        asset.SetISystem(this);
        return asset;
    }

    // ---- unload and pause ----

    /// <summary>The tear-down before the next scene: the location is written (or a selection scene's camera), then the time played is sent.</summary>
    public virtual IEnumerator OnSceneUnload()
    {
        Log.Info("Scene OnSceneUnload");
        ScrollingListner?.SaveCameraPosition(_configData);
        bool wasReady = locationReady;
        locationReady = false;

        if (ISystemHandler != null)
        {
            var data = ExportJSON();
            yield return gameplay.OnSceneUnload(data);
            if (!_onlyPlayMode) yield return creator.OnSceneUnload(data);
            else CarrySkinnedBG(data);
            // A room still being rebuilt has only part of its objects: writing now would lose the rest.
            if (wasReady) SaveAll(data);
            else Log.Warning($"InteractiveSystem '{Name}': left before its file was rebuilt; the file stays as it was");
        }
        else if (FZ_JSONHelper.GetNextSceneType(_configData) == GameManager.SceneType.SCENE_SELECTION)
        {
            var p = Camera != null && Camera.IsAlive ? Camera.Transform.LocalPosition : cameraPosition;
            if (!isCrossScrolling && multilevelCameraTracks.Length > 0)
            {
                p.Y = Math.Clamp(p.Y, multilevelCameraTracks[0], multilevelCameraTracks[^1]);
            }
            StorageManager.Write((Host.Scenes.ActiveScene?.Name ?? GameObject.Scene?.Name ?? "") + ".json", new JSONObject { ["cameraLocalPos"] = JSON.ToJSON(p) }.ToString());
        }
        SendTimePlayedAnalytics();
    }

    /// <summary>
    /// The pause hook: every pointer is released first, so a held object is dropped and settles before
    /// anything is written; then the whole location is written, whatever the mode.
    /// </summary>
    protected override void OnApplicationPause(bool paused)
    {
        if (!paused || iInputSystem == null) return;
        ReleaseAllPointers();
        if (!locationReady || LocationFileName == null) return;
        try
        {
            SaveOnPause();
        }
        catch (Exception e)
        {
            Log.Error($"InteractiveSystem '{Name}': the pause save failed", e);
        }
    }

    /// <summary>The pause save: the same keys as the unload save.</summary>
    public void SaveOnPause()
    {
        var data = ExportJSON();
        if (!_onlyPlayMode) creator.SaveSkinnedBGData(data);
        else CarrySkinnedBG(data);
        gameplay.SaveCharacterData();
        gameplay.AddSceneItems(data);
        SaveAll(data);
    }

    /// <summary>Puts the papers read at load back into the data unchanged (play-only visits).</summary>
    private void CarrySkinnedBG(JSONNode data)
    {
        if (_unloadedSkinnedBG != null) data["SkinnedBG"] = _unloadedSkinnedBG.Clone();
    }
}
