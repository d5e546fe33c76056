/*
 * Gives several small toys and one wall-like fixture their behaviour by overriding the hooks of
 * the shared object base classes: set-up, tap, release, per-frame update, and save and load. Each
 * set-up runs the base set-up first and then puts its own id and release filter on top, so that
 * order matters. Drones share one controller kept on the room: a tap goes to the controller, which
 * lands the previous drone and calls back into the tapped one. The balloon builds on the
 * butterfly, and the bin and its lid work as a pair through ids, parenting and the closed flag.
 * The globe only reads settings and passes through a gate before it opens an address.
 */
using System.Numerics;
using PebbleTown.Core;
using PebbleTown.Entities;
using PebbleTown.Platform.Animation;
using PebbleTown.Platform.Core;
using PebbleTown.Platform.Diagnostics;
using PebbleTown.Platform.Json;
using PebbleTown.Platform.Mathematics;
using PebbleTown.Platform.Network;
using PebbleTown.Platform.Rendering;
using PebbleTown.Platform.UI;
using PebbleTown.Services;

namespace PebbleTown.Objects.Toys;

/// <summary>
/// The room's drone stick: made once, under the camera's first canvas, by the first drone; it slides
/// in while a drone flies and out when none does. At most one drone of the room flies.
/// </summary>
public class DroneController
{
    public const float HiddenY = -150f;
    public const float ShownRise = 300f;

    public State isDroneControllerShowing = State.Hidden;
    /// <summary>
    /// How far the stick has slid in, eased toward 1 while it is wanted and toward 0 otherwise; 0
    /// places it at y -150 and 1 at y 150.
    /// </summary>
    public float controllerVisibility;
    public IODrone? currentDrone;
    public RectTransform? droneControllerTransform;
    public Joystick? joystick;
    public readonly InteractiveSystem? iSystem;

    public DroneController(InteractiveSystem? iSystem)
    {
        this.iSystem = iSystem;
    }

    /// <summary>
    /// The first successful call makes the stick and later calls return that same one, so a drone
    /// without a template still gets a stick another drone has made. Both failures return null, and
    /// callers must cope with having no stick.
    /// </summary>
    public Joystick? GetDroneController(Joystick? joystickPrefab)
    {
        if (joystick != null && joystick.IsAlive) return joystick;
        if (joystickPrefab == null || !joystickPrefab.IsAlive)
        {
            Log.Warning("drone: no joystick template; the drone flies without a stick");
            return null;
        }
        var canvas = iSystem?.Camera?.GetComponentInChildren<Canvas>(includeInactive: true);
        if (canvas == null)
        {
            Log.Warning("drone: the room's camera has no canvas for the joystick; the drone flies without a stick");
            return null;
        }
        var copy = Obj.Instantiate(joystickPrefab.GameObject, new Vector3(-200f, 0f, 0f), Quaternion.Identity, canvas.Transform);
        copy.Name = joystickPrefab.GameObject.Name;
        copy.SetActive(true);
        joystick = copy.GetComponent<Joystick>();
        droneControllerTransform = copy.GetComponent<RectTransform>();
        // Replaces the position given at instantiation, so the stick starts at the hidden height
        // and slides in from there.
        if (droneControllerTransform != null) droneControllerTransform.AnchoredPosition = new Vector2(0f, HiddenY);
        return joystick;
    }

    public void ToggleDroneController(State state, IODrone drone)
    {
        isDroneControllerShowing = state;
        // The drone in the air lands before the new one is recorded and started, which is what
        // keeps it to one flyer. With A flying and B tapped, A goes down first and then B goes up;
        // when A itself is tapped, it lands and no drone is current.
        if (currentDrone != null && currentDrone.IsAlive) currentDrone.ToggleDroneState(false);
        currentDrone = state == State.Visible ? drone : null;
        if (currentDrone != null) currentDrone.ToggleDroneState(true);
        // Lets go of the stick when it is hidden, so a finger still on it does not leave a
        // steering value behind for the next flight.
        if (state != State.Visible) joystick?.Release();
    }

