using System.Collections.Concurrent;
using PebbleTown.Platform.Content;
using PebbleTown.Platform.Diagnostics;
using PebbleTown.Platform.Json;

namespace PebbleTown.Platform.Animation;

public enum AnimatorParameterType { Float, Int, Bool, Trigger }

public enum AnimatorConditionMode
{
    /// <summary>A trigger is set, or a bool is true.</summary>
    If,
    /// <summary>A bool is false.</summary>
    IfNot,
    Greater,
    Less,
    Equals,
    NotEqual,
}

public sealed class AnimatorParameter
{
    public AnimatorParameter(string name, AnimatorParameterType type)
    {
        Name = name ?? "";
        Type = type;
    }

    public string Name { get; }
    public AnimatorParameterType Type { get; }
    public float DefaultFloat { get; set; }
    public int DefaultInt { get; set; }
    public bool DefaultBool { get; set; }
}

public sealed record AnimatorCondition(string Parameter, AnimatorConditionMode Mode, float Threshold = 0f);

/// <summary>
/// A move from one state (or from any state) to another. It fires when every condition holds and,
/// with an exit time, once the source state's normalised time has reached ExitTime (for a looping
/// state with ExitTime below 1: each time a loop passes that point). A transition needs a condition
/// or an exit time. Duration is in seconds: 0 cuts at once, more cross-fades the two states.
/// </summary>
public sealed class AnimatorTransition
{
    public AnimatorTransition(string? from, string to)
    {
        From = from;
        To = to ?? "";
    }

    /// <summary>The source state's name; null for an any-state transition.</summary>
    public string? From { get; }
    public string To { get; }
    public List<AnimatorCondition> Conditions { get; } = new();
    public bool HasExitTime { get; set; }
    public float ExitTime { get; set; } = 1f;
    public float Duration { get; set; }
    /// <summary>Normalised time the destination starts at.</summary>
    public float Offset { get; set; }
    /// <summary>For any-state transitions: whether it may restart the state it would leave.</summary>
    public bool CanTransitionToSelf { get; set; }

    public AnimatorTransition When(string parameter, AnimatorConditionMode mode, float threshold = 0f)
    {
        Conditions.Add(new AnimatorCondition(parameter, mode, threshold));
        return this;
    }

    public AnimatorTransition WithExitTime(float exitTime)
    {
        HasExitTime = true;
        ExitTime = exitTime;
        return this;
    }

    public AnimatorTransition WithDuration(float seconds)
    {
        Duration = seconds;
        return this;
    }
}

public sealed class AnimatorState
{
    public AnimatorState(string name, AnimationClip? clip)
    {
        Name = name ?? "";
        Clip = clip;
    }

    public string Name { get; }
    /// <summary>Null: an empty state that lasts one second and animates nothing.</summary>
    public AnimationClip? Clip { get; set; }
    public float Speed { get; set; } = 1f;
    /// <summary>When set, overrides the clip's wrap mode: true loops, false plays once.</summary>
    public bool? Loop { get; set; }
}

public sealed class AnimatorLayer
{
    public AnimatorLayer(string name)
    {
        Name = name ?? "";
    }

    public string Name { get; }
    public float DefaultWeight { get; set; } = 1f;
    /// <summary>The state the layer starts in; null means the first state.</summary>
    public string? DefaultState { get; set; }
    public List<AnimatorState> States { get; } = new();
    public List<AnimatorTransition> Transitions { get; } = new();

    public AnimatorState AddState(string name, AnimationClip? clip, float speed = 1f)
    {
        var state = new AnimatorState(name, clip) { Speed = speed };
        States.Add(state);
        return state;
    }

    public AnimatorTransition AddTransition(string from, string to)
    {
        var t = new AnimatorTransition(from, to);
        Transitions.Add(t);
        return t;
    }

    public AnimatorTransition AddAnyStateTransition(string to)
    {
        var t = new AnimatorTransition(null, to);
        Transitions.Add(t);
        return t;
    }
}

/// <summary>
/// The state machine an <see cref="Animator"/> runs: parameters and layers of states and transitions.
/// Build it in code or read a controller document (<see cref="FromJson"/>). Shared between animators;
/// each animator keeps its own parameter values and state times.
/// </summary>
public sealed class AnimatorController
{
    private readonly ConcurrentDictionary<string, byte> _reported = new(StringComparer.Ordinal);

    public AnimatorController(string name)
    {
        Name = string.IsNullOrEmpty(name) ? "controller" : name;
    }

