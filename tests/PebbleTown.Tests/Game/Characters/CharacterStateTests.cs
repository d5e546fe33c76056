/*
 * Checks which state a grown-up figure goes into when it is dropped on a bed, a chair or another
 * kind of place, what that does to its colliders, scale and animator, and what it writes to the
 * save. Figure() builds the figure in the shared room, steps the room twice and empties the
 * recorded calls, so a test sees only the calls it causes itself. Places are added to the same
 * room, which is stepped before the figure is dropped on them. From there the tests read
 * CurrentState, the colliders, the call list or the saved JSON.
 */
using System.Numerics;
using PebbleTown.Characters;
using PebbleTown.Entities;
using PebbleTown.Platform.Diagnostics;
using PebbleTown.Platform.Json;
using PebbleTown.Platform.Physics;
using PebbleTown.Tests.Game.Entities;

namespace PebbleTown.Tests.Game.Characters;

/// <summary>The grown-up's states: what each drop switches to, what the states do to the figure, and what they save.</summary>
public sealed class CharacterStateTests : IDisposable
{
    private readonly Location _room = new();
    /// <summary>
    /// The capture belongs to one test case, since xUnit builds the class anew for each case, so
    /// warnings from other cases cannot satisfy a check here.
    /// </summary>
    private readonly Log.LogCapture _log = Log.Capture();

    public void Dispose()
    {
        _log.Dispose();
        _room.Dispose();
    }

    private RecordingCharacter Figure()
    {
        var figure = FigureKit.Build(_room, new Vector2(0, -3));
        _room.Step(2);
        // Building the figure and the first steps may record calls of their own; without this,
        // checks that compare the whole list would see them too.
        figure.calls.Clear();
        return figure;
    }

    [Fact]
    public void EveryRegistrationStartsStandingAndAskingForTheSameStateAgainDoesNothing()
    {
        var figure = Figure();
        Assert.Equal(CharacterState.STAND, figure.CurrentState!.StateName);
        var main = figure.MainCollider;
        // The odd size is a marker: if the repeated request entered the state again and that
        // resized the collider, 5 by 5 would be lost.
        main.Size = new Vector2(5, 5);

        figure.stateManager!.SetState(CharacterState.STAND);

        Assert.Empty(figure.calls);
        Assert.Equal(new Vector2(5, 5), main.Size);
    }

    /// <summary>
    /// A vertical bed decides the trigger whichever way it faces, but facing still counts for the
    /// offset: facing right negates X and keeps Y. The last row shows both, with sleep-vertical as
    /// the trigger and a mirrored VerticalOffset.
    /// </summary>
    public static TheoryData<bool, bool, float, string, Vector2, Vector2> Beds => new()
    {
        // right-facing, upright, scale, trigger, touch size, touch offset
        { true, false, 0.8f, "sleep-right", FigureKit.SleepSize, new Vector2(-FigureKit.SleepOffset.X, FigureKit.SleepOffset.Y) },
        { false, false, 1f, "sleep-left", FigureKit.SleepSize, FigureKit.SleepOffset },
        { false, true, 0.9f, "sleep-vertical", FigureKit.VerticalSize, FigureKit.VerticalOffset },
        { true, true, 1f, "sleep-vertical", FigureKit.VerticalSize, new Vector2(-FigureKit.VerticalOffset.X, FigureKit.VerticalOffset.Y) },
    };

    [Theory]
    [MemberData(nameof(Beds))]
    public void ABedLaysTheFigureDownAsItFacesAndGettingUpGivesTheTouchShapeBack(bool right, bool vertical, float scale, string trigger, Vector2 touchSize, Vector2 touchOffset)
    {
        var figure = Figure();
        var bed = _room.Add<IEBed>("Bed", new Vector2(0, -3), size: new Vector2(3, 1.5f), setup: b =>
        {
            b.rightOriented = right;
            b.isVertical = vertical;
            b.verticalScale = scale;
        });
        // The bed goes in after Figure() has done its steps, so it gets one of its own before the
        // drop.
        _room.Step(1);
        var touch = (BoxCollider2D)figure.TouchCollider;

        Assert.True(figure.SimulateInteractionWith(bed));

        Assert.Equal(CharacterState.SLEEP, figure.CurrentState!.StateName);
        Assert.Same(bed, figure.CurrentBed);
        // The bed's verticalScale counts for beds that are not vertical too: the first row has
        // isVertical false and still expects 0.8 on X and Y, with Z left at 1.
        Assert.Equal(new Vector3(scale, scale, 1), figure.Transform.LocalScale);
        Assert.Equal(["trigger " + trigger], figure.Calls("trigger sleep"));
        Assert.Equal(touchSize, touch.Size);
        Assert.Equal(touchOffset, touch.Offset);
        // Only the touch shape tells vertical beds apart; the main collider takes SleepSize in all
        // four rows.
        Assert.Equal(FigureKit.SleepSize, figure.MainCollider.Size);

        // Selecting the sleeper is what gets it up. The touch box has to return to its standing
        // size and offset, or the figure would keep answering touches in the shape of someone
        // lying down.
        figure.OnSelected();

        Assert.Equal(CharacterState.STAND, figure.CurrentState!.StateName);
        Assert.Equal(FigureKit.StandSize, touch.Size);
        Assert.Equal(FigureKit.StandOffset, touch.Offset);
        Assert.Null(figure.CurrentBed);
    }

