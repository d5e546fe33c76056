/*
 * Resolves animation clips to members of a root object and the objects below it, then mixes
 * sampled values into a pose and writes it back. BoundClip asks a shared ChannelSet for a slot per
 * binding, so clips that animate the same member meet in the same slot. The order matters: bind
 * the clips, call Seal to size the arrays and read the rest values, and create the PoseMixer,
 * whose scratch arrays take their size from the slot counts. Each frame then runs BeginFrame,
 * AddLayer from the lowest layer upward, and Apply.
 */
using System.Numerics;
using PebbleTown.Platform.Core;
using PebbleTown.Platform.Diagnostics;
using PebbleTown.Platform.Mathematics;

namespace PebbleTown.Platform.Animation;

/// <summary>One animated member of one object, and where its values live in the pose arrays.</summary>
internal sealed class Channel(ChannelAccess access, int slot, int objectSlot)
{
    public readonly ChannelAccess Access = access;
    /// <summary>
    /// First float slot of the member; the channel owns Access.Width consecutive slots from here. A
    /// reference channel has width 0, so it owns none and this number must not be used as an index
    /// for it.
    /// </summary>
    public readonly int Slot = slot;
    /// <summary>
    /// Index into the object arrays for a reference channel, or -1 for a float channel. Seal and
    /// Apply test the sign to tell the two kinds apart.
    /// </summary>
    public readonly int ObjectSlot = objectSlot;
    /// <summary>
    /// Set when reading the rest value or writing the member throws. Apply skips the channel from
    /// then on, so one broken member costs one log entry instead of one per frame.
    /// </summary>
    public bool Failed;
}

/// <summary>
/// The members a player animates below its root object, resolved once: clip bindings become slots in
/// flat arrays, with the value each member had when bound (its rest value, the base for blending).
/// </summary>
internal sealed class ChannelSet
{
    private readonly GameObject _root;
    /// <summary>
    /// Maps a target object and member key to an index in Channels. The key prefixes ("Transform.",
    /// "GameObject.", "member:", "object:") keep float and reference channels apart even when the
    /// member name is the same.
    /// </summary>
    private readonly Dictionary<(object Target, string Member), int> _index = new();
    private bool _sealed;

    public readonly List<Channel> Channels = new();
    /// <summary>
    /// Running total while binding: it is both the next free float slot and, at Seal, the length of
    /// the float arrays. ObjectCount does the same for references.
    /// </summary>
    public int SlotCount;
    public int ObjectCount;
    public float[] Rest = Array.Empty<float>();
    /// <summary>
    /// The pose being built: reset from Rest by BeginFrame, moved by each AddLayer call in turn,
    /// and read by Apply.
    /// </summary>
    public float[] Values = Array.Empty<float>();
    /// <summary>
    /// Per slot rather than per channel, because a curve may drive a single component of a vector.
    /// ObjectTouched is the counterpart for references.
    /// </summary>
    public bool[] Touched = Array.Empty<bool>();
    public bool[] SlotDiscrete = Array.Empty<bool>();
    public object?[] ObjectRest = Array.Empty<object?>();
    public object?[] ObjectValues = Array.Empty<object?>();
    public bool[] ObjectTouched = Array.Empty<bool>();

    public ChannelSet(GameObject root) => _root = root;

    public GameObject Root => _root;

