/*
 * Checks how baskets, chairs, beds and shelves accept, place, refuse, save and restore the objects
 * released over them. Tests build a bare Location, add one holder and one or more Figure objects
 * through the helpers, step a few frames, then release an object and step until it settles. Some
 * call OnHandleInteractee or HandleEntityOnSceneLoad directly to test the decision or the restore
 * without a drop. Expected numbers follow from the holder's position plus its local rest point,
 * seat line or slot, so changing a helper's geometry changes the results expected in several
 * tests.
 */
using System.Numerics;
using PebbleTown.Entities;
using PebbleTown.Platform.Core;
using PebbleTown.Platform.Json;

namespace PebbleTown.Tests.Game.Entities;

/// <summary>Baskets, chairs, benches, swings and beds taking (or refusing) what is let go over them.</summary>
public class ContainerSeatTests
{
    /// <summary>
    /// The kind goes in through setup because Figure copies it into id during Init; setting it
    /// later would leave id unchanged. The release kinds name what the object may be handed to when
    /// let go, with the floor among them.
    /// </summary>
    private static Toy Thing(Location room, string name, Vector2 at, Vector2 size, int kind = ID.SIMPLE) =>
        room.Add<Figure>(name, at, 0f, size, setup: t =>
        {
            t.kind = kind;
            t.releaseKinds = [ID.BASKET, ID.CHAIR, ID.BED, ID.GROUND];
        });

    /// <summary>A basket 2 x 1.2 at (0, -2) drawn in front (z -1) of its slot (0.5 behind, 0.4 below its middle).</summary>
    private static IOBasket Basket(Location room, float match = 1f) =>
        room.Add<IOBasket>("Basket", new Vector2(0, -2), -1f, new Vector2(2, 1.2f), setup: b =>
        {
            // The slot's world place is y -2 - 0.4 = -2.4 and z -1 + 0.5 = -0.5. An object taken
            // by the basket is parented to this transform and stands with its bottom at that
            // height.
            var slot = new GameObject("Slot");
            slot.Transform.SetParent(b.Transform, worldPositionStays: false);
            slot.Transform.LocalPosition = new Vector3(0, -0.4f, 0.5f);
            b.slot = slot.Transform;
            b.matchPercentage = match;
        });

    /// <summary>
    /// The basket spans x -1 to 1 and is 1.2 high. A width of 2.5 or a height of 1.5 is too big at
    /// match 1. At x 0.8 an object 1 wide reaches 1.3 and is pulled in by 0.3; at x 1.2 its middle
    /// is already past the edge and it is refused. With match 2 the 2.5 wide object is shrunk to
    /// 0.675, which makes it 1.6875 wide and lets it fit.
    /// </summary>
    [Theory]
    [InlineData(1f, 0.8f, 0f, 1f, true, 1f)]
    [InlineData(2.5f, 0.8f, 0f, 1f, false, 1f)]
    [InlineData(1f, 1.5f, 0f, 1f, false, 1f)]
    [InlineData(1f, 0.8f, 0.8f, 1f, true, 1f)]
    [InlineData(1f, 0.8f, 1.2f, 1f, false, 1f)]
    [InlineData(2.5f, 0.8f, 0f, 2f, true, 0.675f)]
    public void ABasketTakesWhatFitsPullsInWhatSticksOutALittleAndShrinksWhatItIsAllowedTo(
        float width, float height, float x, float match, bool taken, float scale)
    {
        using var room = new Location();
        var basket = Basket(room, match);
        var thing = Thing(room, "Thing", new Vector2(x, -1.9f), new Vector2(width, height));
        room.Step(2);

        thing.OnReleased();
        room.Step(60);

        Assert.Equal(taken, thing.Transform.Parent == basket.Slot);
        Assert.Equal(taken, basket.child.Contains(thing));
        // A refused object has no place in the basket to check, so the remaining assertions apply
        // only to rows that are taken.
        if (!taken) return;
        Assert.Equal(scale, thing.Transform.LocalScale.X, 3);
        Assert.Equal(basket.Slot.Position.Y, thing.Bottom, 3);
        // The small margin absorbs float rounding when the object has been moved flush with the
        // basket's edge.
        Assert.True(thing.Left >= basket.Left - 1e-3f && thing.Right <= basket.Right + 1e-3f, $"{thing.Left}..{thing.Right}");
    }

