using System.Collections;
using System.Globalization;
using System.Numerics;
using PebbleTown.Entities;
using PebbleTown.Platform.Animation;
using PebbleTown.Platform.Core;
using PebbleTown.Platform.Diagnostics;
using PebbleTown.Platform.Json;
using PebbleTown.Platform.Mathematics;
using PebbleTown.Platform.Rendering;

namespace PebbleTown.Objects.Toys;

public enum LightState
{
    ONN = 0,
    OFF = 1,
}

/// <summary>
/// A glow drawn by a sprite whose colour takes a light colour and a blend value. Its owner (a lamp,
/// a door) switches it; while on it follows the room's day and night: its own colour and blend at
/// night, white with blend 0.2 by day. Switched off it keeps following in its stored values, so the
/// next switch-on shows the right glow without a jump.
/// </summary>
public class SimpleLight : Behaviour
{
    public const float DayBlendValue = 0.2f;

    public Color onStateColor = new(1f, 0.85f, 0.45f, 1f);
    public float onStateBlendValue = 0.8f;
    public bool disableSpriteOnToggleState;
    public SpriteRenderer? lightSpriteRenderer;
    public Color offStateColor = Color.White;
    public float offStateBlendValue;

    [NonSerialized] public LightState lightState = LightState.OFF;
    [NonSerialized] public float currValue = DayBlendValue;
    [NonSerialized] public Color currColor = Color.White;
    [NonSerialized] public MaterialPropertyBlock? mpb;
    [NonSerialized] public InteractiveSystem? iSystem;
    [NonSerialized] public bool isLightInitialized;

    public static readonly int LightColor = MaterialProperty.LightColor;
    public static readonly int BlendValue = MaterialProperty.BlendValue;

    [NonSerialized] private IODayNight? _following;

    /// <summary>Whether the light hears the room's day and night now.</summary>
    public bool IsFollowingLight => _following != null && _following.IsAlive;

    protected override void Start()
    {
        if (isLightInitialized) return;
        if (disableSpriteOnToggleState)
        {
            lightSpriteRenderer ??= GetComponent<SpriteRenderer>();
            if (lightSpriteRenderer != null) lightSpriteRenderer.Enabled = false;
        }
        StartRoutine(InitAfterLoad());
    }

    private IEnumerator InitAfterLoad()
    {
        while (SceneBuilder.IsLoading) yield return null;
        if (!isLightInitialized) Init(RoomShown());
    }

    // The room it stands in, else the room now shown.
    private InteractiveSystem? RoomShown() =>
        GetComponentInParent<InteractiveSystem>(includeInactive: true) ?? SceneBuilder.Instance?.sceneDelegate.InteractiveSystem;

    public void Init(InteractiveSystem? interactiveSystem)
    {
        iSystem = interactiveSystem;
        var dayNight = interactiveSystem != null && interactiveSystem.IsAlive ? interactiveSystem.DayNightEntity : null;
        if (dayNight != null && dayNight.IsAlive && !ReferenceEquals(_following, dayNight))
        {
            DestroyLight();
            dayNight.OnUpdatingGlobalLightEvent += UpdateLightDataBasedOnSurroundingLight;
            _following = dayNight;
        }
        lightState = LightState.OFF;
        InitLightData();
        isLightInitialized = true;
    }

    public void InitLightData()
    {
        mpb = new MaterialPropertyBlock();
        lightSpriteRenderer ??= GetComponent<SpriteRenderer>();
        lightSpriteRenderer?.GetPropertyBlock(mpb);
    }

    private void EnsureInitialized()
    {
        if (mpb == null && !isLightInitialized) Init(RoomShown());
    }

    public void TurnOnnLight()
    {
        EnsureInitialized();
        if (disableSpriteOnToggleState && lightSpriteRenderer != null) lightSpriteRenderer.Enabled = true;
        Write(currColor, currValue);
        lightState = LightState.ONN;
    }

    public void TurnOffLight()
    {
        EnsureInitialized();
        if (disableSpriteOnToggleState && lightSpriteRenderer != null) lightSpriteRenderer.Enabled = false;
        Write(offStateColor, offStateBlendValue);
        lightState = LightState.OFF;
    }

    /// <summary>Shows another light colour, whatever the state; the stored colour and blend stay.</summary>
    public void ChangeColor(Color color)
    {
        EnsureInitialized();
        if (mpb == null) return;
        mpb.SetColor(LightColor, color);
        lightSpriteRenderer?.SetPropertyBlock(mpb);
    }

    private void Write(Color color, float blend)
    {
        if (mpb == null) return;
        mpb.SetColor(LightColor, color);
        mpb.SetFloat(BlendValue, blend);
        if (lightSpriteRenderer != null && lightSpriteRenderer.IsAlive) lightSpriteRenderer.SetPropertyBlock(mpb);
    }

