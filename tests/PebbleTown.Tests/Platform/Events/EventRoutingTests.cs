using System.Numerics;
using PebbleTown.Platform.Core;
using PebbleTown.Platform.Diagnostics;
using PebbleTown.Platform.Events;
using PebbleTown.Platform.Rendering;
using PebbleTown.Platform.UI;
using PebbleTown.Tests.Platform.UI;

namespace PebbleTown.Tests.Platform.Events;

public class EventRoutingTests
{
    /// <summary>A canvas with one button in the middle of the screen, over a world object covering the screen.</summary>
    private sealed class ButtonOverWorld
    {
        public readonly UIRig Rig = new();
        public readonly List<string> Journal = new();
        public readonly Canvas Canvas;
        public readonly Button Button;
        public readonly PointerRecorder World;
        public readonly FakeWorldRaycaster WorldRaycaster = new();
        public int Clicks;

        public ButtonOverWorld()
        {
            Canvas = Rig.Canvas();
            Button = UIRig.Button(Canvas, "Button", Vector2.Zero, new Vector2(200, 100));
            Button.OnClick.AddListener(() => Clicks++);
            World = WorldObject("World", new Rect(0, 0, 1920, 1080));
        }

        public PointerRecorder WorldObject(string name, Rect screen)
        {
            var go = new GameObject(name);
            var rec = go.AddComponent<PointerRecorder>();
            rec.Journal = Journal;
            WorldRaycaster.Add(go, screen);
            Rig.Events.AddRaycaster(WorldRaycaster);
            return rec;
        }

        public List<string> Without(params string[] events) => Journal.Where(j => !events.Any(e => j.EndsWith(":" + e))).ToList();
    }

    [Fact]
    public void APressOnAButtonOverAWorldObjectGoesToTheButtonOnly()
    {
        var s = new ButtonOverWorld();
        s.Rig.Input.Press(960, 540);
        s.Rig.Input.Release(962, 541);
        s.Rig.Step();

        Assert.Equal(1, s.Clicks);
        Assert.Empty(s.Journal);

        // Beside the button the same gesture reaches the world object.
        s.Rig.Input.Press(100, 100);
        s.Rig.Input.Release(100, 100);
        s.Rig.Step();
        Assert.Equal(1, s.Clicks);
        Assert.Equal(new[] { "World:down", "World:up", "World:click" }, s.Without("enter", "exit"));
    }

    [Theory]
    [InlineData(false, true)] // a canvas area without a graphic lets the press through
    [InlineData(true, false)] // a raycast-target panel without a handler swallows it
    public void APressOnEmptyUIPassesToTheWorldButAPanelBlocksIt(bool panelIsTarget, bool worldGetsIt)
    {
        var s = new ButtonOverWorld();
        var panel = UIRig.Image(s.Canvas, "Panel", new Vector2(-500, 0), new Vector2(400, 400));
        panel.RaycastTarget = panelIsTarget;
        int unhandled = 0;
        s.Rig.Events.UnhandledPress.Add(_ => unhandled++);

        s.Rig.Input.Press(460, 540);
        s.Rig.Input.Release(460, 540);
        s.Rig.Step();

        Assert.Equal(worldGetsIt, s.Journal.Contains("World:down"));
        Assert.Equal(0, unhandled);
        Assert.Equal(panelIsTarget, s.Rig.Events.IsPointerOverUI(0));
    }

    [Fact]
    public void TheHolderReceivesDragAndReleaseAfterThePointerLeavesIt()
    {
        var s = new ButtonOverWorld();
        s.WorldRaycaster.Targets.Clear();
        var a = s.WorldObject("A", new Rect(0, 0, 100, 100));
        var b = s.WorldObject("B", new Rect(500, 0, 100, 100));

        s.Rig.Input.Press(50, 50);
        s.Rig.Input.Drag(55, 50);     // under the threshold: no drag yet
        s.Rig.Input.Drag(300, 50);    // off A, over nothing
        s.Rig.Input.Drag(550, 50);    // over B
        s.Rig.Input.Release(550, 50);
        s.Rig.Step();

        Assert.Equal(new[] { "A:down", "A:begin", "A:drag", "A:drag", "A:up", "A:end" }, s.Without("enter", "exit"));
        // B only saw the pointer pass over it; it never got the press, a drag or a click.
        Assert.Equal(new[] { "B:enter", "B:exit" }, s.Journal.Where(j => j.StartsWith("B:")));
        Assert.Equal(0, s.Rig.Events.PressedPointerCount);
    }

