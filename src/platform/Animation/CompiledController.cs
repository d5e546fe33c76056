/*
 * Flattens an AnimatorController into arrays in which parameters and states are known by their
 * position. Compile registers the parameters first, then compiles each layer; a layer numbers its
 * states, then sorts its transitions by source state, and each transition turns its condition
 * names into parameter indices. Entries that cannot be used are reported through the source
 * controller and dropped, given a fallback, or kept as a condition that cannot be met. The result
 * is a snapshot: parameters, states or transitions added to the source later do not appear in it,
 * though it still refers to the source's own AnimatorParameter and AnimationClip objects.
 */
namespace PebbleTown.Platform.Animation;

/// <summary>A controller turned into indices, so the per-frame work does no name lookups.</summary>
internal sealed class CompiledController
{
    public AnimatorController Source = null!;
    public string[] ParameterNames = Array.Empty<string>();
    public AnimatorParameterType[] ParameterTypes = Array.Empty<AnimatorParameterType>();
    public AnimatorParameter[] Parameters = Array.Empty<AnimatorParameter>();
    /// <summary>
    /// Both maps lead to an index shared by Parameters, ParameterNames and ParameterTypes. Names
    /// compare ordinally, so "Open" and "open" are two parameters.
    /// </summary>
    public readonly Dictionary<string, int> ParameterByName = new(StringComparer.Ordinal);
    public readonly Dictionary<int, int> ParameterByHash = new();
    public CompiledLayer[] Layers = Array.Empty<CompiledLayer>();

    public static CompiledController Compile(AnimatorController source)
    {
        var c = new CompiledController { Source = source };
        var parameters = new List<AnimatorParameter>();
        foreach (var p in source.Parameters)
        {
            if (c.ParameterByName.ContainsKey(p.Name))
            {
                source.Report($"param-twice:{p.Name}", $"parameter '{p.Name}' is declared twice; the first one counts");
                continue;
            }
            // The count before Add is the index this parameter is about to get. Because duplicates
            // are skipped, it can differ from the position in source.Parameters: for A, A, B, the
            // index of B is 1.
            c.ParameterByName[p.Name] = parameters.Count;
            // TryAdd keeps the first parameter if two names share a hash; the later one can still
            // be found by name.
            c.ParameterByHash.TryAdd(Animator.StringToHash(p.Name), parameters.Count);
            parameters.Add(p);
        }
        c.Parameters = parameters.ToArray();
        c.ParameterNames = parameters.Select(p => p.Name).ToArray();
        c.ParameterTypes = parameters.Select(p => p.Type).ToArray();

        // Layers must come after the parameter arrays are set, since compiling a transition reads
        // ParameterByName and ParameterTypes through the owner.
        var layers = new List<CompiledLayer>();
        foreach (var l in source.Layers) layers.Add(CompiledLayer.Compile(c, l));
        c.Layers = layers.ToArray();
        return c;
    }
}

internal sealed class CompiledLayer
{
    public string Name = "";
    public float DefaultWeight;
    /// <summary>
    /// An index into States, or -1 when the layer has no states.
    /// </summary>
    public int DefaultState = -1;
    public CompiledState[] States = Array.Empty<CompiledState>();
    public readonly Dictionary<string, int> StateByName = new(StringComparer.Ordinal);
    public readonly Dictionary<int, int> StateByHash = new();
    public CompiledTransition[] AnyState = Array.Empty<CompiledTransition>();
    /// <summary>
    /// Runs parallel to States: FromState[i] holds the transitions leaving state i, in source
    /// order, and is empty rather than null when there are none.
    /// </summary>
    public CompiledTransition[][] FromState = Array.Empty<CompiledTransition[]>();

