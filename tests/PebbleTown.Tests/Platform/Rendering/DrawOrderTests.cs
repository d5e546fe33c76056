/*
 * Pins down the order in which sprites are drawn and when that order is worked out again. Build
 * turns a one-line scene text into game objects, and DrawnOrder builds a frame and reads the
 * sprite names back from the quads' textures, so a test compares two short strings. The keys are
 * sorting layer, order in layer, depth with larger z first, and then creation; a sorting group
 * takes part as one unit and sorts its members inside itself. A second class tests the layer table
 * directly. That table is shared by the whole process, so the tests use layer names of their own.
 */
using System.Numerics;
using PebbleTown.Platform.Core;
using PebbleTown.Platform.Diagnostics;
using PebbleTown.Platform.Graphics;
using PebbleTown.Platform.Rendering;

namespace PebbleTown.Tests.Platform.Rendering;

public class DrawOrderTests : RenderTest
{
    // Layers of this test class only (the table is per process): Default, then Back, then Front.
    private const string Back = "DrawOrderTests.Back";
    private const string Front = "DrawOrderTests.Front";

    /// <summary>
    /// Runs before every test case, so these names are added again and again to the shared table;
    /// Add has to accept names it already holds. The single camera gives DrawnOrder its single
    /// pass.
    /// </summary>
    public DrawOrderTests()
    {
        SortingLayers.Add(Back, Front);
        MakeCamera();
    }

    /// <summary>
    /// Turns the short layer words of the scene texts into this class's names. Other words pass
    /// through unchanged, which is how Default and the misspelt layer of the logging test get in.
    /// </summary>
    private static string LayerName(string token) => token switch
    {
        "Back" => Back,
        "Front" => Front,
        "Unknown" => "DrawOrderTests.NoSuchLayer",
        _ => token,
    };

    /// <summary>
    /// Builds a scene from "name[@parent] layer order z" entries separated by ';', in creation order.
    /// Names starting with G are sorting groups ("G1!" is a disabled one); others are sprites.
    /// </summary>
    private void Build(string scene)
    {
        // Parents are looked up here by name, so a parent must stand before its children in the
        // text. The map lives for one call only: a later Build cannot attach to objects of an
        // earlier one.
        var objects = new Dictionary<string, GameObject>();
        foreach (var raw in scene.Split(';', StringSplitOptions.RemoveEmptyEntries | StringSplitOptions.TrimEntries))
        {
            var parts = raw.Split(' ', StringSplitOptions.RemoveEmptyEntries);
            var nameAndParent = parts[0].Split('@');
            var name = nameAndParent[0];
            bool disabled = name.EndsWith('!');
            name = name.TrimEnd('!');
            var go = new GameObject(name);
            if (nameAndParent.Length > 1) go.Transform.SetParent(objects[nameAndParent[1]].Transform, false);
            go.Transform.Position = new Vector3(0, 0, float.Parse(parts[3], System.Globalization.CultureInfo.InvariantCulture));
            if (name.StartsWith('G'))
            {
                var g = go.AddComponent<SortingGroup>();
                g.SortingLayerName = LayerName(parts[1]);
                g.SortingOrder = int.Parse(parts[2], System.Globalization.CultureInfo.InvariantCulture);
                g.Enabled = !disabled;
            }
            else
            {
                var r = go.AddComponent<SpriteRenderer>();
                // The texture carries the object's name, which is what DrawnOrder reads back. Each
                // sprite gets a texture of its own, so a name stands for one sprite.
                r.Sprite = Sprite.Create(Solid(4, 4, Rgba32.White, name), Sprite.CenterPivot);
                r.SortingLayerName = LayerName(parts[1]);
                r.SortingOrder = int.Parse(parts[2], System.Globalization.CultureInfo.InvariantCulture);
            }
            objects[name] = go;
        }
    }

    /// <summary>
    /// Expects one pass, and a texture on every quad: a solid quad would have no name to report.
    /// Groups draw nothing themselves, so they are missing from the result.
    /// </summary>
    private string DrawnOrder()
    {
        var frame = BuildFrame();
        var pass = Assert.Single(frame.Passes);
        return string.Join(" ", pass.Quads.Select(q => ((CpuTexture)q.Texture!).Name));
    }

