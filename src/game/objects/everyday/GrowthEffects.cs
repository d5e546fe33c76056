using System.Numerics;
using PebbleTown.Entities;
using PebbleTown.Platform.Mathematics;
using PebbleTown.Platform.Rendering;

namespace PebbleTown.Objects.Everyday;

/// <summary>
/// Fixed greenery that is its own growing field (a lawn, a hedge): watered by a ground sprinkler it
/// grows from a tiny scale towards full size, slowing as it nears it; trimmed, it shrinks back.
/// Nothing is saved: a room loaded again starts it small.
/// </summary>
public class ScaleOnGrow : IEntity, IGrowingField, IPlantTrim
{
    public const float SmallScale = 0.015f;

    [NonSerialized] public float growingSpeed;
    [NonSerialized] public bool isGrown;

    public override void Init()
    {
        id = ID.GROWABLE;
        growingSpeed = Host.Random.Range(0.3f, 0.45f);
        Transform.LocalScale = new Vector3(SmallScale);
    }

    public bool IsFieldReady() => false;

    public virtual bool IsPlantReady() => isGrown;

    public bool PrepareField() => true;

    public void ResetField()
    {
    }

    /// <summary>A frame of watering: a share of the way to full size; grown one frame after it came within 0.1.</summary>
    public virtual bool CultivateGrowable()
    {
        if (isGrown) return true;
        var s = Transform.LocalScale;
        float t = Math.Clamp(Host.Time.DeltaTime * growingSpeed, 0f, 1f);
        Transform.LocalScale = s + (Vector3.One - s) * t;
        if (Vector3.DistanceSquared(s, Vector3.One) < 0.01f) isGrown = true;
        return false;
    }

    /// <summary>A frame of cutting: a share of the way back to the smallest size.</summary>
    public virtual bool Trim()
    {
        var s = Transform.LocalScale;
        if (s.LengthSquared() < 0.01f) return true;
        float t = Math.Clamp(Host.Time.DeltaTime * growingSpeed, 0f, 1f);
        Transform.LocalScale = s + (new Vector3(SmallScale) - s) * t;
        isGrown = false;
        return false;
    }
}

/// <summary>Like the lawn, but it fades in from invisible instead of growing; its scale stays as the scene left it.</summary>
public class AlphaOnGrow : ScaleOnGrow
{
    public float growthSpeed = 0.25f;
    [NonSerialized] public new bool isGrown;
    [NonSerialized] public SpriteRenderer? spriteRenderer;

    public override void Init()
    {
        id = ID.GROWABLE;
        spriteRenderer = GetComponent<SpriteRenderer>();
        if (spriteRenderer != null) spriteRenderer.Color = new Color(0, 0, 0, 0);
    }

    public override bool IsPlantReady() => isGrown;

    public override bool CultivateGrowable()
    {
        if (isGrown) return true;
        if (spriteRenderer == null) return true;
        var c = spriteRenderer.Color;
        float t = Math.Clamp(Host.Time.DeltaTime * growthSpeed, 0f, 1f);
        spriteRenderer.Color = new Color(c.R + (1 - c.R) * t, c.G + (1 - c.G) * t, c.B + (1 - c.B) * t, c.A + (1 - c.A) * t);
        if (c.A > 0.97f) isGrown = true;
        return false;
    }

    public override bool Trim()
    {
        if (spriteRenderer == null) return true;
        var c = spriteRenderer.Color;
        if (c.A < 0.03f) return true;
        float t = Math.Clamp(Host.Time.DeltaTime * growthSpeed, 0f, 1f);
        spriteRenderer.Color = new Color(c.R - c.R * t, c.G - c.G * t, c.B - c.B * t, c.A - c.A * t);
        isGrown = false;
        return false;
    }
}
