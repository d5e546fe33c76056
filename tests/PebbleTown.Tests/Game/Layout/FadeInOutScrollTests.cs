/*
 * Checks FadeInOutScroll, a pager that changes page when the pointer is released and fades the new
 * page in. The Swiper helper builds the panel with its picture, text, marker and page slots, then
 * wakes it with its fields filled in. Tests drive it with pointer input through Swipe and Tap. The
 * page index moves at the release while the fade runs on over later frames, so a test calls Settle
 * before it swipes again or checks the finished page.
 */
using System.Numerics;
using PebbleTown.Core;
using PebbleTown.Platform.Core;
using PebbleTown.Platform.Diagnostics;
using PebbleTown.Platform.Graphics;
using PebbleTown.Platform.Mathematics;
using PebbleTown.Platform.UI;
using PebbleTown.Tests.Platform.UI;

namespace PebbleTown.Tests.Game.Layout;

public class FadeInOutScrollTests
{
    private static readonly Color TextColor = new(0.2f, 0.3f, 0.4f, 1f);

    private sealed class Swiper
    {
        public readonly UIRig Rig = new();
        public readonly FadeInOutScroll Scroll;
        public readonly List<Transform> Slots = new();
        public readonly List<Sprite> Pictures = new();
        public readonly List<Sprite> Backgrounds = new();

        /// <summary>
        /// The number of slots and the number of page records are set apart so that a test can make
        /// them disagree; a negative records value means one record per page.
        /// </summary>
        public Swiper(int pages, int records = -1, Action<FadeInOutScroll>? setUp = null)
        {
            if (records < 0) records = pages;
            var canvas = Rig.Canvas();
            var panel = UIRig.Image(canvas, "Swiper", Vector2.Zero, new Vector2(1200, 600));
            var background = UIRig.Image(panel, "Background", Vector2.Zero, new Vector2(1200, 600));
            // The parts on top of the panel let the pointer through, so presses at the centre
            // reach the panel that carries the scroll.
            background.RaycastTarget = false;
            var picture = UIRig.Image(panel, "Picture", new Vector2(0, 50), new Vector2(400, 300));
            picture.RaycastTarget = false;
            var label = UIRig.Rect(panel, "Label", new Vector2(0, -200), new Vector2(800, 80)).GameObject.AddComponent<Text>();
            label.Color = TextColor;
            label.RaycastTarget = false;
            var marker = UIRig.Image(panel, "Marker", Vector2.Zero, new Vector2(20, 20));
            marker.RaycastTarget = false;
            for (var i = 0; i < pages; i++) Slots.Add(UIRig.Rect(panel, "Slot" + i, new Vector2(i * 40, -280), new Vector2(20, 20)).Transform);

            // Inactive while the fields are filled, so the component does not wake with missing
            // references or before setUp has run.
            panel.GameObject.SetActive(false);
            Scroll = panel.GameObject.AddComponent<FadeInOutScroll>();
            Scroll.scrollBg = background;
            Scroll.displayImage = picture;
            Scroll.displayText = label;
            Scroll.selectedPage = marker;
            Scroll.unselectedPageTransforms = [.. Slots];
            for (var i = 0; i < pages; i++) Scroll.bgColors.Add(Color.White);
            for (var i = 0; i < records; i++)
            {
                var texture = new CpuTexture(4, 4, "page" + i);
                Pictures.Add(Sprite.Create(texture, new Vector2(0.5f, 0.5f), name: "picture" + i));
                Backgrounds.Add(Sprite.Create(texture, new Vector2(0.5f, 0.5f), name: "background" + i));
                Scroll.displayData.Add(new FadeInOutScroll.DisplayData { bgImage = Backgrounds[i], displayImage = Pictures[i], textLocalizationKey = "page" + i });
            }
            setUp?.Invoke(Scroll);
            panel.GameObject.SetActive(true);
            Rig.Step();
        }

