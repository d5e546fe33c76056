using System.Globalization;
using PebbleTown.Platform.Device;
using PebbleTown.Platform.Diagnostics;

namespace PebbleTown.Tests.Platform.Device;

public class DeviceInfoTests
{
    [Theory]
    [InlineData("en-US", "English")]
    [InlineData("en-GB", "English")]
    [InlineData("de-DE", "German")]
    [InlineData("de-AT", "German")]
    [InlineData("fr-CA", "French")]
    [InlineData("pt-BR", "Portuguese")]
    [InlineData("nb-NO", "Norwegian")]
    [InlineData("zh-CN", "ChineseSimplified")]
    [InlineData("zh-Hans", "ChineseSimplified")]
    [InlineData("zh-TW", "ChineseTraditional")]
    [InlineData("zh-Hant-HK", "ChineseTraditional")]
    [InlineData("sw-KE", "Swahili")]
    [InlineData("", "English")]
    public void SystemLanguageIsTheEnglishNameOfTheUiLanguage(string culture, string expected)
    {
        var info = new DeviceInfo("Pebble Town", "1.0", uiCulture: CultureInfo.GetCultureInfo(culture));
        Assert.Equal(expected, info.SystemLanguage);
    }

    [Theory]
    [InlineData("German", "fr-FR", "German", false)]
    [InlineData("german", "fr-FR", "German", false)]
    [InlineData("de", "fr-FR", "German", false)]
    [InlineData("pt_BR", "fr-FR", "Portuguese", false)]
    [InlineData("ChineseTraditional", "en-US", "ChineseTraditional", false)]
    [InlineData("Klingon", "fr-FR", "French", true)]
    [InlineData("xx-YY", "fr-FR", "French", true)]
    [InlineData("  ", "fr-FR", "French", false)]
    public void LanguageOverrideTakesANameOrACodeAndFallsBackWithALogLine(string option, string system, string expected, bool warns)
    {
        using var log = Log.Capture();
        Assert.Equal(expected, DeviceInfo.ResolveLanguage(option, CultureInfo.GetCultureInfo(system)));
        Assert.Equal(warns ? 1 : 0, log.Problems.Count());
    }

    [Fact]
    public void ReachabilityComesFromTheProviderAndAFailingProviderMeansOffline()
    {
        using var log = Log.Capture();
        var info = new DeviceInfo("Pebble Town", "1.0");
        var state = NetworkReachability.ReachableViaLocalAreaNetwork;
        info.ReachabilityProvider = () => state;
        Assert.Equal(NetworkReachability.ReachableViaLocalAreaNetwork, info.Reachability);
        state = NetworkReachability.NotReachable;
        Assert.Equal(NetworkReachability.NotReachable, info.Reachability);

        info.ReachabilityProvider = () => throw new InvalidOperationException("no netlink");
        Assert.Equal(NetworkReachability.NotReachable, info.Reachability);
        Assert.Single(log.Problems);
    }

    [Fact]
    public void MachineFactsAreReadFromProcFilesWithFallbacks()
    {
        var folder = Path.Combine(Path.GetTempPath(), "pt-device-" + Guid.NewGuid().ToString("N"));
        Directory.CreateDirectory(folder);
        try
        {
            var meminfo = Path.Combine(folder, "meminfo");
            File.WriteAllText(meminfo, "MemFree:  100 kB\nMemTotal:       16318480 kB\n");
            var cpuinfo = Path.Combine(folder, "cpuinfo");
            File.WriteAllText(cpuinfo, "processor\t: 0\nvendor_id\t: Example\nmodel name\t: Example CPU 9000 @ 3.00GHz\n");

            Assert.Equal(15936, DeviceInfo.ReadMemoryMb(meminfo));
            Assert.Equal("Example CPU 9000 @ 3.00GHz", DeviceInfo.ReadProcessor(cpuinfo));
            Assert.True(DeviceInfo.ReadMemoryMb(Path.Combine(folder, "missing")) > 0);
            Assert.False(string.IsNullOrEmpty(DeviceInfo.ReadProcessor(Path.Combine(folder, "missing"))));
        }
        finally
        {
            Directory.Delete(folder, recursive: true);
        }
    }

    [Fact]
    public void DescribesADesktopWithoutNamingTheMachine()
    {
        var info = new DeviceInfo("Pebble Town", "1.2.3");
        Assert.Equal("Desktop", info.DeviceModel);
        Assert.Equal(DeviceType.Desktop, info.DeviceType);
        Assert.Equal(DeviceInfo.UnknownText, info.GraphicsDeviceName);
        Assert.DoesNotContain(Environment.MachineName, info.DeviceModel + info.OperatingSystem + info.ProcessorType, StringComparison.OrdinalIgnoreCase);
        info.GraphicsDeviceName = "Mesa llvmpipe";
        info.SystemMemoryMB = 1024;
        Assert.Equal("Mesa llvmpipe", info.GraphicsDeviceName);
        Assert.Equal(1024, info.SystemMemoryMB);
    }
}
