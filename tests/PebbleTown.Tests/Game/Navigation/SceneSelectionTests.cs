using System.Numerics;
using PebbleTown.Core;
using PebbleTown.Entities;
using PebbleTown.Navigation;
using PebbleTown.Platform.Core;
using PebbleTown.Platform.Diagnostics;
using PebbleTown.Platform.Graphics;
using PebbleTown.Platform.Json;
using PebbleTown.Platform.Physics;
using PebbleTown.Platform.Rendering;
using PebbleTown.Platform.UI;
using PebbleTown.Tests.Game.Core;
using PebbleTown.Tutorial;

namespace PebbleTown.Tests.Game.Navigation;

/// <summary>
/// The road through the maps: the records every opener builds, the door's history, the town map
/// reached again by back, and the room cards' badges and thumbnails.
/// </summary>
public sealed class SceneSelectionTests : IDisposable
{
    private const string Map = "PebbleTown_SelectionScene";

    private readonly FlowWorld _world;
    /// <summary>
    /// As a field initialiser this runs before the constructor body, so messages from building the
    /// world are captured too.
    /// </summary>
    private readonly Log.LogCapture _log = Log.Capture();

    public SceneSelectionTests()
    {
        _world = new FlowWorld(beforeLoad: world =>
        {
            var scenes = world.Host.Scenes;
            // These scenes only need to exist as targets of a load, so each consists of nothing
            // but a root.
            foreach (var plain in new[] { "DeziScreen", "TownHandler", "TownHandlerSelection", "CharacterCreator", "Apartment", "Kitchen" })
            {
                scenes.Register(plain, _ => new GameObject(plain + "Root").AddComponent<RecordingRoot>());
            }
            scenes.Register(Map, _ =>
            {
                var root = new GameObject("MapRoot");
                // One item leads to a registered scene and the other to "NotARoom", which is not
                // registered. Tests that look for the first active item on this map rely on the
                // garden house being the one that remains.
                Entity<SceneSelectionItem>(root, "GardenHouse", item =>
                {
                    item.sceneName = "Garden";
                    item._islandName = IslandNames.Garden;
                });
                Entity<SceneSelectionItem>(root, "ParkHouse", item => item.sceneName = "NotARoom");
                root.AddComponent<RecordingRoot>();
            });
            scenes.Register("Garden", _ =>
            {
                var root = new GameObject("GardenRoot");
                // The gate gives the garden a way straight to the sandbox without going back to
                // the map.
                Entity<LoadSceneOnTap>(root, "Gate", door => door.islandName = IslandNames.Sandbox);
                root.AddComponent<RecordingRoot>();
            });
            scenes.Register("Sandbox", _ => new GameObject("SandboxRoot").AddComponent<RecordingRoot>());
            scenes.Register("Cards", _ =>
            {
                var root = new GameObject("CardsRoot");
                var card = new GameObject("KitchenCard");
                // Inactive while it is being wired, so the card does not wake before its room,
                // picture and badge sprites are set.
                card.SetActive(false);
                card.Transform.SetParent(root.Transform);
                var selector = card.AddComponent<RoomSelector>();
                selector.roomId = IslandNames.Kitchen;
                selector.roomImage = card.AddComponent<Image>();
                selector.roomImage.Sprite = DefaultCard;
                var badge = new GameObject("Badge");
                badge.Transform.SetParent(card.Transform);
                // The badge sits on a child object with a sprite of its own, which lets tests tell
                // an untouched badge from one changed to plus or play.
                selector.playImage = badge.AddComponent<SpriteRenderer>();
                selector.playImage.Sprite = SceneBadge;
                selector.plusSprite = Plus;
                selector.playSprite = Play;
                card.SetActive(true);
                root.AddComponent<RecordingRoot>();
            });
        });
        // The bottom entry of the history, which the door test expects to find first after all its
        // moves.
        _world.Manager.historyS.Push("DeziScreen", null);
    }

