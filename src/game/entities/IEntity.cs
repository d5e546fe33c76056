using System.Collections;
using System.Numerics;
using PebbleTown.Core;
using PebbleTown.Platform.Core;
using PebbleTown.Platform.Diagnostics;
using PebbleTown.Platform.Json;
using PebbleTown.Platform.Physics;
using PebbleTown.Platform.Rendering;

namespace PebbleTown.Entities;

/// <summary>
/// The base of every thing in a location: floors, shelves, walls, containers, characters and (through
/// <see cref="IObject"/>) everything a finger can grab. It carries the thing's asset identity, kind,
/// merge kind, release filter, parent entity and its link to the location root, and the hooks through
/// which the root, the drop and the location file talk to every kind of thing.
/// Every entity carries a 2D box collider on its own object: its instance id is the entity's key in
/// the root's registries and its bounds are the entity's geometry.
/// </summary>
public abstract class IEntity : Behaviour
{
    /// <summary>No pointer, no id.</summary>
    public const int EMPTY = -999;

    public static readonly Vector3 VECTORZERO = Vector3.Zero;
    public static readonly Vector3 VECTORONE = Vector3.One;

    /// <summary>GUID of the template this entity was made from; empty for things only a room's scene has.</summary>
    public string templateGuid = "";

    /// <summary>Asset path of the template.</summary>
    public string path = "";

    [NonSerialized] protected InteractiveSystem? iSystem;
    [NonSerialized] protected BoxCollider2D? mainCollider;

    /// <summary>The kind, one of <see cref="ID"/>; each concrete class sets it in its Init.</summary>
    [NonSerialized] public int id;

    /// <summary>GUID of a customised copy; empty for plain templates.</summary>
    public string customizedGuid = "";

    public ID.MergeID MergeId = ID.MergeID.DEFAULT;

    /// <summary>The kinds this entity may be handed to when dropped; filled by each class's Init.</summary>
    [NonSerialized] public IFilter onReleaseFilter = new();

    /// <summary>Kinds a template adds to the release filter after Init (e.g. fruit that may go into a juice machine).</summary>
    public int[] extraReleaseIds = Array.Empty<int>();

    [NonSerialized] protected IEntity? parent;

    [NonSerialized] private bool _warnedNoCollider;

    public string TemplateGuid => templateGuid;
    public string AssetPath => path;
    public IEntity? Parent => parent;

    public string CustomizedGuid
    {
        get => customizedGuid;
        set => customizedGuid = value ?? "";
    }

    /// <summary>The GUID written to files: the customised one when there is one.</summary>
    public virtual string PreferredGuid => !string.IsNullOrEmpty(customizedGuid) ? customizedGuid : templateGuid;

    /// <summary>
    /// The box collider on the entity's own object, found once and kept. An entity designed without
    /// one gets a box fitted to its picture (logged once), so it still has a key and a shape.
    /// </summary>
    public virtual BoxCollider2D MainCollider
    {
        get
        {
            // Kept even once destroyed: its id stays the entity's key while the entity is torn down.
            if (mainCollider != null) return mainCollider;
            mainCollider = GetComponent<BoxCollider2D>();
            if (mainCollider != null) return mainCollider;
            if (!_warnedNoCollider)
            {
                Log.Warning($"{GetType().Name} on '{Name}' has no box collider of its own; one is added around its picture");
                _warnedNoCollider = true;
            }
            mainCollider = GameObject.AddComponent<BoxCollider2D>();
            var sprite = GetComponent<SpriteRenderer>()?.Sprite;
            if (sprite != null) mainCollider.FitToSpriteBounds(sprite.BoundsMin, sprite.BoundsMax);
            return mainCollider;
        }
    }

    /// <summary>The root this entity is registered with, else the root of the location now shown.</summary>
    public InteractiveSystem? ISystem
    {
        get
        {
            if (iSystem != null && iSystem.IsAlive) return iSystem;
            return SceneBuilder.Instance?.sceneDelegate.InteractiveSystem;
        }
    }

    /// <summary>The root this entity was bound to, or null (no fall-back to the location shown).</summary>
    public InteractiveSystem? BoundSystem => iSystem != null && iSystem.IsAlive ? iSystem : null;

    public float Left => MainCollider.Bounds.Min.X;
    public float Right => MainCollider.Bounds.Max.X;
    public float Top => MainCollider.Bounds.Max.Y;
    public float Bottom => MainCollider.Bounds.Min.Y;
    public float Width => MainCollider.Bounds.Size.X;
    public float Height => MainCollider.Bounds.Size.Y;

    /// <summary>The main collider's instance id: the entity's key in the root's registries.</summary>
    public int GetInstanceID() => MainCollider.InstanceId;

    // ---- life cycle ----

    /// <summary>The creation hook: entities live on the interactable layer.</summary>
    protected override void Awake()
    {
        GameObject.Layer = Layers.NameToLayer(Layer.Interactable);
    }

