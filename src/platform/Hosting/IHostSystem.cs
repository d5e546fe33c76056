namespace PebbleTown.Platform.Hosting;

/// <summary>Where in the frame a host system runs.</summary>
public enum HostPhase
{
    /// <summary>First in the frame, before the fixed steps: reading input.</summary>
    Input = 0,
    /// <summary>After the routines and before LateUpdate: animators.</summary>
    Animation = 1,
    /// <summary>After the animators, before LateUpdate: tweens.</summary>
    Tween = 2,
    /// <summary>Last in the frame, after the destroys: building the frame to draw.</summary>
    Render = 3,
}

/// <summary>
/// A module that takes part in every frame (input, animation, tweens, drawing). Systems run in
/// ascending (phase, order), then in the order they were added.
/// </summary>
public interface IHostSystem
{
    HostPhase Phase { get; }
    int Order { get; }
    void Run(GameHost host);

    /// <summary>Builds the picture only: left out of frames that are not drawn (<see cref="GameHost.StepWithoutDrawing"/>).</summary>
    bool OnlyDraws => false;
}