    /// <summary>
    /// Needs a call every frame, since each call moves the stick only part of the way.
    /// </summary>
    public virtual void UpdateDroneControllerPosition()
    {
        if (droneControllerTransform == null || !droneControllerTransform.IsAlive) return;
        // A drone destroyed in flight never reports its landing, so its loss is noticed here and
        // the stick is sent out.
        if (currentDrone != null && !currentDrone.IsAlive)
        {
            currentDrone = null;
            isDroneControllerShowing = State.Hidden;
        }
        float target = isDroneControllerShowing == State.Visible ? 1f : 0f;
        float dt = iSystem?.Host.Time.DeltaTime ?? 0f;
        // Closes a share of the remaining gap each frame: at a dt of 0.02 that is 16 percent, so 0
        // goes to 0.16 and then to about 0.29. The clamp stops a long frame from overshooting;
        // from 0.125 seconds up, the stick arrives at once.
        controllerVisibility += (target - controllerVisibility) * Math.Clamp(dt * 8f, 0f, 1f);
        var p = droneControllerTransform.AnchoredPosition;
        float y = controllerVisibility < 0f ? HiddenY : MathF.Min(controllerVisibility, 1f) * ShownRise + HiddenY;
        droneControllerTransform.AnchoredPosition = new Vector2(p.X, y);
    }
}

/// <summary>A toy drone: a tap sends it up, and while it flies the room's stick steers it, tilting into its turns.</summary>
public class IODrone : IOSimple
{
    public const float MaxTilt = 8f;
    public const float LowestY = -10.5f;
    public const float HighestY = -1.5f;

    private static readonly int[] DroneReleaseKinds =
        [ID.GROUND, ID.WALL, ID.GROUNDSURFACE, ID.BOUNDARIES, ID.CHAIR, ID.BASKET, ID.DUSTBIN, ID.TRASH];

    public Joystick? joystickPrefab;
    public float flyingSpeed = 12f;
    public float angleSettleTime = 0.38f;

    [NonSerialized] public bool isFlying;
    [NonSerialized] public Animator? animator;
    [NonSerialized] public float angle;
    [NonSerialized] public float rotSmoothDampVelocity;
    [NonSerialized] public Joystick? joystick;

    public override void Init()
    {
        base.Init();
        id = ID.DRONE;
        // The reset drops what the base set-up allowed, so the drone is released only onto the
        // kinds listed above.
        onReleaseFilter.Reset();
        onReleaseFilter.AddInteractors(DroneReleaseKinds);
        animator = GetComponent<Animator>();
        var root = BoundSystem ?? ISystem;
        // Without a room there is no controller and no stick; OnTap then switches the drone
        // directly.
        if (root == null) return;
        root.droneController ??= new DroneController(root);
        joystick = root.droneController.GetDroneController(joystickPrefab);
    }

    private DroneController? Controller => (BoundSystem ?? ISystem)?.droneController;

    public override bool OnTap(Vector2 worldPos, int pointerId)
    {
        var controller = Controller;
        if (controller == null)
        {
            ToggleDroneState(!isFlying);
            return true;
        }
        // The controller calls ToggleDroneState on this drone in turn, so the flag must not be
        // changed here as well: the guard there would see no change and skip the take-off or
        // landing.
        controller.ToggleDroneController(isFlying ? State.Hidden : State.Visible, this);
        return true;
    }

    public void ToggleDroneState(bool value)
    {
        // A repeated call with the same value does nothing, so the landing steps and the release
        // run once per flight.
        if (isFlying == value) return;
        isFlying = value;
        if (animator != null && animator.IsAlive) animator.Play(value ? "anim1" : "anim0");
        if (!value)
        {
            // Angle and damping velocity are cleared together; a leftover velocity would tip the
            // drone at the start of its next flight.
            angle = 0f;
            rotSmoothDampVelocity = 0f;
            Transform.LocalEulerAngles = Vector3.Zero;
            OnReleased();
        }
        else StopMove();
    }

    /// <summary>A drone is kept landed: one left flying when the room was saved comes back down where it was.</summary>
    public override void FromJSON(JSONNode node)
    {
        base.FromJSON(node);
        var root = BoundSystem ?? ISystem;
        // Only a drone lying directly in the room is released; one held by another object stays
        // where its holder has it.
        if (root != null && Transform.Parent == root.Transform) OnReleased();
    }

