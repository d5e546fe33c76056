/*
 * Keeps one particle copy per target kind and plays the one that matches the hovered target.
 * AddData fills vfxData after Init has set the system the templates come from. OnEnter picks,
 * colours and starts a copy, and currentVfx remembers it so that OnExit stops the same one.
 */
using System.Numerics;
using PebbleTown.Entities;
using PebbleTown.Objects.Everyday;
using PebbleTown.Platform.Animation;
using PebbleTown.Platform.Mathematics;
using PebbleTown.Platform.Rendering;

namespace PebbleTown.Core.Hover;

/// <summary>A particle burst on the target while the tool hovers it; a target kind without an effect is refused.</summary>
public class VfxHoverAction : HoverAction
{
    public Vector3 particleSpawnPos;
    public bool changeColorOverLife;
    public Color vfxColor = Color.White;
    public Gradient? colorGradient;

    [NonSerialized] public Dictionary<int, ParticleSystem> vfxData = new();
    [NonSerialized] public ParticleSystem? currentVfx;

    /// <summary>
    /// The old dictionary is passed in so that its copies are destroyed before new ones are placed.
    /// </summary>
    public override void AddData(ID.HoverID entityID) => vfxData = PlaceEffectCopies(entityID, particleSpawnPos, vfxData);

    public override bool OnEnter(IOHover interactee, IEntity interactor)
    {
        currentVfx = vfxData.GetValueOrDefault(interactor.id);
        // False ends the tool's round, so actions later in the order are not asked. OnExit still
        // runs after a refusal, and finds null here.
        if (currentVfx == null) return false;
        if (interactor is IHoverHair hair)
        {
            if (interactee.id == ID.SCISSOR)
            {
                // Cut white hair shows as black snips.
                var front = hair.FrontHairColor;
                currentVfx.Main.StartColor = IsWhite(front) ? Color.Black : front;
            }
            if (changeColorOverLife)
            {
                currentVfx.ColorOverLifetime.Enabled = true;
                currentVfx.ColorOverLifetime.Color = colorGradient;
            }
            else
            {
                currentVfx.Main.StartColor = vfxColor;
            }
        }
        if (interactor is IODrawingBoard) currentVfx.Main.StartColor = vfxColor;
        currentVfx.Play();
        return true;
    }

    public override bool OnHover(IOHover interactee, IEntity interactor) => true;

    public override void OnExit(IOHover interactee, IEntity interactor) => currentVfx?.Stop();

    private static bool IsWhite(Color c)
    {
        // Squared distance to opaque white, alpha included: half-transparent white gives 0.25 and
        // is not white, while a drift of 0.000001 in one channel gives about 1e-12 and is.
        float dr = c.R - 1f, dg = c.G - 1f, db = c.B - 1f, da = c.A - 1f;
        return dr * dr + dg * dg + db * db + da * da < 1e-10f;
    }
}
