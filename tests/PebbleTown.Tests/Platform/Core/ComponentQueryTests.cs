/*
 * Pins down how components are found by type or interface and how string-named messages reach
 * them. The query tests call BuildTree first, which fills the shared object fields; the message
 * tests call BuildListeners, which returns the middle object of its own tree. Listener writes each
 * call to Journal, so comparing Journal.Lines checks both the receivers and their order. CoreTest
 * supplies a fresh host and an empty journal before each test, and the failure tests read the
 * captured log instead.
 */
using PebbleTown.Platform.Core;
using PebbleTown.Platform.Diagnostics;

namespace PebbleTown.Tests.Platform.Core;

public interface IMarker
{
}

public class Alpha : Behaviour
{
}

/// <summary>
/// Implements IMarker, so a lookup by interface has something to find that a lookup by Alpha would
/// not.
/// </summary>
public class Beta : Behaviour, IMarker
{
}

/// <summary>
/// Receiver for the message tests. OnPing and Explode are private and OnValue has two overloads, so
/// delivery has to find non-public methods and choose by argument.
/// </summary>
public class Listener : Behaviour
{
    private void OnPing() => Journal.Add($"{Name}.OnPing");
    public void OnValue(int v) => Journal.Add($"{Name}.OnValue({v})");
    public void OnValue() => Journal.Add($"{Name}.OnValue()");
    private void Explode() => throw new InvalidOperationException("message broke");
}

public class ComponentQueryTests : CoreTest
{
    /// <summary>
    /// Null until BuildTree runs, so a test that reads these must call it first. xunit builds a new
    /// instance per test, so the trees are not shared.
    /// </summary>
    private GameObject _root = null!, _child = null!, _grandchild = null!, _hidden = null!;

    /// <summary>
    /// Builds root (Alpha, Beta) with three children in this order: child (Alpha), which holds
    /// grandchild (Alpha); hidden (Alpha, Beta), inactive; and late (Alpha). The expected name
    /// lists depend on this attachment order.
    /// </summary>
    private void BuildTree()
    {
        _root = new GameObject("root");
        _root.AddComponent<Alpha>();
        _root.AddComponent<Beta>();
        _child = new GameObject("child");
        _child.Transform.SetParent(_root.Transform);
        _child.AddComponent<Alpha>();
        _grandchild = new GameObject("grandchild");
        _grandchild.Transform.SetParent(_child.Transform);
        _grandchild.AddComponent<Alpha>();
        _hidden = new GameObject("hidden");
        _hidden.Transform.SetParent(_root.Transform);
        _hidden.AddComponent<Alpha>();
        _hidden.AddComponent<Beta>();
        _hidden.SetActive(false);
        // Attached after the inactive sibling, so its name in the results proves that the search
        // skips hidden without stopping there.
        var late = new GameObject("late");
        late.Transform.SetParent(_root.Transform);
        late.AddComponent<Alpha>();
    }

    [Theory]
    [InlineData(false, "root,child,grandchild,late")]
    [InlineData(true, "root,child,grandchild,hidden,late")]
    public void ChildrenQueriesAreOwnFirstThenDepthFirst(bool includeInactive, string expected)
    {
        BuildTree();
        // Depth first means grandchild comes before hidden and late, although those two sit nearer
        // the root.
        var names = _root.GetComponentsInChildren<Alpha>(includeInactive).Select(a => a.Name);
        Assert.Equal(expected.Split(','), names);
        Assert.Same(_root.GetComponent<Alpha>(), _root.GetComponentInChildren<Alpha>(includeInactive));
    }

    [Fact]
    public void QueriesWorkByInterfaceAndSkipInactiveUnlessAsked()
    {
        BuildTree();
        Assert.IsType<Beta>(_root.GetComponent<IMarker>());
        // The two are the Beta on root and the Beta on the inactive hidden object, which counts
        // only because true is passed.
        Assert.Equal(2, _root.GetComponentsInChildren<IMarker>(true).Length);
        Assert.Null(_child.GetComponentInChildren<IMarker>());
        // The inactive rule covers the starting object too: hidden has an Alpha of its own, yet
        // the default search returns null.
        Assert.Null(_hidden.GetComponentInChildren<Alpha>());
        Assert.NotNull(_hidden.GetComponentInChildren<Alpha>(includeInactive: true));
        Assert.True(_root.TryGetComponent<IMarker>(out var marker));
        Assert.IsType<Beta>(marker);
        Assert.False(_child.TryGetComponent<IMarker>(out _));
    }

