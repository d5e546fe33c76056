using PebbleTown.Platform.Animation;
using PebbleTown.Platform.Graphics;
using PebbleTown.Platform.UI;

namespace PebbleTown.Navigation;

/// <summary>One photo of the toy camera, full screen ("PhotoWindowScreen"); its close button goes back.</summary>
public sealed class PhotoWindowScreen : UIScreen
{
    public const string ScreenName = "PhotoWindowScreen";

    public Image? photo;
    public Animator? animator;

    public override void Init()
    {
    }

    public override void UIUpdate()
    {
    }

    public override void OnEnter(UIScreen? prev) => animator?.Play("anim0");

    public void SetPhoto(Sprite? sprite)
    {
        if (photo != null) photo.Sprite = sprite;
    }

    public void ExitScreen() => OnBack();
}
