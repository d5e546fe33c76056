using System.Collections;
using System.Numerics;
using PebbleTown.Characters;
using PebbleTown.Core;
using PebbleTown.Entities;
using PebbleTown.Objects.Toys;
using PebbleTown.Platform.Animation;
using PebbleTown.Platform.Core;
using PebbleTown.Platform.Diagnostics;
using PebbleTown.Platform.Rendering;
using PebbleTown.Services;
using Color = PebbleTown.Platform.Mathematics.Color;

namespace PebbleTown.Decoration;

/// <summary>
/// The build-mode trash can at the left edge of the view. Once things have been held for half a second
/// it slides in; a held object near it opens it and is drawn into its mouth; let go there, the object
/// hops in and shrinks away. Figures go back to the character drawer instead, and lamps switch off first.
/// </summary>
public class IETrash : IEntity
{
    public const float ShowAfterHeld = 0.5f;
    public const float SlideRate = 12f;
    public const float OpenRate = 5f;
    public const float ThrowRate = 1.7f;
    public const float BackOvershoot = 1.70158f;

    public SpriteRenderer? trashCan;
    public SpriteRenderer? alphaSpriteRenderer;
    public Color onHoverColor = new(1f, 0.9f, 0.3f, 0.6f);
    public AnimationCurve? yCurve;
    public string trashVisibleSound = "trash transition";
    public string interactSound = "trash interaction";

    [NonSerialized] public float hideXPos, showXPos;
    [NonSerialized] public float entityHoldTimer;
    [NonSerialized] public float a;
    [NonSerialized] public float visibility;
    [NonSerialized] public Vector3 cameraPos;
    [NonSerialized] public Color normalColor = new(1, 1, 1, 0);
    [NonSerialized] private Routine? _throw;
    [NonSerialized] private Routine? _slide;
    [NonSerialized] private IObject? _thrown;
    public float squaredHoverEnterDistance = 10f;
    public float squaredSnapDistance = 2f;

    /// <summary>The can's mouth, from its position: a hovering object is drawn there.</summary>
    public Vector3 offsetPos = new(0, 0.75f, 0.5f);

    public Vector3 startAlphaSize = new(0.75f, 0.75f, 1f);
    public Vector3 endAlphaSize = 0.95f * Vector3.One;

    [NonSerialized] public State IsShowing = State.Hidden;

    public Vector3 Position => Transform.Position;
    public Vector3 LocalPosition => Transform.LocalPosition;

    /// <summary>Whether an object is on its way in.</summary>
    public bool IsThrowing => _throw is { IsRunning: true };

    /// <summary>Placed at the left edge of the camera's view (it rides under the camera) and slides from then on.</summary>
    public override void Init()
    {
        id = ID.TRASH;
        var root = BoundSystem ?? ISystem;
        var camera = root?.Camera;
        if (root == null || camera == null || !ReferenceEquals(Transform.Parent, camera.Transform))
        {
            // Not under a camera (a test rig): it stays where it was put.
            showXPos = hideXPos = Transform.LocalPosition.X;
            return;
        }
        float x = -0.5f * root.cameraSize.X;
        Transform.LocalPosition = new Vector3(x + 0.8f, -1.5f, 3f);
        showXPos = x + 1f;
        hideXPos = x - 1f;
        if (_slide is not { IsRunning: true } && GameObject.ActiveInHierarchy) _slide = StartRoutine(Slide());
    }

    private IEnumerator Slide()
    {
        while (true)
        {
            float dt = Host.Time.DeltaTime;
            visibility += ((int)IsShowing - visibility) * Math.Clamp(SlideRate * dt, 0f, 1f);
            var p = Transform.LocalPosition;
            Transform.LocalPosition = new Vector3(hideXPos + (showXPos - hideXPos) * visibility, p.Y, p.Z);
            yield return null;
        }
    }

