using System.Numerics;
using PebbleTown.Core;
using PebbleTown.Platform.Core;
using PebbleTown.Platform.Tweening;
using Ease = PebbleTown.Platform.Mathematics.Ease;

namespace PebbleTown.Tutorial;

/// <summary>
/// What the room's steps share: the room and its tutorial palettes (a step that finds none cannot
/// set up), the highlight's pop, and tidying the hint away again.
/// </summary>
public abstract class RoomStep : TutorialAction
{
    private Sequence? _pop;

    protected RoomStep(string eventName) : base(eventName)
    {
    }

    protected static InteractiveSystem Room() =>
        Runner?.iSystem is { } root && Obj.IsAlive(root) ? root : throw new TutorialSetUpException("no room is shown");

    protected static Transform RoomCamera() =>
        Room().Camera is { } camera && Obj.IsAlive(camera) ? camera.Transform : throw new TutorialSetUpException("the room has no camera");

    protected TutorialCreatorPalette BuildPalette() =>
        palette is { } p && Obj.IsAlive(p) ? p : throw new TutorialSetUpException("the room's build palette is not the tutorial's");

    protected static TutorialCharacterPalette CharacterDrawer() =>
        Runner?.characterPalette is { } p && Obj.IsAlive(p) ? p : throw new TutorialSetUpException("the room's character drawer is not the tutorial's");

    protected void RequireHints()
    {
        if (!Obj.IsAlive(handTransform) || !Obj.IsAlive(highLightMaskTransform) || !Obj.IsAlive(alphaRenderer))
            throw new TutorialSetUpException("the hand, the highlight or the dimming is gone");
    }

    protected static Transform Required(Transform? target, string what) =>
        Obj.IsAlive(target) ? target : throw new TutorialSetUpException($"the palette has no {what}");

    /// <summary>The hand and the highlight on a control, at its centre.</summary>
    protected void PointAt(Transform target, bool resetRotation = false)
    {
        handTransform!.SetParent(target, worldPositionStays: false);
        handTransform.LocalPosition = Vector3.Zero;
        if (resetRotation) handTransform.LocalRotation = Quaternion.Identity;
        highLightMaskTransform!.SetParent(target, worldPositionStays: false);
        highLightMaskTransform.LocalPosition = Vector3.Zero;
    }

    /// <summary>The highlight pops (after the dimming fades in, when asked); then <paramref name="popped"/>.</summary>
    protected void Pop(Action popped, bool fadeInFirst = false, Transform? alongside = null)
    {
        var runner = Runner!;
        var mask = highLightMaskTransform!;
        var sequence = Tweens.Sequence();
        if (fadeInFirst && Obj.IsAlive(alphaRenderer))
        {
            var overlay = alphaRenderer;
            sequence.Append(Tweens.To(() => overlay.Color, c => overlay.Color = c, runner.AlphaColor, FadeSeconds).SetEase(Ease.OutQuad).SetTarget(overlay));
        }
        sequence.Append(mask.TweenScale(Vector3.One, PopSeconds).SetEase(Ease.OutBack));
        if (alongside != null) sequence.Join(alongside.TweenScale(Vector3.One, PopSeconds).SetEase(Ease.OutBack));
        _pop = sequence.SetTarget(mask).OnComplete(() =>
        {
            _pop = null;
            popped();
        });
    }

    protected void StopPop()
    {
        _pop?.Kill();
        _pop = null;
    }

    /// <summary>The dimming in front of the room's camera, unless it is there already.</summary>
    protected void DimmingBeforeCamera()
    {
        var camera = RoomCamera();
        var overlay = alphaRenderer!.Transform;
        if (overlay.Parent == camera) return;
        overlay.SetParent(camera, worldPositionStays: false);
        overlay.LocalPosition = new Vector3(0f, 0f, 1f);
    }

    protected void SetDimming(bool dimmed)
    {
        if (!Obj.IsAlive(alphaRenderer)) return;
        alphaRenderer.Color = dimmed && Runner is { } runner ? runner.AlphaColor : Platform.Mathematics.Color.Clear;
    }

    protected bool HandShown => Obj.IsAlive(handTransform) && handTransform.GameObject.ActiveSelf;
}

/// <summary>
/// Points at one control of a palette and switches just that one on once the highlight has popped;
/// a press before then is not counted. The press the palette reports ends the step.
/// </summary>
public abstract class PaletteTapStep : RoomStep
{
    private Action? _unsubscribe;

    protected PaletteTapStep(string eventName) : base(eventName)
    {
    }

    /// <summary>The control the hand points at.</summary>
    protected abstract Transform Target();

    protected virtual bool ResetsHandRotation => false;

    protected virtual bool FadesIn => false;

    /// <summary>Switches the control on or off.</summary>
    protected abstract void Enable(bool on);

    /// <summary>Adds the handler to the palette's event and answers how to take it off again.</summary>
    protected abstract Action Listen(Action performed);

    public override void InitEvent()
    {
        RequireHints();
        var target = Target();
        PointAt(target, ResetsHandRotation);
        if (FadesIn) DimmingBeforeCamera();
        Pop(() =>
        {
            ShowHand(true);
            Enable(true);
            _unsubscribe = Listen(Performed);
        }, FadesIn);
    }

    private void Performed() => IsPerformed = true;

    public override void UpdateEvent()
    {
    }

    public override void ExitEvent()
    {
        StopPop();
        _unsubscribe?.Invoke();
        _unsubscribe = null;
        ResetHighLightMask();
        ShowHand(false);
        if (palette != null || this is CharacterPaletteToggleAction) Enable(false);
        Exited();
    }

