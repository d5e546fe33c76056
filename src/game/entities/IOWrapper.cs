using System.Numerics;
using PebbleTown.Core;
using PebbleTown.Decoration;
using PebbleTown.Platform.Diagnostics;
using PebbleTown.Platform.Json;

namespace PebbleTown.Entities;

/// <summary>
/// A piece of furniture made of several entities, its parts (its direct children: surfaces, tables,
/// chairs, beds, baskets, taps...). While decorating it is one object that moves as a whole; in play
/// it stands still, takes no touches, and its parts are live on their own, so things can be put on
/// its shelf or a figure sat on its chair.
/// </summary>
public class IOWrapper : IObject
{
    /// <summary>Tables, table tops and shelves accept this wrapper.</summary>
    public bool handleByTable;

    /// <summary>The wrapper cannot be moved while decorating either.</summary>
    public bool staticInCreator;

    /// <summary>The parts: the live entities among the direct children, in child order, found by Init.</summary>
    [NonSerialized] public List<IEntity> entities = new();

    /// <summary>The last mode hook was play mode.</summary>
    [NonSerialized] public bool isPlayMode;

    private static readonly int[] WrapperReleaseKinds = [ID.GROUND, ID.WALL, ID.OBSTRUCTAREA, ID.TRASH];

    // The part classes that keep taking drops while decorating. Matched by class name along the base
    // chain, so parts whose classes come with other kinds of furniture are recognised as they land.
    private static readonly HashSet<string> LiveInCreatorClasses = ["IOBasket", "IOSimpleTap", "IODoor", "IETable", "IOChair", "IEBed"];

    public override void Init()
    {
        base.Init();
        onReleaseFilter.AddInteractors(WrapperReleaseKinds);
        entities = new List<IEntity>();
        int count = Transform.ChildCount;
        for (int i = 0; i < count; i++)
        {
            var child = Transform.GetChild(i);
            var part = child.GetComponent<IEntity>();
            if (part == null || ReferenceEquals(part, this) || !part.IsActiveAndEnabled) continue;
            entities.Add(part);
        }
    }

    // ---- modes ----

    public override void InitInCreateMode()
    {
        base.InitInCreateMode();
        isStatic = staticInCreator;
        isPlayMode = false;
        BoundSystem?.RegisterTouchCollider(TouchCollider, this);
    }

    public override void InitInPlayMode()
    {
        base.InitInPlayMode();
        isStatic = true;
        isPlayMode = true;
        var root = BoundSystem;
        if (root == null) return;
        root.UnRegisterTouchCollider(TouchCollider);
        foreach (var part in entities)
        {
            if (part != null && part.IsAlive) part.SetISystem(root);
        }
    }

    /// <summary>
    /// The mode hook runs before registration adds the touch collider; in play mode it is taken out
    /// again, so a press there goes straight to the parts.
    /// </summary>
    public override void OnRegistered()
    {
        base.OnRegistered();
        if (isPlayMode) BoundSystem?.UnRegisterTouchCollider(TouchCollider);
    }

    // ---- the finger ----

    private bool RefusesTouch => isPlayMode || staticInCreator;

    public override IObject? OnPointerDown(Vector2 worldPoint, int pointerId) => RefusesTouch ? null : base.OnPointerDown(worldPoint, pointerId);

    public override IObject? OnPointerDrag(Vector2 worldPoint, int pointerId) => RefusesTouch ? null : base.OnPointerDrag(worldPoint, pointerId);

    public override IObject? OnPointerUp(Vector2 worldPoint, int pointerId) => RefusesTouch ? null : base.OnPointerUp(worldPoint, pointerId);

    /// <summary>A big piece hides the build palette once it is carried over it, so the room under it can be seen.</summary>
    public override void OnMoved(Vector2 moveVector)
    {
        base.OnMoved(moveVector);
        HidePaletteWhenOver();
    }

    /// <summary>The build palette of this room, while it exists.</summary>
    protected SceneCreatorPalette? BuildPalette => BoundSystem?.creator?.Palette;

    /// <summary>While held: the palette is hidden once the piece's right edge (plus a margin) reaches its left edge.</summary>
    protected void HidePaletteWhenOver()
    {
        if (!IsSelected || BuildPalette is not { } palette) return;
        if (Right + 1f > CreatorPaletteLeft && palette.IsShowing == State.Visible) palette.TogglePalette(State.Hidden);
    }

