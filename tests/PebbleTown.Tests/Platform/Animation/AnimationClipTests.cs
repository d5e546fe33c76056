/*
 * Parses animation clips from JSON, plays them on small object trees and checks the values that
 * land on transforms and component members. BuildLamp makes the tree that the shared Document
 * addresses by path, and the inherited Step advances play at 60 steps a second, so step counts
 * stand for clip times. Tests with faulty input capture the log as well, because bad parts are
 * reported there and play goes on with the rest.
 */
using System.Numerics;
using PebbleTown.Platform.Animation;
using PebbleTown.Platform.Core;
using PebbleTown.Platform.Diagnostics;
using PebbleTown.Platform.Mathematics;

namespace PebbleTown.Tests.Platform.Animation;

public class AnimationClipTests : AnimationTest
{
    [Theory]
    [InlineData(WrapMode.Once, 0.25, 0.25f)]
    [InlineData(WrapMode.Once, 3.0, 1f)]
    [InlineData(WrapMode.ClampForever, 3.0, 1f)]
    [InlineData(WrapMode.Loop, 1.25, 0.25f)]
    [InlineData(WrapMode.Loop, 2.0, 1f)]     // the end of a pass shows the last pose
    [InlineData(WrapMode.PingPong, 1.25, 0.75f)]
    [InlineData(WrapMode.PingPong, 2.25, 0.25f)]
    [InlineData(WrapMode.Loop, -1.0, 0f)]
    public void SampleTimeFollowsTheWrapMode(WrapMode wrap, double position, float expected)
    {
        // With a length of 1, ping-pong at 1.25 is a quarter of the way back, 0.75, and at 2.25 a
        // quarter into the next forward pass. A negative loop position gives the start, not a
        // wrapped time.
        var clip = new AnimationClip("c") { Length = 1f };
        Assert.Equal(expected, clip.SampleTime(position, wrap), 5);
    }

    /// <summary>
    /// Paths are relative to the animated object: an empty or left-out path means the lamp itself.
    /// Tint.a and Offset.y drive one part of a member, so the other parts must keep their values.
    /// </summary>
    private const string Document = """
        {"name": "lamp", "wrap": "loop", "length": 2,
         "curves": [
           {"path": "shade", "property": "localPosition.y", "keys": [[0, 0], [1, 2], [2, 0]]},
           {"path": "", "component": "Animatable", "property": "Alpha", "interpolation": "step", "keys": [[0, 0.25], [1, 0.75]]},
           {"component": "Animatable", "property": "Tint.a", "keys": [[0, 1], [2, 0]]},
           {"component": "Animatable", "property": "Offset.y", "keys": [[0, 0], [2, 4]]},
           {"component": "Animatable", "property": "Frame", "keys": [[0, 0], [2, 8]]},
           {"component": "Animatable", "property": "Flag", "keys": [[0, 0], [0.4, 1]], "interpolation": "step"},
           {"property": "localScale", "keys": [[0, 1], [2, 3]]},
           {"property": "rotation", "keys": [[0, 0], [2, 90]]}
         ],
         "sprites": [{"component": "Animatable", "property": "Picture", "keys": [[0, "off.svg"], [1, "on.svg"]]}],
         "active": [{"path": "shade/bulb", "keys": [[0, 1], [1.4, 0]]}],
         "events": [{"time": 1.4, "function": "Said", "param": "click"}]}
        """;

    /// <summary>
    /// The child names must match the paths in Document, "shade" and "shade/bulb".
    /// </summary>
    private (GameObject Lamp, GameObject Shade, GameObject Bulb) BuildLamp(AnimationClip clip, Func<string, object?>? resolver = null)
    {
        // Installed before the animated object is built, so it is in place when the clip first
        // asks for a sprite. Without a resolver argument the system's own setting stays.
        if (resolver != null) AnimationSystem.For(Host).ObjectResolver = resolver;
        var (lamp, _) = Animated(Controller(clip), go =>
        {
            go.AddComponent<Animatable>();
            go.AddComponent<EventProbe>();
            var shade = new GameObject("shade");
            shade.Transform.SetParent(go.Transform, false);
            var bulb = new GameObject("bulb");
            bulb.Transform.SetParent(shade.Transform, false);
        });
        var shadeT = lamp.Transform.Find("shade")!;
        return (lamp, shadeT.GameObject, shadeT.Find("bulb")!.GameObject);
    }

