using PebbleTown.Platform.Core;
using PebbleTown.Platform.Diagnostics;

namespace PebbleTown.Platform.Animation;

public enum AnimatorUpdateMode
{
    /// <summary>Scaled frame time.</summary>
    Normal,
    /// <summary>Real frame time, ignoring the time scale (menus during a pause).</summary>
    UnscaledTime,
}

/// <summary>What an animator layer is playing.</summary>
public readonly struct AnimatorStateInfo
{
    internal AnimatorStateInfo(string name, string layerName, int shortHash, int fullHash, float normalizedTime, float length, float speed, bool loop)
    {
        Name = name;
        LayerName = layerName;
        ShortNameHash = shortHash;
        FullPathHash = fullHash;
        NormalizedTime = normalizedTime;
        Length = length;
        Speed = speed;
        Loop = loop;
    }

    /// <summary>The state's name; "" when the layer has no state.</summary>
    public string Name { get; }
    public string LayerName { get; }
    public int ShortNameHash { get; }
    public int FullPathHash { get; }

    /// <summary>Passes played: 0.5 is half-way through the first pass; keeps growing after the end of a clip that plays once.</summary>
    public float NormalizedTime { get; }

    /// <summary>Seconds of one pass at the state's own speed.</summary>
    public float Length { get; }
    public float Speed { get; }
    public bool Loop { get; }

    /// <summary>True for the state's name or "Layer.State".</summary>
    public bool IsName(string name) => name.Length > 0 && (name == Name || name == LayerName + "." + Name);
}

/// <summary>
/// Plays an <see cref="AnimatorController"/> on its object and the objects below it. Stepped by the
/// host's <see cref="AnimationSystem"/> once per frame, after Update and the routines and before
/// LateUpdate: time advances, events in the stretch just played are collected, at most one transition
/// per layer fires, the pose is written, then the events are delivered.
/// <para>
/// Layers: layer order is blend order; a layer of weight 0 writes nothing and fires no events (its
/// states still run); a weight between 0 and 1 blends continuous values over what lies below.
/// Cross-fades (CrossFade, or a transition with a duration) blend the outgoing state into the new one
/// over the duration in seconds; the current state is the new one from the start of the fade, and
/// only the current state fires events.
/// </para>
/// Unknown states, layers and parameters are logged once per name and ignored; nothing here throws.
/// When the object is deactivated and activated again, every layer restarts in its default state
/// (parameter values are kept).
/// </summary>
public sealed class Animator : Behaviour
{
    [SerializeField] private AnimatorController? controller;
    [SerializeField] private float speed = 1f;
    [SerializeField] private AnimatorUpdateMode updateMode;

    private AnimatorController? _bound;
    private CompiledController? _compiled;
    private LayerRuntime[] _layers = Array.Empty<LayerRuntime>();
    private float[] _floats = Array.Empty<float>();
    private int[] _ints = Array.Empty<int>();
    private bool[] _bools = Array.Empty<bool>();
    private ChannelSet? _channels;
    private PoseMixer? _mixer;
    private bool _wasDisabled;
    private bool _warnedNoController;
    private AnimationSystem? _system;

    public AnimatorController? Controller
    {
        get => controller;
        set
        {
            if (ReferenceEquals(controller, value)) return;
            controller = value;
            if (_bound != null || IsActiveAndEnabled) Bind();
        }
    }

    /// <summary>Playback speed of every layer (0 or more).</summary>
    public float Speed
    {
        get => speed;
        set
        {
            if (!float.IsFinite(value) || value < 0)
            {
                Log.Warning($"Animator on '{Name}': speed {value} is not a non-negative number; keeping {speed}");
                return;
            }
            speed = value;
        }
    }

    public AnimatorUpdateMode UpdateMode
    {
        get => updateMode;
        set => updateMode = value;
    }

    public bool HasController => controller != null;

    public int LayerCount => EnsureBound() ? _layers.Length : 0;

