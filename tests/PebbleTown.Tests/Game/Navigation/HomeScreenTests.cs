/*
 * Drives the intro, the home screen and the full reset on a simulated game and checks what each
 * leaves in scenes, history, settings and storage. Each test calls `Start`, which builds a
 * `NavigationWorld` whose registered scene builders run when the scene is loaded, then moves time
 * on by stepping frames. `Home` and `ResetScreenOn` put the component under test into that world,
 * and `Fill` stores the data the reset works on. The world and the log capture are fields, so
 * `Dispose` can release them even when an assertion fails half way.
 */
using System.Numerics;
using PebbleTown.Core;
using PebbleTown.Navigation;
using PebbleTown.Platform.Audio;
using PebbleTown.Platform.Core;
using PebbleTown.Platform.Diagnostics;
using PebbleTown.Platform.Graphics;
using PebbleTown.Platform.Hosting;
using PebbleTown.Platform.Services;
using PebbleTown.Platform.Storage;
using PebbleTown.Platform.UI;
using PebbleTown.Platform.Video;
using PebbleTown.Services;
using PebbleTown.Tests.Game.Core;

namespace PebbleTown.Tests.Game.Navigation;

/// <summary>The intro's hand-over, and the home screen's sound switch, links and full reset.</summary>
public sealed class HomeScreenTests : IDisposable
{
    /// <summary>
    /// Made before any test body runs, so it also holds what is logged while the world is being
    /// built.
    /// </summary>
    private readonly Log.LogCapture _log = Log.Capture();
    private NavigationWorld? _nav;
    private int _homeLoads;

    public void Dispose()
    {
        // The world goes first, while the log capture is still open. It is null if a test failed
        // before `Start` finished.
        _nav?.Dispose();
        _log.Dispose();
    }

    /// <summary>
    /// Builds the world with the tutorial already stored as completed. The two scenes are only
    /// registered here: their builders run on each load, which is why `_homeLoads` counts how often
    /// the home screen was opened.
    /// </summary>
    private NavigationWorld Start()
    {
        _nav = new NavigationWorld(world =>
        {
            world.Settings.SetString(GameManager.TutorialStateKey, "Completed");
            world.Settings.Save();
            world.Host.Scenes.Register("DeziScreen", _ =>
            {
                _homeLoads++;
                new GameObject("HomeRoot").AddComponent<InteractiveSystem>();
            });
            world.Host.Scenes.Register("IntroScene", _ =>
            {
                var intro = new GameObject("Intro");
                var player = intro.AddComponent<VideoPlayer>();
                // A length of 0.5 keeps the intro short enough to be played to its end by stepping
                // frames.
                player.Clip = new VideoClip("intro", GameObject.CreateTemplate("IntroStage"), null, 0.5f);
                intro.AddComponent<SkipVideo>().vp = player;
            });
        });
        return _nav;
    }

    /// <summary>
    /// Checks that two skips from inside the end-of-video event still give one load. The history
    /// must then hold only the home screen, so the "Somewhere" entry pushed at the start has to be
    /// gone as well.
    /// </summary>
    [Fact]
    public void SkipPressedInTheFrameTheIntroEndsOpensTheHomeScreenOnce()
    {
        var nav = Start();
        var world = nav.World;
        world.Manager.historyS.Push("Somewhere", null);
        world.Host.Scenes.LoadScene("IntroScene");
        world.Step();
        var skip = world.Host.Scenes.FindFirstObjectByType<SkipVideo>()!;
        var player = skip.vp!;
        // Stops while one more frame would reach the end, so the video is still playing and the
        // next steps bring the event. The limit of 120 turns a stuck player into a failed
        // assertion instead of an endless loop.
        for (var i = 0; i < 120 && player.Time + FlowWorld.Frame < player.Length; i++) world.Step();
        Assert.True(player.IsPlaying, string.Join("\n", _log.Entries));

        // The child presses Skip twice in the very frame the video reaches its end.
        var ended = 0;
        // Skipping from inside the handler is what puts both presses in the same frame as the
        // ending; a call between two steps would come a frame early or late.
        player.LoopPointReached += _ =>
        {
            ended++;
            skip.NextLevel();
            skip.NextLevel();
        };
        for (var i = 0; i < 5 && ended == 0; i++) world.Step();
        Assert.Equal(1, ended);
        // The extra frames give a wrongly started second load time to show up in `_homeLoads`.
        world.Step(2);
        world.Settle();

        Assert.Equal(1, _homeLoads);
        Assert.Equal("DeziScreen", world.Host.Scenes.ActiveScene.Name);
        Assert.Equal(new[] { "DeziScreen" }, world.History);
    }