    [Fact]
    public void ParentQueriesStartAtSelfAndTakeTheNearest()
    {
        BuildTree();
        Assert.Same(_grandchild.GetComponent<Alpha>(), _grandchild.GetComponentInParent<Alpha>());
        // The child in between has no IMarker, so the search climbs two levels to reach the Beta
        // on root.
        Assert.Same(_root.GetComponent<Beta>(), _grandchild.GetComponentInParent<IMarker>());
        Assert.Equal(new[] { "grandchild", "child", "root" }, _grandchild.GetComponentsInParent<Alpha>().Select(a => a.Name));
        // Inactive objects are passed over, so an inactive object finds its active ancestor's.
        Assert.Same(_root.GetComponent<Beta>(), _hidden.GetComponentInParent<Beta>());
        Assert.Same(_hidden.GetComponent<Beta>(), _hidden.GetComponentInParent<Beta>(includeInactive: true));
    }

    [Fact]
    public void AddComponentByTypeRefusesWhatIsNotAConcreteComponent()
    {
        using var capture = Log.Capture();
        var go = new GameObject("g");
        Assert.Null(go.AddComponent(typeof(string)));
        Assert.Null(go.AddComponent(typeof(Behaviour)));
        Assert.Same(go.Transform, go.AddComponent(typeof(Transform)));
        Assert.IsType<Alpha>(go.AddComponent(typeof(Alpha)));
        // One logged problem for each refused type: string is no component, Behaviour is not
        // concrete, and a second Transform is answered with the existing one. Adding Alpha logs
        // nothing.
        Assert.Equal(3, capture.Problems.Count());
        // The Transform counts as a component, so it and Alpha make two; the refused calls left
        // nothing behind.
        Assert.Equal(2, go.Components.Count);
    }

    [Fact]
    public void InstanceIdsGrowWithCreationAcrossObjectsAndComponents()
    {
        var a = new GameObject("a");
        var ca = a.AddComponent<Alpha>();
        var b = new GameObject("b");
        Assert.True(a.InstanceId < a.Transform.InstanceId);
        Assert.True(a.Transform.InstanceId < ca.InstanceId);
        Assert.True(ca.InstanceId < b.InstanceId);
    }

    /// <summary>
    /// Builds top, mid, then low and off under mid, and returns mid so that messages can go both up
    /// and down from it. Two listeners on mid show that each component on an object is called, and
    /// the inactive off must stay silent.
    /// </summary>
    private GameObject BuildListeners()
    {
        var top = new GameObject("top");
        top.AddComponent<Listener>();
        var mid = new GameObject("mid");
        mid.Transform.SetParent(top.Transform);
        mid.AddComponent<Listener>();
        mid.AddComponent<Listener>();
        var low = new GameObject("low");
        low.Transform.SetParent(mid.Transform);
        low.AddComponent<Listener>();
        var off = new GameObject("off");
        off.Transform.SetParent(mid.Transform);
        off.AddComponent<Listener>();
        off.SetActive(false);
        return mid;
    }

    [Theory]
    [InlineData("send", "mid.OnPing,mid.OnPing")]
    [InlineData("upwards", "mid.OnPing,mid.OnPing,top.OnPing")]
    [InlineData("broadcast", "mid.OnPing,mid.OnPing,low.OnPing")]
    public void MessagesReachTheRightObjectsInOrder(string how, string expected)
    {
        var mid = BuildListeners();
        switch (how)
        {
            case "send": mid.SendMessage("OnPing"); break;
            case "upwards": mid.SendMessageUpwards("OnPing"); break;
            // Takes the "broadcast" row. The message goes to mid and then low; off.OnPing is
            // missing from the expected lines because off is inactive.
            default: mid.BroadcastMessage("OnPing"); break;
        }
        Assert.Equal(expected.Split(','), Journal.Lines);
    }

    [Fact]
    public void AMessageValuePicksTheOverloadThatTakesIt()
    {
        var go = new GameObject("v");
        go.AddComponent<Listener>();
        go.SendMessage("OnValue", 5);
        go.SendMessage("OnValue");
        // A string does not fit the int overload, so the call falls back to the one without
        // parameters and the value is dropped.
        go.SendMessage("OnValue", "text");
        Assert.Equal(new[] { "v.OnValue(5)", "v.OnValue()", "v.OnValue()" }, Journal.Lines);
    }

    [Fact]
    public void MessageFailuresAndMissingReceiversAreLoggedNotThrown()
    {
        using var capture = Log.Capture();
        var mid = BuildListeners();
        mid.SendMessage("Explode");
        // Both listeners on mid throw and both errors are logged, so the first failure does not
        // keep the second from being called.
        Assert.Equal(2, capture.Entries.Count(e => e.Level == LogLevel.Error && e.Message.Contains("Explode")));
        mid.SendMessage("Nobody");
        Assert.True(capture.Contains("has no receiver"));
        // Comparing with a count taken here makes the last check independent of how many entries
        // the earlier calls logged.
        int before = capture.Entries.Count;
        mid.SendMessage("Nobody", null, SendMessageOptions.DontRequireReceiver);
        Assert.Equal(before, capture.Entries.Count);
    }
}
