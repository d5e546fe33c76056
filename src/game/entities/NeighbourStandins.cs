namespace PebbleTown.Entities;

/// <summary>The drone's joystick mover, until the toys land; the root calls it every frame when one is set.</summary>
public class DroneController
{
    public virtual void UpdateDroneControllerPosition()
    {
    }
}
