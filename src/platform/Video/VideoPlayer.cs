using PebbleTown.Platform.Animation;
using PebbleTown.Platform.Core;
using PebbleTown.Platform.Diagnostics;
using PebbleTown.Platform.Rendering;

namespace PebbleTown.Platform.Video;

/// <summary>Where a player's picture goes.</summary>
public enum VideoRenderMode
{
    /// <summary>On screen behind the scene (the stage is drawn by the normal renderers, as world objects).</summary>
    CameraFarPlane,
    /// <summary>On screen in front of the scene.</summary>
    CameraNearPlane,
    /// <summary>Into <see cref="VideoPlayer.TargetTexture"/>.</summary>
    RenderTexture,
}

/// <summary>
/// Plays a <see cref="VideoClip"/>: Prepare copies the clip's stage under the player (it shows the
/// first frame from then on) and raises PrepareCompleted at the player's next Update; Play plays from
/// there, preparing first when needed. Time advances with the real frame time (a video ignores the
/// time scale) in the player's Update.
/// <para>
/// LoopPointReached is raised exactly once for each playthrough: when the end is reached (each pass,
/// when looping) or when Skip ends the video early, whichever comes first, so a Skip in the frame the
/// video ends does not raise it twice. Stop rewinds, removes the stage and raises nothing. A clip that
/// cannot play raises ErrorReceived (and logs) from the call that found it.
/// </para>
/// </summary>
public sealed class VideoPlayer : Behaviour
{
    [SerializeField] private VideoClip? clip;
    [SerializeField] private bool playOnAwake = true;
    [SerializeField] private bool isLooping;
    [SerializeField] private VideoRenderMode renderMode = VideoRenderMode.CameraFarPlane;
    [SerializeField] private Camera? targetCamera;
    [NonSerialized] private RenderTargetHandle? _targetTexture;

    private GameObject? _stage;
    private PoseMixer? _mixer;
    private BoundClip? _bound;
    private VideoClip? _preparedClip;
    private bool _preparing;
    private bool _playing;
    private bool _endRaised;
    private bool _fireStartEvents;
    private double _time;

    public event Action<VideoPlayer>? PrepareCompleted;
    public event Action<VideoPlayer>? Started;
    public event Action<VideoPlayer>? LoopPointReached;
    public event Action<VideoPlayer, string>? ErrorReceived;

    public VideoClip? Clip
    {
        get => clip;
        set
        {
            if (ReferenceEquals(clip, value)) return;
            Stop();
            clip = value;
        }
    }

    public bool PlayOnAwake
    {
        get => playOnAwake;
        set => playOnAwake = value;
    }

    public bool IsLooping
    {
        get => isLooping;
        set => isLooping = value;
    }

    public VideoRenderMode RenderMode
    {
        get => renderMode;
        set => renderMode = value;
    }

    /// <summary>The camera whose planes the on-screen modes use (null: the main camera).</summary>
    public Camera? TargetCamera
    {
        get => targetCamera;
        set => targetCamera = value;
    }

    /// <summary>Where the RenderTexture mode draws; kept for the renderer, which draws the stage into it.</summary>
    public RenderTargetHandle? TargetTexture
    {
        get => _targetTexture;
        set => _targetTexture = value;
    }

    public bool IsPrepared => _preparedClip != null && !_preparing;

    public bool IsPlaying => _playing;

    public bool IsPaused { get; private set; }

    /// <summary>The copy of the clip's template, once prepared.</summary>
    public GameObject? Stage => _stage;

    /// <summary>Seconds of the clip's length (0 without a clip).</summary>
    public double Length => clip?.Length ?? 0;

    /// <summary>Playback position in seconds; setting it seeks (without events).</summary>
    public double Time
    {
        get => _time;
        set
        {
            _time = Math.Clamp(double.IsFinite(value) ? value : 0, 0, Length);
            if (IsPrepared) Sample();
        }
    }

    protected override void Start()
    {
        if (playOnAwake && clip != null && !_playing && !IsPrepared && !_preparing) Play();
    }

