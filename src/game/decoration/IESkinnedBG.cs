using System.Collections;
using System.Globalization;
using System.Numerics;
using PebbleTown.Core;
using PebbleTown.Entities;
using PebbleTown.Platform.Core;
using PebbleTown.Platform.Diagnostics;
using PebbleTown.Platform.Graphics;
using PebbleTown.Platform.Json;
using PebbleTown.Platform.Physics;
using PebbleTown.Platform.Rendering;
using Color = PebbleTown.Platform.Mathematics.Color;

namespace PebbleTown.Decoration;

/// <summary>What a papered background is; each value is also its kind id.</summary>
public enum BgType
{
    Wall = ID.SKINNEDWALL,
    Floor = ID.SKINNEDFLOOR,
}

/// <summary>
/// A wall or floor that takes papers. A dragged paper previews itself through a circle round the
/// finger; a paper let go over it grows that circle until the whole background shows it. The paper
/// lives in the renderer's values ("_MainTex", "_Color_MainTex"); the location file keeps its GUID
/// and colour under the background's object name in "SkinnedBG".
/// </summary>
public class IESkinnedBG : IEntity
{
    public BgType bgType = BgType.Wall;

    /// <summary>World units per second the circle grows by after a drop.</summary>
    public float maskingSpeed = 40f;

    [NonSerialized] public SpriteRenderer? bgRenderer;
    [NonSerialized] public Color mainColor = Color.White;
    [NonSerialized] public string customPaperGuid = "";

    /// <summary>The papers of the last two applications, parked out of sight until they are replaced.</summary>
    [NonSerialized] public IOCustomBgPaper? prevBgPaper, currBgPaper;

    [NonSerialized] private Routine? _reveal;
    [NonSerialized] private MaterialPropertyBlock? _block;

    public static readonly int NewTex = MaterialProperty.NewTex;
    public static readonly int MainTex = MaterialProperty.MainTex;
    public static readonly int ColorNewTex = MaterialProperty.ColorNewTex;
    public static readonly int MainColor = MaterialProperty.ColorMainTex;
    public static readonly int MaskPos = MaterialProperty.MaskPos;
    public static readonly int MaskSize = MaterialProperty.MaskSize;

    /// <summary>The circle size at which the whole background shows the new paper.</summary>
    public float SpriteTileSize => 2f * (Renderer()?.Bounds.Size.X ?? 0f);

    public BgType BackGroundType => bgType;

    /// <summary>Whether a paper is still being revealed here.</summary>
    public bool IsRevealing => _reveal is { IsRunning: true };

    public override void Init()
    {
        id = (int)bgType;
        Renderer();
    }

    private SpriteRenderer? Renderer()
    {
        if (bgRenderer == null) bgRenderer = GetComponent<SpriteRenderer>();
        if (bgRenderer != null && _block == null)
        {
            _block = new MaterialPropertyBlock();
            bgRenderer.GetPropertyBlock(_block);
        }
        return bgRenderer;
    }

    /// <summary>Preview: the sprite in a colour inside a circle of the given size round a world point.</summary>
    public void UpdateShader(float maskSize, Sprite? newSprite, Color customColor, Vector3 pos)
    {
        var renderer = Renderer();
        if (renderer == null || _block == null) return;
        renderer.GetPropertyBlock(_block);
        var local = renderer.Transform.InverseTransformPoint(pos);
        _block.SetTexture(NewTex, newSprite?.Texture);
        _block.SetColor(ColorNewTex, customColor);
        _block.SetVector(MaskPos, new Vector4(local.X, local.Y, local.Z, 0));
        _block.SetFloat(MaskSize, maskSize);
        renderer.SetPropertyBlock(_block);
    }

    /// <summary>Commit: the sprite in a colour becomes the whole background; no circle.</summary>
    public void UpdateShader(Sprite? mainSprite, Color color)
    {
        var renderer = Renderer();
        if (renderer == null || _block == null) return;
        renderer.GetPropertyBlock(_block);
        _block.SetFloat(MaskSize, 0);
        _block.SetVector(MaskPos, Vector4.Zero);
        _block.SetTexture(MainTex, mainSprite?.Texture);
        _block.SetColor(MainColor, color);
        renderer.SetPropertyBlock(_block);
    }

