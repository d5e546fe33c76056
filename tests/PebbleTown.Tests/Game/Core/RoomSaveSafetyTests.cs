/*
 * Drives rooms through RoomVisit, changes them, and reads the saved file back to see what was
 * kept. A test that needs a file in place calls WriteRoom before the visit loads. One that must
 * alter the scene or capture the log first passes startLoad: false and calls StartLoad with Record
 * itself. Time moves only through Step and StepUntilReady, so waits are counted in frames, sixty
 * to the second. Saves are provoked by pausing the host, by unloading the scene or by letting the
 * autosave's wait run out.
 */
using PebbleTown.Objects.Toys;
using System.Numerics;
using PebbleTown.Core;
using PebbleTown.Entities;
using PebbleTown.Platform.Core;
using PebbleTown.Platform.Diagnostics;
using PebbleTown.Platform.Events;
using PebbleTown.Platform.Json;
using PebbleTown.Platform.Physics;

namespace PebbleTown.Tests.Game.Core;

/// <summary>A day-and-night object that can neither restore nor save itself.</summary>
public class BrokenDayNight : IODayNight
{
    public override void FromJSON(JSONNode node) => throw new InvalidDataException("the sky is broken");

    public override JSONNode? ToJSON(JSONNode? node) => throw new InvalidDataException("the sky is broken");
}

/// <summary>What the child did in a room is written whatever else goes wrong around it.</summary>
public class RoomSaveSafetyTests
{
    private const string Record = """{"sceneId":"premade_rooms/Den","playMode":true}""";

    private static string StoreFile(RoomFolders folders) => Path.Combine(folders.Data.Path, "Storage", RoomVisit.FileName);

    /// <summary>
    /// Creates the folder first, because no visit may have run yet to make it.
    /// </summary>
    private static void WriteRoom(RoomFolders folders, string text)
    {
        var file = StoreFile(folders);
        Directory.CreateDirectory(Path.GetDirectoryName(file)!);
        File.WriteAllText(file, text);
    }

    private static JSONNode[] Items(JSONNode saved) => Enumerable.Range(0, saved["items"].Count).Select(i => saved["items"][i]).ToArray();

    /// <summary>
    /// Aims 0.1 above the toy's origin, presses there and steps three frames for the selection to
    /// take hold. The finger is still down on return: a caller that wants the toy released clears
    /// IsPressed and calls OnPointerUp, in that order.
    /// </summary>
    private static SavedToy PressOn(RoomVisit visit, SavedToy toy, out PointerEventData finger)
    {
        finger = new PointerEventData(EventSystem.For(visit.Host), 0);
        var screen = visit.Root.Camera!.WorldToScreenPoint(toy.Transform.Position + new Vector3(0, 0.1f, 0));
        finger.Position = new Vector2(screen.X, screen.Y);
        finger.IsPressed = true;
        visit.Root.OnPointerDown(finger);
        visit.Step(3);
        Assert.True(toy.IsSelected);
        return toy;
    }