    [Fact]
    public void ABasketStandingOnTheFloorBandIsAskedBeforeTheBandItself()
    {
        using var room = new Location();
        // This basket has no slot assigned, so the object becomes a child of the basket's own
        // transform, as asserted below.
        var basket = room.Add<IOBasket>("Basket", new Vector2(2, -4.5f), -5f, new Vector2(2, 1.2f));
        var thing = Thing(room, "Thing", new Vector2(2, -4.3f), new Vector2(1, 0.8f));
        room.Step(2);
        // Makes sure the floor really competes for the object; if it were not among the
        // candidates, the test would say nothing about who is asked first.
        Assert.Contains(room.Ground!, thing.GetCastedInteractors());

        thing.OnReleased();
        room.Step(60);

        Assert.Same(basket.Transform, thing.Transform.Parent);
        // The journal would show the floor taking the object even if the basket got it afterwards,
        // which the parent check alone cannot reveal.
        Assert.DoesNotContain("ground takes Thing", room.Journal);
    }

    [Fact]
    public void APressOnWhatLiesInTheBasketPicksThatUpAndTheBasketStays()
    {
        using var room = new Location();
        var basket = Basket(room);
        var thing = Thing(room, "Thing", new Vector2(0, -1.9f), new Vector2(1, 0.8f));
        room.Step(2);
        thing.OnReleased();
        room.Step(60);
        Assert.Same(basket.Slot, thing.Transform.Parent);

        // The object stands from y -2.4 to -1.6, so this presses its middle at -2. That point is
        // also inside the basket, which is drawn in front, so depth alone would not pick the
        // object.
        room.Fingers.Press(0, new Vector2(thing.Transform.Position.X, (thing.Bottom + thing.Top) / 2));
        room.Step(1);
        Assert.True(thing.IsSelected);
        Assert.False(basket.IsSelected);
        // Picking the object up takes it off the basket's list at once, without waiting for the
        // release.
        Assert.DoesNotContain(thing, basket.child);

        room.Fingers.Release(0);
        room.Step(5);
        // Inside the basket (right edge 1, top -1.4) but clear of the object, which reaches only x
        // 0.5 and y -1.6. Here the basket itself answers.
        room.Fingers.Press(0, new Vector2(0.8f, -1.5f));
        Assert.True(basket.IsSelected);
    }

    /// <summary>
    /// A missing scale and a scale of zero both give 1; a zero taken literally would shrink the
    /// object to nothing. The local position is used as saved in all three rows.
    /// </summary>
    [Theory]
    [InlineData("""{"localPos": [0.1, 0.2, 0]}""", 1f)]
    [InlineData("""{"localPos": [0.1, 0.2, 0], "scale": [0.5, 0.5, 0.5]}""", 0.5f)]
    [InlineData("""{"localPos": [0.1, 0.2, 0], "scale": [0, 0, 0]}""", 1f)]
    public void ARestoredBasketChildTakesItsSavedScaleOrOne(string entry, float scale)
    {
        using var room = new Location();
        var basket = Basket(room);
        // Starts far from the basket, so the restore has to place it from the entry and cannot
        // profit from an overlap.
        var thing = Thing(room, "Thing", new Vector2(5, 0), new Vector2(1, 0.8f));
        room.Step(2);

        Assert.True(basket.HandleEntityOnSceneLoad(thing, JSON.Parse(entry)));

        Assert.Equal(new Vector3(scale, scale, scale), thing.Transform.LocalScale);
        Assert.Equal(new Vector3(0.1f, 0.2f, 0), thing.Transform.LocalPosition);
        Assert.Same(basket.Slot, thing.Transform.Parent);
        Assert.Contains(thing, basket.child);
    }

