using PebbleTown.Platform.Device;
using PebbleTown.Platform.Diagnostics;

namespace PebbleTown.Tests.Platform.Device;

public class UrlOpenerTests
{
    [Theory]
    [InlineData("file:///etc/passwd")]
    [InlineData("javascript:alert(1)")]
    [InlineData("httpfoo")]
    [InlineData("httpfoo://example.com")]
    [InlineData("http://")]
    [InlineData("https://")]
    [InlineData("http:/x")]
    [InlineData("https:///path-without-host")]
    [InlineData("/relative/page.html")]
    [InlineData("www.example.com")]
    [InlineData("mailto:parent@example.com")]
    [InlineData(" https://example.com")]
    [InlineData("https://example.com ")]
    [InlineData("https://exa mple.com")]
    [InlineData("https://example.com/\n")]
    [InlineData("https://example.com/\u0000")]
    [InlineData("https://example.com/\u202Egpj.exe")]
    [InlineData("https:\\\\example.com")]
    [InlineData("https://parent:secret@example.com/")]
    [InlineData("https://trusted.example@evil.example/")]
    [InlineData("")]
    [InlineData(null)]
    public void RefusesAnythingButAbsoluteHttpWithAHostAndLogs(string? url)
    {
        using var log = Log.Capture();
        var launched = new List<Uri>();
        var opener = new UrlOpener(launched.Add);

        Assert.False(opener.Open(url));
        Assert.Empty(launched);
        Assert.Contains("Refused", Assert.Single(log.Problems).Message);
    }

    [Theory]
    [InlineData("https://example.com/store?id=42&ref=home", "https://example.com/store?id=42&ref=home")]
    [InlineData("http://example.com", "http://example.com/")]
    [InlineData("HTTPS://Example.COM/Page", "https://example.com/Page")]
    public void OpensGoodAddressesNormalised(string url, string expected)
    {
        using var log = Log.Capture();
        var launched = new List<Uri>();
        Assert.True(new UrlOpener(launched.Add).Open(url));
        Assert.Equal(expected, Assert.Single(launched).AbsoluteUri);
        Assert.Empty(log.Problems);
    }

    [Fact]
    public void BrowserGetsTheAddressAsOneArgumentWithoutAShell()
    {
        var uri = new Uri("https://example.com/a;b?q=$(rm -rf ~)&x='y'");
        var start = UrlOpener.BrowserStartInfo(uri);
        Assert.False(start.UseShellExecute);
        if (OperatingSystem.IsLinux()) Assert.Equal("xdg-open", start.FileName);
        Assert.Equal(new[] { uri.AbsoluteUri }, start.ArgumentList);
        Assert.Equal("", start.Arguments);
    }

    [Fact]
    public void ALauncherFailureIsLoggedNotThrown()
    {
        using var log = Log.Capture();
        var opener = new UrlOpener(_ => throw new System.ComponentModel.Win32Exception("xdg-open not found"));
        Assert.False(opener.Open("https://example.com"));
        Assert.Contains("xdg-open not found", Assert.Single(log.Problems).Message);
    }
}
