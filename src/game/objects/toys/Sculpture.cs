using System.Globalization;
using System.Numerics;
using PebbleTown.Core.Extensions;
using PebbleTown.Entities;
using PebbleTown.Platform.Animation;
using PebbleTown.Platform.Diagnostics;
using PebbleTown.Platform.Graphics;
using PebbleTown.Platform.Json;
using PebbleTown.Platform.Rendering;

namespace PebbleTown.Objects.Toys;

/// <summary>
/// A sculpture that goes through a row of pictures, the first the least finished: a tool hovering
/// over it moves it one stage on about once a second, and every second tap moves it one stage back,
/// with a poof on every tap. Never grabbed; its stage is saved under "state".
/// </summary>
public class IOSculpture : IOSimple
{
    public Sprite?[] spritesToChange = [];
    public ParticleSystem? poofEffect;
    public bool isCompletedAtStart = true;

    /// <summary>The sound id played with each poof; empty for none.</summary>
    public string poofSound = "";

    [NonSerialized] public int currentIndex;
    [NonSerialized] public int tapCount;

    public int LastIndex => Math.Max(0, spritesToChange.Length - 1);

    public bool IsAtLastStage => currentIndex >= LastIndex;

    public override void Init()
    {
        base.Init();
        id = ID.SCULPTURE;
        if (spritesToChange.Length == 0) Log.Warning($"sculpture '{Name}': no stages; it keeps its picture");
        if (isCompletedAtStart) currentIndex = LastIndex;
        FitToStage();
    }

    // Never grabbed: presses, drags and lifts go on to what lies below.
    public override IObject? OnPointerDown(Vector2 worldPoint, int pointerId) => null;

    public override IObject? OnPointerDrag(Vector2 worldPoint, int pointerId) => null;

    public override IObject? OnPointerUp(Vector2 worldPoint, int pointerId) => null;

    /// <summary>One stage on, with a poof; false, changing nothing, at the last stage.</summary>
    public virtual bool ChangeSprite()
    {
        if (currentIndex >= spritesToChange.Length - 1) return false;
        currentIndex++;
        Poof();
        FitToStage();
        return true;
    }

    public override bool OnTap(Vector2 worldPos, int pointerId)
    {
        tapCount = (tapCount + 1) % 2;
        Poof();
        if (tapCount == 0 && currentIndex > 0)
        {
            currentIndex--;
            FitToStage();
        }
        return true;
    }

    public override JSONNode? ToJSON(JSONNode? node)
    {
        node = base.ToJSON(node) ?? new JSONObject();
        node["state"] = Math.Clamp(currentIndex, 0, LastIndex);
        return node;
    }

    public override void FromJSON(JSONNode node)
    {
        if (node == null || node.IsAbsent || node.IsNull) return;
        base.FromJSON(node);
        var state = node["state"];
        // A file without a stage keeps the set-up stage; any number is held to the stages there are.
        if (state != null && !state.IsAbsent && !state.IsNull)
        {
            if (int.TryParse(state.Value.Trim(), NumberStyles.Integer, CultureInfo.InvariantCulture, out int saved))
            {
                currentIndex = Math.Clamp(saved, 0, LastIndex);
                if (currentIndex != saved) Log.Warning($"sculpture '{Name}': saved stage {saved} is outside 0..{LastIndex}; it shows stage {currentIndex}");
            }
            else Log.Warning($"sculpture '{Name}': saved stage '{state.Value}' is not a number; it keeps stage {currentIndex}");
        }
        FitToStage();
    }

    private void Poof()
    {
        if (poofEffect != null && poofEffect.IsAlive) poofEffect.Play();
        if (!string.IsNullOrEmpty(poofSound)) (BoundSystem ?? ISystem)?.Audio?.PlayOneShot(poofSound, 1f);
    }

    /// <summary>Shows the current stage; the box fits the picture and the touch collider copies the box.</summary>
    protected void FitToStage()
    {
        if (spritesToChange.Length == 0) return;
        currentIndex = Math.Clamp(currentIndex, 0, LastIndex);
        var sprite = spritesToChange[currentIndex];
        var renderer = spriteRenderer ?? GetComponent<SpriteRenderer>();
        if (renderer != null && sprite != null) renderer.Sprite = sprite;
        if (sprite == null) return;
        ColliderExtension.ClampToSprite(MainCollider, sprite, Transform.Position);
        if (!ReferenceEquals(TouchCollider, MainCollider)) ColliderExtension.CopyFrom(TouchCollider, MainCollider);
    }
}

/// <summary>Grass: a sculpture a cutter mows down stage by stage.</summary>
public class IOGrass : IOSculpture
{
    public override void Init()
    {
        base.Init();
        id = ID.GRASS;
    }
}

/// <summary>The shooting target: a hit plays its "anim1" wobble and its hit effect.</summary>
public class IOTargetPractice : IObject
{
    public Animator? animator;
    public ParticleSystem? hitVfx;

    /// <summary>Hits taken since the location started.</summary>
    [NonSerialized] public int hits;

    public override void Init()
    {
        base.Init();
        id = ID.TARGET_PRACTICE;
        animator ??= GetComponent<Animator>();
    }

    public virtual void GetHit()
    {
        hits++;
        if (animator != null && animator.IsAlive && animator.HasController) animator.Play("anim1", -1, 0f);
        if (hitVfx != null && hitVfx.IsAlive) hitVfx.Play();
    }
}
