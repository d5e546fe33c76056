using System.Numerics;
using PebbleTown.Core;
using PebbleTown.Platform.Diagnostics;
using PebbleTown.Platform.Json;
using PebbleTown.Platform.Physics;

using PebbleTown.Objects.Toys;

namespace PebbleTown.Entities;

/// <summary>
/// The back wall. An object let go in front of it does not hang in the air: a wall mount stays on
/// the wall, anything else is handed to the first surface found straight below it, or falls to the
/// wall's foot (depth in front of the wall).
/// </summary>
public class IEWall : IEntity
{
    /// <summary>How many entities a downward look sees at most.</summary>
    public const int MaxHits = 25;

    public float width = 50f;
    public float height = 50f;

    /// <summary>How far in front of the wall (towards the viewer) its foot lies.</summary>
    public float depth = 50f;

    [NonSerialized] public LerpFunction? lerpFunction;
    [NonSerialized] public ContactFilter2D filter2D;
    [NonSerialized] public RaycastHit2D[] raycastHits = new RaycastHit2D[MaxHits];

    public Vector3 Position => Transform.Position;

    public override void Init()
    {
        id = ID.WALL;
        MainCollider.Size = new Vector2(width, height);
        MainCollider.Offset = Vector2.Zero;
        lerpFunction = LerpFunction.GetGroundHitFunction();
        filter2D = new ContactFilter2D { UseTriggers = true, UseLayerMask = true, LayerMask = Layers.GetMask(Layer.Interactable) };
        raycastHits = new RaycastHit2D[MaxHits];
    }

    public override bool OnHandleInteractee(IObject interactee)
    {
        if (interactee.Bottom < Bottom) return false;
        if (interactee.isWallMount)
        {
            var p = interactee.Transform.Position;
            interactee.Position = new Vector3(p.X, p.Y, Position.Z - depth * 0.25f);
            return true;
        }
        if (interactee is IOBall ball)
        {
            ball.SetUpSimulation(Bottom, Position.Z - depth, 0f, 0f);
            return true;
        }
        return HandleGroundBelow(interactee);
    }

    /// <summary>The registered entities straight below the object, nearest first, with the hit points.</summary>
    protected int CastBelow(IObject interactee)
    {
        Array.Clear(raycastHits);
        var p = interactee.Transform.Position;
        var world = PhysicsWorld2D.For(Host);
        int mask = filter2D.UseLayerMask ? filter2D.LayerMask : Physics2D.DefaultRaycastLayers;
        return world.RaycastNonAlloc(new Vector2(p.X, p.Y), -Vector2.UnitY, raycastHits, float.PositiveInfinity, mask);
    }

    private IEntity? EntityOf(RaycastHit2D hit, IObject interactee)
    {
        var root = BoundSystem ?? ISystem;
        if (root == null || hit.Collider == null || !hit.Collider.IsAlive) return null;
        var entity = root.GetIEntityByInstanceId(hit.Collider.InstanceId);
        if (entity == null || !entity.IsAlive || ReferenceEquals(entity, interactee)) return null;
        // What the object carries is not below it.
        if (entity.Transform.IsChildOf(interactee.Transform)) return null;
        return entity;
    }

    /// <summary>Hands the object to what lies below it, else drops it to the wall's foot; always true.</summary>
    public virtual bool HandleGroundBelow(IObject interactee)
    {
        KeepInsideRoom(interactee);
        int n = CastBelow(interactee);
        float landingBottom = Bottom;
        float landingZ = Position.Z - depth;

        // A fish falling over the sea dives into it before anything else below is asked.
        if (interactee is IOFish or IOBigFish)
        {
            for (int i = 0; i < n; i++)
            {
                if (EntityOf(raycastHits[i], interactee) is IOcean sea && interactee.onReleaseFilter.IsMatch(sea.id)
                    && sea.OnHandleInteracteeFromTop(interactee))
                {
                    Log.Info(interactee.Name + " handled by " + sea.Name);
                    return true;
                }
            }
        }

        for (int i = 0; i < n; i++)
        {
            var hit = raycastHits[i];
            var entity = EntityOf(hit, interactee);
            if (entity == null) continue;

            if (entity is IOcean ocean && interactee.onReleaseFilter.IsMatch(ocean.id) && ocean.OnHandleInteractee(interactee))
            {
                Log.Info(interactee.Name + " handled by " + ocean.Name);
                return true;
            }
            if (HandToSurface(interactee, entity, hit.Point)) return true;

            if (!ReferenceEquals(entity, this) && StandingFurniture.InFront(entity, interactee, Bottom, out float frontZ))
            {
                landingBottom = entity.Bottom;
                landingZ = frontZ;
                break;
            }
        }

        if (interactee.isFloorMount)
        {
            interactee.DropTopToInteractorBottom(landingBottom);
            return true;
        }
        // Furniture under only an edge of the object would still be drawn over it.
        if (StandingFurniture.LowestFootUnder(this, interactee, interactee.Left, interactee.Right, landingBottom, out float foot, out float z))
        {
            landingBottom = foot;
            landingZ = z;
        }
        interactee.DropTo(landingBottom, landingZ);
        return true;
    }

