using System.Numerics;
using PebbleTown.Entities;
using PebbleTown.Platform.Core;
using PebbleTown.Platform.Diagnostics;
using PebbleTown.Platform.Graphics;
using PebbleTown.Platform.Json;
using PebbleTown.Platform.Physics;
using PebbleTown.Platform.Rendering;
using Color = PebbleTown.Platform.Mathematics.Color;

namespace PebbleTown.Decoration;

/// <summary>
/// A wall, floor or colour paper from the build palette. Let go over a background it can cover, it
/// papers that background; it never stays in the room itself.
/// </summary>
public class IOCustomBgPaper : IObject
{
    /// <summary><see cref="ID.WALLPAPER"/>, <see cref="ID.FLOORPAPER"/> or <see cref="ID.COLORPAPER"/>.</summary>
    public int bgPaperType = ID.WALLPAPER;

    /// <summary>The renderer that shows the paper.</summary>
    public SpriteRenderer? paperRenderer;

    [NonSerialized] public Sprite? wallBrush;
    [NonSerialized] public Sprite? floorTile;
    [NonSerialized] public Sprite? invalidSprite;
    [NonSerialized] public Sprite? paperSprite;
    [NonSerialized] public string spriteGuid = "";
    [NonSerialized] public Color color = Color.White;

    public override void Init()
    {
        base.Init();
        id = bgPaperType;
    }

    /// <summary>Shows a paper: its picture (none keeps the template's plain one), colour and GUID.</summary>
    public virtual void UpdateRendererData(Sprite? sprite, Color newColor, string guid)
    {
        paperSprite = sprite;
        color = newColor;
        spriteGuid = guid ?? "";
        var renderer = paperRenderer ?? GetComponent<SpriteRenderer>();
        if (renderer == null) return;
        if (sprite != null)
        {
            // A paper's picture is a whole wall or floor: shown tiled inside the paper's own box.
            renderer.Sprite = sprite;
            renderer.DrawMode = SpriteDrawMode.Tiled;
            renderer.Size = GetComponent<BoxCollider2D>()?.Size ?? Vector2.One;
        }
        renderer.Color = newColor;
    }

    /// <summary>Whether this paper may cover a background: walls take wall papers, floors floor papers, both take colours.</summary>
    public bool Covers(IESkinnedBG bg) => bgPaperType switch
    {
        ID.WALLPAPER => bg.surface == PaperSurface.Wall,
        ID.FLOORPAPER => bg.surface == PaperSurface.Floor,
        ID.COLORPAPER => true,
        _ => false,
    };

    /// <summary>Let go: papers the background under its centre that it can cover, then leaves.</summary>
    public override void OnReleased()
    {
        IsGeneratedFromPalette = false;
        var root = BoundSystem;
        var p = Transform.Position;
        var bg = root?.creator.GetSkinnedBgs().FirstOrDefault(b => b != null && b.IsAlive && Covers(b) && Contains(b, new Vector2(p.X, p.Y)));
        if (bg != null) bg.SetPaper(spriteGuid, color);
        else Log.Info($"IOCustomBgPaper '{Name}': let go over nothing it can paper");
        SetISystem(null);
        GameObject.SetActive(false);
        Obj.Destroy(GameObject);
    }

    private static bool Contains(IESkinnedBG bg, Vector2 point)
    {
        foreach (var collider in bg.GetComponents<Collider2D>())
        {
            if (collider.Enabled && collider.Bounds.Contains2D(point)) return true;
        }
        var renderer = bg.GetComponent<SpriteRenderer>();
        return renderer != null && renderer.Bounds.Contains2D(point);
    }

    /// <summary>A paper is never written into the room's file.</summary>
    public override JSONNode? ToJSON(JSONNode? node) => null;
}
