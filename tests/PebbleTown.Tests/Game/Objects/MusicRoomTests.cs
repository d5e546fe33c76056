/*
 * Exercises a playable keyboard and a backdrop stage in small rooms built from code. The Piano
 * helper lays keys at known x positions and records the name of each key that sounds, so a tap or
 * slide can be compared with a list. The Stage helper hands back a stage whose first change has
 * already been run to its end. From there a theme change takes three calls in order: a request
 * through UpdateSate or a button, ChangeState to swap the backdrop, and StopChangingTheme to let
 * the next request in.
 */
using System.Numerics;
using PebbleTown.Objects.Toys;
using PebbleTown.Platform.Animation;
using PebbleTown.Platform.Audio;
using PebbleTown.Platform.Core;
using PebbleTown.Platform.Physics;
using PebbleTown.Platform.Rendering;
using PebbleTown.Tests.Game.Entities;
using static PebbleTown.Tests.Game.Objects.FarmKit;

namespace PebbleTown.Tests.Game.Objects;

public sealed class MusicRoomTests
{
    /// <summary>A fixed keyboard at the origin of keys 1 wide and 0.2 apart, from x = 0; played keys are written by name.</summary>
    private static (IOPiano piano, List<PianoKey> keys) Piano(Location at, float[] offsets, List<string> played)
    {
        var keys = new List<PianoKey>();
        var piano = at.Add<IOPiano>("Piano", new Vector2(0, 0), size: new Vector2(20, 3), setup: p =>
        {
            p.isStatic = true;
            for (int i = 0; i < offsets.Length; i++)
            {
                var go = new GameObject($"Key{offsets[i]}");
                go.Transform.SetParent(p.Transform, worldPositionStays: false);
                // Key i is centred at 1.2i + 0.5, so key 1 covers x 1.2 to 2.2 and the gap before
                // it runs from 1.0 to 1.2.
                go.Transform.LocalPosition = new Vector3(i * 1.2f + 0.5f, 0, 0);
                go.AddComponent<BoxCollider2D>().Size = new Vector2(1, 2);
                go.AddComponent<SpriteRenderer>().Sprite = Pic("key");
                var key = go.AddComponent<PianoKey>();
                key.semiToneOffset = offsets[i];
                key.audioSource = go.AddComponent<AudioSource>();
                // The log holds names built from the offsets, so a key of offset -6 is recorded as
                // "Key-6".
                key.Played += k => played.Add(k.Name);
                keys.Add(key);
            }
            p.pianoKeys = keys;
        });
        at.Step();
        return (piano, keys);
    }

    /// <summary>
    /// Pitch is 2 to the power of semitones / 12: 12 doubles it, -12 halves it and 7 gives about
    /// 1.4983.
    /// </summary>
    [Theory]
    [InlineData(12f, 2f)]
    [InlineData(0f, 1f)]
    [InlineData(-12f, 0.5f)]
    [InlineData(7f, 1.4983f)]
    public void AKeyPlaysTheToneTransposedByItsSemitones(float semitones, float pitch)
    {
        using var at = new Location();
        var (_, keys) = Piano(at, [semitones], new List<string>());
        Assert.Equal(pitch, keys[0].audioSource!.Pitch, 3);
    }

    [Fact]
    public void ATapPlaysTheKeyUnderItAndATapBetweenKeysIsRefused()
    {
        using var at = new Location();
        var played = new List<string>();
        var (piano, keys) = Piano(at, [-1, 0, 1], played);
        Assert.True(piano.OnTap(new Vector2(1.7f, 0), 0));
        // 1.1 falls between key 0, which ends at 1.0, and key 1, which starts at 1.2, so nothing
        // may be added to the list.
        Assert.False(piano.OnTap(new Vector2(1.1f, 0), 0));
        Assert.Equal(["Key0"], played);
        // Read before the next step, because stepping eases the size back.
        Assert.Equal(1.5f, keys[1].spriteRenderer!.Size.Y, 3);
        // Eases back to its rest size in about a second.
        at.Step(90);
        Assert.Equal(keys[1].startTileSize.Y, keys[1].spriteRenderer!.Size.Y, 2);
    }

