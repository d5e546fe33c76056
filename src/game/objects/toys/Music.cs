using System.Numerics;
using PebbleTown.Core;
using PebbleTown.Entities;
using PebbleTown.Platform.Animation;
using PebbleTown.Platform.Audio;
using PebbleTown.Platform.Core;
using PebbleTown.Platform.Diagnostics;
using PebbleTown.Platform.Mathematics;
using PebbleTown.Platform.Physics;
using PebbleTown.Platform.Rendering;

namespace PebbleTown.Objects.Toys;

/// <summary>
/// A keyboard whose keys all play one recorded tone, each transposed by its own semitones. A tap
/// plays the key under the finger; a slide plays each key it enters.
/// </summary>
public class IOPiano : IObject
{
    public AudioClip? midToneClip;
    public List<PianoKey> pianoKeys = new();
    [NonSerialized] public PianoKey? currentPianoKey;

    // No object set-up of its own: the keyboard is fixed in its room.
    public override void Init()
    {
        foreach (var key in pianoKeys)
        {
            if (key == null || !key.IsAlive) continue;
            key.Init();
            key.SetClip(midToneClip);
        }
    }

    public override void IUpdate()
    {
        base.IUpdate();
        float dt = (float)Host.Time.DeltaTime;
        foreach (var key in pianoKeys)
        {
            if (key != null && key.IsAlive) key.IUpdate(dt);
        }
    }

    /// <summary>Plays the first key under the point; a tap between keys is refused and goes on.</summary>
    public override bool OnTap(Vector2 worldPos, int pointerId)
    {
        foreach (var key in pianoKeys)
        {
            if (key == null || !key.IsAlive || !key.Contains(worldPos)) continue;
            key.PlaySound();
            return true;
        }
        return false;
    }

    public override IObject? OnPointerDrag(Vector2 worldPoint, int pointerId)
    {
        foreach (var key in pianoKeys)
        {
            if (key == null || !key.IsAlive || ReferenceEquals(key, currentPianoKey) || !key.Contains(worldPoint)) continue;
            currentPianoKey = key;
            key.PlaySound();
        }
        return base.OnPointerDrag(worldPoint, pointerId);
    }
}

/// <summary>One key of a piano: its pitch in semitones from the piano's tone; played, it stretches and eases back.</summary>
public class PianoKey : Behaviour
{
    public const float PlayedHeight = 1.5f;
    public const float SmoothTime = 0.3f;

    public float semiToneOffset;
    public AudioSource? audioSource;
    [NonSerialized] public SpriteRenderer? spriteRenderer;
    [NonSerialized] public Vector2 startTileSize;
    [NonSerialized] public Vector2 endTileSize;
    [NonSerialized] public Vector2 currentVelocity;

    public Collider2D? TouchCollider { get; private set; }

    /// <summary>Raised each time the key plays.</summary>
    public event Action<PianoKey>? Played;

    /// <summary>Equal temperament: twelve semitones double the frequency.</summary>
    public static float PitchOf(float semitones) => MathF.Pow(2f, semitones / 12f);

    public void Init()
    {
        TouchCollider = GetComponent<Collider2D>();
        spriteRenderer = GetComponent<SpriteRenderer>();
        audioSource ??= GetComponent<AudioSource>();
        if (spriteRenderer != null)
        {
            startTileSize = spriteRenderer.DrawnSize;
            // The key stretches by its drawn size, so it is drawn at a size of its own.
            if (spriteRenderer.DrawMode == SpriteDrawMode.Simple) spriteRenderer.DrawMode = SpriteDrawMode.Sliced;
            spriteRenderer.Size = startTileSize;
        }
        endTileSize = startTileSize;
        if (audioSource != null) audioSource.Pitch = PitchOf(semiToneOffset);
    }

    public void SetClip(AudioClip? clip)
    {
        if (audioSource != null) audioSource.Clip = clip;
    }

    public bool Contains(Vector2 point) => TouchCollider != null && TouchCollider.IsAlive && TouchCollider.Enabled && TouchCollider.OverlapPoint(point);

    public void PlaySound()
    {
        if (spriteRenderer != null) spriteRenderer.Size = new Vector2(startTileSize.X, PlayedHeight);
        if (audioSource != null)
        {
            audioSource.Stop();
            audioSource.Play();
        }
        Played?.Invoke(this);
    }

    public void IUpdate(float dt)
    {
        if (spriteRenderer == null) return;
        var size = spriteRenderer.Size;
        float vx = currentVelocity.X, vy = currentVelocity.Y;
        size = new Vector2(
            MathUtil.SmoothDamp(size.X, startTileSize.X, ref vx, SmoothTime, float.PositiveInfinity, dt),
            MathUtil.SmoothDamp(size.Y, startTileSize.Y, ref vy, SmoothTime, float.PositiveInfinity, dt));
        currentVelocity = new Vector2(vx, vy);
        endTileSize = size;
        spriteRenderer.Size = size;
    }
}

/// <summary>
/// A stage with several backdrops; asked for one, it closes its curtain ("anim0"), the clip's event
/// swaps the backdrop (<see cref="ChangeState"/>), it opens again ("anim1") and its last event ends the
/// change (<see cref="StopChangingTheme"/>). Asked while changing, it does nothing. Every visit
/// starts on the first backdrop.
/// </summary>
public class IOStageThemeChanger : IObject
{
    [NonSerialized] public bool _isThemeChanging;
    public List<GameObject> themes = new();
    public List<IEntity> childEntities = new();
    public Animator? animator;
    [NonSerialized] public int _state;

    public bool IsThemeChanging => _isThemeChanging;

    public override void Init()
    {
        base.Init();
        var root = BoundSystem ?? ISystem;
        foreach (var entity in childEntities)
        {
            if (entity != null && entity.IsAlive) entity.SetISystem(root);
        }
        UpdateSate(0);
    }

    public void UpdateSate(int newState)
    {
        if (_isThemeChanging) return;
        if (themes.Count == 0)
        {
            Log.Warning($"{Name}: a stage without backdrops has nothing to change to");
            _state = 0;
            return;
        }
        _isThemeChanging = true;
        _state = Math.Clamp(newState, 0, themes.Count - 1);
        if (animator != null && animator.IsAlive) animator.Play("anim0");
        else
        {
            // Without a change clip nobody would call the two steps: do them at once.
            ChangeState();
            StopChangingTheme();
        }
    }

    public void ChangeState()
    {
        foreach (var theme in themes)
        {
            if (theme != null && theme.IsAlive) theme.SetActive(false);
        }
        if (_state >= 0 && _state < themes.Count && themes[_state] is { } chosen && chosen.IsAlive) chosen.SetActive(true);
        if (animator != null && animator.IsAlive) animator.Play("anim1");
    }

    public void StopChangingTheme() => _isThemeChanging = false;
}

/// <summary>A fixed button that asks its stage for one backdrop.</summary>
public class IOThemeSelection : IObject
{
    public IOStageThemeChanger? stage;
    public int themeState;

    public override void Init()
    {
        base.Init();
        isStatic = true;
    }

    public override bool OnTap(Vector2 worldPos, int pointerId)
    {
        if (stage == null || !stage.IsAlive) return false;
        stage.UpdateSate(themeState);
        return true;
    }
}