    protected override void OnEnable()
    {
        if (BoundSystem is { } root) root.RegisterIEntity(this);
    }

    protected override void OnDisable()
    {
        if (BoundSystem is { } root) root.UnRegisterIEntity(this);
    }

    protected override void OnDestroy()
    {
        if (BoundSystem is { } root) root.UnRegisterIEntity(this);
    }

    // ---- the protocol every kind overrides in part ----

    /// <summary>A per-frame step that some owners drive themselves (a character for its parts).</summary>
    public virtual void IEUpdate()
    {
    }

    /// <summary>Set-up, once per entity and location root.</summary>
    public abstract void Init();

    public virtual void InitAsPaletteObject()
    {
    }

    public virtual void InitInCreateMode()
    {
    }

    public virtual void InitInPlayMode()
    {
    }

    public virtual void OnRegistered()
    {
    }

    public virtual void OnUnRegistered()
    {
    }

    /// <summary>True when this entity takes the dropped object.</summary>
    public virtual bool OnHandleInteractee(IObject interactee) => false;

    /// <summary>True when this entity stops the drop.</summary>
    public virtual bool OnObstructInteractee(IObject interactee) => false;

    /// <summary>
    /// Attaches to a parent entity (under parentTransform when given, else under the parent), or with
    /// none, to the location root. The world position stays; both parents hear of it.
    /// </summary>
    public virtual void SetParent(IEntity? newParent, Transform? parentTransform)
    {
        if (newParent != null)
        {
            Transform.SetParent(parentTransform ?? newParent.Transform, worldPositionStays: true);
        }
        else
        {
            if (BoundSystem == null) SetISystem();
            var root = ISystem;
            if (root == null) Log.Debug($"{GetType().Name} on '{Name}' has no location root to go under; it goes to the scene's top level");
            Transform.SetParent(root?.Transform, worldPositionStays: true);
        }

        var old = parent;
        if (old != null && old.IsAlive) old.OnChildRemoved(this);
        parent = newParent;
        newParent?.OnChildAttached(this);
    }

    /// <summary>Strict overlap of the two main boxes: edges that only touch do not overlap.</summary>
    public virtual bool IsOverlapAABB(IEntity other) =>
        other.Left < Right && other.Right > Left && other.Top > Bottom && other.Bottom < Top;

    /// <summary>The world position that puts the main box's bottom edge at the given height.</summary>
    public virtual Vector3 PositionAfterSettingBottom(float bottomInWorld) => PositionAfterSettingBottom(bottomInWorld, 1f);

    /// <summary>The world position that puts the main box's top edge at the given height.</summary>
    public virtual Vector3 PositionAfterSettingTop(float topInWorld) => PositionAfterSettingTop(topInWorld, 1f);

    /// <summary>
    /// Like the one-argument form, for the size the entity is about to be scaled to (a factor on its
    /// size now): the half size and the box's place on the object both grow with it.
    /// </summary>
    public virtual Vector3 PositionAfterSettingBottom(float bottomInWorld, float scale)
    {
        var p = Transform.Position;
        return new Vector3(p.X, bottomInWorld + (Height * 0.5f - BoxCentreFromPivot.Y) * scale, p.Z);
    }

    public virtual Vector3 PositionAfterSettingTop(float topInWorld, float scale)
    {
        var p = Transform.Position;
        return new Vector3(p.X, topInWorld - (Height * 0.5f + BoxCentreFromPivot.Y) * scale, p.Z);
    }

    public Vector3 PositionAfterSettingLeft(float leftInWorld) => PositionAfterSettingLeft(leftInWorld, 1f);

    public Vector3 PositionAfterSettingRight(float rightInWorld) => PositionAfterSettingRight(rightInWorld, 1f);

    public Vector3 PositionAfterSettingLeft(float leftInWorld, float scale)
    {
        var p = Transform.Position;
        return new Vector3(leftInWorld + (Width * 0.5f - BoxCentreFromPivot.X) * scale, p.Y, p.Z);
    }

    public Vector3 PositionAfterSettingRight(float rightInWorld, float scale)
    {
        var p = Transform.Position;
        return new Vector3(rightInWorld - (Width * 0.5f + BoxCentreFromPivot.X) * scale, p.Y, p.Z);
    }

    /// <summary>
    /// Where the main box's centre lies from the pivot in world units: its offset as the object's
    /// scale (and turn) carry it, so a scaled object with an off-centre box is still placed by its edge.
    /// </summary>
    private Vector2 BoxCentreFromPivot
    {
        get
        {
            var c = MainCollider.Bounds.Center;
            var p = Transform.Position;
            return new Vector2(c.X - p.X, c.Y - p.Y);
        }
    }

    public virtual void OnChildAttached(IEntity child)
    {
    }

    public virtual void OnChildRemoved(IEntity child)
    {
    }

    /// <summary>Writes this entity's keys into the node its base wrote; the base writes nothing.</summary>
    public virtual JSONNode? ToJSON(JSONNode? node) => node;

