namespace PebbleTown.Platform.Input.Scripting;

/// <summary>What the app was asked to do on its command line. Null means "not given".</summary>
public sealed record AppOptions
{
    public const int DefaultWindowWidth = 1280;
    public const int DefaultWindowHeight = 720;

    /// <summary>The data folder (saves, settings, log); null means the usual per-user place.</summary>
    public string? DataDirectory { get; init; }
    public int WindowWidth { get; init; } = DefaultWindowWidth;
    public int WindowHeight { get; init; } = DefaultWindowHeight;
    public int? Seed { get; init; }
    public string? Language { get; init; }
    /// <summary>Where photos the child takes are written; null means the user's pictures folder.</summary>
    public string? PicturesDirectory { get; init; }
    /// <summary>Where rasterised art is kept between runs; null means "$XDG_CACHE_HOME/PebbleTown" (~/.cache/PebbleTown).</summary>
    public string? CacheDirectory { get; init; }
    /// <summary>Run this many frames, then end.</summary>
    public int? Frames { get; init; }
    /// <summary>With Frames: the last frame's virtual screen is saved here as PNG.</summary>
    public string? ScreenshotPath { get; init; }
    public string? ScriptPath { get; init; }
    /// <summary>Open this scene directly instead of the first one.</summary>
    public string? Scene { get; init; }
    public bool ShowHelp { get; init; }
}
