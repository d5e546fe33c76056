namespace PebbleTown.Desktop.Tests;

/// <summary>
/// A game that has quit must be gone, not linger unseen holding its data folder. A busy machine makes
/// the graphics driver's own threads late, which is when a careless teardown hangs, so many games
/// close here at once on cores kept busy. Runs on its own: its windows would take the focus from
/// other window tests.
/// </summary>
[Collection(nameof(AloneOnTheDisplay))]
public class ClosingTests
{
    // Written by the app when closing had to be cut short (src/app/ClosingWatchdog.cs).
    private const string ClosingCutShort = "closing did not finish";

    private const int Games = 12;

    /// <summary>One spinning thread per core while it lasts.</summary>
    private sealed class BusyMachine : IDisposable
    {
        private volatile bool _stop;
        private readonly List<Thread> _threads = new();

        public BusyMachine()
        {
            for (int i = 0; i < Environment.ProcessorCount; i++)
            {
                var thread = new Thread(() =>
                {
                    while (!_stop) Thread.SpinWait(1000);
                }) { IsBackground = true };
                thread.Start();
                _threads.Add(thread);
            }
        }

        public void Dispose()
        {
            _stop = true;
            foreach (var t in _threads) t.Join();
        }
    }

    [Fact]
    public void GamesQuittingTogetherAllCloseByThemselves()
    {
        Display.Require();
        using var temp = new TempFolder();
        string script = temp.File("short.txt");
        File.WriteAllText(script, "tap 10 10\nquit\n");

        var problems = new List<string>();
        using (new BusyMachine())
        {
            // Started a little apart, so some are closing while others start up and keep the cores busy.
            var games = new List<App.Started>();
            for (int i = 0; i < Games; i++)
            {
                games.Add(App.Start("--script", script, "--data", temp.File($"data{i}"), "--scene", "TestScene"));
                Thread.Sleep(150);
            }

            // Every game is waited for (or ended), so a failure leaves none behind.
            foreach (var game in games)
            {
                try
                {
                    var run = game.Wait();
                    if (run.ExitCode != 0 || !run.Stdout.Contains("game: quit") || run.Stderr.Contains(ClosingCutShort))
                        problems.Add(run.ToString());
                }
                catch (Xunit.Sdk.FailException e)
                {
                    problems.Add(e.Message);
                }
            }
        }
        Assert.True(problems.Count == 0, $"{problems.Count} of {Games} games did not close by themselves:\n\n" + string.Join("\n\n", problems));
    }
}
