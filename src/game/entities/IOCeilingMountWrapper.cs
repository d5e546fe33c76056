using System.Numerics;
using PebbleTown.Core;

namespace PebbleTown.Entities;

/// <summary>
/// A wrapper hung from the ceiling (a lamp). While dragged it stays inside the camera's view, within
/// the scroller's sides, drawn at a fixed depth; dropped below its top line it jumps up to hang there.
/// It is never handed to a wall.
/// </summary>
public class IOCeilingMountWrapper : IOWrapper
{
    /// <summary>The depth it is drawn at while dragged.</summary>
    public const float DraggedZ = -22f;

    /// <summary>The lowest y allowed while dragged (the bottom on the view's bottom).</summary>
    [NonSerialized] public float yMin;

    /// <summary>The y at which the top touches the view's top: the line it hangs from.</summary>
    [NonSerialized] public float yMax;

    /// <summary>How far above its hanging line it may be lifted; half its own height after Init.</summary>
    public float VerticalRange = 1f;

    [NonSerialized] public float leftLimit = float.NegativeInfinity;
    [NonSerialized] public float rightLimit = float.PositiveInfinity;

    public override void Init()
    {
        base.Init();
        onReleaseFilter.RemoveInteractors(ID.WALL);
        yMin = -15f;
        var scroller = BoundSystem?.ScrollingListner;
        if (scroller != null)
        {
            leftLimit = PositionAfterSettingLeft(scroller.Left).X;
            rightLimit = PositionAfterSettingRight(scroller.Right).X;
        }
        VerticalRange = 0.5f * MainCollider.Size.Y;
        UpdateViewLines();
    }

    /// <summary>The hanging line and the lowest line from the view the scroller shows now.</summary>
    private bool UpdateViewLines()
    {
        var root = BoundSystem;
        if (root == null) return false;
        float cameraY = root.ScrollingListner?.camPosition.Y ?? root.cameraPosition.Y;
        float half = 0.5f * root.cameraSize.Y;
        if (half <= 0f && root.Camera != null) half = root.Camera.OrthographicSize;
        yMax = PositionAfterSettingTop(cameraY + half).Y;
        yMin = PositionAfterSettingBottom(cameraY - half).Y;
        return true;
    }

    /// <summary>While it follows the finger (once out of the build palette): kept in the view and between the scroller's sides, at the dragged depth.</summary>
    public override Vector3 OnPositionUpdate(Vector3 newPosition)
    {
        if (!IsSelected) return base.OnPositionUpdate(newPosition);
        if (BoundSystem is { OnlyPlayMode: false }) HidePaletteWhenOver();
        if (!IsRemovedFromPalette || !UpdateViewLines()) return newPosition;
        float x = leftLimit <= rightLimit ? Math.Clamp(newPosition.X, leftLimit, rightLimit) : newPosition.X;
        float y = newPosition.Y;
        if (y < yMin) y = yMin;
        else if (y > yMax + VerticalRange) y = yMax + VerticalRange;
        return new Vector3(x, y, DraggedZ);
    }

    /// <summary>Anything but the trash: hung from the top line when it is below it.</summary>
    public override bool OnHandleInteractor(IEntity interactor)
    {
        if (interactor.id != ID.TRASH)
        {
            UpdateViewLines();
            var p = Transform.Position;
            if (p.Y < yMax)
            {
                Transform.Position = new Vector3(p.X, yMax, p.Z);
                ModifiedPlacedPosition = Transform.Position;
                return true;
            }
        }
        return base.OnHandleInteractor(interactor);
    }
}