    // The room's sides keep what falls in view: an object let go half beyond one comes down just inside it.
    private void KeepInsideRoom(IObject interactee)
    {
        var ground = (BoundSystem ?? ISystem)?.mainGround;
        if (ground == null || !ground.IsAlive) return;
        float shift = 0f;
        if (interactee.Left < ground.leftLimit - IEMainGround.LimitEpsilon) shift = ground.leftLimit - interactee.Left;
        else if (interactee.Right > ground.rightLimit + IEMainGround.LimitEpsilon) shift = ground.rightLimit - interactee.Right;
        if (shift == 0f) return;
        var p = interactee.Transform.Position;
        interactee.Position = new Vector3(p.X + shift, p.Y, p.Z);
    }

    // A surface below (a table top, a shelf, a counter; not the floor) that the object may go onto takes it from above.
    private static bool HandToSurface(IObject interactee, IEntity entity, Vector2 point)
    {
        if (entity.id == ID.GROUND || !interactee.onReleaseFilter.IsMatch(entity.id) || entity is not IEGroundSurface surface) return false;
        if (!surface.OnHandleInteracteeFromTop(interactee, new Vector3(point, 0f))) return false;
        Log.Info(interactee.Name + " handled by " + entity.Name);
        return true;
    }

    /// <summary>Like <see cref="HandleGroundBelow(IObject)"/> with a given foot height; nothing calls it.</summary>
    public virtual bool HandleGroundBelow2(IObject interactee, float bt)
    {
        int n = CastBelow(interactee);
        for (int i = 0; i < n; i++)
        {
            var hit = raycastHits[i];
            var entity = EntityOf(hit, interactee);
            if (entity == null) continue;
            if (HandToSurface(interactee, entity, hit.Point)) return true;
        }
        Log.Info("BT=" + bt);
        interactee.DropTo(bt, Position.Z - depth);
        return true;
    }
}

/// <summary>
/// The furniture a wall looks down for: a piece standing in front of the wall whose foot is lower than
/// where an object would land and which reaches above that height would be drawn over the object, so
/// the object falls to the piece's foot instead, just in front of it.
/// </summary>
public static class StandingFurniture
{
    // Overlaps thinner than this at the object's sides are a touch, not a cover.
    private const float EdgeInset = 0.05f;

    // Bounds the re-checks when one piece's foot lies under another piece.
    private const int MaxSteps = 4;

    /// <summary>True when the entity is furniture that stands in front of the height <paramref name="line"/>; the depth just in front of it.</summary>
    public static bool InFront(IEntity entity, IObject interactee, float line, out float frontZ)
    {
        frontZ = 0f;
        if (ReferenceEquals(entity, interactee) || !(entity.Bottom < line && entity.Top > line)) return false;
        switch (entity)
        {
            case IETable table:
                frontZ = table.Position.Z - table.depth;
                return true;
            case IEBed or IELiquidDispenser:
                frontZ = entity.Transform.Position.Z - 0.05f;
                return true;
            // A wrapper hides only what is shorter than its part above the line.
            case IOWrapper wrapper when interactee is not IOWrapper && interactee.Height < MathF.Abs(wrapper.Top - line + 0.2f):
                frontZ = wrapper.Transform.Position.Z - 0.05f;
                return true;
            default:
                return false;
        }
    }