    [Fact]
    public void DocumentDrivesEveryKindOfMember()
    {
        var off = new object();
        var on = new object();
        using var log = Log.Capture();
        var clip = AnimationClip.Parse(Document)!;
        var (lamp, shade, bulb) = BuildLamp(clip, path => path == "on.svg" ? on : path == "off.svg" ? off : null);
        var a = lamp.GetComponent<Animatable>()!;

        Step(30); // 0.5 s
        Assert.Equal(1f, shade.Transform.LocalPosition.Y, 3);
        Assert.Equal(0.25f, a.Alpha);
        // Tint.a falls from 1 to 0 over 2 s, so a quarter of the way gives 0.75; Offset.y, Frame
        // and the rotation are a quarter up their ranges: 1, 2 and 22.5.
        Assert.Equal(0.75f, a.Tint.A, 3);
        Assert.Equal(new Color(1, 1, 1, a.Tint.A), a.Tint); // only alpha is animated
        Assert.Equal(1f, a.Offset.Y, 3);
        Assert.Equal(0f, a.Offset.X);
        Assert.Equal(2, a.Frame);
        Assert.True(a.Flag);
        Assert.Equal(new Vector3(1.5f), lamp.Transform.LocalScale);
        Assert.Equal(22.5f, lamp.Transform.LocalEulerZ, 2);
        Assert.Same(off, a.Picture);
        Assert.True(bulb.ActiveSelf);

        Step(60); // 1.5 s
        // The same height as at 0.5 s, now on the way down from the peak of 2 at 1 s.
        Assert.Equal(1f, shade.Transform.LocalPosition.Y, 3);
        Assert.Equal(0.75f, a.Alpha);
        Assert.Same(on, a.Picture);
        Assert.False(bulb.ActiveSelf);
        // The event at 1.4 s was passed once, and the probe shows its function and param joined by
        // a colon.
        Assert.Equal(new[] { "Said:click" }, lamp.GetComponent<EventProbe>()!.Calls);
        Assert.Empty(log.Problems);
    }

    [Fact]
    public void BadDocumentPartsAreReportedOnceAndSkipped()
    {
        using var log = Log.Capture();
        var clip = AnimationClip.Parse("""
            {"name": "bad", "colour": 1,
             "curves": [{"property": "localPosition.x", "keys": [[0, 0], [0, 1], ["x", 1], [1, 5]]},
                        {"component": "Nope", "property": "a", "keys": [[0, 1]]},
                        {"component": "Animatable", "property": "Missing", "keys": [[0, 1]]},
                        {"component": "Animatable", "property": "Text", "keys": [[0, 1]]},
                        {"path": "ghost", "property": "localPosition.x", "keys": [[0, 1]]},
                        {"keys": [[0, 1]]}],
             "events": [{"function": "NoTime"}, {"time": 0.5, "function": "Nobody"}]}
            """)!;
        // The document gives no length; the result matches the latest accepted key, at 1 s.
        Assert.Equal(1f, clip.Length);
        var (lamp, _, _) = BuildLamp(clip);
        // The two runs reach 1.5 s, past the clip's end and over the event at 0.5 s, so a fault
        // reported on every frame would be counted more than once below.
        Step(45);
        Step(45);

        // The keys left on this curve are 0 at 0 s and 5 at 1 s: the second repeats time 0 and the
        // third has no numeric time. After the end the last value holds.
        Assert.Equal(5f, lamp.Transform.LocalPosition.X, 3);
        string[] expected = ["\"colour\"", "curves[0].keys[1]", "curves[0].keys[2]", "\"Nope\"", "\"Missing\"", "Animatable.Text is a String", "\"ghost\"", "curves[5] has no property", "events[0]", "'Nobody'"];
        foreach (var fragment in expected)
        {
            Assert.True(log.Entries.Count(e => e.Message.Contains(fragment)) == 1, $"one line about {fragment}: {string.Join(" | ", log.Entries.Select(e => e.Message))}");
        }
    }

