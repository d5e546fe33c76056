/*
 * Writes a one-scene content folder to a temporary place, runs the content check over it and reads
 * the report. The scene holds a pipe and a button whose stored call is filled in per case, so only
 * the call's target and method name vary.
 */
using PebbleTown.Platform.Content;
using PebbleTown.Tests.Platform.Content;

namespace PebbleTown.Tests.Game.Objects;

/// <summary>A button's stored call is checked against its target when the content loads.</summary>
public sealed class StoredCallCheckTests
{
    /// <summary>
    /// Component 3 is the pipe line and object 1 is what carries it, so a target of "3" names the
    /// component itself and "1" leaves the check to search the object's components.
    /// </summary>
    private static ContentCheckReport Check(string method, string targetRef)
    {
        using var root = new TempContentRoot();
        root.Write("scenes.json", """{"scenes": ["Yard"]}""");
        root.Write("stage/Yard.json", """
            {"kind": "scene", "objects": [
              {"id": 1, "name": "Pipe", "components": [{"id": 2, "type": "BoxCollider2D"}, {"id": 3, "type": "IOPipeLine"}]},
              {"id": 4, "name": "Wrench", "components": [{"id": 5, "type": "BoxCollider2D"}, {"id": 6, "type": "IOButton", "fields": {
                "onClickEvent": {"persistentCalls": [{"target": {"ref": TARGET}, "methodName": "METHOD"}]}}}]}
            ]}
            """.Replace("TARGET", targetRef).Replace("METHOD", method));
        return ContentCheck.Run(root.Path);
    }

    /// <summary>
    /// A null problem means the check must pass. The misspelt name is reported differently for a
    /// component target and an object target.
    /// </summary>
    [Theory]
    [InlineData("FixPipeLine", "3", null)]
    [InlineData("FixPipeLine", "1", null)]
    [InlineData("FixPipeLin", "3", "missing method: IOPipeLine on 'Pipe' has no method FixPipeLin")]
    [InlineData("FixPipeLin", "1", "missing method: no component of 'Pipe' has a method FixPipeLin")]
    [InlineData("", "3", "a stored call without a method name")]
    public void AStoredCallToAMissingMethodFailsTheContentCheck(string method, string target, string? problem)
    {
        var report = Check(method, target);
        if (problem == null)
        {
            Assert.True(report.Passed, report.ToString());
            Assert.Equal(1, report.Scenes);
            return;
        }
        // One and the same problem must name both the place and the cause.
        Assert.Contains(report.Problems, p => p.Contains("stage/Yard.json: object 'Wrench', IOButton.onClickEvent", StringComparison.Ordinal) && p.Contains(problem, StringComparison.Ordinal));
    }
}
