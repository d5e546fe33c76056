/*
 * Exercises palette figures and their placeholder in small scenes built for one test and reads
 * back what a caller could observe: position, touch registration, answers to taps, sorting layers.
 * The tests that need only a figure build a Location, add a TestFigure or PalettePlaceHolder to it
 * and call Step where time has to pass. The tap test needs scene history and analytics as well, so
 * it builds a FlowWorld with two registered scenes. Each scene is disposed when its test ends.
 */
using System.Numerics;
using PebbleTown.Characters;
using PebbleTown.Core;
using PebbleTown.Entities;
using PebbleTown.Platform.Core;
using PebbleTown.Platform.Json;
using PebbleTown.Tests.Game.Core;
using PebbleTown.Tests.Game.Entities;

namespace PebbleTown.Tests.Game.Characters;

/// <summary>What every palette figure shares: its saved place, the strip it can sit in, and the placeholder.</summary>
public sealed class PaletteObjectTests
{
    /// <summary>
    /// Pairs a record with the place expected after loading it. The figure starts at (4, -3, -5),
    /// so a row expecting that value means the record was ignored. The older three values may be
    /// numbers or numeric strings, but they count only together: "left" for x discards the valid y
    /// and z too, and so does leaving two of them out.
    /// </summary>
    public static TheoryData<string, Vector3> Places => new()
    {
        { """{"pos":[1,2,-3]}""", new Vector3(1, 2, -3) },
        { """{"pos_x":"1.5","pos_y":2,"pos_z":"-1"}""", new Vector3(1.5f, 2, -1) },
        { """{"pos_x":1.25,"pos_y":"-2.5","pos_z":0}""", new Vector3(1.25f, -2.5f, 0) },
        { """{"pos_x":"left","pos_y":2,"pos_z":0}""", new Vector3(4, -3, -5) },
        { """{"pos_x":1}""", new Vector3(4, -3, -5) },
        { "{}", new Vector3(4, -3, -5) },
    };

    [Theory]
    [MemberData(nameof(Places))]
    public void ASavedPlaceIsReadFromPosOrTheOlderThreeValuesAndOtherwiseTheFigureStays(string record, Vector3 expected)
    {
        using var room = new Location();
        var figure = room.Add<TestFigure>("Figure", new Vector2(4, -3), z: -5);

        figure.PlaceInsideScene(JSON.Parse(record));

        Assert.Equal(expected, figure.Transform.Position);
        // Whichever form was read, the place is saved again under "pos".
        Assert.Equal(expected, figure.GetSceneStateData(ISystemTab.GetSystemTab("room"))["pos"].ReadVector3());
    }

    [Fact]
    public void AFigureInTheStripNeitherTakesNorBlocksAndIsNotTouchable()
    {
        using var room = new Location();
        var figure = room.Add<TestFigure>("Figure", new Vector2(0, -3));
        var toy = room.Toy("Toy", new Vector2(0, -3));
        room.Step(1);
        // Sets the baseline: outside the strip the figure accepts this toy and is in the root's
        // touch table, so the refusals further down come from the switch.
        Assert.True(figure.OnHandleInteractee(toy));
        Assert.True(room.Root.touchColliders.ContainsValue(figure));

        // Passing false is what puts the figure in the strip: it sets inPalette and takes the
        // figure out of the root's touch table. Passing true undoes both.
        figure.EnableTouchCollider(false);

        Assert.True(figure.inPalette);
        Assert.False(figure.OnHandleInteractee(toy));
        Assert.False(figure.OnObstructInteractee(toy));
        Assert.False(room.Root.touchColliders.ContainsValue(figure));
        Assert.False(figure.IsReadyToUnload());

        figure.EnableTouchCollider(true);
        Assert.False(figure.inPalette);
        Assert.True(room.Root.touchColliders.ContainsValue(figure));
    }

    [Fact]
    public void WithoutALocationRootTheStripSwitchChangesNothing()
    {
        using var room = new Location();
        // With bind: false the figure has no location root, hence no touch table to leave, and
        // inPalette must stay false.
        var figure = room.Add<TestFigure>("Figure", new Vector2(0, -3), bind: false);

        figure.EnableTouchCollider(false);

        Assert.False(figure.inPalette);
    }

