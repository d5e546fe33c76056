/*
 * Checks two parental gates, one asking for a year of birth and an older one asking a question
 * with a typed answer. Both fixtures build a small object tree on a GameHost, install a
 * GameContext with recording analytics, and collect the gate's callbacks in a list. Keys only
 * start a check; the outcome arrives after frames have been stepped, so tests type, step and then
 * read the answers and the Feedback values. Closing a gate reports false, while a wrong entry
 * reports nothing through the callback and leaves the gate open.
 */
using PebbleTown.Core;
using PebbleTown.Platform.Core;
using PebbleTown.Platform.Diagnostics;
using PebbleTown.Platform.Hosting;
using PebbleTown.Platform.Services;
using PebbleTown.Platform.Storage;
using PebbleTown.Platform.UI;
using PebbleTown.Services;
using PebbleTown.Tests.Platform.Storage;

namespace PebbleTown.Tests.Game.Services;

/// <summary>The year-of-birth gate: who passes, what the keypad ignores, and that a close never also passes.</summary>
public sealed class ParentalGateTests : IDisposable
{
    /// <summary>
    /// The local year the ages are counted from: 22:00 UTC on 31 December 2030 plus three hours is
    /// 01:00 on 1 January 2031.
    /// </summary>
    private const int Year = 2031;
    private readonly Log.LogCapture _log = Log.Capture();
    private readonly TempFolder _data = new();
    private readonly SettableMonotonicClock _mono = new();
    private readonly GameHost _host;
    private readonly RecordingAnalytics _analytics = new();
    private readonly List<bool> _answers = new();
    private readonly ParentalGateAge _gate;

    public ParentalGateTests()
    {
        // Late evening UTC is already the next year by the local clock: the local year counts.
        var clock = new SettableClock(new DateTime(Year - 1, 12, 31, 22, 0, 0), TimeSpan.FromHours(3));
        _host = new GameHost(new GameHostOptions { Seed = 1, Clock = clock, MonotonicClock = _mono });
        _host.MakeCurrent();
        var folder = new DataFolder(_data.Path);
        new GameContext { Host = _host, Data = folder, Settings = new StoredSettings(folder), Analytics = _analytics }.Install();
        var root = new GameObject("Gate");
        root.AddComponent<RectTransform>();
        _gate = root.AddComponent<ParentalGateAge>();
        var answer = new GameObject("Answer");
        answer.Transform.SetParent(root.Transform, false);
        _gate.answerText = answer.AddComponent<Text>();
        // The callback appends to the list, so a second or contradictory answer shows up as an
        // extra entry.
        _gate.Init(_answers.Add, false);
    }

    public void Dispose()
    {
        _host.Quit();
        _log.Dispose();
        _data.Dispose();
    }

    /// <summary>
    /// Moves the monotonic clock and the host by the same sixtieth of a second per frame, so the
    /// two stay together. 120 frames make two seconds, long enough for a check to finish.
    /// </summary>
    private void Step(int frames)
    {
        for (var i = 0; i < frames; i++)
        {
            _mono.Advance(TimeSpan.FromSeconds(1 / 60.0));
            _host.Step(1 / 60.0);
        }
    }

    /// <summary>
    /// Sends each character straight to the gate: '&lt;' becomes the delete key, and a digit
    /// character becomes its number, as '7' - '0' gives 7.
    /// </summary>
    private void Type(string keys)
    {
        foreach (var key in keys) _gate.ButtonPressed(key == '<' ? ParentalGateAge.Delete : key - '0');
    }

    /// <summary>
    /// The gate counts as open for as long as its component can be found in the scene.
    /// </summary>
    private bool Open => _host.Scenes.FindFirstObjectByType<ParentalGateAge>() != null;

    private string[] Feedback => _analytics.Events.Where(e => e.Name == "Parental_Gate").Select(e => e["Feedback"]!.Value.Text!).ToArray();

