using PebbleTown.Platform.Diagnostics;
using PebbleTown.Platform.Hosting;

namespace PebbleTown.Platform.Audio;

/// <summary>
/// The audio of one host: a mixer over the backend given at creation (silent when none), the master
/// volume, and the clip library. Each frame (Tween phase, after the tweens so a fade is heard in the
/// frame it is computed) it releases finished one-shots. Install the desktop backend before anything
/// plays; otherwise the first <see cref="AudioSource"/> gets a silent system.
/// </summary>
public sealed class AudioSystem : IHostSystem, IDisposable
{
    public AudioSystem(IAudioBackend? backend = null)
    {
        Mixer = new AudioMixer(backend ?? new SilentAudioBackend(reason: null));
    }

    public HostPhase Phase => HostPhase.Tween;
    public int Order => 1000;

    public AudioMixer Mixer { get; }

    /// <summary>Clips by id and path.</summary>
    public AudioClipLibrary Clips { get; } = new();

    /// <summary>Scales everything, including what already plays; 0 silences the game.</summary>
    public float MasterVolume
    {
        get => Mixer.MasterVolume;
        set => Mixer.MasterVolume = value;
    }

    /// <summary>True when nothing can be heard: a silent backend from the start, or after the device failed.</summary>
    public bool IsSilent => Mixer.FellBackToSilent || Mixer.Backend is SilentAudioBackend;

    /// <summary>The host's audio system; a silent one is added when it has none.</summary>
    public static AudioSystem For(GameHost host)
    {
        ArgumentNullException.ThrowIfNull(host);
        return host.GetSystem<AudioSystem>() ?? Install(host, null);
    }

    /// <summary>
    /// Gives the host its audio system over a backend. A host keeps the first one it got: a second
    /// install is logged, its backend disposed, and the existing system returned.
    /// </summary>
    public static AudioSystem Install(GameHost host, IAudioBackend? backend)
    {
        ArgumentNullException.ThrowIfNull(host);
        var existing = host.GetSystem<AudioSystem>();
        if (existing != null)
        {
            if (backend != null)
            {
                Log.Warning($"Audio: the host already has an audio system on the {existing.Mixer.Backend.Name} backend; the {backend.Name} backend is not used");
                try { backend.Dispose(); } catch (Exception e) { Log.Debug($"Audio: disposing the unused backend: {e.Message}"); }
            }
            return existing;
        }
        var system = new AudioSystem(backend);
        host.AddSystem(system);
        return system;
    }

    public void Run(GameHost host) => Mixer.Update();

    public void Dispose() => Mixer.Dispose();
}

/// <summary>The master volume of the current host's audio, where game code expects a listener.</summary>
public static class AudioListener
{
    /// <summary>0..1; 1 when no host runs on this thread.</summary>
    public static float Volume
    {
        get => Current?.MasterVolume ?? 1f;
        set
        {
            var audio = Current;
            if (audio == null)
            {
                Log.Warning("AudioListener.Volume: no host is running on this thread");
                return;
            }
            audio.MasterVolume = value;
        }
    }

    private static AudioSystem? Current => GameHost.Current is { } host ? AudioSystem.For(host) : null;
}