    public virtual void ToggleVisibility(State newState)
    {
        IsShowing = newState;
        if (newState == State.Visible) (BoundSystem ?? ISystem)?.Audio?.PlayOneShot(trashVisibleSound, 1f);
    }

    /// <summary>Stepped by build mode every frame: look, showing and hiding, opening.</summary>
    public override void IEUpdate()
    {
        float dt = Host.Time.DeltaTime;
        float t = Math.Clamp(a, 0f, 1f);
        if (trashCan != null) trashCan.Transform.Rotation = Quaternion.CreateFromAxisAngle(Vector3.UnitZ, -25f * t * MathF.PI / 180f);
        if (alphaSpriteRenderer != null)
        {
            alphaSpriteRenderer.Color = Color.Lerp(normalColor, onHoverColor, t);
            alphaSpriteRenderer.Transform.LocalScale = startAlphaSize + (endAlphaSize - startAlphaSize) * t;
        }

        var root = BoundSystem;
        var sel = root?.SelectedIObject;
        if (sel != null && !sel.IsAlive) sel = null;
        bool scroller = sel != null && root != null && ReferenceEquals(sel, root.ScrollingListner);
        if (root != null && !GameManager.IsTutorialModeActive)
        {
            bool palette = sel != null && ReferenceEquals(sel, root.creator.Palette);
            if (sel != null && !scroller && !palette && IsShowing == State.Hidden)
            {
                // Kept between short holds: they add up.
                entityHoldTimer += dt;
                if (entityHoldTimer > ShowAfterHeld)
                {
                    ToggleVisibility(State.Visible);
                    entityHoldTimer = 0f;
                }
            }
            else if (sel == null && IsShowing == State.Visible && !IsThrowing)
            {
                IsShowing = State.Hidden;
            }
        }

        if (root != null && sel != null && !scroller)
        {
            a = DistanceSquared(sel.Transform.Position) <= squaredSnapDistance ? Math.Min(a + OpenRate * dt, 1f) : Math.Max(a - OpenRate * dt, 0f);
        }
        else if (!IsThrowing)
        {
            a = Math.Max(a - OpenRate * dt, 0f);
        }
    }

    private float DistanceSquared(Vector3 p) => Vector2.DistanceSquared(new Vector2(Position.X, Position.Y), new Vector2(p.X, p.Y));

    public bool IsCloseToSnapArea(Vector2 pos) => Vector2.DistanceSquared(new Vector2(Position.X, Position.Y), pos) <= squaredSnapDistance;

    public bool IsCloseToEnterArea(Vector2 pos) => Vector2.DistanceSquared(new Vector2(Position.X, Position.Y), pos) <= squaredHoverEnterDistance;

    /// <summary>Near enough to hover: the view stops scrolling sideways until the object leaves.</summary>
    public virtual bool OnHoverEnterInteractee(IObject interactee)
    {
        if (interactee == null || DistanceSquared(interactee.Transform.Position) > squaredHoverEnterDistance) return false;
        var root = BoundSystem ?? ISystem;
        if (root != null) cameraPos = root.cameraPosition;
        if (root?.ScrollingListner is { } scroller) scroller.lockX = true;
        return true;
    }

    /// <summary>Left (or let go over): the view goes back to where it was and may scroll again.</summary>
    public virtual void OnHoverInteracteeExit(IObject interactee)
    {
        var root = BoundSystem ?? ISystem;
        if (root?.ScrollingListner is not { } scroller) return;
        scroller.ChangeCameraPosition(cameraPos.X);
        scroller.lockX = false;
    }

    public override bool OnHandleInteractee(IObject interactee)
    {
        if (interactee == null || !interactee.IsAlive) return false;
        if (DistanceSquared(interactee.Transform.Position) > squaredSnapDistance || SceneBuilder.IsLoading) return false;
        string name = interactee.Name;
        RecycleOrDestroy(interactee);
        if (alphaSpriteRenderer != null) alphaSpriteRenderer.Color = normalColor;
        var root = BoundSystem ?? ISystem;
        var evt = root?.townMode == "PR" ? EventName.PR_ObjectDeleted : EventName.CR_ObjectDeleted;
        new AnalyticsManager.Builder(evt).Add(ParameterName.Entity, name).Send(Host);
        return true;
    }