    public override void IUpdate()
    {
        // In flight the base update is skipped altogether, and the position is set from the stick
        // alone.
        if (!isFlying)
        {
            base.IUpdate();
            return;
        }
        float dt = Host.Time.DeltaTime;
        // Falls back to the controller's stick, which covers a drone that got none at set-up
        // because a later drone brought the template.
        var stick = joystick != null && joystick.IsAlive ? joystick : Controller?.joystick;
        float horizontal = stick?.Horizontal ?? 0f;
        var direction = stick?.Direction ?? Vector2.Zero;
        // Pushing right lowers the angle, which turns the drone clockwise. The damping then pulls
        // it back toward level, and the clamp holds it within 8 degrees either way.
        angle -= horizontal;
        angle = MathUtil.SmoothDamp(angle, 0f, ref rotSmoothDampVelocity, angleSettleTime, float.PositiveInfinity, dt);
        angle = Math.Clamp(angle, -MaxTilt, MaxTilt);
        Transform.LocalEulerAngles = new Vector3(0f, 0f, angle);
        var p = Transform.Position;
        // At full push, with a speed of 12 and a dt of 0.02, the drone moves 0.24 units in a
        // frame. Sideways it is held to the scroller's edges only when the room has one; the
        // height limits hold in every case.
        float x = p.X + direction.X * dt * flyingSpeed;
        float y = p.Y + direction.Y * dt * flyingSpeed;
        if ((BoundSystem ?? ISystem)?.ScrollingListner is { } scroller) x = Math.Clamp(x, scroller.Left, scroller.Right);
        y = Math.Clamp(y, LowestY, HighestY);
        Transform.Position = new Vector3(x, y, p.Z);
    }
}

/// <summary>A butterfly keeps its depth and leans into the way it is dragged; let go, only the trash or the floor takes it.</summary>
public class IOButterfly : IOSimple
{
    public float zPosition;

    [NonSerialized] public Vector2 moveVector;
    [NonSerialized] public Quaternion tiltRotation = Quaternion.Identity;

    public override void Init()
    {
        base.Init();
        var p = Transform.Position;
        Transform.Position = new Vector3(p.X, p.Y, zPosition);
        id = ID.BUTTERFLY;
        onReleaseFilter.Reset();
        onReleaseFilter.AddInteractors(ID.TRASH);
        SetElevationOffset(0.7f);
    }

    public override void OnMoved(Vector2 moveVector)
    {
        base.OnMoved(moveVector);
        this.moveVector = moveVector;
    }

    public override void IUpdate()
    {
        base.IUpdate();
        // The length test keeps a zero move away from Normalize, which would give NaN and spoil
        // the rotation for good.
        if (draggingPointerId != EMPTY && moveVector.LengthSquared() > 1e-8f)
        {
            var up = Vector2.Normalize(moveVector);
            // Looking along the world forward axis, up along the move: a turn about z.
            float degrees = MathF.Atan2(-up.X, up.Y) * 180f / MathF.PI;
            tiltRotation = Quaternion.CreateFromAxisAngle(Vector3.UnitZ, degrees * MathF.PI / 180f);
        }
        // The target itself fades a tenth toward upright each frame. A drag to the right gives -90
        // degrees, softened to about -82; once let go, nothing renews it and the butterfly
        // straightens up. The line below follows the target by a fifth per frame, which smooths
        // sudden turns.
        tiltRotation = Quaternion.Normalize(Quaternion.Lerp(tiltRotation, Quaternion.Identity, 0.1f));
        Transform.LocalRotation = Quaternion.Lerp(Transform.LocalRotation, tiltRotation, 0.2f);
    }

    public override void OnReleased()
    {
        // The depth is put back before the base release, so that whatever the release does starts
        // from the butterfly's own depth.
        var p = Transform.Position;
        Transform.Position = new Vector3(p.X, p.Y, zPosition);
        base.OnReleased();
    }
}

/// <summary>A balloon: drifts slowly down when let go, hangs on walls too, and pops when tapped.</summary>
public class IOBalloon : IOButterfly
{
    public const float PopSeconds = 0.5f;
    public const float DriftStep = 0.003f;

    public GameObject? popVfx;
    public bool popOnTap;

    [NonSerialized] public bool popped;

    public override void Init()
    {
        // The butterfly's set-up has already reduced the filter to the trash, so walls are an
        // addition to that. The balloon also keeps the butterfly's id.
        base.Init();
        onReleaseFilter.AddInteractors(ID.WALL);
    }

    public override IObject? OnPointerDown(Vector2 worldPoint, int pointerId) => popped ? null : base.OnPointerDown(worldPoint, pointerId);