    /// <summary>
    /// These four sprites are shared by reference, so `Assert.Same` shows which of them a card is
    /// using. Each has a texture of its own.
    /// </summary>
    private static readonly Sprite DefaultCard = Sprite.Create(new CpuTexture(4, 4, "default card"), new Vector2(0.5f, 0.5f));
    private static readonly Sprite SceneBadge = Sprite.Create(new CpuTexture(2, 2, "badge"), new Vector2(0.5f, 0.5f));
    private static readonly Sprite Plus = Sprite.Create(new CpuTexture(2, 2, "plus"), new Vector2(0.5f, 0.5f));
    private static readonly Sprite Play = Sprite.Create(new CpuTexture(2, 2, "play"), new Vector2(0.5f, 0.5f));

    public void Dispose()
    {
        _world.Dispose();
        _log.Dispose();
    }

    /// <summary>An entity on its own inactive object, set up, then woken (so its creation step sees its fields).</summary>
    private static T Entity<T>(GameObject parent, string name, Action<T> setup) where T : Component, new()
    {
        var go = new GameObject(name);
        go.SetActive(false);
        go.Transform.SetParent(parent.Transform);
        go.AddComponent<BoxCollider2D>();
        var entity = go.AddComponent<T>();
        setup(entity);
        go.SetActive(true);
        return entity;
    }

    /// <summary>
    /// Looks in the world as it is now, so call it again after each load; a component from the
    /// scene before is no longer the one on show. A missing component surfaces as a null reference
    /// at the caller.
    /// </summary>
    private T Find<T>() where T : class => _world.Host.Scenes.FindFirstObjectByType<T>()!;

    private string Active => _world.Host.Scenes.ActiveScene.Name;

    /// <summary>
    /// Loads through the game manager, so the history and the current record change as they would
    /// in play, and returns only when the load has settled.
    /// </summary>
    private void Open(string scene, string record)
    {
        GameManager.LoadScene(scene, JSON.Parse(record));
        _world.Settle();
    }

    // ---- the records ----

