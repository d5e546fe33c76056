using System.Numerics;
using PebbleTown.Platform.Animation;
using PebbleTown.Platform.Core;
using PebbleTown.Platform.Mathematics;
using PebbleTown.Platform.Rendering;

namespace PebbleTown.Tutorial;

/// <summary>A step that cannot find what it points at; the runner ends the tutorial cleanly on it.</summary>
public sealed class TutorialSetUpException(string message) : Exception(message);

/// <summary>
/// One stage of the tutorial. The runner makes it current (<see cref="InitEvent"/>), steps it every
/// frame (<see cref="UpdateEvent"/>) and ends it (<see cref="ExitEvent"/>) once it reports
/// <see cref="IsPerformed"/>. The hand, the highlight and the dimming belong to the runner; a step
/// only borrows them. Exit is also called on a step whose set-up failed, so it must cope with
/// whatever was not set up.
/// </summary>
public abstract class TutorialAction
{
    public static readonly int Hold = Animator.StringToHash("hold");
    public static readonly int Tap = Animator.StringToHash("tap");

    public const float FadeSeconds = 0.5f;
    public const float PopSeconds = 0.4f;

    public Transform? handTransform;
    public TutorialCreatorPalette? palette;
    public Transform? highLightMaskTransform;
    public SpriteRenderer? alphaRenderer;
    public Animator? handAnimator;
    public string eventName;

    protected TutorialAction(string eventName)
    {
        this.eventName = eventName;
        var runner = TutorialSystem.Instance;
        if (runner == null) return;
        handTransform = runner.handTransform;
        palette = runner.creatorPalette;
        highLightMaskTransform = runner.highLightMaskTransform;
        alphaRenderer = runner.alphaSpriteRenderer;
        handAnimator = Obj.IsAlive(handTransform) ? handTransform.GetComponent<Animator>() : null;
    }

    public bool IsPerformed { get; set; }

    /// <summary>The runner this step belongs to (none once it has gone).</summary>
    protected static TutorialSystem? Runner => TutorialSystem.Instance;

    public abstract void InitEvent();

    public abstract void UpdateEvent();

    public abstract void ExitEvent();

    /// <summary>Hides the highlight at once.</summary>
    public void ResetHighLightMask()
    {
        if (Obj.IsAlive(highLightMaskTransform)) highLightMaskTransform.LocalScale = Vector3.Zero;
    }

    /// <summary>Clears the dimming at once.</summary>
    public void ResetAlphaSprite()
    {
        if (Obj.IsAlive(alphaRenderer)) alphaRenderer.Color = Color.Clear;
    }

    protected void ShowHand(bool show)
    {
        if (Obj.IsAlive(handTransform)) handTransform.GameObject.SetActive(show);
    }

    public override string ToString() => $"{GetType().Name} \"{eventName}\"";
}
