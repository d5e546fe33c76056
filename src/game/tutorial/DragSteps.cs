using System.Numerics;
using PebbleTown.Core;
using PebbleTown.Decoration;
using PebbleTown.Entities;
using PebbleTown.Navigation;
using PebbleTown.Platform.Core;
using PebbleTown.Platform.Events;
using PebbleTown.Platform.Json;
using PebbleTown.Platform.Tweening;
using PebbleTown.Platform.UI;
using Color = PebbleTown.Platform.Mathematics.Color;
using Ease = PebbleTown.Platform.Mathematics.Ease;

namespace PebbleTown.Tutorial;

/// <summary>
/// A step that shows a drag with a looping hand (from where a thing is to where it should go). While
/// the child holds anything the hand hides and the view brightens; let go, the hint starts again.
/// </summary>
public abstract class DragStep : RoomStep
{
    public const float LoopDelay = 0.6f;
    public const float LoopSeconds = 1.5f;

    public Vector3 startPos;
    public Vector3 endPos;
    public Sequence? moveHandSequence;

    protected DragStep(string eventName) : base(eventName)
    {
    }

    /// <summary>The hand under the room's camera at a camera-local point.</summary>
    protected void HandInRoom(Vector3 cameraLocal)
    {
        var camera = RoomCamera();
        handTransform!.SetParent(camera, worldPositionStays: false);
        handTransform.LocalPosition = cameraLocal;
    }

    protected static Vector3 CameraLocal(Vector3 world) => RoomCamera().InverseTransformPoint(world);

    protected void MaskOnHand()
    {
        highLightMaskTransform!.SetParent(handTransform, worldPositionStays: false);
        highLightMaskTransform.LocalPosition = Vector3.Zero;
    }

    /// <summary>The loop: back to the start, a pause, the move to the end; "hold" at its start and each time round.</summary>
    protected void CreateLoop()
    {
        KillLoop();
        if (!Obj.IsAlive(handTransform)) return;
        var hand = handTransform;
        hand.LocalPosition = startPos;
        var from = startPos;
        var to = endPos;
        PlayHold();
        moveHandSequence = Tweens.Sequence()
            .AppendInterval(LoopDelay)
            .Append(Tweens.To(() => hand.LocalPosition, p => hand.LocalPosition = p, to, LoopSeconds).SetEase(Ease.InOutQuad))
            .SetLoops(-1, LoopType.Restart)
            .SetTarget(hand)
            .OnStepComplete(() =>
            {
                if (Obj.IsAlive(hand)) hand.LocalPosition = from;
                PlayHold();
            });
    }

    protected void KillLoop()
    {
        moveHandSequence?.Kill();
        moveHandSequence = null;
    }

    protected void PlayHold()
    {
        if (Obj.IsAlive(handAnimator)) handAnimator.Play(Hold, -1, 0f);
    }

    protected void PlayTap()
    {
        if (Obj.IsAlive(handAnimator)) handAnimator.Play(Tap, -1, 0f);
    }

    /// <summary>What the child holds now, if anything.</summary>
    protected static bool SomethingHeld() => Runner?.iSystem is { } root && Obj.IsAlive(root) && root.SelectedIObject is { IsAlive: true };

    public override void UpdateEvent()
    {
        if (IsPerformed) return;
        bool held = SomethingHeld();
        if (held && HandShown)
        {
            ShowHand(false);
            SetDimming(false);
            OnHidden();
            return;
        }
        if (HandShown || held) return;
        ShowHand(true);
        SetDimming(true);
        OnShownAgain();
    }

    protected virtual void OnHidden()
    {
    }

    /// <summary>The loop from its beginning, when there is one.</summary>
    protected virtual void OnShownAgain()
    {
        if (moveHandSequence != null) CreateLoop();
    }

    public override void ExitEvent()
    {
        StopPop();
        ResetHighLightMask();
        KillLoop();
        SetDimming(true);
        ShowHand(false);
    }
}

/// <summary>
/// Pulling a table, a chair, a wall paper or a floor paper out of the palette's grid (stages 3, 5, 7
/// and 9). The grid ties what is pulled out to this step; its first counting drop ends it and locks the
/// thing where it lies.
/// </summary>
public sealed class DragEntityTutorialAction : DragStep
{
    /// <summary>From the first card's centre: the hand's fingertip rests on its lower half.</summary>
    public static readonly Vector3 CardOffset = new(0f, -0.3f, 0f);

