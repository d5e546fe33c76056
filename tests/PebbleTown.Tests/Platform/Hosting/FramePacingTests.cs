using System.Collections;
using System.Numerics;
using PebbleTown.Platform.Core;
using PebbleTown.Platform.Hosting;
using PebbleTown.Platform.Rendering;
using PebbleTown.Tests.Platform.Rendering;

namespace PebbleTown.Tests.Platform.Hosting;

/// <summary>Frames run back to back, undrawn, while the game asks for them; the displayed frame keeps the clock.</summary>
public class FramePacingTests : RenderTest
{
    /// <summary>Asks for the next frame at once for a number of frames, noting each frame's number and time.</summary>
    private sealed class Hurry : Behaviour
    {
        public int Left;
        public readonly List<(int Frame, float Time)> Seen = new();

        protected override void Start() => StartRoutine(Run());

        private IEnumerator Run()
        {
            while (Left-- > 0)
            {
                Seen.Add((Host.Time.FrameCount, Host.Time.TimeSinceStart));
                Host.RequestFrameAtOnce();
                yield return null;
            }
        }
    }

    [Fact]
    public void AnUndrawnFrameRunsTheGameButTakesNoTimeAndLeavesTheBuiltPictureAlone()
    {
        MakeCamera();
        MakeSprite("Box", new PebbleTown.Platform.Graphics.Rgba32(200, 40, 40), new Vector2(1, 1), Vector3.Zero);
        var hurry = new GameObject("Hurry").AddComponent<Hurry>();
        hurry.Left = 3;
        Step();
        Assert.True(Host.WantsFrameAtOnce);
        int quads = Host.Frame.Passes.Sum(p => p.Quads.Count);
        Assert.True(quads > 0);
        float time = Host.Time.TimeSinceStart;

        Host.StepWithoutDrawing();
        Host.Frame.Passes[0].Quads.Clear();
        Host.StepWithoutDrawing();
        Assert.Equal(time, Host.Time.TimeSinceStart);
        Assert.Empty(Host.Frame.Passes[0].Quads);
        Assert.Equal(3, hurry.Seen.Count);
        Assert.Equal(new[] { 1, 2, 3 }, hurry.Seen.Select(s => s.Frame - hurry.Seen[0].Frame + 1));

        // The routine has ended: nothing asks any more, and a drawn frame builds the picture again.
        Host.StepWithoutDrawing();
        Assert.False(Host.WantsFrameAtOnce);
        Step();
        Assert.Equal(quads, Host.Frame.Passes.Sum(p => p.Quads.Count));
    }

    [Theory]
    // frames asked, budget ms, undrawn frames expected in the first displayed frame (-1: all asked)
    [InlineData(10, 1000, -1)]
    [InlineData(10, 0, 0)]
    [InlineData(0, 1000, 0)]
    public void ADisplayedFrameRunsTheAskedFramesFirstWithinItsBudgetThenTheDrawnOne(int asked, int budgetMs, int expectedUndrawn)
    {
        var hurry = new GameObject("Hurry").AddComponent<Hurry>();
        hurry.Left = asked;
        var pacing = new FramePacing(Host, TimeSpan.FromMilliseconds(budgetMs));
        pacing.PresentedFrame(Frame);
        // The first displayed frame only starts the routine; the next runs what it asks for.
        var (_, steps) = pacing.PresentedFrame(Frame);
        int undrawn = expectedUndrawn < 0 ? asked : expectedUndrawn;
        Assert.Equal(undrawn, pacing.LastUndrawnFrames);
        Assert.Equal(undrawn + 1, steps);
        // Game time is that of the displayed frames only.
        Assert.Equal((float)(2 * Frame), Host.Time.TimeSinceStart, 5);
    }
}