    [Fact]
    public void NotADocumentGivesNull()
    {
        using var log = Log.Capture();
        Assert.Null(AnimationClip.Parse("[1, 2]", "list"));
        Assert.Null(AnimationClip.Parse("{oops", "broken"));
        // One problem for each: a JSON value that is not an object, and text that does not parse.
        Assert.Equal(2, log.Problems.Count());
    }

    [Fact]
    public void UnresolvedSpriteKeysAreSkippedWithOneLine()
    {
        var only = new object();
        using var log = Log.Capture();
        var clip = AnimationClip.Parse("""
            {"name": "swap", "sprites": [{"component": "Animatable", "property": "Picture", "keys": [[0, "a.svg"], [0.5, "gone.svg"]]}]}
            """)!;
        var (lamp, _, _) = BuildLamp(clip, path => path == "a.svg" ? only : null);
        Step(60);
        // At 1 s the gone.svg key at 0.5 s has passed, yet the earlier picture stays instead of
        // becoming null.
        Assert.Same(only, lamp.GetComponent<Animatable>()!.Picture);
        Assert.Single(log.Problems, e => e.Message.Contains("gone.svg"));
    }

    [Theory]
    [InlineData(EventDelivery.Self, 0, 1, 0)]
    [InlineData(EventDelivery.Upwards, 1, 1, 0)]
    [InlineData(EventDelivery.Downwards, 0, 1, 1)]
    public void EventDeliveryReachesTheChosenObjects(EventDelivery delivery, int parentCalls, int selfCalls, int childCalls)
    {
        var clip = HoldX("end", 0f, 0.5f, WrapMode.Once);
        clip.AddEvent(0.5f, "AE_AnimationEnd", delivery: delivery);
        var screen = new GameObject("screen");
        var parentProbe = screen.AddComponent<EventProbe>();
        var (anim, _) = Animated(Controller(clip), go =>
        {
            go.Transform.SetParent(screen.Transform, false);
            go.AddComponent<EventProbe>();
            var child = new GameObject("child");
            child.Transform.SetParent(go.Transform, false);
            child.AddComponent<EventProbe>();
        });

        // One second passes the event at 0.5 s. The object itself is reached in all three rows;
        // upwards adds its parent, downwards its child.
        Step(60);

        Assert.Equal(parentCalls, parentProbe.Count("AE_AnimationEnd"));
        Assert.Equal(selfCalls, anim.GetComponent<EventProbe>()!.Count("AE_AnimationEnd"));
        Assert.Equal(childCalls, anim.Transform.GetChild(0).GameObject.GetComponent<EventProbe>()!.Count("AE_AnimationEnd"));
    }

    [Fact]
    public void SamplingAllocatesNothing()
    {
        var clip = AnimationClip.Parse(Document)!;
        var (_, _, _) = BuildLamp(clip, _ => new object());
        // A first full loop warms every path up (the bulb switching off and on again among them).
        Step(130);
        // The counter covers this thread alone, so tests running on other threads do not add to
        // it.
        long before = GC.GetAllocatedBytesForCurrentThread();
        // 0.17 s to 1.17 s of the second loop: everything animates, the event (whose delivery is reflection) does not fire.
        Step(60);
        long allocated = GC.GetAllocatedBytesForCurrentThread() - before;
        Assert.Equal(0, allocated);
    }
}