    public static TheoryData<string, string, string, string, string, GameManager.SceneType> Openers => new()
    {
        // opener, record of the scene shown, scene opened, its record, the opening event, scene type
        {
            "item Garden createMode", "{}", "Garden",
            """{"slotID":"custom_rooms/","playMode":true,"onlyPlayScene":false,"sceneId":"custom_rooms/Garden","bundleName":"Bundle_1","worldName":"Garden","townName":"Larkholm","nextSceneType":"GAME_SCENE"}""",
            "Category_04=Garden_CR", GameManager.SceneType.GAME_SCENE
        },
        {
            "item Garden premade", "{}", "Garden",
            """{"slotID":"premade_rooms/","playMode":true,"onlyPlayScene":false,"sceneId":"premade_rooms/Garden","bundleName":"Bundle_1","worldName":"Garden","townName":"Larkholm","nextSceneType":"GAME_SCENE"}""",
            "Category_03=Garden_PR", GameManager.SceneType.GAME_SCENE
        },
        {
            // The map's slot wins over the item's own.
            "item Garden createMode", """{"slotID":"premade_rooms/"}""", "Garden",
            """{"slotID":"premade_rooms/","playMode":true,"onlyPlayScene":false,"sceneId":"premade_rooms/Garden","bundleName":"Bundle_1","worldName":"Garden","townName":"Larkholm","nextSceneType":"GAME_SCENE"}""",
            "Category_03=Garden_PR", GameManager.SceneType.GAME_SCENE
        },
        {
            // While the tutorial runs, its own room file stands in for the slot's.
            "item Apartment tutorial", "{}", "Apartment",
            """{"slotID":"custom_rooms/","playMode":true,"onlyPlayScene":false,"sceneId":"Apartment_Tutorial","bundleName":"Bundle_1","worldName":"Apartment","townName":"Larkholm","nextSceneType":"GAME_SCENE"}""",
            "Category_04=Apartment_CR", GameManager.SceneType.GAME_SCENE
        },
        {
            "item CharacterCreator", """{"slotID":"custom_rooms/"}""", "CharacterCreator",
            """{"slotID":"custom_rooms/","playMode":true,"onlyPlayScene":true,"sceneId":"custom_rooms/CharacterCreator","bundleName":"Bundle_1","worldName":"CharacterCreator","townName":"Quillbury","nextSceneType":"GAME_SCENE","CharacterCreator":true}""",
            "Category_04=CharacterCreator_CR", GameManager.SceneType.GAME_SCENE
        },
        {
            "level premade", """{"slotID":"custom_rooms/"}""", Map,
            """{"slotID":"premade_rooms/","nextSceneType":"SCENE_SELECTION"}""",
            "Category_06=" + Map, GameManager.SceneType.SCENE_SELECTION
        },
        {
            "level own-built", "{}", "TownHandlerSelection",
            """{"slotID":"custom_rooms/","nextSceneType":"SCENE_SELECTION"}""",
            "Category_06=TownHandlerSelection", GameManager.SceneType.SCENE_SELECTION
        },
        {
            "door Sandbox", """{"sceneId":"premade_rooms/Garden","worldName":"Garden","slotID":"premade_rooms/"}""", "Sandbox",
            """{"playMode":true,"sceneId":"premade_rooms/Sandbox","worldName":"Sandbox","townName":"Ferncourt","slotID":"premade_rooms/","nextSceneType":"GAME_SCENE"}""",
            "Scene_Name=Sandbox_PR", GameManager.SceneType.GAME_SCENE
        },
        {
            // A variant's tail after the slot and world stays on the sibling's id.
            "door Sandbox", """{"sceneId":"custom_rooms/Garden_night","worldName":"Garden","slotID":"custom_rooms/"}""", "Sandbox",
            """{"playMode":true,"sceneId":"custom_rooms/Sandbox_night","worldName":"Sandbox","townName":"Ferncourt","slotID":"custom_rooms/","nextSceneType":"GAME_SCENE"}""",
            "Scene_Name=Sandbox_CR", GameManager.SceneType.GAME_SCENE
        },
        {
            "card Kitchen", """{"slotID":"custom_rooms/"}""", "Kitchen",
            """{"playMode":true,"sceneId":"custom_rooms/Kitchen","worldName":"Apartment","nextSceneType":"GAME_SCENE","townName":"Oakhaven","slotID":"custom_rooms/"}""",
            "Scene_Name=Apartment_Kitchen", GameManager.SceneType.GAME_SCENE
        },
        {
            "card Kitchen", "{}", "Kitchen",
            """{"playMode":true,"sceneId":"premade_rooms/Kitchen","worldName":"Apartment","nextSceneType":"GAME_SCENE","townName":"Oakhaven","slotID":"premade_rooms/"}""",
            "Scene_Name=Apartment_Kitchen", GameManager.SceneType.GAME_SCENE
        },
        {
            "portal Sandbox", """{"slotID":"premade_rooms/"}""", "Sandbox",
            """{"playMode":true,"sceneId":"premade_rooms/Sandbox","bundleName":"Bundle_1","worldName":"Sandbox","nextSceneType":"GAME_SCENE","slotID":"premade_rooms/"}""",
            "", GameManager.SceneType.GAME_SCENE
        },
        {
            "map character creator", "{}", "CharacterCreator",
            """{"sceneId":"CharacterCreator","nextSceneType":"CHARACTERCREATOR","CharacterCreator":true}""",
            "Category_Name=SelectionScreen_CharacterCreator", GameManager.SceneType.CHARACTERCREATOR
        },
    };

