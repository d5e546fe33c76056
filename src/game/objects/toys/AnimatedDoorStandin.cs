using PebbleTown.Entities;

namespace PebbleTown.Objects.Toys;

/// <summary>
/// A door that a tap opens and the next tap shuts, until the animated door lands: a fixed tap object
/// with two states, 0 shut and 1 open (its state pictures, or "anim0"/"anim1"). What a door closes
/// listens to its taps and reads its state; the state is saved as any tap object's.
/// </summary>
public class IOAnimatedDoor : IOSimpleTap
{
    public const int Closed = 0;
    public const int Open = 1;

    public bool IsOpen => CurrentState == Open;

    public override void Init()
    {
        if (states.Count == 0 && totalStates < 2) totalStates = 2;
        base.Init();
        isStatic = true;
    }
}
