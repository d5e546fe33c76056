/*
 * Checks how PlaceInsideScene turns a saved position and CharacterState into a parent and a state.
 * Furniture goes into the room first, then PlaceWith builds a figure, forgets its calls so far and
 * places it from JSON. A saved seat is taken up after a wait, so those tests step the room before
 * they assert; a record without a saved place is asserted with no step in between. Room, figures
 * and journal hang on _room, which xUnit creates anew for each test case.
 */
using System.Numerics;
using PebbleTown.Characters;
using PebbleTown.Core;
using PebbleTown.Entities;
using PebbleTown.Platform.Json;
using PebbleTown.Tests.Game.Entities;

namespace PebbleTown.Tests.Game.Characters;

/// <summary>A figure placed again from its scene record goes back onto the seat, bed or floor piece it rested on.</summary>
public sealed class RestoreTests : IDisposable
{
    private readonly Location _room = new();

    public void Dispose() => _room.Dispose();

    private RecordingCharacter PlaceWith(string state, Vector2 at)
    {
        var figure = FigureKit.Build(_room, new Vector2(-6, -3), "Restored");
        _room.Step(2);
        // Building and the first two steps may record calls of their own; clearing them here means
        // a later count such as one "float offset" belongs to the placing alone.
        figure.calls.Clear();
        figure.PlaceInsideScene(JSON.Parse($$"""{"pos":[{{at.X}},{{at.Y}},-5],"CharacterState":{{state}}}"""));
        return figure;
    }

    [Fact]
    public void ASavedSeatIsFoundAmongTheOverlappingChairsAFifthOfASecondAndAFrameLater()
    {
        // The sofa (a wrapper with the chair's GUID) is nearer and asked first; it is never chosen.
        var chair = _room.Add<IOChair>("Chair", new Vector2(1, -3), z: -1, size: new Vector2(1.4f, 2f), setup: c => c.templateGuid = "G");
        var sofa = _room.Add<IOChair>("Sofa", new Vector2(1, -3), z: -2, size: new Vector2(3f, 2f), setup: c =>
        {
            c.templateGuid = "G";
            c.GameObject.AddComponent<IOWrapper>().templateGuid = "G";
        });
        var figure = PlaceWith("""{"name":"Sit","chair":"G"}""", new Vector2(1, -3.5f));

        Assert.Equal(new Vector3(1, -3.5f, -5), figure.Transform.Position);
        // Twelve steps are the fifth of a second in the test's name, so a step is a sixtieth. The
        // parent is still null after 12 and set after 14, which pins the wait from both sides.
        _room.Step(12);
        Assert.Null(figure.Parent);
        _room.Step(2);

        Assert.Same(chair, figure.Parent);
        Assert.Null(sofa.child);
        Assert.Equal(CharacterState.SIT, figure.CurrentState!.StateName);
        Assert.Single(figure.Calls("float offset"));
    }

    [Fact]
    public void ASeatTakenMeanwhileLeavesTheFigureStandingOnTheFloorNotLiftedInFront()
    {
        var chair = _room.Add<IOChair>("Chair", new Vector2(1, -3), size: new Vector2(1.4f, 2f), setup: c => c.templateGuid = "G");
        var figure = PlaceWith("""{"name":"Sit","chair":"G"}""", new Vector2(1, -3.5f));
        var other = FigureKit.Build(_room, new Vector2(1, -3));
        _room.Step(2);
        // The rival sits down two steps after the placing, well inside the wait, so the chair with
        // the saved GUID still exists but is occupied when its turn comes.
        Assert.True(other.SimulateInteractionWith(chair));

        _room.Step(20);

        Assert.NotSame(chair, figure.Parent);
        Assert.Equal(CharacterState.STAND, figure.CurrentState!.StateName);
        Assert.NotEqual(InteractiveSystem.DRAG_Z_ORDER, figure.Transform.Position.Z);
        Assert.Contains("ground takes Restored", _room.Journal);
    }

    public static TheoryData<string, string[]> Settles => new()
    {
        // saved state, animator states played at once
        { """{"name":"Trampoline"}""", [] },
        { """{"name":"Stand","animation":"wave"}""", ["play wave"] },
        { """{"name":"Stand","animation":""}""", [] },
        { """{"name":"Sit","chair":""}""", [] },
        { """{"name":"Sleep"}""", [] },
    };

    [Theory]
    [MemberData(nameof(Settles))]
    public void AStateWithoutASavedPlaceSettlesAtOnceOntoWhatLiesBelow(string saved, string[] played)
    {
        var trampoline = _room.Add<Taker>("Trampoline", new Vector2(2, -3), size: new Vector2(2, 1), setup: t => t.kind = ID.TRAMPOLINE);
        _room.Step(1);

        var figure = PlaceWith(saved, new Vector2(2, -3.2f));

        Assert.Same(trampoline, figure.Parent);
        Assert.Equal(CharacterState.TRAMPOLINE, figure.CurrentState!.StateName);
        Assert.Equal(played, figure.Calls("play"));
        Assert.Single(figure.Calls("float offset"));
    }

    [Fact]
    public void EveryPlacingSetsANewOffsetAlsoWithoutASavedState()
    {
        var figure = FigureKit.Build(_room, new Vector2(-6, -3));
        _room.Step(2);
        figure.calls.Clear();

        figure.PlaceInsideScene(JSON.Parse("""{"pos":[0,-3,-5]}"""));

        // Comparing the whole list proves that a record without CharacterState causes this one
        // call and no animation.
        Assert.Equal(["float offset"], figure.calls);
        Assert.Null(figure.Parent);
    }
}
