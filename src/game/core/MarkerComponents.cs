using System.Numerics;
using PebbleTown.Platform.Core;
using PebbleTown.Platform.Json;

namespace PebbleTown.Core;

/// <summary>
/// Where a holder takes a movable object: the holder subtracts <see cref="restPoint"/> from its own
/// anchor; a hand tilts it by <see cref="rotationInDegrees"/> and mirrors it when asked.
/// </summary>
public sealed class RestPoint : Component
{
    public Vector2 restPoint;
    public float rotationInDegrees;
    public bool flipEntity;
    public bool isRightFacing;
}

/// <summary>A sleeping figure's offset; only the scene editor draws it.</summary>
public sealed class SleepPoint : Component
{
    public Vector2 sleepPoint;
}

/// <summary>An empty marker.</summary>
public sealed class DebugBehaviour : Component
{
}

/// <summary>A button hook that opens "SelectionScreen" with an empty record.</summary>
public sealed class GM_Delegate : Behaviour
{
    public void Play() => GameManager.LoadScene("SelectionScreen", new JSONObject());
}
