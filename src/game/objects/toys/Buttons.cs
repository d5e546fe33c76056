using System.Numerics;
using PebbleTown.Entities;
using PebbleTown.Platform.Graphics;
using PebbleTown.Platform.Rendering;
using PebbleTown.Platform.UI;

namespace PebbleTown.Objects.Toys;

/// <summary>
/// An on/off button of a room: a fixed picture that a tap switches (alone it toggles, in a group only
/// one is on) and whose click actions, bound in the content, then run. Its state lives only in
/// memory: every visit shows the buttons off, with the picture their data gives them.
/// </summary>
public class IOButton : IObject
{
    public SpriteRenderer? spriteRenderer;
    public Sprite? onState;
    public UIEvent onClickEvent = new();
    public IEButtonGroup? buttonGroup;
    public bool isOn;
    [NonSerialized] public Sprite? offState;

    /// <summary>Raised when a grouped button that was off is tapped.</summary>
    public event Action<IOButton>? OnButtonClicked;

    // The button keeps the layer its scene gave it.
    protected override void Awake()
    {
    }

    // No object set-up of its own beyond the off picture: a button is never grabbed nor dropped.
    public override void Init()
    {
        spriteRenderer ??= GetComponent<SpriteRenderer>();
        offState = spriteRenderer?.Sprite;
        isStatic = true;
    }

    public override IObject? OnPointerDown(Vector2 worldPoint, int pointerId) => null;

    public override IObject? OnPointerDrag(Vector2 worldPoint, int pointerId) => null;

    public override IObject? OnPointerUp(Vector2 worldPoint, int pointerId) => null;

    /// <summary>Always consumed. A grouped button that is on ignores the tap.</summary>
    public override bool OnTap(Vector2 worldPos, int pointerId)
    {
        bool next;
        if (buttonGroup != null)
        {
            if (isOn) return true;
            OnButtonClicked?.Invoke(this);
            next = true;
        }
        else
        {
            next = !isOn;
        }
        UpdateToggleState(next);
        (onClickEvent ??= new UIEvent()).Invoke();
        return true;
    }

    public virtual void UpdateToggleState(bool value)
    {
        isOn = value;
        var sprite = value ? onState : offState;
        if (spriteRenderer != null && sprite != null) spriteRenderer.Sprite = sprite;
    }
}

/// <summary>
/// The radio group of buttons: switching one on switches the one clicked before off. It knows only
/// the clicks since set-up, so the first click switches nothing off.
/// </summary>
public class IEButtonGroup : IEntity
{
    public List<IOButton> buttonsList = new();
    [NonSerialized] public IOButton? lastClickedButton;

    public override void Init()
    {
        foreach (var button in buttonsList)
        {
            if (button == null) continue;
            button.SetISystem(BoundSystem ?? ISystem);
            button.OnButtonClicked += UpdateLastClickedButton;
        }
    }

    public void UpdateLastClickedButton(IOButton button)
    {
        lastClickedButton?.UpdateToggleState(false);
        lastClickedButton = button;
    }
}

/// <summary>
/// A light whose colour buttons set (their click actions call <see cref="SetColour"/> with a colour
/// such as "FF8080FF") and which a switch turns on or off (<see cref="Toggle"/>).
/// </summary>
public class TintedLight : PebbleTown.Platform.Core.Behaviour
{
    public SpriteRenderer? glow;
    public PebbleTown.Platform.Mathematics.Color colour = PebbleTown.Platform.Mathematics.Color.White;
    public bool isOn = true;

    protected override void Awake()
    {
        glow ??= GetComponent<SpriteRenderer>();
        Show();
    }

    public void SetColour(string hex)
    {
        if (!PebbleTown.Platform.Mathematics.Color.TryParseHex(hex, out var parsed))
        {
            PebbleTown.Platform.Diagnostics.Log.Warning($"{Name}: '{hex}' is not a colour; the light keeps its colour");
            return;
        }
        colour = parsed;
        Show();
    }

    public void Toggle()
    {
        isOn = !isOn;
        Show();
    }

    private void Show()
    {
        if (glow == null || !glow.IsAlive) return;
        var c = colour;
        if (!isOn) c.A *= 0.15f;
        glow.Color = c;
    }
}