    /// <summary>A chair 1.5 x 2 at (0, -2): its seat line is 0.2 above its middle, its sitter rests at (0, 0.3), 0.2 in front.</summary>
    private static IOChair Chair(Location room, bool single = true, float width = 1.5f, Action<IOChair>? setup = null) =>
        room.Add<IOChair>("Chair", new Vector2(0, -2), 0f, new Vector2(width, 2), setup: c =>
        {
            // With the chair's middle at y -2, the seat line of 0.2 lies at world y -1.8. The rest
            // point is local to the chair, so a seated object shows it unchanged as its
            // LocalPosition.
            c.isSinglesChair = single;
            c.restPoint = new Vector3(0, 0.3f, -0.2f);
            c.chairBaseLine = 0.2f;
            setup?.Invoke(c);
        });

    [Fact]
    public void ASingleChairSeatsOneAndASecondObjectLandsOnItsSeatLineInFront()
    {
        using var room = new Location();
        var chair = Chair(room);
        // Off centre by 0.2 on purpose: a single chair moves its sitter to the rest point, so x
        // must end at 0.
        var first = Thing(room, "First", new Vector2(0.2f, -1.5f), new Vector2(0.6f, 0.6f));
        var second = Thing(room, "Second", new Vector2(0.1f, -1.2f), new Vector2(0.6f, 0.6f));
        room.Step(2);

        first.OnReleased();
        room.Step(30);
        Assert.Same(chair.Transform, first.Transform.Parent);
        Assert.Same(first, chair.child);
        Assert.Equal(new Vector3(0, 0.3f, -0.2f), first.Transform.LocalPosition);

        second.OnReleased();
        room.Step(90);
        Assert.NotSame(chair.Transform, second.Transform.Parent);
        Assert.Same(first, chair.child);
        // The seat line: -2 + 0.2 = -1.8. The refused object falls from a bottom of -1.5 and stops
        // there instead of going on to the floor.
        Assert.Equal(-1.8f, second.Bottom, 3);
        // One unit in front of the chair at z 0, and so also in front of the first sitter at -0.2.
        Assert.Equal(-1f, second.Transform.Position.Z, 3);
    }

    [Fact]
    public void ABenchSeatsSeveralEachAtItsOwnPlaceKeptOnTheBench()
    {
        using var room = new Location();
        var bench = Chair(room, single: false, width: 4f);
        // The bench is 4 wide, so it ends at x 2. The last object, 0.6 wide and centred at 1.9,
        // would reach 2.2, so its centre is moved back to 2 - 0.3 = 1.7; the other three keep
        // their x.
        var things = new[] { -1.2f, 0f, 1.2f, 1.9f }.Select((x, i) => Thing(room, "T" + i, new Vector2(x, -1.5f), new Vector2(0.6f, 0.6f))).ToArray();
        room.Step(2);

        foreach (var t in things)
        {
            t.OnReleased();
            room.Step(30);
        }

        Assert.All(things, t => Assert.Same(bench.Transform, t.Transform.Parent));
        // Rounding first lets the whole list be compared exactly despite float error.
        Assert.Equal([-1.2f, 0f, 1.2f, 1.7f], things.Select(t => MathF.Round(t.Transform.LocalPosition.X, 3)));
        Assert.All(things, t => Assert.Equal(0.3f, t.Transform.LocalPosition.Y, 3));
        // A bench has several objects parented to it, but the child field refers only to the one
        // seated last.
        Assert.Same(things[^1], bench.child);
    }

