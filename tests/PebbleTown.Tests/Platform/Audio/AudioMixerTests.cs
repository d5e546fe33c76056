/*
 * Tests AudioMixer and its channels against a recording backend, plus the clip library. Make wires
 * a backend, a mixer and one channel together; a test sets properties or plays clips on the
 * channel and reads the outcome from the backend's Plays, Playing and Voices. Sound time moves
 * when a test calls Advance, so no test waits for real playback. Tests that expect warnings open a
 * log capture first and count the problems.
 */
using PebbleTown.Platform.Audio;
using PebbleTown.Platform.Diagnostics;

namespace PebbleTown.Tests.Platform.Audio;

public class AudioMixerTests
{
    /// <summary>
    /// The sample count sets the duration: at 1000 samples per second, 0.5 s becomes an array of
    /// 500 silent samples.
    /// </summary>
    private static AudioClip Clip(string id, double seconds = 1.0) => new(id, 1000, 1, new short[(int)(seconds * 1000)]);

    private static (RecordingAudioBackend Backend, AudioMixer Mixer, AudioChannel Channel) Make()
    {
        var backend = new RecordingAudioBackend();
        var mixer = new AudioMixer(backend);
        return (backend, mixer, mixer.CreateChannel("test"));
    }

    /// <summary>
    /// The voice gets source x scale, capped at 1, and the master is applied on top of that. For
    /// 0.8, 0.5 and 0.5 the voice volume is 0.4 and the heard volume 0.2; the cap comes before the
    /// master.
    /// </summary>
    [Theory]
    [InlineData(1.0f, 0.5f, 1.0f, 0.5f, 0.5f)]
    [InlineData(0.8f, 0.5f, 0.5f, 0.4f, 0.2f)]
    [InlineData(0.5f, 4.0f, 1.0f, 1.0f, 1.0f)]   // source x scale is capped at full volume
    [InlineData(1.0f, 1.0f, 0.0f, 1.0f, 0.0f)]   // master 0 silences
    [InlineData(0.6f, 0.0f, 1.0f, 0.0f, 0.0f)]
    public void OneShotVolumeIsSourceTimesScaleTimesMaster(float source, float scale, float master, float voiceVolume, float heard)
    {
        var (backend, mixer, channel) = Make();
        mixer.MasterVolume = master;
        channel.Volume = source;

        channel.PlayOneShot(Clip("pop"), scale);

        var play = Assert.Single(backend.Plays);
        Assert.Equal("pop", play.ClipId);
        Assert.False(play.Loop);
        Assert.Equal(voiceVolume, play.Volume, 5);
        Assert.Equal(heard, play.EffectiveVolume, 5);
        Assert.Equal(heard, channel.EffectiveFor(scale), 5);
    }

    [Fact]
    public void MasterVolumeReachesSoundsAlreadyPlaying()
    {
        var (backend, mixer, channel) = Make();
        channel.Clip = Clip("music", 10);
        channel.Loop = true;
        channel.Volume = 0.5f;
        channel.Play();
        // The voice is fetched before the master changes, so the later checks look at the same
        // running sound and not at a new one.
        var voice = Assert.Single(backend.Playing);

        mixer.MasterVolume = 0f;
        Assert.True(voice.IsPlaying);
        Assert.Equal(0f, voice.EffectiveVolume);
        Assert.Equal(0f, channel.EffectiveVolume);

        mixer.MasterVolume = 1f;
        Assert.Equal(0.5f, voice.EffectiveVolume, 5);
    }

    [Fact]
    public void DisabledChannelPlaysNothingAndDisablingStopsWhatPlays()
    {
        var (backend, _, channel) = Make();
        channel.Clip = Clip("music", 10);
        channel.Play();
        channel.PlayOneShot(Clip("pop"));
        Assert.Equal(2, backend.Playing.Count());

        channel.Enabled = false;
        Assert.Empty(backend.Playing);
        Assert.False(channel.IsPlaying);

        // The two earlier plays are wiped here, so an empty list below means that none of the
        // three calls on the disabled channel started a voice.
        backend.ClearRecords();
        channel.Play();
        channel.PlayOneShot(Clip("pop"));
        channel.UnPause();
        Assert.Empty(backend.Plays);
        Assert.Equal(0f, channel.EffectiveVolume);
    }

    [Fact]
    public void MutedChannelPlaysAtZeroAndUnmutingIsHeardAtOnce()
    {
        var (backend, _, channel) = Make();
        channel.Clip = Clip("music", 10);
        channel.Mute = true;
        channel.Play();
        channel.PlayOneShot(Clip("pop"), 0.5f);

        // Muting still creates the voices and only silences them. That is why both come back when
        // the mute is lifted, at 1 for the clip and 0.5 for the scaled one-shot.
        Assert.All(backend.Plays, p => Assert.Equal(0f, p.EffectiveVolume));
        channel.Mute = false;
        Assert.Equal(new[] { 1f, 0.5f }, backend.Voices.Select(v => v.EffectiveVolume));
    }

