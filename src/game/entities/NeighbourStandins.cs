using System.Numerics;

namespace PebbleTown.Entities;

/// <summary>
/// Multi-part furniture, until wrappers land: what the entity base and the dispatcher ask of it is
/// its class (it names the seat a figure rests on, and build mode lets go of it before play).
/// </summary>
public class IOWrapper : IObject
{
}

/// <summary>The day/night object of a location, until the toys land; the root finds the first below its camera.</summary>
public class IODayNight : IObject
{
}

/// <summary>The drone's joystick mover, until the toys land; the root calls it every frame when one is set.</summary>
public class DroneController
{
    public virtual void UpdateDroneControllerPosition()
    {
    }
}
