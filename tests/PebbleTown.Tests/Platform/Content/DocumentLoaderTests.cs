/*
 * Loads JSON content documents through ContentLibrary and checks the objects, components and
 * assets that come out, together with the problems logged on the way. Tests use either the kinds
 * fixture or a temporary root whose files are written inline, and the files must be written before
 * Open reads the root. Those that build documents start capturing the log first and create a
 * GameHost before loading. A faulty field, component or override is expected to be reported while
 * the rest still builds, whereas a faulty document gives null. Results are often compared by
 * identity, because sharing and copying are part of what is being tested.
 */
using System.Numerics;
using PebbleTown.Platform.Animation;
using PebbleTown.Platform.Content;
using PebbleTown.Platform.Core;
using PebbleTown.Platform.Diagnostics;
using PebbleTown.Platform.Hosting;
using PebbleTown.Platform.Mathematics;
using static PebbleTown.Tests.Platform.Content.ContentTestKit;

namespace PebbleTown.Tests.Platform.Content;

public class DocumentLoaderTests
{
    /// <summary>
    /// Opens the kinds fixture, registers its scenes with a new host, loads the scene Kinds and
    /// runs one step of a sixtieth of a second, so callers see the objects after their first frame.
    /// The caller passes in a log that is already capturing, and keeps ownership of it.
    /// </summary>
    private static (GameHost Host, ContentLibrary Library) LoadKindsScene(Log.LogCapture log)
    {
        var host = new GameHost(1);
        var library = Open(Fixture("kinds"));
        library.RegisterScenes(host.Scenes);
        host.Scenes.LoadScene("Kinds");
        host.Step(1 / 60.0);
        // Stopping here with the log text shows a load problem by its own message, instead of as a
        // puzzling wrong value in the calling test.
        Assert.True(!log.Problems.Any(), log.Lines());
        return (host, library);
    }