    // ---- life cycle ----

    protected override void OnEnable()
    {
        _system = AnimationSystem.For(Host);
        _system.Add(this);
        if (!ReferenceEquals(_bound, controller) || _compiled == null) Bind();
        else if (_wasDisabled) ResetStates();
        _wasDisabled = false;
    }

    protected override void OnDisable()
    {
        _system?.Remove(this);
        _wasDisabled = true;
    }

    /// <summary>Resolves every clip binding again and records the current values as the rest pose.</summary>
    public void Rebind() => Bind();

    private bool EnsureBound()
    {
        if (_compiled != null && ReferenceEquals(_bound, controller)) return true;
        if (controller == null)
        {
            if (!_warnedNoController) Log.Warning($"Animator on '{Name}' has no controller; calls to it do nothing");
            _warnedNoController = true;
            return false;
        }
        Bind();
        return _compiled != null;
    }

    private void Bind()
    {
        _bound = controller;
        if (controller == null)
        {
            _compiled = null;
            _layers = Array.Empty<LayerRuntime>();
            _channels = null;
            _mixer = null;
            return;
        }
        var compiled = CompiledController.Compile(controller);
        int n = compiled.Parameters.Length;
        var floats = new float[n];
        var ints = new int[n];
        var bools = new bool[n];
        for (int i = 0; i < n; i++)
        {
            var p = compiled.Parameters[i];
            floats[i] = p.DefaultFloat;
            ints[i] = p.DefaultInt;
            bools[i] = p.Type == AnimatorParameterType.Bool && p.DefaultBool;
        }
        // Keep values already set under the same names (a controller swapped at run time).
        if (_compiled != null)
        {
            for (int i = 0; i < _compiled.ParameterNames.Length && i < _floats.Length; i++)
            {
                if (!compiled.ParameterByName.TryGetValue(_compiled.ParameterNames[i], out var j) || compiled.ParameterTypes[j] != _compiled.ParameterTypes[i]) continue;
                floats[j] = _floats[i];
                ints[j] = _ints[i];
                bools[j] = _bools[i];
            }
        }
        _floats = floats;
        _ints = ints;
        _bools = bools;

        var channels = new ChannelSet(GameObject);
        var resolver = GameObject.Host?.GetSystem<AnimationSystem>()?.ObjectResolver;
        var bound = new Dictionary<AnimationClip, BoundClip>(ReferenceEqualityComparer.Instance);
        var layers = new LayerRuntime[compiled.Layers.Length];
        for (int l = 0; l < layers.Length; l++)
        {
            var def = compiled.Layers[l];
            var clips = new BoundClip?[def.States.Length];
            for (int s = 0; s < clips.Length; s++)
            {
                var clip = def.States[s].Clip;
                if (clip == null) continue;
                if (!bound.TryGetValue(clip, out var b))
                {
                    b = new BoundClip(clip, channels, resolver);
                    bound[clip] = b;
                }
                clips[s] = b;
            }
            layers[l] = new LayerRuntime(def, clips);
        }
        channels.Seal();
        _compiled = compiled;
        _channels = channels;
        _mixer = new PoseMixer(channels);
        _layers = layers;
        ResetStates();
    }

    private void ResetStates()
    {
        foreach (var layer in _layers)
        {
            layer.Weight = layer.Def.DefaultWeight;
            layer.Prev = -1;
            layer.State = -1;
            if (layer.Def.DefaultState >= 0) Enter(layer, layer.Def.DefaultState, 0f, 0f);
        }
    }

    // ---- playing ----

    /// <summary>
    /// Plays a state at once from normalizedTime (0: its start), restarting it when it already plays.
    /// Layer -1: every layer that has a state of that name. "Layer.State" names are understood too.
    /// </summary>
    public void Play(string stateName, int layer = -1, float normalizedTime = 0f) => StartState(stateName, 0, layer, normalizedTime, 0f, "Play");

