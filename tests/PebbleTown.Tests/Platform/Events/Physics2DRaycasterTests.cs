/*
 * Sends simulated presses through a camera with a 2D physics raycaster and checks which box
 * colliders hear them. Each test builds the rig and camera with WorldRig, places objects with Box,
 * then queues a press and release and calls Step before it reads the journal. The boxes of one
 * test share that journal, so the name in front of each entry tells which box was hit.
 */
using System.Numerics;
using PebbleTown.Platform.Core;
using PebbleTown.Platform.Events;
using PebbleTown.Platform.Physics;
using PebbleTown.Platform.Rendering;
using PebbleTown.Tests.Platform.UI;

namespace PebbleTown.Tests.Platform.Events;

public class Physics2DRaycasterTests
{
    private static PointerRecorder Box(string name, Vector3 position, List<string> journal, int layer = 0)
    {
        var go = new GameObject(name);
        go.Layer = layer;
        go.Transform.Position = position;
        go.AddComponent<BoxCollider2D>().Size = new Vector2(2, 2);
        var rec = go.AddComponent<PointerRecorder>();
        rec.Journal = journal;
        return rec;
    }

    private static UIRig WorldRig(int eventMask = ~0)
    {
        var rig = new UIRig();
        var cam = new GameObject("Camera", typeof(Camera)).GetComponent<Camera>()!;
        // Half the visible height, so 10.8 units fill 1080 pixels at 100 pixels per unit; the
        // screen positions in the tests depend on it.
        cam.OrthographicSize = 5.4f;
        cam.EventMask = eventMask;
        cam.Transform.Position = new Vector3(0, 0, -10);
        cam.GameObject.AddComponent<Physics2DRaycaster>();
        return rig;
    }

    [Fact]
    public void APressReachesTheNearestColliderUnderItThroughTheCamera()
    {
        var rig = WorldRig();
        var journal = new List<string>();
        Box("Far", new Vector3(3, 2, 5), journal);
        // Both boxes cover x = 3.2, as Far spans 2 to 4 and Near 2.5 to 4.5; Near wins by its
        // smaller z.
        Box("Near", new Vector3(3.5f, 2, -1), journal);

        // World (3.2, 2) is screen (960 + 320, 540 + 200) for a camera showing 19.2 x 10.8 units.
        rig.Input.Press(1280, 740);
        rig.Input.Release(1280, 740);
        rig.Step();
        Assert.Contains("Near:down", journal);
        Assert.DoesNotContain("Far:down", journal);

        journal.Clear();
        rig.Input.Press(960, 540);
        rig.Input.Release(960, 540);
        rig.Step();
        Assert.DoesNotContain(journal, j => j.EndsWith(":down"));
    }

    [Fact]
    public void TheCameraEventMaskHidesOtherLayers()
    {
        var rig = WorldRig(eventMask: Layers.MaskOf(Layers.Touchable));
        var journal = new List<string>();
        // Plain lies nearer to the camera, so it would take the press if the mask did not hide it.
        Box("Plain", new Vector3(0, 0, 0), journal, layer: 0);
        Box("Touchable", new Vector3(0, 0, 1), journal, layer: Layers.Touchable);

        rig.Input.Press(960, 540);
        rig.Input.Release(960, 540);
        rig.Step();
        Assert.Contains("Touchable:down", journal);
        Assert.DoesNotContain("Plain:down", journal);
    }
}
