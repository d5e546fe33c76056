using System.Collections;
using System.Numerics;
using PebbleTown.Entities;
using PebbleTown.Platform.Animation;
using PebbleTown.Platform.Core;
using PebbleTown.Platform.Diagnostics;
using PebbleTown.Platform.Json;
using PebbleTown.Platform.Mathematics;
using PebbleTown.Platform.Rendering;

namespace PebbleTown.Objects.Toys;

/// <summary>
/// The sun-and-moon disc of a location, riding under its camera: a tap turns day into night or back
/// in about a second, fading the camera's background and the scene's global light together. Lamps
/// switched on at night lift the night light towards the day light. Everything that follows the
/// light (lamps, switches, windows, the photo camera) hears one event with the state and how far the
/// light stands between night (0) and day (1).
/// </summary>
public class IODayNight : IObject
{
    public const int Day = 1;
    public const int Night = 0;

    public Color BgDayColor = new(0.55f, 0.8f, 0.95f, 1f);
    public Color BgNightColor = new(0.05f, 0.07f, 0.2f, 1f);

    /// <summary>The disc keeps one place at a side of the view instead of travelling across it.</summary>
    public bool fixAtOnePoint;

    public bool isLeftSide;

    /// <summary>With <see cref="fixAtOnePoint"/>: the distance from that side of the view, world units.</summary>
    public float entityOffset;

    public Color dayTimeLightColor = Color.White;
    public Color NightTimeLightColor = new(0.35f, 0.38f, 0.55f, 1f);
    public Animator? animator;

    [NonSerialized] public int state;
    [NonSerialized] public Light2D? globalLight2D;
    [NonSerialized] public float cameraWidth;
    [NonSerialized] public float xCamLeftLimit, xCamRightLimit;
    [NonSerialized] public float xSceneLeftLimit, xSceneRightLimit;
    [NonSerialized] public float t;
    [NonSerialized] public float newLocalX;

    /// <summary>The night light lifted by the lamps now on: where a change to night ends.</summary>
    [NonSerialized] public Color currentColor;

    /// <summary>The running tap-started change, or null.</summary>
    [NonSerialized] public Routine? coroutine;

    /// <summary>The summed illumination of the lamps switched on.</summary>
    [NonSerialized] public float illuminateValue;

    public static readonly int DayToNight = Animator.StringToHash("DayToNight");
    public static readonly int NightToDay = Animator.StringToHash("NightToDay");

    // The light without a global light object of its own (kept so t and the save still work).
    [NonSerialized] private Color _lightWithoutLight2D = Color.White;

    /// <summary>On every change of the global light: (state, t).</summary>
    public event Action<int, float>? OnUpdatingGlobalLightEvent;

    /// <summary>At the end of every change, with the new state.</summary>
    public event Action<int>? OnModeChanged;

    /// <summary>The scene's light colour now.</summary>
    public Color LightColor
    {
        get => globalLight2D != null && globalLight2D.IsAlive ? globalLight2D.Color : _lightWithoutLight2D;
        private set
        {
            if (globalLight2D != null && globalLight2D.IsAlive) globalLight2D.Color = value;
            _lightWithoutLight2D = value;
        }
    }

    public override void Init()
    {
        isStatic = true;
        globalLight2D ??= GetComponent<Light2D>();
        animator ??= GetComponent<Animator>();
        var root = BoundSystem ?? ISystem;
        cameraWidth = root != null ? root.cameraSize.X : 0f;
        float half = cameraWidth / 2f;
        if (fixAtOnePoint)
        {
            xCamLeftLimit = entityOffset - half;
            xCamRightLimit = half - entityOffset;
        }
        else
        {
            xCamLeftLimit = 1.5f - half;
            xCamRightLimit = half - 1.5f;
        }
        var scroller = root?.ScrollingListner;
        xSceneLeftLimit = scroller?.leftLimit ?? 0f;
        xSceneRightLimit = scroller?.rightLimit ?? 0f;
        UpdateDayNightEntityPosition();
        IlluminateScene(illuminateValue);
        // Not held: a quick change that leaves a controller made at night in the day.
        if (GameObject.ActiveInHierarchy) StartRoutine(UpdateDayNightTime(20f));
    }

    public override void IUpdate()
    {
        base.IUpdate();
        UpdateDayNightEntityPosition();
    }

