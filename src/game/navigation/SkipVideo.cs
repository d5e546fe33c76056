using System.Collections;
using PebbleTown.Core;
using PebbleTown.Platform.Core;
using PebbleTown.Platform.Diagnostics;
using PebbleTown.Platform.Json;
using PebbleTown.Platform.UI;
using PebbleTown.Platform.Video;
using PebbleTown.Services;

namespace PebbleTown.Navigation;

/// <summary>
/// The intro: plays its video (skippable), then hands over. A child who has not been through the
/// tutorial (no "TutorialState" and a tutorial runner ready) is asked to agree to the privacy notice first (when not agreed yet) and then goes into
/// their own town, where the tutorial begins; anyone else goes home, with the history replaced by
/// "DeziScreen". A missing or broken video goes on at once.
/// </summary>
public sealed class SkipVideo : Behaviour
{
    public const string HomeScene = "DeziScreen";

    /// <summary>The child's own town, where the tutorial begins.</summary>
    public const string TutorialScene = "TownHandlerSelection";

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
        _coroutine ??= StartRoutine(LoadTutorialScene());
    }

    private IEnumerator LoadTutorialScene()
    {
        yield return null;
        // Without a runner the town would only strand the child with nothing under it: home instead.
        if (GameManager.instance is { } manager && manager.TutorialState.Length == 0 && manager.CurrentTutorialSystem != null)
        {
            if (!ConsentDialog.IsConsentAgreed(Host))
            {
                var accepted = false;
                var notice = PluginManager.Instance?.UI?.showConsentDialog(() => accepted = true);
                if (notice != null) yield return new WaitUntil(() => accepted || !Obj.IsAlive(notice));
            }
            manager.Towntype = "CR";
            GameManager.LoadScene(TutorialScene, TutorialTownRecord());
        }
        else
        {
            GameManager.instance?.ChangeStack(new[] { HomeScene });
            GameManager.LoadScene(HomeScene, null);
        }
        if (vp != null)
        {
            vp.LoopPointReached -= EndReached;
            vp.ErrorReceived -= Failed;
        }
        Obj.Destroy(GameObject);
    }

    /// <summary>The child's own town of Larkholm.</summary>
    public static JSONObject TutorialTownRecord()
    {
        var record = new JSONObject();
        FZ_JSONHelper.SetTownName(record, TownNames.Larkholm);
        FZ_JSONHelper.SetSlotID(record, TownType.CustomTown);
        FZ_JSONHelper.SetNextSceneType(record, GameManager.SceneType.SCENE_SELECTION);
        return record;
    }
}
