using System.Collections;
using System.Numerics;
using PebbleTown.Platform.Core;
using PebbleTown.Platform.Mathematics;

namespace PebbleTown.Objects.Everyday;

/// <summary>
/// Runs the farm's scale animations that belong to no object: a plant withering away must keep
/// shrinking after it has left its field, and a field's dig bounce must not stop with a tool. One
/// per host, kept across scene loads; a routine whose target is destroyed ends quietly.
/// </summary>
public sealed class FarmRoutineHost : Behaviour
{
    private static readonly HostLocal<FarmRoutineHost> Instances = new();

    /// <summary>The host's runner, made on first use.</summary>
    public static FarmRoutineHost Instance
    {
        get
        {
            var current = Instances.Value;
            if (current != null && current.IsAlive) return current;
            var go = new GameObject("FarmRoutineHost");
            Obj.DontDestroyOnLoad(go);
            current = go.AddComponent<FarmRoutineHost>();
            Instances.Value = current;
            return current;
        }
    }

    /// <summary>
    /// Scales value from s to e: progress p grows by frame time x rate each frame while p &lt;= 1, the
    /// curve's value (clamped to 0..1) places the scale between s and e. About 1 / rate seconds.
    /// The first step runs at once.
    /// </summary>
    public static Routine ScaleCoroutine(Transform value, Vector3 s, Vector3 e, float rate, Ease ease, Action? startAction = null, Action? endAction = null) =>
        Instance.Run(value, s, e, rate, ease, startAction, endAction);

    private Routine Run(Transform value, Vector3 s, Vector3 e, float rate, Ease ease, Action? startAction, Action? endAction) =>
        StartRoutine(Scale(value, s, e, rate, ease, startAction, endAction));

    private IEnumerator Scale(Transform value, Vector3 s, Vector3 e, float rate, Ease ease, Action? startAction, Action? endAction)
    {
        float p = 0f;
        startAction?.Invoke();
        var curve = Easing.Get(ease);
        while (p <= 1f)
        {
            if (!Obj.IsAlive(value)) yield break;
            p += Host.Time.DeltaTime * rate;
            float f = Math.Clamp(curve(0f, 1f, Math.Min(p, 1f)), 0f, 1f);
            value.LocalScale = s + (e - s) * f;
            yield return null;
        }
        if (!Obj.IsAlive(value)) yield break;
        endAction?.Invoke();
    }
}