    [Theory]
    [InlineData(960, 540, 1)] // released over the button
    [InlineData(1500, 540, 0)] // dragged off the button first
    public void AClickNeedsTheReleaseOverThePressedObject(float releaseX, float releaseY, int clicks)
    {
        var s = new ButtonOverWorld();
        s.Rig.Input.Press(960, 540);
        s.Rig.Input.Drag(releaseX, releaseY);
        s.Rig.Input.Release(releaseX, releaseY);
        s.Rig.Step();
        Assert.Equal(clicks, s.Clicks);
        Assert.DoesNotContain("World:down", s.Journal);
    }

    [Theory]
    [InlineData(true)]  // the pause hook on a kept object
    [InlineData(false)] // the host found paused at the next frame
    public void FocusLossReleasesHeldPointersWithoutAClick(bool viaComponent)
    {
        var s = new ButtonOverWorld();
        if (viaComponent) new GameObject("Keeper").AddComponent<ReleasePointersOnPause>();
        s.Rig.Input.Press(100, 100, id: 0);
        s.Rig.Input.Drag(200, 100, id: 0);
        s.Rig.Input.Press(1800, 1000, id: 3);
        s.Rig.Step();
        Assert.Equal(2, s.Rig.Events.PressedPointerCount);
        s.Journal.Clear();

        s.Rig.Host.Pause(true);
        if (!viaComponent) s.Rig.Step();

        Assert.Equal(0, s.Rig.Events.PressedPointerCount);
        Assert.Equal(new[] { "World:up", "World:end", "World:up" }, s.Without("enter", "exit"));
        // The window's late release of the lost press does nothing.
        s.Journal.Clear();
        s.Rig.Host.Pause(false);
        s.Rig.Input.Release(200, 100);
        s.Rig.Step();
        Assert.Empty(s.Journal);
    }

    [Fact]
    public void ADragPastTheThresholdInsideAListTakesThePressFromTheButton()
    {
        var rig = new UIRig();
        var canvas = rig.Canvas();
        var view = UIRig.Rect(canvas, "View", Vector2.Zero, new Vector2(400, 400)).GameObject.AddComponent<ScrollRect>();
        var content = UIRig.Rect(view, "Content", Vector2.Zero, new Vector2(400, 1200));
        view.Content = content;
        view.Horizontal = false;
        var button = UIRig.Button(content, "Item", Vector2.Zero, new Vector2(300, 100));
        int clicks = 0;
        button.OnClick.AddListener(() => clicks++);

        rig.Input.Press(960, 540);
        rig.Input.Drag(960, 547); // 7 px: still a tap
        rig.Input.Release(960, 547);
        rig.Step();
        Assert.Equal(1, clicks);
        Assert.False(view.IsDragging);

        rig.Input.Press(960, 540);
        rig.Input.Drag(960, 560);
        rig.Step();
        Assert.True(view.IsDragging);
        Assert.NotEqual(SelectionState.Pressed, button.CurrentState); // let go of by the list
        rig.Input.Release(960, 560);
        rig.Step();
        Assert.Equal(1, clicks);
        Assert.False(view.IsDragging);
    }

    [Fact]
    public void AnInjectedPressHandsTheRunningDragToAWorldObject()
    {
        var s = new ButtonOverWorld();
        s.WorldRaycaster.Targets.Clear();
        var list = UIRig.Rect(s.Canvas, "List", new Vector2(0, -400), new Vector2(1000, 200));
        list.GameObject.AddComponent<Image>();
        var listRec = list.GameObject.AddComponent<PointerRecorder>();
        listRec.Journal = s.Journal;
        var toy = new GameObject("Toy").AddComponent<PointerRecorder>();
        toy.Journal = s.Journal;
        // Dragging up out of the list turns the drag into a room object.
        listRec.OnDragged = e =>
        {
            if (e.Position.Y > 300) Assert.True(s.Rig.Events.InjectPress(e.PointerId, e.Position, toy.GameObject));
        };

        s.Rig.Input.Press(960, 140);
        s.Rig.Input.Drag(960, 200);
        s.Rig.Input.Drag(960, 320); // handed over here
        s.Rig.Input.Drag(965, 322); // 5 px: the new holder drags at once
        s.Rig.Input.Release(965, 400);
        s.Rig.Step();

        Assert.Equal(new[]
        {
            "List:down", "List:begin", "List:drag", "List:drag", "List:up", "List:end",
            "Toy:down", "Toy:begin", "Toy:drag", "Toy:up", "Toy:end",
        }, s.Without("enter", "exit"));
        Assert.DoesNotContain("Toy:click", s.Journal);
    }

