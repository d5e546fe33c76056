using System.Globalization;
using System.Numerics;
using PebbleTown.Platform.Animation;
using PebbleTown.Platform.Audio;
using PebbleTown.Platform.Core;
using PebbleTown.Platform.Diagnostics;
using PebbleTown.Platform.Json;
using PebbleTown.Platform.Rendering;

namespace PebbleTown.Entities;

/// <summary>How taps walk through the states.</summary>
public enum LoopTypes
{
    /// <summary>After the last state comes the first.</summary>
    Restart = 0,

    /// <summary>Back and forth: 0, 1, 2, 1, 0, 1 ...</summary>
    YoYo = 1,

    /// <summary>Up to the last state, then further taps are refused.</summary>
    Incremental = 2,
}

/// <summary>One state's sound: its id in the sound table, whether it loops, and how loud.</summary>
[Serializable]
public class AudioObject
{
    public string Key = "";
    public bool loop;
    public float volume = 1f;
}

/// <summary>
/// A thing that changes its look each time it is tapped (a tap that runs, a lamp that lights): its
/// states are child objects shown one at a time, or animator triggers; each state may have a sound
/// and an effect, and listeners hear the new state. The state is saved with the location as text.
/// </summary>
public class IOSimpleTap : IOSimple
{
    public List<GameObject> states = new();
    public List<AudioObject> tapSounds = new();
    public ParticleSystem? particleEffect;
    public bool playEffectAtTapPos;
    public bool playEffectOnEveryTap;
    public int totalStates = 1;
    public LoopTypes loopType = LoopTypes.Restart;
    public int currentState;
    public AudioSource? audioS;
    public bool simulateTapOnStart = true;
    public List<string> tapTriggers = new();
    public Animator? animator;

    [NonSerialized] public Dictionary<string, AudioClip>? tapClips;

    /// <summary>Raised with the new state.</summary>
    public event Action<int>? OnTapped;

    // Moving back down through the states in back-and-forth mode.
    [NonSerialized] private bool _descending;

    /// <summary>
    /// True while the object shows a state it did not reach by a tap (its set-up, a restore from the
    /// location file), so listeners can take the state without playing the change.
    /// </summary>
    [NonSerialized] public bool IsRestoring;

    public int CurrentState
    {
        get => currentState;
        set => currentState = value;
    }

    public override void Init()
    {
        base.Init();
        dropSound = "";
        animator ??= GetComponent<Animator>();
        if (states.Count > 0) totalStates = states.Count;
        if (totalStates < 1)
        {
            Log.Warning($"{Name}: a tap object needs at least one state, not {totalStates}; it gets one");
            totalStates = 1;
        }
        currentState = Math.Clamp(currentState, 0, totalStates - 1);
        if (simulateTapOnStart) ShowRestored();
        if (tapSounds.Count > 0 && audioS != null)
        {
            tapClips = new Dictionary<string, AudioClip>(StringComparer.Ordinal);
            AddClips();
        }
    }

    /// <summary>The clips of the state sounds by id, each id loaded once.</summary>
    public void AddClips()
    {
        if (tapClips == null) return;
        var sounds = BoundSystem?.Audio;
        foreach (var sound in tapSounds)
        {
            if (sound == null || string.IsNullOrEmpty(sound.Key) || tapClips.ContainsKey(sound.Key)) continue;
            var clip = sounds?.GetAudioClip(sound.Key);
            if (clip != null) tapClips[sound.Key] = clip;
        }
    }

    // A static tap object never takes the pointer, so presses go on to what lies below it.
    public override IObject? OnPointerDown(Vector2 worldPoint, int pointerId) => isStatic ? null : base.OnPointerDown(worldPoint, pointerId);

    public override IObject? OnPointerDrag(Vector2 worldPoint, int pointerId) => isStatic ? null : base.OnPointerDrag(worldPoint, pointerId);

    public override IObject? OnPointerUp(Vector2 worldPoint, int pointerId) => isStatic ? null : base.OnPointerUp(worldPoint, pointerId);

