using System.Collections;
using System.Numerics;
using PebbleTown.Core;
using PebbleTown.Decoration;
using PebbleTown.Platform.Core;
using PebbleTown.Platform.Diagnostics;
using PebbleTown.Platform.Physics;
using PebbleTown.Services;

namespace PebbleTown.Entities;

/// <summary>
/// An entity a finger can grab. This half answers the finger: taking and losing a pointer, following
/// it with a lag, the lift above the finger, edge scrolling, what the object hovers over, and the
/// drop that decides which entity takes it. The other half (IObject.Motion.cs) moves and describes it.
/// Objects order by depth: the farthest (largest z) first.
/// </summary>
public abstract partial class IObject : IEntity, IComparable<IObject>
{
    /// <summary>Per-second rate of the animated scale.</summary>
    public const float scalingLerpSpeed = 5f;

    /// <summary>Per-second rate of a move without a record.</summary>
    public const float LerpSpeed = 5f;

    /// <summary>How far below the scene an object may be dragged.</summary>
    public const float LowestHeldY = -20f;

    public IslandNames worldName = IslandNames.None;
    public string category = "";

    /// <summary>The collider the finger hits; made from the main box when the design has none.</summary>
    public Collider2D? touchCollider;

    /// <summary>The collider of the drop and hover overlaps; made from the touch collider when missing.</summary>
    public Collider2D? interacteeCollider;

    /// <summary>Takes and gives back the pointer, but never moves, is never selected and never dropped.</summary>
    public bool isStatic;

    public string dropSound = "sfx_object drop";
    public bool isWallMount;
    public bool isFloorMount;

    /// <summary>Object position minus finger position at the press; the lift raises its y.</summary>
    [NonSerialized] public Vector2 offset;

    /// <summary>The last follow step's velocity before scaling.</summary>
    [NonSerialized] public Vector2 speed;

    /// <summary>Where the object stood at the start of the last follow step.</summary>
    [NonSerialized] public Vector2 prevPos;

    /// <summary>The last follow target: the finger plus the offset.</summary>
    [NonSerialized] public Vector2 currPos;

    /// <summary>The finger's last world point.</summary>
    [NonSerialized] public Vector2 touchPoint;

    /// <summary>Follow gain per second on x and y.</summary>
    public Vector2 speedMultiplier = new(10f, 10f);

    /// <summary>The pointer that holds the object; -999 when free.</summary>
    [NonSerialized] public int draggingPointerId = EMPTY;

    /// <summary>How far the lift raises a held object above the finger.</summary>
    public float elevationOffset = 1.1f;

    // The overlap query's buffer, made once; a nested query (a drop that drops again) borrows its own.
    [NonSerialized] private readonly Collider2D[] colliders = new Collider2D[500];
    [NonSerialized] private int _queriesRunning;

    /// <summary>The overlap filter: no layer mask; triggers from the first registration on.</summary>
    [NonSerialized] protected ContactFilter2D contactFilter = new() { UseTriggers = false, UseLayerMask = false, LayerMask = ~0 };

    [NonSerialized] protected IEntity? hoverInteractor;
    [NonSerialized] private Routine? _liftRoutine;

    public bool IsSelected => draggingPointerId != EMPTY;

    public bool IsStatic
    {
        get => isStatic;
        set => isStatic = value;
    }

    public string Category => category;
    public IslandNames WorldName => worldName;

    /// <summary>The current hover target, or null.</summary>
    public IEntity? HoverInteractor => hoverInteractor;

    /// <summary>World position; every write passes through <see cref="OnPositionUpdate"/>.</summary>
    public Vector3 Position
    {
        get => Transform.Position;
        set => Transform.Position = OnPositionUpdate(value);
    }

    /// <summary>The touch collider's instance id: the key in the root's object and touch registries.</summary>
    public int GetTouchableInstanceID() => (touchCollider ?? TouchCollider).InstanceId;