    /// <summary>A paper let go over this background: revealed from where it was dropped, unless a reveal runs.</summary>
    public virtual void ApplyCustomPaper(IOCustomBgPaper bgEntity)
    {
        if (bgEntity == null || !bgEntity.IsAlive) return;
        if (IsRevealing || !GameObject.ActiveInHierarchy)
        {
            Obj.Destroy(bgEntity.GameObject);
            return;
        }
        var dropped = bgEntity.Transform.Position;
        _reveal = StartRoutine(Reveal(bgEntity.maskSize, bgEntity.CustomPaperSprite, bgEntity.textureColor, dropped, bgEntity.bgPaperGuid, bgEntity));
        bgEntity.Transform.Position = new Vector3(-40, 0, 0);
        if (bgEntity.paperRenderer != null) bgEntity.paperRenderer.Enabled = true;
    }

    private IEnumerator Reveal(float mask, Sprite? sprite, Color color, Vector3 pos, string guid, IOCustomBgPaper paper)
    {
        customPaperGuid = guid ?? "";
        mainColor = color;
        UpdateShader(mask, sprite, color, pos);
        while (mask < SpriteTileSize)
        {
            mask += Host.Time.DeltaTime * maskingSpeed;
            UpdateShader(mask, sprite, color, pos);
            yield return null;
        }
        UpdateShader(sprite, color);
        Log.Info($"{mask.ToString(CultureInfo.InvariantCulture)} {sprite?.Name} {color} {pos} {customPaperGuid}");
        yield return new WaitForEndOfFrame();

        if (prevBgPaper != null && Obj.IsAlive(prevBgPaper)) Obj.Destroy(prevBgPaper.GameObject);
        prevBgPaper = currBgPaper;
        currBgPaper = paper;
        if (Obj.IsAlive(paper))
        {
            paper.SetISystem(null);
            paper.Transform.SetParent(null, worldPositionStays: true);
        }
        _reveal = null;
    }

    public override JSONNode? ToJSON(JSONNode? node) => new JSONObject
    {
        ["spriteGuid"] = customPaperGuid,
        ["customColor"] = JSON.ToColorRecordText(mainColor),
    };

    /// <summary>Given the whole "SkinnedBG" section: restores the entry under this background's name.</summary>
    public override void FromJSON(JSONNode node)
    {
        mainColor = Color.White;
        var entry = node?[Name];
        string guid = entry?["spriteGuid"].Value ?? "";
        string colorText = entry?["customColor"].Value ?? "";
        Log.Info(" SSSSSSS " + guid + " SSSSSSSSSSS " + colorText + "  ");
        Restore(guid, colorText, entry);
    }

    /// <summary>Restores from an entry given directly (nothing in the game calls it).</summary>
    public void ApplyWallpaper(JSONNode node)
    {
        mainColor = Color.White;
        Restore(node?["spriteGuid"].Value ?? "", node?["customColor"].Value ?? "", node);
    }

    private void Restore(string guid, string colorText, JSONNode? entry)
    {
        if (string.IsNullOrEmpty(guid)) guid = SceneCreatorPaletteData.whiteSpriteGuid;
        if (colorText.Length > 0 && entry != null)
        {
            // Both the record text and the older hex text read; anything else is logged and stays white.
            mainColor = entry["customColor"].ReadColor(Color.White);
        }
        var sprite = LoadSprite(guid);
        if (sprite == null)
        {
            // Shown white, but the saved GUID is kept so a later game that has the paper shows it again.
            Log.Warning($"IESkinnedBG '{Name}': no paper with GUID {guid}; showing the white one");
            sprite = LoadSprite(SceneCreatorPaletteData.whiteSpriteGuid);
        }
        UpdateShader(sprite, mainColor);
        var renderer = Renderer();
        if (renderer != null && sprite != null) renderer.Sprite = sprite;
        customPaperGuid = guid;
    }

    internal static Sprite? LoadSprite(string guid)
    {
        if (string.IsNullOrEmpty(guid)) return null;
        if (AssetLoader.instance is { } loader) return loader.LoadAssetByGUID<Sprite>(guid);
        if (AssetLoader.Library is { } library && library.TryGetPathByGuid(guid, out _))
        {
            return library.TryLoadByGuid<Sprite>(guid, out var sprite) ? sprite : null;
        }
        return null;
    }
}

/// <summary>A papered floor whose paperable part is a polygon: a paper outside it does not hover it.</summary>
public class IESkinnedGround : IESkinnedBG
{
    public PolygonCollider2D? shapeCollider;

    public bool IsInsideArea(Vector2 pos) => shapeCollider != null ? shapeCollider.OverlapPoint(pos) : true;
}
