using System.Numerics;
using PebbleTown.Characters;
using PebbleTown.Platform.Animation;
using PebbleTown.Platform.Core;
using PebbleTown.Platform.Diagnostics;
using PebbleTown.Platform.Json;
using PebbleTown.Platform.Mathematics;
using PebbleTown.Platform.Physics;
using PebbleTown.Platform.Rendering;

namespace PebbleTown.Entities;

/// <summary>
/// Anything that holds a liquid and can pour it. The level (0 empty .. 1 full) and the colour live
/// only in the liquid sprite's property block: "_ClipThreshold" crops the sprite to the level and
/// "_Tint" colours it. Held over something it hovers, the filler tilts to its pouring angle and,
/// once tilted, empties while the carrier below fills in this filler's own colour.
/// </summary>
public class IOLiquidFiller : IOSimple
{
    /// <summary>The child a template without a <see cref="fillerRenderer"/> keeps its liquid sprite in.</summary>
    public const string LiquidChildName = "liquid";

    /// <summary>Within this of 1 a fill step reports the carrier full.</summary>
    public const float FullTolerance = 0.01f;

    /// <summary>How close (degrees) to the pouring pose counts as tilted.</summary>
    public const float TiltTolerance = 7f;

    private static readonly int MainTexId = MaterialProperty.MainTex;
    private static readonly int ClipThresholdId = MaterialProperty.ClipThreshold;
    private static readonly int TintId = MaterialProperty.Tint;

    public string pourSound = "";
    public string drinkSound = "sfx_drink";
    public string emptySound = "sfx_drinkAhh";
    public bool rotateInfinitely;
    public SpriteRenderer? fillerRenderer;
    public float fillerRotation;
    public ParticleSystem? vfxEffect;
    public float fillerSpeed = 1f;
    public Color liquidColor = Color.White;

    [NonSerialized] public ITextureSource? fillerTexture;
    [NonSerialized] public Quaternion toRotation = Quaternion.Identity;
    [NonSerialized] public MaterialPropertyBlock? fillerPropertyBlock;
    [NonSerialized] public bool carrierTilted;
    [NonSerialized] public float nextDrinkSoundTime;
    [NonSerialized] public float nextPourSoundTime;

    // Set once a drink at a mouth emptied the vessel, so its after-drink sound plays only then.
    [NonSerialized] private bool _drankEmpty;

    public override void Init()
    {
        base.Init();
        SetUpFiller();
        SetFillerPropertyBlock(1f, Color.White);
        StopStream();
    }

    public override void InitAsPaletteObject()
    {
        base.InitAsPaletteObject();
        SetUpFiller();
        SetFillerPropertyBlock(1f, liquidColor);
        StopStream();
    }

    private void SetUpFiller()
    {
        toRotation = MathUtil.FromEulerZ(fillerRotation);
        if (fillerRenderer == null || !fillerRenderer.IsAlive)
            fillerRenderer = Transform.Find(LiquidChildName)?.GameObject.GetComponent<SpriteRenderer>();
        if (!rotateInfinitely && fillerRenderer != null) fillerTexture = fillerRenderer.Sprite?.Texture;
        if (vfxEffect != null && vfxEffect.IsAlive) vfxEffect.Main.StartColor = liquidColor;
    }

    private void StopStream()
    {
        if (vfxEffect != null && vfxEffect.IsAlive) vfxEffect.Stop();
    }

    private void PlayStream()
    {
        if (vfxEffect != null && vfxEffect.IsAlive && !vfxEffect.IsPlaying) vfxEffect.Play();
    }

    /// <summary>Stores the level (kept in 0..1; a number that is not one reads as empty) and colour, and shows them.</summary>
    public void SetFillerPropertyBlock(float value, Color color)
    {
        fillerPropertyBlock ??= new MaterialPropertyBlock();
        if (rotateInfinitely) return;
        float level = float.IsFinite(value) ? Math.Clamp(value, 0f, 1f) : 0f;
        if (fillerTexture != null) fillerPropertyBlock.SetTexture(MainTexId, fillerTexture);
        fillerPropertyBlock.SetFloat(ClipThresholdId, level);
        fillerPropertyBlock.SetColor(TintId, color);
        // The tint is the colour; the sprite's own colour stays as drawn so the two do not multiply.
        if (fillerRenderer != null && fillerRenderer.IsAlive) fillerRenderer.SetPropertyBlock(fillerPropertyBlock);
    }