    // ---- registration ----

    public override void OnRegistered()
    {
        var root = BoundSystem;
        if (root == null) return;
        root.RegisterIObject(this);
        root.RegisterTouchCollider(TouchCollider, this);
        contactFilter.UseTriggers = true;
    }

    public override void OnUnRegistered()
    {
        var root = BoundSystem;
        if (root == null) return;
        root.UnRegisterIObject(this);
        root.UnRegisterTouchCollider(touchCollider ?? TouchCollider);
    }

    // ---- order ----

    /// <summary>1 when the other object is farther (larger z), -1 when nearer, 0 at the same depth.</summary>
    public virtual int CompareTo(IObject? other)
    {
        if (other == null) return -1;
        float mine = Transform.Position.Z, theirs = other.Transform.Position.Z;
        if (theirs > mine) return 1;
        if (theirs < mine) return -1;
        return 0;
    }

    // ---- the finger ----

    /// <summary>A press: the object takes the pointer unless another pointer holds it already.</summary>
    public virtual IObject? OnPointerDown(Vector2 worldPoint, int pointerId)
    {
        if (draggingPointerId != EMPTY) return null;
        touchPoint = worldPoint;
        var p = Transform.Position;
        offset = new Vector2(p.X - worldPoint.X, p.Y - worldPoint.Y);
        draggingPointerId = pointerId;
        prevPos = currPos = new Vector2(p.X, p.Y);
        if (!isStatic) OnSelected();
        return this;
    }

    /// <summary>Picked up: out of any holder, to the held depth, no running move, and the lift starts.</summary>
    public virtual void OnSelected()
    {
        if (!IsGeneratedFromPalette) SendOnSelectEvent();
        // Noted before the pick-up moves the object: that move already asks whether it is over the palette.
        var root = BoundSystem;
        if (root != null && root.IsCreateMode() && root.creator.palette is { } palette && palette.IsAlive)
        {
            CreatorPaletteLeft = palette.Left;
        }
        SetParent(null, null);
        var p = Transform.Position;
        Position = new Vector3(p.X, p.Y, InteractiveSystem.DRAG_Z_ORDER);
        StopMove();
        // A quick second grab must not stack a second lift on the first.
        if (_liftRoutine is { IsRunning: true }) StopRoutine(_liftRoutine);
        _liftRoutine = GameObject.ActiveInHierarchy ? StartRoutine(Lift()) : null;
    }

    public virtual void SendOnSelectEvent()
    {
        var cleaned = ChangeObjectName(Name);
        Name = cleaned;
        var eventName = ISystem?.townMode == "PR" ? EventName.PR_Interaction : EventName.CR_Interaction;
        new AnalyticsManager.Builder(eventName).Add(ParameterName.Entity, cleaned).Send();
    }

    /// <summary>Raises the grab offset by elevationOffset along a circular ease-out, 0.2 s after the press.</summary>
    private IEnumerator Lift()
    {
        yield return new WaitForSeconds(0.2f);
        if (!IsSelected) yield break;
        float from = offset.Y, to = from + elevationOffset;
        // Counted in tenths so the raise takes exactly eleven frames.
        for (int tenth = 0; ; tenth++)
        {
            float p = tenth / 10f;
            offset.Y = from + (to - from) * MathF.Sqrt(1f - (p - 1f) * (p - 1f));
            if (tenth >= 10) yield break;
            yield return null;
        }
    }

    public void SetElevationOffset(float value) => elevationOffset = value;

