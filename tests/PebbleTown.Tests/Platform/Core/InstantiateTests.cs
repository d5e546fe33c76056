/*
 * Checks what Obj.Instantiate copies, shares, remaps or leaves fresh. BuildTemplate makes a
 * two-object template whose Holder fields cover the different kinds of reference and value, and
 * returns the parts in a Tree so that tests can compare a copy with its source. Most checks rest
 * on identity: references within the copied tree must lead to the copy, while references out of it
 * stay as they were. The remaining tests cover the timing of Awake and Start, and placement under
 * a parent.
 */
using System.Numerics;
using PebbleTown.Platform.Core;

namespace PebbleTown.Tests.Platform.Core;

/// <summary>An asset: not serialisable, so copies share it.</summary>
public sealed class FakeSprite
{
}

/// <summary>
/// Marked serialisable, so a copy gets its own instance. Target shows that references nested inside
/// such a value are remapped too.
/// </summary>
[Serializable]
public class Stats
{
    public int Hp;
    public List<string> Notes = new();
    public GameObject? Target;
}

/// <summary>
/// A struct held in an array, the case where a remapped Item has to be written back into the
/// element to have any effect.
/// </summary>
[Serializable]
public struct Slot
{
    public string Label;
    public GameObject? Item;
}

/// <summary>
/// One field for each case of copying: direct references, lists, arrays, nested classes and
/// structs, a dictionary, and fields that are stored or not.
/// </summary>
public class Holder : Behaviour
{
    public GameObject? Child;
    public Holder? Partner;
    public GameObject? Outside;
    public FakeSprite? Sprite;
    public List<GameObject> Items = new();
    public Transform[] Points = Array.Empty<Transform>();
    public Stats Stats = new();
    public List<Stats> History = new();
    public Slot[] Slots = Array.Empty<Slot>();
    public Dictionary<string, GameObject> ByName = new();
    /// <summary>
    /// Stored although private, because of the attribute.
    /// </summary>
    [SerializeField] private int _secret;
    /// <summary>
    /// Public but excluded by the attribute, so a copy shows the initialiser's 7.
    /// </summary>
    [NonSerialized] public int Scratch = 7;
    /// <summary>
    /// Private without an attribute, so it is not stored and a copy shows 5.
    /// </summary>
    private int _cache = 5;
    public int AwakeCalls;

    public int Secret { get => _secret; set => _secret = value; }
    public int Cache { get => _cache; set => _cache = value; }

    protected override void Awake() => AwakeCalls++;
}

public class InstantiateTests : CoreTest
{
    private sealed record Tree(GameObject Root, GameObject Lid, Holder RootHolder, Holder LidHolder, GameObject Outside, FakeSprite Sprite);

    /// <summary>
    /// Wires lid and root to each other and to one object outside the tree. Both Holders must exist
    /// before the references between them can be set.
    /// </summary>
    private Tree BuildTemplate()
    {
        var outside = new GameObject("Outside");
        var root = GameObject.CreateTemplate("Box");
        var lid = GameObject.CreateTemplate("Lid");
        lid.Transform.SetParent(root.Transform);
        lid.Transform.LocalPosition = new Vector3(0, 1, 0);
        lid.Tag = "Lid";
        lid.Layer = 9;
        var sprite = new FakeSprite();
        var rh = root.AddComponent<Holder>();
        var lh = lid.AddComponent<Holder>();
        rh.Child = lid;
        rh.Partner = lh;
        lh.Partner = rh;
        rh.Outside = outside;
        rh.Sprite = sprite;
        rh.Items = new List<GameObject> { lid, outside, root };
        rh.Points = new[] { lid.Transform, outside.Transform };
        rh.Stats = new Stats { Hp = 3, Notes = { "a" }, Target = lid };
        rh.History = new List<Stats> { new() { Hp = 1 } };
        rh.Slots = new[] { new Slot { Label = "s", Item = lid } };
        rh.ByName = new Dictionary<string, GameObject> { ["lid"] = lid, ["out"] = outside };
        rh.Secret = 42;
        // This 99 and the 66 below differ from the initial values 7 and 5, so a copy that wrongly
        // took them over would be noticed.
        rh.Scratch = 99;
        rh.Cache = 66;
        return new Tree(root, lid, rh, lh, outside, sprite);
    }

