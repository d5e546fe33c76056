/*
 * Gives animation one uniform way to read and write a value on an object, whether it is a
 * transform part, an active flag, a numeric or vector member, or a reference. Each ChannelAccess
 * subclass maps its value to slots starting at index 0, and a mask tells Write which slots to
 * change. Transform and GameObject channels call the properties directly, while MemberAccess
 * subclasses go through compiled delegates. For those, SplitProperty yields the member name that
 * FindMember looks up, and GetAccessor turns the found member into the Accessor that a subclass
 * constructor takes. The compiled accessors sit in one static cache shared by the whole process.
 */
using System.Collections.Concurrent;
using System.Linq.Expressions;
using System.Numerics;
using System.Reflection;
using PebbleTown.Platform.Core;
using PebbleTown.Platform.Mathematics;

namespace PebbleTown.Platform.Animation;

/// <summary>
/// Reads and writes one animated member of one object as a few float slots (or one reference).
/// Accessors are compiled once per type and member and shared, so sampling never reflects or allocates.
/// </summary>
internal abstract class ChannelAccess
{
    /// <summary>Float slots (0 for a reference channel).</summary>
    public abstract int Width { get; }

    /// <summary>Flags and references: taken whole, never blended.</summary>
    public virtual bool Discrete => false;

    /// <summary>
    /// Read and Write in the subclasses do not test this themselves, so a caller checks it before
    /// using the channel.
    /// </summary>
    public abstract bool TargetAlive { get; }

    /// <summary>
    /// Subclasses fill slots 0 to Width - 1, so the span must hold at least Width floats. The empty
    /// default suits a channel of width 0, which carries its value through ReadObject and
    /// WriteObject instead.
    /// </summary>
    public virtual void Read(Span<float> into)
    {
    }

    /// <summary>Writes the slots marked in touched; the other parts of the member keep their value.</summary>
    public virtual void Write(ReadOnlySpan<float> values, ReadOnlySpan<bool> touched)
    {
    }

    public virtual object? ReadObject() => null;

    /// <summary>
    /// Float channels inherit this no-op together with Accepts returning false, so offering them a
    /// reference changes nothing.
    /// </summary>
    public virtual void WriteObject(object? value)
    {
    }

    /// <summary>For reference channels: whether the value can be assigned.</summary>
    public virtual bool Accepts(object? value) => false;
}

internal sealed class LocalPositionAccess(Transform t) : ChannelAccess
{
    public override int Width => 3;
    public override bool TargetAlive => t.IsAlive;

    public override void Read(Span<float> into)
    {
        var v = t.LocalPosition;
        into[0] = v.X; into[1] = v.Y; into[2] = v.Z;
    }

    /// <summary>
    /// The current position is read again at write time, so an axis that is not touched keeps
    /// whatever other code has set since the last Read.
    /// </summary>
    public override void Write(ReadOnlySpan<float> values, ReadOnlySpan<bool> touched) => t.LocalPosition = Channels.Merge(t.LocalPosition, values, touched);
}

internal sealed class LocalScaleAccess(Transform t) : ChannelAccess
{
    public override int Width => 3;
    public override bool TargetAlive => t.IsAlive;

    public override void Read(Span<float> into)
    {
        var v = t.LocalScale;
        into[0] = v.X; into[1] = v.Y; into[2] = v.Z;
    }

    public override void Write(ReadOnlySpan<float> values, ReadOnlySpan<bool> touched) => t.LocalScale = Channels.Merge(t.LocalScale, values, touched);
}

internal sealed class LocalEulerAccess(Transform t) : ChannelAccess
{
    public override int Width => 3;
    public override bool TargetAlive => t.IsAlive;

    public override void Read(Span<float> into)
    {
        var v = t.LocalEulerAngles;
        into[0] = v.X; into[1] = v.Y; into[2] = v.Z;
    }

    /// <summary>
    /// Touching x or y takes the full read, merge and assign route. Touching z alone assigns
    /// LocalEulerZ without reading the other two angles back.
    /// </summary>
    public override void Write(ReadOnlySpan<float> values, ReadOnlySpan<bool> touched)
    {
        // The common 2D case: only the angle about z is animated.
        if (!touched[0] && !touched[1])
        {
            // With no slot touched, the method returns without assigning anything to the
            // transform.
            if (touched[2]) t.LocalEulerZ = values[2];
            return;
        }
        t.LocalEulerAngles = Channels.Merge(t.LocalEulerAngles, values, touched);
    }
}