    [Fact]
    public void APlaceholderIsNeverGrabbedAndPuffsAwayThreeSecondsAfterItGoes()
    {
        using var room = new Location();
        var holder = room.Add<PalettePlaceHolder>("Holder", new Vector2(0, -3));
        room.Step(1);

        Assert.Null(holder.OnPointerDown(new Vector2(0, -3), 0));
        Assert.False(holder.OnObstructInteractee(room.Toy("Toy", new Vector2(0, -3))));

        holder.UnloadObject();
        // Steps are counted against the three seconds in the test's name. At sixty steps a second
        // the end falls at step 180, so 170 is shortly before it and 190 shortly after.
        room.Step(170);
        Assert.True(holder.IsAlive);
        room.Step(20);
        Assert.False(holder.IsAlive);
    }

    [Theory]
    [InlineData("EMPTY", true)]
    [InlineData("1a8915324a58eb2fdb128cfbd83c6b5b", false)]
    public void TappingTheEmptySlotOpensTheCharacterCreatorAndAnyOtherPlaceholderDoesNothingSpecial(string guid, bool opens)
    {
        using var world = new FlowWorld(beforeLoad: w =>
        {
            w.Host.Scenes.Register("Apartment", _ => new GameObject("ApartmentRoot").AddComponent<RecordingRoot>());
            w.Host.Scenes.Register("CharacterCreator", _ => new GameObject("CreatorRoot").AddComponent<RecordingRoot>());
        });
        // Gives the history a scene to peek at, so the placeholder that opens nothing can be shown
        // to leave "Apartment" on top.
        world.Manager.historyS.Push("Apartment", null);
        var go = new GameObject("Holder");
        // The object stays inactive until its collider and guid are in place, so activation finds
        // the holder complete.
        go.SetActive(false);
        go.AddComponent<PebbleTown.Platform.Physics.BoxCollider2D>();
        var holder = go.AddComponent<PalettePlaceHolder>();
        holder.guid = guid;
        go.SetActive(true);
        // Drops events recorded during setup, leaving only those the tap causes.
        world.Analytics.Clear();

        Assert.Equal(opens, holder.OnTap(Vector2.Zero, 0));

        var (name, record) = world.Manager.historyS.Peek();
        var events = world.Analytics.Named("Scene_Opened").Select(e => string.Join(", ", e.Parameters.Select(p => $"{p.Key}={p.Value.Text}")));
        if (opens)
        {
            Assert.Equal("CharacterCreator", name);
            Assert.Equal("""{"sceneId":"CharacterCreator","nextSceneType":"CHARACTERCREATOR","CharacterCreator":1}""", record!.ToString());
            Assert.Equal(["Category_Name=Palette_CharacterCreator"], events);
        }
        else
        {
            Assert.Equal("Apartment", name);
            Assert.Empty(events);
        }
    }

    [Theory]
    [InlineData(false)]
    [InlineData(true)]
    public void AFigurePutBackGoesUnlitAndOutAgainLitWithOrWithoutASortingGroup(bool group)
    {
        using var room = new Location();
        var figure = room.Add<TestFigure>("Figure", Vector2.Zero, setup: f =>
        {
            if (group) f.GameObject.AddComponent<PebbleTown.Platform.Rendering.SortingGroup>();
            for (int i = 0; i < 2; i++)
            {
                var part = new GameObject("Part" + i);
                part.Transform.SetParent(f.Transform, worldPositionStays: false);
                part.AddComponent<PebbleTown.Platform.Rendering.SpriteRenderer>();
            }
        });
        // Reads the layers afresh at each call. With a group only the group's layer is looked at;
        // without one, every sprite renderer under the figure has to match.
        string[] Layers() => group
            ? [figure.GetComponent<PebbleTown.Platform.Rendering.SortingGroup>()!.SortingLayerName]
            : figure.GetComponentsInChildren<PebbleTown.Platform.Rendering.SpriteRenderer>(includeInactive: true).Select(r => r.SortingLayerName).ToArray();

        figure.UpdateSortingGroup(SortingLayer.NoLighting);
        Assert.All(Layers(), l => Assert.Equal(SortingLayer.NoLighting, l));

        figure.UpdateSortingGroup(SortingLayer.Lighting);
        Assert.All(Layers(), l => Assert.Equal(SortingLayer.Lighting, l));
    }
}
