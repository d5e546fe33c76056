/*
 * Plays the shipped game without a window, from the splash through home, map, towns, rooms and
 * workshops, by feeding input to a GameHost and stepping it frame by frame. A test first puts any
 * saved files it needs into the temporary data folder, then calls Boot, which stores the settings,
 * installs input and audio and starts the game. After that, Tap and Back queue input and step the
 * host, and Settled waits until the named scene has finished loading. Results are read from the
 * game's static managers, the scene objects, the files in the store and the captured log.
 */
using System.Numerics;
using PebbleTown.Core;
using PebbleTown.Navigation;
using PebbleTown.Platform.Audio;
using PebbleTown.Platform.Content;
using PebbleTown.Platform.Core;
using PebbleTown.Platform.Device;
using PebbleTown.Platform.Diagnostics;
using PebbleTown.Platform.Events;
using PebbleTown.Platform.Hosting;
using PebbleTown.Platform.Input;
using PebbleTown.Platform.Json;
using PebbleTown.Platform.Network;
using PebbleTown.Platform.Services;
using PebbleTown.Platform.Storage;
using PebbleTown.Platform.UI;
using PebbleTown.Services;
using PebbleTown.Tests.Platform.Storage;

namespace PebbleTown.Tests.Game.Navigation;

/// <summary>The shipped content played headless: start-up to the home screen, into a room and back.</summary>
public sealed class GameFlowTests : IDisposable
{
    /// <summary>
    /// Input the tests fill by hand and the host polls as it steps.
    /// </summary>
    private sealed class Pointer : IInputSource
    {
        public readonly List<PointerEvent> Pending = new();
        public bool Back;

        /// <summary>
        /// Hands over the queued events and empties the queue, so a press is delivered once and not
        /// again on the next frame.
        /// </summary>
        public void Drain(List<PointerEvent> into)
        {
            into.AddRange(Pending);
            Pending.Clear();
        }

        /// <summary>
        /// Reading the key clears it, so one call to Back counts as a single key press however many
        /// frames follow.
        /// </summary>
        public bool TakeBackKey()
        {
            var back = Back;
            Back = false;
            return back;
        }
    }

    /// <summary>
    /// xUnit builds a new instance of the class for each test case, so the folder, host and log
    /// here belong to one case. Field initialisers run before the constructor body, which is why
    /// _temp is ready when _data is made from it, and why the log is already capturing when Boot
    /// runs.
    /// </summary>
    private readonly TempFolder _temp = new();
    private readonly GameHost _host = new(9);
    private readonly Pointer _input = new();
    private readonly DialogQueue _dialogs = new();
    private readonly Log.LogCapture _log = Log.Capture();
    private readonly DataFolder _data;

    /// <summary>
    /// Set by Boot and null until then; the consent form test reads it afterwards to see whether
    /// ads may be requested.
    /// </summary>
    private HouseAds? _ads;

    public GameFlowTests()
    {
        _data = new DataFolder(_temp["data"]);
    }

    /// <summary>consented: "CONSENT_AGREEMENT" is already stored, so the home screen asks nothing.</summary>
    private void Boot(HouseAdsSettings? ads = null, bool consented = true, string language = "English")
    {
        // These settings go into the same data folder the game is given below, so they must be
        // stored before GameStart.Boot.
        var settings = new StoredSettings(_data);
        // A child who has been through the tutorial: the intro goes home.
        settings.SetString(GameManager.TutorialStateKey, "Completed");
        settings.Save();
        if (consented)
        {
            settings.SetString(ConsentDialog.CONSENT_AGREEMENT, "true");
            settings.Save();
        }
        // Input and audio are attached to the host before the game starts on it. The recording
        // backend stands in for a sound device.
        EventSystem.Install(_host, _input);
        AudioSystem.Install(_host, new RecordingAudioBackend());
        var queue = new GameThreadQueue();
        // One queue serves the ads, the remote config and the game context, so their callbacks
        // meet on the same game thread. Ads are disabled unless a test passes its own settings.
        _ads = new HouseAds(_dialogs, queue, ads ?? new HouseAdsSettings { Enabled = false });
        GameStart.Boot(new GameContext
        {
            Host = _host,
            Data = _data,
            Settings = settings,
            Content = new ContentLibrary(),
            Device = new DeviceInfo("Pebble Town", "1.0", language),
            Dialogs = _dialogs,
            GameThread = queue,
            Advertising = _ads,
            RemoteConfig = new LocalRemoteConfig(queue),
        });
    }

    /// <summary>
    /// The host quits first, while the log capture and the data folder still exist, and the folder
    /// is removed last.
    /// </summary>
    public void Dispose()
    {
        _host.Quit();
        _log.Dispose();
        _temp.Dispose();
    }

    private string Active => _host.Scenes.ActiveScene.Name;

    /// <summary>
    /// A frame is a sixtieth of a second of game time, so Step(30) is half a second and Step(0)
    /// does nothing.
    /// </summary>
    private void Step(int frames)
    {
        for (var i = 0; i < frames; i++) _host.Step(1 / 60.0);
    }

    /// <summary>
    /// Steps until the condition holds and returns how many frames that took, 0 if it held at once.
    /// The condition is tested before each step. The default limit of 1200 frames is 20 seconds of
    /// game time, and running out of it fails the test with the name of the scene it was stuck in.
    /// </summary>
    private int StepUntil(Func<bool> done, int limit = 1200)
    {
        for (var i = 0; i < limit; i++)
        {
            if (done()) return i;
            _host.Step(1 / 60.0);
        }
        // Assert.Fail throws; the return below it only satisfies the rule that a method must
        // return a value on this path.
        Assert.Fail($"still in {Active} after {limit} frames");
        return limit;
    }