    /// <summary>
    /// Worked example for the first group row: the units on Default are D at 4, G1 at 5 and C at 6.
    /// Inside G1, B at -100 comes before A at 100, which gives D B A C. The members' own orders
    /// never compete with C or D.
    /// </summary>
    [Theory]
    [InlineData("A Front 0 0; B Back 0 0; C Default 0 0", "C B A")]                       // layers in table order
    [InlineData("A Default 2 0; B Default 1 0; C Default -1 0", "C B A")]                 // order in layer
    [InlineData("A Default 0 -1; B Default 0 3; C Default 0 1", "B C A")]                 // larger z drawn first
    [InlineData("A Default 0 0; B Default 0 0; C Default 0 0", "A B C")]                  // full tie: creation
    [InlineData("A Back -3 -5; B Default 1 5", "B A")]                                    // layer beats order and depth
    [InlineData("A Default 1 5; B Default 1 5; C Default 0 9", "C A B")]                  // order, then creation
    [InlineData("A Unknown 1 0; B Default 0 0; C Back 0 0", "B A C")]                     // unknown layer sorts as Default
    [InlineData("G1 Default 5 0; A@G1 Default 100 0; B@G1 Default -100 0; C Default 6 0; D Default 4 0", "D B A C")] // a group is one unit
    [InlineData("G1 Back 0 0; A@G1 Default 0 0; C Front 0 0; D Default 99 0", "D A C")]   // members take the group's layer
    [InlineData("G1 Default 0 0; A@G1 Front 0 0; B@G1 Back 5 0", "B A")]                  // inside a group, own layers
    [InlineData("G1 Default 0 2; B@G1 Default 0 -9; A Default 0 1", "B A")]               // the group's depth counts, not the member's
    [InlineData("A Default 0 0; G1 Default 0 0; B@G1 Default 0 0; C Default 0 0", "A B C")] // group ties break by its creation
    [InlineData("G1 Default 1 0; G2@G1 Default -5 0; A@G2 Default 9 0; B@G1 Default 0 0; C Default 0 0", "C A B")] // nested groups
    [InlineData("G1! Default 9 0; A@G1 Default 0 0; B Default 1 0", "A B")]               // a disabled group groups nothing
    public void RenderersDrawInTheOneGameWideOrder(string scene, string expected)
    {
        Build(scene);
        Assert.Equal(expected, DrawnOrder());
    }

    [Fact]
    public void ChangingOrderOrDepthResortsTheNextFrame()
    {
        Build("A Default 0 0; B Default 0 0");
        // Drawing once before the change makes sure an order already exists that the next frame
        // has to replace.
        Assert.Equal("A B", DrawnOrder());
        var a = GameObject.Find("A")!.GetComponent<SpriteRenderer>()!;
        a.SortingOrder = 1;
        Assert.Equal("B A", DrawnOrder());
        a.SortingOrder = 0;
        // With both orders at 0 again, creation alone would give A B; the z of 1 is what keeps B
        // first.
        GameObject.Find("B")!.Transform.Position = new Vector3(0, 0, 1);
        Assert.Equal("B A", DrawnOrder());
    }

    /// <summary>
    /// Several rows expect the starting order A B C again. There the rise in Drawing.Sorts, not the
    /// drawn string, shows that the change was noticed.
    /// </summary>
    [Theory]
    [InlineData("order", "B A C")]
    [InlineData("layer", "B C A")]
    [InlineData("depth", "C A B")]
    [InlineData("group order", "A B C")]
    [InlineData("group depth", "A B C")]
    [InlineData("group off", "A B C")]
    [InlineData("sprite gone", "B C")]
    [InlineData("renderer off", "A C")]
    [InlineData("new renderer", "D A B C")]
    [InlineData("regrouped", "B A C")]
    public void TheOrderIsSortedAgainOnlyWhenAKeyOrTheSetChanges(string change, string expected)
    {
        // G2 is empty at first and exists for the regrouped row: its order 0 lies below A's 1, so
        // moving B into it puts B in front of A.
        Build("A Default 1 0; G1 Default 2 0; B@G1 Default 0 0; C Default 3 0; G2 Default 0 0");
        Assert.Equal("A B C", DrawnOrder());
        int sorts = Drawing.Sorts;
        // Steps and a further frame with no key changed must reuse the existing order, leaving the
        // counter where it was.
        Step(3);
        Assert.Equal("A B C", DrawnOrder());
        Assert.Equal(sorts, Drawing.Sorts);

        SpriteRenderer R(string name) => GameObject.Find(name)!.GetComponent<SpriteRenderer>()!;
        SortingGroup G(string name) => GameObject.Find(name)!.GetComponent<SortingGroup>()!;
        switch (change)
        {
            // Three keys change here, yet the check below allows one more sort only: changes are
            // gathered until the next frame is built. B's own -1 counts only inside G1, whose new
            // order 0 is what moves B before A.
            case "order": R("A").SortingOrder = 2; R("B").SortingOrder = -1; G("G1").SortingOrder = 0; break;
            case "layer": R("A").SortingLayerName = Front; break;
            case "depth": R("C").SortingOrder = 1; R("C").Transform.Position = new Vector3(0, 0, 5); break;
            case "group order": G("G1").SortingOrder = 1; break;
            // G1 now ties with A at order 1, and its smaller z draws it after A.
            case "group depth": G("G1").SortingOrder = 1; G("G1").Transform.Position = new Vector3(0, 0, -1); break;
            case "group off": G("G1").Enabled = false; R("B").SortingOrder = 2; break;
            case "sprite gone": R("A").Sprite = null; break;
            case "renderer off": R("B").Enabled = false; break;
            case "new renderer": Build("D Default -1 0"); break;
            case "regrouped": R("B").Transform.SetParent(GameObject.Find("G2")!.Transform, false); break;
        }
        Assert.Equal(expected, DrawnOrder());
        Assert.Equal(sorts + 1, Drawing.Sorts);
    }