    /// <summary>Binds a float curve; slot and count say which slots it drives (count > 1: every component of the value).</summary>
    public bool TryBindCurve(AnimationClip clip, CurveBinding b, out int slot, out int count)
    {
        slot = count = 0;
        var go = FindObject(clip, b.Path);
        if (go == null) return false;
        // The Animation qualifier is needed because the Channels field of this class hides the
        // static class of that name. A negative component means the property named no component,
        // so the curve drives the whole value.
        var (member, component) = Animation.Channels.SplitProperty(b.Property);
        object target;
        string key;
        // Building the access is deferred so that it happens only when the member has no channel
        // yet; a second curve on the same member reuses the first one's channel.
        Func<ChannelAccess?> make;
        if (b.Type == null && IsGameObject(b.ComponentType))
        {
            if (!IsActiveName(member))
            {
                clip.Report($"member:{b.Path}:GameObject:{b.Property}", $"GameObject at \"{PathText(b.Path)}\" has no animatable \"{b.Property}\" (only \"active\")");
                return false;
            }
            target = go;
            key = "GameObject.active";
            // Uses the same key as TryBindActive, so a float curve and active keys on one object
            // share a slot.
            make = () => new ActiveAccess(go);
        }
        else if ((b.Type == typeof(Transform) || (b.Type == null && IsTransform(b.ComponentType))) && TransformKey(member, ref component) is { Length: > 0 } transformKey)
        {
            target = go.Transform;
            key = transformKey;
            make = transformKey switch
            {
                "Transform.position" => () => new LocalPositionAccess(go.Transform),
                "Transform.rotation" => () => new LocalEulerAccess(go.Transform),
                _ => () => new LocalScaleAccess(go.Transform),
            };
        }
        else
        {
            // Also reached for a Transform member that TransformKey does not know; it is then
            // looked up by name like a member of any other component.
            var type = b.Type ?? (IsTransform(b.ComponentType) ? typeof(Transform) : clip.ComponentTypeOf(b.ComponentType));
            if (type == null) return false;
            var owner = go.GetComponent(type);
            if (owner == null)
            {
                clip.Report($"component:{b.Path}:{type.Name}", $"no {type.Name} on \"{PathText(b.Path)}\"");
                return false;
            }
            var info = Animation.Channels.FindMember(owner.GetType(), member);
            if (info == null && member != b.Property)
            {
                // A member literally named "foo.x" is rare, but the whole text is tried too.
                info = Animation.Channels.FindMember(owner.GetType(), b.Property);
                // The suffix turned out to be part of the name, so the component split from it no
                // longer applies and the curve drives the whole member.
                if (info != null) component = -1;
            }
            if (info == null)
            {
                clip.Report($"member:{b.Path}:{type.Name}:{b.Property}", $"{type.Name} on \"{PathText(b.Path)}\" has no field or property \"{member}\"");
                return false;
            }
            if (!IsCurveType(Animation.Channels.MemberType(info)))
            {
                clip.Report($"member:{b.Path}:{type.Name}:{b.Property}", $"{type.Name}.{info.Name} is a {Animation.Channels.MemberType(info).Name}; curves animate float, int, bool, Vector2/3/4 and Color members");
                return false;
            }
            target = owner;
            key = "member:" + info.Name;
            make = () => MakeMemberAccess(owner, info);
        }

        if (!_index.TryGetValue((target, key), out var channelIndex))
        {
            var access = make();
            if (access == null) return false;
            channelIndex = AddChannel(target, key, access);
        }
        var channel = Channels[channelIndex];
        int width = channel.Access.Width;
        // Checked only after the channel exists, since the width comes from its access. A channel
        // left without a curve here is never marked as touched on this curve's account.
        if (component >= width)
        {
            clip.Report($"component:{b.Path}:{b.Property}", $"\"{b.Property}\" on \"{PathText(b.Path)}\" has no component {component} (the value has {width})");
            return false;
        }
        // For a channel at slot 4 with width 3, component 1 gives slot 5 and count 1, while
        // component -1 gives slot 4 and count 3.
        slot = channel.Slot + Math.Max(component, 0);
        count = component < 0 ? width : 1;
        return true;
    }