    public override bool OnTap(Vector2 worldPos, int pointerId)
    {
        if (popVfx == null || !popVfx.IsAlive || !popOnTap) return base.OnTap(worldPos, pointerId);
        // The balloon lives on for half a second after popping; further taps in that time are
        // taken but start no second pop.
        if (popped) return true;
        popped = true;
        var root = BoundSystem ?? ISystem;
        // The effect is parented to the room and not to the balloon, so it is not destroyed along
        // with it.
        var copy = Obj.Instantiate(popVfx, Transform.Position, Quaternion.Identity, root?.Transform);
        copy.SetActive(true);
        copy.GetComponent<ParticleSystem>()?.Play();
        // Nothing can catch a balloon that is popping.
        StopMove();
        GiftRules.LeaveAtOnce(this);
        Obj.Destroy(GameObject, PopSeconds);
        return true;
    }

    public override void DropTo(float worldBottom, float zOrder)
    {
        var target = PositionAfterSettingBottom(worldBottom);
        target.Z = zOrder;
        // A linear step of 0.003 takes about 333 steps to cover the whole way, whatever the
        // height, so a higher drop moves faster.
        MoveTo(target, LerpFunction.GetLerpFunction(Easing.Linear, DriftStep, null), false);
    }
}

/// <summary>
/// A bin with a lid: what is let go into the open bin flies in and vanishes with a puff; the lid closes
/// it (it sits centred on the bin, just in front) and is saved with it ("child"), so it comes back closed.
/// </summary>
public class IODustbin : IOSimple
{
    public const float LidDepth = -0.01f;

    public Vector3 baseLine;
    public string trashSound = "";

    [NonSerialized] public ParticleSystem? vfxPoof;
    [NonSerialized] public bool isClosed;
    [NonSerialized] public IODustbinTop? lid;

    public override void Init()
    {
        base.Init();
        id = ID.DUSTBIN;
        onReleaseFilter.AddInteractors(ID.DUSTBIN_TOP);
        vfxPoof = GetComponentInChildren<ParticleSystem>(includeInactive: true);
        vfxPoof?.Stop();
    }

    public override bool OnHandleInteractee(IObject interactee)
    {
        // A closed bin refuses everything, a second lid included. The lid is tested before the
        // figure check and the dump, since it must stay on the bin and not vanish into it.
        if (isClosed) return false;
        var p = interactee.PositionAfterSettingBottom(Transform.Position.Y + baseLine.Y);
        if (interactee.id == ID.DUSTBIN_TOP)
        {
            PutOnLid(interactee, p.Y, animated: true);
            return true;
        }
        if (GiftRules.CarriesAFigure(interactee)) return false;
        var bin = Transform.Position;
        var target = new Vector3(bin.X, bin.Y + (p.Y - bin.Y), bin.Z + baseLine.Z);
        // The object may refuse to be dumped; the puff and sound wait for its consent.
        if (!interactee.OnDump(target)) return false;
        if (vfxPoof != null && vfxPoof.IsAlive) vfxPoof.Play();
        GiftRules.Play(this, trashSound);
        return true;
    }

    private void PutOnLid(IObject top, float worldY, bool animated)
    {
        // Parenting comes first because the lid's place is set in the bin's local space. The world
        // height is converted for that: in an unrotated bin at y 1 with scale 2, a world height of
        // 3 becomes a local 1.
        top.SetParent(this, null);
        float localY = Transform.InverseTransformPoint(new Vector3(Transform.Position.X, worldY, Transform.Position.Z)).Y;
        var at = new Vector3(0f, localY, LidDepth);
        if (animated) top.MoveTo(at, null, true);
        else top.Transform.LocalPosition = at;
        lid = top as IODustbinTop;
        lid?.PlayLidSound();
        // Set at once, even while the lid is still moving into place, so nothing can be dropped in
        // underneath it.
        isClosed = true;
    }

    public override void OnChildRemoved(IEntity child)
    {
        // Opening goes by id, as closing does, so the flag is cleared even for a lid that is not
        // an IODustbinTop and was never held in the lid field.
        if (child.id == ID.DUSTBIN_TOP)
        {
            (child as IODustbinTop)?.PlayLidSound();
            isClosed = false;
            if (ReferenceEquals(child, lid)) lid = null;
        }
        base.OnChildRemoved(child);
    }

    public override IObject? OnPointerDown(Vector2 worldPoint, int pointerId) => null;

    public override IObject? OnPointerDrag(Vector2 worldPoint, int pointerId) => null;

    public override IObject? OnPointerUp(Vector2 worldPoint, int pointerId) => null;