    /// <summary>
    /// Runs each row of `Openers` the same way: build the opener, put the shown record in place,
    /// open, then compare. The history entry is read before the world settles, so it is the record
    /// as the opener pushed it. Rows differ in where the slot comes from: with an empty shown
    /// record, a scene item with `createMode` gives "custom_rooms/" and one without gives
    /// "premade_rooms/".
    /// </summary>
    [Theory]
    [MemberData(nameof(Openers))]
    public void EveryOpenerBuildsItsRecordInOrder(string opener, string shown, string scene, string record, string analytics, GameManager.SceneType type)
    {
        // Starts from a settled scene that no row opens, so the final check on the active scene
        // cannot pass by accident.
        Open("TownHandler", "{}");
        var holder = new GameObject("Opener");
        holder.SetActive(false);
        holder.AddComponent<BoxCollider2D>();
        // Each arm only prepares the component and returns the action. Nothing is opened until the
        // holder is active and the shown record is in place.
        Action open = opener switch
        {
            "item Garden createMode" or "item Garden premade" => Tap(Add<SceneSelectionItem>(holder, item =>
            {
                item.sceneName = "Garden";
                item._islandName = IslandNames.Garden;
                // The row's text decides the item's own slot: "item Garden createMode" sets it to
                // true, "item Garden premade" to false. The town is left unset, so "Larkholm" in
                // the expected records is the item's default.
                item.createMode = opener.EndsWith("createMode", StringComparison.Ordinal);
            })),
            "item Apartment tutorial" => Tap(Add<SceneSelectionItem>(holder, item =>
            {
                item.sceneName = "Apartment";
                item._islandName = IslandNames.Apartment;
                var tutorial = new GameObject("Tutorial").AddComponent<TutorialSystem>();
                tutorial.isGameTutorialActive = true;
                // An active tutorial swaps only the room id, to "Apartment_Tutorial"; the slot in
                // the record stays "custom_rooms/".
                _world.Manager.CurrentTutorialSystem = tutorial;
            })),
            "item CharacterCreator" => Tap(Add<SceneSelectionItem>(holder, item =>
            {
                item.sceneName = "CharacterCreator";
                item._islandName = IslandNames.CharacterCreator;
                item.townNames = TownNames.Quillbury;
                // Travels into the record as "onlyPlayScene":true. The scene's name also adds the
                // "CharacterCreator" flag at the record's end.
                item.onlyPlayScene = true;
            })),
            "level premade" => Tap(Add<LevelSelectionItem>(holder, item =>
            {
                item.sceneName = Map;
                // A level item goes by its own setting: the shown record says "custom_rooms/", yet
                // the expected one has "premade_rooms/". For a scene item it is the other way
                // round, and the shown slot wins.
                item.createMode = false;
            })),
            "level own-built" => Tap(Add<LevelSelectionItem>(holder, item => item.sceneName = "TownHandlerSelection")),
            "door Sandbox" => Tap(Add<LoadSceneOnTap>(holder, door =>
            {
                door.islandName = IslandNames.Sandbox;
                // Ends up as "townName" in the new record, whereas the slot and any tail of the id
                // come from the room being left.
                door.townName = TownNames.Ferncourt;
            })),
            "card Kitchen" => CardOpen(holder, shown),
            "portal Sandbox" => Tap(Add<Portal>(holder, portal =>
            {
                portal.sceneName = "Sandbox";
                // The portal carries its full room id itself. Its record has no town name, and the
                // row expects no opening event.
                portal.sceneID = "premade_rooms/Sandbox";
                portal.islanName = IslandNames.Sandbox;
            })),
            "map character creator" => Add<SceneSelectionScreen>(holder, _ => { }).LoadCharacterCreatorScene,
            _ => throw new ArgumentException(opener),
        };
        holder.SetActive(true);
        // Has to come after `Open`, because that load put its own record here, and before the
        // opener is used, because this is the record it reads.
        _world.Builder.currentConfigData = JSON.Parse(shown);
        // Drops the events from opening the town handler, so only those of the opener are
        // compared.
        _world.Analytics.Clear();

        open();

        var (name, pushed) = _world.Manager.historyS.Peek();
        Assert.Equal(scene, name);
        // Compares the JSON as text, so the order of the keys counts as well as their values.
        Assert.Equal(record, pushed!.ToString());
        Assert.Equal(type, GameManager.CurrentSceneType);
        // Turns each event into "key=value" text, for example "Category_04=Garden_CR", with
        // several parameters joined by commas.
        var events = _world.Analytics.Named("Scene_Opened").Select(e => string.Join(", ", e.Parameters.Select(p => $"{p.Key}={p.Value.Text}")));
        // An empty text in the row means that no event at all may be sent, not an event without
        // parameters.
        Assert.Equal(analytics.Length == 0 ? [] : new[] { analytics }, events);
        _world.Settle();
        Assert.Equal(scene, Active);
    }

