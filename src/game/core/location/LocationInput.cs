using PebbleTown.Platform.Core;
using PebbleTown.Platform.Events;

namespace PebbleTown.Core.Location;

/// <summary>
/// How the engine's pointer events reach a location root: a fallback receiver of the event system
/// on a leaf child of the root, passing each press, drag and release to the root's pointer entries.
/// Every movement counts as a drag (no drag threshold), since the dispatcher's tap test sums each one.
/// </summary>
public sealed class LocationInput : Behaviour, IPointerDownHandler, IDragHandler, IPointerUpHandler, IInitializePotentialDragHandler
{
    public const string ObjectName = "PointerInput";

    [SerializeField] private InteractiveSystem? _root;
    [NonSerialized] private bool _added;

    public InteractiveSystem? Root => _root != null && _root.IsAlive ? _root : null;

    /// <summary>Gives the root its receiver (once).</summary>
    internal static LocationInput AttachTo(InteractiveSystem root)
    {
        foreach (var existing in root.GetComponentsInChildren<LocationInput>(includeInactive: true))
        {
            if (existing._root == root) return existing;
        }
        var go = new GameObject(ObjectName);
        go.SetActive(false);
        go.Transform.SetParent(root.Transform, worldPositionStays: false);
        var input = go.AddComponent<LocationInput>();
        input._root = root;
        go.SetActive(true);
        return input;
    }

    protected override void OnEnable()
    {
        if (_root == null) return;
        EventSystem.For(Host).AddFallbackReceiver(GameObject);
        _added = true;
    }

    protected override void OnDisable()
    {
        if (_added) EventSystem.For(Host).RemoveFallbackReceiver(GameObject);
        _added = false;
    }

    public void OnInitializePotentialDrag(PointerEventData eventData) => eventData.UseDragThreshold = false;

    public void OnPointerDown(PointerEventData eventData)
    {
        if (Root is { } root) root.OnPointerDown(eventData);
        else eventData.DeclinePress();
    }

    public void OnDrag(PointerEventData eventData) => Root?.OnDrag(eventData);

    public void OnPointerUp(PointerEventData eventData) => Root?.OnPointerUp(eventData);
}
