/*
 * Turns pointer, drag, scroll and selection callbacks into calls to listeners registered by event
 * type. Each handler method passes its own EventTriggerType with the event data to Run, which goes
 * through the trigger list and invokes the callback of each entry of that type. Serialized entries
 * and those made with Add sit in the same list, so Run treats them alike. An override that leaves
 * out the base call silences the entries for that event.
 */
using PebbleTown.Platform.Core;
using PebbleTown.Platform.Events;

namespace PebbleTown.Platform.UI;

public enum EventTriggerType
{
    PointerEnter, PointerExit, PointerDown, PointerUp, PointerClick,
    Drag, Scroll, Select, Deselect, InitializePotentialDrag, BeginDrag, EndDrag,
}

/// <summary>
/// Maps pointer events on its object to lists of listeners (entries may be added at run time).
/// It handles every pointer event, so it also takes drags: put it on objects that are not inside a
/// scroll view, or the view will not get the drags.
/// </summary>
public class EventTrigger : Behaviour,
    IPointerEnterHandler, IPointerExitHandler, IPointerDownHandler, IPointerUpHandler, IPointerClickHandler,
    IInitializePotentialDragHandler, IBeginDragHandler, IDragHandler, IEndDragHandler, IScrollHandler,
    ISelectHandler, IDeselectHandler
{
    [Serializable]
    public sealed class TriggerEvent : UIEvent<BaseEventData>
    {
    }

    [Serializable]
    public sealed class Entry
    {
        [SerializeField] private EventTriggerType eventID = EventTriggerType.PointerClick;
        [SerializeField] private TriggerEvent callback = new();

        public Entry()
        {
        }

        public Entry(EventTriggerType type) => eventID = type;

        public EventTriggerType EventId { get => eventID; set => eventID = value; }
        /// <summary>
        /// Made again if the field is null, so Add and Run can use it without a check.
        /// </summary>
        public TriggerEvent Callback => callback ??= new TriggerEvent();
    }

    [SerializeField] private List<Entry> triggers = new();

    public List<Entry> Triggers => triggers ??= new List<Entry>();

    /// <summary>Adds a listener for one event type (a new entry).</summary>
    public Entry Add(EventTriggerType type, Action<BaseEventData> listener)
    {
        // A new entry is made even if one for this type exists; the returned one is the handle for
        // removing it from Triggers later.
        var entry = new Entry(type);
        entry.Callback.AddListener(listener);
        Triggers.Add(entry);
        return entry;
    }

    private void Run(EventTriggerType type, BaseEventData data)
    {
        // Walks a copy, because a listener may add or remove entries and changing a List during
        // foreach throws. An entry added by a listener therefore first runs on the next event, and
        // one removed during the walk still gets this one.
        foreach (var entry in Triggers.ToArray())
        {
            // Callers can reach the list, so null entries are skipped; several entries of one type
            // run in list order.
            if (entry != null && entry.EventId == type) entry.Callback.Invoke(data);
        }
    }

    public virtual void OnPointerEnter(PointerEventData eventData) => Run(EventTriggerType.PointerEnter, eventData);
    public virtual void OnPointerExit(PointerEventData eventData) => Run(EventTriggerType.PointerExit, eventData);
    public virtual void OnPointerDown(PointerEventData eventData) => Run(EventTriggerType.PointerDown, eventData);
    public virtual void OnPointerUp(PointerEventData eventData) => Run(EventTriggerType.PointerUp, eventData);
    public virtual void OnPointerClick(PointerEventData eventData) => Run(EventTriggerType.PointerClick, eventData);
    public virtual void OnInitializePotentialDrag(PointerEventData eventData) => Run(EventTriggerType.InitializePotentialDrag, eventData);
    public virtual void OnBeginDrag(PointerEventData eventData) => Run(EventTriggerType.BeginDrag, eventData);
    public virtual void OnDrag(PointerEventData eventData) => Run(EventTriggerType.Drag, eventData);
    public virtual void OnEndDrag(PointerEventData eventData) => Run(EventTriggerType.EndDrag, eventData);
    public virtual void OnScroll(PointerEventData eventData) => Run(EventTriggerType.Scroll, eventData);
    public virtual void OnSelect(BaseEventData eventData) => Run(EventTriggerType.Select, eventData);
    public virtual void OnDeselect(BaseEventData eventData) => Run(EventTriggerType.Deselect, eventData);
}