    /// <summary>
    /// The frame step: a held object whose pointer went elsewhere is let go; otherwise it follows the
    /// finger, closing a tenth-per-frame share of the gap measured from where it stood a step ago.
    /// </summary>
    public virtual void IUpdate()
    {
        var dispatcher = BoundSystem?.iInputSystem;
        IObject? holder = null;
        if (IsSelected && dispatcher != null)
        {
            holder = dispatcher.GetPointerEventListener(draggingPointerId);
            if (!ReferenceEquals(holder, this))
            {
                draggingPointerId = EMPTY;
                if (!isStatic) OnReleased();
            }
        }
        if (isStatic) return;
        if (!IsSelected || dispatcher == null || !ReferenceEquals(holder, this)) return;

        var finger = dispatcher.GetCurrentWorldPosition(draggingPointerId);
        touchPoint = finger;
        currPos = offset + finger;
        speed = currPos - prevPos;
        var p = Transform.Position;
        prevPos = new Vector2(p.X, p.Y);
        float dt = Host.Time.DeltaTime;
        Position = new Vector3(p.X + speed.X * speedMultiplier.X * dt, p.Y + speed.Y * speedMultiplier.Y * dt, p.Z);
    }

    /// <summary>A drag of the holding pointer: remember the finger and let the camera follow an edge.</summary>
    public virtual IObject? OnPointerDrag(Vector2 worldPoint, int pointerId)
    {
        if (pointerId != draggingPointerId) return null;
        touchPoint = worldPoint;
        if (!isStatic) BoundSystem?.iInputSystem?.AutoScroll();
        return this;
    }

    /// <summary>After the camera took an edge step: close 30 % of the way to the finger at once.</summary>
    public virtual void AutoScrolled()
    {
        var p = Transform.Position;
        var target = touchPoint + offset;
        Position = new Vector3(p.X + (target.X - p.X) * 0.3f, p.Y + (target.Y - p.Y) * 0.3f, p.Z);
    }

    /// <summary>
    /// Every position write passes here. Near the build-mode trash can a held object is drawn into it;
    /// otherwise the height is kept between -20 and the line that puts the top at the scroller's top
    /// (less the banner), and the move is passed to the hover tracking.
    /// </summary>
    public virtual Vector3 OnPositionUpdate(Vector3 newPosition)
    {
        var current = Transform.Position;
        var root = BoundSystem;
        if (root == null) return newPosition;

        if (root.IsCreateMode() && IsSelected && hoverInteractor is IETrash trash && trash.IsAlive && trash.IsCloseToSnapArea(touchPoint))
        {
            float f = Math.Clamp(Host.Time.DeltaTime * 15f, 0f, 1f);
            return Vector3.Lerp(current, trash.Position + trash.offsetPos, f);
        }

        float y = newPosition.Y;
        if (y < LowestHeldY)
        {
            y = LowestHeldY;
        }
        else if (root.ScrollingListner is { } scroller && scroller.IsAlive)
        {
            float top = scroller.Top - BannerHeightInUnits();
            float yMax = PositionAfterSettingTop(top).Y + (IsAdaptiveBannerPresent() ? 0.6f : 0f);
            y = MathF.Min(y, yMax);
        }
        var clamped = new Vector3(newPosition.X, y, newPosition.Z);
        OnMoved(new Vector2(clamped.X - current.X, clamped.Y - current.Y));
        return clamped;
    }

    private static float BannerHeightInUnits()
    {
        var ads = AdsHandler.Instance;
        return ads == null ? 0f : ads.GetBannerHeightInUnits(ads.BannerAdPlacement);
    }

    private static bool IsAdaptiveBannerPresent() => AdsHandler.Instance?.isAdaptivePresent ?? false;

    /// <summary>
    /// Hover tracking of a held object: a target stays while the main boxes overlap and it agrees; a
    /// new one must be under the interactee collider, in the release filter, and accept the hover.
    /// </summary>
    public virtual void OnMoved(Vector2 moveVector)
    {
        if (isStatic || !IsSelected) return;
        if (hoverInteractor != null && !hoverInteractor.IsAlive) hoverInteractor = null;
        if (hoverInteractor != null && (!IsOverlapAABB(hoverInteractor) || !OnHover(hoverInteractor)))
        {
            var left = hoverInteractor;
            hoverInteractor = null;
            OnHoverExit(left);
        }
        if (hoverInteractor != null) return;
        foreach (var candidate in GetCastedInteractors())
        {
            if (onReleaseFilter.IsMatch(candidate.id) && OnHoverEnter(candidate))
            {
                hoverInteractor = candidate;
                break;
            }
        }
    }