    /// <summary>
    /// Waits for a scene to be fully shown. The name alone is not enough, since the scene can be
    /// active while SceneBuilder is still loading or still holds a currGO. The conditions run left
    /// to right, so SceneBuilder.Instance is touched only once the name matches and loading is
    /// over. Two further frames pass before the caller goes on.
    /// </summary>
    private void Settled(string scene)
    {
        StepUntil(() => Active == scene && !SceneBuilder.IsLoading && SceneBuilder.Instance!.currGO == null);
        Step(2);
    }

    /// <summary>From the home screen, after a wait there, the play button opens the world map.</summary>
    private void PlayToTheMap(int waitOnHome = 0)
    {
        Step(waitOnHome);
        Tap(960, 580);
        Settled("LevelSelectionScene");
    }

    /// <summary>From the world map into premade Larkholm, then into its Garden.</summary>
    private void IntoLarkholmsGarden()
    {
        // The second tap is aimed at the street's own layout, so the street must have settled
        // before it is sent.
        Tap(500, 700);
        Settled("PebbleTown_SelectionScene");
        Tap(1332, 611);
        Settled("Garden");
    }

    /// <summary>A tap at a point of the 1920 x 1080 screen, y from the top as in a picture of it.</summary>
    private void Tap(float x, float yFromTop)
    {
        // Pointer events count y from the bottom, so 580 from the top is sent as 500. The press
        // and the release go into separate frames, so the game sees the pointer held for a frame
        // as with a real touch.
        var at = new Vector2(x, 1080 - yFromTop);
        _input.Pending.Add(new PointerEvent(PointerPhase.Press, at, Vector2.Zero, 0));
        Step(1);
        _input.Pending.Add(new PointerEvent(PointerPhase.Release, at, Vector2.Zero, 0));
        Step(1);
    }

    /// <summary>
    /// The flag is picked up through TakeBackKey during this step; any scene change it starts still
    /// has to be awaited with Settled.
    /// </summary>
    private void Back()
    {
        _input.Back = true;
        Step(1);
    }

    // A file where the store's folder should be: nothing can be saved, and the home screen says so.
    [Theory]
    [InlineData(true, "English", null)]
    [InlineData(false, "English", "Play will not be saved: the game cannot write to its data folder.")]
    [InlineData(false, "French", "Rien ne sera sauvegardé : le jeu ne peut pas écrire dans son dossier de données.")]
    public void TheHomeScreenSaysWhenPlayCannotBeSaved(bool writable, string language, string? notice)
    {
        // The root folder must exist before a plain file can be written at the storage path. That
        // file then blocks the folder of the same name, which is what makes CheckWritable return
        // false.
        Directory.CreateDirectory(_data.Root);
        if (!writable) File.WriteAllText(_data.StoragePath, "not a folder");
        Assert.Equal(writable, _data.CheckWritable());
        Boot(language: language);
        Settled("DeziScreen");

        var shown = _host.Scenes.FindFirstObjectByType<DeziScreenPlayBtn>()!.noSaveNotice!;
        // A null notice in the case data means the notice object must stay hidden; otherwise it
        // must be visible with exactly that text in the chosen language.
        Assert.Equal(notice != null, shown.ActiveSelf);
        if (notice != null) Assert.Equal(notice, shown.GetComponentInChildren<Text>()!.Content);
        Assert.Equal(!writable, _log.Contains($"Data folder: {_data.Root} cannot be written"));
    }

    /// <summary>
    /// Walks the whole first visit: splash, intro, home, consent notice, map, street, Apartment,
    /// then back along the same way. The history is checked at both ends: the intro leaves no
    /// entry, and the return trip leaves only the home screen.
    /// </summary>
    [Fact]
    public void FromTheSplashToTheHomeScreenIntoARoomAndBackHome()
    {
        Boot(consented: false);
        Assert.Equal(GameManager.SplashSceneName, _host.Scenes.GetSceneNameAt(0));
        Settled("IntroScene");
        Assert.Empty(GameManager.instance!.historyS.Names);

        Settled("DeziScreen");
        Assert.Equal(new[] { "DeziScreen" }, GameManager.instance.historyS.Names);
        // Home is the only entry in the history, so the back key has nowhere to go and must not
        // start a load.
        Back();
        Assert.False(SceneBuilder.IsLoading);

        // A first visit: the privacy-and-terms notice; its continue button accepts and is remembered.
        StepUntil(() => _host.Scenes.FindFirstObjectByType<ConsentDialog>() != null);
        var notice = _host.Scenes.FindFirstObjectByType<ConsentDialog>()!;
        Step(2);
        Assert.Equal("Privacy & Terms", notice.headerText!.Content);
        Tap(960, 540 + 210);
        Assert.False(notice.GameObject.ActiveSelf);
        // A second StoredSettings over the same folder sees only what was saved, so this shows the
        // answer was written and not just kept in memory.
        Assert.True(new StoredSettings(_data).HasKey(ConsentDialog.CONSENT_AGREEMENT));
        // The notice is hidden at once but goes away later. After 70 frames, a little over a
        // second, even a search that includes inactive objects must not find it.
        Step(70);
        Assert.Null(_host.Scenes.FindFirstObjectByType<ConsentDialog>(includeInactive: true));

        PlayToTheMap(waitOnHome: 10);
        Assert.Equal(GameManager.SceneType.SCENE_SELECTION, GameManager.CurrentSceneType);
        Assert.Equal("LevelSelectionScene", FZ_JSONHelper.GetSceneIDName(SceneBuilder.Instance!.currentConfigData));

        Tap(500, 700);
        Settled("PebbleTown_SelectionScene");
        Assert.Equal(GameManager.SceneType.SCENE_SELECTION, GameManager.CurrentSceneType);
        Assert.Equal(TownType.PremadeTown, FZ_JSONHelper.GetSlotID(SceneBuilder.Instance.currentConfigData));

        Tap(213, 610);
        Settled("Apartment");
        var record = SceneBuilder.Instance.currentConfigData;
        Assert.Equal("premade_rooms/Apartment", FZ_JSONHelper.GetSceneIDName(record));
        Assert.Equal(IslandNames.Apartment, FZ_JSONHelper.GetWorldName(record));
        // The scene delegate must point at the room on show, whose InteractiveSystem sits on the
        // scene's first root object.
        Assert.Same(SceneBuilder.Instance.sceneDelegate.InteractiveSystem, _host.Scenes.ActiveScene.RootObjects[0].GetComponent<InteractiveSystem>());
        Assert.True(GameManager.instance.backButton!.GameObject.ActiveSelf);

        // Each back key undoes one step: Apartment to street, street to map, map to home.
        Back();
        Settled("PebbleTown_SelectionScene");
        Back();
        Settled("LevelSelectionScene");
        Back();
        Settled("DeziScreen");
        Assert.Equal(new[] { "DeziScreen" }, GameManager.instance.historyS.Names);
        Assert.Empty(_log.Problems);
    }

