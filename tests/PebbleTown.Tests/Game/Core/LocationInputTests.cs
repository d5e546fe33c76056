/*
 * Checks how presses become held, dropped and tapped toys in a Location. Pointers enter either as
 * engine events, which Send passes to the EventSystem, or through the room's Fingers. The tests
 * then read the dispatcher, the counters on the toys, the journal and the recorded analytics. Toys
 * are let go by a finger, by a pause, by ReleaseAll and by a direct OnReleased call, and each way
 * has to leave them released once.
 */
using System.Numerics;
using PebbleTown.Core;
using PebbleTown.Entities;
using PebbleTown.Platform.Core;
using PebbleTown.Platform.Diagnostics;
using PebbleTown.Platform.Events;
using PebbleTown.Platform.Input;
using PebbleTown.Platform.Physics;
using PebbleTown.Tests.Game.Entities;
using EnginePointer = PebbleTown.Platform.Input.PointerEvent;

namespace PebbleTown.Tests.Game.Core;

/// <summary>The engine's pointers on their way to the location: through the event system to the root's receiver.</summary>
public class LocationInputTests
{
    /// <summary>
    /// Only the position is converted from world to screen; delta is passed on exactly as given.
    /// </summary>
    private static void Send(Location room, PointerPhase phase, Vector2 world, int id = 0, Vector2 delta = default) =>
        EventSystem.For(room.Host).Process(new EnginePointer(phase, room.ToScreen(world), delta, id));

    [Fact]
    public void PressesNoWorldHandlerTakesReachTheDispatcherWithEveryMovement()
    {
        Button? button = null;
        using var room = new Location(build: root =>
        {
            var go = new GameObject("Button");
            go.Transform.SetParent(root, worldPositionStays: false);
            go.Transform.LocalPosition = new Vector3(-6, 3, -1);
            go.AddComponent<BoxCollider2D>();
            button = go.AddComponent<Button>();
        });
        room.Camera.GameObject.AddComponent<Physics2DRaycaster>();
        var toy = room.Toy("Toy", new Vector2(2, 0));

        // A handler inside the room keeps its press: the root is nobody's ancestor handler.
        Send(room, PointerPhase.Press, new Vector2(-6, 3));
        Send(room, PointerPhase.Release, new Vector2(-6, 3));
        Assert.Equal(1, button!.clicks);
        Assert.Null(room.Dispatcher.GetPointerEvent(0));

        Send(room, PointerPhase.Press, new Vector2(2, 0), id: 1);
        // The position stays where the press was, so the distance can only come from delta. For
        // (1, 2) it is 1 + 4 = 5, the squared length, not the length of about 2.24.
        Send(room, PointerPhase.Drag, new Vector2(2, 0), id: 1, delta: new Vector2(1, 2));
        Assert.Same(toy, room.Dispatcher.GetPointerEventListener(1));
        Assert.Equal(TouchStatus.Dragged, room.Dispatcher.GetPointerEvent(1)!.status);
        Assert.Equal(5f, room.Dispatcher.GetPointerEvent(1)!.dragDistance);
        Send(room, PointerPhase.Release, new Vector2(3, 0), id: 1);
        Assert.False(toy.IsSelected);
    }

    [Theory]
    [InlineData(true, 1)]   // a quick touch cut short by the pause still counts as a tap, once
    [InlineData(false, 0)]
    public void APauseLetsGoOfAHeldObjectOnceEvenWhenTheEngineReleasesItLater(bool quick, int taps)
    {
        using var room = new Location();
        var toy = room.Toy("Toy", new Vector2(0, 0), setup: t => t.takesTaps = true);
        Send(room, PointerPhase.Press, new Vector2(0, 0));
        // Without these frames the pause falls in the same frame as the press and the touch is
        // short enough for a tap. After 30 frames it is a hold, and letting go gives none.
        if (!quick) room.Step(30);
        Assert.True(toy.IsSelected);

        room.Host.Pause(true);
        Assert.False(toy.IsSelected);
        Assert.Equal(1, toy.releases);
        // The engine lets go of its pressed pointer at the next frame of a paused host.
        room.Step();
        room.Host.Pause(false);
        room.Step();
        Assert.False(EventSystem.For(room.Host).GetPointer(0)!.IsPressed);
        Assert.Equal((1, taps), (toy.releases, toy.taps));
        // The pause and the engine's later release both end the same touch, yet the ground may
        // receive the toy only once.
        Assert.Equal(1, room.Journal.Count(l => l == "ground takes Toy"));
    }