    /// <summary>The release of the holding pointer: the object is let go and dropped.</summary>
    public virtual IObject? OnPointerUp(Vector2 worldPoint, int pointerId)
    {
        if (pointerId != draggingPointerId) return null;
        draggingPointerId = EMPTY;
        if (!isStatic) OnReleased();
        return this;
    }

    // ---- what lies under the object ----

    /// <summary>
    /// The registered entities whose main boxes the interactee collider overlaps, in the query's order
    /// (ascending id) with runs of close depth nearest first; the object itself and what lies below
    /// it are left out. Lazy: the query runs when the first element is asked for.
    /// </summary>
    public virtual IEnumerable<IEntity> GetCastedInteractors()
    {
        var root = BoundSystem;
        var query = InteracteeCollider;
        if (root == null || query == null) yield break;

        var buffer = _queriesRunning == 0 ? colliders : new Collider2D[colliders.Length];
        _queriesRunning++;
        int n = 0;
        try
        {
            n = query.OverlapCollider(contactFilter, buffer);
            SortColliders(n, buffer);
            for (int i = 0; i < n; i++)
            {
                var hit = buffer[i];
                if (hit == null || !hit.IsAlive) continue;
                var entity = root.GetIEntityByInstanceId(hit.InstanceId);
                if (entity == null || ReferenceEquals(entity, this) || !entity.IsAlive) continue;
                if (entity.Transform.IsChildOf(Transform)) continue;
                yield return entity;
            }
        }
        finally
        {
            _queriesRunning--;
            // Nothing of this query is kept alive by the buffer.
            if (ReferenceEquals(buffer, colliders)) Array.Clear(colliders, 0, n);
        }
    }

    /// <summary>
    /// Re-sorts runs of hits whose depth rises by less than 0.07 from one to the next (falls always
    /// join a run): inside a run the hit nearest the object comes first. Other hits keep their order.
    /// </summary>
    public void SortColliders(int count, Collider2D[] hits)
    {
        if (count < 2) return;
        int runStart = -1;
        for (int i = 0; i <= count - 2; i++)
        {
            float rise = hits[i + 1].Transform.Position.Z - hits[i].Transform.Position.Z;
            if (rise < 0.07f)
            {
                if (runStart < 0) runStart = i;
            }
            else if (runStart >= 0)
            {
                SortList(hits, runStart, i);
                runStart = -1;
            }
        }
        if (runStart >= 0) SortList(hits, runStart, count - 1);
    }

    /// <summary>Exchange sort of hits from..to by squared distance from the object, nearest first.</summary>
    public void SortList(Collider2D[] hits, int from, int to)
    {
        var me = Transform.Position;
        for (int i = from; i < to; i++)
        {
            for (int j = i + 1; j <= to; j++)
            {
                if (Vector3.DistanceSquared(me, hits[j].Transform.Position) < Vector3.DistanceSquared(me, hits[i].Transform.Position))
                {
                    (hits[i], hits[j]) = (hits[j], hits[i]);
                }
            }
        }
    }

    /// <summary>
    /// The order the release asks what lies under the object in: nearest in front first (smaller z),
    /// then the back walls, then the floor band. What stands on the floor or in front of a wall (a
    /// basket, a chair, a counter) is thus asked before the wall or the floor behind it, whatever the
    /// overlap query's order. Equal depths keep the query's order.
    /// </summary>
    public static List<IEntity> ReleaseOrder(IEnumerable<IEntity> casted) =>
        // OrderBy is stable: ties keep the query's order.
        casted.Select(e => (entity: e, rank: ReleaseRank(e), z: e.Transform.Position.Z))
            .OrderBy(k => k.rank).ThenBy(k => k.z).Select(k => k.entity).ToList();