    [Fact]
    public void EveryFieldKindRoundTripsIntoComponents()
    {
        // Capturing has to start before the scene is loaded, or the problem check in
        // LoadKindsScene would have nothing to look at.
        using var log = Log.Capture();
        var (host, library) = LoadKindsScene(log);
        var probe = host.Scenes.FindFirstObjectByType<KindsProbe>()!;
        var go = probe.GameObject;
        var child = go.Transform.Find("Child")!.GameObject;
        var link = child.GetComponent<LinkProbe>()!;

        // The object itself.
        Assert.Equal(("Probe", "Player", 9), (go.Name, go.Tag, go.Layer));
        Assert.Equal(new Vector3(1, 2, 3), go.Transform.LocalPosition);
        // The angle is compared to three decimals, so rounding in the rotation maths does not fail
        // the test.
        Assert.Equal(90f, go.Transform.LocalEulerZ, 3);
        Assert.Equal(new Vector3(2, 3, 1), go.Transform.LocalScale);
        Assert.False(child.ActiveSelf);
        // The child is inactive and its link disabled, yet the reference checks further down still
        // expect both to be found and linked.
        Assert.False(link.Enabled);

        // Scalars, text and enums.
        Assert.Equal((7, 5000000000L, 2.5f, 0.125, true, "hello", (byte)200, 'q'),
            (probe.count, probe.big, probe.speed, probe.precise, probe.flag, probe.title, probe.small, probe.letter));
        // An enum field can end up with one member or with combined flags, here Red and Blue
        // together. A number that matches no member is refused, as the moodByNumber row in
        // ReportedProblems shows.
        Assert.Equal((ProbeMood.Happy, ProbeMood.Grumpy, ProbeFlags.Red | ProbeFlags.Blue), (probe.mood, probe.moodByNumber, probe.flags));
        Assert.Equal(42, probe.Hidden);

        // Vectors, rotations, colours.
        Assert.Equal(new Vector2(1, 2), probe.v2);
        Assert.Equal(new Vector3(1, 2, 3), probe.v3);
        // This field ends with z at 0. A Vector4 is stricter: the v4 row in ReportedProblems gives
        // it two numbers and expects a bad value.
        Assert.Equal(new Vector3(4, 5, 0), probe.v3FromTwo);
        Assert.Equal(new Vector4(1, 2, 3, 4), probe.v4);
        Assert.Equal(90f, MathUtil.EulerZ(probe.rotZ), 3);
        Assert.Equal(90f, MathUtil.EulerZ(probe.rotQ), 3);
        // The hex text has two digits each for red, green, blue and alpha. Comparing text avoids
        // the uneven fraction behind a byte such as 0x80, which is 128 / 255, or about 0.502.
        Assert.Equal("FF800080", probe.colorHex.ToHex());
        Assert.Equal(new Color(0.25f, 0.5f, 0.75f, 1f), probe.colorArray);
        Assert.Equal(new Color32(0x10, 0x20, 0x30, 0x40), probe.color32);

        // Collections and nested values.
        Assert.Equal([1, 2, 3], probe.numbers);
        Assert.Equal(["a", "b"], probe.names);
        Assert.Equal(2, probe.items.Count);
        Assert.Equal(("first", 2, "00FF00FF"), (probe.items[0].label, probe.items[0].count, probe.items[0].tint.ToHex()));
        Assert.Equal(("second", 1), (probe.items[1].label, probe.items[1].count)); // unnamed members keep the type's defaults
        Assert.Equal(new Dictionary<string, float> { ["light"] = 0.5f, ["heavy"] = 2f }, probe.weights);
        // Dictionary keys may be enum members as well as text. The comparison ignores the order of
        // the entries.
        Assert.Equal(new Dictionary<ProbeMood, int> { [ProbeMood.Calm] = 1, [ProbeMood.Grumpy] = 3 }, probe.byMood);
        Assert.Equal("alone", probe.single.label);
        // IsType demands exactly ProbeCircle, not just some ProbeShape. The concrete class is
        // chosen by the "$type" key, and a type that does not derive from the field's type is
        // reported, as the ProbeItem row in ReportedProblems shows.
        var circle = Assert.IsType<ProbeCircle>(probe.shape);
        Assert.Equal((2f, 1.5f), (circle.size, circle.radius));
        Assert.Equal((1f, 9f), (probe.range.min, probe.range.max)); // a struct keeps the members not named
        Assert.Null(probe.maybe);
        Assert.Null(probe.nothing);

        // References inside the document.
        Assert.Same(child, probe.other);
        // Assert.Same is used because a reference must lead to the very object built from this
        // document. An equal-looking copy would break the link without any value being different.
        Assert.Same(child.Transform, probe.otherTransform);
        Assert.Same(link, probe.link);
        Assert.Same(link, probe.linkFromObject);
        Assert.Same(link, probe.anyComponent);
        Assert.Equal([go, child], probe.crowd);
        // The probe points at the link and the link points back. Neither can be finished first, so
        // references can only be resolved once both components exist.
        Assert.Same(probe, link.back);
        Assert.Same(go, link.target);

        // Assets.
        Assert.Equal((40, 20), (probe.sprite!.Rect.Width, probe.sprite.Rect.Height));
        Assert.Equal(new Vector2(0.5f, 0f), probe.sprite.Pivot); // from the SVG's data-pivot
        // The picture is 40 by 20 pixels and the sprite measures 0.4 by 0.2 units, which makes 100
        // pixels per unit. The next sprite uses 20 instead, so the scale belongs to each sprite.
        Assert.Equal(new Vector2(0.4f, 0.2f), probe.sprite.Size);
        Assert.Equal(new Vector2(0f, 0f), probe.spriteWithPivot!.Pivot);
        Assert.Equal(20f, probe.spriteWithPivot.PixelsPerUnit);
        Assert.Equal(80, probe.clip!.FrameCount);
        Assert.True(probe.template!.IsTemplate);
        Assert.Equal("Marker", probe.template.Name);
        // A field of a component type receives the component on the template's root. Being the
        // same instance also shows that both fields lead to one loaded template.
        Assert.Same(probe.template.GetComponent<MarkerProbe>(), probe.templateMarker);
        Assert.Equal(3, probe.data!.level);
        Assert.Equal(["one", "two"], probe.data.words);
        Assert.Equal("A note kept as packed text.", probe.text!.Text.Trim());
        // The sprite and the texture field share one texture object, so the picture is not loaded
        // a second time for the other asset type.
        Assert.Same(probe.sprite.Texture, probe.picture);
        Assert.Equal(2f, probe.curve!.Evaluate(1f), 4);
        Assert.Equal(2, probe.curve.Length);
        Assert.Equal(GradientMode.Fixed, probe.gradient!.Mode);
        Assert.Equal(2, probe.gradient.ColorKeys.Count);
        Assert.Equal(0.5f, probe.gradient.AlphaKeys[1].Alpha);
    }

    [Fact]
    public void AwakeRunsWithFieldsFilledAndReferencesResolved()
    {
        using var log = Log.Capture();
        var (host, _) = LoadKindsScene(log);
        var probe = host.Scenes.FindFirstObjectByType<KindsProbe>()!;
        // The counter is -1 until Awake runs, as the detached build in
        // ASceneDocumentBuildsIntoTheActiveSceneAndRunsOnlyThen shows. Afterwards it equals the
        // document's count of 7, which is possible only if the fields were filled before Awake.
        Assert.Equal(7, probe.awakeCount);
        Assert.True(probe.awakeHadLink);
    }

