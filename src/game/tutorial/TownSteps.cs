using System.Collections;
using System.Numerics;
using PebbleTown.Navigation;
using PebbleTown.Platform.Core;
using PebbleTown.Platform.Mathematics;
using PebbleTown.Platform.Tweening;

namespace PebbleTown.Tutorial;

/// <summary>What the town and map steps share: finding the map, the dimming in front of its camera, the fade-in and the pans.</summary>
public abstract class SelectionStep : TutorialAction
{
    public SceneSelectionScreen? sceneSelectionScreen;

    private Routine? _pan;
    private Sequence? _fade;

    protected SelectionStep(string eventName) : base(eventName)
    {
    }

    protected SceneSelectionScreen FindScreen()
    {
        var screen = Runner?.Host.Scenes.FindFirstObjectByType<SceneSelectionScreen>();
        return screen ?? throw new TutorialSetUpException("the map has no selection screen");
    }

    protected static InteractiveSystem RootOrFail() =>
        Runner?.iSystem is { } root && Obj.IsAlive(root) ? root : throw new TutorialSetUpException("no location is shown");

    protected void RequireHints()
    {
        if (!Obj.IsAlive(handTransform) || !Obj.IsAlive(highLightMaskTransform) || !Obj.IsAlive(alphaRenderer))
            throw new TutorialSetUpException("the hand, the highlight or the dimming is gone");
    }

    /// <summary>The hand under the runner at a world position, the dimming in front of the map's camera, the highlight on the hand.</summary>
    protected void PlaceHints(InteractiveSystem root, Vector3 handAt)
    {
        var runner = Runner!;
        handTransform!.SetParent(runner.Transform, worldPositionStays: false);
        handTransform.Position = handAt;
        if (root.Camera != null)
        {
            alphaRenderer!.Transform.SetParent(root.Camera.Transform, worldPositionStays: false);
            alphaRenderer.Transform.LocalPosition = new Vector3(0f, 0f, 1f);
        }
        highLightMaskTransform!.Position = handTransform.Position;
    }

    /// <summary>Dims, then pops the highlight; the hand shows at the end. The dimming and the highlight then stay where they are, under the runner.</summary>
    protected void FadeIn()
    {
        var runner = Runner;
        if (runner == null || !Obj.IsAlive(alphaRenderer) || !Obj.IsAlive(highLightMaskTransform)) return;
        var overlay = alphaRenderer;
        var mask = highLightMaskTransform;
        _fade = Tweens.Sequence()
            .Append(Tweens.To(() => overlay.Color, c => overlay.Color = c, runner.AlphaColor, FadeSeconds).SetEase(Ease.OutQuad).SetTarget(overlay))
            .Append(mask.TweenScale(Vector3.One, PopSeconds).SetEase(Ease.OutBack))
            .SetTarget(mask)
            .OnComplete(() => ShowHand(true));
        overlay.Transform.SetParent(runner.Transform, worldPositionStays: true);
        mask.SetParent(overlay.Transform.Parent, worldPositionStays: true);
    }

    /// <summary>Runs a camera pan on the runner; it ends with the step or with its scroller.</summary>
    protected void StartPan(IOScrollingObject scroller, IEnumerator pan)
    {
        var runner = Runner;
        if (runner == null) return;
        _pan = runner.StartRoutine(WhileAlive(scroller, pan));
    }

    private static IEnumerator WhileAlive(IOScrollingObject scroller, IEnumerator pan)
    {
        try
        {
            while (Obj.IsAlive(scroller) && pan.MoveNext()) yield return pan.Current;
        }
        finally
        {
            (pan as IDisposable)?.Dispose();
        }
    }

    protected void StopPan()
    {
        if (_pan is { IsRunning: true } pan) pan.Stop();
        _pan = null;
    }

    protected void StopFade()
    {
        _fade?.Kill();
        _fade = null;
    }

    /// <summary>Locks the shown location's sideways scrolling (the runner gives it back if the tutorial ends early).</summary>
    protected static void LockScrolling() => Runner?.LockScroller(Runner.iSystem?.ScrollingListner);

    protected static void HideScreenshotButton() => GameManager.instance?.ScreenShotCamera?.ToggleButtonVisibility(State.Hidden);

    public override void UpdateEvent()
    {
    }
}

/// <summary>
/// Points at the tutorial's building slot of the child's own town. Empty, its tap (the chooser has
/// just opened) ends the step; filled, the step ends once the building's room has loaded.
/// </summary>
public sealed class BuildingSlotTapAction : SelectionStep
{
    /// <summary>The hand sits this far above the slot's foot.</summary>
    public static readonly Vector3 HandOffset = new(0f, 0.75f, 0f);

    /// <summary>A slot past the right edge is brought this far into the view.</summary>
    public const float PanMargin = 6f;

    public const float PanSmoothTime = 1.8f;

    public TownBuildingSelector? tutorialSceneItem;

    private Action<string>? _roomLoaded;