    /// <summary>
    /// Adds to an object the caller already holds. Unlike `Entity` it does not switch the object
    /// off and on, so the holder must be inactive for the setup to come before waking.
    /// </summary>
    private static T Add<T>(GameObject holder, Action<T> setup) where T : Component, new()
    {
        var component = holder.AddComponent<T>();
        setup(component);
        return component;
    }

    /// <summary>
    /// Wraps the tap for later and checks that it was accepted, so a refused tap fails here and not
    /// at a later comparison.
    /// </summary>
    private static Action Tap(IObject item) => () => Assert.True(item.OnTap(Vector2.Zero, 0));

    /// <summary>A card's slot comes from the map it stands on; here the map's record is handed over as its first frame would.</summary>
    private static Action CardOpen(GameObject holder, string shown)
    {
        // The card stands for the kitchen, but its record names the world "Apartment", hence the
        // event text "Apartment_Kitchen".
        var card = Add<RoomSelector>(holder, c =>
        {
            c.roomId = IslandNames.Kitchen;
            c.townName = TownNames.Oakhaven;
        });
        return () =>
        {
            // Set when the action runs, after the holder has woken, so waking cannot overwrite it.
            // If the shown record has no slot, the table expects the card to open
            // "premade_rooms/Kitchen".
            card._slotId = FZ_JSONHelper.GetSlotID(JSON.Parse(shown)) ?? "";
            card.OnRoomSelected();
        };
    }

    // ---- the map ----

    [Fact]
    public void AnItemWhoseSceneIsNotInTheGameHidesItselfAndTheOthersStay()
    {
        Open(Map, """{"nextSceneType":"SCENE_SELECTION","slotID":"premade_rooms/"}""");
        // Found by name through its parent, since the item is hidden by now.
        var park = _world.Host.Scenes.ActiveScene.RootObjects[0].Transform.Find("ParkHouse")!;
        Assert.False(park.GameObject.ActiveSelf);
        Assert.True(_log.Contains("NotARoom Not Added"));
        // The search returns the garden item, which shows that only the item without a scene was
        // hidden.
        Assert.True(Find<SceneSelectionItem>().GameObject.ActiveSelf);
    }

