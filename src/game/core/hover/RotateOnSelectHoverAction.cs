/*
 * Ties a turn and a particle effect to the tool being held; hovering itself changes nothing. Init
 * hooks the tool's select and release events, and OnPicked and OnPutDown do the work from there.
 * The effect starts from the turn's completion callback, so it waits until the tool is tilted.
 */
using PebbleTown.Entities;
using PebbleTown.Platform.Mathematics;
using PebbleTown.Platform.Rendering;
using PebbleTown.Platform.Tweening;
using System.Numerics;

namespace PebbleTown.Core.Hover;

/// <summary>
/// A pouring tool: picked up, it turns to toRotate degrees in half a second and then starts its
/// drip; put down, the drip stops and it stands straight again.
/// </summary>
public class RotateOnSelectHoverAction : HoverAction
{
    public const float TurnSeconds = 0.5f;

    public float toRotate;
    public Color dripColor = Color.White;
    public ParticleSystem? vfx_effect;

    public override void Init(InteractiveSystem? interactiveSystem, IOHover hoverObject)
    {
        base.Init(interactiveSystem, hoverObject);
        // Removing before adding leaves one handler per event when Init runs again on the same
        // tool.
        hoverObject.OnAfterEntitySelect -= OnPicked;
        hoverObject.OnAfterEntitySelect += OnPicked;
        hoverObject.OnBeforeEntityReleased -= OnPutDown;
        hoverObject.OnBeforeEntityReleased += OnPutDown;
    }

    private void OnPicked()
    {
        if (!IsAlive) return;
        if (vfx_effect != null) vfx_effect.Main.StartColor = dripColor;
        Transform.KillTweens();
        Transform.TweenRotate(toRotate, TurnSeconds, shortestWay: true).OnComplete(() =>
        {
            // Checked again here because the effect can be destroyed during the half-second turn.
            if (vfx_effect != null && vfx_effect.IsAlive) vfx_effect.Play();
        });
    }

    private void OnPutDown()
    {
        if (!IsAlive) return;
        Transform.KillTweens();
        if (vfx_effect != null && vfx_effect.IsAlive) vfx_effect.Stop();
        // Set at once, not eased, whatever angle the interrupted turn had reached.
        Transform.Rotation = Quaternion.Identity;
    }

    public override bool OnEnter(IOHover interactee, IEntity interactor) => true;

    public override bool OnHover(IOHover interactee, IEntity interactor) => true;

    public override void OnExit(IOHover interactee, IEntity interactor)
    {
    }
}
