/*
 * Supplies the figures that character tests act on, by two routes. FigureKit assembles one from
 * bare game objects: it wires colliders, hands, body parts and states while the root is inactive,
 * then activates it and binds it to the room's root. FromDrawer takes a shipped figure from the
 * palette's database in an opened room, transfers it to the current scene and stands it at a given
 * point. RecordingCharacter turns animator calls into strings that tests read back, and Taker is a
 * drop target whose kind and willingness a test sets.
 */
using System.Numerics;
using PebbleTown.Characters;
using PebbleTown.Core;
using PebbleTown.Entities;
using PebbleTown.Platform.Core;
using PebbleTown.Platform.Physics;
using PebbleTown.Tests.Game.Entities;

namespace PebbleTown.Tests.Game.Characters;

/// <summary>A grown-up that writes down what it asks of its animator, in order.</summary>
public class RecordingCharacter : CharacterBehaviour
{
    /// <summary>
    /// Entries are appended in call order and not cleared here, so a test that wants just its own
    /// calls clears the list once set-up is over.
    /// </summary>
    [NonSerialized] public List<string> calls = new();

    public override void SetTrigger(string trigger) => calls.Add("trigger " + trigger);

    /// <summary>
    /// The value is dropped: a test can see that a parameter was set, but not to what.
    /// </summary>
    public override void SetFloat(string parameter, float value) => calls.Add("float " + parameter);

    public override void PlayAnimation(string state) => calls.Add("play " + state);

    /// <summary>
    /// A call for layer 2 becomes "layer 2". The weight is not recorded, so tests read it from the
    /// hand's layerWeight.
    /// </summary>
    public override void SetLayerWeight(int layer, float weight) => calls.Add($"layer {layer}");

    public string[] Calls(string prefix) => calls.Where(c => c.StartsWith(prefix, StringComparison.Ordinal)).ToArray();
}

/// <summary>An entity of any kind that takes (or refuses) whatever is dropped on it, and stays where it is.</summary>
public sealed class Taker : IEntity
{
    /// <summary>
    /// Init copies this to id, so it has to be set before Init runs; a later change leaves id as it
    /// was.
    /// </summary>
    public int kind = ID.GROUND;
    public bool accepts = true;

    public override void Init() => id = kind;

    /// <summary>
    /// The refusal comes before any parenting, so a refused thing keeps the parent it had.
    /// </summary>
    public override bool OnHandleInteractee(IObject interactee)
    {
        if (!accepts) return false;
        interactee.SetParent(this, null);
        return true;
    }
}

/// <summary>
/// A grown-up built in code: 1 x 2.8 standing, a head at 2.4, hands at shoulder height on either
/// side, one shifting piece and one turning limb, and the four states with their shapes.
/// </summary>
public static class FigureKit
{
    /// <summary>
    /// Each offset's y is half the height, which puts the bottom edge at y 0 and the figure's
    /// origin at its feet: standing spans 0 to 2.8, asleep 0 to 0.7, vertical 0 to 2.6.
    /// </summary>
    public static readonly Vector2 StandSize = new(1f, 2.8f), StandOffset = new(0, 1.4f);
    public static readonly Vector2 SleepSize = new(2.6f, 0.7f), SleepOffset = new(0.3f, 0.35f);
    public static readonly Vector2 VerticalSize = new(0.9f, 2.6f), VerticalOffset = new(0.1f, 1.3f);

