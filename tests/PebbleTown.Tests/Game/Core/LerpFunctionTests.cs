/*
 * Checks how a `LerpFunction` record drives a move: the number of passes a step size gives, when
 * the sound and finish callbacks come, how a pause spaces the passes, and how values are eased.
 * The nested `Move` starts `record.Run` as a routine on a `Mover` and notes the frame and progress
 * of each pass. Tests that need more than the first pass then step the host and compare the notes.
 * The record must be fully set up before a `Move` is built, since its constructor already runs the
 * first pass.
 */
using System.Numerics;
using PebbleTown.Core;
using PebbleTown.Platform.Core;
using PebbleTown.Platform.Diagnostics;
using PebbleTown.Platform.Mathematics;

namespace PebbleTown.Tests.Game.Core;

public class LerpFunctionTests
{
    /// <summary>Drives one move and records, per pass, the frame it ran on and the progress it placed.</summary>
    private sealed class Move
    {
        public readonly List<(int Frame, float Progress)> Passes = new();
        /// <summary>
        /// An index into `Passes`; -1 means that no sound was asked for.
        /// </summary>
        public int SoundPass = -1;
        public int EndPass = -1;
        public int Ends;

        public Move(SceneHost h, LerpFunction record, bool ownSound = true)
        {
            var mover = new GameObject("mover").AddComponent<Mover>();
            // The listener is added before the routine starts, because a refused step ends the
            // move inside `StartRoutine`, before any frame is stepped.
            record.OnFinish += _ =>
            {
                EndPass = Passes.Count - 1;
                Ends++;
            };
            // Passing null leaves the sound to the static `GroundHitSound` hook.
            Action? sound = ownSound ? () => SoundPass = Passes.Count - 1 : null;
            mover.StartRoutine(record.Run(mover, p => Passes.Add((h.Host.Time.FrameCount, p)), sound));
        }
    }

    // Pass 0 is the start of the move; the numbers count the passes after it.
    [Theory]
    [InlineData(0.1f, false, -1, 10)]
    [InlineData(0.03f, true, 13, 34)]
    [InlineData(1f, false, -1, 1)]
    [InlineData(1f, true, 1, 2)]
    [InlineData(2.5f, true, 1, 2)]
    public void StepsEndTheMoveWhereTheRecordSays(float step, bool sound, int soundPass, int endPass)
    {
        // Steps of 0.03 first go past 1 at pass 34 (1.02), and the sound comes at pass 13 (0.39).
        // A step of 1 or more arrives on pass 1, but with the sound on, that pass carries the
        // sound and the move ends on pass 2.
        using var h = new SceneHost();
        var record = LerpFunction.GetLerpFunction(Easing.OutBounce, step, null);
        record.playGroundHitSound = sound;

        var move = new Move(h, record);
        h.Step(40);

        Assert.Equal(soundPass, move.SoundPass);
        Assert.Equal(endPass, move.EndPass);
        Assert.Equal(1, move.Ends);
        Assert.Equal(endPass + 1, move.Passes.Count);
        // Steps may overshoot, as 2.5 does, so the last pass must be held to exactly 1 or the
        // object would end beyond its target.
        Assert.Equal(1f, move.Passes[^1].Progress);
        // One pass a frame, the first within the frame the move started in.
        var first = move.Passes[0].Frame;
        Assert.Equal(Enumerable.Range(first, move.Passes.Count), move.Passes.Select(p => p.Frame));
    }

    [Fact]
    public void TheGroundHitRecordBouncesAndSoundsThroughTheHostsHook()
    {
        using var h = new SceneHost();
        var hits = new List<string>();
        LerpFunction.GroundHitSound = moved => hits.Add(moved.Name);
        var record = LerpFunction.GetGroundHitFunction();

        var move = new Move(h, record, ownSound: false);
        h.Step(40);

        Assert.Equal(["mover"], hits);
        Assert.Equal(34, move.EndPass);
        // Thirteen steps of 0.03 give 0.39, and the end at pass 34 matches the 0.03 row above, so
        // the ready-made record uses that step with the sound switched on.
        Assert.Equal(0.39f, move.Passes[13].Progress, 5);
        Assert.Equal((EasingFunction)Easing.OutBounce, record.function);
        Assert.Null(record.wait);
    }