    protected virtual void Exited()
    {
    }
}

/// <summary>The build toggle into build mode (stage 1), or the play toggle back out (stage 13); it dims the view first.</summary>
public class CreatorPaletteTapAction : PaletteTapStep
{
    public bool enteringCreateMode;

    public CreatorPaletteTapAction(string eventName, bool paletteOpen) : base(eventName)
    {
        enteringCreateMode = paletteOpen;
    }

    protected override bool FadesIn => GetType() == typeof(CreatorPaletteTapAction);

    protected override Transform Target()
    {
        var p = BuildPalette();
        return enteringCreateMode ? Required(p.creatorBtnTransform, "build button") : Required(p.playBtnTransform, "play button");
    }

    protected override void Enable(bool on)
    {
        var p = palette!;
        if (on)
        {
            p.ToggleCreatorButtonInput(enteringCreateMode);
            p.TogglePlayButtonInput(!enteringCreateMode);
        }
        else
        {
            // The play toggle keeps what it was given.
            p.ToggleCreatorButtonInput(false);
        }
    }

    protected override Action Listen(Action performed)
    {
        var p = palette!;
        p.OnCreatorModeEnetered += performed;
        return () => p.OnCreatorModeEnetered -= performed;
    }
}

/// <summary>The living room category (stage 2); the trash can stays out of the room until the chair is thrown away.</summary>
public sealed class LivingRoomCategorTapAction : PaletteTapStep
{
    public LivingRoomCategorTapAction(string eventName) : base(eventName)
    {
    }

    protected override Transform Target() => Required(BuildPalette().livingRoomBtnTransform, "living room button");

    protected override void Enable(bool on) => palette!.ToggleLivingRoomCategoryInput(on);

    protected override Action Listen(Action performed)
    {
        var p = palette!;
        p.OnLivingRoomCategorySelected += performed;
        return () => p.OnLivingRoomCategorySelected -= performed;
    }

    protected override void Exited() => Runner?.iSystem?.creator.Trash?.SetISystem(null);
}

/// <summary>The chair sub-category (stage 4).</summary>
public sealed class ChairCategoryTapAction : PaletteTapStep
{
    public ChairCategoryTapAction(string eventName) : base(eventName)
    {
    }

    protected override Transform Target() => Required(BuildPalette().chairBtnTransform, "chair sub-category button");

    protected override void Enable(bool on) => TutorialCreatorPalette.SetInput(palette!.chairCategoryButton, on);

    protected override Action Listen(Action performed)
    {
        var p = palette!;
        p.OnChairSubCategorySelected += performed;
        return () => p.OnChairSubCategorySelected -= performed;
    }
}

/// <summary>The paper category (stage 6): opening it selects its first sub-category, which ends the step.</summary>
public sealed class BackGroundCategoryTapAction : CreatorPaletteTapAction
{
    public BackGroundCategoryTapAction(string eventName, bool paletteOpen) : base(eventName, paletteOpen)
    {
    }

    protected override bool ResetsHandRotation => true;

    protected override Transform Target() => Required(BuildPalette().bgPaperBtnTransform, "paper category button");

    protected override void Enable(bool on) => TutorialCreatorPalette.SetInput(palette!.bgCategoryButton, on);

    protected override Action Listen(Action performed)
    {
        var p = palette!;
        p.OnBgPaperCategorySelected += performed;
        return () => p.OnBgPaperCategorySelected -= performed;
    }
}

/// <summary>The floor paper sub-category (stage 8).</summary>
public sealed class FloorPaperTapAction : CreatorPaletteTapAction
{
    public FloorPaperTapAction(string eventName, bool paletteOpen) : base(eventName, paletteOpen)
    {
    }

    protected override bool ResetsHandRotation => true;

    protected override Transform Target() => Required(BuildPalette().floorPaperBtnTransform, "floor paper sub-category button");

    protected override void Enable(bool on) => palette!.ToggleFloorPaperCategoryInput(on);

    protected override Action Listen(Action performed)
    {
        var p = palette!;
        p.OnFloorPaperCategorySelected += performed;
        return () => p.OnFloorPaperCategorySelected -= performed;
    }
}

/// <summary>The fold control (stage 10): its first press ends the step, folding or unfolding.</summary>
public sealed class BuildModeTapAction : CreatorPaletteTapAction
{
    public BuildModeTapAction(string eventName, bool paletteOpen) : base(eventName, paletteOpen)
    {
    }

    protected override Transform Target() => Required(BuildPalette().buildModeBtnTransform, "fold control");

    protected override void Enable(bool on) => palette!.ToggleBuildModeInput(on);

    protected override Action Listen(Action performed)
    {
        var p = palette!;
        Action<State> handler = _ => performed();
        p.OnBuildModeTapped += handler;
        return () => p.OnBuildModeTapped -= handler;
    }
}

/// <summary>The character drawer's toggle, to open it (stage 14) and to close it (stage 16).</summary>
public sealed class CharacterPaletteToggleAction : CreatorPaletteTapAction
{
    private TutorialCharacterPalette? _drawer;

    public CharacterPaletteToggleAction(string eventName, bool paletteOpen) : base(eventName, paletteOpen)
    {
    }

    protected override Transform Target()
    {
        _drawer = CharacterDrawer();
        return Required(_drawer.toggleButton?.Transform, "character drawer toggle");
    }

    protected override void Enable(bool on) => _drawer?.TogglePaletteButtonInputAction(on);

    protected override Action Listen(Action performed)
    {
        var drawer = _drawer!;
        drawer.togglePaletteEventCallback += performed;
        return () => drawer.togglePaletteEventCallback -= performed;
    }
}