    /// <summary>
    /// Binds a reference member to an object slot and hands back its access, which the caller needs
    /// to check each key's value. On failure objectSlot is -1 and access is null.
    /// </summary>
    public bool TryBindObject(AnimationClip clip, ObjectBinding b, out int objectSlot, out ObjectAccess? access)
    {
        objectSlot = -1;
        access = null;
        var go = FindObject(clip, b.Path);
        if (go == null) return false;
        var type = b.Type ?? (IsTransform(b.ComponentType) ? typeof(Transform) : clip.ComponentTypeOf(b.ComponentType));
        if (type == null) return false;
        var target = go.GetComponent(type);
        if (target == null)
        {
            clip.Report($"component:{b.Path}:{type.Name}", $"no {type.Name} on \"{PathText(b.Path)}\"");
            return false;
        }
        var member = Animation.Channels.FindMember(target.GetType(), b.Property);
        if (member == null)
        {
            clip.Report($"member:{b.Path}:{type.Name}:{b.Property}", $"{type.Name} on \"{PathText(b.Path)}\" has no field or property \"{b.Property}\"");
            return false;
        }
        var memberType = Animation.Channels.MemberType(member);
        // Float slots cannot hold references and object slots are not blended, so value types are
        // turned away here and left to curves.
        if (memberType.IsValueType)
        {
            clip.Report($"member:{b.Path}:{type.Name}:{b.Property}", $"{type.Name}.{member.Name} holds a {memberType.Name}, not a reference; use a curve");
            return false;
        }
        var key = "object:" + member.Name;
        if (!_index.TryGetValue((target, key), out var channelIndex))
        {
            var accessor = Animation.Channels.GetAccessor<object?>(target.GetType(), member);
            if (accessor == null) return false;
            channelIndex = AddChannel(target, key, new ObjectAccess(target, accessor, memberType));
        }
        var channel = Channels[channelIndex];
        objectSlot = channel.ObjectSlot;
        // The cast holds because only this method registers keys starting with "object:", and it
        // always stores an ObjectAccess under them.
        access = (ObjectAccess)channel.Access;
        return true;
    }

    /// <summary>
    /// Binds on/off keys to the object's active flag, stored as a float slot (1 for on, 0 for off)
    /// so that it goes through the same mixing as curves.
    /// </summary>
    public bool TryBindActive(AnimationClip clip, ActiveBinding b, out int slot)
    {
        slot = -1;
        var go = FindObject(clip, b.Path);
        if (go == null) return false;
        if (!_index.TryGetValue((go, "GameObject.active"), out var channelIndex))
            channelIndex = AddChannel(go, "GameObject.active", new ActiveAccess(go));
        slot = Channels[channelIndex].Slot;
        return true;
    }

    /// <summary>Sizes the arrays and records every member's rest value. No binding after this.</summary>
    public void Seal()
    {
        _sealed = true;
        Rest = new float[SlotCount];
        Values = new float[SlotCount];
        Touched = new bool[SlotCount];
        SlotDiscrete = new bool[SlotCount];
        ObjectRest = new object?[ObjectCount];
        ObjectValues = new object?[ObjectCount];
        ObjectTouched = new bool[ObjectCount];
        foreach (var c in Channels)
        {
            try
            {
                // Read here rather than at bind time, so a change made to the member between
                // binding and Seal becomes part of its rest value.
                if (c.ObjectSlot >= 0) ObjectRest[c.ObjectSlot] = c.Access.ReadObject();
                else c.Access.Read(Rest.AsSpan(c.Slot, c.Access.Width));
            }
            catch (Exception e)
            {
                c.Failed = true;
                Log.Error($"animation: reading the rest value of a member below '{_root.Name}' failed; it will not be animated", e);
            }
            // Copies the access's flag to each of its slots, so the mixer can choose between
            // blending and switching without looking up the channel. For a reference channel the
            // width is 0 and the loop does nothing.
            for (int i = 0; i < c.Access.Width; i++) SlotDiscrete[c.Slot + i] = c.Access.Discrete;
        }
    }

    /// <summary>
    /// Reserves slots and registers the channel, returning its index. With SlotCount at 4, a width
    /// of 3 takes slots 4 to 6 and leaves SlotCount at 7; a reference channel added next takes one
    /// object slot and leaves SlotCount at 7.
    /// </summary>
    private int AddChannel(object target, string key, ChannelAccess access)
    {
        // A new channel would need slots past the end of the arrays Seal has sized. Binding a
        // member that already has a channel does not come here and still works after Seal.
        if (_sealed) throw new InvalidOperationException("channel set already sealed");
        int objectSlot = -1;
        int slot = SlotCount;
        if (access.Width == 0) objectSlot = ObjectCount++;
        else SlotCount += access.Width;
        Channels.Add(new Channel(access, slot, objectSlot));
        _index[(target, key)] = Channels.Count - 1;
        return Channels.Count - 1;
    }

    /// <summary>
    /// An empty path means the root itself; other paths are looked up from the root's transform. A
    /// miss is reported on the clip and gives null, which makes the binding fail without stopping
    /// the others.
    /// </summary>
    private GameObject? FindObject(AnimationClip clip, string path)
    {
        if (string.IsNullOrEmpty(path)) return _root;
        var found = _root.Transform.Find(path);
        if (found != null) return found.GameObject;
        clip.Report($"path:{path}", $"no object at \"{path}\" below the animated object");
        return null;
    }