    /// <summary>
    /// The two cards share a height on the map and differ only in x. The type column is the enum
    /// member's name, compared with the text of CurrentSceneType.
    /// </summary>
    [Theory]
    [InlineData(719f, "CharacterCreator", "CHARACTERCREATOR")]
    [InlineData(1197f, "ObjectCreator", "OBJECTCREATOR")]
    public void TheMapsMakerCardsOpenTheWorkshopsAndTheBackButtonReturnsToTheMap(float x, string scene, string type)
    {
        Boot();
        Settled("DeziScreen");
        PlayToTheMap();

        Tap(x, 317);
        Settled(scene);
        Assert.Equal(type, GameManager.CurrentSceneType.ToString());
        var back = GameManager.instance!.backButton!;
        Assert.True(back.GameObject.ActiveInHierarchy, "the workshop shows no way back");
        // The button is clicked through its event, so this covers what it does and that it is
        // visible, not where it sits on the screen.
        back.OnClick.Invoke();
        Settled("LevelSelectionScene");
        Assert.Empty(_log.Problems);
    }

    /// <summary>
    /// Goes from a room's drawer to the character creator and back. The two taps in the room are
    /// each given a second of frames, so that what they open is in place before the next step.
    /// </summary>
    [Fact]
    public void TheDrawersEmptyCreationOpensTheCharacterCreatorsGridAndBackReturnsToTheRoom()
    {
        Boot();
        Settled("DeziScreen");
        PlayToTheMap();
        Tap(500, 700);
        Settled("PebbleTown_SelectionScene");
        Tap(213, 610);
        Settled("Apartment");
        Tap(1809, 983);
        Step(60);
        Tap(1741, 860);
        Step(60);

        // Several placeholders can exist at once; this takes the first that carries the Empty guid
        // and is active in the hierarchy. OnTap is then called on it directly with its own
        // position, without a pointer event.
        var empty = _host.Scenes.FindObjectsByType<PebbleTown.Characters.PalettePlaceHolder>()
            .First(p => p.guid == PebbleTown.Characters.PalettePlaceHolder.Empty && p.GameObject.ActiveInHierarchy);
        var at = empty.Transform.Position;
        Assert.True(empty.OnTap(new Vector2(at.X, at.Y), 0));
        Settled("CharacterCreator");
        var creator = _host.Scenes.FindFirstObjectByType<PebbleTown.CharacterCreation.CharacterCreatorInteractiveSystem>()!;
        // A settled scene is not yet a filled one: the creator reports separately when its
        // contents are loaded, and the item count below is only read after that.
        StepUntil(() => creator.HasSceneLoaded);
        Assert.Equal(GameManager.SceneType.CHARACTERCREATOR, GameManager.CurrentSceneType);
        Assert.Equal(35, creator.characterScrollRect!.DataSource!.GetItemCount());
        Assert.NotEmpty(creator.characterScrollRect.ShownCells);

        Back();
        Settled("Apartment");
        Assert.Empty(_log.Problems);
    }

    /// <summary>
    /// Checks the table through two known pairs: a crayon must list the drawing board and a gun the
    /// target practice. The ?. turns missing scene data into a null table, so the test fails on the
    /// NotNull check instead of with a null reference.
    /// </summary>
    [Fact]
    public void TheGameManagerOfTheStartUpHoldsTheHoverTableEveryRoomShares()
    {
        Boot();
        Settled("DeziScreen");
        var table = GameManager.instance!.gameSceneData?.hoverDataScriptable;
        Assert.NotNull(table);
        Assert.Contains((int)PebbleTown.Entities.ID.HoverID.DrawingBoard, table.GetInteractorsID(PebbleTown.Entities.ID.HoverID.Crayon));
        Assert.Contains((int)PebbleTown.Entities.ID.HoverID.TargetPractice, table.GetInteractorsID(PebbleTown.Entities.ID.HoverID.Gun));
        Assert.Empty(_log.Problems);
    }

