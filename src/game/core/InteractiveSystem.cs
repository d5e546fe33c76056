using System.Collections;
using PebbleTown.Platform.Audio;
using PebbleTown.Platform.Core;
using PebbleTown.Platform.Json;

namespace PebbleTown.Core;

/// <summary>
/// The root of one location, on a top-level object of its scene. This stage gives it what scene
/// loading and back navigation need: it keeps the scene record, hands its music to the sound
/// manager and answers the back action. Registries, touch, modes and the location file build on it.
/// </summary>
public class InteractiveSystem : Behaviour
{
    /// <summary>The record the scene was opened with.</summary>
    public JSONNode? configData;

    public string sceneId = "";

    public SoundManager? Audio { get; private set; }

    /// <summary>The location's music: the audio source on the root's object, if any.</summary>
    public AudioSource? Music { get; private set; }

    protected override void Awake()
    {
        Audio = GameManager.instance?.soundManager;
        Audio?.Init();
        Music = GetComponent<AudioSource>();
    }

    /// <summary>Set-up with the scene's record; runs to its end before the loading screen goes.</summary>
    public virtual IEnumerator OnSceneLoaded(JSONNode configData)
    {
        this.configData = configData;
        sceneId = FZ_JSONHelper.GetSceneIDName(configData)?.Trim() ?? "";
        Audio?.SetSceneAudioPlayer(Music);
        yield break;
    }

    /// <summary>Tear-down before the scene is unloaded.</summary>
    public virtual IEnumerator OnSceneUnload()
    {
        yield break;
    }

    /// <summary>Stops the location's music (the audio source on the root's object).</summary>
    public virtual void StopMusic() => Music?.Stop();

    /// <summary>Plays the location's music from the start.</summary>
    public virtual void PlayMusic()
    {
        if (Music != null && Music.IsActiveAndEnabled && Music.Clip != null) Music.Play();
    }

    /// <summary>True when something in the location took the back action.</summary>
    public virtual bool OnBackButton() => false;
}