    [Theory]
    [InlineData("placing the camera")]
    [InlineData("day and night")]
    public void ARebuildStepThatFailsIsLoggedOnceAndTheRoomStillSavesOnPauseAndOnLeaving(string step)
    {
        using var folders = new RoomFolders();
        WriteRoom(folders, $$$"""{"items":[{"guid":"{{{RoomVisit.ToyGuid}}}","pos":[1,-3,0]}],"DayNightData":{"night":true}}""");
        // The load is held back so that the failure is in place before the rebuild begins. The sky
        // case adds its throwing component to the Camera object while the room is built.
        using var visit = folders.Visit(startLoad: false, build: step == "day and night"
            ? root => root.Find("Camera")!.GameObject.AddComponent<BrokenDayNight>()
            : null);
        var scroller = visit.Root.ScrollingListner!;
        var levels = scroller.multiLevels;
        if (step == "placing the camera")
        {
            // The start position reads the levels: without them that step throws.
            visit.Root.ignoreCamControlAndPopinterEvents = true;
            scroller.multiLevels = null!;
        }
        using var log = Log.Capture();
        visit.StartLoad(Record);
        visit.StepUntilReady();
        // Only the load sees the missing levels. They come back before play goes on, so the saves
        // below run in a working room that had one failed step.
        scroller.multiLevels = levels;
        visit.Root.ignoreCamControlAndPopinterEvents = false;
        // The toy from the file is restored in spite of the failure. It accounts for one of the
        // items counted below: 1 restored and 1 placed make 2 on pause, and another placed makes 3
        // on leaving.
        Assert.Equal(1, visit.Root.rebuiltObjects);

        visit.Place<SavedToy>(RoomVisit.ToyGuid, new Vector2(-4, -3));
        visit.Step();
        visit.Host.Pause(true);
        visit.Host.Pause(false);
        Assert.Equal(2, visit.SavedFile()["items"].Count);

        visit.Place<SavedToy>(RoomVisit.ToyGuid, new Vector2(-6, -3));
        var unload = visit.Root.StartRoutine(visit.Root.OnSceneUnload());
        visit.Step(2);
        Assert.False(unload.IsRunning);
        Assert.Equal(3, visit.SavedFile()["items"].Count);
        // Each failing step once, though the room was written twice.
        var errors = log.Entries.Where(e => e.Level == LogLevel.Error).Select(e => e.Message).ToList();
        Assert.Contains(errors, m => m.Contains(step));
        // A message logged twice makes the distinct count smaller than the full count, and the
        // joined text then shows which one.
        Assert.True(errors.Distinct().Count() == errors.Count, string.Join("\n", errors));
    }

    [Fact]
    public void APauseWhileACameraPanHoldsTheInputLetsThePanGoDropsTheHeldToyAndSaves()
    {
        using var folders = new RoomFolders();
        // A room wider than the view, so the camera has somewhere to pan.
        using var visit = folders.Visit(build: root => root.GetComponent<BoxCollider2D>()!.Size = new Vector2(40f, 10f));
        visit.StepUntilReady();
        var toy = PressOn(visit, visit.Place<SavedToy>(RoomVisit.ToyGuid, new Vector2(-2, -3.5f)), out _);

        var scroller = visit.Root.ScrollingListner!;
        var pan = scroller.StartRoutine(scroller.PanCameraSmoothly(0f, 10f, 0f, 1f, true, null));
        // Two frames into a pan of one second, the pan is still running and the room has no input
        // system. That is the state the pause must cope with.
        visit.Step(2);
        Assert.True(pan.IsRunning);
        Assert.Null(visit.Root.iInputSystem);

        // No step follows, so giving the input back, dropping the toy and writing the file all
        // have to happen within this one call.
        visit.Host.Pause(true);
        Assert.NotNull(visit.Root.iInputSystem);
        Assert.False(toy.IsSelected);
        var saved = Assert.Single(Items(visit.SavedFile()));
        // The saved place equals the toy's place after the drop, so the write cannot have used an
        // earlier position.
        Assert.Equal(toy.Transform.Position, saved["pos"].ReadVector3());
    }

