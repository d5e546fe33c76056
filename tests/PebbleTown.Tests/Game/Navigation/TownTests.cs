using System.Numerics;
using PebbleTown.Core;
using PebbleTown.Navigation;
using PebbleTown.Platform.Content;
using PebbleTown.Platform.Core;
using PebbleTown.Platform.Diagnostics;
using PebbleTown.Platform.Events;
using PebbleTown.Platform.Input;
using PebbleTown.Platform.Json;
using PebbleTown.Platform.Physics;
using PebbleTown.Platform.UI;
using PebbleTown.Services;
using PebbleTown.Tutorial;
using PebbleTown.Tests.Game.Core;

namespace PebbleTown.Tests.Game.Navigation;

/// <summary>
/// The shipped town scenes behind a real game manager and scene builder: the town chooser, the
/// own-built town with its chooser screen, the creators' stand-ins and the rooms the buildings open.
/// The store is a fresh temporary folder per world.
/// </summary>
public sealed class TownWorld : IDisposable
{
    public static readonly string[] Scenes =
        ["TownHandler", "TownHandlerSelection", "CharacterCreator", "ObjectCreator", "Apartment", "Garden", "Sandbox", "Kitchen"];

    public readonly Log.LogCapture Log = PebbleTown.Platform.Diagnostics.Log.Capture();

    public TownWorld(Action<FlowWorld>? beforeLoad = null)
    {
        var library = new ContentLibrary();
        // decoration and character_creator: the two creator scenes are built from their catalogues and art.
        foreach (var bundle in new[] { GameStart.ScenesBundle, GameStart.StartupBundle, "core", "base", "ui", "entities", "kitchen", "towns", "decoration", "character_creator" })
        {
            library.OpenBundle(bundle);
        }
        World = new FlowWorld(onManager: manager =>
        {
            var ui = new GameObject("UI");
            ui.Transform.SetParent(manager.Transform);
            Canvas = ui.AddComponent<Canvas>();
            ui.AddComponent<GraphicRaycaster>();
            var gm = manager.GetComponent<GameManager>()!;
            gm.screenManager = library.LoadByPath<ScreenManager>("data/screen_manager.json");
            gm.screenManager!.Init(Canvas);
        }, beforeLoad: world =>
        {
            (world.Context with { Content = library }).Install();
            AssetLoader.Library = library;
            foreach (var name in Scenes) world.Host.Scenes.Register(name, new ContentSceneSource(library, name));
            beforeLoad?.Invoke(world);
        });
    }

    public FlowWorld World { get; }
    public Canvas? Canvas { get; private set; }

    /// <summary>Leaves a town file in the store before anything reads it.</summary>
    public static void WriteTownFile(FlowWorld world, string text)
    {
        Directory.CreateDirectory(world.Data.StoragePath);
        File.WriteAllText(Path.Combine(world.Data.StoragePath, "building.json"), text);
    }

    public string StorePath(string file) => Path.Combine(World.Data.StoragePath, file);

    /// <summary>Opens a scene the way the road to it does, with that record, and waits for the load to end.</summary>
    public void Open(string scene, string record)
    {
        GameManager.LoadScene(scene, JSON.Parse(record));
        World.Settle();
        World.Step(2);
    }

    public T Find<T>() where T : Component => World.Host.Scenes.FindFirstObjectByType<T>()!;

    public TownBuildingSelector Slot(string name) =>
        World.Host.Scenes.ActiveScene!.GetRootGameObjects().SelectMany(r => r.GetComponentsInChildren<TownBuildingSelector>(includeInactive: true)).Single(s => s.Name == name);

    /// <summary>A finger's tap on the slot through the location's dispatcher.</summary>
    public void Tap(TownBuildingSelector slot)
    {
        var root = Find<InteractiveSystem>();
        var centre = slot.MainCollider.Bounds.Center;
        var s = root.Camera!.WorldToScreenPoint(new Vector3(centre.X, centre.Y, 0));
        var screen = new Vector2(s.X, s.Y);
        var events = EventSystem.For(World.Host);
        events.Process(new PointerEvent(PointerPhase.Press, screen, Vector2.Zero, 0));
        World.Step();
        events.Process(new PointerEvent(PointerPhase.Release, screen, Vector2.Zero, 0));
        World.Step();
    }

