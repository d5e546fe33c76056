/*
 * Passes when the DISPLAY environment variable holds any non-empty text.
 */
namespace PebbleTown.Desktop.Tests;

public class DisplayTests
{
    [Fact]
    public void VirtualDisplayIsSet()
    {
        Assert.False(string.IsNullOrEmpty(Environment.GetEnvironmentVariable("DISPLAY")));
    }
}