    public float GetFilledValue()
    {
        if (fillerPropertyBlock == null) return 0f;
        return fillerPropertyBlock.GetFloat(ClipThresholdId);
    }

    public Color GetLiquidColor()
    {
        if (fillerPropertyBlock == null || !fillerPropertyBlock.TryGetColor(TintId, out var c)) return Color.White;
        return c;
    }

    public bool IsCarrierEmpty => !rotateInfinitely && GetFilledValue() <= 0f;

    public bool IsCarrierFull => !rotateInfinitely && GetFilledValue() >= 1f;

    private float Now => Host?.Time.TimeSinceStart ?? 0f;

    private float FrameTime => Host?.Time.DeltaTime ?? 0f;

    /// <summary>One frame of being filled in the poured colour (taken outright); true once full.</summary>
    public bool FillCarrier(Color fillColor)
    {
        float level = Math.Clamp(GetFilledValue() + FrameTime * fillerSpeed, 0f, 1f);
        // A fill that ends a hair below the brim ends full, so the carrier also reads full afterwards.
        bool full = MathF.Abs(level - 1f) < FullTolerance;
        SetFillerPropertyBlock(full ? 1f : level, fillColor);
        return full;
    }

    /// <summary>One frame of tilting towards the pouring pose; true once within a few degrees of it.</summary>
    public bool RotateFiller()
    {
        var t = Transform;
        t.LocalRotation = MathUtil.Nlerp(t.LocalRotation, toRotation, 2f * FrameTime);
        float z = MathUtil.EulerZ(t.LocalRotation);
        if (fillerRotation < 0f) return z - (fillerRotation + 360f) <= TiltTolerance && z > 180f;
        if (fillerRotation > 0f) return fillerRotation - z <= TiltTolerance && z < 180f;
        return false;
    }

    /// <summary>One frame of emptying; true when it is empty (or endless).</summary>
    public bool EmptyTheCarrier()
    {
        PlayDrinkSound();
        PlayPourSound();
        if (rotateInfinitely) return true;
        float level = Math.Clamp(GetFilledValue() - FrameTime * fillerSpeed, 0f, 1f);
        SetFillerPropertyBlock(level, GetLiquidColor());
        if (level > 0f) return false;
        Straighten();
        return true;
    }

    private void Straighten()
    {
        if (Transform.LocalRotation != Quaternion.Identity) LocalRotationLerped = Quaternion.Identity;
    }

    public virtual void SetDefaultInteracteeCollider()
    {
    }

    public virtual void SetNewInteracteeCollider()
    {
    }

    public virtual void PlayDrinkSound()
    {
        if (Now <= nextDrinkSoundTime) return;
        PlaySound(drinkSound);
        nextDrinkSoundTime = Now + 1000f;
    }

    public virtual void PlayPourSound()
    {
        if (Now <= nextPourSoundTime) return;
        PlaySound(pourSound);
        nextPourSoundTime = Now + 1000f;
    }

    /// <summary>Every sound of a vessel goes out here.</summary>
    protected virtual void PlaySound(string id)
    {
        if (!string.IsNullOrEmpty(id)) (BoundSystem ?? ISystem)?.Audio?.PlayOneShot(id, 1f);
    }

    public override void OnSelected()
    {
        SetNewInteracteeCollider();
        base.OnSelected();
    }

    public override void OnReleased()
    {
        SetDefaultInteracteeCollider();
        Transform.Rotation = Quaternion.Identity;
        base.OnReleased();
    }

    /// <summary>The interaction area's box against the entity's main box, strictly.</summary>
    public override bool IsOverlapAABB(IEntity entity)
    {
        var b = InteracteeCollider.Bounds;
        return b.Max.X > entity.Left && b.Min.X < entity.Right && b.Min.Y < entity.Top && entity.Bottom < b.Max.Y;
    }

    public override bool OnHover(IEntity interactor)
    {
        if (interactor is IOLiquidFiller carrier)
        {
            if (carrier.IsCarrierFull || IsCarrierEmpty)
            {
                Straighten();
                StopStream();
                return true;
            }
            if (RotateFiller())
            {
                carrier.FillCarrier(liquidColor);
                EmptyTheCarrier();
                return true;
            }
            return base.OnHover(interactor);
        }
        if (!IsCarrierEmpty && RotateFiller())
        {
            if (EmptyTheCarrier() && interactor.id == ID.CHARACTER_MOUTH && !rotateInfinitely) _drankEmpty = true;
            return true;
        }
        return base.OnHover(interactor);
    }

