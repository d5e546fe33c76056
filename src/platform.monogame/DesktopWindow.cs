using Microsoft.Xna.Framework;
using Microsoft.Xna.Framework.Graphics;
using PebbleTown.Platform.Diagnostics;
using PebbleTown.Platform.Hosting;
using PebbleTown.Platform.Rendering;

namespace PebbleTown.Platform.MonoGame;

public sealed record DesktopWindowSettings
{
    public int Width { get; init; } = 1280;
    public int Height { get; init; } = 720;
    public string Title { get; init; } = "Pebble Town";
    /// <summary>End after this many steps (the last one is drawn first).</summary>
    public int? ExitAfterFrames { get; init; }
    /// <summary>With ExitAfterFrames: the last frame's virtual screen is saved here as PNG.</summary>
    public string? FinalScreenshotPath { get; init; }
}

/// <summary>
/// The game's window: a fixed 60 Hz loop that steps an <see cref="IFrameDriver"/> and draws what it
/// builds. Focus loss and regain become Pause(true / false); closing the window, the driver's own
/// quit request or the frame limit all end through one path: Pause(true), then Quit(), once.
/// </summary>
public sealed class DesktopWindow : Game
{
    public const double StepSeconds = 1.0 / 60.0;

    private readonly DesktopWindowSettings _settings;
    private readonly GraphicsDeviceManager _graphics;
    private readonly List<string> _pendingScreenshots = new();
    private Func<DesktopWindow, IFrameDriver>? _createDriver;
    private IFrameDriver? _driver;
    private FramePacing? _pacing;
    private GpuRenderBackend? _backend;
    private bool _paused;
    private bool _endRequested;
    private bool _ended;
    private bool _resizing;
    private bool _drawnOnce;

    public DesktopWindow(DesktopWindowSettings settings)
    {
        _settings = settings;
        _graphics = new GraphicsDeviceManager(this)
        {
            GraphicsProfile = GraphicsProfile.HiDef,
            PreferredBackBufferWidth = settings.Width,
            PreferredBackBufferHeight = settings.Height,
            PreferredBackBufferFormat = SurfaceFormat.Color,
            PreferredDepthStencilFormat = DepthFormat.None,
            SynchronizeWithVerticalRetrace = true,
            IsFullScreen = false,
        };
        // Reading a render target back switches targets; a discarding back buffer would be wiped
        // by that and show an empty frame whenever a screenshot is taken.
        _graphics.PreparingDeviceSettings += (_, e) =>
            e.GraphicsDeviceInformation.PresentationParameters.RenderTargetUsage = RenderTargetUsage.PreserveContents;
        IsFixedTimeStep = true;
        TargetElapsedTime = TimeSpan.FromTicks(TimeSpan.TicksPerSecond / 60);
        IsMouseVisible = true;
        Window.Title = settings.Title;
        Window.AllowUserResizing = true;
        Window.ClientSizeChanged += OnClientSizeChanged;
    }

    public MonoGameInputSource Input { get; } = new();

    /// <summary>The GPU backend; exists from the moment the driver is created.</summary>
    public GpuRenderBackend Backend => _backend ?? throw new InvalidOperationException("the graphics device is not ready yet");

    /// <summary>What the graphics adapter calls itself (for device reports).</summary>
    public string AdapterDescription
    {
        get
        {
            string? name = GraphicsDevice?.Adapter?.Description;
            return string.IsNullOrWhiteSpace(name) ? "OpenGL" : name;
        }
    }

    public int FramesStepped { get; private set; }

    /// <summary>Screenshots that could not be written.</summary>
    public int ScreenshotFailures { get; private set; }

    /// <summary>Steps or draws that threw; the window logs them and keeps going.</summary>
    public int FrameErrors { get; private set; }

    /// <summary>
    /// Opens the window and runs until it ends. The driver is made once the graphics device exists,
    /// so it can be handed the backend. However the loop stops, a thrown fault included, the game
    /// has paused and quit (and so saved) once before this returns or the fault goes on.
    /// </summary>
    public void Run(Func<DesktopWindow, IFrameDriver> createDriver)
    {
        _createDriver = createDriver;
        try
        {
            Run();
        }
        finally
        {
            EndGame();
        }
    }

    /// <summary>Saves the next drawn frame's virtual screen as PNG (a script's screenshot line).</summary>
    public void RequestScreenshot(string path) => _pendingScreenshots.Add(path);

    protected override void Initialize()
    {
        base.Initialize();
        _backend = new GpuRenderBackend(GraphicsDevice);
        Log.Info($"window {Window.ClientBounds.Width}x{Window.ClientBounds.Height}, graphics: {AdapterDescription}");
        if (_createDriver == null) throw new InvalidOperationException("DesktopWindow.Run(createDriver) starts the window");
        _driver = _createDriver(this);
        _pacing = new FramePacing(_driver);
    }

    protected override void Update(GameTime gameTime)
    {
        base.Update(gameTime);
        if (_ended || _driver == null) return;

        // A frame asked for a screenshot but two steps came before a draw: draw it now, so the
        // picture shows the frame the script meant.
        if (_pendingScreenshots.Count > 0) DrawFrame();
        if (_endRequested)
        {
            End();
            return;
        }

        try
        {
            // Frames the game wants at once run first, undrawn; the input goes to the drawn one.
            _pacing!.PresentedFrame(StepSeconds, () => Input.Poll(Window));
        }
        catch (Exception e)
        {
            Report("step", e);
        }
        FramesStepped++;

        if (_settings.ExitAfterFrames is int limit && FramesStepped >= limit)
        {
            if (_settings.FinalScreenshotPath != null) RequestScreenshot(_settings.FinalScreenshotPath);
            _endRequested = true;
        }
        if (_driver.QuitRequested) _endRequested = true;
        if (_endRequested && _pendingScreenshots.Count == 0) End();
    }

