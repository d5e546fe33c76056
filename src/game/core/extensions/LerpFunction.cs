using System.Collections;
using System.Numerics;
using PebbleTown.Platform.Core;
using PebbleTown.Platform.Diagnostics;
using PebbleTown.Platform.Mathematics;

namespace PebbleTown.Core.Extensions;

/// <summary>
/// How an animated move advances: the easing curve, the progress each step adds (the move ends once
/// progress reaches 1), the pause between steps (none: one frame), the callbacks run at the end, and
/// whether the ground-hit sound plays on the way. Moves only read the record, so one record can
/// drive many moves. <see cref="Run"/> is the move's step loop.
/// </summary>
public sealed class LerpFunction
{
    /// <summary>Gets the moved object at the end of a move.</summary>
    public delegate void IObjectDelegate(Component movedObject);

    /// <summary>4/11: where the bounce-out curve first touches the ground.</summary>
    public const float GroundHitProgress = 0.36363637f;

    private static readonly HostLocal<Action<Component>> GroundHitSounds = new();

    public EasingFunction? function;

    /// <summary>Progress added per step; must be above 0 (a record with 0 would never end its move).</summary>
    public float step;

    /// <summary>Pause between two steps; null waits one frame.</summary>
    public WaitForSeconds? wait;

    /// <summary>Run in the order added when a move ends.</summary>
    public IObjectDelegate? OnFinish;

    public bool playGroundHitSound;

    /// <summary>
    /// Plays the moved object's ground-hit sound; the sound manager sets it for its host. Without it
    /// a ground hit is silent.
    /// </summary>
    public static Action<Component>? GroundHitSound
    {
        get => GroundHitSounds.Value;
        set => GroundHitSounds.Value = value;
    }

    /// <summary>False for a step that cannot end a move (0, negative, not a number).</summary>
    public bool IsValid => step > 0;

    public static LerpFunction GetLerpFunction(EasingFunction function, float step, WaitForSeconds? wait)
    {
        var record = new LerpFunction { function = function, step = step, wait = wait };
        if (!record.IsValid) Log.Warning($"LerpFunction: a step of {step} never ends a move; moves with this record jump to their end");
        return record;
    }

    /// <summary>A drop onto the ground or a surface: bounce-out, step 0.03, one frame apart, with the ground-hit sound.</summary>
    public static LerpFunction GetGroundHitFunction() =>
        new() { function = Easing.OutBounce, step = 0.03f, playGroundHitSound = true };

    /// <summary>The eased position at progress (each axis separately, progress clamped to 0..1).</summary>
    public Vector3 Evaluate(Vector3 start, Vector3 end, float progress) => Vector3Extension.Lerp(start, end, progress, function);

    /// <summary>
    /// The move's steps as a routine: place gets the progress (clamped to 0..1) at once and then after
    /// every wait. The first step past 4/11 plays the ground-hit sound when the record asks for it
    /// (groundHit, else <see cref="GroundHitSound"/>) and does not end the move; otherwise the first
    /// step at 1 or more runs <see cref="OnFinish"/> with movedObject and ends. A record with an
    /// unusable step is refused: the object is placed at the end at once and the move ends.
    /// </summary>
    public IEnumerator Run(Component movedObject, Action<float> place, Action? groundHit = null)
    {
        if (!IsValid)
        {
            Log.Warning($"LerpFunction: the move of '{movedObject?.Name}' has a step of {step}, which never ends; placed at its end at once");
            place(1f);
            Finish(movedObject);
            yield break;
        }

        var stepNow = step;
        var pause = wait;
        var sound = playGroundHitSound;
        var progress = 0f;
        while (true)
        {
            place(Math.Clamp(progress, 0f, 1f));
            if (sound && progress > GroundHitProgress)
            {
                sound = false;
                PlayGroundHit(movedObject, groundHit);
            }
            else if (progress >= 1f)
            {
                Finish(movedObject);
                yield break;
            }

            yield return pause;
            progress += stepNow;
        }
    }

    /// <summary>Runs every end callback with the object; one that fails is logged and the rest still run.</summary>
    public void Finish(Component? movedObject)
    {
        var callbacks = OnFinish;
        if (callbacks == null) return;
        foreach (var callback in callbacks.GetInvocationList())
        {
            try
            {
                ((IObjectDelegate)callback)(movedObject!);
            }
            catch (Exception e)
            {
                Log.Error($"LerpFunction: an end callback of the move of '{movedObject?.Name}' failed", e);
            }
        }
    }

    private static void PlayGroundHit(Component? movedObject, Action? groundHit)
    {
        try
        {
            if (groundHit != null) groundHit();
            else if (movedObject != null) GroundHitSound?.Invoke(movedObject);
        }
        catch (Exception e)
        {
            Log.Error($"LerpFunction: the ground-hit sound of '{movedObject?.Name}' failed", e);
        }
    }
}