    /// <summary>From the grid's first column to its first card's lower half, before the cards have loaded.</summary>
    public static readonly Vector3 FirstRowOffset = new(0f, -1.3f, 0f);

    public float t;

    public DragEntityTutorialAction(string eventName, Vector3 endPos) : base(eventName)
    {
        this.endPos = endPos;
    }

    public override void InitEvent()
    {
        RequireHints();
        startPos = StartPoint();
        HandInRoom(startPos);
        MaskOnHand();
        Pop(() =>
        {
            ShowHand(true);
            startPos = StartPoint();
            CreateLoop();
        });
    }

    /// <summary>
    /// Just below the first card, camera-local. The grid's origin is the panel's left edge and it
    /// settles on its first row over a few frames, so the card itself is the better mark once loaded.
    /// </summary>
    private Vector3 StartPoint()
    {
        var p = BuildPalette();
        var grid = p.content != null && Obj.IsAlive(p.content) ? p.content : throw new TutorialSetUpException("the palette has no card grid");
        var card = grid.GetLoadedWrappersList().Select(w => w?.loadedObject).FirstOrDefault(o => o is { IsAlive: true });
        if (card != null) return CameraLocal(card.MainCollider.Bounds.Center + CardOffset);
        float x = p.ChildContents.Count > 0 && Obj.IsAlive(p.ChildContents[0]) ? p.ChildContents[0].Position.X : grid.Transform.Position.X;
        return CameraLocal(new Vector3(x, grid.Transform.Position.Y, grid.Transform.Position.Z) + FirstRowOffset);
    }

    protected override void OnShownAgain()
    {
        if (moveHandSequence != null) startPos = StartPoint();
        base.OnShownAgain();
        PlayHold();
    }

    /// <summary>The drop that counts: done, and the thing can no longer be picked up.</summary>
    public void OnEntityDragged(IObject entity)
    {
        IsPerformed = true;
        if (entity == null) return;
        entity.ToggleAllColliders(false);
        if (entity is IOTutorialTableWrapper table) table.tutorialTablePointerUpCallback -= OnEntityDragged;
        if (entity is IOTutorialChairWrapper chair) chair.tutorialChairPointerUpCallback -= OnEntityDragged;
        PlayTap();
    }
}

/// <summary>Moving the placed table somewhere else (stage 11): 3 units in a random direction.</summary>
public sealed class TableEntityDraggedInBuildModeAction : DragStep
{
    public const float Distance = 3f;

    /// <summary>Where the direction comes from; tests give it a seed.</summary>
    public static GameRandom random = new();

    public float t;
    private IOTutorialTableWrapper? _table;

    public TableEntityDraggedInBuildModeAction(string eventName) : base(eventName)
    {
    }

    /// <summary>A random direction: a point of the unit disc made one long (none at its very centre).</summary>
    public static Vector2 RandomDirection(Vector2 inDisc) => inDisc.Length() <= 0.00001f ? Vector2.Zero : Vector2.Normalize(inDisc);

    public override void InitEvent()
    {
        RequireHints();
        var table = Runner?.table is { } placed && Obj.IsAlive(placed) ? placed : throw new TutorialSetUpException("no table was put in the room");
        _table = table;
        startPos = CameraLocal(table.Transform.Position);
        var d = RandomDirection(random.InsideUnitCircle());
        endPos = startPos + new Vector3(Distance * d.X, Distance * d.Y, 0f);
        HandInRoom(startPos);
        handTransform!.LocalRotation = Quaternion.Identity;
        highLightMaskTransform!.Position = handTransform.Position;
        Pop(() =>
        {
            if (!Obj.IsAlive(table)) return;
            table.EntityDraggedInBuildMode += OnEntityDragged;
            table.ToggleAllColliders(true);
            ShowHand(true);
            MaskOnHand();
            CreateLoop();
        });
    }

    public void OnEntityDragged(IObject entity)
    {
        IsPerformed = true;
        if (Runner?.table is { } table && Obj.IsAlive(table)) table.ToggleAllColliders(false);
    }

    public override void ExitEvent()
    {
        if (_table != null) _table.EntityDraggedInBuildMode -= OnEntityDragged;
        base.ExitEvent();
    }
}

/// <summary>
/// Throwing the chair into the trash can (stage 12): the can slides in with a second highlight, the
/// hand goes from the chair (wherever it now stands) to the can, and only the can taking it counts.
/// </summary>
public sealed class ChairDragToTrashAction : DragStep
{
    public const float HighlightShrinkSeconds = 0.6f;

