using System.Collections;
using System.Numerics;
using PebbleTown.Decoration;
using PebbleTown.Platform.Core;
using PebbleTown.Platform.Graphics;
using PebbleTown.Platform.Diagnostics;
using PebbleTown.Platform.Mathematics;
using PebbleTown.Platform.Rendering;

namespace PebbleTown.Entities;

/// <summary>
/// The standard draggable thing (kind SIMPLE): its merge kind, the release filter that lets it go
/// onto floors, surfaces, shelves, seats, hands, heads, baskets and the trash, and the dump arc that
/// dustbins and machines start.
/// </summary>
public class IOSimple : IObject
{
    /// <summary>The merge kind set in the design.</summary>
    public ID.MergeID mergerID = ID.MergeID.DEFAULT;

    /// <summary>Turned a quarter about z when a basket takes it.</summary>
    public bool is_rotate_to_horizontal;

    /// <summary>The hold category this object fits (a mug on a mug hook); holders of another category refuse it.</summary>
    public ID.HoverID holderId = ID.HoverID.Default;

    [NonSerialized] public SpriteRenderer? spriteRenderer;
    [NonSerialized] private Routine? _dumpRoutine;

    // The design's list names BASKET twice; as a set the filter holds sixteen kinds.
    private static readonly int[] SimpleReleaseKinds =
    [
        ID.GROUND, ID.WALL, ID.OBSTRUCTWALL, ID.GROUNDSURFACE, ID.CHARACTER_HAND, ID.BOUNDARIES, ID.BASKET, ID.CHAIR,
        ID.BASKET, ID.GIFTPACKINGAREA, ID.OBJECTHOLDER, ID.DUSTBIN, ID.TRAMPOLINE, ID.OCEAN, ID.CHARACTER_HEAD,
        ID.OBSTRUCTAREA, ID.TRASH,
    ];

    public bool IsDumping => _dumpRoutine is { IsRunning: true };

    public override void Init()
    {
        base.Init();
        MergeId = mergerID;
        id = ID.SIMPLE;
        onReleaseFilter.AddInteractors(SimpleReleaseKinds);
        spriteRenderer = GetComponent<SpriteRenderer>();
    }

    /// <summary>The sprite shown; the character creator's item displays use it.</summary>
    public virtual Sprite? GetSprite() => (spriteRenderer ?? GetComponent<SpriteRenderer>())?.Sprite;

    /// <summary>Garments are never dumped; anything else flies into the target and is destroyed.</summary>
    public override bool OnDump(Vector3 targetPos)
    {
        if (ID.IsCharacterAsset(id)) return false;
        if (_dumpRoutine is { IsRunning: true }) StopRoutine(_dumpRoutine);
        _dumpRoutine = StartRoutine(Dump(targetPos));
        return true;
    }

    /// <summary>An arc one unit above the start height into the target, shrinking to a quarter.</summary>
    private IEnumerator Dump(Vector3 target)
    {
        ToggleAllColliders(false);
        var start = Transform.Position;
        var p0 = new Vector3(start.X, start.Y, target.Z);
        float m = (p0.X + target.X) / 2f;
        var p1 = new Vector3((p0.X + m) / 2f, p0.Y + 1f, target.Z);
        var p2 = new Vector3((target.X + m) / 2f, p0.Y + 1f, target.Z);
        float t = 0f;
        while (true)
        {
            if (t > 1f)
            {
                _dumpRoutine = null;
                DestroySelf();
                yield break;
            }
            t += Host.Time.DeltaTime * 3.2f;
            Position = CubicLerp(p0, p1, p2, target, t);
            float s = 1f - 0.75f * MathF.Min(1f, t);
            Transform.LocalScale = new Vector3(s, s, s);
            yield return null;
        }
    }

    // ---- the build palette ----

    /// <summary>The build palette of a room that has a build mode, while it exists.</summary>
    protected SceneCreatorPalette? BuildPalette
    {
        get
        {
            var root = BoundSystem;
            if (root == null || root.OnlyPlayMode) return null;
            return root.creator?.Palette;
        }
    }

    /// <summary>Carried over the open build palette, the object hides it so the room beneath can be seen.</summary>
    public override void OnMoved(Vector2 moveVector)
    {
        base.OnMoved(moveVector);
        if (!IsSelected || BuildPalette is not { } palette) return;
        if (Transform.Position.X > CreatorPaletteLeft && palette.IsShowing == State.Visible) palette.TogglePalette(State.Hidden);
    }

    /// <summary>After the drop the palette comes back when it was open before.</summary>
    public override void OnReleased()
    {
        // Taken first: an object thrown away leaves the room, and the palette must still come back.
        var palette = BuildPalette;
        base.OnReleased();
        if (palette != null && palette.IsAlive && palette.PreviousToggleState == State.Visible) palette.TogglePalette(State.Visible);
    }

    public override bool OnHandleInteractor(IEntity interactor)
    {
        if (is_rotate_to_horizontal && interactor.id == ID.BASKET)
        {
            Transform.LocalRotation = MathUtil.FromEulerZ(90f);
        }
        Log.Debug($"Interactor is {interactor.id} {interactor.Name} ({interactor.GetType().Name})");
        return interactor.OnHandleInteractee(this);
    }
}