    public void Play(int stateHash, int layer = -1, float normalizedTime = 0f) => StartState(null, stateHash, layer, normalizedTime, 0f, "Play");

    /// <summary>Like Play, but blends from what plays now over duration seconds (0 cuts).</summary>
    public void CrossFade(string stateName, float duration, int layer = -1, float normalizedTime = 0f) =>
        StartState(stateName, 0, layer, normalizedTime, duration, "CrossFade");

    public void CrossFade(int stateHash, float duration, int layer = -1, float normalizedTime = 0f) =>
        StartState(null, stateHash, layer, normalizedTime, duration, "CrossFade");

    private void StartState(string? name, int hash, int layer, float normalizedTime, float duration, string what)
    {
        if (!EnsureBound()) return;
        var controllerName = name ?? $"#{hash}";
        if (!float.IsFinite(normalizedTime)) normalizedTime = 0f;
        if (!float.IsFinite(duration) || duration < 0) duration = 0f;
        if (layer >= _layers.Length || layer < -1)
        {
            _compiled!.Source.Report($"layer:{layer}", $"{what}('{controllerName}'): there is no layer {layer}");
            return;
        }
        bool found = false;
        for (int l = layer < 0 ? 0 : layer; l < (layer < 0 ? _layers.Length : layer + 1); l++)
        {
            var rt = _layers[l];
            int index;
            bool has = name != null ? rt.Def.StateByName.TryGetValue(name, out index) : rt.Def.StateByHash.TryGetValue(hash, out index);
            if (!has) continue;
            found = true;
            Enter(rt, index, normalizedTime, duration);
        }
        if (!found)
        {
            var where = layer < 0 ? "any layer" : $"layer '{_layers[layer].Def.Name}'";
            _compiled!.Source.Report($"state:{controllerName}", $"{what}: no state '{controllerName}' in {where}");
        }
    }

    private static void Enter(LayerRuntime rt, int state, float normalizedOffset, float fade)
    {
        if (fade > 0 && rt.State >= 0)
        {
            rt.Prev = rt.State;
            rt.PrevTime = rt.Time;
            rt.FadeDuration = fade;
            rt.FadeElapsed = 0f;
        }
        else
        {
            rt.Prev = -1;
        }
        rt.State = state;
        rt.Time = normalizedOffset * rt.Def.States[state].Length;
        rt.Entered = true;
    }

    // ---- parameters ----

    public void SetTrigger(string name) => SetFlag(Find(name, "SetTrigger"), true, trigger: true, name);
    public void SetTrigger(int id) => SetFlag(Find(id, "SetTrigger"), true, trigger: true, $"#{id}");
    public void ResetTrigger(string name) => SetFlag(Find(name, "ResetTrigger"), false, trigger: true, name);
    public void ResetTrigger(int id) => SetFlag(Find(id, "ResetTrigger"), false, trigger: true, $"#{id}");
    public void SetBool(string name, bool value) => SetFlag(Find(name, "SetBool"), value, trigger: false, name);
    public void SetBool(int id, bool value) => SetFlag(Find(id, "SetBool"), value, trigger: false, $"#{id}");

    public bool GetBool(string name) => Find(name, "GetBool") is var i and >= 0 && Check(i, "GetBool", name, AnimatorParameterType.Bool, AnimatorParameterType.Trigger) && _bools[i];
    public bool GetBool(int id) => Find(id, "GetBool") is var i and >= 0 && Check(i, "GetBool", $"#{id}", AnimatorParameterType.Bool, AnimatorParameterType.Trigger) && _bools[i];

    public void SetInteger(string name, int value) => SetInt(Find(name, "SetInteger"), value, name);
    public void SetInteger(int id, int value) => SetInt(Find(id, "SetInteger"), value, $"#{id}");
    public int GetInteger(string name) => Find(name, "GetInteger") is var i and >= 0 && Check(i, "GetInteger", name, AnimatorParameterType.Int) ? _ints[i] : 0;
    public int GetInteger(int id) => Find(id, "GetInteger") is var i and >= 0 && Check(i, "GetInteger", $"#{id}", AnimatorParameterType.Int) ? _ints[i] : 0;

