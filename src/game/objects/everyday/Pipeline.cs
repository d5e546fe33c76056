using System.Collections;
using System.Numerics;
using PebbleTown.Entities;
using PebbleTown.Platform.Animation;
using PebbleTown.Platform.Audio;
using PebbleTown.Platform.Core;
using PebbleTown.Platform.Diagnostics;
using PebbleTown.Platform.Graphics;
using PebbleTown.Platform.Physics;
using PebbleTown.Platform.Rendering;

namespace PebbleTown.Objects.Everyday;

/// <summary>
/// A lawn sprinkler switched by its tap: once the water supply is on, it waters every growing field
/// in its area every frame while on. The fields are listed when it is switched on. Never grabbed.
/// </summary>
public class GroundSprinkler : IObject
{
    /// <summary>How many colliders the area query takes at most.</summary>
    public const int ResultSlots = 75;

    public ParticleSystem? sprinkleEffect;
    public IOSimpleTap? tap;
    public BoxCollider2D? areaCollider;
    [NonSerialized] public Sprinkler sprinkler = new();
    [NonSerialized] public ContactFilter2D sprinklerFilter;
    [NonSerialized] public Collider2D[] results = new Collider2D[ResultSlots];
    [NonSerialized] public bool isON;
    [NonSerialized] public bool isFixed;

    public override void Init()
    {
        base.Init();
        isStatic = true;
        if (tap != null) tap.OnTapped += OnTap;
        else Log.Warning($"{Name}: a ground sprinkler without a tap can never be switched on");
        sprinkler = new Sprinkler();
        sprinklerFilter = new ContactFilter2D { UseTriggers = false, UseLayerMask = false, LayerMask = ~0 };
        results = new Collider2D[ResultSlots];
        if (sprinkleEffect != null) sprinkleEffect.Stop(withChildren: false);
    }

    public override IObject? OnPointerDown(Vector2 worldPoint, int pointerId) => null;

    public override IObject? OnPointerDrag(Vector2 worldPoint, int pointerId) => null;

    public override IObject? OnPointerUp(Vector2 worldPoint, int pointerId) => null;

    public override void IUpdate()
    {
        base.IUpdate();
        if (isON) sprinkler.Watering();
    }

    /// <summary>The tap's handler: dry until the supply is on; then the tap's state 1 is on.</summary>
    public void OnTap(int currentState)
    {
        if (!isFixed || tap == null) return;
        isON = tap.CurrentState == 1;
        if (isON)
        {
            AddGrowingField();
            if (sprinkleEffect != null) sprinkleEffect.Play(withChildren: false);
        }
        else
        {
            sprinkler.ClearFieldList();
            if (sprinkleEffect != null) sprinkleEffect.Stop(withChildren: false);
        }
    }

    /// <summary>Lists the growing fields among the first 75 colliders in the area, in the order found.</summary>
    public void AddGrowingField()
    {
        var root = BoundSystem ?? ISystem;
        if (areaCollider == null || root == null) return;
        int n = areaCollider.OverlapCollider(sprinklerFilter, results);
        for (int i = 0; i < n; i++)
        {
            var hit = results[i];
            if (hit == null) continue;
            if (root.GetIEntityByInstanceId(hit.InstanceId) is IGrowingField field) sprinkler.AddField(field);
        }
        Array.Clear(results);
    }

    /// <summary>Called by the pipe: the supply is on (or off), and the sprinkler switches on.</summary>
    public void Startsprinkler(bool isPipeFixed)
    {
        isFixed = isPipeFixed;
        if (tap != null)
        {
            tap.CurrentState = 1;
            ShowTapOpen(tap);
        }
        OnTap(1);
    }

    // The tap's picture follows its state without a sound, so a running sprinkler never shows a shut tap.
    private static void ShowTapOpen(IOSimpleTap tap)
    {
        for (int i = 0; i < tap.states.Count; i++)
        {
            if (tap.states[i] != null && tap.states[i].IsAlive) tap.states[i].SetActive(i == tap.CurrentState);
        }
    }
}

/// <summary>
/// A leaking pipe the child mends in steps, one picture per step: each step cuts a share of the
/// leak; the last stops it, plays the running water and starts its ground sprinklers. Nothing is
/// saved: a room loaded again has a leaking pipe.
/// </summary>
public class IOPipeLine : IObject
{
    [NonSerialized] public Animator? pipeFixAnimator;
    [NonSerialized] public Routine? fixPipeCoroutine;
    [NonSerialized] public float initialEmittedParticles;
    [NonSerialized] public int index;
    public Sprite[] pipeSprites = [];
    public SpriteRenderer? pipe;
    public GroundSprinkler[] waterSprinkler = [];
    public ParticleSystem? waterParticles;
    public AudioSource? AudioSource3d;

    public bool IsWhole => pipeSprites.Length > 0 && index >= pipeSprites.Length;

    public override void Init()
    {
        base.Init();
        id = ID.WATER_PIPE;
        isStatic = true;
        pipeSprites ??= [];
        waterSprinkler ??= [];
        pipeFixAnimator = GetComponent<Animator>();
        Play("anim0");
        initialEmittedParticles = waterParticles?.Emission.RateOverTime ?? 0f;
        AudioSource3d?.Stop();
    }

    public override IObject? OnPointerDown(Vector2 worldPoint, int pointerId) => null;

    public override IObject? OnPointerDrag(Vector2 worldPoint, int pointerId) => null;

    public override IObject? OnPointerUp(Vector2 worldPoint, int pointerId) => null;

    /// <summary>One repair step, unless the pipe is whole or a step runs.</summary>
    public void FixPipeLine()
    {
        if (index >= pipeSprites.Length || fixPipeCoroutine != null) return;
        var handle = StartRoutine(Repair());
        fixPipeCoroutine = handle.IsRunning ? handle : null;
    }

    private IEnumerator Repair()
    {
        if (pipe != null && pipeSprites[index] != null) pipe.Sprite = pipeSprites[index];
        index++;
        DecreaseEmissionRate();
        yield return new WaitForSeconds(1f);
        if (index == pipeSprites.Length)
        {
            if (waterParticles != null) waterParticles.Emission.RateOverTime = 0f;
            Play("anim1");
            AudioSource3d?.Play();
            StartRoutine(Water());
        }
        fixPipeCoroutine = null;
    }

    /// <summary>The leak loses one share of its first rate per picture.</summary>
    public void DecreaseEmissionRate()
    {
        if (waterParticles == null || pipeSprites.Length == 0) return;
        float rate = waterParticles.Emission.RateOverTime - initialEmittedParticles / pipeSprites.Length;
        waterParticles.Emission.RateOverTime = Math.Max(0f, rate);
    }

    private IEnumerator Water()
    {
        foreach (var sprinkler in waterSprinkler)
        {
            if (sprinkler != null && sprinkler.IsAlive) sprinkler.Startsprinkler(true);
        }
        yield return null;
    }

    private void Play(string state)
    {
        if (pipeFixAnimator != null && pipeFixAnimator.HasController) pipeFixAnimator.Play(state, -1, 0f);
    }
}