    public override void OnHoverExit(IEntity interactor)
    {
        LocalRotationLerped = Quaternion.Identity;
        StopStream();
        nextDrinkSoundTime = 0f;
        nextPourSoundTime = 0f;
        // The after-drink sound: once, when drinking at a mouth emptied the vessel.
        if (_drankEmpty || (rotateInfinitely && carrierTilted)) PlaySound(emptySound);
        _drankEmpty = false;
        carrierTilted = false;
        base.OnHoverExit(interactor);
    }

    /// <summary>The object form plus "fillValue" and the colour as "R", "G", "B".</summary>
    public override JSONNode? ToJSON(JSONNode? node)
    {
        var form = base.ToJSON(node);
        if (form == null) return null;
        form["fillValue"] = GetFilledValue();
        var c = GetLiquidColor();
        form["R"] = c.R;
        form["G"] = c.G;
        form["B"] = c.B;
        return form;
    }

    /// <summary>
    /// A saved level is kept in 0..1 (so the crop stays on the sprite); a colour part the save lacks
    /// or that is not a number keeps the one shown.
    /// </summary>
    public override void FromJSON(JSONNode node)
    {
        // The object part first: it may set the vessel up, which would show the template's level again.
        base.FromJSON(node);
        if (node != null && !node.IsAbsent && !node.IsNull && node.HasKey("fillValue"))
        {
            var shown = GetLiquidColor();
            float level = node["fillValue"].AsFloat;
            if (!float.IsFinite(level)) Log.Warning($"{Name}: the saved fill level is not a number; it is taken as empty");
            SetFillerPropertyBlock(level, new Color(Part(node, "R", shown.R), Part(node, "G", shown.G), Part(node, "B", shown.B), 1f));
        }
    }

    private static float Part(JSONNode node, string key, float shown)
    {
        if (!node.HasKey(key)) return shown;
        float v = node[key].AsFloat;
        return float.IsFinite(v) ? Math.Clamp(v, 0f, 1f) : shown;
    }

    /// <summary>Moves the interaction area onto the opening while held, back onto the touch area when let go.</summary>
    protected void UseOpening(Collider2D? opening)
    {
        if (opening == null || !opening.IsAlive) return;
        var area = InteracteeCollider;
        if (ReferenceEquals(area, opening)) return;
        area.Transform.LocalPosition = opening.Transform.LocalPosition;
        ColliderExtension.CopyFrom(area, opening);
    }

    protected void UseTouchArea()
    {
        var area = InteracteeCollider;
        var touch = TouchCollider;
        if (ReferenceEquals(area, touch)) return;
        area.Transform.LocalPosition = touch.Transform.LocalPosition;
        ColliderExtension.CopyFrom(area, touch);
    }
}

/// <summary>A bottle: pours into glasses and into a figure's mouth.</summary>
public class IOBottle : IOLiquidFiller
{
    public Collider2D? openCollider;
    public bool fillAtStart;

    public override void Init()
    {
        base.Init();
        id = ID.BOTTLE;
        onReleaseFilter.AddInteractors(ID.CHARACTER_MOUTH, ID.GLASS);
        SetFillerPropertyBlock(fillAtStart ? 1f : 0f, liquidColor);
    }

    public override bool OnHoverEnter(IEntity interactor)
    {
        if (interactor.id == ID.CHARACTER_MOUTH && interactor is CharacterMouth)
        {
            if (vfxEffect != null && vfxEffect.IsAlive) vfxEffect.Play();
            return true;
        }
        if (interactor is IOGlass glass && !IsCarrierEmpty)
        {
            if (!glass.IsCarrierFull && vfxEffect != null && vfxEffect.IsAlive) vfxEffect.Play();
            return true;
        }
        return base.OnHoverEnter(interactor);
    }

    public override void SetDefaultInteracteeCollider() => UseTouchArea();

    public override void SetNewInteracteeCollider() => UseOpening(openCollider);
}

/// <summary>A glass: fills under a dispenser or from a bottle, and is drunk from at a mouth.</summary>
public class IOGlass : IOLiquidFiller
{
    public Collider2D? openCollider;
    public bool fillAtStart;

