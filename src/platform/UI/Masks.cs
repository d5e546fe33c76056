using System.Numerics;
using PebbleTown.Platform.Core;

namespace PebbleTown.Platform.UI;

/// <summary>
/// Clips every graphic below it (and on its own object) to its rectangle, for drawing and for
/// pointers. Padding (left, bottom, right, top) moves the clip edges inwards. Clipping is done on
/// the quads themselves, exact for graphics not rotated against the canvas; a rotated graphic that
/// crosses the edge is drawn whole (and one wholly outside is dropped).
/// </summary>
public sealed class RectMask2D : UIBehaviour
{
    [SerializeField] private Vector4 padding;

    public Vector4 Padding
    {
        get => padding;
        set => padding = value;
    }

    /// <summary>The clip rectangle in local space.</summary>
    public Rect ClipRect
    {
        get
        {
            var r = RectTransform.Rect;
            return Rect.MinMaxRect(r.XMin + padding.X, r.YMin + padding.Y, r.XMax - padding.Z, r.YMax - padding.W);
        }
    }
}

/// <summary>
/// A mask shaped by the graphic on its object. We treat the shape as that graphic's rectangle (a
/// rectangular clip like <see cref="RectMask2D"/>), which is what our UI's masks are: scroll view
/// viewports and panels. With showMaskGraphic off the graphic itself is not drawn.
/// </summary>
public sealed class Mask : UIBehaviour
{
    [SerializeField] private bool showMaskGraphic = true;

    public bool ShowMaskGraphic
    {
        get => showMaskGraphic;
        set => showMaskGraphic = value;
    }

    public Rect ClipRect => RectTransform.Rect;
}