    public static T Build<T>(Location room, Vector2 at, string name = "Figure", string guid = "figureguid", Transform? parent = null) where T : CharacterBehaviour, new()
    {
        var go = new GameObject(name);
        // Stays inactive until the fields below are filled, so whatever runs on activation finds
        // the figure fully wired.
        go.SetActive(false);
        go.Transform.SetParent(parent ?? room.Root.Transform, worldPositionStays: false);
        // World position, set after parenting, so the point given holds whatever parent was passed
        // in.
        go.Transform.Position = new Vector3(at, -5f);
        Box(go, StandSize, StandOffset);
        var touch = Child(go, IObject.TouchColliderName, Vector3.Zero);
        touch.Layer = Layers.NameToLayer(PebbleTown.Entities.Layer.Touchable);
        var touchBox = Box(touch, StandSize, StandOffset);
        // A tenth smaller than the standing box but centred on the same point: 0.9 x 2.52, from y
        // 0.14 to 2.66.
        var interactee = Box(Child(go, IObject.InteracteeColliderName, Vector3.Zero), StandSize * 0.9f, StandOffset);

        var head = Child(go, "Head", new Vector3(0, 2.4f, -0.01f));
        var torso = Child(go, "Torso", new Vector3(0, 1.5f, 0));
        var piece = torso.AddComponent<BodyPart>();
        var armObject = Child(go, "Arm", new Vector3(-0.5f, 2f, 0));
        var limb = armObject.AddComponent<LimbBodyPart>();

        // Added before the hands, because each hand is given its owner as it is made.
        var figure = go.AddComponent<T>();
        var left = Hand(go, "HandLeft", new Vector3(-0.6f, 1.2f, -0.02f), true, figure);
        var right = Hand(go, "HandRight", new Vector3(0.6f, 1.2f, -0.02f), false, figure);

        var statesObject = Child(go, "States", Vector3.Zero);
        var states = new List<IState>();
        // The figure names its own states and adds the component for each, so a type with other
        // states goes through the same loop.
        foreach (var stateName in figure.GetStates())
        {
            var stateObject = Child(statesObject, stateName, Vector3.Zero);
            var state = (CharacterState)figure.AddStateComponent(stateObject);
            // Each state has its own touch shape, disabled at the start. Sitting spans y -0.2 to
            // 1.8; a state that is neither sleep nor sit gets the standing shape.
            state.touchCollider = stateName switch
            {
                CharacterState.SLEEP => Box(stateObject, SleepSize, SleepOffset, enabled: false),
                CharacterState.SIT => Box(stateObject, new Vector2(1f, 2f), new Vector2(0, 0.8f), enabled: false),
                _ => Box(stateObject, StandSize, StandOffset, enabled: false),
            };
            // Sleep needs a second shape, so it sits on a child object of its own beside the lying
            // one.
            if (state is CharacterStateSleep sleep) sleep.verticalCollider = Box(Child(stateObject, "Vertical", Vector3.Zero), VerticalSize, VerticalOffset, enabled: false);
            states.Add(state);
        }
        var manager = go.AddComponent<StateManager>();
        manager.character = figure;
        manager.IStates = states.ToArray();

        figure.templateGuid = guid;
        figure.path = "prefabs/test_figure.json";
        figure.category = "Characters";
        figure.characterType = CharacterType.Adult;
        figure.stateManager = manager;
        figure.parts = [left, right];
        figure.headTransform = head.Transform;
        figure.bodyParts = [piece, limb];
        figure.touchCollider = touchBox;
        figure.interacteeCollider = interactee;
        // Activation comes before the binding to the room's root, and both come after all fields
        // are set.
        go.SetActive(true);
        figure.SetISystem(room.Root);
        return figure;
    }

    public static RecordingCharacter Build(Location room, Vector2 at, string name = "Figure", string guid = "figureguid", Transform? parent = null) =>
        Build<RecordingCharacter>(room, at, name, guid, parent);

    /// <summary>
    /// Throws when the figure has no such hand, so callers need no null check.
    /// </summary>
    public static CharacterHand Left(CharacterBehaviour figure) => figure.Hands.First(h => h.IsLeftHand);

    public static CharacterHand Right(CharacterBehaviour figure) => figure.Hands.First(h => !h.IsLeftHand);

    /// <summary>
    /// The side and the owner are set after the component is added, which works because the root is
    /// still inactive.
    /// </summary>
    private static CharacterHand Hand(GameObject figure, string name, Vector3 at, bool left, CharacterBehaviour owner)
    {
        var go = Child(figure, name, at);
        Box(go, new Vector2(0.6f, 0.6f), Vector2.Zero);
        var hand = go.AddComponent<CharacterHand>();
        hand.isLeftHand = left;
        hand.character = owner;
        return hand;
    }