    /// <summary>Places the disc: at its side, or crossing the view as the camera crosses the room.</summary>
    public void UpdateDayNightEntityPosition()
    {
        var local = Transform.LocalPosition;
        if (fixAtOnePoint)
        {
            Transform.LocalPosition = new Vector3(isLeftSide ? xCamLeftLimit : xCamRightLimit, local.Y, local.Z);
            return;
        }
        float span = xSceneRightLimit - xSceneLeftLimit;
        float camX = (BoundSystem ?? ISystem)?.CameraPosition.X ?? 0f;
        t = span != 0f ? Math.Clamp((camX - xSceneLeftLimit) / span, 0f, 1f) : 0f;
        if (!float.IsFinite(t)) t = 0f;
        newLocalX = xCamLeftLimit + t * (xCamRightLimit - xCamLeftLimit);
        Transform.LocalPosition = new Vector3(newLocalX, local.Y, 100f);
    }

    /// <summary>1 - e^(-1.2 x): how far an illumination of x lifts the night light.</summary>
    public static float GetExponentialCurveY(float x) => 1f - MathF.Exp(-1.2f * x);

    /// <summary>Adds a lamp's illumination (negative to take it away); the sum never drops below 0.</summary>
    public void IlluminateScene(float value)
    {
        if (!float.IsFinite(value))
        {
            Log.Warning($"IODayNight '{Name}': illumination {value} is not a number; ignored");
            return;
        }
        illuminateValue = Math.Max(0f, illuminateValue + value);
        // Lamps switched on and off again leave rounding dust; all off is exactly the night.
        if (illuminateValue < 1e-5f) illuminateValue = 0f;
        float k = Math.Clamp(GetExponentialCurveY(illuminateValue), 0f, 1f);
        currentColor = Lift(k);
        if (state != Day) UpdateColor(currentColor);
    }

    private Color Lift(float k) => NightTimeLightColor + (dayTimeLightColor - NightTimeLightColor) * k;

    /// <summary>Sets the scene's light and tells the listeners.</summary>
    public void UpdateColor(Color newColor)
    {
        LightColor = newColor;
        RaiseLight(state, LightFraction(newColor));
    }

    /// <summary>Where a light colour stands between night (0) and day (1), on the red channel.</summary>
    public float LightFraction(Color light)
    {
        float span = dayTimeLightColor.R - NightTimeLightColor.R;
        if (span == 0f) return 0f;
        float f = (light.R - NightTimeLightColor.R) / span;
        return float.IsFinite(f) ? Math.Clamp(f, 0f, 1f) : 0f;
    }

    private void RaiseLight(int s, float k)
    {
        var handlers = OnUpdatingGlobalLightEvent;
        if (handlers == null) return;
        foreach (var d in handlers.GetInvocationList())
        {
            // A listener whose object has gone hears nothing more.
            if (d.Target is EngineObject owner && !owner.IsAlive)
            {
                OnUpdatingGlobalLightEvent -= (Action<int, float>)d;
                continue;
            }
            try
            {
                ((Action<int, float>)d)(s, k);
            }
            catch (Exception e)
            {
                Log.Error($"IODayNight '{Name}': a light listener failed", e);
            }
        }
    }

    /// <summary>The change: background eased by a cube, the light linear, one step a frame.</summary>
    public IEnumerator UpdateDayNightTime(float speed)
    {
        float p = 0f;
        var start = LightColor;
        state = (state + 1) % 2;
        PlayDisc(state == Day ? NightToDay : DayToNight);
        while (true)
        {
            if (p > 1f)
            {
                try
                {
                    OnModeChanged?.Invoke(state);
                }
                catch (Exception ex)
                {
                    Log.Error($"IODayNight '{Name}': a mode listener failed", ex);
                }
                coroutine = null;
                yield break;
            }
            p += Host.Time.DeltaTime * speed;
            // Read afresh each step: a restore during the change redirects the rest of it.
            float x = state == Day ? p : 1f - p;
            float e = Math.Clamp(x * x * x, 0f, 1f);
            SetBackground(BgNightColor + (BgDayColor - BgNightColor) * e);
            var target = state == Day ? dayTimeLightColor : currentColor;
            // At the end the target itself, so a change ends on exactly its colour.
            UpdateColor(p >= 1f ? target : start + (target - start) * Math.Clamp(p, 0f, 1f));
            yield return null;
        }
    }

    private void PlayDisc(int stateHash)
    {
        if (animator != null && animator.IsAlive && animator.HasController) animator.Play(stateHash);
    }

    private void SetBackground(Color color)
    {
        var camera = (BoundSystem ?? ISystem)?.Camera;
        if (camera != null && camera.IsAlive) camera.BackgroundColor = color;
    }

    // The disc cannot be grabbed.
    public override IObject? OnPointerDown(Vector2 worldPoint, int pointerId) => null;

