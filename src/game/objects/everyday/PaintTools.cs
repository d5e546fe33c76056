using System.Numerics;
using PebbleTown.Characters;
using PebbleTown.Entities;
using PebbleTown.Objects.Toys;
using PebbleTown.Platform.Core;
using PebbleTown.Platform.Graphics;
using PebbleTown.Platform.Json;
using PebbleTown.Platform.Mathematics;
using PebbleTown.Platform.Physics;
using PebbleTown.Platform.Rendering;

namespace PebbleTown.Objects.Everyday;

/// <summary>
/// A chalk, crayon, paint brush, spray can or eraser block: paints (or erases) a stroke while held over
/// a drawing board. A brush takes the colour of a paint bottle it passes over and keeps it in the file.
/// </summary>
public class IOChalk : IOSimple
{
    /// <summary>Most stamps one frame over the board paints.</summary>
    public const int MaxStampsPerHover = 60;

    public Color color = Color.White;
    public SpriteRenderer? brushRenderer;
    public float brushScale = 0.05f;

    /// <summary>From the tool's position to its tip; x and y are used.</summary>
    public Vector3 paintOffset;

    /// <summary>Many-coloured: the tip is not tinted, there is no spray, and the stroke glides through the board's mixed colours.</summary>
    public bool isMixedColor;

    public bool isEraser;
    public bool isBrush;

    [NonSerialized] public ParticleSystem? vfxSprayEffect;
    [NonSerialized] public Vector2 lastPos;

    public override void Init()
    {
        base.Init();
        id = ID.CHALK;
        onReleaseFilter.AddInteractors(ID.DRAWINGBOARD, ID.PAINTBOTTLE);
        if (isMixedColor) return;
        Tint(color);
        vfxSprayEffect = GetComponentInChildren<ParticleSystem>(includeInactive: true);
        if (vfxSprayEffect == null) return;
        vfxSprayEffect.Stop(withChildren: true);
        vfxSprayEffect.Main.StartColor = color;
    }

    private void Tint(Color c)
    {
        if (brushRenderer != null && brushRenderer.IsAlive) brushRenderer.Color = c;
    }

    private Vector2 Tip()
    {
        var p = Transform.LocalPosition;
        return new Vector2(p.X + paintOffset.X, p.Y + paintOffset.Y);
    }

    public override bool OnHoverEnter(IEntity interactor)
    {
        if (interactor is IODrawingBoard board)
        {
            board.SetBrushColor(color);
            board.SetBrushSize(brushScale);
            board.ToggleEraser(isEraser);
            if (!isMixedColor && vfxSprayEffect != null && vfxSprayEffect.IsAlive) vfxSprayEffect.Play(withChildren: true);
            lastPos = Tip();
        }
        else if (interactor is IOPaintBottle bottle && isBrush)
        {
            color = bottle.color;
            Tint(color);
        }
        return base.OnHoverEnter(interactor) || interactor.id == ID.DRAWINGBOARD;
    }

    /// <summary>Fills the tip's path since the last frame: a stamp per spacing begun, at most 60; none for a spacing of 0.</summary>
    public override bool OnHover(IEntity interactor)
    {
        if (interactor is IODrawingBoard board)
        {
            var p = Tip();
            var d = p - lastPos;
            float length = d.Length();
            var u = length > 1e-5f ? d / length : Vector2.Zero;
            float spacing = board.brush.spacing;
            int n = IODrawingBoard.StampCount(length, spacing, MaxStampsPerHover);
            if (board.paintable != null)
            {
                for (int i = 0; i < n; i++) board.UpdateActivePaintable(board.paintable, new Vector3(lastPos + u * spacing * i, 0f), isMixedColor);
            }
            if (!isMixedColor) board.brush.brushColor = color;
            lastPos = p;
        }
        return base.OnHover(interactor);
    }

    public override void OnHoverExit(IEntity interactor)
    {
        if (interactor is IODrawingBoard && !isMixedColor && vfxSprayEffect != null && vfxSprayEffect.IsAlive) vfxSprayEffect.Stop(withChildren: true);
        base.OnHoverExit(interactor);
    }

    public override JSONNode? ToJSON(JSONNode? node)
    {
        var form = base.ToJSON(node) ?? new JSONObject();
        form["paintColor"] = color.ToHex();
        return form;
    }

    public override void FromJSON(JSONNode node)
    {
        var text = node?["paintColor"];
        if (text != null && text.IsString && brushRenderer != null && Color.TryParseHtml("#" + text.Value, out var c))
        {
            color = c;
            Tint(c);
        }
        base.FromJSON(node!);
    }
}

/// <summary>A bottle of paint: a brush held over it takes its colour.</summary>
public class IOPaintBottle : IOSimple
{
    public Color color = Color.White;

    public override void Init()
    {
        base.Init();
        id = ID.PAINTBOTTLE;
    }
}

/// <summary>A colour button beside a board: a tap makes the board's finger paint in the button's colour.</summary>
public class PaintColorButton : IOButton
{
    public IODrawingBoard? drawingBoard;

    public override void Init()
    {
        base.Init();
        (onClickEvent ??= new()).AddListener(PaintInMyColour);
    }

    // Read at the click: the button's own picture may have been recoloured since set-up.
    private void PaintInMyColour()
    {
        var own = GetComponent<SpriteRenderer>();
        if (drawingBoard != null && drawingBoard.IsAlive && own != null) drawingBoard.SetBrushColor(own.Color);
    }
}

/// <summary>
/// A towel: a garment that folds and hangs, and unfolds while held; over a drawing board it wipes
/// paint off where it is, at its own size, leaving the finger's size as it was.
/// </summary>
public class IOTowel : BodyWear
{
    public Sprite? openStateSprite;
    public float brushScale = 0.05f;

    /// <summary>From the towel's position to the point that wipes.</summary>
    public Vector3 paintOffset;

    public override void Init()
    {
        base.Init();
        onReleaseFilter.AddInteractors(ID.DRAWINGBOARD);
    }

    /// <summary>The towel has no dressed preview: it only unfolds.</summary>
    public override void SetMannequin()
    {
        var r = renderer ?? GetComponent<SpriteRenderer>();
        if (r != null) r.Sprite = openStateSprite;
        if (mannequinCollider != null) ColliderExtension.CopyFrom(TouchCollider, mannequinCollider);
    }

    public override void OnReleased()
    {
        base.OnReleased();
        if (isHanged || !IsAlive) return;
        var r = renderer ?? GetComponent<SpriteRenderer>();
        if (r != null) r.Sprite = folded;
        ColliderExtension.CopyFrom(TouchCollider, MainCollider);
    }

    public override bool OnHoverEnter(IEntity interactor)
    {
        if (interactor is IODrawingBoard board)
        {
            board.brush.brushScale = brushScale;
            board.brush.ToggleEraser(1);
        }
        return base.OnHoverEnter(interactor) || interactor.id == ID.DRAWINGBOARD;
    }

    /// <summary>One wipe a frame where the towel is; the path between frames is not filled in.</summary>
    public override bool OnHover(IEntity interactor)
    {
        if (interactor is not IODrawingBoard board) return base.OnHover(interactor);
        if (board.paintable != null) board.UpdateActivePaintable(board.paintable, Transform.LocalPosition + paintOffset, false);
        return true;
    }
}