    [Fact]
    public void ADeclinedPressGoesToTheNextObjectThenToTheFallbackThenToTheUnhandledEvent()
    {
        var s = new ButtonOverWorld();
        s.WorldRaycaster.Targets.Clear();
        var top = s.WorldObject("Top", new Rect(0, 0, 300, 300));
        var below = s.WorldObject("Below", new Rect(0, 0, 300, 300));
        var fallback = new GameObject("Room").AddComponent<PointerRecorder>();
        fallback.Journal = s.Journal;
        s.Rig.Events.AddFallbackReceiver(fallback.GameObject);
        var unhandled = new List<Vector2>();
        s.Rig.Events.UnhandledPress.Add(e => unhandled.Add(e.Position));

        top.Decline = true;
        Press(s, 100, 100);
        Assert.Equal(new[] { "Top:down", "Below:down", "Below:up", "Below:click" }, s.Without("enter", "exit"));

        below.Decline = true;
        Press(s, 100, 100);
        Assert.Equal(new[] { "Top:down", "Below:down", "Room:down", "Room:up" }, s.Without("enter", "exit"));

        fallback.Decline = true;
        Press(s, 100, 100);
        Assert.Equal(new[] { "Top:down", "Below:down", "Room:down" }, s.Without("enter", "exit"));
        Assert.Equal(new[] { new Vector2(100, 100) }, unhandled);
    }

    private static void Press(ButtonOverWorld s, float x, float y)
    {
        s.Journal.Clear();
        s.Rig.Input.Press(x, y);
        s.Rig.Input.Release(x, y);
        s.Rig.Step();
    }

    [Fact]
    public void CanvasesAnswerInSortOrderAndGraphicsTopmostFirst()
    {
        var rig = new UIRig();
        var low = rig.Canvas("Low", sortingOrder: 1);
        var high = rig.Canvas("High", sortingOrder: 5);
        var hits = new List<string>();
        foreach (var (canvas, name) in new[] { (high, "HighButton"), (low, "LowButton") })
        {
            var b = UIRig.Button(canvas, name, Vector2.Zero, new Vector2(100, 100));
            b.OnClick.AddListener(() => hits.Add(b.Name));
        }
        var sibling = UIRig.Button(high, "LaterSibling", new Vector2(30, 0), new Vector2(100, 100));
        sibling.OnClick.AddListener(() => hits.Add(sibling.Name));

        foreach (var x in new[] { 1000f, 925f })
        {
            rig.Input.Press(x, 540);
            rig.Input.Release(x, 540);
        }
        rig.Step();
        high.SortingOrder = -1;
        rig.Input.Press(960, 540);
        rig.Input.Release(960, 540);
        rig.Step();

        Assert.Equal(new[] { "LaterSibling", "HighButton", "LowButton" }, hits);
    }

    [Theory]
    [InlineData(true, true, 1, false)]
    [InlineData(false, true, 0, false)]  // not interactable: pressed, no click, the world stays out
    [InlineData(true, false, 0, true)]   // not blocking: pointers pass through to the world
    public void CanvasGroupsSwitchInteractionAndBlocking(bool interactable, bool blocks, int clicks, bool worldGetsIt)
    {
        var s = new ButtonOverWorld();
        var group = s.Button.GameObject.AddComponent<CanvasGroup>();
        group.Interactable = interactable;
        group.BlocksRaycasts = blocks;
        s.Rig.Input.Press(960, 540);
        s.Rig.Input.Release(960, 540);
        s.Rig.Step();
        Assert.Equal(clicks, s.Clicks);
        Assert.Equal(worldGetsIt, s.Journal.Contains("World:down"));
        Assert.Equal(!interactable, s.Button.CurrentState == SelectionState.Disabled);
        Assert.Equal(interactable ? ColorBlock.Default.SelectedColor : ColorBlock.Default.DisabledColor, s.Button.TargetGraphic!.TransitionColor);
    }

    [Theory]
    [InlineData(960, 540, 1)] // inside the mask
    [InlineData(1040, 540, 0)] // on the part of the button the mask cuts away
    public void AMaskedAwayPartOfAButtonIsNotHit(float x, float y, int clicks)
    {
        var s = new ButtonOverWorld();
        var mask = UIRig.Rect(s.Canvas, "Mask", Vector2.Zero, new Vector2(100, 100));
        mask.GameObject.AddComponent<RectMask2D>();
        s.Button.Transform.SetParent(mask.Transform, false);
        s.Rig.Input.Press(x, y);
        s.Rig.Input.Release(x, y);
        s.Rig.Step();
        Assert.Equal(clicks, s.Clicks);
        Assert.Equal(clicks == 0, s.Journal.Contains("World:down"));
    }