    private static string PathText(string path) => string.IsNullOrEmpty(path) ? "(the animated object)" : path;

    /// <summary>
    /// An empty component name counts as the transform, so a binding that names no component
    /// animates the object's own position, rotation or scale.
    /// </summary>
    private static bool IsTransform(string name) => name.Length == 0 || name is "Transform" or "PebbleTown.Platform.Core.Transform";

    private static bool IsGameObject(string name) => name is "GameObject" or "PebbleTown.Platform.Core.GameObject";

    /// <summary>Names the binder handles itself rather than looking them up.</summary>
    internal static bool IsSpecialName(string name) => IsTransform(name) || IsGameObject(name);

    private static bool IsActiveName(string member) =>
        member.Equals("active", StringComparison.OrdinalIgnoreCase) || member.Equals("isActive", StringComparison.OrdinalIgnoreCase)
        || member.Equals("m_IsActive", StringComparison.OrdinalIgnoreCase) || member.Equals("activeSelf", StringComparison.OrdinalIgnoreCase);

    /// <summary>The built-in transform channels; "" when the member is none of them.</summary>
    private static string TransformKey(string member, ref int component)
    {
        // Lower-casing makes the match ignore case, so the labels below must be written in lower
        // case to be reachable.
        switch (member.ToLowerInvariant())
        {
            case "localposition":
            case "position":
            case "m_localposition":
                return "Transform.position";
            case "localscale":
            case "scale":
            case "m_localscale":
                return "Transform.scale";
            case "localeulerangles":
            case "localrotation":
            case "rotation":
            case "eulerangles":
            case "m_localrotation":
            case "m_localeulerangles":
            case "localeuleranglesraw":
                // A bare rotation is the 2D angle about z.
                if (component < 0) component = 2;
                return "Transform.rotation";
            case "eulerz":
            case "localeulerz":
            case "angle":
                // These names already mean the z angle, so z replaces whatever component was split
                // off. A curve on "angle" arrives with -1 and leaves with 2, driving one slot.
                component = 2;
                return "Transform.rotation";
            default:
                return "";
        }
    }

    /// <summary>
    /// Keep this list in step with MakeMemberAccess: a type accepted here without a branch there
    /// gets a null access, and the binding then fails with no report.
    /// </summary>
    private static bool IsCurveType(Type t) =>
        t == typeof(float) || t == typeof(int) || t == typeof(bool) || t == typeof(Vector2) || t == typeof(Vector3)
        || t == typeof(Vector4) || t == typeof(Color);

    /// <summary>
    /// Picks the typed access that spreads the member's value over float slots. A null result, when
    /// no accessor can be had for the member, makes TryBindCurve return false.
    /// </summary>
    private static ChannelAccess? MakeMemberAccess(Component target, System.Reflection.MemberInfo info)
    {
        var type = target.GetType();
        var memberType = Animation.Channels.MemberType(info);
        if (memberType == typeof(float)) return Animation.Channels.GetAccessor<float>(type, info) is { } f ? new FloatAccess(target, f) : null;
        if (memberType == typeof(int)) return Animation.Channels.GetAccessor<int>(type, info) is { } i ? new IntAccess(target, i) : null;
        if (memberType == typeof(bool)) return Animation.Channels.GetAccessor<bool>(type, info) is { } b ? new BoolAccess(target, b) : null;
        if (memberType == typeof(Vector2)) return Animation.Channels.GetAccessor<Vector2>(type, info) is { } v2 ? new Vector2Access(target, v2) : null;
        if (memberType == typeof(Vector3)) return Animation.Channels.GetAccessor<Vector3>(type, info) is { } v3 ? new Vector3Access(target, v3) : null;
        if (memberType == typeof(Vector4)) return Animation.Channels.GetAccessor<Vector4>(type, info) is { } v4 ? new Vector4Access(target, v4) : null;
        if (memberType == typeof(Color)) return Animation.Channels.GetAccessor<Color>(type, info) is { } c ? new ColorAccess(target, c) : null;
        return null;
    }
}

