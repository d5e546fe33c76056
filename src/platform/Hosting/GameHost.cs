using PebbleTown.Platform.Core;
using PebbleTown.Platform.Diagnostics;
using PebbleTown.Platform.Rendering;

namespace PebbleTown.Platform.Hosting;

/// <summary>
/// Owns the scenes, time, random source and the frame loop. <see cref="Step"/> runs one frame:
/// <list type="number">
/// <item>scene loads and unloads requested earlier, then the Input systems;</item>
/// <item>Start for new components, then fixed steps from an accumulator (FixedUpdate, then routines
///   waiting for the fixed step);</item>
/// <item>Start for components added meanwhile, then Update;</item>
/// <item>routines and timed calls;</item>
/// <item>Animation then Tween systems;</item>
/// <item>LateUpdate;</item>
/// <item>end-of-frame routines, destroys, completion of scene operations;</item>
/// <item>Render systems (which fill <see cref="Frame"/>).</item>
/// </list>
/// <see cref="StepWithoutDrawing"/> runs the same frame in no time and without the drawing systems:
/// the window runs such frames back to back while the game asks for them (<see cref="RequestFrameAtOnce"/>).
/// Within a phase components run in ascending instance id. The host is the ambient one of its thread
/// (<see cref="Current"/>) from its construction and again at every Step, Pause and Quit.
/// </summary>
public sealed class GameHost : IFrameDriver
{
    [ThreadStatic] private static GameHost? _current;

    private IHostSystem[] _systems = Array.Empty<IHostSystem>();
    private long _systemsAdded;
    private readonly Dictionary<IHostSystem, long> _systemOrder = new(ReferenceEqualityComparer.Instance);
    private bool _stepping;
    private bool _atOnceAsked;

    public GameHost() : this(new GameHostOptions())
    {
    }

    public GameHost(int seed) : this(new GameHostOptions { Seed = seed })
    {
    }

    public GameHost(GameHostOptions options)
    {
        options ??= new GameHostOptions();
        Clock = options.Clock ?? new SystemClock();
        MonotonicClock = options.MonotonicClock ?? new StopwatchClock();
        Random = options.Seed is int seed ? new GameRandom(seed) : new GameRandom();
        Time = new FrameTime(MonotonicClock)
        {
            FixedDeltaTime = options.FixedDeltaTime,
            MaxFixedStepsPerFrame = Math.Max(1, options.MaxFixedStepsPerFrame),
        };
        LifeCycle = new LifeCycle(this);
        Routines = new RoutineRunner(this);
        Scenes = new SceneManager(this);
        _current = this;
    }

    /// <summary>The host of this thread: the last one built, stepped, paused or quit here.</summary>
    public static GameHost? Current => _current;

    public SceneManager Scenes { get; }
    public FrameTime Time { get; }
    public GameRandom Random { get; }
    public IClock Clock { get; }
    public IMonotonicClock MonotonicClock { get; }

    /// <summary>The frame the Render systems built in the last Step.</summary>
    public RenderFrame Frame { get; } = new();

    public bool IsPaused { get; private set; }
    public bool IsQuitting { get; private set; }

    /// <summary>Set by <see cref="RequestQuit"/>: the window closes when it sees it.</summary>
    public bool QuitRequested { get; private set; }

    internal LifeCycle LifeCycle { get; }
    internal RoutineRunner Routines { get; }

    public void MakeCurrent() => _current = this;

    /// <summary>
    /// Asks for the next frame at once: the window then runs frames back to back, undrawn, within a
    /// part of the display's frame (a room rebuilding behind the loading cover asks this every frame).
    /// Holds for the frame being stepped only.
    /// </summary>
    public void RequestFrameAtOnce() => _atOnceAsked = true;

    /// <summary>Whether the last Step asked for the next frame at once.</summary>
    public bool WantsFrameAtOnce { get; private set; }

    public void RequestQuit() => QuitRequested = true;

    /// <summary>A new lower-case 8-4-4-4-12 GUID text from the host's random source.</summary>
    public string NewGuidText() => Random.NewGuidText();

    /// <summary>
    /// Holds back Awake/OnEnable of everything created or activated until the batch is disposed, so a
    /// whole tree can be built and filled first (content loading does this; scene builds and
    /// Instantiate do it by themselves). Batches nest.
    /// </summary>
    public ActivationBatch BeginActivationBatch()
    {
        LifeCycle.BeginBatch();
        return new ActivationBatch(this);
    }