    /// <summary>
    /// The lowest foot of the furniture standing where the object would rest (its sides at
    /// <paramref name="left"/>, <paramref name="right"/>, its bottom at <paramref name="bottom"/>); false when none does.
    /// </summary>
    public static bool LowestFootUnder(IEntity wall, IObject interactee, float left, float right, float bottom, out float foot, out float z)
    {
        foot = bottom;
        z = 0f;
        var root = wall.BoundSystem ?? wall.ISystem;
        if (root == null || right - left <= 2f * EdgeInset) return false;
        var world = PhysicsWorld2D.For(wall.Host);
        int mask = Layers.GetMask(Layer.Interactable);
        var colliders = new List<Collider2D>();
        bool found = false;
        for (int step = 0; step < MaxSteps; step++)
        {
            float top = foot + MathF.Max(interactee.Height, EdgeInset);
            world.OverlapAreaAll(new Vector2(left + EdgeInset, foot), new Vector2(right - EdgeInset, top), mask, colliders);
            IEntity? lowest = null;
            float lowestZ = 0f;
            foreach (var collider in colliders)
            {
                if (collider == null || !collider.IsAlive) continue;
                var entity = root.GetIEntityByInstanceId(collider.InstanceId);
                if (entity == null || !entity.IsAlive || ReferenceEquals(entity, wall)) continue;
                if (entity.Transform.IsChildOf(interactee.Transform)) continue;
                if (!InFront(entity, interactee, foot, out float frontZ)) continue;
                if (lowest == null || entity.Bottom < lowest.Bottom)
                {
                    lowest = entity;
                    lowestZ = frontZ;
                }
            }
            if (lowest == null) break;
            foot = lowest.Bottom;
            z = lowestZ;
            found = true;
        }
        return found;
    }
}

/// <summary>A wall nothing hangs on: wall mounts above its foot fall to the foot.</summary>
public class IEWallOnly : IEWall
{
    public override bool OnHandleInteractee(IObject interactee)
    {
        if (interactee.isWallMount && interactee.Bottom > Bottom)
        {
            interactee.DropTo(Bottom, Position.Z - depth);
            return true;
        }
        return base.OnHandleInteractee(interactee);
    }
}

/// <summary>A wall of its own kind, so filters can tell it apart; it behaves as a wall for every drop.</summary>
public class IEObstructWall : IEWall
{
    public override void Init()
    {
        base.Init();
        id = ID.OBSTRUCTWALL;
    }
}

/// <summary>
/// A table's body: an object let go in front of its legs drops to the table's foot; one above the
/// legs is left to the table top. Its tops are saved with it by index.
/// </summary>
public class IETable : IEWall
{
    /// <summary>Height above the table's position up to which its front catches objects.</summary>
    public float tableHalf;

    public override bool OnHandleInteractee(IObject interactee)
    {
        // Furniture not meant for tables goes on down to the floor.
        if (interactee is IOWrapper { handleByTable: false }) return false;
        if (interactee.Bottom >= Position.Y + tableHalf - 0.5f || interactee.Bottom <= Bottom) return false;
        var target = interactee.PositionAfterSettingBottom(Bottom);
        target.Z = Position.Z - depth;
        interactee.MoveTo(target, LerpFunction.GetGroundHitFunction(), isLocal: false);
        return true;
    }

    /// <summary>The table's own tops: those of furniture standing on it are saved by that furniture.</summary>
    private List<IETableTop> Tops()
    {
        var tops = new List<IETableTop>();
        foreach (var top in GetComponentsInChildren<IETableTop>(includeInactive: false))
        {
            if (!ReferenceEquals(top.GameObject, GameObject) && top.GameObject.ActiveInHierarchy && IsOwnTop(top)) tops.Add(top);
        }
        return tops;
    }

    // Between an own top and the table there is neither another table nor an object (a piece put on it).
    private bool IsOwnTop(IETableTop top)
    {
        for (var t = top.Transform.Parent; t != null && !ReferenceEquals(t, Transform); t = t.Parent)
        {
            if (t.GetComponent<IETable>() != null || t.GetComponent<IObject>() != null) return false;
        }
        return true;
    }

    public override JSONNode? ToJSON(JSONNode? node)
    {
        var form = new JSONObject();
        form["name"] = GameObject.Name;
        var children = new JSONArray();
        foreach (var top in Tops()) children.Add(top.ToJSON(null) ?? new JSONObject());
        form["children"] = children;
        return form;
    }

    public override void FromJSON(JSONNode node)
    {
        if (node == null || node.IsAbsent || node.IsNull) return;
        var children = node["children"];
        if (children == null || children.IsAbsent || children.IsNull) return;
        var tops = Tops();
        var used = new bool[children.Count];
        for (int i = 0; i < tops.Count; i++)
        {
            // By name first: older files also hold entries for the tops of furniture on the table, which shift the indices.
            int entry = -1;
            for (int j = 0; j < children.Count && entry < 0; j++)
            {
                if (!used[j] && children[j]["name"].Value == tops[i].GameObject.Name) entry = j;
            }
            if (entry < 0 && i < children.Count && !used[i]) entry = i;
            if (entry < 0)
            {
                Log.Info($"IETable '{Name}': its file has no entry for its top '{tops[i].Name}'; the top stays as designed");
                continue;
            }
            used[entry] = true;
            tops[i].SetISystem(GetComponentInParent<InteractiveSystem>(includeInactive: true));
            tops[i].FromJSON(children[entry]);
        }
    }
}
