using System.Collections;
using System.Numerics;
using PebbleTown.Core;
using PebbleTown.Platform.Core;
using PebbleTown.Platform.Diagnostics;
using PebbleTown.Platform.Json;
using PebbleTown.Platform.Mathematics;
using PebbleTown.Platform.Physics;
using PebbleTown.Platform.Rendering;

namespace PebbleTown.Entities;

/// <summary>
/// The half of an object that moves and describes it: its collider children, the animated move,
/// the drop onto a line with its bouncing fall, animated scale and rotation, the return to the start,
/// the build-palette bookkeeping and the object JSON every holder writes. At most one move (or fall),
/// one scale and one rotation run at a time; while a scene loads, or on an inactive object, they
/// complete at once so loading never waits for an animation.
/// </summary>
public abstract partial class IObject
{
    public const string TouchColliderName = "TouchCollider";
    public const string InteracteeColliderName = "InteracteeCollider";

    /// <summary>Per second, the fall's progress: a fall lasts about 0.78 s.</summary>
    public const float FallRate = 1.275f;

    [NonSerialized] private Routine? _moveRoutine;
    [NonSerialized] private Routine? _scaleRoutine;
    [NonSerialized] private Routine? _rotationRoutine;
    [NonSerialized] private Routine? _paletteExitRoutine;

    /// <summary>Where the last move or fall ended (world).</summary>
    [NonSerialized] public Vector3 ModifiedPlacedPosition;

    /// <summary>The world position the object had when its component was created.</summary>
    [NonSerialized] public Vector3 StartPosition;

    /// <summary>From the build palette's creating the object until its first release.</summary>
    [NonSerialized] public bool IsGeneratedFromPalette;

    /// <summary>False while an object just made by the build palette has not yet left it.</summary>
    [NonSerialized] public bool IsRemovedFromPalette = true;

    /// <summary>World x of the build palette's left edge, noted at selection in build mode.</summary>
    [NonSerialized] public float CreatorPaletteLeft;

    /// <summary>True while a move or fall runs.</summary>
    public bool IsMoving => _moveRoutine is { IsRunning: true };

    // ---- colliders ----

    /// <summary>
    /// The collider the finger hits: the field when set, else the child "TouchCollider"'s collider;
    /// a missing one is made as a copy of the main box on "Layer_Touchable".
    /// </summary>
    public Collider2D TouchCollider
    {
        get
        {
            if (touchCollider != null && (touchCollider.IsAlive || !IsAlive)) return touchCollider;
            touchCollider = FetchCollider(TouchColliderName, MainCollider, Layer.Touchable);
            return touchCollider;
        }
        set => touchCollider = value;
    }

    /// <summary>The collider of drop and hover overlaps: like the touch collider, on "Layer_Interactable".</summary>
    public Collider2D InteracteeCollider
    {
        get
        {
            if (interacteeCollider != null && (interacteeCollider.IsAlive || !IsAlive)) return interacteeCollider;
            interacteeCollider = FetchCollider(InteracteeColliderName, TouchCollider, Layer.Interactable);
            return interacteeCollider;
        }
    }

    private Collider2D FetchCollider(string childName, Collider2D shape, string layerName)
    {
        bool added = Transform.FetchComponentInChild<Collider2D>(childName, out var collider, shape.GetType());
        if (collider == null)
        {
            // A child holding a collider of another kind than asked: use what it has.
            collider = Transform.Find(childName)?.GameObject.GetComponent<Collider2D>();
            if (collider == null) throw new InvalidOperationException($"{GetType().Name} on '{Name}': no {childName} could be made");
            return collider;
        }
        if (added)
        {
            collider.GameObject.Layer = Layers.NameToLayer(layerName);
            ColliderExtension.CopyFrom(collider, shape);
        }
        return collider;
    }

    /// <summary>The creation hook: the entity's own, then the collider children, then the start position.</summary>
    protected override void Awake()
    {
        base.Awake();
        _ = InteracteeCollider;
        StartPosition = Transform.Position;
    }

    public override void Init()
    {
        IsRemovedFromPalette = true;
    }

    public override void InitInCreateMode()
    {
    }

