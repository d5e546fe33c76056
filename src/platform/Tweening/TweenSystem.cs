using PebbleTown.Platform.Hosting;

namespace PebbleTown.Platform.Tweening;

/// <summary>
/// Steps the tweens of one host in its Tween phase (after the animators, before LateUpdate), in the
/// order they were made, by the scaled frame time (or the real one for tweens set to unscaled time).
/// Tweens made during the phase start in the next frame. One per host, added on first use.
/// </summary>
public sealed class TweenSystem : IHostSystem
{
    private readonly List<Tween> _tweens = new();
    private bool _running;

    private TweenSystem(GameHost host) => Host = host;

    public HostPhase Phase => HostPhase.Tween;
    public int Order => 0;

    public GameHost Host { get; }

    /// <summary>Top-level tweens still active (sequences count once).</summary>
    public int ActiveCount
    {
        get
        {
            int n = 0;
            foreach (var t in _tweens)
                if (t.IsActive && !t.IsNested) n++;
            return n;
        }
    }

    public static TweenSystem For(GameHost host)
    {
        ArgumentNullException.ThrowIfNull(host);
        var system = host.GetSystem<TweenSystem>();
        if (system != null) return system;
        system = new TweenSystem(host);
        host.AddSystem(system);
        return system;
    }

    internal void Add(Tween tween) => _tweens.Add(tween);

    public void Run(GameHost host)
    {
        float scaled = host.Time.FrameDeltaTime;
        float unscaled = host.Time.UnscaledDeltaTime;
        _running = true;
        try
        {
            int n = _tweens.Count;
            for (int i = 0; i < n; i++)
            {
                var t = _tweens[i];
                if (!t.IsActive || t.IsNested) continue;
                t.Advance(t._unscaled ? unscaled : scaled);
            }
        }
        finally
        {
            _running = false;
            Compact();
        }
    }

    /// <summary>Kills every top-level tween of the target (optionally completing it first); returns how many.</summary>
    public int Kill(object target, bool complete = false)
    {
        if (target == null) return 0;
        int killed = 0;
        int n = _tweens.Count;
        for (int i = 0; i < n && i < _tweens.Count; i++)
        {
            var t = _tweens[i];
            if (!t.IsActive || t.IsNested || !ReferenceEquals(t._target, target)) continue;
            t.Kill(complete);
            killed++;
        }
        if (!_running) Compact();
        return killed;
    }

    /// <summary>Completes every top-level tween of the target; returns how many.</summary>
    public int Complete(object target)
    {
        if (target == null) return 0;
        int completed = 0;
        int n = _tweens.Count;
        for (int i = 0; i < n && i < _tweens.Count; i++)
        {
            var t = _tweens[i];
            if (!t.IsActive || t.IsNested || !ReferenceEquals(t._target, target)) continue;
            t.Complete();
            completed++;
        }
        if (!_running) Compact();
        return completed;
    }

    /// <summary>True while an active tween targets it, on its own or inside a sequence.</summary>
    public bool IsTweening(object target)
    {
        if (target == null) return false;
        foreach (var t in _tweens)
        {
            if (!t.IsActive || t.IsNested) continue;
            if (ReferenceEquals(t._target, target) || (t is Sequence s && s.Holds(target))) return true;
        }
        return false;
    }

    public int KillAll(bool complete = false)
    {
        int killed = 0;
        int n = _tweens.Count;
        for (int i = 0; i < n && i < _tweens.Count; i++)
        {
            var t = _tweens[i];
            if (!t.IsActive || t.IsNested) continue;
            t.Kill(complete);
            killed++;
        }
        if (!_running) Compact();
        return killed;
    }

    private void Compact()
    {
        int write = 0;
        for (int read = 0; read < _tweens.Count; read++)
        {
            var t = _tweens[read];
            if (!t.IsActive || t.IsNested) continue;
            if (write != read) _tweens[write] = t;
            write++;
        }
        if (write < _tweens.Count) _tweens.RemoveRange(write, _tweens.Count - write);
    }
}
