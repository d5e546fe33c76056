using System.Numerics;
using System.Runtime.CompilerServices;
using PebbleTown.Characters;
using PebbleTown.Core;
using PebbleTown.Platform.Diagnostics;
using PebbleTown.Objects.Toys;
using PebbleTown.Platform.Mathematics;

namespace PebbleTown.Entities;

/// <summary>
/// Where nothing may stay (a fireplace, a doorway): an object let go over it is pushed out through
/// the nearest allowed side and dropped again there. Without handleEverything only wrappers are.
/// </summary>
public class IEObstructArea : IEntity
{
    public bool handleLeft = true;
    public bool handleRight = true;
    public bool handleTop;
    public bool handleBottom;
    public bool handleEverything;

    /// <summary>Gap left between a pushed-out object and the area.</summary>
    public const float Margin = 0.5f;

    /// <summary>The smaller gap a figure from the character palette is pushed out by.</summary>
    public const float FigureMargin = 0.25f;

    public static float MarginFor(IObject interactee) => interactee is PaletteObject ? FigureMargin : Margin;

    public override void Init() => id = ID.OBSTRUCTAREA;

    public override bool OnHandleInteractee(IObject interactee)
    {
        if (!handleEverything && interactee is not IOWrapper) return false;
        if (interactee.Bottom < Bottom) return false;
        if (!RedropGuard.MayTake(interactee, this)) return false;
        var motion = LerpFunction.GetLerpFunction(Easing.Linear, 0.05f, null);
        motion.OnFinish += _ => OnInteracteeMove(interactee);
        interactee.MoveTo(Distance(interactee), motion, isLocal: false);
        return true;
    }

    /// <summary>
    /// The push-out position: through the side nearest the object's position among those allowed,
    /// measured from the object's own edges so any pivot and scale end fully outside.
    /// </summary>
    public virtual Vector3 Distance(IObject interactee)
    {
        float m = MarginFor(interactee);
        var p = interactee.Transform.Position;
        float dL = p.X - Left, dR = Right - p.X, dB = p.Y - Bottom, dT = Top - p.Y;
        bool Beats(float d, bool handled, float other) => !handled || d < other;

        if (handleLeft && Beats(dL, handleRight, dR) && Beats(dL, handleBottom, dB) && Beats(dL, handleTop, dT))
        {
            p.X = Left - (interactee.Right - p.X) - m;
        }
        else if (handleRight && Beats(dR, handleBottom, dB) && Beats(dR, handleTop, dT))
        {
            p.X = Right + (p.X - interactee.Left) + m;
        }
        else if (handleTop && Beats(dT, handleBottom, dB))
        {
            p.Y = Top + (p.Y - interactee.Bottom) + m;
        }
        else
        {
            p.Y = Bottom - (interactee.Top - p.Y) - m;
        }
        return p;
    }

    /// <summary>The push ended: the object is dropped again where it now is.</summary>
    public virtual void OnInteracteeMove(IObject interactee) => RedropGuard.Redrop(interactee);
}

/// <summary>
/// Keeps the push-and-drop-again holders (obstruct areas, partitions) from pushing one object back
/// and forth for ever: a chain of re-drops that comes back to them is refused after a few steps, and
/// the drop goes on to what lies below.
/// </summary>
public static class RedropGuard
{
    public const int MaxChainedRedrops = 3;

    private sealed class Chain
    {
        public int length;
    }

    // Keyed by the object, so nothing outlives it and separate locations never meet.
    private static readonly ConditionalWeakTable<IObject, Chain> Chains = new();

    [ThreadStatic] private static IObject? _redropping;

    /// <summary>False when this take would be one re-drop too many in the object's chain.</summary>
    public static bool MayTake(IObject interactee, IEntity holder)
    {
        var chain = Chains.GetOrCreateValue(interactee);
        if (!ReferenceEquals(_redropping, interactee)) chain.length = 0;
        if (chain.length >= MaxChainedRedrops)
        {
            Log.Warning($"{interactee.Name} pushed {chain.length} times in a row; {holder.Name} lets the drop go on");
            chain.length = 0;
            return false;
        }
        chain.length++;
        return true;
    }

    /// <summary>Drops the object again as part of its chain.</summary>
    public static void Redrop(IObject interactee)
    {
        if (interactee == null || !interactee.IsAlive) return;
        var previous = _redropping;
        _redropping = interactee;
        try
        {
            interactee.OnReleased();
        }
        finally
        {
            _redropping = previous;
        }
    }
}

/// <summary>
/// A fixed piece of wall that a finger scrolls the room with: it is never picked up, and objects let
/// go in front of it fall to its foot.
/// </summary>
public class IOObstructTouchWall : IObject
{
    public float width = 5f;
    public float height = 5f;
    public float depth = 1f;

    /// <summary>Keeps the layer the room gave it and gets no drop collider of its own.</summary>
    protected override void Awake()
    {
        StartPosition = Transform.Position;
    }

    public override void Init()
    {
        base.Init();
        id = ID.WALL;
        isStatic = true;
        MainCollider.Size = new Vector2(width, height);
        MainCollider.Offset = Vector2.Zero;
    }

    public override bool OnHandleInteractee(IObject interactee)
    {
        if (interactee.Bottom < Bottom || interactee is IOBall) return false;
        interactee.DropTo(Bottom, Transform.Position.Z - depth);
        return true;
    }

    public override IObject? OnPointerDown(Vector2 worldPoint, int pointerId) => BoundSystem?.ScrollingListner?.OnPointerDown(worldPoint, pointerId);

    public override IObject? OnPointerDrag(Vector2 worldPoint, int pointerId) => BoundSystem?.ScrollingListner?.OnPointerDrag(worldPoint, pointerId);

    public override IObject? OnPointerUp(Vector2 worldPoint, int pointerId) => BoundSystem?.ScrollingListner?.OnPointerUp(worldPoint, pointerId);
}
