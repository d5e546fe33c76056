/*
 * Plays a randomly chosen entry of hoverSounds on entering a target, by one of two routes set by
 * playAudioInLoop. One-shots go to the sound manager by id at that moment. Looping sounds use
 * clips that Init has already looked up, and OnExit stops them.
 */
using PebbleTown.Entities;
using PebbleTown.Platform.Audio;

namespace PebbleTown.Core.Hover;

/// <summary>A sound when the tool starts hovering a target: a one-shot, or a looping clip on the tool's own source.</summary>
public class SoundHoverAction : HoverAction
{
    public List<string> hoverSounds = new() { "default" };
    public bool playAudioInLoop;
    public AudioSource? audioPlayer;

    [NonSerialized] public List<AudioClip> hoverAudioClipList = new();

    /// <summary>
    /// The location's own audio comes first; the game-wide manager serves when there is no system
    /// or it has no audio.
    /// </summary>
    private SoundManager? Sounds => iSystem?.Audio ?? GameManager.instance?.soundManager;

    public override void Init(InteractiveSystem? interactiveSystem, IOHover hoverObject)
    {
        base.Init(interactiveSystem, hoverObject);
        if (!playAudioInLoop) return;
        // A fresh list keeps a second Init from doubling the clips. Ids without a clip are
        // dropped, so it can be shorter than hoverSounds.
        hoverAudioClipList = new List<AudioClip>();
        var sounds = Sounds;
        if (sounds == null) return;
        foreach (var soundId in hoverSounds)
        {
            var clip = sounds.GetAudioClip(soundId);
            if (clip != null) hoverAudioClipList.Add(clip);
        }
    }

    public override bool OnEnter(IOHover interactee, IEntity interactor)
    {
        var random = Host.Random;
        if (!playAudioInLoop)
        {
            if (hoverSounds.Count > 0) Sounds?.PlayOneShot(hoverSounds[random.Range(0, hoverSounds.Count)], 1f);
        }
        else if (audioPlayer != null && audioPlayer.IsAlive && hoverAudioClipList.Count > 0)
        {
            audioPlayer.Clip = hoverAudioClipList[random.Range(0, hoverAudioClipList.Count)];
            audioPlayer.Play();
        }
        // True even when nothing could be played, so a missing sound does not end the round for
        // later actions.
        return true;
    }

    public override bool OnHover(IOHover interactee, IEntity interactor) => true;

    public override void OnExit(IOHover interactee, IEntity interactor)
    {
        if (playAudioInLoop && audioPlayer != null && audioPlayer.IsAlive) audioPlayer.Stop();
    }
}