/// <summary>A clip resolved against a channel set: each curve knows its slots, each reference key its value.</summary>
internal sealed class BoundClip
{
    private readonly AnimationCurve[] _curves;
    /// <summary>
    /// Parallel to _curves: entry i holds the first slot of curve i, and _curveCount[i] says how
    /// many slots get its value. The active and object arrays below are paired by index in the same
    /// way.
    /// </summary>
    private readonly int[] _curveSlot;
    private readonly int[] _curveCount;
    private readonly ActiveKeyframe[][] _activeKeys;
    private readonly int[] _activeSlot;
    private readonly float[][] _objectTimes;
    private readonly object?[][] _objectValues;
    private readonly int[] _objectSlot;

    /// <summary>
    /// Binds every curve, active and reference binding of the clip, leaving out those that fail. It
    /// may add channels to the set, so clips that bring new members must be bound before Seal. The
    /// resolver turns reference text into objects and may be null.
    /// </summary>
    public BoundClip(AnimationClip clip, ChannelSet set, Func<string, object?>? resolver)
    {
        Clip = clip;
        var curves = new List<AnimationCurve>();
        var slots = new List<int>();
        var counts = new List<int>();
        foreach (var b in clip.Curves)
        {
            // The empty check comes first so that a curve without keys does not create a channel.
            if (b.Curve.Length == 0 || !set.TryBindCurve(clip, b, out var slot, out var count)) continue;
            curves.Add(b.Curve);
            slots.Add(slot);
            counts.Add(count);
        }
        _curves = curves.ToArray();
        _curveSlot = slots.ToArray();
        _curveCount = counts.ToArray();

        var activeKeys = new List<ActiveKeyframe[]>();
        var activeSlots = new List<int>();
        foreach (var b in clip.ActiveCurves)
        {
            if (b.Keys.Count == 0 || !set.TryBindActive(clip, b, out var slot)) continue;
            activeKeys.Add(b.Keys.ToArray());
            activeSlots.Add(slot);
        }
        _activeKeys = activeKeys.ToArray();
        _activeSlot = activeSlots.ToArray();

        var objectTimes = new List<float[]>();
        var objectValues = new List<object?[]>();
        var objectSlots = new List<int>();
        foreach (var b in clip.ObjectCurves)
        {
            if (!set.TryBindObject(clip, b, out var slot, out var access)) continue;
            var times = new List<float>();
            var values = new List<object?>();
            foreach (var key in b.Keys)
            {
                var value = key.Value;
                // A null value without a reference is a genuine "set to null" key and goes on to
                // the Accepts check; only a key that carries a reference needs resolving.
                if (value == null && key.Reference != null)
                {
                    try
                    {
                        value = resolver?.Invoke(key.Reference);
                    }
                    catch (Exception e)
                    {
                        Log.Error($"AnimationClip '{clip.Name}': resolving \"{key.Reference}\" failed", e);
                    }
                    if (value == null)
                    {
                        clip.Report($"ref:{key.Reference}", resolver == null
                            ? $"\"{key.Reference}\" cannot be resolved: no resolver is set"
                            : $"\"{key.Reference}\" was not found");
                        // Only this key is dropped, so when sampling the previous accepted key
                        // holds through its time. With keys at 0, 1 and 2 and the one at 1
                        // unresolved, the value from 0 lasts until 2.
                        continue;
                    }
                }
                if (!access!.Accepts(value))
                {
                    clip.Report($"reftype:{b.Path}:{b.Property}:{key.Reference}", $"the value at {key.Time} ({value?.GetType().Name}) cannot be assigned to {b.ComponentType}.{b.Property}");
                    continue;
                }
                times.Add(key.Time);
                values.Add(value);
            }
            // With no usable key there is nothing to sample, and Sample reads entry 0 without
            // checking, so empty lists must not be stored.
            if (times.Count == 0) continue;
            objectTimes.Add(times.ToArray());
            objectValues.Add(values.ToArray());
            objectSlots.Add(slot);
        }
        _objectTimes = objectTimes.ToArray();
        _objectValues = objectValues.ToArray();
        _objectSlot = objectSlots.ToArray();
    }

    public AnimationClip Clip { get; }

