using PebbleTown.Platform.Core;
using PebbleTown.Platform.Diagnostics;

namespace PebbleTown.Core.Scrolling;

/// <summary>
/// Layers of distant scenery under the location's camera, each following a share of the camera's
/// sideways movement: 0 stays with the room, 1 moves with the camera. The scroller steps it at the end
/// of its own frame, so the layers follow the camera position of the frame before.
/// </summary>
public class ParallaxEffectController : Behaviour
{
    public List<Transform?> layerTransforms = new();
    public float[] parallaxAmount = [];

    [NonSerialized] public List<float> offset = new();
    [NonSerialized] public InteractiveSystem? iSystem;

    private bool _warnedMismatch;

    public void Init(InteractiveSystem interactiveSystem)
    {
        iSystem = interactiveSystem;
        float c = interactiveSystem.cameraPosition.X;
        offset = new List<float>(layerTransforms.Count);
        for (int i = 0; i < layerTransforms.Count; i++) offset.Add(c * (1f - Amount(i)));
    }

    public void IUpdate()
    {
        if (iSystem == null || !iSystem.IsAlive) return;
        float c = iSystem.cameraPosition.X;
        for (int i = 0; i < layerTransforms.Count && i < offset.Count; i++)
        {
            var layer = layerTransforms[i];
            if (layer == null || !layer.IsAlive) continue;
            var p = layer.Position;
            layer.Position = new System.Numerics.Vector3(c * Amount(i) + offset[i], p.Y, p.Z);
        }
    }

    // A layer without an amount stays with the room, the safe choice for scenery.
    private float Amount(int i)
    {
        if (i < parallaxAmount.Length) return parallaxAmount[i];
        if (!_warnedMismatch) Log.Warning($"ParallaxEffectController '{Name}': {layerTransforms.Count} layers but {parallaxAmount.Length} amounts; the rest stay with the room");
        _warnedMismatch = true;
        return 0f;
    }
}