    public static CompiledLayer Compile(CompiledController owner, AnimatorLayer source)
    {
        var controller = owner.Source;
        // A weight that is not finite becomes 1 and the rest are clamped, so 1.5 gives 1 and -0.2
        // gives 0.
        var layer = new CompiledLayer { Name = source.Name, DefaultWeight = Math.Clamp(float.IsFinite(source.DefaultWeight) ? source.DefaultWeight : 1f, 0f, 1f) };
        var states = new List<CompiledState>();
        foreach (var s in source.States)
        {
            if (layer.StateByName.ContainsKey(s.Name))
            {
                controller.Report($"state-twice:{source.Name}.{s.Name}", $"layer '{source.Name}' has two states named '{s.Name}'; the first one counts");
                continue;
            }
            var state = new CompiledState(s, source.Name, controller);
            layer.StateByName[s.Name] = states.Count;
            // A state answers to its short name and to its layer-qualified one, so "Idle" in layer
            // "Base" is also "Base.Idle". Default states and transition ends may use either form.
            layer.StateByName.TryAdd(source.Name + "." + s.Name, states.Count);
            layer.StateByHash.TryAdd(state.ShortHash, states.Count);
            layer.StateByHash.TryAdd(state.FullHash, states.Count);
            states.Add(state);
        }
        layer.States = states.ToArray();
        if (states.Count > 0)
        {
            layer.DefaultState = 0;
            if (!string.IsNullOrEmpty(source.DefaultState))
            {
                if (layer.StateByName.TryGetValue(source.DefaultState, out var d)) layer.DefaultState = d;
                else controller.Report($"default:{source.Name}", $"layer '{source.Name}': default state '{source.DefaultState}' does not exist; starting in '{states[0].Name}'");
            }
        }

        // Transitions are resolved only after every state has its index, so one may name a state
        // declared later in the list.
        var any = new List<CompiledTransition>();
        var from = new List<CompiledTransition>[states.Count];
        for (int i = 0; i < from.Length; i++) from[i] = new List<CompiledTransition>();
        foreach (var t in source.Transitions)
        {
            var label = $"{t.From ?? "any"} -> {t.To}";
            if (!layer.StateByName.TryGetValue(t.To, out var to))
            {
                controller.Report($"tr-to:{source.Name}:{label}", $"layer '{source.Name}': transition {label} goes to a state that does not exist; dropped");
                continue;
            }
            // Stays -1 for an any-state transition, because the null test skips the lookup; a
            // named source that is found overwrites it with 0 or more.
            int fromIndex = -1;
            if (t.From != null && !layer.StateByName.TryGetValue(t.From, out fromIndex))
            {
                controller.Report($"tr-from:{source.Name}:{label}", $"layer '{source.Name}': transition {label} starts at a state that does not exist; dropped");
                continue;
            }
            var compiled = CompiledTransition.Compile(owner, t, to, $"layer '{source.Name}': transition {label}");
            if (compiled == null) continue;
            if (fromIndex < 0) any.Add(compiled);
            else from[fromIndex].Add(compiled);
        }
        layer.AnyState = any.ToArray();
        layer.FromState = from.Select(l => l.ToArray()).ToArray();
        return layer;
    }
}

internal sealed class CompiledState
{
    public CompiledState(AnimatorState s, string layerName, AnimatorController controller)
    {
        Name = s.Name;
        ShortHash = Animator.StringToHash(s.Name);
        FullHash = Animator.StringToHash(layerName + "." + s.Name);
        Clip = s.Clip;
        Speed = s.Speed;
        // Zero passes this test, so a state may stand still; negative, NaN and infinite speeds
        // fall back to 1.
        if (!float.IsFinite(Speed) || Speed < 0)
        {
            controller.Report($"speed:{layerName}.{s.Name}", $"state '{s.Name}' has speed {s.Speed}; using 1 (states play forward)");
            Speed = 1f;
        }
        // An explicit Loop setting replaces the clip's mode entirely, so true turns even a
        // PingPong clip into a plain Loop.
        Wrap = s.Loop switch
        {
            true => WrapMode.Loop,
            false => WrapMode.Once,
            null => s.Clip?.WrapMode ?? WrapMode.Once,
        };
        // Read once here, in seconds, so it keeps the value the clip had at compile time.
        Length = s.Clip?.EffectiveLength ?? 1f;
    }

