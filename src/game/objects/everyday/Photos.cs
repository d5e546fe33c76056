using System.Buffers.Binary;
using System.Collections;
using System.Numerics;
using System.Text.RegularExpressions;
using PebbleTown.Core;
using PebbleTown.Entities;
using PebbleTown.Navigation;
using PebbleTown.Platform.Core;
using PebbleTown.Platform.Diagnostics;
using PebbleTown.Platform.Graphics;
using PebbleTown.Platform.Json;
using PebbleTown.Platform.Rendering;

namespace PebbleTown.Objects.Everyday;

/// <summary>
/// The photo file of the toy camera: "&lt;guid&gt;_SavedScreen.png" at the top of the store. Only a
/// name of exactly that form is read back, so a saved room can never point a photo elsewhere.
/// </summary>
public static partial class PhotoFile
{
    public const string Suffix = "_SavedScreen.png";
    public const int PixelsPerUnit = 256;

    /// <summary>The largest side a restored picture may have.</summary>
    public const int MaxSide = 4096;

    [GeneratedRegex("^[0-9a-f]{8}-[0-9a-f]{4}-[0-9a-f]{4}-[0-9a-f]{4}-[0-9a-f]{12}_SavedScreen\\.png$", RegexOptions.CultureInvariant)]
    private static partial Regex NamePattern();

    /// <summary>A fresh file name.</summary>
    public static string NewName() => Guid.NewGuid().ToString("D") + Suffix;

    public static bool IsValidName(string? name) => !string.IsNullOrEmpty(name) && NamePattern().IsMatch(name);

    /// <summary>The picture of a stored photo, or null (logged) when the name, the file or its content is not one.</summary>
    public static CpuTexture? Read(string? name)
    {
        if (!IsValidName(name))
        {
            Log.Warning($"photo: \"{name}\" is not a photo file name; the photo shows its blank card");
            return null;
        }
        var bytes = StorageManager.ReadBytesNow(name!);
        if (bytes == null || bytes.Length == 0)
        {
            Log.Warning($"photo: the file {name} is missing; the photo shows its blank card");
            return null;
        }
        if (TryReadPngSize(bytes, out var w, out var h) && (w > MaxSide || h > MaxSide))
        {
            Log.Warning($"photo: {name} is {w} x {h}, larger than {MaxSide}; the photo shows its blank card");
            return null;
        }
        if (!CpuTexture.TryDecodePng(bytes, out var texture, name))
        {
            Log.Warning($"photo: {name} is not a picture; the photo shows its blank card");
            return null;
        }
        if (texture.Width > MaxSide || texture.Height > MaxSide)
        {
            texture.Release();
            Log.Warning($"photo: {name} is larger than {MaxSide}; the photo shows its blank card");
            return null;
        }
        return texture;
    }

    /// <summary>The size in a PNG header, read before decoding so a huge picture is never unpacked.</summary>
    public static bool TryReadPngSize(ReadOnlySpan<byte> bytes, out int width, out int height)
    {
        width = height = 0;
        ReadOnlySpan<byte> signature = [0x89, 0x50, 0x4E, 0x47, 0x0D, 0x0A, 0x1A, 0x0A];
        if (bytes.Length < 24 || !bytes[..8].SequenceEqual(signature)) return false;
        width = (int)Math.Min(int.MaxValue, BinaryPrimitives.ReadUInt32BigEndian(bytes[16..20]));
        height = (int)Math.Min(int.MaxValue, BinaryPrimitives.ReadUInt32BigEndian(bytes[20..24]));
        return true;
    }
}

/// <summary>
/// The toy camera: a tap clicks, flashes and renders what its photo camera sees; a moment later the
/// picture is written to the store and a printed photo drops out in front of the camera.
/// </summary>
public class IOCamera : IOSimple
{
    public const int DefaultSide = 768;
    public const float PrintDelay = 1.2f;

    public Camera? photoCamera;
    public IOPhoto? photoPrefab;
    public ParticleSystem? vfxCameraFlash;
    public bool handleByCharacterHand;
    public SpriteRenderer? cameraOff;
    public string sfxCameraClick = "sfx_camera click";
    public bool takeCustomRatio;

    /// <summary>Width and height in pixels when <see cref="takeCustomRatio"/> is set.</summary>
    public int[] customRatio = [DefaultSide, DefaultSide];

    [NonSerialized] public RenderTexture? rt;
    [NonSerialized] public Routine? screenshotCoroutine;

    /// <summary>The file name of the last photo written, or null.</summary>
    [NonSerialized] public string? lastPhotoFile;

    public bool IsTakingPhoto => screenshotCoroutine != null;

    public override void Init()
    {
        base.Init();
        id = ID.CAMERA;
        onReleaseFilter.RemoveInteractors(ID.BASKET);
        if (!handleByCharacterHand) onReleaseFilter.RemoveInteractors(ID.CHARACTER_HAND);
        var (w, h) = PictureSize();
        rt?.Release();
        rt = new RenderTexture(w, h, 24, "toy camera photo");
        if (photoCamera != null)
        {
            photoCamera.RenderMode = CameraRenderMode.OnDemand;
            photoCamera.SetTargetTexture(rt);
            photoCamera.Enabled = false;
        }
    }

