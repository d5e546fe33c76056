using PebbleTown.Platform.Core;
using PebbleTown.Platform.Diagnostics;
using PebbleTown.Platform.UI;

namespace PebbleTown.Core.UI;

/// <summary>
/// Makes its toggles radio buttons: exactly one is on. Switching another one on moves the
/// selection to it; the toggle that is on cannot be switched off by the player. It relies on the
/// toggles raising their value-changed event only for a real change, which ends the back and forth
/// between this group and the toggles it sets.
/// </summary>
public class RadioToggleGroup : Behaviour
{
    /// <summary>The group's toggles, in order.</summary>
    public List<Toggle> toggles = new();

    /// <summary>The toggle that is on, or null.</summary>
    public Toggle? currentOn;

    [NonSerialized] private readonly List<Toggle> _subscribed = new();

    protected override void Awake()
    {
        if (toggles == null || toggles.Count == 0) return;
        for (var i = 0; i < toggles.Count; i++)
        {
            var toggle = toggles[i];
            if (!Obj.IsAlive(toggle))
            {
                Log.Warning($"RadioToggleGroup on '{Name}': toggle {i} is missing; the group goes on without it");
                continue;
            }
            toggle.OnValueChanged.AddListener(OnToggleStateChanged);
            _subscribed.Add(toggle);
        }
        if (!Obj.IsAlive(currentOn))
        {
            var first = toggles.FirstOrDefault(t => Obj.IsAlive(t));
            if (first != null) SetCurrentToggle(first);
        }
    }

    /// <summary>Switches toggle on and every other one off (each change raises its own event), then keeps it as the current one.</summary>
    public void SetCurrentToggle(Toggle toggle)
    {
        foreach (var t in toggles)
        {
            if (Obj.IsAlive(t)) t.IsOn = t == toggle;
        }
        currentOn = toggle;
    }

    /// <summary>The value is not looked at: the first other toggle that is on wins, or the current one is switched back on.</summary>
    public void OnToggleStateChanged(bool value)
    {
        foreach (var t in toggles)
        {
            if (!Obj.IsAlive(t) || t == currentOn || !t.IsOn) continue;
            SetCurrentToggle(t);
            return;
        }
        if (Obj.IsAlive(currentOn)) currentOn!.IsOn = true;
    }

    protected override void OnDestroy()
    {
        foreach (var t in _subscribed)
        {
            if (Obj.IsAlive(t)) t.OnValueChanged.RemoveListener(OnToggleStateChanged);
        }
        _subscribed.Clear();
    }
}