    [Fact]
    public void ASlidePlaysEachKeyItEntersOnceAndToAndFroAlternates()
    {
        using var at = new Location();
        var played = new List<string>();
        var (piano, _) = Piano(at, [-6, -5, -4], played);
        at.Fingers.Press(0, new Vector2(0.5f, 0));
        // Moves of 0.1 put the finger on each key several times over, so a key that sounded at
        // each position instead of on entry would show up as repeated names.
        for (float x = 0.5f; x <= 2.9f; x += 0.1f)
        {
            at.Fingers.DragTo(0, new Vector2(x, 0));
            at.Step();
        }
        Assert.Equal(["Key-6", "Key-5", "Key-4"], played);

        played.Clear();
        // The finger is still on the last key from the slide, so going to 1.7 enters the middle
        // key again and must sound it.
        foreach (var x in new[] { 1.7f, 2.9f, 1.7f, 2.9f })
        {
            at.Fingers.DragTo(0, new Vector2(x, 0));
            at.Step();
        }
        at.Fingers.Release(0);
        Assert.Equal(["Key-5", "Key-4", "Key-5", "Key-4"], played);
        // The piano is static, so dragging across it plays keys without carrying it along.
        Assert.Equal(Vector3.Zero, piano.Transform.Position);
    }

    /// <summary>A stage of that many backdrops with a change clip that only the test's calls move on.</summary>
    private static IOStageThemeChanger Stage(Location at, int themes)
    {
        var stage = at.Add<IOStageThemeChanger>("Stage", new Vector2(0, 2), size: new Vector2(6, 4), setup: s =>
        {
            for (int i = 0; i < themes; i++)
            {
                var t = new GameObject($"Theme{i}");
                t.Transform.SetParent(s.Transform, worldPositionStays: false);
                s.themes.Add(t);
            }
            s.animator = s.GameObject.AddComponent<Animator>();
        });
        // The clip's two events, as its closing and opening end.
        stage.ChangeState();
        // Ending this first change leaves Theme0 showing and the stage open to requests; without
        // it the tests' own requests would be ignored.
        stage.StopChangingTheme();
        return stage;
    }

    /// <summary>
    /// Joins the names of the active backdrops, so two showing at once fails the comparison just as
    /// a wrong one does.
    /// </summary>
    private static string Shown(IOStageThemeChanger stage) => string.Join(",", stage.themes.Where(t => t.ActiveSelf).Select(t => t.Name));

    /// <summary>
    /// A request outside the range ends at the nearest backdrop: with three of them, 9 gives index
    /// 2 and -1 gives index 0.
    /// </summary>
    [Theory]
    [InlineData(1, "Theme1")]
    [InlineData(9, "Theme2")]
    [InlineData(-1, "Theme0")]
    public void AThemeButtonChangesTheBackdropThroughTheClip(int asked, string shown)
    {
        using var at = new Location();
        var stage = Stage(at, 3);
        Assert.Equal("Theme0", Shown(stage));
        var button = at.Add<IOThemeSelection>("Button", new Vector2(-5, 0), setup: b =>
        {
            b.stage = stage;
            b.themeState = asked;
        });

        Assert.True(button.OnTap(Vector2.Zero, 0));
        Assert.True(stage.IsThemeChanging);
        // The tap has only begun the change; the old backdrop stays until ChangeState swaps it.
        Assert.Equal("Theme0", Shown(stage));
        stage.ChangeState();
        Assert.Equal(shown, Shown(stage));
        stage.StopChangingTheme();
        Assert.False(stage.IsThemeChanging);
    }

    [Fact]
    public void AThemeAskedForDuringAChangeIsIgnored()
    {
        using var at = new Location();
        var stage = Stage(at, 3);
        stage.UpdateSate(1);
        // This request arrives before StopChangingTheme, so it is dropped rather than queued, and
        // Theme1 is what appears.
        stage.UpdateSate(2);
        stage.ChangeState();
        stage.StopChangingTheme();
        Assert.Equal("Theme1", Shown(stage));
        stage.UpdateSate(2);
        stage.ChangeState();
        Assert.Equal("Theme2", Shown(stage));
    }

    [Fact]
    public void AStageWithoutBackdropsStaysOnTheFirst()
    {
        using var at = new Location();
        var stage = Stage(at, 0);
        // With no backdrops there is no index to move to, so the state stays 0 and no change
        // begins.
        stage.UpdateSate(2);
        Assert.Equal(0, stage._state);
        Assert.False(stage.IsThemeChanging);
        // A button with no stage assigned refuses the tap instead of throwing.
        var lone = at.Add<IOThemeSelection>("Loose", new Vector2(-5, 0));
        Assert.False(lone.OnTap(Vector2.Zero, 0));
    }
}