    /// <summary>The second highlight, from the can's foot.</summary>
    public static readonly Vector3 HighlightOffset = new(0f, 0.5f, 0f);

    /// <summary>The hand's loop ends this near the camera, in front of the can.</summary>
    public const float EndDepth = 1f;

    public Transform? trashHighlightTransform;
    private IOTutorialChairWrapper? _chair;
    private IETrash? _trash;

    public ChairDragToTrashAction(string eventName) : base(eventName)
    {
    }

    public IETrash? Trash => _trash;

    public override void InitEvent()
    {
        RequireHints();
        var root = Room();
        var chair = Runner?.chair is { } placed && Obj.IsAlive(placed) ? placed : throw new TutorialSetUpException("no chair was put in the room");
        var trash = root.creator.Trash ?? throw new TutorialSetUpException("the room has no trash can");
        _chair = chair;
        _trash = trash;
        trash.SetISystem(root);
        trash.ToggleVisibility(State.Visible);
        startPos = CameraLocal(chair.Transform.Position);
        endPos = CanEnd();
        HandInRoom(startPos);
        handTransform!.LocalRotation = Quaternion.Identity;
        trashHighlightTransform = Obj.Instantiate(highLightMaskTransform!.GameObject, trash.Transform, worldPositionStays: false).Transform;
        trashHighlightTransform.LocalPosition = HighlightOffset;
        highLightMaskTransform.Position = handTransform.Position;
        Pop(() =>
        {
            ShowHand(true);
            MaskOnHand();
            if (!Obj.IsAlive(chair)) return;
            chair.ToggleAllColliders(true);
            chair.chairHandledByTrashCallback += OnEntityDragged;
        }, alongside: trashHighlightTransform);
    }

    /// <summary>The can's mouth where it rests when shown (it may still be sliding in), just in front of the camera.</summary>
    private Vector3 CanEnd()
    {
        var can = _trash;
        if (!Obj.IsAlive(can)) return endPos;
        var local = can.Transform.LocalPosition;
        float x = can.showXPos != can.hideXPos ? can.showXPos : local.X;
        var mouth = ReferenceEquals(can.Transform.Parent, RoomCamera())
            ? new Vector3(x, local.Y + can.offsetPos.Y, EndDepth)
            : CameraLocal(can.Transform.Position + new Vector3(0f, can.offsetPos.Y, 0f)) with { Z = EndDepth };
        return mouth;
    }

    protected override void OnHidden() => KillLoop();

    protected override void OnShownAgain()
    {
        if (Obj.IsAlive(_chair)) startPos = CameraLocal(_chair.Transform.Position);
        endPos = CanEnd();
        CreateLoop();
    }

    public void OnEntityDragged() => IsPerformed = true;

    public override void ExitEvent()
    {
        if (_chair != null) _chair.chairHandledByTrashCallback -= OnEntityDragged;
        base.ExitEvent();
        if (Obj.IsAlive(trashHighlightTransform))
        {
            var highlight = trashHighlightTransform;
            highlight.TweenScale(Vector3.Zero, HighlightShrinkSeconds).SetEase(Ease.OutBack).SetTarget(highlight)
                .OnComplete(() => { if (Obj.IsAlive(highlight)) Obj.Destroy(highlight.GameObject); });
        }
        if (Obj.IsAlive(_trash))
        {
            _trash.SetISystem(null);
            // Set, not toggled: it slides away without a sound.
            _trash.IsShowing = State.Hidden;
        }
    }
}

/// <summary>Bringing the tutorial's figure out of the character drawer (stage 15); its first drop, anywhere, counts.</summary>
public sealed class CharacterDragAction : DragStep
{
    /// <summary>
    /// Where the hand takes the figure: left of the view's middle, on the floor just above the open
    /// drawer (which covers the view's bottom 3.3 units), as far from the camera as the palette drags.
    /// </summary>
    public static readonly Vector3 DropPoint = new(-2f, -1.5f, 10f);

    public TutorialCharacter? character;

    public CharacterDragAction(string eventName) : base(eventName)
    {
        endPos = DropPoint;
    }

    public override void InitEvent()
    {
        RequireHints();
        var drawer = CharacterDrawer();
        var found = drawer.GetCharacter();
        if (found == null) throw new TutorialSetUpException("the drawer's page holds no figure for the tutorial");
        character = found as TutorialCharacter ?? throw new TutorialSetUpException($"the drawer's figure '{found.Name}' is not the tutorial's");
        startPos = CameraLocal(character.Transform.Position);
        HandInRoom(startPos);
        MaskOnHand();
        var figure = character;
        Pop(() =>
        {
            ShowHand(true);
            if (Obj.IsAlive(figure)) figure.OnCharacterDroppedInSceneCallback += OnEntityDragged;
            CreateLoop();
        });
    }

