using System.Numerics;
using PebbleTown.Core;
using PebbleTown.Decoration;
using PebbleTown.Entities;
using PebbleTown.Platform.Core;
using PebbleTown.Platform.Events;
using PebbleTown.Platform.Hosting;
using PebbleTown.Platform.Input;
using PebbleTown.Platform.Rendering;
using PebbleTown.Tutorial;

namespace PebbleTown.Tests.Game.Tutorial;

/// <summary>
/// A child going through the tutorial's room by the room's input only: taps and drags of one finger
/// at points of the view, each once the hand shows what to do.
/// </summary>
public sealed class RoomLesson(GameHost host, TutorialSystem runner, Action<int> step, Action<Func<bool>, string, int> stepUntil)
{
    public InteractiveSystem Root => SceneBuilder.Instance!.sceneDelegate.InteractiveSystem!;

    public TutorialCreatorPalette Palette => Assert.IsType<TutorialCreatorPalette>(Root.creator.Palette);

    public TutorialCharacterPalette Drawer => Assert.IsType<TutorialCharacterPalette>(Root.gameplay.Palette);

    public TutorialAction? Current => runner.CurrentTutorialAction;

    /// <summary>How many times the trash can's slide has sounded so far, when the test can hear it.</summary>
    public Func<int>? Whooshes;

    /// <summary>Asked before the stages it names; false stops the lesson there.</summary>
    public Func<int, bool> Before = _ => true;

    public Transform Camera => Root.Camera!.Transform;

    public Vector2 Screen(Vector3 world)
    {
        var s = Root.Camera!.WorldToScreenPoint(new Vector3(world.X, world.Y, 0));
        return new Vector2(s.X, s.Y);
    }

    public Vector3 World(Vector3 cameraLocal) => Camera.TransformPoint(cameraLocal);

    private void Send(PointerPhase phase, Vector2 screen, Vector2 delta = default) =>
        EventSystem.For(host).Process(new PointerEvent(phase, screen, delta, 0));

    public void Tap(Vector3 world)
    {
        var s = Screen(world);
        Send(PointerPhase.Press, s);
        step(2);
        Send(PointerPhase.Release, s);
        step(2);
    }

    /// <summary>Press, a steady carry a frame a step, a rest, and the release.</summary>
    public void Drag(Vector3 from, Vector3 to, int steps = 24, int rest = 40, Action? whileHeld = null)
    {
        var a = Screen(from);
        var b = Screen(to);
        Send(PointerPhase.Press, a);
        step(1);
        var last = a;
        for (int i = 1; i <= steps; i++)
        {
            var next = Vector2.Lerp(a, b, i / (float)steps);
            Send(PointerPhase.Drag, next, next - last);
            last = next;
            step(1);
        }
        // Small moves keep a paper's reveal growing under a resting finger.
        for (int i = 0; i < rest; i++)
        {
            Send(PointerPhase.Drag, b, Vector2.Zero);
            step(1);
        }
        whileHeld?.Invoke();
        Send(PointerPhase.Release, b);
        step(3);
    }

    /// <summary>Waits for the step of that kind and name to show its hand (its control is live then).</summary>
    public T Await<T>(string name) where T : TutorialAction
    {
        stepUntil(() => Current is T && Current.eventName == name, $"the tutorial never came to {typeof(T).Name} \"{name}\" (at {Current})", 600);
        stepUntil(() => runner.handTransform!.GameObject.ActiveInHierarchy && runner.highLightMaskTransform!.LocalScale.X > 0.99f, $"the hand never showed at {Current}", 120);
        // The highlight pops a little past its size and settles; the control goes live when it has.
        step(20);
        return (T)Current!;
    }

    private Vector3 FirstCard()
    {
        stepUntil(() => Palette.content!.GetLoadedWrappersList().Any(w => w.loadedObject is { IsAlive: true }), "the grid never filled", 120);
        step(5);
        return Palette.content!.GetLoadedWrappersList().First(w => w.loadedObject is { IsAlive: true }).loadedObject!.MainCollider.Bounds.Center;
    }

    /// <summary>From the first card leftwards out of the palette to a camera-local point.</summary>
    private void PullOut(Vector3 cameraLocalEnd, Action? whileHeld = null)
    {
        var card = FirstCard();
        Drag(card, World(cameraLocalEnd), whileHeld: whileHeld);
    }

