using System.Net.Sockets;
using System.Runtime.InteropServices;

namespace PebbleTown.Tests.Platform.Storage;

/// <summary>Named pipes and sockets for tests of files that are not regular files.</summary>
public static class PipesAndSockets
{
    public const string Pipe = "a named pipe (FIFO)";
    public const string Socket = "a socket";

    /// <summary>
    /// Makes a node of the kind (<see cref="Pipe"/> or <see cref="Socket"/>) at path, creating its
    /// folder. Dispose the result at the end of the test: a socket's node lasts while it is open.
    /// </summary>
    public static IDisposable? Make(string kind, string path)
    {
        Directory.CreateDirectory(Path.GetDirectoryName(path)!);
        if (kind == Pipe)
        {
            Assert.True(mkfifo(path, Convert.ToUInt32("644", 8)) == 0, $"mkfifo {path} failed: {Marshal.GetLastPInvokeError()}");
            return null;
        }

        var socket = new System.Net.Sockets.Socket(AddressFamily.Unix, SocketType.Stream, ProtocolType.Unspecified);
        socket.Bind(new UnixDomainSocketEndPoint(path));
        return socket;
    }

    /// <summary>
    /// Runs action on another thread and fails when it has not ended within a few seconds; a reader
    /// or writer stuck opening the pipe is let go first, so the suite does not hang.
    /// </summary>
    public static void EndsSoon(string node, Action action)
    {
        var task = Task.Run(action);
        if (Task.WaitAny([task], TimeSpan.FromSeconds(10)) == 0)
        {
            task.GetAwaiter().GetResult(); // the action's own failure, unwrapped
            return;
        }

        var fd = open(node, 2); // O_RDWR on a pipe never waits, and lets a waiting open through
        if (fd >= 0) close(fd);
        Assert.Fail($"still waiting on {node} after 10 s");
    }

    [DllImport("libc", SetLastError = true)]
    private static extern int mkfifo([MarshalAs(UnmanagedType.LPUTF8Str)] string path, uint mode);

    [DllImport("libc", SetLastError = true)]
    private static extern int open([MarshalAs(UnmanagedType.LPUTF8Str)] string path, int flags);

    [DllImport("libc", SetLastError = true)]
    private static extern int close(int fd);
}
