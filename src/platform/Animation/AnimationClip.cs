using System.Collections.Concurrent;
using PebbleTown.Platform.Content;
using PebbleTown.Platform.Diagnostics;

namespace PebbleTown.Platform.Animation;

/// <summary>What a clip does after its last key.</summary>
public enum WrapMode
{
    /// <summary>Plays once and holds the last pose.</summary>
    Once,
    Loop,
    /// <summary>Forward, then backward, then forward...; each half is one pass.</summary>
    PingPong,
    /// <summary>Holds the last pose for ever (the same as Once in an animator state).</summary>
    ClampForever,
}

/// <summary>How keys written without tangents in a clip document are joined.</summary>
public enum CurveInterpolation
{
    /// <summary>Straight lines between keys.</summary>
    Linear,
    /// <summary>Slopes averaged from the neighbours, flat at both ends.</summary>
    Smooth,
    /// <summary>Each key's value holds until the next key.</summary>
    Step,
}

/// <summary>A float curve driving one property (or one component of a vector or colour property).</summary>
/// <param name="Path">Child path from the animated object ("" is the object itself, "arm/hand" a descendant).</param>
/// <param name="ComponentType">Component type name ("Transform", "SpriteRenderer", a full name, or "GameObject").</param>
/// <param name="Property">Field or property, optionally with a component suffix: "localPosition.x", "color.a", "alpha".</param>
public sealed record CurveBinding(string Path, string ComponentType, string Property, AnimationCurve Curve)
{
    /// <summary>The type itself when the clip was built in code (skips the name lookup).</summary>
    public Type? Type { get; init; }
}

/// <summary>A reference value taking effect at a time (sprite swaps). Reference is the asset path it came from.</summary>
public readonly record struct ObjectKeyframe(float Time, object? Value, string? Reference = null);

/// <summary>Reference keys assigned to a field or property: a step curve of objects.</summary>
public sealed record ObjectBinding(string Path, string ComponentType, string Property, IReadOnlyList<ObjectKeyframe> Keys)
{
    public Type? Type { get; init; }
}

public readonly record struct ActiveKeyframe(float Time, bool Active);

/// <summary>Active-flag keys of the object at a path: a step curve.</summary>
public sealed record ActiveBinding(string Path, IReadOnlyList<ActiveKeyframe> Keys);

/// <summary>Where a clip event's message goes, starting at the animated object.</summary>
public enum EventDelivery
{
    /// <summary>The components of the animated object only.</summary>
    Self,
    /// <summary>The animated object, then each ancestor.</summary>
    Upwards,
    /// <summary>The animated object and its active descendants.</summary>
    Downwards,
}

/// <summary>
/// A named operation called when playback passes a time. The receiver's method may take no argument
/// or one that fits <see cref="Parameter"/> (numbers arrive as float, text as string).
/// </summary>
public sealed class AnimationEvent
{
    public AnimationEvent(float time, string function, object? parameter = null, EventDelivery delivery = EventDelivery.Self)
    {
        Time = time;
        Function = function ?? "";
        // Numbers are boxed once here, so firing an event never allocates for its argument.
        Parameter = parameter switch
        {
            int i => (float)i,
            double d => (float)d,
            _ => parameter,
        };
        Delivery = delivery;
    }

    public float Time { get; }
    public string Function { get; }
    public object? Parameter { get; }
    public EventDelivery Delivery { get; }

    public override string ToString() => $"{Function}@{Time}";
}

/// <summary>
/// Keyframed property curves, reference swaps (sprites), active flags and timed events, played by an
/// <see cref="Animator"/> state or a video stand-in. Build one in code or from a clip document
/// (<see cref="FromJson"/>; the format is described there). A clip is shared data: players bind it to
/// their own objects and never change it.
/// </summary>
public sealed partial class AnimationClip
{
    /// <summary>Timing granularity for clips that have no length (a single pose).</summary>
    public const float MinimumLength = 1f / 60f;

    private readonly List<CurveBinding> _curves = new();
    private readonly List<ObjectBinding> _objects = new();
    private readonly List<ActiveBinding> _actives = new();
    private readonly List<AnimationEvent> _events = new();
    private readonly ConcurrentDictionary<string, byte> _reported = new(StringComparer.Ordinal);
    private float? _length;
    private float _frameRate = 60f;

    public AnimationClip(string name)
    {
        Name = string.IsNullOrEmpty(name) ? "clip" : name;
    }

    public string Name { get; }

    public WrapMode WrapMode { get; set; } = WrapMode.Once;

    public bool IsLooping => WrapMode is WrapMode.Loop or WrapMode.PingPong;

    /// <summary>Frames per second the clip was authored at (informational; sampling is continuous).</summary>
    public float FrameRate
    {
        get => _frameRate;
        set => _frameRate = float.IsFinite(value) && value > 0 ? value : 60f;
    }

    /// <summary>Seconds of one pass: set explicitly, or the time of the latest key or event.</summary>
    public float Length
    {
        get => _length ?? LatestKeyTime();
        set
        {
            if (!float.IsFinite(value) || value < 0)
            {
                Report($"length:{value}", $"length {value} is not a non-negative number; using the latest key time");
                _length = null;
                return;
            }
            _length = value;
        }
    }

