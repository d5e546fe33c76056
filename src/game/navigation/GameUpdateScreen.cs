using System.Collections;
using System.Globalization;
using PebbleTown.Core;
using PebbleTown.Platform.Animation;
using PebbleTown.Platform.Core;
using PebbleTown.Platform.Diagnostics;
using PebbleTown.Platform.UI;
using PebbleTown.Services;

namespace PebbleTown.Navigation;

/// <summary>
/// The full reset ("GameUpdate"): asks first, then the parental gate; a pass erases every file of the
/// store (folders and stored settings stay), remembers when, plays the reset animation and closes when it ends.
/// </summary>
public sealed class GameUpdateScreen : UIScreen
{
    public const string ScreenName = "GameUpdate";
    public const string LAST_ERASED_TIME = "LAST_ERASED_TIME";
    public const string DescriptionKey = "This will delete all the scenes you have created.";

    public GameObject? popup;
    public GameObject? resetAnim;
    public Text? resetTitleText;
    public Text? resetDescText;

    /// <summary>The animator that plays "Reset" (its end event calls AE_AnimationEnd); may be none.</summary>
    public Animator? animator;

    /// <summary>The screen closes after this many seconds even if the animation never reports its end.</summary>
    public float animationTimeout = 6f;

    [NonSerialized] public bool animationFinished;

    private bool _resetting;

    public override void Init()
    {
        var texts = PluginManager.Instance?.Localization;
        if (resetDescText != null) resetDescText.Content = texts?.GetText(DescriptionKey, DescriptionKey) ?? DescriptionKey;
        if (resetTitleText != null) resetTitleText.Content = (texts?.GetText("reset_game", "Reset Game") ?? "Reset Game") + "?";
    }

    public override void UIUpdate()
    {
    }

    public override void OnEnter(UIScreen? prev)
    {
        popup?.SetActive(true);
        resetAnim?.SetActive(false);
        var manager = GameManager.instance;
        if (manager != null && manager.IsBackButtonShowing) manager.isBackButtonShowing = State.Hidden;
    }

    /// <summary>
    /// The yes button. The question is for the child's adult, so the parental gate asks first: this
    /// screen makes way for it, and only a pass erases, on a new reset screen that plays the animation.
    /// </summary>
    public void ConfirmReset()
    {
        if (_resetting) return;
        var ui = PluginManager.Instance?.UI;
        if (ui == null)
        {
            Log.Warning("GameUpdateScreen: no dialog service for the parental gate; nothing is erased");
            return;
        }
        ScreenManager.SetScreen(null);
        ui.ShowParentalDialog(passed =>
        {
            if (!passed)
            {
                Log.Info("GameUpdateScreen: the parental gate was not passed; nothing is erased");
                return;
            }
            var screen = ScreenManager.Open<GameUpdateScreen>(ScreenName);
            if (screen == null)
            {
                Log.Error($"GameUpdateScreen: the \"{ScreenName}\" screen cannot be opened again; nothing is erased");
                return;
            }
            screen.ResetGame();
        }, false);
    }

    /// <summary>The reset itself, once the gate has been passed.</summary>
    public void ResetGame()
    {
        if (_resetting) return;
        _resetting = true;
        popup?.SetActive(false);
        StartRoutine(Reset());
    }

    private IEnumerator Reset()
    {
        animationFinished = false;
        resetAnim?.SetActive(true);
        if (animator != null) animator.Play("Reset");
        EraseStore();
        var settings = GameContext.For(Host)?.Settings;
        if (settings != null)
        {
            settings.SetString(LAST_ERASED_TIME, DateTimeExtension.ToUnixTime(Host.Clock.Now).ToString(CultureInfo.InvariantCulture));
            settings.Save();
        }
        else
        {
            Log.Warning("GameUpdateScreen: no stored settings; the reset time is not kept");
        }
        var waited = 0f;
        while (!animationFinished && waited < animationTimeout)
        {
            waited += Host.Time.UnscaledDeltaTime;
            yield return null;
        }
        if (!animationFinished) Log.Warning("GameUpdateScreen: the reset animation never ended; closing anyway");
        ScreenManager.SetScreen(null);
    }

    /// <summary>Only the store's own folder is ever erased; without one nothing happens.</summary>
    private static void EraseStore()
    {
        var store = StorageManager.ExternalLocation;
        if (store.Length == 0)
        {
            Log.Warning("GameUpdateScreen: no store to erase");
            return;
        }
        StorageManager.EraseEverything(store);
    }

    /// <summary>The no button.</summary>
    public void Dismiss() => OnBack();

    /// <summary>The reset animation's end event.</summary>
    public void AE_AnimationEnd()
    {
        Log.Info("AE_AnimationEnd");
        animationFinished = true;
    }
}

/// <summary>A general yes-or-no about a reset: yes runs the opener's action, then closes.</summary>
public sealed class ResetScreen : UIScreen
{
    [NonSerialized] public Action? callBack;

    public override void Init()
    {
    }

    public override void UIUpdate()
    {
    }

    public override void OnEnter(UIScreen? prev)
    {
    }

    public override bool OnBack()
    {
        ScreenManager.SetScreen(null);
        return true;
    }

    public void OnReset()
    {
        Run(callBack, "reset");
        OnBack();
    }

    public void OnCancel() => OnBack();

    internal static void Run(Action? action, string what)
    {
        try
        {
            action?.Invoke();
        }
        catch (Exception e)
        {
            Log.Error($"{what} action failed", e);
        }
    }
}

/// <summary>
/// A general question about saving: save runs the opener's action and stays; cancel runs the other
/// action and goes back a scene; the back key closes it and goes on to the scene history too.
/// </summary>
public sealed class SaveScreen : UIScreen
{
    [NonSerialized] public Action? callBack;
    [NonSerialized] public Action? cancelCallBack;

    public override void Init()
    {
    }

    public override void UIUpdate()
    {
    }

    public override void OnEnter(UIScreen? prev)
    {
    }

    public override bool OnBack()
    {
        ScreenManager.SetScreen(null);
        return false;
    }

    public void OnSave() => ResetScreen.Run(callBack, "save");

    public void OnCancel()
    {
        ResetScreen.Run(cancelCallBack, "cancel");
        GameManager.instance?.OnBack();
    }

    public void OnCrossButton() => ScreenManager.SetScreen(null);
}