        /// <summary>A press at the centre, drags by the given x offsets, and a release at the last offset plus releaseMove.</summary>
        public void Swipe(float[] drags, float releaseMove)
        {
            var c = UIRig.Center();
            Rig.Input.Press(c.X, c.Y);
            Rig.Step();
            var x = 0f;
            foreach (var d in drags)
            {
                // Drags are offsets from the centre and not increments: 60 then 120 moves the
                // finger 60 further, and a releaseMove of 30 lets go at 150.
                x = d;
                Rig.Input.Drag(c.X + x, c.Y);
                // A step after each move puts it in a frame of its own, so the release can be
                // compared with the position of the frame before.
                Rig.Step();
            }
            Rig.Input.Release(c.X + x + releaseMove, c.Y);
            Rig.Step();
        }

        public void Tap() => Swipe([], 0);

        /// <summary>
        /// A fade at the default speed takes about 20 frames, so 40 leave a clear margin.
        /// </summary>
        public void Settle() => Rig.Step(40);

        /// <summary>
        /// The marker shows the page by being moved under that page's slot, so its parent tells
        /// which page is marked.
        /// </summary>
        public Transform MarkerSlot => Scroll.selectedPage!.Transform.Parent!;
    }

    // the finger's path -> the page after the release, from page 0 of 3
    [Theory]
    [InlineData(new float[0], 0f, 1)]                       // a tap goes on
    [InlineData(new[] { 60f, 120f }, 30f, 2)]               // still moving right at the release: back, wrapping to the last
    [InlineData(new[] { 60f, 120f }, 0f, 1)]                // moved right but stopped before letting go: on
    [InlineData(new[] { -60f, -120f }, -30f, 1)]            // moving left: on
    [InlineData(new[] { -60f, 120f }, 30f, 2)]
    public void AReleaseGoesBackOnlyWhileTheFingerStillMovesRight(float[] drags, float releaseMove, int page)
    {
        var s = new Swiper(3);

        s.Swipe(drags, releaseMove);
        s.Settle();

        Assert.Equal(page, s.Scroll.currentIndex);
        Assert.Same(s.Slots[page], s.MarkerSlot);
        // Being a child of the slot is not enough; the marker must also sit exactly on it.
        Assert.Equal(Vector3.Zero, s.Scroll.selectedPage!.Transform.LocalPosition);
        Assert.Same(s.Pictures[page], s.Scroll.displayImage!.Sprite);
        Assert.Same(s.Backgrounds[page], s.Scroll.scrollBg!.Sprite);
        Assert.Equal($"page{page} ", s.Scroll.displayText!.Content);
    }

    [Fact]
    public void PagesWrapBothWays()
    {
        var s = new Swiper(3);
        var visited = new List<int>();
        for (var i = 0; i < 4; i++)
        {
            s.Tap();
            s.Settle();
            visited.Add(s.Scroll.currentIndex);
        }
        for (var i = 0; i < 4; i++)
        {
            s.Swipe([60f], 30f);
            s.Settle();
            visited.Add(s.Scroll.currentIndex);
        }

        // Four taps go 1, 2, 0, 1 and wrap past the last page; four swipes back go 0, 2, 1, 0 and
        // wrap past the first.
        Assert.Equal([1, 2, 0, 1, 0, 2, 1, 0], visited);
    }

    [Fact]
    public void AReleaseDuringAPageChangeStartsNothing()
    {
        var s = new Swiper(4);
        s.Tap();
        Assert.True(s.Scroll.IsChanging);

        // The tap takes two frames and the swipe three, so both releases fall well inside the fade
        // of about 20 frames.
        s.Tap();
        s.Swipe([60f], 30f);
        Assert.Equal(1, s.Scroll.currentIndex);

        s.Settle();
        Assert.False(s.Scroll.IsChanging);
        s.Tap();
        // No Settle is needed, since the index changes at the release and not when the fade ends.
        Assert.Equal(2, s.Scroll.currentIndex);
    }