    /// <summary>
    /// Reaches the sandbox from the garden in two ways, by the sign and by the portal, and shows
    /// that the back key answers differently. After the sign it leads to the town's street; after
    /// the portal it leads to the garden again.
    /// </summary>
    [Fact]
    public void TheGardenSignLeadsToTheSandboxAndBackReturnsToTheTownStillPremade()
    {
        Boot();
        Settled("DeziScreen");
        PlayToTheMap(waitOnHome: 40);
        IntoLarkholmsGarden();
        Assert.Equal("premade_rooms/Garden", FZ_JSONHelper.GetSceneIDName(SceneBuilder.Instance!.currentConfigData));

        Tap(1748, 894);
        Settled("Sandbox");
        Assert.Equal("premade_rooms/Sandbox", FZ_JSONHelper.GetSceneIDName(SceneBuilder.Instance.currentConfigData));
        // Neither the map nor the garden is in this list, while TownHandler is, though the player
        // never opened it. The entry before Sandbox is the street, which is where the back key
        // goes next.
        Assert.Equal(new[] { "DeziScreen", "TownHandler", "PebbleTown_SelectionScene", "Sandbox" }, GameManager.instance!.historyS.Names);

        Back();
        Settled("PebbleTown_SelectionScene");
        Assert.Equal(TownType.PremadeTown, FZ_JSONHelper.GetSlotID(SceneBuilder.Instance.currentConfigData));
        Tap(1332, 611);
        Settled("Garden");
        Assert.Equal("premade_rooms/Garden", FZ_JSONHelper.GetSceneIDName(SceneBuilder.Instance.currentConfigData));

        // The garden's portal opens the sandbox too.
        TapOn("PortalToSandbox");
        Settled("Sandbox");
        Assert.Equal("premade_rooms/Sandbox", FZ_JSONHelper.GetSceneIDName(SceneBuilder.Instance.currentConfigData));

        // Back in the garden, the kitchen's thumbnail goes straight inside.
        Back();
        Settled("Garden");
        Tap(1080, 265);
        Settled("Kitchen");
        Assert.Equal("premade_rooms/Kitchen", FZ_JSONHelper.GetSceneIDName(SceneBuilder.Instance.currentConfigData));
        Assert.Empty(_log.Problems);
    }

    /// <summary>A tap on the centre of a named object's touch box in the room shown.</summary>
    private void TapOn(string name)
    {
        var root = SceneBuilder.Instance!.sceneDelegate.InteractiveSystem!;
        // Single throws if no active touch box has this name or if two do, so a renamed or doubled
        // object fails here and not through a tap that misses.
        var target = root.GetComponentsInChildren<PebbleTown.Platform.Physics.BoxCollider2D>(includeInactive: false).Single(b => b.GameObject.Name == name);
        var centre = target.Bounds.Center;
        var screen = root.Camera!.WorldToScreenPoint(centre);
        // WorldToScreenPoint counts y from the bottom while Tap expects it from the top and turns
        // it round again: a screen y of 300 is passed as 780 and sent as 300.
        Tap(screen.X, 1080 - screen.Y);
    }

    /// <summary>
    /// Paths are made relative, given forward slashes on any system and sorted, so they can be
    /// compared with a literal list.
    /// </summary>
    private string[] StoreFiles() =>
        Directory.GetFiles(_data.StoragePath, "*", SearchOption.AllDirectories).Select(f => Path.GetRelativePath(_data.StoragePath, f).Replace('\\', '/')).Order().ToArray();

    /// <summary>
    /// Leaves the garden by the portal and returns by the sandbox's signpost. The number of things
    /// in the garden is taken before and after, so an object lost or doubled by saving and
    /// rebuilding shows up.
    /// </summary>
    [Fact]
    public void ThroughTheGardensPortalIntoTheSandboxAndBackByItsSignpostReachesTheSameGarden()
    {
        Boot();
        Settled("DeziScreen");
        PlayToTheMap(waitOnHome: 40);
        IntoLarkholmsGarden();
        var garden = SceneBuilder.Instance!.sceneDelegate.InteractiveSystem!;
        int things = garden.GetComponentsInChildren<PebbleTown.Entities.IObject>(includeInactive: false).Length;

        TapOn("PortalToSandbox");
        Settled("Sandbox");
        var record = SceneBuilder.Instance.currentConfigData;
        Assert.Equal("premade_rooms/Sandbox", FZ_JSONHelper.GetSceneIDName(record));
        Assert.Equal(TownType.PremadeTown, FZ_JSONHelper.GetSlotID(record));

        TapOn("GardenSign");
        Settled("Garden");
        // Both the record and the room are fetched again after the load; the earlier references
        // belong to the scenes that were left.
        record = SceneBuilder.Instance.currentConfigData;
        Assert.Equal("premade_rooms/Garden", FZ_JSONHelper.GetSceneIDName(record));
        Assert.Equal(TownType.PremadeTown, FZ_JSONHelper.GetSlotID(record));
        garden = SceneBuilder.Instance.sceneDelegate.InteractiveSystem!;
        Assert.Equal(things, garden.GetComponentsInChildren<PebbleTown.Entities.IObject>(includeInactive: false).Length);
        // Only room files are compared, and anything else in the store is filtered out. Both rooms
        // have been left once by now, so each must have exactly one file.
        Assert.Equal(["premade_rooms/Garden.json", "premade_rooms/Sandbox.json"], StoreFiles().Where(f => f.EndsWith(".json", StringComparison.Ordinal) && f.Contains("rooms/", StringComparison.Ordinal)));

        Back();
        Settled("PebbleTown_SelectionScene");
        Assert.Equal(TownType.PremadeTown, FZ_JSONHelper.GetSlotID(SceneBuilder.Instance.currentConfigData));
        Assert.Empty(_log.Problems);
    }

