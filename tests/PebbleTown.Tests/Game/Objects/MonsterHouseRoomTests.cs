/*
 * Plays through the shipped "Halloween" room's doors, sack, puzzle, lights, stage and piano,
 * mostly by tapping the middle of a touch collider and stepping the room until the effect has
 * settled. The door and sack tests also save and reopen the room, then look each prop up again and
 * compare its state number with the state object that is active. Reachability is read from
 * TouchCollider.Enabled, which is how a closed container keeps its contents from the finger. Many
 * of the tests end by requiring that the room logged no problems.
 */
using System.Numerics;
using PebbleTown.Entities;
using PebbleTown.Objects.Toys;
using PebbleTown.Platform.Input;
using PebbleTown.Tests.Game.Entities;

namespace PebbleTown.Tests.Game.Objects;

/// <summary>The monster house as shipped, opened as --scene opens it.</summary>
public sealed class MonsterHouseRoomTests
{
    /// <summary>
    /// Uses the touch collider, since that is what a tap has to hit. It is read on each call, so
    /// the point follows a prop that has moved.
    /// </summary>
    private static Vector2 Middle(IObject e) => new(e.TouchCollider.Bounds.Center.X, e.TouchCollider.Bounds.Center.Y);

    [Fact]
    public void TheFrontDoorShakesTheHouseAndReopenedOpenItStaysStill()
    {
        using var room = new ShippedRoom("Halloween");
        Assert.Empty(room.Log.Problems);
        var door = room.One<IOAnimatedDoor>("FrontDoor");
        room.Tap(Middle(door));
        Assert.Equal(1, door.currentState);
        // Sideways scrolling is held while the door opens and the house shakes, and must be given
        // back by the end: 30 and 150 steps are three seconds.
        Assert.True(room.Root.ScrollingListner!.lockX);
        room.Step(30);
        Assert.NotEqual(Vector3.Zero, room.Root.CameraShake.Value);
        room.Step(150);
        Assert.False(room.Root.ScrollingListner!.lockX);

        room.SaveAndReopen();
        var back = room.One<IOAnimatedDoor>("FrontDoor");
        // The same 30 steps after which the first opening was shaking. A door restored as open
        // must show its open state without playing the opening again, so there is no shake and no
        // lock.
        room.Step(30);
        Assert.Equal(1, back.currentState);
        Assert.True(back.states[1].ActiveSelf);
        Assert.False(room.Root.ScrollingListner!.lockX);
        Assert.Equal(Vector3.Zero, room.Root.CameraShake.Value);
        Assert.Empty(room.Log.Problems);
    }

    [Fact]
    public void TheCupboardsToysAreReachedOnlyWhileItIsOpenAndItComesBackOpen()
    {
        using var room = new ShippedRoom("Halloween");
        var door = room.One<IOAnimatedDoor>("CupboardDoor");
        var ghost = room.Object("Ghost");
        var pumpkin = room.Object("Pumpkin");
        room.Step(30);
        Assert.False(ghost.TouchCollider.Enabled);
        Assert.False(pumpkin.TouchCollider.Enabled);

        room.Tap(Middle(door));
        room.Step(30);
        Assert.True(ghost.TouchCollider.Enabled);
        // Carried out onto the hall's floor, it stays reachable when the door shuts again.
        var from = new Vector2(ghost.Transform.Position.X, ghost.Bottom + 0.5f);
        room.Send(PointerPhase.Press, from);
        room.Step(1);
        var to = new Vector2(-5.5f, -9.5f);
        room.Carry(from, to);
        room.Send(PointerPhase.Release, to);
        room.Step(60);
        // No basket among its parents means the ghost has left the cupboard, so the door no longer
        // decides whether it can be touched.
        Assert.Null(ghost.GetComponentInParent<IOBasket>());

        room.SaveAndReopen();
        room.Step(30);
        var back = room.One<IOAnimatedDoor>("CupboardDoor");
        Assert.Equal(1, back.currentState);
        Assert.True(back.states[1].ActiveSelf);
        Assert.True(room.Object("Pumpkin").TouchCollider.Enabled);
        // The pumpkin stayed inside and serves as the comparison: shutting the restored door cuts
        // it off, while the ghost out on the floor remains reachable.
        room.Tap(Middle(back));
        room.Step(30);
        Assert.False(room.Object("Pumpkin").TouchCollider.Enabled);
        Assert.True(room.Object("Ghost").TouchCollider.Enabled);
        Assert.Empty(room.Log.Problems);
    }

    [Fact]
    public void TheSackSavedOpenComesBackOpenWithItsBatAndSweetAsTheyWere()
    {
        using var room = new ShippedRoom("Halloween");
        var bag = room.One<IOBag>("TreatBag");
        var bat = room.One<IOSimpleTap>("BagBat");
        // Shut, the flap is what a tap on the bat finds: it opens.
        room.Tap(Middle(bat));
        // The pairs read (bag, bat). The first tap gives (1, 0), as only the bag reacts; once it
        // is open, the same tap reaches the bat and gives (1, 1).
        Assert.Equal((1, 0), (bag.currentState, bat.currentState));
        room.Step(30);
        room.Tap(Middle(bat));
        Assert.Equal((1, 1), (bag.currentState, bat.currentState));

        room.SaveAndReopen();
        room.Step(30);
        var back = room.One<IOBag>("TreatBag");
        Assert.Equal(1, back.currentState);
        Assert.True(back.states[1].ActiveSelf);
        Assert.Equal(1, room.One<IOSimpleTap>("BagBat").currentState);
        Assert.Equal(0, room.One<IOSimpleTap>("BagSweet").currentState);
        Assert.True(room.One<IOSimpleTap>("BagSweet").TouchCollider.Enabled);
        Assert.Empty(room.Log.Problems);
    }

