/*
 * Runs caller-supplied delegates synchronously and logs what they throw, so control returns to the
 * raising code.
 */
using PebbleTown.Platform.Diagnostics;

namespace PebbleTown.Platform.Services;

/// <summary>Raises handlers one by one, so one throwing listener neither stops the others nor the service.</summary>
internal static class ServiceEvents
{
    public static void Raise(Action? handlers, string what)
    {
        if (handlers == null) return;
        // Invoking the combined delegate directly would stop at the first exception and skip later
        // subscribers.
        foreach (var handler in handlers.GetInvocationList())
        {
            try
            {
                ((Action)handler)();
            }
            catch (Exception e)
            {
                Log.Error($"{what} listener failed", e);
            }
        }
    }

    /// <summary>
    /// Invokes the callback as a whole, unlike Raise: in a combined delegate, a throw skips the
    /// remaining handlers.
    /// </summary>
    public static void Call<T>(Action<T>? callback, T value, string what)
    {
        if (callback == null) return;
        try
        {
            callback(value);
        }
        catch (Exception e)
        {
            Log.Error($"{what} callback failed", e);
        }
    }
}
