using System.Numerics;
using PebbleTown.Entities;
using PebbleTown.Platform.Animation;
using PebbleTown.Platform.Audio;
using PebbleTown.Platform.Core;
using PebbleTown.Platform.Diagnostics;
using PebbleTown.Platform.Rendering;

namespace PebbleTown.Objects.Toys;

/// <summary>
/// A radio: each tap plays the next song of its list, one entry of which is always silence. What
/// plays is not saved: a reopened room's radio is silent and starts again at the first song.
/// </summary>
public class IORadio : IOSimple
{
    public const float SoundZ = -46f;

    public List<string> soundNames = new();
    public Animator? animator;
    public ParticleSystem? particleEffect;
    public AudioSource? audioSource;

    [NonSerialized] public int currentState = -1;

    public static readonly int Anim0 = Animator.StringToHash("anim0");
    public static readonly int Anim1 = Animator.StringToHash("anim1");

    /// <summary>The sound id of the entry playing now; empty for silence or before the first tap.</summary>
    public string CurrentSound => currentState >= 0 && currentState < soundNames.Count ? soundNames[currentState] : "";

    public override void Init()
    {
        base.Init();
        onReleaseFilter.RemoveInteractors(ID.CHARACTER_HAND);
        soundNames ??= new List<string>();
        if (!soundNames.Any(string.IsNullOrEmpty)) soundNames.Add("");
        audioSource ??= GetComponentInChildren<AudioSource>(includeInactive: true);
    }

    public override bool OnTap(Vector2 worldPos, int pointerId)
    {
        currentState = (currentState + 1) % soundNames.Count;
        string sound = soundNames[currentState];
        var clip = string.IsNullOrEmpty(sound) ? null : (BoundSystem ?? ISystem)?.Audio?.GetAudioClip(sound);
        if (!string.IsNullOrEmpty(sound) && clip == null) Log.Debug($"radio '{Name}': no clip \"{sound}\"; it stays silent");
        if (audioSource != null) audioSource.Clip = clip;
        if (clip == null)
        {
            audioSource?.Stop();
            if (particleEffect != null && particleEffect.IsAlive) particleEffect.Stop();
            if (animator != null && animator.HasController) animator.Play(Anim0);
        }
        else
        {
            audioSource?.Play();
            if (particleEffect != null && particleEffect.IsAlive) particleEffect.Play();
            if (animator != null && animator.HasController) animator.Play(Anim1);
        }
        return true;
    }

    public override void OnSelected()
    {
        base.OnSelected();
        KeepSoundInFront();
    }

    public override void OnReleased()
    {
        base.OnReleased();
        KeepSoundInFront();
    }

    private void KeepSoundInFront()
    {
        if (audioSource == null || !audioSource.IsAlive) return;
        var t = audioSource.Transform;
        t.Position = new Vector3(t.Position.X, t.Position.Y, SoundZ);
    }
}