    public TownBuildingPopup? Chooser => ScreenManager.CurrentScreen as TownBuildingPopup;

    public string[] Offered => Chooser!.buttons.Where(Obj.IsAlive).Select(b => b.Name).ToArray();

    /// <summary>Clicks the chooser's card of that building and waits for the puff to settle.</summary>
    public void Choose(string scene)
    {
        Chooser!.buttons.Single(b => b.Name == scene).OnClick.Invoke();
        World.Step(30);
    }

    public void Dispose()
    {
        World.Dispose();
        Log.Dispose();
    }
}

public sealed class TownTests
{
    private const string CustomMap = """{"nextSceneType": "SCENE_SELECTION", "slotID": "custom_rooms/"}""";
    private const string PremadeMap = """{"nextSceneType": "SCENE_SELECTION", "slotID": "premade_rooms/"}""";

    public static TheoryData<string, string, string, GameManager.SceneType, string, string> Openers => new()
    {
        { "LoadTown(0)", "TownHandlerSelection", """{"nextSceneType":"SCENE_SELECTION","slotID":"custom_rooms/"}""", GameManager.SceneType.SCENE_SELECTION, "Category_01=GamePlay", "CR" },
        { "LoadTown(1)", "TownHandlerSelection", """{"nextSceneType":"SCENE_SELECTION","slotID":"premade_rooms/"}""", GameManager.SceneType.SCENE_SELECTION, "Category_01=GamePlay", "PR" },
        { "LoadCc", "CharacterCreator", """{"sceneId":"CharacterCreator","nextSceneType":"CHARACTERCREATOR","CharacterCreator":true}""", GameManager.SceneType.CHARACTERCREATOR, "Category_01=CharacterCreator", "" },
        { "LoadOc", "ObjectCreator", """{"sceneId":"ObjectCreator","nextSceneType":"OBJECTCREATOR"}""", GameManager.SceneType.OBJECTCREATOR, "Category_01=ObjectCreator", "" },
        { "LoadSceneSelection", "TownHandlerSelection", """{"nextSceneType":"SCENE_SELECTION","slotID":"premade_rooms/"}""", GameManager.SceneType.SCENE_SELECTION, "Category_Name=TownHandlerSelection_PR", "" },
    };

    /// <summary>A slot that counts how often it was switched on and off.</summary>
    private sealed class CountingSlot : TownBuildingSelector
    {
        public int enables, disables;

        protected override void OnEnable()
        {
            enables++;
            base.OnEnable();
        }

        protected override void OnDisable()
        {
            disables++;
            base.OnDisable();
        }
    }

    // "Room" is a scene of the test host, "NoSuchRoom" is not; a blank slot names none.
    [Theory]
    [InlineData(TownNames.Blank, "", true)]
    [InlineData(TownNames.Blank, "NoSuchRoom", true)]
    [InlineData(TownNames.Larkholm, "Room", true)]
    [InlineData(TownNames.Larkholm, "NoSuchRoom", false)]
    public void ABlankSlotIsNeverSwitchedOffForItsMissingSceneAndAFilledOneHidesWithoutItsRoom(TownNames town, string scene, bool shown)
    {
        using var log = Log.Capture();
        using var room = new PebbleTown.Tests.Game.Entities.Location();
        var slot = room.Add<CountingSlot>("Slot", new Vector2(0, 0), setup: s => (s.townNames, s.sceneName) = (town, scene), bind: false);
        Assert.Equal(shown, slot.GameObject.ActiveSelf);
        Assert.Equal((shown ? 1 : 0, 0), (slot.enables, slot.disables));
        Assert.Equal(!shown, log.Contains($"{scene} Not Added"));
    }