    /// <summary>
    /// The position is set after parenting and is relative to the parent.
    /// </summary>
    private static GameObject Child(GameObject parent, string name, Vector3 at)
    {
        var go = new GameObject(name);
        go.Transform.SetParent(parent.Transform, worldPositionStays: false);
        go.Transform.LocalPosition = at;
        return go;
    }

    private static BoxCollider2D Box(GameObject go, Vector2 size, Vector2 offset, bool enabled = true)
    {
        var box = go.AddComponent<BoxCollider2D>();
        box.Size = size;
        box.Offset = offset;
        box.Enabled = enabled;
        return box;
    }
}

/// <summary>
/// Brings figures into a shipped room as a child would, out of the drawer: each leaves the drawer's
/// tab (and its page when it is shown there), joins the room's record and stands where it is put.
/// The apartment's and the garden's folk stand where the rooms used to have them.
/// </summary>
public static class FromDrawer
{
    /// <summary>
    /// These guids serve both as the lookup in the drawer's database and as the keys checked in the
    /// room record's characters.
    /// </summary>
    public const string Woman = "1a8915324a58eb2fdb128cfbd83c6b5b";
    public const string OldMan = "c0bd95dc71d624f7453c8a58bea288ef";
    public const string Pregnant = "8b2fd0d2a20d024d882acf84e33b8cab";
    public const string Toddler = "30f1f4d11a1ad375fd68d73600de56b8";
    public const string Gardener = "4b40ffc1de3e4033ac25f5d06f3909a5";

    public static readonly (string guid, Vector3 at)[] ApartmentFolk =
    [
        (Woman, new Vector3(-5.4f, -11.3f, 0)),
        (OldMan, new Vector3(-0.3f, -11.3f, 0)),
        (Pregnant, new Vector3(2.4f, -11.3f, 0)),
        (Toddler, new Vector3(5.9f, -11.3f, 0)),
    ];

    public static readonly (string guid, Vector3 at)[] GardenFolk = [(Gardener, new Vector3(2.5f, -10.9f, 0))];

    /// <summary>The room's folk for its scene, placed unless its record holds them already (a later visit).</summary>
    public static ShippedRoom WithFolk(this ShippedRoom room, string scene = "Apartment")
    {
        // Any scene name other than "Garden" selects the apartment's folk.
        var folk = scene == "Garden" ? GardenFolk : ApartmentFolk;
        foreach (var (guid, at) in folk)
        {
            // Without a Tab there is no record to ask, so everyone is placed.
            if (room.Root.gameplay.Tab is { } record && record.characters.HasKey(guid)) continue;
            Place(room, guid, at);
        }
        room.Step(2);
        return room;
    }

    public static PaletteObject Place(ShippedRoom room, string guid, Vector3 at)
    {
        var root = room.Root;
        var drawer = root.gameplay.Palette!;
        var figure = drawer.database.GetCharacterByGuid<PaletteObject>(guid)!;
        Assert.NotNull(figure);
        var strip = drawer.content;
        // Read before the transfer, so the branch below goes by where the figure was shown
        // beforehand. No strip or no loaded batch counts as not shown.
        bool shown = strip?.LoadedBatch?.paletteObjects.Contains(figure) == true;
        drawer.TransferObjectToCurrentScene(figure);
        if (shown) strip!.RemoveObjectFromPalette(figure);
        else figure.SetISystem(root);
        // Detached first, so the position and scale set next are not relative to the drawer.
        figure.SetParent(null, null);
        figure.Transform.Position = at;
        figure.Transform.LocalScale = Vector3.One;
        figure.GameObject.SetActive(true);
        figure.EnableTouchCollider(true);
        // Hands over a small saved state made on the spot, with the position and the standing
        // state.
        figure.PlaceInsideScene(new PebbleTown.Platform.Json.JSONObject
        {
            ["pos"] = PebbleTown.Platform.Json.JSON.ToJSON(at),
            ["CharacterState"] = new PebbleTown.Platform.Json.JSONObject { ["name"] = CharacterState.STAND },
        });
        // Saved last, so the record gets the figure as placed.
        root.gameplay.Tab?.SaveObjectData(figure);
        return figure;
    }
}