    /// <summary>The light event: towards white and 0.2 as the room's light goes towards day.</summary>
    public void UpdateLightDataBasedOnSurroundingLight(int state, float t)
    {
        float k = Math.Clamp(t, 0f, 1f);
        currColor = onStateColor + (Color.White - onStateColor) * k;
        currValue = onStateBlendValue + (DayBlendValue - onStateBlendValue) * k;
        if (lightState == LightState.ONN) Write(currColor, currValue);
    }

    /// <summary>Stops following the room's day and night.</summary>
    public void DestroyLight()
    {
        if (_following != null) _following.OnUpdatingGlobalLightEvent -= UpdateLightDataBasedOnSurroundingLight;
        _following = null;
    }

    protected override void OnDestroy() => DestroyLight();
}

/// <summary>
/// A lamp: off (0) and on (1). A tap switches it; on, it lifts the room's night light by its
/// illumination and lights its glows; off undoes both. Saved with its state; restored without adding
/// its illumination again (the room keeps the sum). A lit lamp that leaves a running room (thrown
/// away, parked, hidden, destroyed) gives its illumination back once, and adds it again when shown.
/// </summary>
public class IOLightTap : IOSimple
{
    public const string StockTapSound = "light tap on off 2";

    public float illuminateValue = 0.18f;
    public string tapSound = StockTapSound;
    public string defaultTapSound = StockTapSound;
    public int totalStates = 2;
    public int currentState;
    [NonSerialized] public SimpleLight[] lights = [];
    public Animator? animator;
    public bool playEffectOnTap;
    public bool isHandleByCharacter;
    public ParticleSystem? effect;

    // Whether this lamp's illumination is in its room's sum now, and whether it was taken out because
    // the lamp left the room for a while.
    [NonSerialized] private bool _lifting;
    [NonSerialized] private bool _liftWithdrawn;
    [NonSerialized] private bool _detached;
    [NonSerialized] private bool _initialised;

    /// <summary>Whether the lamp's illumination is counted in its room now.</summary>
    public bool IsLifting => _lifting;

    private IODayNight? Controller
    {
        get
        {
            var dayNight = (BoundSystem ?? ISystem)?.DayNightEntity;
            return dayNight != null && dayNight.IsAlive ? dayNight : null;
        }
    }

    public override void Init()
    {
        base.Init();
        if (!isHandleByCharacter) onReleaseFilter.RemoveInteractors(ID.CHARACTER_HAND);
        animator ??= GetComponent<Animator>();
        lights = GetComponentsInChildren<SimpleLight>(includeInactive: true);
        if (totalStates < 2)
        {
            Log.Warning($"IOLightTap '{Name}': {totalStates} states; a lamp has two");
            totalStates = 2;
        }
        _initialised = true;
        UpdateState(false);
    }

    public override IObject? OnPointerDown(Vector2 worldPoint, int pointerId) => isStatic ? null : base.OnPointerDown(worldPoint, pointerId);

    public override IObject? OnPointerDrag(Vector2 worldPoint, int pointerId) => isStatic ? null : base.OnPointerDrag(worldPoint, pointerId);

    public override IObject? OnPointerUp(Vector2 worldPoint, int pointerId) => isStatic ? null : base.OnPointerUp(worldPoint, pointerId);

    public override bool OnTap(Vector2 worldPos, int pointerId)
    {
        var root = BoundSystem ?? ISystem;
        if (isStatic && root != null && root.IsCreateMode()) return false;
        currentState++;
        UpdateState(true);
        return true;
    }

    /// <summary>Shows the present state; <paramref name="userTapped"/>: the room's illumination changes too.</summary>
    public virtual void UpdateState(bool userTapped)
    {
        currentState = ((currentState % totalStates) + totalStates) % totalStates;
        var sound = string.IsNullOrEmpty(tapSound) ? defaultTapSound : tapSound;
        (BoundSystem ?? ISystem)?.Audio?.PlayOneShot(sound, 1f);
        if (currentState == 0)
        {
            if (userTapped) Controller?.IlluminateScene(-illuminateValue);
            foreach (var light in lights) if (light != null && light.IsAlive) light.TurnOffLight();
            PlayLamp("anim0");
            if (playEffectOnTap && effect != null && effect.IsAlive) effect.Stop();
            _lifting = false;
        }
        else if (currentState == 1)
        {
            if (userTapped) Controller?.IlluminateScene(illuminateValue);
            foreach (var light in lights) if (light != null && light.IsAlive) light.TurnOnnLight();
            PlayLamp("anim1");
            if (playEffectOnTap && effect != null && effect.IsAlive) effect.Play();
            _lifting = true;
        }
    }