internal sealed class ActiveAccess(GameObject go) : ChannelAccess
{
    public override int Width => 1;
    public override bool Discrete => true;
    public override bool TargetAlive => go.IsAlive;
    public override void Read(Span<float> into) => into[0] = go.ActiveSelf ? 1f : 0f;
    /// <summary>
    /// The 0.5 threshold matches the 1 and 0 that Read produces: 0.5 activates, 0.49 deactivates.
    /// The mask is not consulted, so calling Write at all sets the flag.
    /// </summary>
    public override void Write(ReadOnlySpan<float> values, ReadOnlySpan<bool> touched) => go.SetActive(values[0] >= 0.5f);
}

/// <summary>
/// T is the type the delegates expose, which may differ from the member's declared type. Any
/// conversion is compiled into the delegates, so subclasses only translate between T and slots.
/// </summary>
internal abstract class MemberAccess<T>(Component target, Accessor<T> accessor) : ChannelAccess
{
    protected readonly Component Target = target;
    protected readonly Func<object, T> Get = accessor.Get;
    protected readonly Action<object, T> Set = accessor.Set;
    public override bool TargetAlive => Target.IsAlive;
}

/// <summary>
/// With a single slot there is nothing to merge, so Write ignores the mask and assigns slot 0
/// without reading the member first.
/// </summary>
internal sealed class FloatAccess(Component c, Accessor<float> a) : MemberAccess<float>(c, a)
{
    public override int Width => 1;
    public override void Read(Span<float> into) => into[0] = Get(Target);
    public override void Write(ReadOnlySpan<float> values, ReadOnlySpan<bool> touched) => Set(Target, values[0]);
}

internal sealed class IntAccess(Component c, Accessor<int> a) : MemberAccess<int>(c, a)
{
    public override int Width => 1;
    public override bool Discrete => true;
    /// <summary>
    /// A float holds whole numbers exactly only up to 16,777,216, so larger ints may come back
    /// rounded.
    /// </summary>
    public override void Read(Span<float> into) => into[0] = Get(Target);
    /// <summary>
    /// MathF.Round sends halves to the nearest even number, so 2.5 writes 2 and 3.5 writes 4. A
    /// bare cast would truncate instead, turning 2.9 into 2.
    /// </summary>
    public override void Write(ReadOnlySpan<float> values, ReadOnlySpan<bool> touched) => Set(Target, (int)MathF.Round(values[0]));
}

internal sealed class BoolAccess(Component c, Accessor<bool> a) : MemberAccess<bool>(c, a)
{
    public override int Width => 1;
    public override bool Discrete => true;
    public override void Read(Span<float> into) => into[0] = Get(Target) ? 1f : 0f;
    public override void Write(ReadOnlySpan<float> values, ReadOnlySpan<bool> touched) => Set(Target, values[0] >= 0.5f);
}

internal sealed class Vector2Access(Component c, Accessor<Vector2> a) : MemberAccess<Vector2>(c, a)
{
    public override int Width => 2;

    public override void Read(Span<float> into)
    {
        var v = Get(Target);
        into[0] = v.X; into[1] = v.Y;
    }

    public override void Write(ReadOnlySpan<float> values, ReadOnlySpan<bool> touched)
    {
        // The setter takes the whole vector, so the current value is fetched first to preserve the
        // untouched part. The setter runs even when neither slot is touched, along with any side
        // effects it has.
        var v = Get(Target);
        if (touched[0]) v.X = values[0];
        if (touched[1]) v.Y = values[1];
        Set(Target, v);
    }
}

internal sealed class Vector3Access(Component c, Accessor<Vector3> a) : MemberAccess<Vector3>(c, a)
{
    public override int Width => 3;

    public override void Read(Span<float> into)
    {
        var v = Get(Target);
        into[0] = v.X; into[1] = v.Y; into[2] = v.Z;
    }

    public override void Write(ReadOnlySpan<float> values, ReadOnlySpan<bool> touched) => Set(Target, Channels.Merge(Get(Target), values, touched));
}

internal sealed class Vector4Access(Component c, Accessor<Vector4> a) : MemberAccess<Vector4>(c, a)
{
    public override int Width => 4;