    public void SetFloat(string name, float value) => SetReal(Find(name, "SetFloat"), value, name);
    public void SetFloat(int id, float value) => SetReal(Find(id, "SetFloat"), value, $"#{id}");
    public float GetFloat(string name) => Find(name, "GetFloat") is var i and >= 0 && Check(i, "GetFloat", name, AnimatorParameterType.Float) ? _floats[i] : 0f;
    public float GetFloat(int id) => Find(id, "GetFloat") is var i and >= 0 && Check(i, "GetFloat", $"#{id}", AnimatorParameterType.Float) ? _floats[i] : 0f;

    /// <summary>Whether the controller declares this parameter (no log line when it does not).</summary>
    public bool HasParameter(string name) => EnsureBound() && _compiled!.ParameterByName.ContainsKey(name);

    private int Find(string name, string what)
    {
        if (!EnsureBound()) return -1;
        if (name != null && _compiled!.ParameterByName.TryGetValue(name, out var i)) return i;
        _compiled!.Source.Report($"param:{name}", $"{what}: no parameter '{name}'");
        return -1;
    }

    private int Find(int id, string what)
    {
        if (!EnsureBound()) return -1;
        if (_compiled!.ParameterByHash.TryGetValue(id, out var i)) return i;
        _compiled.Source.Report($"param:#{id}", $"{what}: no parameter with id {id}");
        return -1;
    }

    private bool Check(int i, string what, string name, AnimatorParameterType type, AnimatorParameterType? alternative = null)
    {
        var actual = _compiled!.ParameterTypes[i];
        if (actual == type || actual == alternative) return true;
        _compiled.Source.Report($"paramtype:{name}:{what}", $"{what}: parameter '{name}' is a {actual}");
        return false;
    }

    private void SetFlag(int i, bool value, bool trigger, string name)
    {
        if (i < 0) return;
        var what = trigger ? "SetTrigger" : "SetBool";
        if (!Check(i, what, name, trigger ? AnimatorParameterType.Trigger : AnimatorParameterType.Bool, trigger ? AnimatorParameterType.Bool : AnimatorParameterType.Trigger)) return;
        _bools[i] = value;
    }

    private void SetInt(int i, int value, string name)
    {
        if (i < 0 || !Check(i, "SetInteger", name, AnimatorParameterType.Int)) return;
        _ints[i] = value;
    }

    private void SetReal(int i, float value, string name)
    {
        if (i < 0 || !Check(i, "SetFloat", name, AnimatorParameterType.Float)) return;
        if (float.IsNaN(value))
        {
            _compiled!.Source.Report($"nan:{name}", $"SetFloat('{name}', NaN) ignored");
            return;
        }
        _floats[i] = value;
    }

    /// <summary>A stable id for a state or parameter name (the same in every run).</summary>
    public static int StringToHash(string name)
    {
        // FNV-1a over the UTF-16 code units: cheap, and unlike string.GetHashCode it is not randomised per run.
        unchecked
        {
            uint h = 2166136261;
            foreach (char c in name ?? "")
            {
                h = (h ^ (byte)c) * 16777619;
                h = (h ^ (byte)(c >> 8)) * 16777619;
            }
            return (int)h;
        }
    }

    // ---- layers and state queries ----

    public string GetLayerName(int layer) => ValidLayer(layer, "GetLayerName") ? _layers[layer].Def.Name : "";

    /// <summary>The layer's index, or -1 (logged once).</summary>
    public int GetLayerIndex(string layerName)
    {
        if (!EnsureBound()) return -1;
        for (int i = 0; i < _layers.Length; i++)
            if (_layers[i].Def.Name == layerName) return i;
        _compiled!.Source.Report($"layername:{layerName}", $"GetLayerIndex: no layer '{layerName}'");
        return -1;
    }

