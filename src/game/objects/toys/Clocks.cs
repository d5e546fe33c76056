using System.Globalization;
using System.Numerics;
using PebbleTown.Entities;
using PebbleTown.Platform.Core;
using PebbleTown.Platform.Mathematics;
using PebbleTown.Platform.Rendering;
using PebbleTown.Platform.UI;

namespace PebbleTown.Objects.Toys;

/// <summary>A digital clock on a canvas: hours and minutes with a separator that blinks on every refresh.</summary>
public class TimeClock : Behaviour
{
    public const string ShownSeparator = " : ";
    public const string HiddenSeparator = "   ";

    public Text? label;

    /// <summary>Which separator the next refresh shows (true: the blank one).</summary>
    [NonSerialized] public bool blink;

    protected override void Start() => InvokeRepeating(Spawn, 1f, 0.75f);

    public void Spawn()
    {
        if (label != null && label.IsAlive) label.Content = getTime();
    }

    /// <summary>The text for now; the hour counts 0..11, so noon and midnight read 00.</summary>
    public string getTime()
    {
        var now = Host != null ? Host.Clock.Now : DateTime.Now;
        var text = dualNumber(now.Hour % 12) + (blink ? HiddenSeparator : ShownSeparator) + dualNumber(now.Minute);
        blink = !blink;
        return text;
    }

    public static string dualNumber(int n) => n is >= 0 and <= 9 ? "0" + n.ToString(CultureInfo.InvariantCulture) : n.ToString(CultureInfo.InvariantCulture);
}

/// <summary>A digital clock drawn as text in a room: hour and minute without leading zeros, refreshed every fixed step.</summary>
public class IEClock : Behaviour
{
    public WorldText? timer;

    protected override void FixedUpdate()
    {
        if (timer == null || !timer.IsAlive) return;
        var now = Host.Clock.Now;
        var text = now.Hour.ToString(CultureInfo.InvariantCulture) + ":" + now.Minute.ToString(CultureInfo.InvariantCulture);
        if (!string.Equals(timer.Text, text, StringComparison.Ordinal)) timer.Text = text;
    }
}

/// <summary>A fixed clock with hands that turn with the time; it cannot be grabbed or dropped anywhere.</summary>
public class IOAnalogClock : IObject
{
    public Transform? secTransform;
    public Transform? minutesTransform;
    public Transform? hoursTransform;

    /// <summary>Degrees per second or minute about each axis: clockwise six.</summary>
    public Vector3 rotateDir = new(0, 0, -6);

    public override void Init()
    {
        id = ID.CLOCK;
        onReleaseFilter.Reset();
        rotateDir = new Vector3(0, 0, -6);
    }

    public override void IUpdate()
    {
        base.IUpdate();
        UpdateClock();
    }

    /// <summary>Sets the hands from the time now: seconds and minutes jump, the hours hand creeps with the minutes.</summary>
    public void UpdateClock()
    {
        var now = Host.Clock.Now;
        if (secTransform != null && secTransform.IsAlive) secTransform.Rotation = MathUtil.FromEuler(rotateDir * now.Second);
        if (minutesTransform != null && minutesTransform.IsAlive) minutesTransform.Rotation = MathUtil.FromEuler(rotateDir * now.Minute);
        if (hoursTransform != null && hoursTransform.IsAlive) hoursTransform.Rotation = MathUtil.FromEuler(rotateDir * (5f * (now.Hour + now.Minute / 60f)));
    }

    public override IObject? OnPointerDown(Vector2 worldPoint, int pointerId) => null;

    public override IObject? OnPointerDrag(Vector2 worldPoint, int pointerId) => null;

    public override IObject? OnPointerUp(Vector2 worldPoint, int pointerId) => null;
}