    /// <summary>
    /// Only passing the gate may erase saved rooms. A Garden file is planted as the witness: it
    /// must survive the yes button in both cases and vanish only when the gate is passed.
    /// </summary>
    [Theory]
    [InlineData(false)]
    [InlineData(true)]
    public void TheResetScreensYesAsksTheParentalGateAndOnlyAPassErasesTheRooms(bool pass)
    {
        Boot();
        Settled("DeziScreen");
        // Written through the game's storage after Boot, then looked for on disk by its plain
        // path, so the later checks do not depend on what StorageManager reports.
        Assert.True(StorageManager.Write("premade_rooms/Garden.json", """{"items":[]}"""));
        var file = Path.Combine(_data.StoragePath, "premade_rooms", "Garden.json");
        var screen = ScreenManager.Open<GameUpdateScreen>(GameUpdateScreen.ScreenName)!;
        var yes = screen.GetComponentsInChildren<Button>(includeInactive: true).Single(b => b.GameObject.Name == "Yes");

        yes.OnClick.Invoke();
        Step(2);
        Assert.True(File.Exists(file), "the yes button erased before anyone passed the gate");
        // The gate of the content, answered on its own keypad buttons.
        var gate = _host.Scenes.FindFirstObjectByType<ParentalGateAge>()!;
        Assert.NotNull(gate);
        Assert.Equal("Please enter your year of birth", gate.questionText!.Content);
        // The keypad buttons are found by object name, such as "Key1" for the digit 1.
        // ToDictionary throws if two buttons share a name.
        var keys = gate.GetComponentsInChildren<Button>(includeInactive: true).ToDictionary(b => b.GameObject.Name);
        // The year is counted from the host's clock, so the test does not age: a birth 40 years
        // ago passes the gate and one 9 years ago does not.
        var year = _host.Clock.Now.Year - (pass ? 40 : 9);
        foreach (var digit in year.ToString(System.Globalization.CultureInfo.InvariantCulture)) keys["Key" + digit].OnClick.Invoke();
        Assert.Equal(year.ToString(System.Globalization.CultureInfo.InvariantCulture), gate.answerText!.Content);
        StepUntil(() => !gate.IsChecking);
        Step(2);

        Assert.Equal(!pass, File.Exists(file));
        // A failed gate closes everything, while a passed one leaves the update screen as the
        // current one.
        if (!pass) Assert.Null(ScreenManager.CurrentScreen);
        else Assert.IsType<GameUpdateScreen>(ScreenManager.CurrentScreen);
        Assert.Empty(_log.Problems);
    }

    /// <summary>A hat as the object creator saves it: denim, a band, a red shape and a star sticker.</summary>
    public const string CreatedHat = """{"name":"ObjectCreator/Hat/Hat_0","sprite0":"f352d69501e04bbb88444413a0a6789a","sprite1":"c87dda63c75e5702b72bb66be7724506","sprite2":"none","sprite3":"84506299cf18f43fef4d58fae1e65be6","sprite4":"none","renderersPosition3":[0,0.12,-0.002],"renderersPosition4":[0,0.6,-0.003],"border":"86f7d095867f4810a389c48898cac2a6","stickerNode":[{"name":"Sticker","guid":"22d5904068dcfe6207352a68150865eb","localPosition":[0.1,0.35,-0.1],"stickerGuid":"a81141afa80e248cd0cb8853a564de82","localScale":[0.7,0.7,1]}],"color":"E0464EFF","patternColor":"FFFFFFFF","shapeColliderOffset":[0,0.32],"shapeColliderSize":[0.84,0.64],"layerColor1":"FFFFFFFF","layerColor3":"FFFFFFFF","layerColor4":"FFFFFFFF","hiddenLayers":[],"MannequinGuid":"329d7688f9fa4d0c384b2d989318deeb","PrefabGuid":"a2fbc6b8279f4a8f9525fb9220b649b3"}""";

    /// <summary>
    /// A purse without border or stickers. Unlike the hat it has no layerColor or hiddenLayers
    /// entries, so it also covers a record where those are absent. It must be a const, as the hat
    /// and the necklace must, because attribute arguments have to be constants.
    /// </summary>
    public const string CreatedPurse = """{"name":"ObjectCreator/Purse/Purse_0","sprite0":"5dc48ecc97a0d187153e5e57dbf413f8","sprite1":"none","sprite2":"fef1397aa8d162300ff8f74ad736854d","sprite3":"1420f85005b34841b9c6eec7d0b57af2","sprite4":"none","renderersPosition3":[0,0.3,0.001],"renderersPosition4":[0,0.06,-0.003],"border":"none","stickerNode":[],"color":"7FC8F8FF","patternColor":"FFFFFFFF","shapeColliderOffset":[0,0],"shapeColliderSize":[0.6,0.5],"MannequinGuid":"0f8e2961dc3d0f08f0d42030b4acc796","PrefabGuid":"e931525c5db748b1881f52e33825512b"}""";