    [Theory]
    [InlineData("""{"guid":"ffffffffffffffffffffffffffffffff","pos":[2,-3,0],"rot":[0,0,0,1]}""")]
    [InlineData("""{"guid":"0123456789abcdef0123456789abcdef","pos":[2,-3,0],"from":"a newer game","children":[{"guid":"00000000000000000000000000000009","localPos":[0,1,0]}],"extra":{"deep":[1,2,3]}}""")]
    public void ASavedToyNoBundleKnowsIsWrittenBackUnchangedInItsPlaceAndLoggedOnce(string unknown)
    {
        using var folders = new RoomFolders();
        var before = JSON.Parse(unknown);
        // The unknown entry sits between two known ones, so losing it or moving it to the end
        // would change the order of guids checked below.
        WriteRoom(folders, $$"""{"items":[{"guid":"{{RoomVisit.ToyGuid}}","pos":[1,-3,0]},{{unknown}},{"guid":"{{RoomVisit.ToyGuid}}","pos":[3,-3,0]}]}""");
        using (var visit = folders.Visit(startLoad: false))
        {
            using var log = Log.Capture();
            visit.StartLoad(Record);
            visit.StepUntilReady();
            // Only the two known toys count as rebuilt; the unknown entry is carried along without
            // an object.
            Assert.Equal(2, visit.Root.rebuiltObjects);

            visit.Host.Pause(true);
            visit.Host.Pause(false);
            visit.Host.Pause(true);
            var items = Items(visit.SavedFile());
            Assert.Equal([RoomVisit.ToyGuid, before["guid"].Value, RoomVisit.ToyGuid], items.Select(i => i["guid"].Value));
            // Both sides are parsed and printed the same way, so this compares content, nested
            // fields included, and not the spacing of the file.
            Assert.Equal(before.ToString(), items[1].ToString());
            // One warning must cover the load and the repeated pauses together.
            Assert.Single(log.Entries, e => e.Level == LogLevel.Warning && e.Message.Contains(before["guid"].Value));
        }

        // The next visit carries it on again.
        using var again = folders.Visit();
        again.StepUntilReady();
        again.Host.Pause(true);
        Assert.Equal(before.ToString(), Items(again.SavedFile())[1].ToString());
    }

    /// <summary>
    /// These are finite floats near the edge of the type: 3e38 doubled passes the maximum of about
    /// 3.4e38, and 1e30 squared does too. Bounds arithmetic on them can turn into infinity even
    /// though the file holds proper numbers.
    /// </summary>
    [Theory]
    [InlineData("[3e38,-3,0]")]
    [InlineData("[-3e38,3e38,0]")]
    [InlineData("[2,-3e38,0]")]
    [InlineData("[-1e30,-1e30,-1e30]")]
    public void AToyRestoredFarOutsideTheRoomIsPutBackInsideItsBoundsAndLetGoThere(string pos)
    {
        using var folders = new RoomFolders();
        WriteRoom(folders, $$"""{"items":[{"guid":"{{RoomVisit.ToyGuid}}","pos":{{pos}}},{"guid":"{{RoomVisit.ToyGuid}}","pos":[-1,-3.5,0]}]}""");
        using var visit = folders.Visit();
        visit.StepUntilReady();
        // Thirty frames give the toy time to fall and settle, so its resting place is checked and
        // not just where it was put.
        visit.Step(30);
        var toys = visit.Live<SavedToy>();
        Assert.Equal(2, toys.Count);
        AllInside(visit, toys);
        // The second toy was in a good place already and must not be moved at all.
        Assert.Contains(toys, t => t.Transform.Position == new Vector3(-1, -3.5f, 0));

        visit.Host.Pause(true);
        var box = visit.Root.GetComponent<BoxCollider2D>()!.Bounds;
        Assert.All(Items(visit.SavedFile()), i => Assert.InRange(i["pos"].ReadVector3().X, box.Min.X, box.Max.X));
    }

    [Theory]
    [InlineData(float.NaN, -3f, 0f)]
    [InlineData(2f, float.NaN, 0f)]
    [InlineData(float.NaN, float.NaN, float.NaN)]
    [InlineData(float.PositiveInfinity, -3f, float.NegativeInfinity)]
    public void AToyAtAPlaceThatIsNotANumberIsPutBackInsideTheRoom(float x, float y, float z)
    {
        using var folders = new RoomFolders();
        using var visit = folders.Visit();
        visit.StepUntilReady();
        var toy = visit.Place<SavedToy>(RoomVisit.ToyGuid, new Vector2(0, -3));
        // Set on the live toy, since JSON has no way to write these values as numbers.
        toy.Transform.Position = new Vector3(x, y, z);
        Assert.True(visit.Root.PutBackInside(toy));
        visit.Step(30);
        AllInside(visit, [toy]);
        // The return value says whether the toy had to be moved, so a second call on a toy already
        // inside answers false.
        Assert.False(visit.Root.PutBackInside(toy));
    }

