/*
 * Tests two creator widgets on objects built in code instead of the shipped scene: the tab that
 * expands over its sub-categories, and the page dots. Each test builds its rects, runs a frame,
 * acts, then steps the SceneHost until tweens or routines have ended before reading sizes,
 * positions or active flags.
 */
using System.Numerics;
using PebbleTown.CharacterCreation;
using PebbleTown.Platform.Core;
using PebbleTown.Platform.UI;
using PebbleTown.Tests.Game.Core;
using Xunit;

namespace PebbleTown.Tests.Game.CharacterCreation;

/// <summary>The creator's expanding tab and page dots, which the scene may use.</summary>
public sealed class CreatorTabAndDotsTests : IDisposable
{
    /// <summary>
    /// Made anew for each test and made current in the constructor, before any object is created.
    /// </summary>
    private readonly SceneHost _scene = new();

    public CreatorTabAndDotsTests() => _scene.Host.MakeCurrent();

    public void Dispose() => _scene.Dispose();

    private static RectTransform Rect(string name, Transform? parent, Vector2 size)
    {
        var go = new GameObject(name, typeof(RectTransform));
        // False keeps the child's local placement, so it sits at the parent's origin instead of
        // holding its world position.
        if (parent != null) go.Transform.SetParent(parent, false);
        var rect = go.GetComponent<RectTransform>()!;
        rect.SizeDelta = size;
        return rect;
    }

    /// <summary>
    /// Builds a closed tab of 170 by 170 with its background hidden. The background and
    /// sub-categories are assigned before the first frame runs.
    /// </summary>
    private (CharacterCreatorCategoryUI Tab, Button Button, RectTransform Bg, List<RectTransform> Subs) Tab(int subCategories)
    {
        var rect = Rect("Tab", null, new Vector2(170f, 170f));
        var button = rect.GameObject.AddComponent<Button>();
        var tab = rect.GameObject.AddComponent<CharacterCreatorCategoryUI>();
        var bg = Rect("Bg", rect.Transform, new Vector2(170f, 170f));
        bg.GameObject.SetActive(false);
        tab.bgRectTransform = bg;
        var subs = new List<RectTransform>();
        for (int i = 0; i < subCategories; i++)
        {
            var sub = Rect("Sub" + i, rect.Transform, new Vector2(170f, 170f));
            tab.subCategoryBg.Add(sub.GameObject.AddComponent<Image>());
            subs.Add(sub);
        }

        _scene.Step();
        return (tab, button, bg, subs);
    }

    [Fact]
    public void TheTabOpensDownToHoldItsSubCategoriesAndClosesBackToOneIcon()
    {
        var (tab, button, bg, subs) = Tab(2);

        button.OnClick.Invoke();
        _scene.Step(120);

        Assert.True(tab.isTabOpen);
        Assert.True(bg.GameObject.ActiveSelf);
        // Three icons of 170 with two gaps of 25 make 560; the step of 195 is icon plus gap, and
        // the last gap is taken off.
        Assert.Equal(3 * 195f - 25f, tab.GetComponent<RectTransform>()!.SizeDelta.Y);
        Assert.Equal(new Vector2(170f, 3 * 195f - 25f), bg.SizeDelta);
        // Sub-categories go down by one step each, so Y is negative.
        Assert.Equal([-195f, -390f], subs.Select(s => s.Transform.LocalPosition.Y));

        // The button only opens; closing is the tab's own call.
        button.OnClick.Invoke();
        _scene.Step(120);
        Assert.True(tab.isTabOpen);

        // Called directly, the same tab that ignored a second button click does close.
        tab.TaskOnClick();
        _scene.Step(120);
        Assert.False(tab.isTabOpen);
        Assert.Equal(170f, tab.GetComponent<RectTransform>()!.SizeDelta.Y);
        Assert.All(subs, s => Assert.Equal(0f, s.Transform.LocalPosition.Y));
    }

    [Fact]
    public void ATabWithoutSubCategoriesStaysAsItIs()
    {
        // With nothing to unfold, both the button and the direct call must leave it shut at 170.
        var (tab, button, _, _) = Tab(0);
        button.OnClick.Invoke();
        tab.TaskOnClick();
        _scene.Step(30);

        Assert.False(tab.isTabOpen);
        Assert.Equal(170f, tab.GetComponent<RectTransform>()!.SizeDelta.Y);
    }

    [Fact]
    public void PageDotsAreMadeAgainForEachPageCountAndOnlyTheCurrentPageIsFilled()
    {
        var dots = Rect("Dots", null, new Vector2(300f, 40f));
        var template = Rect("Circle", null, new Vector2(20f, 20f));
        // Filled looks this child up by name in the copies of the template.
        Rect("Dot", template.Transform, new Vector2(10f, 10f));
        var paging = new GameObject("Paging").AddComponent<PagingHandler>();
        paging.circleTemplate = template.GameObject;
        paging.pagingTransform = dots;
        _scene.Step();

        paging.StartRoutine(paging.PagingSetting(4));
        _scene.Step(2);
        // A second, smaller count shows that the four earlier dots are removed, not added to.
        paging.StartRoutine(paging.PagingSetting(3));
        _scene.Step(2);

        Assert.Equal(3, dots.Transform.Children.Count());
        Assert.Equal([true, false, false], Filled());

        // Pages count from zero, so 2 fills the third dot.
        paging.UpdatePaging(2);
        Assert.Equal([false, false, true], Filled());

        bool[] Filled() => paging.totalCircle.Select(c => c.Transform.Find("Dot")!.GameObject.ActiveSelf).ToArray();
    }
}