    /// <summary>
    /// A necklace has a different shape of record: a pendant with shadow and pearl slots in place
    /// of the numbered sprites, and no colours, collider or stickers.
    /// </summary>
    public const string CreatedNecklace = """{"name":"ObjectCreator/Jewellery/Jewellery_0","pendant":"a8f7586fe0e2a649216b041f1829100d","shadowMatchObjectGuid":"7172c40dcf1f3f1000e20d0cd18f9939","shadow0":"c5a5d6689b03a234145c407d7eef97ff","shadow1":"none","shadow2":"2b209b864ebe69f265bf43babe0a5c3d","pearl0":"4f6199e1fdafec00543e97e3f39e44f9","pearl1":"none","pearl2":"none","pearl3":"4f6199e1fdafec00543e97e3f39e44f9","pearl4":"none","MannequinGuid":"2f7ab0bf9d6a37d4e746d3323ad1734a","PrefabGuid":"e46dcf68065394167de5e582d5dc42dd"}""";

    // The file's path and what it holds.
    [Theory]
    [InlineData("ObjectCreator/Hat/Hat_0", CreatedHat)]
    [InlineData("ObjectCreator/Purse/Purse_0", CreatedPurse)]
    [InlineData("ObjectCreator/Jewellery/Jewellery_0", CreatedNecklace)]
    public void ACreatedThingPutInLarkholmsApartmentIsThereAgainAfterLeavingAndComingBack(string path, string file)
    {
        // The file goes in before Boot, under the same path that later serves as the asset's guid,
        // with no extension added. Its folder has to be created first, since WriteAllText does not
        // make one.
        var at = Path.Combine(_data.StoragePath, path);
        Directory.CreateDirectory(Path.GetDirectoryName(at)!);
        File.WriteAllText(at, file);
        Boot();
        Settled("DeziScreen");
        PlayToTheMap(waitOnHome: 40);
        Tap(500, 700);
        Settled("PebbleTown_SelectionScene");
        Tap(213, 610);
        Settled("Apartment");

        var root = SceneBuilder.Instance!.sceneDelegate.InteractiveSystem!;
        var built = AssetLoader.instance!.LoadAssetByGUID<PebbleTown.Entities.IObject>(path)!;
        Assert.NotNull(built);
        // The look is taken now because the object belongs to a room that is about to be unloaded.
        // Look sorts its entries, so the order of child objects does not matter in the comparison.
        var look = Look(built);
        // Puts the thing down by code, as if dropped there: it joins the room's hierarchy, gets a
        // world position, is told which room it belongs to and is released last, when all of that
        // is already set.
        built.Transform.SetParent(root.Transform, worldPositionStays: false);
        built.Transform.Position = new Vector3(1.5f, -2f, 0);
        built.SetISystem(root);
        built.OnReleased();
        Step(30);

        Back();
        Settled("PebbleTown_SelectionScene");
        Tap(213, 610);
        Settled("Apartment");

        root = SceneBuilder.Instance.sceneDelegate.InteractiveSystem!;
        // Exactly one object may carry the path as its customizedGuid, so both a lost thing and a
        // doubled one fail here.
        var again = Assert.Single(root.GetComponentsInChildren<PebbleTown.Entities.IObject>(includeInactive: false), h => h.customizedGuid == path);
        Assert.Equal(built.GetType(), again.GetType());
        Assert.Equal(look, Look(again));
        Assert.Empty(_log.Problems);
    }

    // What a created thing shows: every picture and colour under it.
    private static string Look(PebbleTown.Entities.IObject item) =>
        string.Join(";", item.GetComponentsInChildren<PebbleTown.Platform.Rendering.SpriteRenderer>(includeInactive: false)
            .Select(r => r.GameObject.Name + "=" + (r.Sprite?.Name ?? "-") + "/" + r.Color.ToHex()).Order());

    /// <summary>
    /// The manager is compared by reference before and after three scene loads (map, street and
    /// garden), so a new manager with equal contents would fail.
    /// </summary>
    [Fact]
    public void TheStartUpSceneLeavesACustomisedItemsManagerThatOutlivesEveryLoad()
    {
        Boot();
        Settled("DeziScreen");
        var manager = CustomAssetManager.instance;
        Assert.NotNull(manager);
        Assert.Same(CustomAssetManager.ContentLoader, SceneBuilder.Instance!.GetComponent<AssetLoader>());
        PlayToTheMap(waitOnHome: 40);
        IntoLarkholmsGarden();
        Assert.Same(manager, CustomAssetManager.instance);
        Assert.Empty(_log.Problems);
    }

    /// <summary>
    /// The two towns stand at the same height on the map: x 500 is the premade one with kind "PR",
    /// x 1420 the custom one with kind "CR".
    /// </summary>
    [Theory]
    [InlineData(500, "PebbleTown_SelectionScene", "PR", TownType.PremadeTown)]
    [InlineData(1420, "TownHandlerSelection", "CR", TownType.CustomTown)]
    public void ATownOnTheMapOpensThroughTheTownChooserSoTheTownsBadgesKnowItsKind(float x, string town, string kind, string slot)
    {
        Boot();
        Settled("DeziScreen");
        // A visit to the other kind of town first: the second choice must replace what it left.
        GameManager.instance!.Towntype = kind == "PR" ? "CR" : "PR";
        PlayToTheMap(waitOnHome: 40);
        Tap(x, 700);
        Settled(town);
        Assert.Equal(kind, GameManager.instance.Towntype);
        // The whole record is compared as text, so an additional key or a different key order
        // fails too. With two dollar signs only doubled braces are filled in, which leaves the
        // JSON's own braces as they are.
        Assert.Equal($$"""{"nextSceneType":"SCENE_SELECTION","slotID":"{{slot}}"}""", SceneBuilder.Instance!.currentConfigData!.ToString());
        var items = _host.Scenes.ActiveScene.RootObjects.SelectMany(o => o.GetComponentsInChildren<SceneSelectionItem>(includeInactive: false)).ToArray();
        Assert.NotEmpty(items);
        foreach (var item in items)
        {
            var badge = item.PlayImage!.GetComponent<PebbleTown.Platform.Rendering.SpriteRenderer>()!;
            // A custom town's items must show their build picture and a premade town's their play
            // picture. Assert.Same asks for the very sprite the item holds.
            Assert.Same(kind == "CR" ? item.build : item.play, badge.Sprite);
        }

        Back();
        Settled("LevelSelectionScene");
        Assert.Equal(new[] { "DeziScreen", "LevelSelectionScene" }, GameManager.instance.historyS.Names);
        Assert.Empty(_log.Problems);
    }