    /// <summary>Enables or disables the main and touch colliders, and the interactee collider when it exists.</summary>
    public virtual void ToggleAllColliders(bool value)
    {
        MainCollider.Enabled = value;
        TouchCollider.Enabled = value;
        if (interacteeCollider != null && interacteeCollider.IsAlive) interacteeCollider.Enabled = value;
    }

    // ---- positions ----

    public Vector3 LocalPosition
    {
        get => Transform.LocalPosition;
        set => Transform.LocalPosition = value;
    }

    public Quaternion LocalRotation
    {
        get => Transform.LocalRotation;
        set => Transform.LocalRotation = value;
    }

    /// <summary>Writing stops a running scale animation and sets the scale at once.</summary>
    public Vector3 LocalScale
    {
        get => Transform.LocalScale;
        set
        {
            StopScale();
            Transform.LocalScale = value;
        }
    }

    /// <summary>Writing animates the scale towards the value (at once for a mirrored object).</summary>
    public Vector3 LocalScaleLerped
    {
        get => Transform.LocalScale;
        set
        {
            StopScale();
            bool mirrored = Transform.LocalScale.X < 0 || (parent != null && parent.IsAlive && parent.Transform.LocalScale.X < 0);
            if (mirrored)
            {
                LocalScale = value;
                return;
            }
            if (!GameObject.ActiveInHierarchy || SceneBuilder.IsLoading)
            {
                Transform.LocalScale = value;
                return;
            }
            _scaleRoutine = Begin(ScaleTo(Transform.LocalScale, value));
        }
    }

    /// <summary>Writing animates the rotation towards the value.</summary>
    public Quaternion LocalRotationLerped
    {
        get => Transform.LocalRotation;
        set
        {
            if (SceneBuilder.IsLoading || !IsActiveAndEnabled)
            {
                Transform.LocalRotation = value;
                return;
            }
            StopRotation();
            if (GameObject.ActiveInHierarchy) _rotationRoutine = Begin(RotateTo(Transform.LocalRotation, value));
        }
    }

    private IEnumerator ScaleTo(Vector3 from, Vector3 to)
    {
        if (SceneBuilder.IsLoading)
        {
            Transform.LocalScale = to;
            _scaleRoutine = null;
            yield break;
        }
        float alpha = 0f;
        while (true)
        {
            alpha = MathF.Min(1f, alpha + Host.Time.DeltaTime * scalingLerpSpeed);
            Transform.LocalScale = from + (to - from) * alpha;
            if (alpha >= 1f)
            {
                _scaleRoutine = null;
                yield break;
            }
            yield return null;
        }
    }

    private IEnumerator RotateTo(Quaternion from, Quaternion to)
    {
        float alpha = 0f;
        while (true)
        {
            alpha = MathF.Min(1f, alpha + Host.Time.DeltaTime * 5f);
            Transform.LocalRotation = Quaternion.Lerp(from, to, alpha);
            if (alpha >= 1f)
            {
                _rotationRoutine = null;
                yield break;
            }
            yield return null;
        }
    }

    // ---- moves ----

    /// <summary>
    /// An animated move to newPos (local or world) driven by the record, or linearly at five times the
    /// frame time per step without one. The depth is taken at once; x and y travel. While a scene
    /// loads, or on an inactive object, the object is placed at once and the record's end still runs.
    /// </summary>
    public void MoveTo(Vector3 newPos, LerpFunction? lerpFunction, bool isLocal)
    {
        if (SceneBuilder.IsLoading || !IsActiveAndEnabled)
        {
            if (isLocal) Transform.LocalPosition = newPos;
            else Position = newPos;
            lerpFunction?.Finish(this);
            ModifiedPlacedPosition = Transform.Position;
            return;
        }

        if (isLocal)
        {
            var local = Transform.LocalPosition;
            Transform.LocalPosition = new Vector3(local.X, local.Y, newPos.Z);
        }
        else
        {
            var world = Transform.Position;
            Position = new Vector3(world.X, world.Y, newPos.Z);
        }
        StopMove();
        _moveRoutine = Begin(Move(newPos, lerpFunction, isLocal));
    }

