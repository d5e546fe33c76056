/*
 * Calls a method by name, through reflection, on an object's live components; Deliver returns
 * whether at least one took the message and leaves the warning about none to its caller, which can
 * issue it with NoReceiver.
 */
using System.Reflection;
using PebbleTown.Platform.Diagnostics;

namespace PebbleTown.Platform.Core;

/// <summary>Delivery of named messages to components (animation events, notifications).</summary>
internal static class Messages
{
    public static bool Deliver(GameObject go, string methodName, object? value)
    {
        if (go._destroyed || string.IsNullOrEmpty(methodName)) return false;
        bool received = false;
        var comps = go._components;
        for (int i = 0; i < comps.Count; i++)
        {
            var c = comps[i];
            if (c._destroyed) continue;
            var target = c._info.GetMessageTarget(methodName);
            if (!target.Exists) continue;
            var method = target.Choose(value, out bool passValue);
            if (method == null)
            {
                Log.Warning($"message {methodName} to '{go.Name}': {c.GetType().Name}.{methodName} cannot take a {value?.GetType().Name ?? "missing value"}");
                continue;
            }
            // Set before the call, so a receiver that throws still counts; a component whose
            // method cannot take the value does not.
            received = true;
            try
            {
                method.Invoke(c, passValue ? new[] { value } : null);
            }
            catch (TargetInvocationException e)
            {
                // Reflection wraps what the method threw, so the inner exception is logged; the
                // loop then goes on to the next component.
                Log.Error($"message {methodName} to {c.GetType().Name} on '{go.Name}' failed", e.InnerException ?? e);
            }
            catch (Exception e)
            {
                Log.Error($"message {methodName} to {c.GetType().Name} on '{go.Name}' failed", e);
            }
        }
        return received;
    }

    public static void NoReceiver(GameObject go, string methodName)
    {
        Log.Warning($"message {methodName} to '{go.Name}' has no receiver");
    }
}