    [Theory]
    [MemberData(nameof(Openers))]
    public void TheTownChoosersOpenersWriteTheirRecordInOrder(string opener, string scene, string record, GameManager.SceneType type, string analytics, string townType)
    {
        using var town = new TownWorld();
        // The chooser itself was opened from a premade map, so the slot-keeping opener has a slot to keep.
        town.Open("TownHandler", PremadeMap);
        var handler = town.Find<TownHandler>();
        town.World.Analytics.Clear();
        switch (opener)
        {
            case "LoadTown(0)": handler.LoadTown(0); break;
            case "LoadTown(1)": handler.LoadTown(1); break;
            case "LoadCc": handler.LoadCc(); break;
            case "LoadOc": handler.LoadOc(); break;
            default: handler.LoadSceneSelection("TownHandlerSelection"); break;
        }
        Assert.Equal(type, GameManager.CurrentSceneType);
        town.World.Settle();
        Assert.Equal(scene, town.World.Host.Scenes.ActiveScene!.Name);
        Assert.Equal(record, town.World.Builder.currentConfigData!.ToString());
        var sent = Assert.Single(town.World.Analytics.Named(EventName.SceneOpened));
        var parameter = Assert.Single(sent.Parameters);
        Assert.Equal(analytics, parameter.Key + "=" + parameter.Value.Text);
        if (townType.Length > 0) Assert.Equal(townType, town.World.Manager.Towntype);
    }

    [Fact]
    public void ChoosingABuildingForASlotWritesOnlyThatSlotHidesItElsewhereAndIsThereAfterAReload()
    {
        using var town = new TownWorld();
        town.Open("TownHandlerSelection", CustomMap);
        Assert.False(File.Exists(town.StorePath("building.json")));
        var slot = town.Slot("MyTown_Slot2");
        Assert.True(slot.IsBlank);
        var raised = new List<bool>();
        slot.onSlotAreaTapped += raised.Add;

        town.Tap(slot);
        Assert.Equal([true], raised);
        Assert.Equal(["Apartment", "Kitchen", "Playroom", "Garden", "Sandbox", "PebbleLoft", "ReadingNook", "PebbleHouse", "Bathroom", "Lighthouse", "Hillside", "Beach", "Playground", "Holiday", "Halloween", "PebbleSchool", "PreSchool", "FoodStall"], town.Offered);
        town.Choose("Garden");

        Assert.Null(ScreenManager.CurrentScreen);
        var puff = town.Find<TownSelectionScreen>().vfxPoof!;
        Assert.Equal((slot.Transform.Position.X, slot.Transform.Position.Y, -35f), (puff.Transform.Position.X, puff.Transform.Position.Y, puff.Transform.Position.Z));
        Assert.True(puff.ParticleCount > 0 || puff.Time > 0f, "the puff never played");
        Assert.Equal("""{"MyTown_Slot2":{"scene":"Garden"}}""", JSON.Parse(File.ReadAllText(town.StorePath("building.json"))).ToString());
        Assert.Equal(("Garden", IslandNames.Garden, TownNames.Larkholm), (slot.sceneName, slot.islandName, slot.GetTownName()));
        Assert.True(slot.MainCollider.Enabled);
        Assert.True(slot.PlayImage!.ActiveSelf);

        town.Tap(town.Slot("MyTown_Slot3"));
        Assert.Equal(["Apartment", "Kitchen", "Playroom", "Sandbox", "PebbleLoft", "ReadingNook", "PebbleHouse", "Bathroom", "Lighthouse", "Hillside", "Beach", "Playground", "Holiday", "Halloween", "PebbleSchool", "PreSchool", "FoodStall"], town.Offered);
        ScreenManager.SetScreen(null);

        town.Open("TownHandler", PremadeMap);
        town.Open("TownHandlerSelection", CustomMap);
        var again = town.Slot("MyTown_Slot2");
        Assert.Equal(("Garden", TownNames.Larkholm), (again.sceneName, again.GetTownName()));
        Assert.Equal("towns_garden", again.GetComponent<PebbleTown.Platform.Rendering.SpriteRenderer>()!.Sprite!.Name);
        Assert.True(town.Slot("MyTown_Slot3").IsBlank);

        // Filled now, the slot opens its room in the town's slot.
        raised.Clear();
        again.onSlotAreaTapped += raised.Add;
        town.Tap(again);
        Assert.Equal([false], raised);
        town.World.Settle();
        Assert.Equal("Garden", town.World.Host.Scenes.ActiveScene!.Name);
        Assert.Equal("custom_rooms/Garden", FZ_JSONHelper.GetSceneIDName(town.World.Builder.currentConfigData));
        Assert.DoesNotContain(town.Log.Problems, p => p.Message.Contains("Town", StringComparison.Ordinal));
    }