    public string Name { get; }
    public List<AnimatorParameter> Parameters { get; } = new();
    public List<AnimatorLayer> Layers { get; } = new();

    public AnimatorParameter AddParameter(string name, AnimatorParameterType type, float defaultValue = 0f)
    {
        var p = new AnimatorParameter(name, type)
        {
            DefaultFloat = defaultValue,
            DefaultInt = (int)defaultValue,
            DefaultBool = type == AnimatorParameterType.Bool && defaultValue != 0,
        };
        Parameters.Add(p);
        return p;
    }

    public AnimatorLayer AddLayer(string name, float weight = 1f)
    {
        var layer = new AnimatorLayer(name) { DefaultWeight = weight };
        Layers.Add(layer);
        return layer;
    }

    /// <summary>Logs a problem with this controller once (unknown states and parameters, bad documents).</summary>
    internal void Report(string key, string message)
    {
        if (_reported.Count < 512 && _reported.TryAdd(key, 0)) Log.Warning($"Animator controller '{Name}': {message}");
    }

    /// <summary>
    /// Reads a controller document:
    /// <code>
    /// {"name": "door",
    ///  "parameters": [{"name": "Open", "type": "trigger" | "bool" | "int" | "float", "default": 0}],
    ///  "layers": [{"name": "Base", "weight": 1, "defaultState": "Closed",
    ///    "states": [{"name": "Closed", "clip": {clip document} | "clip path", "speed": 1, "loop": true}],
    ///    "transitions": [{"from": "Closed" | "any", "to": "Open",
    ///      "conditions": [{"parameter": "Open", "mode": "if" | "ifNot" | "greater" | "less" | "equals" | "notEqual", "threshold": 0}],
    ///      "hasExitTime": false, "exitTime": 1, "duration": 0, "offset": 0, "canTransitionToSelf": false}]}]}
    /// </code>
    /// A clip given as text is looked up with <paramref name="clipResolver"/> (the content loader's); a clip
    /// written inside looks its component names up in <paramref name="types"/> (see <see cref="AnimationClip.FromJson"/>).
    /// Problems are logged and the entry skipped; a document that is not an object gives null.
    /// </summary>
    public static AnimatorController? FromJson(JSONNode? document, string? fallbackName = null, Func<string, AnimationClip?>? clipResolver = null,
        Func<string, object?>? objectResolver = null, TypeResolver? types = null)
    {
        if (document is not JSONObject doc)
        {
            Log.Warning($"Animator controller '{fallbackName ?? "?"}': the document is not a JSON object");
            return null;
        }
        var c = new AnimatorController(doc["name"].ReadString(fallbackName ?? "controller"));
        c.Unknown(doc, "", "name", "parameters", "layers");
        int i = 0;
        foreach (var p in c.Objects(doc["parameters"], "parameters"))
        {
            var where = $"parameters[{i++}]";
            c.Unknown(p, where, "name", "type", "default");
            var name = p["name"].Value;
            if (name.Length == 0)
            {
                c.Report(where, $"{where} has no name; ignored");
                continue;
            }
            AnimatorParameterType type;
            switch (p["type"].Value.ToLowerInvariant())
            {
                case "float": type = AnimatorParameterType.Float; break;
                case "int": case "integer": type = AnimatorParameterType.Int; break;
                case "bool": type = AnimatorParameterType.Bool; break;
                case "trigger": type = AnimatorParameterType.Trigger; break;
                default:
                    c.Report(where, $"{where} ('{name}') has an unknown type \"{p["type"].Value}\"; ignored");
                    continue;
            }
            var def = p["default"];
            var added = c.AddParameter(name, type, def.IsBool ? (def.AsBool ? 1f : 0f) : def.ReadFloat(0f));
            if (type == AnimatorParameterType.Bool) added.DefaultBool = def.AsBool;
        }

        int li = 0;
        foreach (var l in c.Objects(doc["layers"], "layers"))
        {
            var lw = $"layers[{li++}]";
            c.Unknown(l, lw, "name", "weight", "defaultState", "states", "transitions");
            var layer = c.AddLayer(l["name"].ReadString(li == 1 ? "Base Layer" : $"Layer {li - 1}"), Math.Clamp(l["weight"].ReadFloat(1f), 0f, 1f));
            if (l.HasKey("defaultState")) layer.DefaultState = l["defaultState"].Value;
            int si = 0;
            foreach (var s in c.Objects(l["states"], $"{lw}.states"))
            {
                var sw = $"{lw}.states[{si++}]";
                c.Unknown(s, sw, "name", "clip", "speed", "loop");
                var name = s["name"].Value;
                if (name.Length == 0)
                {
                    c.Report(sw, $"{sw} has no name; ignored");
                    continue;
                }
                AnimationClip? clip = null;
                var clipNode = s["clip"];
                if (clipNode.IsObject) clip = AnimationClip.FromJson(clipNode, $"{c.Name}.{name}", objectResolver, types);
                else if (clipNode.IsString)
                {
                    clip = clipResolver?.Invoke(clipNode.Value);
                    if (clip == null) c.Report($"{sw}.clip", $"{sw} ('{name}'): clip \"{clipNode.Value}\" was not found; the state animates nothing");
                }
                var state = layer.AddState(name, clip, s["speed"].ReadFloat(1f));
                if (s.HasKey("loop")) state.Loop = s["loop"].AsBool;
            }
            int ti = 0;
            foreach (var t in c.Objects(l["transitions"], $"{lw}.transitions"))
            {
                var tw = $"{lw}.transitions[{ti++}]";
                c.Unknown(t, tw, "from", "to", "conditions", "hasExitTime", "exitTime", "duration", "offset", "canTransitionToSelf");
                var from = t["from"].Value;
                var to = t["to"].Value;
                if (to.Length == 0 || from.Length == 0)
                {
                    c.Report(tw, $"{tw} needs \"from\" (a state or \"any\") and \"to\"; ignored");
                    continue;
                }
                var tr = new AnimatorTransition(from.Equals("any", StringComparison.OrdinalIgnoreCase) ? null : from, to)
                {
                    HasExitTime = t["hasExitTime"].AsBool,
                    ExitTime = t["exitTime"].ReadFloat(1f),
                    Duration = Math.Max(0f, t["duration"].ReadFloat(0f)),
                    Offset = t["offset"].ReadFloat(0f),
                    CanTransitionToSelf = t["canTransitionToSelf"].AsBool,
                };
                int ci = 0;
                foreach (var cond in c.Objects(t["conditions"], $"{tw}.conditions"))
                {
                    var cw = $"{tw}.conditions[{ci++}]";
                    c.Unknown(cond, cw, "parameter", "mode", "threshold");
                    var mode = ParseMode(cond["mode"].Value);
                    if (mode == null || cond["parameter"].Value.Length == 0)
                    {
                        c.Report(cw, $"{cw} needs a parameter and a mode (if, ifNot, greater, less, equals, notEqual); the transition is dropped");
                        tr = null;
                        break;
                    }
                    tr.Conditions.Add(new AnimatorCondition(cond["parameter"].Value, mode.Value, cond["threshold"].ReadFloat(0f)));
                }
                if (tr != null) layer.Transitions.Add(tr);
            }
        }
        return c;
    }

