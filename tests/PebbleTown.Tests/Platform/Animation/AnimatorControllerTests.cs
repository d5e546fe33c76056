/*
 * Tests AnimatorController.Parse from JSON text to a running animator. One test walks a
 * well-formed document through its states, and the other parses a document full of mistakes and
 * checks what is logged and what still runs. Both pass the parsed controller to Animated, change
 * parameters and then look at the state after Step has run frames. Log.Capture is opened before
 * parsing, so messages written by the parser count as well.
 */
using PebbleTown.Platform.Animation;
using PebbleTown.Platform.Diagnostics;

namespace PebbleTown.Tests.Platform.Animation;

public class AnimatorControllerTests : AnimationTest
{
    /// <summary>
    /// Taps starts at 2 and the any-state transition needs more than 4, so Many stays out of reach
    /// until the test sets 5. The states hold x at 0, 1 and 9, so the position tells them apart.
    /// </summary>
    private const string Document = """
        {"name": "settings",
         "parameters": [{"name": "On", "type": "bool"}, {"name": "Taps", "type": "int", "default": 2}, {"name": "offset", "type": "float", "default": 0.5}],
         "layers": [{"name": "Base", "defaultState": "Off",
           "states": [
             {"name": "Off", "clip": {"name": "off", "curves": [{"property": "localPosition.x", "keys": [[0, 0]]}]}},
             {"name": "On", "clip": "clips/on", "loop": true},
             {"name": "Many", "clip": {"name": "many", "curves": [{"property": "localPosition.x", "keys": [[0, 9]]}]}}],
           "transitions": [
             {"from": "Off", "to": "On", "conditions": [{"parameter": "On", "mode": "if"}]},
             {"from": "On", "to": "Off", "conditions": [{"parameter": "On", "mode": "ifNot"}], "duration": 0},
             {"from": "any", "to": "Many", "conditions": [{"parameter": "Taps", "mode": "greater", "threshold": 4}]}]}]}
        """;

    private static AnimationClip? Clips(string path)
    {
        // Off and Many carry their clips inline, so this is the one path the document needs
        // resolved.
        if (path != "clips/on") return null;
        var clip = new AnimationClip("on");
        clip.SetCurve("", "Transform", "localPosition.x", AnimationCurve.Constant(0, 1, 1f));
        return clip;
    }

    [Fact]
    public void DocumentBuildsAWorkingStateMachine()
    {
        using var log = Log.Capture();
        var controller = AnimatorController.Parse(Document, clipResolver: Clips)!;
        var (go, animator) = Animated(controller);

        Step();
        Assert.True(animator.IsInState("Off"));
        Assert.Equal(2, animator.GetInteger("Taps"));
        Assert.Equal(0.5f, animator.GetFloat("offset"));

        animator.SetBool("On", true);
        Step();
        Assert.True(animator.IsInState("On"));
        Assert.True(animator.GetCurrentStateInfo(0).Loop);
        // The exact value after a single step shows that a transition without a duration does not
        // blend over several frames.
        Assert.Equal(1f, go.Transform.LocalPosition.X);

        animator.SetBool("On", false);
        Step();
        Assert.True(animator.IsInState("Off"));

        animator.SetInteger("Taps", 5);
        Step();
        Assert.True(animator.IsInState("Many"));
        Assert.Equal(9f, go.Transform.LocalPosition.X);
        Assert.Empty(log.Problems);
    }

    [Fact]
    public void BadPartsAreLoggedAndDropped()
    {
        using var log = Log.Capture();
        var controller = AnimatorController.Parse("""
            {"name": "broken", "extra": true,
             "parameters": [{"name": "Go", "type": "trigger"}, {"name": "x", "type": "colour"}],
             "layers": [{"states": [{"name": "A"}, {"name": "B", "clip": "nowhere"}],
               "transitions": [{"from": "A", "to": "Missing", "conditions": [{"parameter": "Go", "mode": "if"}]},
                               {"from": "A", "to": "B"},
                               {"from": "A", "to": "B", "conditions": [{"parameter": "Ghost", "mode": "if"}]},
                               {"from": "A", "to": "B", "conditions": [{"parameter": "Go", "mode": "greater"}]}]}]}
            """)!;
        // Go is set and three frames run, so a faulty transition that was kept without its bad
        // part would have a chance to leave A.
        var (_, animator) = Animated(controller);
        animator.SetTrigger("Go");
        Step(3);

        Assert.True(animator.IsInState("A"));
        // One fragment per mistake in the document, seven in all. Each must match exactly one
        // entry, so a mistake that goes unreported fails the test, and so does one reported twice.
        string[] expected = ["\"extra\"", "\"colour\"", "\"nowhere\"", "does not exist", "neither a condition", "'Ghost'", "mode Greater"];
        foreach (var fragment in expected)
            Assert.True(log.Entries.Count(e => e.Message.Contains(fragment)) == 1, $"one line about {fragment}: {string.Join(" | ", log.Entries.Select(e => e.Message))}");
    }
}
