using System.Collections;
using PebbleTown.Platform.Animation;
using PebbleTown.Platform.Core;
using PebbleTown.Platform.Diagnostics;

namespace PebbleTown.Core.Startup;

/// <summary>
/// The loading screen: its enter animation covers the screen, its exit animation uncovers it, and
/// each ends with an animation event. A wait that hears no event ends after a time-out several times
/// the animation's length, so a broken animation cannot hold the game behind the cover.
/// </summary>
public class SceneTransition : Behaviour
{
    public const string EnterTrigger = "EnterLoop";
    public const string ExitTrigger = "ExitLoop";

    /// <summary>Shown as a child of the loading screen while it lives.</summary>
    public GameObject? loadingPanel;

    /// <summary>The time-out is this many times the longest clip, and never less than <see cref="minimumTimeout"/>.</summary>
    public float timeoutFactor = 4f;

    public float minimumTimeout = 2f;

    [NonSerialized] public bool enterFinished;
    [NonSerialized] public bool exitFinished;
    [NonSerialized] public Animator? animator;

    protected override void Awake()
    {
        Obj.DontDestroyOnLoad(GameObject);
        animator = GetComponent<Animator>();
        if (loadingPanel != null) Obj.Instantiate(loadingPanel, Transform);
    }

    public IEnumerator OnEnter()
    {
        enterFinished = false;
        return WaitFor(EnterTrigger, () => enterFinished, "enter");
    }

    public IEnumerator OnExit()
    {
        exitFinished = false;
        return WaitFor(ExitTrigger, () => exitFinished, "exit");
    }

    /// <summary>Animation event at the end of the enter animation: the screen is covered.</summary>
    public void OnEnterFinish() => enterFinished = true;

    /// <summary>Animation event at the end of the exit animation: the screen is uncovered.</summary>
    public void OnExitFinish() => exitFinished = true;

    /// <summary>Longest clip of the animation, in seconds; 0 when there is none.</summary>
    protected virtual float AnimationLength
    {
        get
        {
            var longest = 0f;
            var controller = animator?.Controller;
            if (controller == null) return 0f;
            foreach (var layer in controller.Layers)
            {
                foreach (var state in layer.States)
                {
                    if (state.Clip != null) longest = Math.Max(longest, state.Clip.Length / Math.Max(0.01f, Math.Abs(state.Speed)));
                }
            }
            return longest;
        }
    }

    /// <summary>Starts the named animation; false when there is nothing to play.</summary>
    protected virtual bool Trigger(string trigger)
    {
        if (animator == null || !animator.HasController) return false;
        animator.SetTrigger(trigger);
        return true;
    }

    private IEnumerator WaitFor(string trigger, Func<bool> finished, string what)
    {
        if (!Trigger(trigger))
        {
            Log.Warning($"Loading screen '{Name}': no animation for its {what}; it goes on at once");
            yield break;
        }
        var limit = Math.Max(minimumTimeout, timeoutFactor * AnimationLength);
        var deadline = Host.Time.UnscaledTimeSinceStartAsDouble + limit;
        yield return new WaitUntil(() => finished() || Host.Time.UnscaledTimeSinceStartAsDouble >= deadline);
        if (!finished()) Log.Warning($"Loading screen '{Name}': its {what} animation sent no end event within {limit:0.##} s; going on");
    }
}
