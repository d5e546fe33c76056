/*
 * Walks the values of the fields a document wrote and reports stored calls whose method cannot be
 * found on their target. Check reads the named fields and hands each value to Walk, which descends
 * through lists and serializable classes until it meets an event or a single PersistentCall.
 * CheckCall then tests that call. Nothing is returned or changed: findings go only to the report
 * callback, as a member path such as "items[2].onClick[0]" and a message.
 */
using System.Collections;
using PebbleTown.Platform.Core;
using PebbleTown.Platform.UI;

namespace PebbleTown.Platform.Content;

/// <summary>
/// Checks the stored calls of the events a document filled: each call's method must exist on its
/// target (on one of a target object's components), so a misspelt name is reported at load instead
/// of doing nothing when the event fires. Only the members a document wrote are walked.
/// </summary>
internal static class StoredCallCheck
{
    /// <summary>
    /// Deepest level Walk examines, counting the field itself as 0. Each list element or nested
    /// field adds one, so "a[0].b" is at depth 2. The limit also ends the walk when serializable
    /// objects refer back to each other.
    /// </summary>
    private const int MaxDepth = 4;

    public static void Check(object filled, IEnumerable<string> fieldNames, Action<string, string> report)
    {
        var type = filled.GetType();
        foreach (var name in fieldNames)
        {
            var field = SerializedFields.Find(type, name);
            if (field == null) continue;
            object? value;
            try
            {
                value = field.GetValue(filled);
            }
            catch (Exception)
            {
                continue;
            }
            Walk(value, name, report, 0);
        }
    }

    private static void Walk(object? value, string member, Action<string, string> report, int depth)
    {
        // Stopping at an EngineObject keeps the walk inside the document's own data instead of
        // following references into other objects.
        if (value == null || depth > MaxDepth || value is EngineObject || value is string || value.GetType().IsPrimitive || value.GetType().IsEnum) return;
        if (value is PersistentCall call)
        {
            CheckCall(call, member, report);
            return;
        }
        if (IsEvent(value.GetType()))
        {
            // Read by reflection because the event's type argument is not known here.
            var calls = (IEnumerable?)value.GetType().GetProperty("PersistentCalls")?.GetValue(value);
            if (calls == null) return;
            int i = 0;
            foreach (var c in calls)
            {
                if (c is PersistentCall stored) CheckCall(stored, $"{member}[{i}]", report);
                // Counts skipped entries too, so the reported index matches the position in the
                // list.
                i++;
            }
            return;
        }
        if (value is IList list)
        {
            for (int i = 0; i < list.Count; i++) Walk(list[i], $"{member}[{i}]", report, depth + 1);
            return;
        }
        var type = value.GetType();
        // Structs end here, and the attribute must be on the class itself, not on a base.
        if (!type.IsClass || !type.IsDefined(typeof(SerializableAttribute), false)) return;
        foreach (var f in SerializedFields.Get(type))
        {
            object? inner;
            try
            {
                inner = f.GetValue(value);
            }
            catch (Exception)
            {
                continue;
            }
            Walk(inner, member + "." + f.Name, report, depth + 1);
        }
    }

    private static bool IsEvent(Type type)
    {
        // Climbs the base types, since an event is usually a class derived from a closed
        // UIEventBase<>.
        for (var t = type; t != null && t != typeof(object); t = t.BaseType)
        {
            if (t.IsGenericType && t.GetGenericTypeDefinition() == typeof(UIEventBase<>)) return true;
        }
        return false;
    }

    private static void CheckCall(PersistentCall call, string member, Action<string, string> report)
    {
        var method = call.MethodName;
        if (string.IsNullOrEmpty(method))
        {
            report(member, "bad value: a stored call without a method name");
            return;
        }
        switch (call.Target)
        {
            case null:
                // An unresolved reference has been reported where it was read.
                break;
            case GameObject go:
                foreach (var c in go.GetComponents<Component>())
                {
                    // One component with the method is enough; the report below needs all of them
                    // to lack it.
                    if (c._info.GetMessageTarget(method).Exists) return;
                }
                report(member, $"missing method: no component of '{go.Name}' has a method {method}");
                break;
            case Component component:
                if (!component._info.GetMessageTarget(method).Exists)
                    report(member, $"missing method: {component.GetType().Name} on '{component.Name}' has no method {method}");
                break;
        }
    }
}
