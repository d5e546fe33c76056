/*
 * Tests small helpers that other code shares: easing between vectors, Unix time conversion,
 * searches through a Transform's children, animation events and random picks from a list. The
 * hierarchy tests open a SceneHost first, then build their objects, often with Node, and tell the
 * results apart by object name. Probe, SpecialProbe and Listener are bare components that exist to
 * be found or to record what they heard. Tests that care about logging capture the log before the
 * call they check.
 */
using System.Numerics;
using PebbleTown.Core;
using PebbleTown.Platform.Core;
using PebbleTown.Platform.Diagnostics;
using PebbleTown.Platform.Mathematics;

namespace PebbleTown.Tests.Game.Core;

public class SharedExtensionTests
{
    // Progress outside 0..1 is clamped before the curve, so overshooting curves still land on start and end.
    [Theory]
    [InlineData(Ease.OutBounce)]
    [InlineData(Ease.OutBack)]
    [InlineData(Ease.InOutElastic)]
    [InlineData(Ease.Spring)]
    public void LerpClampsProgressBeforeTheCurve(Ease ease)
    {
        var start = new Vector3(1, 2, 3);
        var end = new Vector3(-4, 8, 3);

        Assert.Equal(start, Vector3Extension.Lerp(start, end, -0.5f, Easing.Get(ease)));
        Assert.Equal(end, Vector3Extension.Lerp(start, end, 1.7f, Easing.Get(ease)));
        Assert.Equal(new Vector3(1, 2, 9), start.SetZ(9));
        Assert.Equal(new Vector2(5, 2), new Vector2(1, 2).SetX(5));
    }

    /// <summary>
    /// 86401 is one day of 86400 seconds plus 1. "1.5" isn't a whole number and gives the default.
    /// The 17-digit value fits a long but lies past the range of DateTime, so it ends at the
    /// maximum and not at the default.
    /// </summary>
    [Theory]
    [InlineData("0", "1970-01-01T00:00:00")]
    [InlineData("86401", "1970-01-02T00:00:01")]
    [InlineData("-1", "1969-12-31T23:59:59")]
    [InlineData("abc", "2001-02-03T04:05:06")]
    [InlineData("", "2001-02-03T04:05:06")]
    [InlineData("1.5", "2001-02-03T04:05:06")]
    [InlineData("99999999999999999", "9999-12-31T23:59:59")]
    public void UnixTimeTextReadsAsSecondsFrom1970OrTheDefault(string text, string expected)
    {
        var fallback = new DateTime(2001, 2, 3, 4, 5, 6);

        var time = DateTimeExtension.FromUnixTime(text, fallback);

        Assert.Equal(expected, time.ToString("s", System.Globalization.CultureInfo.InvariantCulture));
    }

    [Fact]
    public void UnixTimeCutsTheFractionTowardZeroWithoutTimeZones()
    {
        Assert.Equal(1, DateTimeExtension.ToUnixTime(new DateTime(1970, 1, 1, 0, 0, 1, 900)));
        // This is 1.9 seconds before 1970 and is cut to -1; rounding down would give -2.
        Assert.Equal(-1, DateTimeExtension.ToUnixTime(new DateTime(1969, 12, 31, 23, 59, 58, 100)));
        // Some time zones skip this hour at the spring clock change, so a conversion through local
        // time could shift it. Equal ticks show that the clock reading is counted as it stands.
        var local = new DateTime(2024, 3, 31, 2, 30, 0, DateTimeKind.Local);
        Assert.Equal(local.Ticks, DateTimeExtension.FromUnixTime(DateTimeExtension.ToUnixTime(local)).Ticks);
    }

    [Fact]
    public void FetchComponentInChildMakesWhatIsMissingOnce()
    {
        using var h = new SceneHost();
        var root = new GameObject("root");
        root.Transform.Position = new Vector3(3, 4, 5);

        // The result tells whether something was made: true the first time, false when the child
        // is found again. The third call asks for a Behaviour but names SpecialProbe as the type
        // to add.
        Assert.True(root.Transform.FetchComponentInChild<Probe>("TouchCollider", out var made));
        Assert.False(root.Transform.FetchComponentInChild<Probe>("TouchCollider", out var found));
        Assert.True(root.Transform.FetchComponentInChild<Behaviour>("mergerSystem", out var special, typeof(SpecialProbe)));

        Assert.NotNull(made);
        Assert.Same(made, found);
        Assert.Equal(root.Transform.Position, made.Transform.Position);
        Assert.Same(root.Transform, made.Transform.Parent);
        Assert.IsType<SpecialProbe>(special);
        // Three calls used two names, so a count of two shows that the second call added no child.
        Assert.Equal(2, root.Transform.ChildCount);
    }

