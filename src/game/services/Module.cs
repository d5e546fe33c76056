using System.Collections;
using PebbleTown.Platform.Content;

namespace PebbleTown.Services;

/// <summary>The base of the plug-in's modules: a data asset with a start-up routine.</summary>
public abstract class Module : DataAsset
{
    public bool IsReady { get; protected set; }

    /// <summary>The module's start-up, run as a routine on the game manager.</summary>
    public abstract IEnumerator Init();

    /// <summary>A module asset starts out not ready each time it is loaded.</summary>
    protected virtual void OnEnable() => IsReady = false;

    protected override void OnLoaded() => OnEnable();
}
