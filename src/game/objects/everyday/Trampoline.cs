using System.Collections;
using System.Numerics;
using PebbleTown.Characters;
using PebbleTown.Entities;
using PebbleTown.Platform.Animation;
using PebbleTown.Platform.Core;
using PebbleTown.Platform.Diagnostics;
using PebbleTown.Platform.Json;

namespace PebbleTown.Objects.Everyday;

/// <summary>
/// The trampoline: a fixed piece that takes up to three riders, each bouncing over the spot where it
/// was dropped, rising jumpHeight in a second and falling back in the next. Toys are saved with it at
/// their resting place; figures are saved by the character drawer.
/// </summary>
public class IETrampoline : IObject
{
    public const int MaxRiders = 3;
    public const string JumpState = "anim1";
    public const string RestState = "anim0";
    public const string RiderJumpState = "JumpingAtPlace";

    /// <summary>A landing counts once the rider is this close above its rest; it re-arms once the rider rose this far.</summary>
    public const float LandingBand = 0.25f;

    public float jumpHeight = 1f;
    public bool characterOnly;

    [NonSerialized] public List<Routine?> coroutine = new();
    [NonSerialized] public List<IObject> child = new();

    /// <summary>Each rider's resting local position, in the order of <see cref="child"/>.</summary>
    [NonSerialized] public List<Vector3> restPositions = new();

    [NonSerialized] public Animator? animator;
    [NonSerialized] private readonly int _jumpState = Animator.StringToHash(JumpState);

    /// <summary>Counts every landing of every rider.</summary>
    [NonSerialized] public int landings;

    public override void Init()
    {
        id = ID.TRAMPOLINE;
        animator = GetComponent<Animator>();
    }

    public override bool OnHandleInteractee(IObject interactee)
    {
        if (characterOnly && interactee.id != ID.CHARACTER) return false;
        if (interactee.Bottom < Bottom) return false;
        if (child.Count >= MaxRiders) return false;
        interactee.SetParent(this, null);
        var rest = interactee.Transform.LocalPosition;
        rest.Z = -0.5f;
        AddRider(interactee, rest);
        return true;
    }

    private void AddRider(IObject rider, Vector3 rest)
    {
        child.Add(rider);
        restPositions.Add(rest);
        coroutine.Add(null);
        coroutine[^1] = StartRoutine(Jump(rider, rest));
    }

    /// <summary>The height above rest at t seconds: 0 at 0, 2, 4 ..., jumpHeight at 1, 3 ....</summary>
    public float HeightAt(float t)
    {
        float w = Math.Clamp((t + 1f) - 2f * MathF.Floor((t + 1f) / 2f), 0f, 2f);
        float v = 1f - MathF.Abs(w - 1f);
        return jumpHeight * (1f - v * v);
    }

    public IEnumerator Jump(IObject interactee, Vector3 initPos)
    {
        float t = 0f;
        bool armed = true;
        while (true)
        {
            if (!interactee.IsAlive)
            {
                RemoveRider(child.IndexOf(interactee), stopRoutine: false);
                yield break;
            }
            float y = initPos.Y + HeightAt(t);
            interactee.Transform.LocalPosition = new Vector3(initPos.X, y, initPos.Z);
            float above = y - initPos.Y;
            if (armed && above < LandingBand)
            {
                Land(interactee);
                armed = false;
            }
            else if (!armed && above >= LandingBand)
            {
                armed = true;
            }
            t += Host.Time.DeltaTime;
            yield return null;
        }
    }

    private void Land(IObject rider)
    {
        landings++;
        Log.Debug($"trampoline '{Name}': {rider.Name} lands");
        if (rider is CharacterBehaviour figure) figure.PlayAnimation(RiderJumpState);
        if (animator is { HasController: true } a) a.Play(_jumpState, -1, 0f);
    }

    public override void OnChildRemoved(IEntity removed)
    {
        base.OnChildRemoved(removed);
        // Anything else that was under the trampoline leaves without touching the riders.
        if (removed is not IObject o) return;
        RemoveRider(child.IndexOf(o), stopRoutine: true);
    }

    private void RemoveRider(int index, bool stopRoutine)
    {
        if (index < 0 || index >= child.Count) return;
        var routine = index < coroutine.Count ? coroutine[index] : null;
        child.RemoveAt(index);
        if (index < coroutine.Count) coroutine.RemoveAt(index);
        if (index < restPositions.Count) restPositions.RemoveAt(index);
        if (stopRoutine && routine != null) StopRoutine(routine);
        if (child.Count == 0 && animator is { HasController: true } a) a.Play(RestState);
    }

    private static bool SavedByTheDrawer(IObject rider) =>
        rider.id is ID.CHARACTER or ID.BABY_CHARACTER or ID.NEW_BORN_BABY_CHARACTER || rider is CharacterBehaviour;

    /// <summary>Toys are written at their resting place ("localPos"), so a reload never starts them higher up.</summary>
    public override JSONNode? ToJSON(JSONNode? node)
    {
        node = base.ToJSON(node) ?? new JSONObject();
        node["name"] = GameObject.Name;
        var children = new JSONArray();
        var rng = Host.Random;
        for (int i = 0; i < child.Count; i++)
        {
            var rider = child[i];
            if (rider == null || !rider.IsAlive || rider.Transform.Parent != Transform || SavedByTheDrawer(rider)) continue;
            if (rider.ToJSON(null) is not { } form) continue;
            var world = rider.Transform.Position;
            form["pos"] = JSON.ToJSON(new Vector3(world.X, Transform.Position.Y + rng.Range(0.25f, 1f), world.Z));
            if (i < restPositions.Count) form["localPos"] = JSON.ToJSON(restPositions[i]);
            children.Add(form);
        }
        node["children"] = children;
        return node;
    }

    public override void FromJSON(JSONNode node)
    {
        base.FromJSON(node);
        RestoreSavedChildren(node, HandleEntityOnSceneLoad, settleRefused: false);
    }

    public override bool HandleEntityOnSceneLoad(IObject interactee, JSONNode node)
    {
        interactee.SetParent(this, null);
        var local = node["localPos"];
        var rest = local.IsArray && local.Count >= 3 ? local.ReadVector3() : Transform.InverseTransformPoint(node["pos"].ReadVector3());
        AddRider(interactee, rest);
        return true;
    }

    public override IObject? OnPointerDown(Vector2 worldPoint, int pointerId) => null;

    public override IObject? OnPointerDrag(Vector2 worldPoint, int pointerId) => null;

    public override IObject? OnPointerUp(Vector2 worldPoint, int pointerId) => null;
}