    /// <summary>
    /// Rebuilds each entry of the saved "children" in this entity's room and offers it to take before the
    /// thing reads its own state; with settleRefused a thing not taken settles in the room.
    /// </summary>
    protected void RestoreSavedChildren(JSONNode? node, Func<IObject, JSONNode, bool> take, bool settleRefused)
    {
        if (node == null || node.IsAbsent || node.IsNull) return;
        var root = BoundSystem ?? ISystem;
        var children = node["children"];
        if (root == null || !children.IsArray) return;
        foreach (var entry in children.Children)
        {
            var made = root.GenerateIObject(entry);
            if (made == null) continue;
            bool taken = take(made, entry);
            made.FromJSON(entry);
            if (!taken && settleRefused) made.OnReleased();
        }
    }

    /// <summary>
    /// Rebuilds the saved "child" in this entity's room and offers it to <see cref="HandleEntityOnSceneLoad"/>
    /// before it reads its own state; one refused (a file naming the wrong kind) is logged and left loose
    /// in the room, where the next save still finds it.
    /// </summary>
    protected void RestoreSavedChild(JSONNode? node)
    {
        if (node == null || node.IsAbsent || node.IsNull || !node.IsObject) return;
        var entry = node["child"];
        var root = ISystem;
        if (entry == null || !entry.IsObject || root == null) return;
        var made = root.GenerateIObject(entry);
        if (made == null) return;
        if (!HandleEntityOnSceneLoad(made, entry))
        {
            Log.Warning($"{GetType().Name} '{Name}': the saved '{made.Name}' is not something it holds; it stays loose in the room");
        }
        made.FromJSON(entry);
    }

    public virtual void FromJSON(JSONNode node)
    {
    }

    /// <summary>A holder re-attaching a restored child described by the node; true when it took it.</summary>
    public virtual bool HandleEntityOnSceneLoad(IObject interactee, JSONNode node) => false;

    /// <summary>The GUID that names the seat or bed a figure rests on: the enclosing wrapper's, else this one's.</summary>
    public virtual string GetTemplateGuidForStaticObject()
    {
        var wrapper = GetComponentInParent<IOWrapper>(includeInactive: true);
        return wrapper != null ? wrapper.templateGuid : templateGuid;
    }

    public virtual bool IsReadyToUnload()
    {
        Log.Info($"{Name} ready to unload (asset {templateGuid})");
        return true;
    }

    // ---- registration ----

    /// <summary>Binds the entity to a root (null: to none), unregistering it from the old one.</summary>
    public void SetISystem(InteractiveSystem? iSys)
    {
        var current = BoundSystem;
        if (ReferenceEquals(iSys, current)) return;
        current?.UnRegisterIEntity(this);
        iSystem = iSys;
        iSys?.RegisterIEntity(this);
    }

    /// <summary>Binds the entity to the nearest location root among its ancestors.</summary>
    public void SetISystem() => SetISystem(GetComponentInParent<InteractiveSystem>(includeInactive: true));

    // ---- helpers ----

    public bool IsOverlapPoint(Vector2 point)
    {
        var c = mainCollider ?? GetComponent<BoxCollider2D>();
        return c != null && c.OverlapPoint(point);
    }

    /// <summary>A point of the quadratic Bezier a, b, c at t (clamped to 0..1).</summary>
    public static Vector3 QuadraticLerp(Vector3 a, Vector3 b, Vector3 c, float t)
    {
        t = Math.Clamp(t, 0f, 1f);
        return Vector3.Lerp(Vector3.Lerp(a, b, t), Vector3.Lerp(b, c, t), t);
    }

    /// <summary>A point of the cubic Bezier a, b, c, d at t (clamped to 0..1).</summary>
    public static Vector3 CubicLerp(Vector3 a, Vector3 b, Vector3 c, Vector3 d, float t)
    {
        t = Math.Clamp(t, 0f, 1f);
        return Vector3.Lerp(QuadraticLerp(a, b, c, t), QuadraticLerp(b, c, d, t), t);
    }

    /// <summary>Runs the action after the wait (a timed wait, the end of the frame, or null for the next frame).</summary>
    public Routine LateExec(Action action, object? waitCondition)
    {
        return StartRoutine(LateExecRoutine(action, waitCondition));
    }

    private static IEnumerator LateExecRoutine(Action action, object? waitCondition)
    {
        yield return waitCondition;
        action?.Invoke();
    }

    /// <summary>The name without "(Clone)" and surrounding white space.</summary>
    public static string ChangeObjectName(string? name) => (name ?? "").Replace("(Clone)", "", StringComparison.Ordinal).Trim();

    /// <summary>The cleaned name of the enclosing wrapper, else of the entity: what analytics texts call it.</summary>
    public static string GetParentName(IEntity entity)
    {
        var wrapper = entity.GetComponentInParent<IOWrapper>(includeInactive: true);
        return ChangeObjectName(wrapper != null ? wrapper.Name : entity.Name);
    }
}