    // Whole and finite inside the room's box: a drop at a side pushes a toy in by its width.
    private static void AllInside(RoomVisit visit, IEnumerable<SavedToy> toys)
    {
        var box = visit.Root.GetComponent<BoxCollider2D>()!.Bounds;
        foreach (var toy in toys)
        {
            var p = toy.Transform.Position;
            // Finiteness is checked for Z as well, which has no range check below.
            Assert.True(float.IsFinite(p.X) && float.IsFinite(p.Y) && float.IsFinite(p.Z), $"{p}");
            // The thousandth of slack applies only on the outer side of each wall, for rounding
            // when a toy rests against it.
            Assert.InRange(toy.Left, box.Min.X - 1e-3f, box.Max.X);
            Assert.InRange(toy.Right, box.Min.X, box.Max.X + 1e-3f);
            Assert.InRange(p.Y, box.Min.Y, box.Max.Y);
        }
    }

    [Fact]
    public void AChangeIsSavedTenSecondsAfterTheLastSaveOnceTheFingerLetsGoAndAnUntouchedRoomIsNotWritten()
    {
        using var folders = new RoomFolders();
        using var visit = folders.Visit();
        visit.StepUntilReady();
        // Twelve seconds is longer than the autosave's wait, so the missing file shows that
        // passing time alone does not cause a write.
        visit.Step(60 * 12);
        Assert.False(visit.FileExists(), "a room nobody touched was written");

        var toy = visit.Place<SavedToy>(RoomVisit.ToyGuid, new Vector2(-2, -3.5f));
        visit.Step(60 * 11);
        Assert.Single(Items(visit.SavedFile()));

        // Held for longer than the wait: nothing is written while the finger is down.
        PressOn(visit, toy, out var finger);
        visit.Place<SavedToy>(RoomVisit.ToyGuid, new Vector2(3, -3.5f));
        // The new toy is a change and the wait has run out, yet the file still lists one toy
        // because the finger holds the first.
        visit.Step(60 * 12);
        Assert.Single(Items(visit.SavedFile()));
        finger.IsPressed = false;
        visit.Root.OnPointerUp(finger);
        // Two frames are enough here: the wait ended during the hold, and only the finger was
        // delaying the save.
        visit.Step(2);
        Assert.Equal(2, Items(visit.SavedFile()).Length);

        // A change right after a save waits for the next ten seconds.
        visit.Place<SavedToy>(RoomVisit.ToyGuid, new Vector2(5, -3.5f));
        visit.Step(60 * 5);
        Assert.Equal(2, Items(visit.SavedFile()).Length);
        // Five seconds was too early and five plus six makes eleven, just past the ten-second
        // wait.
        visit.Step(60 * 6);
        Assert.Equal(3, Items(visit.SavedFile()).Length);
    }

    [Fact]
    public void NoAutosaveRunsWhileTheRoomIsStillBeingRebuilt()
    {
        using var folders = new RoomFolders();
        // One object a frame: this file takes longer than the autosave's wait to rebuild.
        var items = string.Join(",", Enumerable.Range(0, 700).Select(i => $$"""{"guid":"{{RoomVisit.ToyGuid}}","pos":[{{-8 + i % 16}},-3.5,0]}"""));
        var text = $$"""{"items":[{{items}}]}""";
        WriteRoom(folders, text);
        using var visit = folders.Visit();
        // 660 frames pass while 700 objects need at least 700, so about 40 are still to come. A
        // save at this point would replace the file with a partly rebuilt room.
        visit.Step(60 * 11);
        Assert.False(visit.Root.locationReady);
        Assert.Equal(text, File.ReadAllText(StoreFile(folders)));
        visit.StepUntilReady();
    }