    public override void Read(Span<float> into)
    {
        var v = Get(Target);
        into[0] = v.X; into[1] = v.Y; into[2] = v.Z; into[3] = v.W;
    }

    public override void Write(ReadOnlySpan<float> values, ReadOnlySpan<bool> touched)
    {
        var v = Get(Target);
        if (touched[0]) v.X = values[0];
        if (touched[1]) v.Y = values[1];
        if (touched[2]) v.Z = values[2];
        if (touched[3]) v.W = values[3];
        Set(Target, v);
    }
}

/// <summary>
/// Slots run in the order r, g, b, a, matching the indices SplitProperty gives those suffixes;
/// changing one order means changing the other.
/// </summary>
internal sealed class ColorAccess(Component c, Accessor<Color> a) : MemberAccess<Color>(c, a)
{
    public override int Width => 4;

    public override void Read(Span<float> into)
    {
        var v = Get(Target);
        into[0] = v.R; into[1] = v.G; into[2] = v.B; into[3] = v.A;
    }

    public override void Write(ReadOnlySpan<float> values, ReadOnlySpan<bool> touched)
    {
        var v = Get(Target);
        if (touched[0]) v.R = values[0];
        if (touched[1]) v.G = values[1];
        if (touched[2]) v.B = values[2];
        if (touched[3]) v.A = values[3];
        Set(Target, v);
    }
}

/// <summary>
/// Holds the value as object, so the compiler cannot check its type. The compiled setter casts to
/// the member's real type and throws on a mismatch, so call Accepts before WriteObject.
/// </summary>
internal sealed class ObjectAccess(Component c, Accessor<object?> a, Type memberType) : MemberAccess<object?>(c, a)
{
    public override int Width => 0;
    public override bool Discrete => true;
    public override object? ReadObject() => Get(Target);
    public override void WriteObject(object? value) => Set(Target, value);
    /// <summary>
    /// Null fits reference types only; a value type member, Nullable included, refuses it. Other
    /// values must be instances of the member's type or of a type derived from it.
    /// </summary>
    public override bool Accepts(object? value) => value == null ? !memberType.IsValueType : memberType.IsInstanceOfType(value);
}

/// <summary>A compiled getter and setter pair.</summary>
internal sealed record Accessor<T>(Func<object, T> Get, Action<object, T> Set);

internal static class Channels
{
    /// <summary>
    /// The value type is part of the key because one member can be compiled as different T, and it
    /// is what makes the cast in GetAccessor valid. A null entry records a failed compile.
    /// </summary>
    private static readonly ConcurrentDictionary<(Type Owner, string Member, Type Value), object?> Compiled = new();

    /// <summary>
    /// The vector arrives as a copy, so callers must assign the result back. For example, (1, 2, 3)
    /// with values (9, 9, 9) and only slot 1 touched gives (1, 9, 3).
    /// </summary>
    public static Vector3 Merge(Vector3 v, ReadOnlySpan<float> values, ReadOnlySpan<bool> touched)
    {
        if (touched[0]) v.X = values[0];
        if (touched[1]) v.Y = values[1];
        if (touched[2]) v.Z = values[2];
        return v;
    }

    /// <summary>Splits "color.a" into the member and a component index (-1: the whole value).</summary>
    public static (string Member, int Component) SplitProperty(string property)
    {
        int dot = property.LastIndexOf('.');
        // Covers no dot at all (-1), a leading dot and a trailing dot; in each case the whole text
        // is the member name.
        if (dot <= 0 || dot == property.Length - 1) return (property, -1);
        var suffix = property[(dot + 1)..];
        int index = suffix switch
        {
            "x" or "r" => 0,
            "y" or "g" => 1,
            "z" or "b" => 2,
            "w" or "a" => 3,
            _ => -2,
        };
        // An unknown suffix is taken as part of the name, so "a.b" returns ("a.b", -1), while
        // "a.b.x" returns ("a.b", 0). Suffixes are case-sensitive.
        return index == -2 ? (property, -1) : (property[..dot], index);
    }