    [Fact]
    public void TemplateInstancesInASceneAreCopiesWithTheirOverrides()
    {
        using var log = Log.Capture();
        var (host, library) = LoadKindsScene(log);
        var markers = host.Scenes.FindObjectsByType<MarkerProbe>();
        // The template these markers come from also carries a MarkerProbe, so a count of exactly 2
        // shows that the search leaves templates out.
        Assert.Equal(2, markers.Count);
        // Single throws unless exactly one marker has the name, so a lost or doubled instance
        // fails here.
        var placed = markers.Single(m => m.Name == "Marker");
        var second = markers.Single(m => m.Name == "Second Marker");
        Assert.False(placed.GameObject.IsTemplate);
        Assert.Equal(new Vector3(0, -1, 0), placed.Transform.LocalPosition);
        Assert.Equal(("placed", 4), (placed.note, placed.level)); // the override changes one field, the template gives the rest
        Assert.Same(second, placed.partner); // an override's reference uses the scene's ids
        Assert.Equal("from the template", second.note);

        // The template is fetched after the scene was built, because an override written to the
        // template instead of to the copy would show only now.
        var template = library.LoadByPath<GameObject>("prefabs/marker.json")!;
        Assert.Equal("from the template", template.GetComponent<MarkerProbe>()!.note); // the template itself is untouched
    }

    [Fact]
    public void AVariantOverridesOneFieldAndKeepsTheRest()
    {
        // Three documents form a chain: lamp, then lamp_bright, then lamp_bright_blue. An override
        // finds its object by a path below the root, with the empty path meaning the root itself.
        // The base is written once as an object with "asset" and once as a plain string, so both
        // forms are covered. The two markers in lamp refer to each other by ids 4 and 2.
        using var root = new TempContentRoot()
            .Write("b/prefabs/lamp.json", """
                { "kind": "template", "objects": [ { "id": 1, "name": "Lamp", "position": [1, 2, 0],
                  "components": [ { "id": 2, "type": "MarkerProbe", "fields": { "note": "lamp", "level": 1, "tint": "FFE08AFF", "partner": { "ref": 4 } } } ],
                  "children": [ { "id": 3, "name": "Shade", "components": [ { "id": 4, "type": "MarkerProbe", "fields": { "note": "shade", "partner": { "ref": 2 } } } ] } ] } ] }
                """)
            .Write("b/prefabs/lamp_bright.json", """
                { "kind": "template", "base": { "asset": "prefabs/lamp.json" },
                  "overrides": [ { "path": "", "components": [ { "type": "MarkerProbe", "fields": { "level": 5 } } ] } ] }
                """)
            .Write("b/prefabs/lamp_bright_blue.json", """
                { "kind": "template", "base": "prefabs/lamp_bright.json",
                  "overrides": [ { "path": "Shade", "name": "BlueShade", "components": [ { "type": "MarkerProbe", "index": 0, "fields": { "tint": "5A8FE0FF" } } ] } ] }
                """);
        using var log = Log.Capture();
        // The host is discarded because only the effect of creating it is wanted: a new host
        // becomes GameHost.Current.
        _ = new GameHost(1);
        var library = Open(root.Path);

        var bright = library.LoadByPath<GameObject>("prefabs/lamp_bright.json")!;
        var brightMarker = bright.GetComponent<MarkerProbe>()!;
        // The level goes from 1 in lamp to 5 through the override, while the next check covers the
        // note, tint, name and position that the override leaves out.
        Assert.Equal(5, brightMarker.level);
        Assert.Equal(("Lamp", "lamp", "FFE08AFF", new Vector3(1, 2, 0)), (bright.Name, brightMarker.note, brightMarker.tint.ToHex(), bright.Transform.LocalPosition));
        var shade = bright.Transform.Find("Shade")!.GetComponent<MarkerProbe>()!;
        Assert.Equal("shade", shade.note);
        Assert.Same(brightMarker, shade.partner); // references inside the base resolve in the variant's own tree
        Assert.Same(shade, brightMarker.partner);

        // A variant of a variant carries both sets of changes.
        var blue = library.LoadByPath<GameObject>("prefabs/lamp_bright_blue.json")!;
        // The 5 is set only in lamp_bright, so finding it here shows that the second variant
        // starts from the finished first one and not from lamp.
        Assert.Equal(5, blue.GetComponent<MarkerProbe>()!.level);
        // The override addresses the child by its base name Shade and renames it, so the finished
        // tree has to be searched for BlueShade.
        var blueShade = blue.Transform.Find("BlueShade")!.GetComponent<MarkerProbe>()!;
        Assert.Equal(("shade", "5A8FE0FF"), (blueShade.note, blueShade.tint.ToHex()));

        // The base stays as it was written.
        var lamp = library.LoadByPath<GameObject>("prefabs/lamp.json")!;
        // The level is still 1 after both variants were built, so overrides are applied to a
        // separate tree and never to the shared base.
        Assert.Equal(1, lamp.GetComponent<MarkerProbe>()!.level);
        Assert.NotSame(lamp, bright);
        Assert.True(!log.Problems.Any(), log.Lines());
    }

