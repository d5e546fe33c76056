using System.Collections;
using System.Diagnostics;
using System.Numerics;
using PebbleTown.Entities;
using PebbleTown.Platform.Core;
using PebbleTown.Platform.Diagnostics;
using PebbleTown.Platform.Json;
using PebbleTown.Platform.Physics;

namespace PebbleTown.Core.Location;

/// <summary>
/// The location file: what the child changed in a room, written as one JSON object under the scene id
/// (+ ".json") at unload with a mode active, at every pause and, once the child has let go, at most every
/// <see cref="AutoSaveSeconds"/> after a change; rebuilt one object per frame after the scene has
/// loaded. Every step of the rebuild and of a save is guarded: one that fails is logged once and the
/// rest goes on, so the room still saves. Selection scenes write a camera-only file at unload.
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

    /// <summary>The name of the scene this location is in.</summary>
    public string SceneName => GameObject.Scene?.Name ?? Host.Scenes.ActiveScene?.Name ?? "";

    /// <summary>Seconds between two saves of a room that changed: a crash loses at most this much play.</summary>
    public const double AutoSaveSeconds = 10;

    /// <summary>The steps that failed in this location, each logged once.</summary>
    [NonSerialized] private readonly HashSet<string> _failedSteps = new();

    /// <summary>The text last written (or read back at the end of the rebuild): an unchanged room is not written again.</summary>
    [NonSerialized] private string? _lastSavedText;

    /// <summary>When the room was last written or checked, in real seconds (frames may come slower than they should).</summary>
    [NonSerialized] private double _lastSaveCheck;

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
        Guard("saving the camera position", () => data["cameraLocalPos"] = JSON.ToJSON(SavedCameraLocalPosition()));
        Guard("saving day and night", () =>
        {
            if (DayNightEntity == null || !DayNightEntity.IsAlive) return;
            var dayNight = DayNightEntity.ToJSON(null);
            if (dayNight != null) data["DayNightData"] = dayNight;
        });
        return data;
    }

    /// <summary>The camera's local position with y snapped to the nearest camera track (ties to the earlier), unless cross-scrolling.</summary>
    public Vector3 SavedCameraLocalPosition()
    {
        var p = Camera != null && Camera.IsAlive ? Camera.Transform.LocalPosition - CameraShake.Value : cameraPosition;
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
            if (child.GetComponent<UnbuiltItem>() is { record: { } carried })
            {
                children.Add(carried.Clone());
                continue;
            }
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
                // Once per object: the autosave would repeat it every ten seconds.
                if (_failedSteps.Add("saving " + obj.GetInstanceID())) Log.Error($"InteractiveSystem: saving '{obj.Name}' failed; it is left out of the file", e);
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
        return WriteLocation(file, data.ToString());
    }

    private bool WriteLocation(string file, string text)
    {
        var watch = Stopwatch.StartNew();
        bool written = StorageManager.Write(file, text);
        Log.Debug($"InteractiveSystem: {file} written in {watch.Elapsed.TotalMilliseconds:0.###} ms");
        if (written)
        {
            _lastSavedText = text;
            _lastSaveCheck = Host.Time.RealtimeSinceStartup;
        }
        return written;
    }

    /// <summary>Runs one step of a rebuild or a save; a failure is logged the first time only, and false.</summary>
    private bool Guard(string step, Action action)
    {
        try
        {
            action();
            return true;
        }
        catch (Exception e)
        {
            if (_failedSteps.Add(step)) Log.Error($"InteractiveSystem '{Name}': {step} failed; the rest goes on", e);
            return false;
        }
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

    /// <summary>
    /// Reads and rebuilds the location, one saved object per frame, then lets both handlers load. A
    /// saved item whose GUID nothing open knows is kept as it was and written back in its place; an
    /// item restored far outside the room is put back inside and dropped there.
    /// </summary>
    public virtual IEnumerator LoadAll(JSONNode configData)
    {
        locationReady = false;
        rebuiltObjects = 0;
        var file = LocationFileName;
        JSONNode? data = null;
        bool fileRead = true;
        if (file != null)
        {
            ReadOperation? read = null;
            fileRead = Guard("reading the location file", () => read = StorageManager.Read(file, DefaultLocationText));
            if (read != null) yield return read.Read();
            // A read that broke off has not given the file: what is shown then must not be saved over it.
            fileRead = fileRead && read is { isComplete: true } && Guard("parsing the location file", () => data = ReadLocationFile(file, read.data));
        }
        data ??= JSON.Parse(DefaultLocationText);
        var loaded = data;
        Guard("keeping the papers", () => _unloadedSkinnedBG = loaded.HasKey("SkinnedBG") ? loaded["SkinnedBG"].Clone() : null);
        Guard("placing the camera", () => ScrollingListner?.InitializeCameraPosition(loaded));

        var items = data["items"];
        _rebuilding = true;
        try
        {
            for (int i = 0; i < items.Count; i++)
            {
                var item = items[i];
                IObject? obj = null;
                _templateUnknown = false;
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
                    Guard("keeping a restored object inside the room", () => PutBackInside(obj));
                    // One object a frame as the game sees it, but the window need not wait for the display.
                    Host.RequestFrameAtOnce();
                    yield return null;
                }
                else
                {
                    Log.Info(item["guid"].Value + " not found");
                    if (_templateUnknown) CarryForward(item);
                }
            }
        }
        finally
        {
            _rebuilding = false;
        }
        Log.Info($"InteractiveSystem '{Name}': {rebuiltObjects} saved objects rebuilt");

        Guard("restoring day and night", () =>
        {
            if (DayNightEntity != null && DayNightEntity.IsAlive) DayNightEntity.FromJSON(loaded["DayNightData"]);
        });
        Guard("showing the back button", () => GameManager.ShowBackButton(true));

        if (ISystemHandler != null)
        {
            yield return gameplay.OnSceneLoaded(configData, data);
            if (!_onlyPlayMode) yield return creator.OnSceneLoaded(configData, data);
        }
        // A file that could not be read at all is never written over by what is shown instead.
        if (!fileRead) Log.Warning($"InteractiveSystem '{Name}': {file} could not be read; the room is shown but not saved");
        locationReady = fileRead;
        _lastSaveCheck = Host.Time.RealtimeSinceStartup;
        if (locationReady && LocationFileName != null) Guard("reading back the rebuilt room", () => _lastSavedText = PauseData().ToString());
    }

    /// <summary>Set by <see cref="GenerateIObject"/> when no open bundle or store knows the GUID.</summary>
    [NonSerialized] private bool _templateUnknown;

    /// <summary>Keeps a saved item that cannot be built: a stand-in in its place writes it back unchanged.</summary>
    private void CarryForward(JSONNode item)
    {
        var guid = item["guid"].Value;
        if (string.IsNullOrEmpty(guid)) return;
        Log.Warning($"InteractiveSystem '{Name}': no open bundle or store knows {guid}; its saved record is kept as it is");
        var holder = new GameObject("Unbuilt " + guid);
        holder.Transform.SetParent(Transform, worldPositionStays: false);
        holder.AddComponent<UnbuiltItem>().record = item.Clone();
    }

    /// <summary>
    /// An object restored at a place no room has (not a number, or beyond the room's box) is put back
    /// inside the box, upright, and let go there, so it lands as a drop would. True when it was moved.
    /// </summary>
    public bool PutBackInside(IObject obj)
    {
        if (obj.Transform.Parent != Transform) return false;
        var box = GetComponent<BoxCollider2D>();
        var p = obj.Transform.Position;
        bool finite = float.IsFinite(p.X) && float.IsFinite(p.Y) && float.IsFinite(p.Z);
        if (box == null)
        {
            if (finite) return false;
            obj.Transform.Position = new Vector3(float.IsFinite(p.X) ? p.X : cameraPosition.X, float.IsFinite(p.Y) ? p.Y : cameraPosition.Y, 0);
        }
        else
        {
            var b = box.Bounds;
            if (finite && p.X >= b.Min.X && p.X <= b.Max.X && p.Y >= b.Min.Y && p.Y <= b.Max.Y) return false;
            float x = float.IsFinite(p.X) ? Math.Clamp(p.X, b.Min.X, b.Max.X) : b.Center.X;
            float y = float.IsFinite(p.Y) ? Math.Clamp(p.Y, b.Min.Y, b.Max.Y) : b.Center.Y;
            obj.Transform.Position = new Vector3(x, y, float.IsFinite(p.Z) ? p.Z : 0);
        }
        var r = obj.Transform.Rotation;
        if (!float.IsFinite(r.X) || !float.IsFinite(r.Y) || !float.IsFinite(r.Z) || !float.IsFinite(r.W)) obj.Transform.Rotation = Quaternion.Identity;
        Log.Warning($"InteractiveSystem '{Name}': '{obj.Name}' was saved at {p}, outside the room; it is put back at {obj.Transform.Position}");
        obj.OnReleased();
        return true;
    }

    /// <summary>Creates the object one saved item describes, placed from "pos" and "rot" and bound to the root; null (logged) when it cannot.</summary>
    public virtual IObject? GenerateIObject(JSONNode node)
    {
        var guid = node["guid"].Value;
        var asset = LoadTemplateObject(guid);
        if (asset == null || !asset.IsAlive)
        {
            _templateUnknown = true;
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
        Guard("remembering the camera", () => ScrollingListner?.SaveCameraPosition(_configData));
        bool wasReady = locationReady;
        locationReady = false;
        // A camera pan that holds the dispatcher lets go of it: the room is written as it is.
        ReleasePan();

        if (ISystemHandler != null)
        {
            var data = ExportJSON();
            yield return gameplay.OnSceneUnload(data);
            if (!_onlyPlayMode) yield return creator.OnSceneUnload(data);
            else Guard("keeping the papers", () => CarrySkinnedBG(data));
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
            Scrolling.SelectionCameraFile.Write(SceneName, p);
        }
        SendTimePlayedAnalytics();
    }

    /// <summary>
    /// The pause hook: a camera pan that holds the dispatcher lets go of it, every pointer is released,
    /// so a held object is dropped and settles before anything is written; then the whole location is
    /// written, whatever the mode.
    /// </summary>
    protected override void OnApplicationPause(bool paused)
    {
        if (!paused) return;
        ReleasePan();
        if (iInputSystem == null) return;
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

    /// <summary>The pause save: the same keys as the unload save, and the character files once they have been read.</summary>
    public void SaveOnPause()
    {
        SaveAll(PauseData());
        Guard("writing the character files", () => gameplay.Palette?.SaveOnPause());
    }

    /// <summary>What the pause save writes; each part is guarded, so one that fails leaves the rest.</summary>
    private JSONObject PauseData()
    {
        var data = ExportJSON();
        if (!_onlyPlayMode) Guard("saving the papers", () => creator.SaveSkinnedBGData(data));
        else Guard("keeping the papers", () => CarrySkinnedBG(data));
        Guard("saving the figures", () => gameplay.SaveCharacterData());
        Guard("saving the scene items", () => gameplay.AddSceneItems(data));
        return data;
    }

    /// <summary>
    /// The autosave, once a frame: a room that changed is written (the pause save) when at least
    /// <see cref="AutoSaveSeconds"/> have passed since it was last written or checked, never while it
    /// is being rebuilt or left, while a load runs, while a finger is down or a pan holds the input.
    /// </summary>
    public bool AutoSaveIfDue()
    {
        if (!locationReady || LocationFileName is not { } file) return false;
        double now = Host.Time.RealtimeSinceStartup;
        if (now - _lastSaveCheck < AutoSaveSeconds) return false;
        if (SceneBuilder.IsLoading || iInputSystem == null || IsAnyPointerDown()) return false;
        _lastSaveCheck = now;
        string? text = null;
        if (!Guard("the autosave", () => text = PauseData().ToString()) || text == null || text == _lastSavedText) return false;
        return Guard("the autosave", () => WriteLocation(file, text));
    }

    private bool IsAnyPointerDown()
    {
        if (selectedIObject != null) return true;
        if (Platform.Events.EventSystem.For(Host).PressedPointerCount > 0) return true;
        var dispatcher = iInputSystem;
        if (dispatcher == null) return false;
        for (int slot = 0; slot < IInputSystem.SlotCount; slot++)
        {
            if (dispatcher.GetPointerEvent(slot) is { eventData.IsPressed: true }) return true;
        }
        return false;
    }

    /// <summary>Gives the dispatcher back when a camera pan holds it.</summary>
    private void ReleasePan()
    {
        if (iInputSystem != null || _dispatcher == null) return;
        Log.Info($"InteractiveSystem '{Name}': a camera pan held the input; it is released");
        iInputSystem = _dispatcher;
    }

    /// <summary>Puts the papers read at load back into the data unchanged (play-only visits).</summary>
    private void CarrySkinnedBG(JSONNode data)
    {
        if (_unloadedSkinnedBG != null) data["SkinnedBG"] = _unloadedSkinnedBG.Clone();
    }
}

/// <summary>
/// Stands in the room for a saved item that could not be built (its GUID is known to no open bundle
/// or store): the next save writes its record back unchanged, in its place.
/// </summary>
public sealed class UnbuiltItem : Behaviour
{
    [NonSerialized] public JSONNode? record;
}