    /// <summary>
    /// The field or property a member name means on a type: an exact property, an exact field, then the
    /// same ignoring case and a leading "m_" or "_". Properties need a getter and a setter.
    /// </summary>
    public static MemberInfo? FindMember(Type type, string name)
    {
        const BindingFlags flags = BindingFlags.Instance | BindingFlags.Public | BindingFlags.NonPublic;
        var bare = name.StartsWith("m_", StringComparison.Ordinal) ? name[2..] : name.TrimStart('_');
        // The name as written is tried through the whole inheritance chain before the stripped
        // one: "m_Color" is sought everywhere before "Color".
        foreach (var candidate in bare == name ? new[] { name } : new[] { name, bare })
        {
            // Walking up with DeclaredOnly is needed because reflection on a derived type does not
            // return private members of its bases. It also puts the nearest type first, so a
            // derived field wins over a base property of the same name.
            for (var t = type; t != null && t != typeof(object); t = t.BaseType)
            {
                var p = t.GetProperty(candidate, flags | BindingFlags.DeclaredOnly);
                if (p is { CanRead: true, CanWrite: true } && p.GetIndexParameters().Length == 0) return p;
                var f = t.GetField(candidate, flags | BindingFlags.DeclaredOnly);
                if (f is { IsInitOnly: false, IsLiteral: false }) return f;
            }
        }
        // Reached only when no exact match exists. Within one type properties are checked before
        // fields, so "speed" picks a writable Speed over its _speed field and the setter's logic
        // still runs.
        for (var t = type; t != null && t != typeof(object); t = t.BaseType)
        {
            foreach (var p in t.GetProperties(flags | BindingFlags.DeclaredOnly))
            {
                if (p is { CanRead: true, CanWrite: true } && p.GetIndexParameters().Length == 0 && Same(p.Name, bare)) return p;
            }
            foreach (var f in t.GetFields(flags | BindingFlags.DeclaredOnly))
            {
                if (!f.IsInitOnly && !f.IsLiteral && Same(f.Name, bare)) return f;
            }
        }
        return null;

        static bool Same(string memberName, string wanted)
        {
            // Strips the member's name just as the requested name was stripped, so "_color" and
            // "m_Color" both match "color". The wanted argument must already be stripped.
            var m = memberName.StartsWith("m_", StringComparison.Ordinal) ? memberName[2..] : memberName.TrimStart('_');
            return string.Equals(m, wanted, StringComparison.OrdinalIgnoreCase);
        }
    }

    public static Type MemberType(MemberInfo m) => m is PropertyInfo p ? p.PropertyType : ((FieldInfo)m).FieldType;

    /// <summary>A compiled accessor of the member as T (T = object for references); cached per type and member.</summary>
    public static Accessor<T>? GetAccessor<T>(Type owner, MemberInfo member)
    {
        var key = (owner, member.Name, typeof(T));
        // The member is passed as the factory argument so the lambda stays static and a cache hit
        // allocates no closure. Concurrent first requests may compile twice, but one result is
        // kept and returned to both.
        return (Accessor<T>?)Compiled.GetOrAdd(key, static (k, m) => Compile<T>(k.Owner, m), member);
    }

    private static Accessor<T>? Compile<T>(Type owner, MemberInfo member)
    {
        var memberType = MemberType(member);
        var obj = Expression.Parameter(typeof(object), "target");
        var value = Expression.Parameter(typeof(T), "value");
        // The delegates take a plain object, so the target is cast to owner on each call; passing
        // an instance of an unrelated type throws.
        var typed = Expression.Convert(obj, owner);
        Expression access = member is PropertyInfo p ? Expression.Property(typed, p) : Expression.Field(typed, (FieldInfo)member);
        // Converts only when the types differ, for instance an enum member read as int, or a
        // string member read as object. The write expression below applies the reverse conversion.
        Expression read = memberType == typeof(T) ? access : Expression.Convert(access, typeof(T));
        Expression write = memberType == typeof(T) ? value : Expression.Convert(value, memberType);
        try
        {
            var get = Expression.Lambda<Func<object, T>>(read, obj).Compile();
            var set = Expression.Lambda<Action<object, T>>(Expression.Assign(access, write), obj, value).Compile();
            return new Accessor<T>(get, set);
        }
        catch (Exception e) when (e is InvalidOperationException or ArgumentException or NotSupportedException)
        {
            Diagnostics.Log.Warning($"cannot compile an accessor for {owner.Name}.{member.Name}: {e.Message}");
            // GetOrAdd stores this null too, so later requests for the same key get null without
            // compiling or warning again.
            return null;
        }
    }
}