    /// <summary>
    /// Returns a new sprite on each call, so `Assert.Same` can tell the on picture from the off
    /// picture although they look alike.
    /// </summary>
    private static Sprite Dot() => Sprite.Create(new CpuTexture(2, 2), new Vector2(0.5f, 0.5f));

    /// <summary>
    /// Wires the button and steps two frames, after which the picture already reflects the stored
    /// volume. A test that needs a certain volume must therefore store it before calling this.
    /// </summary>
    private DeziScreenPlayBtn Home(NavigationWorld nav, out Image musicButton)
    {
        var home = new GameObject("Home");
        var play = home.AddComponent<DeziScreenPlayBtn>();
        musicButton = new GameObject("Music").AddComponent<Image>();
        play.musicButton = musicButton;
        play.musicOnSprite = Dot();
        play.musicOffSprite = Dot();
        nav.World.Step(2);
        return play;
    }

    /// <summary>
    /// A stored value other than 0 counts as on, so 7 switches to 0 just as 1 does, and 0 switches
    /// to 1.
    /// </summary>
    [Theory]
    [InlineData(1, 0)]
    [InlineData(0, 1)]
    [InlineData(7, 0)]
    public void TheSoundSwitchFlipsTheStoredVolume(int stored, int after)
    {
        var nav = Start();
        nav.World.Settings.SetInt(GameManager.GlobalVolumeKey, stored);
        var play = Home(nav, out var music);
        Assert.Same(stored != 0 ? play.musicOnSprite : play.musicOffSprite, music.Sprite);

        play.ToggleSound();

        // Reading through a new `StoredSettings` shows that the value was saved and not only
        // changed in memory. The default of -1 matches neither expected result, so a missing key
        // fails.
        Assert.Equal(after, new StoredSettings(nav.World.Data).GetInt(GameManager.GlobalVolumeKey, -1));
        Assert.Equal(after, AudioSystem.For(nav.World.Host).MasterVolume);
        Assert.Same(after != 0 ? play.musicOnSprite : play.musicOffSprite, music.Sprite);
    }

    /// <summary>
    /// Answers the open parental gate on its keypad: right types a grown-up's year of birth, wrong a
    /// child's; then steps until the check is over.
    /// </summary>
    internal static void AnswerGate(GameHost host, Action<int> step, bool right)
    {
        var gate = host.Scenes.FindFirstObjectByType<ParentalGateAge>();
        Assert.NotNull(gate);
        // With a clock in 2030 the right answer is 1990 and the wrong one 2021. Working from the
        // game's clock keeps the ages the same whatever the year.
        var year = host.Clock.Now.Year - (right ? 40 : 9);
        // Subtracting '0' turns a character into its number, so '7' presses key 7. The last digit
        // starts the check.
        foreach (var digit in year.ToString(System.Globalization.CultureInfo.InvariantCulture)) gate!.ButtonPressed(digit - '0');
        Assert.True(gate!.IsChecking);
        for (var i = 0; i < 240 && gate.IsChecking; i++) step(1);
        Assert.False(gate.IsChecking);
    }

    [Theory]
    [InlineData(false, 0)]
    [InlineData(true, 1)]
    public void ALinkOpensOnlyPastTheGate(bool pass, int opened)
    {
        var nav = Start();
        var play = Home(nav, out _);
        play.OnButtonClick("https://example.org/pebble-town/help");
        Assert.Empty(nav.Opened);
        AnswerGate(nav.World.Host, nav.World.Step, pass);
        Assert.Equal(opened, nav.Opened.Count);
        if (pass) Assert.Equal("https://example.org/pebble-town/help", nav.Opened[0]);
    }

