/*
 * Drives a scroll view with simulated finger drags and checks where its content comes to rest
 * under each movement type. Column builds a 400-high view over 1200-high content, so the scroll
 * range is 0 to 800, and it collects the reported value changes. Gesture queues pointer events on
 * the rig's fake input and steps a frame after each, which gives the view a steady finger speed to
 * work from. The tests then step further frames to watch springing, gliding or standing still.
 */
using System.Numerics;
using PebbleTown.Platform.UI;

namespace PebbleTown.Tests.Platform.UI;

public class ScrollRectTests
{
    /// <summary>A 400 x 400 view in the middle of the screen over a 1200-high column, top ends aligned.</summary>
    private sealed class Column
    {
        public readonly UIRig Rig = new();
        public readonly ScrollRect View;
        public readonly RectTransform Content;
        public readonly List<Vector2> Changes = new();

        public Column(MovementType movement)
        {
            var canvas = Rig.Canvas();
            var viewRect = UIRig.Rect(canvas, "View", Vector2.Zero, new Vector2(400, 400));
            viewRect.GameObject.AddComponent<Image>();
            viewRect.GameObject.AddComponent<RectMask2D>();
            View = viewRect.GameObject.AddComponent<ScrollRect>();
            Content = UIRig.Rect(viewRect, "Content", Vector2.Zero, Vector2.Zero);
            Content.Set(new Vector2(0, 1), new Vector2(1, 1), new Vector2(0.5f, 1), Vector2.Zero, new Vector2(0, 1200));
            View.Content = Content;
            View.Horizontal = false;
            View.MovementType = movement;
            // The listener is attached before the first step, so changes reported during setup
            // land in the list too; tests compare counts or look at the last entry.
            View.OnValueChanged.AddListener(Changes.Add);
            Rig.Step();
        }

        /// <summary>
        /// Zero has the top ends aligned and 800 the bottom ends; negative values mean the content
        /// is pulled down past its top.
        /// </summary>
        public float Y => Content.AnchoredPosition.Y;

        /// <summary>Press, then one drag per frame to each y, then (optionally) release.</summary>
        public void Gesture(float fromY, bool release, params float[] toY)
        {
            Rig.Input.Press(960, fromY);
            Rig.Step();
            foreach (var y in toY)
            {
                Rig.Input.Drag(960, y);
                Rig.Step();
            }
            if (!release) return;
            Rig.Input.Release(960, toY[^1]);
            Rig.Step();
        }
    }

    [Theory]
    [InlineData(300f, 0f)]     // pulled down past the top: stays at the top
    [InlineData(-1200f, 800f)] // pushed far up: stops with the bottom end in view
    [InlineData(-250f, 250f)]  // in between: follows the finger
    public void AClampedViewStopsAtItsEnds(float pull, float expected)
    {
        // The content can travel 1200 - 400 = 800. A pull of -1200 drags from 551 to 1751, asking
        // for 1200, and the clamp holds it at 800.
        var c = new Column(MovementType.Clamped);
        // The drag begins 11 px up (past the threshold); the pull is measured from there.
        c.Gesture(540, release: false, 551, 551 - pull);
        Assert.InRange(c.Y, expected - 0.01f, expected + 0.01f);
        c.Rig.Input.Release(960, 551 - pull);
        c.Rig.Step(30);
        // Any leftover speed after the release must not carry the content out of its range either.
        Assert.InRange(c.Y, 0, 800);
    }

    [Fact]
    public void AnElasticEndGivesWayLessThanTheFingerAndSpringsBack()
    {
        var c = new Column(MovementType.Elastic);
        c.Gesture(540, release: false, 500, 340); // 190 px down past the top after the threshold
        Assert.InRange(c.Y, -190f, -1f);
        Assert.True(c.Y > -100, $"a rubber band gives less than half: {c.Y}");

        c.Rig.Input.Release(960, 340);
        c.Rig.Step();
        float previous = c.Y;
        Assert.True(previous < 0);
        for (int i = 0; i < 10; i++)
        {
            // Each frame is compared with the one before, so an overshoot that swings back towards
            // negative would fail, not just a wrong final position.
            c.Rig.Step();
            Assert.True(c.Y >= previous, "springing back never moves away from the end");
            previous = c.Y;
        }
        c.Rig.Step(50);
        Assert.InRange(c.Y, -0.5f, 0.5f);
        // Exact zero is required: the view has to end the movement, not merely slow to a tiny
        // speed.
        Assert.Equal(Vector2.Zero, c.View.Velocity);
    }

    [Fact]
    public void LetGoItGlidesAndTheGlideDecays()
    {
        var c = new Column(MovementType.Elastic);
        // The finger moves 30 px per 1/60 s frame, about 1800 px/s, and upwards, so the content
        // glides into its range and no end pulls on it during the frames measured.
        c.Gesture(400, release: true, 430, 460, 490, 520);
        Assert.True(c.View.Velocity.Y > 100, $"a flick leaves a velocity: {c.View.Velocity}");

        var steps = new List<float>();
        float last = c.Y;
        for (int i = 0; i < 20; i++)
        {
            c.Rig.Step();
            steps.Add(c.Y - last);
            last = c.Y;
        }
        Assert.All(steps, d => Assert.True(d > 0));
        for (int i = 1; i < steps.Count; i++) Assert.True(steps[i] < steps[i - 1], "each frame glides less");

        // Ten seconds of frames let the decay run out; the five after it must not shift the
        // content at all.
        c.Rig.Step(600);
        Assert.Equal(Vector2.Zero, c.View.Velocity);
        float rest = c.Y;
        c.Rig.Step(5);
        Assert.Equal(rest, c.Y);
        Assert.InRange(rest, 0, 800);
    }

    [Fact]
    public void StopMovementEndsTheGlide()
    {
        // Without ends to spring back to, the glide is the one thing that could still move the
        // content after the release.
        var c = new Column(MovementType.Unrestricted);
        c.Gesture(400, release: true, 440, 480, 520);
        c.View.StopMovement();
        float y = c.Y;
        c.Rig.Step(10);
        Assert.Equal(y, c.Y);
    }

    [Fact]
    public void AnUnrestrictedViewStaysWhereItWasLeft()
    {
        var c = new Column(MovementType.Unrestricted);
        // With inertia off the release adds no glide, so the position depends on the drag alone.
        // The drag starts at 520 and ends at 240, which is 280 down, hence -280.
        c.View.Inertia = false;
        c.Gesture(540, release: true, 520, 240);
        Assert.InRange(c.Y, -281f, -279f);
        c.Rig.Step(60);
        Assert.InRange(c.Y, -281f, -279f);
    }

    [Fact]
    public void NormalizedPositionRunsFromBottomToTopAndReportsChanges()
    {
        var c = new Column(MovementType.Elastic);
        Assert.Equal(1f, c.View.VerticalNormalizedPosition, 3);
        // The position maps to y as (1 - value) x 800: 0 gives 800 and 0.25 gives 600.
        c.View.VerticalNormalizedPosition = 0f;
        Assert.InRange(c.Y, 799.9f, 800.1f);
        c.View.VerticalNormalizedPosition = 0.25f;
        Assert.InRange(c.Y, 599.9f, 600.1f);
        c.Rig.Step();
        Assert.NotEmpty(c.Changes);
        Assert.Equal(0.25f, c.Changes[^1].Y, 3);
        int seen = c.Changes.Count;
        c.Rig.Step(3);
        Assert.Equal(seen, c.Changes.Count); // nothing moved, nothing reported
    }
}