    /// <summary>What the release asks, in order; kinds that must be asked by something first reorder it.</summary>
    protected virtual List<IEntity> ReleaseCandidates() => ReleaseOrder(GetCastedInteractors());

    // A table's body and the boards on walls stand in front like any piece of furniture.
    private static int ReleaseRank(IEntity e) => e switch
    {
        IETable or IEShelf or IETableTop => 0,
        IEWall or SideWall => 1,
        IEGround => 2,
        _ => 0,
    };

    // ---- the drop ----

    /// <summary>
    /// Decides who takes the object: the hover target; else each casted interactor in turn (taken when
    /// its kind is in the filter and it accepts, unless it took the object's place by becoming its
    /// child; a combination or an obstruction ends the drop; a merge takes it); else the main ground.
    /// </summary>
    public virtual void OnReleased()
    {
        IsGeneratedFromPalette = false;
        if (isStatic) return;

        var target = hoverInteractor != null && hoverInteractor.IsAlive ? hoverInteractor : null;
        if (target != null) OnHoverExit(target);
        if (target != null && OnHandleInteractor(target))
        {
            HandledBy(target);
            return;
        }

        var root = BoundSystem;
        foreach (var x in ReleaseCandidates())
        {
            // An earlier visit may have taken this one away (a merge, a combination).
            if (!x.IsAlive) continue;
            if (onReleaseFilter.IsMatch(x.id) && OnHandleInteractor(x))
            {
                if (x.Transform.Parent == Transform) continue;
                HandledBy(x);
                return;
            }
            if (root?.ComboSystem is { } combo && combo.IsAlive && combo.HandleCombination(this, x))
            {
                hoverInteractor = null;
                return;
            }
            if (x.OnObstructInteractee(this))
            {
                Log.Info($"{Name} obstructed By {x.Name} ({x.GetType().Name})");
                hoverInteractor = null;
                return;
            }
            if (root?.mergerSystem is { } merger && merger.IsAlive && merger.OnMergerSystem(this, x) != null)
            {
                HandledBy(x);
                return;
            }
        }

        var ground = root?.mainGround;
        if (ground != null && ground.IsAlive) ground.OnHandleInteractee(this);
        else if (root != null) Log.Debug($"{Name} dropped in a location without a main ground; it stays where it is");
        hoverInteractor = null;
    }

    private void HandledBy(IEntity x)
    {
        if (!SceneBuilder.IsLoading)
        {
            var mode = ISystem?.townMode ?? "CR";
            new AnalyticsManager.Builder(mode + "_" + EventName.Interaction)
                .Add(ParameterName.Interaction, ChangeObjectName(GameObject.Name) + " interacted with " + GetParentName(x))
                .Send();
        }
        Log.Info($"{Name} handled By {x.Name} ({x.GetType().Name})");
        hoverInteractor = null;
    }

    /// <summary>Offers the object to the interactor; classes that take the other onto themselves override it.</summary>
    public virtual bool OnHandleInteractor(IEntity interactor) => interactor.OnHandleInteractee(this);

    // ---- hover hooks ----

    /// <summary>Only the build-mode trash can is hovered by default.</summary>
    public virtual bool OnHoverEnter(IEntity interactor) =>
        interactor.id == ID.TRASH && interactor is IETrash trash && trash.OnHoverEnterInteractee(this);

    public virtual bool OnHover(IEntity interactor) => true;

    public virtual void OnHoverExit(IEntity interactor)
    {
        if (interactor.id == ID.TRASH && interactor is IETrash trash) trash.OnHoverInteracteeExit(this);
    }

    /// <summary>True when the object consumed the tap.</summary>
    public virtual bool OnTap(Vector2 worldPos, int pointerId) => false;
}