    [Fact]
    public void ReferencesInATemplatePointAtTheCopiesAfterInstantiate()
    {
        // Component 2 on the root points at component 4 and at object 3, and component 4 points
        // back at 2. This covers links down to a child, links up to the root, and both object and
        // component targets.
        using var root = new TempContentRoot().Write("b/prefabs/pair.json", """
            { "kind": "template", "objects": [ { "id": 1, "name": "Pair",
              "components": [ { "id": 2, "type": "MarkerProbe", "fields": { "partner": { "ref": 4 }, "spawn": { "ref": 3 } } } ],
              "children": [ { "id": 3, "name": "Other", "components": [ { "id": 4, "type": "MarkerProbe", "fields": { "partner": { "ref": 2 } } } ] } ] } ] }
            """);
        using var log = Log.Capture();
        var host = new GameHost(1);
        var library = Open(root.Path);
        // A scene with an empty builder is loaded and stepped first, so the copies are made in a
        // running scene that holds nothing else from this test.
        host.Scenes.Register("S", 0, _ => { });
        host.Scenes.LoadScene("S");
        host.Step(1 / 60.0);

        var template = library.LoadByPath<GameObject>("prefabs/pair.json")!;
        var copies = new[] { Obj.Instantiate(template), Obj.Instantiate(template) };
        foreach (var copy in copies)
        {
            var a = copy.GetComponent<MarkerProbe>()!;
            var other = copy.Transform.Find("Other")!.GameObject;
            var b = other.GetComponent<MarkerProbe>()!;
            // The links must be remapped for each copy. If they were taken over unchanged, the
            // partner would still be the marker inside the template.
            Assert.Same(b, a.partner);
            Assert.Same(a, b.partner);
            Assert.Same(other, a.spawn);
        }
        // Two copies are needed for this check: one alone could not show that the copies keep
        // their links apart from each other.
        Assert.NotSame(copies[0].GetComponent<MarkerProbe>()!.partner, copies[1].GetComponent<MarkerProbe>()!.partner);
        // Making copies must leave the template's own links inside the template's tree.
        Assert.Same(template.Transform.Find("Other")!.GameObject, template.GetComponent<MarkerProbe>()!.spawn);
        Assert.True(!log.Problems.Any(), log.Lines());
    }