    [Fact]
    public void AMirroredChairFlipsItsSitterAndARestoreSeatsItUnflipped()
    {
        using var room = new Location();
        var chair = Chair(room, setup: c =>
        {
            // The flip negates x and the factor scales x and y, which gives (-0.8, 0.8, 1) for a
            // sitter that is let go on the chair.
            c.flipEntity = true;
            c.scaleFactor = 0.8f;
        });
        var sitter = Thing(room, "Sitter", new Vector2(0, -1.5f), new Vector2(0.6f, 0.6f));
        var restored = Thing(room, "Restored", new Vector2(4, 0), new Vector2(0.6f, 0.6f));
        room.Step(2);

        sitter.OnReleased();
        room.Step(30);
        Assert.Equal(new Vector3(-0.8f, 0.8f, 1f), sitter.Transform.LocalScale);

        // Leaving has to undo both the flip and the factor, otherwise the sitter would stay
        // mirrored and small in the room.
        sitter.SetParent(null, null);
        room.Step(30);
        Assert.Null(chair.child);
        Assert.Equal(Vector3.One, sitter.Transform.LocalScale);

        // The entry has no scale, so the 0.8 comes from the chair's own factor; the sign stays
        // positive because a restore does not apply the flip.
        chair.HandleEntityOnSceneLoad(restored, JSON.Parse("""{"localPos": [0, 0.3, -0.2]}"""));
        Assert.Equal(new Vector3(0.8f, 0.8f, 1f), restored.Transform.LocalScale);
        Assert.Same(restored, chair.child);
    }

    /// <summary>
    /// A free chair writes its GUID and position, plus the child if it is occupied. A chair that is
    /// part of furniture writes only the child, and null when it is empty, since the furniture
    /// brings the chair itself back.
    /// </summary>
    [Theory]
    [InlineData(false, false)]
    [InlineData(false, true)]
    [InlineData(true, true)]
    [InlineData(true, false)]
    public void AChairStandingOnItsOwnWritesItsFormAroundItsSitterAndAPartChairOnlyItsSitter(bool part, bool occupied)
    {
        using var room = new Location();
        Transform? furniture = null;
        if (part)
        {
            furniture = room.Add<IOWrapper>("KitchenSet", new Vector2(0, -2), 0f, new Vector2(4, 3)).Transform;
        }
        // The position is local to the parent, so zero inside furniture at (0, -2) puts the chair
        // where the free one stands, and the same drop hits both.
        var chair = room.Add<IOChair>("Chair", part ? Vector2.Zero : new Vector2(0, -2), 0f, new Vector2(1.5f, 2), parent: furniture, setup: c =>
        {
            c.templateGuid = "chair-guid";
            c.restPoint = new Vector3(0, 0.3f, -0.2f);
        });
        var sitter = Thing(room, "Box", new Vector2(0, -1.5f), new Vector2(0.6f, 0.6f));
        sitter.templateGuid = "box-guid";
        room.Step(2);
        if (occupied)
        {
            sitter.OnReleased();
            room.Step(30);
            Assert.Same(chair, sitter.Parent);
        }

        // Null is a valid answer here and means there is nothing to save, so a caller has to check
        // for it before reading the form.
        var form = chair.ToJSON(null);

        if (part && !occupied)
        {
            Assert.Null(form);
            return;
        }
        Assert.NotNull(form);
        Assert.Equal(!part, form!["guid"].HasValue);
        Assert.Equal(!part, form["pos"].HasValue);
        if (!part) Assert.Equal("chair-guid", form["guid"].Value);
        Assert.Equal(occupied, form["child"].HasValue);
        if (occupied) Assert.Equal("box-guid", form["child"]["guid"].Value);
    }

    [Fact]
    public void AChairDoesNotWriteAFigureSittingOnIt()
    {
        using var room = new Location();
        var chair = room.Add<IOChair>("Chair", new Vector2(0, -2), 0f, new Vector2(1.5f, 2), setup: c => c.templateGuid = "chair-guid");
        var figure = Thing(room, "Figure", new Vector2(0, -1.5f), new Vector2(0.6f, 0.6f), ID.CHARACTER);
        room.Step(2);
        figure.OnReleased();
        room.Step(30);
        // The figure is seated and held in child, so its absence from the form below comes from
        // the saving step and not from a missed drop.
        Assert.Same(figure, chair.child);

        var form = chair.ToJSON(null)!;
        Assert.Equal("chair-guid", form["guid"].Value);
        Assert.False(form["child"].HasValue);
    }