    /// <summary>Writes the clip's values at time into dest, marking each slot with bit and listing newly marked slots.</summary>
    public void Sample(float time, PoseScratch scratch, float[] dest, object?[] objectDest, int bit)
    {
        var mark = scratch.Mark;
        for (int i = 0; i < _curves.Length; i++)
        {
            float v = _curves[i].Evaluate(time);
            int end = _curveSlot[i] + _curveCount[i];
            for (int s = _curveSlot[i]; s < end; s++)
            {
                // One curve value fills its whole slot range, so a curve on a complete vector
                // gives all components the same number. If two curves drive one slot, the later
                // one wins.
                dest[s] = v;
                // A zero mark means neither clip of this layer has reached the slot yet, so each
                // slot is listed once even when both clips of a fade drive it.
                if (mark[s] == 0) scratch.TouchedSlots.Add(s);
                mark[s] |= bit;
            }
        }
        for (int i = 0; i < _activeKeys.Length; i++)
        {
            var keys = _activeKeys[i];
            // Steps to the last key at or before time, relying on ascending key times. With keys
            // at 0, 1 and 2, time 1 picks the second; a time before the first key also gets the
            // first key's value. Active keys are written after the curves, so they win on a shared
            // slot.
            int k = 0;
            while (k + 1 < keys.Length && keys[k + 1].Time <= time) k++;
            int s = _activeSlot[i];
            dest[s] = keys[k].Active ? 1f : 0f;
            if (mark[s] == 0) scratch.TouchedSlots.Add(s);
            mark[s] |= bit;
        }
        var objectMark = scratch.ObjectMark;
        for (int i = 0; i < _objectTimes.Length; i++)
        {
            var times = _objectTimes[i];
            int k = 0;
            while (k + 1 < times.Length && times[k + 1] <= time) k++;
            int s = _objectSlot[i];
            // References follow the same step rule as active keys: the chosen key's value is
            // stored whole, and null is a legal value.
            objectDest[s] = _objectValues[i][k];
            if (objectMark[s] == 0) scratch.TouchedObjects.Add(s);
            objectMark[s] |= bit;
        }
    }
}

/// <summary>Scratch space for mixing one layer: per-slot marks and the slots touched.</summary>
internal sealed class PoseScratch
{
    /// <summary>
    /// Bit 1 means the outgoing clip wrote the slot and bit 2 the incoming one. Entries must be 0
    /// between layers; AddLayer clears each as it consumes it, which avoids wiping the whole array.
    /// </summary>
    public int[] Mark = Array.Empty<int>();
    public int[] ObjectMark = Array.Empty<int>();
    /// <summary>
    /// Entries are valid only where Mark has the matching bit; the rest are leftovers from earlier
    /// layers and must not be read.
    /// </summary>
    public float[] From = Array.Empty<float>();
    public float[] To = Array.Empty<float>();
    public object?[] ObjectFrom = Array.Empty<object?>();
    public object?[] ObjectTo = Array.Empty<object?>();
    public readonly List<int> TouchedSlots = new();
    public readonly List<int> TouchedObjects = new();

    /// <summary>
    /// Call once all clips are bound: the lengths come from the set's current slot counts, and a
    /// channel added later would fall outside these arrays.
    /// </summary>
    public void Size(ChannelSet set)
    {
        Mark = new int[set.SlotCount];
        From = new float[set.SlotCount];
        To = new float[set.SlotCount];
        ObjectMark = new int[set.ObjectCount];
        ObjectFrom = new object?[set.ObjectCount];
        ObjectTo = new object?[set.ObjectCount];
    }
}

/// <summary>
/// Builds a pose from layers and writes it. Each frame starts from the rest values; each layer with
/// weight w moves the members it animates from what lies below toward its own value by w (continuous
/// values blend, flags and references are taken whole once w > 0). Within a layer a cross-fade blends
/// the outgoing state's values into the incoming state's by the fade progress. Only members some layer
/// animated this frame are written.
/// </summary>
internal sealed class PoseMixer
{
    private readonly PoseScratch _scratch = new();

    public PoseMixer(ChannelSet set)
    {
        Set = set;
        _scratch.Size(set);
    }

    public ChannelSet Set { get; }

