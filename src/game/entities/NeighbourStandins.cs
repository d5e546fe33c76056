using System.Numerics;

namespace PebbleTown.Entities;

/// <summary>
/// The build-mode trash can, until room decoration lands: a held object that hovers near it is
/// drawn into it.
/// </summary>
public class IETrash : IEntity
{
    /// <summary>From the can's position to the point a hovering object is drawn to.</summary>
    public Vector3 offsetPos;

    public float squaredSnapDistance = 1f;
    public float squaredHoverEnterDistance = 4f;

    public Vector3 Position => Transform.Position;

    public override void Init() => id = ID.TRASH;

    public bool IsCloseToSnapArea(Vector2 pos) => Vector2.DistanceSquared(new Vector2(Position.X, Position.Y), pos) <= squaredSnapDistance;

    public virtual bool OnHoverEnterInteractee(IObject interactee)
    {
        var p = interactee.Transform.Position;
        return Vector2.DistanceSquared(new Vector2(Position.X, Position.Y), new Vector2(p.X, p.Y)) <= squaredHoverEnterDistance;
    }

    public virtual void OnHoverInteracteeExit(IObject interactee)
    {
    }
}

/// <summary>The build palette, until room decoration lands: objects note its left edge when picked up in build mode.</summary>
public class SceneCreatorPalette : IObject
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