    /// <summary>
    /// Leaving the garden by its sign puts TownHandler into the history below the street, so a
    /// second back key lands on the town chooser and not on the map. There x 720 opens the premade
    /// town and x 275 the custom one.
    /// </summary>
    [Theory]
    [InlineData(720, "PebbleTown_SelectionScene", "PR", TownType.PremadeTown)]
    [InlineData(275, "TownHandlerSelection", "CR", TownType.CustomTown)]
    public void BackFromATownLeftThroughADoorReachesTheTownChooserAndItsButtonsOpenEachTown(float x, string town, string kind, string slot)
    {
        Boot();
        Settled("DeziScreen");
        PlayToTheMap(waitOnHome: 40);
        IntoLarkholmsGarden();
        Tap(1748, 894);
        Settled("Sandbox");
        Back();
        Settled("PebbleTown_SelectionScene");
        Back();
        Settled("TownHandler");

        Tap(x, 540);
        Settled(town);
        Assert.Equal(kind, GameManager.instance!.Towntype);
        Assert.Equal(slot, FZ_JSONHelper.GetSlotID(SceneBuilder.Instance!.currentConfigData));
        Assert.Empty(_log.Problems);
    }

    /// <summary>From the world map into Quillbury, then into its lighthouse.</summary>
    private void IntoQuillburysLighthouse()
    {
        // The second tap is at the spot that opens the Apartment on Larkholm's street; here it
        // opens the Lighthouse.
        Tap(743, 700);
        Settled("Quillbury_SelectionScene");
        Tap(213, 610);
        Settled("Lighthouse");
    }

    /// <summary>
    /// Checks that a signpost passes the town on, so the next room's record still says Quillbury
    /// and the back key finds Quillbury's street. The tap on the signpost is worked out from the
    /// screen's centre at 1080 / 12.2, about 88.5 pixels a unit: 7 units left and 4.2 down come to
    /// roughly (340, 912).
    /// </summary>
    [Fact]
    public void AQuillburyRoomsSignpostWritesQuillburyAndBackReturnsToQuillburysStreet()
    {
        Boot();
        Settled("DeziScreen");
        PlayToTheMap(waitOnHome: 40);
        IntoQuillburysLighthouse();
        Assert.Equal("Quillbury", SceneBuilder.Instance!.currentConfigData!["townName"].Value);
        Assert.Equal("premade_rooms/Lighthouse", FZ_JSONHelper.GetSceneIDName(SceneBuilder.Instance.currentConfigData));

        // The signpost to the hillside, down on the ground floor.
        Tap(960 - 7f * 1080 / 12.2f, 540 + 4.2f * 1080 / 12.2f);
        Settled("Hillside");
        Assert.Equal("""{"playMode":true,"sceneId":"premade_rooms/Hillside","worldName":"Hillside","townName":"Quillbury","slotID":"premade_rooms/","nextSceneType":"GAME_SCENE"}""",
            SceneBuilder.Instance.currentConfigData!.ToString());
        // As with the garden's sign, the room that was left is not kept: the Lighthouse is missing
        // and the street comes directly before the Hillside.
        Assert.Equal(new[] { "DeziScreen", "TownHandler", "Quillbury_SelectionScene", "Hillside" }, GameManager.instance!.historyS.Names);

        Back();
        Settled("Quillbury_SelectionScene");
        Assert.Equal(TownType.PremadeTown, FZ_JSONHelper.GetSlotID(SceneBuilder.Instance.currentConfigData));
        Assert.Empty(_log.Problems);
    }