    private void PlayLamp(string stateName)
    {
        if (animator != null && animator.IsAlive && animator.HasController) animator.Play(stateName);
    }

    /// <summary>Thrown away: a lit lamp switches its glows off, stops them following the light and gives its illumination back.</summary>
    public virtual void ToggleOnHandleByTrash()
    {
        if (currentState != 1) return;
        foreach (var light in lights)
        {
            if (light == null || !light.IsAlive) continue;
            light.TurnOffLight();
            light.DestroyLight();
        }
        if (_lifting) Controller?.IlluminateScene(-illuminateValue);
        _lifting = false;
        _liftWithdrawn = false;
    }

    // ---- leaving and coming back ----

    protected override void OnDisable()
    {
        base.OnDisable();
        Withdraw();
    }

    protected override void OnDestroy()
    {
        base.OnDestroy();
        Withdraw();
        _liftWithdrawn = false;
    }

    protected override void OnEnable()
    {
        base.OnEnable();
        if (!_detached || !_initialised) return;
        _detached = false;
        if (Controller is not { } dayNight) return;
        // Back in the room: the glows follow its light again and show it at once.
        var root = BoundSystem ?? ISystem;
        foreach (var light in lights)
        {
            if (light == null || !light.IsAlive) continue;
            light.Init(root);
            light.UpdateLightDataBasedOnSurroundingLight(dayNight.state, dayNight.LightFraction(dayNight.LightColor));
            if (currentState == 1) light.TurnOnnLight();
            else light.TurnOffLight();
        }
        if (_liftWithdrawn && currentState == 1)
        {
            dayNight.IlluminateScene(illuminateValue);
            _lifting = true;
        }
        _liftWithdrawn = false;
    }

    // A lamp leaving a room still running stops its glows following the room's light, and a lit one
    // takes its share of the light with it.
    private void Withdraw()
    {
        if (!_initialised || Host == null || Host.IsQuitting) return;
        if (Controller is not { } dayNight) return;
        foreach (var light in lights) if (light != null) light.DestroyLight();
        _detached = true;
        if (!_lifting) return;
        dayNight.IlluminateScene(-illuminateValue);
        _lifting = false;
        _liftWithdrawn = true;
    }

    // ---- the location file ----

    public override JSONNode? ToJSON(JSONNode? node)
    {
        var written = base.ToJSON(node ?? new JSONObject()) ?? new JSONObject();
        written["name"] = GameObject.Name;
        written["state"] = currentState.ToString(CultureInfo.InvariantCulture);
        return written;
    }

    /// <summary>Shows the saved state without adding illumination (the room restores the sum itself).</summary>
    public override void FromJSON(JSONNode node)
    {
        var text = node["state"].Value;
        if (!string.IsNullOrEmpty(text))
        {
            if (int.TryParse(text.Trim(), NumberStyles.Integer, CultureInfo.InvariantCulture, out int saved) && saved >= 0 && saved < totalStates)
            {
                currentState = saved;
            }
            else
            {
                Log.Warning($"IOLightTap '{Name}': saved state '{text}' is not 0..{totalStates - 1}; it stays at {currentState}");
            }
            UpdateState(false);
        }
        base.FromJSON(node);
    }
}

/// <summary>A wall switch: one picture by day, another by night; a tap on it is a tap on the sky.</summary>
public class IOSwitch : IObject
{
    public GameObject? switchOn;
    public GameObject? switchOff;
    public IODayNight? ioDayNight;

    public override void Init()
    {
        isStatic = true;
        var dayNight = (BoundSystem ?? ISystem)?.DayNightEntity;
        if (dayNight != null && dayNight.IsAlive)
        {
            dayNight.OnUpdatingGlobalLightEvent += UpdateState;
            ioDayNight ??= dayNight;
        }
        Show(day: true);
    }

    public void UpdateState(int state, float t) => Show(day: state != IODayNight.Night);

    private void Show(bool day)
    {
        if (switchOn != null && switchOn.IsAlive) switchOn.SetActive(day);
        if (switchOff != null && switchOff.IsAlive) switchOff.SetActive(!day);
    }

    public override IObject? OnPointerDown(Vector2 worldPoint, int pointerId) => null;

    public override IObject? OnPointerDrag(Vector2 worldPoint, int pointerId) => null;

    public override IObject? OnPointerUp(Vector2 worldPoint, int pointerId) => null;

    public override bool OnTap(Vector2 worldPos, int pointerId) =>
        ioDayNight != null && ioDayNight.IsAlive && ioDayNight.OnTap(worldPos, pointerId);
}