    /// <summary>
    /// Resets the pose to the rest values and forgets what was touched. Without it, layers would
    /// blend on top of the previous frame's result.
    /// </summary>
    public void BeginFrame()
    {
        Array.Copy(Set.Rest, Set.Values, Set.Rest.Length);
        Array.Clear(Set.Touched);
        Array.Copy(Set.ObjectRest, Set.ObjectValues, Set.ObjectRest.Length);
        Array.Clear(Set.ObjectTouched);
    }

    /// <summary>Adds one layer: the clip "to" at toTime, faded in from "from" at fromTime by fade (0..1).</summary>
    public void AddLayer(BoundClip? from, float fromTime, BoundClip? to, float toTime, float fade, float weight)
    {
        // Written as a negated comparison so that NaN is turned away along with zero and negative
        // weights.
        if (!(weight > 0)) return;
        weight = Math.Min(weight, 1f);
        var s = _scratch;
        s.TouchedSlots.Clear();
        s.TouchedObjects.Clear();
        // Once the fade reaches 1 the outgoing clip is no longer sampled, so a member only it
        // animates drops out of this layer.
        bool fading = from != null && fade < 1f;
        if (fading) from!.Sample(fromTime, s, s.From, s.ObjectFrom, 1);
        to?.Sample(toTime, s, s.To, s.ObjectTo, 2);
        float f = fading ? Math.Clamp(fade, 0f, 1f) : 1f;

        var values = Set.Values;
        var discrete = Set.SlotDiscrete;
        foreach (int slot in s.TouchedSlots)
        {
            int m = s.Mark[slot];
            s.Mark[slot] = 0;
            // The result of the layers added so far, or the rest value. It also stands in for a
            // clip that does not drive this slot, so a member known to only one side fades from or
            // to what lies below.
            float below = values[slot];
            float a = (m & 1) != 0 ? s.From[slot] : below;
            float b = (m & 2) != 0 ? s.To[slot] : below;
            if (discrete[slot])
            {
                // The incoming value is taken as soon as that clip drives the slot, whatever the
                // fade or weight; otherwise the outgoing value stays for as long as the fade runs.
                values[slot] = (m & 2) != 0 ? b : a;
            }
            else
            {
                float v = a + (b - a) * f;
                // With 10 below, 20 outgoing, 40 incoming, fade 0.25 and weight 0.5, v is 25 and
                // the slot becomes 10 + 15 * 0.5 = 17.5.
                values[slot] = below + (v - below) * weight;
            }
            Set.Touched[slot] = true;
        }
        foreach (int slot in s.TouchedObjects)
        {
            int m = s.ObjectMark[slot];
            s.ObjectMark[slot] = 0;
            Set.ObjectValues[slot] = (m & 2) != 0 ? s.ObjectTo[slot] : s.ObjectFrom[slot];
            Set.ObjectTouched[slot] = true;
        }
    }

    /// <summary>Writes every member some layer touched. A member whose object is gone is skipped.</summary>
    public void Apply()
    {
        var channels = Set.Channels;
        for (int i = 0; i < channels.Count; i++)
        {
            var c = channels[i];
            // Skipped for good, while the other channels go on being written. A member that no
            // layer touched this frame is also left as it is; its rest value is not written back.
            if (c.Failed) continue;
            var access = c.Access;
            try
            {
                if (c.ObjectSlot >= 0)
                {
                    if (!Set.ObjectTouched[c.ObjectSlot] || !access.TargetAlive) continue;
                    var value = Set.ObjectValues[c.ObjectSlot];
                    // Compares by identity first, so the member is not assigned again while a
                    // reference key simply holds.
                    if (!ReferenceEquals(access.ReadObject(), value)) access.WriteObject(value);
                    continue;
                }
                var touched = Set.Touched.AsSpan(c.Slot, access.Width);
                if (touched.IndexOf(true) < 0 || !access.TargetAlive) continue;
                // The flags go along with the values because a channel may be touched in part, for
                // example when only the y of a position is animated.
                access.Write(Set.Values.AsSpan(c.Slot, access.Width), touched);
            }
            catch (Exception e)
            {
                c.Failed = true;
                Log.Error($"animation: writing a member below '{Set.Root.Name}' failed; it is no longer animated", e);
            }
        }
    }
}
