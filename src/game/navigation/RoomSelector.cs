using System.Collections;
using System.Numerics;
using PebbleTown.Core;
using PebbleTown.Platform.Core;
using PebbleTown.Platform.Diagnostics;
using PebbleTown.Platform.Graphics;
using PebbleTown.Platform.Json;
using PebbleTown.Platform.Rendering;
using PebbleTown.Platform.UI;
using PebbleTown.Services;

namespace PebbleTown.Navigation;

/// <summary>
/// A room's thumbnail card with a button. In an own-built place its badge says whether the room has
/// been made yet, and a stored thumbnail picture replaces the card's default image.
/// </summary>
public class RoomSelector : Behaviour
{
    /// <summary>The folder of the thumbnail and of the made-yet test, whatever the place's slot.</summary>
    public const string Path = "premade_rooms/";

    /// <summary>Thumbnails are drawn at this many pixels a side.</summary>
    public const int ThumbnailSize = 512;

    public Image? roomImage;
    public IslandNames roomId = IslandNames.None;
    public TownNames townName = TownNames.Larkholm;
    public SpriteRenderer? playImage;
    public Sprite? plusSprite;
    public Sprite? playSprite;
    public Button? button;

    [NonSerialized] public string _slotId = "";

    protected override void Start()
    {
        button ??= GetComponent<Button>();
        button?.OnClick.AddListener(OnRoomSelected);
        StartRoutine(FirstFrame());
    }

    private IEnumerator FirstFrame()
    {
        yield return null;
        // The root learns its record from the loader's loaded step, which can end after our first frame.
        while (SceneBuilder.IsLoading) yield return null;
        var root = GetComponentInParent<InteractiveSystem>(includeInactive: true) ?? SceneBuilder.Instance?.sceneDelegate.InteractiveSystem;
        _slotId = FZ_JSONHelper.GetSlotID(root?._configData) ?? "";
        if (_slotId.Length == 0 || _slotId == TownType.PremadeTown) yield break;
        ShowBadge();
        ShowThumbnail();
    }

    /// <summary>True when the store holds this room's made file.</summary>
    public bool RoomFileExists()
    {
        var store = StorageManager.ExternalLocation;
        return store.Length > 0 && File.Exists(System.IO.Path.Combine(store, Path + roomId + ".json"));
    }

    public void ShowBadge()
    {
        if (playImage == null) return;
        var look = RoomFileExists() ? playSprite : plusSprite;
        if (look != null) playImage.Sprite = look;
    }

    /// <summary>
    /// Shows the stored thumbnail when there is one. Bytes that do not decode as a PNG are logged and
    /// the card keeps its image; a picture of another size is fitted into the thumbnail square.
    /// </summary>
    public void ShowThumbnail()
    {
        var bytes = StorageManager.ReadBytesNow(Path + roomId + ".png");
        if (bytes == null || bytes.Length == 0) return;
        if (!CpuTexture.TryDecodePng(bytes, out var texture, Path + roomId + ".png"))
        {
            Log.Warning($"RoomSelector: the thumbnail of {roomId} is not a readable PNG; the card keeps its picture");
            return;
        }
        var side = Math.Max(texture.Width, texture.Height);
        var sprite = Sprite.Create(texture, new Vector2(0.5f, 0.5f), (float)side / ThumbnailSize * Sprite.DefaultPixelsPerUnit, roomId + " thumbnail");
        if (roomImage != null) roomImage.Sprite = sprite;
    }

    public void OnRoomSelected()
    {
        if (_slotId.Length == 0) _slotId = TownType.PremadeTown;
        new AnalyticsManager.Builder(EventName.SceneOpened).Add(ParameterName.SceneName, "Apartment_" + roomId).Send(Host);
        GameManager.LoadScene(roomId.ToString(), RoomRecord());
    }

    public JSONObject RoomRecord()
    {
        var record = new JSONObject();
        record["playMode"] = true;
        FZ_JSONHelper.SetSceneIDName(record, _slotId + roomId);
        FZ_JSONHelper.SetWorldName(record, IslandNames.Apartment);
        FZ_JSONHelper.SetNextSceneType(record, GameManager.SceneType.GAME_SCENE);
        FZ_JSONHelper.SetTownName(record, townName);
        FZ_JSONHelper.SetSlotID(record, _slotId);
        return record;
    }
}