    /// <summary>
    /// Checks the two ways the tutorial limits the map, by looking at which colliders are still
    /// enabled. One leaves the apartment open to taps, the other only the item set as
    /// `tutorialItem`.
    /// </summary>
    [Fact]
    public void TheTutorialNarrowsTheMapToTheApartmentOrToItsSlot()
    {
        var root = new GameObject("Map");
        var screen = Entity<SceneSelectionScreen>(root, "Screen", _ => { });
        var apartment = Entity<SceneSelectionItem>(screen.GameObject, "Apartment", i =>
        {
            i._islandName = IslandNames.Apartment;
            i.sceneName = "Apartment";
        });
        var garden = Entity<SceneSelectionItem>(screen.GameObject, "Garden", i =>
        {
            i._islandName = IslandNames.Garden;
            i.sceneName = "Garden";
        });
        // Hidden: its scene is not in the game, so the map does not count it.
        Entity<SceneSelectionItem>(screen.GameObject, "Kitchen", i => i._islandName = IslandNames.Kitchen);
        // Not a selection item, so it is handed to the screen through `moreAppsBuilding`; it must
        // be switched off along with the others.
        var other = Entity<IOSimple>(root, "Globe", _ => { });
        screen.moreAppsBuilding.Add(other);
        screen.tutorialItem = garden;
        // Called by hand once the items and lists are in place. `GetSelectionItem` then finds the
        // garden but not the hidden kitchen.
        screen.Init();

        Assert.Same(garden, screen.GetSelectionItem(IslandNames.Garden));
        Assert.Null(screen.GetSelectionItem(IslandNames.Kitchen));
        screen.SetApartmentActiveForTutorial();
        Assert.Equal(new[] { true, false, false }, new[] { apartment, garden, (IObject)other }.Select(o => o.MainCollider.Enabled));

        // Switches both items on again, so the second result does not carry over what the first
        // call disabled.
        foreach (var o in new IObject[] { apartment, garden }) o.ToggleAllColliders(true);
        screen.SetPlusModeActiveForTutorial();
        Assert.Equal(new[] { false, true }, new[] { apartment, garden }.Select(o => o.MainCollider.Enabled));
    }

    // ---- the door ----

    [Fact]
    public void ADoorLeavesTheTownMapUnderTheRoomAndOneBackReopensItWithThePremadeSlot()
    {
        Open("TownHandler", "{}");
        Open(Map, """{"nextSceneType":"SCENE_SELECTION","slotID":"premade_rooms/"}""");
        // The map's record has the premade slot, so this tap must open "premade_rooms/Garden"
        // although the item itself defaults to the own-built slot.
        Assert.True(Find<SceneSelectionItem>().OnTap(Vector2.Zero, 0));
        _world.Settle();
        Assert.Equal("Garden", Active);
        Assert.Equal("premade_rooms/Garden", FZ_JSONHelper.GetSceneIDName(_world.Builder.currentConfigData));

        Assert.True(Find<LoadSceneOnTap>().OnTap(Vector2.Zero, 0));
        _world.Settle();
        Assert.Equal("Sandbox", Active);
        // The garden is missing here: a door replaces the room it leaves instead of stacking on
        // it. That is why a single step back reaches the map and not the garden.
        Assert.Equal(new[] { "DeziScreen", "TownHandler", Map, "Sandbox" }, _world.History);
        Assert.Equal("premade_rooms/Sandbox", FZ_JSONHelper.GetSceneIDName(_world.Builder.currentConfigData));

        _world.Manager.OnBack();
        _world.Settle();
        Assert.Equal(Map, Active);
        var mapRecord = (JSONObject)_world.Builder.currentConfigData!;
        // Going back reuses the map's own record and adds "showInterstitial" to it. The slot must
        // survive, since the next room opened from the map depends on it.
        Assert.Equal(new[] { "nextSceneType", "slotID", "showInterstitial" }, mapRecord.Keys);
        Assert.Equal("premade_rooms/", FZ_JSONHelper.GetSlotID(mapRecord));

        // The building keeps opening the premade room, though it falls back to the own-built slot by itself.
        Assert.True(Find<SceneSelectionItem>().createMode);
        Find<SceneSelectionItem>().OnTap(Vector2.Zero, 0);
        _world.Settle();
        Assert.Equal("premade_rooms/Garden", FZ_JSONHelper.GetSceneIDName(_world.Builder.currentConfigData));
    }

