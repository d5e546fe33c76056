using System.Collections;
using PebbleTown.Core;
using PebbleTown.Core.Location;
using PebbleTown.Core.Startup;
using PebbleTown.Navigation;
using PebbleTown.Platform.Core;
using PebbleTown.Platform.Diagnostics;

namespace PebbleTown.Services;

/// <summary>
/// The rate-us timer: counts the time played in rooms and, once enough has gathered, asks for a
/// rating at a quiet moment (no finger down, no screen open), at most once a launch. A rating of
/// four or five stars is kept for good and the game never asks again.
/// </summary>
public sealed class LovingTheGame : Behaviour
{
    public const string RATE_THE_APP = "RATE_THE_APP";

    /// <summary>Developer setting (stored number, seconds) that shortens the wait, for demos.</summary>
    public const string TimeToDisplayKey = "RateUs_TimeToDisplay";

    /// <summary>Time kept at most when the child leaves the rooms for the map or the creators.</summary>
    public const float KeptOnLeaving = 150f;

    public const float DefaultTimeToDisplay = 180f;

    /// <summary>The location root made last; each root sets itself here.</summary>
    [NonSerialized] public InteractiveSystem? interactiveSystem;

    /// <summary>Seconds played in rooms so far this launch.</summary>
    [NonSerialized] public float time;

    public float timeToDisplay = DefaultTimeToDisplay;

    private Routine? counting;

    /// <summary>True while the play time is being counted or a quiet moment is awaited.</summary>
    public bool IsCounting => counting is { IsDone: false };

    /// <summary>The stored "RATE_THE_APP" is 1; setting it stores it at once.</summary>
    public bool IsRated
    {
        get => GameContext.For(Host)?.Settings.GetInt(RATE_THE_APP, 0) == 1;
        set
        {
            var settings = GameContext.For(Host)?.Settings;
            if (settings == null)
            {
                Log.Warning("LovingTheGame: no stored settings; the rating is not kept");
                return;
            }
            settings.SetInt(RATE_THE_APP, value ? 1 : 0);
            settings.Save();
        }
    }

    protected override void Awake()
    {
        var settings = GameContext.For(Host)?.Settings;
        if (settings == null || !settings.HasKey(TimeToDisplayKey)) return;
        // The developer may store it as a whole number or not; either kind counts.
        var stored = settings.GetFloat(TimeToDisplayKey, settings.GetInt(TimeToDisplayKey, 0));
        if (stored > 0f && float.IsFinite(stored)) timeToDisplay = stored;
        else Log.Warning($"LovingTheGame: \"{TimeToDisplayKey}\" is not a positive number of seconds; asking after {timeToDisplay:0} s");
    }

    protected override void Start() => time = 0f;

    /// <summary>At the end of each load into a room: counts on from where the count stood.</summary>
    public void TryShowDialog()
    {
        if (IsRated) return;
        if (GameManager.instance?.isRateUsDialogPopped == true) return;
        if (GameManager.IsTutorialModeActive) return;
        if (counting != null) StopRoutine(counting);
        counting = StartRoutine(Count());
    }

    /// <summary>At the start of each load into anything but a room: the count stops, keeping at most 150 s.</summary>
    public void StopTimer()
    {
        if (counting == null) return;
        StopRoutine(counting);
        counting = null;
        time = Math.Clamp(time, 0f, KeptOnLeaving);
    }

    private IEnumerator Count()
    {
        while (time < timeToDisplay)
        {
            time += Host.Time.DeltaTime;
            yield return null;
        }
        while (!IsQuietMoment()) yield return null;
        counting = null;
        var ui = PluginManager.Instance?.UI;
        if (ui == null)
        {
            Log.Warning("LovingTheGame: no dialog service; the rating is not asked for");
            yield break;
        }
        ui.ShowRateUsWithFeedback(OnAnswered);
    }

    // Not while a load runs either: the game manager closes any screen during a load, which would
    // use up this launch's only question. The gate and the privacy notice count as screens here.
    private bool IsQuietMoment()
    {
        var root = interactiveSystem;
        if (!Obj.IsAlive(root)) return false;
        if (root.iInputSystem != null && root.iInputSystem.noOFTouches > 0) return false;
        if (ScreenManager.CurrentScreen != null || SceneBuilder.IsLoading) return false;
        return Host.Scenes.FindFirstObjectByType<ParentalGateAge>() == null && Host.Scenes.FindFirstObjectByType<ConsentDialog>() == null;
    }

    private void OnAnswered(bool rated)
    {
        if (rated) IsRated = true;
        Obj.Destroy(GameObject);
    }
}
