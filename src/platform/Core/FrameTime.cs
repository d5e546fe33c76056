using PebbleTown.Platform.Diagnostics;
using PebbleTown.Platform.Hosting;

namespace PebbleTown.Platform.Core;

/// <summary>
/// The time of one host. Frame values are set at the start of each Step; inside a fixed step
/// DeltaTime is the fixed step and TimeSinceStart the fixed-step time.
/// </summary>
public sealed class FrameTime
{
    private readonly IMonotonicClock _monotonic;
    private readonly TimeSpan _startedAt;
    private float _timeScale = 1;
    private float _fixedDeltaTime = 0.02f;
    private double _fixedAccumulator;
    private double _fixedTime;
    private bool _warnedBadDelta;

    internal FrameTime(IMonotonicClock monotonic)
    {
        _monotonic = monotonic;
        _startedAt = monotonic.Elapsed;
    }

    /// <summary>Scaled frame time (the fixed step inside FixedUpdate).</summary>
    public float DeltaTime => InFixedTimeStep ? _fixedDeltaTime : FrameDeltaTime;

    /// <summary>Scaled frame time, even inside a fixed step.</summary>
    public float FrameDeltaTime { get; private set; }

    public float UnscaledDeltaTime { get; private set; }

    /// <summary>Scaled seconds since the host started (the fixed-step time inside a fixed step).</summary>
    public float TimeSinceStart => (float)TimeSinceStartAsDouble;

    public double TimeSinceStartAsDouble => InFixedTimeStep ? _fixedTime : FrameTimeAsDouble;

    internal double FrameTimeAsDouble { get; private set; }

    public float UnscaledTimeSinceStart => (float)UnscaledTimeSinceStartAsDouble;

    public double UnscaledTimeSinceStartAsDouble { get; private set; }

    /// <summary>Seconds of real time since the host started, from the monotonic clock.</summary>
    public double RealtimeSinceStartup => (_monotonic.Elapsed - _startedAt).TotalSeconds;

    /// <summary>The number of the frame being stepped: 1 during the first Step.</summary>
    public int FrameCount { get; private set; }

    public float FixedDeltaTime
    {
        get => _fixedDeltaTime;
        set
        {
            if (!(value >= 0.001f))
            {
                Log.Error($"fixed step {value} s is too small; keeping {_fixedDeltaTime}");
                return;
            }
            _fixedDeltaTime = value;
        }
    }

    /// <summary>Scaled time of the current (or last) fixed step.</summary>
    public float FixedTime => (float)_fixedTime;

    public bool InFixedTimeStep { get; internal set; }

    /// <summary>Fixed steps run in the current frame.</summary>
    public int FixedStepsThisFrame { get; internal set; }

    /// <summary>At most this many fixed steps catch up in one frame; the rest of the backlog is dropped.</summary>
    public int MaxFixedStepsPerFrame { get; set; } = 4;

    /// <summary>Scaled frame time is capped at this (a long hitch does not become a huge step).</summary>
    public float MaximumDeltaTime { get; set; } = 1f / 3f;

    public float TimeScale
    {
        get => _timeScale;
        set
        {
            if (!(value >= 0) || float.IsInfinity(value))
            {
                Log.Error($"time scale {value} is not a non-negative number; keeping {_timeScale}");
                return;
            }
            _timeScale = value;
        }
    }

    /// <summary>Stored for the window; the host steps at whatever the caller drives.</summary>
    public int TargetFrameRate { get; set; } = 60;

    /// <summary>Stored screen-sleep setting (seconds; negative values are the platform's special values).</summary>
    public int SleepTimeout { get; set; } = -2;

    internal void BeginFrame(double dt)
    {
        if (!(dt >= 0) || double.IsInfinity(dt))
        {
            if (!_warnedBadDelta) Log.Warning($"frame time {dt} is not a non-negative number; using 0");
            _warnedBadDelta = true;
            dt = 0;
        }
        FrameCount++;
        UnscaledDeltaTime = (float)dt;
        UnscaledTimeSinceStartAsDouble += dt;
        double scaled = Math.Min(dt * _timeScale, MaximumDeltaTime);
        FrameDeltaTime = (float)scaled;
        FrameTimeAsDouble += scaled;
        _fixedAccumulator += scaled;
        FixedStepsThisFrame = 0;
    }

    /// <summary>Takes the next fixed step from the accumulator; false when none is due.</summary>
    internal bool TakeFixedStep()
    {
        // A little slack so 0.02 s made of float frame times is not lost to rounding.
        if (_fixedAccumulator + 1e-9 < _fixedDeltaTime) return false;
        if (FixedStepsThisFrame >= MaxFixedStepsPerFrame)
        {
            _fixedAccumulator %= _fixedDeltaTime;
            return false;
        }
        _fixedAccumulator -= _fixedDeltaTime;
        if (_fixedAccumulator < 0) _fixedAccumulator = 0;
        _fixedTime += _fixedDeltaTime;
        FixedStepsThisFrame++;
        return true;
    }
}

/// <summary>The time of <see cref="GameHost.Current"/>, for game code that reads it everywhere.</summary>
public static class Time
{
    private static FrameTime T => GameHost.Current?.Time ?? throw new InvalidOperationException("no host is running on this thread");

    public static float DeltaTime => T.DeltaTime;
    public static float UnscaledDeltaTime => T.UnscaledDeltaTime;
    public static float TimeSinceStart => T.TimeSinceStart;
    public static double TimeSinceStartAsDouble => T.TimeSinceStartAsDouble;
    public static float UnscaledTimeSinceStart => T.UnscaledTimeSinceStart;
    public static double RealtimeSinceStartup => T.RealtimeSinceStartup;
    public static int FrameCount => T.FrameCount;
    public static float FixedDeltaTime { get => T.FixedDeltaTime; set => T.FixedDeltaTime = value; }
    public static float FixedTime => T.FixedTime;
    public static bool InFixedTimeStep => T.InFixedTimeStep;
    public static float TimeScale { get => T.TimeScale; set => T.TimeScale = value; }
    public static int TargetFrameRate { get => T.TargetFrameRate; set => T.TargetFrameRate = value; }
    public static int SleepTimeout { get => T.SleepTimeout; set => T.SleepTimeout = value; }
}