    [Fact]
    public void ComponentsBelowANodeSkipItselfAndExcludedSubtreesButNotInactiveOnes()
    {
        using var h = new SceneHost();
        var root = Node("root", null);
        var camera = Node("camera", root);
        Node("lens", camera);
        var shelf = Node("shelf", root);
        var cup = Node("cup", shelf);
        cup.GameObject.SetActive(false);
        Node("spoon", cup);

        var list = new List<Probe>();
        // Excluding camera drops lens with it. The inactive cup and its child stay in, and parents
        // come before their children in the list.
        root.Transform.GetComponentsInChildren([camera.Transform], list);

        Assert.Equal(["shelf", "cup", "spoon"], list.Select(p => p.Name));
    }

    [Fact]
    public void ImmediateEntitiesAreTheEnabledOnesOnActiveDirectChildren()
    {
        using var h = new SceneHost();
        var root = Node("root", null);
        Node("a", root);
        Node("off", root).Enabled = false;
        Node("hidden", root).GameObject.SetActive(false);
        var bare = new GameObject("bare");
        bare.Transform.SetParent(root.Transform, false);
        // The inner call runs first and makes b a direct child of root, so b is found while
        // grandchild, one level lower, is not. The object called bare has no Probe to return.
        Node("grandchild", Node("b", root));

        Assert.Equal(["a", "b"], root.Transform.GetImmediateIEntities<Probe>().Select(p => p.Name));
    }

    [Fact]
    public void AnimationEventsGoUpToAncestorsOrDownToDescendants()
    {
        using var h = new SceneHost();
        var parent = new GameObject("parent").AddComponent<Listener>();
        var animated = new GameObject("animated");
        animated.Transform.SetParent(parent.Transform, false);
        var events = animated.AddComponent<AnimationEventsDelegate>();
        var own = animated.AddComponent<Listener>();
        var child = new GameObject("child").AddComponent<Listener>();
        child.Transform.SetParent(animated.Transform, false);

        using var log = Log.Capture();
        // Both directions include the animated object itself, which is why own hears both events.
        // No listener has a method for Unheard, and that logs no problem.
        events.SendEventUpwards("AnimationEnd");
        events.SendEvent("Blink");
        events.SendEvent("Unheard");

        Assert.Equal(["AnimationEnd"], parent.Heard);
        Assert.Equal(["AnimationEnd", "Blink"], own.Heard);
        Assert.Equal(["Blink"], child.Heard);
        Assert.Empty(log.Problems);
    }

    [Fact]
    public void RandomIndexValuePicksEveryEntryAndSurvivesAnEmptyList()
    {
        using var h = new SceneHost();
        string[] names = ["hat", "purse", "ring"];
        // With even picks, the chance that 200 draws miss one of the three names is below 1 in 10
        // to the power 30, so the test doesn't depend on luck.
        var picked = Enumerable.Range(0, 200).Select(_ => names.RandomIndexValue()).ToHashSet();

        Assert.Equal(names.ToHashSet(), picked);
        using var log = Log.Capture();
        Assert.Equal("", Array.Empty<string>().RandomIndexValue());
        Assert.Single(log.Problems);
    }

    /// <summary>
    /// Returns the Probe and not the GameObject, so that calls can be nested as parent arguments. A
    /// null parent leaves the node at the top.
    /// </summary>
    private static Probe Node(string name, Probe? parent)
    {
        var probe = new GameObject(name).AddComponent<Probe>();
        if (parent != null) probe.Transform.SetParent(parent.Transform, false);
        return probe;
    }

    public class Probe : Behaviour
    {
    }

    public sealed class SpecialProbe : Probe
    {
    }

    /// <summary>
    /// An event name is joined to the AE_ prefix to find the method, which may be private. Nothing
    /// here calls these methods directly, so renaming one would silence its event without a compile
    /// error.
    /// </summary>
    public sealed class Listener : Behaviour
    {
        public readonly List<string> Heard = new();

        private void AE_AnimationEnd() => Heard.Add("AnimationEnd");

        private void AE_Blink() => Heard.Add("Blink");
    }
}