    [Fact]
    public void AnotherSlotsEntryAndUnknownKeysInsideAnEntrySurviveAChoice()
    {
        using var town = new TownWorld(world =>
            TownWorld.WriteTownFile(world,
                """{"OtherTown_Slot":{"scene":"Beach"},"MyTown_Slot4":{"scene":"Nowhere","note":"kept"}}"""));
        town.Open("TownHandlerSelection", CustomMap);
        // A remembered scene the town does not offer leaves the slot as the scene made it.
        Assert.True(town.Slot("MyTown_Slot4").IsBlank);
        town.Tap(town.Slot("MyTown_Slot4"));
        town.Choose("Kitchen");
        Assert.Equal("""{"OtherTown_Slot":{"scene":"Beach"},"MyTown_Slot4":{"scene":"Kitchen","note":"kept"}}""",
            JSON.Parse(File.ReadAllText(town.StorePath("building.json"))).ToString());
    }

    [Theory]
    [InlineData("{\"MyTown_Slot2\": {\"scene\": \"Gar")]
    [InlineData("[\"MyTown_Slot2\"]")]
    public void ACorruptTownFileReadsAsEmptyIsKeptAsideAndEverySlotStaysTappable(string corrupt)
    {
        using var town = new TownWorld(world => TownWorld.WriteTownFile(world, corrupt));
        town.Open("TownHandlerSelection", CustomMap);
        Assert.Contains(town.Log.Problems, p => p.Message.Contains("building.json", StringComparison.Ordinal));
        var slots = town.Find<TownSelectionScreen>().townBuildingSelectors;
        Assert.Equal(5, slots.Length);
        Assert.All(slots, s => Assert.True(s.IsBlank && s.MainCollider.Enabled && s.GameObject.ActiveInHierarchy));
        Assert.Contains(Directory.GetFiles(town.World.Data.StoragePath), f => Path.GetFileName(f).StartsWith("building.json.", StringComparison.Ordinal));

        town.Tap(town.Slot("MyTown_TopSlot"));
        Assert.NotNull(town.Chooser);
        town.Choose("Sandbox");
        var top = town.Slot("MyTown_TopSlot");
        Assert.Equal("Sandbox", top.sceneName);
        Assert.True(top.MainCollider.Enabled);
        Assert.Equal("""{"MyTown_TopSlot":{"scene":"Sandbox"}}""", JSON.Parse(File.ReadAllText(town.StorePath("building.json"))).ToString());
        // A top slot is two units high whatever its picture.
        Assert.Equal(2f, top.MainCollider.Bounds.Size.Y, 3);
        // ...and its badge keeps its world size: 4.6 units of sandbox picture give the badge 4.6 x 0.2375.
        Assert.Equal(4.6f * 0.2375f, top.PlayImage!.Transform.LocalScale.X, 3);
        Assert.Equal(0.475f, top.PlayImage!.Transform.LossyScale.X, 3);
    }

