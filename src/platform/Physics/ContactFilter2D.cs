namespace PebbleTown.Platform.Physics;

/// <summary>
/// Which colliders a collider-vs-all overlap reports. The fields mean what they say: a default
/// filter leaves triggers out and ignores layers; <see cref="NoFilter"/> takes everything.
/// </summary>
public struct ContactFilter2D
{
    /// <summary>Report trigger colliders too.</summary>
    public bool UseTriggers;

    /// <summary>Report only colliders whose object's layer is in <see cref="LayerMask"/>.</summary>
    public bool UseLayerMask;

    public int LayerMask;

    /// <summary>Everything: triggers included, no layer mask.</summary>
    public static ContactFilter2D NoFilter() => new() { UseTriggers = true, UseLayerMask = false, LayerMask = ~0 };

    /// <summary>This filter restricted to the mask.</summary>
    public readonly ContactFilter2D WithLayerMask(int mask) => this with { UseLayerMask = true, LayerMask = mask };

    internal readonly bool Accepts(Collider2D c, int layer)
    {
        if (!UseTriggers && c.IsTrigger) return false;
        return !UseLayerMask || Layers.InMask(layer, LayerMask);
    }
}