    /// <summary>
    /// The kind alone decides here, as place and size are the same in each row. An ordinary bed
    /// takes both figures and babies and refuses things; the baby-only flag additionally shuts out
    /// the adult figure.
    /// </summary>
    [Theory]
    [InlineData(ID.SIMPLE, false, false)]
    [InlineData(ID.EATABLE, false, false)]
    [InlineData(ID.CHARACTER, false, true)]
    [InlineData(ID.BABY_CHARACTER, false, true)]
    [InlineData(ID.CHARACTER, true, false)]
    [InlineData(ID.BABY_CHARACTER, true, true)]
    public void ABedTakesOnlyBabiesAndFiguresAndABabyOnlyBedOnlyBabies(int kind, bool babyOnly, bool taken)
    {
        using var room = new Location();
        var bed = room.Add<IEBed>("Bed", new Vector2(0, -2), 0f, new Vector2(3, 1), setup: b =>
        {
            b.isBabyOnly = babyOnly;
            b.baseLine = new Vector3(0, 0.3f, -0.5f);
            b.sleepPoint = new Vector3(0.2f, 0.2f, -0.1f);
        });
        var thing = Thing(room, "Thing", new Vector2(0, -1.8f), new Vector2(0.8f, 0.6f), kind);
        room.Step(2);

        thing.OnReleased();
        room.Step(30);

        Assert.Equal(taken, thing.Transform.Parent == bed.Transform);
        // The bed keeps adults and babies in two separate fields, so being occupied means that
        // either one is set.
        Assert.Equal(taken, bed.currentCharacter != null || bed._babyCharacter != null);
        if (taken) Assert.Equal(new Vector3(0.2f, 0.2f, -0.1f), thing.Transform.LocalPosition);
    }

    [Fact]
    public void ABedWithASleeperRefusesTheNextAndIsFreeAgainWhenTheSleeperLeaves()
    {
        using var room = new Location();
        var bed = room.Add<IEBed>("Bed", new Vector2(0, -2), 0f, new Vector2(3, 1));
        var baby = Thing(room, "Baby", new Vector2(0, -1.8f), new Vector2(0.8f, 0.6f), ID.BABY_CHARACTER);
        var adult = Thing(room, "Adult", new Vector2(0.5f, -1.8f), new Vector2(0.8f, 0.6f), ID.CHARACTER);
        room.Step(2);

        // Calls the bed's decision directly: the result says whether the object was taken, and the
        // bed is occupied from then on without a frame having to pass.
        Assert.True(bed.OnHandleInteractee(baby));
        Assert.False(bed.OnHandleInteractee(adult));

        // Detaching tells the bed at once; the field is checked and the next sleeper offered
        // without a step between them.
        baby.SetParent(null, null);
        Assert.Null(bed._babyCharacter);
        Assert.True(bed.OnHandleInteractee(adult));
        Assert.Same(adult, bed.GetCharacter());
    }

    // A chair let go above a shelf is refused by it, a box too big for a basket by that; both then
    // land on the lower edge of the holder's obstruct area, just in front of it. Without the area
    // nothing stops them and they stay on the floor where they were let go.
    [Theory]
    [InlineData("shelf", true)]
    [InlineData("shelf", false)]
    [InlineData("basket", true)]
    [InlineData("basket", false)]
    public void WhatAShelfOrABasketRefusesAboveItLandsOnTheLowerEdgeOfItsObstructArea(string holder, bool withArea)
    {
        using var room = new Location();
        IEntity stop = holder == "shelf"
            ? room.Add<IEShelf>("Shelf", new Vector2(0, -2), -1f, new Vector2(3, 2), setup: s => (s.width, s.height, s.depth, s.baseLine) = (3f, 2f, 1f, 0.2f))
            : room.Add<IOBasket>("Basket", new Vector2(0, -2), -1f, new Vector2(2, 1.2f));
        PebbleTown.Platform.Physics.BoxCollider2D? area = null;
        if (withArea)
        {
            // The area's centre is at y -2 + 0.5 = -1.5 and it is 1 high, so its lower edge is at
            // -2. Shelf and basket get the same area at the same place, which is why one set of
            // expected numbers serves both.
            var go = new GameObject("ObstructArea");
            go.Transform.SetParent(stop.Transform, worldPositionStays: false);
            go.Transform.LocalPosition = new Vector3(0, 0.5f, 0);
            area = go.AddComponent<PebbleTown.Platform.Physics.BoxCollider2D>();
            area.Size = new Vector2(3, 1);
            if (stop is IEShelf shelf) shelf.obstructCollider = area;
            else ((IOBasket)stop).obstructCollider = area;
        }
        // The chair is small enough for the shelf and is refused for its kind; the box is refused
        // because its width of 2.5 exceeds the basket's 2.
        var thing = holder == "shelf"
            ? Thing(room, "Chair", new Vector2(0, -1.5f), new Vector2(0.8f, 0.6f), ID.CHAIR)
            : Thing(room, "BigBox", new Vector2(0, -1.5f), new Vector2(2.5f, 0.6f));
        room.Step(2);

        thing.OnReleased();
        room.Step(90);

        Assert.Null(thing.Parent);
        if (withArea)
        {
            // The object is released with its bottom at -1.5 - 0.3 = -1.8, inside the area, and is
            // moved down to the lower edge at -2. Its z is 0.1 in front of the holder's -1.
            Assert.Equal(-2f, thing.Bottom, 3);
            Assert.Equal(-1.1f, thing.Transform.Position.Z, 3);
        }
        else
        {
            Assert.Equal(-1.8f, thing.Bottom, 3);
        }
    }