    // The lighthouse stood in Larkholm before: its file and a record naming Larkholm still open it.
    [Theory]
    [InlineData(true)]
    [InlineData(false)]
    public void TheLighthousesFileSavedWhileItStoodInLarkholmOpensWithItsThings(bool throughQuillbury)
    {
        // Starts from the packed room, moves its first item and stores the result as the player's
        // file before Boot. Finding the item at the new place later proves the stored file was
        // used and not the packed one.
        var packed = JSON.Parse(File.ReadAllText(Path.Combine(ContentLibrary.DefaultRoot, "rooms", "Storage", "premade_rooms", "Lighthouse.json")));
        var block = packed["items"][0];
        // The block is a node inside the packed record, so these edits are part of the text
        // written below. Both positions get the same values.
        block["pos"] = JSON.Parse("[-2.5, -9.6, -5]");
        block["localPos"] = JSON.Parse("[-2.5, -9.6, -5]");
        Directory.CreateDirectory(Path.Combine(_data.StoragePath, "premade_rooms"));
        File.WriteAllText(Path.Combine(_data.StoragePath, "premade_rooms", "Lighthouse.json"), packed.ToString());

        Boot();
        Settled("DeziScreen");
        if (throughQuillbury)
        {
            PlayToTheMap(waitOnHome: 40);
            IntoQuillburysLighthouse();
        }
        else
        {
            // The other way in: the room is loaded directly with a record that still names
            // Larkholm as its town.
            GameManager.LoadScene("Lighthouse", JSON.Parse("""{"slotID":"premade_rooms/","playMode":true,"onlyPlayScene":false,"sceneId":"premade_rooms/Lighthouse","bundleName":"Bundle_1","worldName":"Lighthouse","townName":"Larkholm","nextSceneType":"GAME_SCENE"}"""));
            Settled("Lighthouse");
        }
        var root = _host.Scenes.FindFirstObjectByType<InteractiveSystem>()!;
        // The room's things are counted only once it reports locationReady, which Settled does not
        // wait for.
        StepUntil(() => root.locationReady);
        var things = root.GetComponentsInChildren<PebbleTown.Entities.IObject>(includeInactive: false).Where(o => o.Name == block["name"].Value).ToArray();
        var moved = Assert.Single(things);
        Assert.Equal(-2.5f, moved.Transform.Position.X, 2);
        // The number of rebuilt objects must equal the number of items in the file, so no other
        // item was dropped while the moved one was restored.
        Assert.Equal(packed["items"].Count, root.rebuiltObjects);
        Assert.Empty(_log.Problems);
    }

    /// <summary>
    /// Button 0 is on the left and allows ads; button 1 is on the right and refuses them. The
    /// stored consent key stays set, so the home screen's own notice does not come up as well.
    /// </summary>
    [Theory]
    [InlineData(0, true)]
    [InlineData(1, false)]
    public void AConsentFormOnTheSplashIsAnsweredOnTheAlertScreenBeforeTheLogo(int button, bool adsOn)
    {
        Boot(new HouseAdsSettings { ConsentRequired = true });
        StepUntil(() => ScreenManager.CurrentScreen is DialogScreen);
        Assert.Equal(GameManager.SplashSceneName, Active);
        var splash = _host.Scenes.FindFirstObjectByType<SplashScreen>()!;
        // The splash must hold its video back while the question is open and start it only after
        // the answer.
        Assert.False(splash.vp!.IsPlaying);

        // The buttons lie 180 either side of the centre, so this taps (780, 710) or (1140, 710).
        Tap(960 + (button == 0 ? -180 : 180), 540 + 170);
        Step(2);
        Assert.Null(ScreenManager.CurrentScreen);
        Assert.Equal(adsOn, AdsHandler.Instance!.AdsAllowed);
        Assert.True(splash.vp.IsPlaying);
        Settled("DeziScreen");
        // The answer is checked again at the home screen, this time on the ads service itself and
        // not on AdsHandler.
        Assert.Equal(adsOn, _ads!.CanRequestAds);
        Assert.Empty(_log.Problems);
    }

    // What the switch stores is the home screen's own table; here: the shipped button in the top
    // right corner is that switch, and it shows the scene's two pictures.
    [Fact]
    public void TheHomeScreensCornerButtonIsTheSoundSwitchWithItsOnAndOffPictures()
    {
        Boot();
        Settled("DeziScreen");
        Step(40);
        var home = _host.Scenes.FindFirstObjectByType<DeziScreenPlayBtn>()!;
        var image = home.musicButton!;
        Assert.NotNull(home.musicOnSprite);
        Assert.NotNull(home.musicOffSprite);
        Assert.NotSame(home.musicOnSprite, home.musicOffSprite);
        Assert.Same(home.musicOnSprite, image.Sprite);

        // Two taps on the same spot: the first takes the master volume to 0 and shows the off
        // picture, the second brings back 1 and the on picture.
        Tap(1800, 120);
        Assert.Equal(0f, AudioSystem.For(_host).MasterVolume);
        Assert.Same(home.musicOffSprite, image.Sprite);

        Tap(1800, 120);
        Assert.Equal(1f, AudioSystem.For(_host).MasterVolume);
        Assert.Same(home.musicOnSprite, image.Sprite);
    }

    /// <summary>
    /// Takes the dialog through its three answers: the back key leaves it open, the right button
    /// closes it without quitting, and the left button asks the host to quit.
    /// </summary>
    [Fact]
    public void TheExitQuestionIsShownOnTheAlertScreenAndItsFirstButtonQuits()
    {
        Boot();
        Settled("DeziScreen");
        GameManager.instance!.ShowExitDialog();
        Step(2);
        var screen = Assert.IsType<DialogScreen>(ScreenManager.CurrentScreen);
        Assert.Equal("Do you want to leave Pebble Town?", screen.messageText!.Content);
        Assert.Equal(new[] { "Yes", "No" }, screen.buttonLabels.Select(l => l.Content));

        Back();
        // The same screen object must still be current, so the back key neither closed the
        // question nor opened a second one.
        Assert.Same(screen, ScreenManager.CurrentScreen);
        Tap(960 + 180, 540 + 170);
        Step(1);
        Assert.Null(ScreenManager.CurrentScreen);
        Assert.False(_host.QuitRequested);

        // The question was closed by "No", so it has to be raised again before "Yes" at (780, 710)
        // can be tapped.
        GameManager.instance.ShowExitDialog();
        Step(2);
        Tap(960 - 180, 540 + 170);
        Assert.True(_host.QuitRequested);
    }
}
