/*
 * Checks that templates, clips read by a library and clips parsed from code resolve component
 * names in the same way. The clashing names come from two nested classes called Twin, whose side
 * starts at 1 on the left and 2 on the right. SetSideThrough writes 7 through a given name and
 * returns both sides, so the pair shows which twin was reached. Clips take effect only when an
 * Animator plays them, so those tests build a controller with SingleState and step the host.
 */
using PebbleTown.Platform.Animation;
using PebbleTown.Platform.Content;
using PebbleTown.Platform.Core;
using PebbleTown.Platform.Diagnostics;
using PebbleTown.Platform.Hosting;
using PebbleTown.Tests.Platform.Animation;
using static PebbleTown.Tests.Platform.Content.ContentTestKit;

namespace PebbleTown.Tests.Platform.Content;

/// <summary>Documents and clips name types by one rule: a unique simple name, or the full name.</summary>
public class TypeNameTests
{
    /// <summary>
    /// The left name joins the nested class with a dot and the right one with a plus, so the tests
    /// cover both accepted spellings.
    /// </summary>
    private const string LeftTwin = "PebbleTown.Tests.Platform.Content.Left.Twin";
    private const string RightTwin = "PebbleTown.Tests.Platform.Content.Right+Twin";

    /// <summary>
    /// Puts both twins on one object and sets "side" to 7 through the named type: with a template
    /// document, a clip read by a library, or a clip read by code. Gives the twins' sides afterwards.
    /// </summary>
    private static (int Left, int Right) SetSideThrough(string source, string name)
    {
        var host = new GameHost(1);
        if (source == "document")
        {
            using var docRoot = new TempContentRoot().Write("b/prefabs/twin.json",
                $$"""{ "kind": "template", "objects": [ { "name": "T", "components": [ { "type": "{{name}}", "fields": { "side": 7 } } ] } ] }""");
            var made = Open(docRoot.Path).LoadByPath<GameObject>("prefabs/twin.json")!;
            // The document holds just the named twin. A missing one is given as its untouched
            // side, so a refused name yields (1, 2), the same result as a clip that moved nothing.
            return (made.GetComponent<Left.Twin>()?.side ?? 1, made.GetComponent<Right.Twin>()?.side ?? 2);
        }

        // Both keys hold 7, at the start and at the end, so the value is 7 wherever the playback
        // time falls.
        var clipText = $$"""{"name": "twin", "length": 1, "curves": [{"component": "{{name}}", "property": "side", "keys": [[0, 7], [1, 7]]}]}""";
        AnimationClip clip;
        if (source == "library clip")
        {
            // The temporary root is disposed at the end of this block, so the clip has to be fully
            // loaded by then.
            using var clipRoot = new TempContentRoot().Write("b/anim/twin.anim", clipText);
            clip = Open(clipRoot.Path).LoadByPath<AnimationClip>("anim/twin.anim")!;
        }
        else
        {
            clip = AnimationClip.Parse(clipText)!;
        }
        var go = new GameObject("T");
        var left = go.AddComponent<Left.Twin>();
        var right = go.AddComponent<Right.Twin>();
        go.AddComponent<Animator>().Controller = SingleState(clip);
        // The animator writes the property only while the host runs, so a few frames are stepped
        // before the sides are read.
        for (int i = 0; i < 3; i++) host.Step(AnimationTest.Frame);
        return (left.side, right.side);
    }

    [Theory]
    [InlineData("document")]
    [InlineData("library clip")]
    [InlineData("code clip")]
    public void ASimpleNameTwoTypesShareIsAnErrorNamingBoth(string source)
    {
        using var log = Log.Capture();
        Assert.Equal((1, 2), SetSideThrough(source, "Twin"));
        var line = Assert.Single(log.Problems, p => p.Message.Contains("ambiguous type \"Twin\"")).Message;
        // The message spells nested types with a plus, so the dotted constant is converted from
        // Left.Twin to Left+Twin before the search.
        Assert.Contains(LeftTwin.Replace(".Twin", "+Twin"), line);
        Assert.Contains(RightTwin, line);
        Assert.Contains("write the full name", line);
    }

    [Theory]
    [InlineData("library clip", LeftTwin, 7, 2)]
    [InlineData("library clip", RightTwin, 1, 7)]
    [InlineData("code clip", LeftTwin, 7, 2)]
    [InlineData("code clip", RightTwin, 1, 7)]
    public void AClipChoosesOneTwinByItsFullName(string source, string name, int left, int right)
    {
        using var log = Log.Capture();
        // Only the named twin may change: the left name gives (7, 2) and the right name gives (1,
        // 7).
        Assert.Equal((left, right), SetSideThrough(source, name));
        Assert.Empty(log.Problems);
    }

    [Theory]
    [InlineData("ContentLibrary", "PebbleTown.Platform.Content.ContentLibrary is not a concrete component type")]
    [InlineData("Renderer", "PebbleTown.Platform.Rendering.Renderer is not a concrete component type")]
    [InlineData("NoSuchComponent", "unknown type \"NoSuchComponent\"")]
    public void AClipNamesConcreteComponentsOnly(string name, string problem)
    {
        using var log = Log.Capture();
        _ = new GameHost(1);
        var clip = AnimationClip.Parse($$"""{"name": "odd", "curves": [{"component": "{{name}}", "property": "side", "keys": [[0, 7]]}]}""")!;
        var go = new GameObject("T");
        go.AddComponent<Left.Twin>();
        go.AddComponent<Animator>().Controller = SingleState(clip);
        // Parsing happens before any object exists, and the name is reported by the time the
        // animator has run a frame. The host is reached through GameHost.Current because its
        // variable was discarded.
        GameHost.Current!.Step(AnimationTest.Frame);
        Assert.Single(log.Problems, p => p.Message.Contains(problem));
    }

    [Fact]
    public void ALibraryClipCannotNameATestTypeUnlessTheLibraryAddsTheTests()
    {
        using var root = new TempContentRoot().Catalogue("b").Write("b/anim/lamp.anim",
            """{"name": "lamp", "curves": [{"component": "Animatable", "property": "Alpha", "keys": [[0, 1]]}]}""");
        using var log = Log.Capture();
        _ = new GameHost(1);
        var plain = new ContentLibrary(root.Path);
        plain.OpenAll();
        // An unknown component name costs the clip nothing but a logged problem; the clip itself
        // still loads.
        Assert.NotNull(plain.LoadByPath<AnimationClip>("anim/lamp.anim"));
        Assert.Single(log.Problems, p => p.Message.Contains("AnimationClip 'lamp': unknown type \"Animatable\""));

        Assert.NotNull(Open(root.Path).LoadByPath<AnimationClip>("anim/lamp.anim"));
        // The log still holds just the first library's problem, so the library from Open resolved
        // the same name without complaint.
        Assert.Single(log.Problems);
    }

    /// <summary>
    /// Wraps a clip in a controller with one layer and one state, which is the least an Animator
    /// needs here to play it.
    /// </summary>
    private static AnimatorController SingleState(AnimationClip clip)
    {
        var controller = new AnimatorController(clip.Name);
        controller.AddLayer("Base").AddState("Play", clip);
        return controller;
    }
}
