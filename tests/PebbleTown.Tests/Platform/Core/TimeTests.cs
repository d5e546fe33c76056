/*
 * Checks the host's clocks and its seeded random source. Step feeds 1/60 s frames to the host,
 * while Host.Step feeds a frame time chosen by the test, such as a long hitch or NaN. Frame time
 * is scaled and gathered into fixed steps of 0.02 s, which FixedCounter counts. Other tests build
 * their own GameHost to set its clocks or seed, or to see which host the static Time follows.
 */
using System.Text.RegularExpressions;
using PebbleTown.Platform.Core;
using PebbleTown.Platform.Hosting;

namespace PebbleTown.Tests.Platform.Core;

public class TimeTests : CoreTest
{
    private sealed class FixedCounter : Behaviour
    {
        public int Steps;
        public float SeenDelta;
        protected override void FixedUpdate()
        {
            Steps++;
            // Inside a fixed step DeltaTime reads as the step length, 0.02, and not as the frame's
            // 1/60 s.
            SeenDelta = Host.Time.DeltaTime;
        }
    }

    /// <summary>
    /// 600 frames are 10 s, which at scale 1 hold 10 / 0.02 = 500 steps; scale 0.5 halves that and
    /// scale 0 gives none.
    /// </summary>
    [Theory]
    [InlineData(1.0f, 600, 500)]
    [InlineData(0.5f, 600, 250)]
    [InlineData(0.0f, 600, 0)]
    public void FixedStepsComeFromAnAccumulatorOf0_02Seconds(float timeScale, int frames, int expectedSteps)
    {
        Host.Time.TimeScale = timeScale;
        var counter = new GameObject("c").AddComponent<FixedCounter>();
        var perFrame = new HashSet<int>();
        for (int i = 0; i < frames; i++)
        {
            Step();
            perFrame.Add(Host.Time.FixedStepsThisFrame);
        }
        Assert.Equal(expectedSteps, counter.Steps);
        Assert.True(perFrame.IsSubsetOf(new[] { 0, 1 }), "a 60 Hz frame holds at most one 0.02 s step");
        if (expectedSteps > 0) Assert.Equal(0.02f, counter.SeenDelta);
    }

    /// <summary>
    /// One frame is (1/60) / 0.02 = 5/6 of a step, so 6000 frames hold about 5000.
    /// </summary>
    [Fact]
    public void AveragedOver60HzFramesThereAre0_833FixedStepsPerFrame()
    {
        var counter = new GameObject("c").AddComponent<FixedCounter>();
        Step(6000);
        Assert.Equal(0.8333, counter.Steps / 6000.0, 3);
    }

    /// <summary>
    /// A 5 s frame would owe 250 steps, but the count stops at the limit. The next short frame adds
    /// at most 2, so the backlog is dropped and not carried over. Only the unscaled delta keeps the
    /// full 5 s.
    /// </summary>
    [Fact]
    public void ALongHitchCatchesUpOnlyAFewStepsAndCapsTheDelta()
    {
        var counter = new GameObject("c").AddComponent<FixedCounter>();
        Host.Step(5.0);
        Assert.Equal(Host.Time.MaxFixedStepsPerFrame, counter.Steps);
        Assert.Equal(Host.Time.MaximumDeltaTime, Host.Time.DeltaTime);
        Assert.Equal(5.0f, Host.Time.UnscaledDeltaTime);
        Host.Step(0.02);
        Assert.InRange(counter.Steps, Host.Time.MaxFixedStepsPerFrame, Host.Time.MaxFixedStepsPerFrame + 2);
    }

    [Fact]
    public void FrameValuesAdvanceWithEachStep()
    {
        Host.Time.TimeScale = 2;
        Step(30);
        Assert.Equal(30, Host.Time.FrameCount);
        Assert.Equal(1.0, Host.Time.TimeSinceStartAsDouble, 6);
        Assert.Equal(0.5, Host.Time.UnscaledTimeSinceStartAsDouble, 6);
        Assert.Equal(2f / 60f, Host.Time.DeltaTime, 6);
        Assert.Equal(1f / 60f, Host.Time.UnscaledDeltaTime, 6);
        Assert.Equal(Host.Time.DeltaTime, Time.DeltaTime);
        Assert.Equal(30, Time.FrameCount);
    }

