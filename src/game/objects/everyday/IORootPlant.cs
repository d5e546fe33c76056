using System.Numerics;
using PebbleTown.Core.Extensions;
using PebbleTown.Entities;
using PebbleTown.Platform.Diagnostics;
using PebbleTown.Platform.Json;
using PebbleTown.Platform.Mathematics;
using PebbleTown.Platform.Physics;

namespace PebbleTown.Objects.Everyday;

/// <summary>
/// A root vegetable of a growable field (a carrot, a radish): it grows through its pictures, counting
/// from -1, and is ripe on its last picture; then a press pulls the vegetable out of the ground
/// straight into the finger, and the plant shrinks away.
/// </summary>
public class IORootPlant : IOPlant
{
    public override void Init()
    {
        base.Init();
        currentState = -1;
    }

    public override void GrowToNextStage()
    {
        if (isGrowthComplete) return;
        int count = growthStateSprites.Length;
        // Never past the last picture; without pictures the first step ripens it at stage 0.
        if (currentState < RipeStage(count))
        {
            currentState++;
            ShowPicture(currentState);
        }
        if (currentState >= RipeStage(count)) SpawnEatablesOnGrow();
        Bounce();
    }

    /// <summary>Ripe: a bigger touch area over the leaves and the top of the root. Nothing exists yet to take.</summary>
    public override List<IObject>? SpawnEatablesOnGrow()
    {
        isGrowthComplete = true;
        MainCollider.Size = new Vector2(1f, 1f);
        MainCollider.Offset = new Vector2(0f, 0.5f);
        ColliderExtension.CopyFrom(TouchCollider, MainCollider);
        return null;
    }

    /// <summary>Ripe: the vegetable comes out and the finger holds it at once. Unripe: the plant's own press.</summary>
    public override IObject? OnPointerDown(Vector2 worldPoint, int pointerId)
    {
        if (!isGrowthComplete) return base.OnPointerDown(worldPoint, pointerId);
        var pulled = GetEatables();
        if (pulled == null || pulled.Count == 0) return base.OnPointerDown(worldPoint, pointerId);
        return pulled[0].OnPointerDown(worldPoint, pointerId);
    }

    /// <summary>On a ripe plant this harvests: the first template appears where the plant stood, and the plant leaves.</summary>
    public override List<IObject>? GetEatables()
    {
        if (!isGrowthComplete) return null;
        if (flowers.Length == 0 || flowers[0] == null)
        {
            Log.Warning($"{Name}: a root plant without a vegetable template has nothing to pull");
            return null;
        }
        var vegetable = Make(flowers[0], Transform.Position, ISystem);
        if (vegetable == null) return null;
        if (plantRenderer != null) plantRenderer.Enabled = false;
        vegetable.SetParent(this, null);
        vegetable.Transform.LocalRotation = Quaternion.Identity;
        isGrowthComplete = false;
        FarmRoutineHost.ScaleCoroutine(Transform, Vector3.One, Vector3.Zero, 1f, Ease.InBack);
        Leave();
        return [vegetable];
    }

    /// <summary>Counted from -1: the picture at the saved stage, its own picture at -1, ripe again on the last one.</summary>
    public override void FromJSON(JSONNode node)
    {
        if (node == null || !node.HasValue) return;
        int count = growthStateSprites.Length;
        int saved = node["CurrentState"].ReadInt(-1);
        int ripe = RipeStage(count);
        int state = Math.Clamp(saved, -1, ripe);
        if (state != saved) Log.Warning($"{Name}: saved stage {saved} is outside -1..{ripe}; it comes back at stage {state}");
        currentState = state;
        if (state < 0)
        {
            if (plantRenderer != null && ownSprite != null) plantRenderer.Sprite = ownSprite;
            return;
        }
        ShowPicture(state);
        if (state == ripe) SpawnEatablesOnGrow();
    }

    /// <summary>The stage at which it is ripe: its last picture's index, 0 without pictures.</summary>
    private static int RipeStage(int count) => Math.Max(count - 1, 0);
}