    [Fact]
    public void AnUnreadableTownFileIsNotTakenForAnEmptyOne()
    {
        const string saved = """{"OtherTown_Slot":{"scene":"Beach"},"MyTown_Slot4":{"scene":"Kitchen"}}""";
        using var town = new TownWorld(world => TownWorld.WriteTownFile(world, saved));
        town.Open("TownHandlerSelection", CustomMap);
        var slot = town.Slot("MyTown_Slot2");
        // Another program holds the file: it cannot be read, yet it still holds both slots.
        using (new FileStream(town.StorePath("building.json"), FileMode.Open, FileAccess.ReadWrite, FileShare.None))
        {
            Assert.False(TownSelectionScreen.TryReadTownFile(out var read));
            Assert.Equal(0, read.Count);
            town.Tap(slot);
            town.Choose("Garden");
            Assert.Equal("Garden", slot.sceneName);
            Assert.True(slot.MainCollider.Enabled);
        }
        Assert.Equal(saved, File.ReadAllText(town.StorePath("building.json")));
        Assert.Contains(town.Log.Problems, p => p.Message.Contains("cannot be read", StringComparison.Ordinal));
        Assert.DoesNotContain(Directory.GetFiles(town.World.Data.StoragePath), f => Path.GetFileName(f).StartsWith("building.json.", StringComparison.Ordinal));
    }

    [Fact]
    public void TheChooserStaysOpenOnBackDuringTheTutorialAndOffersOnlyTheTutorialBuildingWithoutSavingIt()
    {
        using var town = new TownWorld();
        town.Open("TownHandlerSelection", CustomMap);
        var tutorial = new GameObject("Tutorial").AddComponent<TutorialSystem>();
        tutorial.isGameTutorialActive = true;
        town.World.Manager.CurrentTutorialSystem = tutorial;
        try
        {
            town.Tap(town.Slot("MyTown_TutorialSlot"));
            Assert.Equal(["Apartment"], town.Offered);
            Assert.False(ScreenManager.OnBack());
            Assert.NotNull(town.Chooser);
            Assert.True(town.Chooser!.handTapRectTransform!.GameObject.ActiveInHierarchy);
            town.Choose("Apartment");
            Assert.Equal("Apartment", town.Slot("MyTown_TutorialSlot").sceneName);
            Assert.False(File.Exists(town.StorePath("building.json")));
        }
        finally
        {
            tutorial.isGameTutorialActive = false;
        }
        town.Tap(town.Slot("MyTown_Slot2"));
        Assert.DoesNotContain("Apartment", town.Offered);
        Assert.True(ScreenManager.OnBack());
        Assert.Null(ScreenManager.CurrentScreen);
    }

    [Fact]
    public void TheChooserLeavesBackToTheGamesOneBackButton()
    {
        using var town = new TownWorld();
        town.Open("TownHandlerSelection", CustomMap);
        town.Tap(town.Slot("MyTown_Slot2"));
        var chooser = town.Chooser!;
        // Its only buttons are the building cards: the game's back button, beside it, is the way back.
        Assert.Equal(chooser.buttons.Count, chooser.GetComponentsInChildren<Button>(includeInactive: false).Length);
        town.World.Manager.OnBack();
        Assert.Null(ScreenManager.CurrentScreen);
        Assert.Equal("TownHandlerSelection", town.World.Host.Scenes.ActiveScene!.Name);
    }

