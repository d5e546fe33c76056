/*
 * Feeds script text to ScriptParser.Parse and checks what comes back. Good scripts are compared
 * with a list of expected command objects, bad ones through the Errors and Message of the
 * ScriptFormatException that Parse throws. No state is kept between tests, and no script is
 * played: pointer presses and releases are only checked for consistency as text.
 */
using System.Numerics;
using PebbleTown.Platform.Input;
using PebbleTown.Platform.Input.Scripting;

namespace PebbleTown.Tests.Platform.Input.Scripting;

public class ScriptParserTests
{
    [Fact]
    public void EveryCommandParsesWithItsLineNumber()
    {
        const string script = """
            # a demo
            press 10 20
            move 30.5 40 0   # trailing comment
            release 50 60

            press 100 200 3
            release 100 200 3
            tap 1920 1080
            drag 0 0 960 540 1.5
            WAIT 0.25
            key Escape
            screenshot shots/first shot#1.png
            quit
            """;
        var commands = ScriptParser.Parse(script);
        // A move line becomes a PointerCommand in the Drag phase, while a drag line becomes a
        // DragCommand with a duration. An omitted pointer id is 0. The '#' after spaces starts a
        // comment, but the one inside shot#1.png stays in the path, as does the space.
        ScriptCommand[] expected =
        [
            new PointerCommand(2, PointerPhase.Press, new Vector2(10, 20), 0),
            new PointerCommand(3, PointerPhase.Drag, new Vector2(30.5f, 40), 0),
            new PointerCommand(4, PointerPhase.Release, new Vector2(50, 60), 0),
            new PointerCommand(6, PointerPhase.Press, new Vector2(100, 200), 3),
            new PointerCommand(7, PointerPhase.Release, new Vector2(100, 200), 3),
            new TapCommand(8, new Vector2(1920, 1080)),
            new DragCommand(9, new Vector2(0, 0), new Vector2(960, 540), 1.5),
            new WaitCommand(10, 0.25),
            new KeyCommand(11, ScriptKey.Escape),
            new ScreenshotCommand(12, "shots/first shot#1.png"),
            new QuitCommand(13),
        ];
        Assert.Equal(expected, commands);
    }

    [Fact]
    public void WindowsLineEndingsAndEmptyScriptsAreFine()
    {
        Assert.Equal([new TapCommand(1, new Vector2(1, 2)), new QuitCommand(2)], ScriptParser.Parse("tap 1 2\r\nquit\r\n"));
        Assert.Empty(ScriptParser.Parse("# nothing\n\n   \n"));
    }

    /// <summary>
    /// The coordinate limits are inclusive: 1920 1080 parses in the first test, while 1921 is
    /// refused here. A decimal comma, NaN and Infinity count as "not a number" rather than as out
    /// of range.
    /// </summary>
    [Theory]
    [InlineData("fly 1 2", "line 1: unknown command 'fly'")]
    [InlineData("tap 1", "line 1: 'tap' takes x y, got 1 value")]
    [InlineData("tap 1 2 3", "line 1: 'tap' takes x y, got 3 values")]
    [InlineData("press 1 2 3 4", "'press' takes x y [id]")]
    [InlineData("drag 1 2 3 4", "'drag' takes x1 y1 x2 y2 seconds")]
    [InlineData("wait", "'wait' takes seconds")]
    [InlineData("quit now", "'quit' takes nothing")]
    [InlineData("tap 1,5 2", "x '1,5' is not a number")]
    [InlineData("tap 1 NaN", "y 'NaN' is not a number")]
    [InlineData("tap 1921 5", "x 1921 is outside 0..1920")]
    [InlineData("tap 5 -1", "y -1 is outside 0..1080")]
    [InlineData("wait -0.5", "seconds -0.5 is outside")]
    [InlineData("wait Infinity", "seconds 'Infinity' is not a number")]
    [InlineData("drag 0 0 10 10 7200", "seconds 7200 is outside")]
    [InlineData("press 1 2 10", "pointer id '10' is not a whole number from 0 to 9")]
    [InlineData("press 1 2 -1", "pointer id '-1'")]
    [InlineData("key space", "unknown key 'space' (known: escape)")]
    [InlineData("screenshot", "'screenshot' needs a file name")]
    [InlineData("screenshot   # no name", "'screenshot' needs a file name")]
    public void BadLinesAreRefusedByLineNumber(string line, string expected)
    {
        var e = Assert.Throws<ScriptFormatException>(() => ScriptParser.Parse(line, "demo.txt"));
        // One bad line must give one message, so a wrong value count may not also set off
        // complaints about the values.
        Assert.Single(e.Errors);
        Assert.Contains(expected, e.Errors[0]);
        Assert.StartsWith("demo.txt: ", e.Message);
    }

    /// <summary>
    /// Tap and drag take no id and act as pointer 0, so they clash with a held pointer 0 even
    /// though their lines never name it.
    /// </summary>
    [Theory]
    [InlineData("move 1 1", "line 1: 'move' of pointer 0, which is not pressed")]
    [InlineData("release 1 1 2", "line 1: 'release' of pointer 2, which is not pressed")]
    [InlineData("press 1 1\npress 2 2", "line 2: pointer 0 is already pressed")]
    [InlineData("press 1 1\nrelease 1 1\nrelease 1 1", "line 3: 'release' of pointer 0")]
    [InlineData("press 1 1\ntap 5 5", "line 2: 'tap' uses pointer 0, which is still pressed")]
    [InlineData("press 1 1\ndrag 5 5 6 6 1", "line 2: 'drag' uses pointer 0")]
    public void PointerUseIsCheckedAsWritten(string script, string expected)
    {
        var e = Assert.Throws<ScriptFormatException>(() => ScriptParser.Parse(script));
        Assert.Contains(e.Errors, m => m.Contains(expected));
    }

    [Fact]
    public void PointersAreTrackedSeparately()
    {
        // The tap is legal because only pointers 1 and 2 are down at that point. The last press
        // reuses id 1, which the fourth line freed.
        var commands = ScriptParser.Parse("press 1 1 1\npress 2 2 2\ntap 3 3\nrelease 1 1 1\nmove 4 4 2\nrelease 4 4 2\npress 5 5 1");
        Assert.Equal(7, commands.Count);
    }

    [Fact]
    public void AllErrorsAreReportedNotJustTheFirst()
    {
        var e = Assert.Throws<ScriptFormatException>(() => ScriptParser.Parse("tap 1 2\nfly\nwait x\ntap 1 2\nkey tab"));
        Assert.Equal(["line 2", "line 3", "line 5"], e.Errors.Select(m => m.Split(':')[0]));
    }
}
