using PebbleTown.Platform.Core;

namespace PebbleTown.Entities;

/// <summary>
/// Tells its own object and every ancestor, by a named message, when it is shown or hidden. It
/// replaces the entity's own enable handling, so it never registers with the location root.
/// </summary>
public class NotifyOnTap : IObject
{
    /// <summary>The message sent; set in the design.</summary>
    public string Callback_Function = "";

    public override void Init()
    {
    }

    protected override void OnEnable() => Notify();

    protected override void OnDisable() => Notify();

    private void Notify()
    {
        if (!string.IsNullOrEmpty(Callback_Function)) SendMessageUpwards(Callback_Function, null, SendMessageOptions.DontRequireReceiver);
    }
}
