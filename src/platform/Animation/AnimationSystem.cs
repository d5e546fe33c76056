using PebbleTown.Platform.Hosting;

namespace PebbleTown.Platform.Animation;

/// <summary>
/// Steps every enabled <see cref="Animator"/> of a host once per frame, in ascending instance id, in
/// the host's Animation phase (after Update and the routines, before LateUpdate). One per host, added
/// by the first animator that is enabled (or by <see cref="For"/>).
/// </summary>
public sealed class AnimationSystem : IHostSystem
{
    private readonly List<Animator?> _animators = new();
    private readonly List<Animator> _added = new();
    private bool _running;
    private int _removed;

    public HostPhase Phase => HostPhase.Animation;
    public int Order => 0;

    /// <summary>
    /// Turns reference keys of clips ("sprites/door_open.svg") into objects when a clip is bound and
    /// its keys were not resolved when it was loaded. Set by the content loader.
    /// </summary>
    public Func<string, object?>? ObjectResolver { get; set; }

    /// <summary>Animators being stepped.</summary>
    public int Count => _animators.Count - _removed + _added.Count;

    /// <summary>The host's animation system, added to the host when it has none yet.</summary>
    public static AnimationSystem For(GameHost host)
    {
        ArgumentNullException.ThrowIfNull(host);
        var system = host.GetSystem<AnimationSystem>();
        if (system != null) return system;
        system = new AnimationSystem();
        host.AddSystem(system);
        return system;
    }

    public void Run(GameHost host)
    {
        float scaled = host.Time.FrameDeltaTime;
        float unscaled = host.Time.UnscaledDeltaTime;
        _running = true;
        try
        {
            for (int i = 0; i < _animators.Count; i++)
            {
                var a = _animators[i];
                if (a == null || !a.IsAlive) continue;
                a.Step(a.UpdateMode == AnimatorUpdateMode.UnscaledTime ? unscaled : scaled);
            }
        }
        finally
        {
            _running = false;
            Settle();
        }
    }

    internal void Add(Animator animator)
    {
        if (_running)
        {
            if (!_added.Contains(animator)) _added.Add(animator);
            return;
        }
        Insert(animator);
    }

    internal void Remove(Animator animator)
    {
        if (_added.Remove(animator)) return;
        int i = IndexOf(animator);
        if (i < 0) return;
        if (_running)
        {
            _animators[i] = null;
            _removed++;
        }
        else
        {
            _animators.RemoveAt(i);
        }
    }

    private void Settle()
    {
        if (_removed > 0)
        {
            _animators.RemoveAll(static a => a == null);
            _removed = 0;
        }
        foreach (var a in _added) Insert(a);
        _added.Clear();
    }

    private void Insert(Animator animator)
    {
        int lo = 0, hi = _animators.Count;
        while (lo < hi)
        {
            int mid = (lo + hi) >> 1;
            if (_animators[mid]!.InstanceId < animator.InstanceId) lo = mid + 1;
            else hi = mid;
        }
        if (lo < _animators.Count && ReferenceEquals(_animators[lo], animator)) return;
        _animators.Insert(lo, animator);
    }

    private int IndexOf(Animator animator)
    {
        for (int i = 0; i < _animators.Count; i++)
            if (ReferenceEquals(_animators[i], animator)) return i;
        return -1;
    }
}