    [Fact]
    public void AWorldSpaceButtonIsHitThroughItsCameraAndAboveTheWorld()
    {
        var s = new ButtonOverWorld();
        s.Canvas.Enabled = false;
        var camGo = new GameObject("Camera");
        camGo.Transform.Position = new Vector3(0, 0, -50);
        var cam = camGo.AddComponent<Camera>();
        cam.OrthographicSize = 5;
        GameObject panel;
        using (s.Rig.Host.BeginActivationBatch())
        {
            panel = new GameObject("Panel");
            panel.Transform.Position = new Vector3(2, 1, 0);
            panel.Transform.LocalScale = new Vector3(0.01f, 0.01f, 1);
            panel.AddComponent<RectTransform>().SizeDelta = new Vector2(400, 200);
            var canvas = panel.AddComponent<Canvas>();
            canvas.RenderMode = RenderMode.WorldSpace;
            canvas.WorldCamera = cam;
            panel.AddComponent<GraphicRaycaster>();
        }
        var button = UIRig.Button(panel.GetComponent<Canvas>()!, "WorldButton", new Vector2(100, 0), new Vector2(100, 100));
        int clicks = 0;
        button.OnClick.AddListener(() => clicks++);
        s.Rig.Step();

        // The button's centre is at world (3, 1).
        var screen = cam.WorldToScreenPoint(new Vector3(3, 1, 0));
        s.Rig.Input.Press(screen.X, screen.Y);
        s.Rig.Input.Release(screen.X, screen.Y);
        s.Rig.Step();
        Assert.Equal(1, clicks);
        Assert.Empty(s.Journal);
        var hit = s.Rig.Events.GetPointer(0)!.PointerPressRaycast;
        Assert.IsType<GraphicRaycaster>(hit.Module);
        Assert.Same(cam, s.Rig.Events.GetPointer(0)!.PressEventCamera);
        Assert.InRange(Vector3.Distance(new Vector3(3, 1, 0), hit.WorldPosition), 0, 0.001f);
        Assert.Equal(50, hit.Distance, 3);

        s.Rig.Input.Press(screen.X + 70, screen.Y); // beside it (0.65 units right): the world below
        s.Rig.Input.Release(screen.X + 70, screen.Y);
        s.Rig.Step();
        Assert.Equal(1, clicks);
        Assert.Equal(new[] { "World:down", "World:up", "World:click" }, s.Without("enter", "exit"));
    }

    [Fact]
    public void AHolderDestroyedMidDragIsDroppedQuietly()
    {
        var s = new ButtonOverWorld();
        using var log = Log.Capture();
        s.Rig.Input.Press(100, 100);
        s.Rig.Input.Drag(200, 100);
        s.Rig.Step();
        Obj.Destroy(s.World.GameObject);
        s.Rig.Step();
        s.Rig.Input.Drag(300, 100);
        s.Rig.Input.Release(300, 100);
        s.Rig.Step();
        Assert.Empty(log.Problems);
        Assert.Equal(0, s.Rig.Events.PressedPointerCount);
    }

    [Fact]
    public void TheBackKeyCountsForOneFrameAndPointersKeepTheirLatestPosition()
    {
        var rig = new UIRig();
        rig.Input.Back();
        rig.Input.Press(10, 20, id: 4);
        rig.Input.Drag(30, 45, id: 4);
        rig.Step();
        Assert.True(rig.Events.BackPressedThisFrame);
        var pointer = rig.Events.GetPointer(4)!;
        Assert.Equal(new Vector2(30, 45), pointer.Position);
        Assert.Equal(new Vector2(20, 25), pointer.Delta);
        Assert.Equal(new Vector2(10, 20), pointer.PressPosition);

        rig.Input.Drag(40, 45, id: 4);
        rig.Step();
        Assert.False(rig.Events.BackPressedThisFrame);
        Assert.Same(pointer, rig.Events.GetPointer(4));
        Assert.Equal(new Vector2(40, 45), pointer.Position);
    }

    [Fact]
    public void PressingElsewhereDeselectsTheSelectedControl()
    {
        var s = new ButtonOverWorld();
        s.Rig.Input.Press(960, 540);
        s.Rig.Input.Release(960, 540);
        s.Rig.Step();
        Assert.Same(s.Button.GameObject, s.Rig.Events.CurrentSelectedGameObject);
        s.Rig.Input.Press(100, 100);
        s.Rig.Input.Release(100, 100);
        s.Rig.Step();
        Assert.Null(s.Rig.Events.CurrentSelectedGameObject);
    }
}
