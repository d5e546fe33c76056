using PebbleTown.Platform.Rendering;

namespace PebbleTown.Platform.Events;

/// <summary>
/// Finds what lies under a pointer. The event system asks every registered raycaster and orders
/// the results by <see cref="SortOrderPriority"/> (higher first), then by the order each raycaster
/// returned them in (raycasters of equal priority in the order they were added). UI raycasters use
/// priorities from <see cref="CameraUIPriorityBase"/> up, so every UI hit comes before the world:
/// a world raycaster (colliders on a camera's event mask) should stay below that, for instance at
/// its camera's depth.
/// </summary>
public interface IRaycaster
{
    /// <summary>Screen-space canvases start here.</summary>
    public const int OverlayUIPriorityBase = 1_500_000_000;

    /// <summary>Camera and world-space canvases start here.</summary>
    public const int CameraUIPriorityBase = 1_000_000_000;

    int SortOrderPriority { get; }

    /// <summary>Appends the hits under eventData.Position, nearest (topmost) first.</summary>
    void Raycast(PointerEventData eventData, List<RaycastResult> results);

    /// <summary>The camera the hits were seen through; null for screen overlays.</summary>
    Camera? EventCamera => null;

    /// <summary>True for raycasters of UI graphics (used by IsPointerOverUI and press blocking).</summary>
    bool IsUserInterface => false;
}
