using PebbleTown.Platform.Audio;
using PebbleTown.Platform.Hosting;

namespace PebbleTown.Core.Audio;

/// <summary>The master volume of the running game.</summary>
internal static class GameAudio
{
    public static void SetMasterVolume(GameHost host, float volume) => AudioSystem.For(host).MasterVolume = volume;
}
