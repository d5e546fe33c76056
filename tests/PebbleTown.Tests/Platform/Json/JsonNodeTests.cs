/*
 * Tests the JSON node tree: lookups, typed reads, edits and who owns a node. Most tests build or
 * parse a tree, change it, then compare its text, which shows content and key order at once. Two
 * rules run through them: a lookup that finds nothing gives an absent node instead of null, and a
 * node has one parent, so placing it a second time makes a copy. Writes that cannot take effect
 * are checked through Log.Capture, since they are logged and not thrown.
 */
using System.Globalization;
using PebbleTown.Platform.Diagnostics;
using PebbleTown.Platform.Json;

namespace PebbleTown.Tests.Platform.Json;

public class JsonNodeTests
{
    private const string Sample = """{"a":1,"n":null,"s":"text","arr":[1,null,3],"o":{"k":true}}""";

    /// <summary>
    /// Walks a slash-separated path. A part that parses as an integer goes to the index lookup, so
    /// "arr/-1" tests a negative index and "s/0" an index into a string; other parts are looked up
    /// as keys.
    /// </summary>
    private static JSONNode Path(JSONNode root, string path)
    {
        var node = root;
        foreach (var part in path.Split('/'))
            node = int.TryParse(part, out var i) ? node[i] : node[part];
        return node;
    }

    [Theory]
    [InlineData("a", false, false)]
    [InlineData("n", false, true)]
    [InlineData("missing", true, false)]
    [InlineData("arr/1", false, true)]
    [InlineData("arr/2", false, false)]
    [InlineData("arr/3", true, false)]
    [InlineData("arr/-1", true, false)]
    [InlineData("o/k", false, false)]
    [InlineData("o/k/deeper", true, false)]
    [InlineData("missing/deeper/still", true, false)]
    [InlineData("s/0", true, false)]
    public void MissingNullAndPresentAreToldApart(string path, bool absent, bool isNull)
    {
        var node = Path(JSON.Parse(Sample), path);
        // The node is never null even when nothing was found, which is what lets
        // "missing/deeper/still" walk on without a check at each step.
        Assert.NotNull(node);
        Assert.Equal(absent, node.IsAbsent);
        Assert.Equal(isNull, node.IsNull);
        // The three states exclude one another: a node is absent, an explicit null, or has a
        // value.
        Assert.Equal(!absent && !isNull, node.HasValue);
    }

    /// <summary>
    /// An object such as "o" has a value but no scalar, so it reads the same as a missing or null
    /// member. Callers that must tell them apart need IsAbsent or IsNull.
    /// </summary>
    [Theory]
    [InlineData("missing")]
    [InlineData("n")]
    [InlineData("arr/7")]
    [InlineData("o")]
    public void NodesWithoutAScalarReadAsEmptyZeroFalse(string path)
    {
        var node = Path(JSON.Parse(Sample), path);
        Assert.Equal("", node.Value);
        Assert.Equal(0, node.AsInt);
        Assert.Equal(0L, node.AsLong);
        Assert.Equal(0f, node.AsFloat);
        Assert.Equal(0.0, node.AsDouble);
        Assert.False(node.AsBool);
    }

    [Fact]
    public void ReadingAMissingMemberDoesNotAddIt()
    {
        var root = JSON.Parse(Sample);
        _ = root["missing"]["deeper"].AsInt;
        Assert.False(root.HasKey("missing"));
        // Comparing with the whole sample also shows that parsing and writing keep member order
        // and the explicit nulls.
        Assert.Equal(Sample, root.ToString());
    }

    [Fact]
    public void WritingIntoAMissingNodeIsRefusedAndLogged()
    {
        var root = new JSONObject();
        using var log = Log.Capture();
        // root["missing"] gives an absent node that is not attached to root, so a write into it
        // has nowhere to go. The three writes use different entry points, and each must log one
        // problem.
        root["missing"]["k"] = 1;
        root["missing"].Add("k", 2);
        root["missing"].Add(3);
        Assert.Equal("{}", root.ToString());
        Assert.Equal(3, log.Problems.Count());
        Assert.True(log.Contains("parent[key] = value"));

        // The GetOrAdd calls create the child and attach it to the parent first, so the write that
        // follows lands in the tree.
        root.GetOrAddObject("missing")["k"] = 1;
        root.GetOrAddArray("list").Add("x");
        Assert.Equal("""{"missing":{"k":1},"list":["x"]}""", root.ToString());
    }