    /// <summary>
    /// Figures (characters, pets and babies) go back to the character drawer, those it carries first;
    /// anything else is thrown in.
    /// </summary>
    public virtual void RecycleOrDestroy(IObject interactee)
    {
        if (interactee == null || !interactee.IsAlive) return;
        foreach (var child in interactee.GetComponentsInChildren<PaletteObject>(includeInactive: true))
        {
            if (!ReferenceEquals(child, interactee)) RecycleOrDestroy(child);
        }
        if (interactee is PaletteObject figure && (figure.id == ID.CHARACTER || figure.id == ID.BABY_CHARACTER))
        {
            var palette = CharacterPalette.For(BoundSystem ?? ISystem);
            if (palette != null)
            {
                // Out of whatever carried it: that object is about to go, and the figure must not go with it.
                figure.SetParent(null, null);
                var there = figure.Transform.Position;
                figure.Transform.SetParent(palette.Transform, worldPositionStays: true);
                var p = palette.Transform.Position;
                figure.Transform.Position = new Vector3(p.X, p.Y - 10f, p.Z);
                if (palette.OnCharacterDropped(figure)) return;
                // The drawer had no page to take it: the figure stays in the room where it was.
                figure.SetParent(null, null);
                figure.Transform.Position = there;
                return;
            }
        }
        // One throw at a time: the one still flying is finished at once.
        if (_throw is { IsRunning: true })
        {
            StopRoutine(_throw);
            Discard(_thrown);
        }
        _thrown = interactee;
        LampsOff(interactee);
        if (GameObject.ActiveInHierarchy)
        {
            _throw = StartRoutine(Throw(interactee));
            return;
        }
        Discard(interactee);
    }

    // Every lamp it carries gives its light back, not only the first (the room would stay lit by a lamp that is gone).
    private static void LampsOff(IObject thrown)
    {
        foreach (var lamp in thrown.GetComponentsInChildren<IOLightTap>(includeInactive: true)) lamp.ToggleOnHandleByTrash();
    }

    private IEnumerator Throw(IObject thrown)
    {
        thrown.StopMove();
        thrown.Transform.SetParent(Transform, worldPositionStays: true);
        var local = thrown.Transform.LocalPosition;
        var start = new Vector3(local.X, local.Y, -0.5f);
        var end = new Vector3(0f, 0.5f, -0.5f);
        var startScale = thrown.Transform.LocalScale;
        (BoundSystem ?? ISystem)?.Audio?.PlayOneShot(interactSound, 1f);
        float p = 0f;
        while (true)
        {
            if (!Obj.IsAlive(thrown)) break;
            a = 1f;
            p += ThrowRate * Host.Time.DeltaTime;
            float e = EaseInBack(p);
            thrown.Transform.LocalScale = startScale * (1f - e);
            float x = start.X + Math.Clamp(e, 0f, 1f) * (end.X - start.X);
            float y = start.Y + 0.5f * (yCurve?.Evaluate(p) ?? 0f);
            thrown.Transform.LocalPosition = new Vector3(x, y, -0.5f);
            yield return null;
            if (p > 1f)
            {
                Discard(thrown);
                break;
            }
        }
        _throw = null;
        _thrown = null;
    }

    /// <summary>The ease-in-back curve from 0 to 1: it dips below 0 before it rises.</summary>
    public static float EaseInBack(float p) => p * p * ((BackOvershoot + 1f) * p - BackOvershoot);

    private static void Discard(IObject? thrown)
    {
        if (thrown == null || !Obj.IsAlive(thrown)) return;
        thrown.GameObject.SetActive(false);
        thrown.DestroySelf();
    }
}
