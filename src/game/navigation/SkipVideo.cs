using System.Collections;
using PebbleTown.Core;
using PebbleTown.Platform.Core;
using PebbleTown.Platform.Diagnostics;
using PebbleTown.Platform.UI;
using PebbleTown.Platform.Video;
using PebbleTown.Services;

namespace PebbleTown.Navigation;

/// <summary>
/// The intro: plays its video (skippable), then replaces the history with "DeziScreen" and opens it.
/// A missing or broken video goes on at once.
/// </summary>
public sealed class SkipVideo : Behaviour
{
    public const string HomeScene = "DeziScreen";

    public VideoPlayer? vp;
    public Text? skipText;

    [NonSerialized] public Routine? _coroutine;

    protected override void Start()
    {
        if (skipText != null) skipText.Content = PluginManager.Instance?.Localization?.GetText("skip", "Skip") ?? "Skip";
        if (vp == null || vp.Clip == null)
        {
            Log.Warning("Intro: no video; going on to the home screen");
            NextLevel();
            return;
        }
        vp.LoopPointReached += EndReached;
        vp.ErrorReceived += Failed;
        if (!vp.IsPlaying) vp.Play();
    }

    private void EndReached(VideoPlayer player)
    {
        Log.Info("Loading DeziScene");
        NextLevel();
    }

    private void Failed(VideoPlayer player, string message)
    {
        Log.Warning($"Intro: the video cannot play ({message})");
        NextLevel();
    }

    /// <summary>The Skip button, and the video's end: starts the hand-over once.</summary>
    public void NextLevel()
    {
        vp?.Stop();
        _coroutine ??= StartRoutine(HandOver());
    }

    private IEnumerator HandOver()
    {
        yield return null;
        GameManager.instance?.ChangeStack(new[] { HomeScene });
        GameManager.LoadScene(HomeScene, null);
        if (vp != null)
        {
            vp.LoopPointReached -= EndReached;
            vp.ErrorReceived -= Failed;
        }
        Obj.Destroy(GameObject);
    }
}