    [Theory]
    [InlineData("basket", "toyKitchen", false)]
    [InlineData("basket", "toyKitchenForTables", true)]
    [InlineData("basket", "plain", true)]
    [InlineData("chair", "toyKitchen", false)]
    [InlineData("chair", "toyKitchenForTables", true)]
    [InlineData("chair", "plain", true)]
    public void BasketsAndChairsTakeAToyWithPartsOnlyWhenItIsMadeToStandOnThings(string holder, string piece, bool taken)
    {
        using var room = new Location();
        IObject seat = holder == "basket" ? Basket(room) : Chair(room);
        var at = new Vector2(0, -1.7f);
        // All three pieces measure 0.6 by 0.6 and start at the same place, so size and position
        // cannot explain a refusal. The plain cup shows that the seat takes an ordinary object
        // there.
        IObject obj = piece == "plain"
            ? Thing(room, "Cup", at, new Vector2(0.6f, 0.6f))
            : room.Add<IOSimpleAdvanced>("ToyKitchen", at, size: new Vector2(0.6f, 0.6f), setup: k => k.isHandleByTable = piece == "toyKitchenForTables");
        room.Step(2);

        Assert.Equal(taken, seat.OnHandleInteractee(obj));
        room.Step(30);
        // Parent gives the holding entity, so it is the basket even though the object's transform
        // hangs under the basket's slot.
        Assert.Equal(taken, obj.Parent == seat);
    }

    // Saved sitters name their seat by this GUID, and the restore looks for the seat among what lies
    // under the figure by it: a chair that hangs straight from a piece of furniture, a toy with parts
    // or a toy car is named by that; a chair deeper inside furniture, or standing alone, by its own.
    [Theory]
    [InlineData("wrapper", "carrier")]
    [InlineData("toyWithParts", "carrier")]
    [InlineData("toyCar", "carrier")]
    [InlineData("plainToy", "chair")]
    [InlineData("insideWrapperPart", "chair")]
    [InlineData("alone", "chair")]
    public void AChairIsNamedByWhatItHangsFromWhenThatIsFurnitureAToyWithPartsOrAToyCar(string under, string named)
    {
        using var room = new Location();
        Transform? parent = null;
        if (under != "alone")
        {
            // The toy car and the plain toy are both Figure objects that differ only in kind, so
            // the rule has to read the kind and not the class. The discard arm covers these two.
            IEntity carrier = under switch
            {
                "wrapper" or "insideWrapperPart" => room.Add<IOWrapper>("Carrier", new Vector2(0, -2), size: new Vector2(4, 3)),
                "toyWithParts" => room.Add<IOSimpleAdvanced>("Carrier", new Vector2(0, -2), size: new Vector2(4, 3)),
                _ => room.Add<Figure>("Carrier", new Vector2(0, -2), size: new Vector2(4, 3), setup: f => f.kind = under == "toyCar" ? ID.TOYCAR : ID.SIMPLE),
            };
            carrier.templateGuid = "carrier-guid";
            parent = carrier.Transform;
            if (under == "insideWrapperPart")
            {
                // A plain object between furniture and chair means the chair no longer hangs
                // straight from the furniture, so its own GUID is expected.
                var seatBoard = new GameObject("SeatBoard");
                seatBoard.Transform.SetParent(parent, worldPositionStays: false);
                parent = seatBoard.Transform;
            }
        }
        var chair = room.Add<IOChair>("Chair", Vector2.Zero, size: new Vector2(1.5f, 2), parent: parent, setup: c => c.templateGuid = "chair-guid");
        room.Step(2);

        Assert.Equal(named == "carrier" ? "carrier-guid" : "chair-guid", chair.GetTemplateGuidForStaticObject());
    }

