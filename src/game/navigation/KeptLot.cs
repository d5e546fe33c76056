using PebbleTown.Platform.Core;

namespace PebbleTown.Navigation;

/// <summary>
/// A lot a town keeps for a room not made yet: a building site on the street that answers no tap. It
/// is not a selection item and has no collider, so the street's touch never finds it; when the room
/// lands, its card takes the lot's place.
/// </summary>
public sealed class KeptLot : Behaviour
{
    /// <summary>The scene name of the room the lot is kept for.</summary>
    public string sceneName = "";
}