    public override JSONNode? ToJSON(JSONNode? node)
    {
        node = base.ToJSON(node);
        // The lid is written only while it is alive, still a child of this bin and has something
        // to save; otherwise the base form goes out unchanged, possibly null.
        if (!isClosed || lid == null || !lid.IsAlive || lid.Parent != this || lid.ToJSON(null) is not { } form) return node;
        node ??= new JSONObject();
        node["child"] = form;
        return node;
    }

    public override void FromJSON(JSONNode node)
    {
        base.FromJSON(node);
        RestoreSavedChild(node);
    }

    public override bool HandleEntityOnSceneLoad(IObject interactee, JSONNode node)
    {
        // While loading, the lid is put straight into place without a move. The closed flag is not
        // saved itself but follows from the lid being put back.
        if (interactee is not IODustbinTop || isClosed) return false;
        var p = interactee.PositionAfterSettingBottom(Transform.Position.Y + baseLine.Y);
        PutOnLid(interactee, p.Y, animated: false);
        return true;
    }
}

/// <summary>The dustbin's lid.</summary>
public class IODustbinTop : IOSimple
{
    public string dustbinLidSound = "";

    public override void Init()
    {
        base.Init();
        id = ID.DUSTBIN_TOP;
        // Counterpart of the bin's own filter entry: the lid names the bin, and the bin names the
        // lid.
        onReleaseFilter.AddInteractors(ID.DUSTBIN);
    }

    public void PlayLidSound() => GiftRules.Play(this, dustbinLidSound);
}

/// <summary>
/// The globe: a fixed room object whose tap opens the game's page outside the game. The address and
/// its referrer are stored settings ("Globe_Url", "Globe_Referrer", empty by default: nothing opens),
/// never room content, and a grown-up must pass the parental gate before anything opens.
/// </summary>
public class ZumiGlobeUrl : IObject
{
    public const string UrlKey = "Globe_Url";
    public const string ReferrerKey = "Globe_Referrer";

    public bool disableInPlayMode;
    public bool disableInBuildMode;

    [NonSerialized] public string url = "";

    public override void Init()
    {
        base.Init();
        var root = BoundSystem ?? ISystem;
        // Each switch counts only in its own town mode. A globe switched off this way returns
        // before it is made static or reads its address.
        if (root != null && (disableInPlayMode && root.townMode == "PR" || disableInBuildMode && root.townMode == "CR"))
        {
            GameObject.SetActive(false);
            return;
        }
        IsStatic = true;
        url = AddressFromSettings();
    }

    /// <summary>The stored address with the stored referrer after it; empty when no address is set.</summary>
    public string AddressFromSettings()
    {
        var address = KeltPluginConfig.Setting(UrlKey, Host);
        if (address.Length == 0) return "";
        // The two settings are joined with nothing between them, so the referrer must bring its
        // own separator, such as a leading question mark. A referrer without an address is
        // ignored.
        return address + KeltPluginConfig.Setting(ReferrerKey, Host);
    }

    public override IObject? OnPointerDown(Vector2 worldPoint, int pointerId) => null;

    public override IObject? OnPointerDrag(Vector2 worldPoint, int pointerId) => null;

    public override IObject? OnPointerUp(Vector2 worldPoint, int pointerId) => null;

    public override bool OnTap(Vector2 worldPos, int pointerId)
    {
        // Read again on every tap, so a setting changed since set-up takes effect.
        url = AddressFromSettings();
        // A link that leads nowhere asks no grown-up anything.
        if (!WebAddress.TryParse(url, out _, out var reason))
        {
            Log.Info($"globe '{Name}': no usable address ({reason}); nothing to open");
            return true;
        }
        // The answer may come much later; the local copies make sure that the address checked here
        // is the one opened, even if another tap has changed the field.
        var address = url;
        var host = Host;
        AskTheGate(passed =>
        {
            if (passed) KeltPluginConfig.OpenAddress(address, "Globe", host);
        });
        return true;
    }

    /// <summary>The grown-ups' gate; without one nothing opens.</summary>
    protected virtual void AskTheGate(Action<bool> onAnswer)
    {
        var ui = PluginManager.Instance?.UI;
        // Returns without calling onAnswer, so the caller's opening step never runs.
        if (ui == null)
        {
            Log.Warning($"globe '{Name}': no dialog service for the parental gate; the link stays shut");
            return;
        }
        ui.ShowParentalDialog(onAnswer, false);
    }
}