    /// <summary>
    /// Each row is placed in the components list of an object named Thing with id 1, which is why
    /// the last row's id 1 collides. The third value is the part of the message that locates the
    /// fault. Level against level shows that field names are case-sensitive, 3000000000 is above
    /// the largest int, 2147483647, and numbers[1] counts from zero, so it is the second element.
    /// The sprite row points at thing.json, the very document being loaded.
    /// </summary>
    public static TheoryData<string, string, string> ReportedProblems => new()
    {
        // (component entry of the object 'Thing', what the log must say, where)
        { """{ "type": "MarkerProbe", "fields": { "nope": 1 } }""", "unknown field \"nope\" on MarkerProbe", "object 'Thing', MarkerProbe.nope" },
        { """{ "type": "MarkerProbe", "fields": { "Level": 1 } }""", "(did you mean \"level\"?)", "MarkerProbe.Level" },
        { """{ "type": "NoSuchProbe" }""", "unknown type \"NoSuchProbe\"", "object 'Thing'" },
        { """{ "type": "Twin" }""", "ambiguous type \"Twin\"", "object 'Thing'" },
        { """{ "type": "ProbeData" }""", "is not a concrete component type", "object 'Thing'" },
        { """{ "type": "MarkerProbe", "fields": { "partner": { "ref": 77 } } }""", "missing reference: no object or component has id 77", "MarkerProbe.partner" },
        { """{ "type": "MarkerProbe", "fields": { "spawn": { "guid": "ffffffffffffffffffffffffffffffff" } } }""", "missing asset: no catalogue lists the GUID", "MarkerProbe.spawn" },
        { """{ "type": "MarkerProbe", "fields": { "spawn": { "asset": "prefabs/none.json" } } }""", "missing asset: no open bundle holds \"prefabs/none.json\"", "MarkerProbe.spawn" },
        { """{ "type": "MarkerProbe", "fields": { "spawn": { "asset": "../outside.json" } } }""", "is not a content path", "MarkerProbe.spawn" },
        { """{ "type": "MarkerProbe", "fields": { "level": "high" } }""", "bad value: expected a number (int), found \"high\"", "MarkerProbe.level" },
        { """{ "type": "MarkerProbe", "fields": { "level": 1.5 } }""", "bad value: expected a whole number (int)", "MarkerProbe.level" },
        { """{ "type": "MarkerProbe", "fields": { "level": 3000000000 } }""", "bad value: expected a number that fits a int", "MarkerProbe.level" },
        { """{ "type": "MarkerProbe", "fields": { "tint": "purple-ish" } }""", "bad value: expected a colour", "MarkerProbe.tint" },
        { """{ "type": "MarkerProbe", "fields": { "note": 12 } }""", "bad value: expected text, found 12", "MarkerProbe.note" },
        { """{ "type": "MarkerProbe", "fields": { "unmarked": { "value": 1 } } }""", "not marked [Serializable]", "MarkerProbe.unmarked" },
        { """{ "type": "KindsProbe", "fields": { "mood": "Sleepy" } }""", "bad value: expected a member of ProbeMood (Calm, Happy, Grumpy)", "KindsProbe.mood" },
        { """{ "type": "KindsProbe", "fields": { "moodByNumber": 7 } }""", "bad value: expected a member of ProbeMood", "KindsProbe.moodByNumber" },
        { """{ "type": "KindsProbe", "fields": { "v4": [1, 2] } }""", "bad value: expected a vector [x, y, z, w]", "KindsProbe.v4" },
        { """{ "type": "KindsProbe", "fields": { "numbers": [1, "two", 3] } }""", "bad value: expected a number (int)", "KindsProbe.numbers[1]" },
        { """{ "type": "KindsProbe", "fields": { "shape": { "$type": "ProbeItem" } } }""", "bad value: ProbeItem is not a ProbeShape", "KindsProbe.shape" },
        { """{ "type": "KindsProbe", "fields": { "sprite": { "asset": "prefabs/thing.json" } } }""", "nothing makes a Sprite from b/prefabs/thing.json", "KindsProbe.sprite" },
        { """{ "type": "KindsProbe", "fields": { "notStored": 1 } }""", "unknown field \"notStored\"", "KindsProbe.notStored" },
        { """{ "type": "MarkerProbe", "enabled": false }""", "a MarkerProbe cannot be disabled", "MarkerProbe.enabled" },
        { """{ "type": "MarkerProbe", "feilds": {} }""", "unknown key \"feilds\" in a component entry", "object 'Thing'" },
        { """{ "id": 1, "type": "MarkerProbe" }""", "id 1 is already used by", "object 'Thing'" },
    };

    [Theory]
    [MemberData(nameof(ReportedProblems))]
    public void ProblemsAreReportedWithTheDocumentAndObjectPath(string componentEntry, string expected, string where)
    {
        // In a raw string that starts with two dollar signs, single braces are plain JSON and
        // double braces insert a value. Keep both dollar signs when editing, or the JSON braces
        // will be read as insertions.
        using var root = new TempContentRoot().Write("b/prefabs/thing.json",
            $$"""{ "kind": "template", "objects": [ { "id": 1, "name": "Thing", "components": [ {{componentEntry}} ] } ] }""");
        using var log = Log.Capture();
        _ = new GameHost(1);
        var library = Open(root.Path);
        var thing = library.LoadByPath<GameObject>("prefabs/thing.json");

        Assert.NotNull(thing); // a bad field or component never costs the rest of the document
        // The search goes by message text alone, so that a row whose text was logged with the
        // wrong place fails in the checks below, which show the line itself. A null Message means
        // that nothing matched, and then the whole log is printed.
        var line = log.Problems.FirstOrDefault(p => p.Message.Contains(expected, StringComparison.Ordinal));
        Assert.True(line.Message != null, $"expected a line with '{expected}'; got:\n{log.Lines()}");
        // The document is named by its bundle folder b followed by its path in the bundle,
        // although it was requested without the bundle.
        Assert.Contains("content b/prefabs/thing.json: ", line.Message);
        Assert.Contains(where, line.Message);
    }

