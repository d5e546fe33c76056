/*
 * Checks what is remembered about the player between launches and how analytics events are named
 * and sent. A ServicesWorld stands for one launch, and worlds opened in turn over the same
 * Launches data root see the settings left by earlier ones. Event tests use one world, send
 * through AnalyticsManager.Builder and read back what the recording analytics received.
 */
using PebbleTown.Platform.Diagnostics;
using PebbleTown.Platform.Services;
using PebbleTown.Services;

namespace PebbleTown.Tests.Game.Services;

public sealed class PlayerAndEventTests : IDisposable
{
    private readonly Launches _launches = new();

    public void Dispose() => _launches.Dispose();

    [Fact]
    public void LaunchVersionsFollowTheLaunchesAndTheUserIdIsNeverWritten()
    {
        // version, then first, last, current as held, and last as stored
        var launches = new (string Version, string First, string Last, string Current, string StoredLast)[]
        {
            ("1.0", "1.0", "1.0", "1.0", "1.0"),
            ("1.0", "1.0", "1.0", "1.0", "1.0"),
            ("1.1", "1.0", "1.0", "1.1", "1.0"),
            ("1.1", "1.0", "1.0", "1.1", "1.1"),
        };
        var ids = new List<string>();
        foreach (var launch in launches)
        {
            // Disposed at the end of each pass, so one launch is over before the next opens the
            // same data.
            using var world = new ServicesWorld(_launches.DataRoot, version: launch.Version);
            var info = world.Plugin.PlayerInfo!;
            Assert.Same(info, PlayerInfo.GetPlayerInfo(world.Host));
            // The held last version is the one stored before this launch, while the stored one
            // moves up to the previous launch's version. On the fourth launch they differ: 1.0 is
            // held, as the third launch left it, and 1.1 is stored.
            Assert.Equal((launch.First, launch.Last, launch.Current), (info.firstLaunchVersion, info.lastLaunchVersion, info.currentLaunchVersion));
            Assert.Equal((launch.First, launch.StoredLast, launch.Version),
                (world.Settings.GetString("firstLaunchVersion"), world.Settings.GetString("lastLaunchVersion"), world.Settings.GetString("currentLaunchVersion")));
            // Since no id is stored, each launch makes a new GUID in the hyphenated form, and the
            // ids must all differ.
            Assert.False(world.Settings.HasKey("userID"));
            Assert.True(Guid.TryParseExact(info.userID, "D", out _));
            ids.Add(info.userID);
        }
        Assert.Equal(ids.Count, ids.Distinct().Count());
    }

    [Fact]
    public void AStoredUserIdIsTheOneCrashReportsCarry()
    {
        // The id is written after this world has started and the world is then disposed, so only
        // the next launch can pick it up.
        using (var first = new ServicesWorld(_launches.DataRoot)) first.Settings.SetString("userID", "kept-id");

        using var world = new ServicesWorld(_launches.DataRoot);
        Assert.Equal("kept-id", world.Plugin.PlayerInfo!.userID);
        Assert.Equal("kept-id", world.Crash.UserId);
    }

    private static AnalyticsManager.Builder Text(AnalyticsManager.Builder b) => b.Add(" Category Name ", "  Town  Square ");

    /// <summary>
    /// Outer white space, tabs included, is cut from names and inner spaces become underscores, so
    /// " Category Name " is sent as Category_Name. Text values keep their spaces, and long.MaxValue
    /// must arrive as an integer with every digit.
    /// </summary>
    public static TheoryData<string, Func<AnalyticsManager.Builder, AnalyticsManager.Builder>, string, string[]> Events => new()
    {
        // event name, what is added, the name sent, the parameters sent as name=kind:value
        { EventName.PaletteOpen, b => b, "Palette_Open", Array.Empty<string>() },
        { "  Scene Opened\t ", b => b, "Scene_Opened", Array.Empty<string>() },
        { EventName.SceneOpened, Text, "Scene_Opened", new[] { "Category_Name=Text:  Town  Square " } },
        {
            EventName.TimePlayed, b => b.Add(ParameterName.SessionTime, 3).Add("Big", long.MaxValue).Add("Ratio", 0.25).Add(ParameterName.Entity, "Cup"),
            "Time_Played", new[] { "Session_Time=Integer:3", "Big=Integer:9223372036854775807", "Ratio=Real:0.25", "Entity=Text:Cup" }
        },
    };

    [Theory]
    [MemberData(nameof(Events))]
    public void EventNamesAndParameterNamesLoseTheirSpacesAndValuesGoAsGiven(string name, Func<AnalyticsManager.Builder, AnalyticsManager.Builder> add, string sentName, string[] sent)
    {
        using var world = new ServicesWorld(_launches.DataRoot);
        add(new AnalyticsManager.Builder(name)).Send();

        var e = Assert.Single(world.Analytics.Events);
        Assert.Equal(sentName, e.Name);
        // The sequences are compared in order, so parameters must also go out in the order they
        // were added.
        Assert.Equal(sent, e.Parameters.Select(p => $"{p.Key}={p.Value.Kind}:{p.Value}"));
    }

    [Fact]
    public void ASentEventTakesNothingMoreAndIsNotSentAgain()
    {
        using var world = new ServicesWorld(_launches.DataRoot);
        var builder = new AnalyticsManager.Builder(EventName.ParentalGate).Add(ParameterName.Feedback, "Pass");
        builder.Send();

        // Capture starts after the first send, so the two problems counted come from the late Add
        // and the second Send.
        using var log = Log.Capture();
        builder.Add(ParameterName.Feedback, "Fail").Send();

        var e = Assert.Single(world.Analytics.Events);
        Assert.Equal(new[] { "Feedback" }, e.Parameters.Select(p => p.Key));
        Assert.Equal("Pass", e["Feedback"]?.Text);
        Assert.Equal(2, log.Problems.Count());
    }

    [Fact]
    public void TheCategorySeriesRunsFromOneToTwentyFourInOrder()
    {
        Assert.Equal(Enumerable.Range(1, 24).Select(n => $"Category_{n:00}"), ParameterName.Categories);
        // The list starts at index 0 and the names at 01, so Category_03 sits at index 2.
        Assert.Equal(ParameterName.Category_03, ParameterName.Categories[2]);
    }
}