    /// <summary>The length used for timing: never zero, so a pose clip still has a pass.</summary>
    public float EffectiveLength => Math.Max(Length, MinimumLength);

    public IReadOnlyList<CurveBinding> Curves => _curves;
    public IReadOnlyList<ObjectBinding> ObjectCurves => _objects;
    public IReadOnlyList<ActiveBinding> ActiveCurves => _actives;

    /// <summary>Events in time order.</summary>
    public IReadOnlyList<AnimationEvent> Events => _events;

    public void SetCurve(string path, string componentType, string property, AnimationCurve curve)
    {
        ArgumentNullException.ThrowIfNull(curve);
        _curves.Add(new CurveBinding(path ?? "", componentType ?? "", property ?? "", curve));
    }

    public void SetCurve(string path, Type componentType, string property, AnimationCurve curve)
    {
        ArgumentNullException.ThrowIfNull(componentType);
        ArgumentNullException.ThrowIfNull(curve);
        _curves.Add(new CurveBinding(path ?? "", componentType.FullName ?? componentType.Name, property ?? "", curve) { Type = componentType });
    }

    public void SetObjectCurve(string path, string componentType, string property, params ObjectKeyframe[] keys)
    {
        _objects.Add(new ObjectBinding(path ?? "", componentType ?? "", property ?? "", SortedObjectKeys(keys)));
    }

    public void SetObjectCurve(string path, Type componentType, string property, params ObjectKeyframe[] keys)
    {
        ArgumentNullException.ThrowIfNull(componentType);
        _objects.Add(new ObjectBinding(path ?? "", componentType.FullName ?? componentType.Name, property ?? "", SortedObjectKeys(keys)) { Type = componentType });
    }

    public void SetActiveCurve(string path, params ActiveKeyframe[] keys)
    {
        var sorted = (keys ?? Array.Empty<ActiveKeyframe>()).Where(k => float.IsFinite(k.Time)).OrderBy(k => k.Time).ToArray();
        _actives.Add(new ActiveBinding(path ?? "", sorted));
    }

    public void AddEvent(AnimationEvent animationEvent)
    {
        ArgumentNullException.ThrowIfNull(animationEvent);
        if (!float.IsFinite(animationEvent.Time) || string.IsNullOrEmpty(animationEvent.Function))
        {
            Report($"event:{animationEvent.Function}@{animationEvent.Time}", $"event '{animationEvent.Function}' at {animationEvent.Time} needs a finite time and a function name; ignored");
            return;
        }
        int i = _events.Count;
        while (i > 0 && _events[i - 1].Time > animationEvent.Time) i--;
        _events.Insert(i, animationEvent);
    }

    public void AddEvent(float time, string function, object? parameter = null, EventDelivery delivery = EventDelivery.Self)
        => AddEvent(new AnimationEvent(time, function, parameter, delivery));

    /// <summary>
    /// The clip time of a playback position (seconds since the pass started, unwrapped) under a wrap mode.
    /// </summary>
    public float SampleTime(double position, WrapMode wrap)
    {
        float len = EffectiveLength;
        if (!(position > 0)) return 0f;
        switch (wrap)
        {
            case WrapMode.Loop:
            {
                double t = position % len;
                // The exact end of a pass shows the last pose rather than jumping to the first.
                if (t == 0 && position > 0) return len;
                return (float)t;
            }
            case WrapMode.PingPong:
            {
                double period = 2.0 * len;
                double t = position % period;
                if (t == 0) return 0f;
                return (float)(t <= len ? t : period - t);
            }
            default:
                return (float)Math.Min(position, len);
        }
    }

    /// <summary>Where the clip's component names are looked up: its content library's, or null for every loaded PebbleTown assembly.</summary>
    internal TypeResolver? Types { get; private set; }

    /// <summary>The component type a binding names; a name that does not resolve (unknown, shared by two types) is reported once.</summary>
    internal Type? ComponentTypeOf(string name)
    {
        var type = (Types ?? TypeResolver.Loaded).ResolveComponent(name, out var problem);
        if (type == null) Report($"type:{name}", problem);
        return type;
    }

    /// <summary>Logs a problem of this clip once, however often it comes up.</summary>
    internal void Report(string key, string message)
    {
        if (_reported.Count < 512 && _reported.TryAdd(key, 0)) Log.Warning($"AnimationClip '{Name}': {message}");
    }

    private float LatestKeyTime()
    {
        float latest = 0f;
        foreach (var c in _curves)
            if (c.Curve.Length > 0) latest = Math.Max(latest, c.Curve.EndTime);
        foreach (var o in _objects)
            if (o.Keys.Count > 0) latest = Math.Max(latest, o.Keys[^1].Time);
        foreach (var a in _actives)
            if (a.Keys.Count > 0) latest = Math.Max(latest, a.Keys[^1].Time);
        foreach (var e in _events) latest = Math.Max(latest, e.Time);
        return latest;
    }

    private static ObjectKeyframe[] SortedObjectKeys(ObjectKeyframe[]? keys) =>
        (keys ?? Array.Empty<ObjectKeyframe>()).Where(k => float.IsFinite(k.Time)).OrderBy(k => k.Time).ToArray();
}