    /// <summary>
    /// Pitch is held between 0.5 and 2, and NaN becomes the normal pitch of 1.
    /// </summary>
    [Theory]
    [InlineData(3.0f, 2.0f)]
    [InlineData(0.1f, 0.5f)]
    [InlineData(-1.0f, 0.5f)]
    [InlineData(float.NaN, 1.0f)]
    [InlineData(1.5f, 1.5f)]
    public void PitchIsClampedToOneOctave(float asked, float expected)
    {
        using var log = Log.Capture();
        var (backend, _, channel) = Make();
        channel.Clip = Clip("tone");
        channel.Pitch = asked;
        channel.Play();
        channel.Pitch = asked; // warned about once per channel, not every time

        Assert.Equal(expected, channel.Pitch);
        Assert.Equal(expected, backend.Plays[0].Pitch);
        // A value that is kept as it is logs nothing. NaN also counts as changed, because it never
        // equals the expected 1.
        Assert.Equal(expected == asked ? 0 : 1, log.Problems.Count());
    }

    [Fact]
    public void PlayingTimeFollowsClipLengthPitchLoopAndPause()
    {
        var (backend, _, channel) = Make();
        channel.Clip = Clip("tone", 1.0);
        channel.Pitch = 2f;
        channel.Play();
        // 0.4 s at double speed uses 0.8 s of the 1 s clip, so it is still playing.
        backend.Advance(0.4);
        Assert.True(channel.IsPlaying);
        backend.Advance(0.2);          // 0.6 s at double speed is past the 1 s clip
        Assert.False(channel.IsPlaying);

        channel.Pitch = 1f;
        channel.Play();
        backend.Advance(0.5);
        channel.Pause();
        backend.Advance(5);            // paused time does not count
        Assert.True(channel.IsPaused);
        channel.UnPause();
        // With the 0.5 s played before the pause this makes 0.9 s, still inside the clip; the next
        // 0.2 s passes its end.
        backend.Advance(0.4);
        Assert.True(channel.IsPlaying);
        backend.Advance(0.2);
        Assert.False(channel.IsPlaying);

        channel.Loop = true;
        channel.Play();
        backend.Advance(30);
        Assert.True(channel.IsPlaying);
        Assert.True(backend.Plays[^1].Loop);
    }

    [Fact]
    public void FinishedOneShotsAreReleasedAndOverlapIsCapped()
    {
        var (backend, mixer, channel) = Make();
        // Four more than the limit are started, so tap0 to tap3 are dropped and tap4 becomes the
        // oldest voice left.
        for (var i = 0; i < AudioChannel.MaxOneShots + 4; i++) channel.PlayOneShot(Clip("tap" + i, 0.5));
        Assert.Equal(AudioChannel.MaxOneShots, backend.Voices.Count);
        Assert.Equal("tap4", backend.Voices[0].Clip.Id); // the oldest were cut

        // The clips last 0.5 s, so one second ends them all. Mixer.Update then runs before the
        // voices are expected to be gone.
        backend.Advance(1);
        mixer.Update();
        Assert.Empty(backend.Voices);
        Assert.Equal(0, channel.OneShotsPlaying);
    }

    [Fact]
    public void ChangingTheClipStopsTheOldOne()
    {
        var (backend, _, channel) = Make();
        channel.Clip = Clip("a", 10);
        channel.Play();
        // Assigning a clip stops the old sound but does not start the new one; that takes the Play
        // below.
        channel.Clip = Clip("b", 10);
        Assert.Empty(backend.Playing);
        channel.Play();
        Assert.Equal("b", Assert.Single(backend.Playing).Clip.Id);
    }

    [Fact]
    public void ABackendThatThrowsIsReplacedBySilenceWithOneLogLine()
    {
        using var log = Log.Capture();
        var backend = new RecordingAudioBackend { FailCreateWith = new InvalidOperationException("no audio hardware") };
        var mixer = new AudioMixer(backend);
        var channel = mixer.CreateChannel();
        channel.Clip = Clip("music", 2);

        channel.Play();
        channel.PlayOneShot(Clip("pop"));
        // The volume is set after playing has already failed, so the replacement backend has to
        // receive it. Three play calls still leave one log line.
        mixer.MasterVolume = 0.3f;
        channel.Play();

        Assert.True(mixer.FellBackToSilent);
        Assert.IsType<SilentAudioBackend>(mixer.Backend);
        Assert.Equal(0.3f, mixer.Backend.MasterVolume, 5);
        Assert.True(channel.IsPlaying); // silent voices still keep time
        var line = Assert.Single(log.Problems);
        Assert.Contains("no audio hardware", line.Message);
    }

    [Fact]
    public void ClipLibraryDecodesOnceAndReportsMissingOnce()
    {
        using var log = Log.Capture();
        var library = new AudioClipLibrary();
        var path = Path.Combine(AppContext.BaseDirectory, "content", "base", "sounds", "pop.wav");

        var first = library.LoadFile(path);
        Assert.Same(first, library.LoadFile(path));
        Assert.Same(first, library.Get("pop"));
        // Loading the same file under a second name adds another key for the same clip object, and
        // the first name goes on working.
        Assert.Same(first, library.LoadFile(path, "sfx_pop"));
        Assert.Same(first, library.Get("sfx_pop"));

        Assert.Null(library.Get("nothing"));
        Assert.Null(library.Get("nothing"));
        Assert.Null(library.LoadFile(Path.Combine(Path.GetDirectoryName(path)!, "missing.wav")));
        Assert.Null(library.LoadFile(Path.Combine(Path.GetDirectoryName(path)!, "missing.wav")));
        // Two different things are missing, a name and a file, and each was asked for twice: two
        // lines mean one per missing item.
        Assert.Equal(2, log.Problems.Count());
    }
}
