using System.Collections;
using System.Numerics;
using PebbleTown.Core;
using PebbleTown.Platform.Animation;
using PebbleTown.Platform.Core;
using PebbleTown.Platform.Diagnostics;
using PebbleTown.Platform.Json;
using PebbleTown.Platform.Mathematics;

namespace PebbleTown.Entities;

/// <summary>
/// A fixed liquid dispenser of a room (a juice tap): it takes one glass at a time to its rest point
/// and fills it in its liquid colour while its pour plays. The glass owns its level, so a glass taken
/// away keeps what it got and goes on from there when it is put back. The glass it holds is saved
/// with it under "child".
/// </summary>
public class IELiquidDispenser : IEntity
{
    public const string IdleState = "anim0";
    public const string PouringState = "anim1";

    /// <summary>Seconds between a glass arriving and the pour starting.</summary>
    public const float FillDelay = 0.25f;

    /// <summary>Where a glass stands (local); its y is where the glass's bottom rests.</summary>
    public Vector3 restPoint;

    public Color liquidColor = Color.White;

    /// <summary>Shown while the pour plays (a stream of juice), for a dispenser drawn without animations.</summary>
    public GameObject? pourEffect;

    /// <summary>The glass in the dispenser, or none.</summary>
    [NonSerialized] public IOLiquidFiller? childEntity;

    [NonSerialized] private Routine? _fillRoutine;
    [NonSerialized] private Animator? _animator;
    [NonSerialized] private string _state = IdleState;

    /// <summary>The pour state last played: "anim0" idle, "anim1" pouring.</summary>
    public string AnimationState => _state;

    public bool IsFilling => _fillRoutine is { IsRunning: true };

    public override void Init()
    {
        id = ID.LIQUIDFILLER;
        _animator = GetComponent<Animator>();
        Play(IdleState);
    }

    public void TogglePourAnimation(bool value) => Play(value ? PouringState : IdleState);

    private void Play(string state)
    {
        _state = state;
        if (_animator != null && _animator.IsAlive && _animator.HasController) _animator.Play(state);
        if (pourEffect != null && pourEffect.IsAlive) pourEffect.SetActive(state == PouringState);
    }

    /// <summary>Takes a glass when it holds none: the glass glides to the rest point and filling starts there.</summary>
    public override bool OnHandleInteractee(IObject interactee)
    {
        if (interactee.id != ID.GLASS || interactee is not IOLiquidFiller glass) return false;
        if (childEntity != null && childEntity.IsAlive) return false;

        var motion = LerpFunction.GetLerpFunction(Easing.OutQuad, 0.075f, null);
        motion.OnFinish += _ => OnObjectPlaced(glass);
        glass.SetParent(this, null);
        childEntity = glass;
        glass.MoveTo(RestTarget(glass), motion, isLocal: true);
        return true;
    }

    /// <summary>The local point that stands the glass's bottom on the rest point.</summary>
    private Vector3 RestTarget(IObject glass)
    {
        float scaleY = MathF.Abs(Transform.LossyScale.Y) > 1e-6f ? Transform.LossyScale.Y : 1f;
        float y = restPoint.Y + (glass.Height * 0.5f) / scaleY - glass.MainCollider.Offset.Y * glass.Transform.LocalScale.Y;
        return new Vector3(restPoint.X, y, restPoint.Z);
    }

    /// <summary>Starts filling a glass that reached the rest point, unless a fill runs already.</summary>
    public void OnObjectPlaced(IObject glass)
    {
        if (IsFilling || glass is not IOLiquidFiller filler || !glass.IsAlive) return;
        if (!GameObject.ActiveInHierarchy) return;
        _fillRoutine = StartRoutine(FillGlass(filler));
    }

    /// <summary>After a short wait the pour plays and the glass rises every frame until it is full.</summary>
    public IEnumerator FillGlass(IOLiquidFiller glass)
    {
        yield return new WaitForSeconds(FillDelay);
        Play(PouringState);
        while (true)
        {
            if (glass == null || !glass.IsAlive || !ReferenceEquals(childEntity, glass))
            {
                Play(IdleState);
                _fillRoutine = null;
                yield break;
            }
            if (glass.FillCarrier(liquidColor))
            {
                Play(IdleState);
                _fillRoutine = null;
                yield break;
            }
            yield return null;
        }
    }

    /// <summary>A glass taken out stops the fill where it is; the glass's own hover ends the pour as it leaves.</summary>
    public override void OnChildRemoved(IEntity child)
    {
        if (IsFilling && child is IOLiquidFiller)
        {
            StopRoutine(_fillRoutine!);
            _fillRoutine = null;
        }
        childEntity = null;
    }

