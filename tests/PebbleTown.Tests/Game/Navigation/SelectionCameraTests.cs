/*
 * Opens a street scene, scrolls it through its scroll target and checks the camera's local x after
 * the street is opened again. The position can come back from memory within one run, or from a
 * JSON file named after the scene in a new run. The temporary folder outlives each ShippedRoom, so
 * a second one on the same folder acts as a restart.
 */
using PebbleTown.Core;
using PebbleTown.Tests.Game.Entities;
using PebbleTown.Tests.Platform.Storage;

namespace PebbleTown.Tests.Game.Navigation;

/// <summary>A street remembers where the child scrolled it: for the rest of the run, and in its camera file after a restart.</summary>
public sealed class SelectionCameraTests : IDisposable
{
    private const string PremadeMap = """{"nextSceneType":"SCENE_SELECTION","slotID":"premade_rooms/"}""";
    private const string Larkholm = "PebbleTown_SelectionScene";

    private readonly TempFolder _store = new();

    public void Dispose() => _store.Dispose();

    private ShippedRoom Open(string scene = Larkholm) => new(scene, store: _store.Path, waitFrames: 40, record: PremadeMap);

    private static float CameraX(ShippedRoom town) => town.Root.Camera!.Transform.LocalPosition.X;

    /// <summary>
    /// Sets the target and gives the camera three frames to reach it. The assert here keeps a
    /// failed scroll from looking like a failed recall later.
    /// </summary>
    private static void ScrollTo(ShippedRoom town, float x)
    {
        town.Root.ScrollingListner!.targetPosition.X = x;
        town.Step(3);
        Assert.Equal(x, CameraX(town), 2);
    }

    [Fact]
    public void AStreetLeftScrolledOpensWhereItWasLeftInTheSameRunAndAfterARestart()
    {
        using (var town = Open())
        {
            Assert.Equal(0f, CameraX(town), 2);
            ScrollTo(town, 14.5f);
            town.Unload();
            // Back in the same run: the run's memory.
            town.Open();
            town.Step(2);
            Assert.Equal(14.5f, CameraX(town), 2);
            // Differs from the first 14.5, so the restart below must find the latest position and
            // not an older one.
            ScrollTo(town, 9f);
            town.Unload();
        }
        Assert.True(File.Exists(Path.Combine(_store.Path, Larkholm + ".json")));

        // A new run has no memory: the camera file the street wrote.
        using var again = Open();
        again.Step(2);
        Assert.Equal(9f, CameraX(again), 2);
    }

    /// <summary>
    /// The first text is cut off and does not parse; the second is valid JSON, but an array instead
    /// of an object.
    /// </summary>
    [Theory]
    [InlineData("{\"cameraLocalPos\": [14, -5.5")]
    [InlineData("[1, 2, 3]")]
    public void ADamagedCameraFileIsKeptAsideAndTheStreetOpensAtItsStart(string damaged)
    {
        File.WriteAllText(Path.Combine(_store.Path, Larkholm + ".json"), damaged);
        using var town = Open();
        town.Step(2);
        Assert.Equal(0f, CameraX(town), 2);
        Assert.Contains(town.Log.Problems, p => p.Message.Contains(Larkholm + ".json", StringComparison.Ordinal));
        Assert.Equal(damaged, File.ReadAllText(Path.Combine(_store.Path, Larkholm + ".json.corrupt")));
    }

    [Fact]
    public void ACameraFileFarOffTheStreetOpensTheStreetAtItsNearestEnd()
    {
        File.WriteAllText(Path.Combine(_store.Path, Larkholm + ".json"), """{"cameraLocalPos":[500,-5.5,-50]}""");
        using var town = Open();
        town.Step(3);
        // The stored x of 500 is pulled back to the right scroll limit, not dropped in favour of
        // the start at 0.
        Assert.Equal(town.Root.ScrollingListner!.RightLimit, CameraX(town), 2);
    }
}
