/*
 * Turns the command-line arguments into a list of benchmarks, runs them in the order given and
 * prints one formatted result for each. Names match without regard to case. It returns 2 when no
 * mode or an unknown one is given, and 0 after the runs.
 */
using PebbleTown.Bench;
using PebbleTown.Platform.Diagnostics;

// Usage: dotnet run -c Release --project bench/PebbleTown.Bench -- <mode> [mode...]
// Modes are listed by running with no arguments; "all" runs every mode.
Log.ConsoleEnabled = false;

var benchmarks = Benchmarks.All.ToDictionary(b => b.Name, StringComparer.OrdinalIgnoreCase);
if (args.Length == 0)
{
    Console.WriteLine("modes:");
    foreach (var b in Benchmarks.All) Console.WriteLine($"  {b.Name,-12} {b.Description}");
    Console.WriteLine("  all          every mode");
    return 2;
}

// The list is completed before anything runs, so a mistyped last mode stops the program before the
// first benchmark starts. Repeats are kept: "all physics" runs physics twice.
var chosen = new List<IBenchmark>();
foreach (var arg in args)
{
    if (arg.Equals("all", StringComparison.OrdinalIgnoreCase))
    {
        chosen.AddRange(Benchmarks.All);
    }
    else if (benchmarks.TryGetValue(arg, out var b))
    {
        chosen.Add(b);
    }
    else
    {
        Console.Error.WriteLine($"unknown mode '{arg}'; run without arguments for the list");
        return 2;
    }
}

if (System.Diagnostics.Debugger.IsAttached || !Benchmarks.IsOptimized)
{
    Console.WriteLine("note: not an optimised build; use -c Release for real figures");
}

foreach (var b in chosen)
{
    var result = b.Run();
    Console.WriteLine(result.Format());
}
return 0;