    private IEnumerator Move(Vector3 target, LerpFunction? record, bool isLocal)
    {
        var start = isLocal ? Transform.LocalPosition : Transform.Position;
        var run = record ?? new LerpFunction { function = Easing.Linear, step = Host.Time.DeltaTime * LerpSpeed };
        var steps = run.Run(this, alpha =>
        {
            var at = run.Evaluate(start, target, alpha);
            if (isLocal) Transform.LocalPosition = at;
            else Position = at;
        }, PlayGroundHitSound);
        while (steps.MoveNext()) yield return steps.Current;
        _moveRoutine = null;
        ModifiedPlacedPosition = Transform.Position;
    }

    /// <summary>
    /// Puts the object's bottom on a line at the given depth: a fall with one bounce when the height
    /// differs by more than 2, else an ordinary move.
    /// </summary>
    public virtual void DropTo(float worldBottom, float zOrder)
    {
        var target = PositionAfterSettingBottom(worldBottom);
        target.Z = zOrder;
        MoveOrFall(target);
    }

    /// <summary>Hangs the object below a line (walls use it), at the floor depth of its lower half.</summary>
    public void DropTopToInteractorBottom(float worldBottom)
    {
        var target = PositionAfterSettingTop(worldBottom);
        var ground = BoundSystem?.mainGround ?? ISystem?.mainGround;
        if (ground != null && ground.IsAlive)
        {
            float unscaledHeight = MainCollider.Size.Y;
            target.Z = ground.GetZOrder(target.Y - 0.5f * unscaledHeight) + (isFloorMount ? 10f : 0f);
        }
        MoveOrFall(target);
    }

    private void MoveOrFall(Vector3 target)
    {
        if (MathF.Abs(Transform.Position.Y - target.Y) <= 2f)
        {
            MoveTo(target, null, false);
            return;
        }
        if (SceneBuilder.IsLoading || !IsActiveAndEnabled)
        {
            Position = target;
            ModifiedPlacedPosition = Transform.Position;
            return;
        }
        StopMove();
        _moveRoutine = Begin(FallFromAbove(target));
    }

    /// <summary>
    /// The bouncing fall: the depth at once, x there by half time, y accelerating onto the target and
    /// bouncing back once (one world unit high) with the ground-hit sound as it first lands.
    /// </summary>
    public virtual IEnumerator FallFromAbove(Vector3 target)
    {
        var start = Transform.Position;
        float v = 0f, d = 0f;
        bool armed = true;
        while (true)
        {
            d += Host.Time.DeltaTime * FallRate;
            if (armed && v > 0.5f)
            {
                armed = false;
                PlayGroundHitSound();
            }
            float x = EaseOutSingleBounce(start.X, target.X, v < 0.5f ? v : 1f);
            float y = EaseOutSingleBounce(start.Y, target.Y, v);
            Position = new Vector3(x, y, target.Z);
            if (v >= 1f)
            {
                ModifiedPlacedPosition = Transform.Position;
                _moveRoutine = null;
                yield break;
            }
            v = MathF.Min(1f, MathF.Max(0f, d));
            yield return null;
        }
    }

    /// <summary>The fall curve: accelerate onto the end by t = 0.5, then one bounce back against the travel.</summary>
    public static float EaseOutSingleBounce(float start, float end, float t)
    {
        float d = end - start;
        if (t < 0.5f) return start + d * (2f * t) * (2f * t);
        float b;
        if (t < 0.75f)
        {
            float u = 4f * (t - 0.5f);
            b = u * (2f - u);
        }
        else
        {
            float u = 4f * (t - 0.75f);
            b = 1f - u * u;
        }
        return d <= 0 ? end + b : end - b;
    }

    /// <summary>The landing sound: dropSound once at full volume on the location's sound manager.</summary>
    public virtual void PlayGroundHitSound()
    {
        var audio = ISystem?.Audio;
        if (audio == null || string.IsNullOrEmpty(dropSound)) return;
        audio.PlayOneShot(dropSound, 1f);
    }

    public void StopMove()
    {
        if (_moveRoutine is { IsRunning: true }) StopRoutine(_moveRoutine);
        _moveRoutine = null;
    }

    private void StopScale()
    {
        if (_scaleRoutine is { IsRunning: true }) StopRoutine(_scaleRoutine);
        _scaleRoutine = null;
    }

    private void StopRotation()
    {
        if (_rotationRoutine is { IsRunning: true }) StopRoutine(_rotationRoutine);
        _rotationRoutine = null;
    }

