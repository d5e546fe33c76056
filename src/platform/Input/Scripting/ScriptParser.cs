using System.Globalization;
using System.Numerics;
using PebbleTown.Platform.Rendering;

namespace PebbleTown.Platform.Input.Scripting;

/// <summary>A script that cannot be played; Errors hold one line per problem, each naming its line number.</summary>
public sealed class ScriptFormatException : Exception
{
    public ScriptFormatException(string scriptName, IReadOnlyList<string> errors)
        : base($"{scriptName}: " + string.Join("; ", errors))
    {
        ScriptName = scriptName;
        Errors = errors;
    }

    public string ScriptName { get; }
    public IReadOnlyList<string> Errors { get; }
}

/// <summary>
/// Reads play scripts: one command a line, '#' starts a comment, blank lines are ignored.
/// <code>
/// press x y [id]    move x y [id]    release x y [id]
/// tap x y           drag x1 y1 x2 y2 seconds
/// wait seconds      key escape       screenshot FILE     quit
/// </code>
/// Points are in the 1920 x 1080 virtual screen with the origin at the top left. Pointer use is
/// checked as written (no press of a held pointer, no move or release of a free one), so a script
/// that would feed the game impossible input is refused before it runs.
/// </summary>
public static class ScriptParser
{
    public const int MaxPointerId = 9;
    public const double MaxSeconds = 3600;

    public static IReadOnlyList<ScriptCommand> Parse(string text, string scriptName = "script")
    {
        var commands = new List<ScriptCommand>();
        var errors = new List<string>();
        var held = new HashSet<int>();

        var lines = text.Split('\n');
        for (int n = 0; n < lines.Length; n++)
        {
            int lineNo = n + 1;
            string line = StripComment(lines[n]).Trim();
            if (line.Length == 0) continue;

            string[] words = line.Split((char[]?)null, StringSplitOptions.RemoveEmptyEntries);
            string verb = words[0].ToLowerInvariant();
            var reader = new LineReader(lineNo, verb, words, errors);
            ScriptCommand? command = verb switch
            {
                "press" or "move" or "release" => reader.Pointer(),
                "tap" => reader.Expect(2, 2) ? new TapCommand(lineNo, reader.Point(1)) : null,
                "drag" => reader.Expect(5, 5) ? new DragCommand(lineNo, reader.Point(1), reader.Point(3), reader.Seconds(5)) : null,
                "wait" => reader.Expect(1, 1) ? new WaitCommand(lineNo, reader.Seconds(1)) : null,
                "key" => reader.Key(),
                "screenshot" => Screenshot(lineNo, line, errors),
                "quit" => reader.Expect(0, 0) ? new QuitCommand(lineNo) : null,
                _ => reader.Fail($"unknown command '{words[0]}' (known: press, move, release, tap, drag, wait, key, screenshot, quit)"),
            };
            if (command == null || reader.Failed) continue;

            CheckPointerUse(command, held, errors);
            commands.Add(command);
        }

        if (errors.Count > 0) throw new ScriptFormatException(scriptName, errors);
        return commands;
    }

    private static string StripComment(string line)
    {
        // A '#' starts a comment at the start of a word, so "shot#1.png" stays a file name.
        for (int i = 0; i < line.Length; i++)
        {
            if (line[i] == '#' && (i == 0 || char.IsWhiteSpace(line[i - 1]))) return line[..i];
        }
        return line;
    }

    private static ScriptCommand? Screenshot(int lineNo, string line, List<string> errors)
    {
        // The rest of the line is the file, so names with spaces work.
        string path = line.Length > "screenshot".Length ? line["screenshot".Length..].Trim() : "";
        if (path.Length == 0)
        {
            errors.Add($"line {lineNo}: 'screenshot' needs a file name");
            return null;
        }
        if (path.IndexOfAny(Path.GetInvalidPathChars()) >= 0)
        {
            errors.Add($"line {lineNo}: screenshot file '{path}' has characters a path cannot hold");
            return null;
        }
        return new ScreenshotCommand(lineNo, path);
    }

    private static void CheckPointerUse(ScriptCommand command, HashSet<int> held, List<string> errors)
    {
        switch (command)
        {
            case PointerCommand { Phase: PointerPhase.Press } p:
                if (!held.Add(p.PointerId)) errors.Add($"line {p.Line}: pointer {p.PointerId} is already pressed");
                break;
            case PointerCommand p:
                if (!held.Contains(p.PointerId))
                    errors.Add($"line {p.Line}: '{(p.Phase == PointerPhase.Drag ? "move" : "release")}' of pointer {p.PointerId}, which is not pressed");
                else if (p.Phase == PointerPhase.Release)
                    held.Remove(p.PointerId);
                break;
            case TapCommand or DragCommand when held.Contains(0):
                errors.Add($"line {command.Line}: '{(command is TapCommand ? "tap" : "drag")}' uses pointer 0, which is still pressed");
                break;
        }
    }

    private sealed class LineReader(int lineNo, string verb, string[] words, List<string> errors)
    {
        public bool Failed { get; private set; }

        public ScriptCommand? Fail(string message)
        {
            if (!Failed) errors.Add($"line {lineNo}: {message}");
            Failed = true;
            return null;
        }

        /// <summary>Checks the number of arguments after the verb.</summary>
        public bool Expect(int min, int max)
        {
            int count = words.Length - 1;
            if (count >= min && count <= max) return true;
            string wanted = verb switch
            {
                "tap" => "x y",
                "drag" => "x1 y1 x2 y2 seconds",
                "wait" => "seconds",
                "key" => "a key name",
                "quit" => "nothing",
                _ => "x y [id]",
            };
            Fail($"'{verb}' takes {wanted}, got {count} value{(count == 1 ? "" : "s")}");
            return false;
        }

        public ScriptCommand? Pointer()
        {
            if (!Expect(2, 3)) return null;
            var phase = verb switch
            {
                "press" => PointerPhase.Press,
                "move" => PointerPhase.Drag,
                _ => PointerPhase.Release,
            };
            int id = 0;
            if (words.Length == 4)
            {
                if (!int.TryParse(words[3], NumberStyles.None, CultureInfo.InvariantCulture, out id) || id > MaxPointerId)
                    return Fail($"pointer id '{words[3]}' is not a whole number from 0 to {MaxPointerId}");
            }
            var point = Point(1);
            return Failed ? null : new PointerCommand(lineNo, phase, point, id);
        }

        public ScriptCommand? Key()
        {
            if (!Expect(1, 1)) return null;
            return words[1].ToLowerInvariant() switch
            {
                "escape" or "esc" => new KeyCommand(lineNo, ScriptKey.Escape),
                _ => Fail($"unknown key '{words[1]}' (known: escape)"),
            };
        }

        public Vector2 Point(int at)
        {
            float x = (float)Number(at, "x", RenderFrame.VirtualWidth);
            float y = (float)Number(at + 1, "y", RenderFrame.VirtualHeight);
            return new Vector2(x, y);
        }

        public double Seconds(int at) => Number(at, "seconds", MaxSeconds);

        private double Number(int at, string what, double max)
        {
            string word = words[at];
            if (!double.TryParse(word, NumberStyles.Float, CultureInfo.InvariantCulture, out double value) || !double.IsFinite(value))
            {
                Fail($"{what} '{word}' is not a number");
                return 0;
            }
            if (value < 0 || value > max)
            {
                Fail($"{what} {word} is outside 0..{max.ToString(CultureInfo.InvariantCulture)}");
                return 0;
            }
            return value;
        }
    }
}
