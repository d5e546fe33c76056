/*
 * Uses reflection to learn which hooks a component type overrides and which methods a message name
 * can reach. The Component constructor calls Get, so the flags are ready before any hook runs, and
 * the Invoke wrappers for the optional hooks test them to return early. Message targets are found
 * later, on the first request for each name, and Choose then picks an overload for the value being
 * sent.
 */
using System.Collections.Concurrent;
using System.Reflection;

namespace PebbleTown.Platform.Core;

/// <summary>
/// What a component type overrides, found once per type, so the frame loop only visits components
/// that actually have per-frame work. Also caches message targets for SendMessage.
/// </summary>
internal sealed class ComponentTypeInfo
{
    private static readonly ConcurrentDictionary<Type, ComponentTypeInfo> Cache = new();
    /// <summary>
    /// Names that match nothing are stored too, as a target whose Exists is false, so a repeated
    /// miss does not search again. Names are case-sensitive.
    /// </summary>
    private readonly ConcurrentDictionary<string, MessageTarget> _messages = new(StringComparer.Ordinal);

    public static ComponentTypeInfo Get(Type type) => Cache.GetOrAdd(type, static t => new ComponentTypeInfo(t));

    private ComponentTypeInfo(Type type)
    {
        Type = type;
        HasAwake = Overrides(type, "Awake");
        HasOnEnable = Overrides(type, "OnEnable");
        HasStart = Overrides(type, "Start");
        HasUpdate = Overrides(type, "Update");
        HasFixedUpdate = Overrides(type, "FixedUpdate");
        HasLateUpdate = Overrides(type, "LateUpdate");
        HasOnDisable = Overrides(type, "OnDisable");
        HasOnDestroy = Overrides(type, "OnDestroy");
        // The parameter type must be given, because the lookup matches the exact parameter list.
        HasPause = Overrides(type, "OnApplicationPause", typeof(bool));
        HasQuit = Overrides(type, "OnApplicationQuit");
        // A type with only Update has HasStart false but NeedsStart true.
        NeedsStart = HasStart || HasUpdate || HasFixedUpdate || HasLateUpdate;
    }

    public Type Type { get; }
    public bool HasAwake { get; }
    public bool HasOnEnable { get; }
    public bool HasStart { get; }
    public bool HasUpdate { get; }
    public bool HasFixedUpdate { get; }
    public bool HasLateUpdate { get; }
    public bool HasOnDisable { get; }
    public bool HasOnDestroy { get; }
    public bool HasPause { get; }
    public bool HasQuit { get; }

    /// <summary>Start must run (or gate the first Update) before this type takes part in frames.</summary>
    public bool NeedsStart { get; }

    private static bool Overrides(Type type, string name, params Type[] parameters)
    {
        var m = type.GetMethod(name, BindingFlags.Instance | BindingFlags.Public | BindingFlags.NonPublic, null, parameters, null);
        // An inherited empty hook is declared by Component and fails the second test. A method
        // that hides the hook with "new" is its own base definition and fails the third. An
        // override in a class between Component and this type passes.
        return m != null && m.DeclaringType != typeof(Component) && m.GetBaseDefinition().DeclaringType == typeof(Component);
    }

    public MessageTarget GetMessageTarget(string method) => _messages.GetOrAdd(method, static (name, t) => MessageTarget.Find(t, name), Type);
}

/// <summary>The methods a message name reaches on one type: without a parameter and with one.</summary>
internal sealed class MessageTarget
{
    public MethodInfo? NoArgument;
    public MethodInfo? OneArgument;
    /// <summary>
    /// Set together with OneArgument, so it is not null whenever that is not null.
    /// </summary>
    public Type? ArgumentType;

    public bool Exists => NoArgument != null || OneArgument != null;

    public static MessageTarget Find(Type type, string name)
    {
        var target = new MessageTarget();
        // Goes from the most derived class upwards and keeps the first match, so a derived method
        // wins over a base one. Each level is read with DeclaredOnly because private methods of a
        // base class are not returned when asking the derived type.
        for (var t = type; t != null && t != typeof(Component) && t != typeof(Behaviour); t = t.BaseType)
        {
            foreach (var m in t.GetMethods(BindingFlags.Instance | BindingFlags.Public | BindingFlags.NonPublic | BindingFlags.DeclaredOnly))
            {
                // A generic method definition cannot be invoked without type arguments.
                if (m.Name != name || m.IsGenericMethodDefinition) continue;
                var ps = m.GetParameters();
                if (ps.Length == 0 && target.NoArgument == null) target.NoArgument = m;
                else if (ps.Length == 1 && target.OneArgument == null && !ps[0].ParameterType.IsByRef)
                {
                    target.OneArgument = m;
                    target.ArgumentType = ps[0].ParameterType;
                }
            }
        }
        return target;
    }

    /// <summary>Chooses the overload that fits the value; null when neither can take it.</summary>
    public MethodInfo? Choose(object? value, out bool passValue)
    {
        passValue = false;
        if (value != null)
        {
            // No numeric conversion is made: an int 5 does not fit a float parameter, so the
            // method without a parameter is chosen and the value is dropped, or null is returned
            // if there is none.
            if (OneArgument != null && ArgumentType!.IsInstanceOfType(value))
            {
                passValue = true;
                return OneArgument;
            }
            return NoArgument;
        }
        if (NoArgument != null) return NoArgument;
        // Null can be passed only to a reference type or a Nullable; for a plain int parameter the
        // result is null.
        if (OneArgument != null && (!ArgumentType!.IsValueType || Nullable.GetUnderlyingType(ArgumentType) != null))
        {
            passValue = true;
            return OneArgument;
        }
        return null;
    }
}