    [Theory]
    [InlineData("level", "\"high\"")]
    [InlineData("tint", "[1, 2]")]
    [InlineData("partner", "{ \"ref\": 99 }")]
    public void AFieldWithABadValueKeepsTheValueItHad(string field, string json)
    {
        using var root = new TempContentRoot().Write("b/prefabs/thing.json",
            $$"""{ "kind": "template", "objects": [ { "id": 1, "name": "Thing", "components": [ { "type": "MarkerProbe", "fields": { "note": "kept", "{{field}}": {{json}} } } ] } ] }""");
        using var log = Log.Capture();
        _ = new GameHost(1);
        // Asking for a component type gives the component on the root of the template, which saves
        // the lookup through the GameObject.
        var marker = Open(root.Path).LoadByPath<MarkerProbe>("prefabs/thing.json")!;
        // The good note beside the bad field is applied. Level 0, white and null are what a
        // MarkerProbe starts with, so a bad value neither clears nor half-writes its field.
        Assert.Equal(("kept", 0, Color.White, null), (marker.note, marker.level, marker.tint, marker.partner));
        // Exactly one problem is allowed, so a bad value must not set off follow-up reports.
        Assert.Single(log.Problems);
    }

    [Theory]
    [InlineData("{ \"kind\": \"template\", \"objects\": [ ", "not JSON")]
    [InlineData("[1, 2]", "a document is a JSON object")]
    [InlineData("{ \"objects\": [] }", "\"kind\" must be \"scene\", \"template\" or \"data\"")]
    [InlineData("{ \"kind\": \"room\", \"objects\": [] }", "\"kind\" must be")]
    [InlineData("{ \"kind\": \"template\" }", "lists its \"objects\"")]
    [InlineData("{ \"kind\": \"template\", \"objects\": [ { \"name\": \"A\" }, { \"name\": \"B\" } ] }", "exactly one root object, not 2")]
    [InlineData("{ \"kind\": \"template\", \"base\": \"prefabs/x.json\", \"objects\": [ { \"name\": \"A\" } ] }", "a variant has \"base\" and \"overrides\", not \"objects\"")]
    [InlineData("{ \"kind\": \"data\", \"fields\": {} }", "a data document names its \"type\"")]
    public void ABadDocumentLoadsNothing(string text, string expected)
    {
        using var root = new TempContentRoot().Write("b/prefabs/bad.json", text);
        using var log = Log.Capture();
        _ = new GameHost(1);
        var library = Open(root.Path);
        // The second request asks for plain object, which any result would satisfy. A null there
        // shows that nothing was loaded, and not merely that the type did not fit.
        Assert.Null(library.LoadByPath<GameObject>("prefabs/bad.json"));
        Assert.Null(library.LoadByPath<object>("prefabs/bad.json"));
        Assert.Contains(log.Problems, p => p.Level == LogLevel.Error && p.Message.Contains("content b/prefabs/bad.json: ") && p.Message.Contains(expected));
        Assert.Single(log.Problems, p => p.Message.Contains(expected)); // read once, remembered as bad
    }

    [Theory]
    [InlineData("a template that holds a copy of itself",
        """{ "kind": "template", "objects": [ { "name": "Loop", "children": [ { "template": "prefabs/a.json" } ] } ] }""",
        """{ "kind": "template", "objects": [ { "name": "Unused" } ] }""",
        "contains a copy of itself")]
    [InlineData("variants that are each other's base",
        """{ "kind": "template", "base": "prefabs/b.json", "overrides": [] }""",
        """{ "kind": "template", "base": "prefabs/a.json", "overrides": [] }""",
        "the variant is its own base")]
    public void ACycleOfTemplatesIsReportedAndEnds(string caseName, string a, string b, string expected)
    {
        // In the first case a.json holds a child made from a.json, and b.json is there only
        // because the theory takes two documents. In the second case a.json is based on b.json and
        // b.json on a.json.
        using var root = new TempContentRoot().Write("x/prefabs/a.json", a).Write("x/prefabs/b.json", b);
        using var log = Log.Capture();
        _ = new GameHost(1);
        // The result is left unchecked, since the test asks only that loading ends and logs the
        // cycle. Without a check for cycles, the build would nest without end.
        Open(root.Path).LoadByPath<GameObject>("prefabs/a.json");
        Assert.True(log.Problems.Any(p => p.Message.Contains(expected)), $"{caseName}: {log.Lines()}");
    }