    [Fact]
    public void AnUnknownSortingLayerIsLoggedOnceAndDrawsOnDefault()
    {
        // Capturing starts before the scene is built, so the message is caught whether it is
        // logged on assigning the name or on drawing.
        using var log = Log.Capture();
        Build("A DrawOrderTests.Typo 0 0; B DrawOrderTests.Typo 0 0");
        DrawnOrder();
        DrawnOrder();
        var r = GameObject.Find("A")!.GetComponent<SpriteRenderer>()!;
        // The id falls back to Default while the name stays as it was written, so the typing error
        // remains visible on the renderer.
        Assert.Equal(SortingLayers.DefaultId, r.SortingLayerID);
        Assert.Equal("DrawOrderTests.Typo", r.SortingLayerName);
        // Two renderers and two frames use the bad name, but one entry is allowed: the message is
        // given once per name, not per use.
        Assert.Single(log.Entries, e => e.Message.Contains("DrawOrderTests.Typo"));
    }

    [Fact]
    public void DisabledRenderersAndInactiveObjectsAreNotDrawn()
    {
        Build("A Default 0 0; B Default 1 0; C Default 2 0");
        GameObject.Find("A")!.GetComponent<SpriteRenderer>()!.Enabled = false;
        GameObject.Find("B")!.SetActive(false);
        Assert.Equal("C", DrawnOrder());
        // B's renderer is enabled, but its object is inactive, so only A comes back.
        GameObject.Find("A")!.GetComponent<SpriteRenderer>()!.Enabled = true;
        Assert.Equal("A C", DrawnOrder());
    }
}

public class SortingLayerTableTests
{
    [Fact]
    public void SetReordersWithoutChangingIdsAndKeepsUnlistedLayersAfterTheListed()
    {
        // Names of this test only: other tests add their own layers to the same table meanwhile.
        const string a = "SortingLayerTableTests.A", b = "SortingLayerTableTests.B", c = "SortingLayerTableTests.C";
        int idA = SortingLayers.Add(a);
        int idB = SortingLayers.Add(b);
        // Values are compared with each other and not with fixed numbers, because layers added by
        // other tests can shift them. Default alone has a fixed value, 0.
        Assert.True(SortingLayers.Value(idA) < SortingLayers.Value(idB));
        Assert.Equal(0, SortingLayers.Value(SortingLayers.DefaultId));

        // The third name has not been added before, so Set must also create layers it does not
        // know. Afterwards the order is b, a, c, while the ids handed out above still belong to
        // the same names.
        SortingLayers.Set(b, a, c);
        Assert.Equal(idA, SortingLayers.NameToId(a));
        Assert.Equal(idB, SortingLayers.NameToId(b));
        Assert.True(SortingLayers.Value(idB) < SortingLayers.Value(idA));
        Assert.True(SortingLayers.Value(idA) < SortingLayers.Value(c));
        // Default stays first when not listed.
        Assert.Equal(0, SortingLayers.Value(SortingLayers.DefaultId));
        Assert.Equal(SortingLayers.DefaultName, SortingLayers.Names[0]);
        Assert.Equal(-1, SortingLayers.NameToId("SortingLayerTableTests.None"));
    }
}