    [Fact]
    public void ReferencesInsideTheCopyPointAtTheCopyAndOutsideOnesStay()
    {
        var t = BuildTemplate();
        var copy = Obj.Instantiate(t.Root);
        // Found by name beneath the copy, so it is the copied lid against which the remapped
        // references are compared.
        var copyLid = copy.Transform.Find("Lid")!.GameObject;
        var h = copy.GetComponent<Holder>()!;
        var lh = copyLid.GetComponent<Holder>()!;

        Assert.NotSame(t.Root, copy);
        Assert.Same(copyLid, h.Child);
        Assert.Same(lh, h.Partner);
        Assert.Same(h, lh.Partner);
        Assert.Same(t.Outside, h.Outside);
        // Order is kept and each entry judged separately: lid and root become their copies, while
        // the outside object stays.
        Assert.Equal(new[] { copyLid, t.Outside, copy }, h.Items);
        Assert.Equal(new[] { copyLid.Transform, t.Outside.Transform }, h.Points);
        Assert.Same(copyLid, h.Stats.Target);
        Assert.Same(copyLid, h.Slots[0].Item);
        Assert.Same(copyLid, h.ByName["lid"]);
        // Dictionary values follow the same rule as fields: "lid" leads to the copy and "out" to
        // the original object.
        Assert.Same(t.Outside, h.ByName["out"]);
    }

    [Fact]
    public void SerialisableValuesAreDeepCopiedAndAssetsShared()
    {
        var t = BuildTemplate();
        // Given a component, Instantiate copies its object and returns the matching component of
        // the copy.
        var h = Obj.Instantiate(t.RootHolder);

        Assert.Same(t.Sprite, h.Sprite);
        Assert.NotSame(t.RootHolder.Stats, h.Stats);
        Assert.Equal(3, h.Stats.Hp);
        Assert.NotSame(t.RootHolder.Stats.Notes, h.Stats.Notes);
        Assert.NotSame(t.RootHolder.History[0], h.History[0]);
        Assert.NotSame(t.RootHolder.Items, h.Items);
        // Changes the copy and then reads the template, which would show the changes if any list
        // or Stats object were shared.
        h.Stats.Notes.Add("b");
        h.History[0].Hp = 100;
        Assert.Equal(new[] { "a" }, t.RootHolder.Stats.Notes);
        Assert.Equal(1, t.RootHolder.History[0].Hp);
        Assert.Equal("s", h.Slots[0].Label);
    }

    [Fact]
    public void OnlyStoredFieldsAreCopiedTheRestStartsFresh()
    {
        var t = BuildTemplate();
        var h = Obj.Instantiate(t.RootHolder);
        Assert.Equal(42, h.Secret);
        Assert.Equal(7, h.Scratch);
        Assert.Equal(5, h.Cache);
    }

    [Fact]
    public void TheCopyKeepsNamesTagsLayersAndLocalPoses()
    {
        var t = BuildTemplate();
        var copy = Obj.Instantiate(t.Root);
        Assert.Equal("Box", copy.Name);
        var lid = copy.Transform.GetChild(0);
        Assert.Equal("Lid", lid.Name);
        Assert.Equal("Lid", lid.Tag);
        Assert.Equal(9, lid.GameObject.Layer);
        Assert.Equal(new Vector3(0, 1, 0), lid.LocalPosition);
        // The copy joins the active scene, children included, although its source is a template.
        Assert.Same(Host.Scenes.ActiveScene, copy.Scene);
        Assert.Same(Host.Scenes.ActiveScene, lid.GameObject.Scene);
    }