    public override IObject? OnPointerDrag(Vector2 worldPoint, int pointerId) => null;

    public override IObject? OnPointerUp(Vector2 worldPoint, int pointerId) => null;

    /// <summary>Starts a change; during one the tap is refused and goes on to what lies below.</summary>
    public override bool OnTap(Vector2 worldPos, int pointerId)
    {
        if (coroutine != null || !GameObject.ActiveInHierarchy) return false;
        coroutine = StartRoutine(UpdateDayNightTime(1f));
        return true;
    }

    public override JSONNode? ToJSON(JSONNode? node)
    {
        var written = node ?? new JSONObject();
        written["illumination"] = illuminateValue;
        written["GlobalLightColor"] = JSON.ToColorRecordText(LightColor);
        written["state"] = state;
        return written;
    }

    /// <summary>
    /// Restores state, light and illumination from a "DayNightData" node; nothing for a missing one.
    /// A light colour that does not read is logged and the light stays; the rest is restored.
    /// </summary>
    public override void FromJSON(JSONNode node)
    {
        if (node == null || !node.HasValue) return;
        state = node["state"].AsInt == Night ? Night : Day;
        var text = node["GlobalLightColor"].Value;
        if (!string.IsNullOrEmpty(text))
        {
            if (JSON.TryParseColorRecordText(text, out var saved)) UpdateColor(saved);
            else Log.Warning($"IODayNight '{Name}': saved light '{text}' is not a colour; the light stays as it is");
        }
        float illumination = node["illumination"].AsFloat;
        if (!float.IsFinite(illumination) || illumination < 0f)
        {
            Log.Warning($"IODayNight '{Name}': saved illumination {illumination} is out of range; 0 used");
            illumination = 0f;
        }
        // Linear here, where a lamp's change follows the curve.
        currentColor = Lift(Math.Clamp(illumination, 0f, 1f));
        illuminateValue = illumination;
        PlayDisc(state != Night ? NightToDay : DayToNight);
        SetBackground(state != Night ? BgDayColor : BgNightColor);
    }
}

/// <summary>Scenery that shows day ("anim1") or night ("anim0") and passes taps on to the sky.</summary>
public class InSceneDayNightTransition : IObject
{
    public IODayNight? dayNightCycle;
    public Animator? animator;

    public override void Init()
    {
        isStatic = true;
        animator ??= GetComponent<Animator>();
        var dayNight = (BoundSystem ?? ISystem)?.DayNightEntity;
        if (dayNight != null && dayNight.IsAlive) dayNight.OnUpdatingGlobalLightEvent += UpdateAnimationState;
    }

    public void UpdateAnimationState(int state, float t)
    {
        if (animator != null && animator.IsAlive && animator.HasController) animator.Play("anim" + state);
    }

    public override IObject? OnPointerDown(Vector2 worldPoint, int pointerId) => null;

    public override IObject? OnPointerDrag(Vector2 worldPoint, int pointerId) => null;

    public override IObject? OnPointerUp(Vector2 worldPoint, int pointerId) => null;

    public override bool OnTap(Vector2 worldPos, int pointerId) =>
        dayNightCycle != null && dayNightCycle.IsAlive && dayNightCycle.OnTap(worldPos, pointerId);
}

/// <summary>Background buildings whose lit windows fade in at night ("_LightToggle" of their shared material: 1 - t).</summary>
public class BgBuildingLights : IObject
{
    public SpriteRenderer? spriteRenderer;

    public static readonly int LightToggle = MaterialProperty.Id("_LightToggle");

    // Keeps the layer the scene gives it.
    protected override void Awake()
    {
    }

    public override void Init()
    {
        isStatic = true;
        spriteRenderer ??= GetComponent<SpriteRenderer>();
        var dayNight = (BoundSystem ?? ISystem)?.DayNightEntity;
        if (dayNight != null && dayNight.IsAlive) dayNight.OnUpdatingGlobalLightEvent += UpdateLightData;
    }

    public void UpdateLightData(int state, float t)
    {
        if (spriteRenderer == null || !spriteRenderer.IsAlive) return;
        var shared = spriteRenderer.SharedMaterial;
        if (shared == null)
        {
            shared = new Material("BuildingLights");
            spriteRenderer.SharedMaterial = shared;
        }
        shared.SetFloat(LightToggle, 1f - t);
    }

    public override IObject? OnPointerDown(Vector2 worldPoint, int pointerId) => null;

    public override IObject? OnPointerDrag(Vector2 worldPoint, int pointerId) => null;

    public override IObject? OnPointerUp(Vector2 worldPoint, int pointerId) => null;
}