    /// <summary>Starts a routine; null when it is already over (its first step runs inside the call).</summary>
    private Routine? Begin(IEnumerator routine)
    {
        var handle = StartRoutine(routine);
        return handle.IsRunning ? handle : null;
    }

    /// <summary>
    /// Back to where the object was created: hidden and untouchable there for a while, then shown
    /// again and dropped from that place. Nothing in the game starts it.
    /// </summary>
    public virtual IEnumerator ResetPosition(float timeToWait)
    {
        if (isStatic)
        {
            yield return null;
            yield break;
        }
        var renderers = GetComponentsInChildren<SpriteRenderer>(includeInactive: true);
        foreach (var r in renderers) r.Enabled = false;
        TouchCollider.Enabled = false;
        MainCollider.Enabled = false;
        Position = StartPosition;
        yield return new WaitForSeconds(timeToWait);
        foreach (var r in renderers)
        {
            if (r.IsAlive) r.Enabled = true;
        }
        TouchCollider.Enabled = true;
        MainCollider.Enabled = true;
        SetParent(null, null);
        OnReleased();
    }

    // ---- objects from the build palette ----

    /// <summary>Called by the build palette on an object it has just made for the finger.</summary>
    public void IObjectGeneratedFromPalette()
    {
        IsGeneratedFromPalette = true;
        IsRemovedFromPalette = false;
        if (GameObject.ActiveInHierarchy) _paletteExitRoutine = StartRoutine(PaletteExit());
    }

    private IEnumerator PaletteExit()
    {
        if (IsGeneratedFromPalette)
        {
            yield return new WaitUntil(() => Transform.Position.X < CreatorPaletteLeft || !IsGeneratedFromPalette);
        }
        IsRemovedFromPalette = true;
        UpdateSortingGroup(SortingLayer.Lighting);
        _paletteExitRoutine = null;
    }

    /// <summary>The object's sorting group goes to the layer; without one, every sprite below does.</summary>
    public void UpdateSortingGroup(string sortingLayerName)
    {
        var group = GetComponent<SortingGroup>();
        if (group != null)
        {
            group.SortingLayerName = sortingLayerName;
            return;
        }
        foreach (var r in GetComponentsInChildren<SpriteRenderer>(includeInactive: true)) r.SortingLayerName = sortingLayerName;
    }

    // ---- other hooks ----

    /// <summary>Asked by the trash holder; true when the object dumps itself.</summary>
    public virtual bool OnDump() => false;

    /// <summary>Asked by dustbins and machines with the point to dump to.</summary>
    public virtual bool OnDump(Vector3 targetPos) => false;

    /// <summary>True when the object took the back action; the root asks every object in key order.</summary>
    public virtual bool OnBackButton() => false;

    public virtual void DestroySelf() => Obj.Destroy(GameObject);

    // ---- the object's JSON ----

    /// <summary>
    /// The object record every holder and the location file start from: "name", "guid" (the
    /// preferred GUID), "path", "pos", "localPos", "rot". Nothing without a root, and nothing for a
    /// fixed thing of the room's scene (no template GUID, directly below the root).
    /// </summary>
    public override JSONNode? ToJSON(JSONNode? node)
    {
        var root = ISystem;
        if (root == null) return node;
        if (string.IsNullOrEmpty(templateGuid) && Transform.Parent == root.Transform) return node;
        node ??= new JSONObject();
        node["name"] = GameObject.Name;
        node["guid"] = PreferredGuid;
        node["path"] = path ?? "";
        node["pos"] = JSON.ToJSON(Transform.Position);
        node["localPos"] = JSON.ToJSON(Transform.LocalPosition);
        node["rot"] = JSON.ToJSON(Transform.Rotation);
        return node;
    }

    /// <summary>
    /// A holder's saved "scale" for a restored child: (1, 1, 1) when the entry has none, and for a
    /// zero scale, which would only make the object invisible.
    /// </summary>
    public static Vector3 ReadSavedScale(JSONNode node)
    {
        var scale = node["scale"].ReadVector3(Vector3.One);
        if (scale.X == 0f || scale.Y == 0f)
        {
            Log.Warning($"saved scale {scale} would hide the object; it gets scale 1");
            return Vector3.One;
        }
        return scale;
    }

    /// <summary>Reads nothing: the loader has placed the copy from "pos" and "rot" already.</summary>
    public override void FromJSON(JSONNode node)
    {
    }
}
