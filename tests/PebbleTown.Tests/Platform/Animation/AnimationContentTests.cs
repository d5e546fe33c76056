/*
 * Writes small bundles to a temporary content root and loads clips and controllers from them
 * through the content library, once with good files and once with a broken one. The captured log
 * tells whether loading met problems.
 */
using PebbleTown.Platform.Animation;
using PebbleTown.Platform.Diagnostics;
using PebbleTown.Platform.Hosting;
using PebbleTown.Tests.Platform.Content;

namespace PebbleTown.Tests.Platform.Animation;

public class AnimationContentTests
{
    [Fact]
    public void ClipsAndControllersLoadFromBundles()
    {
        // The controller is listed in the catalogue with the GUID used below, and its state names
        // the clip by a path relative to the bundle, the same path the test loads afterwards.
        using var root = new TempContentRoot()
            .Catalogue("b", ("misc", "door", "0f0e0d0c0b0a09080706050403020100", "anim/door.controller"))
            .Copy(ContentTestKit.BaseContent("sprites/ball.svg"), "b/sprites/ball.svg")
            .Write("b/anim/open.anim", """
                {"name":"open","length":1,"curves":[{"path":"","property":"localPosition.x","keys":[[0,0],[1,2]]}]}
                """)
            .Write("b/anim/door.controller", """
                {"name":"door","layers":[{"name":"Base","defaultState":"Open","states":[{"name":"Open","clip":"anim/open.anim"}]}]}
                """);
        using var log = Log.Capture();
        var host = new GameHost(1);
        var library = ContentTestKit.Open(root.Path);

        var controller = library.LoadByGuid<AnimatorController>("0f0e0d0c0b0a09080706050403020100");
        Assert.NotNull(controller);
        var clip = library.LoadByPath<AnimationClip>("anim/open.anim");
        Assert.NotNull(clip);
        Assert.Equal(1f, clip!.Length);
        // The controller's state shares the clip the library caches, not a second copy.
        Assert.Same(clip, controller!.Layers[0].States[0].Clip);
        Assert.Empty(log.Problems);
    }

    [Fact]
    public void ABrokenClipFileIsReportedNotThrown()
    {
        using var root = new TempContentRoot()
            .Catalogue("b")
            .Write("b/anim/bad.anim", "{ not json");
        using var log = Log.Capture();
        var library = ContentTestKit.Open(root.Path);
        // Malformed JSON gives null instead of an exception, and the problem text must contain the
        // file name so the faulty clip can be found.
        Assert.Null(library.LoadByPath<AnimationClip>("anim/bad.anim"));
        Assert.Contains(log.Problems, p => p.Message.Contains("bad.anim"));
    }
}