    // Each step: "+key" sets key (value = step number), "-key" removes it.
    [Theory]
    [InlineData("+a +b +c", "a b c")]
    [InlineData("+a +b +c +a", "a b c")]
    [InlineData("+a +b +c -a +a", "b c a")]
    [InlineData("+a +b -b -b +c", "a c")]
    [InlineData("+B +b +USERID +userID", "B b USERID userID")]
    public void KeyOrderFollowsInsertionWithReSetKeepingItsPlace(string steps, string expected)
    {
        var obj = new JSONObject();
        var n = 0;
        foreach (var step in steps.Split(' '))
        {
            n++;
            // Removing a key that is not there does nothing, as the "-b -b" row shows. Keys are
            // case-sensitive, so B and b are two members.
            if (step[0] == '+') obj[step[1..]] = n;
            else obj.Remove(step[1..]);
        }

        Assert.Equal(expected.Split(' '), obj.Keys);
        // The order must also survive being written and parsed again.
        Assert.Equal(obj.Keys, JSON.Parse(obj.ToString()).Keys);
    }

    [Fact]
    public void ReSetKeepsPlaceAndRemoveThenAddMovesToEndInALargeObject()
    {
        // Large enough that lookups go through the key index, which must follow every change.
        var obj = new JSONObject();
        for (var i = 0; i < 20; i++) obj["k" + i] = i;
        obj["k3"] = "again";
        Assert.Equal("k3", obj.Keys[3]);
        obj.Remove("k5");
        obj.Add("k5", 55);
        Assert.Equal("k5", obj.Keys[^1]);
        // Removing the first member moves the others down one place: k19, at 18 once k5 had moved
        // to the end, is now at 17. An index still holding old positions would make the lookups
        // below fail or return a neighbour's value.
        obj.RemoveAt(0);
        for (var i = 1; i < 20; i++)
            Assert.True(obj.HasKey("k" + i), "k" + i);
        Assert.Equal("again", obj["k3"].Value);
        Assert.Equal(55, obj["k5"].AsInt);
        Assert.Equal(19, obj["k19"].AsInt);
        Assert.True(obj["k0"].IsAbsent);
    }

    [Fact]
    public void ArraysKeepNullEntriesByIndexAndPadWhenSetPastTheEnd()
    {
        var array = new JSONArray { 1, null, "x" };
        // An absent node is stored as an explicit null, so it still takes up index 3. Setting
        // index 6 then fills 4 and 5 with nulls, which makes seven entries.
        array.Add(JSONNode.Absent);
        array[6] = 7;
        Assert.Equal("""[1,null,"x",null,null,null,7]""", array.ToString());
        Assert.True(array[1].IsNull);
        Assert.Equal(7, array[6].AsInt);

        var back = JSON.Parse(array.ToString());
        Assert.Equal(7, back.Count);
        Assert.True(back[4].IsNull);
        Assert.Equal("x", back[2].Value);

        array.RemoveAt(0);
        Assert.True(array[0].IsNull);
        Assert.Equal(6, array.Count);
    }

    [Fact]
    public void ANodeInsertedUnderTwoParentsIsCopiedNotShared()
    {
        var shared = new JSONObject { ["v"] = 1, ["list"] = new JSONArray { 1 } };
        var first = new JSONObject();
        var second = new JSONObject();
        var array = new JSONArray();
        // The first placement takes the node itself. The three that follow find it already owned
        // and store copies, so shared and first["child"] remain one object.
        first["child"] = shared;
        second["child"] = shared;
        array.Add(shared);
        array.Add(shared);

        // This edits shared itself. The copies were made earlier and in depth, so their v and
        // their inner list both keep the old content.
        first["child"]["v"] = 2;
        first["child"]["list"].Add(2);
        Assert.Equal("""{"child":{"v":2,"list":[1,2]}}""", first.ToString());
        Assert.Equal("""{"child":{"v":1,"list":[1]}}""", second.ToString());
        Assert.Equal("""[{"v":1,"list":[1]},{"v":1,"list":[1]}]""", array.ToString());
        Assert.Same(shared, first["child"]); // the first placement keeps the node itself

        // The two array entries must also be independent of each other, although they came from
        // the same node.
        array[0]["v"] = 9;
        Assert.Equal(1, array[1]["v"].AsInt);
    }

