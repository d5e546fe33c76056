using PebbleTown.Platform.Core;

namespace PebbleTown.Core;

/// <summary>
/// The game's one sound service, on the game manager's object: the effects channel (one effect at a
/// time, by id through the sound table or by clip) and the location's music.
/// </summary>
public sealed class SoundManager : Behaviour
{
    public bool audioDisabled;

    [NonSerialized] public bool effectsEnabled = true;

    /// <summary>Empties the clip cache: every location root calls it when it is created.</summary>
    public void Init()
    {
    }

    /// <summary>Enables or disables the effects channel; while disabled it plays nothing.</summary>
    public void ToggleAudioSource(bool value) => effectsEnabled = value;
}
