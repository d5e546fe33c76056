using PebbleTown.Platform.Core;
using PebbleTown.Platform.Diagnostics;

namespace PebbleTown.Core;

/// <summary>
/// Sits on animated objects and passes an animation's events on as the message "AE_" + event name,
/// which any component of the object and its ancestors (or descendants) can take.
/// </summary>
public class AnimationEventsDelegate : Behaviour
{
    public const string Prefix = "AE_";

    /// <summary>To this object's components, then each ancestor's.</summary>
    public void SendEventUpwards(string eventName)
    {
        try
        {
            GameObject.SendMessageUpwards(Prefix + eventName, null, SendMessageOptions.DontRequireReceiver);
        }
        catch (Exception e)
        {
            Log.Error($"AnimationEventsDelegate on '{Name}': the event {eventName} failed", e);
        }
    }

    /// <summary>To this object's components and all its descendants'.</summary>
    public void SendEvent(string eventName)
    {
        try
        {
            GameObject.BroadcastMessage(Prefix + eventName, null, SendMessageOptions.DontRequireReceiver);
        }
        catch (Exception e)
        {
            Log.Error($"AnimationEventsDelegate on '{Name}': the event {eventName} failed", e);
        }
    }
}