    [Fact]
    public void ATemplateMayReferToItselfFromAField()
    {
        // A spawner that makes copies of its own template.
        using var root = new TempContentRoot().Write("x/prefabs/spawner.json",
            """{ "kind": "template", "objects": [ { "name": "Spawner", "components": [ { "type": "MarkerProbe", "fields": { "spawn": { "asset": "prefabs/spawner.json" } } } ] } ] }""");
        using var log = Log.Capture();
        _ = new GameHost(1);
        var template = Open(root.Path).LoadByPath<GameObject>("prefabs/spawner.json")!;
        // A field refers to the template itself, while a "template" child needs a copy of it
        // inside its own tree. That is why this loop is allowed and the one in
        // ACycleOfTemplatesIsReportedAndEnds is not. The field can be filled only if the
        // unfinished template can already be found while its fields are being read.
        Assert.Same(template, template.GetComponent<MarkerProbe>()!.spawn);
        Assert.True(!log.Problems.Any(), log.Lines());
    }

    [Theory]
    [InlineData("""{ "path": "Nowhere", "name": "X" }""", "missing reference: no object at the path \"Nowhere\" below 'Lamp'")]
    [InlineData("""{ "components": [ { "type": "MarkerProbe", "index": 1, "fields": { "level": 2 } } ] }""", "missing reference: 'Lamp' has no MarkerProbe number 1")]
    [InlineData("""{ "components": [ { "type": "LinkProbe", "fields": {} } ] }""", "'Lamp' has no LinkProbe number 0")]
    [InlineData("""{ "colour": "FF0000FF" }""", "unknown key \"colour\" in an override")]
    public void ABadOverrideIsReportedAndTheRestOfTheVariantBuilds(string overrideEntry, string expected)
    {
        // The faulty override comes first and a good one follows, so the name Still appears only
        // if the build carries on past the fault. The second override has no path and therefore
        // applies to the root.
        using var root = new TempContentRoot()
            .Write("b/prefabs/lamp.json", """{ "kind": "template", "objects": [ { "name": "Lamp", "components": [ { "type": "MarkerProbe", "fields": { "level": 1 } } ] } ] }""")
            .Write("b/prefabs/variant.json", $$"""{ "kind": "template", "base": "prefabs/lamp.json", "overrides": [ {{overrideEntry}}, { "name": "Still" } ] }""");
        using var log = Log.Capture();
        _ = new GameHost(1);
        var variant = Open(root.Path).LoadByPath<GameObject>("prefabs/variant.json")!;
        Assert.Equal("Still", variant.Name);
        // The level stays 1 even for the row that sets 2 on component number 1. Components of a
        // type are counted from zero, and a number that does not exist must not fall back to the
        // first one.
        Assert.Equal(1, variant.GetComponent<MarkerProbe>()!.level);
        Assert.Contains(log.Problems, p => p.Message.Contains("content b/prefabs/variant.json") && p.Message.Contains(expected));
    }

    [Fact]
    public void DataAssetsAreSharedAndMayPointAtEachOther()
    {
        using var log = Log.Capture();
        _ = new GameHost(1);
        var library = Open(Fixture("kinds"));
        // The same asset is requested by GUID, by path, and by path as its base type. Each request
        // must give the same instance, since a second copy would let shared data drift apart.
        var first = library.LoadByGuid<ProbeData>("0a0a0a0a0a0a0a0a0a0a0a0a0a0a0a04")!;
        Assert.Same(first, library.LoadByPath<ProbeData>("data/probe_data.json"));
        Assert.Same(first, library.LoadByPath<DataAsset>("data/probe_data.json"));
        Assert.Equal(4, first.next!.level);
        // The two assets name each other, so following next twice returns to the first. The loader
        // must know an asset before it follows that asset's references.
        Assert.Same(first, first.next.next);
        // The path includes the bundle name, and a count of 1 after three requests shows that the
        // load hook ran only once.
        Assert.Equal(("first", "kinds/data/probe_data.json", 1), (first.Name, first.AssetPath, first.loadedCalls));
        Assert.Equal("probe_next", first.next.Name);
        Assert.True(!log.Problems.Any(), log.Lines());
    }

    /// <summary>
    /// A nested type may be written with a dot or a plus before its own name. A partial name such
    /// as Content.Right.Twin is refused, because only the simple name and the complete name are
    /// accepted.
    /// </summary>
    [Theory]
    [InlineData("Twin", null)]
    [InlineData("PebbleTown.Tests.Platform.Content.Left.Twin", 1)]
    [InlineData("PebbleTown.Tests.Platform.Content.Left+Twin", 1)]
    [InlineData("PebbleTown.Tests.Platform.Content.Right.Twin", 2)]
    [InlineData("Content.Right.Twin", null)]
    public void ASimpleNameMustBeUnambiguousAndAFullNameChooses(string name, int? side)
    {
        using var root = new TempContentRoot().Write("b/prefabs/twin.json",
            $$"""{ "kind": "template", "objects": [ { "name": "T", "components": [ { "type": "{{name}}" } ] } ] }""");
        using var log = Log.Capture();
        _ = new GameHost(1);
        var twin = Open(root.Path).LoadByPath<GameObject>("prefabs/twin.json")!;
        // The Left twin reports side 1 and the Right twin side 2, so the number tells which class
        // was created. If the name was refused there is neither component, and the result is null.
        int? found = twin.GetComponent<Left.Twin>()?.side ?? twin.GetComponent<Right.Twin>()?.side;
        Assert.Equal(side, found);
        // A problem must be logged exactly when no type was chosen: a refused name may not pass
        // silently, and an accepted one may not complain.
        Assert.Equal(side == null, log.Problems.Any());
    }