    /// <summary>
    /// The rows cover a door, a portal and a direct load. In the second, taking
    /// "custom_rooms/Garden" off the front of the id leaves the tail "_custom_rooms/Garden"; put
    /// behind the target room it gives an id with two slots, which must be refused.
    /// </summary>
    [Theory]
    // A door in a room opened by a portal that gave no slot.
    [InlineData("door", """{"playMode":true,"sceneId":"premade_rooms/Sandbox","worldName":"Sandbox","nextSceneType":"GAME_SCENE"}""")]
    // A tail that holds a second slot would write into a folder of its own.
    [InlineData("door", """{"sceneId":"custom_rooms/Garden_custom_rooms/Garden","worldName":"Garden","slotID":"custom_rooms/"}""")]
    [InlineData("portal", """{"slotID":"premade_rooms/"}""")]
    [InlineData("load", "{}")]
    public void AnIdThatIsNoRoomOfTheSceneIsRefusedBeforeTheHistoryChangesOrALoadStarts(string opener, string shown)
    {
        Open("TownHandler", "{}");
        Open("Garden", """{"playMode":true,"sceneId":"premade_rooms/Garden","nextSceneType":"GAME_SCENE"}""");
        // Taken once the garden is open, so the later comparison shows any entry the refused
        // opener added or removed.
        var history = _world.History;
        var holder = new GameObject("Opener");
        holder.SetActive(false);
        holder.AddComponent<BoxCollider2D>();
        Action open = opener switch
        {
            "door" => Tap(Add<LoadSceneOnTap>(holder, door => door.islandName = IslandNames.Garden)),
            "portal" => Tap(Add<Portal>(holder, portal =>
            {
                portal.sceneName = "Sandbox";
                // The right room name is in there, but text stands before the slot, so the id does
                // not start with a slot folder.
                portal.sceneID = "Gardenpremade_rooms/Sandbox";
                portal.islanName = IslandNames.Sandbox;
            })),
            _ => () => GameManager.LoadScene("Sandbox", JSON.Parse("""{"playMode":true,"sceneId":"../Sandbox","nextSceneType":"GAME_SCENE"}""")),
        };
        holder.SetActive(true);
        // Replaces the garden's record only after the holder is active, so the opener reads the
        // row's faulty record when it is used.
        _world.Builder.currentConfigData = JSON.Parse(shown);

        open();

        // Checked before `Settle`, because a load that had wrongly started would be over
        // afterwards and leave this false as well.
        Assert.False(SceneBuilder.IsLoading);
        _world.Settle();
        Assert.Equal("Garden", Active);
        Assert.Equal(history, _world.History);
        Assert.Contains(_log.Problems, e => e.Message.Contains("is not a room of", StringComparison.Ordinal));
    }

    /// <summary>
    /// Accepted are a slot followed by the scene's own name, the same with a tail such as "_night",
    /// the tutorial's id, the bare scene name, and null for a record without an id. Refused are
    /// another room, text before the slot, a slot without a room, path steps, a backslash and the
    /// empty text. Null and empty thus give opposite answers.
    /// </summary>
    [Theory]
    [InlineData("Garden", "premade_rooms/Garden", true)]
    [InlineData("Sandbox", "custom_rooms/Sandbox_night", true)]
    [InlineData("Apartment", "Apartment_Tutorial", true)]
    [InlineData("CharacterCreator", "CharacterCreator", true)]
    [InlineData("Garden", null, true)]
    [InlineData("Garden", "Gardenpremade_rooms/Sandbox", false)]
    [InlineData("Sandbox", "premade_rooms/Garden", false)]
    [InlineData("Sandbox", "premade_rooms/", false)]
    [InlineData("Sandbox", "premade_rooms/Sandbox/../../x", false)]
    [InlineData("Sandbox", "premade_rooms/Sandbox\\x", false)]
    [InlineData("Sandbox", "", false)]
    public void ARoomIdNamesAFileOfThatRoomOnly(string scene, string? sceneId, bool known) =>
        Assert.Equal(known, GameManager.IsKnownRoomId(scene, sceneId));

    // ---- the room cards ----

    private RoomSelector OpenCards(string slot)
    {
        // Double braces insert the slot, while the single ones belong to the JSON.
        Open("Cards", $$"""{"nextSceneType":"SCENE_SELECTION","slotID":"{{slot}}"}""");
        // The card takes its slot from the map's record during its first frames, so it is not
        // ready to be checked before these steps.
        _world.Step(2);
        return Find<RoomSelector>();
    }