    [Fact]
    public void AChooserLongerThanItsWindowScrollsWithItsNextRowPeekingAndAnArrowThatWay()
    {
        using var town = new TownWorld();
        town.Open("TownHandlerSelection", CustomMap);
        town.Tap(town.Slot("MyTown_Slot2"));
        // Nine buildings are two rows: they fit, and no arrow shows.
        var data = town.Chooser!.data!;
        data.buildingData = data.buildingData.Take(9).ToArray();
        ScreenManager.SetScreen(null);
        town.World.Step(2);
        town.Tap(town.Slot("MyTown_Slot2"));
        var arrows = town.Chooser!.GetComponentInChildren<ChooserArrows>(includeInactive: true)!;
        town.World.Step(2);
        Assert.False(arrows.Scrolls);
        Assert.False(arrows.down!.ActiveSelf || arrows.up!.ActiveSelf);

        // Two towns' worth more: the grid runs past its window.
        var more = data.buildingData.Concat(data.buildingData).Select(b => new BuildingData { sprite = b.sprite, islandName = b.islandName, townNames = b.townNames, sceneName = b.sceneName + "2" });
        data.buildingData = data.buildingData.Concat(more).ToArray();
        ScreenManager.SetScreen(null);
        town.World.Step(2);
        town.Tap(town.Slot("MyTown_Slot3"));
        arrows = town.Chooser!.GetComponentInChildren<ChooserArrows>(includeInactive: true)!;
        town.World.Step(2);
        Assert.True(arrows.Scrolls);
        Assert.True(arrows.down!.ActiveSelf);
        Assert.False(arrows.up!.ActiveSelf);
        var window = arrows.scrollRect!.Viewport!.Rect;
        var grid = arrows.scrollRect.Content!;
        // The third row's top shows inside the window: it peeks.
        var cell = grid.GetComponent<PebbleTown.Core.UI.CustomGridLayoutGroup>()!;
        Assert.InRange(window.Height, 2 * cell.cellSize.Y + cell.spacing.Y + 1, 3 * cell.cellSize.Y + 2 * cell.spacing.Y - 1);

        arrows.scrollRect.VerticalNormalizedPosition = 0f;
        town.World.Step(2);
        Assert.False(arrows.down.ActiveSelf);
        Assert.True(arrows.up.ActiveSelf);
    }

    [Theory]
    [InlineData(true)]
    [InlineData(false)]
    public void TheClearingQuestionClosesItselfBeforeItRunsItsActionOnlyOnYes(bool yes)
    {
        using var town = new TownWorld();
        town.Open("TownHandlerSelection", CustomMap);
        var question = new GameObject("Clear").AddComponent<ClearBuildingSlot>();
        question.Transform.SetParent(town.Canvas!.Transform);
        var seen = new List<string>();
        question.action = () => seen.Add(ScreenManager.CurrentScreen == null ? "ran closed" : "ran open");
        ScreenManager.SetScreen(question);
        if (yes) question.YesBtnClick();
        else question.NoBtnClick();
        Assert.Null(ScreenManager.CurrentScreen);
        Assert.Equal(yes ? ["ran closed"] : [], seen);
    }

    // Views of 16:9, exactly twenty units, just under, and 4:3.
    [Theory]
    [InlineData(21.69f, true)]
    [InlineData(20f, true)]
    [InlineData(19.99f, false)]
    [InlineData(16.27f, false)]
    public void TheChoosersButtonsStandInsideTheViewClearOfEachOtherInOneRowWhenWideElseTwo(float w, bool wide)
    {
        using var town = new TownWorld();
        town.Open("TownHandler", PremadeMap);
        var handler = town.World.Host.Scenes.ActiveScene!.GetRootGameObjects()
            .SelectMany(r => r.GetComponentsInChildren<TownHandler>(includeInactive: true)).Single(h => h.setButtonTransform);
        const float h = 12.2f, camX = 3f;
        var boxes = new List<(float minX, float maxX, float minY, float maxY)>();
        foreach (var (button, position, scale) in TownHandler.Layout(w, h, camX, handler.spacing, handler.townButtons.Length, handler.townButtons_horizontal.Length))
        {
            var t = button < 0 ? handler.townButtons_horizontal[-button - 1] : handler.townButtons[button];
            var box = t.GameObject.GetComponent<BoxCollider2D>()!;
            var half = box.Size * scale / 2f;
            var centre = new Vector2(position.X, position.Y) + box.Offset * scale;
            boxes.Add((centre.X - half.X, centre.X + half.X, centre.Y - half.Y, centre.Y + half.Y));
        }
        Assert.Equal(4, boxes.Count);
        foreach (var b in boxes)
        {
            Assert.True(b.minX >= camX - w / 2 && b.maxX <= camX + w / 2 && b.minY >= -h / 2 && b.maxY <= h / 2, $"a button at {b} leaves the view {w} x {h}");
        }
        for (int i = 0; i < boxes.Count; i++)
        {
            for (int j = i + 1; j < boxes.Count; j++)
            {
                var (p, q) = (boxes[i], boxes[j]);
                Assert.False(p.minX < q.maxX && q.minX < p.maxX && p.minY < q.maxY && q.minY < p.maxY, $"buttons {i} and {j} overlap");
            }
        }
        Assert.Equal(wide ? 1 : 2, boxes.Select(b => MathF.Round(b.minY, 3)).Distinct().Count());
    }

