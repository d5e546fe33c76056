using PebbleTown.Platform.Core;
using PebbleTown.Platform.Json;
using PebbleTown.Platform.Mathematics;
using PebbleTown.Platform.Rendering;

namespace PebbleTown.Entities;

/// <summary>
/// An object that holds a liquid: one fill level (0 empty .. 1 full) and one colour. The level is
/// shown by the "liquid" child, whose picture (pivot at its bottom) is stretched upwards to the level
/// and tinted in the colour. Pouring from one filler into another comes with the everyday objects;
/// here a filler is filled from a source (a dispenser) and keeps its level in the location file.
/// </summary>
public class IOLiquidFiller : IOSimple
{
    public const string LiquidChildName = "liquid";

    /// <summary>Level gained per second while being filled.</summary>
    public float fillerSpeed = 0.35f;

    /// <summary>The design's start level and colour.</summary>
    public float fillValue;
    public Color liquidColor = Color.White;

    /// <summary>The renderer of the "liquid" child, found by Init; none when the filler has no such child.</summary>
    [NonSerialized] public SpriteRenderer? liquidRenderer;

    [NonSerialized] private float _level;
    [NonSerialized] private Color _color;
    [NonSerialized] private bool _prepared;

    /// <summary>Within this of 1 the filler counts as full.</summary>
    public const float FullTolerance = 0.01f;

    public override void Init()
    {
        base.Init();
        Prepare();
    }

    private void Prepare()
    {
        if (_prepared) return;
        _prepared = true;
        liquidRenderer = Transform.Find(LiquidChildName)?.GameObject.GetComponent<SpriteRenderer>();
        SetFillerPropertyBlock(fillValue, liquidColor);
    }

    /// <summary>Sets the level (clamped to 0..1) and the colour, and shows them.</summary>
    public void SetFillerPropertyBlock(float value, Color color)
    {
        _prepared = true;
        _level = float.IsFinite(value) ? Math.Clamp(value, 0f, 1f) : 0f;
        _color = color;
        if (liquidRenderer == null || !liquidRenderer.IsAlive) liquidRenderer = Transform.Find(LiquidChildName)?.GameObject.GetComponent<SpriteRenderer>();
        if (liquidRenderer == null) return;
        var t = liquidRenderer.Transform;
        var s = t.LocalScale;
        t.LocalScale = new System.Numerics.Vector3(s.X, _level, s.Z);
        liquidRenderer.Color = color;
        liquidRenderer.Enabled = _level > 0f;
    }

    public float GetFilledValue()
    {
        Prepare();
        return _level;
    }

    public Color GetLiquidColor()
    {
        Prepare();
        return _color;
    }

    public bool IsCarrierEmpty => GetFilledValue() <= 0f;

    public bool IsCarrierFull => MathF.Abs(GetFilledValue() - 1f) < FullTolerance;

    /// <summary>One frame of filling: the level rises by the frame time × fillerSpeed in the poured colour; true once full.</summary>
    public virtual bool FillCarrier(Color fillColor)
    {
        Prepare();
        float dt = Host != null ? Host.Time.DeltaTime : 0f;
        SetFillerPropertyBlock(_level + dt * fillerSpeed, fillColor);
        return IsCarrierFull;
    }

    /// <summary>The object form plus "fillValue" and the colour as "R", "G", "B".</summary>
    public override JSONNode? ToJSON(JSONNode? node)
    {
        var form = base.ToJSON(node);
        if (form == null) return null;
        form["fillValue"] = GetFilledValue();
        var c = GetLiquidColor();
        form["R"] = c.R;
        form["G"] = c.G;
        form["B"] = c.B;
        return form;
    }

    public override void FromJSON(JSONNode node)
    {
        base.FromJSON(node);
        if (node == null || node.IsAbsent || node.IsNull) return;
        Prepare();
        var level = node["fillValue"];
        var current = GetLiquidColor();
        float r = node["R"].IsAbsent ? current.R : node["R"].AsFloat;
        float g = node["G"].IsAbsent ? current.G : node["G"].AsFloat;
        float b = node["B"].IsAbsent ? current.B : node["B"].AsFloat;
        SetFillerPropertyBlock(level.IsAbsent ? _level : level.AsFloat, new Color(r, g, b, 1f));
    }
}

/// <summary>
/// A glass. Held over a liquid dispenser it starts the dispenser's pour, fills from it on every
/// hover step and stops the pour on leaving; dropped onto it, the dispenser takes it in.
/// </summary>
public class IOGlass : IOLiquidFiller
{
    public override void Init()
    {
        base.Init();
        id = ID.GLASS;
        onReleaseFilter.AddInteractors(ID.CHARACTER_MOUTH, ID.LIQUIDFILLER);
    }

    public override bool OnHoverEnter(IEntity interactor)
    {
        if (interactor is IELiquidDispenser dispenser)
        {
            // A dispenser busy with another glass has no pour for this one.
            if (dispenser.childEntity != null && dispenser.childEntity.IsAlive && !ReferenceEquals(dispenser.childEntity, this)) return false;
            dispenser.TogglePourAnimation(true);
            return true;
        }
        return base.OnHoverEnter(interactor);
    }

    public override bool OnHover(IEntity interactor)
    {
        if (interactor is IELiquidDispenser dispenser)
        {
            FillCarrier(dispenser.liquidColor);
            return true;
        }
        return base.OnHover(interactor);
    }

    public override void OnHoverExit(IEntity interactor)
    {
        if (interactor is IELiquidDispenser dispenser) dispenser.TogglePourAnimation(false);
        base.OnHoverExit(interactor);
    }
}