    [Fact]
    public void TheNewPageFadesInFromTransparentToItsOwnColours()
    {
        var s = new Swiper(3);
        s.Tap();
        var picture = s.Scroll.displayImage!;
        var text = s.Scroll.displayText!;
        var marker = s.Scroll.selectedPage!;

        var alphas = new List<float> { picture.Color.A };
        while (s.Scroll.IsChanging)
        {
            s.Rig.Step();
            alphas.Add(picture.Color.A);
            Assert.Equal(picture.Color.A, marker.Color.A, 4);
            Assert.Equal(picture.Color.A, text.Color.A, 4);
            // Ends the loop with a failure if the fade never finishes, where the test would
            // otherwise hang.
            Assert.True(alphas.Count < 60, "the fade did not end");
        }

        // lerpSpeed 3 at 60 frames a second: a third of a second.
        Assert.InRange(alphas.Count, 19, 22);
        // Equal to its own sorted copy means that the alpha never drops on the way up.
        Assert.Equal(alphas.Order(), alphas);
        Assert.True(alphas[0] < 0.1f);
        Assert.Equal(Color.White, picture.Color);
        Assert.Equal(Color.White, marker.Color);
        // The text returns to its own colour and not to white, so the fade must remember each
        // part's colour.
        Assert.Equal(TextColor, text.Color);
    }

    [Theory]
    [InlineData(0, 0)]   // no pages at all
    [InlineData(3, 1)]   // fewer page records than pages
    [InlineData(3, 0)]
    public void MissingPagesOrPageRecordsDoNotBreakTheSwiper(int pages, int records)
    {
        using var log = Log.Capture();
        var s = new Swiper(pages, records);

        for (var i = 0; i < 4; i++)
        {
            s.Tap();
            s.Settle();
        }

        Assert.InRange(s.Scroll.currentIndex, 0, Math.Max(0, pages - 1));
        // Four taps over three pages end on 4 % 3 = 1, even with one record or none: the slots
        // decide the page count. Zero pages are handled apart because 4 % 0 would throw.
        Assert.Equal(pages == 0 ? 0 : 4 % pages, s.Scroll.currentIndex);
        Assert.False(s.Scroll.IsChanging);
        Assert.Contains(log.Problems, e => e.Message.Contains("FadeInOutScroll on 'Swiper'"));
    }

    [Theory]
    [InlineData(0f)]
    [InlineData(-2f)]
    [InlineData(float.NaN)]
    public void ASpeedThatNeverFinishesShowsThePageAtOnce(float speed)
    {
        // With these speeds the fade's progress would stand still, run backwards or become NaN, so
        // it could not reach its end, and releases during a change are ignored.
        var s = new Swiper(3, setUp: scroll => scroll.lerpSpeed = speed);

        s.Tap();
        s.Rig.Step();

        Assert.False(s.Scroll.IsChanging);
        Assert.Equal(Color.White, s.Scroll.displayImage!.Color);
    }

    [Fact]
    public void APageTextIsEachKeysTextFollowedByASpace()
    {
        var rig = new UIRig();
        // Returns null for an unknown key, which makes GetDisplayText fall back to the key itself.
        FadeInOutScroll.LocalizedText = key => key switch { "greeting" => "Hello", "name" => "Pebble", _ => null };

        Assert.Equal("Hello Pebble ", FadeInOutScroll.GetDisplayText("greeting ~ name"));
        Assert.Equal("Hello missing_key ", FadeInOutScroll.GetDisplayText("greeting ~ missing_key"));
        // Only a tilde with spaces around it separates keys. Without them the whole string is one
        // unknown key and comes back unchanged, plus the space.
        Assert.Equal("greeting~name ", FadeInOutScroll.GetDisplayText("greeting~name"));
        Assert.Equal("", FadeInOutScroll.GetDisplayText(""));

        // With no lookup set, both keys are shown as they are. This also clears the static hook
        // for whatever runs next.
        FadeInOutScroll.LocalizedText = null;
        Assert.Equal("greeting name ", FadeInOutScroll.GetDisplayText("greeting ~ name"));
        rig.Step();
    }
}