    /// <summary>
    /// The three commands all begin with "http" yet are no usable addresses: one has no separator,
    /// one has no host, and one has a single slash and a space.
    /// </summary>
    [Theory]
    [InlineData("httpfoo")]
    [InlineData("http://")]
    [InlineData("https:/x y")]
    public void AnAddressThatIsNotRealNeverReachesTheGateOrTheBrowser(string command)
    {
        var nav = Start();
        var play = Home(nav, out _);
        // Counted beforehand, so dialogs shown during start-up do not disturb the comparison.
        var shown = nav.World.Dialogs.Shown.Count;
        play.OnButtonClick(command);
        Assert.Equal(shown, nav.World.Dialogs.Shown.Count);
        Assert.Empty(nav.Opened);
        Assert.Contains(_log.Entries, e => e.Level == LogLevel.Warning && e.Message.Contains("refused"));
    }

    /// <summary>
    /// Makes a new reset screen and shows it. The frame stepped before `SetScreen` lets the
    /// component come up with its popup and animation objects already set.
    /// </summary>
    private static GameUpdateScreen ResetScreenOn(NavigationWorld nav)
    {
        var screen = new GameObject("GameUpdate").AddComponent<GameUpdateScreen>();
        screen.popup = new GameObject("Popup");
        screen.resetAnim = new GameObject("ResetAnim");
        nav.World.Step();
        ScreenManager.SetScreen(screen);
        return screen;
    }

    /// <summary>
    /// Writes three files at three folder depths, so a reset that only looked at the top folder
    /// would be noticed. The other test's count of 3 depends on this number.
    /// </summary>
    private static void Fill(NavigationWorld nav)
    {
        Assert.True(StorageManager.Write("building.json", "{}"));
        Assert.True(StorageManager.Write("custom_rooms/Apartment.json", "{}"));
        Assert.True(StorageManager.Write("CustomCharacters/deep/kid.json", "{}"));
        nav.World.Settings.SetInt(GameManager.GlobalVolumeKey, 0);
        nav.World.Settings.SetString(ConsentDialog.CONSENT_AGREEMENT, "true");
        nav.World.Settings.Save();
    }

    [Fact]
    public void TheResetErasesEveryStoreFileKeepsFoldersAndSettingsAndClosesOnTheAnimationEnd()
    {
        var nav = Start();
        Fill(nav);
        // Lies in the data root but outside the storage folder, to show where the erasing stops.
        var outside = Path.Combine(nav.World.Data.Root, "keep.txt");
        File.WriteAllText(outside, "not in the store");
        var store = nav.World.Data.StoragePath;
        var screen = ResetScreenOn(nav);

        screen.ResetGame();
        nav.World.Step(2);

        Assert.Empty(Directory.GetFiles(store, "*", SearchOption.AllDirectories));
        Assert.True(Directory.Exists(Path.Combine(store, "custom_rooms")));
        Assert.True(Directory.Exists(Path.Combine(store, "CustomCharacters", "deep")));
        Assert.True(File.Exists(outside));
        var settings = new StoredSettings(nav.World.Data);
        Assert.Equal(0, settings.GetInt(GameManager.GlobalVolumeKey, 1));
        Assert.True(settings.HasKey(ConsentDialog.CONSENT_AGREEMENT));
        // The empty default makes `long.Parse` throw if the reset stored no time. The range below
        // fits seconds since 1970 and rules out milliseconds, which would be a thousand times
        // larger.
        var erased = long.Parse(settings.GetString(GameUpdateScreen.LAST_ERASED_TIME, ""), System.Globalization.CultureInfo.InvariantCulture);
        Assert.InRange(erased, 1_600_000_000, 4_000_000_000);
        // Erasing alone does not close the screen; it stays until the animation reports its end.
        Assert.Same(screen, ScreenManager.CurrentScreen);

        screen.AE_AnimationEnd();
        nav.World.Step(2);
        Assert.Null(ScreenManager.CurrentScreen);
    }

    [Fact]
    public void NoLeavesTheDiskAloneAndAnAnimationThatNeverEndsStillLetsTheScreenGo()
    {
        var nav = Start();
        Fill(nav);
        var store = nav.World.Data.StoragePath;
        var screen = ResetScreenOn(nav);
        screen.Dismiss();
        Assert.Null(ScreenManager.CurrentScreen);
        Assert.Equal(3, Directory.GetFiles(store, "*.json", SearchOption.AllDirectories).Length);

        var silent = ResetScreenOn(nav);
        // `AE_AnimationEnd` is not called for this screen, so only the timeout can close it. The
        // 45 frames stepped below have to last longer than this value.
        silent.animationTimeout = 0.5f;
        silent.ResetGame();
        nav.World.Step(45);
        Assert.Null(ScreenManager.CurrentScreen);
    }
}
