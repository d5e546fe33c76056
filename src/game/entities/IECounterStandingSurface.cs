/*
 * Takes an object let go no lower than the counter's bottom edge, parents and scales it, then
 * moves it so its bottom rests localY above the top edge. OnHandleInteractee claims the place at
 * once through _childCharacter, while OnCharacterAttached waits for the motion to finish.
 * OnChildRemoved reports the departure, resets the scale and frees the place.
 */
using System.Numerics;
using PebbleTown.Core;
using PebbleTown.Platform.Animation;
using PebbleTown.Platform.Mathematics;

namespace PebbleTown.Entities;

/// <summary>A counter in front of which a figure stands (a shop till): one figure, or several each kept inside the counter.</summary>
public class IECounterStandingSurface : IEGroundSurface
{
    public float xPos = 0.3026193f;
    public float scaleFactor = 1f;
    public bool handleMultiple;
    [NonSerialized] public IObject? _childCharacter;
    public bool playAnimation;
    public Animator? animator;

    public event Action<IObject>? OnCharacterAttached;
    public event Action<IObject>? OnCharacterRemoved;

    public override void Init() => id = ID.COUNTER_SURFACE;

    public override bool OnHandleInteractee(IObject interactee)
    {
        if (interactee.Bottom < Bottom) return false;
        // An occupant that is no longer alive does not block the place.
        if (!handleMultiple && _childCharacter != null && _childCharacter.IsAlive) return false;

        // Read before the scaling below, which can shift the bottom edge.
        bool fromBelowTop = interactee.Bottom < Top;
        interactee.SetParent(this, null);
        interactee.Transform.LocalScale = new Vector3(scaleFactor, scaleFactor, 1f);
        var local = Transform.InverseTransformPoint(interactee.PositionAfterSettingBottom(Top + localY));
        float z = localZ + Host.Random.Range(-0.01f, 0.1f);
        var motion = fromBelowTop
            ? LerpFunction.GetLerpFunction(Easing.Linear, 5f * Host.Time.DeltaTime, null)
            : LerpFunction.GetGroundHitFunction();
        motion.OnFinish += _ =>
        {
            OnCharacterAttached?.Invoke(interactee);
            if (playAnimation) animator?.Play("anim1");
        };

        float x = xPos;
        if (handleMultiple)
        {
            var op = interactee.Transform.Position;
            var cp = Transform.Position;
            // Keeps both side edges inside the counter: half-widths of 1 and 3 around centred
            // positions give -2 to 2. An object wider than the counter makes min exceed max, where
            // Math.Clamp would throw, so min is used.
            float min = (op.X - interactee.Left) - (cp.X - Left);
            float max = (Right - cp.X) - (interactee.Right - op.X);
            x = min <= max ? Math.Clamp(local.X, min, max) : min;
        }
        interactee.MoveTo(new Vector3(x, local.Y, z), motion, isLocal: true);
        _childCharacter = interactee;
        return true;
    }

    public override void OnChildAttached(IEntity child)
    {
    }

    public override void OnChildRemoved(IEntity child)
    {
        if (child is not IObject obj) return;
        OnCharacterRemoved?.Invoke(obj);
        if (playAnimation) animator?.Play("anim0");
        obj.LocalScaleLerped = Vector3.One;
        // With handleMultiple the field holds just the latest arrival, so an earlier one leaving
        // must not clear it.
        if (ReferenceEquals(_childCharacter, obj)) _childCharacter = null;
    }
}