    // ---- systems ----

    public void AddSystem(IHostSystem system)
    {
        if (system == null || _systemOrder.ContainsKey(system)) return;
        _systemOrder[system] = _systemsAdded++;
        var next = new List<IHostSystem>(_systems) { system };
        next.Sort((a, b) =>
        {
            int c = a.Phase.CompareTo(b.Phase);
            if (c == 0) c = a.Order.CompareTo(b.Order);
            return c != 0 ? c : _systemOrder[a].CompareTo(_systemOrder[b]);
        });
        _systems = next.ToArray();
    }

    public bool RemoveSystem(IHostSystem system)
    {
        if (system == null || !_systemOrder.Remove(system)) return false;
        _systems = Array.FindAll(_systems, s => !ReferenceEquals(s, system));
        return true;
    }

    /// <summary>The first added system of the type, or null.</summary>
    public T? GetSystem<T>() where T : class
    {
        foreach (var s in _systems)
        {
            if (s is T t) return t;
        }
        return null;
    }

    private void RunSystems(HostPhase phase, bool draw = true)
    {
        var systems = _systems;
        for (int i = 0; i < systems.Length; i++)
        {
            var s = systems[i];
            if (s.Phase != phase || (!draw && s.OnlyDraws)) continue;
            try
            {
                s.Run(this);
            }
            catch (Exception e)
            {
                Log.Error($"host system {s.GetType().Name} failed in the {phase} phase", e);
            }
        }
    }

    // ---- the frame ----

    /// <summary>Runs one frame of dt seconds (1/60 in the game).</summary>
    public void Step(double dt) => Step(dt, draw: true);

    /// <summary>
    /// Runs one frame that takes no time and builds no picture: everything else of a frame happens
    /// (routines, Update, destroys), so the game still sees a frame; its clock, and with it every
    /// animation and tween, stays with the displayed frames.
    /// </summary>
    public void StepWithoutDrawing() => Step(0, draw: false);

    private void Step(double dt, bool draw)
    {
        _current = this;
        if (_stepping)
        {
            Log.Error("Step was called from inside a frame; ignored");
            return;
        }
        if (IsQuitting) return;
        _stepping = true;
        _atOnceAsked = false;
        try
        {
            Time.BeginFrame(dt);
            Scenes.RunPending();
            RunSystems(HostPhase.Input);

            LifeCycle.RunStarts();
            while (Time.TakeFixedStep())
            {
                Time.InFixedTimeStep = true;
                try
                {
                    LifeCycle.FixedUpdates.Run();
                    Routines.RunFixed();
                }
                finally
                {
                    Time.InFixedTimeStep = false;
                }
            }

            LifeCycle.RunStarts();
            LifeCycle.Updates.Run();
            Routines.RunFrame();
            RunSystems(HostPhase.Animation);
            RunSystems(HostPhase.Tween);
            LifeCycle.LateUpdates.Run();

            Routines.RunEndOfFrame();
            LifeCycle.RunDestroys();
            Scenes.CompleteFinished();

            // An undrawn frame keeps the last built picture for the window.
            if (draw) Frame.Reset();
            RunSystems(HostPhase.Render, draw);
        }
        finally
        {
            _stepping = false;
            WantsFrameAtOnce = _atOnceAsked;
        }
    }

    /// <summary>The frame built by the last Step's Render systems.</summary>
    public RenderFrame BuildFrame()
    {
        _current = this;
        return Frame;
    }

    /// <summary>Delivers OnApplicationPause to every awake component on an active object, in id order.</summary>
    public void Pause(bool paused)
    {
        _current = this;
        if (IsQuitting) return;
        IsPaused = paused;
        LifeCycle.Broadcast(quit: false, paused);
    }

    /// <summary>
    /// Delivers OnApplicationQuit, then tears every scene down (OnDisable, OnDestroy). Once only;
    /// Step does nothing afterwards.
    /// </summary>
    public void Quit()
    {
        _current = this;
        if (IsQuitting) return;
        IsQuitting = true;
        WantsFrameAtOnce = false;
        LifeCycle.Broadcast(quit: true, false);
        Scenes.UnloadEverything();
    }
}

/// <summary>Ends an activation batch when disposed.</summary>
public readonly struct ActivationBatch : IDisposable
{
    private readonly GameHost? _host;

    internal ActivationBatch(GameHost host) => _host = host;

    public void Dispose() => _host?.LifeCycle.EndBatch();
}
