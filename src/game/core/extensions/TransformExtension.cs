using System.Numerics;
using PebbleTown.Platform.Core;
using PebbleTown.Platform.Diagnostics;

namespace PebbleTown.Core.Extensions;

/// <summary>Object-tree helpers: get-or-create a named child with a component, components below a node.</summary>
public static class TransformExtension
{
    /// <summary>
    /// The child childName's component T, making what is missing: the child (an empty object at the
    /// parent's origin) and the component (of defType when given, else T). True exactly when the
    /// component had to be added. With a defType that is not a T the out value is null.
    /// </summary>
    public static bool FetchComponentInChild<T>(this Transform parent, string childName, out T? component, Type? defType = null)
        where T : class
    {
        component = null;
        if (parent == null || string.IsNullOrEmpty(childName))
        {
            Log.Error($"TransformExtension: FetchComponentInChild needs a parent and a child name (got '{parent?.Name}', \"{childName}\")");
            return false;
        }

        var child = parent.Find(childName);
        if (child == null)
        {
            var made = new GameObject(childName);
            made.Transform.SetParent(parent, worldPositionStays: false);
            made.Transform.LocalPosition = Vector3.Zero;
            child = made.Transform;
        }

        component = child.GameObject.GetComponent<T>();
        if (component != null) return false;

        var type = defType ?? typeof(T);
        var added = child.GameObject.AddComponent(type);
        if (added == null) return false;
        component = added as T;
        return true;
    }

    /// <summary>
    /// Appends to list the first T of every descendant of transform (not transform itself), active
    /// or not, depth first in child order; a child in excludeParents is skipped with its subtree.
    /// </summary>
    public static void GetComponentsInChildren<T>(this Transform transform, ICollection<Transform>? excludeParents, List<T> list)
        where T : class
    {
        if (transform == null || list == null) return;
        var children = transform.Children;
        for (var i = 0; i < children.Count; i++)
        {
            var child = children[i];
            if (excludeParents != null && excludeParents.Contains(child)) continue;
            var found = child.GameObject.GetComponent<T>();
            if (found != null) list.Add(found);
            GetComponentsInChildren(child, excludeParents, list);
        }
    }
}

public static class Utilities
{
    /// <summary>
    /// The T of each direct child of transform, in child order, lazily; a child counts only when its
    /// object is active and its T enabled. Never looks below the direct children.
    /// </summary>
    public static IEnumerable<T> GetImmediateIEntities<T>(this Transform transform) where T : class
    {
        if (transform == null) yield break;
        var children = transform.Children;
        for (var i = 0; i < children.Count; i++)
        {
            var go = children[i].GameObject;
            if (!go.ActiveInHierarchy) continue;
            var found = go.GetComponent<T>();
            if (found == null || found is Behaviour { Enabled: false }) continue;
            yield return found;
        }
    }
}
