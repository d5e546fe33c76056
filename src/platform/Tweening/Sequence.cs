using PebbleTown.Platform.Diagnostics;
using PebbleTown.Platform.Mathematics;

namespace PebbleTown.Platform.Tweening;

/// <summary>
/// Tweens and callbacks on one timeline. Append puts a tween at the current end, Join at the same time
/// as the last appended one, Insert at a given time; intervals add waiting time at either end. Build it
/// before it starts (in the same frame); the tweens put in belong to it from then on (they are not
/// stepped, paused or completed on their own). A nested tween reads its start value when the timeline
/// reaches it, so a tween appended after another begins where the other ended.
/// <para>
/// Nested callbacks run while the timeline moves forward; a yoyo loop moving back writes the values but
/// runs none. With Restart loops every pass plays the nested tweens and callbacks again. A nested tween
/// whose target is destroyed drops out quietly and the rest plays on. The ease of a sequence (linear
/// unless set) bends its whole timeline.
/// </para>
/// </summary>
public sealed class Sequence : Tween
{
    private readonly List<Item> _items = new();
    private float _lastAppendAt;
    private double _cursor = -1;
    private int _pass;
    private bool _sorted = true;

    internal Sequence(TweenSystem? system) : base(system, 0f)
    {
        _ease = Ease.Linear;
    }

    public int Count => _items.Count;

    public Sequence Append(Tween tween)
    {
        if (!CanAdd(tween, "Append")) return this;
        _lastAppendAt = _duration;
        Place(tween, null, _duration);
        return this;
    }

    public Sequence Join(Tween tween)
    {
        if (!CanAdd(tween, "Join")) return this;
        Place(tween, null, _lastAppendAt);
        return this;
    }

    public Sequence Insert(float at, Tween tween)
    {
        if (!CanAdd(tween, "Insert")) return this;
        Place(tween, null, SafeTime(at));
        return this;
    }

    public Sequence AppendInterval(float seconds)
    {
        if (Locked("AppendInterval")) return this;
        _duration += SafeTime(seconds);
        return this;
    }

    public Sequence PrependInterval(float seconds)
    {
        if (Locked("PrependInterval")) return this;
        float s = SafeTime(seconds);
        for (int i = 0; i < _items.Count; i++) _items[i] = _items[i] with { At = _items[i].At + s };
        _lastAppendAt += s;
        _duration += s;
        return this;
    }

    public Sequence AppendCallback(Action callback) => InsertCallback(_duration, callback);

    public Sequence InsertCallback(float at, Action callback)
    {
        if (callback == null || Locked("InsertCallback")) return this;
        Place(null, callback, SafeTime(at));
        return this;
    }

    private void Place(Tween? tween, Action? callback, float at)
    {
        if (_items.Count > 0 && _items[^1].At > at) _sorted = false;
        _items.Add(new Item(tween, callback, at));
        if (tween != null) _duration = Math.Max(_duration, at + tween.FullDuration);
        else _duration = Math.Max(_duration, at);
    }

    private bool CanAdd(Tween tween, string what)
    {
        if (Locked(what)) return false;
        if (tween == null || ReferenceEquals(tween, this))
        {
            Log.Warning($"Sequence.{what}: nothing (or the sequence itself) to add");
            return false;
        }
        if (!tween.IsActive || tween.IsNested || tween._started || tween._elapsed > 0)
        {
            Log.Warning($"Sequence.{what}: the tween on {tween.Describe()} already ran, ended or belongs to a sequence; not added");
            return false;
        }
        if (tween._loops < 0)
        {
            Log.Warning($"Sequence.{what}: the tween on {tween.Describe()} loops for ever; it plays once inside the sequence");
            tween._loops = 1;
        }
        tween.Parent = this;
        return true;
    }

    private protected override bool Startup()
    {
        if (!_sorted)
        {
            var ordered = _items.Select((item, index) => (item, index)).OrderBy(p => p.item.At).ThenBy(p => p.index).Select(p => p.item).ToList();
            _items.Clear();
            _items.AddRange(ordered);
            _sorted = true;
        }
        return true;
    }

    private protected override void ApplyLoop(int loop, float t)
    {
        double position = EaseOf(t) * _duration;
        if (loop != _pass)
        {
            bool yoyo = _loopType == LoopType.Yoyo;
            // Finish the pass being left, then start the new one.
            bool leftGoingForward = !yoyo || (_pass & 1) == 0;
            RunTo(leftGoingForward ? _duration : 0);
            if (!IsActive) return;
            if (!yoyo && loop > _pass)
            {
                Rewind();
                _cursor = -1;
            }
            _pass = loop;
        }
        RunTo(position);
    }

    private void RunTo(double position)
    {
        bool forward = position >= _cursor;
        int n = _items.Count;
        for (int k = 0; k < n; k++)
        {
            var item = _items[forward ? k : n - 1 - k];
            if (item.Callback != null)
            {
                if (forward && item.At > _cursor && item.At <= position)
                {
                    Fire(item.Callback);
                    if (!IsActive) return;
                }
                continue;
            }
            var tween = item.Tween!;
            if (!tween.IsActive) continue;
            if (tween.TargetGone)
            {
                tween.KillQuietly();
                continue;
            }
            double local = position - item.At;
            double full = tween.FullDuration;
            if (local < 0 && !tween._started) continue;
            local = Math.Clamp(local, 0, full);
            // Already where it has to be: leave the value alone, so a later tween of the same target wins.
            if (tween._started && local == tween._elapsed && (local >= full || local <= 0)) continue;
            tween.Goto(local, callbacks: forward);
            if (!IsActive) return;
        }
        _cursor = position;
    }

    private void Rewind()
    {
        for (int k = _items.Count - 1; k >= 0; k--)
        {
            var tween = _items[k].Tween;
            if (tween == null || !tween.IsActive) continue;
            if (tween._started) tween.Goto(0, callbacks: false);
            tween.ResetForReplay();
        }
    }

    private protected override void OnEnded(bool quietly)
    {
        foreach (var item in _items) item.Tween?.KillQuietly();
    }

    internal bool Holds(object target)
    {
        foreach (var item in _items)
        {
            var t = item.Tween;
            if (t == null || !t.IsActive) continue;
            if (ReferenceEquals(t._target, target) || (t is Sequence s && s.Holds(target))) return true;
        }
        return false;
    }

    private static float SafeTime(float seconds) => float.IsFinite(seconds) && seconds > 0 ? seconds : 0f;

    private readonly record struct Item(Tween? Tween, Action? Callback, float At);
}