    /// <summary>
    /// The badge is chosen when the card comes up and is not refreshed while it is on show, so the
    /// test has to leave the cards and return to see the change.
    /// </summary>
    [Fact]
    public void AnOwnBuiltCardShowsPlusUntilTheRoomFileExistsAndPlayFromTheNextShowingOn()
    {
        var card = OpenCards(TownType.CustomTown);
        Assert.Equal(TownType.CustomTown, card._slotId);
        Assert.Same(Plus, card.playImage!.Sprite);

        // The file that counts for this card lies under "premade_rooms/", although the card's slot
        // is that of the own-built town.
        StorageManager.Write("premade_rooms/Kitchen.json", "{}");
        Assert.Same(Plus, card.playImage.Sprite);
        Open("TownHandler", "{}");
        // The scene was built anew, so the card has to be fetched again; the old variable still
        // points to the card of the first visit.
        card = OpenCards(TownType.CustomTown);
        Assert.Same(Play, card.playImage!.Sprite);
        // Only the room file was written and no thumbnail, so the picture must stay as it was.
        Assert.Same(DefaultCard, card.roomImage!.Sprite);
    }

    [Fact]
    public void APremadeCardKeepsItsBadgeAndPictureFromTheScene()
    {
        // Both files that would change an own-built card are present, so the unchanged badge and
        // picture are due to the premade slot alone.
        StorageManager.Write("premade_rooms/Kitchen.json", "{}");
        StorageManager.Write("premade_rooms/Kitchen.png", new CpuTexture(512, 512).EncodePng());
        var card = OpenCards(TownType.PremadeTown);
        Assert.Same(SceneBadge, card.playImage!.Sprite);
        Assert.Same(DefaultCard, card.roomImage!.Sprite);
    }

    /// <summary>
    /// One square picture at full size and one smaller and oblong, to show that the size in pixels
    /// is kept while the size on the card is evened out.
    /// </summary>
    [Theory]
    [InlineData(512, 512)]
    [InlineData(300, 200)]
    public void AStoredThumbnailReplacesTheCardsPicture(int width, int height)
    {
        StorageManager.Write("premade_rooms/Kitchen.png", new CpuTexture(width, height).EncodePng());
        var card = OpenCards(TownType.CustomTown);
        var shown = card.roomImage!.Sprite!;
        Assert.NotSame(DefaultCard, shown);
        Assert.Equal((width, height), (shown.Rect.Width, shown.Rect.Height));
        // The longer side must appear as large as 512 pixels would at the default density. For 300
        // by 200 that takes a density of 300/512, about 0.586 of the default; for 512 by 512 it is
        // the default itself.
        Assert.Equal(512f, Math.Max(width, height) / shown.PixelsPerUnit * Sprite.DefaultPixelsPerUnit, 3);
        Assert.DoesNotContain(_log.Problems, e => e.Message.Contains("thumbnail", StringComparison.Ordinal));
    }

    /// <summary>
    /// The first row fails at the PNG signature; the second has a correct signature and breaks
    /// after it, so the decoder gets further before giving up.
    /// </summary>
    [Theory]
    [InlineData("not a picture at all")]
    [InlineData("\u0089PNG\r\n\u001a\n broken after the signature")]
    public void AThumbnailThatIsNotAReadablePngIsLoggedAndTheCardKeepsItsPicture(string bytes)
    {
        StorageManager.Write("premade_rooms/Kitchen.png", bytes.Select(c => (byte)c).ToArray());
        // The own-built slot is needed here, because a premade card keeps its picture anyway and
        // the bad file would go unnoticed.
        var card = OpenCards(TownType.CustomTown);
        Assert.Same(DefaultCard, card.roomImage!.Sprite);
        Assert.Contains(_log.Problems, e => e.Message.Contains("thumbnail of Kitchen", StringComparison.Ordinal));
    }
}