    public readonly string Name;
    public readonly int ShortHash;
    public readonly int FullHash;
    public readonly AnimationClip? Clip;
    public readonly float Speed;
    public readonly WrapMode Wrap;
    public readonly float Length;

    public bool Loops => Wrap is WrapMode.Loop or WrapMode.PingPong;
}

/// <summary>
/// Parameter is an index into the controller's parameter arrays, or -1 for a condition that cannot
/// be met.
/// </summary>
internal readonly record struct CompiledCondition(int Parameter, AnimatorConditionMode Mode, float Threshold);

internal sealed class CompiledTransition
{
    public int To;
    public CompiledCondition[] Conditions = Array.Empty<CompiledCondition>();
    /// <summary>
    /// Parameter indices of the triggers among Conditions, gathered so they can be reached without
    /// checking types again.
    /// </summary>
    public int[] Triggers = Array.Empty<int>();
    public bool HasExitTime;
    public float ExitTime;
    public float Duration;
    public float Offset;
    public bool CanTransitionToSelf;

    public static CompiledTransition? Compile(CompiledController owner, AnimatorTransition t, int to, string label)
    {
        var controller = owner.Source;
        if (t.Conditions.Count == 0 && !t.HasExitTime)
        {
            controller.Report($"tr-empty:{label}", $"{label} has neither a condition nor an exit time; dropped");
            return null;
        }
        var conditions = new List<CompiledCondition>();
        var triggers = new List<int>();
        foreach (var c in t.Conditions)
        {
            if (!owner.ParameterByName.TryGetValue(c.Parameter, out var p))
            {
                // The key holds only the parameter name, so several transitions testing the same
                // missing parameter produce one log line, naming the first.
                controller.Report($"param:{c.Parameter}", $"{label} tests the unknown parameter '{c.Parameter}'; it never fires");
                // The condition is kept with index -1 instead of being left out. Without it the
                // transition would hang on its remaining conditions alone and could fire too
                // easily.
                conditions.Add(new CompiledCondition(-1, c.Mode, c.Threshold));
                continue;
            }
            var type = owner.ParameterTypes[p];
            // Triggers take only If, bools take If or IfNot, and ints and floats take the four
            // comparisons. Greater on a bool, for example, does not fit.
            bool fits = type switch
            {
                AnimatorParameterType.Trigger => c.Mode == AnimatorConditionMode.If,
                AnimatorParameterType.Bool => c.Mode is AnimatorConditionMode.If or AnimatorConditionMode.IfNot,
                _ => c.Mode is not (AnimatorConditionMode.If or AnimatorConditionMode.IfNot),
            };
            if (!fits)
            {
                controller.Report($"mode:{label}:{c.Parameter}", $"{label}: mode {c.Mode} does not fit the {type} parameter '{c.Parameter}'; it never fires");
                conditions.Add(new CompiledCondition(-1, c.Mode, c.Threshold));
                continue;
            }
            conditions.Add(new CompiledCondition(p, c.Mode, c.Threshold));
            if (type == AnimatorParameterType.Trigger) triggers.Add(p);
        }
        // Timing values are made finite and non-negative: an exit time of -0.5 becomes 0 and a NaN
        // one becomes 1, while a NaN duration or offset becomes 0.
        return new CompiledTransition
        {
            To = to,
            Conditions = conditions.ToArray(),
            Triggers = triggers.ToArray(),
            HasExitTime = t.HasExitTime,
            ExitTime = float.IsFinite(t.ExitTime) ? Math.Max(0f, t.ExitTime) : 1f,
            Duration = float.IsFinite(t.Duration) ? Math.Max(0f, t.Duration) : 0f,
            Offset = float.IsFinite(t.Offset) ? Math.Max(0f, t.Offset) : 0f,
            CanTransitionToSelf = t.CanTransitionToSelf,
        };
    }
}