    /// <summary>After a drop the palette comes back when it was open before the drag.</summary>
    protected static void ShowPaletteAgain(SceneCreatorPalette? palette)
    {
        if (palette != null && palette.IsAlive && palette.PreviousToggleState == State.Visible && palette.IsShowing != State.Visible)
        {
            palette.TogglePalette(State.Visible);
        }
    }

    /// <summary>
    /// The drop of the whole piece; while decorating, its surfaces, baskets, taps, doors, tables,
    /// chairs and beds then take drops again and the rest of it is inert.
    /// </summary>
    public override void OnReleased()
    {
        // Taken before the drop: a piece thrown away leaves the room, and the palette must still come back.
        var palette = BuildPalette;
        base.OnReleased();
        var root = BoundSystem;
        if (root != null && root.IsCreateMode())
        {
            foreach (var part in entities.ToArray())
            {
                if (part != null && part.IsAlive) InitIEntityForCreateMode(part);
            }
        }
        ShowPaletteAgain(palette);
    }

    /// <summary>Decides whether a part stays live while decorating: see <see cref="OnReleased"/>.</summary>
    public void InitIEntityForCreateMode(IEntity iEntity)
    {
        var root = BoundSystem;
        if (StaysLiveInCreator(iEntity))
        {
            foreach (var entity in iEntity.GetComponentsInChildren<IEntity>(includeInactive: false))
            {
                if (!ReferenceEquals(entity, this)) entity.SetISystem(root);
            }
        }
        else
        {
            iEntity.SetISystem(null);
        }
    }

    public static bool StaysLiveInCreator(IEntity part)
    {
        if (part is IEGroundSurface) return true;
        for (var type = part.GetType(); type != null && type != typeof(IEntity); type = type.BaseType)
        {
            if (LiveInCreatorClasses.Contains(type.Name)) return true;
        }
        return false;
    }

    // ---- saved form ----

    /// <summary>The object form plus "children": each part's own form by index, a JSON null for a part that writes nothing.</summary>
    public override JSONNode? ToJSON(JSONNode? node)
    {
        var form = base.ToJSON(node);
        if (form == null) return null;
        form["children"] = SaveParts(entities, Name);
        return form;
    }

    public override void FromJSON(JSONNode node) => RestoreParts(this, entities, node);

    /// <summary>One entry per part, in order; a part that writes nothing (or fails) keeps its index with a JSON null.</summary>
    public static JSONArray SaveParts(IReadOnlyList<IEntity> parts, string ownerName)
    {
        var children = new JSONArray();
        foreach (var part in parts)
        {
            JSONNode? form = null;
            if (part != null && part.IsAlive)
            {
                try
                {
                    form = part.ToJSON(null);
                }
                catch (Exception e)
                {
                    Log.Error($"'{ownerName}': saving its part '{part.Name}' failed; its place is kept empty", e);
                }
            }
            children.Add(form ?? JSONNull.Instance);
        }
        return children;
    }

    /// <summary>Each live part is bound to the root and reads the entry of its index; entries beyond the parts are ignored.</summary>
    public static void RestoreParts(IEntity owner, IReadOnlyList<IEntity> parts, JSONNode? node)
    {
        if (node == null || node.IsAbsent || node.IsNull) return;
        var children = node["children"];
        if (children == null || children.IsAbsent || children.IsNull) return;
        var root = owner.ISystem;
        if (children.Count > parts.Count) Log.Info($"'{owner.Name}': its file names {children.Count} parts, it has {parts.Count}; the rest are ignored");
        int n = Math.Min(children.Count, parts.Count);
        for (int i = 0; i < n; i++)
        {
            var part = parts[i];
            if (part == null || !part.IsAlive || !part.GameObject.ActiveInHierarchy) continue;
            part.SetISystem(root);
            var entry = children[i];
            if (entry == null || entry.IsNull || entry.IsAbsent) continue;
            try
            {
                part.FromJSON(entry);
            }
            catch (Exception e)
            {
                Log.Error($"'{owner.Name}': restoring its part '{part.Name}' failed", e);
            }
        }
    }
}
