using System.Collections;
using System.Numerics;
using PebbleTown.Core;
using PebbleTown.Entities;
using PebbleTown.Platform.Core;
using PebbleTown.Platform.Diagnostics;
using PebbleTown.Platform.Json;
using PebbleTown.Platform.Tweening;
using PebbleTown.Platform.UI;
using PebbleTown.Services;

namespace PebbleTown.Navigation;

/// <summary>The kind of object a creator button opens; its object's name goes into the analytics.</summary>
public sealed class ObjectCreatorType : Behaviour
{
    public ObjectType objectType = ObjectType.None;
}

/// <summary>A sign on a map that opens another selection scene through the town chooser, keeping the slot.</summary>
public class CustomSelectionScreen : IObject
{
    public TownHandler? townHandler;
    public string openScene = "";

    public override bool OnTap(Vector2 worldPos, int pointerId)
    {
        if (townHandler == null) Log.Error($"CustomSelectionScreen '{Name}': no town chooser to open \"{openScene}\" with");
        else townHandler.LoadSceneSelection(openScene);
        return true;
    }
}

/// <summary>
/// The growing scale shared by the popup's opener and closer: each frame the panel moves a growing
/// share of the way from where it is, and snaps to the target once the share reaches the snap point.
/// </summary>
public abstract class PopupScaler : IObject
{
    public GameObject? popUp;
    public float popupDuration = 2f;

    [NonSerialized] public float popupTimer;
    [NonSerialized] public bool isPopping;
    [NonSerialized] public Routine? coroutine;

    /// <summary>The share of the way at which the panel snaps to its target.</summary>
    protected abstract float SnapAt { get; }

    public override void Init()
    {
        base.Init();
        isStatic = true;
        if (popUp != null) popUp.Transform.LocalScale = Vector3.Zero;
    }

    protected void StartScaling(Vector3 target)
    {
        if (coroutine is { IsRunning: true }) StopRoutine(coroutine);
        isPopping = true;
        coroutine = StartRoutine(scaling(target));
    }

    public IEnumerator scaling(Vector3 targetScale)
    {
        while (true)
        {
            if (!isPopping)
            {
                yield return null;
                Ended();
                yield break;
            }
            popupTimer += Time.DeltaTime;
            Log.Debug("pop" + popupTimer);
            var t = Math.Clamp(popupDuration > 0f ? popupTimer / popupDuration : 1f, 0f, 1f);
            if (popUp != null)
            {
                var current = popUp.Transform.LocalScale;
                popUp.Transform.LocalScale = current + t * (targetScale - current);
            }
            if (t >= SnapAt)
            {
                isPopping = false;
                if (popUp != null) popUp.Transform.LocalScale = targetScale;
                popupTimer = 0f;
            }
            yield return null;
        }
    }

    protected virtual void Ended()
    {
    }
}

/// <summary>A picture that pops its panel open, growing fast at first and slowing down.</summary>
public class CustomSelectionScreenPopup : PopupScaler
{
    public GameObject? popUpBg;

    protected override float SnapAt => 0.55f;

    public override void Init()
    {
        base.Init();
        popUpBg?.SetActive(false);
    }

    public override bool OnTap(Vector2 worldPos, int pointerId)
    {
        popUpBg?.SetActive(true);
        popupTimer = 0f;
        StartScaling(Vector3.One);
        popUp?.SetActive(true);
        return true;
    }
}

/// <summary>The background behind a popped panel: a press shrinks the panel away and then hides this closer.</summary>
public class CustomSelectionScreenPopupClose : PopupScaler
{
    protected override float SnapAt => 0.25f;

    public override IObject? OnPointerDown(Vector2 worldPoint, int pointerId)
    {
        popupTimer = 0f;
        StartScaling(Vector3.Zero);
        popUp?.SetActive(true);
        return null;
    }

    protected override void Ended() => GameObject.SetActive(false);
}

/// <summary>The map's object-creator picture: a tap folds its panel of object kinds open or shut.</summary>
public class ObjectCreatorSelectionItem : SceneSelectionItem
{
    public const float FoldSeconds = 0.5f;

    public RectTransform? categoryTransform;
    public Button? panelButton;

    [NonSerialized] public bool _isCategoryTransformOpen;
    [NonSerialized] private Tween? _fold;

    public bool isCategoryTransformOpen => _isCategoryTransformOpen;

    public override void Init()
    {
        base.Init();
        Fold(0f, null);
        if (panelButton != null) panelButton.Interactable = false;
    }

    public override bool OnTap(Vector2 worldPos, int pointerId)
    {
        if (_isCategoryTransformOpen)
        {
            CloseCategoryTransform();
            return true;
        }
        Fold(1f, () =>
        {
            if (panelButton != null) panelButton.Interactable = true;
        });
        _isCategoryTransformOpen = true;
        return true;
    }

    public void CloseCategoryTransform()
    {
        Fold(0f, null);
        if (panelButton != null) panelButton.Interactable = false;
        _isCategoryTransformOpen = false;
    }

    // A fold replaces the one running, so an opening that is cut short never unlocks the button.
    private void Fold(float scale, Action? done)
    {
        _fold?.Kill();
        _fold = categoryTransform == null ? null : categoryTransform.Transform.TweenScale(scale, FoldSeconds).OnComplete(done);
    }

    public void OnCreatorTypeClick(ObjectCreatorType objectCreatorType)
    {
        new AnalyticsManager.Builder(EventName.SceneOpened).Add(ParameterName.CategoryName, "ObjectCreator").Send(Host);
        GameManager.LoadScene(sceneName, CreatorRecord(sceneName, GameManager.SceneType.GAME_SCENE, objectCreatorType));
    }

    /// <summary>The object creator's record: scene id, scene type, then the kind of object.</summary>
    public static JSONObject CreatorRecord(string sceneId, GameManager.SceneType type, ObjectCreatorType? kind)
    {
        var record = new JSONObject();
        FZ_JSONHelper.SetSceneIDName(record, sceneId);
        FZ_JSONHelper.SetNextSceneType(record, type);
        FZ_JSONHelper.SetObjectType(record, kind?.objectType ?? ObjectType.None);
        return record;
    }
}

/// <summary>The creator-type screen: its kind buttons open the object creator for one kind of object.</summary>
public class CreatorTypeScreen : UIScreen
{
    public GameObject? tapBlockBg;
    public RectTransform? categoryTransform;

    public override void Init()
    {
        if (categoryTransform != null) categoryTransform.Transform.TweenScale(0f, 0.5f);
        tapBlockBg?.SetActive(true);
    }

    public override void UIUpdate()
    {
    }

    public override void OnEnter(UIScreen? prev)
    {
        if (categoryTransform == null)
        {
            tapBlockBg?.SetActive(false);
            return;
        }
        // Taps reach the kind buttons only once the panel is fully open.
        Tweens.Kill(categoryTransform.Transform);
        categoryTransform.Transform.TweenScale(1f, 0.75f).OnComplete(() => tapBlockBg?.SetActive(false));
    }

    public void ExitScreen() => OnBack();

    public void OnTypeClick(ObjectCreatorType objectCreatorType)
    {
        tapBlockBg?.SetActive(true);
        new AnalyticsManager.Builder(EventName.SceneOpened).Add(ParameterName.Category_02, "ObjectCreator_" + (objectCreatorType?.Name ?? "")).Send(Host);
        GameManager.LoadScene("ObjectCreator", ObjectCreatorSelectionItem.CreatorRecord("ObjectCreator", GameManager.SceneType.OBJECTCREATOR, objectCreatorType));
    }
}