    public float GetLayerWeight(int layer) => ValidLayer(layer, "GetLayerWeight") ? _layers[layer].Weight : 0f;

    /// <summary>0..1; 0 stops the layer writing, 1 overrides the layers below.</summary>
    public void SetLayerWeight(int layer, float weight)
    {
        if (!ValidLayer(layer, "SetLayerWeight")) return;
        if (float.IsNaN(weight))
        {
            _compiled!.Source.Report($"weight-nan:{layer}", $"SetLayerWeight({layer}, NaN) ignored");
            return;
        }
        _layers[layer].Weight = Math.Clamp(weight, 0f, 1f);
    }

    public AnimatorStateInfo GetCurrentStateInfo(int layer)
    {
        if (!ValidLayer(layer, "GetCurrentStateInfo")) return default;
        var rt = _layers[layer];
        if (rt.State < 0) return new AnimatorStateInfo("", rt.Def.Name, 0, 0, 0f, 0f, 0f, false);
        var s = rt.Def.States[rt.State];
        return new AnimatorStateInfo(s.Name, rt.Def.Name, s.ShortHash, s.FullHash, (float)(rt.Time / s.Length), s.Speed > 0 ? s.Length / s.Speed : s.Length, s.Speed, s.Loops);
    }

    /// <summary>The current state's name on a layer ("" when none).</summary>
    public string GetCurrentStateName(int layer = 0) => ValidLayer(layer, "GetCurrentStateName") && _layers[layer].State >= 0
        ? _layers[layer].Def.States[_layers[layer].State].Name
        : "";

    /// <summary>True when the layer's current state has this name (layer -1: any layer).</summary>
    public bool IsInState(string stateName, int layer = -1)
    {
        if (!EnsureBound()) return false;
        if (layer >= 0) return ValidLayer(layer, "IsInState") && GetCurrentStateInfo(layer).IsName(stateName);
        for (int i = 0; i < _layers.Length; i++)
            if (GetCurrentStateInfo(i).IsName(stateName)) return true;
        return false;
    }

    /// <summary>True while a layer cross-fades into its current state.</summary>
    public bool IsInTransition(int layer) => ValidLayer(layer, "IsInTransition") && _layers[layer].Prev >= 0;

    private bool ValidLayer(int layer, string what)
    {
        if (!EnsureBound()) return false;
        if ((uint)layer < (uint)_layers.Length) return true;
        _compiled!.Source.Report($"layer:{layer}", $"{what}: there is no layer {layer}");
        return false;
    }

    // ---- the frame ----

    /// <summary>One animation step of dt seconds (frame time already chosen by the update mode).</summary>
    internal void Step(float dt)
    {
        if (!ReferenceEquals(_bound, controller)) Bind();
        var compiled = _compiled;
        if (compiled == null || _mixer == null) return;
        double advance = dt * speed;
        foreach (var rt in _layers) StepLayer(rt, advance);

        _mixer.BeginFrame();
        foreach (var rt in _layers)
        {
            if (rt.State < 0 || !(rt.Weight > 0)) continue;
            var s = rt.Def.States[rt.State];
            BoundClip? from = null;
            float fromTime = 0f, fade = 1f;
            if (rt.Prev >= 0)
            {
                var p = rt.Def.States[rt.Prev];
                from = rt.Clips[rt.Prev];
                fromTime = p.Clip?.SampleTime(rt.PrevTime, p.Wrap) ?? 0f;
                fade = rt.FadeDuration > 0 ? rt.FadeElapsed / rt.FadeDuration : 1f;
            }
            float toTime = s.Clip?.SampleTime(rt.Time, s.Wrap) ?? 0f;
            _mixer.AddLayer(from, fromTime, rt.Clips[rt.State], toTime, fade, rt.Weight);
        }
        _mixer.Apply();

        // Events last, so receivers see this frame's pose; they may change the animator or destroy it.
        var layers = _layers;
        for (int l = 0; l < layers.Length; l++)
        {
            var rt = layers[l];
            var ev = rt.Pending;
            rt.Pending = default;
            if (ev.Clip == null || !(rt.Weight > 0)) continue;
            ClipEvents.Fire(ev.Clip, ev.Wrap, ev.From, ev.To, ev.Inclusive, GameObject);
            if (!IsAlive || !ReferenceEquals(_compiled, compiled)) return;
        }
    }

