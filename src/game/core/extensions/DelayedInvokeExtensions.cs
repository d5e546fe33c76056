using System.Collections;
using PebbleTown.Platform.Core;
using PebbleTown.Platform.Diagnostics;

namespace PebbleTown.Core.Extensions;

/// <summary>
/// Actions run later on a component's routines: after a delay, once a condition holds, or repeatedly.
/// Each belongs to its component and ends silently, without running, when the component's routines
/// end (destroyed, or its object deactivated).
/// <para>
/// Call <see cref="Invoke"/> in its static form, DelayedInvokeExtensions.Invoke(component, ...):
/// written as component.Invoke(...) it reaches Behaviour.Invoke, a timed call that outlives
/// deactivation.
/// </para>
/// </summary>
public static class DelayedInvokeExtensions
{
    /// <summary>Runs action once, delay scaled seconds from now (at the earliest the next frame); no action, nothing runs.</summary>
    public static void Invoke(this Behaviour component, Action? action, float delay)
    {
        if (!CanRun(component, "Invoke")) return;
        component.StartRoutine(AfterDelay(component, action, delay));
    }

    /// <summary>
    /// Runs action once the predicate holds (tested once a frame). Keep the handle to stop the wait
    /// before it fires; null only when there was no component at all.
    /// </summary>
    public static Routine? WaitUntilAndInvoke(this Behaviour component, Func<bool> predicate, Action? action)
    {
        if (component == null)
        {
            Log.Error("DelayedInvokeExtensions: WaitUntilAndInvoke needs a component; nothing is scheduled");
            return null;
        }

        if (predicate == null)
        {
            Log.Error($"DelayedInvokeExtensions: WaitUntilAndInvoke on '{component.Name}' was given no condition; it never fires");
            predicate = static () => false;
        }

        return component.StartRoutine(WhenTrue(component, predicate, action));
    }

    /// <summary>
    /// Runs action times + 1 times, delay seconds apart, the first delay seconds from now; a negative
    /// count repeats for as long as the component's routines run.
    /// </summary>
    public static void InvokeContinuous(this Behaviour component, Action? action, float delay, int times)
    {
        Log.Info($"Times: {times}");
        Invoke(component, () =>
        {
            Run(component, action);
            if (times > 0) InvokeContinuous(component, action, delay, times - 1);
            else if (times < 0) InvokeContinuous(component, action, delay, times);
        }, delay);
    }

    private static IEnumerator AfterDelay(Behaviour owner, Action? action, float delay)
    {
        yield return new WaitForSeconds(delay);
        Run(owner, action);
    }

    private static IEnumerator WhenTrue(Behaviour owner, Func<bool> predicate, Action? action)
    {
        yield return new WaitUntil(predicate);
        Run(owner, action);
    }

    // A failing action is logged and does not end a repetition.
    private static void Run(Behaviour owner, Action? action)
    {
        if (action == null) return;
        try
        {
            action();
        }
        catch (Exception e)
        {
            Log.Error($"DelayedInvokeExtensions: a delayed action of {owner.GetType().Name} on '{owner.Name}' failed", e);
        }
    }

    private static bool CanRun(Behaviour? component, string what)
    {
        if (Obj.IsAlive(component)) return true;
        Log.Error($"DelayedInvokeExtensions: {what} needs a live component; nothing is scheduled");
        return false;
    }
}
