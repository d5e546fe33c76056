/*
 * Checks that a HostLocal field keeps a separate value for each game host, that two fields on one
 * host do not mix, and that Value reads and writes the entry of the current host.
 */
using PebbleTown.Core;
using PebbleTown.Platform.Hosting;

namespace PebbleTown.Tests.Game.Core;

public class HostLocalTests
{
    [Fact]
    public void EachFieldHoldsItsOwnValuePerHost()
    {
        var first = new HostLocal<string>();
        var second = new HostLocal<string>();
        var a = new GameHost(1);
        var b = new GameHost(2);
        first.Set(a, "a1");
        second.Set(a, "a2");
        first.Set(b, "b1");
        Assert.Equal("a1", first.Get(a));
        Assert.Equal("a2", second.Get(a));
        Assert.Equal("b1", first.Get(b));
        Assert.Null(second.Get(b));
        Assert.Null(first.Get(null));
    }

    [Fact]
    public void ValueFollowsTheCurrentHostAndClears()
    {
        var local = new HostLocal<string>();
        var a = new GameHost(1);
        local.Value = "a";
        // Creating a host makes it current, so Value now looks at b, which has nothing stored yet.
        var b = new GameHost(2);
        Assert.Null(local.Value);
        local.Value = "b";
        a.MakeCurrent();
        Assert.Equal("a", local.Value);
        // Clearing acts on the current host a and leaves the value of b alone.
        local.Value = null;
        Assert.Null(local.Value);
        Assert.Equal("b", local.Get(b));
    }
}