    [Fact]
    public void TemplatesNeverRunAndCopiesAwakeAtOnceAndStartNextFrame()
    {
        var t = BuildTemplate();
        // Added to the template itself, so any line in the journal after the Step would mean that
        // the template had run.
        t.Root.AddComponent<Recorder>();
        Step();
        Assert.Equal(0, t.RootHolder.AwakeCalls);
        Assert.Empty(Journal.Lines);

        var copy = Obj.Instantiate(t.Root);
        Assert.Equal(1, copy.GetComponent<Holder>()!.AwakeCalls);
        // Awake and OnEnable come within the Instantiate call; Start has to wait for the next
        // Step.
        Assert.Equal(new[] { "Box.Awake", "Box.OnEnable" }, Journal.Lines);
        Step();
        Assert.Contains("Box.Start", Journal.Lines);
        Assert.Equal(0, t.RootHolder.AwakeCalls);
    }

    [Fact]
    public void AllReferencesAreRemappedBeforeAnyAwakeOfTheCopy()
    {
        var t = BuildTemplate();
        var probe = t.Lid.AddComponent<AwakeProbe>();
        // Points from lid up to the root's Holder. If Awake ran before remapping was complete, the
        // copied probe would see the template's Holder or null.
        probe.Root = t.RootHolder;
        var copy = Obj.Instantiate(t.Root);
        var copyProbe = copy.GetComponentInChildren<AwakeProbe>()!;
        Assert.Same(copy.GetComponent<Holder>(), copyProbe.SeenInAwake);
    }

    public class AwakeProbe : Behaviour
    {
        public Holder? Root;
        /// <summary>
        /// Not stored, so a value found in the copy can only have come from the copy's own Awake.
        /// </summary>
        [NonSerialized] public Holder? SeenInAwake;
        protected override void Awake() => SeenInAwake = Root;
    }

    [Fact]
    public void ALiveObjectCopiesItsCurrentStateAndInactiveStateToo()
    {
        var live = new GameObject("Live");
        var h = live.AddComponent<Holder>();
        h.Secret = 8;
        // Enabled lives on the component and active state on the object, so both are set here to
        // see that each survives copying.
        h.Enabled = false;
        var hidden = new GameObject("Hidden");
        hidden.Transform.SetParent(live.Transform);
        hidden.SetActive(false);

        var copy = Obj.Instantiate(h);
        Assert.NotSame(h, copy);
        Assert.Equal(8, copy.Secret);
        Assert.False(copy.Enabled);
        Assert.False(copy.Transform.GetChild(0).GameObject.ActiveSelf);
        Assert.Equal("Live", copy.Name);
    }

    [Fact]
    public void PlacementOverloadsPutTheCopyWhereAsked()
    {
        var t = BuildTemplate();
        t.Root.Transform.LocalPosition = new Vector3(5, 0, 0);
        var parent = new GameObject("Shelf");
        parent.Transform.Position = new Vector3(10, 0, 0);

        var keepLocal = Obj.Instantiate(t.Root, parent.Transform);
        Assert.Same(parent.Transform, keepLocal.Transform.Parent);
        // By default the local position is kept: parent at 10 plus local 5 gives world 15.
        Assert.Equal(new Vector3(15, 0, 0), keepLocal.Transform.Position);

        var keepWorld = Obj.Instantiate(t.Root, parent.Transform, worldPositionStays: true);
        // With worldPositionStays the world position remains 5, which means a local x of -5 under
        // the parent at 10.
        Assert.Equal(new Vector3(5, 0, 0), keepWorld.Transform.Position);

        var rot = Quaternion.CreateFromAxisAngle(Vector3.UnitZ, MathF.PI / 2);
        var placed = Obj.Instantiate(t.Root, new Vector3(1, 2, 3), rot, parent.Transform);
        // The position passed in is a world position, so the parent's offset of 10 is not added.
        Assert.Equal(new Vector3(1, 2, 3), placed.Transform.Position);
        // A quarter turn about Z reads back as 90 degrees, compared to three decimals because of
        // float rounding.
        Assert.Equal(90f, placed.Transform.EulerZ, 3);
        Assert.Equal("Box", placed.Name);
    }
}