    /// <summary>768 x 768, or the custom size (each side kept within 1..4096).</summary>
    public (int Width, int Height) PictureSize()
    {
        if (!takeCustomRatio) return (DefaultSide, DefaultSide);
        if (customRatio is not { Length: >= 2 })
        {
            Log.Warning($"toy camera '{Name}': customRatio needs two numbers; taking {DefaultSide} x {DefaultSide}");
            return (DefaultSide, DefaultSide);
        }
        return (Math.Clamp(customRatio[0], 1, PhotoFile.MaxSide), Math.Clamp(customRatio[1], 1, PhotoFile.MaxSide));
    }

    public override void InitAsPaletteObject()
    {
        base.InitAsPaletteObject();
        vfxCameraFlash?.Stop();
    }

    public override bool OnTap(Vector2 worldPos, int pointerId)
    {
        if (screenshotCoroutine == null) screenshotCoroutine = StartRoutine(TakeScreenshot());
        return true;
    }

    public IEnumerator TakeScreenshot()
    {
        (BoundSystem ?? ISystem)?.Audio?.PlayOneShot(sfxCameraClick, 1f);
        var drawn = false;
        if (photoCamera != null && rt != null && RenderSystem.Get(Host) is { } renderer)
        {
            photoCamera.SetTargetTexture(rt);
            drawn = renderer.RenderNow(photoCamera);
        }
        if (!drawn) Log.Warning($"toy camera '{Name}': nothing could be drawn; the photo is blank");
        vfxCameraFlash?.Play();
        yield return new WaitForEndOfFrame();
        yield return new WaitForSeconds(PrintDelay);

        if (rt == null)
        {
            screenshotCoroutine = null;
            yield break;
        }
        var picture = rt.ReadToNewTexture(Host);
        var file = PhotoFile.NewName();
        if (StorageManager.Write(file, picture.EncodePng())) lastPhotoFile = file;
        else Log.Warning($"toy camera '{Name}': the photo {file} could not be written; it stays until the room closes");
        var shown = picture.Clone();
        GetPhoto(file, shown, shown.Bounds);
        picture.Release();
        screenshotCoroutine = null;
    }

    /// <summary>Prints the photo of a stored file: it falls to the camera's bottom, just in front of it, growing from nothing.</summary>
    public IOPhoto? GetPhoto(string photoPath, CpuTexture texture, PixelRect rect)
    {
        if (photoPrefab == null || !photoPrefab.IsAlive)
        {
            Log.Warning($"toy camera '{Name}': no photo template; nothing is printed");
            texture.Release();
            return null;
        }
        var root = BoundSystem ?? ISystem;
        var copy = Obj.Instantiate(photoPrefab.GameObject, Transform.Position, Quaternion.Identity, root?.Transform);
        var photo = copy.GetComponent<IOPhoto>()!;
        photo.DropTo(Bottom, Transform.Position.Z - 0.25f);
        photo.SetISystem(root);
        photo.SetPhotoData(photoPath, texture, rect);
        photo.LocalScale = Vector3.Zero;
        photo.LocalScaleLerped = Vector3.One;
        return photo;
    }

    protected override void OnDestroy()
    {
        rt?.Release();
        rt = null;
        base.OnDestroy();
    }
}

/// <summary>A printed photo: shows its picture, is saved by its file name, and a tap opens it large.</summary>
public class IOPhoto : IOSimple
{
    public string photoUrl = "";
    public SpriteRenderer? photoRenderer;
    public string sfxPhotoGui = "sfx_photo on GUI";

    [NonSerialized] private CpuTexture? _texture;

    public SpriteRenderer? PhotoRenderer => photoRenderer;

    /// <summary>True while the photo shows a picture of its own rather than its blank card.</summary>
    public bool HasPicture => _texture != null;

    public override void Init()
    {
        base.Init();
        onReleaseFilter.AddInteractors(ID.STICKYBOARD);
    }

    public void SetPhotoData(string url, CpuTexture photoTex, PixelRect rect)
    {
        photoUrl = url ?? "";
        if (!ReferenceEquals(_texture, photoTex)) _texture?.Release();
        _texture = photoTex;
        if (photoRenderer != null)
        {
            photoRenderer.Sprite = new Sprite(photoTex, rect, Sprite.CenterPivot, PhotoFile.PixelsPerUnit, default, url);
        }
    }

    public override bool OnTap(Vector2 worldPos, int pointerId)
    {
        (BoundSystem ?? ISystem)?.Audio?.PlayOneShot(sfxPhotoGui, 1f);
        if (ScreenManager.LoadScreen(PhotoWindowScreen.ScreenName) is PhotoWindowScreen window)
        {
            window.SetPhoto(photoRenderer?.Sprite);
            ScreenManager.SetScreen(window);
            Log.Info($"photo '{Name}': shown large ({photoUrl})");
        }
        else
        {
            Log.Warning($"photo '{Name}': the photo window cannot be opened");
        }
        return true;
    }

    public override JSONNode? ToJSON(JSONNode? node)
    {
        node = base.ToJSON(node);
        if (node != null) node["spritePath"] = photoUrl;
        return node;
    }

    /// <summary>The picture comes back from its file; a bad name or file keeps the blank card but keeps the name too.</summary>
    public override void FromJSON(JSONNode node)
    {
        base.FromJSON(node);
        if (node == null || node.IsAbsent || node.IsNull) return;
        photoUrl = node["spritePath"].Value;
        var picture = PhotoFile.Read(photoUrl);
        if (picture != null) SetPhotoData(photoUrl, picture, picture.Bounds);
    }

    protected override void OnDestroy()
    {
        _texture?.Release();
        _texture = null;
        base.OnDestroy();
    }
}