    [Fact]
    public void ANodeInsertedIntoItselfOrItsChildIsCopied()
    {
        var root = new JSONObject { ["a"] = 1 };
        var child = root.GetOrAddObject("child");
        // Storing root under itself without a copy would make a loop, and writing the tree would
        // never end. The copy is taken before "self" is attached, so it holds only a and an empty
        // child.
        root["self"] = root;
        // By now root has its "self" member, so this later copy includes it, while the child
        // inside the copy is still empty.
        child["up"] = root;
        var text = root.ToString();
        Assert.Equal("""{"a":1,"child":{"up":{"a":1,"child":{},"self":{"a":1,"child":{}}}},"self":{"a":1,"child":{}}}""", text);
    }

    [Fact]
    public void ARemovedNodeCanMoveWithoutBeingCopied()
    {
        var from = new JSONObject { ["item"] = new JSONObject { ["v"] = 1 } };
        var to = new JSONArray();
        // Remove returns the node and frees it from its old parent, so the Add below can take the
        // node itself instead of a copy.
        var item = from.Remove("item");
        to.Add(item);
        Assert.Same(item, to[0]);
        // Re-setting a member to itself is no copy either.
        to[0] = to[0];
        Assert.Same(item, to[0]);
    }

    /// <summary>
    /// Keys and Children must hand out something that later removals don't disturb. Enumerating a
    /// live standard collection would throw, or skip items, once the loop body removed one.
    /// </summary>
    [Fact]
    public void KeysAndChildrenCanBeChangedWhileLooping()
    {
        var obj = JSON.Parse("""{"a":1,"b":2,"c":3}""");
        foreach (var key in obj.Keys) obj.Remove(key);
        Assert.Equal(0, obj.Count);

        var array = (JSONArray)JSON.Parse("[1,2,3]");
        foreach (var item in array.Children) array.Remove(item);
        Assert.Equal(0, array.Count);
    }

    [Fact]
    public void RepeatedKeyInTextKeepsItsFirstPlaceAndTheLastValue()
    {
        var root = JSON.Parse("""{"a":1,"b":2,"a":3}""");
        Assert.Equal(new[] { "a", "b" }, root.Keys);
        Assert.Equal(3, root["a"].AsInt);
    }

    /// <summary>
    /// The default of -1 differs from 0, which tells "could not be read" from a real zero. Numeric
    /// text is converted, and fractions are cut towards zero, so -3.75 gives -3. With 1e300 the int
    /// read stops at int.MaxValue, while the float read, which can't hold the value, gives the
    /// default.
    /// </summary>
    [Theory]
    [InlineData("""{"v":"12"}""", 12, 12f, true)]
    [InlineData("""{"v":"-3.75"}""", -3, -3.75f, true)]
    [InlineData("""{"v":2.9}""", 2, 2.9f, true)]
    [InlineData("""{"v":-2.9}""", -2, -2.9f, true)]
    [InlineData("""{"v":0}""", 0, 0f, false)]
    [InlineData("""{"v":true}""", 1, 1f, true)]
    [InlineData("""{"v":"true"}""", -1, -1f, true)]
    [InlineData("""{"v":"FALSE"}""", -1, -1f, false)]
    [InlineData("""{"v":"abc"}""", -1, -1f, false)]
    [InlineData("""{"v":[1]}""", -1, -1f, false)]
    [InlineData("""{"v":null}""", -1, -1f, false)]
    [InlineData("""{"other":1}""", -1, -1f, false)]
    [InlineData("""{"v":1e300}""", int.MaxValue, -1f, true)]
    [InlineData("""{"v":-1e300}""", int.MinValue, -1f, true)]
    public void TypedReadsWithDefaults(string json, int expectedInt, float expectedFloat, bool expectedBool)
    {
        var root = JSON.Parse(json);
        Assert.Equal(expectedInt, root.GetInt("v", -1));
        Assert.Equal(expectedFloat, root.GetFloat("v", -1f));
        Assert.Equal(expectedBool, root.GetBool("v", false));
    }

    [Fact]
    public void WholeNumbersBeyondDoublePrecisionStayExact()
    {
        var root = JSON.Parse("""{"big":9007199254740993,"min":-9223372036854775808}""");
        // This is 2^53 + 1, the first whole number a double can't hold; going through one would
        // give 9007199254740992. It must therefore be kept as an integer from parsing to writing.
        Assert.Equal(9007199254740993L, root["big"].AsLong);
        Assert.Equal(long.MinValue, root["min"].AsLong);
        Assert.Equal("""{"big":9007199254740993,"min":-9223372036854775808}""", root.ToString());
        Assert.Equal("x", root.GetString("missing", "x"));
        // A number read as a string gives its digits, so the default is used only for the missing
        // member above.
        Assert.Equal("9007199254740993", root.GetString("big", "x"));
    }
}