    public override void Init()
    {
        base.Init();
        id = ID.GLASS;
        onReleaseFilter.AddInteractors(ID.CHARACTER_MOUTH, ID.LIQUIDFILLER);
        SetFillerPropertyBlock(fillAtStart ? 1f : 0f, liquidColor);
    }

    public override bool IsOverlapAABB(IEntity entity)
    {
        if (entity is IELiquidDispenser)
            return entity.Left < Right && entity.Right > Left && entity.Top > Bottom && entity.Bottom < Top;
        return base.IsOverlapAABB(entity);
    }

    public override bool OnHoverEnter(IEntity interactor)
    {
        if (interactor.id == ID.CHARACTER_MOUTH && interactor is CharacterMouth) return true;
        if (interactor is IELiquidDispenser dispenser && IsOverlapAABB(dispenser))
        {
            // A dispenser busy with another glass has no pour for this one.
            if (dispenser.childEntity != null && dispenser.childEntity.IsAlive && !ReferenceEquals(dispenser.childEntity, this)) return false;
            dispenser.TogglePourAnimation(true);
            return true;
        }
        return base.OnHoverEnter(interactor);
    }

    public override bool OnHover(IEntity interactor)
    {
        if (interactor is IELiquidDispenser dispenser)
        {
            FillCarrier(dispenser.liquidColor);
            return true;
        }
        return base.OnHover(interactor);
    }

    public override void OnHoverExit(IEntity interactor)
    {
        if (interactor is IELiquidDispenser dispenser) dispenser.TogglePourAnimation(false);
        base.OnHoverExit(interactor);
    }

    public override void SetDefaultInteracteeCollider() => UseTouchArea();

    public override void SetNewInteracteeCollider() => UseOpening(openCollider);
}

/// <summary>A test tube: pours into other tubes and colours an experiment flask while held over it.</summary>
public class IOTestTube : IOGlass
{
    /// <summary>The flask turns into the tube's colour at this rate per second of hovering.</summary>
    public const float BlendRate = 0.75f;

    [NonSerialized] public Color _startColor;
    [NonSerialized] public float _timer;

    public override void Init()
    {
        base.Init();
        id = ID.TESTTUBE;
        onReleaseFilter.AddInteractors(ID.EXPERIMENTFLASK, ID.TESTTUBE);
    }

    public override bool OnHoverEnter(IEntity interactor)
    {
        if (interactor is IOExperimentFlask flask && !IsCarrierEmpty)
        {
            _startColor = flask.fillerColor;
            flask.StartExperiment();
            return true;
        }
        if (interactor is IOTestTube other && !other.rotateInfinitely && !IsCarrierEmpty) return true;
        return base.OnHoverEnter(interactor);
    }

    public override bool OnHover(IEntity interactor)
    {
        if (interactor is IOExperimentFlask flask)
        {
            _timer += FrameTimeOf(this) * BlendRate;
            float k = Math.Clamp(_timer, 0f, 1f);
            flask.ChangeFillerColor(_startColor + (liquidColor - _startColor) * k);
            if (!IsCarrierEmpty && RotateFiller()) EmptyTheCarrier();
            return true;
        }
        return base.OnHover(interactor);
    }

    public override void OnHoverExit(IEntity interactor)
    {
        _timer = 0f;
        if (interactor is IOExperimentFlask flask)
        {
            if (IsCarrierEmpty) flask.ChangeFillerColor(liquidColor);
            flask.StopExperiment();
        }
        base.OnHoverExit(interactor);
    }

    private static float FrameTimeOf(IEntity e) => e.Host?.Time.DeltaTime ?? 0f;
}

/// <summary>A flask whose liquid parts take the colour test tubes pour into it, bubbling meanwhile.</summary>
public class IOExperimentFlask : IOSimple
{
    public List<SpriteRenderer> fillers = new();
    public ParticleSystem? boilEffect;
    public Color fillerColor = Color.White;

    public override void Init()
    {
        base.Init();
        id = ID.EXPERIMENTFLASK;
        ChangeFillerColor(fillerColor);
        if (boilEffect != null && boilEffect.IsAlive) boilEffect.Stop();
    }

    public void ChangeFillerColor(Color color)
    {
        foreach (var part in fillers)
        {
            if (part != null && part.IsAlive) part.Color = color;
        }
        fillerColor = color;
    }