    [Fact]
    public void FocusLostWithoutAPauseReleasesTheHeldObjectThroughTheEngine()
    {
        using var room = new Location();
        var toy = room.Toy("Toy", new Vector2(0, 0));
        Send(room, PointerPhase.Press, new Vector2(0, 0));
        room.Step(30);
        // Called with the host still running, so the release has to come through the event system
        // rather than from the pause handling.
        EventSystem.For(room.Host).ReleaseAll();
        Assert.False(toy.IsSelected);
        Assert.Equal(1, toy.releases);
        Assert.Equal(0, room.Dispatcher.noOFTouches);
    }

    [Fact]
    public void GrabbingAndDroppingSendTheInteractionEventsButACombinationOrASceneLoadSendsNone()
    {
        RecordingCombo? combo = null;
        using var room = new Location(build: root =>
        {
            var go = new GameObject("ComboSystem");
            go.Transform.SetParent(root, worldPositionStays: false);
            combo = go.AddComponent<RecordingCombo>();
        });
        // The name ends in "(Clone)" on purpose: after the press it must be "Toy", and the event
        // carries the shortened name as well.
        var toy = room.Toy("Toy(Clone)", new Vector2(0, 1), setup: t => t.releaseKinds = [ID.GROUNDSURFACE]);
        var shelf = room.Add<Receiver>("Shelf", new Vector2(0, 1), 1, new Vector2(2, 2), setup: r => (r.kind, r.takes) = (ID.GROUNDSURFACE, true));

        room.Fingers.Press(0, new Vector2(0, 1));
        Assert.Equal("Toy", toy.Name);
        Assert.Equal(["Entity=Toy"], room.Events("CR_Interaction"));
        room.Step(20);
        room.Fingers.Release(0);
        Assert.Equal(["Entity=Toy", "Interaction=Toy interacted with Shelf"], room.Events("CR_Interaction"));

        room.Analytics.Clear();
        // Now the combination accepts the shelf while the shelf itself refuses the toy. The grab
        // is still reported, but the drop adds no "Interaction" entry.
        combo!.Accept.Add("Shelf");
        shelf.takes = false;
        var at = toy.Transform.Position;
        room.Fingers.Press(0, new Vector2(at.X, at.Y));
        room.Step(20);
        room.Fingers.Release(0);
        Assert.Equal(["Entity=Toy"], room.Events("CR_Interaction"));

        room.Analytics.Clear();
        combo.Accept.Clear();
        shelf.takes = true;
        // With a scene load started, the shelf takes the toy again. The log line proves that it
        // was handled, so the empty event list is not merely a drop that missed.
        room.StartSceneLoad();
        using var log = Log.Capture();
        toy.OnReleased();
        Assert.Contains(log.Entries, e => e.Message.StartsWith("Toy handled By Shelf", StringComparison.Ordinal));
        Assert.Empty(room.Events("CR_Interaction"));
    }

    public sealed class Button : Behaviour, IPointerClickHandler
    {
        /// <summary>
        /// Counts clicks that reached this handler, to show that the press stayed with the button
        /// and did not go to the dispatcher.
        /// </summary>
        public int clicks;

        public void OnPointerClick(PointerEventData eventData) => clicks++;
    }
}
