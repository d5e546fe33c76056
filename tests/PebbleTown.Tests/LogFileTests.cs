/*
 * Gives the log a writer that throws on its first line and checks that the log drops it and keeps
 * recording entries.
 */
using System.Text;
using PebbleTown.Platform.Diagnostics;

namespace PebbleTown.Tests;

[CollectionDefinition(nameof(LogFileAlone), DisableParallelization = true)]
public sealed class LogFileAlone
{
}

/// <summary>The one log file of the process: these tests replace it, so they run alone.</summary>
[Collection(nameof(LogFileAlone))]
public class LogFileTests
{
    private sealed class FullDisk : TextWriter
    {
        public int Lines;

        public override Encoding Encoding => Encoding.UTF8;

        public override void WriteLine(string? value)
        {
            // Counted before the throw, so a failed attempt shows up too.
            Lines++;
            throw new IOException("No space left on device");
        }
    }

    [Fact]
    public void ALogFileThatCannotBeWrittenAnyMoreIsLetGoAndTheLogGoesOn()
    {
        var disk = new FullDisk();
        using var capture = Log.Capture();
        Log.SetFileWriter(disk);
        try
        {
            Log.Info("first line");
            Log.Info("second line");
        }
        finally
        {
            // The writer is shared by the whole process, so it is taken out even if a log call
            // throws.
            Log.SetFileWriter(null);
        }

        // One attempt means the second message never reached the broken writer.
        Assert.Equal(1, disk.Lines);
        Assert.Equal(new[] { "first line", "Log: cannot write the log file (No space left on device); the log goes to stderr", "second line" },
            capture.Entries.Select(e => e.Message));
    }
}