    /// <summary>
    /// Refused frame times leave the clock at 0, and refused settings read back as a usable value:
    /// -3 becomes 1 and a step of 0 becomes 0.02.
    /// </summary>
    [Fact]
    public void BadFrameTimesAndSettingsAreRefusedWithAFallback()
    {
        Host.Step(double.NaN);
        Host.Step(-1);
        Assert.Equal(0, Host.Time.UnscaledTimeSinceStartAsDouble);
        Host.Time.TimeScale = -3;
        Assert.Equal(1, Host.Time.TimeScale);
        Host.Time.FixedDeltaTime = 0;
        Assert.Equal(0.02f, Host.Time.FixedDeltaTime);
    }

    [Fact]
    public void SettableClocksDriveWallAndDurationTime()
    {
        var wall = new SettableClock(new DateTime(2024, 3, 1, 10, 0, 0, DateTimeKind.Utc), TimeSpan.FromHours(2));
        var mono = new SettableMonotonicClock();
        var host = new GameHost(new GameHostOptions { Clock = wall, MonotonicClock = mono, Seed = 1 });
        Assert.Equal(12, host.Clock.Now.Hour);
        Assert.Equal(10, host.Clock.UtcNow.Hour);
        wall.Advance(TimeSpan.FromMinutes(90));
        // 10:00 UTC plus 2 hours offset plus 90 minutes is 13:30. DateTime equality ignores Kind,
        // so the expected value needs none.
        Assert.Equal(new DateTime(2024, 3, 1, 13, 30, 0), host.Clock.Now);

        mono.Advance(TimeSpan.FromSeconds(2.5));
        // Setting the elapsed time back to 1 s must not turn the host's real time back from 2.5.
        mono.Elapsed = TimeSpan.FromSeconds(1);
        Assert.Equal(2.5, host.Time.RealtimeSinceStartup, 6);
    }

    [Fact]
    public void ASeededHostRepeatsItsRandomSequenceAndGuids()
    {
        var a = new GameHost(77);
        var b = new GameHost(77);
        var c = new GameHost(78);
        var seqA = Enumerable.Range(0, 8).Select(_ => a.Random.Range(0, 1000)).ToList();
        var seqB = Enumerable.Range(0, 8).Select(_ => b.Random.Range(0, 1000)).ToList();
        Assert.Equal(seqA, seqB);
        Assert.Equal(a.NewGuidText(), b.NewGuidText());
        Assert.NotEqual(a.NewGuidText(), c.NewGuidText());
    }

    /// <summary>
    /// The third group starts with the version digit 4, and the fourth with 8, 9, a or b, which
    /// marks the variant.
    /// </summary>
    [Fact]
    public void GuidTextIsLowerCase8_4_4_4_12AndVersion4()
    {
        var seen = new HashSet<string>();
        for (int i = 0; i < 200; i++)
        {
            var g = Host.NewGuidText();
            Assert.Matches(new Regex("^[0-9a-f]{8}-[0-9a-f]{4}-4[0-9a-f]{3}-[89ab][0-9a-f]{3}-[0-9a-f]{12}$"), g);
            Assert.True(seen.Add(g));
        }
    }

    /// <summary>
    /// The top is excluded, so -2 to 3 yields -2 to 2. An empty or reversed range yields min, as
    /// with 5 and 3.
    /// </summary>
    [Theory]
    [InlineData(5, 5, 5)]
    [InlineData(5, 3, 5)]
    [InlineData(-2, 3, null)]
    public void IntegerRangesExcludeTheTopAndCollapseWhenEmpty(int min, int max, int? only)
    {
        for (int i = 0; i < 100; i++)
        {
            int v = Host.Random.Range(min, max);
            if (only.HasValue) Assert.Equal(only.Value, v);
            else Assert.InRange(v, min, max - 1);
        }
    }

    /// <summary>
    /// Both hosts have run one frame when compared, so FrameCount alone cannot tell them apart; the
    /// delta of 1/60 instead of 0.5 shows that stepping Host made it current again.
    /// </summary>
    [Fact]
    public void TheStaticTimeFollowsTheHostOfTheThread()
    {
        var other = new GameHost(5);
        other.Step(0.5);
        Assert.Equal(1, Time.FrameCount);
        Step();
        Assert.Same(Host, GameHost.Current);
        Assert.Equal(1, Time.FrameCount);
        Assert.Equal(1f / 60f, Time.UnscaledDeltaTime, 6);
    }
}
