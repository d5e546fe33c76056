using System.Numerics;
using PebbleTown.Entities;
using PebbleTown.Objects.Everyday;
using PebbleTown.Platform.Mathematics;

namespace PebbleTown.Core.Hover;

/// <summary>A crayon or brush: stamps the drawing board along the tool's path while it hovers the board.</summary>
public class DrawHoverAction : HoverAction
{
    /// <summary>Most stamps one move paints; a longer move leaves a gap.</summary>
    public const int MaxStampsPerMove = 60;

    public Color color = Color.White;
    public float brushScale = 0.05f;

    /// <summary>From the tool's position to its tip.</summary>
    public Vector3 paintOffset;

    [NonSerialized] public Vector2 lastPos;

    public override bool OnEnter(IOHover interactee, IEntity interactor)
    {
        if (interactor is IODrawingBoard board)
        {
            board.SetBrushColor(color);
            board.SetBrushSize(brushScale);
            board.ToggleEraser(false);
            lastPos = PaintPoint(interactee);
        }
        return true;
    }

    public override bool OnHover(IOHover interactee, IEntity interactor)
    {
        if (interactor is not IODrawingBoard board) return true;
        var p = PaintPoint(interactee);
        var d = p - lastPos;
        float length = d.Length();
        var direction = length > 1e-5f ? d / length : Vector2.Zero;
        float spacing = board.brush.spacing;
        int n = StampCount(length, spacing);
        for (int i = 0; i < n; i++)
        {
            var at = lastPos + direction * spacing * i;
            board.StartPainting(new Vector3(at, 0f), false);
        }
        board.brush.brushColor = color;
        lastPos = p;
        return true;
    }

    public override void OnExit(IOHover interactee, IEntity interactor)
    {
    }

    /// <summary>Stamps for a move of this length: one per spacing begun, at most 60; none when the ratio is not a finite number.</summary>
    public static int StampCount(float length, float spacing)
    {
        double ratio = Math.Ceiling((double)length / spacing);
        if (double.IsNaN(ratio) || double.IsInfinity(ratio) || ratio <= 0) return 0;
        return (int)Math.Min(ratio, MaxStampsPerMove);
    }

    private Vector2 PaintPoint(IOHover tool)
    {
        var p = tool.Transform.LocalPosition + paintOffset;
        return new Vector2(p.X, p.Y);
    }
}