    /// <summary>Gets the clip ready: its stage appears (first frame), PrepareCompleted follows at the next Update.</summary>
    public void Prepare()
    {
        if (_preparing || (IsPrepared && ReferenceEquals(_preparedClip, clip))) return;
        ReleaseStage();
        var problem = clip == null ? $"VideoPlayer on '{Name}' has no clip" : clip.Problem();
        if (problem != null)
        {
            Error(problem);
            return;
        }
        var c = clip!;
        try
        {
            _stage = c.Template != null ? Obj.Instantiate(c.Template, Transform) : null;
            var root = _stage ?? GameObject;
            if (c.Animation != null)
            {
                var channels = new ChannelSet(root);
                _bound = new BoundClip(c.Animation, channels, GameObject.Host?.GetSystem<AnimationSystem>()?.ObjectResolver);
                channels.Seal();
                _mixer = new PoseMixer(channels);
            }
        }
        catch (Exception e)
        {
            Log.Error($"VideoPlayer on '{Name}': preparing '{c.Name}' failed", e);
            ReleaseStage();
            Error($"video '{c.Name}' could not be prepared: {e.Message}");
            return;
        }
        _preparedClip = c;
        _preparing = true;
        _time = 0;
        Sample();
    }

    /// <summary>Plays (preparing first when needed); resumes after Pause; starts over after the end.</summary>
    public void Play()
    {
        if (_playing) return;
        if (!IsPrepared && !_preparing)
        {
            Prepare();
            if (!_preparing) return;
        }
        if (!IsPaused && (_time >= Length || _endRaised))
        {
            _time = 0;
            _endRaised = false;
            Sample();
        }
        if (_time == 0) _fireStartEvents = true;
        IsPaused = false;
        _playing = true;
    }

    public void Pause()
    {
        if (!_playing) return;
        _playing = false;
        IsPaused = true;
    }

    /// <summary>Stops and rewinds; the stage goes away. No end event.</summary>
    public void Stop()
    {
        _playing = false;
        IsPaused = false;
        _time = 0;
        _endRaised = false;
        ReleaseStage();
    }

    /// <summary>Ends the video now: the last frame shows and LoopPointReached is raised, unless this playthrough already raised it.</summary>
    public void Skip()
    {
        _playing = false;
        IsPaused = false;
        _fireStartEvents = false;
        if (_endRaised) return;
        _time = Length;
        Sample();
        RaiseEnd();
    }

    protected override void Update()
    {
        if (_preparing)
        {
            _preparing = false;
            Raise(PrepareCompleted, "PrepareCompleted");
            // The first frame was shown by Prepare; time moves from the next frame on.
            return;
        }
        if (!_playing || _preparedClip == null) return;
        if (_fireStartEvents)
        {
            _fireStartEvents = false;
            Raise(Started, "Started");
            if (!_playing || !IsAlive) return;
        }

        double before = _time;
        double length = Length;
        double after = before + Host.Time.UnscaledDeltaTime;
        bool reachedEnd = after >= length;
        if (!reachedEnd)
        {
            _time = after;
            Sample();
            FireClipEvents(before, after, before == 0);
            return;
        }

        if (isLooping)
        {
            _time = Math.Min((after - length) % length, length);
            Sample();
            FireClipEvents(before, length, before == 0);
            if (!IsAlive || !_playing) return;
            RaiseEnd();
            // The next pass is a new playthrough.
            _endRaised = false;
            if (IsAlive && _playing) FireClipEvents(0, _time, true);
            return;
        }

        _time = length;
        _playing = false;
        Sample();
        FireClipEvents(before, length, before == 0);
        if (IsAlive) RaiseEnd();
    }

    private void RaiseEnd()
    {
        if (_endRaised) return;
        _endRaised = true;
        Raise(LoopPointReached, "LoopPointReached");
    }

    private void Sample()
    {
        if (_mixer == null || _bound == null) return;
        _mixer.BeginFrame();
        _mixer.AddLayer(null, 0f, _bound, (float)_time, 1f, 1f);
        _mixer.Apply();
    }

    private void FireClipEvents(double from, double to, bool inclusive)
    {
        var animation = _preparedClip?.Animation;
        if (animation == null || animation.Events.Count == 0) return;
        ClipEvents.Fire(animation, WrapMode.Once, from, to, inclusive, _stage ?? GameObject);
    }

    private void ReleaseStage()
    {
        if (_stage != null) Obj.Destroy(_stage);
        _stage = null;
        _mixer = null;
        _bound = null;
        _preparedClip = null;
        _preparing = false;
    }

    private void Error(string message)
    {
        Log.Warning(message);
        var handler = ErrorReceived;
        if (handler == null) return;
        try
        {
            handler(this, message);
        }
        catch (Exception e)
        {
            Log.Error($"VideoPlayer on '{Name}': an ErrorReceived handler failed", e);
        }
    }

    private void Raise(Action<VideoPlayer>? handler, string what)
    {
        if (handler == null) return;
        try
        {
            handler(this);
        }
        catch (Exception e)
        {
            Log.Error($"VideoPlayer on '{Name}': a {what} handler failed", e);
        }
    }

    protected override void OnDestroy() => ReleaseStage();
}
