using PebbleTown.Platform.Core;
using PebbleTown.Platform.Events;

namespace PebbleTown.Platform.UI;

/// <summary>
/// An on/off control. Its value-changed event is raised only when the value really changes, so a
/// listener that sets toggles itself (a radio group) cannot recurse. The check-mark graphic shows
/// while on. In a group, switching one on switches the others off; a group that does not allow
/// switching off keeps its last toggle on (and raises nothing for the refused change).
/// </summary>
public class Toggle : Selectable, IPointerClickHandler
{
    [SerializeField] private bool isOn;
    [SerializeField] private ToggleGroup? group;
    [SerializeField] private Graphic? graphic;
    [SerializeField] private UIEvent<bool> onValueChanged = new();

    public UIEvent<bool> OnValueChanged => onValueChanged ??= new UIEvent<bool>();

    public bool IsOn
    {
        get => isOn;
        set => Set(value, notify: true);
    }

    /// <summary>The check mark.</summary>
    public Graphic? Graphic
    {
        get => graphic;
        set
        {
            graphic = value;
            ShowState();
        }
    }

    public ToggleGroup? Group
    {
        get => group;
        set
        {
            if (group == value) return;
            if (group != null) group.UnregisterToggle(this);
            group = value;
            if (group != null && IsActiveAndEnabled) group.RegisterToggle(this);
            if (group != null && isOn && IsActiveAndEnabled) group.NotifyToggleOn(this, notify: true);
        }
    }

    public void SetIsOnWithoutNotify(bool value) => Set(value, notify: false);

    private void Set(bool value, bool notify)
    {
        bool next = value;
        var g = group;
        bool grouped = g != null && g.IsActiveAndEnabled && IsActiveAndEnabled;
        // The last toggle on in a group that does not allow all off stays on.
        if (grouped && isOn && !next && !g!.AllowSwitchOff && !g.AnyOtherTogglesOn(this)) next = true;
        if (next == isOn)
        {
            ShowState();
            return;
        }
        isOn = next;
        ShowState();
        if (grouped && isOn) g!.NotifyToggleOn(this, notify);
        if (notify) OnValueChanged.Invoke(isOn);
    }

    internal void ShowState()
    {
        graphic?.CrossFadeAlpha(isOn ? 1f : 0f);
    }

    public virtual void OnPointerClick(PointerEventData eventData)
    {
        if (!IsActive() || !IsInteractable()) return;
        IsOn = !isOn;
    }

    protected override void OnEnable()
    {
        base.OnEnable();
        ShowState();
        if (group == null || !Obj.IsAlive(group)) return;
        group.RegisterToggle(this);
        // A toggle that joins switched on takes the group over.
        if (isOn && group.IsActiveAndEnabled) group.NotifyToggleOn(this);
    }

    protected override void OnDisable()
    {
        base.OnDisable();
        if (group != null && Obj.IsAlive(group)) group.UnregisterToggle(this);
    }
}

/// <summary>Makes its toggles exclusive: at most one on, and exactly one unless switching off is allowed.</summary>
public class ToggleGroup : UIBehaviour
{
    [SerializeField] private bool allowSwitchOff;

    [NonSerialized] private readonly List<Toggle> _toggles = new();

    public bool AllowSwitchOff
    {
        get => allowSwitchOff;
        set
        {
            allowSwitchOff = value;
            EnsureValidState();
        }
    }

    /// <summary>The registered toggles, in the order they joined.</summary>
    public IReadOnlyList<Toggle> Toggles => _toggles;

    public void RegisterToggle(Toggle toggle)
    {
        if (toggle == null || _toggles.Contains(toggle)) return;
        _toggles.Add(toggle);
    }

    public void UnregisterToggle(Toggle toggle) => _toggles.Remove(toggle);

    public bool AnyTogglesOn() => _toggles.Exists(t => t.IsAlive && t.IsOn);

    internal bool AnyOtherTogglesOn(Toggle except) => _toggles.Exists(t => t != except && t.IsAlive && t.IsOn);

    public IEnumerable<Toggle> ActiveToggles() => _toggles.Where(t => t.IsAlive && t.IsOn).ToArray();

    /// <summary>The first toggle that is on, or null.</summary>
    public Toggle? GetFirstActiveToggle() => _toggles.Find(t => t.IsAlive && t.IsOn);

    /// <summary>Switches the others off after one was switched on.</summary>
    public void NotifyToggleOn(Toggle toggle, bool notify = true)
    {
        foreach (var t in _toggles.ToArray())
        {
            if (t == toggle || !t.IsAlive || !t.IsOn) continue;
            if (notify) t.IsOn = false;
            else t.SetIsOnWithoutNotify(false);
        }
    }

    /// <summary>Switches every toggle off, even when switching off is not allowed.</summary>
    public void SetAllTogglesOff(bool notify = true)
    {
        bool old = allowSwitchOff;
        allowSwitchOff = true;
        try
        {
            foreach (var t in _toggles.ToArray())
            {
                if (!t.IsAlive) continue;
                if (notify) t.IsOn = false;
                else t.SetIsOnWithoutNotify(false);
            }
        }
        finally
        {
            allowSwitchOff = old;
        }
    }

    /// <summary>Without switching off allowed: one toggle on (the first joined when none is), never several.</summary>
    public void EnsureValidState()
    {
        if (allowSwitchOff || !IsActiveAndEnabled) return;
        _toggles.RemoveAll(t => !t.IsAlive);
        if (_toggles.Count == 0) return;
        var first = GetFirstActiveToggle();
        if (first == null)
        {
            _toggles[0].IsOn = true;
            return;
        }
        NotifyToggleOn(first);
    }

    protected override void Start() => EnsureValidState();
}