    /// <summary>
    /// A refused drop changes nothing, as the first row shows. Among accepted drops, the three
    /// seats give the same state and the same calls, the trampoline changes the state without an
    /// animator call, and the ground surface leaves the figure standing.
    /// </summary>
    public static TheoryData<int, bool, string, string[]> Drops => new()
    {
        // kind, accepts, state afterwards, animator calls of the drop
        { ID.CHAIR, false, "Stand", [] },
        { ID.CHAIR, true, "Sit", ["play idle", "play Idle", "trigger sit"] },
        { ID.SLIDE, true, "Sit", ["play idle", "play Idle", "trigger sit"] },
        { ID.BIGFISH, true, "Sit", ["play idle", "play Idle", "trigger sit"] },
        { ID.TRAMPOLINE, true, "Trampoline", [] },
        { ID.GROUNDSURFACE, true, "Stand", [] },
    };

    [Theory]
    [MemberData(nameof(Drops))]
    public void WhatTheFigureIsDroppedOntoDecidesItsState(int kind, bool accepts, string state, string[] calls)
    {
        var figure = Figure();
        var place = _room.Add<Taker>("Place", new Vector2(0, -2), setup: t =>
        {
            // One class poses as every kind, so the resulting state has to follow from the kind
            // and the answer, not from the type of the place.
            t.kind = kind;
            t.accepts = accepts;
        });
        _room.Step(1);

        Assert.Equal(accepts, figure.OnHandleInteractor(place));

        Assert.Equal(state, figure.CurrentState!.StateName);
        // Calls starting with "layer" are left out; the others must match the table in number and
        // order.
        Assert.Equal(calls, figure.calls.Where(c => !c.StartsWith("layer", StringComparison.Ordinal)));
    }

    [Fact]
    public void AnOccupiedChairRefusesTheSecondSitterWhoKeepsStanding()
    {
        // Both figures are built at the chair's own position, so distance cannot be the reason the
        // second one is turned away.
        var chair = _room.Add<IOChair>("Chair", new Vector2(2, -3), size: new Vector2(1.4f, 2f));
        var first = FigureKit.Build(_room, new Vector2(2, -3), "First");
        var second = FigureKit.Build(_room, new Vector2(2, -3), "Second");
        _room.Step(2);
        Assert.True(first.SimulateInteractionWith(chair));
        second.calls.Clear();

        Assert.False(second.OnHandleInteractor(chair));

        Assert.Equal(CharacterState.SIT, first.CurrentState!.StateName);
        Assert.Equal(CharacterState.STAND, second.CurrentState!.StateName);
        // Nothing is filtered here, so a refusal may not even leave a "layer" call behind.
        Assert.Empty(second.calls);
    }

    [Fact]
    public void SleepWithoutABedIsRefusedWithAWarningAndAnUnknownStateSavesOnlyThePlace()
    {
        var figure = Figure();

        figure.ChangeStateTo(CharacterState.SLEEP);

        Assert.Equal(CharacterState.STAND, figure.CurrentState!.StateName);
        Assert.Contains(_log.Entries, e => e.Level == LogLevel.Warning && e.Message.Contains("without a bed"));

        // An unknown name is not refused as the bedless sleep was: the current state becomes null,
        // and the save then has "pos" but no "CharacterState".
        figure.ChangeStateTo("Swim");

        Assert.Null(figure.CurrentState);
        var saved = figure.GetSceneStateData(ISystemTab.GetSystemTab("room"));
        Assert.Equal("""{"pos":[0,-3,-5]}""", saved.ToString());

        // A null state is no dead end, the next known name takes hold again. Sitting this way
        // needs no chair, whereas sleeping without a bed was refused above.
        figure.ChangeStateTo(CharacterState.SIT);
        Assert.Equal(CharacterState.SIT, figure.CurrentState!.StateName);
    }