    [Fact]
    public void APauseSpacesTheStepsInSeconds()
    {
        using var h = new SceneHost();
        var record = LerpFunction.GetLerpFunction(Easing.Linear, 0.5f, new WaitForSeconds(0.1f));

        var move = new Move(h, record);
        h.Step(30);

        // A step of 0.5 places 0, 0.5 and 1, which makes pass 2 the last.
        Assert.Equal(2, move.EndPass);
        var gaps = move.Passes.Zip(move.Passes.Skip(1), (a, b) => b.Frame - a.Frame).ToArray();
        Assert.All(gaps, g => Assert.InRange(g, 6, 7)); // 0.1 s at 60 frames a second
    }

    /// <summary>
    /// NaN needs its own row because comparisons with it are false, so a plain test for a step of
    /// zero or less would let it through.
    /// </summary>
    [Theory]
    [InlineData(0f)]
    [InlineData(-0.1f)]
    [InlineData(float.NaN)]
    public void AStepThatCanNeverEndIsRefusedAndTheMoveEndsAtOnce(float step)
    {
        using var h = new SceneHost();
        using var log = Log.Capture();
        var record = LerpFunction.GetLerpFunction(Easing.Linear, step, null);

        var move = new Move(h, record);

        // No frame has been stepped. The only pass places progress 1, so a refused move still puts
        // its object at the target.
        Assert.Equal([1f], move.Passes.Select(p => p.Progress));
        Assert.Equal(1, move.Ends);
        Assert.Equal(2, log.Problems.Count()); // once when made, once when a move refuses it
        Assert.False(new LerpFunction().IsValid);
    }

    [Fact]
    public void AReusedRecordRunsItsCallbacksInOrderAtTheEndOfEveryMove()
    {
        using var h = new SceneHost();
        var record = LerpFunction.GetLerpFunction(Easing.OutQuad, 0.5f, null);
        var calls = new List<string>();
        record.OnFinish += moved => calls.Add("first " + moved.Name);
        record.OnFinish += _ => throw new InvalidOperationException("broken callback");
        record.OnFinish += moved => calls.Add("last " + moved.Name);
        var a = new GameObject("a").AddComponent<Mover>();
        var b = new GameObject("b").AddComponent<Mover>();

        using var log = Log.Capture();
        // Both moves share one record, so its callbacks must survive the first move. The throwing
        // one in the middle must not keep the last from running, and it logs one problem per move.
        a.StartRoutine(record.Run(a, _ => { }));
        b.StartRoutine(record.Run(b, _ => { }));
        h.Step(5);

        Assert.Equal(["first a", "last a", "first b", "last b"], calls);
        Assert.Equal(2, log.Problems.Count());
    }

    [Fact]
    public void EvaluateEasesEachAxisFromStartToTarget()
    {
        var record = LerpFunction.GetLerpFunction(Easing.InQuad, 0.1f, null);
        var start = new Vector3(0, 10, -5);
        var end = new Vector3(4, 2, -5);

        // InQuad turns 0.5 into 0.25, so x goes from 0 to 1, y from 10 to 8, and z stays at -5.
        // Progress outside 0 to 1 is clamped, as the next two checks show.
        Assert.Equal(new Vector3(1, 8, -5), record.Evaluate(start, end, 0.5f));
        Assert.Equal(end, record.Evaluate(start, end, 3f));
        Assert.Equal(start, record.Evaluate(start, end, -1f));
    }

    private sealed class Mover : Behaviour
    {
    }
}
