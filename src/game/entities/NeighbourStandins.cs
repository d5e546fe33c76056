namespace PebbleTown.Entities;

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
