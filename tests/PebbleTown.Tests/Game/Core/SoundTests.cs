/*
 * Drives the sound manager inside a full game world and reads the results from the world's
 * recorded audio: Playing for what sounds now, Plays for what was started. The constructor must
 * give the manager its sound table before a test asks for a sound by id. The later tests cover the
 * scene music's cross-fade, counted in frames, and the master volume while an ad is open.
 */
using PebbleTown.Core;
using PebbleTown.Platform.Audio;
using PebbleTown.Platform.Content;

namespace PebbleTown.Tests.Game.Core;

/// <summary>The sound manager's effects channel and its silence under full-screen ads.</summary>
public class SoundTests : IDisposable
{
    private readonly FlowWorld _world = new(withContent: true);
    private readonly SoundManager _sound;

    /// <summary>
    /// xUnit builds a new instance for each test, so every test gets its own world, and Dispose
    /// closes it.
    /// </summary>
    public SoundTests()
    {
        _sound = _world.Manager.soundManager!;
        _sound.soundDataScriptable = _world.Context.Content!.LoadByPath<SoundDataScriptable>("data/sound_table.json");
        _world.Step();
    }

    public void Dispose() => _world.Dispose();

    private string[] Sounding() => _world.Audio.Playing.Select(v => v.Clip.Id).ToArray();

    [Fact]
    public void ASecondEffectStopsTheFirst()
    {
        _sound.PlayOneShot("whoosh", 1f);
        Assert.Equal(new[] { "base/sounds/whoosh.wav" }, Sounding());

        _sound.PlayOneShot("pop", 1f);
        Assert.Equal(new[] { "base/sounds/pop.wav" }, Sounding());
    }

    [Fact]
    public void AClipPlaysAtTheVolumeOfTheLastEffectPlayedById()
    {
        _sound.PlayOneShot("pop", 0.3f);
        var whoosh = _sound.GetAudioClip("whoosh")!;
        // The 1f given with a clip does not count: the clip plays at 0.3, left by the last effect
        // played by id.
        _sound.PlayOneShot(whoosh, 1f);
        Assert.Equal(0.3f, _world.Audio.Plays[^1].Volume, 3);

        // An unknown id must change nothing: the volume stays 0.3, not 0.9, and whoosh remains the
        // last play.
        _sound.PlayOneShot("no such sound", 0.9f);
        Assert.Equal(0.3f, _sound.audioPlayer!.Volume, 3);
        Assert.Equal("base/sounds/whoosh.wav", _world.Audio.Plays[^1].ClipId);
    }

    [Fact]
    public void ClipsAreLoadedOncePerLocationAndNothingPlaysWhileTheChannelIsOff()
    {
        var first = _sound.GetAudioClip("click");
        Assert.Same(first, _sound.GetAudioClip("click"));
        Assert.True(_sound.soundsDictionary.ContainsKey("click"));
        _sound.Init();
        Assert.Empty(_sound.soundsDictionary);

        _sound.ToggleAudioSource(false);
        _sound.PlayOneShot("click", 1f);
        // audioDisabled outranks the toggle: switching the source on again still leaves the effect
        // unplayed.
        _sound.audioDisabled = true;
        _sound.ToggleAudioSource(true);
        _sound.PlayOneShot("click", 1f);
        Assert.Empty(_world.Audio.Plays);
    }

    [Fact]
    public void MusicCrossFadesToAnotherClipAndBackAndAGoneSourceIsLeftAlone()
    {
        var holder = new PebbleTown.Platform.Core.GameObject("Music");
        var music = holder.AddComponent<AudioSource>();
        music.PlayOnAwake = false;
        music.Loop = true;
        music.Volume = 0.8f;
        var loop = _sound.GetAudioClip("click")!;
        var other = _sound.GetAudioClip("whoosh")!;
        music.Clip = loop;
        _world.Step();
        _sound.SetSceneAudioPlayer(music);

        // Each half of the fade takes the full 0.5 s, 30 frames. After 15 the old clip is partly
        // faded, after 31 the clip is swapped, and 31 more bring the volume back to 0.8.
        _sound.ChangeBgAudio(other, 0.5f);
        _world.Step(15);
        Assert.InRange(music.Volume, 0.01f, 0.79f);
        Assert.Same(loop, music.Clip);
        _world.Step(16);
        Assert.Same(other, music.Clip);
        _world.Step(31);
        Assert.Equal(0.8f, music.Volume, 3);

        _sound.ChangeBgAudio(_sound.GetAudioClip("pop"), 0.1f);
        // Asked for before the change to pop has run a frame. It ends on whoosh, the clip playing
        // before that change, not on the click the source began with.
        _sound.ResetSceneAudioToDefault(0.1f);
        _world.Step(20);
        Assert.Same(other, music.Clip);

        PebbleTown.Platform.Core.Obj.DestroyImmediate(holder);
        _sound.ChangeBgAudio(loop, 0.1f);
        _sound.ResetSceneAudioToDefault(0.1f);
        _world.Step(20);
        Assert.Null(_sound.SceneAudio);
    }

    [Theory]
    [InlineData(1, 1f)]
    [InlineData(0, 0f)]
    public void MasterVolumeIsZeroWhileAnAdShowsAndTheStoredVolumeAfter(int stored, float after)
    {
        // The row with 0 shows that closing an ad restores the stored value and does not simply
        // switch the sound on.
        _world.Manager.GlobalVolume = stored;
        _world.LetAdsLoad();
        var viewer = _world.Host.Scenes.FindFirstObjectByType<PebbleTown.Services.InterstitialAdViewer>()!;
        Assert.Equal(PebbleTown.Services.AdLoadState.Loaded, viewer.State);

        Assert.True(viewer.ShowInterstitialAd());
        Assert.Equal(0f, AudioSystem.For(_world.Host).MasterVolume);
        _world.Step(10);
        Assert.Equal(0f, AudioSystem.For(_world.Host).MasterVolume);

        _world.Ads.CloseInterstitial();
        Assert.Equal(after, AudioSystem.For(_world.Host).MasterVolume);
    }
}