    private void StepLayer(LayerRuntime rt, double advance)
    {
        if (rt.State < 0) return;
        var s = rt.Def.States[rt.State];
        double before = rt.Time;
        double after = before + advance * s.Speed;
        bool first = rt.Entered;
        rt.Entered = false;
        rt.Time = after;
        rt.Pending = s.Clip is { Events.Count: > 0 } ? new PendingEvents(s.Clip, s.Wrap, before, after, first) : default;

        if (rt.Prev >= 0)
        {
            rt.PrevTime += advance * rt.Def.States[rt.Prev].Speed;
            rt.FadeElapsed += (float)advance;
            if (rt.FadeElapsed >= rt.FadeDuration) rt.Prev = -1;
        }

        var t = FindTransition(rt, s, before / s.Length, after / s.Length, first);
        if (t == null) return;
        foreach (var trigger in t.Triggers) _bools[trigger] = false;
        Enter(rt, t.To, t.Offset, t.Duration);
    }

    private CompiledTransition? FindTransition(LayerRuntime rt, CompiledState s, double n0, double n1, bool first)
    {
        foreach (var t in rt.Def.AnyState)
        {
            if (t.To == rt.State && !t.CanTransitionToSelf) continue;
            if (Holds(t, s, n0, n1, first)) return t;
        }
        foreach (var t in rt.Def.FromState[rt.State])
        {
            if (Holds(t, s, n0, n1, first)) return t;
        }
        return null;
    }

    private bool Holds(CompiledTransition t, CompiledState s, double n0, double n1, bool first)
    {
        if (t.HasExitTime)
        {
            double e = t.ExitTime;
            if (s.Loops && e < 1)
            {
                // A looping state passes the exit point once per loop.
                double point = Math.Floor(n1 - e) + e;
                if (point < 0 || point > n1 || (first ? point < n0 : point <= n0)) return false;
            }
            else if (n1 < e)
            {
                return false;
            }
        }
        foreach (var c in t.Conditions)
        {
            if (c.Parameter < 0) return false;
            bool ok = c.Mode switch
            {
                AnimatorConditionMode.If => _bools[c.Parameter],
                AnimatorConditionMode.IfNot => !_bools[c.Parameter],
                AnimatorConditionMode.Greater => Value(c.Parameter) > c.Threshold,
                AnimatorConditionMode.Less => Value(c.Parameter) < c.Threshold,
                AnimatorConditionMode.Equals => Value(c.Parameter) == c.Threshold,
                AnimatorConditionMode.NotEqual => Value(c.Parameter) != c.Threshold,
                _ => false,
            };
            if (!ok) return false;
        }
        return true;
    }

    private float Value(int p) => _compiled!.ParameterTypes[p] == AnimatorParameterType.Int ? _ints[p] : _floats[p];

    private readonly record struct PendingEvents(AnimationClip? Clip, WrapMode Wrap, double From, double To, bool Inclusive);

    private sealed class LayerRuntime(CompiledLayer def, BoundClip?[] clips)
    {
        public readonly CompiledLayer Def = def;
        public readonly BoundClip?[] Clips = clips;
        public float Weight;
        public int State = -1;
        public double Time;
        public bool Entered;
        public int Prev = -1;
        public double PrevTime;
        public float FadeDuration;
        public float FadeElapsed;
        public PendingEvents Pending;
    }
}