    // A bed in furniture is named by the furniture; any other bed by nothing, and its sleeper is
    // then let go again where it lies, which lays it back in the bed.
    [Theory]
    [InlineData(true, "", "desk-guid")]
    [InlineData(false, "", "")]
    [InlineData(false, "bed-guid", "")]
    [InlineData(true, "bed-guid", "")]
    public void ABedIsNamedByTheFurnitureAroundItOnlyWhenItHasNoGuidOfItsOwn(bool inFurniture, string ownGuid, string named)
    {
        using var room = new Location();
        Transform? parent = null;
        if (inFurniture)
        {
            var furniture = room.Add<IOWrapper>("Bunk", new Vector2(0, -2), size: new Vector2(4, 3));
            furniture.templateGuid = "desk-guid";
            parent = furniture.Transform;
        }
        var bed = room.Add<IEBed>("Bed", Vector2.Zero, size: new Vector2(3, 1), parent: parent, setup: b => b.templateGuid = ownGuid);
        room.Step(2);

        // Unlike a chair, a bed does not answer with its own GUID: no row expects "bed-guid".
        Assert.Equal(named, bed.GetTemplateGuidForStaticObject());
    }

    [Fact]
    public void ASleeperLetGoAgainWhereItLayIsBackInTheBed()
    {
        using var room = new Location();
        var bed = room.Add<IEBed>("Bed", new Vector2(0, -2), 0f, new Vector2(3, 1), setup: b =>
        {
            b.templateGuid = "bed-guid";
            b.sleepPoint = new Vector3(0.2f, 0.2f, -0.1f);
        });
        var sleeper = Thing(room, "Sleeper", new Vector2(0, -1.8f), new Vector2(0.8f, 0.6f), ID.CHARACTER);
        room.Step(2);
        sleeper.OnReleased();
        room.Step(30);
        Assert.Same(sleeper, bed.GetCharacter());
        // A world position, the bed's (0, -2) plus the sleep point's (0.2, 0.2), so the new figure
        // is released at (0.2, -1.8).
        var lay = sleeper.Transform.Position;

        // The next visit makes the figure afresh where it lay and lets it go there.
        var again = Thing(room, "Sleeper", new Vector2(lay.X, lay.Y), new Vector2(0.8f, 0.6f), ID.CHARACTER);
        // The old sleeper has to leave first: an occupied bed refuses the next figure, and the
        // release below would then prove nothing.
        sleeper.SetParent(null, null);
        sleeper.GameObject.SetActive(false);
        room.Step(2);
        Assert.Null(bed.GetCharacter());
        again.OnReleased();
        room.Step(30);

        Assert.Same(again, bed.GetCharacter());
        // Back at exactly the sleep point, so repeated visits do not make the figure drift across
        // the bed.
        Assert.Equal(new Vector3(0.2f, 0.2f, -0.1f), again.Transform.LocalPosition);
    }
}

/// <summary>A test object of a chosen kind: figures are objects of kinds 500 and 504 until their own classes exist.</summary>
public class Figure : Toy
{
    public int kind = ID.SIMPLE;

    public override void Init()
    {
        base.Init();
        // Set after the base Init so that the chosen kind is the id that remains, whatever the
        // base class has put there.
        id = kind;
    }
}
