using System.Runtime.InteropServices;
using PebbleTown.Platform.Diagnostics;

namespace PebbleTown.App;

/// <summary>
/// The last resort once the game has ended and saved: if closing the window (graphics driver, sound,
/// display) hangs, the process is ended with the game's own exit code instead of lingering unseen
/// and holding the data folder.
/// </summary>
internal static class ClosingWatchdog
{
    public static readonly TimeSpan Limit = TimeSpan.FromSeconds(10);

    /// <summary>The words the log line starts with when the watchdog had to end the process.</summary>
    public const string Message = "closing did not finish";

    public static void Arm(int exitCode)
    {
        var thread = new Thread(() =>
        {
            Thread.Sleep(Limit);
            Log.Error($"{Message} within {Limit.TotalSeconds:0} s after the game ended (everything was saved); ending the process");
            EndNow(exitCode);
        })
        {
            IsBackground = true,
            Name = "closing watchdog",
        };
        thread.Start();
    }

    // Environment.Exit would run the native libraries' exit handlers, and one of them is what hangs.
    private static void EndNow(int exitCode)
    {
        if (OperatingSystem.IsLinux())
        {
            try
            {
                ExitImmediately(exitCode);
            }
            catch (Exception e) when (e is DllNotFoundException or EntryPointNotFoundException)
            {
                // Not glibc: the runtime's own exit below.
            }
        }
        Environment.Exit(exitCode);
    }

    [DllImport("libc.so.6", EntryPoint = "_exit")]
    private static extern void ExitImmediately(int status);
}
