using System.Numerics;
using PebbleTown.Core;
using PebbleTown.Platform.Core;

namespace PebbleTown.Navigation;

/// <summary>
/// The small arrows at the sides of a street wider than the screen: each shows while more of the
/// street lies that way, so a child knows to swipe. A street that fits the screen shows neither.
/// </summary>
public sealed class StreetArrows : Behaviour
{
    public GameObject? left;
    public GameObject? right;

    /// <summary>How close to the end the camera must be before that side's arrow goes.</summary>
    public float margin = 0.3f;

    protected override void Start() => Refresh();

    protected override void LateUpdate() => Refresh();

    public void Refresh()
    {
        var root = GetComponentInParent<InteractiveSystem>();
        var scroller = root?.ScrollingListner;
        bool showLeft = false, showRight = false;
        if (root?.Camera is { } camera && scroller != null)
        {
            float x = camera.Transform.LocalPosition.X;
            showLeft = x > scroller.LeftLimit + margin;
            showRight = x < scroller.RightLimit - margin;
        }
        if (left != null && left.ActiveSelf != showLeft) left.SetActive(showLeft);
        if (right != null && right.ActiveSelf != showRight) right.SetActive(showRight);
    }
}
