using System.Numerics;
using PebbleTown.Platform.Core;
using PebbleTown.Platform.UI;

namespace PebbleTown.Navigation;

/// <summary>Home screen decoration: a cloud that drifts sideways and comes round again from the other edge.</summary>
public sealed class DriftingCloud : Behaviour
{
    /// <summary>Canvas units a second; negative drifts left.</summary>
    public float speed = 30f;

    /// <summary>Half the distance it travels before wrapping (a little wider than the screen).</summary>
    public float halfRange = 1150f;

    private RectTransform? _rect;

    protected override void Awake() => _rect = GetComponent<RectTransform>();

    protected override void Update()
    {
        if (_rect == null || halfRange <= 0f) return;
        var x = _rect.AnchoredPosition.X + speed * Host.Time.DeltaTime;
        if (x > halfRange) x -= 2f * halfRange;
        else if (x < -halfRange) x += 2f * halfRange;
        _rect.AnchoredPosition = new Vector2(x, _rect.AnchoredPosition.Y);
    }
}
