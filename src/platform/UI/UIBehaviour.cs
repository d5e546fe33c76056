using System.Collections.Concurrent;
using System.Reflection;
using PebbleTown.Platform.Core;
using PebbleTown.Platform.Diagnostics;

namespace PebbleTown.Platform.UI;

/// <summary>
/// Base of the UI components: their RectTransform (added when the object has none) and the
/// rectangle hooks. OnRectTransformDimensionsChange runs when the rectangle's size changes;
/// OnTransformParentChanged when the object was moved under another parent (noticed at the next
/// placement); OnTransformChildrenChanged when children were added, removed, reordered or switched on
/// or off (noticed by the UI pass once a frame, for objects under a canvas).
/// </summary>
public abstract class UIBehaviour : Behaviour
{
    private static readonly ConcurrentDictionary<Type, bool> WatchesChildren = new();

    [NonSerialized] private RectTransform? _rect;
    [NonSerialized] internal int _childSignature;
    [NonSerialized] internal bool _childSignatureKnown;

    public RectTransform RectTransform
    {
        get
        {
            if (_rect == null || !_rect.IsAlive)
            {
                _rect = GetComponent<RectTransform>() ?? GameObject.AddComponent<RectTransform>();
            }
            return _rect;
        }
    }

    /// <summary>Enabled on an active object (and OnEnable has run).</summary>
    public bool IsActive() => IsActiveAndEnabled;

    protected internal virtual void OnRectTransformDimensionsChange()
    {
    }

    protected internal virtual void OnTransformParentChanged()
    {
    }

    protected internal virtual void OnTransformChildrenChanged()
    {
    }

    internal bool WantsChildrenChanges => WatchesChildren.GetOrAdd(GetType(), static t =>
        t.GetMethod(nameof(OnTransformChildrenChanged), BindingFlags.Instance | BindingFlags.NonPublic | BindingFlags.Public, Type.EmptyTypes)?.DeclaringType != typeof(UIBehaviour));

    internal void InvokeDimensionsChanged()
    {
        try { OnRectTransformDimensionsChange(); }
        catch (Exception e) { Log.Error($"{GetType().Name}.OnRectTransformDimensionsChange on '{Name}' failed", e); }
    }

    internal void InvokeParentChanged()
    {
        try { OnTransformParentChanged(); }
        catch (Exception e) { Log.Error($"{GetType().Name}.OnTransformParentChanged on '{Name}' failed", e); }
    }

    /// <summary>Polled by the UI pass: fires the children hook when the children changed.</summary>
    internal void CheckChildren()
    {
        var hash = new HashCode();
        foreach (var child in Transform.Children)
        {
            hash.Add(child.GameObject.InstanceId);
            hash.Add(child.GameObject.ActiveSelf);
        }
        int signature = hash.ToHashCode();
        if (_childSignatureKnown && signature == _childSignature) return;
        bool fire = _childSignatureKnown;
        _childSignature = signature;
        _childSignatureKnown = true;
        if (!fire || !IsActiveAndEnabled) return;
        try { OnTransformChildrenChanged(); }
        catch (Exception e) { Log.Error($"{GetType().Name}.OnTransformChildrenChanged on '{Name}' failed", e); }
    }
}
