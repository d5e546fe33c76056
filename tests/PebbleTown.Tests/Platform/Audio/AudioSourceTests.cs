/*
 * Tests the AudioSource component on game objects, from its volume and pitch to what enabling,
 * activating and destroying do to its voices. The constructor installs an AudioSystem with a
 * recording backend on the host, and the Source helper then builds an object with a configured
 * source. xUnit creates a new instance of the class for each test, so host, backend and system
 * start fresh every time. Playback time moves through the backend's Advance, while tweens and
 * destruction need a step of the host.
 */
using PebbleTown.Platform.Audio;
using PebbleTown.Platform.Core;
using PebbleTown.Platform.Diagnostics;
using PebbleTown.Platform.Hosting;
using PebbleTown.Platform.Tweening;

namespace PebbleTown.Tests.Platform.Audio;

public class AudioSourceTests
{
    private const double Frame = 1.0 / 60.0;
    private readonly GameHost _host = new(3);
    private readonly RecordingAudioBackend _backend = new();
    private readonly AudioSystem _audio;

    public AudioSourceTests()
    {
        _audio = AudioSystem.Install(_host, _backend);
    }

    private static AudioClip Clip(string id, double seconds = 1.0) => new(id, 1000, 1, new short[(int)(seconds * 1000)]);

    /// <summary>
    /// The object is inactive while the component is added and configured, so PlayOnAwake and the
    /// clip are already in place when activation wakes the source.
    /// </summary>
    private AudioSource Source(string name = "speaker", AudioClip? clip = null, bool playOnAwake = false)
    {
        var go = new GameObject(name);
        go.SetActive(false);
        var source = go.AddComponent<AudioSource>();
        source.PlayOnAwake = playOnAwake;
        source.Clip = clip;
        go.SetActive(true);
        return source;
    }

    /// <summary>
    /// Volume x scale is capped at 1 and then multiplied by the master: 0.8 x 0.5 x 0.5 gives 0.2,
    /// and 0.5 x 3 stops at 1.
    /// </summary>
    [Theory]
    [InlineData(1f, 0.5f, 1f, 0.5f)]
    [InlineData(0.8f, 0.5f, 1f, 0.4f)]
    [InlineData(0.8f, 0.5f, 0.5f, 0.2f)]
    [InlineData(0.5f, 3f, 1f, 1f)]   // never louder than full volume
    [InlineData(1f, 1f, 0f, 0f)]     // master volume 0 silences
    public void OneShotIsHeardAtVolumeTimesScaleTimesMaster(float volume, float scale, float master, float heard)
    {
        var source = Source();
        source.Volume = volume;
        _audio.MasterVolume = master;

        source.PlayOneShot(Clip("pop"), scale);

        var play = Assert.Single(_backend.Plays);
        Assert.Equal("pop", play.ClipId);
        Assert.Equal(heard, play.EffectiveVolume, 5);
    }

    [Fact]
    public void MasterVolumeZeroSilencesWhatPlaysAndWhatComes()
    {
        var music = Source("music", Clip("theme", 30));
        music.Loop = true;
        music.Volume = 0.6f;
        music.Play();
        var voice = Assert.Single(_backend.Playing);

        // The listener's volume is a static property, and setting it has to reach the system
        // installed on this test's host, including the voice fetched above.
        AudioListener.Volume = 0f;
        Assert.Equal(0f, _audio.MasterVolume);
        Assert.True(music.IsPlaying);
        Assert.Equal(0f, voice.EffectiveVolume);
        Assert.Equal(0f, music.EffectiveVolume);
        music.PlayOneShot(Clip("tap"));
        Assert.Equal(0f, _backend.Plays[^1].EffectiveVolume);

        AudioListener.Volume = 1f;
        Assert.Equal(0.6f, voice.EffectiveVolume, 5);
    }