    public void StartExperiment()
    {
        if (boilEffect != null && boilEffect.IsAlive) boilEffect.Play();
    }

    public void StopExperiment()
    {
        if (boilEffect != null && boilEffect.IsAlive) boilEffect.Stop();
    }

    public bool IsBoiling => boilEffect != null && boilEffect.IsAlive && boilEffect.IsEmitting;

    public override JSONNode? ToJSON(JSONNode? node)
    {
        var form = base.ToJSON(node);
        if (form == null) return null;
        form["fillerColor"] = fillerColor.ToHex();
        return form;
    }

    public override void FromJSON(JSONNode node)
    {
        base.FromJSON(node);
        if (node != null && !node.IsAbsent && !node.IsNull && node.HasKey("fillerColor"))
        {
            string text = node["fillerColor"].Value;
            if (Color.TryParseHtml("#" + text, out var c)) ChangeFillerColor(c);
            else Log.Warning($"{Name}: the saved flask colour '{text}' is not a colour; the template's stays");
        }
    }
}

/// <summary>A bath bomb: dropped into a filled tub it makes foam in its colours and is gone.</summary>
public class IOBathBomb : IOSimple
{
    public Gradient? bathBombColor;

    public override void Init()
    {
        base.Init();
        onReleaseFilter.AddInteractors(ID.BATHTUB);
    }
}

/// <summary>A fixed bath tub: takes bath bombs once its water body is (nearly) full width.</summary>
public class IEBathTub : IEntity
{
    /// <summary>Below this x scale of the water body the tub counts as not filled.</summary>
    public const float FilledScale = 0.9f;

    public ParticleSystem? foamParticle;
    public string bathBombSound = "";
    public Transform? waterScaleTransform;

    public override void Init()
    {
        id = ID.BATHTUB;
        if (foamParticle != null && foamParticle.IsAlive) foamParticle.Stop();
    }

    public bool IsFilled => waterScaleTransform != null && waterScaleTransform.IsAlive && waterScaleTransform.LocalScale.X >= FilledScale;

    public override bool OnHandleInteractee(IObject interactee)
    {
        if (interactee is not IOBathBomb bomb) return false;
        if (!IsFilled) return false;
        var root = BoundSystem ?? ISystem;
        if (!string.IsNullOrEmpty(bathBombSound)) root?.Audio?.PlayOneShot(bathBombSound, 1f);
        if (foamParticle != null && foamParticle.IsAlive)
        {
            if (bomb.bathBombColor != null)
            {
                foamParticle.ColorOverLifetime.Enabled = true;
                foamParticle.ColorOverLifetime.Color = bomb.bathBombColor;
            }
            foamParticle.Play();
        }
        if (root?.Trash is { } trash && trash.IsAlive) trash.Dump(bomb);
        else bomb.GameObject.SetActive(false);
        return true;
    }
}

/// <summary>A water gun: sprays while a figure holds it, pointing away from the hand that holds it.</summary>
public class IOWaterGun : IOSimple
{
    public ParticleSystem? watereffect;
    public string waterSound = "";

    /// <summary>Whether a hand made it spray and has not let it go since.</summary>
    [NonSerialized] public bool spraying;

    /// <summary>Whether the last hand to take it was a left hand.</summary>
    [NonSerialized] public bool mirrored;

    public override void Init()
    {
        base.Init();
        id = ID.WATERGUN;
        if (watereffect != null && watereffect.IsAlive) watereffect.Stop();
    }

    public virtual void TriggerOnParticleEffect(bool isLeftHand)
    {
        if (!string.IsNullOrEmpty(waterSound)) (BoundSystem ?? ISystem)?.Audio?.PlayOneShot(waterSound, 1f);
        LocalScaleLerped = isLeftHand ? new Vector3(-1f, 1f, 1f) : Vector3.One;
        if (watereffect != null && watereffect.IsAlive) watereffect.Play();
        spraying = true;
        mirrored = isLeftHand;
    }

    public virtual void TriggerOffParticleEffect()
    {
        if (watereffect != null && watereffect.IsAlive) watereffect.Stop();
        spraying = false;
    }
}

/// <summary>A water tap: a tap object whose state 1 runs the water (plates and dishes foam under it).</summary>
public class IOWaterTap : IOSimpleTap
{
    public override void Init()
    {
        base.Init();
        id = ID.WATERTAP;
    }

    public bool IsRunning => CurrentState == 1;
}