    [Fact]
    public void TheTownScenesLoadWithoutContentProblems()
    {
        using var town = new TownWorld();
        foreach (var (scene, record) in new[] { ("TownHandler", PremadeMap), ("TownHandlerSelection", CustomMap),
                     ("CharacterCreator", """{"sceneId":"CharacterCreator","nextSceneType":"CHARACTERCREATOR"}"""),
                     ("ObjectCreator", """{"sceneId":"ObjectCreator","nextSceneType":"OBJECTCREATOR"}""") })
        {
            town.Log.Entries.Clear();
            town.Open(scene, record);
            Assert.Equal(scene, town.World.Host.Scenes.ActiveScene!.Name);
            Assert.Empty(town.Log.Problems.Select(p => $"{scene}: {p.Message}"));
        }
    }
}

/// <summary>The map's popup panel, the object-creator item and the creator-type screen.</summary>
public sealed class SelectionPopupTests
{
    private const string CustomMap = """{"nextSceneType": "SCENE_SELECTION", "slotID": "custom_rooms/"}""";

    private static T Make<T>(string name, Action<T>? setUp = null) where T : Component, new()
    {
        var go = new GameObject(name);
        go.AddComponent<BoxCollider2D>().Size = new Vector2(2, 2);
        var c = go.AddComponent<T>();
        setUp?.Invoke(c);
        return c;
    }

    [Theory]
    [InlineData(true, 1.1)]
    [InlineData(false, 0.5)]
    public void OnASixtyFrameClockThePanelSnapsInTheFirstFrameAtOrAfterItsSnapTime(bool opening, double snapSeconds)
    {
        using var town = new TownWorld();
        town.Open("TownHandlerSelection", CustomMap);
        var panel = new GameObject("Panel");
        PopupScaler scaler = opening
            ? Make<CustomSelectionScreenPopup>("Opener", p => { p.popUp = panel; p.popUpBg = new GameObject("Bg"); })
            : Make<CustomSelectionScreenPopupClose>("Closer", p => p.popUp = panel);
        scaler.Init();
        Assert.Equal(Vector3.Zero, panel.Transform.LocalScale);
        if (opening)
        {
            Assert.False(((CustomSelectionScreenPopup)scaler).popUpBg!.ActiveSelf);
            scaler.OnTap(Vector2.Zero, 0);
            Assert.True(((CustomSelectionScreenPopup)scaler).popUpBg!.ActiveSelf);
        }
        else
        {
            panel.Transform.LocalScale = Vector3.One;
            Assert.Null(scaler.OnPointerDown(Vector2.Zero, 0));
        }
        var target = opening ? 1f : 0f;
        var frames = 0;
        var last = panel.Transform.LocalScale.X;
        while (scaler.isPopping && frames < 200)
        {
            town.World.Step();
            frames++;
            var now = panel.Transform.LocalScale.X;
            Assert.True(opening ? now >= last : now <= last, $"frame {frames}: {last} -> {now}");
            last = now;
        }
        Assert.Equal(target, panel.Transform.LocalScale.X);
        // The routine counts frame time from the tap's own frame on.
        var snappedAt = frames * FlowWorld.Frame;
        Assert.InRange(snappedAt, snapSeconds - FlowWorld.Frame - 1e-6, snapSeconds + 1e-6);
        Assert.False(scaler.isPopping);
        Assert.Equal(0f, scaler.popupTimer);
        town.World.Step(3);
        Assert.Equal(opening, scaler.GameObject.ActiveSelf);
    }