    // ---- saved form ----

    public override JSONNode? ToJSON(JSONNode? node)
    {
        node ??= new JSONObject();
        if (childEntity != null && childEntity.IsAlive && childEntity.ToJSON(null) is { } form) node["child"] = form;
        return node;
    }

    public override void FromJSON(JSONNode node)
    {
        if (node == null || node.IsAbsent || node.IsNull) return;
        var child = node["child"];
        if (child == null || child.IsAbsent || child.IsNull) return;
        var root = ISystem;
        if (root == null) return;
        // A second load would make a second glass in the one place.
        if (childEntity != null && childEntity.IsAlive)
        {
            Log.Warning($"IELiquidDispenser '{Name}': it already holds '{childEntity.Name}'; the saved glass is not made again");
            return;
        }
        var glass = root.GenerateIObject(child);
        if (glass == null) return;
        // Refused, it stays in the room where the loader put it, so nothing saved is lost.
        if (!HandleEntityOnSceneLoad(glass, child)) Log.Warning($"IELiquidDispenser '{Name}': the saved '{glass.Name}' is not a glass it can hold; it stays in the room");
        glass.FromJSON(child);
    }

    /// <summary>A restored glass stands where it was saved and goes on filling unless it is full; anything else, or a glass while one is in, is refused.</summary>
    public override bool HandleEntityOnSceneLoad(IObject interactee, JSONNode node)
    {
        if (interactee.id != ID.GLASS || interactee is not IOLiquidFiller) return false;
        if (childEntity != null && childEntity.IsAlive && !ReferenceEquals(childEntity, interactee)) return false;
        interactee.SetParent(this, null);
        var localPos = node["localPos"];
        if (localPos != null && !localPos.IsAbsent && localPos.Count >= 3) interactee.Transform.LocalPosition = localPos.ReadVector3();
        else interactee.Transform.LocalPosition = Transform.InverseTransformPoint(node["pos"].ReadVector3());
        childEntity = (IOLiquidFiller)interactee;
        OnObjectPlaced(interactee);
        return true;
    }
}

/// <summary>A source a liquid carrier can be filled from.</summary>
public interface ILiquidFiller
{
    IEntity GetEntity();

    Color GetLiquidColor();
}

/// <summary>
/// A simple object whose "filler" picture shows what it carries: it starts see-through and blends to
/// a source's colour over about a second once a fill starts; a fill lasts 4 s of steps.
/// </summary>
public class IOLiquidCarrier : IOSimple
{
    public const string FillerChildName = "filler";

    [NonSerialized] public PebbleTown.Platform.Rendering.SpriteRenderer? filler;

    /// <summary>The source now filling the carrier, or none.</summary>
    [NonSerialized] public ILiquidFiller? liquidFiller;

    public override void Init()
    {
        base.Init();
        filler = Transform.Find(FillerChildName)?.GameObject.GetComponent<PebbleTown.Platform.Rendering.SpriteRenderer>();
        if (filler != null) filler.Color = new Color(0f, 0f, 0f, 0f);
    }

    /// <summary>Starts blending to the source's colour after waitTime seconds; ignored without a source or while a fill runs.</summary>
    public void FillLiquid(ILiquidFiller? source, float waitTime)
    {
        if (source == null || liquidFiller != null) return;
        liquidFiller = source;
        if (!GameObject.ActiveInHierarchy)
        {
            liquidFiller = null;
            return;
        }
        StartRoutine(Fill(waitTime));
    }

    private IEnumerator Fill(float waitTime)
    {
        while (waitTime > 0f)
        {
            yield return null;
            waitTime -= Host.Time.DeltaTime;
            if (liquidFiller == null) yield break;
        }
        if (filler == null || !filler.IsAlive)
        {
            liquidFiller = null;
            yield break;
        }
        float t = 0f;
        while (t < 4f)
        {
            var source = liquidFiller;
            if (source == null) yield break;
            var target = source.GetLiquidColor();
            var c = filler.Color;
            float k = Math.Clamp(t, 0f, 1f);
            filler.Color = new Color(c.R + (target.R - c.R) * k, c.G + (target.G - c.G) * k, c.B + (target.B - c.B) * k, c.A + (target.A - c.A) * k);
            t += Host.Time.DeltaTime;
            yield return new WaitForSeconds(0.01f);
        }
        liquidFiller = null;
    }
}
