namespace PebbleTown.Platform.Core;

/// <summary>
/// What game objects and components share: a creation-ordered id and liveness.
/// Ids come from one counter for objects and components, so sorting by id is sorting by creation.
/// </summary>
public abstract class EngineObject
{
    private static int _lastId;

    private protected EngineObject()
    {
        InstanceId = Interlocked.Increment(ref _lastId);
    }

    /// <summary>Unique, grows with creation; never reused.</summary>
    public int InstanceId { get; }

    public abstract string Name { get; set; }

    /// <summary>False once destroyed. Use <see cref="Obj.IsAlive"/> when the reference may be null.</summary>
    public abstract bool IsAlive { get; }

    public override string ToString() => $"{Name} ({GetType().Name} #{InstanceId}{(IsAlive ? "" : ", destroyed")})";
}