    [Fact]
    public void TappingTheObjectCreatorItemTwiceQuicklyLeavesThePanelClosingAndItsButtonUnusable()
    {
        using var town = new TownWorld();
        town.Open("TownHandlerSelection", CustomMap);
        var panel = new GameObject("Kinds").AddComponent<RectTransform>();
        var button = new GameObject("KindButton").AddComponent<Button>();
        var item = Make<ObjectCreatorSelectionItem>("ObjectCreatorItem", i =>
        {
            i.sceneName = "ObjectCreator";
            i.categoryTransform = panel;
            i.panelButton = button;
        });
        item.Init();
        town.World.Step(40);
        Assert.Equal(0f, panel.Transform.LocalScale.X, 3);
        Assert.False(button.Interactable);

        item.OnTap(Vector2.Zero, 0);
        Assert.True(item.isCategoryTransformOpen);
        town.World.Step(40);
        Assert.Equal(1f, panel.Transform.LocalScale.X, 3);
        Assert.True(button.Interactable);

        item.OnTap(Vector2.Zero, 0);
        town.World.Step(40);
        item.OnTap(Vector2.Zero, 0);
        town.World.Step(5);
        item.OnTap(Vector2.Zero, 0);
        Assert.False(item.isCategoryTransformOpen);
        town.World.Step(40);
        Assert.False(button.Interactable);
        Assert.Equal(0f, panel.Transform.LocalScale.X, 3);
    }

    [Theory]
    [InlineData(true, ObjectType.Jewellery, """{"sceneId":"ObjectCreator","nextSceneType":"GAME_SCENE","objectType":"Jewellery"}""", GameManager.SceneType.GAME_SCENE, "Category_Name=ObjectCreator")]
    [InlineData(false, ObjectType.Hat, """{"sceneId":"ObjectCreator","nextSceneType":"OBJECTCREATOR","objectType":"Hat"}""", GameManager.SceneType.OBJECTCREATOR, "Category_02=ObjectCreator_HatButton")]
    public void TheObjectCreatorOpenersWriteTheKindOfObject(bool fromItem, ObjectType kind, string record, GameManager.SceneType type, string analytics)
    {
        using var town = new TownWorld();
        town.Open("TownHandlerSelection", CustomMap);
        var button = new GameObject(kind + "Button").AddComponent<ObjectCreatorType>();
        button.objectType = kind;
        town.World.Analytics.Clear();
        if (fromItem)
        {
            var item = Make<ObjectCreatorSelectionItem>("ObjectCreatorItem", i => i.sceneName = "ObjectCreator");
            item.OnCreatorTypeClick(button);
        }
        else
        {
            var screen = new GameObject("CreatorTypes").AddComponent<CreatorTypeScreen>();
            screen.tapBlockBg = new GameObject("Block");
            screen.tapBlockBg.SetActive(false);
            screen.OnTypeClick(button);
            Assert.True(screen.tapBlockBg.ActiveSelf);
        }
        Assert.Equal(type, GameManager.CurrentSceneType);
        town.World.Settle();
        Assert.Equal("ObjectCreator", town.World.Host.Scenes.ActiveScene!.Name);
        Assert.Equal(record, town.World.Builder.currentConfigData!.ToString());
        var sent = Assert.Single(town.World.Analytics.Named(EventName.SceneOpened)).Parameters;
        Assert.Equal(analytics, sent[0].Key + "=" + sent[0].Value.Text);
    }

    [Fact]
    public void TheCreatorTypeScreenBlocksTapsUntilItsPanelHasGrown()
    {
        using var town = new TownWorld();
        town.Open("TownHandlerSelection", CustomMap);
        var screen = new GameObject("CreatorTypes").AddComponent<CreatorTypeScreen>();
        screen.Transform.SetParent(town.Canvas!.Transform);
        screen.tapBlockBg = new GameObject("Block");
        screen.categoryTransform = new GameObject("Kinds").AddComponent<RectTransform>();
        screen.Init();
        ScreenManager.SetScreen(screen);
        town.World.Step(30);
        Assert.True(screen.tapBlockBg.ActiveSelf);
        town.World.Step(20);
        Assert.False(screen.tapBlockBg.ActiveSelf);
        Assert.Equal(1f, screen.categoryTransform.Transform.LocalScale.X, 3);
    }
}
