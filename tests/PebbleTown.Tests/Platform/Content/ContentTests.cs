/*
 * Runs ContentCheck over three content trees and asserts on the report that each run returns. The
 * shipped tree at the library's default root and the kinds fixture must pass, while the broken
 * fixture must fail with known messages. The two fixtures name component types that live in the
 * test assembly, so their runs add that assembly through the callback. The broken tree is checked
 * once by a class fixture, and its single report is shared by the theory rows, which only read it.
 */
using PebbleTown.Platform.Content;
using Xunit.Abstractions;
using static PebbleTown.Tests.Platform.Content.ContentTestKit;

namespace PebbleTown.Tests.Platform.Content;

/// <summary>
/// The content test: every document, catalogue and file under content/ loads without a single
/// problem. Keep it: it is what stops content from rotting.
/// </summary>
public class ContentTests(ITestOutputHelper output)
{
    [Fact]
    public void EverythingUnderContentLoadsWithoutProblems()
    {
        var report = ContentCheck.Run(ContentLibrary.DefaultRoot);
        output.WriteLine(report.ToString());
        Assert.True(report.Passed, report.ToString());
        // Guard against checking an empty or wrong folder.
        Assert.NotEqual(0, report.Documents);
        Assert.NotEqual(0, report.Scenes);
    }

    [Fact]
    public void GoodContentWithTestTypesPassesTheCheck()
    {
        // The callback adds the test assembly to the library that the check uses. Without it,
        // names such as KindsProbe would be unknown types and the report would not pass.
        var report = ContentCheck.Run(Fixture("kinds"), library => library.AddAssembly(typeof(KindsProbe).Assembly));
        Assert.True(report.Passed, report.ToString());
        Assert.Equal(1, report.Scenes);
    }
}

/// <summary>The broken fixture checked once for all rows.</summary>
public sealed class BrokenContentReport
{
    /// <summary>
    /// The initializer runs the whole check when xUnit builds the fixture, so an exception thrown
    /// here fails the tests of the class before their bodies start.
    /// </summary>
    public ContentCheckReport Report { get; } =
        ContentCheck.Run(Fixture("broken"), library => library.AddAssembly(typeof(KindsProbe).Assembly));
}

/// <summary>
/// xUnit creates one BrokenContentReport for the class and hands the same instance to each test, so
/// the tests must leave the report unchanged.
/// </summary>
public class BrokenContentTests(BrokenContentReport broken) : IClassFixture<BrokenContentReport>
{
    [Theory]
    [InlineData("broken/prefabs/unknown_field.json: object 'Cam', Camera.Zoom: unknown field \"Zoom\" on Camera")]
    [InlineData("broken/prefabs/unknown_type.json: object 'Odd', NoSuchComponent: unknown type \"NoSuchComponent\"")]
    [InlineData("broken/prefabs/missing_ref.json: object 'Lonely', MarkerProbe.partner: missing reference: no object or component has id 99")]
    [InlineData("broken/prefabs/missing_asset.json: object 'Spawner', MarkerProbe.spawn: missing asset: no catalogue lists the GUID \"ffffffffffffffffffffffffffffffff\"")]
    [InlineData("broken/prefabs/bad_value.json: object 'Cam', Camera.OrthographicSize: bad value: expected a number (float), found \"big\"")]
    [InlineData("broken/prefabs/bad_variant.json: base: missing asset: no open bundle holds \"prefabs/not_there.json\"")]
    [InlineData("broken/catalogue.json: template \"lost\": missing asset: the bundle has no file \"prefabs/lost.json\"")]
    [InlineData("broken/catalogue.json: sprite \"shouting\": bad value: the GUID \"B0000000000000000000000000000003\" is not 32 lower-case hex digits")]
    [InlineData("the GUID c0000000000000000000000000000001 is listed by broken as \"sprites/dot.svg\" and by other as \"sprites/elsewhere.svg\"")]
    [InlineData("other/sprites/dot.svg: the bundle broken holds the same path")]
    [InlineData("broken/data/not_json.json: not JSON")]
    [InlineData("broken/text/table.json: bad value: a packed JSON text that does not parse")]
    [InlineData("broken/sprites/broken.svg")]
    [InlineData("AnimationClip 'twin': ambiguous type \"Twin\"")]
    [InlineData("stage/Room.json: object 'Lamp', Camera.Depht: unknown field \"Depht\" on Camera (did you mean \"Depth\"?)")]
    [InlineData("stage/readme.txt: a scenes bundle holds only <SceneName>.json scene documents")]
    [InlineData("scenes.json: missing asset: the scene Missing is listed but no scenes bundle holds Missing.json")]
    public void TheCheckReportsEachFault(string expected)
    {
        // A row matches on a case-sensitive part of one problem. The row that holds just
        // "broken/sprites/broken.svg" therefore accepts any problem that mentions that path, and
        // problems beyond the listed rows do not fail the test.
        Assert.True(broken.Report.Problems.Any(p => p.Contains(expected, StringComparison.Ordinal)),
            $"expected a problem containing: {expected}\n{broken.Report}");
    }

    [Fact]
    public void TheCheckFailsBrokenContent()
    {
        Assert.False(broken.Report.Passed);
    }
}