    protected override void Draw(GameTime gameTime)
    {
        if (!_ended && _driver != null)
        {
            DrawFrame();
            if (_endRequested) End();
        }
        base.Draw(gameTime);
    }

    protected override void OnActivated(object sender, EventArgs args)
    {
        base.OnActivated(sender, args);
        SetPaused(false);
    }

    protected override void OnDeactivated(object sender, EventArgs args)
    {
        base.OnDeactivated(sender, args);
        Input.ReleaseAll();
        SetPaused(true);
    }

    protected override void OnExiting(object sender, ExitingEventArgs args)
    {
        // The window's close button lands here; so does our own Exit().
        End();
        base.OnExiting(sender, args);
    }

    protected override void Dispose(bool disposing)
    {
        if (disposing)
        {
            _backend?.Dispose();
            _backend = null;
            ReleaseGraphicsContext();
        }
        base.Dispose(disposing);
    }

    // MonoGame deletes a disposed GL context on the loop's next turn, which never comes once Run has
    // returned, so SDL would close the display with the context still alive and its last frame
    // possibly still being drawn. Software GL (llvmpipe, as under xvfb) can then deadlock in its
    // teardown and the process lingers after "game: quit". The device goes now and the context is
    // deleted here, which makes the driver finish its work while the display is still open.
    private static readonly System.Reflection.MethodInfo? DeleteDisposedContexts = typeof(GraphicsDevice)
        .GetMethod("DisposeContexts", System.Reflection.BindingFlags.Static | System.Reflection.BindingFlags.NonPublic, Type.EmptyTypes);

    private void ReleaseGraphicsContext()
    {
        try
        {
            _graphics.Dispose();
            if (DeleteDisposedContexts == null) Log.Warning("window: this MonoGame cannot delete its GL context before closing; closing may hang on software GL");
            else DeleteDisposedContexts.Invoke(null, null);
        }
        catch (Exception e)
        {
            Log.Error("window: releasing the graphics context", e);
        }
    }

    private void DrawFrame()
    {
        if (_driver == null || _backend == null) return;
        try
        {
            _backend.Render(_driver.BuildFrame());
            if (!_drawnOnce)
            {
                _drawnOnce = true;
                Log.Info($"first frame drawn {(DateTime.Now - System.Diagnostics.Process.GetCurrentProcess().StartTime).TotalMilliseconds:0} ms after start ({_backend.DrawCallsLastFrame} draw calls)");
            }
        }
        catch (Exception e)
        {
            Report("draw", e);
        }
        if (_pendingScreenshots.Count == 0) return;

        var pixels = _backend.ReadScreen();
        foreach (var path in _pendingScreenshots)
        {
            if (pixels == null)
            {
                ScreenshotFailures++;
                Log.Error($"screenshot {path}: nothing has been drawn to the screen yet");
                continue;
            }
            if (PngFile.TrySave(path, pixels, RenderFrame.VirtualWidth, RenderFrame.VirtualHeight)) Log.Info($"screenshot saved: {path}");
            else ScreenshotFailures++;
        }
        _pendingScreenshots.Clear();
    }

    private void SetPaused(bool paused)
    {
        if (_ended || _driver == null || _paused == paused) return;
        _paused = paused;
        try
        {
            _driver.Pause(paused);
        }
        catch (Exception e)
        {
            Report(paused ? "pause" : "resume", e);
        }
    }

    /// <summary>Pause(true), Quit(), then close: whatever asked first, only once.</summary>
    private void End()
    {
        if (_ended) return;
        EndGame();
        Exit();
    }

    /// <summary>Pause(true), then Quit(), once; the loop may already be gone.</summary>
    private void EndGame()
    {
        if (_ended) return;
        _ended = true;
        if (_driver != null)
        {
            try
            {
                _driver.Pause(true);
            }
            catch (Exception e)
            {
                Report("pause before quitting", e);
            }
            try
            {
                _driver.Quit();
            }
            catch (Exception e)
            {
                Report("quit", e);
            }
        }
    }

    // One broken frame should not take the child's game (and unsaved work) down with it: log and go on.
    private void Report(string what, Exception e)
    {
        FrameErrors++;
        if (FrameErrors <= 5 || FrameErrors % 600 == 0) Log.Error($"{what} failed (error {FrameErrors})", e);
    }

    private void OnClientSizeChanged(object? sender, EventArgs e)
    {
        if (_resizing) return;
        var bounds = Window.ClientBounds;
        if (bounds.Width <= 0 || bounds.Height <= 0) return;
        if (bounds.Width == _graphics.PreferredBackBufferWidth && bounds.Height == _graphics.PreferredBackBufferHeight) return;
        _resizing = true;
        try
        {
            _graphics.PreferredBackBufferWidth = bounds.Width;
            _graphics.PreferredBackBufferHeight = bounds.Height;
            _graphics.ApplyChanges();
        }
        finally
        {
            _resizing = false;
        }
    }
}