    /// <summary>
    /// The rows sit on both sides of each limit, which also pins the year used. Age 18 is typed as
    /// 2013, and counting from the UTC year 2030 would make it 17 and fail it; age 101 is typed as
    /// 1930 and would wrongly pass as 100. Age -1 gives 2032, a year still to come.
    /// </summary>
    [Theory]
    [InlineData(18, true)]
    [InlineData(100, true)]
    [InlineData(40, true)]
    [InlineData(17, false)]
    [InlineData(101, false)]
    [InlineData(-1, false)]
    public void OnlyAnAgeFromEighteenToAHundredPasses(int age, bool passes)
    {
        Type((Year - age).ToString(System.Globalization.CultureInfo.InvariantCulture));
        // The fourth digit starts the check at once, before any frame is stepped.
        Assert.True(_gate.IsChecking);
        Step(120);

        Assert.False(_gate.IsChecking);
        // A failed year gives no callback at all, not even false; only analytics records it.
        Assert.Equal(passes ? new[] { true } : Array.Empty<bool>(), _answers);
        Assert.Equal(passes ? new[] { "Pass" } : new[] { "Fail" }, Feedback);
        Assert.Equal(!passes, Open);
        if (!passes)
        {
            // A wrong year is cleared and the gate takes another try.
            Assert.Equal(0, _gate.Input);
            Assert.Equal("", _gate.answerText!.Content);
            Type((Year - 30).ToString(System.Globalization.CultureInfo.InvariantCulture));
            Step(120);
            Assert.Equal(new[] { true }, _answers);
        }
    }

    /// <summary>
    /// Traced by key, "19&lt;&lt;2" goes 1, 19, 1, 0, 2, and "198&lt;19" goes 1, 19, 198, 19, 191,
    /// 1919. A leading zero leaves the number at 0, and an empty entry is shown as no text instead
    /// of "0".
    /// </summary>
    [Theory]
    [InlineData("0", 0, "")]
    [InlineData("<", 0, "")]
    [InlineData("0198", 198, "198")]
    [InlineData("19<<2", 2, "2")]
    [InlineData("198<1", 191, "191")]
    [InlineData("198<19", 1919, "1919")]
    public void TheKeypadReadsSignificantDigitsAndDeletesTheLast(string keys, int input, string shown)
    {
        Type(keys);
        Assert.Equal(input, _gate.Input);
        Assert.Equal(shown, _gate.answerText!.Content);
        // Anything above 999 has four digits, which is what sets off a check.
        Assert.Equal(input > 999, _gate.IsChecking);
    }

    [Fact]
    public void KeysDuringACheckAndAFifthDigitAreIgnored()
    {
        Type("20205");
        Assert.Equal(2020, _gate.Input);
        // Delete is ignored as well as digits, so the year under check cannot change.
        Type("7<");
        Assert.Equal(2020, _gate.Input);
        Step(120);
        Assert.Empty(_answers); // eleven years old
        Assert.Equal(0, _gate.Input);
    }

    [Theory]
    [InlineData(0)]
    [InlineData(45)]
    public void ClosingGivesFalseOnceAndNeverAlsoTrue(int framesIntoACheck)
    {
        // 1980 gives an age of 51, which would pass if left alone, so a close that failed to stop
        // the check would add a true. The second Exit must add neither an answer nor an event.
        Type("1980");
        Step(framesIntoACheck);
        _gate.Exit();
        _gate.Exit();
        Step(120);

        Assert.Equal(new[] { false }, _answers);
        Assert.Equal(new[] { "Canceled" }, Feedback);
        Assert.False(Open);
    }
}

/// <summary>The older typed gate: its companions wire it up, the right answer passes once, a wrong one clears and stays.</summary>
public sealed class OlderParentalGateTests : IDisposable
{
    private readonly Log.LogCapture _log = Log.Capture();
    private readonly TempFolder _data = new();
    private readonly GameHost _host;
    private readonly RecordingAnalytics _analytics = new();
    private readonly List<bool> _answers = new();
    private readonly ParentalGate _gate;
    private readonly Dictionary<string, PGButton> _keys = new();