    /// <summary>
    /// A seat is saved by its templateGuid when it has one and otherwise by its object name, as
    /// with "Swing". The "stand" key appears only when the figure rests on a floor piece.
    /// </summary>
    public static TheoryData<string, string> SavedStates => new()
    {
        { "stand", """{"name":"Stand"}""" },
        { "on floor piece", """{"name":"Stand","stand":"floorguid"}""" },
        { "chair", """{"name":"Sit","chair":"chairguid"}""" },
        // A bed with a GUID of its own is named by nothing: its sleeper is let go again where it lies.
        { "bed", """{"name":"Sleep","bed":"","orientation":"sleep-right"}""" },
        { "room's own swing", """{"name":"Sit","chair":"Swing"}""" },
    };

    [Theory]
    [MemberData(nameof(SavedStates))]
    public void TheStateSavesWhereTheFigureRests(string where, string expected)
    {
        var figure = Figure();
        IEntity? place = where switch
        {
            "on floor piece" => _room.Add<IEGroundSurface>("Rug", new Vector2(0, -3), setup: g => g.templateGuid = "floorguid"),
            "chair" => _room.Add<IOChair>("Chair", new Vector2(0, -3), setup: c => c.templateGuid = "chairguid"),
            "bed" => _room.Add<IEBed>("Bed", new Vector2(0, -3), setup: b =>
            {
                b.templateGuid = "bedguid";
                b.rightOriented = true;
            }),
            "room's own swing" => _room.Add<IOAnimatedChair>("Swing", new Vector2(0, -3)),
            _ => null,
        };
        _room.Step(1);
        // The floor piece becomes the figure's parent directly, while seats and beds go through a
        // drop. That drop must succeed, or the save below would describe a standing figure.
        if (place is IEGroundSurface ground) figure.SetParent(ground, null);
        else if (place != null) Assert.True(figure.SimulateInteractionWith(place));

        // The text is compared whole, so an extra key or another key order fails as well.
        Assert.Equal(expected, figure.GetSceneStateData(ISystemTab.GetSystemTab("room"))["CharacterState"].ToString());
    }

    /// <summary>
    /// An empty key means the place is not matched. A chair with a GUID answers "G", one without
    /// answers its name "Seat", and a bed with a GUID stays empty, in line with the saved states
    /// above.
    /// </summary>
    public static TheoryData<string, string> Keys => new()
    {
        { "chair", "G" },
        { "bed", "" },
        { "floor piece", "G" },
        { "table top", "" },
        { "chair that is a wrapper", "" },
        { "plain object", "" },
        { "room's own chair", "Seat" },
    };

    [Theory]
    [MemberData(nameof(Keys))]
    public void OnlySeatsBedsAndFloorPiecesAreMatchedOnRestoreNeverWrappers(string what, string key)
    {
        var figure = Figure();
        IEntity place = what switch
        {
            "chair" => _room.Add<IOChair>("Chair", Vector2.Zero, setup: e => e.templateGuid = "G"),
            "bed" => _room.Add<IEBed>("Bed", Vector2.Zero, setup: e => e.templateGuid = "G"),
            "floor piece" => _room.Add<IEGroundSurface>("Rug", Vector2.Zero, setup: e => e.templateGuid = "G"),
            "table top" => _room.Add<IETableTop>("Top", Vector2.Zero, setup: e => e.templateGuid = "G"),
            "chair that is a wrapper" => _room.Add<IOChair>("Sofa", Vector2.Zero, setup: e =>
            {
                e.templateGuid = "G";
                // The chair carries the same GUID as in the "chair" row, so the added wrapper
                // component alone turns the answer from "G" into an empty key.
                e.GameObject.AddComponent<IOWrapper>().templateGuid = "G";
            }),
            "plain object" => _room.Add<IOSimple>("Box", Vector2.Zero, setup: e => e.templateGuid = "G"),
            _ => _room.Add<IOChair>("Seat", Vector2.Zero),
        };

        // The figure is never dropped on the place; its standing state is simply asked for the
        // key.
        Assert.Equal(key, ((CharacterState)figure.CurrentState!).CheckingWrapper(place));
    }
}