    public override bool OnTap(Vector2 worldPos, int pointerId)
    {
        switch (loopType)
        {
            case LoopTypes.Incremental:
                if (currentState + 1 >= totalStates) return false;
                currentState++;
                break;
            case LoopTypes.YoYo:
                currentState = NextBackAndForth();
                break;
            default:
                currentState = (currentState + 1) % totalStates;
                break;
        }
        if (playEffectAtTapPos && particleEffect != null && particleEffect.IsAlive)
        {
            particleEffect.Transform.Position = new Vector3(worldPos.X, worldPos.Y, Transform.Position.Z - 0.2f);
        }
        UpdateState();
        TapSound();
        return true;
    }

    private int NextBackAndForth()
    {
        if (totalStates < 2) return 0;
        if (currentState >= totalStates - 1) _descending = true;
        else if (currentState <= 0) _descending = false;
        return _descending ? currentState - 1 : currentState + 1;
    }

    /// <summary>Shows the current state (effect, state object or animator state) and tells the listeners.</summary>
    public virtual void UpdateState()
    {
        if (particleEffect != null && particleEffect.IsAlive)
        {
            if (currentState != 0) particleEffect.Play();
            else particleEffect.Stop();
            if (playEffectOnEveryTap) particleEffect.Play();
        }

        if (states.Count > 0)
        {
            for (int i = 0; i < states.Count; i++)
            {
                if (states[i] != null && states[i].IsAlive) states[i].SetActive(i == currentState);
            }
            OnTapped?.Invoke(currentState);
        }
        else if (animator != null && animator.IsAlive)
        {
            if (currentState < tapTriggers.Count)
            {
                var trigger = tapTriggers[currentState];
                if (string.IsNullOrEmpty(trigger)) animator.Play("anim" + currentState);
                else animator.SetTrigger(trigger);
            }
            else
            {
                animator.Play("anim" + currentState);
                OnTapped?.Invoke(currentState);
            }
        }
        else
        {
            OnTapped?.Invoke(currentState);
        }
    }

    /// <summary>Shows the current state as not reached by a tap (<see cref="IsRestoring"/> meanwhile).</summary>
    public void ShowRestored()
    {
        bool was = IsRestoring;
        IsRestoring = true;
        try
        {
            UpdateState();
        }
        finally
        {
            IsRestoring = was;
        }
    }

    /// <summary>Plays the sound of the current state: on the object's own source, or through the location's sounds.</summary>
    public void TapSound()
    {
        var sound = currentState >= 0 && currentState < tapSounds.Count ? tapSounds[currentState] : null;
        if (audioS != null && audioS.IsAlive)
        {
            audioS.Stop();
            audioS.Clip = null;
            if (sound != null && tapClips != null && tapClips.TryGetValue(sound.Key, out var clip))
            {
                audioS.Clip = clip;
                audioS.Loop = sound.loop;
                audioS.Volume = sound.volume;
                audioS.Play();
            }
        }
        else if (sound != null)
        {
            BoundSystem?.Audio?.PlayOneShot(sound.Key, 1f);
        }
        if (sound == null) Log.Debug($"{Name}: no sound for state {currentState}");
    }

    public override JSONNode? ToJSON(JSONNode? node)
    {
        var written = base.ToJSON(node ?? new JSONObject()) ?? new JSONObject();
        written["name"] = GameObject.Name;
        written["state"] = currentState.ToString(CultureInfo.InvariantCulture);
        return written;
    }

    /// <summary>Shows the saved state without a sound; a state that is not a number is ignored, one out of range is clamped.</summary>
    public override void FromJSON(JSONNode node)
    {
        var text = node["state"].Value;
        if (!string.IsNullOrEmpty(text))
        {
            if (int.TryParse(text.Trim(), NumberStyles.Integer, CultureInfo.InvariantCulture, out int saved))
            {
                int clamped = Math.Clamp(saved, 0, Math.Max(1, totalStates) - 1);
                if (clamped != saved) Log.Warning($"{Name}: saved state {saved} is outside 0..{totalStates - 1}; it shows state {clamped}");
                currentState = clamped;
            }
            else
            {
                Log.Warning($"{Name}: saved state '{text}' is not a number; it stays at state {currentState}");
            }
            ShowRestored();
        }
        base.FromJSON(node);
    }
}
