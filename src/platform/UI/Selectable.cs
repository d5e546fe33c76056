/*
 * Holds the shared state and tinting of clickable controls, plus the plain button built on them.
 * Pointer and selection handlers set three flags, CurrentState ranks those flags into one state,
 * and RefreshState turns the state into a colour from the ColorBlock and hands it to the target
 * graphic. Enabling registers the control with its host's UI system, and disabling takes it out
 * again. A subclass that overrides a handler or OnEnable/OnDisable must call the base version, or
 * the flags, the registration and the tint fall out of step.
 */
using PebbleTown.Platform.Core;
using PebbleTown.Platform.Events;
using PebbleTown.Platform.Mathematics;

namespace PebbleTown.Platform.UI;

public enum SelectionState { Normal, Highlighted, Pressed, Selected, Disabled }

/// <summary>
/// With None, RefreshState returns before it touches the graphic, so whatever tint it has stays.
/// </summary>
public enum SelectableTransition { None, ColorTint }

/// <summary>The state colours of a control, multiplied into its target graphic.</summary>
[Serializable]
public struct ColorBlock : IEquatable<ColorBlock>
{
    [SerializeField] private Color normalColor;
    [SerializeField] private Color highlightedColor;
    [SerializeField] private Color pressedColor;
    [SerializeField] private Color selectedColor;
    [SerializeField] private Color disabledColor;
    [SerializeField] private float colorMultiplier;
    [SerializeField] private float fadeDuration;

    /// <summary>
    /// Start from this rather than default(ColorBlock), whose multiplier of 0 would scale each
    /// state's colour to nothing.
    /// </summary>
    public static ColorBlock Default => new()
    {
        NormalColor = Color.White,
        HighlightedColor = new Color(0.96f, 0.96f, 0.96f, 1f),
        PressedColor = new Color(0.784f, 0.784f, 0.784f, 1f),
        SelectedColor = Color.White,
        DisabledColor = new Color(0.784f, 0.784f, 0.784f, 0.5f),
        ColorMultiplier = 1f,
        FadeDuration = 0.1f,
    };

    public Color NormalColor { readonly get => normalColor; set => normalColor = value; }
    public Color HighlightedColor { readonly get => highlightedColor; set => highlightedColor = value; }
    public Color PressedColor { readonly get => pressedColor; set => pressedColor = value; }
    public Color SelectedColor { readonly get => selectedColor; set => selectedColor = value; }
    public Color DisabledColor { readonly get => disabledColor; set => disabledColor = value; }
    public float ColorMultiplier { readonly get => colorMultiplier; set => colorMultiplier = value; }

    /// <summary>Kept for content written for fading controls; our controls change colour at once.</summary>
    public float FadeDuration { readonly get => fadeDuration; set => fadeDuration = value; }

    /// <summary>
    /// Normal and any value outside the enum fall through to the normal colour.
    /// </summary>
    public readonly Color For(SelectionState state) => state switch
    {
        SelectionState.Highlighted => highlightedColor,
        SelectionState.Pressed => pressedColor,
        SelectionState.Selected => selectedColor,
        SelectionState.Disabled => disabledColor,
        _ => normalColor,
    };

    public readonly bool Equals(ColorBlock other) =>
        normalColor == other.normalColor && highlightedColor == other.highlightedColor && pressedColor == other.pressedColor
        && selectedColor == other.selectedColor && disabledColor == other.disabledColor
        && colorMultiplier == other.colorMultiplier && fadeDuration == other.fadeDuration;

    public override readonly bool Equals(object? obj) => obj is ColorBlock b && Equals(b);
    /// <summary>
    /// Hashes only some of the fields. Equal blocks still get equal hashes, and Equals tells apart
    /// those that differ in the rest.
    /// </summary>
    public override readonly int GetHashCode() => HashCode.Combine(normalColor, pressedColor, disabledColor, colorMultiplier);
    public static bool operator ==(ColorBlock a, ColorBlock b) => a.Equals(b);
    public static bool operator !=(ColorBlock a, ColorBlock b) => !a.Equals(b);
}

/// <summary>
/// Base of the controls: interactable (and not switched off by a canvas group above), pressed while
/// a pointer that went down on it is inside it, and tinting its target graphic (its own graphic when
/// none is set) with the state's colour. The UI pass brings the tint up to date every frame.
/// </summary>
public class Selectable : UIBehaviour, IPointerDownHandler, IPointerUpHandler, IPointerEnterHandler, IPointerExitHandler, ISelectHandler, IDeselectHandler
{
    [SerializeField] private bool interactable = true;
    [SerializeField] private Graphic? targetGraphic;
    [SerializeField] private SelectableTransition transition = SelectableTransition.ColorTint;
    [SerializeField] private ColorBlock colors = ColorBlock.Default;