    public OlderParentalGateTests()
    {
        _host = new GameHost(new GameHostOptions { Seed = 1 });
        _host.MakeCurrent();
        var folder = new DataFolder(_data.Path);
        new GameContext { Host = _host, Data = folder, Settings = new StoredSettings(folder), Analytics = _analytics }.Install();
        var root = new GameObject("OldGate");
        root.AddComponent<RectTransform>();
        _gate = root.AddComponent<ParentalGate>();
        // Question, answer and handler are set before the first frame. The gate's text fields are
        // not assigned here; the AnswerText and QuestionText children supply them.
        _gate.question = "What is 7 + 5?";
        _gate.answer = "12";
        _gate.handler = _answers.Add;
        foreach (var (name, kind) in new[] { ("Answer", typeof(AnswerText)), ("Question", typeof(QuestionText)) })
        {
            var child = new GameObject(name);
            child.Transform.SetParent(root.Transform, false);
            // The Text goes on before its companion, so it is already there when the companion is
            // added.
            child.AddComponent<Text>();
            if (kind == typeof(AnswerText)) child.AddComponent<AnswerText>();
            else child.AddComponent<QuestionText>();
        }
        foreach (var digit in "0123456789")
        {
            var key = new GameObject(digit.ToString());
            key.Transform.SetParent(root.Transform, false);
            // Each key object is named after its digit, and the dictionary uses that name to find
            // the button again.
            _keys[key.Name] = key.AddComponent<PGButton>();
        }
        // These frames let the companions and buttons connect to the gate before a test uses them.
        Step(2);
    }

    public void Dispose()
    {
        _host.Quit();
        _log.Dispose();
        _data.Dispose();
    }

    private void Step(int frames)
    {
        for (var i = 0; i < frames; i++) _host.Step(1 / 60.0);
    }

    /// <summary>
    /// Presses the button components instead of calling the gate, so the link from key to gate is
    /// tested too.
    /// </summary>
    private void Type(string keys)
    {
        foreach (var key in keys) _keys[key.ToString()].Pressed();
    }

    private bool Open => _host.Scenes.FindFirstObjectByType<ParentalGate>() != null;

    [Fact]
    public void TheRightAnswerPassesOnceAndAWrongOneClearsAndStays()
    {
        Assert.Equal("What is 7 + 5?", _gate.questionText!.Content);

        // 13 is as long as the right answer, 12, so its second digit already sets off the check.
        Type("13");
        Type("1"); // ignored while the check runs
        Step(120);
        Assert.Empty(_answers);
        Assert.True(Open);
        Assert.Equal("", _gate.answerText!.Content);

        Type("12");
        Assert.Equal("12", _gate.answerText.Content);
        Step(120);
        // Closing after a pass must not add a false to the list.
        _gate.Exit();
        Step(2);

        Assert.Equal(new[] { true }, _answers);
        Assert.False(Open);
        Assert.Equal(new[] { "Pass" }, _analytics.Events.Where(e => e.Name == "Parental_Gate").Select(e => e["Feedback"]!.Value.Text!).ToArray());
    }

    [Fact]
    public void ClosingDuringACheckGivesFalseOnlyAndAGateWithoutAnAnswerLetsNobodyThrough()
    {
        Type("12");
        // Forty frames are two thirds of a second, so the close arrives before the right answer
        // has been reported.
        Step(40);
        _gate.Exit();
        Step(120);
        Assert.Equal(new[] { false }, _answers);

        // With no answer set, a key press followed by two seconds of frames must not reach the
        // handler.
        var empty = new GameObject("Unset").AddComponent<ParentalGate>();
        var results = new List<bool>();
        empty.handler = results.Add;
        empty.ButtonPressed("1");
        Step(120);
        Assert.Empty(results);
    }
}