    [Fact]
    public void DisabledSourcePlaysNothingAndDisablingStopsIt()
    {
        var source = Source(clip: Clip("loop", 30));
        source.Loop = true;
        source.Play();
        source.PlayOneShot(Clip("pop"));
        Assert.Equal(2, _backend.Playing.Count());

        using var log = Log.Capture();
        source.Enabled = false;
        Assert.Empty(_backend.Playing);
        Assert.False(source.IsPlaying);

        _backend.ClearRecords();
        source.Play();
        source.PlayOneShot(Clip("pop"));
        source.UnPause();
        Assert.Empty(_backend.Plays);
        // Play, PlayOneShot and UnPause on the disabled source leave one problem in total, not one
        // each.
        Assert.Single(log.Problems);

        source.Enabled = true;
        source.Play();
        // A single record means that enabling the source did not start it by itself; only the
        // explicit Play did.
        Assert.Single(_backend.Plays);
    }

    [Fact]
    public void InactiveObjectPlaysNothingAndPlayOnAwakeStartsAgainWhenActive()
    {
        var source = Source(clip: Clip("hum", 30), playOnAwake: true);
        Assert.True(source.IsPlaying);

        source.GameObject.SetActive(false);
        Assert.Empty(_backend.Playing);
        // The records are cleared after the first automatic start, so the one play found at the
        // end is the restart caused by activation.
        _backend.ClearRecords();
        source.PlayOneShot(Clip("pop"));
        Assert.Empty(_backend.Plays);

        source.GameObject.SetActive(true);
        Assert.True(source.IsPlaying);
        Assert.Equal("hum", Assert.Single(_backend.Plays).ClipId);
    }

    [Fact]
    public void PlayingEndsWithTheClipUnlessItLoops()
    {
        var once = Source("once", Clip("a", 0.5));
        var looped = Source("loop", Clip("b", 0.5));
        looped.Loop = true;
        once.Play();
        looped.Play();
        // 0.6 s is past the end of both 0.5 s clips, so only the looping one is still playing.
        _backend.Advance(0.6);
        Assert.False(once.IsPlaying);
        Assert.True(looped.IsPlaying);
    }

    [Fact]
    public void PitchStaysWithinAnOctave()
    {
        var source = Source(clip: Clip("a"));
        source.Pitch = 3f;
        Assert.Equal(2f, source.Pitch);
        source.Pitch = 0.1f;
        Assert.Equal(0.5f, source.Pitch);
        // The voice gets the limited pitch of 0.5, not the 0.1 that was asked for.
        source.Play();
        Assert.Equal(0.5f, _backend.Plays[^1].Pitch);
    }

    [Fact]
    public void PauseHoldsAndDestroyReleasesTheVoice()
    {
        var source = Source(clip: Clip("a", 10));
        source.Play();
        source.Pause();
        Assert.False(source.IsPlaying);
        Assert.True(source.IsPaused);
        source.UnPause();
        Assert.True(source.IsPlaying);

        Obj.Destroy(source.GameObject);
        // The checks follow a host step, so the destruction has been carried out by then. Both the
        // voice and the mixer channel, which bears the object's name, must be gone.
        _host.Step(Frame);
        Assert.Empty(_backend.Voices);
        Assert.DoesNotContain(_audio.Mixer.Channels, c => c.Name == "speaker");
    }

    [Fact]
    public void FadeTweensTheVolumeOfWhatPlays()
    {
        var music = Source("music", Clip("theme", 30));
        music.Volume = 0.2f;
        music.Play();
        var voice = Assert.Single(_backend.Playing);
        // Linear easing makes the midpoint easy to work out: 30 frames are half of the 1 s fade,
        // so the volume is 0.2 + 0.5 x 0.8 = 0.6.
        music.TweenFade(1f, 1f).SetEase(PebbleTown.Platform.Mathematics.Ease.Linear);
        for (int i = 0; i < 30; i++) _host.Step(Frame);
        Assert.Equal(0.6f, voice.Volume, 3);
        for (int i = 0; i < 30; i++) _host.Step(Frame);
        Assert.Equal(1f, voice.Volume);
    }

    [Fact]
    public void AHostKeepsItsFirstAudioSystem()
    {
        var host = new GameHost(1);
        // Asking for the system on a host that has none gives a silent one. It then counts as the
        // first, so the later Install returns it, ignores the new backend and logs one problem.
        var first = AudioSystem.For(host);
        Assert.True(first.IsSilent);
        using var log = Log.Capture();
        var other = new RecordingAudioBackend();
        Assert.Same(first, AudioSystem.Install(host, other));
        Assert.Single(log.Problems);
        Assert.Same(first, host.GetSystem<AudioSystem>());
    }
}