    public static AnimatorController? Parse(string? text, string? fallbackName = null, Func<string, AnimationClip?>? clipResolver = null,
        Func<string, object?>? objectResolver = null, TypeResolver? types = null)
    {
        if (!JSON.TryParse(text, out var node, out var error))
        {
            Log.Warning($"Animator controller '{fallbackName ?? "?"}': not JSON ({error})");
            return null;
        }
        return FromJson(node, fallbackName, clipResolver, objectResolver, types);
    }

    private static AnimatorConditionMode? ParseMode(string text) => text.ToLowerInvariant() switch
    {
        "if" => AnimatorConditionMode.If,
        "ifnot" => AnimatorConditionMode.IfNot,
        "greater" => AnimatorConditionMode.Greater,
        "less" => AnimatorConditionMode.Less,
        "equals" => AnimatorConditionMode.Equals,
        "notequal" => AnimatorConditionMode.NotEqual,
        _ => null,
    };

    private IEnumerable<JSONObject> Objects(JSONNode list, string where)
    {
        if (list.IsAbsent) yield break;
        if (!list.IsArray)
        {
            Report(where, $"\"{where}\" is not a list; ignored");
            yield break;
        }
        int i = 0;
        foreach (var item in list.Children)
        {
            if (item is JSONObject o) yield return o;
            else Report($"{where}[{i}]", $"{where}[{i}] is not an object; ignored");
            i++;
        }
    }

    private void Unknown(JSONObject o, string where, params string[] known)
    {
        foreach (var k in o.Keys)
        {
            if (Array.IndexOf(known, k) < 0) Report($"{where}.{k}", $"{(where.Length == 0 ? "document" : where)}: unknown key \"{k}\" ignored");
        }
    }
}
