using PebbleTown.Platform.Core;

namespace PebbleTown.Platform.Animation;

/// <summary>
/// Fires a clip's events for a stretch of playback. Positions are seconds since the state started,
/// unwrapped, so a frame that jumps over an event time (or over several loops) still fires each event
/// once for every pass it crossed, in order.
/// </summary>
internal static class ClipEvents
{
    /// <summary>A frame fires the events of at most this many passes (a huge frame on a tiny looping clip).</summary>
    public const int MaxPassesPerStep = 16;

    /// <summary>
    /// Fires every event whose point lies in (from, to], or [from, to] when inclusiveStart (the first
    /// step of a state, so events at time 0 fire).
    /// </summary>
    public static void Fire(AnimationClip clip, WrapMode wrap, double from, double to, bool inclusiveStart, GameObject receiver)
    {
        var events = clip.Events;
        int n = events.Count;
        if (n == 0 || !(to >= from) || (!inclusiveStart && to == from)) return;
        double len = clip.EffectiveLength;
        bool loops = wrap is WrapMode.Loop or WrapMode.PingPong;
        long first = 0, last = 0;
        if (loops)
        {
            first = (long)Math.Floor(from / len);
            last = (long)Math.Floor(to / len);
            if (last - first >= MaxPassesPerStep) first = last - MaxPassesPerStep + 1;
        }
        for (long pass = first; pass <= last; pass++)
        {
            bool backward = wrap == WrapMode.PingPong && (pass & 1) == 1;
            for (int j = 0; j < n; j++)
            {
                var e = events[backward ? n - 1 - j : j];
                double local = Math.Clamp(e.Time, 0.0, len);
                if (backward) local = len - local;
                double point = loops ? pass * len + local : local;
                bool after = inclusiveStart ? point >= from : point > from;
                if (!after || point > to) continue;
                Deliver(clip, e, receiver);
                if (!receiver.IsAlive) return;
            }
        }
    }

    private static void Deliver(AnimationClip clip, AnimationEvent e, GameObject receiver)
    {
        bool received;
        switch (e.Delivery)
        {
            case EventDelivery.Upwards:
                received = false;
                for (var t = receiver.Transform; t != null; t = t.Parent) received |= Messages.Deliver(t.GameObject, e.Function, e.Parameter);
                break;
            case EventDelivery.Downwards:
                received = Down(receiver, e, root: true);
                break;
            default:
                received = Messages.Deliver(receiver, e.Function, e.Parameter);
                break;
        }
        if (!received) clip.Report($"receiver:{e.Function}", $"event '{e.Function}' at {e.Time} found no receiver on '{receiver.Name}'");
    }

    private static bool Down(GameObject go, AnimationEvent e, bool root)
    {
        if (!root && !go.ActiveInHierarchy) return false;
        bool received = Messages.Deliver(go, e.Function, e.Parameter);
        var t = go.Transform;
        for (int i = 0; i < t.ChildCount; i++) received |= Down(t.GetChild(i).GameObject, e, root: false);
        return received;
    }
}