    public BuildingSlotTapAction(string eventName) : base(eventName)
    {
        var screen = FindScreen();
        sceneSelectionScreen = screen;
        tutorialSceneItem = screen.tutorialItem switch
        {
            TownBuildingSelector slot when Obj.IsAlive(slot) => slot,
            null => throw new TutorialSetUpException("the town has no tutorial slot"),
            _ => throw new TutorialSetUpException($"the tutorial item '{screen.tutorialItem.Name}' is not a building slot"),
        };
        // A slot that already holds a building cannot teach choosing one, and its own room may not
        // take the tutorial's room file.
        if (eventName == TutorialSystem.EmptySlotTapEvent && !tutorialSceneItem.IsBlank)
            throw new TutorialSetUpException($"the tutorial slot '{tutorialSceneItem.Name}' already holds {tutorialSceneItem.sceneName}");
        tutorialSceneItem.onSlotAreaTapped += SlotAreaClicked;
    }

    public override void InitEvent()
    {
        RequireHints();
        var root = RootOrFail();
        var slot = tutorialSceneItem!;
        sceneSelectionScreen!.SetPlusModeActiveForTutorial();
        PlaceHints(root, slot.Transform.Position + HandOffset);

        var scroller = root.ScrollingListner;
        if (scroller == null)
        {
            FadeIn();
            return;
        }
        float x = root.CameraPosition.X;
        float w = root.cameraSize.X;
        float right = slot.MainCollider.Bounds.Max.X;
        float offset = right > x + w / 2f ? right - (x + w / 2f) + PanMargin : 0f;
        StartPan(scroller, scroller.PanCameraSmoothly(x, x + offset, 0f, PanSmoothTime, true, FadeIn));
    }

    public void SlotAreaClicked(bool isEmpty)
    {
        if (isEmpty)
        {
            IsPerformed = true;
            return;
        }
        ResetAlphaSprite();
        ShowHand(false);
        ResetHighLightMask();
        if (_roomLoaded != null || SceneBuilder.Instance is not { } builder) return;
        _roomLoaded = _ =>
        {
            IsPerformed = true;
            Unhook();
        };
        builder.OnNextSceneLoaded += _roomLoaded;
    }

    private void Unhook()
    {
        if (_roomLoaded != null && SceneBuilder.Instance is { } builder) builder.OnNextSceneLoaded -= _roomLoaded;
        _roomLoaded = null;
    }

    public override void ExitEvent()
    {
        HideScreenshotButton();
        if (tutorialSceneItem != null) tutorialSceneItem.onSlotAreaTapped -= SlotAreaClicked;
        Unhook();
        StopPan();
        StopFade();
        ResetAlphaSprite();
        ShowHand(false);
        ResetHighLightMask();
        LockScrolling();
    }
}

/// <summary>Waits for the building chooser's pick; it shows no hint of its own (the chooser has its hand).</summary>
public sealed class BuildingSelectorAction : TutorialAction
{
    public TownBuildingPopup? buildingPopupScreen;

    public BuildingSelectorAction(string eventName) : base(eventName)
    {
        buildingPopupScreen = ScreenManager.CurrentScreen as TownBuildingPopup;
    }

    public override void InitEvent()
    {
        if (!Obj.IsAlive(buildingPopupScreen)) throw new TutorialSetUpException("the building chooser is not open");
        buildingPopupScreen.OnBuildingSelected += BuildingSelected;
    }

    public void BuildingSelected(BuildingData? data, bool saveToJson) => IsPerformed = true;

    public override void UpdateEvent()
    {
    }

    public override void ExitEvent()
    {
        if (buildingPopupScreen != null) buildingPopupScreen.OnBuildingSelected -= BuildingSelected;
    }
}

/// <summary>Points at a map's Apartment until the child opens the Apartment room.</summary>
public sealed class SceneOpenAction : SelectionStep
{
    public const float PanVelocity = 0.15f;
    public const float PanSmoothTime = 0.3f;

    public SceneSelectionItem? apartmentSelectionItem;

    private bool _listening;

    public SceneOpenAction(string eventName) : base(eventName)
    {
        sceneSelectionScreen = FindScreen();
        apartmentSelectionItem = sceneSelectionScreen.GetSelectionItem(IslandNames.Apartment)
                                 ?? throw new TutorialSetUpException("the map has no Apartment");
    }

    public override void InitEvent()
    {
        RequireHints();
        var root = RootOrFail();
        var item = apartmentSelectionItem!;
        sceneSelectionScreen!.SetApartmentActiveForTutorial();
        if (SceneBuilder.Instance is { } builder)
        {
            builder.OnNextSceneLoaded += NewSceneLoaded;
            _listening = true;
        }
        PlaceHints(root, item.Transform.Position);

        if (root.ScrollingListner is { } scroller)
        {
            float x = root.CameraPosition.X;
            float left = x - root.cameraSize.X / 2f;
            float itemLeft = item.MainCollider.Bounds.Min.X;
            float offset = itemLeft < left ? left - itemLeft : 0f;
            StartPan(scroller, scroller.PanCameraSmoothly(x, x - offset, PanVelocity, PanSmoothTime));
        }
        FadeIn();
    }

    public void NewSceneLoaded(string sceneId)
    {
        if (sceneId != TutorialSystem.TutorialRoomScene) return;
        IsPerformed = true;
        HideScreenshotButton();
        ResetHighLightMask();
        LockScrolling();
    }

    public override void ExitEvent()
    {
        ShowHand(false);
        if (_listening && SceneBuilder.Instance is { } builder) builder.OnNextSceneLoaded -= NewSceneLoaded;
        _listening = false;
        StopPan();
        StopFade();
    }
}