    [Fact]
    public void ShippedContentCannotNameTestTypes()
    {
        // The library is built directly instead of through Open, whose libraries do resolve the
        // test types. Neither a host nor a log is needed, because only name lookup is tested.
        var plain = new ContentLibrary(Fixture("kinds"));
        Assert.Null(plain.Types.Resolve("KindsProbe", out var problem));
        Assert.Equal("unknown type \"KindsProbe\"", problem);
        Assert.Equal(typeof(PebbleTown.Platform.Rendering.Camera), plain.Types.Resolve("Camera"));
        plain.AddAssembly(typeof(KindsProbe).Assembly);
        // The same name failed before the assembly was added and succeeds now, so a failed lookup
        // must not be remembered.
        Assert.Equal(typeof(KindsProbe), plain.Types.Resolve("KindsProbe"));
    }

    [Fact]
    public void ModulesAddValueFormsAndAssetKinds()
    {
        using var root = new TempContentRoot()
            .Write("b/sounds/high.beep", "880")
            .Write("b/prefabs/user.json", """
                { "kind": "template", "objects": [ { "name": "U", "layer": "Layer_Probe",
                  "components": [ { "type": "BeepUser", "fields": { "beep": { "asset": "sounds/high.beep" }, "range": "2..5" } } ] } ] }
                """)
            .Write("b/prefabs/user2.json", """
                { "kind": "template", "objects": [ { "name": "U2", "components": [ { "type": "BeepUser", "fields": { "beep": { "asset": "sounds/high.beep" } } } ] } ] }
                """);
        using var log = Log.Capture();
        _ = new GameHost(1);
        var library = Open(root.Path);
        var loader = new BeepLoader();
        // The loader and the converter are added before the first load, because the documents
        // below need both: one for the .beep file, the other for a range written as text.
        library.AddLoader(loader);
        library.Converters.Add<ProbeRange>(RangeText.Read);

        var user = library.LoadByPath<BeepUser>("prefabs/user.json")!;
        var user2 = library.LoadByPath<BeepUser>("prefabs/user2.json")!;
        Assert.Equal(880f, user.beep!.Pitch);
        Assert.Same(user.beep, user2.beep); // loaded once per file
        // Two documents use the sound, but the loader counts a single load, so the second one
        // received the stored asset.
        Assert.Equal(1, loader.Loads);
        // RangeText.Read turns the text "2..5" into a minimum of 2 and a maximum of 5.
        Assert.Equal((2f, 5f), (user.range.min, user.range.max));
        Assert.Equal(9, user.GameObject.Layer); // from the [ContentExtension] layer names
        Assert.True(!log.Problems.Any(), log.Lines());
    }

    [Fact]
    public void ASceneDocumentBuildsIntoTheActiveSceneAndRunsOnlyThen()
    {
        using var log = Log.Capture();
        var host = new GameHost(1);
        var library = Open(Fixture("kinds"));
        var document = library.GetSceneDocument("Kinds")!;

        // The same document is built twice, detached and then into the scene, so the first build
        // must not use up or change it.
        var detached = library.Documents.BuildDetached(document);
        var detachedProbe = detached[0].GetComponent<KindsProbe>()!;
        Assert.All(detached, go => Assert.True(go.IsTemplate));
        Assert.Equal(-1, detachedProbe.awakeCount); // never runs
        // The count is 7 although Awake has not run, so a detached build still fills the fields.
        Assert.Equal(7, detachedProbe.count);

        var roots = library.Documents.BuildScene(document);
        Assert.Equal(3, roots.Count);
        Assert.All(roots, go => Assert.Same(host.Scenes.ActiveScene, go.Scene));
        // No step was run, so Awake must have been called within BuildScene itself, after the
        // fields were filled.
        Assert.Equal(7, roots[0].GetComponent<KindsProbe>()!.awakeCount);
        Assert.True(!log.Problems.Any(), log.Lines());
    }
}