    /// <summary>
    /// Runtime input state, not serialized. Down and inside are kept apart so that a held press can
    /// leave the control and come back.
    /// </summary>
    [NonSerialized] private bool _pointerDown, _pointerInside, _selected;
    /// <summary>
    /// The system joined in OnEnable, remembered so that OnDisable leaves that same one; null until
    /// the first enable.
    /// </summary>
    [NonSerialized] private UISystem? _system;

    public bool Interactable
    {
        get => interactable;
        set
        {
            if (interactable == value) return;
            interactable = value;
            if (!value)
            {
                // Forget the press, so that switching the control back on under a held pointer
                // does not show it pressed.
                _pointerDown = false;
                // A control that is switched off gives up the selection. The event system is
                // looked up by host, so without a host this is skipped.
                if (_selected && GameObject.Host != null) EventSystem.For(GameObject.Host).SetSelectedGameObject(null);
            }
            RefreshState();
        }
    }

    public Graphic? TargetGraphic
    {
        // When nothing live is set, the object's own graphic is looked up and stored, so later
        // reads skip the search. If there is none, the result is null and the next read searches
        // again.
        get => Obj.IsAlive(targetGraphic) ? targetGraphic : targetGraphic = GetComponent<Graphic>();
        set
        {
            targetGraphic = value;
            RefreshState();
        }
    }

    public SelectableTransition Transition { get => transition; set => transition = value; }

    public ColorBlock Colors
    {
        get => colors;
        set
        {
            colors = value;
            RefreshState();
        }
    }

    /// <summary>Interactable itself and allowed by every canvas group above.</summary>
    public bool IsInteractable() => interactable && IsAlive && CanvasGroup.AllowsInteraction(GameObject);

    protected bool IsPointerDown => _pointerDown;
    protected bool IsPointerInside => _pointerInside;
    protected bool IsSelected => _selected;

    /// <summary>
    /// The order of the tests is the priority. A press also selects the control, so Pressed must
    /// come before Selected: held inside gives Pressed, dragged outside gives Selected, and
    /// released inside still gives Selected rather than Highlighted.
    /// </summary>
    public SelectionState CurrentState
    {
        get
        {
            if (!IsInteractable()) return SelectionState.Disabled;
            if (_pointerDown && _pointerInside) return SelectionState.Pressed;
            if (_selected) return SelectionState.Selected;
            if (_pointerInside) return SelectionState.Highlighted;
            return SelectionState.Normal;
        }
    }

    protected override void OnEnable()
    {
        _system = UISystem.For(Host);
        _system.AddSelectable(this);
        RefreshState();
    }

    protected override void OnDisable()
    {
        _system?.RemoveSelectable(this);
        // The pointer may leave or be released while the control is off, so neither flag is
        // carried over to the next enable.
        _pointerDown = _pointerInside = false;
        RefreshState();
    }

    /// <summary>Brings the target graphic's tint in line with the state.</summary>
    internal protected void RefreshState()
    {
        if (transition != SelectableTransition.ColorTint) return;
        var g = TargetGraphic;
        if (g == null) return;
        // An inactive control gets the normal colour, so disabling the component does not leave a
        // pressed or highlighted tint behind. The multiplier scales the chosen colour: a normal
        // colour of 0.5 with a multiplier of 2 gives 1.
        var c = colors.For(IsActiveAndEnabled ? CurrentState : SelectionState.Normal) * colors.ColorMultiplier;
        g.CrossFadeColor(c);
    }

    public virtual void OnPointerDown(PointerEventData eventData)
    {
        if (!IsInteractable()) return;
        _pointerDown = true;
        // A press counts as inside even if no enter event came before it; otherwise CurrentState
        // would not report Pressed.
        _pointerInside = true;
        eventData.EventSystem.SetSelectedGameObject(GameObject, eventData);
        RefreshState();
    }

    public virtual void OnPointerUp(PointerEventData eventData)
    {
        // Cleared without asking IsInteractable, so a control switched off in mid-press still lets
        // go.
        _pointerDown = false;
        RefreshState();
    }

    public virtual void OnPointerEnter(PointerEventData eventData)
    {
        _pointerInside = true;
        RefreshState();
    }

    public virtual void OnPointerExit(PointerEventData eventData)
    {
        _pointerInside = false;
        RefreshState();
    }

    public virtual void OnSelect(BaseEventData eventData)
    {
        _selected = true;
        RefreshState();
    }

    public virtual void OnDeselect(BaseEventData eventData)
    {
        _selected = false;
        RefreshState();
    }
}

/// <summary>Calls its click listeners when a press on it is released over it (while interactable).</summary>
public class Button : Selectable, IPointerClickHandler
{
    [SerializeField] private UIEvent onClick = new();

    public UIEvent OnClick => onClick ??= new UIEvent();

    public virtual void OnPointerClick(PointerEventData eventData)
    {
        // IsActive is tested as well because IsInteractable does not look at whether the component
        // is enabled.
        if (!IsActive() || !IsInteractable()) return;
        OnClick.Invoke();
    }
}