    [Fact]
    public void ThePuzzleIsShuffledAndItsNookLockedUntilSolved()
    {
        using var room = new ShippedRoom("Halloween");
        var puzzle = room.One<PuzzleFrame>();
        room.Step(5);
        Assert.Equal(9, puzzle.PuzzlePieces.Count);
        Assert.False(puzzle._isPuzzleSolved);
        // One displaced piece is enough, since a shuffle may leave others where they belong. The
        // limit applies to the squared distance, so 1e-6 means a shift of 0.001.
        Assert.Contains(puzzle.PuzzlePieces, t => Vector2.DistanceSquared(t.NewPosition, t.InitialPosition) > 1e-6f);
        var nook = room.One<IOBasket>("NookBasket");
        Assert.False(nook.TouchCollider.Enabled);
        Assert.All(nook.Slot.GetComponentsInChildren<IObject>(), t => Assert.False(t.TouchCollider.Enabled, t.Name));
        // Assert.All passes on an empty collection, so this line makes sure there were toys in the
        // nook to check.
        Assert.NotEmpty(nook.Slot.GetComponentsInChildren<IObject>());
    }

    [Fact]
    public void TheLightButtonsColourTheSpotlightOneAtATimeAndTheSwitchDimsIt()
    {
        using var room = new ShippedRoom("Halloween");
        var beam = room.One<TintedLight>("Spotlight");
        var red = room.One<IOButton>("LightRed");
        var green = room.One<IOButton>("LightGreen");
        var lamp = room.One<IOButton>("LightSwitch");
        // Straight to the music room, as a swipe would go.
        room.Root.ScrollingListner!.SetMultilevelIndex(2, snap: true);
        room.Step(2);

        room.Tap(Middle(red));
        Assert.True(red.isOn);
        Assert.Equal((1f, 0.478f), (beam.colour.R, beam.colour.G), new Approx());
        room.Tap(Middle(green));
        Assert.Equal((false, true), (red.isOn, green.isOn));
        Assert.Equal((0.478f, 1f), (beam.colour.R, beam.colour.G), new Approx());

        room.Tap(Middle(lamp));
        Assert.False(beam.isOn);
        // Switched off, the beam is dimmed and not hidden: its alpha drops below 0.2 and returns
        // to 1 with the next tap.
        Assert.True(beam.glow!.Color.A < 0.2f, $"the switched-off beam still shows at {beam.glow.Color.A}");
        room.Tap(Middle(lamp));
        Assert.Equal(1f, beam.glow!.Color.A, 3);
        Assert.Empty(room.Log.Problems);
    }

    [Fact]
    public void TheStagesClipSwapsTheBackdropMidwayAndThePianoPlaysItsOneTone()
    {
        using var room = new ShippedRoom("Halloween");
        var stage = room.One<IOStageThemeChanger>();
        room.Step(90);
        Assert.False(stage.IsThemeChanging);
        Assert.Equal(["Backdrop0"], stage.themes.Where(t => t.ActiveSelf).Select(t => t.Name));

        room.One<IOThemeSelection>("ThemeForest").OnTap(Vector2.Zero, 0);
        room.Step(15);
        Assert.True(stage.IsThemeChanging);
        Assert.True(stage.themes[0].ActiveSelf, "the backdrop changes only behind the drawn curtain");
        // The test makes the midway call itself; until then the old backdrop must stay, and
        // afterwards only Backdrop2 may be active.
        stage.UpdateSate(1);
        room.Step(60);
        Assert.False(stage.IsThemeChanging);
        Assert.Equal(["Backdrop2"], stage.themes.Where(t => t.ActiveSelf).Select(t => t.Name));

        var piano = room.One<IOPiano>();
        Assert.NotNull(piano.midToneClip);
        Assert.Equal(13, piano.pianoKeys.Count);
        Assert.All(piano.pianoKeys, k => Assert.Same(piano.midToneClip, k.audioSource!.Clip));
        // All thirteen keys share one clip and differ in pitch by 2^((i - 6) / 12). Key 6 plays it
        // unchanged, key 0 at 2^-0.5 = 0.707 and key 12 at 2^0.5 = 1.414, an octave from end to
        // end.
        Assert.Equal([0.707f, 1f, 1.414f], new[] { 0, 6, 12 }.Select(i => MathF.Round(piano.pianoKeys[i].audioSource!.Pitch, 3)));
        Assert.Empty(room.Log.Problems);
    }

    private sealed class Approx : IEqualityComparer<(float, float)>
    {
        public bool Equals((float, float) a, (float, float) b) => MathF.Abs(a.Item1 - b.Item1) < 0.01f && MathF.Abs(a.Item2 - b.Item2) < 0.01f;

        /// <summary>
        /// Pairs that differ slightly count as equal, and equal values must share a hash code, so
        /// one constant serves for all.
        /// </summary>
        public int GetHashCode((float, float) v) => 0;
    }
}
