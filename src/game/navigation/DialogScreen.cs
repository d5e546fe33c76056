using PebbleTown.Core;
using PebbleTown.Platform.Core;
using PebbleTown.Platform.Diagnostics;
using PebbleTown.Platform.Services;
using PebbleTown.Platform.UI;

namespace PebbleTown.Navigation;

/// <summary>
/// The game's modal alert ("Alert" in the screen registry): the title, message and buttons of the
/// dialog waiting in the dialog queue. Pressing a button answers the dialog and closes the screen.
/// </summary>
public sealed class DialogScreen : UIScreen
{
    public const string ScreenName = "Alert";

    public Text? titleText;
    public Text? messageText;
    public List<Button> buttons = new();
    public List<Text> buttonLabels = new();

    [NonSerialized] public DialogRequest? request;

    private DialogQueue? _queue;
    private readonly List<Action> _listeners = new();

    public override void Init()
    {
    }

    /// <summary>Shows request; each button answers with its index.</summary>
    public void Show(DialogQueue queue, DialogRequest dialog)
    {
        _queue = queue;
        request = dialog;
        if (titleText != null) titleText.Content = dialog.Title;
        if (messageText != null) messageText.Content = dialog.Message;
        for (var i = 0; i < buttons.Count; i++)
        {
            var button = buttons[i];
            if (button == null) continue;
            var shown = i < dialog.Buttons.Count;
            button.GameObject.SetActive(shown);
            if (i < buttonLabels.Count && buttonLabels[i] != null && shown) buttonLabels[i].Content = dialog.Buttons[i];
            var index = i;
            Action listener = () => Answer(index);
            _listeners.Add(listener);
            button.OnClick.AddListener(listener);
        }
        if (dialog.Buttons.Count > buttons.Count) Log.Warning($"DialogScreen: '{dialog.Title}' has {dialog.Buttons.Count} buttons, the screen shows {buttons.Count}");
    }

    public void Answer(int index)
    {
        var queue = _queue;
        var dialog = request;
        if (queue == null || dialog == null || queue.Current?.Id != dialog.Id) return;
        request = null;
        ScreenManager.SetScreen(null);
        queue.Answer(index);
    }

    public override void UIUpdate()
    {
        // Answered elsewhere (a test, another presenter): nothing left to show.
        if (request != null && _queue?.Current?.Id != request.Id) ScreenManager.SetScreen(null);
    }

    public override void OnEnter(UIScreen? prev)
    {
    }

    /// <summary>The back key does not answer for the player: the dialog stays.</summary>
    public override bool OnBack() => true;
}

/// <summary>
/// Puts the dialog queue's waiting dialog on screen through the "Alert" screen whenever no other
/// screen is open and no scene load runs; a dialog closed by a load comes back after it.
/// </summary>
public sealed class DialogPresenter : Behaviour
{
    private int _failedId = -1;

    protected override void Update()
    {
        if (GameContext.For(Host)?.Dialogs is not DialogQueue queue || queue.Current is not { } dialog) return;
        if (ScreenManager.CurrentScreen != null || SceneBuilder.IsLoading) return;
        // The alert's template comes with the content loader's bundles.
        if (SceneBuilder.Instance is { AllBundlesLoaded: false }) return;
        if (dialog.Id == _failedId) return;
        if (ScreenManager.LoadScreen(DialogScreen.ScreenName) is not DialogScreen screen)
        {
            _failedId = dialog.Id;
            Log.Error($"DialogPresenter: no \"{DialogScreen.ScreenName}\" screen to show '{dialog.Title}' on; it stays unanswered");
            return;
        }
        screen.Show(queue, dialog);
        ScreenManager.SetScreen(screen);
    }
}
