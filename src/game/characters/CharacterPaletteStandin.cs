/*
 * Holds the last state given to TogglePalette and the location it was loaded for, and counts
 * position updates instead of moving anything.
 */
using System.Collections;
using PebbleTown.Core;
using PebbleTown.Entities;
using PebbleTown.Platform.Core;
using PebbleTown.Platform.Diagnostics;
using PebbleTown.Platform.Hosting;
using PebbleTown.Platform.Json;

namespace PebbleTown.Characters;

/// <summary>The expression palette of a game location, until the characters land: its open/closed state only.</summary>
public class AnimationPalette : Behaviour
{
    [NonSerialized] public State IsShowing = State.NA;
    [NonSerialized] public InteractiveSystem? iSystem;
    [NonSerialized] public int positionUpdates;

    /// <summary>
    /// As an iterator it runs nothing when called; iSystem is set only once the returned enumerator
    /// is advanced.
    /// </summary>
    public virtual IEnumerator OnSceneLoaded(InteractiveSystem root, JSONNode configData)
    {
        iSystem = root;
        yield break;
    }

    public virtual void TogglePalette(State newState) => IsShowing = newState;

    public virtual void UpdatePositions() => positionUpdates++;
}