    /// <summary>
    /// The number counts objects of the same name and not places in the list: the Shelf at index 2
    /// becomes Shelf#2. A suffix that is already someone's real name is skipped, so Table, Table#2,
    /// Table ends in Table#3. A null name stays null.
    /// </summary>
    [Theory]
    [InlineData(new[] { "Table", "Table" }, new[] { "Table", "Table#2" })]
    [InlineData(new[] { "Table", "Table#2", "Table" }, new[] { "Table", "Table#2", "Table#3" })]
    [InlineData(new[] { "Shelf", "Table", "Shelf", "Shelf" }, new[] { "Shelf", "Table", "Shelf#2", "Shelf#3" })]
    [InlineData(new[] { "Table", null, "Lamp" }, new[] { "Table", null, "Lamp" })]
    public void SameNamedObjectsGetKeysOfTheirOwnAndTheFirstKeepsItsName(string?[] names, string?[] keys) =>
        Assert.Equal(keys, SectionKeys.For(names));

    [Fact]
    public void TwoSceneItemsOfOneNameKeepTheirOwnToysAndAnOlderFileStillReads()
    {
        using var folders = new RoomFolders();
        Vector3 onFirst, onSecond;
        // Call this before StartLoad, so the table is in sceneItems when the saved section is
        // handed out. The room's own table comes first in that list, which is why it keeps the
        // plain key and this one gets Table#2.
        IETableTop AddSecondTable(RoomVisit visit)
        {
            var go = new GameObject("Table");
            go.Transform.SetParent(visit.Root.Transform, worldPositionStays: false);
            go.Transform.LocalPosition = new Vector3(-5, 0, 0);
            go.AddComponent<BoxCollider2D>();
            var table = go.AddComponent<IETableTop>();
            table.width = 3f;
            table.height = 1f;
            table.depth = 1f;
            table.SetISystem(visit.Root);
            visit.Root.gameplay.sceneItems = [visit.Table, table];
            return table;
        }

        // The first visit is closed before the next one opens the same folders, so the positions
        // can only travel through the file.
        using (var visit = folders.Visit(startLoad: false))
        {
            var second = AddSecondTable(visit);
            visit.StartLoad(Record);
            visit.StepUntilReady();
            var a = visit.Place<SavedToy>(RoomVisit.ToyGuid, new Vector2(5f, 1f));
            var b = visit.Place<SavedToy>(RoomVisit.ToyGuid, new Vector2(-5f, 1f));
            Assert.True(visit.Table.OnHandleInteractee(a));
            Assert.True(second.OnHandleInteractee(b));
            visit.Step();
            onFirst = a.Transform.Position;
            onSecond = b.Transform.Position;
            visit.Host.Pause(true);
            var section = visit.SavedFile()["SceneItems"];
            // The keys are sorted before comparing, so their order in the file does not matter.
            Assert.Equal(["Table", "Table#2"], section.Keys.Order());
            Assert.Equal(1, section["Table"]["children"].Count);
            Assert.Equal(1, section["Table#2"]["children"].Count);
        }

        using (var again = folders.Visit(startLoad: false))
        {
            // The same table added in the same order gives the same keys again. Each table must
            // then find its own toy, at x near 5 and near -5.
            var second = AddSecondTable(again);
            again.StartLoad(Record);
            again.StepUntilReady();
            Assert.Equal(onFirst, Assert.Single(again.Table.childrenList).Transform.Position);
            Assert.Equal(onSecond, Assert.Single(second.childrenList).Transform.Position);
        }

        // A file written before the suffix existed: its one entry is the first table's.
        var older = """{"items":[],"SceneItems":{"Table":{"pos":[5,0,0],"rot":[0,0,0,1],"children":[{"guid":"GUID","pos":[5,1,0]}]}}}""".Replace("GUID", RoomVisit.ToyGuid);
        WriteRoom(folders, older);
        using var old = folders.Visit(startLoad: false);
        var untouched = AddSecondTable(old);
        old.StartLoad(Record);
        old.StepUntilReady();
        Assert.Single(old.Table.childrenList);
        // The second table's key is missing from this file. It must stay empty and not take the
        // toy stored under the shared name.
        Assert.Empty(untouched.childrenList);
    }
}
