/*
 * Points the plugin manager's timer at this root, replacing any earlier one; without a timer,
 * nothing happens.
 */
using PebbleTown.Services;

namespace PebbleTown.Core.Location;

public partial class InteractiveSystem
{
    partial void BindRateUsTimer()
    {
        var timer = PluginManager.Instance?.LovingTheGame;
        if (timer != null) timer.interactiveSystem = this;
    }
}
