/*
 * Measures two things in one Playground room, after 60 frames for it to settle. The first calls a
 * rope's step and drawing directly, without stepping the host; the second steps the whole host
 * with the balls thrown. The rope figure is only printed, and the frame figure is what Run
 * returns.
 */
using System.Numerics;
using PebbleTown.Objects.Toys;

namespace PebbleTown.Bench;

/// <summary>
/// The Playground's movers: one fixed step of a 20-point rope (50 passes) with its drawing, and a
/// room frame with both balls in flight and both ropes hanging, each with what it allocates.
/// </summary>
public sealed class PlaygroundBenchmark : IBenchmark
{
    public string Name => "playground";
    public string Description => "Playground: a rope's fixed step and drawing, a frame with the balls flying; allocations";

    public BenchResult Run()
    {
        // 950 is the 19 links between 20 points, checked in 50 passes.
        Console.WriteLine("playground: the rope's step (950 constraint checks) and drawing, and a frame with the balls in flight");
        using var room = new BenchRoom();
        if (!room.Load("Playground") || !room.StepUntilReady(600)) throw new InvalidOperationException("the Playground did not open");
        for (int i = 0; i < 60; i++) room.Host.Step(1 / 60.0);
        var rope = room.Root.GetComponentsInChildren<Rope>()[0];
        var step = Benchmarks.Measure("playground rope", "step", () =>
        {
            rope.Simulate(0.02f);
            rope.DrawRope();
        }, warmup: 2000, rounds: 10, perRound: 2000);
        Console.WriteLine(Figures.Line("rope: one fixed step and its drawing (median of rounds)", $"{step.MedianRoundMicroseconds:0.0} us", "-")
            + $"; {step.BytesPerOperation:0} bytes allocated per step");

        var balls = room.Root.GetComponentsInChildren<IOBall>();
        // Gives every ball the same direction and simulation values, so a repeated throw starts
        // them alike.
        void Throw()
        {
            foreach (var ball in balls)
            {
                ball.direction = new Vector3(0.3f, 0.45f, 0f);
                ball.SetUpSimulation(-7.6f, -1f, 0f, 0f);
            }
        }
        Throw();
        int frames = 0;
        var frame = Benchmarks.Measure("playground frame", "frame", () =>
        {
            // Throws again every 300 frames, five seconds of game time, to keep balls in flight.
            // The count includes warm-up: with 300 warm-up frames, the first repeat falls on the
            // last of them.
            if (++frames % 300 == 0) Throw();
            room.Host.Step(1 / 60.0);
        }, warmup: 300, rounds: 10, perRound: 120);
        Console.WriteLine(Figures.Line($"frame with {balls.Length} balls flying and the ropes hanging (median of rounds)", $"{frame.MedianRoundMicroseconds:0} us", "-")
            + $"; {frame.BytesPerOperation:0} bytes allocated per frame");
        return frame;
    }
}