    public void OnEntityDragged()
    {
        IsPerformed = true;
        if (character != null) character.OnCharacterDroppedInSceneCallback -= OnEntityDragged;
    }

    public override void ExitEvent()
    {
        if (character != null) character.OnCharacterDroppedInSceneCallback -= OnEntityDragged;
        base.ExitEvent();
    }
}

/// <summary>
/// The last step: the view brightens, the "Well done!" panel pops up, and a tap on it (from 1.5 s on)
/// ends the tutorial and takes the child back to the town.
/// </summary>
public sealed class TutorialCompleteAction : TutorialAction
{
    public static readonly Vector3 PanelPosition = new(0f, 0f, 5f);
    public const float Pause = 0.25f;
    public const float ShowSeconds = 0.5f;

    public GameObject? tutorialCompleteTransform;
    public bool isNewLayoutPresent;

    private EventTrigger? _trigger;
    private EventTrigger.Entry? _entry;
    private Sequence? _show;

    public TutorialCompleteAction(string eventName, GameObject? tutorialTransform, bool isNewLayout) : base(eventName)
    {
        tutorialCompleteTransform = tutorialTransform;
        isNewLayoutPresent = isNewLayout;
    }

    public override void InitEvent()
    {
        var root = Runner?.iSystem is { } r && Obj.IsAlive(r) ? r : throw new TutorialSetUpException("no room is shown");
        var camera = root.Camera is { } c && Obj.IsAlive(c) ? c.Transform : throw new TutorialSetUpException("the room has no camera");
        var template = tutorialCompleteTransform ?? throw new TutorialSetUpException("the runner has no completion panel");
        var panel = Obj.Instantiate(template, camera, worldPositionStays: false);
        tutorialCompleteTransform = panel;
        panel.Transform.LocalPosition = PanelPosition;
        panel.Transform.LocalScale = Vector3.Zero;
        _trigger = panel.GetComponentInChildren<EventTrigger>(includeInactive: true)
                   ?? throw new TutorialSetUpException("the completion panel has nothing to tap");

        var sequence = Tweens.Sequence().AppendInterval(Pause);
        if (Obj.IsAlive(alphaRenderer))
        {
            var overlay = alphaRenderer;
            sequence.Append(Tweens.To(() => overlay.Color, v => overlay.Color = v, Color.Clear, ShowSeconds).SetEase(Ease.InOutSine).SetTarget(overlay));
        }
        var shown = panel.Transform;
        _show = sequence.AppendInterval(Pause)
            .Append(shown.TweenScale(Vector3.One, ShowSeconds).SetEase(Ease.OutBack))
            .SetTarget(shown)
            .OnComplete(() =>
            {
                _show = null;
                if (Obj.IsAlive(_trigger)) _entry = _trigger.Add(EventTriggerType.PointerClick, PointerClickDelegate);
            });
    }

    public override void UpdateEvent()
    {
    }

    public override void ExitEvent()
    {
        _show?.Kill();
        _show = null;
        if (_entry != null && Obj.IsAlive(_trigger)) _trigger.Triggers.Remove(_entry);
        _entry = null;
    }

    /// <summary>The tap on the panel: the tutorial is over and the child goes back to the town.</summary>
    public void PointerClickDelegate(BaseEventData? data)
    {
        if (IsPerformed) return;
        IsPerformed = true;
        Runner?.ToggleTutorialState(false);
        var manager = GameManager.instance;
        manager?.ChangeStack(new[] { SkipVideo.HomeScene });
        if (isNewLayoutPresent)
        {
            var record = SkipVideo.TutorialTownRecord();
            FZ_JSONHelper.SetSceneIDName(record, TutorialSystem.TutorialTownScene);
            GameManager.LoadScene(TutorialSystem.TutorialTownScene, record);
        }
        else
        {
            var record = new JSONObject();
            FZ_JSONHelper.SetNextSceneType(record, GameManager.SceneType.SCENE_SELECTION);
            GameManager.LoadScene(TutorialSystem.OldLayoutTown, record);
        }
        manager?.ScreenShotCamera?.ToggleButtonVisibility(State.Hidden);
    }
}