    public void PlayStagesOneToSeventeen()
    {
        // 1: into build mode, only the build button works.
        Await<CreatorPaletteTapAction>("CreatorPaletteTap");
        Assert.True(TutorialCreatorPalette.ButtonOf(Palette.mainToggleButton)!.Interactable);
        Assert.False(TutorialCreatorPalette.ButtonOf(Palette.playModeToggleButton)!.Interactable);
        Assert.False(Palette.livingRoomCategoryButton!.Interactable);
        Tap(Palette.creatorBtnTransform!.Position);

        // 2: the living room; the can is then out of the room until stage 12.
        Await<LivingRoomCategorTapAction>("LivingRoomCategoryTap");
        if (!Before(3)) return;
        Assert.Equal(State.Visible, Palette.IsShowing);
        Tap(Palette.livingRoomBtnTransform!.Position);

        // 3: a table, pulled out and let go; the hint hides while it is held.
        Await<DragEntityTutorialAction>("TableEntityDrag");
        Assert.Null(Root.creator.Trash!.BoundSystem);
        PullOut(new Vector3(-5f, -2f, 10f), whileHeld: () =>
        {
            Assert.False(runner.handTransform!.GameObject.ActiveSelf, "the hand shows while the table is held");
            Assert.Equal(0f, runner.alphaSpriteRenderer!.Color.A);
        });
        var table = Assert.IsType<IOTutorialTableWrapper>(runner.table);
        Assert.False(table.MainCollider.Enabled);

        // 4, 5: the chair.
        Await<ChairCategoryTapAction>("ChairCategoryOpen");
        Tap(Palette.chairBtnTransform!.Position);
        Await<DragEntityTutorialAction>("ChairEntityDrag");
        PullOut(new Vector3(-3f, -3f, 10f));
        var chair = Assert.IsType<IOTutorialChairWrapper>(runner.chair);

        // 6, 7: the papers category and a wall paper on the wall.
        Await<BackGroundCategoryTapAction>("BGCategoryOpen");
        Tap(Palette.bgPaperBtnTransform!.Position);
        Await<DragEntityTutorialAction>("WallPaperEntityDrag");
        PullOut(new Vector3(-5f, 2.2f, 10f));

        // 8, 9: floor papers, one on the floor.
        Await<FloorPaperTapAction>("FloorPaperCategoryOpen");
        Tap(Palette.floorPaperBtnTransform!.Position);
        Await<DragEntityTutorialAction>("FloorPaperEntityDrag");
        PullOut(new Vector3(-4f, -3f, 10f));

        // 10: the palette folds away.
        Await<BuildModeTapAction>("BuildModeToggle");
        Tap(Palette.buildModeBtnTransform!.Position);

        // 11: the table moves.
        Await<TableEntityDraggedInBuildModeAction>("TableEntityDrag");
        if (!Before(12)) return;
        int slides = Whooshes?.Invoke() ?? 0;
        Assert.True(table.MainCollider.Enabled);
        var grip = table.MainCollider.Bounds.Center;
        Drag(grip, grip + new Vector3(1.5f, 0.3f, 0f), rest: 5);
        Assert.False(table.MainCollider.Enabled);

        // 12: the chair into the can, which has slid in with a second highlight.
        var throwing = Await<ChairDragToTrashAction>("HandleWithTrash");
        var can = Root.creator.Trash!;
        Assert.Same(Root, can.BoundSystem);
        Assert.Equal(State.Visible, can.IsShowing);
        Assert.True(throwing.trashHighlightTransform!.LocalScale.X > 0.99f);
        Assert.Same(can.Transform, throwing.trashHighlightTransform.Parent);
        stepUntil(() => Math.Abs(can.Transform.LocalPosition.X - can.showXPos) < 0.01f, "the can never slid in", 120);
        // The hand's loop ends on the can's mouth, just in front of the camera.
        Assert.Equal(can.showXPos, throwing.endPos.X, 3);
        Assert.Equal(can.Transform.LocalPosition.Y + can.offsetPos.Y, throwing.endPos.Y, 3);
        Assert.Equal(1f, throwing.endPos.Z);
        // Let go elsewhere first: the hint comes back, from where the chair now stands.
        var startBefore = throwing.startPos;
        var aside = chair.MainCollider.Bounds.Center + new Vector3(2f, 0f, 0f);
        Drag(chair.MainCollider.Bounds.Center, aside, rest: 5);
        step(2);
        Assert.IsType<ChairDragToTrashAction>(Current);
        Assert.True(runner.handTransform!.GameObject.ActiveSelf, "the hint did not come back after a drop beside the can");
        Assert.Equal(runner.AlphaColor, runner.alphaSpriteRenderer!.Color);
        Assert.True(throwing.startPos.X > startBefore.X + 1f, $"the hint starts at {throwing.startPos}, the chair was at {startBefore} and moved right");
        var mouth = can.Transform.Position + can.offsetPos;
        Drag(chair.MainCollider.Bounds.Center, mouth, rest: 20);
        stepUntil(() => Current is not ChairDragToTrashAction, "the can never took the chair", 120);
        Assert.Null(can.BoundSystem);
        Assert.Equal(State.Hidden, can.IsShowing);
        // It slid in with its sound and slides away without one.
        step(30);
        if (Whooshes != null) Assert.Equal(slides + 1, Whooshes());

        // 13: back to play mode; the build button stays off from now on.
        Await<CreatorPaletteTapAction>("CreatorPaletteTap");
        Assert.False(TutorialCreatorPalette.ButtonOf(Palette.mainToggleButton)!.Interactable);
        Tap(Palette.playBtnTransform!.Position);

        // 14 to 16: the drawer open, the tutorial's friend out of it, the drawer closed.
        Await<CharacterPaletteToggleAction>("CharacterPaletteOpen");
        Tap(Drawer.toggleButton!.Transform.Position);
        var bringing = Await<CharacterDragAction>("CharacterEntityDrag");
        var friend = bringing.character!;
        var from = friend.MainCollider.Bounds.Center;
        Drag(from, World(CharacterDragAction.DropPoint), rest: 5);
        Assert.Contains(friend, Root.gameplay.paletteObjects);
        Await<CharacterPaletteToggleAction>("CharacterPaletteOpen");
        Tap(Drawer.toggleButton!.Transform.Position);

        // 17: the panel counts only once it has come up.
        stepUntil(() => Current is TutorialCompleteAction, "no completion panel", 60);
        var panel = Assert.IsType<TutorialCompleteAction>(Current).tutorialCompleteTransform!;
        var tap = panel.GetComponentsInChildren<PebbleTown.Platform.Physics.BoxCollider2D>().First();
        step(30);
        Tap(tap.Bounds.Center);
        Assert.False(Current!.IsPerformed, "a tap before the panel came up counted");
        Assert.True(GameManager.IsTutorialModeActive);
        step(80);
        Tap(tap.Bounds.Center);
        Assert.False(GameManager.IsTutorialModeActive);
    }
}
