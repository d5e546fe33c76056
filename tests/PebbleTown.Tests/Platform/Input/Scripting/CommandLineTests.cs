/*
 * Checks how CommandLine.TryParse turns arguments into AppOptions or refuses them. Success gives
 * options and a null error, failure gives null options and a message. Accepted input goes through
 * ParseOk, which checks the first outcome; the table of bad input at the end checks the second.
 */
using PebbleTown.Platform.Input.Scripting;

namespace PebbleTown.Tests.Platform.Input.Scripting;

public class CommandLineTests
{
    /// <summary>
    /// Passes the parser's error as the assertion message, so an unexpected refusal shows its
    /// reason in the test result.
    /// </summary>
    private static AppOptions ParseOk(params string[] args)
    {
        Assert.True(CommandLine.TryParse(args, out var options, out var error), error);
        Assert.Null(error);
        return options!;
    }

    [Fact]
    public void NoArgumentsGiveTheDefaults()
    {
        var o = ParseOk();
        // The two objects are separate instances, so this relies on AppOptions comparing by value.
        Assert.Equal(new AppOptions(), o);
        Assert.Equal((1280, 720), (o.WindowWidth, o.WindowHeight));
    }

    [Fact]
    public void EveryOptionLandsInItsField()
    {
        // The seed shows that a value may begin with a single dash, whereas a following "--frames"
        // is taken as the next option and not as a value.
        var o = ParseOk("--data", "/tmp/d", "--window", "1600x900", "--seed", "-42", "--lang", "French",
            "--pictures", "/tmp/p", "--frames", "30", "--screenshot", "out.png", "--script", "s.txt", "--scene", "Home", "--cache", "/tmp/c");
        Assert.Equal("/tmp/d", o.DataDirectory);
        Assert.Equal((1600, 900), (o.WindowWidth, o.WindowHeight));
        Assert.Equal(-42, o.Seed);
        Assert.Equal("French", o.Language);
        Assert.Equal("/tmp/p", o.PicturesDirectory);
        Assert.Equal(30, o.Frames);
        Assert.Equal("out.png", o.ScreenshotPath);
        Assert.Equal("s.txt", o.ScriptPath);
        Assert.Equal("Home", o.Scene);
        Assert.Equal("/tmp/c", o.CacheDirectory);
        Assert.False(o.ShowHelp);
    }

    [Theory]
    [InlineData("--window=800X600", 800, 600)]
    [InlineData("--window= 1920x1080 ", 1920, 1080)]
    public void EqualsFormAndCapitalXAreAccepted(string arg, int w, int h)
    {
        // Spaces around the value are ignored, and the size may be split by either x or X.
        var o = ParseOk(arg);
        Assert.Equal((w, h), (o.WindowWidth, o.WindowHeight));
    }

    [Fact]
    public void HelpIsAFlagWithoutValue()
    {
        // If help took a value it would swallow "--frames" and leave "2" as an unexpected
        // argument, so parsing would fail.
        Assert.True(ParseOk("--help", "--frames", "2").ShowHelp);
        Assert.True(ParseOk("-h").ShowHelp);
    }

    /// <summary>
    /// The expected text comes first because the arguments fill the params array. The long seed is
    /// refused since 99999999999 is beyond the int limit of 2147483647, and the negative window and
    /// frame counts use the equals form.
    /// </summary>
    [Theory]
    [InlineData("unknown option '--bogus'", "--bogus")]
    [InlineData("unknown option '-x'", "-x")]
    [InlineData("unexpected argument 'play'", "play")]
    [InlineData("--data needs a value", "--data")]
    [InlineData("--data needs a value", "--data", "--frames", "3")]
    [InlineData("--lang needs a value", "--lang", "")]
    [InlineData("--lang needs a value", "--lang=")]
    [InlineData("--frames is given twice", "--frames", "3", "--frames", "4")]
    [InlineData("--window '1280'", "--window", "1280")]
    [InlineData("--window 'x720'", "--window", "x720")]
    [InlineData("--window '1280x'", "--window", "1280x")]
    [InlineData("--window '100x100'", "--window", "100x100")]
    [InlineData("--window '99999x720'", "--window", "99999x720")]
    [InlineData("--window '-1280x720'", "--window=-1280x720")]
    [InlineData("--seed 'abc'", "--seed", "abc")]
    [InlineData("--seed '99999999999'", "--seed", "99999999999")]
    [InlineData("--frames '0'", "--frames", "0")]
    [InlineData("--frames '-3'", "--frames=-3")]
    [InlineData("--frames '2.5'", "--frames", "2.5")]
    [InlineData("--screenshot needs --frames", "--screenshot", "a.png")]
    public void BadInputIsRefusedWithAMessageThatNamesTheProblem(string expected, params string[] args)
    {
        Assert.False(CommandLine.TryParse(args, out var options, out var error));
        Assert.Null(options);
        Assert.NotNull(error);
        // Only a fragment is matched, so the rest of the message can be reworded freely as long as
        // it names the option and the refused value.
        Assert.Contains(expected, error);
    }
}
